/*
 * Listens on a loopback port picked by the system, parses one HTTP request per connection by hand,
 * records it and writes back the bytes its delegate returns. The constructor starts the listener
 * before AcceptLoop, so Url is usable as soon as it returns. AcceptLoop gives each connection its
 * own Serve task, so the delegate runs on pool threads and may run for several requests at once.
 * Dispose cancels the token that pending accepts, reads and held connections wait on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmor.Engine.Tests.Services;

/// <summary>A raw HTTP/1.1 server on 127.0.0.1 that records requests as sent and answers from a script.</summary>
sealed class LoopbackServer : IDisposable
{
    public sealed record Request(string Method, string Target, List<(string Name, string Value)> Headers, byte[] Body);

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Func<Request, byte[]> answer;
    public readonly List<Request> Requests = new();

    /// <param name="answer">The raw answer bytes, or null to hold the connection open without answering.</param>
    public LoopbackServer(Func<Request, byte[]> answer)
    {
        this.answer = answer;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url(string path = "/") => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + path;

    public static byte[] Answer(int code, string reason, string body, params (string, string)[] headers)
    {
        var b = Encoding.UTF8.GetBytes(body ?? "");
        var sb = new StringBuilder($"HTTP/1.1 {code} {reason}\r\n");
        foreach (var (n, v) in headers) sb.Append(n).Append(": ").Append(v).Append("\r\n");
        // The length counts UTF-8 bytes, not characters: "é" counts as 2. The connection is
        // announced as closing because Serve handles a single request and then disposes the
        // client.
        sb.Append("Content-Length: ").Append(b.Length).Append("\r\nConnection: close\r\n\r\n");
        return Encoding.ASCII.GetBytes(sb.ToString()).Concat(b).ToArray();
    }

    public static byte[] Answer(int code, byte[] body, string contentType)
    {
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {code} OK\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        return head.Concat(body).ToArray();
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            // Cancelling the token or stopping the listener surfaces here as an exception, which
            // is the normal way out of the loop.
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch { return; }
            _ = Task.Run(() => Serve(c));
        }
    }

    async Task Serve(TcpClient c)
    {
        using (c)
        {
            var s = c.GetStream();
            var buf = new List<byte>();
            var one = new byte[4096];
            int headEnd;
            // A read may end anywhere, even inside the blank line, so the whole buffer is searched
            // again after each one. It may also already hold the start of the body.
            while ((headEnd = Find(buf)) < 0)
            {
                int n;
                try { n = await s.ReadAsync(one, stop.Token); }
                catch { return; }
                if (n <= 0) return;
                buf.AddRange(one.AsSpan(0, n).ToArray());
            }
            var head = Encoding.ASCII.GetString(buf.GetRange(0, headEnd).ToArray()).Split("\r\n");
            var first = head[0].Split(' ');
            var headers = head.Skip(1).Where(l => l.Length > 0).Select(l => (l[..l.IndexOf(':')], l[(l.IndexOf(':') + 1)..].Trim())).ToList();
            // Without a Content-Length header this is 0, and the body is just what arrived
            // together with the head.
            int len = headers.Where(h => h.Item1.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Select(h => int.Parse(h.Item2)).FirstOrDefault();
            var body = buf.Skip(headEnd + 4).ToList();
            while (body.Count < len)
            {
                int n = await s.ReadAsync(one, stop.Token);
                if (n <= 0) break;
                body.AddRange(one.AsSpan(0, n).ToArray());
            }
            var req = new Request(first[0], first[1], headers, body.ToArray());
            // Recorded before answering, so a client that has its reply will find its request in
            // the list. The lock keeps overlapping Serve tasks from adding at the same time.
            lock (Requests) Requests.Add(req);
            var reply = answer(req);
            if (reply == null)
            {
                try { await Task.Delay(Timeout.Infinite, stop.Token); } catch { }
                return;
            }
            try
            {
                await s.WriteAsync(reply, stop.Token);
                await s.FlushAsync();
            }
            catch { }
        }
    }

    static int Find(List<byte> b)
    {
        // Returns where the blank line's four bytes begin: "A\r\n\r\n" gives 1, and the body then
        // starts at 1 + 4.
        for (int i = 0; i + 3 < b.Count; i++)
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
