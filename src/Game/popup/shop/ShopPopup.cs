/*
 * Fills the shop's tabs with cards made from templates and keeps those lists current. The daily
 * tab and the two offer tabs build their cards in Start, then destroy and rebuild the whole list
 * when their list service raises its event, and they unsubscribe in OnDestroy. LimitedTabContent
 * and LootBoxTabContent supply only the callback that adds cards; CommonLimitedTabContent on the
 * same object owns the list, the empty text and the new-arrival check, and does its work once one
 * of them has called Init. The permanent tab is built once from fixed ids.
 */
using Velmor.Common;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Popup.Inbox;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Popup.Shop;

/// <summary>The in-game shop: daily, permanent, limited and loot-box tabs of entry buttons.</summary>
public class ShopPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/ShopPopup";

    protected override void Awake()
    {
        base.Awake();
        LimitedShopListService.RequestGetIfNeeds();
    }

    /// <summary>
    /// Asked again on each frame, so the service decides whether a request is due; the tabs learn
    /// of new data through OnDataUpdated, not from this call.
    /// </summary>
    protected override void Update() => LimitedShopListService.RequestGetIfNeeds();
}

/// <summary>The width of a tab's cards: a few share the row's width between them, up to the wide width; a full row keeps the plain width.</summary>
public static class ShopCardRow
{
    /// <summary>
    /// Call it after the last card is added, since the child count sets the width. With a row of
    /// 1080, spacing 12 and limits 200 and 340: three cards come to 352 and are cut to 340, four
    /// get 261, five get 206.4, and six come to 170 and are raised to 200.
    /// </summary>
    public static void Fit(Transform content, float cardWidth, float wideCardWidth)
    {
        var grid = content ? content.GetComponent<GridLayoutGroup>() : null;
        // A card width left at zero means no fitting, and the grid keeps the cell size it has.
        if (!grid || cardWidth <= 0) return;
        int n = Math.Max(1, content.childCount);
        float row = ((RectTransform)content).sizeDelta.X;
        // Math.Clamp throws when its minimum exceeds its maximum, so the upper limit is never let
        // below cardWidth.
        float width = Math.Clamp((row - (n - 1) * grid.spacing.X) / n, cardWidth, Math.Max(cardWidth, wideCardWidth));
        grid.cellSize = new Vector2(width, grid.cellSize.Y);
    }
}

/// <summary>A locked daily slot.</summary>
public class ShopLockedSlot : OndraBehaviour
{
    public UiText text;

    public void Init(int unlockLv) => text.SetTextFromKey("shop_label_slot_unlock_lv", unlockLv);
}

/// <summary>The daily list with the time left until it changes.</summary>
public class DailyTabContent : OndraBehaviour
{
    public OndraObject dailyTextTimeArea;
    public UiTextTime dailyTextTime;
    public Transform dailyScrollContent;
    public Template shopButtonPrefab;
    public Template pickupShopButtonPrefab;
    public Template shopLockedSlotPrefab;
    /// <summary>
    /// Seconds for which the list and countdown stay hidden after the end time has passed; Update
    /// counts it down.
    /// </summary>
    public float hiddenTime;
    /// <summary>A card's width in a full row, and the widest it grows when the day offers only a few.</summary>
    public float cardWidth, wideCardWidth;

    protected override void Start()
    {
        // The handler clears the list before filling it, so a load that comes after the first fill
        // below does not double the cards.
        DailyShopListService.OnLoaded += RemoveAndAddItemButtons;
        AddItemButtons();
    }

    protected override void OnDestroy()
    {
        DailyShopListService.OnLoaded -= RemoveAndAddItemButtons;
        base.OnDestroy();
    }

    public void AddItemButtons()
    {
        // The copy lets the service's own list change while cards are being made without breaking
        // the loop.
        foreach (var service in DailyShopListService.GetDailyShopServices().ToList())
        {
            // A slot opens at its exact level: with SlotUnlockLv 5, level 4 gets the locked card
            // and level 5 the button.
            if (CoreDataService.level < service.SlotUnlockLv)
            {
                shopLockedSlotPrefab.Instantiate(dailyScrollContent).GetComponent<ShopLockedSlot>().Init(service.SlotUnlockLv);
                continue;
            }
            var row = (service.IsPickup ? pickupShopButtonPrefab : shopButtonPrefab).Instantiate(dailyScrollContent);
            row.GetComponent<ShopButton>().Init(service, null, -1, true, null);
        }
        ShopCardRow.Fit(dailyScrollContent, cardWidth, wideCardWidth);
        UpdateRemainingTime(DailyShopListService.EndTime - DateTimeUtil.DeviceUnixTime);
    }

    /// <summary>
    /// Whole seconds only: 1999 ms is shown as 1.
    /// </summary>
    public void UpdateRemainingTime(long remainingMilliSec) => dailyTextTime.SetTimeAmount(remainingMilliSec / 1000);

    protected override void Update()
    {
        long end = DailyShopListService.EndTime;
        long now = DateTimeUtil.DeviceUnixTime;
        // An end time of zero means there is no day to count down to, so both areas stay hidden
        // and nothing is rebuilt.
        if (end == 0)
        {
            SetAreasActive(false);
            return;
        }
        if (end - now > 0)
        {
            if (hiddenTime > 0) hiddenTime -= Time.deltaTime;
            // Tested apart from the countdown above, so the areas return in the same frame in
            // which the hold runs out.
            if (hiddenTime <= 0)
            {
                UpdateRemainingTime(end - now);
                SetAreasActive(true);
            }
            return;
        }
        SetAreasActive(false);
        RemoveAndAddItemButtons();
        // The hold starts anew for as long as the end time lies in the past, so the list returns
        // about half a second after a later end time is in place.
        hiddenTime = 0.5f;
    }

    public void RemoveAndAddItemButtons()
    {
        if (!this || !dailyScrollContent) return;
        // Runs backwards because each removal shifts the later indices, and destroys at once so
        // that Fit counts only the new cards.
        for (int i = dailyScrollContent.childCount - 1; i >= 0; i--) DestroyImmediate(dailyScrollContent.GetChild(i).ondraObject);
        AddItemButtons();
    }

    /// <summary>
    /// Switches child objects only; this component's own object must stay active for Update to show
    /// them again.
    /// </summary>
    public void SetAreasActive(bool active)
    {
        dailyTextTimeArea.SetActive(active);
        dailyScrollContent.ondraObject.SetActive(active);
    }
}

/// <summary>The box and the tools that are always on sale.</summary>
public class PermanentTabContent : OndraBehaviour
{
    public const int PELLORY_BOX_ID = 100;
    public static readonly int[] PERMANENT_SHOP_ITEM_IDS = { 91001, 91002, 92001, 92002, 92003 };

    public Template shopButtonPrefab;
    public Transform permanentScrollContent;

    /// <summary>
    /// The box comes first, then the tools in array order. Fit is not called, so these cards keep
    /// the template's cell size.
    /// </summary>
    protected override void Start()
    {
        shopButtonPrefab.Instantiate(permanentScrollContent).GetComponent<ShopButton>().InitBox(PELLORY_BOX_ID);
        foreach (var id in PERMANENT_SHOP_ITEM_IDS) shopButtonPrefab.Instantiate(permanentScrollContent).GetComponent<ShopButton>().InitItem(id);
    }
}

/// <summary>The list logic the limited and loot-box tabs share.</summary>
public class CommonLimitedTabContent : OndraBehaviour
{
    /// <summary>
    /// Returns whether it added at least one card; false brings up the empty text.
    /// </summary>
    public delegate bool AddShopButtons(Transform parent, Action onButtonDestroy);

    public OndraObject emptyText;
    public Transform limitedScrollContent;
    /// <summary>A card's width in a full row, and the widest it grows when the tab holds only a few.</summary>
    public float cardWidth, wideCardWidth;
    public bool needsUpdateEmpty;
    public LimitedShopListService.BaseNewShopHandler newShopHandler;
    public AddShopButtons AddShopButtonsAction;

    /// <summary>
    /// Call once. Both fields must be set before the first fill, which already uses the callback.
    /// </summary>
    public void Init(LimitedShopListService.BaseNewShopHandler newShopHandler, AddShopButtons addShopButtonsAction)
    {
        this.newShopHandler = newShopHandler;
        AddShopButtonsAction = addShopButtonsAction;
        AddShopButtonsCommon();
        LimitedShopListService.OnDataUpdated += OnListUpdated;
        newShopHandler.CheckIfNotSeen();
    }

    /// <summary>
    /// The handler is still null when the object is enabled before Start has led to Init; Init then
    /// makes this check itself.
    /// </summary>
    protected override void OnEnable() => newShopHandler?.CheckIfNotSeen();

    protected override void OnDestroy()
    {
        LimitedShopListService.OnDataUpdated -= OnListUpdated;
        base.OnDestroy();
    }

    public void AddShopButtonsCommon()
    {
        emptyText.SetActive(!AddShopButtonsAction(limitedScrollContent, OnShopButtonDestroy));
        FitCards();
    }

    public void FitCards() => ShopCardRow.Fit(limitedScrollContent, cardWidth, wideCardWidth);

    /// <summary>
    /// Only sets a flag, because the ending card is still among the children; Update recounts
    /// later.
    /// </summary>
    public void OnShopButtonDestroy() => needsUpdateEmpty = true;

    protected override void Update()
    {
        if (!needsUpdateEmpty) return;
        // an ended row goes at the end of its frame; it has let go of its offer already
        needsUpdateEmpty = false;
        int left = 0;
        for (int i = 0; i < limitedScrollContent.childCount; i++)
        {
            var row = limitedScrollContent.GetChild(i).ondraObject.GetComponent<LimitedShopButton>();
            // Rows without a service are on their way out, so childCount alone would keep the
            // empty text hidden too long.
            if (row && row.service != null) left++;
        }
        emptyText.SetActive(left == 0);
    }

    public void OnListUpdated()
    {
        if (!this || !limitedScrollContent) return;
        for (int i = limitedScrollContent.childCount - 1; i >= 0; i--) DestroyImmediate(limitedScrollContent.GetChild(i).ondraObject);
        AddShopButtonsCommon();
        // A hidden tab is left unchecked, so its arrivals are dealt with in OnEnable when the
        // player opens it.
        if (ondraObject.activeInHierarchy && newShopHandler != null) newShopHandler.CheckIfNotSeen();
    }
}

public class LimitedTabContent : OndraBehaviour
{
    public Template limitedShopButtonPrefab;

    protected override void Start() => GetComponent<CommonLimitedTabContent>().Init(LimitedShopListService.newShopHandler, AddShopButtons);

    public bool AddShopButtons(Transform scrollContent, Action onButtonDestroy)
    {
        bool any = false;
        foreach (var entry in LimitedShopListService.GetLimitedShopServices())
        {
            limitedShopButtonPrefab.Instantiate(scrollContent).GetComponent<LimitedShopButton>().Init(entry, onButtonDestroy, true, null);
            any = true;
        }
        return any;
    }
}

public class LootBoxTabContent : OndraBehaviour
{
    public Template lootboxLimitedShopButtonPrefab;

    protected override void Start() => GetComponent<CommonLimitedTabContent>().Init(LimitedShopListService.newLootboxHandler, AddShopButtons);

    public bool AddShopButtons(Transform scrollContent, Action onButtonDestroy)
    {
        bool any = false;
        foreach (var entry in LimitedShopListService.GetLootBoxLimitedShopServices())
        {
            lootboxLimitedShopButtonPrefab.Instantiate(scrollContent).GetComponent<LootboxLimitedShopButton>().Init(entry, onButtonDestroy);
            any = true;
        }
        return any;
    }
}

/// <summary>A tab's new-arrival mark.</summary>
public class LimitedTabNewArrival : OndraBehaviour
{
    /// <summary>
    /// Must be set before Start, which picks the handler by it once.
    /// </summary>
    public bool isLootBox;
    public LimitedShopListService.BaseNewShopHandler handler;

    protected override void Start()
    {
        handler = isLootBox ? LimitedShopListService.newLootboxHandler : LimitedShopListService.newShopHandler;
        // The event still reaches this object after the next line switches it off, which is how
        // the mark can come back.
        handler.OnNewArrivalChanged += OnNewArrivalChanged;
        ondraObject.SetActive(handler.HasNewArrival);
    }

    protected override void OnDestroy()
    {
        if (handler != null) handler.OnNewArrivalChanged -= OnNewArrivalChanged;
        base.OnDestroy();
    }

    public void OnNewArrivalChanged(bool hasNew) => ondraObject.SetActive(hasNew);
}
