using System.Data.Common;

namespace Velmor.LocalServer.Storage;

/// <summary>
/// One request's unit of work for one player (<see cref="PlayerStore.BeginWork"/>): reads go to
/// the database at once, writes are kept and run at <see cref="Commit"/> in one write transaction
/// (records, session, saved answer, random state, action log together, or none of them when the
/// work is disposed without a commit). Requests of one player run one at a time (the session's
/// gate), so what a work read is still current when it commits; writes of all players go one at a
/// time, but only for the commit itself. On an engine that several processes share, the work is one
/// transaction from its start that holds the player's lock (<see cref="HoldPlayer"/>).
/// </summary>
public sealed class PlayerWork : IDisposable
{
    readonly PlayerStore store;
    readonly List<(string sql, (string name, object value)[] args, int expect, Func<Exception> mismatch)> writes = new();
    DbConnection reader;
    DbConnection locked;
    DbTransaction transaction;
    bool done;

    internal PlayerWork(PlayerStore store, int userId)
    {
        this.store = store;
        UserId = userId;
    }

    /// <summary>
    /// Begins the work's transaction at once and takes the player's lock in the database inside it
    /// (an engine shared by several processes): the player's requests on every process go one at a
    /// time, each reading and writing in its own transaction, and the lock goes with the commit or
    /// the rollback (also when the process dies).
    /// </summary>
    internal void HoldPlayer(IStoreEngine engine)
    {
        locked = store.OpenConnection();
        try
        {
            transaction = store.BeginWrite(locked);
            engine.Lock(locked, transaction, UserId);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The connection and transaction of a work that holds the player's lock.</summary>
    internal (DbConnection connection, DbTransaction transaction) Transaction => (locked, transaction);

    /// <summary>Whether the work holds the player's lock in the database (see <see cref="HoldPlayer"/>).</summary>
    public bool HoldsPlayer => transaction != null && !holdsLock;

    public int UserId { get; }

    /// <summary>Values a feature keeps for the rest of the request (e.g. a counter read once and raised by each use).</summary>
    public Dictionary<string, object> Items { get; } = new(StringComparer.Ordinal);

    /// <summary>Called right before the commit (the typed records write themselves back here).</summary>
    public event Action BeforeCommit;

    /// <summary>Called once the commit has succeeded (caches take the stored values here).</summary>
    public event Action AfterCommit;

    /// <summary>Called after <see cref="BeforeCommit"/>, when every write of the request's own is known (the session's renewal goes last).</summary>
    public event Action Finishing;

    /// <summary>The writes kept so far.</summary>
    public int WriteCount => writes.Count;

    /// <summary>
    /// A command inside a write transaction of this work's own, opened on first use: it holds the
    /// database's write lock until the request ends (other writes wait), so its reads and writes
    /// run at once and are committed or rolled back with everything else. Prefer
    /// <see cref="Scalar"/>, <see cref="Query"/> and <see cref="Execute"/>, which leave the lock to
    /// the commit.
    /// </summary>
    public DbCommand Command(string sql, params (string name, object value)[] args)
    {
        if (done) throw new InvalidOperationException("the work is finished");
        var text = sql.TrimStart();
        // a feature's tables, made once per database rather than in every request's transaction
        // (also in a work that holds the player's lock: tables are made in a transaction of their own, one maker at a time)
        if ((transaction == null || HoldsPlayer) && PlayerStore.IsSchemaOnly(text))
        {
            store.EnsureSchema(text);
            return ReadCommand("SELECT 0", Array.Empty<(string, object)>());
        }
        // a read needs no lock: this player's requests run one at a time
        if (transaction == null && text.StartsWith("SELECT", StringComparison.OrdinalIgnoreCase)) return ReadCommand(sql, args);
        if (transaction == null)
        {
            reader?.Dispose();
            reader = null;
            store.TakeWriteLock();
            holdsLock = true;
            locked = store.OpenConnection();
            transaction = store.BeginWrite(locked);
        }
        return PlayerStore.Command(locked, transaction, sql, args);
    }

    bool holdsLock;

    DbCommand ReadCommand(string sql, (string name, object value)[] args)
    {
        if (transaction != null) return PlayerStore.Command(locked, transaction, sql, args);
        reader ??= store.OpenConnection();
        return PlayerStore.Command(reader, null, sql, args);
    }

    /// <summary>One value read now (null when there is no row).</summary>
    public object Scalar(string sql, params (string name, object value)[] args)
    {
        using var cmd = ReadCommand(sql, args);
        var value = cmd.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    /// <summary>Rows read now, each handed to <paramref name="row"/>.</summary>
    public void Query(string sql, Action<DbDataReader> row, params (string name, object value)[] args)
    {
        using var cmd = ReadCommand(sql, args);
        using var r = cmd.ExecuteReader();
        while (r.Read()) row(r);
    }

    /// <summary>
    /// A write, run at the commit. With <paramref name="expectRows"/> 0 or more, a different number
    /// of changed rows throws <paramref name="mismatch"/>'s exception and nothing is kept.
    /// </summary>
    public void Execute(string sql, (string name, object value)[] args, int expectRows = -1, Func<Exception> mismatch = null) =>
        writes.Add((sql, args, expectRows, mismatch));

    public void Execute(string sql, params (string name, object value)[] args) => Execute(sql, args, -1, null);

    public string GetRecord(string name) => ReadRecord(UserId, name);

    public void PutRecord(string name, string json) => WriteRecord(UserId, name, json);

    // the version of each record read (null: there was none), for the write's check
    readonly Dictionary<(int userId, string name), long?> readVersions = new();

    /// <summary>The stored text of a player's record (this player's or another's), or null; its version is remembered for <see cref="WriteRecord"/>.</summary>
    public string ReadRecord(int userId, string name)
    {
        string text = null;
        long? version = null;
        Query("SELECT json, version FROM records WHERE user_id = $u AND name = $n", r =>
        {
            text = r.GetString(0);
            version = r.GetInt64(1);
        }, ("$u", userId), ("$n", name));
        readVersions[(userId, name)] = version;
        return text;
    }

    /// <summary>
    /// Writes a record at the commit. A record read through this work is written only if it is still
    /// the version that was read (every write raises it): when another request changed it meanwhile
    /// (a helper writing into another player's record), the whole work is refused and nothing is kept.
    /// </summary>
    public void WriteRecord(int userId, string name, string json)
    {
        static Exception Conflict() => new Wire.ApiRefusal(409, Wire.ServerErrorCode.CONFLICT, "the player's records changed meanwhile");
        var key = (userId, name);
        if (!readVersions.TryGetValue(key, out var version))
        {
            Execute("INSERT INTO records(user_id, name, json) VALUES($u, $n, $j) ON CONFLICT(user_id, name) DO UPDATE SET json = excluded.json, version = records.version + 1",
                ("$u", userId), ("$n", name), ("$j", json));
            return;
        }
        if (version == null)
        {
            Execute("INSERT INTO records(user_id, name, json) VALUES($u, $n, $j) ON CONFLICT(user_id, name) DO NOTHING",
                new (string, object)[] { ("$u", userId), ("$n", name), ("$j", json) }, 1, Conflict);
            readVersions[key] = 0;
        }
        else
        {
            Execute("UPDATE records SET json = $j, version = version + 1 WHERE user_id = $u AND name = $n AND version = $v",
                new (string, object)[] { ("$u", userId), ("$n", name), ("$j", json), ("$v", version.Value) }, 1, Conflict);
            readVersions[key] = version.Value + 1;
        }
    }

    /// <summary>The player's stored random state, or null before the first draw.</summary>
    public long? GetRandomState()
    {
        var value = Scalar("SELECT state FROM player_random WHERE user_id = $u", ("$u", UserId));
        return value == null ? null : Convert.ToInt64(value);
    }

    public void PutRandomState(long state) => Execute(
        "INSERT INTO player_random(user_id, state) VALUES($u, $s) ON CONFLICT(user_id) DO UPDATE SET state = excluded.state",
        ("$u", UserId), ("$s", state));

    /// <summary>The player's game time: the latest time of an applied action (0 before the first).</summary>
    public long GetGameTime()
    {
        var value = Scalar("SELECT game_time FROM users WHERE id = $u", ("$u", UserId));
        return value == null ? 0 : Convert.ToInt64(value);
    }

    public void PutGameTime(long time) =>
        Execute("UPDATE users SET game_time = CASE WHEN game_time > $t THEN game_time ELSE $t END WHERE id = $u", ("$t", time), ("$u", UserId));

    public void MarkLogin(long now) => Execute("UPDATE users SET last_login_at = $now WHERE id = $u", ("$now", now), ("$u", UserId));

    /// <summary>
    /// Adds the actions of one applied batch to the player's log, which keeps the player's newest
    /// <see cref="PlayerStore.ActionsKept"/> (older ones go in the same commit, see <see cref="PlayerStore.TrimDue"/>).
    /// </summary>
    public void LogActions(string batchPath, long batchTime, IReadOnlyList<(string type, string action)> actions, long now)
    {
        for (int i = 0; i < actions.Count; i++)
            Execute("INSERT INTO batch_actions(user_id, batch_path, batch_t, seq, type, action, received_at) VALUES($u, $p, $bt, $s, $ty, $a, $now)",
                ("$u", UserId), ("$p", batchPath), ("$bt", batchTime), ("$s", i), ("$ty", actions[i].type), ("$a", actions[i].action), ("$now", now));
        if (store.TrimDue(UserId, actions.Count)) Execute(PlayerStore.TrimActionsSql, ("$u", UserId), ("$keep", PlayerStore.ActionsKept));
    }

    /// <summary>As <see cref="CommitAsync"/>, waiting on the calling thread (the writer completes the wait itself).</summary>
    public void Commit()
    {
        Finish()?.GetAwaiter().GetResult();
        AfterCommit?.Invoke();
    }

    /// <summary>Runs the kept writes in one transaction (grouped with other players' commits) and then <see cref="AfterCommit"/>.</summary>
    public async Task CommitAsync()
    {
        var writing = Finish();
        if (writing != null) await writing.ConfigureAwait(false);
        AfterCommit?.Invoke();
    }

    /// <summary>Writes what the work kept; a task while the writer thread has them, null when already done.</summary>
    Task Finish()
    {
        if (done) throw new InvalidOperationException("the work is already finished");
        BeforeCommit?.Invoke();
        Finishing?.Invoke();
        done = true;
        reader?.Dispose();
        reader = null;
        if (transaction != null)
        {
            try
            {
                RunWrites(locked, transaction);
                transaction.Commit();
            }
            finally
            {
                ReleaseLock();
            }
            return null;
        }
        return writes.Count > 0 ? store.WriteBatch(RunWrites) : null;
    }

    void RunWrites(DbConnection c, DbTransaction t)
    {
        if (writes.Count > 1 && c.CanCreateBatch)
        {
            RunWritesAtOnce(c, t);
            return;
        }
        foreach (var (sql, args, expect, mismatch) in writes)
        {
            using var cmd = PlayerStore.Command(c, t, sql, args);
            int n = cmd.ExecuteNonQuery();
            if (expect >= 0 && n != expect) throw mismatch?.Invoke() ?? new InvalidOperationException("a write changed " + n + " rows");
        }
    }

    /// <summary>
    /// The writes sent together, one round trip to a database that takes a batch (PostgreSQL): the
    /// rows each changed are checked after it, and a mismatch throws as it would have one by one (the
    /// caller's transaction, never committed then, takes the later writes back with it).
    /// </summary>
    void RunWritesAtOnce(DbConnection c, DbTransaction t)
    {
        using var batch = c.CreateBatch();
        batch.Transaction = t;
        foreach (var (sql, args, _, _) in writes) batch.BatchCommands.Add(PlayerStore.BatchCommand(batch, c, sql, args));
        batch.ExecuteNonQuery();
        for (int i = 0; i < writes.Count; i++)
        {
            var (_, _, expect, mismatch) = writes[i];
            int n = batch.BatchCommands[i].RecordsAffected;
            if (expect >= 0 && n != expect) throw mismatch?.Invoke() ?? new InvalidOperationException("a write changed " + n + " rows");
        }
    }

    public void Dispose()
    {
        done = true;
        writes.Clear();
        reader?.Dispose();
        reader = null;
        transaction?.Dispose();
        transaction = null;
        locked?.Dispose();
        locked = null;
        ReleaseLock();
    }

    void ReleaseLock()
    {
        if (!holdsLock) return;
        holdsLock = false;
        store.ReleaseWriteLock();
    }
}
