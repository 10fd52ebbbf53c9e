using System.Runtime.InteropServices;

namespace Velmor.Engine.Render;

/// <summary>
/// The passes drawn over a camera's own pass (the interface) kept in a see-through texture of the screen's size, for
/// the frames that draw the view under them from a layer (a drag, a zoom): such a frame lays the texture over the view
/// where the interface has pictures, rather than drawing its glyphs and panels again one by one. Where a picture of the
/// interface changed (a count going up, a button pressed, a panel moved) only its rectangles are cleared in the texture
/// and drawn again; when most of it changed it is drawn again whole.
/// <para>
/// The texture holds how much of the view shows through each pixel beside its colour (see
/// <see cref="DrawContext.BeginOverlay"/>), so that laid over the view it gives the pixels of the interface drawn onto it.
/// </para>
/// </summary>
internal sealed class InterfaceLayer
{
    /// <summary>Side of the squares the screen is cut into: the texture is laid only on the squares the interface draws in.</summary>
    const int Tile = 32;

    /// <summary>Above this share of the screen changed, the texture is drawn again whole.</summary>
    const float RedrawShare = 1f / 3f;

    // the presenter of the surface the layer is kept for
    readonly FramePresenter presenter;
    // the commands the texture holds, with their pictures' versions and rectangles
    readonly List<DrawCommand> held = new();
    readonly List<int> heldVersions = new();
    readonly List<Rect> heldBounds = new();
    readonly List<Rect> dirty = new();
    // the squares the interface draws in, joined along their rows
    readonly List<Rect> shown = new();
    bool[] tiles = Array.Empty<bool>();
    RenderTexture texture;
    bool valid;

    internal InterfaceLayer(FramePresenter presenter) => this.presenter = presenter;

    /// <summary>Pixels the last <see cref="Show"/> drew again into the texture.</summary>
    public long Redrawn { get; private set; }

    /// <summary>Screen pixels the last <see cref="Show"/> laid the texture on.</summary>
    public long Laid { get; private set; }

    public void Drop()
    {
        texture?.Release();
        texture = null;
        valid = false;
        held.Clear();
        heldVersions.Clear();
        heldBounds.Clear();
    }

    /// <summary>
    /// Shows commands <paramref name="from"/> to <paramref name="n"/> (the interface over the view just drawn) from the
    /// texture, brought up to date where they changed; false when the surface cannot (nothing drawn over the view then).
    /// </summary>
    public bool Show(List<DrawCommand> commands, List<Rect> bounds, List<int> versions, int from, int n, Rect screen, DrawContext ctx)
    {
        Redrawn = Laid = 0;
        if (!ctx.CanKeepOverlays) return false;
        int w = (int)screen.width, h = (int)screen.height;
        if (w <= 0 || h <= 0) return false;
        if (texture == null || texture.width != w || texture.height != h)
        {
            texture?.Release();
            texture = new RenderTexture(w, h, 0) { name = "interface layer" };
            texture.Create();
            valid = false;
        }
        var all = CollectionsMarshal.AsSpan(commands);
        int count = n - from;
        dirty.Clear();
        bool full = !valid;
        if (!full)
        {
            // compared in their order: a command that changed, or that another's coming or going moved along, is drawn again where it was and where it is
            int common = Math.Min(count, held.Count);
            for (int i = 0; i < common; i++)
            {
                if (heldVersions[i] == versions[from + i] && KeptPicture.Same(held[i], all[from + i])) continue;
                dirty.Add(heldBounds[i]);
                dirty.Add(bounds[from + i]);
            }
            for (int i = common; i < held.Count; i++) dirty.Add(heldBounds[i]);
            for (int i = common; i < count; i++) dirty.Add(bounds[from + i]);
            if (dirty.Count > 0) full = KeptPicture.Merge(dirty, screen) > RedrawShare * w * h;
        }
        if (full || dirty.Count > 0)
        {
            ctx.BeginOverlay(texture, full);
            if (full)
            {
                for (int i = from; i < n; i++) presenter.DrawKeptCommand(ctx, all[i], true, screen);
                Redrawn = (long)w * h;
            }
            else
            {
                foreach (var region in dirty)
                {
                    ctx.ClearOverlay(region);
                    ctx.PushClip(region);
                    for (int i = from; i < n; i++)
                        if (KeptPicture.Overlap(bounds[i], region)) presenter.DrawKeptCommand(ctx, all[i], true, region);
                    ctx.PopClip();
                    Redrawn += (long)(region.width * region.height);
                }
            }
            ctx.EndTarget();
            FramePresenter.Drew(texture, ctx);
            held.Clear();
            heldVersions.Clear();
            heldBounds.Clear();
            for (int i = from; i < n; i++)
            {
                held.Add(all[i]);
                heldVersions.Add(versions[i]);
                heldBounds.Add(bounds[i]);
            }
            valid = true;
            Squares(w, h);
        }
        if (shown.Count == 0) return true;
        if (!ctx.DrawOverlay(texture, shown)) return false;
        foreach (var r in shown) Laid += (long)(r.width * r.height);
        return true;
    }

    // the squares the held commands draw in, each row's neighbours joined into one rectangle
    void Squares(int w, int h)
    {
        int cols = (w + Tile - 1) / Tile, rows = (h + Tile - 1) / Tile;
        if (tiles.Length != cols * rows) tiles = new bool[cols * rows];
        else Array.Clear(tiles);
        foreach (var b in heldBounds)
        {
            int x0 = Math.Max(0, (int)MathF.Floor(b.xMin) / Tile), x1 = Math.Min(cols - 1, (int)MathF.Ceiling(b.xMax - 1) / Tile);
            int y0 = Math.Max(0, (int)MathF.Floor(b.yMin) / Tile), y1 = Math.Min(rows - 1, (int)MathF.Ceiling(b.yMax - 1) / Tile);
            if (b.xMax <= 0 || b.yMax <= 0 || b.xMin >= w || b.yMin >= h || b.width <= 0 || b.height <= 0) continue;
            for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) tiles[y * cols + x] = true;
        }
        shown.Clear();
        for (int y = 0; y < rows; y++)
        for (int x = 0; x < cols;)
        {
            if (!tiles[y * cols + x]) { x++; continue; }
            int e = x;
            while (e < cols && tiles[y * cols + e]) e++;
            shown.Add(Rect.MinMaxRect(x * Tile, y * Tile, Math.Min(w, e * Tile), Math.Min(h, (y + 1) * Tile)));
            x = e;
        }
    }
}
