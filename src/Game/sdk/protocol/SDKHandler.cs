/*
 * Wraps each SDK request with its kind and module index for the base channel, sent plainly or as a
 * task with a callback; OnResponse forwards answers to SDKProcess.
 */
using System.Collections;
using Qz.Ondra;

namespace Qz.sdk;

/// <summary>The SDK protocol's channel to the Java side, receiver "SDKHandler".</summary>
public class SDKHandler : OndraHandle
{
    public const string Receiver = "SDKHandler";

    /// <summary>Index of the addressed module; 0 outside initialisation.</summary>
    public int sdk;

    public SDKHandler() : base(true)
    {
    }

    public override string GetReciever() => Receiver;

    public void SendEvent(SDKRequest e, IDictionary dic) => Request(RequestMap(e, dic), true);

    public Task SendEventTask(SDKRequest e, IDictionary dic, Func<IDictionary, string, bool> callback) =>
        RequestTask(RequestMap(e, dic), callback, true);

    public void SetSDK(int index) => sdk = index;

    /// <summary>
    /// A map that is not also an IDictionary&lt;string, object&gt; reaches PostEvent as null.
    /// </summary>
    public override void OnResponse(IDictionary result, string error) =>
        SDKProcess.PostEvent(result as IDictionary<string, object> as IDictionary);

    /// <summary>
    /// The index is read here, at send time, so SDKProcess.Init sets sdk before each module's
    /// request.
    /// </summary>
    Dictionary<string, object> RequestMap(SDKRequest e, IDictionary dic) => new()
    {
        ["event"] = e,
        ["sdk"] = sdk,
        ["param"] = dic,
    };
}
