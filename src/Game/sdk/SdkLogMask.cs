using System.Collections;
using System.Text.RegularExpressions;
using Qz.tool;

namespace Qz.sdk;

/// <summary>
/// Keeps credentials out of the SDK layer's log lines: in a JSON text (or a map) the value of
/// every key whose name holds "token", "secret", "password", "receipt" or "signature" (any case)
/// is replaced by <see cref="Mask"/>, at any depth. Text that is not JSON is masked by pattern.
/// </summary>
internal static class SdkLogMask
{
    public const string Mask = "***";

    static readonly Regex SensitiveKey = new("token|secret|password|receipt|signature", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    // "key": "value" / 'key' = 'value' / key=value pairs whose key looks sensitive
    static readonly Regex SensitivePair = new(
        "([\"']?[A-Za-z0-9_]*(?:token|secret|password|receipt|signature)[A-Za-z0-9_]*[\"']?\\s*[:=]>?\\s*)(\"(?:[^\"\\\\]|\\\\.)*\"?|'(?:[^'\\\\]|\\\\.)*'?|[^,;}\\]\\s]*)",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    public static bool IsSensitiveKey(string key) => key != null && SensitiveKey.IsMatch(key);

    /// <summary>The text with sensitive values masked. Never fails.</summary>
    public static string Text(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var value = PlainJson.Read(text);
        if (value is IDictionary or IList) return PlainJson.Write(Value(value, 0));
        return SensitivePair.Replace(text, "$1\"" + Mask + "\"");
    }

    /// <summary>The JSON text of a map with sensitive values masked.</summary>
    public static string Json(object value)
    {
        try
        {
            return PlainJson.Write(Value(value, 0));
        }
        catch (InvalidOperationException)
        {
            return "(not loggable)";
        }
    }

    static object Value(object value, int depth)
    {
        if (depth > 64) return Mask;
        switch (value)
        {
            case IDictionary dic:
                var copy = new Dictionary<string, object>();
                foreach (DictionaryEntry e in dic)
                {
                    var key = TextForm.Of(e.Key) ?? "";
                    copy[key] = IsSensitiveKey(key) && e.Value != null ? Mask : Value(e.Value, depth + 1);
                }
                return copy;
            case string:
                return value;
            case IList list:
                var items = new List<object>(list.Count);
                foreach (var item in list) items.Add(Value(item, depth + 1));
                return items;
            default:
                return value;
        }
    }
}
