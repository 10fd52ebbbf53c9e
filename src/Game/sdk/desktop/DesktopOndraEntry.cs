using System.Collections;
using Qz.tool;
using Velmor.Engine;

namespace Velmor.Platform.Desktop;

/// <summary>
/// The desktop's Java class "qz.ondra.OndraEntry": it keeps the registered receivers, hands
/// each request to the desktop service of its receiver and posts the answers back as engine
/// messages "OnResponse" to the scene object "QzOndraHandle" (delivered at the start of the next
/// frame). The SDK protocol's receiver "SDKHandler" is served by <see cref="DesktopSdkModules"/>;
/// later layers (permissions, analytics) add their own services with <see cref="RegisterService"/>.
/// </summary>
public sealed class DesktopOndraEntry : IJavaClassHost
{
    public const string ClassName = "qz.ondra.OndraEntry";
    public const string AnswerObject = "QzOndraHandle";
    public const string AnswerMethod = "OnResponse";

    readonly HashSet<string> registered = new(StringComparer.Ordinal);
    readonly Dictionary<string, IOndraJavaService> services = new(StringComparer.Ordinal);
    readonly List<DesktopOndraRequest> requests = new();

    /// <summary>The stand-in of the current engine world.</summary>
    public static DesktopOndraEntry Current => PerWorld<DesktopOndraEntry>.Current;

    public DesktopOndraEntry()
    {
        services[Qz.sdk.SDKHandler.Receiver] = new DesktopSdkModules();
        DesktopPublishingServices.Install(this);
    }

    /// <summary>Every request received, in order (tests read it).</summary>
    public IReadOnlyList<DesktopOndraRequest> Requests => requests;

    public bool IsRegistered(string receiver) => receiver != null && registered.Contains(receiver);

    /// <summary>The service that answers the receiver's requests (null removes it).</summary>
    public void RegisterService(string receiver, IOndraJavaService service)
    {
        if (service == null) services.Remove(receiver);
        else services[receiver] = service;
    }

    public IOndraJavaService GetService(string receiver) =>
        receiver != null && services.TryGetValue(receiver, out var s) ? s : null;

    public object CallStatic(string methodName, object[] args)
    {
        switch (methodName)
        {
            case "SetRegisted":
                if (args.Length != 2 || args[1] is not bool on) throw new JavaException("java.lang.NoSuchMethodError: SetRegisted with these arguments");
                var receiver = args[0] as string;
                if (receiver == null) return null;
                if (on) registered.Add(receiver);
                else registered.Remove(receiver);
                return null;
            case "Request":
                if (args.Length != 4 || args[1] is not int taskId || args[3] is not bool uiThread || (args[0] != null && args[0] is not string) || (args[2] != null && args[2] is not string))
                    throw new JavaException("java.lang.NoSuchMethodError: Request with these arguments");
                OnRequest(new DesktopOndraRequest((string)args[0], taskId, (string)args[2], uiThread));
                return null;
            default:
                throw new JavaException("java.lang.NoSuchMethodError: " + methodName);
        }
    }

    void OnRequest(DesktopOndraRequest request)
    {
        requests.Add(request);
        if (!IsRegistered(request.receiver))
        {
            Log.Warning("Java side: a request for the unregistered receiver \"" + request.receiver + "\" is dropped");
            return;
        }
        if (request.param == null)
        {
            Refuse(request, "the request is not a JSON object");
            return;
        }
        var service = GetService(request.receiver);
        if (service == null)
        {
            Refuse(request, "no handler for the receiver \"" + request.receiver + "\"");
            return;
        }
        service.OnRequest(this, request);
    }

    /// <summary>A task gets an answer with the error text; a fire-and-forget request only a warning.</summary>
    public void Refuse(DesktopOndraRequest request, string error)
    {
        if (request.taskId > 0) Answer(request.receiver, request.taskId, null, error);
        else Log.Warning("Java side: " + error + " (receiver \"" + request.receiver + "\")");
    }

    /// <summary>Posts an answer message; a task id of -1 makes it unsolicited.</summary>
    public void Answer(string receiver, int taskId, IDictionary result, string error = null)
    {
        var answer = new Dictionary<string, object>
        {
            ["receiver"] = receiver,
            ["task_id"] = taskId,
        };
        if (!string.IsNullOrEmpty(error)) answer["error"] = error;
        if (result != null) answer["result"] = result;
        AnswerText(PlainJson.Write(answer));
    }

    /// <summary>Posts an answer text as it is (tests send malformed ones).</summary>
    public void AnswerText(string text) => NativeMessages.Send(AnswerObject, AnswerMethod, text);
}

/// <summary>One request as the Java side received it.</summary>
public sealed class DesktopOndraRequest
{
    public readonly string receiver;
    public readonly int taskId;
    public readonly string json;
    public readonly bool uiThread;

    /// <summary>The parsed request map, or null when the text is not a JSON object.</summary>
    public readonly IDictionary param;

    public DesktopOndraRequest(string receiver, int taskId, string json, bool uiThread)
    {
        this.receiver = receiver;
        this.taskId = taskId;
        this.json = json;
        this.uiThread = uiThread;
        param = PlainJson.Read(json) as IDictionary;
    }
}

/// <summary>The Java-side handler of one receiver's requests.</summary>
public interface IOndraJavaService
{
    void OnRequest(DesktopOndraEntry side, DesktopOndraRequest request);
}
