using System.Numerics;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Rules;
using Velmor.Util;

namespace Velmor.UserData;

// The loading slots of a train waiting at the station. A slot is loaded with its items (through
// the spending gate), with one train coupon or after a reward video; or the owner asks other
// players for help and thanks the one who loaded it. The base holds what the player's own slots
// and a visited player's slots share; TrainItemService talks to the server for an own slot.

/// <summary>What a loading slot is doing (the numbers are stable).</summary>
public enum TrainItemStatus
{
    /// <summary>Open.</summary>
    WAITING = 0,
    /// <summary>Open, help asked for.</summary>
    WAITING_WITH_HELP = 1,
    /// <summary>Loaded by a helper, not yet thanked.</summary>
    HELPED = 2,
    /// <summary>The helper has been thanked; loaded.</summary>
    HELP_REWARD_SENT = 3,
    /// <summary>Loaded by the train's owner (on a visited train: a help load refused because the slot was loaded).</summary>
    SELF_LOADED = 4,
}

/// <summary>One loading slot and the loads common to own and visited trains.</summary>
public abstract class TrainItemServiceBase
{
    /// <summary>How a slot is loaded; sent as the int method of the load requests.</summary>
    public enum LoadMethod
    {
        ITEM = 1,
        COUPON = 2,
        VIDEO = 3,
    }

    /// <summary>The server's error code for a load of a slot that is already loaded.</summary>
    public const int LOAD_ERROR_CODE = 7001;

    /// <summary>The train coupon: the item that loads any slot (setting "train_coupon_item_id").</summary>
    public static int CouponItemId => MasterDataManager.Setting.GetIntValue("train_coupon_item_id");

    public readonly int trainIndex;

    protected TrainItemStatus _status;

    /// <summary>The slot's record.</summary>
    public TrainItem data { get; protected set; }

    /// <summary>Raised with the new status when it changes.</summary>
    public event Action<TrainItemStatus> OnStatusChanged;

    protected TrainItemServiceBase(int trainIndex) => this.trainIndex = trainIndex;

    public TrainItemStatus Status
    {
        get => _status;
        protected set
        {
            if (_status == value) return;
            _status = value;
            OnStatusChanged?.Invoke(value);
        }
    }

    /// <summary>The XP that loading this slot earns (set for open slots).</summary>
    public int Xp { get; protected set; }

    public int ItemIndex => data?.index ?? 0;
    public int ItemId => data?.itemId ?? 0;
    public int ItemCount => data?.itemCount ?? 0;
    public bool HelpRequested => data?.helpRequested ?? false;
    public int HelperProfileIconId => data?.helperProfileIconId ?? 0;
    public string HelperName => data?.helperName;
    public string HelperLang => data?.helperLang;
    public bool Loaded => _status == TrainItemStatus.HELP_REWARD_SENT || _status == TrainItemStatus.SELF_LOADED;

    /// <summary>The slot can still be loaded (open, with or without a help request).</summary>
    public bool IsOpen => _status == TrainItemStatus.WAITING || _status == TrainItemStatus.WAITING_WITH_HELP;

    /// <summary>
    /// Takes a record and derives the status: loaded wins over helped; an open slot earns
    /// <paramref name="xpBonus"/> + count × (order XP + order coins) of its item.
    /// </summary>
    public void SetData(TrainItem record, int xpBonus)
    {
        data = record ?? new TrainItem();
        if (data.loaded)
        {
            Status = data.helpRewardSent ? TrainItemStatus.HELP_REWARD_SENT : TrainItemStatus.SELF_LOADED;
            return;
        }
        if (data.helpCompleted)
        {
            Status = TrainItemStatus.HELPED;
            return;
        }
        Status = data.helpRequested ? TrainItemStatus.WAITING_WITH_HELP : TrainItemStatus.WAITING;
        var row = MasterDataManager.Item.FindById(data.itemId);
        if (row == null) Log.Warning($"TrainItemService: no item row for {data.itemId} (train {trainIndex}, slot {data.index})");
        Xp = Trains.SlotXp(row, data.itemCount, xpBonus);
    }

    /// <summary>
    /// Pays the slot's items through the spending gate (missing ones priced in jewels) and, once
    /// paid, adds the XP and loads. Returns the gate's result; false without asking when the slot
    /// is no longer open.
    /// </summary>
    public bool LoadItems(Vector3? position, Action onExecuted)
    {
        if (!IsOpen)
        {
            Log.Warning($"TrainItemService: slot {ItemIndex} of train {trainIndex} is not open ({_status})");
            return false;
        }
        var required = new UiHandler.AllItemCounts();
        required.items.Add(ItemId, ItemCount);
        return UiHandler.ExecuteUseItemAction(required, UiHandler.ItemUseType.TRAIN, () =>
        {
            CoreDataService.AddXp(Xp, position);
            LoadCommon(LoadMethod.ITEM, DateTimeUtil.DeviceUnixTime, ItemId, null);
            onExecuted?.Invoke();
        });
    }

    /// <summary>
    /// Loads the slot with one train coupon. Nothing happens (false) when the slot is not open or
    /// no coupon is owned.
    /// </summary>
    public bool LoadByCoupon(Vector3? position)
    {
        if (!IsOpen)
        {
            Log.Warning($"TrainItemService: slot {ItemIndex} of train {trainIndex} is not open ({_status})");
            return false;
        }
        int coupon = CouponItemId;
        if (ItemListService.CountItem(coupon) < 1)
        {
            Log.Warning($"TrainItemService: no train coupon ({coupon}) to load slot {ItemIndex} of train {trainIndex}");
            return false;
        }
        var use = new ItemCounts();
        use.Add(coupon, 1);
        ItemListService.UseItems(use);
        CoreDataService.AddXp(Xp, position);
        LoadCommon(LoadMethod.COUPON, DateTimeUtil.DeviceUnixTime, coupon, null);
        return true;
    }

    /// <summary>Sends a load; the own and visited slots each have their request.</summary>
    public virtual void LoadCommon(LoadMethod method, long time, int useItemId, Action onApiSuccess)
    {
    }
}

/// <summary>A loading slot of the player's own train.</summary>
public class TrainItemService : TrainItemServiceBase
{
    /// <summary>The train takes the answer's record (and departs when every slot is loaded).</summary>
    public readonly Action<long, TrainData> OnLoaded;

    /// <summary>The server had the slot loaded already: the station refreshes itself.</summary>
    public readonly Action OnConflicted;

    public TrainItemService(int trainIndex, TrainItem data, Action<long, TrainData> onLoaded, Action onConflicted)
        : base(trainIndex)
    {
        OnLoaded = onLoaded;
        OnConflicted = onConflicted;
        SetData(data, 0);
    }

    /// <summary>Loads after a train-load reward video that ended at <paramref name="watchAt"/>.</summary>
    public bool LoadByAdVideo(long watchAt, Vector3? position, Action onApiSuccess)
    {
        if (!IsOpen)
        {
            Log.Warning($"TrainItemService: slot {ItemIndex} of train {trainIndex} is not open ({_status})");
            return false;
        }
        CoreDataService.AddXp(Xp, position);
        LoadCommon(LoadMethod.VIDEO, watchAt, 0, onApiSuccess);
        return true;
    }

    public override void LoadCommon(LoadMethod method, long time, int useItemId, Action onApiSuccess)
    {
        Status = TrainItemStatus.SELF_LOADED;
        var api = new StationLoadItemsApi
        {
            trainIndex = trainIndex,
            itemIndex = ItemIndex,
            method = (int)method,
            loadedAt = time,
            updatedStatusRaw = useItemId >= 1 ? UpdatedStatus.CreateItems(new[] { useItemId }) : null,
        };
        ApiHandler.SendQueue<StationLoadItemsApi, StationTrainApiResponse>(api, CreateOnSuccess(time, onApiSuccess), code =>
        {
            if (code != LOAD_ERROR_CODE) return false;
            Log.Warning($"TrainItemService: slot {ItemIndex} of train {trainIndex} was already loaded on the server");
            if (method == LoadMethod.VIDEO) RewardVideosService.RestoreTrainLoadTime();
            OnConflicted?.Invoke();
            return true;
        }, true);
    }

    /// <summary>The answer of a load or a thank-you: the train takes its new record, then <paramref name="onApiSuccess"/>.</summary>
    public Action<StationTrainApiResponse> CreateOnSuccess(long time, Action onApiSuccess) => response =>
    {
        // no answer while the tutorial holds traffic: the next station record brings the train
        if (response?.train != null) OnLoaded?.Invoke(time, response.train);
        onApiSuccess?.Invoke();
    };

    /// <summary>Asks other players to load this slot (the train screen allows one request per train).</summary>
    public void RequestHelp()
    {
        if (_status != TrainItemStatus.WAITING)
        {
            Log.Warning($"TrainItemService: help cannot be asked for slot {ItemIndex} of train {trainIndex} ({_status})");
            return;
        }
        data.helpRequested = true;
        Status = TrainItemStatus.WAITING_WITH_HELP;
        ApiHandler.SendQueue(new StationHelpRequestApi { trainIndex = trainIndex, itemIndex = ItemIndex }, null, null, true);
    }

    /// <summary>Thanks the helper of a helped slot; the slot then counts as loaded.</summary>
    public void SendHelpReward()
    {
        if (_status != TrainItemStatus.HELPED)
        {
            Log.Warning($"TrainItemService: slot {ItemIndex} of train {trainIndex} has no help to thank for ({_status})");
            return;
        }
        long now = DateTimeUtil.DeviceUnixTime;
        data.loaded = true;
        data.helpRewardSent = true;
        Status = TrainItemStatus.HELP_REWARD_SENT;
        var api = new StationSendHelpRewardApi { trainIndex = trainIndex, itemIndex = ItemIndex, sentAt = now };
        ApiHandler.SendQueue<StationSendHelpRewardApi, StationTrainApiResponse>(api, CreateOnSuccess(now, null), null, true);
    }

    /// <summary>The stock covers this open slot's load (the HUD's ready mark).</summary>
    public bool IsCompleteItem()
    {
        if (_status == TrainItemStatus.HELPED || Loaded) return false;
        return ItemListService.CountItem(ItemId) >= ItemCount;
    }
}
