using System.Data.Common;

namespace Velmor.LocalServer.Storage;

/// <summary>
/// The database a <see cref="PlayerStore"/> keeps the players in: SQLite in the data folder (the
/// embedded default, <see cref="SqliteEngine"/>) or a PostgreSQL database that any number of server
/// processes share (<see cref="PostgresEngine"/>). The store's statements are written once, in the
/// SQL both read; an engine opens connections, begins write transactions, runs its numbered
/// migrations and reads the few statements its dialect says otherwise (<see cref="Dialect"/>).
/// </summary>
public interface IStoreEngine : IDisposable
{
    /// <summary>"SQLite" or "PostgreSQL".</summary>
    string Name { get; }

    /// <summary>Where the data is, for the log: a file, or a host and database (never a password).</summary>
    string Where { get; }

    /// <summary>
    /// Whether the engine takes one writer at a time (SQLite): the store then commits the waiting
    /// writes together on a thread of its own and a work's write transaction holds the store's write
    /// lock. PostgreSQL takes writers side by side, each in its own transaction.
    /// </summary>
    bool OneWriter { get; }

    /// <summary>A new open connection.</summary>
    DbConnection Open();

    /// <summary>A write transaction that takes its locks at once.</summary>
    DbTransaction BeginWrite(DbConnection connection);

    /// <summary>The engine's numbered schema steps, oldest first.</summary>
    IReadOnlyList<Migration> Steps { get; }

    /// <summary>Brings the schema to the newest migration, each step once, in order; returns the steps run.</summary>
    int Migrate();

    /// <summary>
    /// Inside a write transaction: the other writers that would take the same lock wait until it
    /// ends (a player's requests, the making of a new player's id). A no-op where writes go one at a
    /// time anyway.
    /// </summary>
    void Lock(DbConnection connection, DbTransaction transaction, long key);

    /// <summary>Forgets pooled connections (after the store is disposed).</summary>
    void ClearPool();
}

/// <summary>One numbered step of a schema: run once, in order, inside the migration's transaction.</summary>
public sealed record Migration(int Number, string Name, Action<DbConnection, DbTransaction> Run);
