using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Velmor.LocalServer.Tools;

/// <summary>
/// Sends each request to the next of several server addresses in turn (no stickiness), as a load
/// balancer in front of server processes that share one database would. A request that finds an
/// address not listening (a process gone) is sent to the next one; one whose connection breaks
/// after it was sent is the caller's to retry, as the client's retry rule says.
/// </summary>
public sealed class RoundRobinHandler : DelegatingHandler
{
    readonly Uri[] targets;
    int next = -1;

    public RoundRobinHandler(IEnumerable<string> baseUrls, HttpMessageHandler inner = null) : base(inner ?? new SocketsHttpHandler { MaxConnectionsPerServer = 256 })
    {
        targets = baseUrls.Select(u => new Uri(u)).ToArray();
        if (targets.Length == 0) throw new ArgumentException("no address to send to");
    }

    /// <summary>How many requests each address was sent.</summary>
    public int[] Sent => sent.ToArray();

    readonly int[] sent = new int[16];

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
    {
        var path = request.RequestUri!.PathAndQuery;
        byte[] body = request.Content == null ? null : await request.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        for (int attempt = 0; ; attempt++)
        {
            int i = (int)((uint)Interlocked.Increment(ref next) % (uint)targets.Length);
            var copy = new HttpRequestMessage(request.Method, new Uri(targets[i], path)) { Version = request.Version };
            foreach (var h in request.Headers) copy.Headers.TryAddWithoutValidation(h.Key, h.Value);
            if (body != null)
            {
                copy.Content = new ByteArrayContent(body);
                foreach (var h in request.Content!.Headers) copy.Content.Headers.TryAddWithoutValidation(h.Key, h.Value);
            }
            try
            {
                var answer = await base.SendAsync(copy, token).ConfigureAwait(false);
                if (i < sent.Length) Interlocked.Increment(ref sent[i]);
                return answer;
            }
            catch (HttpRequestException e) when (e.InnerException is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.ConnectionRefused } &&
                                                 attempt < targets.Length)
            {
                // nobody listens there (any more): the next address; the request never reached a server
            }
        }
    }
}

/// <summary>A game server in a process of its own (the built server next to this assembly), for tests and the load tool.</summary>
public sealed partial class ServerProcess : IDisposable
{
    readonly Process process;

    ServerProcess(Process process, string baseUrl, System.Text.StringBuilder output)
    {
        this.process = process;
        BaseUrl = baseUrl;
        this.output = output;
    }

    readonly System.Text.StringBuilder output;

    /// <summary>What the process has written so far (its log).</summary>
    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    public string BaseUrl { get; }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    /// <summary>
    /// Starts "Velmor.LocalServer" on a free port with the given arguments (the PostgreSQL connection
    /// string goes in the environment, never on a command line another user can read); returns
    /// once it listens.
    /// </summary>
    public static ServerProcess Start(string dataFolder, string postgres, params string[] more) => StartOn(null, dataFolder, postgres, more);

    /// <summary>
    /// As <see cref="Start"/>, the process held to the given processors (a list as taskset reads it,
    /// "3" or "4-5"; null: any), so that a load can make one process the limit.
    /// </summary>
    public static ServerProcess StartOn(string cpus, string dataFolder, string postgres, params string[] more)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Velmor.LocalServer.dll");
        var info = new ProcessStartInfo(cpus == null ? "dotnet" : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (cpus != null)
        {
            // taskset runs the program in its own place, so the process id is the server's
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cpus);
            info.ArgumentList.Add("dotnet");
        }
        info.ArgumentList.Add(dll);
        foreach (var a in new[] { "--urls", "http://127.0.0.1:0", "--data", dataFolder, "--content", Path.Combine(AppContext.BaseDirectory, "content") }.Concat(more))
            info.ArgumentList.Add(a);
        if (postgres != null) info.Environment[ServerOptions.PostgresVariable] = postgres;
        else info.Environment.Remove(ServerOptions.PostgresVariable);
        var p = Process.Start(info) ?? throw new InvalidOperationException("the server process did not start");
        var url = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (errors) errors.AppendLine(e.Data);
            var m = Listening().Match(e.Data);
            if (m.Success) url.TrySetResult(m.Groups[1].Value);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (errors) errors.AppendLine(e.Data);
        };
        p.Exited += (_, _) => url.TrySetException(new InvalidOperationException("the server process ended: " + errors));
        p.EnableRaisingEvents = true;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!url.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            p.Kill(true);
            throw new TimeoutException("the server process did not listen within a minute: " + errors);
        }
        return new ServerProcess(p, url.Task.GetAwaiter().GetResult(), errors);
    }

    /// <summary>Ends the process at once, as kill -9 does: nothing of it runs any more.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
