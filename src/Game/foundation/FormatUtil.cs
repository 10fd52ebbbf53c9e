using System.Text;
using Velmor.Engine;

namespace Velmor.Util;

/// <summary>Browser links with the player's parameters, query texts and enum conversion.</summary>
public static class FormatUtil
{
    /// <summary>Schemes of links that open as they are.</summary>
    public static readonly string[] HttpHttpsSchemes = { Uri.UriSchemeHttp, Uri.UriSchemeHttps };

    // Tests name the trusted addresses for their own flow.
    static readonly AsyncLocal<string[]> userLinkOverride = new();

    /// <summary>
    /// The address to open in the browser for a link that a web page asked to open, or null to open
    /// nothing. "http" and "https" links open as they are. A "vorahttps" link opens as https; the
    /// user id and the hashed account id are appended only when its host is the web-view base's or
    /// a publisher page's host (as the settings name them); any other host gets the link without them. Relative links and
    /// other schemes give null.
    /// </summary>
    public static string ConvertOpenUrl(string url, int userId, string uuid)
    {
        // (a bare path such as "/a/b" would read as a file address here: it is no link either)
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.IsFile && !url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)))
        {
            Log.Info("URLでない");
            return null;
        }
        Log.Info("URI Scheme: " + uri.Scheme);
        if (Array.IndexOf(HttpHttpsSchemes, uri.Scheme) >= 0) return url;
        if (uri.Scheme != Constants.OPEN_BROWSER_WITH_UID_SCHEME) return null;

        var builder = new UriBuilder(uri) { Scheme = Uri.UriSchemeHttps, Port = -1 };
        if (!uri.IsDefaultPort) builder.Port = uri.Port;
        if (IsUserLinkHost(uri.Host))
            builder.Query = AddUserQueryString(uri.Query, userId, uuid).TrimStart('?');
        return builder.Uri.AbsoluteUri;
    }

    /// <summary>True when the host is that of the web-view base or of a publisher page the settings name (case-insensitive, whole host).</summary>
    public static bool IsUserLinkHost(string host)
    {
        if (string.IsNullOrEmpty(host)) return false;
        foreach (var address in UserLinkAddresses())
            if (!string.IsNullOrEmpty(address) && Uri.TryCreate(address, UriKind.Absolute, out var trusted) &&
                (trusted.Scheme == Uri.UriSchemeHttps || trusted.Scheme == Uri.UriSchemeHttp) &&
                string.Equals(trusted.Host, host, StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }

    // The addresses the settings name: the web-view base and the publisher's legal pages.
    static IEnumerable<string> UserLinkAddresses()
    {
        var fixedForTest = userLinkOverride.Value;
        if (fixedForTest != null) return fixedForTest;
        return new[]
        {
            UrlListManager.CurrentNew?.WebviewBaseUrl,
            UrlListManager.GetWebViewUrl(UrlListManager.WebViewUrl.TERMS_OF_SERVICE),
            UrlListManager.GetWebViewUrl(UrlListManager.WebViewUrl.PRIVACY_POLICY),
        };
    }

    /// <summary>Makes <paramref name="addresses"/> the trusted addresses of the calling flow until disposed (tests).</summary>
    internal static IDisposable OverrideUserLinkAddresses(params string[] addresses)
    {
        var before = userLinkOverride.Value;
        userLinkOverride.Value = addresses ?? Array.Empty<string>();
        return new Restore(() => userLinkOverride.Value = before);
    }

    sealed class Restore(Action undo) : IDisposable
    {
        Action undo = undo;

        public void Dispose()
        {
            undo?.Invoke();
            undo = null;
        }
    }

    /// <summary>
    /// <paramref name="baseQuery"/> followed by uid = the user id (after "?" when the base is empty,
    /// else "&amp;") and isu = the MD5 hex of <paramref name="uuid"/>.
    /// </summary>
    public static string AddUserQueryString(string baseQuery, int userId, string uuid)
    {
        var sb = new StringBuilder(baseQuery ?? "");
        AppendQueryString(sb, "uid", userId.ToString(System.Globalization.CultureInfo.InvariantCulture), sb.Length == 0);
        AppendQueryString(sb, "isu", HashUtil.CreateMD5(uuid), false);
        return sb.ToString();
    }

    /// <summary>Appends "?" (first) or "&amp;", then key=value, with characters not allowed in a URI escaped (reserved ones kept).</summary>
    public static void AppendQueryString(StringBuilder sb, string key, string value, bool first)
    {
        if (sb == null) throw new ArgumentNullException(nameof(sb));
        sb.Append(first ? '?' : '&');
        sb.Append(EscapeUriString(key ?? ""));
        sb.Append('=');
        sb.Append(EscapeUriString(value ?? ""));
    }

    // Percent-escapes what a URI may not hold at all; reserved characters (& = ? / # ...) stay.
    static string EscapeUriString(string text)
    {
        const string allowed = "-._~:/?#[]@!$&'()*+,;=%";
        var sb = new StringBuilder(text.Length);
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            char c = (char)b;
            if (b < 0x80 && (char.IsAsciiLetterOrDigit(c) || allowed.IndexOf(c) >= 0)) sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2"));
        }
        return sb.ToString();
    }

    /// <summary>The member of T with that number; numbers that name no member pass through unnamed.</summary>
    public static T ToEnum<T>(int value) where T : struct, Enum => (T)Enum.ToObject(typeof(T), value);
}
