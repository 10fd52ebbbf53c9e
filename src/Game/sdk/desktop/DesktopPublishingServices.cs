using System.Collections;
using Qz.Analytics;
using Qz.tool;
using Velmor.Engine;

namespace Velmor.Platform.Desktop;

/// <summary>The desktop's Java-side services of analytics and permissions, installed with every <see cref="DesktopOndraEntry"/>.</summary>
public static class DesktopPublishingServices
{
    public static void Install(DesktopOndraEntry side)
    {
        var analytics = new DesktopAnalyticsService();
        side.RegisterService(VyAnalytics.Receiver, analytics);
        side.RegisterService(PluginCommon.Receiver, analytics);
        side.RegisterService(DesktopPermissionService.PermissionReceiver, new DesktopPermissionService());
        side.RegisterService(DesktopPermissionService.DialogReceiver, new DesktopDialogService());
    }
}

/// <summary>One analytics request as the desktop recorded it: personal values are already masked.</summary>
public sealed class DesktopAnalyticsRecord
{
    public readonly string receiver;
    public readonly string name;
    public readonly IReadOnlyDictionary<string, object> param;

    public DesktopAnalyticsRecord(string receiver, string name, IReadOnlyDictionary<string, object> param)
    {
        this.receiver = receiver;
        this.name = name;
        this.param = param;
    }
}

/// <summary>
/// The desktop's analytics side of "VyAnalytics" and "VYCommon": it records each event's name and
/// its parameters, with ids of players and accounts and credentials masked, and sends nothing.
/// </summary>
public sealed class DesktopAnalyticsService : IOndraJavaService
{
    readonly List<DesktopAnalyticsRecord> records = new();

    public IReadOnlyList<DesktopAnalyticsRecord> Records => records;

    public void OnRequest(DesktopOndraEntry side, DesktopOndraRequest request)
    {
        var name = CollectionTool.GetValue<object>(request.param, "event") as string ?? "";
        var copy = new Dictionary<string, object>();
        foreach (DictionaryEntry e in request.param)
        {
            var key = TextForm.Of(e.Key) ?? "";
            if (key == "event") continue;
            copy[key] = key == "value" && name is "submitReg" or "submitLogin" ? AnalyticsLogMask.Mask : Masked(key, e.Value);
        }
        records.Add(new DesktopAnalyticsRecord(request.receiver, name, copy));
        Log.Info("analytics (desktop): " + request.receiver + " " + name);
        if (request.taskId > 0) side.Answer(request.receiver, request.taskId, new Dictionary<string, object>());
    }

    static object Masked(string key, object value)
    {
        if (value is IDictionary inner) return AnalyticsLogMask.Map(inner);
        return value != null && (AnalyticsLogMask.IsPersonalKey(key) || key == "gameRoleId") ? AnalyticsLogMask.Mask : value;
    }
}

/// <summary>The desktop grants every permission: check, request and the settings page answer "granted".</summary>
public sealed class DesktopPermissionService : IOndraJavaService
{
    public const string PermissionReceiver = "Permission";
    public const string DialogReceiver = "Dialog";

    public void OnRequest(DesktopOndraEntry side, DesktopOndraRequest request)
    {
        if (request.taskId <= 0) return;
        side.Answer(request.receiver, request.taskId, new Dictionary<string, object> { ["result"] = "granted" });
    }
}

/// <summary>The desktop's explanation dialog: confirmed at once.</summary>
public sealed class DesktopDialogService : IOndraJavaService
{
    public void OnRequest(DesktopOndraEntry side, DesktopOndraRequest request)
    {
        Log.Info("permission dialog (desktop): " + (CollectionTool.GetValue<object>(request.param, "message") as string ?? ""));
        if (request.taskId <= 0) return;
        side.Answer(request.receiver, request.taskId, new Dictionary<string, object> { ["result"] = "positive" });
    }
}
