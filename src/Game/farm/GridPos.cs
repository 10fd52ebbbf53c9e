namespace Velmor.Main.Farm;

/// <summary>A tile address on the farm grid (0..99 on each axis for a farm tile; any pair converts).</summary>
public readonly record struct GridPos(int x, int y)
{
    public static readonly GridPos zero = new(0, 0);

    public static GridPos operator +(GridPos a, GridPos b) => new(a.x + b.x, a.y + b.y);

    public static GridPos operator -(GridPos a, GridPos b) => new(a.x - b.x, a.y - b.y);

    public override string ToString() => $"({x}, {y})";
}
