using Velmor.LocalServer.Storage;
using Velmor.LocalServer.Wire;

namespace Velmor.LocalServer.Api;

/// <summary>
/// Caps how many players and sessions one client address may create per minute: counted in the
/// store (table `tries`, a window of a minute from its first creation), so every server process on
/// the database shares the count and a restart does not clear it; beyond the cap the request is
/// refused with 429.
/// </summary>
internal sealed class CreationLimiter
{
    const long WindowMs = 60_000;

    readonly int perMinute;
    readonly Func<long> now;
    readonly PlayerStore store;

    public CreationLimiter(PlayerStore store, int perMinute, Func<long> now)
    {
        this.store = store;
        this.perMinute = perMinute;
        this.now = now;
    }

    /// <summary>Counts one creation of <paramref name="kind"/> for the address, or refuses it.</summary>
    public async Task Take(string address, string kind)
    {
        if (perMinute <= 0) return;
        int count = await store.CountTry("create-" + kind, address ?? "", now(), WindowMs).ConfigureAwait(false);
        if (count > perMinute)
            throw new ApiRefusal(429, ServerErrorCode.TOO_MANY, "more than " + perMinute + " " + kind + " creations a minute from one address");
    }
}
