/*
 * Turns batch actions into changes of a facility's stored data and the player's economy. A product
 * goes from a slot or queue entry to the showcase and from there to the stock. No timer moves it:
 * the start and acquire handlers bring the facility up to date for the action's own time when they
 * need it. Each handler checks that time first, then resolves the facility through Built, and
 * refuses by throwing. Shortening moves an end time forward and leaves the product to be collected
 * later.
 */
using Velmor.LocalServer.State;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.LocalServer.Api;

/// <summary>The production batch actions of animal facilities and factories.</summary>
internal sealed class ProductionActions : IBatchModule
{
    public const int AnimalType = 3;
    public const int FactoryType = 4;

    public void Register(BatchTable appliers)
    {
        appliers.Add<AnimalStartAction>(AnimalStartAction.TYPE, AnimalStart);
        appliers.Add<AnimalShortenAction>(AnimalShortenAction.TYPE, AnimalShorten);
        appliers.Add<AnimalAcquireAction>(AnimalAcquireAction.TYPE, AnimalAcquire);
        appliers.Add<FactoryStartAction>(FactoryStartAction.TYPE, FactoryStart);
        appliers.Add<FactoryShortenAction>(FactoryShortenAction.TYPE, FactoryShorten);
        appliers.Add<FactoryAcquireAction>(FactoryAcquireAction.TYPE, FactoryAcquire);
    }

    /// <summary>
    /// Common gate of the six handlers: the facility must pass the ownership and type lookup and be
    /// fully built. It returns the player's own data, which handlers modify in place, and hands out
    /// the master row for those that need its decoId.
    /// </summary>
    static FacilityData Built(ApiCall call, int facilityId, int type, string what, out Master.Facility row)
    {
        var (data, r) = FieldActions.OwnedOfType(call, facilityId, type, what);
        if (!data.buildCompleted) throw Refuse.Rule(what + " " + facilityId + " is not built yet");
        row = r;
        return data;
    }

    static int AnimalSlots(ApiCall call, FacilityData data) =>
        Production.AnimalSlotCount(data, call.Master.SettingInt("prod_initial_animal_slot"));

    // --- animals -------------------------------------------------------------------------------

    /// <summary>"animal-start": the facility's product starts in an empty slot after its materials are paid.</summary>
    static UpdatedStatus AnimalStart(ApiCall call, AnimalStartAction a)
    {
        call.CheckTime(a.productionStratTime, "productionStratTime");
        if (a.slotIndexes is not { Count: 1 }) throw Refuse.Rule("an animal start names one slot");
        var data = Built(call, a.facilityId, AnimalType, "animal facility", out var row);
        long at = a.productionStratTime;
        int slots = AnimalSlots(call, data);
        // Finished products leave their slots first, so a slot whose product ended by this time
        // can take the new one.
        Production.CollectFinishedAnimalSlots(data, slots, at);
        int index = a.slotIndexes[0];
        var ok = Production.CanStartAnimal(data, index, slots, at);
        if (!ok.IsOk) throw Refuse.Rule("facility " + a.facilityId + ": " + ok.Reason);
        var economy = new Economy(call);
        // The request names no item, so the first unlocked one in the master's order is made: at
        // level 10, products unlocking at 12, 8 and 5 give the one of level 8.
        var item = call.Master.ProductsOf(row.decoId).FirstOrDefault(i => i.unlockLv <= economy.Core.lv)
                   ?? throw Refuse.Rule("facility " + a.facilityId + " has no product at this level");
        economy.Pay(0, Spending.Materials(item), "starting item " + item.id);
        int seconds = economy.ProductionSeconds(item.time, a.isDecoBonusActive, at);
        // Times are in milliseconds, so 90 seconds end at start + 90,000; the long factor keeps
        // durations past about 24 days from overflowing an int. Assigning by index replaces an
        // entry and cannot append, so the list must already reach this index.
        data.slots[index] = new FacilitySlotData { itemId = item.id, startTime = at, endTime = at + seconds * 1000L };
        return null;
    }

    /// <summary>"animal-shorten": a running slot ends now for the jewels of its remaining time.</summary>
    static UpdatedStatus AnimalShorten(ApiCall call, AnimalShortenAction a)
    {
        call.CheckTime(a.shortenedAt, "shortenedAt");
        var data = Built(call, a.facilityId, AnimalType, "animal facility", out _);
        int slots = AnimalSlots(call, data);
        // The smaller of the slot allowance and the stored list bounds the index: with 3 slots
        // allowed but 2 stored, index 2 is refused. A missing list is refused before its count is
        // read.
        if (data.slots == null || a.slotIndex < 0 || a.slotIndex >= Math.Min(slots, data.slots.Count)) throw Refuse.Rule("no slot " + a.slotIndex);
        var slot = data.slots[a.slotIndex];
        if (!Production.IsRunning(slot, a.shortenedAt)) throw Refuse.Rule("slot " + a.slotIndex + " is not producing");
        // Must run before the end time is overwritten, because the price comes from the time still
        // left.
        new Economy(call).PayShorten(slot.endTime, a.shortenedAt, "slot " + a.slotIndex);
        slot.endTime = a.shortenedAt;
        return ServerDigest.Of(call.Player);
    }

    /// <summary>"animal-acquire": the first <c>count</c> showcase products go to the stock with their XP (two each with the boost).</summary>
    static UpdatedStatus AnimalAcquire(ApiCall call, AnimalAcquireAction a)
    {
        call.CheckTime(a.acquiredAt, "acquiredAt");
        var data = Built(call, a.facilityId, AnimalType, "animal facility", out _);
        // Runs before the count is checked, so products that finished by the time of collecting
        // can be taken as well.
        Production.CollectFinishedAnimalSlots(data, AnimalSlots(call, data), a.acquiredAt);
        if (a.count < 1 || a.count > data.showcases.Count) throw Refuse.Rule("facility " + a.facilityId + " has " + data.showcases.Count + " products, not " + a.count);
        var economy = new Economy(call);
        bool boost = economy.BoostInUse(Production.AnimalBoostItem, a.acquiredAt);
        // GetRange copies the entries, so the removal below does not empty the list that the loop
        // and the answer still use.
        var taken = data.showcases.GetRange(0, a.count);
        data.showcases.RemoveRange(0, a.count);
        // Sums quest units per item, so three products of one item with one unit each are reported
        // once as 3. Quest units are kept apart from the copies added to stock.
        var units = new Dictionary<int, int>();
        foreach (var id in taken)
        {
            var (copies, xp, questUnits) = Production.AnimalProduct(call.Master.Item(id), boost);
            economy.AddItem(id, copies, "collecting");
            economy.AddXp(xp);
            units[id] = units.GetValueOrDefault(id) + questUnits;
        }
        foreach (var (id, count) in units) QuestCounts.Item(call, id, a.acquiredAt, count);
        return ServerDigest.Of(call.Player, items: taken.Distinct());
    }

    // --- factories -----------------------------------------------------------------------------

    /// <summary>"factory-start": a product of the factory is queued after its materials are paid.</summary>
    static UpdatedStatus FactoryStart(ApiCall call, FactoryStartAction a)
    {
        call.CheckTime(a.productionStratTime, "productionStratTime");
        var data = Built(call, a.facilityId, FactoryType, "factory", out var row);
        long at = a.productionStratTime;
        var item = call.Master.Item(a.itemId);
        var economy = new Economy(call);
        if (item == null || item.decoId != row.decoId) throw Refuse.Rule("factory " + a.facilityId + " does not make item " + a.itemId);
        if (item.unlockLv > economy.Core.lv) throw Refuse.Rule("item " + a.itemId + " is locked");
        // Looked at before paying, so a full factory is refused while the materials are still
        // untouched.
        if (!FactoryQueue.HasFreePlace(data, at)) throw Refuse.Rule("factory " + a.facilityId + " has no free place");
        bool boosted = economy.BoostInUse(Production.FactoryBoostItem, at);
        // The request's flag decides whether the boost applies, and this stops it being claimed
        // without one. A boost in use with the flag unset leaves the normal duration.
        if (a.isSpecialItemActive && !boosted) throw Refuse.Rule("the factory boost is not in use at " + at);
        var materials = Spending.Materials(item);
        economy.Pay(0, materials, "queuing item " + item.id);
        int seconds = FactoryQueue.Duration(economy.ProductionSeconds(item.time, a.isDecoBonusActive, at), a.isSpecialItemActive);
        if (FactoryQueue.Enqueue(data, item.id, seconds, at) == null) throw Refuse.Rule("factory " + a.facilityId + " has no free place");
        // Lists the materials, whose stock has changed; the product itself reaches the stock when
        // it is collected.
        return ServerDigest.Of(call.Player, items: materials.Select(m => m.itemId));
    }

    /// <summary>"factory-shorten": the product in production ends now for jewels; the queue closes up.</summary>
    static UpdatedStatus FactoryShorten(ApiCall call, FactoryShortenAction a)
    {
        call.CheckTime(a.shortenedAt, "shortenedAt");
        var data = Built(call, a.facilityId, FactoryType, "factory", out _);
        var running = FactoryQueue.Running(data, a.shortenedAt) ?? throw Refuse.Rule("nothing in production in factory " + a.facilityId);
        // Charged before the queue is altered, since the price depends on the running entry's
        // present end time.
        new Economy(call).PayShorten(running.endTime, a.shortenedAt, "factory " + a.facilityId);
        FactoryQueue.Shorten(data, running, a.shortenedAt);
        return ServerDigest.Of(call.Player);
    }

    /// <summary>"factory-acquire": the named showcase products go to the stock with their XP.</summary>
    static UpdatedStatus FactoryAcquire(ApiCall call, FactoryAcquireAction a)
    {
        call.CheckTime(a.acquiredAt, "acquiredAt");
        call.CheckTime(a.startedAt, "startedAt");
        if (a.startedAt > a.acquiredAt) throw Refuse.Rule("collecting ends before it starts");
        var data = Built(call, a.facilityId, FactoryType, "factory", out var row);
        // Uses the gesture's start, so the indexes refer to the showcase as it stood then: with a
        // start at 1,000 and an end at 4,000, a product finishing at 3,000 is not yet included.
        FactoryQueue.Collect(data, a.startedAt);
        var indexes = a.showcaseIndexes ?? new List<int>();
        // Refuses an empty or missing list, repeats and places outside the showcase; [0, 0] fails
        // because it has two entries but one distinct value.
        if (indexes.Count == 0 || indexes.Distinct().Count() != indexes.Count || indexes.Any(i => i < 0 || i >= data.showcases.Count))
            throw Refuse.Rule("factory " + a.facilityId + " has no such showcase places");
        if (a.visitorEventPoint < 0) throw Refuse.Rule("negative visitor-event points");
        // The indexes go over together because they all refer to the list before any removal;
        // taking them one at a time would shift the later places.
        var taken = FactoryQueue.Acquire(data, indexes);
        var economy = new Economy(call);
        // the event factory's XP counts from the gesture's start, as the points do
        var visitor = call.Player.Two.visitorEventData;
        // Event state, factories and multiplier are read once, so every product of this request is
        // rated alike.
        bool eventCounts = VisitorEventRules.Counts(visitor, a.startedAt);
        var eventFactories = VisitorEventRules.FactoryDecos(visitor, call.Master.VisitorEvent, a.startedAt);
        int multiplier = call.Master.SettingInt("visitor_event_xp_multiplier", 1);
        foreach (var id in taken)
        {
            economy.AddItem(id, 1, "collecting");
            // An item without a master row counts as 0 base XP here instead of stopping the
            // collection.
            economy.AddXp(VisitorEventRules.FactoryXp(call.Master.Item(id)?.xp ?? 0, row.decoId, eventCounts, eventFactories, multiplier));
            // Quests are dated by the end of the gesture, unlike the event XP and points, which
            // use its start.
            QuestCounts.Item(call, id, a.acquiredAt, 1);
        }
        // the server counts the visitor points by the same rule; a different count from the client's is refused
        EventRoutes.AddVisitorPoints(call, taken, a.startedAt, a.visitorEventPoint);
        return ServerDigest.Of(call.Player, items: taken.Distinct());
    }
}
