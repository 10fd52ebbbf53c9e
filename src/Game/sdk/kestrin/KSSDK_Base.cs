using Common;
using Velmor.Engine;

namespace Kestrin;

/// <summary>
/// Base of the publisher SDK implementations: one virtual operation per SDK call, each empty by
/// default. On regaining focus it tells the facade; on quitting it asks for the SDK's exit.
/// </summary>
public partial class KSSDK_Base : OndraBehaviour
{
    public struct CurPlayerInfo
    {
        public string playerId;
        public string playerName;

        /// <summary>Sent as "balance".</summary>
        public string pich;

        public string level;
        public string partyName;
    }

    public CurPlayerInfo curPlayerInfo;

    public virtual string GetSDKType() { if (__Bridge_GetSDKType(out var __r)) return __r; return ""; }

    protected override void Start()
    {
        if (__Bridge_Start()) return;
    }

    public virtual void ShowLogin() { if (__Bridge_ShowLogin()) return; }
    public virtual void OpenAppStore(string url) { if (__Bridge_OpenAppStore(url)) return; }
    public virtual void ShowInquiry(string roleInfo) { if (__Bridge_ShowInquiry(roleInfo)) return; }

    public virtual void ShowPay(int unitPrice, string unitName, string productId, string currencyType, int count, string callBackInfo,
        string callBackUrl, string orderId, string productName) { if (__Bridge_ShowPay(unitPrice, unitName, productId, currencyType, count, callBackInfo, callBackUrl, orderId, productName)) return; }

    public virtual void ShowCallCommonApi() { if (__Bridge_ShowCallCommonApi()) return; }
    public virtual void ShareFacebook() { if (__Bridge_ShareFacebook()) return; }
    public virtual void ShowUserCenter() { if (__Bridge_ShowUserCenter()) return; }
    public virtual void Logout() { if (__Bridge_Logout()) return; }
    public virtual void Exit() { if (__Bridge_Exit()) return; }
    public virtual void TrackingReg(string accountId) { if (__Bridge_TrackingReg(accountId)) return; }
    public virtual void TrackingLogin(string accountId) { if (__Bridge_TrackingLogin(accountId)) return; }
    public virtual void TrackingEvent(int evId) { if (__Bridge_TrackingEvent(evId)) return; }
    public virtual void TrackingPayment(string transactionId, string paymentType, string currencyType, float currencyAmount) { if (__Bridge_TrackingPayment(transactionId, paymentType, currencyType, currencyAmount)) return; }
    public virtual void TrackingCreateOrder(string transactionId, string currencyType, float currencyAmount) { if (__Bridge_TrackingCreateOrder(transactionId, currencyType, currencyAmount)) return; }
    public virtual void EnterServer(string playerId, string playerName, string pich, string level, string partyName) { if (__Bridge_EnterServer(playerId, playerName, pich, level, partyName)) return; }
    public virtual void CreateRole(string createTime, string playerName) { if (__Bridge_CreateRole(createTime, playerName)) return; }
    public virtual void Levelup(string lv) { if (__Bridge_Levelup(lv)) return; }
    public virtual void LoginGameRole() { if (__Bridge_LoginGameRole()) return; }
    public virtual string getRegion() { if (__Bridge_getRegion(out var __r)) return __r; return ""; }
    public virtual void setFloatWindowState(bool value) { if (__Bridge_setFloatWindowState(value)) return; }

    protected override void OnApplicationFocus(bool focus)
    {
        if (__Bridge_OnApplicationFocus(focus)) return;
        if (focus) KSSDK_Mgr.OnFocusOnGame();
    }

    protected override void OnApplicationQuit()
    {
        if (__Bridge_OnApplicationQuit()) return;
        KSSDK_Mgr.Exit();
    }

    // ---- shared by the implementations ----

    /// <summary>The party name the SDK's role data carries for a party id.</summary>
    protected static string MapParty(string partyName)
    {
        if (__Bridge_MapParty(partyName, out var __r)) return __r;
        return partyName switch
    {
        "986327055" => "无帮派",
        "342510322" => "赤之阵营",
        _ => "青之阵营",
    };
    }

    /// <summary>
    /// A result text read with the bridge's JSON object. A text that does not parse, or repeats a
    /// key, gives an empty object (so no key is found and nothing happens).
    /// </summary>
    protected static KSJSONObject Parse(string text)
    {
        if (__Bridge_Parse(text, out var __r)) return __r;
        try
        {
            var json = new KSJSONObject(text ?? "");
            if (json.Count == 0) Log.Warning("[KSSDK_Mgr]:an SDK result holds nothing that reads; it is ignored");
            return json;
        }
        catch (KSJSONException e)
        {
            Log.Warning("[KSSDK_Mgr]:an SDK result does not read (" + e.Message + ")");
            return new KSJSONObject();
        }
    }

    protected static string Text(KSJSONObject json, string key) { if (__Bridge_Text(json, key, out var __r)) return __r; return json?.get(key) as string; }

    /// <summary>A login result: code "0" logged out, "1" success, "2" failure, "3" success after an account switch.</summary>
    protected static void HandleLogin(string text, string prefix, bool withId)
    {
        if (__Bridge_HandleLogin(text, prefix, withId)) return;
        var json = Parse(text);
        var code = Text(json, "result");
        Log.Info(prefix + "=" + code);
        if (withId) Log.Info("#type=" + code);
        switch (code)
        {
            case "0":
                Log.Info(prefix + " Logout");
                KSSDK_Mgr.OnLogOut();
                break;
            case "1":
            case "3":
                if (json.get("userinfo") is not KSJSONObject info)
                {
                    if (!(withId && code == "3")) Log.Info(prefix + " Success but no userinfo");
                    return;
                }
                long id = 0;
                if (withId)
                {
                    var idText = Text(info, "id");
                    if (idText != null && !long.TryParse(idText, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out id))
                    {
                        Log.Warning(prefix + " the account id is not a number");
                        id = 0;
                    }
                }
                var channelId = Text(info, "channelid");
                var channelUserId = Text(info, "channeluserid");
                var userName = Text(info, "username");
                var token = Text(info, "token");
                var productCode = Text(info, "productcode");
                Log.Info(prefix + " Success");
                if (code == "3") KSSDK_Mgr.SwitchAccount();
                KSSDK_Mgr.OnLoginSuccess(id, channelId, channelUserId, userName, token, productCode);
                break;
            case "2":
                Log.Info(prefix + " Failed");
                KSSDK_Mgr.OnLoginFailed();
                break;
        }
    }

    /// <summary>A payment result: "0" paid, "1" failed, "2" an order number in "data".</summary>
    protected static void HandlePay(KSJSONObject json)
    {
        if (__Bridge_HandlePay(json)) return;
        switch (Text(json, "result"))
        {
            case "0":
                KSSDK_Mgr.OnPurchaseSuccess();
                break;
            case "1":
                KSSDK_Mgr.OnPurchaseFailed();
                break;
            case "2":
                KSSDK_Mgr.OnPurchaseOrderNo(Text(json, "data"));
                break;
        }
    }

    protected void StoreRole(string playerId, string playerName, string pich, string level, string partyName)
    {
        if (__Bridge_StoreRole(playerId, playerName, pich, level, partyName)) return;
        curPlayerInfo = new CurPlayerInfo
        {
            playerId = playerId,
            playerName = playerName,
            pich = pich,
            level = level,
            partyName = partyName,
        };
    }
}
