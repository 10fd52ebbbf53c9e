using System.Globalization;
using System.Text;

namespace Common;

/// <summary>
/// The SDK bridge's small JSON reader for the native side's result texts. Lenient where those
/// texts are (single quotes, "=" or "=>" between key and value, ";" between pairs, "//", "#" and
/// block comments) and narrow elsewhere: values are strings and objects only. Anything else,
/// an empty object and a malformed one read as none (null). A key that is not a string, or one
/// given twice, is an error raised to the caller (<see cref="KSJSONException"/>).
/// </summary>
public class KSJSONTokener
{
    /// <summary>Objects nested deeper than this read as none instead of exhausting the stack.</summary>
    internal const int MaxDepth = 64;

    readonly string ins;
    int pos;
    int depth;

    public KSJSONTokener(string ins)
    {
        this.ins = ins ?? "";
    }

    /// <summary>The next value: a string, a <see cref="KSJSONObject"/>, or null (the offending character is consumed).</summary>
    public object nextValue()
    {
        int c = nextCleanInternal();
        switch (c)
        {
            case -1:
                return null;
            case '"':
            case '\'':
                return nextString((char)c);
            case '{':
                return readObject();
            default:
                return null;
        }
    }

    /// <summary>The next character outside white space and comments; -1 at the end, 0 for a block comment that never closes.</summary>
    public int nextCleanInternal()
    {
        while (pos < ins.Length)
        {
            char c = ins[pos++];
            switch (c)
            {
                case '\t':
                case '\n':
                case '\r':
                case ' ':
                    continue;
                case '/':
                    if (pos == ins.Length) return c;
                    char peek = ins[pos];
                    if (peek == '*')
                    {
                        int close = ins.IndexOf("*/", pos + 1, StringComparison.Ordinal);
                        if (close < 0)
                        {
                            pos = ins.Length;
                            return 0;
                        }
                        pos = close + 2;
                        continue;
                    }
                    if (peek == '/')
                    {
                        pos++;
                        skipToEndOfLine();
                        continue;
                    }
                    return c;
                case '#':
                    skipToEndOfLine();
                    continue;
                default:
                    return c;
            }
        }
        return -1;
    }

    /// <summary>The rest of a string whose opening quote was read; "" when the text ends first.</summary>
    public string nextString(char quote)
    {
        StringBuilder builder = null;
        int start = pos;
        while (pos < ins.Length)
        {
            char c = ins[pos++];
            if (c == quote)
            {
                if (builder == null) return ins.Substring(start, pos - 1 - start);
                builder.Append(ins, start, pos - 1 - start);
                return builder.ToString();
            }
            if (c == '\\')
            {
                if (pos == ins.Length) return "";
                builder ??= new StringBuilder();
                builder.Append(ins, start, pos - 1 - start);
                builder.Append(readEscapeCharacter());
                start = pos;
            }
        }
        return "";
    }

    /// <summary>An object whose "{" was read; null for an empty or malformed object.</summary>
    public KSJSONObject readObject()
    {
        if (depth >= MaxDepth) return null;
        depth++;
        try
        {
            int first = nextCleanInternal();
            if (first == '}') return null;
            if (first != -1) pos--;
            var result = new KSJSONObject();
            while (true)
            {
                object name = nextValue();
                int separator = nextCleanInternal();
                if (separator != ':' && separator != '=') return null;
                if (pos < ins.Length && ins[pos] == '>') pos++;
                object value = nextValue();
                if (name is not string key)
                    throw new KSJSONException(name == null ? "Names cannot be null" : "Names must be strings");
                if (value == null) return null;
                result.put(key, value);
                switch (nextCleanInternal())
                {
                    case ',':
                    case ';':
                        continue;
                    case '}':
                        return result;
                    default:
                        return null;
                }
            }
        }
        finally
        {
            depth--;
        }
    }

    /// <summary>Skips to just after the next line break, or to the end.</summary>
    public void skipToEndOfLine()
    {
        for (; pos < ins.Length; pos++)
        {
            char c = ins[pos];
            if (c == '\r' || c == '\n')
            {
                pos++;
                return;
            }
        }
    }

    /// <summary>The character of an escape whose backslash was read.</summary>
    public char readEscapeCharacter()
    {
        char escaped = ins[pos++];
        switch (escaped)
        {
            case 'u':
                if (pos + 4 > ins.Length) return ' ';
                if (!ushort.TryParse(ins.AsSpan(pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var unit)) return ' ';
                pos += 4;
                return (char)unit;
            case 't':
                return '\t';
            case 'b':
                return '\b';
            case 'n':
                return '\n';
            case 'r':
                return '\r';
            case 'f':
                return '\f';
            default:
                return escaped;
        }
    }
}

/// <summary>A key of an SDK JSON text that is not a string, or one given twice.</summary>
public class KSJSONException : Exception
{
    public KSJSONException(string message) : base(message) { }
}
