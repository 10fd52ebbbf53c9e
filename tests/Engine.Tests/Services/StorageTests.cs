/*
 * Exercises saved preferences, engine paths, resource loading, logging, seeded random numbers and
 * input without a window. Each test starts a HeadlessDriver, sets folders, screen or pointer
 * events on it, and reads the outcome through static engine classes such as PlayerPrefs, Resources
 * and Input. Disposing one driver and starting another on the same folder plays the part of a
 * program restart. Input given to the driver is checked after a Step, so the order of calls and
 * steps is part of what is tested. HeadlessDriverWait steps a driver while real time passes, for
 * results that arrive later.
 */
using System.Collections;

namespace Velmor.Engine.Tests.Services;

public class StorageTests
{
    [Fact]
    public void Preferences_SurviveARestartOfTheStore_AndDeletesPersistToo()
    {
        // The random suffix gives every run its own folder, so no run reads preferences left by
        // another; the finally block removes it.
        var folder = Path.Combine(Path.GetTempPath(), "velmor-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var d = HeadlessDriver.Start())
            {
                // Set before the first PlayerPrefs call of the session. The three drivers share
                // nothing but this folder, so whatever a later one reads must have come from disk.
                d.PersistentFolder = folder;
                PlayerPrefs.SetString("localsavedata", "AAEC/w==");
                PlayerPrefs.SetString("gone", "x");
                PlayerPrefs.SetInt("volume", 7);
                PlayerPrefs.SetString("日本語キー", "値");
                PlayerPrefs.DeleteKey("gone");
                Assert.True(PlayerPrefs.Save());
                // Set after Save, and this driver is disposed without Quit, so the value must be
                // missing in the next session: disposing alone does not write preferences.
                PlayerPrefs.SetString("unsaved", "lost on restart");
            }
            Assert.True(File.Exists(Path.Combine(folder, "prefs.json")));
            // No temporary file may remain beside prefs.json once Save has returned.
            Assert.False(File.Exists(Path.Combine(folder, "prefs.json.tmp")));

            using (var d = HeadlessDriver.Start())
            {
                d.PersistentFolder = folder;
                Assert.Equal("AAEC/w==", PlayerPrefs.GetString("localsavedata"));
                Assert.Equal(7, PlayerPrefs.GetInt("volume"));
                Assert.Equal("値", PlayerPrefs.GetString("日本語キー"));
                Assert.False(PlayerPrefs.HasKey("gone"));
                Assert.False(PlayerPrefs.HasKey("unsaved"));
                Assert.Equal("dflt", PlayerPrefs.GetString("missing", "dflt"));
                // No Save follows this. The third session finds the store empty only if Quit
                // writes deletions as well as values.
                PlayerPrefs.DeleteAll();
                d.Quit();   // quitting saves
            }
            using (var d = HeadlessDriver.Start())
            {
                d.PersistentFolder = folder;
                Assert.False(PlayerPrefs.HasKey("localsavedata"));
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void DamagedPreferenceFile_StartsEmpty_KeepsACopy_AndIsReplacedOnSave()
    {
        using var d = HeadlessDriver.Start();
        Directory.CreateDirectory(d.PersistentFolder);
        var file = Path.Combine(d.PersistentFolder, "prefs.json");
        File.WriteAllText(file, "{ not json");
        // Capturing starts before HasKey, the first preference access here, because that access
        // reads the damaged file and logs the single error expected below.
        using var capture = LogCapture.Start();
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Single(capture.Messages(LogType.Error));
        Assert.True(File.Exists(file + ".bad"));
        PlayerPrefs.SetString("a", "b");
        PlayerPrefs.Save();
        Assert.Contains("\"a\"", File.ReadAllText(file));
    }

    [Fact]
    public void Paths_AreSeparateFolders_AndDriverKeepsTestsOutOfTheUsersFolder()
    {
        using var d = HeadlessDriver.Start();
        Assert.True(Directory.Exists(Application.persistentDataPath));
        Assert.True(Directory.Exists(Application.temporaryCachePath));
        Assert.NotEqual(Application.persistentDataPath, Application.temporaryCachePath);
        Assert.StartsWith(Path.GetTempPath(), Application.persistentDataPath);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory.TrimEnd('/'), "content"), Application.streamingAssetsPath);
    }

    [Fact]
    public void Resources_TextBytesImages_ByPathWithoutExtension_AsyncOnMainThread_NeverOutsideContent()
    {
        using var d = HeadlessDriver.Start();
        var content = Path.Combine(d.TemporaryFolder, "content");
        Directory.CreateDirectory(Path.Combine(content, "Json"));
        Directory.CreateDirectory(Path.Combine(content, "Images"));
        // The first three bytes are the UTF-8 byte order mark. The text must come back as the two
        // characters "{}", without the mark in front.
        File.WriteAllBytes(Path.Combine(content, "Json", "item.json"), new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' });
        File.WriteAllBytes(Path.Combine(content, "Data.bytes"), new byte[] { 1, 2, 3 });
        var tex = new Texture2D(4, 4);
        tex.SetPixel(1, 1, Color.blue);
        File.WriteAllBytes(Path.Combine(content, "Images", "icon.png"), tex.EncodeToPNG());
        // This file really exists one level above the content folder, so the null for "../secret"
        // below shows that the path is refused and not merely missing.
        File.WriteAllText(Path.Combine(d.TemporaryFolder, "secret.txt"), "outside");
        d.ContentFolder = content;

        Assert.Equal("{}", Resources.Load<TextAsset>("Json/item").text);
        Assert.Equal(new byte[] { 1, 2, 3 }, Resources.Load<TextAsset>("Data").bytes);
        // The pixel's place also checks the row order: in a picture 4 high, a vertical flip would
        // move the blue pixel from (1, 1) to (1, 2).
        Assert.Equal(Color.blue, Resources.Load<Texture2D>("Images/icon").GetPixel(1, 1));
        Assert.Null(Resources.Load<TextAsset>("Json/none"));
        Assert.Null(Resources.Load<TextAsset>("../secret"));
        Assert.Null(Resources.Load<TextAsset>("/etc/passwd"));

        var req = Resources.LoadAsync<TextAsset>("Json/item");
        object got = null;
        // The asset is taken only through the completed event, so the handler must have run by the
        // time the wait sees isDone and returns.
        req.completed += r => got = r.asset;
        Assert.True(new HeadlessDriverWait(d).Until(() => req.isDone));
        Assert.Equal("{}", ((TextAsset)got).text);

        // No file in the content folder has this path; a registered template is found by the same
        // Load call.
        Templates.Register("Prefabs/ResourceTestThing", root => { });
        Assert.NotNull(Resources.Load<Template>("Prefabs/ResourceTestThing"));
    }

}

/// <summary>Changes the process-wide log filter, so it runs alone.</summary>
[CollectionDefinition("log-filter", DisableParallelization = true)]
public class LogFilterCollection { }

[Collection("log-filter")]
public class LogSwitchTests
{
    [Fact]
    public void SwitchLevelFilterEventAndCapture()
    {
        using var d = HeadlessDriver.Start();
        using var capture = LogCapture.Start();
        var heard = new List<string>();
        // Keeps only messages with the test's own marker, since other engine code may log while
        // the listener is attached.
        void Listener(string m, string s, LogType t) { if (m.Contains("lvl")) heard.Add(t + ":" + m); }
        Log.MessageReceived += Listener;
        var before = Log.FilterLevel;
        try
        {
            Log.Info("lvl info");
            // With the level at Warning, the next Info is dropped while Warning, Exception and the
            // failed Assert still pass. An Assert whose condition holds logs nothing at any level.
            Log.FilterLevel = LogType.Warning;
            Log.Info("lvl dropped");
            Log.Warning("lvl warn");
            Log.Exception(new InvalidOperationException("lvl exc"));
            Log.Assert(true, "lvl never");
            Log.Assert(false, "lvl assert");
        }
        finally
        {
            Log.FilterLevel = before;
            Log.MessageReceived -= Listener;
        }
        // Captured entries are compared exactly and in order. An exception's message carries its
        // type name first, as in "System.InvalidOperationException: lvl exc".
        var mine = capture.Entries.Where(e => e.Message.Contains("lvl")).Select(e => e.Type + ":" + e.Message).ToArray();
        Assert.Equal(new[] { "Log:lvl info", "Warning:lvl warn", "Exception:System.InvalidOperationException: lvl exc", "Assert:lvl assert" }, mine);
        Assert.True(heard.Count >= 4);
        Log.Enabled = false;
        Log.Error("lvl silent");
        Log.Enabled = true;
        Assert.DoesNotContain(capture.Entries, e => e.Message == "lvl silent");
    }
}

public class DeviceServiceTests
{

    [Fact]
    public void SeededRandom_Repeats_AndRangesHold()
    {
        using var d = HeadlessDriver.Start();
        EngineRandom.InitState(42);
        var a = Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 10)).ToArray();
        // Seeding again with the same number must restart the sequence, so the second twenty draws
        // equal the first.
        EngineRandom.InitState(42);
        var b = Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 10)).ToArray();
        Assert.Equal(a, b);
        // The upper bound of the integer Range is exclusive, so Range(0, 10) gives 0 to 9; an
        // empty range such as (5, 5) returns its lower bound.
        Assert.All(a, v => Assert.InRange(v, 0, 9));
        Assert.Equal(5, EngineRandom.Range(5, 5));
        Assert.InRange(EngineRandom.Range(1f, 2f), 1f, 2f);
    }

    [Fact]
    public void Input_MousePointerIdsBelowZero_TouchesFromZero_EscapeIsBack_ScreenAndSafeArea()
    {
        using var d = HeadlessDriver.Start();
        // The safe area starts 120 in and is 2160 wide, ending at 2280, which leaves 120 on either
        // side of the 2400 wide screen.
        d.SetScreen(2400, 1080, new Rect(120, 0, 2160, 1080));
        Assert.Equal((2400, 1080), (Screen.width, Screen.height));
        Assert.Equal(new Rect(120, 0, 2160, 1080), Screen.safeArea);

        // Id -1 is read back as mouse button 0 and id 0 as the first touch. Both appear in
        // pointerEvents in the order they were sent.
        d.Input.PointerDown(-1, 10, 20);
        d.Input.PointerDown(0, 100, 100);
        d.Input.KeyDown(KeyCode.Escape);
        d.Step(1);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new System.Numerics.Vector3(10, 20, 0), Input.mousePosition);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.True(Input.backKeyDown);
        Assert.Equal(new[] { -1, 0 }, Input.pointerEvents.Select(e => e.pointerId));

        // Only the touch moves, from x 100 to 110, hence the delta of 10. Escape was not released,
        // so GetKey stays true while backKeyDown lasts just for the step of the press.
        d.Input.PointerMove(0, 110, 100);
        d.Step(1);
        Assert.False(Input.backKeyDown);
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
        Assert.Equal(10f, Input.GetTouch(0).deltaPosition.X);

        d.Input.PointerUp(-1, 10, 20);
        d.Input.PointerUp(0, 110, 100);
        d.Step(1);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        // A lifted touch can still be read, with phase Ended, in the step of its release; it takes
        // one more step for the count to reach 0.
        d.Step(1);
        Assert.Equal(0, Input.touchCount);
    }
}

/// <summary>Steps a driver with real time passing until a condition holds (bounded).</summary>
sealed class HeadlessDriverWait(HeadlessDriver d)
{
    /// <summary>
    /// Gives up after 20 seconds of real time, advancing the engine by 0.01 s between sleeps of 2
    /// ms. The condition is evaluated again at the end, so a timeout returns false instead of
    /// throwing, and the condition should have no side effects.
    /// </summary>
    public bool Until(Func<bool> cond)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!cond() && DateTime.UtcNow < until)
        {
            Thread.Sleep(2);
            d.Step(0.01f);
        }
        return cond();
    }
}
