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
public partial class TvRewardViewManager : OndraBehaviour
{
    public const string ObjectName = "TvRewardViewManager";

    sealed partial class State
    {
        public TvRewardViewManager instance;
        public TvRewardView_Base view;
        public Action loaded, closed, started, ended, rewarded, showFailed;
    }

    static State S { get { if (__Bridge_get_S(out var __r)) return __r; return PerWorld<State>.Current; } }

    /// <summary>The manager, made with its scene object on first use.</summary>
    public static TvRewardViewManager Instance
    {
        get
        {
            if (__Bridge_get_Instance(out var __r)) return __r;
            var s = S;
            if (s.instance) return s.instance;
            var go = new OndraObject(ObjectName);
            DontDestroyOnLoad(go);
            s.instance = go.AddComponent<TvRewardViewManager>();
            return s.instance;
        }
    }

    /// <summary>The current view (none before <see cref="Initialize"/>).</summary>
    public static TvRewardView_Base CurrentView { get { if (__Bridge_get_CurrentView(out var __r)) return __r; return S.view; } }

    /// <summary>True when the current view plays videos off a phone (the desktop's video stand-in).</summary>
    public static bool HasVideoView { get { if (__Bridge_get_HasVideoView(out var __r)) return __r; return S.view is { playsOffPhone: true }; } }

    /// <summary>
    /// Sets up the view (called by the title scene on every visit): on the first visit the SDK is
    /// initialised, an adapter made and the listener set; every visit loads a video. Later visits
    /// keep the one view and adapter, so a player who returns to the title does not pile up
    /// adapters that each load and report.
    /// </summary>
    public void Initialize()
    {
        if (__Bridge_Initialize()) return;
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

    public void loadAd(string sceneId) { if (__Bridge_loadAd(sceneId)) return; S.view?.loadAd(sceneId); }
    public void showAd(string sceneId) { if (__Bridge_showAd(sceneId)) return; S.view?.showAd(sceneId); }
    public void setListener() { if (__Bridge_setListener()) return; S.view?.setListener(); }
    public bool isReady() { if (__Bridge_isReady(out var __r)) return __r; return S.view != null && S.view.isReady(); }

    // events: one copy of a handler each; lists are replaced whole, so a raise calls exactly the
    // handlers subscribed when it began, also when one of them unsubscribes
    static void Add(ref Action list, Action handler)
    {
        if (__Bridge_Add(ref list, handler)) return;
        if (handler == null || (list != null && list.GetInvocationList().Contains(handler))) return;
        list += handler;
    }

    static void Remove(ref Action list, Action handler) { if (__Bridge_Remove(ref list, handler)) return; list -= handler; }

    public static event Action onRewardedVideoAdLoadedEvent { add { if (__Bridge_add_onRewardedVideoAdLoadedEvent(value)) return; Add(ref S.loaded, value); } remove { if (__Bridge_remove_onRewardedVideoAdLoadedEvent(value)) return; Remove(ref S.loaded, value); } }
    public static event Action onRewardedVideoAdClosedEvent { add { if (__Bridge_add_onRewardedVideoAdClosedEvent(value)) return; Add(ref S.closed, value); } remove { if (__Bridge_remove_onRewardedVideoAdClosedEvent(value)) return; Remove(ref S.closed, value); } }
    public static event Action onRewardedVideoAdStartedEvent { add { if (__Bridge_add_onRewardedVideoAdStartedEvent(value)) return; Add(ref S.started, value); } remove { if (__Bridge_remove_onRewardedVideoAdStartedEvent(value)) return; Remove(ref S.started, value); } }
    public static event Action onRewardedVideoAdEndedEvent { add { if (__Bridge_add_onRewardedVideoAdEndedEvent(value)) return; Add(ref S.ended, value); } remove { if (__Bridge_remove_onRewardedVideoAdEndedEvent(value)) return; Remove(ref S.ended, value); } }
    public static event Action onRewardedVideoAdRewardedEvent { add { if (__Bridge_add_onRewardedVideoAdRewardedEvent(value)) return; Add(ref S.rewarded, value); } remove { if (__Bridge_remove_onRewardedVideoAdRewardedEvent(value)) return; Remove(ref S.rewarded, value); } }
    public static event Action onRewardedVideoAdShowFailedEvent { add { if (__Bridge_add_onRewardedVideoAdShowFailedEvent(value)) return; Add(ref S.showFailed, value); } remove { if (__Bridge_remove_onRewardedVideoAdShowFailedEvent(value)) return; Remove(ref S.showFailed, value); } }

    // callbacks of the views
    public void onRewardedVideoAdLoaded(string placementId) { if (__Bridge_onRewardedVideoAdLoaded(placementId)) return; S.loaded?.Invoke(); }
    public void onRewardedVideoAdPlayClosed(string placementId, bool isReward, AdInfo callbackInfo) { if (__Bridge_onRewardedVideoAdPlayClosed(placementId, isReward, callbackInfo)) return; S.closed?.Invoke(); }
    public void onRewardedVideoAdPlayFail(string placementId, string code, string message) { if (__Bridge_onRewardedVideoAdPlayFail(placementId, code, message)) return; S.showFailed?.Invoke(); }
    public void onReward(bool isReward) { if (__Bridge_onReward(isReward)) return; S.rewarded?.Invoke(); }
    public void onRewardedVideoAdLoadFail(string placementId, string code, string message) { if (__Bridge_onRewardedVideoAdLoadFail(placementId, code, message)) return; }
    public void onRewardedVideoAdPlayStart(string placementId, AdInfo callbackInfo) { if (__Bridge_onRewardedVideoAdPlayStart(placementId, callbackInfo)) return; }
    public void onRewardedVideoAdPlayEnd(string placementId, AdInfo callbackInfo) { if (__Bridge_onRewardedVideoAdPlayEnd(placementId, callbackInfo)) return; }
    public void onRewardedVideoAdPlayClicked(string placementId, AdInfo callbackInfo) { if (__Bridge_onRewardedVideoAdPlayClicked(placementId, callbackInfo)) return; }
}

/// <summary>The view interface of the bridge: one per platform.</summary>
public partial class TvRewardView_Base : OndraBehaviour
{
    /// <summary>The view plays videos where the platform is not a phone (the desktop stand-in's adapter).</summary>
    internal virtual bool playsOffPhone { get { if (__Bridge_get_playsOffPhone(out var __r)) return __r; return false; } }

    public virtual void init() { if (__Bridge_init()) return; }
    public virtual void createRewardView(string placementId) { if (__Bridge_createRewardView(placementId)) return; }
    public virtual void loadAd(string placementId) { if (__Bridge_loadAd(placementId)) return; }
    public virtual void showAd(string sceneId) { if (__Bridge_showAd(sceneId)) return; }
    public virtual bool isReady() { if (__Bridge_isReady(out var __r)) return __r; return false; }
    public virtual void setListener() { if (__Bridge_setListener()) return; }

    /// <summary>Reports reach the current view only: older views on the same object stay silent.</summary>
    protected bool IsCurrent { get { if (__Bridge_get_IsCurrent(out var __r)) return __r; return ReferenceEquals(TvRewardViewManager.CurrentView, this); } }

    protected static TvRewardViewManager Manager { get { if (__Bridge_get_Manager(out var __r)) return __r; return TvRewardViewManager.Instance; } }
}

/// <summary>
/// The Android view over the Java adapter "com.example.trelvohelper.RewardVideoAdapter"; the
/// adapter reports back through engine messages to the object "TvRewardViewManager".
/// </summary>
public partial class TvRewardView_Android : TvRewardView_Base
{
    public const string SdkClass = "com.kelt.fenwold.ad.api.bean.Trelvo";
    public const string AdapterClass = "com.example.trelvohelper.RewardVideoAdapter";

    JavaObject trelvoClass;

    // only the desktop's adapter answers this; a phone's has no such method
    internal override bool playsOffPhone
    {
        get
        {
            if (__Bridge_get_playsOffPhone(out var __r)) return __r;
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
        if (__Bridge_init()) return;
        using var activity = JavaInterop.GetCurrentActivity();
        using var sdk = new JavaClass(SdkClass);
        sdk.CallStatic("init", activity.GetRawObject());
    }

    public override void createRewardView(string placementId)
    {
        if (__Bridge_createRewardView(placementId)) return;
        if (trelvoClass != null) return;
        using var activity = JavaInterop.GetCurrentActivity();
        trelvoClass = JavaInterop.NewObject(AdapterClass, activity.GetRawObject(), "ad_01");
    }

    public override void loadAd(string placementId) { if (__Bridge_loadAd(placementId)) return; trelvoClass?.Call("loadAd"); }

    public override bool isReady() { if (__Bridge_isReady(out var __r)) return __r; return trelvoClass != null && trelvoClass.Call<bool>("isReady"); }

    public override void setListener() { if (__Bridge_setListener()) return; trelvoClass?.Call("setListenerByOndra"); }

    public override void showAd(string sceneId)
    {
        if (__Bridge_showAd(sceneId)) return;
        trelvoClass?.Call("showAd", sceneId);
        Log.Info("---showAd" + sceneId);
    }

    // reports of the adapter, one text each
    public void onAdLoaded(string param)
    {
        if (__Bridge_onAdLoaded(param)) return;
        if (IsCurrent) Manager.onRewardedVideoAdLoaded(param);
    }

    public void onAdLoadFailed(string paramAdError)
    {
        if (__Bridge_onAdLoadFailed(paramAdError)) return;
        if (IsCurrent) Manager.onRewardedVideoAdLoadFail(paramAdError, null, null);
    }

    public void onAdPlayStart(string paramAdInfo)
    {
        if (__Bridge_onAdPlayStart(paramAdInfo)) return;
        if (IsCurrent) Manager.onRewardedVideoAdPlayStart(paramAdInfo, new AdInfo());
    }

    public void onAdPlayFailed(string paramAdInfo, string paramAdError)
    {
        if (__Bridge_onAdPlayFailed_1(paramAdInfo, paramAdError)) return;
        if (IsCurrent) Manager.onRewardedVideoAdPlayFail(paramAdInfo, null, null);
    }

    /// <summary>The play-failed report as one message: the placement, then "|" and the error when there is one.</summary>
    public void onAdPlayFailed(string message)
    {
        if (__Bridge_onAdPlayFailed_0(message)) return;
        var parts = (message ?? "").Split('|', 2);
        onAdPlayFailed(parts[0], parts.Length > 1 ? parts[1] : null);
    }

    public void onAdReward(string paramAdInfo)
    {
        if (__Bridge_onAdReward(paramAdInfo)) return;
        if (IsCurrent) Manager.onReward(true);
    }

    public void onAdClose(string paramAdInfo)
    {
        if (__Bridge_onAdClose(paramAdInfo)) return;
        if (IsCurrent) Manager.onRewardedVideoAdPlayClosed(paramAdInfo, false, new AdInfo());
    }

    public void onAdClicked(string paramAdInfo) { if (__Bridge_onAdClicked(paramAdInfo)) return; }

    public void onAdPlayEnd(string paramAdInfo) { if (__Bridge_onAdPlayEnd(paramAdInfo)) return; }
}

/// <summary>The iOS view: inert; nothing in the game makes it.</summary>
public partial class TvRewardView_iOS : TvRewardView_Base
{
    string _mPlacementId = "a3d7f5e9c1b820";

    public override void init() { if (__Bridge_init()) return; }
    public override void loadAd(string placementId) { if (__Bridge_loadAd(placementId)) return; }
    public override void showAd(string sceneId) { if (__Bridge_showAd(sceneId)) return; }
    public override bool isReady() { if (__Bridge_isReady(out var __r)) return __r; return false; }

    public void RewardedVideoAdLoaded(string placementId)
    {
        if (__Bridge_RewardedVideoAdLoaded(placementId)) return;
        Log.Info("+++placementId =" + placementId);
        Manager.onRewardedVideoAdLoaded(placementId);
    }

    public void RewardedVideoAdLoadFail(string placementId) { if (__Bridge_RewardedVideoAdLoadFail(placementId)) return; Manager.onRewardedVideoAdLoadFail(placementId, null, null); }
    public void RewardedVideoAdPlayStart(string placementId) { if (__Bridge_RewardedVideoAdPlayStart(placementId)) return; Manager.onRewardedVideoAdPlayStart(placementId, new AdInfo()); }
    public void RewardedVideoAdPlayFail(string placementId) { if (__Bridge_RewardedVideoAdPlayFail(placementId)) return; Manager.onRewardedVideoAdPlayFail(placementId, null, null); }
    public void RewardedVideoAdPlayClosed(string result) { if (__Bridge_RewardedVideoAdPlayClosed(result)) return; Manager.onRewardedVideoAdPlayClosed(result, false, new AdInfo()); }
    public void RewardedVideoAdRewardSuccess(string result) { if (__Bridge_RewardedVideoAdRewardSuccess(result)) return; Manager.onReward(true); }
}

/// <summary>What accompanies some ad callbacks (the bridge passes empty ones).</summary>
public partial class AdInfo
{
    public string placementId;
    public string adSourceId;
    public string rewardName;
    public int rewardNumber;
    public string sceneId;
    public string adPlatform;
    public string test = "";

    public AdInfo() { __Bridge_ctor_0(); }

    public AdInfo(string code) { __Bridge_ctor_1(code); }

    public AdInfo(string placementId, string adSourceId, string adPlatform)
    {
        this.placementId = placementId;
        this.adSourceId = adSourceId;
        this.adPlatform = adPlatform;
        __Bridge_ctor_2(placementId, adSourceId, adPlatform);
    }

    public AdInfo(string placementId, string adSourceId, string adPlatform, string rewardName, int rewardNumber, string sceneId)
        : this(placementId, adSourceId, adPlatform)
    {
        this.rewardName = rewardName;
        this.rewardNumber = rewardNumber;
        this.sceneId = sceneId;
        __Bridge_ctor_3(placementId, adSourceId, adPlatform, rewardName, rewardNumber, sceneId);
    }

    public string getPlacementId() { if (__Bridge_getPlacementId(out var __r)) return __r; return placementId; }
    public string getAdSourceId() { if (__Bridge_getAdSourceId(out var __r)) return __r; return adSourceId; }
    public string getRewardName() { if (__Bridge_getRewardName(out var __r)) return __r; return rewardName; }
    public int getRewardNumber() { if (__Bridge_getRewardNumber(out var __r)) return __r; return rewardNumber; }
    public string getSceneId() { if (__Bridge_getSceneId(out var __r)) return __r; return sceneId; }
}
