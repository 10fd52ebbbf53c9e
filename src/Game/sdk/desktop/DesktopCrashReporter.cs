using Velmor.Engine;

namespace Velmor.Platform.Desktop;

/// <summary>
/// The desktop's crash reporter: it keeps what the game configured and sends nothing anywhere.
/// The user id is held only in memory and never written to the log.
/// </summary>
public sealed class DesktopCrashReporter : ICrashReporter
{
    public bool debugMode;
    public string appId;

    /// <summary>How many times the service was started.</summary>
    public int starts;

    public CrashLogSeverity autoReportLevel;
    public bool exceptionHandler;
    public string userId;
    public Func<string> logSource;

    public bool Started => starts > 0;

    public void ConfigDebugMode(bool on) => debugMode = on;

    public void InitCrashReport(string appId)
    {
        this.appId = appId;
        starts++;
        Log.Info("crash reporter (desktop stand-in): started, nothing is sent");
    }

    public void ConfigAutoReportLogLevel(CrashLogSeverity level) => autoReportLevel = level;

    public void EnableExceptionHandler() => exceptionHandler = true;

    public void SetUserId(string userId) => this.userId = userId;

    public void SetLogCallback(Func<string> source) => logSource = source;
}
