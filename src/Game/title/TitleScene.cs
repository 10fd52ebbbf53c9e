using System.Collections;
using System.Globalization;
using Kestrin;
using Qz.tool;
using SoundManager = Velmor.Ui.SoundManager;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Net.Api;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Common;

/// <summary>
/// The title screen, the gate between start-up and play: refreshes the server addresses after a
/// retry, starts the publisher SDK, reads the maintenance file and arms a tap anywhere. A tap
/// without a publisher account opens its login; otherwise it refuses entry during maintenance
/// (unless the player is listed), logs in behind the progress gauge, downloads the bundles,
/// preloads the catalogue sprites and loads the main scene while the gauge runs to 100 %.
/// </summary>
public class TitleScene : OndraBehaviour
{
    public const string SceneName = "TitleScene";
    /// <summary>The version shown on the title, in the player's language ("title_version" with {0} = the version).</summary>
    public const string VersionNumber = "1.0.1";
    public const string VersionKey = "title_version";
    public const string MaintenanceFile = "/maintenance.txt";

    /// <summary>Receives the tap anywhere on the screen.</summary>
    public NonDraggingClickHandler newBackGroundClickHandler;

    /// <summary>The user id in blocks of digits; shown only when one is stored (with its caption, when there is one).</summary>
    public UiUserIdText userIdText;
    public OndraObject userIdCaption;

    public UiText versionText;

    public TitlePopupManager titlePopupManager;

    /// <summary>The title logo (the language's "title_logo" picture) and the name shown while it has none.</summary>
    public Image logoImage;
    public Label logoName;

    /// <summary>Players let in during maintenance.</summary>
    public readonly List<int> whiteList = new();

    /// <summary>True while the last maintenance fetch found maintenance.</summary>
    public bool maintenance;

    /// <summary>Run once per frame while set (the gauge during the main scene's load).</summary>
    public Action updateAction;

    /// <summary>True once the maintenance file has been read and the tap armed.</summary>
    public bool isTapArmed { get; private set; }

    Action tapAction;

    protected override void Awake()
    {
        if (!GameInitializer.IsInitialize) return;
        InitScene();
        ModelChangeService.OnChangeResult = ModelChanged;
    }

    void InitScene()
    {
        FitCamera();
        ScreenUtil.Changed += FitCamera;
        InitUserId();
        if (versionText) versionText.SetTextFromKey(VersionKey, VersionNumber);

        var backKeys = GetComponent<BackKeyHandlers>() ?? ondraObject.AddComponent<BackKeyHandlers>();
        backKeys.AddHandler(() =>
        {
            titlePopupManager.ShowConfirmExitPopup();
            return true;
        });
        backKeys.AddHandler(() => titlePopupManager.popupManager.OnBackKeyDown());
        // the title's menu buttons
        GetComponent<ButtonPopupList>()?.Init(titlePopupManager.popupManager);
        // development builds: the debug layer, whose menu takes the back key first while it is open
        var debug = DebugTemplates.Ensure();
        if (debug)
        {
            debug.SetPopupManager(titlePopupManager.popupManager);
            debug.SetBackKeyHandler(backKeys);
        }
        TvRewardViewManager.Instance.Initialize();
    }

    protected override void Start()
    {
        if (GameInitializer.reload)
        {
            UrlListManager.CurrentNew = UrlListManager.STAGING;
            var key = "api";
            if (ServerRedirect.Get("version") == UrlListManager.StageVersion)
            {
                LoginService.stateHide = true;
                key = "apiStage";
            }
            UrlListManager.CurrentNew.Api = ServerRedirect.Get(key);
            UrlListManager.CurrentNew.WebviewBaseUrl = ServerRedirect.Get("webview");
            GameInitializer.reload = false;
        }

        AssetBundleManager.InitInTitleScene();
        ShowLogo();
        var sound = SoundManager.Instance;
        if (sound) sound.PlayBGM(BgmType.MAIN);
        KSSDK_Mgr.InitSDK(null);

        if (ServerRedirect.GetStatus() != 0)
        {
            titlePopupManager.ShowReloadPopup();
            ArmTap(() =>
            {
                if (ServerRedirect.GetStatus() != 0) titlePopupManager.ShowReloadPopup();
            });
            return;
        }
        StartCoroutine(GetMaintenance());
        if (ChannelUrlInstance.Instance.androidUrl == null) ChannelUrlInstance.Instance.InitUrl();
        titlePopupManager.ShowKeptData();
    }

    void ShowLogo()
    {
        if (!logoImage) return;
        var sprites = SpriteManager.Instance;
        var sprite = sprites ? sprites.GetUiLangSprite("title_logo") : null;
        logoImage.sprite = sprite;
        logoImage.enabled = sprite != null;
        if (logoName) logoName.ondraObject.SetActive(sprite == null);
    }

    protected override void Update() => updateAction?.Invoke();

    protected override void OnDestroy()
    {
        ModelChangeService.OnChangeResult = null;
        ScreenUtil.Changed -= FitCamera;
        base.OnDestroy();
    }

    // the scene camera shows the logical screen's height; it follows a resized window
    void FitCamera()
    {
        var camera = Camera.main;
        if (camera && ScreenUtil.HEIGHT > 0) camera.orthographicSize = ScreenUtil.HEIGHT / 2;
    }

    void ArmTap(Action action)
    {
        if (tapAction == action) return;
        if (tapAction != null && newBackGroundClickHandler) newBackGroundClickHandler.OnClick -= tapAction;
        tapAction = action;
        isTapArmed = action == (Action)OnTap;
        if (newBackGroundClickHandler) newBackGroundClickHandler.OnClick += tapAction;
    }

    /// <summary>True while the last maintenance fetch failed: a tap offers the retry.</summary>
    public bool maintenanceFetchFailed { get; private set; }

    /// <summary>The tap, as the full-screen click handler delivers it (tests and tools may call it).</summary>
    public void Tap() => tapAction?.Invoke();

    /// <summary>The base address of the maintenance file: the settings' "server_url", else the packaged server configuration's.</summary>
    internal static string ServerUrl()
    {
        var url = ServerRedirect.Get("server_url");
        if (string.IsNullOrEmpty(url) && ServerRedirect.GetConfig() is { } config) config.TryGetValue("server_url", out url);
        return url;
    }

    IEnumerator GetMaintenance()
    {
        whiteList.Clear();
        maintenance = false;
        var url = ServerUrl() + MaintenanceFile;
        using var request = HttpRequest.Get(url);
        request.timeout = 30;
        yield return request.SendWebRequest();
        if (request.result == HttpResult.Success)
        {
            maintenanceFetchFailed = false;
            maintenance = ReadMaintenance(request.downloadHandler.text, whiteList);
            ArmTap(OnTap);
            yield break;
        }
        if (!string.IsNullOrEmpty(request.error)) Log.Error("GetUrl()  Error: " + request.error + " " + url);
        // without the file the game cannot be entered: say so and offer to fetch it again, now and on every tap
        maintenanceFetchFailed = true;
        ArmTap(ShowMaintenanceRetry);
        ShowMaintenanceRetry();
    }

    void ShowMaintenanceRetry()
    {
        if (titlePopupManager.popupManager.GetPopup<UiTextButtonPopup>() != null) return;
        titlePopupManager.ShowMaintenanceFetchFailed(() => StartCoroutine(GetMaintenance()));
    }

    /// <summary>
    /// Reads the maintenance file: a body beginning with "503" means maintenance, and then every
    /// comma-separated piece longer than 4 characters is a user id let in. A piece that is not a
    /// number is skipped with a warning.
    /// </summary>
    public static bool ReadMaintenance(string body, List<int> allowed)
    {
        if (body == null || !body.StartsWith("503", StringComparison.Ordinal)) return false;
        foreach (var piece in body.Replace("\n", "").Split(','))
        {
            if (piece.Length <= 4) continue;
            if (int.TryParse(piece.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) allowed.Add(id);
            else Log.Warning("maintenance.txt: not a user id: " + piece.Trim());
        }
        return true;
    }

    void OnTap()
    {
        if (entering) return;
        if (!KSSDK_Mgr.IsLogin())
        {
            StartCoroutine(LoginVySdk());
            return;
        }
        Enter();
    }

    // the tap's way into the game has begun (a second one in the same frames is not another)
    bool entering;

    void Enter()
    {
        entering = true;
        var sound = SoundManager.Instance;
        if (sound) sound.PlaySE(SeType.COMMON_OK);
        FrameLog.Mark("tap");
        StartCoroutine(EnterRoutine());
    }

    IEnumerator EnterRoutine()
    {
        yield return LoadMainScene();
        // still on the title (a failed login, maintenance, a bad server): the next tap tries again
        entering = false;
    }

    /// <summary>
    /// The publisher login a tap starts while no account is logged in. Once it succeeds (silently on the
    /// desktop, or after the publisher's own sheet), the tap goes on into the game: the player wanted to
    /// play and does not tap twice.
    /// </summary>
    IEnumerator LoginVySdk()
    {
        yield return new WaitForEndOfFrame();
        bool? result = null;
        KSSDK_Mgr.ShowLogin(success =>
        {
            if (success) KSSDK_Mgr.SetFloatWindowState(false);
            else Log.Info("TitleScene: the publisher login did not succeed");
            result = success;
        });
        while (result == null) yield return null;
        if (result == true && KSSDK_Mgr.IsLogin() && !entering) Enter();
    }

    IEnumerator LoadMainScene()
    {
        if (ServerRedirect.GetStatus() != 0)
        {
            titlePopupManager.ShowReloadPopup();
            yield break;
        }
        if (maintenance && !whiteList.Contains(LocalSaveDataService.userId))
        {
            titlePopupManager.ShowMainText();
            yield break;
        }
        var gauge = BlockLayer.ActiveProgressBlocker("loading_message");
        var loginService = new LoginService(NetworkManager.EnsureInstance(), new TitleLoginHandler(titlePopupManager, gauge));
        // while the chain pauses the farm's first pictures are read and the main scene is built: after
        // the chain only the catalogue's sprites and the farm itself are left. (Read during the calls,
        // the pictures held up the handling of their answers, so the calls took longer.)
        Coroutine warm = null;
        ScenePreparation main = null;
        yield return InitializeData(gauge, loginService, () =>
        {
            warm = StartCoroutine(WarmFarmPictures());
            main = SceneManager.PrepareScene(StartUp.MainSceneName);
            var code = StartCoroutine(WarmFarmCode());
            StartCoroutine(HoldCollections(warm, code, main));
        }, () =>
        {
            // the downloaded decorations' atlases, which the catalogue preload and the farm read,
            // decoded on workers while the chain's last frames run
            StartCoroutine(AssetBundleManager.WarmAtlases(AssetBundleManager.AssetBundleName.DECO, DecoAtlases));
        });
        if (!loginService.isSuccess)
        {
            CollectionHold.End();
            main?.Cancel();
            InitUserId();
            BlockLayer.HideProgressBlocker();
            yield break;
        }
        gauge.SetProgressPercent(90);
        yield return null;
        if (warm != null && !warm.isDone) yield return warm;
        if (main != null && !main.isDone) yield return main;
        yield return PreloadSprites(PreparedSprites(main) ?? SpriteManager.Instance);

        var load = SceneManager.LoadSceneAsync(StartUp.MainSceneName);
        const int start = 90;
        const int span = 100 - start;
        int last = 0;
        updateAction = () =>
        {
            int step = (int)(span * load.progress);
            if (step == last) return;
            gauge.SetProgressPercent(start + step);
            last = step;
        };
        FrameLog.Mark("scene load start");
        load.completed += _ =>
        {
            FrameLog.Mark("scene loaded");
            Log.Info("changeSceneOpe completed");
            gauge.AlmostFinish();
            updateAction = null;
        };
        yield return load;
    }

    /// <summary>The atlases of the internal bundle the farm draws in its first frames (and every character's, by prefix).</summary>
    internal static readonly string[] FarmAtlases =
    {
        "InternalDecoAtlas", "InternalDecoThumbAtlas", "CropAtlas", "ExpansionAtlas", "InternalProfileIconAtlas",
        "TileAtlas", "StationAtlas", "EffectAtlas",
    };

    internal static readonly string[] FarmAtlasPrefixes = { "Chara" };

    /// <summary>The atlases of the downloaded decoration bundle that the catalogue preload reads.</summary>
    internal static readonly string[] DecoAtlases = { "DecoAtlas", "DecoThumbAtlas" };

    static IEnumerator WarmFarmPictures()
    {
        FrameLog.Mark("warm start");
        yield return AssetBundleManager.WarmAtlases(AssetBundleManager.AssetBundleName.INTERNAL, FarmAtlases, FarmAtlasPrefixes);
        // the farm's grass picture, composed from the tile atlas just read, on a worker
        var ground = Velmor.Main.Farm.FarmGround.ComposeAhead();
        FrameLog.Mark("warm end");
        while (!ground.IsCompleted) yield return null;
        FrameLog.Mark("ground composed");
    }

    // once what runs beside the pause is done, the garbage is collected and collections wait until the
    // farm is ready (the main scene ends the hold)
    static IEnumerator HoldCollections(Coroutine warm, Coroutine code, ScenePreparation main)
    {
        if (warm != null && !warm.isDone) yield return warm;
        if (code != null && !code.isDone) yield return code;
        while (main != null && !main.isDone && !main.isCancelled) yield return null;
        if (CollectionHold.Begin()) FrameLog.Mark("collections held");
    }

    static IEnumerator WarmFarmCode()
    {
        FrameLog.Mark("code warm start");
        yield return CodeWarmer.Warm(FarmCode(), 0.005);
        FrameLog.Mark("code warm end");
    }

    // the code the main scene's first frames run (the farm, the scene and its HUD, the engine's
    // drawing) and the popups of the farm's buildings, compiled while the pause runs rather than in
    // the farm's first frames or at a building's first tap
    static IEnumerable<Type> FarmCode() =>
        CodeWarmer.TypesIn(typeof(TitleScene).Assembly, "Velmor.Main.Farm", "Velmor.Main", "Velmor.Popup.Production")
            .Concat(CodeWarmer.TypesIn(typeof(OndraObject).Assembly, "Velmor.Engine"))
            .Concat(CodeWarmer.TypesIn(typeof(TitleScene).Assembly, "Velmor.Common", "Velmor.Ui"));

    // the sprite manager of the main scene built ahead (asleep until the scene loads), if any
    static SpriteManager PreparedSprites(ScenePreparation main)
    {
        if (main == null || !main.isDone || main.isCancelled) return null;
        foreach (var root in main.scene.GetRootOndraObjects())
            if (root.GetComponent<SpriteManager>() is { } sprites) return sprites;
        return null;
    }

    /// <summary>
    /// Asks the sprite manager for every catalogue entry's recipe sprite, decoration sprite,
    /// thumbnail and crop sprite, time-sliced so that the gauge keeps moving.
    /// </summary>
    IEnumerator PreloadSprites(SpriteManager sprites)
    {
        var actions = new List<Action>();
        if (sprites)
        {
            foreach (var entry in DecoPopupService.GetSortedDecoList())
            {
                actions.Add(() =>
                {
                    sprites.GetRecipeSprite(entry.deco.recipeId, true);
                    sprites.GetDecoSprite(entry.deco.id, false, null);
                    sprites.GetDecoThumbSprite(entry.deco.id, true);
                    sprites.GetCropSprite(entry.deco.id, 0);
                });
            }
        }
        FrameLog.Mark("preload start");
        yield return CommonUtil.DoHeavyActions(actions, null);
        FrameLog.Mark("preload end");
    }

    /// <summary>
    /// The login chain: the login service's requests (0 to 60 %), the attribution calls, the
    /// bundle download and the last steps up to 89 %. <paramref name="gauge"/> may be none (the
    /// start-up login): no percentage is shown then, the waits still happen.
    /// </summary>
    public static IEnumerator InitializeData(GaugeProgressBlocker gauge, LoginService loginService) => InitializeData(gauge, loginService, null, null);

    /// <summary>
    /// The login chain, calling <paramref name="atPause"/> as its pause begins (work that can run
    /// beside the pause and the download) and <paramref name="afterDownload"/> once the bundles are in
    /// (work that can run beside the chain's last steps).
    /// </summary>
    public static IEnumerator InitializeData(GaugeProgressBlocker gauge, LoginService loginService, Action atPause, Action afterDownload)
    {
        void Gauge(int percent)
        {
            if (gauge) gauge.SetProgressPercent(percent);
        }

        FrameLog.Mark("calls start");
        yield return loginService.Start();
        FrameLog.Mark("calls end");
        Log.Info(string.Format("Login isSuccess: {0}", loginService.isSuccess));
        if (!loginService.isSuccess) yield break;
        Gauge(60);
        yield return null;
        Gauge(61);
        yield return null;
        AppsFlyerManager.SetUserId(LocalSaveDataService.userId);
        Gauge(62);
        yield return null;
        Gauge(63);
        yield return null;
        FrameLog.Mark("pause start");
        atPause?.Invoke();
        yield return new WaitForSeconds(2f);
        FrameLog.Mark("pause end");
        Gauge(64);
        yield return null;
        AppsFlyerManager.Init();
        yield return loginService.DownLoadAsset(80);
        FrameLog.Mark("download end");
        if (!loginService.isSuccess) yield break;
        afterDownload?.Invoke();
        if (gauge)
        {
            gauge.SetTextFromKey("loading_message");
            gauge.SetProgressPercent(85);
        }
        yield return null;
        Gauge(89);
        yield return null;
        AppsFlyerManager.SendLoginEvent();
        AppsFlyerManager.GenerateInviteLink();
    }

    /// <summary>Shows the stored user id, or hides the label when there is none.</summary>
    public void InitUserId()
    {
        if (!userIdText) return;
        int id = LocalSaveDataService.userId;
        userIdText.ondraObject.SetActive(id > 0);
        if (userIdCaption) userIdCaption.SetActive(id > 0);
        if (id > 0) userIdText.SetId(id);
    }

    /// <summary>A user id in blocks of three digits from the left ("100-001", "123-4").</summary>
    public static string UserIdFormat(int id) => UserIdBlocks.Format(id);

    /// <summary>The result of a device transfer made from the title menu.</summary>
    public void ModelChanged(bool success, ApiResponseError error)
    {
        titlePopupManager.ShowModelChangedMessage(success, error);
        if (success) InitUserId();
    }
}

/// <summary>The title's login reports: errors as the network-error dialog, progress on the gauge.</summary>
public class TitleLoginHandler : LoginHandler
{
    readonly TitlePopupManager titlePopupManager;
    readonly GaugeProgressBlocker gaugeBlocker;

    public TitleLoginHandler(TitlePopupManager titlePopupManager, GaugeProgressBlocker gaugeBlocker)
    {
        this.titlePopupManager = titlePopupManager;
        this.gaugeBlocker = gaugeBlocker;
    }

    public AssetBundleDownloadHandler CreateAssetBundleDownloadHandler(int startParcent) =>
        new LoginDownloadHandler(titlePopupManager.popupManager, gaugeBlocker, startParcent);

    public void OnError(ApiResponseError error) => titlePopupManager.ShowNetworkError(error);

    public void OnProgress(int progress)
    {
        if (gaugeBlocker) gaugeBlocker.SetProgressPercent(progress);
    }
}
