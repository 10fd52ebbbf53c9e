using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ad;

namespace Velmor.Popup.Order;

/// <summary>
/// Asks how to get rid of an order: OK cancels it and locks the slot for the cancel interval, the
/// video button replaces it after a reward video without a lock, cancel only closes.
/// </summary>
public class CancelOrderPopup : UiPopupBase
{
    public Button okButton;
    public Button videoButton;
    public Button cancelButton;

    /// <summary>The slot to cancel; set by the opener right after creation.</summary>
    public OrderService orderService { get; set; }

    protected override void Awake()
    {
        okButton?.onClick.AddListener(() =>
        {
            orderService?.CancelOrder();
            Close();
        });
        if (videoButton != null)
        {
            bool canWatch = RewardVideosService.CanWatchVideo(AdUtil.Type.REFRESH_ORDER, DateTimeUtil.DeviceUnixTime);
            videoButton.ondraObject.SetActive(canWatch);
            videoButton.onClick.AddListener(WatchVideo);
        }
        cancelButton?.onClick.AddListener(Close);
    }

    void WatchVideo()
    {
        // the popup is gone when the video ends: the finish action keeps the slot
        var slot = orderService;
        var routing = MainScene.GetMainPopupManager();
        if (routing != null)
        {
            routing.ShowUiRewardVideoPopup(AdUtil.Type.REFRESH_ORDER, watchTime =>
            {
                slot?.CancelOrderByVideo(watchTime, () => MainScene.GetMainPopupManager()?.ShowFinishedVideoMessage(AdUtil.Type.REFRESH_ORDER));
            });
        }
        Close();
    }
}

/// <summary>The OK label of the cancel popup: the wait in whole minutes.</summary>
public class CancelOrderPopupOkText : OndraBehaviour
{
    public const string KEY = "order_cancel_button_wait";

    /// <summary>Whole minutes of the cancel interval (the remainder dropped).</summary>
    public static int Minutes(int intervalSec) => intervalSec / 60;

    protected override void Awake() =>
        GetComponent<UiText>()?.SetTextFromKey(KEY, Minutes(AllOrderService.GetCancelIntervalSec()));
}
