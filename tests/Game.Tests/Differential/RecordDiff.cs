using System.Text.Json;

namespace Velmor.Game.Tests.Differential;

/// <summary>
/// Compares two records written as JSON, member by member: every leaf that differs is one line
/// "record.path: client X, server Y". An absent member, null, an empty list and an empty map are
/// the same (the two sides write "nothing" in different shapes and no rule reads the difference);
/// lists are compared by position, maps by key.
/// </summary>
public static class RecordDiff
{
    public static List<string> Of(string record, string clientJson, string serverJson, Func<string, bool> ignored = null)
    {
        var lines = new List<string>();
        using var client = JsonDocument.Parse(clientJson ?? "null");
        using var server = JsonDocument.Parse(serverJson ?? "null");
        Walk(record, client.RootElement, server.RootElement, lines, ignored ?? (_ => false));
        return lines;
    }

    static bool IsNothing(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Undefined or JsonValueKind.Null => true,
        JsonValueKind.Array => e.GetArrayLength() == 0,
        JsonValueKind.Object => !e.EnumerateObject().Any(),
        _ => false,
    };

    static void Walk(string path, JsonElement c, JsonElement s, List<string> lines, Func<string, bool> ignored)
    {
        if (ignored(path)) return;
        if (IsNothing(c) && IsNothing(s)) return;
        if (c.ValueKind == JsonValueKind.Object && s.ValueKind == JsonValueKind.Object)
        {
            var keys = c.EnumerateObject().Select(p => p.Name).Union(s.EnumerateObject().Select(p => p.Name)).OrderBy(k => k, StringComparer.Ordinal);
            foreach (var k in keys)
            {
                c.TryGetProperty(k, out var cv);
                s.TryGetProperty(k, out var sv);
                Walk(path + "." + k, cv, sv, lines, ignored);
            }
            return;
        }
        if (c.ValueKind == JsonValueKind.Array && s.ValueKind == JsonValueKind.Array)
        {
            int n = Math.Max(c.GetArrayLength(), s.GetArrayLength());
            for (int i = 0; i < n; i++)
            {
                var ce = i < c.GetArrayLength() ? c[i] : default;
                var se = i < s.GetArrayLength() ? s[i] : default;
                Walk(path + "[" + i + Label(ce, se) + "]", ce, se, lines, ignored);
            }
            return;
        }
        string ct = Text(c), st = Text(s);
        if (ct != st) lines.Add(path + ": client " + ct + ", server " + st);
    }

    /// <summary>" id=N" for list entries that carry an id (quests, orders, inbox entries), so a failure names the record.</summary>
    static string Label(JsonElement c, JsonElement s)
    {
        foreach (var e in new[] { s, c })
            if (e.ValueKind == JsonValueKind.Object)
                foreach (var key in new[] { "id", "orderId", "itemId" })
                    if (e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number) return " " + key + "=" + v.GetRawText();
        return "";
    }

    static string Text(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Undefined => "absent",
        JsonValueKind.Object or JsonValueKind.Array => Shorten(e.GetRawText()),
        _ => e.GetRawText(),
    };

    static string Shorten(string s) => s.Length <= 160 ? s : s[..157] + "...";
}
