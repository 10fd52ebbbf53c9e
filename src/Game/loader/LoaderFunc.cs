using System.Collections;
using System.Globalization;
using System.Text;
using Qz.Analytics;
using Qz.Hook;
using Qz.Localization.Runtime;
using Loc = Qz.Localization.Runtime.Localization;
using Qz.Mono;
using Qz.sdk;
using Qz.tool;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Platform;
using Debug = Qz.tool.Debug;

namespace Qz.Loader;

/// <summary>
/// The loader's requests: step routines that each fetch one kind of downloadable content (the
/// hot-update package, the hook description, the localisation, the analytics and SDK
/// configurations, a text for the caller) and hand it to the part of the game that uses it, and
/// the load slots through which a caller runs several side by side and learns when all ended.
/// </summary>
/// <remarks>
/// Downloaded content is checked before it replaces what the game has: a package or description
/// that fails its size and digest, does not decipher, is refused by the patch layer or does not
/// parse leaves the previous copy (and what is loaded from it) in place, logs a warning and is
/// reported through <see cref="refused"/>, which the loader scene shows. Main thread only; state
/// is kept per engine world.
/// </remarks>
public static class LoaderFunc
{
    public const string Tag = "LoadFunc";
    public const float wait_duration = 0.1f;

    public const string DataSavePath = "Fenwold/QzDownload/dydata";
    public const string ConfigSavePath = "Fenwold/QzDownload/dydata_config";
    public const string HookSaveFolder = "Fenwold/QzDownload/";
    public const string PackagedData = "Data/dydata";
    public const string PackagedHook = "Data/hook_j";
    public const string LocalizationFolder = "Fenwold/QzLocalization";

    /// <summary>Localisation keys of the notices the loader shows for refused content.</summary>
    public const string NoticeUpdate = "loader_notice_update_refused";
    public const string NoticeHook = "loader_notice_hook_refused";
    public const string NoticeLanguage = "loader_notice_language_refused";
    public const string NoticeConfig = "loader_notice_config_refused";

    const string PreviousSuffix = "_prev";

    sealed class State
    {
        public int end_flag = -1;
        public readonly int[] running = new int[32];   // routines running in each slot
        public Func<string> playerLanguage;
        public bool locRequested;
        public string curr_hook_ver = "";
        public string curr_data_ver = "";
        public Action<string, string> refused;
    }

    static State S => PerWorld<State>.Current;

    /// <summary>Load-slot flags: bit n is 0 while slot n runs; -1 when nothing runs.</summary>
    public static int end_flag
    {
        get => S.end_flag;
        internal set => S.end_flag = value;
    }

    /// <summary>The version text seen by the last direct hook check.</summary>
    public static string curr_hook_ver
    {
        get => S.curr_hook_ver;
        set => S.curr_hook_ver = value ?? "";
    }

    /// <summary>The version text seen by the last direct hot-update check.</summary>
    public static string curr_data_ver
    {
        get => S.curr_data_ver;
        set => S.curr_data_ver = value ?? "";
    }

    /// <summary>
    /// Raised on the main thread when downloaded content was refused and the game stays on its
    /// previous files: (localisation key of the notice, detail for the log).
    /// </summary>
    public static event Action<string, string> refused
    {
        add => S.refused += value;
        remove => S.refused -= value;
    }

    /// <summary>Logs the refusal as a warning and tells the listeners.</summary>
    internal static void Refuse(string notice, string detail)
    {
        Log.Warning("Loader: " + detail);
        try
        {
            S.refused?.Invoke(notice, detail);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // ---- load slots ----

    /// <summary>
    /// Runs <paramref name="action"/> in load slot <paramref name="index"/> (modulo 32). Several
    /// routines may share a slot: its bit stays cleared until the last of them has ended, however
    /// each ends.
    /// </summary>
    public static IEnumerator LoadEnumerator(int index, IEnumerator action)
    {
        int slot = index & 31, bit = 1 << slot;
        var s = S;
        s.running[slot]++;
        s.end_flag &= ~bit;
        Debug.Log(() => string.Format("StartLoadIndex={0} End flag={1},end={2}", index, Convert.ToString(s.end_flag, 2), s.end_flag), Tag);
        try
        {
            if (action != null) yield return Guard(action);
        }
        finally
        {
            if (--s.running[slot] == 0) s.end_flag |= bit;
            Debug.Log(() => string.Format("EndLoadIndex={0} End flag={1},end={2}", index, Convert.ToString(s.end_flag, 2), s.end_flag), Tag);
        }
    }

    /// <summary>True while any load slot runs.</summary>
    public static bool IsLoading() => S.end_flag != -1;

    /// <summary>Runs a routine and its nested routines, ending (with the failure logged) when one of them throws.</summary>
    internal static IEnumerator Guard(IEnumerator routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error("Loader: a request failed: " + e.GetType().Name + ": " + e.Message);
                Log.Exception(e);
                yield break;
            }
            if (!more)
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested) stack.Push(nested);
            else yield return top.Current;
        }
    }

    // ---- hot-update package ----

    /// <summary>
    /// Fetches the hot-update package and its registration text (setting "dydata", "dyconfig";
    /// "dydata_direct" reads them straight from their addresses) and runs <see cref="Hotfix.Init"/>
    /// with them. force_load false with nothing new loads nothing. Without a package the packaged
    /// "Data/dydata" is used.
    /// </summary>
    public static IEnumerator RequestHotFix(bool force_load)
    {
        byte[] data = null;
        string config = "";
        var url = Settings.Get("dydata");
        if (!string.IsNullOrEmpty(url))
        {
            var direct = Settings.Get("dydata_direct") == "true";
            var config_url = Settings.Get("dyconfig");
            bool is_new = true;
            string data_path = "", config_path = "";
            string direct_version = null;
            if (direct)
            {
                data_path = url;
                config_path = config_url ?? "";
                string version = "";
                yield return UrlRequest.RequestE(url + "_ver", b => version = Config.DecodeUtf8(b) ?? "", 3, 10);
                is_new = version != curr_data_ver;
                curr_data_ver = version;
                direct_version = version;
            }
            else
            {
                is_new = false;
                var installer = HotUpdateInstall.Current;
                yield return KeepCurrent(url, DataSavePath, b => Hotfix.CheckPackage(b, installer), NoticeUpdate, "the hot-update package", (path, n) =>
                {
                    data_path = path ?? "";
                    is_new = n;
                });
                bool fresh = is_new;
                Debug.Log(() => string.Format("RequestHotFix={0},{1}", force_load, fresh), Tag);
                if (!string.IsNullOrEmpty(config_url))
                    yield return DownloadRequest.Request(config_url, ConfigSavePath, (path, _) => config_path = path ?? "", null, true, 3, 5);
            }
            if (!force_load && !is_new) yield break;

            if (data_path.Length > 0)
                yield return UrlRequest.RequestE(data_path, b => data = b, 3, 10);
            if (direct && data != null)
            {
                // the version text beside the package may carry its size and digest: a package that fails them is not loaded
                var check = new URLRequestVarify.FileData(direct_version);
                if (!check.Varify(data))
                {
                    Refuse(NoticeUpdate, "the hot-update package at " + url + " does not match its size and digest; it was not loaded");
                    data = null;
                    curr_data_ver = "";
                }
            }
            if (config_path.Length > 0)
                yield return UrlRequest.RequestE(config_path, b => config = Config.DecodeUtf8(b) ?? "", 3, 10);
        }
        if (data == null)
            yield return UrlRequest.RequestE(PathOndra.GetStreamingRead(PackagedData), b => data = b, 3, 10);
        yield return new WaitForSecondsRealtime(wait_duration);
        yield return Hotfix.Init(data, config);
    }

    // ---- hook description ----

    /// <summary>
    /// Fetches the hook description (setting "hook_j" as JSON, else "hook" as XML; "hook_direct"
    /// reads it straight from its address), deciphers it on a worker and hands it to the hook
    /// manager in place of the entries it had. Without one the packaged "Data/hook_j" is used. A
    /// description that does not decipher or parse changes nothing.
    /// </summary>
    public static IEnumerator RequestHook(bool force_load)
    {
        byte[] data = null;
        var json = Settings.Get("hook_j");
        var url = !string.IsNullOrEmpty(json) ? json : Settings.Get("hook");
        var format = !string.IsNullOrEmpty(json) ? QzHookManager.Format.Json : QzHookManager.Format.Xml;
        if (!string.IsNullOrEmpty(url))
        {
            bool is_new = false;
            string path = "";
            var direct = Settings.Get("hook_direct") == "true";
            if (direct)
            {
                path = url;
                string version = "";
                yield return UrlRequest.RequestE(url + "_ver", b => version = Config.DecodeUtf8(b) ?? "", 3, 10);
                is_new = version != curr_hook_ver;
                curr_hook_ver = version;
            }
            else
            {
                var name = FileName(url);
                var save = HookSaveFolder + (name.Length == 0 || name == "." || name == ".." ? "hook" : name);
                var f = format;
                yield return KeepCurrent(url, save, b => CheckHook(b, f), NoticeHook, "the hook description", (p, n) =>
                {
                    path = p ?? "";
                    is_new = n;
                });
            }
            bool fresh = is_new;
            Debug.Log(() => string.Format("RequestHook={0},{1}", force_load, fresh), Tag);
            if (!force_load && !is_new) yield break;
            if (path.Length > 0) yield return UrlRequest.RequestE(path, b => data = b, 3, 5);
        }
        if (data == null)
        {
            yield return UrlRequest.RequestE(PathOndra.GetStreamingRead(PackagedHook), b => data = b, 3, 10);
            format = QzHookManager.Format.Json;
        }
        if (data == null) yield break;

        string problem = null;
        var bytes = data;
        var fmt = format;
        yield return CoroutineManager.EnumeratorWithThread(() =>
        {
            byte[] plain;
            try
            {
                plain = QzCryptor.Decrypt(bytes, "");
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                problem = "does not decipher (" + e.Message + ")";
                return;
            }
            try
            {
                problem = ParseProblem(plain, fmt);
                if (problem != null) return;
                // only a description that reads replaces the entries the game has
                QzHookManager.Clear();
                QzHookManager.LoadSettings(plain, fmt);
            }
            catch (Exception e)
            {
                problem = "could not be read (" + e.Message + ")";
            }
        });
        if (problem != null) Refuse(NoticeHook, "the hook description " + problem + "; the previous hooks stay");
    }

    /// <summary>Why deciphered hook bytes cannot be loaded, or null when they read.</summary>
    internal static string ParseProblem(byte[] plain, QzHookManager.Format format)
    {
        var text = Config.DecodeUtf8(plain) ?? "";
        if (text.Length > 0 && text[0] == '\uFEFF') text = text.Substring(1);
        if (format == QzHookManager.Format.Json)
            return PlainJson.Read(text) is IDictionary ? null : "is not a JSON object";
        try
        {
            return Qz.Xml.XmlExtend.LoadDocument(text).DocumentElement == null ? "has no document element" : null;
        }
        catch (System.Xml.XmlException e)
        {
            return "is not readable XML (" + e.Message + ")";
        }
    }

    static string CheckHook(byte[] data, QzHookManager.Format format)
    {
        try
        {
            return ParseProblem(QzCryptor.Decrypt(data, ""), format);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return "does not decipher (" + e.Message + ")";
        }
    }

    // ---- localisation ----

    /// <summary>
    /// Sets the language to the player's (the setting "lang" only when the game knows none), loads
    /// the packaged table, then, with "loc_zip", the language's package (extracted all or nothing)
    /// and its tables, and registers the label refresh for every object that wakes from now on.
    /// When the player later picks another language, the request runs again for it.
    /// </summary>
    public static IEnumerator RequestLoc(bool force_load)
    {
        FollowPlayerLanguage();
        S.locRequested = true;
        Loc.Lang = PlayerLanguage() ?? Settings.Get("lang");
        yield return Loc.LoadLoaclStreaming();
        yield return new WaitForSecondsRealtime(wait_duration);
        var zip = Settings.Get("loc_zip");
        if (!string.IsNullOrEmpty(zip))
        {
            var address = zip + "/" + Loc.Lang + ".zip";
            yield return QzZipDownload.Download(address, LocalizationFolder, Loc.Zip_Password,
                why => Refuse(NoticeLanguage, "the language package " + address + " was not installed (" + why + "); the previous texts stay"));
            yield return Loc.LoadZipResources(LocalizationFolder);
        }
        QzPluginHookRoot.RegistGlobalEvent(update_label, 1);
        yield return new WaitForSecondsRealtime(wait_duration);
    }

    static readonly Action<OndraObject> update_label = UpdateLabel;

    static bool following_language;

    /// <summary>The player's language code; per engine world, so a test can name it (the game's language is process-wide).</summary>
    internal static Func<string> PlayerLanguage
    {
        get => S.playerLanguage ?? Velmor.Util.Language.LanguageManager.PlayerLanguageCode;
        set => S.playerLanguage = value;
    }

    static void FollowPlayerLanguage()
    {
        if (following_language) return;
        following_language = true;
        Velmor.Util.Language.LanguageManager.LanguageChanged += OnPlayerLanguageChanged;
    }

    /// <summary>The player picked another language: its package is fetched and its texts loaded over the others.</summary>
    internal static void OnPlayerLanguageChanged(Velmor.Util.Language.LangData lang)
    {
        if (lang == null || !S.locRequested || lang.webviewUrlPath == Loc.Lang || PlayerLanguage() != lang.webviewUrlPath) return;
        CoroutineManager.GetInstance().StartCoroutine(LoadEnumerator(3, RequestLoc(true)));
    }

    // ---- configurations ----

    /// <summary>Creates the analytics dispatcher from the configuration "config_analytics" when server selection had no failure.</summary>
    public static IEnumerator RequestAnalytics()
    {
        if (ServerRedirect.GetStatus() != ServerRedirect.Status.Sucess) yield break;
        Debug.Log(() => string.Format(CultureInfo.InvariantCulture, "Request Analytics clock={0}", Time.realtimeSinceStartup), Tag);
        string text = "";
        yield return ServerRedirect.LoadSettings("config_analytics", t => text = Accept(text, t, IniProblem, "the analytics configuration"));
        yield return new WaitForSecondsRealtime(wait_duration);
        QzAnalytics.Create(text);
        yield return new WaitForSecondsRealtime(wait_duration);
    }

    /// <summary>Creates the SDK from the configuration "config_sdk" when server selection had no failure.</summary>
    public static IEnumerator RequestSDK()
    {
        if (ServerRedirect.GetStatus() != ServerRedirect.Status.Sucess) yield break;
        Debug.Log(() => string.Format(CultureInfo.InvariantCulture, "Request SDK clock={0}", Time.realtimeSinceStartup), Tag);
        string text = "";
        yield return ServerRedirect.LoadSettings("config_sdk", t => text = Accept(text, t, JsonProblem, "the SDK configuration"));
        yield return new WaitForSecondsRealtime(wait_duration);
        yield return SDKProcess.CreateSDK(text, null);
        yield return new WaitForSecondsRealtime(wait_duration);
    }

    /// <summary>Hands each text of the settings key "config_excute" to <paramref name="action"/>.</summary>
    public static IEnumerator RequestExcute(Action<string> action)
    {
        yield return ServerRedirect.LoadSettings("config_excute", t => action?.Invoke(t));
        yield return new WaitForSecondsRealtime(wait_duration);
    }

    /// <summary>The later text when it parses; otherwise the earlier one stays (with a warning and a notice).</summary>
    internal static string Accept(string previous, string next, Func<string, string> problem, string what)
    {
        var why = problem(next);
        if (why == null) return next;
        Refuse(NoticeConfig, what + " " + why + "; the previous one stays");
        return previous;
    }

    /// <summary>Null when the text reads as key=value settings (at least one pair).</summary>
    internal static string IniProblem(string text)
    {
        if (string.IsNullOrEmpty(text)) return "is empty";
        if (text.IndexOf('\0') >= 0) return "is not text";
        var read = Config.ReadText(text, false);
        return read == null || read.Count == 0 ? "holds no key=value line" : null;
    }

    /// <summary>Null when the text is a JSON object.</summary>
    internal static string JsonProblem(string text) =>
        PlainJson.Read(text ?? "") is IDictionary ? null : "is not a JSON object";

    // ---- scene operations ----

    /// <summary>Refreshes every localisation label of the object and its descendants, inactive ones too.</summary>
    public static void UpdateLabel(OndraObject obj)
    {
        if (obj == null) return;
        foreach (var label in obj.GetComponentsInChildren<LocalizationLabel>(true)) label.UpdateLabel(false);
    }

    /// <summary>Gives every material under the object the shader of its name again (renderers first, then interface images).</summary>
    public static void ResetShader(OndraObject obj)
    {
        if (obj == null) return;
        var materials = new List<Material>();
        ResetObjs<WorldRenderer>(materials, obj, r => new[] { r.material });
        ResetObjs<Graphic>(materials, obj, g => new[] { g.material });
        foreach (var material in materials)
        {
            var name = material.shader?.name;
            if (name == null) continue;
            var shader = Shader.Find(name);
            if (shader == null) continue;
            if (!shader.isSupported) Debug.LogError(string.Format("Shader {0} Is Not Supported On {1}", name, material.name), "ResetShader");
            material.shader = shader;
        }
    }

    /// <summary>Adds the materials of every T under the object to the list, each once.</summary>
    public static void ResetObjs<T>(List<Material> list, OndraObject obj, Func<T, IEnumerable<Material>> func) where T : Component
    {
        foreach (var component in obj.GetComponentsInChildren<T>(true))
        {
            if (component == null) continue;
            IEnumerable<Material> found;
            try
            {
                found = func(component)?.ToArray();
            }
            catch (Exception)
            {
                Debug.Log("ResetObjs Error=" + component.name, Debug.tag_default);
                continue;
            }
            if (found == null) continue;
            foreach (var m in found)
                if (m != null && !list.Contains(m)) list.Add(m);
        }
    }

    // ---- checked downloads ----

    /// <summary>
    /// Keeps the persistent copy <paramref name="savepath"/> of <paramref name="url"/> current
    /// (version file, size and digest through <see cref="DownloadRequest"/>), and takes a new copy
    /// only when <paramref name="check"/> (run on a worker; the reason it is refused, or null)
    /// accepts it; otherwise the previous copy and its version file come back. The callback gets
    /// the readable address of the copy and whether a new, accepted copy arrived.
    /// </summary>
    internal static IEnumerator KeepCurrent(string url, string savepath, Func<byte[], string> check, string notice, string what, Action<string, bool> done)
    {
        var full = PathOndra.GetPersistentWrite(savepath);
        var version_full = full + "_ver";
        var prev = full + PreviousSuffix;
        var prev_version = version_full + PreviousSuffix;
        bool had_copy = File.Exists(full);
        string stored_version = ReadQuietly(version_full);
        try
        {
            DeleteQuietly(prev);
            DeleteQuietly(prev_version);
            if (had_copy) File.Copy(full, prev, true);
            if (stored_version != null) File.Copy(version_full, prev_version, true);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Log.Warning("Loader: the previous copy of " + savepath + " could not be kept aside: " + e.Message);
        }

        string remote = "";
        yield return UrlRequest.RequestE(url + "_ver", b => remote = Config.DecodeUtf8(b) ?? "", 3, 10);
        string address = null;
        bool is_new = false;
        yield return DownloadRequest.Request(url, savepath, (a, n) =>
        {
            address = a;
            is_new = n;
        }, null, remote, 3, 5);

        if (is_new)
        {
            string problem = null;
            byte[] body = null;
            try
            {
                body = File.ReadAllBytes(full);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                problem = "could not be read back (" + e.Message + ")";
            }
            if (body != null)
                yield return CoroutineManager.EnumeratorWithThread(() =>
                {
                    try
                    {
                        problem = check(body);
                    }
                    catch (Exception e)
                    {
                        problem = "could not be checked (" + e.Message + ")";
                    }
                });
            if (problem != null)
            {
                Restore(full, prev, version_full, prev_version, had_copy, stored_version != null);
                is_new = false;
                Refuse(notice, what + " from " + url + " " + problem + "; the previous files stay");
            }
        }
        else if (remote.Length > 0 && remote != URLRequestVarify.ForceVersion && remote != stored_version)
        {
            // a new version was published but no copy of it passed its size and digest
            Refuse(notice, what + " from " + url + " did not arrive whole or does not match its size and digest; the previous files stay");
        }
        DeleteQuietly(prev);
        DeleteQuietly(prev_version);
        done?.Invoke(File.Exists(full) ? address : null, is_new);
    }

    static void Restore(string full, string prev, string version_full, string prev_version, bool had_copy, bool had_version)
    {
        try
        {
            if (had_copy && File.Exists(prev)) File.Copy(prev, full, true);
            else DeleteQuietly(full);
            if (had_version && File.Exists(prev_version)) File.Copy(prev_version, version_full, true);
            else DeleteQuietly(version_full);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            // without its previous copy the refused one must not count as current
            DeleteQuietly(full);
            DeleteQuietly(version_full);
            Log.Warning("Loader: the previous copy could not be put back: " + e.Message);
        }
    }

    static string ReadQuietly(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            return null;
        }
    }

    static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Log.Warning("Loader: could not remove " + path + ": " + e.Message);
        }
    }

    /// <summary>The file name part of an address (without query or fragment).</summary>
    internal static string FileName(string url)
    {
        var end = url.IndexOfAny(new[] { '?', '#' });
        var path = end >= 0 ? url.Substring(0, end) : url;
        return path.Substring(path.LastIndexOf('/') + 1);
    }
}
