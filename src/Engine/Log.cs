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
    static ConsoleLines console;

    /// <summary>
    /// Echoes every entry to standard error (the desktop program turns this on). The lines are
    /// written by a thread of their own, in the order they were logged, so that a frame that logs
    /// does not wait for the terminal or for another thread's line; an exception's entry is written
    /// before the call returns, with everything logged before it. Lines still waiting are written
    /// when the process ends (<see cref="FlushConsole"/> writes them at once).
    /// </summary>
    public static void AddConsoleSink()
    {
        ConsoleLines lines;
        lock (consoleLock)
        {
            if (console != null) return;
            console = lines = new ConsoleLines(Console.Error);
        }
        MessageReceived += (msg, stack, type) =>
        {
            var line = type switch
            {
                LogType.Log => msg,
                _ => "[" + type + "] " + msg,
            };
            lines.Add(line);
            if (type == LogType.Exception)
            {
                if (!string.IsNullOrEmpty(stack)) lines.Add(stack);
                lines.Flush();
            }
        };
    }

    /// <summary>Writes the console sink's waiting lines now (nothing without the sink).</summary>
    public static void FlushConsole() => console?.Flush();
}

/// <summary>Lines for a text writer, written by a background thread in the order they came.</summary>
internal sealed class ConsoleLines
{
    readonly System.Collections.Concurrent.ConcurrentQueue<string> queue = new();
    readonly SemaphoreSlim waiting = new(0);
    readonly object writing = new();
    readonly TextWriter output;

    public ConsoleLines(TextWriter output)
    {
        this.output = output;
        new Thread(Run) { IsBackground = true, Name = "log console" }.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
        AppDomain.CurrentDomain.UnhandledException += (_, _) => Flush();
    }

    public void Add(string line)
    {
        queue.Enqueue(line);
        if (waiting.CurrentCount == 0) waiting.Release();
    }

    /// <summary>Writes every waiting line (on the calling thread) and flushes the writer.</summary>
    public void Flush()
    {
        lock (writing)
        {
            try
            {
                while (queue.TryDequeue(out var line)) output.WriteLine(line);
                output.Flush();
            }
            catch (Exception e) when (e is IOException || e is ObjectDisposedException)
            {
                // a closed standard error: the lines have nowhere to go
            }
        }
    }

    void Run()
    {
        while (true)
        {
            waiting.Wait();
            Flush();
        }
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
