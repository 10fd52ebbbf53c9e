using System.Numerics;
using Velmor.Engine.Tests.Window;

namespace Velmor.Engine.Tests.Presentation;

/// <summary>Keys and mouse buttons reach the game from the window system as a user presses them, also presses shorter than a frame.</summary>
[Collection(WindowCollection.Name)]
public class WindowKeyTests
{
    sealed class Counter : OndraBehaviour
    {
        public int escapeDowns, escapeUps, returnDowns;
        public int[] buttonDowns = new int[3], buttonUps = new int[3];
        public readonly List<PointerEvent> pointers = new();

        protected internal override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) escapeDowns++;
            if (Input.GetKeyUp(KeyCode.Escape)) escapeUps++;
            if (Input.GetKeyDown(KeyCode.Return)) returnDowns++;
            for (int b = 0; b < 3; b++)
            {
                if (Input.GetMouseButtonDown(b)) buttonDowns[b]++;
                if (Input.GetMouseButtonUp(b)) buttonUps[b]++;
            }
            foreach (var e in Input.pointerEvents)
                if (e.phase != PointerPhase.Move) pointers.Add(e);
        }
    }

    [WindowFact]
    public void KeysPressedAndReleasedBetweenTwoFramesCountOnceEachAsHeldOnesDo()
    {
        using var w = WindowHarness.Open(640, 360);
        Assert.NotNull(w);
        var counter = new OndraObject("Keys").AddComponent<Counter>();
        using var x = XTestInput.Open(w, 320, 180);
        if (x == null) return;   // no X server with its test extension: nothing to send keys with
        uint escape = x.Keycode(XTestInput.XK_Escape), enter = x.Keycode(XTestInput.XK_Return);

        // eight quick Escapes: each pressed and let go before the next frame
        for (int n = 0; n < 8; n++)
        {
            int before = counter.escapeUps;
            x.Key(escape, true);
            x.Key(escape, false);
            x.StepUntil(() => counter.escapeUps > before);
        }
        Assert.Equal(8, counter.escapeDowns);
        Assert.Equal(8, counter.escapeUps);
        Assert.False(Input.GetKey(KeyCode.Escape));

        // a held key: one press, held over frames, then let go
        x.Key(enter, true);
        x.StepUntil(() => Input.GetKey(KeyCode.Return));
        Assert.True(Input.GetKey(KeyCode.Return));
        x.Key(enter, false);
        x.StepUntil(() => !Input.GetKey(KeyCode.Return));
        Assert.Equal(1, counter.returnDowns);
        Assert.False(Input.GetKey(KeyCode.Return));
    }

    [WindowFact]
    public void ClicksPressedAndReleasedBetweenTwoFramesCountOnceEachWhereThePointerWas()
    {
        using var w = WindowHarness.Open(640, 360);
        Assert.NotNull(w);
        var counter = new OndraObject("Buttons").AddComponent<Counter>();
        using var x = XTestInput.Open(w, 200, 100);
        if (x == null) return;   // no X server with its test extension: nothing to click with
        // window pixel (200, 100) from the top-left is screen pixel (200, 260) from the bottom-left
        var at = new Vector2(200, 360 - 100);

        // six quick left clicks and two quick right clicks: each pressed and let go before the next frame
        foreach (var (xButton, button, times) in new[] { (1u, 0, 6), (3u, 1, 2) })
            for (int n = 0; n < times; n++)
            {
                int before = counter.buttonUps[button];
                x.Button(xButton, true);
                x.Button(xButton, false);
                x.StepUntil(() => counter.buttonUps[button] > before);
            }
        Assert.Equal(new[] { 6, 2, 0 }, counter.buttonDowns);
        Assert.Equal(new[] { 6, 2, 0 }, counter.buttonUps);
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(16, counter.pointers.Count);
        Assert.All(counter.pointers, e => Assert.Equal(at, e.position));
        // each click a press then a release of the same button
        for (int i = 0; i < counter.pointers.Count; i += 2)
        {
            Assert.Equal((PointerPhase.Down, PointerPhase.Up), (counter.pointers[i].phase, counter.pointers[i + 1].phase));
            Assert.Equal(counter.pointers[i].pointerId, counter.pointers[i + 1].pointerId);
        }

        // a held button: one press, held over frames, then let go
        x.Button(1, true);
        x.StepUntil(() => Input.GetMouseButton(0));
        Assert.True(Input.GetMouseButton(0));
        x.StepFrames(3);
        Assert.True(Input.GetMouseButton(0));
        x.Button(1, false);
        x.StepUntil(() => !Input.GetMouseButton(0));
        Assert.Equal(7, counter.buttonDowns[0]);
        Assert.Equal(7, counter.buttonUps[0]);
    }
}
