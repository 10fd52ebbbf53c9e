using System.Globalization;
using System.Text;
using Velmor.Engine;
using Velmor.Platform;
using Velmor.Ui;
using Velmor.UserData;

namespace Kestrin;

/// <summary>One product of the payment catalogue.</summary>
public struct SDKProductInfo
{
    /// <summary>False for the record that stands for a product not found.</summary>
    public bool valid;

    public string productId;
    public string name;
    public double price;
    public uint cnt;
}

/// <summary>
/// The game's facade to the publisher's account, payment, sharing and tracking SDK. One
/// implementation component (<see cref="KSSDK_Android"/>, installed by <see cref="InitSDK"/> on
/// the persistent object "KSSDK_Mgr") talks to the native SDK; the facade keeps the login state,
/// calls each pending callback of the game once, and keeps the publisher account in the local
/// save record. The login token and the account id never reach the log. State is kept per
/// engine world.
/// </summary>
public static class KSSDK_Mgr
{
    public const float LOGIN_TOKEN_LIFE = 2592000.0f;

    /// <summary>Name of the persistent object that carries the implementation and receives the SDK's results.</summary>
    public const string ObjectName = "KSSDK_Mgr";

    /// <summary>The provider id stored with a publisher login.</summary>
    public const string PROVIDER_ID = "kestrin";

    /// <summary>The game's application id at the publisher.</summary>
    public const string PUBLISHER_APP_ID = "7e3a91c05bd2f468";

    sealed class State
    {
        public KSSDK_Base _vysdkImp;
        public string _loginToken;
        public long _id;
        public string _channelId, _channelUserId, _userName, _productCode;
        public bool _isSandbox;
        public string _currencyType = "TWD";
        public string _currencySymbol;
        public int _sdkCurrencyConvert;
        public bool _justLogout;
        public string _currentPurchaseProductId;
        public string _currentPurchaseTransactionId, _currentSDKSeverOrderId;
        public List<SDKProductInfo> _productsInfo = new();
        public Action<bool> _loginCallback;
        public Action<int> _purchaseCallback;
        public Action _logoutCallback;
        public Action<bool> _bindPhoneCallback;
        public Action<bool> _shareFacebookCallback;
    }

    static State S => PerWorld<State>.Current;

    static void LogLine(string text) => Log.Info("[KSSDK_Mgr]:" + text);

    /// <summary>The mask that stands for an account id in log lines.</summary>
    internal static string Hidden(string value) => string.IsNullOrEmpty(value) ? value : Qz.sdk.SdkLogMask.Mask;

    /// <summary>The implementation; when InitSDK has not run, a warning and none.</summary>
    static KSSDK_Base Imp
    {
        get
        {
            var imp = S._vysdkImp;
            if (imp) return imp;
            Log.Warning("[KSSDK_Mgr]:the publisher SDK is not initialised (InitSDK has not run)");
            return null;
        }
    }

    // ---- set-up ----

    /// <summary>Keeps the logout callback; the first time also creates "KSSDK_Mgr" with the Android implementation.</summary>
    public static void InitSDK(Action logoutCallback = null)
    {
        var s = S;
        s._logoutCallback = logoutCallback;
        if (OndraObject.Find(ObjectName) != null) return;
        LogLine("InitSDK");
        var go = new OndraObject(ObjectName);
        EngineObject.DontDestroyOnLoad(go);
        s._vysdkImp = go.AddComponent<KSSDK_Android>();
    }

    /// <summary>Makes another implementation the active one (the iOS or the development one; tests).</summary>
    internal static void UseImplementation(KSSDK_Base implementation) => S._vysdkImp = implementation;

    // ---- login ----

    public static void ShowLogin(Action<bool> loginCallback)
    {
        LogLine("KSSDK_Mgr -> ShowLogin");
        S._loginCallback = loginCallback;
        ClearLoginParams();
        Imp?.ShowLogin();
    }

    public static bool IsLogin() => !string.IsNullOrEmpty(S._loginToken);

    /// <summary>Logs out at the game's own request (the logout callback is not called for it).</summary>
    public static void Logout()
    {
        LogLine("Logout");
        S._justLogout = true;
        Imp?.Logout();
    }

    public static void SetFloatWindowState(bool value) => Imp?.setFloatWindowState(value);

    public static void ShowUserCenter()
    {
        if (IsLogin()) Imp?.ShowUserCenter();
        else ShowLogin(ok =>
        {
            if (ok) Imp?.ShowUserCenter();
        });
    }

    public static void ShowInquiry(string roleInfo)
    {
        if (IsLogin()) Imp?.ShowInquiry(roleInfo);
        else ShowLogin(ok =>
        {
            if (ok) Imp?.ShowInquiry(roleInfo);
        });
    }

    public static void ShowCallCommonApi(Action<bool> bindPhoneCallback)
    {
        S._bindPhoneCallback = bindPhoneCallback;
        Imp?.ShowCallCommonApi();
    }

    public static void ShowShareFacebook(Action<bool> shareFacebookCallback)
    {
        S._shareFacebookCallback = shareFacebookCallback;
        Imp?.ShareFacebook();
    }

    public static void SetShareFbCallback(Action<bool> shareFacebookCallback) => S._shareFacebookCallback = shareFacebookCallback;

    public static void OpenAppStore(string url) => Imp?.OpenAppStore(url);

    // ---- payment ----

    /// <summary>Pays for a catalogue product; a product missing from the catalogue, or without a payable price, starts nothing and calls back a failure at once.</summary>
    public static void ShowPurchase(Action<int> purchaseCallback, string productId, string callbackInfo, string callbackUrl, string orderId)
    {
        LogLine(string.Format("ShowPurchase:{0},{1},{2},{3}", productId, callbackInfo, callbackUrl, orderId));
        var s = S;
        s._purchaseCallback = purchaseCallback;
        s._currentPurchaseProductId = productId;
        s._currentPurchaseTransactionId = s._currentSDKSeverOrderId = orderId;
        int at = s._productsInfo.FindIndex(p => p.productId == productId);
        if (at < 0)
        {
            Log.Warning("[KSSDK_Mgr]:" + productId + " is not in the payment catalogue; the purchase fails");
            OnPurchaseFailed();
            return;
        }
        var info = s._productsInfo[at];
        double price = Math.Truncate(info.price);
        if (double.IsNaN(price) || price < int.MinValue || price > int.MaxValue)
        {
            Log.Warning("[KSSDK_Mgr]:the catalogue price of " + productId + " is not a payable amount; the purchase fails");
            OnPurchaseFailed();
            return;
        }
        Imp?.ShowPay((int)price, info.name, productId, s._currencyType, 1, callbackInfo, callbackUrl, orderId, info.name);
    }

    public static void InitProductsInfo(List<SDKProductInfo> productsInfo)
    {
        LogLine("InitProductsInfo");
        var s = S;
        s._productsInfo = new List<SDKProductInfo>();
        if (productsInfo != null) s._productsInfo.AddRange(productsInfo);
    }

    public static SDKProductInfo GetProductInfo(string pid)
    {
        foreach (var p in S._productsInfo)
            if (p.productId == pid) return p;
        return new SDKProductInfo();
    }

    public static void Exit()
    {
        LogLine("Exit");
        Imp?.Exit();
    }

    // ---- tracking ----

    public static void TrackingReg(string accountId)
    {
        LogLine("TrackingReg:" + Hidden(accountId));
        Imp?.TrackingReg(accountId);
    }

    public static void TrackingLogin(string accountId)
    {
        LogLine("TrackingLogin:" + Hidden(accountId));
        Imp?.TrackingLogin(accountId);
    }

    public static void TrackingEvent(int evId)
    {
        LogLine("TrackingEvent:" + evId.ToString(CultureInfo.InvariantCulture));
        Imp?.TrackingEvent(evId);
    }

    public static void TrackingPayment(string transactionId, string paymentType, string currencyType, float currencyAmount)
    {
        LogLine(string.Format(CultureInfo.InvariantCulture, "TrackingPayment:{0},{1},{2},{3}", transactionId, paymentType, currencyType, currencyAmount));
        Imp?.TrackingPayment(transactionId, paymentType, currencyType, currencyAmount);
    }

    public static void TrackingCreateOrder(string transactionId, string currencyType, float currencyAmount)
    {
        LogLine(string.Format(CultureInfo.InvariantCulture, "TrackingCreateOrder:{0},{1},{2}", transactionId, currencyType, currencyAmount));
        Imp?.TrackingCreateOrder(transactionId, currencyType, currencyAmount);
    }

    // ---- helpers ----

    /// <summary>The text's UTF-8 bytes: ASCII letters and digits as they are, every other byte as "%" and two lower-case hex digits.</summary>
    public static string ToUrlEncode(string strCode)
    {
        if (string.IsNullOrEmpty(strCode)) return "";
        var sb = new StringBuilder();
        foreach (byte b in Encoding.UTF8.GetBytes(strCode))
        {
            if ((b >= 'a' && b <= 'z') || (b >= 'A' && b <= 'Z') || (b >= '0' && b <= '9')) sb.Append((char)b);
            else sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Logged out: the login fields and the local save record's publisher account are cleared.</summary>
    public static void ClearLoginParams()
    {
        var s = S;
        s._loginToken = s._channelId = s._channelUserId = s._userName = s._productCode = "";
        s._id = 0;
        LocalSaveDataService.appId = null;
        LocalSaveDataService.providerId = null;
        LocalSaveDataService.providerToken = null;
        LocalSaveDataService.channelId = null;
        LocalSaveDataService.account = null;
        Log.Info("--ClearLoginParams");
    }

    /// <summary>Forgets the server account and returns to the title scene.</summary>
    public static void ClearUserMessage()
    {
        LocalSaveDataService.ClearUserId();
        BlockLayer.LoadTitleScene();
    }

    public static void SwitchAccount()
    {
        LogLine("SwitchAccount");
        ClearLoginParams();
        PlayerPrefs.DeleteKey("Sno");
        PlayerPrefs.DeleteKey("Cookie");
    }

    public static void SetSandBox(bool value) => S._isSandbox = value;
    public static bool IsSandBox() => S._isSandbox;

    public static void SetCurrencyType(string value)
    {
        LogLine("_currencyType _" + value);
        S._currencyType = value;
    }

    public static string GetCurrencyType() => S._currencyType;
    public static void SetCurrencySymbol(string value) => S._currencySymbol = value;
    public static string GetCurrencySymbol() => S._currencySymbol;
    public static void SetSdkCurrencyConvert(int value) => S._sdkCurrencyConvert = value;
    public static int GetSdkCurrencyConvert() => S._sdkCurrencyConvert;

    public static string GetSDKType() => Imp?.GetSDKType();
    public static string GetChannelId() => S._channelId;
    public static string GetLoginToken() => S._loginToken;
    public static string GetChannelUserId() => S._channelUserId;
    public static string GetProductCode() => S._productCode;
    public static long GetId() => S._id;
    public static string GetUserName() => S._userName;
    public static string GetCurrentSDKSeverOderId() => S._currentSDKSeverOrderId;

    // ---- callbacks of the implementations ----

    public static void OnLoginSuccess(long id, string channelId, string channelUserId, string userName, string token, string productCode)
    {
        LogLine("OnLoginSuccess:" + string.Join(",", id.ToString(CultureInfo.InvariantCulture), channelId, Hidden(channelUserId), userName, productCode));
        var s = S;
        s._loginToken = token;
        s._channelId = channelId;
        s._channelUserId = channelUserId;
        s._userName = userName;
        s._productCode = productCode;
        s._id = id;
        s._justLogout = false;
        // the account is in the record before the game hears of the login
        LocalSaveDataService.appId = PUBLISHER_APP_ID;
        LocalSaveDataService.providerId = PROVIDER_ID;
        LocalSaveDataService.providerToken = token;
        LocalSaveDataService.channelId = channelId;
        LocalSaveDataService.account = channelUserId;
        Take(ref s._loginCallback)?.Invoke(true);
    }

    public static void OnLoginFailed()
    {
        LogLine("OnLoginFailed");
        ClearLoginParams();
        var s = S;
        s._justLogout = false;
        Take(ref s._loginCallback)?.Invoke(false);
    }

    /// <summary>The SDK logged out: the server account is forgotten and the title scene loads; the logout callback hears of logouts the game did not ask for.</summary>
    public static void OnLogOut()
    {
        LogLine("OnLogOut");
        ClearLoginParams();
        ClearUserMessage();
        var s = S;
        if (!s._justLogout) s._logoutCallback?.Invoke();
        s._justLogout = false;
    }

    public static void OnBindPhone(bool success)
    {
        LogLine("OnBindPhone");
        Take(ref S._bindPhoneCallback)?.Invoke(success);
    }

    public static void OnShareFacebook(bool success)
    {
        LogLine("OnShareFacebook:" + (success ? "True" : "False"));
        Take(ref S._shareFacebookCallback)?.Invoke(success);
    }

    public static void OnPurchaseSuccess()
    {
        LogLine("OnPurchaseSuccess");
        Take(ref S._purchaseCallback)?.Invoke(0);
    }

    public static void OnPurchaseFailed()
    {
        LogLine("OnPurchaseFailed");
        Take(ref S._purchaseCallback)?.Invoke(1);
    }

    /// <summary>A pending callback, cleared before it is called (so it runs at most once).</summary>
    static T Take<T>(ref T callback) where T : Delegate
    {
        var c = callback;
        callback = null;
        return c;
    }

    // ---- operations without effect here ----

    public static void EnterServer(string userId, string userName, string pich, string level, string partyName) { }
    public static void CreateRole(string createTime, string playerName) { }
    public static void Levelup(string lv) { }
    public static void Tutorial_begin() { }
    public static void Tutorial_complete() { }
    public static void AchievedLevel(int level) { }
    public static void ActivateApp() { }
    public static void AddedPaymentInfo(bool success) { }
    public static void AddedToCart(string contentId, string contentType, string currency, double price) { }
    public static void AddedToWishlist(string contentId, string contentType, string currency, double price) { }
    public static void InitiatedCheckout(string contentId, string contentType, int numItems, bool paymentInfoAvailable, string currency, double totalPrice) { }
    public static void Rated(string contentId, string contentType, int maxRating, double rating) { }
    public static void Searched(string contentType, string searchString, bool success) { }
    public static void SpentCredits(string contentId, string contentType, double totalValue) { }
    public static void UnlockedAchievement(string description) { }
    public static void ViewedContent(string contentId, string contentType, string currency, double price) { }
    public static void Purchas(double amount, string currency) { }
    public static void OnPurchaseOrderNo(string sdkServerOrderId) { }
    public static void OnFocusOnGame() { }
}
