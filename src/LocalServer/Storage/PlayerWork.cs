using Microsoft.Data.Sqlite;

namespace Velmor.LocalServer.Storage;

/// <summary>
/// One request's write transaction for one player (<see cref="PlayerStore.BeginWork"/>): read and
/// write the player's record texts, the random state and the log of applied batch actions;
/// <see cref="Commit"/> keeps everything, disposing without it keeps nothing.
/// </summary>
public sealed class PlayerWork : IDisposable
{
    readonly SqliteConnection connection;
    readonly SqliteTransaction transaction;
    Action release;
    bool done;

    internal PlayerWork(int userId, SqliteConnection connection, SqliteTransaction transaction, Action release)
    {
        UserId = userId;
        this.connection = connection;
        this.transaction = transaction;
        this.release = release;
    }

    public int UserId { get; }

    /// <summary>Called right before the commit (the typed records write themselves back here).</summary>
    public event Action BeforeCommit;

    internal SqliteCommand Command(string sql, params (string name, object value)[] args) => PlayerStore.Command(connection, transaction, sql, args);

    public string GetRecord(string name)
    {
        using var cmd = Command("SELECT json FROM records WHERE user_id = $u AND name = $n", ("$u", UserId), ("$n", name));
        return cmd.ExecuteScalar() as string;
    }

    public void PutRecord(string name, string json) => PlayerStore.PutRecord(connection, transaction, UserId, name, json);

    /// <summary>The player's stored random state, or null before the first draw.</summary>
    public long? GetRandomState()
    {
        using var cmd = Command("SELECT state FROM player_random WHERE user_id = $u", ("$u", UserId));
        var value = cmd.ExecuteScalar();
        return value == null || value is DBNull ? null : Convert.ToInt64(value);
    }

    public void PutRandomState(long state)
    {
        using var cmd = Command(
            "INSERT INTO player_random(user_id, state) VALUES($u, $s) ON CONFLICT(user_id) DO UPDATE SET state = excluded.state",
            ("$u", UserId), ("$s", state));
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The earliest moment an action of the next batch can have happened: the later of the last
    /// login (server clock) and the last applied batch's own time (device clock, same machine).
    /// </summary>
    public long EarliestActionTime()
    {
        using var cmd = Command("SELECT MAX(last_login_at, last_batch_t) FROM users WHERE id = $u", ("$u", UserId));
        var value = cmd.ExecuteScalar();
        return value == null || value is DBNull ? 0 : Convert.ToInt64(value);
    }

    public void MarkBatch(long batchTime)
    {
        using var cmd = Command("UPDATE users SET last_batch_t = MAX(last_batch_t, $t) WHERE id = $u", ("$t", batchTime), ("$u", UserId));
        cmd.ExecuteNonQuery();
    }

    /// <summary>Adds the actions of one applied batch to the player's log.</summary>
    public void LogActions(string batchPath, long batchTime, IReadOnlyList<(string type, string action)> actions, long now)
    {
        using var cmd = Command(
            "INSERT INTO batch_actions(user_id, batch_path, batch_t, seq, type, action, received_at) VALUES($u, $p, $bt, $s, $ty, $a, $now)",
            ("$u", UserId), ("$p", batchPath), ("$bt", batchTime), ("$s", 0), ("$ty", ""), ("$a", ""), ("$now", now));
        for (int i = 0; i < actions.Count; i++)
        {
            cmd.Parameters["$s"].Value = i;
            cmd.Parameters["$ty"].Value = actions[i].type;
            cmd.Parameters["$a"].Value = actions[i].action;
            cmd.ExecuteNonQuery();
        }
    }

    public void Commit()
    {
        if (done) throw new InvalidOperationException("the work is already finished");
        BeforeCommit?.Invoke();
        transaction.Commit();
        done = true;
    }

    public void Dispose()
    {
        try
        {
            if (!done) transaction.Rollback();
        }
        catch (SqliteException)
        {
            // the connection is gone: nothing was committed
        }
        finally
        {
            done = true;
            transaction.Dispose();
            connection.Dispose();
            Interlocked.Exchange(ref release, null)?.Invoke();
        }
    }
}
