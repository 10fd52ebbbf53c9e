using System.Numerics;

namespace Velmor.Engine.Physics;

/// <summary>Plane geometry for the collider queries: closed polygons in world space.</summary>
public static class Geometry2D
{
    public const float Epsilon = 1e-4f;

    /// <summary>Point inside a closed polygon (even-odd rule); points on an edge count as inside.</summary>
    public static bool ContainsPoint(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        int n = poly.Length;
        if (n < 3) return false;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if (OnSegment(a, b, p)) return true;
            if ((a.Y > p.Y) != (b.Y > p.Y))
            {
                float x = (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X;
                if (p.X < x) inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>Point strictly inside (not on an edge).</summary>
    public static bool ContainsPointStrict(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        int n = poly.Length;
        for (int i = 0, j = n - 1; i < n; j = i++) if (OnSegment(poly[i], poly[j], p)) return false;
        return ContainsPoint(poly, p);
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    static bool OnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        float len = Vector2.Distance(a, b);
        if (MathF.Abs(Cross(a, b, p)) > Epsilon * Math.Max(1f, len)) return false;
        return p.X >= Math.Min(a.X, b.X) - Epsilon && p.X <= Math.Max(a.X, b.X) + Epsilon &&
               p.Y >= Math.Min(a.Y, b.Y) - Epsilon && p.Y <= Math.Max(a.Y, b.Y) + Epsilon;
    }

    /// <summary>Segments cross at a single point inside both (touching ends or collinear overlap do not count).</summary>
    static bool ProperIntersect(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float d1 = Cross(c, d, a), d2 = Cross(c, d, b), d3 = Cross(a, b, c), d4 = Cross(a, b, d);
        float ea = Epsilon * Math.Max(1f, Vector2.Distance(c, d)), eb = Epsilon * Math.Max(1f, Vector2.Distance(a, b));
        return ((d1 > ea && d2 < -ea) || (d1 < -ea && d2 > ea)) && ((d3 > eb && d4 < -eb) || (d3 < -eb && d4 > eb));
    }

    public static bool IsConvex(ReadOnlySpan<Vector2> poly)
    {
        int n = poly.Length;
        if (n < 3) return false;
        int sign = 0;
        for (int i = 0; i < n; i++)
        {
            float c = Cross(poly[i], poly[(i + 1) % n], poly[(i + 2) % n]);
            if (MathF.Abs(c) < Epsilon) continue;
            int s = c > 0 ? 1 : -1;
            if (sign == 0) sign = s; else if (s != sign) return false;
        }
        return true;
    }

    /// <summary>
    /// Two closed polygons share interior area. Shapes that only touch along an edge or at a corner do not overlap.
    /// </summary>
    public static bool Overlaps(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        if (a.Length < 3 || b.Length < 3) return false;
        if (IsConvex(a) && IsConvex(b)) return ConvexOverlap(a, b);
        for (int i = 0; i < a.Length; i++)
        {
            var a0 = a[i]; var a1 = a[(i + 1) % a.Length];
            for (int j = 0; j < b.Length; j++)
                if (ProperIntersect(a0, a1, b[j], b[(j + 1) % b.Length])) return true;
        }
        // No crossing edges: one lies inside the other, or they are apart / touching.
        foreach (var p in a) if (ContainsPointStrict(b, p)) return true;
        foreach (var p in b) if (ContainsPointStrict(a, p)) return true;
        // Identical or edge-sharing shapes: test the centroid of each.
        return ContainsPointStrict(b, Centroid(a)) || ContainsPointStrict(a, Centroid(b));
    }

    static bool ConvexOverlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        return !HasSeparatingAxis(a, b) && !HasSeparatingAxis(b, a);
    }

    static bool HasSeparatingAxis(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> q)
    {
        for (int i = 0; i < p.Length; i++)
        {
            var e = p[(i + 1) % p.Length] - p[i];
            if (e.LengthSquared() < Epsilon * Epsilon) continue;
            var axis = Vector2.Normalize(new Vector2(-e.Y, e.X));
            Project(p, axis, out float pmin, out float pmax);
            Project(q, axis, out float qmin, out float qmax);
            // Touching (projections meeting at a point) counts as separated.
            if (pmax <= qmin + Epsilon || qmax <= pmin + Epsilon) return true;
        }
        return false;
    }

    static void Project(ReadOnlySpan<Vector2> poly, Vector2 axis, out float min, out float max)
    {
        min = float.MaxValue; max = float.MinValue;
        foreach (var v in poly)
        {
            float d = Vector2.Dot(v, axis);
            if (d < min) min = d;
            if (d > max) max = d;
        }
    }

    public static Vector2 Centroid(ReadOnlySpan<Vector2> poly)
    {
        var s = Vector2.Zero;
        foreach (var v in poly) s += v;
        return poly.Length > 0 ? s / poly.Length : s;
    }

    public static void Bounds(ReadOnlySpan<Vector2> poly, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue); max = new Vector2(float.MinValue);
        foreach (var v in poly) { min = Vector2.Min(min, v); max = Vector2.Max(max, v); }
    }
}
