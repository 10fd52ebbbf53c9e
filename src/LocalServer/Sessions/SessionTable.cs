using System.Collections.Concurrent;
using System.Security.Cryptography;
using Velmor.LocalServer.Wire;

namespace Velmor.LocalServer.Sessions;

/// <summary>
/// One player's session chain. Every applied request renews it (new id and 16-byte key); the id
/// before that stays valid for one thing only: the client's retry of the request that renewed it,
/// which gets the answer it missed instead of being applied again.
/// </summary>
public sealed class Session
{
    internal Session(int userId)
    {
        UserId = userId;
    }

    public int UserId { get; }

    internal string Id;
    internal byte[] Key;
    internal string PreviousId;
    internal byte[] PreviousKey;
    internal byte[] PreviousBodyHash;
    internal ApiAnswer PreviousAnswer;
    internal bool Closed;
    internal long LastUsedTicks;

    /// <summary>One request of a player at a time.</summary>
    internal readonly SemaphoreSlim Gate = new(1, 1);
}

/// <summary>The open sessions, one chain per player; in memory only (a restart means a new login).</summary>
public sealed class SessionTable
{
    static readonly TimeSpan IdleLimit = TimeSpan.FromHours(6);

    readonly ConcurrentDictionary<string, Session> byId = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<int, Session> byUser = new();
    long lastSweepTicks = DateTime.UtcNow.Ticks;

    /// <summary>Opens a new chain for the player, closing any earlier one (a new login replaces it).</summary>
    public Session Open(int userId)
    {
        Sweep();
        var session = new Session(userId) { Id = NewId(), Key = NewKey(), LastUsedTicks = DateTime.UtcNow.Ticks };
        byId[session.Id] = session;
        if (byUser.TryGetValue(userId, out var old)) Close(old);
        byUser[userId] = session;
        return session;
    }

    /// <summary>The chain a session id belongs to (current or previous id), or null.</summary>
    public Session Find(string id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        return byId.TryGetValue(id, out var s) && !s.Closed ? s : null;
    }

    /// <summary>Gives the chain its next id and key; call under the session's gate.</summary>
    internal (string id, byte[] key) Renew(Session s, byte[] bodyHash, ApiAnswer answer)
    {
        if (s.PreviousId != null) byId.TryRemove(s.PreviousId, out _);
        s.PreviousId = s.Id;
        s.PreviousKey = s.Key;
        s.PreviousBodyHash = bodyHash;
        s.PreviousAnswer = answer;
        s.Id = NewId();
        s.Key = NewKey();
        byId[s.Id] = s;
        return (s.Id, s.Key);
    }

    public int Count => byUser.Count;

    void Close(Session s)
    {
        s.Closed = true;
        byId.TryRemove(s.Id, out _);
        if (s.PreviousId != null) byId.TryRemove(s.PreviousId, out _);
    }

    void Sweep()
    {
        long now = DateTime.UtcNow.Ticks;
        long last = Interlocked.Read(ref lastSweepTicks);
        if (now - last < TimeSpan.TicksPerMinute || Interlocked.CompareExchange(ref lastSweepTicks, now, last) != last) return;
        foreach (var pair in byUser)
        {
            if (now - Interlocked.Read(ref pair.Value.LastUsedTicks) > IdleLimit.Ticks && byUser.TryRemove(pair.Key, out var s))
                Close(s);
        }
    }

    static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    static byte[] NewKey() => RandomNumberGenerator.GetBytes(16);
}
