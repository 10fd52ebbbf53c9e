/*
 * Drives a factory's production screen from the facility's slot list, in which slot 0 is the
 * running product and slot k belongs to the k-th reserved area. Init must run first: it binds the
 * facility and collects the areas, then has InitProductionItem draw the slots and, through
 * SetProgress, the balloon. Pointer events feed DragReservedArea, and queuing, shortening and
 * buying a place each end in InitProductionItem, which reads the slots again instead of patching
 * the view. ReservedArea and ReservedProductionArea only display what they are handed, and their
 * isSet answers feed the capacity check and the balloon.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Popup.Production;

/// <summary>
/// The screen of a factory: the running product in the production area with its balloon, the
/// queued products in the reserved areas, the paged list of products and the showcase of finished
/// ones. A product dragged onto the production area is queued; the running one can be finished for
/// jewels, and further queue places are bought with jewels.
/// </summary>
public class ReservedProductionPopup : ProductionPopupBase, Velmor.Tutorial.ITutorialReservedProduction
{
    public const string SETTING_INITIAL_SLOT = "prod_initial_reserved_slot";
    /// <summary>Showcase plus occupied slots from which a further product is refused.</summary>
    public const int ITEM_OVER = 9;
    public const int TUTORIAL_RESERVED = 3400;
    public const int TUTORIAL_TAKEN = 3600;

    public ReservedProductionArea productionArea;
    public RectTransform reservedAreaParent;

    /// <summary>
    /// In child order of reservedAreaParent: index 0 shows slots[1], index 1 shows slots[2],
    /// because slots[0] belongs to productionArea.
    /// </summary>
    readonly List<ReservedArea> reservedAreas = new();
    /// <summary>
    /// Raised once the current press has tried to queue a product, whether or not it was accepted,
    /// and lowered by the next press. While it is up, OnDrag collects nothing from the showcase, so
    /// a drop that continues across finished products leaves them alone.
    /// </summary>
    bool isCreate;
    ReservedProductionItemCollector reservedItemCollector;

    public IReadOnlyList<ReservedArea> ReservedAreas => reservedAreas;

    protected override void Awake()
    {
        base.Awake();
        // In the tutorial the popup refuses to close, so the player cannot leave in the middle of
        // a step.
        if (TutorialService.IsProcessing && popup != null) popup.disableClose = true;
    }

    public void Init(FacilityDeco deco)
    {
        // Set before anything else, since OpenSlots, InitProductionItem and the balloon all look
        // the facility up through it.
        facilityDeco = deco;
        int decoId = deco.DecoId;
        dragItemList?.Init(decoId);
        reservedItemCollector = ReservedProductionService.CreateItemCollector(deco.FacilityId);
        if (reservedAreaParent != null)
            for (int i = 0; i < reservedAreaParent.childCount; i++)
            {
                var area = reservedAreaParent.GetChild(i).ondraObject.GetComponent<ReservedArea>();
                // Areas are only appended, so Init is to be called once per popup. A child without
                // a ReservedArea is skipped and takes up no slot number.
                if (area != null) reservedAreas.Add(area);
            }
        InitProductionItem();
        InitShowcaseItem();
        InitTitle(decoId);
        var picture = SpriteManager.Instance?.GetProductionBackgroundSprite(decoId);
        if (background != null && picture != null) background.sprite = picture;
    }

    /// <summary>
    /// Counts the production area as well as the queue: a setting of 2 with one expansion gives 3,
    /// the running product plus two reserved areas. A facility that is not found counts as having
    /// no expansions.
    /// </summary>
    int OpenSlots => MasterDataManager.Setting.GetIntValue(SETTING_INITIAL_SLOT) + (FacilityService.GetFacility(facilityDeco.FacilityId)?.slotExpansionCount ?? 0);

    public override void InitProductionItem()
    {
        // Kept in the field because DragReservedArea later counts the occupied slots from it.
        productionData = ProductionMgr.GetProductionData(facilityDeco.FacilityId);
        var slots = productionData.slots;
        // An empty list, a null slot and an item id below 1 all mean that nothing is running.
        int running = slots.Count > 0 && slots[0] != null ? slots[0].itemId : 0;
        if (productionArea != null)
        {
            if (running >= 1) productionArea.SetItem(running);
            else productionArea.DestroyIcon();
        }
        int open = OpenSlots;
        bool buttonGiven = false;
        for (int k = 1; k <= reservedAreas.Count; k++)
        {
            var area = reservedAreas[k - 1];
            // Strictly less, because place 0 is the production area: with open = 3, areas 1 and 2
            // open and area 3 stays locked. The flag is set before the icon calls below, as
            // DestroyItemIcon reads it to decide on the empty mark.
            if (k < open) area.isOpen = true;
            if (area.isOpen)
            {
                int itemId = k < slots.Count && slots[k] != null ? slots[k].itemId : 0;
                if (itemId < 1) area.DestroyItemIcon();
                else area.SetItem(itemId);
                // Comes after the icon is set or removed, because SetEnabled shows the empty mark
                // according to isSet.
                area.SetEnabled(true);
                area.SetExpandButtonActive(false);
            }
            else
            {
                area.SetEnabled(false);
                // Only the first locked area offers the purchase, so places are bought in order.
                area.SetExpandButtonActive(!buttonGiven);
                if (!buttonGiven) area.SetExpandButtonAction(ExpandSlot);
                buttonGiven = true;
            }
        }
        // Last, because the balloon's visibility and title come from the icon just placed in
        // productionArea.
        SetProgress();
    }

    // ------------------------------------------------------------------ showcase differences

    protected override List<int> CurrentTakeIndexList() => reservedItemCollector?.CurrentTakeIndexList() ?? new List<int>();
    protected override bool CollectorAdd(int index, Vector3 p) => reservedItemCollector != null && reservedItemCollector.Add(index, p.X, p.Y, p.Z);
    protected override void CollectorComplete() => reservedItemCollector?.Complete();
    protected override void ReReadFacility() => baseFarm?.ProductionMgr?.InitReservedFacility(facilityDeco);
    protected override void OnShowcaseItemRemoved() => TutorialService.SetProceedFlag(TUTORIAL_TAKEN);

    // ------------------------------------------------------------------ balloon

    bool ProductionAreaSet => productionArea != null && productionArea.isSet;

    public void SetProgress()
    {
        if (progressArea == null) return;
        if (!ProductionAreaSet)
        {
            progressArea.ondraObject.SetActive(false);
            return;
        }
        // Must be active before UpdateProgress, which returns at once for a hidden balloon.
        progressArea.ondraObject.SetActive(true);
        progressArea.SetTitleText(MasterDataManager.Localize.GetText("popup_production_sys_create_item",
            MasterDataManager.Localize.GetItemName(productionArea.ItemIcon.ItemId)));
        InitShortenButton();
        UpdateProgress();
    }

    void InitShortenButton()
    {
        // Reached only from SetProgress with an icon in the production area, so slot 0 holds a
        // product here.
        var slot = ProductionMgr.GetSlotData(facilityDeco.FacilityId, 0);
        progressArea.Init(new TimeShortenPopup.ShortenData
        {
            startTime = slot.startTime,
            unlockTime = slot.endTime,
            canWatchAd = false,
            OnJewelShortenExecuted = Shorten,
        });
        // in the tutorial the product waits for the player's shortening
        if (TutorialService.IsProcessing) progressArea.UpdateDisable();
    }

    protected override void UpdateProgress()
    {
        if (progressArea == null || !progressArea.ondraObject.activeSelf || facilityDeco == null) return;
        ProductionMgr.GetProgressAndTimeLeft(facilityDeco.FacilityId, 0, out var progress, out var timeLeft);
        if (progress >= 1f)
        {
            // Once hidden, the balloon stays so until SetProgress shows it again, since the check
            // above skips an inactive one.
            progressArea.ondraObject.SetActive(false);
            return;
        }
        // The time left is divided by 1000 before the comparison: 4800 gives 4.8 and hides the
        // button, 5200 gives 5.2 and leaves it.
        if (timeLeft / 1000f <= 5f) progressArea.HideShortenButton();
    }

    /// <summary>Finishes the running product for jewels; the next queued one moves into the production area.</summary>
    public bool Shorten()
    {
        if (!ProductionAreaSet) return false;
        // Read before the production changes, because InitProductionItem replaces this icon with
        // the next product's.
        int itemId = productionArea.ItemIcon.ItemId;
        // A refusal leaves the deco, the showcase and the slots on screen untouched.
        if (!ProductionMgr.ShortenReservedProduction(facilityDeco)) return false;
        facilityDeco.AddCompleteItem(itemId);
        AddShowcaseItem(itemId);
        InitProductionItem();
        return true;
    }

    // ------------------------------------------------------------------ pointer

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!FirstPointer(eventData)) return;
        isCreate = false;
        TouchShowcaseItem(eventData);
        TouchSelectIcon(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (!FirstPointer(eventData)) return;
        // Drags are ignored while the list slides to another page. Despite its name,
        // isSelectedUnlockIcon is filled by UiDragItemList with IsLocked, so true means the item
        // is still locked and cannot be dropped.
        if ((dragItemList != null && dragItemList.IsUiScroll) || isSelectedUnlockIcon) return;
        if (selectedIcon != null) DragItem(eventData);
        else if (!isCreate) TouchShowcaseItem(eventData);
    }

    void DragItem(PointerEventData eventData)
    {
        SetMoveIconPosition(eventData);
        // The product is queued as soon as the drag enters the production area, without waiting
        // for the finger to lift.
        if (TouchedInParents<ReservedProductionArea>(eventData) == null) return;
        DragReservedArea(selectedIcon.ItemId);
        ResetParam();
    }

    /// <summary>Queues the product unless the queue or the showcase is full (each refused with its dialog).</summary>
    public void DragReservedArea(int itemId)
    {
        // With 3 open slots, a running product and one queued, 3 - 1 - 1 = 1 place is free; one
        // more queued product makes it 0 and the next is refused.
        int free = OpenSlots - reservedAreas.Count(a => a.isSet) - (ProductionAreaSet ? 1 : 0);
        if (free < 1)
        {
            ShowTextFromKey("popup_production_mes_slot_over");
            isCreate = true;
            return;
        }
        // The running product counts too: 5 in the showcase and 4 occupied slots make 9 and are
        // refused, while 5 and 3 still pass. This is tested second, so a full queue shows its own
        // message first.
        if (ShowcaseAreas().Count(a => a.IsSet) + productionData.slots.Count(s => s != null && s.itemId > 0) >= ITEM_OVER)
        {
            ShowTextFromKey("popup_production_mes_item_over");
            isCreate = true;
            return;
        }
        // The screen is redrawn by the RservedItem callback, not here.
        ProductionMgr.StartReservedProduction(facilityDeco, itemId, RservedItem);
        isCreate = true;
    }

    /// <summary>A product has been queued.</summary>
    public void RservedItem()
    {
        InitProductionItem();
        UiSound.Play(SeType.CROP_PLANT);
        TutorialService.SetProceedFlag(TUTORIAL_RESERVED);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (!FirstPointer(eventData)) return;
        TakeItem();
        ResetParam();
    }

    // ------------------------------------------------------------------ buying a queue place

    public void ExpandSlot()
    {
        var facility = FacilityService.GetFacility(facilityDeco.FacilityId);
        // The price row is the one whose count equals the expansions already bought: after two
        // purchases, the row with count 2 prices the third. Without such a row no dialog opens.
        var row = MasterDataManager.Facility.GetPriceSlot(facilityDeco.FacilityId)?.FirstOrDefault(p => p.count == facility?.slotExpansionCount);
        if (row == null) return;
        var localize = MasterDataManager.Localize;
        MainScene.GetMainPopupManager()?.CreateTextItemCountPopup(localize.GetText("popup_production_mes_add_slot"),
            localize.GetText("popup_production_button_add_slot"), SpriteManager.Instance?.itemJewel, row.price, () =>
                FarmManager.PlayerFarm?.ProductionMgr?.ExpandReservedSlot(facilityDeco, () =>
                {
                    FarmManager.PlayerFarm?.ProductionMgr?.InitReservedFacility(facilityDeco);
                    // The facility data is refreshed in any case, but the popup may be gone by the
                    // time the purchase completes, so it redraws only if it still exists.
                    if (this) InitProductionItem();
                }) ?? false);
    }

    // ------------------------------------------------------------------ tutorial

    public UiItemIcon GetTutorialDragIcon() => dragItemList?.GetTutorialDragIcon();

    /// <summary>World position of the production area.</summary>
    public Vector3 GetProductionAreaPos() => productionArea != null ? productionArea.transform.position : Vector3.Zero;

    /// <summary>World position of the middle of the balloon's shorten button.</summary>
    public Vector3 GetTimeShortenButtonPos()
    {
        // The true argument also finds a button that is currently inactive.
        var button = progressArea != null ? progressArea.GetComponentInChildren<UiTimeShortenButton>(true) : null;
        if (button == null) return Vector3.Zero;
        if (button.transform is not RectTransform rt) return button.transform.position;
        var c = rt.GetCenterPosition();
        return new Vector3(c.X, c.Y, rt.position.Z);
    }

    RectTransform Velmor.Tutorial.ITutorialReservedProduction.GetProductionArea() => productionArea ? productionArea.transform as RectTransform : null;

    RectTransform Velmor.Tutorial.ITutorialReservedProduction.GetTimeShortenButton() =>
        progressArea != null ? progressArea.GetComponentInChildren<UiTimeShortenButton>(true)?.transform as RectTransform : null;

    RectTransform Velmor.Tutorial.ITutorialReservedProduction.GetTutorialShowcaseArea() => GetTutorialShowcase()?.transform as RectTransform;

    /// <summary>
    /// Shares its name with the public method below but returns the position of the area that
    /// method finds, or zero when there is none.
    /// </summary>
    Vector3 Velmor.Tutorial.ITutorialReservedProduction.GetTutorialShowcase() => GetTutorialShowcase()?.transform.position ?? Vector3.Zero;

    public ShowcaseArea GetTutorialShowcase()
    {
        if (showcaseParent == null) return null;
        for (int i = 0; i < showcaseParent.childCount; i++)
        {
            // Takes the first area whether or not it holds a product.
            var area = showcaseParent.GetChild(i).ondraObject.GetComponent<ShowcaseArea>();
            if (area != null) return area;
        }
        return null;
    }
}

/// <summary>One queue place: the queued product's icon, grey while locked, the buy button on the first locked place.</summary>
public class ReservedArea : OndraBehaviour
{
    public const float ICON_SIZE = 70f;

    public UiButton expandButton;
    public bool isOpen;
    public UiItemIcon itemIcon;

    /// <summary>The word an open place shows while nothing is queued in it.</summary>
    public OndraObject emptyMark;

    /// <summary>The face of an open place: a light socket, apart from the white of the panel around the icon.</summary>
    public static readonly Color OpenColor = new(0.98f, 0.93f, 0.82f, 1f);

    public bool isSet => itemIcon != null;

    public void AssertInspectorVars()
    {
    }

    public void SetItem(int itemId)
    {
        // Removes the previous icon so that redraws do not stack them. For an open place this also
        // shows the empty mark, which is hidden again only once the new icon exists.
        DestroyItemIcon();
        itemIcon = UiUtil.GetUiPrefab<UiItemIcon>(UiPrefabName.ITEM_ICON, transform);
        if (itemIcon == null) return;
        itemIcon.SetSprite(itemId, true);
        itemIcon.SetSize(new Vector2(ICON_SIZE, ICON_SIZE));
        itemIcon.SetRaycastHitEnabled(false);
        emptyMark?.SetActive(false);
    }

    public void DestroyItemIcon()
    {
        if (itemIcon != null) Destroy(itemIcon.ondraObject);
        // Cleared here so that isSet is false for the rest of the redraw, whenever the engine
        // carries out the Destroy.
        itemIcon = null;
        emptyMark?.SetActive(isOpen);
    }

    public void SetExpandButtonAction(Action action)
    {
        if (expandButton == null) return;
        // InitProductionItem sets the action on each redraw; without the removal one click would
        // run it several times.
        expandButton.onClick.RemoveAllListeners();
        expandButton.onClick.AddListener(() => action());
    }

    public void SetExpandButtonActive(bool active)
    {
        if (expandButton != null) expandButton.ondraObject.SetActive(active);
    }

    /// <summary>A light socket while usable ("Empty" in it while nothing is queued), grey while locked.</summary>
    public void SetEnabled(bool enabled)
    {
        var image = GetComponent<Image>();
        if (image != null) image.color = enabled ? OpenColor : new Color(0.5f, 0.5f, 0.5f, 1f);
        emptyMark?.SetActive(enabled && !isSet);
    }
}

/// <summary>The production area of a factory: the running product's icon; also where products are dropped.</summary>
public class ReservedProductionArea : OndraBehaviour
{
    public RectTransform iconParent;
    public UiItemIcon itemIcon;

    /// <summary>What an idle facility's making-now place says: where to drag what to make.</summary>
    public OndraObject idleHint;

    public bool isSet => itemIcon != null;
    public UiItemIcon ItemIcon => itemIcon;

    public void SetItem(int itemId)
    {
        DestroyIcon();
        // Follows DestroyIcon, which turns the hint on.
        if (idleHint) idleHint.SetActive(false);
        var parent = iconParent != null ? iconParent : transform as RectTransform;
        itemIcon = UiUtil.GetUiPrefab<UiItemIcon>(UiPrefabName.ITEM_ICON, parent);
        if (itemIcon == null) return;
        itemIcon.SetSprite(itemId, true);
        // Fills the parent it was placed in, unlike the fixed size used in a ReservedArea.
        itemIcon.SetSize(parent.rect.size);
        itemIcon.SetRaycastHitEnabled(false);
    }

    public void DestroyIcon()
    {
        if (itemIcon != null) Destroy(itemIcon.ondraObject);
        itemIcon = null;
        if (idleHint) idleHint.SetActive(true);
    }
}
