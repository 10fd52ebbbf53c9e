using Velmor.Util.Ad;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Ui;

/// <summary>
/// The dialog that ends a running timer early: the remaining time with its jewel price, a jewel
/// button and, where the timer allows it and a video can be watched now, a video button. It
/// spends nothing itself (the caller's callbacks do) and closes when the timer runs out while it
/// is open, outside the tutorial; during the tutorial only its buttons close it.
/// </summary>
public class TimeShortenPopup : UiPopupBase, Velmor.Tutorial.ITutorialPopup
{
    /// <summary>One shortenable timer and what to do on each choice.</summary>
    public class ShortenData
    {
        /// <summary>Start of the timer (device time, ms); drawn by progress widgets, not read by the dialog.</summary>
        public long startTime;

        /// <summary>End of the timer (device time, ms).</summary>
        public long unlockTime;

        public bool canWatchAd;
        public AdUtil.Type adType;

        /// <summary>Pays and applies the shortening; true when done.</summary>
        public Func<bool> OnJewelShortenExecuted;

        /// <summary>Applies the shortening after a video, given the video's result value.</summary>
        public Action<long> OnVideoShortenExecuted;

        public string confirmMessageKey = DEFAULT_MESSAGE_KEY;
    }

    public const string DEFAULT_MESSAGE_KEY = "popup_shorten_mes";
    public const int TUTORIAL_FLAG_OPENED = 3500;
    public const int TUTORIAL_FLAG_PAID = 3501;

    public UiButton btnUseCurrency;
    public UiButton btnWatchAd;
    public UiTimeShortenText timeShortenText;
    public UiText messageText;

    /// <summary>The remaining time, refreshed every frame from the timer's end.</summary>
    public UiTextTime remainingTimeText;

    public ShortenData initData;

    protected override void Awake()
    {
        if (btnUseCurrency != null) btnUseCurrency.onClick.AddListener(OnBtnUseCurrency);
        if (btnWatchAd != null) btnWatchAd.onClick.AddListener(OnBtnWatchAd);
        if (TutorialService.IsProcessing)
        {
            if (popup != null) popup.disableClose = true;
            TutorialService.SetProceedFlag(TUTORIAL_FLAG_OPENED);
        }
    }

    public void Init(ShortenData data)
    {
        initData = data;
        if (data == null) return;
        if (btnWatchAd != null)
            btnWatchAd.ondraObject.SetActive(data.canWatchAd && UiRouting.ShowRewardVideo != null && RewardVideosService.CanWatchVideo(data.adType, DateTimeUtil.DeviceUnixTime));
        LayOutButtons();
        if (timeShortenText != null) timeShortenText.EndTime = data.unlockTime;
        ShowRemaining();
        if (data.confirmMessageKey != null) messageText?.SetTextFromKey(data.confirmMessageKey);
    }

    /// <summary>Half the distance between the two buttons' middles when both are shown.</summary>
    public const float BUTTON_OFFSET_X = 140f;

    /// <summary>The jewel button alone stands in the middle; with the video button beside it, the two share the row.</summary>
    void LayOutButtons()
    {
        bool both = btnWatchAd != null && btnWatchAd.ondraObject.activeSelf;
        if (btnUseCurrency != null && btnUseCurrency.transform is RectTransform jewel)
            jewel.anchoredPosition = new Vector2(both ? -BUTTON_OFFSET_X : 0f, jewel.anchoredPosition.Y);
        if (both && btnWatchAd.transform is RectTransform video)
            video.anchoredPosition = new Vector2(BUTTON_OFFSET_X, video.anchoredPosition.Y);
    }

    /// <summary>The jewel button the tutorial points at.</summary>
    public RectTransform GetShortenButton() => btnUseCurrency != null ? btnUseCurrency.transform as RectTransform : null;

    /// <summary>Where the tutorial points: the middle of the jewel button.</summary>
    public Vector3 GetShortenButtonPos()
    {
        if (btnUseCurrency == null) return Vector3.Zero;
        if (btnUseCurrency.transform is not RectTransform rt) return btnUseCurrency.transform.position;
        var c = rt.GetCenterPosition();
        return new Vector3(c.X, c.Y, rt.position.Z);
    }

    void ShowRemaining()
    {
        if (remainingTimeText == null || initData == null) return;
        long left = Math.Max(0L, initData.unlockTime - DateTimeUtil.DeviceUnixTime);
        remainingTimeText.SetTimeAmount(left / 1000f);
    }

    protected override void Update()
    {
        ShowRemaining();
        if (!TutorialService.IsProcessing && timeShortenText != null && timeShortenText.Ended && !closeRequested) Close();
    }

    void OnBtnUseCurrency()
    {
        if (closeRequested || destroying || initData?.OnJewelShortenExecuted == null) return;
        if (!initData.OnJewelShortenExecuted()) return;
        Close();
        TutorialService.SetProceedFlag(TUTORIAL_FLAG_PAID);
    }

    void OnBtnWatchAd()
    {
        if (closeRequested || destroying || initData == null) return;
        var data = initData;
        // the video button shows only where the scene plays videos
        if (UiRouting.ShowRewardVideo == null) return;
        UiRouting.ShowRewardVideo(data.adType, result =>
        {
            Log.Info("ShowRewardVideo result:" + result);
            data.OnVideoShortenExecuted?.Invoke(result);
            if (this != null) Close();
        });
    }
}
