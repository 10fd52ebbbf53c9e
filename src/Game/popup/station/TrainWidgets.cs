using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Tweening;
using Velmor.Engine.Ui;
using Velmor.ItemType;
using Velmor.Main;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ad;
using Velmor.Util.Language;

namespace Velmor.Popup.Station;

/// <summary>One train drawn as a row of cars, with one container per loading slot.</summary>
public class UiTrain : OndraBehaviour
{
    public RectTransform firstCar;

    /// <summary>The containers in slot order: element i shows slot i.</summary>
    public UiTrainContainer[] containers = Array.Empty<UiTrainContainer>();

    /// <summary>The engine's distance from the container coupled to it, as the template places it; taken at the first layout.</summary>
    float coupling = float.NaN;

    /// <summary>The containers' places along the track as the template lays them out; taken with the coupling.</summary>
    float[] placeX = Array.Empty<float>();

    public void SetupContainers<T>(ITrainService<T> service, UiTrainContainer.Behavior behavior) where T : TrainItemServiceBase
    {
        TakeCoupling();
        for (int i = 0; i < containers.Length; i++) containers[i].Init(service.GetTrainItemService(i), behavior);
        CoupleFirstCar();
    }

    /// <summary>
    /// Mirrors the train so that it faces the other way: the engine turns round and moves to the
    /// other end of the row of containers, where it stays coupled to the container next to it.
    /// </summary>
    public void Turn()
    {
        TakeCoupling();
        if (firstCar != null)
        {
            var s = firstCar.localScale;
            firstCar.localScale = new Vector3(-s.X, 1f, 1f);
        }
        CoupleFirstCar();
        var own = transform.localPosition;
        transform.localPosition = new Vector3(-own.X, own.Y, 0f);
    }

    void TakeCoupling()
    {
        if (!float.IsNaN(coupling) || firstCar == null || containers.Length == 0 || containers[0] == null || containers[^1] == null) return;
        float x = firstCar.localPosition.X;
        coupling = IsTurned ? containers[0].transform.localPosition.X - x : x - containers[^1].transform.localPosition.X;
        placeX = containers.Select(c => c.transform.localPosition.X).ToArray();
    }

    static float HalfWidth(Transform t) => t is RectTransform rt ? rt.sizeDelta.X / 2f : 0f;

    /// <summary>
    /// Puts the engine right after the last container the train runs (before the first when it
    /// is turned), so that a train of fewer slots than the row has keeps its engine coupled, and
    /// the whole train in the middle of the track.
    /// </summary>
    void CoupleFirstCar()
    {
        if (firstCar == null || float.IsNaN(coupling)) return;
        int first = Array.FindIndex(containers, c => c != null && c.ondraObject.activeSelf);
        int last = Array.FindLastIndex(containers, c => c != null && c.ondraObject.activeSelf);
        if (first < 0) { first = 0; last = containers.Length - 1; }
        // the train of the slots it runs stands in the middle of its track, its engine coupled on
        float engine = IsTurned ? placeX[first] - coupling : placeX[last] + coupling;
        float left = Math.Min(placeX[first] - HalfWidth(containers[first].transform), engine - HalfWidth(firstCar));
        float right = Math.Max(placeX[last] + HalfWidth(containers[last].transform), engine + HalfWidth(firstCar));
        float shift = -(left + right) / 2f;
        for (int i = 0; i < containers.Length; i++)
        {
            if (containers[i] == null) continue;
            var c = containers[i].transform.localPosition;
            containers[i].transform.localPosition = new Vector3(placeX[i] + shift, c.Y, c.Z);
        }
        var p = firstCar.localPosition;
        firstCar.localPosition = new Vector3(engine + shift, p.Y, 0f);
    }

    /// <summary>Whether the train faces the arrival direction (turned an odd number of times).</summary>
    public bool IsTurned => firstCar != null && firstCar.localScale.X < 0f;
}

/// <summary>One container of a train: the slot's item and count, the help marks and the helper.</summary>
public class UiTrainContainer : OndraBehaviour
{
    /// <summary>What a container shows and does, decided by the station that draws it.</summary>
    public interface Behavior
    {
        bool IsItemVisible(TrainItemServiceBase service);
        bool IsHelperVisible(TrainItemServiceBase service);
        bool IsInteractable(TrainItemServiceBase service);
        void Click(TrainItemServiceBase service, RectTransform rect);
    }

    public const float LID_ANIM_START_Y = 100f;
    public const float LID_ANIM_DURATION = 0.5f;

    public Image containerImage;
    public Image containerLidImage;
    public UiItemCount itemCount;
    public Image loadedCheckImage;
    public OndraObject helpRequestImage;
    public Sprite containerHelpSprite;
    public TrainContainerHelper trainContainerHelper;

    Sprite plainSprite;
    Vector3 lidPlace;

    public Button button { get; private set; }
    public TrainItemServiceBase service { get; private set; }
    public Behavior behavior { get; private set; }

    public static bool IsContainerClosed(TrainItemStatus status) => status is TrainItemStatus.HELP_REWARD_SENT or TrainItemStatus.SELF_LOADED;

    public void Init(TrainItemServiceBase slot, Behavior rules)
    {
        if (service != null) service.OnStatusChanged -= StatusChanged;
        service = slot;
        behavior = rules;
        if (slot == null)
        {
            ondraObject.SetActive(false);
            return;
        }
        ondraObject.SetActive(true);
        if (button == null)
        {
            button = GetComponent<Button>();
            button?.onClick.AddListener(() => behavior?.Click(service, transform as RectTransform));
        }
        if (containerImage != null) plainSprite ??= containerImage.sprite;
        if (containerLidImage != null) lidPlace = containerLidImage.transform.localPosition;
        slot.OnStatusChanged += StatusChanged;
        UpdateCommon(slot.Status);
        bool closed = IsContainerClosed(slot.Status);
        containerLidImage?.ondraObject.SetActive(closed);
        loadedCheckImage?.ondraObject.SetActive(slot.Status == TrainItemStatus.SELF_LOADED);
    }

    protected override void OnDestroy()
    {
        if (service != null) service.OnStatusChanged -= StatusChanged;
    }

    public void StatusChanged(TrainItemStatus status)
    {
        UpdateCommon(status);
        if (!IsContainerClosed(status)) return;
        if (containerLidImage == null) return;
        containerLidImage.ondraObject.SetActive(true);
        bool check = status == TrainItemStatus.SELF_LOADED;
        loadedCheckImage?.ondraObject.SetActive(check);
        var lid = containerLidImage.transform;
        lid.localPosition = lidPlace + new Vector3(0f, LID_ANIM_START_Y, 0f);
        containerLidImage.color = containerLidImage.color.WithAlpha(0f);
        var seq = Tweens.Sequence().SetLink(containerLidImage.ondraObject);
        seq.Append(lid.DOLocalMove(lidPlace, LID_ANIM_DURATION));
        seq.Insert(0f, containerLidImage.DOFade(1f, 0.2f));
        if (check && loadedCheckImage != null)
        {
            loadedCheckImage.color = loadedCheckImage.color.WithAlpha(0f);
            seq.Insert(0.5f, loadedCheckImage.DOFade(1f, 0.2f));
        }
        seq.Play();
    }

    public void UpdateCommon(TrainItemStatus status)
    {
        if (service == null) return;
        if (containerImage != null) containerImage.sprite = service.HelpRequested && containerHelpSprite != null ? containerHelpSprite : plainSprite;
        helpRequestImage?.SetActive(status == TrainItemStatus.WAITING_WITH_HELP);
        bool itemVisible = behavior.IsItemVisible(service);
        if (itemCount != null)
        {
            itemCount.ondraObject.SetActive(itemVisible);
            if (itemVisible) itemCount.SetCount(service.ItemCount, ItemItem.CreateInstance(service.ItemId));
        }
        bool helperVisible = behavior.IsHelperVisible(service);
        if (trainContainerHelper != null)
        {
            trainContainerHelper.ondraObject.SetActive(helperVisible);
            if (helperVisible) trainContainerHelper.Show(service);
        }
        if (button != null) button.interactable = behavior.IsInteractable(service);
    }

    public void ShowCheckImage() => loadedCheckImage?.ondraObject.SetActive(true);
}

/// <summary>The player who loaded a slot as a helper: name, icon and check.</summary>
public class TrainContainerHelper : OndraBehaviour
{
    public UiText helperNameText;
    public Image helperIcon;
    public Image helperCheckImage;
    public Sprite helpedCheckSprite;
    public Sprite helpedRewardSendCheckSprite;

    public void Show(TrainItemServiceBase service)
    {
        if (helperNameText?.text != null) LanguageManager.SetLangFontToText(service.HelperLang, helperNameText.text);
        // the helping friend's name as typed, never read as markup
        if (helperNameText?.text != null) helperNameText.text.richText = false;
        helperNameText?.SetText(service.HelperName ?? string.Empty);
        if (helperIcon != null) helperIcon.sprite = SpriteManager.Instance?.GetIconSprite(service.HelperProfileIconId);
        if (helperCheckImage != null)
            helperCheckImage.sprite = service.Status == TrainItemStatus.HELP_REWARD_SENT ? helpedRewardSendCheckSprite : helpedCheckSprite;
    }

    /// <summary>Whether the check shows the thanked sprite.</summary>
    public bool ShowsThanked => helperCheckImage != null && helperCheckImage.sprite == helpedRewardSendCheckSprite;
}

/// <summary>The menu over a tapped container: XP, required items, load, load with one train coupon.</summary>
public class TrainContainerMenu : OndraBehaviour
{
    public UiTextNumber xpText;
    public UiItemCount itemCount;
    public UiItemCount couponItemCount;
    public Button loadButton;
    public Button useCouponButton;
    public RectTransform backgroundImage;
    public OndraObject anchorTopImage;
    public OndraObject anchorButtonImage;

    /// <summary>The slot whose menu is open; none while hidden.</summary>
    public TrainItemServiceBase service { get; private set; }

    protected override void Awake()
    {
        loadButton?.onClick.AddListener(Load);
        useCouponButton?.onClick.AddListener(LoadByCoupon);
    }

    public bool Show(TrainItemServiceBase slot, RectTransform buttonRect)
    {
        if (slot == null) return false;
        if (service == slot && ondraObject.activeSelf)
        {
            Hide();
            return false;
        }
        service = slot;
        xpText?.SetNumber(slot.Xp);
        itemCount?.SetCount(slot.ItemCount, ItemItem.CreateInstance(slot.ItemId));
        if (couponItemCount != null)
        {
            if (couponItemCount.itemType == null) couponItemCount.SetCount(1, ItemItem.CreateInstance(TrainItemServiceBase.CouponItemId));
            if (useCouponButton != null) useCouponButton.interactable = ItemListService.CountItem(TrainItemServiceBase.CouponItemId) >= 1;
        }
        ondraObject.SetActive(true);
        if (buttonRect != null) SetupPosition(buttonRect, slot.ItemIndex);
        return true;
    }

    /// <summary>The sideways shift of the menu body for a slot: +d at the first two slots, 0 in the middle two, -d further on.</summary>
    public static float BodyShift(int slotIndex, float menuWidth, float containerWidth)
    {
        float d = (menuWidth - containerWidth) * 0.5f;
        return slotIndex <= 1 ? d : slotIndex <= 3 ? 0f : -d;
    }

    public void SetupPosition(RectTransform buttonRect, int slotIndex)
    {
        if (transform is not RectTransform own) return;
        UiUtil.MoveUpOrDownPosition(own, buttonRect, 16f, true);
        var pos = own.position;
        own.position = new Vector3(buttonRect.position.X, pos.Y, pos.Z);
        bool below = buttonRect.position.Y > 0f;
        anchorTopImage?.SetActive(below);
        anchorButtonImage?.SetActive(!below);
        if (backgroundImage != null)
        {
            float shift = BodyShift(slotIndex, backgroundImage.rect.width, buttonRect.rect.width);
            var p = backgroundImage.localPosition;
            backgroundImage.localPosition = new Vector3(shift, p.Y, 0f);
        }
    }

    public void Hide()
    {
        service = null;
        ondraObject.SetActive(false);
    }

    public void Load()
    {
        var slot = service;
        if (slot == null) return;
        slot.LoadItems(loadButton != null ? loadButton.transform.position : null, Hide);
    }

    public void LoadByCoupon()
    {
        var slot = service;
        if (slot == null) return;
        slot.LoadByCoupon(useCouponButton != null ? useCouponButton.transform.position : null);
        Hide();
    }
}

/// <summary>The own station's menu: the plain menu plus asking followers for help and loading by a video.</summary>
public class MyTrainContainerMenu : OndraBehaviour
{
    public const AdUtil.Type AD_TYPE = AdUtil.Type.TRAIN_LOAD;

    public Button helpButton;
    public Button watchVideoButton;
    TrainContainerMenu _menu;

    public TrainItemService service { get; private set; }
    public TrainContainerMenu menu => _menu ??= GetComponent<TrainContainerMenu>();

    protected override void Awake()
    {
        helpButton?.onClick.AddListener(RequestHelp);
        watchVideoButton?.onClick.AddListener(WatchVideo);
    }

    public void Show(TrainService train, TrainItemService slot, RectTransform buttonRect)
    {
        service = slot;
        if (!menu.Show(slot, buttonRect)) return;
        if (helpButton != null) helpButton.interactable = train.CanHelpRequest();
        watchVideoButton?.ondraObject.SetActive(RewardVideosService.CanWatchVideo(AD_TYPE, DateTimeUtil.DeviceUnixTime));
    }

    public bool Hide()
    {
        if (!ondraObject.activeSelf) return false;
        menu.Hide();
        return true;
    }

    public void RequestHelp()
    {
        var slot = service;
        var routing = MainScene.GetMainPopupManager();
        if (slot == null || routing == null) return;
        routing.popupManager.CreateTextPopupFromKey("station_help_confirm_mes", () =>
        {
            slot.RequestHelp();
            Hide();
            return true;
        }, "station_help_confirm_button", PopupManager.PopupCloseType.CANCEL_BUTTON);
    }

    public void WatchVideo()
    {
        var slot = service;
        var routing = MainScene.GetMainPopupManager();
        if (slot == null || routing == null) return;
        Vector3? from = watchVideoButton != null ? watchVideoButton.transform.position : null;
        routing.ShowUiRewardVideoPopup(AD_TYPE, watchAt =>
        {
            slot.LoadByAdVideo(watchAt, from, () => MainScene.GetMainPopupManager()?.ShowFinishedVideoMessage(AD_TYPE));
            if (this != null) Hide();
        });
    }
}
