/*
 * Checks how sessions are stored by stopping a server, reading or editing its SQLite file
 * directly, and starting a server on the data again. The first test searches the folder for plain
 * ids and keys, then tries the session beside a foreign secret and beside its own. The second puts
 * a plain id and key into the table and expects the next start to seal them without ending the
 * session. Both set Postgres to null, which keeps the sessions in the folder's file.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Velmor.LocalServer.Files;
using Velmor.LocalServer.Storage;
using Velmor.LocalServer.Tools;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;

namespace Velmor.Game.Tests.Server;

/// <summary>A copy of players.db opens no session: ids kept as hashes, keys sealed under the folder's secret.</summary>
public sealed class SessionSealingTests
{
    /// <summary>
    /// Pooling is off so that disposing the connection really closes the file; a pooled handle
    /// could stay open while a server starts on the same database.
    /// </summary>
    static SqliteConnection Open(string folder)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, PlayerStore.FileName), Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>
    /// Finds the needle as an unbroken run of bytes anywhere in the file. An empty needle would
    /// match at 0, so callers must pass real content.
    /// </summary>
    static bool Holds(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;

    [Fact]
    public async Task TheDatabaseHoldsNoSessionIdOrKeyAndACopyBesideAnotherSecretOpensNothing()
    {
        // a test of the data folder's own file
        using var server = new ServerUnderTest(o => o.Postgres = null);
        using var c = server.Client();
        Assert.Null(await c.Login("sealed"));
        // The key is an array, so it is cloned: the saved value must not change if the client
        // later writes into its own.
        var (firstId, firstKey) = (c.SessionId, (byte[])c.Key.Clone());
        // renewed once, so the chain also holds the id and key before it
        Assert.Equal(200, (await c.Call<SyncApi, SyncApiResponse>(new SyncApi())).raw.Status);
        // Makes sure the session was renewed; otherwise the search for the first id would only
        // repeat the search for the current one.
        Assert.NotEqual(firstId, c.SessionId);
        var (id, key) = (c.SessionId, (byte[])c.Key.Clone());
        var folder = server.DataFolder;
        server.Server.Dispose();

        // The secret's own file is left out; all others are searched, including any side files
        // SQLite left next to the database.
        foreach (var file in Directory.GetFiles(folder).Where(f => !f.EndsWith(ServerSecret.FileName, StringComparison.Ordinal)))
        {
            var bytes = File.ReadAllBytes(file);
            foreach (var secret in new[] { Encoding.ASCII.GetBytes(id), Encoding.ASCII.GetBytes(firstId), Encoding.ASCII.GetBytes(id.ToUpperInvariant()), key, firstKey })
                Assert.False(Holds(bytes, secret), Path.GetFileName(file) + " holds a session id or key in the clear");
        }

        // another user's copy of the database, beside a secret of its own: even the right id opens nothing
        var copy = Path.Combine(Path.GetTempPath(), "velmor-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        // Only the database is copied, not the secret, so the server started on this folder has to
        // work with a different one.
        File.Copy(Path.Combine(folder, PlayerStore.FileName), Path.Combine(copy, PlayerStore.FileName));
        string storedId;
        using (var db = Open(copy))
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = "SELECT id FROM sessions WHERE user_id = " + c.UserId;
            storedId = (string)cmd.ExecuteScalar();
        }
        using var thief = new ServerUnderTest(o => (o.DataFolder, o.Postgres) = (copy, null));
        // The right id and key must fail under the other secret, and the id as the table stores it
        // must not pass for a session id either.
        foreach (var (tryId, tryKey) in new[] { (id, key), (storedId, key), (storedId, new byte[16]) })
        {
            using var t = new RawClient(thief.BaseUrl, clock: thief.Clock) { UserId = c.UserId, SessionId = tryId, Key = tryKey };
            Assert.Equal(401, (await t.Call<SyncApi, SyncApiResponse>(new SyncApi())).raw.Status);
        }
        // The counterpart to the refusals: the same id and key work beside the original secret, so
        // the 401s did not come from an expired session.
        using var home = new ServerUnderTest(o => (o.DataFolder, o.Postgres) = (folder, null));
        using var again = new RawClient(home.BaseUrl, clock: home.Clock) { UserId = c.UserId, SessionId = id, Key = key };
        Assert.Equal(200, (await again.Call<SyncApi, SyncApiResponse>(new SyncApi())).raw.Status);
    }

    [Fact]
    public async Task SessionsAnEarlierServerKeptInTheClearAreSealedAtStartAndGoOn()
    {
        // a test of the data folder's own file
        using var server = new ServerUnderTest(o => o.Postgres = null);
        using var c = server.Client();
        Assert.Null(await c.Login("earlier"));
        server.Server.Dispose();
        // as an earlier server kept it: the id and key themselves
        using (var db = Open(server.DataFolder))
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = "UPDATE sessions SET id = $id, key = $k, previous_id = NULL, previous_key = NULL WHERE user_id = $u";
            cmd.Parameters.AddWithValue("$id", c.SessionId);
            cmd.Parameters.AddWithValue("$k", c.Key);
            cmd.Parameters.AddWithValue("$u", c.UserId);
            // One changed row proves that the plain values are really in place; with none, the
            // checks after the restart would say nothing about sealing.
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }

        server.Restart();
        using (var db = Open(server.DataFolder))
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = "SELECT length(id), length(key) FROM sessions WHERE user_id = " + c.UserId;
            using var r = cmd.ExecuteReader();
            Assert.True(r.Read());
            // SQLite's length counts characters for text and bytes for a blob, and returns 64-bit
            // integers, hence the long values.
            Assert.Equal((64L, 44L), (r.GetInt64(0), r.GetInt64(1)));
        }
        // The client still holds the plain id and key from before the restart, and they must go on
        // working although the table no longer contains them.
        using var again = new RawClient(server.BaseUrl, clock: server.Clock) { UserId = c.UserId, SessionId = c.SessionId, Key = c.Key };
        Assert.Equal(200, (await again.Call<SyncApi, SyncApiResponse>(new SyncApi())).raw.Status);
    }
}
