/*
 * Checks the timed events of the game: login bonus campaigns, the request event, the visitor event
 * and the farm commercial. Time is passed in or fixed by overriding the clock, so phases and
 * cooldowns can be tested on their exact edges. Tests that send requests open a session harness,
 * fake the routes whose answer matters and pump until the result shows. The services keep their
 * state in static members, so tests that write to it put it back in a finally block.
 */
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;
using VisitorEvent = Velmor.UserData.VisitorEvent;

namespace Velmor.Game.Tests.Services;

[Collection(SessionCollection.Name)]
public class EventServicesTests
{
    /// <summary>
    /// Gives Unix milliseconds in March 2030, the unit that the bonus times and the clock override
    /// use. Utc(10, 10, 30) is 10 March, 10:30 UTC.
    /// </summary>
    static long Utc(int day, int hour, int minute = 0) =>
        new DateTimeOffset(2030, 3, day, hour, minute, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    // --- login bonuses ---------------------------------------------------------------------------

    public static TheoryData<string, long, long, bool> Resets => new()
    {
        // the campaign resets at 10:00 UTC each day
        { "never claimed", 0, Utc(10, 8), true },
        { "claimed yesterday before the reset", Utc(9, 9), Utc(10, 8), true },
        { "claimed today after the reset", Utc(10, 10, 30), Utc(10, 23), false },
        { "at the next reset", Utc(10, 10, 30), Utc(11, 10), true },
        { "claimed exactly at the reset", Utc(10, 10), Utc(11, 9, 59), false },
    };

    /// <summary>
    /// A claim made at the reset itself counts for the new day: one at 10:00 on day 10 still blocks
    /// at 09:59 on day 11, and 10:00 on day 11 opens the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Resets))]
    public void TheNextClaimOpensAtTheFirstResetAfterTheLast(string what, long lastReceivedAt, long now, bool can)
    {
        var bonus = new LoginBonus { startTime = Utc(1, 10), endTime = Utc(30, 0), lastReceivedAt = lastReceivedAt, loginBonusItems = new LoginBonusItem[7] };
        using (DateTimeUtil.OverrideClock(now))
        {
            Assert.True(can == LoginBonusService.CanReceved(bonus), what);
            // Both checks must agree here, as the campaign is open and none of its seven days has
            // been received.
            Assert.Equal(can, LoginBonusService.IsUnreceived(bonus));
        }
    }

    [Fact]
    public void OnlyOpenCampaignsWithDaysLeftAreOffered()
    {
        var open = new LoginBonus { id = 1, startTime = Utc(1, 10), endTime = Utc(10, 8), loginBonusItems = new LoginBonusItem[7] };
        var done = new LoginBonus { id = 2, startTime = Utc(1, 10), endTime = Utc(30, 0), receivedCount = 7, loginBonusItems = new LoginBonusItem[7] };
        var early = new LoginBonus { id = 3, startTime = Utc(11, 10), endTime = Utc(30, 0), loginBonusItems = new LoginBonusItem[7] };
        try
        {
            // The second and third campaigns each fail one condition: one has 7 of 7 days
            // received, the other starts on day 11. The first stands exactly at its end time and
            // is still offered, so the end is inclusive.
            LoginBonusService.entity = new LoginBonusData { loginBonuses = new[] { open, done, early } };
            using (DateTimeUtil.OverrideClock(Utc(10, 8)))   // exactly the end of the first
                Assert.Equal(new[] { 1 }, LoginBonusService.GetUnreceivedLoginBonus().Select(b => b.id));
        }
        finally
        {
            ClientRecords.Reset();
        }
    }

    [Fact]
    public void TheLoginBonusPopupWaitClaimsAndEndsAlsoWhenTheClaimFails()
    {
        using var h = new SessionHarness();
        // Two days are already received, so the claim sent must carry count 3. The range from 0 to
        // long.MaxValue keeps the campaign open whatever the clock says.
        var bonus = new LoginBonus { id = 4, receivedCount = 2, startTime = 0, endTime = long.MaxValue, loginBonusItems = new LoginBonusItem[7] };
        // no popup router any more: the claim goes out and the wait ends
        var wait = new WaitForShowLoginBonusPopup(null, bonus);
        // Nothing but the wait object triggers the claim here. Its keepWaiting turns false once
        // the claim is over, so the request body can be read after this pump.
        h.Pump(() => !wait.keepWaiting, "the claim");
        var body = h.Bodies("api/v1/login-bonus/receive").Single();
        Assert.Equal((3, 4), (body.GetProperty("count").GetInt32(), body.GetProperty("id").GetInt32()));

        // A refusal must end the wait too, or whatever yields on it would hang. The error is
        // awaited in a pump of its own, since the wait may end before the common handler has
        // received it.
        h.Server.Handler = c => c.Path == "api/v1/login-bonus/receive"
            ? new FakeGameServer.Answer { Status = 409, Json = "{\"message\":\"no\"}" }.With("x-vora-error-code", "4090")
            : null;
        var failed = new WaitForShowLoginBonusPopup(null, bonus);
        h.Pump(() => !failed.keepWaiting, "the refusal");
        h.Pump(() => h.CommonErrors.Count == 1, "the common error");
    }

    // --- request event ---------------------------------------------------------------------------

    [Theory]
    [InlineData(1, new[] { 15, 8, 5, 3, 2, 0 })]
    [InlineData(11, new[] { 25, 14, 9, 6, 4, 0 })]
    [InlineData(0, new[] { 14, 8, 5, 3, 2, 0 })]
    public void ARequestsPointsFollowItsPlaceAndTheCostumes(int costumes, int[] byPlace)
    {
        // Places count from 0, and the sixth, index 5, earns nothing. The rows for 0 and 1 differ
        // only at place 0, 14 against 15, while 11 raises the first five places.
        Assert.Equal(byPlace, Enumerable.Range(0, 6).Select(i => Velmor.Rules.RequestEventRules.CharaPoint(i, costumes)));
    }

    [Fact]
    public void ADeliveryReceivesEveryRewardItPasses()
    {
        using var h = new SessionHarness();
        CoreDataService.entity = new CoreData { lv = 5, coin = 0 };
        // The state starts at 95 points with the first reward, also at 95, already received. A
        // delivery must begin after that reward and not pay its 1 coin again.
        RequestEventService.entity = new RequestEventData
        {
            requestEvent = new RequestEvent
            {
                id = 3,
                status = new RequestEventStatus { point = 95, rewardReceiveCount = 1 },
                orders = new() { new RequestEventOrder { index = 0, itemId = 7 } },
                rewards = new()
                {
                    new RequestEventReward { index = 0, point = 95, presentType = (int)PresentType.COIN, amount = 1 },
                    new RequestEventReward { index = 1, point = 100, presentType = (int)PresentType.COIN, amount = 10 },
                    new RequestEventReward { index = 2, point = 120, presentType = (int)PresentType.COIN, amount = 20 },
                    new RequestEventReward { index = 3, point = 200, presentType = (int)PresentType.COIN, amount = 40 },
                },
            },
        };
        h.Server.Handler = c => c.Path == "api/v1/event/request/deliver"
            ? FakeGameServer.Answer.Of(new RequestEventDeliverApiResponse
            {
                orders = new() { new RequestEventOrder { index = 0, itemId = 8 } },
                status = new RequestEventStatus { point = 120, rewardReceiveCount = 3 },
                boxDataList = new(),
            })
            : null;
        try
        {
            // The second number is what is missing to the next reward: 100 - 95 = 5 here, and 200
            // - 120 = 80 after the delivery.
            Assert.Equal((0, 5), RequestEventService.GetCurrentNeedPoint());
            List<BoxData> boxes = null;
            // Adding 25 to 95 gives 120, which passes the reward at 100 and just reaches the one
            // at 120, so 10 + 20 = 30 coins are paid. The reward at 200 stays out of reach.
            var result = RequestEventService.RequestDeliver(RequestEventService.GetOrder(0), 25, null, b => boxes = b);

            Assert.Equal(30, CoreDataService.coin);                     // 100 and 120, not the one at the old total
            Assert.Equal(2, result.presentList.Count);
            Assert.False(result.isAnyChangedToXP);
            Assert.Equal(120, RequestEventService.GetCurrentPoint());
            Assert.Equal((0, 80), RequestEventService.GetCurrentNeedPoint());
            // The pump comes after the coin and point checks on purpose: the call books those at
            // once, while the boxes come through the callback.
            h.Pump(() => boxes != null, "the delivery");
            var body = h.Bodies("api/v1/event/request/deliver").Single();
            Assert.Equal(25, body.GetProperty("point").GetInt32());
            Assert.Equal(8, RequestEventService.GetOrder(0).itemId);   // the server replaced the request

            // Five more points from 120 end at 125, short of 200, so the result holds an empty
            // present list and not null. Both callbacks may be null.
            var none = RequestEventService.RequestDeliver(RequestEventService.GetOrder(0), 5, null, null);
            Assert.Empty(none.presentList);
        }
        finally
        {
            ClientRecords.Reset();
        }
    }

    [Fact]
    public void ASyncRefetchesOnlyAnotherEvent()
    {
        using var h = new SessionHarness();
        // Event 3 is held. A sync with id 0 or with the same id 3 must not start a request, while
        // id 4 starts the refetch that replaces the held event.
        RequestEventService.entity = new RequestEventData { requestEvent = new RequestEvent { id = 3 } };
        h.Server.Handler = c => c.Path == "api/v1/event/request/show"
            ? FakeGameServer.Answer.Of(new RequestEventShowApiResponse { requestEventData = new RequestEventData { requestEvent = new RequestEvent { id = 4 } } })
            : null;
        int ended = 0;
        try
        {
            RequestEventService.OnSyncEnd = () => ended++;
            RequestEventService.SetSyncData(new SyncLatestIdData { latestId = 0 });
            RequestEventService.SetSyncData(new SyncLatestIdData { latestId = 3 });
            // The absence of a request cannot be pumped for, so a few frames run to give a wrongly
            // sent one the chance to show up.
            h.Step(5);
            Assert.Empty(h.Bodies("api/v1/event/request/show"));
            RequestEventService.SetSyncData(new SyncLatestIdData { latestId = 4 });
            h.Pump(() => ended == 1, "the refetch");
            Assert.Equal(4, RequestEventService.GetEventData().id);
        }
        finally
        {
            ClientRecords.Reset();
        }
    }

    [Theory]
    [InlineData(Velmor.UserData.Lang.EN, "event/button/7_en.png")]
    [InlineData(Velmor.UserData.Lang.JA, "event/button/7_ja.png")]
    [InlineData(Velmor.UserData.Lang.ZH_TW, "event/button/7_zh.png")]
    public void TheButtonPictureFollowsTheLanguage(Velmor.UserData.Lang lang, string path)
    {
        // The language is a static setting. It is kept here and put back in the finally block with
        // another Init, or later tests would run in the language of the last row.
        var before = LocalSaveDataService.lang;
        try
        {
            LocalSaveDataService.lang = lang;
            Velmor.Util.Language.LanguageManager.Init();
            Assert.Equal(path, WaitForGetRequestEventTexture.ButtonImagePath(7));
            // The last seven characters of the path are the language ending with the extension,
            // such as _en.png, so the login bonus picture is held to the same ending as the
            // button. ZH_TW gives _zh for both.
            Assert.EndsWith("loginbonus/7" + path[^7..], LoginBonusService.GetImageUrl(new LoginBonus { imageID = 7 }));
        }
        finally
        {
            LocalSaveDataService.lang = before;
            Velmor.Util.Language.LanguageManager.Init();
        }
    }

    // --- visitor event ---------------------------------------------------------------------------

    const long Start = 1_900_000_000_000, End = Start + 1000_000;

    /// <summary>
    /// By default the aggregation stamp equals the end, which counts as not yet aggregated, so the
    /// event goes from held to aggregating. A test that wants the result phase passes a stamp later
    /// than End. The announcement closes 500 seconds after the end.
    /// </summary>
    static VisitorEventData Visitor(long aggregated = End, long resultEnd = End + 500_000, bool joined = true) => new()
    {
        visitorEvent = new VisitorEvent { id = 9, type = 1, startTime = Start, endTime = End, aggregationCompleteTime = aggregated, resultAnnouncementEndTime = resultEnd },
        status = new VisitorEventStatus { initialized = joined, point = 10 },
    };

    /// <summary>
    /// Both edges belong to the event: Start and End are Held, End + 1 is not. After that the stamp
    /// decides: later than the end gives Result until the announcement closes, while a stamp equal
    /// to the end leaves the event Aggregating.
    /// </summary>
    [Theory]
    [InlineData(Start - 1, End, End + 500_000, VisitorEventService.EventState.NotHeld)]
    [InlineData(Start, End, End + 500_000, VisitorEventService.EventState.Held)]
    [InlineData(End, End, End + 500_000, VisitorEventService.EventState.Held)]
    [InlineData(End + 1, End, End + 500_000, VisitorEventService.EventState.Aggregating)]      // the stamp is not later than the end
    [InlineData(End + 400_000, End + 1, End + 500_000, VisitorEventService.EventState.Result)]
    [InlineData(End + 500_001, End + 1, End + 500_000, VisitorEventService.EventState.NotHeld)]
    [InlineData(End + 999_999_999, End + 1, 0L, VisitorEventService.EventState.Result)]       // no end to the announcement
    public void TheVisitorPhaseFollowsTheClockAndTheServersStamp(long now, long aggregated, long resultEnd, VisitorEventService.EventState state)
    {
        try
        {
            // The entity is assigned with the clock at Start in every row, and the row's time
            // applies to the read alone. The phase must therefore be worked out on reading, not
            // fixed at login.
            using (DateTimeUtil.OverrideClock(Start)) VisitorEventService.entity = Visitor(aggregated, resultEnd);
            using (DateTimeUtil.OverrideClock(now)) Assert.Equal(state, VisitorEventService.GetEventState());
        }
        finally
        {
            ClientRecords.Reset();
        }
    }

    /// <summary>
    /// The bonus is the percentage of the base, cut to a whole number: 25 % of 10 is 2.5 and gives
    /// 2. A smaller share is raised to 1, as with 5 % of 10, and even when the base is 0. Zero
    /// percent skips that minimum and gives no bonus.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 1)]
    [InlineData(25, 10, 2)]
    [InlineData(0, 10, 0)]
    [InlineData(5, 0, 1)]
    [InlineData(150, 10, 15)]
    public void TheVisitorBonusIsTruncatedButAtLeastOne(int percent, int basePoints, int bonus) =>
        Assert.Equal(bonus, Velmor.Rules.VisitorEventRules.BonusPoint(percent, basePoints));

    [Fact]
    public void TheEndIsAnnouncedOnceAndNotAfterALoginPastIt()
    {
        int ended = 0;
        try
        {
            VisitorEventService.OnEventEnd = () => ended++;
            using (DateTimeUtil.OverrideClock(Start)) VisitorEventService.entity = Visitor();
            // Lowered after the assignment, so the true seen below can only come from the updates.
            VisitorEventService.StatusRefresh = false;
            VisitorEventService.Update(End - 1);
            VisitorEventService.Update(End);          // still held, but the end is announced
            VisitorEventService.Update(End + 5);
            // The count covers all three ticks, so the one after the end must not repeat the
            // announcement.
            Assert.Equal(1, ended);
            Assert.True(VisitorEventService.StatusRefresh);

            // A login 10 ms past the end has nothing left to announce, so the next tick leaves the
            // count at 1.
            using (DateTimeUtil.OverrideClock(End + 10)) VisitorEventService.entity = Visitor();
            VisitorEventService.Update(End + 20);
            Assert.Equal(1, ended);
        }
        finally
        {
            ClientRecords.Reset();
        }
    }

    [Fact]
    public void WhileAggregatingEverySyncRefetchesUntilTheResultArrives()
    {
        using var h = new SessionHarness();
        int calls = 0;
        h.Server.Handler = c =>
        {
            if (c.Path != "api/v1/visitorevent/show") return null;
            calls++;
            // The first answer is stamped End and leaves the event aggregating; the second is
            // stamped End + 100 and brings the result. The clock stands at End + 50, so what
            // counts is that the stamp is later than the end, not that its time has come.
            var ev = Visitor(aggregated: calls >= 2 ? End + 100 : End).visitorEvent;
            return FakeGameServer.Answer.Of(new VisitorEventShowApiResponse { visitorEvent = ev });
        };
        try
        {
            using var clock = DateTimeUtil.OverrideClock(End + 50);
            VisitorEventService.entity = Visitor();
            int synced = 0;
            VisitorEventService.OnSyncEnd = () => synced++;
            VisitorEventService.SetSyncData(new SyncLatestIdData { latestId = 0 });   // nothing, not even the flags
            // The id matches the held event, yet a refetch must go out: during aggregation a
            // matching id cannot tell that the result has become ready.
            VisitorEventService.SetSyncData(new SyncLatestIdData { latestId = 9 });
            h.Pump(() => synced == 1, "the first refetch");
            Assert.Equal(VisitorEventService.EventState.Aggregating, VisitorEventService.GetEventState());
            // Lowered between the two syncs, so the true checked later belongs to the second one.
            VisitorEventService.StatusRefresh = false;
            VisitorEventService.SetSyncData(new SyncLatestIdData { latestId = 9 });
            h.Pump(() => synced == 2, "the second refetch");
            Assert.Equal(VisitorEventService.EventState.Result, VisitorEventService.GetEventState());
            Assert.True(VisitorEventService.StatusRefresh);
            VisitorEventService.SetSyncData(new SyncLatestIdData { latestId = 9 });   // the same event, in the result: nothing
            h.Step(5);
            // Two requests in all: neither the sync with id 0 nor the one made in the result phase
            // added another.
            Assert.Equal(2, calls);
        }
        finally
        {
            ClientRecords.Reset();
        }
    }

    [Fact]
    public void RewardsAreReachedByPointsAndReceivedOnce()
    {
        using var h = new SessionHarness();
        CoreDataService.entity = new CoreData { lv = 5 };
        // The player starts with 10 points, enough for reward 1 at 10 but not for reward 2 at 50.
        // The 40 points added later reach exactly 50, which is enough to make the second one due.
        var data = Visitor();
        data.visitorEvent.rewards = new()
        {
            new VisitorEventReward { no = 1, point = 10, presentType = (int)PresentType.COIN, amount = 30 },
            new VisitorEventReward { no = 2, point = 50, presentType = (int)PresentType.COIN, amount = 60 },
        };
        try
        {
            using var clock = DateTimeUtil.OverrideClock(Start + 5);
            VisitorEventService.entity = data;
            Assert.True(VisitorEventService.CanReciveReward());
            List<PresentData> lines = null;
            // The coins are booked by the call itself and can be checked before any pump. The
            // lines come through the callback, which has to be awaited before the reward is
            // checked as received.
            Assert.True(VisitorEventService.ReceiveReward(VisitorEventService.GetReward(1), null, (l, xp) => lines = l));
            Assert.Equal(30, CoreDataService.coin);
            h.Pump(() => lines != null, "the claim");
            Assert.True(VisitorEventService.IsReceivedReward(1));
            Assert.False(VisitorEventService.CanReciveReward());
            VisitorEventService.AddPoint(40);
            Assert.True(VisitorEventService.CanReciveReward());
            Assert.Equal(new[] { 1 }, h.Bodies("api/v1/visitorevent/receive").Single().GetProperty("rewardNumbers").EnumerateArray().Select(e => e.GetInt32()));
        }
        finally
        {
            ClientRecords.Reset();
        }
    }

    // --- farm commercial -------------------------------------------------------------------------

    [Fact]
    public void TheFarmCommercialWaitsForItsLevelAndItsCooldowns()
    {
        using var h = new SessionHarness();
        SessionHarness.Levels(10);
        // The two intervals differ so that the test can tell which one a cancel uses: the client's
        // 60 seconds, not the 900.
        SessionHarness.Settings(("farm_cm_unlock_lv", 5), ("farm_cm_interval_sec", 900), ("farm_cm_interval_sec_client", 60));
        var changes = new List<bool>();
        const long now = 1_900_000_000_000;
        try
        {
            using var clock = DateTimeUtil.OverrideClock(now);
            ClientRecords.Reset();
            FarmCMService.OnAvailableChanged += changes.Add;
            CoreDataService.entity = new CoreData { lv = 4 };
            // Level 4 is one short of the unlock level 5. This first status is not reported as a
            // change, so the list of changes begins with the true from the level-up.
            FarmCMService.Init(0);
            Assert.Equal(FarmCMService.FarmCMStatus.NOT_ENOUGH_LEVEL, FarmCMService.Status);
            CoreDataService.entity = new CoreData { lv = 5 };          // the level-up
            FarmCMService.CheckUnlockLevel(5);
            Assert.Equal(FarmCMService.FarmCMStatus.AVAILABLE, FarmCMService.Status);

            FarmCMService.Cancel();                                   // declined: the short client cooldown
            Assert.Equal(FarmCMService.FarmCMStatus.LOCKED, FarmCMService.Status);
            // The cooldown of 60 seconds is 60,000 ms. One millisecond short of it the status is
            // still locked, and at the full time the Update call itself frees it, so the service
            // depends on being ticked.
            FarmCMService.Update(now + 59_999);
            Assert.Equal(FarmCMService.FarmCMStatus.LOCKED, FarmCMService.Status);
            FarmCMService.Update(now + 60_000);
            Assert.Equal(FarmCMService.FarmCMStatus.AVAILABLE, FarmCMService.Status);
            Assert.Equal(new[] { true, false, true }, changes);

            CoreDataService.entity = new CoreData { lv = 4 };
            FarmCMService.Init(now - 1_000);                          // a watch just now: below the level, no event
            // The Init above and this assignment may add a single false between them, not one
            // each.
            FarmCMService.Status = FarmCMService.FarmCMStatus.LOCKED;
            Assert.Equal(new[] { true, false, true, false }, changes);
        }
        finally
        {
            ClientRecords.Reset();
        }
    }
}
