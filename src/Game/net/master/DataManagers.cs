using System.Collections.ObjectModel;
using Velmor.Engine;

namespace Velmor.Master;

/// <summary>What a loader needs of a table's manager: a way to hand it a new set of rows.</summary>
public interface IMasterTable<in T>
{
    /// <summary>Replaces the table whole; see <see cref="BaseManager{T, D}.rows"/>.</summary>
    IEnumerable<T> rows { set; }
}

/// <summary>
/// Base of every master table's manager: holds the table in its looked-up form
/// (<see cref="data"/>) and replaces it whole when new rows arrive.
/// </summary>
/// <remarks>
/// A replacement converts the rows first and swaps <see cref="data"/> only when that worked:
/// a table whose rows are missing, or whose conversion or after-load step fails, keeps what it
/// held before, and the failure goes to the log.
/// </remarks>
public abstract class BaseManager<T, D> : IMasterTable<T>
    where T : class
    where D : class
{
    /// <summary>The converted table; null until the first successful load.</summary>
    public D data { get; private set; }

    /// <summary>Replaces the table with these rows (in table order).</summary>
    public IEnumerable<T> rows
    {
        set => Replace(value);
    }

    /// <summary>The table's name in logs: its packaged resource name ("expansion_cost").</summary>
    protected static string tableName => MasterDataManager.GetMasterJsonName(typeof(T));

    /// <summary>Turns the rows into the lookup form. Builds a new object; must not touch <see cref="data"/>.</summary>
    protected abstract D conv(IEnumerable<T> rows);

    /// <summary>Runs after every replacement, with <see cref="data"/> already set. Rebuilds derived lookups.</summary>
    protected virtual void OnInitialized()
    {
    }

    /// <summary>The replacement behind <see cref="rows"/>; false when the table kept its previous contents.</summary>
    internal bool Replace(IEnumerable<T> source)
    {
        if (source == null)
        {
            Log.Warning($"Master table {tableName}: no rows given, keeping its previous contents");
            return false;
        }

        D next;
        try
        {
            next = conv(source);
        }
        catch (Exception e)
        {
            Log.Error($"Master table {tableName} could not be converted, keeping its previous contents: {e.Message}");
            return false;
        }
        if (next == null)
        {
            Log.Error($"Master table {tableName} converted to nothing, keeping its previous contents");
            return false;
        }

        var previous = data;
        data = next;
        try
        {
            OnInitialized();
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Master table {tableName} failed after loading, keeping its previous contents: {e.Message}");
            data = previous;
            try { OnInitialized(); }
            catch (Exception again) { Log.Exception(again); }
            return false;
        }
    }

    /// <summary>The non-null rows, warning once per null entry.</summary>
    protected static IEnumerable<T> Present(IEnumerable<T> source)
    {
        foreach (var row in source)
        {
            if (row == null)
            {
                Log.Warning($"Master table {tableName}: empty row skipped");
                continue;
            }
            yield return row;
        }
    }

    /// <summary>
    /// Keys the rows into a read-only dictionary in table order. A repeated key keeps the first
    /// row and is reported; a row without a key is skipped and reported.
    /// </summary>
    protected static ReadOnlyDictionary<K, T> KeyRows<K>(IEnumerable<T> source, Func<T, K> keyOf, string keyName)
    {
        var dict = new OrderedDictionary<K, T>();
        foreach (var row in Present(source))
        {
            var key = keyOf(row);
            if (key == null)
            {
                Log.Warning($"Master table {tableName}: row without {keyName} skipped");
                continue;
            }
            if (!dict.TryAdd(key, row))
                Log.Warning($"Master table {tableName}: repeated {keyName} {key}, keeping the first row");
        }
        return new ReadOnlyDictionary<K, T>(dict);
    }
}

/// <summary>A table held as an array in its given order (repeated ids are all kept).</summary>
public class ArrayDataManager<T> : BaseManager<T, T[]> where T : class
{
    protected override T[] conv(IEnumerable<T> rows) => Present(rows).ToArray();
}

/// <summary>A table held by row id, in table order.</summary>
public class IdDataManager<T> : BaseManager<T, ReadOnlyDictionary<int, T>> where T : MasterId
{
    protected override ReadOnlyDictionary<int, T> conv(IEnumerable<T> rows) => KeyRows(rows, r => r.id, "id");

    /// <summary>The row with that id, or null (also before the first load).</summary>
    public T FindById(int id)
    {
        var d = data;
        return d != null && d.TryGetValue(id, out var row) ? row : null;
    }
}

/// <summary>A table held by row id, keeping only the rows whose <c>enabled</c> is set.</summary>
public class IdEnabledDataManager<T> : IdDataManager<T> where T : MasterIdEnabled
{
    protected override ReadOnlyDictionary<int, T> conv(IEnumerable<T> rows) =>
        base.conv(Present(rows).Where(r => r.enabled));
}

/// <summary>A table held by its text key, in table order.</summary>
public class KeyDataManager<T> : BaseManager<T, ReadOnlyDictionary<string, T>> where T : MasterKey
{
    protected override ReadOnlyDictionary<string, T> conv(IEnumerable<T> rows) => KeyRows(rows, r => r.key, "key");

    /// <summary>The row with that key, or null (also before the first load).</summary>
    public T GetByKey(string key)
    {
        var d = data;
        return d != null && key != null && d.TryGetValue(key, out var row) ? row : null;
    }
}
