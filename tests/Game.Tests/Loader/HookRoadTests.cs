using Qz.Hook;
using Qz.Hotfix;
using Qz.Loader;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Hotfix;
using Velmor.Game.Tests.Server;
using Velmor.Game.Tests.Title;
using Velmor.Testing;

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

    static string Content(byte[] package, string description) => HotUpdateRig.ServerContent(package, description);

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

    // a package of replacements only: no entry class of its own starts the downloads
    const string NoEntryPatch = @"
namespace Hot
{
    public static class Steps
    {
        [PatchEntry(""Kestrin.Game.QzHookHotEvent"", ""__Hotfix_GetStep"")]
        public static Qz.Hook.QzHookStep GetStep(Kestrin.Game.QzHookHotEvent self) => Qz.Hook.QzHookStep.Enable;
    }
}";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APackageWithoutTheEntryClassStillBringsTheHookDescriptionAndTheLanguagePackage(bool signedByTheGamesKey)
    {
        var key = Patches.NewKey();
        var package = Patches.Pack(NoEntryPatch, signedByTheGamesKey ? key : Patches.NewKey());
        using var server = new ServerUnderTest(o => o.ContentFolder = Content(package, Description));
        using var rig = new TitleRig();
        using var log = new LogLines();
        LoaderContent.Make(rig.Driver, server.BaseUrl);
        var before = HotUpdateInstall.Current;
        HotUpdateInstall.Current = new KeyedLayer(Patches.PublicOf(key));
        QzHookManager.Clear();
        try
        {
            SceneManager.LoadScene(LoaderScene.SceneName);
            rig.Pump(() => rig.ActiveScene == TitleScene.SceneName, 60);

            Assert.Equal(signedByTheGamesKey ? 1 : 0, hotMgr.LastResult.Installed);
            Assert.True(log.Has("the loader fetches the hook description and the language package"), string.Join("\n", log.All));
            Assert.True(QzHookManager.GetCondition("festival"), "the hook description was not loaded");
        }
        finally
        {
            HotUpdateInstall.Current = before;
            hotMgr.ReleaseAll();
            QzHookManager.Clear();
        }
    }

    // replaces a member of one closed form of a generic class: the system messages' row look-up
    const string GenericPatch = @"
namespace Hot
{
    public static class Rows
    {
        public static PatchRecord own;

        [PatchEntry(""Velmor.Master.IdDataManager&Velmor.Master.SystemMsg"", ""__Hotfix_FindById"", RecordField = ""own"")]
        public static object FindById(List<object> call)
        {
            int id = (int)call[1];
            return id == 424242 ? new Velmor.Master.SystemMsg { id = id, groupId = 7 } : own.Invoke(call[0], id);
        }
    }
}";

    [Fact]
    public void AServedPatchReplacesAMemberOfOneClosedFormOfAGenericClass()
    {
        var key = Patches.NewKey();
        using var server = new ServerUnderTest(o => o.ContentFolder = Content(Patches.Pack(GenericPatch, key), "{}"));
        using var rig = new TitleRig();
        LoaderContent.Make(rig.Driver, server.BaseUrl);
        var before = HotUpdateInstall.Current;
        HotUpdateInstall.Current = new KeyedLayer(Patches.PublicOf(key));
        try
        {
            Assert.Null(Velmor.Master.MasterDataManager.SystemMsg.FindById(424242));
            SceneManager.LoadScene(LoaderScene.SceneName);
            rig.Pump(() => rig.ActiveScene == TitleScene.SceneName, 60);
            Assert.True(hotMgr.LastResult.Installed == 1, hotMgr.LastResult.Message);

            Assert.Equal(7, Velmor.Master.MasterDataManager.SystemMsg.FindById(424242)?.groupId);
            var first = Velmor.Master.MasterDataManager.SystemMsg.data?.Values.FirstOrDefault();
            if (first != null) Assert.Same(first, Velmor.Master.MasterDataManager.SystemMsg.FindById(first.id)); // the own body, through the record
            Assert.Null(Velmor.Master.MasterDataManager.AnimSpeed.FindById(424242)); // another closed form keeps its own
        }
        finally
        {
            HotUpdateInstall.Current = before;
            hotMgr.ReleaseAll();
        }
        Assert.Null(Velmor.Master.MasterDataManager.SystemMsg.FindById(424242));
    }

    // replaces the text lookup for one key; every other key still gets the game's own text through the record
    const string TextPatch = @"
namespace Hot
{
    public static class Texts
    {
        public static PatchRecord own;

        [PatchEntry(""Velmor.Master.LocalizeManager"", ""__Hotfix_GetText_0"", RecordField = ""own"")]
        public static string GetText(Velmor.Master.LocalizeManager self, string key) =>
            key == ""title_tap_to_start"" ? ""Tap for the harvest!"" : (string)own.Invoke(self, key);
    }
}";

    // replaces a label method of the interface toolkit for the title's version line only
    const string VersionPatch = @"
namespace Hot
{
    public static class Labels
    {
        public static PatchRecord own;

        [PatchEntry(""Velmor.Ui.UiText"", ""__Hotfix_SetTextFromKey"", RecordField = ""own"")]
        public static void SetTextFromKey(Velmor.Ui.UiText self, string key, object[] args)
        {
            if (key == ""title_version"") self.SetText(""Harvest edition"");
            else own.Invoke(self, key, (object)args);
        }
    }
}";

    public static TheoryData<string, string, string, string> Replacements => new()
    {
        { TextPatch, "TapToStart", "title_tap_to_start", "Tap for the harvest!" },
        { VersionPatch, "Version", TitleScene.VersionKey, "Harvest edition" },
    };

    // the package that takes its place: a new version without the replacement
    const string WithdrawnPatch = @"namespace Hot { public static class Nothing { } }";

    [Theory]
    [MemberData(nameof(Replacements))]
    public void AServedPatchReplacesATextThePlayerReadsAndTheTextComesBackWhenThePatchIsWithdrawn(
        string source, string shownObject, string textKey, string patchedText)
    {
        var key = Patches.NewKey();
        using var rig = new TitleRig();
        var before = HotUpdateInstall.Current;
        HotUpdateInstall.Current = new KeyedLayer(Patches.PublicOf(key));
        try
        {
            string TapLine()
            {
                rig.Pump(() => rig.ActiveScene == TitleScene.SceneName && Shown(shownObject) is Label { text.Length: > 0 }, 60);
                return ((Label)Shown(shownObject)).text;
            }
            string Boot(string source)
            {
                using var server = new ServerUnderTest(o => o.ContentFolder = Content(Patches.Pack(source, key), "{}"));
                LoaderContent.Make(rig.Driver, server.BaseUrl);
                SceneManager.LoadScene(LoaderScene.SceneName);
                rig.Pump(() => rig.ActiveScene == LoaderScene.SceneName || rig.ActiveScene == LogoScene.SceneName, 10);
                return TapLine();
            }

            var patched = Boot(source);
            Assert.True(patched == patchedText, patched + " / " + hotMgr.LastResult.Message);
            Assert.Equal(1, hotMgr.LastResult.Installed);
            var withdrawn = Boot(WithdrawnPatch);
            Assert.Equal(0, hotMgr.LastResult.Installed);
            Assert.Equal(Velmor.Master.MasterDataManager.Localize.GetText(textKey, TitleScene.VersionNumber), withdrawn);
            Assert.NotEqual(patchedText, withdrawn);
        }
        finally
        {
            HotUpdateInstall.Current = before;
            hotMgr.ReleaseAll();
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
