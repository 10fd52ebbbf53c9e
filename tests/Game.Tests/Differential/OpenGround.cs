using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Game.Tests.Differential;

/// <summary>Free ground on the land the player has opened, where the farm lets the player put a thing.</summary>
internal static class OpenGround
{
    /// <summary>
    /// The spot nearest to (x, y) where <paramref name="deco"/> may stand on the player's farm
    /// (inside the grid, on open land, on no other object; <paramref name="moving"/> is the tile
    /// being moved), searched up to <paramref name="reach"/> tiles out; none when there is none.
    /// </summary>
    public static (int x, int y)? Near(Deco deco, int x, int y, int reach = 16, TileData moving = null) =>
        Velmor.Rules.FarmTiles.NearestFreeSpot(FarmService.entity?.tiles?.Where(t => !ReferenceEquals(t, moving)).ToList(), MasterDataManager.Deco.FindById,
            deco, x, y, reach, FarmService.expansionData.Contains, MasterDataManager.Expansion.ContainsId);

    public static (int x, int y)? Near(int decoId, int x, int y) => Near(MasterDataManager.Deco.FindById(decoId), x, y);
}
