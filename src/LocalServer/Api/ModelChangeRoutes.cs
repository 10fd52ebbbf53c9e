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
/// the account now belongs to the new device. A wrong, used or expired code is answered 404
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

    /// <summary>How long after a transfer the new device's first users/create takes the player over.</summary>
    public const long HandOverWindowMs = 10L * 60 * 1000;

    const string Table = @"CREATE TABLE IF NOT EXISTS transfer_codes(
  user_id INTEGER PRIMARY KEY, code_hash BLOB NOT NULL, expires_at INTEGER NOT NULL, wrong_tries INTEGER NOT NULL DEFAULT 0);
CREATE TABLE IF NOT EXISTS transfer_handovers(
  address TEXT NOT NULL, platform INTEGER NOT NULL, user_id INTEGER NOT NULL, expires_at INTEGER NOT NULL, PRIMARY KEY(address, platform))";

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
            // the new device's next login names its own publisher account: that account then becomes this player's
            using (var hand = work.Command(@"INSERT INTO transfer_handovers(address, platform, user_id, expires_at) VALUES($a, $p, $u, $e)
ON CONFLICT(address, platform) DO UPDATE SET user_id = excluded.user_id, expires_at = excluded.expires_at",
                       ("$a", call.Address ?? ""), ("$p", call.Platform), ("$u", user.Id), ("$e", call.Now + HandOverWindowMs)))
                hand.ExecuteNonQuery();
            work.Commit();
            return new ModelChangeChangeApiResponse { uuid = uuid };
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// The users/create of a device that has just taken a player over (same address and platform,
    /// within <see cref="HandOverWindowMs"/>): the publisher account it names is moved to that
    /// player (taken from any other player that had it), so the login finds the transferred
    /// player. Used once; nothing happens without a pending hand-over or without an account.
    /// </summary>
    internal static void HandOver(PlayerStore store, string address, int platform, string providerId, string channelId, string account,
        byte[] tokenHash, long now)
    {
        if (string.IsNullOrEmpty(account)) return;
        store.WriteNow((c, t) =>
        {
            using (var create = PlayerStore.Command(c, t, Table)) create.ExecuteNonQuery();
            int userId = 0;
            using (var find = PlayerStore.Command(c, t, "SELECT user_id FROM transfer_handovers WHERE address = $a AND platform = $p AND expires_at >= $now",
                       ("$a", address ?? ""), ("$p", platform), ("$now", now)))
            using (var r = find.ExecuteReader())
                if (r.Read()) userId = r.GetInt32(0);
            using (var used = PlayerStore.Command(c, t, "DELETE FROM transfer_handovers WHERE address = $a AND platform = $p", ("$a", address ?? ""), ("$p", platform)))
                used.ExecuteNonQuery();
            if (userId == 0) return 0;
            using (var free = PlayerStore.Command(c, t, "UPDATE users SET account = NULL WHERE provider_id = $pi AND channel_id = $c AND account = $acc AND id <> $id",
                       ("$pi", providerId ?? ""), ("$c", channelId ?? ""), ("$acc", account), ("$id", userId)))
                free.ExecuteNonQuery();
            using (var bind = PlayerStore.Command(c, t, "UPDATE users SET provider_id = $pi, channel_id = $c, account = $acc, token_hash = $tk WHERE id = $id",
                       ("$pi", providerId ?? ""), ("$c", channelId ?? ""), ("$acc", account), ("$tk", tokenHash), ("$id", userId)))
                bind.ExecuteNonQuery();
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
