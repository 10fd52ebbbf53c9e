using Velmor.Engine;

namespace Kestrin;

/// <summary>
/// The iOS implementation: results arrive as "Ios_Zr_Login", "Ios_Zr_PayResult", "IOS_Logout"
/// and "ShareFaceBookResult"; role data is kept and sent nowhere; every other call has no effect.
/// </summary>
public partial class KSSDK_iOS : KSSDK_Base
{
    public override string GetSDKType() { if (__Bridge_GetSDKType(out var __r)) return __r; return "Ios_Zr"; }

    public override void EnterServer(string playerId, string playerName, string pich, string level, string partyName)
    {
        if (__Bridge_EnterServer(playerId, playerName, pich, level, partyName)) return;
        StoreRole(playerId, playerName, pich, level, MapParty(partyName));
    }

    public override void CreateRole(string createTime, string playerName) { if (__Bridge_CreateRole(createTime, playerName)) return; curPlayerInfo.playerName = playerName; }

    public override void Levelup(string lv) { if (__Bridge_Levelup(lv)) return; curPlayerInfo.level = lv; }

    public void Ios_Zr_Login(string result) { if (__Bridge_Ios_Zr_Login(result)) return; HandleLogin(result, "#Ios_Zr_Login", true); }

    public void Ios_Zr_PayResult(string param) { if (__Bridge_Ios_Zr_PayResult(param)) return; HandlePay(Parse(param)); }

    public void IOS_Logout(string result) { if (__Bridge_IOS_Logout(result)) return; KSSDK_Mgr.OnLogOut(); }

    public void ShareFaceBookResult(string res)
    {
        if (__Bridge_ShareFaceBookResult(res)) return;
        var code = Text(Parse(res), "result");
        if (code == null)
        {
            Log.Warning("[KSSDK_Mgr]:a share result without \"result\" is ignored");
            return;
        }
        KSSDK_Mgr.OnShareFacebook(code == "0");
    }
}
