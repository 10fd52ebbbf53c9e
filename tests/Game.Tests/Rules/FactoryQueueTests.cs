/*
 * Tests FactoryQueue, which keeps a factory's production queue inside a FacilityData: slots hold
 * what is being made and showcases hold finished products. Time is an argument in milliseconds, so
 * the tests step through it freely. Collect moves finished products to the showcases, Enqueue and
 * Shorten set start and end times, and Acquire takes products out. These methods change the record
 * they are given, so the tests check the record as well as the return value.
 */
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.Game.Tests.Rules;

/// <summary>The queue rule alone, on a bare factory record.</summary>
public class FactoryQueueTests
{
    const int Bread = 1, Cake = 2;

    static FacilitySlotData Slot(int item, long start, long end) => new() { itemId = item, startTime = start, endTime = end };

    [Theory]
    // running product's end relative to now → collected?
    [InlineData(-1, true)]
    [InlineData(0, true)]     // ends exactly now: finished
    [InlineData(1, false)]
    public void AProductLeavesTheQueueAtItsEnd(long endFromNow, bool collected)
    {
        const long now = 10_000;
        // An empty slot is put before the running one, and a 0 among the showcases, so Collect
        // also has to tidy both lists.
        var running = Slot(Bread, 0, now + endFromNow);
        var data = new FacilityData { showcases = new() { 0, Cake }, slots = new() { new(), running } };

        var showcase = FactoryQueue.Collect(data, now);

        // The 0 is dropped and the finished Bread goes behind the Cake already there.
        Assert.Equal(collected ? new[] { Cake, Bread } : new[] { Cake }, showcase);
        Assert.Equal(showcase, data.showcases);
        Assert.Equal(collected ? new[] { 0, 0 } : new[] { Bread, 0 }, data.slots.Select(s => s.itemId));
        if (!collected) Assert.Same(running, data.slots[0]); // occupied first, identity kept
    }

    /// <summary>
    /// Durations are given in seconds: 30 from 1000 ends at 31000. The second product is queued at
    /// 2000 but starts at 31000, where the first one ends.
    /// </summary>
    [Fact]
    public void QueuingStartsAtTheQueuesEndOrNowWhenIdle()
    {
        var data = new FacilityData { slots = new() { new(), new(), new() } };
        var first = FactoryQueue.Enqueue(data, Bread, 30, 1_000);
        var second = FactoryQueue.Enqueue(data, Cake, 60, 2_000);
        var third = FactoryQueue.Enqueue(data, Bread, 30, 3_000);

        Assert.Equal((1_000L, 31_000L), (first.startTime, first.endTime));
        Assert.Equal((31_000L, 91_000L), (second.startTime, second.endTime));
        Assert.Equal((91_000L, 121_000L), (third.startTime, third.endTime));
        // With all three slots occupied, Enqueue returns null.
        Assert.Null(FactoryQueue.Enqueue(data, Cake, 10, 4_000)); // full
        Assert.False(FactoryQueue.HasFreePlace(data, 4_000));
        Assert.True(FactoryQueue.HasFreePlace(data, 31_000));     // the first is done by then
    }

    [Theory]
    [InlineData(61, false, 61)]
    [InlineData(61, true, 30)]   // halved, rounded down
    [InlineData(60, true, 30)]
    public void TheBoostHalvesTheDuration(int seconds, bool boosted, int expected) =>
        Assert.Equal(expected, FactoryQueue.Duration(seconds, boosted));

    [Fact]
    public void ShorteningMovesTheWaitingProductsUpWithTheirDurations()
    {
        var running = Slot(Bread, 0, 100_000);
        // The waiting products last 60000 and 30000, and must keep those lengths when they move.
        // The empty slot at the end shows how unused places are treated.
        var data = new FacilityData { slots = new() { running, Slot(Cake, 100_000, 160_000), Slot(Bread, 160_000, 190_000), new() } };

        Assert.Same(running, FactoryQueue.Running(data, 40_000));
        FactoryQueue.Shorten(data, running, 40_000);

        // The running product now ends at 40000, so the next runs to 100000 and the last to
        // 130000. The empty slot gets the queue's end as both start and end, a length of zero.
        Assert.Equal(new[] { (0L, 40_000L), (40_000L, 100_000L), (100_000L, 130_000L), (130_000L, 130_000L) },
            data.slots.Select(s => (s.startTime, s.endTime)));
        Assert.Null(FactoryQueue.Running(new FacilityData { slots = new() { Slot(Bread, 0, 40_000) } }, 40_000)); // ends now
        Assert.Null(FactoryQueue.Running(new FacilityData { slots = new() { new() } }, 0));                      // nothing produced
    }

    [Fact]
    public void AcquiringRemovesHighestFirstAndSkipsStrayIndexes()
    {
        var data = new FacilityData { showcases = new() { Bread, Cake, Bread } };
        // Of three products, index 7 does not exist and the second 2 is a repeat, so only 2 and 0
        // are taken. Removing 0 first would shift the later products down and make index 2 miss
        // its Bread.
        Assert.Equal(new[] { Bread, Bread }, FactoryQueue.Acquire(data, new[] { 0, 2, 7, 2 }));
        Assert.Equal(new[] { Cake }, data.showcases);
    }
}
