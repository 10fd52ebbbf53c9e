/*
 * Loads, shows and removes five kinds of ads through the advertising SDK. The configuration comes
 * first: a group's Load resolves its ads id through Id and GetAdsID, stores the resulting
 * placement in the world's State and asks the SDK to load it. Show, readiness and removal calls
 * then read that stored placement, so they belong after Load. Results come back through the
 * listener registered by SetListener; the nested listener classes serve as defaults and mostly
 * write log lines.
 */
using System.Collections;
using Qz.tool;
using Velmor.Engine;
using Velmor.Platform;

namespace Qz.ADS;

/// <summary>
/// The publishing side's advertising service over the advertising SDK (<see cref="AdSdk.Current"/>).
/// Callers name an ad by its ads id, a key of the ads configuration (<see cref="SetAdsConfig"/>):
/// the entry gives the SDK placement ("placement_id") and, for ads that are shown, the scenario
/// ("scenario_id"). Each kind of ad is a nested group with its own listener and its own
/// remembered placement: <c>Load(id)</c> remembers it, and the group's show, readiness and removal
/// calls concern the ad loaded last in the group.
/// </summary>
/// <remarks>
/// Main thread only. State is kept per engine world. Nothing in the built-in code calls the
/// manager; downloaded code does (and may replace any of its operations).
/// </remarks>
public static class ADSManager
{
    /// <summary>
    /// Entries are searched with ordinal comparison, so a key spelled "Placement_Id" in the
    /// configuration is not found.
    /// </summary>
    public const string KeyPlacement = "placement_id";
    public const string KeyScenario = "scenario_id";

    /// <summary>The built-in native placement of the publisher's ad account.</summary>
    public const string DefaultNativePlacement = "b5f2a9c3d1e07a";

    /// <summary>
    /// Each world starts without configuration or listeners. The placement fields are never null,
    /// because Load fills them from Id, which returns text in every case.
    /// </summary>
    sealed class State
    {
        public Dictionary<string, object> dic_ads_id;
        /// <summary>
        /// The native slot starts from DefaultNativePlacement, so Native.Show and IsAdReady have
        /// that placement to work with before any Load.
        /// </summary>
        public string rewardvideo = "", interstitial = "", banner = "", native = DefaultNativePlacement, native_banner = "";
        public IAdRewardedVideoListener rewardvideoListener;
        public IAdInterstitialListener interstitialListener;
        public IAdBannerListener bannerListener;
        public IAdNativeListener nativeListener;
        public IAdNativeBannerListener nativeBannerListener;
        /// <summary>
        /// Kept so that CleanView can hand back the view Show rendered into; null until the first
        /// Native.Show.
        /// </summary>
        public AdNativeView nativeAdView;
    }

    /// <summary>
    /// Looked up at each use. Methods that touch several fields take it once into a local, so that
    /// their reads and writes concern the same world.
    /// </summary>
    static State S => PerWorld<State>.Current;

    static IAdSdk Sdk => AdSdk.Current;

    static string Flag(bool b) => b ? "True" : "False";

    /// <summary>
    /// Null info gives "{}", so the listeners can log a callback that brings no details without a
    /// check of their own.
    /// </summary>
    static string Json(AdCallbackInfo info) => info == null ? "{}" : PlainJson.Write(info.ToDictionary());

    /// <summary>Left to the SDK set-up of the release: the built-in code does nothing here.</summary>
    public static void InitSDK(Dictionary<string, object> dic_config)
    {
    }

    /// <summary>
    /// The ads configuration: ads id to an entry with "placement_id" and "scenario_id". Entries that
    /// are not objects are left out with a warning; null clears the configuration.
    /// </summary>
    public static void SetAdsConfig(IDictionary config)
    {
        if (config == null)
        {
            // Clearing leaves the remembered placements alone: an ad loaded earlier can still be
            // shown, only its scenario is no longer found.
            S.dic_ads_id = null;
            return;
        }
        // Built aside and assigned at the end, so the new configuration replaces the old one
        // whole, without merging, and an exception on the way leaves the old one in force.
        var dic = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (DictionaryEntry e in config)
        {
            // Keys are stored by their text form. One that has none is skipped without a warning,
            // and of two keys with the same text the later one wins.
            var key = TextForm.Of(e.Key);
            if (key == null) continue;
            if (e.Value is IDictionary entry)
            {
                // A copy of the entry, so later additions or removals in the caller's map do not
                // reach the configuration. The values themselves are shared, not cloned.
                var copy = new Dictionary<string, object>(StringComparer.Ordinal);
                foreach (DictionaryEntry p in entry)
                    if (TextForm.Of(p.Key) is string k) copy[k] = p.Value;
                dic[key] = copy;
            }
            else Log.Warning("ads configuration: the entry \"" + key + "\" is not an object and is left out");
        }
        S.dic_ads_id = dic;
    }

    /// <summary>The ads configuration from a JSON object text; text that is not a JSON object changes nothing (false).</summary>
    public static bool SetAdsConfigText(string json)
    {
        // An array, a bare number and the JSON text null all end here: unlike a null map given to
        // SetAdsConfig, a JSON null does not clear the configuration.
        if (PlainJson.Read(json) is not IDictionary config)
        {
            Log.Warning("ads configuration: the text is not a JSON object; the configuration is unchanged");
            return false;
        }
        SetAdsConfig(config);
        // True says only that the text was an object; entries inside it may still have been left
        // out with a warning.
        return true;
    }

    /// <summary>The entry of the ads id; null when there is no configuration or no such entry.</summary>
    static Dictionary<string, object> GetAdsID(string key)
    {
        var dic = S.dic_ads_id;
        if (dic == null || key == null) return null;
        // The cast succeeds for every stored entry, since SetAdsConfig puts in nothing but
        // dictionaries of this type.
        return dic.TryGetValue(key, out var v) ? v as Dictionary<string, object> : null;
    }

    /// <summary>An identifier of the entry of the ads id as text; empty when absent.</summary>
    static string Id(string ads, string key)
    {
        // With {"r1": {"placement_id": "p1"}}, Id("r1", "placement_id") gives "p1", while
        // "scenario_id" or an unknown ads id "r2" gives empty text. Load and Show pass the result
        // to the SDK as it is, so a wrong ads id raises no exception here.
        var entry = GetAdsID(ads);
        if (entry == null || !entry.TryGetValue(key, out var v) || v == null) return "";
        // A value that is not a string, such as a number, is turned into text, so the
        // configuration need not quote its ids.
        return v as string ?? TextForm.Of(v) ?? "";
    }

    /// <summary>
    /// Desktop players answer with a mobile platform's name: OSXPlayer gives "ios" and
    /// WindowsPlayer gives "android". Keep the overload below in step with this one; it compares
    /// names with exact case and returns "unknown" for null too.
    /// </summary>
    public static string GetPlatformString(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.OSXPlayer or RuntimePlatform.IPhonePlayer => "ios",
        RuntimePlatform.WindowsPlayer or RuntimePlatform.Android => "android",
        _ => "unknown",
    };

    /// <summary>The same by platform name, for the editor platforms the engine has no value for ("OSXEditor", "WindowsEditor").</summary>
    public static string GetPlatformString(string platform) => platform switch
    {
        "OSXEditor" or "OSXPlayer" or "IPhonePlayer" => "ios",
        "WindowsEditor" or "WindowsPlayer" or "Android" => "android",
        _ => "unknown",
    };

    // ---- groups ----

    public static class RewardVideo
    {
        public static string mPlacementId_rewardvideo_all => S.rewardvideo;

        /// <summary>
        /// Null until SetListener is called, then the instance handed to the SDK, whether the
        /// caller's or the default.
        /// </summary>
        public static IAdRewardedVideoListener callbackListener => S.rewardvideoListener;

        /// <summary>
        /// Null brings back the logging listener instead of leaving the SDK without one. Call this
        /// before Load, so that the result of the load goes to the intended listener.
        /// </summary>
        public static void SetListener(IAdRewardedVideoListener listener)
        {
            var s = S;
            s.rewardvideoListener = listener ?? new RewardVideoCallbackListener();
            Sdk.RewardedVideo.setListener(s.rewardvideoListener);
        }

        public static void Load(string id)
        {
            var placement = Id(id, KeyPlacement);
            // Remembered before the SDK is asked, so a callback arriving during loadVideoAd
            // already sees the new placement. The group has a single slot: after a second Load,
            // Show and IsReady concern the second ad, even while it is still loading.
            S.rewardvideo = placement;
            Log.Info("Developer init video....placementId:" + placement + ",ads=" + id);
            var sdk = Sdk.RewardedVideo;
            sdk.setPlacementCustomData(placement, new Dictionary<string, string> { ["placement_custom_key"] = "placement_custom" });
            sdk.loadVideoAd(placement, new Dictionary<string, string>
            {
                ["UserId"] = "test_user_id",
                ["UserExtraData"] = "test_user_extra_data",
            });
        }

        /// <summary>
        /// The id selects only the scenario; the placement is that of the last Load. After
        /// Load("a") and Load("b"), Show("a") shows b's placement under a's scenario, so pass the
        /// id loaded last. Readiness is not checked here: ask IsReady first.
        /// </summary>
        public static void Show(string id)
        {
            var scenario = Id(id, KeyScenario);
            Log.Info("Developer show video...." + scenario + ",ads=" + id);
            Sdk.RewardedVideo.showAd(S.rewardvideo, new Dictionary<string, string> { ["Scenario"] = scenario });
        }

        public static bool IsReady()
        {
            var sdk = Sdk.RewardedVideo;
            var placement = S.rewardvideo;
            // This answer alone is the result; the status requested below serves only the log.
            bool ready = sdk.hasAdReady(placement);
            Log.Info("Developer isReady video...." + Flag(ready));
            Log.Info("Developer checkAdStatus video...." + sdk.checkAdStatus(placement));
            return ready;
        }
    }

    public static class Interstitial
    {
        public static string mPlacementId_interstitial_all => S.interstitial;

        public static IAdInterstitialListener callback => S.interstitialListener;

        /// <summary>
        /// Works as in RewardVideo, with InterstitalCallback as the default for null.
        /// </summary>
        public static void SetListener(IAdInterstitialListener listener)
        {
            var s = S;
            s.interstitialListener = listener ?? new InterstitalCallback();
            Sdk.Interstitial.setListener(s.interstitialListener);
        }

        public static void Load(string id)
        {
            var placement = Id(id, KeyPlacement);
            // This slot is separate from the rewarded video's, so loading an interstitial does not
            // change which video RewardVideo.Show uses.
            S.interstitial = placement;
            Sdk.Interstitial.loadInterstitialAd(placement, new Dictionary<string, string> { ["UseRewardedVideoAsInterstitial"] = "0" });
        }

        /// <summary>
        /// A false answer starts no load; the caller decides whether to call Load again or to wait.
        /// </summary>
        public static bool IsReady()
        {
            var sdk = Sdk.Interstitial;
            var placement = S.interstitial;
            bool ready = sdk.hasInterstitialAdReady(placement);
            Log.Info("Developer isReady interstitial...." + Flag(ready));
            Log.Info("Developer checkAdStatus interstitial...." + sdk.checkAdStatus(placement));
            return ready;
        }

        /// <summary>
        /// As with rewarded videos, the placement comes from the last Load and the id supplies only
        /// the scenario.
        /// </summary>
        public static void Show(string id) =>
            Sdk.Interstitial.showInterstitialAd(S.interstitial, new Dictionary<string, string> { ["Scenario"] = Id(id, KeyScenario) });
    }

    public static class Banner
    {
        public static string mPlacementId_banner_all => S.banner;

        public static IAdBannerListener bannerCallback => S.bannerListener;

        /// <summary>
        /// Null installs BannerCallback, which only logs; the listener stored in State is the same
        /// instance the SDK receives.
        /// </summary>
        public static void SetListener(IAdBannerListener listener)
        {
            var s = S;
            s.bannerListener = listener ?? new BannerCallback();
            Sdk.Banner.setListener(s.bannerListener);
        }

        public static void Load(string id)
        {
            var placement = Id(id, KeyPlacement);
            S.banner = placement;
            // The map holds objects, not strings, because the size and the width travel as typed
            // values. The size is 960 by 150 pixels and the adaptive width repeats the 960, so
            // change the two together.
            Sdk.Banner.loadBannerAd(placement, new Dictionary<string, object>
            {
                [AdSdkKeys.BannerSize] = new AdSize(960, 150, usesPixel: true),
                [AdSdkKeys.BannerAdaptiveWidth] = 960,
                [AdSdkKeys.BannerAdaptiveOrientation] = AdSdkKeys.OrientationPortrait,
            });
        }

        /// <summary>
        /// Takes no ads id, so no scenario is sent. The status is only logged: showBannerAd is
        /// called whatever it says.
        /// </summary>
        public static void Show()
        {
            var sdk = Sdk.Banner;
            var placement = S.banner;
            Log.Info("Developer is banner ready....");
            Log.Info("Developer checkAdStatus banner...." + sdk.checkAdStatus(placement));
            sdk.showBannerAd(placement, AdSdkKeys.BannerPositionTop);
        }

        /// <summary>
        /// Hiding leaves the remembered placement as it is, and ReshowBannerAd depends on that to
        /// name the same banner.
        /// </summary>
        public static void HideBannerAd() => Sdk.Banner.hideBannerAd(S.banner);

        /// <summary>
        /// Calls the overload without a position, unlike Show, which asks for the top.
        /// </summary>
        public static void ReshowBannerAd() => Sdk.Banner.showBannerAd(S.banner);

        /// <summary>
        /// Asks the SDK to clean the banner, not just hide it. The placement stays remembered until
        /// the next Load.
        /// </summary>
        public static void RemoveBannerAd() => Sdk.Banner.cleanBannerAd(S.banner);
    }

    public static class Native
    {
        public static string mPlacementId_native_all => S.native;

        public static IAdNativeListener callbackListener => S.nativeListener;

        /// <summary>The view the native ad was rendered into last.</summary>
        public static AdNativeView nativeAdView => S.nativeAdView;

        /// <summary>
        /// Null installs NativeCallbackListener, whose close-button callback removes the ad. A
        /// caller's own listener must call CleanView itself if closing is to do the same.
        /// </summary>
        public static void SetListener(IAdNativeListener listener)
        {
            var s = S;
            s.nativeListener = listener ?? new NativeCallbackListener();
            Sdk.Native.setListener(s.nativeListener);
        }

        public static void Load(string id)
        {
            var placement = Id(id, KeyPlacement);
            // Replaces the default or the previous placement even when the ads id has no entry;
            // from here on Show, CleanView and IsAdReady use the new value.
            S.native = placement;
            Log.Info("Developer load native, placementId = " + placement);
            Sdk.Native.loadNativeAd(placement, new Dictionary<string, object> { [AdSdkKeys.NativeSize] = new AdSize(960, 600) });
        }

        public static void Show()
        {
            var sdk = Sdk.Native;
            var s = S;
            Log.Info("Developer is native ready....");
            Log.Info("Developer checkAdStatus native...." + sdk.checkAdStatus(s.native));
            Log.Info("Developer show native....");
            var view = new AdNativeView(ViewConfig());
            // Stored before rendering, so CleanView finds this view even if the close callback
            // comes while renderAdToScene is still running. Only the newest view is held, so call
            // CleanView before another Show if the earlier view is to be cleaned.
            s.nativeAdView = view;
            Log.Info("Developer renderAdToScene--->");
            sdk.renderAdToScene(s.native, view);
        }

        /// <summary>Where the parts of the native ad go (layout units; the dislike button in pixels).</summary>
        public static AdNativeViewConfig ViewConfig() => new()
        {
            parentProperty = new AdNativeElement(100, 100, 900, 600, "#ffffff", "#000000", 17),
            adLogoProperty = new AdNativeElement(0, 0, 90, 60, "#ffffff", "#000000", 17),
            appIconProperty = new AdNativeElement(0, 100, 180, 150, "#ffffff", "#000000", 17),
            ctaButtonProperty = new AdNativeElement(0, 450, 900, 150, "#ff21bcab", "#ffffff", 17),
            descProperty = new AdNativeElement(180, 300, 700, 140, "#ffffff", "#777777", 10),
            mainImageProperty = new AdNativeElement(180, 20, 700, 290, "#ffffff", "#000000", 17),
            titleProperty = new AdNativeElement(0, 300, 180, 150, "#ffffff", "#000000", 12),
            dislikeButtonProperty = new AdNativeElement(825, 0, 75, 75, "#00000000", "#000000", 17, usesPixel: true),
        };

        /// <summary>
        /// Used by outside callers and by NativeCallbackListener on the close button. Neither
        /// placement nor view is forgotten afterwards, so a second call passes the same pair again;
        /// before the first Show the view passed is null.
        /// </summary>
        public static void CleanView()
        {
            Log.Info("Developer cleanView native....");
            Sdk.Native.cleanAdView(S.native, S.nativeAdView);
        }

        /// <summary>
        /// Asks about the placement in the native slot, which is DefaultNativePlacement as long as
        /// Load has not run in this world.
        /// </summary>
        public static bool IsAdReady()
        {
            bool ready = Sdk.Native.hasAdReady(S.native);
            Log.Info("Developer isAdReady native....:" + Flag(ready));
            return ready;
        }
    }

    public static class NativeBanner
    {
        /// <summary>
        /// Reads the native banner's own slot, although the property has the same name as the one
        /// in Native; the two groups remember their placements separately.
        /// </summary>
        public static string mPlacementId_native_all => S.native_banner;

        public static IAdNativeBannerListener callbackListener => S.nativeBannerListener;

        public static void SetListener(IAdNativeBannerListener listener)
        {
            var s = S;
            s.nativeBannerListener = listener ?? new NativeBannerCallbackListener();
            Sdk.NativeBanner.setListener(s.nativeBannerListener);
        }

        public static void Load(string id)
        {
            var s = S;
            s.native_banner = Id(id, KeyPlacement);
            // Here Load itself supplies the default listener when none was set, which the other
            // groups do only in SetListener. It is registered before loadAd so that the result of
            // the load has somewhere to go; a listener set earlier is kept.
            if (s.nativeBannerListener == null)
            {
                s.nativeBannerListener = new NativeBannerCallbackListener();
                Sdk.NativeBanner.setListener(s.nativeBannerListener);
            }
            Log.Info("NativeBannerScene::loadAd");
            Sdk.NativeBanner.loadAd(s.native_banner, null);
        }

        public static void Show()
        {
            Log.Info("NativeBannerScene::showAd");
            // Screen width and density are only logged. The rectangle and colours below are fixed
            // and do not adapt to them.
            Log.Info("Screen Width : " + Screen.width + ", Screen dpi: " + TextForm.Of(Screen.dpi));
            Sdk.NativeBanner.showAd(S.native_banner, new AdRect(0, 100, 414, 200), new Dictionary<string, string>
            {
                [AdSdkKeys.NativeBannerBackgroundColor] = "#FFFFFF",
                [AdSdkKeys.NativeBannerTitleColor] = "#FF0000",
            });
        }

        /// <summary>
        /// Removes by the remembered placement, so call it before loading another native banner;
        /// afterwards it would name the new one.
        /// </summary>
        public static void RemoveAd()
        {
            Log.Info("NativeBannerScene::removeAd");
            Sdk.NativeBanner.removeAd(S.native_banner);
        }

        /// <summary>
        /// Reports on the placement loaded last, and Show does not ask this question itself, so
        /// callers should do so before showing.
        /// </summary>
        public static bool AdReady()
        {
            bool ready = Sdk.NativeBanner.adReady(S.native_banner);
            Log.Info("Developer NativeBannerScene::adReady:" + (ready ? "yes" : "no"));
            return ready;
        }
    }

    // ---- listeners ----

    public class InitListener : IAdInitListener
    {
        /// <summary>
        /// Success is logged and nothing more: no ad is loaded from here, so callers must start
        /// their own loads.
        /// </summary>
        public void initSuccess() => Log.Info("Developer Develop callback SDK initSuccess");

        public void initFail(string msg) => Log.Info("Developer callback SDK initFail:" + msg);
    }

    public class GetLocationListener : IAdLocationListener
    {
        /// <summary>Inside the European Union, with consent still undetermined, the SDK's consent dialog is shown.</summary>
        public void didGetUserLocation(int location)
        {
            Log.Info("Developer callback didGetUserLocation(): " + location);
            var sdk = Sdk;
            // The consent level is requested only for a location inside the EU. A level other than
            // Unknown leaves the dialog closed, so a user whose choice is recorded is not asked
            // again.
            if (location == AdUserLocation.InEU && sdk.GetGDPRLevel() == AdConsentLevel.Unknown) sdk.ShowGDPRAuth();
        }
    }

    /// <summary>
    /// Default for RewardVideo.SetListener. It only logs, so the player is given nothing through
    /// it; code that pays out rewards must install its own listener or ADSEvents.RewardListener.
    /// </summary>
    public class RewardVideoCallbackListener : IAdRewardedVideoListener
    {
        public void onRewardedVideoAdLoaded(string placementId) => Log.Info("Developer onRewardedVideoAdLoaded------");

        public void onRewardedVideoAdLoadFail(string placementId, string code, string message) =>
            Log.Info("Developer onRewardedVideoAdLoadFail------:code" + code + "--message:" + message);

        public void onRewardedVideoAdPlayStart(string placementId, AdCallbackInfo callbackInfo) =>
            Log.Info("Developer onRewardedVideoAdPlayStart------->" + Json(callbackInfo));

        public void onRewardedVideoAdPlayEnd(string placementId, AdCallbackInfo callbackInfo) =>
            Log.Info("Developer onRewardedVideoAdPlayEnd------->" + Json(callbackInfo));

        public void onRewardedVideoAdPlayFail(string placementId, string code, string message) =>
            Log.Info("Developer onRewardedVideoAdPlayFail------code:" + code + "---message:" + message);

        /// <summary>
        /// isReward is logged with the close and triggers nothing; the reward has a callback of its
        /// own, onReward.
        /// </summary>
        public void onRewardedVideoAdPlayClosed(string placementId, bool isReward, AdCallbackInfo callbackInfo) =>
            Log.Info("Developer onRewardedVideoAdPlayClosed------isReward:" + Flag(isReward) + "->" + Json(callbackInfo));

        public void onRewardedVideoAdPlayClicked(string placementId, AdCallbackInfo callbackInfo) =>
            Log.Info("Developer onRewardVideoAdPlayClicked------->" + Json(callbackInfo));

        public void onReward(string placementId, AdCallbackInfo callbackInfo) =>
            Log.Info("Developer onReward------->" + Json(callbackInfo));
    }

    /// <summary>
    /// Default for Interstitial.SetListener, log only. Closing an ad does not load the next one, so
    /// a caller that wants another ready must call Load again.
    /// </summary>
    public class InterstitalCallback : IAdInterstitialListener
    {
        public void onInterstitialAdClick(string placementId, AdCallbackInfo callbackInfo) =>
            Log.Info("Developer callback onInterstitialAdClick :" + placementId + "->" + Json(callbackInfo));

        public void onInterstitialAdClose(string placementId, AdCallbackInfo callbackInfo) =>
            Log.Info("Developer callback onInterstitialAdClose :" + placementId + "->" + Json(callbackInfo));

        public void onInterstitialAdEndPlayingVideo(string placementId, AdCallbackInfo callbackInfo) =>
            Log.Info("Developer callback onInterstitialAdEndPlayingVideo :" + placementId + "->" + Json(callbackInfo));

        public void onInterstitialAdFailedToPlayVideo(string placementId, string code, string message) =>
            Log.Info("Developer callback onInterstitialAdFailedToPlayVideo :" + placementId + "--code:" + code + "--msg:" + message);

        public void onInterstitialAdLoad(string placementId) =>
            Log.Info("Developer callback onInterstitialAdLoad :" + placementId);

        public void onInterstitialAdLoadFail(string placementId, string code, string message) =>
            Log.Info("Developer callback onInterstitialAdLoadFail :" + placementId + "--code:" + code + "--msg:" + message);

        public void onInterstitialAdShow(string placementId, AdCallbackInfo callbackInfo) =>
            Log.Info("Developer callback onInterstitialAdShow :" + placementId + "->" + Json(callbackInfo));

        public void onInterstitialAdStartPlayingVideo(string placementId, AdCallbackInfo callbackInfo) =>
            Log.Info("Developer callback onInterstitialAdStartPlayingVideo :" + placementId + "->" + Json(callbackInfo));

        /// <summary>
        /// This callback brings neither code nor message, so the placement is all there is to log.
        /// </summary>
        public void onInterstitialAdFailedToShow(string placementId) =>
            Log.Info("Developer callback onInterstitialAdFailedToShow :" + placementId);
    }

    /// <summary>
    /// Default for Banner.SetListener. Refreshes, taps and failures are logged and change nothing
    /// in State.
    /// </summary>
    public class BannerCallback : IAdBannerListener
    {
        public void onAdAutoRefresh(string placementId, AdCallbackInfo callbackInfo) =>
            Log.Info("Developer callback onAdAutoRefresh :" + placementId + "->" + Json(callbackInfo));

        public void onAdAutoRefreshFail(string placementId, string code, string message) =>
            Log.Info("Developer callback onAdAutoRefreshFail : " + placementId + "--code:" + code + "--msg:" + message);

        public void onAdClick(string placementId, AdCallbackInfo callbackInfo) =>
            Log.Info("Developer callback onAdClick :" + placementId + "->" + Json(callbackInfo));

        public void onAdClose(string placementId) => Log.Info("Developer callback onAdClose :" + placementId);

        /// <summary>
        /// The tap is logged but the banner is not taken down here; a listener that should do so
        /// calls HideBannerAd or RemoveBannerAd.
        /// </summary>
        public void onAdCloseButtonTapped(string placementId, AdCallbackInfo callbackInfo) =>
            Log.Info("Developer callback onAdCloseButtonTapped :" + placementId + "->" + Json(callbackInfo));

        public void onAdImpress(string placementId, AdCallbackInfo callbackInfo) =>
            Log.Info("Developer callback onAdImpress :" + placementId + "->" + Json(callbackInfo));

        public void onAdLoad(string placementId) => Log.Info("Developer callback onAdLoad :" + placementId);

        public void onAdLoadFail(string placementId, string code, string message) =>
            Log.Info("Developer callback onAdLoadFail : : " + placementId + "--code:" + code + "--msg:" + message);
    }

    /// <summary>
    /// Default for Native.SetListener, and the one among the group defaults that acts on a
    /// callback: its close button cleans the view, while the others only log.
    /// </summary>
    public class NativeCallbackListener : IAdNativeListener
    {
        public void onAdLoaded(string placementId) => Log.Info("Developer onAdLoaded------:" + placementId);

        public void onAdLoadFail(string placementId, string code, string message) =>
            Log.Info("Developer onAdLoadFail------:" + placementId + "--code:" + code + "--msg:" + message);

        public void onAdImpressed(string placementId, AdCallbackInfo callbackInfo) =>
            Log.Info("Developer onAdImpressed------:" + placementId + "->" + Json(callbackInfo));

        public void onAdClicked(string placementId, AdCallbackInfo callbackInfo) =>
            Log.Info("Developer onAdClicked------:" + placementId + "->" + Json(callbackInfo));

        public void onAdVideoStart(string placementId) => Log.Info("Developer onAdVideoStart------:" + placementId);

        public void onAdVideoEnd(string placementId) => Log.Info("Developer onAdVideoEnd------:" + placementId);

        public void onAdVideoProgress(string placementId, int progress) => Log.Info("Developer onAdVideoProgress------:" + placementId);

        /// <summary>The close button removes the rendered ad.</summary>
        public void onAdCloseButtonClicked(string placementId, AdCallbackInfo callbackInfo)
        {
            Log.Info("Developer onAdCloseButtonClicked------:" + placementId + "->" + Json(callbackInfo));
            Log.Info("Developer onAdCloseButtonClicked------: cleanView native....");
            // Cleans the placement and view held in State; the callback's placementId goes only
            // into the log.
            Native.CleanView();
        }
    }

    /// <summary>
    /// Installed by SetListener(null), or by NativeBanner.Load when no listener was set. Its
    /// callbacks only log, and a failed load or refresh is not tried again from here.
    /// </summary>
    public class NativeBannerCallbackListener : IAdNativeBannerListener
    {
        public void onAdLoaded(string placementId) => Log.Info("Developer onAdLoaded------:" + placementId);

        public void onAdLoadFail(string placementId, string code, string message) =>
            Log.Info("Developer onAdLoadFail------:" + placementId + ", " + code + ", " + message);

        public void onAdImpressed(string placementId, AdCallbackInfo callbackInfo) =>
            Log.Info("Developer onAdImpressed------:" + placementId + "->" + Json(callbackInfo));

        public void onAdClicked(string placementId, AdCallbackInfo callbackInfo) =>
            Log.Info("Developer onAdClicked------:" + placementId + "->" + Json(callbackInfo));

        public void onAdAutoRefresh(string placementId, AdCallbackInfo callbackInfo) =>
            Log.Info("Developer onAdAutoRefresh------:" + placementId + "->" + Json(callbackInfo));

        public void onAdAutoRefreshFailure(string placementId, string code, string message) =>
            Log.Info("Developer onAdAutoRefreshFailure------:" + placementId);

        /// <summary>
        /// Unlike the native ad's default listener, this one leaves the ad in place;
        /// NativeBanner.RemoveAd has to be called to take it away.
        /// </summary>
        public void onAdCloseButtonClicked(string placementId) => Log.Info("Developer onAdCloseButtonClicked------:" + placementId);
    }
}
