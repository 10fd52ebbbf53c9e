/*
 * Exercises the debug layer on a title rig: the build flag that gates it, the stored developer
 * settings, the menu's layout, the captions, the command buttons and the on-screen log. Tests that
 * need the layer set the flag through Development, then take the layer from DebugTemplates.Ensure
 * and drive its menu directly. The flag, the API constants, the server addresses and the language
 * are static and outlive a rig, so a test that changes them puts them back through Dispose or a
 * finally block. Time moves only when the rig is stepped or pumped, so text that refreshes over
 * time is read after some frames.
 */
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Language;

namespace Velmor.Game.Tests.Title;

/// <summary>The debug layer of development builds and its diagnostic overlays.</summary>
[Collection(TitleCollection.Name)]
public sealed class DebugLayerTests
{
    /// <summary>
    /// Holds the static build flag at a chosen value for the length of a using scope. Scopes may
    /// follow one another or nest, because each one restores the value it found rather than a fixed
    /// default.
    /// </summary>
    sealed class Development : IDisposable
    {
        /// <summary>
        /// A field initialiser runs before the constructor body, so this reads the flag before the
        /// constructor overwrites it.
        /// </summary>
        readonly bool before = DebugLayer.IsDevelopmentBuild;

        public Development(bool on) => DebugLayer.IsDevelopmentBuild = on;

        public void Dispose() => DebugLayer.IsDevelopmentBuild = before;
    }

    /// <summary>
    /// Runs the same start twice over the same stored record, so the build flag is the only
    /// difference between the two outcomes. A development build takes over the stored values, while
    /// another build keeps the defaults even though the record is there.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Developer_settings_saved_in_an_earlier_run_hold_from_the_next_start_of_a_development_build(bool development)
    {
        using var rig = new TitleRig();
        // Set before the logo scene loads, because the start reads the flag on its way to the
        // title. Declared after the rig, it is also disposed first.
        using var build = new Development(development);
        // a new start: no trace switched on by an earlier test of this process
        Velmor.Net.Api.ApiConstants.NETWORK_TRACE_LOG = false;
        try
        {
            // what the developer settings popup stored in the earlier run
            JsonUtil.Init();
            // The record is written straight to storage and not through the service, so the values
            // can reach the service only by being loaded during the start. JsonUtil.Init comes
            // first because the record is serialised here, before any scene has run.
            StorageManager.Save(DevelopSettingService.prefsKey, JsonUtil.ToJsonBytes(new DevelopSettingData
            {
                serverType = DevelopSettingData.ServerType.INPUT, host = "10.0.0.9:1", networkTraceLogEnabled = true, logEnabled = true,
            }));
            SceneManager.LoadScene(LogoScene.SceneName);
            // Reaching the title means the start has run through, so the settings are compared
            // only once it had its chance to apply them.
            rig.Pump(() => rig.ActiveScene == TitleScene.SceneName);

            var shown = (DevelopSettingService.serverType, DevelopSettingService.host, Velmor.Net.Api.ApiConstants.NETWORK_TRACE_LOG);
            // The three values are compared as one tuple: server type, host and trace flag.
            // Without a development build they are STAGE, no host and no trace, although the
            // record holds INPUT, an address and true.
            if (development) Assert.Equal((DevelopSettingData.ServerType.INPUT, "10.0.0.9:1", true), shown);
            else Assert.Equal((DevelopSettingData.ServerType.STAGE, (string)null, false), shown);
            // the stored record stays for the next run either way
            Assert.NotNull(StorageManager.Load(DevelopSettingService.prefsKey));
        }
        finally
        {
            // These values are static, so they are reset even when an assertion fails; otherwise
            // the trace and the loaded server choice would reach the next test of the process.
            DevelopSettingService.Init();
            Velmor.Net.Api.ApiConstants.NETWORK_TRACE_LOG = false;
            Velmor.Net.Api.ApiConstants.API_SLEEP_SEC = 0;
        }
    }

    [Fact]
    public void Only_development_builds_get_the_layer_and_its_menu_starts_hidden_and_takes_the_back_key_while_open()
    {
        using var rig = new TitleRig();
        // The inner scope ends with this statement, so the next one records the flag's earlier
        // value and not false.
        using (new Development(false)) Assert.Null(DebugTemplates.Ensure());
        using var on = new Development(true);
        var layer = DebugTemplates.Ensure();
        Assert.NotNull(layer);
        // Ensure creates the layer once and hands the same instance to later callers, so state set
        // on the menu is seen by all of them.
        Assert.Same(layer, DebugTemplates.Ensure());
        var menu = layer.debugMenu;
        Assert.False(menu.ondraObject.activeSelf);
        // A closed menu reports the key as unhandled, which leaves it to whatever else listens. An
        // open one closes itself and reports it handled.
        Assert.False(menu.OnBackKeyDown());
        menu.Open();
        Assert.True(menu.OnBackKeyDown());
        Assert.False(menu.ondraObject.activeSelf);

        // outside the main scene the main-scene tests are hidden
        menu.Open();
        Assert.False(menu.forceSyncBtn.ondraObject.activeSelf);
        Assert.False(menu.showFarmGridBtn.ondraObject.activeSelf);
        // The index of the chosen entry is also the number of days: entry 3 gives 3 * 86,400,000 =
        // 259,200,000 milliseconds, and entry 0 takes the shift away again.
        menu.loginBonusAddDaysDropdown.value = 3;
        Assert.Equal(3 * 86_400_000L, UiDebugMenu.DebugLoginBonusAdditionalTime);
        // the login bonus reads the shift from its own service
        Assert.Equal(3 * 86_400_000L, LoginBonusService.debugAdditionalTime);
        menu.loginBonusAddDaysDropdown.value = 0;
        Assert.Equal(0, LoginBonusService.debugAdditionalTime);
        menu.tutorialSkipToggle.isOn = true;
        Assert.True(TutorialService.SkipMode);
        menu.tutorialSkipToggle.isOn = false;

        // Emptied so that the two checks below see only what the two presses log.
        rig.Capture.Clear();
        menu.clashTestBtn.onClick.Invoke();                       // the first press only arms it
        // The red label is the sign that the button is armed; the crash message must not appear
        // until the second press.
        Assert.Equal(Color.red, menu.clashTestBtn.GetComponentInChildren<Label>().color);
        Assert.False(rig.Logged(UiDebugMenu.CRASH_MESSAGE));
        menu.clashTestBtn.onClick.Invoke();
        Assert.True(rig.Logged(UiDebugMenu.CRASH_MESSAGE));
    }

    /// <summary>
    /// Each row has a description, which only names the case in the test output, and the names of
    /// the entries to hide. A name is given without the \"Cell\" suffix that some of the objects
    /// carry.
    /// </summary>
    public static TheoryData<string, string[]> HiddenEntries => new()
    {
        // outside the main scene the menu hides its main-scene tools itself
        { "the title scene's menu as it opens", Array.Empty<string>() },
        { "the first entry of a row and of a section", new[] { "DevelopSetting", "LinkChara" } },
        { "a whole section", new[] { "TutorialSkip", "ApiDoubleRequest", "ActionSplit", "ForceNetworkError", "NoClearAll", "UnlockCharaBook" } },
        { "all but one tool", new[] { "DevelopSetting", "ClearUserId", "ClearLocalData", "CrashTest", "SystemMsgTest" } },
    };

    /// <summary>
    /// Checks the layout by geometry alone: it reads the positions of the visible cells after
    /// opening, rebuilds rows and columns from them, and compares these with the order and column
    /// count that the grid declares.
    /// </summary>
    [Theory]
    [MemberData(nameof(HiddenEntries))]
    public void The_shown_entries_of_the_menu_fill_each_sections_rows_from_the_left_leaving_no_hole_and_no_empty_heading(string _, string[] hidden)
    {
        using var rig = new TitleRig();
        using var on = new Development(true);
        var layer = DebugTemplates.Ensure();
        var menu = layer.debugMenu;
        var grid = menu.grid;
        var window = (RectTransform)grid.transform;
        // Taken before anything is hidden, by the test or by the menu as it opens, so the finally
        // block can give every cell its first state back.
        var was = grid.sections.SelectMany(x => x.cells).ToDictionary(c => c, c => c.ondraObject.activeSelf);
        // The entries are hidden before the menu opens, since the rows are expected to be closed
        // up by the time it is shown.
        foreach (var section in grid.sections)
            foreach (var cell in section.cells)
                if (hidden.Any(h => cell.ondraObject.name == h || cell.ondraObject.name == h + "Cell")) cell.ondraObject.SetActive(false);
        menu.Open();
        try
        {
            // Turns a centre and a size into a rectangle given by its lower left corner. A cell at
            // (100, 50) of size 40 by 20 becomes x 80 to 120 and y 40 to 60. This holds for
            // elements that are anchored and pivoted at their centre.
            static Rect Box(RectTransform r) => new(r.anchoredPosition.X - r.sizeDelta.X / 2, r.anchoredPosition.Y - r.sizeDelta.Y / 2, r.sizeDelta.X, r.sizeDelta.Y);
            // The window's own area in the coordinates of its cells, with the origin at its
            // centre; where the window itself stands does not matter.
            var inside = new Rect(-window.sizeDelta.X / 2, -window.sizeDelta.Y / 2, window.sizeDelta.X, window.sizeDelta.Y);
            var placed = new List<(string name, Rect box)>();
            // The lower edge of the last section that shows anything. It is null until then, so
            // the first visible heading has no gap to measure, and a hidden section leaves it
            // unchanged.
            float? lastFoot = null;
            foreach (var section in grid.sections)
            {
                var shown = section.cells.Where(c => c.ondraObject.activeSelf).ToList();
                // The heading is visible exactly when the section has a visible cell.
                Assert.Equal(shown.Count > 0, section.heading.ondraObject.activeSelf);
                if (shown.Count == 0) continue;
                var heading = Box(section.heading);
                // the section starts right under the one before: no band left by a hidden section
                if (lastFoot is { } foot) Assert.InRange(foot - heading.yMax, 0f, 20f);
                // Y grows upwards, so descending order reads from the top row down. Positions are
                // rounded before grouping so that tiny float differences do not split a row.
                var rows = shown.GroupBy(c => MathF.Round(c.anchoredPosition.Y)).OrderByDescending(g => g.Key).Select(g => g.OrderBy(c => c.anchoredPosition.X).ToList()).ToList();
                // The first row sets the columns that later rows are measured against.
                var columns = rows[0].Select(c => MathF.Round(c.anchoredPosition.X)).ToList();
                for (int r = 0; r < rows.Count; r++)
                {
                    // every row full but the last, and each row's cells in the first row's columns from the left
                    if (r < rows.Count - 1) Assert.Equal(section.columns, rows[r].Count);
                    // A short last row must use the leftmost columns. With three columns and five
                    // entries the rows hold 3 and 2, and the second row is compared with the first
                    // two columns.
                    Assert.Equal(columns.Take(rows[r].Count), rows[r].Select(c => MathF.Round(c.anchoredPosition.X)));
                }
                // The loop checks no count for the last row, so a single row would go unchecked
                // there. This catches one that holds more cells than the section has columns.
                Assert.True(rows[0].Count == Math.Min(section.columns, shown.Count), "the first row leaves a hole");
                // the entries in the order the menu lists them, reading row by row
                Assert.Equal(shown, rows.SelectMany(r => r));
                foreach (var cell in shown) placed.Add((cell.ondraObject.name, Box(cell)));
                placed.Add(("heading of " + section.cells[0].ondraObject.name, heading));
                // Cells may differ in height, so the lowest edge of the last row counts.
                lastFoot = rows.Last().Min(c => Box(c).yMin);
            }
            // nothing over anything, nothing past the window's rim or under its title plate
            for (int i = 0; i < placed.Count; i++)
            {
                // The margins are 20 units at the left and right, 16 at the bottom, and 8 plus the
                // title plate's height at the top.
                Assert.True(placed[i].box.xMin >= inside.xMin + 20 && placed[i].box.xMax <= inside.xMax - 20 && placed[i].box.yMin >= inside.yMin + 16
                    && placed[i].box.yMax <= inside.yMax - 8 - Velmor.Ui.PopupTemplates.TITLE_HEIGHT, placed[i].name + " " + placed[i].box + " leaves the window's body");
                // Starting at i + 1 compares each pair once and no box with itself.
                for (int j = i + 1; j < placed.Count; j++)
                    Assert.False(placed[i].box.Overlaps(placed[j].box), placed[i].name + " overlaps " + placed[j].name);
            }
        }
        finally
        {
            // Closed before the cells are restored, so the menu is not on screen while entries
            // come back.
            menu.Close();
            foreach (var (cell, active) in was) cell.ondraObject.SetActive(active);
        }
    }

    [Fact]
    public void Every_caption_of_the_overlay_and_its_settings_popup_reads_in_the_players_language()
    {
        using var rig = new TitleRig();
        using var on = new Development(true);
        // the server choices show their addresses (values of the configuration, whatever an earlier start read)
        var (staging, develop) = (UrlListManager.STAGING, UrlListManager.DEVELOP);
        // Set before the popup is instantiated, because its labels take the addresses from these
        // static lists.
        UrlListManager.STAGING = new UrlListManager.UrlList { Api = "https://stage.example.test" };
        UrlListManager.DEVELOP = new UrlListManager.UrlList { Api = "http://127.0.0.1:8080" };
        var layer = DebugTemplates.Ensure();
        var settings = Templates.Instantiate(DebugTemplates.DEVELOP_SETTINGS, layer.transform);
        var popup = settings.GetComponentInChildren<UiDevelopSettingsPopup>(true);
        var addresses = new[] { popup.serverStageText, popup.serverDevText };
        // No language may have been chosen yet in this process; the stored one then serves as the
        // value to return to.
        var before = LanguageManager.CurrentLang ?? LanguageManager.GetLangData(LocalSaveDataService.lang);
        try
        {
            Assert.Equal(new[] { "https://stage.example.test", "http://127.0.0.1:8080" }, addresses.Select(l => l.text));
            foreach (var lang in new[] { Lang.JA, Lang.EN, Lang.ZH_TW })
            {
                LanguageManager.ChangeLanguage(LanguageManager.GetLangData(lang));
                // Gives the overlay lines time to refresh in the new language before they are
                // read.
                rig.Driver.Step(12);
                var localize = Velmor.Master.MasterDataManager.Localize;
                var captions = layer.GetComponentsInChildren<UiDebugText>(true).Concat(settings.GetComponentsInChildren<UiDebugText>(true)).ToList();
                // A lower bound, so that a search that finds few or no captions cannot pass the
                // loop below unnoticed.
                Assert.True(captions.Count >= 30, "captions with a key: " + captions.Count);
                foreach (var caption in captions)
                {
                    // The search includes inactive captions, so each is refreshed by hand instead
                    // of relying on its having followed the language change.
                    caption.Refresh();
                    var text = localize.GetText(caption.localizeKey);
                    // A text that starts with \"!![\" is the form returned for a key that has no
                    // entry.
                    Assert.False(text.StartsWith("!![", StringComparison.Ordinal), caption.localizeKey + " has no text");
                    Assert.Equal(text, caption.GetComponent<Label>().text);
                }
                // no caption of the menu or the popup is left without a key: every label is keyed, a figure or a symbol
                // a list's caption is its chosen entry, read from the texts in the player's language
                var menu = layer.debugMenu;
                // A closed list shows its chosen entry and has no key of its own, so these labels
                // are checked here against the first entries and left out of the search below.
                var lists = new[] { menu.linkCharaDropdown, menu.loginBonusAddDaysDropdown, menu.iapDebugDropdown };
                Assert.Equal(new[] { localize.GetText("debug_link_chara_none"), localize.GetText("debug_login_bonus_add_days", 0), localize.GetText("debug_iap_store") },
                    lists.Select(d => d.captionText.text));
                // Collects labels that no rule accounts for: not an address, not a list's caption,
                // not keyed by either text component and not a live figure. Of these only text
                // with two Latin letters in a row counts, so \"+\" or \"12\" passes and \"OK\"
                // would be reported.
                var plain = layer.GetComponentsInChildren<Label>(true).Concat(settings.GetComponentsInChildren<Label>(true))
                    .Where(l => !addresses.Contains(l) && !lists.Any(d => d.captionText == l) && l.GetComponent<UiDebugText>() == null && l.GetComponent<UiFpsText>() == null && l.GetComponent<UiMemoryText>() == null
                        && string.IsNullOrEmpty(l.GetComponent<Velmor.Ui.UiText>()?.localizeKey))
                    .Select(l => l.text).Where(t => System.Text.RegularExpressions.Regex.IsMatch(t ?? "", "[A-Za-z]{2,}")).ToList();
                Assert.True(plain.Count == 0, lang + ": captions without a key: " + string.Join(", ", plain));
                var fps = layer.GetComponentInChildren<UiFpsText>(true).tmpro.text;
                // The figures vary from run to run, so digits are removed from both sides. In
                // English \"0fps, 0ms\" and a line such as \"60fps, 16ms\" both become \"fps,
                // ms\".
                Assert.Equal(localize.GetText("debug_fps_format", 0, 0).Replace("0", ""), System.Text.RegularExpressions.Regex.Replace(fps, "[0-9]", ""));
            }
        }
        finally
        {
            LanguageManager.ChangeLanguage(before);
            (UrlListManager.STAGING, UrlListManager.DEVELOP) = (staging, develop);
        }
    }

    [Fact]
    public void Command_buttons_toggle_the_overlays_and_an_unset_command_only_warns()
    {
        using var rig = new TitleRig();
        using var on = new Development(true);
        var layer = DebugTemplates.Ensure();
        var before = LanguageManager.CurrentLang ?? LanguageManager.GetLangData(LocalSaveDataService.lang);
        // English is fixed here because the pattern for the frame rate line below is written in
        // it.
        LanguageManager.ChangeLanguage(LanguageManager.GetLangData(Lang.EN));
        try
        {
            rig.Driver.Step(2);
            var fps = layer.GetComponentInChildren<UiFpsText>(true);
            Assert.True(fps.ondraObject.activeSelf);
            rig.Driver.Step(12);                                       // 1.2 s: the line has been refreshed
            Assert.Matches(@"^\d+fps, \d+ms$", fps.tmpro.text);
            // The frame rate line starts visible, so one command hides it.
            layer.debugMenu.RaiseCommand(DebugTag.DISPLAY_FPS);
            Assert.False(fps.ondraObject.activeSelf);

            var memory = layer.GetComponentInChildren<UiMemoryText>(true);
            layer.debugMenu.RaiseCommand(DebugTag.DISPLAY_MEMORY);
            rig.Driver.Step(1);
            Assert.StartsWith("<b>Memory</b> Used: ", memory.tmpro.text);
            Assert.EndsWith(" MB", memory.tmpro.text);

            // a tag that nothing registered
            var unset = (DebugTag)99;
            // An enum value without a name prints as its number, so the expected line is \"99is
            // Not Set.\". The call must return normally, with the log line as its only checked
            // effect.
            layer.debugMenu.RaiseCommand(unset);
            Assert.True(rig.Logged(unset + "is Not Set."));
        }
        finally
        {
            LanguageManager.ChangeLanguage(before);
        }
    }

    /// <summary>
    /// Calls HandleLog directly, so the label holds just the lines given here and none that the
    /// engine logs meanwhile.
    /// </summary>
    [Fact]
    public void The_on_screen_log_shows_errors_in_red_with_their_stack_and_warnings_only_in_the_full_view()
    {
        using var rig = new TitleRig();
        var go = new OndraObject("Log");
        go.AddComponent<RectTransform>().sizeDelta = new System.Numerics.Vector2(600, 100);
        var label = go.AddComponent<Label>();
        label.fontSize = 20;
        var background = new OndraObject("Back").AddComponent<Image>();
        background.enabled = false;
        // Inactive while the component is added, so that its background and time stamp setting are
        // in place before it first becomes active.
        go.SetActive(false);
        var log = go.AddComponent<CatchLog>();
        log.background = background;
        log.useTimeStamp = false;
        go.SetActive(true);

        // Neither line may appear: errors tagged \"[OVR]\" are dropped, and warnings are left out
        // of the short view. The background stays off as long as there is nothing to show.
        log.HandleLog("[OVR] noise", "", LogType.Error);
        log.HandleLog("a warning", "", LogType.Warning);
        Assert.Equal("", label.text);
        Assert.False(background.enabled);
        log.HandleLog("it broke", "at Somewhere()", LogType.Error);
        Assert.Equal("<color=red>it broke\nat Somewhere()</color>\n", label.text);
        Assert.True(background.enabled);

        // The same command moves between states: with text on screen it clears and hides, and from
        // the hidden state it opens the full view.
        log.DebugDisplayDebugLog();                                // shown: the command clears and hides it
        Assert.Equal(("", false), (label.text, background.enabled));
        log.DebugDisplayDebugLog();                                // the full view: warnings and plain lines too
        Assert.True(log.showAll);
        log.HandleLog("a warning", "", LogType.Warning);
        Assert.Equal("<color=yellow>a warning</color>\n", label.text);

        // overflow: whole lines go from the top until the rest fits
        for (int i = 0; i < 30; i++) log.HandleLog("line " + i, "", LogType.Log);
        Assert.False(label.isTextOverflowing);
        // The newest line survives and the oldest is gone. The text must also begin with a whole
        // line, so neither a cut line nor a piece of the earlier warning's colour tag may be left
        // at the top.
        Assert.EndsWith("line 29\n", label.text);
        Assert.DoesNotContain("line 0\n", label.text);
        Assert.StartsWith("line ", label.text);
    }
}
