/*
 * Follows the start of the game from its first scene to the title: the initialiser, the logo's
 * wait and the hook that sends the first scene through initialisation. The tests load a scene,
 * advance the rig by frames, and read the outcome from the captured log and the rig's list of
 * loaded scenes. Where the hook is under test, StartUp.Init is called before the first scene is
 * loaded, since it acts on that load.
 */
using Velmor.Common;
using Velmor.Engine;
using Velmor.Util;

namespace Velmor.Game.Tests.Title;

[Collection(TitleCollection.Name)]
public sealed class StartUpTests
{
    [Fact]
    public void TheInitialiserRunsOnceAndASecondCopyDestroysItself()
    {
        using var rig = new TitleRig();
        SceneManager.LoadScene(StartUp.InitializeSceneName);
        rig.Driver.Step(1);
        Assert.True(GameInitializer.IsInitialize);
        // Initialisation is spread over frames, so the test waits for both log lines instead of
        // counting steps.
        rig.Pump(() => rig.Logged("JsonUtil#Init()") && rig.Capture.Entries.Any(e => e.Message.StartsWith("論理画面サイズ", StringComparison.Ordinal)));

        var eternal = OndraObject.Find("Eternal");
        Assert.NotNull(eternal);
        var children = Enumerable.Range(0, eternal.transform.childCount).Select(i => eternal.transform.GetChild(i).name).ToArray();
        Assert.Equal(new[] { "SoundManager", "EternalUI" }, children);
        Assert.Equal(60, Application.targetFrameRate);

        // the scene again (and any later scene holding an initialiser): the new copy removes itself
        SceneManager.LoadScene(StartUp.InitializeSceneName);
        rig.Driver.Step(5);
        // The search includes inactive objects, so a copy that was merely switched off would still
        // be counted.
        Assert.Single(EngineObject.FindObjectsOfType<GameInitializer>(true));
        Assert.Equal(2, OndraObject.Find("Eternal").transform.childCount);
        Assert.Equal(1, rig.LoggedCount("JsonUtil#Init()"));
        Assert.True(ScreenUtil.HEIGHT > 0);
    }

    [Fact]
    public void TheLogoWaitsItsTimeAndTheScreenThenLoadsTheTitle()
    {
        using var rig = new TitleRig(0.1f);
        SceneManager.LoadScene(LogoScene.SceneName);
        // At 0.1 s a frame the wait must still be on after 24 frames and over after 27, so it ends
        // between 2.4 and 2.7 s.
        rig.Driver.Step(24);   // 2.4 s of game time
        Assert.Equal(LogoScene.SceneName, rig.ActiveScene);
        Assert.True(rig.Logged("LogoScene: Start"));
        Assert.False(rig.Logged("LogoScene: Start to wait screen size"));
        rig.Driver.Step(3);
        Assert.True(rig.Logged("LogoScene: Start to wait screen size"));
        rig.Pump(() => rig.ActiveScene == TitleScene.SceneName, 10);
        Assert.True(rig.Logged("LogoScene: Start to load Title Scene"));
        Assert.DoesNotContain(StartUp.InitializeSceneName, rig.Loaded);
    }

    [Fact]
    public void ACraftedLocalRecordDoesNotHoldTheGameOnTheLogo()
    {
        using var rig = new TitleRig(0.1f);
        var crafted = System.Text.Encoding.ASCII.GetString(Velmor.Game.Tests.Net.AnswerHardeningTests.Fixture("localsavedata-inflates-48mib.txt"));
        // Stored before the start so that loading the local data meets it. The start must reach
        // the title all the same and keep the text unchanged under UNREADABLE_KEY.
        PlayerPrefs.SetString(Velmor.UserData.LocalSaveDataService.PREFS_KEY, crafted);
        StartUp.Init();
        SceneManager.LoadScene(StartUp.InitializeSceneName);
        rig.Pump(() => rig.ActiveScene == TitleScene.SceneName, 20);
        Assert.Equal(crafted, PlayerPrefs.GetString(Velmor.UserData.LocalSaveDataService.UNREADABLE_KEY, null));
    }

    /// <summary>
    /// Each row gives the first scene and the scenes expected to load, in order and including the
    /// first.
    /// </summary>
    public static TheoryData<string, string[]> Routes => new()
    {
        // the logo and test scenes are left alone
        { LogoScene.SceneName, new[] { LogoScene.SceneName } },
        { "InviteTestScene", new[] { "InviteTestScene" } },
        // the initialisation scene is loaded again and then goes on to the logo, without waiting for the screen
        { StartUp.InitializeSceneName, new[] { StartUp.InitializeSceneName, StartUp.InitializeSceneName, LogoScene.SceneName } },
        // any other scene goes through the initialisation scene and back once the screen is measured
        { "ProbeScene", new[] { "ProbeScene", StartUp.InitializeSceneName, "ProbeScene" } },
        // "Test" is matched case-sensitively
        { "latestscene", new[] { "latestscene", StartUp.InitializeSceneName, "latestscene" } },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void TheStartUpHookRoutesTheFirstScene(string first, string[] expected)
    {
        using var rig = new TitleRig(0.1f);
        // Empty scenes are enough, as only the order of loading is compared.
        foreach (var name in new[] { "InviteTestScene", "ProbeScene", "latestscene" }) SceneManager.RegisterScene(name, () => { });
        StartUp.Init();
        SceneManager.LoadScene(first);
        // Twenty frames are 2.0 s, shorter than the logo's wait, so a route that ends on the logo
        // has not yet gone on to the title.
        rig.Driver.Step(20);
        Assert.Equal(expected, rig.Loaded.Take(expected.Length).ToArray());
        // The comparison above covers only the beginning of the list; this rules out further
        // loads, except when the logo came first.
        if (first != LogoScene.SceneName) Assert.True(rig.Loaded.Count == expected.Length, string.Join(",", rig.Loaded));
    }
}
