using Velmor.Net.Api;
using Velmor.Serialization;

namespace Velmor.Game.Tests.Net;

// Requests and batch actions of the queue tests. The queue writes them through the test
// assembly's bindings (NetHarness puts that chain on the manager).

[ApiPath("api/v1/test/echo", true, true)]
[Bound]
public class EchoApi : AbstractUserIdApi
{
    public int n;
}

[ApiPath("api/v1/test/other", true, true)]
[Bound]
public class OtherApi : AbstractUserIdApi
{
    public int n;
}

[Bound]
public class FarmTestAction : AbstractBatchAction
{
    public int tileId;

    public FarmTestAction() : base(BatchUpdateType.FarmUpdate, "plant-harvest")
    {
    }
}

[Bound]
public class ProductionTestAction : AbstractBatchAction
{
    public int facilityId;

    public ProductionTestAction() : base(BatchUpdateType.ProductionUpdate, "production-start")
    {
    }
}

[Bound]
public class GeneralTestAction : AbstractBatchAction
{
    public int itemId;

    public GeneralTestAction() : base(BatchUpdateType.GeneralUpdate, "item-sell")
    {
    }
}
