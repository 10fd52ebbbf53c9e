using System.Diagnostics;
using Qz.tool;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Net.Api;
using Velmor.Util;

namespace Velmor.Game.Tests.Net;

/// <summary>The request queue's tests share the process-wide addresses, settings and switches: they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class NetworkCollection
{
    public const string Name = "network";
}

/// <summary>
/// One test's world: a headless frame driver, a loopback server, the manager in use with the
/// test bindings, the API base address pointing at the server, the switches and versions reset.
/// </summary>
public sealed class NetHarness : IDisposable
{
    public static readonly Velmor.Serialization.IJsonFormatterResolver Chain =
        JsonUtil.CreateResolver(Velmor.Game.Tests.Resolvers.GeneratedResolver.Instance);

    public readonly HeadlessDriver Driver;
    public readonly LoopbackServer Server;
    public readonly NetworkManager Manager;
    public readonly LogCapture Capture;

    public NetHarness(float frameDelta = 0.1f)
    {
        ApiConstants.DEBUG_ACTION_SPRIT = false;
        ApiConstants.DEBUG_DISABLE_NETWORKMANAGER_CLEAR_ALL = false;
        ApiConstants.DEBUG_FORCE_NETWORK_ERROR = false;
        ApiConstants.DEBUG_DOUBLE_REQUEST = false;
        ApiConstants.NETWORK_TRACE_LOG = true;
        ServerResourceVersionChecker.Reset();
        ServerRedirect.Set("AndroidUrl", null);

        Capture = LogCapture.Start();
        Driver = HeadlessDriver.Start();
        Driver.FrameDelta = frameDelta;
        Server = new LoopbackServer();
        UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = Server.BaseUrl };
        Manager = NetworkManager.EnsureInstance();
        Manager.jsonResolver = Chain;
    }

    /// <summary>
    /// Runs frames of the fixed delta until <paramref name="condition"/> holds, giving the
    /// transfers real time between frames; fails the test after 15 s of real time.
    /// </summary>
    public void Pump(Func<bool> condition, string what = "condition")
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) Assert.Fail("timed out waiting for " + what);
            Driver.Step(Driver.FrameDelta);
            if (!condition()) Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the call has finished.</summary>
    public void Finish(INetworkAction call) => Pump(() => !call.keepWaiting, "the call to finish");

    /// <summary>Waits (frames running) until the server has seen <paramref name="count"/> requests.</summary>
    public LoopbackServer.Received[] WaitRequests(int count)
    {
        Pump(() => Server.Requests.Length >= count, count + " requests");
        return Server.Requests;
    }

    public void Dispose()
    {
        Server.Dispose();
        Driver.Dispose();
        Capture.Dispose();
        UrlListManager.CurrentNew = new UrlListManager.UrlList();
        ServerResourceVersionChecker.Reset();
        ServerRedirect.Set("AndroidUrl", null);
        ApiConstants.DEBUG_ACTION_SPRIT = false;
    }
}
