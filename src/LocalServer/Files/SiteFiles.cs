using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Velmor.LocalServer.Files;

/// <summary>
/// What the client fetches from the server's base address besides the API: the server list and
/// this server's settings text, the maintenance and channel files, the asset bundles and the web
/// pages (notice with its "Last-Modified", the legal and other pages, the maintenance page).
/// </summary>
internal sealed class SiteFiles
{
    /// <summary>The key of this server in "/List.ini" (the packaged "server_key").</summary>
    public const string ServerKey = "local";

    /// <summary>The notice page's date when no notice file overrides it.</summary>
    public static readonly DateTimeOffset DefaultNoticeDate = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>A notice page of one's own: "notice.html" in the data folder (its write time is the page's date).</summary>
    public const string NoticeFile = "notice.html";

    static readonly HashSet<string> Platforms = new(StringComparer.Ordinal) { "android", "ios", "win", "mac", "linux" };
    static readonly HashSet<string> Languages = new(StringComparer.Ordinal) { "ja", "en", "zh-ch" };

    readonly GameServer server;
    readonly LoaderFiles loader;

    public SiteFiles(GameServer server, LoaderFiles loader = null)
    {
        this.server = server;
        this.loader = loader ?? new LoaderFiles();
    }

    public Task Serve(HttpContext context, string path)
    {
        var b = server.BaseUrl;
        switch (path)
        {
            case "/List.ini":
                return Text(context, ServerKey + "\n", "text/plain");
            case "/" + ServerKey + ".ini":
                return Text(context, SettingsText(), "text/plain");
            case "/maintenance.txt":
                return Text(context, MaintenanceText(), "text/plain");
            case "/channelmessage.txt":
                // channel id | sub-channel id | store page; the desktop build reports no channel
                return Text(context, "desktop|desktop|" + b + "/store.html", "text/plain");
            case "/legal/terms_of_service.html":
                return Text(context, Pages.Page("Terms of service", Pages.Terms), "text/html");
            case "/legal/privacy_policy.html":
                return Text(context, Pages.Page("Privacy policy", Pages.Privacy), "text/html");
            case "/store.html":
                return Text(context, Pages.Page("Update", Pages.Store), "text/html");
            case "/maintenance.html":
                return Text(context, Pages.Page("Maintenance", Pages.Maintenance), "text/html");
            case ServerSecret.ProofPath:
                return Proof(context);
        }

        // "/loader/...": what the boot loader and its requests fetch, only the files built at start
        if (path.StartsWith(LoaderFiles.Prefix, StringComparison.Ordinal) && loader.TryGet(path, out var loaderBody, out var loaderType))
            return Bytes(context, loaderBody, loaderType, null);

        // "/misc/...": the event and login-bonus pictures, only the packaged files listed at start
        if (path.StartsWith("/misc/", StringComparison.Ordinal) && MiscFiles().TryGetValue(path.Substring("/misc/".Length), out var picture))
            return Bytes(context, File.ReadAllBytes(picture), "image/png", null);

        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        // "/ab/<platform>/<file>": only the catalogued bundle files, never a path built from the request
        if (parts.Length == 3 && parts[0] == "ab")
        {
            var file = server.Assets.FileOf(parts[1], parts[2]);
            if (file != null) return Bytes(context, File.ReadAllBytes(file), "application/octet-stream", null);
        }
        // web-view pages: <page>/<platform>/<language>/index.html, with "abouts/" before all but three
        if (parts.Length >= 4 && parts[^1] == "index.html" && Platforms.Contains(parts[^3]) && Languages.Contains(parts[^2]))
        {
            var page = string.Join("/", parts[..^3]);
            if (page == "notice") return Notice(context);
            if (page is "faq" or "recommended_games" || (parts.Length == 5 && parts[0] == "abouts" && Pages.AboutPages.Contains(parts[1])))
                return Text(context, Pages.Page(Pages.Title(page), Pages.About), "text/html");
        }
        context.Response.StatusCode = 404;
        return Task.CompletedTask;
    }

    Dictionary<string, string> misc;

    /// <summary>The packaged web pictures ("content/Art/Web/misc"), by their name under "/misc/".</summary>
    Dictionary<string, string> MiscFiles()
    {
        if (misc != null) return misc;
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        var root = Path.Combine(server.Options.ResolvedContentFolder, "Art", "Web", "misc");
        if (Directory.Exists(root))
            foreach (var file in Directory.EnumerateFiles(root, "*.png", SearchOption.AllDirectories))
                found[Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/')] = file;
        return misc = found;
    }

    /// <summary>This server's settings text: API and web-view addresses pointing at itself, the legal pages, the update page.</summary>
    string SettingsText()
    {
        var b = server.BaseUrl;
        var sb = new StringBuilder();
        // reading stops at the first empty line: none here
        sb.Append("api=").Append(b).Append('\n');
        sb.Append("webview=").Append(b).Append('\n');
        sb.Append("AndroidUrl=").Append(b).Append("/store.html\n");
        sb.Append("terms_of_service_url=").Append(b).Append("/legal/terms_of_service.html\n");
        sb.Append("privacy_policy_url=").Append(b).Append("/legal/privacy_policy.html\n");
        if (server.Options.Development) sb.Append("debug=").Append(ServerKey).Append('\n');
        // the boot loader's downloads
        var l = b + LoaderFiles.Prefix;
        if (loader.TryGet(LoaderFiles.Prefix + "dydata", out _, out _)) sb.Append("dydata=").Append(l).Append("dydata\n");
        if (loader.TryGet(LoaderFiles.Prefix + "dyconfig", out _, out _)) sb.Append("dyconfig=").Append(l).Append("dyconfig\n");
        if (loader.TryGet(LoaderFiles.Prefix + "hook_j", out _, out _)) sb.Append("hook_j=").Append(l).Append("hook_j\n");
        if (loader.Paths.Any(p => p.StartsWith(LoaderFiles.Prefix + "lang/", StringComparison.Ordinal))) sb.Append("loc_zip=").Append(l).Append("lang\n");
        foreach (var key in new[] { "config_analytics", "config_sdk", "permission" })
            if (loader.TryGet(LoaderFiles.Prefix + key + ".ini", out _, out _)) sb.Append(key).Append('=').Append(l).Append(key).Append(".ini\n");
        return sb.ToString();
    }

    /// <summary>"503" and the users let in, while maintenance is on; anything else means none.</summary>
    string MaintenanceText()
    {
        var m = server.Maintenance;
        if (!m.On) return "200\n";
        var sb = new StringBuilder("503");
        foreach (var id in m.AllowedUsers) sb.Append(',').Append(id.ToString(CultureInfo.InvariantCulture));
        return sb.Append('\n').ToString();
    }

    /// <summary>
    /// The answer to a game that found this server on its port: the proof that it holds the data
    /// folder's secret, for the game's nonce and the port the question came in on.
    /// </summary>
    Task Proof(HttpContext context)
    {
        var nonce = context.Request.Query["nonce"];
        if (nonce.Count != 1 || !ServerSecret.IsNonce(nonce[0]))
        {
            context.Response.StatusCode = 400;
            return Task.CompletedTask;
        }
        return Text(context, ServerSecret.Proof(server.Secret, nonce[0], context.Connection.LocalPort), "text/plain");
    }

    Task Notice(HttpContext context)
    {
        var custom = Path.Combine(server.Options.ResolvedDataFolder, NoticeFile);
        string html;
        DateTimeOffset date;
        if (File.Exists(custom))
        {
            html = File.ReadAllText(custom);
            date = new DateTimeOffset(File.GetLastWriteTimeUtc(custom), TimeSpan.Zero);
        }
        else
        {
            html = Pages.Page("News", Pages.News);
            date = DefaultNoticeDate;
        }
        return Bytes(context, Encoding.UTF8.GetBytes(html), "text/html; charset=utf-8", date);
    }

    static Task Text(HttpContext context, string text, string type) =>
        Bytes(context, Encoding.UTF8.GetBytes(text), type + "; charset=utf-8", null);

    static async Task Bytes(HttpContext context, byte[] body, string type, DateTimeOffset? lastModified)
    {
        var response = context.Response;
        response.StatusCode = 200;
        response.ContentType = type;
        response.ContentLength = body.Length;
        if (lastModified.HasValue) response.Headers.LastModified = lastModified.Value.ToString("R", CultureInfo.InvariantCulture);
        if (!HttpMethods.IsHead(context.Request.Method)) await response.Body.WriteAsync(body, context.RequestAborted);
    }
}

/// <summary>The built-in pages, plain and short.</summary>
internal static class Pages
{
    public static readonly HashSet<string> AboutPages = new(StringComparer.Ordinal)
    {
        "fund_settlement_method", "right_notation", "specified_commercial_transaction_law", "privacy_policy", "terms_of_service",
    };

    public const string News = "Welcome to the farm. This local server keeps your farm on this computer.";
    public const string Terms = "These are the terms of service of the local game server. The game runs on this computer only.";
    public const string Privacy = "The local game server keeps your farm in a file on this computer and sends it nowhere else.";
    public const string Store = "A newer version of the game is needed. Please update the game.";
    public const string Maintenance = "The game is under maintenance. Please come back a little later.";
    public const string About = "This page is served by the local game server.";

    public static string Title(string page) =>
        CultureInfo.InvariantCulture.TextInfo.ToTitleCase(page.Replace("abouts/", "").Replace('_', ' '));

    public static string Page(string title, string text) =>
        "<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><title>" + WebUtility.HtmlEncode(title) + "</title></head>\n<body><h1>" +
        WebUtility.HtmlEncode(title) + "</h1><p>" + WebUtility.HtmlEncode(text) + "</p></body></html>\n";
}
