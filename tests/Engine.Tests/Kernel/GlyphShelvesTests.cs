namespace Velmor.Engine.Tests.Kernel;

public class GlyphShelvesTests
{
    [Theory]
    // row height, start side, glyphs (w x h, repeated), count, expected final size (0: any)
    [InlineData(48, 256, new[] { 40, 48 }, 30, 256, 256)]           // six to a row, five rows: full
    [InlineData(48, 256, new[] { 40, 48 }, 31, 512, 256)]           // one more: wider first, the rows take it
    [InlineData(48, 256, new[] { 40, 48 }, 61, 512, 512)]           // twelve to a row, full again: then taller
    [InlineData(20, 64, new[] { 10, 20, 30, 50, 8, 12, 60, 20 }, 40, 0, 0)]   // mixed heights, tall glyphs open rows of their own
    public void GlyphsKeepTheirPlacesNeverOverlapAndStayOnTheAtlasAsItGrows(int rowHeight, int side, int[] sizes, int count, int width, int height)
    {
        var shelves = new GlyphShelves(rowHeight, side);
        var placed = new List<(int x, int y, int w, int h)>();
        for (int i = 0; i < count; i++)
        {
            int w = sizes[(2 * i) % sizes.Length], h = sizes[(2 * i + 1) % sizes.Length];
            Assert.True(shelves.Place(w, h, out int x, out int y));
            placed.Add((x, y, w, h));
            // every box so far fits the atlas as it is now and none overlaps another
            foreach (var b in placed)
                Assert.True(b.x >= 0 && b.y >= 0 && b.x + b.w <= shelves.Width && b.y + b.h <= shelves.Height, $"{b} outside {shelves.Width}x{shelves.Height}");
            for (int j = 0; j < placed.Count - 1; j++)
            {
                var a = placed[j];
                Assert.False(a.x < x + w && x < a.x + a.w && a.y < y + h && y < a.y + a.h, $"{(x, y, w, h)} overlaps {a}");
            }
        }
        if (width > 0) Assert.Equal((width, height), (shelves.Width, shelves.Height));
    }

    [Fact]
    public void AGlyphLargerThanTheLargestAtlasIsRefused()
    {
        var shelves = new GlyphShelves(16, 64, maxSide: 128);
        Assert.False(shelves.Place(200, 10, out _, out _));
        Assert.True(shelves.Place(128, 128, out int x, out int y));
        Assert.Equal((0, 0, 128, 128), (x, y, shelves.Width, shelves.Height));
        Assert.False(shelves.Place(8, 8, out _, out _));   // full at the largest side
    }
}
