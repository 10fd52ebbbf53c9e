using Velmor.Engine;
using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Main.Farm;

/// <summary>
/// Small farm helpers shared by every farm object: expansion blocks (5 by 5 tiles, id 1000000 +
/// y0 * 1000 + x0 of the block's first tile), the next expansion's price, sorting-layer names and
/// the item unlock test.
/// </summary>
public static partial class FarmUtil
{
    /// <summary>Side of an expansion block in tiles.</summary>
    public const int EXPANSION_BLOCK_SIZE = 5;

    const int EXPANSION_ID_BASE = 1000000;

    /// <summary>Returned by <see cref="GetExpansionCoin"/> when no further expansion is priced.</summary>
    public const int NO_EXPANSION_PRICE = -1;

    static readonly string[] layerNames = { "DecoLayer", "GroundLayer", "MoveLayer" };

    /// <summary>Sorting-layer name of a farm object's layer index; the empty text for any other index.</summary>
    public static string GetLayerName(int layer) =>
        layer >= 0 && layer < layerNames.Length ? layerNames[layer] : "";

    /// <summary>The id of the block holding the tile (each axis rounded down to the block's first tile as the remainder gives it).</summary>
    public static int GetExpansionId(GridPos gridPos) =>
        EXPANSION_ID_BASE + (gridPos.y - gridPos.y % EXPANSION_BLOCK_SIZE) * 1000 + (gridPos.x - gridPos.x % EXPANSION_BLOCK_SIZE);

    /// <summary>The first tile of the block of that id. Ids that step off the grid decode to positions off it.</summary>
    public static GridPos GetExpansionGridPosition(int expansionId)
    {
        var (x0, y0) = Velmor.Rules.FarmTiles.BlockOrigin(expansionId);
        return new GridPos(x0, y0);
    }

    /// <summary>
    /// Whether the block is open on the player's own farm: opened by the player, or not for sale
    /// (no expansion row) while lying on the grid. An id off the grid is not open.
    /// </summary>
    public static bool IsExtended(int id) => Velmor.Rules.FarmTiles.IsBlockOpen(id, FarmService.expansionData.Contains, MasterDataManager.Expansion.ContainsId);

    /// <summary>Whether a block beside it (right, left, below, above in grid terms) is open.</summary>
    public static bool IsExtendedAdjacent(int expansionId) =>
        Velmor.Rules.FarmTiles.BordersOpenLand(expansionId, FarmService.expansionData.Contains, MasterDataManager.Expansion.ContainsId);

    /// <summary>
    /// The coin price of the next expansion; <see cref="NO_EXPANSION_PRICE"/> when every priced
    /// expansion is done (no further block can be bought, and callers must not offer one).
    /// </summary>
    public static int GetExpansionCoin()
    {
        int opened = FarmService.expansionData.Count;
        var cost = MasterDataManager.ExpansionCost.GetCurrentExpansion(opened);
        if (cost == null)
        {
            Log.Warning($"GetExpansionCoin: no expansion cost after {opened} expansions");
            return NO_EXPANSION_PRICE;
        }
        return cost.count;
    }

    /// <summary>Whether the player's level has reached the item's unlock level; an unknown item is locked.</summary>
    public static bool IsItemUnlock(int itemId)
    {
        var item = MasterDataManager.Item.FindById(itemId);
        return item != null && CoreDataService.level >= item.unlockLv;
    }
}
