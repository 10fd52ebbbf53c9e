using System.Collections;

namespace Qz.tool;

/// <summary>
/// Chooses the server environment before the game talks to any server: reads the packaged
/// "settings/config_server.ini", downloads the server list "List.ini" from its <c>server_url</c>,
/// picks an entry by key (aliases "name=target", addressed entries "name@address"), downloads that
/// entry's settings text into <see cref="Settings"/> and records every failure as a bit of
/// <see cref="GetStatus"/>. Nothing is thrown at the caller. Main thread only; one selection at a
/// time (the lists and the status are shared).
/// </summary>
/// <remarks>
/// Addresses of settings texts that come from downloaded texts or the store (addressed list
/// entries, the "settings" list, the remote address under a settings key) must be http or https:
/// a downloaded text never makes the client read its own local files into the (logged) store.
/// </remarks>
public static class ServerRedirect
{
    public const string Tag = "ServerRedirect";

    /// <summary>Failures since the last <see cref="ResetStatus"/>; several bits may be set.</summary>
    [Flags]
    public enum Status
    {
        Sucess = 0,
        /// <summary>Reading the packaged server configuration failed.</summary>
        Error_Server_List = 1,
        /// <summary>Downloading the server list failed.</summary>
        Error_Server_List_Ini = 2,
        /// <summary><see cref="Request"/> found no server list.</summary>
        Error_Server_List_Null = 4,
        /// <summary>Reading one of the general settings texts failed.</summary>
        Error_Setting = 8,
        /// <summary>Downloading the chosen server's settings text failed.</summary>
        Error_Server_Ini = 16,
        /// <summary>Reading a named settings text failed.</summary>
        Error_Setting_Custorm = 32,
    }

    public const string ConfigName = "config_server";
    public const string SettingsFolder = "settings";
    public const string ListFile = "/List.ini";
    public const string DebugFile = "Fenwold/Redirect_Debug";

    const int Retries = 3;
    const int TimeoutSeconds = 10;

    static readonly char[] ListSeparators = { ',', '\n', '|', '\r' };

    static bool is_debugable;
    public static readonly List<string> server_list = new();
    public static readonly List<string> server_display_list = new();
    public static readonly Dictionary<string, string> server_dic = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, string> server_urls = new(StringComparer.Ordinal);
    static OrderedDictionary<string, string> config;
    static string server_info;
    static Status status;

    // ---- reads ----

    /// <summary>The setting (<see cref="Settings.Get(string)"/>): null when absent.</summary>
    public static string Get(string key) => Settings.Get(key);

    public static Status GetStatus() => status;

    /// <summary>
    /// The address of the local server the desktop program chose (its own, on a free port when the
    /// packaged one was held by another data folder's server); replaces the packaged "server_url"
    /// when set. Null: the packaged address.
    /// </summary>
    public static string LocalServerUrl { get; set; }

    /// <summary>
    /// The local server the desktop program is still starting (its address, or null for the packaged
    /// one when the settings name another server). <see cref="RequestList"/>, the first request that
    /// needs the address, waits for it and takes its address as <see cref="LocalServerUrl"/>;
    /// everything before that runs meanwhile. A start that failed (the task faulted) never falls
    /// back to the packaged address, which may be anyone's: the selection fails
    /// (<see cref="Status.Error_Server_List"/>), nothing is requested and
    /// <see cref="LocalServerFailed"/> is told why.
    /// </summary>
    public static Task<string> LocalServerStarting { get; set; }

    /// <summary>Told (on the main thread) why no local server could be had; the desktop program ends with the reason.</summary>
    public static Action<string> LocalServerFailed { get; set; }

    public static void ResetStatus() => status = Status.Sucess;

    /// <summary>The raw text of the chosen server's settings file.</summary>
    public static string GetServerInfo() => server_info;

    /// <summary>True when the store held a non-empty "debug" at the end of the last <see cref="Request"/> that found a list.</summary>
    public static bool IsDebugable() => is_debugable;

    /// <summary>The packaged server configuration as read (null until read).</summary>
    public static IReadOnlyDictionary<string, string> GetConfig() => config;

    // ---- selection ----

    /// <summary>
    /// Reads the packaged configuration (also merged into the store) and downloads the server list.
    /// Calls <paramref name="complete"/> with the display list at the end, also after a failed list
    /// download; without a configuration it sets <see cref="Status.Error_Server_List"/> and does not call back.
    /// </summary>
    public static IEnumerator RequestList(Action<List<string>> complete)
    {
        var fetch = new Fetch();
        yield return fetch.Run(GetStreaming(ConfigName), trusted: true);
        if (fetch.text != null)
        {
            config = Config.ReadText(fetch.text, false);
            Settings.Load(fetch.text);
            if (config != null)
            {
                bool failed = false;
                yield return AwaitLocalServer(() => failed = true);
                if (failed) config = null;
            }
            if (config != null && !string.IsNullOrEmpty(LocalServerUrl))
            {
                // the game's own local server runs on another port than the packaged one
                config["server_url"] = LocalServerUrl;
                Settings.Set("server_url", LocalServerUrl);
            }
        }
        if (config == null)
        {
            status |= Status.Error_Server_List;
            Debug.LogWarning("no packaged server configuration " + ConfigName + ".ini", Tag);
            yield break;
        }

        var address = ConfigValue("server_url") + ListFile;
        Debug.Log("Request=" + address, Tag);
        fetch = new Fetch();
        yield return fetch.Run(address, trusted: true);
        Debug.Log(() => string.Format("Response={0} Xml={1}", address, fetch.body == null ? "" : fetch.body.Length.ToString()), Tag);
        if (fetch.text != null)
        {
            ParseList(fetch.text);
            Debug.Log(() => "Response serverList=" + CollectionTool.Print(server_list), Tag);
        }
        else status |= Status.Error_Server_List_Ini;
        complete?.Invoke(server_display_list);
    }

    /// <summary>Waits until the local server being started (<see cref="LocalServerStarting"/>) is ready and takes its address.</summary>
    static IEnumerator AwaitLocalServer(Action failed)
    {
        var starting = LocalServerStarting;
        if (starting == null) yield break;
        while (!starting.IsCompleted) yield return null;
        if (LocalServerStarting == starting) LocalServerStarting = null;
        if (starting.IsCompletedSuccessfully)
        {
            if (!string.IsNullOrEmpty(starting.Result)) LocalServerUrl = starting.Result;
            yield break;
        }
        var why = starting.Exception?.GetBaseException().Message ?? "the start was cancelled";
        Velmor.Engine.Log.Error("ServerRedirect: no local server could be had (" + why + "); no other address is used");
        LocalServerUrl = null;
        failed();
        LocalServerFailed?.Invoke(why);
    }

    /// <summary>
    /// Fills the lists from a server list text: entries split at ",", "|", CR and LF, trimmed, empty
    /// ones skipped; "name=target" is an alias, "name@address" an addressed entry, anything else a
    /// plain name. The lists are emptied first; the addresses are kept and overwritten by name.
    /// </summary>
    public static void ParseList(string text)
    {
        server_display_list.Clear();
        server_list.Clear();
        server_dic.Clear();
        if (text == null) return;
        foreach (var raw in text.Split(ListSeparators))
        {
            var entry = raw.Trim();
            if (entry.Length == 0) continue;
            if (entry.IndexOf('=', 1) > 0)
            {
                var ps = entry.Split('=');
                var name = ps[0].Trim();
                var target = ps[1].Trim();
                AddOnce(server_list, name);
                server_dic[name] = target;
                AddOnce(server_display_list, target);
            }
            else if (entry.IndexOf('@', 1) > 0)
            {
                var ps = entry.Split('@');
                var name = ps[0].Trim();
                server_urls[name] = ps[1].Trim();
                AddOnce(server_list, name);
                AddOnce(server_display_list, name);
            }
            else
            {
                AddOnce(server_list, entry);
                AddOnce(server_display_list, entry);
            }
        }
    }

    static void AddOnce(List<string> list, string value)
    {
        if (!list.Contains(value)) list.Add(value);
    }

    /// <summary>
    /// Chooses a server and loads its settings text into the store. An empty key takes the
    /// configured <c>server_key</c>; with <paramref name="check"/> the key is matched against the
    /// list (<see cref="FindServer"/>) and an alias is followed once. An empty list sets
    /// <see cref="Status.Error_Server_List_Null"/> and changes nothing.
    /// </summary>
    public static IEnumerator Request(string server_key, bool check)
    {
        if (server_list.Count == 0)
        {
            status |= Status.Error_Server_List_Null;
            Debug.LogWarning("Request without a server list", Tag);
            yield break;
        }
        var key = string.IsNullOrEmpty(server_key) ? ConfigValue("server_key") : server_key;
        if (check)
        {
            key = FindServer(server_list, key ?? "");
            if (server_dic.TryGetValue(key, out var target)) key = target;
        }

        string address = null;
        if (!string.IsNullOrEmpty(key))
        {
            if (server_urls.TryGetValue(key, out var own)) address = own;
            else if (ConfigValue("server_url") is { } root) address = root + "/" + key + ".ini";
        }
        if (address == null)
        {
            status |= Status.Error_Server_Ini;
            Debug.LogWarning("Request found no server key or address", Tag);
        }
        else yield return LoadConfig(address);
        is_debugable = !string.IsNullOrEmpty(Settings.Get("debug"));
    }

    /// <summary>
    /// The first list entry equal to one of the keys ("|"-separated, tried in order); else the
    /// first entry that begins one of the keys; else the first entry. The list must not be empty.
    /// </summary>
    public static string FindServer(List<string> serverList, string server_keys)
    {
        var keys = (server_keys ?? "").Split('|');
        foreach (var key in keys)
            foreach (var entry in serverList)
                if (entry == key) return entry;
        foreach (var key in keys)
            foreach (var entry in serverList)
                if (key.StartsWith(entry, StringComparison.Ordinal)) return entry;
        return serverList[0];
    }

    /// <summary>Downloads one server settings text into the store and keeps it as the server info.</summary>
    public static IEnumerator LoadConfig(string server_config_url)
    {
        var fetch = new Fetch();
        yield return fetch.Run(server_config_url, trusted: false);
        if (fetch.text != null)
        {
            Debug.Log(() => "Response=" + server_config_url + " ini=" + fetch.body.Length + " bytes", Tag);
            server_info = fetch.text;
            Settings.Load(fetch.text);
        }
        else status |= Status.Error_Server_Ini;
    }

    /// <summary>
    /// Merges the packaged general settings file "setting" and then every address of the store's
    /// comma-separated "settings" value, in order; each failure sets <see cref="Status.Error_Setting"/>.
    /// </summary>
    public static IEnumerator LoadSettings()
    {
        var fetch = new Fetch();
        yield return fetch.Run(GetStreaming("setting"), trusted: true);
        if (fetch.text != null) Settings.Load(fetch.text);
        else status |= Status.Error_Setting;

        var list = Settings.Get("settings");
        if (string.IsNullOrEmpty(list)) yield break;
        foreach (var address in list.Split(','))
        {
            if (address.Length == 0) continue;
            fetch = new Fetch();
            yield return fetch.Run(address, trusted: false);
            if (fetch.text != null) Settings.Load(fetch.text);
            else status |= Status.Error_Setting;
        }
    }

    /// <summary>
    /// Hands the packaged settings file named <paramref name="setting_key"/> to the caller, then the
    /// text at the address the store holds under that key: <paramref name="on_complete"/> may run
    /// twice, packaged text first. Nothing is merged; each failure sets <see cref="Status.Error_Setting_Custorm"/>.
    /// </summary>
    public static IEnumerator LoadSettings(string setting_key, Action<string> on_complete)
    {
        if (string.IsNullOrEmpty(setting_key) || !PathOndra.IsContainedPath(setting_key))
        {
            status |= Status.Error_Setting_Custorm;
            Debug.LogWarning("LoadSettings refused the settings name " + setting_key, Tag);
            yield break;
        }
        var fetch = new Fetch();
        yield return fetch.Run(GetStreaming(setting_key), trusted: true);
        if (fetch.text != null)
        {
            Debug.Log(() => "LoadSettings=" + setting_key + " " + fetch.body.Length + " bytes", Tag);
            on_complete?.Invoke(fetch.text);
        }
        else status |= Status.Error_Setting_Custorm;

        var address = Settings.Get(setting_key);
        if (string.IsNullOrEmpty(address)) yield break;
        fetch = new Fetch();
        yield return fetch.Run(address, trusted: false);
        if (fetch.text != null)
        {
            Debug.Log(() => "LoadSettings=" + setting_key + " " + fetch.body.Length + " bytes", Tag);
            on_complete?.Invoke(fetch.text);
        }
        else status |= Status.Error_Setting_Custorm;
    }

    // ---- debug override ----

    static string DebugPath => PathOndra.GetPersistentWrite(DebugFile);

    /// <summary>Deletes the override file when it exists; otherwise, on a debuggable server, writes the store's "debug" into it.</summary>
    public static void SetDebug()
    {
        var path = DebugPath;
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
                Debug.Log("debug override off", Tag);
                return;
            }
            if (is_debugable)
            {
                FileEX.WriteAllText(path, Settings.Get("debug") ?? "");
                Debug.Log("debug override on", Tag);
            }
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Debug.LogWarning("debug override file: " + e.Message, Tag);
        }
    }

    /// <summary>The override file's text, or "" when there is none.</summary>
    public static string GetDebugServer()
    {
        var path = DebugPath;
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Debug.LogWarning("debug override file: " + e.Message, Tag);
            return "";
        }
    }

    /// <summary>Null without the override file; the display list for "list" (any case); else the file's names split at ",".</summary>
    public static List<string> GetDebugServerList()
    {
        if (!File.Exists(DebugPath)) return null;
        var text = GetDebugServer();
        if (text.ToLowerInvariant() == "list") return server_display_list;
        return new List<string>(text.Split(','));
    }

    // ---- addresses ----

    /// <summary>The readable address of the packaged settings file <paramref name="file"/>".ini".</summary>
    public static string GetStreaming(string file)
    {
        var name = file + ".ini";
        return PathOndra.Form switch
        {
            PathOndra.AddressForm.Windows => "file:///" + Path.Combine(PathOndra.cached_straming, SettingsFolder, name),
            PathOndra.AddressForm.Android => "jar:file://" + Path.Combine(Velmor.Engine.Application.dataPath + "!/assets/" + SettingsFolder, name),
            _ => "file://" + Path.Combine(PathOndra.cached_straming, SettingsFolder, name),
        };
    }

    /// <summary>The persistent copy of a settings file: persistent folder + "/settings/" + key + ".ini".</summary>
    public static string GetPersistent(string setting_key) => PathOndra.cached_persistent + "/settings/" + setting_key + ".ini";

    /// <summary>Editor tooling; no effect in the running game.</summary>
    public static void WriteSetting(string server_url, string server_key) { }

    static string ConfigValue(string key) => config != null && config.TryGetValue(key, out var v) ? v : null;

    // ---- state for a fresh start and tests ----

    /// <summary>Forgets the configuration, the lists, the server info, the debug flag and the status.</summary>
    internal static void Reset()
    {
        config = null;
        server_info = null;
        is_debugable = false;
        status = Status.Sucess;
        server_list.Clear();
        server_display_list.Clear();
        server_dic.Clear();
        server_urls.Clear();
    }

    /// <summary>Puts a server setting into the store (null stores no value: <see cref="Get"/> answers null).</summary>
    internal static void Set(string key, string value)
    {
        if (key == null) return;
        Settings.Set(key, value);
    }

    /// <summary>
    /// One fetch with the selection's retries and time-out, decoded as UTF-8. Untrusted addresses
    /// (from downloaded texts or the store) must be http or https; a refused address counts as a
    /// failed download. The build's secrets file is never fetched here.
    /// </summary>
    sealed class Fetch
    {
        public byte[] body;
        public string text;

        public IEnumerator Run(string url, bool trusted)
        {
            body = null;
            text = null;
            if (!Allowed(url, trusted)) yield break;
            yield return UrlRequest.RequestE(url, b => body = b, Retries, TimeoutSeconds);
            text = Config.DecodeUtf8(body);
        }
    }

    static bool Allowed(string url, bool trusted)
    {
        if (string.IsNullOrEmpty(url)) return false;
        if (NamesSecrets(url))
        {
            Debug.LogWarning("refused to read the secrets file as settings", Tag);
            return false;
        }
        if (trusted) return true;
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return true;
        Debug.LogWarning("refused a settings address that is not http or https", Tag);
        return false;
    }

    static bool NamesSecrets(string url)
    {
        var path = url;
        int cut = path.IndexOfAny(new[] { '?', '#' });
        if (cut >= 0) path = path.Substring(0, cut);
        path = path.Replace('\\', '/').TrimEnd('/');
        var name = path.Substring(path.LastIndexOf('/') + 1);
        return name.Equals("secrets.json", StringComparison.OrdinalIgnoreCase);
    }
}
