using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Popup.Production;

/// <summary>
/// What the animal and the factory popups share: the showcase of finished products (filling,
/// numbering, collecting by press or sweep, renumbering after a gesture, products that finish
/// while the popup is open, sparkles hidden while another popup lies above), picking up a list
/// icon and moving its floating copy, and the title and background of the facility. The two
/// popups differ in their collector, their re-read, their tutorial reports and their balloon.
/// Only the first pointer counts.
/// </summary>
public abstract class ProductionPopupBase : UiPopupBase, IPointerDownHandler, IBeginDragHandler, IDragHandler, IPointerUpHandler
{
    public UiDragItemList dragItemList;
    public RectTransform showcaseParent;
    public UiProgressArea progressArea;
    public UiText titleText;
    public Image background;
    public ProductionTitleColorSettings titleColorSettings;

    protected BaseFarm baseFarm;
    protected FacilityDeco facilityDeco;
    protected Item selectedItemData;
    protected bool isSelectedUnlockIcon;
    protected UiItemIcon selectedIcon;
    protected RectTransform dragIconRect;
    protected FacilityService.ProductionData productionData;
    protected UiProductionInfo productionInfo;
    protected bool isChildOpend;

    public FacilityDeco FacilityDeco => facilityDeco;
    public FacilityService.ProductionData ProductionData => productionData;
    public bool IsChildOpend => isChildOpend;
    public Item SelectedItemData => selectedItemData;
    public RectTransform DragIconRect => dragIconRect;

    public void AssertInspectorVars()
    {
    }

    protected override void Awake()
    {
        base.Awake();
        baseFarm = FarmManager.GetFarm();
    }

    protected ProductionManager ProductionMgr => baseFarm?.ProductionMgr ?? FarmManager.GetFarm()?.ProductionMgr;

    // ------------------------------------------------------------------ what the two popups differ in

    protected abstract List<int> CurrentTakeIndexList();
    protected abstract bool CollectorAdd(int index, Vector3 position);
    protected abstract void CollectorComplete();
    /// <summary>Re-reads the facility's data after a gesture.</summary>
    protected abstract void ReReadFacility();
    /// <summary>Redraws the slots from the re-read data.</summary>
    public abstract void InitProductionItem();
    protected virtual void OnShowcaseItemAdded(int newIndex)
    {
    }
    protected virtual void OnShowcaseItemRemoved()
    {
    }
    protected virtual void OnTakenByTouch()
    {
    }
    protected virtual void OnChildPopupChanged(bool open)
    {
    }
    protected abstract void UpdateProgress();

    // ------------------------------------------------------------------ title and background

    protected void InitTitle(int decoId)
    {
        var colors = titleColorSettings ?? Velmor.Common.ScriptableObjectManager.Instance?.GetData<ProductionTitleColorSettings>();
        var row = colors?.Find(decoId);
        if (row != null) titleText?.SetColor(row.textColor);
        titleText?.SetText(MasterDataManager.Localize.GetDecoName(decoId));
    }

    // ------------------------------------------------------------------ showcase

    /// <summary>The showcase slots, depth first in child order.</summary>
    public List<ShowcaseArea> ShowcaseAreas() =>
        showcaseParent == null ? new List<ShowcaseArea>() : showcaseParent.ondraObject.GetComponentsInChildren<ShowcaseArea>(true).ToList();

    public void InitShowcaseItem()
    {
        foreach (var id in productionData.showcaseItems) AddShowcaseItem(id);
    }

    /// <summary>Puts a product into the first empty slot with the next free index (not shown when every slot is set).</summary>
    public void AddShowcaseItem(int itemId)
    {
        var areas = ShowcaseAreas();
        var used = areas.Where(a => a.IsSet).Select(a => a.Index).Concat(CurrentTakeIndexList());
        int index = used.Any() ? used.Max() + 1 : 0;
        var free = areas.FirstOrDefault(a => !a.IsSet);
        free?.SetItem(itemId, index);
        OnShowcaseItemAdded(index);
    }

    public void RemoveShowcaseItem(ShowcaseArea showcaseArea)
    {
        if (showcaseArea.ItemIcon != null) facilityDeco?.RemoveCompleteItem(showcaseArea.ItemIcon.ItemId);
        showcaseArea.DestroyIcon();
        OnShowcaseItemRemoved();
    }

    /// <summary>The set slots, by ascending index, get 0, 1, 2 …; the others −1.</summary>
    public void ResetShowcaseIndex()
    {
        var areas = ShowcaseAreas();
        int next = 0;
        foreach (var area in areas.Where(a => a.IsSet).OrderBy(a => a.Index).ToList()) area.SetIndex(next++);
        foreach (var area in areas.Where(a => a.ItemIcon == null)) area.SetIndex(-1);
    }

    public void TouchShowcaseItem(PointerEventData eventData)
    {
        var icon = UiUtil.GetTouchUi<UiItemIcon>(eventData);
        var area = icon != null ? icon.GetComponentInParent<ShowcaseArea>() : null;
        if (area == null || !area.IsSet) return;
        if (AddTakeItem(area))
        {
            area.DestroyIcon();
            OnTakenByTouch();
        }
    }

    /// <summary>Collects the slot's product; false leaves the slot as it is (the stock refused it).</summary>
    public bool AddTakeItem(ShowcaseArea showcaseArea)
    {
        if (!CollectorAdd(showcaseArea.Index, showcaseArea.transform.position)) return false;
        RemoveShowcaseItem(showcaseArea);
        UiSound.Play(SeType.CROP_HARVEST);
        return true;
    }

    /// <summary>Ends a gesture: the collection goes out as one action, the slots are renumbered, the facility re-read.</summary>
    public void TakeItem()
    {
        CollectorComplete();
        ResetShowcaseIndex();
        ReReadFacility();
    }

    /// <summary>Products of this popup's facility finished while it is open.</summary>
    public void CompleteProduction(FacilityDeco deco, Dictionary<int, int> addItemDict)
    {
        if (deco != facilityDeco || addItemDict == null) return;
        foreach (var pair in addItemDict)
            for (int i = 0; i < pair.Value; i++) AddShowcaseItem(pair.Key);
        InitProductionItem();
    }

    public void OnChildPopupOpen()
    {
        foreach (var area in ShowcaseAreas()) area.SetEffectActive(false);
        OnChildPopupChanged(true);
    }

    public void OnChildPopupClose()
    {
        foreach (var area in ShowcaseAreas()) area.SetEffectActive(true);
        OnChildPopupChanged(false);
    }

    /// <summary>Whether another shown popup lies above this one on the popup stack.</summary>
    bool ChildPopupAbove()
    {
        var parent = transform.parent;
        if (parent == null) return false;
        int active = 0, mine = -1;
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.ondraObject.activeSelf) continue;
            if (child == transform) mine = active;
            active++;
        }
        return mine >= 0 && mine < active - 1;
    }

    protected override void Update()
    {
        UpdateProgress();
        bool above = ChildPopupAbove();
        if (above == isChildOpend) return;
        isChildOpend = above;
        if (above) OnChildPopupOpen();
        else OnChildPopupClose();
    }

    // ------------------------------------------------------------------ picking up and dragging

    protected static bool FirstPointer(PointerEventData eventData) => eventData == null || eventData.pointerId <= 0;

    /// <summary>The component T on the object under the pointer or one of its ancestors.</summary>
    protected static T TouchedInParents<T>(PointerEventData eventData) where T : class
    {
        if (eventData == null || !eventData.pointerCurrentRaycast.isValid) return null;
        return eventData.pointerCurrentRaycast.gameObject?.GetComponentInParent<T>();
    }

    /// <summary>Picks up the list icon under the pointer (not a showcase icon); false when there is none.</summary>
    protected bool TouchSelectIcon(PointerEventData eventData)
    {
        if (dragItemList == null || dragItemList.IsUiScroll) return false;
        var icon = UiUtil.GetTouchUi<UiItemIcon>(eventData);
        if (!dragItemList.Contains(icon)) return false;
        dragItemList.TouchSelectIcon(icon, transform, out var selected);
        selectedItemData = selected.selectedItemData;
        isSelectedUnlockIcon = selected.isSelectedUnlockIcon;
        dragIconRect = selected.dragIconRect;
        productionInfo = selected.uiProductionInfo;
        icon.SetSpriteActive(false);
        selectedIcon = icon;
        return true;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!FirstPointer(eventData) || dragIconRect == null) return;
        DestroyInfo();
    }

    /// <summary>The floating icon follows the pointer, at the popup's own depth.</summary>
    protected void SetMoveIconPosition(PointerEventData eventData)
    {
        if (dragIconRect == null || transform is not RectTransform own) return;
        var cam = eventData.pressEventCamera ?? MainScene.UiCamera;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(own, eventData.position, cam, out var world)) return;
        dragIconRect.position = new Vector3(world.X, world.Y, transform.position.Z);
    }

    void DestroyInfo()
    {
        if (productionInfo != null) Destroy(productionInfo.ondraObject);
        productionInfo = null;
    }

    /// <summary>Drops what is held: the drag copy and the tooltip go, the list icon shows its picture again.</summary>
    public void ResetParam()
    {
        if (dragIconRect != null) Destroy(dragIconRect.ondraObject);
        dragIconRect = null;
        DestroyInfo();
        selectedItemData = null;
        if (selectedIcon != null) selectedIcon.SetSpriteActive(true);
        selectedIcon = null;
    }

    public abstract void OnPointerDown(PointerEventData eventData);
    public abstract void OnDrag(PointerEventData eventData);
    public abstract void OnPointerUp(PointerEventData eventData);

    protected override void OnApplicationPause(bool pause)
    {
        if (pause) ResetParam();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        TakeItem();
        if (dragIconRect != null) Destroy(dragIconRect.ondraObject);
        dragIconRect = null;
    }

    /// <summary>Opens a one-button text dialog of a key with a close icon.</summary>
    protected static void ShowTextFromKey(string key)
    {
        var manager = MainScene.GetMainPopupManager()?.popupManager ?? UiRouting.CurrentPopupManager();
        manager?.CreateTextPopupFromKey(key, null, null, PopupManager.PopupCloseType.CLOSE_ICON);
    }
}
