/*
 * Offers coins and a present for watching a video, then shows what the watch paid. The watch click
 * closes the offer and opens the video popup; when the video finishes, FarmCMService reports the
 * watch and its answer reaches OnReceiveReward, which opens the rewards popup. Cancel is tied to
 * the end of the offer and then of the video popup, and is taken off the latter once the video has
 * been watched. From that moment MoveIconLayer is kept waiting, and each way out of
 * OnReceiveReward has to release it, at once or when the rewards popup closes.
 */
using System.Globalization;
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util.Ad;

namespace Velmor.Popup.FarmCM;

/// <summary>
/// The farm commercial's offer: watch a reward video for coins and a present, or decline. Either
/// way the offer goes away for a while: closing this popup postpones it by the client interval,
/// and so does leaving the video without a reward.
/// </summary>
public class ConfirmFarmCMPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/ConfirmFarmCMPopup";

    public UiButton button;
    public UiText messageText;
    /// <summary>The coins the watch pays, under their picture.</summary>
    public UiText coinText;
    /// <summary>
    /// May be left unset: OnReceiveReward then looks the template up by name.
    /// </summary>
    public Template receiveFarmCMRewardsPopupPrefab;

    /// <summary>Where the reward fly-ins start: the watch button.</summary>
    public Vector3 watchPosition;

    /// <summary>
    /// Kept so that OnVideoFinished can take Cancel off it again.
    /// </summary>
    public UiPopupBase videoPopup;

    /// <summary>
    /// The coin figure shown here comes from the master settings; the amount actually paid arrives
    /// later with the answer to the watch report. Both texts are optional, the button is not.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        button.onClick.AddListener(OnWatchClick);
        // The event does not tell why the popup goes, so the Close in OnWatchClick postpones the
        // offer just as declining does.
        OnDestroying += Cancel;
        int coins = MasterDataManager.Setting.GetIntValue(FarmCMService.REWARD_COIN_KEY);
        if (messageText) messageText.SetTextFromKey("popup_farm_cm_message", coins);
        if (coinText) coinText.SetText(UiItemCount.Times(coins));
    }

    /// <summary>The offer was left: it is postponed by the client interval from now.</summary>
    public void Cancel(UiPopupBase popup)
    {
        // The argument serves only this log line; the parameter is there to match OnDestroying, so
        // one method can serve both the offer and the video popup.
        Log.Info(string.Format("FarmCM Cancel {0}", popup));
        FarmCMService.Cancel();
    }

    public void OnWatchClick()
    {
        // Read before Close, because the button goes away with the popup while the fly-ins need
        // its place later.
        watchPosition = button.transform.position;
        Close();
        var routing = MainScene.GetMainPopupManager();
        // Without a popup manager no video opens, and the click has merely closed the offer.
        if (!routing) return;
        videoPopup = routing.ShowUiRewardVideoPopup(AdUtil.Type.FARM_CM, OnVideoFinished);
        // Leaving the video early counts as leaving the offer: the interval then starts again from
        // that moment.
        if (videoPopup) videoPopup.OnDestroying += Cancel;
    }

    /// <summary>
    /// Runs after this popup has closed, using the position and video popup it stored. Cancel comes
    /// off first, otherwise closing the video popup after a full watch would postpone the offer as
    /// if it had been declined.
    /// </summary>
    void OnVideoFinished(long watchedAt)
    {
        if (videoPopup) videoPopup.OnDestroying -= Cancel;
        // Set before the report is sent, so fly-ins started by the rewards already find the layer
        // waiting.
        MoveIconLayer.SetKeepWaiting(true);
        FarmCMService.ReceiveRewards(watchedAt, watchPosition, OnReceiveReward);
    }

    /// <summary>The watch report's answer: the rewards popup; the held fly-ins go when it closes.</summary>
    public void OnReceiveReward(int coin, PresentDataService presentService)
    {
        // With no manager there will be no rewards popup whose closing could release the layer, so
        // it is released here; the same goes for a popup that could not be created.
        var routing = MainScene.GetMainPopupManager();
        if (!routing || routing.popupManager == null)
        {
            MoveIconLayer.SetKeepWaiting(false);
            return;
        }
        var template = receiveFarmCMRewardsPopupPrefab ?? Templates.Get(ReceiveFarmCMRewardsPopup.TEMPLATE);
        var popup = routing.popupManager.CreatePopup<ReceiveFarmCMRewardsPopup>(template);
        if (!popup)
        {
            MoveIconLayer.SetKeepWaiting(false);
            return;
        }
        // A missing present is passed on as amount 0. Init then takes its branch without a present
        // and does not read the type or target.
        if (presentService != null) popup.Init(coin, presentService.Type, presentService.TargetId, presentService.Amount);
        else popup.Init(coin, PresentType.COIN, 0, 0);
        popup.OnDestroying += _ => MoveIconLayer.SetKeepWaiting(false);
    }
}

/// <summary>What a watched farm commercial paid: the coins and the server's present.</summary>
public class ReceiveFarmCMRewardsPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/ReceiveFarmCMRewardsPopup";

    public UiText coinCountText;
    public Image itemImage;
    public UiText itemCountText;
    public UiButton button;

    protected override void Awake()
    {
        base.Awake();
        button.onClick.AddListener(Close);
    }

    /// <summary>
    /// The amount picks the look: 0 or less hides the picture and empties the count, 1 shows the
    /// picture alone, and 3 shows the picture with its count. Only the picture is hidden, so the
    /// frame around it stays.
    /// </summary>
    public void Init(int coinCount, PresentType type, int targetId, int amount)
    {
        coinCountText.SetText(UiItemCount.Times(coinCount));
        if (amount <= 0)
        {
            // no present came with the answer
            itemImage.ondraObject.SetActive(false);
            itemCountText.SetText("");
            return;
        }
        Popup.RequestEvent.EventRewardText.SetPicture(itemImage, (int)type, targetId);
        itemCountText.SetText(CountText(amount));
    }

    /// <summary>Nothing for a single present, else "x" and the amount.</summary>
    public static string CountText(int amount) => amount == 1 ? "" : UiItemCount.Times(amount);

    /// <summary>
    /// This window is built without a close icon; the back key does the same as its button, and
    /// true reports the key as handled.
    /// </summary>
    public override bool OnBackKeyDown()
    {
        Close();
        return true;
    }
}

public static class FarmCMTemplates
{
    /// <summary>
    /// The rewards template goes first because FillConfirm fetches it by name while building the
    /// offer.
    /// </summary>
    public static void EnsureRegistered()
    {
        if (!Templates.Exists(ReceiveFarmCMRewardsPopup.TEMPLATE)) Templates.Register(ReceiveFarmCMRewardsPopup.TEMPLATE, FillRewards);
        if (!Templates.Exists(ConfirmFarmCMPopup.TEMPLATE)) Templates.Register(ConfirmFarmCMPopup.TEMPLATE, FillConfirm);
    }

    static void FillConfirm(OndraObject root)
    {
        var size = new Vector2(680, 440);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<ConfirmFarmCMPopup>();
        popup.receiveFarmCMRewardsPopupPrefab = Templates.Get(ReceiveFarmCMRewardsPopup.TEMPLATE);
        var title = PopupTemplates.Title(window.transform, 170, "popup_farm_cm_title", 620);
        // what the watch pays, left to right: the video, then the coins and the present it brings
        PopupParts.Picture("Video", window.transform, new Vector2(-210, 40), new Vector2(120, 120), PopupParts.PackagedSprite("video"));
        PopupParts.Picture("Arrow", window.transform, new Vector2(-95, 40), new Vector2(56, 56), UiFactory.UiSprite("icon_arrow"), PopupParts.OrangeColor).transform.localEulerAngles = new Vector3(0, 0, 90);
        // The pictures stand in one line at height 40. The coin frame spans -35 to 95, the plus
        // 110 to 150 and the present frame 165 to 295, so 15 is left on each side of the plus;
        // moving one means moving its neighbours.
        var coinFrame = UiFactory.CreatePanel("CoinFrame", window.transform, new Vector2(30, 40), new Vector2(130, 130), UiFactory.PanelColor, "frame_item");
        coinFrame.raycastTarget = false;
        PopupParts.Picture("Coin", coinFrame.transform, new Vector2(0, 10), new Vector2(90, 90), PopupParts.PackagedSprite("coin"));
        popup.coinText = PopupParts.Text("CoinCount", coinFrame.transform, new Vector2(0, -44), new Vector2(120, 34), 24);
        popup.coinText.text.color = UiFactory.TextColor;
        PopupParts.Picture("Plus", window.transform, new Vector2(130, 40), new Vector2(40, 40), UiFactory.UiSprite("icon_plus"), PopupParts.OrangeColor);
        var presentFrame = UiFactory.CreatePanel("PresentFrame", window.transform, new Vector2(230, 40), new Vector2(130, 130), UiFactory.PanelColor, "frame_item");
        presentFrame.raycastTarget = false;
        PopupParts.Picture("Present", presentFrame.transform, new Vector2(0, 10), new Vector2(96, 96), PopupParts.PackagedSprite("present"));
        var surprise = PopupParts.Text("PresentCaption", presentFrame.transform, new Vector2(0, -44), new Vector2(120, 34), 24, "popup_farm_cm_present");
        surprise.text.color = UiFactory.TextColor;
        // Created without a text key because the message contains the coin amount, which Awake
        // fills in.
        popup.messageText = PopupParts.Text("Message", window.transform, new Vector2(0, -60), new Vector2(600, 80), 26);
        popup.messageText.text.color = UiFactory.TextColor;
        popup.messageText.text.enableWordWrapping = true;
        popup.button = PopupParts.Button("WatchButton", window.transform, new Vector2(0, -160), new Vector2(300, 80), "button_orange", "popup_farm_cm_button_watch", PopupParts.OrangeColor);
        // A child of the button, so it moves and disappears with it.
        PopupParts.Picture("VideoIcon", popup.button.transform, new Vector2(-110, 0), new Vector2(40, 40), PopupParts.PackagedSprite("video"));
    }

    /// <summary>
    /// Two columns at -140 and 140, coins on the left and the present on the right, each with its
    /// count just under its frame: the frames end at -35 and the counts begin at -40.
    /// </summary>
    static void FillRewards(OndraObject root)
    {
        var size = new Vector2(640, 460);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: false);
        var popup = root.AddComponent<ReceiveFarmCMRewardsPopup>();
        var title = PopupTemplates.Title(window.transform, 180, "popup_farm_cm_reward_title", 620);
        var coinFrame = UiFactory.CreatePanel("CoinFrame", window.transform, new Vector2(-140, 40), new Vector2(150, 150), UiFactory.PanelColor, "frame_item");
        coinFrame.raycastTarget = false;
        PopupParts.Picture("Coin", coinFrame.transform, Vector2.Zero, new Vector2(110, 110), PopupParts.PackagedSprite("coin"));
        popup.coinCountText = PopupParts.Text("CoinCount", window.transform, new Vector2(-140, -60), new Vector2(200, 40), 30);
        popup.coinCountText.text.color = UiFactory.TextColor;
        var itemFrame = UiFactory.CreatePanel("ItemFrame", window.transform, new Vector2(140, 40), new Vector2(150, 150), UiFactory.PanelColor, "frame_item");
        itemFrame.raycastTarget = false;
        // Has no sprite until Init sets one for the present.
        popup.itemImage = PopupParts.Picture("Item", itemFrame.transform, Vector2.Zero, new Vector2(110, 110), null);
        popup.itemCountText = PopupParts.Text("ItemCount", window.transform, new Vector2(140, -60), new Vector2(200, 40), 30);
        popup.itemCountText.text.color = UiFactory.TextColor;
        popup.button = PopupParts.Button("CloseButton", window.transform, new Vector2(0, -160), new Vector2(260, 80), "button_green", "common_ok");
    }
}
