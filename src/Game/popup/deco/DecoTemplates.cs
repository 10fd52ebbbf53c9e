using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Popup.Inbox;
using Velmor.Ui;
using Velmor.Util;

namespace Velmor.Popup.DecoCatalogue;

/// <summary>The decoration catalogue's template (decoration and recipe tabs) and the recipe popup's, built in code.</summary>
public static class DecoTemplates
{
    /// <summary>The category buttons: all, stored copies (owned recipes on the recipe tab), then the decoration types of the master data.</summary>
    public static readonly int[] Categories = { DecoPopup.FILTER_TYPE_ALL, DecoPopup.FILTER_TYPE_UNPLACED, 1, 2, 3, 4, 5, 6, 7 };

    /// <summary>The rarity frames of the interface atlas by rarity; what cannot be placed gets the grey one.</summary>
    public static readonly (int rarity, string sprite)[] RarityFrames =
    {
        (1, "frame_rarity_1"), (2, "frame_rarity_2"), (3, "frame_rarity_3"), (4, "frame_rarity_4"), (DecoPopup.UNAVALIABLE_RARITY, "button_grey"),
    };

    static readonly object gate = new();
    static bool registered;

    public static void EnsureRegistered()
    {
        lock (gate)
        {
            if (registered) return;
            PopupTemplates.EnsureRegistered();
            Templates.Register(DecoPopup.TEMPLATE, Fill);
            Templates.Register(RecipeDecoPopup.TEMPLATE, FillRecipePopup);
            registered = true;
        }
    }

    static Label Plain(string name, Transform parent, Vector2 position, Vector2 size, float fontSize)
    {
        var label = UiFactory.CreateLabel(name, parent, position, size, fontSize);
        label.raycastTarget = false;
        return label;
    }

    static Image Picture(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var image = UiFactory.CreatePanel(name, parent, position, size, Color.white);
        image.raycastTarget = false;
        image.preserveAspect = true;
        return image;
    }

    static DecoFace Face(Transform parent, float size)
    {
        var face = parent.ondraObject.AddComponent<DecoFace>();
        face.image = Picture("Image", parent, new Vector2(0, 14), new Vector2(size, size));
        face.rarity = Picture("Rarity", parent, new Vector2(-size / 2 + 4, size / 2), new Vector2(40, 40));
        face.label = Plain("Label", parent, new Vector2(0, -size / 2 - 6), new Vector2(size + 30, 30), 18);
        // a card's line of text (a name, "Unlocks at Lv.12") is drawn smaller rather than past the card
        face.label.shrinkToFit = true;
        face.subNumber = Plain("SubNumber", parent, new Vector2(size / 2 - 6, size / 2 - 4), new Vector2(60, 28), 20);
        face.price = PopupParts.ItemCount("Price", parent, new Vector2(-10, -size / 2 - 6), 30, 22, UiItemCount.TextType.NORMAL);
        face.price.changeColorWhenNotEnough = true;
        face.price.text.text.color = UiFactory.TextColor;
        face.recipeImage = Picture("RecipeImage", parent, new Vector2(-size / 2 + 12, -size / 2 - 6), new Vector2(30, 30));
        // a card below its level: a lock on its silhouette's corner, over the level it unlocks at
        face.lockImage = Picture("Lock", parent, new Vector2(size / 2 - 14, 14 - size / 2 + 16), new Vector2(34, 34));
        face.lockImage.sprite = UiFactory.UiSprite("icon_lock");
        var gauge = UiFactory.CreateGauge("RecipeGauge", parent, new Vector2(14, -size / 2 - 14), new Vector2(size - 30, 12), new Color(0.99f, 0.78f, 0.2f, 1f));
        var count = Plain("RecipeCount", parent, new Vector2(14, -size / 2 + 4), new Vector2(size - 20, 24), 18);
        count.ondraObject.AddComponent<UiText>();
        face.recipeCountTotal = count.ondraObject.AddComponent<UiTextCountTotal>();
        face.recipeCountTotal.gauge = gauge;
        face.HideAll();
        return face;
    }

    /// <summary>A row of category buttons, each captioned with its category's name.</summary>
    static (UiButton[] buttons, int[] types) CategoryRow(Transform parent, float y)
    {
        var row = UiFactory.CreateRect("Categories", parent, new Vector2(0, y), new Vector2(1040, 56));
        var buttons = new List<UiButton>();
        for (int i = 0; i < Categories.Length; i++)
        {
            int type = Categories[i];
            string key = type switch
            {
                DecoPopup.FILTER_TYPE_ALL => "popup_deco_filter_all",
                DecoPopup.FILTER_TYPE_UNPLACED => "popup_deco_filter_unplaced",
                _ => "deco_category_name_" + type.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            buttons.Add(PopupParts.Button("Category" + type, row, new Vector2(-460 + i * 115, 0), new Vector2(112, 52), "button_grey", key, 21));
        }
        // the chosen category is lit, the first (all) at first
        row.ondraObject.AddComponent<UiChoiceRow>().buttons.AddRange(buttons);
        return (buttons.ToArray(), Categories);
    }

    // a tab's list under its category row, with the name of the category shown as its heading
    static readonly Vector2 ListPosition = new(0, -48), ListSize = new(1040, 424);

    // a catalogue card: six with the grid's gaps fill the list's content width (the list less its
    // side margins), two rows with the grid's top margin and a gap its height
    const int TILE_MARGIN = 10;
    static readonly Vector2 Tile = new((ListSize.X - 2 * TILE_MARGIN - 5 * DecoPopup.BALLOON_GAP) / 6, (ListSize.Y - TILE_MARGIN - 2 * DecoPopup.BALLOON_GAP) / 2);
    static readonly Vector2 Balloon = new(Tile.X * 2 + DecoPopup.BALLOON_GAP, Tile.Y * 2 + DecoPopup.BALLOON_GAP);

    /// <summary>The heading of a tab's list: the chosen category's name, at the list's top left, between the category row and the list.</summary>
    static Label CategoryCaption(Transform body)
    {
        var caption = Plain("Category", body, new Vector2(ListPosition.X - ListSize.X / 2 + 210, ListPosition.Y + ListSize.Y / 2 + 18), new Vector2(400, 32), 22);
        caption.alignment = TextAlignment.Left;
        caption.shrinkToFit = true;
        return caption;
    }

    static RectTransform Grid(Transform parent, Vector2 position, Vector2 size, Vector2 cell, int columns, out ScrollRect scroll, float spacing = 14)
    {
        scroll = PopupParts.Scroll("List", parent, position, size, out var content);
        var grid = content.ondraObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = cell;
        grid.spacing = new Vector2(spacing, spacing);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = columns;
        return content;
    }

    static DecoPopup.RaritySprites[] RaritySprites() => RarityFrames.Select(f =>
    {
        var sprite = UiFactory.UiSprite(f.sprite);
        return new DecoPopup.RaritySprites { rarity = f.rarity, smallSprite = sprite, largeSprite = sprite, landscapeSprite = sprite };
    }).ToArray();

    /// <summary>The title plate's width and middle, and the room its words leave at each end.</summary>
    const float TITLE_WIDTH = 270, TITLE_X = -20, TITLE_MARGIN = 32;
    /// <summary>The middle of the balance, left of the help button.</summary>
    const float WALLET_X = 266;

    static void Fill(OndraObject root)
    {
        var size = new Vector2(1100, 640);
        var (_, windowImage) = PopupTemplates.Frame(root, size, closeIcon: true);
        var window = windowImage.transform;
        var popup = root.AddComponent<DecoPopup>();
        PopupTemplates.HelpButton(windowImage, 4, new Vector2(440, 286));   // the tabs hold the top left
        popup.window = windowImage.rectTransform;
        popup.popupEventTrigger = windowImage.ondraObject.AddComponent<NonDraggingClickHandler>();
        popup.raritySprites = RaritySprites();
        // the title's plate between the tabs and the balance, clear of both; its words drawn
        // smaller rather than up to the plate's rounded ends
        var title = PopupTemplates.Title(window, 286, "popup_deco_title", TITLE_WIDTH);
        var plate = (RectTransform)title.transform.parent;
        plate.anchoredPosition = new Vector2(TITLE_X, plate.anchoredPosition.Y);
        var words = title.GetComponent<Label>();
        words.shrinkToFit = true;
        words.rectTransform.sizeDelta = new Vector2(TITLE_WIDTH - 2 * TITLE_MARGIN, words.rectTransform.sizeDelta.Y);
        // the balance in sight while the player buys, between the title and the help button
        PopupParts.Wallet(window, new Vector2(WALLET_X, 286));

        // the two tabs and their bodies
        var group = window.ondraObject.AddComponent<ToggleGroup>();
        var craftBody = UiFactory.CreateRect("CraftTab", window, new Vector2(0, -30), new Vector2(1100, 580));
        var recipeBody = UiFactory.CreateRect("RecipeTab", window, new Vector2(0, -30), new Vector2(1100, 580));
        InboxTemplates.Tab(window, "CraftToggle", new Vector2(-440, 286), "popup_deco_tab_craft", group, craftBody.ondraObject, true);
        popup.recipeTab = InboxTemplates.Tab(window, "RecipeToggle", new Vector2(-260, 286), "popup_deco_tab_recipe", group, recipeBody.ondraObject, false);

        // the decoration tab
        (popup.categoryButtons, popup.categoryTypes) = CategoryRow(craftBody, 250);
        popup.categoryText = CategoryCaption(craftBody);
        // six columns fill the list's width, and two rows its height: the third begins right under the
        // list's rim, where scrolling brings it, with no sliver of it showing
        popup.content = Grid(craftBody, ListPosition, ListSize, Tile, 6, out popup.scrollRect, DecoPopup.BALLOON_GAP);
        // the scroll holds the content's top at the list's; the rows keep a margin from its rim in the grid
        popup.content.GetComponent<GridLayoutGroup>().padding = new LayoutGroup.Offset(0, 0, TILE_MARGIN, TILE_MARGIN);
        popup.emptyText = PopupTemplates.Text("EmptyText", craftBody, new Vector2(0, -30), new Vector2(600, 60), 30, "popup_deco_empty").ondraObject;

        // the tile template, kept inactive inside the popup
        var tileButton = UiFactory.CreateButton<UiButton>("DecoButton", window, Vector2.Zero, Tile, Color.white, "", spriteName: "panel_inner");
        tileButton.ondraObject.AddComponent<UiDisabledOnTutorial>();
        var tile = tileButton.ondraObject.AddComponent<DecoButton>();
        tile.button = tileButton;
        tile.face = Face(tileButton.transform, 104);
        // the name stands at the card's foot above its bottom bevel, under the price: clear of the
        // new mark and the count in the top corners and of the tutorial's arrow, which rests over
        // the picture from above; the picture and the price line stand above it
        tile.face.image.rectTransform.sizeDelta = new Vector2(80, 80);
        tile.face.image.rectTransform.anchoredPosition = new Vector2(0, 32);
        foreach (var (part, y) in new (RectTransform, float)[] { (tile.face.label.rectTransform, -34), ((RectTransform)tile.face.price.transform, -34),
                     (tile.face.recipeImage.rectTransform, -40), (tile.face.lockImage.rectTransform, 6), ((RectTransform)tile.face.recipeCountTotal.transform, -30), ((RectTransform)tile.face.recipeCountTotal.gauge.transform, -46) })
            part.anchoredPosition = new Vector2(part.anchoredPosition.X, y);
        tile.nameText = Plain("Name", tileButton.transform, new Vector2(0, -68), new Vector2(146, 22), 17);
        // a deeper brown than the panels' text: the name reads on a grey card too
        tile.nameText.color = UiFactory.DeepTextColor;
        tile.nameText.shrinkToFit = true;
        // the new mark: the game's red "!" badge on the card's top right corner
        var mark = UiFactory.CreatePanel("Exclamation", tileButton.transform, new Vector2(Tile.X / 2 - 13, Tile.Y / 2 - 12), new Vector2(32, 32), new Color(0.9f, 0.2f, 0.15f), "badge_red");
        mark.raycastTarget = false;
        mark.ondraObject.AddComponent<Overhang>();
        var bang = UiFactory.CreateStretchedLabel("Text", mark.transform, 20, "!");
        bang.color = Color.white;
        UiFactory.OutlineOnFace(bang, mark);
        tile.exclamation = mark.ondraObject;
        tileButton.ondraObject.SetActive(false);
        popup.decoButtonPrefab = tile;

        // the recipe tab
        var recipes = recipeBody.ondraObject.AddComponent<RecipeTabContent>();
        popup.recipeTabContent = recipes;
        (recipes.categoryButtons, recipes.categoryTypes) = CategoryRow(recipeBody, 250);
        recipes.categoryText = CategoryCaption(recipeBody);
        recipes.content = Grid(recipeBody, ListPosition, ListSize, new Vector2(500, 120), 2, out _);
        recipes.emptyText = PopupTemplates.Text("EmptyText", recipeBody, new Vector2(0, -30), new Vector2(600, 60), 30, "popup_deco_recipe_empty").ondraObject;
        recipes.recipeButtonPrefab = RecipeRow(window);

        // the balloon: two cards wide and two rows high, so beside its card it covers whole cards
        var area = UiFactory.CreatePanel("DecoDetailArea", window, Vector2.Zero, Balloon, Color.white, "panel_popup");
        area.ondraObject.AddComponent<UiScaleTween>();
        popup.detailArea = area.rectTransform;
        popup.detailBackground = area;
        popup.detailName = Plain("Name", area.transform, new Vector2(0, 168), new Vector2(300, 36), 22);
        popup.unknownDecoNameText = Plain("UnknownName", area.transform, new Vector2(0, 174), new Vector2(300, 30), 22);
        popup.recipeNameText = Plain("RecipeName", area.transform, new Vector2(0, 146), new Vector2(300, 26), 18);
        var faceRoot = UiFactory.CreateRect("Face", area.transform, new Vector2(0, 46), new Vector2(160, 160));
        popup.detailFace = Face(faceRoot, 120);
        // the characters' icons in a row of small cells, whatever their own size
        var charas = UiFactory.CreateRect("LinkCharaList", area.transform, new Vector2(0, -94), new Vector2(280, 44));
        var layout = charas.ondraObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(44, 44);
        layout.spacing = new Vector2(6, 0);
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.constraint = GridLayoutGroup.Constraint.FixedRowCount;
        layout.constraintCount = 1;
        popup.linkCharaList = charas.ondraObject.AddComponent<UiCharaList>();
        popup.placeButton = PopupParts.Button("PlaceButton", area.transform, new Vector2(0, -158), new Vector2(220, 56), "button_green", "popup_deco_place_button", 24);
        area.ondraObject.SetActive(false);
    }

    /// <summary>A recipe row: picture, name, rarity, the gauge toward the next decoration or the unlock text.</summary>
    static RecipeButton RecipeRow(Transform parent)
    {
        var button = UiFactory.CreateButton<UiButton>("RecipeButton", parent, Vector2.Zero, new Vector2(500, 120), Color.white, "", spriteName: "panel_inner");
        var row = button.ondraObject.AddComponent<RecipeButton>();
        row.button = button;
        row.backgroundImage = (Image)button.targetGraphic;
        row.recipeImage = Picture("RecipeImage", button.transform, new Vector2(-185, 0), new Vector2(96, 96));
        row.rarityImage = Picture("Rarity", button.transform, new Vector2(-225, 38), new Vector2(36, 36));
        row.rarityImage.ondraObject.SetActive(false);
        row.nameText = Plain("Name", button.transform, new Vector2(50, 28), new Vector2(360, 36), 24);
        row.nameText.alignment = TextAlignment.Left;
        var next = UiFactory.CreateRect("NextDecoArea", button.transform, new Vector2(50, -20), new Vector2(360, 50));
        var gauge = UiFactory.CreateGauge("Gauge", next, new Vector2(-40, 0), new Vector2(260, 20), new Color(0.99f, 0.78f, 0.2f, 1f));
        var count = Plain("Count", next, new Vector2(135, 0), new Vector2(100, 30), 22);
        count.ondraObject.AddComponent<UiText>();
        row.recipeCountTotal = count.ondraObject.AddComponent<UiTextCountTotal>();
        row.recipeCountTotal.gauge = gauge;
        next.ondraObject.SetActive(false);
        row.nextDecoArea = next.ondraObject;
        row.lockedText = Plain("LockedText", button.transform, new Vector2(50, -20), new Vector2(360, 36), 22);
        row.lockedText.ondraObject.SetActive(false);
        button.ondraObject.SetActive(false);
        return row;
    }

    /// <summary>The plans popup at its widest (three cards), and the narrowest its header lets it be.</summary>
    static readonly Vector2 RecipeSize = new(940, 620);
    const float RecipeNarrowest = 720;
    static readonly Vector2 RecipeCell = new(270, 330);
    const int RecipeColumns = 3;
    const float RecipeGap = 14, RecipeBoxMargin = 16;

    /// <summary>
    /// Sizes the plans popup to the cards it shows (a plan builds one to three): the list box as
    /// wide as its cards, the window as wide as the box (never narrower than its header needs), the
    /// header keeping its margin from the window's left edge and the close icon in the corner.
    /// </summary>
    public static void FitRecipeToCards(RecipeDecoPopup popup, int cards)
    {
        if (!popup.window || !popup.header || !popup.scrollContent) return;
        int shown = Math.Clamp(cards, 1, RecipeColumns);
        float box = shown * RecipeCell.X + (shown - 1) * RecipeGap + 2 * RecipeBoxMargin;
        float width = Math.Max(RecipeNarrowest, box + 60);
        popup.window.sizeDelta = new Vector2(width, popup.window.sizeDelta.Y);
        var list = (RectTransform)popup.scrollContent.parent;
        list.sizeDelta = new Vector2(box, list.sizeDelta.Y);
        popup.scrollContent.sizeDelta = new Vector2(box - 20, popup.scrollContent.sizeDelta.Y);
        float shift = (RecipeSize.X - width) / 2;
        popup.header.anchoredPosition = new Vector2(shift, 0);
        // the name keeps its left edge and ends short of the window's right rim
        if (popup.recipeNameText)
        {
            var name = popup.recipeNameText.rectTransform;
            float left = name.anchoredPosition.X - name.sizeDelta.X / 2;
            float right = Math.Min(RecipeNameRight, width / 2 - 40 - shift);
            name.sizeDelta = new Vector2(right - left, name.sizeDelta.Y);
            name.anchoredPosition = new Vector2((left + right) / 2, name.anchoredPosition.Y);
        }
        if (popup.closeIcon) popup.closeIcon.anchoredPosition = new Vector2(width / 2 - 36, popup.window.sizeDelta.Y / 2 - 36);
    }

    /// <summary>The right end of the plans' name at the widest window.</summary>
    const float RecipeNameRight = 230;

    static void FillRecipePopup(OndraObject root)
    {
        var size = RecipeSize;
        var (frame, windowImage) = PopupTemplates.Frame(root, size, closeIcon: true);
        var window = windowImage.transform;
        var popup = root.AddComponent<RecipeDecoPopup>();
        popup.window = windowImage.rectTransform;
        popup.closeIcon = (RectTransform)frame.closeButton.transform;
        PopupTemplates.Title(window, size.Y / 2 - 48, "popup_recipe_deco_title", 520);
        // the plans: their picture, name and how many the player owns, kept together at the window's left
        var header = UiFactory.CreateRect("Header", window, Vector2.Zero, new Vector2(size.X, 0));
        popup.header = header;
        popup.recipeImage = Picture("RecipeImage", header, new Vector2(-360, 158), new Vector2(104, 104));
        popup.rarityImage = Picture("Rarity", header, new Vector2(-404, 200), new Vector2(36, 36));
        popup.rarityImage.ondraObject.SetActive(false);
        popup.recipeNameText = Plain("RecipeName", header, new Vector2(RecipeNameRight - 260, 180), new Vector2(520, 46), 30);
        popup.recipeNameText.alignment = TextAlignment.Left;
        // how many are owned right after its label, under the plans' name
        var ownedLine = UiFactory.CreateRect("Owned", header, new Vector2(-30, 134), new Vector2(520, 36));
        UiFactory.SideBySide(ownedLine, 12, TextAnchor.MiddleLeft);
        var owned = PopupTemplates.Text("OwnedLabel", ownedLine, Vector2.Zero, new Vector2(360, 36), 24, "popup_recipe_deco_owned");
        owned.text.alignment = TextAlignment.Left;
        owned.text.raycastTarget = false;
        UiFactory.FitText(owned.text, 360, 36);
        popup.recipeCountText = Plain("RecipeCount", ownedLine, Vector2.Zero, new Vector2(120, 36), 28);
        UiFactory.FitText(popup.recipeCountText, 120, 36);
        // the decorations the plans build, as large cards in the list's middle (a plan builds one to three)
        var cell = RecipeCell;
        popup.scrollContent = Grid(window, new Vector2(0, -118), new Vector2(RecipeColumns * cell.X + (RecipeColumns - 1) * RecipeGap + 2 * RecipeBoxMargin, 350), cell, RecipeColumns, out _, RecipeGap);
        popup.scrollContent.GetComponent<GridLayoutGroup>().childAlignment = TextAnchor.UpperCenter;

        // a decoration card: the plans it needs on a plate along its top (clear of the picture), the
        // craftable mark in the other corner, its picture, and its name above the bottom rim
        var rowImage = UiFactory.CreatePanel("RecipeDecoArea", window, Vector2.Zero, cell, Color.white, "panel_inner");
        rowImage.raycastTarget = false;
        var row = rowImage.ondraObject.AddComponent<RecipeDecoArea>();
        row.backgroundImage = rowImage;
        row.unavailableSprite = UiFactory.UiSprite("button_grey");
        row.decoImage = Picture("DecoImage", rowImage.transform, new Vector2(0, 14), new Vector2(128, 128));
        row.decoNameText = Plain("Name", rowImage.transform, new Vector2(0, -100), new Vector2(240, 50), 22);
        // the plate reads the plans owned against the plans the decoration needs ("0/1")
        var need = UiFactory.CreatePanel("NeedPlate", rowImage.transform, new Vector2(-50, 124), new Vector2(130, 44), UiFactory.PanelColor, "panel_popup");
        need.raycastTarget = false;
        row.recipeIcon = Picture("NeedIcon", need.transform, new Vector2(-38, 0), new Vector2(34, 34));
        row.recipeNumText = Plain("RecipeNum", need.transform, new Vector2(16, 0), new Vector2(76, 30), 22);
        row.recipeNumText.shrinkToFit = true;
        var check = Picture("Check", rowImage.transform, new Vector2(96, 124), new Vector2(40, 40));
        check.sprite = UiFactory.UiSprite("icon_check");
        row.checkImage = check.ondraObject;
        rowImage.ondraObject.SetActive(false);
        popup.recipeDecoAreaPrefab = row;
    }
}
