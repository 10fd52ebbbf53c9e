using System.Collections;

namespace Velmor.Platform;

/// <summary>
/// The advertising SDK as the game sees it: initialisation, the user's location and consent, and
/// one service per ad kind (listener, load with extras, readiness, status text, show with
/// extras). The desktop has no ad network: <see cref="Desktop.DesktopAdSdk"/> stands in, and its
/// loads and shows complete or fail when a developer tool or a test says so.
/// </summary>
public interface IAdSdk
{
    void Init(string appId, string appKey, IAdInitListener listener);

    /// <summary>Asks where the user is; the answer comes to the listener.</summary>
    void GetUserLocation(IAdLocationListener listener);

    AdConsentLevel GetGDPRLevel();

    /// <summary>Shows the SDK's consent dialog.</summary>
    void ShowGDPRAuth();

    IAdRewardedVideo RewardedVideo { get; }
    IAdInterstitial Interstitial { get; }
    IAdBanner Banner { get; }
    IAdNative Native { get; }
    IAdNativeBanner NativeBanner { get; }
}

/// <summary>The advertising SDK of the current engine world (the desktop stand-in unless a test installs another).</summary>
public static class AdSdk
{
    sealed class State
    {
        public IAdSdk current;
    }

    public static IAdSdk Current
    {
        get => PerWorld<State>.Current.current ??= new Desktop.DesktopAdSdk();
        set => PerWorld<State>.Current.current = value;
    }
}

public enum AdConsentLevel
{
    Personalized = 0,
    Nonpersonalized = 1,
    Unknown = 2,
}

/// <summary>Location codes the SDK reports.</summary>
public static class AdUserLocation
{
    public const int Unknown = 0;
    public const int InEU = 1;
    public const int OutOfEU = 2;
}

/// <summary>Keys and values of the SDK's extras.</summary>
public static class AdSdkKeys
{
    public const string BannerSize = "banner_ad_size";
    public const string BannerAdaptiveWidth = "adaptive_width";
    public const string BannerAdaptiveOrientation = "adaptive_orientation";
    public const int OrientationPortrait = 1;
    public const int OrientationLandscape = 2;
    public const string BannerPositionTop = "top";
    public const string BannerPositionBottom = "bottom";
    public const string NativeSize = "native_ad_size";
    public const string NativeBannerBackgroundColor = "background_color";
    public const string NativeBannerTitleColor = "title_color";
}

/// <summary>A size in the SDK's layout unit, or in pixels when <see cref="usesPixel"/> is set.</summary>
public readonly record struct AdSize(int width, int height, bool usesPixel = false);

/// <summary>A rectangle of the screen in the SDK's layout unit.</summary>
public readonly record struct AdRect(int x, int y, int width, int height);

/// <summary>What the SDK tells about the ad a callback concerns.</summary>
public sealed class AdCallbackInfo
{
    public string placementId = "";
    public string scenarioId = "";
    public string networkName = "";
    public string adsourceId = "";

    public Dictionary<string, object> ToDictionary() => new()
    {
        ["placement_id"] = placementId ?? "",
        ["scenario_id"] = scenarioId ?? "",
        ["network_name"] = networkName ?? "",
        ["adsource_id"] = adsourceId ?? "",
    };
}

/// <summary>One element of a native ad's view.</summary>
public sealed class AdNativeElement
{
    public int x, y, width, height;
    public string backgroundColor = "";
    public string textColor = "";
    public int textSize;

    /// <summary>Position and size in pixels rather than the layout unit.</summary>
    public bool usesPixel;

    public AdNativeElement(int x, int y, int width, int height, string backgroundColor, string textColor, int textSize, bool usesPixel = false)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
        this.backgroundColor = backgroundColor;
        this.textColor = textColor;
        this.textSize = textSize;
        this.usesPixel = usesPixel;
    }
}

/// <summary>Where the SDK renders a native ad's parts.</summary>
public sealed class AdNativeViewConfig
{
    public AdNativeElement parentProperty, adLogoProperty, appIconProperty, ctaButtonProperty,
        descProperty, mainImageProperty, titleProperty, dislikeButtonProperty;
}

/// <summary>A native ad view the SDK renders into.</summary>
public sealed class AdNativeView
{
    public readonly AdNativeViewConfig config;

    public AdNativeView(AdNativeViewConfig config) => this.config = config;
}

public interface IAdInitListener
{
    void initSuccess();
    void initFail(string msg);
}

public interface IAdLocationListener
{
    void didGetUserLocation(int location);
}

public interface IAdRewardedVideoListener
{
    void onRewardedVideoAdLoaded(string placementId);
    void onRewardedVideoAdLoadFail(string placementId, string code, string message);
    void onRewardedVideoAdPlayStart(string placementId, AdCallbackInfo callbackInfo);
    void onRewardedVideoAdPlayEnd(string placementId, AdCallbackInfo callbackInfo);
    void onRewardedVideoAdPlayFail(string placementId, string code, string message);
    void onRewardedVideoAdPlayClosed(string placementId, bool isReward, AdCallbackInfo callbackInfo);
    void onRewardedVideoAdPlayClicked(string placementId, AdCallbackInfo callbackInfo);
    void onReward(string placementId, AdCallbackInfo callbackInfo);
}

public interface IAdInterstitialListener
{
    void onInterstitialAdClick(string placementId, AdCallbackInfo callbackInfo);
    void onInterstitialAdClose(string placementId, AdCallbackInfo callbackInfo);
    void onInterstitialAdEndPlayingVideo(string placementId, AdCallbackInfo callbackInfo);
    void onInterstitialAdFailedToPlayVideo(string placementId, string code, string message);
    void onInterstitialAdLoad(string placementId);
    void onInterstitialAdLoadFail(string placementId, string code, string message);
    void onInterstitialAdShow(string placementId, AdCallbackInfo callbackInfo);
    void onInterstitialAdStartPlayingVideo(string placementId, AdCallbackInfo callbackInfo);
    void onInterstitialAdFailedToShow(string placementId);
}

public interface IAdBannerListener
{
    void onAdAutoRefresh(string placementId, AdCallbackInfo callbackInfo);
    void onAdAutoRefreshFail(string placementId, string code, string message);
    void onAdClick(string placementId, AdCallbackInfo callbackInfo);
    void onAdClose(string placementId);
    void onAdCloseButtonTapped(string placementId, AdCallbackInfo callbackInfo);
    void onAdImpress(string placementId, AdCallbackInfo callbackInfo);
    void onAdLoad(string placementId);
    void onAdLoadFail(string placementId, string code, string message);
}

public interface IAdNativeListener
{
    void onAdLoaded(string placementId);
    void onAdLoadFail(string placementId, string code, string message);
    void onAdImpressed(string placementId, AdCallbackInfo callbackInfo);
    void onAdClicked(string placementId, AdCallbackInfo callbackInfo);
    void onAdVideoStart(string placementId);
    void onAdVideoEnd(string placementId);
    void onAdVideoProgress(string placementId, int progress);
    void onAdCloseButtonClicked(string placementId, AdCallbackInfo callbackInfo);
}

public interface IAdNativeBannerListener
{
    void onAdLoaded(string placementId);
    void onAdLoadFail(string placementId, string code, string message);
    void onAdImpressed(string placementId, AdCallbackInfo callbackInfo);
    void onAdClicked(string placementId, AdCallbackInfo callbackInfo);
    void onAdAutoRefresh(string placementId, AdCallbackInfo callbackInfo);
    void onAdAutoRefreshFailure(string placementId, string code, string message);
    void onAdCloseButtonClicked(string placementId);
}

public interface IAdRewardedVideo
{
    void setListener(IAdRewardedVideoListener listener);
    void setPlacementCustomData(string placementId, IDictionary customData);
    void loadVideoAd(string placementId, IDictionary extras);
    bool hasAdReady(string placementId);
    string checkAdStatus(string placementId);
    void showAd(string placementId, IDictionary extras);
}

public interface IAdInterstitial
{
    void setListener(IAdInterstitialListener listener);
    void loadInterstitialAd(string placementId, IDictionary extras);
    bool hasInterstitialAdReady(string placementId);
    string checkAdStatus(string placementId);
    void showInterstitialAd(string placementId, IDictionary extras);
}

public interface IAdBanner
{
    void setListener(IAdBannerListener listener);
    void loadBannerAd(string placementId, IDictionary extras);
    string checkAdStatus(string placementId);
    void showBannerAd(string placementId, string position);
    void showBannerAd(string placementId);
    void hideBannerAd(string placementId);
    void cleanBannerAd(string placementId);
}

public interface IAdNative
{
    void setListener(IAdNativeListener listener);
    void loadNativeAd(string placementId, IDictionary extras);
    bool hasAdReady(string placementId);
    string checkAdStatus(string placementId);
    void renderAdToScene(string placementId, AdNativeView view);
    void cleanAdView(string placementId, AdNativeView view);
}

public interface IAdNativeBanner
{
    void setListener(IAdNativeBannerListener listener);
    void loadAd(string placementId, IDictionary extras);
    bool adReady(string placementId);
    void showAd(string placementId, AdRect rect, IDictionary extras);
    void removeAd(string placementId);
}
