using Velmor.UserData;

namespace Velmor.Main;

public partial class MainScene
{
    /// <summary>The services the scene ticks every frame, in this order.</summary>
    internal static (string name, Action<long> tick)[] ServiceTickOrder() => new (string, Action<long>)[]
    {
        ("AllOrderService", AllOrderService.Update),
        ("StationService", StationService.Update),
        ("AllQuestService", AllQuestService.Update),
        ("InboxService", InboxService.Update),
        ("LimitedShopListService", LimitedShopListService.Update),
        ("LimitedPackJewelShopService", LimitedPackJewelShopService.Update),
        ("SpecialItemService", SpecialItemService.Update),
        ("BonusCampaignService", BonusCampaignService.Update),
        ("VisitorEventService", VisitorEventService.Update),
        ("SyncService", SyncService.Update),
        ("FarmCMService", FarmCMService.Update),
    };
}
