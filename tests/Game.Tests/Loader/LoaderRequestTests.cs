using System.Collections;
using System.Text;
using Qz.Analytics;
using Qz.Hook;
using Qz.Loader;
using Qz.tool;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Framework3;
using Loc = Qz.Localization.Runtime.Localization;

namespace Velmor.Game.Tests.Loader;

/// <summary>The load slots, the hook, localisation and configuration requests, and the reloader.</summary>
[Collection(LoaderStateCollection.Name)]
public sealed class LoaderRequestTests : IDisposable
{
    readonly HeadlessDriver driver = HeadlessDriver.Start();
    readonly Loopback server = new();
    readonly List<(string notice, string detail)> refusals = new();
    readonly KeyValuePair<string, string>[] saved = Settings.dic.ToArray();

    public LoaderRequestTests()
    {
        Settings.Clear();
        ServerRedirect.Reset();
        DownloadRequest.use_url_request = false;
        DownloadRequest.use_url_request_varify = false;
        QzZipDownload.use_down = true;
        HotUpdateInstall.Current = new RecordingInstaller();
        LoaderFunc.refused += OnRefused;
        QzHookManager.Clear();
        LoaderFunc.PlayerLanguage = () => playerLanguage;
    }

    string playerLanguage = "en";

    void OnRefused(string notice, string detail) => refusals.Add((notice, detail));

    public void Dispose()
    {
        LoaderFunc.refused -= OnRefused;
        QzHookManager.Clear();
        Settings.Clear();
        foreach (var pair in saved) Settings.Set(pair.Key, pair.Value);
        ServerRedirect.Reset();
        server.Dispose();
        driver.Dispose();
    }

    static IEnumerator Gate(Func<bool> open)
    {
        while (!open()) yield return null;
    }

    static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("a broken request");
    }

    [Fact]
    public void Load_slots_clear_their_bit_while_they_run_and_a_failing_request_frees_its_slot()
    {
        bool open0 = false, open1 = false;
        StaticRoutines.Start(LoaderFunc.LoadEnumerator(0, Gate(() => open0)));
        StaticRoutines.Start(LoaderFunc.LoadEnumerator(1, Gate(() => open1)));
        driver.Step(0.05f);
        Assert.Equal(unchecked((int)0xFFFFFFFC), LoaderFunc.end_flag);
        Assert.True(LoaderFunc.IsLoading());
        open1 = true;
        driver.Step(0.05f);
        Assert.Equal(unchecked((int)0xFFFFFFFE), LoaderFunc.end_flag);
        open0 = true;
        driver.Step(0.05f);
        Assert.Equal(-1, LoaderFunc.end_flag);

        Frames.Run(driver, LoaderFunc.LoadEnumerator(33, Throws()));   // slot 33 is slot 1
        Assert.False(LoaderFunc.IsLoading());
    }

    [Fact]
    public void Two_routines_in_one_slot_keep_it_loading_until_the_second_has_ended()
    {
        bool first = false, second = false;
        StaticRoutines.Start(LoaderFunc.LoadEnumerator(2, Gate(() => first)));
        StaticRoutines.Start(LoaderFunc.LoadEnumerator(34, Gate(() => second)));   // slot 34 is slot 2
        driver.Step(0.05f);
        first = true;
        driver.Step(0.05f);
        Assert.True(LoaderFunc.IsLoading());
        Assert.Equal(unchecked((int)0xFFFFFFFB), LoaderFunc.end_flag);
        second = true;
        driver.Step(0.05f);
        Assert.False(LoaderFunc.IsLoading());
    }

    static byte[] Hook(string text) => QzCryptor.Encrypt(Encoding.UTF8.GetBytes(text), "");

    const string JsonHook = "{\"conditions\":{\"condition\":[{\"key\":\"json_on\",\"value\":\"true\"}]}}";
    const string XmlHook = "<hooks><conditions><condition key=\"xml_on\" value=\"true\"/></conditions></hooks>";

    [Theory]
    [InlineData(true, true, "json_on")]
    [InlineData(false, true, "xml_on")]
    [InlineData(false, false, "packaged")]
    public void The_hook_request_prefers_the_json_address_then_the_xml_one_then_the_packaged_file(bool json, bool xml, string expected)
    {
        server.With("/h/hook_j", Hook(JsonHook)).With("/h/hook_j_ver", "1").With("/h/hook.xml", Hook(XmlHook)).With("/h/hook.xml_ver", "1");
        if (json) Settings.Set("hook_j", server.Url("/h/hook_j"));
        if (xml) Settings.Set("hook", server.Url("/h/hook.xml"));
        Frames.Run(driver, LoaderFunc.RequestHook(false));
        if (expected == "packaged")
        {
            Assert.False(QzHookManager.GetCondition("json_on") || QzHookManager.GetCondition("xml_on"));
            return;
        }
        Assert.True(QzHookManager.GetCondition(expected));
        Assert.Equal(json ? QzHookManager.Format.Json : QzHookManager.Format.Xml, QzHookManager.format);
        Assert.True(File.Exists(Path.Combine(driver.PersistentFolder, "Fenwold/QzDownload/" + (json ? "hook_j" : "hook.xml"))));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("cipher")]
    [InlineData("inflates to a gibibyte")]
    public void A_hook_description_that_does_not_read_keeps_the_loaded_hooks_and_the_stored_copy(string fault)
    {
        Settings.Set("hook_j", server.Url("/h/hook_j"));
        server.With("/h/hook_j", Hook(JsonHook)).With("/h/hook_j_ver", "1");
        Frames.Run(driver, LoaderFunc.RequestHook(false));
        Assert.True(QzHookManager.GetCondition("json_on"));

        var bad = fault switch
        {
            "cipher" => Encoding.UTF8.GetBytes("plain text, not enciphered"),
            "inflates to a gibibyte" => HotUpdateRequestTests.Bomb.Value,
            _ => Hook("[1, 2, 3]"),
        };
        server.With("/h/hook_j", bad).With("/h/hook_j_ver", "2");
        Frames.Run(driver, LoaderFunc.RequestHook(true));
        Assert.True(QzHookManager.GetCondition("json_on"));
        Assert.Equal("1", File.ReadAllText(Path.Combine(driver.PersistentFolder, "Fenwold/QzDownload/hook_j_ver")));
        Assert.Contains(refusals, r => r.notice == LoaderFunc.NoticeHook);
    }

    [Fact]
    public void The_localisation_request_installs_the_language_package_and_registers_the_label_refresh_once()
    {
        Settings.Set("lang", "en");
        Settings.Set("loc_zip", server.Url("/lang"));
        var zip = ZipFixture.Make(Loc.Zip_Password, false, ("loader.txt", "req_key=from the package"));
        server.With("/lang/en.zip", zip).With("/lang/en.zip_ver", HotUpdateRequestTests.Version(zip));
        Frames.Run(driver, LoaderFunc.RequestLoc(false));
        Frames.Run(driver, LoaderFunc.RequestLoc(false));
        Assert.Equal("from the package", Loc.GetLocalization("req_key"));
        Assert.Equal(1, QzPluginHookRoot.global_awake_evnt.Count);

        // a label woken from now on is refreshed
        var go = new OndraObject("Probe");
        go.SetActive(false);
        var label = go.AddComponent<Label>();
        label.text = Qz.Localization.Runtime.LocalizationLabel.Replace_Value;
        var bound = go.AddComponent<Qz.Localization.Runtime.LocalizationLabel>();
        bound.key = "req_key";
        bound.label = label;
        go.AddComponent<QzPluginHookRoot>();
        go.SetActive(true);
        driver.Step(0.05f);
        Assert.Equal("from the package", label.text);
    }

    [Fact]
    public void The_language_package_is_the_players_language_and_follows_a_change_of_it()
    {
        Settings.Set("lang", "en");   // the packaged setting does not decide
        Settings.Set("loc_zip", server.Url("/lang"));
        var zh = ZipFixture.Make(Loc.Zip_Password, false, ("loader.txt", "follow_key=中文"));
        var ja = ZipFixture.Make(Loc.Zip_Password, false, ("loader.txt", "follow_key=日本語"));
        server.With("/lang/zh-ch.zip", zh).With("/lang/zh-ch.zip_ver", HotUpdateRequestTests.Version(zh, "z"))
              .With("/lang/ja.zip", ja).With("/lang/ja.zip_ver", HotUpdateRequestTests.Version(ja, "j"));
        playerLanguage = "zh-ch";
        Frames.Run(driver, LoaderFunc.RequestLoc(false));
        Assert.Equal(("zh-ch", "中文"), (Loc.Lang, Loc.GetLocalization("follow_key")));

        playerLanguage = "ja";
        LoaderFunc.OnPlayerLanguageChanged(Velmor.Util.Language.LanguageManager.GetLangData(Velmor.UserData.Lang.JA));
        Frames.Run(driver, Gate(() => Loc.GetLocalization("follow_key") == "日本語" && !LoaderFunc.IsLoading()));
        Assert.Equal("ja", Loc.Lang);
    }

    [Fact]
    public void The_player_language_code_names_the_language_packages()
    {
        Assert.Equal(new[] { "ja", "en", "zh-ch" }, Velmor.Util.Language.LanguageManager.Languages.Select(l => l.webviewUrlPath));
        Assert.Contains(Velmor.Util.Language.LanguageManager.PlayerLanguageCode(), new[] { "ja", "en", "zh-ch" });
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("clash")]
    [InlineData("password")]
    [InlineData("escape")]
    public void A_language_package_that_does_not_install_keeps_the_previous_texts_with_a_notice(string fault)
    {
        Settings.Set("lang", "en");
        Settings.Set("loc_zip", server.Url("/lang"));
        var zip = ZipFixture.Make(Loc.Zip_Password, false, ("loader.txt", "bad_key=old"));
        server.With("/lang/en.zip", zip).With("/lang/en.zip_ver", HotUpdateRequestTests.Version(zip, "a"));
        Frames.Run(driver, LoaderFunc.RequestLoc(false));
        var flist = Path.Combine(driver.PersistentFolder, LoaderFunc.LocalizationFolder, "flist");
        Assert.Equal("loader.txt\n", File.ReadAllText(flist));

        byte[] next = fault switch
        {
            "clash" => ZipFixture.Make(Loc.Zip_Password, false, ("loader.txt", "bad_key=new"), ("loader.txt", "bad_key=again")),
            "password" => ZipFixture.Make("another password", false, ("loader.txt", "bad_key=new")),
            "escape" => ZipFixture.Rename(ZipFixture.Make(Loc.Zip_Password, false, ("loader.txt", "bad_key=new"), ("_./up.txt", "x")), "_./up.txt", "../up.txt"),
            _ => ZipFixture.Make(Loc.Zip_Password, false, ("loader.txt", "bad_key=new"), ("more.txt", "m=1")),
        };
        var served = fault == "truncated" ? next.Take(next.Length / 2).ToArray() : next;
        server.With("/lang/en.zip", served).With("/lang/en.zip_ver", HotUpdateRequestTests.Version(next, "b"));
        Frames.Run(driver, LoaderFunc.RequestLoc(false));

        Assert.Equal("old", Loc.GetLocalization("bad_key"));
        Assert.Equal("loader.txt\n", File.ReadAllText(flist));
        Assert.Equal("bad_key=old", File.ReadAllText(Path.Combine(driver.PersistentFolder, LoaderFunc.LocalizationFolder, "loader.txt")));
        Assert.Contains(refusals, r => r.notice == LoaderFunc.NoticeLanguage);
    }

    [Fact]
    public void The_analytics_and_sdk_requests_do_nothing_after_a_server_selection_failure()
    {
        var before = QzAnalytics.broadcast;
        Frames.Run(driver, LoaderFunc.RequestAnalytics());   // no server list yet: the packaged settings only, status 0
        Assert.NotNull(QzAnalytics.broadcast);
        Assert.NotSame(before, QzAnalytics.broadcast);

        var made = QzAnalytics.broadcast;
        Frames.Run(driver, ServerRedirect.Request("", true));   // no list: status 4
        Assert.NotEqual(ServerRedirect.Status.Sucess, ServerRedirect.GetStatus());
        Frames.Run(driver, LoaderFunc.RequestAnalytics());
        Frames.Run(driver, LoaderFunc.RequestSDK());
        Assert.Same(made, QzAnalytics.broadcast);
    }

    [Theory]
    [InlineData("a=1\nb=2", null)]
    [InlineData("<html>", "holds no key=value line")]
    [InlineData("", "is empty")]
    public void Settings_texts_parse_or_say_why(string text, string problem) => Assert.Equal(problem, LoaderFunc.IniProblem(text));

    [Fact]
    public void A_configuration_that_does_not_parse_keeps_the_one_before_it()
    {
        Assert.Equal("{\"status\":\"Disable\"}", LoaderFunc.Accept("{\"status\":\"Disable\"}", "{broken", LoaderFunc.JsonProblem, "the SDK configuration"));
        Assert.Contains(refusals, r => r.notice == LoaderFunc.NoticeConfig && r.detail.Contains("the SDK configuration is not a JSON object"));
        Assert.Equal("{}", LoaderFunc.Accept("x", "{}", LoaderFunc.JsonProblem, "the SDK configuration"));
    }

    [Fact]
    public void The_reloader_runs_four_slots_and_ends_after_the_last()
    {
        Settings.Set("hook_j", server.Url("/h/hook_j"));
        server.With("/h/hook_j", Hook(JsonHook)).With("/h/hook_j_ver", "1");
        Settings.Set("dydata", server.Url("/dydata"));
        var package = HotUpdateRequestTests.Package("reload");
        server.With("/dydata", package).With("/dydata_ver", HotUpdateRequestTests.Version(package));
        var installer = new RecordingInstaller();
        HotUpdateInstall.Current = installer;

        Frames.Run(driver, Reloader.Excute(false));
        Assert.False(LoaderFunc.IsLoading());
        Assert.Equal(new[] { "reload" }, installer.installed);
        Assert.True(QzHookManager.GetCondition("json_on"));

        Frames.Run(driver, Reloader.Excute(false));   // nothing new: neither package nor description is loaded again
        Assert.Single(installer.installed);
        Frames.Run(driver, Reloader.Excute(true));    // forced: both again
        Assert.Equal(2, installer.installed.Count);
    }
}
