using System.Globalization;
using System.Text;

namespace Velmor.Net.Api;

/// <summary>
/// Hides credentials in JSON text before it reaches a trace line: the values of the keys of
/// <see cref="Velmor.Util.JsonLogUtil.MaskedKeys"/> (session, account, store receipts and purchase
/// tokens) become <see cref="Mask"/>, at any depth, also inside JSON carried as a string (a batch action's text). Text that is not valid
/// JSON is masked as far as it can be read; this never throws.
/// </summary>
internal static class TraceMask
{
    public const string Mask = "\"***\"";

    // the one list of credential keys, shared with the JSON logs
    static IReadOnlySet<string> Keys => Velmor.Util.JsonLogUtil.MaskedKeys;

    const int MaxDepth = 8;

    public static string Apply(string json) => Apply(json, 0);

    static string Apply(string json, int depth)
    {
        if (string.IsNullOrEmpty(json)) return json;
        var sb = new StringBuilder(json.Length);
        int i = 0;
        while (i < json.Length)
        {
            char c = json[i];
            if (c != '"')
            {
                sb.Append(c);
                i++;
                continue;
            }
            int end = StringEnd(json, i);
            if (end >= json.Length)
            {
                sb.Append(json, i, json.Length - i);
                break;
            }
            string raw = json.Substring(i + 1, end - i - 1);
            int after = SkipSpace(json, end + 1);
            bool isKey = after < json.Length && json[after] == ':';
            if (isKey && Keys.Contains(Unescape(raw)))
            {
                int value = SkipSpace(json, after + 1);
                sb.Append('"').Append(raw).Append('"').Append(json, end + 1, value - end - 1).Append(Mask);
                i = ValueEnd(json, value);
                continue;
            }
            if (!isKey && depth < MaxDepth && raw.Contains("\\\""))
            {
                // a string holding JSON: mask inside it and write it back escaped
                var inner = Unescape(raw);
                var masked = Apply(inner, depth + 1);
                sb.Append('"').Append(ReferenceEquals(masked, inner) || masked == inner ? raw : Escape(masked)).Append('"');
            }
            else
            {
                sb.Append('"').Append(raw).Append('"');
            }
            i = Math.Min(end + 1, json.Length);
        }
        return sb.ToString();
    }

    // index of the closing quote of the string opening at start (or the text's end)
    static int StringEnd(string s, int start)
    {
        int i = start + 1;
        while (i < s.Length)
        {
            if (s[i] == '\\') i += 2;
            else if (s[i] == '"') return i;
            else i++;
        }
        return s.Length;
    }

    static int SkipSpace(string s, int i)
    {
        while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
        return i;
    }

    // index just past the value starting at i: a string, a bracketed value or a bare word
    static int ValueEnd(string s, int i)
    {
        if (i >= s.Length) return s.Length;
        if (s[i] == '"') return Math.Min(StringEnd(s, i) + 1, s.Length);
        if (s[i] == '{' || s[i] == '[')
        {
            int level = 0;
            while (i < s.Length)
            {
                char c = s[i];
                if (c == '"') i = StringEnd(s, i);
                else if (c == '{' || c == '[') level++;
                else if ((c == '}' || c == ']') && --level == 0) return i + 1;
                i++;
            }
            return s.Length;
        }
        while (i < s.Length && s[i] != ',' && s[i] != '}' && s[i] != ']' && !char.IsWhiteSpace(s[i])) i++;
        return i;
    }

    static string Unescape(string raw)
    {
        if (raw.IndexOf('\\') < 0) return raw;
        var sb = new StringBuilder(raw.Length);
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            if (c != '\\' || i + 1 >= raw.Length)
            {
                sb.Append(c);
                continue;
            }
            char e = raw[++i];
            switch (e)
            {
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u' when i + 4 < raw.Length &&
                              int.TryParse(raw.AsSpan(i + 1, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code):
                    sb.Append((char)code);
                    i += 4;
                    break;
                default: sb.Append(e); break;
            }
        }
        return sb.ToString();
    }

    static string Escape(string text)
    {
        var sb = new StringBuilder(text.Length + 16);
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }
}
