using System.Numerics;
using Velmor.Master;

namespace Velmor.UserData;

// The least of the visitor event that factory collection uses: whether the event counts at a
// time, its factory decorations, the points of a collected product and adding them locally. The
// event layer replaces this file with the whole service (record hand-over, phases, requests,
// rankings, rewards) and keeps these members.
public static partial class VisitorEventService
{
    static VisitorEventData record;

    /// <summary>Raised with the points added (also 0) and the screen position of their fly-in.</summary>
    public static event Action<long, Vector3?> OnPointChanged;

    /// <summary>The login record (second user record).</summary>
    public static VisitorEventData entity
    {
        get => record;
        set => record = value;
    }

    /// <summary>The event of the record, or null when none (id 0 or less).</summary>
    public static VisitorEvent GetEventData() => record?.visitorEvent is { id: > 0 } e ? e : null;

    /// <summary>The player has joined the event.</summary>
    public static bool Initialized() => record?.status?.initialized ?? false;

    /// <summary>The player has joined and <paramref name="now"/> lies in the event (both ends included).</summary>
    public static bool IsStatedEvent(long now)
    {
        var e = GetEventData();
        return Initialized() && e != null && e.startTime <= now && now <= e.endTime;
    }

    /// <summary>The event's factory decorations at <paramref name="now"/>; empty when the event does not count then.</summary>
    public static int[] GetEventFactoryDecos(long now)
    {
        if (!IsStatedEvent(now)) return Array.Empty<int>();
        return MasterDataManager.VisitorEvent.FindById(GetEventData().type)?.xpDeco ?? Array.Empty<int>();
    }

    /// <summary>A factory of this decoration earns more XP at <paramref name="now"/>.</summary>
    public static bool IsEventFacilityDeco(int decoId, long now) => Array.IndexOf(GetEventFactoryDecos(now), decoId) >= 0;

    /// <summary>Points one collected product earns now: its base points plus the owned-bonus points.</summary>
    public static int GeItemVisitorPoint(int itemId)
    {
        var item = MasterDataManager.Item.FindById(itemId);
        if (item == null) return 0;
        return item.visitorPoint + GetItemVisitorBonusPoint(item);
    }

    /// <summary>The bonus on a product's points: the bonus percent of its base, at least 1 once any bonus counts.</summary>
    public static int GetItemVisitorBonusPoint(Item item)
    {
        int pct = GetPointBonusPercent();
        if (pct == 0 || item == null) return 0;
        int b = (int)Math.Truncate((double)pct * item.visitorPoint / 100d);
        return b >= 2 ? b : 1;
    }

    /// <summary>Percent bonus from the event's bonus costumes and decorations the player owns.</summary>
    public static int GetPointBonusPercent() =>
        MasterDataManager.Setting.GetIntValue("visitor_event_effect_a") * GetHighRateHaveCount()
        + MasterDataManager.Setting.GetIntValue("visitor_event_effect_b") * GetLowRateHaveCount();

    public static int GetHighRateHaveCount() => Owned(GetEventData()?.bonusInfo?.costumeA, GetEventData()?.bonusInfo?.decoA);

    public static int GetLowRateHaveCount() => Owned(GetEventData()?.bonusInfo?.costumeB, GetEventData()?.bonusInfo?.decoB);

    static int Owned(int[] costumes, int[] decos) =>
        (costumes ?? Array.Empty<int>()).Count(CostumeListService.HasCostume)
        + (decos ?? Array.Empty<int>()).Count(d => DecoListService.CountDeco(d) > 0);

    /// <summary>Adds the points of one collected product locally; returns them.</summary>
    public static int TakeItem(int itemId, Vector3? screenPosition = null)
    {
        int point = GeItemVisitorPoint(itemId);
        AddPoint(point, screenPosition);
        return point;
    }

    /// <summary>Adds points to the player's standing (locally only) and raises <see cref="OnPointChanged"/>.</summary>
    public static void AddPoint(int point, Vector3? screenPosition = null)
    {
        if (record?.status != null) record.status.point += point;
        OnPointChanged?.Invoke(point, screenPosition);
    }
}
