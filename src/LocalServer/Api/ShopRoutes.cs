using Velmor.LocalServer.Content;
using Velmor.LocalServer.State;
using Velmor.LocalServer.Wire;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Rules;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.LocalServer.Api;

/// <summary>
/// The in-game shops: the daily shop (its lists rolled to the day of the server's clock), the
/// limited shop with its loot boxes (drawn with the player's random source) and the permanent
/// shop (prices of the master box and item rows). Every purchase is checked against the stored
/// offer (on sale, not bought when one-time, the slot open at the player's level), paid by the
/// shop's price rule and its reward applied to the stored records; a refusal changes nothing.
/// </summary>
internal sealed class ShopRoutes : IRouteModule
{
    public void Register(RouteTable routes)
    {
        routes.Add<ShopDailyShowApi, ShopDailyShowApiResponse>(DailyShow);
        routes.Add<ShopDailyBuyApi, ShopBuyApiResponse>(DailyBuy);
        routes.Add<ShopLimitedShowApi, ShopLimitedShowApiResponse>(LimitedShow);
        routes.Add<ShopLimitedBuyApi, ShopBuyApiResponse>(LimitedBuy);
        routes.Add<ShopLimitedCheckApi, SessionResponse>(LimitedCheck);
        routes.Add<ShopPermanentBuyApi, ShopBuyApiResponse>(PermanentBuy);
    }

    /// <summary>
    /// Brings the player's shop records to the server's clock: a new day gives the day's and the
    /// next day's daily lists (bought marks of offers still listed kept), a new sale window the
    /// window's limited offers and packs, unseen. The login and the sync call it too.
    /// </summary>
    internal static void Refresh(ApiCall call)
    {
        var shop = call.Server.Shop;
        var two = call.Player.Two;
        long now = call.Now;

        long day = shop.DayIndex(now);
        var daily = two.dailyShopData ??= new DailyShopList();
        if (daily.latestId != day || daily.dailyShopItems == null)
        {
            var bought = (daily.dailyShopItems ?? new()).Concat(daily.nextDailyShopItems ?? new())
                .Where(i => i != null && i.purchasedAt != 0).GroupBy(i => i.id).ToDictionary(g => g.Key, g => g.First().purchasedAt);
            daily.latestId = day;
            daily.dailyShopEndTime = shop.DayStart(day + 1);
            daily.dailyShopItems = shop.DailyItems(day);
            daily.nextDailyShopItems = shop.DailyItems(day + 1);
            foreach (var item in daily.dailyShopItems.Concat(daily.nextDailyShopItems))
                if (bought.TryGetValue(item.id, out var at)) item.purchasedAt = at;
        }

        long window = shop.WindowIndex(now);
        var (_, windowEnd) = shop.Window(window);
        var limited = two.limitedShopData ??= new LimitedShopList();
        if (limited.latestId != window || limited.limitedShopList == null)
        {
            limited.latestId = window;
            limited.limitedShopList = shop.LimitedItems(window, WorldSetup.Lang(call));
            limited.shopSeen = false;
            limited.lootBoxSeen = false;
        }
        limited.nextShopStartTime = windowEnd;

        var packs = two.iapLimitedShopData ??= new IAPLimitedShopListData();
        if (packs.latestId != (int)window || packs.iapLimitedShopList == null)
        {
            packs.latestId = (int)window;
            packs.iapLimitedShopList = shop.Packs(window, WorldSetup.Lang(call))
                .Where(p => JewelRow(call, p.productId) is { type: JewelShopManager.TYPE_LIMITED, shop: true }).ToList();
            packs.shopSeen = false;
        }
        packs.nextShopStartTime = windowEnd;
        shop.Translate(window, WorldSetup.Lang(call), limited.limitedShopList, packs.iapLimitedShopList);

        // the local server's store always sells
        (two.iapActivationData ??= new IAPActivationData()).enable = true;
        two.iapPermanentPackData ??= new IAPPermanentPackData();
        two.iapPermanentPackData.purchasedProductIds ??= new List<string>();
    }

    internal static Jewel JewelRow(ApiCall call, string productId) =>
        productId == null ? null : call.Master.Document.jewel?.rows?.FirstOrDefault(j => j != null && j.productId == productId);

    // --- daily shop ---

    static ShopDailyShowApiResponse DailyShow(ApiCall call, ShopDailyShowApi req)
    {
        Refresh(call);
        var d = call.Player.Two.dailyShopData;
        return new ShopDailyShowApiResponse
        {
            latestId = d.latestId, dailyShopEndTime = d.dailyShopEndTime, dailyShopItems = d.dailyShopItems, nextDailyShopItems = d.nextDailyShopItems,
        };
    }

    static ShopBuyApiResponse DailyBuy(ApiCall call, ShopDailyBuyApi req)
    {
        call.CheckTime(req.purchasedAt, "purchasedAt");
        Refresh(call);
        var two = call.Player.Two;
        var offer = two.dailyShopData.dailyShopItems?.FirstOrDefault(i => i != null && i.id == req.dailyShopId);
        Refuse.Unless(offer != null, "daily offer " + req.dailyShopId + " is not on sale");
        Refuse.Unless(offer.purchasedAt == 0, "daily offer " + offer.id + " was bought already");
        var slot = call.Master.Document.dailySlot?.rows?.FirstOrDefault(s => s != null && s.id == offer.slotId);
        Refuse.Unless(slot != null && Records.Core(call.Player.One).lv >= slot.unlockLv, "daily slot " + offer.slotId + " is locked");
        if (offer.rewardVideo) Refuse.Unless(two.rewardVideoData?.enabled ?? false, "reward videos are off");
        ShopGrants.Pay(call, offer.jewelPrice, offer.coinPrice);
        var boxItems = ShopGrants.Give(call, offer.presentType, offer.targetId, offer.amount);
        offer.purchasedAt = Math.Max(1, req.purchasedAt);
        QuestCounts.Deed(call, Quests.DAILY_SHOP, req.purchasedAt);
        return new ShopBuyApiResponse { boxItems = boxItems };
    }

    // --- limited shop and loot boxes ---

    static ShopLimitedShowApiResponse LimitedShow(ApiCall call, ShopLimitedShowApi req)
    {
        Refresh(call);
        return new ShopLimitedShowApiResponse { limitedShopData = call.Player.Two.limitedShopData };
    }

    static SessionResponse LimitedCheck(ApiCall call, ShopLimitedCheckApi req)
    {
        Refresh(call);
        var limited = call.Player.Two.limitedShopData;
        if (req.type == LimitedShopListService.CHECK_TYPE_SHOP) limited.shopSeen = true;
        else if (req.type == LimitedShopListService.CHECK_TYPE_LOOT_BOX) limited.lootBoxSeen = true;
        else throw new ApiRefusal(400, ServerErrorCode.BAD_REQUEST, "unknown check type " + req.type);
        return new SessionResponse();
    }

    static ShopBuyApiResponse LimitedBuy(ApiCall call, ShopLimitedBuyApi req)
    {
        call.CheckTime(req.purchasedAt, "purchasedAt");
        Refresh(call);
        var offer = call.Player.Two.limitedShopData.limitedShopList?.FirstOrDefault(i => i != null && i.id == req.limitedShopId);
        Refuse.Unless(offer != null && !ShopRules.HasEnded(offer.endTime, call.Now) && offer.startTime <= call.Now,
            "limited offer " + req.limitedShopId + " is not on sale");
        Refuse.Unless(!(offer.oneTime && offer.purchased), "limited offer " + offer.id + " was bought already");
        int jewel = ShopRules.JewelPrice(offer.priceType, offer.price), coin = ShopRules.CoinPrice(offer.priceType, offer.price);
        var answer = new ShopBuyApiResponse();
        if (ShopRules.IsLootBox(offer.presentType))
        {
            var drawn = DrawLootBox(call, offer);
            ShopGrants.Pay(call, jewel, coin);
            ShopGrants.Give(call, drawn.presentType == (int)PresentType.COSTUME ? drawn.presentType : (int)PresentType.RECIPE, drawn.targetId, drawn.amount);
            answer.lootBoxItem = drawn;
        }
        else
        {
            ShopGrants.Pay(call, jewel, coin);
            answer.boxItems = ShopGrants.Give(call, offer.presentType, offer.targetId, offer.amount);
        }
        offer.purchased = offer.oneTime;
        return answer;
    }

    /// <summary>
    /// One draw of a loot box: a costume box gives one of the costumes not owned yet, each equally
    /// likely (refused when every one is owned); a recipe box draws by the entries' weights.
    /// </summary>
    internal static LootBoxItem DrawLootBox(ApiCall call, LimitedShopItem offer)
    {
        var draws = (offer.lootBoxItems ?? new()).Where(d => d != null && d.amount > 0).ToList();
        LootBoxItem pick;
        if (offer.presentType == (int)PresentType.LOOT_BOX_COSTUME)
        {
            var owned = call.Player.One.costumeList?.ownCostumes ?? new List<int>();
            var open = draws.Where(d => !owned.Contains(d.targetId)).GroupBy(d => d.targetId).Select(g => g.First()).ToList();
            Refuse.Unless(open.Count > 0, "every costume of loot box " + offer.id + " is owned");
            pick = open[call.Player.Random.Next(open.Count)];
        }
        else
        {
            int index = call.Player.Random.PickWeighted(draws.Select(d => d.ratio).ToList());
            Refuse.Unless(index >= 0, "loot box " + offer.id + " has nothing to draw");
            pick = draws[index];
        }
        return new LootBoxItem { presentType = pick.presentType, targetId = pick.targetId, amount = pick.amount, ratio = pick.ratio };
    }

    // --- permanent shop ---

    static ShopBuyApiResponse PermanentBuy(ApiCall call, ShopPermanentBuyApi req)
    {
        call.CheckTime(req.purchasedAt, "purchasedAt");
        int jewel, coin;
        if (req.presentType == (int)PresentType.BOX)
        {
            var box = call.Master.Document.box?.rows?.FirstOrDefault(b => b != null && b.id == req.targetId);
            // quest boxes and boxes without a price are not for sale
            Refuse.Unless(box != null && box.questPoint == 0 && (box.jewel > 0 || box.coin > 0), "box " + req.targetId + " is not sold");
            (jewel, coin) = (box.jewel, box.coin);
        }
        else if (req.presentType == (int)PresentType.ITEM)
        {
            var item = call.Master.Item(req.targetId);
            Refuse.Unless(item != null && item.jewel > 0 && Constants.PERMANENT_SHOP_ITEM_IDS.Contains(req.targetId), "item " + req.targetId + " is not sold");
            (jewel, coin) = (item.jewel, 0);
        }
        else
        {
            throw Refuse.Rule("the permanent shop sells no present type " + req.presentType);
        }
        ShopGrants.Pay(call, jewel, coin);
        return new ShopBuyApiResponse { boxItems = ShopGrants.Give(call, req.presentType, req.targetId, 1) };
    }
}
