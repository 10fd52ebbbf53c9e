using System.Security.Cryptography;

namespace Velmor.LocalServer.Sessions;

/// <summary>
/// The provider tokens shown at users/create for accounts an earlier server stored without one,
/// waiting for the player's own proof: the same player's sessions/create with its user id and
/// latest uuid, within <see cref="Window"/>, binds the token. Two different tokens shown for one
/// player within the window (someone else naming the account while its owner logs in) bind
/// neither; a token shown without that proof binds nothing, so naming an account takes no farm.
/// </summary>
public sealed class LegacyTokenClaims
{
    /// <summary>How long a shown token waits for its player's proof, in milliseconds.</summary>
    public const long Window = 120_000;

    readonly object gate = new();
    readonly Dictionary<int, (byte[] token, long at, bool contested)> claims = new();

    public void Claim(int userId, byte[] tokenHash, long now)
    {
        lock (gate)
        {
            foreach (var stale in claims.Where(c => now - c.Value.at > Window).Select(c => c.Key).ToList()) claims.Remove(stale);
            if (claims.TryGetValue(userId, out var earlier))
            {
                bool same = CryptographicOperations.FixedTimeEquals(earlier.token, tokenHash);
                claims[userId] = (tokenHash, now, earlier.contested || !same);
            }
            else claims[userId] = (tokenHash, now, false);
        }
    }

    /// <summary>The token to bind for a player that has just proven itself, or null; the claim is used up either way.</summary>
    public byte[] Take(int userId, long now)
    {
        lock (gate)
        {
            if (!claims.Remove(userId, out var claim)) return null;
            return claim.contested || now - claim.at > Window ? null : claim.token;
        }
    }
}
