using System.Collections;
using System.Net;
using System.Text;
using Qz.tool;
using Velmor.Engine;
using Velmor.Game.Tests.Support;

namespace Velmor.Game.Tests.Framework2;

/// <summary>Tests that change the process-wide settings store or server selection run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class SettingsStoreCollection
{
    public const string Name = "settings store";
}

/// <summary>Empties the settings store and the server selection for one test and puts the store back afterwards.</summary>
public sealed class SettingsScope : IDisposable
{
    readonly KeyValuePair<string, string>[] saved;

    public SettingsScope()
    {
        saved = Settings.dic.ToArray();
        Settings.Clear();
        ServerRedirect.Reset();
    }

    public void Dispose()
    {
        Settings.Clear();
        foreach (var pair in saved) Settings.Set(pair.Key, pair.Value);
        ServerRedirect.Reset();
    }
}

/// <summary>An HTTP server on 127.0.0.1 answering fixed bodies by path (404 for any other path), counting requests per path.</summary>
public sealed class FileServer : IDisposable
{
    readonly LoopbackHttpServer server;
    readonly Dictionary<string, (int status, byte[] body)> files = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> hits = new(StringComparer.Ordinal);

    /// <summary>The base address, without a trailing "/".</summary>
    public string BaseUrl => server.BaseUrl;

    public FileServer() => server = new LoopbackHttpServer(Serve);

    public FileServer With(string path, string body, int status = 200)
    {
        lock (files) files[path] = (status, Encoding.UTF8.GetBytes(body));
        return this;
    }

    public int Hits(string path)
    {
        lock (files) return hits.TryGetValue(path, out var n) ? n : 0;
    }

    void Serve(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        (int status, byte[] body) answer;
        lock (files)
        {
            hits[path] = (hits.TryGetValue(path, out var n) ? n : 0) + 1;
            answer = files.TryGetValue(path, out var f) ? f : (404, Encoding.UTF8.GetBytes("missing"));
        }
        LoopbackHttpServer.Send(ctx.Response, answer.status, answer.body);
    }

    public void Dispose() => server.Dispose();
}

static class Routines
{
    /// <summary>Runs the step routine to its end, giving the HTTP workers real time between frames (bounded).</summary>
    public static void Run(HeadlessDriver driver, IEnumerator routine, double seconds = 30)
    {
        var handle = StaticRoutines.Start(routine);
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (handle != null && !handle.isDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "the routine did not end");
            Thread.Sleep(1);
            driver.Step(0.05f);
        }
    }

    /// <summary>A fresh content folder for the driver with the given packaged settings files (name without ".ini").</summary>
    public static string PackagedSettings(HeadlessDriver driver, params (string name, string text)[] files)
    {
        var root = Path.Combine(Path.GetTempPath(), "velmor-settings", Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(root, "settings");
        Directory.CreateDirectory(folder);
        foreach (var (name, text) in files) File.WriteAllText(Path.Combine(folder, name + ".ini"), text);
        driver.ContentFolder = root;
        return folder;
    }
}
