using System.Numerics;
using System.Runtime.InteropServices;

namespace Velmor.Engine.Render;

/// <summary>
/// The still part of a camera's own pass (the ground, the decorations, whatever stood still for a while) kept in a
/// texture of the screen's size that is turned around rather than moved: surface pixel (x, y) is the texture's pixel
/// ((x + ox) mod width, (y + oy) mod height). A pan by whole pixels changes the turn alone, so a frame of a drag
/// draws into the texture only the edge the pan uncovers and where a still picture came or went, shows the
/// texture whole, draws again over it where the pass's moving pictures are and draws the passes over it (the
/// interface, which never goes into it) as they are. Nothing is read back from the window, and what the
/// interface covers is not drawn twice.
/// <para>
/// Where the texture is behind (a still picture came or went, the view zoomed) its rectangles wait, in the
/// texture's own unturned pixels, until a pan needs them or a still frame draws a share of them.
/// </para>
/// </summary>
internal sealed class PanLayer
{
    struct Held
    {
        public Rect Bounds;
        public int Frame;
    }

    // the presenter of the surface the layer is kept for
    readonly FramePresenter presenter;
    readonly Dictionary<KeptPicture.Key, Held> held = new();
    // rectangles behind in the texture, in layer pixels (screen pixels plus the turn, not wrapped)
    readonly List<Rect> behind = new();
    // the edges pans uncovered, kept apart: joined with each other or with the rest (a slanted pan's two edges) they
    // would make one rectangle of most of the screen
    readonly List<Rect> edges = new();
    readonly List<Rect> pieces = new();
    RenderTexture texture;
    int ox, oy;
    int frame;
    bool valid;
    Color clear;

    internal PanLayer(FramePresenter presenter) => this.presenter = presenter;

    /// <summary>Whether the texture holds everything of the view (nothing behind).</summary>
    public bool Current => valid && behind.Count == 0 && edges.Count == 0;

    public void Drop()
    {
        texture?.Release();
        texture = null;
        valid = false;
        held.Clear();
        behind.Clear();
        edges.Clear();
    }

    /// <summary>Area of the view the texture is behind on apart from the edges pans uncovered, in pixels.</summary>
    public float BacklogArea
    {
        get
        {
            float a = 0;
            foreach (var r in behind) a += r.width * r.height;
            return a;
        }
    }

    /// <summary>
    /// Follows a frame: the view moved by (<paramref name="dx"/>, <paramref name="dy"/>) whole pixels (a pan; zero
    /// otherwise), <paramref name="steady"/> tells which of the first <paramref name="count"/> commands go into the
    /// texture; what the texture is behind on is noted, not drawn (<see cref="DrawBehind"/>).
    /// </summary>
    public void Follow(List<KeptPicture.Key> keys, List<Rect> bounds, List<bool> steady, int count, int dx, int dy, int w, int h, Color clearColor)
    {
        frame++;
        if (texture == null || texture.width != w || texture.height != h || clear != clearColor)
        {
            texture?.Release();
            texture = new RenderTexture(w, h, 0) { name = "pan layer" };
            texture.Create();
            held.Clear();
            behind.Clear();
            edges.Clear();
            ox = oy = 0;
            valid = false;
        }
        clear = clearColor;
        if (!valid)
        {
            held.Clear();
            behind.Clear();
            edges.Clear();
            behind.Add(new Rect(ox - dx, oy - dy, w, h));
            valid = true;
        }
        // a picture that stays put on the ground keeps its texture pixels: the turn takes the pan back
        ox -= dx;
        oy -= dy;
        var view = new Rect(ox, oy, w, h);
        // the edge the pan uncovers
        int ex = dx > 0 ? ox : ox + w + dx, ey = dy > 0 ? oy : oy + h + dy;
        if (dx != 0) edges.Add(new Rect(ex, oy, Math.Abs(dx), h));
        // the other edge without the corner the first holds
        if (dy != 0) edges.Add(new Rect(dx > 0 ? ox + dx : ox, ey, w - Math.Abs(dx), Math.Abs(dy)));
        for (int i = 0; i < count; i++)
        {
            if (!steady[i]) continue;
            ref var was = ref CollectionsMarshal.GetValueRefOrAddDefault(held, keys[i], out bool known);
            // in the texture since the frame before (moved with the pan or the same): nothing to draw
            if (!known || was.Frame != frame - 1) behind.Add(Turned(bounds[i]));
            was.Bounds = bounds[i];
            was.Frame = frame;
        }
        // what left the texture, where it was (moved with the pan: its place in layer pixels did not change)
        foreach (var kv in held)
        {
            if (kv.Value.Frame == frame) continue;
            var b = kv.Value.Bounds;
            behind.Add(new Rect(b.x + ox + dx, b.y + oy + dy, b.width, b.height));
            held.Remove(kv.Key);
        }
        KeptPicture.Merge(behind, view);
        for (int k = edges.Count - 1; k >= 0; k--)
        {
            var e = edges[k];
            e = Rect.MinMaxRect(Math.Max(e.xMin, view.xMin), Math.Max(e.yMin, view.yMin), Math.Min(e.xMax, view.xMax), Math.Min(e.yMax, view.yMax));
            if (e.width <= 0 || e.height <= 0) edges.RemoveAt(k);
            else edges[k] = e;
        }
        // many edges behind (a drag's frames that drew only a share of them): joined
        if (edges.Count > 8) KeptPicture.Merge(edges, view);
    }

    /// <summary>
    /// Draws into the texture what it is behind on, up to <paramref name="budget"/> pixels of it (bands of a larger
    /// rectangle's rows), with the commands <see cref="Follow"/> was last told go into it.
    /// </summary>
    public void DrawBehind(List<DrawCommand> commands, List<Rect> bounds, List<bool> steady, int count, Color clearColor, DrawContext ctx, float budget)
    {
        if (texture == null || behind.Count + edges.Count == 0) return;
        int w = texture.width, h = texture.height;
        pieces.Clear();
        Take(edges, ref budget);
        Take(behind, ref budget);
        if (pieces.Count == 0) return;
        var all = CollectionsMarshal.AsSpan(commands);
        ctx.BeginTarget(texture, null);
        foreach (var piece in pieces)
        {
            // the piece in the texture's own pixels, cut where the turn wraps
            int x0 = (int)piece.xMin, y0 = (int)piece.yMin, x1 = (int)piece.xMax, y1 = (int)piece.yMax;
            for (int ax = x0; ax < x1;)
            {
                int tx = Floor(ax, w);
                int bx = Math.Min(x1, (tx + 1) * w);
                for (int ay = y0; ay < y1;)
                {
                    int ty = Floor(ay, h);
                    int by = Math.Min(y1, (ty + 1) * h);
                    // layer pixel (x, y) is texture pixel (x - tx w, y - ty h) and screen pixel (x - ox, y - oy)
                    var shift = new Vector2(ox - tx * w, oy - ty * h);
                    var part = Rect.MinMaxRect(ax - tx * w, ay - ty * h, bx - tx * w, by - ty * h);
                    var onScreen = Rect.MinMaxRect(ax - ox, ay - oy, bx - ox, by - oy);
                    ctx.PushClip(part);
                    ctx.FillRect(part, clearColor);
                    for (int i = 0; i < count; i++)
                    {
                        if (!steady[i] || !KeptPicture.Overlap(bounds[i], onScreen)) continue;
                        var c = all[i];
                        c.P0 += shift; c.P1 += shift; c.P2 += shift; c.P3 += shift;
                        if (c.Clip.HasValue) { var k = c.Clip.Value; c.Clip = new Rect(k.x + shift.X, k.y + shift.Y, k.width, k.height); }
                        presenter.DrawKeptCommand(ctx, c, true, part);
                    }
                    ctx.PopClip();
                    ay = by;
                }
                ax = bx;
            }
        }
        ctx.EndTarget();
        FramePresenter.Drew(texture, ctx);
    }

    // rectangles of a list taken to be drawn, up to the budget (a band of the rows of the one it runs out on)
    void Take(List<Rect> from, ref float budget)
    {
        for (int k = from.Count - 1; k >= 0 && budget > 0; k--)
        {
            var r = from[k];
            if (r.width * r.height <= budget)
            {
                pieces.Add(r);
                budget -= r.width * r.height;
                from.RemoveAt(k);
                continue;
            }
            float rows = MathF.Max(1, MathF.Floor(budget / r.width));
            pieces.Add(new Rect(r.x, r.y, r.width, rows));
            from[k] = new Rect(r.x, r.y + rows, r.width, r.height - rows);
            budget = 0;
        }
    }

    /// <summary>Shows the texture on the whole surface (or inside <paramref name="within"/>) at the view's turn; false when the surface cannot.</summary>
    public bool Show(DrawContext ctx, Rect? within = null) => Current && ctx.DrawKeptTurned(texture, ox, oy, within);

    /// <summary>
    /// Shows the texture scaled by <paramref name="scale"/> and moved by <paramref name="offset"/> (a zoom of what it holds; where it
    /// is behind is drawn over it, see <see cref="ZoomedBehind"/>); false when it holds nothing or the surface cannot.
    /// </summary>
    public bool ShowScaled(DrawContext ctx, float scale, Vector2 offset) => valid && texture != null && ctx.DrawKeptScaled(texture, ox, oy, scale, offset);

    /// <summary>Area of the view the texture is behind on, the edges pans uncovered included, in pixels.</summary>
    public float BehindArea
    {
        get
        {
            float a = BacklogArea;
            foreach (var r in edges) a += r.width * r.height;
            return a;
        }
    }

    /// <summary>Whether the texture holds a picture of the view (it may be behind on parts of it).</summary>
    public bool Valid => valid && texture != null;

    /// <summary>
    /// Draws the texture anew, unturned, with commands <paramref name="take"/> tells of the first <paramref name="count"/> (a zoom's
    /// picture of the view as it is now: what did not zoom with it stays out, to be drawn over it); nothing is behind then.
    /// </summary>
    public void Repaint(List<KeptPicture.Key> keys, List<DrawCommand> commands, List<Rect> bounds, List<bool> take, int count, int w, int h, Color clearColor, DrawContext ctx)
    {
        frame++;
        if (texture == null || texture.width != w || texture.height != h)
        {
            texture?.Release();
            texture = new RenderTexture(w, h, 0) { name = "pan layer" };
            texture.Create();
        }
        clear = clearColor;
        ox = oy = 0;
        held.Clear();
        behind.Clear();
        edges.Clear();
        var screen = new Rect(0, 0, w, h);
        var all = CollectionsMarshal.AsSpan(commands);
        ctx.BeginTarget(texture, clearColor);
        for (int i = 0; i < count; i++)
        {
            if (!take[i]) continue;
            presenter.DrawKeptCommand(ctx, all[i], true, screen);
            held[keys[i]] = new Held { Bounds = bounds[i], Frame = frame };
        }
        ctx.EndTarget();
        FramePresenter.Drew(texture, ctx);
        valid = true;
    }

    /// <summary>
    /// The rectangles a zoom of the texture by <paramref name="scale"/> and <paramref name="offset"/> shows wrongly, on the
    /// screen: where it is behind, and where a picture it holds was when that picture is not among <paramref name="keys"/>' first
    /// <paramref name="count"/> with <paramref name="still"/> set (gone, or not zoomed with the view); those pictures are let go of.
    /// </summary>
    public void ZoomedBehind(List<KeptPicture.Key> keys, List<bool> still, int count, float scale, Vector2 offset, List<Rect> into)
    {
        Rect Zoomed(float x, float y, float width, float height) => new(x * scale + offset.X, y * scale + offset.Y, width * scale, height * scale);
        foreach (var r in behind) into.Add(Zoomed(r.x - ox, r.y - oy, r.width, r.height));
        foreach (var r in edges) into.Add(Zoomed(r.x - ox, r.y - oy, r.width, r.height));
        frame++;
        for (int i = 0; i < count; i++)
        {
            ref var was = ref CollectionsMarshal.GetValueRefOrNullRef(held, keys[i]);
            if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref was)) continue;
            if (still[i]) was.Frame = frame;
        }
        foreach (var kv in held)
        {
            if (kv.Value.Frame == frame) continue;
            var b = kv.Value.Bounds;
            into.Add(Zoomed(b.x, b.y, b.width, b.height));
            held.Remove(kv.Key);
        }
    }

    /// <summary>Whether the command of that name is in the texture.</summary>
    public bool Holds(KeptPicture.Key key) => held.ContainsKey(key);

    /// <summary>Forgets what the texture holds (it is drawn again whole when next needed).</summary>
    public void Invalidate() => valid = false;

    Rect Turned(Rect r) => new(r.x + ox, r.y + oy, r.width, r.height);

    static int Floor(int v, int size) => v >= 0 ? v / size : -((-v + size - 1) / size);
}
