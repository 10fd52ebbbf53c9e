/*
 * Drives the popup manager's dialogs from creation to closing by simulated taps, and checks texts,
 * callbacks, sounds, logged messages and opened addresses. The constructor selects English, loads
 * the master data, builds a UI rig and swaps the static PopupManager.openUrl for a recorder;
 * Dispose undoes this after each test. A typical test creates a dialog through rig.Popups, steps
 * the rig, taps a screen position and then asks whether the dialog object still exists. Network
 * errors, download confirmations and menu button lists go through the same manager, so its list of
 * open dialogs is the state most tests inspect.
 */
using System.Collections;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.MasterData;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Ui;

/// <summary>The standard dialogs over the packaged English texts.</summary>
[Collection(MasterDataCollection.Name)]
public sealed class DialogTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this scope already exists when the
    /// language and the master data are changed, and Dispose releases it last.
    /// </summary>
    readonly MasterScope scope = new();
    readonly UiRig rig;
    readonly List<string> opened = new();
    /// <summary>
    /// Holds the static handler as it was before the constructor replaces it; reading it any later
    /// would save the recorder instead.
    /// </summary>
    readonly Action<string> openUrl = PopupManager.openUrl;

    // the window of the standard text dialog: 680 x 420 in the middle of the 1280 x 720 screen
    const float CloseX = 640 + 340 - 36, CloseY = 360 + 210 - 36;
    /// <summary>
    /// Screen positions with y growing upwards: the buttons sit 140 below the middle, at y = 220. A
    /// lone main button is centred at x = 640; with a cancel button the pair moves to x = 490 and x
    /// = 790, so a test must pick MainX or OkX to suit the dialog's close type.
    /// </summary>
    const float MainX = 640, MainY = 360 - 140, CancelX = 640 - 150, OkX = 640 + 150;

    /// <summary>
    /// The language and texts come before the rig, so whatever the rig or a test creates finds
    /// English texts. Addresses go into a list and no browser is started.
    /// </summary>
    public DialogTests()
    {
        MasterScope.UseLanguage(Lang.EN);
        MasterDataManager.LoadAllFromJson();
        rig = new UiRig();
        PopupManager.openUrl = opened.Add;
    }

    /// <summary>
    /// The static handler outlives the test, so it has to be put back here; the rig then goes
    /// before the master data scope it was built on.
    /// </summary>
    public void Dispose()
    {
        PopupManager.openUrl = openUrl;
        rig.Dispose();
        scope.Dispose();
    }

    /// <summary>
    /// Reads the expected text from the same master data as the dialogs, so a reworded text does
    /// not break a test that compares by key.
    /// </summary>
    static string Text(string key, params object[] args) => MasterDataManager.Localize.GetText(key, args);

    [Fact]
    public void A_plain_text_dialog_has_the_template_button_and_closes_when_it_is_pressed()
    {
        var dialog = rig.Popups.CreateTextPopup("Hello");
        rig.Step();
        Assert.Equal("Hello", dialog.text.text);
        Assert.Equal(Text("common_ok"), dialog.buttonText.text);
        // A literal as well as the key lookup: if the key were missing, both sides of the check
        // above would hold the same marker text and still agree.
        Assert.Equal("OK", dialog.buttonText.text);
        Assert.True(dialog.popup.closeButton.ondraObject.activeSelf);
        Assert.Equal(PopupManager.PopupCloseType.CLOSE_ICON, Assert.Single(rig.Popups.Dialogs).closeType);

        rig.Tap(MainX, MainY);
        // An engine object converts to false once it is destroyed, although the C# reference
        // itself is not null. The tests here use this conversion to tell a closed dialog from an
        // open one.
        Assert.False(dialog);
        Assert.Equal(new[] { "COMMON_OK" }, rig.PlayedEffects());
    }

    /// <summary>
    /// Each row is a close type, the way of closing that is tried and whether the dialog should go.
    /// NONE has to withstand the icon position, the background and the back key.
    /// </summary>
    [Theory]
    [InlineData(PopupManager.PopupCloseType.CLOSE_ICON, "icon", true)]
    [InlineData(PopupManager.PopupCloseType.CLOSE_ICON, "background", true)]
    [InlineData(PopupManager.PopupCloseType.CLOSE_ICON, "back", true)]
    [InlineData(PopupManager.PopupCloseType.CANCEL_BUTTON, "cancel", true)]
    [InlineData(PopupManager.PopupCloseType.CANCEL_BUTTON, "background", true)]
    [InlineData(PopupManager.PopupCloseType.NONE, "icon", false)]
    [InlineData(PopupManager.PopupCloseType.NONE, "background", false)]
    [InlineData(PopupManager.PopupCloseType.NONE, "back", false)]
    public void Each_close_type_closes_only_through_its_own_controls_and_never_runs_the_callback(PopupManager.PopupCloseType type, string how, bool closes)
    {
        int called = 0;
        // The callback counts its runs, so a close control that wrongly went through the main
        // button's path would show up as called = 1.
        var dialog = rig.Popups.CreateTextPopup("Body", () => { called++; return true; }, null, type);
        rig.Step();
        switch (how)
        {
            case "icon": rig.Tap(CloseX, CloseY); break;
            case "cancel": rig.Tap(CancelX, MainY); break;
            // The window covers x 300 to 980 and y 150 to 570, so (60, 60) lands on the background
            // beside it.
            case "background": rig.Tap(60, 60); break;
            case "back":
                // The key counts as handled for NONE too, where the dialog stays open; the return
                // value therefore says nothing about closing.
                Assert.True(rig.Popups.OnBackKeyDown());
                rig.Step();
                break;
        }
        Assert.Equal(!closes, (bool)dialog);
        Assert.Equal(0, called);
        if (closes) return;

        // Only the NONE rows get this far. Their icon is hidden, which is why the tap at its
        // position had no effect.
        Assert.False(dialog.popup.closeButton.ondraObject.activeSelf);
        rig.Tap(MainX, MainY);                                     // only the main button closes it
        Assert.False(dialog);
        Assert.Equal(1, called);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_main_button_closes_unless_its_callback_says_no(bool answer, bool staysOpen)
    {
        int called = 0;
        // CANCEL_BUTTON puts a second button beside the main one, so the main button is tapped at
        // OkX and not at the centre.
        var dialog = rig.Popups.CreateTextPopup("Body", () => { called++; return answer; }, "Go", PopupManager.PopupCloseType.CANCEL_BUTTON);
        rig.Step();
        Assert.Equal("Go", dialog.buttonText.text);
        rig.Tap(OkX, MainY);
        // The callback's answer decides: true lets the dialog close, false keeps it open. It has
        // run once in both cases.
        Assert.Equal(staysOpen, (bool)dialog);
        Assert.Equal(1, called);
    }

    [Fact]
    public void The_back_key_action_of_a_text_dialog_runs_before_the_default_handling()
    {
        var log = new List<string>();
        // With NONE the default handling leaves the dialog open, so the logged entry can be
        // checked on a dialog that is still there.
        var dialog = rig.Popups.CreateTextPopup("Body", null, null, PopupManager.PopupCloseType.NONE);
        dialog.SetBackKeyAction(() => log.Add("back"));
        Assert.True(rig.Popups.OnBackKeyDown());
        rig.Step();
        Assert.Equal(new[] { "back" }, log);
        Assert.True(dialog);
    }

    /// <summary>
    /// A null answer stands for passing no callback at all, which closes the dialog just as a
    /// callback returning true does.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_network_error_without_detail_or_address_is_one_dialog_led_by_the_callers_answer(bool? answer, bool staysOpen)
    {
        int called = 0;
        Func<bool> callback = answer == null ? null : () => { called++; return answer.Value; };
        rig.Popups.ShowNetworkError(new ApiResponseError("net_error_connection", null, null), callback, PopupManager.PopupCloseType.NONE);
        var dialog = Assert.Single(rig.Popups.Dialogs);
        Assert.Equal(Text("net_error_connection"), dialog.bodyText);
        // The manager keeps the open error dialog in NetworkErrorPopup, and that is what the later
        // check reads to see whether the slot was given up.
        Assert.Same(dialog.popup, rig.Popups.NetworkErrorPopup);
        rig.Step();
        rig.Tap(MainX, MainY);
        Assert.Equal(answer == null ? 0 : 1, called);
        Assert.Equal(staysOpen, (bool)dialog.popup);
        // The slot follows the dialog: it stays filled while a false answer holds the dialog open
        // and reads as null after closing.
        Assert.Equal(staysOpen, rig.Popups.NetworkErrorPopup != null);
        Assert.Empty(opened);
    }

    [Fact]
    public void A_network_error_with_detail_and_address_shows_the_detail_then_calls_back_and_opens_the_address()
    {
        using var log = LogCapture.Start();
        int called = 0;
        // This error has both an address and a detail, so pressing its button leads to a second
        // dialog, and the callback has to wait for that one.
        rig.Popups.ShowNetworkError(new ApiResponseError("net_error_http_503", "https://example.com/notice", "Back at 12:00"), () => { called++; return false; }, PopupManager.PopupCloseType.CLOSE_ICON);
        // Adds 100 and not 1, so that a run of this callback could not be mistaken for the first
        // one's in the count below.
        rig.Popups.ShowNetworkError(new ApiResponseError("net_error_connection", null, "second"), () => { called += 100; return true; }, PopupManager.PopupCloseType.CLOSE_ICON);
        Assert.Single(rig.Popups.Dialogs);                         // the second one is only logged
        Assert.Contains("NetworkError second", log.Messages(LogType.Log));

        rig.Step();
        rig.Tap(MainX, MainY);
        var detail = Assert.Single(rig.Popups.Dialogs);
        Assert.Equal("Back at 12:00", detail.bodyText);            // verbatim, not a key
        Assert.Equal(PopupManager.PopupCloseType.NONE, detail.closeType);
        // The detail dialog does not occupy the error slot, so the next error is shown and not
        // merely logged. The callback has not run yet either.
        Assert.Null(rig.Popups.NetworkErrorPopup);
        Assert.Equal(0, called);

        // while the detail is shown, a new error opens a new dialog
        rig.Popups.ShowNetworkError(new ApiResponseError("net_error_http_408", null, null), null, PopupManager.PopupCloseType.NONE);
        Assert.Equal(2, rig.Popups.Dialogs.Count);

        rig.Step();
        // Index 0 is the detail, the older of the two dialogs. Pressing it from code reaches it
        // even though the newer dialog was opened at the same place on the screen.
        rig.Popups.Dialogs[0].PressButton();
        rig.Step();
        // The callback returned false, which would hold an ordinary error dialog open; here the
        // detail closes and the address is opened all the same.
        Assert.Equal(1, called);                                   // its answer does not keep the detail open
        Assert.Equal(new[] { "https://example.com/notice" }, opened);
        Assert.False(detail.popup);
    }

    [Fact]
    public void A_network_error_while_the_manager_goes_away_is_only_logged()
    {
        // A null error is accepted without an exception and so is a null callback.
        rig.Popups.ShowNetworkError(null, null, PopupManager.PopupCloseType.NONE);
        // Destroy takes effect at the end of the frame, so the step is needed before the manager
        // counts as gone.
        EngineObject.Destroy(rig.Canvas.ondraObject);
        rig.Step();
        using var log = LogCapture.Start();
        rig.Popups.ShowNetworkError(new ApiResponseError("net_error_connection", null, "late"), () => true, PopupManager.PopupCloseType.NONE);
        Assert.Contains("NetworkError late", log.Messages(LogType.Log));
    }

    [Theory]
    [InlineData("download", true)]
    [InlineData("cancel", false)]
    [InlineData("background", false)]
    public void The_download_confirmation_is_accepted_only_through_its_main_button(string how, bool accepted)
    {
        // One byte more than 1,048,576, the size of one mebibyte: the message must say 2, which
        // shows that the size is rounded up and not to the nearest.
        var confirm = rig.Popups.CreateConfirmDownloadPopup(1_048_577);
        Assert.Equal(Text("download_confirm_message", 2), confirm.popup.text.text);
        Assert.Equal(Text("download_button_label"), confirm.popup.buttonText.text);
        bool done = false;
        // The confirmation can be yielded from a coroutine, which stays suspended while
        // keepWaiting is true. Setting done afterwards proves that the wait ends for a refusal as
        // well as for an acceptance.
        IEnumerator Wait()
        {
            yield return confirm;
            done = true;
        }
        StaticRoutines.Start(Wait());
        rig.Step();
        Assert.True(confirm.keepWaiting);
        if (how == "download") rig.Tap(OkX, MainY);
        else if (how == "cancel") rig.Tap(CancelX, MainY);
        else rig.Tap(60, 60);
        // Gives the coroutine a further frame to see the answer and resume before done is read.
        rig.Step();
        Assert.True(done);
        Assert.Equal(accepted, confirm.IsAccepted);
    }

    [Fact]
    public void Header_long_and_short_text_dialogs_take_their_texts()
    {
        int pressed = 0;
        // The counter is raised before it is compared: the first press gives 1 > 1, false, and the
        // dialog stays; the second gives 2 > 1, true, and it closes.
        var header = rig.Popups.CreateTextHeaderPopupFromKey("common_coin", "common_jewel", () => ++pressed > 1, null, TextAlignment.Left);
        Assert.Equal(("Coins", "Jewels", TextAlignment.Left), (header.headerText.text, header.text.text, header.text.alignment));
        Assert.Equal("OK", header.buttonText.text);
        rig.Step();
        rig.Tap(640, 360 - 160);                                   // its button: the callback says no the first time
        Assert.True(header);
        rig.Tap(640, 360 - 160);
        Assert.False(header);
        var keyed = rig.Popups.CreateTextPopupFromKey("common_coin", null, "common_cancel");
        Assert.Equal(("Coins", "Cancel"), (keyed.text.text, keyed.buttonText.text));
        var missing = rig.Popups.CreateTextPopupFromKey("no_such_key");
        // An unknown key does not throw; the key itself is shown between markers, so the gap is
        // visible on the screen.
        Assert.Equal("!![no_such_key]!!", missing.text.text);

        var longText = rig.Popups.CreateLongTextPopup("Terms", string.Join("\n", Enumerable.Repeat("A line of the terms.", 60)));
        Assert.Equal("Terms", longText.headText.text.text);
        Assert.StartsWith("A line", longText.bodyText.text.text);

        var plain = rig.Popups.CreateShortTextPopup("Head", "Body");
        var body = plain.bodyText.text;
        // A single-line body is centred at size 32; the multiline variant below is left-aligned at
        // 28, and auto sizing is on only when asked for.
        Assert.Equal((TextAlignment.Center, 32f, false), (body.alignment, body.fontSize, body.enableAutoSizing));
        var multi = rig.Popups.CreateShortTextPopup("Head", "Line 1\nLine 2", multiline: true, enableAutoSizing: true);
        Assert.Equal((TextAlignment.Left, 28f, true), (multi.bodyText.text.alignment, multi.bodyText.text.fontSize, multi.bodyText.text.enableAutoSizing));
        // The header dialog was closed above, which leaves keyed, missing, longText, plain and
        // multi: five.
        Assert.Equal(5, rig.Popups.Popups().Count());
    }

    /// <summary>
    /// A text longer than its box scrolls, and at its top, as it opens and when scrolled back, the
    /// first line keeps its inset below the box's edge instead of touching it.
    /// </summary>
    [Fact]
    public void A_long_text_keeps_its_inset_above_the_first_line_at_the_top_of_its_scroll()
    {
        var longText = rig.Popups.CreateLongTextPopup("Terms", string.Join("\n", Enumerable.Repeat("A line of the terms.", 60)));
        rig.Step(4);
        var label = longText.bodyText.text;
        var scroll = label.GetComponentInParent<ScrollRect>();
        // Corner 1 is the top left one, so its Y is the upper edge; the label's upper edge is
        // measured the same way below.
        var viewTop = scroll.viewport.GetWorldCorners()[1].Y;
        Assert.True(scroll.content.rect.height > scroll.viewport.rect.height, "the text does not scroll");
        // The first pass measures the text as it opened, the second after a trip to the bottom and
        // back. A position of 0 is the bottom and 1 the top.
        for (int pass = 0; pass < 2; pass++)
        {
            float gap = viewTop - label.rectTransform.GetWorldCorners()[1].Y;
            Assert.True(gap >= 9.5f, "the first line is " + gap + " below the box's top, not its inset");
            // to the bottom and back again
            scroll.verticalNormalizedPosition = 0f;
            rig.Step(3);
            scroll.verticalNormalizedPosition = 1f;
            rig.Step(3);
        }
    }

    /// <summary>
    /// A long text shows an arrow at its foot while more lies below, and none once scrolled to the
    /// end or when it all fits; the long and the short text dialogs each close by a tap on their OK.
    /// </summary>
    [Fact]
    public void A_long_text_points_to_more_below_and_the_text_dialogs_close_by_their_OK_button()
    {
        var longText = rig.Popups.CreateLongTextPopup("Terms", string.Join("\n", Enumerable.Repeat("A line of the terms.", 60)));
        rig.Step(4);
        var cue = longText.GetComponentInChildren<ScrollCue>();
        Assert.True(cue.cue.activeSelf, "no arrow while the text runs on");
        // Scrolling to the bottom from code needs some frames before the arrow has reacted.
        cue.scroll.verticalNormalizedPosition = 0f;
        rig.Step(2);
        Assert.False(cue.cue.activeSelf, "the arrow stays at the text's end");
        TapOk(longText);
        Assert.False(longText);

        var fits = rig.Popups.CreateLongTextPopup("Terms", "One line.");
        rig.Step(4);
        Assert.False(fits.GetComponentInChildren<ScrollCue>().cue.activeSelf, "an arrow under a text that fits");
        TapOk(fits);
        Assert.False(fits);

        var shortText = rig.Popups.CreateShortTextPopup("Head", "Body");
        rig.Step(2);
        TapOk(shortText);
        Assert.False(shortText);
    }

    /// <summary>
    /// Finds the OK button by its actual corners, as these dialogs do not share the window the
    /// constants describe. Corners 0 and 2 are opposite, so their average is the button's centre;
    /// the extra step lets the close finish.
    /// </summary>
    void TapOk(UiTextPopup dialog)
    {
        var corners = ((RectTransform)dialog.okButton.transform).GetWorldCorners();
        rig.Tap((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        rig.Step(1);
    }

    /// <summary>
    /// Takes the place of a web view popup and records what it was initialised with, so no page is
    /// loaded.
    /// </summary>
    sealed class PageProbe : UiPopupBase, IWebViewPopup
    {
        public readonly List<string> inits = new();
        public void Init(string titleKey, UrlListManager.WebViewUrl urlType, bool modified) => inits.Add(titleKey + " " + urlType + " " + modified);
    }

    [Fact]
    public void Menu_buttons_open_their_popup_their_page_or_the_not_yet_dialog()
    {
        Templates.Register("Test/Ui/PageProbe", root =>
        {
            UiFactory.Stretch(root.AddComponent<RectTransform>());
            root.AddComponent<PageProbe>();
        });
        // Set before the menu is used, because the manager creates this prefab when a page button
        // is pressed.
        rig.Popups.webViewPopupPrefab = Templates.Get("Test/Ui/PageProbe");
        Templates.Register("Test/Ui/Menu", root =>
        {
            var (_, window) = PopupTemplates.Frame(root, new System.Numerics.Vector2(600, 500), closeIcon: true);
            root.AddComponent<MenuPopup>();
            // One list serves three kinds of button: those that open a popup, those that open a
            // page and those without a function yet. They stand at y = 120, 0 and -120 from the
            // centre, hence the taps at 480, 360 and 240.
            var list = root.AddComponent<ButtonPopupList>();
            var open = UiFactory.CreateButton<UiButton>("Open", window.transform, new System.Numerics.Vector2(0, 120), new System.Numerics.Vector2(300, 70), UiFactory.ButtonColor, "");
            list.buttonPopupList.Add(new ButtonPopupList.ButtonPopup { button = open, popupPrefab = Templates.Get(UiRig.PLAIN) });
            var faq = UiFactory.CreateButton<UiButton>("Faq", window.transform, new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(300, 70), UiFactory.ButtonColor, "");
            // The button's own text key becomes the title key of the page, which is why
            // "common_coin" turns up in the recorded Init call.
            faq.transform.Find("Text").ondraObject.AddComponent<UiText>().localizeKey = "common_coin";
            list.buttonWebViewPopupList.Add(new ButtonPopupList.ButtonWebViewPopup { button = faq, webViewUrl = UrlListManager.WebViewUrl.FAQ });
            var later = UiFactory.CreateButton<UiButton>("Later", window.transform, new System.Numerics.Vector2(0, -120), new System.Numerics.Vector2(300, 70), UiFactory.ButtonColor, "");
            list.notImplementedButtons.Add(later);
        });
        var menu = rig.Popups.CreatePopup<MenuPopup>("Test/Ui/Menu");
        rig.Step();

        rig.Tap(640, 360 + 120);
        Assert.NotNull(rig.Popups.GetPopup<ProbePopup>());
        // The popup is closed before the next tap so that it does not cover the menu's remaining
        // buttons.
        rig.Popups.GetPopup<ProbePopup>().Close();
        rig.Step();

        rig.Tap(640, 360);
        Assert.Equal(new[] { "common_coin FAQ False" }, rig.Popups.GetPopup<PageProbe>().inits);
        rig.Popups.GetPopup<PageProbe>().Close();
        rig.Step();

        rig.Tap(640, 360 - 120);
        var notYet = Assert.Single(rig.Popups.Dialogs);
        // This message is a fixed Japanese text, shown as it is even though English is selected.
        Assert.Equal("この機能はまだ実装されていません。", notYet.bodyText);
        Assert.Equal(PopupManager.PopupCloseType.CLOSE_ICON, notYet.closeType);
        Assert.True(menu);
    }

    [Fact]
    public void The_not_implemented_button_says_so_on_its_scenes_popup_manager()
    {
        // An offset of zero from the canvas centre is (640, 360) on the screen, where the tap
        // goes.
        var button = UiFactory.CreateButton<UiButton>("Soon", rig.Canvas.transform, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200, 80), UiFactory.ButtonColor, "?");
        button.ondraObject.AddComponent<NotImplementedButton>();
        rig.Step();
        rig.Tap(640, 360);
        Assert.Equal(NotImplementedButton.MESSAGE, Assert.Single(rig.Popups.Dialogs).bodyText);
    }

    [Fact]
    public void A_web_view_template_without_a_web_view_is_reported_as_an_error()
    {
        // the start-up registers the real template process-wide: the scene's own template is taken first
        rig.Popups.webViewPopupPrefab = Templates.Get(UiRig.PLAIN);
        using var log = LogCapture.Start();
        // The plain template has no web view component; the call returns normally and the problem
        // appears only in the error log.
        rig.Popups.CreateWebviewPopup("common_coin", UrlListManager.WebViewUrl.NOTICE);
        Assert.Contains(log.Messages(LogType.Error), m => m.Contains("no web view", StringComparison.Ordinal));
    }
}
