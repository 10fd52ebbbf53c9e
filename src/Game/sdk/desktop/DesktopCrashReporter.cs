using Velmor.Engine;

namespace Velmor.Platform.Desktop;

/// <summary>
/// The desktop's crash reporter: it keeps what the game configured and sends nothing anywhere.
/// The user id is held only in memory and never written to the log.
/// </summary>
public sealed partial class DesktopCrashReporter : ICrashReporter
{
    public bool debugMode;
    public string appId;

    /// <summary>How many times the service was started.</summary>
    public int starts;

    public CrashLogSeverity autoReportLevel;
    public bool exceptionHandler;
    public string userId;
    public Func<string> logSource;

    public bool Started { get { if (__Bridge_get_Started(out var __r)) return __r; return starts > 0; } }

    public void ConfigDebugMode(bool on) { if (__Bridge_ConfigDebugMode(on)) return; debugMode = on; }

    public void InitCrashReport(string appId)
    {
        if (__Bridge_InitCrashReport(appId)) return;
        this.appId = appId;
        starts++;
        Log.Info("crash reporter (desktop stand-in): started, nothing is sent");
    }

    public void ConfigAutoReportLogLevel(CrashLogSeverity level) { if (__Bridge_ConfigAutoReportLogLevel(level)) return; autoReportLevel = level; }

    public void EnableExceptionHandler() { if (__Bridge_EnableExceptionHandler()) return; exceptionHandler = true; }

    public void SetUserId(string userId) { if (__Bridge_SetUserId(userId)) return; this.userId = userId; }

    public void SetLogCallback(Func<string> source) { if (__Bridge_SetLogCallback(source)) return; logSource = source; }
}
