namespace Velmor.UserData;

/// <summary>
/// Item id to count, through which requirements and changes are passed. <see cref="Add"/> sets
/// the count of an id (a second call replaces it and keeps the id's first place); the entries
/// come out in the order their ids were first added.
/// </summary>
public class ItemCounts
{
    /// <summary>Count by item id.</summary>
    public readonly Dictionary<int, int> dic = new();

    readonly List<int> order = new();

    /// <summary>No entry at all (an entry with count 0 still counts).</summary>
    public bool isEmpty => dic.Count == 0;

    /// <summary>Sets the count of the item.</summary>
    public void Add(int itemId, int count)
    {
        if (!dic.ContainsKey(itemId)) order.Add(itemId);
        dic[itemId] = count;
    }

    /// <summary>One <see cref="ItemCount"/> per id, in first-insertion order.</summary>
    public IEnumerable<ItemCount> ToEnumerable()
    {
        foreach (var id in order)
            if (dic.TryGetValue(id, out var count))
                yield return new ItemCount { itemId = id, count = count };
    }
}
