using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Ui;

namespace Velmor.Popup.Profile;

/// <summary>An entry of a profile picker's list: whether it is the one chosen in the picker.</summary>
public interface IPickerEntry
{
    bool Selected { get; set; }
}

/// <summary>A row of a profile picker's list: the entry it shows and how it lets go of the choice.</summary>
public interface IPickerRow
{
    IPickerEntry Entry { get; }

    void Deselect();
}

/// <summary>
/// What the nickname and the icon pickers share: the marks a row shows, the one choice of the
/// list, the picker a row reports to, and the send of the choice.
/// </summary>
public static class ProfilePicker
{
    /// <summary>The new mark, the mark on the one in use and the frame on the one chosen.</summary>
    public static void ShowMarks(Image newIcon, Image checkIcon, Image selectedFrame, bool isNew, bool isCurrent, bool isSelected)
    {
        if (newIcon) newIcon.ondraObject.SetActive(isNew);
        if (checkIcon) checkIcon.ondraObject.SetActive(isCurrent);
        if (selectedFrame) selectedFrame.ondraObject.SetActive(isSelected);
    }

    /// <summary>A row lets go of the choice: its entry is no longer chosen and its frame hides.</summary>
    public static void Unmark(IPickerEntry entry, Image selectedFrame)
    {
        if (entry != null) entry.Selected = false;
        if (selectedFrame) selectedFrame.ondraObject.SetActive(false);
    }

    /// <summary>Every chosen entry of the list that <paramref name="other"/> holds for lets go of the choice, with the rows that show it.</summary>
    public static void DeselectOthers<TEntry, TRow>(UiScrollList list, Func<TEntry, bool> other)
        where TEntry : ScrollContent, IPickerEntry
        where TRow : ScrollContentObj, IPickerRow
    {
        foreach (var entry in list.GetScrollContents<TEntry>().Where(e => e.Selected && other(e)))
        {
            entry.Selected = false;
            foreach (var row in list.GetScrollContentObjList<TRow>())
                if (row.Entry == entry) row.Deselect();
        }
    }

    /// <summary>The open picker a row belongs to.</summary>
    public static TPicker Of<TPicker>(Velmor.Engine.Component row) where TPicker : UiPopupBase =>
        MainScene.GetMainPopupManager()?.GetPopup<TPicker>() ?? row.GetComponentInParent<TPicker>();

    /// <summary>The select button: closes the picker when the choice is the one in use, else sends it (the picker closes once it is kept).</summary>
    public static void Send(int chosen, int current, Action<int, Action> send, Action close)
    {
        if (chosen == current) close();
        else send(chosen, close);
    }

    /// <summary>Shows the profile icon's picture on <paramref name="image"/>; leaves it as it is when there is none.</summary>
    public static void ShowIcon(Image image, int iconId)
    {
        var sprites = SpriteManager.Instance;
        var sprite = sprites ? sprites.GetIconSprite(iconId) : null;
        if (image && sprite != null) image.sprite = sprite;
    }
}
