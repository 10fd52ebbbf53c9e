using Velmor.Serialization;
using Velmor.UserData;

namespace Velmor.Net.Api.ApiImpl;

// Orders and quests. orderId is always the order slot (1 to 8) that sends the request;
// questId is the master quest id, also the id of its QuestData. Times are device Unix
// milliseconds. No constructor here sets anything.
//
// Two answers are a record themselves (OrderData, QuestData): their keys are the session
// and then the record's members, flat, never a nested object.

/// <summary>"api/v1/orders/deliver" (compressed and encrypted); answered as <see cref="OrderApiResponse"/>.</summary>
[ApiPath("api/v1/orders/deliver", true, true)]
[Bound]
public class OrderDeliverApi : AbstractUpdatedStatusApi
{
    public int orderId;

    /// <summary>The bonus campaign in force at <see cref="deliveredAt"/> raises order rewards.</summary>
    public bool isBonusEnabled;

    /// <summary>Time of the delivery, the same reading at which the campaign was looked up.</summary>
    public long deliveredAt;
}

/// <summary>The answer is the slot's next order itself, with the session first.</summary>
[Bound]
public class OrderApiResponse : OrderData, ISessionResponse
{
    public SessionData session { get; set; }
}

/// <summary>"api/v1/orders/cancel" (compressed and encrypted); answered as <see cref="OrderApiResponse"/>.</summary>
[ApiPath("api/v1/orders/cancel", true, true)]
[Bound]
public class OrderCancelApi : AbstractUserIdApi
{
    public int orderId;

    /// <summary>Time of the cancel; also the slot's local lock start.</summary>
    public long canceledAt;
}

/// <summary>"api/v1/orders/shorten" (compressed and encrypted); answered as <see cref="SessionResponse"/>. Ends a slot's lock with jewels.</summary>
[ApiPath("api/v1/orders/shorten", true, true)]
[Bound]
public class OrderShorten : AbstractUpdatedStatusApi
{
    public int orderId;

    /// <summary>Time of the payment; also the slot's new lock end.</summary>
    public long shortenedAt;
}

/// <summary>"api/v1/orders/video-refresh" (compressed and encrypted); answered as <see cref="OrderApiResponse"/>. Replaces an order after a reward video.</summary>
[ApiPath("api/v1/orders/video-refresh", true, true)]
[Bound]
public class OrderVideoRefresh : AbstractUserIdApi
{
    public int orderId;

    /// <summary>When the reward video ended successfully.</summary>
    public long refreshedAt;
}

/// <summary>"api/v1/quests/receive" (compressed and encrypted); answered as <see cref="QuestReceiveApiResponse"/>. Collects a cleared quest.</summary>
[ApiPath("api/v1/quests/receive", true, true)]
[Bound]
public class QuestReceiveApi : AbstractUpdatedStatusApi
{
    public int questId;

    /// <summary>Time of the collection; the quest's lock start and the receipt time of any box.</summary>
    public long receivedAt;
}

/// <summary>Answer of <see cref="QuestReceiveApi"/> and <see cref="QuestVideoWatchApi"/>.</summary>
[Bound]
public class QuestReceiveApiResponse : SessionResponse
{
    /// <summary>The quest that takes the collected quest's place.</summary>
    public QuestData quest;

    /// <summary>What the collected quest's own reward box gave, when its master row names one.</summary>
    public QuestRewardBox rewardBox;

    /// <summary>The next quest-point box, taken when this collection reached the current box's threshold.</summary>
    public int questBoxId;

    /// <summary>The recipes inside that next box.</summary>
    public List<RecipeCount> boxItems;
}

/// <summary>The recipes of a reward box handed out with a quest reward.</summary>
[Bound]
public class QuestRewardBox
{
    public List<RecipeCount> recipes;
}

/// <summary>"api/v1/quests/reward-videos/watch" (compressed and encrypted); answered as <see cref="QuestReceiveApiResponse"/>. Collects the reward-video quest.</summary>
[ApiPath("api/v1/quests/reward-videos/watch", true, true)]
[Bound]
public class QuestVideoWatchApi : AbstractUpdatedStatusApi
{
    public int questId;

    /// <summary>When the reward video ended successfully; the quest's lock start and the receipt time of any box.</summary>
    public long watchedAt;
}

/// <summary>"api/v1/quests/cancel" (compressed and encrypted); answered as <see cref="QuestCancelApiResponse"/>.</summary>
[ApiPath("api/v1/quests/cancel", true, true)]
[Bound]
public class QuestCancelApi : AbstractUserIdApi
{
    public int questId;

    /// <summary>Time of the cancel; also the quest's local lock start.</summary>
    public long canceledAt;
}

/// <summary>The answer is the quest that takes the cancelled one's place, with the session first.</summary>
[Bound]
public class QuestCancelApiResponse : QuestData, ISessionResponse
{
    public SessionData session { get; set; }
}

/// <summary>"api/v1/quests/shorten" (compressed and encrypted); answered as <see cref="SessionResponse"/>. Ends a quest's lock with jewels.</summary>
[ApiPath("api/v1/quests/shorten", true, true)]
[Bound]
public class QuestShortenLock : AbstractUpdatedStatusApi
{
    public int questId;

    /// <summary>Time of the payment; also the quest's new lock end.</summary>
    public long shortenedAt;
}
