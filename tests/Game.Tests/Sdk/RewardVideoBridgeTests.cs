using Velmor.Engine;
using Velmor.Game.Tests.Session;
using Velmor.Platform.Desktop;
using Velmor.UserData;
using Velmor.Util.Ad;

namespace Velmor.Game.Tests.Sdk;

/// <summary>Rewarded videos through the bridge and the desktop's video stand-in (a countdown in the window).</summary>
[Collection(SessionCollection.Name)]
public class RewardVideoBridgeTests
{
    /// <summary>
    /// Leaves a video loaded, so that a wait created next can show it at once. The length is cut to
    /// two seconds to keep the pumping short.
    /// </summary>
    static DesktopRewardVideo Start(SessionHarness h)
    {
        var video = DesktopRewardVideo.Current;
        video.Seconds = 2f;
        TvRewardViewManager.Instance.Initialize();
        h.Step(1);   // the first load is reported
        return video;
    }

    /// <summary>
    /// Calls during one frame after the wait was created, when the video is on screen unless its
    /// show failed, and then runs frames until the wait is over.
    /// </summary>
    static WaitForPlayAd Play(SessionHarness h, AdUtil.Type type, Action<DesktopRewardVideo> during = null)
    {
        var video = DesktopRewardVideo.Current;
        var wait = new WaitForPlayAd(type, null);
        h.Step(1);
        during?.Invoke(video);
        h.Pump(() => wait.isCompleted, "the video to end");
        return wait;
    }

    [Fact]
    public void AVideoWatchedToItsEndSucceedsAndTheNextIsLoaded()
    {
        using var h = new SessionHarness();
        var video = Start(h);
        int started = 0;
        var wait = new WaitForPlayAd(AdUtil.Type.TRAIN_LOAD, () => started++);
        Assert.False(wait.isCompleted);
        Assert.NotNull(video.Playing);   // ready: shown at once, so onStartAd is not called
        Assert.True(OndraObject.Find("DesktopRewardVideo") != null);
        h.Pump(() => wait.isCompleted, "the video to end");
        Assert.Equal(AdResult.Success, wait.result);
        Assert.Equal("", wait.errorMessage);
        Assert.Equal(0, started);
        Assert.False(wait.isAddEvent);
        // The first load comes from Initialize and the second follows the video, so the next one
        // is being fetched without a further call.
        Assert.Equal(new[] { "setListenerByOndra", "loadAd", "showAd:" + AdUtil.PlacementOf(AdUtil.Type.TRAIN_LOAD), "loadAd" }, video.Calls);
        h.Step(2);
        Assert.Null(OndraObject.Find("DesktopRewardVideo"));
    }

    public static TheoryData<string> Failures => new() { "closed early", "show fails" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AVideoClosedEarlyOrFailingGivesNoReward(string how)
    {
        using var h = new SessionHarness();
        var video = Start(h);
        // Must be set before Play, because creating the wait shows the loaded video straight away.
        // Playing is then null in the callback, hence the null-conditional Close.
        if (how == "show fails") video.FailNextShow = true;
        var wait = Play(h, AdUtil.Type.REFRESH_ORDER, v => v.Playing?.Close());
        Assert.Equal(AdResult.Failure, wait.result);
        // the player is told in words, not by the missing-text form of the key
        Assert.Equal(Velmor.Master.MasterDataManager.Localize.GetText("video_not_get_reward"), wait.errorMessage);
        Assert.DoesNotContain("!![", wait.errorMessage);
    }

    [Fact]
    public void AVideoThatNeverLoadsKeepsWaitingUntilItsCallerEndsIt()
    {
        using var h = new SessionHarness();
        var video = DesktopRewardVideo.Current;
        // Set before Initialize, which already starts the first load. That is why this test does
        // not go through Start.
        video.FailLoads = true;
        TvRewardViewManager.Instance.Initialize();
        int started = 0;
        var wait = new WaitForPlayAd(AdUtil.Type.DAILY_SHOP, () => started++);
        h.Step(30);
        Assert.False(wait.isCompleted);
        Assert.Equal(AdResult.Default, wait.result);
        // The second call checks that removing the handlers again is harmless.
        wait.RemoveEvents();
        wait.RemoveEvents();
        Assert.False(wait.isAddEvent);

        // once videos load, a wait that had to load first starts the video from its loaded handler
        video.FailLoads = false;
        var second = new WaitForPlayAd(AdUtil.Type.DAILY_SHOP, () => started++);
        h.Pump(() => second.isCompleted, "the second video");
        // The count is 1 although both waits share the counter: the first one had removed its
        // handlers before videos began to load.
        Assert.Equal(1, started);
        Assert.Equal(AdResult.Success, second.result);
    }

    [Fact]
    public void WithoutAVideoViewTheWaitIsOverAtOnce()
    {
        using var h = new SessionHarness();
        // Initialize was not called, so there is no view. The wait reports Success without showing
        // anything, and the callback throws if it is used.
        var wait = new WaitForPlayAd(AdUtil.Type.SHORTEN_BUILD, () => throw new InvalidOperationException("not called"));
        Assert.True(wait.isCompleted);
        Assert.Equal(AdResult.Success, wait.result);
        Assert.False(wait.isAddEvent);
    }

    [Fact]
    public void AWatchedVideoStartsItsKindsCooldown()
    {
        using var h = new SessionHarness();
        SessionHarness.Settings(("reward_video_interval_sec_train_load", 300));
        RewardVideosService.entity = new RewardVideosData { enabled = true };
        long now = Velmor.Util.DateTimeUtil.DeviceUnixTime;
        Start(h);
        Assert.True(RewardVideosService.CanWatchVideo(AdUtil.Type.TRAIN_LOAD, now));
        var wait = Play(h, AdUtil.Type.TRAIN_LOAD);
        Assert.Equal(AdResult.Success, wait.result);
        // The cooldown is set by this call and counts from now, not from the end of the video.
        // With 300 seconds the kind is closed at 299,999 ms and open again at exactly 300,000.
        RewardVideosService.SetWatchTime(AdUtil.Type.TRAIN_LOAD, now);
        Assert.False(RewardVideosService.CanWatchVideo(AdUtil.Type.TRAIN_LOAD, now + 299_999));
        Assert.True(RewardVideosService.CanWatchVideo(AdUtil.Type.TRAIN_LOAD, now + 300_000));
    }

    [Fact]
    public void TheBridgeKeepsOneCopyOfAHandlerAndOneViewAcrossTitleVisits()
    {
        using var h = new SessionHarness();
        Assert.Same(TvRewardViewManager.Instance, TvRewardViewManager.Instance);
        int loaded = 0, closed = 0;
        Action onLoaded = () => loaded++;
        TvRewardViewManager.onRewardedVideoAdLoadedEvent += onLoaded;
        // Adding the same handler again must not double it. Three visits give three loads and a
        // count of 3, where two copies would give 6.
        TvRewardViewManager.onRewardedVideoAdLoadedEvent += onLoaded;
        TvRewardViewManager.onRewardedVideoAdClosedEvent += () => closed++;
        for (int visit = 0; visit < 3; visit++) TvRewardViewManager.Instance.Initialize();
        var view = Assert.Single(OndraObject.Find(TvRewardViewManager.ObjectName).GetComponents<TvRewardView_Android>());
        Assert.Same(view, TvRewardViewManager.CurrentView);
        h.Step(1);
        Assert.Equal(3, loaded);   // a load per visit, each reported once per handler

        view.onAdLoadFailed("x");
        view.onAdPlayStart("x");
        view.onAdClicked("x");
        view.onAdPlayEnd("x");
        // The end of playback does not count as closing; the closed event waits for onAdClose.
        Assert.Equal((3, 0), (loaded, closed));
        view.onAdClose("x");
        Assert.Equal(1, closed);
        TvRewardViewManager.onRewardedVideoAdLoadedEvent -= onLoaded;
        // Removing a handler that is already gone does nothing, and the load reported next no
        // longer reaches it.
        TvRewardViewManager.onRewardedVideoAdLoadedEvent -= onLoaded;
        view.onAdLoaded("x");
        Assert.Equal(3, loaded);
    }

    /// <summary>
    /// The value 42 is no named kind and falls back just as INVALID does.
    /// </summary>
    [Theory]
    [InlineData(AdUtil.Type.INVALID, AdUtil.PLACEMENT_DEFAULT)]
    [InlineData(AdUtil.Type.FARM_CM, "default")]
    [InlineData((AdUtil.Type)42, AdUtil.PLACEMENT_DEFAULT)]
    public void KindsWithoutAnEntryUseTheDefaultPlacement(AdUtil.Type type, string placement)
    {
        Assert.Equal(placement, AdUtil.PlacementOf(type));
        // FARM_CM is left out because its placement is the word checked above, not fourteen
        // hexadecimal digits.
        foreach (var p in AdUtil.PLACEMENT_MAP.Where(p => p.Key != AdUtil.Type.FARM_CM))
            Assert.Matches("^[0-9a-f]{14}$", p.Value);
    }
}
