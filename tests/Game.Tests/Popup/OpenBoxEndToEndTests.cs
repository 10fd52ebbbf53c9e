using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Main;
using Velmor.Game.Tests.Production;
using Velmor.Game.Tests.Title;
using Velmor.Main;
using Velmor.Popup.Inbox;
using Velmor.Popup.Open;
using Velmor.Popup.Shop;
using Velmor.Ui;
using Velmor.UserData;

using Velmor.Testing;

namespace Velmor.Game.Tests.Popup;

/// <summary>
/// The box openings in the running game against the local server: the welcome box taken from the
/// inbox and the two loot boxes bought in the shop are opened in front of the player and their
/// contents are there at once and after a new login.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class OpenBoxEndToEndTests : IDisposable
{
    readonly RoadGame game = new(localBundles: true);

    public void Dispose()
    {
        game.Dispose();
        ClientRecords.Reset();
    }

    static void Tap(TitleRig rig)
    {
        rig.Driver.Input.PointerDown(0, 60, 60);
        rig.Driver.Step(rig.Driver.FrameDelta);
        rig.Driver.Input.PointerUp(0, 60, 60);
        rig.Driver.Step(rig.Driver.FrameDelta);
    }

    /// <summary>Taps through an opening (pressing the craftable windows' buttons) until it has closed.</summary>
    void TapThrough(TitleRig rig, OpenAnimation open)
    {
        rig.Pump(() => open.IsWaitingClick());
        for (int i = 0; i < 300 && open; i++)
        {
            if (open.openCanvasArea.IsDecoAreaActive) game.Robot.Tap(open.openCanvasArea.decoArea.button);
            else Tap(rig);
        }
        Assert.False(open);
    }

    static LootboxLimitedShopButton LootBox(ShopPopup shop, PresentType kind) =>
        shop.GetComponentsInChildren<LootboxLimitedShopButton>(true).First(b => b.service.ShopItem.PresentType == kind);

    /// <summary>Buys a loot box after its confirmation and answers the popup that presents the prize.</summary>
    OpenLootBoxPopup Buy(TitleRig rig, LootboxLimitedShopButton box)
    {
        game.Robot.Tap(box.limitedShopButton.shopButton.button);
        rig.Driver.Step(1);
        var confirm = RoadGame.Popups.GetPopup<UiTextItemCountPopup>();
        Assert.NotNull(confirm);
        game.Robot.Tap(confirm.button);
        rig.Pump(() => RoadGame.Popups.GetPopup<OpenLootBoxPopup>());
        return RoadGame.Popups.GetPopup<OpenLootBoxPopup>();
    }

    [Fact]
    public void TheInboxBoxAndTheLootBoxesAreOpenedAndTheirContentsStayAfterANewLogin()
    {
        var rig = game.Rig;
        var server = game.Server;
        ProductionEndToEndTests.EnterFarm(rig, server);
        // jewels for the two lucky bags
        game.EditStored(one =>
        {
            one.coreData.lv = 10;
            one.coreData.jewelFree = 200;
        });
        ProductionEndToEndTests.LoginAgain(rig, server);
        int recipes = RecipeListService.CountAll();

        // the welcome box from the inbox: it opens, and its recipe is there when it closes
        rig.Pump(() => InboxService.InboxList.Any(e => e.presentType == (int)PresentType.BOX));
        game.ClickHud("InboxButton");
        rig.Pump(() => RoadGame.Popups.GetPopup<InboxPopup>() is { } p && p.inboxList.Inisialized);
        var inbox = RoadGame.Popups.GetPopup<InboxPopup>();
        var row = inbox.inboxList.scrollList.GetScrollContentObjList<InboxScrollItem>()
            .First(r => ((InboxScrollItemData)r.contentData).inboxData.presentType == (int)PresentType.BOX);
        game.Robot.Tap(row.takeButton);
        rig.Pump(() => RoadGame.Popups.GetPopup<OpenBoxPopup>());
        var box = RoadGame.Popups.GetPopup<OpenBoxPopup>();
        Assert.Equal(recipes, RecipeListService.CountAll());
        TapThrough(rig, box.openAnimation);
        Assert.Equal(recipes + 1, RecipeListService.CountAll());   // box 103 holds one recipe
        inbox.Close();
        rig.Driver.Step(2);

        // the two lucky bags of the shop's loot-box tab
        game.ClickHud("ShopButton");
        rig.Pump(() => RoadGame.Popups.GetPopup<ShopPopup>());
        var shop = RoadGame.Popups.GetPopup<ShopPopup>();
        RoadGame.Find(shop, "LootBoxToggle").ondraObject.GetComponent<Toggle>().isOn = true;
        rig.Driver.Step(2);
        int jewels = CoreDataService.jewel;
        var plans = Buy(rig, LootBox(shop, PresentType.LOOT_BOX_RECIPE));
        TapThrough(rig, plans.openAnimation);
        Assert.Equal(recipes + 2, RecipeListService.CountAll());
        var outfits = Buy(rig, LootBox(shop, PresentType.LOOT_BOX_COSTUME));
        int costumes = CostumeListService.ownCostumes.Count;
        TapThrough(rig, outfits.openAnimation);
        Assert.Equal(costumes + 1, CostumeListService.ownCostumes.Count);
        Assert.Equal(jewels - 80, CoreDataService.jewel);
        var owned = CostumeListService.ownCostumes.ToList();
        var counts = RecipeListService.CountAll();
        shop.Close();
        rig.Driver.Step(2);

        ProductionEndToEndTests.LoginAgain(rig, server);
        Assert.Equal(counts, RecipeListService.CountAll());
        Assert.Equal(owned.OrderBy(c => c), CostumeListService.ownCostumes.OrderBy(c => c));
        Assert.DoesNotContain(server.Log.Lines, l => l.level >= Microsoft.Extensions.Logging.LogLevel.Warning && l.text.Contains("refus", StringComparison.OrdinalIgnoreCase));
    }
}
