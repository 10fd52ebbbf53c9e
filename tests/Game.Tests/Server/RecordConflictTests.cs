using Velmor.LocalServer.Storage;
using Velmor.LocalServer.Wire;

namespace Velmor.Game.Tests.Server;

/// <summary>
/// A request that writes into another player's record, which someone else changed after it was
/// read, is refused whole on either engine: none of its writes is kept, also those that come after
/// the record's in the same commit (on PostgreSQL they all go to the database in one batch).
/// </summary>
public sealed class RecordConflictTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "velmor-server-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    const int Helper = 100001, Owner = 100002;

    static async Task TheWholeWorkIsRefused(PlayerStore store)
    {
        await store.PutRecords(Helper, new Dictionary<string, string> { ["userData1"] = "{\"helper\":0}" });
        await store.PutRecords(Owner, new Dictionary<string, string> { ["userData1"] = "{\"owner\":0}" });

        using (var work = await store.BeginWork(Helper))
        {
            Assert.Equal("{\"owner\":0}", work.ReadRecord(Owner, "userData1"));
            // the owner's own request changes its record meanwhile
            await store.PutRecords(Owner, new Dictionary<string, string> { ["userData1"] = "{\"owner\":1}" });
            work.WriteRecord(Helper, "userData1", "{\"helper\":1}");
            work.WriteRecord(Owner, "userData1", "{\"owner\":\"helped\"}");
            work.WriteRecord(Helper, "userData2", "{\"after\":true}");
            var refused = await Assert.ThrowsAsync<ApiRefusal>(work.CommitAsync);
            Assert.Equal(ServerErrorCode.CONFLICT, refused.Code);
        }
        Assert.Equal("{\"helper\":0}", store.GetRecord(Helper, "userData1"));
        Assert.Equal("{\"owner\":1}", store.GetRecord(Owner, "userData1"));
        Assert.Null(store.GetRecord(Helper, "userData2"));

        // read again, the same writes go through, all of them
        using (var work = await store.BeginWork(Helper))
        {
            Assert.Equal("{\"owner\":1}", work.ReadRecord(Owner, "userData1"));
            work.WriteRecord(Helper, "userData1", "{\"helper\":1}");
            work.WriteRecord(Owner, "userData1", "{\"owner\":\"helped\"}");
            work.WriteRecord(Helper, "userData2", "{\"after\":true}");
            await work.CommitAsync();
        }
        Assert.Equal("{\"helper\":1}", store.GetRecord(Helper, "userData1"));
        Assert.Equal("{\"owner\":\"helped\"}", store.GetRecord(Owner, "userData1"));
        Assert.Equal("{\"after\":true}", store.GetRecord(Helper, "userData2"));
    }

    [Fact]
    public async Task OnSqlite()
    {
        using var store = new PlayerStore(folder);
        await TheWholeWorkIsRefused(store);
    }

    [PostgresFact]
    public async Task OnPostgres()
    {
        var schema = TestPostgres.NewSchema();
        try
        {
            using var store = new PlayerStore(new PostgresEngine(schema));
            await TheWholeWorkIsRefused(store);
        }
        finally
        {
            TestPostgres.Drop(schema);
        }
    }
}
