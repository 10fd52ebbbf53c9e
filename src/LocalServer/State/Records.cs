using Velmor.UserData;

namespace Velmor.LocalServer.State;

/// <summary>Small reads and writes of the player's records that every applier needs.</summary>
public static class Records
{
    public static int Count(Dictionary<int, int> counts, int id) => counts != null && counts.TryGetValue(id, out var n) ? n : 0;

    /// <summary>Copies of a decoration owned but not standing on the farm.</summary>
    public static int StoredDecoCount(UserData1 one, int decoId)
    {
        int placed = 0;
        foreach (var tile in one.farmData?.tiles ?? new List<TileData>())
            if (tile != null && tile.decoId == decoId) placed++;
        return Math.Max(0, Count(one.decoList?.ownDecos, decoId) - placed);
    }

    /// <summary>The player's item counts, created when missing.</summary>
    public static Dictionary<int, int> Items(UserData1 one)
    {
        one.itemList ??= new ItemList();
        return one.itemList.items ??= new Dictionary<int, int>();
    }

    /// <summary>The player's owned facilities, created when missing.</summary>
    public static Dictionary<int, FacilityData> Facilities(UserData1 one)
    {
        one.facilityList ??= new FacilityList();
        return one.facilityList.facilities ??= new Dictionary<int, FacilityData>();
    }

    public static CoreData Core(UserData1 one) => one.coreData ??= new CoreData();

    public static DecoList Decos(UserData1 one)
    {
        one.decoList ??= new DecoList();
        one.decoList.ownDecos ??= new Dictionary<int, int>();
        one.decoList.checkedDecos ??= new List<int>();
        return one.decoList;
    }

    public static List<TileData> Tiles(UserData1 one)
    {
        one.farmData ??= new FarmData();
        one.farmData.expansion ??= new List<int>();
        return one.farmData.tiles ??= new List<TileData>();
    }
}
