using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Velmor.Engine;

/// <summary>How a request ended.</summary>
public enum HttpResult
{
    InProgress,
    /// <summary>An answer arrived with a status below 400.</summary>
    Success,
    /// <summary>No answer: host unknown, connection refused or dropped, time-out, abort, too many redirects.</summary>
    ConnectionError,
    /// <summary>The server answered with status 400 or above (the body is still there).</summary>
    ProtocolError,
    /// <summary>The answer arrived but its body could not be handled (file not writable, image not decodable).</summary>
    DataProcessingError,
}

/// <summary>
/// One HTTP request (or a file:// read). Set it up on the main thread, call
/// <see cref="SendWebRequest"/>, then wait: yield the returned operation from a routine, poll
/// <see cref="isDone"/>, or listen to <see cref="HttpRequestOperation.completed"/>. The work runs
/// off the main thread; every result field changes, and every callback runs, on the main thread
/// at the start of a frame. Certificates are always checked.
/// <code>
/// var req = HttpRequest.Post(url, body);
/// req.SetRequestHeader("x-a", "1");
/// req.timeout = 30;
/// yield return req.SendWebRequest();
/// if (req.result == HttpResult.Success) Use(req.downloadHandler.data);
/// </code>
/// </summary>
public sealed class HttpRequest : IDisposable
{
    public const string GET = "GET";
    public const string POST = "POST";
    public const string HEAD = "HEAD";
    public const string PUT = "PUT";

    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
        ConnectCallback = Connect,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Asked about every new connection before any request goes over it (null: none): it may talk
    /// on the connection first (and must leave it ready for a request) or throw to refuse it, so
    /// nothing is sent there. The desktop program proves its local server so.
    /// </summary>
    public static Func<DnsEndPoint, Stream, CancellationToken, ValueTask> ConnectionCheck { get; set; }

    static async ValueTask<Stream> Connect(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cancel).ConfigureAwait(false);
            var stream = new NetworkStream(socket, ownsSocket: true);
            var check = ConnectionCheck;
            if (check != null)
            {
                try
                {
                    await check(context.DnsEndPoint, stream, cancel).ConfigureAwait(false);
                }
                catch
                {
                    await stream.DisposeAsync().ConfigureAwait(false);
                    throw;
                }
            }
            return stream;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    readonly List<KeyValuePair<string, string>> requestHeaders = new();
    List<KeyValuePair<string, string>> responseHeaders = new();
    CancellationTokenSource cts;
    EngineWorld world;
    volatile bool abortRequested;
    long received;
    long expected = -1;
    long sent;
    HttpRequestOperation operation;

    public HttpRequest(string url, string method = GET)
    {
        this.url = url;
        this.method = method ?? GET;
    }

    public static HttpRequest Get(string url) => new(url, GET);

    public static HttpRequest Head(string url) => new(url, HEAD);

    /// <summary>A POST whose body is sent as given; set a "Content-Type" header if the server needs one.</summary>
    public static HttpRequest Post(string url, byte[] body, string contentType = null)
    {
        var r = new HttpRequest(url, POST) { uploadData = body ?? Array.Empty<byte>() };
        if (contentType != null) r.SetRequestHeader("Content-Type", contentType);
        return r;
    }

    public static HttpRequest Post(string url, string body, string contentType = "application/json") =>
        Post(url, Encoding.UTF8.GetBytes(body ?? ""), contentType);

    /// <summary>A GET whose answer becomes a texture (<see cref="DownloadTexture"/>).</summary>
    public static HttpRequest GetTexture(string url) => new(url, GET) { downloadHandler = new DownloadTexture() };

    public string url { get; set; }
    public string method { get; set; }

    /// <summary>Raw request body (POST, PUT).</summary>
    public byte[] uploadData { get; set; }

    /// <summary>Where the answer body goes; a <see cref="DownloadBuffer"/> unless set.</summary>
    public DownloadHandler downloadHandler { get; set; } = new DownloadBuffer();

    /// <summary>Redirects followed at most (default 32; 0 hands back the redirect answer itself).</summary>
    public int redirectLimit { get; set; } = 32;

    /// <summary>Seconds the whole request may take, connect to last byte; 0 = no limit.</summary>
    public int timeout { get; set; }

    public bool isDone { get; private set; }
    public HttpResult result { get; private set; } = HttpResult.InProgress;

    /// <summary>Status code of the last answer (0 when none arrived).</summary>
    public long responseCode { get; private set; }

    /// <summary>Null on success, else a short description ("Request timeout", "HTTP/1.1 404 Not Found").</summary>
    public string error { get; private set; }

    /// <summary>The address of the final answer after redirects.</summary>
    public string finalUrl { get; private set; }

    /// <summary>True when the body is not written to <see cref="downloadHandler"/> yet.</summary>
    public bool isModifiable => operation == null;

    public long downloadedBytes => Interlocked.Read(ref received);

    /// <summary>0..1 of the body received (0 while its length is unknown; 1 when done).</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone) return 1f;
            long len = Interlocked.Read(ref expected);
            return len > 0 ? Math.Clamp((float)Interlocked.Read(ref received) / len, 0f, 1f) : 0f;
        }
    }

    public long uploadedBytes => Interlocked.Read(ref sent);

    /// <summary>0 until the body has gone out, then 1.</summary>
    public float uploadProgress => isDone || Interlocked.Read(ref sent) > 0 ? 1f : 0f;

    /// <summary>Adds a request header; headers go out in the order they were set. Names and values with line breaks are refused.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A header needs a name.");
        value ??= "";
        if (name.IndexOfAny(new[] { '\r', '\n', ':' }) >= 0 || value.IndexOfAny(new[] { '\r', '\n' }) >= 0)
            throw new ArgumentException("Header names and values cannot hold line breaks (or a colon in the name).");
        if (operation != null) throw new InvalidOperationException("The request has already been sent.");
        int i = requestHeaders.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (i >= 0) requestHeaders[i] = new(name, value);
        else requestHeaders.Add(new(name, value));
    }

    public string GetRequestHeader(string name) =>
        requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>An answer header (several values joined by ", "), or null.</summary>
    public string GetResponseHeader(string name)
    {
        var vals = responseHeaders.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).ToArray();
        return vals.Length == 0 ? null : string.Join(", ", vals);
    }

    /// <summary>All answer headers, names as sent (several values joined by ", ").</summary>
    public Dictionary<string, string> GetResponseHeaders()
    {
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in responseHeaders)
            d[h.Key] = d.TryGetValue(h.Key, out var v) ? v + ", " + h.Value : h.Value;
        return d;
    }

    /// <summary>Starts the request. Call once, on the main thread.</summary>
    public HttpRequestOperation SendWebRequest()
    {
        if (operation != null) throw new InvalidOperationException("The request has already been sent.");
        world = EngineWorld.Current;
        operation = new HttpRequestOperation(this);
        cts = new CancellationTokenSource();
        if (timeout > 0) cts.CancelAfter(TimeSpan.FromSeconds(timeout));
        if (abortRequested) cts.Cancel();
        downloadHandler ??= new DownloadBuffer();
        downloadHandler.request = this;
        var token = cts.Token;
        Task.Run(() => RunAsync(token));
        return operation;
    }

    /// <summary>Ends the request as soon as possible; it completes with a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (isDone) return;
        abortRequested = true;
        try { cts?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        Abort();
    }

    // ------------------------------------------------------------------ worker side

    sealed class Outcome
    {
        public HttpResult result;
        public long code;
        public string error;
        public string finalUrl;
        public List<KeyValuePair<string, string>> headers = new();
    }

    async Task RunAsync(CancellationToken token)
    {
        var o = new Outcome();
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            {
                o.result = HttpResult.ConnectionError;
                o.error = "Invalid URL: " + url;
            }
            else if (uri.IsFile)
            {
                await ReadFileAsync(uri, o, token).ConfigureAwait(false);
            }
            else if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                o.result = HttpResult.ConnectionError;
                o.error = "Unsupported protocol: " + uri.Scheme;
            }
            else
            {
                await SendHttpAsync(uri, o, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            Cancelled(o);
        }
        catch (HttpRequestException e)
        {
            if (token.IsCancellationRequested) Cancelled(o);
            else
            {
                o.result = HttpResult.ConnectionError;
                o.error = e.InnerException is SocketException se && se.SocketErrorCode == SocketError.HostNotFound
                    ? "Cannot resolve destination host"
                    : "Cannot connect to destination host";
            }
        }
        catch (IOException e)
        {
            if (token.IsCancellationRequested) Cancelled(o);
            else if (downloadHandler.failed)
            {
                o.result = HttpResult.DataProcessingError;
                o.error = e.Message;
            }
            else
            {
                o.result = HttpResult.ConnectionError;
                o.error = "Connection lost: " + e.Message;
            }
        }
        catch (Exception e)
        {
            o.result = HttpResult.DataProcessingError;
            o.error = e.GetType().Name + ": " + e.Message;
        }
        downloadHandler.answerCode = o.code;
        try
        {
            downloadHandler.FinishOnWorker(o.result == HttpResult.Success || o.result == HttpResult.ProtocolError);
        }
        catch (Exception e)
        {
            if (o.result == HttpResult.Success)
            {
                o.result = HttpResult.DataProcessingError;
                o.error = e.Message;
            }
        }
        if (downloadHandler.failed && o.result == HttpResult.Success)
        {
            o.result = HttpResult.DataProcessingError;
            o.error = downloadHandler.failure ?? "The answer body could not be handled";
        }
        world.Post(() => Complete(o));
    }

    void Cancelled(Outcome o)
    {
        o.result = HttpResult.ConnectionError;
        o.error = abortRequested ? "Request aborted" : "Request timeout";
    }

    async Task ReadFileAsync(Uri uri, Outcome o, CancellationToken token)
    {
        var path = uri.LocalPath;
        o.finalUrl = uri.AbsoluteUri;
        if (method == HEAD)
        {
            o.result = File.Exists(path) ? HttpResult.Success : HttpResult.ConnectionError;
            o.error = File.Exists(path) ? null : "Cannot open file " + path;
            o.code = File.Exists(path) ? 200 : 0;
            return;
        }
        FileStream fs;
        try
        {
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, true);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            o.result = HttpResult.ConnectionError;
            o.error = "Cannot open file " + path;
            return;
        }
        await using (fs)
        {
            Interlocked.Exchange(ref expected, fs.Length);
            downloadHandler.StartOnWorker(fs.Length);
            await PumpAsync(fs, token).ConfigureAwait(false);
        }
        o.code = 200;
        o.result = HttpResult.Success;
    }

    async Task SendHttpAsync(Uri uri, Outcome o, CancellationToken token)
    {
        string verb = method;
        byte[] body = uploadData;
        for (int redirects = 0; ; redirects++)
        {
            using var msg = BuildMessage(uri, verb, body);
            using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            Interlocked.Exchange(ref sent, body?.Length ?? 0);
            int code = (int)resp.StatusCode;
            var location = resp.Headers.Location;
            if (code is 301 or 302 or 303 or 307 or 308 && location != null && redirectLimit > 0)
            {
                if (redirects >= redirectLimit)
                {
                    o.result = HttpResult.ConnectionError;
                    o.error = "Redirect limit exceeded";
                    o.code = code;
                    return;
                }
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme != Uri.UriSchemeHttps)
                {
                    o.result = HttpResult.ConnectionError;
                    o.error = "Redirect from https to an insecure address refused";
                    o.code = code;
                    return;
                }
                if (code == 303 && verb != HEAD || (code is 301 or 302 && verb == POST))
                {
                    verb = GET;
                    body = null;
                }
                uri = next;
                continue;
            }

            o.code = code;
            o.finalUrl = uri.AbsoluteUri;
            foreach (var h in resp.Headers)
                foreach (var v in h.Value) o.headers.Add(new(h.Key, v));
            foreach (var h in resp.Content.Headers)
                foreach (var v in h.Value) o.headers.Add(new(h.Key, v));
            long? len = resp.Content.Headers.ContentLength;
            Interlocked.Exchange(ref expected, len ?? -1);
            if (verb != HEAD)
            {
                downloadHandler.StartOnWorker(len ?? -1);
                await using var stream = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                await PumpAsync(stream, token).ConfigureAwait(false);
            }
            if (code >= 400)
            {
                o.result = HttpResult.ProtocolError;
                o.error = "HTTP/" + resp.Version.ToString(2) + " " + code + " " + resp.ReasonPhrase;
            }
            else o.result = HttpResult.Success;
            return;
        }
    }

    HttpRequestMessage BuildMessage(Uri uri, string verb, byte[] body)
    {
        var msg = new HttpRequestMessage(new HttpMethod(verb), uri) { Version = HttpVersion.Version11 };
        HttpContent content = null;
        if (body != null && verb != GET && verb != HEAD) content = new ByteArrayContent(body);
        foreach (var (name, value) in requestHeaders)
        {
            if (IsContentHeader(name))
            {
                if (string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase)) continue;
                content ??= new ByteArrayContent(Array.Empty<byte>());
                content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                msg.Headers.TryAddWithoutValidation(name, value);
            }
        }
        msg.Content = content;
        return msg;
    }

    static bool IsContentHeader(string name) => name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Expires", StringComparison.OrdinalIgnoreCase) || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    async Task PumpAsync(Stream stream, CancellationToken token)
    {
        var buffer = new byte[64 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n <= 0) break;
            Interlocked.Add(ref received, n);
            await downloadHandler.ReceiveOnWorker(buffer, n, token).ConfigureAwait(false);
            if (downloadHandler.failed) throw new IOException(downloadHandler.failure ?? "The answer body could not be handled");
        }
    }

    // ------------------------------------------------------------------ main thread side

    void Complete(Outcome o)
    {
        if (isDone) return;
        if (abortRequested && o.result != HttpResult.ConnectionError)
        {
            o.result = HttpResult.ConnectionError;
            o.error = "Request aborted";
        }
        responseCode = o.code;
        responseHeaders = o.headers;
        finalUrl = o.finalUrl ?? url;
        try
        {
            downloadHandler.FinishOnMain(o.result == HttpResult.Success || o.result == HttpResult.ProtocolError);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            if (o.result == HttpResult.Success)
            {
                o.result = HttpResult.DataProcessingError;
                o.error = e.Message;
            }
        }
        result = o.result;
        error = o.error;
        isDone = true;
        cts?.Dispose();
        cts = null;
        operation.RaiseCompleted();
    }

    internal EngineWorld World => world;
    internal bool AbortRequested => abortRequested;
}

/// <summary>The running request as something a routine can yield; <see cref="completed"/> is raised on the main thread.</summary>
public sealed class HttpRequestOperation : CompletingOperation<HttpRequestOperation>
{
    internal HttpRequestOperation(HttpRequest request) => webRequest = request;

    public HttpRequest webRequest { get; }
    public override bool isDone => webRequest.isDone;
    public float progress => webRequest.downloadProgress;
}
