using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Velmor.Game.Tests.Support;
using Velmor.Util;

namespace Velmor.Game.Tests.Net;

/// <summary>
/// A game-server stand-in on 127.0.0.1: it records every POST (path, session header, body
/// deciphered with the key it believes the client holds) and answers through a handler, with
/// the answer enciphered under that same key. A reply may switch the server's key afterwards,
/// as a session renewal does.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed class Received
    {
        public string Path;
        public string SessionId;
        public byte[] Raw;
        /// <summary>The body read with the server's key at arrival; null when it did not decipher into JSON text.</summary>
        public string Json;
        public long ArrivedTicks;
        public long AnsweredTicks;
    }

    public sealed class Reply
    {
        public int Status = 200;
        public string Json = "{\"session\":null}";
        /// <summary>Bytes sent as they are instead of <see cref="Json"/>.</summary>
        public byte[] RawBody;
        /// <summary>Send <see cref="Json"/> as plain text (maintenance notices).</summary>
        public bool Plain;
        public Dictionary<string, string> Headers = new();
        /// <summary>The key the server uses from the next request on.</summary>
        public byte[] NextKey;
    }

    readonly LoopbackHttpServer server;
    readonly ConcurrentQueue<Received> received = new();
    int inFlight, maxInFlight;

    public LoopbackServer() => server = new LoopbackHttpServer(Serve);

    public int Port => server.Port;

    /// <summary>Base address without a trailing "/".</summary>
    public string BaseUrl => server.BaseUrl;

    /// <summary>The key the server reads requests with and writes answers with.</summary>
    public byte[] Key { get; set; } = new byte[16];

    /// <summary>How long each answer is held back (so overlapping calls would show).</summary>
    public int HoldMilliseconds { get; set; }

    public Func<Received, Reply> Handler { get; set; } = _ => new Reply();

    public Received[] Requests => received.ToArray();

    /// <summary>Most requests the server was working on at the same time.</summary>
    public int MaxInFlight => Volatile.Read(ref maxInFlight);

    public static int FreePort() => LoopbackHttpServer.FreePort();

    void Serve(HttpListenerContext context)
    {
        int now = Interlocked.Increment(ref inFlight);
        int seen;
        while (now > (seen = Volatile.Read(ref maxInFlight)) && Interlocked.CompareExchange(ref maxInFlight, now, seen) != seen)
        {
        }
        try
        {
            using var body = new MemoryStream();
            context.Request.InputStream.CopyTo(body);
            byte[] key;
            lock (this) key = (byte[])Key.Clone();
            var entry = new Received
            {
                Path = context.Request.Url.AbsolutePath,
                SessionId = context.Request.Headers["x-vora-session-id"],
                Raw = body.ToArray(),
                ArrivedTicks = DateTime.UtcNow.Ticks,
            };
            entry.Json = TryRead(entry.Raw, key);
            received.Enqueue(entry);

            var reply = Handler(entry) ?? new Reply();
            if (HoldMilliseconds > 0) Thread.Sleep(HoldMilliseconds);

            byte[] answer = reply.RawBody;
            if (answer == null && reply.Json != null)
            {
                answer = Encoding.UTF8.GetBytes(reply.Json);
                if (!reply.Plain) answer = CryptoUtil.Encrypt(CompressUtil.Compress(answer), key, CryptoUtil.AES_CFB_NO_PADDING_DEFAULT_IV);
            }
            if (reply.NextKey != null)
                lock (this) Key = (byte[])reply.NextKey.Clone();

            var response = context.Response;
            response.StatusCode = reply.Status;
            foreach (var h in reply.Headers) response.Headers[h.Key] = h.Value;
            answer ??= Array.Empty<byte>();
            response.ContentLength64 = answer.Length;
            entry.AnsweredTicks = DateTime.UtcNow.Ticks;
            response.OutputStream.Write(answer, 0, answer.Length);
            response.Close();
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }
    }

    /// <summary>The JSON text of a client body (raw Deflate under AES-CFB with <paramref name="key"/>), or null.</summary>
    public static string TryRead(byte[] raw, byte[] key)
    {
        try
        {
            var text = Encoding.UTF8.GetString(CompressUtil.Decompress(CryptoUtil.Decrypt(raw, key, CryptoUtil.AES_CFB_NO_PADDING_DEFAULT_IV)));
            using var _ = System.Text.Json.JsonDocument.Parse(text);
            return text;
        }
        catch
        {
            return null;
        }
    }

    public void Dispose() => server.Dispose();
}
