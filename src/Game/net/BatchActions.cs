using Velmor.Serialization;
using Velmor.Util;

namespace Velmor.Net.Api;

/// <summary>The three batch kinds; each batch request carries actions of one kind.</summary>
public enum BatchUpdateType
{
    FarmUpdate = 1,
    ProductionUpdate = 2,
    GeneralUpdate = 9,
}

/// <summary>
/// Base of every batch action. Its kind and wire name travel beside its JSON in a
/// <see cref="BatchActionValue"/>, not inside it; the JSON ends with "t".
/// </summary>
[Bound]
public abstract class AbstractBatchAction
{
    [NonSerialized]
    public BatchUpdateType batchType;

    /// <summary>The wire name, e.g. "plant-harvest".</summary>
    [NonSerialized]
    public string type;

    /// <summary>Device Unix milliseconds when the action joined the pending batch.</summary>
    public long t;

    protected AbstractBatchAction(BatchUpdateType batchType, string type)
    {
        this.batchType = batchType;
        this.type = type;
    }

    public BatchUpdateType GetBatchType() => batchType;

    /// <summary>Called by the queue once, right before the action is written as JSON.</summary>
    public virtual void BeforeCreateJson()
    {
        t = DateTimeUtil.DeviceUnixTime;
    }
}

/// <summary>Base of the batch actions that change the player's holdings: they carry the client-state digest.</summary>
[Bound]
public abstract class UpdatedStatusAction : AbstractBatchAction
{
    public string updatedStatus;

    /// <summary>The digest record a sender may set; always null once the action is prepared.</summary>
    public UpdatedStatus updatedStatusRaw;

    protected UpdatedStatusAction(BatchUpdateType batchType, string type) : base(batchType, type)
    {
    }

    public override void BeforeCreateJson()
    {
        base.BeforeCreateJson();
        updatedStatus = UpdatedStatus.Seal(ref updatedStatusRaw);
    }
}

/// <summary>
/// One entry of a batch request's "actions": the wire name and the action already written as
/// JSON text. On the wire "action" is a JSON string holding that text, not a nested object.
/// </summary>
[Bound]
public class BatchActionValue
{
    public string type;
    public string action;

    public BatchActionValue()
    {
    }

    public BatchActionValue(string type, string action)
    {
        this.type = type;
        this.action = action;
    }
}

/// <summary>One pending action of the queue: its batch kind and its entry. Never sent as such.</summary>
public class BatchActionDetail
{
    public BatchUpdateType batchType;
    public BatchActionValue value;

    public BatchActionDetail()
    {
    }

    public BatchActionDetail(BatchUpdateType batchType, BatchActionValue value)
    {
        this.batchType = batchType;
        this.value = value;
    }
}
