using Velmor.UserData;

namespace Velmor.Rules;

/// <summary>What a reward of one kind adds to the player's records.</summary>
public enum PresentGrant
{
    /// <summary>A kind no reward may carry (the limited shop's loot boxes, unknown numbers): refused, nothing given.</summary>
    None,
    FreeJewel,
    PaidJewel,
    Coin,
    Xp,
    /// <summary>Items, held to the warehouse and per-item limits unless the reward goes past them.</summary>
    Item,
    /// <summary>Decorations; copies beyond the decoration limit become coins.</summary>
    Deco,
    /// <summary>Recipes; copies beyond the recipe limit become XP by rarity.</summary>
    Recipe,
    /// <summary>A reward box: its recipes, drawn by the server, are opened on their own.</summary>
    Box,
    /// <summary>One profile icon; an owned one is given as XP.</summary>
    Icon,
    /// <summary>One nickname; an owned one is given as XP.</summary>
    Nickname,
    /// <summary>One costume whatever the amount; an owned one is given as XP.</summary>
    Costume,
}

/// <summary>
/// The reward kinds (inbox presents, shop offers, event and train rewards, login bonuses): what
/// each kind adds, which are given once and the XP an owned one turns into, and when an item
/// reward is held to the stock limits.
/// </summary>
public static class PresentKinds
{
    /// <summary>What a reward of <paramref name="type"/> adds.</summary>
    public static PresentGrant GrantOf(PresentType type) => type switch
    {
        PresentType.JEWEL_FREE => PresentGrant.FreeJewel,
        PresentType.JEWEL_PAID => PresentGrant.PaidJewel,
        PresentType.COIN => PresentGrant.Coin,
        PresentType.XP => PresentGrant.Xp,
        PresentType.ITEM => PresentGrant.Item,
        PresentType.DECO => PresentGrant.Deco,
        PresentType.RECIPE => PresentGrant.Recipe,
        PresentType.BOX => PresentGrant.Box,
        PresentType.PROFILE_ICON => PresentGrant.Icon,
        PresentType.NICKNAME => PresentGrant.Nickname,
        PresentType.COSTUME => PresentGrant.Costume,
        _ => PresentGrant.None,
    };

    /// <summary>The setting that names the XP an already owned icon, nickname or costume gives instead; null for the other kinds.</summary>
    public static string OwnedToXpKey(PresentGrant grant) => grant switch
    {
        PresentGrant.Icon => "profile_icon_to_xp",
        PresentGrant.Nickname => "nickname_to_xp",
        PresentGrant.Costume => "costume_to_xp",
        _ => null,
    };

    /// <summary>
    /// Whether an item reward must fit the warehouse or its per-item limit: not for the rewards
    /// that go past the limits (event rewards, commercials, real-money packs); the internal
    /// ceiling clips every addition all the same.
    /// </summary>
    public static bool ItemMustFit(bool pastLimits) => !pastLimits;
}
