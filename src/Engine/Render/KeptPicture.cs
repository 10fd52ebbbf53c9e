using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velmor.Engine.Render;

/// <summary>
/// What a screen camera drew that did not change, kept in a texture of the screen's size, so that a
/// frame shows that picture at once and draws only what moves on top of it.
/// <para>
/// A command is still when the same component drew the same thing (same picture, corners, colour,
/// clip) in the frame before. What moves is drawn live, and so is every still command that comes
/// after something live in the drawing order and overlaps it (it has to stay on top of it); all
/// the other still commands are in the picture. A still command in the picture overlaps nothing
/// drawn live before it, so drawing the picture first and the live commands after it gives the
/// same pixels as drawing everything in order. When a command enters or leaves the picture (a
/// decoration placed, a character walking up to a tree) only its rectangle of the picture is
/// drawn again; when most of the screen moves (the camera pans or zooms) the frame is drawn as
/// before and the picture is made anew once the view is still again.
/// </para>
/// </summary>
internal sealed class KeptPicture
{
    /// <summary>Below this share of still commands a frame is drawn straight (the camera is moving).</summary>
    const float StillShare = 0.5f;
    /// <summary>Above this share of the screen to draw again, the whole picture is drawn again.</summary>
    const float RedrawShare = 0.5f;
    /// <summary>Above this share of the screen under moving things, the frame is drawn straight.</summary>
    const float LiveShare = 0.5f;
    const int MaxRegions = 12;

    internal readonly struct Key : IEquatable<Key>
    {
        public readonly object Source;
        public readonly int Index;
        public Key(object source, int index) { Source = source; Index = index; }
        public bool Equals(Key o) => ReferenceEquals(Source, o.Source) && Index == o.Index;
        public override bool Equals(object obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => RuntimeHelpers.GetHashCode(Source) * 31 + Index;
    }

    struct Seen
    {
        public DrawCommand Command;
        public int TextureVersion;
        public int Frame;
        public Rect Bounds;
        /// <summary>Frames in a row the command was drawn the same.</summary>
        public int Same;
        /// <summary>Its place in its frame's drawing order.</summary>
        public int Order;
        /// <summary>Frames in a row it was drawn the same or moved with the view's pan.</summary>
        public int Steady;
    }

    /// <summary>
    /// Frames a command has to stay the same before it goes into the picture: a picture that changes
    /// every few frames (an animation) stays live rather than going into the picture and out again.
    /// </summary>
    public const int Settle = 20;

    // the presenter of the surface this picture is kept for
    readonly FramePresenter presenter;

    internal KeptPicture(FramePresenter presenter)
    {
        this.presenter = presenter;
        layer = new PanLayer(presenter);
        ground = new PanLayer(presenter);
        overlay = new InterfaceLayer(presenter);
    }

    readonly Dictionary<Key, Seen> last = new();
    readonly Dictionary<Key, Seen> inPicture = new();
    List<Key> keys = new();
    // the names of the frame before's commands
    List<Key> keysBefore = new();
    readonly List<Rect> bounds = new();
    readonly List<int> versions = new();
    readonly List<bool> live = new();
    readonly List<Rect> regions = new();
    readonly List<Rect> dirty = new();
    readonly List<Rect> changed = new();
    readonly List<Rect> unnamed = new();
    // the unnamed rectangles of the frame before (where they were)
    readonly List<Rect> unnamedBefore = new();
    // a pan: the shift of the first command drawn the same but moved by whole pixels, how many moved by it,
    // and for each command whether it did and where it was in the frame before (an empty rectangle: it was not)
    Vector2 shift;
    bool shiftFound;
    // a zoom: the scale and shift the commands drawn again scaled about a point share (the first that ZoomVotes in a
    // row share), how many did, and for each command whether it did
    const int ZoomVotes = 3;
    float zoomScale, candidateScale;
    Vector2 zoomShift, candidateZoomShift;
    bool zoomFound;
    int zoomVotes, zoomedCount;
    readonly List<bool> zoomed = new();
    readonly List<(int index, DrawCommand was)> beforeZoom = new();
    // the zoom shown from the pan layer: the layer's picture scaled by zoomK and moved by zoomT, the surface frame it
    // was last shown for (-1: none), and whether the surface holds such a frame (it is drawn whole next unless a zoom goes on)
    float zoomK = 1f;
    Vector2 zoomT;
    int zoomFrame = -1;
    bool approximate;
    int shifted;
    // commands drawn the same as in the frame before (the interface over a panned farm)
    int unchanged;
    readonly List<bool> moved = new();
    // for each command: drawn the same as in the frame before (in the same order), and its steady frames before this one
    readonly List<bool> sameNow = new();
    readonly List<int> steadyBefore = new();
    readonly List<bool> steady = new();
    // the still part of the camera's own pass, kept for pans (see PanLayer), and the surface frame it last followed
    readonly PanLayer layer;
    // the passes over the own pass (the interface), kept see-through for the frames drawn over a layer
    readonly InterfaceLayer overlay;
    // the part of the layer under everything that moves (the commands before the first of them): where something
    // moves it is copied rather than drawn again; the commands it holds, kept from falling back at once
    readonly PanLayer ground;
    int groundCount;
    int groundFrames;
    int groundLow = int.MaxValue;
    /// <summary>Frames between two growths of the ground layer.</summary>
    const int GroundSettle = 3 * Settle;
    int layerFrame = -1;
    readonly List<Rect> before = new();
    readonly List<Rect> panRegions = new();
    readonly Dictionary<object, int> counts = new(ReferenceEqualityComparer.Instance);
    RenderTexture texture;
    Color clear;
    bool valid;
    int frame;
    // commands of the camera's own pass (the rest are the passes drawn over it)
    int own;
    // the surface frame this picture last drew whole or brought up to date on a surface that holds what it shows (-1: none)
    int heldFrame = -1;
    Vector2 heldSize;

    /// <summary>Pixels drawn again into this picture by the last frame.</summary>
    public long Redrawn { get; private set; }

    /// <summary>Commands drawn again over this picture, where something moves, by the last frame.</summary>
    public int LiveCommands { get; private set; }

    /// <summary>Pixels drawn again over this picture, where something moves, by the last frame.</summary>
    public long LivePixels { get; private set; }

    /// <summary>A frame of its surface begins: the statistics of the last one start again.</summary>
    internal void StartFrame()
    {
        Redrawn = 0;
        LiveCommands = 0;
        LivePixels = 0;
    }

    /// <summary>Lets go of the picture (its camera is gone; the texture is freed by the next frame).</summary>
    internal void Drop()
    {
        layer.Drop();
        ground.Drop();
        overlay.Drop();
        texture?.Release();
        texture = null;
        valid = false;
        last.Clear();
        inPicture.Clear();
    }

    /// <summary>
    /// Draws the commands of a screen pass that starts with an opaque clear of the whole screen (and of the
    /// screen passes drawn over it) through the picture: the picture brought up to date and shown, then the
    /// rectangles of what moves drawn whole. On a surface that still holds the frame this picture drew last
    /// (<see cref="DrawContext.SurfaceHeld"/>, when <paramref name="onSurface"/>) the surface itself is the
    /// picture: only the rectangles where this frame differs from that one are drawn again, and shown. False
    /// when the commands are to be drawn as they are (most of them moved); nothing is drawn then.
    /// </summary>
    public bool Draw(List<DrawCommand> commands, Vector2 size, Color clearColor, DrawContext ctx, bool onSurface) =>
        Draw(commands, commands.Count, size, clearColor, ctx, onSurface);

    /// <summary>
    /// As <see cref="Draw(List{DrawCommand}, Vector2, Color, DrawContext, bool)"/>, where the first <paramref name="own"/>
    /// commands are the camera's own pass and the rest the passes drawn over it (the interface): a pan keeps the
    /// still part of the own pass apart from the rest (see <see cref="PanLayer"/>).
    /// </summary>
    public bool Draw(List<DrawCommand> commands, int own, Vector2 size, Color clearColor, DrawContext ctx, bool onSurface)
    {
        frame++;
        int n = commands.Count;
        (keys, keysBefore) = (keysBefore, keys);
        keys.Clear(); bounds.Clear(); versions.Clear(); live.Clear(); regions.Clear(); dirty.Clear(); changed.Clear();
        moved.Clear(); before.Clear(); sameNow.Clear(); steadyBefore.Clear(); steady.Clear();
        this.own = Math.Min(own, n);
        shiftFound = false;
        zoomFound = false;
        zoomVotes = zoomedCount = 0;
        zoomed.Clear();
        beforeZoom.Clear();
        // zooms are looked for only where they are shown from the layer
        bool zoomsFromLayer = PanLayers && presenter.ZoomFromLayer;
        shifted = unchanged = 0;
        unnamedBefore.Clear();
        unnamedBefore.AddRange(unnamed);
        int still = 0;
        int latest = -1;
        counts.Clear();
        // what nobody drew under a name cannot be followed from frame to frame: where it was is drawn again
        changed.AddRange(unnamed);
        unnamed.Clear();
        // the commands read where they lie (a copy of each would cost more than the look at it)
        var all = CollectionsMarshal.AsSpan(commands);
        for (int i = 0; i < n; i++)
        {
            ref readonly var c = ref all[i];
            // the command's name: who drew it and how many it drew before in this frame
            int index = 0;
            if (c.Source != null)
            {
                ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(counts, c.Source, out _);
                index = count++;
            }
            var key = new Key(c.Source, index);
            int version = VersionOf(c.Texture);
            var b = Reach(c);
            int same = 0, steadyWas = 0;
            bool movedBy = false, sameHere = false, zoomedBy = false;
            var was = default(Rect);
            if (c.Source == null)
            {
                changed.Add(b);
                unnamed.Add(b);
            }
            else
            {
                // one look-up: the entry of the frame before is brought up to date where it lies
                ref var seen = ref CollectionsMarshal.GetValueRefOrAddDefault(last, key, out bool known);
                // a second command under the same key in one frame is drawn live
                if (known && seen.Frame != frame && seen.Frame == frame - 1 && seen.TextureVersion == version && Keepable(c, ctx) && Same(seen.Command, c))
                {
                    same = seen.Same + 1;
                    steadyWas = seen.Steady;
                    sameHere = seen.Order >= latest;
                    // drawn the same but now over something it was under before: where they meet changed
                    if (seen.Order < latest) changed.Add(b);
                    latest = Math.Max(latest, seen.Order);
                    was = seen.Bounds;
                    unchanged++;
                    seen.Frame = frame;
                    seen.Bounds = b;
                    seen.Same = same;
                    seen.Order = i;
                }
                else
                {
                    changed.Add(b);
                    if (known && seen.Frame == frame - 1)
                    {
                        changed.Add(seen.Bounds);
                        was = seen.Bounds;
                        // the same drawing moved by whole pixels with everything else (the camera panned); drawn
                        // over something it was under before, where they meet changed all the same
                        if (seen.TextureVersion == version && Keepable(c, ctx) && Moved(seen.Command, c, out var d) && seen.Order >= latest)
                        {
                            if (!shiftFound) { shiftFound = true; shift = d; }
                            if (d == shift) { movedBy = true; shifted++; latest = Math.Max(latest, seen.Order); steadyWas = seen.Steady; }
                        }
                        else if (zoomsFromLayer && (seen.TextureVersion == version || DrawnAnewForTheView(seen.Command, c)) && seen.Order >= latest && Zoomed(seen.Command, c, out float k, out var t))
                        {
                            if (!zoomFound)
                            {
                                if (zoomVotes > 0 && Fits(seen.Command, c, candidateScale, candidateZoomShift)) zoomVotes++;
                                else { candidateScale = k; candidateZoomShift = t; zoomVotes = 1; }
                                if (zoomVotes >= ZoomVotes) { zoomFound = true; zoomScale = k; zoomShift = t; }
                                // looked at again once the zoom is found (the ground, drawn first, comes before it is)
                                else beforeZoom.Add((i, seen.Command));
                            }
                            if (zoomFound && Fits(seen.Command, c, zoomScale, zoomShift)) { zoomedBy = true; zoomedCount++; latest = Math.Max(latest, seen.Order); }
                        }
                    }
                    seen = new Seen { Command = c, TextureVersion = version, Frame = frame, Bounds = b, Same = 0, Order = i };
                }
            }
            moved.Add(movedBy);
            zoomed.Add(zoomedBy);
            sameNow.Add(sameHere);
            steadyBefore.Add(steadyWas);
            before.Add(was);
            bool isStill = same >= Settle;
            keys.Add(key); bounds.Add(b); versions.Add(version); live.Add(!isStill);
            if (isStill) still++;
            else regions.Add(b);
        }
        // the commands that zoomed before the zoom was found
        if (zoomFound)
            foreach (var (i, was) in beforeZoom)
                if (!zoomed[i] && Fits(was, all[i], zoomScale, zoomShift)) { zoomed[i] = true; zoomedCount++; }
        // what was drawn in the frame before and is gone now
        foreach (var key in keysBefore)
        {
            ref var gone = ref CollectionsMarshal.GetValueRefOrNullRef(last, key);
            if (!Unsafe.IsNullRef(ref gone) && gone.Frame == frame - 1) changed.Add(gone.Bounds);
        }
        int w = (int)size.X, h = (int)size.Y;
        var screen = new Rect(0, 0, w, h);
        if (last.Count > 4 * n + 64) Forget();
        if (onSurface) return DrawOnSurface(commands, size, clearColor, ctx);
        heldFrame = -1;
        layer.Invalidate();
        ground.Invalidate();
        if (n == 0 || still < n * StillShare || Merge(regions, screen) > LiveShare * w * h)
        {
            LastWay = Way.Whole;
            valid = false;
            return false;
        }
        bool full = !valid || texture == null || texture.width != w || texture.height != h || clear != clearColor;
        if (texture == null || texture.width != w || texture.height != h)
        {
            texture?.Release();
            texture = new RenderTexture(w, h, 0) { name = "kept picture" };
            texture.Create();
        }
        if (!full)
        {
            // what entered the picture, changed in it or left it
            for (int i = 0; i < n; i++)
            {
                if (live[i]) continue;
                var key = keys[i];
                if (inPicture.TryGetValue(key, out var held))
                {
                    if (held.TextureVersion == versions[i] && Same(held.Command, all[i]))
                    {
                        held.Frame = frame;
                        inPicture[key] = held;
                        continue;
                    }
                    dirty.Add(held.Bounds);
                }
                dirty.Add(bounds[i]);
                inPicture[key] = new Seen { Command = all[i], TextureVersion = versions[i], Frame = frame, Bounds = bounds[i] };
            }
            foreach (var kv in inPicture)
            {
                if (kv.Value.Frame == frame) continue;
                dirty.Add(kv.Value.Bounds);
                inPicture.Remove(kv.Key);
            }
            full = Merge(dirty, screen) > RedrawShare * w * h;
        }
        if (full)
        {
            inPicture.Clear();
            for (int i = 0; i < n; i++)
                if (!live[i]) inPicture[keys[i]] = new Seen { Command = all[i], TextureVersion = versions[i], Frame = frame, Bounds = bounds[i] };
            dirty.Clear();
            dirty.Add(screen);
        }
        if (dirty.Count > 0)
        {
            ctx.BeginTarget(texture, full ? clearColor : null);
            foreach (var region in dirty)
            {
                // what lies under an opaque picture that covers the whole rectangle is not drawn
                int from = full ? 0 : Covering(commands, n, region);
                if (!full)
                {
                    ctx.PushClip(region);
                    if (from < 0) ctx.FillRect(region, clearColor);
                }
                for (int i = Math.Max(0, from); i < n; i++)
                    if (!live[i] && Overlap(bounds[i], region)) presenter.DrawKeptCommand(ctx, all[i], true, region);
                if (!full) ctx.PopClip();
                Redrawn += (long)(region.width * region.height);
            }
            ctx.EndTarget();
            FramePresenter.Drew(texture, ctx);
        }
        clear = clearColor;
        valid = true;
        ctx.DrawKept(texture);
        LastWay = Way.Kept;
        // where something moves, everything there is drawn again in order over the picture
        DrawAgain(regions, commands, n, clearColor, ctx);
        return true;
    }

    // each region cleared and every command crossing it drawn again in order, clipped to it
    void DrawAgain(List<Rect> areas, List<DrawCommand> commands, int n, Color clearColor, DrawContext ctx)
    {
        if (areas.Count == 0) return;
        // the commands that cross any of the regions, looked for once rather than region by region
        var around = areas[0];
        for (int k = 1; k < areas.Count; k++) around = Rect.Union(around, areas[k]);
        near.Clear();
        for (int i = 0; i < n; i++)
        {
            var b = bounds[i];
            if (!Overlap(b, around)) continue;
            for (int k = 0; k < areas.Count; k++)
                if (Overlap(b, areas[k])) { near.Add(i); break; }
        }
        var all = CollectionsMarshal.AsSpan(commands);
        foreach (var region in areas)
        {
            // what lies under an opaque picture that covers the whole region is not drawn
            int from = -1;
            for (int j = near.Count - 1; j >= 0 && from < 0; j--)
            {
                int i = near[j];
                if (Overlap(bounds[i], region) && Covers(all[i], region)) from = i;
            }
            ctx.PushClip(region);
            if (from < 0) ctx.FillRect(region, clearColor);
            foreach (int i in near)
                if (i >= from && Overlap(bounds[i], region))
                {
                    presenter.DrawKeptCommand(ctx, all[i], false, region);
                    LiveCommands++;
                }
            ctx.PopClip();
            LivePixels += (long)(region.width * region.height);
        }
    }

    readonly List<int> near = new();

    // each region: the ground copied from its layer, then the commands after it that cross the region, in order, clipped to it
    void DrawOverGround(List<Rect> areas, List<DrawCommand> commands, int n, DrawContext ctx)
    {
        var all = CollectionsMarshal.AsSpan(commands);
        foreach (var region in areas)
        {
            ground.Show(ctx, region);
            ctx.PushClip(region);
            for (int i = groundCount; i < n; i++)
                if (Overlap(bounds[i], region))
                {
                    presenter.DrawKeptCommand(ctx, all[i], false, region);
                    LiveCommands++;
                }
            ctx.PopClip();
            LivePixels += (long)(region.width * region.height);
        }
    }

    // the surface is the picture: the rectangles where this frame differs from the one it holds drawn again
    bool DrawOnSurface(List<DrawCommand> commands, Vector2 size, Color clearColor, DrawContext ctx)
    {
        int n = commands.Count;
        int w = (int)size.X, h = (int)size.Y;
        var screen = new Rect(0, 0, w, h);
        valid = false;
        // a zoom: most of the camera's own pass drawn again scaled about one point
        if (PanLayers && presenter.ZoomFromLayer && zoomFound && zoomedCount >= own * StillShare && FromScaledLayer(commands, n, screen, size, clearColor, ctx)) return true;
        zoomFrame = -1;
        // the surface holds a frame of a zoom shown from the layer scaled: drawn whole
        bool exact = !approximate;
        approximate = false;
        bool heldBefore = exact && ctx.SurfaceHeld && heldFrame >= 0 && ctx.SurfaceFrame == heldFrame + 1 && heldSize == size && clear == clearColor;
        float changedArea = heldBefore ? Merge(changed, screen) : float.MaxValue;
        bool whole = !heldBefore || changedArea > RedrawShare * w * h;
        heldFrame = ctx.SurfaceFrame;
        heldSize = size;
        clear = clearColor;
        // a pan: most of the camera's own pass moved by one whole-pixel shift (not one walker stepping by whole pixels)
        bool panning = heldBefore && shiftFound && shifted >= (n - unchanged) * StillShare && shifted >= own * StillShare;
        if (PanLayers)
        {
            FollowLayer(commands, panning ? (int)shift.X : 0, panning ? (int)shift.Y : 0, w, h, clearColor, ctx);
            if (panning)
            {
                // the layers drawn up to date where they are behind, the pan layer shown, and what moves and the interface
                // drawn over it; while they are far behind (the first frames of a drag after a zoom: more than half the
                // screen to draw, beside the edges the pan uncovers) the frame before is moved instead, and they catch
                // up by a share a frame. Standing still does not bring them to nothing behind (pictures that change now
                // and then go out of them and in again): what is left then is drawn at the drag's first frame
                if (layer.BacklogArea + ground.BacklogArea <= RedrawShare * w * h)
                {
                    layer.DrawBehind(commands, bounds, steady, own, clearColor, ctx, float.MaxValue);
                    ground.DrawBehind(commands, bounds, steady, groundCount, clearColor, ctx, float.MaxValue);
                    if (Layered(commands, n, screen, clearColor, ctx)) return true;
                }
                else
                {
                    layer.DrawBehind(commands, bounds, steady, own, clearColor, ctx, LayerBudget * w * h);
                    ground.DrawBehind(commands, bounds, steady, groundCount, clearColor, ctx, LayerBudget * w * h);
                }
            }
            else if (!whole)
            {
                layer.DrawBehind(commands, bounds, steady, own, clearColor, ctx, LayerBudget * w * h);
                ground.DrawBehind(commands, bounds, steady, groundCount, clearColor, ctx, LayerBudget * w * h);
            }
        }
        // the camera panned: what the surface holds is moved with it, and only the edge it uncovers and what did not
        // move with it are drawn again, where that is less than drawing where the frame changed
        if (heldBefore && shiftFound && Pan(commands, n, screen, clearColor, ctx, Math.Min(changedArea, RedrawShare * w * h))) return true;
        if (whole)
        {
            // drawn as it is (the caller draws it), the surface holding this picture from now on
            LastWay = Way.Whole;
            return false;
        }
        DrawAgain(changed, commands, n, clearColor, ctx);
        ctx.ShowOnly(changed);
        LastWay = Way.Changes;
        return true;
    }

    /// <summary>Whether pans show the pan layers (VELMOR_PAN_LAYER=0 turns them off, to compare: a pan then moves the frame before).</summary>
    static readonly bool PanLayers = Environment.GetEnvironmentVariable("VELMOR_PAN_LAYER") != "0";

    /// <summary>
    /// Whether frames drawn over a layer lay the interface over it from its own kept layer (see <see cref="InterfaceLayer"/>;
    /// VELMOR_INTERFACE_LAYER=0 turns it off, to compare: the interface's commands are then drawn one by one).
    /// </summary>
    static readonly bool InterfaceLayers = Environment.GetEnvironmentVariable("VELMOR_INTERFACE_LAYER") != "0";

    /// <summary>Share of the screen a frame that is not a pan draws of what the pan layer is behind on.</summary>
    const float LayerBudget = 1f / 6f;

    // the commands of the own pass that go into the pan layer (the same, or on a pan moved with it, for Settle frames
    // in a row; lines and unnamed commands never), their steady frames brought up to date; the layer follows the frame
    void FollowLayer(List<DrawCommand> commands, int dx, int dy, int w, int h, Color clearColor, DrawContext ctx)
    {
        bool pan = dx != 0 || dy != 0;
        var all = CollectionsMarshal.AsSpan(commands);
        // the edges the pan uncovers, in screen pixels
        var edgeX = dx > 0 ? new Rect(0, 0, dx, h) : dx < 0 ? new Rect(w + dx, 0, -dx, h) : default;
        var edgeY = dy > 0 ? new Rect(0, 0, w, dy) : dy < 0 ? new Rect(0, h + dy, w, -dy) : default;
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            int frames = 0;
            // what comes into view over the edge a pan uncovers (not drawn in the frame before) is taken for ground
            // that stands still: it goes into the layer at once, and leaves it if it moves after all
            bool entering = pan && before[i].width <= 0 && before[i].height <= 0 && (Overlap(bounds[i], edgeX) || Overlap(bounds[i], edgeY));
            if (key.Source != null && (entering || (pan ? moved[i] : sameNow[i])))
            {
                ref var seen = ref CollectionsMarshal.GetValueRefOrNullRef(last, key);
                if (!Unsafe.IsNullRef(ref seen))
                {
                    frames = entering ? Settle : steadyBefore[i] + 1;
                    seen.Steady = frames;
                }
            }
            steady.Add(i < own && frames >= Settle && all[i].Points == null);
        }
        if (layerFrame != ctx.SurfaceFrame - 1) { layer.Invalidate(); ground.Invalidate(); }
        layerFrame = ctx.SurfaceFrame;
        layer.Follow(keys, bounds, steady, own, dx, dy, w, h, clearColor);
        // the ground: the commands before the first that moves. It falls back at once and grows only every
        // GroundSettle frames, to the least it was over them: walkers going in front of the ground's pictures and
        // behind them in turn, or a picture that stands for a while and changes again, would otherwise have a band
        // of the farm drawn out of it and into it again and again, and the drag's frames find it behind
        int first = 0;
        while (first < own && steady[first]) first++;
        groundLow = Math.Min(groundLow, first);
        if (first < groundCount) groundCount = first;
        if (++groundFrames >= GroundSettle)
        {
            groundCount = Math.Max(groundCount, groundLow);
            groundLow = int.MaxValue;
            groundFrames = 0;
        }
        ground.Follow(keys, bounds, steady, groundCount, dx, dy, w, h, clearColor);
    }

    // the pan layer shown, the own pass drawn again over it where it moves, the passes over it drawn as they are
    bool Layered(List<DrawCommand> commands, int n, Rect screen, Color clearColor, DrawContext ctx)
    {
        if (!layer.Show(ctx)) return false;
        panRegions.Clear();
        for (int i = 0; i < own; i++)
            if (!steady[i]) panRegions.Add(bounds[i]);
        Gather(panRegions, screen);
        if (ground.Current) DrawOverGround(panRegions, commands, own, ctx);
        else DrawAgain(panRegions, commands, own, clearColor, ctx);
        ShowOverLayer(commands, n, screen, ctx, Way.Layered);
        return true;
    }

    /// <summary>The end of a frame drawn over a layer: the interface's commands drawn as they are, then the whole screen shown.</summary>
    void ShowOverLayer(List<DrawCommand> commands, int n, Rect screen, DrawContext ctx, Way way)
    {
        var all = CollectionsMarshal.AsSpan(commands);
        if (InterfaceLayers && own < n && overlay.Show(commands, bounds, versions, own, n, screen, ctx))
        {
            Redrawn += overlay.Redrawn;
            presenter.CountFill(overlay.Laid);
        }
        else
            for (int i = own; i < n; i++)
            {
                presenter.DrawKeptCommand(ctx, all[i], false, screen);
                LiveCommands++;
            }
        panRegions.Clear();
        panRegions.Add(screen);
        ctx.ShowOnly(panRegions);
        LastWay = way;
    }

    /// <summary>
    /// A frame of a zoom: the pan layer, up to date when the zoom began, shown scaled as the view zoomed since (the
    /// layer is not followed while the zoom goes on); over it, drawn again whole, what did not zoom with it or is not
    /// in it (walkers), the edge a zoom out uncovers, and the interface as it is. The picture is the layer's filtered,
    /// so the frame after the zoom is drawn whole and the layer is made anew share by share.
    /// </summary>
    bool FromScaledLayer(List<DrawCommand> commands, int n, Rect screen, Vector2 size, Color clearColor, DrawContext ctx)
    {
        float k = 1f, tx = 0f, ty = 0f;
        bool going = zoomFrame >= 0 && zoomFrame == ctx.SurfaceFrame - 1;
        if (going)
        {
            k = zoomScale * zoomK;
            tx = zoomScale * zoomT.X + zoomShift.X;
            ty = zoomScale * zoomT.Y + zoomShift.Y;
        }
        else if (layer.Valid && layerFrame == ctx.SurfaceFrame - 1 && layer.BehindArea <= ZoomShare / 2 * screen.width * screen.height)
        {
            // the zoom's first frame: the layer holds the frame before (where it is behind, a little, is drawn over it)
            k = zoomScale;
            tx = zoomShift.X;
            ty = zoomShift.Y;
            going = true;
        }
        // the layer's picture scaled too far from the view it was drawn for would look soft (zoomed in) or lose its detail
        // (zoomed out), and a layer that holds nothing has no picture: the layer is drawn anew from this frame
        bool repaint = !going || k < MinZoomOfLayer || k > MaxZoomOfLayer;
        panRegions.Clear();
        if (repaint)
        {
            take.Clear();
            for (int i = 0; i < n; i++) take.Add(i < own && zoomed[i] && commands[i].Points == null);
            // what a layer drawn anew holds is drawn again over it in every frame after this one anyway: worth it only
            // where most of the view goes into it
            int taken = 0;
            for (int i = 0; i < own; i++) if (take[i]) taken++;
            if (taken < own * StillShare) return false;
            k = 1f;
            tx = ty = 0f;
            for (int i = 0; i < own; i++)
                if (!take[i]) panRegions.Add(bounds[i]);
        }
        else
        {
            layer.ZoomedBehind(keys, zoomed, own, k, new Vector2(tx, ty), panRegions);
            for (int i = 0; i < own; i++)
                if (!zoomed[i] || !layer.Holds(keys[i])) panRegions.Add(bounds[i]);
        }
        var offset = new Vector2(tx, ty);
        // rectangles that may overlap (each is drawn again whole), then what a zoom out uncovers around the layer's
        // picture, kept apart from them and from each other (joined, two edges would make a box of the screen)
        Gather(panRegions, screen);
        var shown = Rect.MinMaxRect(tx, ty, tx + k * screen.width, ty + k * screen.height);
        if (shown.xMin > screen.xMin) panRegions.Add(Rect.MinMaxRect(screen.xMin, screen.yMin, MathF.Ceiling(shown.xMin) + 1, screen.yMax));
        if (shown.xMax < screen.xMax) panRegions.Add(Rect.MinMaxRect(MathF.Floor(shown.xMax) - 1, screen.yMin, screen.xMax, screen.yMax));
        if (shown.yMin > screen.yMin) panRegions.Add(Rect.MinMaxRect(screen.xMin, screen.yMin, screen.xMax, MathF.Ceiling(shown.yMin) + 1));
        if (shown.yMax < screen.yMax) panRegions.Add(Rect.MinMaxRect(screen.xMin, MathF.Floor(shown.yMax) - 1, screen.xMax, screen.yMax));
        float area = 0;
        foreach (var r in panRegions) area += r.width * r.height;
        // where much of the screen is to be drawn again over it, the layer saves nothing: the frame is drawn whole
        if (area > ZoomShare * screen.width * screen.height) return false;
        if (repaint) layer.Repaint(keys, commands, bounds, take, own, (int)screen.width, (int)screen.height, clearColor, ctx);
        if (repaint ? !layer.Show(ctx) : !layer.ShowScaled(ctx, k, offset)) return false;
        zoomK = k;
        zoomT = offset;
        zoomFrame = ctx.SurfaceFrame;
        approximate = true;
        heldFrame = ctx.SurfaceFrame;
        heldSize = size;
        clear = clearColor;
        DrawAgain(panRegions, commands, own, clearColor, ctx);
        ShowOverLayer(commands, n, screen, ctx, Way.Scaled);
        return true;
    }

    // the commands a zoom's layer drawn anew holds
    readonly List<bool> take = new();

    /// <summary>The furthest a zoom's frames scale the layer's picture before it is drawn anew (in, and out).</summary>
    const float MaxZoomOfLayer = 1.15f, MinZoomOfLayer = 1f / 1.15f;

    /// <summary>Above this share of the screen to draw again over the scaled layer, a zoom's frame is drawn whole.</summary>
    const float ZoomShare = 0.25f;

    /// <summary>
    /// Whether <paramref name="b"/> draws the picture <paramref name="a"/> drew scaled by <paramref name="k"/> about a
    /// point and moved by <paramref name="t"/> (b's corners k times a's plus t, within a pixel: a view that snaps to
    /// pixels rounds them), the same picture otherwise.
    /// </summary>
    static bool Zoomed(in DrawCommand a, in DrawCommand b, out float k, out Vector2 t)
    {
        k = 0f;
        t = default;
        if (a.Kind != DrawKind.Quad || b.Kind != DrawKind.Quad || a.Points != null || b.Points != null || a.Clip.HasValue || b.Clip.HasValue) return false;
        if ((!DrawnAnewForTheView(a, b) && (!ReferenceEquals(a.Texture, b.Texture) || a.Uv != b.Uv)) || a.Color != b.Color) return false;
        // the scale from the diagonals' lengths (a picture turned on the farm's slant, the ground's diamond, has one
        // diagonal upright), the corners then checked against it: scaled and moved, not turned
        float la = (a.P2 - a.P0).Length();
        if (la < 4f) return false;
        k = (b.P2 - b.P0).Length() / la;
        if (k <= 0f || MathF.Abs(k - 1f) < 1e-3f) return false;
        t = b.P0 - k * a.P0;
        return Within(b.P1, k * a.P1 + t) && Within(b.P2, k * a.P2 + t) && Within(b.P3, k * a.P3 + t);
    }

    /// <summary>
    /// Whether <paramref name="b"/> shows a render texture other than <paramref name="a"/>'s, or another window of it: a picture
    /// drawn anew for the view's new scale (the station's rails, kept at the view's pixel density), whose look the layer's
    /// scaled picture keeps. One that shows the same window of the same texture drawn anew (a figure that moves in its cell)
    /// changed its look.
    /// </summary>
    static bool DrawnAnewForTheView(in DrawCommand a, in DrawCommand b) =>
        a.Texture is RenderTexture && b.Texture is RenderTexture && (!ReferenceEquals(a.Texture, b.Texture) || a.Uv != b.Uv);

    static bool Within(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= 1f && MathF.Abs(a.Y - b.Y) <= 1f;

    // b's corners a's scaled by k and moved by t, within a pixel
    static bool Fits(in DrawCommand a, in DrawCommand b, float k, Vector2 t) =>
        Within(b.P0, k * a.P0 + t) && Within(b.P1, k * a.P1 + t) && Within(b.P2, k * a.P2 + t) && Within(b.P3, k * a.P3 + t);

    /// <summary>How the last frame of a kept picture was drawn.</summary>
    public enum Way
    {
        /// <summary>Drawn whole (most of it changed, or nothing was held).</summary>
        Whole,
        /// <summary>Shown from the kept picture, what moves drawn over it.</summary>
        Kept,
        /// <summary>Onto the surface that held the frame before, only where it changed.</summary>
        Changes,
        /// <summary>The frame before moved by whole pixels on the surface (a pan), its uncovered edge and what did not move with it drawn again.</summary>
        Shifted,
        /// <summary>The still part of the own pass shown from the pan layer, what moves and the interface drawn over it.</summary>
        Layered,
        /// <summary>A frame of a zoom: the pan layer shown scaled, what did not zoom with it, the uncovered edge and the interface drawn over it.</summary>
        Scaled,
    }

    /// <summary>How the last frame of a kept picture was drawn.</summary>
    public Way LastWay { get; internal set; }

    /// <summary>Most of the commands moved by one whole-pixel shift: the frame before shifted on the surface and the rest drawn again.</summary>
    bool Pan(List<DrawCommand> commands, int n, Rect screen, Color clearColor, DrawContext ctx, float within)
    {
        // most of what changed moved with the shift (what stayed put, the interface, is drawn again where it meets the moved)
        if (!shiftFound || shifted < (n - unchanged) * StillShare) return false;
        int dx = (int)shift.X, dy = (int)shift.Y;
        panRegions.Clear();
        for (int i = 0; i < n; i++)
        {
            if (moved[i]) continue;
            panRegions.Add(bounds[i]);
            // where it was, after the shift
            var w = before[i];
            if (w.width > 0 || w.height > 0) panRegions.Add(Shifted(w, dx, dy));
        }
        foreach (var key in keysBefore)
        {
            ref var gone = ref CollectionsMarshal.GetValueRefOrNullRef(last, key);
            if (!Unsafe.IsNullRef(ref gone) && gone.Frame == frame - 1) panRegions.Add(Shifted(gone.Bounds, dx, dy));
        }
        foreach (var r in unnamedBefore) panRegions.Add(Shifted(r, dx, dy));
        float area = Merge(panRegions, screen);
        // the edge the shift uncovers, in whole pixels already: kept apart from the rest, as joined with it (or
        // the two edges of a slanted pan with each other) they would make one rectangle of most of the screen
        float sw = screen.width, sh = screen.height;
        var edges = (dx > 0 ? new Rect(0, 0, dx, sh) : dx < 0 ? new Rect(sw + dx, 0, -dx, sh) : default,
            dy > 0 ? new Rect(0, 0, sw, dy) : dy < 0 ? new Rect(0, sh + dy, sw, -dy) : default);
        area += edges.Item1.width * edges.Item1.height + edges.Item2.width * edges.Item2.height;
        if (area >= within) return false;
        if (edges.Item1.width > 0) panRegions.Add(edges.Item1);
        if (edges.Item2.height > 0) panRegions.Add(edges.Item2);
        if (!ctx.ShiftSurface(dx, dy)) return false;
        DrawAgain(panRegions, commands, n, clearColor, ctx);
        panRegions.Clear();
        panRegions.Add(screen);
        ctx.ShowOnly(panRegions);
        LastWay = Way.Shifted;
        return true;
    }

    static Rect Shifted(Rect r, int dx, int dy) => new(r.x + dx, r.y + dy, r.width, r.height);

    /// <summary>
    /// Whether <paramref name="b"/> draws what <paramref name="a"/> drew moved by whole pixels (within a
    /// sixty-fourth of a pixel on every corner), and by how much.
    /// </summary>
    static bool Moved(in DrawCommand a, in DrawCommand b, out Vector2 by)
    {
        var d = b.P0 - a.P0;
        by = new Vector2(MathF.Round(d.X), MathF.Round(d.Y));
        if (by == Vector2.Zero || !Near(d, by) || !Near(b.P1 - a.P1, by) || !Near(b.P2 - a.P2, by) || !Near(b.P3 - a.P3, by)) return false;
        if (a.Clip.HasValue != b.Clip.HasValue) return false;
        if (a.Clip.HasValue)
        {
            var ca = a.Clip.Value; var cb = b.Clip.Value;
            if (!Near(new Vector2(cb.xMin - ca.xMin, cb.yMin - ca.yMin), by) || !Near(new Vector2(cb.xMax - ca.xMax, cb.yMax - ca.yMax), by)) return false;
        }
        if (a.Points != null || b.Points != null) return false;
        return a.Kind == b.Kind && ReferenceEquals(a.Texture, b.Texture) && a.Uv == b.Uv && a.Color == b.Color && ReferenceEquals(a.Font, b.Font) &&
            a.Face == b.Face && a.Codepoint == b.Codepoint && a.Size == b.Size && a.Width == b.Width && a.Loop == b.Loop;
    }

    // a sixty-fourth of a pixel: the float error of corners far out on a large world, well under what a pixel shows
    static bool Near(Vector2 d, Vector2 whole) => MathF.Abs(d.X - whole.X) < 1f / 64 && MathF.Abs(d.Y - whole.Y) < 1f / 64;

    /// <summary>
    /// The last command in the picture that paints every pixel of <paramref name="region"/> opaque, or -1: the
    /// clear and everything drawn before it there are hidden by it, so they need not be drawn.
    /// </summary>
    int Covering(List<DrawCommand> commands, int n, Rect region)
    {
        var all = CollectionsMarshal.AsSpan(commands);
        for (int i = n - 1; i >= 0; i--)
            if (!live[i] && Overlap(bounds[i], region) && Covers(all[i], region)) return i;
        return -1;
    }

    /// <summary>
    /// Whether a command paints every pixel of <paramref name="region"/> opaque: an upright quad, solid or of an
    /// image without a transparent pixel (its repeats and filtering then give no transparent pixel either), in
    /// full colour, reaching at least a pixel past the region on every side and not clipped inside it.
    /// </summary>
    static bool Covers(in DrawCommand c, Rect region)
    {
        if (c.Kind != DrawKind.Quad || c.Color.a < 1f) return false;
        if (c.Texture != null && (c.Texture is not Texture2D t || !t.Opaque)) return false;
        if (c.P0.X != c.P1.X || c.P2.X != c.P3.X || c.P0.Y != c.P3.Y || c.P1.Y != c.P2.Y) return false;
        var b = c.Bounds;
        if (b.xMin > region.xMin - 1 || b.yMin > region.yMin - 1 || b.xMax < region.xMax + 1 || b.yMax < region.yMax + 1) return false;
        if (c.Clip.HasValue)
        {
            var k = c.Clip.Value;
            if (k.xMin > region.xMin || k.yMin > region.yMin || k.xMax < region.xMax || k.yMax < region.yMax) return false;
        }
        return true;
    }

    /// <summary>
    /// The rectangle a command may colour: its pictures' box, glyphs with room for what reaches past their
    /// em square (accents, descenders, wide letters), lines with their width; inside its clip.
    /// </summary>
    Rect Reach(in DrawCommand c)
    {
        var b = presenter.ShownBounds(c);
        if (c.Kind == DrawKind.Glyph)
            b = Rect.MinMaxRect(b.xMin - c.Size * 0.5f, b.yMin - c.Size * 0.5f, b.xMax + c.Size * 0.5f, b.yMax + c.Size * 0.5f);
        else if (c.Kind == DrawKind.Line)
            b = Rect.MinMaxRect(b.xMin - c.Width, b.yMin - c.Width, b.xMax + c.Width, b.yMax + c.Width);
        if (c.Clip.HasValue) b = Intersection(b, c.Clip.Value);
        return b;
    }

    // rectangles to draw again: overlapping ones joined (they never overlap then), at most a few (the
    // closest joined), in whole pixels with a pixel's margin for the edges of filtered pictures, inside the
    // screen; their area
    internal static float Merge(List<Rect> dirty, Rect screen)
    {
        for (int i = dirty.Count - 1; i >= 0; i--)
        {
            var r = dirty[i];
            r = Rect.MinMaxRect(Math.Max(MathF.Floor(r.xMin) - 1, screen.xMin), Math.Max(MathF.Floor(r.yMin) - 1, screen.yMin),
                Math.Min(MathF.Ceiling(r.xMax) + 1, screen.xMax), Math.Min(MathF.Ceiling(r.yMax) + 1, screen.yMax));
            if (r.width <= 0 || r.height <= 0) dirty.RemoveAt(i);
            else dirty[i] = r;
        }
        Join(dirty);
        if (dirty.Count > 8 * MaxRegions)
        {
            // scattered all over: their union
            var all = dirty[0];
            for (int i = 1; i < dirty.Count; i++) all = Rect.Union(all, dirty[i]);
            dirty.Clear();
            dirty.Add(all);
        }
        // too many: the two whose joining adds the least area are joined, until few enough are left
        while (dirty.Count > MaxRegions)
        {
            int bi = 0, bj = 1;
            float best = float.MaxValue;
            for (int i = 0; i < dirty.Count; i++)
            for (int j = i + 1; j < dirty.Count; j++)
            {
                var u = Rect.Union(dirty[i], dirty[j]);
                float added = u.width * u.height - dirty[i].width * dirty[i].height - dirty[j].width * dirty[j].height;
                if (added < best) { best = added; bi = i; bj = j; }
            }
            dirty[bi] = Rect.Union(dirty[bi], dirty[bj]);
            dirty.RemoveAt(bj);
            Join(dirty);
        }
        float area = 0;
        for (int i = dirty.Count - 1; i >= 0; i--)
        {
            var r = dirty[i];
            r = Rect.MinMaxRect(Math.Max(r.xMin, screen.xMin), Math.Max(r.yMin, screen.yMin), Math.Min(r.xMax, screen.xMax), Math.Min(r.yMax, screen.yMax));
            if (r.width <= 0 || r.height <= 0) { dirty.RemoveAt(i); continue; }
            dirty[i] = r;
            area += r.width * r.height;
        }
        return area;
    }

    /// <summary>At most this many rectangles are drawn again over the pan layer.</summary>
    const int MaxLiveRegions = 32;

    /// <summary>
    /// Rectangles drawn again over a picture that each draw whole (cleared and drawn in order), so that they may
    /// overlap: in whole pixels with a pixel's margin, inside the screen, two joined only where their union adds
    /// little to what they cover apart (a crowd of walkers stays a few small rectangles, not the box around them),
    /// at most <see cref="MaxLiveRegions"/> of them (the closest joined).
    /// </summary>
    internal static void Gather(List<Rect> rects, Rect screen)
    {
        for (int i = rects.Count - 1; i >= 0; i--)
        {
            var r = rects[i];
            r = Rect.MinMaxRect(Math.Max(MathF.Floor(r.xMin) - 1, screen.xMin), Math.Max(MathF.Floor(r.yMin) - 1, screen.yMin),
                Math.Min(MathF.Ceiling(r.xMax) + 1, screen.xMax), Math.Min(MathF.Ceiling(r.yMax) + 1, screen.yMax));
            if (r.width <= 0 || r.height <= 0) rects.RemoveAt(i);
            else rects[i] = r;
        }
        if (rects.Count > 8 * MaxLiveRegions)
        {
            var all = rects[0];
            for (int i = 1; i < rects.Count; i++) all = Rect.Union(all, rects[i]);
            rects.Clear();
            rects.Add(all);
            return;
        }
        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int i = 0; i < rects.Count && !joined; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var a = rects[i]; var b = rects[j];
                var u = Rect.Union(a, b);
                // one inside the other, or the union little more than the two
                if (u.width * u.height > 1.25f * (a.width * a.height + b.width * b.height)) continue;
                rects[i] = u;
                rects.RemoveAt(j);
                joined = true;
                break;
            }
        }
        while (rects.Count > MaxLiveRegions)
        {
            int bi = 0, bj = 1;
            float best = float.MaxValue;
            for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var u = Rect.Union(rects[i], rects[j]);
                float added = u.width * u.height - rects[i].width * rects[i].height - rects[j].width * rects[j].height;
                if (added < best) { best = added; bi = i; bj = j; }
            }
            rects[bi] = Rect.Union(rects[bi], rects[bj]);
            rects.RemoveAt(bj);
        }
    }

    // overlapping rectangles joined until none overlap
    static void Join(List<Rect> dirty)
    {
        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int i = 0; i < dirty.Count && !joined; i++)
            for (int j = i + 1; j < dirty.Count; j++)
            {
                if (!Overlap(dirty[i], dirty[j])) continue;
                dirty[i] = Rect.Union(dirty[i], dirty[j]);
                dirty.RemoveAt(j);
                joined = true;
                break;
            }
        }
    }

    // forgets the commands of components that no longer draw
    void Forget()
    {
        foreach (var kv in last)
            if (kv.Value.Frame < frame) last.Remove(kv.Key);
    }

    static Rect Intersection(Rect a, Rect b) =>
        Rect.MinMaxRect(Math.Max(a.xMin, b.xMin), Math.Max(a.yMin, b.yMin), Math.Max(Math.Max(a.xMin, b.xMin), Math.Min(a.xMax, b.xMax)), Math.Max(Math.Max(a.yMin, b.yMin), Math.Min(a.yMax, b.yMax)));

    internal static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    static int VersionOf(Texture t) => t switch { Texture2D a => a.version, RenderTexture r => r.contentVersion, _ => 0 };

    // a render texture's picture may go into the kept picture only while nothing draws into it and its copy on the surface is current
    static bool Keepable(in DrawCommand c, DrawContext ctx) =>
        c.Texture is not RenderTexture rt || (!rt.planPass && !rt.planStraight && ReferenceEquals(rt.drawnBy, ctx) && !rt.behind);

    internal static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Texture, b.Texture) && a.P0 == b.P0 && a.P1 == b.P1 && a.P2 == b.P2 && a.P3 == b.P3 &&
        a.Uv == b.Uv && a.Color == b.Color && a.Clip == b.Clip && ReferenceEquals(a.Font, b.Font) && a.Face == b.Face &&
        a.Codepoint == b.Codepoint && a.Size == b.Size && ReferenceEquals(a.Points, b.Points) && a.Width == b.Width && a.Loop == b.Loop;
}
