/*
 * Gives tests a real HTTP peer on the loopback interface that records each request and answers as
 * the test decides. The constructor starts AcceptLoop, which hands every connection to its own
 * Serve task; Serve reads one request, stores it, asks the handler for a Reply and writes it or
 * closes the connection. The list of received requests is shared between those tasks and the test,
 * and is touched only under its own lock. Dispose ends the accept loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmor.Game.Tests.Wire;

/// <summary>One request as it arrived on the socket: headers in wire order, raw body.</summary>
internal sealed record ReceivedRequest(string Method, string Path, List<KeyValuePair<string, string>> Headers, byte[] Body)
{
    /// <summary>
    /// Names match without regard to case and the first match wins. KeyValuePair is a struct, so a
    /// missing header yields the default pair and hence null, not an exception.
    /// </summary>
    public string Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>The game's own headers, in the order they were sent.</summary>
    public string[] GameHeaders => Headers.Where(h => h.Key.StartsWith("x-vora-", StringComparison.OrdinalIgnoreCase))
        .Select(h => h.Key).ToArray();
}

/// <summary>What the server does with one request: answer, or drop the connection unanswered.</summary>
internal sealed record Reply(int Status, byte[] Body = null, (string, string)[] Headers = null, bool Drop = false)
{
    /// <summary>
    /// The status 0 never reaches the wire, because Serve returns on Drop before it builds a
    /// response.
    /// </summary>
    public static Reply Dropped => new(0, Drop: true);
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 that reads each request byte for byte (so header order is
/// what went over the wire) and answers from a handler. One connection per request.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    readonly TcpListener listener;
    readonly Func<ReceivedRequest, int, Reply> handler;
    readonly CancellationTokenSource stop = new();
    readonly List<ReceivedRequest> received = new();

    public LoopbackServer(Func<ReceivedRequest, int, Reply> handler)
    {
        this.handler = handler;
        // Port 0 lets the system pick a free port, so servers can run side by side. The real
        // number is known only after Start, which is why Port is read afterwards.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    public ReceivedRequest[] Received
    {
        // Returns a copy, so a test can walk through it while further requests arrive.
        get { lock (received) return received.ToArray(); }
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                // Cancelling the token or stopping the listener ends the pending accept with an
                // exception; that is the normal way out of the loop.
                return;
            }
            // Not awaited, so a slow handler does not hold up other connections. Handlers can
            // therefore run at the same time and must cope with that.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                stream.ReadTimeout = 5000;
                var request = await ReadRequest(stream);
                if (request == null) return;
                int index;
                // Adding and taking the index under one lock makes the index unique and equal to
                // the request's position in Received, counted from zero.
                lock (received)
                {
                    received.Add(request);
                    index = received.Count - 1;
                }
                // Runs outside the lock, after the request is recorded, so even a dropped request
                // shows up in Received. If the handler throws, the connection closes unanswered.
                var reply = handler(request, index);
                if (reply.Drop) return;
                var body = reply.Body ?? Array.Empty<byte>();
                var head = new StringBuilder();
                head.Append("HTTP/1.1 ").Append(reply.Status).Append(' ').Append(Reason(reply.Status)).Append("\r\n");
                foreach (var (name, value) in reply.Headers ?? Array.Empty<(string, string)>())
                    head.Append(name).Append(": ").Append(value).Append("\r\n");
                // The length is always written here from the actual body, so a handler should not
                // put Content-Length in its own headers.
                head.Append("Content-Length: ").Append(body.Length).Append("\r\n");
                head.Append("Connection: close\r\n\r\n");
                var bytes = Encoding.ASCII.GetBytes(head.ToString());
                await stream.WriteAsync(bytes);
                await stream.WriteAsync(body);
                await stream.FlushAsync();
            }
            catch (Exception)
            {
                // a client that went away is not the server's problem
            }
        }
    }

    static async Task<ReceivedRequest> ReadRequest(NetworkStream stream)
    {
        // Reads one byte at a time so as to stop exactly after the blank line; a larger read could
        // swallow the start of the body.
        var buffer = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer))
        {
            // Zero bytes means the client closed before its headers were complete. Null makes
            // Serve leave without recording anything, as does a header block over 64 KiB.
            if (await stream.ReadAsync(one) == 0) return null;
            buffer.Add(one[0]);
            if (buffer.Count > 64 * 1024) return null;
        }
        // The block ends in two line breaks, so Split leaves empty entries at the end, which the
        // filter below removes. The first line, such as "POST /a HTTP/1.1", gives method and path,
        // the path with its leading slash.
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new List<KeyValuePair<string, string>>();
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            int colon = line.IndexOf(':');
            headers.Add(new(line[..colon].Trim(), line[(colon + 1)..].Trim()));
        }
        var lengthText = headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value;
        // The body is read by Content-Length alone; without that header it is taken as empty.
        int length = lengthText == null ? 0 : int.Parse(lengthText);
        var body = new byte[length];
        int read = 0;
        while (read < length)
        {
            // One read may return only part of the body, so the loop continues until the announced
            // length is there. A client that closes early gives null.
            int n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0) return null;
            read += n;
        }
        return new ReceivedRequest(first[0], first[1], headers, body);
    }

    /// <summary>
    /// The count is checked first, since indexing from the end would throw on a shorter list.
    /// </summary>
    static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    static string Reason(int status) => status switch
    {
        200 => "OK",
        302 => "Found",
        307 => "Temporary Redirect",
        404 => "Not Found",
        408 => "Request Timeout",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    public void Dispose()
    {
        // Ends accepting only; connections already being served are not waited for.
        stop.Cancel();
        listener.Stop();
    }
}
