using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Ui;

/// <summary>
/// The countdown of a running job: the remaining time on its duration label and the elapsed
/// share on the sibling gauge, every frame from <see cref="Init"/> until <see cref="UpdateDisable"/>.
/// Once the end has passed it calls <c>onFinished</c> at every update; its owner stops or replaces it there.
/// </summary>
public class UiTimeGauge : OndraBehaviour
{
    public UiTextTime textTime;
    public long startTime;
    public long endTime;
    public bool initialized;
    public Action onFinished;

    UiGauge _uiGauge;

    public UiGauge uiGauge => _uiGauge ??= GetComponent<UiGauge>();

    public void Init(long start, long end, Action finished)
    {
        initialized = true;
        startTime = start;
        endTime = end;
        onFinished = finished;
        UpdateValue();
    }

    protected override void Update()
    {
        if (initialized) UpdateValue();
    }

    public void UpdateValue()
    {
        long now = DateTimeUtil.DeviceUnixTime;
        long remaining = endTime - now;
        textTime?.SetTimeAmount(remaining / 1000f);
        long span = endTime - startTime;
        uiGauge?.SetValue(span > 0 ? (float)(now - startTime) / span : 1f);
        if (remaining <= 0) onFinished?.Invoke();
    }

    public void UpdateDisable() => initialized = false;
}

/// <summary>
/// The live jewel price of ending a timer now, on the sibling item count: 1 during the tutorial,
/// otherwise the remaining time's price, 0 once the end has passed (and then never again changed).
/// </summary>
public class UiTimeShortenText : OndraBehaviour
{
    UiItemCount _itemCount;
    long _endTime;

    public bool Ended { get; private set; }

    public UiItemCount itemCount => _itemCount ??= GetComponent<UiItemCount>();

    public long EndTime
    {
        get => _endTime;
        set
        {
            _endTime = value;
            Refresh();
        }
    }

    /// <summary>The price shown for an end time at a moment (-1: leave the label as it is).</summary>
    public static int Price(long endTime, long now, bool ended)
    {
        if (TutorialService.IsProcessing) return 1;
        if (endTime <= 0 || ended) return -1;
        if (endTime <= now) return 0;
        return MasterDataManager.Setting.GetTimeShortenJewel(endTime - now);
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        int price = Price(_endTime, DateTimeUtil.DeviceUnixTime, Ended);
        if (price < 0) return;
        if (price == 0 && !TutorialService.IsProcessing) Ended = true;
        var count = itemCount;
        if (count == null) return;
        count.SetCount(price, count.itemType == null ? SpriteManager_ItemJewel() : null);
    }

    static ItemType.ItemBase SpriteManager_ItemJewel() => Velmor.Common.SpriteManager.Instance?.itemJewel;
}

/// <summary>The button that opens the time-shorten dialog for its timer, with an ad mark when a video may shorten it now.</summary>
public class UiTimeShortenButton : OndraBehaviour
{
    public UiTimeShortenText timeShortenText;
    public OndraObject adImage;
    public UiButton button;
    public TimeShortenPopup popup;
    public TimeShortenPopup.ShortenData initData;

    protected override void Awake()
    {
        if (button == null) button = GetComponent<UiButton>();
        if (button != null) button.onClick.AddListener(OnButtonClick);
    }

    public void Init(TimeShortenPopup.ShortenData data)
    {
        initData = data;
        if (adImage != null) adImage.SetActive(data != null && data.canWatchAd && RewardVideosService.CanWatchVideo(data.adType, DateTimeUtil.DeviceUnixTime));
        if (timeShortenText != null && data != null) timeShortenText.EndTime = data.unlockTime;
    }

    public void OnButtonClick()
    {
        popup = UiRouting.CurrentPopupManager()?.CreateTimeShortenPopup();
        popup?.Init(initData);
    }

    public void ClosePopup()
    {
        if (popup != null) popup.Close();
        popup = null;
    }
}

/// <summary>The progress balloon over a farm object or a slot: a title, the countdown and a shorten button, kept inside the safe area.</summary>
public class UiProgressArea : OndraBehaviour
{
    public UiText titleText;
    public UiTimeGauge uiTimeGauge;
    public UiTimeShortenButton shortenButoon;

    public void Init(TimeShortenPopup.ShortenData initData)
    {
        if (shortenButoon != null)
        {
            shortenButoon.Init(initData);
            shortenButoon.ondraObject.SetActive(true);
        }
        uiTimeGauge?.Init(initData.startTime, initData.unlockTime, null);
    }

    public void SetTitleText(string title) => titleText?.SetText(title);

    public void HideShortenButton()
    {
        if (shortenButoon == null) return;
        shortenButoon.ClosePopup();
        shortenButoon.ondraObject.SetActive(false);
    }

    public void SetPosition(RectTransform basePositionRect) => SetPosition(basePositionRect, false);

    public void SetPosition(RectTransform basePositionRect, bool inScreenFlag)
    {
        var c = basePositionRect.GetCenterPosition();
        SetPosition(new Vector3(c.X, c.Y, 0f), basePositionRect.rect.height, basePositionRect.rect.width, inScreenFlag);
    }

    public void SetPosition(Vector3 position, float parentHeight, float parentWidth, bool inScreenFlag)
    {
        if (transform is not RectTransform own) return;
        var safe = ScreenUtil.SAFE_RECT;
        own.anchoredPosition = Place(position, parentHeight, parentWidth, own.rect.width, own.rect.height, safe.Width, safe.Height, inScreenFlag);
    }

    /// <summary>Where the balloon of size (w, h) stands over an object at <paramref name="position"/>, inside a safe area of (sw, sh).</summary>
    public static Vector2 Place(Vector3 position, float parentHeight, float parentWidth, float w, float h, int sw, int sh, bool inScreenFlag)
    {
        float x = position.X;
        float y = position.Y + parentHeight + h * 0.5f;
        if (inScreenFlag)
        {
            int halfH = sh / 2, halfW = sw / 2;
            if (y + h * 0.5f > halfH)
            {
                y -= y + h * 0.5f - halfH;
                float side = w * 0.5f + parentWidth;
                x += position.X > 0 ? -side : side;
            }
            else if (y - h * 0.5f < -halfH)
            {
                y += -halfH - (y - h * 0.5f);
            }
            if (x + w * 0.5f > halfW) x -= x + w * 0.5f - halfW;
            else if (x - w * 0.5f < -halfW) x += -halfW - (x - w * 0.5f);
        }
        return new Vector2(x, y);
    }

    public void UpdateDisable() => uiTimeGauge?.UpdateDisable();
}
