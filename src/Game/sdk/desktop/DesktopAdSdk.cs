/*
 * Imitates an ad network in memory, so that a caller on the desktop can drive an ad from load to
 * close by hand. The five ad formats derive from one generic base, which holds the listener, the
 * logs of loads and shows, and the set of ready placements. A load call just adds to the log;
 * CompleteLoad makes the placement ready and notifies the listener through a hook that the format
 * overrides, and a show then checks that readiness. Callbacks run synchronously on the caller's
 * stack, and those raised while no listener is set are dropped, not queued. A null placement is
 * treated as the empty string throughout, so both share one entry.
 */
using System.Collections;
using Velmor.Engine;

namespace Velmor.Platform.Desktop;

/// <summary>
/// The desktop's advertising SDK: no network, no ads. Every call is recorded; a load stays
/// pending until <c>CompleteLoad</c> or <c>FailLoad</c>, a shown ad plays until <c>Close</c> (or
/// fails with <c>FailShow</c>), and the listener's callbacks run inside those calls. Showing an
/// ad that is not loaded reports a failure at once.
/// </summary>
public sealed class DesktopAdSdk : IAdSdk
{
    public string appId;
    public bool initialised;
    /// <summary>
    /// Returned as it stands by GetGDPRLevel. No method here changes it, not even ShowGDPRAuth, so
    /// a consent choice has to be assigned from outside.
    /// </summary>
    public AdConsentLevel consent = AdConsentLevel.Unknown;
    public int location = AdUserLocation.OutOfEU;

    /// <summary>How many times the consent dialog was asked for.</summary>
    public int consentDialogs;

    /// <summary>
    /// Exposed by concrete type because CompleteLoad, FailLoad, Close and the logs are not reached
    /// through the interface properties below, which return these same objects.
    /// </summary>
    public readonly RewardedVideoAd rewardedVideo = new();
    public readonly InterstitialAd interstitial = new();
    public readonly BannerAd banner = new();
    public readonly NativeAd native = new();
    public readonly NativeBannerAd nativeBanner = new();

    public IAdRewardedVideo RewardedVideo => rewardedVideo;
    public IAdInterstitial Interstitial => interstitial;
    public IAdBanner Banner => banner;
    public IAdNative Native => native;
    public IAdNativeBanner NativeBanner => nativeBanner;

    /// <summary>The stand-in of the current world, when the world uses it.</summary>
    public static DesktopAdSdk Current => AdSdk.Current as DesktopAdSdk;

    /// <summary>
    /// The fields are set before the callback, so a listener that reads initialised inside
    /// initSuccess already sees true. There is no failing path, and appKey is ignored.
    /// </summary>
    public void Init(string appId, string appKey, IAdInitListener listener)
    {
        this.appId = appId;
        initialised = true;
        listener?.initSuccess();
    }

    /// <summary>
    /// Answers before returning, with whatever the location field holds at that moment; set the
    /// field first to imitate another region.
    /// </summary>
    public void GetUserLocation(IAdLocationListener listener) => listener?.didGetUserLocation(location);

    public AdConsentLevel GetGDPRLevel() => consent;

    public void ShowGDPRAuth() => consentDialogs++;

    /// <summary>
    /// Builds a new object for each callback, so a listener that keeps or alters one does not
    /// affect later callbacks.
    /// </summary>
    static AdCallbackInfo Info(string placement) => new() { placementId = placement ?? "", networkName = "desktop", adsourceId = "0" };

    /// <summary>What every ad kind keeps: its listener, the loads asked for and the placements ready to show.</summary>
    public abstract class Kind<TListener> where TListener : class
    {
        public TListener listener;
        /// <summary>
        /// Appended to by load calls and not trimmed here, so repeated loads of one placement
        /// appear as separate entries in call order.
        /// </summary>
        public readonly List<(string placement, IDictionary extras)> loads = new();
        public readonly List<(string placement, IDictionary extras)> shows = new();
        /// <summary>
        /// Compared ordinally, so placement ids differing in case are different placements. How an
        /// entry leaves depends on the format: showing a rewarded video or interstitial uses it up,
        /// while banners and native ads stay ready after a show.
        /// </summary>
        public readonly HashSet<string> ready = new(StringComparer.Ordinal);

        protected void Loading(string placement, IDictionary extras) => loads.Add((placement ?? "", extras));

        protected bool IsReady(string placement) => ready.Contains(placement ?? "");

        /// <summary>
        /// Builds the JSON by hand, with readiness taking precedence over loading. For a placement
        /// never loaded both values are false; after its first load call isLoading is true; after
        /// CompleteLoad isLoading is false and isReady is true.
        /// </summary>
        protected string Status(string placement) =>
            "{\"isLoading\":" + (loads.Exists(l => l.placement == (placement ?? "")) && !IsReady(placement) ? "true" : "false") +
            ",\"isReady\":" + (IsReady(placement) ? "true" : "false") + "}";

        /// <summary>The pending load of the placement succeeds.</summary>
        public void CompleteLoad(string placement)
        {
            // Marked ready before the hook runs, so a listener that shows the ad from within its
            // loaded callback succeeds.
            ready.Add(placement ?? "");
            OnLoaded(placement ?? "");
        }

        /// <summary>The pending load of the placement fails.</summary>
        public void FailLoad(string placement, string code, string message)
        {
            // Readiness from an earlier successful load is withdrawn too, and before the callback,
            // so a listener asking there whether an ad is ready gets false.
            ready.Remove(placement ?? "");
            OnLoadFailed(placement ?? "", code, message);
        }

        protected abstract void OnLoaded(string placement);

        protected abstract void OnLoadFailed(string placement, string code, string message);
    }

    public sealed class RewardedVideoAd : Kind<IAdRewardedVideoListener>, IAdRewardedVideo
    {
        public readonly Dictionary<string, IDictionary> customData = new(StringComparer.Ordinal);
        /// <summary>
        /// Null means that nothing is playing. The empty string is a valid value, the placement of
        /// a show called with null, so test against null and not for emptiness.
        /// </summary>
        public string playing;

        public void setListener(IAdRewardedVideoListener l) => listener = l;
        public void setPlacementCustomData(string placementId, IDictionary data) => customData[placementId ?? ""] = data;
        public void loadVideoAd(string placementId, IDictionary extras) => Loading(placementId, extras);
        public bool hasAdReady(string placementId) => IsReady(placementId);
        public string checkAdStatus(string placementId) => Status(placementId);

        public void showAd(string placementId, IDictionary extras)
        {
            placementId ??= "";
            // Logged before the readiness check, so refused shows are counted as well.
            shows.Add((placementId, extras));
            if (!IsReady(placementId))
            {
                listener?.onRewardedVideoAdPlayFail(placementId, "-1", "no ad is ready");
                return;
            }
            // One load pays for one show. Both this and playing are updated before the start
            // callback, so the listener can already call Close or ask for the next load from
            // inside it.
            ready.Remove(placementId);
            playing = placementId;
            listener?.onRewardedVideoAdPlayStart(placementId, Info(placementId));
        }

        /// <summary>The video playing ends and is closed, with or without its reward.</summary>
        public void Close(bool rewarded)
        {
            var p = playing;
            if (p == null) return;
            // Cleared before the callbacks, with the id kept in a local: a listener may start
            // another ad from one of them without its playing value being wiped afterwards, and a
            // second Close does nothing. The order is play end, then the reward if earned, then
            // closed, so the reward is known by the time the closed callback arrives.
            playing = null;
            listener?.onRewardedVideoAdPlayEnd(p, Info(p));
            if (rewarded) listener?.onReward(p, Info(p));
            listener?.onRewardedVideoAdPlayClosed(p, rewarded, Info(p));
        }

        /// <summary>
        /// Applies to a video that has already started; with none playing it does nothing.
        /// Readiness was used up by showAd and is not given back, so another load must complete
        /// before a retry.
        /// </summary>
        public void FailShow(string code, string message)
        {
            var p = playing;
            if (p == null) return;
            playing = null;
            listener?.onRewardedVideoAdPlayFail(p, code, message);
        }

        protected override void OnLoaded(string placement) => listener?.onRewardedVideoAdLoaded(placement);
        protected override void OnLoadFailed(string placement, string code, string message) => listener?.onRewardedVideoAdLoadFail(placement, code, message);
    }

    public sealed class InterstitialAd : Kind<IAdInterstitialListener>, IAdInterstitial
    {
        public string showing;

        public void setListener(IAdInterstitialListener l) => listener = l;
        public void loadInterstitialAd(string placementId, IDictionary extras) => Loading(placementId, extras);
        public bool hasInterstitialAdReady(string placementId) => IsReady(placementId);
        public string checkAdStatus(string placementId) => Status(placementId);

        public void showInterstitialAd(string placementId, IDictionary extras)
        {
            placementId ??= "";
            shows.Add((placementId, extras));
            if (!IsReady(placementId))
            {
                listener?.onInterstitialAdFailedToShow(placementId);
                return;
            }
            ready.Remove(placementId);
            showing = placementId;
            listener?.onInterstitialAdShow(placementId, Info(placementId));
        }

        public void Close()
        {
            var p = showing;
            if (p == null) return;
            // Cleared first, so a listener that shows the next interstitial from the close
            // callback keeps its new showing value.
            showing = null;
            listener?.onInterstitialAdClose(p, Info(p));
        }

        protected override void OnLoaded(string placement) => listener?.onInterstitialAdLoad(placement);
        protected override void OnLoadFailed(string placement, string code, string message) => listener?.onInterstitialAdLoadFail(placement, code, message);
    }

    public sealed class BannerAd : Kind<IAdBannerListener>, IAdBanner
    {
        /// <summary>Placements whose banner is on screen, with the position asked for (null: the last one).</summary>
        public readonly Dictionary<string, string> visible = new(StringComparer.Ordinal);
        public readonly List<string> removed = new();

        public void setListener(IAdBannerListener l) => listener = l;
        public void loadBannerAd(string placementId, IDictionary extras) => Loading(placementId, extras);
        public string checkAdStatus(string placementId) => Status(placementId);

        public void showBannerAd(string placementId, string position)
        {
            placementId ??= "";
            shows.Add((placementId, null));
            // A banner that is not ready leaves just its log entry; the listener is not told,
            // unlike with the full-screen formats.
            if (!IsReady(placementId)) return;
            visible[placementId] = position;
            listener?.onAdImpress(placementId, Info(placementId));
        }

        public void showBannerAd(string placementId)
        {
            placementId ??= "";
            // Keeps the position of a banner still on screen: after a show at "bottom", this call
            // leaves "bottom". After hideBannerAd the entry is gone, so null is stored instead.
            // This overload neither logs a show nor reports an impression.
            if (IsReady(placementId)) visible[placementId] = visible.GetValueOrDefault(placementId);
        }

        public void hideBannerAd(string placementId) => visible.Remove(placementId ?? "");

        /// <summary>
        /// Goes further than hideBannerAd by dropping readiness too, so the banner cannot be shown
        /// again until another load completes. The id is logged even if no such banner was visible.
        /// </summary>
        public void cleanBannerAd(string placementId)
        {
            visible.Remove(placementId ?? "");
            ready.Remove(placementId ?? "");
            removed.Add(placementId ?? "");
        }

        protected override void OnLoaded(string placement) => listener?.onAdLoad(placement);
        protected override void OnLoadFailed(string placement, string code, string message) => listener?.onAdLoadFail(placement, code, message);
    }

    public sealed class NativeAd : Kind<IAdNativeListener>, IAdNative
    {
        /// <summary>Rendered ads by placement.</summary>
        public readonly Dictionary<string, AdNativeView> rendered = new(StringComparer.Ordinal);

        public void setListener(IAdNativeListener l) => listener = l;
        public void loadNativeAd(string placementId, IDictionary extras) => Loading(placementId, extras);
        public bool hasAdReady(string placementId) => IsReady(placementId);
        public string checkAdStatus(string placementId) => Status(placementId);

        public void renderAdToScene(string placementId, AdNativeView view)
        {
            placementId ??= "";
            shows.Add((placementId, null));
            if (!IsReady(placementId) || view == null) return;
            // A second render for the same placement replaces the view and reports a new
            // impression, since readiness is kept.
            rendered[placementId] = view;
            listener?.onAdImpressed(placementId, Info(placementId));
        }

        public void cleanAdView(string placementId, AdNativeView view)
        {
            placementId ??= "";
            // Removes the entry only if it still holds this very view. If view A was replaced by
            // view B, a late clean-up of A leaves B rendered.
            if (rendered.TryGetValue(placementId, out var v) && ReferenceEquals(v, view)) rendered.Remove(placementId);
        }

        /// <summary>The player taps the close button of the rendered ad.</summary>
        public void TapClose(string placement)
        {
            // Only notifies; the ad stays in rendered until cleanAdView is called with its view,
            // and taps on a placement with nothing rendered are ignored.
            if (rendered.ContainsKey(placement ?? "")) listener?.onAdCloseButtonClicked(placement ?? "", Info(placement));
        }

        protected override void OnLoaded(string placement) => listener?.onAdLoaded(placement);
        protected override void OnLoadFailed(string placement, string code, string message) => listener?.onAdLoadFail(placement, code, message);
    }

    public sealed class NativeBannerAd : Kind<IAdNativeBannerListener>, IAdNativeBanner
    {
        public readonly Dictionary<string, (AdRect rect, IDictionary extras)> visible = new(StringComparer.Ordinal);

        /// <summary>Every listener ever set, in order.</summary>
        public readonly List<IAdNativeBannerListener> listenersSet = new();

        public void setListener(IAdNativeBannerListener l)
        {
            listener = l;
            listenersSet.Add(l);
        }

        public void loadAd(string placementId, IDictionary extras) => Loading(placementId, extras);
        public bool adReady(string placementId) => IsReady(placementId);

        public void showAd(string placementId, AdRect rect, IDictionary extras)
        {
            placementId ??= "";
            shows.Add((placementId, extras));
            if (!IsReady(placementId)) return;
            // Showing again overwrites the rectangle and extras, so this holds the latest request,
            // while shows keeps the history without the rectangles.
            visible[placementId] = (rect, extras);
            listener?.onAdImpressed(placementId, Info(placementId));
        }

        /// <summary>
        /// Drops readiness along with visibility, so a new load must complete before the next
        /// showAd takes effect. The listener is not notified.
        /// </summary>
        public void removeAd(string placementId)
        {
            visible.Remove(placementId ?? "");
            ready.Remove(placementId ?? "");
        }

        protected override void OnLoaded(string placement) => listener?.onAdLoaded(placement);
        protected override void OnLoadFailed(string placement, string code, string message) => listener?.onAdLoadFail(placement, code, message);
    }
}
