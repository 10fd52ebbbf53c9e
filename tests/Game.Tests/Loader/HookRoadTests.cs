using System.Security.Cryptography;
using Qz.Hook;
using Qz.Hotfix;
using Qz.Loader;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Hotfix;
using Velmor.Game.Tests.Server;
using Velmor.Game.Tests.Title;

namespace Velmor.Game.Tests.Loader;

/// <summary>
/// The hook road as a player meets it: the served patch puts a hook root on title objects, the
/// local server serves a hook description for them, the boot loader fetches both, and the title
/// shows the described text and picture.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class HookRoadTests
{
    const string Patch = @"
using System.Collections;
using Qz.Loader;
using Velmor.Engine;
namespace Hot
{
    public class HotAppInitialize
    {
        public IEnumerator Initialize()
        {
            SceneManager.sceneLoaded += OnScene;
            yield return LoaderFunc.RequestHook(false);
        }

        static void OnScene(Scene scene, LoadSceneMode mode)
        {
            if (scene.name != ""TitleScene"") return;
            QzPluginHookRoot.AttachRoot(OndraObject.Find(""TitleCanvas""));
        }

        public void Release() => SceneManager.sceneLoaded -= OnScene;
    }
}";

    const string Description = @"{
  ""conditions"": { ""condition"": [ { ""key"": ""festival"", ""value"": ""true"" } ] },
  ""hook"": [
    { ""type"": ""QzDLL:Qz.Hook.QzHookTextLocalization"",
      ""attach"": [ { ""setting_key"": ""festival"", ""path"": ""TitleCanvas/TapToStart"", ""delay"": 0.3, ""data"": { ""type"": ""Value"", ""key"": ""Harvest festival!"" } } ] },
    { ""type"": ""QzDLL:Qz.Hook.QzHookImage"",
      ""attach"": [ { ""setting_key"": ""festival"", ""path"": ""TitleCanvas/TitleLogo"", ""delay"": 0.3, ""data"": { ""path_type"": ""Resources"", ""sprite"": ""Loader/logo"" } } ] }
  ]
}";

    /// <summary>The patch layer with the test's key in place of the packaged one.</summary>
    sealed class KeyedLayer : IHotUpdateInstaller
    {
        readonly ECDsa key;

        public KeyedLayer(ECDsa key) => this.key = key;

        public bool Verify(byte[] packageFile, out string reason)
        {
            reason = null;
            if (packageFile == null || PatchPackage.Open(packageFile, key, out reason) != null) return true;
            return false;
        }

        public bool Install(byte[] packageFile, string registration, RuntimePlatform platform, out string reason)
        {
            var r = PatchInstall.Install(packageFile, registration, platform, key);
            reason = r.Ok ? null : r.Message;
            return r.Ok;
        }

        public object CreateEntry(string fullName) => PatchInstall.CreateEntry(fullName)?.instance;
    }

    /// <summary>The packaged content with the loader's served package and hook description replaced.</summary>
    static string Content(byte[] package, string description)
    {
        var real = Path.Combine(AppContext.BaseDirectory, "content");
        var root = Path.Combine(Path.GetTempPath(), "velmor-hook-road", Guid.NewGuid().ToString("N"));
        void Mirror(string from, string to, params string[] except)
        {
            Directory.CreateDirectory(to);
            foreach (var entry in Directory.EnumerateFileSystemEntries(from))
            {
                var name = Path.GetFileName(entry);
                if (except.Contains(name)) continue;
                if (Directory.Exists(entry)) Directory.CreateSymbolicLink(Path.Combine(to, name), entry);
                else File.CreateSymbolicLink(Path.Combine(to, name), entry);
            }
        }
        Mirror(real, root, "Server");
        Mirror(Path.Combine(real, "Server"), Path.Combine(root, "Server"), "loader");
        var loader = Path.Combine(root, "Server", "loader");
        Mirror(Path.Combine(real, "Server", "loader"), loader, "dydata", "hook_j.json");
        File.WriteAllBytes(Path.Combine(loader, "dydata"), package);
        File.WriteAllText(Path.Combine(loader, "hook_j.json"), description);
        return root;
    }

    [Fact]
    public void AServedPatchAndHookDescriptionChangeTheTitlesTextAndPicture()
    {
        var key = Patches.NewKey();
        var package = Patches.Pack(Patch, key);
        using var server = new ServerUnderTest(o => o.ContentFolder = Content(package, Description));
        using var rig = new TitleRig();
        LoaderContent.Make(rig.Driver, server.BaseUrl);
        var before = HotUpdateInstall.Current;
        HotUpdateInstall.Current = new KeyedLayer(Patches.PublicOf(key));
        try
        {
            SceneManager.LoadScene(LoaderScene.SceneName);
            rig.Pump(() => rig.ActiveScene == TitleScene.SceneName, 60);
            rig.Pump(() => Shown("TapToStart") is Label { text: "Harvest festival!" }, 10);

            var tap = (Label)Shown("TapToStart");
            Assert.Equal("Harvest festival!", tap.text);
            var logo = (Image)Shown("TitleLogo");
            Assert.NotNull(logo.sprite);
            Assert.Equal("logo", logo.sprite.name);
        }
        finally
        {
            HotUpdateInstall.Current = before;
            hotMgr.ReleaseAll();
            QzHookManager.Clear();
        }
    }

    /// <summary>The label or image of the object when it is drawn (active and inside the screen).</summary>
    static Graphic Shown(string objectName)
    {
        var go = OndraObject.Find(objectName);
        if (!go || !go.activeInHierarchy) return null;
        var graphic = go.GetComponent<Graphic>();
        if (graphic == null || !graphic.enabled) return null;
        var rect = go.GetComponent<RectTransform>();
        var centre = RectTransformUtility.WorldToScreenPoint(null, rect.position);
        return centre.X >= 0 && centre.Y >= 0 && centre.X <= Screen.width && centre.Y <= Screen.height ? graphic : null;
    }
}
