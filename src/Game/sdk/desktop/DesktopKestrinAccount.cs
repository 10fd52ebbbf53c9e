using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Velmor.Util;

namespace Velmor.Platform.Desktop;

/// <summary>
/// The desktop's publisher account: one account id and one random provider token made on this
/// machine the first time a player logs in and kept together in the encrypted preference store
/// under "kestrin_desktop_account". The game server keeps only the token's hash and asks for the
/// token again whenever the account logs in, so a copy of the account id alone opens nothing.
/// Neither is ever written to the log.
/// </summary>
public sealed class DesktopKestrinAccount
{
    public const string PrefKey = "kestrin_desktop_account";

    /// <summary>The channel the desktop account belongs to.</summary>
    public const string ChannelId = "desktop";

    public const string UserName = "DesktopPlayer";
    public const string ProductCode = "velmor_desktop";

    static readonly Regex IdForm = new("^dsk-[0-9a-f]{16}$", RegexOptions.CultureInvariant);
    static readonly Regex TokenForm = new("^[0-9a-f]{32}$", RegexOptions.CultureInvariant);

    string accountId;
    string accountToken;

    public static DesktopKestrinAccount Current => PerWorld<DesktopKestrinAccount>.Current;

    /// <summary>The token of the current login, or null while logged out.</summary>
    public string token { get; private set; }

    /// <summary>The stored account id; made and stored when there is none (or the stored one is unreadable).</summary>
    public string GetOrCreateAccountId()
    {
        if (accountId != null) return accountId;
        var bytes = StorageManager.Load(PrefKey);
        var stored = bytes == null ? null : Encoding.UTF8.GetString(bytes).Split('\n');
        if (stored != null && IdForm.IsMatch(stored[0]))
        {
            accountId = stored[0];
            if (stored.Length > 1 && TokenForm.IsMatch(stored[1]))
            {
                accountToken = stored[1];
                return accountId;
            }
        }
        accountId ??= "dsk-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        // an account stored before tokens were kept gets its token now
        accountToken = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        StorageManager.Save(PrefKey, Encoding.UTF8.GetBytes(accountId + "\n" + accountToken));
        return accountId;
    }

    /// <summary>Starts a login: the account's token (made with the account, the same at every login).</summary>
    public string IssueToken()
    {
        GetOrCreateAccountId();
        token = accountToken;
        return token;
    }

    public void Logout() => token = null;
}
