using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Rules;

/// <summary>
/// Production timing and slots shared by fields, animal facilities and factories: the decoration
/// bonus, the boost items in use and animal slots (the factory queue is <see cref="FactoryQueue"/>).
/// </summary>
public static class Production
{
    public const int CropBoostItem = 92001;
    public const int AnimalBoostItem = 92002;
    public const int FactoryBoostItem = 92003;

    /// <summary>Whether a decoration-bonus campaign (id not 0) runs at <paramref name="at"/> (both ends included).</summary>
    public static bool DecoBonusActive(DecoBonusData data, long at)
    {
        var head = data?.decoBonusBase;
        return head != null && head.id != 0 && head.startTime <= at && at <= head.endTime;
    }

    /// <summary>
    /// The percentage taken off production times: the ratios of the listed decorations owned at
    /// least once, at most <paramref name="maxRatio"/>, never below 0; 0 without an active campaign.
    /// </summary>
    public static int DecoBonusRatio(DecoBonusData data, long at, Func<int, int> ownedDecoCount, int maxRatio)
    {
        if (!DecoBonusActive(data, at)) return 0;
        long sum = 0;
        foreach (var item in data.items ?? new List<DecoBonusItem>())
            if (item != null && ownedDecoCount(item.decoId) > 0) sum += item.ratio;
        return (int)Math.Clamp(Math.Min(sum, maxRatio), 0, 100);
    }

    /// <summary>A production time in seconds shortened by the ratio, never below <paramref name="minSeconds"/>.</summary>
    public static int BonusSeconds(int seconds, int ratio, int minSeconds)
    {
        long scaled = (long)(100 - ratio) * seconds;
        int t = (int)((float)scaled / 100.0f);
        return Math.Max(t, minSeconds);
    }

    /// <summary>Whether a boost item's effect runs at <paramref name="at"/> (start and end included).</summary>
    public static bool BoostInUse(SpecialItemStatusData data, int itemId, long at) =>
        data?.statusList != null && data.statusList.TryGetValue(itemId, out var s) && s != null && s.startTime <= at && at <= s.endTime;

    // --- animal facilities --------------------------------------------------------------------

    /// <summary>Animal slots in use: the initial ones plus those bought.</summary>
    public static int AnimalSlotCount(FacilityData data, int initialSlots) => Math.Max(0, initialSlots) + data.slotExpansionCount;

    /// <summary>
    /// Moves the finished slots (end at or before <paramref name="at"/>) of the slots in use to the
    /// end of the showcase, slot order, and drops 0 entries of the showcase.
    /// </summary>
    public static void CollectFinishedAnimalSlots(FacilityData data, int slotsInUse, long at)
    {
        var showcase = (data.showcases ?? new List<int>()).Where(i => i != 0).ToList();
        data.slots ??= new List<FacilitySlotData>();
        for (int i = 0; i < slotsInUse && i < data.slots.Count; i++)
        {
            var slot = data.slots[i];
            if (slot == null)
            {
                data.slots[i] = new FacilitySlotData();
                continue;
            }
            if (slot.itemId >= 1 && at >= slot.endTime)
            {
                showcase.Add(slot.itemId);
                data.slots[i] = new FacilitySlotData();
            }
        }
        data.showcases = showcase;
    }

    /// <summary>Whether a slot still produces at <paramref name="at"/>.</summary>
    public static bool IsRunning(FacilitySlotData slot, long at) => slot != null && slot.itemId >= 1 && slot.endTime > at;

    /// <summary>Why an animal slot cannot start now, or ok.</summary>
    public static RuleResult CanStartAnimal(FacilityData data, int index, int slotsInUse, long at)
    {
        if (data?.slots == null || index < 0 || index >= data.slots.Count || index >= slotsInUse) return RuleResult.No("no slot " + index);
        if (IsRunning(data.slots[index], at)) return RuleResult.No("slot " + index + " is still producing");
        return RuleResult.Ok;
    }

    /// <summary>The copies one collected product gives: two while the boost runs.</summary>
    public static int Copies(bool boost) => boost ? 2 : 1;

    /// <summary>
    /// What collecting one animal product gives: its copies (two while the animal boost runs), the
    /// XP of every copy, and the units toward item quests (every copy counts).
    /// </summary>
    public static (int copies, int xp, int questUnits) AnimalProduct(Item row, bool boost)
    {
        int copies = Copies(boost);
        return (copies, (row?.xp ?? 0) * copies, copies);
    }

    /// <summary>
    /// How far a slot is at <paramref name="at"/>: progress (now − start) / (end − start) clamped to
    /// 0 … 1 and the milliseconds left; an empty slot (or one without a length) is done.
    /// </summary>
    public static (float progress, float timeLeft) ProgressAndTimeLeft(FacilitySlotData slot, long at)
    {
        if (slot == null || slot.itemId < 1 || slot.endTime <= slot.startTime) return (1f, 0f);
        double length = (double)slot.endTime - slot.startTime, done = (double)at - slot.startTime;
        return ((float)Math.Clamp(done / length, 0, 1), (float)(length - done));
    }

    /// <summary>Extra production slots a facility can buy (its third to eighth).</summary>
    public const int ExtraSlotCount = 6;

    /// <summary>The price of the next extra slot after <paramref name="bought"/> extra slots (the row's priceSlot3..priceSlot8); -1 when none is left.</summary>
    public static int NextSlotPrice(Facility row, int bought) => row == null ? -1 : bought switch
    {
        0 => row.priceSlot3,
        1 => row.priceSlot4,
        2 => row.priceSlot5,
        3 => row.priceSlot6,
        4 => row.priceSlot7,
        5 => row.priceSlot8,
        _ => -1,
    };

    // --- constructions ---------------------------------------------------------------------------

    /// <summary>The facility type of animal facilities (their slots start from their own setting).</summary>
    public const int AnimalFacilityType = 3;

    /// <summary>
    /// A construction of <paramref name="row"/> started at <paramref name="start"/>: it ends the
    /// row's build time (seconds) later, or is complete at once, ending at its start, without one.
    /// </summary>
    public static (long end, bool completed) BuildEnd(Facility row, long start)
    {
        int seconds = row?.buildTime ?? 0;
        if (seconds < 1) return (start, true);
        return (start + seconds * 1000L, false);
    }

    /// <summary>The setting of the empty slots a building completes with: an animal facility's, else a factory's queue places.</summary>
    public static string InitialSlotsKey(int facilityType) => facilityType == AnimalFacilityType ? "prod_initial_animal_slot" : "prod_initial_reserved_slot";

    /// <summary>The empty slots a completed building starts with (none for a setting below 1).</summary>
    public static List<FacilitySlotData> InitialSlots(int count) => Enumerable.Range(0, Math.Max(0, count)).Select(_ => new FacilitySlotData()).ToList();
}
