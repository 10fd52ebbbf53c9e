using Qz.tool;
using Velmor.Engine;
using Velmor.UserData;
using Velmor.Util.Language;

namespace Velmor.Util;

/// <summary>
/// Where the game server's API lives and where the web-view pages and pictures live. Both base
/// addresses come from the server settings that server selection loaded ("api" or "apiStage",
/// "webview"); the client carries no server address of its own. Page addresses are built from the
/// page, the platform and the display language.
/// </summary>
public static class UrlListManager
{
    /// <summary>The web-view pages.</summary>
    public enum WebViewUrl
    {
        NOTICE = 0,
        RECOMMENDED_GAMES = 1,
        FUND_SETTLEMENT_METHOD = 2,
        PRIVACY_POLICY = 3,
        RIGHT_NOTATION = 4,
        SPECIFIED_COMMERCIAL_TRANSACTION_LAW = 5,
        TERMS_OF_SERVICE = 6,
        FAQ = 7,
    }

    /// <summary>The client version whose API is the staging address "apiStage".</summary>
    public const string StageVersion = "1.0.1";

    /// <summary>Setting holding the publisher's terms-of-service page (not under the web-view base).</summary>
    public const string TermsOfServiceKey = "terms_of_service_url";

    /// <summary>Setting holding the publisher's privacy-policy page (not under the web-view base).</summary>
    public const string PrivacyPolicyKey = "privacy_policy_url";

    /// <summary>A pair of base addresses, without a trailing "/", filled from the server settings when constructed.</summary>
    public class UrlList
    {
        /// <summary>
        /// With "version" "1.0.1" the API address is "apiStage" and the log-in service's hide flag is
        /// raised; otherwise it is "api" and both addresses are logged. A missing setting leaves
        /// its address null.
        /// </summary>
        public UrlList()
        {
            if (ServerRedirect.Get("version") == StageVersion)
            {
                LoginService.stateHide = true;
                Api = ServerRedirect.Get("apiStage");
                WebviewBaseUrl = ServerRedirect.Get("webview");
                return;
            }
            Api = ServerRedirect.Get("api");
            WebviewBaseUrl = ServerRedirect.Get("webview");
            Log.Info("---api =" + Api);
            Log.Info("---WebviewBaseUrl =" + WebviewBaseUrl);
        }

        /// <summary>Base address of the API; the queue appends "/" and the request's path.</summary>
        public string Api { get; set; }

        /// <summary>Base address of the web pages and pictures.</summary>
        public string WebviewBaseUrl { get; set; }

        /// <summary>A list for a developer's own server: built from the settings like every other; the host does not change it.</summary>
        public static UrlList CreateLocalServer(string host) => new();
    }

    public static UrlList PRODUCTION = new();
    public static UrlList STAGING = new();
    public static UrlList DEVELOP = new();
    public static UrlList PRODUCTIONNEW = new();

    /// <summary>The list every address is taken from.</summary>
    public static UrlList CurrentNew { get; set; } = PRODUCTIONNEW;

    /// <summary>Kept for the developer settings; the client reads <see cref="CurrentNew"/>.</summary>
    public static UrlList Current { get; set; } = PRODUCTION;

    /// <summary>Pages whose address has no "abouts/" segment.</summary>
    public static readonly HashSet<WebViewUrl> nonAboutsPath = new() { WebViewUrl.NOTICE, WebViewUrl.RECOMMENDED_GAMES, WebViewUrl.FAQ };

    /// <summary>The platform segment of page addresses; worked out on first use.</summary>
    public static string platformPath;

    /// <summary>The API base address of the list in use, read when each request is queued.</summary>
    public static string ApiServer => CurrentNew?.Api;

    /// <summary>"mac", "win", "ios", "android", or "linux" for any other platform.</summary>
    public static string GetPlatformPath() => platformPath ??= PlatformPathOf(Application.platform);

    internal static string PlatformPathOf(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.OSXPlayer => "mac",
        RuntimePlatform.WindowsPlayer => "win",
        RuntimePlatform.IPhonePlayer => "ios",
        RuntimePlatform.Android => "android",
        _ => "linux",
    };

    /// <summary>
    /// The page's address: the terms of service and the privacy policy are the publisher's own
    /// pages (settings <see cref="TermsOfServiceKey"/>, <see cref="PrivacyPolicyKey"/>), asked for in
    /// the player's language (<see cref="InPlayersLanguage"/>); every other
    /// page is base + "/" + ("abouts/" unless notice, recommended games or FAQ) + page name in
    /// lower case + "/" + platform + "/" + language path + "/index.html".
    /// </summary>
    public static string GetWebViewUrl(WebViewUrl urlType)
    {
        switch (urlType)
        {
            case WebViewUrl.TERMS_OF_SERVICE:
                return InPlayersLanguage(ServerRedirect.Get(TermsOfServiceKey));
            case WebViewUrl.PRIVACY_POLICY:
                return InPlayersLanguage(ServerRedirect.Get(PrivacyPolicyKey));
        }
        return CurrentNew?.WebviewBaseUrl + "/"
               + (nonAboutsPath.Contains(urlType) ? "" : "abouts/")
               + urlType.ToString().ToLowerInvariant() + "/"
               + GetPlatformPath() + "/"
               + CurrentLanguage().webviewUrlPath + "/index.html";
    }

    /// <summary>
    /// A legal page's address asking for the language the player reads now: "lang=" and the
    /// language's path added to its query ("?lang=ja", or "&amp;lang=ja" after a query of its own).
    /// </summary>
    public static string InPlayersLanguage(string url)
    {
        if (string.IsNullOrEmpty(url)) return url;
        var path = CurrentLanguage()?.webviewUrlPath;
        if (string.IsNullOrEmpty(path)) return url;
        int hash = url.IndexOf('#');
        string fragment = hash >= 0 ? url[hash..] : "";
        string head = hash >= 0 ? url[..hash] : url;
        return head + (head.Contains('?') ? "&" : "?") + "lang=" + Uri.EscapeDataString(path) + fragment;
    }

    /// <summary>The same address, with a log line before and after.</summary>
    public static string GetWebViewUrlSec(WebViewUrl urlType)
    {
        Log.Info("Current.WebviewBaseUrl=" + CurrentNew?.WebviewBaseUrl);
        var url = GetWebViewUrl(urlType);
        Log.Info("ent.Webvi" + url);
        return url;
    }

    /// <summary>Base of the event and log-in-bonus pictures: web-view base + "/misc/".</summary>
    public static string GetMiscUrl() => CurrentNew?.WebviewBaseUrl + "/misc/";

    // before a language has been chosen, the language a fresh save record starts with
    static LangData CurrentLanguage() =>
        LanguageManager.CurrentLang ?? LanguageManager.GetLangData(LocalSaveDataService.GetInitialLang());
}
