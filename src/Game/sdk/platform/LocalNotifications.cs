namespace Velmor.Platform;

/// <summary>Importance of a notification channel.</summary>
public enum NotificationImportance
{
    Low = 2,
    Default = 3,
    High = 4,
}

/// <summary>A notification channel as the platform keeps it.</summary>
public sealed class NotificationChannel
{
    public string Id;
    public string Name;
    public string Description;
    public NotificationImportance Importance;
    public bool CanShowBadge;
    public bool EnableLights;
}

/// <summary>A notification to show at a moment.</summary>
public sealed class LocalNotification
{
    public string ChannelId;
    public string Title;
    public string Text;
    /// <summary>Unix milliseconds of the moment it is due.</summary>
    public long FireTime;
    public string SmallIcon;
    public string LargeIcon;
}

/// <summary>The platform's local notification service (the phone's; a stand-in on the desktop).</summary>
public interface ILocalNotifications
{
    void RegisterChannel(NotificationChannel channel);
    void SendNotification(LocalNotification notification);
    /// <summary>Cancels every notification of the application still to come.</summary>
    void CancelAllNotifications();
}

/// <summary>The notification service of this engine world (the desktop stand-in unless a test sets another).</summary>
public static class LocalNotifications
{
    sealed class Holder
    {
        public ILocalNotifications service;
    }

    public static ILocalNotifications Current
    {
        get
        {
            var h = PerWorld<Holder>.Current;
            return h.service ??= Desktop.DesktopNotifications.Create();
        }
        set => PerWorld<Holder>.Current.service = value;
    }
}
