using System.Collections;
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Net.Api;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Notification;

namespace Velmor.Main;

/// <summary>
/// The main game screen: the farm with its HUD, overlay panels, popups and tutorial overlay.
/// When it wakes (after the game initialiser) it wires the request layer's error and data-update
/// hooks, creates the farm, binds the interface events, fills the back-key chain and withdraws
/// pending local notifications. Once the farm is ready it runs the tutorial or the start-up popup
/// chain; every frame, unless paused, it ticks the session services with one device time. Coming
/// back from the background more than <see cref="RESUME_TIMEOUT_SEC"/> later returns to the title.
/// Everything else reaches the farm interface, popup routing, fly-in layer, HUD and tutorial
/// overlay through its static accessors.
/// </summary>
public partial class MainScene : BaseScene<MainScene>
{
    /// <summary>Seconds in the background after which a return goes back to the title scene.</summary>
    public const float RESUME_TIMEOUT_SEC = 7200f;

    public Template farmManagerPrefab;
    public MainUi mainUi;
    public FarmUi farmUi;
    public MoveIconLayer moveIconLayer;
    public MainPopupManager mainPopupManager;
    public RectTransform safeArea;
    public TutorialLayer tutorialLayer;

    /// <summary>The camera of the interface; set when the scene initialises.</summary>
    public static Camera UiCamera { get; set; }

    /// <summary>Start-up popups registered by other components, run in ascending priority by the start-up chain.</summary>
    readonly SortedDictionary<int, IEnumerator> startupCoroutineList = new();

    /// <summary>While true the per-frame service tick does nothing: from construction until the farm is ready.</summary>
    bool paused = true;

    /// <summary>Real time since start-up up to which a return from the background is still in time.</summary>
    float timeoutTimeSinceStartUp = float.MaxValue;

    ServerResourceUpdatedHandler resourceUpdatedHandler;
    MainFarm farm;
    bool initialized;

    /// <summary>The services ticked every frame, in this order, all with the same device time.</summary>
    internal (string name, Action<long> tick)[] serviceTicks = ServiceTickOrder();

    public bool IsPaused => paused;

    /// <summary>The scene's farm (the player farm and a visited one); none before <see cref="Init"/>.</summary>
    internal MainFarm Farm => farm;

    // ------------------------------------------------------------------ accessors

    /// <summary>The HUD; the main scene must exist.</summary>
    public static MainUi GetMainUi() => Required().mainUi;

    /// <summary>The farm overlay panel host; the main scene must exist.</summary>
    public static FarmUi GetFarmUi() => Required().farmUi;

    /// <summary>The fly-in layer, or none outside the main scene.</summary>
    public static MoveIconLayer GetMoveIconLayer() => Instance ? Instance.moveIconLayer : null;

    /// <summary>The popup routing, or none outside the main scene.</summary>
    public static MainPopupManager GetMainPopupManager() => Instance ? Instance.mainPopupManager : null;

    /// <summary>The tutorial overlay, or none outside the main scene.</summary>
    public static TutorialLayer GetTutorialLayer() => Instance ? Instance.tutorialLayer : null;

    /// <summary>The four world corners of the safe area (bottom-left first).</summary>
    public static Vector3[] GetSafeAreaCorners()
    {
        var area = Required().safeArea;
        var laidOut = area ? area.GetComponent<Velmor.Ui.UiSafeArea>() : null;
        if (laidOut && laidOut.IsLaidOut) return laidOut.CurrentCorners();
        var corners = new Vector3[4];
        if (area) area.GetWorldCorners(corners);
        return corners;
    }

    // the corners of the loaded main scene's safe area, else of any laid-out safe-area panel
    static Vector3[] SceneSafeAreaCorners() => Instance ? GetSafeAreaCorners() : Velmor.Ui.UiUtil.DefaultSafeAreaCorners();

    /// <summary>
    /// Registers a start-up popup under a priority; a second routine for a priority already
    /// registered is refused with an <see cref="ArgumentException"/>.
    /// </summary>
    public static void AddStartupCoroutine(int priority, IEnumerator routine) =>
        Required().startupCoroutineList.Add(priority, routine);

    static MainScene Required() => Instance ?? throw new InvalidOperationException("No main scene is loaded");

    // ------------------------------------------------------------------ set-up

    protected override void Init()
    {
        Log.Info("MainScene Init");
        FrameLog.Mark("main scene init start");
        initialized = true;
        resourceUpdatedHandler = mainPopupManager.GetComponent<ServerResourceUpdatedHandler>();

        var network = NetworkManager.EnsureInstance();
        network.OnBatchError = OnNetworkError;
        ApiHandler.Init(network, OnNetworkError, resourceUpdatedHandler.OnServerResourceUpdated);

        farm = MainFarm.Create(farmManagerPrefab, OnFarmInitialized);

        // balloons beside a control are kept inside this scene's safe area
        Velmor.Ui.UiUtil.SafeAreaCorners = SceneSafeAreaCorners;

        var camera = Camera.main;
        UiCamera = camera;
        if (camera) camera.orthographicSize = ScreenUtil.HEIGHT / 2;

        mainPopupManager.StartPlacingDeco = farm.PlacingDeco;
        var popups = mainPopupManager.popupManager;
        popups.OnPopupShown += OnPopupShown;
        popups.OnAllHidden += OnAllPopupsHidden;
        // a system message leaves the farm characters where they are
        WaitForPrintMessage.SetCharacterPopupHiding = on => Velmor.Main.Farm.FarmManager.GetFarm()?.CharacterMgr?.SetPopupEventHideEnabled(on);
        farmUi.ModeChanged += mainUi.FarmUiModeChanged;

        var backKeys = GetComponent<BackKeyHandlers>() ?? ondraObject.AddComponent<BackKeyHandlers>();
        backKeys.AddHandler(() =>
        {
            if (!TutorialService.IsProcessing) BlockLayer.LoadTitleScene();
            return true;
        });
        backKeys.AddHandler(farm.FarmReset);
        backKeys.AddHandler(farmUi.OnBackKeyDown);
        backKeys.AddHandler(popups.OnBackKeyDown);
        backKeys.AddHandler(BlockLayer.OnBackKeyDown);
        // while a tutorial step runs the back key closes nothing the step points into (and cancels no
        // placement it asks to confirm); a popup it does not point into (the level-up) takes it as always
        backKeys.AddHandler(() => tutorialLayer && tutorialLayer.TakesBackKey());

        NotificationManager.ClearAllNotifications();
        FrameLog.Mark("main scene init end");
    }

    void OnPopupShown(UiPopupBase popup)
    {
        if (farm == null || !farm.Exists || farm.IsFriendFarm) return;
        if (!popup.preventResetFarm) farm.FarmReset();
        mainUi.PopupVisibleChanged(true);
    }

    void OnAllPopupsHidden()
    {
        if (farm != null && farm.IsFriendFarm) return;
        mainUi.PopupVisibleChanged(false);
    }

    void OnFarmInitialized()
    {
        Log.Info("FarmManager OnInitialized");
        // the way in from the title is over: collections run again
        CollectionHold.End();
        BlockLayer.HideProgressBlocker();
        CoroutineHandler.StartStaticCoroutine(MainPopupManager.WarmProductionPopups());
        if (TutorialService.IsProcessing)
        {
            TutorialService.OnFinished += ShowPopup;
            CoroutineHandler.StartStaticCoroutine(DoTutorial());
        }
        else
        {
            CoroutineHandler.StartStaticCoroutine(FarmFraming.FrameOnOpening());
            ShowPopup();
        }
        paused = false;
    }

    IEnumerator DoTutorial()
    {
        yield return TutorialService.Start();
        BlockLayer.ActiveBlocker();
        yield return TutorialService.Finish(NetworkManager.EnsureInstance(),
            error => mainPopupManager.ShowNetworkError(error), CreateDownloadHandler);
        BlockLayer.HideBlocker();
        BlockLayer.HideProgressBlocker();
    }

    /// <summary>The reporter of the tutorial's closing asset download, bound to the scene's popups.</summary>
    public Velmor.Ui.DownloadHandler CreateDownloadHandler() => new TutorialDownloadHandler(mainPopupManager.popupManager);

    // ------------------------------------------------------------------ frame, pause, end

    protected override void Update()
    {
        if (paused) return;
        long now = DateTimeUtil.DeviceUnixTime;
        foreach (var (_, tick) in serviceTicks) tick(now);
    }

    protected override void OnApplicationPause(bool pause)
    {
        base.OnApplicationPause(pause);
        if (!GameInitializer.IsInitialize) return;
        Log.Info("MainScene OnApplicationPause pause: " + (pause ? "True" : "False"));
        if (TutorialService.IsProcessing) return;
        if (pause)
        {
            NotificationManager.ScheduleAllNotifications();
            timeoutTimeSinceStartUp = Time.realtimeSinceStartup + RESUME_TIMEOUT_SEC;
            Log.Info(string.Format("Pause: timeoutTimeSinceStartUp {0}", timeoutTimeSinceStartUp));
            paused = true;
            return;
        }
        float now = Time.realtimeSinceStartup;
        Log.Info(string.Format("Resume: timeoutTimeSinceStartUp {0} {1}", now, timeoutTimeSinceStartUp));
        if (now > timeoutTimeSinceStartUp)
        {
            Log.Info("Go back title because of TIMEOUT!");
            BlockLayer.LoadTitleScene();
            paused = true;
            return;
        }
        NotificationManager.ClearAllNotifications();
        paused = false;
    }

    protected override void OnDestroy()
    {
        Log.Info("MainScene OnDestroy");
        base.OnDestroy();
        CollectionHold.End();
        if (!GameInitializer.IsInitialize || !initialized) return;
        if (!paused && !TutorialService.IsProcessing) NotificationManager.ScheduleAllNotifications();
        WebImageTextureManager.Clear();
        TutorialService.OnFinished -= ShowPopup;
        WaitForPrintMessage.SetCharacterPopupHiding = null;
        if (UiCamera == Camera.main) UiCamera = null;
        if (initialized) Velmor.Ui.UiUtil.SafeAreaCorners = Velmor.Ui.UiUtil.DefaultSafeAreaCorners;
    }

    /// <summary>The common error hook of the request layer: flying icons go and the network-error dialog opens.</summary>
    public void OnNetworkError(ApiResponseError error)
    {
        if (moveIconLayer) moveIconLayer.DestroyAllMoveIcon();
        if (mainPopupManager) mainPopupManager.ShowNetworkError(error);
    }
}
