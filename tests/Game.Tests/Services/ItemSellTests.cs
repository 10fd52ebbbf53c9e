/*
 * Checks selling items: what each kind is sold for, when a sale is refused, and the action it
 * queues. SellItemServiceFactory.Create picks the seller from the item's master row, and SellItem
 * then changes the stock, the balance and the quest before queuing the action. Rig prepares the
 * static state for this, and its SentActions sends the queue and unpacks the actions. A digest to
 * compare with has to be taken after the sale, since it stands for the state the sale left behind.
 */
using System.Text.Json;
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.UserData;

namespace Velmor.Game.Tests.Services;

[Collection(SessionCollection.Name)]
public class ItemSellTests
{
    const int Milk = 201, Boost = 92001, Coupon = 90001;

    /// <summary>
    /// Each test builds its own rig in a using declaration, so the static records are reset even
    /// when an assertion fails.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly SessionHarness H = new();

        public Rig(int coins = 100, int coupons = 0)
        {
            // A boost item brings 5 coupons, the player may hold 20 of them, and coins stop at
            // 1000.
            SessionHarness.Settings(("special_item_coupon", 5), ("coupon_upper_limit", 20), ("coin_internal_upper_limit", 1000));
            MasterDataManager.Item.rows = new[]
            {
                new Item { id = Milk, enabled = true, type = 1, orderCoin = 12 },
                new Item { id = Boost, enabled = true, type = 3, orderCoin = 400 },
                new Item { id = Coupon, enabled = true, type = 4 },
            };
            ItemListService.entity = new ItemList { items = new() { [Milk] = 4, [Boost] = 3, [Coupon] = coupons } };
            WarehouseService.Init(0);
            CoreDataService.entity = new CoreData { lv = 3, coin = coins };
            MasterDataManager.Quest.rows = new[] { new Quest { id = 7, enabled = true, type = (int)NoItemOneTimeQuestType.SELL_ITEM } };
            // The goal of 2 keeps the quest open after one sale, so its progress can still be
            // read.
            AllQuestService.entity = new QuestList { quests = new() { new() { id = 7, goal = 2 } } };
        }

        public int SellQuestProgress => AllQuestService.GetCurrentServices().Single(q => q.data.id == 7).progress;

        /// <summary>Sends the pending general batch and gives its actions.</summary>
        public JsonElement[] SentActions()
        {
            // With nothing pending no answer would come, and the wait below could not end
            // normally.
            if (H.Manager.PendingActionCount == 0) return Array.Empty<JsonElement>();
            // Answered keeps counting up, so the wait compares it with its value before the flush;
            // otherwise an earlier answer could end it at once.
            int before = H.Server.Answered;
            H.Manager.FlushUpdate();
            H.Pump(() => H.Server.Answered > before, "the batch");
            return H.Bodies("api/v1/general/update").Last().GetProperty("actions").EnumerateArray()
                .Select(a =>
                {
                    Assert.Equal("item-sell", a.GetProperty("type").GetString());
                    // The action travels as a string that itself holds JSON, so it has to be
                    // parsed a second time.
                    return JsonDocument.Parse(a.GetProperty("action").GetString()).RootElement;
                })
                .ToArray();
        }

        public void Dispose()
        {
            ClientRecords.Reset();
            H.Dispose();
        }
    }

    static string Digest(params int[] itemIds) => NetworkManager.CreateHash(UpdatedStatus.CreateItems(itemIds));

    [Fact]
    public void AProductSellsForItsOrderCoinsAndQueuesOneSaleWithTheItemsDigest()
    {
        using var rig = new Rig();
        var seller = SellItemServiceFactory.Create(MasterDataManager.Item.FindById(Milk));
        Assert.IsType<SellItemServiceFactory.SellProductItemService>(seller);
        // 3 x 12 = 36 coins, which takes the balance from 100 to 136 and leaves 1 of the 4 milk.
        Assert.Equal(36, seller.ConvertToExchangeItemNum(3));

        Assert.True(seller.SellItem(3));
        Assert.Equal((136, 1), (CoreDataService.coin, ItemListService.CountItem(Milk)));
        // The quest counts sales and not items: three milk in one sale move it by 1.
        Assert.Equal(1, rig.SellQuestProgress);
        string expected = Digest(Milk);

        var action = Assert.Single(rig.SentActions());
        Assert.Equal(3, action.GetProperty("soldItems").GetProperty(Milk.ToString()).GetInt32());
        Assert.Equal(expected, action.GetProperty("updatedStatus").GetString());
    }

    [Fact]
    public void ABoostItemSellsForCouponsAndTheDigestCoversBoth()
    {
        using var rig = new Rig(coupons: 1);
        var seller = SellItemServiceFactory.Create(MasterDataManager.Item.FindById(Boost));
        Assert.IsType<SellItemServiceFactory.SellSpecialItemService>(seller);
        Assert.Equal(new[] { Boost, Coupon }, seller.UpdatedStatusItemIds);

        Assert.True(seller.SellItem(2));
        // 1 + 2 x 5 = 11 coupons. The coins stay at 100 although the boost item has an orderCoin
        // of 400, so that price plays no part in this kind of sale.
        Assert.Equal((11, 1, 100), (ItemListService.CountItem(Coupon), ItemListService.CountItem(Boost), CoreDataService.coin));
        // Both ids are needed because the sale changes both counts. They are given in the same
        // order as in UpdatedStatusItemIds.
        string expected = Digest(Boost, Coupon);
        Assert.Equal(expected, Assert.Single(rig.SentActions()).GetProperty("updatedStatus").GetString());
    }

    [Theory]
    // coupons would pass their limit of 20: 11 + 2 x 5
    [InlineData(Boost, 11, 2)]
    // never fewer than one, never more than owned
    [InlineData(Milk, 0, 0)]
    [InlineData(Milk, 0, -1)]
    [InlineData(Milk, 0, 5)]
    public void ARefusedSaleChangesNothingAndQueuesNothing(int itemId, int coupons, int count)
    {
        using var rig = new Rig(coupons: coupons);
        // Only the coupon limit is reported to the player: 21 coupons would exceed 20, although 2
        // of the 3 boost items could be given up. An invalid count is refused without calling the
        // handler.
        int exceeded = 0;
        UiHandler.OnExceededLimit = (_, _, _) => exceeded++;
        var seller = SellItemServiceFactory.Create(MasterDataManager.Item.FindById(itemId));
        int owned = ItemListService.CountItem(itemId);

        Assert.False(seller.SellItem(count));
        Assert.Equal((owned, coupons, 100, 0), (ItemListService.CountItem(itemId), ItemListService.CountItem(Coupon), CoreDataService.coin, rig.SellQuestProgress));
        Assert.Equal(0, rig.H.Manager.PendingActionCount);
        Assert.Equal(itemId == Boost ? 1 : 0, exceeded);
    }

    [Fact]
    public void CoinsBeyondTheCeilingAreLostButTheSaleHappens()
    {
        // 990 + 4 x 12 = 1038 is cut to 1000 and all four milk are gone. Unlike the coupon limit,
        // the coin ceiling does not refuse the sale.
        using var rig = new Rig(coins: 990);
        Assert.True(SellItemServiceFactory.Create(MasterDataManager.Item.FindById(Milk)).SellItem(4));
        Assert.Equal((1000, 0), (CoreDataService.coin, ItemListService.CountItem(Milk)));
        Assert.Single(rig.SentActions());
    }
}
