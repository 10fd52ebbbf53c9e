using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Main.Farm;

/// <summary>
/// The farm scene's owner of the player farm and a visited one. This file holds the static
/// members the grid model needs: which farm is shown, its camera, and whether a block is open.
/// </summary>
public partial class FarmManager : OndraBehaviour
{
    /// <summary>A visited farm is the one shown.</summary>
    public static bool IsFriendFarm { get; internal set; }

    /// <summary>The camera of the farm currently shown.</summary>
    public static Camera FarmCamera { get; set; }

    /// <summary>Whether the block is opened on the farm shown: the visited player's list while visiting, else the player's own.</summary>
    public static bool IsExpanded(int expansionId) =>
        IsFriendFarm ? SocialService.IsExpanded(expansionId) : FarmService.IsExpanded(expansionId);

    /// <summary>Whether the block holding the tile is open; a block the expansion table does not list counts as open.</summary>
    public static bool IsExpandedGrid(GridPos gridPos)
    {
        int key = FarmUtil.GetExpansionId(gridPos);
        if (!MasterDataManager.Expansion.ContainsId(key)) return true;
        return IsExpanded(key);
    }
}
