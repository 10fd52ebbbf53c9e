using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velmor.LocalServer.Tools;

namespace Velmor.Game.Tests.Support;

/// <summary>
/// One loopback address in front of several servers, as a load balancer is: each request that
/// comes in goes to the next server in turn (<see cref="RoundRobinHandler"/>, no stickiness), its
/// method, headers and body as they came, and the server's answer goes back as it was. A request
/// whose server breaks off has its connection reset, so the client sees the break and its own
/// retry rule decides; nothing is sent twice here. <see cref="LoseNextAnswer"/> plays a server
/// that goes after applying a request and before its answer left.
/// </summary>
public sealed class RoundRobinAddress : IDisposable
{
    // hop-by-hop headers and the ones the server side writes itself
    static readonly HashSet<string> NotCopied = new(StringComparer.OrdinalIgnoreCase)
    {
        "Host", "Connection", "Keep-Alive", "Transfer-Encoding", "Content-Length", "Expect", "Date", "Server", "Proxy-Connection", "Upgrade", "TE", "Trailer",
    };

    readonly RoundRobinHandler balancer;
    readonly HttpClient http, direct;
    readonly WebApplication app;
    readonly IReadOnlyList<string> servers;
    (string path, int server, Action gone)? lose;

    public RoundRobinAddress(IReadOnlyList<string> servers)
    {
        this.servers = servers;
        balancer = new RoundRobinHandler(servers);
        http = new HttpClient(balancer) { Timeout = TimeSpan.FromSeconds(60) };
        direct = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.Run(Forward);
        app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
    }

    /// <summary>The balancer's address, without a trailing "/".</summary>
    public string BaseUrl { get; }

    /// <summary>How many requests each server was sent through the balancer.</summary>
    public int[] Sent => balancer.Sent;

    /// <summary>
    /// The next request to <paramref name="path"/> goes to server number <paramref name="server"/>,
    /// which answers it; then <paramref name="gone"/> runs (the test stops that server) and the
    /// client's connection is reset with no answer.
    /// </summary>
    public void LoseNextAnswer(string path, int server, Action gone)
    {
        lock (servers) lose = (path, server, gone);
    }

    /// <summary>Whether the answer <see cref="LoseNextAnswer"/> asked for has been lost.</summary>
    public bool AnswerLost { get; private set; }

    async Task Forward(HttpContext context)
    {
        var request = context.Request;
        (string path, int server, Action gone)? losing = null;
        lock (servers)
        {
            if (lose is { } l && request.Path.Value?.TrimStart('/') == l.path) (losing, lose) = (l, null);
        }
        var target = losing == null ? BaseUrl : servers[losing.Value.server].TrimEnd('/');
        using var copy = new HttpRequestMessage(new HttpMethod(request.Method), target + request.Path + request.QueryString);
        using (var body = new MemoryStream())
        {
            await request.Body.CopyToAsync(body, context.RequestAborted);
            if (body.Length > 0 || request.ContentLength != null) copy.Content = new ByteArrayContent(body.ToArray());
        }
        foreach (var (name, values) in request.Headers)
        {
            if (NotCopied.Contains(name)) continue;
            if (!copy.Headers.TryAddWithoutValidation(name, (IEnumerable<string>)values)) copy.Content?.Headers.TryAddWithoutValidation(name, (IEnumerable<string>)values);
        }
        HttpResponseMessage answer;
        try
        {
            answer = await (losing == null ? http : direct).SendAsync(copy, context.RequestAborted);
        }
        catch (HttpRequestException)
        {
            // the server went with the request: the client's connection breaks as it would
            context.Abort();
            return;
        }
        using (answer)
        {
            var bytes = await answer.Content.ReadAsByteArrayAsync(context.RequestAborted);
            if (losing is { } lost)
            {
                lost.gone();
                AnswerLost = true;
                context.Abort();
                return;
            }
            var response = context.Response;
            response.StatusCode = (int)answer.StatusCode;
            foreach (var (name, values) in answer.Headers.Concat(answer.Content.Headers))
                if (!NotCopied.Contains(name)) response.Headers[name] = values.ToArray();
            response.ContentLength = bytes.Length;
            await response.Body.WriteAsync(bytes, context.RequestAborted);
        }
    }

    public void Dispose()
    {
        app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
        http.Dispose();
        direct.Dispose();
    }
}
