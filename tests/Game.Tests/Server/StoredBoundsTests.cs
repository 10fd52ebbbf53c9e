using Velmor.LocalServer.Api;
using Velmor.LocalServer.State;
using Velmor.LocalServer.Tools;
using Velmor.LocalServer.Wire;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Server;

/// <summary>What a hostile client sends to grow or break the stored records is refused on the wire, and nothing stored changes.</summary>
public sealed class StoredBoundsTests : IDisposable
{
    readonly ServerUnderTest server = new(o => o.Clock = new ManualClock());
    readonly RawClient c;

    public StoredBoundsTests()
    {
        c = server.Client();
        Assert.Null(c.Login("bounds").GetAwaiter().GetResult());
    }

    public void Dispose()
    {
        c.Dispose();
        server.Dispose();
    }

    UserData1 One() => JsonUtil.ToObject<UserData1>(server.Server.Store.GetRecord(c.UserId, PlayerState.UserData1Record));

    UserData2 Two() => JsonUtil.ToObject<UserData2>(server.Server.Store.GetRecord(c.UserId, PlayerState.UserData2Record));

    Task Put(string name, object record) => server.Server.Store.PutRecords(c.UserId, new Dictionary<string, string> { [name] = JsonUtil.ToJson(record) });

    /// <summary>Sends a request that must be refused with that status and code, leaving every stored row as it was.</summary>
    async Task Refused<TReq, TRes>(TReq request, int status, int code) where TReq : AbstractApi where TRes : class
    {
        var before = StoredState.Of(server);
        var answer = await c.Call<TReq, TRes>(request);
        Assert.Equal((status, code), (answer.raw.Status, answer.raw.ErrorCode));
        Assert.Equal(before, StoredState.Of(server));
    }

    public static TheoryData<string, int[]> BadStoryLists => new()
    {
        { "an id no master table has", new[] { 10010, 999999 } },
        { "an id named twice", new[] { 10010, 20001, 10010 } },
        { "a quarter million ids", Enumerable.Range(1, 250_000).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadStoryLists))]
    public async Task AStoryListOfUnknownOrRepeatedIdsIsRefused(string why, int[] ids)
    {
        Assert.NotNull(why);
        await Refused<GeneralStoryCompleApi, SessionResponse>(new GeneralStoryCompleApi { readIds = ids }, 409, ServerErrorCode.RULE_REFUSED);

        // known ids are kept once, however often they are read
        for (int i = 0; i < 2; i++)
            Assert.Equal(200, (await c.Call<GeneralStoryCompleApi, SessionResponse>(new GeneralStoryCompleApi { readIds = new[] { 10010, 20001 } })).raw.Status);
        Assert.Equal(new[] { 10010, 20001 }, Two().storyData.generalStories);
    }

    [Fact]
    public async Task ARecordThatWouldGrowPastItsLimitIsRefused()
    {
        // a record already as large as the limit (a story list grown before lists were checked)
        var two = Two();
        two.storyData ??= new StoryData();
        two.storyData.generalStories = Enumerable.Range(1_000_000, PlayerState.MaxRecordChars / 8).ToList();
        await Put(PlayerState.UserData2Record, two);
        Assert.True(server.Server.Store.GetRecord(c.UserId, PlayerState.UserData2Record).Length > PlayerState.MaxRecordChars);

        await Refused<GeneralStoryCompleApi, SessionResponse>(new GeneralStoryCompleApi { readIds = new[] { 10010 } }, 409, ServerErrorCode.RECORD_FULL);
        // the record is still served, and what does not grow it still goes through
        Assert.Equal(200, (await c.Call<SyncApi, SyncApiResponse>(new SyncApi())).raw.Status);
    }

    [Fact]
    public async Task TheTutorialsEndNeverLeavesCoinsBelowZero()
    {
        // the player spent its coins before the end call: the tutorial's seeds and decorations are not covered
        var one = One();
        one.coreData.coin = 5;
        await Put(PlayerState.UserData1Record, one);
        await Refused<StoriesInit, SessionResponse>(new StoriesInit(), 409, ServerErrorCode.RULE_REFUSED);
        Assert.Equal((1, 5), (One().coreData.lv, One().coreData.coin));
    }

    [Fact]
    public async Task XpAtTheTopOfItsRangeDoesNotWrap()
    {
        var one = One();
        one.coreData.xp = int.MaxValue - 3;
        await Put(PlayerState.UserData1Record, one);
        Assert.Equal(200, (await c.Call<StoriesInit, SessionResponse>(new StoriesInit())).raw.Status);
        var core = One().coreData;
        // the tutorial's XP stops at the top of the counter (level 2 takes its share, the order and quest fill it up again)
        Assert.Equal((2, int.MaxValue), (core.lv, core.xp));
    }

    [Theory]
    [InlineData("\u202Eevil farm")]
    [InlineData("farm\u2067x\u2069")]
    [InlineData("\u200Fname")]
    public async Task AFarmNameWithABidirectionalControlIsRefused(string name)
    {
        await Refused<FarmRenameApi, SessionResponse>(new FarmRenameApi { name = name, lang = "EN" }, 400, ProfileRoutes.NameRefused);
        Assert.Equal(200, (await c.Call<FarmRenameApi, SessionResponse>(new FarmRenameApi { name = "Plain Farm", lang = "EN" })).raw.Status);
    }

    [Fact]
    public async Task ACostumeNamedTwiceIsRefused()
    {
        var own = server.Server.Rules.Document.costume.rows.First(r => r != null && r.enabled && r.groupId == CostumeListService.DEFAULT_GROUP_ID).id;
        Assert.Equal(200, (await c.Call<CostumeUpdateApi, SessionResponse>(new CostumeUpdateApi { costumeIds = new List<int> { own } })).raw.Status);
        await Refused<CostumeUpdateApi, SessionResponse>(new CostumeUpdateApi { costumeIds = new List<int> { own, own } }, 409, ServerErrorCode.RULE_REFUSED);
    }

    [Fact]
    public async Task ASessionHoldsNoAnswerOfAReadOnlyCallAndItsRetryIsServedAgain()
    {
        var flags = RawClient.FlagsOf(typeof(ShowMasterJsonApi));
        var (id, key) = (c.SessionId, (byte[])c.Key.Clone());
        var body = RawClient.Seal(JsonUtil.ToJson(new ShowMasterJsonApi { userId = c.UserId, t = c.Now }), flags, key);
        var first = await c.Post(flags.Path, body, flags);
        Assert.Equal(200, first.Status);
        var held = server.Server.Sessions.Find(id);
        Assert.Null(held.PreviousAnswer);
        Assert.False(held.PreviousAnswerKept);

        // the answer was lost: the retry under the old session is served again, under the key it came with
        var retry = await c.Post(flags.Path, body, flags, retry: true);
        Assert.Equal(200, retry.Status);
        var answer = JsonUtil.ToObject<ShowMasterJsonApiResponse>(retry.Json);
        Assert.NotNull(answer.masterJson);
        c.TakeSession(answer.session);
        Assert.Equal(200, (await c.Call<SyncApi, SyncApiResponse>(new SyncApi())).raw.Status);
    }

    [Fact]
    public async Task TheActionLogKeepsOnlyEachPlayersNewestActionsAlsoAcrossARestart()
    {
        var clock = (ManualClock)server.Clock;
        int house = One().farmData.tiles.First(t => t.facilityId == 0).decoId;
        var sentAt = new List<long>();
        var client = c;
        async Task Batch(int count)
        {
            clock.Now = clock.Now.AddMilliseconds(1);
            long t = client.Now;
            sentAt.Add(t);
            var actions = Enumerable.Range(0, count)
                .Select(_ => new BatchActionValue(Velmor.Net.Api.ActionImpl.DecoCheckAction.TYPE,
                    JsonUtil.ToJson(new Velmor.Net.Api.ActionImpl.DecoCheckAction { decoIds = new List<int> { house }, t = t })))
                .ToList();
            var answer = await client.Call<BatchGeneralUpdateApi, SessionResponse>(new BatchGeneralUpdateApi { actions = actions });
            Assert.Equal(200, answer.raw.Status);
        }

        // a hostile client sends the largest batches it may, over and over
        const int most = Velmor.LocalServer.Storage.PlayerStore.ActionsKept + Velmor.LocalServer.Storage.PlayerStore.TrimEvery + 1000;
        for (int i = 0; i < 6; i++)
        {
            await Batch(1000);
            Assert.InRange(server.Server.Store.CountActions(c.UserId), 1, most);
        }
        // what is kept is the newest: the last batch whole, nothing of the first ones
        var kept = server.Server.Store.GetActions(c.UserId, int.MaxValue);
        Assert.Equal(1000, kept.Count(a => a.BatchTime == sentAt[^1]));
        Assert.DoesNotContain(kept, a => a.BatchTime <= sentAt[3]);
        Assert.Equal(Velmor.LocalServer.Storage.PlayerStore.ActionsKept, server.Server.Store.GetActions(c.UserId).Count);

        // a new server on the same data trims a player's log at its first batch
        server.Restart();
        using var again = server.Client();
        (again.UserId, again.SessionId, again.Key) = (c.UserId, c.SessionId, c.Key);
        client = again;
        await Batch(10);
        Assert.Equal(Velmor.LocalServer.Storage.PlayerStore.ActionsKept, server.Server.Store.CountActions(c.UserId));
        for (int i = 0; i < 40; i++) await Batch(10);
        Assert.InRange(server.Server.Store.CountActions(c.UserId), Velmor.LocalServer.Storage.PlayerStore.ActionsKept, most);
    }
}
