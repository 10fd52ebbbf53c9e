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
/// users/create take the player over (<see cref="HandOver"/>). A wrong, used or expired code is answered 404
/// without an error code (the client shows its failure text); after <see cref="MaxWrongTries"/>
/// wrong tries the code is revoked, so guessing does not pay. Codes are never logged.
/// </summary>
internal sealed class ModelChangeRoutes : IRouteModule
{
    /// <summary>Letters and digits that cannot be mistaken for one another when read out (no 0/O, 1/I).</summary>
    public const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public const int CodeLength = 8;
    public const long CodeLifetimeMs = 24L * 3600 * 1000;
    public const int MaxWrongTries = 5;

    /// <summary>How long the claim of a transfer lets the new device's users/create take the player over.</summary>
    public const long HandOverWindowMs = 10L * 60 * 1000;

    const string Table = @"CREATE TABLE IF NOT EXISTS transfer_codes(
  user_id INTEGER PRIMARY KEY, code_hash BLOB NOT NULL, expires_at INTEGER NOT NULL, wrong_tries INTEGER NOT NULL DEFAULT 0);
CREATE TABLE IF NOT EXISTS transfer_claims(
  claim_hash BLOB PRIMARY KEY, user_id INTEGER NOT NULL, expires_at INTEGER NOT NULL)";

    public void Register(RouteTable routes)
    {
        routes.Add<ModelChangeShowApi, ModelChangeShowApiResponse>(Show);
        routes.Add<ModelChangeChangeApi, ModelChangeChangeApiResponse>(Change);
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

    static async Task<ModelChangeChangeApiResponse> Change(ApiCall call, ModelChangeChangeApi req)
    {
        var server = call.Server;
        var user = req.userId > 0 ? server.Store.FindById(req.userId) : null;
        if (user == null) throw NoTransfer("no such player");
        server.CheckMaintenance(user.Id);
        var gate = server.Sessions.GateOf(user.Id);
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            using var work = await server.Store.BeginWork(user.Id).ConfigureAwait(false);
            using (var create = work.Command(Table)) create.ExecuteNonQuery();
            byte[] stored = null;
            long expires = 0;
            int wrong = 0;
            using (var find = work.Command("SELECT code_hash, expires_at, wrong_tries FROM transfer_codes WHERE user_id = $u", ("$u", user.Id)))
            using (var r = find.ExecuteReader())
            {
                if (r.Read())
                {
                    stored = (byte[])r.GetValue(0);
                    expires = r.GetInt64(1);
                    wrong = r.GetInt32(2);
                }
            }
            if (stored == null) throw NoTransfer("no transfer code issued");
            if (expires < call.Now)
            {
                Delete(work, user.Id);
                work.Commit();
                throw NoTransfer("the transfer code has expired");
            }
            if (!CryptographicOperations.FixedTimeEquals(stored, Hash(req.token)))
            {
                if (wrong + 1 >= MaxWrongTries) Delete(work, user.Id);
                else
                    using (var count = work.Command("UPDATE transfer_codes SET wrong_tries = wrong_tries + 1 WHERE user_id = $u", ("$u", user.Id)))
                        count.ExecuteNonQuery();
                work.Commit();
                throw NoTransfer("wrong transfer code");
            }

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
    /// checked by the caller) becomes the player's, unless that account is another player's and
    /// carries a token: such an account is never moved (refused with
    /// <see cref="ServerErrorCode.ACCOUNT_HAS_FARM"/>, the claim kept). The player gets
    /// <paramref name="uuidHash"/> as its uuid and the claim is used up. Returns the player, or 0
    /// for an unknown or expired claim (nothing changed).
    /// </summary>
    internal static Task<int> HandOver(PlayerStore store, string claim, string providerId, string channelId, string account,
        byte[] tokenHash, byte[] uuidHash, long now)
    {
        return store.WriteAsync((c, t) =>
        {
            using (var create = PlayerStore.Command(c, t, Table)) create.ExecuteNonQuery();
            int userId = 0;
            using (var find = PlayerStore.Command(c, t, "SELECT user_id FROM transfer_claims WHERE claim_hash = $h AND expires_at >= $now",
                       ("$h", Hash(claim)), ("$now", now)))
                userId = Convert.ToInt32(find.ExecuteScalar() ?? 0);
            if (userId == 0) return 0;
            if (!string.IsNullOrEmpty(account))
            {
                int owner = 0;
                bool ownerHasToken = false;
                using (var who = PlayerStore.Command(c, t, "SELECT id, token_hash IS NOT NULL FROM users WHERE provider_id = $pi AND channel_id = $c AND account = $acc",
                           ("$pi", providerId ?? ""), ("$c", channelId ?? ""), ("$acc", account)))
                using (var r = who.ExecuteReader())
                    if (r.Read())
                    {
                        owner = r.GetInt32(0);
                        ownerHasToken = r.GetInt64(1) != 0;
                    }
                if (owner != 0 && owner != userId && ownerHasToken)
                    throw new ApiRefusal(409, ServerErrorCode.ACCOUNT_HAS_FARM, "the publisher account has a farm of its own");
                if (owner != userId)
                {
                    if (owner != 0)
                        using (var free = PlayerStore.Command(c, t, "UPDATE users SET account = NULL WHERE id = $id", ("$id", owner)))
                            free.ExecuteNonQuery();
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

    // answered 404 without an error code: the client's failure text, nothing stored
    static ApiRefusal NoTransfer(string reason) => new(404, 0, reason);
}
