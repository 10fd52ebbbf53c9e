using System.Net;
using System.Net.Sockets;

namespace Velmor.Game.Tests.Support;

/// <summary>
/// The HTTP listener under the tests' stand-in servers: it listens on 127.0.0.1 only, on a free
/// port, and hands each request to the answer function on a task of its own. An answer that
/// throws has its connection aborted. Disposing stops the listener and cancels <see cref="Stopping"/>,
/// so answers that wait on it end too.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly Func<HttpListenerContext, Task> answer;
    readonly CancellationTokenSource stop = new();

    public LoopbackHttpServer(Func<HttpListenerContext, Task> answer)
    {
        this.answer = answer;
        // the free port can be taken between probing and listening; try a few times
        for (int tries = 0; ; tries++)
        {
            Port = FreePort();
            listener.Prefixes.Clear();
            listener.Prefixes.Add(BaseUrl + "/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (tries < 5)
            {
            }
        }
        _ = Task.Run(Loop);
    }

    /// <summary>A server whose answers do not wait on anything.</summary>
    public LoopbackHttpServer(Action<HttpListenerContext> answer)
        : this(context =>
        {
            answer(context);
            return Task.CompletedTask;
        })
    {
    }

    public int Port { get; private set; }

    /// <summary>The base address, without a trailing "/".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port;

    /// <summary>Cancelled when the server is disposed.</summary>
    public CancellationToken Stopping => stop.Token;

    /// <summary>A loopback port nothing listens on at the moment of asking.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Writes a whole answer with its length and closes it.</summary>
    public static void Send(HttpListenerResponse response, int status, byte[] body)
    {
        response.StatusCode = status;
        response.ContentLength64 = body.Length;
        response.OutputStream.Write(body, 0, body.Length);
        response.Close();
    }

    async Task Loop()
    {
        while (!stop.IsCancellationRequested && listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Answer(context));
        }
    }

    async Task Answer(HttpListenerContext context)
    {
        try
        {
            await answer(context);
        }
        catch (Exception)
        {
            // the client gave up, or the server is stopping
            try { context.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); } catch (ObjectDisposedException) { }
        listener.Close();
    }
}
