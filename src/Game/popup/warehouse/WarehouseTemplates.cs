/*
 * Builds the object trees of the two warehouse popups and registers them under their template
 * names. Get makes sure of the registration and then looks the template up; FillWarehouse and
 * FillExpand are the callbacks that fill a root object. Each adds its popup component and assigns
 * the parts it creates to that component's fields, which the popup's own code then reads.
 * Positions are offsets from the parent's centre, so a change to one size usually means working
 * out its neighbours again.
 */
using Velmor.Util;
using Velmor.Common;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;

namespace Velmor.Popup.Warehouse;

/// <summary>The warehouse and warehouse-expansion templates, built in code.</summary>
public static class WarehouseTemplates
{
    /// <summary>
    /// Also decides how the sell balloon shifts: the popup reads it back from the grid's
    /// constraintCount. Six cells take 6 * 136 + 5 * 12 = 876 of the list's 920; a seventh would
    /// need 1024.
    /// </summary>
    public const int GRID_COLUMNS = 6;
    static readonly object gate = new();
    static bool registered;

    /// <summary>The type tabs: all, crops, products, special items.</summary>
    static readonly (int type, string key)[] TabTypes =
    {
        (0, "warehouse_tab_all"), (1, "warehouse_tab_crop"), (2, "warehouse_tab_product"), (3, "warehouse_tab_special"),
    };

    public static Template Get(string name)
    {
        // Registration happens on demand, so callers of Get need no set-up call of their own.
        EnsureRegistered();
        return Templates.Get(name);
    }

    public static void EnsureRegistered()
    {
        lock (gate)
        {
            // Checked inside the lock, so two threads arriving together register the templates
            // once.
            if (registered) return;
            PopupTemplates.EnsureRegistered();
            Templates.Register(WarehousePopup.TEMPLATE, FillWarehouse);
            Templates.Register(WarehouseExpandPopup.TEMPLATE, FillExpand);
            // Set last: if a registration throws, the flag stays false and the next call tries
            // again.
            registered = true;
        }
    }

    static void FillWarehouse(OndraObject root)
    {
        var size = new Vector2(1000, 640);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<WarehousePopup>();
        // three rows: the title between the help and close icons; the expand button, the stock and the
        // balance the player sells into; the tabs over the list
        PopupTemplates.HelpButton(window, 7);
        popup.popupEventTrigger = window.ondraObject.AddComponent<NonDraggingClickHandler>();
        PopupTemplates.Title(window.transform, 280, "warehouse_popup_title", 440);
        // The centre is worked out from the right edge: 500 - 40 leaves a margin of 40, and half
        // the wallet's width is taken off, so the margin holds for whatever width it has.
        PopupParts.Wallet(window.transform, new Vector2(size.X / 2 - 40 - PopupParts.WalletWidth / 2, 212));
        // Spans -246 to 14, starting 14 to the right of the expand button, which ends at -260.
        popup.countTotalText = PopupTemplates.Text("Count", window.transform, new Vector2(-116, 212), new Vector2(260, 44), 28);
        popup.countTotalText.text.alignment = TextAlignment.Left;

        var tabRow = UiFactory.CreateRect("Tabs", window.transform, new Vector2(0, 152), new Vector2(640, 56));
        var group = tabRow.ondraObject.AddComponent<ToggleGroup>();
        var tabs = new List<WarehouseTab>();
        for (int i = 0; i < TabTypes.Length; i++)
        {
            var (type, key) = TabTypes[i];
            // Centres fall at -240, -80, 80 and 240, so tabs 150 wide stand 10 apart and four fill
            // the row of 640. A fifth would be centred at 400, outside it.
            var panel = UiFactory.CreatePanel("Tab" + type, tabRow, new Vector2(-240 + i * 160, 0), new Vector2(150, 52), UiFactory.CancelButtonColor, "button_grey");
            // the chosen tab lit orange, as every row of choices in the game
            var on = UiFactory.CreatePanel("On", panel.transform, Vector2.Zero, new Vector2(150, 52), UiFactory.ButtonColor, UiChoiceRow.LIT_SPRITE);
            // The lit panel covers the whole tab; it takes no pointer hits, leaving them to the
            // panel beneath.
            on.raycastTarget = false;
            var label = UiFactory.CreateLabel("Text", panel.transform, Vector2.Zero, new Vector2(140, 48), 24);
            PopupTemplates.TitleLetters(label);
            label.ondraObject.AddComponent<UiText>().localizeKey = key;
            var toggle = panel.ondraObject.AddComponent<UiToggle>();
            toggle.targetGraphic = panel;
            // The toggle shows this graphic while it is on, which is what lights the chosen tab
            // over its grey panel.
            toggle.graphic = on;
            toggle.group = group;
            // Starts on the tab for all types, in step with the popup, whose entries are all shown
            // when first made.
            toggle.isOn = type == 0;
            var tab = panel.ondraObject.AddComponent<WarehouseTab>();
            // WarehouseTab passes this number on when selected, and ItemButton.FilterByType
            // compares it with the item's type, 0 letting everything through.
            tab.type = type;
            tabs.Add(tab);
        }
        popup.tabs = tabs.ToArray();

        popup.scrollRect = PopupParts.Scroll("Items", window.transform, new Vector2(0, -80), new Vector2(920, 400), out var content);
        // Sits on the content object because WarehousePopup.Awake looks for it there.
        var grid = content.ondraObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(136, 136);
        grid.spacing = new Vector2(12, 12);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = GRID_COLUMNS;
        // an empty warehouse says so: its picture, the word and where things come from
        var empty = PopupTemplates.Text("EmptyText", window.transform, new Vector2(0, -110), new Vector2(700, 48), 30, "warehouse_empty_message");
        PopupParts.Picture("EmptyPicture", empty.transform, new Vector2(0, 110), new Vector2(128, 128), PopupParts.PackagedSprite("storage"));
        PopupParts.Text("EmptyHint", empty.transform, new Vector2(0, -52), new Vector2(760, 60), 24, "warehouse_empty_hint");
        // The picture and the hint are children of this text, so switching the one object shows or
        // hides all three.
        popup.emptyText = empty.ondraObject;

        // the entry template, kept hidden beside the list
        var entry = UiFactory.CreateButton<UiButton>("ItemButton", window.transform, Vector2.Zero, new Vector2(136, 136), Color.white, "", 24, "frame_item");
        var count = PopupParts.ItemCount("ItemCount", entry.transform, new Vector2(20, 0), 80, 26);
        var itemButton = entry.ondraObject.AddComponent<ItemButton>();
        itemButton.uiItemCount = count;
        entry.ondraObject.SetActive(false);
        // Its parent is the window, not the scroll content: as a child of the list it would take a
        // sibling index and put the entries out of step with sortNoList.
        popup.itemButtonPrefab = itemButton;

        // Centre -500 + 40 + 100 = -360: with a width of 200 the left edge is at -460, the same
        // margin of 40 as the wallet has on the right.
        popup.expandButton = PopupParts.Button("ExpandButton", window.transform, new Vector2(-size.X / 2 + 40 + 100, 212), new Vector2(200, 60), "button_orange", "warehouse_button_expand", 24);
        var mark = UiFactory.CreatePanel("ReadyMark", popup.expandButton.transform, new Vector2(90, 26), new Vector2(32, 32), new Color(0.9f, 0.2f, 0.2f), "badge_red");
        // The badge lies over the button's upper right corner and must not take the clicks meant
        // for it.
        mark.raycastTarget = false;
        // The popup switches each object in this array on or off by whether the warehouse is ready
        // to expand.
        popup.readyExpandEffects = new[] { mark.ondraObject };

        // A child of the window rather than of the list, so it neither scrolls with the entries
        // nor counts among their siblings.
        popup.sellItemArea = BuildSellArea(window.transform);
    }

    static SellItemArea BuildSellArea(Transform parent)
    {
        var rect = UiFactory.CreateRect("SellItemArea", parent, Vector2.Zero, new Vector2(420, 250));
        var area = rect.ondraObject.AddComponent<SellItemArea>();
        // As large as the area but a separate object, because SellItemArea.SetupPosition shifts it
        // sideways on its own. Whatever has to move along is made its child below.
        var body = UiFactory.CreatePanel("Background", rect, Vector2.Zero, new Vector2(420, 250), UiFactory.PanelColor, "panel_popup");
        area.backgroundImage = body.rectTransform;
        // The pointers are children of the area, not of the body, so they stay put when the body
        // shifts. The body ends at 125 and a pointer reaches from 120 to 136, overlapping it by 5.
        var top = UiFactory.CreatePanel("AnchorTop", rect, new Vector2(0, 128), new Vector2(30, 16), UiFactory.FrameColor);
        var bottom = UiFactory.CreatePanel("AnchorBottom", rect, new Vector2(0, -128), new Vector2(30, 16), UiFactory.FrameColor);
        area.anchorTopImage = top.ondraObject;
        area.anchorButtonImage = bottom.ondraObject;
        var b = body.transform;
        area.itemImage = UiFactory.CreatePanel("ItemImage", b, new Vector2(-150, 70), new Vector2(80, 80), Color.white);
        area.itemImage.preserveAspect = true;
        area.nameText = UiFactory.CreateLabel("Name", b, new Vector2(50, 90), new Vector2(300, 40), 28);
        area.descriptionText = PopupTemplates.Text("Description", b, new Vector2(50, 44), new Vector2(300, 50), 20);
        area.minusButton = PopupParts.Button("Minus", b, new Vector2(-150, -20), new Vector2(60, 56), "button_grey", null, 34);
        // The button is made without a text key and the sign is written straight into its label,
        // found by the child name "Text".
        area.minusButton.transform.Find("Text").ondraObject.GetComponent<Label>().text = "-";
        area.numberText = PopupTemplates.Text("Number", b, new Vector2(-70, -20), new Vector2(90, 50), 30);
        area.plusButton = PopupParts.Button("Plus", b, new Vector2(10, -20), new Vector2(60, 56), "button_grey", null, 34);
        area.plusButton.transform.Find("Text").ondraObject.GetComponent<Label>().text = "+";
        area.exchangeItemImage = UiFactory.CreatePanel("ExchangeImage", b, new Vector2(90, -20), new Vector2(44, 44), Color.white);
        area.exchangeItemImage.preserveAspect = true;
        var price = UiFactory.CreateLabel("ExchangeNumber", b, new Vector2(160, -20), new Vector2(90, 44), 28);
        // The label begins at 160 - 45 = 115 and the icon before it ends at 112, so left alignment
        // keeps the price beside its icon however many digits it has.
        price.alignment = TextAlignment.Left;
        price.ondraObject.AddComponent<UiText>();
        area.exchangeItemNumberText = price.ondraObject.AddComponent<UiTextNumber>();
        area.sellButton = PopupParts.Button("SellButton", b, new Vector2(0, -90), new Vector2(220, 64), "button_green", "warehouse_sell_button");
        return area;
    }

    static void FillExpand(OndraObject root)
    {
        var size = new Vector2(640, 440);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<WarehouseExpandPopup>();
        PopupTemplates.Title(window.transform, 170, "warehouse_expand_title", 580);
        // Left without a text key: WarehouseExpandPopup.Init writes the capacities into it, such
        // as "100 → 120" for 20 added.
        popup.text = UiFactory.CreateLabel("Text", window.transform, new Vector2(0, 70), new Vector2(520, 80), 40);
        // how many expansion items the player holds, above the button that spends them
        popup.ownedText = PopupTemplates.Text("Owned", window.transform, new Vector2(0, -10), new Vector2(520, 44), 26);
        popup.ownedText.text.color = UiFactory.FrameColor;
        // the button: its verb on top, what it costs below
        popup.button = PopupParts.Button("Button", window.transform, new Vector2(0, -130), new Vector2(300, 110), "button_green", "warehouse_expand_button");
        // Looks the label up by the child name "Text", so it depends on the name PopupParts.Button
        // gives it.
        popup.buttonText = popup.button.transform.Find("Text").ondraObject.GetComponent<Label>();
        var caption = popup.buttonText.rectTransform;
        // With both anchors on one point, sizeDelta is the label's actual size and not a
        // difference from the button's, so this comes before the size and position.
        caption.anchorMin = caption.anchorMax = new Vector2(0.5f, 0.5f);
        caption.sizeDelta = new Vector2(260, 44);
        // At 22 with a height of 44 the verb fills 0 to 44, leaving the button's lower half, down
        // to -55, for the item count.
        caption.anchoredPosition = new Vector2(0, 22);
        // under the verb, the hammers held against those the expansion takes: "0/2"
        popup.itemCount = PopupParts.ItemCount("ItemCount", popup.button.transform, new Vector2(0, -24), 40, 28, UiItemCount.TextType.SHOW_TOTAL);
        popup.itemCount.text.GetComponent<Label>().color = Color.white;
    }
}
