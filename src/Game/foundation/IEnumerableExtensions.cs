using System.Numerics;
using Velmor.Engine;

namespace Velmor.Util;

/// <summary>Operations over sequences: nearest value, random picks, shuffles, updates and maxima.</summary>
public static class IEnumerableExtensions
{
    /// <summary>The first element closest to <paramref name="target"/> (ties: the earliest). The sequence must not be empty.</summary>
    public static int Nearest(this IEnumerable<int> self, int target) =>
        NearestBy(self, v => Math.Abs((long)v - target));

    /// <inheritdoc cref="Nearest(IEnumerable{int}, int)"/>
    public static float Nearest(this IEnumerable<float> self, float target) =>
        NearestBy(self, v => Math.Abs(v - target));

    /// <summary>The first vector closest (Euclidean) to <paramref name="target"/>; the sequence must not be empty.</summary>
    public static Vector2 Nearest(this IEnumerable<Vector2> self, Vector2 target) =>
        NearestBy(self, v => Vector2.Distance(v, target));

    static T NearestBy<T, D>(IEnumerable<T> self, Func<T, D> distance) where D : IComparable<D>
    {
        if (self == null) throw new ArgumentNullException(nameof(self));
        using var e = self.GetEnumerator();
        if (!e.MoveNext()) throw new InvalidOperationException("the sequence is empty");
        T best = e.Current;
        D bestDistance = distance(best);
        while (e.MoveNext())
        {
            var d = distance(e.Current);
            if (d.CompareTo(bestDistance) < 0)
            {
                best = e.Current;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>Destroys each object of the sequence.</summary>
    public static void DestroyAll(this IEnumerable<OndraObject> self)
    {
        if (self == null) return;
        foreach (var go in self.ToArray()) EngineObject.Destroy(go);
    }

    /// <summary>A uniformly drawn element, or the type's default when the sequence is empty.</summary>
    public static T TakeRandomOne<T>(this IEnumerable<T> self)
    {
        var list = self as IReadOnlyList<T> ?? self?.ToList() ?? new List<T>();
        return list.Count == 0 ? default : list[EngineRandom.Range(0, list.Count)];
    }

    /// <summary><paramref name="count"/> elements, each drawn uniformly and on its own (repeats possible); empty for an empty sequence.</summary>
    public static T[] TakeRandomByCount<T>(this IEnumerable<T> self, int count)
    {
        var list = self as IReadOnlyList<T> ?? self?.ToList() ?? new List<T>();
        if (list.Count == 0 || count <= 0) return Array.Empty<T>();
        var result = new T[count];
        for (int i = 0; i < count; i++) result[i] = list[EngineRandom.Range(0, list.Count)];
        return result;
    }

    /// <summary>
    /// The elements in an order given by a fresh random GUID per element. (Typed sequences of other
    /// element types meet the framework's own Enumerable.Shuffle, which is just as uniform.)
    /// </summary>
    public static IEnumerable<object> Shuffle(this IEnumerable<object> self) =>
        (self ?? Enumerable.Empty<object>()).OrderBy(_ => Guid.NewGuid());

    /// <summary>Sets dictionary[key] = value; true when the key was added, false when a value was replaced.</summary>
    public static bool AddOrUpdate<TKey, TValue>(this IDictionary<TKey, TValue> self, TKey key, TValue value)
    {
        if (self == null) throw new ArgumentNullException(nameof(self));
        bool added = !self.ContainsKey(key);
        self[key] = value;
        return added;
    }

    /// <summary>The largest <paramref name="func"/> value over the sequence, or <paramref name="defalutValue"/> when it is empty.</summary>
    public static TResult MaxOrDefault<TSource, TResult>(this IEnumerable<TSource> self, Func<TSource, TResult> func, TResult defalutValue)
        where TResult : IComparable<TResult>
    {
        if (self == null) return defalutValue;
        using var e = self.GetEnumerator();
        if (!e.MoveNext()) return defalutValue;
        TResult max = func(e.Current);
        while (e.MoveNext())
        {
            var v = func(e.Current);
            if (v.CompareTo(max) > 0) max = v;
        }
        return max;
    }
}
