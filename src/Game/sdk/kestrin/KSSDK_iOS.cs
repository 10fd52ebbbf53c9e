using Velmor.Engine;

namespace Kestrin;

/// <summary>
/// The iOS implementation: results arrive as "Ios_Zr_Login", "Ios_Zr_PayResult", "IOS_Logout"
/// and "ShareFaceBookResult"; role data is kept and sent nowhere; every other call has no effect.
/// </summary>
public class KSSDK_iOS : KSSDK_Base
{
    public override string GetSDKType() => "Ios_Zr";

    public override void EnterServer(string playerId, string playerName, string pich, string level, string partyName) =>
        StoreRole(playerId, playerName, pich, level, MapParty(partyName));

    public override void CreateRole(string createTime, string playerName) => curPlayerInfo.playerName = playerName;

    public override void Levelup(string lv) => curPlayerInfo.level = lv;

    public void Ios_Zr_Login(string result) => HandleLogin(result, "#Ios_Zr_Login", true);

    public void Ios_Zr_PayResult(string param) => HandlePay(Parse(param));

    public void IOS_Logout(string result) => KSSDK_Mgr.OnLogOut();

    public void ShareFaceBookResult(string res)
    {
        var code = Text(Parse(res), "result");
        if (code == null)
        {
            Log.Warning("[KSSDK_Mgr]:a share result without \"result\" is ignored");
            return;
        }
        KSSDK_Mgr.OnShareFacebook(code == "0");
    }
}
