using Velmor.Common;
using Velmor.Engine;

namespace Velmor.Main.Farm;

/// <summary>A tile address on the farm grid (0..99 on each axis for a farm tile; any pair converts).</summary>
public readonly record struct GridPos(int x, int y)
{
    public static readonly GridPos zero = new(0, 0);

    public static GridPos operator +(GridPos a, GridPos b) => new(a.x + b.x, a.y + b.y);

    public static GridPos operator -(GridPos a, GridPos b) => new(a.x - b.x, a.y - b.y);

    /// <summary>Grid positions of the content catalogues (the camera's first tile) convert both ways.</summary>
    public static implicit operator GridPos(Vector2Int v) => new(v.x, v.y);

    public static implicit operator Vector2Int(GridPos g) => new(g.x, g.y);

    public override string ToString() => $"({x}, {y})";
}
