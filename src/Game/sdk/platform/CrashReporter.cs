namespace Velmor.Platform;

/// <summary>Log severities of the crash reporter, lowest first.</summary>
public enum CrashLogSeverity
{
    Log = 0,
    LogDebug = 1,
    LogInfo = 2,
    LogWarning = 3,
    LogAssert = 4,
    LogError = 5,
    LogException = 6,
}

/// <summary>
/// The crash-report service as the game sees it. The desktop has none: its stand-in
/// (<see cref="Desktop.DesktopCrashReporter"/>) keeps the settings in memory and sends nothing.
/// </summary>
public interface ICrashReporter
{
    void ConfigDebugMode(bool on);

    /// <summary>Starts the service under the application id (a second call starts it again).</summary>
    void InitCrashReport(string appId);

    /// <summary>The lowest severity the service reports by itself.</summary>
    void ConfigAutoReportLogLevel(CrashLogSeverity level);

    /// <summary>Reports uncaught exceptions from now on.</summary>
    void EnableExceptionHandler();

    void SetUserId(string userId);

    /// <summary>A source of extra text attached to the service's log reports; null removes it.</summary>
    void SetLogCallback(Func<string> source);
}

/// <summary>The crash reporter of the current engine world (the desktop stand-in unless a test installs another).</summary>
public static class CrashReporter
{
    sealed class State
    {
        public ICrashReporter current;
    }

    public static ICrashReporter Current
    {
        get
        {
            var s = PerWorld<State>.Current;
            return s.current ??= new Desktop.DesktopCrashReporter();
        }
        set => PerWorld<State>.Current.current = value;
    }
}
