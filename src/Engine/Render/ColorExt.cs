/*
 * Converts colours between float channels, packed 32-bit values and vectors, and does small
 * rectangle geometry. The methods are stateless and return new values; only packing to bytes
 * limits the channel range, so the colour arithmetic can leave 0 to 1.
 */
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
namespace Velmor.Engine;

/// <summary>Colour helpers used by the presentation layer.</summary>
public static class ColorExt
{
    /// <summary>
    /// Rounds before clamping, so 0.5 gives 127.5 and then 128, while 1.2 gives 306 and is held at
    /// 255.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>As 0xRRGGBBAA.</summary>
    public static uint ToRgba(this Color c) => (uint)(B(c.r) << 24 | B(c.g) << 16 | B(c.b) << 8 | B(c.a));

    public static Color FromRgba(uint v) =>
        new(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);

    public static Color WithAlpha(this Color c, float alpha) => new(c.r, c.g, c.b, alpha);

    /// <summary>
    /// A t outside 0 to 1 extrapolates: from 0 to 1 at t = 1.5 a channel becomes 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>
    /// Alpha is scaled along with the colour channels.
    /// </summary>
    public static Color Scale(this Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);

    public static System.Numerics.Vector4 ToVector4(this Color c) => new(c.r, c.g, c.b, c.a);
    public static Color ToColor(this System.Numerics.Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}

/// <summary>Rectangle helpers used by the presentation layer.</summary>
public static class RectExt
{
    /// <summary>Contains with closed edges (a point on the far edge counts).</summary>
    public static bool ContainsInclusive(this Rect r, System.Numerics.Vector2 p) =>
        p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;

    public static System.Numerics.Vector2 min(this Rect r) => new(r.xMin, r.yMin);
    public static System.Numerics.Vector2 max(this Rect r) => new(r.xMax, r.yMax);

    public static Rect Intersect(this Rect a, Rect b)
    {
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        // Rectangles that only touch count as disjoint. Spans 0–10 and 20–30 give x0 = 20, x1 =
        // 10, so an empty rectangle at x0 replaces a negative width.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
