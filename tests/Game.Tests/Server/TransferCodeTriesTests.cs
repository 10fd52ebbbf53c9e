/*
 * Checks how the server treats wrong and right transfer codes, over real HTTP connections and
 * against the counts in its store. Owner makes a player and fetches its code, From gives a guesser
 * with a chosen source address, Wrong makes codes that cannot match, and Try sends one and returns
 * the HTTP status. A try is counted twice, under the address it came from and under the user id it
 * aimed at, and the tests read both counts back through TriesOf. Timing tests compare measured
 * time with ModelChangeRoutes.Backoff, so Step and Cap must be the values the server was started
 * with.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velmor.LocalServer.Api;
using Velmor.LocalServer.Tools;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;

namespace Velmor.Game.Tests.Server;

/// <summary>
/// Wrong transfer codes hold a guesser back by time and never take the owner's code away: every
/// code is looked at first, and the counts (per address and per user id, in the store) only set
/// the wait of a wrong one.
/// </summary>
public sealed class TransferCodeTriesTests
{
    /// <summary>
    /// The cap is eight steps, so the doubling 40, 80, 160, 320 lands exactly on it. Slack is far
    /// below one step, so a skipped wait still shows.
    /// </summary>
    static readonly TimeSpan Step = TimeSpan.FromMilliseconds(40), Cap = TimeSpan.FromMilliseconds(320), Slack = TimeSpan.FromMilliseconds(8);

    /// <summary>
    /// Sets the two back-off times per test: tiny ones where a hundred tries must run quickly, long
    /// ones where a wait must be noticed.
    /// </summary>
    static ServerUnderTest Server(TimeSpan step, TimeSpan cap) => new(o =>
    {
        o.TransferBackoffStep = step;
        o.TransferBackoffCap = cap;
    });

    /// <summary>A client whose connections come from another loopback address: a stranger on another address.</summary>
    static RawClient From(ServerUnderTest server, string localAddress)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, token) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Binding before connecting fixes the source address the server sees; port 0
                    // lets the system choose a free port.
                    socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, token);
                    // The stream owns the socket from here on and closes it; until then the catch
                    // below has to.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return server.Client(new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) });
    }

    /// <summary>
    /// Logs in a player under this account and asks for its transfer code. The client is gone
    /// afterwards, but the id and the code stay usable.
    /// </summary>
    static async Task<(int userId, string code)> Owner(ServerUnderTest server, string account)
    {
        using var owner = server.Client();
        await owner.Login(account);
        var code = (await owner.Call<ModelChangeShowApi, ModelChangeShowApiResponse>(new ModelChangeShowApi())).answer.token;
        return (owner.UserId, code);
    }

    /// <summary>
    /// Gives the bare status: the tests expect 404 for a wrong code and 200 for the right one.
    /// </summary>
    static async Task<int> Try(RawClient c, int userId, string code) =>
        (await c.Call<ModelChangeChangeApi, ModelChangeChangeApiResponse>(new ModelChangeChangeApi { userId = userId, token = code, platform = 5 })).raw.Status;

    /// <summary>
    /// The first letter always differs from the real code's, so no i can hit it by chance, and the
    /// seven digits make the guesses differ. For a code starting with A, i = 5 gives B0000005; for
    /// any other it gives A0000005.
    /// </summary>
    static string Wrong(string code, int i) => (code.StartsWith('A') ? "B" : "A") + i.ToString("D7");

    [Theory]
    [InlineData("strangers for the owner's id", "127.0.0.2", true)]
    [InlineData("strangers for other ids", "127.0.0.2", false)]
    [InlineData("the owner's own address for its id", "127.0.0.1", true)]
    [InlineData("the owner's own address for other ids", "127.0.0.1", false)]
    public async Task TheOwnersRightCodeIsTakenAfterAHundredWrongTries(string who, string address, bool forOwnersId)
    {
        using var server = Server(TimeSpan.FromMilliseconds(1), TimeSpan.FromMilliseconds(4));
        var (player, code) = await Owner(server, "owner-" + forOwnersId);
        // With other ids the loop aims at player + 1 to player + 100, a new id each time, so the
        // owner's id is never touched and only the address gathers a count.
        using (var guesser = From(server, address))
            for (int i = 0; i < 100; i++)
                Assert.Equal(404, await Try(guesser, forOwnersId ? player : player + 1 + i, Wrong(code, i)));
        var now = server.Server.NowMs();
        Assert.Equal(100, server.Server.Store.TriesOf(ModelChangeRoutes.SourceTries, address, now, ModelChangeRoutes.SourceWindowMs));
        // The address has 100 tries in either case; the owner's id has 100 only when it was the
        // target.
        Assert.Equal(forOwnersId ? 100 : 0, server.Server.Store.TriesOf(ModelChangeRoutes.TargetTries, player.ToString(), now, ModelChangeRoutes.TargetWindowMs));

        using var newDevice = server.Client();
        Assert.True(await Try(newDevice, player, code) == 200, who + ": the right code was not taken");
        // its try was no guess: the id's count is gone
        Assert.Equal(0, server.Server.Store.TriesOf(ModelChangeRoutes.TargetTries, player.ToString(), server.Server.NowMs(), ModelChangeRoutes.TargetWindowMs));
    }

    [Fact]
    public async Task TheOwnersRightCodeIsLookedAtFirstAndNotHeldUpByTheCountsOfOthers()
    {
        // a wait as long as the client's time-out, were it applied: the right code must not see it
        using var server = Server(TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(30));
        // The tries are written straight into the store below, since sending a hundred wrong codes
        // would mean sitting through the 30 second waits.
        var (player, code) = await Owner(server, "looked-at-first");
        var now = server.Server.NowMs();
        for (int i = 0; i < 100; i++)
        {
            await server.Server.Store.CountTry(ModelChangeRoutes.TargetTries, player.ToString(), now, ModelChangeRoutes.TargetWindowMs);
            // Both counts are raised, so neither the id's nor the address's may delay the right
            // code.
            await server.Server.Store.CountTry(ModelChangeRoutes.SourceTries, "127.0.0.1", now, ModelChangeRoutes.SourceWindowMs);
        }
        using var newDevice = server.Client();
        var clock = Stopwatch.StartNew();
        Assert.Equal(200, await Try(newDevice, player, code));
        // Ten seconds leaves room for a slow machine and is still well under the 30 second wait
        // that would show up if the counts were applied.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the right code waited " + clock.Elapsed.TotalSeconds + " s behind the counts");
    }

    /// <summary>
    /// Three tries are free; after that the wait is 40 ms times 2 to the power of (count - 4), so
    /// count 6 gives 160 ms. The rows for 50 and int.MaxValue show that a huge count stays at the
    /// cap and does not overflow.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 40)]
    [InlineData(5, 80)]
    [InlineData(6, 160)]
    [InlineData(7, 320)]
    [InlineData(50, 320)]
    [InlineData(int.MaxValue, 320)]
    public void TheWaitDoublesWithEachTryPastTheFreeOnesUpToTheCap(int count, int waitMs) =>
        Assert.Equal(TimeSpan.FromMilliseconds(waitMs), ModelChangeRoutes.Backoff(count, Step, Cap));

    [Fact]
    public async Task AGuessersTriesSlowDownAsCountedAndTriesSentSideBySideWaitTheirTurnsToo()
    {
        using var server = Server(Step, Cap);
        var (player, code) = await Owner(server, "slowed");
        using var guesser = From(server, "127.0.0.3");
        var clock = Stopwatch.StartNew();
        for (int i = 1; i <= 7; i++)
        {
            var before = clock.Elapsed;
            Assert.Equal(404, await Try(guesser, player, Wrong(code, i)));
            var took = clock.Elapsed - before;
            // The player and the address are both new to the server, so i is the count on either
            // side after this try.
            var wait = ModelChangeRoutes.Backoff(i, Step, Cap);
            // the server's timer may fire a few milliseconds early by this clock
            Assert.True(took >= wait - Slack, "try " + i + " took " + took.TotalMilliseconds + " ms, less than its wait of " + wait.TotalMilliseconds);
        }

        // eight more at once from another address for the same id: each waits at least the capped wait
        var parallel = Stopwatch.StartNew();
        // This address has no tries yet, so the long wait can only come from the seven already
        // counted for the player's id.
        using var other = From(server, "127.0.0.4");
        var statuses = await Task.WhenAll(Enumerable.Range(100, 8).Select(i => Try(other, player, Wrong(code, i))));
        Assert.All(statuses, s => Assert.Equal(404, s));
        Assert.True(parallel.Elapsed >= Cap - Slack, "tries side by side skipped their wait: " + parallel.Elapsed.TotalMilliseconds + " ms");
        // Seven in turn and eight side by side: none of the simultaneous tries was lost from the
        // count.
        Assert.Equal(15, server.Server.Store.TriesOf(ModelChangeRoutes.TargetTries, player.ToString(), server.Server.NowMs(), ModelChangeRoutes.TargetWindowMs));
    }

    [Fact]
    public async Task TheCountsAreKeptInTheStoreThroughARestartAndStartOverAfterTheirWindow()
    {
        using var server = Server(TimeSpan.FromMilliseconds(1), TimeSpan.FromMilliseconds(4));
        var (player, code) = await Owner(server, "kept");
        using (var guesser = From(server, "127.0.0.5"))
            for (int i = 0; i < 6; i++) await Try(guesser, player, Wrong(code, i));
        server.Restart();
        // Fetched after the restart, so the count is read from what the restarted server has in
        // its store.
        var store = server.Server.Store;
        Assert.Equal(6, store.TriesOf(ModelChangeRoutes.TargetTries, player.ToString(), server.Server.NowMs(), ModelChangeRoutes.TargetWindowMs));

        // One second past the window. The moment is computed once, so the server's clock then
        // stands still there.
        var later = DateTimeOffset.UtcNow.AddMilliseconds(ModelChangeRoutes.TargetWindowMs + 1000);
        server.Following.Source = () => later;
        using (var guesser = From(server, "127.0.0.5"))
            await Try(guesser, player, Wrong(code, 99));
        // Without the window the count would be 6 + 1 = 7. The late try begins a new count at 1,
        // for the id and for the address alike.
        Assert.Equal(1, store.TriesOf(ModelChangeRoutes.TargetTries, player.ToString(), server.Server.NowMs(), ModelChangeRoutes.TargetWindowMs));
        Assert.Equal(1, store.TriesOf(ModelChangeRoutes.SourceTries, "127.0.0.5", server.Server.NowMs(), ModelChangeRoutes.SourceWindowMs));
    }
}
