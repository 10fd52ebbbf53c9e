using System.Collections;
using Qz.sdk;
using Qz.tool;
using Velmor.Engine;
using Velmor.Platform;
using Debug = Qz.tool.Debug;

namespace Qz.Ondra;

/// <summary>
/// The registry of request channels to the Java side, by receiver name, and the answer object
/// "QzOndraHandle" that the Java side posts its answers to. Set up at its first use.
/// </summary>
public static class OndraInteraction
{
    public const string Tag = "OndraInteraction";

    /// <summary>The scene object the Java side answers to.</summary>
    public const string MonoName = "QzOndraHandle";

    sealed class State
    {
        public readonly Dictionary<string, OndraHandle> dic_handle = new(StringComparer.Ordinal);
        public OndraMono mono;
        public bool initialised;
    }

    static State S
    {
        get
        {
            var s = PerWorld<State>.Current;
            if (!s.initialised)
            {
                s.initialised = true;
                CreateMono(s);
            }
            return s;
        }
    }

    /// <summary>Registered channels by receiver name.</summary>
    public static Dictionary<string, OndraHandle> dic_handle => S.dic_handle;

    /// <summary>The answer object's component.</summary>
    public static OndraMono mono => S.mono;

    /// <summary>Registers the channel under its receiver name (a later one replaces an earlier one) and tells the Java side.</summary>
    public static void Regist(OndraHandle handler)
    {
        if (handler == null) return;
        var receiver = handler.GetReciever();
        if (receiver == null)
        {
            Log.Warning("OndraInteraction: a channel without a receiver name cannot be registered");
            return;
        }
        Debug.Log("Regist=" + receiver, Tag);
        S.dic_handle[receiver] = handler;
        OndraEntry.SetRegisted(receiver, true);
    }

    /// <summary>Removes the receiver when registered; the Java side is told in every case.</summary>
    public static void UnRegist(string reciever)
    {
        if (reciever != null) S.dic_handle.Remove(reciever);
        OndraEntry.SetRegisted(reciever, false);
    }

    public static OndraHandle GetHandle(string reciever) =>
        reciever != null && S.dic_handle.TryGetValue(reciever, out var h) ? h : null;

    /// <summary>Routes an answer map to the channel of its receiver, by task id.</summary>
    public static void OnResponse(IDictionary dic)
    {
        if (dic == null) return;
        string receiver, error;
        int task_id;
        try
        {
            receiver = CollectionTool.GetValue<string>(dic, "receiver");
            task_id = CollectionTool.GetValue<int>(dic, "task_id");
            error = CollectionTool.GetValue<string>(dic, "error");
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            Log.Warning("OndraInteraction: answer dropped, its receiver, task_id or error cannot be read (" + e.Message + ")");
            return;
        }
        var result = dic.Contains("result") ? dic["result"] as IDictionary : null;
        var handle = GetHandle(receiver);
        if (handle == null) return;
        handle.OnResponse(task_id, result, error);
    }

    /// <summary>Creates the answer object once.</summary>
    public static void CreateMono() => CreateMono(S);

    static void CreateMono(State s)
    {
        if (s.mono) return;
        var go = new OndraObject();
        s.mono = go.AddComponent<OndraMono>();
        EngineObject.DontDestroyOnLoad(go);
        go.name = MonoName;
    }
}

/// <summary>The answer object's component: the Java side's answers arrive at <see cref="OnResponse"/>.</summary>
public class OndraMono : OndraBehaviour
{
    /// <summary>An answer text from the Java side (engine message "OnResponse").</summary>
    public void OnResponse(string param)
    {
        Debug.Log(() => "HandleResult=" + SdkLogMask.Text(param), OndraInteraction.Tag);
        var answer = PlainJson.Read(param) as IDictionary;
        if (answer == null)
        {
            Log.Warning("OndraInteraction: an answer from the Java side that is not a JSON object is dropped");
            return;
        }
        OndraInteraction.OnResponse(answer);
    }
}

/// <summary>The two static calls of the Java class "qz.ondra.OndraEntry".</summary>
public static class OndraEntry
{
    public const string ClassName = "qz.ondra.OndraEntry";

    public static void SetRegisted(string reciever, bool registed) => Android.entry.CallStatic("SetRegisted", reciever, registed);

    public static void Request(string receiver, int t_id, string param, bool ui_thread) =>
        Android.entry.CallStatic("Request", receiver, t_id, param, ui_thread);

    public static class Android
    {
        static JavaClass _entry;

        /// <summary>The handle of the Java class, made on first use.</summary>
        public static JavaClass entry => _entry ??= new JavaClass(ClassName);
    }
}
