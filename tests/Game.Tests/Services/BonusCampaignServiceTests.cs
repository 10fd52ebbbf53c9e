/*
 * Checks how the bonus campaign service turns a type into order bonuses, applies records and
 * reports changes, against a fake game server. Each test builds a CampaignRig, which resets the
 * static client records and collects the types raised through OnChanged. Records reach the service
 * by direct assignment, through a login's user data, or through a sync id that starts a fetch. The
 * state is static, so the rig has to exist before a test touches the service and be disposed after
 * it.
 */
using Velmor.Engine;
using Velmor.Game.Tests.Session;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Ui;
using Velmor.Util.Ab;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Services;

/// <summary>The session harness with the campaign service put back to its start state, and the events it raised.</summary>
sealed class CampaignRig : IDisposable
{
    public readonly SessionHarness H;
    public readonly List<int> Changes = new();

    public CampaignRig()
    {
        H = new SessionHarness();
        // The reset comes before the subscription, so anything raised while old state is cleared
        // stays out of Changes.
        ClientRecords.Reset();
        BonusCampaignService.OnChanged += Changes.Add;
    }

    public long Now => DateTimeUtil.DeviceUnixTime;

    /// <summary>Answers every campaign fetch with the record (or the status), counting the fetches.</summary>
    public void Serve(BonusCampaign record, int status = 200) =>
        H.Server.Handler = c => c.Path == "api/v1/bonus-campaign/show"
            ? FakeGameServer.Answer.Of(new BonusCampaignShowResponse { bonusCampaign = record }, status)
            : null;

    /// <summary>
    /// Counts requests by path whatever status they were answered with: a failed fetch followed by
    /// a good one gives 2.
    /// </summary>
    public int Fetches => H.Server.Paths.Count(p => p == "api/v1/bonus-campaign/show");

    /// <summary>
    /// The number is a running total for the harness, not a count since the last call, so a test's
    /// second fetch waits for 2. Waiting for CurrentApi to clear and then stepping twice lets the
    /// answer be handled before the test asserts.
    /// </summary>
    public void Settle(int answers)
    {
        H.Pump(() => H.Server.Answered >= answers && H.Manager.CurrentApi == null, "the answers");
        H.Step(2);
    }

    public void Dispose()
    {
        ClientRecords.Reset();
        H.Dispose();
    }
}

[Collection(SessionCollection.Name)]
public class BonusCampaignServiceTests
{
    /// <summary>
    /// Arguments are the type, whether it is an order bonus, the XP share and the coin share. Types
    /// 1 and 2 give half of one kind, 3 and 4 the whole of one kind, 5 and 6 both kinds.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0f, 0f)]
    [InlineData(1, true, 0.5f, 0f)]
    [InlineData(2, true, 0f, 0.5f)]
    [InlineData(3, true, 1f, 0f)]
    [InlineData(4, true, 0f, 1f)]
    [InlineData(5, true, 0.5f, 0.5f)]
    [InlineData(6, true, 1f, 1f)]
    public void EachTypeHasItsOrderBonus(int type, bool isOrderBonus, float xp, float coin)
    {
        var v = BonusTypeValue.Create(type);
        Assert.Equal((isOrderBonus, xp, coin), (v.isOrderBonus, v.orderXpBonus, v.orderCoinBonus));
    }

    /// <summary>
    /// The two values lie just outside the known range 0 to 6. Create answers them with null
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(7)]
    public void AnUnknownTypeIsReportedAndMakesNoValue(int type)
    {
        using var capture = LogCapture.Start();
        Assert.Null(BonusTypeValue.Create(type));
        Assert.Contains("Invalid bonus campaign type " + type, capture.Messages(LogType.Error));
    }

    [Theory]
    // the window includes its start and excludes its end
    [InlineData(5, -1, 0)]
    [InlineData(5, 0, 5)]
    [InlineData(5, 999, 5)]
    [InlineData(5, 1000, 0)]
    [InlineData(0, 500, 0)]
    public void TheTypeIsInForceInsideTheWindow(int type, long offset, int expected)
    {
        using var rig = new CampaignRig();
        Assert.Equal(0, BonusCampaignService.GetBonusType(rig.Now));
        // The window opens 10,000 after the clock reading, so a non-zero type can only come from
        // the time passed in, not from the clock.
        long start = rig.Now + 10_000;
        BonusCampaignService.entity = new BonusCampaign { id = 1, type = type, startTime = start, endTime = start + 1000 };
        Assert.Equal(expected, BonusCampaignService.GetBonusType(start + offset));
        Assert.Equal(expected == 5 ? 0.5f : 0f, BonusCampaignService.GetBonusTypeValue(start + offset).orderCoinBonus);
    }

    [Fact]
    public void ARunningCampaignIsInForceAtOnceAndEndsWithTheClock()
    {
        using var rig = new CampaignRig();
        var record = new BonusCampaign { id = 3, type = 5, startTime = rig.Now - 1000, endTime = rig.Now + 2000 };
        BonusCampaignService.entity = record;
        BonusCampaignService.entity = record;

        // applied in the same frame, raised once for the same record set twice
        Assert.Equal(new[] { 5 }, rig.Changes);
        Assert.Equal(5, BonusCampaignService.CurrentBonusType);
        var value = BonusCampaignService.BonusTypeValue;
        Assert.Equal((true, 0.5f, 0.5f), (value.isOrderBonus, value.orderXpBonus, value.orderCoinBonus));
        Assert.True(BonusCampaignService.IsNew);
        Assert.Equal(record.endTime, BonusCampaignService.EndTime);
        // Written through the test's own reference after the record was handed over. IsNew changes
        // with it, so the service reads the flag from this same object at each call.
        record.campaignSeen = true;
        Assert.False(BonusCampaignService.IsNew);

        // the per-frame tick reaches the end: type 0 once
        BonusCampaignService.Update(record.endTime - 1);
        // The tick takes its time as an argument, so the end is reached without waiting. The last
        // two calls both lie past the window, yet only one 0 may be added.
        BonusCampaignService.Update(record.endTime);
        BonusCampaignService.Update(record.endTime + 5);
        Assert.Equal(new[] { 5, 0 }, rig.Changes);
        Assert.False(BonusCampaignService.BonusTypeValue.isOrderBonus);
    }

    [Fact]
    public void ARecordOfAnUnknownTypeIsReportedOnceAndPutsNoCampaignInForce()
    {
        using var rig = new CampaignRig();
        BonusCampaignService.entity = new BonusCampaign { id = 3, type = 9, startTime = rig.Now - 1000, endTime = rig.Now + 2000 };
        // Type 9 is met when the record is set and again on these ticks, inside its time window.
        // One error is expected in all, so the service has to remember that it reported the
        // record; otherwise the log would grow with each frame.
        for (int i = 0; i < 3; i++) BonusCampaignService.Update(rig.Now + i);

        Assert.Single(rig.H.Capture.Messages(LogType.Error), "Invalid bonus campaign type 9");
        Assert.Equal(0, BonusCampaignService.CurrentBonusType);
        Assert.NotNull(BonusCampaignService.GetBonusTypeValue(rig.Now));
        Assert.Empty(rig.Changes);
    }

    [Fact]
    public void DuringTheTutorialTheRecordWaitsForItsEnd()
    {
        using var rig = new CampaignRig();
        BonusCampaignService.entity = new BonusCampaign { id = 1, type = 2, startTime = rig.Now - 1000, endTime = rig.Now + 60_000 };
        Assert.Equal(2, BonusCampaignService.CurrentBonusType);

        // a new player's login: no campaign while the tutorial runs, the latest record after it
        TutorialService.Init(1);
        // Both records arrive while the tutorial holds them back. The second replaces the first,
        // which is why type 3 never shows up in Changes.
        BonusCampaignService.entity = new BonusCampaign { id = 2, type = 3, startTime = rig.Now - 1000, endTime = rig.Now + 60_000 };
        BonusCampaignService.entity = new BonusCampaign { id = 4, type = 6, startTime = rig.Now - 1000, endTime = rig.Now + 60_000 };
        Assert.Null(BonusCampaignService.entity);
        Assert.Equal(0, BonusCampaignService.CurrentBonusType);

        AssetBundleManager.useLocalFile = true;
        rig.H.Run(TutorialService.Finish(rig.H.Manager, _ => Assert.Fail("finish failed"), null), "the finish");
        Assert.Equal(4, BonusCampaignService.entity.id);
        // Traced: 2 from the first record, 0 once the tutorial is running, 6 when its finish
        // applies record 4.
        Assert.Equal(new[] { 2, 0, 6 }, rig.Changes);
    }

    [Fact]
    public void ASyncFetchesTheRecordOnlyWhenItsIdDiffers()
    {
        using var rig = new CampaignRig();
        BonusCampaignService.entity = new BonusCampaign { id = 7 };
        BonusCampaignService.SetSyncData(new SyncLatestIdData { latestId = 7 });
        BonusCampaignService.SetSyncData(null);
        rig.H.Step(4);
        Assert.Equal(0, rig.Fetches);

        // Holding the answers keeps the first fetch open, so the second sync really arrives while
        // a request is running.
        rig.H.Server.Hold();
        rig.Serve(new BonusCampaign { id = 8, type = 1, startTime = rig.Now - 1000, endTime = rig.Now + 600_000 });
        long sentAt = rig.Now;
        BonusCampaignService.SetSyncData(new SyncLatestIdData { latestId = 8 });
        // a second sync while the fetch runs starts none
        BonusCampaignService.SetSyncData(new SyncLatestIdData { latestId = 8 });
        Assert.Equal(0, BlockLayer.LoadingBlockerCount);
        rig.H.Server.Release();
        rig.Settle(1);

        Assert.Equal(1, rig.Fetches);
        Assert.Equal(sentAt, rig.H.Bodies("api/v1/bonus-campaign/show")[0].GetProperty("getAt").GetInt64());
        Assert.Equal(8, BonusCampaignService.entity.id);
        Assert.Equal(new[] { 1 }, rig.Changes);

        // once held, the same id fetches nothing again
        BonusCampaignService.SetSyncData(new SyncLatestIdData { latestId = 8 });
        rig.H.Step(4);
        Assert.Equal(1, rig.Fetches);
    }

    [Fact]
    public void AFailedFetchGoesToTheCommonErrorAndWaitsForTheNextLogin()
    {
        using var rig = new CampaignRig();
        rig.Serve(new BonusCampaign { id = 8, type = 1 }, status: 500);
        BonusCampaignService.SetSyncData(new SyncLatestIdData { latestId = 8 });
        rig.Settle(1);
        Assert.Single(rig.H.CommonErrors);
        Assert.Null(BonusCampaignService.entity);

        // The same id comes again and no record is held, yet no request goes out: a failed fetch
        // blocks further ones until a login.
        BonusCampaignService.SetSyncData(new SyncLatestIdData { latestId = 8 });
        rig.H.Step(4);
        Assert.Equal(1, rig.Fetches);

        // the next login's record lets the sync fetch again
        TutorialService.Init(3);
        // Assigning the login data hands its campaign to the service and lifts the block left by
        // the failure. Its id 5 differs from 8, so the next sync has something to fetch.
        UserGameDataService.userData2 = new UserData2 { bonusCampaign = new BonusCampaign { id = 5 } };
        Assert.Equal(5, BonusCampaignService.entity.id);
        rig.Serve(new BonusCampaign { id = 8, type = 4, startTime = rig.Now - 1000, endTime = rig.Now + 600_000 });
        BonusCampaignService.SetSyncData(new SyncLatestIdData { latestId = 8 });
        rig.Settle(2);
        Assert.Equal((2, 4), (rig.Fetches, BonusCampaignService.CurrentBonusType));
    }

    [Fact]
    public void ASyncHeldBackByTheTutorialLeavesTheRecordAndAsksAgainLater()
    {
        using var rig = new CampaignRig();
        TutorialService.Init(1);
        BonusCampaignService.SetSyncData(new SyncLatestIdData { latestId = 8 });
        rig.H.Step(4);
        Assert.Equal(0, rig.Fetches);
        Assert.Null(BonusCampaignService.entity);

        // A sync held back by the tutorial leaves no block, unlike a failed fetch, so the same id
        // 8 is requested once the tutorial state allows it.
        TutorialService.Init(2);
        rig.Serve(new BonusCampaign { id = 8 });
        BonusCampaignService.SetSyncData(new SyncLatestIdData { latestId = 8 });
        rig.Settle(1);
        Assert.Equal(8, BonusCampaignService.entity.id);
    }
}
