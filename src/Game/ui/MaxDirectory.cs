using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Ui;

/// <summary>
/// How much the wallet may hold and what an already owned icon, nickname or costume is worth
/// in XP when it arrives again, read from the settings at each call. Reaching a limit exactly is
/// allowed; only going past it counts.
/// </summary>
public static class MaxDirectory
{
    static int Setting(string key) => MasterDataManager.Setting.GetIntValue(key);

    public static int COIN_UPPER_LIMIT => Setting("coin_upper_limit");
    public static int JEWEL_UPPER_LIMIT => Setting("jewel_upper_limit");
    public static int PROFILE_ICON_TO_XP => Setting("profile_icon_to_xp");
    public static int NICKNAME_TO_XP => Setting("nickname_to_xp");
    public static int COSTUME_TO_XP => Setting("costume_to_xp");

    public static bool IsCoinLimit(int addCoin) => COIN_UPPER_LIMIT < CoreDataService.coin + addCoin;

    public static bool IsJewelLimit(int addJewel) => JEWEL_UPPER_LIMIT < CoreDataService.jewel + addJewel;

    public static bool IsXpLimit(int addXp) => CoreDataService.IsMaxLevel() && CoreDataService.xpPoolUpperLimit < CoreDataService.xp + addXp;

    public static bool HasProfileIcon(int iconId) => ProfileIconListService.HasIcon(iconId);

    public static bool HasNickname(int nicknameId) => NicknameListService.HasNickname(nicknameId);

    public static bool HasCostume(int costumeId) => CostumeListService.HasCostume(costumeId);
}
