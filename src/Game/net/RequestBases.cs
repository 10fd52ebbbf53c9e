using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Net.Api;

// Bases of every request. Their keys come last in a request's JSON, in the order
// updatedStatus, updatedStatusRaw, userId, t. BeforeCreateJson is called by the queue exactly
// once, right before the request is written as JSON; each level runs its base's step first.

/// <summary>Base of every request: the time it was queued.</summary>
[Bound]
public abstract class AbstractApi
{
    /// <summary>Device Unix milliseconds when the request was queued.</summary>
    public long t;

    public virtual void BeforeCreateJson()
    {
        t = DateTimeUtil.DeviceUnixTime;
    }
}

/// <summary>Base of requests that carry the stored user id.</summary>
[Bound]
public abstract class AbstractUserIdApi : AbstractApi
{
    /// <summary>The user id of the local save record; 0 while none is stored.</summary>
    public int userId;

    public override void BeforeCreateJson()
    {
        base.BeforeCreateJson();
        userId = LocalSaveDataService.userId;
    }
}

/// <summary>Base of requests that change the player's holdings: they carry the client-state digest.</summary>
[Bound]
public abstract class AbstractUpdatedStatusApi : AbstractUserIdApi
{
    /// <summary>MD5 hex of the digest record's text.</summary>
    public string updatedStatus;

    /// <summary>The digest record a sender may set; always null once the request is prepared.</summary>
    public UpdatedStatus updatedStatusRaw;

    public override void BeforeCreateJson()
    {
        base.BeforeCreateJson();
        updatedStatus = UpdatedStatus.Seal(ref updatedStatusRaw);
    }
}

/// <summary>Base of the three batch requests: the pending actions as text.</summary>
[Bound]
public abstract class AbstractBatchUpdateApi : AbstractUserIdApi
{
    /// <summary>The pending actions in arrival order.</summary>
    public List<BatchActionValue> actions;
}

/// <summary>The farm batch (batch kind 1).</summary>
[ApiPath("api/v1/farm/update", true, true)]
[Bound]
public class BatchFarmUpdateApi : AbstractBatchUpdateApi
{
}

/// <summary>The production batch (batch kind 2).</summary>
[ApiPath("api/v1/productions/update", true, true)]
[Bound]
public class BatchProductionUpdateApi : AbstractBatchUpdateApi
{
}

/// <summary>The general batch (batch kind 9 and any other).</summary>
[ApiPath("api/v1/general/update", true, true)]
[Bound]
public class BatchGeneralUpdateApi : AbstractBatchUpdateApi
{
}
