/*
 * Runs the title scene from the logo to the main scene against a local server, and checks the ways
 * that path can stop: maintenance, a failed login and a bad server selection. OpenTitle points the
 * addresses at the server and returns once the tap is armed; TapToEnter then taps and waits for
 * the publisher login, after which the game's own login follows. Progress is judged from captured
 * log lines, scene names and open dialogs, so the rig must exist before a scene loads. The last
 * test needs no scene and feeds maintenance files straight to the parser.
 */
using Kestrin;
using Qz.tool;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Framework2;
using Velmor.Game.Tests.Net;
using Velmor.Game.Tests.Server;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Testing;

namespace Velmor.Game.Tests.Title;

/// <summary>
/// Shares the collection that runs alone, because the addresses, the player record and the active
/// scene are static.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class TitleSceneTests
{
    /// <summary>The title against a local server: the logo hands over, the maintenance file is read and the tap armed.</summary>
    static TitleScene OpenTitle(TitleRig rig, ServerUnderTest server, string api = null)
    {
        Settings.Set("server_url", server.BaseUrl);
        // Only the API address can be replaced. The other two always lead to the local server, so
        // a dead API address still leaves the maintenance file readable and the tap can be armed.
        UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = api ?? server.BaseUrl, WebviewBaseUrl = server.BaseUrl };
        SceneManager.LoadScene(LogoScene.SceneName);
        rig.Pump(() => rig.ActiveScene == TitleScene.SceneName);
        var title = EngineObject.FindObjectOfType<TitleScene>();
        Assert.False(title.isTapArmed);   // a tap before the file has arrived does nothing
        // The armed tap doubles as the signal that the maintenance file has been read, so callers
        // may check its result right after this.
        rig.Pump(() => title.isTapArmed);
        return title;
    }

    /// <summary>
    /// Presses and releases at one point. Time is stepped after both, so the press and the release
    /// reach the game in different frames.
    /// </summary>
    static void TapScreen(TitleRig rig)
    {
        rig.Driver.Input.PointerDown(-1, 640, 360);
        rig.Driver.Step(1);
        rig.Driver.Input.PointerUp(-1, 640, 360);
        rig.Driver.Step(1);
    }

    /// <summary>The first tap logs in to the publisher (silently on the desktop) and goes straight on into the game.</summary>
    static void TapToEnter(TitleRig rig)
    {
        // If a login were left over from before, the wait below would end at once and prove
        // nothing about the tap.
        Assert.False(KSSDK_Mgr.IsLogin());
        TapScreen(rig);
        rig.Pump(KSSDK_Mgr.IsLogin);
    }

    static readonly System.Text.RegularExpressions.Regex ProgressLine = new(@"Load Progress:(\d+)%");

    /// <summary>
    /// Reads the percentages in log order, repeats included: "Load Progress:85%" gives 85, and
    /// lines without the pattern are dropped. The query is lazy and runs over the log again on each
    /// enumeration, so take a list when a fixed moment is meant.
    /// </summary>
    static IEnumerable<int> Percentages(TitleRig rig) => rig.Capture.Entries
        .Select(e => ProgressLine.Match(e.Message))
        .Where(m => m.Success)
        .Select(m => int.Parse(m.Groups[1].Value));

    [Fact]
    public void TheBackKeyClosesEachDesktopSheetAndLeavesTheTitleMenuUnderItOpen()
    {
        // The server is declared before the rig, so disposal in reverse order takes the rig and
        // its driver down while the server still exists.
        using var server = new ServerUnderTest();
        using var rig = new TitleRig();
        server.Follow(rig.Driver);
        var native = Velmor.Platform.Desktop.DesktopKestrinHelper.Current;
        // This switch outlives the test, so the finally block turns it off even when an assertion
        // fails.
        native.ShowPagesInWindow = true;
        try
        {
            var title = OpenTitle(rig, server);
            var robot = Velmor.Testing.PlayerRobot.For(rig.Driver);
            var texts = MasterDataManager.Localize;
            var popups = title.titlePopupManager.popupManager;
            robot.TapWidget("MenuButton");
            robot.WaitUntil(() => popups.GetPopup<TitleMenuPopup>() != null, "the title menu");
            var menu = popups.GetPopup<TitleMenuPopup>();

            // Pairs a menu entry with the body text that proves its sheet is open. Both rounds use
            // the same menu instance, so a back key that also closed the menu in the first round
            // would leave the second with nothing to tap.
            foreach (var (entry, body) in new[]
            {
                ("title_menu_inquiry", texts.GetText(Velmor.Platform.Desktop.DesktopAccountSheet.InquiryNoIdMessageKey)),
                ("title_menu_switch_account", texts.GetText(Velmor.Platform.Desktop.DesktopAccountSheet.AccountMessageKey, Velmor.Platform.Desktop.DesktopKestrinAccount.UserName)),
            })
            {
                robot.TapText(texts.GetText(entry));
                robot.WaitForText(body);
                robot.Back();
                robot.WaitUntil(() => !robot.Shows(body), entry + "'s sheet closed by the back key");
                Assert.Empty(Velmor.Platform.Desktop.DesktopAccountSheet.Open);
                // Used as a condition, the popup is true while it exists and false once it has
                // been destroyed; the last wait of this test relies on the same conversion.
                Assert.True(menu, entry + ": the menu under the sheet stays open");
                Assert.Equal(new[] { menu }, popups.Popups().ToArray());   // and nothing opened over it
                // Backing out of the account sheet must not log the player out.
                Assert.True(KSSDK_Mgr.IsLogin());
            }
            // with no sheet the key goes to the menu again
            robot.Back();
            robot.WaitUntil(() => !menu, "the menu closed by the back key");
        }
        finally { native.ShowPagesInWindow = false; }
    }

    [Fact]
    public void ATapLogsInAgainstTheLocalServerAndReachesTheMainScene()
    {
        using var server = new ServerUnderTest();
        using var rig = new TitleRig();
        server.Follow(rig.Driver);
        var title = OpenTitle(rig, server);
        Assert.Equal(Velmor.Master.MasterDataManager.Localize.GetText(TitleScene.VersionKey, TitleScene.VersionNumber), title.versionText.text.text);
        Assert.False(title.userIdText.ondraObject.activeSelf);   // a first start has no user id
        TapToEnter(rig);
        rig.Pump(() => rig.ActiveScene == StartUp.MainSceneName);
        // the gauge goes once the main scene shows its farm
        rig.Pump(() => Velmor.Main.Farm.FarmManager.Instance?.IsInitialized == true && BlockLayer.ProgressBlocker == null);

        Assert.True(LocalSaveDataService.userId > 100000);
        Assert.True(rig.Logged("Login isSuccess: True"));
        Assert.True(rig.Logged("changeSceneOpe completed"));
        Assert.NotNull(EngineObject.FindObjectOfType<Velmor.Main.MainScene>());
        // Comparing the list with its sorted self allows repeats but no step back: 60, 60, 61
        // passes and 61, 60 fails. The steps checked last must all occur, though other values may
        // lie between them.
        var shown = Percentages(rig).ToList();
        // the gauge only goes up, through the chain's fixed steps, to 100
        Assert.Equal(shown.OrderBy(p => p), shown);
        foreach (var step in new[] { 60, 61, 62, 63, 64, 80, 85, 89, 90, 100 }) Assert.Contains(step, shown);
    }

    [Fact]
    public void AStartInTheMainSceneLogsInWithoutAGaugeThenComesBackToIt()
    {
        using var server = new ServerUnderTest();
        using var rig = new TitleRig();
        server.Follow(rig.Driver);
        // OpenTitle is not used here, so the addresses have to be set by hand before the start-up
        // code runs.
        UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = server.BaseUrl, WebviewBaseUrl = server.BaseUrl };
        StartUp.Init();
        SceneManager.LoadScene(StartUp.MainSceneName);
        // The third load is the return to the main scene. The rig counts loads through
        // sceneLoaded, so the count also covers the first entry that was sent away to initialize.
        rig.Pump(() => rig.Loaded.Count == 3);
        Assert.Equal(new[] { StartUp.MainSceneName, StartUp.InitializeSceneName, StartUp.MainSceneName }, rig.Loaded);
        Assert.True(rig.Logged("Login isSuccess: True"));
        Assert.True(LocalSaveDataService.userId > 100000);
        Assert.Empty(Percentages(rig));   // no gauge: the handler only logs
        Assert.Contains(rig.Capture.Entries, e => e.Message.StartsWith("progress: ", StringComparison.Ordinal));
    }

    [Fact]
    public void DuringMaintenanceAnUnlistedPlayerGetsTheNoticeWhoseButtonReloadsTheLoader()
    {
        using var server = new ServerUnderTest();
        // Set before the title opens, because the scene reads the file on its way in. Only 123456
        // is let through, and a fresh player has no such id.
        server.Server.Maintenance.On = true;
        server.Server.Maintenance.AllowedUsers = new[] { 123456 };
        using var rig = new TitleRig();
        server.Follow(rig.Driver);
        var title = OpenTitle(rig, server);
        Assert.True(title.maintenance);
        Assert.Equal(new[] { 123456 }, title.whiteList);
        TapToEnter(rig);
        rig.Driver.Step(2);
        var dialog = Assert.Single(title.titlePopupManager.popupManager.Dialogs);
        Assert.Equal(MasterDataManager.Localize.GetText(TitlePopupManager.MaintenanceTextKey), dialog.bodyText);
        Assert.Equal(MasterDataManager.Localize.GetText(TitlePopupManager.MaintenanceButtonKey), dialog.buttonText);
        Assert.Null(BlockLayer.ProgressBlocker);
        // Neither outcome is logged, which shows that the path stopped before the game's login ran
        // and not that the login failed.
        Assert.False(rig.Logged("Login isSuccess: True") || rig.Logged("Login isSuccess: False"));

        Velmor.Testing.PlayerRobot.For(rig.Driver).TapMainButton(dialog.popup);
        // the flag is up before the boot loader scene has loaded
        Assert.True(GameInitializer.reload);
        Assert.Equal(TitleScene.SceneName, rig.ActiveScene);
        rig.Pump(() => rig.Loaded.Contains(TitlePopupManager.LoaderSceneName), 10);
    }

    [Fact]
    public void AFailedLoginShowsTheNetworkErrorHidesTheGaugeAndKeepsTheTapArmed()
    {
        using var server = new ServerUnderTest();
        using var rig = new TitleRig();
        server.Follow(rig.Driver);
        // the maintenance file comes from the server, the API address leads nowhere
        var title = OpenTitle(rig, server, "http://127.0.0.1:" + LoopbackServer.FreePort());
        // The publisher login succeeds even with a dead API address, so the failure awaited next
        // is that of the game's own login.
        TapToEnter(rig);
        rig.Pump(() => rig.Logged("Login isSuccess: False"));
        rig.Driver.Step(2);
        var dialog = Assert.Single(title.titlePopupManager.popupManager.Dialogs);
        Assert.False(string.IsNullOrEmpty(dialog.bodyText));
        Assert.Null(BlockLayer.ProgressBlocker);
        // The tap stays armed and the gauge is gone, so the player can try again without
        // restarting.
        Assert.True(title.isTapArmed);
        Assert.Equal(TitleScene.SceneName, rig.ActiveScene);
    }

    [Fact]
    public void ABadServerSelectionShowsTheRetryDialogAtStartAndOnEveryTap()
    {
        using var rig = new TitleRig();
        // The request runs to its end before any scene loads, so the title already finds the
        // failed status when it starts.
        Routines.Run(rig.Driver, ServerRedirect.Request("", true));   // no server list: a failed selection
        Assert.NotEqual(0, (int)ServerRedirect.GetStatus());
        SceneManager.LoadScene(LogoScene.SceneName);
        rig.Pump(() => rig.ActiveScene == TitleScene.SceneName);
        rig.Driver.Step(2);
        var title = EngineObject.FindObjectOfType<TitleScene>();
        var popups = title.titlePopupManager.popupManager;
        var first = Assert.Single(popups.Dialogs);
        Assert.Equal(MasterDataManager.Localize.GetText(TitlePopupManager.ReloadTextKey), first.bodyText);
        Assert.Equal(MasterDataManager.Localize.GetText(TitlePopupManager.ReloadButtonKey), first.buttonText);
        Assert.True(first.Dismiss());
        // Waits until the popup manager has no active popup and holds none at all, so that the tap
        // meets the bare title and the dialog found afterwards is a new one.
        rig.Pump(() => title.titlePopupManager.popupManager.GetActivePopupCount() == 0 && !title.titlePopupManager.popupManager.Popups().Any(), 5);
        TapScreen(rig);
        Assert.Equal(MasterDataManager.Localize.GetText(TitlePopupManager.ReloadTextKey), Assert.Single(popups.Dialogs).bodyText);
        // The log covers the whole test, so this shows that neither the start nor the tap tried to
        // fetch a file after the failed selection.
        Assert.DoesNotContain(rig.Capture.Entries, e => e.Message.StartsWith("GetUrl()", StringComparison.Ordinal));
    }

    /// <summary>
    /// The piece before the first comma decides: 503 means maintenance, while 200 or a text that
    /// merely contains 503 does not. Later pieces are user ids, kept in file order. In
    /// "503,1234,100001" the flag is true, 1234 is too short and only 100001 stays.
    /// </summary>
    [Theory]
    [InlineData("200\n", false, new int[0])]
    [InlineData("503", true, new int[0])]
    [InlineData("503,123456,654321\n", true, new[] { 123456, 654321 })]
    [InlineData("503,1234,100001", true, new[] { 100001 })]         // four characters are skipped
    [InlineData("503,00000", true, new[] { 0 })]                     // the only way to let in a player without an id
    [InlineData("503, 100002\r\n,abcdef", true, new[] { 100002 })]   // white space allowed; a piece that is no number is skipped
    [InlineData("maintenance 503", false, new int[0])]
    public void TheMaintenanceFileIsRead(string body, bool maintenance, int[] allowed)
    {
        // The parser returns the flag and adds the ids to the list it is handed, so the list
        // starts empty here.
        var list = new List<int>();
        Assert.Equal(maintenance, TitleScene.ReadMaintenance(body, list));
        Assert.Equal(allowed, list);
    }
}
