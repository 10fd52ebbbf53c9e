using System.Collections;
using System.Net;
using System.Text;
using Velmor.Engine;
using Velmor.Game.Tests.Support;

namespace Velmor.Game.Tests.Framework3;

/// <summary>Tests that change the download switches or other process-wide framework state run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class FrameworkStateCollection
{
    public const string Name = "framework state 3";
}

/// <summary>
/// An HTTP server on 127.0.0.1 answering by path (404 for unknown paths) and counting requests.
/// A path can also answer without a Content-Length, stall after a first piece, or send its pieces
/// only when the test releases them.
/// </summary>
public sealed class Loopback : IDisposable
{
    sealed class Answer
    {
        public int status = 200;
        public byte[][] pieces = Array.Empty<byte[]>();
        public bool chunked;
        public bool stallAfterFirst;
        public SemaphoreSlim gate;
    }

    readonly LoopbackHttpServer server;
    readonly Dictionary<string, Answer> answers = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> hits = new(StringComparer.Ordinal);

    /// <summary>The base address, without a trailing "/".</summary>
    public string BaseUrl => server.BaseUrl;

    public Loopback() => server = new LoopbackHttpServer(Respond);

    public string Url(string path) => BaseUrl + path;

    public Loopback With(string path, string body, int status = 200) => With(path, Encoding.UTF8.GetBytes(body), status);

    public Loopback With(string path, byte[] body, int status = 200)
    {
        lock (answers) answers[path] = new Answer { status = status, pieces = new[] { body } };
        return this;
    }

    /// <summary>Sends the first piece without a Content-Length and then never finishes.</summary>
    public Loopback Stalling(string path, byte[] first)
    {
        lock (answers) answers[path] = new Answer { pieces = new[] { first }, chunked = true, stallAfterFirst = true };
        return this;
    }

    /// <summary>Sends the pieces without a Content-Length, each only after <see cref="SemaphoreSlim.Release()"/> of the returned gate.</summary>
    public SemaphoreSlim Gated(string path, byte[][] pieces)
    {
        var gate = new SemaphoreSlim(0);
        lock (answers) answers[path] = new Answer { pieces = pieces, chunked = true, gate = gate };
        return gate;
    }

    public void Remove(string path)
    {
        lock (answers) answers.Remove(path);
    }

    public int Hits(string path)
    {
        lock (answers) return hits.TryGetValue(path, out var n) ? n : 0;
    }

    async Task Respond(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        Answer answer;
        lock (answers)
        {
            hits[path] = (hits.TryGetValue(path, out var n) ? n : 0) + 1;
            answer = answers.TryGetValue(path, out var a) ? a : new Answer { status = 404, pieces = new[] { Encoding.UTF8.GetBytes("missing") } };
        }
        var stop = server.Stopping;
        var response = ctx.Response;
        response.StatusCode = answer.status;
        if (answer.chunked) response.SendChunked = true;
        else response.ContentLength64 = answer.pieces.Sum(p => (long)p.Length);
        foreach (var piece in answer.pieces)
        {
            if (answer.gate != null) await answer.gate.WaitAsync(stop);
            await response.OutputStream.WriteAsync(piece, stop);
            await response.OutputStream.FlushAsync(stop);
            if (answer.stallAfterFirst) await Task.Delay(Timeout.Infinite, stop);
        }
        response.Close();
    }

    public void Dispose() => server.Dispose();
}

static class Frames
{
    /// <summary>Runs the step routine to its end, giving the HTTP workers real time between frames (bounded).</summary>
    public static void Run(HeadlessDriver driver, IEnumerator routine, float delta = 0.05f, double seconds = 30)
    {
        var handle = StaticRoutines.Start(routine);
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (handle != null && !handle.isDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "the routine did not end");
            Thread.Sleep(1);
            driver.Step(delta);
        }
    }

    /// <summary>Steps frames of no duration until the condition holds (bounded in real time).</summary>
    public static void Until(HeadlessDriver driver, Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not come true");
            Thread.Sleep(1);
            driver.Step(0f);
        }
    }
}
