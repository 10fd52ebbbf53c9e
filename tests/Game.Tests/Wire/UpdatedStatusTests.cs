/*
 * Checks the text digest that UpdatedStatus builds after a change to the player, and the hash
 * NetworkManager makes from it. A test opens a PlayerState, which swaps in records of its own and
 * fills them through chained calls, then calls a UpdatedStatus factory and compares its data
 * string. The digest reads static services, so it has to be built while the PlayerState is still
 * alive. The text runs in a fixed label order: xp, jewel, coin, items, decos, profileIcons,
 * recipes, nicknames, costumes.
 */
using System.Globalization;
using Velmor.Net.Api;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Wire;

/// <summary>
/// Sets the wallet and owned counts for one test in records of its own (and a device record with
/// the user id), so tests side by side never see each other's player; disposing gives them back.
/// </summary>
internal sealed class PlayerState : IDisposable
{
    /// <summary>
    /// This initializer runs before the constructor body, so the isolated records are in place when
    /// the constructor writes entities into them.
    /// </summary>
    readonly IDisposable records = ClientRecords.Isolate();
    readonly IDisposable device;

    public PlayerState(int xp = 0, int jewel = 0, int coin = 0, int userId = 0)
    {
        device = LocalSaveDataService.UseOwnRecord(new LocalSaveData { userId = userId });
        CoreDataService.entity = new CoreData { xp = xp, jewelFree = jewel, coin = coin };
        // empty lists that the counts below fill
        ItemListService.entity = new ItemList();
        // Decos reaches ownDecos through this same property after the null is set, so it counts on
        // the property handing back a list, not null.
        DecoListService.entity = null;
    }

    public PlayerState Items(params (int id, int n)[] counts) => Fill(ItemListService.items.dic, counts);
    public PlayerState Decos(params (int id, int n)[] counts) => Fill(DecoListService.entity.ownDecos, counts);
    public PlayerState Placed(params (int id, int n)[] counts) => Fill(FarmService.counts, counts);
    public PlayerState Icons(params int[] ids) => Own(ProfileIconListService.ownIcons, ids);
    public PlayerState Recipes(params (int id, int n)[] counts) => Fill(RecipeListService.counts, counts);
    public PlayerState Nicknames(params int[] ids) => Own(NicknameListService.ownNicknames, ids);
    public PlayerState Costumes(params int[] ids) => Own(CostumeListService.ownCostumes, ids);

    /// <summary>
    /// Appends the ids as given, so an id passed twice is held twice; it returns this so that calls
    /// can be chained.
    /// </summary>
    PlayerState Own(List<int> owned, int[] ids)
    {
        owned.AddRange(ids);
        return this;
    }

    /// <summary>
    /// Writes by index, so an id given twice keeps its last count and does not throw, and ids set
    /// by an earlier call stay.
    /// </summary>
    PlayerState Fill(Dictionary<int, int> table, (int id, int n)[] counts)
    {
        foreach (var (id, n) in counts) table[id] = n;
        return this;
    }

    public void Dispose()
    {
        // Undone in the reverse order of creation: the device record was put in after the records
        // were isolated, so it goes first.
        device.Dispose();
        records.Dispose();
    }
}

public class UpdatedStatusTests
{
    /// <summary>
    /// Starts with the separator, so it can follow the wallet text directly. As an expected piece
    /// in Pieces it also proves that none of the six lists holds an entry.
    /// </summary>
    const string Empty = "|items=|decos=|profileIcons=|recipes=|nicknames=|costumes=";

    [Fact]
    public void DefaultListsWalletOnly()
    {
        using (new PlayerState())
            Assert.Equal("xp=0|jewel=0|coin=0" + Empty, UpdatedStatus.CreateDefault().data);
        // Item 3 is owned ten times and still does not appear: the default digest lists only what
        // a caller names, not what the player owns.
        using (new PlayerState(xp: 120, jewel: 35, coin: 4000).Items((3, 10)))
            Assert.Equal("xp=120|jewel=35|coin=4000" + Empty, UpdatedStatus.CreateDefault().data);
    }

    [Fact]
    public void ItemsAreSortedWithoutDuplicates()
    {
        using (new PlayerState(xp: 120, jewel: 35, coin: 4000).Items((3, 10), (1, 2)))
            Assert.Equal("xp=120|jewel=35|coin=4000|items=1:2,3:10|decos=|profileIcons=|recipes=|nicknames=|costumes=",
                UpdatedStatus.CreateItems(new[] { 3, 1 }).data);
        // Id 5 is asked for twice and listed once, and 2 moves ahead of it, giving 2:3,5:7.
        using (new PlayerState().Items((5, 7), (2, 3)))
            Assert.Contains("|items=2:3,5:7|", UpdatedStatus.CreateItems(new[] { 5, 2, 5 }).data);
    }

    /// <summary>
    /// Rows hold functions, not finished digests, because the digest must be built after the test
    /// has set up its PlayerState. Pieces closed by a separator pin down a whole section:
    /// "|items=9:4|" would not match if a second item followed. Costumes come last in the text, so
    /// their piece has no closing separator.
    /// </summary>
    public static TheoryData<Func<UpdatedStatus>, string> Pieces => new()
    {
        // stored decorations: owned minus placed
        { () => UpdatedStatus.CreateDecos(new[] { 40 }), "|decos=40:2|" },
        // icons, nicknames and costumes by id only, listed even when not owned
        { () => UpdatedStatus.CreateProfileIcons(new[] { 8, 3 }), "|profileIcons=3,8|" },
        { () => UpdatedStatus.CreateNicknames(new[] { 77 }), "|nicknames=77|" },
        { () => UpdatedStatus.Create(costumeIds: new[] { 6 }), "|costumes=6" },
        { () => UpdatedStatus.CreateRecipes(new[] { 500, 12 }), "|recipes=12:0,500:4|" },
        // unknown ids count 0
        { () => UpdatedStatus.CreateItems(new[] { 999 }), "|items=999:0|" },
        // a present of a kind plus the same id given: listed once
        { () => UpdatedStatus.Create(itemIds: new[] { 9 }, services: new[] { new PresentDataService(PresentType.ITEM, 9) }), "|items=9:4|" },
        { () => UpdatedStatus.Create(new PresentDataService(PresentType.PROFILE_ICON, 3)), "|profileIcons=3|" },
        // a present turned into XP is left out
        { () => UpdatedStatus.Create(new PresentDataService(PresentType.PROFILE_ICON, 3, isChangedToXP: true)), "|profileIcons=|" },
        // a present of a kind the digest does not list adds nothing
        { () => UpdatedStatus.Create(new PresentDataService(PresentType.COIN, 500)), Empty },
        // none and empty sequences write the same
        { () => UpdatedStatus.Create(new int[0], new int[0], new int[0], new int[0], new int[0], new int[0], new PresentDataService[0]), Empty },
        { () => UpdatedStatus.CreateItems(null), Empty },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void ListsWhatTheChangeTouched(Func<UpdatedStatus> build, string piece)
    {
        // The numbers behind Pieces: 5 of decoration 40 owned less 3 placed leaves 2, recipe 500
        // counts 4, and recipe 12 is missing here and so counts 0.
        using var state = new PlayerState(xp: 1, jewel: 2, coin: 3)
            .Items((9, 4)).Decos((40, 5)).Placed((40, 3)).Icons(3).Recipes((500, 4)).Nicknames(77).Costumes(6);
        var text = build().data;
        Assert.StartsWith("xp=1|jewel=2|coin=3|items=", text);
        Assert.Contains(piece, text);
    }

    [Fact]
    public void FullCreateMergesPresentsAndIdsInLabelOrder()
    {
        using var state = new PlayerState(xp: 5, jewel: 6, coin: 7)
            .Items((1, 10), (2, 20)).Decos((30, 4)).Placed((30, 1)).Recipes((50, 2)).Icons(40).Costumes(61);
        // Item 2, decoration 30 and costume 61 come in only through presents; the nickname turned
        // into XP and the null entry must add nothing and must not throw.
        var presents = new[]
        {
            new PresentDataService(PresentType.ITEM, 2),
            new PresentDataService(PresentType.DECO, 30),
            new PresentDataService(PresentType.COSTUME, 61),
            new PresentDataService(PresentType.NICKNAME, 70, isChangedToXP: true),
            null,
        };
        // Ids and presents of one kind end up in one sorted list: item 1 by id and item 2 by
        // present give 1:10,2:20, and costumes 60 and 61 merge the same way although 60 is not
        // owned. Decoration 30 shows 4 owned less 1 placed, 3.
        var status = UpdatedStatus.Create(new[] { 1 }, null, new[] { 40 }, new[] { 50 }, null, new[] { 60 }, presents);
        Assert.Equal("xp=5|jewel=6|coin=7|items=1:10,2:20|decos=30:3|profileIcons=40|recipes=50:2|nicknames=|costumes=60,61",
            status.data);
    }

    [Fact]
    public void NumbersIgnoreTheCulture()
    {
        var culture = CultureInfo.CurrentCulture;
        // The invariant culture itself is read-only, so a clone is needed before its negative sign
        // can be changed.
        var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        odd.NumberFormat.NegativeSign = "~";
        CultureInfo.CurrentCulture = odd;
        try
        {
            // Formatting by the current culture would turn -1 into ~1 and -2 into ~2. The large
            // jewel count also shows that no group separators are written.
            using var state = new PlayerState(xp: -1, jewel: 1234567, coin: 0).Items((4, -2));
            Assert.Equal("xp=-1|jewel=1234567|coin=0|items=4:-2|decos=|profileIcons=|recipes=|nicknames=|costumes=",
                UpdatedStatus.CreateItems(new[] { 4 }).data);
        }
        finally
        {
            // Put back even when the assertion fails, because code run later in the same context
            // would otherwise format numbers with the odd sign.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void HashIsMd5OfTheText()
    {
        // A missing status and a status without text both give null, so a caller can pass either
        // without a check of its own.
        Assert.Null(NetworkManager.CreateHash(null));
        Assert.Null(NetworkManager.CreateHash(new UpdatedStatus()));
        Assert.Equal("", NetworkManager.CreateHash(new UpdatedStatus { data = "" }));
        var text = "xp=0|jewel=0|coin=0" + Empty;
        Assert.Equal(HashUtil.CreateMD5(text), NetworkManager.CreateHash(new UpdatedStatus { data = text }));
        // The comparison above uses the project's own MD5 helper on both sides; this well-known
        // digest of "abc" ties the result to the standard, written as lowercase hex.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", NetworkManager.CreateHash(new UpdatedStatus { data = "abc" }));
    }
}
