using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;

namespace Velmor.Main.Farm;

/// <summary>A farm object anchored on the grid with a square footprint, a mirror flag and a drawing order from its anchor.</summary>
public class FarmGridTouchObject : FarmTouchObject
{
    protected Tile parentTile;
    protected BaseFarm baseFarm;
    SortingGroup sortingGroup;

    /// <summary>Side of the square footprint in tiles.</summary>
    public int GridSize { get; set; } = 1;

    /// <summary>Shown mirrored.</summary>
    public bool Flip { get; protected set; }

    /// <summary>The anchor the object is shown at; (-1, -1) until placed. Runs ahead of the stored anchor during a move.</summary>
    public GridPos TempGridPos { get; protected set; } = new(-1, -1);

    /// <summary>The stored anchor (the tile's), or (-1, -1) without a tile.</summary>
    public virtual GridPos GridPosition => parentTile?.gridPos ?? new GridPos(-1, -1);

    public Tile ParentTile => parentTile;

    public BaseFarm BaseFarm => baseFarm;

    public SortingGroup SortingGroup => sortingGroup;

    public override int sortingOrder => sortingGroup != null ? sortingGroup.sortingOrder : 0;

    protected override void Awake()
    {
        sortingGroup = GetComponent<SortingGroup>();
        TempGridPos = new GridPos(-1, -1);
        baseFarm = FarmManager.GetFarm();
    }

    public virtual void SetGridSize(int size) => GridSize = Math.Max(1, size);

    public void SetParentTile(Tile tile) => parentTile = tile;

    /// <summary>Commits an anchor: the tile takes it and the flip, the object stands there and draws in its order.</summary>
    public void SetGridPosition(GridPos pos)
    {
        if (parentTile != null)
        {
            parentTile.gridPos = pos;
            parentTile.isFlip = Flip;
        }
        SetPosition(pos);
        SetTempGridPos(pos);
        SetSortingOrderFromGrid(pos);
    }

    /// <summary>Stands on the footprint's world point (anchor clamped onto the grid); z is kept.</summary>
    public void SetPosition(GridPos pos)
    {
        var world = GridCalculator.GetWorldPositionFromGridAndSize(pos, GridSize);
        var p = transform.position;
        transform.position = new Vector3(world.X, world.Y, p.Z);
    }

    /// <summary>Takes the anchor and stands there; the drawing order does not change.</summary>
    public virtual void SetTempGridPos(GridPos pos)
    {
        if (pos == TempGridPos) return;
        TempGridPos = pos;
        SetPosition(pos);
    }

    public void SetSortingOrderFromGrid(GridPos pos) => SetSortingOrder(GridCalculator.GetSortingOrder(pos, GridSize));

    public virtual void SetSortingOrder(int order)
    {
        if (sortingGroup != null) sortingGroup.sortingOrder = order;
    }

    public virtual void SetSortingLayer(string name)
    {
        if (sortingGroup != null) sortingGroup.sortingLayerName = name;
    }

    public virtual string GetSortingLayer() => sortingGroup != null ? sortingGroup.sortingLayerName : "Default";

    /// <summary>Whether the tile lies in the footprint at the current anchor, bounds included.</summary>
    public bool IsTouchTile(GridPos grid) =>
        GridCalculator.GridIsRange(grid, TempGridPos, TempGridPos + new GridPos(GridSize - 1, GridSize - 1));

    public bool IsSetParentTile() => parentTile != null;
}
