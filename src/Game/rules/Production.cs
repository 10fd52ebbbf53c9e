using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Rules;

/// <summary>
/// Production timing and slots shared by fields, animal facilities and factories: the decoration
/// bonus, the boost items in use, animal slots and the factory queue.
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

    // --- factories ----------------------------------------------------------------------------

    /// <summary>
    /// The factory queue at <paramref name="at"/>: finished entries leave it for the showcase, the
    /// rest is ordered occupied-by-start first, empty entries after (stable).
    /// </summary>
    public static void CollectFinishedFactorySlots(FacilityData data, long at)
    {
        var showcase = (data.showcases ?? new List<int>()).Where(i => i != 0).ToList();
        var mapped = new List<FacilitySlotData>();
        foreach (var slot in data.slots ?? new List<FacilitySlotData>())
        {
            if (slot == null || slot.itemId == 0)
            {
                mapped.Add(new FacilitySlotData());
            }
            else if (at >= slot.endTime)
            {
                showcase.Add(slot.itemId);
                mapped.Add(new FacilitySlotData());
            }
            else
            {
                mapped.Add(slot);
            }
        }
        var ordered = mapped.Select((s, i) => (s, i))
            .OrderBy(p => p.s.itemId == 0 ? 1 : 0).ThenBy(p => p.s.itemId == 0 ? 0 : p.s.startTime).ThenBy(p => p.i)
            .Select(p => p.s).ToList();
        data.slots = ordered;
        data.showcases = showcase;
    }

    /// <summary>
    /// Queues a product in a factory whose finished entries have left (<see cref="CollectFinishedFactorySlots"/>):
    /// it starts at the end of the last occupied entry, or at <paramref name="at"/> when idle, and
    /// takes the first free entry. Refused when no entry is free.
    /// </summary>
    public static RuleResult QueueFactory(FacilityData data, int itemId, int seconds, long at, out FacilitySlotData slot)
    {
        slot = null;
        data.slots ??= new List<FacilitySlotData>();
        var free = data.slots.FirstOrDefault(s => s != null && s.itemId < 1);
        if (free == null) return RuleResult.No("no free place in the factory queue");
        var occupied = data.slots.Where(s => s != null && s.itemId >= 1).ToList();
        long start = occupied.Count == 0 ? at : occupied[^1].endTime;
        free.itemId = itemId;
        free.startTime = start;
        free.endTime = start + seconds * 1000L;
        slot = free;
        return RuleResult.Ok;
    }

    /// <summary>
    /// Finishes the item in production at <paramref name="at"/> and closes the queue up behind it;
    /// returns the jewel price through <paramref name="leftMs"/> (the time it had left). Refused
    /// when nothing is in production or it ends exactly now.
    /// </summary>
    public static RuleResult ShortenFactory(FacilityData data, long at, out long leftMs)
    {
        leftMs = 0;
        var slots = data.slots ?? new List<FacilitySlotData>();
        int first = slots.FindIndex(s => s != null && s.endTime >= at);
        if (first < 0) return RuleResult.No("nothing in production");
        if (slots[first].endTime == at) return RuleResult.No("the item ends now");
        leftMs = slots[first].endTime - at;
        return RuleResult.Ok;
    }

    /// <summary>Applies an accepted <see cref="ShortenFactory"/>.</summary>
    public static void ApplyFactoryShorten(FacilityData data, long at)
    {
        var slots = data.slots;
        int first = slots.FindIndex(s => s != null && s.endTime >= at);
        slots[first].endTime = at;
        for (int i = first + 1; i < slots.Count; i++)
        {
            var s = slots[i] ??= new FacilitySlotData();
            long length = s.endTime - s.startTime;
            s.startTime = slots[i - 1].endTime;
            s.endTime = s.startTime + length;
        }
    }

    /// <summary>The seconds one factory product takes: bonus first, then halved while the factory boost runs.</summary>
    public static int FactorySeconds(int seconds, bool bonus, int ratio, int minSeconds, bool boost)
    {
        if (bonus) seconds = BonusSeconds(seconds, ratio, minSeconds);
        if (boost) seconds /= 2;
        return seconds;
    }
}
