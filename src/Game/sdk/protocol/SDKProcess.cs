using System.Collections;
using Qz.Mono;
using Qz.Ondra;
using Qz.tool;
using Velmor.Engine;
using Velmor.Platform;
using Debug = Qz.tool.Debug;

namespace Qz.sdk;

/// <summary>
/// Drives the native SDK modules named in the SDK configuration through the channel
/// "SDKHandler": initialises them one by one, sends login, product, purchase and other requests,
/// maps each answer through its module's templates into an <see cref="SDKResult"/> and
/// broadcasts results to listeners by answer kind. State is kept per engine world.
/// </summary>
public static class SDKProcess
{
    public const string Tag = "QzSDK";

    const string Version = "2.0.0";

    public enum Status
    {
        Release = 0,
        Debug = 1,
        Disable = 2,
    }

    /// <summary>Not read here.</summary>
    public static bool USE_NEW = true;

    sealed class State
    {
        public SDKConfig sdk_config = new();
        public IDictionary curr_purchase;
        public SDKHandler handler;
        public readonly EventBoardcast<SDKReponse, Action<SDKResult>> broadcast = new();
        public SDKResult curr_res;
    }

    static State S => PerWorld<State>.Current;

    public static SDKConfig sdk_config
    {
        get => S.sdk_config;
        set => S.sdk_config = value;
    }

    /// <summary>The product map of the last <see cref="CreateProduct"/>, extended by <see cref="Purchase"/>.</summary>
    public static IDictionary curr_purchase => S.curr_purchase;

    /// <summary>The channel, none until <see cref="CreateSDK"/>.</summary>
    public static SDKHandler handler => S.handler;

    public static EventBoardcast<SDKReponse, Action<SDKResult>> broadcast => S.broadcast;

    /// <summary>The result being (or last) broadcast.</summary>
    public static SDKResult curr_res => S.curr_res;

    // ---- set-up ----

    /// <summary>Drops every listener; the first time also makes the channel and initialises the modules.</summary>
    public static IEnumerator CreateSDK(string json, Action<SDKResult> complete)
    {
        var s = S;
        s.broadcast.RemoveAllDelegate();
        if (s.handler != null) yield break;
        s.handler = new SDKHandler();
        if (HostInfo.isEditor) UpdateManager.Regist(ProcessInput, 0);
        yield return Init(json, complete);
    }

    /// <summary>Reads the configuration and sends each module its Init request, one after the other.</summary>
    public static IEnumerator Init(string json, Action<SDKResult> complete)
    {
        if (string.IsNullOrEmpty(json))
        {
            Broadcast(SDKReponse.Init, new SDKResult(SDKEventResult.Error, "SDK Json 为空", null));
            yield break;
        }
        var map = PlainJson.Read(json) as IDictionary;
        if (map == null)
        {
            Broadcast(SDKReponse.Init, new SDKResult(SDKEventResult.Error, "SDK Json 解析错误", null));
            yield break;
        }
        var config = sdk_config;
        try
        {
            config.Serialize(map, null);
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or FormatException or OverflowException
                                      or MissingMethodException or System.Reflection.TargetInvocationException)
        {
            Log.Warning("QzSDK: the SDK configuration does not fit its fields (" + (e.InnerException ?? e).Message + ")");
            Broadcast(SDKReponse.Init, new SDKResult(SDKEventResult.Error, "SDK Json 解析错误", null));
            yield break;
        }
        Debug.Log(() => "SerializeS Config=" + Describe(config, map, json), Tag);
        if (config.status != Status.Release) yield break;
        if (config.sdk_configs == null || config.sdk_configs.Length == 0)
        {
            config.status = Status.Disable;
            yield break;
        }
        Debug.Log(() => "SerializeS end=" + Describe(config, map, json), Tag);
        config.features ??= new Features();
        bool allSuccess = true;
        var handler = S.handler;
        if (handler == null)
        {
            Log.Warning("QzSDK: Init needs the channel that CreateSDK makes; no module is initialised");
            yield break;
        }
        for (int i = 0; i < config.sdk_configs.Length; i++)
        {
            var request = new Dictionary<string, object> { ["Config"] = config.sdk_configs[i] };
            handler.sdk = i;
            yield return handler.SendEventTask(SDKRequest.Init, request, (result, error) =>
            {
                ProcessParams(result, (kind, res) =>
                {
                    // an answer that carries an error text failed, whatever its result says
                    if (string.IsNullOrEmpty(error) && res.result == SDKEventResult.Success) FillFeatures(config, res.param);
                    else allSuccess = false;
                });
                return true;
            });
        }
        handler.sdk = 0;
        var final = new SDKResult(allSuccess ? SDKEventResult.Success : SDKEventResult.Error, "", null);
        if (complete != null) complete(final);
        else Broadcast(SDKReponse.Init, final);
    }

    static void FillFeatures(SDKConfig config, IDictionary param)
    {
        if (param == null) return;
        try
        {
            (config.features ??= new Features()).Serialize(param, null);
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or FormatException or OverflowException)
        {
            Log.Warning("QzSDK: a module's features do not fit their fields (" + e.Message + ")");
        }
    }

    static string Describe(SDKConfig config, IDictionary map, string json) =>
        config + "  " + config.status + "  " + SdkLogMask.Json(map) + "  " + SdkLogMask.Text(json);

    // ---- requests ----

    /// <summary>Creates a product for a later <see cref="Purchase"/>; none unless the status is Release.</summary>
    public static OndraHandle.Task CreateProduct(string Purachse_Item_ID, string product_id, string product_name, string product_desc,
        int price, int count, string currency, Action<SDKResult, string> complete)
    {
        Debug.Log("CreateProduct:   ", Tag);
        var map = new Dictionary<string, object>();
        JSONInput.Add(map, InputKey.Purchase_Item_ID, Purachse_Item_ID);
        JSONInput.Add(map, InputKey.Product_Name, product_name);
        JSONInput.Add(map, InputKey.Product_Description, product_desc);
        JSONInput.Add(map, InputKey.Product_ID, product_id);
        JSONInput.Add(map, InputKey.Product_Price, price);
        JSONInput.Add(map, InputKey.Purchase_Count, count);
        JSONInput.Add(map, InputKey.Currency, currency);
        S.curr_purchase = map;
        SDKData.AddData(map);
        if (GetStatus() != Status.Release) return null;
        return SendTask(SDKRequest.CreateProduct, map, complete);
    }

    /// <summary>Buys the product of the last <see cref="CreateProduct"/>; none unless the status is Release.</summary>
    public static OndraHandle.Task Purchase(string purchase_id, string purchase_url, string purchase_info, Action<SDKResult, string> complete)
    {
        Debug.Log(() => "Purchase:" + purchase_id + "   " + purchase_id + "  " + purchase_url + "  " + purchase_info, Tag);
        var s = S;
        // without a product created first, the purchase map starts empty
        s.curr_purchase ??= new Dictionary<string, object>();
        JSONInput.Add(s.curr_purchase, InputKey.Purchase_ID, purchase_id);
        JSONInput.Add(s.curr_purchase, InputKey.Purchase_URL, purchase_url);
        JSONInput.Add(s.curr_purchase, InputKey.Purchase_Info, purchase_info);
        Debug.Log(() => "Pay:" + SdkLogMask.Json(s.curr_purchase), Tag);
        SDKData.AddData(s.curr_purchase);
        if (GetStatus() != Status.Release) return null;
        return SendTask(SDKRequest.Purchase, s.curr_purchase, complete);
    }

    public static OndraHandle.Task Login(Action<SDKResult, string> complete) => Login(new Dictionary<string, object>(), complete);

    public static OndraHandle.Task Login(IDictionary ji, Action<SDKResult, string> complete)
    {
        if (GetStatus() != Status.Release) return null;
        return SendTask(SDKRequest.Login, ji, complete);
    }

    public static OndraHandle.Task SwitchAccount(int platform, Action<SDKResult, string> complete) => Login(complete);

    public static void Logout()
    {
        if (Feature(f => f.back_to_logout)) Send(SDKRequest.Logout, new Dictionary<string, object>());
    }

    public static void ShowMoreGame(int platform)
    {
        if (Feature(f => f.more_game)) Send(SDKRequest.MoreGame, new Dictionary<string, object>());
    }

    /// <summary>False when the modules have no exit handling; otherwise asks them and gives true.</summary>
    public static bool Exit(int platform)
    {
        if (!Feature(f => f.exit_enable)) return false;
        Send(SDKRequest.Exit, new Dictionary<string, object>());
        return true;
    }

    /// <summary>Asks the modules to quit when they handle it; otherwise quits the application at once.</summary>
    public static void Quit(int platform)
    {
        if (Feature(f => f.quit_enable)) Send(SDKRequest.Quit, new Dictionary<string, object>());
        else Application.Quit();
    }

    public static void Event(IDictionary ji) => Send(SDKRequest.Event, ji);

    public static void UserCenter(IDictionary ji) => Send(SDKRequest.UserCenter, ji);

    public static void BindAccount(IDictionary ji) => Send(SDKRequest.BindAccount, ji);

    public static void Request(SDKRequest request, IDictionary ji) => Send(request, ji);

    public static void SetSDK(int index)
    {
        var h = S.handler;
        if (h != null) h.sdk = index;
    }

    public static bool IsLockOnPay() => Feature(f => f.pay_lock);

    public static void SetUserData(IDictionary ji) => SDKData.AddData(ji);

    public static void SetUserData(IDictionary ji, int platform) => SDKData.AddData(ji);

    public static Dictionary<string, object> GetUserData(int platform) => SDKData.map;

    public static Dictionary<string, object> GetAllData() => SDKData.map;

    public static string GetVersion() => Version;

    public static Features GetSDKFeature() => sdk_config?.features;

    public static Status GetStatus() => sdk_config?.status ?? Status.Release;

    // ---- listeners ----

    public static void RegistListener(SDKReponse evt, Action<SDKResult> fun) => S.broadcast.RegistDelegate(evt, fun, 0);

    public static void RemovetListener(SDKReponse evt, Action<SDKResult> fun) => S.broadcast.RemoveDelegate(evt, fun);

    public static void RemovetAllListener() => S.broadcast.RemoveAllDelegate();

    // ---- answers ----

    /// <summary>An answer no task took (from the channel): broadcast under its kind, except Init.</summary>
    public static void PostEvent(IDictionary map)
    {
        ProcessParams(map, (kind, res) =>
        {
            if (kind != SDKReponse.Init) Broadcast(kind, res);
        });
    }

    /// <summary>Reads an answer map into its kind and result; a Success takes its module's template for the kind.</summary>
    public static void ProcessParams(IDictionary map, Action<SDKReponse, SDKResult> action)
    {
        var kind = JSONOutput.Get<SDKReponse>(map, OutputKey.SDK_Event);
        var cls = JSONOutput.Get<string>(map, OutputKey.SDK_Class);
        var sdkParam = MapOf(map, OutputKey.SDK_Param);
        SDKData.AddData(sdkParam);
        var result = new SDKResult(
            JSONOutput.Get<SDKEventResult>(map, OutputKey.SDK_Result),
            JSONOutput.Get<string>(map, OutputKey.Message),
            MapOf(map, OutputKey.Param));
        if (result.result == SDKEventResult.Success) result.param = GetParams(cls, kind) ?? sdkParam;
        action?.Invoke(kind, result);
    }

    /// <summary>The answer template of the module whose "class" is cls, for the kind, filled in; none without one.</summary>
    public static IDictionary GetParams(string cls, SDKReponse kind)
    {
        var configs = sdk_config?.sdk_configs;
        if (configs == null || configs.Length == 0) return null;
        IDictionary entry = null;
        foreach (var c in configs)
        {
            if (c != null && JSONOutput.Get<string>(c, "class") == cls)
            {
                entry = c;
                break;
            }
        }
        if (entry == null) return null;
        string key = kind switch
        {
            SDKReponse.Init => "init_map",
            SDKReponse.Login or SDKReponse.SwitchAccount => "login_map",
            SDKReponse.CreateProduct => "create_product_map",
            SDKReponse.Purchase => "purchase_map",
            _ => "",
        };
        return Replace(entry, (entry.Contains(key) ? entry[key] : null) as IDictionary<string, object> as IDictionary);
    }

    /// <summary>
    /// A new map of the template's pairs: "${k}" takes the shared SDK data's k, "#{k}" the module
    /// entry's k, "#[route]" the data route's value (the key is left out when no provider answers);
    /// any other value is copied.
    /// </summary>
    public static IDictionary Replace(IDictionary entry, IDictionary template)
    {
        if (template == null) return null;
        Debug.Log(() => "source_map=" + template.GetType() + "  " + SdkLogMask.Json(template), Tag);
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (DictionaryEntry pair in template)
        {
            var key = JSONInput.KeyText(pair.Key);
            if (key == null) continue;
            var value = pair.Value;
            Debug.Log(() => "value=" + (SdkLogMask.IsSensitiveKey(key) ? SdkLogMask.Mask : TextForm.Of(value)) + "  " + value?.GetType(), Tag);
            if (value is not string text)
            {
                result[key] = value;
                continue;
            }
            Debug.Log(() => "cast value=" + (SdkLogMask.IsSensitiveKey(key) ? SdkLogMask.Mask : text), Tag);
            if (text.StartsWith("${", StringComparison.Ordinal) && text.EndsWith('}'))
            {
                var inner = Inner(text);
                result[key] = SDKData.map.TryGetValue(inner, out var v) ? v : null;
            }
            else if (text.StartsWith("#{", StringComparison.Ordinal) && text.EndsWith('}'))
            {
                var inner = Inner(text);
                result[key] = entry != null && entry.Contains(inner) ? entry[inner] : null;
            }
            else if (text.StartsWith("#[", StringComparison.Ordinal) && text.EndsWith(']'))
            {
                if (DataAssembly.TryGet(Inner(text), out var routed)) result[key] = routed;
            }
            else result[key] = text;
        }
        return result;
    }

    static string Inner(string text) => text.Length >= 3 ? text.Substring(2, text.Length - 3) : "";

    /// <summary>Development answers: while the status is Debug, a released key broadcasts its debug event.</summary>
    public static void ProcessInput(float deltaTime)
    {
        var config = sdk_config;
        if (config == null || config.status != Status.Debug || config.debug_event == null) return;
        foreach (var e in config.debug_event)
        {
            if (e == null || !Input.GetKeyUp(e.keycode)) continue;
            var res = new SDKResult(
                JSONOutput.Get<SDKEventResult>(e.data, "SDK_Result"),
                JSONOutput.Get<string>(e.data, "Message"),
                Replace(null, MapOf(e.data, "Param")));
            Broadcast(e.evt, res);
        }
    }

    static void Broadcast(SDKReponse kind, SDKResult res)
    {
        var s = S;
        s.curr_res = res;
        s.broadcast.Broadcast(kind, fun =>
        {
            try
            {
                fun(res);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        });
    }

    // ---- helpers ----

    static IDictionary MapOf(IDictionary map, object key)
    {
        var k = JSONInput.KeyText(key);
        return map != null && k != null && map.Contains(k) ? map[k] as IDictionary : null;
    }

    static bool Feature(Func<Features, bool> get)
    {
        var f = sdk_config?.features;
        return f != null && get(f);
    }

    static SDKHandler Channel(SDKRequest e)
    {
        var h = S.handler;
        if (h == null) Log.Warning("QzSDK: " + e + " is not sent: CreateSDK has not made the SDK channel yet");
        return h;
    }

    static void Send(SDKRequest e, IDictionary ji) => Channel(e)?.SendEvent(e, ji);

    static OndraHandle.Task SendTask(SDKRequest e, IDictionary ji, Action<SDKResult, string> complete) =>
        Channel(e)?.SendEventTask(e, ji, AnswerHandler(complete));

    /// <summary>The task callback: without <paramref name="complete"/> the answer is left to the broadcast.</summary>
    static Func<IDictionary, string, bool> AnswerHandler(Action<SDKResult, string> complete) => (result, error) =>
    {
        if (complete == null) return false;
        ProcessParams(result, (kind, res) => complete(res, error));
        return true;
    };
}
