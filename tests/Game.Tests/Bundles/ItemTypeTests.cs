/*
 * Checks the objects that describe one kind of possession each: items, coins, jewels, nicknames
 * and decorations. Each test opens a SessionHarness, puts a known state into the static services
 * and then reads counts, texts and pictures through a descriptor. Listeners are tested by changing
 * the state through a service and counting the callbacks. AddRefreshLister returns the action that
 * cancels the listener.
 */
using Velmor.Common;
using Velmor.Engine;
using Velmor.Game.Tests.Session;
using Velmor.ItemType;
using Velmor.UserData;

namespace Velmor.Game.Tests.Bundles;

/// <summary>The item-type descriptors over the player's wallet and items (process-wide services: the session collection).</summary>
[Collection(SessionCollection.Name)]
public class ItemTypeTests
{
    const int Wheat = 100, Boost = 92001, Other = 101;

    /// <summary>
    /// Defines the three test items and then replaces the owned list as a whole, so an item left
    /// out of the arguments is not owned. It needs an open SessionHarness.
    /// </summary>
    static void Items(params (int id, int n)[] owned)
    {
        SessionHarness.Items((Wheat, 1, 2), (Other, 1, 2), (Boost, 4, 10));
        ItemListService.entity = new ItemList { items = owned.ToDictionary(o => o.id, o => o.n) };
    }

    /// <summary>
    /// The cap of 999 applies only to a boost item and only when the limited form is asked for. A
    /// count equal to the cap is still written plainly; 1234 is above it and becomes "999+".
    /// </summary>
    [Theory]
    [InlineData(Wheat, false, 1234, "1234")]
    [InlineData(Wheat, true, 1234, "1234")]      // a warehouse item has no cap
    [InlineData(Boost, true, 1234, "999+")]
    [InlineData(Boost, true, 999, "999")]
    [InlineData(Boost, false, 1234, "1234")]
    [InlineData(Boost, false, -5, "-5")]
    public void Item_counts_are_written_plain_or_capped(int itemId, bool limited, int count, string text)
    {
        using var h = new SessionHarness();
        SessionHarness.Settings(("boost_item_upper_limit", 999));
        Items();
        Assert.Equal(text, ItemItem.CreateInstance(itemId).ConvertDisplayCount(limited, count));
    }

    [Fact]
    public void Coins_have_no_capped_form_and_never_call_back()
    {
        using var h = new SessionHarness();
        CoreDataService.entity = new CoreData { coin = 1234 };
        var coin = ItemConstant.Create<ItemCoin>(null);
        Assert.Equal("1234", coin.ConvertDisplayCount(true, 1234));
        Assert.Equal(1234, coin.havingCount);
        int calls = 0;
        var cancel = coin.AddRefreshLister(() => calls++);
        // The listener is still registered at this point, so a count of zero means coins never
        // call back, not that it was cancelled. The returned action must still be callable.
        CoreDataService.AddCoin(5);
        cancel();
        Assert.Equal(0, calls);
    }

    [Fact]
    public void An_item_listener_hears_only_its_own_item_and_stops_when_cancelled()
    {
        using var h = new SessionHarness();
        Items((Wheat, 3));
        var wheat = ItemItem.CreateInstance(Wheat);
        Assert.Equal(3, wheat.havingCount);
        int calls = 0;
        var cancel = wheat.AddRefreshLister(() => calls++);
        // Changing another item must not reach the wheat listener, although both changes go
        // through the same service.
        ItemListService.AddItemWithoutCheck(Other, 2);
        Assert.Equal(0, calls);
        ItemListService.AddItemWithoutCheck(Wheat, 2);
        Assert.Equal(1, calls);
        // The descriptor reads the current count each time: 3 + 2 = 5, without being created anew.
        Assert.Equal(5, wheat.havingCount);
        Assert.Contains("ItemItem Changed", h.Capture.Messages(LogType.Log));
        cancel();
        ItemListService.AddItemWithoutCheck(Wheat, 1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Two_widgets_on_one_jewel_asset_listen_apart()
    {
        using var h = new SessionHarness();
        CoreDataService.entity = new CoreData { jewelFree = 10, jewelPaid = 5 };
        var jewel = ItemConstant.Create<ItemJewel>(null);
        // Free and paid jewels count together: 10 + 5.
        Assert.Equal(15, jewel.havingCount);
        int a = 0, b = 0;
        var cancelA = jewel.AddRefreshLister(() => a++);
        var cancelB = jewel.AddRefreshLister(() => b++);
        CoreDataService.AddFreeJewel(3);
        cancelA();
        // Cancelling twice must do no harm: the other listener stays, and the log below shows only
        // one removal for a.
        cancelA();
        CoreDataService.AddPaidJewel(1);
        cancelB();
        CoreDataService.AddFreeJewel(1);
        // The first change reaches both listeners, the paid one only b, and the last one neither,
        // which gives 1 and 2.
        Assert.Equal((1, 2), (a, b));
        var log = h.Capture.Messages(LogType.Log).Where(m => m.StartsWith("ItemJewel")).ToArray();
        Assert.Equal(new[]
        {
            "ItemJewel AddRefreshListener", "ItemJewel AddRefreshListener", "ItemJewel JewelChanged", "ItemJewel JewelChanged",
            "ItemJewel RemoveRefreshListener", "ItemJewel JewelChanged", "ItemJewel RemoveRefreshListener",
        }, log);
    }

    [Fact]
    public void A_nickname_counts_by_its_own_id_and_pictures_come_from_the_sprite_manager()
    {
        using var h = new SessionHarness();
        NicknameListService.entity = new NicknameList { ownNicknames = new List<int> { 4 } };
        // With no decoration list loaded, a decoration counts as 0. Id 4 also belongs to the owned
        // nickname, so the kinds must not be mixed up.
        DecoListService.entity = null;
        Assert.Equal(1, ItemNickname.CreateInstance(4).havingCount);
        Assert.Equal(0, ItemNickname.CreateInstance(5).havingCount);
        Assert.Equal(0, ItemDeco.CreateInstance(4).havingCount);

        var sm = new OndraObject("Sprites").AddComponent<SpriteManager>();
        sm.nicknameTemp = Sprite.Create(new Texture2D(2, 2));
        var atlas = new SpriteAtlas("items", new Texture2D(4, 4));
        atlas.Add(new BundleSpriteInfo { name = "item_100", x = 0, y = 0, width = 4, height = 4 }, 1);
        sm.itemSpriteAtlas = new PackageSpriteAtlasHelper { spriteAtlas = atlas, nameFormat = "item_{0}{1}" };
        // Nickname 5 is not owned and still gets the shared nickname picture.
        Assert.Same(sm.nicknameTemp, ItemNickname.CreateInstance(5).sprite);
        // The format turns id 100 into "item_100", the name put into the atlas above.
        Assert.Equal("item_100", ItemItem.CreateInstance(Wheat).sprite.name);
    }
}
