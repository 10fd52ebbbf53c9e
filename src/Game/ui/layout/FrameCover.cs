using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;

namespace Velmor.Ui;

/// <summary>
/// What hides what in a drawn frame: the opaque pictures in drawing order, so that a control or a
/// text drawn under a panel (a catalogue card under the detail balloon) counts as not seen there.
/// </summary>
public sealed class FrameCover
{
    readonly List<(Rect rect, int order, Transform owner)> opaque = new();
    readonly Dictionary<Graphic, int> last = new();

    /// <param name="apart">what covers nothing (the tutorial overlay drawn over everything)</param>
    public FrameCover(FrameRecord frame, Transform apart = null)
    {
        int i = 0;
        foreach (var pass in frame.ScreenPasses)
            foreach (var c in pass.Commands)
            {
                i++;
                if (c.Source is not Graphic g || !g) continue;
                last[g] = i;
                if (c.Kind != DrawKind.Quad || c.Color.a < 0.9f || g is Label || (apart != null && g.transform.IsChildOf(apart))) continue;
                var b = c.Clip is { } clip ? Intersect(c.Bounds, clip) : c.Bounds;
                if (b.width > 0 && b.height > 0) opaque.Add((b, i, g.transform));
            }
    }

    /// <summary>When the graphics of <paramref name="root"/> were last drawn in the frame (0: not drawn).</summary>
    public int OrderOf(Transform root)
    {
        int order = 0;
        foreach (var (g, i) in last)
            if (i > order && g.transform.IsChildOf(root)) order = i;
        return order;
    }

    /// <summary>Whether at the point something opaque drawn after <paramref name="root"/> (and not part of it) hides it.</summary>
    public bool Hidden(Transform root, int order, Vector2 point)
    {
        foreach (var (rect, i, owner) in opaque)
            if (i > order && rect.Contains(point) && !owner.IsChildOf(root)) return true;
        return false;
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin), x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return x1 > x0 && y1 > y0 ? Rect.MinMaxRect(x0, y0, x1, y1) : default;
    }
}
