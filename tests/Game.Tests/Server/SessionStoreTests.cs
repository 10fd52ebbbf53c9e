/*
 * Checks how the local server keeps sessions, saved answers and action records, and how it refuses
 * or logs doubtful requests. The tests use a raw client that seals and posts its own bodies, so
 * they can repeat a request byte for byte or send a batch that breaks a rule. A test logs in
 * first, because sealing needs the session's key, then posts and inspects the answer together with
 * the server's store and log. The two clocks defined here replace the server's time source where a
 * test has to control it.
 */
using Velmor.LocalServer.Api;
using Velmor.LocalServer.Tools;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.Game.Tests.Server;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Stands still until a test assigns it, so no time passes between two requests unless the test
    /// says so.
    /// </summary>
    public DateTimeOffset Now = new(2026, 1, 10, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>A clock that reads another one (a headless driver's device clock, set once it has started).</summary>
public sealed class FollowingClock : TimeProvider
{
    /// <summary>
    /// Called again on each reading, so a replaced delegate takes effect at once; until then the
    /// real UTC time is given.
    /// </summary>
    public Func<DateTimeOffset> Source = () => DateTimeOffset.UtcNow;

    public override DateTimeOffset GetUtcNow() => Source();
}

public sealed class SessionStoreTests
{
    /// <summary>A batch written by hand, stamped by the client's clock.</summary>
    static string Check(RawClient c, params int[] decoIds) => JsonUtil.ToJson(new BatchGeneralUpdateApi
    {
        userId = c.UserId,
        t = c.Now,
        actions = new List<BatchActionValue> { new(DecoCheckAction.TYPE, JsonUtil.ToJson(new DecoCheckAction { decoIds = decoIds.ToList(), t = c.Now })) },
    });

    [Fact]
    public async Task SessionsAndTheSavedAnswerSurviveARestartAndExpireWhenIdle()
    {
        var clock = new ManualClock();
        using var server = new ServerUnderTest(o => o.Clock = clock);
        using var c = server.Client();
        Assert.Null(await c.Login("restart"));
        var flags = RawClient.FlagsOf(typeof(BatchGeneralUpdateApi));
        // Sealed once and kept, because the retry below has to send exactly the same bytes as the
        // first post.
        var body = RawClient.Seal(Check(c, 5000000), flags, c.Key);
        var first = await c.Post(flags.Path, body, flags);
        Assert.Equal(200, first.Status);

        server.Restart();
        // Takes over the user id, session id and key without logging in, so an accepted request
        // shows that the session itself outlived the restart.
        using var again = new RawClient(server.BaseUrl, clock: server.Clock) { UserId = c.UserId, SessionId = c.SessionId, Key = c.Key };
        // the retry of the applied batch after the restart is answered from the saved answer
        var retry = await again.Post(flags.Path, body, flags, retry: true);
        Assert.Equal(first.Body, retry.Body);
        // One stored action after two posts: the retry was answered but not applied a second time.
        Assert.Single(server.Server.Store.GetActions(c.UserId));

        // The first answer carries a session that this client has not taken up yet; it is needed
        // before a new, non-retry call.
        again.TakeSession(JsonUtil.ToObject<SessionResponse>(first.Json).session);
        Assert.Equal(200, (await again.Call<SyncApi, SyncApiResponse>(new SyncApi())).raw.Status);

        // The clock has stood at 12:00:00 until now, so the session was last used then and it is
        // now 18:00:01, one second past six idle hours.
        clock.Now += TimeSpan.FromHours(6) + TimeSpan.FromSeconds(1);
        Assert.Equal(401, (await again.Call<SyncApi, SyncApiResponse>(new SyncApi())).raw.Status);
        // The request above was refused before the test swept, and the sweep still finds the one
        // session of this test's single login.
        Assert.Equal(1, server.Server.Sessions.Sweep());
    }

    [Fact]
    public async Task ARefusedBatchChangesNothingAndLogsOneWarning()
    {
        using var server = new ServerUnderTest();
        using var c = server.Client();
        Assert.Null(await c.Login("refused"));
        // Kept as the raw stored text, so the comparison after the refusal catches a change to any
        // field.
        var before = server.Server.Store.GetRecord(c.UserId, GameApi.UserData1Record);
        // Drops the lines of the login, so the single warning counted below belongs to the batch.
        server.Log.Clear();
        var flags = RawClient.FlagsOf(typeof(BatchGeneralUpdateApi));
        // Decoration 5000000 is accepted on its own in the test above; paired with the unknown 42
        // it shows that one bad id refuses the whole batch, leaving neither record nor action
        // behind.
        var answer = await c.Post(flags.Path, RawClient.Seal(Check(c, 5000000, 42), flags, c.Key), flags);
        Assert.Equal((409, 4090), (answer.Status, answer.ErrorCode));
        Assert.Equal(before, server.Server.Store.GetRecord(c.UserId, GameApi.UserData1Record));
        Assert.Empty(server.Server.Store.GetActions(c.UserId));
        Assert.Single(server.Log.Lines, l => l.level == Microsoft.Extensions.Logging.LogLevel.Warning);
        Assert.Contains(server.Log.Lines, l => l.text.Contains("player " + c.UserId, StringComparison.Ordinal) && l.text.Contains("unknown decoration 42", StringComparison.Ordinal));
    }

    [Fact]
    public async Task CreationsPerAddressAreCappedAndBatchesBounded()
    {
        using var server = new ServerUnderTest(o =>
        {
            // Both limits are set low: two new players use up the minute's creations, and three
            // actions are one more than a batch may hold.
            o.CreationsPerAddressPerMinute = 2;
            o.MaxBatchActions = 2;
        });
        using var a = server.Client();
        Assert.Null(await a.Login(null));
        using var b = server.Client();
        Assert.Null(await b.Login(null));
        // a third new player from the same address within the minute is refused before it is made
        using var c = server.Client();
        var refused = await c.Login(null);
        Assert.Equal((429, 4290), (refused.Status, refused.ErrorCode));
        // Still zero because the refused login gave this client no player.
        Assert.Equal(0, c.UserId);

        var flags = RawClient.FlagsOf(typeof(BatchGeneralUpdateApi));
        // Three copies of an action that is valid by itself, so the count of 3 against the limit
        // of 2 is what the 413 answers.
        var three = Enumerable.Range(0, 3).Select(_ => new BatchActionValue(DecoCheckAction.TYPE, JsonUtil.ToJson(new DecoCheckAction { decoIds = new List<int> { 5000000 }, t = a.Now }))).ToList();
        var big = await a.Post(flags.Path, RawClient.Seal(JsonUtil.ToJson(new BatchGeneralUpdateApi { userId = a.UserId, t = a.Now, actions = three }), flags, a.Key), flags);
        Assert.Equal((413, 4130), (big.Status, big.ErrorCode));
        // the count is the store's: another process on the same data (a restart here) goes on with it
        server.Restart();
        using var d = server.Client();
        var again = await d.Login(null);
        Assert.Equal((429, 4290), (again.Status, again.ErrorCode));
    }

    [Fact]
    public async Task ADigestThatDiffersIsLoggedNotRefused()
    {
        using var server = new ServerUnderTest();
        using var c = server.Client();
        Assert.Null(await c.Login("digest"));
        server.Log.Clear();
        var farm = RawClient.FlagsOf(typeof(BatchFarmUpdateApi));
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // A made-up digest of 32 hex characters that the server's own state will not produce. The
        // planting itself is valid, so the answer is 200 and the difference shows in the log
        // alone.
        var plant = JsonUtil.ToJson(new PlantCreateAction { facilityId = 101, itemId = 100000, plantedAt = now, updatedStatus = "0123456789abcdef0123456789abcdef", t = now });
        var answer = await c.Post(farm.Path, RawClient.Seal(JsonUtil.ToJson(new BatchFarmUpdateApi
        {
            userId = c.UserId, t = now, actions = new List<BatchActionValue> { new(PlantCreateAction.TYPE, plant) },
        }), farm, c.Key), farm);
        Assert.Equal(200, answer.Status);
        var line = Assert.Single(server.Log.Lines, l => l.text.Contains("client-state digest", StringComparison.Ordinal));
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Warning, line.level);
        Assert.Contains("player " + c.UserId, line.text);
        Assert.Contains("0123456789abcdef0123456789abcdef", line.text);
        // The warning names the player and the client's digest to help tracing, but must keep the
        // session id out of the log.
        Assert.DoesNotContain(c.SessionId, line.text);
    }
}
