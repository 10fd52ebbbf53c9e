using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Util.Language;

/// <summary>
/// One display language and its constants: the name on its button, the web-view path, the id
/// sent when an account is created, its column of the localised texts and its fonts.
/// </summary>
public abstract class LangData
{
    /// <summary>Sampling size, padding, render mode and atlas size of a language font built at run time.</summary>
    const int DynamicSamplingPointSize = 32;
    const int DynamicAtlasPadding = 5;
    const int DynamicRenderMode = 4165;
    const int DynamicAtlasSize = 1024;

    public abstract Lang lang { get; }
    public abstract string name { get; }
    public abstract string webviewUrlPath { get; }
    public abstract int idForApi { get; }

    /// <summary>This language's column of a localised text row.</summary>
    public abstract string GetLocalizeText(Localize localize);

    /// <summary>Ready font asset of the language among the packaged resources; null when it has none.</summary>
    public virtual string fontAssetPath => null;

    /// <summary>Raw font from which the language's font is built when another language is current; null when none.</summary>
    public virtual string fontPath => null;

    /// <summary>The language's font built from <see cref="fontPath"/>; null until built, and after <see cref="LoadFontAsset"/>.</summary>
    public FontAsset fallbackFontAsset { get; private set; }

    /// <summary>Forgets the built font and loads the ready font asset; null when the language has none.</summary>
    public FontAsset LoadFontAsset()
    {
        fallbackFontAsset = null;
        return fontAssetPath == null ? null : FontResources.Provider.LoadFontAsset(fontAssetPath);
    }

    internal void ForgetBuiltFont() => fallbackFontAsset = null;

    /// <summary>The language's built font, built on first use; null when the language has no raw font.</summary>
    public FontAsset GetFallbackFontAsset()
    {
        if (fontPath == null) return null;
        return fallbackFontAsset ??= FontResources.Provider.CreateDynamicFontAsset(
            fontPath, DynamicSamplingPointSize, DynamicAtlasPadding, DynamicRenderMode, DynamicAtlasSize, DynamicAtlasSize);
    }
}

public sealed class LangJaData : LangData
{
    public override Lang lang => Lang.JA;
    public override string name => "日本語";
    public override string webviewUrlPath => "ja";
    public override int idForApi => 1;
    public override string GetLocalizeText(Localize localize) => localize.ja;
    public override string fontAssetPath => "Font/ja/rounded-x-mplus-1c-heavy SDF dynamic";
    public override string fontPath => "Font/ja/rounded-x-mplus-1c-heavy";
}

public sealed class LangEnData : LangData
{
    public override Lang lang => Lang.EN;
    public override string name => "English";
    public override string webviewUrlPath => "en";
    public override int idForApi => 2;
    public override string GetLocalizeText(Localize localize) => localize.en;
}

public sealed class LangZhTwData : LangData
{
    public override Lang lang => Lang.ZH_TW;
    public override string name => "繁體中文";
    public override string webviewUrlPath => "zh-ch";
    public override int idForApi => 3;
    public override string GetLocalizeText(Localize localize) => localize.zhTw;
    public override string fontAssetPath => "Font/zh-tw/NotoSansTC-Black SDF dynamic";
    public override string fontPath => "Font/zh-tw/NotoSansTC-Black";
}

/// <summary>
/// The display languages, the current one, and the font chain that lets one label show all
/// three: the ASCII base font, then the current language's font, then the other languages'
/// fonts built at run time.
/// </summary>
public static class LanguageManager
{
    /// <summary>The shared base font asset, for the ASCII characters; the fallback chain hangs on it.</summary>
    public static readonly string BaseFontPath = "Font/rounded-x-mplus-1c-heavy SDF ASCII";

    /// <summary>Japanese, English, Traditional Chinese.</summary>
    public static readonly LangData[] Languages = { new LangJaData(), new LangEnData(), new LangZhTwData() };

    /// <summary>Stands in for a base font that is missing from the resources, so the chain still has a head.</summary>
    static readonly FontAsset EmptyBaseFont = new(BaseFontPath, (Func<char, bool>)null);

    /// <summary>The current language; null until <see cref="Init"/>.</summary>
    public static LangData CurrentLang { get; private set; }

    /// <summary>The language object of a <see cref="Lang"/> value; null for a value that is none of the three.</summary>
    public static LangData GetLangData(Lang lang) => Languages.FirstOrDefault(l => l.lang == lang);

    /// <summary>
    /// The code of the player's language as the publishing side's language packages are named (the
    /// web-view path: "ja", "en", "zh-ch"); also before <see cref="Init"/>, from the stored record.
    /// </summary>
    public static string PlayerLanguageCode() =>
        (CurrentLang ?? GetLangData(LocalSaveDataService.PeekLang()) ?? GetLangData(LocalSaveDataService.GetInitialLang())).webviewUrlPath;

    /// <summary>Raised when the player picks another language (after it is current).</summary>
    public static event Action<LangData> LanguageChanged;

    /// <summary>
    /// Takes the language of the local save record and builds the font chain for it. A record
    /// language that is none of the three falls back to the language of a fresh record.
    /// </summary>
    public static void Init()
    {
        var stored = LocalSaveDataService.lang;
        var lang = GetLangData(stored);
        if (lang == null)
        {
            lang = GetLangData(LocalSaveDataService.GetInitialLang());
            Log.Warning($"Unknown language {(int)stored} in the local save record; using {lang.lang}");
        }
        CurrentLang = lang;
        SetupFallbackFont();
    }

    /// <summary>
    /// Stores the language in the local save record, makes it current, rebuilds the font chain
    /// and reloads the localised texts in it.
    /// </summary>
    public static void ChangeLanguage(LangData lang)
    {
        if (lang == null)
        {
            Log.Warning("ChangeLanguage without a language ignored");
            return;
        }
        LocalSaveDataService.lang = lang.lang;
        CurrentLang = lang;
        SetupFallbackFont();
        MasterDataManager.ReloadLocalize();
        try
        {
            LanguageChanged?.Invoke(lang);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Puts a current language back as it was (tests that changed it): no record written, no notice
    /// raised; the font chain and the localised texts follow it.
    /// </summary>
    internal static void ResetForTests(LangData lang)
    {
        if (lang == CurrentLang) return;
        CurrentLang = lang;
        SetupFallbackFont();
        MasterDataManager.ReloadLocalize();
    }

    /// <summary>The shared base font asset.</summary>
    public static FontAsset LoadBaseFontAsset() => FontResources.Provider.LoadFontAsset(BaseFontPath) ?? EmptyBaseFont;

    /// <summary>Rebuilds the base font's fallback chain for the current language.</summary>
    public static void SetupFallbackFont()
    {
        var baseFont = LoadBaseFontAsset();
        Log.Info(string.Format("ASCII Base Font Asset: {0}", baseFont));
        baseFont.fallbackFontAssetTable.Clear();
        var current = CurrentLang;
        if (current == null) return;

        var own = current.LoadFontAsset();
        if (own != null)
        {
            Log.Info(string.Format("Language Dynamic Font Asset: {0}", own));
            baseFont.fallbackFontAssetTable.Add(own);
        }
        foreach (var other in Languages)
        {
            if (other == current) continue;
            var built = other.GetFallbackFontAsset();
            if (built == null) continue;
            Log.Info(string.Format("Other Language Dynamic Font Asset: {0}", built));
            baseFont.fallbackFontAssetTable.Add(built);
        }
        PublishChain(baseFont, current);
    }

    /// <summary>
    /// Hands the chain to the engine's text labels: the base face, then the faces of the fallback
    /// list, registered for the current language ("ja", "en", "zh_tw"), which becomes the labels'
    /// default. Each language font gets the base face and its own. Without a base face the
    /// engine's default chain stays in use.
    /// </summary>
    static void PublishChain(FontAsset baseFont, LangData current)
    {
        var key = current.lang.ToString().ToLowerInvariant();
        Fonts.Language = key;
        var head = baseFont.face;
        if (head == null)
        {
            Fonts.Register(key, null);
            return;
        }
        var faces = new List<FontFace> { head };
        foreach (var font in baseFont.fallbackFontAssetTable)
        {
            if (font.face == null || faces.Contains(font.face)) continue;
            faces.Add(font.face);
            font.metrics = new FontChainMetrics(new FontChain(new[] { head, font.face }), font.name);
        }
        baseFont.metrics = new FontChainMetrics(new FontChain(faces), baseFont.name);
        Fonts.Register(key, baseFont.metrics);
    }

    /// <summary>
    /// Whether every character of the text can be drawn by the base font or its chain. Characters
    /// outside the basic plane (surrogate pairs) cannot. An empty text can.
    /// </summary>
    public static bool CanDisplay(string characters)
    {
        if (string.IsNullOrEmpty(characters)) return true;
        var baseFont = LoadBaseFontAsset();
        foreach (var c in characters.Distinct())
        {
            if (char.IsSurrogate(c))
            {
                Log.Info("IsSurrogate!");
                return false;
            }
            if (baseFont.HasCharacter(c) || baseFont.fallbackFontAssetTable.Any(f => f.HasCharacter(c))) continue;
            Log.Info(string.Format("Invalid Character [{0}]", c));
            return false;
        }
        return true;
    }

    /// <summary>
    /// The built font of the language named <paramref name="langString"/> ("JA", "EN", "ZH_TW");
    /// null for the current language (its font is in the chain already), for a language without
    /// a font of its own, and for a name that is no language.
    /// </summary>
    public static FontAsset GetFallbackFont(string langString)
    {
        if (CurrentLang != null && langString == CurrentLang.lang.ToString()) return null;
        var lang = Languages.FirstOrDefault(l => l.lang.ToString() == langString);
        return lang?.fallbackFontAsset;
    }

    /// <summary>Shows the label in the font of the language named, when that language has a built font.</summary>
    public static void SetLangFontToText(string langString, Label label)
    {
        if (label == null) return;
        var font = GetFallbackFont(langString);
        if (font?.metrics != null) label.font = font.metrics;
    }

    /// <summary>The built font of the language named, else the base font.</summary>
    public static FontAsset GetFont(string langString) => GetFallbackFont(langString) ?? LoadBaseFontAsset();
}
