using System.Collections;
using System.Text;

namespace Qz.tool;

/// <summary>A bounded queue of recent log texts. With bound m it settles at m + 1 entries.</summary>
public class LogQueue
{
    readonly Queue<string> queue = new();
    readonly int queue_max;

    public LogQueue(int queue_max)
    {
        this.queue_max = queue_max;
    }

    public int Count => queue.Count;

    public void AddLog(string log)
    {
        if (queue.Count > queue_max) queue.Dequeue();
        queue.Enqueue(log);
    }

    /// <summary>All entries, each followed by "\n"; oldest first when forward, newest first otherwise.</summary>
    public string GetLog(bool forward)
    {
        var sb = new StringBuilder();
        foreach (var entry in queue)
        {
            if (forward) sb.Append(entry).Append('\n');
            else sb.Insert(0, entry + "\n");
        }
        return sb.ToString();
    }
}

/// <summary>
/// Renders nested dictionaries and lists as indented text for the log. Main thread only: it
/// writes into shared builders, one per nesting depth.
/// </summary>
public static class PrintTool
{
    public const string Indent_Base = "    ";
    const int Depths = 10;

    static readonly string[] Indent_Str = BuildIndents();
    static readonly StringBuilder[] sbs = BuildBuilders();
    static int indent;

    static string[] BuildIndents()
    {
        var r = new string[Depths];
        for (int k = 0; k < Depths; k++) r[k] = string.Concat(Enumerable.Repeat(Indent_Base, k));
        return r;
    }

    static StringBuilder[] BuildBuilders()
    {
        var r = new StringBuilder[Depths];
        for (int k = 0; k < Depths; k++) r[k] = new StringBuilder();
        return r;
    }

    public static string Print(object obj)
    {
        try
        {
            PrintInternelContent(obj);
            return sbs[0].ToString();
        }
        finally
        {
            indent = 0;
            foreach (var sb in sbs) sb.Clear();
        }
    }

    public static void PrintInternelContent(object obj)
    {
        switch (obj)
        {
            case null:
                WriteLine("Null", 0);
                break;
            case byte[] bytes:
                WriteLine(string.Format("{0}@{1}", bytes.Length, bytes.GetType().FullName), 0);
                break;
            case IDictionary dic when indent + 1 < Depths:
                WriteContent("{", "}", () =>
                {
                    foreach (DictionaryEntry e in dic)
                    {
                        Write(string.Format("{0}:", TextForm.Of(e.Key)), -1);
                        PrintInternelContent(e.Value);
                    }
                });
                break;
            case IList list when indent + 1 < Depths:
                WriteContent("[", "]", () =>
                {
                    for (int i = 0; i < list.Count; i++)
                    {
                        Write(string.Format("{0}:", i), -1);
                        PrintInternelContent(list[i]);
                    }
                });
                break;
            default:
                // Also the end of the walk for containers nested deeper than the builders reach
                // (a collection that holds itself ends here instead of recursing forever).
                WriteLine(string.Format("{0}@{1}", TextForm.Of(obj), obj.GetType().FullName), 0);
                break;
        }
    }

    public static void WriteLine(object str, int indent = -1)
    {
        if (!Append(str, indent)) return;
        sbs[PrintTool.indent].Append('\n');
    }

    public static void Write(object str, int indent = -1) => Append(str, indent);

    static bool Append(object str, int level)
    {
        if (level < 0) level = indent;
        if (level >= Depths) return false;
        sbs[indent].Append(Indent_Str[level]).Append(TextForm.Of(str));
        return true;
    }

    public static void WriteContent(string start, string end, Action action)
    {
        WriteLine(start, 0);
        var outer = sbs[indent];
        indent++;
        var inner = sbs[indent];
        try
        {
            action?.Invoke();
        }
        finally
        {
            indent--;
            outer.Append(inner);
            inner.Clear();
        }
        WriteLine(end, -1);
    }
}
