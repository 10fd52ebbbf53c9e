/*
 * Checks the ad formats behind ADSManager against DesktopAdSdk, which records what it is asked to
 * do. Start brings up a headless driver and installs Config; a test then loads and shows ads by
 * their configuration ids, makes the SDK report an outcome with calls such as CompleteLoad, Close
 * or TapClose, and compares the recorded placements, extras and listener calls. Ids such as
 * "reward" are turned into placements such as "p_reward" on the way. For rewarded videos and
 * interstitials, Show uses the placement remembered from the last Load, and its own id only
 * chooses the scenario.
 */
using System.Collections;
using Qz.ADS;
using Velmor.Engine;
using Velmor.Platform;
using Velmor.Platform.Desktop;

namespace Velmor.Game.Tests.Ads;

public class AdsManagerTests
{
    /// <summary>
    /// The last two entries test the reading itself: a numeric placement becomes text, and an entry
    /// that is not an object is left out without the whole text being rejected.
    /// </summary>
    const string Config = """
        {
          "reward": {"placement_id": "p_reward", "scenario_id": "s_reward"},
          "reward_shop": {"placement_id": "p_shop", "scenario_id": "s_shop"},
          "inter": {"placement_id": "p_inter", "scenario_id": "s_inter"},
          "banner": {"placement_id": "p_banner"},
          "native": {"placement_id": "p_native"},
          "nbanner": {"placement_id": "p_nbanner"},
          "numeric": {"placement_id": 12345},
          "broken": "not an entry"
        }
        """;

    /// <summary>
    /// Hands the driver out because the caller must dispose it. The SDK is fetched after the driver
    /// has started, and a rejected configuration fails the test here.
    /// </summary>
    static DesktopAdSdk Start(out HeadlessDriver driver)
    {
        driver = HeadlessDriver.Start();
        Assert.True(ADSManager.SetAdsConfigText(Config));
        return DesktopAdSdk.Current;
    }

    /// <summary>
    /// Builds the expected extras for comparison by content. Values must be strings, since anything
    /// else fails at the cast; a repeated key keeps its last value.
    /// </summary>
    static IDictionary Extras(params (string k, object v)[] pairs)
    {
        var d = new Dictionary<string, string>();
        foreach (var (k, v) in pairs) d[k] = (string)v;
        return d;
    }

    /// <summary>
    /// Writes each callback down as text. The start entry takes the id from the callback info and
    /// the others from the parameter, so both ways of passing it get checked.
    /// </summary>
    sealed class RecordingVideoListener : IAdRewardedVideoListener
    {
        public readonly List<string> calls = new();
        public void onRewardedVideoAdLoaded(string p) => calls.Add("loaded " + p);
        public void onRewardedVideoAdLoadFail(string p, string code, string message) => calls.Add("loadfail " + p + " " + code);
        public void onRewardedVideoAdPlayStart(string p, AdCallbackInfo i) => calls.Add("start " + i.placementId);
        public void onRewardedVideoAdPlayEnd(string p, AdCallbackInfo i) => calls.Add("end " + p);
        public void onRewardedVideoAdPlayFail(string p, string code, string message) => calls.Add("playfail " + p);
        public void onRewardedVideoAdPlayClosed(string p, bool isReward, AdCallbackInfo i) => calls.Add("closed " + p + " " + isReward);
        public void onRewardedVideoAdPlayClicked(string p, AdCallbackInfo i) => calls.Add("clicked " + p);
        public void onReward(string p, AdCallbackInfo i) => calls.Add("reward " + p);
    }

    [Fact]
    public void RewardVideo_ShowsTheLastLoadedPlacement_WithTheScenarioOfTheShownId()
    {
        var sdk = Start(out var driver);
        // This is a real variable named _, not a discard, so the driver is disposed when the test
        // method ends.
        using var _ = driver;
        var listener = new RecordingVideoListener();
        ADSManager.RewardVideo.SetListener(listener);
        Assert.Same(listener, sdk.rewardedVideo.listener);

        ADSManager.RewardVideo.Load("reward");
        Assert.False(ADSManager.RewardVideo.IsReady());
        sdk.rewardedVideo.CompleteLoad("p_reward");
        Assert.True(ADSManager.RewardVideo.IsReady());
        // Asks for another id than the one loaded. The placement shown stays "p_reward", and only
        // the scenario, "s_shop", comes from the "reward_shop" entry.
        ADSManager.RewardVideo.Show("reward_shop");
        sdk.rewardedVideo.Close(rewarded: true);

        var load = Assert.Single(sdk.rewardedVideo.loads);
        Assert.Equal("p_reward", load.placement);
        Assert.Equal(Extras(("UserId", "test_user_id"), ("UserExtraData", "test_user_extra_data")), load.extras);
        Assert.Equal(Extras(("placement_custom_key", "placement_custom")), sdk.rewardedVideo.customData["p_reward"]);
        var show = Assert.Single(sdk.rewardedVideo.shows);
        Assert.Equal("p_reward", show.placement);
        Assert.Equal(Extras(("Scenario", "s_shop")), show.extras);
        // The reward arrives before the close callback, and the latter repeats the result as True.
        Assert.Equal(new[] { "loaded p_reward", "start p_reward", "end p_reward", "reward p_reward", "closed p_reward True" }, listener.calls);

        // a second show without a new load fails through the listener only
        ADSManager.RewardVideo.Show("reward");
        sdk.rewardedVideo.FailLoad("p_reward", "3001", "no fill");
        // The five calls checked above are skipped, leaving one entry for the show that had
        // nothing ready and one for the failed load.
        Assert.Equal(new[] { "playfail p_reward", "loadfail p_reward 3001" }, listener.calls.Skip(5));
    }

    [Fact]
    public void UnknownIdsAndMissingKeys_PassEmptyIdentifiers_AndNativeStartsWithItsBuiltInPlacement()
    {
        var sdk = Start(out var driver);
        using var _ = driver;

        // Before any load the rewarded video has an empty placement, whereas the native ad already
        // holds an id of 14 hexadecimal digits.
        Assert.Equal("", ADSManager.RewardVideo.mPlacementId_rewardvideo_all);
        ADSManager.Native.IsAdReady();
        Assert.Matches("^[0-9a-f]{14}$", ADSManager.Native.mPlacementId_native_all);

        ADSManager.Interstitial.Show("inter");                // before any load: the empty placement
        ADSManager.RewardVideo.Load("nowhere");
        // The load of the unknown id left an empty placement behind, so this show passes an empty
        // placement too, along with an empty scenario.
        ADSManager.RewardVideo.Show("banner");                // entry without a scenario
        ADSManager.Banner.Load("broken");                     // an entry that is not an object was left out
        ADSManager.Native.Load(null);
        ADSManager.Interstitial.Load("numeric");

        Assert.Equal("", sdk.interstitial.shows[0].placement);
        Assert.Equal(Extras(("Scenario", "s_inter")), sdk.interstitial.shows[0].extras);
        Assert.Equal("", sdk.rewardedVideo.loads[0].placement);
        Assert.Equal("", sdk.rewardedVideo.shows[0].placement);
        Assert.Equal(Extras(("Scenario", "")), sdk.rewardedVideo.shows[0].extras);
        Assert.Equal("", sdk.banner.loads[0].placement);
        // Loading with a null id also replaced the built-in native placement by the empty string.
        Assert.Equal("", ADSManager.Native.mPlacementId_native_all);
        // The configuration holds the number 12345 without quotes; the SDK receives it as text.
        Assert.Equal("12345", sdk.interstitial.loads[0].placement);
        Assert.Equal(Extras(("UseRewardedVideoAsInterstitial", "0")), sdk.interstitial.loads[0].extras);
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{broken")]
    [InlineData("")]
    [InlineData(null)]
    public void AConfigurationTextThatIsNotAnObject_ChangesNothing(string text)
    {
        var sdk = Start(out var driver);
        using var _ = driver;
        // A rejected text returns false and leaves the configuration from Start in force, so
        // "reward" still resolves to "p_reward".
        Assert.False(ADSManager.SetAdsConfigText(text));
        ADSManager.RewardVideo.Load("reward");
        Assert.Equal("p_reward", sdk.rewardedVideo.loads[0].placement);

        // Passing null here does clear the configuration, unlike a bad text: the same id now
        // resolves to the empty placement.
        ADSManager.SetAdsConfig(null);
        ADSManager.RewardVideo.Load("reward");
        Assert.Equal("", sdk.rewardedVideo.loads[1].placement);
    }

    [Theory]
    [InlineData("WindowsEditor", "android")]
    [InlineData("WindowsPlayer", "android")]
    [InlineData("Android", "android")]
    [InlineData("OSXEditor", "ios")]
    [InlineData("OSXPlayer", "ios")]
    [InlineData("IPhonePlayer", "ios")]
    [InlineData("LinuxPlayer", "unknown")]
    [InlineData("WebGLPlayer", "unknown")]
    [InlineData(null, "unknown")]
    public void PlatformStrings(string platform, string expected)
    {
        Assert.Equal(expected, ADSManager.GetPlatformString(platform));
        // The overload taking the enum must agree with the one taking a string. It is checked only
        // for names that RuntimePlatform defines, and null is left to the string overload.
        if (platform != null && Enum.TryParse<RuntimePlatform>(platform, out var p))
            Assert.Equal(expected, ADSManager.GetPlatformString(p));
    }

    [Fact]
    public void SetListenerNull_InstallsTheDefaultListeners()
    {
        var sdk = Start(out var driver);
        using var _ = driver;
        // Null does not unset a listener: each format puts its own default class in place and
        // registers that with the SDK.
        ADSManager.RewardVideo.SetListener(null);
        ADSManager.Interstitial.SetListener(null);
        ADSManager.Banner.SetListener(null);
        ADSManager.Native.SetListener(null);
        ADSManager.NativeBanner.SetListener(null);

        Assert.IsType<ADSManager.RewardVideoCallbackListener>(sdk.rewardedVideo.listener);
        Assert.IsType<ADSManager.InterstitalCallback>(sdk.interstitial.listener);
        Assert.IsType<ADSManager.BannerCallback>(sdk.banner.listener);
        Assert.IsType<ADSManager.NativeCallbackListener>(sdk.native.listener);
        Assert.IsType<ADSManager.NativeBannerCallbackListener>(sdk.nativeBanner.listener);
        // The manager keeps the same instance that it registered, not a second one.
        Assert.Same(sdk.rewardedVideo.listener, ADSManager.RewardVideo.callbackListener);

        // the default listeners only log, whatever the SDK reports
        ADSManager.RewardVideo.Load("reward");
        // There are no assertions after this. The test passes if the default listener takes a
        // failed load and a show with nothing ready without throwing.
        sdk.rewardedVideo.FailLoad("p_reward", "1", "m");
        ADSManager.RewardVideo.Show("reward");
    }

    [Fact]
    public void NativeBanner_LoadRegistersTheDefaultListenerOnce_AndShowsInItsRectangle()
    {
        var sdk = Start(out var driver);
        using var _ = driver;
        ADSManager.NativeBanner.Load("nbanner");
        ADSManager.NativeBanner.Load("nbanner");
        // Two loads without a SetListener call register one default listener: the first load
        // installs it and the second finds it in place.
        Assert.IsType<ADSManager.NativeBannerCallbackListener>(Assert.Single(sdk.nativeBanner.listenersSet));
        Assert.Null(sdk.nativeBanner.loads[0].extras);

        Assert.False(ADSManager.NativeBanner.AdReady());
        sdk.nativeBanner.CompleteLoad("p_nbanner");
        Assert.True(ADSManager.NativeBanner.AdReady());
        ADSManager.NativeBanner.Show();
        // Visible ads are keyed by placement, and the entry holds both the rectangle and the
        // colours passed to the SDK.
        var (rect, extras) = sdk.nativeBanner.visible["p_nbanner"];
        Assert.Equal(new AdRect(0, 100, 414, 200), rect);
        Assert.Equal(Extras((AdSdkKeys.NativeBannerBackgroundColor, "#FFFFFF"), (AdSdkKeys.NativeBannerTitleColor, "#FF0000")), extras);
        ADSManager.NativeBanner.RemoveAd();
        Assert.Empty(sdk.nativeBanner.visible);
    }

    [Fact]
    public void Native_DefaultListener_RemovesTheRenderedAdWhenItsCloseButtonIsTapped()
    {
        var sdk = Start(out var driver);
        using var _ = driver;
        // The default listener has to be installed here, because it is what reacts to the close
        // button further down.
        ADSManager.Native.SetListener(null);
        ADSManager.Native.Load("native");
        Assert.Equal(new AdSize(960, 600), sdk.native.loads[0].extras[AdSdkKeys.NativeSize]);
        sdk.native.CompleteLoad("p_native");
        Assert.True(ADSManager.Native.IsAdReady());
        ADSManager.Native.Show();

        var view = ADSManager.Native.nativeAdView;
        // The SDK was given the very view that the manager keeps, so the properties read from it
        // below are those of the rendered ad.
        Assert.Same(view, sdk.native.rendered["p_native"]);
        Assert.Equal((100, 100, 900, 600, "#ffffff"), (view.config.parentProperty.x, view.config.parentProperty.y,
            view.config.parentProperty.width, view.config.parentProperty.height, view.config.parentProperty.backgroundColor));
        Assert.Equal(("#ff21bcab", "#ffffff"), (view.config.ctaButtonProperty.backgroundColor, view.config.ctaButtonProperty.textColor));
        Assert.Equal((10, "#777777"), (view.config.descProperty.textSize, view.config.descProperty.textColor));
        // Units are chosen per element: the dislike button is laid out in pixels, the title is
        // not.
        Assert.True(view.config.dislikeButtonProperty.usesPixel);
        Assert.False(view.config.titleProperty.usesPixel);

        // The tap only reports to the listener's side; the rendered list becomes empty because the
        // default listener answers by removing the ad.
        sdk.native.TapClose("p_native");
        Assert.Empty(sdk.native.rendered);
    }

    [Fact]
    public void Banner_LoadsWithItsSizeAndShowsAtTheTop_ThenHidesReshowsAndRemoves()
    {
        var sdk = Start(out var driver);
        using var _ = driver;
        ADSManager.Banner.SetListener(null);
        ADSManager.Banner.Load("banner");
        var extras = sdk.banner.loads[0].extras;
        // The size is marked as pixels, and its width of 960 is repeated as the adaptive width.
        Assert.Equal(new AdSize(960, 150, usesPixel: true), extras[AdSdkKeys.BannerSize]);
        Assert.Equal((960, AdSdkKeys.OrientationPortrait), ((int)extras[AdSdkKeys.BannerAdaptiveWidth], (int)extras[AdSdkKeys.BannerAdaptiveOrientation]));

        sdk.banner.CompleteLoad("p_banner");
        ADSManager.Banner.Show();
        Assert.Equal(AdSdkKeys.BannerPositionTop, sdk.banner.visible["p_banner"]);
        // Hiding keeps the loaded banner, so it can be shown again without another load. Removal
        // is recorded separately, and the single entry in removed shows that hiding does not count
        // as one.
        ADSManager.Banner.HideBannerAd();
        Assert.Empty(sdk.banner.visible);
        ADSManager.Banner.ReshowBannerAd();
        Assert.True(sdk.banner.visible.ContainsKey("p_banner"));
        ADSManager.Banner.RemoveBannerAd();
        Assert.Equal(new[] { "p_banner" }, sdk.banner.removed);
        Assert.Empty(sdk.banner.visible);
    }

    /// <summary>
    /// Just one combination opens a dialog: a user inside the EU whose consent level is still
    /// Unknown. A known level, or a location outside the EU or undetermined, opens none.
    /// </summary>
    [Theory]
    [InlineData(AdUserLocation.InEU, AdConsentLevel.Unknown, 1)]
    [InlineData(AdUserLocation.InEU, AdConsentLevel.Personalized, 0)]
    [InlineData(AdUserLocation.OutOfEU, AdConsentLevel.Unknown, 0)]
    [InlineData(AdUserLocation.Unknown, AdConsentLevel.Unknown, 0)]
    public void Location_AsksForConsentOnlyInsideTheEuWhileUndetermined(int location, AdConsentLevel consent, int dialogs)
    {
        var sdk = Start(out var driver);
        using var _ = driver;
        // Location and consent are set before the query, so that the answer given to the location
        // listener already reflects them.
        sdk.location = location;
        sdk.consent = consent;
        sdk.Init("app", "key", new ADSManager.InitListener());
        sdk.GetUserLocation(new ADSManager.GetLocationListener());
        Assert.True(sdk.initialised);
        Assert.Equal(dialogs, sdk.consentDialogs);
    }
}
