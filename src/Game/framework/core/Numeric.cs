namespace Qz.tool.Numeric;

// In a namespace of its own: a Qz.tool.Math would hide System.Math in every framework file.

/// <summary>Evenly spaced sequences written into caller-supplied arrays (as far as the array reaches).</summary>
public static class Math
{
    /// <summary>Element i = start + i * offset, for i below both count and the array's length (added step by step).</summary>
    public static void Sequence(int start, int offset, int count, int[] result)
    {
        int n = System.Math.Min(count, result.Length);
        int v = start;
        for (int i = 0; i < n; i++)
        {
            result[i] = v;
            v += offset;
        }
    }

    /// <summary>Element i = i * offset + start, for i below both count and the array's length.</summary>
    public static void Sequence(float start, float offset, int count, float[] result)
    {
        int n = System.Math.Min(count, result.Length);
        for (int i = 0; i < n; i++) result[i] = i * offset + start;
    }

    /// <summary>count values from start to end (count of 2 or more; the spacing is truncated towards zero).</summary>
    public static void Lerp(int start, int end, int count, int[] result)
    {
        if (count < 2) return;
        Sequence(start, (end - start) / (count - 1), count, result);
    }

    public static void Lerp(float start, float end, int count, float[] result)
    {
        if (count < 2) return;
        Sequence(start, (end - start) / (count - 1), count, result);
    }

    /// <summary>count values spaced by offset and centred on center.</summary>
    public static void Center(int center, int offset, int count, int[] result)
    {
        if (count < 1) return;
        Sequence(center - (((count - 1) * offset) >> 1), offset, count, result);
    }

    public static void Center(float center, float offset, int count, float[] result)
    {
        if (count < 1) return;
        Sequence(center - (count - 1) * offset * 0.5f, offset, count, result);
    }
}
