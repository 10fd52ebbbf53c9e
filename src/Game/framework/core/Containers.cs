using System.Collections;

namespace Qz.tool;

/// <summary>Counted loops.</summary>
public static class IteratorTool
{
    public static void ForAsc(int count, Action<int> action)
    {
        for (int i = 0; i < count; i++) action(i);
    }

    public static void ForDesc(int count, Action<int> action)
    {
        for (int i = count - 1; i >= 0; i--) action(i);
    }

    public static void Foreach<T>(IEnumerable e, Action<T> action)
    {
        if (e == null) return;
        foreach (var o in e) action(o == null ? default : (T)o);
    }
}

/// <summary>A process-wide key-value cache, one per pair of type arguments.</summary>
public static class CollectionCache<TKey, TValue>
{
    static readonly Dictionary<TKey, TValue> dic = new();

    public static void Add(TKey key, TValue value) => dic[key] = value;

    public static void Remove(TKey key)
    {
        if (key != null) dic.Remove(key);
    }

    public static void Clear() => dic.Clear();

    public static TValue Get(TKey key) => CollectionTool.GetValue<TValue>(dic, key);
}

/// <summary>
/// Values spread over 2^level buckets by a caller-given integer key function. Keys are reduced to
/// that integer before they are stored: two keys with the same integer share one slot.
/// </summary>
public class DistibutedDictionary<Key>
{
    readonly Dictionary<int, object>[] collects;
    readonly int mask;
    readonly Func<Key, int> key_inv;

    public DistibutedDictionary(int level, Func<Key, int> key)
    {
        if (level < 0 || level > 30) throw new ArgumentOutOfRangeException(nameof(level), level, "level must be 0 to 30");
        int n = 1 << level;
        collects = new Dictionary<int, object>[n];
        for (int i = 0; i < n; i++) collects[i] = new Dictionary<int, object>();
        mask = n - 1;
        key_inv = key;
    }

    public Dictionary<int, object> GetCollect(Key key) => collects[key_inv(key) & mask];

    public void AddValue(Key key, object obj)
    {
        int h = key_inv(key);
        collects[h & mask][h] = obj;
    }

    public object GetValue(Key key)
    {
        int h = key_inv(key);
        return collects[h & mask].TryGetValue(h, out var v) ? v : null;
    }

    public TValue GetValue<TValue>(Key key) => CollectionTool.GetInternal<TValue>(GetValue(key));

    public Dictionary<int, object>[] GetAllCollect() => collects;
}

/// <summary>2^level caller-made containers, chosen by a caller-given integer key function.</summary>
public class Distibuted<Key, Collect>
{
    readonly Collect[] collects;
    readonly int mask;
    readonly Func<Key, int> key_inv;

    public Distibuted(int level, Func<Key, int> key, Func<Collect> create)
    {
        if (level < 0 || level > 30) throw new ArgumentOutOfRangeException(nameof(level), level, "level must be 0 to 30");
        int n = 1 << level;
        collects = new Collect[n];
        for (int i = 0; i < n; i++) collects[i] = create();
        mask = n - 1;
        key_inv = key;
    }

    public Collect GetCollect(Key key) => collects[key_inv(key) & mask];

    public Collect[] GetAll() => collects;
}

/// <summary>Hooks of an <see cref="ObjectPool{T}"/>.</summary>
public interface IPoolImplement<T>
{
    T OnCreate();
    void OnActive(T t);
    void OnDeactive(T t);
    void OnDestroy(T t);
}

/// <summary>
/// A reuse pool. <c>size_max</c> bounds what the pool keeps, not what it hands out: objects that
/// come back beyond the bound are destroyed.
/// </summary>
public class ObjectPool<T>
{
    public delegate T OnCreate();
    public delegate void OnActive(T t);
    public delegate void OnDeactive(T t);
    public delegate void OnDestroy(T t);

    public class PoolImplement : IPoolImplement<T>
    {
        public ObjectPool<T>.OnCreate createfun;
        public ObjectPool<T>.OnActive activefun;
        public ObjectPool<T>.OnDeactive deactivefun;
        public ObjectPool<T>.OnDestroy destroyfun;

        T IPoolImplement<T>.OnCreate() => createfun == null ? default : createfun();
        void IPoolImplement<T>.OnActive(T t) => activefun?.Invoke(t);
        void IPoolImplement<T>.OnDeactive(T t) => deactivefun?.Invoke(t);
        void IPoolImplement<T>.OnDestroy(T t) => destroyfun?.Invoke(t);
    }

    List<T> list_used;
    List<T> list_unused;
    IPoolImplement<T> pool_imp;
    int size_max;

    public ObjectPool(int size, int size_max, OnCreate createfun, OnActive activefun, OnDeactive deactivefun, OnDestroy destroyfun)
    {
        var imp = new PoolImplement
        {
            createfun = createfun,
            activefun = activefun,
            deactivefun = deactivefun,
            destroyfun = destroyfun,
        };
        Create(size, size_max, imp);
    }

    public ObjectPool(int size, int size_max, IPoolImplement<T> imp)
    {
        Create(size, size_max, imp);
    }

    public void Create(int size, int size_max, IPoolImplement<T> imp)
    {
        pool_imp = imp;
        this.size_max = size_max;
        list_used = new List<T>();
        list_unused = new List<T>();
        for (int i = 0; i < size; i++)
        {
            var t = pool_imp.OnCreate();
            pool_imp.OnDeactive(t);
            list_unused.Add(t);
        }
    }

    public T Spawn()
    {
        T t;
        if (list_unused.Count == 0) t = pool_imp.OnCreate();
        else
        {
            t = list_unused[0];
            list_unused.RemoveAt(0);
        }
        if (!list_used.Contains(t)) list_used.Add(t);
        pool_imp.OnActive(t);
        return t;
    }

    public bool Recycle(T t)
    {
        if (!list_used.Contains(t)) return false;
        pool_imp.OnDeactive(t);
        list_used.Remove(t);
        if (list_unused.Count + list_used.Count >= size_max) Destroy(t);
        else if (!list_unused.Contains(t)) list_unused.Add(t);
        return true;
    }

    public void Destroy(T t)
    {
        list_unused.Remove(t);
        list_used.Remove(t);
        pool_imp.OnDestroy(t);
    }

    public void RecycleAll()
    {
        var copy = list_used.ToArray();
        for (int i = copy.Length - 1; i >= 0; i--) Recycle(copy[i]);
    }

    public void DestroyPool()
    {
        for (int i = list_used.Count - 1; i >= 0; i--) pool_imp.OnDestroy(list_used[i]);
        list_used.Clear();
        for (int i = list_unused.Count - 1; i >= 0; i--) pool_imp.OnDestroy(list_unused[i]);
        list_unused.Clear();
    }

    public T[] GetListUsed() => list_used.ToArray();

    public T[] GetListUnssed() => list_unused.ToArray();
}

/// <summary>A flag set over an enumeration of bit masks, in 32 bits.</summary>
public class Flag32<T> where T : struct, Enum
{
    public int value;

    public Flag32(T t)
    {
        SetFlag(t);
    }

    static int Mask(T t) => unchecked((int)EnumBits.ToInt64(t));

    /// <summary>single: any bit of t is set; otherwise all bits of t are set.</summary>
    public bool HasFlag(T t, bool single = true)
    {
        int m = Mask(t);
        return single ? (m & value) != 0 : (m & value) == m;
    }

    public void AddFlag(T t) => value |= Mask(t);

    public void RemoveFlag(T t) => value &= ~Mask(t);

    public void SetFlag(T t) => value = Mask(t);

    public T GetValue() => (T)Enum.ToObject(typeof(T), value);

    public Flag32<T> GetFlag(T t) => new Flag32<T>((T)Enum.ToObject(typeof(T), Mask(t) & value));
}

/// <summary>A flag set over an enumeration of bit masks, in 64 bits; starts empty.</summary>
public class Flag64<T> where T : struct, Enum
{
    public long value;

    static long Mask(T t) => EnumBits.ToInt64(t);

    public bool HasFlag(T t, bool single = true)
    {
        long m = Mask(t);
        return single ? (m & value) != 0 : (m & value) == m;
    }

    public void AddFlag(T t) => value |= Mask(t);

    public void RemoveFlag(T t) => value &= ~Mask(t);

    public void SetFlag(T t) => value = Mask(t);

    public T GetValue() => (T)Enum.ToObject(typeof(T), value);

    public T GetFlag(T t) => (T)Enum.ToObject(typeof(T), Mask(t) & value);
}

/// <summary>The numeric value of an enumeration value as 64 bits, whatever its underlying type.</summary>
static class EnumBits
{
    public static long ToInt64(Enum e) => Type.GetTypeCode(e.GetType()) == TypeCode.UInt64
        ? unchecked((long)Convert.ToUInt64(e))
        : Convert.ToInt64(e);
}
