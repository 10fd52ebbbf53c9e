/*
 * Checks planting, harvesting, shortening and tutorial growth on fields, looking both at the local
 * state and at the action queued for the server. FieldRig fills the static entities and master
 * rows that the services read, so a test builds the rig first and only then replaces single
 * entities such as DecoBonusService.entity. Where exact times matter, the call runs inside
 * DateTimeUtil.OverrideClock with T0 or a time derived from it. After an accepted step SentActions
 * sends the pending batch and hands back its actions; after a refusal PendingActionCount must
 * still be 0.
 */
using System.Numerics;
using System.Text.Json;
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Services;

/// <summary>
/// Fields 1 and 2 (2 growing wheat) and barn 3 owned; wheat (600 s, 30 coins, 8 XP) and corn in the
/// warehouse; a quest on wheat; 100 coins and 20 jewels; decoration 10 owned for the bonus.
/// </summary>
sealed class FieldRig : FacilityRig
{
    public const int Wheat = 200, Corn = 201;

    /// <summary>
    /// The settings fix the numbers used below: a bonus ratio of 30 stays under the maximum of 50,
    /// and one jewel shortens 60 s of growth. The parameters let a test make one resource scarce
    /// while the rest stays usable.
    /// </summary>
    public FieldRig(int coins = 100, int jewels = 20, int warehouseFill = 0)
        : base(("deco_bonus_max_ratio", 50), ("deco_bonus_min_production_time_sec", 5), ("jewel_short_sec", 60))
    {
        // A cropId of -1 marks an empty field, the same value a harvest has to leave behind. Field
        // 2 still has 120 s to grow at T0, which is what the price of shortening is worked out
        // from.
        FacilityService.entity = new FacilityList
        {
            facilities = new()
            {
                [1] = new FacilityData { cropId = -1 },
                [2] = new FacilityData { cropId = Wheat, cropStartTime = T0 - 1000, cropEndTime = T0 + 120_000 },
                [3] = new FacilityData(),
            },
        };
        MasterDataManager.Item.rows = new[]
        {
            new Item { id = Wheat, enabled = true, type = 1, time = 600, coinCost = 30, xp = 8 },
            new Item { id = Corn, enabled = true, type = 1, time = 7, coinCost = 0, xp = 1 },
        };
        // Corn serves only to take up warehouse room: 50 of it leave none for a harvested wheat.
        ItemListService.entity = new ItemList { items = new() { [Corn] = warehouseFill } };
        DecoListService.entity = new DecoList { ownDecos = new() { [10] = 1 }, checkedDecos = new() };
        Player(coins, jewels, questItem: Wheat);
    }

    public FacilityData Field(int id) => FacilityService.GetFacility(id);

    /// <summary>
    /// Single throws if there is no quest on wheat or more than one, so a broken setup fails here
    /// and does not read as a progress of 0.
    /// </summary>
    public int WheatQuestProgress => AllQuestService.GetCurrentServices().Single(q => q.itemId == Wheat).progress;

    /// <summary>Sends the pending farm batch and gives its actions (wire name, action JSON), in order.</summary>
    public (string type, JsonElement action)[] SentActions() => SentBatch(H, "api/v1/farm/update", "the farm batch");
}

/// <summary>
/// The tests replace static entities and handlers, so they must not run beside others that do the
/// same. xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(SessionCollection.Name)]
public class FieldServiceTests
{
    [Theory]
    // ratio 30 running at the planting: 420 s and the flag; a moment after the end: 600 s
    [InlineData(FieldRig.T0 + 1000, 420_000L, true)]
    [InlineData(FieldRig.T0 - 1, 600_000L, false)]
    public void PlantingPaysTheCoinsAndTimesTheCropWithTheBonusInForce(long campaignEnd, long growth, bool bonus)
    {
        using var rig = new FieldRig();
        // Decoration 10 is the one the rig owns, so its ratio of 30 can count. The start time of 0
        // leaves the end time alone to decide whether the campaign is running.
        DecoBonusService.entity = new DecoBonusData
        {
            decoBonusBase = new DecoBonusBase { id = 3, startTime = 0, endTime = campaignEnd },
            items = new() { new DecoBonusItem { decoId = 10, ratio = 30 } },
        };
        int executed = 0;
        bool planted;
        // Only the planting runs on the fixed clock. The start time, the end time and the
        // plantedAt sent later can therefore be compared with T0 exactly.
        using (DateTimeUtil.OverrideClock(FieldRig.T0))
            planted = FieldService.Plant(1, FieldRig.Wheat, () => executed++);

        Assert.True(planted);
        Assert.Equal(1, executed);
        Assert.Equal(70, CoreDataService.coin);
        var field = rig.Field(1);
        Assert.Equal((FieldRig.Wheat, FieldRig.T0, FieldRig.T0 + growth), (field.cropId, field.cropStartTime, field.cropEndTime));

        var (type, action) = Assert.Single(rig.SentActions());
        Assert.Equal("plant-create", type);
        Assert.Equal(1, action.GetProperty("facilityId").GetInt32());
        Assert.Equal(FieldRig.Wheat, action.GetProperty("itemId").GetInt32());
        Assert.Equal(FieldRig.T0, action.GetProperty("plantedAt").GetInt64());
        // The flag has to agree with the growth time stored locally, since both follow from the
        // same bonus decision at the planting.
        Assert.Equal(bonus, action.GetProperty("isDecoBonusActive").GetBoolean());
    }

    [Fact]
    public void ShortCoinsArePaidInJewelsOnlyAfterConfirmation()
    {
        using var rig = new FieldRig(coins: 10);
        // The handler only keeps the confirm delegate and does not call it, so the state between
        // the question and the answer can be checked. Plant has by then returned false, with the
        // field empty, the callback not run and nothing queued.
        Func<bool> pay = null;
        int asked = 0;
        UiHandler.ConfirmToUseJewel = (shortage, jewel, confirm) => { asked = jewel; pay = confirm; };
        int executed = 0;

        Assert.False(FieldService.Plant(1, FieldRig.Wheat, () => executed++));
        Assert.Equal(1, asked); // 20 coins at 100 a jewel, rounded up
        Assert.Equal((-1, 0), (rig.Field(1).cropId, executed));
        Assert.Equal(0, rig.H.Manager.PendingActionCount);

        // Confirming completes the planting that was put off: the delegate returns true, the
        // callback runs once and the action is queued. The 10 coins held are used up, and the
        // jewel covers the missing 20 of the 30.
        Assert.True(pay());
        Assert.Equal((FieldRig.Wheat, 1, 0), (rig.Field(1).cropId, executed, CoreDataService.coin));
        Assert.Equal("plant-create", Assert.Single(rig.SentActions()).type);
    }

    [Theory]
    // growing field, a barn (not a field), an unknown facility, an unknown crop
    [InlineData(2, FieldRig.Wheat)]
    [InlineData(3, FieldRig.Wheat)]
    [InlineData(99, FieldRig.Wheat)]
    [InlineData(1, 999)]
    public void PlantingWhereItCannotGrowChangesNothing(int facilityId, int cropId)
    {
        using var rig = new FieldRig();
        // The tuple copies the values before the call. Keeping the FacilityData object instead
        // would compare it with itself if Plant changed it in place.
        var growing = (rig.Field(2).cropId, rig.Field(2).cropEndTime);
        // The callback must not run on a refusal, so it fails the test if it does. The 100 coins
        // would pay for the wheat, which rules out a shortage as the reason in the wheat rows.
        Assert.False(FieldService.Plant(facilityId, cropId, () => Assert.Fail("planted")));
        Assert.Equal(100, CoreDataService.coin);
        Assert.Equal(growing, (rig.Field(2).cropId, rig.Field(2).cropEndTime));
        Assert.Equal(0, rig.H.Manager.PendingActionCount);
    }

    /// <summary>
    /// The boost doubles the crop from 1 to 2, and the XP follows the number harvested: 2 x 8 = 16.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 8)]
    [InlineData(true, 2, 16)]
    public void HarvestingFillsTheStockAndEmptiesTheField(bool boosted, int count, int xp)
    {
        using var rig = new FieldRig();
        if (boosted)
            SpecialItemService.entity = new SpecialItemStatusData
            {
                statusList = new() { [92001] = new SpecialItemStatus { startTime = 0, endTime = long.MaxValue } },
            };
        var at = new Vector3(1, 2, 3);
        Assert.True(FieldService.Harvest(2, at));

        var field = rig.Field(2);
        Assert.Equal((-1, 0L, 0L), (field.cropId, field.cropStartTime, field.cropEndTime));
        Assert.Equal(count, ItemListService.CountItem(FieldRig.Wheat));
        Assert.Equal(xp, CoreDataService.xp);
        // Quest progress counts the items gained and not the harvests, so a boosted harvest moves
        // it by 2.
        Assert.Equal(count, rig.WheatQuestProgress);

        var (type, action) = Assert.Single(rig.SentActions());
        Assert.Equal("plant-harvest", type);
        Assert.Equal((2, FieldRig.Wheat), (action.GetProperty("facilityId").GetInt32(), action.GetProperty("itemId").GetInt32()));
        // This test sets no fixed clock, so the harvest time can only be checked as positive.
        Assert.True(action.GetProperty("harvestedAt").GetInt64() > 0);
        Assert.False(string.IsNullOrEmpty(action.GetProperty("updatedStatus").GetString()));
    }

    [Fact]
    public void AHarvestRefusedByAFullWarehouseKeepsTheCrop()
    {
        // 50 corn fill the warehouse to its capacity. The room has to be checked before the field
        // is emptied, or the crop would be lost along with the refusal.
        using var rig = new FieldRig(warehouseFill: 50);
        int full = 0;
        WarehouseService.OnFullItem = () => full++;
        Assert.False(FieldService.Harvest(2, Vector3.Zero));
        Assert.Equal(1, full);
        Assert.Equal(FieldRig.Wheat, rig.Field(2).cropId);
        Assert.Equal((0, 0, 0), (ItemListService.CountItem(FieldRig.Wheat), CoreDataService.xp, rig.WheatQuestProgress));
        Assert.Equal(0, rig.H.Manager.PendingActionCount);

        // an empty field has nothing to harvest
        Assert.False(FieldService.Harvest(1, Vector3.Zero));
    }

    [Fact]
    public void ShorteningPaysTheRemainingTimeAndRipensTheCropNow()
    {
        // At 60 s a jewel the remaining 120 s cost 2, which leaves 18 of 20. The second call at
        // the same moment must charge nothing, because a crop whose end time equals the clock
        // already counts as ripe.
        using var rig = new FieldRig(jewels: 20);
        using (DateTimeUtil.OverrideClock(FieldRig.T0))
            Assert.True(FieldService.ShortenGrowth(2)); // 120 s left: 2 jewels
        Assert.Equal(18, CoreDataService.jewel);
        Assert.Equal(FieldRig.T0, rig.Field(2).cropEndTime);
        var (type, action) = Assert.Single(rig.SentActions());
        Assert.Equal(("plant-shorten", 2, FieldRig.T0), (type, action.GetProperty("facilityId").GetInt32(), action.GetProperty("shortenedAt").GetInt64()));

        // already ripe: the end time equals the device time
        using (DateTimeUtil.OverrideClock(FieldRig.T0))
            Assert.False(FieldService.ShortenGrowth(2));
        Assert.Equal(18, CoreDataService.jewel);
    }

    [Fact]
    public void ShorteningWithoutEnoughJewelsChangesNothing()
    {
        // One jewel is one short of the price of 2. There is no partial shortening: the jewel and
        // the end time both stay as they were.
        using var rig = new FieldRig(jewels: 1);
        using (DateTimeUtil.OverrideClock(FieldRig.T0))
            Assert.False(FieldService.ShortenGrowth(2));
        Assert.Equal((1, FieldRig.T0 + 120_000), (CoreDataService.jewel, rig.Field(2).cropEndTime));
        Assert.Equal(0, rig.H.Manager.PendingActionCount);
    }

    [Fact]
    public void ATutorialCropWaitsForItsScript()
    {
        using var rig = new FieldRig();
        // The tutorial is started after the rig is built and before the planting, because it
        // changes what Plant does with the end time and with the queued action.
        TutorialService.Init(1);
        DecoBonusService.entity = new DecoBonusData
        {
            decoBonusBase = new DecoBonusBase { id = 3, startTime = 0, endTime = long.MaxValue },
            items = new() { new DecoBonusItem { decoId = 10, ratio = 30 } },
        };
        using (DateTimeUtil.OverrideClock(FieldRig.T0))
            Assert.True(FieldService.Plant(1, FieldRig.Wheat, null));
        // An end time of long.MaxValue keeps the crop from ripening by the clock until
        // StartTutorialCrop gives it a real one. Passing null as the callback is allowed here.
        Assert.Equal((FieldRig.Wheat, FieldRig.T0, long.MaxValue), (rig.Field(1).cropId, rig.Field(1).cropStartTime, rig.Field(1).cropEndTime));
        Assert.Equal(0, rig.H.Manager.PendingActionCount); // held back by the tutorial

        using (DateTimeUtil.OverrideClock(FieldRig.T0 + 10_000))
            FieldService.StartTutorialCrop(1, 2.5f);
        // The script restarts the growth at the current time: 10 000 + 2.5 x 1000 = 12 500 ms
        // after T0. The 30 percent bonus is running but is not applied, or the end would be at 11
        // 750.
        Assert.Equal((FieldRig.Wheat, FieldRig.T0 + 10_000, FieldRig.T0 + 12_500), (rig.Field(1).cropId, rig.Field(1).cropStartTime, rig.Field(1).cropEndTime));
    }
}
