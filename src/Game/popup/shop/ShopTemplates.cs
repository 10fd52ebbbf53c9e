/*
 * Builds the shop popup and its cards in code and registers each under a key, with the references
 * between components already wired. EnsureRegistered is the entry point; the popup's builder
 * fetches the card templates by key to hand them to the tabs. Cards are made in layers: FillButton
 * makes the plain card, FillLimited adds the offer's parts to it and FillLootBox adds the box's
 * contents, each taking the component the step before returned. Tab bodies work the same way, with
 * LimitedBody extending Body. A change to the plain card's layout therefore reaches the limited
 * and loot-box cards too, except where they move a part.
 */
using Velmor.Common;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Popup.Inbox;
using Velmor.Ui;

namespace Velmor.Popup.Shop;

/// <summary>The shop's templates: the popup with its four tabs and the entry buttons.</summary>
public static class ShopTemplates
{
    public const string BUTTON = "Popup/Shop/ShopButton";
    public const string PICKUP_BUTTON = "Popup/Shop/PickupShopButton";
    public const string LOCKED_SLOT = "Popup/Shop/ShopLockedSlot";
    public const string LIMITED_BUTTON = "Popup/Shop/LimitedShopButton";
    public const string LOOTBOX_BUTTON = "Popup/Shop/LootboxLimitedShopButton";

    // a card as tall as the list's view, so one row of them fills it: a large picture between the name and the price
    static readonly Vector2 Cell = new(200, 440);

    // the widest a card grows to when a tab holds only a few of them
    const float WideCell = 340;

    // how many of a lucky box's draws its card shows, the size of each one's tile and their pitch, and the bag's picture
    const int LOOT_CONTENTS = 4;
    /// <summary>
    /// Two tiles of 58 at a pitch of 62 leave a gap of 4 and span 120, well inside the narrowest
    /// card's 200.
    /// </summary>
    const float LOOT_TILE = 58, LOOT_PITCH = 62, LOOT_PICTURE = 104;

    public static void EnsureRegistered()
    {
        // The popup is registered last, so finding its key means the card templates are there as
        // well, and a repeated call does nothing.
        if (Templates.Exists(ShopPopup.TEMPLATE)) return;
        Templates.Register(BUTTON, root => FillButton(root, pickup: false));
        Templates.Register(PICKUP_BUTTON, root => FillButton(root, pickup: true));
        Templates.Register(LOCKED_SLOT, FillLockedSlot);
        Templates.Register(LIMITED_BUTTON, root => FillLimited(FillButton(root, false)));
        // The innermost call runs first: the plain card, then the offer's parts, then the box's.
        // FillLootBox moves parts that the other two have made, so the order cannot change.
        Templates.Register(LOOTBOX_BUTTON, root => FillLootBox(FillLimited(FillButton(root, false))));
        Templates.Register(ShopPopup.TEMPLATE, FillPopup);
    }

    /// <summary>
    /// Adds the tab bodies first and the tab buttons after them, because each button is given the
    /// body it belongs to.
    /// </summary>
    static void FillPopup(OndraObject root)
    {
        var size = new Vector2(1160, 660);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        root.AddComponent<ShopPopup>();
        var title = PopupTemplates.Title(window.transform, 292, "shop_title", 460);
        title.GetComponent<Label>().shrinkToFit = true;
        // the balance in sight while the player buys
        PopupParts.Wallet(window.transform, new Vector2(360, 292));
        // One group on the window is shared by the four tab buttons, which ties them together so
        // that choosing one releases the others.
        var group = window.ondraObject.AddComponent<ToggleGroup>();

        var daily = Body(window.transform, "DailyTab", out var dailyContent);
        var dailyTab = daily.ondraObject.AddComponent<DailyTabContent>();
        dailyTab.dailyScrollContent = dailyContent;
        // the wait right after its label, the pair kept to the list's right edge
        var timeArea = UiFactory.CreateRect("TimeArea", daily, new Vector2(330, 230), new Vector2(400, 40));
        UiFactory.SideBySide(timeArea, 10, TextAnchor.MiddleRight);
        var timeLabel = PopupTemplates.Text("Label", timeArea, Vector2.Zero, new Vector2(220, 36), 22, "shop_label_daily_time");
        timeLabel.GetComponent<Label>().color = UiFactory.FrameColor;
        UiFactory.FitText(timeLabel.GetComponent<Label>(), 220, 36);
        var time = UiFactory.CreateLabel("Time", timeArea, Vector2.Zero, new Vector2(160, 36), 24);
        time.color = UiFactory.TextColor;
        UiFactory.FitText(time, 160, 36);
        time.ondraObject.AddComponent<UiText>();
        dailyTab.dailyTextTime = time.ondraObject.AddComponent<UiTextTime>();
        // DailyTabContent hides and shows this area together with the card list, so the label and
        // the time must both stay inside it.
        dailyTab.dailyTextTimeArea = timeArea.ondraObject;
        dailyTab.shopButtonPrefab = Templates.Get(BUTTON);
        dailyTab.pickupShopButtonPrefab = Templates.Get(PICKUP_BUTTON);
        dailyTab.shopLockedSlotPrefab = Templates.Get(LOCKED_SLOT);
        // The narrow limit equals the grid's starting cell width. The permanent tab gets no such
        // limits because it never fits its cards.
        dailyTab.cardWidth = Cell.X;
        dailyTab.wideCardWidth = WideCell;

        var permanent = Body(window.transform, "PermanentTab", out var permanentContent);
        var permanentTab = permanent.ondraObject.AddComponent<PermanentTabContent>();
        permanentTab.permanentScrollContent = permanentContent;
        permanentTab.shopButtonPrefab = Templates.Get(BUTTON);

        // LimitedBody has already put CommonLimitedTabContent on the body, where the tab component
        // added next looks for it in Start.
        var limited = LimitedBody(window.transform, "LimitedTab", "shop_label_limited_empty");
        limited.ondraObject.AddComponent<LimitedTabContent>().limitedShopButtonPrefab = Templates.Get(LIMITED_BUTTON);
        var lootBox = LimitedBody(window.transform, "LootBoxTab", "shop_label_lootbox_empty");
        lootBox.ondraObject.AddComponent<LootBoxTabContent>().lootboxLimitedShopButtonPrefab = Templates.Get(LOOTBOX_BUTTON);

        // The buttons stand 180 apart, from -470 to 70, so a fifth would go at 250. The last
        // argument is true for the daily tab alone.
        InboxTemplates.Tab(window.transform, "DailyToggle", new Vector2(-470, 228), "shop_tab_daily", group, daily.ondraObject, true);
        InboxTemplates.Tab(window.transform, "PermanentToggle", new Vector2(-290, 228), "shop_tab_permanent", group, permanent.ondraObject, false);
        var limitedToggle = InboxTemplates.Tab(window.transform, "LimitedToggle", new Vector2(-110, 228), "shop_tab_limited", group, limited.ondraObject, false);
        var lootToggle = InboxTemplates.Tab(window.transform, "LootBoxToggle", new Vector2(70, 228), "shop_tab_lootbox", group, lootBox.ondraObject, false);
        // The marks hang on the tab buttons rather than on the bodies, so they can be seen while
        // their tab is closed.
        NewMark(limitedToggle.transform, false);
        NewMark(lootToggle.transform, true);
    }

    static void NewMark(Transform parent, bool isLootBox)
    {
        var mark = UiFactory.CreatePanel("NewArrival", parent, new Vector2(76, 22), new Vector2(28, 28), new Color(0.9f, 0.2f, 0.15f), "badge_red");
        // Lets a click on the badge through to the tab button under it.
        mark.raycastTarget = false;
        // the badge sits on its tab's corner
        mark.ondraObject.AddComponent<Overhang>();
        var bang = UiFactory.CreateStretchedLabel("Text", mark.transform, 18, "!");
        bang.color = Color.white;
        UiFactory.OutlineOnFace(bang, mark);
        // Set straight after the component is added, since LimitedTabNewArrival reads it in Start
        // to choose which handler to follow.
        mark.ondraObject.AddComponent<LimitedTabNewArrival>().isLootBox = isLootBox;
    }

    /// <summary>A tab body with a scrolling grid of entries.</summary>
    static RectTransform Body(Transform window, string name, out RectTransform content)
    {
        // The body is the object a tab button gets and the tab component sits on; the cards go
        // into the content returned through the out parameter.
        var body = UiFactory.CreateRect(name, window, new Vector2(0, -40), new Vector2(1100, 560));
        var view = UiFactory.CreatePanel("View", body, new Vector2(0, -30), new Vector2(1100, 470), new Color(0.93f, 0.88f, 0.76f, 1f), "panel_inner");
        content = UiFactory.CreateRect("Content", view.transform, Vector2.Zero, new Vector2(1080, 470));
        // Anchored and pivoted at the top centre, so the content grows downwards as rows are
        // added. With both anchors at one point, sizeDelta.X is the true width, which
        // ShopCardRow.Fit relies on.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1);
        // Starts 10 below the view's top edge; a card of 440 then ends at 450 of the view's 470,
        // so a single row shows whole.
        content.anchoredPosition = new Vector2(0, -10);
        var grid = content.ondraObject.AddComponent<GridLayoutGroup>();
        // Only the starting size: in the daily and offer tabs ShopCardRow.Fit changes the width
        // later and keeps the height.
        grid.cellSize = Cell;
        grid.spacing = new Vector2(12, 12);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        // Five cards of 200 with four gaps of 12 take 1048 of the content's 1080; a sixth starts a
        // new row, reached by scrolling.
        grid.constraintCount = 5;
        grid.childAlignment = TextAnchor.UpperCenter;
        var fitter = content.ondraObject.AddComponent<ContentSizeFitter>();
        // Only the height follows the cards. The width has to stay at 1080, because Fit divides it
        // among them.
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.ondraObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.viewport = view.rectTransform;
        // Clips the rows that lie outside the view, which would otherwise be drawn over the rest
        // of the window.
        view.ondraObject.AddComponent<RectMask2D>();
        ScrollCue.Attach(scroll);
        return body;
    }

    static RectTransform LimitedBody(Transform window, string name, string emptyKey)
    {
        var body = Body(window, name, out var content);
        var common = body.ondraObject.AddComponent<CommonLimitedTabContent>();
        common.limitedScrollContent = content;
        common.cardWidth = Cell.X;
        common.wideCardWidth = WideCell;
        // Belongs to the body and not to the content: a refresh destroys the content's children,
        // and the grid would lay the text out as a card.
        var empty = PopupTemplates.Text("EmptyText", body, new Vector2(0, -30), new Vector2(900, 50), 28, emptyKey);
        empty.GetComponent<Label>().color = UiFactory.FrameColor;
        // Hidden until CommonLimitedTabContent has tried to add cards and knows whether there are
        // any.
        empty.ondraObject.SetActive(false);
        common.emptyText = empty.ondraObject;
        return body;
    }

    /// <summary>
    /// Makes the card the daily and permanent tabs use as it is and the offer cards build on. The
    /// pickup flag changes only the background tint.
    /// </summary>
    static ShopButton FillButton(OndraObject root, bool pickup)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = Cell;
        var back = root.AddComponent<Image>();
        back.color = pickup ? new Color(1f, 0.93f, 0.7f, 1f) : Color.white;
        UiFactory.ApplySprite(back, "panel_popup");
        var b = root.AddComponent<ShopButton>();
        b.button = root.AddComponent<UiButton>();
        // The card's background is the button's graphic, so the whole card can be clicked; the
        // pictures laid over it turn raycasts off to leave the click to it.
        b.button.targetGraphic = back;
        b.nameText = UiFactory.CreateLabel("Name", rt, new Vector2(0, 184), new Vector2(180, 50), 22);
        b.nameText.color = UiFactory.TextColor;
        // A long name shrinks from 22 down to 12 at the least to stay within its 180 by 50 box.
        b.nameText.enableAutoSizing = true;
        b.nameText.fontSizeMin = 12;
        b.nameText.fontSizeMax = 22;
        b.shopItemImage = UiFactory.CreatePanel("Icon", rt, new Vector2(0, 50), new Vector2(136, 136), Color.white);
        b.shopItemImage.raycastTarget = false;
        b.shopItemImage.preserveAspect = true;
        b.rarityIcon = UiFactory.CreatePanel("Rarity", rt, new Vector2(-62, 128), new Vector2(44, 28), Color.white);
        b.rarityIcon.raycastTarget = false;
        // The parts that not every card needs start out hidden, here and below, so a fresh card
        // shows none of them until they are switched on.
        b.rarityIcon.ondraObject.SetActive(false);
        b.amountText = PopupTemplates.Text("Amount", rt, new Vector2(0, -48), new Vector2(160, 34), 26);
        b.amountText.GetComponent<Label>().color = UiFactory.TextColor;
        b.amountText.ondraObject.SetActive(false);

        var price = UiFactory.CreateRect("PriceArea", rt, new Vector2(0, -162), new Vector2(180, 60));
        b.priceArea = price.ondraObject.AddComponent<ShopButtonPriceArea>();
        b.priceArea.beginningText = UiFactory.CreateLabel("Before", price, new Vector2(0, 20), new Vector2(180, 24), 18);
        b.priceArea.beginningText.color = UiFactory.FrameColor;
        b.priceArea.beginningText.ondraObject.SetActive(false);
        var icon = UiFactory.CreatePanel("PriceIcon", price, new Vector2(-50, -10), new Vector2(36, 36), Color.white);
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        var count = UiFactory.CreateLabel("Price", price, new Vector2(20, -10), new Vector2(120, 34), 24);
        count.color = UiFactory.TextColor;
        // The count, its text and its icon are joined by hand here; the text component sits on the
        // same object as the label.
        b.priceArea.priceText = count.ondraObject.AddComponent<UiItemCount>();
        b.priceArea.priceText.text = count.ondraObject.AddComponent<UiText>();
        b.priceArea.priceText.itemImage = icon;
        b.priceArea.priceText.enoughColor = UiFactory.TextColor;
        b.priceArea.priceText.changeColorWhenNotEnough = true;
        price.ondraObject.SetActive(false);
        // The price (-162), the bought panel (-168) and the unlock text (-168) share the foot of
        // the card, so they have to be shown one at a time.
        b.hiddenOnPurchased = new[] { price.ondraObject };

        var bought = UiFactory.CreatePanel("Bought", rt, new Vector2(0, -168), new Vector2(150, 40), new Color(0.55f, 0.55f, 0.55f, 1f), "button_grey");
        bought.raycastTarget = false;
        var boughtText = PopupTemplates.Text("Text", bought.transform, Vector2.Zero, new Vector2(150, 36), 22, "shop_label_bought");
        boughtText.GetComponent<Label>().color = Color.white;
        bought.ondraObject.SetActive(false);
        b.boughtText = bought.ondraObject;
        b.unlockLvText = PopupTemplates.Text("UnlockLv", rt, new Vector2(0, -168), new Vector2(180, 40), 20);
        b.unlockLvText.GetComponent<Label>().color = UiFactory.TextColor;
        b.unlockLvText.ondraObject.SetActive(false);
        // the detail button beside the picture, under the name (which takes the card's whole width), inside the card's rim
        b.detailButton = UiFactory.CreateButton<UiButton>("Detail", rt, new Vector2(68, 112), new Vector2(36, 36), UiFactory.ButtonColor, "?", 22, "button_blue");
        b.detailButton.ondraObject.SetActive(false);
        return b;
    }

    /// <summary>
    /// Puts LimitedShopButton beside the ShopButton on the same object and rearranges the finished
    /// card. It needs the name and picture that FillButton made.
    /// </summary>
    static LimitedShopButton FillLimited(ShopButton b)
    {
        var rt = b.transform;
        var limited = b.ondraObject.AddComponent<LimitedShopButton>();
        // the badge takes the card's top edge; the name and the picture stand below it
        var once = UiFactory.CreatePanel("Onetime", rt, new Vector2(0, 188), new Vector2(160, 34), new Color(0.9f, 0.3f, 0.2f, 1f), "button_orange");
        once.raycastTarget = false;
        var onceText = PopupTemplates.Text("Text", once.transform, Vector2.Zero, new Vector2(150, 30), 20, "shop_label_onetime").GetComponent<Label>();
        onceText.shrinkToFit = true;
        onceText.color = Color.white;
        UiFactory.OutlineOnFace(onceText, once);
        var name = (RectTransform)b.nameText.transform;
        // Moved down from 184 to clear the badge: the badge's lower edge is at 171 and the name,
        // now 40 high, reaches up to 170.
        name.anchoredPosition = new Vector2(0, 150);
        name.sizeDelta = new Vector2(180, 40);
        var icon = (RectTransform)b.shopItemImage.transform;
        // Lower and smaller than on the plain card, so its top edge at 104 stays clear of the
        // name's lower edge at 130.
        icon.anchoredPosition = new Vector2(0, 40);
        icon.sizeDelta = new Vector2(128, 128);
        once.ondraObject.SetActive(false);
        limited.onetimeImage = once.ondraObject;
        // Fits between the amount, which ends at -65, and the price area, which begins at -132;
        // the label itself spans -79 to -105.
        var time = UiFactory.CreateLabel("Remaining", rt, new Vector2(0, -92), new Vector2(180, 26), 18);
        time.color = UiFactory.FrameColor;
        time.ondraObject.AddComponent<UiText>();
        limited.remainingTextTime = time.ondraObject.AddComponent<UiTextTime>();
        var charas = UiFactory.CreateRect("Charas", rt, new Vector2(-60, -56), new Vector2(60, 30));
        limited.linkCharaList = charas.ondraObject.AddComponent<UiCharaList>();
        return limited;
    }

    /// <summary>
    /// Takes a card FillLimited has finished and makes room for four tiles in its middle.
    /// LootboxLimitedShopButton joins the other two components on the same object, so the shared
    /// tab code can still count the card by its LimitedShopButton.
    /// </summary>
    static void FillLootBox(LimitedShopButton limited)
    {
        var box = limited.ondraObject.AddComponent<LootboxLimitedShopButton>();
        // the bag's picture a little smaller and higher, so what it can give shows large beneath it
        var picture = (RectTransform)limited.shopButton.shopItemImage.transform;
        // The picture now spans 14 to 118, which leaves 12 above the tiles, whose top edge is at
        // 2.
        picture.anchoredPosition = new Vector2(0, 66);
        picture.sizeDelta = new Vector2(LOOT_PICTURE, LOOT_PICTURE);
        ((RectTransform)limited.shopButton.detailButton.transform).anchoredPosition = new Vector2(LOOT_PICTURE / 2 + 24, 100);
        // A second picture in the same place and of the same height but wider, hidden at first;
        // the normal icon is a separate object, so showing one does not hide the other.
        var raw = UiFactory.CreateRect("Picture", limited.transform, new Vector2(0, 66), new Vector2(150, LOOT_PICTURE)).ondraObject.AddComponent<RawImage>();
        raw.raycastTarget = false;
        raw.ondraObject.SetActive(false);
        box.shopRawImage = raw;
        // what the box can give, two by two, each picture as large as the narrowest card lets it be
        var row = UiFactory.CreateRect("Contents", limited.transform, new Vector2(0, -58), new Vector2(2 * LOOT_PITCH, 2 * LOOT_PITCH));
        // the time left moves down under the contents, just over the price
        ((RectTransform)limited.remainingTextTime.transform).anchoredPosition = new Vector2(0, -138);
        var images = new Image[LOOT_CONTENTS];
        for (int i = 0; i < LOOT_CONTENTS; i++)
        {
            // The column is i % 2 and the row is i / 2 in whole numbers, counted from the top
            // left: 0 lies at (-31, 31), 1 at (31, 31), 2 at (-31, -31) and 3 at (31, -31).
            var at = new Vector2((i % 2 - 0.5f) * LOOT_PITCH, (0.5f - i / 2) * LOOT_PITCH);
            var slot = UiFactory.CreatePanel("Content" + i, row, at, new Vector2(LOOT_TILE, LOOT_TILE), new Color(1f, 0.97f, 0.9f, 1f), "frame_item");
            slot.raycastTarget = false;
            // The array holds the inner icon, 3 smaller than its tile on each side, while the tile
            // around it is what gets hidden below. To show an entry, its parent must be switched
            // on.
            images[i] = UiFactory.CreatePanel("Icon", slot.transform, Vector2.Zero, new Vector2(LOOT_TILE - 6, LOOT_TILE - 6), Color.white);
            images[i].raycastTarget = false;
            images[i].preserveAspect = true;
            slot.ondraObject.SetActive(false);
        }
        box.contentImages = images;
    }

    /// <summary>
    /// Uses the same cell size as the buttons, so a locked slot takes an ordinary place in the
    /// daily grid. It has no button of its own.
    /// </summary>
    static void FillLockedSlot(OndraObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = Cell;
        var back = root.AddComponent<Image>();
        back.color = new Color(0.7f, 0.7f, 0.7f, 1f);
        UiFactory.ApplySprite(back, "panel_inner");
        var slot = root.AddComponent<ShopLockedSlot>();
        PopupParts.Picture("Lock", rt, new Vector2(0, 60), new Vector2(56, 56), UiFactory.UiSprite("icon_lock"), UiFactory.FrameColor);
        // Given no text key, because ShopLockedSlot.Init writes the text with the unlock level
        // once the slot is placed.
        slot.text = PopupTemplates.Text("Text", rt, new Vector2(0, -30), new Vector2(180, 90), 22);
        var label = slot.text.GetComponent<Label>();
        label.color = UiFactory.TextColor;
    }
}
