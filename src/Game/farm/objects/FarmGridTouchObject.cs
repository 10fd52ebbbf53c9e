using Velmor.Engine;

namespace Velmor.Main.Farm;

/// <summary>A farm object anchored on the grid with a square footprint.</summary>
public partial class FarmGridTouchObject : OndraBehaviour
{
    /// <summary>Side of the square footprint in tiles.</summary>
    public int GridSize { get; set; } = 1;

    /// <summary>The anchor the object is shown at; (-1, -1) until placed. Runs ahead of the stored anchor during a move.</summary>
    public GridPos TempGridPos { get; protected set; } = new(-1, -1);

    /// <summary>Whether the tile lies in the footprint at the current anchor, bounds included.</summary>
    public bool IsTouchTile(GridPos grid) =>
        GridCalculator.GridIsRange(grid, TempGridPos, TempGridPos + new GridPos(GridSize - 1, GridSize - 1));

    /// <summary>Takes the anchor and stands on the footprint's world point (anchor clamped onto the grid); z is kept.</summary>
    public virtual void SetTempGridPos(GridPos pos)
    {
        if (pos == TempGridPos) return;
        TempGridPos = pos;
        SetPosition(pos);
    }

    public void SetPosition(GridPos pos)
    {
        var world = GridCalculator.GetWorldPositionFromGridAndSize(pos, GridSize);
        var p = transform.position;
        transform.position = new System.Numerics.Vector3(world.X, world.Y, p.Z);
    }
}
