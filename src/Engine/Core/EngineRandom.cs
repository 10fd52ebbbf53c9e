using System.Numerics;

namespace Velmor.Engine;

/// <summary>
/// The engine's random numbers (named apart from System.Random). Seed with
/// <see cref="InitState"/> for a repeatable sequence; each world has its own generator.
/// </summary>
public static class EngineRandom
{
    internal sealed class State
    {
        public System.Random rng = new();
        public readonly object gate = new();
    }

    static State S => EngineWorld.Current.random;

    public static void InitState(int seed)
    {
        var s = S;
        lock (s.gate) s.rng = new System.Random(seed);
    }

    /// <summary>An integer in [min, max) (min when max &lt;= min).</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var s = S;
        lock (s.gate) return s.rng.Next(minInclusive, maxExclusive);
    }

    /// <summary>A number in [min, max].</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        var s = S;
        double t;
        lock (s.gate) t = s.rng.NextDouble();
        return (float)(minInclusive + (maxInclusive - minInclusive) * t);
    }

    /// <summary>A number in [0, 1].</summary>
    public static float value => Range(0f, 1f);

    /// <summary>A point inside the unit circle.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
}
