using System.Globalization;
using Velmor.LocalServer.Storage;
using Velmor.LocalServer.Tools;
using Velmor.LocalServer.Wire;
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

    /// <summary>What a buyer's run left: its jewels, the gain of its first purchase and the orders kept for it.</summary>
    sealed record Bought(int Paid, int Free, int FirstGain, string Orders);

    /// <summary>
    /// A buyer logs in and buys jewels twice with debug receipts: the first purchase is then
    /// delivered again as the store wrapper does (caller 2), which must be told it was credited;
    /// the second is sent straight to the second address and its answer taken as lost:
    /// <paramref name="lost"/> runs (the process that applied it killed), then the same bytes go
    /// again with the retry mark through the balancer, to another process, and are answered from
    /// the database. Returns the jewels and the orders stored.
    /// </summary>
    static async Task<Bought> Buy(IReadOnlyList<string> urls, string postgres, Action lost = null)
    {
        const string Product = "velmor.jewel.060";
        var balancer = new RoundRobinHandler(urls);
        using var http = new HttpClient(balancer) { Timeout = TimeSpan.FromSeconds(30) };
        using var c = new RawClient(urls[0], http);
        Assert.Null(await c.Login("buyer"));
        int before = c.UserData1.coreData.jewelPaid + c.UserData1.coreData.jewelFree;

        var first = new IAPJewelDebugApi { caller = 1, productId = Product, debugReceipt = new Velmor.UserData.DebugReceipt { iapId = "order-1", timestamp = 1 } };
        Assert.Equal(200, (await c.Call<IAPJewelDebugApi, SessionResponse>(first)).raw.Status);
        var core = (await c.Call<ShowUserData1Api, ShowUserData1ApiResponse>(new ShowUserData1Api { getAt = c.Now })).answer.userData1.coreData;
        int gain = core.jewelPaid + core.jewelFree - before;
        Assert.True(gain > 0, "the first purchase credited nothing");
        // the wrapper hands the same purchase over again: told it was credited, nothing added
        first.caller = 2;
        var again = (await c.Call<IAPJewelDebugApi, SessionResponse>(first)).raw;
        Assert.Equal((409, (int)ServerErrorCode.ORDER_CREDITED), (again.Status, again.ErrorCode));

        // the second purchase reaches the second process, which applies it; its answer never comes back
        var second = new IAPJewelDebugApi { caller = 1, productId = Product, debugReceipt = new Velmor.UserData.DebugReceipt { iapId = "order-2", timestamp = 2 }, t = c.Now, userId = c.UserId };
        var flags = RawClient.FlagsOf(typeof(IAPJewelDebugApi));
        var body = RawClient.Seal(JsonUtil.ToJson(second), flags, c.Key);
        using (var direct = new RawClient(urls[Math.Min(1, urls.Count - 1)]) { UserId = c.UserId, Uuid = c.Uuid, SessionId = c.SessionId, Key = c.Key })
            Assert.Equal(200, (await direct.Post(flags.Path, body, flags)).Status);
        lost?.Invoke();
        // the client sends the same bytes again, marked as a retry, to whichever process the balancer picks
        RawAnswer retried = null;
        for (int attempt = 0; retried == null; attempt++)
        {
            try
            {
                retried = await c.Post(flags.Path, body, flags, retry: true);
            }
            catch (HttpRequestException) when (attempt < 5)
            {
                // a kept connection to the killed process broke: again, still the same bytes
            }
        }
        Assert.True(retried.Status == 200, "the retried purchase: " + retried.Status + " " + retried.ErrorCode);
        c.TakeSession(JsonUtil.ToObject<SessionResponse>(retried.Json).session);
        core = (await c.Call<ShowUserData1Api, ShowUserData1ApiResponse>(new ShowUserData1Api { getAt = c.Now })).answer.userData1.coreData;

        using var store = new PlayerStore(new PostgresEngine(postgres));
        var orders = new List<string>();
        using (var connection = new Npgsql.NpgsqlConnection(postgres))
        {
            connection.Open();
            using var query = new Npgsql.NpgsqlCommand("SELECT order_key, product_id FROM store_orders WHERE user_id = @u ORDER BY order_key", connection);
            query.Parameters.AddWithValue("u", (long)c.UserId);
            using var rows = query.ExecuteReader();
            while (rows.Read()) orders.Add(rows.GetString(0) + "=" + rows.GetString(1));
        }
        var stored = JsonUtil.ToObject<Velmor.UserData.UserData1>(store.GetRecord(c.UserId, Velmor.LocalServer.Api.GameApi.UserData1Record)).coreData;
        Assert.Equal((core.jewelPaid, core.jewelFree), (stored.jewelPaid, stored.jewelFree));
        return new Bought(core.jewelPaid, core.jewelFree, gain, string.Join(";", orders));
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

    [PostgresFact]
    public async Task AJewelPurchaseIsCreditedOnceAcrossProcessesAndItsRetryAfterAKillIsAnsweredNotApplied()
    {
        var alone = TestPostgres.NewSchema();
        var shared = TestPostgres.NewSchema();
        var servers = new List<ServerProcess>();
        try
        {
            Bought reference;
            using (var one = ServerProcess.Start(NewFolder(), alone, "--development"))
                reference = await Buy(new[] { one.BaseUrl }, alone);
            // two purchases, each credited once; the one delivered again added nothing
            Assert.Equal("debug:order-1:1=velmor.jewel.060;debug:order-2:2=velmor.jewel.060", reference.Orders);

            var data = NewFolder();
            for (int i = 0; i < 3; i++) servers.Add(ServerProcess.Start(data, shared, "--development"));
            Bought outcome;
            try
            {
                outcome = await Buy(servers.Select(s => s.BaseUrl).ToList(), shared, lost: () => servers[1].Kill());
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new Xunit.Sdk.XunitException(e.Message + "\nthe servers' logs:\n" + string.Join("\n---\n", servers.Select(s => s.Output)));
            }
            Assert.True(servers[1].HasExited);
            Assert.Equal(reference, outcome);
        }
        finally
        {
            foreach (var s in servers) s.Dispose();
            TestPostgres.Drop(alone);
            TestPostgres.Drop(shared);
        }
    }
}
