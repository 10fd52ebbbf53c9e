namespace Velmor.UserData;

// The farm layout as the grid model reads it: the placed tiles and the opened blocks of the
// login record. The farm layout service grows these into its own.
public static partial class FarmService
{
    static readonly IReadOnlyList<TileData> noTiles = Array.Empty<TileData>();
    static readonly IReadOnlyList<int> noBlocks = Array.Empty<int>();

    /// <summary>The player's placed tiles, in stored order.</summary>
    public static IReadOnlyList<TileData> tileData => (IReadOnlyList<TileData>)entity?.tiles ?? noTiles;

    /// <summary>The ids of the opened blocks.</summary>
    public static IReadOnlyList<int> expansionData => (IReadOnlyList<int>)entity?.expansion ?? noBlocks;

    /// <summary>Whether the id is in the opened list.</summary>
    public static bool IsExpanded(int expansionId) => entity?.expansion?.Contains(expansionId) ?? false;
}
