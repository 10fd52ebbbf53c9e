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
    public DateTimeOffset Now = new(2026, 1, 10, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>A clock that reads another one (a headless driver's device clock, set once it has started).</summary>
public sealed class FollowingClock : TimeProvider
{
    public Func<DateTimeOffset> Source = () => DateTimeOffset.UtcNow;

    public override DateTimeOffset GetUtcNow() => Source();
}

public sealed class SessionStoreTests
{
    static string Check(int userId, params int[] decoIds) => JsonUtil.ToJson(new BatchGeneralUpdateApi
    {
        userId = userId,
        t = 5,
        actions = new List<BatchActionValue> { new(DecoCheckAction.TYPE, JsonUtil.ToJson(new DecoCheckAction { decoIds = decoIds.ToList(), t = 5 })) },
    });

    [Fact]
    public async Task SessionsAndTheSavedAnswerSurviveARestartAndExpireWhenIdle()
    {
        var clock = new ManualClock();
        using var server = new ServerUnderTest(o => o.Clock = clock);
        using var c = new RawClient(server.BaseUrl);
        Assert.Null(await c.Login("restart"));
        var flags = RawClient.FlagsOf(typeof(BatchGeneralUpdateApi));
        var body = RawClient.Seal(Check(c.UserId, 5000000), flags, c.Key);
        var first = await c.Post(flags.Path, body, flags);
        Assert.Equal(200, first.Status);

        server.Restart();
        using var again = new RawClient(server.BaseUrl) { UserId = c.UserId, SessionId = c.SessionId, Key = c.Key };
        // the retry of the applied batch after the restart is answered from the saved answer
        var retry = await again.Post(flags.Path, body, flags, retry: true);
        Assert.Equal(first.Body, retry.Body);
        Assert.Single(server.Server.Store.GetActions(c.UserId));

        again.TakeSession(JsonUtil.ToObject<SessionResponse>(first.Json).session);
        Assert.Equal(200, (await again.Call<SyncApi, SyncApiResponse>(new SyncApi())).raw.Status);

        clock.Now += TimeSpan.FromHours(6) + TimeSpan.FromSeconds(1);
        Assert.Equal(401, (await again.Call<SyncApi, SyncApiResponse>(new SyncApi())).raw.Status);
        Assert.Equal(1, server.Server.Sessions.Sweep());
    }

    [Fact]
    public async Task ARefusedBatchChangesNothingAndLogsOneWarning()
    {
        using var server = new ServerUnderTest();
        using var c = new RawClient(server.BaseUrl);
        Assert.Null(await c.Login("refused"));
        var before = server.Server.Store.GetRecord(c.UserId, GameApi.UserData1Record);
        server.Log.Clear();
        var flags = RawClient.FlagsOf(typeof(BatchGeneralUpdateApi));
        var answer = await c.Post(flags.Path, RawClient.Seal(Check(c.UserId, 5000000, 42), flags, c.Key), flags);
        Assert.Equal((409, 4090), (answer.Status, answer.ErrorCode));
        Assert.Equal(before, server.Server.Store.GetRecord(c.UserId, GameApi.UserData1Record));
        Assert.Empty(server.Server.Store.GetActions(c.UserId));
        Assert.Single(server.Log.Lines, l => l.level == Microsoft.Extensions.Logging.LogLevel.Warning);
        Assert.Contains(server.Log.Lines, l => l.text.Contains("player " + c.UserId, StringComparison.Ordinal) && l.text.Contains("unknown decoration 42", StringComparison.Ordinal));
    }
}
