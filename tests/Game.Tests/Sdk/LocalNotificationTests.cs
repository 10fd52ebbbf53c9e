/*
 * Checks which fire times become local notifications, how the plan is kept on disk, and when a due
 * one appears in the window. A test starts a headless driver at a fixed clock, passes chosen times
 * to NotificationManager.Schedule through FixedKind, and reads the outcome from
 * LocalNotifications.Current, which on the desktop is a DesktopNotifications. Times are absolute
 * device milliseconds, so each test takes now from DateTimeUtil after starting the driver and
 * measures against it. The manager and the service are reached through statics, so the driver has
 * to be running before either is touched.
 */
using Velmor.Engine;
using Velmor.Platform;
using Velmor.Platform.Desktop;
using Velmor.Util;
using Velmor.Util.Notification;

namespace Velmor.Game.Tests.Sdk;

/// <summary>Planning local notifications and the desktop's stand-in that keeps and shows them.</summary>
public class LocalNotificationTests
{
    static readonly DateTimeOffset Clock = new(2026, 5, 1, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Hands the planner exactly the times and the switch a test chose. Enabled is overridden as a
    /// plain property, so the value given here decides and not the setting key passed to the base.
    /// </summary>
    sealed class FixedKind : ScheduleType
    {
        readonly long[] times;
        public FixedKind(bool enabled, params long[] times) : base("local_notification_message_field", "local_notification_setting_field")
        {
            this.times = times;
            Enabled = enabled;
        }

        public override IEnumerable<long> GetFireTimeList() => times;
        public override bool Enabled { get; set; }
    }

    /// <summary>
    /// One minute in milliseconds. It is a long, so products such as 10 * Min fit the long arrays
    /// of the table without casts.
    /// </summary>
    const long Min = 60_000;

    // fire times relative to now (ms; null: 0, nothing running) → the delays planned
    public static TheoryData<bool, long?[], long[]> Plans => new()
    {
        { true, new long?[] { 10 * Min }, new[] { 10 * Min } },
        { true, new long?[] { 800 }, new long[0] },                                   // less than a second ahead
        { true, new long?[] { 1000 }, new long[] { 1000 } },
        { true, new long?[] { null }, new long[0] },                                  // nothing running
        { true, new long?[] { 5 * Min, 12 * Min }, new[] { 5 * Min, 12 * Min } },     // two trains
        { true, new long?[] { 500, 10 * Min }, new[] { 10 * Min } },                  // a close time is skipped, not the end
        { true, new long?[] { 10 * Min, 500, 12 * Min }, new[] { 10 * Min, 12 * Min } },
        { true, new long?[] { null, 7 * Min }, new[] { 7 * Min } },                   // an idle slot before a running one
        { false, new long?[] { 10 * Min }, new long[0] },                             // switched off
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void AKindPlansEachOfItsTimesAtLeastASecondAhead(bool enabled, long?[] ahead, long[] planned)
    {
        using var driver = HeadlessDriver.Start(Clock);
        long now = DateTimeUtil.DeviceUnixTime;
        // A null becomes the absolute time 0, not now + 0. With 800 the entry is now + 800, which
        // is under the one-second limit, while 1000 sits exactly on it and is planned.
        var kind = new FixedKind(enabled, ahead.Select(a => a.HasValue ? now + a.Value : 0L).ToArray());
        _ = NotificationManager.scheduler;   // made on first use, with its channel
        NotificationManager.Schedule(kind, "title", now);
        var service = (DesktopNotifications)LocalNotifications.Current;
        // Taking now off again turns the stored absolute times back into delays. Comparing the
        // sequences also checks the order and that nothing extra was planned.
        Assert.Equal(planned, service.Scheduled.Select(n => n.FireTime - now));
        Assert.All(service.Scheduled, n => Assert.Equal(("title", "scheduled_channel", "icon_notification_small", "icon_notification_512"), (n.Title, n.ChannelId, n.SmallIcon, n.LargeIcon)));
        var channel = Assert.Single(service.Channels);
        Assert.Equal(("scheduled_channel", NotificationImportance.High, true, true), (channel.Id, channel.Importance, channel.CanShowBadge, channel.EnableLights));
    }

    [Fact]
    public void PlansAddUpUntilCancelledAndAreKeptInThePlayersDataFolder()
    {
        using var driver = HeadlessDriver.Start(Clock);
        long now = DateTimeUtil.DeviceUnixTime;
        var kind = new FixedKind(true, now + 5 * Min, now + 9 * Min);
        NotificationManager.Schedule(kind, "t", now);
        NotificationManager.Schedule(kind, "t", now);
        var service = (DesktopNotifications)LocalNotifications.Current;
        Assert.Equal(4, service.Scheduled.Count);   // no ids: planning twice leaves two for each time
        var file = Path.Combine(driver.PersistentFolder, DesktopNotifications.FileName);
        // The file is read without a frame being stepped in between, so scheduling has to write it
        // at once. The same holds for the cancel below.
        Assert.Contains("\"FireTime\"", File.ReadAllText(file));

        // what the game does on every return: cancel all, plan again later (a replacement)
        NotificationManager.ClearAllNotifications();
        Assert.Empty(service.Scheduled);
        Assert.DoesNotContain("FireTime", File.ReadAllText(file));
        NotificationManager.Schedule(kind, "t", now);
        Assert.Equal(new[] { 5 * Min, 9 * Min }, service.Scheduled.Select(n => n.FireTime - now));
    }

    [Fact]
    public void ADueNotificationShowsInTheWindowAndOneDueWhileTheGameWasClosedIsLogged()
    {
        // Both outlive the first driver: the second start needs the copied folder, and the times
        // were planned relative to this now.
        string folder;
        long now;
        using (var driver = HeadlessDriver.Start(Clock))
        {
            now = DateTimeUtil.DeviceUnixTime;
            // The first time falls due during this run. The second, at 10:00 on the test clock,
            // falls between the two starts at 9:00 and 11:00.
            NotificationManager.Schedule(new FixedKind(true, now + 2000, now + 60 * Min), "Farm", now);
            var service = (DesktopNotifications)LocalNotifications.Current;
            driver.Step(1, 1f);
            // One second has passed and the first is due at two. The next two steps bring the
            // clock to three seconds, past 2000 ms but far short of the hour.
            Assert.Empty(service.Shown);
            driver.Step(2, 1f);   // the device clock passes the first one
            var shown = Assert.Single(service.Shown);
            Assert.Equal(now + 2000, shown.FireTime);
            Assert.NotNull(OndraObject.Find("DesktopNotification"));
            driver.Pause(true);   // minimised: the banner waits for the player
            // Twenty steps of 0.25 s make five seconds. Paused, they must not use up the banner's
            // time; after resuming, the same five seconds are enough to close it.
            driver.Step(20, 0.25f);
            Assert.NotNull(OndraObject.Find("DesktopNotification"));
            driver.Pause(false);
            driver.Step(20, 0.25f);
            Assert.Null(OndraObject.Find("DesktopNotification"));
            // Showing a notification takes it out of the plan, so just the one an hour ahead
            // remains to be copied.
            Assert.Single(service.Scheduled);

            folder = Path.Combine(Path.GetTempPath(), "velmor-notify-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            // Copied while the first driver is still alive, so the second start does not depend on
            // what becomes of its folder.
            File.Copy(Path.Combine(driver.PersistentFolder, DesktopNotifications.FileName), Path.Combine(folder, DesktopNotifications.FileName));
        }
        try
        {
            // the next start, two hours later: the one due in between is logged and dropped
            using var capture = LogCapture.Start();
            using var later = HeadlessDriver.Start(Clock.AddHours(2));
            // Must be set before this run first touches LocalNotifications.Current, so that the
            // service finds the copied plan.
            later.PersistentFolder = folder;
            var service = (DesktopNotifications)LocalNotifications.Current;
            Assert.Empty(service.Scheduled);
            Assert.Contains(capture.Entries, e => e.Message.StartsWith("Local notification while the game was not running", StringComparison.Ordinal));
            Assert.Empty(service.Shown);
        }
        finally
        {
            // Runs even when an assertion fails. The driver and the log capture declared inside
            // the try are disposed before it.
            Directory.Delete(folder, true);
        }
    }
}
