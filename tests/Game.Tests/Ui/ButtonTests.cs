/*
 * Checks the buttons, toggles and tabs of the UI together with the small components added to them:
 * long tap, press effects, greyed labels, copying, the tutorial lock and the inquiry link. A test
 * builds its control on the canvas of a UiRig, feeds pointer events in screen coordinates, and
 * lets rig.Step run the frames in which they take effect. The canvas centre lies at screen point
 * (640, 360), so a control placed at (0, 100) is touched at (640, 460). Controls whose components
 * need their settings on waking are built on an inactive object and switched on last. The tutorial
 * and inquiry tests also change static state and put it back when they end.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.MasterData;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Ui;

public class ButtonTests
{
    /// <summary>
    /// Without a position the button sits in the middle of the canvas, where a touch at (640, 360)
    /// hits it.
    /// </summary>
    static UiButton Button(UiRig rig, Vector2 position = default) =>
        UiFactory.CreateButton<UiButton>("Button", rig.Canvas.transform, position, new Vector2(200, 80), UiFactory.ButtonColor, "OK");

    /// <summary>
    /// The button follows pointer 0 alone. Pointer 1 neither presses nor clicks it, whether the
    /// first finger is down or not, and the click and its sound come when pointer 0 is released
    /// over the button.
    /// </summary>
    [Fact]
    public void A_button_answers_the_first_touch_only_and_clicks_with_its_sound()
    {
        using var rig = new UiRig();
        var button = Button(rig);
        int clicks = 0;
        var pressed = new List<bool>();
        button.onClick.AddListener(() => clicks++);
        button.OnPressed += pressed.Add;
        rig.Step();

        rig.Driver.Input.PointerDown(0, 640, 360);
        rig.Step();
        rig.Tap(650, 365, pointerId: 1);                           // a second finger while the first holds
        Assert.Equal(0, clicks);
        Assert.Equal(new[] { true }, pressed);
        rig.Driver.Input.PointerUp(0, 640, 360);
        rig.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { true, false }, pressed);
        Assert.Equal(new[] { "COMMON_OK" }, rig.PlayedEffects());

        rig.Tap(640, 360, pointerId: 1);                           // a second finger alone does nothing either
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The events are raised inside the interactable setter, since no step runs between the change
    /// and the check. Listeners hear that the button is disabled before they hear the release, so
    /// they can tell a press that was cut off from one that ended normally.
    /// </summary>
    [Fact]
    public void Disabling_a_pressed_button_reports_disabled_then_released()
    {
        using var rig = new UiRig();
        var button = Button(rig);
        var log = new List<string>();
        button.OnDisabled += d => log.Add("disabled " + d);
        button.OnPressed += p => log.Add("pressed " + p);
        rig.Step();
        rig.Driver.Input.PointerDown(0, 640, 360);
        rig.Step();
        button.interactable = false;
        Assert.Equal(new[] { "pressed True", "disabled True", "pressed False" }, log);
        button.interactable = true;                                // still held: pressed again
        // The first three entries were checked above, and what is left shows the same order on the
        // way back: the state first, then the press.
        Assert.Equal(new[] { "disabled False", "pressed True" }, log.Skip(3));
    }

    /// <summary>
    /// Turning B on makes the group turn A off, and only the toggle that was tapped may sound. B
    /// has a sound of its own so that the list shows which of the two played.
    /// </summary>
    [Fact]
    public void In_a_toggle_group_a_change_plays_one_sound_and_a_lone_toggle_sounds_both_ways()
    {
        using var rig = new UiRig();
        var group = rig.Canvas.ondraObject.AddComponent<ToggleGroup>();
        UiToggle Make(string name, float x, ToggleGroup g)
        {
            var image = UiFactory.CreatePanel(name, rig.Canvas.transform, new Vector2(x, 0), new Vector2(100, 100), Color.white);
            var t = image.ondraObject.AddComponent<UiToggle>();
            t.group = g;
            return t;
        }
        var a = Make("A", -200, group);
        var b = Make("B", 200, group);
        b.seType = SeType.COMMON_CANCEL;
        // Sets the starting state without raising a change, so neither a sound nor a group update
        // comes before the tap.
        a.SetIsOnWithoutNotify(true);
        rig.Step();

        rig.Tap(840, 360);                                         // B on, A off
        Assert.True(b.isOn && !a.isOn);
        Assert.Equal(new[] { "COMMON_CANCEL" }, rig.PlayedEffects());

        var lone = Make("Lone", 0, null);
        rig.Step();
        rig.Tap(640, 360);
        rig.Tap(640, 360);
        Assert.False(lone.isOn);
        // PlayedEffects lists everything since the rig was built, so B's sound still comes first,
        // followed by one for the lone toggle going on and one for it going off.
        Assert.Equal(new[] { "COMMON_CANCEL", "COMMON_OK", "COMMON_OK" }, rig.PlayedEffects());
    }

    /// <summary>
    /// A step is 1/64 s, which a float holds exactly, so 64 of them add up to exactly 1 and the
    /// limit can be tested to the frame. Holds of 63 steps lie just below it.
    /// </summary>
    [Fact]
    public void A_hold_of_exactly_the_long_tap_time_raises_it_once_and_an_early_release_starts_over()
    {
        using var rig = new UiRig();
        var image = UiFactory.CreatePanel("Hold", rig.Canvas.transform, Vector2.Zero, new Vector2(100, 100), Color.white);
        var longTap = image.ondraObject.AddComponent<ButtonLongTap>();
        int raised = 0;
        longTap.onLongTap += () => raised++;
        rig.Step();

        rig.Driver.Input.PointerDown(0, 640, 360);
        rig.Step(63);                                              // 63/64 s
        Assert.Equal(0, raised);
        rig.Driver.Input.PointerUp(0, 640, 360);
        rig.Step();
        Assert.Equal(0f, longTap.timer);

        // Had the 63 steps of the first hold been kept, the event would come on the first frame of
        // this one.
        rig.Driver.Input.PointerDown(0, 640, 360);
        rig.Step(63);
        Assert.Equal(0, raised);                                   // started from 0 again
        rig.Step();                                                // 1 s exactly
        Assert.Equal(1, raised);
        rig.Step(128);                                             // still held: once per hold
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// UiButtonPressedDown lowers the children by 6, or the control itself when moveSelf is set,
    /// while the two scale components shrink the whole control. The first button carries both
    /// kinds, to show that they work side by side and that each is undone on release.
    /// </summary>
    [Fact]
    public void Press_add_ons_sink_or_shrink_the_control_and_put_it_back_on_release()
    {
        using var rig = new UiRig();
        var button = Button(rig, new Vector2(0, 100));
        var label = button.transform.GetChild(0);
        button.ondraObject.AddComponent<UiButtonPressedDown>();
        var scale = button.ondraObject.AddComponent<UiButtonPressedScale>();
        var self = Button(rig, new Vector2(0, -100));
        self.ondraObject.AddComponent<UiButtonPressedDown>().moveSelf = true;
        var image = UiFactory.CreatePanel("Toggle", rig.Canvas.transform, new Vector2(300, 0), new Vector2(100, 100), Color.white);
        var toggle = image.ondraObject.AddComponent<UiToggle>();
        image.ondraObject.AddComponent<UiTogglePressedScale>().scale = 0.9f;
        rig.Step();

        float labelY = label.localPosition.Y;
        rig.Driver.Input.PointerDown(0, 640, 460);
        rig.Step();
        // The local position is measured inside the button, so the shrinking to 0.96 does not
        // alter the 6 units.
        Assert.Equal(labelY - 6, label.localPosition.Y, 3);
        Assert.Equal(new Vector3(0.96f), button.transform.localScale);
        Assert.Equal(100f, button.transform.localPosition.Y, 3);   // the children move, not the button
        rig.Driver.Input.PointerUp(0, 640, 460);
        rig.Step();
        Assert.Equal(labelY, label.localPosition.Y, 3);
        Assert.Equal(Vector3.One, button.transform.localScale);
        // The release must put back the transform's scale and leave the component's own factor
        // alone, or the next press would not shrink the button.
        Assert.Equal(0.96f, scale.scale);

        rig.Driver.Input.PointerDown(0, 640, 260);
        rig.Step();
        Assert.Equal(-106f, self.transform.localPosition.Y, 3);
        rig.Driver.Input.PointerUp(0, 640, 260);
        rig.Step();
        Assert.Equal(-100f, self.transform.localPosition.Y, 3);

        rig.Driver.Input.PointerDown(0, 940, 360);
        rig.Step();
        Assert.Equal(new Vector3(0.9f), toggle.transform.localScale);
        rig.Driver.Input.PointerUp(0, 940, 360);
        rig.Step();
        Assert.Equal(Vector3.One, toggle.transform.localScale);
    }

    /// <summary>
    /// The label's own colour has to be remembered before it is greyed, as that is the only way
    /// gold can return when the button is enabled. The button is disabled before it first wakes, so
    /// the greying must also work without any change of state to react to.
    /// </summary>
    [Fact]
    public void A_disabled_button_greys_its_outlined_labels_and_gives_their_colours_back()
    {
        using var rig = new UiRig();
        var gold = new Color(1f, 0.8f, 0.1f, 1f);
        var go = new OndraObject("Button");
        // Kept inactive until the button is disabled and the outline is in the list, so the
        // components find both when they wake.
        go.SetActive(false);
        go.transform.SetParent(rig.Canvas.transform, false);
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<UiButton>();
        button.interactable = false;
        var labelObject = UiFactory.CreateStretchedLabel("Text", go.transform, 30, "Go");
        labelObject.color = gold;
        var outline = labelObject.ondraObject.AddComponent<UiTextOutline>();
        outline.whiteOutline = true;
        var disabledText = go.AddComponent<UiButtonDisabledText>();
        disabledText.texts.Add(outline);
        go.SetActive(true);
        rig.Step();                                                // first frame: greyed, the text hidden for a frame
        Assert.False(labelObject.ondraObject.activeSelf);
        rig.Step();
        Assert.True(labelObject.ondraObject.activeSelf);
        Assert.Equal(disabledText.disabledTextColor, labelObject.color);

        button.interactable = true;
        // Two frames are allowed again, since a change of colour may hide the text for one of
        // them.
        rig.Step(2);
        Assert.Equal(gold, labelObject.color);
        Assert.True(labelObject.ondraObject.activeSelf);
    }

    /// <summary>
    /// The tab changes its contents on release, not on touch. While it is held its height only
    /// drops by 4, from 60 to 56, and letting go restores the height, shows its own content and
    /// hides that of the tab the group turned off.
    /// </summary>
    [Fact]
    public void A_tab_shows_its_contents_while_on_and_lowers_itself_while_pressed()
    {
        using var rig = new UiRig();
        var group = rig.Canvas.ondraObject.AddComponent<ToggleGroup>();
        OndraObject content = null;
        // Hands back the tab and leaves its content object in the outer variable, which the next
        // call overwrites. The caller has to copy it before making another tab.
        UiTab Make(string name, float x, bool on)
        {
            var go = new OndraObject(name);
            go.SetActive(false);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(rig.Canvas.transform, false);
            rt.sizeDelta = new Vector2(120, 60);
            rt.anchoredPosition = new Vector2(x, 0);
            go.AddComponent<Image>();
            var toggle = go.AddComponent<UiToggle>();
            toggle.group = group;
            // The group and the starting state are set while the object is inactive, so the tab
            // can show or hide its content correctly from its first frame.
            toggle.SetIsOnWithoutNotify(on);
            var tab = go.AddComponent<UiTab>();
            content = new OndraObject(name + "Content");
            tab.tabContents.Add(content);
            go.SetActive(true);
            return tab;
        }
        var first = Make("First", -100, true);
        var firstContent = content;
        var second = Make("Second", 100, false);
        var secondContent = content;
        rig.Step();
        Assert.True(firstContent.activeSelf);
        Assert.False(secondContent.activeSelf);

        rig.Driver.Input.PointerDown(0, 740, 360);
        rig.Step();
        Assert.Equal(56f, ((RectTransform)second.transform).rect.height, 3);
        rig.Driver.Input.PointerUp(0, 740, 360);
        rig.Step();
        Assert.Equal(60f, ((RectTransform)second.transform).rect.height, 3);
        Assert.True(secondContent.activeSelf);
        Assert.False(firstContent.activeSelf);
    }

    /// <summary>
    /// The component copies the text of the label it is given, not the button's own OK, and keeps
    /// the hyphens as shown.
    /// </summary>
    [Fact]
    public void The_copy_button_puts_the_label_on_the_clipboard()
    {
        using var rig = new UiRig();
        var button = Button(rig);
        var label = UiFactory.CreateLabel("Id", rig.Canvas.transform, new Vector2(0, 200), new Vector2(300, 40), 30, "123-456-789");
        button.ondraObject.AddComponent<CopyTextButton>().text = label;
        rig.Step();
        rig.Tap(640, 360);
        Assert.Equal("123-456-789", Application.systemCopyBuffer);
    }
}

/// <summary>Controls that the tutorial switches off.</summary>
[Collection(UiStaticsCollection.Name)]
public class TutorialButtonTests
{
    /// <summary>
    /// The ids are the tutorial steps in which the control may be used; with none given it stays
    /// locked for the whole tutorial. They are filled in before the object is activated because the
    /// lock decides its first state when it wakes.
    /// </summary>
    static (UiButton button, UiDisabledOnTutorial lockout) Make(UiRig rig, params int[] ids)
    {
        var go = new OndraObject("Button");
        go.SetActive(false);
        go.transform.SetParent(rig.Canvas.transform, false);
        go.AddComponent<Image>();
        var button = go.AddComponent<UiButton>();
        var lockout = go.AddComponent<UiDisabledOnTutorial>();
        lockout.activeTutorialIds.AddRange(ids);
        go.SetActive(true);
        return (button, lockout);
    }

    /// <summary>
    /// With steps 3 and 5 listed, the control goes on, off, on, off through steps 3 to 6, while the
    /// one without ids stays off. Finishing the tutorial frees both. No frame runs between a step
    /// and its record, so the lock has to react to the step change itself.
    /// </summary>
    [Fact]
    public void A_locked_control_is_usable_during_its_steps_only_and_for_good_once_the_tutorial_ends()
    {
        using var rig = new UiRig();
        TutorialProbe.Begin();
        // Declared after the rig and therefore disposed before it, so the tutorial ends even when
        // an assertion fails and while the controls still exist.
        using var end = new Cleanup(TutorialProbe.End);
        TutorialProbe.Step(3);
        var (listed, _) = Make(rig, 3, 5);
        var (unlisted, _) = Make(rig);
        rig.Step();
        var states = new List<(bool listed, bool unlisted)>();
        void Record() => states.Add((listed.interactable, unlisted.interactable));
        Record();
        foreach (var step in new[] { 4, 5, 6 })
        {
            TutorialProbe.Step(step);
            Record();
        }
        TutorialProbe.Finish();
        Record();
        Assert.Equal(new[] { (true, false), (false, false), (true, false), (false, false), (true, true) }, states);

        EngineObject.Destroy(listed.ondraObject);
        rig.Step();
        // There is nothing to assert here: the test fails if the step still reaches the destroyed
        // control and throws.
        TutorialProbe.Begin();                                     // a destroyed control no longer listens
        TutorialProbe.Step(4);
    }

    /// <summary>
    /// With no tutorial running the lock must not touch interactable in either direction. The first
    /// button stays off as set, and the other stays on although its step 7 is not under way.
    /// </summary>
    [Fact]
    public void A_control_made_outside_the_tutorial_keeps_its_designed_state()
    {
        using var rig = new UiRig();
        TutorialProbe.End();
        var (button, _) = Make(rig, 7);
        button.interactable = false;
        rig.Step();
        Assert.False(button.interactable);
        var (other, _) = Make(rig, 7);
        rig.Step();
        Assert.True(other.interactable);
    }
}

/// <summary>The support form's address, over the packaged settings.</summary>
[Collection(MasterDataCollection.Name)]
public sealed class InquiryButtonTests : EnglishMasterTests
{
    /// <summary>
    /// Field initialisers run before the base constructor, so this holds the id from before any of
    /// the test's setup.
    /// </summary>
    readonly int userId = LocalSaveDataService.userId;

    public override void Dispose()
    {
        LocalSaveDataService.userId = userId;
        base.Dispose();
    }

    /// <summary>
    /// The query is taken apart at &amp; and =, which works only if those characters are escaped
    /// inside the values; each value is then unescaped before it is compared. The order of the keys
    /// is checked as well as their presence.
    /// </summary>
    [Fact]
    public void The_address_carries_seven_escaped_parameters_in_order()
    {
        LocalSaveDataService.userId = 123456789;
        var url = ButtonInquiry.CreateInquiryUrl();
        var baseUrl = MasterDataManager.Setting.GetStrValue("inquiry_url");
        Assert.StartsWith(baseUrl + "?uid=123456789&os=", url);
        var query = url.Substring(url.IndexOf('?') + 1).Split('&');
        Assert.Equal(new[] { "uid", "os", "os_ver", "device", "app_ver", "lang", "isu" }, query.Select(p => p.Split('=')[0]));
        var values = query.ToDictionary(p => p.Split('=')[0], p => Uri.UnescapeDataString(p.Split('=')[1]));
        Assert.Equal("2.1.0", values["app_ver"]);
        Assert.Equal("en", values["lang"]);
        Assert.Equal("linuxplayer", values["os"]);
        Assert.Equal(HashUtil.CreateMD5(LocalSaveDataService.uuid), values["isu"]);
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, values["os_ver"]);
        // An operating system description usually has spaces in it, so this would catch a value
        // that was put in unescaped.
        Assert.DoesNotContain(' ', url);

        using var rig = new UiRig(withSound: false);
        var button = UiFactory.CreateButton<UiButton>("Inquiry", rig.Canvas.transform, Vector2.Zero, new Vector2(200, 80), UiFactory.ButtonColor, "?");
        button.ondraObject.AddComponent<ButtonInquiry>();
        rig.Step();
        rig.Tap(640, 360);
        // The list of opened addresses may hold earlier ones, so the last is compared. It must
        // equal the address built above, which means that building it twice gives the same result.
        Assert.Equal(url, Velmor.Engine.Web.SystemBrowser.Opened.Last());
    }
}
