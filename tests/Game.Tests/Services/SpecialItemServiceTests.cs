/*
 * Checks timed item effects: when one counts as running, how its end is reported, how many seconds
 * are left, and what using an item does to the stock and the server's record. The statuses sit in
 * the static SpecialItemService.entity, which a test sets before it asks anything; where the clock
 * matters it is overridden first, because setting the record already compares end times with it. A
 * use deducts the item at once and stores the status when the answer comes, and a failed one does
 * not give the item back.
 */
using Velmor.Engine;
using Velmor.Game.Tests.Session;
using Velmor.Main.Farm;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Services;

[Collection(SessionCollection.Name)]
public class SpecialItemServiceTests
{
    const int Crops = 92001, Kitchen = 92003;

    static SpecialItemStatusData Record(params (int id, long start, long end)[] statuses) => new()
    {
        statusList = statuses.ToDictionary(s => s.id, s => new SpecialItemStatus { itemId = s.id, startTime = s.start, endTime = s.end }),
    };

    [Theory]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    [InlineData(2000, true)]
    [InlineData(2001, false)]
    public void AnEffectRunsBetweenBothEndsIncluded(long now, bool active)
    {
        // The clock stands at 0 while the record is set and the tested moment is passed in, so the
        // result does not depend on the real time.
        using var clock = DateTimeUtil.OverrideClock(0);
        SpecialItemService.entity = Record((Crops, 1000, 2000));
        Assert.Equal(active, SpecialItemService.IsUseItem(Crops, now));
        Assert.False(SpecialItemService.IsUseItem(92002, now));
    }

    [Fact]
    public void EachEndIsReportedOnceAndEffectsEndedAtLoginNever()
    {
        using var clock = DateTimeUtil.OverrideClock(1500);
        // At 1,500 the effect ending at 2,000 is marked as in use and the one that ended at 200 is
        // not, which is why its end is never reported.
        SpecialItemService.entity = Record((Crops, 1000, 2000), (92002, 100, 200), (Kitchen, 1000, 5000));
        Assert.Equal((true, false), (SpecialItemService.entity.statusList[Crops].isUsed, SpecialItemService.entity.statusList[92002].isUsed));
        var ended = new List<int>();
        SpecialItemService.OnEndSpecialItem += ended.Add;
        try
        {
            // The end itself still belongs to the effect, so 2,000 reports nothing and 2,001
            // reports Crops. 2,002 stays silent, and 9,000 adds only Kitchen, which ended at
            // 5,000.
            SpecialItemService.Update(2000);
            Assert.Empty(ended);
            SpecialItemService.Update(2001);
            SpecialItemService.Update(2002);
            SpecialItemService.Update(9000);
            Assert.Equal(new[] { Crops, Kitchen }, ended);
        }
        finally
        {
            // The event is static and would keep the list subscribed after the test. The removal
            // works because delegates with the same target and method are equal.
            SpecialItemService.OnEndSpecialItem -= ended.Add;
        }
    }

    [Fact]
    public void TimeLeftInSeconds()
    {
        using var clock = DateTimeUtil.OverrideClock(500);
        SpecialItemService.entity = Record((Crops, 0, 2000));
        // (2,000 - 500) ms / 1,000 = 1.5 s.
        Assert.Equal(1.5f, SpecialItemService.GetTimeLeft(Crops));
        Assert.Equal(0f, SpecialItemService.GetTimeLeft(92004));
        SpecialItemService.entity = null; // a missing record is an empty one
        Assert.Equal(0f, SpecialItemService.GetTimeLeft(Crops));
    }

    [Theory]
    [InlineData(Crops, false)]
    [InlineData(Kitchen, true)]
    public void UsingDeductsAtOnceAndStoresTheServersStatus(int itemId, bool refreshesProduction)
    {
        using var h = new SessionHarness();
        using var clock = DateTimeUtil.OverrideClock(7_000);
        FacilityWorld.Load();
        var oldKitchen = new FacilityData();
        // The answer brings a new facility 4 for both items, so the object found there afterwards
        // shows whether it was applied: Kitchen replaces it, Crops leaves the old one.
        FacilityService.entity = new FacilityList { facilities = new() { [4] = oldKitchen } };
        ItemListService.entity = new ItemList { items = new() { [itemId] = 3 } };
        SpecialItemService.entity = Record((itemId, 1, 2));
        var farm = new OndraObject("farm").AddComponent<PlayerFarm>();
        farm.ProductionMgr = new ProductionManager();
        FarmManager.PlayerFarm = farm;
        var newKitchen = new FacilityData { slots = new() { FacilityWorld.Slot(6, 7_000, 8_000) } };
        h.Server.Handler = c => c.Path == "api/v1/items/special/use"
            ? FakeGameServer.Answer.Of(new SpecialItemUseApiResponse
            {
                specialItemStatus = new SpecialItemStatus { itemId = itemId, startTime = 7_000, endTime = 67_000 },
                facilities = new() { [4] = newKitchen },
            })
            : null;
        try
        {
            SpecialItemStatus got = null;
            SpecialItemService.UseSpecialItem(itemId, s => got = s);
            // Checked before any pump: 3 - 1 = 2 is already in place without an answer.
            Assert.Equal(2, ItemListService.CountItem(itemId));
            h.Pump(() => got != null, "the answer");

            Assert.Equal((7_000L, 67_000L, true), (got.startTime, got.endTime, got.isUsed));
            Assert.Same(got, SpecialItemService.entity.statusList[itemId]);
            Assert.True(SpecialItemService.IsUseItem(itemId, 10_000));
            if (refreshesProduction)
            {
                var kitchen = FacilityService.GetFacility(4);
                Assert.Equal(8_000, Assert.Single(kitchen.slots).endTime);
                // The refreshed facility must be the same object that the production manager has
                // reserved, or the two would drift apart.
                Assert.Same(kitchen, farm.ProductionMgr.reserved[4]);
            }
            else
            {
                Assert.Same(oldKitchen, FacilityService.GetFacility(4));
                Assert.Empty(farm.ProductionMgr.reserved);
            }

            var body = h.Bodies("api/v1/items/special/use").Single();
            Assert.Equal((itemId, 7_000L), (body.GetProperty("itemId").GetInt32(), body.GetProperty("usedAt").GetInt64()));
            // The digest carries the stock left after the use, 2, and not the amount spent, so the
            // deduction has to come before the request is built.
            Assert.Equal(HashUtil.CreateMD5($"xp=0|jewel=0|coin=0|items={itemId}:2|decos=|profileIcons=|recipes=|nicknames=|costumes="),
                body.GetProperty("updatedStatus").GetString());
        }
        finally
        {
            // The player farm is static and would otherwise reach later tests.
            FarmManager.PlayerFarm = null;
        }
    }

    [Fact]
    public void AFailedUseKeepsTheItemDeductedAndStoresNoStatus()
    {
        using var h = new SessionHarness();
        ItemListService.entity = new ItemList { items = new() { [Crops] = 1 } };
        SpecialItemService.entity = null;
        h.Server.Handler = c => new FakeGameServer.Answer { Status = 500, Json = "{}" };
        bool called = false;
        SpecialItemService.UseSpecialItem(Crops, _ => called = true);
        // The pump waits for the error, since the success callback never runs.
        h.Pump(() => h.CommonErrors.Count == 1, "the error");
        Assert.False(called);
        Assert.Equal(0, ItemListService.CountItem(Crops));
        // The record was set to null, yet it reads as an empty list and not as a missing one.
        Assert.Empty(SpecialItemService.entity.statusList);
    }
}
