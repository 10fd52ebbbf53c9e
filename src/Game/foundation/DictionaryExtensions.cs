namespace Velmor.Util;

/// <summary>
/// Null-tolerant reads of dictionaries: a null or empty dictionary, or a missing key, gives the
/// default. (The framework's own GetValueOrDefault raises on a null dictionary.)
/// </summary>
public static partial class DictionaryExtensions
{
    /// <summary>The stored value, else <paramref name="defValue"/>.</summary>
    public static TValue GetValueOrDefault<TValue>(this IReadOnlyDictionary<int, TValue> self, int key, TValue defValue)
    {
        if (__Bridge_GetValueOrDefault_2<TValue>(self, key, defValue, out var __r)) return __r;
        return self != null && self.TryGetValue(key, out var v) ? v : defValue;
    }

    /// <summary>The stored value, else the result of <paramref name="defValueFunc"/> (called only then).</summary>
    public static TValue GetValueOrDefault<TValue>(this IReadOnlyDictionary<int, TValue> self, int key, Func<TValue> defValueFunc)
    {
        if (__Bridge_GetValueOrDefault_1<TValue>(self, key, defValueFunc, out var __r)) return __r;
        return self != null && self.TryGetValue(key, out var v) ? v : Default(defValueFunc);
    }

    /// <inheritdoc cref="GetValueOrDefault{TValue}(IReadOnlyDictionary{int, TValue}, int, TValue)"/>
    public static TValue GetValueOrDefault<TKey, TValue>(this Dictionary<TKey, TValue> self, TKey key, TValue defValue)
    {
        if (__Bridge_GetValueOrDefault_0<TKey, TValue>(self, key, defValue, out var __r)) return __r;
        return self != null && key != null && self.TryGetValue(key, out var v) ? v : defValue;
    }

    /// <inheritdoc cref="GetValueOrDefault{TValue}(IReadOnlyDictionary{int, TValue}, int, Func{TValue})"/>
    public static TValue GetValueOrDefault<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue> self, TKey key, Func<TValue> defValueFunc)
    {
        if (__Bridge_GetValueOrDefault_3<TKey, TValue>(self, key, defValueFunc, out var __r)) return __r;
        return self != null && key != null && self.TryGetValue(key, out var v) ? v : Default(defValueFunc);
    }

    /// <summary>The stored value, else null.</summary>
    public static TValue GetValueOrNull<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue> self, TKey key) where TValue : class
    {
        if (__Bridge_GetValueOrNull_1<TKey, TValue>(self, key, out var __r)) return __r;
        return self != null && key != null && self.TryGetValue(key, out var v) ? v : null;
    }

    /// <inheritdoc cref="GetValueOrNull{TKey, TValue}(IReadOnlyDictionary{TKey, TValue}, TKey)"/>
    public static TValue GetValueOrNull<TKey, TValue>(this Dictionary<TKey, TValue> self, TKey key) where TValue : class
    {
        if (__Bridge_GetValueOrNull_0<TKey, TValue>(self, key, out var __r)) return __r;
        return self != null && key != null && self.TryGetValue(key, out var v) ? v : null;
    }

    static TValue Default<TValue>(Func<TValue> f) { if (__Bridge_Default<TValue>(f, out var __r)) return __r; return f == null ? default : f(); }
}

/// <summary>Range tests with both ends inclusive.</summary>
public static partial class NumberExtensions
{
    public static bool IsRange(this int self, int fromValue, int toValue) { if (__Bridge_IsRange_0(self, fromValue, toValue, out var __r)) return __r; return fromValue <= self && self <= toValue; }

    public static bool IsRange(this long self, long fromValue, long toValue) { if (__Bridge_IsRange_1(self, fromValue, toValue, out var __r)) return __r; return fromValue <= self && self <= toValue; }

    /// <summary>True when fromValue ≤ value ≤ toValue by the type's comparison.</summary>
    public static bool IsRange<T>(this T self, T fromValue, T toValue) where T : IComparable<T>
    {
        if (__Bridge_IsRange_2<T>(self, fromValue, toValue, out var __r)) return __r;
        return self.CompareTo(fromValue) >= 0 && self.CompareTo(toValue) <= 0;
    }
}
