using System.Collections;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Engine.Web;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Title;

/// <summary>
/// One page of the game's web content (notice, recommended games, FAQ, legal pages) in an embedded
/// web view laid over <see cref="rectTransform"/>. Navigation stays on the page's own scheme, host
/// and port; anything else goes to the external browser and closes the popup. A page may ask for a
/// link to open in the browser through a script message; nothing it sends is run. The notice page's
/// visit is recorded once, when it has loaded.
/// </summary>
public class WebViewPopup : UiPopupBase, IWebViewPopup
{
    public UiText titleText;
    public RectTransform rectTransform;
    public OndraObject loading;
    public UiText bodyText;
    /// <summary>The page's own text, in a list that scrolls when the page is longer than its area.</summary>
    public UiText pageText;
    public ScrollRect pageScroll;
    public WebView webViewObject;
    public string httpHost;
    IEnumerator updateLocalDataCoroutine;

    /// <summary>The notice shown when the page could not be read here and went to the system browser.</summary>
    public const string OPENED_IN_BROWSER_KEY = "webview_opened_in_browser";
    /// <summary>The notice shown when the page has no address this game can open.</summary>
    public const string UNAVAILABLE_KEY = "webview_page_unavailable";

    /// <summary>The loading indicator's words while the page comes.</summary>
    public const string LOADING_KEY = "loading_message";
    /// <summary>Seconds the page may take to arrive before it goes to the browser instead.</summary>
    public const int PAGE_TIME_OUT_SEC = 8;

    /// <summary>Records a shown notice page (tests replace it).</summary>
    public static Func<bool, IEnumerator> NoticeVisit = LocalSaveDataService.UpdateNoticeDataOnAccessed;

    public void Init(string titleKey, UrlListManager.WebViewUrl urlType, bool modified)
    {
        titleText?.SetTextFromKey(titleKey);
        var url = UrlListManager.GetWebViewUrlSec(urlType);
        httpHost = ExtractUrlHost(url);
        if (urlType == UrlListManager.WebViewUrl.NOTICE) updateLocalDataCoroutine = NoticeVisit?.Invoke(modified);

        var holder = rectTransform != null ? rectTransform.ondraObject : ondraObject;
        webViewObject = holder.AddComponent<WebView>();
        webViewObject.Init(cb: OnJsCallBack, transparent: false, ua: "",
            err: msg => Log.Error("CallOnError[" + msg + "]"), httpErr: null, ld: OnWebViewLoaded,
            enableWKWebView: true, started: OnStartPageLoad);
        SetWebViewMargin(webViewObject);
        if (loading != null)
        {
            loading.GetComponent<UiText>()?.SetTextFromKey(LOADING_KEY);
            loading.SetActive(true);
        }
        webViewObject.SetVisibility(false);
        if (string.IsNullOrEmpty(httpHost))
        {
            // no page address (or not a web one): nothing is loaded, and the popup says so
            Log.Error("WebViewPopup: not a web page address: " + url);
            if (loading != null) loading.SetActive(false);
            ShowBody(Velmor.Master.MasterDataManager.Localize.GetText(UNAVAILABLE_KEY));
            return;
        }
        var address = url + "?" + DateTimeUtil.DeviceUnixTime;
        // the desktop has no embedded browser: the page's text is shown here when it can be read,
        // otherwise the page goes to the system browser and the popup says so (never an empty frame)
        // a page read before the popup opened shows at once, with no loading words first (with no
        // browser to hand a page to, only one that could be read)
        bool headless = Velmor.Engine.Web.WebView.IsHeadless;
        if (!headless) webViewObject.opensBrowser = false;
        if (readAhead.Remove(url, out var html) && (!headless || !string.IsNullOrWhiteSpace(PageText(html)))) ShowRead(address, html);
        else if (!headless) StartCoroutine(ShowPageText(address));
        webViewObject.LoadURL(address);
    }

    /// <summary>Pages read before their popup opened, by address: the page's markup, or none when it could not be read.</summary>
    static readonly Dictionary<string, string> readAhead = new();

    /// <summary>
    /// Reads a page before its popup opens (the desktop shows a page's text itself), so that the
    /// popup opens on the page, never on its loading words. The next popup of the page takes it.
    /// </summary>
    public static IEnumerator ReadAhead(UrlListManager.WebViewUrl urlType)
    {
        var url = UrlListManager.GetWebViewUrlSec(urlType);
        if (string.IsNullOrEmpty(ExtractUrlHost(url))) yield break;
        yield return ReadPage(url + "?" + DateTimeUtil.DeviceUnixTime, html => readAhead[url] = html);
    }

    /// <summary>Reads a page's markup and hands it on (none when it could not be read).</summary>
    static IEnumerator ReadPage(string address, Action<string> read)
    {
        string html = null;
        using (var request = HttpRequest.Get(address))
        {
            request.timeout = PAGE_TIME_OUT_SEC;
            yield return request.SendWebRequest();
            if (request.result == HttpResult.Success) html = request.downloadHandler?.text;
        }
        read(html);
    }

    IEnumerator ShowPageText(string address)
    {
        string html = null;
        yield return ReadPage(address, read => html = read);
        if (this == null || destroying) yield break;
        ShowRead(address, html);
    }

    /// <summary>The page as read (none: it could not be read, and goes to the system browser).</summary>
    void ShowRead(string address, string html)
    {
        var text = PageText(html);
        if (loading != null) loading.SetActive(false);
        if (string.IsNullOrWhiteSpace(text))
        {
            SystemBrowser.OpenURL(address);
            ShowBody(Velmor.Master.MasterDataManager.Localize.GetText(OPENED_IN_BROWSER_KEY));
        }
        else ShowPage(PageMarkup(html, titleText != null ? titleText.GetComponent<Label>()?.text : null));
    }

    /// <summary>A short notice in the middle of the page area.</summary>
    void ShowBody(string text)
    {
        if (bodyText == null) return;
        bodyText.ondraObject.SetActive(true);
        bodyText.SetText(text);
    }

    /// <summary>A page's text from the top of the page area, scrolling when it is longer than the area.</summary>
    void ShowPage(string text)
    {
        if (pageText == null) { ShowBody(text); return; }
        if (pageScroll != null) pageScroll.ondraObject.SetActive(true);
        pageText.SetText(text);
        if (pageScroll != null) pageScroll.verticalNormalizedPosition = 1f;
    }

    /// <summary>The readable text of a page: its headings and paragraphs as lines, tags and scripts dropped, entities decoded.</summary>
    public static string PageText(string html)
    {
        if (string.IsNullOrEmpty(html)) return "";
        var body = System.Text.RegularExpressions.Regex.Replace(html, @"<(script|style|title|head)\b[^>]*>.*?</\1\s*>", "",
            System.Text.RegularExpressions.RegexOptions.Singleline | System.Text.RegularExpressions.RegexOptions.IgnoreCase);
        body = System.Text.RegularExpressions.Regex.Replace(body, @"<\s*(br|/p|/h[1-6]|/li|/div)\b[^>]*>", "\n", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
        body = System.Text.RegularExpressions.Regex.Replace(body, "<[^>]*>", "");
        body = System.Net.WebUtility.HtmlDecode(body);
        var lines = body.Split('\n').Select(l => System.Text.RegularExpressions.Regex.Replace(l, @"\s+", " ").Trim()).Where(l => l.Length > 0);
        return string.Join("\n", lines);
    }

    // the colours of a page's dated headings: the heading in the frame's brown, the day muted
    const string HEADING_COLOR = "#8a4a14", DAY_COLOR = "#9b8a78";
    const char HEADING = '\u0001', DAY = '\u0002', ITEM = '\u0003';

    /// <summary>
    /// A page's text as the page area shows it: each article (a news item) and each heading after a
    /// blank line, an article's day small and muted, headings bold in the frame's colour, paragraphs as plain lines
    /// (the page's words never read as markup); a first heading that only repeats the popup's
    /// title is left out.
    /// </summary>
    public static string PageMarkup(string html, string title)
    {
        if (string.IsNullOrEmpty(html)) return "";
        const System.Text.RegularExpressions.RegexOptions Options = System.Text.RegularExpressions.RegexOptions.Singleline | System.Text.RegularExpressions.RegexOptions.IgnoreCase;
        var body = System.Text.RegularExpressions.Regex.Replace(html, @"<(script|style|title|head)\b[^>]*>.*?</\1\s*>", "", Options);
        body = System.Text.RegularExpressions.Regex.Replace(body, @"<article\b[^>]*>", "\n" + ITEM + "\n", Options);
        body = System.Text.RegularExpressions.Regex.Replace(body, @"<time\b[^>]*>(.*?)</time\s*>", m => "\n" + DAY + m.Groups[1].Value + "\n", Options);
        body = System.Text.RegularExpressions.Regex.Replace(body, @"<h([2-6])\b[^>]*>(.*?)</h\1\s*>", m => "\n" + HEADING + m.Groups[2].Value + "\n", Options);
        var lines = PageText(body).Split('\n').ToList();
        if (lines.Count > 0 && !string.IsNullOrWhiteSpace(title) && string.Equals(lines[0].Trim(), title.Trim(), StringComparison.CurrentCultureIgnoreCase)) lines.RemoveAt(0);
        while (lines.Count > 0 && lines[0] == ITEM.ToString()) lines.RemoveAt(0);
        // a heading of its own (a question) stands apart from the words before it, as an item does
        return string.Join("\n", lines.Select((line, i) => line switch
        {
            "" => "",
            _ when line[0] == ITEM => "",
            _ when line[0] == DAY => "<size=80%><color=" + DAY_COLOR + ">" + Plain(line[1..]) + "</color></size>",
            _ when line[0] == HEADING => (i > 0 && lines[i - 1].Length > 0 && lines[i - 1][0] != ITEM && lines[i - 1][0] != DAY ? "\n" : "")
                + "<b><color=" + HEADING_COLOR + ">" + Plain(line[1..]) + "</color></b>",
            _ => Plain(line),
        }));
    }

    static string Plain(string text) => text.Length == 0 ? "" : "<noparse>" + text.Replace("</noparse>", "") + "</noparse>";

    /// <summary>The scheme and authority ("https://host:port") of an absolute http or https address; empty otherwise.</summary>
    public static string ExtractUrlHost(string url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "";
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return "";
        return uri.GetLeftPart(UriPartial.Authority);
    }

    public void OnWebViewLoaded(string msg)
    {
        if (loading != null) loading.SetActive(false);
        webViewObject?.SetVisibility(true);
        var routine = updateLocalDataCoroutine;
        updateLocalDataCoroutine = null;
        if (routine != null) StartCoroutine(routine);
    }

    public void OnStartPageLoad(string url)
    {
        var host = ExtractUrlHost(url);
        if (host.Length > 0 && host == httpHost) return;
        SystemBrowser.OpenURL(url);
        webViewObject?.SetVisibility(false);
        Close();
    }

    public void OnJsCallBack(string msg)
    {
        var open = FormatUtil.ConvertOpenUrl(msg, LocalSaveDataService.userId, LocalSaveDataService.uuid);
        if (open != null) SystemBrowser.OpenURL(open);
    }

    /// <summary>Lays the web view exactly over <see cref="rectTransform"/>, in device pixels.</summary>
    public void SetWebViewMargin(WebView view)
    {
        if (view == null || rectTransform == null || ScreenUtil.WIDTH <= 0 || ScreenUtil.HEIGHT <= 0) return;
        int W = ScreenUtil.WIDTH, H = ScreenUtil.HEIGHT;
        float sx = (float)ScreenUtil.DEVICE_WIDTH / W;
        float sy = (float)ScreenUtil.DEVICE_HEIGHT / H;
        var position = rectTransform.position;
        var rect = rectTransform.rect;
        var (left, top, right, bottom) = Margins(W, H, position.X, position.Y, rect.width, rect.height);
        view.SetMargins((int)(left * sx), (int)(top * sy), (int)(right * sx), (int)(bottom * sy), false);
    }

    /// <summary>Margins in logical units of a rectangle at (x, y) (centre origin, y up) of size (w, h).</summary>
    public static (float left, float top, float right, float bottom) Margins(int W, int H, float x, float y, float w, float h)
    {
        float left = W / 2 - x - w / 2;
        float top = (int)(H / 2 - y - h / 2);
        float right = W - left - (int)w;
        float bottom = H - top - (int)h;
        return (left, top, right, bottom);
    }

    /// <summary>Registers the popup's template as <see cref="PopupTemplates.WEB_VIEW"/> (once; later calls keep it).</summary>
    public static void RegisterTemplate()
    {
        if (!Templates.Exists(PopupTemplates.WEB_VIEW)) Templates.Register(PopupTemplates.WEB_VIEW, FillTemplate);
    }

    /// <summary>Builds the popup: the common frame with a close icon, the title, the page area and the loading indicator.</summary>
    public static void FillTemplate(OndraObject root)
    {
        var size = new Vector2(1000, 640);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<WebViewPopup>();
        popup.titleText = PopupTemplates.Title(window.transform, size.Y / 2 - 48, null, 760);
        popup.rectTransform = UiFactory.CreateRect("WebViewArea", window.transform, new Vector2(0, -36), new Vector2(920, 520));
        var loading = UiFactory.CreateLabel("Loading", popup.rectTransform.transform, Vector2.Zero, new Vector2(400, 60), 30, "");
        loading.color = UiFactory.TextColor;
        loading.ondraObject.AddComponent<UiText>();
        popup.loading = loading.ondraObject;
        var body = UiFactory.CreateLabel("BodyText", popup.rectTransform.transform, Vector2.Zero, new Vector2(880, 480), 26);
        body.color = UiFactory.TextColor;
        body.enableAutoSizing = true;
        body.fontSizeMin = 16;
        body.fontSizeMax = 26;
        popup.bodyText = body.ondraObject.AddComponent<UiText>();
        body.ondraObject.SetActive(false);

        // the page: its text in a list clipped to the page area, dragged or wheeled when longer
        var (viewport, page, scroll) = UiFactory.CreateScrollingText("PageViewport", "PageContent", popup.rectTransform.transform,
            Vector2.Zero, new Vector2(920, 520), 860, 16);
        popup.pageText = page;
        popup.pageScroll = scroll;
        viewport.ondraObject.SetActive(false);
    }
}
