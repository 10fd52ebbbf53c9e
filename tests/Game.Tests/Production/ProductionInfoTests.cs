using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Game.Tests.Production;

/// <summary>
/// The tooltip of a held product over the starting farm at level 10: what it shows for a locked
/// item, a product made of materials, a seed sold for coins and a factory product during a
/// visitor event; and where it stands beside its icon.
/// </summary>
[Collection(Velmor.Game.Tests.Main.MainCollection.Name)]
public class ProductionInfoTests
{
    static UiProductionInfo Tooltip(int itemId)
    {
        FarmPanelTemplates.Register();
        var host = FarmManager.PlayerFarm != null ? EngineObject.FindObjectOfType<FarmUi>() : null;
        var parent = host != null ? host.TopLayer : null;
        var iconObject = UiFactory.CreateRect("Icon", parent, new Vector2(0, -200), new Vector2(94, 94)).ondraObject;
        iconObject.AddComponent<Image>();
        var icon = iconObject.AddComponent<UiItemIcon>();
        icon.SetSprite(itemId, true);
        var info = Templates.Instantiate(FarmPanelTemplates.PRODUCTION_INFO, parent).GetComponent<UiProductionInfo>();
        info.Init(icon);
        return info;
    }

    static int DecoKind(Item item) => MasterDataManager.Deco.FindById(item.decoId)?.facilityType ?? 0;

    static IEnumerable<Item> Items => MasterDataManager.Item.data.Values.Where(i => i.enabled).OrderBy(i => i.id);

    static bool Shown(Velmor.Engine.Component c) => c != null && c.ondraObject.activeInHierarchy;

    [Fact]
    public void A_locked_item_shows_its_name_and_unlock_level_only()
    {
        using var rig = new ProductionRig();
        var locked = Items.First(i => i.unlockLv > 10 && DecoKind(i) == UiItemInfo.FACILITY_FACTORY);
        var info = Tooltip(locked.id);
        Assert.Equal(MasterDataManager.Localize.GetItemName(locked.id), info.itemNameText.text.text);
        Assert.True(Shown(info.lockText));
        Assert.Equal(MasterDataManager.Localize.GetText("farm_staus_create_relase_lv", locked.unlockLv), info.lockText.text.text);
        Assert.False(Shown(info.itemCountText));
        Assert.False(Shown(info.productionTimeText));
        Assert.Empty(info.Entries);
        Assert.False(Shown(info.visitorPointText));
    }

    [Fact]
    public void A_product_shows_its_owned_count_time_and_each_material_as_owned_of_needed()
    {
        using var rig = new ProductionRig(one => one.itemList.items[ProductionRig.Milk] = 2);
        var item = MasterDataManager.Item.FindById(ProductionRig.Cheese);
        var info = Tooltip(item.id);
        Assert.Equal(MasterDataManager.Localize.GetText("common_item_status_get", ItemListService.CountItem(item.id)), info.itemCountText.text.text);
        Assert.Equal(UiItemInfo.ProductionSeconds(item, Velmor.Util.DateTimeUtil.DeviceUnixTime), info.productionTimeText.timeInWholeSeconds);
        Assert.False(Shown(info.lockText));
        var materials = MasterDataManager.Item.GetMaterials(item.id);
        Assert.Equal(materials.Length, info.Entries.Count);
        for (int i = 0; i < materials.Length; i++)
        {
            var entry = info.Entries[i];
            Assert.Equal(UiItemCount.TextType.SHOW_TOTAL, entry.textType);
            Assert.Equal(materials[i].count, entry.count);
            Assert.Equal(MasterDataManager.Localize.GetText("common_ratio", ItemListService.CountItem(materials[i].itemId), materials[i].count), entry.text.text.text);
            Assert.True(Shown(entry) && entry.itemImage.sprite != null);
        }
        // no event runs: the tooltip keeps its width and shows no points
        Assert.False(Shown(info.visitorPointText));
        Assert.Equal(FarmPanelTemplates.ProductionInfoSize.X, ((RectTransform)info.transform).rect.width);
    }

    [Fact]
    public void A_seed_without_materials_shows_its_coin_price()
    {
        using var rig = new ProductionRig();
        var seed = Items.First(i => DecoKind(i) == UiItemInfo.FACILITY_FIELD && i.unlockLv <= 10 && i.coinCost > 0
            && (MasterDataManager.Item.GetMaterials(i.id)?.Length ?? 0) == 0);
        var info = Tooltip(seed.id);
        var price = Assert.Single(info.Entries);
        Assert.Equal(UiItemCount.TextType.NORMAL, price.textType);
        Assert.Equal(seed.coinCost.ToString(), price.text.text.text);
        Assert.Same(Velmor.Common.SpriteManager.Instance.itemCoin.sprite, price.itemImage.sprite);
    }

    [Fact]
    public void During_a_visitor_event_a_factory_product_shows_its_points_in_a_wider_tooltip()
    {
        using var rig = new ProductionRig();
        long now = Velmor.Util.DateTimeUtil.DeviceUnixTime;
        VisitorEventService.entity = new VisitorEventData
        {
            visitorEvent = new Velmor.UserData.VisitorEvent { id = 3, type = 7, startTime = now - 1000, endTime = now + 3_600_000 },
            status = new VisitorEventStatus { initialized = true },
        };
        try
        {
            var info = Tooltip(ProductionRig.Cheese);
            Assert.True(Shown(info.visitorPointText));
            Assert.Equal(VisitorEventService.GetItemVisitorPointText(ProductionRig.Cheese), info.visitorPointText.text.text);
            Assert.Equal(UiProductionInfo.VISITOR_EVENT_RECT_WIDTH, ((RectTransform)info.transform).rect.width);
            // a seed is no factory product: no points
            var seed = Tooltip(Items.First(i => DecoKind(i) == UiItemInfo.FACILITY_FIELD && i.unlockLv <= 10).id);
            Assert.False(Shown(seed.visitorPointText));
        }
        finally { VisitorEventService.entity = null; }
    }

    /// <summary>Icon centre, then where a 400 × 200 tooltip stands for a 100 × 100 icon in a 1280 × 720 safe area (the top 100 the HUD's counters).</summary>
    public static TheoryData<float, float, float, float> Places => new()
    {
        { 0, -200, 0, -200 + 100 + 100 + 25 },          // above the icon, 25 over its height
        { 300, 200, 300 - 275, 360 - 100 - 100 },       // above would reach the HUD, right of the middle: to its left, under the counters
        { 0, 200, 0 + 275, 360 - 100 - 100 },           // at the middle: to the right
        { -300, 200, -300 + 275, 360 - 100 - 100 },     // left of the middle: to the right
        { 0, 0, 275, 25 },                              // beside and level with the icon and its lifted copy
        { 600, -200, 640 - 200, -200 + 225 },           // would leave the right side: pulled in
        { -600, -200, -640 + 200, -200 + 225 },         // and the left side
        { 0, -700, 0, -360 + 100 },                     // below the bottom: raised to it
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_tooltip_stands_above_its_icon_or_beside_it_inside_the_safe_area_under_the_HUD_counters(float x, float y, float wantX, float wantY)
    {
        var p = UiProductionInfo.Place(new Vector2(x, y), 400, 200, 100, 100, 640, 360);
        Assert.Equal(new Vector2(wantX, wantY), p);
    }

    /// <summary>Icon centre, its list's panel from left to right, then where the 400 × 200 tooltip stands when above it would reach the HUD.</summary>
    public static TheoryData<float, float, float, float, float> BesideTheList => new()
    {
        { -300, -350, 50, 50 + 225, 360 - 100 - 100 },    // the list's first seed, left of the middle: right of the whole list, off the second seed
        { 200, 150, 450, 150 - 225, 360 - 100 - 100 },    // right of the middle: left of the list
        { -500, -550, 150, 150 + 225, 360 - 100 - 100 },  // no room on the left: right of the list
        { 500, -300, 550, -640 + 200, 360 - 100 - 100 },  // neither side has room: towards the middle, pulled inside the screen
        { -500, -550, 500, 640 - 200, 360 - 100 - 100 },  // the same from the left
    };

    [Theory]
    [MemberData(nameof(BesideTheList))]
    public void A_tooltip_that_cannot_stand_above_stands_beside_its_whole_list(float x, float listLeft, float listRight, float wantX, float wantY)
    {
        var p = UiProductionInfo.Place(new Vector2(x, 200), 400, 200, 100, 100, 640, 360, listLeft, listRight);
        Assert.Equal(new Vector2(wantX, wantY), p);
    }
}
