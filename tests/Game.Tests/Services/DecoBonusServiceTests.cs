/*
 * Checks the decoration bonus, which shortens production by the summed ratio of the owned
 * decorations that a campaign lists. DecoBonusRig starts the harness, resets the client records,
 * then sets the limits and the owned decorations, so a test only has to supply a campaign through
 * Record. The tests cover the active period, the arithmetic with its cap and minimum, the
 * remaining time, the delay during the tutorial and the fetch started by a sync. Service state is
 * static, so each test works inside its own rig.
 */
using Velmor.Game.Tests.Session;
using Velmor.Net.Api.ApiImpl;
using Velmor.Ui;
using Velmor.Util.Ab;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Services;

/// <summary>The session harness with the bonus settings, owned decorations 10 and 11, and the bonus service reset.</summary>
sealed class DecoBonusRig : IDisposable
{
    public const long Start = 1_000_000, End = 2_000_000;
    public readonly SessionHarness H = new();

    public DecoBonusRig(int maxRatio = 30, int minSec = 3)
    {
        ClientRecords.Reset();
        // The defaults cap the summed ratio at 30 percent and keep production at 3 seconds or
        // more; tests pass other values to reach one limit without the other.
        SessionHarness.Settings(("deco_bonus_max_ratio", maxRatio), ("deco_bonus_min_production_time_sec", minSec), ("deco_upper_limit", 99));
        // 10 is placed, 11 only in storage: both are owned
        DecoListService.entity = new DecoList { ownDecos = new() { [10] = 1, [11] = 2, [12] = 0 }, checkedDecos = new() };
    }

    /// <summary>
    /// Items are given as pairs of decoration and ratio. With none given the list is empty, not
    /// null, which is enough for tests of the period alone.
    /// </summary>
    public static DecoBonusData Record(int id, long start, long end, params (int deco, int ratio)[] items) => new()
    {
        decoBonusBase = new DecoBonusBase { id = id, startTime = start, endTime = end },
        items = items.Select(i => new DecoBonusItem { decoId = i.deco, ratio = i.ratio }).ToList(),
    };

    public void Dispose()
    {
        H.Dispose();
    }
}

[Collection(SessionCollection.Name)]
public class DecoBonusServiceTests
{
    [Theory]
    // both ends included
    [InlineData(7, DecoBonusRig.Start, true)]
    [InlineData(7, DecoBonusRig.End, true)]
    [InlineData(7, DecoBonusRig.Start - 1, false)]
    [InlineData(7, DecoBonusRig.End + 1, false)]
    // campaign 0 never applies
    [InlineData(0, DecoBonusRig.Start + 5, false)]
    public void TheCampaignIsActiveWithinItsPeriod(int id, long now, bool active)
    {
        using var rig = new DecoBonusRig();
        DecoBonusService.entity = DecoBonusRig.Record(id, DecoBonusRig.Start, DecoBonusRig.End);
        Assert.Equal(active, DecoBonusService.IsDecoBonusActive(now));
    }

    [Fact]
    public void NoRecordOrNoHeadIsNoBonus()
    {
        using var rig = new DecoBonusRig();
        Assert.False(DecoBonusService.IsDecoBonusActive(DecoBonusRig.Start));
        Assert.Equal(0, DecoBonusService.GetTotalRatio());
        Assert.Equal(0f, DecoBonusService.GetRemainingTime());
        Assert.Empty(DecoBonusService.GetBonusItems());
        // The record has items but no decoBonusBase, so there is no period to be active in: the
        // ratio 20 of owned decoration 10 is ignored and 1000 stays 1000.
        DecoBonusService.entity = new DecoBonusData { items = new() { new DecoBonusItem { decoId = 10, ratio = 20 } } };
        Assert.False(DecoBonusService.IsDecoBonusActive(DecoBonusRig.Start));
        Assert.Equal(1000, DecoBonusService.GetProductionTime(1000));
    }

    /// <summary>
    /// Arguments are the ratio cap, a flat list of decoration and ratio pairs, the expected ratio,
    /// the base time and the shortened time. The first row sums 20 + 15 = 35, is cut to 30, and
    /// gives 1000 x 70 / 100 = 700.
    /// </summary>
    [Theory]
    // placed 20 + stored 15, capped at 30
    [InlineData(30, new[] { 10, 20, 11, 15 }, 30, 1000, 700)]
    // a decoration not owned (12 at 0, 13 absent) adds nothing; one listed twice counts twice
    [InlineData(50, new[] { 10, 10, 12, 30, 13, 30, 10, 10 }, 20, 1000, 800)]
    // 70 x 7 / 100 = 4.9 truncates to 4 (minimum 3)
    [InlineData(30, new[] { 10, 30 }, 30, 7, 4)]
    // a negative ratio from the server never lengthens production
    [InlineData(30, new[] { 10, -40 }, 0, 1000, 1000)]
    public void TheRatioOfOwnedDecorationsShortensProduction(int maxRatio, int[] pairs, int ratio, int prodTime, int shortened)
    {
        using var rig = new DecoBonusRig(maxRatio);
        // Attribute arguments cannot hold tuples, so the pairs arrive flat and are rebuilt here:
        // even positions are decorations, odd ones ratios.
        var items = Enumerable.Range(0, pairs.Length / 2).Select(i => (pairs[2 * i], pairs[2 * i + 1])).ToArray();
        // A period from 0 to long.MaxValue is active at the real clock, so the result depends on
        // the ratios alone.
        var record = DecoBonusRig.Record(4, 0, long.MaxValue, items);
        DecoBonusService.entity = record;
        Assert.Equal(ratio, DecoBonusService.GetTotalRatio());
        Assert.Equal(shortened, DecoBonusService.GetProductionTime(prodTime));
        Assert.Same(record.items, DecoBonusService.GetBonusItems());
    }

    [Fact]
    public void TheMinimumAppliesWithOrWithoutACampaign()
    {
        using var rig = new DecoBonusRig(minSec: 5);
        DecoBonusService.entity = DecoBonusRig.Record(4, 0, long.MaxValue, (10, 30));
        // 7 x 70 / 100 gives 4, which the minimum raises to 5.
        Assert.Equal(5, DecoBonusService.GetProductionTime(7));
        // This period ended at time 1, so no ratio applies. The minimum still lifts 2 to 5, while
        // 600 passes through unchanged.
        DecoBonusService.entity = DecoBonusRig.Record(4, 0, 1, (10, 30));
        Assert.Equal(5, DecoBonusService.GetProductionTime(2));
        Assert.Equal(600, DecoBonusService.GetProductionTime(600));
    }

    [Fact]
    public void RemainingTimeCountsDownToZero()
    {
        using var rig = new DecoBonusRig();
        DecoBonusService.entity = DecoBonusRig.Record(4, DecoBonusRig.Start, DecoBonusRig.End);
        // The override lasts only for the using statement, so the second reading starts from a
        // fresh one. Past the end the result is 0, not a negative time.
        using (DateTimeUtil.OverrideClock(DecoBonusRig.End - 2500)) Assert.Equal(2500f, DecoBonusService.GetRemainingTime());
        using (DateTimeUtil.OverrideClock(DecoBonusRig.End + 1)) Assert.Equal(0f, DecoBonusService.GetRemainingTime());
    }

    [Fact]
    public void ARecordTakenDuringTheTutorialWaitsForItsEnd()
    {
        using var rig = new DecoBonusRig();
        TutorialService.Init(1);
        UserGameDataService.userData2 = new UserData2 { decoBonusData = DecoBonusRig.Record(4, 0, long.MaxValue, (10, 20)) };
        Assert.False(DecoBonusService.IsDecoBonusActive());
        Assert.Equal(0, DecoBonusService.GetTotalRatio());

        AssetBundleManager.useLocalFile = true;
        rig.H.Run(TutorialService.Finish(rig.H.Manager, _ => Assert.Fail("finish failed"), null), "the finish");
        Assert.True(DecoBonusService.IsDecoBonusActive());
        Assert.Equal(20, DecoBonusService.GetTotalRatio());
    }

    [Fact]
    public void TheSyncFetchesOnlyAnotherCampaignAndAFailureKeepsTheRecord()
    {
        using var rig = new DecoBonusRig();
        var fetched = DecoBonusRig.Record(9, 0, long.MaxValue, (11, 25));
        // The handler captures this variable, not its value, so setting it to 500 later turns the
        // following answers into failures.
        int status = 200;
        rig.H.Server.Handler = c => c.Path == "api/v1/deco-bonus/show"
            ? FakeGameServer.Answer.Of(new DecoBonusShowApiResponse { decoBonusData = fetched }, status)
            : null;
        DecoBonusService.entity = DecoBonusRig.Record(8, 0, long.MaxValue, (10, 5));

        DecoBonusService.SetSyncData(new SyncLatestIdData { latestId = 8 });
        rig.H.Step(4);
        Assert.Empty(rig.H.Server.Calls);

        DecoBonusService.SetSyncData(new SyncLatestIdData { latestId = 9 });
        // Ratio 25 can only come from the fetched record, as the old one gives 5; it stays below
        // the cap of 30, so it shows uncut.
        rig.H.Pump(() => DecoBonusService.GetTotalRatio() == 25, "the fetched campaign");
        var body = Assert.Single(rig.H.Bodies("api/v1/deco-bonus/show"));
        Assert.True(body.GetProperty("getAt").GetInt64() > 0);
        Assert.Equal(0, BlockLayer.LoadingBlockerCount);

        status = 500;
        DecoBonusService.SetSyncData(new SyncLatestIdData { latestId = 10 });
        rig.H.Pump(() => rig.H.CommonErrors.Count == 1, "the common error");
        // The failed fetch for id 10 leaves campaign 9 in force, so its ratio still counts.
        Assert.Equal(25, DecoBonusService.GetTotalRatio());
    }
}
