using Velmor.Engine;
using Velmor.Game.Tests.Production;
using Velmor.Game.Tests.Title;
using Velmor.LocalServer;
using Velmor.LocalServer.Content;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Popup;
using Velmor.Popup.Production;
using Velmor.Popup.Quest;
using Velmor.UserData;
using Velmor.Util;

using Velmor.Testing;

namespace Velmor.Game.Tests.Main;

/// <summary>
/// Effects the client applies at once and the server applies again later, played in the running
/// game against the local server: what the player then asks for on the strength of what the
/// screen shows (a level-up, a quest reward) must be accepted, and the server must hold it.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class SharedRulesRoadTests : IDisposable
{
    const long Day = 86_400_000L;
    const int EventFactory = 441;       // its decoration is one of the visitor event's factories
    const int EventFactoryDeco = 1040040;
    const int EventProduct = 404000;
    const int CowBarn = 301;
    const int Milk = 300000;
    const int AnimalQuest = 1020;

    RoadGame game;

    public void Dispose()
    {
        game?.Dispose();
        ClientRecords.Reset();
    }

    static T Get<T>() where T : Velmor.Ui.UiPopupBase => RoadGame.Popups.GetPopup<T>();

    static FacilityDeco Facility(int facilityId) =>
        FarmManager.PlayerFarm.DecoContoroller.DecoList.OfType<FacilityDeco>().First(d => d.FacilityId == facilityId);

    /// <summary>A tap at the screen position where an element is drawn.</summary>
    // a feature popup opened for the first time shows its help pages over it: the player closes them
    void DismissHelp()
    {
        game.Robot.Frame(2);
        for (int i = 0; i < 10 && RoadGame.Popups.GetPopup<Velmor.Ui.UserHelpPopup>(); i++)
        {
            game.Robot.Back();
            game.Robot.Frame(3);
        }
    }

    void Tap(Transform t) => Tap(ProductionRig.Screen(t));

    /// <summary>A tap where a farm object is drawn.</summary>
    void Tap(FacilityDeco deco)
    {
        var s = FarmManager.FarmCamera.WorldToScreenPoint(deco.transform.position);
        Tap(new System.Numerics.Vector2(s.X, s.Y));
    }

    void Tap(System.Numerics.Vector2 p)
    {
        game.Rig.Driver.Input.PointerDown(0, p.X, p.Y);
        game.Rig.Driver.Step(1);
        game.Rig.Driver.Input.PointerUp(0, p.X, p.Y);
        game.Rig.Driver.Step(1);
    }

    void Start(Action<ServerOptions, long> configure = null)
    {
        game = new RoadGame(localBundles: true, configure);
        StartupCalls.PlayCharaTalk = _ => Enumerable.Empty<object>().GetEnumerator();
        game.Enter();
    }

    void EnterAgain()
    {
        game.LoginAgain();
        game.Rig.Pump(() => RoadGame.Popups.GetActivePopupCount() == 0);
    }

    void NoRefusal() =>
        Assert.DoesNotContain(game.Server.Log.Lines, l => l.level >= Microsoft.Extensions.Logging.LogLevel.Warning && l.text.Contains("refus", StringComparison.OrdinalIgnoreCase));

    /// <summary>The level-up popup that the HUD opens once the XP has flown in: OK raises the level.</summary>
    void AcceptLevelUp(int level)
    {
        var rig = game.Rig;
        rig.Pump(() => EngineObject.FindObjectOfType<LevelUpPopup>() is { } p && p.windowShown, 60);
        var levelUp = EngineObject.FindObjectOfType<LevelUpPopup>();
        rig.Driver.Step(2);
        while (levelUp.nextButton.ondraObject.activeSelf)
        {
            game.Robot.Tap(levelUp.nextButton);
            rig.Driver.Step(3);
        }
        game.Robot.Tap(levelUp.okButton);
        rig.Pump(() => CoreDataService.level == level && !levelUp);
        game.Idle();
    }

    [Fact]
    public void AnEventFactoryProductCollectedInAJoinedVisitorEventGivesTheServerTheXpOfTheLevelUp()
    {
        long now = 0;
        Start((o, at) =>
        {
            now = at;
            o.World = new WorldEvents
            {
                visitorEvent = new WorldEvents.VisitorEventDef
                {
                    id = 9, type = 1, startTime = now - 30 * Day, endTime = now + 30 * Day,
                    rewards = new List<WorldEvents.VisitorReward> { new() { no = 1, point = 100_000, presentType = 102, amount = 10 } },
                },
            };
        });
        Assert.True(game.Now > now - 30 * Day && game.Now < now + 30 * Day);
        int product = MasterDataManager.Item.FindById(EventProduct).xp;
        int multiplier = MasterDataManager.Setting.GetIntValue("visitor_event_xp_multiplier");
        int nextLevel = MasterDataManager.Level.FindById(11).xp;
        Assert.True(multiplier > 1);
        int xp = nextLevel - product * multiplier;
        // a level-10 farmer who joined the event, with a finished product on the event factory's showcase;
        // only the event's XP reaches the next level
        Assert.True(xp + product < nextLevel);
        game.EditStored((one, two) =>
        {
            one.coreData.lv = 10;
            one.coreData.xp = xp;
            one.facilityList.facilities[EventFactory] = new FacilityData
            {
                buildCompleted = true,
                slots = new List<FacilitySlotData> { new(), new() },
                showcases = new List<int> { EventProduct },
            };
            one.farmData.tiles.Add(new TileData { x = 54, y = 45, decoId = EventFactoryDeco, facilityId = EventFactory });
            one.decoList.ownDecos[EventFactoryDeco] = 1;
            two.visitorEventData.status.initialized = true;
        });
        EnterAgain();
        Assert.True(VisitorEventService.IsStatedEvent(game.Now));

        // the factory from the farm; a tap on the product collects it
        Tap(Facility(EventFactory));
        game.Rig.Pump(() => MainScene.GetMainPopupManager().GetPopup<ReservedProductionPopup>());
        DismissHelp();
        var popup = MainScene.GetMainPopupManager().GetPopup<ReservedProductionPopup>();
        var showcase = popup.GetTutorialShowcase();
        Assert.True(showcase.IsSet);
        Tap(showcase.transform);
        Assert.False(showcase.IsSet);
        Assert.Equal(xp + product * multiplier, CoreDataService.xp);
        popup.Close();
        game.Rig.Driver.Step(2);

        AcceptLevelUp(11);
        // the HUD shows the new level, and the server holds it
        game.Rig.Pump(() => MainScene.GetMainUi().GetComponentInChildren<LevelButton>(true).levelNumText.text == "11");
        Assert.Equal(11, game.Stored.coreData.lv);
        Assert.Equal(1, game.Stored.itemList.items[EventProduct]);
        NoRefusal();
        EnterAgain();
        Assert.Equal(11, CoreDataService.level);
    }

    [Fact]
    public void BoostedAnimalProductsCountBothUnitsTowardAnItemQuestWhoseRewardTheServerPays()
    {
        Start();
        var quest = MasterDataManager.Quest.FindById(AnimalQuest);
        long now = game.Now;
        // the animal boost runs; one finished milk in the cow barn's showcase; a milk quest of two
        game.EditStored((one, _) =>
        {
            one.coreData.lv = 10;
            one.specialItemStatusData ??= new SpecialItemStatusData();
            one.specialItemStatusData.statusList[Velmor.Rules.Production.AnimalBoostItem] =
                new SpecialItemStatus { itemId = Velmor.Rules.Production.AnimalBoostItem, startTime = now - 60_000, endTime = now + Day };
            var barn = one.facilityList.facilities[CowBarn];
            barn.showcases = new List<int> { Milk };
            one.questData.quests.RemoveAll(q => q.kind != 1);
            one.questData.quests.Add(new QuestData { id = AnimalQuest, index = 0, itemId = Milk, goal = 2, progress = 0 });
        });
        EnterAgain();
        int coins = CoreDataService.coin;
        int milk = ItemListService.CountItem(Milk);

        Tap(Facility(CowBarn));
        game.Rig.Pump(() => MainScene.GetMainPopupManager().GetPopup<AnimalProductionPopup>());
        DismissHelp();
        var barnPopup = MainScene.GetMainPopupManager().GetPopup<AnimalProductionPopup>();
        var showcase = barnPopup.GetTutorialShowcaseList()[0];
        Tap(showcase.transform);
        Assert.Equal(milk + 2, ItemListService.CountItem(Milk));
        barnPopup.Close();
        game.Rig.Driver.Step(2);

        // the quest shows cleared: its receive button pays it
        game.ClickHud("QuestButton");
        game.Rig.Pump(() => Get<QuestPopup>() is { } p && p.Rows.Any(r => r.service?.master?.id == AnimalQuest));
        var row = Get<QuestPopup>().Rows.First(r => r.service.master.id == AnimalQuest);
        Assert.True(row.activeArea.receiveButton.interactable);
        game.Robot.Tap(row.activeArea.receiveButton);
        game.Idle();
        Assert.Equal(coins + quest.rewardCoin, CoreDataService.coin);
        Get<QuestPopup>()?.Close();
        game.Rig.Driver.Step(3);

        var stored = game.Stored;
        NoRefusal();
        Assert.DoesNotContain(stored.questData.quests, q => q.id == AnimalQuest && q.lockEndTime == 0);
        Assert.Equal(milk + 2, stored.itemList.items[Milk]);
        Assert.Equal(coins + quest.rewardCoin, stored.coreData.coin);
    }
}
