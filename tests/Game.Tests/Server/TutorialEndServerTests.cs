using Velmor.LocalServer.State;
using Velmor.LocalServer.Tools;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Server;

/// <summary>The tutorial's end call on the wire: a new player gets the tutorial's outcome once; a player past level 1 keeps its farm.</summary>
public sealed class TutorialEndServerTests
{
    static UserData1 One(ServerUnderTest server, int userId) =>
        JsonUtil.ToObject<UserData1>(server.Server.Store.GetRecord(userId, PlayerState.UserData1Record));

    [Fact]
    public async Task ANewPlayersTutorialEndWritesItsOutcomeOnce()
    {
        using var server = new ServerUnderTest(o => o.Clock = new ManualClock());
        using var c = server.Client();
        Assert.Null(await c.Login("tutorial-end"));
        var start = One(server, c.UserId);
        Assert.Equal(1, start.coreData.lv);
        Assert.DoesNotContain(start.questData.quests, q => q.id == 1000);   // the tutorial hands out its own quest

        Assert.Equal(200, (await c.Call<StoriesInit, SessionResponse>(new StoriesInit())).raw.Status);
        var end = One(server, c.UserId);
        var core = end.coreData;
        Assert.Equal((2, 16, 479, 30), (core.lv, core.xp, core.coin, core.jewelFree));
        Assert.Equal(4, end.itemList.items[100000]);   // six wheat harvested, two fed to the cows
        Assert.Equal(1, end.itemList.items[300000]);   // two milk collected, one made into the order's cheese
        Assert.False(end.itemList.items.ContainsKey(400000) && end.itemList.items[400000] != 0);
        Assert.All(end.farmData.tiles.Where(t => t.facilityId is >= 101 and <= 106), t => Assert.Equal(-1, end.facilityList.facilities[t.facilityId].cropId));
        var kitchen = Assert.Single(end.farmData.tiles, t => t.decoId == 1040000);
        Assert.Equal((49, 43, 401), (kitchen.x, kitchen.y, kitchen.facilityId));
        var built = end.facilityList.facilities[401];
        Assert.True(built.buildCompleted);
        Assert.Equal(2, built.slots.Count);
        var bed = Assert.Single(end.farmData.tiles, t => t.decoId == 4002000);
        // beside the kitchen, not behind it (where its picture would hide the bed)
        Assert.Equal((50, 41, 0), (bed.x, bed.y, bed.facilityId));
        Assert.True(Velmor.Rules.FarmTiles.StandsBehind(end.farmData.tiles, server.Server.Rules.Deco, server.Server.Rules.Deco(4002000), 48, 42));
        Assert.False(Velmor.Rules.FarmTiles.StandsBehind(end.farmData.tiles, server.Server.Rules.Deco, server.Server.Rules.Deco(4002000), bed.x, bed.y));
        // the farm as the tutorial leaves it: every object on open land and on no other, each beside
        // one network of free tiles the farmers walk
        var master = server.Server.Rules;
        var opened = end.farmData.expansion ?? new List<int>();
        foreach (var t in end.farmData.tiles)
        {
            var stands = Velmor.Rules.FarmTiles.MayStand(end.farmData.tiles, master.Deco, master.Deco(t.decoId), t.x, t.y, opened.Contains, master.BlocksForSale.Contains, ignore: t);
            Assert.True(stands.IsOk, t.decoId + " on (" + t.x + ", " + t.y + "): " + stands);
        }
        Assert.True(Velmor.LocalServer.Content.FarmLayout.Reachable(end.farmData.tiles, master.Deco,
            (x, y) => Velmor.Rules.FarmTiles.OnOpenLand(1, x, y, opened.Contains, master.BlocksForSale.Contains)));
        Assert.Equal((1, 1), (end.decoList.ownDecos[1040000], end.decoList.ownDecos[4002000]));
        Assert.Equal(1, end.recipeList.ownRecipes[4002]);
        Assert.Equal(10, end.questData.questPoint);

        // a second end call (a retry, or the tutorial played again) changes nothing
        Assert.Equal(200, (await c.Call<StoriesInit, SessionResponse>(new StoriesInit())).raw.Status);
        Assert.Equal(JsonUtil.ToJson(end), JsonUtil.ToJson(One(server, c.UserId)));
    }

    [Fact]
    public async Task APlayerPastLevelOneKeepsItsFarm()
    {
        using var server = new ServerUnderTest(o => o.Clock = new ManualClock());
        using var c = server.Client();
        Assert.Null(await c.Login("tutorial-skipped"));
        var one = One(server, c.UserId);
        one.coreData.lv = 3;
        await server.Server.Store.PutRecords(c.UserId, new Dictionary<string, string> { [PlayerState.UserData1Record] = JsonUtil.ToJson(one) });
        Assert.Equal(200, (await c.Call<StoriesInit, SessionResponse>(new StoriesInit())).raw.Status);
        Assert.Equal(JsonUtil.ToJson(one), JsonUtil.ToJson(One(server, c.UserId)));
    }
}
