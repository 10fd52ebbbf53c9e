using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Velmor.Util;

namespace Velmor.Platform.Desktop;

/// <summary>
/// The desktop's publisher account: one account id made on this machine the first time a player
/// logs in and kept in the encrypted preference store under "kestrin_desktop_account", and a
/// fresh login token for every login (kept in memory only). Neither is ever written to the log.
/// </summary>
public sealed class DesktopKestrinAccount
{
    public const string PrefKey = "kestrin_desktop_account";

    /// <summary>The channel the desktop account belongs to.</summary>
    public const string ChannelId = "desktop";

    public const string UserName = "DesktopPlayer";
    public const string ProductCode = "velmor_desktop";

    static readonly Regex IdForm = new("^dsk-[0-9a-f]{16}$", RegexOptions.CultureInvariant);

    string accountId;

    public static DesktopKestrinAccount Current => PerWorld<DesktopKestrinAccount>.Current;

    /// <summary>The token of the current login, or null while logged out.</summary>
    public string token { get; private set; }

    /// <summary>The stored account id; made and stored when there is none (or the stored one is unreadable).</summary>
    public string GetOrCreateAccountId()
    {
        if (accountId != null) return accountId;
        var bytes = StorageManager.Load(PrefKey);
        var stored = bytes == null ? null : Encoding.UTF8.GetString(bytes);
        if (stored != null && IdForm.IsMatch(stored))
        {
            accountId = stored;
            return accountId;
        }
        accountId = "dsk-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        StorageManager.Save(PrefKey, Encoding.UTF8.GetBytes(accountId));
        return accountId;
    }

    /// <summary>Starts a login: a new random token.</summary>
    public string IssueToken()
    {
        token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        return token;
    }

    public void Logout() => token = null;
}
