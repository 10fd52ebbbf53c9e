namespace Velmor.UserData;

/// <summary>
/// Display language. The local save record writes it by member name; player records keep
/// the member name as a plain string (the nameLang members) to pick the font of a name.
/// </summary>
public enum Lang
{
    JA = 0,
    EN = 1,
    ZH_TW = 2,
}

/// <summary>
/// Kind of a reward or of goods. Records carry it as a plain 32-bit number in their
/// presentType members, never by name; the targetId or presentCode beside it is read by it.
/// </summary>
public enum PresentType
{
    JEWEL_FREE = 101,
    COIN = 102,
    XP = 103,
    JEWEL_PAID = 104,
    ITEM = 201,
    DECO = 202,
    PROFILE_ICON = 203,
    RECIPE = 204,
    NICKNAME = 205,
    COSTUME = 206,
    BOX = 207,
    LOOT_BOX_RECIPE = 301,
    LOOT_BOX_COSTUME = 302,
}
