namespace Velmor.LocalServer.State;

/// <summary>
/// The player's own random source (SplitMix64): its state is stored with the player and advanced
/// in the same transaction as the change that drew from it, so the same requests on the same
/// seed give the same choices (tests set <see cref="ServerOptions.RandomSeed"/>).
/// </summary>
public sealed class PlayerRandom
{
    ulong state;

    public PlayerRandom(long state)
    {
        this.state = unchecked((ulong)state);
    }

    /// <summary>The first state of a player: from the server's seed when one is set, else fresh.</summary>
    public static long FirstState(long? seed, int userId) => seed is long s
        ? unchecked((long)Mix((ulong)s ^ ((ulong)(uint)userId * 0x9E3779B97F4A7C15UL)))
        : BitConverter.ToInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));

    public long State => unchecked((long)state);

    /// <summary>Whether anything was drawn since it was loaded.</summary>
    public bool Used { get; private set; }

    public ulong NextUInt64()
    {
        Used = true;
        state = unchecked(state + 0x9E3779B97F4A7C15UL);
        return Mix(state);
    }

    /// <summary>0 ≤ value &lt; <paramref name="max"/> (0 for a max below 1).</summary>
    public int Next(int max) => max <= 1 ? 0 : (int)(NextUInt64() % (ulong)max);

    /// <summary><paramref name="min"/> ≤ value ≤ <paramref name="max"/>.</summary>
    public int Between(int min, int max) => max <= min ? min : min + Next(max - min + 1);

    /// <summary>An index chosen by weight (weights below 1 never chosen); -1 when none can be.</summary>
    public int PickWeighted(IReadOnlyList<int> weights)
    {
        long total = 0;
        foreach (var w in weights) total += Math.Max(0, w);
        if (total <= 0) return -1;
        long roll = (long)(NextUInt64() % (ulong)total);
        for (int i = 0; i < weights.Count; i++)
        {
            roll -= Math.Max(0, weights[i]);
            if (roll < 0) return i;
        }
        return weights.Count - 1;
    }

    static ulong Mix(ulong z)
    {
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return z ^ (z >> 31);
    }
}
