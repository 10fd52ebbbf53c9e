using System.Numerics;
using Velmor.Engine.Render;

namespace Velmor.Engine.Tests.Presentation;

/// <summary>
/// A surface that keeps what it shows gets, frame after frame, only the rectangles where the frame
/// differs from the one before drawn again and shown: its pixels stay those of the same frame drawn
/// whole, and what it shows of a frame is all that changed. The frame's fill is the pixels it covers.
/// </summary>
[Collection(FramePresenterCollection.Name)]
public class HeldSurfaceTests
{
    /// <summary>
    /// Pixels of upright flat quads (a textured one takes its texture's first pixel, tinted), blended over what is
    /// there, inside the clips; held from one frame to the next unless <see cref="Keeps"/> is off. Render textures
    /// of its size are drawn into and shown turned around as a window shows them.
    /// </summary>
    sealed class PixelSurface : DrawContext
    {
        public readonly int W, H;
        public readonly Color[] Pixels;
        readonly Dictionary<RenderTexture, Color[]> targets = new();
        // where drawing goes: the surface's pixels, or a render texture's between BeginTarget and EndTarget
        Color[] into;
        Stack<Rect> outerClips;
        readonly Stack<Rect> clips = new();
        public bool Keeps = true;
        bool held, drawnLast, pending;
        int frames;
        public List<Rect> Shown;

        public PixelSurface(int w, int h)
        {
            W = w;
            H = h;
            Pixels = new Color[w * h];
            into = Pixels;
        }

        public override void BeginTarget(RenderTexture target, Color? clear)
        {
            if (target.width != W || target.height != H) throw new InvalidOperationException("a target of another size");
            if (!targets.TryGetValue(target, out into)) targets[target] = into = new Color[W * H];
            if (clear.HasValue) Array.Fill(into, clear.Value);
            outerClips = new Stack<Rect>(clips.Reverse());
            clips.Clear();
        }

        // drawing into a see-through layer: colours premultiplied, alpha how much of the frame under it is hidden
        bool overlay;

        /// <summary>Whether the surface keeps see-through layers (off: the interface is drawn one command at a time).</summary>
        public bool Overlays = true;

        public override bool CanKeepOverlays => Overlays;

        public override void BeginOverlay(RenderTexture target, bool clear)
        {
            BeginTarget(target, clear ? new Color(0f, 0f, 0f, 0f) : null);
            overlay = true;
        }

        public override void ClearOverlay(Rect r)
        {
            if (clips.Count > 0) r = Cut(r, clips.Peek());
            for (int y = Math.Max(0, (int)r.yMin); y < Math.Min(H, (int)MathF.Ceiling(r.yMax)); y++)
            for (int x = Math.Max(0, (int)r.xMin); x < Math.Min(W, (int)MathF.Ceiling(r.xMax)); x++)
                into[y * W + x] = new Color(0f, 0f, 0f, 0f);
        }

        public override bool DrawOverlay(RenderTexture texture, List<Rect> within)
        {
            if (!Overlays || !targets.TryGetValue(texture, out var t)) return false;
            foreach (var r in within)
                for (int y = Math.Max(0, (int)r.yMin); y < Math.Min(H, (int)r.yMax); y++)
                for (int x = Math.Max(0, (int)r.xMin); x < Math.Min(W, (int)r.xMax); x++)
                {
                    var o = t[y * W + x];
                    ref var p = ref Pixels[y * W + x];
                    p = new Color(o.r + p.r * (1 - o.a), o.g + p.g * (1 - o.a), o.b + p.b * (1 - o.a), 1f);
                }
            OverlaysLaid++;
            return true;
        }

        /// <summary>Frames that laid a see-through layer over the view.</summary>
        public int OverlaysLaid;

        public override void EndTarget()
        {
            overlay = false;
            into = Pixels;
            clips.Clear();
            foreach (var c in outerClips.Reverse()) clips.Push(c);
        }

        public override bool DrawKeptScaled(RenderTexture texture, int ox, int oy, float scale, Vector2 offset)
        {
            if (!Turns || !targets.TryGetValue(texture, out var t)) return false;
            for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int qx = (int)MathF.Floor((x + 0.5f - offset.X) / scale), qy = (int)MathF.Floor((y + 0.5f - offset.Y) / scale);
                if (qx < 0 || qy < 0 || qx >= W || qy >= H) continue;
                Pixels[y * W + x] = t[((qy + oy) % H + H) % H * W + ((qx + ox) % W + W) % W];
            }
            held = pending = false;
            return true;
        }

        /// <summary>Whether render textures are shown turned around (off: the surface cannot, as where no copy is offered).</summary>
        public bool Turns = true;

        public override bool DrawKeptTurned(RenderTexture texture, int ox, int oy, Rect? within = null)
        {
            if (!Turns || !targets.TryGetValue(texture, out var t)) return false;
            var r = within ?? new Rect(0, 0, W, H);
            for (int y = Math.Max(0, (int)r.yMin); y < Math.Min(H, (int)r.yMax); y++)
            for (int x = Math.Max(0, (int)r.xMin); x < Math.Min(W, (int)r.xMax); x++)
                Pixels[y * W + x] = t[((y + oy) % H + H) % H * W + ((x + ox) % W + W) % W];
            if (!within.HasValue) held = pending = false;
            return true;
        }

        public void BeginFrame()
        {
            frames++;
            clips.Clear();
            Shown = null;
            held = pending = Keeps && drawnLast;
            if (!held) Array.Fill(Pixels, Color.black);
            drawnLast = true;
        }

        public override int width => W;
        public override int height => H;
        public override FontChain Fonts => new(Array.Empty<FontFace>());
        public override bool CanKeepPictures => clips.Count == 0;
        public override bool KeepsSurface => Keeps;
        public override int SurfaceFrame => frames;
        public override bool SurfaceHeld => held;

        // the clear put off at the start of a held frame, unless the frame drew onto what it held
        public override void EnsureCleared()
        {
            held = false;
            if (!pending) return;
            pending = false;
            Array.Fill(Pixels, Color.black);
        }

        public override void ShowOnly(List<Rect> changed)
        {
            pending = false;
            Shown = changed.ToList();
        }

        /// <summary>Pans the surface allows (off: the frame is drawn whole instead).</summary>
        public bool Shifts = true;

        // what the shift uncovers is filled with a colour no frame draws, so that an edge left undrawn shows
        public override bool ShiftSurface(int dx, int dy)
        {
            if (!Shifts || !held) return false;
            var old = Pixels.ToArray();
            for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int fx = x - dx, fy = y - dy;
                Pixels[y * W + x] = fx >= 0 && fx < W && fy >= 0 && fy < H ? old[fy * W + fx] : new Color(1f, 0f, 1f, 1f);
            }
            return true;
        }

        public override void Clear(Color color)
        {
            held = pending = false;
            Array.Fill(Pixels, color);
        }

        public override void FillQuad(Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Color color) => Fill(bl, tr, color);

        public override void DrawTexture(Texture2D texture, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Rect uv, Color tint) =>
            Fill(bl, tr, texture.GetPixel(0, 0) * tint);

        public override void DrawText(string text, Vector2 topLeft, float fontSize, Color color) { }
        public override void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) { }
        public override void PushClip(Rect rect) => clips.Push(clips.Count > 0 ? Cut(clips.Peek(), rect) : rect);
        public override void PopClip() => clips.Pop();

        static Rect Cut(Rect a, Rect b) => Rect.MinMaxRect(Math.Max(a.xMin, b.xMin), Math.Max(a.yMin, b.yMin), Math.Max(Math.Max(a.xMin, b.xMin), Math.Min(a.xMax, b.xMax)), Math.Max(Math.Max(a.yMin, b.yMin), Math.Min(a.yMax, b.yMax)));

        void Fill(Vector2 a, Vector2 b, Color c)
        {
            var r = Rect.MinMaxRect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
            if (clips.Count > 0) r = Cut(r, clips.Peek());
            int x0 = Math.Max(0, (int)MathF.Round(r.xMin)), x1 = Math.Min(W, (int)MathF.Round(r.xMax));
            int y0 = Math.Max(0, (int)MathF.Round(r.yMin)), y1 = Math.Min(H, (int)MathF.Round(r.yMax));
            for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                ref var p = ref into[y * W + x];
                p = new Color(c.r * c.a + p.r * (1 - c.a), c.g * c.a + p.g * (1 - c.a), c.b * c.a + p.b * (1 - c.a), overlay ? c.a + p.a * (1 - c.a) : 1f);
            }
        }
    }

    sealed class Stage : IDisposable
    {
        public readonly HeadlessDriver Driver = HeadlessDriver.Start();
        public readonly PixelSurface Held = new(320, 180), Whole = new(320, 180);
        /// <summary>Whether the last <see cref="Frame"/> drew onto the frame the held surface held.</summary>
        public bool DrewOnHeld;
        /// <summary>How the last <see cref="Frame"/> drew onto the held surface (its presenter's <see cref="FramePresenter.LastWay"/>).</summary>
        public string Way;
        /// <summary>Commands the last <see cref="Frame"/> drew again onto the held surface.</summary>
        public int DrawnAgainOnHeld;

        public readonly Camera Camera;

        public Stage()
        {
            var go = new OndraObject("main");
            go.transform.position = new Vector3(0, 0, -10);
            var cam = Camera = go.AddComponent<Camera>();
            cam.orthographicSize = 90;
            cam.backgroundColor = new Color(0.3f, 0.5f, 0.25f, 1f);
            Driver.SetScreen(320, 180);
        }

        public SpriteRenderer Picture(string name, Vector2 at, Vector2 size, Color color, int order = 0)
        {
            var go = new OndraObject(name);
            go.transform.position = new Vector3(at, 0);
            go.transform.localScale = new Vector3(size, 1);
            var texture = new Texture2D(1, 1) { name = name };
            texture.SetPixel(0, 0, color);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = Sprite.Create(texture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1f);
            r.sortingOrder = order;
            return r;
        }

        /// <summary>Runs a frame, draws it onto the held surface and, whole, onto the other; the held one's pixels of the frame before.</summary>
        public Color[] Frame()
        {
            var before = Held.Pixels.ToArray();
            Driver.Step(1f / 60f);
            var frame = PresentationWorld.Current.LastFrame;
            Held.BeginFrame();
            Held.Presenter.Draw(frame);
            Held.EnsureCleared();
            DrewOnHeld = Held.Presenter.DrewOnHeldSurface;
            Way = Held.Presenter.LastWay;
            DrawnAgainOnHeld = Held.Presenter.KeptLiveCommands;
            Whole.Keeps = false;
            Whole.BeginFrame();
            Whole.Presenter.KeepPictures = false;
            Whole.Presenter.Draw(frame);
            return before;
        }

        public void Dispose() => Driver.Dispose();
    }

    [Fact]
    public void Frames_drawn_onto_the_frame_the_surface_held_have_the_pixels_of_the_frames_drawn_whole_and_show_every_pixel_that_changed()
    {
        using var s = new Stage();
        var walker = s.Picture("walker", new Vector2(-100, 0), new Vector2(20, 30), new Color(0.9f, 0.2f, 0.2f, 1f), 5);
        var tree = s.Picture("tree", new Vector2(0, 0), new Vector2(40, 60), new Color(0.1f, 0.4f, 0.1f, 1f), 2);
        var pond = s.Picture("pond", new Vector2(-10, 25), new Vector2(50, 20), new Color(0.2f, 0.3f, 0.9f, 0.6f), 1);
        var sign = s.Picture("sign", new Vector2(-60, 50), new Vector2(30, 16), new Color(0.8f, 0.7f, 0.3f, 1f), 3);
        var steps = new (int frame, string what, Action change)[]
        {
            (8, "the pond's colour", () => pond.color = new Color(1f, 1f, 1f, 0.5f)),
            (12, "the sign hidden", () => sign.enabled = false),
            (16, "the walker sent under the tree", () => walker.sortingOrder = 1),
            (20, "the tree sent under the pond", () => tree.sortingOrder = 0),
            (24, "the sign back", () => sign.enabled = true),
        };
        int held = 0;
        for (int f = 0; f < 32; f++)
        {
            string what = "walking";
            foreach (var (at, name, change) in steps)
                if (at == f) { change(); what = name; }
            // the walker crosses the tree and the pond
            walker.transform.position += new Vector3(7, -1.5f, 0);
            var before = s.Frame();
            int first = FirstDifference(s.Held.Pixels, s.Whole.Pixels);
            Assert.True(first < 0, $"frame {f} ({what}): the held surface's pixels differ from the frame drawn whole, first at {first % s.Held.W}, {first / s.Held.W}: {(first < 0 ? "" : s.Held.Pixels[first] + " against " + s.Whole.Pixels[first])}");
            if (!s.DrewOnHeld) continue;
            held++;
            Assert.NotNull(s.Held.Shown);
            for (int y = 0; y < s.Held.H; y++)
            for (int x = 0; x < s.Held.W; x++)
            {
                if (before[y * s.Held.W + x] == s.Held.Pixels[y * s.Held.W + x]) continue;
                Assert.True(s.Held.Shown.Any(r => r.Contains(new Vector2(x + 0.5f, y + 0.5f))), $"frame {f} ({what}): pixel {x}, {y} changed but is not shown");
            }
        }
        Assert.True(held >= 25, held + " of 32 frames drawn onto the held surface");
    }

    /// <summary>
    /// A camera that pans moves the frame the surface held by whole pixels and draws only the edge it uncovers and
    /// what did not move with it (a walker, a badge fixed to the camera, a picture that changed): the pixels are those
    /// of the frame drawn whole, every frame of the drag, whichever way it goes and however far. A step of a
    /// fraction of a pixel moves the picture by whole pixels all the same (the camera's place is rounded).
    /// </summary>
    [Theory]
    [InlineData("right", 3f, 0f)]
    [InlineData("left and up", -4f, 2f)]
    [InlineData("down", 0f, -5f)]
    [InlineData("a fraction of a pixel at a time", 1.37f, -0.61f)]
    [InlineData("far, a quarter of the screen a frame", 80f, 0f)]
    public void A_pan_moves_the_frame_before_and_draws_only_its_uncovered_edge_and_what_moved_apart_with_the_pixels_of_the_frame_drawn_whole(string way, float stepX, float stepY)
    {
        using var s = new Stage();
        s.Camera.pixelSnap = true;
        var walker = s.Picture("walker", new Vector2(-100, 0), new Vector2(20, 30), new Color(0.9f, 0.2f, 0.2f, 1f), 5);
        for (int i = 0; i < 12; i++)
            s.Picture("tile " + i, new Vector2(-150 + i * 27, (i % 3 - 1) * 50), new Vector2(24, 24), new Color(0.1f + i * 0.05f, 0.4f, 0.1f, 1f), 1);
        var pond = s.Picture("pond", new Vector2(-10, 25), new Vector2(50, 20), new Color(0.2f, 0.3f, 0.9f, 0.6f), 2);
        var badge = s.Picture("badge", new Vector2(120, 70), new Vector2(30, 16), new Color(0.8f, 0.7f, 0.3f, 1f), 9);
        badge.transform.SetParent(s.Camera.transform, true);
        int shifted = 0, moves = 0;
        for (int f = 0; f < 40; f++)
        {
            // a drag from the tenth frame to the thirtieth, the walker walking all the while
            if (f >= 10 && f < 30) s.Camera.transform.position += new Vector3(stepX, stepY, 0);
            if (f == 20) pond.color = new Color(1f, 1f, 1f, 0.5f);
            walker.transform.position += new Vector3(3, -0.5f, 0);
            s.Frame();
            int first = FirstDifference(s.Held.Pixels, s.Whole.Pixels);
            Assert.True(first < 0, $"{way}, frame {f} ({s.Way}): the held surface's pixels differ from the frame drawn whole, first at {first % s.Held.W}, {first / s.Held.W}: {(first < 0 ? "" : s.Held.Pixels[first] + " against " + s.Whole.Pixels[first])}");
            if (s.Way is "shifted" or "layered") shifted++;
            if (s.Way == "shifted") moves++;
        }
        // the drag's first frame moves from a frame that was drawn whole or only where it changed (or shows the
        // ground from the pan layer, once it stood still long enough to be kept there); the far pan
        // uncovers too much for a move of the frame before to pay
        if (stepX >= 80) Assert.Equal(0, moves);
        else Assert.True(shifted >= 18, way + ": " + shifted + " of the drag's 20 frames moved the frame before");
    }

    /// <summary>
    /// A drag over a view that stood still a while shows the still part of the camera's pass from the pan layer, turned
    /// with the pan, and draws into the layer only the edge the pan uncovers and where a still picture changed; what
    /// moves apart (a walker, a badge fixed to the camera) is drawn over it. The pixels are those of the frame drawn
    /// whole every frame, also when the layer wraps around and when a picture changes in the middle of the drag; a
    /// surface that cannot show a turned texture moves the frame before instead.
    /// </summary>
    [Theory]
    [InlineData("right", 3f, 0f, true, false)]
    [InlineData("left and up", -4f, 2f, true, false)]
    [InlineData("down, a fraction of a pixel at a time", 0.37f, -2.61f, true, false)]
    [InlineData("right, a third of the screen a frame", 100f, 0f, true, false)]
    [InlineData("right, on a surface that cannot turn a texture", 3f, 0f, false, false)]
    [InlineData("right, over a busy farm (walkers passing the ground's pictures in the drawing order, lamps that blink)", 3f, 0f, true, true)]
    public void A_drag_over_a_still_view_shows_its_ground_from_the_pan_layer_with_the_pixels_of_the_frame_drawn_whole(string way, float stepX, float stepY, bool turns, bool busy)
    {
        using var s = new Stage();
        s.Held.Turns = turns;
        s.Camera.pixelSnap = true;
        var walker = s.Picture("walker", new Vector2(-100, 0), new Vector2(20, 30), new Color(0.9f, 0.2f, 0.2f, 1f), 5);
        // ground all the way the drag goes
        int tiles = 40 + (int)(20 * Math.Abs(stepX) / 27);
        for (int i = 0; i < tiles; i++)
            s.Picture("tile " + i, new Vector2(-400 + i * 27, (i % 3 - 1) * 50), new Vector2(24, 24), new Color(0.1f + i % 40 * 0.02f, 0.4f, 0.1f, 1f), 1);
        var pond = s.Picture("pond", new Vector2(-10, 25), new Vector2(50, 20), new Color(0.2f, 0.3f, 0.9f, 0.6f), 2);
        var badge = s.Picture("badge", new Vector2(120, 70), new Vector2(30, 16), new Color(0.8f, 0.7f, 0.3f, 1f), 9);
        badge.transform.SetParent(s.Camera.transform, true);
        // a busy farm: ground pictures drawn in three orders, a walker that goes in front of them and behind them in
        // turn, and lamps that change every little more than a second's third (in the layer a while, out again)
        var strider = busy ? s.Picture("strider", new Vector2(60, -40), new Vector2(16, 26), new Color(0.9f, 0.8f, 0.1f, 1f), 0) : null;
        var lamps = new List<SpriteRenderer>();
        if (busy)
        {
            for (int i = 0; i < tiles; i += 3)
                s.Picture("ground over " + i, new Vector2(-390 + i * 27, 70), new Vector2(22, 14), new Color(0.5f, 0.35f, 0.2f, 1f), 3);
            for (int i = 0; i < 6; i++)
                lamps.Add(s.Picture("lamp " + i, new Vector2(-140 + i * 50, -70), new Vector2(10, 10), new Color(0.9f, 0.9f, 0.5f, 1f), 1));
        }
        int layered = 0, shifted = 0;
        int frames = busy ? 190 : 70, dragAt = busy ? 160 : 40;
        var ways = new List<string>();
        for (int f = 0; f < frames; f++)
        {
            // still for a while, then a drag of twenty; the walkers walk all the while
            bool drag = f >= dragAt && f < dragAt + 20;
            if (drag) s.Camera.transform.position += new Vector3(stepX, stepY, 0);
            if (f == dragAt + 10) pond.color = new Color(1f, 1f, 1f, 0.5f);
            walker.transform.position += new Vector3(3, -0.5f, 0);
            if (busy)
            {
                strider.transform.position += new Vector3(f % 40 < 20 ? 1 : -1, 0, 0);
                strider.sortingOrder = 2 + f / 7 % 2 * 2;
                for (int i = 0; i < lamps.Count; i++)
                    lamps[i].color = (f + 5 * i) / 27 % 2 == 0 ? new Color(0.9f, 0.9f, 0.5f, 1f) : new Color(0.4f, 0.4f, 0.3f, 1f);
            }
            s.Frame();
            int first = FirstDifference(s.Held.Pixels, s.Whole.Pixels);
            Assert.True(first < 0, $"{way}, frame {f} ({s.Way}): the held surface's pixels differ from the frame drawn whole, first at {first % s.Held.W}, {first / s.Held.W}: {(first < 0 ? "" : s.Held.Pixels[first] + " against " + s.Whole.Pixels[first])}");
            if (!drag) Assert.NotEqual("layered", s.Way);
            if (drag && s.Way == "layered") layered++;
            if (drag && s.Way == "shifted") shifted++;
            if (drag) ways.Add(s.Way);
            // standing still has let the layers catch up: the drag's first frame comes from them too
            if (busy && f == dragAt) Assert.True(s.Way == "layered", way + ": the drag's first frame was drawn " + s.Way);
        }
        if (turns) Assert.True(layered >= 18, way + ": " + layered + " of the drag's 20 frames shown from the pan layer (" + string.Join(", ", ways) + ")");
        else Assert.True(layered == 0 && shifted >= 18, way + ": " + layered + " layered, " + shifted + " shifted of the drag's 20 frames");
    }

    /// <summary>
    /// A drag under an interface (a camera of its own drawn over the farm's, that clears nothing) lays the interface over
    /// the pan layer from its own see-through layer, its pictures drawn again only where they changed: every frame's
    /// pixels are those of the frame drawn whole (the interface's see-through plate over the moving ground too), and the
    /// drag's frames come from the layers. A surface that keeps no see-through layer draws the interface one picture at a time.
    /// </summary>
    [Theory]
    [InlineData("a still interface", false, false, true)]
    [InlineData("a count changing while the view moves", true, false, true)]
    [InlineData("a panel sliding in while the view moves", false, true, true)]
    [InlineData("on a surface that keeps no see-through layer", true, false, false)]
    public void A_drag_under_the_interface_lays_the_kept_interface_over_the_pan_layer_with_the_pixels_of_the_frame_drawn_whole(string way, bool counting, bool sliding, bool overlays)
    {
        using var s = new Stage();
        s.Held.Overlays = overlays;
        s.Camera.pixelSnap = true;
        s.Camera.cullingMask = ~(1 << 5);
        var ui = new OndraObject("interface camera");
        ui.transform.position = new Vector3(0, 0, -10);
        var uiCam = ui.AddComponent<Camera>();
        uiCam.orthographicSize = 90;
        uiCam.clearFlags = CameraClearFlags.Nothing;
        uiCam.depth = 1;
        uiCam.cullingMask = 1 << 5;
        SpriteRenderer Interface(string name, Vector2 at, Vector2 size, Color color, int order)
        {
            var r = s.Picture(name, at, size, color, order);
            r.ondraObject.layer = 5;
            return r;
        }
        for (int i = 0; i < 40; i++)
            s.Picture("tile " + i, new Vector2(-400 + i * 27, (i % 3 - 1) * 50), new Vector2(24, 24), new Color(0.1f + i % 40 * 0.02f, 0.4f, 0.1f, 1f), 1);
        var walker = s.Picture("walker", new Vector2(-100, 0), new Vector2(20, 30), new Color(0.9f, 0.2f, 0.2f, 1f), 5);
        Interface("plate", new Vector2(-90, 65), new Vector2(120, 40), new Color(0.2f, 0.3f, 0.7f, 0.6f), 0);
        var count = Interface("count", new Vector2(-90, 65), new Vector2(30, 12), new Color(1f, 1f, 1f, 0.9f), 1);
        Interface("button", new Vector2(130, -60), new Vector2(40, 40), new Color(0.9f, 0.6f, 0.2f, 1f), 0);
        var panel = Interface("panel", new Vector2(200, 0), new Vector2(50, 80), new Color(0.6f, 0.6f, 0.6f, 0.8f), 2);
        int layered = 0, laid = 0;
        var ways = new List<string>();
        for (int f = 0; f < 70; f++)
        {
            bool drag = f >= 40 && f < 60;
            if (drag) s.Camera.transform.position += new Vector3(3f, 0, 0);
            walker.transform.position += new Vector3(3, -0.5f, 0);
            if (counting && drag && f % 3 == 0) count.color = new Color(1f, f % 2 == 0 ? 1f : 0.5f, 0.2f, 0.9f);
            if (sliding && drag) panel.transform.position += new Vector3(-4f, 0, 0);
            int before = s.Held.OverlaysLaid;
            s.Frame();
            int first = FirstDifference(s.Held.Pixels, s.Whole.Pixels, 1e-5f);
            Assert.True(first < 0, $"{way}, frame {f} ({s.Way}): the held surface's pixels differ from the frame drawn whole, first at {first % s.Held.W}, {first / s.Held.W}: {(first < 0 ? "" : s.Held.Pixels[first] + " against " + s.Whole.Pixels[first])}");
            if (drag && s.Way == "layered") layered++;
            if (drag && s.Held.OverlaysLaid > before) laid++;
            if (drag) ways.Add(s.Way);
        }
        Assert.True(layered >= 18, way + ": " + layered + " of the drag's 20 frames shown from the pan layer (" + string.Join(", ", ways) + ")");
        if (overlays) Assert.True(laid == layered, way + ": the interface laid from its layer on " + laid + " of the " + layered + " frames shown from the pan layer");
        else Assert.Equal(0, laid);
    }

    /// <summary>
    /// A zoom over a still view shows the pan layer scaled about the zoom's centre, what does not zoom with it (a
    /// walker) and the edge a zoom out uncovers drawn over it: its pixels are those of the frame drawn whole but at the
    /// edges of the pictures (under a fiftieth of the screen), where the scaled layer's pixels fall a little apart from
    /// the pictures drawn at the new scale. The frame after the zoom is drawn whole, and from then on every frame has the pixels of the frame drawn whole.
    /// </summary>
    [Theory]
    [InlineData("in", 0.96f, false)]
    [InlineData("out", 1.01f, false)]
    [InlineData("in, over a ground picture larger than the screen drawn first", 0.96f, true)]
    public void A_zoom_over_a_still_view_shows_the_pan_layer_scaled_and_the_frames_after_it_have_the_pixels_of_the_frame_drawn_whole(string way, float step, bool ground)
    {
        using var s = new Stage();
        s.Held.Presenter.ZoomFromLayer = true;
        if (ground) s.Picture("ground", new Vector2(0, 0), new Vector2(700, 400), new Color(0.35f, 0.55f, 0.2f, 1f), -5);
        var walker = s.Picture("walker", new Vector2(-100, 0), new Vector2(20, 30), new Color(0.9f, 0.2f, 0.2f, 1f), 5);
        for (int i = 0; i < 60; i++)
            s.Picture("tile " + i, new Vector2(-400 + i * 14, (i % 5 - 2) * 30), new Vector2(24, 24), new Color(0.1f + i % 40 * 0.02f, 0.4f, 0.1f, 1f), 1);
        int scaled = 0;
        var ways = new List<string>();
        for (int f = 0; f < 80; f++)
        {
            // still for forty frames, then a zoom of ten frames about the view's centre, then still; the walker walks all the while
            bool zoom = f >= 40 && f < 50;
            if (zoom) s.Camera.orthographicSize *= step;
            walker.transform.position += new Vector3(3, -0.5f, 0);
            s.Frame();
            int differ = 0;
            for (int i = 0; i < s.Held.Pixels.Length; i++)
            {
                var a = s.Held.Pixels[i]; var b = s.Whole.Pixels[i];
                if (MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) > 0.01f) differ++;
            }
            if (zoom) ways.Add(s.Way);
            if (zoom && s.Way == "scaled")
            {
                scaled++;
                Assert.True(differ < s.Held.Pixels.Length / 50, $"zoom {way}, frame {f}: {differ} pixels of the scaled layer's frame differ from the frame drawn whole");
            }
            else Assert.True(differ == 0, $"zoom {way}, frame {f} ({s.Way}): {differ} pixels differ from the frame drawn whole");
        }
        Assert.True(scaled >= 9, $"zoom {way}: {scaled} of the zoom's 10 frames shown from the pan layer scaled ({string.Join(", ", ways)})");
    }

    /// <summary>
    /// Where something moves over a picture that hides everything under it (opaque, upright, wider than the
    /// rectangle drawn again), what lies under it is not drawn again; a picture that lets anything through,
    /// or does not reach past the rectangle, hides nothing. Either way the pixels are those of the frame drawn whole.
    /// </summary>
    [Theory]
    [InlineData("opaque ground", 1f, 1f, 400f, true)]
    [InlineData("ground seen through its picture", 0.6f, 1f, 400f, false)]
    [InlineData("ground tinted see-through", 1f, 0.5f, 400f, false)]
    [InlineData("ground not reaching the walker's path", 1f, 1f, 120f, false)]
    public void What_an_opaque_picture_hides_is_not_drawn_again_where_something_moves_over_it(string what, float pictureAlpha, float tint, float groundWidth, bool hides)
    {
        using var s = new Stage();
        s.Picture("under", new Vector2(0, 0), new Vector2(300, 100), new Color(0.9f, 0.9f, 0.1f, 1f), -2);
        var ground = s.Picture("ground", new Vector2(0, 0), new Vector2(groundWidth, 150), new Color(0.4f, 0.3f, 0.2f, pictureAlpha), -1);
        ground.color = new Color(1f, 1f, 1f, tint);
        var walker = s.Picture("walker", new Vector2(-100, 0), new Vector2(20, 30), new Color(0.9f, 0.2f, 0.2f, 1f), 5);
        int held = 0;
        for (int f = 0; f < 40; f++)
        {
            walker.transform.position += new Vector3(5, 0.5f, 0);
            s.Frame();
            int first = FirstDifference(s.Held.Pixels, s.Whole.Pixels);
            Assert.True(first < 0, $"{what}, frame {f}: the held surface's pixels differ from the frame drawn whole, first at {first % s.Held.W}, {first / s.Held.W}: {(first < 0 ? "" : s.Held.Pixels[first] + " against " + s.Whole.Pixels[first])}");
            if (!s.DrewOnHeld) continue;
            held++;
            // the walker's rectangle drawn again: the ground and the walker, and the picture under them unless hidden
            if (groundWidth > 300) Assert.Equal(hides ? 2 : 3, s.DrawnAgainOnHeld);
        }
        Assert.True(held >= 30, held + " of 40 frames drawn onto the held surface");
    }

    static int FirstDifference(Color[] a, Color[] b)
    {
        for (int i = 0; i < a.Length; i++)
            if (a[i] != b[i]) return i;
        return -1;
    }

    // the first pixel whose channels differ by more than the tolerance (the same sum of layers added in another order)
    static int FirstDifference(Color[] a, Color[] b, float tolerance)
    {
        for (int i = 0; i < a.Length; i++)
            if (MathF.Abs(a[i].r - b[i].r) > tolerance || MathF.Abs(a[i].g - b[i].g) > tolerance || MathF.Abs(a[i].b - b[i].b) > tolerance || MathF.Abs(a[i].a - b[i].a) > tolerance) return i;
        return -1;
    }

    /// <summary>
    /// Two surfaces that keep what they show, drawn the same frames one after the other, each keep their own picture
    /// of the camera and their own figures of the last frame: both draw only what changed onto the frame they held
    /// (a picture shared between them would find the other surface's frame in its place and draw every frame whole),
    /// while the third, which keeps nothing, reports frames drawn whole.
    /// </summary>
    [Fact]
    public void Two_surfaces_keep_their_own_pictures_and_figures_of_the_frames_they_draw()
    {
        using var s = new Stage();
        var second = new PixelSurface(320, 180);
        var walker = s.Picture("walker", new Vector2(-100, 0), new Vector2(20, 30), new Color(0.9f, 0.2f, 0.2f, 1f), 5);
        for (int i = 0; i < 8; i++)
            s.Picture("tile " + i, new Vector2(-140 + i * 36, (i % 3 - 1) * 50), new Vector2(30, 30), new Color(0.1f + i * 0.08f, 0.4f, 0.1f, 1f), 1);
        int heldFirst = 0, heldSecond = 0;
        for (int f = 0; f < 20; f++)
        {
            walker.transform.position += new Vector3(6, 0, 0);
            s.Frame();
            second.BeginFrame();
            second.Presenter.Draw(PresentationWorld.Current.LastFrame);
            second.EnsureCleared();
            if (s.Held.Presenter.DrewOnHeldSurface) heldFirst++;
            if (second.Presenter.DrewOnHeldSurface) heldSecond++;
            Assert.True(FirstDifference(second.Pixels, s.Whole.Pixels) < 0, $"frame {f}: the second surface's pixels differ from the frame drawn whole");
        }
        Assert.True(heldFirst >= 15 && heldSecond >= 15, $"of 20 frames the first surface drew {heldFirst} and the second {heldSecond} onto the frame it held");
        Assert.Equal(("changes", "changes", "whole"), (s.Held.Presenter.LastWay, second.Presenter.LastWay, s.Whole.Presenter.LastWay));
        Assert.False(s.Whole.Presenter.DrewOnHeldSurface);
        // the held surfaces drew the walker's two places; the whole one drew the whole screen's pictures
        Assert.Equal(s.Held.Presenter.PixelsFilled, second.Presenter.PixelsFilled);
        Assert.True(s.Whole.Presenter.PixelsFilled > 2 * s.Held.Presenter.PixelsFilled,
            $"{s.Whole.Presenter.PixelsFilled} pixels filled on the surface drawn whole, {s.Held.Presenter.PixelsFilled} on the held one");
    }

    [Fact]
    public void A_frame_fills_the_pixels_its_pictures_cover_on_the_screen()
    {
        using var s = new Stage();
        s.Held.Keeps = false;
        s.Picture("inside", new Vector2(0, 0), new Vector2(40, 20), Color.white);
        // half of it past the screen's left edge (the screen is -160 .. 160 wide)
        s.Picture("half out", new Vector2(-160, 0), new Vector2(30, 10), Color.white);
        s.Frame();
        Assert.Equal(40 * 20 + 15 * 10, s.Whole.Presenter.PixelsFilled);
    }
}

/// <summary>The presenter's tests run one at a time: render textures released by one are freed by the next frame drawn anywhere.</summary>
[CollectionDefinition(Name)]
public sealed class FramePresenterCollection
{
    public const string Name = "frame presenter";
}
