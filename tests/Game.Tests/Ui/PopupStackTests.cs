/*
 * Drives a popup manager through a UiRig and checks which popup is shown, how often each was
 * initialised and opened, and the order of the shown, hidden and all-hidden events. Every test
 * builds its own rig, so no popup or event carries over to the next. Close only requests the end:
 * the popup is destroyed at the end of the frame, and that destruction promotes a waiting one, so
 * the tests call Step before they look at the result. The later tests send back keys and taps
 * through the same rig to see which popup takes them.
 */
using System.Collections;
using Velmor.Engine;
using Velmor.Ui;
using Velmor.Util;

namespace Velmor.Game.Tests.Ui;

public class PopupStackTests
{
    [Fact]
    public void A_force_bottom_popup_on_an_empty_stack_opens_at_once()
    {
        using var rig = new UiRig();
        var a = rig.Create("A", forceBottom: true);
        Assert.True(rig.Shown(a));
        Assert.Equal((1, 1), (a.inits, a.opens));
        Assert.Same(rig.Popups, a.manager);
        Assert.Equal(new[] { "shown A" }, rig.Events);
    }

    [Fact]
    public void A_force_bottom_popup_waits_until_the_shown_one_is_gone()
    {
        using var rig = new UiRig();
        var a = rig.Create("A");
        var b = rig.Create("B", forceBottom: true);
        Assert.False(rig.Shown(b));
        // A held-back popup is initialised when it is created, but its open count stays 0 until it
        // is promoted.
        Assert.Equal((1, 0), (b.inits, b.opens));
        Assert.True(b.forceBottom);

        a.Close();
        Assert.True(rig.Shown(b) == false && a.closeRequested);     // destruction lands at the end of the frame
        rig.Step();
        Assert.False(a);
        Assert.True(rig.Shown(b));
        Assert.Equal(1, b.opens);
        Assert.Equal(new[] { "shown A", "hidden A", "shown B" }, rig.Events);
    }

    [Theory]
    [InlineData("C", false)]   // the force-bottom popup still has A before it
    [InlineData("A", true)]    // nothing shown before it: it opens beneath the still shown C
    public void A_queued_force_bottom_popup_is_promoted_only_with_no_shown_popup_before_it(string closed, bool promoted)
    {
        using var rig = new UiRig();
        var popups = new Dictionary<string, ProbePopup>
        {
            ["A"] = rig.Create("A"),
            ["B"] = rig.Create("B", forceBottom: true),
            ["C"] = rig.Create("C"),
        };
        Assert.True(rig.Shown(popups["C"]));
        Assert.False(rig.Shown(popups["B"]));

        popups[closed].Close();
        rig.Step();
        Assert.Equal(promoted, rig.Shown(popups["B"]));
        Assert.Equal(promoted ? 1 : 0, popups["B"].opens);
        // The one of A and C that was not closed must stay shown, whether or not B came up beside
        // it.
        Assert.True(rig.Shown(popups[closed == "A" ? "C" : "A"]));
    }

    [Fact]
    public void Each_destruction_promotes_one_queued_popup_and_the_last_one_reports_all_hidden()
    {
        using var rig = new UiRig();
        var a = rig.Create("A");
        var b = rig.Create("B", forceBottom: true);
        var c = rig.Create("C", template: UiRig.FORCE_BOTTOM);   // the template's own flag
        Assert.False(rig.Shown(b) || rig.Shown(c));

        a.Close();
        rig.Step();
        Assert.True(rig.Shown(b));
        // A was the only popup destroyed, so only B comes up; C now has the shown B before it and
        // waits for the next destruction.
        Assert.False(rig.Shown(c));

        b.Close();
        rig.Step();
        Assert.True(rig.Shown(c));

        c.Close();
        rig.Step();
        // "all hidden" comes once, at the end: after A and B were hidden, another popup was
        // promoted instead.
        Assert.Equal(new[] { "shown A", "hidden A", "shown B", "hidden B", "shown C", "hidden C", "all hidden" }, rig.Events);
        Assert.Empty(rig.Popups.Popups());
    }

    [Fact]
    public void A_popup_hidden_by_other_code_is_promoted_first_whatever_its_flag()
    {
        using var rig = new UiRig();
        var a = rig.Create("A");
        var b = rig.Create("B");
        var c = rig.Create("C");
        // Switches B off without Close, so it stays in the stack while A is still shown before it.
        b.ondraObject.SetActive(false);
        c.Close();
        rig.Step();
        Assert.True(rig.Shown(b));
        // Opened once at creation and once more on promotion.
        Assert.Equal(2, b.opens);
        Assert.True(rig.Shown(a));
    }

    [Fact]
    public void Lookups_and_the_count_of_popups_that_show_something()
    {
        using var rig = new UiRig();
        var a = rig.Create("A", template: UiRig.FRAMELESS);
        var b = rig.Create("B", forceBottom: true);
        Assert.Same(a, rig.Popups.GetPopup<ProbePopup>());
        Assert.Null(rig.Popups.GetPopup<EmptyPopup>());
        Assert.Equal(1, rig.Popups.GetActivePopupCount());          // the held-back one does not count

        // Only the children go off; the popup's own object stays active, so the count must look at
        // the content.
        foreach (Transform child in a.transform) child.ondraObject.SetActive(false);
        Assert.Equal(0, rig.Popups.GetActivePopupCount());          // shown, but with all its content hidden
        // The list holds waiting popups too, in order of creation.
        Assert.Equal(new[] { a, b }, rig.Popups.Popups());
    }

    /// <summary>
    /// None of these tests creates this type, so a lookup for it has to come back null.
    /// </summary>
    sealed class EmptyPopup : UiPopupBase
    {
    }

    [Fact]
    public void The_back_key_goes_to_the_newest_shown_popup_and_never_below_an_open_one()
    {
        using var rig = new UiRig();
        Assert.False(rig.Popups.OnBackKeyDown());                  // nothing open: the chain goes on

        var a = rig.Create("A");
        var b = rig.Create("B");
        // Q waits behind A and B, so the back key has to pass over it although it is newer than
        // both.
        var queued = rig.Create("Q", forceBottom: true);
        var frameless = rig.Create("F", template: UiRig.FRAMELESS);
        rig.Step();

        Assert.True(rig.Popups.OnBackKeyDown());                   // a popup without a frame takes the key and stays
        rig.Step();
        Assert.True(frameless);
        frameless.Close();
        rig.Step();

        // The key is still taken, yet B stays open, and A beneath it must not be closed in its
        // place.
        b.popup.disableClose = true;
        Assert.True(rig.Popups.OnBackKeyDown());
        rig.Step();
        Assert.True(b);

        b.popup.disableClose = false;
        Assert.True(rig.Popups.OnBackKeyDown());
        rig.Step();
        Assert.False(b);
        Assert.True(a);
        Assert.True(queued);
    }

    [Fact]
    public void The_scene_back_key_chain_reaches_the_manager_newest_handler_first()
    {
        using var rig = new UiRig();
        var chain = rig.Canvas.ondraObject.AddComponent<BackKeyHandlers>();
        int titleExit = 0;
        // Added first, so asked last: the counter rises only when the popup manager has let the
        // key through.
        chain.AddHandler(() => { titleExit++; return true; });
        chain.AddHandler(rig.Popups.OnBackKeyDown);
        var a = rig.Create("A");
        rig.Step();

        rig.Driver.Input.KeyDown(KeyCode.Escape);
        rig.Step();
        // The key is released so that the second KeyDown counts as a new press.
        rig.Driver.Input.KeyUp(KeyCode.Escape);
        rig.Step();
        Assert.False(a);
        Assert.Equal(0, titleExit);

        rig.Driver.Input.KeyDown(KeyCode.Escape);
        rig.Step();
        // No popup is left, so OnBackKeyDown returns false and the older handler gets its turn.
        Assert.Equal(1, titleExit);
    }

    [Fact]
    public void The_frame_closes_by_its_icon_silently_and_by_the_background_with_the_cancel_sound()
    {
        using var rig = new UiRig();
        var a = rig.Create("A");
        rig.Step();
        // The window's tap point is (640, 360), and the icon lies 180 across and 130 up or down
        // from it.
        rig.Tap(640 + 180, 360 + 130);                             // the close icon
        Assert.False(a);
        Assert.Empty(rig.PlayedEffects());

        var b = rig.Create("B");
        rig.Step();
        rig.Tap(640, 360);                                         // on the window: nothing
        Assert.True(b);
        rig.Tap(100, 100);                                         // the dimmed background
        Assert.False(b);
        // One sound in the whole list also shows that the tap on the window played nothing.
        Assert.Equal(new[] { "COMMON_CANCEL" }, rig.PlayedEffects());
    }

    [Fact]
    public void Disable_close_set_right_after_creation_hides_the_icon_and_ignores_the_background()
    {
        using var rig = new UiRig();
        var a = rig.Create("A");
        a.popup.disableClose = true;
        rig.Step();
        Assert.False(a.popup.closeButton.ondraObject.activeSelf);
        rig.Tap(100, 100);
        Assert.True(a);
    }

    [Fact]
    public void A_waiting_routine_resumes_once_the_popup_is_gone_even_when_it_closed_at_once()
    {
        using var rig = new UiRig();
        var a = rig.Create("A");
        a.Close();
        a.Close();                                                 // a second close changes nothing
        bool resumed = false;
        IEnumerator Wait()
        {
            yield return new PopupInstraction(a);
            resumed = true;
        }
        // The wait begins when the close is already requested but the popup still exists, so it
        // must not miss the end.
        StaticRoutines.Start(Wait());
        rig.Step(2);
        Assert.True(resumed);
        // "hidden A" stands here once, although Close was called twice.
        Assert.Equal(new[] { "shown A", "hidden A", "all hidden" }, rig.Events);
        Assert.False(new PopupInstraction(a).keepWaiting);         // already gone
    }

    [Fact]
    public void Destroying_the_manager_promotes_nothing_and_reports_nothing()
    {
        using var rig = new UiRig();
        rig.Create("A");
        var b = rig.Create("B", forceBottom: true);
        // Drops "shown A", so the empty list below speaks only of the destruction.
        rig.ClearEvents();
        // The popups go down with the canvas; A's end would normally promote B, which must not
        // happen here.
        EngineObject.Destroy(rig.Canvas.ondraObject);
        rig.Step();
        Assert.False(b);
        Assert.Empty(rig.Events);
        Assert.True(rig.Popups.IsDestroying);
    }

    [Fact]
    public void A_template_without_the_popup_class_gives_none()
    {
        using var rig = new UiRig();
        // This template is registered but carries only a RectTransform, while the second path is
        // not registered at all; both give null and leave nothing in the list.
        Templates.Register("Test/Ui/NotAPopup", root => root.AddComponent<RectTransform>());
        Assert.Null(rig.Popups.CreatePopup<ProbePopup>("Test/Ui/NotAPopup"));
        Assert.Null(rig.Popups.CreatePopup<ProbePopup>("Test/Ui/Unregistered"));
        Assert.Empty(rig.Popups.Popups());
    }
}
