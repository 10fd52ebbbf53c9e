using System.Globalization;
using System.Text;
using Velmor.Serialization;
using Velmor.UserData;

namespace Velmor.Net.Api;

/// <summary>
/// The client-state digest record: a text of what the client believes the player owns after a
/// change (XP, jewels, coins and the counts or ids of exactly what the change touched). Only its
/// MD5 hex travels, as "updatedStatus"; the server compares it with its own view.
/// Text form: xp=120|jewel=35|coin=4000|items=1:2,3:10|decos=|profileIcons=|recipes=|nicknames=|costumes=
/// </summary>
[Bound]
public class UpdatedStatus
{
    /// <summary>The status text, written once by the full constructor.</summary>
    public string data;

    /// <summary>For the JSON reader: no text.</summary>
    public UpdatedStatus()
    {
    }

    /// <summary>
    /// Writes the text. Each map goes from id to count; items, decorations and recipes are
    /// written "id:count", profile icons, nicknames and costumes by id only; null maps write
    /// nothing after their label.
    /// </summary>
    public UpdatedStatus(int xp, int jewel, int coin,
        SortedDictionary<int, int> items, SortedDictionary<int, int> decos, SortedDictionary<int, int> profileIcons,
        SortedDictionary<int, int> recipes, SortedDictionary<int, int> nicknames, SortedDictionary<int, int> costumes)
    {
        var sb = new StringBuilder(96);
        sb.Append("xp=").Append(Num(xp));
        sb.Append("|jewel=").Append(Num(jewel));
        sb.Append("|coin=").Append(Num(coin));
        AppendList(sb, "|items=", items, withCount: true);
        AppendList(sb, "|decos=", decos, withCount: true);
        AppendList(sb, "|profileIcons=", profileIcons, withCount: false);
        AppendList(sb, "|recipes=", recipes, withCount: true);
        AppendList(sb, "|nicknames=", nicknames, withCount: false);
        AppendList(sb, "|costumes=", costumes, withCount: false);
        data = sb.ToString();
    }

    /// <summary>XP, jewels and coins only.</summary>
    public static UpdatedStatus CreateDefault() =>
        new(CoreDataService.xp, CoreDataService.jewel, CoreDataService.coin, null, null, null, null, null, null);

    /// <summary>
    /// XP, jewels, coins and the six lists: each the given ids plus the targets of the presents of
    /// its kind (presents turned into XP left out), without duplicates, with today's counts.
    /// </summary>
    public static UpdatedStatus Create(IEnumerable<int> itemIds = null, IEnumerable<int> decoIds = null,
        IEnumerable<int> profileIconIds = null, IEnumerable<int> recipeIds = null, IEnumerable<int> nicknameIds = null,
        IEnumerable<int> costumeIds = null, IEnumerable<PresentDataService> services = null)
    {
        ILookup<PresentType, int> presents = services?
            .Where(s => s != null && !s.IsChangedToXP)
            .ToLookup(s => s.Type, s => s.TargetId);
        int xp = CoreDataService.xp, jewel = CoreDataService.jewel, coin = CoreDataService.coin;
        return new UpdatedStatus(xp, jewel, coin,
            Build(presents, PresentType.ITEM, itemIds, ItemListService.CountItem),
            Build(presents, PresentType.DECO, decoIds, id => DecoListService.CountDeco(id) - FarmService.CountFarmDeco(id)),
            Build(presents, PresentType.PROFILE_ICON, profileIconIds, ProfileIconListService.CountIcon),
            Build(presents, PresentType.RECIPE, recipeIds, RecipeListService.CountRecipe),
            Build(presents, PresentType.NICKNAME, nicknameIds, NicknameListService.CountNickname),
            Build(presents, PresentType.COSTUME, costumeIds, CostumeListService.CountCostume));
    }

    /// <summary>As <see cref="Create(IEnumerable{int}, IEnumerable{int}, IEnumerable{int}, IEnumerable{int}, IEnumerable{int}, IEnumerable{int}, IEnumerable{PresentDataService})"/> with only that present.</summary>
    public static UpdatedStatus Create(PresentDataService service) => Create(services: new[] { service });

    public static UpdatedStatus CreateItems(int[] itemIds) => Create(itemIds: itemIds);
    public static UpdatedStatus CreateDecos(int[] decoIds) => Create(decoIds: decoIds);
    public static UpdatedStatus CreateProfileIcons(int[] profileIconIds) => Create(profileIconIds: profileIconIds);
    public static UpdatedStatus CreateRecipes(int[] recipeIds) => Create(recipeIds: recipeIds);
    public static UpdatedStatus CreateNicknames(int[] nicknameIds) => Create(nicknameIds: nicknameIds);

    /// <summary>
    /// The digest step of the bases, run when a request or action is queued: a missing record
    /// becomes the default one, its hash is returned and the record is dropped, so the JSON
    /// carries only the hash.
    /// </summary>
    internal static string Seal(ref UpdatedStatus raw)
    {
        raw ??= CreateDefault();
        var hash = NetworkManager.CreateHash(raw);
        raw = null;
        return hash;
    }

    static SortedDictionary<int, int> Build(ILookup<PresentType, int> presents, PresentType kind,
        IEnumerable<int> ids, Func<int, int> count)
    {
        IEnumerable<int> all;
        if (presents == null)
        {
            if (ids == null) return null;
            all = ids;
        }
        else
        {
            all = ids == null ? presents[kind] : presents[kind].Concat(ids);
        }
        var list = new SortedDictionary<int, int>();
        foreach (var id in all)
        {
            if (!list.ContainsKey(id)) list.Add(id, count(id));
        }
        return list;
    }

    static void AppendList(StringBuilder sb, string label, SortedDictionary<int, int> list, bool withCount)
    {
        sb.Append(label);
        if (list == null) return;
        bool first = true;
        foreach (var (id, n) in list)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append(Num(id));
            if (withCount) sb.Append(':').Append(Num(n));
        }
    }

    static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
