using Velmor.Master;
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.Game.Tests.Rules;

/// <summary>Where a building's picture hides what stands behind it, and the tutorial's spots that keep clear of it.</summary>
public class FarmSightRuleTests
{
    // a three-tile building (the dairy kitchen) on (49, 43), a field (flat) on (40, 40), a single-tile bush on (60, 60)
    static readonly Dictionary<int, Deco> Decos = new()
    {
        [1] = new Deco { id = 1, size = 3, layer = 0 },
        [2] = new Deco { id = 2, size = 2, layer = FarmTiles.GroundLayer },
        [3] = new Deco { id = 3, size = 1, layer = 0 },
    };

    static Deco Of(int id) => Decos.GetValueOrDefault(id);

    static List<TileData> Farm() => new()
    {
        new TileData { x = 49, y = 43, decoId = 1 },
        new TileData { x = 40, y = 40, decoId = 2 },
        new TileData { x = 60, y = 60, decoId = 3 },
    };

    [Theory]
    // a single tile at (x, y) → hidden
    [InlineData(48, 42, true)]    // right behind the building's back corner, in its middle column
    [InlineData(49, 42, true)]    // behind its right wall
    [InlineData(50, 42, true)]    // behind the far end of its right wall
    [InlineData(51, 42, false)]   // one column past its right edge
    [InlineData(46, 42, true)]    // behind the far end of its left wall
    [InlineData(45, 42, false)]   // one column past its left edge
    [InlineData(43, 37, true)]    // far behind, still under its picture
    [InlineData(42, 36, false)]   // beyond its picture's height
    [InlineData(52, 46, false)]   // in front of it
    [InlineData(39, 39, false)]   // behind a field: fields lie flat
    [InlineData(59, 59, false)]   // behind a single tile
    public void A_spot_behind_a_standing_building_is_hidden_by_its_picture(int x, int y, bool hidden) =>
        Assert.Equal(hidden, FarmTiles.StandsBehind(Farm(), Of, Of(3), x, y));

    [Fact]
    public void A_square_is_hidden_when_any_of_its_tiles_is() =>
        // a 2x2 square against the building's left wall, its tiles in the building's outer columns
        Assert.True(FarmTiles.StandsBehind(Farm(), Of, new Deco { id = 9, size = 2 }, 47, 43));

    [Fact]
    public void The_tutorials_spot_in_sight_is_the_nearest_free_one_not_behind_a_building()
    {
        var tiles = Farm();
        // (48, 42) is free and nearest to the building's own anchor, but behind it
        Assert.Equal((48, 42), FarmTiles.NearestFreeSpot(tiles, Of, Of(3), 49, 43));
        var seen = FarmTiles.NearestFreeSpot(tiles, Of, Of(3), 49, 43, inSight: true);
        Assert.NotNull(seen);
        Assert.False(FarmTiles.StandsBehind(tiles, Of, Of(3), seen.Value.x, seen.Value.y));
        Assert.True(FarmTiles.CanStand(tiles, Of, Of(3), seen.Value.x, seen.Value.y).IsOk);
    }
}
