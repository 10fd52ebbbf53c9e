using System.Numerics;
using Velmor.Engine.Ui;

namespace Velmor.Engine.Render;

/// <summary>
/// Plays a frame's record onto a drawing surface (the window's, or a recording one).
/// <para>
/// A render texture whose content is a few flat pictures on a clear background (a figure per cell of a
/// character texture, for example) is not drawn into at all while every quad that shows it can draw
/// the pictures of its window straight onto its own place instead: the same pictures, tinted by the
/// quad, at the cost of the pictures alone rather than of a whole texture cleared and drawn every frame.
/// A texture that nothing shows in a frame is not drawn into either. Its content is kept, so a later
/// frame that shows it without drawing into it (its camera switched off) brings the texture up to
/// date first.
/// </para>
/// <para>
/// Each drawing surface has its own presenter (<see cref="DrawContext.Presenter"/>): its statistics of the last
/// frame, its kept pictures and its plan belong to that surface alone, so two windows (or a window and a
/// recording surface) never read or reset each other's.
/// </para>
/// </summary>
public sealed class FramePresenter
{
    readonly DrawContext surface;

    internal FramePresenter(DrawContext surface) => this.surface = surface;

    /// <summary>Passes drawn into render textures by the last <see cref="Draw"/>.</summary>
    public int TargetPassesDrawn { get; private set; }

    /// <summary>Pictures of render textures drawn straight onto the quads that show them by the last <see cref="Draw"/>.</summary>
    public int StraightPictures { get; private set; }

    /// <summary>Screen pixels covered by the pictures, glyphs and lines the last <see cref="Draw"/> drew (kept pictures shown and drawn again included), its fill.</summary>
    public long PixelsFilled { get; private set; }

    /// <summary>Pixels of kept pictures drawn again by the last <see cref="Draw"/> (see <see cref="KeptPicture"/>).</summary>
    public long KeptPixelsRedrawn { get { long n = 0; foreach (var (_, p) in pictures) n += p.Redrawn; return n; } }

    /// <summary>Commands the last <see cref="Draw"/> drew live over kept pictures.</summary>
    public int KeptLiveCommands { get { int n = 0; foreach (var (_, p) in pictures) n += p.LiveCommands; return n; } }

    /// <summary>Screen passes the last <see cref="Draw"/> showed from their kept pictures.</summary>
    public int KeptPicturesShown { get; private set; }

    /// <summary>Whether the last <see cref="Draw"/> drew only what changed onto a surface that still held the frame before.</summary>
    public bool DrewOnHeldSurface { get; private set; }

    /// <summary>Pixels the last <see cref="Draw"/> drew again over kept pictures, where something moves.</summary>
    public long KeptLivePixels { get { long n = 0; foreach (var (_, p) in pictures) n += p.LivePixels; return n; } }

    /// <summary>
    /// How the last <see cref="Draw"/> drew its kept screen pass: whole, from the kept picture, only where it changed
    /// on the surface that held the frame before, or that frame moved by a pan and its uncovered edge drawn
    /// (<see cref="KeptPicture.Way.Whole"/> also when no pass was kept).
    /// </summary>
    public string LastWay { get; private set; } = "whole";

    /// <summary>Whether screen cameras show what did not change from kept pictures (on; off draws every frame whole, to compare).</summary>
    public bool KeepPictures { get; set; } = true;

    /// <summary>
    /// Whether a zoom's frames show the pan layer scaled, with what did not zoom with it drawn over it (`way=scaled`;
    /// VELMOR_ZOOM_LAYER=1 turns it on). Off: a zoom's frames are drawn whole. Its pictures are the layer's, filtered, and
    /// on the benchmark's full farm it saved no time (the walkers and what did not zoom cost as much to draw again), so it
    /// is off unless asked for.
    /// </summary>
    public bool ZoomFromLayer { get; set; } = Environment.GetEnvironmentVariable("VELMOR_ZOOM_LAYER") == "1";

    int planFrame;
    float surfaceW, surfaceH;

    // the pictures kept for this surface's screen cameras
    readonly List<(Camera camera, KeptPicture picture)> pictures = new();

    /// <summary>Draws the last frame of the presentation layer of <paramref name="world"/>, if it has one.</summary>
    public void Present(EngineWorld world)
    {
        var pw = PresentationWorld.TryOf(world);
        if (pw == null) return;
        Draw(pw.LastFrame);
    }

    /// <summary>Plays <paramref name="frame"/> onto this presenter's surface.</summary>
    public void Draw(FrameRecord frame) => Draw(frame, surface);

    /// <summary>The picture kept for a camera (made at its first use).</summary>
    KeptPicture PictureOf(Camera camera)
    {
        for (int i = 0; i < pictures.Count; i++)
            if (ReferenceEquals(pictures[i].camera, camera)) return pictures[i].picture;
        var p = new KeptPicture(this);
        pictures.Add((camera, p));
        return p;
    }

    // lets go of the pictures of cameras that are gone (their textures are freed by the next frame); the others'
    // statistics start again
    void Prune()
    {
        for (int i = pictures.Count - 1; i >= 0; i--)
        {
            pictures[i].picture.StartFrame();
            if (pictures[i].camera && !pictures[i].camera.destroyed) continue;
            pictures[i].picture.Drop();
            pictures.RemoveAt(i);
        }
    }

    void Draw(FrameRecord frame, DrawContext ctx)
    {
        TargetPassesDrawn = 0;
        StraightPictures = 0;
        PixelsFilled = 0;
        KeptPicturesShown = 0;
        DrewOnHeldSurface = false;
        LastWay = "whole";
        Prune();
        if (frame == null || ctx == null) return;
        while (RenderTexture.TakeReleased(out var gone))
            if (!gone.IsCreated) ctx.ReleaseTarget(gone);
        Plan(frame, ctx);
        var passes = frame.Passes;
        // screen passes under the last one that clears the whole screen opaque are covered by it: not drawn
        int bottom = -1;
        for (int p = passes.Count - 1; p >= 0 && bottom < 0; p--)
            if (passes[p].Target == null && passes[p].Clear is { a: >= 1f } && Covers(passes[p])) bottom = p;
        bool screenStarted = false;
        for (int p = 0; p < passes.Count; p++)
        {
            var pass = passes[p];
            bool target = pass.Target != null;
            if (target)
            {
                var rt = pass.Target;
                // nothing shows it, or everything that shows it draws its pictures straight: keep the content for later
                if (!rt.planMany && pass.Clear.HasValue && (!rt.planSampled || rt.planStraight))
                {
                    Keep(rt, pass.Commands, pass.Clear);
                    continue;
                }
                ctx.BeginTarget(rt, pass.Clear);
                TargetPassesDrawn++;
                surfaceW = rt.width;
                surfaceH = rt.height;
            }
            else
            {
                if (p < bottom) continue;
                surfaceW = ctx.width;
                surfaceH = ctx.height;
                if (p == bottom && pass.Camera != null && KeepPictures && ctx.CanKeepPictures)
                {
                    // what did not change is shown from the kept picture (with the passes drawn over it, where
                    // they can go into it too)
                    int over = OverPasses(passes, p);
                    var commands = pass.Commands;
                    if (over > 0)
                    {
                        commands = combined;
                        combined.Clear();
                        for (int q = p; q <= p + over; q++) combined.AddRange(passes[q].Commands);
                    }
                    bool onSurface = ctx.KeepsSurface && over == passes.Count - 1 - p;
                    var picture = PictureOf(pass.Camera);
                    bool drawn = picture.Draw(commands, pass.Commands.Count, pass.Size, pass.Clear.Value, ctx, onSurface);
                    LastWay = picture.LastWay switch
                    {
                        KeptPicture.Way.Kept => "kept",
                        KeptPicture.Way.Changes => "changes",
                        KeptPicture.Way.Shifted => "shifted",
                        KeptPicture.Way.Layered => "layered",
                        KeptPicture.Way.Scaled => "scaled",
                        _ => "whole",
                    };
                    if (drawn)
                    {
                        if (ctx.SurfaceHeld) DrewOnHeldSurface = true;
                        else PixelsFilled += (long)(surfaceW * surfaceH);
                        KeptPicturesShown++;
                        screenStarted = true;
                        combined.Clear();
                        p += over;
                        continue;
                    }
                    combined.Clear();
                }
                if (!screenStarted)
                {
                    screenStarted = true;
                    // a surface that still holds the last frame is cleared, unless this pass clears all of it
                    if (p != bottom) ctx.EnsureCleared();
                }
                if (pass.Clear.HasValue && pass.Clear.Value.a > 0f)
                {
                    var v = pass.Viewport;
                    // an opaque clear of the whole screen is a clear, not a quad drawn over it
                    if (pass.Clear.Value.a >= 1f && Covers(pass)) ctx.Clear(pass.Clear.Value);
                    else ctx.FillRect(v, pass.Clear.Value);
                }
            }
            DrawCommands(pass, ctx, target);
            if (target)
            {
                ctx.EndTarget();
                Drew(pass.Target, ctx);
                pass.Target.lastContent?.Clear();
            }
        }
    }

    readonly List<DrawCommand> combined = new();

    // screen passes after the one at p that can go into its kept picture: no clear, no viewport of their own,
    // no render texture drawn into between them
    static int OverPasses(List<DrawPass> passes, int p)
    {
        int n = 0;
        for (int q = p + 1; q < passes.Count; q++)
        {
            var o = passes[q];
            if (o.Target != null || (o.Clear.HasValue && o.Clear.Value.a > 0f) || (o.Camera != null && !Covers(o))) break;
            n++;
        }
        return n;
    }

    /// <summary>A render texture's content was drawn anew on <paramref name="ctx"/>.</summary>
    internal static void Drew(RenderTexture rt, DrawContext ctx)
    {
        rt.drawnBy = ctx;
        rt.behind = false;
        rt.contentVersion++;
    }

    void DrawCommands(DrawPass pass, DrawContext ctx, bool target)
    {
        bool clipped = false;
        Rect current = default;
        // a camera drawing to part of the screen keeps its commands inside its viewport
        bool viewportClip = !target && pass.Camera != null && (pass.Viewport.width < pass.Size.X || pass.Viewport.height < pass.Size.Y);
        if (viewportClip) ctx.PushClip(pass.Viewport);
        var commands = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pass.Commands);
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Clip.HasValue != clipped || (clipped && c.Clip.Value != current))
            {
                if (clipped) ctx.PopClip();
                clipped = c.Clip.HasValue;
                if (clipped) { current = c.Clip.Value; ctx.PushClip(current); }
            }
            try
            {
                if (c.Kind == DrawKind.Quad && c.Texture is RenderTexture rt) DrawShown(ctx, c, rt, target);
                else DrawOne(ctx, c);
            }
            catch (Exception e) { Log.Exception(e); }
        }
        if (clipped) ctx.PopClip();
        if (viewportClip) ctx.PopClip();
    }

    // ---- planning: which render textures are drawn into, and which are shown through their pictures ----

    void Plan(FrameRecord frame, DrawContext ctx)
    {
        int stamp = ++planFrame;
        foreach (var pass in frame.Passes)
        {
            var rt = pass.Target;
            if (rt == null) continue;
            if (Planned(rt))
            {
                // two passes into one texture: their sum is only in the texture
                rt.planMany = true;
                rt.planStraight = false;
                continue;
            }
            rt.planFrame = stamp;
            rt.planBy = this;
            rt.planPass = true;
            rt.planMany = false;
            rt.planSampled = false;
            rt.planContent = pass.Commands;
            rt.planClear = pass.Clear;
            rt.planStraight = Flat(pass.Commands, pass.Clear) && Covers(pass);
        }
        foreach (var pass in frame.Passes)
        {
            var commands = pass.Commands;
            for (int i = 0; i < commands.Count; i++)
            {
                if (commands[i].Kind != DrawKind.Quad || commands[i].Texture is not RenderTexture rt) continue;
                if (!Planned(rt))
                {
                    // shown without being drawn into this frame: the copy is current, or its kept content is drawn
                    rt.planFrame = stamp;
                    rt.planBy = this;
                    rt.planPass = false;
                    rt.planMany = false;
                    bool current = ReferenceEquals(rt.drawnBy, ctx) && !rt.behind;
                    rt.planContent = current ? null : rt.lastContent;
                    rt.planClear = rt.lastClear;
                    rt.planStraight = rt.planContent != null && rt.planContent.Count > 0 && Flat(rt.planContent, rt.planClear);
                }
                rt.planSampled = true;
                if (rt.planStraight && !Straight(commands[i], rt, rt.planContent, default, draw: false)) rt.planStraight = false;
            }
        }
    }

    // the texture's plan is this presenter's plan of the frame it is drawing (another surface may show it too)
    bool Planned(RenderTexture rt) => rt.planFrame == planFrame && ReferenceEquals(rt.planBy, this);

    // a pass's camera covers its whole texture
    static bool Covers(DrawPass pass) =>
        pass.Viewport.x <= 0f && pass.Viewport.y <= 0f && pass.Viewport.xMax >= pass.Size.X && pass.Viewport.yMax >= pass.Size.Y;

    // flat pictures on a clear background: textured or solid quads, nothing clipped, no render texture inside
    static bool Flat(List<DrawCommand> content, Color? clear)
    {
        if (!clear.HasValue || clear.Value.a > 0f) return false;
        for (int i = 0; i < content.Count; i++)
        {
            var c = content[i];
            if (c.Kind != DrawKind.Quad || c.Clip.HasValue || c.Texture is RenderTexture) return false;
        }
        return true;
    }

    // keeps the content of a pass that was not drawn into its texture, for a frame that shows the texture without a pass
    static void Keep(RenderTexture rt, List<DrawCommand> content, Color? clear)
    {
        var kept = rt.lastContent ??= new List<DrawCommand>(content.Count);
        if (!ReferenceEquals(kept, content))
        {
            kept.Clear();
            kept.AddRange(content);
        }
        rt.lastClear = clear;
        rt.behind = true;
    }

    // ---- showing a render texture ----

    void DrawShown(DrawContext ctx, in DrawCommand c, RenderTexture rt, bool insideTarget)
    {
        if (Planned(rt) && rt.planStraight && rt.planContent != null)
        {
            Straight(c, rt, rt.planContent, ctx, draw: true);
            return;
        }
        if (!insideTarget && Planned(rt) && !rt.planPass && rt.planContent != null && rt.planContent.Count > 0)
        {
            // its camera drew nothing this frame and the copy is behind: bring it up to date once
            // (not from inside another texture's pass: targets do not nest)
            ctx.BeginTarget(rt, rt.planClear);
            var content = rt.planContent;
            for (int i = 0; i < content.Count; i++) DrawOne(ctx, content[i]);
            ctx.EndTarget();
            TargetPassesDrawn++;
            Drew(rt, ctx);
            rt.planContent = null;
            content.Clear();
        }
        ctx.DrawRenderTexture(rt, c.P0, c.P3, c.P2, c.P1, c.Uv, c.Color);
    }

    /// <summary>
    /// The pictures of <paramref name="content"/> inside the window of the texture that quad <paramref name="shown"/> shows,
    /// drawn onto the quad (when <paramref name="draw"/>) or only tested: false when the window cuts a picture that is
    /// not an upright rectangle, or two pictures in it overlap (only the texture holds what they make together).
    /// </summary>
    bool Straight(in DrawCommand shown, RenderTexture rt, List<DrawCommand> content, DrawContext ctx, bool draw)
    {
        float w = rt.width, h = rt.height;
        // the window in the texture's pixels; u0/v0 map to the quad's bottom-left corner (also for a mirrored window)
        float u0 = shown.Uv.x * w, u1 = (shown.Uv.x + shown.Uv.width) * w;
        float v0 = shown.Uv.y * h, v1 = (shown.Uv.y + shown.Uv.height) * h;
        if (u1 == u0 || v1 == v0) return true;
        var window = Rect.MinMaxRect(Math.Min(u0, u1), Math.Min(v0, v1), Math.Max(u0, u1), Math.Max(v0, v1));
        var ex = shown.P3 - shown.P0;   // the quad's edge along the window's x
        var ey = shown.P1 - shown.P0;   // and along its y
        for (int i = 0; i < content.Count; i++)
        {
            var c = content[i];
            var b = c.Bounds;
            if (b.xMax <= window.xMin || b.xMin >= window.xMax || b.yMax <= window.yMin || b.yMin >= window.yMax) continue;
            bool inside = b.xMin >= window.xMin && b.xMax <= window.xMax && b.yMin >= window.yMin && b.yMax <= window.yMax;
            if (!inside && !Upright(c)) return false;
            if (!draw)
            {
                for (int j = 0; j < i; j++)
                {
                    var o = content[j].Bounds;
                    if (o.xMax <= window.xMin || o.xMin >= window.xMax || o.yMax <= window.yMin || o.yMin >= window.yMax) continue;
                    if (Math.Min(b.xMax, o.xMax) > Math.Max(b.xMin, o.xMin) && Math.Min(b.yMax, o.yMax) > Math.Max(b.yMin, o.yMin)) return false;
                }
                continue;
            }
            Vector2 p0 = c.P0, p1 = c.P1, p2 = c.P2, p3 = c.P3;
            var uv = c.Uv;
            if (!inside)
            {
                // cut to the window: an upright rectangle, its texture coordinates cut alike
                var cut = Rect.MinMaxRect(Math.Max(b.xMin, window.xMin), Math.Max(b.yMin, window.yMin), Math.Min(b.xMax, window.xMax), Math.Min(b.yMax, window.yMax));
                // the picture's own corners: P0 bottom-left, P2 top-right (either may be mirrored)
                float fx0 = (cut.xMin - c.P0.X) / (c.P2.X - c.P0.X), fx1 = (cut.xMax - c.P0.X) / (c.P2.X - c.P0.X);
                float fy0 = (cut.yMin - c.P0.Y) / (c.P2.Y - c.P0.Y), fy1 = (cut.yMax - c.P0.Y) / (c.P2.Y - c.P0.Y);
                float ua = uv.x + uv.width * Math.Min(fx0, fx1), ub = uv.x + uv.width * Math.Max(fx0, fx1);
                float va = uv.y + uv.height * Math.Min(fy0, fy1), vb = uv.y + uv.height * Math.Max(fy0, fy1);
                bool mirroredX = c.P2.X < c.P0.X, mirroredY = c.P2.Y < c.P0.Y;
                float x0 = mirroredX ? cut.xMax : cut.xMin, x1 = mirroredX ? cut.xMin : cut.xMax;
                float y0 = mirroredY ? cut.yMax : cut.yMin, y1 = mirroredY ? cut.yMin : cut.yMax;
                p0 = new Vector2(x0, y0); p1 = new Vector2(x0, y1); p2 = new Vector2(x1, y1); p3 = new Vector2(x1, y0);
                uv = Rect.MinMaxRect(ua, va, ub, vb);
            }
            var origin = shown.P0;
            var picture = c;
            picture.P0 = origin + ex * ((p0.X - u0) / (u1 - u0)) + ey * ((p0.Y - v0) / (v1 - v0));
            picture.P1 = origin + ex * ((p1.X - u0) / (u1 - u0)) + ey * ((p1.Y - v0) / (v1 - v0));
            picture.P2 = origin + ex * ((p2.X - u0) / (u1 - u0)) + ey * ((p2.Y - v0) / (v1 - v0));
            picture.P3 = origin + ex * ((p3.X - u0) / (u1 - u0)) + ey * ((p3.Y - v0) / (v1 - v0));
            picture.Uv = uv;
            picture.Color = c.Color * shown.Color;
            if (picture.Color.a <= 0f) continue;
            DrawOne(ctx, picture);
            StraightPictures++;
        }
        return true;
    }

    /// <summary>A command drawn on its own (into a kept picture, or over one): under its own clip, a render texture shown as in the frame.</summary>
    internal void DrawKeptCommand(DrawContext ctx, in DrawCommand c, bool insideTarget, Rect within)
    {
        fillWithin = within;
        if (c.Clip.HasValue) ctx.PushClip(c.Clip.Value);
        try
        {
            if (c.Kind == DrawKind.Quad && c.Texture is RenderTexture rt) DrawShown(ctx, c, rt, insideTarget);
            else DrawOne(ctx, c);
        }
        catch (Exception e) { Log.Exception(e); }
        if (c.Clip.HasValue) ctx.PopClip();
        fillWithin = null;
    }

    // the rectangle a command drawn on its own is cut to (its fill counts only that part)
    Rect? fillWithin;

    /// <summary>
    /// The rectangle a command's pixels lie in: its corners' box, or for a quad that shows a render
    /// texture through its pictures this frame, the box of the pictures it shows.
    /// </summary>
    internal Rect ShownBounds(in DrawCommand c)
    {
        if (c.Kind != DrawKind.Quad || c.Texture is not RenderTexture rt || !Planned(rt) || !rt.planStraight || rt.planContent == null)
            return c.Bounds;
        float w = rt.width, h = rt.height;
        float u0 = c.Uv.x * w, u1 = (c.Uv.x + c.Uv.width) * w;
        float v0 = c.Uv.y * h, v1 = (c.Uv.y + c.Uv.height) * h;
        if (u1 == u0 || v1 == v0) return new Rect(c.P0.X, c.P0.Y, 0, 0);
        var window = Rect.MinMaxRect(Math.Min(u0, u1), Math.Min(v0, v1), Math.Max(u0, u1), Math.Max(v0, v1));
        var ex = c.P3 - c.P0;
        var ey = c.P1 - c.P0;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var content = rt.planContent;
        for (int i = 0; i < content.Count; i++)
        {
            var b = content[i].Bounds;
            b = Rect.MinMaxRect(Math.Max(b.xMin, window.xMin), Math.Max(b.yMin, window.yMin), Math.Min(b.xMax, window.xMax), Math.Min(b.yMax, window.yMax));
            if (b.width <= 0 || b.height <= 0) continue;
            for (int k = 0; k < 4; k++)
            {
                float px = (k & 1) == 0 ? b.xMin : b.xMax, py = (k & 2) == 0 ? b.yMin : b.yMax;
                var p = c.P0 + ex * ((px - u0) / (u1 - u0)) + ey * ((py - v0) / (v1 - v0));
                x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
            }
        }
        return x0 > x1 ? new Rect(c.P0.X, c.P0.Y, 0, 0) : Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>Adds pixels a kept layer laid on the surface to the fill of the frame.</summary>
    internal void CountFill(long pixels) => PixelsFilled += pixels;

    // the command's box inside the surface being drawn, in pixels
    void CountFill(in DrawCommand c)
    {
        var b = c.Bounds;
        float x0 = Math.Max(0, b.xMin), y0 = Math.Max(0, b.yMin), x1 = Math.Min(surfaceW, b.xMax), y1 = Math.Min(surfaceH, b.yMax);
        if (c.Clip.HasValue)
        {
            var k = c.Clip.Value;
            x0 = Math.Max(x0, k.xMin); y0 = Math.Max(y0, k.yMin); x1 = Math.Min(x1, k.xMax); y1 = Math.Min(y1, k.yMax);
        }
        if (fillWithin.HasValue)
        {
            var k = fillWithin.Value;
            x0 = Math.Max(x0, k.xMin); y0 = Math.Max(y0, k.yMin); x1 = Math.Min(x1, k.xMax); y1 = Math.Min(y1, k.yMax);
        }
        if (x1 > x0 && y1 > y0) PixelsFilled += (long)((x1 - x0) * (y1 - y0));
    }

    // an upright rectangle: edges along the axes
    static bool Upright(in DrawCommand c) =>
        c.P0.X == c.P1.X && c.P2.X == c.P3.X && c.P0.Y == c.P3.Y && c.P1.Y == c.P2.Y;

    void DrawOne(DrawContext ctx, in DrawCommand c)
    {
        CountFill(c);
        switch (c.Kind)
        {
            case DrawKind.Quad:
                // corners: P0 bottom-left, P1 top-left, P2 top-right, P3 bottom-right
                switch (c.Texture)
                {
                    case null: ctx.FillQuad(c.P0, c.P3, c.P2, c.P1, c.Color); break;
                    case Texture2D t: ctx.DrawTexture(t, c.P0, c.P3, c.P2, c.P1, c.Uv, c.Color); break;
                    case RenderTexture rt: ctx.DrawRenderTexture(rt, c.P0, c.P3, c.P2, c.P1, c.Uv, c.Color); break;
                }
                break;
            case DrawKind.Glyph:
                ctx.DrawGlyph(c.Codepoint, c.P0, c.Size, c.Color, c.Font is FontChainMetrics chain ? chain.Chain : null);
                break;
            case DrawKind.Line:
                if (c.Points == null || c.Points.Length < 2) break;
                for (int i = 0; i + 1 < c.Points.Length; i++) ctx.DrawLine(c.Points[i], c.Points[i + 1], c.Width, c.Color);
                if (c.Loop && c.Points.Length > 2) ctx.DrawLine(c.Points[^1], c.Points[0], c.Width, c.Color);
                break;
        }
    }
}
