using Qz.tool;
using Velmor.LocalServer.Files;

namespace Velmor.LocalServer;

/// <summary>
/// The game's own start of the local server: when the packaged "settings/config_server.ini" names a
/// loopback address (the default, http://127.0.0.1:58410), the server runs inside the game's process,
/// so the game plays with no set-up. A server already listening on that port is used only when it
/// serves the same data folder (a server started on its own for this user); one of another data
/// folder (another user on the machine, a test run beside a played game) is left alone and the
/// game's own server starts on a free port instead. <see cref="Choice.Url"/> is the address the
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

    /// <summary>How long a server found on the port has to tell its data folder.</summary>
    public static TimeSpan ProbeTimeout = TimeSpan.FromSeconds(3);

    /// <summary>The started server, or null when the settings name another server or a server of the same data folder runs on the port.</summary>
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
            var wanted = SiteFiles.DataFolderId(options.ResolvedDataFolder);
            var found = DataFolderIdAt(url);
            if (found == wanted) return Report(new Choice { Url = url.TrimEnd('/'), Reason = "the server already on its port serves the same data folder" });
            // someone else's server (or no game server at all) holds the port: ours on a free one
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
                Reason = "port of " + url + " is taken (" + (found == null ? e.Message : "a server of another data folder") + "), started on a free port",
            });
        }
    }

    static Choice Report(Choice choice)
    {
        Console.Error.WriteLine("local game server: " + (choice.Url ?? "none started") + " (" + choice.Reason + ")");
        return choice;
    }

    /// <summary>The data folder digest a server on that address tells, or null when nothing answers as a game server.</summary>
    static string DataFolderIdAt(string url)
    {
        try
        {
            using var http = new HttpClient { Timeout = ProbeTimeout };
            using var response = http.GetAsync(url.TrimEnd('/') + SiteFiles.DataFolderIdPath).GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode) return null;
            var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult().Trim();
            return text.Length == 64 ? text : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return null;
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
