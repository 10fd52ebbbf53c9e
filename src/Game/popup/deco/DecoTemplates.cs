using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;

namespace Velmor.Popup.DecoCatalogue;

/// <summary>The decoration catalogue's template, built in code.</summary>
public static class DecoTemplates
{
    /// <summary>The category buttons: all, stored copies, then the decoration types of the master data.</summary>
    public static readonly int[] Categories = { DecoPopup.FILTER_TYPE_ALL, DecoPopup.FILTER_TYPE_UNPLACED, 1, 2, 3, 4, 5, 6, 7 };

    static readonly object gate = new();
    static bool registered;

    public static void EnsureRegistered()
    {
        lock (gate)
        {
            if (registered) return;
            PopupTemplates.EnsureRegistered();
            Templates.Register(DecoPopup.TEMPLATE, Fill);
            registered = true;
        }
    }

    static Label Plain(string name, Transform parent, Vector2 position, Vector2 size, float fontSize)
    {
        var label = UiFactory.CreateLabel(name, parent, position, size, fontSize);
        label.raycastTarget = false;
        return label;
    }

    static DecoFace Face(Transform parent, float size)
    {
        var face = parent.ondraObject.AddComponent<DecoFace>();
        face.image = UiFactory.CreatePanel("Image", parent, new Vector2(0, 14), new Vector2(size, size), Color.white);
        face.image.raycastTarget = false;
        face.image.preserveAspect = true;
        face.rarity = UiFactory.CreatePanel("Rarity", parent, new Vector2(-size / 2 + 4, size / 2), new Vector2(40, 40), Color.white);
        face.rarity.raycastTarget = false;
        face.label = Plain("Label", parent, new Vector2(0, -size / 2 - 6), new Vector2(size + 20, 30), 20);
        face.subNumber = Plain("SubNumber", parent, new Vector2(size / 2 - 6, size / 2 - 4), new Vector2(60, 28), 20);
        return face;
    }

    static void Fill(OndraObject root)
    {
        var size = new Vector2(1100, 640);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<DecoPopup>();
        PopupTemplates.Text("Title", window.transform, new Vector2(0, 280), new Vector2(500, 56), 36, "popup_deco_title");
        popup.categoryText = Plain("Category", window.transform, new Vector2(-380, 280), new Vector2(300, 44), 26);

        var row = UiFactory.CreateRect("Categories", window.transform, new Vector2(0, 220), new Vector2(1040, 56));
        var buttons = new List<UiButton>();
        for (int i = 0; i < Categories.Length; i++)
        {
            int type = Categories[i];
            var button = PopupParts.Button("Category" + type, row, new Vector2(-460 + i * 115, 0), new Vector2(108, 50), "button_grey", null, 20);
            var text = button.transform.Find("Text").ondraObject.GetComponent<Label>();
            text.text = type switch { DecoPopup.FILTER_TYPE_ALL => "ALL", DecoPopup.FILTER_TYPE_UNPLACED => "x", _ => type.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            buttons.Add(button);
        }
        popup.categoryButtons = buttons.ToArray();
        popup.categoryTypes = Categories;

        var scroll = PopupParts.Scroll("Decos", window.transform, new Vector2(0, -60), new Vector2(1040, 440), out var content);
        var grid = content.ondraObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(150, 170);
        grid.spacing = new Vector2(14, 14);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 6;
        popup.content = content;
        popup.emptyText = PopupTemplates.Text("EmptyText", window.transform, new Vector2(0, -60), new Vector2(600, 60), 30, "popup_deco_empty").ondraObject;

        // the tile template, kept inactive inside the popup
        var tileButton = UiFactory.CreateButton<UiButton>("DecoButton", window.transform, Vector2.Zero, new Vector2(150, 170), UiFactory.PanelColor, "", spriteName: "panel_inner");
        tileButton.ondraObject.AddComponent<UiDisabledOnTutorial>();
        var tile = tileButton.ondraObject.AddComponent<DecoButton>();
        tile.button = tileButton;
        tile.face = Face(tileButton.transform, 110);
        var mark = UiFactory.CreatePanel("Exclamation", tileButton.transform, new Vector2(60, 70), new Vector2(36, 36), Color.white, "badge_red");
        mark.raycastTarget = false;
        tile.exclamation = mark.ondraObject;
        tileButton.ondraObject.SetActive(false);
        popup.decoButtonPrefab = tile;

        // the balloon
        var area = UiFactory.CreatePanel("DecoDetailArea", window.transform, Vector2.Zero, new Vector2(300, 300), UiFactory.PanelColor, "panel_popup");
        popup.detailArea = area.rectTransform;
        popup.detailName = Plain("Name", area.transform, new Vector2(0, 120), new Vector2(280, 40), 24);
        var faceRoot = UiFactory.CreateRect("Face", area.transform, new Vector2(0, 20), new Vector2(160, 160));
        popup.detailFace = Face(faceRoot, 130);
        popup.placeButton = PopupParts.Button("PlaceButton", area.transform, new Vector2(0, -115), new Vector2(220, 60), "button_green", "popup_deco_place_button", 24);
        area.ondraObject.SetActive(false);
    }
}
