using System.Globalization;
using Velmor.LocalServer.Storage;
using Velmor.LocalServer.Tools;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.Game.Tests.Server;

/// <summary>
/// Server processes side by side on one PostgreSQL database, each request of a client sent to the
/// next process in turn: every answered request is applied once, whichever process took it, also
/// when one process is killed in the middle.
/// </summary>
[Collection("server processes")]
public sealed class ManyProcessesTests
{
    const int Players = 6, Flushes = 24;

    /// <summary>What a player's run left: its farm's tiles and its logged actions (times left out: each run has its own clock).</summary>
    sealed record Outcome(string Tiles, int Coins, int Actions, string Moves);

    /// <summary>
    /// Plays the same script on servers: each player logs in and moves its farmhouse a row down and
    /// back <see cref="Flushes"/> times; a request whose connection breaks is sent again with the
    /// retry mark, as the client does. <paramref name="midway"/> runs once when half the flushes are
    /// answered. Returns each player's outcome by account.
    /// </summary>
    static async Task<Dictionary<string, Outcome>> Play(IReadOnlyList<string> urls, string postgres, string data, Action midway = null)
    {
        var balancer = new RoundRobinHandler(urls);
        using var http = new HttpClient(balancer) { Timeout = TimeSpan.FromSeconds(30) };
        int answered = 0, fired = 0;
        var ids = new Dictionary<string, int>();
        await Task.WhenAll(Enumerable.Range(0, Players).Select(async p =>
        {
            var account = "many-" + p.ToString(CultureInfo.InvariantCulture);
            using var c = new RawClient(urls[0], http);
            Assert.Null(await c.Login(account));
            lock (ids) ids[account] = c.UserId;
            var house = c.UserData1.farmData.tiles.First(t => t.facilityId == 0);
            int y = house.y;
            var flags = RawClient.FlagsOf(typeof(BatchFarmUpdateApi));
            for (int f = 0; f < Flushes; f++)
            {
                int toY = y == house.y ? house.y + 1 : house.y;
                var move = new DecoMoveAction { previousX = house.x, previousY = y, currentX = house.x, currentY = toY, t = c.Now };
                var batch = new BatchFarmUpdateApi { userId = c.UserId, t = c.Now, actions = new List<BatchActionValue> { new(DecoMoveAction.TYPE, JsonUtil.ToJson(move)) } };
                var body = RawClient.Seal(JsonUtil.ToJson(batch), flags, c.Key);
                RawAnswer answer = null;
                for (int attempt = 0; answer == null; attempt++)
                {
                    try
                    {
                        answer = await c.Post(flags.Path, body, flags, retry: attempt > 0);
                    }
                    catch (HttpRequestException) when (attempt < 5)
                    {
                        // the process went while it had the request: the same bytes again, marked as a retry
                    }
                }
                Assert.True(answer.Status == 200, account + " flush " + f + ": " + answer.Status + " " + answer.ErrorCode);
                c.TakeSession(JsonUtil.ToObject<SessionResponse>(answer.Json).session);
                y = toY;
                if (Interlocked.Increment(ref answered) >= Players * Flushes / 2 && Interlocked.Exchange(ref fired, 1) == 0) midway?.Invoke();
            }
        }));
        Assert.All(balancer.Sent.Take(urls.Count), n => Assert.True(n > 0, "a process took no request"));

        using var store = new PlayerStore(postgres == null ? new SqliteEngine(data) : new PostgresEngine(postgres));
        return ids.ToDictionary(pair => pair.Key, pair =>
        {
            var one = JsonUtil.ToObject<Velmor.UserData.UserData1>(store.GetRecord(pair.Value, Velmor.LocalServer.Api.GameApi.UserData1Record));
            var tiles = string.Join(";", one.farmData.tiles.OrderBy(t => t.decoId).ThenBy(t => t.x).ThenBy(t => t.y).Select(t => t.decoId + "@" + t.x + "," + t.y));
            var actions = store.GetActions(pair.Value);
            var moves = string.Join(";", actions.Select(a =>
            {
                var m = JsonUtil.ToObject<DecoMoveAction>(a.Action);
                return m.previousY + ">" + m.currentY;
            }));
            return new Outcome(tiles, one.coreData.coin, actions.Count, moves);
        });
    }

    static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmor-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    [PostgresFact]
    public async Task ThreeProcessesRoundRobinEndAsOneProcessDoesAndAKilledOneLosesNothingAnswered()
    {
        // one process alone, the reference
        var alone = TestPostgres.NewSchema();
        var aloneData = NewFolder();
        Dictionary<string, Outcome> reference;
        using (var one = ServerProcess.Start(aloneData, alone))
        {
            try
            {
                reference = await Play(new[] { one.BaseUrl }, alone, aloneData);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new Xunit.Sdk.XunitException(e.Message + "\nthe server's log:\n" + one.Output);
            }
        }

        // three on one database and one data folder (the secret that seals the sessions), the second killed midway
        var shared = TestPostgres.NewSchema();
        var data = NewFolder();
        var servers = new List<ServerProcess>();
        try
        {
            for (int i = 0; i < 3; i++) servers.Add(ServerProcess.Start(data, shared));
            Dictionary<string, Outcome> outcome;
            try
            {
                outcome = await Play(servers.Select(s => s.BaseUrl).ToList(), shared, data, midway: () => servers[1].Kill());
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new Xunit.Sdk.XunitException(e.Message + "\nthe servers' logs:\n" + string.Join("\n---\n", servers.Select(s => s.Output)));
            }
            Assert.True(servers[1].HasExited);
            Assert.Equal(reference.Keys.OrderBy(k => k), outcome.Keys.OrderBy(k => k));
            foreach (var account in reference.Keys)
            {
                Assert.Equal(reference[account], outcome[account]);
                // each flush applied once: one logged move per answered flush, never one twice
                Assert.Equal(Flushes, outcome[account].Actions);
            }
        }
        finally
        {
            foreach (var s in servers) s.Dispose();
            TestPostgres.Drop(alone);
            TestPostgres.Drop(shared);
        }
    }
}
