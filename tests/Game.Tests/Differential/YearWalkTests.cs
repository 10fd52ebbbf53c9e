using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;
using Xunit.Abstractions;

namespace Velmor.Game.Tests.Differential;

/// <summary>
/// A year of the packaged world's weekly and dated content, on the server's clock that only the
/// test moves: from the first week of the events, a player opens the game twice a week for 53
/// weeks and plays what the week holds (the request event's talk and a delivery, the visitor
/// event joined, points earned and a reward received, the login bonus, the daily and limited
/// shops and their loot box, the farm commercial, the decoration bonus and the event history),
/// each through the client's own services and requests. After every visit the two sides' records
/// must be equal.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class YearWalkTests
{
    const int Weeks = 53;
    const int EventFactory = 441, EventProduct = 404000;
    static readonly DateTimeOffset FirstWeek = new(2026, 1, 1, 9, 0, 0, TimeSpan.Zero);

    /// <summary>The weekly deeds each visit plays when the walk offers them.</summary>
    static readonly string[] WeeklyKinds =
    {
        "deliver-request", "join-visitor-event", "receive-visitor-reward", "buy-daily", "watch-daily-video",
        "buy-limited", "buy-loot-box", "watch-farm-video", "watch-offer-wall",
    };

    readonly ITestOutputHelper output;

    public YearWalkTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void EveryWeekOfAYearOpensAndBothSidesAgree()
    {
        using var sides = new TwoSides("year-walk", 11);
        sides.Clock.Now = FirstWeek;
        StartingRecords.Reach(sides, StartKind.MidGame);
        var walk = new RandomWalk(sides, 11);
        var played = new Dictionary<string, int>();
        int stories = 0, loginDays = 0, results = 0, decoBonusWeeks = 0;
        for (int week = 0; week < Weeks; week++)
        {
            var weekStart = FirstWeek.AddDays(7 * week);
            foreach (int day in new[] { 0, 3 })
            {
                string where = $"week {week} day {day}";
                sides.Clock.Now = weekStart.AddDays(day);
                // the player opens the game with coins, jewels and stock for the week's deeds
                Open(sides, day == 0);
                sides.AssertAgree(where + ", opened");
                AssertTheWeeksRounds(sides, week, where);

                if (day == 0)
                {
                    // the request event's talk ends with its story read on the server
                    var ev = RequestEventService.GetEventData();
                    bool done = false;
                    StoryService.EventStoryComplete(ev.id, StoryService.VoraEventType.RequestEvent, () => done = true);
                    sides.AssertAgree(where + ", the request event's story");
                    Assert.True(done && StoryService.IsEventRead(ev.id, StoryService.VoraEventType.RequestEvent), where + ": the story of request event " + ev.id + " was not taken");
                    stories++;
                    // the week's deco bonus and the player's results (last week's visitor event among them once it scored)
                    DecoBonusService.GetDecoBonus();
                    List<EventHistory> history = null;
                    EventHistoryService.ShowPlayerEventHistory(l => history = l);
                    sides.AssertAgree(where + ", the deco bonus and the history");
                    Assert.NotNull(history);
                    if (DecoBonusService.IsDecoBonusActive(sides.Now)) decoBonusWeeks++;
                    results = history.Count;
                }

                // the day's login bonus
                foreach (var bonus in LoginBonusService.GetUnreceivedLoginBonus().ToList())
                {
                    LoginBonusService.ReceiveLoginBonus(bonus.receivedCount + 1, bonus.id, null, _ => false);
                    sides.AssertAgree(where + ", login bonus " + bonus.id + " day " + (bonus.receivedCount + 1));
                    loginDays++;
                }

                foreach (var kind in WeeklyKinds)
                {
                    var move = walk.LegalMoves().FirstOrDefault(m => m.Kind == kind);
                    if (move.Play == null) continue;
                    move.Play();
                    played[kind] = played.GetValueOrDefault(kind) + 1;
                    sides.AssertAgree(where + ", " + kind + " " + move.What);
                    if (kind == "join-visitor-event") EarnVisitorPoints(sides, where);
                }
                sides.Pass(TimeSpan.FromMinutes(20));
                foreach (var (_, tick) in Velmor.Main.MainScene.ServiceTickOrder()) tick(sides.Now);
                sides.AssertAgree(where + ", closed");
            }
        }
        output.WriteLine($"{Weeks} weeks: stories {stories}, login-bonus days {loginDays}, weeks with a deco bonus {decoBonusWeeks}, visitor results {results}; deeds "
            + string.Join(", ", WeeklyKinds.Select(k => k + " " + played.GetValueOrDefault(k))));
        Assert.Equal(Weeks, stories);
        // every week's request and visitor event was played, and its shops bought from
        foreach (var kind in new[] { "deliver-request", "join-visitor-event", "receive-visitor-reward", "buy-daily", "buy-limited" })
            Assert.True(played.GetValueOrDefault(kind) >= Weeks, kind + " ran " + played.GetValueOrDefault(kind) + " times in " + Weeks + " weeks");
        Assert.True(loginDays >= 2 * Weeks, "login-bonus days claimed: " + loginDays);
        Assert.True(results >= Weeks - 1, "visitor-event results: " + results);
        Assert.Equal(Weeks, decoBonusWeeks);
    }

    /// <summary>The player comes back to the farm: stock, coins and jewels topped up in the stored records, then a login.</summary>
    static void Open(TwoSides sides, bool newWeek) => sides.Start((one, two) =>
    {
        one.coreData.coin = Math.Max(one.coreData.coin, 20_000);
        one.coreData.jewelFree = Math.Max(one.coreData.jewelFree, 600);
        foreach (var id in new[] { 100000, 100010, 300000, 300010, 100040, 100050 })
            one.itemList.items[id] = Math.Max(one.itemList.items.GetValueOrDefault(id), 6);
        // the warehouse keeps room for the week's rewards and products: the largest stocks are sold down
        int capacity = MasterDataManager.Warehouse.FindById(one.coreData.warehouseId)?.capacity ?? 50;
        int Held() => one.itemList.items.Where(p => MasterDataManager.Item.IsWarehouseItem(p.Key)).Sum(p => p.Value);
        while (Held() > capacity - 20)
        {
            var largest = one.itemList.items.Where(p => MasterDataManager.Item.IsWarehouseItem(p.Key)).MaxBy(p => p.Value);
            if (largest.Value <= 1) break;
            one.itemList.items[largest.Key] = largest.Value - 1;
        }
    });

    /// <summary>A joined player collects event products from the event's factory (the products put ready in its showcase).</summary>
    static void EarnVisitorPoints(TwoSides sides, string where)
    {
        sides.Start((one, _) => one.facilityList.facilities[EventFactory].showcases = Enumerable.Repeat(EventProduct, 8).ToList());
        Assert.True(VisitorEventService.Initialized(), where + ": the join did not stay over a new login");
        var collector = ReservedProductionService.CreateItemCollector(EventFactory);
        for (int i = 0; i < FacilityService.GetFacility(EventFactory).showcases.Count; i++) collector.Add(i, 0, 0, 0);
        collector.Complete();
        sides.AssertAgree(where + ", event products collected");
        Assert.True(VisitorEventService.GetCurrentPoint() > 0, where + ": the event products earned no points (showcase " + FacilityService.GetFacility(EventFactory).showcases.Count
            + ", stock " + WarehouseService.CountAllItems() + " of " + WarehouseService.ItemCapacity + ", status " + JsonUtil.ToJson(VisitorEventService.GetStatus()) + ")");
    }

    /// <summary>The client holds the rounds of the week the server's clock is in.</summary>
    static void AssertTheWeeksRounds(TwoSides sides, int week, string where)
    {
        Assert.Equal(1 + week, RequestEventService.GetEventData()?.id);
        var ev = RequestEventService.GetEventData();
        Assert.True(ev.startTime <= sides.Now && sides.Now <= ev.endTime, where + ": the request event does not run");
        Assert.Equal(1 + week, VisitorEventService.GetEventData()?.id);
        Assert.Equal(VisitorEventService.EventState.Held, VisitorEventService.GetEventState());
        var bonus = Assert.Single(LoginBonusService.Campaigns);
        Assert.Equal(1 + week * 1000, bonus.id);
        Assert.True(bonus.startTime <= sides.Now && sides.Now <= bonus.endTime, where + ": the login bonus does not run");
        Assert.Equal(week + 1, TwoSides.ClientTwo().decoBonusData?.decoBonusBase?.id);
    }
}
