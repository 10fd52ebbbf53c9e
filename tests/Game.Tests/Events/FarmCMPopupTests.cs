/*
 * Opens the farm commercial's offer in a running main scene and follows the two ways out of it,
 * leaving or watching. Each test starts from Rig, which switches the reward videos on, then drives
 * the popup and advances frames so that its callbacks can run. The results are read from the
 * static FarmCMService and CoreDataService and from the captured log, where a postponement shows
 * up as a cancel entry.
 */
using Velmor.Game.Tests.Main;
using Velmor.Game.Tests.Production;
using Velmor.Main;
using Velmor.Popup.FarmCM;
using Velmor.Popup.RewardVideo;
using Velmor.UserData;

namespace Velmor.Game.Tests.Events;

/// <summary>The farm commercial's confirmation and rewards popups in the main scene.</summary>
[Collection(MainCollection.Name)]
public sealed class FarmCMPopupTests
{
    const long Hour = 3_600_000L;

    static ProductionRig Rig()
    {
        var rig = new ProductionRig();
        RewardVideosService.entity = new RewardVideosData { enabled = true };
        Assert.NotNull(FarmCMService.rewardVideoService);
        return rig;
    }

    /// <summary>
    /// Counts cancels by the start of their log message, so a change to that wording breaks the
    /// counts here.
    /// </summary>
    static int Cancels(ProductionRig rig) => rig.Main.Capture.Entries.Count(e => e.Message.StartsWith("FarmCM Cancel", StringComparison.Ordinal));

    [Fact]
    public void ClosingTheOfferWithoutWatchingPostponesItOnceByTheClientInterval()
    {
        using var rig = Rig();
        var popup = (ConfirmFarmCMPopup)MainScene.GetMainPopupManager().ShowConfirmFarmCMPopupPrefab();
        rig.Driver.Step(1);
        popup.Close();
        rig.Driver.Step(2);
        Assert.Equal(1, Cancels(rig));
        Assert.Equal(rig.Now + Hour, FarmCMService.rewardVideoService.UnlockTime);
        Assert.Equal(FarmCMService.FarmCMStatus.LOCKED, FarmCMService.Status);
    }

    /// <summary>
    /// One cancel is still expected after a watched video, but the lock is two hours rather than
    /// the one hour of a closed offer.
    /// </summary>
    [Fact]
    public void AWatchedVideoPaysTheCoinsAtOnceAndLocksTheOfferFromTheWatch()
    {
        using var rig = Rig();
        int coins = CoreDataService.coin;
        var popup = (ConfirmFarmCMPopup)MainScene.GetMainPopupManager().ShowConfirmFarmCMPopupPrefab();
        rig.Driver.Step(1);
        popup.button.onClick.Invoke();
        // without a video player the view succeeds at once
        rig.Driver.Step(4);
        Assert.Null(MainScene.GetMainPopupManager().GetPopup<UiRewardVideoPopup>());
        Assert.Equal(coins + 200, CoreDataService.coin);
        Assert.Equal(1, Cancels(rig));
        Assert.Equal(rig.Now + 2 * Hour, FarmCMService.rewardVideoService.UnlockTime);
        // the coins wait in the held fly-in queue until the rewards popup has closed
        Assert.True(MainScene.GetMoveIconLayer().KeepWaiting);
    }

    /// <summary>
    /// The second cancel has to move the lock. The expected hour is added to the clock as it stands
    /// after the pass, so a lock counted from the first cancel would fall short.
    /// </summary>
    [Fact]
    public void LeavingTheVideoWithoutARewardPostponesTheOfferAgainFromThen()
    {
        using var rig = Rig();
        var popup = (ConfirmFarmCMPopup)MainScene.GetMainPopupManager().ShowConfirmFarmCMPopupPrefab();
        rig.Driver.Step(1);
        // the video popup is left before the view ends
        UiRewardVideoPopup video = null;
        // No frame is stepped between this press and the close of the video, because the view
        // would succeed within the next frames and pay the reward.
        popup.button.onClick.Invoke();
        video = MainScene.GetMainPopupManager().GetPopup<UiRewardVideoPopup>();
        Assert.NotNull(video);
        video.OnBtnClose();
        rig.Pass(60, 3);
        Assert.Equal(2, Cancels(rig));
        Assert.Equal(rig.Now + Hour, FarmCMService.rewardVideoService.UnlockTime);
    }

    [Fact]
    public void TheRewardsPopupShowsTheCoinsAndTheCountOfAPresentOfMoreThanOne()
    {
        using var rig = Rig();
        FarmCMTemplates.EnsureRegistered();
        var rewards = MainScene.GetMainPopupManager().popupManager.CreatePopup<ReceiveFarmCMRewardsPopup>(ReceiveFarmCMRewardsPopup.TEMPLATE);
        rewards.Init(200, PresentType.ITEM, 92001, 3);
        Assert.Equal("×200", rewards.coinCountText.text.text);
        Assert.Equal("×3", rewards.itemCountText.text.text);
        Assert.NotNull(rewards.itemImage.sprite);
        // A second Init on the same popup must clear the earlier "×3", as a single present shows
        // no count.
        rewards.Init(200, PresentType.JEWEL_FREE, 0, 1);
        Assert.Equal("", rewards.itemCountText.text.text);
        Assert.True(rewards.OnBackKeyDown());
        rig.Driver.Step(1);
        Assert.Null(MainScene.GetMainPopupManager().GetPopup<ReceiveFarmCMRewardsPopup>());
    }
}
