using Velmor.Engine.Ui;
using Velmor.Engine.Render;
using System.Text;

namespace Velmor.Engine.Ui;

/// <summary>
/// Glyph measures of a chain of fonts: each glyph is drawn by the first font that has it (its index here);
/// a glyph none has is measured as the first font's missing-glyph box.
/// </summary>
public interface ITextMetrics
{
    string Name { get; }
    /// <summary>Index of the font that draws the glyph.</summary>
    int FaceFor(int codepoint);
    bool HasCharacter(int codepoint);
    /// <summary>Horizontal advance of a glyph at <paramref name="size"/> pixels.</summary>
    float Advance(int codepoint, float size);
    /// <summary>Distance between baselines at <paramref name="size"/>, without extra spacing.</summary>
    float LineHeight(float size);
    /// <summary>Height from the top of a line to its baseline.</summary>
    float Ascent(float size);
}

public static class TextMetricsExt
{
    /// <summary>True when every character of the text (markup aside) has a glyph in the chain.</summary>
    public static bool HasCharacters(this ITextMetrics m, string text, bool rich = false)
    {
        string plain = RichText.Strip(text, rich);
        for (int i = 0; i < plain.Length; i++)
        {
            int cp = plain.ConvertToUtf32OrSelf(ref i);
            if (cp == '\n' || cp == ' ' || cp == '\t') continue;
            if (!m.HasCharacter(cp)) return false;
        }
        return true;
    }
}

static class CharExt
{
    public static int ConvertToUtf32OrSelf(this string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return c;
    }
}

/// <summary>
/// Fixed, deterministic measures for headless runs and tests: narrow glyphs (Latin and the like) advance 0.5 em,
/// wide ones (CJK, kana, full-width forms) 1 em, a space 0.25 em; line height 1.2 em, ascent 0.9 em.
/// </summary>
public sealed class FixedMetrics : ITextMetrics
{
    public static readonly FixedMetrics Instance = new("fixed", _ => true);
    readonly Func<int, bool> has;
    public string Name { get; }
    public FixedMetrics(string name, Func<int, bool> has) { Name = name; this.has = has ?? (_ => true); }
    public int FaceFor(int codepoint) => 0;
    public bool HasCharacter(int codepoint) => has(codepoint);
    public float Advance(int cp, float size) => cp == ' ' ? size * 0.25f : IsWide(cp) ? size : size * 0.5f;
    public float LineHeight(float size) => size * 1.2f;
    public float Ascent(float size) => size * 0.9f;

    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F) || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3) ||
        (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) ||
        (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x20000 && cp <= 0x3FFFD);
}

public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

public enum TextOverflow
{
    /// <summary>Lines run past the rectangle and are all drawn.</summary>
    Overflow,
    /// <summary>Lines that do not fit in height are dropped; the last kept line ends with "...".</summary>
    Ellipsis,
    /// <summary>Lines that do not fit in height are dropped.</summary>
    Truncate,
    /// <summary>Everything is laid out; drawing is clipped to the rectangle.</summary>
    Masking,
}

/// <summary>One laid-out glyph; x, y of its top-left corner in rect space (origin top-left, y down).</summary>
public struct PlacedGlyph
{
    public int Codepoint;
    public int Face;
    public float X, Y, Advance, Size;
    public TextStyle Style;
    public int Line;
}

public sealed class TextLine
{
    public float Width, Height, Ascent, Y, X;
    public int FirstGlyph, GlyphCount;
    /// <summary>The line began where the text wrapped (not at its start or at a break written in it).</summary>
    public bool Wrapped;
}

public sealed class TextLayoutSettings
{
    public float FontSize = 36f;
    public bool RichText = true;
    public bool AutoSize;
    public float MinSize = 18f, MaxSize = 72f;
    public bool Wrap = true;
    public TextOverflow Overflow = TextOverflow.Overflow;
    public TextAlignment Alignment = TextAlignment.TopLeft;
    /// <summary>Extra space between lines in hundredths of an em.</summary>
    public float LineSpacing;
    /// <summary>Extra space between characters in hundredths of an em.</summary>
    public float CharacterSpacing;
    public int MaxVisibleCharacters = int.MaxValue;
    public uint Rgba = 0xFFFFFFFF;
}

/// <summary>The result of laying text out in a rectangle.</summary>
public sealed class TextLayoutResult
{
    public readonly List<PlacedGlyph> Glyphs = new();
    public readonly List<TextLine> Lines = new();
    /// <summary>Runs of strike-through and underline: x0, x1, y, thickness, colour.</summary>
    public readonly List<(float X0, float X1, float Y, float Thickness, uint Rgba)> Decorations = new();
    public float FontSize;
    public float Width, Height;
    public int CharacterCount;
    public bool Truncated;
}

/// <summary>
/// Lays styled text out: wrapping at spaces (Chinese anywhere between wide glyphs, Japanese between
/// phrases), alignment, auto-size, overflow.
/// </summary>
public static class TextLayout
{
    const float Unlimited = float.PositiveInfinity;

    /// <summary>Size the text needs with no width limit (widest line) and with wrapping at the given width.</summary>
    public static (float Width, float Height) Preferred(string text, ITextMetrics font, TextLayoutSettings s, float wrapWidth = Unlimited)
    {
        var r = Layout(text, font, s, s.Wrap ? wrapWidth : Unlimited, Unlimited, s.FontSize, false);
        return (r.Width, r.Height);
    }

    public static TextLayoutResult Layout(string text, ITextMetrics font, TextLayoutSettings s, float width, float height)
    {
        if (!s.AutoSize) return Layout(text, font, s, width, height, s.FontSize, true);
        float lo = Math.Max(1f, Math.Min(s.MinSize, s.MaxSize)), hi = Math.Max(lo, s.MaxSize);
        var best = Layout(text, font, s, width, height, hi, true);
        if (Fits(best, width, height)) return best;
        // Binary search on whole tenths of a point so the chosen size is stable frame to frame.
        int a = (int)MathF.Round(lo * 10f), b = (int)MathF.Round(hi * 10f);
        TextLayoutResult fit = null;
        while (a <= b)
        {
            int m = (a + b) / 2;
            var r = Layout(text, font, s, width, height, m / 10f, true);
            if (Fits(r, width, height)) { fit = r; a = m + 1; } else b = m - 1;
        }
        return fit ?? Layout(text, font, s, width, height, lo, true);
    }

    static bool Fits(TextLayoutResult r, float width, float height) =>
        !r.Truncated && r.Height <= height + 0.01f && r.Width <= width + 0.01f;

    static bool BreakAfter(int cp) => cp == ' ' || cp == '\t' || FixedMetrics.IsWide(cp) || cp == '-' || cp == '/';

    /// <summary>Closing marks, small kana, "ん" and the long-vowel mark: never the first glyph of a line.</summary>
    static bool NoBreakBefore(int cp) =>
        cp < 0x10000 && "、。，．,.:;!?！？：；）)]｝}」』】〉》〕〙〗”’ー～…‥・ゝゞヽヾぁぃぅぇぉっゃゅょゎんァィゥェォッャュョヮヵヶンㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ々".Contains((char)cp);

    /// <summary>Opening brackets and quotes: never the last glyph of a line.</summary>
    static bool NoBreakAfter(int cp) => cp < 0x10000 && "（(［[｛{「『【〈《〔〘〖“‘".Contains((char)cp);

    /// <summary>
    /// Whether a line may end between <paramref name="before"/> and <paramref name="after"/>: after a
    /// space, a hyphen or a slash, or on either side of a wide glyph (Japanese and Chinese break between
    /// any two characters), unless the pair keeps a closing mark or an opening bracket with its neighbour.
    /// </summary>
    static bool CanBreakBetween(int before, int after) =>
        (BreakAfter(before) || FixedMetrics.IsWide(after)) && !NoBreakBefore(after) && !NoBreakAfter(before) && after != ' ';

    /// <summary>The script a Japanese character belongs to, which tells where its word ends.</summary>
    enum Script : byte { Other, Hiragana, Katakana, Kanji, Latin }

    /// <summary>The long-vowel mark counts as katakana, the repeat marks as the script they repeat.</summary>
    static Script ScriptOf(int cp) =>
        cp >= 0x3041 && cp <= 0x309F ? Script.Hiragana
        : (cp >= 0x30A1 && cp <= 0x30FF && cp != 0x30FB) || (cp >= 0x31F0 && cp <= 0x31FF) || (cp >= 0xFF66 && cp <= 0xFF9F) ? Script.Katakana
        : (cp >= 0x4E00 && cp <= 0x9FFF) || (cp >= 0x3400 && cp <= 0x4DBF) || (cp >= 0xF900 && cp <= 0xFAFF) || cp >= 0x20000 || cp == 0x3005 || cp == 0x3006 ? Script.Kanji
        : (cp < 0x80 && char.IsAsciiLetterOrDigit((char)cp)) || (cp >= 0xFF10 && cp <= 0xFF19) || (cp >= 0xFF21 && cp <= 0xFF3A) || (cp >= 0xFF41 && cp <= 0xFF5A) ? Script.Latin
        : Script.Other;

    /// <summary>A text is laid out by the Japanese rule when it holds a kana (Chinese holds none).</summary>
    static bool HasKana(string s)
    {
        foreach (char c in s)
            if (c >= 0x3041 && c <= 0x30FA) return true;
        return false;
    }

    /// <summary>One-character particles: a lone one of them after a word ends its phrase ("の", "を").</summary>
    const string Particles = "はがをにでとのもへやか";

    /// <summary>
    /// Whether a Japanese line ending between <paramref name="before"/> and <paramref name="after"/>
    /// falls between two phrases (the character after them is <paramref name="next"/>, the hiragana run
    /// that ends at <paramref name="before"/> is <paramref name="hiraganaRun"/> long): after a stop or a
    /// closing bracket, before an opening one, after a space, where a hiragana run (particles, endings)
    /// meets a kanji, katakana or latin word, where kanji meets katakana, and before the "お"/"ご" of
    /// "お願い". Never inside a katakana run, a number and its unit, nor a hiragana run going on from a
    /// verb or an adjective ("く|ださい", "し|ます", "使|えます"); a single kana between two kanji
    /// ("引き継ぎ", "受け取る") is part of its word unless it is a particle.
    /// </summary>
    static bool PhraseBreak(int before, int after, int next, int hiraganaRun)
    {
        if ((before < 0x10000 && ClosingMarks.Contains((char)before)) || NoBreakAfter(after)) return true;
        if (before == ' ' || before == '\t' || before == '/') return true;
        var a = ScriptOf(before);
        var b = ScriptOf(after);
        if (a == Script.Hiragana)
        {
            if (b == Script.Hiragana) return (after == 'お' || after == 'ご') && ScriptOf(next) == Script.Kanji;
            if (b == Script.Other) return false;
            if (b == Script.Kanji && (before == 'お' || before == 'ご')) return false;
            return hiraganaRun >= 2 || b != Script.Kanji || Particles.Contains((char)before);
        }
        return (a == Script.Kanji && b == Script.Katakana) || (a == Script.Katakana && b == Script.Kanji);
    }

    /// <summary>How good a place to end a line the pair is: 0 not allowed, 1 inside a Japanese word, 2 a break a reader expects.</summary>
    static int BreakRank(int before, int after, int next, int hiraganaRun, bool japanese) =>
        !CanBreakBetween(before, after) ? 0 : !japanese || PhraseBreak(before, after, next, hiraganaRun) ? 2 : 1;

    /// <summary>Length of the hiragana run that ends at glyph <paramref name="last"/>, not looking before <paramref name="first"/>.</summary>
    static int HiraganaRun(List<PlacedGlyph> glyphs, int last, int first)
    {
        int n = 0;
        while (last - n >= first && ScriptOf(glyphs[last - n].Codepoint) == Script.Hiragana) n++;
        return n;
    }

    /// <summary>The rank of a line ending before glyph <paramref name="at"/> (which draws <paramref name="after"/>, followed by <paramref name="next"/>).</summary>
    static int RankBefore(List<PlacedGlyph> glyphs, int at, int after, int next, int paragraph, bool japanese) =>
        BreakRank(glyphs[at - 1].Codepoint, after, next, japanese ? HiraganaRun(glyphs, at - 1, paragraph) : 0, japanese);

    static int Peek(string s, int i)
    {
        if (++i >= s.Length) return 0;
        return s.ConvertToUtf32OrSelf(ref i);
    }

    /// <summary>The fewest characters the last line of a paragraph holds before its closing stop.</summary>
    public const int MIN_LAST_LINE = 3;

    /// <summary>
    /// How many wide characters the line that starts at <paramref name="breakAt"/> would hold when it
    /// ends its paragraph with fewer than <see cref="MIN_LAST_LINE"/> of them and nothing after them
    /// but closing marks ("い。", "です。"), else 0: the glyphs from the break, the one being placed
    /// (<paramref name="cp"/>) and the rest of its run up to the next line break.
    /// </summary>
    static int ShortLastLine(List<PlacedGlyph> glyphs, int breakAt, int cp, string run, int at)
    {
        int characters = 0;
        bool closed = false;
        bool Count(int c)
        {
            if (c < 0x10000 && ClosingMarks.Contains((char)c)) return closed = true;
            if (!FixedMetrics.IsWide(c) || closed) return false;
            return ++characters < MIN_LAST_LINE;
        }
        for (int g = breakAt; g < glyphs.Count; g++)
            if (!Count(glyphs[g].Codepoint)) return 0;
        if (!Count(cp)) return 0;
        for (int k = at + 1; k < run.Length; k++)
        {
            if (run[k] == '\n') break;
            int c = run.ConvertToUtf32OrSelf(ref k);
            if (!Count(c)) return 0;
        }
        return closed && characters > 0 ? characters : 0;
    }

    /// <summary>
    /// What is wrong with a line a wrap began (null when nothing): it starts with a closing mark or a
    /// small kana, or it ends its paragraph holding fewer than <see cref="MIN_LAST_LINE"/> characters
    /// before its stop. A line a break in the text began is the writer's choice and is not judged.
    /// </summary>
    public static string BrokenLine(TextLayoutResult layout, int line)
    {
        var l = layout.Lines[line];
        if (!l.Wrapped || l.GlyphCount == 0) return null;
        int first = layout.Glyphs[l.FirstGlyph].Codepoint;
        var text = string.Concat(layout.Glyphs.Skip(l.FirstGlyph).Take(l.GlyphCount).Select(g => char.ConvertFromUtf32(g.Codepoint)));
        if (NoBreakBefore(first)) return "\"" + text + "\" starts with \"" + char.ConvertFromUtf32(first) + "\"";
        // in Japanese, a wrap inside a word while the line before held a place between two phrases
        bool japanese = false;
        foreach (var g in layout.Glyphs)
            if (g.Codepoint >= 0x3041 && g.Codepoint <= 0x30FA) { japanese = true; break; }
        int rank = 0;
        if (japanese && line > 0)
        {
            int paragraph = line;
            while (paragraph > 0 && layout.Lines[paragraph].Wrapped) paragraph--;
            int from = layout.Lines[paragraph].FirstGlyph;
            var glyphs = layout.Glyphs;
            int Next(int at) => at + 1 < glyphs.Count ? glyphs[at + 1].Codepoint : 0;
            rank = RankBefore(glyphs, l.FirstGlyph, first, Next(l.FirstGlyph), from, true);
            var prev = layout.Lines[line - 1];
            if (rank == 1)
                for (int at = prev.FirstGlyph + 1; at < prev.FirstGlyph + prev.GlyphCount; at++)
                    if (RankBefore(glyphs, at, glyphs[at].Codepoint, Next(at), from, true) == 2)
                        return "\"" + text + "\" begins inside a word";
        }
        bool last = line == layout.Lines.Count - 1 || !layout.Lines[line + 1].Wrapped;
        // a short last phrase on its own line is a whole word, not a broken one
        if (!last || rank == 2) return null;
        int characters = 0;
        bool closed = false;
        foreach (var g in layout.Glyphs.Skip(l.FirstGlyph).Take(l.GlyphCount))
        {
            if (g.Codepoint < 0x10000 && ClosingMarks.Contains((char)g.Codepoint)) closed = true;
            else if (!FixedMetrics.IsWide(g.Codepoint) || closed) return null;
            else characters++;
        }
        return closed && characters < MIN_LAST_LINE ? "\"" + text + "\" ends its paragraph with " + characters + " character" + (characters == 1 ? "" : "s") + " and a stop" : null;
    }

    /// <summary>The stops and closing brackets that end a sentence or a phrase.</summary>
    const string ClosingMarks = "、。，．,.:;!?！？：；）)]｝}」』】〉》〕〙〗”’…‥";

    static TextLayoutResult Layout(string text, ITextMetrics font, TextLayoutSettings s, float width, float height, float size, bool applyOverflow)
    {
        var res = new TextLayoutResult { FontSize = size };
        var runs = RichText.Parse(text ?? "", s.Rgba, size, s.RichText);
        bool japanese = false;
        foreach (var run in runs)
            if (!run.LineBreak && HasKana(run.Text)) { japanese = true; break; }
        var glyphs = new List<PlacedGlyph>();
        var lines = new List<(int Start, int End, float Width, bool Wrapped)>();
        bool lineWrapped = false;   // the line being filled began at a wrap, not at the text's start or a break in it
        float spacing = s.CharacterSpacing / 100f;
        bool wrap = s.Wrap && !float.IsInfinity(width) && width > 0f;

        int lineStart = 0;
        float x = 0f;
        int lastBreak = -1;  // glyph index after which the line may break
        int lastPhrase = -1; // glyph index after which the line may break between two phrases
        int paragraph = 0;   // first glyph after the last break written in the text
        foreach (var run in runs)
        {
            if (run.LineBreak)
            {
                lines.Add((lineStart, glyphs.Count, x, lineWrapped));
                lineWrapped = false;
                lineStart = paragraph = glyphs.Count;
                x = 0f;
                lastBreak = lastPhrase = -1;
                continue;
            }
            string t = run.Text;
            for (int i = 0; i < t.Length; i++)
            {
                int cp = t.ConvertToUtf32OrSelf(ref i);
                float sz = run.Style.Size;
                float adv = font.Advance(cp, sz) * (run.Style.Bold ? 1.05f : 1f) + spacing * sz;
                int next = Peek(t, i);
                while (wrap && x + adv > width && glyphs.Count > lineStart && cp != ' ')
                {
                    // at the glyph that overflows when the pair allows it, else at the last place the
                    // line may end; with none, the line is cut here (a word wider than the box). A
                    // Japanese line ends between two phrases wherever one fits, inside a word only
                    // when none does (a run longer than the line)
                    int here = RankBefore(glyphs, glyphs.Count, cp, next, paragraph, japanese);
                    int breakAt = here == 2 ? glyphs.Count
                        : lastPhrase >= lineStart ? lastPhrase + 1
                        : here == 1 ? glyphs.Count
                        : lastBreak >= lineStart ? lastBreak + 1 : glyphs.Count;
                    bool betweenPhrases = japanese && (here == 2 || lastPhrase >= lineStart);
                    // the paragraph's last line holds enough characters before its closing marks:
                    // "くださ／い。" breaks two characters sooner, "くだ／さい。", when the line it
                    // moves to still fits the box (a last phrase alone on its line is left whole)
                    if (!betweenPhrases && ShortLastLine(glyphs, breakAt, cp, t, i) is int held and > 0)
                    {
                        float tail = x + adv - (breakAt < glyphs.Count ? glyphs[breakAt].X : x);
                        for (int k2 = i + 1; k2 < t.Length && t[k2] != '\n'; k2++) tail += font.Advance(t.ConvertToUtf32OrSelf(ref k2), sz) + spacing * sz;
                        for (int back = MIN_LAST_LINE - held; back > 0; back--)
                        {
                            int at = breakAt - back;
                            if (at <= lineStart || !CanBreakBetween(glyphs[at - 1].Codepoint, glyphs[at].Codepoint)) continue;
                            if (tail + glyphs[breakAt - 1].X + glyphs[breakAt - 1].Advance - glyphs[at].X > width + 0.01f) continue;
                            breakAt = at;
                            break;
                        }
                    }
                    // Width of the line up to the break, trailing spaces excluded.
                    int end = breakAt;
                    while (end > lineStart && glyphs[end - 1].Codepoint == ' ') end--;
                    float w = end > lineStart ? glyphs[end - 1].X + glyphs[end - 1].Advance : 0f;
                    lines.Add((lineStart, end, w, lineWrapped));
                    lineWrapped = true;
                    // Move the glyphs after the break to the new line.
                    int k = breakAt;
                    while (k < glyphs.Count && glyphs[k].Codepoint == ' ') k++;
                    glyphs.RemoveRange(end, k - end);
                    lineStart = end;
                    float shift = lineStart < glyphs.Count ? glyphs[lineStart].X : 0f;
                    for (int g = lineStart; g < glyphs.Count; g++) { var pg = glyphs[g]; pg.X -= shift; glyphs[g] = pg; }
                    x = lineStart < glyphs.Count ? glyphs[^1].X + glyphs[^1].Advance : 0f;
                    // the places to break among the glyphs moved down
                    lastBreak = lastPhrase = -1;
                    for (int g = lineStart + 1; g < glyphs.Count; g++)
                    {
                        int rank = RankBefore(glyphs, g, glyphs[g].Codepoint, g + 1 < glyphs.Count ? glyphs[g + 1].Codepoint : cp, paragraph, japanese);
                        if (rank > 0) lastBreak = g - 1;
                        if (rank == 2) lastPhrase = g - 1;
                    }
                }
                if (glyphs.Count > lineStart)
                {
                    int rank = RankBefore(glyphs, glyphs.Count, cp, next, paragraph, japanese);
                    if (rank > 0) lastBreak = glyphs.Count - 1;
                    if (rank == 2) lastPhrase = glyphs.Count - 1;
                }
                glyphs.Add(new PlacedGlyph { Codepoint = cp, Face = font.FaceFor(cp), X = x, Advance = adv, Size = sz, Style = run.Style });
                x += adv;
            }
        }
        lines.Add((lineStart, glyphs.Count, x, lineWrapped));

        // Vertical metrics per line.
        float y = 0f, maxW = 0f;
        float extra = s.LineSpacing / 100f * size;
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, end, w, wrapped) = lines[li];
            float lineSize = end > start ? 0f : size;
            for (int g = start; g < end; g++) lineSize = Math.Max(lineSize, glyphs[g].Size);
            var line = new TextLine
            {
                Y = y, Width = w, Height = font.LineHeight(lineSize), Ascent = font.Ascent(lineSize), Wrapped = wrapped,
                FirstGlyph = res.Glyphs.Count, GlyphCount = 0,
            };
            if (applyOverflow && (s.Overflow == TextOverflow.Truncate || s.Overflow == TextOverflow.Ellipsis) &&
                li > 0 && y + line.Height > height + 0.01f)
            {
                res.Truncated = true;
                if (s.Overflow == TextOverflow.Ellipsis && res.Lines.Count > 0) AddEllipsis(res, font, width);
                break;
            }
            for (int g = start; g < end; g++)
            {
                var pg = glyphs[g];
                pg.Line = res.Lines.Count;
                pg.Y = y + line.Ascent - font.Ascent(pg.Size);
                res.Glyphs.Add(pg);
                line.GlyphCount++;
            }
            res.Lines.Add(line);
            maxW = Math.Max(maxW, w);
            y += line.Height + (li < lines.Count - 1 ? extra : 0f);
        }
        if (!wrap && applyOverflow && maxW > width + 0.01f && !float.IsInfinity(width) &&
            (s.Overflow == TextOverflow.Truncate || s.Overflow == TextOverflow.Ellipsis))
            res.Truncated = true;
        res.Width = maxW;
        res.Height = res.Lines.Count > 0 ? res.Lines[^1].Y + res.Lines[^1].Height : 0f;
        res.CharacterCount = res.Glyphs.Count;

        // Alignment.
        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        float boxW = float.IsInfinity(width) ? maxW : width;
        float boxH = float.IsInfinity(height) ? res.Height : height;
        float dy = row == 0 ? 0f : row == 1 ? (boxH - res.Height) / 2f : boxH - res.Height;
        foreach (var line in res.Lines)
        {
            line.X = col == 0 ? 0f : col == 1 ? (boxW - line.Width) / 2f : boxW - line.Width;
            line.Y += dy;
        }
        for (int g = 0; g < res.Glyphs.Count; g++)
        {
            var pg = res.Glyphs[g];
            var line = res.Lines[pg.Line];
            pg.X += line.X;
            pg.Y += dy;
            res.Glyphs[g] = pg;
        }
        // Visible character count: drop the rest.
        if (s.MaxVisibleCharacters < res.Glyphs.Count && s.MaxVisibleCharacters >= 0)
            res.Glyphs.RemoveRange(s.MaxVisibleCharacters, res.Glyphs.Count - s.MaxVisibleCharacters);
        // Strike-through and underline decorations, one per contiguous styled stretch.
        for (int g = 0; g < res.Glyphs.Count;)
        {
            var pg = res.Glyphs[g];
            if (!pg.Style.Strike && !pg.Style.Underline) { g++; continue; }
            int h = g;
            while (h + 1 < res.Glyphs.Count && res.Glyphs[h + 1].Line == pg.Line &&
                   res.Glyphs[h + 1].Style.Strike == pg.Style.Strike && res.Glyphs[h + 1].Style.Underline == pg.Style.Underline &&
                   res.Glyphs[h + 1].Style.Rgba == pg.Style.Rgba)
                h++;
            var last = res.Glyphs[h];
            var ln = res.Lines[pg.Line];
            float th = Math.Max(1f, pg.Size * 0.07f);
            if (pg.Style.Strike) res.Decorations.Add((pg.X, last.X + last.Advance, ln.Y + ln.Ascent - pg.Size * 0.3f, th, pg.Style.Rgba));
            if (pg.Style.Underline) res.Decorations.Add((pg.X, last.X + last.Advance, ln.Y + ln.Ascent + pg.Size * 0.1f, th, pg.Style.Rgba));
            g = h + 1;
        }
        return res;
    }

    static void AddEllipsis(TextLayoutResult res, ITextMetrics font, float width)
    {
        var line = res.Lines[^1];
        var last = line.GlyphCount > 0 ? res.Glyphs[line.FirstGlyph + line.GlyphCount - 1] : default;
        float size = line.GlyphCount > 0 ? last.Size : res.FontSize;
        float dot = font.Advance('.', size);
        float need = dot * 3f;
        while (line.GlyphCount > 0)
        {
            var g = res.Glyphs[line.FirstGlyph + line.GlyphCount - 1];
            if (g.X + g.Advance + need <= width + 0.01f && g.Codepoint != ' ') break;
            res.Glyphs.RemoveAt(line.FirstGlyph + line.GlyphCount - 1);
            line.GlyphCount--;
        }
        float x = line.GlyphCount > 0 ? res.Glyphs[line.FirstGlyph + line.GlyphCount - 1].X + res.Glyphs[line.FirstGlyph + line.GlyphCount - 1].Advance : 0f;
        var style = line.GlyphCount > 0 ? res.Glyphs[line.FirstGlyph + line.GlyphCount - 1].Style : new TextStyle { Rgba = 0xFFFFFFFF, Size = size };
        for (int i = 0; i < 3; i++)
        {
            res.Glyphs.Add(new PlacedGlyph
            {
                Codepoint = '.', Face = font.FaceFor('.'), X = x, Y = line.Y + line.Ascent - font.Ascent(size),
                Advance = dot, Size = size, Style = style, Line = res.Lines.Count - 1,
            });
            x += dot;
            line.GlyphCount++;
        }
        line.Width = x;
    }
}
