using System.Collections;
using Velmor.Engine;

namespace Velmor.Platform.Desktop;

/// <summary>
/// The desktop's advertising SDK: no network, no ads. Every call is recorded; a load stays
/// pending until <c>CompleteLoad</c> or <c>FailLoad</c>, a shown ad plays until <c>Close</c> (or
/// fails with <c>FailShow</c>), and the listener's callbacks run inside those calls. Showing an
/// ad that is not loaded reports a failure at once.
/// </summary>
public sealed partial class DesktopAdSdk : IAdSdk
{
    public string appId;
    public bool initialised;
    public AdConsentLevel consent = AdConsentLevel.Unknown;
    public int location = AdUserLocation.OutOfEU;

    /// <summary>How many times the consent dialog was asked for.</summary>
    public int consentDialogs;

    public readonly RewardedVideoAd rewardedVideo = new();
    public readonly InterstitialAd interstitial = new();
    public readonly BannerAd banner = new();
    public readonly NativeAd native = new();
    public readonly NativeBannerAd nativeBanner = new();

    public IAdRewardedVideo RewardedVideo { get { if (__Bridge_get_RewardedVideo(out var __r)) return __r; return rewardedVideo; } }
    public IAdInterstitial Interstitial { get { if (__Bridge_get_Interstitial(out var __r)) return __r; return interstitial; } }
    public IAdBanner Banner { get { if (__Bridge_get_Banner(out var __r)) return __r; return banner; } }
    public IAdNative Native { get { if (__Bridge_get_Native(out var __r)) return __r; return native; } }
    public IAdNativeBanner NativeBanner { get { if (__Bridge_get_NativeBanner(out var __r)) return __r; return nativeBanner; } }

    /// <summary>The stand-in of the current world, when the world uses it.</summary>
    public static DesktopAdSdk Current { get { if (__Bridge_get_Current(out var __r)) return __r; return AdSdk.Current as DesktopAdSdk; } }

    public void Init(string appId, string appKey, IAdInitListener listener)
    {
        if (__Bridge_Init(appId, appKey, listener)) return;
        this.appId = appId;
        initialised = true;
        listener?.initSuccess();
    }

    public void GetUserLocation(IAdLocationListener listener) { if (__Bridge_GetUserLocation(listener)) return; listener?.didGetUserLocation(location); }

    public AdConsentLevel GetGDPRLevel() { if (__Bridge_GetGDPRLevel(out var __r)) return __r; return consent; }

    public void ShowGDPRAuth() { if (__Bridge_ShowGDPRAuth()) return; consentDialogs++; }

    static AdCallbackInfo Info(string placement) { if (__Bridge_Info(placement, out var __r)) return __r; return new() { placementId = placement ?? "", networkName = "desktop", adsourceId = "0" }; }

    /// <summary>What every ad kind keeps: its listener, the loads asked for and the placements ready to show.</summary>
    public abstract class Kind<TListener> where TListener : class
    {
        public TListener listener;
        public readonly List<(string placement, IDictionary extras)> loads = new();
        public readonly List<(string placement, IDictionary extras)> shows = new();
        public readonly HashSet<string> ready = new(StringComparer.Ordinal);

        protected void Loading(string placement, IDictionary extras) => loads.Add((placement ?? "", extras));

        protected bool IsReady(string placement) => ready.Contains(placement ?? "");

        protected string Status(string placement) =>
            "{\"isLoading\":" + (loads.Exists(l => l.placement == (placement ?? "")) && !IsReady(placement) ? "true" : "false") +
            ",\"isReady\":" + (IsReady(placement) ? "true" : "false") + "}";

        /// <summary>The pending load of the placement succeeds.</summary>
        public void CompleteLoad(string placement)
        {
            ready.Add(placement ?? "");
            OnLoaded(placement ?? "");
        }

        /// <summary>The pending load of the placement fails.</summary>
        public void FailLoad(string placement, string code, string message)
        {
            ready.Remove(placement ?? "");
            OnLoadFailed(placement ?? "", code, message);
        }

        protected abstract void OnLoaded(string placement);

        protected abstract void OnLoadFailed(string placement, string code, string message);
    }

    public sealed partial class RewardedVideoAd : Kind<IAdRewardedVideoListener>, IAdRewardedVideo
    {
        public readonly Dictionary<string, IDictionary> customData = new(StringComparer.Ordinal);
        public string playing;

        public void setListener(IAdRewardedVideoListener l) { if (__Bridge_setListener(l)) return; listener = l; }
        public void setPlacementCustomData(string placementId, IDictionary data) { if (__Bridge_setPlacementCustomData(placementId, data)) return; customData[placementId ?? ""] = data; }
        public void loadVideoAd(string placementId, IDictionary extras) { if (__Bridge_loadVideoAd(placementId, extras)) return; Loading(placementId, extras); }
        public bool hasAdReady(string placementId) { if (__Bridge_hasAdReady(placementId, out var __r)) return __r; return IsReady(placementId); }
        public string checkAdStatus(string placementId) { if (__Bridge_checkAdStatus(placementId, out var __r)) return __r; return Status(placementId); }

        public void showAd(string placementId, IDictionary extras)
        {
            if (__Bridge_showAd(placementId, extras)) return;
            placementId ??= "";
            shows.Add((placementId, extras));
            if (!IsReady(placementId))
            {
                listener?.onRewardedVideoAdPlayFail(placementId, "-1", "no ad is ready");
                return;
            }
            ready.Remove(placementId);
            playing = placementId;
            listener?.onRewardedVideoAdPlayStart(placementId, Info(placementId));
        }

        /// <summary>The video playing ends and is closed, with or without its reward.</summary>
        public void Close(bool rewarded)
        {
            if (__Bridge_Close(rewarded)) return;
            var p = playing;
            if (p == null) return;
            playing = null;
            listener?.onRewardedVideoAdPlayEnd(p, Info(p));
            if (rewarded) listener?.onReward(p, Info(p));
            listener?.onRewardedVideoAdPlayClosed(p, rewarded, Info(p));
        }

        public void FailShow(string code, string message)
        {
            if (__Bridge_FailShow(code, message)) return;
            var p = playing;
            if (p == null) return;
            playing = null;
            listener?.onRewardedVideoAdPlayFail(p, code, message);
        }

        protected override void OnLoaded(string placement) { if (__Bridge_OnLoaded(placement)) return; listener?.onRewardedVideoAdLoaded(placement); }
        protected override void OnLoadFailed(string placement, string code, string message) { if (__Bridge_OnLoadFailed(placement, code, message)) return; listener?.onRewardedVideoAdLoadFail(placement, code, message); }
    }

    public sealed partial class InterstitialAd : Kind<IAdInterstitialListener>, IAdInterstitial
    {
        public string showing;

        public void setListener(IAdInterstitialListener l) { if (__Bridge_setListener(l)) return; listener = l; }
        public void loadInterstitialAd(string placementId, IDictionary extras) { if (__Bridge_loadInterstitialAd(placementId, extras)) return; Loading(placementId, extras); }
        public bool hasInterstitialAdReady(string placementId) { if (__Bridge_hasInterstitialAdReady(placementId, out var __r)) return __r; return IsReady(placementId); }
        public string checkAdStatus(string placementId) { if (__Bridge_checkAdStatus(placementId, out var __r)) return __r; return Status(placementId); }

        public void showInterstitialAd(string placementId, IDictionary extras)
        {
            if (__Bridge_showInterstitialAd(placementId, extras)) return;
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
            if (__Bridge_Close()) return;
            var p = showing;
            if (p == null) return;
            showing = null;
            listener?.onInterstitialAdClose(p, Info(p));
        }

        protected override void OnLoaded(string placement) { if (__Bridge_OnLoaded(placement)) return; listener?.onInterstitialAdLoad(placement); }
        protected override void OnLoadFailed(string placement, string code, string message) { if (__Bridge_OnLoadFailed(placement, code, message)) return; listener?.onInterstitialAdLoadFail(placement, code, message); }
    }

    public sealed partial class BannerAd : Kind<IAdBannerListener>, IAdBanner
    {
        /// <summary>Placements whose banner is on screen, with the position asked for (null: the last one).</summary>
        public readonly Dictionary<string, string> visible = new(StringComparer.Ordinal);
        public readonly List<string> removed = new();

        public void setListener(IAdBannerListener l) { if (__Bridge_setListener(l)) return; listener = l; }
        public void loadBannerAd(string placementId, IDictionary extras) { if (__Bridge_loadBannerAd(placementId, extras)) return; Loading(placementId, extras); }
        public string checkAdStatus(string placementId) { if (__Bridge_checkAdStatus(placementId, out var __r)) return __r; return Status(placementId); }

        public void showBannerAd(string placementId, string position)
        {
            if (__Bridge_showBannerAd_1(placementId, position)) return;
            placementId ??= "";
            shows.Add((placementId, null));
            if (!IsReady(placementId)) return;
            visible[placementId] = position;
            listener?.onAdImpress(placementId, Info(placementId));
        }

        public void showBannerAd(string placementId)
        {
            if (__Bridge_showBannerAd_0(placementId)) return;
            placementId ??= "";
            if (IsReady(placementId)) visible[placementId] = visible.GetValueOrDefault(placementId);
        }

        public void hideBannerAd(string placementId) { if (__Bridge_hideBannerAd(placementId)) return; visible.Remove(placementId ?? ""); }

        public void cleanBannerAd(string placementId)
        {
            if (__Bridge_cleanBannerAd(placementId)) return;
            visible.Remove(placementId ?? "");
            ready.Remove(placementId ?? "");
            removed.Add(placementId ?? "");
        }

        protected override void OnLoaded(string placement) { if (__Bridge_OnLoaded(placement)) return; listener?.onAdLoad(placement); }
        protected override void OnLoadFailed(string placement, string code, string message) { if (__Bridge_OnLoadFailed(placement, code, message)) return; listener?.onAdLoadFail(placement, code, message); }
    }

    public sealed partial class NativeAd : Kind<IAdNativeListener>, IAdNative
    {
        /// <summary>Rendered ads by placement.</summary>
        public readonly Dictionary<string, AdNativeView> rendered = new(StringComparer.Ordinal);

        public void setListener(IAdNativeListener l) { if (__Bridge_setListener(l)) return; listener = l; }
        public void loadNativeAd(string placementId, IDictionary extras) { if (__Bridge_loadNativeAd(placementId, extras)) return; Loading(placementId, extras); }
        public bool hasAdReady(string placementId) { if (__Bridge_hasAdReady(placementId, out var __r)) return __r; return IsReady(placementId); }
        public string checkAdStatus(string placementId) { if (__Bridge_checkAdStatus(placementId, out var __r)) return __r; return Status(placementId); }

        public void renderAdToScene(string placementId, AdNativeView view)
        {
            if (__Bridge_renderAdToScene(placementId, view)) return;
            placementId ??= "";
            shows.Add((placementId, null));
            if (!IsReady(placementId) || view == null) return;
            rendered[placementId] = view;
            listener?.onAdImpressed(placementId, Info(placementId));
        }

        public void cleanAdView(string placementId, AdNativeView view)
        {
            if (__Bridge_cleanAdView(placementId, view)) return;
            placementId ??= "";
            if (rendered.TryGetValue(placementId, out var v) && ReferenceEquals(v, view)) rendered.Remove(placementId);
        }

        /// <summary>The player taps the close button of the rendered ad.</summary>
        public void TapClose(string placement)
        {
            if (__Bridge_TapClose(placement)) return;
            if (rendered.ContainsKey(placement ?? "")) listener?.onAdCloseButtonClicked(placement ?? "", Info(placement));
        }

        protected override void OnLoaded(string placement) { if (__Bridge_OnLoaded(placement)) return; listener?.onAdLoaded(placement); }
        protected override void OnLoadFailed(string placement, string code, string message) { if (__Bridge_OnLoadFailed(placement, code, message)) return; listener?.onAdLoadFail(placement, code, message); }
    }

    public sealed partial class NativeBannerAd : Kind<IAdNativeBannerListener>, IAdNativeBanner
    {
        public readonly Dictionary<string, (AdRect rect, IDictionary extras)> visible = new(StringComparer.Ordinal);

        /// <summary>Every listener ever set, in order.</summary>
        public readonly List<IAdNativeBannerListener> listenersSet = new();

        public void setListener(IAdNativeBannerListener l)
        {
            if (__Bridge_setListener(l)) return;
            listener = l;
            listenersSet.Add(l);
        }

        public void loadAd(string placementId, IDictionary extras) { if (__Bridge_loadAd(placementId, extras)) return; Loading(placementId, extras); }
        public bool adReady(string placementId) { if (__Bridge_adReady(placementId, out var __r)) return __r; return IsReady(placementId); }

        public void showAd(string placementId, AdRect rect, IDictionary extras)
        {
            if (__Bridge_showAd(placementId, rect, extras)) return;
            placementId ??= "";
            shows.Add((placementId, extras));
            if (!IsReady(placementId)) return;
            visible[placementId] = (rect, extras);
            listener?.onAdImpressed(placementId, Info(placementId));
        }

        public void removeAd(string placementId)
        {
            if (__Bridge_removeAd(placementId)) return;
            visible.Remove(placementId ?? "");
            ready.Remove(placementId ?? "");
        }

        protected override void OnLoaded(string placement) { if (__Bridge_OnLoaded(placement)) return; listener?.onAdLoaded(placement); }
        protected override void OnLoadFailed(string placement, string code, string message) { if (__Bridge_OnLoadFailed(placement, code, message)) return; listener?.onAdLoadFail(placement, code, message); }
    }
}
