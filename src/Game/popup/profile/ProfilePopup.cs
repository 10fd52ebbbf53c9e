/*
 * Shows the player's own profile and leads to a rename or to one of two pickers. Awake wires the
 * buttons and fills the card from the local and core data services; after that, icon and nickname
 * follow the CoreDataService events while the popup is enabled. The popup manager arrives through
 * Init, and without it the picker buttons do nothing. A rename runs from NameEdit through
 * EndNameEdit to OnNameTextChange, with isEditing as the gate between them.
 */
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Popup.EventHistory;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util.Language;

namespace Velmor.Popup.Profile;

/// <summary>
/// The player's own profile card: user id, farm name (renamed here), icon and nickname with
/// their pickers, and the latest visitor-event result. A rename is sent only from an edit the
/// name button began; the field losing focus otherwise changes nothing.
/// </summary>
public class ProfilePopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/ProfilePopup";

    public UiUserIdText userIdText;
    public UiText nicknameText;
    public Image iconImage;
    public UiButton iconEditButton, nameEditButton, nicknameEditButton;
    public InputField nameInputField;
    public UiEventHistoryArea eventHistoryInfo;
    public Template iconSelectPopupPrefab, nicknameSelectPopupPrefab;
    public PopupManager popupManager;

    /// <summary>An edit begun with the name button is under way.</summary>
    public bool isEditing { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        nameEditButton?.onClick.AddListener(NameEdit);
        iconEditButton?.onClick.AddListener(ShowProfileIconSelectPopup);
        nicknameEditButton?.onClick.AddListener(ShowNicknameSelectPopup);
        if (nameInputField)
        {
            nameInputField.onEndEdit.AddListener(EndNameEdit);
            // The field stays locked until NameEdit opens it, so a tap on the field itself can't
            // start an edit.
            nameInputField.interactable = false;
            if (nameInputField.textComponent) nameInputField.textComponent.richText = false;
        }
        userIdText?.SetId(LocalSaveDataService.userId);
        if (nameInputField) nameInputField.SetTextWithoutNotify(CoreDataService.name ?? string.Empty);
        SetIconImage(CoreDataService.icon);
        SetNicknameText(CoreDataService.nickname);
        eventHistoryInfo?.Init(LocalSaveDataService.userId, EventHistoryService.GetPlayerLastEventHistory());
    }

    public override void Init(PopupManager popupManager)
    {
        base.Init(popupManager);
        this.popupManager = popupManager;
    }

    protected override void OnEnable()
    {
        // Subscribing here and unsubscribing in OnDisable must stay paired: the events are static
        // and would otherwise hold on to a closed popup.
        CoreDataService.OnIconChanged += SetIconImage;
        CoreDataService.OnNicknameChanged += SetNicknameText;
    }

    protected override void OnDisable()
    {
        CoreDataService.OnIconChanged -= SetIconImage;
        CoreDataService.OnNicknameChanged -= SetNicknameText;
    }

    public void SetIconImage(int iconId)
    {
        var sprites = SpriteManager.Instance;
        var sprite = sprites ? sprites.GetIconSprite(iconId) : null;
        // An id without a sprite leaves the previous picture in place.
        if (iconImage && sprite != null) iconImage.sprite = sprite;
    }

    public void SetNicknameText(int nicknameId) => nicknameText?.SetText(MasterDataManager.Localize.GetNickname(nicknameId));

    public void ShowProfileIconSelectPopup()
    {
        if (popupManager && iconSelectPopupPrefab != null) popupManager.CreatePopup<ProfileIconSelectPopup>(iconSelectPopupPrefab);
    }

    public void ShowNicknameSelectPopup()
    {
        if (popupManager && nicknameSelectPopupPrefab != null) popupManager.CreatePopup<NicknameSelectPopup>(nicknameSelectPopupPrefab);
    }

    public void NameEdit()
    {
        if (!nameInputField) return;
        isEditing = true;
        nameInputField.interactable = true;
        // The player types into an empty field; the old name isn't lost, as EndNameEdit puts it
        // back when nothing is entered.
        nameInputField.SetTextWithoutNotify(string.Empty);
        nameInputField.ActivateInputField();
    }

    public void EndNameEdit(string value)
    {
        if (!isEditing) return;
        // Cleared before the value is handled, so a second end-edit call finds no edit and
        // returns.
        isEditing = false;
        var current = CoreDataService.name ?? string.Empty;
        // With the current name "Oak", both "" and "Oak" restore the field and send nothing. "Elm"
        // goes on to the display check, and a name that fails it takes the same failure path as a
        // refused one.
        if (string.IsNullOrEmpty(value) || value == current)
        {
            nameInputField.SetTextWithoutNotify(current);
        }
        else if (LanguageManager.CanDisplay(value))
        {
            CoreDataService.SetFarmName(value, OnNameTextChange);
        }
        else
        {
            OnNameTextChange(false);
        }
        nameInputField.interactable = false;
    }

    public void OnNameTextChange(bool success)
    {
        if (success || !popupManager) return;
        if (nameInputField) nameInputField.SetTextWithoutNotify(CoreDataService.name ?? string.Empty);
        popupManager.CreateTextPopup(MasterDataManager.Localize.GetText("popup_name_change_fail_body"), null, null, PopupManager.PopupCloseType.CLOSE_ICON, false);
    }

    public override bool OnBackKeyDown()
    {
        // Returning true here skips the base handling, so the back key doesn't reach the popup
        // while the name is being typed.
        if (nameInputField && nameInputField.isFocused) return true;
        return base.OnBackKeyDown();
    }
}
