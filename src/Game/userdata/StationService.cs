using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>What the player's station is doing (the numbers are stable).</summary>
public enum StationStatus
{
    /// <summary>Broken; the player's level is below the unlock level.</summary>
    NOT_ENOUGH_LEVEL = 0,
    /// <summary>Broken; can be repaired.</summary>
    LOCKED = 1,
    REPAIRING = 2,
    /// <summary>Repair over; a tap completes it.</summary>
    REPAIRED = 3,
    /// <summary>In use, with its trains.</summary>
    COMPLETED = 4,
}

/// <summary>
/// The player's station from login to login: its repair, its three trains (created anew with every
/// station record and ticked every frame by <see cref="Update"/>), bringing in the trains that
/// arrived while the game was closed, and re-reading itself when other players helped a train that
/// waits for help. The farm and the HUD follow it through its events.
/// </summary>
public static class StationService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public StationStatus _status;
        public StationUnlockData unlockData;
        public Dictionary<int, TrainService> trainServices = new();
        public int _unlockedTrainCount;
        public Action<StationStatus> OnStatusChanged;
        public Action OnInternalStatusChanged;
        public Action<int> OnTrainUnlocked;
    }

    static Records Held => ClientRecords.Current.StationService;

    public const int TRAIN_NUM = 3;

    /// <summary>Milliseconds between the arrivals of trains found due at login.</summary>
    public const long ARRIVE_PENDING_DIFF_TIME = 500;

    static StationStatus _status { get => Held._status; set => Held._status = value; }
    static StationUnlockData unlockData { get => Held.unlockData; set => Held.unlockData = value; }
    static Dictionary<int, TrainService> trainServices { get => Held.trainServices; set => Held.trainServices = value; }
    static int _unlockedTrainCount { get => Held._unlockedTrainCount; set => Held._unlockedTrainCount = value; }

    /// <summary>Raised on every status set, also when the value stays.</summary>
    public static event Action<StationStatus> OnStatusChanged { add => Held.OnStatusChanged += value; remove => Held.OnStatusChanged -= value; }

    /// <summary>Some train rebuilt its slots or reward, or a slot changed status.</summary>
    public static event Action OnInternalStatusChanged { add => Held.OnInternalStatusChanged += value; remove => Held.OnInternalStatusChanged -= value; }

    /// <summary>Raised with the unlocked train count on every set.</summary>
    public static event Action<int> OnTrainUnlocked { add => Held.OnTrainUnlocked += value; remove => Held.OnTrainUnlocked -= value; }

    // Listens to level-ups once per set of records: a login's record listens again after a reset.
    static void ListenToLevel()
    {
        CoreDataService.OnLevelChanged -= CheckUnlockLevel;
        CoreDataService.OnLevelChanged += CheckUnlockLevel;
    }

    public static int UnlockLevel => MasterDataManager.Setting.GetIntValue("station_unlock_lv");

    /// <summary>The repair price in coins.</summary>
    public static int UnlockCoin => MasterDataManager.Setting.GetIntValue("station_unlock_coin");

    /// <summary>Repair time in seconds.</summary>
    public static int RepairTime => MasterDataManager.Setting.GetIntValue("station_repare_sec");

    public static long RepairEndTime => unlockData?.unlockTime ?? 0;

    public static long RepairStartTime => RepairEndTime - RepairTime * 1000L;

    /// <summary>The train services by index (0 to 2); empty before the first station record.</summary>
    public static IReadOnlyDictionary<int, TrainService> TrainServices => trainServices;

    public static StationStatus Status
    {
        get => _status;
        set
        {
            _status = value;
            Held.OnStatusChanged?.Invoke(value);
        }
    }

    public static int UnlockedTrainCount
    {
        get => _unlockedTrainCount;
        set
        {
            _unlockedTrainCount = value;
            Held.OnTrainUnlocked?.Invoke(value);
        }
    }

    /// <summary>The login record: the repair state and a train service per index, then the status.</summary>
    public static StationData entity
    {
        set
        {
            ListenToLevel();
            var record = value ?? new StationData();
            unlockData = record.station ?? new StationUnlockData();
            int level = CoreDataService.level;
            long now = DateTimeUtil.DeviceUnixTime;
            var trains = new Dictionary<int, TrainService>();
            for (int i = 0; i < TRAIN_NUM; i++)
            {
                var train = record.trains?.FirstOrDefault(t => t != null && t.index == i);
                var service = new TrainService(i, train, level, now, OnTrainInternalStatusChanged, OnLoadConflicted);
                trains[i] = service;
                UnlockTrainHandler.Handle(service);
            }
            trainServices = trains;
            Status = GetStatus(level, now);
            UnlockedTrainCount = record.trains?.Count(t => t != null) ?? 0;
        }
    }

    /// <summary>Watches a train that is not yet open and counts it as unlocked once it waits for loading.</summary>
    public sealed class UnlockTrainHandler
    {
        public readonly TrainService service;

        UnlockTrainHandler(TrainService service) => this.service = service;

        public static void Handle(TrainService train)
        {
            if (train.Status is not (TrainStatus.NOT_ENOUGH_LEVEL or TrainStatus.LOCKED)) return;
            var watcher = new UnlockTrainHandler(train);
            train.OnStatusChanged += watcher.OnChanged;
        }

        void OnChanged(TrainStatus status)
        {
            if (status != TrainStatus.WAITING_FOR_LOADING) return;
            service.OnStatusChanged -= OnChanged;
            // a bought train's count; the store of trains may already be a newer login's
            if (trainServices.TryGetValue(service.TrainIndex, out var current) && current == service)
                UnlockedTrainCount = service.TrainIndex + 1;
        }
    }

    public static TrainService GetTrainService(int trainIndex) => trainServices.TryGetValue(trainIndex, out var s) ? s : null;

    /// <summary>The status the repair record gives at that level and time.</summary>
    public static StationStatus GetStatus(int level, long now)
    {
        if (unlockData?.unlocked == true) return StationStatus.COMPLETED;
        if (unlockData == null || unlockData.unlockTime <= 0)
            return Velmor.Rules.Trains.CanStartRepair(unlockData, level, UnlockLevel).IsOk ? StationStatus.LOCKED : StationStatus.NOT_ENOUGH_LEVEL;
        return Velmor.Rules.Trains.IsRepairOver(unlockData, now) ? StationStatus.REPAIRED : StationStatus.REPAIRING;
    }

    /// <summary>On every level-up: the station becomes repairable at its level, and the trains buyable at theirs.</summary>
    public static void CheckUnlockLevel(int level)
    {
        if (unlockData == null) return;
        if (_status == StationStatus.NOT_ENOUGH_LEVEL && level >= UnlockLevel) Status = StationStatus.LOCKED;
        foreach (var train in trainServices.Values) train.UpdateUnlockLevelStatus(level);
    }

    /// <summary>
    /// Starts the repair once its coins are paid (a shortfall through the jewel confirmation). The
    /// result is the spending gate's. False with nothing paid unless the station can be repaired.
    /// </summary>
    public static bool Repair(Action onExecuted)
    {
        if (_status != StationStatus.LOCKED || unlockData == null)
        {
            Log.Warning($"StationService: the station cannot be repaired now ({_status})");
            return false;
        }
        var cost = new UiHandler.AllItemCounts { coin = UnlockCoin };
        return UiHandler.ExecuteUseItemAction(cost, UiHandler.ItemUseType.NONE, () =>
        {
            long now = DateTimeUtil.DeviceUnixTime;
            unlockData.unlockTime = Velmor.Rules.Trains.RepairEnd(now, RepairTime);
            Status = StationStatus.REPAIRING;
            onExecuted?.Invoke();
            ApiHandler.SendQueue(new StationBuildStartApi { startedAt = now }, null, null, true);
        });
    }

    /// <summary>Ends the repair now for the jewels of its remaining time. False with nothing changed when it is over or jewels are short.</summary>
    public static bool ShortenRepair()
    {
        if (unlockData == null) return false;
        long end = UserGameDataService.ShortenCommon(unlockData.unlockTime);
        if (end <= 0) return false;
        unlockData.unlockTime = end;
        Status = StationStatus.REPAIRED;
        ApiHandler.SendQueue(new StationBuildShortenApi { shortenedAt = end }, null, null, true);
        return true;
    }

    /// <summary>Completes the repaired station; the server's answer brings the first train.</summary>
    public static void Complete(Action onApiSuccess)
    {
        var api = new StationBuildCompleteApi { completedAt = DateTimeUtil.DeviceUnixTime };
        ApiHandler.SendQueue<StationBuildCompleteApi, StationApiResponse>(api, answer =>
        {
            Status = StationStatus.COMPLETED;
            if (answer?.stationData != null)
            {
                unlockData = answer.stationData.station ?? unlockData;
                foreach (var train in answer.stationData.trains ?? new List<TrainData>())
                {
                    if (train == null) continue;
                    Log.Info(string.Format("train unlock {0}", train.index));
                    GetTrainService(train.index)?.Unlocked(train);
                }
            }
            onApiSuccess?.Invoke();
        }, null, true);
    }

    /// <summary>Reads the station again (no blocker): the repair record, and the slots of trains waiting for loading.</summary>
    public static void RequestGet() =>
        ApiHandler.SendQueue<StationShowApi, StationApiResponse>(new StationShowApi(), answer =>
        {
            if (answer?.stationData == null) return;
            unlockData = answer.stationData.station ?? unlockData;
            foreach (var train in answer.stationData.trains ?? new List<TrainData>())
                if (train != null) GetTrainService(train.index)?.SetTrainItemData(train);
        }, null, false);

    /// <summary>A train's load was refused as already loaded: the station and the wallet come from the server again.</summary>
    public static void OnLoadConflicted()
    {
        RequestGet();
        CoreDataService.RefreshCoreAndItemsByTrainItemConflicted();
    }

    public static void OnTrainInternalStatusChanged() => Held.OnInternalStatusChanged?.Invoke();

    /// <summary>The main scene's per-frame tick: the trains in index order, then the end of a repair.</summary>
    public static void Update(long now)
    {
        for (int i = 0; i < TRAIN_NUM; i++) GetTrainService(i)?.Update(now);
        if (_status == StationStatus.REPAIRING && unlockData != null && now >= unlockData.unlockTime) Status = StationStatus.REPAIRED;
    }

    /// <summary>Brings the trains found due at login in, one after another, 500 ms apart (after the start-up popups).</summary>
    public static void ArrivePendingTrains()
    {
        long now = DateTimeUtil.DeviceUnixTime;
        for (int i = 0; i < TRAIN_NUM; i++) GetTrainService(i)?.ArrivePending(now + i * ARRIVE_PENDING_DIFF_TIME);
    }

    /// <summary>The sync's helped trains: re-read the station when one of them still waits for help.</summary>
    public static void SetSyncData(SyncHelpedTrainData helpedData)
    {
        var indexes = helpedData?.latestIndexes;
        if (indexes == null) return;
        if (indexes.Any(i => GetTrainService(i)?.IsWaitingHelp() == true)) RequestGet();
    }

    /// <summary>The arrival times of the travelling trains, in index order (the notifications' fire times).</summary>
    public static IEnumerable<long> GetTrailArrivalTimeList() =>
        Enumerable.Range(0, TRAIN_NUM).Select(GetTrainService)
            .Where(t => t?.Status == TrainStatus.WAITING_FOR_ARRIVAL).Select(t => t.ArrivalTime).ToList();

    public static bool IsAnyCompleteItems() => _status == StationStatus.COMPLETED && trainServices.Values.Any(t => t.IsAnyCompleteItems());

    public static bool IsAnyArrivedOrHelped() => _status == StationStatus.COMPLETED && trainServices.Values.Any(t => t.IsArrivedOrHelped());

    /// <summary>Forgets the repair record.</summary>
    public static void Clear() => unlockData = null;
}
