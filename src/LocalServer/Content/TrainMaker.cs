using Velmor.Master;
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.LocalServer.Content;

/// <summary>
/// A train's next loads and reward, drawn from the item table: three slots, each asking for a
/// different crop or product that the player's level has unlocked (two to four crops, or one to
/// two products), and a coin reward worth the loads' order coins. A loaded train travels
/// <see cref="TripSeconds"/>.
/// </summary>
public static class TrainMaker
{
    public const int SlotCount = 3;
    public const int TripSeconds = 1800;

    const int CropType = 1, ProductType = 2;

    /// <summary>The items a train may ask for at that level, by id.</summary>
    public static List<Item> Candidates(MasterIndex master, int level) =>
        master.Items.Values
            .Where(i => i != null && i.enabled && (i.type == CropType || i.type == ProductType) && i.unlockLv <= Math.Max(1, level) && i.orderCoin > 0)
            .OrderBy(i => i.id)
            .ToList();

    /// <summary>
    /// A waiting train of that index with new slots; <paramref name="between"/> draws a number in
    /// [min, max]. With no item unlocked the train has no slots (it leaves at the first load).
    /// </summary>
    public static TrainData Make(int index, int level, MasterIndex master, Func<int, int, int> between)
    {
        var pool = Candidates(master, level);
        var items = new List<TrainItem>();
        long coins = 0;
        for (int slot = 0; slot < SlotCount && pool.Count > 0; slot++)
        {
            var item = pool[between(0, pool.Count - 1)];
            pool.Remove(item);
            int count = item.type == CropType ? between(2, 4) : between(1, 2);
            items.Add(new TrainItem { index = slot, itemId = item.id, itemCount = count });
            coins += (long)count * item.orderCoin;
        }
        return new TrainData
        {
            index = index,
            items = items,
            rewardItem = new PresentData { presentType = (int)PresentType.COIN, presentAmount = (int)Math.Clamp(coins, 1, int.MaxValue) },
        };
    }

    /// <summary>Every slot of the train is loaded (by its owner, or thanked after a help).</summary>
    public static bool AllLoaded(TrainData train) => train.items == null || train.items.All(s => s == null || s.loaded);

    /// <summary>Sends a fully loaded train off at <paramref name="at"/>.</summary>
    public static void Depart(TrainData train, long at)
    {
        train.departureTime = at;
        train.arrivalTime = at + TripSeconds * 1000L;
    }
}
