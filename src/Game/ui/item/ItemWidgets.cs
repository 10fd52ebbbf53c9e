/*
 * Puts items, currency totals and character faces on screen from ids and live player data. Item
 * pictures come from the shared sprite manager, while names, guides and times come from master
 * data. A held object leads from UiItemInfoTrigger to the UiItemInfo it was given: a press shows
 * and fills the balloon, the release hides it, so Init and SetItemId must run before the first
 * press. The coin and jewel counters are driven by events instead, subscribed in Awake and dropped
 * in OnDestroy.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Ui;

/// <summary>An item's icon on the sibling image, with pointer entries added on demand.</summary>
public class UiItemIcon : OndraBehaviour
{
    Image _itemImage;
    EventTrigger _eventTrigger;

    public int ItemId { get; private set; }

    /// <summary>The image's sprite when the component was created.</summary>
    public Sprite sprite { get; private set; }

    public Image itemImage => _itemImage ??= GetComponent<Image>();

    /// <summary>
    /// Created on first use, so AddTrigger also works before Awake has run. A trigger without
    /// entries is switched off, and AddTrigger reads that disabled state as "no entry added yet".
    /// </summary>
    EventTrigger eventTrigger
    {
        get
        {
            if (_eventTrigger == null)
            {
                _eventTrigger = GetComponent<EventTrigger>() ?? ondraObject.AddComponent<EventTrigger>();
                if (_eventTrigger.triggers.Count == 0) _eventTrigger.enabled = false;
            }
            return _eventTrigger;
        }
    }

    protected override void Awake()
    {
        // Taken before any later SetSprite replaces the picture, so the initial sprite stays
        // available.
        sprite = itemImage?.sprite;
        _ = eventTrigger;
    }

    public void SetSprite(int itemId, bool isOn)
    {
        ItemId = itemId;
        // Without a sprite manager this assigns null, which clears the picture instead of keeping
        // the previous one.
        if (itemImage != null) itemImage.sprite = SpriteManager.Instance?.GetItemSprite(itemId, isOn);
    }

    /// <summary>
    /// Leaves ItemId as it was, so after this call the id may not match the picture.
    /// </summary>
    public void SetSprite(Sprite picture)
    {
        if (itemImage != null) itemImage.sprite = picture;
    }

    public void SetClolor(Color color)
    {
        if (itemImage != null) itemImage.color = color;
    }

    public void SetSize(Vector2 size)
    {
        if (transform is RectTransform rt) rt.sizeDelta = size;
    }

    public void SetSpriteActive(bool active)
    {
        if (itemImage != null) itemImage.enabled = active;
    }

    public void SetRaycastHitEnabled(bool enabled)
    {
        if (itemImage != null) itemImage.raycastTarget = enabled;
    }

    /// <summary>Adds a pointer entry; the first one makes the image a hit target and switches the entries on.</summary>
    public void AddTrigger(EventTriggerType eventID, Action<BaseEventData> callback)
    {
        var trigger = eventTrigger;
        if (!trigger.enabled)
        {
            // An image that is not a raycast target receives no pointer events, so the entry below
            // would stay silent without this.
            SetRaycastHitEnabled(true);
            trigger.enabled = true;
        }
        trigger.Add(eventID, callback);
    }
}

/// <summary>The item balloon: name, guide and (for produced items) the production time with its bonuses.</summary>
public class UiItemInfo : OndraBehaviour
{
    public const int FACILITY_FIELD = 1;
    public const int FACILITY_ANIMAL = 3;
    public const int FACILITY_FACTORY = 4;

    public UiText nameText;
    public UiText descriptionText;
    public UiTextTime timeText;

    /// <summary>The production time the balloon shows for an item (seconds), bonuses applied.</summary>
    public static int ProductionSeconds(Item item, long now)
    {
        int t = item.time;
        var deco = MasterDataManager.Deco.FindById(item.decoId);
        // An item without a matching deco gets 0 here, matches no case and keeps its plain time.
        switch (deco?.facilityType ?? 0)
        {
            case FACILITY_FACTORY:
                t = DecoBonusService.GetProductionTime(t);
                // Halves the time already reduced by the deco bonus, for factories only. The
                // integer division drops the fraction: 75 seconds become 37.
                if (SpecialItemService.IsUseItem(SpecialItemService.SpecialItemId.FAST_KITCHEN_PRODUCTION, now)) t /= 2;
                break;
            case FACILITY_FIELD:
            case FACILITY_ANIMAL:
                t = DecoBonusService.GetProductionTime(t);
                break;
        }
        return t;
    }

    public void SetData(int itemId, RectTransform baseItemIconRect)
    {
        var item = MasterDataManager.Item.FindById(itemId);
        var localize = MasterDataManager.Localize;
        nameText?.SetText(localize.GetItemName(itemId));
        descriptionText?.SetText(localize.GetItemGuide(item));
        // An unknown item or one with a time of 0 hides the time label, which also keeps
        // ProductionSeconds from seeing null.
        bool timed = item != null && item.time > 0;
        if (timeText != null)
        {
            timeText.ondraObject.SetActive(timed);
            if (timed) timeText.SetTimeAmount(ProductionSeconds(item, DateTimeUtil.DeviceUnixTime));
        }
        if (baseItemIconRect != null && transform is RectTransform own) UiUtil.MoveUpOrDownPosition(own, baseItemIconRect, 0f, false);
    }
}

/// <summary>Shows the item balloon while the first touch (or the mouse) holds the object.</summary>
public class UiItemInfoTrigger : OndraBehaviour
{
    public UiItemInfo itemInfo;
    public int itemId;

    /// <summary>
    /// Each call adds another pair of entries, so call it once per object; use SetItemId to change
    /// the item afterwards.
    /// </summary>
    public void Init(UiItemInfo info)
    {
        itemInfo = info;
        var trigger = GetComponent<EventTrigger>() ?? ondraObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, OnDown);
        trigger.Add(EventTriggerType.PointerUp, OnUp);
    }

    public void SetItemId(int id) => itemId = id;

    void OnDown(BaseEventData data)
    {
        // Ids of 0 and below pass; a second finger, with id 1, neither opens the balloon here nor
        // hides it in OnUp.
        if (data is not PointerEventData p || p.pointerId > 0 || itemInfo == null) return;
        itemInfo.ondraObject.SetActive(true);
        itemInfo.SetData(itemId, transform as RectTransform);
    }

    void OnUp(BaseEventData data)
    {
        if (data is not PointerEventData p || p.pointerId > 0 || itemInfo == null) return;
        itemInfo.ondraObject.SetActive(false);
    }
}

/// <summary>The status bar's coin and jewel counters: reset on a refresh, counting up as reward icons land.</summary>
public class UiCoinJewel : OndraBehaviour
{
    public StatusNumText coinNumText;
    public StatusNumText jewelNumText;
    public Button jewelButton;

    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the very object Awake subscribed to, whatever the
    /// routing returns by then.
    /// </summary>
    ICurrencyDiffSource diffSource;
    bool listening;

    protected override void Awake()
    {
        // Before the game is initialized nothing is wired: listening stays false and diffSource
        // null, so OnDestroy has nothing to undo.
        if (!Velmor.Common.GameInitializer.IsInitialize) return;
        CoreDataService.OnCoreAndItemsRefreshed += Refresh;
        listening = true;
        diffSource = UiRouting.CurrencyDiffSource?.Invoke();
        if (diffSource != null)
        {
            diffSource.OnCoinDiffUiChanged += CoinDiffUiChanged;
            diffSource.OnJewelDiffUiChanged += JewelDiffUiChanged;
        }
        coinNumText?.Init(CoreDataService.coin, "coin_upper_limit");
        jewelNumText?.Init(CoreDataService.jewel, "jewel_upper_limit");
        if (jewelButton != null) jewelButton.onClick.AddListener(ClickJewel);
    }

    public void Refresh()
    {
        coinNumText?.Reset(CoreDataService.coin);
        jewelNumText?.Reset(CoreDataService.jewel);
    }

    public void ClickJewel()
    {
        // the jewel shop is the main scene's: elsewhere (the title) the counter only shows
        UiRouting.ShowJewelShop?.Invoke();
    }

    public void CoinDiffUiChanged(int diff) => coinNumText?.SetDiff(diff);

    public void JewelDiffUiChanged(int diff) => jewelNumText?.SetDiff(diff);

    protected override void OnDestroy()
    {
        if (listening) CoreDataService.OnCoreAndItemsRefreshed -= Refresh;
        if (diffSource != null)
        {
            diffSource.OnCoinDiffUiChanged -= CoinDiffUiChanged;
            diffSource.OnJewelDiffUiChanged -= JewelDiffUiChanged;
            diffSource = null;
        }
    }
}

/// <summary>A row of character icons: one image per id, surplus images removed, missing ones created at native size.</summary>
public class UiCharaList : OndraBehaviour
{
    /// <summary>
    /// Matches images to ids by position. With 3 ids and 5 images, the first 3 are reused and the
    /// last 2 destroyed; with 3 ids and 2 images, "CharaIcon2" is created. An empty list removes
    /// them all.
    /// </summary>
    public void SetCharaList(IReadOnlyList<int> charaIds)
    {
        // Inactive images count as well, and the list is a snapshot: icons created below are not
        // in it, so the final loop cannot remove them.
        var images = GetComponentsInChildren<Image>(true).ToList();
        for (int j = 0; j < charaIds.Count; j++)
        {
            var sprite = SpriteManager.Instance?.GetCommonCharacterIconSprite(charaIds[j]);
            if (j < images.Count)
            {
                images[j].sprite = sprite;
                // A reused image keeps its current size; only a new one is set to the sprite's
                // native size.
                continue;
            }
            var go = new OndraObject("CharaIcon" + j);
            go.AddComponent<RectTransform>().SetParent(transform, false);
            var image = go.AddComponent<Image>();
            image.sprite = sprite;
            image.SetNativeSize();
        }
        for (int k = charaIds.Count; k < images.Count; k++) Destroy(images[k].ondraObject);
    }
}
