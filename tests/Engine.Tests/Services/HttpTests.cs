/*
 * Sends HttpRequest calls to a scripted LoopbackServer, to a closed port and to file URLs, and
 * checks what the request object reports and, in places, what the server received. A request makes
 * progress here only while frames are stepped, so the tests start a HeadlessDriver, call
 * SendWebRequest and pass the request to Finish before they read results. The server works on pool
 * threads while the test's own thread steps frames, which is why thread ids are compared in some
 * checks. Chunks is a recording receiver for the streaming test. The header refusal test sends
 * nothing and needs neither driver nor server.
 */
using System.Collections;
using System.Text;

namespace Velmor.Engine.Tests.Services;

public class HttpTests
{
    /// <summary>Steps frames (real time passing) until the request is done; bounded.</summary>
    static void Finish(HeadlessDriver d, HttpRequest r)
    {
        // The limit is wall-clock time, not game time, so a request that never ends becomes a
        // failed assertion below instead of a hung test run.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!r.isDone && DateTime.UtcNow < until)
        {
            // The sleep gives the sockets and the server's pool threads real time to work; without
            // it the loop would spin through frames. Game time advances 0.01 s a frame however
            // long the sleep really took.
            Thread.Sleep(2);
            d.Step(0.01f);
        }
        Assert.True(r.isDone, "request did not finish");
    }

    [Fact]
    public void Post_SendsRawBodyAndHeadersInOrder_ReturnsStatusHeadersBody_OnMainThread()
    {
        using var d = HeadlessDriver.Start();
        // The two header names differ in case from the names looked up below, so both lookups pass
        // only if response headers are matched without regard to case.
        using var server = new LoopbackServer(_ => LoopbackServer.Answer(200, "OK", "pong", ("x-vora-session", "abc"), ("X-Two", "2")));
        // The bytes 250 and 255 cannot occur in UTF-8, so a body that passed through a string on
        // its way would arrive changed.
        var body = new byte[] { 0, 1, 2, 250, 255 };
        var r = HttpRequest.Post(server.Url("/api/v1/x"), body, "application/octet-stream");
        // The names are deliberately out of alphabetical order, so a client that sorted or
        // regrouped its headers would fail the order check.
        foreach (var name in new[] { "x-zeta", "x-alpha", "x-mid", "Accept" }) r.SetRequestHeader(name, name + "-v");
        int mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the comparison with mainThread also fails if the
        // completed handler never ran.
        int completedOn = -1;
        r.SendWebRequest().completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // No frame has been stepped since the send, so the request must still be open; the handler
        // attached on the line before cannot have missed its event.
        Assert.False(r.isDone);
        Finish(d, r);

        Assert.Equal(HttpResult.Success, r.result);
        Assert.Null(r.error);
        Assert.Equal(200, r.responseCode);
        Assert.Equal("pong", r.downloadHandler.text);
        Assert.Equal("abc", r.GetResponseHeader("X-VORA-SESSION"));
        Assert.Equal("2", r.GetResponseHeaders()["x-two"]);
        Assert.Equal(mainThread, completedOn);

        // Single throws unless exactly one request arrived, so a silent resend would fail here
        // too.
        var got = server.Requests.Single();
        Assert.Equal("POST", got.Method);
        Assert.Equal("/api/v1/x", got.Target);
        Assert.Equal(body, got.Body);
        // Drops the headers the client adds by itself, such as Host and Content-Length, so that
        // only the four set above are compared.
        var mine = got.Headers.Select(h => h.Name).Where(n => n.StartsWith("x-") || n == "Accept").ToArray();
        Assert.Equal(new[] { "x-zeta", "x-alpha", "x-mid", "Accept" }, mine);
        Assert.Contains(got.Headers, h => h.Name == "Content-Type" && h.Value == "application/octet-stream");
    }

    [Fact]
    public void TimeOut_IsANetworkFailure_NotAnHttpStatus()
    {
        using var d = HeadlessDriver.Start();
        using var server = new LoopbackServer(_ => null);   // never answers
        var r = HttpRequest.Post(server.Url(), "{}");
        r.timeout = 1;
        r.SendWebRequest();
        Finish(d, r);
        Assert.Equal(HttpResult.ConnectionError, r.result);
        Assert.Equal("Request timeout", r.error);
        // No status line ever arrived, so the code stays 0; that is how a caller tells a network
        // failure from an HTTP error.
        Assert.Equal(0, r.responseCode);
    }

    [Fact]
    public void ErrorStatus_IsProtocolError_WithBody_AndRefusedConnectionIsNetworkFailure()
    {
        using var d = HeadlessDriver.Start();
        using var server = new LoopbackServer(_ => LoopbackServer.Answer(503, "Service Unavailable", "{\"maintenance\":true}"));
        var r = HttpRequest.Get(server.Url("/m"));
        r.SendWebRequest();
        Finish(d, r);
        // An error status fails the request but keeps its body: callers can still read the
        // maintenance answer from the download handler.
        Assert.Equal(HttpResult.ProtocolError, r.result);
        Assert.Equal(503, r.responseCode);
        Assert.Equal("{\"maintenance\":true}", r.downloadHandler.text);
        Assert.StartsWith("HTTP/1.1 503", r.error);

        // a port nobody listens on
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 makes the system pick a free port. The listener has to run for the number to be
        // known, and stopping it makes the next connection there be refused.
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var refused = HttpRequest.Get("http://127.0.0.1:" + port + "/");
        refused.SendWebRequest();
        Finish(d, refused);
        Assert.Equal(HttpResult.ConnectionError, refused.result);
        Assert.Equal(0, refused.responseCode);
    }

    [Fact]
    public void Redirects_FollowedUpToLimit_PostBecomesGetOn303_HeadHasNoBody()
    {
        using var d = HeadlessDriver.Start();
        // Declared before it is assigned because the lambda itself uses server for the "/b"
        // answer. The lambda reads the variable only when a request arrives, and by then it is
        // set.
        LoopbackServer server = null;
        // "/a" redirects with a relative Location and "/b" with an absolute one, so the first
        // request below has to resolve both forms.
        server = new LoopbackServer(q => q.Target switch
        {
            "/a" => LoopbackServer.Answer(303, "See Other", "", ("Location", "/b")),
            "/b" => LoopbackServer.Answer(302, "Found", "", ("Location", server.Url("/c"))),
            "/loop" => LoopbackServer.Answer(302, "Found", "", ("Location", "/loop")),
            _ => LoopbackServer.Answer(200, "OK", "end:" + q.Method),
        });
        using (server)
        {
            // The path is POST /a, 303, GET /b, 302, GET /c. The last arm echoes the method it
            // saw, so "end:GET" proves that the POST was turned into a GET and stayed one.
            var r = HttpRequest.Post(server.Url("/a"), "x");
            r.SendWebRequest();
            Finish(d, r);
            Assert.Equal("end:GET", r.downloadHandler.text);
            Assert.EndsWith("/c", r.finalUrl);

            var limited = HttpRequest.Get(server.Url("/loop"));
            // "/loop" points at itself, so only the limit can end this request. Running past it
            // counts as a connection error, although each answer was valid HTTP.
            limited.redirectLimit = 3;
            limited.SendWebRequest();
            Finish(d, limited);
            Assert.Equal(HttpResult.ConnectionError, limited.result);
            Assert.Equal("Redirect limit exceeded", limited.error);

            var none = HttpRequest.Get(server.Url("/a"));
            // Zero means "do not follow" rather than "fail at the first redirect": the 303 itself
            // is handed back as a success.
            none.redirectLimit = 0;
            none.SendWebRequest();
            Finish(d, none);
            Assert.Equal(303, none.responseCode);
            Assert.Equal(HttpResult.Success, none.result);

            // The server sends the eight bytes "end:HEAD" even to a HEAD request, so the empty
            // data shows that the client ignores a body there.
            var head = HttpRequest.Head(server.Url("/c"));
            head.SendWebRequest();
            Finish(d, head);
            Assert.Equal(200, head.responseCode);
            Assert.Equal("HEAD", server.Requests.Last().Method);
            Assert.Empty(head.downloadHandler.data);
        }
    }

    [Fact]
    public void Abort_EndsAsNetworkFailure_AndRoutineCanYieldRequest()
    {
        using var d = HeadlessDriver.Start();
        using var server = new LoopbackServer(q => q.Target == "/hang" ? null : LoopbackServer.Answer(200, "OK", "ok"));
        var hang = HttpRequest.Get(server.Url("/hang"));
        hang.SendWebRequest();
        d.Step(1);
        hang.Abort();
        // The checks wait for isDone through Finish, so the test does not require Abort to
        // complete the request at once.
        Finish(d, hang);
        Assert.Equal(HttpResult.ConnectionError, hang.result);
        Assert.Equal("Request aborted", hang.error);

        var host = new OndraObject("h").AddComponent<Velmor.Engine.Tests.Kernel.Host>();
        string seen = null;
        // The text is read only after the yield resumes, so seen stays null until the coroutine
        // has been continued by a finished request.
        IEnumerator Call()
        {
            var r = HttpRequest.Get(server.Url("/ok"));
            yield return r.SendWebRequest();
            seen = r.downloadHandler.text;
        }
        host.StartCoroutine(Call());
        var until = DateTime.UtcNow.AddSeconds(20);
        // The request is local to the coroutine and out of reach of Finish, so this loop polls
        // seen under the same 20 second bound.
        while (seen == null && DateTime.UtcNow < until) { Thread.Sleep(2); d.Step(0.01f); }
        Assert.Equal("ok", seen);
    }

    sealed class Chunks : ChunkReceiver
    {
        public readonly List<int> sizes = new();
        public int thread = -1;
        public int stopAfter = int.MaxValue;
        public bool completed;
        public long length;
        protected override void ReceiveContentLength(long contentLength) => length = contentLength;
        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            // Overwritten by each call, so the check on it covers the thread of the last chunk.
            thread = Environment.CurrentManagedThreadId;
            sizes.Add(dataLength);
            // Returning false ends the download. With stopAfter = 1 the first non-empty chunk
            // already gives a sum of at least 1, and 1 < 1 is false; the default limit lets the
            // 300,000 bytes through.
            return sizes.Sum() < stopAfter;
        }
        protected override void CompleteContent() => completed = true;
    }

    [Fact]
    public void BodyToFile_ToChunkReceiverOnMainThread_ThatCanAbort_AndFileUrls()
    {
        using var d = HeadlessDriver.Start();
        // Multiplying by 7 gives 0, 7, 14 up to 252, then 3 (259 - 256), so neighbouring bytes
        // differ and a lost or shifted piece shows in the comparison.
        var big = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        using var server = new LoopbackServer(_ => LoopbackServer.Answer(200, big, "application/octet-stream"));
        // The test does not create "sub", so DownloadFile has to make the missing folder. The file
        // is read again through a file URL further down, so this download must come first.
        var path = Path.Combine(d.TemporaryFolder, "sub", "file.bin");

        var toFile = HttpRequest.Get(server.Url());
        toFile.downloadHandler = new DownloadFile(path);
        toFile.SendWebRequest();
        Finish(d, toFile);
        Assert.Equal(HttpResult.Success, toFile.result);
        Assert.Equal(big, File.ReadAllBytes(path));
        Assert.Equal(big.Length, toFile.downloadedBytes);
        Assert.Equal(1f, toFile.downloadProgress);

        var chunks = new Chunks();
        var streamed = HttpRequest.Get(server.Url());
        streamed.downloadHandler = chunks;
        streamed.SendWebRequest();
        Finish(d, streamed);
        Assert.Equal(big.Length, chunks.sizes.Sum());
        Assert.Equal(big.Length, chunks.length);
        Assert.True(chunks.completed);
        Assert.Equal(Environment.CurrentManagedThreadId, chunks.thread);

        // A receiver that refuses data ends the request just as Abort does, with the same error
        // text and without CompleteContent being called.
        var stopping = new Chunks { stopAfter = 1 };
        var aborted = HttpRequest.Get(server.Url());
        aborted.downloadHandler = stopping;
        aborted.SendWebRequest();
        Finish(d, aborted);
        Assert.Equal("Request aborted", aborted.error);
        Assert.False(stopping.completed);

        var local = HttpRequest.Get(new Uri(path).AbsoluteUri);
        local.SendWebRequest();
        Finish(d, local);
        Assert.Equal(HttpResult.Success, local.result);
        Assert.Equal(big, local.downloadHandler.data);

        var missing = HttpRequest.Get(new Uri(Path.Combine(d.TemporaryFolder, "nope.bin")).AbsoluteUri);
        missing.SendWebRequest();
        Finish(d, missing);
        // A missing file is reported through result, like a failed connection, and not as an
        // exception.
        Assert.Equal(HttpResult.ConnectionError, missing.result);
    }

    [Fact]
    public void DownloadIntoTexture_DecodesImage_AndNonImageIsDataError()
    {
        using var d = HeadlessDriver.Start();
        // Width and height differ, so swapping them would show, and the red pixel sits in a
        // corner, so a flip along either axis would move it.
        var src = new Texture2D(3, 2);
        src.SetPixel(2, 1, Color.red);
        var png = src.EncodeToPNG();
        using var server = new LoopbackServer(q => q.Target == "/img.png"
            ? LoopbackServer.Answer(200, png, "image/png")
            : LoopbackServer.Answer(200, "OK", "not an image"));
        var r = HttpRequest.GetTexture(server.Url("/img.png"));
        r.SendWebRequest();
        Finish(d, r);
        var tex = ((DownloadTexture)r.downloadHandler).texture;
        Assert.Equal(HttpResult.Success, r.result);
        Assert.Equal((3, 2), (tex.width, tex.height));
        Assert.Equal(Color.red, tex.GetPixel(2, 1));

        var bad = HttpRequest.GetTexture(server.Url("/text"));
        bad.SendWebRequest();
        Finish(d, bad);
        // The transfer itself succeeded with status 200; only the decoding failed, which has a
        // result of its own apart from connection and protocol errors.
        Assert.Equal(HttpResult.DataProcessingError, bad.result);
    }

    /// <summary>
    /// The cases are a line break in the name, a line break in the value that would begin a header
    /// line of its own, and a colon that would end the name early. The refusal must come from
    /// SetRequestHeader itself, before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("x-a\r\nx-b", "v")]
    [InlineData("x-a", "v\r\nInjected: 1")]
    [InlineData("x:a", "v")]
    public void HeaderWithLineBreak_IsRefused(string name, string value)
    {
        var r = HttpRequest.Get("http://127.0.0.1/");
        Assert.Throws<ArgumentException>(() => r.SetRequestHeader(name, value));
    }
}
