using System.Security.Cryptography;
using System.Text;
using Velmor.LocalServer.Storage;
using Velmor.LocalServer.Wire;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;

namespace Velmor.LocalServer.Api;

/// <summary>
/// Device transfer. "api/v1/model-change/show" issues the session's player a new one-time
/// transfer code (replacing any earlier one); only its SHA-256 is kept, for
/// <see cref="CodeLifetimeMs"/>. "api/v1/model-change/change" (unencrypted: the new device has no
/// session) takes a user id and a code: the right code is used up, the player gets a new uuid
/// (the only one that opens a session from then on) and the old device's session is closed, so
/// the account now belongs to the new device; the answer's one-time claim lets that device's next
/// users/create take the player over (<see cref="HandOver"/>). A wrong, used or expired code and
/// an unknown player are answered alike, 404 without an error code (the client shows its failure
/// text), and change nothing stored. The code is looked at first, whatever was tried before: a right
/// code is taken at once, so no count of wrong tries ever takes the owner's code away or holds it
/// up. A guesser is held back by time instead: a wrong try is counted at once in the store, per
/// client address and per user id (so every server process on the database shares the counts), and
/// its answer waits for <see cref="Backoff"/> of the larger count, which doubles with each wrong try
/// past <see cref="FreeWrongTries"/> up to <see cref="ServerOptions.TransferBackoffCap"/>. Counted
/// before the wait, tries sent side by side each wait their own turn's wait. The counts start over
/// <see cref="SourceWindowMs"/> / <see cref="TargetWindowMs"/> after their first try.
/// Codes are never logged.
/// </summary>
internal sealed class ModelChangeRoutes : IRouteModule
{
    /// <summary>Letters and digits that cannot be mistaken for one another when read out (no 0/O, 1/I).</summary>
    public const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public const int CodeLength = 8;
    public const long CodeLifetimeMs = 24L * 3600 * 1000;
    /// <summary>Tries from one address, or for one user id, answered without a wait (a player who mistypes a few times is not held up).</summary>
    public const int FreeWrongTries = 3;

    /// <summary>How long the count of one client address lasts from its first try.</summary>
    public const long SourceWindowMs = 60L * 60 * 1000;

    /// <summary>How long the count of one user id (known or not) lasts from its first try.</summary>
    public const long TargetWindowMs = 24L * 60 * 60 * 1000;

    /// <summary>Kinds of the counted tries in the store.</summary>
    internal const string SourceTries = "transfer-source", TargetTries = "transfer-target";

    /// <summary>How long the claim of a transfer lets the new device's users/create take the player over.</summary>
    public const long HandOverWindowMs = 10L * 60 * 1000;

    const string Table = @"CREATE TABLE IF NOT EXISTS transfer_codes(
  user_id INTEGER PRIMARY KEY, code_hash BLOB NOT NULL, expires_at INTEGER NOT NULL, wrong_tries INTEGER NOT NULL DEFAULT 0);
CREATE TABLE IF NOT EXISTS transfer_claims(
  claim_hash BLOB PRIMARY KEY, user_id INTEGER NOT NULL, expires_at INTEGER NOT NULL)";

    public void Register(RouteTable routes)
    {
        routes.Add<ModelChangeShowApi, ModelChangeShowApiResponse>(Show);
        routes.Add<ModelChangeChangeApi, ModelChangeChangeApiResponse>((c, r) => Change(r, c));
    }

    static byte[] Hash(string code) => SHA256.HashData(Encoding.UTF8.GetBytes(code ?? ""));

    static string NewCode()
    {
        var chars = new char[CodeLength];
        for (int i = 0; i < chars.Length; i++) chars[i] = CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
        return new string(chars);
    }

    static ModelChangeShowApiResponse Show(ApiCall call, ModelChangeShowApi req)
    {
        var code = NewCode();
        var work = call.Player.Work;
        using (var create = work.Command(Table)) create.ExecuteNonQuery();
        using (var put = work.Command(@"INSERT INTO transfer_codes(user_id, code_hash, expires_at, wrong_tries) VALUES($u, $h, $e, 0)
ON CONFLICT(user_id) DO UPDATE SET code_hash = excluded.code_hash, expires_at = excluded.expires_at, wrong_tries = 0",
                   ("$u", call.UserId), ("$h", Hash(code)), ("$e", call.Now + CodeLifetimeMs)))
            put.ExecuteNonQuery();
        QuestCounts.OneTime(call, Velmor.Rules.Quests.SHOW_MODEL_CHANGE);
        return new ModelChangeShowApiResponse { token = code };
    }

    async Task<ModelChangeChangeApiResponse> Change(ModelChangeChangeApi req, ApiCall call)
    {
        var server = call.Server;
        // the named id, known or not, is all that is looked at before the code: the answers cannot tell players apart
        server.CheckMaintenance(req.userId);
        string source = call.Address ?? "", target = req.userId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var hash = Hash(req.token);
        if (!CodeHolds(server.Store, req.userId, hash, call.Now))
        {
            // counted before the wait, so tries sent side by side each see the ones before them
            int fromSource = await server.Store.CountTry(SourceTries, source, call.Now, SourceWindowMs).ConfigureAwait(false);
            int forTarget = await server.Store.CountTry(TargetTries, target, call.Now, TargetWindowMs).ConfigureAwait(false);
            var wait = Backoff(Math.Max(fromSource, forTarget), server.Options.TransferBackoffStep, server.Options.TransferBackoffCap);
            if (wait > TimeSpan.Zero) await Task.Delay(wait).ConfigureAwait(false);
            throw NoTransfer(call, "a wrong, used or expired transfer code, or no such player");
        }
        // the right code is taken at once whatever was tried before; the id's count goes with its code
        await server.Store.UncountTry(TargetTries, target, all: true).ConfigureAwait(false);
        var user = server.Store.FindById(req.userId);
        if (user == null) throw NoTransfer(call, "no such player");
        var gate = server.Sessions.GateOf(user.Id);
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            using var work = await server.Store.BeginWork(user.Id).ConfigureAwait(false);
            using (var create = work.Command(Table)) create.ExecuteNonQuery();
            // again under the player's gate: another redemption may have used it meanwhile
            byte[] stored = null;
            using (var find = work.Command("SELECT code_hash FROM transfer_codes WHERE user_id = $u AND expires_at >= $now", ("$u", user.Id), ("$now", call.Now)))
                stored = find.ExecuteScalar() as byte[];
            if (stored == null || !CryptographicOperations.FixedTimeEquals(stored, hash)) throw NoTransfer(call, "the transfer code was used meanwhile");

            // the code is used up; the new uuid is the only one that opens a session, and the old device's session ends
            Delete(work, user.Id);
            var uuid = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            using (var update = work.Command("UPDATE users SET uuid_hash = $h WHERE id = $id", ("$h", PlayerStore.HashUuid(uuid)), ("$id", user.Id)))
                update.ExecuteNonQuery();
            using (var close = work.Command("DELETE FROM sessions WHERE user_id = $u", ("$u", user.Id)))
                close.ExecuteNonQuery();
            // the claim goes to the redeeming device alone: its next users/create shows it to bind its publisher account
            var claim = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            using (var clear = work.Command("DELETE FROM transfer_claims WHERE user_id = $u", ("$u", user.Id)))
                clear.ExecuteNonQuery();
            using (var hand = work.Command("INSERT INTO transfer_claims(claim_hash, user_id, expires_at) VALUES($h, $u, $e)",
                       ("$h", Hash(claim)), ("$u", user.Id), ("$e", call.Now + HandOverWindowMs)))
                hand.ExecuteNonQuery();
            work.Commit();
            return new ModelChangeChangeApiResponse { uuid = uuid, transferClaim = claim };
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Whether the user id has a live transfer code of that hash (read only; the same work for a known and an unknown id).</summary>
    static bool CodeHolds(PlayerStore store, int userId, byte[] hash, long now)
    {
        store.EnsureSchema(Table);
        var stored = store.Read(c =>
        {
            using var find = PlayerStore.Command(c, null, "SELECT code_hash FROM transfer_codes WHERE user_id = $u AND expires_at >= $now", ("$u", userId), ("$now", now));
            return find.ExecuteScalar() as byte[];
        });
        // compared in fixed time against a stand-in when there is none, so an unknown id costs the same
        bool same = CryptographicOperations.FixedTimeEquals(stored ?? NoCode, hash);
        return stored != null && same;
    }

    static readonly byte[] NoCode = SHA256.HashData(Encoding.UTF8.GetBytes("no transfer code"));

    /// <summary>The player a live transfer claim names, or 0.</summary>
    internal static int ClaimedPlayer(PlayerStore store, string claim, long now)
    {
        store.EnsureSchema(Table);
        return store.Read(c =>
        {
            using var find = PlayerStore.Command(c, null, "SELECT user_id FROM transfer_claims WHERE claim_hash = $h AND expires_at >= $now",
                ("$h", Hash(claim)), ("$now", now));
            return Convert.ToInt32(find.ExecuteScalar() ?? 0);
        });
    }

    /// <summary>
    /// The users/create of the device that redeemed a transfer code and shows its claim: the
    /// player is handed over to it. The publisher account the request names (its token already
    /// checked by the caller) becomes the player's, unless that account is another player's (with
    /// a token or without): such an account is never moved (refused with
    /// <see cref="ServerErrorCode.ACCOUNT_HAS_FARM"/>, the claim kept). The player gets
    /// <paramref name="uuidHash"/> as its uuid and the claim is used up. Returns the player, or 0
    /// for an unknown or expired claim (nothing changed).
    /// </summary>
    internal static Task<int> HandOver(PlayerStore store, string claim, string providerId, string channelId, string account,
        byte[] tokenHash, byte[] uuidHash, long now)
    {
        store.EnsureSchema(Table);
        return store.WriteAsync((c, t) =>
        {
            int userId = 0;
            using (var find = PlayerStore.Command(c, t, "SELECT user_id FROM transfer_claims WHERE claim_hash = $h AND expires_at >= $now",
                       ("$h", Hash(claim)), ("$now", now)))
                userId = Convert.ToInt32(find.ExecuteScalar() ?? 0);
            if (userId == 0) return 0;
            if (!string.IsNullOrEmpty(account))
            {
                // an account shown without its token is bound to nothing
                if (tokenHash == null) throw new ApiRefusal(401, ServerErrorCode.ACCOUNT_NOT_FOUND, "the account is named without a provider token");
                int owner = 0;
                using (var who = PlayerStore.Command(c, t, "SELECT id FROM users WHERE provider_id = $pi AND channel_id = $c AND account = $acc",
                           ("$pi", providerId ?? ""), ("$c", channelId ?? ""), ("$acc", account)))
                    owner = Convert.ToInt32(who.ExecuteScalar() ?? 0);
                // another player's account, with a token or without, is never moved
                if (owner != 0 && owner != userId)
                    throw new ApiRefusal(409, ServerErrorCode.ACCOUNT_HAS_FARM, "the publisher account is another player's");
                if (owner != userId)
                {
                    using var bind = PlayerStore.Command(c, t, "UPDATE users SET provider_id = $pi, channel_id = $c, account = $acc, token_hash = $tk WHERE id = $id",
                        ("$pi", providerId ?? ""), ("$c", channelId ?? ""), ("$acc", account), ("$tk", tokenHash), ("$id", userId));
                    bind.ExecuteNonQuery();
                }
            }
            using (var renew = PlayerStore.Command(c, t, "UPDATE users SET uuid_hash = $h WHERE id = $id", ("$h", uuidHash), ("$id", userId)))
                renew.ExecuteNonQuery();
            using (var used = PlayerStore.Command(c, t, "DELETE FROM transfer_claims WHERE user_id = $u", ("$u", userId)))
                used.ExecuteNonQuery();
            return userId;
        });
    }

    static void Delete(PlayerWork work, int userId)
    {
        using var cmd = work.Command("DELETE FROM transfer_codes WHERE user_id = $u", ("$u", userId));
        cmd.ExecuteNonQuery();
    }

    // answered 404 without an error code and with one text for every reason: the client's failure
    // text, nothing stored; the reason itself goes to the log only
    static ApiRefusal NoTransfer(ApiCall call, string reason)
    {
        call.Server.Warn(call, "no transfer: " + reason);
        return new(404, 0, "no transfer");
    }

    /// <summary>
    /// How long the <paramref name="count"/>-th try (from one address or for one user id, within its
    /// window) waits before its code is looked at: nothing for the first <see cref="FreeWrongTries"/>,
    /// then <paramref name="step"/> doubling with each further try, at most <paramref name="cap"/>.
    /// </summary>
    internal static TimeSpan Backoff(int count, TimeSpan step, TimeSpan cap)
    {
        int past = count - FreeWrongTries;
        if (past <= 0 || step <= TimeSpan.Zero) return TimeSpan.Zero;
        long doubled = step.Ticks;
        for (int i = 1; i < past && doubled < cap.Ticks; i++) doubled *= 2;
        return TimeSpan.FromTicks(Math.Min(doubled, cap.Ticks));
    }
}
