using System.Diagnostics;
using Velmor.Engine;
using Velmor.LocalServer;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Platform.Desktop;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Bench;

/// <summary>
/// Makes the benchmark's mid-game player by playing: the game's local server runs inside this
/// process on the game's data folder with a clock that only this tool moves (<see cref="BenchClock"/>),
/// and the game's own client services, request queue and login chain play a new player of this
/// device from its tutorial's end up the level curve (<see cref="MidGameCurve"/>): fields planted and
/// harvested, animals fed, products made, orders delivered, trains loaded, buildings, land blocks
/// and decorations bought and placed, until the top level and the number of decorations asked for.
/// Every action is applied by the server's rules as a player's would be. The play starts
/// <see cref="DaysBack"/> days before today and ends at the machine's time, with the day's login
/// bonus and the inbox received and the stories read, so the game's next start is a returning day
/// of that player: its fields growing and ripe, its animals and factories at work, a train away.
/// The device's account (the preference store of the game's folder) is made anew for the player,
/// so the game logs in as it. Run with `--mid-game-player GAME_FOLDER [DECORATIONS [SEED]]` while no
/// game uses the folder; the same seed and start play the same farm.
/// </summary>
static class MidGamePlayer
{
    /// <summary>Farm days the play may take: the curve runs on the tool's clock from this far back to the machine's time.</summary>
    public const int DaysBack = 120;

    public static void Run(string gameFolder, int decorations, int seed)
    {
        var clock = new BenchClock(DateTimeOffset.UtcNow.UtcDateTime.Date.AddDays(-DaysBack));
        var outcome = Make(gameFolder, decorations, seed, clock, DateTimeOffset.UtcNow);
        Console.WriteLine(outcome);
    }

    /// <summary>What the play made: the player, its level, decorations and open blocks, and the farm time it took.</summary>
    public sealed record Outcome(int UserId, int Level, int Decorations, int Blocks, int Rounds, TimeSpan FarmTime, TimeSpan WallTime)
    {
        public override string ToString() =>
            $"player {UserId}: level {Level}, {Decorations} decorations, {Blocks} blocks open, {Rounds} rounds over {FarmTime.TotalDays:0.0} farm days in {WallTime.TotalSeconds:0} s";
    }

    /// <summary>
    /// Plays the curve in <paramref name="gameFolder"/> (the game's persistent folder; its server's
    /// data in "LocalServer" beneath it) on <paramref name="clock"/> up to <paramref name="end"/>.
    /// </summary>
    public static Outcome Make(string gameFolder, int decorations, int seed, BenchClock clock, DateTimeOffset end)
    {
        var wall = Stopwatch.StartNew();
        DateTimeOffset began = clock.Now;
        // what the tool sets process-wide is given back as it found it (a test runs it beside others)
        bool logs = Log.Enabled;
        var filter = Log.FilterLevel;
        var urls = UrlListManager.CurrentNew;
        bool localBundles = Velmor.Util.Ab.AssetBundleManager.useLocalFile;
        var cache = Caching.cachePath;
        Log.Enabled = Environment.GetEnvironmentVariable("VELMOR_MID_GAME_LOG") == "1";
        Log.FilterLevel = LogType.Warning;
        if (Log.Enabled) Log.AddConsoleSink();
        using var driver = HeadlessDriver.Start(clock.Now);
        driver.PersistentFolder = gameFolder;
        using var restoreClock = DateTimeUtil.OverrideClock(() => clock.Now);
        var server = GameServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataFolder = Path.Combine(gameFolder, "LocalServer"),
            ContentFolder = driver.ContentFolder,
            Clock = clock,
            RandomSeed = seed,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            // the tool logs in again every farm day: its creations are far from a crowd's
            CreationsPerAddressPerMinute = 100_000,
        }).GetAwaiter().GetResult();
        try
        {
            var curve = new MidGameCurve(driver, server, clock, seed);
            curve.NewPlayer();
            int rounds = curve.Play(decorations, end);
            curve.ReturningDay(end);
            var one = JsonUtil.ToObject<UserData1>(server.Store.GetRecord(LocalSaveDataService.userId, LocalServer.State.PlayerState.UserData1Record));
            int placed = one.farmData.tiles.Count(t => t.facilityId == 0 && MasterDataManager.Deco.FindById(t.decoId)?.facilityType == 0);
            return new Outcome(LocalSaveDataService.userId, one.coreData.lv, placed, one.farmData.expansion.Count, rounds, clock.Now - began, wall.Elapsed);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Log.Enabled = logs;
            Log.FilterLevel = filter;
            UrlListManager.CurrentNew = urls;
            Velmor.Util.Ab.AssetBundleManager.useLocalFile = localBundles;
            Caching.cachePath = cache;
        }
    }
}

/// <summary>The server's and the client's clock in the mid-game tool: it moves only when the tool moves it.</summary>
public sealed class BenchClock : TimeProvider
{
    public DateTimeOffset Now;

    public BenchClock(DateTimeOffset start) => Now = start;

    public override DateTimeOffset GetUtcNow() => Now;
}
