using System.Collections;
using Qz.sdk;
using Qz.tool;
using Velmor.Engine;
using Velmor.Platform.Desktop;

namespace Velmor.Game.Tests.Sdk;

/// <summary>
/// A Java side for the receiver "SDKHandler" that keeps every request and answers only when the
/// test says so, over a fresh headless world.
/// </summary>
sealed class SdkRig : IOndraJavaService, IDisposable
{
    public readonly HeadlessDriver driver;
    public readonly List<DesktopOndraRequest> requests = new();
    public readonly List<(SDKReponse kind, SDKResult result)> broadcasts = new();
    public DesktopOndraEntry side;

    public SdkRig(bool scripted = true)
    {
        driver = HeadlessDriver.Start();
        side = DesktopOndraEntry.Current;
        if (scripted) side.RegisterService(SDKHandler.Receiver, this);
    }

    public void OnRequest(DesktopOndraEntry side, DesktopOndraRequest request) => requests.Add(request);

    public string Event(int i) => requests[i].param["event"] as string;

    public long Module(int i) => (long)requests[i].param["sdk"];

    public IDictionary Param(int i) => requests[i].param["param"] as IDictionary;

    /// <summary>Answers request i with an SDK answer map.</summary>
    public void Answer(int i, string kind, string cls, object result, IDictionary sdkParam = null, IDictionary param = null, string error = null, string message = "")
    {
        var map = new Dictionary<string, object>
        {
            ["SDK_Event"] = kind,
            ["SDK_Class"] = cls,
            ["SDK_Result"] = result,
            ["Message"] = message,
        };
        if (sdkParam != null) map["SDK_Param"] = sdkParam;
        if (param != null) map["Param"] = param;
        side.Answer(SDKHandler.Receiver, requests[i].taskId, map, error);
    }

    /// <summary>Listens to every answer kind.</summary>
    public void ListenAll()
    {
        foreach (SDKReponse kind in Enum.GetValues<SDKReponse>())
        {
            var k = kind;
            SDKProcess.RegistListener(k, r => broadcasts.Add((k, r)));
        }
    }

    /// <summary>Runs a step routine on the static runner and returns a flag that turns true when it ends.</summary>
    public Func<bool> Run(IEnumerator routine)
    {
        bool done = false;
        StaticRoutines.Start(Wrap(routine, () => done = true));
        return () => done;
    }

    static IEnumerator Wrap(IEnumerator routine, Action end)
    {
        yield return routine;
        end();
    }

    public void Frames(int n = 2) => driver.Step(n, 0.02f);

    public static string Config(params string[] modules) =>
        "{\"status\":\"Release\",\"sdk_configs\":[" + string.Join(",", modules) + "]}";

    public static Dictionary<string, object> Map(params (string key, object value)[] pairs)
    {
        var m = new Dictionary<string, object>();
        foreach (var (k, v) in pairs) m[k] = v;
        return m;
    }

    public void Dispose() => driver.Dispose();
}
