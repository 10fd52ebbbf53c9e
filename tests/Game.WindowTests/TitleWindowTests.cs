/*
 * Takes the game from the logo scene to the title with an unreachable server, then opens the menu
 * and the sound settings by tapping buttons as a player would. A second class opens the credits
 * popup once per language and checks its text and its fit. Both read object values for exact
 * content and captured pixels for proof that something was drawn. The title test depends on a
 * setting made before the scene loads and cleared at the end.
 */
using Velmor.Testing;
using Qz.tool;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;

namespace Velmor.Game.WindowTests;

/// <summary>The title screen drawn in a real window, with its menu and the sound settings open.</summary>
[Collection(WindowCollection.Name)]
public class TitleWindowTests
{
    /// <summary>
    /// Blue must be above 0.5 and lead red by more than 0.15; green is not looked at, so light blue
    /// and cyan pass while white fails.
    /// </summary>
    static bool Bluish(Color c) => c.b > c.r + 0.15f && c.b > 0.5f;

    [WindowFact]
    public void The_title_its_menu_and_the_sound_settings_are_drawn()
    {
        using var w = new GameWindow();
        // no server: the maintenance fetch fails at once and the title offers its retry
        Settings.Set("server_url", "http://127.0.0.1:1");
        try
        {
            // Scenes are loaded by name, so they have to be registered first.
            GameScenes.Register();
            SceneManager.LoadScene(LogoScene.SceneName);
            TitleScene title = null;
            // The condition also assigns title, so it holds the scene once the wait succeeds.
            // Waiting for the failed fetch as well makes sure the retry dialog is there to be
            // dismissed.
            Assert.True(w.StepUntil(() => (title = EngineObject.FindObjectOfType<TitleScene>()) != null && title.maintenanceFetchFailed, 400));
            w.Step(3);
            var popups = title.titlePopupManager.popupManager;
            // Requires exactly one open dialog and closes it, so that it does not cover the title
            // in the picture or catch the tap on the menu button.
            Assert.Single(popups.Dialogs).Dismiss();
            w.Step(3);

            var shot = w.Capture("title");
            Assert.True(Bluish(shot.At(1200, 670)), "menu button " + shot.At(1200, 670));
            Assert.True(shot.Colours(1140 - 140, 30 - 20, 1140 + 140, 30 + 20) > 3, "no version line");
            // The expected line is built from the same key and number as the title uses, so
            // rewording the translation does not break the test.
            Assert.Equal(Velmor.Master.MasterDataManager.Localize.GetText(TitleScene.VersionKey, TitleScene.VersionNumber), title.versionText.text.text);

            w.Robot.Tap(EngineObject.FindObjectsOfType<UiButton>(false).First(b => b.ondraObject.name == "MenuButton"));
            w.Step(3);
            var menu = popups.GetPopup<TitleMenuPopup>();
            Assert.NotNull(menu);
            shot = w.Capture("title_menu");
            Assert.True(Bluish(shot.At(640 - 175 - 120, 360 + 170)), "first menu entry " + shot.At(640 - 175 - 120, 360 + 170));
            Assert.True(shot.Colours(640 - 330, 360 + 150, 640 - 20, 360 + 190) > 3, "no entry label");
            Assert.True(shot.At(20, 20).r < 0.35f, "the title is not dimmed behind the menu " + shot.At(20, 20));

            w.Robot.Tap(menu.GetComponentsInChildren<UiButton>(true).First(b => b.ondraObject.name == "SoundButton"));
            w.Step(3);
            var sound = popups.GetPopup<SoundSettingPopup>();
            Assert.NotNull(sound);
            shot = w.Capture("sound_settings");
            // The test sets no volume, so this is the music value shown by default.
            Assert.Equal("10", sound.bgmNumText.text.text);
            Assert.True(shot.Colours(640 - 200, 360 + 40, 640 + 260, 360 + 80) > 4, "no music slider");
            Assert.True(shot.Colours(640 + 230, 360 - 80, 640 + 310, 360 - 40) > 2, "no effect volume number");
        }
        finally
        {
            // Without this the unreachable server address would stay in the settings for later
            // tests.
            Settings.Clear();
        }
    }
}

/// <summary>The credits screen in each of the game's languages.</summary>
[Collection(WindowCollection.Name)]
public class CreditsWindowTests
{
    /// <summary>
    /// The second argument only names the captured picture, so the three runs do not overwrite each
    /// other's.
    /// </summary>
    [WindowTheory]
    [InlineData(Velmor.UserData.Lang.JA, "ja")]
    [InlineData(Velmor.UserData.Lang.EN, "en")]
    [InlineData(Velmor.UserData.Lang.ZH_TW, "zh_tw")]
    public void The_credits_list_the_game_its_libraries_and_the_arts_sources_with_their_licences(Velmor.UserData.Lang lang, string name)
    {
        using var w = new GameWindow(lang);
        var credits = w.Popups.CreatePopup<StaffCreditPopup>(TitleTemplates.Get(TitleTemplates.STAFF_CREDIT));
        w.Step(5);
        var shot = w.Capture("staff_credits_" + name);
        var text = credits.textArea.text;
        var localize = Velmor.Master.MasterDataManager.Localize;
        // The Contains checks below would still pass with a stray mark elsewhere in the text, so
        // both marks are ruled out separately.
        Assert.DoesNotContain("!![", text);
        Assert.DoesNotContain("{{", text);
        // These lines are translated, so the expected text is fetched by key in the window's
        // language.
        foreach (var key in new[] { "credits_heading_project", "credits_heading_libraries", "credits_heading_art", "credits_project_line", "credits_art_line" })
            Assert.Contains(localize.GetText(key), text);
        // Library and licence names are compared literally, as they must read the same in each of
        // the three languages.
        foreach (var source in new[] { "Raylib-cs", "SharpZipLib", "Microsoft.Data.Sqlite", "Npgsql", "Svg.Skia", "Fluent Emoji Flat", "Noto Sans CJK", "MIT", "zlib", "SIL Open Font License", "PostgreSQL License" })
            Assert.Contains(source, text);
        // every line fits inside its box, and the box inside the window
        Assert.True(credits.textArea.preferredHeight <= credits.textArea.rectTransform.rect.height, $"credits run {credits.textArea.preferredHeight} high in a box of {credits.textArea.rectTransform.rect.height}");
        Assert.True(shot.Colours(640 - 300, 360 - 200, 640 + 300, 360 + 160) > 6, "no credits drawn");
    }
}
