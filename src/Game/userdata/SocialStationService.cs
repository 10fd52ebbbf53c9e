using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Rules;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// The station of the farm being visited, as it was when the farm was loaded (nothing here is
/// ticked): its trains and the slots their owner asked help for, which the player may load. A
/// helping load is paid like an own load and earns the slot's XP plus a help bonus.
/// </summary>
public static class SocialStationService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public Dictionary<int, SocialTrainService> trainServices;
        public Action<int, bool> OnHelpRequestChanged;
        public StationStatus Status = StationStatus.LOCKED;
        public int userId;
    }

    static Records Held => ClientRecords.Current.SocialStationService;

    static Dictionary<int, SocialTrainService> trainServices { get => Held.trainServices; set => Held.trainServices = value; }

    /// <summary>Whether some slot of the visited player's trains still waits for help: (user id, waiting).</summary>
    public static event Action<int, bool> OnHelpRequestChanged { add => Held.OnHelpRequestChanged += value; remove => Held.OnHelpRequestChanged -= value; }

    public static StationStatus Status { get => Held.Status; private set => Held.Status = value; }

    /// <summary>The visited trains by index; null while no farm is visited.</summary>
    public static IReadOnlyDictionary<int, SocialTrainService> TrainServices => trainServices;

    /// <summary>The visited player; 0 when none.</summary>
    public static int userId { get => Held.userId; private set => Held.userId = value; }

    /// <summary>Takes the visited farm's station.</summary>
    public static void SetData(int userId, StationData data)
    {
        SocialStationService.userId = userId;
        long now = DateTimeUtil.DeviceUnixTime;
        Status = GetStatus(data?.station, now);
        int xpBonus = GetXpBonus();
        var trains = new Dictionary<int, SocialTrainService>();
        foreach (var record in data?.trains ?? new List<TrainData>())
            if (record != null) trains[record.index] = new SocialTrainService(userId, record, now, xpBonus, OnItemStatusChanged);
        trainServices = trains;
        Held.OnHelpRequestChanged?.Invoke(userId, trains.Values.Any(t => t.HasAnyWaitingHelp()));
    }

    /// <summary>No farm visited.</summary>
    public static void Clear()
    {
        userId = 0;
        Status = StationStatus.LOCKED;
        trainServices = null;
    }

    /// <summary>The visited station's status; the visitor's level plays no part.</summary>
    public static StationStatus GetStatus(StationUnlockData unlockData, long now)
    {
        if (unlockData == null) return StationStatus.LOCKED;
        if (unlockData.unlocked) return StationStatus.COMPLETED;
        if (unlockData.unlockTime <= 0) return StationStatus.LOCKED;
        return now >= unlockData.unlockTime ? StationStatus.REPAIRED : StationStatus.REPAIRING;
    }

    /// <summary>The help bonus: the base setting plus the player's level, capped by the setting.</summary>
    public static int GetXpBonus() =>
        Trains.HelpXpBonus(MasterDataManager.Setting.GetIntValue("help_load_bonus_xp_base_amount"), CoreDataService.level,
            MasterDataManager.Setting.GetIntValue("help_load_bonus_xp_max_lv"));

    static void OnItemStatusChanged(TrainItemStatus status)
    {
        if (trainServices != null && !trainServices.Values.Any(t => t.HasAnyWaitingHelp()))
            Held.OnHelpRequestChanged?.Invoke(userId, false);
    }
}

/// <summary>One train of the visited station, with the status derived when the farm was loaded.</summary>
public class SocialTrainService : ITrainService<SocialTrainItemService>
{
    readonly Dictionary<int, SocialTrainItemService> _trainItemServices = new();

    public TrainStatus Status { get; }

    public TrainData Data { get; }

    public IReadOnlyDictionary<int, SocialTrainItemService> TrainItemServices => _trainItemServices;

    public SocialTrainService(int userId, TrainData data, long now, int xpBonus, Action<TrainItemStatus> OnItemStatusChanged)
    {
        Data = data;
        Status = GetStatus(data, now);
        foreach (var slot in data?.items ?? new List<TrainItem>())
        {
            if (slot == null) continue;
            var service = new SocialTrainItemService(userId, data.index, slot, xpBonus);
            if (OnItemStatusChanged != null) service.OnStatusChanged += OnItemStatusChanged;
            _trainItemServices[slot.index] = service;
        }
    }

    /// <summary>A visited train waits for loading, travels, or has arrived (no pending or arriving phase).</summary>
    public static TrainStatus GetStatus(TrainData data, long now)
    {
        if (data == null || data.arrivalTime == 0) return TrainStatus.WAITING_FOR_LOADING;
        return now < data.arrivalTime ? TrainStatus.WAITING_FOR_ARRIVAL : TrainStatus.REWARD_ARRIVED;
    }

    public bool HasAnyWaitingHelp() => _trainItemServices.Values.Any(s => s.Status == TrainItemStatus.WAITING_WITH_HELP);

    public SocialTrainItemService GetTrainItemService(int index) => _trainItemServices.TryGetValue(index, out var s) ? s : null;
}

/// <summary>A slot of a visited player's train, which the player may load as a help.</summary>
public class SocialTrainItemService : TrainItemServiceBase
{
    /// <summary>The visited player, whose train is helped.</summary>
    public readonly int targetUserId;

    public SocialTrainItemService(int userId, int trainIndex, TrainItem item, int xpBonus) : base(trainIndex)
    {
        targetUserId = userId;
        SetData(item, xpBonus);
    }

    /// <summary>The slot was helped by the player.</summary>
    public bool HelpedMySelf() =>
        Status is TrainItemStatus.HELPED or TrainItemStatus.HELP_REWARD_SENT && data.helperId == LocalSaveDataService.userId;

    /// <summary>
    /// The help load: the player is written into the slot as its helper and the slot is helped at
    /// once; a refusal because the owner had loaded it meanwhile (7001) marks it loaded by the
    /// owner and brings the player's wallet back from the server.
    /// </summary>
    public override void LoadCommon(LoadMethod method, long time, int useItemId, Action onApiSuccess)
    {
        data.helperId = LocalSaveDataService.userId;
        data.helperName = CoreDataService.name;
        data.helperLang = CoreDataService.nameLang;
        data.helperProfileIconId = CoreDataService.icon;
        data.helpCompleted = true;
        Status = TrainItemStatus.HELPED;
        var api = new StationHelpLoadApi
        {
            targetUserId = targetUserId,
            trainIndex = trainIndex,
            itemIndex = ItemIndex,
            method = (int)method,
            updatedAt = time,
            updatedStatusRaw = useItemId >= 1 ? UpdatedStatus.CreateItems(new[] { useItemId }) : null,
        };
        ApiHandler.SendQueue(api, () => onApiSuccess?.Invoke(), code =>
        {
            if (code != LOAD_ERROR_CODE) return false;
            Log.Warning($"SocialTrainItemService: slot {ItemIndex} of train {trainIndex} of player {targetUserId} was already loaded");
            data.loaded = true;
            data.helpCompleted = false;
            Status = TrainItemStatus.SELF_LOADED;
            CoreDataService.RefreshCoreAndItemsByTrainItemConflicted();
            return true;
        }, true);
    }
}
