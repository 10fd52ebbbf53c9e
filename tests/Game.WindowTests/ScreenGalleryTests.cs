using System.Net;
using System.Text;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Main;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util.Ad;
using Velmor.Util.Language;
using Velmor.Testing;

namespace Velmor.Game.WindowTests;

/// <summary>
/// The screen gallery: every screen and popup a player past the tutorial reaches, with its usual
/// content, in the three languages and at 16:9, 4:3 and 21:9, saved as PNG files with an index page
/// (index.html) in $VELMOR_GALLERY (else gallery/ in the run's screenshot folder). Each picture's
/// frame also passes the screen checks (<see cref="ScreenAudit"/>): no raw text key, nothing
/// outside the screen, no text outside its panel or covered by what is drawn above it, no text
/// wrapped out of its control, no picture across its frame's edge, no control against the
/// screen's edge, no text in another language, no picture missing; and a popup's picture shows
/// the popup.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class ScreenGalleryTests
{
    static readonly (string name, int width, int height)[] Shapes = { ("16x9", 1280, 720), ("4x3", 1024, 768), ("21x9", 2560, 1080) };
    static readonly Lang[] Languages = { Lang.JA, Lang.EN, Lang.ZH_TW };

    /// <summary>One picture of the gallery.</summary>
    sealed record Entry(string shape, Lang lang, string name, string file, List<ScreenAudit.Finding> findings, string error);

    /// <summary>
    /// VELMOR_GALLERY_ONLY: comma-separated parts of screen names; only the screens whose name holds
    /// one are drawn (the title and the farm are always entered). Empty: every screen.
    /// </summary>
    static readonly string[] Only = (Environment.GetEnvironmentVariable("VELMOR_GALLERY_ONLY") ?? "")
        .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    static bool Wanted(string name) => Only.Length == 0 || Only.Any(o => name.Contains(o, StringComparison.OrdinalIgnoreCase));

    static string Folder => Environment.GetEnvironmentVariable("VELMOR_GALLERY") is { Length: > 0 } dir
        ? Path.GetFullPath(dir)
        : Path.Combine(GameWindow.ShotFolder, "gallery");

    /// <summary>The popups of the main scene, each opened the way the game opens it.</summary>
    static IEnumerable<(string name, Action<MainPopupManager> open)> MainPopups(PlayerRobot robot)
    {
        yield return ("MainMenuPopup", r => r.ShowMainMenuPopup());
        yield return ("OrderPopup", r => r.ShowOrderPopup());
        yield return ("QuestPopup", r => r.ShowQuestPopup());
        yield return ("InboxPopup", r => r.ShowInboxPopup());
        yield return ("SocialPopup", r => r.ShowSocialPopup());
        yield return ("SocialFindUserPopup", r => r.ShowSocialFindUserPopup());
        yield return ("ProfilePopup", r => r.ShowProfilePopup());
        yield return ("EventHistoryPopup", r => r.ShowEventHistoryPopup(LocalSaveDataService.userId));
        yield return ("ShopPopup", r => r.ShowShopPopup());
        yield return ("JewelShopPopup", r => r.ShowJewelShopPopup());

        yield return ("WarehousePopup", r => r.ShowWarehousePopup());
        yield return ("DecoPopup", r => r.ShowDecoPopup());
        yield return ("RecipeDecoPopup", r => r.ShowRecipePopup(MasterDataManager.Recipe.data.Values.First().id));
        yield return ("CharaBookPopup", r => r.ShowCharaBookPopup());
        yield return ("PurlinPopup", r => r.ShowPurlinPopup());
        yield return ("DecoBonusPopup", r => r.ShowDecoBonusPopup());
        yield return ("LevelUpPopup", r => r.ShowLevelUpPopup());
        yield return ("VisitorEventPopup", r => r.ShowVisitorEventPopup(false));
        yield return ("ConfirmFarmCMPopup", r => r.ShowConfirmFarmCMPopupPrefab());
        yield return ("UiRewardVideoPopup", r => r.ShowUiRewardVideoPopup(AdUtil.Type.SHORTEN_BUILD, null));
        yield return ("TimeShortenPopup", r =>
        {
            // as a growing field's balloon opens it: two hours to go, no video on offer
            long now = Velmor.Util.DateTimeUtil.DeviceUnixTime;
            r.ShowShortenPopup().Init(new TimeShortenPopup.ShortenData { startTime = now - 600_000L, unlockTime = now + 2 * 3_600_000L, OnJewelShortenExecuted = () => false });
        });
        yield return ("ReviewCheckPopup", r => r.ShowReviewCheckPopup(() => { }));
        yield return ("FullWarehouseMessage", r => r.ShowFullWarehouseMessage());
        yield return ("TrainItemError", r => r.ShowTrainItemError());
        // after an order-refresh video, the kind with the wait the server gave this player
        yield return ("FinishedVideoMessage", r => r.ShowFinishedVideoMessage(AdUtil.Type.REFRESH_ORDER));
        yield return ("CraftableDecoPopup", r => r.ShowCraftableDecoPopup(MasterDataManager.Recipe.data.Values.First().id, 1, 1, null));
        // the welcome box the player finds in the inbox, received through the inbox's own route: the
        // server draws its contents and the box opens with them (the stored player is put back after)
        yield return ("OpenBoxPopup", r =>
        {
            var box = InboxService.InboxList.FirstOrDefault(e => e.presentType == (int)PresentType.BOX)
                ?? throw new InvalidOperationException("the inbox holds no box");
            var plan = InboxService.CreateGetInboxItemDetail(box, out var fits, out _, out _);
            InboxService.ReceiveInboxItem(plan, fits.Select(e => new InboxId { id = e.id, type = e.type }).ToArray(),
                (received, drawn, at) => { if (drawn != null) new WaitForGetPresentBox(drawn.boxId, drawn.boxItems, at); }, false);
        });
        yield return ("UserHelpPopup", r => _ = new Velmor.Ui.WaitForUserHelp(1));
        yield return ("CharaTalkPopup", r => _ = new Velmor.Ui.WaitForCharaTalk(MasterDataManager.CharaTalk.data.Values.First().groupId));
        yield return ("SystemMessagePopup", r => _ = new Velmor.Ui.WaitForPrintMessage(1));
        yield return ("TextDialog", r => r.popupManager.CreateTextPopupFromKey("net_error_data_update"));
        yield return ("TextCancelDialog", r => r.popupManager.CreateTextPopupFromKey("title_popup_game_end_mes", () => true, null, PopupManager.PopupCloseType.CANCEL_BUTTON));
        yield return ("TextHeaderDialog", r => r.popupManager.CreateTextHeaderPopupFromKey("station_popup_title", "station_help_confirm_mes"));
        // the texts the shop's detail buttons open: a box's recipes and rates (long enough to scroll), a ticket's guide
        yield return ("LongTextDialog", r => r.popupManager.CreateLongTextPopup(MasterDataManager.Localize.GetBoxName(102), ShopDetailsService.GetBoxDetailText(102)));
        yield return ("ShortTextDialog", r => r.popupManager.CreateShortTextPopup(MasterDataManager.Localize.GetItemName(TrainItemServiceBase.CouponItemId),
            MasterDataManager.Localize.GetItemGuide(MasterDataManager.Item.FindById(TrainItemServiceBase.CouponItemId))));
        // the station's repair as the player is asked it: at the station's own price
        yield return ("TextItemCountDialog", r => r.popupManager.CreateTextItemCountPopup(MasterDataManager.Localize.GetText("station_unlock_confirm_mes"), SpriteManager.Instance.itemCoin, StationService.UnlockCoin, () => true));
        yield return ("WarehouseExpandPopup", r => r.CreateWarehouseExpandPopup(null));
        yield return ("InsufficientItemPopup", r => r.ShowInsufficientItemPopup(new UiHandler.AllItemCounts { coin = 120 }, 3, () => true));
        // the pickers and settings other popups open over themselves, through their buttons
        yield return ("ProfileIconSelectPopup", r => Press(robot, r.ShowProfilePopup(), "IconEditButton"));
        yield return ("NicknameSelectPopup", r => Press(robot, r.ShowProfilePopup(), "NicknameEditButton"));
        yield return ("PrivateSettingPopup", r => ((Velmor.Popup.Social.SocialPopup)r.ShowSocialPopup()).OnBtnShowPrivateSetting());
    }

    /// <summary>The farm's overlay panels and the blockers, each with the way it goes again.</summary>
    static IEnumerable<(string name, Action open, Action close)> MainPanels()
    {
        var crop = Velmor.Main.Farm.FarmManager.PlayerFarm?.DecoContoroller?.GetCropList().FirstOrDefault(c => c.CanPlant());
        yield return ("Farm-CropPlantPanel", () => Velmor.Main.Farm.FarmPanels.CreateCropPlantUi(crop), ClosePanel);
        // a seed of the row held: its lifted copy and its tooltip (name, owned count, time, price); held
        // once the panel stands where the player sees it, as a finger can only come down on a drawn seed
        yield return ("Farm-CropPlantPanel-HeldSeed", () => Velmor.Main.Farm.FarmPanels.CreateCropPlantUi(crop), ClosePanel);
        yield return ("Farm-EditFarmPanel", () => Velmor.Main.Farm.FarmPanels.CreateEditFarmUi(), ClosePanel);
        yield return ("Blocker-Progress", () => BlockLayer.ActiveProgressBlocker("download_processing_message"), () => BlockLayer.HideProgressBlocker());
        yield return ("Blocker-FarmChange", () => BlockLayer.ActiveChangeFarmBlocker("Maple Farm", "EN"), () => BlockLayer.HideFarmChangeBlocker());
    }

    static void ClosePanel() => Velmor.Main.Farm.FarmPanels.CloseUi(false);

    /// <summary>Holds the planting panel's first seed once the panel has been drawn a few frames.</summary>
    static Func<bool> HoldFirstSeed()
    {
        int frames = 0;
        return () =>
        {
            if (++frames < 4) return false;
            var panel = Velmor.Engine.EngineObject.FindObjectOfType<Velmor.Main.UiCropPlant>();
            var seed = panel?.dragItemList?.Icons.FirstOrDefault();
            if (seed == null) return false;
            panel.Hold(seed);
            return true;
        };
    }

    [WindowFact]
    public void EveryScreenAndPopupIsDrawnWholeInEveryLanguageAndWindowShape()
    {
        using var session = GameSession.Open();
        Assert.NotNull(session);
        var folder = Folder;
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        var entries = new List<Entry>();

        foreach (var shape in Shapes)
        {
            session.Window.Resize(shape.width, shape.height);
            session.Frames(6);
            foreach (var lang in Languages)
            {
                LanguageManager.ChangeLanguage(LanguageManager.GetLangData(lang));
                // the title, then the farm: both built anew in this language
                BlockLayer.LoadTitleScene();
                var title = session.WaitForTitle();
                session.Frames(4);
                entries.Add(Picture(session, shape.name, lang, "TitleScene", null));
                var popups = title.titlePopupManager.popupManager;
                foreach (var name in new[] { "Popup/TitleMenuPopup", "Popup/SoundSettingPopup", "Popup/NotificationSettingPopup", "Popup/ChangeLanguagePopup", "Popup/StaffCreditPopup", "Popup/ModelChangePopup", "Popup/ShowSecretCodeTokenPopup", "Popup/JewelDetailPopup" })
                {
                    if (!Wanted("Title-" + ShortName(name))) continue;
                    entries.Add(Picture(session, shape.name, lang, "Title-" + ShortName(name), () => popups.CreatePopup<UiPopupBase>(name, false), popups: popups));
                    CloseAll(session, popups);
                }
                if (Wanted("Title-ConfirmExit"))
                {
                    entries.Add(Picture(session, shape.name, lang, "Title-ConfirmExit", () => title.titlePopupManager.ShowConfirmExitPopup(), popups: popups));
                    CloseAll(session, popups);
                }
                session.Robot.TapScreen();
                session.EnterFarm();
                session.Frames(10);
                entries.Add(Picture(session, shape.name, lang, "MainScene", null));
                var routing = session.Routing;
                foreach (var (name, open) in MainPopups(session.Robot))
                {
                    if (!Wanted(name)) continue;
                    // a screen that receives something through the server puts the stored player back after its picture
                    var before = Receives.Contains(name) ? session.StoredRecords() : null;
                    // the box is looked at where it waits for the player's tap
                    Func<bool> ready = name == "OpenBoxPopup" ? () => routing.popupManager.GetPopup<Velmor.Popup.Open.OpenBoxPopup>()?.openAnimation.IsWaitingClick() == true : null;
                    // the reward video's popup opens its video at once, which covers the screen: that picture is the video
                    entries.Add(Picture(session, shape.name, lang, name, () => open(routing), ready, popups: name == "UiRewardVideoPopup" ? null : routing.popupManager));
                    CloseAll(session, routing.popupManager);
                    if (before != null) session.PutStored(before);
                }
                foreach (var (name, open, close) in MainPanels())
                {
                    if (!Wanted(name)) continue;
                    entries.Add(Picture(session, shape.name, lang, name, open, name == "Farm-CropPlantPanel-HeldSeed" ? HoldFirstSeed() : null));
                    close();
                    // the farm-change blocker goes 2 s after its hide
                    session.Frames(name == "Blocker-FarmChange" ? 70 : 4);
                }
                // the farm's states, the visits and the event and station screens of a player further on
                if (FarmScreens(session).Any(s => Wanted(s.name)))
                {
                    var saved = MidGame(session);
                    foreach (var screen in FarmScreens(session))
                    {
                        if (!Wanted(screen.name)) continue;
                        entries.Add(Picture(session, shape.name, lang, screen.name, screen.open, screen.ready, screen.popup ? session.Routing.popupManager : null));
                        try { screen.close?.Invoke(); }
                        catch (Exception e) { entries[^1] = entries[^1] with { error = entries[^1].error ?? "closing: " + e.Message }; }
                        CloseAll(session, session.Routing.popupManager);
                        session.Frames(screen.settle);
                        // coming home from a visit: the next screen is looked at once the farm-change curtain is gone
                        session.Run(() => BlockLayer.FarmChangeBlocker == null, 10);
                    }
                    // the next language starts from the player as the gallery began
                    session.PutStored(saved);
                }
            }
        }
        session.Window.Resize(1280, 720);
        session.Frames(4);

        WriteIndex(folder, entries);
        var failed = entries.Where(e => e.error != null || e.findings.Count > 0).ToList();
        Assert.True(failed.Count == 0, "gallery (" + folder + "): " + string.Join("\n", failed.Select(e =>
            e.shape + " " + e.lang + " " + e.name + ": " + (e.error ?? string.Join("; ", e.findings)))));
    }

    /// <summary>The main popups whose picture receives a present through the server.</summary>
    static readonly HashSet<string> Receives = new() { "OpenBoxPopup" };

    static string ShortName(string template) => template[(template.LastIndexOf('/') + 1)..];

    /// <summary>Presses the button of that name on the popup, as a player's tap does.</summary>
    static void Press(PlayerRobot robot, UiPopupBase popup, string button)
    {
        var found = popup.GetComponentsInChildren<Velmor.Engine.Ui.Button>(true).FirstOrDefault(b => b.ondraObject.name == button)
            ?? throw new InvalidOperationException(popup.ondraObject.name + " has no button " + button);
        robot.Tap(found);
    }

    /// <summary>
    /// The screens that show the farm as the game frames it when it opens (the player's, or a visited
    /// one), and the farm's balloons and gauges shown over that view (their object stands in it).
    /// </summary>
    static readonly HashSet<string> FirstViews = new()
    {
        "MainScene", "Farm-FirstView", "VisitedFarm", "VisitedFarm-Level8",
        "Farm-BuildCompleteIcon", "Farm-BuildProgressBalloon", "Farm-FinishedGoods", "Farm-LongTapGauge",
    };

    static Entry Picture(GameSession session, string shape, Lang lang, string name, Action open, Func<bool> ready = null, PopupManager popups = null)
    {
        string error = null;
        using var capture = LogCapture.Start();
        try
        {
            open?.Invoke();
        }
        catch (Exception e)
        {
            error = e.GetType().Name + ": " + e.Message;
        }
        if (error == null && ready != null)
            try { session.Run(() => ready(), 30); }
            catch (Exception e) { error = "not ready: " + e.Message; }
        session.Frames(SlowScreens.TryGetValue(name, out var frames) ? frames : 8);
        var exceptions = capture.Entries.Where(e => e.Type == LogType.Exception).Select(e => e.Message).ToList();
        if (error == null && exceptions.Count > 0) error = "logged " + exceptions[0];
        var file = Path.Combine(shape, lang.ToString(), name + ".png");
        var path = Path.Combine(Folder, file);
        var (pixels, width, height) = session.Window.Capture(1f / 30f);
        GalleryPng.Save(pixels, width, height, path);
        checking.Start();
        var findings = ScreenAudit.CheckLastFrame();
        findings.AddRange(ScreenAudit.CheckContrast(Velmor.Engine.PresentationWorld.Current.LastFrame, pixels, width, height));
        // where the farm opens (framed by the game) nothing of it stands under the HUD, at the screen's
        // edges neither; a screen that pans the farm to one object brings the farm's other buildings,
        // walkers, signs and far parts under the HUD's corners, as any pan does: there only what a player
        // reads floating over the farm (balloons, the video offer) is held clear of it
        if (!FirstViews.Contains(name)) findings.RemoveAll(f => f.kind is ScreenAudit.Kind.FarmEdgeUnderHud or ScreenAudit.Kind.FarmObjectUnderHud);
        checking.Stop();
        if (popups != null && ScreenAudit.CheckPopupShown(Velmor.Engine.PresentationWorld.Current.LastFrame, popups) is { } none) findings.Add(none);
        return new Entry(shape, lang, name, file, findings, error);
    }

    static readonly System.Diagnostics.Stopwatch checking = new();

    // screens that type their text out or fade in over a while
    static readonly Dictionary<string, int> SlowScreens = new(StringComparer.Ordinal) { ["CharaTalkPopup"] = 90, ["SystemMessagePopup"] = 90, ["LevelUpPopup-Rewards"] = 24 };

    static void CloseAll(GameSession session, PopupManager popups)
    {
        // a reward video the screen started plays over everything: the player closes it
        Velmor.Platform.Desktop.DesktopRewardVideo.Current.Playing?.Close();
        for (int i = 0; i < 12; i++)
        {
            foreach (var d in popups.Dialogs.Where(d => !d.isClosed).ToList()) d.Dismiss();
            var open = popups.Popups().Where(p => p && !p.closeRequested).ToList();
            if (open.Count == 0) break;
            foreach (var p in open) p.Close();
            session.Frames(2);
        }
        session.Frames(2);
    }

    static void WriteIndex(string folder, List<Entry> entries)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Screen gallery</title><style>")
            .Append("body{font-family:sans-serif;margin:16px}figure{display:inline-block;margin:8px;vertical-align:top;width:420px}")
            .Append("img{width:420px;border:1px solid #999}figcaption{font-size:13px}.bad{color:#b00}</style></head><body>")
            .Append("<h1>Screen gallery</h1><p>").Append(entries.Select(e => e.name).Distinct().Count()).Append(" screens, ")
            .Append(entries.Count).Append(" pictures; ").Append(entries.Count(e => e.error != null || e.findings.Count > 0)).Append(" with findings; the checks took ")
            .Append(checking.Elapsed.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)).Append(" s.</p>");
        foreach (var group in entries.GroupBy(e => e.name))
        {
            html.Append("<h2 id=\"").Append(WebUtility.HtmlEncode(group.Key)).Append("\">").Append(WebUtility.HtmlEncode(group.Key)).Append("</h2>");
            foreach (var e in group)
            {
                html.Append("<figure><a href=\"").Append(e.file.Replace('\\', '/')).Append("\"><img src=\"").Append(e.file.Replace('\\', '/')).Append("\"></a><figcaption>")
                    .Append(e.shape).Append(' ').Append(e.lang);
                if (e.error != null) html.Append("<div class=\"bad\">").Append(WebUtility.HtmlEncode(e.error)).Append("</div>");
                foreach (var f in e.findings) html.Append("<div class=\"bad\">").Append(WebUtility.HtmlEncode(f.ToString())).Append("</div>");
                html.Append("</figcaption></figure>");
            }
        }
        html.Append("</body></html>");
        File.WriteAllText(Path.Combine(folder, "index.html"), html.ToString());
    }
}
