/*
 * Answers login and payment inside the request itself by calling KSSDK_Mgr's result methods, so
 * the game's callback runs before the request returns.
 */
namespace Kestrin;

/// <summary>A stand-alone development implementation: every login and payment succeeds at once, without a token.</summary>
public class KSSDK_Dev : KSSDK_Base
{
    public override string GetSDKType() => "DEV";

    /// <summary>
    /// With a null token, IsLogin stays false although the login callback receives true.
    /// </summary>
    public override void ShowLogin() => KSSDK_Mgr.OnLoginSuccess(0, null, null, null, null, null);

    /// <summary>
    /// ShowPurchase has already checked catalogue and price; its callback gets 0.
    /// </summary>
    public override void ShowPay(int unitPrice, string unitName, string productId, string currencyType, int count, string callBackInfo,
        string callBackUrl, string orderId, string productName) => KSSDK_Mgr.OnPurchaseSuccess();

    public override void EnterServer(string playerId, string playerName, string pich, string level, string partyName) =>
        StoreRole(playerId, playerName, pich, level, partyName);

    public override void Exit()
    {
    }
}
