using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// The periodic sync: while the main scene runs, the client asks the server at a fixed interval
/// for the newest ids of its server-side lists (shops, jewel packs, campaigns, events, the
/// decoration bonus), the farm likes, the helped trains, the followed players' help requests and
/// the jewel store's switch, and hands each part to the service that owns it.
/// The interval ("sync_time_interval_sec") runs from one answer to the next: a sync under way
/// holds <see cref="requestTime"/> at <see cref="long.MaxValue"/>, so only one is ever
/// outstanding, and a failed one schedules nothing (syncing stops until the next login).
/// The main scene calls <see cref="Update"/> once per frame with the frame's device time.
/// </summary>
public static class SyncService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public long requestTime = long.MaxValue;
        public Action<SyncData> OnSynced;
    }

    static Records Held => ClientRecords.Current.SyncService;

    /// <summary>Master setting: seconds between one sync answer and the next request.</summary>
    public const string IntervalSettingKey = "sync_time_interval_sec";

    /// <summary>When the next sync is due (device Unix ms); <see cref="long.MaxValue"/> for none.</summary>
    public static long requestTime { get => Held.requestTime; private set => Held.requestTime = value; }

    /// <summary>Raised after each applied sync answer (tests and debug views).</summary>
    public static event Action<SyncData> OnSynced { add => Held.OnSynced += value; remove => Held.OnSynced -= value; }

    /// <summary>Schedules the next sync one interval after the device time now.</summary>
    public static void InitTime()
    {
        long seconds = MasterDataManager.Setting.GetIntValue(IntervalSettingKey);
        requestTime = DateTimeUtil.DeviceUnixTime + seconds * 1000L;
    }

    /// <summary>
    /// The per-frame step. Nothing happens while the tutorial runs (the schedule stays); once the
    /// frame's time is strictly past the due time, the sync is sent.
    /// </summary>
    public static void Update(long now)
    {
        if (TutorialService.IsProcessing) return;
        if (requestTime < now)
        {
            requestTime = long.MaxValue;
            Sync(now);
        }
    }

    /// <summary>Sends one sync stamped with <paramref name="now"/>; no blocker, failures go to the common error.</summary>
    public static void Sync(long now) =>
        ApiHandler.SendQueue<SyncApi, SyncApiResponse>(new SyncApi { syncedAt = now }, OnAnswer, null, false);

    /// <summary>Sends a sync stamped with the device time now, whatever the schedule (debug menu).</summary>
    public static void ForceSync() => Sync(DateTimeUtil.DeviceUnixTime);

    static void OnAnswer(SyncApiResponse response)
    {
        // while the tutorial holds traffic the facade answers with nothing to apply
        var data = response?.syncData;
        if (data != null) Apply(data);
        InitTime();
    }

    /// <summary>Hands each part of a sync answer to its service, in a fixed order.</summary>
    internal static void Apply(SyncData data)
    {
        DailyShopListService.SetSyncData(data.dailyShopData);
        LimitedShopListService.SetSyncData(data.limitedShopData);
        JewelShopService.SetSyncData(data.iapLimitedShopData);
        BonusCampaignService.SetSyncData(data.bonusCampaignData);
        RequestEventService.SetSyncData(data.requestEventData);
        VisitorEventService.SetSyncData(data.visitorEventData);
        SocialService.SyncData(data.farmLikeData, data.followingUserData);
        StationService.SetSyncData(data.helpedTrainData);
        DecoBonusService.SetSyncData(data.decoBonusData);
        JewelShopService.IsEnabled = data.iapActivationData?.enable ?? false;
        Held.OnSynced?.Invoke(data);
    }

}
