using System.Globalization;
using System.Numerics;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Rules;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// The visitor event: a timed ranking event in which every collected factory product earns
/// points (its base points plus a bonus for the event's costumes and decorations the player
/// owns), points unlock numbered rewards, and the server ranks the players. Derives the phase
/// from the clock and the server's stamps, keeps the points, and sends the join, refetch,
/// standing, ranking and reward requests.
/// </summary>
public static class VisitorEventService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public bool StatusLoading, FollowLoading, TopLoading;
        public bool StatusRefresh, FollowRefresh, TopRefresh;
        public List<SocialVisitorEventStatus> FollowStatusList, TopStatusList;
        public VisitorEventData _entity;
        public Action<int> OnEventStart;
        public Action OnEventEnd;
        public Action OnSyncStart;
        public Action OnSyncEnd;
        public Action OnRewardReceived;
        public PointAdd OnPointChanged;
    }

    static Records Held => ClientRecords.Current.VisitorEventService;

    public enum EventState
    {
        NotHeld = 0,
        Held = 1,
        Aggregating = 2,
        Result = 3,
    }

    public delegate void PointAdd(int point, Vector3? screenPosition);

    public const string EFFECT_A_KEY = "visitor_event_effect_a";
    public const string EFFECT_B_KEY = "visitor_event_effect_b";
    public const string UNLOCK_LEVEL_KEY = "visitor_event_unlock_lv";

    static VisitorEventData _entity { get => Held._entity; set => Held._entity = value; }

    /// <summary>Raised after a successful join, with the event's type.</summary>
    public static Action<int> OnEventStart { get => Held.OnEventStart; set => Held.OnEventStart = value; }

    /// <summary>Raised once when the held phase ends on this client.</summary>
    public static Action OnEventEnd { get => Held.OnEventEnd; set => Held.OnEventEnd = value; }

    public static Action OnSyncStart { get => Held.OnSyncStart; set => Held.OnSyncStart = value; }
    public static Action OnSyncEnd { get => Held.OnSyncEnd; set => Held.OnSyncEnd = value; }

    /// <summary>Raised when the server confirmed a reward.</summary>
    public static Action OnRewardReceived { get => Held.OnRewardReceived; set => Held.OnRewardReceived = value; }

    /// <summary>Raised by every point addition (also of 0 points).</summary>
    public static event PointAdd OnPointChanged { add => Held.OnPointChanged += value; remove => Held.OnPointChanged -= value; }

    public static bool StatusLoading { get => Held.StatusLoading; set => Held.StatusLoading = value; }
    public static bool FollowLoading { get => Held.FollowLoading; set => Held.FollowLoading = value; }
    public static bool TopLoading { get => Held.TopLoading; set => Held.TopLoading = value; }
    public static bool StatusRefresh { get => Held.StatusRefresh; set => Held.StatusRefresh = value; }
    public static bool FollowRefresh { get => Held.FollowRefresh; set => Held.FollowRefresh = value; }
    public static bool TopRefresh { get => Held.TopRefresh; set => Held.TopRefresh = value; }
    public static List<SocialVisitorEventStatus> FollowStatusList { get => Held.FollowStatusList; set => Held.FollowStatusList = value; }
    public static List<SocialVisitorEventStatus> TopStatusList { get => Held.TopStatusList; set => Held.TopStatusList = value; }

    /// <summary>Set at login: marks status and rankings for fetching; an event already over is not announced again.</summary>
    public static VisitorEventData entity
    {
        set
        {
            _entity = value;
            if (_entity != null) _entity.status ??= new VisitorEventStatus();
            FlagRefresh();
            StatusLoading = FollowLoading = TopLoading = false;
            var state = GetEventState();
            if (state is EventState.Aggregating or EventState.Result) GetEventData().eventEnd = true;
        }
    }

    static long Now => DateTimeUtil.DeviceUnixTime;

    /// <summary>The current event, or null when there is none (no record or an id of 0 or less).</summary>
    public static VisitorEvent GetEventData() => _entity?.visitorEvent is { id: > 0 } ev ? ev : null;

    public static VisitorEventStatus GetStatus() => _entity?.status ?? new VisitorEventStatus();

    public static bool Initialized() => GetStatus().initialized;

    /// <summary>
    /// The phase: held between start and end (both included); after the end, Result only once the
    /// server stamped a completed aggregation later than the end, else Aggregating; NotHeld before
    /// the start and after the result announcement (when it has an end).
    /// </summary>
    public static EventState GetEventState()
    {
        var ev = GetEventData();
        if (ev == null) return EventState.NotHeld;
        if (Now < ev.startTime) return EventState.NotHeld;
        if (Now > ev.resultAnnouncementEndTime && ev.resultAnnouncementEndTime > 0) return EventState.NotHeld;
        long now = Now;
        if (ev.startTime <= now && now <= ev.endTime) return EventState.Held;
        return ev.aggregationCompleteTime > ev.endTime ? EventState.Result : EventState.Aggregating;
    }

    public static bool IsStatedEvent() => Initialized() && GetEventState() == EventState.Held;

    /// <summary>Whether collecting at <paramref name="now"/> counts for the event: joined, and the event runs then.</summary>
    public static bool IsStatedEvent(long now) => VisitorEventRules.Counts(_entity, now);

    public static float GetEventRemainingTime() => Math.Max(0, (GetEventData()?.endTime ?? 0) - Now);

    public static float GetResultRemainingTime() => Math.Max(0, (GetEventData()?.resultAnnouncementEndTime ?? 0) - Now);

    public static string GetTitle() => MasterDataManager.Localize.GetVisitorEventTitle(GetEventData()?.type ?? 0);

    public static int GetRank() => GetStatus().rank;

    public static long GetCurrentPoint() => GetStatus().point;

    /// <summary>The master row of the event's type, or null.</summary>
    static Master.VisitorEvent MasterRow() => GetEventData() is { } ev ? MasterDataManager.VisitorEvent.FindById(ev.type) : null;

    /// <summary>Per-frame tick: announces the end of the held phase once.</summary>
    public static void Update(long now)
    {
        if (TutorialService.IsProcessing) return;
        var ev = GetEventData();
        if (ev == null || ev.eventEnd || now < ev.endTime) return;
        OnEventEnd?.Invoke();
        FlagRefresh();
        ev.eventEnd = true;
    }

    /// <summary>
    /// From the periodic sync: during the held phase every sync marks the standing for fetching;
    /// another event id, or any named id while aggregating, refetches the event.
    /// </summary>
    public static void SetSyncData(SyncLatestIdData syncData)
    {
        if (syncData == null || syncData.latestId == 0) return;
        var state = GetEventState();
        if (state == EventState.Held) FlagRefresh();
        if (state != EventState.Aggregating && syncData.latestId == (_entity?.visitorEvent?.id ?? 0)) return;
        SyncStart();
    }

    public static void SyncStart()
    {
        OnSyncStart?.Invoke();
        ShowVisitorEvent(SyncEnd);
    }

    public static void SyncEnd()
    {
        if (GetEventState() == EventState.Result) FlagRefresh();
        OnSyncEnd?.Invoke();
    }

    public static void FlagRefresh() => StatusRefresh = FollowRefresh = TopRefresh = true;

    // --- requests ------------------------------------------------------------------------------

    /// <summary>Joins the held event (with the blocker); the answer's status replaces the held one.</summary>
    public static void StartEvent(Action onExcuted)
    {
        var ev = GetEventData();
        if (ev == null) return;
        ApiHandler.SendQueue<VisitorEventStartApi, VisitorEventStartApiResponse>(
            new VisitorEventStartApi { eventId = ev.id, startedAt = Now },
            res =>
            {
                if (res?.status != null && _entity != null) _entity.status = res.status;
                onExcuted?.Invoke();
                OnEventStart?.Invoke(ev.type);
            }, null, true);
    }

    /// <summary>Refetches the event; only the event part of the record is replaced.</summary>
    public static void ShowVisitorEvent(Action onExcuted) =>
        ApiHandler.SendQueue<VisitorEventShowApi, VisitorEventShowApiResponse>(new VisitorEventShowApi { getAt = Now }, res =>
        {
            if (res != null)
            {
                _entity ??= new VisitorEventData();
                _entity.visitorEvent = res.visitorEvent;
            }
            onExcuted?.Invoke();
        }, null, false);

    public static void ShowVisitorEventStatus(Action onExcuted)
    {
        var ev = GetEventData();
        if (ev == null) return;
        StatusLoading = true;
        ApiHandler.SendQueue<VisitorEventStatusShowApi, VisitorEventStatusShowApiResponse>(
            new VisitorEventStatusShowApi { eventId = ev.id, getAt = Now }, res =>
            {
                StatusRefresh = StatusLoading = false;
                if (res?.status != null)
                {
                    var status = GetStatus();
                    status.point = res.status.point;
                    status.rank = res.status.rank;
                }
                onExcuted?.Invoke();
            }, null, false);
    }

    public static void ShowFollowList(Action onExcuted)
    {
        var ev = GetEventData();
        if (ev == null) return;
        FollowLoading = true;
        ApiHandler.SendQueue<VisitorEventFollowShowApi, VisitorEventFollowShowApiResponse>(
            new VisitorEventFollowShowApi { eventId = ev.id }, res =>
            {
                FollowRefresh = FollowLoading = false;
                if (res != null) FollowStatusList = res.statusList;
                onExcuted?.Invoke();
            }, null, false);
    }

    public static void ShowTopList(Action onExcuted)
    {
        var ev = GetEventData();
        if (ev == null) return;
        TopLoading = true;
        ApiHandler.SendQueue<VisitorEventTopShowApi, VisitorEventTopShowApiResponse>(
            new VisitorEventTopShowApi { eventId = ev.id, getAt = Now }, res =>
            {
                TopRefresh = TopLoading = false;
                if (res != null) TopStatusList = res.statusList;
                onExcuted?.Invoke();
            }, null, false);
    }

    /// <summary>
    /// Receives a reached reward: refused (false, nothing applied or sent) when its present kind
    /// refuses; otherwise applied at once, then claimed (with the blocker). On the answer the
    /// reward is marked received, a box's contents are granted, and <paramref name="onExecuted"/>
    /// gets the received lines (boxes left out) and whether the reward became XP.
    /// </summary>
    public static bool ReceiveReward(VisitorEventReward reward, Vector3? position, Action<List<PresentData>, bool> onExecuted)
    {
        var ev = GetEventData();
        if (reward == null || ev == null) return false;
        long receivedAt = Now;
        var receiver = new PresentDataReceiver();
        var present = PresentDataService.Create((PresentType)reward.presentType, reward.targetId, reward.amount,
            PresentDataService.ReceiveType.NORMAL, receiver.ReceivedPresentData);
        if (!present.CanReceive()) return false;
        present.Receive(receivedAt, position);
        var api = new VisitorEventReceiveApi
        {
            eventId = ev.id,
            receivedAt = receivedAt,
            rewardNumbers = new[] { reward.no },
            updatedStatusRaw = UpdatedStatus.Create(services: new[] { present }),
        };
        ApiHandler.SendQueue<VisitorEventReceiveApi, VisitorEventReceiveApiResponse>(api, res =>
        {
            (ev.receivedRewards ??= new List<int>()).Add(reward.no);
            OnRewardReceived?.Invoke();
            present.ReceiveBoxItem(res?.boxData?.boxItems, receivedAt, () =>
            {
                receiver.list.RemoveAll(p => p.presentType == (int)PresentType.BOX);
                onExecuted?.Invoke(receiver.list, present.IsChangedToXP);
            });
        }, null, true);
        return true;
    }

    // --- points ---------------------------------------------------------------------------------

    public static int TakeItem(int itemId, Vector3? screenPosition = null) => TakeItem(new List<int> { itemId }, screenPosition);

    /// <summary>Adds the points of the collected items locally and returns them (the collection's batch action tells the server).</summary>
    public static int TakeItem(List<int> itemIds, Vector3? screenPosition = null)
    {
        int point = itemIds?.Sum(GeItemVisitorPoint) ?? 0;
        AddPoint(point, screenPosition);
        return point;
    }

    public static void AddPoint(int point, Vector3? screenPosition = null)
    {
        if (_entity != null) GetStatus().point += point;
        Held.OnPointChanged?.Invoke(point, screenPosition);
    }

    /// <summary>The points one collected item earns now: its base points plus the bonus.</summary>
    public static int GeItemVisitorPoint(int itemId)
    {
        var item = MasterDataManager.Item.FindById(itemId);
        if (item == null) return 0;
        return VisitorEventRules.ItemPoint(GetPointBonusPercent(), item.visitorPoint);
    }

    /// <summary>The bonus: the owned-set percentage of the base points, truncated, at least 1 once any bonus applies.</summary>
    public static int GetItemVisitorBonusPoint(Item item) => VisitorEventRules.BonusPoint(GetPointBonusPercent(), item?.visitorPoint ?? 0);

    static int EffectA => MasterDataManager.Setting.GetIntValue(EFFECT_A_KEY);
    static int EffectB => MasterDataManager.Setting.GetIntValue(EFFECT_B_KEY);

    public static int GetPointBonusPercent() => VisitorEventRules.Percent(EffectA, EffectB, GetHighRateHaveCount(), GetLowRateHaveCount());

    public static int GetMaximumPointBonusPercent() =>
        EffectB * (GetEventLowRateCostume().Length + GetEventLowRateDeco().Length) +
        EffectA * (GetEventHighRateCostume().Length + GetEventHighRateDeco().Length);

    public static int GetHighRateHaveCount() => CountOwned(GetEventHighRateCostume(), GetEventHighRateDeco());

    public static int GetLowRateHaveCount() => CountOwned(GetEventLowRateCostume(), GetEventLowRateDeco());

    static int CountOwned(int[] costumes, int[] decos) =>
        VisitorEventRules.OwnedOfSet(costumes, decos, CostumeListService.HasCostume, DecoListService.CountDeco);

    /// <summary>The base points, with "+bonus" in the bonus colour when there is a bonus.</summary>
    public static string GetItemVisitorPointText(int itemId)
    {
        var item = MasterDataManager.Item.FindById(itemId);
        int basePoint = item?.visitorPoint ?? 0;
        int bonus = GetItemVisitorBonusPoint(item);
        string text = basePoint.ToString(CultureInfo.InvariantCulture);
        if (bonus == 0) return text;
        return text + CommonUtil.CreateColorText(Constants.BONUS_CAMPAIGN_COLOR, "+" + bonus.ToString(CultureInfo.InvariantCulture));
    }

    static BonusInfo Bonus => GetEventData()?.bonusInfo;

    public static int[] GetEventHighRateCostume() => Bonus?.costumeA ?? Array.Empty<int>();
    public static int[] GetEventHighRateDeco() => Bonus?.decoA ?? Array.Empty<int>();
    public static int[] GetEventLowRateCostume() => Bonus?.costumeB ?? Array.Empty<int>();
    public static int[] GetEventLowRateDeco() => Bonus?.decoB ?? Array.Empty<int>();

    // --- rewards --------------------------------------------------------------------------------

    public static List<VisitorEventReward> GetRewardList() => GetEventData()?.rewards ?? new List<VisitorEventReward>();

    public static VisitorEventReward GetReward(int index) => GetRewardList().FirstOrDefault(r => r != null && r.no == index);

    public static bool IsReceivedReward(int no) => GetEventData()?.receivedRewards?.Contains(no) ?? false;

    /// <summary>Some reached reward is not received yet.</summary>
    public static bool CanReciveReward() =>
        GetRewardList().Any(r => r != null && r.point <= GetStatus().point && !IsReceivedReward(r.no));

    public static bool IsGetReward(int index) => GetReward(index) is { } r && GetStatus().point >= r.point;

    // --- event decorations and characters -------------------------------------------------------

    public static int[] GetEventCharacters() =>
        GetEventState() == EventState.NotHeld ? Array.Empty<int>() : MasterRow()?.farmChara ?? Array.Empty<int>();

    public static int[] GetEventFactoryDecos() => GetEventFactoryDecos(Now);

    /// <summary>The event's bonus facilities while the event is held at <paramref name="now"/> (joined or not), else none.</summary>
    public static int[] GetEventFactoryDecos(long now) => VisitorEventRules.FactoryDecos(_entity, MasterDataManager.VisitorEvent.FindById, now);

    public static bool IsEventFacilityDeco(int decoId) => IsEventFacilityDeco(decoId, Now);

    public static bool IsEventFacilityDeco(int decoId, long now) => IsStatedEvent(now) && GetEventFactoryDecos(now).Contains(decoId);

    /// <summary>An item's XP when collected now from its own factory: multiplied while the joined event runs when that factory is one of the event's.</summary>
    public static int GetAddXP(int itemId)
    {
        var item = MasterDataManager.Item.FindById(itemId);
        if (item == null) return 0;
        long now = Now;
        return FactoryXp(item.xp, item.decoId, now);
    }

    /// <summary>The XP of a product collected at <paramref name="at"/> from a factory of decoration <paramref name="facilityDecoId"/> (the shared factory rule).</summary>
    public static int FactoryXp(int itemXp, int facilityDecoId, long at) =>
        VisitorEventRules.FactoryXp(itemXp, facilityDecoId, IsStatedEvent(at), GetEventFactoryDecos(at), MasterDataManager.Setting.GetIntValue(XP_MULTIPLIER_KEY));

    public const string XP_MULTIPLIER_KEY = "visitor_event_xp_multiplier";

}
