/*
 * Checks how the event history lists of the player and of a visited player are filled, replaced
 * and cleared. A fake server inside the session harness answers the show request, and the harness
 * is pumped by hand, so a test decides when an answer lands. The player's list starts from the
 * login record and is replaced by a fetch, while the visited player's list is emptied between
 * visits. The lists are static, so the client records are reset before and after each test.
 */
using Velmor.Game.Tests.Session;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Ui;
using Velmor.Util.Ab;
using Velmor.UserData;

namespace Velmor.Game.Tests.Services;

/// <summary>
/// Sharing the session collection keeps these tests from running beside the other session tests,
/// which write to the same static services.
/// </summary>
[Collection(SessionCollection.Name)]
public class EventHistoryServiceTests : IDisposable
{
    const string Path = "api/v1/event-history/show";
    readonly SessionHarness h = new();

    public EventHistoryServiceTests()
    {
        ClientRecords.Reset();
        // answers each fetch with entries that name the asked player in their rank
        h.Server.Handler = c =>
        {
            if (c.Path != Path) return null;
            int target = System.Text.Json.JsonDocument.Parse(c.Json).RootElement.GetProperty("targetUserID").GetInt32();
            return FakeGameServer.Answer.Of(new EventHistoryShowApiResponse
            {
                eventHistoryList = target == 404 ? new List<EventHistory>() : new() { new() { eventId = 9, value = target }, new() { eventId = 8, value = target } },
            });
        };
    }

    public void Dispose()
    {
        ClientRecords.Reset();
        h.Dispose();
    }

    /// <summary>
    /// The answer count runs on for the whole test, so the caller passes a total: a second fetch
    /// waits for 2, not 1. Waiting for CurrentApi to be null as well lets the request finish before
    /// anything is asserted.
    /// </summary>
    void Settle(int answers)
    {
        h.Pump(() => h.Server.Answered >= answers && h.Manager.CurrentApi == null, "the answers");
        h.Step(2);
    }

    /// <summary>
    /// An eventId of 0 means no entry even when a value is present, so the third row expects an
    /// empty list just like a missing record.
    /// </summary>
    public static TheoryData<EventHistoryData, int?> LoginRecords => new()
    {
        { null, null },
        { new EventHistoryData(), null },
        { new EventHistoryData { eventHistory = new EventHistory { eventId = 0, value = 3 } }, null },
        { new EventHistoryData { eventHistory = new EventHistory { eventId = 4, value = 3 } }, 4 },
    };

    [Theory]
    [MemberData(nameof(LoginRecords))]
    public void TheLoginRecordSeedsThePlayersList(EventHistoryData record, int? latest)
    {
        // Both states are made dirty first, so the assertions below prove that assigning the user
        // data resets them.
        EventHistoryService.Loaded = true;
        EventHistoryService.GetOtherEventHistory().Add(new EventHistory { eventId = 1 });
        UserGameDataService.userData2 = new UserData2 { eventHistoryData = record };

        Assert.Same(record, EventHistoryService.entity);
        Assert.Equal(latest, EventHistoryService.GetPlayerLastEventHistory()?.eventId);
        Assert.Equal(latest == null ? 0 : 1, EventHistoryService.GetPlayerEventHistory().Count);
        Assert.Empty(EventHistoryService.GetOtherEventHistory());
        Assert.False(EventHistoryService.Loaded);
    }

    [Theory]
    [InlineData(77, new[] { 9, 8 })]
    [InlineData(404, new int[0])]
    public void ThePlayersFetchReplacesTheLoginEntry(int userId, int[] events)
    {
        LocalSaveDataService.SetUserId(userId, "uuid");
        // Entry 4 must be gone after the fetch, also when the server answers with an empty list,
        // as it does for player 404.
        EventHistoryService.entity = new EventHistoryData { eventHistory = new EventHistory { eventId = 4 } };
        List<EventHistory> heard = null;
        EventHistoryService.ShowPlayerEventHistory(list => heard = list);
        Settle(1);

        Assert.Equal(userId, h.Bodies(Path)[0].GetProperty("targetUserID").GetInt32());
        Assert.Equal(events, heard.Select(e => e.eventId));
        Assert.Same(heard, EventHistoryService.GetPlayerEventHistory());
        Assert.True(EventHistoryService.Loaded);
        Assert.Equal(events.Length == 0 ? null : 9, EventHistoryService.GetPlayerLastEventHistory()?.eventId);
    }

    [Fact]
    public void AVisitedPlayersListLivesUntilTheNextVisitAndALateAnswerDoesNotComeBack()
    {
        var heard = new List<int>();
        EventHistoryService.ShowOtherEventHistory(55, list => heard.Add(list[0].value));
        Settle(1);
        Assert.Equal(55, EventHistoryService.GetOtherLastEventHistory().value);
        Assert.Empty(EventHistoryService.GetPlayerEventHistory());

        // cleared in place by the next visit
        var held = EventHistoryService.GetOtherEventHistory();
        EventHistoryService.ClearOtherEventHistory();
        Assert.Empty(held);
        Assert.Null(EventHistoryService.GetOtherLastEventHistory());

        // an answer for the earlier player arriving after the visit moved on reaches its caller only
        h.Server.Hold();
        EventHistoryService.ShowOtherEventHistory(56, list => heard.Add(list[0].value));
        EventHistoryService.ClearOtherEventHistory();
        h.Server.Release();
        Settle(2);
        Assert.Equal(new[] { 55, 56 }, heard);
        Assert.Empty(EventHistoryService.GetOtherEventHistory());
    }

    [Fact]
    public void APlayersAnswerArrivingAfterTheNextLoginIsNotTakenForTheNewLogin()
    {
        LocalSaveDataService.SetUserId(77, "uuid");
        h.Server.Hold();
        List<EventHistory> heard = null;
        EventHistoryService.ShowPlayerEventHistory(list => heard = list);
        // Assigning the entity plays the next login. The request is still open, so the old reply
        // must reach its callback without replacing entry 4 or setting Loaded.
        EventHistoryService.entity = new EventHistoryData { eventHistory = new EventHistory { eventId = 4 } };
        h.Server.Release();
        Settle(1);

        Assert.Equal(new[] { 9, 8 }, heard.Select(e => e.eventId));
        Assert.Equal(4, Assert.Single(EventHistoryService.GetPlayerEventHistory()).eventId);
        Assert.False(EventHistoryService.Loaded);
    }

    [Fact]
    public void AFailedFetchKeepsTheListsAndCallsNothing()
    {
        EventHistoryService.entity = new EventHistoryData { eventHistory = new EventHistory { eventId = 4 } };
        h.Server.Handler = c => FakeGameServer.Answer.Of(new SessionResponse(), 500);
        bool called = false;
        EventHistoryService.ShowPlayerEventHistory(_ => called = true);
        Settle(1);

        Assert.False(called);
        Assert.Single(h.CommonErrors);
        Assert.Equal(4, EventHistoryService.GetPlayerLastEventHistory().eventId);
        Assert.False(EventHistoryService.Loaded);
        // A failed call must leave no loading blocker counted.
        Assert.Equal(0, BlockLayer.LoadingBlockerCount);
    }

    [Fact]
    public void WhileTheTutorialHoldsTrafficTheCallerGetsWhatIsHeld()
    {
        EventHistoryService.entity = new EventHistoryData { eventHistory = new EventHistory { eventId = 4 } };
        TutorialService.Init(1);
        List<EventHistory> heard = null, other = null;
        EventHistoryService.ShowPlayerEventHistory(list => heard = list);
        EventHistoryService.ShowEventHistory(12, list => other = list);

        // No pump has run, so both callbacks were called before their methods returned: one with
        // the login entry, the other with an empty list.
        Assert.Equal(new[] { 4 }, heard.Select(e => e.eventId));
        Assert.Empty(other);
        Assert.False(EventHistoryService.Loaded);
        Assert.Empty(h.Server.Calls);
    }
}
