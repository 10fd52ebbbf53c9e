using System.Collections.Concurrent;
using Velmor.LocalServer.Wire;

namespace Velmor.LocalServer.Api;

/// <summary>
/// Caps how many players and sessions one client address may create per minute (a sliding
/// window per address and kind, in memory): beyond the cap the request is refused with 429.
/// </summary>
internal sealed class CreationLimiter
{
    const long WindowMs = 60_000;

    readonly int perMinute;
    readonly Func<long> now;
    readonly ConcurrentDictionary<string, Queue<long>> windows = new(StringComparer.Ordinal);

    public CreationLimiter(int perMinute, Func<long> now)
    {
        this.perMinute = perMinute;
        this.now = now;
    }

    /// <summary>Counts one creation of <paramref name="kind"/> for the address, or refuses it.</summary>
    public void Take(string address, string kind)
    {
        if (perMinute <= 0) return;
        var window = windows.GetOrAdd(kind + "|" + address, _ => new Queue<long>());
        long t = now();
        lock (window)
        {
            while (window.Count > 0 && t - window.Peek() >= WindowMs) window.Dequeue();
            if (window.Count >= perMinute)
                throw new ApiRefusal(429, ServerErrorCode.TOO_MANY, "more than " + perMinute + " " + kind + " creations a minute from one address");
            window.Enqueue(t);
        }
        if (windows.Count > 10_000) Trim(t);
    }

    void Trim(long t)
    {
        foreach (var pair in windows)
        {
            lock (pair.Value)
                if (pair.Value.Count == 0 || t - pair.Value.Peek() >= WindowMs) windows.TryRemove(pair.Key, out _);
        }
    }
}
