/*
 * Tests the in-game web page popup against a recording web view, so no real page is fetched. The
 * constructor points the process-wide addresses and the notice-visit hook at test values, and
 * Dispose puts them back. Most tests open a page through the popup manager, raise a web view event
 * by hand, step a frame and then look at the popup, the recorded visits or the addresses handed to
 * the system browser. The last tests call the popup's static helpers for margins, hosts and page
 * text directly and need no open popup.
 */
using System.Collections;
using Qz.tool;
using Velmor.Engine;
using Velmor.Engine.Web;
using Velmor.Game.Tests.Framework2;
using Velmor.Game.Tests.Ui;
using Velmor.Title;
using Velmor.Ui;
using Velmor.Util;
using static Velmor.Util.UrlListManager.WebViewUrl;

namespace Velmor.Game.Tests.WebView;

/// <summary>
/// The class replaces static state (settings, address list, visit hook), so it shares a collection
/// with other users of the settings; xunit runs the tests of one collection one after another.
/// </summary>
[Collection(SettingsStoreCollection.Name)]
public sealed class WebViewPopupTests : IDisposable
{
    const string B = "https://web.example";
    const string TEMPLATE = "Test/WebView/WebViewPopup";
    readonly SettingsScope settings = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this and the next field hold the
    /// values from before the test changes them.
    /// </summary>
    readonly UrlListManager.UrlList savedList = UrlListManager.CurrentNew;
    readonly Func<bool, IEnumerator> savedVisit = WebViewPopup.NoticeVisit;
    readonly List<bool> visits = new();
    readonly UiRig rig = new(withSound: false);

    public WebViewPopupTests()
    {
        Settings.Set("webview", B);
        Settings.Set(UrlListManager.TermsOfServiceKey, "https://publisher.example/terms");
        Settings.Set(UrlListManager.PrivacyPolicyKey, "https://publisher.example/privacy");
        UrlListManager.CurrentNew = new UrlListManager.UrlList();
        WebViewPopup.NoticeVisit = Visit;
        // Templates outlive a test while xunit builds a new instance of this class for each one,
        // so only the first instance registers the template.
        if (!Templates.Exists(TEMPLATE)) Templates.Register(TEMPLATE, WebViewPopup.FillTemplate);
        rig.Popups.webViewPopupPrefab = Templates.Get(TEMPLATE);
    }

    /// <summary>
    /// An iterator's body runs only when something advances it. An entry in visits therefore proves
    /// that the popup ran the routine, not merely that it called the hook.
    /// </summary>
    IEnumerator Visit(bool modified)
    {
        visits.Add(modified);
        yield break;
    }

    public void Dispose()
    {
        // The statics go back first, then the world is torn down, and the settings scope, which
        // was opened first, closes last.
        WebViewPopup.NoticeVisit = savedVisit;
        UrlListManager.CurrentNew = savedList;
        rig.Dispose();
        settings.Dispose();
    }

    /// <summary>
    /// Opens a page through the manager and steps one frame, so the popup has had a frame to start
    /// loading before a test inspects it.
    /// </summary>
    WebViewPopup Open(UrlListManager.WebViewUrl page, bool modified = false)
    {
        var popup = rig.Popups.CreateWebviewPopup("common_coin", page, modified);
        Assert.NotNull(popup);
        rig.Step();
        return popup.GetComponent<WebViewPopup>();
    }

    /// <summary>
    /// Takes the newest "load " entry of the view's call record and cuts off those five characters,
    /// leaving the address. Last throws if nothing was loaded, which fails the test.
    /// </summary>
    static string Loaded(Velmor.Engine.Web.WebView view) => view.Calls.Last(c => c.StartsWith("load ")).Substring(5);

    [Fact]
    public void The_page_loads_hidden_with_a_time_suffix_then_shows_and_records_the_notice_once()
    {
        var popup = Open(NOTICE, modified: true);
        var view = popup.webViewObject;
        Assert.Equal(B, popup.httpHost);
        var url = Loaded(view);
        Assert.StartsWith(UrlListManager.GetWebViewUrl(NOTICE) + "?", url);
        // What follows the first question mark must be a whole number and nothing else, so a
        // second query parameter would fail here.
        Assert.True(long.TryParse(url[(url.IndexOf('?') + 1)..], out _));
        Assert.False(view.visible);
        Assert.True(popup.loading.activeSelf);
        Assert.Empty(visits);

        // The loaded event is raised twice on purpose: the single entry expected in visits shows
        // that a repeated event records no second visit.
        view.RaiseLoaded("ok");
        view.RaiseLoaded("ok");
        rig.Step();
        Assert.True(view.visible);
        Assert.False(popup.loading.activeSelf);
        Assert.Equal(new[] { true }, visits);
    }

    [Fact]
    public void Other_pages_record_no_visit_and_each_opening_asks_a_fresh_address()
    {
        var first = Open(FAQ);
        first.webViewObject.RaiseLoaded("");
        rig.Step();
        Assert.Empty(visits);
        var a = Loaded(first.webViewObject);
        first.Close();
        rig.Step();
        // The suffix comes from the time, so a short pause keeps two quick openings from getting
        // the same number.
        Thread.Sleep(2);
        var second = Open(FAQ);
        Assert.NotEqual(a, Loaded(second.webViewObject));
    }

    [Theory]
    [InlineData(NOTICE, "https://web.example/notice/other.html", true)]
    [InlineData(NOTICE, "https://web.example:8443/notice/other.html", false)]
    [InlineData(NOTICE, "http://web.example/notice/other.html", false)]
    [InlineData(NOTICE, "https://elsewhere.example/", false)]
    [InlineData(NOTICE, "javascript:alert(1)", false)]
    [InlineData(TERMS_OF_SERVICE, "https://publisher.example/privacy", true)]
    [InlineData(TERMS_OF_SERVICE, "https://web.example/notice/", false)]
    public void Navigation_stays_only_on_the_pages_own_scheme_host_and_port(UrlListManager.WebViewUrl page, string target, bool stays)
    {
        var popup = Open(page);
        // The list of opened addresses is static and may hold entries from earlier tests;
        // remembering its length lets the check look at new ones only.
        int opened = SystemBrowser.Opened.Count;
        popup.webViewObject.RaiseStarted(target);
        rig.Step();
        // Staying means all of these at once: no close asked for, no destruction under way, the
        // object still present and the popup still listed by the manager.
        Assert.Equal(stays, !popup.closeRequested && !popup.destroying && popup.ondraObject != null && rig.Popups.Popups().Contains(popup));
        var newlyOpened = SystemBrowser.Opened.Skip(opened).ToList();
        if (stays) Assert.DoesNotContain(target, newlyOpened);
        else Assert.Contains(target, newlyOpened);
    }

    [Theory]
    [InlineData("https://shop.example/item", "https://shop.example/item")]
    [InlineData("not a link", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    public void Script_messages_open_only_web_links_and_the_popup_stays(string message, string expected)
    {
        var popup = Open(FAQ);
        int opened = SystemBrowser.Opened.Count;
        popup.webViewObject.RaiseMessage(message);
        rig.Step();
        var newlyOpened = SystemBrowser.Opened.Skip(opened).ToList();
        // A null expectation means that the message must open nothing at all.
        if (expected == null) Assert.Empty(newlyOpened);
        else Assert.Contains(expected, newlyOpened);
        Assert.False(popup.closeRequested);
    }

    [Fact]
    public void Load_errors_are_logged_and_the_indicator_stays()
    {
        var popup = Open(NOTICE);
        // Capture starts after the page was opened, so the log holds only what the error event
        // writes.
        using var log = LogCapture.Start();
        popup.webViewObject.RaiseError("boom");
        Assert.Contains("CallOnError[boom]", log.Messages(LogType.Error));
        Assert.True(popup.loading.activeSelf);
        Assert.False(popup.webViewObject.visible);
    }

    /// <summary>
    /// In the second row the centre sits 36 lower, so the top margin grows from 100 to 136 and the
    /// bottom one shrinks to 64. In the third, opposite margins add up to 361 and 201, which leaves
    /// a view of 920 by 520: the half units of the size are not kept.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 920, 520, 180, 100, 180, 100)]
    [InlineData(1280, 720, 0, -36, 920, 520, 180, 136, 180, 64)]
    [InlineData(1281, 721, 10, 0, 920.5f, 520.5f, 169.75f, 99, 191.25f, 102)]
    public void Margins_cover_the_rectangle(int W, int H, float x, float y, float w, float h, float l, float t, float r, float b)
    {
        var (left, top, right, bottom) = WebViewPopup.Margins(W, H, x, y, w, h);
        Assert.Equal((l, t, r, b), (left, top, right, bottom));
    }

    /// <summary>
    /// A port is kept when the address names one. Other schemes, relative addresses and null give
    /// an empty string rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("https://web.example:8443/a/b?c", "https://web.example:8443")]
    [InlineData("http://web.example/a", "http://web.example")]
    [InlineData("ftp://web.example/a", "")]
    [InlineData("/relative", "")]
    [InlineData(null, "")]
    public void The_host_is_scheme_and_authority_of_web_addresses(string url, string host) =>
        Assert.Equal(host, WebViewPopup.ExtractUrlHost(url));

    /// <summary>
    /// Entities are decoded, a br becomes a line break, runs of spaces shrink to one, and the
    /// contents of script and style vanish. The title in the head adds no line of its own.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE html>\n<html><head><title>News</title></head><body><h1>News</h1><p>Fresh &amp; new</p></body></html>", "News\nFresh & new")]
    [InlineData("<p>one<br>two</p><script>alert(1)</script><style>p{}</style>", "one\ntwo")]
    [InlineData("<div>  spaced   out  </div>", "spaced out")]
    [InlineData("", "")]
    public void A_pages_text_is_its_headings_and_paragraphs_without_tags_or_scripts(string html, string text) =>
        Assert.Equal(text, WebViewPopup.PageText(html));

    /// <summary>
    /// Entities are decoded before the words are wrapped in noparse, so "&amp;lt;the&amp;gt;"
    /// appears as literal "&lt;the&gt;" and cannot act as a rich-text tag. The "News" heading is
    /// left out because it equals the popup's title.
    /// </summary>
    [Theory]
    // a news item: its day muted and small, its heading bold, its words plain; items apart by a blank line
    [InlineData("<h1>News</h1><article><time datetime=\"2026-12-20\">20 December 2026</time><h2>Trains</h2><p>Load &lt;the&gt; cars.</p></article><article><time>1 December 2026</time><h2>Friends</h2><p>Visit.</p></article>",
        "News",
        "<size=80%><color=#9b8a78><noparse>20 December 2026</noparse></color></size>\n<b><color=#8a4a14><noparse>Trains</noparse></color></b>\n<noparse>Load <the> cars.</noparse>\n\n"
        + "<size=80%><color=#9b8a78><noparse>1 December 2026</noparse></color></size>\n<b><color=#8a4a14><noparse>Friends</noparse></color></b>\n<noparse>Visit.</noparse>")]
    // a heading other than the popup's title stays; a question is a heading of its answer
    [InlineData("<h1>Questions</h1><h2>Q. Why?</h2><p>Because.</p><h2>Q. When?</h2><p>Now.</p>", "FAQ",
        "<noparse>Questions</noparse>\n\n<b><color=#8a4a14><noparse>Q. Why?</noparse></color></b>\n<noparse>Because.</noparse>\n\n<b><color=#8a4a14><noparse>Q. When?</noparse></color></b>\n<noparse>Now.</noparse>")]
    [InlineData("", "News", "")]
    public void A_pages_markup_sets_days_and_headings_apart_and_never_reads_the_pages_words_as_tags(string html, string title, string markup) =>
        Assert.Equal(markup, WebViewPopup.PageMarkup(html, title));
}
