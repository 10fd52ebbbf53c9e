/*
 * Tests how the current language decides the fallback fonts, the texts and which characters can be
 * shown. LanguageManager, MasterDataManager and FontResources are reached through static members,
 * so each test first opens a MasterScope and then picks a language with UseLanguage. LanguageTests
 * compares fonts by their path names, while EngineFontTests plugs in the machine's real font faces
 * and follows them to the labels. The last test covers the scope itself: disposing it must bring
 * back the language and texts that were there before.
 */
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util.Language;
using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Game.Tests.MasterData;

/// <summary>
/// xUnit runs the tests of one collection one after another. The classes that change the shared
/// language all carry this name; without it, one could switch language in the middle of another's
/// test.
/// </summary>
[Collection(MasterDataCollection.Name)]
public class LanguageTests
{
    /// <summary>
    /// Loads the base font again on each call, so the names reflect the language at that moment.
    /// The order matters, and the base font itself is not in the list.
    /// </summary>
    static string[] Chain() => LanguageManager.LoadBaseFontAsset().fallbackFontAssetTable.Select(f => f.name).ToArray();

    /// <summary>
    /// Fonts are named by their path. The form ending in "SDF dynamic" is expected for the current
    /// language's own font, the bare path for another language's font used as a fallback.
    /// </summary>
    const string JaAsset = "Font/ja/rounded-x-mplus-1c-heavy SDF dynamic";
    const string JaBuilt = "Font/ja/rounded-x-mplus-1c-heavy";
    const string ZhAsset = "Font/zh-tw/NotoSansTC-Black SDF dynamic";
    const string ZhBuilt = "Font/zh-tw/NotoSansTC-Black";

    /// <summary>
    /// The current language's own font comes first and the other one after it. English has no font
    /// of its own here, so it gets both others in their bare form, Japanese before Chinese.
    /// </summary>
    public static TheoryData<Lang, string[]> Chains => new()
    {
        { Lang.JA, new[] { JaAsset, ZhBuilt } },
        { Lang.EN, new[] { JaBuilt, ZhBuilt } },
        { Lang.ZH_TW, new[] { ZhAsset, JaBuilt } },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void The_font_chain_follows_the_current_language(Lang lang, string[] expected)
    {
        using var scope = new MasterScope();
        MasterScope.UseLanguage(lang);
        Assert.Equal(lang, LanguageManager.CurrentLang.lang);
        Assert.Equal(expected, Chain());
        Assert.Contains("ASCII Base Font Asset: Font/rounded-x-mplus-1c-heavy SDF ASCII", scope.Infos);
    }

    [Fact]
    public void Changing_language_stores_it_and_changes_texts_and_fonts()
    {
        using var scope = new MasterScope();
        scope.Packaged(MiniTables.Files());
        MasterScope.UseLanguage(Lang.JA);
        // Texts are fixed in the language current when they are converted, so the reload has to
        // follow UseLanguage.
        MasterDataManager.ReloadLocalize();
        Assert.Equal("コイン", MasterDataManager.Localize.GetCoinName());

        // No reload follows this call, so the Chinese coin name below shows that ChangeLanguage
        // renews the texts itself, as well as storing the choice and changing the fonts.
        LanguageManager.ChangeLanguage(LanguageManager.Languages[2]);

        Assert.Equal(Lang.ZH_TW, LocalSaveDataService.lang);
        Assert.Equal(new[] { ZhAsset, JaBuilt }, Chain());
        Assert.Equal("金幣", MasterDataManager.Localize.GetCoinName());
        Assert.Equal("zh-ch", LanguageManager.CurrentLang.webviewUrlPath);
        // The number for the API is 3 although the language sits at index 2 of Languages, so one
        // cannot stand in for the other.
        Assert.Equal(3, LanguageManager.CurrentLang.idForApi);
    }

    [Fact]
    public void Other_languages_fonts_are_found_by_name()
    {
        using var scope = new MasterScope();
        MasterScope.UseLanguage(Lang.EN);
        // Null has two causes here: "EN" has no extra font, and "KO" is not a known language.
        // GetFont differs from GetFallbackFont in giving the base font for an unknown name.
        Assert.Null(LanguageManager.GetFallbackFont("EN"));
        Assert.Equal(JaBuilt, LanguageManager.GetFallbackFont("JA").name);
        Assert.Null(LanguageManager.GetFallbackFont("KO"));
        Assert.Equal(LanguageManager.BaseFontPath, LanguageManager.GetFont("KO").name);

        MasterScope.UseLanguage(Lang.JA);
        // With Japanese current the same request that gave a font under English gives null, since
        // that font already leads the chain.
        Assert.Null(LanguageManager.GetFallbackFont("JA"));
        Assert.Null(LanguageManager.GetFallbackFont("EN"));
    }

    /// <summary>
    /// Japanese text passes under English because the fallback fonts supply its characters. One
    /// character that no font in the chain has is enough for false, as with the emoji or the tab;
    /// an empty text has none to fail on.
    /// </summary>
    [Theory]
    [InlineData(Lang.EN, "abc", true)]
    [InlineData(Lang.EN, "", true)]
    [InlineData(Lang.EN, "ひまわり農園", true)]
    [InlineData(Lang.ZH_TW, "ひまわり農園", true)]
    [InlineData(Lang.JA, "向日葵農場", true)]
    [InlineData(Lang.JA, "farm 🌻", false)]
    [InlineData(Lang.EN, "tab\there", false)]
    public void Can_display_checks_every_character_against_the_chain(Lang lang, string text, bool expected)
    {
        using var scope = new MasterScope();
        MasterScope.UseLanguage(lang);
        Assert.Equal(expected, LanguageManager.CanDisplay(text));
    }

    /// <summary>
    /// Stands for an installation without the Chinese font: both loading and creating give null for
    /// its path, so neither route can supply it, and other paths go to the inner provider.
    /// </summary>
    sealed class NoZhFonts : IFontProvider
    {
        readonly ScriptRangeFontProvider inner = new();
        public FontAsset LoadFontAsset(string path) => path.Contains("zh-tw") ? null : inner.LoadFontAsset(path);
        public FontAsset CreateDynamicFontAsset(string p, int a, int b, int c, int d, int e) => p.Contains("zh-tw") ? null : inner.CreateDynamicFontAsset(p, a, b, c, d, e);
    }

    [Fact]
    public void A_missing_font_is_left_out_of_the_chain()
    {
        using var scope = new MasterScope();
        FontResources.Provider = new NoZhFonts();
        MasterScope.UseLanguage(Lang.ZH_TW);
        // The usual chain for this language is ZhAsset, then JaBuilt. The missing font must be
        // skipped and not kept as a null entry, on which Chain would throw.
        Assert.Equal(new[] { JaBuilt }, Chain());
    }

    [Fact]
    public void A_stored_language_that_is_none_of_the_three_falls_back_to_the_fresh_records()
    {
        using var scope = new MasterScope();
        // The cast yields a value outside the enum's three languages, as a damaged save could; the
        // warning must name that number.
        MasterScope.UseLanguage((Lang)7);
        Assert.Equal(Lang.ZH_TW, LanguageManager.CurrentLang.lang);
        Assert.Contains(scope.Warnings, w => w.Contains("Unknown language 7"));
    }
}

[Collection(MasterDataCollection.Name)]
public class EngineFontTests
{
    /// <summary>
    /// With the machine's font files: each path takes its face, a face the machine lacks is left
    /// out, and the chain becomes the labels' chain for the current language.
    /// </summary>
    [Fact]
    public void Language_fonts_map_to_the_engines_font_faces_and_labels()
    {
        using var scope = new MasterScope();
        var faces = FontChain.Default.Faces;
        // ToArray copies the values now. The faces are shared through FontChain.Default, and the
        // comparison near the end proves that building the chains left their size factors alone.
        var sizes = faces.Select(f => f.SizeFactor).ToArray();
        FontResources.Provider = new EngineFontProvider(faces);
        MasterScope.UseLanguage(Lang.ZH_TW);

        var baseFont = LanguageManager.LoadBaseFontAsset();
        // Loading twice under one language must give the same object, not a second font with its
        // own chain.
        Assert.Same(baseFont, LanguageManager.LoadBaseFontAsset());
        // Any of the three may be null on a machine without such a font, so the expected lists
        // below filter nulls out and the test adapts to what is installed.
        var latin = faces.FirstOrDefault(f => !f.FamilyName.Contains("CJK"));
        var tc = faces.FirstOrDefault(f => f.FamilyName.Contains("CJK TC"));
        var jp = faces.FirstOrDefault(f => f.FamilyName.Contains("CJK JP"));
        Assert.Equal(new[] { tc, jp }.Where(f => f != null), baseFont.fallbackFontAssetTable.Select(f => f.face));
        Assert.Equal("zh_tw", Fonts.Language);

        // The label checks need a Latin face as the base of the chain; on a machine without one
        // they are passed over.
        if (latin != null)
        {
            var chain = Assert.IsType<FontChainMetrics>(Fonts.Current);
            Assert.Equal(new[] { latin, tc, jp }.Where(f => f != null), chain.Chain.Faces);
            Assert.True(LanguageManager.CanDisplay("Farm 農場"));
            Assert.False(LanguageManager.CanDisplay("\u0378"));   // unassigned: no face has it

            var label = new OndraObject("name").AddComponent<Label>();
            LanguageManager.SetLangFontToText("JA", label);
            // The label now has the Latin base and the Japanese face but not the Chinese one,
            // although Chinese is the current language.
            Assert.Equal(new[] { latin, jp }.Where(f => f != null), ((FontChainMetrics)label.font).Chain.Faces);
            LanguageManager.SetLangFontToText("ZH_TW", label);   // the current language: left alone
            Assert.Equal(new[] { latin, jp }.Where(f => f != null), ((FontChainMetrics)label.font).Chain.Faces);
        }
        Assert.Equal(sizes, faces.Select(f => f.SizeFactor));
        // With no faces at all the provider answers null instead of throwing.
        Assert.Null(new EngineFontProvider(Array.Empty<FontFace>()).LoadFontAsset(LanguageManager.BaseFontPath));
    }

    [Fact]
    public void A_test_that_chose_another_language_leaves_the_next_one_the_language_it_found()
    {
        using var outer = new MasterScope();
        MasterScope.UseLanguage(Lang.JA);
        MasterDataManager.ReloadLocalize();
        var coins = MasterDataManager.Localize.GetCoinName();
        using (new MasterScope())
        {
            MasterScope.UseLanguage(Lang.EN);
            MasterDataManager.ReloadLocalize();
            Assert.Equal("Coins", MasterDataManager.Localize.GetCoinName());
        }
        // Nothing is reloaded after the inner scope closes, so its disposal alone must restore
        // both the language and the converted texts.
        Assert.Equal(Lang.JA, LanguageManager.CurrentLang.lang);
        Assert.Equal(coins, MasterDataManager.Localize.GetCoinName());
    }
}
