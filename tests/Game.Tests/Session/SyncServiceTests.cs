/*
 * Checks when SyncService sends its sync request and what it does with the answer, against a fake
 * server and clocks that the tests move. InitTime or a login sets SyncService.requestTime,
 * Update(now) sends once now is later than it, and a good answer sets the next time; ForceSync
 * needs no due time. While a request is outstanding, and after a failed one, requestTime is
 * long.MaxValue, which stands for nothing scheduled. The services hold this state in statics, so
 * every test creates a Rig before it touches them.
 */
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Session;

[Collection(SessionCollection.Name)]
public class SyncServiceTests
{
    /// <summary>
    /// In seconds, while requestTime and the device clock count milliseconds, hence the factor
    /// 1000L in the expectations: 60 becomes 60,000.
    /// </summary>
    const int Interval = 60;

    sealed class Rig : IDisposable
    {
        public readonly SessionHarness H = new();

        /// <summary>
        /// The field initializer has already built the harness when this body runs, so the reset
        /// and the interval setting are applied on top of the harness's own setup.
        /// </summary>
        public Rig()
        {
            ClientRecords.Reset();
            SessionHarness.Settings((SyncService.IntervalSettingKey, Interval));
        }

        /// <summary>
        /// Read anew on each access, so a test that needs one fixed moment must copy it to a local
        /// before the clocks move.
        /// </summary>
        public long Now => DateTimeUtil.DeviceUnixTime;

        public int Syncs => H.Server.Paths.Count(p => p == "api/v1/sync");

        /// <summary>Runs still frames (the clocks stay) until the next sync has been scheduled.</summary>
        public void UntilScheduled() => H.PumpStill(() => SyncService.requestTime != long.MaxValue, "the next schedule");

        public void Dispose()
        {
            H.Dispose();
        }
    }

    /// <summary>
    /// Fills just two parts of the answer and leaves the others null, so tests using it also show
    /// that a sync with missing parts still completes and schedules the next one.
    /// </summary>
    static SyncApiResponse Answer(bool jewelShop, int decoBonusId = 0) => new()
    {
        syncData = new SyncData
        {
            decoBonusData = new SyncLatestIdData { latestId = decoBonusId },
            iapActivationData = new IAPActivationData { enable = jewelShop },
        },
    };

    [Fact]
    public void TheSyncFallsDueStrictlyAfterItsTimeAndTheNextIsOneIntervalAfterTheAnswer()
    {
        using var rig = new Rig();
        rig.H.Server.Handler = c => c.Path == "api/v1/sync" ? FakeGameServer.Answer.Of(Answer(jewelShop: false)) : null;
        Assert.Equal(long.MaxValue, SyncService.requestTime);

        long login = rig.Now;
        SyncService.InitTime();
        Assert.Equal(login + Interval * 1000L, SyncService.requestTime);

        // a frame exactly at the due time sends nothing
        SyncService.Update(login + Interval * 1000L);
        // Gives a wrongly started request three frames to reach the server before the zero count
        // is trusted.
        rig.H.Driver.Step(3, 0f);
        Assert.Equal(0, rig.Syncs);

        // the next, later frame sends; until the answer only this one is outstanding
        rig.H.Server.Hold();
        // One millisecond past the due time is the smallest value that passes the strict
        // comparison: with a login at 0, 60,000 sends nothing and 60,001 sends.
        long due = login + Interval * 1000L + 1;
        SyncService.Update(due);
        // The server holds the answer back, so this call meets an outstanding request; requestTime
        // is already long.MaxValue and no time can be later than that.
        SyncService.Update(due + 5000);
        Assert.Equal(long.MaxValue, SyncService.requestTime);
        rig.H.PumpStill(() => rig.Syncs == 1, "the sync request");

        // the answer arrives 2 seconds later: the next sync is due one interval after it
        rig.H.Driver.AdvanceClocks(2);
        // Equals login + 2,000, as Update was handed its times and the device clock did not follow
        // them. The next sync is therefore due at login + 62,000, not at one interval after the
        // time it was sent.
        long answeredAt = rig.Now;
        rig.H.Server.Release();
        rig.UntilScheduled();
        Assert.Equal(answeredAt + Interval * 1000L, SyncService.requestTime);
        Assert.Equal(1, rig.Syncs);
        // The request carries the time given to Update, which here differs from the device clock.
        Assert.Equal(due, rig.H.Bodies("api/v1/sync")[0].GetProperty("syncedAt").GetInt64());
        // the answer's parts reached their services
        Assert.False(JewelShopService.IsEnabled);
    }

    [Fact]
    public void NoSyncGoesOutWhileTheTutorialRunsAndTheOverdueOneGoesAtOnceAfterIt()
    {
        using var rig = new Rig();
        SyncService.InitTime();
        // Ten seconds past the due time, so the tutorial is the one thing that can hold the
        // request back.
        long overdue = SyncService.requestTime + 10_000;
        TutorialService.Init(1);
        Assert.True(TutorialService.IsProcessing);
        long scheduled = SyncService.requestTime;
        SyncService.Update(overdue);
        rig.H.Driver.Step(3, 0f);
        Assert.Equal(0, rig.Syncs);
        // Update leaves the schedule alone during the tutorial; had it cleared the time, the
        // overdue sync would be lost.
        Assert.Equal(scheduled, SyncService.requestTime);

        TutorialService.Init(2);
        SyncService.Update(overdue + 16);
        // This wait can't end on the old schedule, because sending sets requestTime to
        // long.MaxValue at once.
        rig.UntilScheduled();
        Assert.Equal(1, rig.Syncs);
    }

    [Fact]
    public void AFailedSyncSchedulesNothingUntilTheNextLogin()
    {
        using var rig = new Rig();
        // Replaces the answer for the sync path alone; null leaves other paths to the fake
        // server's default.
        rig.H.Server.Handler = c => c.Path == "api/v1/sync" ? new FakeGameServer.Answer { Status = 500, Json = "{}" }.With("x-vora-error-code", "5000") : null;
        SyncService.InitTime();
        SyncService.Update(SyncService.requestTime + 1);
        rig.H.PumpStill(() => rig.H.CommonErrors.Count > 0, "the common error");
        Assert.Single(rig.H.CommonErrors);
        Assert.Equal(long.MaxValue, SyncService.requestTime);
        // Even the latest times can't pass long.MaxValue, so the failed sync is not retried.
        SyncService.Update(long.MaxValue - 1);
        rig.H.Driver.Step(3, 0f);
        Assert.Equal(1, rig.Syncs);

        // a new login schedules afresh
        UserGameDataService.userData1 = new UserData1 { coreData = new CoreData { lv = 5 } };
        // The login reaches the scheduling through the userData1 setter; level 5 keeps the
        // tutorial out of the way.
        Assert.Equal(rig.Now + Interval * 1000L, SyncService.requestTime);
    }

    [Fact]
    public void TheAnswerSwitchesTheJewelStoreAndRefetchesAChangedDecorationBonus()
    {
        using var rig = new Rig();
        rig.H.Server.Handler = c => c.Path switch
        {
            "api/v1/sync" => FakeGameServer.Answer.Of(Answer(jewelShop: true, decoBonusId: 4)),
            "api/v1/deco-bonus/show" => FakeGameServer.Answer.Of(new DecoBonusShowApiResponse
            {
                decoBonusData = new DecoBonusData { decoBonusBase = new DecoBonusBase { id = 4 }, items = new() },
            }),
            _ => null,
        };
        // Starts from the opposite of the answer's value, so the true asserted below can only come
        // from the sync.
        JewelShopService.IsEnabled = false;
        SyncService.ForceSync();
        rig.H.PumpStill(() => rig.H.Server.Answered == 2, "the refetch");
        Assert.True(JewelShopService.IsEnabled);
        // Just the decoration bonus is fetched again: the other lists are null in this answer and
        // cause no request.
        Assert.Equal(new[] { "api/v1/sync", "api/v1/deco-bonus/show" }, rig.H.Server.Paths);
        Assert.Equal(rig.Now + Interval * 1000L, SyncService.requestTime);
    }

    [Fact]
    public void EveryListWhoseNewestIdChangedIsFetchedAgainInTheAnswersOrder()
    {
        using var rig = new Rig();
        // every list held at id 0
        DailyShopListService.entity = new DailyShopList();
        // One object serves all seven lists, since the test needs only an id that differs from the
        // held ones.
        var changed = new SyncLatestIdData { latestId = 99 };
        rig.H.Server.Handler = c => c.Path == "api/v1/sync"
            ? FakeGameServer.Answer.Of(new SyncApiResponse
            {
                syncData = new SyncData
                {
                    dailyShopData = changed, limitedShopData = changed, iapLimitedShopData = changed, bonusCampaignData = changed,
                    requestEventData = changed, visitorEventData = changed, decoBonusData = changed,
                    iapActivationData = new IAPActivationData { enable = true }, farmLikeData = new FarmLikeData(),
                    helpedTrainData = new SyncHelpedTrainData { latestIndexes = Array.Empty<int>() }, followingUserData = new FollowingUserData(),
                },
            })
            : null;
        SyncService.ForceSync();
        // The decoration bonus comes last in the order, so once its path appears the whole
        // sequence is there to compare, and a repeated or extra request would show.
        rig.H.Pump(() => rig.H.Server.Paths.Contains("api/v1/deco-bonus/show"), "the last refetch");
        Assert.Equal(new[]
        {
            "api/v1/sync", "api/v1/shop/daily/show", "api/v1/shop/limited/show", "api/v1/iap/limited-shop/show",
            "api/v1/bonus-campaign/show", "api/v1/event/request/show", "api/v1/visitorevent/show", "api/v1/deco-bonus/show",
        }, rig.H.Server.Paths);
    }
}
