using System.Data;
using System.Data.Common;
using Npgsql;

namespace Velmor.LocalServer.Storage;

/// <summary>
/// A PostgreSQL database shared by any number of server processes. Writers run side by side, each
/// in its own transaction; what must go one at a time (a player's requests, the making of a new
/// player's id, a migration) takes a transaction-scoped advisory lock, released by the commit or
/// the rollback, also when the process dies. The connection string comes from the command line or
/// the environment; the log shows only its host, port, database and user.
/// </summary>
public sealed class PostgresEngine : IStoreEngine
{
    readonly NpgsqlDataSource source;

    public PostgresEngine(string connectionString, int poolSize = 0)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (poolSize > 0) builder.MaxPoolSize = poolSize;
        // a store's statements are few and repeated: kept prepared per connection
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
        // a connection handed back to the pool holds no state of a request (its locks are the
        // transaction's, gone with the commit; nothing is SET, no temporary table): the reset that
        // would be run on it at its next use is work for nothing on every request
        if (!connectionString.Contains("Reset", StringComparison.OrdinalIgnoreCase)) builder.NoResetOnClose = true;
        Where = "postgresql://" + builder.Username + "@" + builder.Host + ":" + builder.Port + "/" + builder.Database +
                (string.IsNullOrEmpty(builder.SearchPath) ? "" : " (schema " + builder.SearchPath + ")");
        source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public string Name => "PostgreSQL";

    public string Where { get; }

    public bool OneWriter => false;

    public DbConnection Open() => source.OpenConnection();

    public DbTransaction BeginWrite(DbConnection connection) => ((NpgsqlConnection)connection).BeginTransaction(IsolationLevel.ReadCommitted);

    public void Lock(DbConnection connection, DbTransaction transaction, long key)
    {
        using var cmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@k)", (NpgsqlConnection)connection, (NpgsqlTransaction)transaction);
        cmd.Parameters.AddWithValue("k", key);
        cmd.ExecuteNonQuery();
    }

    public int Migrate()
    {
        using var c = Open();
        // two processes starting together: the first makes the table of steps, the second waits for it
        using (var t = BeginWrite(c))
        {
            Lock(c, t, Migrations.MigrationLock);
            using (var cmd = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS schema_migrations(version BIGINT PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)",
                       (NpgsqlConnection)c, (NpgsqlTransaction)t))
                cmd.ExecuteNonQuery();
            t.Commit();
        }
        return Migrations.Run(this, c, AllSteps, Dialect.ForPostgres);
    }

    static void Exec(DbConnection c, DbTransaction t, string sql)
    {
        using var cmd = new NpgsqlCommand(Dialect.ForPostgres(sql), (NpgsqlConnection)c, (NpgsqlTransaction)t);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The numbered steps of the PostgreSQL schema (the same tables as SQLite's, in its types).</summary>
    public static readonly IReadOnlyList<Migration> AllSteps = new Migration[]
    {
        new(1, "players, records, the action log, sessions, random states, resource versions", (c, t) => Exec(c, t, Migrations.BaseSchema)),
        new(2, "counted tries (transfer codes, creations)", (c, t) => Exec(c, t, Migrations.TriesSchema)),
    };

    public IReadOnlyList<Migration> Steps => AllSteps;

    public void ClearPool()
    {
        // the data source is the pool: disposing it closes its connections
    }

    public void Dispose() => source.Dispose();
}
