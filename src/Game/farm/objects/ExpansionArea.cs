namespace Velmor.Main.Farm;

/// <summary>A locked 5 by 5 block of the farm; its anchor is the block's first tile.</summary>
public partial class ExpansionArea : FarmGridTouchObject
{
    public const int GRID_SIZE = 5;

    /// <summary>The block's id (1000000 + y0 * 1000 + x0).</summary>
    public int ExpansionId { get; private set; }

    /// <summary>Stands on the block of that id.</summary>
    public void SetExpansionId(int expansionId)
    {
        ExpansionId = expansionId;
        GridSize = GRID_SIZE;
        SetTempGridPos(FarmUtil.GetExpansionGridPosition(expansionId));
    }
}
