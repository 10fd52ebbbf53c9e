using Velmor.Net.Api;

namespace Velmor.LocalServer.Api;

/// <summary>
/// The server's side of one batch action: checks it against the player's records and the master
/// tables and changes the records by the same rule the client's service applied, or throws a
/// refusal (<see cref="Refuse"/>), which rolls back the whole batch. Returns the server's digest
/// record of the change for actions that carry a client-state digest (null otherwise).
/// </summary>
internal delegate UpdatedStatus BatchApplier(ApiCall call, AbstractBatchAction action);

/// <summary>
/// A feature's batch appliers, in a file of their own like the route modules; found the same way.
/// </summary>
internal interface IBatchModule
{
    void Register(BatchTable appliers);
}

internal sealed class BatchTable
{
    readonly Dictionary<string, BatchApplier> appliers;

    internal BatchTable(Dictionary<string, BatchApplier> appliers)
    {
        this.appliers = appliers;
    }

    /// <summary>Applies actions of wire name <paramref name="type"/> with <paramref name="apply"/>.</summary>
    public void Add<TAction>(string type, Func<ApiCall, TAction, UpdatedStatus> apply) where TAction : AbstractBatchAction
    {
        if (!appliers.TryAdd(type, (call, action) => apply(call, (TAction)action))) throw new InvalidOperationException("two appliers for " + type);
    }
}
