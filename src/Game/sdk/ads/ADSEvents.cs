using System.Globalization;
using Velmor.Engine;
using Velmor.Platform;

namespace Qz.ADS;

/// <summary>
/// A hub of rewarded-video events for the ads manager: <see cref="RewardListener"/>, installed with
/// <c>ADSManager.RewardVideo.SetListener(new ADSEvents.RewardListener())</c>, turns each SDK callback
/// into one or two events of the hub, to which any code may subscribe. Subscriptions keep one copy
/// of a handler; the lists are replaced whole, so a raise calls the handlers subscribed when it
/// began. State per engine world.
/// </summary>
public static partial class ADSEvents
{
    /// <summary>An SDK error: its code and description.</summary>
    public sealed partial class Error
    {
        readonly int code;
        readonly string description;

        public Error(int errorCode, string errorDescription)
        {
            code = errorCode;
            description = errorDescription;
            __Bridge_ctor_0(errorCode, errorDescription);
        }

        /// <summary>A code given as text: a decimal 32-bit integer (anything else reads as -1, "unavailable").</summary>
        public Error(string errorCode, string errorDescription)
            : this(int.TryParse(errorCode, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var c) ? c : -1, errorDescription)
        {
            __Bridge_ctor_1(errorCode, errorDescription);
        }

        public int getErrorCode() { if (__Bridge_getErrorCode(out var __r)) return __r; return code; }
        public int getCode() { if (__Bridge_getCode(out var __r)) return __r; return code; }
        public string getDescription() { if (__Bridge_getDescription(out var __r)) return __r; return description; }
        public override string ToString() { if (__Bridge_ToString(out var __r)) return __r; return code.ToString(CultureInfo.InvariantCulture) + " : " + description; }
    }

    /// <summary>A placement with its reward.</summary>
    public sealed partial class Placement
    {
        readonly string placementName;
        readonly string rewardName;
        readonly int rewardAmount;

        public Placement(string placementName, string rewardName, int rewardAmount)
        {
            this.placementName = placementName;
            this.rewardName = rewardName;
            this.rewardAmount = rewardAmount;
            __Bridge_ctor(placementName, rewardName, rewardAmount);
        }

        public string getPlacementName() { if (__Bridge_getPlacementName(out var __r)) return __r; return placementName; }
        public string getRewardName() { if (__Bridge_getRewardName(out var __r)) return __r; return rewardName; }
        public int getRewardAmount() { if (__Bridge_getRewardAmount(out var __r)) return __r; return rewardAmount; }
        public override string ToString() { if (__Bridge_ToString(out var __r)) return __r; return placementName + " : " + rewardName + " : " + rewardAmount.ToString(CultureInfo.InvariantCulture); }
    }

    sealed partial class State
    {
        public Action<Error> _onRewardedVideoAdShowFailedEvent;
        public Action _onRewardedVideoAdLoadedEvent;
        public Action _onRewardedVideoAdClosedEvent;
        public Action _onRewardedVideoAdStartedEvent;
        public Action _onRewardedVideoAdEndedEvent;
        public Action<Placement> _onRewardedVideoAdRewardedEvent;
        public Action<Placement> _onRewardedVideoAdClickedEvent;
        public Action<bool> _onRewardedVideoAvailabilityChangedEvent;
        public Action<string> _onRewardedVideoAdLoadedDemandOnlyEvent;
        public Action<string, Error> _onRewardedVideoAdLoadFailedDemandOnlyEvent;
        public Action<string> _onRewardedVideoAdOpenedDemandOnlyEvent;
        public Action<string> _onRewardedVideoAdClosedDemandOnlyEvent;
        public Action<string> _onRewardedVideoAdRewardedDemandOnlyEvent;
        public Action<string, Error> _onRewardedVideoAdShowFailedDemandOnlyEvent;
        public Action<string> _onRewardedVideoAdClickedDemandOnlyEvent;
    }

    static State S { get { if (__Bridge_get_S(out var __r)) return __r; return PerWorld<State>.Current; } }

    static readonly object gate = new();

    // the SDK may call from its own thread: a list is swapped under the lock, raised from a snapshot
    static void Add<T>(ref T list, T handler) where T : Delegate
    {
        if (handler == null) return;
        lock (gate)
        {
            if (list != null && list.GetInvocationList().Contains(handler)) return;
            list = (T)Delegate.Combine(list, handler);
        }
    }

    static void Remove<T>(ref T list, T handler) where T : Delegate
    {
        lock (gate) list = (T)Delegate.Remove(list, handler);
    }

    public static event Action<Error> onRewardedVideoAdShowFailedEvent { add { if (__Bridge_add_onRewardedVideoAdShowFailedEvent(value)) return; Add(ref S._onRewardedVideoAdShowFailedEvent, value); } remove { if (__Bridge_remove_onRewardedVideoAdShowFailedEvent(value)) return; Remove(ref S._onRewardedVideoAdShowFailedEvent, value); } }
    public static event Action onRewardedVideoAdLoadedEvent { add { if (__Bridge_add_onRewardedVideoAdLoadedEvent(value)) return; Add(ref S._onRewardedVideoAdLoadedEvent, value); } remove { if (__Bridge_remove_onRewardedVideoAdLoadedEvent(value)) return; Remove(ref S._onRewardedVideoAdLoadedEvent, value); } }
    public static event Action onRewardedVideoAdClosedEvent { add { if (__Bridge_add_onRewardedVideoAdClosedEvent(value)) return; Add(ref S._onRewardedVideoAdClosedEvent, value); } remove { if (__Bridge_remove_onRewardedVideoAdClosedEvent(value)) return; Remove(ref S._onRewardedVideoAdClosedEvent, value); } }
    public static event Action onRewardedVideoAdStartedEvent { add { if (__Bridge_add_onRewardedVideoAdStartedEvent(value)) return; Add(ref S._onRewardedVideoAdStartedEvent, value); } remove { if (__Bridge_remove_onRewardedVideoAdStartedEvent(value)) return; Remove(ref S._onRewardedVideoAdStartedEvent, value); } }
    public static event Action onRewardedVideoAdEndedEvent { add { if (__Bridge_add_onRewardedVideoAdEndedEvent(value)) return; Add(ref S._onRewardedVideoAdEndedEvent, value); } remove { if (__Bridge_remove_onRewardedVideoAdEndedEvent(value)) return; Remove(ref S._onRewardedVideoAdEndedEvent, value); } }
    public static event Action<Placement> onRewardedVideoAdRewardedEvent { add { if (__Bridge_add_onRewardedVideoAdRewardedEvent(value)) return; Add(ref S._onRewardedVideoAdRewardedEvent, value); } remove { if (__Bridge_remove_onRewardedVideoAdRewardedEvent(value)) return; Remove(ref S._onRewardedVideoAdRewardedEvent, value); } }
    public static event Action<Placement> onRewardedVideoAdClickedEvent { add { if (__Bridge_add_onRewardedVideoAdClickedEvent(value)) return; Add(ref S._onRewardedVideoAdClickedEvent, value); } remove { if (__Bridge_remove_onRewardedVideoAdClickedEvent(value)) return; Remove(ref S._onRewardedVideoAdClickedEvent, value); } }
    public static event Action<bool> onRewardedVideoAvailabilityChangedEvent { add { if (__Bridge_add_onRewardedVideoAvailabilityChangedEvent(value)) return; Add(ref S._onRewardedVideoAvailabilityChangedEvent, value); } remove { if (__Bridge_remove_onRewardedVideoAvailabilityChangedEvent(value)) return; Remove(ref S._onRewardedVideoAvailabilityChangedEvent, value); } }
    public static event Action<string> onRewardedVideoAdLoadedDemandOnlyEvent { add { if (__Bridge_add_onRewardedVideoAdLoadedDemandOnlyEvent(value)) return; Add(ref S._onRewardedVideoAdLoadedDemandOnlyEvent, value); } remove { if (__Bridge_remove_onRewardedVideoAdLoadedDemandOnlyEvent(value)) return; Remove(ref S._onRewardedVideoAdLoadedDemandOnlyEvent, value); } }
    public static event Action<string, Error> onRewardedVideoAdLoadFailedDemandOnlyEvent { add { if (__Bridge_add_onRewardedVideoAdLoadFailedDemandOnlyEvent(value)) return; Add(ref S._onRewardedVideoAdLoadFailedDemandOnlyEvent, value); } remove { if (__Bridge_remove_onRewardedVideoAdLoadFailedDemandOnlyEvent(value)) return; Remove(ref S._onRewardedVideoAdLoadFailedDemandOnlyEvent, value); } }
    public static event Action<string> onRewardedVideoAdOpenedDemandOnlyEvent { add { if (__Bridge_add_onRewardedVideoAdOpenedDemandOnlyEvent(value)) return; Add(ref S._onRewardedVideoAdOpenedDemandOnlyEvent, value); } remove { if (__Bridge_remove_onRewardedVideoAdOpenedDemandOnlyEvent(value)) return; Remove(ref S._onRewardedVideoAdOpenedDemandOnlyEvent, value); } }
    public static event Action<string> onRewardedVideoAdClosedDemandOnlyEvent { add { if (__Bridge_add_onRewardedVideoAdClosedDemandOnlyEvent(value)) return; Add(ref S._onRewardedVideoAdClosedDemandOnlyEvent, value); } remove { if (__Bridge_remove_onRewardedVideoAdClosedDemandOnlyEvent(value)) return; Remove(ref S._onRewardedVideoAdClosedDemandOnlyEvent, value); } }
    public static event Action<string> onRewardedVideoAdRewardedDemandOnlyEvent { add { if (__Bridge_add_onRewardedVideoAdRewardedDemandOnlyEvent(value)) return; Add(ref S._onRewardedVideoAdRewardedDemandOnlyEvent, value); } remove { if (__Bridge_remove_onRewardedVideoAdRewardedDemandOnlyEvent(value)) return; Remove(ref S._onRewardedVideoAdRewardedDemandOnlyEvent, value); } }
    public static event Action<string, Error> onRewardedVideoAdShowFailedDemandOnlyEvent { add { if (__Bridge_add_onRewardedVideoAdShowFailedDemandOnlyEvent(value)) return; Add(ref S._onRewardedVideoAdShowFailedDemandOnlyEvent, value); } remove { if (__Bridge_remove_onRewardedVideoAdShowFailedDemandOnlyEvent(value)) return; Remove(ref S._onRewardedVideoAdShowFailedDemandOnlyEvent, value); } }
    public static event Action<string> onRewardedVideoAdClickedDemandOnlyEvent { add { if (__Bridge_add_onRewardedVideoAdClickedDemandOnlyEvent(value)) return; Add(ref S._onRewardedVideoAdClickedDemandOnlyEvent, value); } remove { if (__Bridge_remove_onRewardedVideoAdClickedDemandOnlyEvent(value)) return; Remove(ref S._onRewardedVideoAdClickedDemandOnlyEvent, value); } }

    /// <summary>The SDK's rewarded-video listener that feeds the hub.</summary>
    public sealed partial class RewardListener : IAdRewardedVideoListener
    {
        public void onRewardedVideoAdLoaded(string placementId)
        {
            if (__Bridge_onRewardedVideoAdLoaded(placementId)) return;
            Log.Warning("ADSEvent onRewardedVideoAdLoaded");
            S._onRewardedVideoAdLoadedEvent?.Invoke();
            S._onRewardedVideoAvailabilityChangedEvent?.Invoke(true);
        }

        public void onRewardedVideoAdLoadFail(string placementId, string code, string message)
        {
            if (__Bridge_onRewardedVideoAdLoadFail(placementId, code, message)) return;
            S._onRewardedVideoAvailabilityChangedEvent?.Invoke(false);
        }

        public void onRewardedVideoAdPlayStart(string placementId, AdCallbackInfo callbackInfo) { if (__Bridge_onRewardedVideoAdPlayStart(placementId, callbackInfo)) return; S._onRewardedVideoAdStartedEvent?.Invoke(); }

        public void onRewardedVideoAdPlayEnd(string placementId, AdCallbackInfo callbackInfo) { if (__Bridge_onRewardedVideoAdPlayEnd(placementId, callbackInfo)) return; S._onRewardedVideoAdEndedEvent?.Invoke(); }

        public void onRewardedVideoAdPlayFail(string placementId, string code, string message)
        {
            if (__Bridge_onRewardedVideoAdPlayFail(placementId, code, message)) return;
            var handlers = S._onRewardedVideoAdShowFailedEvent;
            handlers?.Invoke(new Error(code, message));
        }

        public void onRewardedVideoAdPlayClosed(string placementId, bool isReward, AdCallbackInfo callbackInfo) { if (__Bridge_onRewardedVideoAdPlayClosed(placementId, isReward, callbackInfo)) return; S._onRewardedVideoAdClosedEvent?.Invoke(); }

        public void onRewardedVideoAdPlayClicked(string placementId, AdCallbackInfo callbackInfo)
        {
            if (__Bridge_onRewardedVideoAdPlayClicked(placementId, callbackInfo)) return;
            var handlers = S._onRewardedVideoAdClickedEvent;
            handlers?.Invoke(new Placement(placementId, "", 1));
        }

        public void onReward(string placementId, AdCallbackInfo callbackInfo)
        {
            if (__Bridge_onReward(placementId, callbackInfo)) return;
            var handlers = S._onRewardedVideoAdRewardedEvent;
            handlers?.Invoke(new Placement(placementId, "", 1));
        }
    }
}
