using Velmor.Master;

namespace Velmor.Rules;

/// <summary>How a placed copy of a decoration comes: none (refused), an unbuilt facility, a copy from storage, a new copy.</summary>
public enum PlacementSource { None, Facility, Stored, NewCopy }

/// <summary>What placing one more copy of a decoration costs, or why it may not be placed.</summary>
public readonly struct Placement
{
    Placement(PlacementSource source, int jewels, int coins, RuleResult result, bool atLimit)
    {
        Source = source;
        Jewels = jewels;
        Coins = coins;
        Result = result;
        AtLimit = atLimit;
    }

    public PlacementSource Source { get; }

    /// <summary>The price in jewels (paid first when above 0), else in coins; both 0 when free or refused.</summary>
    public int Jewels { get; }

    public int Coins { get; }

    /// <summary>Ok, or why the placement is refused.</summary>
    public RuleResult Result { get; }

    /// <summary>Refused because a new copy would pass the decoration limit (the player is told so).</summary>
    public bool AtLimit { get; }

    public bool IsOk => Result.IsOk;

    public static Placement Of(PlacementSource source, int jewels, int coins) => new(source, jewels, coins, RuleResult.Ok, false);

    public static Placement No(string reason, bool atLimit = false) => new(PlacementSource.None, 0, 0, RuleResult.No(reason), atLimit);

    public override string ToString() => IsOk ? Source + " " + Jewels + "j " + Coins + "c" : Result.Reason;
}

/// <summary>
/// Placing one more copy of a decoration on the farm, first case that applies: an unbuilt
/// facility of it is built at the facility's price; a decoration that is a facility has no other
/// way onto the farm; a copy waiting in storage is placed free; a new copy is bought at the
/// decoration's price, once it is unlocked (its level, or for a decoration of one recipe that
/// recipe) and while the owned count is below "deco_upper_limit". The client's
/// <c>FarmService.Add</c> pays and places what this allows; the server's "deco-create-put",
/// "deco-put", "field-put" and the facility creation refuse what it refuses.
/// </summary>
public static class DecoPlacement
{
    /// <summary>The owned count per decoration the player may reach; a missing setting reads 0 on both sides (no new copy).</summary>
    public const string LimitKey = "deco_upper_limit";

    /// <summary>
    /// What placing a copy of <paramref name="deco"/> costs: <paramref name="unbuilt"/> is the
    /// facility of it the placement builds (not owned: the caller found or checked it), none for
    /// any other placement; <paramref name="owned"/> and <paramref name="placed"/> are the
    /// decoration's owned and placed copies; <paramref name="recipes"/> the owned copies of its recipe.
    /// </summary>
    public static Placement Of(Deco deco, Facility unbuilt, int owned, int placed, int limit, int level, int recipes)
    {
        if (deco == null) return Placement.No("unknown decoration");
        if (unbuilt != null)
        {
            if (unbuilt.unlockLv > level) return Placement.No("facility " + unbuilt.id + " is locked");
            return Placement.Of(PlacementSource.Facility, unbuilt.priceJewel, unbuilt.priceCoin);
        }
        if (deco.facilityType != 0) return Placement.No("decoration " + deco.id + " is a facility");
        if (placed < owned) return Placement.Of(PlacementSource.Stored, 0, 0);
        if (!IsUnlocked(deco, level, recipes)) return Placement.No("decoration " + deco.id + " is locked");
        if (owned >= limit) return Placement.No("decoration " + deco.id + " is at its limit", atLimit: true);
        return Placement.Of(PlacementSource.NewCopy, deco.priceJewel, deco.priceCoin);
    }

    /// <summary>
    /// Whether a new copy may be bought at <paramref name="level"/>: from its unlock level on, and at
    /// any level for a decoration of one recipe once that recipe is owned (the catalogue offers it then).
    /// </summary>
    public static bool IsUnlocked(Deco deco, int level, int recipes)
    {
        if (deco == null) return false;
        return level >= deco.unlockLv || (deco.recipeNum == 1 && recipes > 0);
    }
}
