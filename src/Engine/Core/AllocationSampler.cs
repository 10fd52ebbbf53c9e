using System.Diagnostics.Tracing;
using System.Text;

namespace Velmor.Engine;

/// <summary>
/// Where a second's garbage comes from, by type: with the frame log open and VELMOR_FRAME_LOG_ALLOCATIONS=1, the
/// runtime's allocation samples (one about every 100 KB allocated on any thread, naming the type of the object that
/// crossed the mark) are counted and written after each second's line as `allocations TYPE=COUNT ...`, most first.
/// The runtime hands the samples over on a thread of its own, a little after they were taken.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    const EventKeywords GcKeyword = (EventKeywords)0x1;

    readonly Dictionary<string, int> counts = new();
    readonly List<KeyValuePair<string, int>> sorted = new();
    static AllocationSampler instance;

    /// <summary>Starts counting when VELMOR_FRAME_LOG_ALLOCATIONS=1 (once).</summary>
    public static void Start()
    {
        if (instance == null && Environment.GetEnvironmentVariable("VELMOR_FRAME_LOG_ALLOCATIONS") == "1") instance = new AllocationSampler();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null || e.Payload == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        string type = i >= 0 && i < e.Payload.Count && e.Payload[i] is string s && s.Length > 0 ? s : "unknown";
        lock (counts) counts[type] = counts.GetValueOrDefault(type) + 1;
    }

    /// <summary>The samples counted since the last call as `TYPE=COUNT` pairs, most first; null when there are none or counting is off.</summary>
    public static string Take()
    {
        var a = instance;
        if (a == null) return null;
        lock (a.counts)
        {
            if (a.counts.Count == 0) return null;
            a.sorted.Clear();
            a.sorted.AddRange(a.counts);
            a.counts.Clear();
        }
        a.sorted.Sort((x, y) => y.Value.CompareTo(x.Value));
        var line = new StringBuilder();
        foreach (var (type, n) in a.sorted)
        {
            if (line.Length > 0) line.Append(' ');
            // the type's name without spaces, so the line splits on them
            line.Append(type.Replace(' ', '_')).Append('=').Append(n);
        }
        return line.ToString();
    }
}
