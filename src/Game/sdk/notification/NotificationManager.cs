using Velmor.Engine;
using Velmor.Master;
using Velmor.Platform;
using Velmor.UserData;

namespace Velmor.Util.Notification;

/// <summary>
/// A kind of local notification: its body and settings-switch texts, the player's switch (in the
/// local save record) and the moments it wants a notification at, read afresh at every plan.
/// </summary>
public abstract partial class ScheduleType
{
    protected ScheduleType(string messageKey, string settingLabelKey)
    {
        MessageKey = messageKey;
        SettingLabelKey = settingLabelKey;
        __Bridge_ctor(messageKey, settingLabelKey);
    }

    public string MessageKey { get; }
    public string SettingLabelKey { get; }

    /// <summary>One of each kind, in the settings screen's order: crop, milk, egg, factory, train.</summary>
    public static readonly ScheduleType[] ScheduleList =
    {
        new CropScheduleType(), new MilkScheduleType(), new EggScheduleType(), new FactoryScheduleType(), new TrainScheduleType(),
    };

    /// <summary>Unix milliseconds the kind wants a notification at (worked out as the sequence is walked).</summary>
    public abstract IEnumerable<long> GetFireTimeList();

    public abstract bool Enabled { get; set; }

    static IEnumerable<long> One(Func<long> time)
    {
        if (__Bridge_One(time, out var __r)) return __r;
        return __Routine();

        IEnumerable<long> __Routine()
        {
            yield return time();
        }
    }

    public sealed partial class CropScheduleType : ScheduleType
    {
        public CropScheduleType() : base("local_notification_message_field", "local_notification_setting_field") { __Bridge_ctor(); }
        public override IEnumerable<long> GetFireTimeList() { if (__Bridge_GetFireTimeList(out var __r)) return __r; return One(FacilityService.GetLastCropCompleteTime); }
        public override bool Enabled { get { if (__Bridge_get_Enabled(out var __r)) return __r; return LocalSaveDataService.FieldCompletedNotificationEnabled; } set { if (__Bridge_set_Enabled(value)) return; LocalSaveDataService.FieldCompletedNotificationEnabled = value; } }
    }

    public sealed partial class MilkScheduleType : ScheduleType
    {
        public MilkScheduleType() : base("local_notification_message_milk", "local_notification_setting_milk") { __Bridge_ctor(); }
        public override IEnumerable<long> GetFireTimeList() { if (__Bridge_GetFireTimeList(out var __r)) return __r; return One(() => FacilityService.GetLastSlotCompleteTime(Constants.NOTIFICATION_MILK_DECO_ID)); }
        public override bool Enabled { get { if (__Bridge_get_Enabled(out var __r)) return __r; return LocalSaveDataService.MilkCompletedNotificationEnabled; } set { if (__Bridge_set_Enabled(value)) return; LocalSaveDataService.MilkCompletedNotificationEnabled = value; } }
    }

    public sealed partial class EggScheduleType : ScheduleType
    {
        public EggScheduleType() : base("local_notification_message_egg", "local_notification_setting_egg") { __Bridge_ctor(); }
        public override IEnumerable<long> GetFireTimeList() { if (__Bridge_GetFireTimeList(out var __r)) return __r; return One(() => FacilityService.GetLastSlotCompleteTime(Constants.NOTIFICATION_EGG_DECO_ID)); }
        public override bool Enabled { get { if (__Bridge_get_Enabled(out var __r)) return __r; return LocalSaveDataService.EggCompletedNotificationEnabled; } set { if (__Bridge_set_Enabled(value)) return; LocalSaveDataService.EggCompletedNotificationEnabled = value; } }
    }

    public sealed partial class FactoryScheduleType : ScheduleType
    {
        public FactoryScheduleType() : base("local_notification_message_factory", "local_notification_setting_factory") { __Bridge_ctor(); }
        public override IEnumerable<long> GetFireTimeList() { if (__Bridge_GetFireTimeList(out var __r)) return __r; return One(FacilityService.GetLastReservedFactoryCompleteTime); }
        public override bool Enabled { get { if (__Bridge_get_Enabled(out var __r)) return __r; return LocalSaveDataService.FactoryCompletedNotificationEnabled; } set { if (__Bridge_set_Enabled(value)) return; LocalSaveDataService.FactoryCompletedNotificationEnabled = value; } }
    }

    public sealed partial class TrainScheduleType : ScheduleType
    {
        public TrainScheduleType() : base("local_notification_message_train", "local_notification_setting_train") { __Bridge_ctor(); }
        public override IEnumerable<long> GetFireTimeList() { if (__Bridge_GetFireTimeList(out var __r)) return __r; return StationService.GetTrailArrivalTimeList(); }
        public override bool Enabled { get { if (__Bridge_get_Enabled(out var __r)) return __r; return LocalSaveDataService.TrainArrivedNotificationEnabled; } set { if (__Bridge_set_Enabled(value)) return; LocalSaveDataService.TrainArrivedNotificationEnabled = value; } }
    }
}

/// <summary>A scheduler that only logs (platforms without notifications).</summary>
public partial class BaseNotificationScheduler
{
    public virtual void Initialize() { if (__Bridge_Initialize()) return; }

    public virtual void Schedule(string title, string body, long fireInMillisconds)
    {
        if (__Bridge_Schedule(title, body, fireInMillisconds)) return;
        Log.Info(string.Format("Schedule local notification in {0} msec: {1}", fireInMillisconds, body));
    }

    public virtual void ClearAll() { if (__Bridge_ClearAll()) return; }
}

/// <summary>The scheduler over the platform's notification service, on the channel "scheduled_channel".</summary>
public partial class NotificationScheduler : BaseNotificationScheduler
{
    public static string ChannelId = "scheduled_channel";

    public override void Initialize()
    {
        if (__Bridge_Initialize()) return;
        LocalNotifications.Current.RegisterChannel(new NotificationChannel
        {
            Id = ChannelId,
            Name = Text("local_notification_channel_name"),
            Description = Text("local_notification_channel_desc"),
            Importance = NotificationImportance.High,
            CanShowBadge = true,
            EnableLights = true,
        });
    }

    public override void Schedule(string title, string body, long fireInMillisconds)
    {
        if (__Bridge_Schedule(title, body, fireInMillisconds)) return;
        var at = DateTimeOffset.FromUnixTimeMilliseconds(DateTimeUtil.DeviceUnixTime + fireInMillisconds);
        Log.Info(string.Format("Schedule local notification at {0}: {1}", at.ToLocalTime().DateTime, body));
        LocalNotifications.Current.SendNotification(new LocalNotification
        {
            ChannelId = ChannelId,
            Title = title,
            Text = body,
            FireTime = at.ToUnixTimeMilliseconds(),
            SmallIcon = "icon_notification_small",
            LargeIcon = "icon_notification_512",
        });
    }

    public override void ClearAll() { if (__Bridge_ClearAll()) return; LocalNotifications.Current.CancelAllNotifications(); }

    internal static string Text(string key) { if (__Bridge_Text(key, out var __r)) return __r; return MasterDataManager.Localize.GetText(key); }
}

/// <summary>
/// Plans the local notifications when the game leaves the foreground and cancels them when it
/// comes back (the main scene decides when). The scheduler is made, and the channel registered,
/// on first use (per engine world).
/// </summary>
public static partial class NotificationManager
{
    sealed partial class Holder
    {
        public NotificationScheduler scheduler;
    }

    public static NotificationScheduler scheduler
    {
        get
        {
            if (__Bridge_get_scheduler(out var __r)) return __r;
            var h = PerWorld<Holder>.Current;
            if (h.scheduler == null)
            {
                h.scheduler = new NotificationScheduler();
                h.scheduler.Initialize();
            }
            return h.scheduler;
        }
    }

    /// <summary>Plans every wanted notification, all with one title and one "now".</summary>
    public static void ScheduleAllNotifications()
    {
        if (__Bridge_ScheduleAllNotifications()) return;
        Log.Info("ローカル通知設定");
        var title = NotificationScheduler.Text("local_notification_title");
        long now = DateTimeUtil.DeviceUnixTime;
        foreach (var kind in ScheduleType.ScheduleList) Schedule(kind, title, now);
    }

    /// <summary>
    /// Plans one kind: a notification per fire time at least a second ahead. A time that is past,
    /// too close, or 0 (nothing running) is skipped; it does not end the list, so a later train
    /// still gets its reminder.
    /// </summary>
    public static void Schedule(ScheduleType scheduleType, string title, long now)
    {
        if (__Bridge_Schedule(scheduleType, title, now)) return;
        if (!scheduleType.Enabled) return;
        foreach (var t in scheduleType.GetFireTimeList())
        {
            if (t - now <= 999) continue;
            scheduler.Schedule(title, NotificationScheduler.Text(scheduleType.MessageKey), t - now);
        }
    }

    public static void ClearAllNotifications()
    {
        if (__Bridge_ClearAllNotifications()) return;
        Log.Info("ローカル通知クリア");
        scheduler.ClearAll();
    }
}
