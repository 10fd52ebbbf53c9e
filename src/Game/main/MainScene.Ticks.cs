using Velmor.UserData;

namespace Velmor.Main;

public partial class MainScene
{
    /// <summary>
    /// The services the scene ticks every frame, in order. Services still being built are ticked
    /// through <see cref="PendingServices"/> until they land; their line then calls them directly.
    /// </summary>
    internal static (string name, Action<long> tick)[] ServiceTickOrder() => new (string, Action<long>)[]
    {
        ("AllOrderService", AllOrderService.Update),
        ("StationService", now => PendingServices.StationUpdate?.Invoke(now)),
        ("AllQuestService", AllQuestService.Update),
        ("InboxService", now => PendingServices.InboxUpdate?.Invoke(now)),
        ("LimitedShopListService", now => PendingServices.LimitedShopListUpdate?.Invoke(now)),
        ("LimitedPackJewelShopService", now => PendingServices.LimitedPackJewelShopUpdate?.Invoke(now)),
        ("SpecialItemService", SpecialItemService.Update),
        ("BonusCampaignService", BonusCampaignService.Update),
        ("VisitorEventService", now => PendingServices.VisitorEventUpdate?.Invoke(now)),
        ("SyncService", now => PendingServices.SyncUpdate?.Invoke(now)),
        ("FarmCMService", now => PendingServices.FarmCMUpdate?.Invoke(now)),
    };
}
