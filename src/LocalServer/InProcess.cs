using Qz.tool;

namespace Velmor.LocalServer;

/// <summary>
/// The game's own start of the local server: when the packaged "settings/config_server.ini" names a
/// loopback address (the default, http://127.0.0.1:58410), the server runs inside the game's process
/// on that address, so the game plays with no set-up. Another address means another server: nothing
/// is started.
/// </summary>
public static class InProcess
{
    /// <summary>The started server, or null when the settings name another server or the address is taken.</summary>
    public static GameServer StartUnlessRemote(string contentFolder = null, string dataFolder = null)
    {
        contentFolder ??= Path.Combine(AppContext.BaseDirectory, "content");
        var url = ServerUrl(contentFolder);
        if (url == null || !IsLoopback(url)) return null;
        try
        {
            return GameServer.Start(new ServerOptions { Urls = url, ContentFolder = contentFolder, DataFolder = dataFolder });
        }
        catch (Exception e)
        {
            // most often a server started on its own already listens there; the game uses that one
            Console.Error.WriteLine("local server not started in-process (" + url + "): " + e.Message);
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
