using Velmor.Game.Tests.Server;
using Velmor.Game.Tests.Session;
using Velmor.Game.Tests.Support;
using Velmor.LocalServer.State;
using Velmor.LocalServer.Tools;
using Velmor.Net.Api;
using Velmor.Util;
using Xunit.Abstractions;

namespace Velmor.Game.Tests.Differential;

/// <summary>
/// The seeded walk played through one balancer address in front of three servers on one
/// PostgreSQL database, each request to the next server in turn, one server gone halfway with the
/// answer of a farm batch it had applied (the client's retry lands on another): at
/// every step the client's records are the stored ones, and at the end the stored records and the
/// logged actions are, member by member, those of the same seed walked against one server.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class ManyServersWalkTests
{
    /// <summary>Two starting records: a farm in the middle of the game and one at its limits.</summary>
    static readonly long[] Seeds = { 1, 2 };
    const int Half = 40;

    readonly ITestOutputHelper output;

    public ManyServersWalkTests(ITestOutputHelper output) => this.output = output;

    /// <summary>What a walk left on the server: each record's text and the logged actions (type and body, in order).</summary>
    sealed record Left(Dictionary<string, string> Records, List<string> Actions, Dictionary<string, int> Played);

    Left Walk(long seed, int servers)
    {
        var schema = TestPostgres.NewSchema();
        var mismatches = new List<string>();
        var more = new List<ServerUnderTest>();
        RoundRobinAddress address = null;
        try
        {
            using var sides = new TwoSides("walk-many-" + seed, seed, configure: o => o.Postgres = schema);
            // the other servers: the same database, data folder (its secret seals the sessions), clock and seed
            for (int i = 1; i < servers; i++)
                more.Add(new ServerUnderTest(o =>
                {
                    o.Clock = sides.Clock;
                    o.RandomSeed = seed;
                    o.DataFolder = sides.Server.DataFolder;
                    o.Postgres = schema;
                    o.OnDigestMismatch = text => { lock (mismatches) mismatches.Add(text); };
                }));
            address = new RoundRobinAddress(more.Select(s => s.BaseUrl).Prepend(sides.Server.BaseUrl).ToList());
            UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = address.BaseUrl };

            var walk = new RandomWalk(sides, seed);
            StartingRecords.Reach(sides, RandomWalkTests.StartOf(seed));
            walk.Run(Half);
            // the second server goes after applying a farm batch and before its answer left: the
            // client's retry reaches another server, which answers it from the database; the
            // balancer finds the server gone and the others take its share
            if (more.Count > 0) address.LoseNextAnswer(RawClient.FlagsOf(typeof(BatchFarmUpdateApi)).Path, 1, () => more[0].Server.Dispose());
            try
            {
                walk.Run(Half);
            }
            catch (Xunit.Sdk.XunitException e)
            {
                // the warnings of every server: the refusal may come from any of them
                var warnings = more.Prepend(sides.Server).SelectMany((s, i) => s.Log.Lines
                    .Where(l => l.level >= Microsoft.Extensions.Logging.LogLevel.Warning).Select(l => "server " + i + ": " + l.text).TakeLast(10));
                throw new Xunit.Sdk.XunitException(e.Message + "\nthe servers' warnings:\n  " + string.Join("\n  ", warnings));
            }
            if (more.Count > 0) Assert.True(address.AnswerLost, "no farm batch was sent in the walk's second half");
            if (servers > 1) Assert.All(address.Sent.Take(servers), n => Assert.True(n > 0, "a server took no request"));
            Assert.Empty(mismatches);
            output.WriteLine($"seed {seed}, {servers} server(s): {walk.Steps * 2} steps; requests per server " + string.Join(", ", address.Sent.Take(servers)));

            var store = sides.Server.Server.Store;
            int user = sides.UserId;
            var records = new[] { PlayerState.UserData1Record, PlayerState.UserData2Record, PlayerState.GameDataRecord }
                .ToDictionary(name => name, name => store.GetRecord(user, name));
            var actions = store.GetActions(user).Select(a => a.Type + " " + a.Action).ToList();
            Assert.All(records, r => Assert.False(string.IsNullOrEmpty(r.Value), "no stored " + r.Key));
            Assert.NotEmpty(actions);
            return new Left(records, actions, walk.Played);
        }
        finally
        {
            address?.Dispose();
            foreach (var s in more) s.Dispose();
            TestPostgres.Drop(schema);
        }
    }

    [PostgresFact]
    public void ASeededWalkThroughThreeServersEndsWithTheRecordsOfTheSameWalkOnOne()
    {
        foreach (var seed in Seeds)
        {
            var one = Walk(seed, servers: 1);
            var three = Walk(seed, servers: 3);
            Assert.Equal(one.Played.OrderBy(p => p.Key), three.Played.OrderBy(p => p.Key));
            var differences = one.Records.Keys.SelectMany(name => RecordDiff.Of(name, one.Records[name], three.Records[name])).ToList();
            Assert.True(differences.Count == 0, $"seed {seed}: the records after the walk on one server (\"client\") and on three (\"server\") differ:\n  " + string.Join("\n  ", differences.Take(40)));
            // every action applied once: the same log, in the same order
            Assert.Equal(one.Actions, three.Actions);
        }
    }
}
