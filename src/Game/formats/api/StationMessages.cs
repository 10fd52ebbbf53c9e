using Velmor.Serialization;
using Velmor.UserData;

namespace Velmor.Net.Api.ApiImpl;

// The station and its trains: repair, extra trains, loading slots (own, by help request, on a
// visited farm), early arrival and the reward. A train index is the train's place at the
// station (0 to 2); an item index is the slot's place on its train, equal to the index of its
// TrainItem. Times are device Unix milliseconds taken when the action happens. No constructor
// here sets anything.
//
// A load method (the method key) is 1 for the slot's items, 2 for a train coupon, 3 after a
// reward video (own trains only). A load of a slot that is already loaded is refused with
// error code 7001.

/// <summary>
/// "api/v1/station/show" (compressed and encrypted); answered as <see cref="StationApiResponse"/>.
/// Reads the player's own station again; only the base keys.
/// </summary>
[ApiPath("api/v1/station/show", true, true)]
[Bound]
public class StationShowApi : AbstractUserIdApi
{
}

/// <summary>Answer of the show, repair-complete and add-train requests.</summary>
[Bound]
public class StationApiResponse : SessionResponse
{
    /// <summary>The repair record and one train record per unlocked train.</summary>
    public StationData stationData;
}

/// <summary>"api/v1/station/build/start" (compressed and encrypted); answered as <see cref="SessionResponse"/>. Sent once the repair is paid.</summary>
[ApiPath("api/v1/station/build/start", true, true)]
[Bound]
public class StationBuildStartApi : AbstractUpdatedStatusApi
{
    /// <summary>Start of the repair; its end is this plus the repair time of the settings.</summary>
    public long startedAt;
}

/// <summary>"api/v1/station/build/shorten" (compressed and encrypted); answered as <see cref="SessionResponse"/>. Sent only when the rest of the repair was paid in jewels.</summary>
[ApiPath("api/v1/station/build/shorten", true, true)]
[Bound]
public class StationBuildShortenApi : AbstractUpdatedStatusApi
{
    /// <summary>When the jewels were paid; the repair's new end.</summary>
    public long shortenedAt;
}

/// <summary>"api/v1/station/build/complete" (compressed and encrypted); answered as <see cref="StationApiResponse"/>.</summary>
[ApiPath("api/v1/station/build/complete", true, true)]
[Bound]
public class StationBuildCompleteApi : AbstractUserIdApi
{
    /// <summary>When the player touched the repaired station.</summary>
    public long completedAt;
}

/// <summary>"api/v1/station/add" (compressed and encrypted); answered as <see cref="StationApiResponse"/>. Sent once the train is paid.</summary>
[ApiPath("api/v1/station/add", true, true)]
[Bound]
public class StationAddTrainApi : AbstractUpdatedStatusApi
{
    /// <summary>Train index of the train bought (1 or 2).</summary>
    public int index;
}

/// <summary>"api/v1/station/load" (compressed and encrypted); answered as <see cref="StationTrainApiResponse"/>. Fills one slot of an own train.</summary>
[ApiPath("api/v1/station/load", true, true)]
[Bound]
public class StationLoadItemsApi : AbstractUpdatedStatusApi
{
    public int trainIndex;
    public int itemIndex;

    /// <summary>Load method: 1 items, 2 coupon, 3 reward video.</summary>
    public int method;

    /// <summary>Time of the load; after a video, when the video finished.</summary>
    public long loadedAt;
}

/// <summary>Answer of the load, help-reward and early-arrival requests.</summary>
[Bound]
public class StationTrainApiResponse : SessionResponse
{
    /// <summary>The train's record after the change.</summary>
    public TrainData train;
}

/// <summary>"api/v1/station/help/request" (compressed and encrypted); answered as <see cref="SessionResponse"/>. Asks the followers to fill one slot.</summary>
[ApiPath("api/v1/station/help/request", true, true)]
[Bound]
public class StationHelpRequestApi : AbstractUserIdApi
{
    public int trainIndex;
    public int itemIndex;
}

/// <summary>
/// "api/v1/station/help/load" (compressed and encrypted); answered as <see cref="SessionResponse"/>.
/// Fills a slot of a visited player's train (load method 1 or 2, never 3).
/// </summary>
[ApiPath("api/v1/station/help/load", true, true)]
[Bound]
public class StationHelpLoadApi : AbstractUpdatedStatusApi
{
    /// <summary>Owner of the train.</summary>
    public int targetUserId;
    public int trainIndex;
    public int itemIndex;
    public int method;

    /// <summary>Time of the load.</summary>
    public long updatedAt;
}

/// <summary>"api/v1/station/help/reward" (compressed and encrypted); answered as <see cref="StationTrainApiResponse"/>. Accepts a helper's load.</summary>
[ApiPath("api/v1/station/help/reward", true, true)]
[Bound]
public class StationSendHelpRewardApi : AbstractUserIdApi
{
    public int trainIndex;
    public int itemIndex;

    /// <summary>When the player accepted the help.</summary>
    public long sentAt;
}

/// <summary>"api/v1/station/receive" (compressed and encrypted); answered as <see cref="StationReceiveRewardApiResponse"/>. Sent after the arrived train's reward was applied.</summary>
[ApiPath("api/v1/station/receive", true, true)]
[Bound]
public class StationReceiveRewardApi : AbstractUpdatedStatusApi
{
    public int trainIndex;
    public long receivedAt;
}

/// <summary>Answer of <see cref="StationReceiveRewardApi"/>.</summary>
[Bound]
public class StationReceiveRewardApiResponse : SessionResponse
{
    /// <summary>The train's next record, with new slots.</summary>
    public TrainData train;

    /// <summary>What a box reward gave; null when the reward was no box.</summary>
    public List<RecipeCount> boxItems;
}

/// <summary>"api/v1/station/shorten" (compressed and encrypted); answered as <see cref="StationTrainApiResponse"/>. Sent only when the rest of the trip was paid in jewels.</summary>
[ApiPath("api/v1/station/shorten", true, true)]
[Bound]
public class StationShortenTrainArrivalApi : AbstractUpdatedStatusApi
{
    public int trainIndex;
    public long shortenedAt;
}
