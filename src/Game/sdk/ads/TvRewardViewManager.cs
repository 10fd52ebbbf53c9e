using Velmor.Engine;
using Velmor.Platform;
using Velmor.Util.Ad;

/// <summary>
/// The rewarded-video bridge: the one door to the publisher's video SDK. It owns the platform
/// view that talks to the SDK (the newest view made by <see cref="Initialize"/>), forwards load,
/// show and readiness to it, and turns the SDK's reports into six parameterless events the game's
/// waits subscribe to. Lives on the scene object "TvRewardViewManager", kept across scene loads;
/// its state is kept per engine world.
/// </summary>
public class TvRewardViewManager : OndraBehaviour
{
    public const string ObjectName = "TvRewardViewManager";

    sealed class State
    {
        public TvRewardViewManager instance;
        public TvRewardView_Base view;
        public Action loaded, closed, started, ended, rewarded, showFailed;
    }

    static State S => PerWorld<State>.Current;

    /// <summary>The manager, made with its scene object on first use.</summary>
    public static TvRewardViewManager Instance
    {
        get
        {
            var s = S;
            if (s.instance) return s.instance;
            var go = new OndraObject(ObjectName);
            DontDestroyOnLoad(go);
            s.instance = go.AddComponent<TvRewardViewManager>();
            return s.instance;
        }
    }

    /// <summary>The current view (none before <see cref="Initialize"/>).</summary>
    public static TvRewardView_Base CurrentView => S.view;

    /// <summary>True when the current view plays videos off a phone (the desktop's video stand-in).</summary>
    public static bool HasVideoView => S.view is { playsOffPhone: true };

    /// <summary>
    /// Sets up the view (called by the title scene on every visit): on the first visit the SDK is
    /// initialised, an adapter made and the listener set; every visit loads a video. Later visits
    /// keep the one view and adapter, so a player who returns to the title does not pile up
    /// adapters that each load and report.
    /// </summary>
    public void Initialize()
    {
        var s = S;
        if (!s.instance) return;
        var view = s.view;
        if (!view)
        {
            view = ondraObject.AddComponent<TvRewardView_Android>();
            s.view = view;
            view.init();
            view.createRewardView("");
            view.setListener();
        }
        view.loadAd(AdUtil.PlacementOf(AdUtil.Type.OFFERWALL));
    }

    public void loadAd(string sceneId) => S.view?.loadAd(sceneId);
    public void showAd(string sceneId) => S.view?.showAd(sceneId);
    public void setListener() => S.view?.setListener();
    public bool isReady() => S.view != null && S.view.isReady();

    // events: one copy of a handler each; lists are replaced whole, so a raise calls exactly the
    // handlers subscribed when it began, also when one of them unsubscribes
    static void Add(ref Action list, Action handler)
    {
        if (handler == null || (list != null && list.GetInvocationList().Contains(handler))) return;
        list += handler;
    }

    static void Remove(ref Action list, Action handler) => list -= handler;

    public static event Action onRewardedVideoAdLoadedEvent { add => Add(ref S.loaded, value); remove => Remove(ref S.loaded, value); }
    public static event Action onRewardedVideoAdClosedEvent { add => Add(ref S.closed, value); remove => Remove(ref S.closed, value); }
    public static event Action onRewardedVideoAdStartedEvent { add => Add(ref S.started, value); remove => Remove(ref S.started, value); }
    public static event Action onRewardedVideoAdEndedEvent { add => Add(ref S.ended, value); remove => Remove(ref S.ended, value); }
    public static event Action onRewardedVideoAdRewardedEvent { add => Add(ref S.rewarded, value); remove => Remove(ref S.rewarded, value); }
    public static event Action onRewardedVideoAdShowFailedEvent { add => Add(ref S.showFailed, value); remove => Remove(ref S.showFailed, value); }

    // callbacks of the views
    public void onRewardedVideoAdLoaded(string placementId) => S.loaded?.Invoke();
    public void onRewardedVideoAdPlayClosed(string placementId, bool isReward, AdInfo callbackInfo) => S.closed?.Invoke();
    public void onRewardedVideoAdPlayFail(string placementId, string code, string message) => S.showFailed?.Invoke();
    public void onReward(bool isReward) => S.rewarded?.Invoke();
    public void onRewardedVideoAdLoadFail(string placementId, string code, string message) { }
    public void onRewardedVideoAdPlayStart(string placementId, AdInfo callbackInfo) { }
    public void onRewardedVideoAdPlayEnd(string placementId, AdInfo callbackInfo) { }
    public void onRewardedVideoAdPlayClicked(string placementId, AdInfo callbackInfo) { }
}

/// <summary>The view interface of the bridge: one per platform.</summary>
public class TvRewardView_Base : OndraBehaviour
{
    /// <summary>The view plays videos where the platform is not a phone (the desktop stand-in's adapter).</summary>
    internal virtual bool playsOffPhone => false;

    public virtual void init() { }
    public virtual void createRewardView(string placementId) { }
    public virtual void loadAd(string placementId) { }
    public virtual void showAd(string sceneId) { }
    public virtual bool isReady() => false;
    public virtual void setListener() { }

    /// <summary>Reports reach the current view only: older views on the same object stay silent.</summary>
    protected bool IsCurrent => ReferenceEquals(TvRewardViewManager.CurrentView, this);

    protected static TvRewardViewManager Manager => TvRewardViewManager.Instance;
}

/// <summary>
/// The Android view over the Java adapter "com.example.trelvohelper.RewardVideoAdapter"; the
/// adapter reports back through engine messages to the object "TvRewardViewManager".
/// </summary>
public class TvRewardView_Android : TvRewardView_Base
{
    public const string SdkClass = "com.kelt.fenwold.ad.api.bean.Trelvo";
    public const string AdapterClass = "com.example.trelvohelper.RewardVideoAdapter";

    JavaObject trelvoClass;

    // only the desktop's adapter answers this; a phone's has no such method
    internal override bool playsOffPhone
    {
        get
        {
            if (trelvoClass == null) return false;
            try
            {
                return trelvoClass.Call<bool>("playsOffPhone");
            }
            catch (JavaException)
            {
                return false;
            }
        }
    }

    public override void init()
    {
        using var activity = JavaInterop.GetCurrentActivity();
        using var sdk = new JavaClass(SdkClass);
        sdk.CallStatic("init", activity.GetRawObject());
    }

    public override void createRewardView(string placementId)
    {
        if (trelvoClass != null) return;
        using var activity = JavaInterop.GetCurrentActivity();
        trelvoClass = JavaInterop.NewObject(AdapterClass, activity.GetRawObject(), "ad_01");
    }

    public override void loadAd(string placementId) => trelvoClass?.Call("loadAd");

    public override bool isReady() => trelvoClass != null && trelvoClass.Call<bool>("isReady");

    public override void setListener() => trelvoClass?.Call("setListenerByOndra");

    public override void showAd(string sceneId)
    {
        trelvoClass?.Call("showAd", sceneId);
        Log.Info("---showAd" + sceneId);
    }

    // reports of the adapter, one text each
    public void onAdLoaded(string param)
    {
        if (IsCurrent) Manager.onRewardedVideoAdLoaded(param);
    }

    public void onAdLoadFailed(string paramAdError)
    {
        if (IsCurrent) Manager.onRewardedVideoAdLoadFail(paramAdError, null, null);
    }

    public void onAdPlayStart(string paramAdInfo)
    {
        if (IsCurrent) Manager.onRewardedVideoAdPlayStart(paramAdInfo, new AdInfo());
    }

    public void onAdPlayFailed(string paramAdInfo, string paramAdError)
    {
        if (IsCurrent) Manager.onRewardedVideoAdPlayFail(paramAdInfo, null, null);
    }

    /// <summary>The play-failed report as one message: the placement, then "|" and the error when there is one.</summary>
    public void onAdPlayFailed(string message)
    {
        var parts = (message ?? "").Split('|', 2);
        onAdPlayFailed(parts[0], parts.Length > 1 ? parts[1] : null);
    }

    public void onAdReward(string paramAdInfo)
    {
        if (IsCurrent) Manager.onReward(true);
    }

    public void onAdClose(string paramAdInfo)
    {
        if (IsCurrent) Manager.onRewardedVideoAdPlayClosed(paramAdInfo, false, new AdInfo());
    }

    public void onAdClicked(string paramAdInfo) { }

    public void onAdPlayEnd(string paramAdInfo) { }
}

/// <summary>The iOS view: inert; nothing in the game makes it.</summary>
public class TvRewardView_iOS : TvRewardView_Base
{
    public override void init() { }
    public override void loadAd(string placementId) { }
    public override void showAd(string sceneId) { }
    public override bool isReady() => false;

    public void RewardedVideoAdLoaded(string placementId)
    {
        Log.Info("+++placementId =" + placementId);
        Manager.onRewardedVideoAdLoaded(placementId);
    }

    public void RewardedVideoAdLoadFail(string placementId) => Manager.onRewardedVideoAdLoadFail(placementId, null, null);
    public void RewardedVideoAdPlayStart(string placementId) => Manager.onRewardedVideoAdPlayStart(placementId, new AdInfo());
    public void RewardedVideoAdPlayFail(string placementId) => Manager.onRewardedVideoAdPlayFail(placementId, null, null);
    public void RewardedVideoAdPlayClosed(string result) => Manager.onRewardedVideoAdPlayClosed(result, false, new AdInfo());
    public void RewardedVideoAdRewardSuccess(string result) => Manager.onReward(true);
}

/// <summary>What accompanies some ad callbacks (the bridge passes empty ones).</summary>
public class AdInfo
{
    public string placementId;
    public string adSourceId;
    public string rewardName;
    public int rewardNumber;
    public string sceneId;
    public string adPlatform;
    public string test = "";

    public AdInfo() { }

    public AdInfo(string code) { }

    public AdInfo(string placementId, string adSourceId, string adPlatform)
    {
        this.placementId = placementId;
        this.adSourceId = adSourceId;
        this.adPlatform = adPlatform;
    }

    public AdInfo(string placementId, string adSourceId, string adPlatform, string rewardName, int rewardNumber, string sceneId)
        : this(placementId, adSourceId, adPlatform)
    {
        this.rewardName = rewardName;
        this.rewardNumber = rewardNumber;
        this.sceneId = sceneId;
    }

    public string getPlacementId() => placementId;
    public string getAdSourceId() => adSourceId;
    public string getRewardName() => rewardName;
    public int getRewardNumber() => rewardNumber;
    public string getSceneId() => sceneId;
}
