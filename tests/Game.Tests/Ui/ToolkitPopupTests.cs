/*
 * Opens dialogs, talks, messages and help pages in a simulated UI and checks what they show, when
 * they react and when they close. The constructor sets up the static table, story and asset state,
 * then a rig that owns canvas, popups, input and device clock, and a sound manager with two tunes.
 * A test creates a popup from the rig's popup manager or through a WaitFor object, then alternates
 * taps, button calls or the back key with stepped frames, because animations and destruction need
 * frames to take effect. A popup converts to false once it is destroyed, which is how the tests
 * see that it has closed. Dispose clears static hooks and records before the rig and the table
 * scope go, so the order there matters.
 */
using Velmor.Util.Ad;
using Velmor.Engine;
using Velmor.Engine.Audio;
using Velmor.Game.Tests.MasterData;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Testing;
using Image = Velmor.Engine.Ui.Image;

namespace Velmor.Game.Tests.Ui;

/// <summary>The time-shorten dialog, character talks, system messages and help pages over the packaged tables and texts.</summary>
[Collection(MasterDataCollection.Name)]
public sealed class ToolkitPopupTests : IDisposable
{
    // a talk group of our own: same speaker, new speaker, new colour, new illustration
    const string TalkRows = """
        {"rows":[
        {"readId":90000,"groupId":900,"charaId":1,"image":1,"bgColor":[200,230,200],"enabled":true,"id":90001},
        {"readId":90000,"groupId":900,"charaId":1,"image":1,"bgColor":[200,230,200],"enabled":true,"id":90002},
        {"readId":90000,"groupId":900,"charaId":2,"image":1,"bgColor":[200,230,200],"enabled":true,"id":90003},
        {"readId":90000,"groupId":900,"charaId":2,"image":1,"bgColor":[250,220,200],"enabled":true,"id":90004},
        {"readId":90000,"groupId":900,"charaId":2,"image":2,"bgColor":[250,220,200],"enabled":true,"id":90005},
        {"readId":10010,"groupId":10,"charaId":9999,"image":1,"bgColor":[220,245,210],"enabled":true,"id":1001}
        ]}
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so this scope exists before the static
    /// loader and language are changed. It is disposed last, after the rig that still uses the
    /// tables.
    /// </summary>
    readonly MasterScope scope = new();
    readonly UiRig rig;
    /// <summary>
    /// Made after the rig, which is told to bring no sound of its own. Tests read the current tune
    /// from it.
    /// </summary>
    readonly SoundManager sound;

    public ToolkitPopupTests()
    {
        MasterScope.UseLanguage(Lang.EN);
        // The previous loader is kept in a local because the replacement hands other names on to
        // it. Calling the property inside the lambda would call the lambda itself without end.
        var packaged = MasterDataManager.LoadPackagedText;
        MasterDataManager.LoadPackagedText = name => name == "Json/chara_talk" ? TalkRows : packaged(name);
        // Must follow the swap above, otherwise the talk table would be read from the packaged
        // text and group 900 would not exist.
        MasterDataManager.LoadAllFromJson();
        // Starts without story records, so help groups count as unread and the first recorded id
        // can be compared exactly.
        StoryService.entity = null;
        rig = new UiRig(withSound: false);
        Velmor.Util.Ab.AssetBundleManager.InitInTitleScene();
        // Only the two tunes the talks switch between get a clip: MAIN, to return to, and TALK,
        // while a talk runs.
        var bgm = new BgmSettings
        {
            bgmSettings = new[] { BgmType.MAIN, BgmType.TALK }
                .Select(type => new BgmSetting { bgmType = type, audioClip = ToneGenerator.Tone(type.ToString(), 1f, 200f), channelCount = 1 }).ToArray(),
        };
        sound = SoundManager.Create(bgm, UiRig.Effects());
        // Pins the clock to a known instant, so the start and unlock times built from Now do not
        // depend on the real time.
        rig.Driver.DeviceClock = DateTimeOffset.FromUnixTimeMilliseconds(10_000_000);
    }

    public void Dispose()
    {
        // This hook is static and one test replaces it. Left in place, it would catch the video
        // requests of later tests.
        UiRouting.ShowRewardVideo = null;
        ClientRecords.Reset();
        rig.Dispose();
        scope.Dispose();
    }

    /// <summary>
    /// Read afresh on each use from the rig's clock, in milliseconds, the same unit as startTime
    /// and unlockTime.
    /// </summary>
    long Now => rig.Driver.DeviceClock.ToUnixTimeMilliseconds();

    /// <summary>
    /// A UiText holds a label component in its own text field, hence the two steps to reach the
    /// string.
    /// </summary>
    static string Text(UiText t) => t.text.text;

    /// <summary>
    /// Goes through the rig's input at one fixed point instead of calling a popup method, so the
    /// popup itself decides whether a tap counts in its present state.
    /// </summary>
    void TapScreen() => rig.Tap(640, 420);

    // ---------------------------------------------------------------- time-shorten dialog

    [Fact]
    public void The_shorten_dialog_shows_time_price_and_message_and_pays_only_through_its_callback()
    {
        var popup = rig.Popups.CreateTimeShortenPopup();
        // Captured by the callback below, so changing it later changes the answer the same open
        // dialog gets. The counter next to it goes up for refused attempts too.
        bool pay = false;
        int paid = 0;
        popup.Init(new TimeShortenPopup.ShortenData
        {
            startTime = Now - 1000, unlockTime = Now + 125_000, canWatchAd = false,
            OnJewelShortenExecuted = () =>
            {
                paid++;
                return pay;
            },
        });
        rig.Step();
        Assert.False(popup.btnWatchAd.ondraObject.activeSelf);
        Assert.Equal("2m 05s", popup.remainingTimeText.GetComponent<Velmor.Engine.Ui.Label>().text);
        // The rate comes from the settings table so the expected price follows it. Part of a unit
        // costs a full jewel: were one jewel worth 60 seconds, 125 seconds would give 2.08 and
        // show 3.
        int perJewel = MasterDataManager.Setting.GetIntValue("jewel_short_sec");
        Assert.Equal(((int)Math.Ceiling(125.0 / perJewel)).ToString(), popup.timeShortenText.GetComponent<Velmor.Engine.Ui.Label>().text);
        Assert.Equal(MasterDataManager.Localize.GetText(TimeShortenPopup.DEFAULT_MESSAGE_KEY), Text(popup.messageText));

        popup.btnUseCurrency.onClick.Invoke();
        rig.Step();
        Assert.True(popup);                                        // a refused payment keeps it open
        pay = true;
        popup.btnUseCurrency.onClick.Invoke();
        rig.Step();
        Assert.False(popup);
        // One call was refused and one accepted. A higher number would mean that a single press
        // had charged twice.
        Assert.Equal(2, paid);
    }

    [Fact]
    public void The_shorten_dialog_closes_when_its_timer_has_run_out_and_keeps_the_template_message_without_a_key()
    {
        var popup = rig.Popups.CreateTimeShortenPopup();
        // Read before Init, since afterwards there would be no way to tell a kept template text
        // from a replaced one.
        var designed = Text(popup.messageText);
        // The unlock time lies one millisecond in the past, so the dialog is over from its first
        // frame and must close without any button.
        popup.Init(new TimeShortenPopup.ShortenData { unlockTime = Now - 1, confirmMessageKey = null });
        Assert.Equal(designed, Text(popup.messageText));
        rig.Step(2);
        Assert.False(popup);
    }

    [Fact]
    public void A_video_shortening_closes_the_dialog_after_its_callback_whatever_the_result()
    {
        Action<long> pending = null;
        UiRouting.ShowRewardVideo = (type, done) => pending = done;
        var popup = rig.Popups.CreateTimeShortenPopup();
        long got = 0;
        popup.Init(new TimeShortenPopup.ShortenData { unlockTime = Now + 60_000, canWatchAd = true, adType = AdUtil.Type.OFFERWALL, OnVideoShortenExecuted = r => got = r });
        popup.btnWatchAd.onClick.Invoke();
        rig.Step();
        // Pressing the button alone must not close the dialog, because the result still has to
        // reach its callback.
        Assert.True(popup);
        pending(-1);                                               // a result the caller treats as failure
        rig.Step();
        // The result arrives unchanged. The dialog does not judge it, so telling success from
        // failure is up to whoever supplied the callback.
        Assert.Equal(-1, got);
        Assert.False(popup);
    }

    [Fact]
    public void Without_a_video_the_jewel_button_stands_in_the_middle_with_its_price_clear_of_the_jewel()
    {
        var popup = rig.Popups.CreateTimeShortenPopup();
        popup.Init(new TimeShortenPopup.ShortenData { startTime = Now - 1000, unlockTime = Now + 3_600_000, canWatchAd = false });
        rig.Step();
        Assert.False(popup.btnWatchAd.ondraObject.activeSelf);
        var button = (RectTransform)popup.btnUseCurrency.transform;
        // Zero is the middle only relative to the button's anchor, so the checks that follow
        // measure real edges in world space.
        Assert.Equal(0f, button.anchoredPosition.X);
        // the jewel and the price side by side (as laid out in world space), the pair about the button's middle
        static (float left, float right) Span(Transform t)
        {
            // Corner 0 is the bottom left and corner 2 the top right, so their X values are the
            // left and right edges whatever the pivot.
            var c = ((RectTransform)t).GetWorldCorners();
            return (c[0].X, c[2].X);
        }
        var whole = Span(button);
        var middle = (whole.left + whole.right) / 2;
        var jewel = Span(button.Find("Price/JewelIcon"));
        var price = Span(popup.timeShortenText.transform);
        // Price left minus jewel right is the gap between them. It turns negative when they
        // overlap, so the one comparison covers both overlap and a gap under 8.
        Assert.True(price.left - jewel.right >= 8, $"the price starts {price.left - jewel.right} after the jewel");
        Assert.True(Math.Abs((jewel.left + price.right) / 2 - middle) < 2, "the pair is centred on the button");
        // A pair wider than the button could still be centred and well spaced. This check catches
        // a jewel that sticks out past the left edge.
        Assert.True(jewel.left > whole.left && jewel.left < middle, "the jewel stands left of the button's middle, inside it");
    }

    // ---------------------------------------------------------------- character talk

    sealed class Watch
    {
        /// <summary>
        /// These are the values at rest: window fully open, no cover, picture fully visible. A
        /// value that comes back unchanged shows that its animation never ran.
        /// </summary>
        public float minWindow = 1f, maxCover, minPicture = 1f;
    }

    /// <summary>Steps until the popup waits for a tap (or is gone), noting the animations seen on the way.</summary>
    Watch RunUntilWaiting(CharaTalkPopup popup)
    {
        // The waiting flag is tested before the first step, so a popup that already waits returns
        // the resting values at once. After 600 frames the loop gives up silently, and the
        // caller's assertions must notice that the popup is stuck.
        var w = new Watch();
        for (int i = 0; i < 600 && popup && !popup.isWaiting; i++)
        {
            rig.Step();
            // The step may have destroyed the popup, and its window, cover and picture must not be
            // read after that.
            if (!popup) break;
            w.minWindow = Math.Min(w.minWindow, popup.messageWindow.localScale.Y);
            w.maxCover = Math.Max(w.maxCover, popup.fadeImage.alpha);
            w.minPicture = Math.Min(w.minPicture, popup.talkImageGroup.alpha);
        }
        return w;
    }

    [Fact]
    public void A_talk_plays_its_lines_one_tap_at_a_time_and_animates_only_what_changes()
    {
        // The last argument is the tune to go back to when the talk ends, which the final
        // assertion checks. TALK already plays when the constructor returns, before any frame.
        var wait = new WaitForCharaTalk(900, CharaTalkPopup.FadeType.Normal, null, BgmType.MAIN);
        Assert.Equal(BgmType.TALK, sound.currentBgmSource.Type);
        var popup = wait.popup;
        TapScreen();                                               // taps during the opening do nothing
        RunUntilWaiting(popup);
        Assert.Equal(90001, popup.CurrentLineId);
        Assert.Equal(MasterDataManager.Localize.GetTalkCharaName(1), Text(popup.nameTextUi));
        Assert.Equal(MasterDataManager.Localize.GetTalkContent(90001), Text(popup.bodyTextUi));
        Assert.True(popup.arrowTextUi.ondraObject.activeSelf);
        Assert.True(popup.skipButton.ondraObject.activeSelf);
        // the background covers the popup, also after the window has changed shape (4:3 here)
        var own = (RectTransform)popup.transform;
        // Sizes are compared with the popup's own rectangle and not with fixed numbers, so the
        // same check holds before and after the screen changes.
        Assert.Equal((own.rect.width, own.rect.height), (popup.background.rectTransform.rect.width, popup.background.rectTransform.rect.height));
        rig.Driver.SetScreen(1024, 768);
        rig.Step(2);
        Assert.Equal((own.rect.width, own.rect.height), (popup.background.rectTransform.rect.width, popup.background.rectTransform.rect.height));
        Assert.Equal(0f, popup.background.rectTransform.anchoredPosition.X);

        TapScreen();
        var same = RunUntilWaiting(popup);                         // same speaker, picture and colour
        Assert.Equal(90002, popup.CurrentLineId);
        // Exact equality with the starting values means that no frame moved the window, cover or
        // picture.
        Assert.Equal((1f, 0f, 1f), (same.minWindow, same.maxCover, same.minPicture));

        TapScreen();
        var speaker = RunUntilWaiting(popup);
        Assert.Equal(90003, popup.CurrentLineId);
        // Values are sampled once per frame and may step over exact zero, so nearly closed is
        // enough.
        Assert.True(speaker.minWindow < 0.1f, "the window closes and reopens for a new speaker");
        // Row 90003 changes charaId from 1 to 2 but keeps image 1 and the colour. A new speaker
        // alone must therefore leave picture and cover untouched.
        Assert.Equal((0f, 1f), (speaker.maxCover, speaker.minPicture));

        TapScreen();
        var colour = RunUntilWaiting(popup);
        // Row 90004 differs from the one before only in bgColor, so the cover is the one thing
        // that may move.
        Assert.True(colour.maxCover > 0.9f, "the cover fades in and out around a colour change");
        Assert.Equal((1f, 1f), (colour.minWindow, colour.minPicture));
        // The table gives colours as 0 to 255 and the engine uses 0 to 1, so 250 becomes 250/255,
        // about 0.98. Alpha is always 1 here.
        Assert.Equal(new Color(250 / 255f, 220 / 255f, 200 / 255f, 1f), popup.background.color);

        TapScreen();
        var picture = RunUntilWaiting(popup);
        // Row 90005 keeps speaker and colour and goes from image 1 to 2, which isolates the
        // picture fade.
        Assert.True(picture.minPicture < 0.1f, "the illustration fades for a new picture");

        TapScreen();
        // 90005 was the group's last row, so this tap ends the talk. The wait is released first,
        // and the popup object is gone a frame later.
        Assert.True(rig.Driver.StepUntil(() => !wait.keepWaiting, 600));
        rig.Step();
        Assert.False(popup);
        Assert.Equal(BgmType.MAIN, sound.currentBgmSource.Type);
    }

    [Theory]
    [InlineData("talk", 2)]                                        // the background still sliding in
    [InlineData("talk", 20)]                                       // the window opening, the line still blank
    [InlineData("message", 2)]                                     // the window opening
    [InlineData("message", 40)]                                    // the first page's body fading in
    public void Taps_while_the_first_words_appear_are_ignored_and_the_first_tap_after_goes_on(string kind, int framesBefore)
    {
        // Exactly one of these two is set, and each later choice between talk and message relies
        // on that.
        var talk = kind == "talk" ? new WaitForCharaTalk(900) : null;
        var message = kind == "message" ? new WaitForPrintMessage(1) : null;
        bool Waits() => talk != null ? talk.popup.isWaiting : message.popup.IsWaitingForTap;
        rig.Step(framesBefore);
        // Guards the case itself. If the animations became shorter than framesBefore, the taps
        // below would land on finished words and the test would prove nothing.
        Assert.False(Waits(), "the words had already appeared: the case is not shown");
        // taps during the animations count for nothing: the words keep appearing at their pace
        var bodyGroup = talk != null ? talk.popup.bodyTextGroup : message.popup.bodyTextGroup;
        // Two taps with frames between them, because a first could complete the animation and a
        // second then turn the page.
        TapScreen();
        rig.Step(2);
        TapScreen();
        rig.Step(2);
        Assert.False(Waits(), "a tap during the animation made the words show at once");
        Assert.True(rig.Driver.StepUntil(Waits, 300), "the words never appeared");
        // and the page or line shown is still the first: no tap was kept for later
        Assert.Equal(1f, bodyGroup.alpha);
        Assert.False(string.IsNullOrEmpty(Text(talk != null ? talk.popup.bodyTextUi : message.popup.bodyTextUi)));
        // 90001 is the first row of group 900, and msgCount counts pages from 0. Any other value
        // means that an early tap had turned something.
        Assert.Equal(talk != null ? 90001 : 0, talk != null ? talk.popup.CurrentLineId : message.popup.msgCount);
        // A stored tap might be replayed only some frames after the words appear, so the waiting
        // state has to last.
        rig.Step(10);
        Assert.True(Waits(), "a tap made during the animation turned the line once it appeared");

        TapScreen();                                               // the first tap after it goes on
        // Message group 1 has two pages, so its tap leads to page 1. The second condition would
        // also accept a group that closes after one page.
        if (talk != null)
        {
            Assert.True(rig.Driver.StepUntil(() => talk.popup.CurrentLineId == 90002, 200));
            Assert.False(talk.popup.isWaiting);
        }
        else Assert.True(rig.Driver.StepUntil(() => message.popup.msgCount == 1 || !message.keepWaiting, 200));
    }

    [Fact]
    public void The_back_key_asks_to_skip_and_a_confirmed_skip_ends_the_talk_as_usual()
    {
        var wait = new WaitForCharaTalk(900);
        var popup = wait.popup;
        rig.Step(5);                                               // while the first line is on its way
        // True means that a popup handled the key. Here the talk answers it by opening the
        // confirmation, not by closing.
        Assert.True(rig.Popups.OnBackKeyDown());
        rig.Step();
        var check = rig.Popups.GetPopup<UiCharaTakSkipCheckPopup>();
        Assert.NotNull(check);
        Assert.True(rig.Popups.OnBackKeyDown());                   // the key closes the confirmation first
        rig.Step();
        Assert.Null(rig.Popups.GetPopup<UiCharaTakSkipCheckPopup>());

        // The skip button is the second way to the same confirmation. It is looked up again below
        // because the first one was destroyed.
        popup.skipButton.onClick.Invoke();
        rig.Step();
        rig.Popups.GetPopup<UiCharaTakSkipCheckPopup>().buttonOk.onClick.Invoke();
        // A confirmed skip still runs the talk's closing, so the wait ends some frames later and
        // not at once.
        Assert.True(rig.Driver.StepUntil(() => !wait.keepWaiting, 400));
        Assert.Equal(BgmType.TALK, sound.currentBgmSource.Type);  // NONE keeps the talk music
        rig.Step();
        Assert.False(popup);
    }

    // ---------------------------------------------------------------- system messages

    [Theory]
    [InlineData(2, 1)]                                             // one page
    [InlineData(1, 2)]                                             // two pages
    public void Message_pages_turn_on_taps_once_shown_and_the_last_tap_closes(int groupId, int pages)
    {
        // The ids come in page order and are used as such below. The count check makes sure the
        // packaged group still fits the case.
        var ids = MasterDataManager.SystemMsg.GetMessageIds(groupId);
        Assert.Equal(pages, ids.Count);
        var wait = new WaitForPrintMessage(groupId);
        var popup = wait.popup;
        TapScreen();                                               // while the window opens: the page shows, none is turned
        // The arrow shows that the page has finished appearing and that the next tap will count.
        Assert.True(rig.Driver.StepUntil(() => popup.arrowTextUi.ondraObject.activeSelf, 400));
        Assert.Equal(0, popup.msgCount);
        Assert.Equal(MasterDataManager.Localize.GetSystemMessageTitle(ids[0]), Text(popup.titleTextUi));
        // Page 0 has been checked above, so a one-page group skips this loop. With two pages it
        // runs once: the first tap takes msgCount to 1, the second leaves it there.
        for (int page = 1; page < pages; page++)
        {
            TapScreen();
            Assert.Equal(page, popup.msgCount);
            TapScreen();                                           // during the body's fade-in: it shows whole, no page turns
            Assert.Equal(page, popup.msgCount);
            Assert.Equal(MasterDataManager.Localize.GetSystemMessageContent(ids[page]), Text(popup.bodyTextUi));
            Assert.True(rig.Driver.StepUntil(() => popup.arrowTextUi.ondraObject.activeSelf, 400));
        }
        TapScreen();
        Assert.True(rig.Driver.StepUntil(() => !wait.keepWaiting, 400));
        rig.Step();
        Assert.False(popup);
    }

    // ---------------------------------------------------------------- help pages

    [Fact]
    public void Help_pages_move_with_arrows_offer_ok_on_the_last_and_record_their_read_id_once()
    {
        var wait = new WaitForUserHelp(1);
        var popup = wait.popup;
        rig.Step(2);
        Assert.Equal(3, popup.Pages.Count);
        Assert.Equal(MasterDataManager.Localize.GetText("user_help_title_11"), Text(popup.titleText));
        // The picture's name carries its number and the language chosen in the constructor. A
        // missing sprite gives null and fails the comparison without throwing.
        Assert.Equal("image_help_11_en", popup.Pages[0].helpImage.sprite?.name);
        Assert.Equal((false, true, true, false), (popup.prevArrowButton.ondraObject.activeSelf, popup.nextArrowButton.ondraObject.activeSelf,
            popup.nextButton.ondraObject.activeSelf, popup.okButton.ondraObject.activeSelf));

        popup.nextArrowButton.onClick.Invoke();
        Assert.False(popup.nextButton.ondraObject.activeSelf);    // a frame without next and OK after a page change
        Assert.True(rig.Popups.OnBackKeyDown());
        // The key is taken in the frame when neither next nor OK is offered, yet the page stays at
        // 1. One fast double press therefore cannot skip a page.
        Assert.Equal(1, popup.CurrentPage);
        rig.Step();
        Assert.True(rig.Popups.OnBackKeyDown());                   // the back key turns the page ...
        rig.Step();
        Assert.Equal(2, popup.CurrentPage);
        Assert.True(popup.okButton.ondraObject.activeSelf);
        Assert.False(popup.nextArrowButton.ondraObject.activeSelf);
        Assert.True(popup.prevArrowButton.ondraObject.activeSelf);
        Assert.Equal(new[] { false, false, true }, popup.scrollIndicatorList.indicatorList.Select(d => d.IsSelected));

        // Reaching the last page is not enough to count as read. The id is recorded on closing
        // from there.
        Assert.False(StoryService.IsGeneralRead(20001));
        Assert.True(rig.Popups.OnBackKeyDown());                   // ... and closes on the last one
        Assert.False(wait.keepWaiting);
        // The story record was null at the start, so by now it must exist and hold this id a
        // single time.
        Assert.Equal(new[] { 20001 }, StoryService.entity.generalStories);
        rig.Step();
        Assert.False(popup);
    }

    [Fact]
    public void A_help_button_opens_its_group_by_itself_only_while_it_is_unread()
    {
        var button = UiFactory.CreateButton<UiButton>("Help", rig.Canvas.transform, default, new System.Numerics.Vector2(60, 60), Color.white, "?");
        var help = button.ondraObject.AddComponent<ShowUserHelpButton>();
        // Set before the next step, since the button opens its group in a later frame and needs
        // the number by then.
        help.groupId = 7;
        rig.Step();
        var popup = rig.Popups.GetPopup<UserHelpPopup>();
        Assert.NotNull(popup);
        Assert.Single(popup.Pages);
        rig.Step();
        Assert.True(popup.okButton.ondraObject.activeSelf);        // one page: OK after a frame, no arrows
        Assert.False(popup.prevArrowButton.ondraObject.activeSelf || popup.nextArrowButton.ondraObject.activeSelf);
        popup.okButton.onClick.Invoke();
        rig.Step();

        // A new button for the same group, which shows that the read state belongs to the story
        // records and not to the button.
        var again = UiFactory.CreateButton<UiButton>("Help2", rig.Canvas.transform, default, new System.Numerics.Vector2(60, 60), Color.white, "?");
        again.ondraObject.AddComponent<ShowUserHelpButton>().groupId = 7;
        rig.Step();
        Assert.Null(rig.Popups.GetPopup<UserHelpPopup>());         // read: no automatic opening
        again.onClick.Invoke();
        Assert.NotNull(rig.Popups.GetPopup<UserHelpPopup>());      // a tap still opens it
    }

    [Fact]
    public void Help_pages_close_with_the_popup_whose_help_button_opened_them()
    {
        var robot = PlayerRobot.For(rig.Driver);
        // met for the first time: the feature's help opens by itself over it
        var feature = rig.Create("Feature");
        // Group 7 is still unread in this test, so the help opens by itself once frames run.
        PopupTemplates.HelpButton(feature.transform.Find("Window").GetComponent<Image>(), 7);
        rig.Step(2);
        var first = rig.Popups.GetPopup<UserHelpPopup>();
        Assert.NotNull(first);
        feature.Close();
        rig.Step(2);
        Assert.False(first);
        Assert.Null(rig.Popups.GetPopup<UserHelpPopup>());
        // Being closed along with its owner does not mark the help as read. The next two parts
        // rely on this, because group 7 must still be unread.
        Assert.False(StoryService.IsGeneralRead(MasterDataManager.UserHelp.GetHelpGroup(7).First().readId));   // closed unread

        // opened by a tap on the help button, then the feature closes under it
        var again = rig.Create("FeatureAgain");
        // Switched off before the first frame. The unread group would otherwise open by itself and
        // the tap would not be what opened it.
        PopupTemplates.HelpButton(again.transform.Find("Window").GetComponent<Image>(), 7).GetComponent<ShowUserHelpButton>().autoOpen = false;
        robot.Frame(2);
        robot.TapWidget("FeatureAgain/Window/HelpButton");
        var tapped = rig.Popups.GetPopup<UserHelpPopup>();
        Assert.NotNull(tapped);
        again.Close();
        robot.Frame(2);
        Assert.False(tapped);

        // help closed by its own OK leaves its feature open
        var third = rig.Create("FeatureThird");
        PopupTemplates.HelpButton(third.transform.Find("Window").GetComponent<Image>(), 7);
        // The help opens by itself, and its OK button appears a frame after that, so the robot has
        // to wait before it can tap.
        robot.Frame(3);
        robot.TapWidget("OkButton");
        robot.Frame(2);
        Assert.Null(rig.Popups.GetPopup<UserHelpPopup>());
        // The link runs one way: the feature takes its help along, but the help does not take the
        // feature.
        Assert.True(third);
        third.Close();
        robot.Frame(2);
    }

    /// <summary>
    /// The language part is the enum name in lower case with its underscore kept, so ZH_TW becomes
    /// zh_tw.
    /// </summary>
    [Theory]
    [InlineData(3, Lang.ZH_TW, "image_help_3_zh_tw")]
    [InlineData(11, Lang.JA, "image_help_11_ja")]
    public void Help_pictures_are_named_by_number_and_language(int picture, Lang lang, string name) =>
        Assert.Equal(name, UserHelpPopup.ImageName(picture, lang));
}
