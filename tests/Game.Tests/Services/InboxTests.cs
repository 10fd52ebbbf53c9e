/*
 * Checks how inbox entries are planned against the player's limits, received, polled for and
 * shown. CreateGetInboxItemDetail turns entries into a plan and reports which of them fit, an
 * error text and warnings; ReceiveInboxItem then applies that plan locally and sends the ids of
 * the accepted entries. The constructor sets up static services and master rows with little room
 * left, and the expected results depend on those amounts. Requests are answered by the harness's
 * server, so a test has to call Pump until the answer has been handled.
 */
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;
using static Velmor.UserData.InboxService;

namespace Velmor.Game.Tests.Services;

/// <summary>
/// xUnit creates a new instance for each test and each theory row, so the constructor and Dispose
/// run around every one and a plan starts from the same balances.
/// </summary>
[Collection(SessionCollection.Name)]
public class InboxTests : IDisposable
{
    const long T = 1_900_000_000_000;
    const int OwnedIcon = 21, NewIcon = 22, Wheat = 10010, Milk = 30010;
    /// <summary>
    /// Field initialisers run before the constructor body, so the harness exists by the time the
    /// body fills settings and entities.
    /// </summary>
    readonly SessionHarness h = new();

    public InboxTests()
    {
        SessionHarness.Levels(10, xpPerLevel: 1000);
        // Together with the entities below these limits leave room for 40 jewels (60 of 100), 100
        // coins (900 of 1000) and 5 milk (45 of 50). Changing one of these numbers shifts the rows
        // in Plans. An icon that cannot be added is worth 40 XP.
        SessionHarness.Settings(("jewel_upper_limit", 100), ("coin_upper_limit", 1000), ("profile_icon_to_xp", 40),
            ("nickname_to_xp", 30), ("costume_to_xp", 60), ("inbox_refresh_time", 60), ("item_upper_limit", 20),
            ("deco_upper_limit", 5), ("deco_internal_upper_limit", 999), ("recipe_upper_limit", 10));
        // milk goes to the warehouse (capacity 50 by the default setting); wheat is limited per item
        MasterDataManager.Item.rows = new[]
        {
            new Item { id = Wheat, enabled = true, type = 4 },
            new Item { id = Milk, enabled = true, type = 2 },
        };
        MasterDataManager.Localize.rows = new[]
        {
            Text("popup_inbox_warning_format", "cannot receive: {0}"), Text("popup_inbox_warning_max_jewel", "jewels"),
            Text("popup_inbox_warning_max_coin", "coins"), Text("popup_inbox_warning_max_type2_item", "items"),
        };
        ClientRecords.Reset();
        CoreDataService.entity = new CoreData { lv = 2, jewelFree = 60, coin = 900 };
        ItemListService.entity = new ItemList { items = new() { [Milk] = 45 } };
        WarehouseService.Init(0);
        DecoListService.entity = new DecoList { ownDecos = new(), checkedDecos = new() };
        RecipeListService.entity = new RecipeList { ownRecipes = new() };
        AllQuestService.entity = new QuestList { quests = new() };
        ProfileIconListService.entity = new IconList { ownIcons = new() { OwnedIcon }, newIcons = new() };
        NicknameListService.entity = new NicknameList { ownNicknames = new(), newNicknames = new() };
        CostumeListService.entity = new CostumeList { ownCostumes = new(), newCostumes = new(), selectedCostumes = new() };
    }

    public void Dispose()
    {
        // The records and the text rows are static and would outlive this instance, so they are
        // cleared for the tests that follow.
        ClientRecords.Reset();
        MasterDataManager.Localize.rows = Array.Empty<Localize>();
        h.Dispose();
    }

    /// <summary>
    /// Each language gets the same text, so the expected messages do not depend on the language in
    /// use.
    /// </summary>
    static Localize Text(string key, string text) => new() { key = key, ja = text, en = text, zhTw = text };

    /// <summary>
    /// A shared counter gives each built entry its own id. The values depend on how many entries
    /// were built before, so tests compare the entries themselves and not fixed ids.
    /// </summary>
    static int nextId = 1;

    static Inbox Entry(PresentType type, int count, int code = 0, long delivered = T) =>
        new() { id = nextId++, type = 1, presentType = (int)type, presentCount = count, presentCode = code, deliveredAt = delivered };

    /// <summary>
    /// The columns are a label, the entries, how many are accepted, the error text and the
    /// warnings. When two kinds fail, as with 60 + 50 jewels and 900 + 200 coins, the message names
    /// the general "items" and not either kind. For milk 45 + 3 = 48 fits, and 3 more would make 51
    /// of 50. An entry turned into XP or of an unknown kind still counts as accepted.
    /// </summary>
    public static TheoryData<string, Inbox[], int, string, ReciveWarning[]> Plans => new()
    {
        // jewels already planned count against the limit: 60 held + 30 fits, + 30 more does not
        { "jewels", new[] { Entry(PresentType.JEWEL_FREE, 30), Entry(PresentType.JEWEL_PAID, 30) }, 1,
            "cannot receive: jewels", new[] { ReciveWarning.NOT_RECIVE } },
        { "two kinds fail", new[] { Entry(PresentType.JEWEL_FREE, 50), Entry(PresentType.COIN, 200) }, 0,
            "cannot receive: items", new[] { ReciveWarning.NOT_RECIVE } },
        { "a free and a paid jewel entry are two kinds", new[] { Entry(PresentType.JEWEL_FREE, 50), Entry(PresentType.JEWEL_PAID, 50) }, 0,
            "cannot receive: items", new[] { ReciveWarning.NOT_RECIVE } },
        { "a box with others fails alone, silently", new[] { Entry(PresentType.BOX, 1, 100), Entry(PresentType.XP, 5) }, 1,
            null, Array.Empty<ReciveWarning>() },
        { "a box alone", new[] { Entry(PresentType.BOX, 1, 100) }, 1, null, Array.Empty<ReciveWarning>() },
        { "the warehouse fills", new[] { Entry(PresentType.ITEM, 3, Milk), Entry(PresentType.ITEM, 3, Milk) }, 1,
            "cannot receive: items", new[] { ReciveWarning.NOT_RECIVE } },
        { "an owned icon and a repeated new one become XP",
            new[] { Entry(PresentType.PROFILE_ICON, 1, OwnedIcon), Entry(PresentType.PROFILE_ICON, 1, NewIcon), Entry(PresentType.PROFILE_ICON, 1, NewIcon) },
            3, null, new[] { ReciveWarning.CHANGE_XP } },
        { "an unknown kind is ignored", new[] { new Inbox { id = 99, presentType = 999, presentCount = 1 } }, 1, null, Array.Empty<ReciveWarning>() },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void APlanKeepsToTheLimits(string what, Inbox[] entries, int succeeded, string error, ReciveWarning[] warnings)
    {
        var plan = CreateGetInboxItemDetail(entries.ToList(), out var ok, out var errorText, out var warned);
        // The label is passed as the message so that a failure names the row.
        Assert.True(succeeded == ok.Count, what);
        Assert.Equal(error, errorText);
        Assert.Equal(warnings, warned);
        // A box does not count as something to get directly, so a plan whose only accepted entry
        // is a box has isGet false even though the entry succeeded.
        Assert.Equal(ok.Any(e => e.presentType != (int)PresentType.BOX), plan.isGet);
    }

    [Fact]
    public void IconsAndBoxesArePlannedAsTheyArrive()
    {
        var plan = CreateGetInboxItemDetail(new List<Inbox>
        {
            Entry(PresentType.PROFILE_ICON, 3, OwnedIcon), Entry(PresentType.PROFILE_ICON, 1, NewIcon), Entry(PresentType.PROFILE_ICON, 1, NewIcon),
        }, out _, out _, out _);
        // The new icon is planned once although it arrives twice. The repeat has to be recognised
        // from the plan itself, because the player does not own the icon yet.
        Assert.Equal(new[] { NewIcon }, plan.profileIconList);
        // The owned icon gives 40 and the repeated new one 40. The count of 3 on the owned icon
        // does not multiply its XP, which would make 160.
        Assert.Equal(80, plan.xp);

        // This uses the overload for a single entry. The box is accepted without an error, yet it
        // adds nothing to the present data.
        var box = CreateGetInboxItemDetail(Entry(PresentType.BOX, 1, 100), out var ok, out var text, out _);
        Assert.Single(ok);
        Assert.False(box.isGet);
        Assert.Null(text);
        Assert.Empty(CreatePresentData(box));
    }

    [Fact]
    public void AReceiptAppliesThePlanAndMovesTheEntriesToTheHistory()
    {
        // The delivery times are spread so that each ordering can be told apart: kept is the
        // oldest of the three, then older, then newer. Because the oldest one stays behind,
        // entries must leave the inbox by what was received and not by age.
        var older = Entry(PresentType.COIN, 50, delivered: T - 2000);
        var newer = Entry(PresentType.ITEM, 2, Wheat, delivered: T - 1000);
        var kept = Entry(PresentType.XP, 7, delivered: T - 3000);
        // The 100 old entries all lie before the three above, so the received ones belong at the
        // top and the history has to be held to its limit.
        var history = Enumerable.Range(0, 100).Select(i => Entry(PresentType.XP, 1, delivered: T - 10_000 - i)).ToList();
        InboxService.entity = new InboxEntity
        {
            inboxData = new InboxData { details = new() { newer, older, kept } },
            historyData = new InboxHistoryData { histories = history },
        };
        int refreshed = 0;
        OnRefreshedInbox += () => refreshed++;
        var plan = CreateGetInboxItemDetail(new List<Inbox> { newer, older }, out var ok, out _, out _);
        List<Inbox> received = null;
        long at = 0;
        // The clock is fixed only during the call. The T expected in the request, in the callback
        // and on each entry is therefore the moment of receiving and not the later time at which
        // the answer is handled.
        using (DateTimeUtil.OverrideClock(T))
            ReceiveInboxItem(plan, ok.Select(e => new InboxId { id = e.id, type = e.type }).ToArray(), (list, box, time) =>
            {
                received = list;
                at = time;
            }, false);

        // applied at once, before the answer
        Assert.Equal(950, CoreDataService.coin);
        Assert.Equal(2, ItemListService.CountItem(Wheat));
        h.Pump(() => received != null, "the receipt");

        var body = h.Bodies("api/v1/inboxes/receive").Single();
        Assert.Equal(T, body.GetProperty("receivedAt").GetInt64());
        Assert.Equal(2, body.GetProperty("inboxIds").GetArrayLength());
        // The entries were passed in newest first, so this order comes from sorting and not from
        // the input. The history below uses the opposite order.
        Assert.Equal(new[] { older, newer }, received);             // oldest delivery first
        Assert.Equal(T, at);
        Assert.Equal(new[] { kept }, InboxList);
        Assert.Equal(HISTORY_LIMIT, InboxHistoryList.Count);
        Assert.Equal(new[] { newer, older }, InboxHistoryList.Take(2));   // newest first, above the older history
        Assert.All(received, e => Assert.Equal(T, e.receivedAt));
        Assert.Equal(1, refreshed);
    }

    [Fact]
    public void ThePollRunsAtItsTimeAndSortsTheAnswer()
    {
        long start;
        using (DateTimeUtil.OverrideClock(T)) InboxService.entity = new InboxEntity();
        // Read after the override has ended and still T + 60 000, so the due time is fixed when
        // the entity is set and does not move with the clock.
        start = RefreshTime;
        Assert.Equal(T + 60_000, start);
        h.Server.Handler = c => c.Path == "api/v1/inboxes/show"
            ? FakeGameServer.Answer.Of(new InboxShowApiResponse
            {
                inboxData = new InboxData { details = new() { Entry(PresentType.XP, 1, delivered: 5), Entry(PresentType.XP, 2, delivered: 9), Entry(PresentType.XP, 3, delivered: 5) } },
            })
            : null;
        int started = 0;
        OnStartInboxReflash += () => started++;

        // The poll must not start 1 ms early, nor while paused even when it is due. A pause only
        // holds it back: the same time starts it once the pause is lifted.
        InboxService.Update(start - 1);
        IsUpdatePaused = true;
        InboxService.Update(start);
        Assert.Equal(0, started);
        IsUpdatePaused = false;
        using (DateTimeUtil.OverrideClock(start)) InboxService.Update(start);   // exactly due
        h.Pump(() => InboxList.Count == 3, "the poll");
        Assert.Equal(1, started);
        // The tie keeps 1 before 3, which needs a stable sort. LINQ's OrderByDescending is stable,
        // while List.Sort gives no such guarantee.
        Assert.Equal(new[] { 2, 1, 3 }, InboxList.Select(e => e.presentCount));   // newest first, ties in server order
        Assert.Equal(start + 60_000, RefreshTime);
        Assert.True(IsInboxCache);
    }

    [Fact]
    public void OutsideTheMainSceneTheBoxAndIconWaitsEndAtOnce_AndTheBoxIsStillAdded()
    {
        // With no handler there is nobody to report the box as closed, so the wait must not hold.
        // The recipes still have to be added, or the contents of the box would be lost.
        UiHandler.ReceiveBox = null;
        int lamps = RecipeListService.CountRecipe(4002);
        Assert.False(new WaitForGetPresentBox(100, new List<RecipeCount> { new() { recipeId = 4002, amount = 2 } }, T).keepWaiting);
        Assert.Equal(lamps + 2, RecipeListService.CountRecipe(4002));
        Assert.False(new WaitForGetProfileIconAnim(3).keepWaiting);
        List<RecipeCount> handed = null;
        Action close = null;
        // The handler keeps the closed callback and does not call it, as an open dialog would. The
        // wait lasts until that callback runs.
        UiHandler.ReceiveBox = (box, recipes, at, closed) =>
        {
            handed = recipes;
            close = closed;
        };
        var wait = new WaitForGetPresentBox(100, new List<RecipeCount> { new() { recipeId = 4001, amount = 2 } }, T);
        Assert.True(wait.keepWaiting);
        close();
        Assert.False(wait.keepWaiting);
        Assert.Equal(4001, handed.Single().recipeId);
    }
}
