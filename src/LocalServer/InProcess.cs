using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Qz.tool;
using Velmor.LocalServer.Files;

namespace Velmor.LocalServer;

/// <summary>
/// The game's own start of the local server: when the packaged "settings/config_server.ini" names a
/// loopback address (the default, http://127.0.0.1:58410), the server runs inside the game's process,
/// so the game plays with no set-up. A server already listening on that port is used only when it
/// proves that it holds the secret of the game's data folder (<see cref="ServerSecret"/>: a file
/// only the folder's owner can read), as a server started on its own for this user does; any
/// other program there (another user's server, a test run beside a played game, a process that
/// took the port first to listen in) is left alone and the game's own server starts on a free
/// port instead. Any failure of the proof (no answer, a wrong one, one too long or too slow, a
/// dropped connection, even an answer meant to exhaust memory) counts as "not proven"; nothing
/// unproven is ever used, and when no server can be had at all <see cref="Choice.Failure"/> says
/// why and the game talks to no local server. The proof is then asked again on every new
/// connection the game opens to the chosen server (<see cref="Choice.CheckConnection"/>), so a
/// server that stops and whatever takes its port next gets nothing but a question.
/// <see cref="Choice.Url"/> is the address the game talks to; which one was chosen is logged.
/// Another address in the settings means another server: nothing is started.
/// </summary>
public static class InProcess
{
    /// <summary>The server the game plays against: the one started here (or null), the address to use, and why.</summary>
    public sealed class Choice : IDisposable
    {
        public GameServer Started;

        /// <summary>The local server's address; null when the settings name another server or when none could be had (<see cref="Failure"/>).</summary>
        public string Url;
        public string Reason;

        /// <summary>Why the game has no local server although its settings name one (null when it has one or needs none).</summary>
        public string Failure;

        /// <summary>Where a damaged player database was set aside at this start (null: none).</summary>
        public string DamagedDatabase;

        internal byte[] Secret;

        /// <summary>Whether the settings name a local server (false: another server, whose connections are not this choice's to prove).</summary>
        public bool LocalSettings = true;

        /// <summary>Whether this choice stands for a local server (so its connections are proven).</summary>
        public bool IsLocal => Url != null && Secret != null;

        /// <summary>
        /// Proves a new connection to a loopback address before any request goes over it: the
        /// server there must answer a fresh question with the data folder's secret for the port the
        /// connection reached. Throws <see cref="HttpRequestException"/> when it does not; other
        /// addresses pass unasked.
        /// </summary>
        public async ValueTask CheckConnection(DnsEndPoint endpoint, Stream connection, CancellationToken cancel)
        {
            if (!LocalSettings || !IsLoopbackHost(endpoint.Host)) return;
            var proven = Secret == null ? Proven.No : await ProveOver(connection, endpoint.Port, Secret, cancel).ConfigureAwait(false);
            if (proven != Proven.Yes)
                throw new HttpRequestException("the program on " + endpoint.Host + ":" + endpoint.Port.ToString(CultureInfo.InvariantCulture) + " did not prove it is this game's server; nothing was sent to it");
        }

        public void Dispose() => Started?.Dispose();
    }

    /// <summary>How long a server found on the port has to answer the proof.</summary>
    public static TimeSpan ProbeTimeout = TimeSpan.FromSeconds(3);

    /// <summary>The longest proof answer read: the head of the answer, and its body (64 hex digits and a little room).</summary>
    const int MaxAnswerHead = 2048, MaxAnswerBody = 256;

    /// <summary>The started server, or null when the settings name another server or a proven server of the same data folder runs on the port.</summary>
    public static GameServer StartUnlessRemote(string contentFolder = null, string dataFolder = null) => Choose(contentFolder, dataFolder).Started;

    /// <summary>Chooses the server (see the class) and writes one line saying which.</summary>
    public static Choice Choose(string contentFolder = null, string dataFolder = null)
    {
        contentFolder ??= Path.Combine(AppContext.BaseDirectory, "content");
        var url = ServerUrl(contentFolder);
        if (url == null || !IsLoopback(url)) return Report(new Choice { LocalSettings = false, Reason = "the settings name another server" });
        var options = new ServerOptions { Urls = url, ContentFolder = contentFolder, DataFolder = dataFolder };
        Exception first;
        try
        {
            return Report(Own(GameServer.Start(options), "started on its port"));
        }
        catch (Exception e) when (Unusable(e))
        {
            return Report(new Choice { Failure = Explain(e), Reason = "no server could be started" });
        }
        catch (Exception e)
        {
            first = e;
        }
        byte[] secret;
        try
        {
            secret = ServerSecret.LoadOrCreate(options.ResolvedDataFolder);
        }
        catch (Exception e)
        {
            return Report(new Choice { Failure = Explain(e), Reason = "no server could be started" });
        }
        var proof = ProveAt(url, secret);
        if (proof == Proven.Yes)
            return Report(new Choice { Url = url.TrimEnd('/'), Secret = secret, Reason = "the server already on its port proved it serves the same data folder" });
        // someone else's server, or a program that cannot prove it holds the folder's secret: ours on a free port
        var free = new ServerOptions { Urls = "http://127.0.0.1:0", ContentFolder = contentFolder, DataFolder = dataFolder };
        try
        {
            return Report(Own(GameServer.Start(free),
                "port of " + url + " is taken (" + (proof == Proven.NoAnswer ? first.Message : "by a program that did not prove it serves this data folder") + "), started on a free port"));
        }
        catch (Exception again)
        {
            return Report(new Choice { Failure = Explain(again), Reason = "no server could be started" });
        }
    }

    static Choice Own(GameServer started, string reason) => new()
    {
        Started = started, Url = started.BaseUrl, Secret = started.Secret, DamagedDatabase = started.DamagedDatabase, Reason = reason,
    };

    // a start that no other port can mend: the data folder itself cannot be used
    static bool Unusable(Exception e) => e is Velmor.Engine.ForeignFolderException or SecretUnusableException or DataFolderUnusableException;

    static string Explain(Exception e) => e is IOException ? e.Message : e.GetType().Name + ": " + e.Message;

    static Choice Report(Choice choice)
    {
        Console.Error.WriteLine("local game server: " + (choice.Url ?? "none started") + " (" + choice.Reason + ")" +
                                (choice.Failure != null ? ": " + choice.Failure : "") +
                                (choice.DamagedDatabase != null ? "; the damaged player database was kept as " + choice.DamagedDatabase : ""));
        return choice;
    }

    public enum Proven { Yes, No, NoAnswer }

    /// <summary>
    /// Asks the server on that address to prove it holds the data folder's secret, for a fresh
    /// nonce and the address's port, on a connection of its own within <see cref="ProbeTimeout"/>.
    /// Every failure is an answer: <see cref="Proven.NoAnswer"/> when nothing listens, else
    /// <see cref="Proven.No"/> unless proven. Nothing escapes.
    /// </summary>
    public static Proven ProveAt(string url, byte[] secret)
    {
        try
        {
            var address = new Uri(url);
            using var deadline = new CancellationTokenSource(ProbeTimeout);
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.ConnectAsync(new DnsEndPoint(address.Host, address.Port), deadline.Token).AsTask().GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                return Proven.NoAnswer;
            }
            using var stream = new NetworkStream(socket, ownsSocket: false);
            return ProveOver(stream, address.Port, secret, deadline.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // whatever the program there did (OutOfMemory included): not proven
            return Proven.No;
        }
    }

    /// <summary>
    /// The question and its answer on an open connection: a GET of the proof path, then at most
    /// <see cref="MaxAnswerHead"/> bytes of head and <see cref="MaxAnswerBody"/> of body with a
    /// length given, nothing after it, all within <see cref="ProbeTimeout"/>. The connection stays
    /// usable for the requests that follow. Never throws for anything the other end does.
    /// </summary>
    public static async ValueTask<Proven> ProveOver(Stream connection, int port, byte[] secret, CancellationToken cancel)
    {
        try
        {
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            deadline.CancelAfter(ProbeTimeout);
            var nonce = ServerSecret.NewNonce();
            var question = Encoding.ASCII.GetBytes("GET " + ServerSecret.ProofPath + "?nonce=" + nonce + " HTTP/1.1\r\nHost: 127.0.0.1:" +
                                                   port.ToString(CultureInfo.InvariantCulture) + "\r\n\r\n");
            await connection.WriteAsync(question, deadline.Token).ConfigureAwait(false);
            await connection.FlushAsync(deadline.Token).ConfigureAwait(false);
            var buffer = new byte[MaxAnswerHead + MaxAnswerBody];
            int filled = 0, headEnd = -1;
            while (headEnd < 0)
            {
                if (filled >= MaxAnswerHead) return Proven.No;
                int n = await connection.ReadAsync(buffer.AsMemory(filled, MaxAnswerHead - filled), deadline.Token).ConfigureAwait(false);
                if (n == 0) return Proven.No;
                filled += n;
                headEnd = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8);
            }
            var head = Encoding.ASCII.GetString(buffer, 0, headEnd).Split("\r\n");
            if (!head[0].StartsWith("HTTP/1.1 200 ", StringComparison.Ordinal)) return Proven.No;
            int length = -1;
            foreach (var line in head.Skip(1))
            {
                int colon = line.IndexOf(':');
                if (colon <= 0) return Proven.No;
                var name = line.Substring(0, colon).Trim();
                if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)) return Proven.No;
                if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) &&
                    (!int.TryParse(line.AsSpan(colon + 1).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out length) || length > MaxAnswerBody))
                    return Proven.No;
            }
            if (length < 0) return Proven.No;
            int bodyStart = headEnd + 4, want = bodyStart + length;
            if (filled > want) return Proven.No;   // more than it announced: not an answer to trust, nor a connection to reuse
            while (filled < want)
            {
                int n = await connection.ReadAsync(buffer.AsMemory(filled, want - filled), deadline.Token).ConfigureAwait(false);
                if (n == 0) return Proven.No;
                filled += n;
            }
            var text = Encoding.ASCII.GetString(buffer, bodyStart, length).Trim();
            if (!ServerSecret.Proves(secret, nonce, port, text)) return Proven.No;
            // a copy of the folder's secret in another user's hands proves nothing: the server must be this user's
            return ServedByThisUser(connection, port) ? Proven.Yes : Proven.No;
        }
        catch (Exception)
        {
            // a dropped connection, a deadline passed, anything at all: not proven
            return Proven.No;
        }
    }

    /// <summary>
    /// Whether the far end of a loopback connection is a process of this user: on Linux the
    /// kernel's table of TCP sockets names the owner of the server's side of it. Where that table
    /// cannot be read (another system) the proof alone decides.
    /// </summary>
    static bool ServedByThisUser(Stream connection, int port)
    {
        var user = Velmor.Engine.OwnerOnly.CurrentUser;
        if (user == null || !OperatingSystem.IsLinux() || connection is not NetworkStream network) return true;
        if (network.Socket.LocalEndPoint is not IPEndPoint local || network.Socket.RemoteEndPoint is not IPEndPoint remote) return false;
        var here = local.Address.IsIPv4MappedToIPv6 ? local.Address.MapToIPv4() : local.Address;
        var there = remote.Address.IsIPv4MappedToIPv6 ? remote.Address.MapToIPv4() : remote.Address;
        if (here.AddressFamily != AddressFamily.InterNetwork || there.AddressFamily != AddressFamily.InterNetwork) return false;
        string serverSide = Hex(there, port), clientSide = Hex(here, local.Port);
        try
        {
            foreach (var line in File.ReadLines("/proc/net/tcp").Skip(1))
            {
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length > 7 && fields[1] == serverSide && fields[2] == clientSide)
                    return uint.TryParse(fields[7], NumberStyles.None, CultureInfo.InvariantCulture, out var owner) && owner == user.Value;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
        return false;
    }

    // an IPv4 endpoint as the kernel's table writes it: the address's bytes as one native number, then the port
    static string Hex(IPAddress address, int port) =>
        BitConverter.ToUInt32(address.GetAddressBytes()).ToString("X8", CultureInfo.InvariantCulture) + ":" + port.ToString("X4", CultureInfo.InvariantCulture);

    /// <summary>"server_url" of the packaged server configuration, or null.</summary>
    public static string ServerUrl(string contentFolder)
    {
        var path = Path.Combine(contentFolder, "settings", "config_server.ini");
        if (!File.Exists(path)) return null;
        var settings = Config.ReadText(File.ReadAllText(path), false);
        return settings != null && settings.TryGetValue("server_url", out var url) ? url : null;
    }

    static bool IsLoopbackHost(string host) =>
        host == "localhost" || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    static bool IsLoopback(string url)
    {
        try
        {
            GameServer.ParseUrls(url);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
