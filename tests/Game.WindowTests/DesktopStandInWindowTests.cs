using Velmor.Engine;
using Velmor.Platform;
using Velmor.Platform.Desktop;
using Velmor.Util;
using Velmor.Util.Ad;
using Velmor.Util.Notification;

namespace Velmor.Game.WindowTests;

/// <summary>The desktop's video and notification stand-ins as the player sees them in the window.</summary>
[Collection(WindowCollection.Name)]
public class DesktopStandInWindowTests
{
    [WindowFact]
    public void A_rewarded_video_counts_down_over_the_window_and_a_due_notification_shows_a_banner()
    {
        using var w = new GameWindow();
        DesktopRewardVideo.Current.Seconds = 3f;
        TvRewardViewManager.Instance.Initialize();
        w.Step(2);
        var wait = new WaitForPlayAd(AdUtil.Type.DAILY_SHOP, null);
        w.Step(10);
        var shot = w.Capture("reward_video");
        // the video's picture covers the window; its countdown and close box stand at the window's top corners
        Assert.True(shot.Colours(0, 0, 1280, 720) > 40, "no picture over the window");
        Assert.True(shot.Colours(640 - 580 - 30, 360 + 300 - 30, 640 - 580 + 30, 360 + 300 + 30) > 2, "no countdown");
        Assert.True(shot.Colours(640 + 580 - 30, 360 + 300 - 30, 640 + 580 + 30, 360 + 300 + 30) > 2, "no close button");
        // the bar under the player fills as the video runs
        static int Filled(Shot s) => s.Count(640 - 430, 56 - 6, 640 + 430, 56 + 6, c => c.g > 0.5f && c.g > c.r + 0.2f);
        int early = Filled(shot);
        w.Step(60);
        var later = w.Capture("reward_video_later");
        Assert.True(Filled(later) > early + 200, "the bar does not fill: " + early + " then " + Filled(later));
        Assert.True(w.StepUntil(() => wait.isCompleted, 200));
        Assert.Equal(AdResult.Success, wait.result);

        // the window's clock is the machine's: a notification due at once
        NotificationManager.scheduler.Schedule("Velmor", "Your crops are ready!", 1);
        Thread.Sleep(5);
        Assert.True(w.StepUntil(() => ((DesktopNotifications)LocalNotifications.Current).Shown.Count == 1, 300));
        w.Step(2);
        shot = w.Capture("notification_banner");
        Assert.True(shot.Colours(640 - 300, 650 - 40, 640 + 300, 650 + 40) > 3, "no banner text");
        Assert.True(shot.At(640, 650).r > 0.8f, "no banner panel " + shot.At(640, 650));
    }
}
