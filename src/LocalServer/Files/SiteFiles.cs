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

    /// <summary>The notice page's date when no notice file overrides it: the day of its newest item.</summary>
    public static readonly DateTimeOffset DefaultNoticeDate = new(Pages.News.Max(n => n.day).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);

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
                return Text(context, Pages.Page(Pages.Terms, LegalLang(context)), "text/html");
            case "/legal/privacy_policy.html":
                return Text(context, Pages.Page(Pages.Privacy, LegalLang(context)), "text/html");
            case "/store.html":
                return Text(context, Pages.Page(Pages.Store), "text/html");
            case "/maintenance.html":
                return Text(context, Pages.Page(Pages.Maintenance), "text/html");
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
            var lang = parts[^2];
            if (page == "notice") return Notice(context, lang);
            if (page is "faq" or "recommended_games" || (parts.Length == 5 && parts[0] == "abouts" && Pages.AboutPages.Contains(parts[1])))
                return Text(context, Pages.Page(Pages.Of(page), lang), "text/html");
        }
        context.Response.StatusCode = 404;
        return Task.CompletedTask;
    }

    /// <summary>The language a legal page is asked in ("?lang=ja", a web-view language path); English otherwise.</summary>
    static string LegalLang(HttpContext context)
    {
        string asked = context.Request.Query["lang"];
        return asked != null && Languages.Contains(asked) ? asked : "en";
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

    Task Notice(HttpContext context, string lang)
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
            html = Pages.NewsPage(lang);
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

/// <summary>
/// The built-in pages in the player's language (the page address's language segment: "ja", "en",
/// "zh-ch"; English for the pages that have none), in the game's own words. A page's heading is
/// its own, never the popup's title again (the popup shows that above it).
/// </summary>
internal static class Pages
{
    public static readonly HashSet<string> AboutPages = new(StringComparer.Ordinal)
    {
        "fund_settlement_method", "right_notation", "specified_commercial_transaction_law", "privacy_policy", "terms_of_service",
    };

    /// <summary>A page: its heading and its paragraphs, in Japanese, English and Traditional Chinese.</summary>
    public sealed record Text3(string[] ja, string[] en, string[] zh)
    {
        public string[] In(string lang) => lang switch { "ja" => ja, "zh-ch" => zh, _ => en };
    }

    /// <summary>One dated piece of news: its day, heading and words in the three languages.</summary>
    public sealed record NewsItem(DateOnly day, Text3 text);

    /// <summary>The news page's heading, then its items, the newest first.</summary>
    public static readonly Text3 NewsHeading = new(new[] { "ヴェルモア農園のお知らせ" }, new[] { "Velmor Farm news" }, new[] { "維爾莫農場公告" });

    public static readonly NewsItem[] News =
    {
        new(new DateOnly(2026, 12, 20), new(
            new[] { "収穫祭の依頼が始まりました", "村の人たちの依頼に応えてポイントを集め、お祭りの景品をもらいましょう。" },
            new[] { "The Harvest Festival Requests have begun", "Fill the villagers' requests to collect points and win festival prizes." },
            new[] { "豐收祭委託開始了", "完成村民的委託收集點數，就能獲得祭典獎品。" })),
        new(new DateOnly(2026, 12, 10), new(
            new[] { "駅に列車がやってきます", "駅が直ると列車が走ります。貨車に品物を積んで送り出すと、ごほうびが届きます。" },
            new[] { "Trains come to the station", "Once the station is repaired, trains come by: load the cars and send them off for a reward." },
            new[] { "火車開進車站", "車站修好後就會有火車來。把貨物裝上車廂送出，就能收到獎勵。" })),
        new(new DateOnly(2026, 12, 1), new(
            new[] { "お隣さんの農園を訪ねよう", "「フレンド」をクリックしてお隣さんの農園を訪ね、「いいね」を贈りましょう。" },
            new[] { "Visit your neighbours", "Click Friends to visit your neighbours' farms and give them a Like." },
            new[] { "拜訪鄰居的農場", "點擊「好友」拜訪鄰居的農場，送他們一個「讚」吧。" })),
        new(new DateOnly(2026, 11, 20), new(
            new[] { "ヒント：作物の育つ時間", "植える作物を長押しすると、育つ時間と売値がわかります。" },
            new[] { "Tip: growing times", "Press and hold a seed in the planting list to see how long it grows and what it sells for." },
            new[] { "小提示：作物的生長時間", "長按要種的作物，就能看到生長時間和售價。" })),
    };

    /// <summary>A news item's day as <paramref name="lang"/> writes dates.</summary>
    public static string Day(DateOnly day, string lang) => lang switch
    {
        "ja" or "zh-ch" => day.Year + "年" + day.Month + "月" + day.Day + "日",
        _ => day.ToString("d MMMM yyyy", CultureInfo.InvariantCulture),
    };

    /// <summary>The news page in <paramref name="lang"/>: its heading, then each item as an article with its day, heading and words.</summary>
    public static string NewsPage(string lang = "en")
    {
        var heading = NewsHeading.In(lang)[0];
        var html = new System.Text.StringBuilder();
        html.Append("<!DOCTYPE html>\n<html lang=\"").Append(lang == "zh-ch" ? "zh-Hant" : lang).Append("\"><head><meta charset=\"utf-8\"><title>")
            .Append(WebUtility.HtmlEncode(heading)).Append("</title></head>\n<body><h1>").Append(WebUtility.HtmlEncode(heading)).Append("</h1>\n");
        foreach (var item in News)
        {
            var lines = item.text.In(lang);
            html.Append("<article><time datetime=\"").Append(item.day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Append("\">")
                .Append(WebUtility.HtmlEncode(Day(item.day, lang))).Append("</time><h2>").Append(WebUtility.HtmlEncode(lines[0])).Append("</h2>");
            foreach (var line in lines.Skip(1)) html.Append("<p>").Append(WebUtility.HtmlEncode(line)).Append("</p>");
            html.Append("</article>\n");
        }
        return html.Append("</body></html>\n").ToString();
    }

    public static readonly Text3 Terms = new(
        new[] { "ご利用にあたって", "ヴェルモア農園を遊ぶ前にお読みください。", "ゲーム内の通貨や品物はゲームの中だけで使えるもので、払い戻しや換金はできません。", "ほかのプレイヤーの迷惑になる名前や行いはご遠慮ください。" },
        new[] { "Before you play", "Please read this before playing Velmor Farm.", "Coins, jewels and items are for use in the game only and cannot be refunded or exchanged for money.", "Please choose names and behave in ways that do not trouble other players." },
        new[] { "遊玩之前", "遊玩維爾莫農場前請先閱讀。", "遊戲中的金幣、寶石和道具只能在遊戲內使用，無法退款或兌換現金。", "請勿使用會困擾其他玩家的名稱或行為。" });

    public static readonly Text3 Privacy = new(
        new[] { "あなたの情報について", "農園、プレイヤーID、設定はこのパソコンに保存され、次に遊ぶときに続きから始められます。", "お隣さんの農園を訪ねたときに見えるのは、農園の名前、レベル、アイコンと称号だけです。" },
        new[] { "About your information", "Your farm, your player ID and your settings are saved on this computer, so you can carry on where you left off.", "When neighbours visit, they see only your farm's name, level, icon and title." },
        new[] { "關於你的資訊", "農場、玩家ID和設定都保存在這台電腦上，下次遊玩時可以接著玩。", "鄰居拜訪時只會看到你農場的名稱、等級、頭像和稱號。" });

    // a line that starts with "Q." is a question, drawn as the heading of the answer after it
    public static readonly Text3 Faq = new(
        new[] { "みんなから届いた質問",
            "Q. 作物が育つまでどのくらい？", "植える作物を長押しすると、育つ時間がわかります。",
            "Q. 倉庫がいっぱいです。", "品物を売るか、ハンマーを集めて倉庫を広げましょう。",
            "Q. コインを早くためるには？", "注文ボードの注文に応えたり、列車に品物を積んだりしましょう。",
            "Q. 別のパソコンで続きを遊びたい。", "メニューの「機種変更」で引き継ぎコードを出してください。" },
        new[] { "Questions players ask",
            "Q. How long do crops take?", "Press and hold a seed in the planting list to see its growing time.",
            "Q. My warehouse is full.", "Sell some items, or collect hammers and expand the warehouse.",
            "Q. How do I earn coins faster?", "Fill the orders on the order board and load the trains at the station.",
            "Q. How do I carry on on another computer?", "Open Move to this device in the menu and use your transfer code." },
        new[] { "玩家常見的問題",
            "Q. 作物要多久才會長好？", "長按要種的作物，就能看到生長時間。",
            "Q. 倉庫滿了。", "賣掉一些道具，或收集鐵鎚擴建倉庫。",
            "Q. 怎樣才能更快賺金幣？", "完成訂單板上的訂單，並把貨物裝上車站的火車。",
            "Q. 想在另一台電腦繼續玩。", "在選單的「更換裝置」取得轉移碼。" });

    public static readonly Text3 Games = new(
        new[] { "ほかのゲーム", "いまご案内できるゲームはありません。またのぞいてみてください。" },
        new[] { "More games", "There are no other games to show right now. Please look again another time." },
        new[] { "更多遊戲", "目前沒有其他遊戲可以介紹，請下次再來看看。" });

    public static readonly Text3 About = new(
        new[] { "ヴェルモア農園", "このページの内容は、いまは用意がありません。" },
        new[] { "Velmor Farm", "There is nothing on this page yet." },
        new[] { "維爾莫農場", "此頁面目前還沒有內容。" });

    public static readonly Text3 Store = new(
        new[] { "アップデートのお願い", "新しいバージョンのゲームが必要です。ゲームを更新してください。" },
        new[] { "Please update", "A newer version of the game is needed. Please update the game." },
        new[] { "請更新遊戲", "需要新版本的遊戲，請更新遊戲。" });

    public static readonly Text3 Maintenance = new(
        new[] { "メンテナンス中", "ただいまメンテナンス中です。しばらくしてからまた遊んでください。" },
        new[] { "Under maintenance", "The game is under maintenance. Please come back a little later." },
        new[] { "維護中", "遊戲正在維護中，請稍後再來。" });

    /// <summary>The built-in page of a web-view page name (the part before the platform).</summary>
    public static Text3 Of(string page) => page switch
    {
        "faq" => Faq,
        "recommended_games" => Games,
        "abouts/privacy_policy" => Privacy,
        "abouts/terms_of_service" => Terms,
        _ => About,
    };

    /// <summary>A page in <paramref name="lang"/>: the first text its heading, the rest its paragraphs.</summary>
    public static string Page(Text3 text, string lang = "en")
    {
        var lines = text.In(lang);
        var html = new System.Text.StringBuilder();
        html.Append("<!DOCTYPE html>\n<html lang=\"").Append(lang == "zh-ch" ? "zh-Hant" : lang).Append("\"><head><meta charset=\"utf-8\"><title>")
            .Append(WebUtility.HtmlEncode(lines[0])).Append("</title></head>\n<body><h1>").Append(WebUtility.HtmlEncode(lines[0])).Append("</h1>\n");
        foreach (var line in lines.Skip(1))
        {
            var tag = line.StartsWith("Q. ", StringComparison.Ordinal) ? "h2" : "p";
            html.Append('<').Append(tag).Append('>').Append(WebUtility.HtmlEncode(line)).Append("</").Append(tag).Append(">\n");
        }
        return html.Append("</body></html>\n").ToString();
    }
}
