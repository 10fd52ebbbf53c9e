using System.Collections.Concurrent;
using System.Security.Cryptography;
using Velmor.LocalServer.Storage;
using Velmor.LocalServer.Wire;

namespace Velmor.LocalServer.Sessions;

/// <summary>
/// One player's session chain as stored. Every applied request renews it (new id and 16-byte key);
/// the id before that stays valid for one thing only: the client's retry of the request that
/// renewed it, which gets the answer it missed instead of being applied again.
/// </summary>
public sealed class Session
{
    internal Session(int userId)
    {
        UserId = userId;
    }

    public int UserId { get; }

    /// <summary>The current id in the clear where this process knows it (it made it, or a request named it); the store keeps only its hash.</summary>
    internal string Id;

    /// <summary>SHA-256 of the current id, hex: what the store keeps and looks up.</summary>
    internal string IdHash;
    internal byte[] Key;

    /// <summary>SHA-256 of the id before the last renewal, hex; null when none.</summary>
    internal string PreviousIdHash;
    internal byte[] PreviousKey;

    /// <summary>Whether <paramref name="id"/> is the chain's current id.</summary>
    internal bool IsCurrent(string id) => id != null && SessionTable.HashId(id) == IdHash;

    /// <summary>Whether <paramref name="id"/> is the id the chain had before its last renewal.</summary>
    internal bool IsPrevious(string id) => id != null && PreviousIdHash != null && SessionTable.HashId(id) == PreviousIdHash;
    internal byte[] PreviousBodyHash;

    /// <summary>
    /// The body of the answer that renewed the chain last (status 200) when it is small enough to
    /// keep in memory (<see cref="SessionTable.MaxAnswerInMemory"/>), else null.
    /// </summary>
    internal byte[] PreviousAnswer;

    /// <summary>
    /// Whether that answer is kept (in the database, and in memory when small): the request changed
    /// something. A read-only request keeps nothing of its answer; its retry is served again.
    /// </summary>
    internal bool PreviousAnswerKept;

    internal long LastUsed;

    /// <summary>Server time of the chain's login ("api/v1/login"); 0 while it has not logged in.</summary>
    internal long LoggedInAt;
}

/// <summary>
/// The sessions, one chain per player, in the players' database (a restart keeps every player
/// logged in). The database holds no session in a form a reader of the file could use: an id is
/// kept as its SHA-256 (all the server needs to find the chain a request names), a key sealed
/// (AES-GCM, bound to its player) under a key derived from the data folder's owner-only
/// "server.secret"; a chain whose key no longer opens (the secret was replaced) is unknown and its
/// player logs in again. Rows of an earlier server, which kept both in the clear, are sealed at
/// start. A chain idle longer than <see cref="ServerOptions.SessionIdleLimit"/> is unknown
/// and its row is removed by <see cref="Sweep"/>. Requests of one player run one at a time
/// (<see cref="GateOf"/>).
/// </summary>
public sealed class SessionTable
{
    readonly PlayerStore store;
    readonly Func<long> now;
    readonly long idleMs;
    readonly ConcurrentDictionary<int, SemaphoreSlim> gates = new();

    // the stored chains as last committed, by current and previous id and by player (filled from
    // the database on a miss, so a restart starts empty and loses nothing)
    readonly ConcurrentDictionary<string, Session> byId = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<int, Session> byUser = new();

    /// <summary>The largest kept answer also held in memory; larger ones are read back from the database for a retry.</summary>
    public const int MaxAnswerInMemory = 4096;

    readonly byte[] sealingKey;

    public SessionTable(PlayerStore store, Func<long> now, TimeSpan idleLimit, byte[] secret)
    {
        this.store = store;
        this.now = now;
        idleMs = (long)idleLimit.TotalMilliseconds;
        sealingKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, 32, info: System.Text.Encoding.ASCII.GetBytes("velmor session keys"));
        SealClearRows();
    }

    /// <summary>SHA-256 of a session id, hex: the form the store keeps.</summary>
    internal static string HashId(string id) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(id))).ToLowerInvariant();

    const int NonceBytes = 12, TagBytes = 16;

    static byte[] Bound(int userId) => System.Text.Encoding.ASCII.GetBytes("session of " + userId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A session key sealed for the store: nonce, cipher text, tag; bound to its player.</summary>
    internal byte[] Seal(int userId, byte[] key)
    {
        if (key == null) return null;
        var sealedKey = new byte[NonceBytes + key.Length + TagBytes];
        var nonce = sealedKey.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(sealingKey, TagBytes);
        aes.Encrypt(nonce, key, sealedKey.AsSpan(NonceBytes, key.Length), sealedKey.AsSpan(NonceBytes + key.Length), Bound(userId));
        return sealedKey;
    }

    /// <summary>The key a stored seal holds, or null when it does not open (another secret, another player's row, a damaged value).</summary>
    internal byte[] Unseal(int userId, byte[] sealedKey)
    {
        if (sealedKey == null || sealedKey.Length <= NonceBytes + TagBytes) return null;
        var key = new byte[sealedKey.Length - NonceBytes - TagBytes];
        try
        {
            using var aes = new AesGcm(sealingKey, TagBytes);
            aes.Decrypt(sealedKey.AsSpan(0, NonceBytes), sealedKey.AsSpan(NonceBytes, key.Length), sealedKey.AsSpan(NonceBytes + key.Length), key, Bound(userId));
            return key;
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    // a row of an earlier server holds its ids (32 hex digits) and keys (16 bytes) in the clear
    void SealClearRows()
    {
        store.WriteNow((c, t) =>
        {
            var clear = new List<(int user, string id, byte[] key, string previousId, byte[] previousKey)>();
            using (var find = PlayerStore.Command(c, t, "SELECT user_id, id, key, previous_id, previous_key FROM sessions WHERE length(id) = 32"))
            using (var r = find.ExecuteReader())
                while (r.Read())
                    clear.Add((r.GetInt32(0), r.GetString(1), (byte[])r.GetValue(2), r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : (byte[])r.GetValue(4)));
            foreach (var row in clear)
            {
                using var put = PlayerStore.Command(c, t, "UPDATE sessions SET id = $id, key = $k, previous_id = $pid, previous_key = $pk WHERE user_id = $u",
                    ("$id", HashId(row.id)), ("$k", Seal(row.user, row.key)), ("$pid", row.previousId == null ? null : HashId(row.previousId)),
                    ("$pk", Seal(row.user, row.previousKey)), ("$u", row.user));
                put.ExecuteNonQuery();
            }
            return clear.Count;
        });
    }

    /// <summary>Opens a new chain for the player, replacing any earlier one (a new login replaces it).</summary>
    public async Task<Session> Open(int userId)
    {
        var session = new Session(userId) { Id = NewId(), Key = NewKey(), LastUsed = now() };
        session.IdHash = HashId(session.Id);
        await store.WriteAsync((c, t) =>
        {
            using var cmd = PlayerStore.Command(c, t, @"INSERT INTO sessions(user_id, id, key, previous_id, previous_key, previous_body_hash, previous_answer, last_used, logged_in_at)
VALUES($u, $id, $k, NULL, NULL, NULL, NULL, $now, 0)
ON CONFLICT(user_id) DO UPDATE SET id = excluded.id, key = excluded.key, previous_id = NULL, previous_key = NULL,
  previous_body_hash = NULL, previous_answer = NULL, last_used = excluded.last_used, logged_in_at = 0",
                ("$u", userId), ("$id", session.IdHash), ("$k", Seal(userId, session.Key)), ("$now", session.LastUsed));
            return cmd.ExecuteNonQuery();
        }).ConfigureAwait(false);
        Cache(session);
        return session;
    }

    void Cache(Session s)
    {
        if (byUser.TryGetValue(s.UserId, out var old)) Forget(old);
        byUser[s.UserId] = s;
        byId[s.IdHash] = s;
        if (s.PreviousIdHash != null) byId[s.PreviousIdHash] = s;
    }

    void Forget(Session s)
    {
        byId.TryRemove(new KeyValuePair<string, Session>(s.IdHash, s));
        if (s.PreviousIdHash != null) byId.TryRemove(new KeyValuePair<string, Session>(s.PreviousIdHash, s));
        byUser.TryRemove(new KeyValuePair<int, Session>(s.UserId, s));
    }

    /// <summary>The chain a session id belongs to (current or previous id), or null when unknown or idle too long.</summary>
    public Session Find(string id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        var hash = HashId(id);
        if (byId.TryGetValue(hash, out var cached) && (cached.IdHash == hash || cached.PreviousIdHash == hash))
            return now() - cached.LastUsed > idleMs ? null : cached;
        var s = store.Read(c => Load(c, null, hash));
        if (s == null || now() - s.LastUsed > idleMs) return null;
        // a key that does not open under this folder's secret belongs to no request
        if (s.IdHash == hash ? s.Key == null : s.PreviousKey == null) return null;
        if (s.IdHash == hash) s.Id = id;
        Cache(s);
        return s;
    }

    Session Load(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction t, string hash)
    {
        using var cmd = PlayerStore.Command(c, t,
            "SELECT user_id, id, key, previous_id, previous_key, previous_body_hash, CASE WHEN length(previous_answer) <= $max THEN previous_answer END, last_used, CASE WHEN previous_answer IS NULL THEN 0 ELSE 1 END, logged_in_at FROM sessions WHERE id = $id OR previous_id = $id",
            ("$id", hash), ("$max", MaxAnswerInMemory));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        int userId = r.GetInt32(0);
        return new Session(userId)
        {
            IdHash = r.GetString(1),
            Key = Unseal(userId, (byte[])r.GetValue(2)),
            PreviousIdHash = r.IsDBNull(3) ? null : r.GetString(3),
            PreviousKey = r.IsDBNull(4) ? null : Unseal(userId, (byte[])r.GetValue(4)),
            PreviousBodyHash = r.IsDBNull(5) ? null : (byte[])r.GetValue(5),
            PreviousAnswer = r.IsDBNull(6) ? null : (byte[])r.GetValue(6),
            LastUsed = r.GetInt64(7),
            PreviousAnswerKept = r.GetInt64(8) != 0,
            LoggedInAt = r.GetInt64(9),
        };
    }

    /// <summary>
    /// The chain a session id belongs to, read inside a work that holds the player's lock (no cache:
    /// another process may have renewed it a moment ago); null when unknown, idle too long or sealed
    /// under another secret.
    /// </summary>
    internal Session FindIn(PlayerWork work, string id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        var hash = HashId(id);
        var (c, t) = work.Transaction;
        var s = Load(c, t, hash);
        if (s == null || now() - s.LastUsed > idleMs) return null;
        if (s.IdHash == hash ? s.Key == null : s.PreviousKey == null) return null;
        if (s.IdHash == hash) s.Id = id;
        Cache(s);
        return s;
    }

    /// <summary>The kept answer of the request that renewed the player's chain last, read back from the database; null when none is kept.</summary>
    internal byte[] KeptAnswer(Session s)
    {
        if (s.PreviousAnswer != null || !s.PreviousAnswerKept) return s.PreviousAnswer;
        return store.Read(c =>
        {
            using var cmd = PlayerStore.Command(c, null, "SELECT previous_answer FROM sessions WHERE user_id = $u AND previous_id = $p", ("$u", s.UserId), ("$p", s.PreviousIdHash));
            return cmd.ExecuteScalar() as byte[];
        });
    }

    /// <summary>One request of a player at a time.</summary>
    internal SemaphoreSlim GateOf(int userId) => gates.GetOrAdd(userId, _ => new SemaphoreSlim(1, 1));

    /// <summary>Notes the use of a chain inside the request's work.</summary>
    internal void Touch(PlayerWork work, Session s, long loggedInAt)
    {
        long used = now();
        work.Finishing += () => work.Execute("UPDATE sessions SET last_used = $now WHERE user_id = $u", ("$now", used), ("$u", s.UserId));
        work.AfterCommit += () =>
        {
            s.LastUsed = used;
            s.LoggedInAt = loggedInAt;
        };
    }

    /// <summary>The chain's next id and key, not yet stored (see <see cref="Renew"/>).</summary>
    internal static (string id, byte[] key) Next() => (NewId(), NewKey());

    /// <summary>Stores the chain's login at <paramref name="at"/> (server time) inside the request's work; the chain renewed by the same request carries it.</summary>
    internal static void MarkLogin(PlayerWork work, Session s, long at) =>
        work.Execute("UPDATE sessions SET logged_in_at = $at WHERE user_id = $u AND id = $id", ("$at", at), ("$u", s.UserId), ("$id", s.IdHash));

    /// <summary>
    /// Stores the renewed chain inside the request's work, with the answer that carries it, so the
    /// change, the new session and the answer for a retry are committed together.
    /// <paramref name="loggedInAt"/> is the chain's login as the request leaves it.
    /// </summary>
    internal void Renew(PlayerWork work, Session s, string nextId, byte[] nextKey, byte[] bodyHash, byte[] answerBody, long loggedInAt)
    {
        long used = now();
        var renewed = new Session(s.UserId)
        {
            Id = nextId, IdHash = HashId(nextId), Key = nextKey, PreviousIdHash = s.IdHash, PreviousKey = s.Key, PreviousBodyHash = bodyHash, LastUsed = used,
            LoggedInAt = loggedInAt,
        };
        work.Finishing += () =>
        {
            // the answer of a request that changed something is kept in the database, so its retry
            // (after a restart too) is answered from it, and in memory only when small; a read-only
            // answer (the large master document, the records) is kept nowhere: its retry is served again
            bool keep = work.WriteCount > 0;
            renewed.PreviousAnswerKept = keep;
            renewed.PreviousAnswer = keep && answerBody.Length <= MaxAnswerInMemory ? answerBody : null;
            work.Execute(@"UPDATE sessions SET previous_id = id, previous_key = key, previous_body_hash = $h, previous_answer = $a,
  id = $id, key = $k, last_used = $now WHERE user_id = $u AND id = $old",
                new (string, object)[] { ("$h", bodyHash), ("$a", keep ? answerBody : null), ("$id", renewed.IdHash), ("$k", Seal(s.UserId, nextKey)), ("$now", used), ("$u", s.UserId), ("$old", s.IdHash) },
                1, () => new ApiRefusal(401, ServerErrorCode.SESSION_EXPIRED, "superseded session", emptyBody: true));
        };
        work.AfterCommit += () => Cache(renewed);
    }

    /// <summary>Removes the chains idle longer than the limit; returns how many.</summary>
    public int Sweep()
    {
        long before = now() - idleMs;
        foreach (var s in byUser.Values)
            if (s.LastUsed < before) Forget(s);
        return store.WriteNow((c, t) =>
        {
            using var cmd = PlayerStore.Command(c, t, "DELETE FROM sessions WHERE last_used < $before", ("$before", before));
            return cmd.ExecuteNonQuery();
        });
    }

    public int Count => store.Read(c =>
    {
        using var cmd = PlayerStore.Command(c, null, "SELECT COUNT(*) FROM sessions");
        return Convert.ToInt32(cmd.ExecuteScalar());
    });

    static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    static byte[] NewKey() => RandomNumberGenerator.GetBytes(16);
}
