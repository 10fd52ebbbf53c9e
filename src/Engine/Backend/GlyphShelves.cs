namespace Velmor.Engine;

/// <summary>
/// Where the glyphs of a font atlas that grows go: rows as tall as the atlas's glyph size (a taller
/// glyph opens a row of its own height), each filled from the left. A glyph that fits nowhere
/// doubles the atlas, its height while it is wider than tall, else its width, so that every glyph
/// already placed keeps its place and only the new ones need sending to the graphics card.
/// </summary>
internal sealed class GlyphShelves
{
    readonly List<(int y, int height, int x)> rows = new();
    readonly int rowHeight, maxSide;
    int bottom;

    public GlyphShelves(int rowHeight, int side, int maxSide = 8192)
    {
        this.rowHeight = Math.Max(1, rowHeight);
        this.maxSide = maxSide;
        Width = Height = Math.Min(side, maxSide);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>
    /// Places a glyph of <paramref name="w"/> x <paramref name="h"/> pixels (its top-left corner),
    /// growing the atlas when it fits nowhere; false when it would not fit even at the largest side.
    /// </summary>
    public bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > maxSide || h > maxSide) return false;
        while (true)
        {
            for (int i = 0; i < rows.Count; i++)
            {
                var r = rows[i];
                if (r.height < h || r.x + w > Width) continue;
                x = r.x;
                y = r.y;
                rows[i] = (r.y, r.height, r.x + w);
                return true;
            }
            int rh = Math.Max(rowHeight, h);
            if (w <= Width && bottom + rh <= Height)
            {
                rows.Add((bottom, rh, w));
                y = bottom;
                bottom += rh;
                return true;
            }
            if (Height < Width && Height < maxSide) Height *= 2;
            else if (Width < maxSide) Width *= 2;
            else if (Height < maxSide) Height *= 2;
            else return false;
        }
    }
}
