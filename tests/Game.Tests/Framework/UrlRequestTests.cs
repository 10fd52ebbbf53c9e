/*
 * Checks how UrlRequest fetches bytes and textures over HTTP and from local files: how often it
 * retries, when it pauses, and that its callback runs once. LoopbackServer plays back scripted
 * statuses and counts hits, while Attempts reads the start time of each try from the engine log.
 * Run starts a routine and steps frames until it ends. Tests that use Attempts must open a
 * TaggedLogScope and enable the UrlRequest tag first, because without the tag no start lines are
 * written.
 */
using System.Net;
using Qz.tool;
using Velmor.Engine;
using Velmor.Game.Tests.Support;
using Debug = Qz.tool.Debug;

namespace Velmor.Game.Tests.Framework;

/// <summary>An HTTP server on 127.0.0.1 that answers each request with the next scripted status (the last one repeats).</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly LoopbackHttpServer server;
    readonly (int status, byte[] body)[] script;
    /// <summary>
    /// Written with Interlocked while serving and read through Volatile, since requests are served
    /// away from the test thread.
    /// </summary>
    int hits;

    public string Url { get; }
    public int Hits => Volatile.Read(ref hits);

    public LoopbackServer(params (int status, string body)[] script)
    {
        // Bodies are encoded once up front, and a null body becomes an empty one.
        this.script = script.Select(s => (s.status, System.Text.Encoding.UTF8.GetBytes(s.body ?? ""))).ToArray();
        server = new LoopbackHttpServer(Serve);
        Url = server.BaseUrl + "/";
    }

    void Serve(HttpListenerContext ctx)
    {
        // Increment returns the new count, so subtracting one gives a zero-based index. With three
        // scripted answers, a fourth request has n = 3, which is capped to index 2 and repeats the
        // last answer.
        int n = Interlocked.Increment(ref hits) - 1;
        var (status, body) = script[Math.Min(n, script.Length - 1)];
        LoopbackHttpServer.Send(ctx.Response, status, body);
    }

    public void Dispose() => server.Dispose();
}

[Collection(TaggedLogCollection.Name)]
public class UrlRequestTests
{
    /// <summary>
    /// Subscribes to the engine log on creation and must be disposed, or the static event would
    /// keep calling it after the test.
    /// </summary>
    sealed class Attempts : IDisposable
    {
        public readonly List<double> starts = new();
        readonly string url;

        public Attempts(string url)
        {
            this.url = url;
            Log.MessageReceived += OnLine;
        }

        // every attempt logs "Request Start=" on the main thread, at the engine's real time of that frame
        void OnLine(string text, string stack, LogType type)
        {
            // Matching the end of the line against the address keeps out other log lines and
            // requests for other addresses.
            if (text.StartsWith("UrlRequest") && text.EndsWith("Request Start=" + url)) starts.Add(Time.realtimeSinceStartup);
        }

        public void Dispose() => Log.MessageReceived -= OnLine;
    }

    /// <summary>Runs frames of 0.1 s until the routine ends, letting the HTTP workers run in between (bounded).</summary>
    static void Run(HeadlessDriver driver, System.Collections.IEnumerator routine)
    {
        // A null handle counts as finished, so a routine that ends during Start does not break the
        // wait.
        var handle = StaticRoutines.Start(routine);
        Assert.True(CoroutineManagerTests.StepUntilDone(driver, () => handle == null || handle.isDone), "the fetch did not end");
    }

    [Fact]
    public void RetriesAfterFailuresWithOneSecondPausesAndCallsBackOnce()
    {
        using var tags = new TaggedLogScope();
        Debug.SetTag(UrlRequest.Tag, true);
        using var server = new LoopbackServer((500, "no"), (503, "no"), (200, "body"));
        using var driver = HeadlessDriver.Start();
        using var attempts = new Attempts(server.Url);
        var results = new List<byte[]>();
        // The 3 is the number of retries after the first try, so up to four attempts are allowed;
        // the third succeeds here and the fourth is never made.
        Run(driver, UrlRequest.RequestE(server.Url, results.Add, 3, 10));
        Assert.Equal(3, server.Hits);
        var body = Assert.Single(results);
        Assert.Equal("body", System.Text.Encoding.UTF8.GetString(body));
        Assert.Equal(3, attempts.starts.Count);
        // The differences between start times show the pause after each failed HTTP attempt; a
        // local file, tested below, has none.
        Assert.True(attempts.starts[1] - attempts.starts[0] >= 1.0);
        Assert.True(attempts.starts[2] - attempts.starts[1] >= 1.0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A404IsAFailureRetriedThenNull(int retries)
    {
        // The single scripted answer repeats, so every attempt gets 404. Zero retries gives one
        // hit and two retries give three; then the callback receives null once, not the error
        // page.
        using var server = new LoopbackServer((404, "not found page"));
        using var driver = HeadlessDriver.Start();
        var results = new List<byte[]>();
        Run(driver, UrlRequest.RequestE(server.Url + "missing.ini", results.Add, retries, 10));
        Assert.Equal(retries + 1, server.Hits);
        Assert.Null(Assert.Single(results));
    }

    [Fact]
    public void AnEmptyBodyIsASuccess()
    {
        using var server = new LoopbackServer((200, ""));
        using var driver = HeadlessDriver.Start();
        var results = new List<byte[]>();
        Run(driver, UrlRequest.RequestE(server.Url, results.Add, 3, 10));
        // Success with no bytes is an empty array, which callers can tell apart from the null that
        // means failure.
        Assert.Empty(Assert.Single(results));
        Assert.Equal(1, server.Hits);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AnEmptyAddressNeverCallsBack(string url)
    {
        using var driver = HeadlessDriver.Start();
        int calls = 0;
        var routine = UrlRequest.RequestE(url, _ => calls++, 3, 10);
        // The routine ends on its first MoveNext, before any frame or request, so a caller waiting
        // for the callback would wait in vain.
        Assert.False(routine.MoveNext());
        Assert.False(UrlRequest.RequestTexture(url, _ => calls++, 3, 10).MoveNext());
        Assert.Equal(0, calls);
    }

    [Fact]
    public void AMissingLocalFileIsRetriedWithoutPauses()
    {
        using var tags = new TaggedLogScope();
        Debug.SetTag(UrlRequest.Tag, true);
        using var driver = HeadlessDriver.Start();
        var url = PathOndra.GetPersistentRead("nothing-here.ini");
        using var attempts = new Attempts(url);
        var results = new List<byte[]>();
        Run(driver, UrlRequest.RequestE(url, results.Add, 3, 10));
        Assert.Null(Assert.Single(results));
        Assert.Equal(4, attempts.starts.Count);
        // Three retries give four starts; with the one-second pauses used for HTTP they would span
        // at least three seconds.
        Assert.True(attempts.starts[3] - attempts.starts[0] < 1.0);
    }

    [Fact]
    public void ALocalFileIsRead()
    {
        using var driver = HeadlessDriver.Start();
        var access = new PersistentFileAccess("urls");
        access.WriteFileString("local.ini", "a=1");
        var results = new List<byte[]>();
        Run(driver, UrlRequest.RequestE(PathOndra.GetPersistentRead("urls/local.ini"), results.Add, 1, 5));
        Assert.Equal("a=1", System.Text.Encoding.UTF8.GetString(Assert.Single(results)));
    }

    [Theory]
    [InlineData("a=1", false)]        // a small file: read before the first frame, so the waiting routine goes on at once
    [InlineData(null, false)]         // none: its four attempts fail at once too
    [InlineData("a=1", true)]         // a large file goes through the HTTP client: frames pass
    public void ASmallLocalFileIsReadBeforeAFramePasses(string text, bool large)
    {
        using var driver = HeadlessDriver.Start();
        var access = new PersistentFileAccess("urls");
        var name = large ? "large.bin" : text == null ? "absent.ini" : "small.ini";
        byte[] expected = null;
        if (text != null)
        {
            expected = System.Text.Encoding.UTF8.GetBytes(text);
            // The three bytes of text plus ReadAtOnceLimit more put the file just past the limit,
            // whatever its value, so it takes the slower path.
            if (large) expected = expected.Concat(new byte[UrlRequest.ReadAtOnceLimit]).ToArray();
            access.WriteFile(name, expected);
        }
        var results = new List<byte[]>();
        var handle = StaticRoutines.Start(UrlRequest.RequestE(PathOndra.GetPersistentRead("urls/" + name), results.Add, 3, 10));
        // No frame has been stepped yet, so a finished handle here proves that the small or
        // missing file was settled inside Start.
        Assert.Equal(!large, handle == null || handle.isDone);
        if (large) Assert.True(CoroutineManagerTests.StepUntilDone(driver, () => handle.isDone), "the fetch did not end");
        // For the absent file expected is still null, so the same line checks the single null
        // callback.
        Assert.Equal(expected, Assert.Single(results));
    }

    [Fact]
    public void TexturesDecodeOrRetryAtOnceThenNull()
    {
        var png = new Texture2D(2, 1).EncodeToPNG();
        using var server = new LoopbackServer((404, ""), (200, "not an image"));
        using var driver = HeadlessDriver.Start();
        var results = new List<Texture2D>();
        Run(driver, UrlRequest.RequestTexture(server.Url, results.Add, 2, 10));
        // One 404 and two bodies that do not decode make three attempts: a failed decode uses up a
        // retry just like a failed status.
        Assert.Equal(3, server.Hits);
        Assert.Null(Assert.Single(results));

        var access = new PersistentFileAccess("img");
        access.WriteFile("a.png", png);
        // The list is reused, so it must be emptied for Assert.Single to count only the second
        // fetch.
        results.Clear();
        Run(driver, UrlRequest.RequestTexture(PathOndra.GetPersistentRead("img/a.png"), results.Add, 0, 5));
        Assert.Equal(2, Assert.Single(results).width);
    }
}
