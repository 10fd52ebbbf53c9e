using Velmor.Engine;

namespace Velmor.Main;

/// <summary>
/// Stands for the local notifications until the notification layer lands: the desktop has none,
/// so scheduling and withdrawing only leave a log line.
/// </summary>
public static class NotificationManager
{
    public static void ScheduleAllNotifications() => Log.Info("NotificationManager: schedule all (no local notifications on the desktop)");

    public static void ClearAllNotifications() => Log.Info("NotificationManager: clear all (no local notifications on the desktop)");
}
