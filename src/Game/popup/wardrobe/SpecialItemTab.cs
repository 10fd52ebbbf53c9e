using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.ItemType;
using Velmor.Main;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Popup.Purlin;

/// <summary>The wardrobe's boost-item tab: one row per boost item of the item table.</summary>
public class SpecialItemTabContent : OndraBehaviour
{
    public SpecialItemlList specialItemList;

    public void Init() => specialItemList?.Init();

    public static void AssertInspectorVars()
    {
    }
}

/// <summary>The boost-item rows (on the object of their <see cref="UiScrollList"/>) and the use confirmation they open.</summary>
public class SpecialItemlList : OndraBehaviour
{
    public SpecialItemButton scrollItemBase;
    public Template checkUseSpecialItemPopupPrefab;
    public UiScrollList scrolList;

    /// <summary>The boost item ids in ascending order that the item table has rows for.</summary>
    public static List<int> ListedItemIds() =>
        Enum.GetValues<SpecialItemService.SpecialItemId>().Select(v => (int)v).OrderBy(v => v)
            .Where(id => MasterDataManager.Item.FindById(id) != null).ToList();

    public void Init()
    {
        scrolList = GetComponent<UiScrollList>();
        if (scrolList == null || scrollItemBase == null) return;
        scrolList.Init(scrollItemBase);
        scrolList.AddContent(ListedItemIds().Select(id => (ScrollContent)new SpecialItemButtonData { itemId = id }).ToList());
    }

    public UiCheckUseSpecialItemPopup CreateUseCheckPopup()
    {
        var manager = MainScene.GetMainPopupManager()?.popupManager ?? CommonUtil.GetParentComponent<PopupManager>(transform);
        if (manager == null || checkUseSpecialItemPopupPrefab == null) return null;
        return manager.CreatePopup<UiCheckUseSpecialItemPopup>(checkUseSpecialItemPopupPrefab);
    }
}

public class SpecialItemButtonData : ScrollContent
{
    public int itemId;
}

/// <summary>
/// One boost item: name, guide, owned count and use button while idle; the used mark and the
/// time left while its effect runs.
/// </summary>
public class SpecialItemButton : ScrollContentObj
{
    public UiText itemNameText, descText;
    public UiItemCount uiItemCount;
    public UiButton useButton;
    public UiText usedText;
    public UiTextTime timeLeftText;
    public Image usedFrame;
    public OndraObject timeAreaObj;
    public SpecialItemButtonData itemContentData;

    protected override void Awake()
    {
        base.Awake();
        if (useButton) useButton.onClick.AddListener(OnClick);
    }

    protected override void OnEnable() => SpecialItemService.OnEndSpecialItem += OnEndSpecialItem;

    protected override void OnDisable() => SpecialItemService.OnEndSpecialItem -= OnEndSpecialItem;

    protected override void Update()
    {
        if (itemContentData != null) SetStatus();
    }

    public override void ChangeContent(ScrollContent contentData)
    {
        itemContentData = contentData as SpecialItemButtonData;
        if (itemContentData == null) return;
        int id = itemContentData.itemId;
        var localize = MasterDataManager.Localize;
        itemNameText?.SetText(localize.GetItemName(id));
        var row = MasterDataManager.Item.FindById(id);
        descText?.SetText(row != null ? localize.GetItemGuide(row) : "");
        ShowCount(ItemListService.CountItem(id));
        SetStatus();
    }

    void ShowCount(int owned)
    {
        if (uiItemCount) uiItemCount.SetCount(owned, ItemItem.CreateInstance(itemContentData.itemId));
        if (useButton) useButton.interactable = owned > 0;
    }

    /// <summary>Idle (use button) or active (used mark and the time left), from the service's time left.</summary>
    public void SetStatus()
    {
        if (itemContentData == null) return;
        float left = SpecialItemService.GetTimeLeft(itemContentData.itemId);
        bool active = left > 0f;
        if (active) timeLeftText?.SetTimeAmount(left);
        usedText?.ondraObject.SetActive(active);
        timeAreaObj?.SetActive(active);
        if (usedFrame) usedFrame.enabled = active;
        useButton?.ondraObject.SetActive(!active);
    }

    public void OnClick()
    {
        if (itemContentData == null) return;
        var list = CommonUtil.GetParentComponent<SpecialItemlList>(transform);
        var popup = list?.CreateUseCheckPopup();
        popup?.Init(itemContentData.itemId, UseSpecialItem);
    }

    /// <summary>Uses one copy; with none left (sold or used meanwhile) nothing happens.</summary>
    public void UseSpecialItem()
    {
        if (itemContentData == null) return;
        int id = itemContentData.itemId;
        if (ItemListService.CountItem(id) <= 0)
        {
            ShowCount(0);
            return;
        }
        SpecialItemService.UseSpecialItem(id, OnItemUse);
        if (this != null) ShowCount(ItemListService.CountItem(id));
    }

    public void OnItemUse(SpecialItemStatus status)
    {
        if (this == null || itemContentData == null) return;
        ShowCount(ItemListService.CountItem(itemContentData.itemId));
        SetStatus();
    }

    public void OnEndSpecialItem(int itemId)
    {
        if (itemContentData != null && itemContentData.itemId == itemId) SetStatus();
    }
}

/// <summary>"Use this item?" with the item and a count of one; only its button uses it.</summary>
public class UiCheckUseSpecialItemPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/UiCheckUseSpecialItemPopup";

    public UiText messageText;
    public UiButton button;
    public UiItemCount itemCount;

    Action buttonEvent;

    protected override void Awake()
    {
        base.Awake();
        Setup();
    }

    /// <summary>The confirm button closes the popup (and then runs the use).</summary>
    protected virtual void Setup()
    {
        if (button) button.onClick.AddListener(OnButton);
    }

    public void Init(int itemId, Action onButton)
    {
        buttonEvent = onButton;
        messageText?.SetTextFromKey("common_use_item_confirm", MasterDataManager.Localize.GetItemName(itemId));
        if (itemCount)
        {
            itemCount.changeColorWhenNotEnough = true;
            itemCount.SetCount(1, ItemItem.CreateInstance(itemId));
        }
    }

    void OnButton()
    {
        Close();
        var run = buttonEvent;
        buttonEvent = null;
        run?.Invoke();
    }
}
