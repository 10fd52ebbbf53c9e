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
/// port instead. <see cref="Choice.Url"/> is the address the
/// game talks to; which one was chosen is logged. Another address in the settings means another
/// server: nothing is started.
/// </summary>
public static class InProcess
{
    /// <summary>The server the game plays against: the one started here (or null), the address to use (null: the packaged one), and why.</summary>
    public sealed class Choice : IDisposable
    {
        public GameServer Started;
        public string Url;
        public string Reason;

        public void Dispose() => Started?.Dispose();
    }

    /// <summary>How long a server found on the port has to answer the proof.</summary>
    public static TimeSpan ProbeTimeout = TimeSpan.FromSeconds(3);

    /// <summary>The started server, or null when the settings name another server or a proven server of the same data folder runs on the port.</summary>
    public static GameServer StartUnlessRemote(string contentFolder = null, string dataFolder = null) => Choose(contentFolder, dataFolder).Started;

    /// <summary>Chooses the server (see the class) and writes one line saying which.</summary>
    public static Choice Choose(string contentFolder = null, string dataFolder = null)
    {
        contentFolder ??= Path.Combine(AppContext.BaseDirectory, "content");
        var url = ServerUrl(contentFolder);
        if (url == null || !IsLoopback(url)) return Report(new Choice { Reason = "the settings name another server" });
        var options = new ServerOptions { Urls = url, ContentFolder = contentFolder, DataFolder = dataFolder };
        try
        {
            var started = GameServer.Start(options);
            return Report(new Choice { Started = started, Url = started.BaseUrl, Reason = "started on its port" });
        }
        catch (Exception e)
        {
            var proof = ProveAt(url, options.ResolvedDataFolder);
            if (proof == Proven.Yes) return Report(new Choice { Url = url.TrimEnd('/'), Reason = "the server already on its port proved it serves the same data folder" });
            // someone else's server, or a program that cannot prove it holds the folder's secret: ours on a free port
            var free = new ServerOptions { Urls = "http://127.0.0.1:0", ContentFolder = contentFolder, DataFolder = dataFolder };
            GameServer started;
            try
            {
                started = GameServer.Start(free);
            }
            catch (Exception again)
            {
                return Report(new Choice { Reason = "no server could be started (" + again.Message + ")" });
            }
            return Report(new Choice
            {
                Started = started, Url = started.BaseUrl,
                Reason = "port of " + url + " is taken (" + (proof == Proven.NoAnswer ? e.Message : "by a program that did not prove it serves this data folder") + "), started on a free port",
            });
        }
    }

    static Choice Report(Choice choice)
    {
        Console.Error.WriteLine("local game server: " + (choice.Url ?? "none started") + " (" + choice.Reason + ")");
        return choice;
    }

    enum Proven { Yes, No, NoAnswer }

    /// <summary>
    /// Asks the server on that address to prove it holds the data folder's secret, for a fresh
    /// nonce and the address's port; the secret is read here (made when missing) and never sent.
    /// </summary>
    static Proven ProveAt(string url, string dataFolder)
    {
        byte[] secret;
        try
        {
            secret = ServerSecret.LoadOrCreate(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Proven.No;
        }
        var address = new Uri(url);
        var nonce = ServerSecret.NewNonce();
        try
        {
            using var http = new HttpClient { Timeout = ProbeTimeout };
            using var response = http.GetAsync(url.TrimEnd('/') + ServerSecret.ProofPath + "?nonce=" + nonce).GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode) return Proven.No;
            var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult().Trim();
            return ServerSecret.Proves(secret, nonce, address.Port, text) ? Proven.Yes : Proven.No;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return Proven.NoAnswer;
        }
    }

    /// <summary>"server_url" of the packaged server configuration, or null.</summary>
    public static string ServerUrl(string contentFolder)
    {
        var path = Path.Combine(contentFolder, "settings", "config_server.ini");
        if (!File.Exists(path)) return null;
        var settings = Config.ReadText(File.ReadAllText(path), false);
        return settings != null && settings.TryGetValue("server_url", out var url) ? url : null;
    }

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
