using Velmor.Net.Api.ActionImpl;

namespace Velmor.Net.Api;

/// <summary>One batch action class: the batch it travels in and the name it travels under.</summary>
public sealed class BatchActionKind
{
    public BatchActionKind(Type action, BatchUpdateType batchType, string wireName)
    {
        Action = action;
        BatchType = batchType;
        WireName = wireName;
    }

    public Type Action { get; }
    public BatchUpdateType BatchType { get; }

    /// <summary>The <see cref="BatchActionValue.type"/> of its batch entries, e.g. "plant-harvest".</summary>
    public string WireName { get; }
}

public static partial class ApiCatalogue
{
    /// <summary>The sixteen batch actions, farm batch first.</summary>
    public static readonly IReadOnlyList<BatchActionKind> BatchActions = new BatchActionKind[]
    {
        new(typeof(DecoCreatePutAction), BatchUpdateType.FarmUpdate, DecoCreatePutAction.TYPE),
        new(typeof(DecoPutAction), BatchUpdateType.FarmUpdate, DecoPutAction.TYPE),
        new(typeof(DecoMoveAction), BatchUpdateType.FarmUpdate, DecoMoveAction.TYPE),
        new(typeof(DecoStoreAction), BatchUpdateType.FarmUpdate, DecoStoreAction.TYPE),
        new(typeof(FieldPutAction), BatchUpdateType.FarmUpdate, FieldPutAction.TYPE),
        new(typeof(PlantCreateAction), BatchUpdateType.FarmUpdate, PlantCreateAction.TYPE),
        new(typeof(PlantHarvestAction), BatchUpdateType.FarmUpdate, PlantHarvestAction.TYPE),
        new(typeof(PlantShortenAction), BatchUpdateType.FarmUpdate, PlantShortenAction.TYPE),
        new(typeof(AnimalStartAction), BatchUpdateType.ProductionUpdate, AnimalStartAction.TYPE),
        new(typeof(AnimalShortenAction), BatchUpdateType.ProductionUpdate, AnimalShortenAction.TYPE),
        new(typeof(AnimalAcquireAction), BatchUpdateType.ProductionUpdate, AnimalAcquireAction.TYPE),
        new(typeof(FactoryStartAction), BatchUpdateType.ProductionUpdate, FactoryStartAction.TYPE),
        new(typeof(FactoryShortenAction), BatchUpdateType.ProductionUpdate, FactoryShortenAction.TYPE),
        new(typeof(FactoryAcquireAction), BatchUpdateType.ProductionUpdate, FactoryAcquireAction.TYPE),
        new(typeof(ItemSellAction), BatchUpdateType.GeneralUpdate, ItemSellAction.TYPE),
        new(typeof(DecoCheckAction), BatchUpdateType.GeneralUpdate, DecoCheckAction.TYPE),
    };

    /// <summary>
    /// The batch request class of a batch kind: production for 2, farm for 1, general for any
    /// other value.
    /// </summary>
    public static Type BatchRequestType(BatchUpdateType batchType) => NewBatchRequest(batchType).GetType();

    /// <summary>A fresh, empty batch request of the batch kind (the flush sends it).</summary>
    internal static AbstractBatchUpdateApi NewBatchRequest(BatchUpdateType batchType) => batchType switch
    {
        BatchUpdateType.ProductionUpdate => new BatchProductionUpdateApi(),
        BatchUpdateType.FarmUpdate => new BatchFarmUpdateApi(),
        _ => new BatchGeneralUpdateApi(),
    };
}
