using Velmor.LocalServer.State;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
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
        Refuse.Unless(req.readIds.All(id => id > 0), "a read id below 1");
        var read = Stories(call.Player.Two).generalStories;
        foreach (var id in req.readIds)
            if (!read.Contains(id)) read.Add(id);
        return new SessionResponse();
    }

    static EventStoryCompleteApiResponse Event(ApiCall call, EventStoryCompleteApi req)
    {
        Refuse.Unless(req.type is (int)StoryService.VoraEventType.RequestEvent or (int)StoryService.VoraEventType.VisitorEvent, "unknown event kind " + req.type);
        Refuse.Unless(req.eventId > 0, "no event named");
        var two = call.Player.Two;
        var stories = Stories(two).eventStories;
        if (!stories.Any(e => e != null && e.eventId == req.eventId && e.type == req.type))
            stories.Add(new EventStories { eventId = req.eventId, type = req.type });
        return new EventStoryCompleteApiResponse { requestEventData = two.requestEventData ?? new RequestEventData() };
    }

    /// <summary>The tutorial's end: the stories start, and a player still at level 1 gets the tutorial's outcome.</summary>
    static SessionResponse Init(ApiCall call, StoriesInit req)
    {
        Stories(call.Player.Two);
        TutorialOutcome.Apply(call);
        return new SessionResponse();
    }
}
