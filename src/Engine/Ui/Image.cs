/*
 * Turns sprites and textures into textured quads in the frame's draw list. Image.Populate works on
 * a local rectangle and a texture area side by side: it may shrink the rectangle to the sprite's
 * aspect, then either hands over to DrawSliced or cuts both for a partial fill. Image's paths all
 * end in Quad, which converts the local rectangle to screen corners and queues one command.
 * RawImage queues a single quad itself, with a texture area chosen by the caller. Nothing is
 * cached between frames, so a changed field shows at the next Populate.
 */
using Velmor.Engine.Ui;
using Velmor.Engine.Render;
using System.Numerics;

namespace Velmor.Engine.Ui;

/// <summary>Draws a sprite (or a plain colour without one) over its rectangle: stretched, nine-sliced, or filled.</summary>
public class Image : Graphic
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }

    Sprite spriteValue;
    public Type type = Type.Simple;
    public bool preserveAspect;
    public bool fillCenter = true;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    float fill = 1f;
    public float pixelsPerUnitMultiplier = 1f;

    public Sprite sprite
    {
        get => spriteValue;
        set => spriteValue = value;
    }

    /// <summary>
    /// Shares its field with sprite, so setting either one changes both.
    /// </summary>
    public Sprite overrideSprite { get => spriteValue; set => spriteValue = value; }

    /// <summary>
    /// Clamped to 0..1, which Populate relies on: a larger fraction would stretch the quad and its
    /// texture area past their edges.
    /// </summary>
    public float fillAmount { get => fill; set => fill = Math.Clamp(value, 0f, 1f); }

    public Texture mainTexture => spriteValue?.texture;

    public override void SetNativeSize()
    {
        if (spriteValue == null) return;
        rectTransform.sizeDelta = new Vector2(spriteValue.rect.width, spriteValue.rect.height);
    }

    /// <summary>The preferred size is the sprite's size in pixels (0 without a sprite).</summary>
    public float preferredWidth => spriteValue?.rect.width ?? 0f;
    public float preferredHeight => spriteValue?.rect.height ?? 0f;

    internal override void Populate(UiDrawContext ctx)
    {
        var col = DrawColor(ctx.GroupAlpha);
        // A fully transparent image queues nothing, yet Raycast does not look at alpha, so it can
        // still take hits.
        if (col.a <= 0f) return;
        var rt = rectTransform;
        var r = rt.rect;
        var uv = spriteValue?.UvRect ?? new Rect(0, 0, 1, 1);
        var tex = spriteValue?.texture;
        // Fits the rectangle to the sprite's aspect, placing the spare space by the pivot. A
        // 200x100 sprite in a 100x100 rectangle has sa 2 against ra 1, so h is 50; with pivot.Y
        // 0.5 it moves up 25, with 0 it stays at the bottom. The height checks keep both divisions
        // away from zero.
        if (preserveAspect && spriteValue != null && type != Type.Sliced && spriteValue.rect.height > 0 && r.height > 0)
        {
            float sa = spriteValue.rect.width / spriteValue.rect.height, ra = r.width / r.height;
            if (sa > ra) { float h = r.width / sa; r = new Rect(r.x, r.y + (r.height - h) * rt.pivot.Y, r.width, h); }
            else { float w = r.height * sa; r = new Rect(r.x + (r.width - w) * rt.pivot.X, r.y, w, r.height); }
        }
        // A sliced sprite without borders has nothing to slice and falls through to the single
        // quad.
        if (type == Type.Sliced && spriteValue != null && spriteValue.border != Vector4.Zero)
        {
            DrawSliced(ctx, rt, r, col);
            return;
        }
        if (type == Type.Filled && fill < 1f)
        {
            if (fill <= 0f) return;
            if (fillMethod == FillMethod.Horizontal)
            {
                // The rectangle and the texture area lose the same fraction, so the sprite is
                // uncovered rather than squeezed. With width 200, fill 0.25 and origin 1, the quad
                // is the rightmost 50 units and shows the last quarter of the texture area.
                float w = r.width * fill, uw = uv.width * fill;
                if (fillOrigin == 1) { r = new Rect(r.xMax - w, r.y, w, r.height); uv = new Rect(uv.xMax - uw, uv.y, uw, uv.height); }
                else { r = new Rect(r.x, r.y, w, r.height); uv = new Rect(uv.x, uv.y, uw, uv.height); }
            }
            else
            {
                float h = r.height * fill, uh = uv.height * fill;
                // Origin 1 is the top here, so the fill grows downwards from yMax.
                if (fillOrigin == 1) { r = new Rect(r.x, r.yMax - h, r.width, h); uv = new Rect(uv.x, uv.yMax - uh, uv.width, uh); }
                else { r = new Rect(r.x, r.y, r.width, h); uv = new Rect(uv.x, uv.y, uv.width, uh); }
            }
        }
        Quad(ctx, rt, r, tex, uv, col);
    }

    void DrawSliced(UiDrawContext ctx, RectTransform rt, Rect r, Color col)
    {
        var sp = spriteValue;
        // The multiplier changes only the drawn border: 10 pixels at multiplier 2 cover 5 units,
        // while the texture cuts below keep using the full 10 pixels. The lower bound prevents
        // division by zero.
        var b = sp.border / Math.Max(0.0001f, pixelsPerUnitMultiplier); // left, bottom, right, top in pixels = units
        float tw = sp.texture.Width(), th = sp.texture.Height();
        var sr = sp.rect;
        // Borders shrink together when the rectangle is smaller than both borders.
        float sx = b.X + b.Z > r.width && b.X + b.Z > 0 ? r.width / (b.X + b.Z) : 1f;
        // With bottom and top borders of 30 in a height of 40, sy is 2/3 and each border is drawn
        // 20 high, leaving no middle row.
        float sy = b.Y + b.W > r.height && b.Y + b.W > 0 ? r.height / (b.Y + b.W) : 1f;
        // Four cut positions per axis bound three columns and three rows; xs and ys are local
        // units, us and vs are the matching fractions of the whole texture.
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.X * sx, r.xMax - b.Z * sx, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b.Y * sy, r.yMax - b.W * sy, r.yMax };
        Span<float> us = stackalloc float[] { sr.xMin / tw, (sr.xMin + sp.border.X) / tw, (sr.xMax - sp.border.Z) / tw, sr.xMax / tw };
        Span<float> vs = stackalloc float[] { sr.yMin / th, (sr.yMin + sp.border.Y) / th, (sr.yMax - sp.border.W) / th, sr.yMax / th };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !fillCenter) continue;
                // Skips cells without area, such as the column of a zero border or a middle
                // squeezed out by shrunken borders.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                Quad(ctx, rt, Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]), sp.texture,
                    Rect.MinMaxRect(us[x], vs[y], us[x + 1], vs[y + 1]), col);
            }
    }

    internal void Quad(UiDrawContext ctx, Transform t, Rect local, Texture tex, Rect uv, Color col)
    {
        // Corners fills these as bottom-left, top-left, top-right, bottom-right, and P0 to P3 must
        // keep that order to match the texture area.
        Span<Vector2> c = stackalloc Vector2[4];
        ctx.Corners(t, local, c);
        ctx.Pass.Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Quad, Texture = tex, Uv = uv, Color = col, Clip = ctx.Clip, Source = this,
            P0 = c[0], P1 = c[1], P2 = c[2], P3 = c[3],
        });
    }
}

/// <summary>Draws a texture (a downloaded image or a render texture) over its rectangle, with a texture area.</summary>
public class RawImage : Graphic
{
    public Texture texture;
    public Rect uvRect = new(0, 0, 1, 1);

    public Texture mainTexture => texture;

    public override void SetNativeSize()
    {
        if (texture == null) return;
        // Counts only the part of the texture shown: 256 pixels wide with a uvRect width of 0.5
        // gives 128.
        rectTransform.sizeDelta = new Vector2(texture.Width() * uvRect.width, texture.Height() * uvRect.height);
    }

    internal override void Populate(UiDrawContext ctx)
    {
        var col = DrawColor(ctx.GroupAlpha);
        if (col.a <= 0f) return;
        var rt = rectTransform;
        Span<Vector2> c = stackalloc Vector2[4];
        ctx.Corners(rt, rt.rect, c);
        ctx.Pass.Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Quad, Texture = texture, Uv = uvRect, Color = col, Clip = ctx.Clip, Source = this,
            P0 = c[0], P1 = c[1], P2 = c[2], P3 = c[3],
        });
    }
}
