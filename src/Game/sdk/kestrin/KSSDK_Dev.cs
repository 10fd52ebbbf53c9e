namespace Kestrin;

/// <summary>A stand-alone development implementation: every login and payment succeeds at once, without a token.</summary>
public partial class KSSDK_Dev : KSSDK_Base
{
    public override string GetSDKType() { if (__Bridge_GetSDKType(out var __r)) return __r; return "DEV"; }

    public override void ShowLogin() { if (__Bridge_ShowLogin()) return; KSSDK_Mgr.OnLoginSuccess(0, null, null, null, null, null); }

    public override void ShowPay(int unitPrice, string unitName, string productId, string currencyType, int count, string callBackInfo,
        string callBackUrl, string orderId, string productName) { if (__Bridge_ShowPay(unitPrice, unitName, productId, currencyType, count, callBackInfo, callBackUrl, orderId, productName)) return; KSSDK_Mgr.OnPurchaseSuccess(); }

    public override void EnterServer(string playerId, string playerName, string pich, string level, string partyName)
    {
        if (__Bridge_EnterServer(playerId, playerName, pich, level, partyName)) return;
        StoreRole(playerId, playerName, pich, level, partyName);
    }

    public override void Exit()
    {
        if (__Bridge_Exit()) return;
    }
}
