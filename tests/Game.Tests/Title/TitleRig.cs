using System.Diagnostics;
using Qz.tool;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Net.Api;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Game.Tests.Title;

/// <summary>The start-up and title tests change the process-wide screen, settings, addresses and player record: they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class TitleCollection
{
    public const string Name = "title";
}

/// <summary>
/// One test's world with the game's scenes registered: a headless driver, the log captured, and
/// the settings store, addresses and player record put back afterwards.
/// </summary>
public sealed class TitleRig : IDisposable
{
    public readonly HeadlessDriver Driver;
    public readonly LogCapture Capture;
    public readonly List<string> Loaded = new();
    readonly KeyValuePair<string, string>[] savedSettings;
    readonly bool logEnabled = Log.Enabled;
    readonly LogType logFilter = Log.FilterLevel;
    // a title test may choose another language: the next test finds the one this one found
    readonly Velmor.Util.Language.LangData language = Velmor.Util.Language.LanguageManager.CurrentLang;

    public TitleRig(float frameDelta = 0.1f)
    {
        Velmor.UserData.ClientRecords.Reset();
        savedSettings = Settings.dic.ToArray();
        Settings.Clear();
        ServerRedirect.Reset();
        ApiConstants.DEBUG_FORCE_NETWORK_ERROR = false;
        ServerResourceVersionChecker.Reset();
        LocalSaveDataService.entity = null;
        AssetBundleManager.useLocalFile = false;
        Log.Enabled = true;
        Log.FilterLevel = LogType.Log;
        Capture = LogCapture.Start();
        Driver = HeadlessDriver.Start();
        Driver.FrameDelta = frameDelta;
        Caching.cachePath = Path.Combine(Driver.PersistentFolder, "cache");
        GameScenes.Register();
        SceneManager.sceneLoaded += (scene, _) => Loaded.Add(scene.name);
    }

    public string ActiveScene => SceneManager.GetActiveScene().name;

    public bool Logged(string line) => Capture.Entries.Any(e => e.Message == line);

    public int LoggedCount(string line) => Capture.Entries.Count(e => e.Message == line);

    /// <summary>Steps frames until the condition holds; real time is bounded because answers come from sockets.</summary>
    public void Pump(Func<bool> done, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds), "timed out; scene " + ActiveScene);
            Driver.Step(Driver.FrameDelta);
            if (!done()) Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Driver.Dispose();
        Capture.Dispose();
        Settings.Clear();
        foreach (var pair in savedSettings) Settings.Set(pair.Key, pair.Value);
        ServerRedirect.Reset();
        UrlListManager.CurrentNew = new UrlListManager.UrlList();
        ServerResourceVersionChecker.Reset();
        LocalSaveDataService.entity = null;
        // a login hands the player's records to the services: put back the state other tests start from
        OfferWallService.Status = OfferWallService.OWStatus.LOCKED;
        TutorialService.SkipMode = false;
        TutorialService.Init(2);   // a new player's login starts the tutorial
        Velmor.Util.Language.LanguageManager.ResetForTests(language);
        Log.Enabled = logEnabled;
        Log.FilterLevel = logFilter;
    }
}
