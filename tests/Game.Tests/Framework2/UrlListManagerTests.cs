/*
 * Checks how UrlListManager builds its addresses from the settings store, the platform segment and
 * the current language. Settings go into the store before a UrlList is created, because the list
 * takes its API and web view bases from there; platform and language can be chosen afterwards,
 * since page addresses are put together on request. These inputs are static, so each test starts
 * from saved values that Dispose puts back. The last test feeds the store through ServerRedirect
 * instead of setting it directly.
 */
using Qz.tool;
using Velmor.Engine;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Language;
using static Velmor.Util.UrlListManager.WebViewUrl;

namespace Velmor.Game.Tests.Framework2;

/// <summary>
/// xUnit creates a new instance for each test, so the field initializers save the static state
/// before the test body and Dispose restores it afterwards, also when the test fails.
/// </summary>
[Collection(SettingsStoreCollection.Name)]
public sealed class UrlListManagerTests : IDisposable
{
    const string B = "https://web.example";

    /// <summary>
    /// Creating the scope empties the store, so every test here begins without settings and adds
    /// only what it needs.
    /// </summary>
    readonly SettingsScope settings = new();
    readonly Lang savedLang = LocalSaveDataService.lang;
    readonly string savedPlatform = UrlListManager.platformPath;
    readonly UrlListManager.UrlList savedList = UrlListManager.CurrentNew;
    readonly bool savedHide = LoginService.stateHide;

    public void Dispose()
    {
        UrlListManager.CurrentNew = savedList;
        UrlListManager.platformPath = savedPlatform;
        LoginService.stateHide = savedHide;
        LocalSaveDataService.lang = savedLang;
        // Runs after the language is restored, as in Use, so that the language manager is set up
        // for the restored value and not for the test's.
        LanguageManager.Init();
        settings.Dispose();
    }

    /// <summary>
    /// Stands in for running on another device: the platform segment is set directly, and Init must
    /// follow the language change for the page paths to use it.
    /// </summary>
    static void Use(RuntimePlatform platform, Lang lang)
    {
        UrlListManager.platformPath = UrlListManager.PlatformPathOf(platform);
        LocalSaveDataService.lang = lang;
        LanguageManager.Init();
    }

    /// <summary>
    /// Each tail is page folder, platform, language and index.html. The notation, transaction law
    /// and settlement pages lie below /abouts, the others directly under the base. The language
    /// segment is a path name of its own: ZH_TW gives "zh-ch".
    /// </summary>
    public static TheoryData<RuntimePlatform, Lang, UrlListManager.WebViewUrl, string> Pages => new()
    {
        { RuntimePlatform.Android, Lang.JA, NOTICE, "/notice/android/ja/index.html" },
        { RuntimePlatform.Android, Lang.JA, FAQ, "/faq/android/ja/index.html" },
        { RuntimePlatform.Android, Lang.JA, RIGHT_NOTATION, "/abouts/right_notation/android/ja/index.html" },
        { RuntimePlatform.IPhonePlayer, Lang.EN, SPECIFIED_COMMERCIAL_TRANSACTION_LAW, "/abouts/specified_commercial_transaction_law/ios/en/index.html" },
        { RuntimePlatform.IPhonePlayer, Lang.ZH_TW, RECOMMENDED_GAMES, "/recommended_games/ios/zh-ch/index.html" },
        { RuntimePlatform.WindowsPlayer, Lang.EN, FUND_SETTLEMENT_METHOD, "/abouts/fund_settlement_method/win/en/index.html" },
        { RuntimePlatform.OSXPlayer, Lang.ZH_TW, NOTICE, "/notice/mac/zh-ch/index.html" },
        { RuntimePlatform.LinuxPlayer, Lang.JA, RIGHT_NOTATION, "/abouts/right_notation/linux/ja/index.html" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void PageAddressesPerPlatformAndLanguage(RuntimePlatform platform, Lang lang, UrlListManager.WebViewUrl page, string tail)
    {
        Settings.Set("webview", B);
        UrlListManager.CurrentNew = new UrlListManager.UrlList();
        Use(platform, lang);
        Assert.Equal(B + tail, UrlListManager.GetWebViewUrl(page));
        // Started only now, so that messages from creating the list and from the first call stay
        // out of the exact comparison below.
        using var capture = LogCapture.Start();
        Assert.Equal(B + tail, UrlListManager.GetWebViewUrlSec(page));
        // GetWebViewUrlSec returns the same address but also logs the base and the result; the odd
        // prefix is matched literally, so changing the log text breaks this test.
        Assert.Equal(new[] { "Current.WebviewBaseUrl=" + B, "ent.Webvi" + B + tail }, capture.Messages(LogType.Log));
    }

    /// <summary>
    /// Terms and privacy addresses come whole from their settings keys; the web view base and the
    /// platform do not enter into them, only a lang parameter is added.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, Lang.JA)]
    [InlineData(RuntimePlatform.LinuxPlayer, Lang.ZH_TW)]
    public void LegalPagesAreSettingsOutsideTheWebViewBase(RuntimePlatform platform, Lang lang)
    {
        Settings.Set("webview", B);
        Settings.Set(UrlListManager.TermsOfServiceKey, "https://publisher.example/terms");
        Settings.Set(UrlListManager.PrivacyPolicyKey, "https://publisher.example/privacy");
        UrlListManager.CurrentNew = new UrlListManager.UrlList();
        Use(platform, lang);
        // asked for in the language the player reads now
        string path = LanguageManager.GetLangData(lang).webviewUrlPath;
        Assert.Equal("https://publisher.example/terms?lang=" + path, UrlListManager.GetWebViewUrl(TERMS_OF_SERVICE));
        Assert.Equal("https://publisher.example/privacy?lang=" + path, UrlListManager.GetWebViewUrlSec(PRIVACY_POLICY));
        // Set after the list was created and still picked up, so this address is read from the
        // store at each call.
        Settings.Set(UrlListManager.PrivacyPolicyKey, "https://publisher.example/legal?page=privacy#top");
        // An address that already has a query gets "&lang=" instead of "?lang=", placed before the
        // "#top" fragment.
        Assert.Equal("https://publisher.example/legal?page=privacy&lang=" + path + "#top", UrlListManager.GetWebViewUrl(PRIVACY_POLICY));
    }

    /// <summary>
    /// Version 1.0.1 selects apiStage over api. The hide flag is lowered first, so finding it
    /// raised proves that this path set it, and the capture starts before the list is created to
    /// cover its messages.
    /// </summary>
    [Fact]
    public void TheStagingVersionTakesApiStageAndRaisesTheHideFlagWithoutLogging()
    {
        Settings.LoadText("version=1.0.1\napi=A1\napiStage=A2\nwebview=W");
        LoginService.stateHide = false;
        using var capture = LogCapture.Start();
        UrlListManager.CurrentNew = new UrlListManager.UrlList();
        Assert.Equal("A2", UrlListManager.ApiServer);
        Assert.True(LoginService.stateHide);
        Assert.DoesNotContain(capture.Messages(LogType.Log), m => m.StartsWith("---"));
        Assert.Equal("W/misc/", UrlListManager.GetMiscUrl());
    }

    /// <summary>
    /// Any host given to CreateLocalServer leaves these results alone: with version 2.0.0 both
    /// addresses come from the store. The log must hold exactly the two lines, in this order.
    /// </summary>
    [Fact]
    public void OtherVersionsTakeApiAndLogBothAddresses()
    {
        Settings.LoadText("version=2.0.0\napi=A1\napiStage=A2\nwebview=W");
        LoginService.stateHide = false;
        using var capture = LogCapture.Start();
        var list = UrlListManager.UrlList.CreateLocalServer("http://dev-host");
        UrlListManager.CurrentNew = list;
        Assert.Equal("A1", UrlListManager.ApiServer);
        Assert.Equal("W", list.WebviewBaseUrl);
        Assert.False(LoginService.stateHide);
        Assert.Equal(new[] { "---api =A1", "---WebviewBaseUrl =W" }, capture.Messages(LogType.Log));
    }

    /// <summary>
    /// The platform is passed in, so every segment can be checked on whatever system runs the
    /// tests.
    /// </summary>
    [Fact]
    public void PlatformSegments()
    {
        Assert.Equal("mac", UrlListManager.PlatformPathOf(RuntimePlatform.OSXPlayer));
        Assert.Equal("win", UrlListManager.PlatformPathOf(RuntimePlatform.WindowsPlayer));
        Assert.Equal("ios", UrlListManager.PlatformPathOf(RuntimePlatform.IPhonePlayer));
        Assert.Equal("android", UrlListManager.PlatformPathOf(RuntimePlatform.Android));
        Assert.Equal("linux", UrlListManager.PlatformPathOf(RuntimePlatform.LinuxPlayer));
    }

    /// <summary>
    /// Joins the two halves: the list leads to local.ini, its {server_url} is replaced while
    /// merging, and the new UrlList reads the resulting api and webview values. The list must
    /// therefore be created after Request has ended.
    /// </summary>
    [Fact]
    public void TheSelectedServersSettingsGiveTheBaseAddresses()
    {
        using var server = new FileServer().With("/List.ini", "local").With("/local.ini", "api={server_url}/api\nwebview={server_url}/web");
        using var driver = HeadlessDriver.Start();
        Routines.PackagedSettings(driver, ("config_server", "server_url=" + server.BaseUrl + "\nserver_key=local"));
        // No callback is needed to fill the server list; null is accepted here.
        Routines.Run(driver, ServerRedirect.RequestList(null));
        Routines.Run(driver, ServerRedirect.Request("", true));
        Assert.Equal(ServerRedirect.Status.Sucess, ServerRedirect.GetStatus());
        UrlListManager.CurrentNew = new UrlListManager.UrlList();
        Use(RuntimePlatform.Android, Lang.EN);
        Assert.Equal(server.BaseUrl + "/api", UrlListManager.ApiServer);
        Assert.Equal(server.BaseUrl + "/web/faq/android/en/index.html", UrlListManager.GetWebViewUrl(FAQ));
    }
}
