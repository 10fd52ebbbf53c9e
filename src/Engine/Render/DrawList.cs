using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using System.Numerics;

namespace Velmor.Engine.Render;

public enum DrawKind { Quad, Glyph, Line }

/// <summary>
/// One drawing step in the pixels of its pass (origin bottom-left, y up). Quads have corners bottom-left,
/// top-left, top-right, bottom-right and texture coordinates from <see cref="Uv"/> (min at the bottom-left corner).
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Texture Texture;
    public Vector2 P0, P1, P2, P3;
    public Rect Uv;
    public Color Color;
    public Rect? Clip;
    // glyphs: the top-left corner is P0, the pixel size is Size
    public Ui.ITextMetrics Font;
    public int Face, Codepoint;
    public float Size;
    // lines
    public Vector2[] Points;
    public float Width;
    public bool Loop;
    /// <summary>The component that drew it.</summary>
    public object Source;

    public Rect Bounds
    {
        get
        {
            if (Kind == DrawKind.Glyph) return new Rect(P0.X, P0.Y - Size, Size, Size);
            if (Kind == DrawKind.Line && Points != null && Points.Length > 0)
            {
                var mn = Points[0]; var mx = Points[0];
                foreach (var p in Points) { mn = Vector2.Min(mn, p); mx = Vector2.Max(mx, p); }
                return Rect.MinMaxRect(mn.X, mn.Y, mx.X, mx.Y);
            }
            var min = Vector2.Min(Vector2.Min(P0, P1), Vector2.Min(P2, P3));
            var max = Vector2.Max(Vector2.Max(P0, P1), Vector2.Max(P2, P3));
            return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
        }
    }

    /// <summary>
    /// Whether this quad shows something at a point of its pass: the point lies inside its corners and
    /// inside its clip, and the picture is not transparent there (a texture whose pixels are in memory is
    /// looked at; a render texture or a solid quad counts as opaque). Glyphs and lines show nothing here.
    /// </summary>
    public bool Shows(Vector2 point, float minAlpha = 0.1f)
    {
        if (Kind != DrawKind.Quad || Color.a < minAlpha) return false;
        if (Clip.HasValue && !Clip.Value.Contains(point)) return false;
        // corners bottom-left, top-left, top-right, bottom-right: the quad is P0 + s (P3 - P0) + t (P1 - P0)
        var e1 = P3 - P0;
        var e2 = P1 - P0;
        float det = e1.X * e2.Y - e1.Y * e2.X;
        if (MathF.Abs(det) < 1e-6f) return false;
        var d = point - P0;
        float s = (d.X * e2.Y - d.Y * e2.X) / det;
        float t = (e1.X * d.Y - e1.Y * d.X) / det;
        if (s < 0f || s > 1f || t < 0f || t > 1f) return false;
        if (Texture is not Texture2D tex) return true;
        // texture coordinates have their origin at the bottom-left, the pixels are kept rows from the top
        float u = Uv.x + s * Uv.width, v = Uv.y + t * Uv.height;
        int x = Math.Clamp((int)MathF.Floor(u * tex.width), 0, tex.width - 1);
        int y = Math.Clamp((int)MathF.Floor((1f - v) * tex.height), 0, tex.height - 1);
        return tex.GetPixel(x, y).a * Color.a >= minAlpha;
    }

    public override string ToString() => Kind switch
    {
        DrawKind.Glyph => $"glyph '{char.ConvertFromUtf32(Codepoint)}' at {P0} size {Size} {Color}",
        DrawKind.Line => $"line of {Points?.Length ?? 0} points width {Width}",
        _ => $"quad {Bounds} {(Texture == null ? "solid" : "textured")} {Color}",
    };
}

/// <summary>Everything drawn into one target in a frame: the screen, or a render texture.</summary>
public sealed class DrawPass
{
    public RenderTexture Target;
    public Camera Camera;
    /// <summary>Colour the target is cleared with first, or none to keep what it holds.</summary>
    public Color? Clear;
    public Vector2 Size;
    public readonly List<DrawCommand> Commands = new();
    /// <summary>Where the pass draws on its target (pixels); the camera's viewport.</summary>
    public Rect Viewport;

    internal void Reset(RenderTexture target, Camera camera, Color? clear, Vector2 size, Rect viewport)
    {
        Target = target; Camera = camera; Clear = clear; Size = size; Viewport = viewport;
        Commands.Clear();
    }
}

/// <summary>The draw calls of one frame, in the order they are made.</summary>
public sealed class FrameRecord
{
    public int Frame;
    public Vector2 ScreenSize;
    public readonly List<DrawPass> Passes = new();
    // passes of earlier frames drawn into this record, kept with their command lists for the next one
    readonly List<DrawPass> spare = new();

    /// <summary>Empties the record for another frame; its passes and their lists are reused.</summary>
    internal void Reset(int frame, Vector2 screenSize)
    {
        Frame = frame;
        ScreenSize = screenSize;
        // a pass keeps the list it grew to: the same camera takes the same pass again next time
        foreach (var p in Passes) spare.Add(p);
        Passes.Clear();
    }

    /// <summary>A pass for the record (a reused one when there is one), added at the end.</summary>
    internal DrawPass AddPass(RenderTexture target, Camera camera, Color? clear, Vector2 size, Rect viewport)
    {
        DrawPass pass = null;
        for (int i = 0; i < spare.Count; i++)
            if (ReferenceEquals(spare[i].Camera, camera))
            {
                pass = spare[i];
                spare.RemoveAt(i);
                break;
            }
        if (pass == null && spare.Count > 0)
        {
            pass = spare[^1];
            spare.RemoveAt(spare.Count - 1);
        }
        pass ??= new DrawPass();
        pass.Reset(target, camera, clear, size, viewport);
        Passes.Add(pass);
        return pass;
    }

    /// <summary>Lets go of the objects the spare passes still name (the record itself is kept).</summary>
    internal void TrimSpare()
    {
        foreach (var p in spare) p.Reset(null, p.Camera, null, default, default);
        while (spare.Count > 8) spare.RemoveAt(spare.Count - 1);
    }

    /// <summary>Commands of every pass.</summary>
    public int CommandCount
    {
        get
        {
            int n = 0;
            foreach (var p in Passes) n += p.Commands.Count;
            return n;
        }
    }

    /// <summary>
    /// The draw calls a batching renderer makes for this record: a run of commands that sample the
    /// same texture (solid quads and lines share one, glyphs their font's) under the same clip is
    /// one call; every pass starts a new run.
    /// </summary>
    public int DrawCalls
    {
        get
        {
            int n = 0;
            foreach (var p in Passes)
            {
                object last = null;
                Rect? clip = null;
                bool first = true;
                foreach (var c in p.Commands)
                {
                    object tex = c.Kind == DrawKind.Glyph ? c.Font : c.Kind == DrawKind.Line ? null : c.Texture;
                    if (first || !ReferenceEquals(tex, last) || c.Clip != clip) n++;
                    first = false;
                    last = tex;
                    clip = c.Clip;
                }
            }
            return n;
        }
    }

    public IEnumerable<DrawCommand> AllCommands => Passes.SelectMany(p => p.Commands);
    public IEnumerable<DrawPass> ScreenPasses => Passes.Where(p => p.Target == null);

    /// <summary>
    /// The components whose quads the camera's screen pass of this frame shows at a screen point, frontmost
    /// first (each once; transparent parts of a picture do not count): what a player sees there.
    /// </summary>
    public void SourcesAt(Camera camera, Vector2 point, List<object> frontFirst)
    {
        frontFirst.Clear();
        foreach (var pass in Passes)
        {
            if (pass.Target != null || !ReferenceEquals(pass.Camera, camera)) continue;
            if (pass.Viewport.width > 0 && !pass.Viewport.Contains(point)) continue;
            var commands = pass.Commands;
            for (int i = commands.Count - 1; i >= 0; i--)
            {
                var c = commands[i];
                if (c.Source == null || !c.Shows(point) || frontFirst.Contains(c.Source)) continue;
                frontFirst.Add(c.Source);
            }
        }
    }

    /// <summary>Commands drawn by a given component (or by components of a given object).</summary>
    public IEnumerable<DrawCommand> By(object source) => AllCommands.Where(c =>
        ReferenceEquals(c.Source, source) || (source is OndraObject go && c.Source is Component comp && comp.ondraObject == go));

    /// <summary>The text drawn by glyph commands of a source, in drawing order.</summary>
    public string TextBy(object source) => string.Concat(By(source).Where(c => c.Kind == DrawKind.Glyph).Select(c => char.ConvertFromUtf32(c.Codepoint)));
}

/// <summary>Draws a frame's record; the window backend renders it, the headless backend keeps it.</summary>
public interface IPresentationBackend
{
    void Present(FrameRecord frame);
}
