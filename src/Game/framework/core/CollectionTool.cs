/*
 * Lets callers work on IDictionary and IList values without first testing for null, missing keys
 * or indexes out of range. Keyed and indexed reads end in GetInternal, which returns a value that
 * already fits and passes others on for conversion; filtered reads only test the type and convert
 * nothing. Changes go through the two Add methods, which the Merge methods reuse. List walks let
 * exceptions out, while the ForAsc and ForDesc dictionary walks share WalkDictionary, which works
 * on copied keys and logs failures. The class keeps no state of its own.
 */
using System.Collections;
using System.Text;

namespace Qz.tool;

/// <summary>
/// Null-tolerant reads, adds, merges and walks over untyped dictionaries and lists (arrays count
/// as lists). A null collection reads as empty. Reads convert through <see cref="SerializeStrategy"/>.
/// </summary>
public static class CollectionTool
{
    // ---- conversion ----

    public static T GetInternal<T>(object o)
    {
        if (o == null) return default;
        // An object that already is a T, derived types included, comes back as the same instance,
        // so changing a nested collection read this way changes the stored one.
        if (o is T t) return t;
        var r = SerializeStrategy.Serialize(o, typeof(T));
        if (r == null) return default;
        return (T)r;
    }

    public static object GetInternal(object o, Type type)
    {
        // The types must match exactly here: an instance of a derived class, or any object when
        // the type is an interface, goes on to conversion, whereas the generic version returns it
        // as it is.
        if (o == null || o.GetType() == type) return o;
        if (type == typeof(string)) return TextForm.Of(o);
        return SerializeStrategy.Serialize(o, type);
    }

    // ---- reads ----

    public static T GetValue<T>(IDictionary dic, object key)
    {
        // A missing key and a stored null both give default, so with T = int either one reads as
        // 0.
        if (dic == null || key == null || !dic.Contains(key)) return default;
        return GetInternal<T>(dic[key]);
    }

    public static T GetValue<T>(IList list, int index)
    {
        if (list == null || index < 0 || index >= list.Count) return default;
        return GetInternal<T>(list[index]);
    }

    public static object GetValue(IDictionary dic, object key, Type type)
    {
        if (dic == null || key == null || !dic.Contains(key)) return null;
        return GetInternal(dic[key], type);
    }

    public static object GetValue(IList list, int index, Type type)
    {
        if (list == null || index < 0 || index >= list.Count) return null;
        return GetInternal(list[index], type);
    }

    /// <summary>A list is read by index; any other value is a one-element list holding itself, unconverted.</summary>
    public static object GetValueAbs(object obj, int index, Type type)
    {
        if (obj is IList list) return GetValue(list, index, type);
        return index == 0 ? obj : null;
    }

    public static T GetValueAbs<T>(object obj, int index)
    {
        // A value that is not a list arrives here unconverted and is only cast: a boxed long read
        // as int at index 0 throws InvalidCastException, while the same long inside a list goes
        // through GetInternal first.
        var r = GetValueAbs(obj, index, typeof(T));
        return r == null ? default : (T)r;
    }

    public static T ProcessFilter<T, T2>(object o, Func<T, T2, bool> filter, T2 t2) =>
        o is T t && filter(t, t2) ? t : default;

    /// <summary>
    /// Returns the first element that is a T and passes the filter. Nulls and elements of other
    /// types are skipped before the filter sees them, and t2 is handed through so that the filter
    /// need not capture it. For a value type, default can mean either no match or a matching
    /// default value.
    /// </summary>
    public static T GetValue<T, T2>(IList list, Func<T, T2, bool> filter, T2 t2)
    {
        if (list == null) return default;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && filter(t, t2)) return t;
        return default;
    }

    public static T GetValue<T, T2>(IDictionary dic, Func<T, T2, bool> filter, T2 t2)
    {
        if (dic == null) return default;
        foreach (DictionaryEntry e in dic)
            if (e.Value is T t && filter(t, t2)) return t;
        return default;
    }

    public static List<T> GetValues<T, T2>(IList list, Func<T, T2, bool> filter, T2 t2)
    {
        var r = new List<T>();
        if (list == null) return r;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && filter(t, t2)) r.Add(t);
        return r;
    }

    public static List<T> GetValues<T, T2>(IDictionary dic, Func<T, T2, bool> filter, T2 t2)
    {
        var r = new List<T>();
        if (dic == null) return r;
        foreach (DictionaryEntry e in dic)
            if (e.Value is T t && filter(t, t2)) r.Add(t);
        return r;
    }

    // ---- changes ----

    public static void Add(IDictionary dic, object key, object value)
    {
        if (dic == null) return;
        // The indexer replaces the value of an existing key, where IDictionary.Add would throw on
        // the duplicate; Merge relies on this to overwrite.
        dic[key] = value;
    }

    /// <summary>Appends only when the list does not hold the value yet.</summary>
    public static void Add(IList list, object value)
    {
        // Contains scans a plain list from the start, so each append costs time in proportion to
        // its length. An array passes the null test but has a fixed size, so appending a new value
        // to it throws NotSupportedException.
        if (list == null || list.Contains(value)) return;
        list.Add(value);
    }

    public static void Remove(IDictionary dic, object key)
    {
        if (dic == null || dic.Count == 0 || key == null || !dic.Contains(key)) return;
        dic.Remove(key);
    }

    public static void Remove(IList list, object value)
    {
        if (list == null || list.Count == 0 || !list.Contains(value)) return;
        list.Remove(value);
    }

    public static bool Contains(IList list, object value) =>
        list != null && list.Count > 0 && list.Contains(value);

    /// <summary>Source values overwrite the target's.</summary>
    public static void Merge(IDictionary source, IDictionary target)
    {
        if (source == null || target == null) return;
        // Walking copied keys keeps the source from being enumerated while the target is written,
        // even if both are the same dictionary.
        foreach (var key in SnapshotKeys(source)) Add(target, key, source[key]);
    }

    /// <summary>Appends the source's elements that the target lacks, in order.</summary>
    public static void Merge(IList source, IList target)
    {
        // A null source throws even when the target is null, because this check comes first.
        ArgumentNullException.ThrowIfNull(source);
        if (target == null) return;
        // Add also drops repeats within the source: merging [1, 1, 2] into [2] gives [2, 1].
        for (int i = 0; i < source.Count; i++) Add(target, source[i]);
    }

    // ---- list walks: failures pass to the caller ----

    /// <summary>Index 0 upwards while below the current count, so elements added meanwhile are visited.</summary>
    public static void ForAsc(IList list, Action<int, object> action)
    {
        if (list == null) return;
        for (int i = 0; i < list.Count; i++) action(i, list[i]);
    }

    public static void ForAsc<T>(IList list, Action<int, T> action)
    {
        if (list == null) return;
        // Removing the current element inside the action moves its successor to index i, which the
        // next step passes over; ForDesc suits removal.
        for (int i = 0; i < list.Count; i++) action(i, CastOrDefault<T>(list[i]));
    }

    /// <summary>From the last index down; the action may remove the element handed to it.</summary>
    public static void ForDesc(IList list, Action<int, object> action)
    {
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            // The action may remove more than its own element: if a list of 5 shrinks to 2 during
            // index 4, indexes 3 and 2 are skipped and the walk resumes at 1.
            if (i >= list.Count) continue;
            action(i, list[i]);
        }
    }

    public static void ForDesc<T>(IList list, Action<int, T> action)
    {
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            action(i, CastOrDefault<T>(list[i]));
        }
    }

    public static void Foreach<T>(IList list, Action<T> action)
    {
        if (list == null || list.Count == 0) return;
        // Uses the list's enumerator, so an action that adds to a List<T> makes the next step
        // throw InvalidOperationException; the ForAsc walks allow it.
        foreach (var e in list) action(CastOrDefault<T>(e));
    }

    public static void Foreach<TKey, TValue>(IDictionary dic, Action<TKey, TValue> action)
    {
        if (dic == null || dic.Count == 0) return;
        foreach (DictionaryEntry e in dic) action(CastOrDefault<TKey>(e.Key), CastOrDefault<TValue>(e.Value));
    }

    // ---- dictionary walks: over a snapshot of the keys, failures contained and logged ----

    public static void ForAsc(IDictionary dic, Action<object, object> action) =>
        WalkDictionary(dic, true, action, (d, k) => d.Contains(k) ? d[k] : null);

    /// <summary>
    /// Values are converted by GetValue, but keys are only cast, so a key of another type raises an
    /// exception that ends the walk and is logged.
    /// </summary>
    public static void ForAsc<TKey, TValue>(IDictionary dic, Action<TKey, TValue> action) =>
        WalkDictionary(dic, true, (k, v) => action(CastOrDefault<TKey>(k), (TValue)v), (d, k) => GetValue<TValue>(d, k));

    public static void ForDesc(IDictionary dic, Action<object, object> action) =>
        WalkDictionary(dic, false, action, (d, k) => d.Contains(k) ? d[k] : null);

    public static void ForDesc<TKey, TValue>(IDictionary dic, Action<TKey, TValue> action) =>
        WalkDictionary(dic, false, (k, v) => action(CastOrDefault<TKey>(k), (TValue)v), (d, k) => GetValue<TValue>(d, k));

    /// <summary>
    /// Visits the keys in the dictionary's own enumeration order, or its reverse; nothing is
    /// sorted. The try block surrounds the whole loop, so the first exception from the action or
    /// the read ends the walk, leaves the remaining keys unvisited and does not reach the caller.
    /// </summary>
    static void WalkDictionary(IDictionary dic, bool ascending, Action<object, object> action, Func<IDictionary, object, object> read)
    {
        if (dic == null || dic.Count == 0) return;
        int count = dic.Count;
        try
        {
            // Keys added during the walk are not visited. Values are read only when their turn
            // comes, so a key removed meanwhile is still handed to the action, with null or the
            // default value.
            var keys = SnapshotKeys(dic);
            if (ascending)
                for (int i = 0; i < keys.Length; i++) action(keys[i], read(dic, keys[i]));
            else
                for (int i = keys.Length - 1; i >= 0; i--) action(keys[i], read(dic, keys[i]));
        }
        catch (Exception e)
        {
            if (ascending) Debug.LogError(() => string.Format("ForAsc Error ,count={0},Exception={1}", count, e), Debug.tag_default_error);
            else Debug.LogError(string.Format("ForDesc Error ,count={0},Exception={1}", count, e), Debug.tag_default_error);
        }
    }

    static object[] SnapshotKeys(IDictionary dic)
    {
        var keys = new object[dic.Count];
        dic.Keys.CopyTo(keys, 0);
        return keys;
    }

    /// <summary>
    /// The null test lets a null element become 0 or false for a value type, where a direct cast
    /// would throw. Unboxing needs the exact type, so a boxed long does not pass as int.
    /// </summary>
    static T CastOrDefault<T>(object o) => o == null ? default : (T)o;

    // ---- debug text ----

    public static string Print(object obj)
    {
        var sb = new StringBuilder();
        Print(sb, obj);
        return sb.ToString();
    }

    static void Print(StringBuilder sb, object obj)
    {
        switch (obj)
        {
            case null:
                sb.Append("Null");
                break;
            case IDictionary dic:
                sb.Append("{\n");
                foreach (DictionaryEntry e in dic)
                {
                    sb.Append(TextForm.Of(e.Key)).Append(':');
                    Print(sb, e.Value);
                    // Only dictionary values carry their type name after '@'; a null value prints
                    // as "Null@" with nothing following.
                    sb.Append('@').Append(e.Value?.GetType().FullName).Append('\n');
                }
                sb.Append("}\n");
                break;
            case IList list when obj is not string:
                sb.Append("[\n");
                for (int i = 0; i < list.Count; i++)
                {
                    // The separator goes before each element except the first, so a list of two
                    // plain values x and y prints as "[", "0:x" and "1:y]" on three lines.
                    if (i > 0) sb.Append('\n');
                    sb.Append(i).Append(':');
                    Print(sb, list[i]);
                }
                sb.Append("]\n");
                break;
            default:
                sb.Append(TextForm.Of(obj));
                break;
        }
    }
}
