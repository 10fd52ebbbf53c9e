using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Tweening;
using Velmor.Engine.Ui;
using Velmor.ItemType;
using Velmor.Main;
using Velmor.Master;
using Velmor.Tutorial;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Popup.Order;

/// <summary>
/// The order board: one toggle per order slot and, under them, the default pane, the active pane
/// of the selected order or the cancelled pane of a locked slot. It keeps no order state: it reads
/// the slots and redraws on their status events.
/// </summary>
public class OrderPopup : UiPopupBase, ITutorialOrderPopup
{
    public const int TUTORIAL_OPENED = 4101;
    public const int TUTORIAL_TOGGLE_CHANGED = 4102;
    public const int TUTORIAL_FILLED = 4200;
    public const int TUTORIAL_CLOSING = 4300;

    public OrderToggle[] toggles = Array.Empty<OrderToggle>();
    public OndraObject defaultArea;
    public OrderActiveInfo orderActiveInfo;
    public OrderCanceledInfo orderCanceledInfo;

    /// <summary>The selected slot, or none.</summary>
    public OrderService selectedOrderService { get; private set; }

    public override void Init(PopupManager popupManager)
    {
        base.Init(popupManager);
        AllOrderService.OnStatusChanged += OnOrderStatusChanged;
        ItemListService.OnItemCountsChanged += ItemCountsChanged;
        OnDestroying += _ => Closing();
        orderActiveInfo?.Init(popupManager);
        foreach (var toggle in toggles) toggle.Init(SelectOrder);
        ChooseFirst();
        TutorialService.SetProceedFlag(TUTORIAL_OPENED);
    }

    /// <summary>
    /// The order the board shows when nothing is chosen: the first open order (one that can be
    /// filled or is waiting for its goods), else the first locked slot; none when no slot has an order.
    /// </summary>
    public static OrderService FirstToChoose(IEnumerable<OrderService> slots, OrderService leaving = null)
    {
        var shown = slots.Where(s => s != null && s != leaving).ToList();
        return shown.FirstOrDefault(s => s.Status == OrderService.OrderStatus.Normal)
            ?? shown.FirstOrDefault(s => s.Status is OrderService.OrderStatus.Locked);
    }

    /// <summary>Chooses <see cref="FirstToChoose"/> on its card (quietly: the player chose nothing), so the pane below is never empty while there is an order.</summary>
    void ChooseFirst(OrderService leaving = null)
    {
        var first = FirstToChoose(toggles.Where(t => t && t.ondraObject.activeSelf).Select(t => t.service), leaving);
        var card = first == null ? null : toggles.FirstOrDefault(t => t && t.service == first);
        if (card == null) return;
        card.toggle?.SetIsOnWithoutNotify(true);
        card.SwitchAnimation(true);
        foreach (var other in toggles) if (other && other != card) other.SwitchAnimation(false);
        SelectOrder(first);
    }

    void Closing()
    {
        AllOrderService.OnStatusChanged -= OnOrderStatusChanged;
        ItemListService.OnItemCountsChanged -= ItemCountsChanged;
        foreach (var toggle in toggles) if (toggle) toggle.OnPopupDestroying();
        TutorialService.SetProceedFlag(TUTORIAL_CLOSING);
    }

    public void SelectOrder(OrderService orderService)
    {
        defaultArea?.SetActive(false);
        selectedOrderService = orderService;
        UpdateOrderInfo(orderService.Status);
    }

    public void UpdateOrderInfo(OrderService.OrderStatus status)
    {
        if (status is OrderService.OrderStatus.Locked or OrderService.OrderStatus.LoadingAfterCanceled)
        {
            orderActiveInfo?.Hide();
            orderCanceledInfo?.Show(selectedOrderService);
        }
        else
        {
            orderCanceledInfo?.Hide();
            orderActiveInfo?.Show(selectedOrderService);
        }
    }

    public void OnOrderStatusChanged(int orderId, OrderService.OrderStatus status)
    {
        if (destroying) return;
        if (selectedOrderService != null)
        {
            if (selectedOrderService.OrderId != orderId) return;
            if (status == OrderService.OrderStatus.LoadingAfterFilled)
            {
                var delivered = selectedOrderService;
                selectedOrderService = null;
                orderActiveInfo?.Hide();
                // the next open order takes the pane while the delivered one leaves
                ChooseFirst(delivered);
                return;
            }
            UpdateOrderInfo(status);
            return;
        }
        if (status != OrderService.OrderStatus.Normal) return;
        // a delivered card first leaves the board; its slot's next order is chosen once it is gone
        var card = toggles.FirstOrDefault(t => t && t.service?.OrderId == orderId);
        if (card != null && card.IsLeaving)
        {
            card.WhenArrived(() => { if (!destroying) OnOrderStatusChanged(orderId, status); });
            return;
        }
        if (CloseIfCanLevelUp()) return;
        defaultArea?.SetActive(true);
        ChooseFirst();
    }

    public void ItemCountsChanged(IReadOnlyList<ItemListService.ItemCountChangedData> itemCounts, Vector3? screenPosition)
    {
        foreach (var toggle in toggles) toggle.RefreshReadyCheck();
        orderActiveInfo?.ShowFillReady();
    }

    /// <summary>Where the tutorial points at the first slot: the centre of the first toggle, or (0, 0) without toggles.</summary>
    public Vector2 GetOrderTogglePos() =>
        toggles.Length > 0 && toggles[0] && toggles[0].transform is RectTransform rt ? rt.GetCenterPosition() : Vector2.Zero;

    /// <summary>Where the tutorial points at the fill button.</summary>
    public Vector2 GetFillButtonPos() => orderActiveInfo ? orderActiveInfo.GetFillButtonPos() : Vector2.Zero;

    RectTransform ITutorialOrderPopup.GetOrderToggle() => toggles.Length > 0 && toggles[0] ? toggles[0].transform as RectTransform : null;

    RectTransform ITutorialOrderPopup.GetFillButton() => orderActiveInfo ? orderActiveInfo.GetFillButton() : null;

    Vector3 ITutorialOrderPopup.GetOrderTogglePos() => new(GetOrderTogglePos(), 0f);

    Vector3 ITutorialOrderPopup.GetFillButtonPos() => new(GetFillButtonPos(), 0f);
}

/// <summary>One order slot of the board: its note, rewards, ready check and lock gauge.</summary>
public class OrderToggle : OndraBehaviour
{
    public const float ANIME_TIME = 0.24f;
    public const float MAX_SCALE = 1.1f;

    /// <summary>The slot id this toggle shows.</summary>
    public int orderId;
    public Image orderMemoImage;

    /// <summary>How many of the goods asked the card shows (an order asks for at most four).</summary>
    public const int GOODS_SHOWN = 4;

    /// <summary>The goods the order asks for, in its order, each its picture over held/needed; the unused ones hidden.</summary>
    public UiItemCount[] goods = Array.Empty<UiItemCount>();

    /// <summary>The width of a card's goods cell, and its picture's side in one row of up to two goods or in two rows.</summary>
    public const float GOOD_CELL = 56, GOOD_PICTURE = 40, GOOD_PICTURE_LARGE = 56;

    /// <summary>The height of the card's goods area above its rewards, and its middle's height on the card.</summary>
    public const float GOODS_HEIGHT = 130, GOODS_MIDDLE = 24;
    public OndraObject readyImage;
    public UiTextBonusNumber coinText;
    public UiTextBonusNumber xpText;
    public OndraObject activeLayout;
    public OndraObject lockedLayout;
    public UiTimeGauge lockTimeGauge;

    Toggle _toggle;
    Sequence scaleSeq;

    public Toggle toggle => _toggle ??= GetComponent<Toggle>();

    /// <summary>The slot's service.</summary>
    public OrderService service { get; private set; }

    public void Init(Action<OrderService> clickOrder)
    {
        service = AllOrderService.GetOrderService(orderId);
        if (service == null)
        {
            ondraObject.SetActive(false);
            return;
        }
        service.OnStatusChanged += Refresh;
        toggle?.onValueChanged.AddListener(isOn =>
        {
            if (isOn) clickOrder(service);
            SwitchAnimation(isOn);
            TutorialService.SetProceedFlag(OrderPopup.TUTORIAL_TOGGLE_CHANGED);
        });
        // the board opens with an order chosen: a tap on that card is the player's choice too
        if (toggle is UiToggle pressable)
            pressable.OnPressed += pressed =>
            {
                if (!pressed && toggle.isOn) TutorialService.SetProceedFlag(OrderPopup.TUTORIAL_TOGGLE_CHANGED);
            };
        Refresh(service.Status);
    }

    /// <summary>How long a delivered card takes to leave the board, and the next order's card to come in.</summary>
    public const float LEAVE_TIME = 0.6f, ARRIVE_TIME = 0.3f;

    Sequence leaving;
    OrderService.OrderStatus? arriving;
    readonly List<Action> onArrived = new();

    /// <summary>True while the delivered card leaves: the slot's next order waits until it is gone.</summary>
    public bool IsLeaving => leaving != null;

    /// <summary>Runs once the leaving card has made room for the next order (at once when none leaves).</summary>
    public void WhenArrived(Action action)
    {
        if (action == null) return;
        if (leaving == null) action();
        else onArrived.Add(action);
    }

    /// <summary>The delivered card rises, grows a little and fades; then the next order's card fades in.</summary>
    void Leave()
    {
        var group = GetComponent<CanvasGroup>() ?? ondraObject.AddComponent<CanvasGroup>();
        leaving?.Kill(false);
        leaving = Tweens.Sequence()
            .Append(transform.DOScale(1.15f, LEAVE_TIME).SetEase(Ease.OutQuad))
            .Join(group.DOFade(0f, LEAVE_TIME))
            .SetLink(ondraObject);
        leaving.OnComplete(() =>
        {
            leaving = null;
            transform.localScale = Vector3.One;
            activeLayout?.SetActive(false);
            if (arriving is { } next)
            {
                arriving = null;
                Refresh(next);
                group.DOFade(1f, ARRIVE_TIME).SetLink(ondraObject);
            }
            else group.alpha = 1f;
            var waiting = onArrived.ToList();
            onArrived.Clear();
            foreach (var action in waiting) action();
        });
        leaving.Play();
    }

    public void Refresh(OrderService.OrderStatus status)
    {
        if (leaving != null && status != OrderService.OrderStatus.LoadingAfterFilled)
        {
            arriving = status;
            return;
        }
        switch (status)
        {
            case OrderService.OrderStatus.None:
                ondraObject.SetActive(false);
                break;
            case OrderService.OrderStatus.Locked:
            case OrderService.OrderStatus.LoadingAfterCanceled:
                lockTimeGauge?.Init(service.LockStartTime, service.LockEndTime, null);
                SetCanceled(true);
                readyImage?.SetActive(false);
                break;
            case OrderService.OrderStatus.LoadingAfterFilled:
                var t = toggle;
                if (t != null)
                {
                    var group = t.group;
                    if (group != null) group.allowSwitchOff = true;
                    t.isOn = false;
                    if (group != null) group.allowSwitchOff = false;
                    t.interactable = false;
                }
                readyImage?.SetActive(false);
                // the delivered goods stay on the card while it leaves
                if (ondraObject.activeInHierarchy) Leave();
                else activeLayout?.SetActive(false);
                break;
            default:
                coinText?.SetNumber(service.Coin);
                xpText?.SetNumber(service.XP);
                ShowGoods();
                if (toggle != null) toggle.interactable = true;
                SetCanceled(false);
                RefreshReadyCheck();
                ondraObject.SetActive(true);
                break;
        }
    }

    public void SetCanceled(bool canceled)
    {
        if (orderMemoImage != null) orderMemoImage.color = canceled ? Constants.DISABLED_COLOR : Color.white;
        activeLayout?.SetActive(!canceled);
        lockedLayout?.SetActive(canceled);
    }

    void ShowGoods()
    {
        var asked = service?.ingredients;
        int shown = Math.Min(asked?.Count ?? 0, goods.Length);
        // one or two goods in a row, three or four in two rows, centred over the rewards
        int columns = shown <= 1 ? 1 : 2, rows = shown <= 2 ? 1 : 2;
        for (int i = 0; i < goods.Length; i++)
        {
            var cell = goods[i];
            if (!cell) continue;
            bool visible = i < shown && asked[i] != null;
            cell.ondraObject.SetActive(visible);
            if (!visible) continue;
            cell.SetCount(asked[i].count, ItemItem.CreateInstance(asked[i].itemId));
            int column = i % 2, row = i / 2;
            // one row: larger pictures in the middle of the card's upper part; two rows: smaller, one over the other
            float side = rows == 1 ? GOOD_PICTURE_LARGE : GOOD_PICTURE;
            float pictureY = rows == 1 ? 30 : 62 - row * 56;
            ((RectTransform)cell.transform).anchoredPosition = new System.Numerics.Vector2((column - (columns - 1) / 2f) * GOOD_CELL, GOODS_MIDDLE);
            if (cell.itemImage)
            {
                cell.itemImage.rectTransform.sizeDelta = new System.Numerics.Vector2(side, side);
                cell.itemImage.rectTransform.anchoredPosition = new System.Numerics.Vector2(0, pictureY - GOODS_MIDDLE);
            }
            if (cell.text && cell.text.transform is RectTransform label)
                label.anchoredPosition = new System.Numerics.Vector2(0, pictureY - side / 2 - 10 - GOODS_MIDDLE);
        }
    }

    public void RefreshReadyCheck() => readyImage?.SetActive(service != null && service.IsComplete());

    public void SwitchAnimation(bool selected)
    {
        if (orderMemoImage == null) return;
        if (!selected)
        {
            scaleSeq?.Kill(false);
            scaleSeq = null;
            orderMemoImage.transform.localScale = Vector3.One;
            return;
        }
        if (scaleSeq != null) return;
        var memo = orderMemoImage.transform;
        scaleSeq = Tweens.Sequence()
            .Append(memo.DOScale(MAX_SCALE, ANIME_TIME))
            .Append(memo.DOScale(1f, ANIME_TIME))
            .SetLoops(-1)
            .SetLink(orderMemoImage.ondraObject);
        scaleSeq.Play();
    }

    public void OnPopupDestroying()
    {
        if (service != null) service.OnStatusChanged -= Refresh;
    }

    /// <summary>True while the selection pulse runs (for tests and the tutorial).</summary>
    public bool IsPulsing => scaleSeq != null;
}

/// <summary>The pane of the selected open order: rewards, ingredient rows, fill and cancel.</summary>
public class OrderActiveInfo : OndraBehaviour
{
    public UiTextBonusNumber coin;
    public UiTextBonusNumber xp;
    public IngredientCount[] ingredients = Array.Empty<IngredientCount>();
    public Button fillButton;
    public Button cancelButton;
    public UiItemInfo itemInfo;
    public Template cancelOrderPopupPrefab;

    /// <summary>The shown slot, or none.</summary>
    public OrderService service { get; private set; }

    public void Init(PopupManager popupManager)
    {
        foreach (var row in ingredients) row.Init(itemInfo);
        fillButton?.onClick.AddListener(() =>
        {
            // the coins and XP fly to the HUD from where the button stands now, not where it stood while the board opened
            service?.FillOrder(fillButton.transform.position);
            TutorialService.SetProceedFlag(OrderPopup.TUTORIAL_FILLED);
        });
        cancelButton?.onClick.AddListener(() =>
        {
            var cancel = popupManager.CreatePopup<CancelOrderPopup>(cancelOrderPopupPrefab ?? OrderTemplates.Get(OrderTemplates.CANCEL_ORDER));
            if (cancel != null) cancel.orderService = service;
        });
    }

    public void Show(OrderService shown)
    {
        service = shown;
        coin?.SetNumber(shown?.Coin ?? 0);
        xp?.SetNumber(shown?.XP ?? 0);
        var list = shown?.ingredients ?? Array.Empty<ItemCount>();
        for (int i = 0; i < ingredients.Length; i++)
        {
            bool visible = i < list.Count && list[i] != null;
            ingredients[i].ondraObject.SetActive(visible);
            if (visible) ingredients[i].SetData(list[i]);
        }
        ShowFillReady();
        ondraObject.SetActive(true);
    }

    /// <summary>
    /// "Deliver" is green only while every good is in stock; short of one it turns grey (a tap still
    /// offers to make up the shortage for jewels).
    /// </summary>
    public void ShowFillReady()
    {
        if (fillButton == null || fillButton.targetGraphic is not Image face) return;
        bool ready = service != null && service.IsComplete();
        if (!UiFactory.ApplySprite(face, ready ? "button_green" : "button_grey"))
            face.color = ready ? UiFactory.ButtonColor : UiFactory.CancelButtonColor;
    }

    public void Hide() => ondraObject.SetActive(false);

    public Vector2 GetFillButtonPos() => fillButton != null && fillButton.transform is RectTransform rt ? rt.GetCenterPosition() : Vector2.Zero;

    public RectTransform GetFillButton() => fillButton != null ? fillButton.transform as RectTransform : null;
}

/// <summary>One ingredient row: held of needed, and the item balloon while held down.</summary>
public class IngredientCount : OndraBehaviour
{
    public UiItemInfoTrigger itemInfoTrigger;
    public UiItemCount itemCount { get; private set; }

    public void Init(UiItemInfo itemInfo)
    {
        itemCount = GetComponent<UiItemCount>();
        itemInfoTrigger?.Init(itemInfo);
    }

    public void SetData(ItemCount ingredient)
    {
        itemInfoTrigger?.SetItemId(ingredient.itemId);
        itemCount?.SetCount(ingredient.count, ItemItem.CreateInstance(ingredient.itemId));
    }
}

/// <summary>The pane of a cancelled slot: the falling jewel price and the button that ends the lock.</summary>
public class OrderCanceledInfo : OndraBehaviour
{
    public Button useJewelButton;
    public UiTimeShortenText timeShortenText;
    public OrderService service { get; private set; }

    protected override void Awake()
    {
        // the lock ends for jewels only after the player saw the price in the time-shorten dialog
        useJewelButton?.onClick.AddListener(() => AskShortenLock());
    }

    public void Show(OrderService selected)
    {
        service = selected;
        useJewelButton?.ondraObject.SetActive(selected?.Status == OrderService.OrderStatus.Locked);
        if (timeShortenText != null && selected != null) timeShortenText.EndTime = selected.LockEndTime;
        ondraObject.SetActive(true);
    }

    public void Hide() => ondraObject.SetActive(false);

    /// <summary>Opens the time-shorten dialog for the shown lock; it pays on its jewel button.</summary>
    public TimeShortenPopup AskShortenLock()
    {
        var shown = service;
        if (shown == null || shown.Status != OrderService.OrderStatus.Locked) return null;
        var popup = UiRouting.CurrentPopupManager()?.CreateTimeShortenPopup();
        popup?.Init(new TimeShortenPopup.ShortenData
        {
            startTime = shown.LockStartTime,
            unlockTime = shown.LockEndTime,
            canWatchAd = false,
            OnJewelShortenExecuted = shown.ShortenLockByJewel,
        });
        return popup;
    }
}

/// <summary>The banner of a running order bonus campaign and its remaining time.</summary>
public class OrderBonusInfo : OndraBehaviour
{
    public UiText bonusTypeText;
    public UiTextTime remainingTextTime;
    public OndraObject body;

    protected override void Awake()
    {
        BonusCampaignService.OnChanged += OnBonusCampaignTypeChanged;
        OnBonusCampaignTypeChanged(BonusCampaignService.CurrentBonusType);
    }

    protected override void OnDestroy() => BonusCampaignService.OnChanged -= OnBonusCampaignTypeChanged;

    public void OnBonusCampaignTypeChanged(int type)
    {
        bool shown = BonusCampaignService.BonusTypeValue?.isOrderBonus == true;
        (body ?? ondraObject).SetActive(shown);
        if (!shown) return;
        bonusTypeText?.SetText(MasterDataManager.Localize.GetOrderBonusLabel(type));
        UpdateRemaingTime();
    }

    protected override void Update()
    {
        if (body != null && body.activeSelf) UpdateRemaingTime();
    }

    public void UpdateRemaingTime()
    {
        long left = Math.Max(0L, BonusCampaignService.EndTime - DateTimeUtil.DeviceUnixTime);
        remainingTextTime?.SetTimeAmount(left / 1000f);
    }
}
