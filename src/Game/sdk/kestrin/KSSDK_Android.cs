/*
 * Turns the SDK operations of the base class into calls on the native library and turns the
 * library's answers into calls on KSSDK_Mgr. Most requests pass through Native, which puts the
 * activity context in front of the arguments; login makes its two library calls itself, and the
 * region is asked of the activity directly. Requests with a result hand over this object's name
 * and a listener name, and the outcome arrives later in the public method of that name, so
 * renaming either side alone breaks the reply. Role reports share curPlayerInfo: EnterServer fills
 * it, and CreateRole and Levelup reuse it, so EnterServer has to run first.
 */
using System.Globalization;
using Common;
using Qz.sdk;
using Velmor.Engine;
using Velmor.Platform;

namespace Kestrin;

/// <summary>
/// The Android implementation: each SDK call is a call into the native library
/// "KSOnlineOndraHelper" with the current activity as its context; the SDK's results come back
/// as engine messages to this component (listeners "Android_Vy_Login", "Android_Vy_PayResult",
/// "Android_Vy_ExitApp", "CommonApiResult", "ShareFaceBookResult", "ShareFbResultByPlugin").
/// </summary>
public class KSSDK_Android : KSSDK_Base
{
    public const string Library = "KSOnlineOndraHelper";

    /// <summary>The picture shared by the share call, on the publisher's static-content host.</summary>
    public const string ShareImageUrl = "https://static.kestrin-online.example/cht/stage/webview/news/bnr/facebookshare.jpg";

    // keys whose values are account ids, masked in the SetData log line
    static readonly HashSet<string> AccountKeys = new(StringComparer.Ordinal) { "submitReg", "submitLogin" };

    /// <summary>
    /// Read afresh for each request, because the library addresses its reply by object name; a
    /// rename between request and reply would leave the reply without a receiver.
    /// </summary>
    string OwnName => ondraObject.name;

    public override string GetSDKType() => "Android_Vy";

    public override void ShowLogin() => Login("Login", OwnName, "Android_Vy_Login");

    /// <summary>
    /// Shares the CommonApiResult listener with the account binding, so an inquiry's reply also
    /// ends in KSSDK_Mgr.OnBindPhone.
    /// </summary>
    public override void ShowInquiry(string roleInfo) => CallCommonApi(roleInfo, OwnName, "CommonApiResult");

    /// <summary>
    /// The order of the arguments changes here: unitName comes second in this signature but fifth
    /// in Purchase. Several neighbours are strings too, so the compiler would not notice a swap.
    /// The orderId and productName are not passed on to the library.
    /// </summary>
    public override void ShowPay(int unitPrice, string unitName, string productId, string currencyType, int count, string callBackInfo,
        string callBackUrl, string orderId, string productName) =>
        Purchase(OwnName, unitPrice, productId, currencyType, unitName, count, callBackInfo, callBackUrl, "Android_Vy_PayResult");

    public override void ShowCallCommonApi() => CallCommonApi("bindAccount", OwnName, "CommonApiResult");

    public override void ShareFacebook() => callShareWithoutUI("ShareWithoutUI", OwnName, "ShareFaceBookResult");

    public override void ShowUserCenter() => SetData("userCenter", "");

    public override void Logout() => LogOut("LogOut");

    public override void Exit() => Exit(OwnName, "Android_Vy_ExitApp");

    public override void TrackingReg(string accountId) => SetData("submitReg", accountId);

    public override void TrackingLogin(string accountId) => SetData("submitLogin", accountId);

    /// <summary>
    /// Event 12 is sent as "event_12"; the invariant culture keeps the digits and sign the same on
    /// every device language.
    /// </summary>
    public override void TrackingEvent(int evId) => SetData("submitEvent", "event_" + evId.ToString(CultureInfo.InvariantCulture));

    public override void TrackingPayment(string transactionId, string paymentType, string currencyType, float currencyAmount)
    {
        var json = new KSJSONObject();
        json.put("transactionId", transactionId);
        json.put("paymentType", paymentType);
        json.put("currencyType", currencyType);
        // Sent as text with a point as decimal separator, so 4.5 stays "4.5" on a device whose
        // language would write "4,5".
        json.put("currencyAmount", currencyAmount.ToString(CultureInfo.InvariantCulture));
        SetData("submitPayment", json);
    }

    public override void EnterServer(string playerId, string playerName, string pich, string level, string partyName)
    {
        // Has to come before the JSON is built, since every role field below is read back from
        // curPlayerInfo. The party id is mapped first, so "342510322" is both stored and sent as
        // "赤之阵营".
        StoreRole(playerId, playerName, pich, level, MapParty(partyName));
        var json = new KSJSONObject();
        json.put("roleId", curPlayerInfo.playerId);
        json.put("roleName", curPlayerInfo.playerName);
        json.put("roleLevel", curPlayerInfo.level);
        json.put("balance", curPlayerInfo.pich);
        json.put("partyName", curPlayerInfo.partyName);
        json.put("vip", "1");
        json.put("zoneId", "1");
        json.put("zoneName", "default");
        SetData("enterServer", json);
    }

    public override void CreateRole(string createTime, string playerName)
    {
        // Only the name is replaced; id, level, balance and party are those of the last
        // EnterServer, and are null if none has run.
        curPlayerInfo.playerName = playerName;
        var json = new KSJSONObject();
        json.put("roleId", curPlayerInfo.playerId);
        json.put("roleLevel", curPlayerInfo.level);
        json.put("balance", curPlayerInfo.pich);
        json.put("partyName", curPlayerInfo.partyName);
        json.put("roleName", playerName);
        json.put("roleCTime", createTime);
        json.put("vip", "1");
        json.put("zoneId", "1");
        json.put("zoneName", "default");
        SetData("createrole", json);
    }

    public override void Levelup(string lv)
    {
        // Stored as well as sent, so that a later CreateRole reports the new level instead of the
        // one from EnterServer.
        curPlayerInfo.level = lv;
        var json = new KSJSONObject();
        json.put("roleId", curPlayerInfo.playerId);
        json.put("roleName", curPlayerInfo.playerName);
        json.put("partyName", curPlayerInfo.partyName);
        json.put("roleLevel", lv);
        SetData("levelup", json);
    }

    public override string getRegion()
    {
        Log.Info("Purchase 1");
        using var activity = JavaInterop.GetCurrentActivity();
        // Unlike the other requests this one is answered at once: it calls a Java method on the
        // activity itself and returns its value, with no listener involved.
        return activity.Call<string>("GetRegion");
    }

    public override void setFloatWindowState(bool value) => SetData(value ? "showFloatView" : "hideFloatView", "");

    // ---- native calls ----

    static void Native(string entryPoint, string before, string after, params object[] args)
    {
        // The activity handle is disposed when the method ends, so the raw object taken from it is
        // used only within this call.
        using var activity = JavaInterop.GetCurrentActivity();
        if (before != null) Log.Info(before);
        // One slot more than the arguments, for the context in front: logout's single argument
        // gives two entries, the context and customParams.
        var all = new object[args.Length + 1];
        all[0] = activity.GetRawObject();
        Array.Copy(args, 0, all, 1, args.Length);
        NativeLibraries.Invoke(Library, entryPoint, all);
        if (after != null) Log.Info(after);
    }

    public void LogOut(string customParams) => Native("logout", "LogOut 1", "LogOut 2", customParams);

    /// <summary>
    /// Makes two library calls on one context, which is why it does not go through Native, whose
    /// every use is a single call. The result comes later to loginListener on the named object.
    /// </summary>
    public void Login(string customParams, string gameObjectName, string loginListener)
    {
        using var activity = JavaInterop.GetCurrentActivity();
        Log.Info("login 1");
        var context = activity.GetRawObject();
        NativeLibraries.Invoke(Library, "login", context, customParams);
        NativeLibraries.Invoke(Library, "setLoginListener", context, gameObjectName, loginListener);
        Log.Info("login 2");
    }

    public bool CallCommonApi(string customParams, string gameObjectName, string loginListener)
    {
        Native("callCommonApi", null, null, "customerService", customParams, gameObjectName, loginListener);
        // The return value says nothing about the outcome, which only the listener learns.
        return false;
    }

    public bool callShareWithoutUI(string customParams, string gameObjectName, string loginListener)
    {
        // Sharing uses the same native entry point as the inquiry; the first argument after the
        // context tells the two apart, and the picture's address takes the place of the custom
        // text.
        Native("callCommonApi", null, null, "ShareWithoutUI", ShareImageUrl, gameObjectName, loginListener);
        return false;
    }

    public bool Purchase(string gameObject, int unitPrice, string productId, string currencyType, string unitName, int count,
        string callBackInfo, string callBackUrl, string payResultListener)
    {
        // The arguments travel as an untyped array, so their order and types must match what the
        // native entry point expects; the compiler checks neither.
        Native("purchase", "Purchase 1", "Purchase 2", gameObject, unitPrice, productId, currencyType, unitName, count, callBackInfo, callBackUrl, payResultListener);
        // True means only that the request was handed over; whether it was paid is told later to
        // payResultListener.
        return true;
    }

    public void SetData(string key, string value)
    {
        // Masking affects the log line alone; the library still receives the real value. A new key
        // that carries an account id must be added to AccountKeys, or its value is logged in full.
        Log.Info(string.Format("SetData key={0} value={1}", key, AccountKeys.Contains(key ?? "") ? KSSDK_Mgr.Hidden(value) : value));
        Native("setData", null, null, key, value);
    }

    public void SetData(string key, KSJSONObject jsonObj)
    {
        // Without an object there is nothing to serialize, so the library is not called at all.
        if (jsonObj == null) return;
        Native("setData", "SetData 1", "SetData 2", key, jsonObj.toString());
    }

    public void Exit(string gameObject, string listener) => Native("exit", "Exit 1", "Exit 2", gameObject, listener);

    // ---- results (engine messages from the SDK) ----

    public void Android_Vy_Login(string result) => HandleLogin(result, "#Android_Vy_Login", false);

    public void Android_Vy_PayResult(string result)
    {
        Log.Info("支付返回的信息_" + SdkLogMask.Text(result));
        // A result that does not read becomes an empty object, for which HandlePay reports nothing
        // to the facade.
        HandlePay(Parse(result));
    }

    public void Android_Vy_ExitApp(string result)
    {
        Log.Info(string.Format("ExitResult = {0}", result));
        var json = Parse(result);
        var code = Text(json, "result");
        // Code "1" quits whatever the data says, while "0" quits only when data is "true"; "0"
        // with "false", or an unreadable result, leaves the game running.
        if (code == "1" || (code == "0" && Text(json, "data") == "true")) Application.Quit();
    }

    public void CommonApiResult(string result)
    {
        var json = Parse(result);
        var index = Text(json, "index");
        if (index == null)
        {
            Log.Warning("[KSSDK_Mgr]:a common API result without \"index\" is ignored");
            return;
        }
        // Fails only when both signs agree: index "1" with value "bind_failure" is a failure, but
        // index "0" with that value, or index "1" with another value, counts as success.
        bool success = !(index != "0" && Text(json, "value") == "bind_failure");
        KSSDK_Mgr.OnBindPhone(success);
    }

    public void ShareFaceBookResult(string result)
    {
        var index = Text(Parse(result), "index");
        // Also reached when the text does not parse, since the empty object has no index; the
        // facade is then told nothing, rather than a failure.
        if (index == null)
        {
            Log.Warning("[KSSDK_Mgr]:a share result without \"index\" is ignored");
            return;
        }
        KSSDK_Mgr.OnShareFacebook(index == "0");
    }

    public void ShareFbResultByPlugin(string result)
    {
        Log.Info("ShareFbResultByPlugin:" + result);
        // This result is a bare word and not JSON, so it skips Parse; the comparison is exact, and
        // any other text, including "Success", is reported as a failed share.
        KSSDK_Mgr.OnShareFacebook(result == "success" || result == "finish");
    }
}
