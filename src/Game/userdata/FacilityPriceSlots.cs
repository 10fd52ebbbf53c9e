namespace Velmor.UserData;

/// <summary>The coins the next extra production slot costs once <see cref="count"/> extra slots are bought.</summary>
public class FacilityPriceSlot
{
    public int count;
    public int price;
}

/// <summary>
/// Slot count to price, built by the facility master manager once per facility. <see cref="Add"/>
/// sets the price of a count (a second call replaces it); entries come out in insertion order.
/// </summary>
public class FacilityPriceSlots
{
    /// <summary>Price by number of extra slots already bought.</summary>
    public readonly Dictionary<int, int> dic = new();

    readonly List<int> order = new();

    public bool isEmpty => dic.Count == 0;

    public void Add(int count, int price)
    {
        if (!dic.ContainsKey(count)) order.Add(count);
        dic[count] = price;
    }

    /// <summary>One <see cref="FacilityPriceSlot"/> per count, in first-insertion order.</summary>
    public IEnumerable<FacilityPriceSlot> ToEnumerable()
    {
        foreach (var count in order)
            if (dic.TryGetValue(count, out var price))
                yield return new FacilityPriceSlot { count = count, price = price };
    }
}
