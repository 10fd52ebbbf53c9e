/*
 * Checks which events TouchManager hands out, in which order and with which pointer, for taps,
 * long taps, drags, several fingers, pauses and resets. Each test builds a TouchRig, switches
 * categories on, registers recorders or handlers, injects input and compares the recorded events.
 * The rig's Down, Up and Move each step one frame of exactly 1/64 s, so timer values are exact
 * fractions and can be compared without tolerance. Frames spent in these helpers therefore count
 * toward the long-tap timer too.
 */
using Velmor.Engine;
using Velmor.Util;
using static Velmor.Util.TouchManager;
using EventType = Velmor.Util.TouchManager.EventType;

namespace Velmor.Game.Tests.Foundation;

public class TouchManagerTests
{
    [Theory]
    [InlineData(0)]    // first touch
    [InlineData(-1)]   // mouse
    public void HeldPointer_RaisesLongTapAtItsFrames_AndReleaseOrder(int pointerId)
    {
        using var rig = new TouchRig();
        rig.Touch.SetEnabled(Category.PLAYER_FARM, true);
        rig.RecordAll(Category.PLAYER_FARM, 2);

        // Down steps the frame itself, so the frame count read next is the one in which the press
        // was delivered.
        rig.Down(pointerId);
        int f = Time.frameCount;                  // the press frame counts 1/64 s toward the timer
        float valueAtStart = 0, valueHalfway = 0;
        for (int i = 1; i < 128; i++)             // held still for 2 s in all
        {
            rig.Driver.Step(1);
            if (i == 32) valueAtStart = rig.Touch.GetLongTapValue();
            if (i == 64) valueHalfway = rig.Touch.GetLongTapValue();
        }
        rig.Up(pointerId);

        // The press frame already carries an update, directly after the down event.
        var expected = new List<(int, EventType)> { (f, EventType.PointerDown), (f, EventType.PointerUpdate) };
        // Both limits must be exceeded, not just met: at i = 31 the timer is 32/64 = 0.5 s and
        // nothing starts, and at i = 95 it is 96/64 = 1.5 s and still gives an update. The events
        // follow one frame later, at 33/64 and 97/64.
        for (int i = 1; i < 128; i++)
        {
            expected.Add((f + i, EventType.PointerUpdate));
            // timer after frame f+i is (i+1)/64: start once past 0.5 s, end once past 1.5 s
            if (i == 32) expected.Add((f + i, EventType.LongTapStart));
            else if (i > 32 && i < 96) expected.Add((f + i, EventType.LongTapUpdate));
            else if (i == 96) expected.Add((f + i, EventType.LongTapEnd));
        }
        // The release raises a cancel even though the long tap has already ended, and a pointer
        // held still for 2 s still clicks.
        expected.Add((f + 128, EventType.PointerUp));
        expected.Add((f + 128, EventType.LongTapCancel));
        expected.Add((f + 128, EventType.PointerClick));

        Assert.Equal(expected, rig.Events.Select(e => (e.frame, e.kind)).ToList());
        Assert.All(rig.Events, e => Assert.Equal(pointerId, e.pointerId));
        Assert.Equal(1f / 64f, valueAtStart);     // (33/64 - 0.5) / 1.0
        // At i = 64 the timer is 65/64 s, and 65/64 - 32/64 = 33/64.
        Assert.Equal(33f / 64f, valueHalfway);
        Assert.Equal(0, rig.Touch.GetTouchCount());
        Assert.Equal(0f, rig.Touch.GetLongTapValue());
    }

    [Fact]
    public void TapCountLimit_AdmitsPointerIdsBelowIt_AndOnlyTwoPointersAreTracked()
    {
        using var rig = new TouchRig();
        rig.Touch.SetEnabled(Category.PLAYER_FARM, true);
        // Three recorders in one category differ only in their limit, and the label tells their
        // events apart.
        rig.RecordAll(Category.PLAYER_FARM, 1, "one");
        rig.RecordAll(Category.PLAYER_FARM, 2, "two");
        rig.RecordAll(Category.PLAYER_FARM, 3, "three");

        rig.Down(0, 600, 360);
        rig.Down(1, 700, 360);
        rig.Down(2, 800, 360);
        // The third press is delivered to handlers whose limit admits it, yet it does not enter
        // the tracked list.
        Assert.Equal(2, rig.Touch.GetTouchCount());
        Assert.Equal(new[] { 0, 1 }, rig.Touch.GetPointerEventDataList().Select(p => p.pointerId));

        int[] Downs(string who) => rig.Events.Where(e => e.who == who && e.kind == EventType.PointerDown).Select(e => e.pointerId).ToArray();
        Assert.Equal(new[] { 0 }, Downs("one"));
        Assert.Equal(new[] { 0, 1 }, Downs("two"));
        Assert.Equal(new[] { 0, 1, 2 }, Downs("three"));

        // every press while two are tracked cancels with the pressed pointer
        var three = rig.Events.Where(e => e.who == "three" && e.kind is not EventType.PointerUpdate).Select(e => (e.kind, e.pointerId));
        // The first press raises no cancel, because only one pointer is tracked at that point.
        Assert.Equal(new[]
        {
            (EventType.PointerDown, 0),
            (EventType.PointerDown, 1), (EventType.LongTapCancel, 1),
            (EventType.PointerDown, 2), (EventType.LongTapCancel, 2),
        }, three);
        // per-frame updates follow the first tracked pointer, seen by all
        Assert.All(rig.Events.Where(e => e.kind == EventType.PointerUpdate), e => Assert.Equal(0, e.pointerId));

        rig.Events.Clear();
        rig.Up(2, 800, 360);      // untracked: dispatched, and cancels with the first tracked pointer
        Assert.Equal(2, rig.Touch.GetTouchCount());
        Assert.Equal(new[] { (EventType.PointerUp, 2), (EventType.LongTapCancel, 0), (EventType.PointerClick, 2) },
            rig.Events.Where(e => e.who == "three" && e.kind is not EventType.PointerUpdate).Select(e => (e.kind, e.pointerId)));
        // The smaller limits filter by the id an event carries, so neither the release nor the
        // click of pointer 2 reaches them.
        Assert.DoesNotContain(rig.Events, e => e.who != "three" && e.pointerId == 2);
    }

    [Fact]
    public void SecondFinger_CancelsTheTimer_AndItsLiftCancelsAgain_WithoutRearming()
    {
        using var rig = new TouchRig();
        rig.Touch.SetEnabled(Category.PLAYER_FARM, true);
        rig.RecordAll(Category.PLAYER_FARM, 2);

        rig.Down(0, 600, 360);
        // With the press frame this makes 11/64 s, well short of 0.5 s, so the second finger
        // arrives before a long tap can start.
        rig.Driver.Step(10);
        rig.Down(1, 700, 360);
        rig.Driver.Step(10);
        rig.Up(1, 700, 360);
        // Long enough to pass both the 0.5 s and the 1.5 s limit, so a timer that had started
        // again would show up in the list below.
        rig.Driver.Step(128);      // one finger held on, 2 s

        var kinds = rig.Without(EventType.PointerUpdate).Select(e => (e.kind, e.pointerId));
        // On the lift, up and click carry the lifted finger 1, but the cancel carries finger 0,
        // which is still held.
        Assert.Equal(new[]
        {
            (EventType.PointerDown, 0),
            (EventType.PointerDown, 1), (EventType.LongTapCancel, 1),
            (EventType.PointerUp, 1), (EventType.LongTapCancel, 0), (EventType.PointerClick, 1),
        }, kinds);
        Assert.Equal(1, rig.Touch.GetTouchCount());
        // The remaining finger keeps getting updates up to the last frame; only its long-tap timer
        // is off.
        Assert.Contains(rig.Events, e => e.kind == EventType.PointerUpdate && e.frame == Time.frameCount);
    }

    [Fact]
    public void DragStart_CancelsTheLongTap()
    {
        using var rig = new TouchRig();
        rig.Touch.SetEnabled(Category.PLAYER_CAMERA, true);
        rig.RecordAll(Category.PLAYER_CAMERA, 1);

        rig.Down(0, 640, 360);
        // The pointer moves 60 px within one frame, so drag start, cancel and the first drag event
        // arrive together.
        rig.Move(0, 700, 360);     // past the drag threshold
        rig.Driver.Step(128);
        rig.Up(0, 700, 360);

        // The 2 s hold adds no long tap, and no second Drag since the pointer stays put. The
        // release cancels once more and ends the drag, with no click.
        Assert.Equal(new[]
        {
            EventType.PointerDown, EventType.BeginDrag, EventType.LongTapCancel, EventType.Drag,
            EventType.PointerUp, EventType.LongTapCancel, EventType.EndDrag,
        }, rig.Without(EventType.PointerUpdate).Select(e => e.kind));
    }

    [Fact]
    public void CategorySwitches_GateDelivery_AndRemoveCategoryKeepsTheOthersInOrder()
    {
        using var rig = new TouchRig();
        var seen = new List<string>();
        // A creator is bound to its category and builds the registration from a handler and a tap
        // limit. The expected strings rely on the dictionary enumerating in insertion order, A to
        // D.
        var creators = new Dictionary<string, ActionDataCreator>
        {
            ["A"] = new(Category.PLAYER_FARM), ["B"] = new(Category.OTHER_FARM),
            ["C"] = new(Category.PLAYER_CAMERA), ["D"] = new(Category.PLAYER_FARM),
        };
        foreach (var (name, creator) in creators)
            rig.Touch.AddActionData(EventType.PointerClick, creator.Create(_ => seen.Add(name), 1));
        // two handlers in one registration run in list order
        rig.Touch.AddActionData(EventType.PointerClick, new List<ActionData>
        {
            new(Category.OTHER_CAMERA, new List<Action<Velmor.Engine.Ui.PointerEventData>> { _ => seen.Add("E1"), _ => seen.Add("E2") }, 1),
        });

        // Presses and releases on the spot, then returns the names of the handlers the click
        // reached, in call order.
        string Tap()
        {
            seen.Clear();
            rig.Down(0);
            rig.Up(0);
            return string.Concat(seen);
        }

        Assert.Equal("", Tap());                   // all categories start switched off
        foreach (var c in Enum.GetValues<Category>()) rig.Touch.SetEnabled(c, true);
        // Only C belongs to this category; E is registered under OTHER_CAMERA and keeps running.
        rig.Touch.SetEnabled(Category.PLAYER_CAMERA, false);
        Assert.Equal("ABDE1E2", Tap());
        rig.Touch.SetEnabled(Category.PLAYER_CAMERA, true);
        Assert.Equal("ABCDE1E2", Tap());
        // Removal drops the registration of B for good, whereas a switch only gates delivery.
        rig.Touch.RemoveCategory(Category.OTHER_FARM);
        Assert.Equal("ACDE1E2", Tap());
        // A and D fall silent but keep their places, so switching back on gives ACD and not CAD.
        rig.Touch.SetEnabled(Category.PLAYER_FARM, false);
        Assert.Equal("CE1E2", Tap());
        rig.Touch.SetEnabled(Category.PLAYER_FARM, true);
        Assert.Equal("ACDE1E2", Tap());
    }

    [Fact]
    public void RemoveCategory_InsideAHandler_FinishesTheRunningDispatch()
    {
        using var rig = new TouchRig();
        var seen = new List<string>();
        rig.Touch.SetEnabled(Category.OTHER_FARM, true);
        rig.Touch.SetEnabled(Category.OTHER_CAMERA, true);
        // This handler removes its own registration while the press is being dispatched. The
        // camera handler behind it must still run for that press.
        rig.Touch.AddActionData(EventType.PointerDown, new ActionData(Category.OTHER_FARM, _ =>
        {
            seen.Add("farm");
            rig.Touch.RemoveCategory(Category.OTHER_FARM);
        }, 1));
        rig.Touch.AddActionData(EventType.PointerDown, new ActionData(Category.OTHER_CAMERA, _ => seen.Add("camera"), 1));

        rig.Down(0);
        rig.Up(0);
        rig.Down(0);

        // The first press gives farm and camera, the second only camera.
        Assert.Equal(new[] { "farm", "camera", "camera" }, seen);
    }

    [Fact]
    public void ReturnFromPause_ReleasesEveryTrackedPointerInPressOrder()
    {
        using var rig = new TouchRig();
        rig.Touch.SetEnabled(Category.PLAYER_FARM, true);
        rig.RecordAll(Category.PLAYER_FARM, 2);
        rig.Down(0, 600, 360);
        rig.Down(1, 700, 360);
        rig.Events.Clear();

        // Going into the pause raises nothing; the releases come on return.
        rig.Driver.Pause(true);
        Assert.Empty(rig.Events);
        rig.Driver.Pause(false);

        // A forced release has no PointerClick, so leaving the application does not count as a
        // tap. Each up is followed by a cancel for the same pointer.
        Assert.Equal(new[]
        {
            (EventType.PointerUp, 0), (EventType.LongTapCancel, 0),
            (EventType.PointerUp, 1), (EventType.LongTapCancel, 1),
        }, rig.Events.Select(e => (e.kind, e.pointerId)));
        Assert.Equal(0, rig.Touch.GetTouchCount());
        rig.Events.Clear();
        // One second is past the 0.5 s start limit, and the driver was never told that the fingers
        // lifted.
        rig.Driver.Step(64);
        Assert.Empty(rig.Events);                  // nothing held, no timer
    }

    [Fact]
    public void PointerReset_ForgetsPointersAndTimerSilently()
    {
        using var rig = new TouchRig();
        rig.Touch.SetEnabled(Category.PLAYER_FARM, true);
        rig.RecordAll(Category.PLAYER_FARM, 2);
        rig.Down(0);
        // With the press frame the timer stands at 41/64 s, which makes the long-tap value 9/64,
        // above zero.
        rig.Driver.Step(40);
        Assert.True(rig.Touch.GetLongTapValue() > 0f);
        rig.Events.Clear();

        rig.Touch.PointerReset();
        rig.Driver.Step(128);

        // Neither the reset nor the 2 s after it raise an event, not even a cancel or a per-frame
        // update.
        Assert.Empty(rig.Events);
        Assert.Equal(0, rig.Touch.GetTouchCount());
        Assert.Equal(0f, rig.Touch.GetLongTapValue());
    }
}
