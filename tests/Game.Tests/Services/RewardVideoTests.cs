/*
 * Checks the waiting times of rewarded videos and the offer wall that depends on one of them. Each
 * test opens a SessionHarness, loads the interval settings, then assigns
 * RewardVideosService.entity and reads the result back through the services. Those services keep
 * their state in static members, so a test sets the values it relies on, and the shared xUnit
 * collection keeps these tests from running in parallel with others of that collection. The last
 * test also holds the fake server's answer back, to tell what happens before the answer from what
 * the answer causes.
 */
using Velmor.Util.Ad;
using System.Numerics;
using Velmor.Game.Tests.Session;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Services;

[Collection(SessionCollection.Name)]
public class RewardVideoTests
{
    /// <summary>
    /// A fixed moment in Unix milliseconds. The other times are offsets from it, so the results do
    /// not depend on the machine's clock.
    /// </summary>
    const long T = 1_900_000_000_000;

    /// <summary>
    /// Intervals are given in seconds while watch times are in milliseconds: 600 here means an
    /// unlock at the last watch plus 600_000.
    /// </summary>
    static void Intervals() => SessionHarness.Settings(
        ("reward_video_interval_sec_order_refresh", 600), ("reward_video_interval_sec_train_load", 300),
        ("farm_cm_interval_sec", 900), ("shop_cm_interval_sec", 1200), ("shop_cm_reward_jewel", 5));

    [Theory]
    [InlineData(0L, T, true)]                  // never watched: at once
    [InlineData(T, T + 599_999, false)]
    [InlineData(T, T + 600_000, true)]         // exactly at the end of the cooldown
    public void TheOrderRefreshVideoWaitsItsInterval(long lastWatch, long now, bool can)
    {
        using var h = new SessionHarness();
        Intervals();
        RewardVideosService.entity = new RewardVideosData { enabled = true, orderRefresh = lastWatch };
        // At 599_999 ms one millisecond is missing and the answer is no; at 600_000 it is yes, so
        // the end of the cooldown is inclusive.
        Assert.Equal(can, RewardVideosService.CanWatchVideo(AdUtil.Type.REFRESH_ORDER, now));
        Assert.Equal(600, RewardVideosService.GetIntervalSec(AdUtil.Type.REFRESH_ORDER));
    }

    [Fact]
    public void KindsWithoutATimerFollowOnlyTheSwitch()
    {
        using var h = new SessionHarness();
        Intervals();
        RewardVideosService.entity = new RewardVideosData { enabled = true, orderRefresh = T, trainLoad = T, farm = T, shop = T };
        // All four stored times equal T, so each timed kind has only just begun to wait.
        // REWARD_QUEST passes because it has no timer, while FARM_CM has served 0 of its 900
        // seconds.
        Assert.True(RewardVideosService.CanWatchVideo(AdUtil.Type.REWARD_QUEST, T));
        Assert.False(RewardVideosService.CanWatchVideo(AdUtil.Type.FARM_CM, T));

        // Copies the unlock times out as plain numbers, because the dictionary holds the live
        // timer objects and would otherwise be compared with itself.
        var before = RewardVideosService.typeDic.ToDictionary(p => p.Key, p => p.Value.UnlockTime);
        RewardVideosService.SetWatchTime(AdUtil.Type.DAILY_SHOP, T + 5);
        Assert.Equal(before, RewardVideosService.typeDic.ToDictionary(p => p.Key, p => p.Value.UnlockTime));

        // The stored times are 0 here, which alone would allow a video at once, so the refusal of
        // every kind comes from the switch.
        RewardVideosService.entity = new RewardVideosData { enabled = false };
        foreach (AdUtil.Type kind in Enum.GetValues(typeof(AdUtil.Type)))
            Assert.False(RewardVideosService.CanWatchVideo(kind, T));
    }

    [Fact]
    public void ARestoreGivesBackOnlyTheLastTrainLoadVideo()
    {
        using var h = new SessionHarness();
        Intervals();
        RewardVideosService.entity = new RewardVideosData { enabled = true, trainLoad = T };
        var timer = RewardVideosService.typeDic[AdUtil.Type.TRAIN_LOAD];
        int raised = 0;
        // Subscribed after the entity is loaded, so the count covers just the two watches and the
        // two restores below.
        timer.onUnlockTimeUpdated += () => raised++;

        // Traced with the 300 s interval: the first watch unlocks at T + 700_000, the second at T
        // + 1_100_000. The first restore goes back one step to T + 700_000, and the second finds
        // no earlier value and sets 0.
        RewardVideosService.SetWatchTime(AdUtil.Type.TRAIN_LOAD, T + 400_000);
        RewardVideosService.SetWatchTime(AdUtil.Type.TRAIN_LOAD, T + 800_000);
        RewardVideosService.RestoreTrainLoadTime();
        Assert.Equal(T + 700_000, timer.UnlockTime);      // the first video's cooldown, not the login's
        RewardVideosService.RestoreTrainLoadTime();      // nothing watched since: free
        Assert.Equal(0, timer.UnlockTime);
        Assert.Equal(4, raised);
    }

    [Fact]
    public void TheOfferWallStatusFollowsItsTimer()
    {
        using var h = new SessionHarness();
        Intervals();
        // Status is read without passing a time, so this test works from the device clock. The
        // shop video is placed exactly 1200 s back, at the end of its cooldown.
        long now = DateTimeUtil.DeviceUnixTime;
        var changes = new List<bool>();
        OfferWallService.Status = OfferWallService.OWStatus.LOCKED;        // whatever an earlier test left
        OfferWallService.OnAvailableChanged += changes.Add;
        try
        {
            RewardVideosService.entity = new RewardVideosData { enabled = true, shop = now - 1_200_000, remainingShopDailyWatchCount = 0 };
            // the timer allows a video, but none is left today
            Assert.Equal(OfferWallService.OWStatus.AVAILABLE, OfferWallService.Status);
            Assert.False(OfferWallService.IsAvailable);
            // The timer and the daily count are separate conditions: Status was already AVAILABLE
            // with a count of 0, and IsAvailable turns true once the count is above zero.
            RewardVideosService._shopDailyWatchCount = 2;
            Assert.True(OfferWallService.IsAvailable);

            RewardVideosService.SetWatchTime(AdUtil.Type.OFFERWALL, now);
            Assert.Equal(OfferWallService.OWStatus.LOCKED, OfferWallService.Status);
            OfferWallService.Status = OfferWallService.OWStatus.LOCKED;   // no change, no event
            Assert.Equal(new[] { true, false }, changes);
        }
        finally
        {
            // The event is static and would keep calling this list in later tests. A fresh
            // changes.Add delegate still removes the first, since delegates with the same target
            // and method are equal.
            OfferWallService.OnAvailableChanged -= changes.Add;
        }
    }

    [Theory]
    [InlineData(200)]
    [InlineData(500)]
    public void AnOfferWallVideoPaysJewelsFirstAndTakesTheDailyCountFromTheAnswer(int status)
    {
        using var h = new SessionHarness();
        Intervals();
        CoreDataService.entity = new CoreData { jewelFree = 10 };
        RewardVideosService.entity = new RewardVideosData { enabled = true, remainingShopDailyWatchCount = 3 };
        // Keeps the answer back so that the jewel count can be read while the request is still
        // open: 10 + 5 = 15.
        h.Server.Hold();
        h.Server.Handler = c => FakeGameServer.Answer.Of(new Velmor.Net.Api.ApiImpl.OfferWallRewardVideoApiResponse { remainingDailyWatchCount = 2 }, status);
        var paid = new List<(int, PresentDataService)>();
        var at = new Vector3(3, 4, 0);

        OfferWallService.ReceiveRewards(T, at, (j, p) => paid.Add((j, p)));
        Assert.Equal(15, CoreDataService.jewelFree);     // before the request went out
        h.Server.Release();
        // Status 200 ends the wait through the callback, status 500 through a common error, so one
        // condition serves both rows.
        h.Pump(() => paid.Count == 1 || h.CommonErrors.Count == 1, "the answer");

        Assert.Equal(T, h.Bodies("api/v1/shop/reward-videos/watch").Single().GetProperty("watchedAt").GetInt64());
        // Still 15 for both statuses: a good answer does not pay a second time, and a failed one
        // does not take the jewels back.
        Assert.Equal(15, CoreDataService.jewelFree);
        if (status == 200)
        {
            // The callback gets the 5 jewels and a null present, as the answer carries none. The
            // daily count is taken from the answer (2), not counted down locally; after an error
            // it stays at 3.
            Assert.Equal((5, (PresentDataService)null), Assert.Single(paid));
            Assert.Equal(2, RewardVideosService._shopDailyWatchCount);
        }
        else
        {
            Assert.Empty(paid);
            Assert.Equal(3, RewardVideosService._shopDailyWatchCount);
        }
    }
}
