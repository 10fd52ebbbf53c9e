using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Popup.Purlin;

/// <summary>
/// The wardrobe, opened from the farmhouse: the costume tab (a character tab per farm character
/// with the costumes of that character the player owns, ticked to wear and applied together) and
/// the boost-item tab. Unapplied ticks are asked about before another character tab or the
/// close; closing after the costume tab was shown reports the new costumes seen.
/// </summary>
public class PurlinPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/PurlinPopup";

    public SpecialItemTabContent specialItemContent;
    public CostumeTabContent costumeItemContent;
    public UiButton closeButton;
    public NonDraggingClickHandler backgroundClickHandler;
    public Template uiCostumeCheckPopupPrefab;

    protected override void Awake()
    {
        base.Awake();
        Init();
    }

    public void Init()
    {
        specialItemContent?.Init();
        costumeItemContent?.Init();
        if (closeButton) closeButton.onClick.AddListener(PopupClose);
        if (backgroundClickHandler) backgroundClickHandler.OnClick += PopupClose;
    }

    public void PopupClose()
    {
        if (destroying || closeRequested) return;
        if (costumeItemContent == null)
        {
            Close();
            return;
        }
        costumeItemContent.Close(() =>
        {
            if (this != null) Close();
        });
    }

    public override bool OnBackKeyDown()
    {
        PopupClose();
        return true;
    }

    /// <summary>The "apply the picked costumes?" question; ok or cancel runs before it closes, its frame runs neither.</summary>
    public UiCostumeCheckPopup ShowCostumeCheckPopup(Action okAction, Action cancelAction)
    {
        var manager = MainScene.GetMainPopupManager()?.popupManager ?? CommonUtil.GetParentComponent<PopupManager>(transform);
        if (manager == null || uiCostumeCheckPopupPrefab == null) return null;
        var popup = manager.CreatePopup<UiCostumeCheckPopup>(uiCostumeCheckPopupPrefab);
        popup?.Init(okAction, cancelAction);
        return popup;
    }

    /// <summary>The wardrobe that holds an element: the routing's, else the nearest up the hierarchy.</summary>
    public static PurlinPopup Find(Transform from) =>
        MainScene.GetMainPopupManager()?.GetPopup<PurlinPopup>() ?? (from != null ? CommonUtil.GetParentComponent<PurlinPopup>(from) : null);
}

/// <summary>The costume tab: the character tabs, their lists and the apply button.</summary>
public class CostumeTabContent : OndraBehaviour
{
    public Transform listParent;
    public ToggleGroup tabGroup;
    public UiButton applyButton;
    public bool isReadCostume;

    /// <summary>The character icon shown when the character has no figure (none in a template without one).</summary>
    public Image characterImage;
    public UiText characterNameText;

    /// <summary>Where the figure of the character whose tab is on stands, dressed in the latest tick.</summary>
    public RectTransform characterArea;

    bool initialised;
    CharacterStage stage;
    RenderTextureCharacter figure;
    RawImage figureImage;

    protected override void OnEnable() => isReadCostume = true;

    public void Init()
    {
        if (initialised) return;
        initialised = true;
        if (listParent != null)
        {
            for (int i = 0; i < listParent.childCount; i++)
                listParent.GetChild(i).ondraObject.GetComponent<CostumeIconList>()?.Init(i + 1, SetApplyButtonInteractable);
        }
        if (applyButton) applyButton.onClick.AddListener(OnApplyButtonClick);
        foreach (var tab in Tabs())
            tab.onValueChanged.AddListener(on =>
            {
                if (on) ShowCharacter(tab);
            });
        SetApplyButtonInteractable();
        ShowCharacter(CurrentTab());
    }

    public IEnumerable<UiCostumeTab> Tabs() =>
        tabGroup != null
            ? Enumerable.Range(0, tabGroup.transform.childCount).Select(i => tabGroup.transform.GetChild(i).ondraObject.GetComponent<UiCostumeTab>()).Where(t => t != null).ToList()
            : new List<UiCostumeTab>();

    /// <summary>The character tab that is on, or none.</summary>
    public UiCostumeTab CurrentTab()
    {
        if (tabGroup == null) return null;
        // while the popup is being set up the tabs may not have joined their group yet
        return tabGroup.GetFirstActiveToggle() as UiCostumeTab ?? Tabs().FirstOrDefault(t => t.isOn);
    }

    public void SetApplyButtonInteractable()
    {
        var tab = CurrentTab();
        if (tab == null) return;
        if (applyButton) applyButton.interactable = tab.GetContent()?.IsNewSelected() ?? false;
        DressFigure(tab.GetContent());
    }

    /// <summary>The costume the figure shows: the latest tick, else the default.</summary>
    public static int PreviewCostume(CostumeIconList list)
    {
        if (list == null) return 0;
        if (list.newSelectedList.Count > 0) return list.newSelectedList[^1];
        return MasterDataManager.Costume.GetDefaultCostumeByCharaId(list.characterId)?.id ?? 0;
    }

    /// <summary>The figure on the stage, when there is one.</summary>
    public RenderTextureCharacter Figure => figure;

    void DressFigure(CostumeIconList list)
    {
        if (figure == null || list == null || figure.CharacterId != list.characterId) return;
        int costume = PreviewCostume(list);
        if (costume > 0 && figure.CostumeId != costume) stage.Dress(figure, costume);
    }

    public void OnApplyButtonClick() => CurrentTab()?.UpdateCostume(SetApplyButtonInteractable);

    void ShowCharacter(UiCostumeTab tab)
    {
        var list = tab?.GetContent();
        if (list == null) return;
        characterNameText?.SetText(MasterDataManager.Localize.GetTalkCharaName(list.characterId));
        bool shown = ShowFigure(list);
        var sprites = SpriteManager.Instance;
        if (characterImage)
        {
            var sprite = !shown && sprites ? sprites.GetCommonCharacterIconSprite(list.characterId) : null;
            characterImage.sprite = sprite;
            characterImage.color = sprite != null ? Color.white : new Color(1, 1, 1, 0);
        }
    }

    /// <summary>The character's figure on the wardrobe's stage, in the costume it would wear; false without a figure.</summary>
    bool ShowFigure(CostumeIconList list)
    {
        if (characterArea == null) return false;
        if (figure != null)
        {
            stage.RemoveCharacter(figure);
            figure = null;
        }
        if (figureImage != null)
        {
            Destroy(figureImage.ondraObject);
            figureImage = null;
        }
        stage ??= CharacterStage.Create(transform, 1);
        figure = stage.AddCharacter(list.characterId, PreviewCostume(list));
        if (figure == null) return false;
        figureImage = stage.Show(figure, characterArea);
        return true;
    }

    /// <summary>The wardrobe's close: new marks reported when the tab was seen, then a pending change asked about.</summary>
    public void Close(Action closeAction)
    {
        if (isReadCostume && CostumeListService.newCostumes.Count > 0)
            CostumeListService.DeleteNewIcon(new List<int>(CostumeListService.newCostumes));
        var tab = CurrentTab();
        if (tab == null || !(tab.GetContent()?.IsNewSelected() ?? false))
        {
            closeAction?.Invoke();
            return;
        }
        PurlinPopup.Find(transform)?.ShowCostumeCheckPopup(
            () => tab.UpdateCostume(closeAction),
            () => closeAction?.Invoke());
    }
}

/// <summary>
/// A character tab: its list shows while it is on; enabling it drops the list's unapplied ticks;
/// a click while the tab that is on has unapplied ticks asks first.
/// </summary>
public class UiCostumeTab : UiToggle
{
    public CostumeIconList tabContents;
    public int movementDown = 4;

    float height;

    protected override void Awake()
    {
        base.Awake();
        SetContentActive(isOn);
        onValueChanged.AddListener(SetContentActive);
        if (transform is RectTransform rt) height = rt.rect.height;
        OnPressed += pressed =>
        {
            if (transform is RectTransform r) r.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, pressed ? height - movementDown : height);
        };
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        tabContents?.ResetSelectCostume();
    }

    public CostumeIconList GetContent() => tabContents;

    public void SetContentActive(bool on) => tabContents?.ondraObject.SetActive(on);

    /// <summary>Sends the list's ticks as the character's worn set; on the answer the list takes them and onExcuted runs.</summary>
    public void UpdateCostume(Action onExcuted)
    {
        var list = GetContent();
        if (list == null) return;
        CostumeListService.SetCostume(list.characterId, list.GetNewSelectedList(), () =>
        {
            if (list != null) list.UpdateCostume();
            onExcuted?.Invoke();
        });
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (eventData != null && eventData.pointerId >= 1) return;
        var current = group != null ? group.GetFirstActiveToggle() as UiCostumeTab : null;
        var list = current?.GetContent();
        if (list == null || !list.IsNewSelected())
        {
            base.OnPointerClick(eventData);
            return;
        }
        PurlinPopup.Find(transform)?.ShowCostumeCheckPopup(
            () => current.UpdateCostume(() =>
            {
                if (this != null) base.OnPointerClick(eventData);
            }),
            () =>
            {
                list.ResetSelectCostume();
                if (this != null) base.OnPointerClick(eventData);
            });
    }
}

/// <summary>The costumes of one character that the player owns: worn as last applied, and the working ticks.</summary>
public class CostumeIconList : OndraBehaviour
{
    public CostumeIconButton iconButtonBase;
    public UiScrollList scrollList;
    public OndraObject emptyText;
    public List<int> selectedList = new();
    public List<int> newSelectedList = new();
    public Action OnCostumeSelect;

    public int characterId { get; private set; }

    public void Init(int charaId, Action onCostumeSelect)
    {
        scrollList = GetComponent<UiScrollList>();
        characterId = charaId;
        if (scrollList != null && iconButtonBase != null) scrollList.Init(iconButtonBase);
        selectedList = new List<int>();
        var items = new List<ScrollContent>();
        foreach (var costume in CostumeListService.GetOwnCharacterCostume(charaId))
        {
            bool worn = CostumeListService.selectedCostumes.Contains(costume.id);
            items.Add(new CostumeIconButtonData
            {
                costumeId = costume.id,
                check = worn,
                selected = worn,
                isNew = CostumeListService.newCostumes.Contains(costume.id),
                selectAction = SelectCostume,
            });
            if (worn) selectedList.Add(costume.id);
        }
        scrollList?.AddContent(items);
        emptyText?.SetActive(items.Count == 0);
        newSelectedList = new List<int>(selectedList);
        OnCostumeSelect = onCostumeSelect;
    }

    List<CostumeIconButtonData> Items() => scrollList != null ? scrollList.GetScrollContents<CostumeIconButtonData>() : new List<CostumeIconButtonData>();

    List<CostumeIconButton> Rows() => scrollList != null ? scrollList.GetScrollContentObjList<CostumeIconButton>() : new List<CostumeIconButton>();

    /// <summary>Ticks or unticks a costume; unticking the last ticks the character's default.</summary>
    public void SelectCostume(int costumeId)
    {
        if (!newSelectedList.Remove(costumeId)) newSelectedList.Add(costumeId);
        if (IsNonSelected()) SelectDefault();
        OnCostumeSelect?.Invoke();
    }

    public bool IsNonSelected() => newSelectedList.Count == 0;

    public void SelectDefault()
    {
        var costume = MasterDataManager.Costume.GetDefaultCostumeByCharaId(characterId);
        if (costume == null) return;
        newSelectedList.Add(costume.id);
        // the entry keeps the tick for rows bound to it later; a row showing it ticks now
        foreach (var item in Items().Where(i => i.costumeId == costume.id)) item.check = true;
        foreach (var row in Rows().Where(r => r.ondraObject.activeSelf && r.buttonData?.costumeId == costume.id)) row.SetCheckActive(true);
    }

    /// <summary>The ticks differ from the worn set, ids and order alike.</summary>
    public bool IsNewSelected() => !newSelectedList.SequenceEqual(selectedList);

    /// <summary>The applied ticks become the worn set; the farm character changes clothes.</summary>
    public void UpdateCostume()
    {
        selectedList = new List<int>(newSelectedList);
        Redraw();
        FarmManager.PlayerFarm?.CharacterMgr?.ResetCharacterCostume(characterId);
    }

    /// <summary>The ticks go back to the worn set.</summary>
    public void ResetSelectCostume()
    {
        newSelectedList = new List<int>(selectedList);
        Redraw();
        OnCostumeSelect?.Invoke();
    }

    void Redraw()
    {
        foreach (var item in Items())
        {
            item.check = selectedList.Contains(item.costumeId);
            item.selected = item.check;
        }
        scrollList?.RefreshContentsRect();
    }

    public List<int> GetNewSelectedList() => new(newSelectedList);
}

public class CostumeIconButtonData : ScrollContent
{
    public int costumeId;
    public bool check;
    public bool selected;
    public bool isNew;
    public Action<int> selectAction;
}

/// <summary>One owned costume: its picture, the tick, the new mark, yellow while worn.</summary>
public class CostumeIconButton : ScrollContentObj
{
    public static readonly Color WornColor = new(1f, 0.86f, 0.25f, 1f);

    public Image costumeImage, checkImage, newImage, backgroundImage;
    public UiButton button;
    public CostumeIconButtonData buttonData;

    protected override void Awake()
    {
        base.Awake();
        if (button) button.onClick.AddListener(OnClick);
    }

    public override void ChangeContent(ScrollContent contentData)
    {
        buttonData = contentData as CostumeIconButtonData;
        if (buttonData == null) return;
        if (costumeImage)
        {
            var sprite = SpriteManager.Instance?.GetCostumeSprite(buttonData.costumeId);
            costumeImage.sprite = sprite;
            costumeImage.color = sprite != null ? Color.white : new Color(0.8f, 0.8f, 0.8f, 1f);
        }
        SetCheckActive(buttonData.check);
        newImage?.ondraObject.SetActive(buttonData.isNew);
        SetSelectedColor(buttonData.selected);
    }

    public void OnClick()
    {
        if (buttonData == null) return;
        SetCheckActive(!buttonData.check);
        buttonData.selectAction?.Invoke(buttonData.costumeId);
    }

    public void SetCheckActive(bool active)
    {
        if (buttonData != null) buttonData.check = active;
        checkImage?.ondraObject.SetActive(active);
    }

    public void SetSelectedColor(bool selected)
    {
        if (backgroundImage) backgroundImage.color = selected ? WornColor : Color.white;
    }
}

/// <summary>"Put on the picked costumes?": OK and Cancel run their action and close; the frame closes without either.</summary>
public class UiCostumeCheckPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/UiCostumeCheckPopup";

    public UiButton buttonOk, buttonCancel;

    public void Init(Action okAction, Action cancelAction)
    {
        buttonOk?.onClick.AddListener(() =>
        {
            okAction?.Invoke();
            Close();
        });
        buttonCancel?.onClick.AddListener(() =>
        {
            cancelAction?.Invoke();
            Close();
        });
    }
}
