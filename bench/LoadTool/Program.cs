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
/// limits. Reports requests per second and the latency of a request (p50, p95, p99, max).
///
/// <c>dotnet run -c Release --project bench/LoadTool -- [--players 200] [--flushes 50]
/// [--actions 3] [--url http://127.0.0.1:PORT | --data DIR] [--limit-seconds 300]</c>
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        int players = 200, flushes = 50, actions = 3, limitSeconds = 300;
        string url = null, keep = null;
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
                default:
                    Console.Error.WriteLine("usage: Velmor.LoadTool [--players N] [--flushes N] [--actions N] [--url http://127.0.0.1:PORT | --data DIR] [--limit-seconds N]");
                    return 64;
            }
        }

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

        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Math.Max(players, 1), PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(limitSeconds));
        var latencies = new List<double>[players];
        var clients = new RawClient[players];
        int unfinished = 0;

        Console.WriteLine($"load: {players} players, login chain + {flushes} batch flushes of {actions} actions each, on {url}");
        var clock = Stopwatch.StartNew();
        var runs = Enumerable.Range(0, players).Select(async p =>
        {
            var client = clients[p] = new RawClient(url, http);
            latencies[p] = new List<double>(flushes + 7);
            try
            {
                await Player(client, p, flushes, actions, latencies[p], limit.Token);
            }
            catch (Exception e) when (e is HttpRequestException || e is TaskCanceledException || e is OperationCanceledException)
            {
                Interlocked.Increment(ref unfinished);
                client.Failed++;
            }
        }).ToArray();
        await Task.WhenAll(runs);
        clock.Stop();

        int sent = clients.Sum(c => c.Sent), failed = clients.Sum(c => c.Failed);
        var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "load: {0} requests in {1:0.00} s = {2:0} requests/s; failed {3}; players not finished {4}; latency p50 {5:0.0} ms, p95 {6:0.0} ms, p99 {7:0.0} ms, max {8:0.0} ms",
            sent, clock.Elapsed.TotalSeconds, sent / clock.Elapsed.TotalSeconds, failed, unfinished, P(0.5), P(0.95), P(0.99), all.Length == 0 ? 0 : all[^1]));
        if (own != null)
        {
            Console.WriteLine("load: stored batch actions " + CountActions(own, clients) + " of " + (players * flushes * actions) + " sent (the log keeps each player's newest " + Velmor.LocalServer.Storage.PlayerStore.ActionsKept + ")" +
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
        return failed == 0 ? 0 : 1;
    }

    static long CountActions(GameServer server, RawClient[] clients) => clients.Where(c => c.UserId > 0).Sum(c => (long)server.Store.CountActions(c.UserId));

    // every flush must be applied, so the load uses actions a player can repeat for ever: moving the
    // farmhouse back and forth (farm batch) and looking at a decoration (general batch)
    static readonly BatchUpdateType[] Kinds = { BatchUpdateType.FarmUpdate, BatchUpdateType.GeneralUpdate };

    static async Task Player(RawClient client, int p, int flushes, int actions, List<double> latencies, CancellationToken stop)
    {
        var watch = Stopwatch.StartNew();
        var failedLogin = await client.Login("load-" + p.ToString(CultureInfo.InvariantCulture));
        // the seven calls of the login chain, each counted at their mean
        for (int i = 0; i < 7; i++) latencies.Add(watch.Elapsed.TotalMilliseconds / 7);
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
            watch.Restart();
            var (raw, _) = kind switch
            {
                BatchUpdateType.FarmUpdate => await client.Call<BatchFarmUpdateApi, SessionResponse>(new BatchFarmUpdateApi { actions = list }),
                _ => await client.Call<BatchGeneralUpdateApi, SessionResponse>(new BatchGeneralUpdateApi { actions = list }),
            };
            latencies.Add(watch.Elapsed.TotalMilliseconds);
            if (raw.Status != (int)HttpStatusCode.OK) return;
        }
        // the farmhouse back on its own tile, so that the next run on a kept folder starts where this one did
        if (y != house.y)
        {
            var back = new List<BatchActionValue>
            {
                new(DecoMoveAction.TYPE, JsonUtil.ToJson(new DecoMoveAction { previousX = x, previousY = y, currentX = x, currentY = house.y, t = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() })),
            };
            watch.Restart();
            await client.Call<BatchFarmUpdateApi, SessionResponse>(new BatchFarmUpdateApi { actions = back });
            latencies.Add(watch.Elapsed.TotalMilliseconds);
        }
    }
}
