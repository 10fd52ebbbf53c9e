/*
 * Turns label markup into a flat list of styled runs in one left-to-right scan. Parse keeps a
 * current style and a buffer of plain characters, and closes the buffer into a run when the style
 * changes or a line ends. Tag arguments go through TryParseColor and TryParseSize, whose false
 * result makes Parse keep the tag as visible text. Strip runs the same scan and joins the text, so
 * both agree on what counts as a tag.
 */
using Velmor.Engine.Ui;
using Velmor.Engine.Render;
using System.Globalization;
using System.Text;

namespace Velmor.Engine.Ui;

/// <summary>Style of one run of characters in a label.</summary>
public struct TextStyle : IEquatable<TextStyle>
{
    /// <summary>Colour as 0xRRGGBBAA.</summary>
    public uint Rgba;
    public bool Bold, Italic, Underline, Strike;
    /// <summary>Font size in points.</summary>
    public float Size;

    /// <summary>
    /// Parse uses this comparison to decide whether a tag ends the current run, so a new style
    /// field must be added here and in GetHashCode, or a change of that field alone would not split
    /// the text.
    /// </summary>
    public bool Equals(TextStyle o) => Rgba == o.Rgba && Bold == o.Bold && Italic == o.Italic &&
        Underline == o.Underline && Strike == o.Strike && Size == o.Size;
    public override bool Equals(object obj) => obj is TextStyle s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(Rgba, Bold, Italic, Underline, Strike, Size);
}

/// <summary>A run of text with one style; <see cref="LineBreak"/> runs carry no text.</summary>
public readonly record struct TextRun(string Text, TextStyle Style, bool LineBreak = false);

/// <summary>
/// Parser for the label's markup tags: <c>&lt;color=#RRGGBBAA&gt;</c>, <c>#RGB</c>, <c>#RRGGBB</c> or a named colour,
/// <c>&lt;alpha=#AA&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;u&gt;</c>, <c>&lt;s&gt;</c>,
/// <c>&lt;size=N%&gt;</c> / <c>N</c> / <c>+N</c> / <c>-N</c>, <c>&lt;br&gt;</c> and <c>&lt;noparse&gt;</c>.
/// Unknown or malformed tags are kept as plain text, as the label shows them.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Ignoring case matters here because Parse lowercases the tag name but passes the argument on
    /// as written.
    /// </summary>
    static readonly Dictionary<string, uint> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = 0x000000FF, ["blue"] = 0x0000FFFF, ["green"] = 0x00FF00FF, ["orange"] = 0xFF8000FF,
        ["purple"] = 0xA020F0FF, ["red"] = 0xFF0000FF, ["white"] = 0xFFFFFFFF, ["yellow"] = 0xFFFF00FF,
        ["grey"] = 0x808080FF, ["gray"] = 0x808080FF, ["cyan"] = 0x00FFFFFF, ["magenta"] = 0xFF00FFFF,
        ["lightblue"] = 0xADD8E6FF, ["brown"] = 0xA52A2AFF,
    };

    public static bool TryParseColor(string s, out uint rgba)
    {
        rgba = 0;
        if (string.IsNullOrEmpty(s)) return false;
        // Spaces go first and quotes second, so a quoted name works, but spaces inside the quotes
        // stay and the name lookup then fails.
        s = s.Trim().Trim('"', '\'');
        if (s.Length > 0 && s[0] == '#')
        {
            string h = s.Substring(1);
            if (!uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
            switch (h.Length)
            {
                // Each digit is doubled to fill a byte: #F80 gives FF, 88 and 00, and with full
                // alpha the result is 0xFF8800FF.
                case 3: rgba = Expand(v >> 8) << 24 | Expand((v >> 4) & 0xF) << 16 | Expand(v & 0xF) << 8 | 0xFF; return true;
                case 4: rgba = Expand(v >> 12) << 24 | Expand((v >> 8) & 0xF) << 16 | Expand((v >> 4) & 0xF) << 8 | Expand(v & 0xF); return true;
                case 6: rgba = v << 8 | 0xFF; return true;
                case 8: rgba = v; return true;
                default: return false;
            }
        }
        return Named.TryGetValue(s, out rgba);
        static uint Expand(uint n) => n << 4 | n;
    }

    /// <summary>Text without markup (what the player reads); with <paramref name="rich"/> false the text itself.</summary>
    public static string Strip(string text, bool rich = true)
    {
        if (!rich || string.IsNullOrEmpty(text)) return text ?? "";
        var sb = new StringBuilder();
        foreach (var r in Parse(text, 0xFFFFFFFF, 10f, true)) sb.Append(r.LineBreak ? "\n" : r.Text);
        return sb.ToString();
    }

    /// <summary>Splits text into styled runs. With <paramref name="rich"/> false every tag is plain text.</summary>
    public static List<TextRun> Parse(string text, uint baseRgba, float baseSize, bool rich)
    {
        var runs = new List<TextRun>();
        var style = new TextStyle { Rgba = baseRgba, Size = baseSize };
        if (string.IsNullOrEmpty(text)) return runs;
        var colors = new Stack<uint>();
        var sizes = new Stack<float>();
        // Counters rather than flags let equal tags nest: after two opening b tags and one closing
        // one the text is still bold. The floor of zero stops a stray closing tag from cancelling
        // a later opening one.
        int bold = 0, italic = 0, under = 0, strike = 0;
        var sb = new StringBuilder();
        bool noparse = false;

        void Flush()
        {
            // The buffer takes the style in force at this moment, so it must be flushed before the
            // style changes. An empty buffer adds nothing, so adjacent tags leave no empty runs.
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), style));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n')
            {
                Flush();
                runs.Add(new TextRun("", style, true));
                i++;
                continue;
            }
            // Dropping the carriage return makes a CR LF pair give one break.
            if (c == '\r') { i++; continue; }
            if (!rich || c != '<')
            {
                sb.Append(c);
                i++;
                continue;
            }
            int close = text.IndexOf('>', i + 1);
            if (close < 0) { sb.Append(text, i, text.Length - i); break; }
            string tag = text.Substring(i + 1, close - i - 1);
            if (noparse)
            {
                if (tag.Equals("/noparse", StringComparison.OrdinalIgnoreCase)) { noparse = false; i = close + 1; continue; }
                // Only the bracket is copied, not the whole candidate tag, because the real
                // closing tag may begin before the next '>'.
                sb.Append(c);
                i++;
                continue;
            }
            bool closing = tag.StartsWith('/');
            string body = closing ? tag.Substring(1) : tag;
            string name = body, arg = null;
            int eq = body.IndexOf('=');
            if (eq >= 0) { name = body.Substring(0, eq); arg = body.Substring(eq + 1); }
            name = name.Trim().ToLowerInvariant();
            var before = style;
            bool known = true;
            switch (name)
            {
                case "b": bold = Math.Max(0, bold + (closing ? -1 : 1)); break;
                case "i": italic = Math.Max(0, italic + (closing ? -1 : 1)); break;
                case "u": under = Math.Max(0, under + (closing ? -1 : 1)); break;
                case "s": strike = Math.Max(0, strike + (closing ? -1 : 1)); break;
                case "br":
                    if (closing) { known = false; break; }
                    Flush();
                    runs.Add(new TextRun("", style, true));
                    break;
                case "noparse": if (closing) known = false; else noparse = true; break;
                case "color":
                    if (closing) { if (colors.Count > 0) style.Rgba = colors.Pop(); }
                    else if (arg != null && TryParseColor(arg, out uint rgba)) { colors.Push(style.Rgba); style.Rgba = rgba; }
                    else known = false;
                    break;
                case "alpha":
                    // The length test limits the value to two hex digits, so it cannot spill into
                    // the colour bytes: 0x11223344 with #80 becomes 0x11223380. Nothing is pushed;
                    // closing a color tag opened earlier brings back the alpha from before that
                    // tag.
                    if (!closing && arg != null && arg.StartsWith('#') &&
                        uint.TryParse(arg.Substring(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint a) && arg.Length == 3)
                        style.Rgba = (style.Rgba & 0xFFFFFF00) | a;
                    else known = false;
                    break;
                case "size":
                    if (closing) { if (sizes.Count > 0) style.Size = sizes.Pop(); }
                    else if (TryParseSize(arg, baseSize, style.Size, out float sz)) { sizes.Push(style.Size); style.Size = sz; }
                    else known = false;
                    break;
                default: known = false; break;
            }
            if (!known)
            {
                style = before;
                sb.Append(text, i, close - i + 1);
                i = close + 1;
                continue;
            }
            style.Bold = bold > 0; style.Italic = italic > 0; style.Underline = under > 0; style.Strike = strike > 0;
            if (!style.Equals(before))
            {
                // The buffered text belongs to the old style, so that is put back for the flush
                // and the new one is set afterwards.
                var now = style;
                style = before;
                Flush();
                style = now;
            }
            i = close + 1;
        }
        Flush();
        return runs;
    }

    // "130%" of the label's size, "1.5em", "+4"/"-4" points relative to the current size, or "24" points.
    static bool TryParseSize(string arg, float baseSize, float current, out float size)
    {
        size = current;
        if (string.IsNullOrWhiteSpace(arg)) return false;
        arg = arg.Trim().Trim('"');
        var inv = CultureInfo.InvariantCulture;
        if (arg.EndsWith('%'))
        {
            if (!float.TryParse(arg.AsSpan(0, arg.Length - 1), NumberStyles.Float, inv, out float p)) return false;
            // Percentages and em use the label's size, not the enclosing tag's: with a base of 20,
            // 130% is 26 even inside a larger size tag.
            size = baseSize * p / 100f;
            return true;
        }
        if (arg.EndsWith("em", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(arg.AsSpan(0, arg.Length - 2), NumberStyles.Float, inv, out float e)) return false;
            size = baseSize * e;
            return true;
        }
        if (arg.EndsWith("px", StringComparison.OrdinalIgnoreCase)) arg = arg.Substring(0, arg.Length - 2);
        if (!float.TryParse(arg, NumberStyles.Float, inv, out float n)) return false;
        // A sign makes the number relative: at size 20, +4 gives 24, and -30 gives -10, which the
        // next line raises to 0. Index 0 is valid because an empty string has already failed to
        // parse.
        size = arg[0] == '+' || arg[0] == '-' ? current + n : n;
        if (size < 0f) size = 0f;
        return true;
    }
}
