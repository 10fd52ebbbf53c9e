namespace Velmor.Serialization.Resolvers;

/// <summary>
/// A resolver chain: fixed bindings first (used only for exactly their type), then resolvers
/// asked in order; the first non-null answer wins. The answer is kept per type for the life of
/// the process, so every resolver is asked at most once per type; afterwards a lookup is a read
/// of a per-type static array, without lock or allocation.
/// </summary>
public sealed class CompositeResolver : IJsonFormatterResolver
{
    static int nextId = -1;
    static readonly object gate = new object();

    readonly IJsonFormatter[] formatters;
    readonly IJsonFormatterResolver[] resolvers;
    readonly int id;

    CompositeResolver(IJsonFormatter[] formatters, IJsonFormatterResolver[] resolvers)
    {
        this.formatters = formatters ?? Array.Empty<IJsonFormatter>();
        this.resolvers = resolvers ?? Array.Empty<IJsonFormatterResolver>();
        id = Interlocked.Increment(ref nextId);
    }

    public static CompositeResolver Create(IJsonFormatter[] formatters, IJsonFormatterResolver[] resolvers) =>
        new CompositeResolver((IJsonFormatter[])formatters?.Clone(), (IJsonFormatterResolver[])resolvers?.Clone());

    public static CompositeResolver Create(params IJsonFormatterResolver[] resolvers) => Create(null, resolvers);

    public IJsonFormatter<T> GetFormatter<T>()
    {
        var slots = Cache<T>.Slots;
        if ((uint)id < (uint)slots.Length)
        {
            var entry = slots[id];
            if (entry != null) return entry.Formatter;
        }
        return Resolve<T>();
    }

    IJsonFormatter<T> Resolve<T>()
    {
        IJsonFormatter<T> found = null;
        foreach (var f in formatters)
        {
            if (f is IJsonFormatter<T> typed) { found = typed; break; }
        }
        if (found == null)
        {
            foreach (var r in resolvers)
            {
                found = r.GetFormatter<T>();
                if (found != null) break;
            }
        }
        lock (gate)
        {
            var slots = Cache<T>.Slots;
            if ((uint)id < (uint)slots.Length && slots[id] != null) return slots[id].Formatter;
            var next = new Entry<T>[Math.Max(slots.Length, id + 1)];
            Array.Copy(slots, next, slots.Length);
            next[id] = new Entry<T>(found);
            Volatile.Write(ref Cache<T>.Slots, next);
        }
        return found;
    }

    sealed class Entry<T>
    {
        public readonly IJsonFormatter<T> Formatter;
        public Entry(IJsonFormatter<T> formatter) => Formatter = formatter;
    }

    static class Cache<T>
    {
        public static Entry<T>[] Slots = Array.Empty<Entry<T>>();
    }
}
