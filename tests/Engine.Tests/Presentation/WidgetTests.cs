/*
 * Drives buttons, toggles, scroll views, a pager and an input field with simulated touches, wheel
 * turns and keys, and checks their state and the events they raise. Each test builds its widgets
 * under an overlay canvas, steps one frame before the first input, then queues input and steps
 * again, since input takes effect only when a frame runs. The canvas centre lies at (640, 360) and
 * one canvas unit is one screen unit, so a widget placed at (200, 0) is touched at (840, 360).
 */
using System.Numerics;
using Velmor.Engine.Ui;

namespace Velmor.Engine.Tests.Presentation;

public class WidgetTests
{
    /// <summary>
    /// Notes each state before handing it to the base class, so the button still behaves as usual
    /// while its transitions can be checked in order.
    /// </summary>
    sealed class StateLog : Button
    {
        public readonly List<string> States = new();
        protected internal override void DoStateTransition(SelectionState state, bool instant)
        {
            States.Add(state.ToString());
            base.DoStateTransition(state, instant);
        }
    }

    [Fact]
    public void Button_ClicksOnlyForFirstTouch_AndShowsPressedAndDisabledStates()
    {
        using var d = HeadlessDriver.Start();
        var canvas = Ui.OverlayCanvas();
        var img = Ui.Image("button", canvas.transform, Vector2.Zero, new Vector2(100, 50));
        var b = img.ondraObject.AddComponent<StateLog>();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        d.Step(1);

        d.Tap(1, 640, 360);          // a second finger
        Assert.Equal(0, clicks);
        d.Tap(0, 640, 360);
        Assert.Equal(1, clicks);
        Assert.Contains("Pressed", b.States);

        // Drops what the earlier taps logged, so that the first two entries below come from this
        // press and from the disabling.
        b.States.Clear();
        d.Input.PointerDown(0, 640, 360); d.Step(1);
        // Switched off while the finger is still down: the release that follows must not count as
        // a click, so clicks stays at 1.
        b.interactable = false;
        d.Input.PointerUp(0, 640, 360); d.Step(1);
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "Pressed", "Disabled" }, b.States.Take(2));
    }

    [Fact]
    public void CanvasGroupNotInteractable_DisablesControlsBelow()
    {
        using var d = HeadlessDriver.Start();
        var canvas = Ui.OverlayCanvas();
        var group = canvas.ondraObject.AddComponent<CanvasGroup>();
        var b = Ui.Image("button", canvas.transform, Vector2.Zero, new Vector2(100, 50)).ondraObject.AddComponent<Button>();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        // Only the group on the canvas is changed; the button's own flag is left alone, yet it
        // must report itself as not interactable and ignore the tap.
        group.interactable = false;
        d.Step(1);
        Assert.False(b.IsInteractable());
        d.Tap(0, 640, 360);
        Assert.Equal(0, clicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ToggleGroup_KeepsOneOn_UnlessAllOffIsAllowed(bool allowOff)
    {
        using var d = HeadlessDriver.Start();
        var canvas = Ui.OverlayCanvas();
        var group = canvas.ondraObject.AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowOff;
        var log = new List<string>();
        Toggle Make(string name, float x)
        {
            var t = Ui.Image(name, canvas.transform, new Vector2(x, 0), new Vector2(100, 100)).ondraObject.AddComponent<Toggle>();
            t.group = group;
            t.onValueChanged.AddListener(on => log.Add(name + (on ? " on" : " off")));
            return t;
        }
        var a = Make("a", -200);
        var b = Make("b", 200);
        // The listener is already attached, so a is switched on without notice; otherwise "a on"
        // would stand first in the log checked below.
        a.SetIsOnWithoutNotify(true);
        d.Step(1);

        d.Tap(0, 840, 360);   // b
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        // The order matters too: the toggle that gives way reports before the one that was tapped.
        Assert.Equal(new[] { "a off", "b on" }, log);

        log.Clear();
        d.Tap(0, 840, 360);   // b again: switched off where the group allows it, else nothing changes and nothing is raised
        Assert.Equal(!allowOff, b.isOn);
        Assert.Equal(allowOff ? new[] { "b off" } : Array.Empty<string>(), log);
        Assert.Equal(!allowOff, group.AnyTogglesOn());
        // With switching off allowed, b is already off and setting the same value raises no second
        // event; otherwise the log must stay empty as it did for the tap.
        b.isOn = false;       // the same asked for in code
        Assert.Equal(allowOff ? new[] { "b off" } : Array.Empty<string>(), log);
    }

    [Fact]
    public void ScrollView_DragMovesContent_NormalisedPositionAndChangeEvent()
    {
        using var d = HeadlessDriver.Start();
        var canvas = Ui.OverlayCanvas();
        var view = Ui.Image("view", canvas.transform, Vector2.Zero, new Vector2(200, 200));
        view.ondraObject.AddComponent<RectMask2D>();
        var sr = view.ondraObject.AddComponent<ScrollRect>();
        sr.horizontal = false;
        // Without inertia the content stops where the finger leaves it, so the positions below are
        // exact.
        sr.inertia = false;
        sr.movementType = ScrollRect.MovementType.Clamped;
        var content = Ui.Rect("content", view.transform, Vector2.Zero, new Vector2(200, 1000), new Vector2(0.5f, 1f));
        // Pivot and anchor both sit at the top edge, so anchoredPosition.Y is the distance
        // scrolled: 0 at the top and 1000 - 200 = 800 at the bottom.
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.Zero;
        sr.content = content;
        var values = new List<float>();
        sr.onValueChanged.AddListener(v => values.Add(v.Y));
        d.Step(1);
        Assert.Equal(1f, sr.verticalNormalizedPosition, 3);   // at the top

        d.Input.PointerDown(0, 640, 360); d.Step(1);
        d.Input.PointerMove(0, 640, 380); d.Step(1);
        d.Input.PointerMove(0, 640, 560); d.Step(1);
        d.Input.PointerUp(0, 640, 560); d.Step(1);
        // the drag starts where the threshold was passed (380): up by 180 of 800 scrollable units
        Assert.Equal(180, content.anchoredPosition.Y, 3);
        Assert.Equal(1f - 180f / 800f, sr.verticalNormalizedPosition, 3);
        Assert.NotEmpty(values);
        Assert.Equal(1f - 180f / 800f, values[^1], 3);

        // The normalised position runs from 1 at the top to 0 at the bottom, and setting it moves
        // the content at once, with no frame in between.
        sr.verticalNormalizedPosition = 0f;
        Assert.Equal(800, content.anchoredPosition.Y, 3);

        // clamped: dragging past the end stops at it
        d.Input.PointerDown(0, 640, 360); d.Step(1);
        d.Input.PointerMove(0, 640, 700); d.Step(1);
        d.Input.PointerUp(0, 640, 700); d.Step(1);
        Assert.Equal(800, content.anchoredPosition.Y, 3);
    }

    [Theory]
    // a list along one axis, the wheel (notches; negative Y: turned towards the player), where its content goes
    [InlineData(false, 0f, -1f, 0f, 20f)]     // towards the player: a vertical list goes on to later rows (content up)
    [InlineData(false, 0f, -2f, 0f, 40f)]
    [InlineData(true, 0f, -1f, -20f, 0f)]     // a horizontal list goes on to later columns (content left)
    [InlineData(true, 1f, 0f, -20f, 0f)]      // a tilt to the right too
    public void ScrollView_TheWheelTowardsThePlayerGoesOnToLaterContent(bool sideways, float wheelX, float wheelY, float movedX, float movedY)
    {
        using var d = HeadlessDriver.Start();
        var canvas = Ui.OverlayCanvas();
        var view = Ui.Image("view", canvas.transform, Vector2.Zero, new Vector2(200, 200));
        var sr = view.ondraObject.AddComponent<ScrollRect>();
        sr.horizontal = sideways;
        sr.vertical = !sideways;
        sr.inertia = false;
        sr.movementType = ScrollRect.MovementType.Clamped;
        // The edge where the list begins, left or top, serves as both anchor and pivot, so
        // position zero means not scrolled in either case.
        var start = sideways ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 1f);
        var content = Ui.Rect("content", view.transform, Vector2.Zero, sideways ? new Vector2(1000, 200) : new Vector2(200, 1000), start);
        content.pivot = start;
        content.anchoredPosition = Vector2.Zero;
        sr.content = content;
        d.Step(1);

        // The pointer is moved over the view without a press, so that the wheel has a target under
        // it.
        d.Input.PointerMove(-1, 640, 360);
        d.Input.Scroll(wheelX, wheelY);
        d.Step(1);
        Assert.Equal(new Vector2(movedX, movedY), content.anchoredPosition);

        // the wheel the other way comes back to the start, and stops there
        d.Input.Scroll(-wheelX * 3, -wheelY * 3);
        // Three times the first turn would overshoot: from 20 back by 60 is -40, which clamping
        // holds at 0.
        d.Step(1);
        Assert.Equal(Vector2.Zero, content.anchoredPosition);
    }

    [Fact]
    public void Pager_SnapsToTheNextPage_AndRaisesPageEvent()
    {
        using var d = HeadlessDriver.Start();
        var canvas = Ui.OverlayCanvas();
        var view = Ui.Image("pager", canvas.transform, Vector2.Zero, new Vector2(300, 200));
        var pager = view.ondraObject.AddComponent<PagedScrollRect>();
        var content = Ui.Rect("content", view.transform, Vector2.Zero, new Vector2(300, 200), new Vector2(0, 0.5f));
        pager.content = content;
        pager.pageWidth = 300;
        for (int i = 0; i < 3; i++) Ui.Rect("page" + i, content, Vector2.Zero, new Vector2(300, 200));
        // The pages were all made at the same place; this spreads them out, so it comes after the
        // children exist and pageWidth is set.
        pager.LayoutPages();
        var pages = new List<int>();
        pager.onPageChanged.AddListener(pages.Add);
        d.Step(1);
        Assert.Equal(2, pager.lastPageIndex);
        Assert.Equal(0, content.anchoredPosition.X, 3);

        d.Input.PointerDown(0, 700, 360); d.Step(1);
        d.Input.PointerMove(0, 640, 360); d.Step(1);
        d.Input.PointerMove(0, 600, 360); d.Step(1);
        d.Input.PointerUp(0, 600, 360); d.Step(1);
        // The finger moved 100 units left, a third of a page, and the pager still goes on to page
        // 1; these frames let it settle at -300.
        d.Step(30);
        Assert.Equal(new[] { 1 }, pages);
        Assert.Equal(-300, content.anchoredPosition.X, 1);

        // Page 5 is past the end and becomes the last one, 2. With false the content is there at
        // once, at -2 * 300 = -600.
        pager.GoToPage(5, false);
        Assert.Equal(2, pager.currentPage);
        Assert.Equal(-600, content.anchoredPosition.X, 1);
    }

    [Fact]
    public void InputField_IntegerContent_CharacterLimit_EndEditOnReturn()
    {
        using var d = HeadlessDriver.Start();
        var canvas = Ui.OverlayCanvas();
        var img = Ui.Image("field", canvas.transform, Vector2.Zero, new Vector2(300, 60));
        var f = img.ondraObject.AddComponent<InputField>();
        f.contentType = InputField.ContentType.IntegerNumber;
        f.characterLimit = 4;
        var changes = new List<string>();
        string ended = null;
        f.onValueChanged.AddListener(changes.Add);
        f.onEndEdit.AddListener(s => ended = s);
        d.Step(1);

        // The field takes typed text only once it has focus, which the tap gives it.
        d.Tap(0, 640, 360);
        Assert.True(f.isFocused);
        // Characters are judged one by one: "a" is no digit and "-" does not stand at the start,
        // so both are dropped; 1, 2, 3 and 4 fill the limit of four, and 5 and 6 no longer fit.
        d.Input.Type("1a2-3456");
        d.Step(1);
        Assert.Equal("1234", f.text);
        d.Input.Type("\b");
        d.Step(1);
        Assert.Equal("123", f.text);
        d.Input.KeyDown(KeyCode.Return);
        d.Step(1);
        Assert.False(f.isFocused);
        Assert.Equal("123", ended);
        // One change is raised for each batch of typing, not for each character, and ending the
        // edit adds none.
        Assert.Equal(new[] { "1234", "123" }, changes);
    }
}
