using Velmor.Serialization;
using Velmor.UserData;

namespace Velmor.Net.Api.ApiImpl;

// The inbox, its history and the login bonuses. Both list requests name a page by count and
// offset (the client asks for the first 100: count 100, offset 0). An inbox entry is named by
// its id and type together. Times are device Unix milliseconds. No constructor here sets
// anything.

/// <summary>"api/v1/inboxes/show" (compressed and encrypted); answered as <see cref="InboxShowApiResponse"/>.</summary>
[ApiPath("api/v1/inboxes/show", true, true)]
[Bound]
public class InboxShowApi : AbstractUserIdApi
{
    public int count;
    public int offset;

    /// <summary>When the request was built.</summary>
    public long getAt;
}

/// <summary>Answer of <see cref="InboxShowApi"/>.</summary>
[Bound]
public class InboxShowApiResponse : SessionResponse
{
    /// <summary>The entries now in the inbox; replaces the held inbox whole.</summary>
    public InboxData inboxData;
}

/// <summary>"api/v1/inboxes/history" (compressed and encrypted); answered as <see cref="InboxHistoryApiResponse"/>. No time of its own.</summary>
[ApiPath("api/v1/inboxes/history", true, true)]
[Bound]
public class InboxHistoryApi : AbstractUserIdApi
{
    public int count;
    public int offset;
}

/// <summary>Answer of <see cref="InboxHistoryApi"/>.</summary>
[Bound]
public class InboxHistoryApiResponse : SessionResponse
{
    /// <summary>The entries already received; replaces the held history whole.</summary>
    public InboxHistoryData inboxHistoryData;
}

/// <summary>"api/v1/inboxes/receive" (compressed and encrypted); answered as <see cref="InboxReceiveApiResponse"/>.</summary>
[ApiPath("api/v1/inboxes/receive", true, true)]
[Bound]
public class InboxReceiveApi : AbstractUpdatedStatusApi
{
    /// <summary>The entries received; always an array, of one entry for a single receipt.</summary>
    public InboxId[] inboxIds;

    /// <summary>Time of the receipt; stamped on the entries as they move to the history.</summary>
    public long receivedAt;
}

/// <summary>Answer of <see cref="InboxReceiveApi"/>.</summary>
[Bound]
public class InboxReceiveApiResponse : SessionResponse
{
    /// <summary>For a received box: its id and the recipes drawn; null (or no boxItems) otherwise.</summary>
    public BoxData boxData;
}

/// <summary>"api/v1/login-bonus/show" (compressed and encrypted); answered as <see cref="LoginBonusShowApiResponse"/>.</summary>
[ApiPath("api/v1/login-bonus/show", true, true)]
[Bound]
public class LoginBonusShowApi : AbstractUserIdApi
{
    /// <summary>When the request was built.</summary>
    public long getAt;

    /// <summary>The campaign ids asked for.</summary>
    public List<int> ids;
}

/// <summary>Answer of <see cref="LoginBonusShowApi"/>.</summary>
[Bound]
public class LoginBonusShowApiResponse : SessionResponse
{
    /// <summary>Its campaigns replace the held ones.</summary>
    public LoginBonusData loginBonusData;
}

/// <summary>"api/v1/login-bonus/receive" (compressed and encrypted); answered as <see cref="SessionResponse"/>. Claims the next day of one campaign.</summary>
[ApiPath("api/v1/login-bonus/receive", true, true)]
[Bound]
public class LoginBonusReceiveApi : AbstractUserIdApi
{
    /// <summary>The day claimed: the campaign's receivedCount + 1.</summary>
    public int count;

    /// <summary>The campaign's id.</summary>
    public int id;

    /// <summary>Time of the claim.</summary>
    public long receivedAt;
}
