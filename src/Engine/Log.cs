namespace Velmor.Engine;

/// <summary>Kind of an engine log entry, most severe first.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>
/// The engine log. Every layer writes here; sinks (console, test capture) listen to
/// <see cref="MessageReceived"/>. Safe to call from any thread; listeners run on the writer's
/// thread.
/// </summary>
public static class Log
{
    /// <summary>Master switch: when off nothing is delivered.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>
    /// Entries less severe than this are dropped: Error passes Error only, Warning passes
    /// Error, Assert and Warning, Log passes everything. Exception always passes.
    /// </summary>
    public static LogType FilterLevel { get; set; } = LogType.Log;

    /// <summary>Raised for every delivered entry: message, stack trace (may be empty), kind.</summary>
    public static event Action<string, string, LogType> MessageReceived;

    public static void Info(object message) => Write(LogType.Log, message, "");
    public static void Warning(object message) => Write(LogType.Warning, message, "");
    public static void Error(object message) => Write(LogType.Error, message, "");

    public static void InfoFormat(string format, params object[] args) => Write(LogType.Log, Format(format, args), "");
    public static void WarningFormat(string format, params object[] args) => Write(LogType.Warning, Format(format, args), "");
    public static void ErrorFormat(string format, params object[] args) => Write(LogType.Error, Format(format, args), "");

    public static void Exception(Exception e) =>
        Write(LogType.Exception, e == null ? "null exception" : e.GetType().FullName + ": " + e.Message, e?.StackTrace ?? "");

    public static void Assert(bool condition, object message)
    {
        if (!condition) Write(LogType.Assert, message ?? "Assertion failed", "");
    }

    public static void Assert(bool condition) => Assert(condition, "Assertion failed");

    /// <summary>Writes an entry of the given kind.</summary>
    public static void Write(LogType type, object message) => Write(type, message, "");

    /// <summary>True when an entry of this kind would be delivered.</summary>
    public static bool IsLogTypeAllowed(LogType type) => Enabled && (type == LogType.Exception || type <= FilterLevel);

    static string Format(string format, object[] args)
    {
        try { return string.Format(format ?? "", args ?? Array.Empty<object>()); }
        catch (FormatException) { return format; }
    }

    static void Write(LogType type, object message, string stack)
    {
        if (!IsLogTypeAllowed(type)) return;
        var text = message?.ToString() ?? "Null";
        LogCapture.Deliver(text, stack, type);
        var handlers = MessageReceived;
        if (handlers == null) return;
        foreach (Action<string, string, LogType> h in handlers.GetInvocationList())
        {
            try { h(text, stack, type); }
            catch { /* a faulty listener must not break the writer */ }
        }
    }

    static readonly object consoleLock = new();
    static bool consoleOn;

    /// <summary>Echoes every entry to standard error (the desktop program turns this on).</summary>
    public static void AddConsoleSink()
    {
        lock (consoleLock)
        {
            if (consoleOn) return;
            consoleOn = true;
        }
        MessageReceived += (msg, stack, type) =>
        {
            var line = type switch
            {
                LogType.Log => msg,
                _ => "[" + type + "] " + msg,
            };
            lock (consoleLock)
            {
                Console.Error.WriteLine(line);
                if (type == LogType.Exception && !string.IsNullOrEmpty(stack)) Console.Error.WriteLine(stack);
            }
        };
    }
}

/// <summary>One captured log entry.</summary>
public readonly record struct LogEntry(LogType Type, string Message, string StackTrace);

/// <summary>
/// Collects the log entries written by the calling flow (the test that started it and the code it
/// runs, routines and callbacks included) until disposed. Captures filter nothing; the log's own
/// switch and level still apply.
/// </summary>
public sealed class LogCapture : IDisposable
{
    static readonly AsyncLocal<LogCapture> current = new();
    static readonly List<LogCapture> global = new();
    readonly List<LogEntry> entries = new();
    readonly LogCapture outer;
    readonly bool everyThread;
    bool open = true;

    LogCapture(bool everyThread)
    {
        this.everyThread = everyThread;
        if (everyThread)
        {
            lock (global) global.Add(this);
        }
        else
        {
            outer = current.Value;
            current.Value = this;
        }
    }

    /// <summary>Captures what this flow logs.</summary>
    public static LogCapture Start() => new(false);

    /// <summary>Captures what any thread logs (for code that logs from worker threads it starts itself).</summary>
    public static LogCapture StartForAllThreads() => new(true);

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    /// <summary>The captured messages of one kind.</summary>
    public IEnumerable<string> Messages(LogType type) => Entries.Where(e => e.Type == type).Select(e => e.Message);

    public void Clear()
    {
        lock (entries) entries.Clear();
    }

    internal static void Deliver(string text, string stack, LogType type)
    {
        for (var c = current.Value; c != null; c = c.outer)
            if (c.open) c.Add(new LogEntry(type, text, stack));
        if (global.Count == 0) return;
        LogCapture[] all;
        lock (global) all = global.ToArray();
        foreach (var g in all) g.Add(new LogEntry(type, text, stack));
    }

    void Add(LogEntry e)
    {
        lock (entries) entries.Add(e);
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        if (everyThread)
        {
            lock (global) global.Remove(this);
        }
        else if (current.Value == this)
        {
            current.Value = outer;
        }
    }
}
