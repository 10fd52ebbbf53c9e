/*
 * Pins the value behaviour of the integer vectors, the integer rectangle and the rectangle offsets
 * against results worked out by hand. The tests share no state and need no engine running, so each
 * one can be read and changed alone. Together they fix how edges, signs and halves are treated.
 */
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Engine.Tests.Kernel;

public class IntGeometryTests
{
    [Fact]
    public void Vectors_compare_by_value_and_do_integer_arithmetic()
    {
        var a = new Vector2Int(3, -2);
        Assert.Equal(new Vector2Int(3, -2), a);
        Assert.True(a == new Vector2Int(3, -2));
        Assert.True(a != new Vector2Int(-2, 3));
        Assert.Equal(new Vector2Int(4, -1), a + Vector2Int.one);
        Assert.Equal(new Vector2Int(6, -4), a * 2);
        Assert.Equal(new Vector2Int(-3, 2), -a);
        Assert.Equal(13, a.sqrMagnitude);
        Assert.Equal(new Vector2(3, -2), (Vector2)a);
        Assert.Equal("(3, -2)", a.ToString());

        var b = new Vector3Int(1, 2, 3);
        Assert.Equal(new Vector3Int(0, 0, 0), b - b);
        Assert.Equal(new Vector3(1, 2, 3), (Vector3)b);
        Assert.Equal(new Vector2Int(1, 2), (Vector2Int)b);
        Assert.Equal("(1, 2, 3)", b.ToString());
        Assert.NotEqual(new Vector3Int(1, 2, 4).GetHashCode(), b.GetHashCode());
    }

    /// <summary>
    /// Halves round to the even neighbour, so 1.5 and 2.5 both give 2. Floor and ceiling follow the
    /// number line and do not cut towards zero: -1.5 gives -2 and -1.
    /// </summary>
    [Theory]
    [InlineData(1.5f, -1.5f, 2, -2, 1, -2, 2, -1)]
    [InlineData(2.5f, 0.4f, 2, 0, 2, 0, 3, 1)]
    public void Rounding_from_floats(float x, float y, int rx, int ry, int fx, int fy, int cx, int cy)
    {
        var v = new Vector2(x, y);
        Assert.Equal(new Vector2Int(rx, ry), Vector2Int.RoundToInt(v));
        Assert.Equal(new Vector2Int(fx, fy), Vector2Int.FloorToInt(v));
        Assert.Equal(new Vector2Int(cx, cy), Vector2Int.CeilToInt(v));
    }

    /// <summary>
    /// A width of 4 and a height of 3 cover x from 0 to 3 and y from 0 to 2, so (4, 1) and (1, 3)
    /// lie outside.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(3, 1, true)]
    [InlineData(4, 1, false)]
    [InlineData(1, 3, false)]
    [InlineData(-1, 0, false)]
    public void Integer_rectangle_contains_its_minimum_edges_only(int px, int py, bool inside) =>
        Assert.Equal(inside, new RectInt(0, 0, 4, 3).Contains(new Vector2Int(px, py)));

    [Fact]
    public void Integer_rectangle_edges_overlap_and_conversion()
    {
        // Takes two corners, not a size: the width is 5 - 1 = 4 and the height 7 - 2 = 5.
        var r = RectInt.MinMaxRect(1, 2, 5, 7);
        Assert.Equal(new RectInt(1, 2, 4, 5), r);
        Assert.Equal((5, 7), (r.xMax, r.yMax));
        Assert.True(r.Overlaps(new RectInt(4, 6, 2, 2)));
        // Starts at x = 5, which is the other's xMax: sharing an edge is not overlapping.
        Assert.False(r.Overlaps(new RectInt(5, 2, 2, 2)));
        Assert.Equal(new Rect(1, 2, 4, 5), (Rect)r);
        Assert.Equal(new RectInt(new Vector2Int(1, 2), new Vector2Int(4, 5)), r);
    }

    [Fact]
    public void Offsets_grow_and_shrink_a_rectangle()
    {
        var o = new RectOffset(1, 2, 3, 4);
        Assert.Equal((3, 7), (o.horizontal, o.vertical));
        var r = new Rect(10, 10, 20, 20);
        // The first offset moves x (10 - 1) and the third moves y (10 - 3), while the sums 3 and 7
        // widen the size to 23 by 27.
        Assert.Equal(new Rect(9, 7, 23, 27), o.Add(r));
        Assert.Equal(new Rect(11, 13, 17, 13), o.Remove(r));
        Assert.Equal(r, o.Remove(o.Add(r)));
        Assert.Equal(new RectOffset(1, 2, 3, 4), o);
        Assert.NotEqual(new RectOffset(1, 2, 4, 3), o);
        Assert.False(o.Equals(null));
    }
}
