using System.Collections;
using System.Globalization;
using System.Text;
using System.Xml;
using Qz.tool;
using Qz.Xml;
using EngineLog = Velmor.Engine.Log;

namespace Qz.Hook;

/// <summary>
/// The hook registry: turns a downloaded description (XML or JSON) into hook entries keyed by
/// scene-object name, switches entries on and off by named conditions and keeps one instance per
/// hook kind.
/// </summary>
/// <remarks>
/// <para>A description is loaded on a worker thread while the main thread keeps running. The load
/// reads into copies of the registry and puts them in place, under the registry's lock, only once
/// it has finished, so hook roots never see a half-filled registry. Conditions that code changes
/// while a load runs are applied to the new entries when they are put in place.</para>
/// <para>A broken description never throws at the loader: a document that does not parse loads
/// nothing (and is reported as an error); a hook element or attach that cannot be used (unknown
/// kind, no <c>setting_key</c> or <c>path</c>, no <c>data</c> for a kind that needs it, a
/// <c>child</c> index or a number that does not read, data that does not bind) is skipped with a
/// warning and the rest loads.</para>
/// </remarks>
public static class QzHookManager
{
    public enum Format
    {
        Xml = 0,
        Json = 1,
        /// <summary>Accepted by <see cref="LoadSettings"/>; loads nothing.</summary>
        Binary = 2,
    }

    /// <summary>One hook entry. The entries of one attach are shared between the keys it is filed under.</summary>
    public class AvirableData
    {
        public QzHookInterface hook;
        public RxmlNode node;
        /// <summary>Path form: names from the keyed object down to the target; empty for the keyed object itself.</summary>
        public string path;
        /// <summary>Child-index form: every name of the chain.</summary>
        public string[] child_path;
        /// <summary>Child-index form: the child index to take below each name.</summary>
        public int[] child_index;
        /// <summary>Child-index form: the keyed object's position in <see cref="child_path"/>; -1 in the path form.</summary>
        public int child_offset = -1;
        public string setting_key;
        /// <summary>Seconds between the object waking and the attempt.</summary>
        public float delay;
        /// <summary>Higher first.</summary>
        public int priority;
        public bool disableSelf;
        public int disableLayer;

        public AvirableData(QzHookInterface hook, RxmlNode node, string path, string setting_key, float delay, int priority, bool disableSelf, int disableLayer)
        {
            this.hook = hook;
            this.node = node;
            this.path = path ?? "";
            this.setting_key = setting_key;
            this.delay = delay;
            this.priority = priority;
            this.disableSelf = disableSelf;
            this.disableLayer = disableLayer;
        }

        public AvirableData(QzHookInterface hook, RxmlNode node, string[] child_path, int[] child_index, int child_offset, string setting_key, float delay, int priority, bool disableSelf, int disableLayer)
        {
            this.hook = hook;
            this.node = node;
            path = "";
            this.child_path = child_path;
            this.child_index = child_index;
            this.child_offset = child_offset;
            this.setting_key = setting_key;
            this.delay = delay;
            this.priority = priority;
            this.disableSelf = disableSelf;
            this.disableLayer = disableLayer;
        }

        public void SetMethod(QzHookInterface hook, RxmlNode node)
        {
            this.hook = hook;
            this.node = node;
        }

        public override string ToString()
        {
            var sb = new StringBuilder();
            sb.Append("setting=").Append(setting_key).Append(',');
            sb.Append(string.Format(CultureInfo.InvariantCulture, "delay={0},", delay));
            if (!string.IsNullOrEmpty(path)) sb.Append("Path=").Append(path).Append(',');
            if (child_path != null && child_offset >= 0)
            {
                sb.Append(string.Format(CultureInfo.InvariantCulture, "Child offset={0},", child_offset));
                sb.Append("child_path=");
                for (int i = child_offset; i < child_path.Length; i++) sb.Append('/').Append(child_path[i]);
            }
            return sb.ToString();
        }
    }

    /// <summary>Conditions loaded from the description.</summary>
    public static Dictionary<string, bool> dic_condtion = new();

    /// <summary>Conditions set by code; they win over loaded ones and survive <see cref="Clear"/>.</summary>
    public static Dictionary<string, bool> dic_condtion_user = new();

    /// <summary>Active entries by object key.</summary>
    public static Dictionary<string, List<AvirableData>> dic_avriable = new();

    /// <summary>Entries whose condition is false, by object key.</summary>
    public static Dictionary<string, List<AvirableData>> dic_unavriable = new();

    static volatile Format format_last = Format.Xml;

    /// <summary>Path registration mode: true files an entry under every name of the chain with the rest of the path.</summary>
    public static bool Process_Sub_Path = true;

    public const string Tag = "QzPluginHook";

    /// <summary>One instance per kind, by full type name; survives <see cref="Clear"/>.</summary>
    public static Dictionary<string, QzHookInterface> dic_delegate = new();

    /// <summary>The format of the last load (components restored with their object bind their data in it).</summary>
    public static Format format => format_last;

    const string ConstTrue = "Const_True";

    static readonly object sync = new();
    static readonly object load_gate = new();

    /// <summary>The registry a load on this thread is filling; null outside a load.</summary>
    sealed class Building
    {
        public Dictionary<string, bool> condtion;
        public Dictionary<string, List<AvirableData>> avriable;
        public Dictionary<string, List<AvirableData>> unavriable;
        public Dictionary<string, bool> user_seen;
    }

    [ThreadStatic] static Building building;

    static Dictionary<string, bool> Conditions => building?.condtion ?? dic_condtion;
    static Dictionary<string, List<AvirableData>> Active => building?.avriable ?? dic_avriable;
    static Dictionary<string, List<AvirableData>> Inactive => building?.unavriable ?? dic_unavriable;

    // ---- loading ----

    /// <summary>
    /// Remembers the format and loads the description (Binary loads nothing), then sorts every
    /// entry list by priority, highest first. Never throws: a description that cannot be read
    /// is logged as an error and changes nothing.
    /// </summary>
    public static void LoadSettings(byte[] data, Format format)
    {
        lock (load_gate)
        {
            format_last = format;
            if (format != Format.Xml && format != Format.Json) return;
            var b = new Building();
            lock (sync)
            {
                b.condtion = new Dictionary<string, bool>(dic_condtion);
                b.avriable = Copy(dic_avriable);
                b.unavriable = Copy(dic_unavriable);
                b.user_seen = new Dictionary<string, bool>(dic_condtion_user);
            }
            building = b;
            try
            {
                if (format == Format.Xml) LoadXml(data);
                else LoadJson(data);
                Sort(b.avriable);
                Sort(b.unavriable);
            }
            catch (Exception e)
            {
                EngineLog.Error("The hook description was not loaded: " + e.Message);
                return;
            }
            finally
            {
                building = null;
            }
            lock (sync)
            {
                // conditions that code changed while the description was read
                foreach (var pair in dic_condtion_user)
                {
                    if (b.user_seen.TryGetValue(pair.Key, out var was) && was == pair.Value) continue;
                    if (pair.Value) Move(b.unavriable, b.avriable, pair.Key);
                    else Move(b.avriable, b.unavriable, pair.Key);
                }
                dic_condtion = b.condtion;
                dic_avriable = b.avriable;
                dic_unavriable = b.unavriable;
            }
        }
    }

    static Dictionary<string, List<AvirableData>> Copy(Dictionary<string, List<AvirableData>> source)
    {
        var r = new Dictionary<string, List<AvirableData>>(source.Count);
        foreach (var pair in source) r[pair.Key] = new List<AvirableData>(pair.Value);
        return r;
    }

    static void Sort(Dictionary<string, List<AvirableData>> dic)
    {
        foreach (var list in dic.Values)
        {
            if (list.Count < 2) continue;
            // stable: equal priorities keep their registration order
            var sorted = list.OrderByDescending(e => e.priority).ToList();
            list.Clear();
            list.AddRange(sorted);
        }
    }

    /// <summary>Empties the loaded conditions and both entry dictionaries; code-set conditions and the kind cache stay.</summary>
    public static void Clear()
    {
        lock (sync)
        {
            dic_condtion = new Dictionary<string, bool>();
            dic_avriable = new Dictionary<string, List<AvirableData>>();
            dic_unavriable = new Dictionary<string, List<AvirableData>>();
        }
    }

    static string Decode(byte[] data)
    {
        if (data == null || data.Length == 0) return "";
        int skip = data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(data, skip, data.Length - skip);
    }

    /// <summary>Loads the XML form. A document that does not parse raises the reader's error.</summary>
    public static void LoadXml(byte[] data)
    {
        var text = Decode(data);
        if (text.Length == 0)
        {
            EngineLog.Warning("The hook description is empty");
            return;
        }
        var root = XmlExtend.LoadDocument(text).DocumentElement;
        if (root == null) return;
        XmlExtend.ForeachChildsAsc(root, child =>
        {
            if (child is not XmlElement element) return;
            if (element.Name == "conditions")
            {
                foreach (var c in XmlExtend.ChildElements(element, "condition"))
                    LoadCondition(XmlExtend.GetAttributeValue(c, "key"), XmlExtend.GetAttributeValue(c, "value"));
            }
            else if (element.Name == "hook")
            {
                var type = XmlExtend.GetAttributeValue(element, "type");
                var kind = ResolveKind(type);
                if (kind == null) return;
                var attaches = XmlExtend.ChildElements(element, "attach")
                    .OrderByDescending(a => (XmlExtend.GetAttributeValue(a, "path") ?? "").Length)
                    .ToList();
                foreach (var a in attaches) PreProcess(a, kind);
            }
        });
    }

    /// <summary>Loads the JSON form. Text that is not a JSON object loads nothing.</summary>
    public static void LoadJson(byte[] data)
    {
        if (PlainJson.Read(Decode(data)) is not IDictionary root)
        {
            EngineLog.Warning("The hook description is not a JSON object; nothing loaded");
            return;
        }
        if (Get(root, "conditions") is IDictionary conditions && Get(conditions, "condition") is IList list)
        {
            foreach (var item in list)
            {
                if (item is IDictionary c) LoadCondition(Text(c, "key"), Text(c, "value"));
                else EngineLog.Warning("Hook description: a condition that is not an object was skipped");
            }
        }
        if (Get(root, "hook") is not IList hooks) return;
        foreach (var item in hooks)
        {
            if (item is not IDictionary h)
            {
                EngineLog.Warning("Hook description: a hook that is not an object was skipped");
                continue;
            }
            var type = Text(h, "type");
            var kind = ResolveKind(type);
            if (kind == null) continue;
            Debug.Log(() => string.Format("Load Hook List Start={0}", type), Tag);
            switch (Get(h, "attach"))
            {
                case IList attaches:
                    Debug.Log(() => string.Format("Load Hook={0},childs={1},childs Len={2}", type, kind, attaches.Count), Tag);
                    var ordered = attaches.Cast<object>()
                        .OrderByDescending(a => (a is IDictionary d ? Text(d, "path") ?? "" : "").Length)
                        .ToList();
                    for (int i = 0; i < ordered.Count; i++)
                    {
                        if (ordered[i] is not IDictionary attach)
                        {
                            EngineLog.Warning("Hook description: an attach of " + type + " that is not an object was skipped");
                            continue;
                        }
                        int at = i;
                        Debug.Log(() => string.Format("PreProcess dic={0},{1},childs={2}", at, type, ordered.Count), Tag);
                        PreProcess(attach, kind);
                        Debug.Log(() => string.Format("PreProcess End dic={0},{1},childs={2}", at, type, ordered.Count), Tag);
                    }
                    break;
                case IDictionary single:
                    PreProcess(single, kind);
                    break;
            }
        }
    }

    static object Get(IDictionary d, string key) => d != null && d.Contains(key) ? d[key] : null;

    /// <summary>A JSON value read as text: strings as they are, scalars in their text form (true reads "True").</summary>
    static string Text(IDictionary d, string key) => Get(d, key) switch
    {
        null => null,
        IDictionary or IList => null,
        var v => TextForm.Of(v),
    };

    static void LoadCondition(string key, string value)
    {
        if (key == null)
        {
            EngineLog.Warning("Hook description: a condition without a key was skipped");
            return;
        }
        bool b = value == "True" || value == "true";
        lock (sync) Conditions[key] = b;
        Debug.Log(() => string.Format("Check Condition={0},value={1},bool={2}", key, value, b), Tag);
    }

    static QzHookInterface ResolveKind(string type)
    {
        var kind = GetHookInterface(type);
        if (kind == null) EngineLog.Warning("Hook description: unknown hook kind \"" + type + "\"; its hook element was skipped");
        return kind;
    }

    /// <summary>Reads one XML attach element and registers its entries.</summary>
    public static void PreProcess(XmlNode attach, QzHookInterface hook) =>
        PreProcess(hook, name => XmlExtend.GetAttributeValue(attach, name), type =>
        {
            var data = XmlExtend.ChildElements(attach, "data").FirstOrDefault();
            return data == null ? null : RxmlNode.SerializeNode(data, type);
        });

    /// <summary>Reads one JSON attach object and registers its entries.</summary>
    public static void PreProcess(IDictionary attach, QzHookInterface hook) =>
        PreProcess(hook, name => Text(attach, name), type =>
            Get(attach, "data") is IDictionary data ? RxmlNode.SerializeClass(TextValues(data), type, true) : null);

    static void PreProcess(QzHookInterface hook, Func<string, string> text, Func<Type, RxmlNode> bind)
    {
        if (hook == null) return;
        var setting_key = text("setting_key");
        var path = text("path");
        if (setting_key == null || string.IsNullOrEmpty(path))
        {
            EngineLog.Warning("Hook description: an attach of " + hook.GetType().FullName + " without setting_key or path was skipped");
            return;
        }
        var target = text("target");
        var child = text("child");
        bool disableSelf = text("disableSelf") == "True";
        if (!TryInt(text("disableLayer"), out var disableLayer) || !TryInt(text("priority"), out var priority) || !TryFloat(text("delay"), out var delay))
        {
            EngineLog.Warning("Hook description: an attach on \"" + path + "\" has a disableLayer, priority or delay that is not a number; skipped");
            return;
        }
        RxmlNode node = null;
        var type = hook.GetXmlType();
        if (type != null)
        {
            try
            {
                node = bind(type);
            }
            catch (Exception e) when (e is FormatException || e is InvalidCastException || e is ArgumentException || e is OverflowException || e is XmlException || e is InvalidOperationException)
            {
                EngineLog.Warning("Hook description: the data of an attach on \"" + path + "\" does not fit " + type.Name + " (" + e.Message + "); skipped");
                return;
            }
            if (node == null)
            {
                EngineLog.Warning("Hook description: an attach on \"" + path + "\" has no data for " + type.Name + "; skipped");
                return;
            }
        }
        DoProcess(hook, node, setting_key, path, target, child, delay, priority, disableSelf, disableLayer);
    }

    static bool TryInt(string text, out int value)
    {
        value = 0;
        return string.IsNullOrWhiteSpace(text) || int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    static bool TryFloat(string text, out float value)
    {
        value = 0;
        return string.IsNullOrWhiteSpace(text) || float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// A copy of a JSON object with every scalar in its text form, so JSON data binds exactly as
    /// the same attributes would in XML (numbers into enumerations, true into "True").
    /// </summary>
    internal static IDictionary TextValues(IDictionary source)
    {
        var r = new Dictionary<string, object>();
        foreach (DictionaryEntry e in source) r[TextForm.Of(e.Key)] = TextValue(e.Value);
        return r;
    }

    static object TextValue(object v) => v switch
    {
        null => null,
        IDictionary d => TextValues(d),
        IList l when v is not string => l.Cast<object>().Select(TextValue).ToList(),
        _ => TextForm.Of(v),
    };

    /// <summary>The node of a hook component restored from its text form, or null when the text does not bind.</summary>
    internal static RxmlNode BindData(string data, Type type, Format format)
    {
        if (string.IsNullOrEmpty(data) || type == null) return null;
        try
        {
            if (format != Format.Xml)
                return PlainJson.Read(data) is IDictionary d ? RxmlNode.SerializeClass(TextValues(d), type, true) : null;
            return RxmlNode.SerializeXML(data, type);
        }
        catch (Exception e) when (e is FormatException || e is InvalidCastException || e is ArgumentException || e is OverflowException || e is XmlException || e is InvalidOperationException)
        {
            EngineLog.Warning("Hook data does not fit " + type.Name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Registers the entries of one attach (see the registration rules in the README).</summary>
    public static void DoProcess(QzHookInterface hook, RxmlNode node, string setting_key, string path, string target, string child, float delay, int priority, bool disableSelf, int disableLayer)
    {
        lock (sync)
        {
            var dic = GetCondition(setting_key) ? Active : Inactive;
            path ??= "";
            var full = string.IsNullOrEmpty(target) ? path : path + "/" + target;
            if (!Process_Sub_Path)
            {
                var entry = new AvirableData(hook, node, full, setting_key, delay, priority, disableSelf, disableLayer);
                foreach (var name in path.Split('/')) AddToDic(dic, entry, name);
                return;
            }
            if (!string.IsNullOrEmpty(child))
            {
                var names = full.Split('/');
                var parts = child.Split('/');
                var indices = new int[parts.Length];
                for (int i = 0; i < parts.Length; i++)
                {
                    if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out indices[i]))
                    {
                        EngineLog.Warning("Hook description: the child indices \"" + child + "\" on \"" + full + "\" are not all numbers; skipped");
                        return;
                    }
                }
                for (int i = 0; i < names.Length; i++)
                    AddToDic(dic, new AvirableData(hook, node, names, indices, i, setting_key, delay, priority, disableSelf, disableLayer), names[i]);
                return;
            }
            if (full.IndexOf('/') < 0)
            {
                AddToDic(dic, new AvirableData(hook, node, "", setting_key, delay, priority, disableSelf, disableLayer), full);
                return;
            }
            if (full[0] == '/') return;
            var rest = full;
            do
            {
                int at = rest.IndexOf('/');
                var head = rest.Substring(0, at);
                rest = rest.Substring(at + 1);
                AddToDic(dic, new AvirableData(hook, node, rest, setting_key, delay, priority, disableSelf, disableLayer), head);
            } while (rest.IndexOf('/') >= 0);
        }
    }

    /// <summary>Files the entry under the object key of <paramref name="key"/>, once.</summary>
    public static void AddToDic(Dictionary<string, List<AvirableData>> dic, AvirableData data, string key)
    {
        if (dic == null || data == null || key == null) return;
        key = FormatKey(key);
        lock (sync)
        {
            if (!dic.TryGetValue(key, out var list))
            {
                list = new List<AvirableData>();
                dic[key] = list;
            }
            if (!list.Contains(data)) list.Add(data);
        }
        Debug.Log(() => string.Format("AddToDic avrial={0},Key={1} ad={2}", ReferenceEquals(dic, Active), key, data), Tag);
    }

    // ---- look-ups ----

    /// <summary>The active entries of a scene-object name, or null.</summary>
    public static List<AvirableData> GetAvriable(string name)
    {
        if (name == null) return null;
        var key = FormatKey(name);
        lock (sync) return dic_avriable.TryGetValue(key, out var list) ? list : null;
    }

    /// <summary>
    /// The object key of a scene-object name: the first "(...)" group is removed and the rest
    /// trimmed, unless the name begins with "(" or has no closing ")" after it.
    /// "Button (Clone)" gives "Button", "Item(1)x" gives "Itemx", "(Top)" stays.
    /// </summary>
    public static string FormatKey(string name)
    {
        if (name == null) return null;
        int open = name.IndexOf('(');
        if (open <= 0) return name;
        int close = name.IndexOf(')', open + 1);
        if (close < 0) return name;
        return name.Remove(open, close - open + 1).Trim();
    }

    public static bool GetCondition(string key)
    {
        if (key == null) return false;
        if (key.Contains(ConstTrue, StringComparison.Ordinal)) return true;
        lock (sync)
        {
            if (dic_condtion_user.TryGetValue(key, out var user)) return user;
            return Conditions.TryGetValue(key, out var loaded) && loaded;
        }
    }

    /// <summary>Changes a condition from code and moves the entries it governs. Hook components already attached stay.</summary>
    public static void SetCondition(string key, bool value)
    {
        if (key == null || key.Contains(ConstTrue, StringComparison.Ordinal)) return;
        lock (sync)
        {
            if (value == GetCondition(key)) return;
            dic_condtion_user[key] = value;
            if (value)
            {
                Debug.Log(() => "Move dic_unavriable To dic_avriable With Key=" + key, Tag);
                Move(dic_unavriable, dic_avriable, key);
            }
            else
            {
                Debug.Log(() => "Move dic_avriable To dic_unavriable With Key=" + key, Tag);
                Move(dic_avriable, dic_unavriable, key);
            }
        }
    }

    /// <summary>
    /// Moves every entry whose condition is exactly <paramref name="key"/>: object keys from the last
    /// to the first, each list from its last entry to its first, appended to the target's list.
    /// </summary>
    public static void Move(Dictionary<string, List<AvirableData>> source, Dictionary<string, List<AvirableData>> target, string key)
    {
        if (source == null || target == null) return;
        lock (sync)
        {
            var keys = source.Keys.ToList();
            for (int k = keys.Count - 1; k >= 0; k--)
            {
                var list = source[keys[k]];
                if (list == null || list.Count == 0) continue;
                if (!target.TryGetValue(keys[k], out var to))
                {
                    to = new List<AvirableData>();
                    target[keys[k]] = to;
                }
                for (int i = list.Count - 1; i >= 0; i--)
                {
                    var e = list[i];
                    if (e.setting_key != key) continue;
                    list.RemoveAt(i);
                    if (!to.Contains(e)) to.Add(e);
                }
            }
        }
    }

    // ---- kinds ----

    /// <summary>
    /// The cached instance of a kind, created on first use with its constructor without arguments;
    /// null for null, for a type that is not a hook kind, or when it cannot be created.
    /// </summary>
    public static QzHookInterface GetHookInterface(Type type)
    {
        if (type == null || type.FullName == null) return null;
        if (!typeof(QzHookInterface).IsAssignableFrom(type) || type.IsAbstract || type.IsInterface || type.ContainsGenericParameters) return null;
        lock (dic_delegate)
        {
            if (dic_delegate.TryGetValue(type.FullName, out var known)) return known;
            QzHookInterface created;
            try
            {
                created = (QzHookInterface)Activator.CreateInstance(type, nonPublic: true);
            }
            catch (Exception e) when (e is MissingMethodException || e is System.Reflection.TargetInvocationException || e is MemberAccessException)
            {
                EngineLog.Warning("Hook kind " + type.FullName + " cannot be created: " + e.Message);
                return null;
            }
            dic_delegate[type.FullName] = created;
            return created;
        }
    }

    /// <summary>
    /// The kind named "module:full type name" ("QzDLL:Qz.Hook.QzHookRename"). Only the program's own
    /// modules are searched; any other name gives null.
    /// </summary>
    public static QzHookInterface GetHookInterface(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int colon = name.IndexOf(':');
        if (colon < 0) return null;
        var type = ReflectionTool.GetType(name.Substring(0, colon), name.Substring(colon + 1));
        return GetHookInterface(type);
    }

    public static List<QzHookInterface> GetAllHookInterface()
    {
        lock (dic_delegate) return dic_delegate.Values.ToList();
    }
}
