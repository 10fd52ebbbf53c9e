using Velmor.UserData;

namespace Velmor.Rules;

/// <summary>
/// The factory queue: one product at a time, the others reserved behind it, each starting when the
/// one before it ends. The rule works on a factory's record (<see cref="FacilityData.slots"/>, one
/// entry per queue place, and <see cref="FacilityData.showcases"/>, the finished products waiting to
/// be collected) and is the same on the device and on the server: both call these functions.
/// </summary>
public static class FactoryQueue
{
    /// <summary>
    /// Moves every finished product (end at or before <paramref name="now"/>) to the end of the
    /// showcase in queue order, drops empty showcase entries and puts the queue back in start order
    /// (running and waiting products by start, empty places after them). A finished or empty place
    /// becomes a new empty place; the others keep their identity. With
    /// <paramref name="holdRunning"/> (the tutorial) a running product is first moved to start now
    /// with its duration, so it never finishes on its own. Returns the new showcase (also stored).
    /// </summary>
    public static List<int> Collect(FacilityData data, long now, bool holdRunning = false)
    {
        if (data == null) throw new ArgumentNullException(nameof(data));
        var showcase = new List<int>();
        if (data.showcases != null)
            foreach (var item in data.showcases)
                if (item != 0) showcase.Add(item);

        var mapped = new List<FacilitySlotData>();
        if (data.slots != null)
            foreach (var slot in data.slots)
            {
                if (slot == null || slot.itemId == 0)
                {
                    mapped.Add(new FacilitySlotData());
                    continue;
                }
                if (now >= slot.endTime)
                {
                    showcase.Add(slot.itemId);
                    mapped.Add(new FacilitySlotData());
                    continue;
                }
                if (holdRunning)
                {
                    long length = slot.endTime - slot.startTime;
                    slot.startTime = now;
                    slot.endTime = now + length;
                }
                mapped.Add(slot);
            }

        data.slots = StableSort(mapped);
        data.showcases = new List<int>(showcase);
        return showcase;
    }

    /// <summary>Occupied places by start time, then the empty ones; equal places keep their order.</summary>
    static List<FacilitySlotData> StableSort(List<FacilitySlotData> slots)
    {
        var comparer = new FacilitySlotTimeComparer();
        return slots.Select((slot, i) => (slot, i))
            .OrderBy(p => p.slot, comparer)
            .ThenBy(p => p.i)
            .Select(p => p.slot)
            .ToList();
    }

    /// <summary>Production seconds of a product: halved (rounded down) while the factory boost is in use.</summary>
    public static int Duration(int seconds, bool boosted) => boosted ? seconds / 2 : seconds;

    /// <summary>Whether a product can be queued at <paramref name="now"/>: some place is empty or its product has finished.</summary>
    public static bool HasFreePlace(FacilityData data, long now) =>
        data?.slots != null && data.slots.Any(s => s == null || s.itemId < 1 || now >= s.endTime);

    /// <summary>
    /// Queues a product of <paramref name="seconds"/>: collects first, then the first empty place takes
    /// it, starting at the end of the last occupied place (or now when the factory is idle). Returns
    /// that place, or null with nothing queued when no place is free.
    /// </summary>
    public static FacilitySlotData Enqueue(FacilityData data, int itemId, int seconds, long now)
    {
        if (data == null) throw new ArgumentNullException(nameof(data));
        Collect(data, now);
        var free = data.slots.FirstOrDefault(s => s.itemId < 1);
        if (free == null) return null;
        var last = data.slots.LastOrDefault(s => s.itemId >= 1);
        long start = last?.endTime ?? now;
        free.itemId = itemId;
        free.startTime = start;
        free.endTime = start + Math.Max(0, seconds) * 1000L;
        return free;
    }

    /// <summary>
    /// The product in production at <paramref name="now"/> that can be finished for jewels: the first
    /// occupied place, in queue order, that ends at or after now; null when none, or when it ends
    /// exactly now (nothing left to pay for).
    /// </summary>
    public static FacilitySlotData Running(FacilityData data, long now)
    {
        var slot = data?.slots?.FirstOrDefault(s => s != null && s.itemId >= 1 && s.endTime >= now);
        return slot == null || slot.endTime == now ? null : slot;
    }

    /// <summary>
    /// Finishes <paramref name="running"/> (a place of the queue) at <paramref name="now"/>; every later
    /// place moves up to start at the end of the one before it and keeps its duration (empty places
    /// get no length).
    /// </summary>
    public static void Shorten(FacilityData data, FacilitySlotData running, long now)
    {
        if (data?.slots == null || running == null) throw new ArgumentNullException(running == null ? nameof(running) : nameof(data));
        int at = data.slots.IndexOf(running);
        if (at < 0) throw new ArgumentException("the place is not in this queue", nameof(running));
        running.endTime = now;
        long previousEnd = now;
        for (int i = at + 1; i < data.slots.Count; i++)
        {
            var slot = data.slots[i] ??= new FacilitySlotData();
            long length = slot.endTime - slot.startTime;
            slot.startTime = previousEnd;
            slot.endTime = previousEnd + length;
            previousEnd = slot.endTime;
        }
    }

    /// <summary>
    /// Takes the showcase entries at <paramref name="indexes"/> (removed highest first) and returns
    /// their item ids in that order; an index outside the showcase is skipped.
    /// </summary>
    public static List<int> Acquire(FacilityData data, IEnumerable<int> indexes)
    {
        var taken = new List<int>();
        if (data?.showcases == null || indexes == null) return taken;
        foreach (var index in indexes.Distinct().OrderByDescending(i => i))
        {
            if (index < 0 || index >= data.showcases.Count) continue;
            taken.Add(data.showcases[index]);
            data.showcases.RemoveAt(index);
        }
        return taken;
    }
}
