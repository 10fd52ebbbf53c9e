using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Velmor.Engine;

/// <summary>Draws through Raylib. Converts the engine's y-up screen space to Raylib's y-down one.</summary>
internal sealed class RaylibDrawContext : DrawContext
{
    readonly FontChain fonts;
    readonly Dictionary<(FontFace, int), Atlas> atlases = new();
    readonly List<RlTexture> uploaded = new();
    readonly Stack<Rect> clips = new();
    int h, w;

    // The glyphs of one face at one size on one texture. Glyphs are added as texts need them: each
    // new one is rasterised alone, put where the shelves place it and sent to the card as the band of
    // rows it lies in; the texture is made anew only when the atlas has to grow. A CPU copy of the
    // atlas (gray-alpha pixels) is kept for that.
    sealed unsafe class Atlas
    {
        public const int Pad = 4;
        public FontFace face;
        public int bucket;
        /// <summary>Raylib's view of the atlas: its glyphs and rectangles (arrays of <see cref="capacity"/>) and texture.</summary>
        public Font font;
        public int capacity;
        public GlyphShelves shelves;
        public byte* pixels;
        public int w, h;
        public bool queued;
        public readonly HashSet<int> codepoints = new();
        public readonly List<int> pending = new();
    }

    public RaylibDrawContext(FontChain fonts) => this.fonts = fonts;

    readonly FramebufferCopy blit = new();

    // window pixels per frame pixel: the frame is drawn at its own resolution and scaled to the window
    float sx = 1f, sy = 1f;

    public void BeginFrame(int width, int height) => BeginFrame(width, height, width, height);

    /// <summary>
    /// Starts a frame of <paramref name="width"/> x <paramref name="height"/> pixels shown in a
    /// window of <paramref name="windowWidth"/> x <paramref name="windowHeight"/>: everything drawn
    /// is scaled to the window (clips too; glyphs are rasterised at the shown size).
    /// </summary>
    public void BeginFrame(int width, int height, int windowWidth, int windowHeight)
    {
        DrawCalls = 0;
        lastTexture = uint.MaxValue;
        w = width;
        h = height;
        clips.Clear();
        sx = width > 0 && windowWidth > 0 ? (float)windowWidth / width : 1f;
        sy = height > 0 && windowHeight > 0 ? (float)windowHeight / height : 1f;
        ApplyScale();
    }

    /// <summary>
    /// Starts a window frame (inside Raylib's BeginDrawing) as <see cref="BeginFrame(int, int, int, int)"/>, the
    /// window cleared to <paramref name="windowClear"/>, or, where the window keeps what it shows (see
    /// <see cref="SurfaceHeld"/>), left holding the last frame until the drawing says whether it draws onto it.
    /// End it with <see cref="EndFrame"/> instead of Raylib's EndDrawing.
    /// </summary>
    public void BeginWindowFrame(int width, int height, int windowWidth, int windowHeight, Color windowClear)
    {
        BeginFrame(width, height, windowWidth, windowHeight);
        way ??= ScreenWays.Open(SwapBuffers);
        surfaceFrame++;
        showAll = true;
        changed.Clear();
        pendingClear = windowClear;
        held = KeepsSurface && shownFrame == surfaceFrame - 1 && windowWidth == shownW && windowHeight == shownH;
        if (!held) EnsureCleared();
    }

    /// <summary>
    /// Shows the frame: where the window keeps what it shows, only the rectangles that changed (and a band
    /// of the rest, so that a window uncovered by another gets its whole picture back within half a second)
    /// are copied to the window and its back buffer is never swapped; else the buffers are swapped.
    /// </summary>
    public void EndFrame()
    {
        EndPan();
        EnsureCleared();
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        if (ww != lastW || wh != lastH)
        {
            lastW = ww;
            lastH = wh;
            steadyFrames = 0;
        }
        else steadyFrames++;
        // while the window changes size (and for a few frames after) its buffers are swapped: only a swap
        // brings the back buffer to the window's new size, and a copy from a buffer of another size fails
        if (!KeepsSurface || steadyFrames < SteadyFrames)
        {
            shownFrame = -1;
            ShownPixels = (long)ww * wh;
            // the frame is swapped whatever the window's way: by that way where it is the swap, else by a swap way of its own
            copies.Clear();
            (way as SwapWay ?? swapping).Show(copies, ww, wh);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        copies.Clear();
        if (showAll || ww != shownW || wh != shownH) copies.Add((0, 0, ww, wh));
        else
        {
            foreach (var r in changed)
            {
                int x0 = Math.Max(0, (int)MathF.Floor(r.xMin)), y0 = Math.Max(0, (int)MathF.Floor(r.yMin));
                int x1 = Math.Min(ww, (int)MathF.Ceiling(r.xMax)), y1 = Math.Min(wh, (int)MathF.Ceiling(r.yMax));
                if (x1 > x0 && y1 > y0) copies.Add((x0, y0, x1 - x0, y1 - y0));
            }
            int band = Math.Max(1, (wh + RefreshFrames - 1) / RefreshFrames);
            int y = (int)(surfaceFrame % RefreshFrames) * band;
            if (y < wh) copies.Add((0, y, ww, Math.Min(band, wh - y)));
        }
        ShownPixels = 0;
        foreach (var (_, _, cw, ch) in copies) ShownPixels += (long)cw * ch;
        way.Show(copies, ww, wh);
        shownFrame = surfaceFrame;
        shownW = ww;
        shownH = wh;
        Raylib.PollInputEvents();
    }

    /// <summary>Frames of the same window size before the window keeps what it shows again.</summary>
    const int SteadyFrames = 10;

    readonly List<(int x, int y, int w, int h)> copies = new();
    // the way this window's frames go to the screen: chosen at its first frame, let go of before it closes
    IScreenWay way;
    // a window that keeps what it shows swaps while it changes size (and while swapping is asked for)
    readonly SwapWay swapping = new();

    /// <summary>The way this window's frames go to the screen (null before its first frame).</summary>
    public ScreenWayKind? Way => way?.Kind;

    /// <summary>
    /// Waits until the screen server has put the last frame shown on the window (at once where frames are copied
    /// the system's way, which waits for that itself). Seconds waited.
    /// </summary>
    public double WaitForScreen()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        way?.WaitForScreen();
        return System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }
    int lastW = -1, lastH = -1, steadyFrames;

    /// <summary>Frames over which the whole window is shown again band by band while only changes are copied.</summary>
    const int RefreshFrames = 30;

    /// <summary>Window pixels the last <see cref="EndFrame"/> sent to the window.</summary>
    public long ShownPixels { get; private set; }

    /// <summary>
    /// Whether the window open now keeps what it shows: its frames are shown by copying rectangles of the back
    /// buffer to the window (the system's OpenGL library offers the copy), so the back buffer still holds the
    /// last frame when the next begins. Off by <see cref="SwapBuffers"/>. Asked of the system anew, with the
    /// window's drawing context current; a window's own frames go by the way it chose (<see cref="Way"/>).
    /// </summary>
    public bool KeepsWhatItShows => !SwapBuffers && SubBufferCopy.Offered;

    /// <summary>
    /// Whether this window swaps its buffers each frame even where it could keep what it shows (VELMOR_SWAP_BUFFERS=1;
    /// tests set it to compare): set before its first frame, the window chooses to swap; set while it keeps what it
    /// shows, it swaps while it stays set.
    /// </summary>
    public bool SwapBuffers { get; set; } = Environment.GetEnvironmentVariable("VELMOR_SWAP_BUFFERS") == "1";

    int surfaceFrame, shownFrame = -1, shownW, shownH;
    bool held, showAll;
    Color? pendingClear;
    readonly List<Rect> changed = new();

    public override int SurfaceFrame => surfaceFrame;
    public override bool KeepsSurface => !SwapBuffers && way != null && way.KeepsWhatItShows;
    public override bool SurfaceHeld => held;

    public override void EnsureCleared()
    {
        held = false;
        if (!pendingClear.HasValue) return;
        var c = pendingClear.Value;
        pendingClear = null;
        Raylib.ClearBackground(C(c));
    }

    public override void ShowOnly(List<Rect> rects)
    {
        EndPan();
        // the frame is drawn onto what the surface holds: it is not cleared
        pendingClear = null;
        showAll = false;
        changed.Clear();
        changed.AddRange(rects);
    }

    void ApplyScale()
    {
        if (sx != 1f || sy != 1f) Rlgl.Scalef(sx, sy, 1f);
    }

    /// <summary>
    /// Draw calls of the frame so far: Raylib batches quads while they sample the same texture,
    /// so a call is a run of the same texture, and a clip or target change starts a new one.
    /// </summary>
    public int DrawCalls { get; private set; }
    uint lastTexture = uint.MaxValue;
    uint shapesTexture;

    void Use(uint texture)
    {
        if (texture == lastTexture) return;
        lastTexture = texture;
        DrawCalls++;
    }

    void Break() => lastTexture = uint.MaxValue;

    float ShownScale => inTarget ? 1f : Math.Max(sx, sy);

    public override int width => w;
    public override int height => h;
    public override FontChain Fonts => fonts;

    Vector2 R(Vector2 p) => new(p.X, h - p.Y);

    static RlColor C(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public override void FillQuad(Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Color color)
    {
        var col = C(color);
        if (shapesTexture == 0) shapesTexture = Raylib.GetShapesTexture().Id;
        Use(shapesTexture);
        Tri(R(bl), R(br), R(tr), col);
        Tri(R(bl), R(tr), R(tl), col);
    }

    static void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor col)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, col);
        else Raylib.DrawTriangle(a, b, c, col);
    }

    public override void DrawTexture(Texture2D texture, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Rect uv, Color tint)
    {
        if (texture == null) return;
        var tex = Upload(texture);
        Textured(tex.Id, bl, br, tr, tl, uv.xMin, uv.xMax, 1f - uv.yMax, 1f - uv.yMin, tint);
    }

    // Render textures hold their rows bottom-up, so texture coordinates go in as they are.
    public override void DrawRenderTexture(RenderTexture texture, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Rect uv, Color tint)
    {
        if (texture == null || texture.gpu is not RenderTarget rt || rt.owner != this) return;
        Textured(rt.target.Texture.Id, bl, br, tr, tl, uv.xMin, uv.xMax, uv.yMax, uv.yMin, tint);
    }

    public override bool CanKeepPictures => !inTarget && sx == 1f && sy == 1f && clips.Count == 0;

    // the texture and the window hold their rows alike (both drawn top row first): the picture is
    // copied as it is, or, where the system's OpenGL library cannot copy it, drawn as an unblended quad
    public override void DrawKept(RenderTexture texture)
    {
        if (texture == null || texture.gpu is not RenderTarget rt || rt.owner != this) return;
        pendingClear = null;
        held = false;
        Rlgl.DrawRenderBatchActive();
        Break();
        if (blit.Run(rt.target.Id, rt.w, rt.h)) return;
        Rlgl.DisableColorBlend();
        Textured(rt.target.Texture.Id, new Vector2(0, 0), new Vector2(w, 0), new Vector2(w, h), new Vector2(0, h), 0f, 1f, 1f, 0f, Color.white);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Break();
    }

    public override bool DrawKeptTurned(RenderTexture texture, int ox, int oy, Rect? within = null)
    {
        if (inTarget || panDrawing || sx != 1f || sy != 1f || clips.Count > 0 || texture == null || texture.gpu is not RenderTarget rt || rt.owner != this || rt.w != w || rt.h != h)
            return false;
        Rlgl.DrawRenderBatchActive();
        Break();
        bool quads = false;
        ox = (ox % w + w) % w;
        oy = (oy % h + h) % h;
        int cx0 = 0, cy0 = 0, cx1 = w, cy1 = h;
        if (within.HasValue)
        {
            var r = within.Value;
            cx0 = Math.Max(0, (int)r.xMin); cy0 = Math.Max(0, (int)r.yMin); cx1 = Math.Min(w, (int)r.xMax); cy1 = Math.Min(h, (int)r.yMax);
        }
        // the window's columns [0, w - ox) show the texture's [ox, w), the rest its [0, ox); rows alike
        for (int px = 0; px < 2; px++)
        for (int py = 0; py < 2; py++)
        {
            int x0 = px == 0 ? 0 : w - ox, x1 = px == 0 ? w - ox : w;
            int y0 = py == 0 ? 0 : h - oy, y1 = py == 0 ? h - oy : h;
            x0 = Math.Max(x0, cx0); x1 = Math.Min(x1, cx1); y0 = Math.Max(y0, cy0); y1 = Math.Min(y1, cy1);
            if (x1 <= x0 || y1 <= y0) continue;
            int fx = x0 + ox - (px == 0 ? 0 : w), fy = y0 + oy - (py == 0 ? 0 : h);
            if (within.HasValue)
            {
                // a part of the screen: drawn as an unblended quad of the texture, in the frame's own drawing (a copy
                // between framebuffers has the software renderer finish what it was drawing first, each time)
                if (!quads)
                {
                    quads = true;
                    if (!rt.point) { rt.point = true; Raylib.SetTextureFilter(rt.target.Texture, TextureFilter.Point); }
                    Rlgl.DisableColorBlend();
                }
                Textured(rt.target.Texture.Id, new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1),
                    fx / (float)w, (fx + x1 - x0) / (float)w, (fy + y1 - y0) / (float)h, fy / (float)h, Color.white);
                continue;
            }
            if (!blit.Copy(rt.target.Id, fx, fy, x1 - x0, y1 - y0, x0, y0)) return false;
        }
        if (quads)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Break();
        }
        if (!within.HasValue)
        {
            pendingClear = null;
            held = false;
        }
        return true;
    }

    public override bool DrawKeptScaled(RenderTexture texture, int ox, int oy, float scale, Vector2 offset)
    {
        if (inTarget || panDrawing || sx != 1f || sy != 1f || clips.Count > 0 || scale <= 0f || texture == null || texture.gpu is not RenderTarget rt || rt.owner != this || rt.w != w || rt.h != h)
            return false;
        Rlgl.DrawRenderBatchActive();
        Break();
        ox = (ox % w + w) % w;
        oy = (oy % h + h) % h;
        // the picture's columns [0, w - ox) are the texture's [ox, w), the rest its [0, ox); rows alike; each part
        // scaled onto the window where it lands
        for (int px = 0; px < 2; px++)
        for (int py = 0; py < 2; py++)
        {
            int q0 = px == 0 ? 0 : w - ox, q1 = px == 0 ? w - ox : w;
            int r0 = py == 0 ? 0 : h - oy, r1 = py == 0 ? h - oy : h;
            if (q1 <= q0 || r1 <= r0) continue;
            int tx = px == 0 ? ox : ox - w, ty = py == 0 ? oy : oy - h;
            int d0 = (int)MathF.Round(q0 * scale + offset.X), d1 = (int)MathF.Round(q1 * scale + offset.X);
            int e0 = (int)MathF.Round(r0 * scale + offset.Y), e1 = (int)MathF.Round(r1 * scale + offset.Y);
            if (d1 <= d0 || e1 <= e0) continue;
            if (!blit.Scale(rt.target.Id, q0 + tx, r0 + ty, q1 + tx, r1 + ty, d0, e0, d1, e1)) return false;
        }
        pendingClear = null;
        held = false;
        return true;
    }

    // A pan is drawn on a copy of the window kept in two textures of its size: reading the window itself is slow
    // (it waits for the screen server's copy), so the frame before is read from the window only at a drag's first
    // frame; each frame of the drag moves the copy from one texture into the other, is drawn there and copied to
    // the window, which then holds it as it holds any frame.
    RenderTexture2D panFront, panBack;
    bool hasPanTextures, panDrawing;
    // the window frame whose picture the front texture holds (-1: none)
    int panFrame = -1;

    /// <summary>Frames of pans that read the frame before from the window (a drag's first frame) rather than from the kept copy.</summary>
    public int PanReads { get; private set; }

    public override bool ShiftSurface(int dx, int dy)
    {
        if (inTarget || panDrawing || !held || sx != 1f || sy != 1f || Math.Abs(dx) >= w || Math.Abs(dy) >= h) return false;
        if (!hasPanTextures || panFront.Texture.Width != w || panFront.Texture.Height != h)
        {
            if (hasPanTextures) { Raylib.UnloadRenderTexture(panFront); Raylib.UnloadRenderTexture(panBack); }
            panFront = Raylib.LoadRenderTexture(w, h);
            panBack = Raylib.LoadRenderTexture(w, h);
            hasPanTextures = true;
            panFrame = -1;
        }
        Rlgl.DrawRenderBatchActive();
        Break();
        bool current = panFrame == surfaceFrame - 1;
        if (!current) PanReads++;
        if (!blit.Shift(current ? panFront.Id : 0, panBack.Id, w, h, dx, dy)) return false;
        (panFront, panBack) = (panBack, panFront);
        // the frame is drawn on the moved copy, until ShowOnly hands it to the window
        pendingClear = null;
        if (clips.Count > 0) Raylib.EndScissorMode();
        Raylib.BeginTextureMode(panFront);
        panDrawing = true;
        if (clips.Count > 0) Scissor(clips.Peek());
        return true;
    }

    // the pan's frame, drawn on the copy, goes to the window
    void EndPan()
    {
        if (!panDrawing) return;
        panDrawing = false;
        if (clips.Count > 0) Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        Break();
        ApplyScale();
        blit.Run(panFront.Id, w, h);
        panFrame = surfaceFrame;
        if (clips.Count > 0) Scissor(clips.Peek());
    }

    // a texture's GPU copy belongs to the context (window) that made it: a later window makes its own
    sealed class RenderTarget
    {
        public RaylibDrawContext owner;
        public RenderTexture2D target;
        public int w, h;
        // sampled pixel for pixel (a see-through layer laid over the frame)
        public bool point;
    }

    readonly List<RenderTexture2D> targets = new();
    int savedW, savedH;
    bool inTarget;

    public override void BeginTarget(RenderTexture target, Color? clear)
    {
        if (target == null || inTarget) return;
        if (target.gpu is not RenderTarget rt || rt.owner != this || rt.w != target.width || rt.h != target.height)
        {
            if (target.gpu is RenderTarget old && old.owner == this) Raylib.UnloadRenderTexture(old.target);
            var t = Raylib.LoadRenderTexture(target.width, target.height);
            Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            targets.Add(t);
            rt = new RenderTarget { owner = this, target = t, w = target.width, h = target.height };
            target.gpu = rt;
        }
        if (clips.Count > 0) Raylib.EndScissorMode();
        savedW = w; savedH = h;
        w = target.width; h = target.height;
        inTarget = true;
        Break();
        Raylib.BeginTextureMode(rt.target);
        if (clear.HasValue) Raylib.ClearBackground(C(clear.Value));
    }

    public override bool CanKeepOverlays => true;

    // drawing into a see-through layer: the colour blended as over the frame, the layer's alpha keeping how much of the
    // frame still shows through it (premultiplied), so that the layer laid over the frame gives the same pixels
    bool overlay;
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    public override void BeginOverlay(RenderTexture target, bool clear)
    {
        if (target == null || inTarget) return;
        BeginTarget(target, clear ? new Color(0f, 0f, 0f, 0f) : null);
        if (!inTarget) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        overlay = true;
    }

    public override void ClearOverlay(Rect r)
    {
        if (!overlay) return;
        PushClip(r);
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Break();
        PopClip();
    }

    public override bool DrawOverlay(RenderTexture texture, List<Rect> within)
    {
        if (inTarget || panDrawing || sx != 1f || sy != 1f || clips.Count > 0 || texture == null || texture.gpu is not RenderTarget rt || rt.owner != this || rt.w != w || rt.h != h)
            return false;
        Rlgl.DrawRenderBatchActive();
        Break();
        if (!rt.point)
        {
            // laid pixel on pixel: each shown pixel is the layer's own, not a blend of its neighbours
            rt.point = true;
            Raylib.SetTextureFilter(rt.target.Texture, TextureFilter.Point);
        }
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var r in within)
        {
            float x0 = Math.Max(0, MathF.Floor(r.xMin)), y0 = Math.Max(0, MathF.Floor(r.yMin)), x1 = Math.Min(w, MathF.Ceiling(r.xMax)), y1 = Math.Min(h, MathF.Ceiling(r.yMax));
            if (x1 <= x0 || y1 <= y0) continue;
            Textured(rt.target.Texture.Id, new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1), x0 / w, x1 / w, y1 / h, y0 / h, Color.white);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Break();
        return true;
    }

    public override void ReleaseTarget(RenderTexture target)
    {
        if (target?.gpu is not RenderTarget rt || rt.owner != this) return;
        Raylib.UnloadRenderTexture(rt.target);
        Forget(targets, rt.target.Id);
        target.gpu = null;
    }

    public override void EndTarget()
    {
        if (!inTarget) return;
        if (overlay)
        {
            Raylib.EndBlendMode();
            overlay = false;
        }
        Raylib.EndTextureMode();
        Break();
        inTarget = false;
        w = savedW; h = savedH;
        // leaving the target resets the view: scale the frame to the window again
        ApplyScale();
        if (clips.Count > 0) Scissor(clips.Peek());
    }

    void Textured(uint texId, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, float u0, float u1, float vTop, float vBottom, Color tint)
    {
        var a = R(bl);
        var b = R(br);
        var c = R(tr);
        var d = R(tl);
        // mirrored quads would face away from the camera: swap left and right
        float cross = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X);
        if (cross > 0)
        {
            (a, b) = (b, a);
            (d, c) = (c, d);
            (u0, u1) = (u1, u0);
        }
        var col = C(tint);
        Use(texId);
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, vTop); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.TexCoord2f(u0, vBottom); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(u1, vBottom); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(u1, vTop); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // a texture let go of taken off the unload list (a loop, not a lambda: a lambda over the picture's old copy would
    // be made on every draw of a picture, in the method that looks for the copy)
    static void Forget(List<RlTexture> list, uint id)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Id == id) list.RemoveAt(i);
    }

    static void Forget(List<RenderTexture2D> list, uint id)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Id == id) list.RemoveAt(i);
    }

    sealed class Gpu
    {
        public RaylibDrawContext owner;
        public RlTexture tex;
        public int version;
        public int w, h;
        // rows from the top already on the card; less than h while a prepared upload is under way
        public int rows;
    }

    /// <summary>
    /// Uploads the next band of the picture's rows (about <paramref name="maxBytes"/>), creating
    /// its texture on the card at the first call, so that a big picture is spread over frames
    /// rather than sent in one. True once the picture is on the card as it is now.
    /// </summary>
    public unsafe bool Prepare(Texture2D t, int maxBytes)
    {
        if (t == null) return true;
        if (t.gpu is not Gpu g || g.owner != this || g.w != t.width || g.h != t.height)
        {
            if (t.gpu is Gpu old && old.owner == this)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.UnloadTexture(old.tex);
                Forget(uploaded, old.tex.Id);
                PictureBytes -= 4L * old.w * old.h;
            }
            uint id = Rlgl.LoadTexture(null, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
            var tex = new RlTexture { Id = id, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            uploaded.Add(tex);
            PictureBytes += 4L * t.width * t.height;
            t.gpu = g = new Gpu { owner = this, tex = tex, version = t.version, w = t.width, h = t.height, rows = 0 };
        }
        else if (g.rows >= g.h)
        {
            if (g.version == t.version) return true;
            g.rows = 0;   // changed since: send it again, band by band
        }
        g.version = t.version;
        int band = Math.Clamp(maxBytes / (t.width * 4), 1, g.h - g.rows);
        fixed (byte* p = t.GetRawTextureData())
            Raylib.UpdateTextureRec(g.tex, new Rectangle(0, g.rows, t.width, band), p + (long)g.rows * t.width * 4);
        g.rows += band;
        return g.rows >= g.h;
    }

    /// <summary>
    /// Bytes of pictures this window sent to the graphics card and holds there (four a pixel; under the software
    /// renderer they are the process's own memory): a picture is sent the first time it is drawn and kept while the window is open.
    /// </summary>
    public long PictureBytes { get; private set; }

    /// <summary>Pictures this window holds on the graphics card.</summary>
    public int PictureCount => uploaded.Count;

    unsafe RlTexture Upload(Texture2D t)
    {
        if (t.gpu is Gpu g && g.owner == this && g.w == t.width && g.h == t.height)
        {
            if (g.version != t.version || g.rows < g.h)
            {
                g.rows = g.h;
                fixed (byte* p = t.GetRawTextureData()) Raylib.UpdateTexture(g.tex, p);
                g.version = t.version;
            }
            return g.tex;
        }
        if (t.gpu is Gpu old && old.owner == this)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(old.tex);
            Forget(uploaded, old.tex.Id);
            PictureBytes -= 4L * old.w * old.h;
        }
        fixed (byte* p = t.GetRawTextureData())
        {
            var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            uploaded.Add(tex);
            PictureBytes += 4L * t.width * t.height;
            t.gpu = new Gpu { owner = this, tex = tex, version = t.version, w = t.width, h = t.height, rows = t.height };
            return tex;
        }
    }

    static readonly int[] Buckets = { 12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128, 160, 200 };

    static int Bucket(float size)
    {
        foreach (var b in Buckets)
            if (b >= size) return b;
        return Buckets[^1];
    }

    public override void DrawText(string text, Vector2 topLeft, float fontSize, Color color) => DrawText(text, topLeft, fontSize, color, null);

    public override void DrawText(string text, Vector2 topLeft, float fontSize, Color color, FontChain chain)
    {
        var fonts = chain != null && chain.Faces.Count > 0 ? chain : this.fonts;
        if (string.IsNullOrEmpty(text) || fontSize <= 0 || fonts.Faces.Count == 0) return;
        // every glyph of the text from the first face that has it; load what the atlases lack
        var cps = textGlyphs;
        cps.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CharExtensions.ConvertToUtf32OrSelf(text, ref i);
            var face = cp == '\n' ? null : fonts.FaceFor(cp);
            cps.Add((cp, face));
            if (face != null) Want(face, Bucket(face.DrawSize(fontSize) * ShownScale), cp);
        }
        LoadWanted();

        float ascent = Ascent(fonts, fontSize);
        var col = C(color);
        float x = topLeft.X;
        float top = h - topLeft.Y;
        foreach (var (cp, face) in cps)
        {
            if (cp == '\n')
            {
                x = topLeft.X;
                top += fontSize * 1.2f;
                continue;
            }
            if (face == null)
            {
                x += fonts.AdvanceOf(cp, fontSize);
                continue;
            }
            if (cp != ' ' && cp != '\t') DrawCodepoint(face, cp, x, top + ascent - face.AscentPixels(fontSize), fontSize, col);
            x += face.Advance(cp, fontSize);
        }
        cps.Clear();
    }

    /// <summary>One glyph of a recorded frame: as a text of that one character, without making the text.</summary>
    public override void DrawGlyph(int codepoint, Vector2 topLeft, float fontSize, Color color, FontChain chain)
    {
        var fonts = chain != null && chain.Faces.Count > 0 ? chain : this.fonts;
        if (fontSize <= 0 || fonts.Faces.Count == 0 || codepoint == '\n' || codepoint == ' ' || codepoint == '\t') return;
        var face = fonts.FaceFor(codepoint);
        if (face == null) return;
        Want(face, Bucket(face.DrawSize(fontSize) * ShownScale), codepoint);
        LoadWanted();
        DrawCodepoint(face, codepoint, topLeft.X, h - topLeft.Y + Ascent(fonts, fontSize) - face.AscentPixels(fontSize), fontSize, C(color));
    }

    readonly List<(int cp, FontFace face)> textGlyphs = new();
    readonly List<Atlas> grown = new();

    static float Ascent(FontChain fonts, float fontSize) => fonts.MaxAscentPixels(fontSize);

    void DrawCodepoint(FontFace face, int cp, float x, float y, float fontSize, RlColor col)
    {
        var atlas = atlases[(face, Bucket(face.DrawSize(fontSize) * ShownScale))];
        if (atlas.font.GlyphCount == 0) return;
        Use(atlas.font.Texture.Id);
        Raylib.DrawTextCodepoint(atlas.font, cp, new Vector2(x, y), face.DrawSize(fontSize), col);
    }

    // notes a glyph the atlas of that face and size must hold; LoadWanted then adds the glyphs noted
    void Want(FontFace face, int bucket, int cp)
    {
        if (!atlases.TryGetValue((face, bucket), out var atlas))
            atlases[(face, bucket)] = atlas = new Atlas { face = face, bucket = bucket };
        if (!atlas.codepoints.Add(cp)) return;
        atlas.pending.Add(cp);
        if (!atlas.queued)
        {
            atlas.queued = true;
            grown.Add(atlas);
        }
    }

    void LoadWanted()
    {
        if (grown.Count == 0) return;
        foreach (var atlas in grown)
        {
            AddGlyphs(atlas);
            atlas.queued = false;
        }
        grown.Clear();
    }

    unsafe void AddGlyphs(Atlas atlas)
    {
        const int pad = Atlas.Pad;
        var cps = atlas.pending;
        int n = cps.Count;
        if (n == 0) return;
        int size = atlas.bucket;
        GlyphInfo* glyphs;
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cps);
        fixed (byte* data = atlas.face.Data)
        fixed (int* p = list)
            glyphs = Raylib.LoadFontData(data, atlas.face.Data.Length, size, p, n, FontType.Default);
        cps.Clear();
        if (glyphs == null) return;
        if (atlas.shelves == null)
        {
            int side = 64;
            while (side < 4 * (size + 2 * pad)) side *= 2;
            atlas.shelves = new GlyphShelves(size + 2 * pad, side);
        }
        int count = atlas.font.GlyphCount;
        if (count + n > atlas.capacity)
        {
            int cap = Math.Max(16, atlas.capacity);
            while (cap < count + n) cap *= 2;
            atlas.font.Glyphs = (GlyphInfo*)Raylib.MemRealloc(atlas.font.Glyphs, (uint)(sizeof(GlyphInfo) * cap));
            atlas.font.Recs = (Rectangle*)Raylib.MemRealloc(atlas.font.Recs, (uint)(sizeof(Rectangle) * cap));
            atlas.capacity = cap;
        }
        var places = glyphPlaces;
        places.Clear();
        for (int i = 0; i < n; i++)
            places.Add(atlas.shelves.Place(glyphs[i].Image.Width + 2 * pad, glyphs[i].Image.Height + 2 * pad, out int gx, out int gy) ? (gx, gy) : (-1, -1));
        bool remade = atlas.pixels == null || atlas.shelves.Width != atlas.w || atlas.shelves.Height != atlas.h;
        if (remade) GrowPixels(atlas);
        int top = int.MaxValue, bottom = 0;
        for (int i = 0; i < n; i++)
        {
            var img = glyphs[i].Image;
            var (ox, oy) = places[i];
            if (ox < 0) continue;
            var src = (byte*)img.Data;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                    atlas.pixels[((oy + pad + y) * atlas.w + ox + pad + x) * 2 + 1] = src == null ? (byte)0 : src[y * img.Width + x];
            var g = glyphs[i];
            g.Image = default;
            atlas.font.Glyphs[count] = g;
            atlas.font.Recs[count] = new Rectangle(ox + pad, oy + pad, img.Width, img.Height);
            count++;
            top = Math.Min(top, oy);
            bottom = Math.Max(bottom, oy + img.Height + 2 * pad);
        }
        Raylib.UnloadFontData(glyphs, n);
        atlas.font.GlyphCount = count;
        atlas.font.BaseSize = size;
        atlas.font.GlyphPadding = pad;
        var px = atlas.pixels;
        if (remade)
        {
            // quads already batched may still sample the old texture: draw them before it goes
            // (its id may be given to the texture made now)
            if (atlas.font.Texture.Id != 0)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.UnloadTexture(atlas.font.Texture);
                Break();
            }
            var image = new Image { Data = px, Width = atlas.w, Height = atlas.h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            atlas.font.Texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(atlas.font.Texture, TextureFilter.Bilinear);
        }
        else if (bottom > top)
        {
            // the new glyphs lie on rows nothing drawn so far samples: the rows go up as one band
            Raylib.UpdateTextureRec(atlas.font.Texture, new Rectangle(0, top, atlas.w, bottom - top), px + (long)top * atlas.w * 2);
        }
    }

    readonly List<(int x, int y)> glyphPlaces = new();

    // the CPU copy at the shelves' new size, the glyphs already placed where they were
    static unsafe void GrowPixels(Atlas atlas)
    {
        int w = atlas.shelves.Width, h = atlas.shelves.Height;
        long bytes = (long)w * h * 2;
        var pixels = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes);
        for (long i = 0; i < bytes; i += 2) { pixels[i] = 255; pixels[i + 1] = 0; }
        if (atlas.pixels != null)
        {
            for (int y = 0; y < atlas.h; y++)
                Buffer.MemoryCopy(atlas.pixels + (long)y * atlas.w * 2, pixels + (long)y * w * 2, (long)w * 2, (long)atlas.w * 2);
            System.Runtime.InteropServices.NativeMemory.Free(atlas.pixels);
        }
        atlas.pixels = pixels;
        atlas.w = w;
        atlas.h = h;
    }

    static unsafe void UnloadAtlas(Atlas atlas)
    {
        if (atlas.font.Texture.Id != 0) Raylib.UnloadTexture(atlas.font.Texture);
        Raylib.MemFree(atlas.font.Glyphs);
        Raylib.MemFree(atlas.font.Recs);
        if (atlas.pixels != null) System.Runtime.InteropServices.NativeMemory.Free(atlas.pixels);
        atlas.pixels = null;
        atlas.font = default;
        atlas.capacity = 0;
    }

    public override void DrawLine(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (shapesTexture == 0) shapesTexture = Raylib.GetShapesTexture().Id;
        Use(shapesTexture);
        Raylib.DrawLineEx(R(a), R(b), thickness, C(color));
    }

    // a clear costs the renderer next to nothing, a quad over the whole frame a blend of every pixel
    public override void Clear(Color color)
    {
        if (clips.Count > 0 || inTarget) { FillRect(new Rect(0, 0, w, h), color); return; }
        pendingClear = null;
        held = false;
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(C(color));
        Break();
    }

    public override void PushClip(Rect rect)
    {
        if (clips.Count > 0)
        {
            var o = clips.Peek();
            float x0 = Math.Max(o.xMin, rect.xMin), y0 = Math.Max(o.yMin, rect.yMin);
            float x1 = Math.Min(o.xMax, rect.xMax), y1 = Math.Min(o.yMax, rect.yMax);
            rect = new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        clips.Push(rect);
        Scissor(rect);
    }

    public override void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count == 0) { Break(); Raylib.EndScissorMode(); }
        else Scissor(clips.Peek());
    }

    // scissor rectangles are in window pixels (a target's own pixels inside a target)
    void Scissor(Rect r)
    {
        Break();
        float kx = inTarget ? 1f : sx, ky = inTarget ? 1f : sy;
        Raylib.BeginScissorMode((int)(r.xMin * kx), (int)((h - r.yMax) * ky), (int)Math.Ceiling(r.width * kx), (int)Math.Ceiling(r.height * ky));
    }

    public void Unload()
    {
        way?.Dispose();
        way = null;
        foreach (var a in atlases.Values) UnloadAtlas(a);
        atlases.Clear();
        foreach (var t in uploaded) Raylib.UnloadTexture(t);
        foreach (var t in targets) Raylib.UnloadRenderTexture(t);
        targets.Clear();
        if (hasPanTextures) { Raylib.UnloadRenderTexture(panFront); Raylib.UnloadRenderTexture(panBack); }
        hasPanTextures = false;
        uploaded.Clear();
    }
}

/// <summary>Copies a framebuffer's colour onto the window's, pixel for pixel, through the system's OpenGL library where it is at hand (one per window).</summary>
sealed class FramebufferCopy
{
    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000, Nearest = 0x2600, Linear = 0x2601;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glBindFramebuffer")]
    static extern void glBindFramebuffer(uint target, uint framebuffer);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    static extern void glBlitFramebuffer(int x0, int y0, int x1, int y1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter);

    bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// Copies the picture of framebuffer <paramref name="from"/> (0: the window) into <paramref name="to"/> moved by
    /// whole pixels (GL's rows, bottom-up, as the draw commands'). False when the copy is not available (nothing
    /// was drawn then).
    /// </summary>
    public bool Shift(uint from, uint to, int width, int height, int dx, int dy)
    {
        if (unavailable) return false;
        try
        {
            glBindFramebuffer(ReadFramebuffer, from);
            glBindFramebuffer(DrawFramebuffer, to);
            int sx0 = Math.Max(0, -dx), sy0 = Math.Max(0, -dy), sx1 = Math.Min(width, width - dx), sy1 = Math.Min(height, height - dy);
            glBlitFramebuffer(sx0, sy0, sx1, sy1, sx0 + dx, sy0 + dy, sx1 + dx, sy1 + dy, ColorBufferBit, Nearest);
            glBindFramebuffer(ReadFramebuffer, 0);
            glBindFramebuffer(DrawFramebuffer, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException || e is BadImageFormatException)
        {
            unavailable = true;
            return false;
        }
    }

    /// <summary>
    /// Copies a <paramref name="width"/> x <paramref name="height"/> rectangle of framebuffer <paramref name="from"/> at
    /// (<paramref name="x"/>, <paramref name="y"/>) onto the window's at (<paramref name="toX"/>, <paramref name="toY"/>),
    /// GL's rows (bottom-up). False when the copy is not available (nothing was drawn then).
    /// </summary>
    public bool Copy(uint from, int x, int y, int width, int height, int toX, int toY)
    {
        if (unavailable) return false;
        try
        {
            glBindFramebuffer(ReadFramebuffer, from);
            glBindFramebuffer(DrawFramebuffer, 0);
            glBlitFramebuffer(x, y, x + width, y + height, toX, toY, toX + width, toY + height, ColorBufferBit, Nearest);
            glBindFramebuffer(ReadFramebuffer, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException || e is BadImageFormatException)
        {
            unavailable = true;
            return false;
        }
    }

    /// <summary>
    /// Copies the rectangle (<paramref name="x0"/>, <paramref name="y0"/>)-(<paramref name="x1"/>, <paramref name="y1"/>) of
    /// framebuffer <paramref name="from"/> onto the window's rectangle (<paramref name="toX0"/>, <paramref name="toY0"/>)-(<paramref name="toX1"/>,
    /// <paramref name="toY1"/>), scaled and filtered, GL's rows. False when the copy is not available (nothing was drawn then).
    /// </summary>
    public bool Scale(uint from, int x0, int y0, int x1, int y1, int toX0, int toY0, int toX1, int toY1)
    {
        if (unavailable) return false;
        try
        {
            glBindFramebuffer(ReadFramebuffer, from);
            glBindFramebuffer(DrawFramebuffer, 0);
            glBlitFramebuffer(x0, y0, x1, y1, toX0, toY0, toX1, toY1, ColorBufferBit, Linear);
            glBindFramebuffer(ReadFramebuffer, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException || e is BadImageFormatException)
        {
            unavailable = true;
            return false;
        }
    }

    /// <summary>False when the copy is not available (nothing was drawn then).</summary>
    public bool Run(uint framebuffer, int width, int height)
    {
        if (unavailable) return false;
        try
        {
            glBindFramebuffer(ReadFramebuffer, framebuffer);
            glBindFramebuffer(DrawFramebuffer, 0);
            glBlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
            glBindFramebuffer(ReadFramebuffer, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException || e is BadImageFormatException)
        {
            unavailable = true;
            return false;
        }
    }
}
