using System.Numerics;

namespace Velmor.Engine;

/// <summary>
/// Drawing surface of one frame, in screen pixels with the origin at the bottom-left, y up (the
/// same space as <see cref="Input.mousePosition"/>). The window backend draws through Raylib; a
/// recording one lets tests look at what would be drawn.
/// </summary>
public abstract class DrawContext
{
    public abstract int width { get; }
    public abstract int height { get; }

    /// <summary>The font chain text is drawn and measured with.</summary>
    public abstract FontChain Fonts { get; }

    Render.FramePresenter presenter;

    /// <summary>
    /// What plays recorded frames onto this surface: its statistics of the last frame and the pictures it keeps
    /// belong to this surface alone (made at its first use).
    /// </summary>
    public Render.FramePresenter Presenter => presenter ??= new Render.FramePresenter(this);

    /// <summary>Fills a quad given by its corners bottom-left, bottom-right, top-right, top-left.</summary>
    public abstract void FillQuad(Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Color color);

    /// <summary>Draws a texture (the part <paramref name="uv"/>, 0..1 from the image's bottom-left) onto a quad.</summary>
    public abstract void DrawTexture(Texture2D texture, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Rect uv, Color tint);

    /// <summary>Draws text with its first line's top-left corner at <paramref name="topLeft"/>; lines break at '\n'.</summary>
    public abstract void DrawText(string text, Vector2 topLeft, float fontSize, Color color);

    /// <summary>Draws text with a given font chain (a language's order of fonts) instead of <see cref="Fonts"/>.</summary>
    public virtual void DrawText(string text, Vector2 topLeft, float fontSize, Color color, FontChain chain) => DrawText(text, topLeft, fontSize, color);

    /// <summary>One character (a code point) with its top-left corner at <paramref name="topLeft"/>; by default drawn as a text of one character.</summary>
    public virtual void DrawGlyph(int codepoint, Vector2 topLeft, float fontSize, Color color, FontChain chain) =>
        DrawText(char.ConvertFromUtf32(codepoint), topLeft, fontSize, color, chain);

    public abstract void DrawLine(Vector2 a, Vector2 b, float thickness, Color color);

    /// <summary>Draws a render texture (as <see cref="DrawTexture(Texture2D, Vector2, Vector2, Vector2, Vector2, Rect, Color)"/>).</summary>
    public virtual void DrawRenderTexture(RenderTexture texture, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Rect uv, Color tint) { }

    /// <summary>Sends the drawing that follows into a render texture (cleared first when a colour is given) until <see cref="EndTarget"/>.</summary>
    public virtual void BeginTarget(RenderTexture target, Color? clear) { }

    public virtual void EndTarget() { }

    /// <summary>Frees this surface's copy of a released render texture.</summary>
    public virtual void ReleaseTarget(RenderTexture target) { }

    /// <summary>
    /// Whether pictures of this surface's size can be kept in render textures and shown again pixel
    /// for pixel with <see cref="DrawKept"/> (a window drawn at its own resolution); when false, frames are drawn whole.
    /// </summary>
    public virtual bool CanKeepPictures => false;

    /// <summary>Replaces the whole surface with a render texture of its size, pixel for pixel (no blending with what was there).</summary>
    public virtual void DrawKept(RenderTexture texture) { }

    /// <summary>
    /// Replaces the whole surface with a render texture of its size turned around by whole pixels, pixel for pixel (no
    /// blending): surface pixel (x, y) shows the texture's pixel ((x + ox) mod width, (y + oy) mod height), y up. A
    /// picture kept that way moves with a pan by changing the turn alone. Only the surface's whole pixels inside
    /// <paramref name="within"/> when given. False when the surface cannot (nothing drawn then).
    /// </summary>
    public virtual bool DrawKeptTurned(RenderTexture texture, int ox, int oy, Rect? within = null) => false;

    /// <summary>
    /// Shows a render texture of the surface's size turned as <see cref="DrawKeptTurned"/> does, scaled by
    /// <paramref name="scale"/> and moved by <paramref name="offset"/> (a zoom of the picture it holds): surface point p
    /// shows the turned texture's point (p - offset) / scale, filtered, where that lies inside the texture; the rest of
    /// the surface is left as it is. False when the surface cannot (nothing drawn then).
    /// </summary>
    public virtual bool DrawKeptScaled(RenderTexture texture, int ox, int oy, float scale, System.Numerics.Vector2 offset) => false;

    /// <summary>
    /// Frames this surface has begun (a surface that keeps what it shows counts them, so that a picture
    /// drawn onto it can tell whether the frame before was its own).
    /// </summary>
    public virtual int SurfaceFrame => 0;

    /// <summary>Whether this surface keeps what it shows from one frame to the next (see <see cref="SurfaceHeld"/>).</summary>
    public virtual bool KeepsSurface => false;

    /// <summary>
    /// Whether the surface still holds, pixel for pixel, the frame it showed last (nothing drawn on it yet in
    /// this frame): then only what changed has to be drawn again, and <see cref="ShowOnly"/> says where.
    /// </summary>
    public virtual bool SurfaceHeld => false;

    /// <summary>
    /// The start of the frame's own drawing on the surface: a surface held from the last frame is cleared now
    /// (as it is at the start of every frame that does not draw onto what it holds).
    /// </summary>
    public virtual void EnsureCleared() { }

    /// <summary>
    /// The frame differs from the one shown last only inside these rectangles (screen pixels): the surface
    /// shows only them anew. Without this call the whole frame is shown.
    /// </summary>
    public virtual void ShowOnly(List<Rect> changed) { }

    /// <summary>
    /// Moves what a held surface holds by whole pixels (x right, y up), as a camera's pan moves the picture; what
    /// the move uncovers is left as it was, to be drawn again. The frame's drawing after it goes onto the moved
    /// picture, which <see cref="ShowOnly"/> then shows. False when the surface cannot (nothing moved then).
    /// </summary>
    public virtual bool ShiftSurface(int dx, int dy) => false;

    /// <summary>
    /// Whether the surface keeps see-through layers (<see cref="BeginOverlay"/>, <see cref="DrawOverlay"/>): pictures drawn
    /// into a texture of the surface's size that is laid over the frame later with the pixels they would have had drawn
    /// straight onto it.
    /// </summary>
    public virtual bool CanKeepOverlays => false;

    /// <summary>
    /// Starts drawing into <paramref name="target"/> (a texture of the surface's size) as a see-through layer, until
    /// <see cref="EndTarget"/>: each picture drawn over what it holds as over the frame, the layer keeping how much of the
    /// frame under it still shows (cleared first, to show all of it, when <paramref name="clear"/>).
    /// </summary>
    public virtual void BeginOverlay(RenderTexture target, bool clear) { }

    /// <summary>Clears a rectangle of the see-through layer being drawn (<see cref="BeginOverlay"/>): there it shows the frame under it again.</summary>
    public virtual void ClearOverlay(Rect r) { }

    /// <summary>
    /// Lays the see-through layer <paramref name="texture"/> over the frame inside <paramref name="within"/> (screen pixels):
    /// the pixels of what was drawn into it, as if drawn onto the frame there. False when the surface cannot (nothing drawn then).
    /// </summary>
    public virtual bool DrawOverlay(RenderTexture texture, List<Rect> within) => false;

    /// <summary>Fills the whole surface with an opaque colour, as a clear (a window clears without drawing a quad).</summary>
    public virtual void Clear(Color color) => FillRect(new Rect(0, 0, width, height), color);

    /// <summary>Limits drawing to a screen rectangle until the matching <see cref="PopClip"/> (nested clips intersect).</summary>
    public abstract void PushClip(Rect rect);

    public abstract void PopClip();

    public void FillRect(Rect r, Color color) =>
        FillQuad(new(r.xMin, r.yMin), new(r.xMax, r.yMin), new(r.xMax, r.yMax), new(r.xMin, r.yMax), color);

    public void DrawTexture(Texture2D texture, Rect r, Color tint) =>
        DrawTexture(texture, new(r.xMin, r.yMin), new(r.xMax, r.yMin), new(r.xMax, r.yMax), new(r.xMin, r.yMax), new Rect(0, 0, 1, 1), tint);

    /// <summary>Size of text in pixels (widest line, all lines).</summary>
    public Vector2 MeasureText(string text, float fontSize) => Fonts.Measure(text, fontSize);
}

/// <summary>
/// Base of components that draw. Every frame the backend walks the loaded scenes depth first
/// (roots in order, each object before its children) and calls <see cref="Draw"/> on each enabled
/// renderer of an active object, lower <see cref="sortingOrder"/> first, tree order within one.
/// </summary>
public abstract class Renderer : OndraBehaviour
{
    /// <summary>Drawing order between renderers; lower draws first (underneath).</summary>
    public int sortingOrder;

    /// <summary>Draws this renderer's content.</summary>
    public abstract void Draw(DrawContext context);

    protected internal override void OnEnable() => ondraObject.world.enabledRenderers++;
    protected internal override void OnDisable() => ondraObject.world.enabledRenderers--;

    /// <summary>The four corners of a rectangle of <paramref name="size"/> around the transform, placed by <paramref name="pivot"/> (0..1), in world space.</summary>
    protected (Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl) Corners(Vector2 size, Vector2 pivot)
    {
        var m = transform.localToWorldMatrix;
        Vector2 P(float x, float y)
        {
            var v = Vector3.Transform(new Vector3((x - pivot.X) * size.X, (y - pivot.Y) * size.Y, 0), m);
            return new Vector2(v.X, v.Y);
        }
        return (P(0, 0), P(1, 0), P(1, 1), P(0, 1));
    }

    /// <summary>Draws every renderer of the world's loaded scenes in order.</summary>
    public static void DrawAll(EngineWorld world, DrawContext context)
    {
        // (the presentation layer's renderers draw through the frame record: most frames have none of these)
        if (world.enabledRenderers <= 0) return;
        context.EnsureCleared();
        var list = new List<Renderer>();
        foreach (var root in world.Roots())
            foreach (var t in root.transform.SelfAndDescendants(false))
                foreach (var c in t.ondraObject.components)
                    if (c is Renderer r && r.isActiveAndEnabled) list.Add(r);
        // stable by sorting order
        var ordered = list.Select((r, i) => (r, i)).OrderBy(p => p.r.sortingOrder).ThenBy(p => p.i);
        foreach (var (r, _) in ordered)
        {
            try { r.Draw(context); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>A filled, optionally rotated and scaled, rectangle.</summary>
public class RectRenderer : Renderer
{
    public Vector2 size = new(100, 100);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Color color = Color.white;

    public override void Draw(DrawContext context)
    {
        var (bl, br, tr, tl) = Corners(size, pivot);
        context.FillQuad(bl, br, tr, tl, color);
    }
}

/// <summary>A texture on a rectangle (its own size unless <see cref="size"/> is set).</summary>
public class ImageRenderer : Renderer
{
    public Texture2D texture;
    public Vector2 size;
    public Vector2 pivot = new(0.5f, 0.5f);
    public Color color = Color.white;

    public override void Draw(DrawContext context)
    {
        if (texture == null) return;
        var s = size == Vector2.Zero ? new Vector2(texture.width, texture.height) : size;
        var (bl, br, tr, tl) = Corners(s, pivot);
        context.DrawTexture(texture, bl, br, tr, tl, new Rect(0, 0, 1, 1), color);
    }
}

/// <summary>Text at the transform's position, placed by <see cref="pivot"/> (0,1 = top-left corner at the position).</summary>
public class TextRenderer : Renderer
{
    public string text = "";
    public float fontSize = 32;
    public Color color = Color.white;
    public Vector2 pivot = new(0f, 1f);

    public override void Draw(DrawContext context)
    {
        if (string.IsNullOrEmpty(text)) return;
        var s = context.MeasureText(text, fontSize);
        var p = transform.position;
        var topLeft = new Vector2(p.X - pivot.X * s.X, p.Y + (1 - pivot.Y) * s.Y);
        context.DrawText(text, topLeft, fontSize, color);
    }
}

/// <summary>Records drawing calls instead of drawing (tests, tools).</summary>
public sealed class RecordingDrawContext : DrawContext
{
    public readonly record struct Command(string Kind, Vector2 A, Vector2 B, Color Color, string Text, Texture2D Texture);

    readonly int w, h;
    readonly FontChain fonts;
    public readonly List<Command> Commands = new();

    public RecordingDrawContext(int width, int height, FontChain fonts = null)
    {
        w = width;
        h = height;
        this.fonts = fonts ?? new FontChain(Array.Empty<FontFace>());
    }

    public override int width => w;
    public override int height => h;
    public override FontChain Fonts => fonts;

    public override void FillQuad(Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Color color) => Commands.Add(new("quad", bl, tr, color, null, null));
    public override void DrawTexture(Texture2D texture, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Rect uv, Color tint) => Commands.Add(new("texture", bl, tr, tint, null, texture));
    public override void DrawText(string text, Vector2 topLeft, float fontSize, Color color) => Commands.Add(new("text", topLeft, new Vector2(fontSize, 0), color, text, null));
    public override void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => Commands.Add(new("line", a, b, color, null, null));
    public override void DrawRenderTexture(RenderTexture texture, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Rect uv, Color tint) => Commands.Add(new("rendertexture", bl, tr, tint, texture?.name, null));
    public override void BeginTarget(RenderTexture target, Color? clear) => Commands.Add(new("target", default, default, clear ?? default, target?.name, null));
    public override void EndTarget() => Commands.Add(new("endtarget", default, default, default, null, null));
    public override void Clear(Color color) => Commands.Add(new("clear", default, new Vector2(w, h), color, null, null));
    public override void PushClip(Rect rect) => Commands.Add(new("clip", rect.position, rect.size, default, null, null));
    public override void PopClip() => Commands.Add(new("unclip", default, default, default, null, null));
}
