using System.Security.Cryptography;
using System.Data.Common;
using Npgsql;

namespace Velmor.LocalServer.Storage;

/// <summary>One stored player: id and the account fields it was created from.</summary>
public sealed class StoredUser
{
    public int Id;
    public string ProviderId;
    public string ChannelId;
    public string Account;
    internal byte[] UuidHash;

    /// <summary>SHA-256 of the provider token the account was created with; null for none.</summary>
    internal byte[] TokenHash;
}

/// <summary>One batch action as it was received.</summary>
public sealed class StoredAction
{
    public string BatchPath;
    public long BatchTime;
    public int Index;
    public string Type;
    public string Action;
}

/// <summary>
/// The players' records: accounts, each player's record texts by name, the batch actions as
/// received, sessions, counted tries and the versions of the served master data and bundles, in the
/// database of its engine (<see cref="IStoreEngine"/>: one SQLite file, "players.db" in the data
/// folder, by default; or PostgreSQL). Every statement is parameterised and written once for both
/// (<see cref="Dialect"/>); the engine's numbered migrations run when the store opens.
/// </summary>
public sealed class PlayerStore : IDisposable
{
    public const string FileName = "players.db";

    /// <summary>User ids start above this, so every id has six digits (the maintenance list skips short ones).</summary>
    public const int FirstUserIdBase = 100000;

    readonly IStoreEngine engine;

    /// <summary>The embedded store: SQLite in <paramref name="folder"/>.</summary>
    public PlayerStore(string folder) : this(new SqliteEngine(folder))
    {
    }

    public PlayerStore(IStoreEngine engine)
    {
        this.engine = engine;
        DatabasePath = (engine as SqliteEngine)?.DatabasePath;
        MigrationsRun = engine.Migrate();
        if (engine.OneWriter) StartWriter();
    }

    /// <summary>The database file (SQLite), else null.</summary>
    public string DatabasePath { get; }

    /// <summary>The engine the store runs on.</summary>
    public IStoreEngine Engine => engine;

    /// <summary>How many schema steps the opening of the store ran.</summary>
    public int MigrationsRun { get; }

    DbConnection Open() => engine.Open();

    static void Exec(DbConnection c, string sql)
    {
        using var cmd = Command(c, null, sql);
        cmd.ExecuteNonQuery();
    }

    /// <summary>A statement on a connection of either engine (read into its dialect), its parameters named "$name".</summary>
    internal static DbCommand Command(DbConnection c, DbTransaction t, string sql, params (string name, object value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = t;
        bool postgres = c is NpgsqlConnection;
        cmd.CommandText = postgres ? Dialect.ForPostgres(sql) : sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = postgres ? Dialect.PostgresName(name) : name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>As <see cref="Command"/>, one command of a batch.</summary>
    internal static DbBatchCommand BatchCommand(DbBatch batch, DbConnection c, string sql, params (string name, object value)[] args)
    {
        var cmd = batch.CreateBatchCommand();
        bool postgres = c is NpgsqlConnection;
        cmd.CommandText = postgres ? Dialect.ForPostgres(sql) : sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = postgres ? Dialect.PostgresName(name) : name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    // --- writing ------------------------------------------------------------------------------
    // Every write goes through one writer loop that commits whatever is waiting in one
    // transaction (a group commit), each waiting write inside a savepoint of its own: a write that
    // throws is rolled back alone and its caller hears the exception; the others are kept.

    sealed class PendingWrite
    {
        public Func<DbConnection, DbTransaction, object> Run;
        public readonly TaskCompletionSource<object> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    readonly System.Collections.Concurrent.BlockingCollection<PendingWrite> pending = new();
    Thread writer;

    void StartWriter()
    {
        // a thread of its own: the writes never wait for a free thread of the pool
        writer = new Thread(WriterLoop) { IsBackground = true, Name = "players.db writer" };
        writer.Start();
    }

    // the write lock of the database, between the writer thread's groups and the works that run
    // statements at once (PlayerWork.Command): they take turns instead of spinning on SQLite's busy wait
    readonly SemaphoreSlim writeLock = new(1, 1);

    internal void TakeWriteLock()
    {
        if (engine.OneWriter) writeLock.Wait();
    }

    internal void ReleaseWriteLock()
    {
        if (engine.OneWriter) writeLock.Release();
    }

    /// <summary>A write transaction of the engine's on a connection of the store's.</summary>
    internal DbTransaction BeginWrite(DbConnection c) => engine.BeginWrite(c);

    readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> schemas = new(StringComparer.Ordinal);

    /// <summary>Whether a statement only makes tables or indexes that may exist already.</summary>
    internal static bool IsSchemaOnly(string sql)
    {
        foreach (var part in sql.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (!part.StartsWith("CREATE TABLE IF NOT EXISTS", StringComparison.OrdinalIgnoreCase) &&
                !part.StartsWith("CREATE INDEX IF NOT EXISTS", StringComparison.OrdinalIgnoreCase) &&
                !part.StartsWith("CREATE UNIQUE INDEX IF NOT EXISTS", StringComparison.OrdinalIgnoreCase))
                return false;
        return true;
    }

    /// <summary>Runs a statement that makes tables once per database (the first caller waits for it).</summary>
    internal void EnsureSchema(string sql)
    {
        if (schemas.ContainsKey(sql)) return;
        lock (schemas)
        {
            if (schemas.ContainsKey(sql)) return;
            WriteNow((c, t) =>
            {
                // processes sharing a database make a table one at a time (two makers at once would collide)
                engine.Lock(c, t, Migrations.MigrationLock);
                using var cmd = Command(c, t, sql);
                return cmd.ExecuteNonQuery();
            });
            schemas[sql] = true;
        }
    }

    void WriterLoop()
    {
        var group = new List<PendingWrite>();
        while (pending.TryTake(out var first, Timeout.Infinite))
        {
            group.Clear();
            group.Add(first);
            while (group.Count < 256 && pending.TryTake(out var next)) group.Add(next);
            var results = new (object value, Exception error)[group.Count];
            writeLock.Wait();
            try
            {
                using var c = Open();
                using var t = engine.BeginWrite(c);
                for (int i = 0; i < group.Count; i++)
                {
                    Exec(c, t, "SAVEPOINT w;");
                    try
                    {
                        results[i] = (group[i].Run(c, t), null);
                        Exec(c, t, "RELEASE w;");
                    }
                    catch (Exception e)
                    {
                        Exec(c, t, "ROLLBACK TO w;");
                        Exec(c, t, "RELEASE w;");
                        results[i] = (null, e);
                    }
                }
                t.Commit();
            }
            catch (Exception e)
            {
                foreach (var w in group) w.Done.TrySetException(e);
                continue;
            }
            finally
            {
                writeLock.Release();
            }
            for (int i = 0; i < group.Count; i++)
            {
                if (results[i].error != null) group[i].Done.TrySetException(results[i].error);
                else group[i].Done.TrySetResult(results[i].value);
            }
        }
    }

    static void Exec(DbConnection c, DbTransaction t, string sql)
    {
        using var cmd = Command(c, t, sql);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Runs a write in a transaction of its own, committed before the task ends.</summary>
    async Task<T> Write<T>(Func<DbConnection, DbTransaction, T> work) => (T)await Enqueue((c, t) => work(c, t)).ConfigureAwait(false);

    /// <summary>Hands a write to the writer thread; the task ends when it is committed (completed by the writer itself, so waiting on it needs no thread of the pool).</summary>
    Task<object> Enqueue(Func<DbConnection, DbTransaction, object> run)
    {
        if (!engine.OneWriter) return WriteAlone(run);
        var item = new PendingWrite { Run = run };
        try
        {
            pending.Add(item);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(PlayerStore));
        }
        return item.Done.Task;
    }

    bool disposed;

    // an engine that takes writers side by side: each write is a transaction of its own, on the caller's thread
    Task<object> WriteAlone(Func<DbConnection, DbTransaction, object> run)
    {
        if (disposed) throw new ObjectDisposedException(nameof(PlayerStore));
        try
        {
            using var c = Open();
            using var t = engine.BeginWrite(c);
            var value = run(c, t);
            t.Commit();
            return Task.FromResult(value);
        }
        catch (Exception e)
        {
            return Task.FromException<object>(e);
        }
    }

    /// <summary>A request's unit of work for a player: reads now, writes all together at its commit.</summary>
    public Task<PlayerWork> BeginWork(int userId)
    {
        var work = new PlayerWork(this, userId);
        if (!engine.OneWriter) work.HoldPlayer(engine);
        return Task.FromResult(work);
    }

    internal DbConnection OpenConnection() => Open();

    /// <summary>Runs writes together, all or none, committed before the task ends.</summary>
    internal Task WriteBatch(Action<DbConnection, DbTransaction> write) => Enqueue((c, t) =>
    {
        write(c, t);
        return null;
    });

    /// <summary>Runs a read outside any transaction.</summary>
    internal T Read<T>(Func<DbConnection, T> read)
    {
        using var c = Open();
        return read(c);
    }

    /// <summary>A small write of its own, committed at once.</summary>
    internal Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> write) => Write(write);

    internal T WriteNow<T>(Func<DbConnection, DbTransaction, T> write) => (T)Enqueue((c, t) => write(c, t)).GetAwaiter().GetResult();

    public static byte[] HashUuid(string uuid) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(uuid ?? ""));

    /// <summary>The player with these account fields, or null (a null or empty account finds nobody).</summary>
    public StoredUser FindByAccount(string providerId, string channelId, string account)
    {
        if (string.IsNullOrEmpty(account)) return null;
        using var c = Open();
        using var cmd = Command(c, null,
            "SELECT id, provider_id, channel_id, account, uuid_hash, token_hash FROM users WHERE provider_id = $p AND channel_id = $c AND account = $a",
            ("$p", providerId ?? ""), ("$c", channelId ?? ""), ("$a", account));
        return ReadUser(cmd);
    }

    public StoredUser FindById(int userId)
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT id, provider_id, channel_id, account, uuid_hash, token_hash FROM users WHERE id = $id", ("$id", userId));
        return ReadUser(cmd);
    }

    static StoredUser ReadUser(DbCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new StoredUser
        {
            Id = r.GetInt32(0),
            ProviderId = r.GetString(1),
            ChannelId = r.GetString(2),
            Account = r.IsDBNull(3) ? null : r.GetString(3),
            UuidHash = (byte[])r.GetValue(4),
            TokenHash = r.IsDBNull(5) ? null : (byte[])r.GetValue(5),
        };
    }

    /// <summary>
    /// Finds the player of the account fields or creates one with <paramref name="startingRecords"/>;
    /// either way stores <paramref name="uuidHash"/> as the player's current uuid. Returns the user
    /// and whether it was created.
    /// </summary>
    public Task<(StoredUser user, bool created)> FindOrCreate(string providerId, string channelId, string account, byte[] uuidHash,
        Func<int, IReadOnlyDictionary<string, string>> startingRecords, long now, byte[] tokenHash = null)
    {
        return Write((c, t) =>
        {
            StoredUser user = null;
            if (!string.IsNullOrEmpty(account))
            {
                using var find = Command(c, t,
                    "SELECT id, provider_id, channel_id, account, uuid_hash, token_hash FROM users WHERE provider_id = $p AND channel_id = $c AND account = $a",
                    ("$p", providerId ?? ""), ("$c", channelId ?? ""), ("$a", account));
                user = ReadUser(find);
            }
            if (user != null)
            {
                if (!TokenMatches(user, tokenHash)) throw new Wire.ApiRefusal(401, Wire.ServerErrorCode.ACCOUNT_NOT_FOUND, "the account's provider token does not match");
                using var update = Command(c, t, "UPDATE users SET uuid_hash = $h WHERE id = $id", ("$h", uuidHash), ("$id", user.Id));
                update.ExecuteNonQuery();
                user.UuidHash = uuidHash;
                return (user, false);
            }
            // the next id: one process at a time between reading the highest and storing the next
            engine.Lock(c, t, NewPlayerLock);
            int id;
            using (var next = Command(c, t, "SELECT COALESCE(MAX(id), $base) + 1 FROM users", ("$base", FirstUserIdBase)))
                id = Convert.ToInt32(next.ExecuteScalar());
            using (var insert = Command(c, t,
                       "INSERT INTO users(id, provider_id, channel_id, account, uuid_hash, token_hash, created_at) VALUES($id, $p, $c, $a, $h, $tk, $now)",
                       ("$id", id), ("$p", providerId ?? ""), ("$c", channelId ?? ""), ("$a", string.IsNullOrEmpty(account) ? null : account),
                       ("$h", uuidHash), ("$tk", string.IsNullOrEmpty(account) ? null : tokenHash), ("$now", now)))
                insert.ExecuteNonQuery();
            foreach (var pair in startingRecords(id)) PutRecord(c, t, id, pair.Key, pair.Value);
            return (new StoredUser { Id = id, ProviderId = providerId ?? "", ChannelId = channelId ?? "", Account = account, UuidHash = uuidHash }, true);
        });
    }

    /// <summary>
    /// Whether a users/create for this account proves it owns it: the hash of the token it shows
    /// matches the one stored at creation. An account stored without a token (the server's own
    /// neighbours, or one kept by an earlier server) matches only a caller that shows none, which no
    /// users/create does.
    /// </summary>
    public bool TokenMatches(StoredUser user, byte[] tokenHash)
    {
        if (user.TokenHash == null) return tokenHash == null;
        return tokenHash != null && CryptographicOperations.FixedTimeEquals(user.TokenHash, tokenHash);
    }

    /// <summary>
    /// Gives a player stored without a provider token (by an earlier server) the token its owner
    /// showed; a player that has one keeps it. True when it was bound.
    /// </summary>
    public Task<bool> BindToken(int userId, byte[] tokenHash) => Write((c, t) =>
    {
        using var cmd = Command(c, t, "UPDATE users SET token_hash = $tk WHERE id = $id AND token_hash IS NULL AND account IS NOT NULL",
            ("$tk", tokenHash), ("$id", userId));
        return cmd.ExecuteNonQuery() == 1;
    });

    public Task MarkLogin(int userId, long now) => Write((c, t) =>
    {
        using var cmd = Command(c, t, "UPDATE users SET last_login_at = $now WHERE id = $id", ("$now", now), ("$id", userId));
        return cmd.ExecuteNonQuery();
    });

    const string MarksTable = "CREATE TABLE IF NOT EXISTS player_marks(user_id INTEGER NOT NULL, mark TEXT NOT NULL, PRIMARY KEY(user_id, mark))";

    /// <summary>
    /// Rewrites the records of a player nobody has ever logged in as (no login, no provider token:
    /// one the server made itself) once per <paramref name="mark"/>: <paramref name="rewrite"/> gets
    /// the stored records by name and returns those to store (null: none), and the mark is set in the
    /// same transaction. False, and nothing written, when the player has the mark already, has logged
    /// in or shows a token; a rewrite that throws writes nothing and sets no mark.
    /// </summary>
    public Task<bool> RewriteOnce(int userId, string mark, Func<IReadOnlyDictionary<string, string>, IReadOnlyDictionary<string, string>> rewrite)
    {
        EnsureSchema(MarksTable);
        return RewriteMarked(userId, mark, rewrite);
    }

    Task<bool> RewriteMarked(int userId, string mark, Func<IReadOnlyDictionary<string, string>, IReadOnlyDictionary<string, string>> rewrite) => Write((c, t) =>
    {
        using (var marked = Command(c, t, "SELECT 1 FROM player_marks WHERE user_id = $u AND mark = $m", ("$u", userId), ("$m", mark)))
            if (marked.ExecuteScalar() != null) return false;
        using (var made = Command(c, t, "SELECT 1 FROM users WHERE id = $u AND last_login_at = 0 AND token_hash IS NULL", ("$u", userId)))
            if (made.ExecuteScalar() == null) return false;
        var records = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var read = Command(c, t, "SELECT name, json FROM records WHERE user_id = $u", ("$u", userId)))
        using (var r = read.ExecuteReader())
            while (r.Read()) records[r.GetString(0)] = r.GetString(1);
        foreach (var pair in rewrite(records) ?? new Dictionary<string, string>()) PutRecord(c, t, userId, pair.Key, pair.Value);
        using (var set = Command(c, t, "INSERT INTO player_marks(user_id, mark) VALUES($u, $m)", ("$u", userId), ("$m", mark)))
            set.ExecuteNonQuery();
        return true;
    });

    /// <summary>Sets a once-only mark on a player outside a request; false when the player had it already.</summary>
    public Task<bool> SetMark(int userId, string mark)
    {
        EnsureSchema(MarksTable);
        return Write((c, t) =>
        {
            using var set = Command(c, t, "INSERT OR IGNORE INTO player_marks(user_id, mark) VALUES($u, $m)", ("$u", userId), ("$m", mark));
            return set.ExecuteNonQuery() > 0;
        });
    }

    /// <summary>The stored text of one of the player's records, or null.</summary>
    public string GetRecord(int userId, string name)
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT json FROM records WHERE user_id = $u AND name = $n", ("$u", userId), ("$n", name));
        return cmd.ExecuteScalar() as string;
    }

    public Task PutRecords(int userId, IReadOnlyDictionary<string, string> records) => Write((c, t) =>
    {
        foreach (var pair in records) PutRecord(c, t, userId, pair.Key, pair.Value);
        return 0;
    });

    internal static void PutRecord(DbConnection c, DbTransaction t, int userId, string name, string json)
    {
        using var cmd = Command(c, t,
            "INSERT INTO records(user_id, name, json) VALUES($u, $n, $j) ON CONFLICT(user_id, name) DO UPDATE SET json = excluded.json, version = records.version + 1",
            ("$u", userId), ("$n", name), ("$j", json));
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// How many of a player's latest actions the log keeps: a whole batch of the largest size and
    /// what came just before it, enough to look at what a player did lately; the records, not the
    /// log, are what every answer and digest is computed from, so nothing reads it per request.
    /// </summary>
    public const int ActionsKept = 1000;

    /// <summary>New actions of a player between two trims of its log (so at most <see cref="ActionsKept"/> + this + one batch are stored).</summary>
    public const int TrimEvery = 250;

    internal const string TrimActionsSql =
        "DELETE FROM batch_actions WHERE user_id = $u AND id <= (SELECT id FROM batch_actions WHERE user_id = $u ORDER BY id DESC LIMIT 1 OFFSET $keep)";

    // new actions per player since its log was last trimmed; a player not seen since the start is trimmed at once
    readonly System.Collections.Concurrent.ConcurrentDictionary<int, int> sinceTrim = new();

    /// <summary>Counts <paramref name="added"/> new actions of a player; true when its log is to be trimmed now.</summary>
    internal bool TrimDue(int userId, int added)
    {
        int count = sinceTrim.AddOrUpdate(userId, TrimEvery, (_, before) => before + added);
        if (count < TrimEvery) return false;
        sinceTrim[userId] = 0;
        return true;
    }

    /// <summary>Stores the actions of one batch, all or none.</summary>
    public Task AddBatch(int userId, string batchPath, long batchTime, IReadOnlyList<(string type, string action)> actions, long now) => Write((c, t) =>
    {
        using var cmd = Command(c, t,
            "INSERT INTO batch_actions(user_id, batch_path, batch_t, seq, type, action, received_at) VALUES($u, $p, $bt, $s, $ty, $a, $now)",
            ("$u", userId), ("$p", batchPath), ("$bt", batchTime), ("$s", 0), ("$ty", ""), ("$a", ""), ("$now", now));
        for (int i = 0; i < actions.Count; i++)
        {
            // by place, as each engine names its parameters its own way
            cmd.Parameters[3].Value = i;
            cmd.Parameters[4].Value = actions[i].type;
            cmd.Parameters[5].Value = actions[i].action;
            cmd.ExecuteNonQuery();
        }
        if (TrimDue(userId, actions.Count))
            using (var trim = Command(c, t, TrimActionsSql, ("$u", userId), ("$keep", ActionsKept)))
                trim.ExecuteNonQuery();
        return 0;
    });

    /// <summary>The player's newest stored batch actions (at most <paramref name="newest"/>), in arrival order.</summary>
    public IReadOnlyList<StoredAction> GetActions(int userId, int newest = ActionsKept)
    {
        using var c = Open();
        using var cmd = Command(c, null,
            "SELECT batch_path, batch_t, seq, type, action FROM (SELECT id, batch_path, batch_t, seq, type, action FROM batch_actions WHERE user_id = $u ORDER BY id DESC LIMIT $n) AS newest ORDER BY id",
            ("$u", userId), ("$n", newest));
        using var r = cmd.ExecuteReader();
        var list = new List<StoredAction>();
        while (r.Read())
            list.Add(new StoredAction { BatchPath = r.GetString(0), BatchTime = r.GetInt64(1), Index = r.GetInt32(2), Type = r.GetString(3), Action = r.GetString(4) });
        return list;
    }

    /// <summary>How many of the player's actions the log holds (read through the index, no row fetched).</summary>
    public int CountActions(int userId)
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT COUNT(*) FROM batch_actions WHERE user_id = $u", ("$u", userId));
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    public int CountUsers()
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT COUNT(*) FROM users");
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    /// <summary>
    /// The version of a served resource: unchanged while its digest stays the same, one higher each
    /// time the digest changes (so the client's "newer" test sees every change), 1 the first time.
    /// </summary>
    public int ResourceVersion(string kind, byte[] digest) => Write((c, t) =>
    {
        using var find = Command(c, t, "SELECT digest, version FROM resource_versions WHERE kind = $k", ("$k", kind));
        byte[] old = null;
        int version = 0;
        using (var r = find.ExecuteReader())
        {
            if (r.Read())
            {
                old = (byte[])r.GetValue(0);
                version = r.GetInt32(1);
            }
        }
        if (old != null && old.AsSpan().SequenceEqual(digest)) return version;
        version++;
        using var put = Command(c, t,
            "INSERT INTO resource_versions(kind, digest, version) VALUES($k, $d, $v) ON CONFLICT(kind) DO UPDATE SET digest = excluded.digest, version = excluded.version",
            ("$k", kind), ("$d", digest), ("$v", version));
        put.ExecuteNonQuery();
        return version;
    }).GetAwaiter().GetResult();

    // --- counted tries ---------------------------------------------------------------------------
    // Counts that hold back a guesser or a flood (wrong transfer codes per address and per user id,
    // creations per address) live in the database, so every server process on it shares them and a
    // restart does not wipe them. A count covers a window from its first try; one older than its
    // window starts over at its next try.

    /// <summary>Counts one try of <paramref name="kind"/> for <paramref name="key"/>; the count within the window, this one included.</summary>
    public Task<int> CountTry(string kind, string key, long now, long windowMs) => Write((c, t) =>
    {
        using var cmd = Command(c, t, @"INSERT INTO tries(kind, key, count, first_at) VALUES($k, $key, 1, $now)
ON CONFLICT(kind, key) DO UPDATE SET
  count = CASE WHEN $now - tries.first_at >= $w OR $now < tries.first_at THEN 1 ELSE tries.count + 1 END,
  first_at = CASE WHEN $now - tries.first_at >= $w OR $now < tries.first_at THEN $now ELSE tries.first_at END
RETURNING count",
            ("$k", kind), ("$key", key ?? ""), ("$now", now), ("$w", windowMs));
        return Convert.ToInt32(cmd.ExecuteScalar());
    });

    /// <summary>Takes one counted try back (a try that turned out to be right), or all of them.</summary>
    public Task UncountTry(string kind, string key, bool all = false) => Write((c, t) =>
    {
        using var cmd = Command(c, t, all
                ? "DELETE FROM tries WHERE kind = $k AND key = $key"
                : "UPDATE tries SET count = count - 1 WHERE kind = $k AND key = $key AND count > 0",
            ("$k", kind), ("$key", key ?? ""));
        return cmd.ExecuteNonQuery();
    });

    /// <summary>The count of a kind and key within the window (0 when none or started over).</summary>
    public int TriesOf(string kind, string key, long now, long windowMs)
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT count FROM tries WHERE kind = $k AND key = $key AND $now - first_at < $w AND $now >= first_at",
            ("$k", kind), ("$key", key ?? ""), ("$now", now), ("$w", windowMs));
        return Convert.ToInt32(cmd.ExecuteScalar() ?? 0);
    }

    /// <summary>Removes the counts whose window began before <paramref name="before"/>; returns how many.</summary>
    public int SweepTries(long before) => WriteNow((c, t) =>
    {
        using var cmd = Command(c, t, "DELETE FROM tries WHERE first_at < $before", ("$before", before));
        return cmd.ExecuteNonQuery();
    });

    /// <summary>The lock taken while a new player's id is chosen (no player's id: those are positive).</summary>
    internal const long NewPlayerLock = -2;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        pending.CompleteAdding();
        writer?.Join(TimeSpan.FromSeconds(10));
        engine.Dispose();
    }
}
