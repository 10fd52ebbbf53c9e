using System.Numerics;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>What a train is doing (the numbers are stable).</summary>
public enum TrainStatus
{
    /// <summary>No record; the player's level is below the train's unlock level.</summary>
    NOT_ENOUGH_LEVEL = 0,
    /// <summary>No record; the level is reached and the train can be bought.</summary>
    LOCKED = 1,
    /// <summary>At the station, its slots open for loading.</summary>
    WAITING_FOR_LOADING = 2,
    /// <summary>Travelling; its arrival more than the arrival window ahead.</summary>
    WAITING_FOR_ARRIVAL = 3,
    /// <summary>Found due (or arrived) at login; waits until the station brings it in.</summary>
    PENDING = 4,
    /// <summary>Inside the arrival window.</summary>
    ARRIVING = 5,
    /// <summary>In the station with its reward.</summary>
    REWARD_ARRIVED = 6,
}

/// <summary>A train as the farm's train display reads it, own or visited.</summary>
public interface ITrainService<out T> where T : TrainItemServiceBase
{
    TrainStatus Status { get; }

    T GetTrainItemService(int index);
}

/// <summary>
/// One of the player's three trains: derives and keeps its status from its record, holds the slot
/// services while it waits for loading and the reward once it has arrived, and runs the unlock,
/// early-arrival and reward calls. The station creates the trains and ticks them every frame.
/// </summary>
public class TrainService : ITrainService<TrainItemService>
{
    /// <summary>A train comes in during this many milliseconds before its arrival.</summary>
    public const long ARRIVING_TIME = 7000;

    /// <summary>The settings holding a bought train's unlock level and coin price.</summary>
    public readonly struct TrainSettingKey
    {
        public readonly string UnlockLvKey;
        public readonly string UnlockCoinKey;

        public TrainSettingKey(string unlockLvKey, string unlockCoinKey)
        {
            UnlockLvKey = unlockLvKey;
            UnlockCoinKey = unlockCoinKey;
        }
    }

    /// <summary>Trains 1 and 2 are bought; train 0 comes with the station.</summary>
    public static readonly IReadOnlyDictionary<int, TrainSettingKey> trainSettingKeys = new Dictionary<int, TrainSettingKey>
    {
        [1] = new("train2_unlock_lv", "train2_unlock_coin"),
        [2] = new("train3_unlock_lv", "train3_unlock_coin"),
    };

    TrainStatus _status;
    TrainData data;
    Dictionary<int, TrainItemService> itemServices;

    readonly Action OnInternalStatusChanged;
    readonly Action OnLoadConflicted;

    /// <summary>Raised with the new status when it changes, after the slots and the reward are rebuilt.</summary>
    public event Action<TrainStatus> OnStatusChanged;

    public int TrainIndex { get; }
    public int UnlockLevel { get; }
    public int UnlockCoin { get; }

    /// <summary>The arrived train's reward; none in any other status.</summary>
    public PresentDataService RewardService { get; private set; }

    public long DepartureTime => data?.departureTime ?? 0;
    public long ArrivalTime => data?.arrivalTime ?? 0;

    /// <summary>The train's record; none while the train has none.</summary>
    public TrainData Data => data;

    /// <summary>The slot services by slot index; empty unless the train waits for loading.</summary>
    public IReadOnlyDictionary<int, TrainItemService> ItemServices =>
        itemServices ?? (IReadOnlyDictionary<int, TrainItemService>)new Dictionary<int, TrainItemService>();

    public TrainService(int trainIndex, TrainData data, int level, long now, Action onInternalStatusChanged, Action onLoadConflicted)
    {
        TrainIndex = trainIndex;
        this.data = data;
        OnInternalStatusChanged = onInternalStatusChanged;
        OnLoadConflicted = onLoadConflicted;
        if (trainSettingKeys.TryGetValue(trainIndex, out var keys))
        {
            UnlockLevel = MasterDataManager.Setting.GetIntValue(keys.UnlockLvKey);
            UnlockCoin = MasterDataManager.Setting.GetIntValue(keys.UnlockCoinKey);
        }
        Log.Info(string.Format("UnlockLevel {0} {1} {2}", trainIndex, UnlockLevel, UnlockCoin));
        Status = GetStatus(level, now);
        Log.Info(string.Format("Status: {0}", Status));
    }

    public TrainStatus Status
    {
        get => _status;
        private set
        {
            if (_status == value) return;
            _status = value;
            Rebuild();
            OnStatusChanged?.Invoke(value);
        }
    }

    void Rebuild()
    {
        if (_status == TrainStatus.WAITING_FOR_LOADING)
        {
            itemServices = new Dictionary<int, TrainItemService>();
            foreach (var slot in data?.items ?? new List<TrainItem>())
            {
                if (slot == null) continue;
                var service = new TrainItemService(TrainIndex, slot, OnTrainItemLoaded, OnLoadConflicted);
                service.OnStatusChanged += _ => OnInternalStatusChanged?.Invoke();
                itemServices[slot.index] = service;
            }
            OnInternalStatusChanged?.Invoke();
        }
        else
        {
            itemServices = null;
        }

        if (_status == TrainStatus.REWARD_ARRIVED)
        {
            RewardService = PresentDataService.Create(data?.rewardItem, PresentDataService.ReceiveType.NORMAL);
            OnInternalStatusChanged?.Invoke();
        }
        else
        {
            RewardService = null;
        }
    }

    /// <summary>The slot service of that slot index; null when the train is not loading or has no such slot.</summary>
    public TrainItemService GetTrainItemService(int itemIndex) =>
        itemServices != null && itemServices.TryGetValue(itemIndex, out var s) ? s : null;

    /// <summary>
    /// The status the record gives at <paramref name="now"/>. A train that arrives within the window,
    /// or has arrived, is pending: its arrival is set to the largest time until the station brings it in.
    /// </summary>
    public TrainStatus GetStatus(int level, long now)
    {
        if (data == null) return level >= UnlockLevel ? TrainStatus.LOCKED : TrainStatus.NOT_ENOUGH_LEVEL;
        if (data.arrivalTime == 0) return TrainStatus.WAITING_FOR_LOADING;
        if (data.arrivalTime - now > ARRIVING_TIME) return TrainStatus.WAITING_FOR_ARRIVAL;
        data.arrivalTime = long.MaxValue;
        return TrainStatus.PENDING;
    }

    /// <summary>The per-frame step: a travelling or pending train comes in inside the window, an arriving one arrives.</summary>
    public void Update(long now)
    {
        switch (_status)
        {
            case TrainStatus.WAITING_FOR_ARRIVAL:
            case TrainStatus.PENDING:
                if (data.arrivalTime - now <= ARRIVING_TIME) SetArriving(now);
                break;
            case TrainStatus.ARRIVING:
                if (data.arrivalTime <= now) Status = TrainStatus.REWARD_ARRIVED;
                break;
        }
    }

    /// <summary>Starts the arrival window at <paramref name="now"/>.</summary>
    public void SetArriving(long now)
    {
        if (data == null) return;
        data.arrivalTime = now + ARRIVING_TIME;
        Status = TrainStatus.ARRIVING;
    }

    /// <summary>A pending train starts coming in at <paramref name="time"/> (its window then runs as usual).</summary>
    public void ArrivePending(long time)
    {
        if (_status != TrainStatus.PENDING) return;
        data.arrivalTime = time + ARRIVING_TIME;
    }

    /// <summary>The station was completed (or the train bought): the record's slots open.</summary>
    public void Unlocked(TrainData record)
    {
        data = record;
        Status = TrainStatus.WAITING_FOR_LOADING;
    }

    /// <summary>A level-up that reaches the unlock level makes the train buyable.</summary>
    public void UpdateUnlockLevelStatus(int level)
    {
        if (_status != TrainStatus.NOT_ENOUGH_LEVEL || level < UnlockLevel) return;
        Status = TrainStatus.LOCKED;
        Log.Info(string.Format("Update train[{0}] status", TrainIndex));
    }

    /// <summary>A refreshed record: while the train waits for loading, each slot takes its new record.</summary>
    public void SetTrainItemData(TrainData record)
    {
        if (record == null) return;
        data = record;
        if (_status != TrainStatus.WAITING_FOR_LOADING || record.items == null) return;
        foreach (var slot in record.items)
            if (slot != null && itemServices != null && itemServices.TryGetValue(slot.index, out var service))
                service.SetData(slot, 0);
    }

    /// <summary>
    /// A slot's load (or thank-you) was answered with the train's record: when every slot is loaded
    /// the train leaves with the record's times and the train quest advances; otherwise the slots
    /// take the record.
    /// </summary>
    public void OnTrainItemLoaded(long loadedAt, TrainData record)
    {
        if (itemServices != null && itemServices.Values.All(s => s.Loaded))
        {
            data = record;
            Status = TrainStatus.WAITING_FOR_ARRIVAL;
            AllQuestService.Progress(NoItemRandomQuestType.TRAIN, loadedAt, 1);
            return;
        }
        SetTrainItemData(record);
    }

    /// <summary>Buys the train for its coins (through the spending gate); it opens on the server's answer.</summary>
    public bool Unlock()
    {
        var cost = new UiHandler.AllItemCounts { coin = UnlockCoin };
        return UiHandler.ExecuteUseItemAction(cost, UiHandler.ItemUseType.NONE, () =>
        {
            ApiHandler.SendQueue<StationAddTrainApi, StationApiResponse>(new StationAddTrainApi { index = TrainIndex }, answer =>
            {
                var record = answer?.stationData?.trains?.FirstOrDefault(t => t != null && t.index == TrainIndex);
                if (record == null)
                {
                    Log.Warning($"TrainService: the answer to buying train {TrainIndex} has no record of it");
                    return;
                }
                data = record;
                Status = TrainStatus.WAITING_FOR_LOADING;
            }, null, true);
        });
    }

    /// <summary>
    /// Brings a travelling train in now for the jewels of its remaining trip; it enters its arrival
    /// window when the server answers. False with nothing changed when the trip is over or jewels are short.
    /// </summary>
    public bool ShortenArrival()
    {
        long end = UserGameDataService.ShortenCommon(ArrivalTime);
        if (end == 0) return false;
        var api = new StationShortenTrainArrivalApi { trainIndex = TrainIndex, shortenedAt = end };
        ApiHandler.SendQueue<StationShortenTrainArrivalApi, StationTrainApiResponse>(api, answer =>
        {
            if (answer?.train != null) data = answer.train;
            SetArriving(DateTimeUtil.DeviceUnixTime);
        }, null, true);
        return true;
    }

    /// <summary>
    /// Receives the arrived train's reward (applied at once, flying from <paramref name="position"/>);
    /// the train waits for loading again with the server's new slots. Nothing happens when the
    /// reward does not fit or the train has none.
    /// </summary>
    public void ReceiveRewards(Vector3? position)
    {
        long receivedAt = DateTimeUtil.DeviceUnixTime;
        var reward = RewardService;
        if (reward == null || !reward.CanReceive()) return;
        reward.Receive(receivedAt, position);
        var api = new StationReceiveRewardApi
        {
            trainIndex = TrainIndex,
            receivedAt = receivedAt,
            updatedStatusRaw = UpdatedStatus.Create(reward),
        };
        ApiHandler.SendQueue<StationReceiveRewardApi, StationReceiveRewardApiResponse>(api, answer =>
        {
            if (answer == null) return;
            reward.ReceiveBoxItem(answer.boxItems, receivedAt, null);
            if (answer.train == null)
            {
                Log.Warning($"TrainService: the answer to train {TrainIndex}'s reward has no next record");
                return;
            }
            data = answer.train;
            Status = TrainStatus.WAITING_FOR_LOADING;
        }, null, true);
    }

    /// <summary>Help can be asked once per train: no slot has asked yet.</summary>
    public bool CanHelpRequest() => data?.items == null || !data.items.Any(s => s != null && s.helpRequested);

    /// <summary>Waiting for loading with some slot the stock covers (the HUD's ready mark).</summary>
    public bool IsAnyCompleteItems() =>
        _status == TrainStatus.WAITING_FOR_LOADING && itemServices != null && itemServices.Values.Any(s => s.IsCompleteItem());

    /// <summary>Arrived with its reward, or waiting for loading with a helped slot to thank.</summary>
    public bool IsArrivedOrHelped() =>
        _status == TrainStatus.REWARD_ARRIVED
        || (_status == TrainStatus.WAITING_FOR_LOADING && itemServices != null && itemServices.Values.Any(s => s.Status == TrainItemStatus.HELPED));

    /// <summary>Some slot still waits for another player's help.</summary>
    public bool IsWaitingHelp() => itemServices != null && itemServices.Values.Any(s => s.Status == TrainItemStatus.WAITING_WITH_HELP);
}
