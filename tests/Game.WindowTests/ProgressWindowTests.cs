using Velmor.Testing;
using Velmor.Engine;
using Velmor.Main;
using Velmor.Popup;
using Velmor.Popup.Espansion;
using Velmor.Popup.Quest;
using Velmor.Popup.Warehouse;
using Velmor.UserData;
using Xunit.Abstractions;

namespace Velmor.Game.WindowTests;

/// <summary>
/// The level-up, quest, warehouse, warehouse-expansion and farm-expansion popups in a real window
/// over the farm of a player with quests, a stock and a level to take; kept as screenshots.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ProgressWindowTests
{
    const int Wheat = 100000, Corn = 100010, Milk = 300000;

    readonly ITestOutputHelper output;

    public ProgressWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void The_level_up_quest_warehouse_and_expansion_popups_render_over_the_farm()
    {
        using var s = GameSession.Open();
        Assert.NotNull(s);
        s.EditStored(one =>
        {
            one.coreData.lv = 4;
            one.coreData.xp = 0;
            one.coreData.coin = 3000;
            one.itemList.items[Wheat] = 12;
            one.itemList.items[Corn] = 5;
            one.itemList.items[Milk] = 3;
            // one quest cleared, one on its way
            var open = one.questData.quests.Where(q => q.kind != 1).Take(2).ToList();
            if (open.Count > 0) open[0].progress = open[0].goal;
        });
        s.LoginAgain();
        var routing = s.Routing;

        // the quests: rows with their rewards, the cleared one with its receive button
        routing.ShowQuestPopup();
        s.Frames(30);
        var quests = routing.GetPopup<QuestPopup>();
        Assert.NotNull(quests);
        Assert.NotEmpty(quests.Rows);
        var shot = s.Capture(output, "quests");
        Assert.True(shot.Count(200, 150, 1080, 600, Shot.Panel) > 20000, "no quest window");
        Assert.True(shot.Colours(220, 200, 1060, 560) > 40, "the quest rows show nothing");
        quests.Close();
        s.Frames(5);

        // the warehouse with three kinds of items and the sell balloon of one
        routing.ShowWarehousePopup();
        s.Frames(10);
        var warehouse = routing.GetPopup<WarehousePopup>();
        Assert.NotNull(warehouse);
        s.Robot.Tap(warehouse.itemButtonDic[Wheat].GetComponent<Velmor.Ui.UiButton>());
        s.Frames(10);
        shot = s.Capture(output, "warehouse");
        Assert.Equal(6, warehouse.sellItemArea.sellingNumber);
        Assert.True(shot.Colours(200, 150, 1080, 600) > 60, "the warehouse shows nothing");

        // its expansion, over it
        routing.CreateWarehouseExpandPopup(null);
        s.Frames(10);
        Assert.NotNull(routing.GetPopup<WarehouseExpandPopup>());
        shot = s.Capture(output, "warehouse_expansion");
        Assert.True(shot.Count(340, 200, 940, 520, Shot.Panel) > 10000, "no expansion window");
        routing.GetPopup<WarehouseExpandPopup>().Close();
        warehouse.Close();
        s.Frames(5);

        // the farm expansion beside its block
        var expand = Assert.IsType<UiCheckExpandPopup>(routing.ShowUiCheckExpandPopup());
        expand.Init(() => { }, 1);
        s.Frames(10);
        shot = s.Capture(output, "farm_expansion");
        Assert.True(shot.Colours(300, 150, 1100, 600) > 20, "no expansion panel");
        expand.Close();
        s.Frames(5);

        // the level-up: the celebration, then the pages
        var levelUp = Assert.IsType<LevelUpPopup>(routing.ShowLevelUpPopup());
        var cheer = levelUp.characterAnimRoot.GetComponent<UiCelebrationAnimation>();
        var burst = levelUp.levelupAnimRoot.GetComponent<UiCelebrationAnimation>();
        Assert.Equal(UiCelebrationAnimation.CHARACTER, cheer.current);
        Assert.Equal(UiCelebrationAnimation.BURST, burst.current);
        // the farmer jumps and the rays turn: two moments of the celebration differ
        var feet = new List<float>();
        var turns = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            s.Frames(1);
            feet.Add(cheer.character.anchoredPosition.Y);
            turns.Add(burst.rays.localRotation.Z);
        }
        Assert.True(feet.Max() - feet.Min() > UiCelebrationAnimation.JUMP_HEIGHT * 0.5f, "the farmer does not jump");
        Assert.True(turns.Max() - turns.Min() > 0.01f, "the rays do not turn");
        shot = s.Capture(output, "level_up_celebration");
        // the rays' own picture, drawn about as large as they are shown
        var rays = burst.rays.GetComponent<Velmor.Engine.Ui.Image>().sprite;
        Assert.NotNull(rays);
        Assert.True(rays.rect.width >= 1000, "the rays' picture is " + rays.rect.width + " px wide");
        Assert.Contains(cheer.characterImage.sprite, cheer.characterFrames);
        Assert.All(cheer.characterFrames, Assert.NotNull);
        // a golden burst around the banner, the farmer drawn under it (not one flat colour)
        Assert.True(shot.Count(440, 300, 840, 560, c => c.r > 0.75f && c.g > 0.6f && c.b < 0.55f) > 3000, "no golden rays");
        Assert.True(shot.Colours(560, 60, 720, 300) > 30, "no farmer");
        s.Run(() => levelUp.windowShown, 20);
        s.Frames(15);
        shot = s.Capture(output, "level_up");
        Assert.Equal("5", levelUp.levelupContent.levelNext.text);
        Assert.True(shot.Colours(300, 150, 980, 600) > 40, "the level page shows nothing");
        // afterwards the rays go on turning behind the window; the farmer has gone
        Assert.Equal(UiCelebrationAnimation.IDLE, burst.current);
        Assert.True(levelUp.levelupAnimRoot.activeSelf);
        Assert.False(levelUp.characterAnimRoot.activeSelf);
        float before = burst.rays.localRotation.Z;
        s.Frames(10);
        Assert.NotEqual(before, burst.rays.localRotation.Z);
    }
}

/// <summary>The HUD's menu, the transfer code of this device and the jewel detail in a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class MainMenuWindowTests
{
    readonly ITestOutputHelper output;

    public MainMenuWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void The_menu_the_transfer_code_and_the_jewel_detail_are_drawn()
    {
        using var s = GameSession.Open();
        Assert.NotNull(s);
        var menu = s.Routing.ShowMainMenuPopup();
        s.Frames(10);
        var shot = s.Capture("main_menu");
        output.WriteLine("screenshot: " + shot.Path);
        Assert.True(shot.Colours(260, 80, 1020, 640) > 40, "the menu shows nothing");

        s.Robot.Tap(menu.transform.Find("Window").GetComponentsInChildren<Velmor.Engine.Ui.Button>(true)
            .First(b => b.ondraObject.name == "TransferCodeButton"));
        s.Run(() => s.Routing.GetPopup<Velmor.Common.ShowSecretCodeTokenPopup>() is { } p && !string.IsNullOrEmpty(p.secretCodeText.text), 20);
        s.Frames(10);
        shot = s.Capture("transfer_code");
        output.WriteLine("screenshot: " + shot.Path);
        Assert.True(shot.Colours(340, 200, 940, 520) > 20, "no code shown");
        s.Routing.GetPopup<Velmor.Common.ShowSecretCodeTokenPopup>().Close();
        s.Frames(5);

        s.Robot.Tap(menu.transform.Find("Window").GetComponentsInChildren<Velmor.Engine.Ui.Button>(true)
            .First(b => b.ondraObject.name == "JewelDetailButton"));
        s.Frames(10);
        shot = s.Capture("jewel_detail");
        output.WriteLine("screenshot: " + shot.Path);
        Assert.NotNull(s.Routing.GetPopup<Velmor.Common.JewelDetailPopup>());
    }

    [WindowFact]
    public void The_news_and_the_terms_show_their_text_in_the_popup_not_an_empty_frame()
    {
        using var s = GameSession.Open();
        Assert.NotNull(s);
        // the desktop program's browser, recorded (the window harness has none)
        var browser = new List<string>();
        Velmor.Engine.Web.SystemBrowser.Opener = browser.Add;
        // the legal page's address, as the server's settings give it
        Qz.tool.Settings.Set(Velmor.Util.UrlListManager.TermsOfServiceKey, s.Server.BaseUrl + "/legal/terms_of_service.html");
        try
        {
        foreach (var (page, key, name) in new[]
        {
            (Velmor.Util.UrlListManager.WebViewUrl.NOTICE, "title_menu_notice", "web_news"),
            (Velmor.Util.UrlListManager.WebViewUrl.TERMS_OF_SERVICE, "title_menu_terms", "web_terms"),
        })
        {
            var popup = s.Routing.popupManager.CreateWebviewPopup(key, page, false).GetComponent<Velmor.Title.WebViewPopup>();
            s.Run(() => popup.pageScroll.ondraObject.activeSelf, 20);
            s.Frames(5);
            var shot = s.Capture(name);
            output.WriteLine("screenshot: " + shot.Path);
            // what the page shows: its text without the label's own styling tags
            var text = Velmor.Engine.Ui.RichText.Strip(popup.pageText.GetComponent<Velmor.Engine.Ui.Label>().text);
            Assert.False(string.IsNullOrWhiteSpace(text));
            Assert.DoesNotContain("<", text);
            // the page's own heading, not the popup's title again, and no word of how the game is made
            Assert.NotEqual(popup.titleText.GetComponent<Velmor.Engine.Ui.Label>().text, text.Split('\n')[0]);
            Assert.DoesNotContain("server", text, StringComparison.OrdinalIgnoreCase);
            Assert.True(shot.Colours(200, 200, 1080, 560) > 3, name + ": the page area is empty");
            popup.Close();
            s.Frames(3);
        }
        // the local server serves both pages: nothing had to go to the browser
        Assert.Empty(browser);
        }
        finally { Velmor.Engine.Web.SystemBrowser.Opener = null; }
    }

    [WindowFact]
    public void A_long_news_page_scrolls_inside_its_panel_and_the_pages_come_in_the_players_language()
    {
        using var s = GameSession.Open();
        Assert.NotNull(s);
        // the news the server's data folder holds in place of its own
        var notice = Path.Combine(s.Server.Options.DataFolder, "notice.html");
        // the desktop program's browser, recorded (the window harness has none)
        Velmor.Engine.Web.SystemBrowser.Opener = _ => { };
        File.WriteAllText(notice, "<html><body><h1>Farm news</h1>" + string.Concat(Enumerable.Range(1, 40).Select(i => "<p>News line " + i + "</p>")) + "</body></html>");
        try
        {
            var popup = s.Routing.popupManager.CreateWebviewPopup("title_menu_notice", Velmor.Util.UrlListManager.WebViewUrl.NOTICE, false).GetComponent<Velmor.Title.WebViewPopup>();
            var robot = s.Robot;
            s.Run(() => popup.pageScroll.ondraObject.activeSelf || popup.bodyText.ondraObject.activeSelf, 20);
            Assert.True(popup.pageScroll.ondraObject.activeSelf, "no page: " + popup.bodyText.GetComponent<Velmor.Engine.Ui.Label>().text);
            s.Frames(3);
            var viewport = (RectTransform)popup.pageScroll.transform;
            var content = popup.pageScroll.content;
            Assert.StartsWith("Farm news\nNews line 1\n", Velmor.Engine.Ui.RichText.Strip(popup.pageText.GetComponent<Velmor.Engine.Ui.Label>().text));
            // longer than its panel: it starts at its top, and nothing of it is drawn past the panel
            Assert.True(content.rect.height > viewport.rect.height * 1.5f, "the page is " + content.rect.height + " high in a panel of " + viewport.rect.height);
            Assert.True(popup.pageScroll.verticalNormalizedPosition > 0.99f);
            Assert.Empty(Velmor.Ui.ScreenAudit.CheckLastFrame());
            s.Capture("web_news_long_top");
            // the player drags the page up until its end shows, still inside the panel
            var area = robot.Find(viewport);
            var from = new System.Numerics.Vector2(area.Center.X, area.Rect.y + area.Rect.height * 0.2f);
            var to = new System.Numerics.Vector2(area.Center.X, area.Rect.y + area.Rect.height * 0.8f);
            for (int i = 0; i < 12 && popup.pageScroll.verticalNormalizedPosition > 0.001f; i++)
            {
                robot.Drag(from, to);
                s.Frames(10);
            }
            Assert.True(popup.pageScroll.verticalNormalizedPosition <= 0.001f, "the page does not scroll to its end");
            s.Frames(3);
            Assert.Empty(Velmor.Ui.ScreenAudit.CheckLastFrame());
            s.Capture("web_news_long_end");
            popup.Close();
            s.Frames(3);
        }
        finally { File.Delete(notice); }

        // the built-in pages in the player's language
        Velmor.Util.Language.LanguageManager.ChangeLanguage(Velmor.Util.Language.LanguageManager.GetLangData(Lang.JA));
        try
        {
            var faq = s.Routing.popupManager.CreateWebviewPopup("title_menu_faq", Velmor.Util.UrlListManager.WebViewUrl.FAQ, false).GetComponent<Velmor.Title.WebViewPopup>();
            s.Run(() => faq.pageScroll.ondraObject.activeSelf, 20);
            var text = faq.pageText.GetComponent<Velmor.Engine.Ui.Label>().text;
            Assert.Contains("みんなから届いた質問", text);
            Assert.Contains("作物", text);
            Assert.DoesNotContain("Questions", text);
            s.Frames(3);
            s.Capture("web_faq_ja");
            faq.Close();
            s.Frames(3);
        }
        finally
        {
            Velmor.Util.Language.LanguageManager.ChangeLanguage(Velmor.Util.Language.LanguageManager.GetLangData(Lang.EN));
            Velmor.Engine.Web.SystemBrowser.Opener = null;
        }
    }

    [WindowFact]
    public void A_growing_crops_balloon_asks_before_it_shortens_and_the_expansion_dialog_has_only_its_button()
    {
        using var s = GameSession.Open();
        Assert.NotNull(s);
        var farm = Velmor.Main.Farm.FarmManager.PlayerFarm;
        var field = farm.DecoContoroller.GetCropList().First(c => c.CanPlant());
        int crop = Velmor.Master.MasterDataManager.Item.data.Values.Where(i => i.enabled && i.type == 1).OrderBy(i => i.sort).First().id;
        Velmor.UserData.CoreDataService.entity.jewelFree = 50;
        Assert.True(Velmor.UserData.FieldService.Plant(field.FacilityId, crop, () => { }));
        s.Frames(5);
        Velmor.Main.Farm.FarmPanels.CreateCropProgressUi(field);
        s.Frames(10);
        var shot = s.Capture("crop_progress");
        output.WriteLine("screenshot: " + shot.Path);
        var panel = Assert.IsType<Velmor.Main.UiFarmProgress>(Velmor.Main.Farm.FarmPanels.GetUiObject());
        int jewels = Velmor.UserData.CoreDataService.jewel;
        s.Robot.Tap(panel.progressArea.shortenButoon.button);
        s.Frames(10);
        shot = s.Capture("crop_shorten_confirm");
        output.WriteLine("screenshot: " + shot.Path);
        var ask = s.Routing.GetPopup<Velmor.Ui.TimeShortenPopup>();
        Assert.NotNull(ask);
        Assert.Equal(jewels, Velmor.UserData.CoreDataService.jewel);
        ask.Close();
        s.Frames(5);

        var dialog = s.Routing.ShowRewardTextPopupFromKey("farm_mes_expansion_succes", null);
        s.Frames(10);
        shot = s.Capture("expansion_success");
        output.WriteLine("screenshot: " + shot.Path);
        Assert.False(dialog.popup.closeButton.ondraObject.activeSelf);
        s.Robot.TapMainButton(dialog);
        s.Frames(5);
    }
}
