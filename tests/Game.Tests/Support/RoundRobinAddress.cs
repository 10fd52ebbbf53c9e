using System.Net;
using Velmor.LocalServer.Tools;

namespace Velmor.Game.Tests.Support;

/// <summary>
/// One loopback address in front of several servers, as a load balancer is: each request that
/// comes in goes to the next server in turn (<see cref="RoundRobinHandler"/>, no stickiness), its
/// method, headers and body as they came, and the server's answer goes back as it was. A request
/// whose server breaks off has its connection aborted, so the client sees the break and its own
/// retry rule decides; nothing is sent twice here.
/// </summary>
public sealed class RoundRobinAddress : IDisposable
{
    // hop-by-hop headers and the ones the listener writes itself
    static readonly HashSet<string> NotCopied = new(StringComparer.OrdinalIgnoreCase)
    {
        "Host", "Connection", "Keep-Alive", "Transfer-Encoding", "Content-Length", "Expect", "Date", "Server", "Proxy-Connection", "Upgrade", "TE", "Trailer",
    };

    readonly RoundRobinHandler balancer;
    readonly HttpClient http;
    readonly LoopbackHttpServer listener;

    public RoundRobinAddress(IReadOnlyList<string> servers)
    {
        balancer = new RoundRobinHandler(servers);
        http = new HttpClient(balancer) { Timeout = TimeSpan.FromSeconds(60) };
        listener = new LoopbackHttpServer(Forward);
    }

    /// <summary>The balancer's address, without a trailing "/".</summary>
    public string BaseUrl => listener.BaseUrl;

    /// <summary>How many requests each server was sent.</summary>
    public int[] Sent => balancer.Sent;

    async Task Forward(HttpListenerContext context)
    {
        var request = context.Request;
        using var copy = new HttpRequestMessage(new HttpMethod(request.HttpMethod), BaseUrl + request.RawUrl);
        if (request.HasEntityBody)
        {
            using var body = new MemoryStream();
            await request.InputStream.CopyToAsync(body, listener.Stopping);
            copy.Content = new ByteArrayContent(body.ToArray());
        }
        foreach (var name in request.Headers.AllKeys)
        {
            if (name == null || NotCopied.Contains(name)) continue;
            var values = request.Headers.GetValues(name) ?? Array.Empty<string>();
            if (!copy.Headers.TryAddWithoutValidation(name, values)) copy.Content?.Headers.TryAddWithoutValidation(name, values);
        }
        using var answer = await http.SendAsync(copy, listener.Stopping);
        var bytes = await answer.Content.ReadAsByteArrayAsync(listener.Stopping);
        var response = context.Response;
        foreach (var (name, values) in answer.Headers.Concat(answer.Content.Headers))
        {
            if (NotCopied.Contains(name)) continue;
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) response.ContentType = string.Join(", ", values);
            else foreach (var v in values) response.Headers.Add(name, v);
        }
        LoopbackHttpServer.Send(response, (int)answer.StatusCode, bytes);
    }

    public void Dispose()
    {
        listener.Dispose();
        http.Dispose();
    }
}
