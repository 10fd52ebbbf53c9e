namespace Velmor.Util;

/// <summary>
/// Null-tolerant reads of dictionaries: a null or empty dictionary, or a missing key, gives the
/// default. (The framework's own GetValueOrDefault raises on a null dictionary.)
/// </summary>
public static class DictionaryExtensions
{
    /// <summary>The stored value, else <paramref name="defValue"/>.</summary>
    public static TValue GetValueOrDefault<TValue>(this IReadOnlyDictionary<int, TValue> self, int key, TValue defValue) =>
        self != null && self.TryGetValue(key, out var v) ? v : defValue;

    /// <summary>The stored value, else the result of <paramref name="defValueFunc"/> (called only then).</summary>
    public static TValue GetValueOrDefault<TValue>(this IReadOnlyDictionary<int, TValue> self, int key, Func<TValue> defValueFunc) =>
        self != null && self.TryGetValue(key, out var v) ? v : Default(defValueFunc);

    /// <inheritdoc cref="GetValueOrDefault{TValue}(IReadOnlyDictionary{int, TValue}, int, TValue)"/>
    public static TValue GetValueOrDefault<TKey, TValue>(this Dictionary<TKey, TValue> self, TKey key, TValue defValue) =>
        self != null && key != null && self.TryGetValue(key, out var v) ? v : defValue;

    /// <inheritdoc cref="GetValueOrDefault{TValue}(IReadOnlyDictionary{int, TValue}, int, Func{TValue})"/>
    public static TValue GetValueOrDefault<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue> self, TKey key, Func<TValue> defValueFunc) =>
        self != null && key != null && self.TryGetValue(key, out var v) ? v : Default(defValueFunc);

    /// <summary>The stored value, else null.</summary>
    public static TValue GetValueOrNull<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue> self, TKey key) where TValue : class =>
        self != null && key != null && self.TryGetValue(key, out var v) ? v : null;

    /// <inheritdoc cref="GetValueOrNull{TKey, TValue}(IReadOnlyDictionary{TKey, TValue}, TKey)"/>
    public static TValue GetValueOrNull<TKey, TValue>(this Dictionary<TKey, TValue> self, TKey key) where TValue : class =>
        self != null && key != null && self.TryGetValue(key, out var v) ? v : null;

    static TValue Default<TValue>(Func<TValue> f) => f == null ? default : f();
}

/// <summary>Range tests with both ends inclusive.</summary>
public static class NumberExtensions
{
    public static bool IsRange(this int self, int fromValue, int toValue) => fromValue <= self && self <= toValue;

    public static bool IsRange(this long self, long fromValue, long toValue) => fromValue <= self && self <= toValue;

    /// <summary>True when fromValue ≤ value ≤ toValue by the type's comparison.</summary>
    public static bool IsRange<T>(this T self, T fromValue, T toValue) where T : IComparable<T> =>
        self.CompareTo(fromValue) >= 0 && self.CompareTo(toValue) <= 0;
}
