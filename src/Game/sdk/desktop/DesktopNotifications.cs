using System.Numerics;
using System.Text.Json;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;
using Velmor.Util;
using Color = Velmor.Engine.Color;

namespace Velmor.Platform.Desktop;

/// <summary>
/// The desktop's local notifications: scheduled ones are kept in "local_notifications.json" in
/// the player's data folder, so they outlive the run. While the game runs, a notification that
/// falls due is shown in the window for a few seconds (a banner at the top, kept while the window
/// is minimised until the player is back); one that fell due
/// while the game was not running is written to the log at the next start. Either way it is then
/// gone from the file. Cancelling removes every one still to come.
/// </summary>
public sealed class DesktopNotifications : ILocalNotifications
{
    public const string FileName = "local_notifications.json";

    /// <summary>Seconds a shown notification stays in the window.</summary>
    public const float ShowSeconds = 4f;

    static readonly JsonSerializerOptions Options = new() { IncludeFields = true, WriteIndented = true };

    readonly string path;
    readonly List<LocalNotification> scheduled = new();
    readonly List<NotificationChannel> channels = new();

    /// <summary>The notifications shown in the window so far, in order.</summary>
    public readonly List<LocalNotification> Shown = new();

    /// <summary>The notifications still to come, in the order they were scheduled.</summary>
    public IReadOnlyList<LocalNotification> Scheduled => scheduled;

    public IReadOnlyList<NotificationChannel> Channels => channels;

    DesktopNotifications(string path)
    {
        this.path = path;
        Load();
    }

    /// <summary>The stand-in over the player's data folder; its watcher starts with it.</summary>
    public static DesktopNotifications Create()
    {
        var service = new DesktopNotifications(Path.Combine(Application.persistentDataPath, FileName));
        service.DeliverMissed();
        var go = new OndraObject("DesktopNotifications");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<Watcher>().service = service;
        return service;
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        if (channel == null) return;
        channels.RemoveAll(c => c.Id == channel.Id);
        channels.Add(channel);
    }

    public void SendNotification(LocalNotification notification)
    {
        if (notification == null) return;
        scheduled.Add(notification);
        Save();
    }

    public void CancelAllNotifications()
    {
        if (scheduled.Count == 0) return;
        scheduled.Clear();
        Save();
    }

    // the ones due while nothing ran: logged, then dropped
    void DeliverMissed()
    {
        long now = DateTimeUtil.DeviceUnixTime;
        var missed = scheduled.Where(n => n.FireTime <= now).ToList();
        if (missed.Count == 0) return;
        foreach (var n in missed)
            Log.Info(string.Format("Local notification while the game was not running ({0}): {1}",
                DateTimeOffset.FromUnixTimeMilliseconds(n.FireTime).ToLocalTime().DateTime, n.Text));
        scheduled.RemoveAll(missed.Contains);
        Save();
    }

    /// <summary>Shows the notifications that are due now; the watcher calls it every frame.</summary>
    public void ShowDue()
    {
        if (scheduled.Count == 0) return;
        long now = DateTimeUtil.DeviceUnixTime;
        // (checked without a list first: this runs every frame)
        bool any = false;
        foreach (var n in scheduled) any |= n.FireTime <= now;
        if (any) ShowDue(now);
    }

    void ShowDue(long now)
    {
        var due = scheduled.Where(n => n.FireTime <= now).ToList();
        if (due.Count == 0) return;
        scheduled.RemoveAll(due.Contains);
        Save();
        foreach (var n in due)
        {
            Log.Info("Local notification: " + n.Text);
            Shown.Add(n);
            Banner.Show(n);
        }
    }

    void Load()
    {
        try
        {
            if (!File.Exists(path)) return;
            var list = JsonSerializer.Deserialize<List<LocalNotification>>(File.ReadAllText(path), Options);
            if (list != null) scheduled.AddRange(list.Where(n => n != null));
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning("DesktopNotifications: the scheduled notifications could not be read (" + e.GetType().Name + ")");
        }
    }

    void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(scheduled, Options));
            File.Move(temp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("DesktopNotifications: the scheduled notifications could not be written (" + e.GetType().Name + ")");
        }
    }

    sealed class Watcher : OndraBehaviour
    {
        public DesktopNotifications service;

        protected override void Update() => service?.ShowDue();
    }

    /// <summary>A due notification at the top of the window.</summary>
    public sealed class Banner : OndraBehaviour
    {
        float left = ShowSeconds;

        internal static void Show(LocalNotification n)
        {
            var canvas = UiFactory.CreateCanvas("DesktopNotification", 31000);
            DontDestroyOnLoad(canvas.ondraObject);
            canvas.ondraObject.AddComponent<Banner>();
            var panel = UiFactory.CreatePanel("Panel", canvas.transform, new Vector2(0, 290), new Vector2(640, 110), new Color(0.98f, 0.97f, 0.92f, 0.97f));
            panel.raycastTarget = false;
            var title = UiFactory.CreateLabel("Title", panel.transform, new Vector2(0, 24), new Vector2(600, 40), 26f, n.Title ?? "");
            title.alignment = TextAlignment.Left;
            var body = UiFactory.CreateLabel("Body", panel.transform, new Vector2(0, -18), new Vector2(600, 50), 22f, n.Text ?? "");
            body.alignment = TextAlignment.Left;
        }

        // the banner waits while the window is minimised: the player sees it on return
        protected override void Update()
        {
            if (Application.isPaused) return;
            left -= Time.unscaledDeltaTime;
            if (left <= 0f) Destroy(ondraObject);
        }
    }
}
