using System.Diagnostics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.LocalServer;
using Velmor.LocalServer.State;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Popup.InsufficientItem;
using Velmor.Popup.Production;
using Velmor.Title;
using Velmor.Ui;
using Velmor.Net.Api;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;
using Velmor.Util.Ad;
using Velmor.Util.Language;
using Qz.tool;
using Kestrin;
using Xunit.Abstractions;

namespace Velmor.Game.WindowTests;

/// <summary>
/// The production popups, the item-shortage popup and the reward-video popup in a real window
/// over the farm of a player past the tutorial (records grown on the local server): each in a
/// typical state, kept as screenshots in the run's folder.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ProductionWindowTests
{
    const int CowBarn = 301, Factory = 401, Feed = 100000, Milk = 300000, Cheese = 400000;

    readonly ITestOutputHelper output;

    public ProductionWindowTests(ITestOutputHelper output) => this.output = output;

    static void Run(WindowHarness window, Stopwatch clock, ref double last, Func<bool> done, double seconds = 60)
    {
        var limit = clock.Elapsed.TotalSeconds + seconds;
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < limit, "timed out in " + SceneManager.GetActiveScene().name);
            double now = clock.Elapsed.TotalSeconds;
            window.Step((float)Math.Max(now - last, 1e-4));
            last = now;
        }
    }

    static bool FarmReady() => MainScene.Instance != null && MainScene.Instance.Farm.IsReady;

    static void Frames(WindowHarness window, int n)
    {
        for (int i = 0; i < n; i++) window.Step(1f / 30f);
    }

    static void CloseStartupPopups(WindowHarness window)
    {
        for (int i = 0; i < 120 && !MainScene.Instance.StartupFinished; i++)
        {
            var top = MainScene.Instance.mainPopupManager.popupManager.Popups().LastOrDefault(p => p && p.ondraObject.activeSelf && !p.closeRequested);
            if (top) top.Close();
            window.Step(1f / 30f);
        }
    }

    static int Count(Shot shot, int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(shot.At(x, y))) n++;
        return n;
    }

    static Shot Capture(WindowHarness window, string name)
    {
        Directory.CreateDirectory(GameWindow.ShotFolder);
        var path = Path.Combine(GameWindow.ShotFolder, name + ".png");
        var (pixels, w, h) = window.Capture(1f / 30f, path);
        return new Shot(pixels, w, h, path);
    }

    static FacilityDeco Facility(int id) => FarmManager.PlayerFarm.DecoContoroller.DecoList.OfType<FacilityDeco>().First(d => d.FacilityId == id);

    static bool Panel(Color c) => c.r > 0.9f && c.g > 0.88f && c.b > 0.75f && c.b < 0.92f;

    [WindowFact]
    public void The_production_shortage_and_video_popups_render_over_the_farm()
    {
        var data = Path.Combine(Path.GetTempPath(), "velmor-production-" + Guid.NewGuid().ToString("N"));
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(data, "home"));
        using var server = GameServer.Start(new ServerOptions { Urls = "http://127.0.0.1:0", DataFolder = Path.Combine(data, "server") });
        try
        {
            using var window = WindowHarness.Open(1280, 720);
            Assert.NotNull(window);
            var clock = Stopwatch.StartNew();
            double last = 0;
            GameScenes.Register();
            Settings.Set("server_url", server.BaseUrl);
            UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = server.BaseUrl, WebviewBaseUrl = server.BaseUrl };
            SceneManager.LoadScene(LogoScene.SceneName);
            TitleScene title = null;
            Run(window, clock, ref last, () => (title = EngineObject.FindObjectOfType<TitleScene>()) != null && title.isTapArmed);
            LanguageManager.ChangeLanguage(LanguageManager.GetLangData(Lang.EN));
            TutorialService.SkipMode = true;
            AssetBundleManager.useLocalFile = true;
            title.Tap();
            Run(window, clock, ref last, KSSDK_Mgr.IsLogin);
            title.Tap();
            Run(window, clock, ref last, FarmReady);
            CloseStartupPopups(window);

            // grown on the server: level 10, a factory, feed and milk, products waiting in both showcases
            int userId = LocalSaveDataService.userId;
            var one = JsonUtil.ToObject<UserData1>(server.Store.GetRecord(userId, PlayerState.UserData1Record));
            one.coreData.lv = 10;
            one.coreData.jewelFree = 200;
            one.itemList.items[Feed] = 6;
            one.itemList.items[Milk] = 6;
            one.facilityList.facilities[CowBarn].showcases = new List<int> { Milk, Milk };
            one.facilityList.facilities[Factory] = new FacilityData
            {
                buildCompleted = true,
                slots = new List<FacilitySlotData> { new(), new() },
                showcases = new List<int> { Cheese },
            };
            one.farmData.tiles.Add(new TileData { x = 52, y = 44, decoId = 1040000, facilityId = Factory });
            one.decoList.ownDecos[1040000] = 1;
            server.Store.PutRecords(userId, new Dictionary<string, string> { [PlayerState.UserData1Record] = JsonUtil.ToJson(one) }).GetAwaiter().GetResult();
            BlockLayer.LoadTitleScene();
            Run(window, clock, ref last, () => (title = EngineObject.FindObjectOfType<TitleScene>()) != null && title.isTapArmed);
            title.Tap();
            Run(window, clock, ref last, FarmReady);
            CloseStartupPopups(window);
            var routing = MainScene.GetMainPopupManager();

            // the cow barn: two pens at work, two products waiting, the balloon of pen 0
            Facility(CowBarn).Touch();
            Frames(window, 2);
            var animal = routing.GetPopup<AnimalProductionPopup>();
            Assert.NotNull(animal);
            animal.DragProductionArea(Milk, animal.GetTutorialSlotList()[0]);
            animal.DragProductionArea(Milk, animal.GetTutorialSlotList()[1]);
            animal.SetProgress(0);
            Frames(window, 20);
            var animalShot = Capture(window, "animal_production");
            output.WriteLine("screenshot: " + animalShot.Path);
            Assert.True(Count(animalShot, 200, 150, 1080, 600, Panel) > 20000, "no popup window");
            Assert.True(animalShot.Colours(100, 200, 780, 560) > 40, "the pens show nothing");
            animal.Close();
            Frames(window, 2);

            // the factory: one product running, one queued, one waiting in the showcase
            Facility(Factory).Touch();
            Frames(window, 2);
            var factory = routing.GetPopup<ReservedProductionPopup>();
            Assert.NotNull(factory);
            factory.DragReservedArea(Cheese);
            factory.DragReservedArea(Cheese);
            Frames(window, 20);
            var factoryShot = Capture(window, "factory_production");
            output.WriteLine("screenshot: " + factoryShot.Path);
            Assert.True(factory.productionArea.isSet && factory.ReservedAreas[0].isSet);
            Assert.True(Count(factoryShot, 200, 150, 1080, 600, Panel) > 20000, "no popup window");
            factory.Close();
            Frames(window, 2);

            // the shortage of coins and feed, priced in jewels
            var shortage = new UiHandler.AllItemCounts { coin = 120 };
            shortage.items.Add(Feed, 3);
            routing.ShowInsufficientItemPopup(shortage, 8, () => true);
            Frames(window, 10);
            var shortageShot = Capture(window, "item_shortage");
            output.WriteLine("screenshot: " + shortageShot.Path);
            Assert.True(Count(shortageShot, 540, 170, 740, 260, c => c.g > 0.55f && c.g > c.r + 0.15f) > 3000, "no green pay button");
            routing.GetPopup<InsufficientItemPopup>().Close();
            Frames(window, 2);

            // the reward video over the farm: the desktop's countdown video plays
            long watched = 0;
            routing.ShowUiRewardVideoPopup(AdUtil.Type.FARM_CM, t => watched = t);
            Frames(window, 15);
            var videoShot = Capture(window, "reward_video");
            output.WriteLine("screenshot: " + videoShot.Path);
            Assert.True(Count(videoShot, 0, 0, 1280, 720, c => c.r < 0.25f && c.g < 0.25f && c.b < 0.25f) > 300000, "no dark cover");
            Run(window, clock, ref last, () => watched != 0, 30);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", dataHome);
            Settings.Clear();
            ServerRedirect.Reset();
            UrlListManager.CurrentNew = new UrlListManager.UrlList();
            LocalSaveDataService.entity = null;
            TutorialService.SkipMode = false;
            AssetBundleManager.useLocalFile = false;
            TutorialService.Init(2);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
