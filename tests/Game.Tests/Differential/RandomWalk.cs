using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Differential;

/// <summary>
/// A seeded walk over the moves the client offers a player from the starting farm: each step
/// gathers the legal moves of that moment (the ones the farm's panels and popups would show),
/// picks one with the seed's random source, plays it through the client's service, lets the clock
/// run on and then checks that the client's records and the server's stored records agree. The
/// same seed plays the same walk, so a failure names its seed and step for a replay.
/// </summary>
public sealed class RandomWalk
{
    /// <summary>A move the walk may choose: its name (for the failure text) and how it is played.</summary>
    public readonly record struct Move(string Kind, string What, Action Play);

    /// <summary>Kinds of moves left out of the walk (each with the reason it is left out).</summary>
    public static readonly Dictionary<string, string> LeftOut = new();

    readonly TwoSides sides;
    readonly Random random;
    public readonly long Seed;
    public int Steps { get; private set; }
    public readonly Dictionary<string, int> Played = new();

    public RandomWalk(TwoSides sides, long seed)
    {
        this.sides = sides;
        Seed = seed;
        random = new Random((int)seed);
        // the player confirms every jewel payment a shortfall asks for
        UiHandler.ConfirmToUseJewel = (_, _, pay) => pay();
    }

    static long Now => DateTimeUtil.DeviceUnixTime;

    /// <summary>Plays <paramref name="steps"/> steps; the failure text names the seed, the step and the move.</summary>
    public void Run(int steps)
    {
        sides.AssertAgree(Where(0, "start"));
        for (int i = 1; i <= steps; i++)
        {
            var moves = LegalMoves().Where(m => !LeftOut.ContainsKey(m.Kind)).ToList();
            var move = moves.Count == 0 ? new Move("wait", "nothing to do", () => { }) : moves[random.Next(moves.Count)];
            move.Play();
            Played[move.Kind] = Played.GetValueOrDefault(move.Kind) + 1;
            Steps = i;
            sides.AssertAgree(Where(i, move.Kind + " " + move.What));
            // the clock runs on between steps: a few seconds to a quarter of an hour
            sides.Pass(TimeSpan.FromSeconds(random.Next(4) == 0 ? random.Next(60, 900) : random.Next(1, 60)));
            sides.H.Step(1);
        }
    }

    string Where(int step, string move) => $"seed {Seed}, step {step} ({move}); replay: RandomWalkTests.Replay with VELMOR_WALK_SEEDS={Seed} VELMOR_WALK_STEPS={step}";

    static int Level => CoreDataService.level;

    static IEnumerable<Item> Unlocked => MasterDataManager.Item.data.Values.Where(i => i != null && i.enabled && i.unlockLv <= Level);

    static IEnumerable<(int id, FacilityData data, Facility row)> Facilities(int type)
    {
        foreach (var row in MasterDataManager.Facility.data.Values.Where(r => r != null && r.type == type))
        {
            var data = FacilityService.GetFacility(row.id);
            if (data != null) yield return (row.id, data, row);
        }
    }

    /// <summary>The moves open to the player now.</summary>
    public IEnumerable<Move> LegalMoves()
    {
        long now = Now;
        // fields: plant an unlocked crop of the field's kind on an empty field, harvest a ripe one
        foreach (var (id, field, row) in Facilities(FacilityService.TYPE_FIELD))
        {
            if (field.cropId < 1)
            {
                foreach (var crop in Unlocked.Where(c => c.decoId == row.decoId && c.coinCost <= CoreDataService.coin))
                {
                    int f = id, c = crop.id;
                    yield return new Move("plant", $"crop {c} on field {f}", () => FieldService.Plant(f, c, null));
                }
            }
            else if (field.cropEndTime <= now && ItemListService.CanAddItem(field.cropId, 2, false))
            {
                int f = id;
                yield return new Move("harvest", $"field {f}", () => FieldService.Harvest(f, System.Numerics.Vector3.Zero));
            }
        }
        // animals: feed an empty or finished pen, collect what the showcase holds
        foreach (var (id, data, row) in Facilities(FacilityService.TYPE_ANIMAL).Where(f => f.data.buildCompleted))
        {
            var production = AnimalProductionService.GetData(id);
            foreach (var product in Unlocked.Where(i => i.decoId == row.decoId))
                for (int slot = 0; slot < (production?.slots.Count ?? 0); slot++)
                {
                    var s = production.slots[slot];
                    if (s != null && s.itemId > 0 && s.endTime > now) continue;
                    int f = id, p = product.id, index = slot;
                    yield return new Move("feed", $"product {p} in pen {index} of {f}", () => AnimalProductionService.Start(f, p, index, null));
                    break;
                }
            if (data.showcases is { Count: > 0 } && ItemListService.CanAddItem(data.showcases[0], 2, false))
            {
                int f = id;
                yield return new Move("collect-animal", $"facility {f}", () =>
                {
                    var collector = AnimalProductionService.CreateItemCollector(f);
                    for (int i = 0; i < (FacilityService.GetFacility(f).showcases?.Count ?? 0); i++) collector.Add(i, 0, 0, 0);
                    collector.Complete();
                });
            }
        }
        // factories: queue an unlocked product whose materials are owned, collect the showcase
        foreach (var (id, data, row) in Facilities(FacilityService.TYPE_RESERVED).Where(f => f.data.buildCompleted))
        {
            foreach (var product in Unlocked.Where(i => i.decoId == row.decoId && MaterialsOwned(i)))
            {
                int f = id, p = product.id;
                yield return new Move("queue-factory", $"product {p} in {f}", () => ReservedProductionService.Start(f, p, null));
            }
            if (data.showcases is { Count: > 0 } && ItemListService.CanAddItem(data.showcases[0], 2, false))
            {
                int f = id;
                yield return new Move("collect-factory", $"facility {f}", () =>
                {
                    var collector = ReservedProductionService.CreateItemCollector(f);
                    for (int i = 0; i < (FacilityService.GetFacility(f).showcases?.Count ?? 0); i++) collector.Add(i, 0, 0, 0);
                    collector.Complete();
                });
            }
        }
        // orders: deliver one whose ingredients are in stock
        foreach (var order in AllOrderService.orderServices?.Values ?? Enumerable.Empty<OrderService>())
            if (order.data != null && order.IsComplete())
            {
                var o = order;
                yield return new Move("deliver-order", $"slot {o.OrderId}", () => o.FillOrder(null));
            }
        // the warehouse: sell one of a held crop or product
        foreach (var (itemId, count) in ItemListService.items?.dic.Where(p => p.Value > 0).ToList() ?? new())
        {
            var item = MasterDataManager.Item.FindById(itemId);
            if (item == null || !MasterDataManager.Item.IsWarehouseItem(itemId) || item.orderCoin <= 0) continue;
            yield return new Move("sell", $"1 of item {itemId}", () => SellItemServiceFactory.Create(item).SellItem(1));
        }
        // level up when the XP reaches the next level
        if (CoreDataService.CanLevelUp())
            yield return new Move("level-up", $"to {Level + 1}", () => CoreDataService.LevelUp(null, null, () => { }));
        // quests: receive a cleared one
        foreach (var quest in AllQuestService.GetCurrentServices().Where(q => q.IsCleared()).ToList())
        {
            var q = quest;
            yield return new Move("receive-quest", $"quest {q.data.id}", () => AllQuestService.ReceiveAward(q, null));
        }
        // decorations: move a placed plain decoration to the nearest free spot a few tiles away
        var tiles = FarmService.entity?.tiles;
        if (tiles != null)
            foreach (var tile in tiles.Where(t => t != null && t.facilityId == 0).Take(3).ToList())
            {
                var deco = MasterDataManager.Deco.FindById(tile.decoId);
                int dx = random.Next(-6, 7), dy = random.Next(-6, 7);
                var spot = Velmor.Rules.FarmTiles.NearestFreeSpot(tiles.Where(t => !ReferenceEquals(t, tile)).ToList(), MasterDataManager.Deco.FindById, deco,
                    Math.Clamp(tile.x + dx, 20, 80), Math.Clamp(tile.y + dy, 20, 80));
                if (spot is not { } to) continue;
                int x = tile.x, y = tile.y;
                yield return new Move("move-deco", $"{tile.decoId} at {x},{y} to {to.x},{to.y}", () => FarmService.Move(x, y, to.x, to.y, false));
            }
    }

    static bool MaterialsOwned(Item i)
    {
        bool Has(int id, int n) => id < 1 || n < 1 || ItemListService.CountItem(id) >= n;
        return Has(i.material1Id, i.material1Num) && Has(i.material2Id, i.material2Num) && Has(i.material3Id, i.material3Num) && Has(i.material4Id, i.material4Num);
    }
}
