using Velmor.Engine;
using Velmor.ItemType;

namespace Velmor.Ui;

// The toolkit's own popups, made from the templates of ToolkitTemplates unless the scene set
// others: the time-shorten dialog, the character talk, the system message, the help pages and the
// text dialog with an item count. The main scene's popup routing creates them through these.
public partial class PopupManager
{
    public Template timeShortenPopupPrefab;
    public Template charaTalkPopupPrefab;
    public Template systemMessagePopupPrefab;
    public Template userHelpPopupPrefab;
    public Template textItemCountPopupPrefab;

    public TimeShortenPopup CreateTimeShortenPopup() =>
        CreatePopup<TimeShortenPopup>(timeShortenPopupPrefab ?? ToolkitTemplates.Get(ToolkitTemplates.TIME_SHORTEN));

    public CharaTalkPopup CreateCharaTalkPopup() =>
        CreatePopup<CharaTalkPopup>(charaTalkPopupPrefab ?? ToolkitTemplates.Get(ToolkitTemplates.CHARA_TALK));

    public SystemMessagePopup CreateSystemMessagePopup() =>
        CreatePopup<SystemMessagePopup>(systemMessagePopupPrefab ?? ToolkitTemplates.Get(ToolkitTemplates.SYSTEM_MESSAGE));

    public UserHelpPopup CreateUserHelpPopup() =>
        CreatePopup<UserHelpPopup>(userHelpPopupPrefab ?? ToolkitTemplates.Get(ToolkitTemplates.USER_HELP));

    /// <summary>A text with an item's count and one button (see <see cref="UiTextItemCountPopup.Init"/>).</summary>
    public UiTextItemCountPopup CreateTextItemCountPopup(string bodyText, ItemBase itemType, int itemCount, Func<bool> okClicked, string buttonText = null)
    {
        var popup = CreatePopup<UiTextItemCountPopup>(textItemCountPopupPrefab ?? ToolkitTemplates.Get(ToolkitTemplates.TEXT_ITEM_COUNT));
        popup?.Init(bodyText, itemType, itemCount, okClicked, buttonText);
        return popup;
    }

    /// <summary>As <see cref="CreateTextItemCountPopup"/>, for a question about the farm's work in progress, which it leaves in place.</summary>
    public UiTextItemCountPopup CreateTextItemCountPopupOverFarm(string bodyText, ItemBase itemType, int itemCount, Func<bool> okClicked)
    {
        var popup = CreatePopup<UiTextItemCountPopup>(ToolkitTemplates.Get(ToolkitTemplates.TEXT_ITEM_COUNT_OVER_FARM));
        popup?.Init(bodyText, itemType, itemCount, okClicked, null);
        return popup;
    }
}

/// <summary>A text dialog whose window also shows an item and a count.</summary>
public class UiTextItemCountPopup : UiTextButtonPopup
{
    public UiItemCount itemCount;

    public void Init(string bodyText, ItemBase itemType, int count, Func<bool> okClicked, string buttonTextValue = null)
    {
        if (text != null) text.text = bodyText ?? string.Empty;
        itemCount?.SetCount(count, itemType);
        buttonClicked = okClicked;
        if (buttonTextValue != null && buttonText != null) buttonText.text = buttonTextValue;
    }
}
