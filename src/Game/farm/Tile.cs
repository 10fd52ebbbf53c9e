using Velmor.UserData;

namespace Velmor.Main.Farm;

/// <summary>The anchor record of one placed object: what it is, where its footprint starts, and how it is drawn.</summary>
public class Tile
{
    /// <summary>Master decoration id.</summary>
    public int decoId;

    /// <summary>The footprint's minimum corner.</summary>
    public GridPos gridPos;

    /// <summary>Drawn mirrored.</summary>
    public bool isFlip;

    /// <summary>The facility's id for a facility or crop field; 0 for a plain decoration.</summary>
    public int facilityId;

    public Tile()
    {
    }

    public Tile(int decoId, GridPos gridPos, bool isFlip, int facilityId)
    {
        this.decoId = decoId;
        this.gridPos = gridPos;
        this.isFlip = isFlip;
        this.facilityId = facilityId;
    }

    /// <summary>The anchor record of a stored farm tile.</summary>
    public static Tile FromTileData(TileData data) =>
        data == null ? null : new Tile(data.decoId, new GridPos(data.x, data.y), data.flip, data.facilityId);
}
