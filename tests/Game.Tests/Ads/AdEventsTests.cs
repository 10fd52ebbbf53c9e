/*
 * Checks how ADSEvents.RewardListener turns the ad SDK's rewarded-video callbacks into events of
 * the hub. The theory drives DesktopAdSdk by hand, and a Recorder attached beforehand writes down
 * the hub events so that their order can be compared. The other tests call the listener directly
 * to check the subscription rules, and read error objects made from code texts.
 */
using Qz.ADS;
using Velmor.Engine;
using Velmor.Platform.Desktop;

namespace Velmor.Game.Tests.Ads;

/// <summary>The ad events hub: the SDK's rewarded-video callbacks as hub events.</summary>
public class AdEventsTests
{
    sealed class Recorder : IDisposable
    {
        /// <summary>
        /// One entry per event in order of arrival: the event's name, followed by a colon and the
        /// argument's text where it has one.
        /// </summary>
        public readonly List<string> calls = new();
        readonly List<Action> undo = new();

        public Recorder()
        {
            Action loaded = () => calls.Add("loaded"), closed = () => calls.Add("closed"), started = () => calls.Add("started"), ended = () => calls.Add("ended");
            Action<bool> available = a => calls.Add("available:" + a);
            Action<ADSEvents.Error> failed = e => calls.Add("failed:" + e);
            Action<ADSEvents.Placement> rewarded = p => calls.Add("rewarded:" + p), clicked = p => calls.Add("clicked:" + p);
            ADSEvents.onRewardedVideoAdLoadedEvent += loaded;
            ADSEvents.onRewardedVideoAdClosedEvent += closed;
            ADSEvents.onRewardedVideoAdStartedEvent += started;
            ADSEvents.onRewardedVideoAdEndedEvent += ended;
            ADSEvents.onRewardedVideoAvailabilityChangedEvent += available;
            ADSEvents.onRewardedVideoAdShowFailedEvent += failed;
            ADSEvents.onRewardedVideoAdRewardedEvent += rewarded;
            ADSEvents.onRewardedVideoAdClickedEvent += clicked;
            // Removal has to name the very delegate that was added, so the closure keeps the
            // local; a lambda written anew here would match nothing.
            undo.Add(() => ADSEvents.onRewardedVideoAdLoadedEvent -= loaded);
            undo.Add(() => ADSEvents.onRewardedVideoAdClosedEvent -= closed);
        }

        public void Dispose() => undo.ForEach(u => u());
    }

    // what the SDK does → the hub's events, in order
    public static TheoryData<string, string[]> Callbacks => new()
    {
        { "load", new[] { "loaded", "available:True" } },
        { "load fails", new[] { "available:False" } },
        { "watched", new[] { "started", "ended", "rewarded:p1 :  : 1", "closed" } },
        { "closed early", new[] { "started", "ended", "closed" } },
        { "play fails", new[] { "started", "failed:-5 : no fill" } },
        { "show unready", new[] { "failed:-1 : no ad is ready" } },
    };

    /// <summary>
    /// In the table, "rewarded:p1 :  : 1" is the placement's text: placement name, empty reward
    /// name, amount 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Callbacks))]
    public void TheListenerRaisesTheHubsEvents(string what, string[] expected)
    {
        using var driver = HeadlessDriver.Start();
        // Maps the id "v" to placement "p1". Calls on ADSManager below use "v", while calls on the
        // SDK use "p1".
        ADSManager.SetAdsConfigText("{\"v\":{\"placement_id\":\"p1\"}}");
        ADSManager.RewardVideo.SetListener(new ADSEvents.RewardListener());
        using var r = new Recorder();
        var sdk = DesktopAdSdk.Current.rewardedVideo;
        ADSManager.RewardVideo.Load("v");
        switch (what)
        {
            case "load": sdk.CompleteLoad("p1"); break;
            case "load fails": sdk.FailLoad("p1", "3", "no fill"); break;
            // The load was started but not completed, so Show fails at once with code -1 and no
            // "started" event.
            case "show unready": ADSManager.RewardVideo.Show("v"); break;
            default:
                sdk.CompleteLoad("p1");
                // Drops the two events of the load, so the expected list holds only what the show
                // causes.
                r.calls.Clear();
                ADSManager.RewardVideo.Show("v");
                // Closing with true puts the reward between "ended" and "closed"; closing with
                // false leaves it out. A failed show still raises "started" first.
                if (what == "watched") sdk.Close(true);
                else if (what == "closed early") sdk.Close(false);
                else sdk.FailShow("-5", "no fill");
                break;
        }
        Assert.Equal(expected, r.calls);
    }

    [Fact]
    public void SubscriptionsKeepOneCopyAndRecordsAreMadeForSubscribersOnly()
    {
        using var driver = HeadlessDriver.Start();
        var listener = new ADSEvents.RewardListener();
        var seen = new List<string>();
        Action first = () => seen.Add("first"), second = () => seen.Add("second");
        Action<bool> available = a => seen.Add("available:" + a);
        ADSEvents.onRewardedVideoAdLoadedEvent += first;
        // Adding the same handler again has no effect: "first" appears once in the expected list.
        ADSEvents.onRewardedVideoAdLoadedEvent += first;
        ADSEvents.onRewardedVideoAdLoadedEvent += second;
        ADSEvents.onRewardedVideoAvailabilityChangedEvent += available;
        listener.onRewardedVideoAdLoaded("p");
        Assert.Equal(new[] { "first", "second", "available:True" }, seen);

        // one removal takes the single copy away; a handler may leave while the event is raised
        ADSEvents.onRewardedVideoAdLoadedEvent -= first;
        // Declared as null first because the lambda refers to its own variable in order to
        // unsubscribe itself.
        Action leaving = null;
        leaving = () => { seen.Add("leaving"); ADSEvents.onRewardedVideoAdLoadedEvent -= leaving; };
        ADSEvents.onRewardedVideoAdLoadedEvent += leaving;
        seen.Clear();
        listener.onRewardedVideoAdLoaded("p");
        // The second call shows that the handler has gone, while the first shows that its leaving
        // did not keep later events from being raised.
        listener.onRewardedVideoAdLoaded("p");
        Assert.Equal(new[] { "second", "leaving", "available:True", "second", "available:True" }, seen);

        // without subscribers nothing is raised or made
        listener.onReward("p", null);
        listener.onRewardedVideoAdPlayFail("p", "x", "y");
        ADSEvents.Placement got = null;
        ADSEvents.onRewardedVideoAdRewardedEvent += p => got = p;
        // Without callback info the placement takes its name from the id passed in, with an empty
        // reward name and an amount of 1.
        listener.onReward("p", null);
        Assert.Equal(("p", "", 1), (got.getPlacementName(), got.getRewardName(), got.getRewardAmount()));
    }

    [Theory]
    [InlineData("-12", "broken", -12, "-12 : broken")]
    [InlineData("509", "no ads", 509, "509 : no ads")]
    [InlineData("abc", "odd", -1, "-1 : odd")]
    public void ErrorsReadTheirCodeText(string code, string description, int expected, string text)
    {
        // A code text that is not a number becomes -1, and the text form then shows -1 as well:
        // "abc" with "odd" gives "-1 : odd".
        var e = new ADSEvents.Error(code, description);
        Assert.Equal((expected, expected, description, text), (e.getErrorCode(), e.getCode(), e.getDescription(), e.ToString()));
    }
}
