using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velmor.LocalServer.Tools;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;
using Velmor.Util;

namespace Velmor.Game.Tests.Server;

/// <summary>The server as its own process, killed without warning right after answering a batch.</summary>
public sealed class CrashTests : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "velmor-crash-tests", Guid.NewGuid().ToString("N"));
    readonly int port;
    Process process;

    public CrashTests()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
    }

    string Url => "http://127.0.0.1:" + port;

    void Start()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Velmor.LocalServer.exe" : "Velmor.LocalServer");
        process = Process.Start(new ProcessStartInfo(exe)
        {
            ArgumentList = { "--urls", Url, "--data", data, "--content", Path.Combine(AppContext.BaseDirectory, "content") },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient();
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the server process did not start");
            try
            {
                if (http.GetAsync(Url + "/List.ini").GetAwaiter().GetResult().IsSuccessStatusCode) return;
            }
            catch (HttpRequestException)
            {
            }
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        if (process is { HasExited: false }) process.Kill(entireProcessTree: true);
        process?.Dispose();
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task ABatchAnsweredBeforeAKillIsKeptAndItsRetryAnsweredFromTheSavedAnswer()
    {
        Start();
        using var c = new RawClient(Url);
        Assert.Null(await c.Login("crash"));
        var flags = RawClient.FlagsOf(typeof(BatchGeneralUpdateApi));
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var body = RawClient.Seal(JsonUtil.ToJson(new BatchGeneralUpdateApi
        {
            userId = c.UserId, t = now,
            actions = new List<BatchActionValue> { new(DecoCheckAction.TYPE, JsonUtil.ToJson(new DecoCheckAction { decoIds = new List<int> { 5000000 }, t = now })) },
        }), flags, c.Key);
        var first = await c.Post(flags.Path, body, flags);
        Assert.Equal(200, first.Status);

        process.Kill();                                  // SIGKILL: no shutdown, no flush
        process.WaitForExit();
        Start();

        // the answer was lost with the process: the retry gets it from the database, not applied again
        var retry = await c.Post(flags.Path, body, flags, retry: true);
        Assert.Equal(first.Body, retry.Body);
        using var again = new RawClient(Url);
        Assert.Null(await again.Login("crash"));
        Assert.Equal(new List<int> { 5000000 }, again.UserData1.decoList.checkedDecos);
    }
}
