/*
 * Checks which farm expansions and facility builds the server accepts by running a table of cases
 * against one server. Each row gets a new player whose level and coins are written into the stored
 * record before the request is sent. A refused row must leave that record unchanged, while an
 * accepted one has its effects checked in a switch on the row's name. The names in Cases and in
 * that switch must therefore stay the same.
 */
using Velmor.LocalServer.State;
using Velmor.LocalServer.Tools;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Server;

/// <summary>The farm layout's direct paths on the wire: each case sets the player's records and sends one request.</summary>
public sealed class FarmRouteTests
{
    const int NearBlock = 1030050;   // borders the open middle, level 2
    const int FarBlock = 1000000;    // borders no open land

    /// <summary>
    /// Takes the time as a parameter so that the requests carry the server clock's own time.
    /// Neighbouring rows differ in one thing: facility 311 at (59, 47) is accepted at level 3 and
    /// refused at level 2. The level 30 rows are refused for their block, not for a low level.
    /// </summary>
    public static TheoryData<string, int, AbstractApi, int> Cases(long now) => new()
    {
        // case, level, request, HTTP status
        { "a block beside open land", 2, new FarmExpandApi(NearBlock) { expandedAt = now }, 200 },
        { "a block below its level", 1, new FarmExpandApi(NearBlock) { expandedAt = now }, 409 },
        { "a block far from open land", 30, new FarmExpandApi(FarBlock) { expandedAt = now }, 409 },
        { "a block that is not for sale", 30, new FarmExpandApi(1045045) { expandedAt = now }, 409 },
        { "a facility", 3, new ProductionFacilityCreateApi { facilityId = 311, x = 59, y = 47, createdAt = now }, 200 },
        { "a facility below its level", 2, new ProductionFacilityCreateApi { facilityId = 311, x = 59, y = 47, createdAt = now }, 409 },
        { "a facility on a block not opened", 3, new ProductionFacilityCreateApi { facilityId = 311, x = 30, y = 46, createdAt = now }, 409 },
        { "a facility on another object", 3, new ProductionFacilityCreateApi { facilityId = 311, x = 45, y = 49, createdAt = now }, 409 },
        { "a facility already owned", 3, new ProductionFacilityCreateApi { facilityId = 301, x = 59, y = 47, createdAt = now }, 409 },
        { "a field through the facility path", 3, new ProductionFacilityCreateApi { facilityId = 107, x = 59, y = 47, createdAt = now }, 409 },
    };

    [Fact]
    public async Task EachPathKeepsTheFarmsRules()
    {
        var clock = new ManualClock();
        long now = clock.Now.ToUnixTimeMilliseconds();
        using var server = new ServerUnderTest(o => o.Clock = clock);
        foreach (var row in Cases(now))
        {
            var (name, level, request, status) = ((string)row[0], (int)row[1], (AbstractApi)row[2], (int)row[3]);
            using var c = server.Client();
            // The row's name becomes the account, as in "farm-a-facility", so names must be unique
            // or a row would start with an earlier row's farm.
            Assert.Null(await c.Login("farm-" + name.Replace(' ', '-')));
            var one = JsonUtil.ToObject<UserData1>(server.Server.Store.GetRecord(c.UserId, PlayerState.UserData1Record));
            one.coreData.lv = level;
            one.coreData.coin = 1000;
            await server.Server.Store.PutRecords(c.UserId, new Dictionary<string, string> { [PlayerState.UserData1Record] = JsonUtil.ToJson(one) });

            // Call needs the concrete request and answer types, but a row holds only an
            // AbstractApi. A new kind of request in Cases needs its own arm here, or the test
            // throws.
            var raw = request switch
            {
                FarmExpandApi r => (await c.Call<FarmExpandApi, SessionResponse>(r)).raw,
                ProductionFacilityCreateApi r => (await c.Call<ProductionFacilityCreateApi, ProductionFacilityCreateApiResponse>(r)).raw,
                _ => throw new ArgumentException(name),
            };
            // All rows run in one test, so the message names the row that failed.
            Assert.True(status == raw.Status, $"{name}: {raw.Status} {raw.ErrorCode}");
            var after = JsonUtil.ToObject<UserData1>(server.Server.Store.GetRecord(c.UserId, PlayerState.UserData1Record));
            if (status != 200)
            {
                Assert.Equal(4090, raw.ErrorCode);
                Assert.Equal(JsonUtil.ToJson(one), JsonUtil.ToJson(after)); // a refusal changes nothing
                continue;
            }
            // An accepted row whose name has no case here is checked by its status alone.
            switch (name)
            {
                case "a block beside open land":
                    Assert.Equal(new[] { NearBlock }, after.farmData.expansion);
                    Assert.Equal(1000 - 300, after.coreData.coin);   // the first expansion's price
                    break;
                case "a facility":
                    Assert.Equal(1000 - 300, after.coreData.coin);
                    var f = after.facilityList.facilities[311];
                    // Times are in milliseconds, so the build ends 600 seconds, or ten minutes,
                    // after it starts.
                    Assert.Equal((now, now + 600_000L, false), (f.buildStartTime, f.buildEndTime, f.buildCompleted));
                    // Building also places a decoration: the tile holds both ids, and the player
                    // then owns one of 1030010.
                    Assert.Contains(after.farmData.tiles, t => t.x == 59 && t.y == 47 && t.facilityId == 311 && t.decoId == 1030010);
                    Assert.Equal(1, after.decoList.ownDecos[1030010]);
                    break;
            }
        }
    }
}
