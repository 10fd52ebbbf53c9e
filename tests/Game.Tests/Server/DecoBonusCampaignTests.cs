/*
 * Checks how the weekly bonus campaigns are worked out from a definition and when a player
 * receives one. The theory asks the definition directly with fixed times. The login test runs a
 * client against a real server whose clock the test can push forward, so that a campaign ends in
 * the middle of play. The last test reads the world the server loads by itself and compares its
 * decorations with the master tables.
 */
using Velmor.LocalServer.Content;
using Velmor.LocalServer.Tools;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;

namespace Velmor.Game.Tests.Server;

/// <summary>The local server's weekly decoration-bonus campaigns: one set at each login, kept until the next.</summary>
public sealed class DecoBonusCampaignTests : IDisposable
{
    const long Week = 7 * 86_400_000L;
    const long Start = 1_767_225_600_000L;

    readonly FollowingClock clock = new();
    readonly ServerUnderTest server;
    /// <summary>
    /// Read by the clock's lambda at each call, so assigning it later moves the running server's
    /// time at once.
    /// </summary>
    TimeSpan ahead = TimeSpan.Zero;

    public DecoBonusCampaignTests()
    {
        clock.Source = () => DateTimeOffset.UtcNow + ahead;
        server = new ServerUnderTest(o => o.Clock = clock);
    }

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Two sets of different length and content, so the set a campaign took can be told from its
    /// items alone.
    /// </summary>
    static WorldEvents.DecoBonusDef Def(long start) => new()
    {
        startTime = start,
        days = 7,
        sets = new()
        {
            new() { new() { decoId = 4002000, ratio = 10 }, new() { decoId = 4100000, ratio = 15 } },
            new() { new() { decoId = 4100100, ratio = 5 } },
        },
    };

    /// <summary>
    /// Ids count from 1, and 0 means no campaign yet. The set index is (id - 1) modulo the number
    /// of sets: the third week gives (3 - 1) % 2 = 0, the first set again.
    /// </summary>
    [Theory]
    // time from the first start, campaign id, its start from the first start, bonus set
    [InlineData(-1L, 0, 0L, -1)]
    [InlineData(0L, 1, 0L, 0)]
    [InlineData(Week - 1, 1, 0L, 0)]
    [InlineData(Week, 2, Week, 1)]
    [InlineData(2 * Week + 5, 3, 2 * Week, 0)]
    public void CampaignsFollowOneAnotherWeekByWeekAndTakeTheSetsInTurn(long offset, int id, long start, int set)
    {
        var def = Def(Start);
        var (got, from, to, items) = def.At(Start + offset);
        Assert.Equal(id, got);
        if (id == 0)
        {
            Assert.Empty(items);
            return;
        }
        Assert.Equal(Start + start, from);
        // The end is the campaign's last millisecond, one before the next start, so neighbouring
        // campaigns never overlap.
        Assert.Equal(Start + start + Week - 1, to);
        Assert.Same(def.sets[set], items);
    }

    [Fact]
    public void TheBonusIsSetAtLoginAndOneThatEndsDuringPlayStaysEndedUntilTheNextLogin()
    {
        // With the start at now - Week + 1 hour, campaign 1 has one hour left, and two hours on
        // falls inside campaign 2. The definition must be in place before the login, which picks
        // the campaign.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // the running campaign ends in an hour
        server.Server.World.decoBonus = Def(now - Week + 3_600_000);
        using var client = server.Client();
        Assert.Null(client.Login("bonus-farmer").GetAwaiter().GetResult());

        DecoBonusData Show()
        {
            var (raw, answer) = client.Call<DecoBonusShowApi, DecoBonusShowApiResponse>(new DecoBonusShowApi { getAt = now }).GetAwaiter().GetResult();
            Assert.Equal(200, raw.Status);
            return answer.decoBonusData;
        }

        int Synced() => client.Call<SyncApi, SyncApiResponse>(new SyncApi()).GetAwaiter().GetResult().answer.syncData.decoBonusData.latestId;

        var first = Show();
        Assert.Equal(1, first.decoBonusBase.id);
        Assert.Equal(new[] { 4002000, 4100000 }, first.items.Select(i => i.decoId));
        Assert.True(Velmor.Rules.Production.DecoBonusActive(first, now));
        Assert.Equal(1, Synced());

        // two hours on: the campaign is over, the next one is not handed out during this play
        ahead = TimeSpan.FromHours(2);
        Assert.Equal(1, Synced());
        var ended = Show();
        Assert.Equal(1, ended.decoBonusBase.id);
        // Judged by the server's shifted time; the plain now would still lie inside the campaign.
        Assert.False(Velmor.Rules.Production.DecoBonusActive(ended, server.Server.NowMs()));

        // the next login brings the next week's campaign
        Assert.Null(client.Login("bonus-farmer").GetAwaiter().GetResult());
        var next = Show();
        Assert.Equal(2, next.decoBonusBase.id);
        Assert.Equal(new[] { 4100100 }, next.items.Select(i => i.decoId));
        Assert.True(Velmor.Rules.Production.DecoBonusActive(next, server.Server.NowMs()));
    }

    [Fact]
    public void ThePackagedWorldRunsACampaignWithDecorationsOfTheMasterTables()
    {
        var def = server.Server.World.decoBonus;
        Assert.NotNull(def);
        var (id, _, _, items) = def.At(server.Server.NowMs());
        Assert.True(id > 0);
        var decos = server.Server.Master.Document.deco.rows.Select(r => r.id).ToHashSet();
        // Goes through all the sets, not just the running one, so a bad entry shows before its
        // week comes.
        foreach (var set in def.sets)
        foreach (var entry in set)
        {
            Assert.Contains(entry.decoId, decos);
            Assert.InRange(entry.ratio, 1, 50);
        }
        Assert.NotEmpty(items);
    }
}
