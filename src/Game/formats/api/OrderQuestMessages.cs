using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Net.Api.ApiImpl;

// The order and quest messages: requests with their paths and flags, and their answers.

/// <summary>"api/v1/orders/deliver" (compressed and encrypted); answered as <see cref="OrderApiResponse"/>.</summary>
[ApiPath("api/v1/orders/deliver", true, true)]
[Bound]
public partial class OrderDeliverApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

/// <summary>The answer is the order record itself, with the session first.</summary>
[Bound]
public partial class OrderApiResponse : OrderData, ISessionResponse
{
    public SessionData session { get; set; }
}

/// <summary>"api/v1/orders/cancel" (compressed and encrypted); answered as <see cref="OrderApiResponse"/>.</summary>
[ApiPath("api/v1/orders/cancel", true, true)]
[Bound]
public partial class OrderCancelApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/orders/shorten" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/orders/shorten", true, true)]
[Bound]
public partial class OrderShorten : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/orders/video-refresh" (compressed and encrypted); answered as <see cref="OrderApiResponse"/>.</summary>
[ApiPath("api/v1/orders/video-refresh", true, true)]
[Bound]
public partial class OrderVideoRefresh : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/quests/receive" (compressed and encrypted); answered as <see cref="QuestReceiveApiResponse"/>.</summary>
[ApiPath("api/v1/quests/receive", true, true)]
[Bound]
public partial class QuestReceiveApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class QuestReceiveApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>The recipes of a reward box handed out with a quest reward.</summary>
[Bound]
public partial class QuestRewardBox
{
    public List<RecipeCount> recipes;
}

/// <summary>"api/v1/quests/reward-videos/watch" (compressed and encrypted); answered as <see cref="QuestReceiveApiResponse"/>.</summary>
[ApiPath("api/v1/quests/reward-videos/watch", true, true)]
[Bound]
public partial class QuestVideoWatchApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/quests/cancel" (compressed and encrypted); answered as <see cref="QuestCancelApiResponse"/>.</summary>
[ApiPath("api/v1/quests/cancel", true, true)]
[Bound]
public partial class QuestCancelApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

/// <summary>The answer is the quest record itself, with the session first.</summary>
[Bound]
public partial class QuestCancelApiResponse : QuestData, ISessionResponse
{
    public SessionData session { get; set; }
}

/// <summary>"api/v1/quests/shorten" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/quests/shorten", true, true)]
[Bound]
public partial class QuestShortenLock : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}
