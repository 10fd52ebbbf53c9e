using Velmor.Engine;
using Velmor.Game.Tests.Main;
using Velmor.Game.Tests.Server;
using Velmor.Game.Tests.Title;
using Velmor.LocalServer.State;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Popup.Production;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;
using Velmor.Title;
using Velmor.Common;

using Velmor.Testing;

namespace Velmor.Game.Tests.Production;

/// <summary>
/// The production popups in the running game against the local server: a player past the tutorial
/// feeds the cow barn, finishes it for jewels and collects the milk, queues a product in the
/// factory, finishes it and collects it; after a new login the farm holds what was made.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class ProductionEndToEndTests
{
    internal static void EnterFarm(TitleRig rig, ServerUnderTest server, TitleScene title = null)
    {
        var robot = Velmor.Testing.PlayerRobot.For(rig.Driver);
        if (title == null) MainRoadTests.EnterFromTitle(rig, server, robot);
        else robot.Tap(robot.Screen.center);
        rig.Pump(() => rig.ActiveScene == StartUp.MainSceneName && MainScene.Instance != null && !MainScene.Instance.IsPaused);
        // what the start-up chain opens (the notice page, the day's bonus) is closed by its close button
        Velmor.Testing.GameSteps.CloseUntil(robot, () => MainScene.Instance.StartupFinished, "the end of the start-up popups");
        rig.Driver.Step(3);
    }

    /// <summary>Back to the title (the pending batch goes out) and in again: a new login.</summary>
    internal static void LoginAgain(TitleRig rig, ServerUnderTest server)
    {
        BlockLayer.LoadTitleScene();
        rig.Pump(() => rig.ActiveScene == TitleScene.SceneName);
        TitleScene title = null;
        rig.Pump(() => (title = EngineObject.FindObjectOfType<TitleScene>()) != null && title.isTapArmed);
        EnterFarm(rig, server, title);
    }

    static FacilityDeco Facility(int facilityId) =>
        FarmManager.PlayerFarm.DecoContoroller.DecoList.OfType<FacilityDeco>().First(d => d.FacilityId == facilityId);

    static T OpenPopup<T>(TitleRig rig, int facilityId) where T : ProductionPopupBase
    {
        // tapped where the facility stands on the farm
        var robot = PlayerRobot.For(rig.Driver);
        var facility = Facility(facilityId);
        robot.TapDecoration(facility);
        robot.WaitUntil(() => MainScene.GetMainPopupManager().GetPopup<T>(), typeof(T).Name);
        robot.ReadHelp(onlyIfShown: true);   // its help, the first time
        return MainScene.GetMainPopupManager().GetPopup<T>();
    }

    [Fact]
    public void FeedingCollectingAndAFactoryProductAreThereAfterANewLogin()
    {
        var clock = new FollowingClock();
        using var server = new ServerUnderTest(o => o.Clock = clock);
        using var rig = new TitleRig();
        clock.Source = () => rig.Driver.DeviceClock;
        TutorialService.SkipMode = true;
        AssetBundleManager.useLocalFile = true;
        try
        {
            EnterFarm(rig, server);
            // the player grows up on the server: level 10, a built factory, feed and milk in the warehouse
            int userId = LocalSaveDataService.userId;
            var store = server.Server.Store;
            var one = JsonUtil.ToObject<UserData1>(store.GetRecord(userId, PlayerState.UserData1Record));
            one.coreData.lv = 10;
            one.coreData.jewelFree = 200;
            one.itemList.items[ProductionRig.Feed] = 5;
            one.itemList.items[ProductionRig.Milk] = 5;
            ProductionRig.AddFactory(one);
            store.PutRecords(userId, new Dictionary<string, string> { [PlayerState.UserData1Record] = JsonUtil.ToJson(one) }).GetAwaiter().GetResult();
            LoginAgain(rig, server);
            Assert.Equal(5, ItemListService.CountItem(ProductionRig.Feed));

            // the cow barn: feed pen 0, finish it for jewels, collect the milk
            var animal = OpenPopup<AnimalProductionPopup>(rig, ProductionRig.CowBarn);
            var pen = animal.GetTutorialSlotList()[0];
            animal.DragProductionArea(ProductionRig.Milk, pen);
            Assert.True(pen.isSet);
            animal.SetProgress(0);
            Assert.True(animal.Shorten());
            var milk = animal.GetTutorialShowcaseList()[0];
            Assert.True(animal.AddTakeItem(milk));
            animal.TakeItem();
            animal.Close();
            rig.Driver.Step(2);

            // the factory: queue cheese, finish it for jewels, collect it
            var factory = OpenPopup<ReservedProductionPopup>(rig, ProductionRig.Factory);
            factory.DragReservedArea(ProductionRig.Cheese);
            Assert.True(factory.productionArea.isSet);
            Assert.True(factory.Shorten());
            Assert.True(factory.AddTakeItem(factory.GetTutorialShowcase()));
            factory.TakeItem();
            factory.Close();
            rig.Driver.Step(2);
            Assert.Equal(1, ItemListService.CountItem(ProductionRig.Cheese));

            LoginAgain(rig, server);
            Assert.Equal(4, ItemListService.CountItem(ProductionRig.Feed));
            Assert.Equal(5, ItemListService.CountItem(ProductionRig.Milk));   // one made, one used for the cheese
            Assert.Equal(1, ItemListService.CountItem(ProductionRig.Cheese));
            Assert.Empty(FacilityService.GetFacility(ProductionRig.CowBarn).showcases ?? new List<int>());
            Assert.Empty(FacilityService.GetFacility(ProductionRig.Factory).showcases ?? new List<int>());
            Assert.DoesNotContain(server.Log.Lines, l => l.level >= Microsoft.Extensions.Logging.LogLevel.Warning && l.text.Contains("refus", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            TutorialService.SkipMode = false;
            TutorialService.Init(2);
            AssetBundleManager.useLocalFile = false;
            ClientRecords.Reset();
        }
    }
}
