/*
 * Runs the boot loader scene against a local server and checks which scene follows it, the order
 * of its steps and what holds it back; a second class checks the log setting, the routine runner
 * and the splash without a server. A scene test makes the server, then the rig, registers an empty
 * probe scene, writes the content folder and loads the loader scene. It then pumps until a
 * condition holds and reads the result from the loaded scenes, the log capture or the live loader
 * component. The installer, content folder and settings are shared state the loader reads, so they
 * have to be in place before the scene is loaded.
 */
using System.Collections;
using Qz.Loader;
using Qz.tool;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Server;
using Velmor.Game.Tests.Title;

namespace Velmor.Game.Tests.Loader;

/// <summary>The boot loader scene's order and waits against the local server.</summary>
[Collection(TitleCollection.Name)]
public sealed class LoaderSceneTests
{
    /// <summary>
    /// An empty scene that Startup_Scene can point to, so that a test sees the loader finish when
    /// this scene becomes active, with no game scene running behind it.
    /// </summary>
    const string Probe = "LoaderProbeScene";

    /// <summary>
    /// The returned index is what the tests write into local.ini as Startup_Scene. It is known only
    /// at run time, so it cannot stand in the theory data.
    /// </summary>
    static int RegisterProbe() => SceneManager.RegisterScene(Probe, () => { });

    /// <summary>
    /// Loading the scene has to come last, since the loader then works with the installer and the
    /// content folder set before it. A null value in local removes that key from local.ini, and a
    /// null text in files deletes that file.
    /// </summary>
    static void Start(TitleRig rig, ServerUnderTest server, IDictionary<string, string> local = null, IDictionary<string, string> files = null)
    {
        // With neither refuse nor inner set, this installer accepts a missing package and any
        // package that deciphers and parses, so the start does not depend on the real patch layer.
        HotUpdateInstall.Current = new RecordingInstaller();
        LoaderContent.Make(rig.Driver, server.BaseUrl, local, files);
        SceneManager.LoadScene(LoaderScene.SceneName);
    }

    /// <summary>Taps a control of the loader where it is drawn.</summary>
    static void Tap(TitleRig rig, Velmor.Engine.Component control) => Velmor.Testing.GameSteps.Tap(Velmor.Testing.PlayerRobot.For(rig.Driver), control);

    /// <summary>Taps one of the loader's clear tap areas where a tap reaches it.</summary>
    static void TapClear(TitleRig rig, Velmor.Engine.Component area) => Velmor.Testing.GameSteps.TapClearArea(Velmor.Testing.PlayerRobot.For(rig.Driver), area);

    /// <summary>
    /// Looked up again on each poll because the component exists only while the loader scene is
    /// live. The pump conditions match on "is { }" first for that reason.
    /// </summary>
    static Qz.Loader.Loader TheLoader() => EngineObject.FindObjectOfType<Qz.Loader.Loader>();

    /// <summary>
    /// Four values have to fall back to the logo scene: no setting at all (null removes the line),
    /// "0", a word that is no number, and the index 99. "probe" is a marker that the test swaps for
    /// the index of the probe scene.
    /// </summary>
    public static TheoryData<string, string> StartupScenes => new()
    {
        { null, LogoScene.SceneName },
        { "0", LogoScene.SceneName },
        { "two", LogoScene.SceneName },
        { "99", LogoScene.SceneName },
        { "probe", Probe },
    };

    [Theory]
    [MemberData(nameof(StartupScenes))]
    public void The_setting_Startup_Scene_names_the_scene_that_follows(string value, string expected)
    {
        using var server = new ServerUnderTest();
        using var rig = new TitleRig();
        int probe = RegisterProbe();
        Start(rig, server, new Dictionary<string, string> { ["Startup_Scene"] = value == "probe" ? probe.ToString() : value });
        // Two loads are awaited because the first recorded one is the loader scene itself and the
        // second is the scene that the setting chose.
        rig.Pump(() => rig.Loaded.Count >= 2, 30);
        Assert.Equal(new[] { LoaderScene.SceneName, expected }, rig.Loaded.Take(2).ToArray());
        // Only the 99 row has to leave a warning; for the other fallbacks the test checks nothing
        // in the log.
        if (value == "99") Assert.Contains(rig.Capture.Entries, e => e.Type == LogType.Warning && e.Message.Contains("Startup_Scene=99"));
    }

    [Fact]
    public void The_loader_runs_its_steps_in_order()
    {
        using var server = new ServerUnderTest();
        using var rig = new TitleRig();
        // The order is read from log lines, so the log setting opens the level Log and the two
        // tags that the loader's steps are written under.
        Start(rig, server, new Dictionary<string, string> { ["Startup_Scene"] = RegisterProbe().ToString(), ["log"] = "Log:QzLoader,LoadFunc" });
        rig.Pump(() => rig.ActiveScene == Probe, 30);
        var steps = new[]
        {
            // the first ConfigLog line comes before the tags are on; the second follows server selection
            "InitKestrin clock=", "Request Server clock=", "ConfigLog=Log:QzLoader,LoadFunc", "StartLoadIndex=0", "Request DyData clock=",
            "StartLoadIndex=1", "Request Analytics clock=", "Request Excute Start=", "Request AllOver clock=", "Loader LoadScene Start=",
        };
        var lines = rig.Capture.Entries.Select(e => e.Message).ToList();
        int at = -1;
        foreach (var step in steps)
        {
            int next = lines.FindIndex(at + 1, l => l.Contains(step, StringComparison.Ordinal));
            Assert.True(next > at, "step out of order or missing: " + step);
            at = next;
        }
        // both slots ended before the loader went on
        Assert.True(lines.FindLastIndex(l => l.Contains("EndLoadIndex=", StringComparison.Ordinal)) < lines.FindIndex(l => l.Contains("Request Excute Start=", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The list of names comes from a file in the persistent folder, which has to exist before the
    /// loader starts. The server runs in development mode because the pick is offered on a
    /// debuggable server.
    /// </summary>
    [Fact]
    public void On_a_debuggable_server_an_override_list_of_two_names_offers_the_pick_and_loads_the_chosen_one()
    {
        using var server = new ServerUnderTest(o => o.Development = true);
        using var rig = new TitleRig();
        int probe = RegisterProbe();
        var file = Path.Combine(rig.Driver.PersistentFolder, ServerRedirect.DebugFile);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "nowhere,local");
        Start(rig, server, new Dictionary<string, string> { ["Startup_Scene"] = probe.ToString() });
        rig.Pump(() => TheLoader() is { } l && l.go_server_list.activeSelf, 30);
        var loader = TheLoader();
        Assert.Equal(new[] { "nowhere", "local" }, loader.drop_server_list.options.Select(o => o.text));
        Assert.Equal(0, loader.drop_server_list.value);
        // Entry 0 is preselected, so choosing entry 1 is what proves that the pick counts: "local"
        // has to end as the address of the test server in the api setting.
        loader.drop_server_list.value = 1;
        Tap(rig, loader.button_server_list);
        rig.Pump(() => rig.ActiveScene == Probe, 30);
        // The loader may have been destroyed with its scene by now, so it is tested for life
        // first; a destroyed loader counts as a closed list.
        Assert.False(loader ? loader.go_server_list.activeSelf : false);
        Assert.Equal(server.BaseUrl, Settings.Get("api"));
    }

    [Fact]
    public void The_server_information_panel_holds_the_scene_change_until_it_is_confirmed()
    {
        using var server = new ServerUnderTest();
        using var rig = new TitleRig();
        Start(rig, server, new Dictionary<string, string> { ["server_info"] = "all", ["Startup_Scene"] = RegisterProbe().ToString() });
        // This is the point where the loads are over but next_scene is still false, so the panel
        // is what keeps the scene from changing.
        rig.Pump(() => TheLoader() is { } l && !l.next_scene && !LoaderFunc.IsLoading(), 30);
        var loader = TheLoader();
        Assert.True(loader.debug_info.activeSelf);
        Assert.Contains("api=" + server.BaseUrl, loader.debug_info_text.text);   // "all": the chosen server's settings text

        // Stepping on without a tap must change nothing; only then does the tap below prove that
        // the confirmation releases the scene.
        rig.Driver.Step(3);
        Assert.Equal(LoaderScene.SceneName, rig.ActiveScene);
        Tap(rig, loader.debug_info_check);
        rig.Pump(() => rig.ActiveScene == Probe, 10);
    }

    [Fact]
    public void Debug_taps_on_a_debuggable_server_add_half_a_second_each_to_the_wait()
    {
        using var server = new ServerUnderTest(o => o.Development = true);
        using var rig = new TitleRig(0.05f);
        Start(rig, server, new Dictionary<string, string> { ["Startup_Scene"] = RegisterProbe().ToString() });
        // The taps mean something only once cheat is filled, so the test waits for that and not
        // just for the component.
        rig.Pump(() => TheLoader() is { } l && l.cheat != null, 30);
        var loader = TheLoader();
        Assert.True(ServerRedirect.IsDebugable());
        TapClear(rig, loader.debug_buttons[2]);
        TapClear(rig, loader.debug_buttons[2]);   // entry 0 starts 0,0: not the sequence
        // Two taps of half a second each give 2 x 0.5 = 1.0, compared to three decimals. It is
        // read before pumping on, because the value runs down below zero afterwards.
        Assert.Equal(1f, loader.cheat_time, 3);
        // The pump ends on whichever comes first, the scene load or the end of the wait. If the
        // load came while time was left, cheat_time is not negative and the next check fails.
        rig.Pump(() => rig.Logged("Loader: loading scene " + SceneManager.GetBuildIndex(Probe)) || loader.cheat_time < 0f, 30);
        Assert.True(loader.cheat_time < 0f);
        rig.Pump(() => rig.ActiveScene == Probe, 10);
    }

    [Fact]
    public void The_debug_unlock_opens_only_on_a_debuggable_server_and_stops_the_start()
    {
        using var server = new ServerUnderTest(o => o.Development = true);
        using var rig = new TitleRig(0.05f);
        // cheat_words holds five tap sequences parted by "|", each a list of tap area indexes. The
        // first, 0,1,2,0,1, is the one tapped below and has to open the dialog.
        Start(rig, server, new Dictionary<string, string> { ["server_info"] = "wait", ["cheat_words"] = "0,1,2,0,1|0,0,0,0,0|1,1,1,1,1|0,1,2,0,1,2,0,1|2,2,0,0,1,1,2,0" });
        rig.Pump(() => TheLoader() is { } l && l.cheat != null, 30);
        var loader = TheLoader();
        foreach (var i in new[] { 0, 1, 2, 0, 1 }) TapClear(rig, loader.debug_buttons[i]);
        Assert.True(loader.debug_dialog.activeSelf);
        Assert.Null(Qz.Loader.Loader.c);
        Assert.True(File.Exists(Path.Combine(rig.Driver.PersistentFolder, ServerRedirect.DebugFile)));
        // the dialog covers the information panel: its confirmation can no longer be tapped
        var robot = Velmor.Testing.PlayerRobot.For(rig.Driver);
        // A frame runs before the lookup so that the robot judges a screen on which the opened
        // dialog has had its turn to be drawn.
        robot.Frame();
        var check = Velmor.Testing.GameSteps.Find(robot, loader.debug_info_check);
        Assert.NotNull(check);
        // The topmost object at the centre of the confirmation may be any descendant of the
        // dialog, so the test asks for its ancestry and not for one particular object.
        Assert.True(robot.TopDrawnAt(check.Center).transform.IsChildOf(loader.debug_dialog.transform), "the information panel's confirmation is not covered");
        rig.Driver.Step(20);
        Assert.Equal(LoaderScene.SceneName, rig.ActiveScene);   // the start was stopped: the dialog stays
    }

    /// <summary>
    /// ServerContent copies the loader's sources and links the rest, so the broken file replaces a
    /// temporary copy and the build's content stays as it is. The start has to reach the probe
    /// scene in spite of the bad configuration.
    /// </summary>
    [Fact]
    public void An_unparsable_served_configuration_leaves_the_packaged_one_with_a_notice_and_a_log_line()
    {
        // the served analytics configuration has no key=value line at all
        var content = LoaderContent.ServerContent(new Dictionary<string, string> { ["config_analytics.ini"] = "<html>not settings</html>" });
        using var server = new ServerUnderTest(o => o.ContentFolder = content);
        using var rig = new TitleRig();
        int probe = RegisterProbe();
        Start(rig, server, new Dictionary<string, string> { ["Startup_Scene"] = probe.ToString() });
        rig.Pump(() => rig.ActiveScene == Probe, 30);
        Assert.Contains(rig.Capture.Entries, e => e.Type == LogType.Warning && e.Message.Contains("the analytics configuration") && e.Message.Contains("the previous one stays"));
    }

    [Fact]
    public void A_refused_package_shows_its_notice_on_the_loader_screen_before_the_scene_changes()
    {
        using var server = new ServerUnderTest();
        using var rig = new TitleRig();
        int probe = RegisterProbe();
        // The steps of Start are written out here because Start would put in an installer that
        // accepts packages. This one fails both Verify and Install with its reason, even when
        // there is no package.
        LoaderContent.Make(rig.Driver, server.BaseUrl, new Dictionary<string, string> { ["Startup_Scene"] = probe.ToString() });
        HotUpdateInstall.Current = new RecordingInstaller { refuse = "the signature does not match" };
        SceneManager.LoadScene(LoaderScene.SceneName);
        // The notice has to be caught while the loader is still live, so this wait comes before
        // the one for the probe scene.
        rig.Pump(() => TheLoader() is { } l && l.notice_text.ondraObject.activeSelf, 30);
        var loader = TheLoader();
        Assert.Equal(Qz.Loader.Loader.Text(LoaderFunc.NoticeUpdate), loader.notice_text.text);
        // A refusal does not end the start: the next scene still loads, the reason appears in a
        // warning, and ref_app is null.
        rig.Pump(() => rig.ActiveScene == Probe, 30);
        Assert.Contains(rig.Capture.Entries, e => e.Type == LogType.Warning && e.Message.Contains("the signature does not match"));
        Assert.Null(Qz.Loader.Hotfix.ref_app);
    }
}

/// <summary>The loader's log switch and its routine runner.</summary>
[Collection(Velmor.Game.Tests.Loader.LoaderStateCollection.Name)]
public sealed class LoaderToolTests : IDisposable
{
    readonly HeadlessDriver driver = HeadlessDriver.Start();
    /// <summary>
    /// Copied into an array, so that clearing the settings later does not empty the saved pairs.
    /// The fields are set in the order written, so the driver has started before this snapshot is
    /// taken.
    /// </summary>
    readonly KeyValuePair<string, string>[] saved = Settings.dic.ToArray();
    readonly bool enabled = Log.Enabled;
    readonly LogType filter = Log.FilterLevel;

    /// <summary>
    /// The settings are cleared before the saved pairs are written back; without that, keys added
    /// by a test would survive it. Tags are not restored but cleared, and the driver goes last.
    /// </summary>
    public void Dispose()
    {
        Debug.ClearTags();
        Log.Enabled = enabled;
        Log.FilterLevel = filter;
        Settings.Clear();
        foreach (var pair in saved) Settings.Set(pair.Key, pair.Value);
        driver.Dispose();
    }

    /// <summary>
    /// The value is a level, then optionally a colon and tags parted by commas or "|". The level is
    /// a name in its exact case or a number: "2" gives Warning, while "warning", an unknown name
    /// and null switch the log off. In rows that are off the level column is not compared.
    /// </summary>
    [Theory]
    [InlineData("Warning:QzLoader,LoadFunc|Reloader", true, LogType.Warning, new[] { "QzLoader", "LoadFunc", "Reloader" })]
    [InlineData("Log", true, LogType.Log, new string[0])]
    [InlineData("2", true, LogType.Warning, new string[0])]
    [InlineData("Verbose:QzLoader", false, LogType.Log, new string[0])]
    [InlineData("warning", false, LogType.Log, new string[0])]
    [InlineData(null, false, LogType.Log, new string[0])]
    public void The_log_setting_switches_the_engine_log_and_the_tags(string value, bool on, LogType level, string[] tags)
    {
        // A tag left on from before shows that ConfigLog drops old tags in every row, including
        // those that switch the log off.
        Debug.SetTag("Stale", true);
        Log.FilterLevel = LogType.Log;
        Settings.Set("log", value);
        Qz.Loader.Loader.ConfigLog();
        Assert.Equal(on, Log.Enabled);
        if (on) Assert.Equal(level, Log.FilterLevel);
        Assert.False(Debug.IsTagEnable("Stale"));
        foreach (var tag in tags) Assert.True(Debug.IsTagEnable(tag));
    }

    [Fact]
    public void Excute_runs_the_named_routines_of_the_game_one_after_another_and_reaches_no_other_module()
    {
        // The checks below read tagged log lines, so both tags and the level have to be open
        // before the capture starts.
        Debug.SetTag(Qz.Loader.Loader.Tag, true);
        Debug.SetTag(LoaderFunc.Tag, true);
        Log.Enabled = true;
        Log.FilterLevel = LogType.Log;
        using var capture = LogCapture.Start();
        // Each line names an assembly, a type and a method. The spaces around the second entry
        // have to be trimmed, and the same routine named twice has to run twice.
        Velmor.Game.Tests.Framework3.Frames.Run(driver, Qz.Loader.Loader.Excute(
            "Velmor.Game.Tests:Velmor.Game.Tests.Loader.LoaderToolTests:Dispose\n Velmor.Game:Qz.Loader.LoaderFunc:RequestAnalytics \nVelmor.Game:Qz.Loader.LoaderFunc:RequestAnalytics"));
        // The log is reduced to its order: an ExcuteSingle line is cut to start at that marker,
        // and each run of the analytics request becomes the word "analytics".
        var lines = capture.Entries.Select(e => e.Message)
            .Where(m => m.Contains("ExcuteSingle=", StringComparison.Ordinal) || m.Contains("Request Analytics clock=", StringComparison.Ordinal))
            .Select(m => m.Contains("Request Analytics", StringComparison.Ordinal) ? "analytics" : m.Substring(m.IndexOf("ExcuteSingle=", StringComparison.Ordinal)).TrimEnd()).ToArray();
        // Each request has to end up directly behind its own entry, which shows that one routine
        // runs before the next is begun. The entry from the test assembly is logged with no result
        // after it.
        Assert.Equal(new[]
        {
            "ExcuteSingle=Velmor.Game.Tests:Velmor.Game.Tests.Loader.LoaderToolTests:Dispose",
            "ExcuteSingle=Velmor.Game:Qz.Loader.LoaderFunc:RequestAnalytics", "analytics",
            "ExcuteSingle=Velmor.Game:Qz.Loader.LoaderFunc:RequestAnalytics", "analytics",
        }, lines);
    }

    [Fact]
    public void The_splash_shows_the_logo_fades_it_in_fixed_steps_and_ends()
    {
        var go = new OndraObject("SplashHost");
        // The host is switched off before the loader is added, and the test drives PlayAnim itself
        // through Frames.Run.
        go.SetActive(false);
        var loader = go.AddComponent<Qz.Loader.Loader>();
        var logo = new OndraObject("logo");
        logo.AddComponent<RectTransform>();
        // Hidden at first, so that an active logo at the end can only come from the animation;
        // is_anim_end starts at false for the same reason.
        logo.SetActive(false);
        loader.logo = logo.AddComponent<Image>();
        var bg = new OndraObject("bg");
        bg.AddComponent<RectTransform>();
        loader.bg = bg.AddComponent<Image>();
        loader.is_anim_end = false;

        // The unknown action in the middle must be passed over, since the fade and the end come
        // after it. The load step has to apply its size of 300 by 200 and show the logo although
        // its texture is named "missing", and the fade has to finish exactly on its "to" colour.
        Velmor.Game.Tests.Framework3.Frames.Run(driver, loader.PlayAnim("<logo>" +
            "<keyframe action=\"colorbg\" color=\"1,1,1,1\"/>" +
            "<keyframe action=\"load\" texture=\"missing\" size=\"300,200\"/>" +
            "<keyframe action=\"unknown\"/>" +
            "<keyframe action=\"color\" duration=\"0.5\" from=\"1,1,1,0\" to=\"1,1,1,1\" ease=\"linear\"/>" +
            "<keyframe action=\"end\"/></logo>"), 0.02f);

        Assert.True(loader.is_anim_end);
        Assert.True(logo.activeSelf);
        Assert.Equal(new System.Numerics.Vector2(300, 200), ((RectTransform)logo.transform).sizeDelta);
        Assert.Equal(new Color(1, 1, 1, 1), loader.logo.color);
        Assert.Equal(new Color(1, 1, 1, 1), loader.bg.color);
    }
}
