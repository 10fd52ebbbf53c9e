namespace Velmor.Main.Farm;

/// <summary>The objects standing on one farm: decorations and unopened blocks, each in the order they were added.</summary>
public partial class FarmDecoController
{
    readonly List<DecoObject> decoList = new();
    readonly List<ExpansionArea> expansionAreaList = new();

    public IReadOnlyList<DecoObject> DecoList => decoList;

    public IReadOnlyList<ExpansionArea> ExpansionAreaList => expansionAreaList;

    public void AddDeco(DecoObject deco)
    {
        if (deco != null) decoList.Add(deco);
    }

    public void RemoveDeco(DecoObject deco) => decoList.Remove(deco);

    public void AddExpansionArea(ExpansionArea area)
    {
        if (area != null) expansionAreaList.Add(area);
    }

    /// <summary>The first decoration whose footprint at its current (possibly temporary) anchor holds the tile, or none.</summary>
    public DecoObject GetDecoFromGrid(GridPos gridPos)
    {
        foreach (var deco in decoList)
            if (deco != null && deco.IsTouchTile(gridPos)) return deco;
        return null;
    }

    /// <summary>The first unopened block that holds the tile, or none.</summary>
    public ExpansionArea GetExpansionAreaFromGrid(GridPos gridPos)
    {
        foreach (var area in expansionAreaList)
            if (area != null && area.IsTouchTile(gridPos)) return area;
        return null;
    }
}
