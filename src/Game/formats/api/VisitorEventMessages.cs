using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Net.Api.ApiImpl;

// The visitor event: fetched after a sync (show), joined once (start), the player's own standing
// and the two rankings for the tabs of the event popup, and one reward claim at a time
// (receive). Every eventId is the id of the stored current event, never its master type.
// Times are device Unix milliseconds taken when the request is built.

/// <summary>"api/v1/visitorevent/show" (compressed and encrypted); answered as <see cref="VisitorEventShowApiResponse"/>.</summary>
[ApiPath("api/v1/visitorevent/show", true, true)]
[Bound]
public class VisitorEventShowApi : AbstractUserIdApi
{
    public long getAt;
}

[Bound]
public class VisitorEventShowApiResponse : SessionResponse
{
    /// <summary>Replaces the stored event whole (the stored standing stays); an id of 0 or less: no event.</summary>
    public VisitorEvent visitorEvent;
}

/// <summary>"api/v1/visitorevent/start" (compressed and encrypted); answered as <see cref="VisitorEventStartApiResponse"/>.</summary>
[ApiPath("api/v1/visitorevent/start", true, true)]
[Bound]
public class VisitorEventStartApi : AbstractUserIdApi
{
    public int eventId;

    /// <summary>When the player joins.</summary>
    public long startedAt;
}

[Bound]
public class VisitorEventStartApiResponse : SessionResponse
{
    /// <summary>The standing after joining, with the joined flag; replaces the stored standing whole.</summary>
    public VisitorEventStatus status;
}

/// <summary>"api/v1/visitorevent/receive" (compressed and encrypted); answered as <see cref="VisitorEventReceiveApiResponse"/>.</summary>
[ApiPath("api/v1/visitorevent/receive", true, true)]
[Bound]
public class VisitorEventReceiveApi : AbstractUpdatedStatusApi
{
    public int eventId;

    /// <summary>Time of the claim; the same stamp serves the local receipt and the box presentation.</summary>
    public long receivedAt;

    /// <summary>The claimed reward numbers: always one element, the no of the claimed reward.</summary>
    public int[] rewardNumbers;
}

[Bound]
public class VisitorEventReceiveApiResponse : SessionResponse
{
    /// <summary>The drawn contents of a box reward (only boxItems are used); may be null for other rewards.</summary>
    public BoxData boxData;
}

/// <summary>"api/v1/visitorevent/status/show" (compressed and encrypted); answered as <see cref="VisitorEventStatusShowApiResponse"/>.</summary>
[ApiPath("api/v1/visitorevent/status/show", true, true)]
[Bound]
public class VisitorEventStatusShowApi : AbstractUserIdApi
{
    public int eventId;

    public long getAt;
}

[Bound]
public class VisitorEventStatusShowApiResponse : SessionResponse
{
    /// <summary>Points and rank only (no joined flag): copied into the stored standing; a rank below 1 is not ranked yet.</summary>
    public PointRank status;
}

/// <summary>"api/v1/visitorevent/status/top/show" (compressed and encrypted); answered as <see cref="VisitorEventTopShowApiResponse"/>.</summary>
[ApiPath("api/v1/visitorevent/status/top/show", true, true)]
[Bound]
public class VisitorEventTopShowApi : AbstractUserIdApi
{
    public int eventId;

    public long getAt;
}

[Bound]
public class VisitorEventTopShowApiResponse : SessionResponse
{
    /// <summary>The top ranking rows, kept and shown in the order received.</summary>
    public List<SocialVisitorEventStatus> statusList;
}

/// <summary>
/// "api/v1/visitorevent/status/follow/show" (compressed and encrypted); answered as
/// <see cref="VisitorEventFollowShowApiResponse"/>. Unlike the status and top requests it has no getAt.
/// </summary>
[ApiPath("api/v1/visitorevent/status/follow/show", true, true)]
[Bound]
public class VisitorEventFollowShowApi : AbstractUserIdApi
{
    public int eventId;
}

[Bound]
public class VisitorEventFollowShowApiResponse : SessionResponse
{
    /// <summary>The ranking rows of the followed players, chosen and ordered by the server.</summary>
    public List<SocialVisitorEventStatus> statusList;
}
