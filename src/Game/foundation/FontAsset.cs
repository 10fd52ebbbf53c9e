using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Util.Language;

/// <summary>
/// A font as the text labels use it: the glyphs of its own and an ordered list of fallback
/// fonts that are searched, in order, for a character it lacks.
/// </summary>
public class FontAsset
{
    readonly Func<char, bool> hasGlyph;

    public FontAsset(string name, Func<char, bool> hasGlyph)
    {
        this.name = name;
        this.hasGlyph = hasGlyph ?? (_ => false);
    }

    /// <summary>A font asset drawn with one of the engine's font faces.</summary>
    public FontAsset(string name, FontFace face) : this(name, face == null ? null : c => face.HasGlyph(c))
    {
        this.face = face;
    }

    /// <summary>The engine face that draws it; null for a font known by its coverage only.</summary>
    public FontFace face { get; }

    /// <summary>The resource path it was loaded or built from.</summary>
    public string name { get; }

    /// <summary>
    /// What a text label measures and draws with when given this font: for the base font its whole
    /// chain, for a language font the base face and its own. Null while it has no engine face.
    /// </summary>
    public ITextMetrics metrics { get; internal set; }

    /// <summary>The fallback fonts, in search order.</summary>
    public List<FontAsset> fallbackFontAssetTable { get; } = new();

    /// <summary>Whether this font itself has a glyph for the character.</summary>
    public bool HasCharacter(char c) => hasGlyph(c);

    public override string ToString() => name;
}

/// <summary>Where fonts come from: ready font assets and raw fonts among the packaged resources.</summary>
public interface IFontProvider
{
    /// <summary>The ready font asset at that resource path, the same object on every call; null when there is none.</summary>
    FontAsset LoadFontAsset(string path);

    /// <summary>
    /// A new dynamic font asset built from the raw font at that path (glyphs are added to its
    /// atlas as they are first needed); null when there is no such font.
    /// </summary>
    FontAsset CreateDynamicFontAsset(string fontPath, int samplingPointSize, int atlasPadding, int renderMode, int atlasWidth, int atlasHeight);
}

/// <summary>The font source the language set-up uses: the engine's font files unless set.</summary>
public static class FontResources
{
    static IFontProvider provider;

    /// <summary>Setting another source forgets the language fonts built from the previous one.</summary>
    public static IFontProvider Provider
    {
        get => provider ??= new EngineFontProvider();
        set
        {
            provider = value;
            foreach (var lang in LanguageManager.Languages) lang.ForgetBuiltFont();
        }
    }
}

/// <summary>
/// Font source over the engine's font files (<see cref="FontChain.Default"/>): the base font is
/// the Latin face, the Japanese font paths the Japanese CJK face and the Traditional Chinese
/// paths the Traditional Chinese CJK face. A path whose face the machine lacks is missing.
/// </summary>
public sealed class EngineFontProvider : IFontProvider
{
    readonly IReadOnlyList<FontFace> faces;
    readonly Dictionary<string, FontAsset> assets = new();

    public EngineFontProvider() : this(FontChain.Default.Faces)
    {
    }

    public EngineFontProvider(IReadOnlyList<FontFace> faces) => this.faces = faces ?? Array.Empty<FontFace>();

    public FontAsset LoadFontAsset(string path)
    {
        if (path == null) return null;
        if (assets.TryGetValue(path, out var asset)) return asset;
        var face = FaceOf(path);
        if (face == null) return null;
        asset = new FontAsset(path, face);
        assets[path] = asset;
        return asset;
    }

    public FontAsset CreateDynamicFontAsset(string fontPath, int samplingPointSize, int atlasPadding, int renderMode, int atlasWidth, int atlasHeight)
    {
        var face = fontPath == null ? null : FaceOf(fontPath);
        return face == null ? null : new FontAsset(fontPath, face);
    }

    FontFace FaceOf(string path)
    {
        if (path.StartsWith("Font/ja/", StringComparison.Ordinal)) return Find(f => f.FamilyName.Contains("CJK JP", StringComparison.OrdinalIgnoreCase));
        if (path.StartsWith("Font/zh-tw/", StringComparison.Ordinal)) return Find(f => f.FamilyName.Contains("CJK TC", StringComparison.OrdinalIgnoreCase));
        if (path == LanguageManager.BaseFontPath) return Find(f => !f.FamilyName.Contains("CJK", StringComparison.OrdinalIgnoreCase));
        return null;
    }

    FontFace Find(Func<FontFace, bool> match) => faces.FirstOrDefault(match);
}

/// <summary>
/// Font source without font files, for tests and tools: it knows the font paths of the three
/// languages and answers glyph coverage by Unicode block: the ASCII base font has the printable ASCII characters, the
/// Japanese font Latin, kana and the CJK ideographs, the Traditional Chinese font Latin,
/// bopomofo and the CJK ideographs. Any other path is missing.
/// </summary>
public sealed class ScriptRangeFontProvider : IFontProvider
{
    readonly Dictionary<string, FontAsset> assets = new();

    public FontAsset LoadFontAsset(string path)
    {
        if (path == null) return null;
        if (assets.TryGetValue(path, out var asset)) return asset;
        var coverage = CoverageOf(path);
        if (coverage == null) return null;
        asset = new FontAsset(path, coverage);
        assets[path] = asset;
        return asset;
    }

    public FontAsset CreateDynamicFontAsset(string fontPath, int samplingPointSize, int atlasPadding, int renderMode, int atlasWidth, int atlasHeight)
    {
        var coverage = fontPath == null ? null : CoverageOf(fontPath);
        return coverage == null ? null : new FontAsset(fontPath, coverage);
    }

    static Func<char, bool> CoverageOf(string path)
    {
        if (path.StartsWith("Font/ja/", StringComparison.Ordinal)) return IsJapanese;
        if (path.StartsWith("Font/zh-tw/", StringComparison.Ordinal)) return IsTraditionalChinese;
        if (path == LanguageManager.BaseFontPath) return IsAscii;
        return null;
    }

    static bool IsAscii(char c) => c >= ' ' && c <= '~';

    static bool IsLatin(char c) => IsAscii(c) || (c >= '\u00A0' && c <= '\u017F');

    static bool IsCjkCommon(char c) =>
        (c >= '\u3000' && c <= '\u303F')      // CJK symbols and punctuation
        || (c >= '\u3400' && c <= '\u4DBF')   // CJK extension A
        || (c >= '\u4E00' && c <= '\u9FFF')   // CJK unified ideographs
        || (c >= '\uF900' && c <= '\uFAFF')   // CJK compatibility ideographs
        || (c >= '\uFF00' && c <= '\uFFEF')   // half- and full-width forms
        || (c >= '\u2010' && c <= '\u2027')   // dashes, quotes, ellipsis
        || (c >= '\u2190' && c <= '\u21FF')   // arrows
        || (c >= '\u25A0' && c <= '\u25FF')   // geometric shapes
        || (c >= '\u2600' && c <= '\u26FF');  // miscellaneous symbols (stars, notes)

    static bool IsJapanese(char c) => IsLatin(c) || IsCjkCommon(c) || (c >= '\u3040' && c <= '\u30FF') || (c >= '\u31F0' && c <= '\u31FF');

    static bool IsTraditionalChinese(char c) => IsLatin(c) || IsCjkCommon(c) || (c >= '\u3100' && c <= '\u312F') || (c >= '\u3040' && c <= '\u30FF');
}
