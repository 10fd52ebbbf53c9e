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
/// <see cref="MessageReceived"/>.
/// </summary>
public static class Log
{
    /// <summary>Master switch: when off nothing is delivered.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Entries less severe than this are dropped (Exception always passes).</summary>
    public static LogType FilterLevel { get; set; } = LogType.Log;

    /// <summary>Raised for every delivered entry: message, stack trace (may be empty), kind.</summary>
    public static event Action<string, string, LogType> MessageReceived;

    public static void Info(object message) => Write(LogType.Log, message, "");
    public static void Warning(object message) => Write(LogType.Warning, message, "");
    public static void Error(object message) => Write(LogType.Error, message, "");

    public static void Exception(Exception e) =>
        Write(LogType.Exception, e == null ? "null exception" : e.GetType().FullName + ": " + e.Message, e?.StackTrace ?? "");

    public static void Assert(bool condition, object message)
    {
        if (!condition) Write(LogType.Assert, message ?? "Assertion failed", "");
    }

    static void Write(LogType type, object message, string stack)
    {
        if (!Enabled) return;
        if (type != LogType.Exception && type > FilterLevel) return;
        var text = message?.ToString() ?? "Null";
        MessageReceived?.Invoke(text, stack, type);
    }
}
