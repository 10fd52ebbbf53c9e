using System.Collections;
using System.Numerics;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Ui;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// The inbox: presents the server delivered and that wait to be received, and the history of
/// received ones. Polls the server at a fixed interval, plans a receipt (which of the selected
/// entries fit the player's limits and what they amount to), applies the plan locally through
/// the present receivers and tells the server which entries were received. The HUD's inbox
/// button listens to <see cref="OnStartInboxReflash"/> and <see cref="OnRefreshedInbox"/>.
/// </summary>
public static class InboxService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public InboxEntity _entity = new();
        public long refreshTime;
        public bool IsUpdatePaused;
        public Action OnStartInboxReflash;
        public Action OnRefreshedInbox;
    }

    static Records Held => ClientRecords.Current.InboxService;

    /// <summary>Most entries kept in the history after a receipt.</summary>
    public const int HISTORY_LIMIT = 100;

    /// <summary>Page size of the poll and of the inbox screen.</summary>
    public const int SHOW_COUNT = 100;

    public const string REFRESH_TIME_KEY = "inbox_refresh_time";

    /// <summary>Why a planned entry was left out or changed.</summary>
    public enum ReciveWarning
    {
        /// <summary>At least one selected entry cannot be received now.</summary>
        NOT_RECIVE = 0,

        /// <summary>An icon, nickname or costume already owned (or already planned) is given as XP.</summary>
        CHANGE_XP = 1,
    }

    /// <summary>What a receipt gives, planned by <see cref="CreateGetInboxItemDetail(List{Inbox}, out List{Inbox}, out string, out List{ReciveWarning})"/>.</summary>
    public sealed class GetInboxItemDetail
    {
        public int freeJewelCount;
        public int paidJewelCount;

        /// <summary>Coins, including those that replace decorations over their limit.</summary>
        public int coinCount;

        /// <summary>XP, including the XP that replaces owned icons, nicknames, costumes and surplus recipes.</summary>
        public int xp;

        /// <summary>Items by id, in the order they first appear in the selection.</summary>
        public readonly OrderedIdCounts itemList = new();

        public readonly OrderedIdCounts decoList = new();
        public readonly List<int> profileIconList = new();
        public readonly OrderedIdCounts recipeList = new();
        public readonly List<int> nicknameList = new();
        public readonly List<int> costumeList = new();

        /// <summary>Where the reward icons start their flight; set by the caller after planning.</summary>
        public Vector3? screenPosition;

        /// <summary>The plan receives at least one entry that is not a box.</summary>
        public bool isGet;
    }

    static InboxEntity _entity { get => Held._entity; set => Held._entity = value; }
    static long refreshTime { get => Held.refreshTime; set => Held.refreshTime = value; }

    /// <summary>Suspends the periodic poll; the inbox screen sets it while it is open.</summary>
    public static bool IsUpdatePaused { get => Held.IsUpdatePaused; set => Held.IsUpdatePaused = value; }

    /// <summary>Raised just before an inbox-list request is sent.</summary>
    public static event Action OnStartInboxReflash { add => Held.OnStartInboxReflash += value; remove => Held.OnStartInboxReflash -= value; }

    /// <summary>Raised after the inbox list was replaced by an answer or shortened by a receipt.</summary>
    public static event Action OnRefreshedInbox { add => Held.OnRefreshedInbox += value; remove => Held.OnRefreshedInbox -= value; }

    /// <summary>Set at login with the login answer's inbox and history; schedules the next poll.</summary>
    public static InboxEntity entity
    {
        set
        {
            _entity = value ?? new InboxEntity();
            _entity.inboxData ??= new InboxData();
            _entity.inboxData.details ??= new List<Inbox>();
            _entity.historyData ??= new InboxHistoryData();
            _entity.historyData.histories ??= new List<Inbox>();
            SetRefreshTime();
        }
    }

    /// <summary>The held inbox list (the list itself: read it again after a receipt).</summary>
    public static List<Inbox> InboxList => _entity.inboxData.details;

    public static List<Inbox> InboxHistoryList => _entity.historyData.histories;

    public static bool IsInboxCache => _entity.isInboxCache;

    public static bool IsHistoryCache => _entity.isHistoryCache;

    /// <summary>When the next poll is due (device Unix ms).</summary>
    public static long RefreshTime => refreshTime;

    static void SetRefreshTime() =>
        refreshTime = DateTimeUtil.AddSecondsTime(DateTimeUtil.DeviceUnixTime, MasterDataManager.Setting.GetIntValue(REFRESH_TIME_KEY));

    /// <summary>Per-frame tick: starts the poll when it is due, except in the tutorial or while paused.</summary>
    public static void Update(long now)
    {
        if (TutorialService.IsProcessing || IsUpdatePaused) return;
        if (now >= refreshTime) ForceRefresh();
    }

    /// <summary>Starts the poll at once.</summary>
    public static void ForceRefresh() => CoroutineHandler.StartStaticCoroutine(UpdateInbox());

    static IEnumerator UpdateInbox()
    {
        // the next poll is due one interval later whatever the answer does
        SetRefreshTime();
        InboxList.Clear();
        yield return new WaitForShowInbox(SHOW_COUNT, 0, false);
    }

    /// <summary>Loads a page of the inbox; the answer replaces the held list, newest delivery first.</summary>
    public static void ShowInbox(int count, int offset, Action<List<Inbox>> onExcuted, bool showBlocker)
    {
        var api = new InboxShowApi { count = count, offset = offset, getAt = DateTimeUtil.DeviceUnixTime };
        Held.OnStartInboxReflash?.Invoke();
        ApiHandler.SendQueue<InboxShowApi, InboxShowApiResponse>(api, res =>
        {
            _entity.isInboxCache = true;
            // no answer while the tutorial holds traffic: the held list stays
            if (res != null) _entity.inboxData = SortedByDelivery(res.inboxData);
            Held.OnRefreshedInbox?.Invoke();
            onExcuted?.Invoke(InboxList);
        }, null, showBlocker);
    }

    /// <summary>Loads a page of the history (always with the blocker).</summary>
    public static void ShowHistory(int count, int offset, Action<List<Inbox>> onExcuted) =>
        ApiHandler.SendQueue<InboxHistoryApi, InboxHistoryApiResponse>(new InboxHistoryApi { count = count, offset = offset }, res =>
        {
            _entity.isHistoryCache = true;
            if (res != null)
            {
                var data = res.inboxHistoryData ?? new InboxHistoryData();
                data.histories = SortByDelivery(data.histories);
                _entity.historyData = data;
            }
            onExcuted?.Invoke(InboxHistoryList);
        }, null, true);

    static InboxData SortedByDelivery(InboxData data)
    {
        data ??= new InboxData();
        data.details = SortByDelivery(data.details);
        return data;
    }

    // newest delivery first; entries of the same time keep the server's order
    static List<Inbox> SortByDelivery(List<Inbox> list) =>
        list == null ? new List<Inbox>() : list.Where(e => e != null).OrderByDescending(e => e.deliveredAt).ToList();

    /// <summary>Plans the receipt of one entry.</summary>
    public static GetInboxItemDetail CreateGetInboxItemDetail(Inbox inbox, out List<Inbox> successList, out string errorText,
        out List<ReciveWarning> warningDict) =>
        CreateGetInboxItemDetail(new List<Inbox> { inbox }, out successList, out errorText, out warningDict);

    /// <summary>
    /// Plans the receipt of the entries, in their order: what fits the wallet, warehouse and
    /// item limits is planned, what does not is left out of <paramref name="successList"/> with
    /// a warning and an error text. Changes nothing.
    /// </summary>
    public static GetInboxItemDetail CreateGetInboxItemDetail(List<Inbox> inboxList, out List<Inbox> successList, out string errorText,
        out List<ReciveWarning> warningDict)
    {
        var plan = new GetInboxItemDetail();
        var failed = new List<Inbox>();
        var warnings = new List<ReciveWarning>();
        string errorKey = null;
        int warehouseUnits = 0;
        var decos = new OrderedIdCounts();
        var recipes = new OrderedIdCounts();
        var entries = (inboxList ?? new List<Inbox>()).Where(e => e != null).ToList();

        void Warn(ReciveWarning w)
        {
            if (!warnings.Contains(w)) warnings.Add(w);
        }

        void Fail(Inbox e, string key)
        {
            failed.Add(e);
            if (key == null) return;
            errorKey = key;
            Warn(ReciveWarning.NOT_RECIVE);
        }

        foreach (var e in entries)
        {
            switch ((PresentType)e.presentType)
            {
                case PresentType.JEWEL_FREE:
                case PresentType.JEWEL_PAID:
                    if (MaxDirectory.IsJewelLimit(plan.freeJewelCount + plan.paidJewelCount + e.presentCount))
                        Fail(e, "popup_inbox_warning_max_jewel");
                    else if (e.presentType == (int)PresentType.JEWEL_FREE) plan.freeJewelCount += e.presentCount;
                    else plan.paidJewelCount += e.presentCount;
                    break;
                case PresentType.COIN:
                    if (MaxDirectory.IsCoinLimit(plan.coinCount + e.presentCount)) Fail(e, "popup_inbox_warning_max_coin");
                    else plan.coinCount += e.presentCount;
                    break;
                case PresentType.XP:
                    plan.xp += e.presentCount;
                    break;
                case PresentType.ITEM:
                    if (!ItemFits(e, plan, ref warehouseUnits)) Fail(e, "popup_inbox_warning_max_type2_item");
                    else plan.itemList.Add(e.presentCode, e.presentCount);
                    break;
                case PresentType.DECO:
                    decos.Add(e.presentCode, e.presentCount);
                    break;
                case PresentType.RECIPE:
                    recipes.Add(e.presentCode, e.presentCount);
                    break;
                case PresentType.PROFILE_ICON:
                    PlanOnce(plan, plan.profileIconList, e.presentCode, MaxDirectory.HasProfileIcon, MaxDirectory.PROFILE_ICON_TO_XP, Warn);
                    break;
                case PresentType.NICKNAME:
                    PlanOnce(plan, plan.nicknameList, e.presentCode, MaxDirectory.HasNickname, MaxDirectory.NICKNAME_TO_XP, Warn);
                    break;
                case PresentType.COSTUME:
                    PlanOnce(plan, plan.costumeList, e.presentCode, MaxDirectory.HasCostume, MaxDirectory.COSTUME_TO_XP, Warn);
                    break;
                case PresentType.BOX:
                    // a box can only be received alone
                    if (entries.Count > 1) Fail(e, null);
                    break;
                default:
                    continue;
            }
        }

        var (recipeSplit, recipeXp) = RecipeListService.ConvertAddRecipeAndXp(
            recipes.Select(r => new RecipeCount { recipeId = r.id, amount = r.count }));
        foreach (var r in recipeSplit) plan.recipeList.Add(r.recipeId, r.amount);
        plan.xp += recipeXp;
        var (decoSplit, decoCoins) = DecoListService.ConvertAddDecoAndCoin(decos.Select(d => (d.id, d.count)));
        foreach (var (decoId, amount) in decoSplit) plan.decoList.Add(decoId, amount);
        plan.coinCount += decoCoins;

        successList = entries.Where(e => !failed.Contains(e)).ToList();
        int failedKinds = failed.Select(e => e.presentType).Distinct().Count();
        if (failedKinds >= 2) errorKey = "popup_inbox_warning_max_type2_item";
        var localize = MasterDataManager.Localize;
        errorText = errorKey == null ? null : localize.GetText("popup_inbox_warning_format", localize.GetText(errorKey));
        warningDict = warnings;
        // a message without a present is put away with nothing to show
        plan.isGet = successList.Any(e => e.presentType != (int)PresentType.BOX && e.presentCount > 0);
        return plan;
    }

    static bool ItemFits(Inbox e, GetInboxItemDetail plan, ref int warehouseUnits)
    {
        int id = e.presentCode;
        if (MasterDataManager.Item.IsWarehouseItem(id))
        {
            if (WarehouseService.CountAllItems() + warehouseUnits + e.presentCount > WarehouseService.ItemCapacity) return false;
            warehouseUnits += e.presentCount;
            return true;
        }
        return ItemListService.CountItem(id) + plan.itemList.Get(id) + e.presentCount <= ItemListService.GetUpperLimitValue(id);
    }

    static void PlanOnce(GetInboxItemDetail plan, List<int> list, int id, Func<int, bool> owned, int toXp, Action<ReciveWarning> warn)
    {
        if (owned(id) || list.Contains(id))
        {
            plan.xp += toXp;
            warn(ReciveWarning.CHANGE_XP);
        }
        else list.Add(id);
    }

    /// <summary>The plan as reward lines, in the order they are received (paid jewels first, XP last).</summary>
    public static List<PresentData> CreatePresentData(GetInboxItemDetail plan)
    {
        var lines = new List<PresentData>();
        void Line(PresentType t, int code, int amount) =>
            lines.Add(new PresentData { presentType = (int)t, presentCode = code, presentAmount = amount });

        if (plan.paidJewelCount > 0) Line(PresentType.JEWEL_PAID, 0, plan.paidJewelCount);
        if (plan.freeJewelCount > 0) Line(PresentType.JEWEL_FREE, 0, plan.freeJewelCount);
        if (plan.coinCount > 0) Line(PresentType.COIN, 0, plan.coinCount);
        foreach (var i in plan.itemList) Line(PresentType.ITEM, i.id, i.count);
        foreach (var d in plan.decoList) Line(PresentType.DECO, d.id, d.count);
        foreach (var id in plan.profileIconList) Line(PresentType.PROFILE_ICON, id, 1);
        foreach (var r in plan.recipeList) Line(PresentType.RECIPE, r.id, r.count);
        foreach (var id in plan.nicknameList) Line(PresentType.NICKNAME, id, 1);
        foreach (var id in plan.costumeList) Line(PresentType.COSTUME, id, 1);
        if (plan.xp > 0) Line(PresentType.XP, 0, plan.xp);
        return lines;
    }

    /// <summary>
    /// Applies the plan locally at once (collections' events and fly-ins from its screen
    /// position), then sends which entries were received. On the answer the received entries
    /// move to the history and <paramref name="OnExcuted"/> gets them (oldest delivery first),
    /// the box the answer drew (or null) and the receipt time.
    /// </summary>
    public static void ReceiveInboxItem(GetInboxItemDetail inboxDetail, InboxId[] inboxIds, Action<List<Inbox>, BoxData, long> OnExcuted,
        bool showBlocker)
    {
        if (inboxDetail == null) throw new ArgumentNullException(nameof(inboxDetail));
        inboxIds ??= Array.Empty<InboxId>();
        long receivedAt = DateTimeUtil.DeviceUnixTime;
        foreach (var line in CreatePresentData(inboxDetail))
        {
            if (line.presentAmount < 1) continue;
            PresentDataService.Create((PresentType)line.presentType, line.presentCode, line.presentAmount, PresentDataService.ReceiveType.NORMAL, null)
                ?.Receive(receivedAt, inboxDetail.screenPosition);
        }
        var api = new InboxReceiveApi
        {
            inboxIds = inboxIds,
            receivedAt = receivedAt,
            updatedStatusRaw = UpdatedStatus.Create(
                itemIds: inboxDetail.itemList.Ids, decoIds: inboxDetail.decoList.Ids, profileIconIds: inboxDetail.profileIconList,
                recipeIds: inboxDetail.recipeList.Ids, nicknameIds: inboxDetail.nicknameList, costumeIds: inboxDetail.costumeList),
        };
        ApiHandler.SendQueue<InboxReceiveApi, InboxReceiveApiResponse>(api, res =>
        {
            var received = MoveToHistory(inboxIds, receivedAt);
            Held.OnRefreshedInbox?.Invoke();
            OnExcuted?.Invoke(received, res?.boxData, receivedAt);
        }, null, showBlocker);
    }

    static List<Inbox> MoveToHistory(InboxId[] ids, long receivedAt)
    {
        bool Named(Inbox e) => ids.Any(i => i != null && i.id == e.id && i.type == e.type);
        var received = InboxList.Where(Named).Reverse().ToList();
        var history = InboxHistoryList;
        foreach (var e in received)
        {
            e.receivedAt = receivedAt;
            history.Insert(0, e);
        }
        _entity.historyData.histories = history.Take(HISTORY_LIMIT).ToList();
        _entity.inboxData.details = InboxList.Where(e => !Named(e)).ToList();
        return received;
    }

}

/// <summary>Counts by id that remember the order in which each id first appeared.</summary>
public sealed class OrderedIdCounts : IEnumerable<(int id, int count)>
{
    readonly List<int> order = new();
    readonly Dictionary<int, int> counts = new();

    public void Add(int id, int amount)
    {
        if (!counts.ContainsKey(id))
        {
            order.Add(id);
            counts[id] = 0;
        }
        counts[id] += amount;
    }

    public int Get(int id) => counts.TryGetValue(id, out var n) ? n : 0;

    public int Count => order.Count;

    public IReadOnlyList<int> Ids => order;

    public IEnumerator<(int id, int count)> GetEnumerator()
    {
        foreach (var id in order) yield return (id, counts[id]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
