using System.Collections;
using Velmor.Engine;
using Velmor.Net.Api;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Common;

/// <summary>
/// The start-up hook: whatever scene the application starts in, the start is routed through
/// "InitializeScene" (whose game initialiser measures the screen) and back to that scene. The logo
/// scene and scenes whose name contains "Test" are left alone; a start in the main scene logs in
/// first (a developer's shortcut).
/// </summary>
public class StartUp : OndraBehaviour
{
    public const string InitializeSceneName = "InitializeScene";
    public const string MainSceneName = "MainScene";

    /// <summary>
    /// Call once at start-up, before the first scene is loaded: the routing starts as soon as that
    /// scene is in place, on the static runner, so scene loads do not stop it.
    /// </summary>
    public static void Init()
    {
        void OnFirstScene(Scene scene, LoadSceneMode mode)
        {
            SceneManager.sceneLoaded -= OnFirstScene;
            CoroutineHandler.StartStaticCoroutine(InitializeScene());
        }
        SceneManager.sceneLoaded += OnFirstScene;
        SceneManager.sceneLoaded += OnLoaderScene;
    }

    sealed class Prepared
    {
        public ScenePreparation logo;
        public Task pictures;
    }

    /// <summary>The logo scene built ahead during the last boot loader scene of this world (null before one).</summary>
    internal static ScenePreparation LogoPrepared => Velmor.Platform.PerWorld<Prepared>.Peek()?.logo;

    /// <summary>The read of the packaged pictures started with it (null before one).</summary>
    internal static Task PicturesPreloaded => Velmor.Platform.PerWorld<Prepared>.Peek()?.pictures;

    // the boot loader scene, once the game is initialised (after the detour, or reloaded by the
    // title): while its splash plays, the logo scene it goes on to is built and the packaged
    // pictures the title's first step reads are read on a worker, so the logo shows at once when
    // the loader ends (a loader that goes on to another scene gives the preparation up)
    static void OnLoaderScene(Scene scene, LoadSceneMode mode)
    {
        if (scene.name != Qz.Loader.LoaderScene.SceneName || !GameInitializer.IsInitialize) return;
        CoroutineHandler.StartStaticCoroutine(PrepareLogoScene());
    }

    static IEnumerator PrepareLogoScene()
    {
        // after the frame of the loader's load, whose scene change would give a preparation up
        yield return null;
        if (SceneManager.GetActiveScene().name != Qz.Loader.LoaderScene.SceneName) yield break;
        var prepared = Velmor.Platform.PerWorld<Prepared>.Current;
        prepared.pictures = SpriteManager.PreloadPackaged();
        prepared.logo = SceneManager.PrepareScene(LogoScene.SceneName);
    }

    /// <summary>The routing itself; see the class summary.</summary>
    public static IEnumerator InitializeScene()
    {
        string sceneName = "";
        var name = SceneManager.GetActiveScene().name ?? "";
        if (name != LogoScene.SceneName && !name.Contains("Test", StringComparison.Ordinal))
        {
            sceneName = name;
            SceneManager.LoadScene(InitializeSceneName);
        }
        yield return null;

        if (sceneName == InitializeSceneName)
        {
            SceneManager.LoadScene(LogoScene.SceneName);
            yield break;
        }
        if (sceneName.Length == 0) yield break;

        while (ScreenUtil.HEIGHT < 1) yield return null;

        if (sceneName != MainSceneName)
        {
            SceneManager.LoadScene(sceneName);
            yield break;
        }

        AssetBundleManager.InitInTitleScene();
        var loginService = new LoginService(NetworkManager.EnsureInstance(), new StartUpLoginHandler());
        yield return TitleScene.InitializeData(null, loginService);
        if (loginService.isSuccess) SceneManager.LoadScene(MainSceneName);
    }
}

/// <summary>The start-up login's reports: log lines only, nothing on screen.</summary>
public class StartUpLoginHandler : LoginHandler
{
    public AssetBundleDownloadHandler CreateAssetBundleDownloadHandler(int startParcent) => new StartUpDownloadHandler();

    public void OnError(ApiResponseError error) =>
        Log.Error(string.Join("\n", error?.messageKey, error?.openUrl, error?.detailMessage));

    public void OnProgress(int progress) => Log.Info(string.Format("progress: {0}%", progress));

    /// <summary>The download reporter of the start-up login: no confirmation, log lines only.</summary>
    public class StartUpDownloadHandler : AssetBundleDownloadHandler
    {
        public Action OnStartOneAction => null;

        public void OnError(string error) => Log.Error("Download error: " + error);

        public IEnumerator OnStart(int totalDownloadBytes)
        {
            Log.Info(string.Format("Download started: {0}", totalDownloadBytes));
            yield return null;
        }

        public bool IsCancelled => false;

        public void OnProgress(ulong downloadedBytes, bool done) => Log.Info(string.Format("Download progress: {0} {1}", downloadedBytes, done));

        public bool OnStartOne()
        {
            Log.Info("Download OnStartOneAction");
            return false;
        }
    }
}
