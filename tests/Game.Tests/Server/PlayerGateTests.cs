using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Http;
using Velmor.LocalServer.Tools;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.Game.Tests.Server;

/// <summary>One player's requests take turns at the player's gate; a request that never gets it, or whose body dawdles, holds nobody up.</summary>
public sealed class PlayerGateTests : IDisposable
{
    readonly ServerUnderTest server = new();

    public void Dispose() => server.Dispose();

    static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task AWaiterThatGivesUpReleasesNoGateItNeverTook()
    {
        using var c = server.Client();
        Assert.Null(await c.Login("gives-up"));
        var gate = server.Server.Sessions.GateOf(c.UserId);
        var flags = RawClient.FlagsOf(typeof(SyncApi));
        var body = RawClient.Seal(JsonUtil.ToJson(new SyncApi { userId = c.UserId, t = c.Now }), flags, c.Key);

        // another request of the player holds the gate; this one waits for it and its client goes away
        await gate.WaitAsync();
        using var abort = new CancellationTokenSource();
        var context = new DefaultHttpContext();
        context.Request.Method = "POST";
        context.Request.Headers[ApiConstants.HeaderName.SESSION_ID] = c.SessionId;
        context.Request.Headers[ApiConstants.HeaderName.CLIENT] = "true";
        context.Request.Headers[ApiConstants.HeaderName.PLATFORM] = "5";
        context.Request.Headers[ApiConstants.HeaderName.APP_VERSION] = ClientVersion.APP_VERSION;
        context.Request.Headers[ApiConstants.HeaderName.DEVICE_TIME] = c.Now.ToString(CultureInfo.InvariantCulture);
        context.Request.Body = new MemoryStream(body);
        context.Request.ContentLength = body.Length;
        context.Response.Body = new MemoryStream();
        context.RequestAborted = abort.Token;
        var waiting = server.Server.HandleApi(context, flags.Path);
        abort.Cancel();
        await waiting.WaitAsync(Guard);

        // the holder still holds it alone: nothing else of the player may run meanwhile
        Assert.Equal(0, gate.CurrentCount);
        gate.Release();
        Assert.Equal(1, gate.CurrentCount);
        var next = await c.Call<SyncApi, SyncApiResponse>(new SyncApi());
        Assert.Equal(200, next.raw.Status);
        Assert.Equal(1, gate.CurrentCount);
    }

    /// <summary>A body that sends its first half and then waits to be told to send the rest.</summary>
    sealed class DawdlingBody : HttpContent
    {
        readonly byte[] bytes;
        public readonly TaskCompletionSource HalfSent = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource SendRest = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public DawdlingBody(byte[] bytes) => this.bytes = bytes;

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext context)
        {
            await stream.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            await stream.FlushAsync();
            HalfSent.TrySetResult();
            await SendRest.Task;
            await stream.WriteAsync(bytes.AsMemory(bytes.Length / 2));
        }

        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return true;
        }
    }

    [Fact]
    public async Task ASlowBodyDelaysOnlyItself()
    {
        using var c = server.Client();
        Assert.Null(await c.Login("slow-body"));
        var flags = RawClient.FlagsOf(typeof(SyncApi));
        var slowBody = new DawdlingBody(RawClient.Seal(JsonUtil.ToJson(new SyncApi { userId = c.UserId, t = c.Now }), flags, c.Key));
        var slow = c.Post(flags.Path, Array.Empty<byte>(), flags, edit: m => m.Content = slowBody);
        await slowBody.HalfSent.Task.WaitAsync(Guard);

        // the player's next request is served while the slow one is still arriving
        var quick = await c.Call<SyncApi, SyncApiResponse>(new SyncApi()).WaitAsync(Guard);
        Assert.Equal(200, quick.raw.Status);
        Assert.False(slow.IsCompleted);

        // the slow one arrives under the session the quick one has renewed: refused, nothing applied
        slowBody.SendRest.TrySetResult();
        Assert.Equal(401, (await slow.WaitAsync(Guard)).Status);
        Assert.Equal(200, (await c.Call<SyncApi, SyncApiResponse>(new SyncApi())).raw.Status);
    }
}
