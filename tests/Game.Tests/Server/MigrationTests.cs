/*
 * Checks that constructing a PlayerStore applies the schema steps its database still lacks and no
 * others, read off through MigrationsRun. The SQLite tests prepare or alter a database file with
 * raw SQL through Exec, then construct the store on the same folder, which Dispose deletes
 * afterwards. The PostgreSQL test starts several stores at once on a schema of its own and drops
 * that schema itself.
 */
using Microsoft.Data.Sqlite;
using Velmor.LocalServer.Storage;

namespace Velmor.Game.Tests.Server;

/// <summary>The store's numbered schema steps: an earlier server's database carried forward, each step once, a newer server's refused.</summary>
public sealed class MigrationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives each test a folder of its own.
    /// The path is only named here; the tests or the store create the directory.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "velmor-server-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never made the folder, such as the PostgreSQL one, ends in
        // DirectoryNotFoundException, which is an IOException and is ignored like a file still
        // held open.
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    static void Exec(string path, string sql)
    {
        // Without pooling the file handle is released on dispose. A pooled connection would keep
        // the file open and could stop the folder from being deleted.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public async Task APlayersDbOfAnEarlierServerIsCarriedForwardWithEveryRowAndEachStepRunsOnce()
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, PlayerStore.FileName);
        // as the first servers left it: no table of steps, none of the columns added since
        Exec(path, @"
CREATE TABLE users(id INTEGER PRIMARY KEY, provider_id TEXT NOT NULL, channel_id TEXT NOT NULL, account TEXT, uuid_hash BLOB NOT NULL, created_at INTEGER NOT NULL, last_login_at INTEGER NOT NULL DEFAULT 0);
CREATE TABLE records(user_id INTEGER NOT NULL, name TEXT NOT NULL, json TEXT NOT NULL, PRIMARY KEY(user_id, name));
CREATE TABLE sessions(user_id INTEGER PRIMARY KEY, id TEXT NOT NULL, key BLOB NOT NULL, previous_id TEXT, previous_key BLOB, previous_body_hash BLOB, previous_answer BLOB, last_used INTEGER NOT NULL);
INSERT INTO users VALUES(100001, 'kestrin', 'local', 'old-account', x'01', 5, 6);
INSERT INTO records VALUES(100001, 'userData1', '{""kept"":true}');");

        using (var store = new PlayerStore(folder))
        {
            Assert.Equal(2, store.MigrationsRun);
            Assert.Equal("{\"kept\":true}", store.GetRecord(100001, "userData1"));
            Assert.Equal("old-account", store.FindById(100001).Account);
            // the columns added since are there, with their defaults
            using var work = await store.BeginWork(100001);
            Assert.Equal(0, work.GetGameTime());
            work.WriteRecord(100001, "userData1", work.ReadRecord(100001, "userData1"));
            // The query throws if the steps did not create the table, so a count of zero shows it
            // exists and is empty.
            Assert.Equal(0L, Convert.ToInt64(work.Scalar("SELECT COUNT(*) FROM tries")));
            work.Commit();
        }
        using (var again = new PlayerStore(folder))
            Assert.Equal(0, again.MigrationsRun);
    }

    [Fact]
    public void ADatabaseANewerServerMovedOnIsRefusedAndNotWritten()
    {
        // Constructing and closing the store creates the schema_migrations table that the insert
        // below needs.
        using (new PlayerStore(folder))
        {
        }
        var path = Path.Combine(folder, PlayerStore.FileName);
        Exec(path, "INSERT INTO schema_migrations(version, name, applied_at) VALUES(99, 'a newer server''s step', 0)");
        var refused = Assert.Throws<InvalidOperationException>(() => new PlayerStore(folder));
        Assert.Contains("newer server", refused.Message, StringComparison.Ordinal);
    }

    [PostgresFact]
    public void APostgresDatabaseTakesEachStepOnceAlsoWhenProcessesStartTogether()
    {
        var schema = TestPostgres.NewSchema();
        try
        {
            // Each parallel start writes only its own slot, so the array needs no lock.
            var runs = new int[4];
            Parallel.For(0, runs.Length, i =>
            {
                using var store = new PlayerStore(new PostgresEngine(schema));
                runs[i] = store.MigrationsRun;
            });
            // The starts may share the steps in any way, 3+0+0+0 or 2+1+0+0 for three steps, but a
            // step run twice would raise the sum and a skipped one lower it.
            Assert.Equal(Migrations.Newest(PostgresEngine.AllSteps), runs.Sum());
            using var later = new PlayerStore(new PostgresEngine(schema));
            Assert.Equal(0, later.MigrationsRun);
        }
        finally
        {
            TestPostgres.Drop(schema);
        }
    }
}
