using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Velmor.LocalServer.Storage;

/// <summary>
/// The embedded engine: one SQLite file ("players.db") in the data folder, the write-ahead log on,
/// one writer at a time. Its numbered migrations carry a database of any earlier server forward:
/// step 1 is the schema every earlier server made (its tables made when missing, the columns added
/// since made where they are missing), so a players.db without a migration table takes it as is.
/// </summary>
public sealed class SqliteEngine : IStoreEngine
{
    readonly string connectionString;

    public SqliteEngine(string folder)
    {
        Directory.CreateDirectory(folder);
        DatabasePath = Path.Combine(folder, PlayerStore.FileName);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Name => "SQLite";

    public string DatabasePath { get; }

    public string Where => DatabasePath;

    public bool OneWriter => true;

    public DbConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        // with the write-ahead log this keeps the file sound on a crash and spares a sync per commit
        Exec(c, null, "PRAGMA synchronous=NORMAL;");
        return c;
    }

    public DbTransaction BeginWrite(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: false);

    public void Lock(DbConnection connection, DbTransaction transaction, long key)
    {
    }

    public int Migrate()
    {
        using var c = Open();
        Exec(c, null, "PRAGMA journal_mode=WAL;");
        return Migrations.Run(this, c, AllSteps, null);
    }

    static void Exec(DbConnection c, DbTransaction t, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static void AddColumn(DbConnection c, DbTransaction t, string table, string column, string definition)
    {
        using var columns = c.CreateCommand();
        columns.Transaction = t;
        columns.CommandText = "SELECT COUNT(*) FROM pragma_table_info($t) WHERE name = $c";
        columns.Parameters.Add(new SqliteParameter("$t", table));
        columns.Parameters.Add(new SqliteParameter("$c", column));
        if (Convert.ToInt32(columns.ExecuteScalar()) == 0) Exec(c, t, "ALTER TABLE " + table + " ADD COLUMN " + column + " " + definition + ";");
    }

    /// <summary>The numbered steps of the SQLite schema; a new step goes at the end, an old one never changes.</summary>
    public static readonly IReadOnlyList<Migration> AllSteps = new Migration[]
    {
        new(1, "players, records, the action log, sessions, random states, resource versions", (c, t) =>
        {
            Exec(c, t, Migrations.BaseSchema);
            // columns an earlier server's database may lack
            AddColumn(c, t, "users", "token_hash", "BLOB");
            AddColumn(c, t, "users", "game_time", "INTEGER NOT NULL DEFAULT 0");
            // a session opened by an earlier server counts as not logged in: its player logs in again
            AddColumn(c, t, "sessions", "logged_in_at", "INTEGER NOT NULL DEFAULT 0");
            AddColumn(c, t, "records", "version", "INTEGER NOT NULL DEFAULT 0");
        }),
        new(2, "counted tries (transfer codes, creations)", (c, t) => Exec(c, t, Migrations.TriesSchema)),
    };

    public IReadOnlyList<Migration> Steps => AllSteps;

    public void ClearPool() => SqliteConnection.ClearPool(new SqliteConnection(connectionString));

    public void Dispose() => ClearPool();
}
