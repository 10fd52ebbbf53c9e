using System.Collections;
using Qz.Ondra;
using Qz.tool;
using Velmor.Engine;
using Velmor.Platform;
using Debug = Qz.tool.Debug;

namespace Qz.Loader;

/// <summary>
/// Asks the player for an Android permission before the boot loader goes on: a check, then
/// explanation dialogs, requests and, once a request failed for good, the application's settings
/// page, until the permission is granted. Two channels of the Java request bridge carry it:
/// "Permission" (check, request, settings page) and "Dialog" (the explanation).
/// </summary>
/// <remarks>Main thread only; channels are kept per engine world for the rest of the run.</remarks>
public static class PermissionTool
{
    public const string LoaderTag = "QzLoader";
    public const string PermissionReceiver = "Permission";
    public const string DialogReceiver = "Dialog";

    const string Granted = "granted";
    const string RequestFail = "request_fail";
    const string Neutral = "neutral";

    sealed class State
    {
        public CommonOndraHandle permission;
        public CommonOndraHandle dialog;
    }

    /// <summary>The channel "Permission"; null before the first request.</summary>
    public static CommonOndraHandle permission => PerWorld<State>.Current.permission;

    /// <summary>The channel "Dialog"; null before the first request.</summary>
    public static CommonOndraHandle dialog => PerWorld<State>.Current.dialog;

    /// <summary>The document from the text of a permission file (key=value lines); null when the text is empty.</summary>
    public static Dictionary<string, string> ReadDocument(string text)
    {
        var read = Config.ReadText(text, false);
        if (read == null) return null;
        var doc = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in read) doc[pair.Key] = pair.Value;
        return doc;
    }

    /// <summary>
    /// Step routine: ends when the permission is granted or when the first check reports an error.
    /// A document without a permission to ask for ends it at once with a warning.
    /// </summary>
    public static IEnumerator RequestPermission(IDictionary<string, string> document)
    {
        var s = PerWorld<State>.Current;
        s.permission ??= new CommonOndraHandle(PermissionReceiver, null);
        s.dialog ??= new CommonOndraHandle(DialogReceiver, null);
        bool granted = false, go_setting = false, first = true, error = false;

        string Value(string key) => document != null && document.TryGetValue(key, out var v) ? v : null;

        var permission_value = Value("permission");
        var message = Unescape(Value("message"));
        var message2 = Unescape(Value("message2"));
        if (string.IsNullOrEmpty(message2)) message2 = message;
        var positive = Value("positive");
        var neutral = Value("neutral");
        var help_url = Value("help_url");

        var check = new Dictionary<string, object> { ["action"] = "check", ["permissions"] = permission_value };
        var request = new Dictionary<string, object> { ["action"] = "request", ["permissions"] = permission_value };
        var setting = new Dictionary<string, object> { ["action"] = "setting" };
        var dialog_first = new Dictionary<string, object> { ["message"] = message, ["positive"] = positive, ["neutral"] = neutral, ["cancelable"] = false };
        var dialog_later = new Dictionary<string, object> { ["message"] = message2, ["positive"] = positive, ["neutral"] = neutral, ["cancelable"] = false };

        Debug.Log(() => "RequestPermission " + permission_value + " message=" + message + " button=" + positive, LoaderTag);

        if (string.IsNullOrEmpty(permission_value))
        {
            Log.Warning("PermissionTool: the permission document names no permission; nothing is asked");
            yield break;
        }

        yield return s.permission.RequestTask(check, (result, err) =>
        {
            if (Result(result) == Granted) granted = true;
            if (!string.IsNullOrEmpty(err)) error = true;
            return true;
        }, true);

        if (error) yield break;

        while (!granted)
        {
            string pressed = null;
            yield return s.dialog.RequestTask(first ? dialog_first : dialog_later, (result, err) =>
            {
                pressed = Result(result);
                return true;
            }, true);
            if (pressed == Neutral && !string.IsNullOrEmpty(help_url)) Application.OpenURL(help_url);
            first = false;

            if (go_setting)
            {
                yield return s.permission.RequestTask(setting, (result, err) =>
                {
                    var r = Result(result);
                    if (r == Granted) granted = true;
                    else if (r == RequestFail) go_setting = true;
                    return true;
                }, true);
            }

            yield return s.permission.RequestTask(request, (result, err) =>
            {
                var r = Result(result);
                if (r == Granted) granted = true;
                go_setting = r == RequestFail;
                return true;
            }, true);
        }
    }

    static string Result(IDictionary result) => result != null && result.Contains("result") ? result["result"] as string : null;

    /// <summary>The document's "\n" and "\t" (backslash and letter) as a line feed and a tab.</summary>
    public static string Unescape(string text) =>
        string.IsNullOrEmpty(text) ? text : text.Replace("\\n", "\n").Replace("\\t", "\t");
}
