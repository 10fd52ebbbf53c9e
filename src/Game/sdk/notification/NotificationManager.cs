using Velmor.Engine;
using Velmor.Master;
using Velmor.Platform;
using Velmor.UserData;

namespace Velmor.Util.Notification;

/// <summary>
/// A kind of local notification: its body and settings-switch texts, the player's switch (in the
/// local save record) and the moments it wants a notification at, read afresh at every plan.
/// </summary>
public abstract class ScheduleType
{
    protected ScheduleType(string messageKey, string settingLabelKey)
    {
        MessageKey = messageKey;
        SettingLabelKey = settingLabelKey;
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
        yield return time();
    }

    public sealed class CropScheduleType : ScheduleType
    {
        public CropScheduleType() : base("local_notification_message_field", "local_notification_setting_field") { }
        public override IEnumerable<long> GetFireTimeList() => One(FacilityService.GetLastCropCompleteTime);
        public override bool Enabled { get => LocalSaveDataService.FieldCompletedNotificationEnabled; set => LocalSaveDataService.FieldCompletedNotificationEnabled = value; }
    }

    public sealed class MilkScheduleType : ScheduleType
    {
        public MilkScheduleType() : base("local_notification_message_milk", "local_notification_setting_milk") { }
        public override IEnumerable<long> GetFireTimeList() => One(() => FacilityService.GetLastSlotCompleteTime(Constants.NOTIFICATION_MILK_DECO_ID));
        public override bool Enabled { get => LocalSaveDataService.MilkCompletedNotificationEnabled; set => LocalSaveDataService.MilkCompletedNotificationEnabled = value; }
    }

    public sealed class EggScheduleType : ScheduleType
    {
        public EggScheduleType() : base("local_notification_message_egg", "local_notification_setting_egg") { }
        public override IEnumerable<long> GetFireTimeList() => One(() => FacilityService.GetLastSlotCompleteTime(Constants.NOTIFICATION_EGG_DECO_ID));
        public override bool Enabled { get => LocalSaveDataService.EggCompletedNotificationEnabled; set => LocalSaveDataService.EggCompletedNotificationEnabled = value; }
    }

    public sealed class FactoryScheduleType : ScheduleType
    {
        public FactoryScheduleType() : base("local_notification_message_factory", "local_notification_setting_factory") { }
        public override IEnumerable<long> GetFireTimeList() => One(FacilityService.GetLastReservedFactoryCompleteTime);
        public override bool Enabled { get => LocalSaveDataService.FactoryCompletedNotificationEnabled; set => LocalSaveDataService.FactoryCompletedNotificationEnabled = value; }
    }

    public sealed class TrainScheduleType : ScheduleType
    {
        public TrainScheduleType() : base("local_notification_message_train", "local_notification_setting_train") { }
        public override IEnumerable<long> GetFireTimeList() => StationService.GetTrailArrivalTimeList();
        public override bool Enabled { get => LocalSaveDataService.TrainArrivedNotificationEnabled; set => LocalSaveDataService.TrainArrivedNotificationEnabled = value; }
    }
}

/// <summary>A scheduler that only logs (platforms without notifications).</summary>
public class BaseNotificationScheduler
{
    public virtual void Initialize() { }

    public virtual void Schedule(string title, string body, long fireInMillisconds) =>
        Log.Info(string.Format("Schedule local notification in {0} msec: {1}", fireInMillisconds, body));

    public virtual void ClearAll() { }
}

/// <summary>The scheduler over the platform's notification service, on the channel "scheduled_channel".</summary>
public class NotificationScheduler : BaseNotificationScheduler
{
    public static string ChannelId = "scheduled_channel";

    public override void Initialize() =>
        LocalNotifications.Current.RegisterChannel(new NotificationChannel
        {
            Id = ChannelId,
            Name = Text("local_notification_channel_name"),
            Description = Text("local_notification_channel_desc"),
            Importance = NotificationImportance.High,
            CanShowBadge = true,
            EnableLights = true,
        });

    public override void Schedule(string title, string body, long fireInMillisconds)
    {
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

    public override void ClearAll() => LocalNotifications.Current.CancelAllNotifications();

    internal static string Text(string key) => MasterDataManager.Localize.GetText(key);
}

/// <summary>
/// Plans the local notifications when the game leaves the foreground and cancels them when it
/// comes back (the main scene decides when). The scheduler is made, and the channel registered,
/// on first use (per engine world).
/// </summary>
public static class NotificationManager
{
    sealed class Holder
    {
        public NotificationScheduler scheduler;
    }

    public static NotificationScheduler scheduler
    {
        get
        {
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
        if (!scheduleType.Enabled) return;
        foreach (var t in scheduleType.GetFireTimeList())
        {
            if (t - now <= 999) continue;
            scheduler.Schedule(title, NotificationScheduler.Text(scheduleType.MessageKey), t - now);
        }
    }

    public static void ClearAllNotifications()
    {
        Log.Info("ローカル通知クリア");
        scheduler.ClearAll();
    }
}
