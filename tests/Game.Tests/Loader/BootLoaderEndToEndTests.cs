using System.Collections;
using Qz.Analytics;
using Qz.Loader;
using Qz.tool;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Game.Tests.Server;
using Velmor.Game.Tests.Title;
using Loc = Qz.Localization.Runtime.Localization;

namespace Velmor.Game.Tests.Loader;

/// <summary>The desktop program's start: the boot loader scene against the local server, up to the title.</summary>
[Collection(TitleCollection.Name)]
public sealed class BootLoaderEndToEndTests
{
    /// <summary>What a downloaded module's entry class does here: fetch the language package when it starts.</summary>
    public sealed class LanguageModule
    {
        public int released;

        public IEnumerator Initialize() => LoaderFunc.RequestLoc(false);

        public void Release() => released++;
    }

    [Fact]
    public void TheLoaderInstallsTheServedPackageAndALanguagePackageAndReachesTheTitle()
    {
        using var server = new ServerUnderTest();
        using var rig = new TitleRig();
        LoaderContent.Make(rig.Driver, server.BaseUrl);
        // the real patch layer checks and installs the served example patch; the entry object stands in for its module
        var installer = new RecordingInstaller { inner = new HotUpdateInstall.PatchLayer(), entry = () => new LanguageModule() };
        HotUpdateInstall.Current = installer;

        LoaderFunc.PlayerLanguage = () => "ja";   // a Japanese player: the packaged setting says "en"
        SceneManager.LoadScene(LoaderScene.SceneName);
        rig.Pump(() => rig.ActiveScene == TitleScene.SceneName, 60);
        var title = EngineObject.FindObjectOfType<TitleScene>();
        rig.Pump(() => title.isTapArmed, 30);

        Assert.Equal(new[] { LoaderScene.SceneName, LogoScene.SceneName, TitleScene.SceneName }, rig.Loaded.ToArray());
        Assert.True(rig.Logged("Loader: loading scene 1"));
        Assert.Equal(ServerRedirect.Status.Sucess, ServerRedirect.GetStatus());
        // the served package: stored with its version, checked, deciphered and handed to the installer
        var persistent = rig.Driver.PersistentFolder;
        Assert.True(File.Exists(Path.Combine(persistent, LoaderFunc.DataSavePath)));
        Assert.Contains(",md5=", File.ReadAllText(Path.Combine(persistent, LoaderFunc.DataSavePath + "_ver")));
        Assert.StartsWith("#sign ", Assert.Single(installer.installed));
        Assert.Contains(rig.Capture.Entries, e => e.Message.StartsWith("Patch installed: ", StringComparison.Ordinal));
        Assert.IsType<LanguageModule>(Qz.Loader.Hotfix.ref_app);
        // the language package: extracted with its list, its texts in the table
        Assert.Equal("loader.txt\n", File.ReadAllText(Path.Combine(persistent, LoaderFunc.LocalizationFolder, "flist")));
        Assert.Equal("ja", Loc.GetLocalization("loader_package"));
        // the analytics configuration was read and the dispatcher made
        Assert.NotNull(QzAnalytics.broadcast);
        Assert.False(LoaderFunc.IsLoading());
    }
    [Fact]
    public void TheStartUpHookRoutesTheDesktopStartThroughTheInitialisationSceneWithoutABlankFrame()
    {
        using var server = new ServerUnderTest();
        using var rig = new TitleRig();
        LoaderContent.Make(rig.Driver, server.BaseUrl);
        HotUpdateInstall.Current = new RecordingInstaller();
        // as the desktop program starts: the hook first, then the boot loader scene
        StartUp.Init();
        SceneManager.LoadScene(LoaderScene.SceneName);
        var covered = new List<bool>();
        for (int frame = 0; frame < 2000 && rig.ActiveScene != TitleScene.SceneName; frame++)
        {
            rig.Driver.Step(0.02f);
            Thread.Sleep(1);
            if (rig.ActiveScene == StartUp.InitializeSceneName) covered.Add(ScreenCovered());
        }
        Assert.Equal(TitleScene.SceneName, rig.ActiveScene);
        Assert.Equal(new[] { LoaderScene.SceneName, StartUp.InitializeSceneName, LoaderScene.SceneName, LogoScene.SceneName, TitleScene.SceneName }, rig.Loaded.ToArray());
        Assert.NotEmpty(covered);
        Assert.All(covered, Assert.True);   // the detour shows the loader's backdrop, never an empty screen
        Assert.Equal(1, rig.LoggedCount("Loader: loading scene 1"));   // the loader's work ran once
        Assert.Single(((RecordingInstaller)HotUpdateInstall.Current).installed);
    }

    [Fact]
    public void WhileTheLoaderRunsTheLogoIsBuiltAheadAndItsLoadTakesItOver()
    {
        using var server = new ServerUnderTest();
        using var rig = new TitleRig();
        LoaderContent.Make(rig.Driver, server.BaseUrl);
        HotUpdateInstall.Current = new RecordingInstaller();
        StartUp.Init();
        SceneManager.LoadScene(LoaderScene.SceneName);

        // the loader after the detour: the logo's preparation starts and ends while it still runs
        ScenePreparation prepared = null;
        bool builtBeforeTheLoaderEnded = false;
        for (int frame = 0; frame < 2000 && rig.ActiveScene != LogoScene.SceneName; frame++)
        {
            rig.Driver.Step(0.02f);
            Thread.Sleep(1);
            if (rig.ActiveScene != LoaderScene.SceneName) continue;
            Assert.Equal(2, rig.Loaded.Count(n => n == LoaderScene.SceneName));
            prepared ??= StartUp.LogoPrepared;
            if (prepared != null && prepared.isDone && !prepared.isTaken)
            {
                builtBeforeTheLoaderEnded = true;
                // built, and asleep: the logo's wait has not begun
                Assert.False(rig.Logged("LogoScene: Start"));
                Assert.Contains(prepared.scene.GetRootOndraObjects(), o => o.name == LogoScene.SceneName);
            }
        }
        Assert.Equal(LogoScene.SceneName, rig.ActiveScene);
        Assert.True(builtBeforeTheLoaderEnded);
        Assert.True(prepared.isTaken);
        Assert.Same(prepared, StartUp.LogoPrepared);
        Assert.True(rig.Logged("LogoScene: Start"));

        // the packaged pictures were read aside: the title's sprite manager reads none of its own
        Assert.True(StartUp.PicturesPreloaded.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal(SpriteManager.PackagedAtlases.Length, SpriteManager.PackagedRead());
        rig.Pump(() => rig.ActiveScene == TitleScene.SceneName, 30);
        Assert.NotNull(SpriteManager.Instance.uiLangAtlas);
        Assert.Equal(SpriteManager.PackagedAtlases.Length, SpriteManager.PackagedRead());
        Assert.Equal(new[] { LoaderScene.SceneName, StartUp.InitializeSceneName, LoaderScene.SceneName, LogoScene.SceneName, TitleScene.SceneName }, rig.Loaded.ToArray());
    }

    /// <summary>A visible image of the active scene covers the whole screen.</summary>
    static bool ScreenCovered() =>
        EngineObject.FindObjectsOfType<Velmor.Engine.Ui.Image>(false).Any(i => i.isActiveAndEnabled && i.color.a > 0.99f
            && i.rectTransform.rect.width >= Screen.width - 1 && i.rectTransform.rect.height >= Screen.height - 1);

    [Fact]
    public void TheServedPatchFetchesTheHookDescriptionAndTheLanguagePackageItself()
    {
        using var server = new ServerUnderTest();
        using var rig = new TitleRig();
        LoaderContent.Make(rig.Driver, server.BaseUrl);
        // the real patch layer and the served package's own entry class
        var before = HotUpdateInstall.Current;
        HotUpdateInstall.Current = new HotUpdateInstall.PatchLayer();
        try
        {
            LoaderFunc.PlayerLanguage = () => "zh-ch";
            SceneManager.LoadScene(LoaderScene.SceneName);
            rig.Pump(() => rig.ActiveScene == TitleScene.SceneName, 60);
            Assert.True(rig.Logged("HotAppInitialize: example patch running"));
            var persistent = rig.Driver.PersistentFolder;
            Assert.Equal("loader.txt\n", File.ReadAllText(Path.Combine(persistent, LoaderFunc.LocalizationFolder, "flist")));
            Assert.Equal("zh-ch", Loc.GetLocalization("loader_package"));
            Assert.True(File.Exists(Path.Combine(persistent, LoaderFunc.HookSaveFolder, "hook_j")), "no hook description stored");
            // the served description reaches the title, which wakes after it arrived: its hot event runs the patch's replacement
            rig.Pump(() => rig.Logged("HotEvent=log,title,shown"), 10);
        }
        finally
        {
            HotUpdateInstall.Current = before;
            Qz.Hotfix.hotMgr.ReleaseAll();
        }
    }
}
