using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;

namespace Velmor.Main.Farm;

/// <summary>A farm object anchored on the grid with a square footprint, a mirror flag and a drawing order from its anchor.</summary>
public partial class FarmGridTouchObject : FarmTouchObject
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
    public virtual GridPos GridPosition { get { if (__Bridge_get_GridPosition(out var __r)) return __r; return parentTile?.gridPos ?? new GridPos(-1, -1); } }

    public Tile ParentTile { get { if (__Bridge_get_ParentTile(out var __r)) return __r; return parentTile; } }

    public BaseFarm BaseFarm { get { if (__Bridge_get_BaseFarm(out var __r)) return __r; return baseFarm; } }

    public SortingGroup SortingGroup { get { if (__Bridge_get_SortingGroup(out var __r)) return __r; return sortingGroup; } }

    public override int sortingOrder { get { if (__Bridge_get_sortingOrder(out var __r)) return __r; return sortingGroup != null ? sortingGroup.sortingOrder : 0; } }

    protected override void Awake()
    {
        if (__Bridge_Awake()) return;
        sortingGroup = GetComponent<SortingGroup>();
        TempGridPos = new GridPos(-1, -1);
        baseFarm = FarmManager.GetFarm();
    }

    public virtual void SetGridSize(int size) { if (__Bridge_SetGridSize(size)) return; GridSize = Math.Max(1, size); }

    public void SetParentTile(Tile tile) { if (__Bridge_SetParentTile(tile)) return; parentTile = tile; }

    /// <summary>Commits an anchor: the tile takes it and the flip, the object stands there and draws in its order.</summary>
    public void SetGridPosition(GridPos pos)
    {
        if (__Bridge_SetGridPosition(pos)) return;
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
        if (__Bridge_SetPosition(pos)) return;
        var world = GridCalculator.GetWorldPositionFromGridAndSize(pos, GridSize);
        var p = transform.position;
        transform.position = new Vector3(world.X, world.Y, p.Z);
    }

    /// <summary>Takes the anchor and stands there; the drawing order does not change.</summary>
    public virtual void SetTempGridPos(GridPos pos)
    {
        if (__Bridge_SetTempGridPos(pos)) return;
        if (pos == TempGridPos) return;
        TempGridPos = pos;
        SetPosition(pos);
    }

    public void SetSortingOrderFromGrid(GridPos pos) { if (__Bridge_SetSortingOrderFromGrid(pos)) return; SetSortingOrder(GridCalculator.GetSortingOrder(pos, GridSize)); }

    public virtual void SetSortingOrder(int order)
    {
        if (__Bridge_SetSortingOrder(order)) return;
        if (sortingGroup != null) sortingGroup.sortingOrder = order;
    }

    public virtual void SetSortingLayer(string name)
    {
        if (__Bridge_SetSortingLayer(name)) return;
        if (sortingGroup != null) sortingGroup.sortingLayerName = name;
    }

    public virtual string GetSortingLayer() { if (__Bridge_GetSortingLayer(out var __r)) return __r; return sortingGroup != null ? sortingGroup.sortingLayerName : "Default"; }

    /// <summary>Whether the tile lies in the footprint at the current anchor, bounds included.</summary>
    public bool IsTouchTile(GridPos grid)
    {
        if (__Bridge_IsTouchTile(grid, out var __r)) return __r;
        return GridCalculator.GridIsRange(grid, TempGridPos, TempGridPos + new GridPos(GridSize - 1, GridSize - 1));
    }

    public bool IsSetParentTile() { if (__Bridge_IsSetParentTile(out var __r)) return __r; return parentTile != null; }
}
