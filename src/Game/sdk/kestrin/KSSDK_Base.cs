/*
 * Gives the SDK implementations their overridable operations and the common handling of what an
 * SDK sends back. A result text goes through Parse into a JSON object, Text reads single fields
 * from it, and HandleLogin and HandlePay turn its code into calls on KSSDK_Mgr. Unreadable input
 * becomes an object without keys, so it matches no code and reaches the facade as no event at all.
 * StoreRole keeps the current role in curPlayerInfo, from which implementations build their later
 * role reports.
 */
using Common;
using Velmor.Engine;

namespace Kestrin;

/// <summary>
/// Base of the publisher SDK implementations: one virtual operation per SDK call, each empty by
/// default. On regaining focus it tells the facade; on quitting it asks for the SDK's exit.
/// </summary>
public class KSSDK_Base : OndraBehaviour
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

    /// <summary>
    /// All its strings are null until StoreRole runs. As a struct in a public field it can be
    /// changed one member at a time, but a copy taken of it does not follow later changes.
    /// </summary>
    public CurPlayerInfo curPlayerInfo;

    public virtual string GetSDKType() => "";

    protected override void Start()
    {
    }

    public virtual void ShowLogin() { }
    public virtual void OpenAppStore(string url) { }
    public virtual void ShowInquiry(string roleInfo) { }

    public virtual void ShowPay(int unitPrice, string unitName, string productId, string currencyType, int count, string callBackInfo,
        string callBackUrl, string orderId, string productName) { }

    public virtual void ShowCallCommonApi() { }
    public virtual void ShareFacebook() { }
    public virtual void ShowUserCenter() { }
    public virtual void Logout() { }
    public virtual void Exit() { }
    public virtual void TrackingReg(string accountId) { }
    public virtual void TrackingLogin(string accountId) { }
    public virtual void TrackingEvent(int evId) { }
    public virtual void TrackingPayment(string transactionId, string paymentType, string currencyType, float currencyAmount) { }
    public virtual void TrackingCreateOrder(string transactionId, string currencyType, float currencyAmount) { }
    public virtual void EnterServer(string playerId, string playerName, string pich, string level, string partyName) { }
    public virtual void CreateRole(string createTime, string playerName) { }
    public virtual void Levelup(string lv) { }
    public virtual void LoginGameRole() { }
    /// <summary>
    /// Gives an empty string rather than null, so a caller can use the text without a null check
    /// when an implementation has no region.
    /// </summary>
    public virtual string getRegion() => "";
    public virtual void setFloatWindowState(bool value) { }

    protected override void OnApplicationFocus(bool focus)
    {
        // Losing the focus is passed over; only the return to the game is reported.
        if (focus) KSSDK_Mgr.OnFocusOnGame();
    }

    /// <summary>
    /// Goes to the facade's Exit and not to this component's own virtual Exit.
    /// </summary>
    protected override void OnApplicationQuit() => KSSDK_Mgr.Exit();

    // ---- shared by the implementations ----

    /// <summary>The party name the SDK's role data carries for a party id.</summary>
    protected static string MapParty(string partyName) => partyName switch
    {
        "986327055" => "无帮派",
        "342510322" => "赤之阵营",
        _ => "青之阵营",
    };

    /// <summary>
    /// A result text read with the bridge's JSON object. A text that does not parse, or repeats a
    /// key, gives an empty object (so no key is found and nothing happens).
    /// </summary>
    protected static KSJSONObject Parse(string text)
    {
        try
        {
            // A null text is read as an empty one, so callers may hand over a message as it came;
            // the result is never null.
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

    /// <summary>
    /// A value that is not a string gives null instead of a cast error, the same as a null json, so
    /// callers have one case to test for.
    /// </summary>
    protected static string Text(KSJSONObject json, string key) => json?.get(key) as string;

    /// <summary>A login result: code "0" logged out, "1" success, "2" failure, "3" success after an account switch.</summary>
    protected static void HandleLogin(string text, string prefix, bool withId)
    {
        var json = Parse(text);
        var code = Text(json, "result");
        Log.Info(prefix + "=" + code);
        if (withId) Log.Info("#type=" + code);
        // A missing or unknown code matches no case, so the facade hears neither success nor
        // failure.
        switch (code)
        {
            case "0":
                Log.Info(prefix + " Logout");
                KSSDK_Mgr.OnLogOut();
                break;
            case "1":
            case "3":
                // Success needs the nested userinfo object; without it the method returns before
                // any facade call, so even a switch with code "3" is not announced.
                if (json.get("userinfo") is not KSJSONObject info)
                {
                    if (!(withId && code == "3")) Log.Info(prefix + " Success but no userinfo");
                    return;
                }
                // Stays 0 when the caller asks for no id, as Android_Vy_Login does, or when the id
                // is absent.
                long id = 0;
                if (withId)
                {
                    var idText = Text(info, "id");
                    // Takes digits with an optional leading sign, whatever the device language:
                    // "-12" reads, while " 12" and "1,000" do not. A bad id does not stop the
                    // login, which goes on with 0.
                    if (idText != null && !long.TryParse(idText, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out id))
                    {
                        Log.Warning(prefix + " the account id is not a number");
                        id = 0;
                    }
                }
                // These fields are not checked; one that is absent is passed to OnLoginSuccess as
                // null.
                var channelId = Text(info, "channelid");
                var channelUserId = Text(info, "channeluserid");
                var userName = Text(info, "username");
                var token = Text(info, "token");
                var productCode = Text(info, "productcode");
                Log.Info(prefix + " Success");
                // The switch is announced before the login, so the facade learns that the account
                // changes before it receives the new account's data. Code "1" goes straight to
                // OnLoginSuccess.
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
        // Any other code, or none, leaves the purchase without an outcome from here.
        switch (Text(json, "result"))
        {
            case "0":
                KSSDK_Mgr.OnPurchaseSuccess();
                break;
            case "1":
                KSSDK_Mgr.OnPurchaseFailed();
                break;
            case "2":
                // Reports a number and not an end of the purchase; it is null when "data" is
                // absent or not a string.
                KSSDK_Mgr.OnPurchaseOrderNo(Text(json, "data"));
                break;
        }
    }

    /// <summary>
    /// Replaces the whole record, so a null argument clears the earlier value. The party name is
    /// stored as given; a caller that holds a party id must pass it through MapParty first.
    /// </summary>
    protected void StoreRole(string playerId, string playerName, string pich, string level, string partyName) =>
        curPlayerInfo = new CurPlayerInfo
        {
            playerId = playerId,
            playerName = playerName,
            pich = pich,
            level = level,
            partyName = partyName,
        };
}
