using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Qz.tool;
using Velmor.Engine;

namespace Qz.Hotfix;

/// <summary>What an install did: whether the package is in place, how many bridges it set, and its log line.</summary>
public readonly record struct PatchResult(bool Ok, int Installed, string Message);

/// <summary>
/// Installs and releases patch packages: creates the domain, applies the registration text,
/// loads the verified code, checks every map entry against the member it replaces and sets the
/// bridge fields. An install is all or nothing: one entry that does not check refuses the whole
/// package and the game runs unpatched.
/// </summary>
public static class hotMgr
{
    public const string Tag = "hotMgr";
    public const string HotfixSet = "Hotfix";

    static readonly object gate = new();

    public static PatchDomain appdomain { get; private set; }
    static QzRefType refType;
    static List<Type> allTypes = new();

    /// <summary>The in-memory copy of the package's code, open while the domain lives.</summary>
    public static MemoryStream DllStream { get; private set; }

    /// <summary>Every bridge field the current install set.</summary>
    public static readonly HashSet<FieldInfo> Fields = new();

    /// <summary>The last install's outcome.</summary>
    public static PatchResult LastResult { get; private set; }

    public static QzRefType RefType
    {
        get => refType;
        set => refType = value;
    }

    public static List<Type> AllTypes => allTypes;

    /// <summary>The install (runs on the loader's worker). See <see cref="Install"/> for the outcome.</summary>
    public static void Init(QzILRegister register, RuntimePlatform platform, IResLoad loader) => Install(register, platform, loader);

    /// <summary>
    /// Releases what was installed, then loads and installs the package <paramref name="loader"/>
    /// reads (a <see cref="PatchPackage"/>: code from any other reader is never loaded). Writes
    /// its log line and returns the outcome.
    /// </summary>
    public static PatchResult Install(QzILRegister register, RuntimePlatform platform, IResLoad loader)
    {
        lock (gate)
        {
            if (appdomain != null) ReleaseAll();
            ResLoad.Set(loader);
            PatchResult result;
            try
            {
                string refused = InitHotModule(register ?? new QzILRegister(null), loader);
                result = refused != null ? Refuse(refused) : AutoReplace(platform);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                result = Refuse(e.Message);
            }
            if (result.Ok) Log.Info(result.Message);
            else Log.Warning(result.Message);
            LastResult = result;
            return result;
        }
    }

    static PatchResult Refuse(string why)
    {
        ReleaseAll();
        return new PatchResult(false, 0, "Patch refused: " + why);
    }

    /// <summary>Creates the domain, registers with it and loads the code. Returns the reason when the package must be refused.</summary>
    static string InitHotModule(QzILRegister register, IResLoad loader)
    {
        var domain = new PatchDomain();
        appdomain = domain;
        register.RegistApp(domain);
        register.RegistCBA();
        if (loader != null && loader is not PatchPackage)
            return "its code does not come from a checked package";
        var stream = CopyStream(ResLoad.GetStream());
        if (stream != null)
        {
            DllStream = stream;
            try
            {
                domain.LoadAssembly(stream);
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException or IOException)
            {
                return "its code does not load (" + e.Message + ")";
            }
        }
        RegDelegate(domain, register);
        PatchTypes.Rebuild(domain.Assembly);
        return null;
    }

    /// <summary>Registers the fixed delegate signatures, then the registration text.</summary>
    public static void RegDelegate(PatchDomain domain, QzILRegister register)
    {
        RegDelegate(domain);
        register?.RegistIL(domain);
    }

    public static void RegDelegate(PatchDomain domain)
    {
        var m = domain.DelegateManager;
        m.RegisterMethodDelegate<object>();
        m.RegisterFunctionDelegate<object>();
        m.RegisterFunctionDelegate<object, object, int>();
        m.RegisterDelegateConvertor<Comparison<object>>(d => d is Func<object, object, int> f ? new Comparison<object>(f) : throw new InvalidCastException());
        m.RegisterMethodDelegate<object[]>();
        m.RegisterMethodDelegate<long>();
        m.RegisterMethodDelegate<ulong>();
        m.RegisterMethodDelegate<int>();
        m.RegisterMethodDelegate<uint>();
        m.RegisterMethodDelegate<short>();
        m.RegisterMethodDelegate<ushort>();
        m.RegisterMethodDelegate<char>();
        m.RegisterMethodDelegate<string>();
        m.RegisterMethodDelegate<object, object>();
        m.RegisterMethodDelegate<int, object>();
        m.RegisterMethodDelegate<long, object>();
        m.RegisterMethodDelegate<string, object>();
        m.RegisterFunctionDelegate<bool>();
        m.RegisterFunctionDelegate<object, object>();
    }

    /// <summary>
    /// Installs the map's entries, all or none. The map comes in one of three forms: plain entry
    /// lines; the enciphered map; or, for an empty map text, the attribute map of the code (see
    /// <see cref="PatchMapForms"/>).
    /// </summary>
    public static PatchResult AutoReplace(RuntimePlatform platform)
    {
        var map = ResLoad.GetQzRF();
        if (appdomain?.Assembly == null)
            return new PatchResult(true, 0, "Patch installed: no replacements");
        var plan = new List<Planned>();
        string name = platform.ToString();
        var cache = new Dictionary<(Type, string), List<MethodBase>>();

        // one entry of any form: its fields, and the replacement when the form names it itself
        string Add(string[] entry, MethodInfo replacement, string shown)
        {
            if (entry.Length < 4) return "the map entry \"" + shown + "\" has fewer than four fields";
            if (entry.Length >= 6 && entry[4].Length > 0 && !entry[4].Contains(name))
            {
                Log.WarningFormat("platorms:{0} type:{1} not hotfix!", entry[4], entry[0].Length > 0 || replacement == null ? entry[0] : replacement.DeclaringType?.FullName + ":" + replacement.Name);
                return null;
            }
            var why = Check(entry, replacement, cache, out var planned);
            if (why != null) return why;
            if (plan.Any(p => p.Field == planned.Field))
                return "two entries replace " + planned.Field.DeclaringType.FullName + "." + planned.Field.Name;
            plan.Add(planned);
            return null;
        }

        string problem;
        if (string.IsNullOrWhiteSpace(map)) problem = AttributeMap(Add, out _);
        else if (PatchMapForms.IsEnciphered(map)) problem = EncipheredMap(map.Trim(), Add);
        else
        {
            problem = null;
            foreach (var raw in map.Split('\n'))
            {
                var line = raw.Trim();
                if (line.Length == 0 || line.StartsWith('#')) continue;
                problem = Add(line.Split('|'), null, line);
                if (problem != null) break;
            }
        }
        if (problem != null) return Refuse(problem);
        foreach (var p in plan)
        {
            var bridge = new PatchBridge(p.Replacement);
            p.Field.SetValue(null, bridge);
            Fields.Add(p.Field);
            if (p.Native is MethodInfo)
            {
                var record = new PatchRecord(p.Field, p.Native, bridge);
                DataManager.Set(p.RecordField?.Name ?? p.Field.DeclaringType.FullName + "." + p.Field.Name, record, HotfixSet);
                p.RecordField?.SetValue(null, record);
            }
        }
        return new PatchResult(true, plan.Count, "Patch installed: " + plan.Count + " replacements");
    }

    sealed record Planned(FieldInfo Field, MethodBase Native, MethodInfo Replacement, FieldInfo RecordField);

    /// <summary>
    /// The attribute map: each method of the code's "Hot.Generater.HotModules" carries its entry,
    /// enciphered under the key of "Hot.Generater.HotVersion.Version". No such class: no entries.
    /// </summary>
    static string AttributeMap(Func<string[], MethodInfo, string, string> add, out int count)
    {
        count = 0;
        var modules = appdomain.GetType(PatchMapForms.AttributeMapClass);
        if (modules == null) return null;
        var version = appdomain.GetType(PatchMapForms.VersionClass)?.GetField(PatchMapForms.VersionField, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null) as string;
        var key = PatchMapForms.Key(version);
        foreach (var m in modules.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            var carried = m.GetCustomAttribute<PatchMapEntryAttribute>();
            if (carried == null) return "the attribute map's method " + m.Name + " carries no entry";
            var entry = PatchMapForms.Decipher(carried.Entry ?? "", key);
            if (entry == null) return "the attribute map's entry of " + m.Name + " does not decipher";
            var why = add(entry, m, m.Name);
            if (why != null) return why;
            count++;
        }
        return null;
    }

    /// <summary>The enciphered map: "version@name,method,entry,...", the replacements being methods of the map class.</summary>
    static string EncipheredMap(string map, Func<string[], MethodInfo, string, string> add)
    {
        var fields = map.Split('@', ',');
        if (fields.Length < 4 || fields.Length % 2 != 0) return "the enciphered map is cut short";
        var key = PatchMapForms.Key(fields[0]);
        var className = PatchMapForms.MapClassName(fields[1], key);
        var mapClass = appdomain.GetType(className);
        if (mapClass == null) return "the code has no map class " + className;
        for (int i = 1; i < fields.Length / 2; i++)
        {
            string method = fields[2 * i], cipher = fields[2 * i + 1];
            var replacement = mapClass.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .FirstOrDefault(m => m.Name == method);
            Debug.Log(() => string.Format("AutoReplaceV2={0},r={1},il={2}", method, cipher, replacement), "AutoReplaceV2");
            if (replacement == null) return "the map class has no method " + method;
            var entry = PatchMapForms.Decipher(cipher, key);
            if (entry == null) return "the map entry of " + method + " does not decipher";
            var why = add(entry, replacement, method);
            if (why != null) return why;
        }
        return null;
    }

    /// <summary>Checks one entry; null when it can be installed. A form that names the replacement itself gives it; plain entries name it in their first field.</summary>
    static string Check(string[] entry, MethodInfo given, Dictionary<(Type, string), List<MethodBase>> cache, out Planned planned)
    {
        planned = null;
        Type hotType;
        string hotName;
        if (given != null)
        {
            hotType = given.DeclaringType;
            hotName = given.Name;
        }
        else
        {
            int colon = entry[0].LastIndexOf(':');
            if (colon <= 0) return "the map entry names no replacement (\"" + entry[0] + "\")";
            hotType = appdomain.GetType(entry[0].Substring(0, colon));
            hotName = entry[0].Substring(colon + 1);
            if (hotType == null) return "hotType:" + entry[0].Substring(0, colon) + " not find!";
        }
        var native = GetTypeByName(entry[1]);
        if (native == null || !PatchTypes.IsGameModule(native.Assembly) || native.GetCustomAttribute<PatchableAttribute>() == null)
            return string.Format("type:{0} method:{1} not set srcType!", hotType.FullName, hotName);
        var field = native.GetField(entry[2], BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly);
        var slot = field?.GetCustomAttribute<PatchSlotAttribute>();
        if (field == null || field.FieldType != typeof(PatchBridge) || slot == null || field.IsInitOnly)
            return string.Format("hotType:{0} method:{1} not find srcType:{2}.{3} hot field!", hotType.FullName, hotName, native.FullName, entry[2]);
        var target = FindNative(native, entry[2], slot.Key, cache);
        if (target == null)
            return string.Format("type:{0} method:{1} not find by Field!", hotType.FullName, entry[2]);
        var candidates = given != null ? new List<MethodInfo> { given } : hotType.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.Name == hotName).ToList();
        if (candidates.Count == 0)
            return "hotType:" + hotType.FullName + " method:" + hotName + " not find!";
        var replacement = candidates.FirstOrDefault(m => PatchSignature.Fits(target, m));
        if (replacement == null)
            return string.Format("{0}.{1} does not match {2}.{3}: it must be static {4}", hotType.FullName, hotName,
                native.FullName, target.Name, PatchSignature.Describe(target));
        FieldInfo recordField = null;
        if (entry[3].Length > 0)
        {
            const BindingFlags statics = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly;
            recordField = hotType.GetField(entry[3], statics);
            // a map class's forwarder hands the record to the patch class its entry names first
            int colon = entry[0].LastIndexOf(':');
            if (recordField == null && given != null && colon > 0) recordField = appdomain.GetType(entry[0].Substring(0, colon))?.GetField(entry[3], statics);
            if (recordField == null || recordField.FieldType != typeof(PatchRecord) || recordField.IsInitOnly)
                return string.Format("type:{0} fieldInfo:{1} find but not find clrType fieldInfo!", hotType.FullName, entry[3]);
        }
        planned = new Planned(field, target, replacement, recordField);
        return null;
    }

    /// <summary>The member a bridge field of a patchable class was written for, or null.</summary>
    public static MethodBase MemberOf(FieldInfo bridgeField)
    {
        var slot = bridgeField?.GetCustomAttribute<PatchSlotAttribute>();
        return slot == null ? null : FindNative(bridgeField.DeclaringType, bridgeField.Name, slot.Key, new Dictionary<(Type, string), List<MethodBase>>());
    }

    /// <summary>The member behind a bridge field: by the overload number in its name, confirmed by the key the weaver wrote.</summary>
    static MethodBase FindNative(Type native, string fieldName, string key, Dictionary<(Type, string), List<MethodBase>> cache)
    {
        if (!PatchContract.ReadBridgeField(fieldName, out string name)) return null;

        List<MethodBase> Sorted(string n)
        {
            if (!cache.TryGetValue((native, n), out var list)) cache[(native, n)] = list = FindMethodInfo(native, n);
            return list;
        }

        // the keys were written from the definition of a generic class (its type parameters by name)
        string Key(MethodBase m) => native.IsConstructedGenericType
            ? GetKey(m.Module.ResolveMethod(m.MetadataToken))
            : GetKey(m);

        if (PatchContract.SplitOverload(name, out string member, out int n))
        {
            var list = Sorted(member);
            if (n < list.Count && Key(list[n]) == key) return list[n];
        }
        var whole = name == ".ctor" ? Sorted(".ctor") : Sorted(name);
        var one = whole.Where(m => Key(m) == key).ToList();
        return one.Count == 1 && (name != ".ctor" || whole.Count == 1) ? one[0] : null;
    }

    /// <summary>Takes everything of the install down and lets the runtime reclaim the patch code.</summary>
    public static void ReleaseAll()
    {
        lock (gate)
        {
            if (appdomain == null) return;
            ResLoad.Set(null);
            DataManager.UnitSet(HotfixSet);
            foreach (var f in Fields) f.SetValue(null, null);
            Fields.Clear();
            PatchTypes.Clear();
            refType = null;
            allTypes = new List<Type>();
            var domain = appdomain;
            appdomain = null;
            DllStream?.Dispose();
            DllStream = null;
            domain.Unload();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    // ---- helpers, most of them offered to the patch code ----

    public static List<MethodBase> FindMethodInfo(Type type, string name) => PatchTypes.FindMethodInfo(type, name);

    public static string GetKey(MethodBase m) => PatchTypes.GetKey(m);

    static readonly Regex MethodNameChars = new("[A-za-z0-9]", RegexOptions.CultureInvariant);

    /// <summary>Keeps only the characters of "[A-za-z0-9]" (the range A-z admits the six between Z and a), in order.</summary>
    public static string FormatMethodName(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder();
        foreach (Match m in MethodNameChars.Matches(text)) sb.Append(m.Value);
        return sb.ToString();
    }

    public static Type GetTypeByName(string fullName) => PatchTypes.Get(fullName);

    /// <summary>The rest of the stream in a new buffer; null for none or when the read fails (logged).</summary>
    public static MemoryStream CopyStream(Stream stream)
    {
        if (stream == null) return null;
        try
        {
            var ms = new MemoryStream();
            stream.CopyTo(ms);
            ms.Position = 0;
            return ms;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
    }

    /// <summary>Bridges the member behind "__Hotfix_" + <paramref name="name"/> to <paramref name="method"/>.</summary>
    public static bool ReplaceFunc(Type type, string name, MethodInfo method) => ReplaceField(type, PatchContract.BridgePrefix + name, method);

    /// <summary>
    /// Sets one bridge field outside the map (not taken down by <see cref="ReleaseAll"/>); a null
    /// method clears it. The method is checked against the member like a map entry.
    /// </summary>
    public static bool ReplaceField(Type type, string fieldName, MethodInfo method)
    {
        var field = type?.GetField(fieldName ?? "", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly);
        var slot = field?.GetCustomAttribute<PatchSlotAttribute>();
        if (field == null || field.FieldType != typeof(PatchBridge) || slot == null)
        {
            Log.ErrorFormat("ReplaceField type:{0} fieldName:{1} not find!", type, fieldName);
            return false;
        }
        if (method == null)
        {
            field.SetValue(null, null);
            Log.InfoFormat("ReplaceFunction type:{0} fieldName:{1} Cannel!", type, fieldName);
            return true;
        }
        if (!method.IsStatic)
        {
            Log.ErrorFormat("ReplaceField type:{0} fieldName:{1} methodInfo is not static!", type, fieldName, method.Name);
            return false;
        }
        var target = FindNative(type, fieldName, slot.Key, new Dictionary<(Type, string), List<MethodBase>>());
        if (target == null || !PatchSignature.Fits(target, method))
        {
            Log.ErrorFormat("ReplaceField type:{0} fieldName:{1} method:{2} does not match the member", type, fieldName, method.Name);
            return false;
        }
        field.SetValue(null, new PatchBridge(method));
        Log.InfoFormat("ReplaceFunction type:{0} fieldName:{1}", type, fieldName);
        return true;
    }

    public static bool IsStatic(MethodBase method) => method != null && method.IsStatic;

    public static FieldInfo FindStaticField(Type type, string name) =>
        type?.GetField(name ?? "", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);

    /// <summary>Runs the static parameterless method <paramref name="name"/> of each class carrying the attribute; failures are logged.</summary>
    public static void InitByProperty(Type attribute, string name, IEnumerable<Type> classes)
    {
        var run = new List<MethodInfo>();
        foreach (var c in classes ?? Array.Empty<Type>())
        {
            foreach (var a in c.GetCustomAttributes(false))
            {
                if (a.GetType().FullName != attribute.FullName) continue;
                var m = c.GetMethod(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance, null, Type.EmptyTypes, null);
                if (m == null) continue;
                if (m.IsStatic)
                {
                    run.Add(m);
                    break;
                }
                Log.ErrorFormat("hot type:{0} method:{1} not static!", c.FullName, name);
            }
        }
        foreach (var m in run)
        {
            try
            {
                m.Invoke(null, null);
            }
            catch (Exception e)
            {
                Log.Exception(e.InnerException ?? e);
            }
        }
    }

    /// <summary>Calls back with the platform of each <see cref="PatchPlatform"/> attribute.</summary>
    public static void GetPlatform(IEnumerable<object> attributes, Action<RuntimePlatform> callback)
    {
        foreach (var a in attributes ?? Array.Empty<object>())
            if (a is PatchPlatform p && Enum.TryParse<RuntimePlatform>(p.Platform, out var v)) callback(v);
    }

    public static RuntimePlatform GetCurrentPlatform() => Application.platform;

    public static StringBuilder AppendFormatLine(StringBuilder sb, string format, params object[] args) =>
        sb.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, format, args).AppendLine();
}
