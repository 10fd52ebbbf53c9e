using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Ui;

/// <summary>
/// How much the wallet may hold and what an already owned icon, nickname or costume is worth
/// in XP when it arrives again, read from the settings at each call. Reaching a limit exactly is
/// allowed; only going past it counts.
/// </summary>
public static partial class MaxDirectory
{
    static int Setting(string key) { if (__Bridge_Setting(key, out var __r)) return __r; return MasterDataManager.Setting.GetIntValue(key); }

    public static int COIN_UPPER_LIMIT { get { if (__Bridge_get_COIN_UPPER_LIMIT(out var __r)) return __r; return Setting("coin_upper_limit"); } }
    public static int JEWEL_UPPER_LIMIT { get { if (__Bridge_get_JEWEL_UPPER_LIMIT(out var __r)) return __r; return Setting("jewel_upper_limit"); } }
    public static int PROFILE_ICON_TO_XP { get { if (__Bridge_get_PROFILE_ICON_TO_XP(out var __r)) return __r; return Setting("profile_icon_to_xp"); } }
    public static int NICKNAME_TO_XP { get { if (__Bridge_get_NICKNAME_TO_XP(out var __r)) return __r; return Setting("nickname_to_xp"); } }
    public static int COSTUME_TO_XP { get { if (__Bridge_get_COSTUME_TO_XP(out var __r)) return __r; return Setting("costume_to_xp"); } }

    public static bool IsCoinLimit(int addCoin) { if (__Bridge_IsCoinLimit(addCoin, out var __r)) return __r; return COIN_UPPER_LIMIT < CoreDataService.coin + addCoin; }

    public static bool IsJewelLimit(int addJewel) { if (__Bridge_IsJewelLimit(addJewel, out var __r)) return __r; return JEWEL_UPPER_LIMIT < CoreDataService.jewel + addJewel; }

    public static bool IsXpLimit(int addXp) { if (__Bridge_IsXpLimit(addXp, out var __r)) return __r; return CoreDataService.IsMaxLevel() && CoreDataService.xpPoolUpperLimit < CoreDataService.xp + addXp; }

    public static bool HasProfileIcon(int iconId) { if (__Bridge_HasProfileIcon(iconId, out var __r)) return __r; return ProfileIconListService.HasIcon(iconId); }

    public static bool HasNickname(int nicknameId) { if (__Bridge_HasNickname(nicknameId, out var __r)) return __r; return NicknameListService.HasNickname(nicknameId); }

    public static bool HasCostume(int costumeId) { if (__Bridge_HasCostume(costumeId, out var __r)) return __r; return CostumeListService.HasCostume(costumeId); }
}
