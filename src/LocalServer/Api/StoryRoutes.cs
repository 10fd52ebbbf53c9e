using Velmor.LocalServer.State;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.LocalServer.Api;

/// <summary>
/// The read marks of the stories (second user record): general stories (character talks, help
/// pages) by their read id, event stories by (event, kind), and the stories' start when the
/// tutorial ends. Marks are only ever added.
/// </summary>
internal sealed class StoryRoutes : IRouteModule
{
    public void Register(RouteTable routes)
    {
        routes.Add<GeneralStoryCompleApi, SessionResponse>(General);
        routes.Add<EventStoryCompleteApi, EventStoryCompleteApiResponse>(Event);
        routes.Add<StoriesInit, SessionResponse>(Init);
    }

    static StoryData Stories(UserData2 two)
    {
        two.storyData ??= new StoryData();
        two.storyData.generalStories ??= new List<int>();
        two.storyData.eventStories ??= new List<EventStories>();
        return two.storyData;
    }

    static SessionResponse General(ApiCall call, GeneralStoryCompleApi req)
    {
        Refuse.Unless(req.readIds is { Length: > 0 }, "no story named");
        // only stories the master tables have, each named once: the list can never outgrow the tables
        var named = new HashSet<int>();
        foreach (var id in req.readIds)
        {
            Refuse.Unless(call.Master.StoryReadIds.Contains(id), "read id " + id + " is no story of the master tables");
            Refuse.Unless(named.Add(id), "read id " + id + " named twice");
        }
        var read = Stories(call.Player.Two).generalStories;
        var known = new HashSet<int>(read);
        foreach (var id in req.readIds)
            if (known.Add(id)) read.Add(id);
        return new SessionResponse();
    }

    static EventStoryCompleteApiResponse Event(ApiCall call, EventStoryCompleteApi req)
    {
        Refuse.Unless(req.type is (int)StoryService.VoraEventType.RequestEvent or (int)StoryService.VoraEventType.VisitorEvent, "unknown event kind " + req.type);
        Refuse.Unless(req.eventId > 0, "no event named");
        Refuse.Unless(IsServedEvent(call, req.type, req.eventId), "event " + req.eventId + " is not one the server runs");
        var two = call.Player.Two;
        var stories = Stories(two).eventStories;
        if (!stories.Any(e => e != null && e.eventId == req.eventId && e.type == req.type))
            stories.Add(new EventStories { eventId = req.eventId, type = req.type });
        return new EventStoryCompleteApiResponse { requestEventData = two.requestEventData ?? new RequestEventData() };
    }

    /// <summary>
    /// Whether the event of that kind and id is the one the server runs now: the round of the
    /// week by the server's clock (or the round the player holds), as the show, the deliveries,
    /// the rewards and the points go by.
    /// </summary>
    static bool IsServedEvent(ApiCall call, int type, int eventId)
    {
        var world = call.Server.World;
        var two = call.Player.Two;
        return type == (int)StoryService.VoraEventType.RequestEvent
            ? EventRounds.IsServed(world.RequestEventAt(call.Now)?.id, two.requestEventData?.requestEvent?.id ?? 0, eventId)
            : EventRounds.IsServed(world.VisitorEventAt(call.Now)?.id, two.visitorEventData?.visitorEvent?.id ?? 0, eventId);
    }

    /// <summary>The tutorial's end: the stories start, and a player still at level 1 gets the tutorial's outcome.</summary>
    static SessionResponse Init(ApiCall call, StoriesInit req)
    {
        Stories(call.Player.Two);
        TutorialOutcome.Apply(call);
        return new SessionResponse();
    }
}
