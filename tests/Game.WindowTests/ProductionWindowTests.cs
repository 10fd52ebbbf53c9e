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

    static FacilityDeco Facility(int id) => FarmManager.PlayerFarm.DecoContoroller.DecoList.OfType<FacilityDeco>().First(d => d.FacilityId == id);

    [WindowFact]
    public void The_production_shortage_and_video_popups_render_over_the_farm()
    {
        using var s = GameSession.Open();
        Assert.NotNull(s);
        {
            var window = s.Window;
            // grown on the server: level 10, a factory, feed and milk, products waiting in both showcases
            s.EditStored(one =>
            {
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
                one.farmData.tiles.Add(new TileData { x = 54, y = 45, decoId = 1040000, facilityId = Factory });
                one.decoList.ownDecos[1040000] = 1;
            });
            s.LoginAgain();
            var routing = MainScene.GetMainPopupManager();

            // the cow barn: two pens at work, two products waiting, the balloon of pen 0
            Facility(CowBarn).Touch();
            s.Frames(2);
            var animal = routing.GetPopup<AnimalProductionPopup>();
            Assert.NotNull(animal);
            animal.DragProductionArea(Milk, animal.GetTutorialSlotList()[0]);
            animal.DragProductionArea(Milk, animal.GetTutorialSlotList()[1]);
            animal.SetProgress(0);
            s.Frames(20);
            var animalShot = s.Capture("animal_production");
            output.WriteLine("screenshot: " + animalShot.Path);
            Assert.True(animalShot.Count(200, 150, 1080, 600, Shot.Panel) > 20000, "no popup window");
            Assert.True(animalShot.Colours(100, 200, 780, 560) > 40, "the pens show nothing");
            animal.Close();
            s.Frames(2);

            // the factory: one product running, one queued, one waiting in the showcase
            Facility(Factory).Touch();
            s.Frames(2);
            var factory = routing.GetPopup<ReservedProductionPopup>();
            Assert.NotNull(factory);
            factory.DragReservedArea(Cheese);
            factory.DragReservedArea(Cheese);
            s.Frames(20);
            var factoryShot = s.Capture("factory_production");
            output.WriteLine("screenshot: " + factoryShot.Path);
            Assert.True(factory.productionArea.isSet && factory.ReservedAreas[0].isSet);
            Assert.True(factoryShot.Count(200, 150, 1080, 600, Shot.Panel) > 20000, "no popup window");
            factory.Close();
            s.Frames(2);

            // the shortage of coins and feed, priced in jewels
            var shortage = new UiHandler.AllItemCounts { coin = 120 };
            shortage.items.Add(Feed, 3);
            routing.ShowInsufficientItemPopup(shortage, 8, () => true);
            s.Frames(10);
            var shortageShot = s.Capture("item_shortage");
            output.WriteLine("screenshot: " + shortageShot.Path);
            Assert.True(shortageShot.Count(540, 170, 740, 260, c => c.g > 0.55f && c.g > c.r + 0.15f) > 3000, "no green pay button");
            routing.GetPopup<InsufficientItemPopup>().Close();
            s.Frames(2);

            // the reward video over the farm: the desktop's countdown video plays
            long watched = 0;
            routing.ShowUiRewardVideoPopup(AdUtil.Type.FARM_CM, t => watched = t);
            s.Frames(15);
            var videoShot = s.Capture("reward_video");
            output.WriteLine("screenshot: " + videoShot.Path);
            // the video's own picture over the whole window: its wide sky, not the farm
            Assert.True(videoShot.Count(0, 0, 1280, 720, c => c.b > c.r + 0.15f) > 150000, "no video over the window");
            s.Run(() => watched != 0, 30);
        }
    }
}
