/*
 * Registers the builder of the character book popup under CharaBookPopup.TEMPLATE and looks
 * templates up by name. Get passes through EnsureRegistered first, so the entry exists before the
 * lookup. Fill is the registered builder: it assembles the objects under the root it is given and
 * stores them in the fields that CharaBookPopup reads when it creates its toggles and shows an
 * entry.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;

namespace Velmor.Popup.CharaBook;

/// <summary>The character book's template, built in code: the entry toggles along the top and the page below.</summary>
public static class CharaBookTemplates
{
    static readonly object gate = new();
    static bool registered;

    public static Template Get(string name)
    {
        EnsureRegistered();
        return Templates.Get(name);
    }

    public static void EnsureRegistered()
    {
        // The check and the registration share one lock, so two threads cannot both register; the
        // flag is set last, so a registration that throws is tried again on the next call.
        lock (gate)
        {
            if (registered) return;
            PopupTemplates.EnsureRegistered();
            Templates.Register(CharaBookPopup.TEMPLATE, Fill);
            registered = true;
        }
    }

    static void Fill(OndraObject root)
    {
        var (_, window) = PopupTemplates.Frame(root, new Vector2(1040, 640), closeIcon: true);
        var popup = root.AddComponent<CharaBookPopup>();
        var title = PopupTemplates.Title(window.transform, 282, "chara_book_popup_title", 560);

        var row = UiFactory.CreateRect("Toggles", window.transform, new Vector2(0, 190), new Vector2(980, 112));
        var layout = row.ondraObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 10;
        // Toggles keep their own width of 108: with the spacing of 10, eight take 8 * 108 + 7 * 10
        // = 934 of the row's 980, while nine would need 1052.
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childAlignment = TextAnchor.MiddleCenter;
        popup.toggleListArea = row.ondraObject.AddComponent<ToggleGroup>();

        var back = UiFactory.CreatePanel("CharaToggle", window.transform, Vector2.Zero, new Vector2(108, 108), UiFactory.CancelButtonColor, "frame_item");
        var on = UiFactory.CreatePanel("On", back.transform, Vector2.Zero, new Vector2(122, 122), UiFactory.ButtonColor, "button_orange");
        on.ondraObject.AddComponent<Overhang>();   // the chosen character's frame stands a little larger
        on.raycastTarget = false;
        var toggle = back.ondraObject.AddComponent<UiToggle>();
        toggle.targetGraphic = back;
        toggle.graphic = on;
        var chara = back.ondraObject.AddComponent<CharaToggle>();
        chara.toggle = toggle;
        // Created after "On", so the thumbnail is drawn over the chosen frame instead of being
        // hidden by it.
        chara.charaImage = UiFactory.CreatePanel("Thumb", back.transform, Vector2.Zero, new Vector2(92, 92), Color.white);
        chara.charaImage.preserveAspect = true;
        chara.charaImage.raycastTarget = false;
        // The prefab is a live child of the window, so it is kept inactive; CharaBookPopup.Awake
        // activates each copy it puts in the row.
        back.ondraObject.SetActive(false);
        popup.charaTogglePrefab = chara;

        var page = UiFactory.CreatePanel("Page", window.transform, new Vector2(0, -100), new Vector2(980, 420), new Color(0.93f, 0.88f, 0.76f, 1f), "panel_inner");
        popup.charaBookImage = UiFactory.CreatePanel("Picture", page.transform, new Vector2(-280, 0), new Vector2(360, 360), Color.white);
        popup.charaBookImage.preserveAspect = true;
        popup.charaBookImage.raycastTarget = false;
        popup.lockedCharaImage = UiFactory.CreatePanel("Silhouette", page.transform, new Vector2(-280, 0), new Vector2(300, 300), Color.white);
        popup.lockedCharaImage.preserveAspect = true;
        popup.lockedCharaImage.raycastTarget = false;
        // Shares its centre with the picture; OnSelected shows one and hides the other by the
        // entry's Locked flag.
        popup.lockedCharaImage.ondraObject.SetActive(false);
        popup.nameText = PopupParts.Text("Name", page.transform, new Vector2(190, 140), new Vector2(540, 56), 34, null, TextAlignment.Left);
        popup.nameText.GetComponent<Label>().color = UiFactory.TextColor;
        popup.descriptionText = PopupParts.Text("Description", page.transform, new Vector2(190, -20), new Vector2(540, 240), 26, null, TextAlignment.TopLeft);
        popup.descriptionText.GetComponent<Label>().color = UiFactory.TextColor;
    }
}
