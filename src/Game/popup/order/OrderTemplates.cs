/*
 * Builds the object trees of the order board and the cancel dialog and hands them out by template
 * name. Get first makes sure both builders are registered, then lets Templates look the name up;
 * FillOrder and FillCancelOrder receive the root object, frame it through PopupTemplates and add
 * the popup component. The Build helpers create the child widgets, and the results are stored in
 * the fields of the popup, slot and pane components, so a widget left unassigned here is null for
 * the component that uses it. The only shared state is the registered flag, read and written under
 * the gate lock.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Popup.Order;

/// <summary>
/// The order board and the cancel-order popup, built in code and registered by name: eight slot
/// toggles across the top, the panes below them and the campaign banner beside the title.
/// </summary>
public static class OrderTemplates
{
    /// <summary>
    /// These strings are the registry keys: Get finds a template only under exactly the name passed
    /// to Register.
    /// </summary>
    public const string ORDER = "Popup/OrderPopup";
    public const string CANCEL_ORDER = "Popup/CancelOrderPopup";

    /// <summary>Ingredient rows the active pane can show.</summary>
    public const int INGREDIENT_ROWS = 4;
    /// <summary>The height of an order card: its goods in up to two rows over its rewards.</summary>
    public const float CARD_HEIGHT = 176;
    /// <summary>The lower pane fits between the order slots and the window's bottom edge.</summary>
    public const float LOWER_HEIGHT = 340;

    static readonly Color MemoColor = new(1f, 0.97f, 0.78f, 1f);
    /// <summary>
    /// Guards the registered flag, so two threads asking at once cannot both register the
    /// templates.
    /// </summary>
    static readonly object gate = new();
    static bool registered;

    /// <summary>
    /// Registers on demand, so callers need no set-up call before asking for a template.
    /// </summary>
    public static Template Get(string name)
    {
        EnsureRegistered();
        return Templates.Get(name);
    }

    /// <summary>
    /// Can be called any number of times; once a call has completed, later ones leave at the flag.
    /// The shared popup templates are registered first, because both fill methods build on
    /// PopupTemplates.
    /// </summary>
    public static void EnsureRegistered()
    {
        lock (gate)
        {
            if (registered) return;
            PopupTemplates.EnsureRegistered();
            Templates.Register(ORDER, FillOrder);
            Templates.Register(CANCEL_ORDER, FillCancelOrder);
            // Set last, so an exception during registration leaves the flag false and the next
            // call tries again.
            registered = true;
        }
    }

    /// <summary>
    /// Fills the root for the order board. With y counted from the window's middle, the slot row
    /// spans 53 to 239 and the lower pane -310 to 30, which leaves 23 units between them and 10
    /// above the bottom edge of the 640 high window. A change to CARD_HEIGHT or LOWER_HEIGHT has to
    /// keep those gaps.
    /// </summary>
    static void FillOrder(OndraObject root)
    {
        var size = new Vector2(1120, 640);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<OrderPopup>();
        PopupTemplates.HelpButton(window, 6);
        var w = window.transform;
        PopupTemplates.Title(w, 280, "order_popup_title", 560);
        BuildBonusBanner(w);

        var group = UiFactory.CreateRect("Toggles", w, new Vector2(0, 146), new Vector2(1060, CARD_HEIGHT + 10)).ondraObject.AddComponent<ToggleGroup>();
        // one order stays selected: a second tap on it keeps it on
        group.allowSwitchOff = false;
        // the cards the slots hold stand centred in one row, however many there are
        var row = group.ondraObject.AddComponent<GridLayoutGroup>();
        // The cell has the size of the face made in BuildToggle, and 122 plus the spacing of 8
        // gives the same step of 130 used there. Eight cells take 8 * 122 + 7 * 8 = 1032 of the
        // 1060 available.
        row.cellSize = new Vector2(122, CARD_HEIGHT + 10);
        row.spacing = new Vector2(8, 0);
        row.constraint = GridLayoutGroup.Constraint.FixedRowCount;
        row.constraintCount = 1;
        row.childAlignment = TextAnchor.MiddleCenter;
        var toggles = new List<OrderToggle>();
        for (int i = 0; i < AllOrderService.MAX_COUNT; i++)
            toggles.Add(BuildToggle(group, i));
        // The array keeps creation order, so toggles[i] is the slot whose orderId is i + 1.
        popup.toggles = toggles.ToArray();

        var lower = UiFactory.CreatePanel("Lower", w, new Vector2(0, -140), new Vector2(1060, LOWER_HEIGHT), UiFactory.PanelColor, "panel_inner");
        lower.raycastTarget = false;
        // This message is not switched off here, while BuildActive and BuildCanceled both return
        // their panes inactive, so the lower pane starts out showing only the message.
        var defaultArea = PopupParts.Text("DefaultArea", lower.transform, Vector2.Zero, new Vector2(900, 80), 32, "order_default_message");
        popup.defaultArea = defaultArea.ondraObject;
        popup.orderActiveInfo = BuildActive(lower.transform);
        popup.orderCanceledInfo = BuildCanceled(lower.transform);
    }

    /// <summary>
    /// The component sits on the holder and the visible panel is a child given to it as body.
    /// Switching the body off therefore hides the banner but leaves the component's own object
    /// active.
    /// </summary>
    static void BuildBonusBanner(Transform window)
    {
        var holder = UiFactory.CreateRect("OrderBonusInfo", window, new Vector2(-360, 280), new Vector2(360, 56));
        var bonus = holder.ondraObject.AddComponent<OrderBonusInfo>();
        var body = UiFactory.CreatePanel("Body", holder, Vector2.Zero, new Vector2(360, 56), new Color(1f, 0.85f, 0.45f, 1f), "panel_header");
        body.raycastTarget = false;
        bonus.body = body.ondraObject;
        bonus.bonusTypeText = PopupParts.Text("Type", body.transform, new Vector2(-40, 0), new Vector2(260, 48), 22);
        var time = PopupParts.Text("Remaining", body.transform, new Vector2(130, 0), new Vector2(100, 48), 22);
        bonus.remainingTextTime = time.ondraObject.AddComponent<UiTextTime>();
    }

    /// <summary>
    /// Makes one slot: a face that takes the taps, the memo card on it, an active and a locked
    /// layout sharing the card, and the ready mark. The active layout starts switched on and the
    /// locked one off.
    /// </summary>
    static OrderToggle BuildToggle(ToggleGroup group, int index)
    {
        // Index 0 gives -455 and index 7 gives 455, a row centred on 0. The grid on the group
        // places its children itself when it lays out, so these values only hold until then.
        var position = new Vector2(-455 + index * 130, 0);
        // Nearly transparent but still a graphic filling the whole cell, so it can receive taps.
        // The memo above it has raycastTarget off and lets them through.
        var face = UiFactory.CreatePanel("Order" + (index + 1), group.transform, position, new Vector2(122, CARD_HEIGHT + 10), new Color(1f, 1f, 1f, 0.01f));
        var toggle = face.ondraObject.AddComponent<UiToggle>();
        toggle.targetGraphic = face;
        // Joining the group is what makes the slots exclusive: turning one on turns the previous
        // one off.
        toggle.group = group;
        var slot = face.ondraObject.AddComponent<OrderToggle>();
        // Order ids count from 1, while the index counts from 0.
        slot.orderId = index + 1;
        var memo = UiFactory.CreatePanel("Memo", face.transform, Vector2.Zero, new Vector2(118, CARD_HEIGHT), MemoColor, "frame_item");
        memo.raycastTarget = false;
        slot.orderMemoImage = memo;

        var active = UiFactory.CreateRect("ActiveLayout", memo.transform, Vector2.Zero, new Vector2(118, CARD_HEIGHT));
        slot.activeLayout = active.ondraObject;
        // the goods the order asks for, each over its held/needed, and the rewards along the card's foot
        var goods = new List<UiItemCount>();
        // The cells are all created at the same point and switched off, since the number of goods
        // is not known yet. Showing more than one means moving them apart as well as activating
        // them.
        for (int g = 0; g < OrderToggle.GOODS_SHOWN; g++)
        {
            var cell = UiFactory.CreateRect("Good" + g, active, new Vector2(0, OrderToggle.GOODS_MIDDLE), new Vector2(OrderToggle.GOOD_CELL, OrderToggle.GOODS_HEIGHT));
            var picture = PopupParts.Picture("Icon", cell, Vector2.Zero, new Vector2(OrderToggle.GOOD_PICTURE, OrderToggle.GOOD_PICTURE), null);
            var label = PopupParts.Text("Count", cell, Vector2.Zero, new Vector2(OrderToggle.GOOD_CELL, 22), 18);
            label.text.shrinkToFit = true;
            var count = cell.ondraObject.AddComponent<UiItemCount>();
            count.text = label;
            count.itemImage = picture;
            count.textType = UiItemCount.TextType.SHOW_TOTAL;
            count.changeColorWhenNotEnough = true;
            goods.Add(count);
            cell.ondraObject.SetActive(false);
        }
        slot.goods = goods.ToArray();
        // Works out to -176 / 2 + 22 = -66, so the 24 high icons end 10 units above the card's
        // lower edge.
        float foot = -CARD_HEIGHT / 2 + 22;
        PopupParts.Picture("CoinIcon", active, new Vector2(-44, foot), new Vector2(24, 24), PopupParts.PackagedSprite("coin"));
        slot.coinText = PopupParts.BonusNumber("Coin", active, new Vector2(-14, foot), new Vector2(34, 26), 19, BonusNumberType.ORDER_COIN);
        // The coin number is 34 wide around -14 and so ends at 3, where the XP icon begins at 2.
        // There is no room to grow, so long numbers have to shrink instead.
        slot.coinText.GetComponent<Label>().shrinkToFit = true;
        PopupParts.Picture("XpIcon", active, new Vector2(14, foot), new Vector2(24, 24), PopupParts.PackagedSprite("xp"));
        slot.xpText = PopupParts.BonusNumber("Xp", active, new Vector2(42, foot), new Vector2(30, 26), 19, BonusNumberType.ORDER_XP);
        slot.xpText.GetComponent<Label>().shrinkToFit = true;

        var locked = UiFactory.CreateRect("LockedLayout", memo.transform, Vector2.Zero, new Vector2(118, 150));
        slot.lockedLayout = locked.ondraObject;
        PopupParts.Picture("Clock", locked, new Vector2(0, 28), new Vector2(48, 48), UiFactory.UiSprite("icon_clock"), UiFactory.FrameColor);
        var gaugeObject = new OndraObject("LockTimeGauge");
        // With false the gauge takes its local placement under the new parent instead of keeping
        // its world position. The offset is written after FillTimeGauge, so nothing set while
        // filling can override it.
        gaugeObject.transform.SetParent(locked, false);
        slot.lockTimeGauge = ToolkitTemplates.FillTimeGauge(gaugeObject, new Vector2(104, 30));
        ((RectTransform)gaugeObject.transform).anchoredPosition = new Vector2(0, -30);
        locked.ondraObject.SetActive(false);

        // Centred at (50, 82) with a size of 34, the mark sticks out over the card's upper right
        // corner. It is a child of the face, added after the memo, so it draws on top and does not
        // depend on which layout is shown.
        var ready = PopupParts.Picture("Ready", face.transform, new Vector2(50, CARD_HEIGHT / 2 - 6), new Vector2(34, 34), UiFactory.UiSprite("icon_check"));
        ready.ondraObject.SetActive(false);
        slot.readyImage = ready.ondraObject;
        return slot;
    }

    static OrderActiveInfo BuildActive(Transform lower)
    {
        var rect = UiFactory.CreateRect("OrderActiveInfo", lower, Vector2.Zero, new Vector2(1060, LOWER_HEIGHT));
        var info = rect.ondraObject.AddComponent<OrderActiveInfo>();
        PopupParts.Text("RewardTitle", rect, new Vector2(-400, 140), new Vector2(220, 40), 26, "order_reward_title");
        PopupParts.Picture("CoinIcon", rect, new Vector2(-450, 70), new Vector2(48, 48), PopupParts.PackagedSprite("coin"));
        info.coin = PopupParts.BonusNumber("Coin", rect, new Vector2(-360, 70), new Vector2(120, 48), 34, BonusNumberType.ORDER_COIN);
        PopupParts.Picture("XpIcon", rect, new Vector2(-450, 0), new Vector2(48, 48), PopupParts.PackagedSprite("xp"));
        info.xp = PopupParts.BonusNumber("Xp", rect, new Vector2(-360, 0), new Vector2(120, 48), 34, BonusNumberType.ORDER_XP);

        PopupParts.Text("IngredientTitle", rect, new Vector2(0, 140), new Vector2(300, 40), 26, "order_ingredient_title");
        var rows = new List<IngredientCount>();
        for (int i = 0; i < INGREDIENT_ROWS; i++)
        {
            // Two columns and two rows: i = 0 lands at (-90, 60), 1 at (100, 60), 2 at (-90, -50)
            // and 3 at (100, -50). The steps of 190 and 110 leave 14 units between panels; more
            // rows would continue downwards out of the pane.
            var row = UiFactory.CreatePanel("Ingredient" + i, rect, new Vector2(-90 + (i % 2) * 190, 60 - (i / 2) * 110), new Vector2(176, 96), Color.white, "frame_item");
            var icon = PopupParts.Picture("Icon", row.transform, new Vector2(-48, 0), new Vector2(72, 72), null);
            var label = PopupParts.Text("Count", row.transform, new Vector2(40, 0), new Vector2(96, 40), 26, null, TextAlignment.Left);
            // the row's own object carries the count; its label is the child
            var own = row.ondraObject.AddComponent<UiItemCount>();
            own.text = label;
            own.itemImage = icon;
            own.textType = UiItemCount.TextType.SHOW_TOTAL;
            own.changeColorWhenNotEnough = true;
            var ingredient = row.ondraObject.AddComponent<IngredientCount>();
            ingredient.itemInfoTrigger = row.ondraObject.AddComponent<UiItemInfoTrigger>();
            rows.Add(ingredient);
        }
        info.ingredients = rows.ToArray();
        info.fillButton = PopupParts.Button("FillButton", rect, new Vector2(380, 40), new Vector2(240, 90), "button_green", "order_button_fill", UiFactory.ButtonColor, 32);
        info.cancelButton = PopupParts.Button("CancelButton", rect, new Vector2(380, -90), new Vector2(240, 70), "button_grey", "order_button_cancel", UiFactory.CancelButtonColor, 24);
        // Added last so that it draws over the rows and buttons, and under the pane's rect so that
        // it disappears with the pane.
        info.itemInfo = PopupParts.ItemInfo(rect);
        rect.ondraObject.SetActive(false);
        return info;
    }

    static OrderCanceledInfo BuildCanceled(Transform lower)
    {
        var rect = UiFactory.CreateRect("OrderCanceledInfo", lower, Vector2.Zero, new Vector2(1060, LOWER_HEIGHT));
        var info = rect.ondraObject.AddComponent<OrderCanceledInfo>();
        PopupParts.Text("Message", rect, new Vector2(0, 90), new Vector2(800, 60), 30, "order_canceled_message");
        // The button helper returns its price label through the out parameter, and
        // UiTimeShortenText is added to that same object.
        info.useJewelButton = ToolkitTemplates.JewelPriceButton("UseJewelButton", rect, new Vector2(0, -50), new Vector2(300, 110), "order_canceled_button_jewel", 24, out var price);
        info.timeShortenText = price.ondraObject.AddComponent<UiTimeShortenText>();
        rect.ondraObject.SetActive(false);
        return info;
    }

    /// <summary>
    /// The frame gets no close icon, so this dialog depends on its own cancel button as the plain
    /// way out.
    /// </summary>
    static void FillCancelOrder(OndraObject root)
    {
        var size = new Vector2(680, 460);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: false);
        var popup = root.AddComponent<CancelOrderPopup>();
        var w = window.transform;
        PopupTemplates.Title(w, 180, "order_cancel_title", 560);
        PopupParts.Text("Message", w, new Vector2(0, 80), new Vector2(600, 120), 26, "order_cancel_message");
        popup.okButton = PopupParts.Button("OkButton", w, new Vector2(-150, -60), new Vector2(260, 84), "button_green", null, UiFactory.ButtonColor, 24);
        // The button is created with a null text key because CancelOrderPopupOkText supplies the
        // caption. Both lookups rely on the button's label child being named "Text"; Find returns
        // null for another name and the next access would throw. UiText is added first, so it is
        // already present when the second component arrives.
        popup.okButton.transform.Find("Text").ondraObject.AddComponent<UiText>();
        popup.okButton.transform.Find("Text").ondraObject.AddComponent<CancelOrderPopupOkText>();
        popup.videoButton = PopupParts.Button("VideoButton", w, new Vector2(150, -60), new Vector2(260, 84), "button_orange", "order_cancel_button_video", PopupParts.OrangeColor, 24);
        PopupParts.Picture("VideoIcon", popup.videoButton.transform, new Vector2(-100, 0), new Vector2(40, 40), PopupParts.PackagedSprite("video"));
        var cancel = PopupParts.Button("CancelButton", w, new Vector2(0, -170), new Vector2(240, 70), "button_grey", PopupTemplates.CANCEL_KEY, UiFactory.CancelButtonColor, 24);
        cancel.seType = SeType.COMMON_CANCEL;
        popup.cancelButton = cancel;
    }
}
