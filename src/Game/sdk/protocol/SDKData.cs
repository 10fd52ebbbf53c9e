using System.Collections;
using Qz.tool;
using Velmor.Engine;
using Velmor.Platform;

namespace Qz.sdk;

/// <summary>The configuration of the SDK modules, filled by field name from the configuration JSON.</summary>
public class SDKConfig : SerializeDictionary
{
    /// <summary>Release: requests go to the modules; Debug: no requests, development answers; Disable: no requests.</summary>
    [Attibute]
    public SDKProcess.Status status;

    [Attibute]
    public int default_login;

    /// <summary>One entry per native module, in module-index order.</summary>
    [Attibute]
    public IDictionary[] sdk_configs;

    [Attibute]
    public Features features;

    [Attibute]
    public SDKDebugEvent[] debug_event;
}

/// <summary>Feature switches of the SDK modules.</summary>
public class Features : SerializeDictionary
{
    [Attibute] public bool back_to_exit;
    [Attibute] public SDKLoginType account_type;
    [Attibute] public SDKPurchaseType purchase_type;
    [Attibute] public bool user_name;
    [Attibute] public bool more_game;
    [Attibute] public bool exit_enable;
    [Attibute] public bool quit_enable;
    [Attibute] public bool back_to_logout;
    [Attibute] public bool pay_lock;
    [Attibute] public bool user_center;
}

/// <summary>A development answer: broadcast when its key is released (status Debug, editor only).</summary>
public class SDKDebugEvent : SerializeDictionary
{
    [Attibute] public KeyCode keycode;
    [Attibute] public SDKReponse evt;

    /// <summary>"SDK_Result", "Message", "Param".</summary>
    [Attibute] public IDictionary data;
}

/// <summary>What a module's answer means to the game.</summary>
public class SDKResult
{
    public SDKEventResult result;
    public string msg;
    public IDictionary param;

    public SDKResult()
    {
    }

    public SDKResult(SDKEventResult result, string msg, IDictionary param)
    {
        this.result = result;
        this.msg = msg;
        this.param = param;
    }
}

/// <summary>The map shared by every module and request (kept per engine world).</summary>
public static class SDKData
{
    sealed class State
    {
        public readonly Dictionary<string, object> map = new(StringComparer.Ordinal);
    }

    public static Dictionary<string, object> map => PerWorld<State>.Current.map;

    /// <summary>Adds or replaces every entry of the map; nothing when it is absent.</summary>
    public static void AddData(IDictionary dic)
    {
        if (dic == null) return;
        var m = map;
        foreach (DictionaryEntry e in dic)
        {
            var key = JSONInput.KeyText(e.Key);
            if (key != null) m[key] = e.Value;
        }
    }

    public static T GetData<T>(object key) => JSONOutput.Get<T>(map, key);
}

/// <summary>Writing request maps: enumeration keys as their member names.</summary>
public static class JSONInput
{
    /// <summary>Stores the value under the key (an enumeration member's name, or a text), replacing an earlier one.</summary>
    public static void Add(IDictionary map, object key, object value)
    {
        var k = KeyText(key);
        if (map == null || k == null) return;
        map[k] = value;
    }

    public static string GetText(IDictionary map) => PlainJson.Write(map);

    internal static string KeyText(object key) => key switch
    {
        null => null,
        string s => s,
        Enum e => e.ToString(),
        _ => TextForm.Of(key),
    };
}

/// <summary>Reading answer maps defensively: an absent map or key, or a value that does not convert, gives T's default.</summary>
public static class JSONOutput
{
    public static T Get<T>(IDictionary map, object key)
    {
        var k = JSONInput.KeyText(key);
        if (map == null || k == null || !map.Contains(k)) return default;
        return Convert<T>(map[k], k);
    }

    internal static T Convert<T>(object value, string what)
    {
        if (value == null) return default;
        if (value is T t) return t;
        var type = typeof(T);
        try
        {
            if (type.IsEnum)
            {
                // a member's name, or its number
                if (value is long or int or short or byte) return (T)Enum.ToObject(type, System.Convert.ToInt64(value));
                if (value is string s && Enum.TryParse(type, s, false, out var parsed)) return (T)parsed;
                Log.Warning("QzSDK: \"" + what + "\" is not a " + type.Name + " and reads as its default");
                return default;
            }
            if (typeof(IDictionary).IsAssignableFrom(type) || typeof(IList).IsAssignableFrom(type)) return default;
            return CollectionTool.GetInternal<T>(value);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException or ArgumentException)
        {
            Log.Warning("QzSDK: \"" + what + "\" does not read as " + type.Name + " (" + e.Message + ")");
            return default;
        }
    }
}
