using Velmor.Net.Api;
using Velmor.UserData;

namespace Velmor.LocalServer.State;

/// <summary>
/// The server's own digest record of a player's records after a change, built like the client's
/// (<see cref="UpdatedStatus"/>): XP, jewels, coins, then the counts of the ids the change touched.
/// Stored decorations count the copies owned but not standing on the farm.
/// </summary>
public static class ServerDigest
{
    public static UpdatedStatus Of(PlayerState p, IEnumerable<int> items = null, IEnumerable<int> decos = null, IEnumerable<int> recipes = null)
    {
        var core = p.One.coreData ?? new CoreData();
        return new UpdatedStatus(core.xp, core.jewelPaid + core.jewelFree, core.coin,
            Counts(items, id => Records.Count(p.One.itemList?.items, id)),
            Counts(decos, id => Records.StoredDecoCount(p.One, id)),
            null,
            Counts(recipes, id => Records.Count(p.One.recipeList?.ownRecipes, id)),
            null, null);
    }

    static SortedDictionary<int, int> Counts(IEnumerable<int> ids, Func<int, int> count)
    {
        if (ids == null) return null;
        var list = new SortedDictionary<int, int>();
        foreach (var id in ids) list.TryAdd(id, count(id));
        return list;
    }
}
