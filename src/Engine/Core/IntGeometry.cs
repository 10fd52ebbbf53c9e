/*
 * Does whole-number arithmetic on points, rectangles and edge insets, meeting the float types only
 * at set conversion points. Float vectors come in through the rounding, floor and ceiling helpers
 * and go back out through implicit casts, while casts between the two- and three-component vectors
 * must be written out. Points and rectangles are mutable structs, copied on assignment; RectOffset
 * is a class, so its holders share each change, and its Add and Remove work on the float Rect.
 * Equality compares field values, and no constructor checks its arguments, so negative sizes and
 * insets pass through.
 */
using System.Globalization;
using System.Numerics;

namespace Velmor.Engine;

// Integer counterparts of the float vectors and rectangles: grid cells, pixel areas, padding.

/// <summary>A pair of integers (a grid cell, a pixel position).</summary>
[Serializable]
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int x, y;

    public Vector2Int(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2Int zero => new(0, 0);
    public static Vector2Int one => new(1, 1);
    /// <summary>
    /// Up is +y here, whereas RectOffset takes y as growing downwards, so its top inset moves the
    /// edge with the smaller y.
    /// </summary>
    public static Vector2Int up => new(0, 1);
    public static Vector2Int down => new(0, -1);
    public static Vector2Int left => new(-1, 0);
    public static Vector2Int right => new(1, 0);

    /// <summary>
    /// The casts make each product a float before it can exceed the int range: 50000 * 50000 is 2.5
    /// billion, too large for an int.
    /// </summary>
    public float magnitude => MathF.Sqrt((float)x * x + (float)y * y);
    /// <summary>
    /// Avoids the square root, which suits comparing lengths, but sums in int: the result fits
    /// while both components stay within 32767 of zero.
    /// </summary>
    public int sqrMagnitude => x * x + y * y;

    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.x - b.x, a.y - b.y);
    public static Vector2Int operator -(Vector2Int a) => new(-a.x, -a.y);
    public static Vector2Int operator *(Vector2Int a, int k) => new(a.x * k, a.y * k);
    public static Vector2Int operator *(int k, Vector2Int a) => new(a.x * k, a.y * k);
    /// <summary>
    /// Multiplies component by component, not as a dot product: (2, 3) * (4, 5) gives (8, 15).
    /// </summary>
    public static Vector2Int operator *(Vector2Int a, Vector2Int b) => new(a.x * b.x, a.y * b.y);

    public static Vector2Int Min(Vector2Int a, Vector2Int b) => new(Math.Min(a.x, b.x), Math.Min(a.y, b.y));
    public static Vector2Int Max(Vector2Int a, Vector2Int b) => new(Math.Max(a.x, b.x), Math.Max(a.y, b.y));

    /// <summary>Components rounded to the nearest integer (halves to even), down or up.</summary>
    public static Vector2Int RoundToInt(Vector2 v) => new((int)MathF.Round(v.X), (int)MathF.Round(v.Y));
    /// <summary>
    /// Floors before the cast because a bare cast cuts towards zero: -0.5 must give cell -1, not
    /// share cell 0 with 0.5.
    /// </summary>
    public static Vector2Int FloorToInt(Vector2 v) => new((int)MathF.Floor(v.X), (int)MathF.Floor(v.Y));
    public static Vector2Int CeilToInt(Vector2 v) => new((int)MathF.Ceiling(v.X), (int)MathF.Ceiling(v.Y));

    public static implicit operator Vector2(Vector2Int v) => new(v.x, v.y);
    public static explicit operator Vector3Int(Vector2Int v) => new(v.x, v.y, 0);

    public bool Equals(Vector2Int o) => x == o.x && y == o.y;
    public override bool Equals(object obj) => obj is Vector2Int v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.Equals(b);
    public static bool operator !=(Vector2Int a, Vector2Int b) => !a.Equals(b);
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}, {1})", x, y);
}

/// <summary>Three integers (a cell of a layered grid).</summary>
[Serializable]
public struct Vector3Int : IEquatable<Vector3Int>
{
    public int x, y, z;

    public Vector3Int(int x, int y, int z = 0)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public static Vector3Int zero => new(0, 0, 0);
    public static Vector3Int one => new(1, 1, 1);

    public float magnitude => MathF.Sqrt((float)x * x + (float)y * y + (float)z * z);
    /// <summary>
    /// Summed in int, so the result fits while all three components stay within 26754 of zero.
    /// </summary>
    public int sqrMagnitude => x * x + y * y + z * z;

    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3Int operator -(Vector3Int a) => new(-a.x, -a.y, -a.z);
    public static Vector3Int operator *(Vector3Int a, int k) => new(a.x * k, a.y * k, a.z * k);
    public static Vector3Int operator *(int k, Vector3Int a) => new(a.x * k, a.y * k, a.z * k);

    /// <summary>
    /// Halves go to the even neighbour: 0.5 gives 0, while 1.5 and 2.5 both give 2.
    /// </summary>
    public static Vector3Int RoundToInt(Vector3 v) => new((int)MathF.Round(v.X), (int)MathF.Round(v.Y), (int)MathF.Round(v.Z));
    public static Vector3Int FloorToInt(Vector3 v) => new((int)MathF.Floor(v.X), (int)MathF.Floor(v.Y), (int)MathF.Floor(v.Z));

    public static implicit operator Vector3(Vector3Int v) => new(v.x, v.y, v.z);
    /// <summary>
    /// Explicit because z is lost: cells that differ only in layer become equal.
    /// </summary>
    public static explicit operator Vector2Int(Vector3Int v) => new(v.x, v.y);

    public bool Equals(Vector3Int o) => x == o.x && y == o.y && z == o.z;
    public override bool Equals(object obj) => obj is Vector3Int v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(x, y, z);
    public static bool operator ==(Vector3Int a, Vector3Int b) => a.Equals(b);
    public static bool operator !=(Vector3Int a, Vector3Int b) => !a.Equals(b);
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})", x, y, z);
}

/// <summary>An axis-aligned integer rectangle: its minimum corner and size. The maximum edges are exclusive.</summary>
[Serializable]
public struct RectInt : IEquatable<RectInt>
{
    public int x, y, width, height;

    public RectInt(int x, int y, int width, int height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public RectInt(Vector2Int position, Vector2Int size) : this(position.x, position.y, size.x, size.y) { }

    public int xMin => x;
    public int yMin => y;
    public int xMax => x + width;
    public int yMax => y + height;
    public Vector2Int position => new(x, y);
    public Vector2Int size => new(width, height);
    /// <summary>
    /// Divides by 2f so that an odd size keeps its half: x 0 with width 3 gives 1.5.
    /// </summary>
    public Vector2 center => new(x + width / 2f, y + height / 2f);

    /// <summary>
    /// Half-open on both axes, so rectangles side by side never share a cell: x 0 with width 2
    /// holds 0 and 1, not 2. A zero width or height holds nothing.
    /// </summary>
    public bool Contains(Vector2Int p) => p.x >= x && p.x < x + width && p.y >= y && p.y < y + height;

    /// <summary>
    /// Strict comparisons, so touching edges do not count: spans 0..2 and 2..4 are apart. A
    /// zero-size rectangle strictly inside another does count.
    /// </summary>
    public bool Overlaps(RectInt o) => o.x < xMax && o.xMax > x && o.y < yMax && o.yMax > y;

    /// <summary>
    /// The maxima are exclusive: covering cells 2 to 5 takes xmin 2 and xmax 6, giving width 4.
    /// Corners are not sorted, so swapped ones give a negative size.
    /// </summary>
    public static RectInt MinMaxRect(int xmin, int ymin, int xmax, int ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public static implicit operator Rect(RectInt r) => new(r.x, r.y, r.width, r.height);

    public bool Equals(RectInt o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object obj) => obj is RectInt r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(RectInt a, RectInt b) => a.Equals(b);
    public static bool operator !=(RectInt a, RectInt b) => !a.Equals(b);
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "(x:{0}, y:{1}, width:{2}, height:{3})", x, y, width, height);
}

/// <summary>
/// Insets of a rectangle's four edges (padding, borders), in integer units. A class: layouts hold
/// and change one instance.
/// </summary>
[Serializable]
public sealed class RectOffset : IEquatable<RectOffset>
{
    public int left, right, top, bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    /// <summary>
    /// Add and Remove change the width by this sum after moving x by left alone, which leaves the
    /// far edge moved by right: with left 2 and right 3, Add turns 10..30 into 8..33.
    /// </summary>
    public int horizontal => left + right;
    public int vertical => top + bottom;

    /// <summary>The rectangle grown by the offsets (y grows downwards from the top edge).</summary>
    public Rect Add(Rect r) => new(r.x - left, r.y - top, r.width + horizontal, r.height + vertical);

    /// <summary>The rectangle shrunk by the offsets.</summary>
    public Rect Remove(Rect r) => new(r.x + left, r.y + top, r.width - horizontal, r.height - vertical);

    /// <summary>
    /// Compares contents; the == operator is not overloaded, so it still tests whether both are the
    /// same instance.
    /// </summary>
    public bool Equals(RectOffset o) => o is not null && left == o.left && right == o.right && top == o.top && bottom == o.bottom;
    public override bool Equals(object obj) => obj is RectOffset o && Equals(o);
    /// <summary>
    /// Built from mutable fields: changing an instance while it is a key in a hash table makes its
    /// entry unfindable.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(left, right, top, bottom);
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "RectOffset (l:{0} r:{1} t:{2} b:{3})", left, right, top, bottom);
}
