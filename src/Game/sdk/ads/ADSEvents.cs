/*
 * Routes rewarded-video callbacks from the advertising SDK to any number of subscribers. A
 * callback enters RewardListener, which reads the matching delegate field from the current world's
 * State, wraps the arguments as an Error or a Placement where the event carries one, and invokes
 * it on the calling thread. The event accessors change the same fields through Add and Remove
 * under one shared lock, while raises read without it. Nothing is queued or replayed, so the
 * listener must be installed and the handler subscribed before the callback arrives.
 */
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
public static class ADSEvents
{
    /// <summary>An SDK error: its code and description.</summary>
    public sealed class Error
    {
        readonly int code;
        readonly string description;

        public Error(int errorCode, string errorDescription)
        {
            code = errorCode;
            description = errorDescription;
        }

        /// <summary>A code given as text: a decimal 32-bit integer (anything else reads as -1, "unavailable").</summary>
        public Error(string errorCode, string errorDescription)
            : this(int.TryParse(errorCode, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var c) ? c : -1, errorDescription)
        {
        }

        /// <summary>
        /// getErrorCode and getCode read the same field, so callers may use either.
        /// </summary>
        public int getErrorCode() => code;
        public int getCode() => code;
        public string getDescription() => description;
        /// <summary>
        /// Code 12 with the description "no fill" reads "12 : no fill"; the invariant culture keeps
        /// the number's form independent of the device's language.
        /// </summary>
        public override string ToString() => code.ToString(CultureInfo.InvariantCulture) + " : " + description;
    }

    /// <summary>A placement with its reward.</summary>
    public sealed class Placement
    {
        readonly string placementName;
        readonly string rewardName;
        readonly int rewardAmount;

        public Placement(string placementName, string rewardName, int rewardAmount)
        {
            this.placementName = placementName;
            this.rewardName = rewardName;
            this.rewardAmount = rewardAmount;
        }

        public string getPlacementName() => placementName;
        public string getRewardName() => rewardName;
        public int getRewardAmount() => rewardAmount;
        public override string ToString() => placementName + " : " + rewardName + " : " + rewardAmount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The subscriber lists of one world. A field is null until its first subscription and again
    /// once its last handler is removed, which is why raises go through ?.Invoke.
    /// </summary>
    sealed class State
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

    /// <summary>
    /// Looked up anew at each use, so a raise reaches the handlers of the world current at that
    /// moment and not those subscribed under another.
    /// </summary>
    static State S => PerWorld<State>.Current;

    /// <summary>
    /// One lock serves the lists of all worlds. It covers the read, combine and write in Add and
    /// Remove, where two threads could otherwise overwrite each other's change.
    /// </summary>
    static readonly object gate = new();

    // the SDK may call from its own thread: a list is swapped under the lock, raised from a snapshot
    static void Add<T>(ref T list, T handler) where T : Delegate
    {
        if (handler == null) return;
        lock (gate)
        {
            // Delegates compare by target and method, so subscribing obj.Handler twice leaves one
            // entry and a single -= takes it away. The same method on two objects counts as two
            // handlers.
            if (list != null && list.GetInvocationList().Contains(handler)) return;
            // Combine builds a new delegate and leaves the old one untouched, so a raise already
            // running elsewhere continues with its own list. With a null list the result is just
            // the handler.
            list = (T)Delegate.Combine(list, handler);
        }
    }

    static void Remove<T>(ref T list, T handler) where T : Delegate
    {
        // Remove also yields a new delegate, or null when the last handler goes. A handler that is
        // null or was not subscribed leaves the list as it was.
        lock (gate) list = (T)Delegate.Remove(list, handler);
    }

    /// <summary>
    /// The ref points into the State that was current when += or -= ran. Unsubscribe while the same
    /// world is current, or the handler stays in the earlier world's list. The accessors below
    /// follow the same pattern.
    /// </summary>
    public static event Action<Error> onRewardedVideoAdShowFailedEvent { add => Add(ref S._onRewardedVideoAdShowFailedEvent, value); remove => Remove(ref S._onRewardedVideoAdShowFailedEvent, value); }
    public static event Action onRewardedVideoAdLoadedEvent { add => Add(ref S._onRewardedVideoAdLoadedEvent, value); remove => Remove(ref S._onRewardedVideoAdLoadedEvent, value); }
    public static event Action onRewardedVideoAdClosedEvent { add => Add(ref S._onRewardedVideoAdClosedEvent, value); remove => Remove(ref S._onRewardedVideoAdClosedEvent, value); }
    public static event Action onRewardedVideoAdStartedEvent { add => Add(ref S._onRewardedVideoAdStartedEvent, value); remove => Remove(ref S._onRewardedVideoAdStartedEvent, value); }
    public static event Action onRewardedVideoAdEndedEvent { add => Add(ref S._onRewardedVideoAdEndedEvent, value); remove => Remove(ref S._onRewardedVideoAdEndedEvent, value); }
    public static event Action<Placement> onRewardedVideoAdRewardedEvent { add => Add(ref S._onRewardedVideoAdRewardedEvent, value); remove => Remove(ref S._onRewardedVideoAdRewardedEvent, value); }
    public static event Action<Placement> onRewardedVideoAdClickedEvent { add => Add(ref S._onRewardedVideoAdClickedEvent, value); remove => Remove(ref S._onRewardedVideoAdClickedEvent, value); }
    public static event Action<bool> onRewardedVideoAvailabilityChangedEvent { add => Add(ref S._onRewardedVideoAvailabilityChangedEvent, value); remove => Remove(ref S._onRewardedVideoAvailabilityChangedEvent, value); }
    public static event Action<string> onRewardedVideoAdLoadedDemandOnlyEvent { add => Add(ref S._onRewardedVideoAdLoadedDemandOnlyEvent, value); remove => Remove(ref S._onRewardedVideoAdLoadedDemandOnlyEvent, value); }
    public static event Action<string, Error> onRewardedVideoAdLoadFailedDemandOnlyEvent { add => Add(ref S._onRewardedVideoAdLoadFailedDemandOnlyEvent, value); remove => Remove(ref S._onRewardedVideoAdLoadFailedDemandOnlyEvent, value); }
    public static event Action<string> onRewardedVideoAdOpenedDemandOnlyEvent { add => Add(ref S._onRewardedVideoAdOpenedDemandOnlyEvent, value); remove => Remove(ref S._onRewardedVideoAdOpenedDemandOnlyEvent, value); }
    public static event Action<string> onRewardedVideoAdClosedDemandOnlyEvent { add => Add(ref S._onRewardedVideoAdClosedDemandOnlyEvent, value); remove => Remove(ref S._onRewardedVideoAdClosedDemandOnlyEvent, value); }
    public static event Action<string> onRewardedVideoAdRewardedDemandOnlyEvent { add => Add(ref S._onRewardedVideoAdRewardedDemandOnlyEvent, value); remove => Remove(ref S._onRewardedVideoAdRewardedDemandOnlyEvent, value); }
    public static event Action<string, Error> onRewardedVideoAdShowFailedDemandOnlyEvent { add => Add(ref S._onRewardedVideoAdShowFailedDemandOnlyEvent, value); remove => Remove(ref S._onRewardedVideoAdShowFailedDemandOnlyEvent, value); }
    public static event Action<string> onRewardedVideoAdClickedDemandOnlyEvent { add => Add(ref S._onRewardedVideoAdClickedDemandOnlyEvent, value); remove => Remove(ref S._onRewardedVideoAdClickedDemandOnlyEvent, value); }

    /// <summary>The SDK's rewarded-video listener that feeds the hub.</summary>
    public sealed class RewardListener : IAdRewardedVideoListener
    {
        public void onRewardedVideoAdLoaded(string placementId)
        {
            Log.Warning("ADSEvent onRewardedVideoAdLoaded");
            // Two events for one callback, in this order. The availability list is read after the
            // loaded handlers return, so a handler they add to it is called too; an exception from
            // a loaded handler keeps the second event from being raised.
            S._onRewardedVideoAdLoadedEvent?.Invoke();
            S._onRewardedVideoAvailabilityChangedEvent?.Invoke(true);
        }

        /// <summary>
        /// A failed load reaches the hub only as availability false; the SDK's code and message are
        /// not passed on.
        /// </summary>
        public void onRewardedVideoAdLoadFail(string placementId, string code, string message) =>
            S._onRewardedVideoAvailabilityChangedEvent?.Invoke(false);

        public void onRewardedVideoAdPlayStart(string placementId, AdCallbackInfo callbackInfo) => S._onRewardedVideoAdStartedEvent?.Invoke();

        public void onRewardedVideoAdPlayEnd(string placementId, AdCallbackInfo callbackInfo) => S._onRewardedVideoAdEndedEvent?.Invoke();

        public void onRewardedVideoAdPlayFail(string placementId, string code, string message)
        {
            var handlers = S._onRewardedVideoAdShowFailedEvent;
            // The Error is built only when there is a subscriber. A code of "12" arrives as 12,
            // while "E12" arrives as -1 with the message intact.
            handlers?.Invoke(new Error(code, message));
        }

        /// <summary>
        /// isReward is not forwarded; a subscriber that must know of a reward listens to
        /// onRewardedVideoAdRewardedEvent.
        /// </summary>
        public void onRewardedVideoAdPlayClosed(string placementId, bool isReward, AdCallbackInfo callbackInfo) => S._onRewardedVideoAdClosedEvent?.Invoke();

        public void onRewardedVideoAdPlayClicked(string placementId, AdCallbackInfo callbackInfo)
        {
            var handlers = S._onRewardedVideoAdClickedEvent;
            // The placement name is the SDK's placement id, not the ads id that callers give to
            // ADSManager, and the amount is 1 whatever callbackInfo holds.
            handlers?.Invoke(new Placement(placementId, "", 1));
        }

        public void onReward(string placementId, AdCallbackInfo callbackInfo)
        {
            var handlers = S._onRewardedVideoAdRewardedEvent;
            // Each reward callback gives an amount of 1, so a subscriber that pays out differently
            // must derive its amount from the placement id.
            handlers?.Invoke(new Placement(placementId, "", 1));
        }
    }
}
