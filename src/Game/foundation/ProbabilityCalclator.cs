using System.Globalization;
using Velmor.Engine;

namespace Velmor.Util;

/// <summary>Weighted random picks and percentage draws.</summary>
public static class ProbabilityCalclator
{
    /// <summary>
    /// A key drawn with a chance proportional to its weight. The dictionary must hold at least one
    /// entry; when rounding leaves the walk without a pick, the first key is returned.
    /// </summary>
    public static T DetermineFromDict<T>(Dictionary<T, float> weights)
    {
        if (weights == null) throw new ArgumentNullException(nameof(weights));
        if (weights.Count == 0) throw new ArgumentException("no entries to draw from", nameof(weights));
        float sum = 0f;
        foreach (var w in weights.Values) sum += w;
        float r = EngineRandom.Range(0f, sum);
        foreach (var entry in weights)
        {
            r -= entry.Value;
            if (r <= 0f) return entry.Key;
        }
        Log.Error("抽選ができませんでした");
        return weights.Keys.First();
    }

    /// <summary>The same over whole-number weights.</summary>
    public static T DetermineFromDict<T>(Dictionary<T, int> weights)
    {
        if (weights == null) throw new ArgumentNullException(nameof(weights));
        var copy = new Dictionary<T, float>(weights.Count, weights.Comparer);
        foreach (var entry in weights) copy.Add(entry.Key, entry.Value);
        return DetermineFromDict(copy);
    }

    /// <summary>
    /// True with a chance of <paramref name="percent"/> in 100, honouring the decimals the number
    /// prints with (12.5 gives 125 chances in 1000). The text form is the invariant one, so the
    /// device's language does not change the odds.
    /// </summary>
    public static bool DetectFromPercent(float percent)
    {
        if (float.IsNaN(percent)) return false;
        if (float.IsInfinity(percent)) return percent > 0;
        var text = percent.ToString(CultureInfo.InvariantCulture);
        int dot = text.IndexOf('.');
        // a text in exponent form ("1E-05") has no "." and counts as whole, as it prints
        int decimals = dot < 0 ? 0 : text.Length - dot - 1;
        // the printed value, exactly: 0.7 stays 0.7 and not 0.69999998...
        if (!decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) return percent > 0;
        double m = Math.Pow(10, decimals);
        double range = m * 100;
        double chances = (double)decimal.Truncate(value * (decimal)m);
        return RandomBelow(range) < chances;
    }

    /// <summary>The whole-number form, with the same odds.</summary>
    public static bool DetectFromPercent(int percent) => DetectFromPercent((float)percent);

    // A uniform whole number from 0 to range - 1.
    static double RandomBelow(double range)
    {
        if (range <= int.MaxValue) return EngineRandom.Range(0, (int)range);
        return Math.Floor(EngineRandom.value * range);
    }
}
