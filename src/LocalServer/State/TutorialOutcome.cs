using Velmor.LocalServer.Api;
using Velmor.Master;
using Velmor.Rules;
using Velmor.Tutorial;
using Velmor.UserData;

namespace Velmor.LocalServer.State;

/// <summary>
/// What the opening tutorial leaves on a new player's farm. The client sends nothing while the
/// tutorial runs (its batch actions are dropped), so at the tutorial's end call the server writes
/// the tutorial's fixed outcome itself, for a player still at level 1: every field harvested, the
/// cow barn's feeding collected, level 2, the dairy kitchen crafted on its free spot and built,
/// one product made in it with a jewel shortening and delivered for the tutorial's order, the
/// tutorial's quest received with its box, and the flower bed crafted on its free spot. The
/// amounts come from the master rows and the tutorial's own data (its order, quest and box), so the
/// server holds what the client shows when the tutorial ends.
/// </summary>
internal static class TutorialOutcome
{
    /// <summary>Writes the outcome unless the player is past level 1 (so a second end call changes nothing); true when written.</summary>
    public static bool Apply(ApiCall call)
    {
        var one = call.Player.One;
        var core = Records.Core(one);
        if (core.lv != 1) return false;
        var m = call.Master;
        var economy = new Economy(call);
        var items = Records.Items(one);
        var facilities = Records.Facilities(one);
        var tiles = Records.Tiles(one);

        // the crops: every field of the farm planted with the first seed and harvested
        var seed = (m.Document.item?.rows ?? Array.Empty<Item>())
            .Where(i => i != null && i.enabled && i.type == FieldActions.FieldType && i.unlockLv <= 1).OrderBy(i => i.sort).ThenBy(i => i.id).FirstOrDefault();
        foreach (var tile in tiles.Where(t => t != null && m.Facility(t.facilityId)?.type == FieldActions.FieldType).ToList())
        {
            if (seed == null || !facilities.TryGetValue(tile.facilityId, out var field) || field == null) continue;
            PayCoins(core, seed.coinCost, "the first seed");
            var (count, xp) = Fields.Harvest(seed, false);
            Add(items, seed.id, count);
            economy.AddXp(xp);
            Fields.Clear(field);
        }

        // the cow barn: each of its places fed once, the products collected
        var barn = tiles.FirstOrDefault(t => t != null && t.decoId == TutorialDecos.CowBarn);
        var milk = barn == null ? null : m.ProductsOf(barn.decoId).Where(i => i.unlockLv <= 1).OrderBy(i => i.sort).ThenBy(i => i.id).FirstOrDefault();
        if (milk != null && facilities.TryGetValue(barn.facilityId, out var pens) && pens != null)
            for (int i = 0; i < (pens.slots?.Count ?? 0); i++)
            {
                Use(items, milk);
                Add(items, milk.id, 1);
                economy.AddXp(milk.xp);
            }

        // the level-up popup is closed: level 2
        if (m.Levels.TryGetValue(core.lv + 1, out var next) && Levels.CanLevelUp(core, next, next.id).IsOk)
        {
            Levels.Apply(core, next);
            if (next.lvupJewel > 0) economy.AddFreeJewel(next.lvupJewel);
            var nickname = Levels.NicknameOf(m.Document.nickname?.rows, next.id);
            if (nickname != null) new Presents(call).GiveOnce(PresentType.NICKNAME, nickname.id, "the nickname of level " + next.id);
        }

        // the dairy kitchen: crafted on its spot, built, one product queued, shortened with jewels and collected
        var kitchenRow = m.Facilities.Values.FirstOrDefault(f => f.decoId == TutorialDecos.DairyKitchen);
        var kitchenTile = Place(call, TutorialDecos.DairyKitchen, 3000, kitchenRow?.id ?? 0);
        if (kitchenTile != null && kitchenRow != null)
        {
            facilities[kitchenRow.id] = new FacilityData
            {
                buildCompleted = true,
                slots = Enumerable.Range(0, Math.Max(0, m.SettingInt("prod_initial_reserved_slot", 2))).Select(_ => new FacilitySlotData()).ToList(),
            };
        }
        var order = TutorialService.CreateTutorialOrder();
        var product = m.Item(order.ingredients[0].itemId);
        if (product != null)
        {
            Use(items, product);
            // made and handed over: the stock holds none, and the client keeps the line of it
            items[product.id] = Records.Count(items, product.id);
            int jewels = Wallet.ShortenJewels(product.time * 1000L, m.SettingInt("jewel_short_sec", 1));
            economy.UseJewel(jewels, "the tutorial's shortening");
            economy.AddXp(product.xp);
        }

        // the tutorial's order filled with that product (made and handed over: the stock is as before)
        economy.AddCoin(order.coin);
        economy.AddXp(order.xp);

        // the tutorial's quest received, and its box opened
        var questData = one.questData ??= new QuestList();
        questData.quests ??= new List<QuestData>();
        foreach (var quest in TutorialService.CreateTutorialQuests())
        {
            questData.quests.RemoveAll(q => q != null && q.id == quest.id);
            var row = m.Quest(quest.id);
            if (row == null) continue;
            economy.AddXp(row.rewardXp);
            questData.questPoint += row.rewardPoint;
        }
        // the client counts no quest while the tutorial runs
        new Presents(call).AddBoxRecipes(TutorialService.CreateQuestResponse().rewardBox?.recipes, "the tutorial's quest box", countsForQuests: false);

        // the flower bed: crafted from the box's recipe on its spot
        Place(call, TutorialDecos.FlowerBed, 5000, 0);
        // its card, new from the box's recipe, was looked at when the step tapped it
        var checkedDecos = Records.Decos(one).checkedDecos ??= new List<int>();
        if (!checkedDecos.Contains(TutorialDecos.FlowerBed)) checkedDecos.Add(TutorialDecos.FlowerBed);
        return true;
    }

    /// <summary>Places a crafted decoration on the spot the tutorial's step starts it on, paying its price; none when there is no such spot.</summary>
    static TileData Place(ApiCall call, int decoId, int step, int facilityId)
    {
        var m = call.Master;
        var deco = m.Deco(decoId);
        if (deco == null) return null;
        var tiles = Records.Tiles(call.Player.One);
        var rows = m.Document.tutorial?.rows ?? Array.Empty<Velmor.Master.Tutorial>();
        var row = rows.FirstOrDefault(r => r != null && r.actionType == 9999 && r.specified_id == step);
        var anchor = row == null ? null : FarmTiles.TutorialCameraTile(rows, row.id);
        if (anchor == null) return null;
        var (opened, forSale) = DecoActions.Land(call);
        var spot = FarmTiles.NearestFreeSpot(tiles, m.Deco, deco, anchor.Value.x, anchor.Value.y, opened: opened, forSale: forSale, inSight: true);
        if (spot == null) return null;
        var core = Records.Core(call.Player.One);
        PayCoins(core, deco.priceCoin, "decoration " + decoId);
        if (!Wallet.TryUseJewel(core, Math.Max(0, deco.priceJewel))) throw Refuse.Rule("not enough jewels for decoration " + decoId);
        var tile = new TileData { x = spot.Value.x, y = spot.Value.y, decoId = decoId, facilityId = facilityId };
        tiles.Add(tile);
        var decos = Records.Decos(call.Player.One);
        decos.ownDecos[decoId] = Records.Count(decos.ownDecos, decoId) + 1;
        return tile;
    }

    /// <summary>Takes coins the tutorial spends; a player who has not got them (it spent them before the end call) is refused.</summary>
    static void PayCoins(CoreData core, int coins, string what)
    {
        if (coins <= 0) return;
        if (core.coin < coins) throw Refuse.Rule("not enough coins for " + what);
        core.coin -= coins;
    }

    static void Add(Dictionary<int, int> items, int itemId, int count) => items[itemId] = Records.Count(items, itemId) + count;

    /// <summary>Takes a product's materials from the stock.</summary>
    static void Use(Dictionary<int, int> items, Item product)
    {
        foreach (var (id, num) in new[] { (product.material1Id, product.material1Num), (product.material2Id, product.material2Num), (product.material3Id, product.material3Num), (product.material4Id, product.material4Num) })
            if (id > 0 && num > 0) items[id] = Math.Max(0, Records.Count(items, id) - num);
    }
}
