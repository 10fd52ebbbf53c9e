/*
 * Fills and runs the nickname and icon pickers. Each popup turns ids from its list service into
 * entry objects and gives them to a scroll list, whose rows draw an entry in ChangeContent. A tap
 * runs from the row's OnClick to the popup's Select method, which unmarks the other entries and
 * updates the preview; nothing is sent until the select button calls ProfilePicker.Send. The
 * choice is kept on the entries as well as in the popup, so a row that is handed another entry can
 * redraw itself from that entry.
 */
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Popup.Profile;

public class SelectNicknameListItemData : ScrollContent, IPickerEntry
{
    public int nicknameId;
    public bool isNew;
    public bool isSelected;
    public bool isCurrent;
    public int unlockLv;
    public bool isUnlock;

    /// <summary>
    /// Gives the shared ProfilePicker code one way to reach the selected flag of both entry types,
    /// without adding a second public name for it.
    /// </summary>
    bool IPickerEntry.Selected { get => isSelected; set => isSelected = value; }
}

/// <summary>
/// The nickname picker: the owned nicknames, then (after a separator) those still to be earned
/// with the level that brings each; the select button sends an owned choice other than the one
/// in use. Closing it clears the new marks of every nickname.
/// </summary>
public class NicknameSelectPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/NicknameSelectPopup";

    public UiText nicknameText;
    public UiText unlockText;
    public UiButton selectButton;
    public UiScrollList scrollList;
    public SelectNicknameListItem listItem;
    public int selectedNickname;

    protected override void Awake()
    {
        base.Awake();
        if (selectButton)
        {
            selectButton.onClick.AddListener(UpdateNickname);
            // The list opens with the nickname in use selected, so there is nothing to send until
            // SelectNickname sees an unlocked choice.
            selectButton.interactable = false;
        }
        Init();
    }

    protected override void OnEnable()
    {
        // Removing before adding keeps a single subscription even when the popup is enabled
        // several times; otherwise PopupClose would be registered once per enabling.
        OnDestroying -= PopupClose;
        OnDestroying += PopupClose;
    }

    public void Init()
    {
        if (unlockText) unlockText.ondraObject.SetActive(false);
        scrollList.Init(listItem);
        int current = CoreDataService.nickname;
        var owned = NicknameListService.ownNicknames;
        var fresh = NicknameListService.newNicknames;
        // Selected and current start out on the same row. Later taps move isSelected alone, while
        // isCurrent goes on marking the nickname in use when the popup opened.
        SelectNicknameListItemData Entry(Nickname row, bool unlocked) => new()
        {
            nicknameId = row.id,
            isNew = fresh.Contains(row.id),
            isSelected = row.id == current,
            isCurrent = row.id == current,
            unlockLv = row.lv,
            isUnlock = unlocked,
        };
        var rows = MasterDataManager.Nickname.data?.Values.ToList() ?? new List<Nickname>();
        var first = rows.Where(r => owned.Contains(r.id)).Select(r => Entry(r, true)).ToList();
        // Rows of type 3 are left out unless owned. With rows 1, 2 (type 3), 4 and 5, and 1 and 4
        // owned, the first part holds 1 and 4 and the second just 5.
        var second = rows.Where(r => !owned.Contains(r.id) && r.type != 3).Select(r => Entry(r, false)).ToList();
        scrollList.AddContent(first.Cast<ScrollContent>().ToList());
        // No locked rows means no separator either, so the list doesn't end in a heading with
        // nothing below it.
        if (second.Count > 0)
        {
            scrollList.AddSeparator();
            scrollList.AddContent(second.Cast<ScrollContent>().ToList());
        }
        selectedNickname = current;
        SetNicknameText(current);
    }

    public void SetNicknameText(int nicknameId) => nicknameText?.SetText(MasterDataManager.Localize.GetNickname(nicknameId));

    public void SelectNickname(SelectNicknameListItemData data)
    {
        if (data == null || data.nicknameId == selectedNickname) return;
        // Clears the marks of the other entries only; the tapped row marks itself in OnClick once
        // this method returns.
        ProfilePicker.DeselectOthers<SelectNicknameListItemData, SelectNicknameListItem>(scrollList, e => e != data);
        selectedNickname = data.nicknameId;
        SetNicknameText(selectedNickname);
        if (unlockText)
        {
            // A locked nickname can be chosen for preview: with unlockLv 12, the text shows the
            // level 12 and the select button is off. An unlocked choice hides the text and turns
            // the button on.
            unlockText.ondraObject.SetActive(!data.isUnlock);
            if (!data.isUnlock) unlockText.SetTextFromKey("popup_profile_sys_get_lv", data.unlockLv);
        }
        if (selectButton) selectButton.interactable = data.isUnlock;
    }

    public void UpdateNickname() => ProfilePicker.Send(selectedNickname, CoreDataService.nickname, CoreDataService.SetNickname, Close);

    public void PopupClose(UiPopupBase popup)
    {
        var fresh = NicknameListService.newNicknames;
        // Passes a copy, so the ids handed over stay the same even if the service edits its own
        // list while removing them.
        if (fresh.Count > 0) NicknameListService.DeleteNewNickname(new List<int>(fresh));
        OnDestroying -= PopupClose;
    }
}

public class SelectNicknameListItem : ScrollContentObj, IPickerRow
{
    public Label nicknameText;
    public Image newIcon, checkIcon, selectedFrame;
    public UiButton nicknameButton;
    public Sprite onImage, offImage;
    public Color onTextColor = UiFactory.TextColor, offTextColor = new(0.28f, 0.25f, 0.22f, 1f);
    public SelectNicknameListItemData nicknameContent;

    protected override void Awake()
    {
        if (nicknameButton) nicknameButton.onClick.AddListener(OnClick);
    }

    public override void ChangeContent(ScrollContent content)
    {
        // Content of another type becomes null, and the row then keeps its last look.
        nicknameContent = content as SelectNicknameListItemData;
        if (nicknameContent == null) return;
        if (nicknameText) nicknameText.text = MasterDataManager.Localize.GetNickname(nicknameContent.nicknameId);
        SetStatus();
    }

    public void SetStatus()
    {
        var d = nicknameContent;
        if (d == null) return;
        ProfilePicker.ShowMarks(newIcon, checkIcon, selectedFrame, d.isNew, d.isCurrent, d.isSelected);
        if (nicknameText) nicknameText.color = d.isUnlock ? onTextColor : offTextColor;
        // The unlocked or locked face goes on the button's target graphic; if the sprite is
        // missing, the present face stays.
        var face = nicknameButton ? nicknameButton.targetGraphic as Image : null;
        var sprite = d.isUnlock ? onImage : offImage;
        if (face && sprite != null) face.sprite = sprite;
    }

    public void OnClick()
    {
        if (nicknameContent == null || nicknameContent.isSelected) return;
        var picker = ProfilePicker.Of<NicknameSelectPopup>(this);
        if (picker) picker.SelectNickname(nicknameContent);
        // Set here because the picker unmarks the others without marking this one; SetStatus then
        // draws the new state.
        nicknameContent.isSelected = true;
        SetStatus();
    }

    public void Deselect() => ProfilePicker.Unmark(nicknameContent, selectedFrame);

    IPickerEntry IPickerRow.Entry => nicknameContent;
}

public class SelectIconListItemData : ScrollContent, IPickerEntry
{
    public int iconId;
    public bool isNew;
    public bool isSelected;
    public bool isCurrent;

    bool IPickerEntry.Selected { get => isSelected; set => isSelected = value; }
}

/// <summary>The icon picker: the owned icons; the select button sends the choice. Closing it clears the new marks of every icon.</summary>
public class ProfileIconSelectPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/ProfileIconSelectPopup";

    public Image iconImage;
    public UiButton selectButton;
    public UiScrollList scrollList;
    public SelectIconListItem listItem;
    public int selectedIcon;

    protected override void Awake()
    {
        base.Awake();
        selectButton?.onClick.AddListener(UpdateIcon);
        Init();
    }

    protected override void OnEnable()
    {
        // As in the nickname picker, removing first prevents a double subscription after
        // re-enabling.
        OnDestroying -= PopupClose;
        OnDestroying += PopupClose;
    }

    public void Init()
    {
        scrollList.Init(listItem);
        int current = CoreDataService.icon;
        var fresh = ProfileIconListService.newIcons;
        // Lists owned icons in the order the service gives them. With no locked entries, the entry
        // type needs no level or unlock flag and the select button no locked state.
        scrollList.AddContent(ProfileIconListService.ownIcons.Select(id => (ScrollContent)new SelectIconListItemData
        {
            iconId = id,
            isNew = fresh.Contains(id),
            isSelected = id == current,
            isCurrent = id == current,
        }).ToList());
        selectedIcon = current;
        SetIconSprite(current);
    }

    public void SetIconSprite(int iconId) => ProfilePicker.ShowIcon(iconImage, iconId);

    public void SelectIcon(int iconId)
    {
        if (iconId == selectedIcon) return;
        // Entries are compared by icon id here, where the nickname picker compares the entry
        // objects themselves.
        ProfilePicker.DeselectOthers<SelectIconListItemData, SelectIconListItem>(scrollList, e => e.iconId != iconId);
        selectedIcon = iconId;
        SetIconSprite(iconId);
    }

    public void UpdateIcon() => ProfilePicker.Send(selectedIcon, CoreDataService.icon, CoreDataService.SetProfileIcon, Close);

    public void PopupClose(UiPopupBase popup)
    {
        var fresh = ProfileIconListService.newIcons;
        // The array is a snapshot of the new ids, independent of the service's own collection.
        if (fresh.Count > 0) ProfileIconListService.DeleteNewIcon(fresh.ToArray());
        OnDestroying -= PopupClose;
    }
}

public class SelectIconListItem : ScrollContentObj, IPickerRow
{
    public Image iconImage, newIcon, checkIcon, selectedFrame;
    public UiButton iconButton;
    public SelectIconListItemData iconContent;

    protected override void Awake()
    {
        if (iconButton) iconButton.onClick.AddListener(OnClick);
    }

    public override void ChangeContent(ScrollContent content)
    {
        iconContent = content as SelectIconListItemData;
        if (iconContent == null) return;
        // The picture depends on the entry alone and is set once per entry; SetStatus redraws just
        // the marks, so a tap doesn't load the icon again.
        ProfilePicker.ShowIcon(iconImage, iconContent.iconId);
        SetStatus();
    }

    public void SetStatus()
    {
        var d = iconContent;
        if (d == null) return;
        ProfilePicker.ShowMarks(newIcon, checkIcon, selectedFrame, d.isNew, d.isCurrent, d.isSelected);
    }

    public void OnClick()
    {
        if (iconContent == null || iconContent.isSelected) return;
        var picker = ProfilePicker.Of<ProfileIconSelectPopup>(this);
        if (picker) picker.SelectIcon(iconContent.iconId);
        // SelectIcon clears entries with other ids, which leaves marking the tapped entry to this
        // row.
        iconContent.isSelected = true;
        SetStatus();
    }

    public void Deselect() => ProfilePicker.Unmark(iconContent, selectedFrame);

    IPickerEntry IPickerRow.Entry => iconContent;
}
