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
public partial class ReservedProductionPopup : ProductionPopupBase, Velmor.Tutorial.ITutorialReservedProduction
{
    public const string SETTING_INITIAL_SLOT = "prod_initial_reserved_slot";
    /// <summary>Showcase plus occupied slots from which a further product is refused.</summary>
    public const int ITEM_OVER = 9;
    public const int TUTORIAL_RESERVED = 3400;
    public const int TUTORIAL_TAKEN = 3600;

    public ReservedProductionArea productionArea;
    public RectTransform reservedAreaParent;

    readonly List<ReservedArea> reservedAreas = new();
    bool isCreate;
    ReservedProductionItemCollector reservedItemCollector;

    public IReadOnlyList<ReservedArea> ReservedAreas { get { if (__Bridge_get_ReservedAreas(out var __r)) return __r; return reservedAreas; } }

    protected override void Awake()
    {
        if (__Bridge_Awake()) return;
        base.Awake();
        if (TutorialService.IsProcessing && popup != null) popup.disableClose = true;
    }

    public void Init(FacilityDeco deco)
    {
        if (__Bridge_Init(deco)) return;
        facilityDeco = deco;
        int decoId = deco.DecoId;
        dragItemList?.Init(decoId);
        reservedItemCollector = ReservedProductionService.CreateItemCollector(deco.FacilityId);
        if (reservedAreaParent != null)
            for (int i = 0; i < reservedAreaParent.childCount; i++)
            {
                var area = reservedAreaParent.GetChild(i).ondraObject.GetComponent<ReservedArea>();
                if (area != null) reservedAreas.Add(area);
            }
        InitProductionItem();
        InitShowcaseItem();
        InitTitle(decoId);
        var picture = SpriteManager.Instance?.GetProductionBackgroundSprite(decoId);
        if (background != null && picture != null) background.sprite = picture;
    }

    int OpenSlots { get { if (__Bridge_get_OpenSlots(out var __r)) return __r; return MasterDataManager.Setting.GetIntValue(SETTING_INITIAL_SLOT) + (FacilityService.GetFacility(facilityDeco.FacilityId)?.slotExpansionCount ?? 0); } }

    public override void InitProductionItem()
    {
        if (__Bridge_InitProductionItem()) return;
        productionData = ProductionMgr.GetProductionData(facilityDeco.FacilityId);
        var slots = productionData.slots;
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
            if (k < open) area.isOpen = true;
            if (area.isOpen)
            {
                int itemId = k < slots.Count && slots[k] != null ? slots[k].itemId : 0;
                if (itemId < 1) area.DestroyItemIcon();
                else area.SetItem(itemId);
                area.SetEnabled(true);
                area.SetExpandButtonActive(false);
            }
            else
            {
                area.SetEnabled(false);
                area.SetExpandButtonActive(!buttonGiven);
                if (!buttonGiven) area.SetExpandButtonAction(ExpandSlot);
                buttonGiven = true;
            }
        }
        SetProgress();
    }

    // ------------------------------------------------------------------ showcase differences

    protected override List<int> CurrentTakeIndexList() { if (__Bridge_CurrentTakeIndexList(out var __r)) return __r; return reservedItemCollector?.CurrentTakeIndexList() ?? new List<int>(); }
    protected override bool CollectorAdd(int index, Vector3 p) { if (__Bridge_CollectorAdd(index, p, out var __r)) return __r; return reservedItemCollector != null && reservedItemCollector.Add(index, p.X, p.Y, p.Z); }
    protected override void CollectorComplete() { if (__Bridge_CollectorComplete()) return; reservedItemCollector?.Complete(); }
    protected override void ReReadFacility() { if (__Bridge_ReReadFacility()) return; baseFarm?.ProductionMgr?.InitReservedFacility(facilityDeco); }
    protected override void OnShowcaseItemRemoved() { if (__Bridge_OnShowcaseItemRemoved()) return; TutorialService.SetProceedFlag(TUTORIAL_TAKEN); }

    // ------------------------------------------------------------------ balloon

    bool ProductionAreaSet { get { if (__Bridge_get_ProductionAreaSet(out var __r)) return __r; return productionArea != null && productionArea.isSet; } }

    public void SetProgress()
    {
        if (__Bridge_SetProgress()) return;
        if (progressArea == null) return;
        if (!ProductionAreaSet)
        {
            progressArea.ondraObject.SetActive(false);
            return;
        }
        progressArea.ondraObject.SetActive(true);
        progressArea.SetTitleText(MasterDataManager.Localize.GetText("popup_production_sys_create_item",
            MasterDataManager.Localize.GetItemName(productionArea.ItemIcon.ItemId)));
        InitShortenButton();
        UpdateProgress();
    }

    void InitShortenButton()
    {
        if (__Bridge_InitShortenButton()) return;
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
        if (__Bridge_UpdateProgress()) return;
        if (progressArea == null || !progressArea.ondraObject.activeSelf || facilityDeco == null) return;
        ProductionMgr.GetProgressAndTimeLeft(facilityDeco.FacilityId, 0, out var progress, out var timeLeft);
        if (progress >= 1f)
        {
            progressArea.ondraObject.SetActive(false);
            return;
        }
        if (timeLeft / 1000f <= 5f) progressArea.HideShortenButton();
    }

    /// <summary>Finishes the running product for jewels; the next queued one moves into the production area.</summary>
    public bool Shorten()
    {
        if (__Bridge_Shorten(out var __r)) return __r;
        if (!ProductionAreaSet) return false;
        int itemId = productionArea.ItemIcon.ItemId;
        if (!ProductionMgr.ShortenReservedProduction(facilityDeco)) return false;
        facilityDeco.AddCompleteItem(itemId);
        AddShowcaseItem(itemId);
        InitProductionItem();
        return true;
    }

    // ------------------------------------------------------------------ pointer

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (__Bridge_OnPointerDown(eventData)) return;
        if (!FirstPointer(eventData)) return;
        isCreate = false;
        TouchShowcaseItem(eventData);
        TouchSelectIcon(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (__Bridge_OnDrag(eventData)) return;
        if (!FirstPointer(eventData)) return;
        if ((dragItemList != null && dragItemList.IsUiScroll) || isSelectedUnlockIcon) return;
        if (selectedIcon != null) DragItem(eventData);
        else if (!isCreate) TouchShowcaseItem(eventData);
    }

    void DragItem(PointerEventData eventData)
    {
        if (__Bridge_DragItem(eventData)) return;
        SetMoveIconPosition(eventData);
        if (TouchedInParents<ReservedProductionArea>(eventData) == null) return;
        DragReservedArea(selectedIcon.ItemId);
        ResetParam();
    }

    /// <summary>Queues the product unless the queue or the showcase is full (each refused with its dialog).</summary>
    public void DragReservedArea(int itemId)
    {
        if (__Bridge_DragReservedArea(itemId)) return;
        int free = OpenSlots - reservedAreas.Count(a => a.isSet) - (ProductionAreaSet ? 1 : 0);
        if (free < 1)
        {
            ShowTextFromKey("popup_production_mes_slot_over");
            isCreate = true;
            return;
        }
        if (ShowcaseAreas().Count(a => a.IsSet) + productionData.slots.Count(s => s != null && s.itemId > 0) >= ITEM_OVER)
        {
            ShowTextFromKey("popup_production_mes_item_over");
            isCreate = true;
            return;
        }
        ProductionMgr.StartReservedProduction(facilityDeco, itemId, RservedItem);
        isCreate = true;
    }

    /// <summary>A product has been queued.</summary>
    public void RservedItem()
    {
        if (__Bridge_RservedItem()) return;
        InitProductionItem();
        UiSound.Play(SeType.CROP_PLANT);
        TutorialService.SetProceedFlag(TUTORIAL_RESERVED);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (__Bridge_OnPointerUp(eventData)) return;
        if (!FirstPointer(eventData)) return;
        TakeItem();
        ResetParam();
    }

    // ------------------------------------------------------------------ buying a queue place

    public void ExpandSlot()
    {
        if (__Bridge_ExpandSlot()) return;
        var facility = FacilityService.GetFacility(facilityDeco.FacilityId);
        var row = MasterDataManager.Facility.GetPriceSlot(facilityDeco.FacilityId)?.FirstOrDefault(p => p.count == facility?.slotExpansionCount);
        if (row == null) return;
        var localize = MasterDataManager.Localize;
        MainScene.GetMainPopupManager()?.CreateTextItemCountPopup(localize.GetText("popup_production_mes_add_slot"),
            localize.GetText("popup_production_button_add_slot"), SpriteManager.Instance?.itemJewel, row.price, () =>
                FarmManager.PlayerFarm?.ProductionMgr?.ExpandReservedSlot(facilityDeco, () =>
                {
                    FarmManager.PlayerFarm?.ProductionMgr?.InitReservedFacility(facilityDeco);
                    if (this) InitProductionItem();
                }) ?? false);
    }

    // ------------------------------------------------------------------ tutorial

    public UiItemIcon GetTutorialDragIcon() { if (__Bridge_GetTutorialDragIcon(out var __r)) return __r; return dragItemList?.GetTutorialDragIcon(); }

    /// <summary>World position of the production area.</summary>
    public Vector3 GetProductionAreaPos() { if (__Bridge_GetProductionAreaPos(out var __r)) return __r; return productionArea != null ? productionArea.transform.position : Vector3.Zero; }

    /// <summary>World position of the middle of the balloon's shorten button.</summary>
    public Vector3 GetTimeShortenButtonPos()
    {
        if (__Bridge_GetTimeShortenButtonPos(out var __r)) return __r;
        var button = progressArea != null ? progressArea.GetComponentInChildren<UiTimeShortenButton>(true) : null;
        if (button == null) return Vector3.Zero;
        if (button.transform is not RectTransform rt) return button.transform.position;
        var c = rt.GetCenterPosition();
        return new Vector3(c.X, c.Y, rt.position.Z);
    }

    Vector3 Velmor.Tutorial.ITutorialReservedProduction.GetTutorialShowcase() => GetTutorialShowcase()?.transform.position ?? Vector3.Zero;

    public ShowcaseArea GetTutorialShowcase()
    {
        if (__Bridge_GetTutorialShowcase(out var __r)) return __r;
        if (showcaseParent == null) return null;
        for (int i = 0; i < showcaseParent.childCount; i++)
        {
            var area = showcaseParent.GetChild(i).ondraObject.GetComponent<ShowcaseArea>();
            if (area != null) return area;
        }
        return null;
    }
}

/// <summary>One queue place: the queued product's icon, grey while locked, the buy button on the first locked place.</summary>
public partial class ReservedArea : OndraBehaviour
{
    public const float ICON_SIZE = 70f;

    public UiButton expandButton;
    public bool isOpen;
    public UiItemIcon itemIcon;

    public bool isSet { get { if (__Bridge_get_isSet(out var __r)) return __r; return itemIcon != null; } }

    public void AssertInspectorVars()
    {
        if (__Bridge_AssertInspectorVars()) return;
    }

    public void SetItem(int itemId)
    {
        if (__Bridge_SetItem(itemId)) return;
        DestroyItemIcon();
        itemIcon = UiUtil.GetUiPrefab<UiItemIcon>(UiPrefabName.ITEM_ICON, transform);
        if (itemIcon == null) return;
        itemIcon.SetSprite(itemId, true);
        itemIcon.SetSize(new Vector2(ICON_SIZE, ICON_SIZE));
        itemIcon.SetRaycastHitEnabled(false);
    }

    public void DestroyItemIcon()
    {
        if (__Bridge_DestroyItemIcon()) return;
        if (itemIcon != null) Destroy(itemIcon.ondraObject);
        itemIcon = null;
    }

    public void SetExpandButtonAction(Action action)
    {
        if (__Bridge_SetExpandButtonAction(action)) return;
        if (expandButton == null) return;
        expandButton.onClick.RemoveAllListeners();
        expandButton.onClick.AddListener(() => action());
    }

    public void SetExpandButtonActive(bool active)
    {
        if (__Bridge_SetExpandButtonActive(active)) return;
        if (expandButton != null) expandButton.ondraObject.SetActive(active);
    }

    /// <summary>White while usable, grey while locked.</summary>
    public void SetEnabled(bool enabled)
    {
        if (__Bridge_SetEnabled(enabled)) return;
        var image = GetComponent<Image>();
        if (image != null) image.color = enabled ? Color.white : new Color(0.5f, 0.5f, 0.5f, 1f);
    }
}

/// <summary>The production area of a factory: the running product's icon; also where products are dropped.</summary>
public partial class ReservedProductionArea : OndraBehaviour
{
    public RectTransform iconParent;
    public UiItemIcon itemIcon;

    public bool isSet { get { if (__Bridge_get_isSet(out var __r)) return __r; return itemIcon != null; } }
    public UiItemIcon ItemIcon { get { if (__Bridge_get_ItemIcon(out var __r)) return __r; return itemIcon; } }

    public void SetItem(int itemId)
    {
        if (__Bridge_SetItem(itemId)) return;
        DestroyIcon();
        var parent = iconParent != null ? iconParent : transform as RectTransform;
        itemIcon = UiUtil.GetUiPrefab<UiItemIcon>(UiPrefabName.ITEM_ICON, parent);
        if (itemIcon == null) return;
        itemIcon.SetSprite(itemId, true);
        itemIcon.SetSize(parent.rect.size);
        itemIcon.SetRaycastHitEnabled(false);
    }

    public void DestroyIcon()
    {
        if (__Bridge_DestroyIcon()) return;
        if (itemIcon != null) Destroy(itemIcon.ondraObject);
        itemIcon = null;
    }
}
