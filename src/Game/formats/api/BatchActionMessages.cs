using Velmor.Serialization;
using Velmor.Util;

namespace Velmor.Net.Api.ActionImpl;

// The sixteen batch actions. Each constructor fixes the batch kind and the wire name; neither
// is part of the action's JSON (the queue writes the name beside it). All times are device Unix
// milliseconds taken by the sender while the action happens; the own members start at zero,
// false or null and are filled by the sender.

// --- fields (farm batch) ---

/// <summary>A crop sown; the default digest.</summary>
[Bound]
public class PlantCreateAction : UpdatedStatusAction
{
    public const string TYPE = "plant-create";

    public int facilityId;
    public int itemId;

    /// <summary>Time of sowing, the field's crop start time.</summary>
    public long plantedAt;

    public bool isDecoBonusActive;

    public PlantCreateAction() : base(BatchUpdateType.FarmUpdate, TYPE)
    {
    }
}

/// <summary>A crop harvested; the digest lists the harvested item.</summary>
[Bound]
public class PlantHarvestAction : UpdatedStatusAction
{
    public const string TYPE = "plant-harvest";

    public int facilityId;
    public int itemId;
    public long harvestedAt;

    public PlantHarvestAction() : base(BatchUpdateType.FarmUpdate, TYPE)
    {
    }
}

/// <summary>A growing crop finished with jewels; the default digest.</summary>
[Bound]
public class PlantShortenAction : UpdatedStatusAction
{
    public const string TYPE = "plant-shorten";

    public int facilityId;

    /// <summary>Time of the shortening, also the crop's new end time.</summary>
    public long shortenedAt;

    public PlantShortenAction() : base(BatchUpdateType.FarmUpdate, TYPE)
    {
    }
}

/// <summary>A new field placed; the digest lists the tile's decoration.</summary>
[Bound]
public class FieldPutAction : UpdatedStatusAction
{
    public const string TYPE = "field-put";

    public int x;
    public int y;
    public bool flip;
    public int facilityId;
    public long putAt;

    public FieldPutAction() : base(BatchUpdateType.FarmUpdate, TYPE)
    {
    }
}

// --- animal facilities (production batch) ---

/// <summary>One animal slot started. No digest.</summary>
[Bound]
public class AnimalStartAction : AbstractBatchAction
{
    public const string TYPE = "animal-start";

    /// <summary>Start of the slot (the key is spelled this way on the wire).</summary>
    public long productionStratTime;

    /// <summary>The started slot; always one entry.</summary>
    public List<int> slotIndexes;

    public int facilityId;
    public bool isDecoBonusActive;

    public AnimalStartAction() : base(BatchUpdateType.ProductionUpdate, TYPE)
    {
    }
}

/// <summary>A running animal slot finished with jewels; the default digest.</summary>
[Bound]
public class AnimalShortenAction : UpdatedStatusAction
{
    public const string TYPE = "animal-shorten";

    /// <summary>Stamped by the constructor.</summary>
    public long shortenedAt;

    public int slotIndex;
    public int facilityId;

    public AnimalShortenAction() : base(BatchUpdateType.ProductionUpdate, TYPE)
    {
        shortenedAt = DateTimeUtil.DeviceUnixTime;
    }
}

/// <summary>Finished animal products collected; the digest lists the collected items.</summary>
[Bound]
public class AnimalAcquireAction : UpdatedStatusAction
{
    public const string TYPE = "animal-acquire";

    public long acquiredAt;

    /// <summary>Number of showcase positions collected.</summary>
    public int count;

    public int facilityId;

    public AnimalAcquireAction() : base(BatchUpdateType.ProductionUpdate, TYPE)
    {
    }
}

// --- factories (production batch) ---

/// <summary>A product queued in a factory; the digest lists its materials.</summary>
[Bound]
public class FactoryStartAction : UpdatedStatusAction
{
    public const string TYPE = "factory-start";

    public bool isDecoBonusActive;

    /// <summary>The boost item that halves factory times was in use.</summary>
    public bool isSpecialItemActive;

    public int itemId;

    /// <summary>When the player asked for the product (not the queued slot's start).</summary>
    public long productionStratTime;

    public int facilityId;

    public FactoryStartAction() : base(BatchUpdateType.ProductionUpdate, TYPE)
    {
    }
}

/// <summary>A factory's running product finished with jewels; the default digest.</summary>
[Bound]
public class FactoryShortenAction : UpdatedStatusAction
{
    public const string TYPE = "factory-shorten";

    /// <summary>Stamped by the constructor.</summary>
    public long shortenedAt;

    public int facilityId;

    public FactoryShortenAction() : base(BatchUpdateType.ProductionUpdate, TYPE)
    {
        shortenedAt = DateTimeUtil.DeviceUnixTime;
    }
}

/// <summary>Finished factory products collected; the digest lists the collected items.</summary>
[Bound]
public class FactoryAcquireAction : UpdatedStatusAction
{
    public const string TYPE = "factory-acquire";

    /// <summary>Time of the first product picked in the gesture.</summary>
    public long startedAt;

    public long acquiredAt;

    /// <summary>The collected showcase positions, highest first.</summary>
    public List<int> showcaseIndexes;

    public int facilityId;

    /// <summary>Visitor-event points the products earned; 0 without a running event.</summary>
    public int visitorEventPoint;

    public FactoryAcquireAction() : base(BatchUpdateType.ProductionUpdate, TYPE)
    {
    }
}

// --- decorations (farm batch) ---

/// <summary>A newly bought decoration placed; the digest lists the decoration.</summary>
[Bound]
public class DecoCreatePutAction : UpdatedStatusAction
{
    public const string TYPE = "deco-create-put";

    public int decoId;
    public int x;
    public int y;
    public bool flip;

    public DecoCreatePutAction() : base(BatchUpdateType.FarmUpdate, TYPE)
    {
    }
}

/// <summary>A stored copy of a decoration placed; the digest lists the decoration.</summary>
[Bound]
public class DecoPutAction : UpdatedStatusAction
{
    public const string TYPE = "deco-put";

    public int decoId;
    public int x;
    public int y;
    public bool flip;

    public DecoPutAction() : base(BatchUpdateType.FarmUpdate, TYPE)
    {
    }
}

/// <summary>A placed tile moved. No digest.</summary>
[Bound]
public class DecoMoveAction : AbstractBatchAction
{
    public const string TYPE = "deco-move";

    public int currentX;
    public int currentY;
    public bool flip;
    public int previousX;
    public int previousY;

    public DecoMoveAction() : base(BatchUpdateType.FarmUpdate, TYPE)
    {
    }
}

/// <summary>A placed decoration put back into the warehouse; the digest lists it.</summary>
[Bound]
public class DecoStoreAction : UpdatedStatusAction
{
    public const string TYPE = "deco-store";

    public int x;
    public int y;

    public DecoStoreAction() : base(BatchUpdateType.FarmUpdate, TYPE)
    {
    }
}

// --- general batch ---

/// <summary>A decoration's new mark cleared. No digest.</summary>
[Bound]
public class DecoCheckAction : AbstractBatchAction
{
    public const string TYPE = "deco-check";

    /// <summary>The decorations now seen; always one entry.</summary>
    public List<int> decoIds;

    public DecoCheckAction() : base(BatchUpdateType.GeneralUpdate, TYPE)
    {
    }
}

/// <summary>Items sold; the digest lists the sold item (and a boost item's coupon item).</summary>
[Bound]
public class ItemSellAction : UpdatedStatusAction
{
    public const string TYPE = "item-sell";

    /// <summary>Item id to number sold; always one entry.</summary>
    public Dictionary<int, int> soldItems;

    public ItemSellAction() : base(BatchUpdateType.GeneralUpdate, TYPE)
    {
    }
}
