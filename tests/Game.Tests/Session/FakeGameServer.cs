using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Velmor.Game.Tests.Support;
using Velmor.Net.Api;
using Velmor.Util;

namespace Velmor.Game.Tests.Session;

/// <summary>
/// A small game server on 127.0.0.1 for the session tests. It reads each POST the way its path's
/// flags say (inflated, and deciphered with the session key on encrypted paths), hands it to
/// <see cref="Handler"/> and writes the answer the same way. Answers are built from the client's
/// own message classes. Sessions are issued by "api/v1/sessions/create" with <see cref="Key"/>.
/// GET requests are served from <see cref="Files"/>. <see cref="Hold"/> keeps answers back until
/// <see cref="Release"/>.
/// </summary>
public sealed class FakeGameServer : IDisposable
{
    public sealed class Call
    {
        public string Path;
        public string Json;
        public string SessionId;
    }

    public sealed class Answer
    {
        public int Status = 200;
        public string Json;
        public Dictionary<string, string> Headers = new();

        /// <summary>An answer object written with the client's bindings.</summary>
        public static Answer Of<T>(T body, int status = 200) => new() { Status = status, Json = JsonUtil.ToJson(body) };

        public Answer With(string header, string value)
        {
            Headers[header] = value;
            return this;
        }
    }

    readonly LoopbackHttpServer server;
    readonly ConcurrentQueue<Call> calls = new();
    volatile ManualResetEventSlim gate;

    public FakeGameServer() => server = new LoopbackHttpServer(Serve);

    public int Port => server.Port;
    public string BaseUrl => server.BaseUrl;

    /// <summary>The session key the server issues and reads encrypted bodies with.</summary>
    public byte[] Key { get; } = Enumerable.Range(1, 16).Select(i => (byte)(i * 7)).ToArray();

    public const string SessionId = "fake-session";

    /// <summary>Answers by path ("api/v1/login"); null gives the session on "api/v1/sessions/create", else an empty session answer.</summary>
    public Func<Call, Answer> Handler { get; set; } = _ => null;

    /// <summary>Bodies of GET requests by path ("/assets/a.ab"); others get 404.</summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    public Call[] Calls => calls.ToArray();
    public string[] Paths => Calls.Select(c => c.Path).ToArray();

    /// <summary>Answers written so far.</summary>
    public int Answered => Volatile.Read(ref answered);
    int answered;

    public void Hold() => gate = new ManualResetEventSlim(false);

    public void Release() => gate?.Set();

    /// <summary>The answer that issues the session.</summary>
    public Answer SessionAnswer() => Answer.Of(new SessionResponse { session = new SessionData { cryptoKey = (byte[])Key.Clone(), sessionId = SessionId } });

    void Serve(HttpListenerContext context)
    {
        var response = context.Response;
        var absolute = context.Request.Url.AbsolutePath;
        if (context.Request.HttpMethod == "GET")
        {
            if (Files.TryGetValue(absolute, out var file))
            {
                LoopbackHttpServer.Send(response, 200, file);
            }
            else
            {
                response.StatusCode = 404;
                response.Close();
            }
            return;
        }

        using var body = new MemoryStream();
        context.Request.InputStream.CopyTo(body);
        var path = absolute.TrimStart('/');
        var flags = ApiCatalogue.Requests.FirstOrDefault(e => e.Path.Path == path)?.Path;
        var call = new Call { Path = path, SessionId = context.Request.Headers["x-vora-session-id"] };
        call.Json = Read(body.ToArray(), flags);
        calls.Enqueue(call);

        var answer = Handler(call) ?? (path == "api/v1/sessions/create" ? SessionAnswer() : Answer.Of(new SessionResponse()));
        gate?.Wait(TimeSpan.FromSeconds(20));

        byte[] bytes = Array.Empty<byte>();
        if (answer.Json != null)
        {
            bytes = Encoding.UTF8.GetBytes(answer.Json);
            if (answer.Status != 503)
            {
                if (flags?.IsCompress ?? true) bytes = CompressUtil.Compress(bytes);
                if (flags?.IsCrypt ?? true) bytes = CryptoUtil.Encrypt(bytes, Key, CryptoUtil.AES_CFB_NO_PADDING_DEFAULT_IV);
            }
        }
        foreach (var h in answer.Headers) response.Headers[h.Key] = h.Value;
        LoopbackHttpServer.Send(response, answer.Status, bytes);
        Interlocked.Increment(ref answered);
    }

    string Read(byte[] raw, ApiPath flags)
    {
        try
        {
            var data = raw;
            if (flags?.IsCrypt ?? false) data = CryptoUtil.Decrypt(data, Key, CryptoUtil.AES_CFB_NO_PADDING_DEFAULT_IV);
            if (flags?.IsCompress ?? false) data = CompressUtil.Decompress(data);
            return Encoding.UTF8.GetString(data);
        }
        catch
        {
            return null;
        }
    }

    public void Dispose()
    {
        gate?.Set();
        server.Dispose();
    }
}
