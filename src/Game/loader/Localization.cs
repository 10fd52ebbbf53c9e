using System.Collections;
using System.Text;
using Qz.tool;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Qz.Mono;
using Velmor.Util;
using Debug = Qz.tool.Debug;

namespace Qz.Localization.Runtime;

/// <summary>
/// The publishing side's table of display texts, apart from the game's master-data texts. Keys are
/// kept only as 32-bit hashes: a key picks one of 256 buckets by the hash of its middle piece and
/// is stored there under the hash of the whole key. Filled from the packaged binary table, the
/// packaged text tables and the text tables of the language's zip package; it only ever grows or
/// changes entries. Main thread only (package tables are parsed on a worker and merged afterwards).
/// </summary>
public static class Localization
{
    public const int Max_Dic_Count = 256;
    public const int Sub_Capacity = 117;
    public const int Mask = 255;
    public const char Data_Split = '=';

    const string LogTag = "Localization";
    const string NullText = "Null_S";
    const string ZipPasswordSecret = "localizationZipPassword";

    public static Dictionary<int, string>[] dic;
    public static List<string> name_list;
    public static List<string> name_bundles;
    public static bool is_load_res;

    /// <summary>Current language code; none until the loader sets it.</summary>
    public static string Lang;

    static string zip_password;

    static Localization()
    {
        dic = NewBuckets();
        name_list = new List<string>();
        name_bundles = new List<string>();
        is_load_res = false;
    }

    /// <summary>
    /// The password of the downloaded language packages: the build's secret
    /// "localizationZipPassword" (empty, with a warning, when the build has none).
    /// </summary>
    public static string Zip_Password
    {
        get
        {
            if (zip_password != null) return zip_password;
            try
            {
                zip_password = BuildSecrets.Get(ZipPasswordSecret);
            }
            catch (InvalidOperationException e)
            {
                Log.Warning("language packages open without a password: " + e.Message);
                zip_password = "";
            }
            return zip_password;
        }
        set => zip_password = value;
    }

    public static string Path_Resources_Local => "Localization/" + Lang;

    static Dictionary<int, string>[] NewBuckets()
    {
        var buckets = new Dictionary<int, string>[Max_Dic_Count];
        for (int i = 0; i < buckets.Length; i++) buckets[i] = new Dictionary<int, string>(Sub_Capacity);
        return buckets;
    }

    // ---- keys ----

    /// <summary>FNV-1a over the UTF-16 code units (the table is built and read by this program only).</summary>
    internal static int Hash(string text)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in text)
            {
                h = (h ^ (byte)ch) * 16777619;
                h = (h ^ (byte)(ch >> 8)) * 16777619;
            }
            return (int)h;
        }
    }

    /// <summary>The piece of the key that picks its bucket: L / 2 characters from index L / 4.</summary>
    internal static string MiddlePiece(string key) => key.Substring(key.Length / 4, key.Length / 2);

    static int BucketIndex(string key) => Hash(MiddlePiece(key)) & Mask;

    public static Dictionary<int, string> GetSubDictionary(string key) => dic[BucketIndex(key ?? "")];

    // ---- lookup ----

    public static string GetLocalization(string key)
    {
        key ??= "";
        if (dic[BucketIndex(key)].TryGetValue(Hash(key), out var text)) return text;
        if (Debug.IsTagEnable(LogTag))
            Debug.LogWarning(string.Format("GetLocalization key={0},value=Null", key), Debug.tag_default);
        return "";
    }

    public static void PrintDictionary()
    {
        if (!Debug.IsTagEnable(LogTag)) return;
        int total = 0;
        foreach (var bucket in dic) total += bucket.Count;
        Debug.LogWarning(string.Format("Localization Dic Total={0}", total), Debug.tag_default);
    }

    static void Set(Dictionary<int, string>[] buckets, string key, string text) =>
        buckets[BucketIndex(key)][Hash(key)] = text;

    // ---- loads ----

    /// <summary>Loads the packaged binary table "Localization/" + Lang, once per process (shared with <see cref="LoadLocalResources"/>).</summary>
    public static IEnumerator LoadLoaclStreaming()
    {
        if (is_load_res) yield break;
        is_load_res = true;
        yield return UrlRequest.RequestE(PathOndra.GetStreamingRead(Path_Resources_Local), LoadBinary, 3, 10);
    }

    /// <summary>Loads every packaged text table of the resource folder "Localization/" + Lang, once per process.</summary>
    public static void LoadLocalResources()
    {
        if (is_load_res) return;
        is_load_res = true;
        name_list = new List<string>();
        foreach (var asset in Resources.LoadAll(Path_Resources_Local))
            Parse(asset.name, asset.text);
    }

    /// <summary>
    /// Loads the text tables listed in zip_dir + "/flist" (persistent folder): the list is read here,
    /// the tables are parsed one after another on a worker thread, and what was parsed is merged into
    /// the table on the main thread when the worker has ended. A missing list loads nothing; a missing
    /// listed file stops the load there, keeping the tables before it.
    /// </summary>
    public static IEnumerator LoadZipResources(string zip_dir)
    {
        var files = QzZip.GetFileDatas(zip_dir);
        if (files == null) yield break;
        var staged = new Dictionary<int, string>[Max_Dic_Count];
        for (int i = 0; i < staged.Length; i++) staged[i] = new Dictionary<int, string>();
        var names = new List<string>();
        yield return CoroutineManager.EnumeratorWithThread(() =>
        {
            foreach (var file in files)
            {
                var name = file.entry;
                using (new StopWatch("LoadMaster File=" + name, "LoadZipResources"))
                {
                    var relative = zip_dir + "/" + name;
                    string text;
                    try
                    {
                        if (!PathOndra.IsContainedPath(name)) throw new UnauthorizedAccessException("listed name leaves the folder");
                        text = File.ReadAllText(PathOndra.GetPersistentWrite(relative), Encoding.UTF8);
                    }
                    catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
                    {
                        Log.Warning("language package file " + name + " cannot be read (" + e.GetType().Name + "); the rest of the package is not loaded");
                        return;
                    }
                    ParseInto(staged, text);
                    names.Add(name);
                }
            }
        });
        for (int i = 0; i < staged.Length; i++)
            foreach (var pair in staged[i]) dic[i][pair.Key] = pair.Value;
        name_list.AddRange(names);
    }

    /// <summary>Adds a binary table; nothing when data is absent. A table that ends early keeps the pairs read before the end.</summary>
    public static void LoadBinary(byte[] data)
    {
        if (data == null) return;
        using var reader = new BinaryReader(new MemoryStream(data, false), Encoding.UTF8);
        try
        {
            int count = reader.ReadInt32();
            for (int i = 0; i < count; i++)
            {
                var key = reader.ReadString();
                var text = reader.ReadString();
                Set(dic, key, text == NullText ? "" : Format(text));
            }
        }
        catch (Exception e) when (e is EndOfStreamException || e is FormatException || e is IOException)
        {
            Log.Warning("localisation binary table ends early: " + e.GetType().Name);
        }
    }

    /// <summary>Adds a text table: "key=text" lines, continuation lines appended to the last key's text.</summary>
    public static void Parse(string name, string text)
    {
        ParseInto(dic, text);
        name_list.Add(name);
    }

    static void ParseInto(Dictionary<int, string>[] buckets, string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Dictionary<int, string> last_bucket = null;
        int last_hash = 0;
        int pos = 0, n = text.Length;
        while (pos < n)
        {
            int end = pos;
            while (end < n && text[end] != '\n' && text[end] != '\r') end++;
            var line = text.Substring(pos, end - pos);
            if (end < n)
            {
                pos = end + 1;
                if (text[end] == '\r' && pos < n && text[pos] == '\n') pos++;
            }
            else pos = n;
            if (line.Length == 0) continue;
            int split = line.IndexOf(Data_Split);
            if (split >= 0)
            {
                var key = line.Substring(0, split);
                last_bucket = buckets[BucketIndex(key)];
                last_hash = Hash(key);
                last_bucket[last_hash] = Format(line.Substring(split + 1));
            }
            else if (last_bucket != null)
            {
                last_bucket.TryGetValue(last_hash, out var old);
                last_bucket[last_hash] = old + "\n" + Format(line);
            }
            // a continuation line before any key line has nothing to continue: dropped
        }
    }

    /// <summary>Escape expansion: "\n" and "\r" become LF, "\t" TAB, and a CR character LF.</summary>
    public static string Format(string str)
    {
        if (string.IsNullOrEmpty(str)) return str ?? "";
        return str.Replace("\\n", "\n").Replace("\\t", "\t").Replace("\\r", "\n").Replace("\r", "\n");
    }
}

/// <summary>
/// Binds one text component to a localisation key. A refresh without reset fills only a component
/// that shows the placeholder <see cref="Replace_Value"/>; with reset it overwrites any text.
/// </summary>
public class LocalizationLabel : OndraBehaviour
{
    public const string Replace_Value = "\t\t\t";

    public string key;
    public Component label;
    public string value;

    public static Strategy<Type, object[], object> strategy;

    static LocalizationLabel()
    {
        strategy = new Strategy<Type, object[], object>();
        strategy.Regist(typeof(Label), ParseUGUI);
    }

    public static void Regist(Type type, Func<object[], object> func)
    {
        if (type == null || func == null) return;
        strategy.Regist(type, func);
    }

    public void UpdateLabel(bool reset)
    {
        if (label == null) return;
        var text = Localization.GetLocalization(key);
        strategy.Excute(label.GetType(), new object[] { this, text, reset });
    }

    /// <summary>Refreshes (without reset) every label of the object and its children, inactive ones too, first to last.</summary>
    public static void UpdateLabels(OndraObject go)
    {
        if (go == null) return;
        foreach (var l in go.GetComponentsInChildren<LocalizationLabel>(true)) l.UpdateLabel(false);
    }

    public static bool Attach(Component component, string key)
    {
        if (component == null) return false;
        var l = component.GetComponent<LocalizationLabel>();
        bool changed = false;
        if (l == null)
        {
            l = component.ondraObject.AddComponent<LocalizationLabel>();
            changed = true;
        }
        if (l.key != key) changed = true;
        l.key = key;
        l.label = component;
        return changed;
    }

    public static string GetText(Component component)
    {
        if (component == null) return "";
        var l = component.GetComponent<LocalizationLabel>();
        return l == null ? "" : Localization.GetLocalization(l.key);
    }

    public static object ParseUGUI(object[] val)
    {
        if (val == null || val.Length < 3 || val[0] is not LocalizationLabel owner) return null;
        var component = owner.label;
        if (component is Label text && (val[2] is true || text.text == Replace_Value))
            text.text = val[1] as string ?? "";
        return component;
    }

    protected override void Start()
    {
    }
}

/// <summary>String helpers of the localised texts: line wrapping, number padding, prices.</summary>
public static class StringTool
{
    public const string Tag = "StringTool";

    public static readonly char[] End_Punctuation = { '.', ',', '\uFF0C', '\u3002', ':', '?', '\uFF1F' };

    public static bool IsPunctuation(char v) => Array.IndexOf(End_Punctuation, v) >= 0;

    /// <summary>
    /// Wraps str at max_char characters per line ('/' and '\' count as line feeds; a feed after end
    /// punctuation is kept, others are soft). Gives the text unwrapped when it needs more lines than
    /// max_line or than its length allows.
    /// </summary>
    public static string SplitText(string str, int max_char, int max_line)
    {
        if (string.IsNullOrEmpty(str)) return str ?? "";
        if (max_char < 1) max_char = 1;
        var t = str.Replace('/', '\n').Replace('\\', '\n');
        int s = 0, k = 0, n = 0, c = 0, i = 0, len = t.Length;
        var o = new StringBuilder();
        while (i < len)
        {
            if (t[i] == '\n')
            {
                n++;
                if (i == s || !IsPunctuation(t[i - 1])) k++;
                else
                {
                    o.Append(NoFeeds(t, s, i + 1 - s)).Append('\n');
                    c++;
                    s = i + 1;
                    k = 0;
                }
            }
            if ((i - s) - k >= max_char)
            {
                int p = IsPunctuation(t[i]) ? 1 : 0;
                o.Append(NoFeeds(t, s, i + p - s));
                // a feed only when something is left for the next line
                if (i + p < len) o.Append('\n');
                c++;
                s = i + p;
                k = 0;
            }
            else i++;
            if (i == len && i - s > 0)
            {
                o.Append(NoFeeds(t, s, i - s));
                c++;
            }
        }
        int m = (len - n - 1) / max_char + 1;
        var result = o.ToString();
        Debug.Log(() => "SplitText=" + t + "  sb=" + result, Tag);
        Debug.Log(() => "line_count=" + c + "  max_line_count=" + m, Tag);
        if (c > m + 1 || c > max_line) return result.Replace("\n", "");
        return result;
    }

    static string NoFeeds(string t, int start, int length) =>
        length <= 0 ? "" : t.Substring(start, Math.Min(length, t.Length - start)).Replace("\n", "");

    public static string FormatEndNumber(int v)
    {
        var text = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (v <= 9) return "    " + text;
        if (v <= 99) return "  " + text;
        return text;
    }

    public static string FormatPurchase(int priceValue)
    {
        if (priceValue > 100) return (priceValue / 100).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return (priceValue * 0.01f).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
    }
}
