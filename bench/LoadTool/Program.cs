using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;
using Velmor.LocalServer;
using Velmor.LocalServer.Tools;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;
using Velmor.Util;

namespace Velmor.LoadTool;

/// <summary>
/// Load on the local game server over loopback: simulated players, each running the login chain
/// and then a number of batch flushes, all at once, speaking the raw protocol (shared codec and
/// bindings, not the client's request queue). Without <c>--url</c> it starts its own server on a
/// free port, over a fresh data folder that is deleted afterwards, or over <c>--data DIR</c>,
/// which is kept: a later run on the same folder logs the same players in again (players are
/// found by their account, "load-N") and finds their farms as the last run left them (every
/// player's farmhouse is back on its tile at the end of its run). Its own server takes as many new
/// players and sessions a minute as the run needs; a server named by <c>--url</c> keeps its own
/// limits. Reports requests per second and the latency of a request (p50, p95, p99, max), each
/// request timed on its own (the login chain's seven calls too); <c>--by-path</c> adds each path's
/// count and latencies. Every player keeps one request in flight, so a request's latency is the
/// players over the throughput (a queue, not a wait of the server's): the login chain, all players
/// at once at the start, is where the slowest requests are.
///
/// <c>dotnet run -c Release --project bench/LoadTool -- [--players 200] [--flushes 50]
/// [--actions 3] [--url http://127.0.0.1:PORT | --data DIR] [--limit-seconds 300]</c>
///
/// <c>--compare [--processes 1,2,4]</c> runs the same load side by side in one run: one SQLite
/// server process, then 1, 2 and 4 server processes over one PostgreSQL database (the connection
/// string from VELMOR_POSTGRES; each run in a fresh schema of its own, dropped afterwards), each
/// client's requests sent to the processes in turn, as a load balancer would; a table of requests
/// per second and latencies closes the run. <c>--cores-each N</c> holds each server process to N
/// processors of its own (taskset; from <c>--first-core</c>, default 0), so that one process is
/// the limit and the runs show what more processes add; run the tool itself and the database on
/// other processors.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        int players = 200, flushes = 50, actions = 3, limitSeconds = 300;
        string url = null, keep = null;
        bool compare = false, byPath = false;
        int coresEach = 0, firstCore = 0;
        var processes = new List<int> { 1, 2, 4 };
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--players": players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--flushes": flushes = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--actions": actions = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--url": url = Next(); break;
                case "--data": keep = Next(); break;
                case "--limit-seconds": limitSeconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--compare": compare = true; break;
                case "--by-path": byPath = true; break;
                case "--cores-each": coresEach = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--first-core": firstCore = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--processes": processes = Next().Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToList(); break;
                default:
                    Console.Error.WriteLine("usage: Velmor.LoadTool [--players N] [--flushes N] [--actions N] [--url http://127.0.0.1:PORT | --data DIR] [--limit-seconds N] [--compare [--processes 1,2,4] [--cores-each N [--first-core N]]] [--by-path]");
                    return 64;
            }
        }
        if (compare) return await Compare(players, flushes, actions, limitSeconds, processes, byPath, coresEach, firstCore);

        GameServer own = null;
        string data = null;
        if (url != null && keep != null)
        {
            Console.Error.WriteLine("--url and --data exclude each other: --data starts a server of its own");
            return 64;
        }
        if (url == null)
        {
            data = keep ?? Path.Combine(Path.GetTempPath(), "velmor-load", Guid.NewGuid().ToString("N"));
            own = await GameServer.StartAsync(new ServerOptions
            {
                Urls = "http://127.0.0.1:0",
                DataFolder = data,
                // every simulated player comes from one address: the server takes all of them
                CreationsPerAddressPerMinute = Math.Max(600, 2 * players),
                LogLevel = LogLevel.Warning,
                ConfigureLogging = b => b.AddFilter("Velmor", LogLevel.Error),
            });
            url = own.BaseUrl;
        }
        else
        {
            GameServer.ParseUrls(url); // loopback only
        }

        Console.WriteLine($"load: {players} players, login chain + {flushes} batch flushes of {actions} actions each, on {url}");
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Math.Max(players, 1), PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        var result = await Load(handler, url, players, flushes, actions, limitSeconds);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "load: {0} requests in {1:0.00} s = {2:0} requests/s; failed {3}; players not finished {4}; latency p50 {5:0.0} ms, p95 {6:0.0} ms, p99 {7:0.0} ms, max {8:0.0} ms",
            result.Sent, result.Seconds, result.PerSecond, result.Failed, result.Unfinished, result.P50, result.P95, result.P99, result.Max));
        if (byPath) PrintPaths(result);
        if (own != null)
        {
            Console.WriteLine("load: stored batch actions " + CountActions(own, result.UserIds) + " of " + (players * flushes * actions) + " sent (the log keeps each player's newest " + Velmor.LocalServer.Storage.PlayerStore.ActionsKept + ")" +
                (keep != null ? " (all runs on this folder)" : ""));
            await own.DisposeAsync();
            if (keep == null)
            {
                try
                {
                    Directory.Delete(data, true);
                }
                catch (IOException)
                {
                }
            }
        }
        return result.Failed == 0 ? 0 : 1;
    }

    /// <summary>What one load run measured.</summary>
    sealed record Result(int Sent, int Failed, int Unfinished, double Seconds, double P50, double P95, double P99, double Max,
        IReadOnlyDictionary<string, double[]> ByPath, IReadOnlyList<int> UserIds)
    {
        public double PerSecond => Sent / Seconds;
    }

    static double Quantile(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    /// <summary>Where the time goes: each path's count and latencies.</summary>
    static void PrintPaths(Result result)
    {
        foreach (var (path, ms) in result.ByPath.OrderByDescending(p => p.Value.Sum()))
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-40} {1,6} calls  p50 {2,7:0.0}  p95 {3,7:0.0}  p99 {4,7:0.0}  max {5,7:0.0} ms",
                path, ms.Length, Quantile(ms, 0.5), Quantile(ms, 0.95), Quantile(ms, 0.99), ms.Length == 0 ? 0 : ms[^1]));
    }

    /// <summary>The load through <paramref name="handler"/> (one server, or a balancer over several): every player at once, each request timed on its own.</summary>
    static async Task<Result> Load(HttpMessageHandler handler, string url, int players, int flushes, int actions, int limitSeconds)
    {
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(limitSeconds));
        var latencies = new List<(string path, double ms)>[players];
        var clients = new RawClient[players];
        int unfinished = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, players).Select(async p =>
        {
            var client = clients[p] = new RawClient(url, http);
            var mine = latencies[p] = new List<(string, double)>(flushes + 8);
            client.Timed = (path, ms) => mine.Add((path, ms));
            try
            {
                await Player(client, p, flushes, actions, limit.Token);
            }
            catch (Exception e) when (e is HttpRequestException || e is TaskCanceledException || e is OperationCanceledException)
            {
                Interlocked.Increment(ref unfinished);
                client.Failed++;
            }
        }));
        clock.Stop();
        var all = latencies.SelectMany(l => l).Select(l => l.ms).OrderBy(x => x).ToArray();
        var byPath = latencies.SelectMany(l => l).GroupBy(l => l.path).ToDictionary(g => g.Key, g => g.Select(l => l.ms).OrderBy(x => x).ToArray());
        foreach (var c in clients) c.Dispose();
        return new Result(clients.Sum(c => c.Sent), clients.Sum(c => c.Failed), unfinished, clock.Elapsed.TotalSeconds,
            Quantile(all, 0.5), Quantile(all, 0.95), Quantile(all, 0.99), all.Length == 0 ? 0 : all[^1], byPath, clients.Select(c => c.UserId).ToList());
    }

    /// <summary>The same load on one SQLite process and on 1, 2, 4... processes over one PostgreSQL database, side by side.</summary>
    static async Task<int> Compare(int players, int flushes, int actions, int limitSeconds, IReadOnlyList<int> processes, bool byPath, int coresEach, int firstCore)
    {
        var postgres = Environment.GetEnvironmentVariable(ServerOptions.PostgresVariable);
        if (string.IsNullOrWhiteSpace(postgres))
        {
            Console.Error.WriteLine("--compare needs a PostgreSQL connection string in " + ServerOptions.PostgresVariable);
            return 64;
        }
        var rows = new List<(string name, Result result)>();
        Console.WriteLine($"load: {players} players, login chain + {flushes} batch flushes of {actions} actions each, on {Environment.ProcessorCount} cores" +
            (coresEach > 0 ? $"; each server process held to {coresEach} core(s) of its own from core {firstCore}" : ""));
        var runs = new List<(string name, int count, bool pg)> { ("SQLite, 1 process", 1, false) };
        runs.AddRange(processes.Select(n => ("PostgreSQL, " + n + (n == 1 ? " process" : " processes"), n, true)));
        int status = 0;
        foreach (var (name, count, pg) in runs)
        {
            var data = Path.Combine(Path.GetTempPath(), "velmor-load", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            string schema = null, connection = null;
            if (pg) (schema, connection) = NewSchema(postgres);
            var servers = new List<ServerProcess>();
            try
            {
                // started one after another: the first makes the data folder's secret, which the others share
                for (int i = 0; i < count; i++)
                    servers.Add(ServerProcess.StartOn(coresEach <= 0 ? null : CoresOf(firstCore + i * coresEach, coresEach), data, connection));
                var urls = servers.Select(s => s.BaseUrl).ToList();
                var balancer = new RoundRobinHandler(urls, new SocketsHttpHandler { MaxConnectionsPerServer = Math.Max(players, 1), PooledConnectionLifetime = TimeSpan.FromMinutes(10) });
                var result = await Load(balancer, urls[0], players, flushes, actions, limitSeconds);
                rows.Add((name, result));
                if (result.Failed > 0)
                {
                    status = 1;
                    // what the servers said about it
                    foreach (var line in servers.SelectMany(s => s.Output.Split('\n')).Where(l => l.Contains("fail:", StringComparison.Ordinal) || l.Contains("warn:", StringComparison.Ordinal)).Take(10))
                        Console.WriteLine("  " + line.Trim());
                }
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "load: {0}: {1} requests in {2:0.00} s = {3:0} requests/s; failed {4}; p50 {5:0.0} ms, p99 {6:0.0} ms",
                    name, result.Sent, result.Seconds, result.PerSecond, result.Failed, result.P50, result.P99));
                if (byPath) PrintPaths(result);
            }
            finally
            {
                foreach (var s in servers) s.Dispose();
                if (schema != null) DropSchema(postgres, schema);
                try
                {
                    Directory.Delete(data, true);
                }
                catch (IOException)
                {
                }
            }
        }
        Console.WriteLine();
        Console.WriteLine("| store | requests/s | p50 ms | p95 ms | p99 ms | max ms | failed |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var (name, r) in rows)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1:0} | {2:0.0} | {3:0.0} | {4:0.0} | {5:0.0} | {6} |", name, r.PerSecond, r.P50, r.P95, r.P99, r.Max, r.Failed));
        return status;
    }

    /// <summary>The processors from <paramref name="first"/>, <paramref name="count"/> of them, as taskset names them.</summary>
    static string CoresOf(int first, int count) => count == 1
        ? first.ToString(CultureInfo.InvariantCulture)
        : first.ToString(CultureInfo.InvariantCulture) + "-" + (first + count - 1).ToString(CultureInfo.InvariantCulture);

    static (string schema, string connection) NewSchema(string postgres)
    {
        var schema = "load_" + Guid.NewGuid().ToString("N");
        using (var c = new Npgsql.NpgsqlConnection(postgres))
        {
            c.Open();
            using var cmd = new Npgsql.NpgsqlCommand("CREATE SCHEMA " + schema, c);
            cmd.ExecuteNonQuery();
        }
        return (schema, new Npgsql.NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ConnectionString);
    }

    static void DropSchema(string postgres, string schema)
    {
        using var c = new Npgsql.NpgsqlConnection(postgres);
        c.Open();
        using var cmd = new Npgsql.NpgsqlCommand("DROP SCHEMA IF EXISTS " + schema + " CASCADE", c);
        cmd.ExecuteNonQuery();
    }

    static long CountActions(GameServer server, IEnumerable<int> users) => users.Where(u => u > 0).Sum(u => (long)server.Store.CountActions(u));

    // every flush must be applied, so the load uses actions a player can repeat for ever: moving the
    // farmhouse back and forth (farm batch) and looking at a decoration (general batch)
    static readonly BatchUpdateType[] Kinds = { BatchUpdateType.FarmUpdate, BatchUpdateType.GeneralUpdate };

    static async Task Player(RawClient client, int p, int flushes, int actions, CancellationToken stop)
    {
        var failedLogin = await client.Login("load-" + p.ToString(CultureInfo.InvariantCulture));
        if (failedLogin != null) return;
        var house = client.UserData1?.farmData?.tiles?.FirstOrDefault(t => t.facilityId == 0);
        if (house == null) return;
        int x = house.x, y = house.y;
        for (int f = 0; f < flushes && !stop.IsCancellationRequested; f++)
        {
            var kind = Kinds[f % Kinds.Length];
            var list = new List<BatchActionValue>(actions);
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            for (int a = 0; a < actions; a++)
            {
                if (kind == BatchUpdateType.FarmUpdate)
                {
                    // one row down and back up again
                    int toY = y == house.y ? house.y + 1 : house.y;
                    list.Add(new(DecoMoveAction.TYPE, JsonUtil.ToJson(new DecoMoveAction { previousX = x, previousY = y, currentX = x, currentY = toY, t = now })));
                    y = toY;
                }
                else
                {
                    list.Add(new(DecoCheckAction.TYPE, JsonUtil.ToJson(new DecoCheckAction { decoIds = new List<int> { house.decoId }, t = now })));
                }
            }
            var (raw, _) = kind switch
            {
                BatchUpdateType.FarmUpdate => await client.Call<BatchFarmUpdateApi, SessionResponse>(new BatchFarmUpdateApi { actions = list }),
                _ => await client.Call<BatchGeneralUpdateApi, SessionResponse>(new BatchGeneralUpdateApi { actions = list }),
            };
            if (raw.Status != (int)HttpStatusCode.OK) return;
        }
        // the farmhouse back on its own tile, so that the next run on a kept folder starts where this one did
        if (y != house.y)
        {
            var back = new List<BatchActionValue>
            {
                new(DecoMoveAction.TYPE, JsonUtil.ToJson(new DecoMoveAction { previousX = x, previousY = y, currentX = x, currentY = house.y, t = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() })),
            };
            await client.Call<BatchFarmUpdateApi, SessionResponse>(new BatchFarmUpdateApi { actions = back });
        }
    }
}
