using System.Collections;

namespace Velmor.Main;

/// <summary>
/// The main scene's calls into services that other layers are still building. Each slot is empty
/// (nothing to tick, nothing to show) until its service lands; the service's layer then replaces
/// the slot's use in the main scene with the direct call and removes the slot. Tests fill the
/// slots to drive the scene.
/// </summary>
public static class PendingServices
{
    // per-frame ticks (station, inbox, limited shops, visitor event, periodic sync, farm commercial)
    public static Action<long> StationUpdate;
    public static Action<long> InboxUpdate;
    public static Action<long> LimitedShopListUpdate;
    public static Action<long> LimitedPackJewelShopUpdate;
    public static Action<long> VisitorEventUpdate;
    public static Action<long> SyncUpdate;
    public static Action<long> FarmCMUpdate;

    /// <summary>Notice page check: a routine that ends with the page's state (0 no need, 1 expired, 2 modified) handed to the callback.</summary>
    public static Func<Action<int>, IEnumerator> NoticeRequest;

    /// <summary>The login bonuses receivable now (empty when none).</summary>
    public static Func<IReadOnlyList<object>> GetUnreceivedLoginBonus;

    /// <summary>Claims one bonus and shows its popup; ends when the popup is closed or the claim failed.</summary>
    public static Func<MainPopupManager, object, IEnumerator> ShowLoginBonus;

    /// <summary>The inbox is fetched again (login bonus rewards arrive there).</summary>
    public static Action InboxForceRefresh;

    /// <summary>The talk groups of reached levels, then of farm expansions, whose story is unread.</summary>
    public static Func<IEnumerable<int>> GetUnreadLevelStoryGroup;
    public static Func<IEnumerable<int>> GetUnreadGardenExpandStoryGroup;

    /// <summary>Marks story reads done (locally, then on the server without a blocker).</summary>
    public static Action<int[]> GeneralStoryComplete;

    /// <summary>Plays one talk group and resumes the main music at its end.</summary>
    public static Func<int, IEnumerator> PlayCharaTalk;

    /// <summary>Trains waiting in the pending state get staggered arrival times.</summary>
    public static Action ArrivePendingTrains;

    /// <summary>Empties every slot (tests).</summary>
    public static void Clear()
    {
        StationUpdate = InboxUpdate = LimitedShopListUpdate = LimitedPackJewelShopUpdate = null;
        VisitorEventUpdate = SyncUpdate = FarmCMUpdate = null;
        NoticeRequest = null;
        GetUnreceivedLoginBonus = null;
        ShowLoginBonus = null;
        InboxForceRefresh = null;
        GetUnreadLevelStoryGroup = GetUnreadGardenExpandStoryGroup = null;
        GeneralStoryComplete = null;
        PlayCharaTalk = null;
        ArrivePendingTrains = null;
    }
}
