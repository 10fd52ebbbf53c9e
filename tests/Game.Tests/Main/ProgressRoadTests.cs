using Velmor.Engine;
using Velmor.Game.Tests.Title;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Popup;
using Velmor.Popup.Espansion;
using Velmor.Popup.Quest;
using Velmor.Popup.Warehouse;
using Velmor.UserData;
using Velmor.Testing;

namespace Velmor.Game.Tests.Main;

/// <summary>
/// The quest, level-up, warehouse, warehouse-expansion and farm-expansion popups in the running
/// game against the local server, each opened from the HUD or the farm; what they did is found
/// again after a new login.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class ProgressRoadTests : IDisposable
{
    readonly RoadGame game = new();

    public void Dispose() => game.Dispose();

    static T Get<T>() where T : Velmor.Ui.UiPopupBase => RoadGame.Popups.GetPopup<T>();

    [Fact]
    public void TheQuestListTheServerDealsShowsEveryTitleFilledIn()
    {
        var rig = game.Rig;
        game.Enter();
        // a new quest list dealt by the server at the next login, at the level where few goods are unlocked
        game.EditStored(one =>
        {
            one.coreData.lv = 1;
            one.questData = new QuestList();
        });
        game.LoginAgain();
        rig.Pump(() => RoadGame.Popups.GetActivePopupCount() == 0);
        game.ClickHud("QuestButton");
        rig.Pump(() => Get<QuestPopup>() is { } p && p.Rows.Any());
        game.Robot.Frame(10);
        var shown = game.Robot.Texts().Select(t => t.Text).ToList();
        Assert.True(shown.Count > 5, "the quest list shows nothing: " + game.Robot.Describe());
        Assert.DoesNotContain(shown, t => t.Contains('{') || t.Contains('}'));
        var titles = Get<QuestPopup>().Rows.Select(r => r.service?.QuestName).Where(n => n != null).ToList();
        Assert.NotEmpty(titles);
        Assert.DoesNotContain(titles, t => t.Contains("{0}"));
    }

    [Fact]
    public void AQuestRewardLevelsUpAndASaleTheWarehouseExpansionAndANewBlockStayAfterANewLogin()
    {
        var rig = game.Rig;
        game.Enter();
        int crop = MasterDataManager.Item.data.Values.Where(i => i.enabled && i.type == 1).OrderBy(i => i.sort).First().id;
        int warehouseItem = MasterDataManager.Setting.GetIntValue("warehouse_expansion_item_id");
        int farmItem = MasterDataManager.Setting.GetIntValue("farm_expansion_item_id");
        var quest = MasterDataManager.Quest.FindById(1010);
        int levelTwoXp = MasterDataManager.Level.FindById(2).xp;

        // on the server: a cleared corn quest whose XP reaches level 2, a stock to sell and to pay with
        game.EditStored(one =>
        {
            one.coreData.lv = 1;
            one.coreData.xp = levelTwoXp - quest.rewardXp;
            one.coreData.coin = 5000;
            one.coreData.jewelFree = 100;
            one.itemList.items[crop] = 6;
            one.itemList.items[warehouseItem] = 10;
            one.itemList.items[farmItem] = 10;
            one.questData.quests.RemoveAll(q => q.kind != 1);
            one.questData.quests.Add(new QuestData { id = 1010, index = 0, itemId = crop, goal = 1, progress = 1 });
        });
        game.LoginAgain();
        rig.Pump(() => RoadGame.Popups.GetActivePopupCount() == 0);

        // the quest popup from the HUD: the cleared row's receive button
        game.ClickHud("QuestButton");
        rig.Pump(() => Get<QuestPopup>() is { } p && p.Rows.Any(r => r.service?.master?.id == 1010));
        var row = Get<QuestPopup>().Rows.First(r => r.service.master.id == 1010);
        Assert.True(row.activeArea.receiveButton.interactable);
        game.Robot.Tap(row.activeArea.receiveButton);
        game.Idle();
        Assert.Equal(levelTwoXp, CoreDataService.xp);
        Get<QuestPopup>().Close();

        // the HUD's level button opens the level-up popup once the XP has flown in: OK raises the level
        // (the level button makes it from its own template, outside the popup manager's list)
        rig.Pump(() => EngineObject.FindObjectOfType<LevelUpPopup>() is { } p && p.windowShown, 60);
        var levelUp = EngineObject.FindObjectOfType<LevelUpPopup>();
        rig.Driver.Step(2);
        while (levelUp.nextButton.ondraObject.activeSelf)
        {
            game.Robot.Tap(levelUp.nextButton);
            rig.Driver.Step(3);
        }
        game.Robot.Tap(levelUp.okButton);
        rig.Pump(() => CoreDataService.level == 2 && !levelUp);
        game.Idle();
        // a talk may follow the level
        rig.Driver.Step(5);
        foreach (var talk in EngineObject.FindObjectsOfType<Velmor.Ui.UiPopupBase>().Where(p => p is not LevelUpPopup).ToList()) talk.Close();
        rig.Driver.Step(5);

        // the warehouse from the HUD: half the crops sold, then the expansion
        game.ClickHud("WarehouseButton");
        rig.Pump(() => Get<WarehousePopup>() is { } p && p.itemButtonDic.ContainsKey(crop));
        var warehouse = Get<WarehousePopup>();
        game.Robot.ReadHelp(onlyIfShown: true);   // the warehouse's help opens by itself the first time
        game.Robot.Tap(warehouse.itemButtonDic[crop].GetComponent<Velmor.Ui.UiButton>());
        Assert.Equal(3, warehouse.sellItemArea.sellingNumber);
        int coins = CoreDataService.coin;
        game.Robot.Tap(warehouse.sellItemArea.sellButton);
        rig.Driver.Step(2);
        Assert.Equal(3, ItemListService.CountItem(crop));
        Assert.True(CoreDataService.coin > coins);
        int level = WarehouseService.WarehouseId;
        game.Robot.Tap(warehouse.expandButton);
        rig.Pump(() => Get<WarehouseExpandPopup>());
        game.Robot.Tap(Get<WarehouseExpandPopup>().button);
        game.Idle();
        Assert.Equal(level + 1, WarehouseService.WarehouseId);
        if (Get<WarehousePopup>() is { } open) open.Close();
        rig.Driver.Step(3);

        // a block beside the open land, tapped on the farm: the confirmation's button buys it
        var block = EngineObject.FindObjectsOfType<ExpansionArea>().First(a => a.CanExpansion());
        block.Touch();
        rig.Pump(() => Get<UiCheckExpandPopup>());
        game.Robot.ReadHelp(onlyIfShown: true);   // and the block purchase's
        game.Robot.Tap(Get<UiCheckExpandPopup>().button);
        game.Idle();
        Assert.True(FarmService.IsExpanded(block.ExpansionId));
        rig.Driver.Step(5);
        coins = CoreDataService.coin;

        // all of it comes back from the server
        game.LoginAgain();
        Assert.Equal(2, CoreDataService.level);
        Assert.Equal(3, ItemListService.CountItem(crop));
        Assert.Equal(level + 1, WarehouseService.WarehouseId);
        Assert.True(FarmService.IsExpanded(block.ExpansionId));
        Assert.Equal(coins, CoreDataService.coin);
        var stored = game.Stored;
        Assert.DoesNotContain(stored.questData.quests, q => q.id == 1010 && q.progress == 1 && q.lockEndTime == 0);
    }
}
