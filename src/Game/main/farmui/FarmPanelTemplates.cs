/*
 * Builds the farm's overlay panels and the production tooltip as trees of UI objects, in code.
 * FarmUi.Create asks for a panel through Create, which makes sure the fill methods are registered,
 * has Templates instantiate the named one and returns the panel component found on its root. Each
 * fill method adds the rectangle, the panel's component and its children, then hands the component
 * the references it works with later, so a field left unset here stays unset in the panel. What
 * the panels do once open lives in their own classes; the only state kept between calls is the
 * Templates registry. Unless a piece is re-anchored, its position is counted from the centre of
 * its parent.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;

namespace Velmor.Main;

/// <summary>The farm panels' templates, built in code and registered by name.</summary>
public static class FarmPanelTemplates
{
    /// <summary>
    /// These strings are the keys shared by Register and whoever instantiates a panel, so both
    /// sides should use the constants. FarmUi.Create pairs a key with a component type, and that
    /// type must match the one the fill method adds to the root.
    /// </summary>
    public const string CROP_PLANT = "Prefabs/FarmUi/UiCropPlant";
    public const string DECO_MOVE = "Prefabs/FarmUi/UiDecoMove";
    public const string EDIT_FARM = "Prefabs/FarmUi/UiEditFarm";
    public const string LONG_TAP = "Prefabs/FarmUi/UiDecoLongTap";
    public const string PROGRESS = "Prefabs/FarmUi/UiProgress";
    public const string PRODUCTION_INFO = "Prefabs/FarmUi/UiProductionInfo";

    /// <summary>
    /// Six icons wide plus 40, which leaves a margin of 20 on either side of the window that
    /// FillCropPlant makes RowSize.X - 40 wide. That window therefore shows exactly six icons.
    /// </summary>
    static readonly Vector2 RowSize = new(6 * UiDragItemList.ITEM_ICON_SIZE + 40, UiDragItemList.ITEM_ICON_SIZE + 30);

    /// <summary>
    /// Can be called any number of times, because Add skips names already known.
    /// FarmUiObject.CreateChildObject instantiates by name without registering, so a tooltip made
    /// that way relies on an earlier call to this method or to Create.
    /// </summary>
    public static void Register()
    {
        Add(CROP_PLANT, FillCropPlant);
        Add(DECO_MOVE, FillDecoMove);
        Add(EDIT_FARM, FillEditFarm);
        Add(LONG_TAP, FillLongTap);
        Add(PROGRESS, FillProgress);
        Add(PRODUCTION_INFO, FillProductionInfo);
    }

    static void Add(string name, Action<OndraObject> fill)
    {
        // The first registration under a name wins: a template put there earlier by other code is
        // kept, and repeated calls change nothing.
        if (Templates.Get(name) == null) Templates.Register(name, fill);
    }

    /// <summary>A copy of a panel template under the farm layer (registering the templates on first use).</summary>
    public static T Create<T>(string name, Transform parent) where T : FarmUiObject
    {
        Register();
        var go = Templates.Instantiate(name, parent);
        var panel = go?.GetComponent<T>();
        // Reached both when nothing was instantiated and when the root lacks a T, since
        // GetComponent looks at the root object and not at its children. The useless copy is
        // destroyed so it does not linger on the layer, and the null returned makes FarmUi.Create
        // fall back to a RecordPanel.
        if (panel == null)
        {
            Log.Warning("FarmPanelTemplates: no panel " + name);
            if (go != null) EngineObject.Destroy(go);
        }
        return panel;
    }

    /// <summary>
    /// For panels that cover the whole layer and place their pieces inside it. Panels that are
    /// themselves moved about, such as the gauge at the finger, take a fixed size instead.
    /// </summary>
    static OndraObject Stretched(OndraObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        UiFactory.Stretch(rt);
        return root;
    }

    /// <summary>
    /// A null key leaves the caption empty and without a UiText, for a caller that writes the label
    /// itself, as the "&lt;" and "&gt;" arrows do. The lookup relies on the button having a child
    /// named "Text"; renaming that child would make this throw.
    /// </summary>
    static UiButton Button(string name, Transform parent, Vector2 position, Vector2 size, string sprite, string key, Color color)
    {
        var button = UiFactory.CreateButton<UiButton>(name, parent, position, size, color, "", 26, sprite);
        if (key != null) button.transform.Find("Text").ondraObject.AddComponent<UiText>().localizeKey = key;
        return button;
    }

    static void FillCropPlant(OndraObject root)
    {
        Stretched(root);
        var panel = root.AddComponent<UiCropPlant>();
        // the row is the panel's first child: it hides while the finger plants
        // each seed named under its icon; the row is fitted to the seeds the field takes when it opens
        var size = new Vector2(RowSize.X, RowSize.Y + UiDragItemList.NAME_HEIGHT);
        var row = UiFactory.CreatePanel("DragItemList", root.transform, new Vector2(0, -200), size, UiFactory.PanelColor, "panel_popup");
        var list = row.ondraObject.AddComponent<UiDragItemList>();
        // Named cells are the reason the row is NAME_HEIGHT taller than RowSize; the flag and the
        // extra height belong together.
        list.namedCells = true;
        DragListWindow(list, row.transform, Vector2.Zero, new Vector2(RowSize.X - 40, size.Y));
        // The centre lies 10 outside the row's edge, so the 48-wide button reaches 34 beyond the
        // row and 14 into it. The window starts 20 in, which keeps the arrow 6 clear of the icons.
        list.btnLeft = Button("Left", row.transform, new Vector2(-RowSize.X / 2 - 10, 0), new Vector2(48, 80), "button_green", null, UiFactory.ButtonColor);
        list.btnLeft.transform.Find("Text").ondraObject.GetComponent<Label>().text = "<";
        list.btnRight = Button("Right", row.transform, new Vector2(RowSize.X / 2 + 10, 0), new Vector2(48, 80), "button_green", null, UiFactory.ButtonColor);
        list.btnRight.transform.Find("Text").ondraObject.GetComponent<Label>().text = ">";
        panel.dragItemList = list;
    }

    /// <summary>
    /// The visible window of a drag list (one page), the icons' rectangle that slides in it and the
    /// hidden icon every entry is copied from; the planting row and the production popups share it.
    /// </summary>
    public static void DragListWindow(UiDragItemList list, Transform parent, Vector2 position, Vector2 size)
    {
        var window = UiFactory.CreateRect("Window", parent, position, size);
        // The mask clips the icons to the window, so those slid off the current page are not drawn
        // over the row's frame and arrows.
        window.ondraObject.AddComponent<RectMask2D>();
        var contents = UiFactory.CreateStretched("Contents", window);
        list.scrollContents = contents;
        var origin = UiFactory.CreateRect("ItemIcon", contents, Vector2.Zero, new Vector2(UiDragItemList.ITEM_ICON_SIZE, UiDragItemList.ITEM_ICON_SIZE));
        var image = origin.ondraObject.AddComponent<Image>();
        image.preserveAspect = true;
        // The icon has to receive the pointer, unlike the pictures made by InfoPicture, because it
        // is what the player drags.
        image.raycastTarget = true;
        list.itemIconOrigin = origin.ondraObject.AddComponent<UiItemIcon>();
    }

    /// <summary>The tooltip's size without the visitor-event points.</summary>
    public static readonly Vector2 ProductionInfoSize = new(420, 210);

    /// <summary>
    /// Returns the UiText, not the Label, though both sit on the same object, so a caller can still
    /// reach the label or add another component there. Raycasts are off so the tooltip's words do
    /// not catch the pointer.
    /// </summary>
    static UiText InfoText(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, TextAlignment alignment = TextAlignment.Center)
    {
        var label = UiFactory.CreateLabel(name, parent, position, size, fontSize);
        label.color = UiFactory.TextColor;
        label.alignment = alignment;
        label.raycastTarget = false;
        return label.ondraObject.AddComponent<UiText>();
    }

    /// <summary>
    /// With a pick function, a HudSprite gets the picture from the SpriteManager. With null no
    /// sprite is set here, and the caller or the owning component has to supply one.
    /// </summary>
    static Image InfoPicture(string name, Transform parent, Vector2 position, float size, Func<Velmor.Common.SpriteManager, Sprite> pick)
    {
        var image = UiFactory.CreatePanel(name, parent, position, new Vector2(size, size), Color.white);
        image.raycastTarget = false;
        image.preserveAspect = true;
        if (pick != null) image.ondraObject.AddComponent<HudSprite>().pick = pick;
        return image;
    }

    static void FillProductionInfo(OndraObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = ProductionInfoSize;
        var bg = root.AddComponent<Image>();
        bg.color = UiFactory.PanelColor;
        bg.raycastTarget = false;
        UiFactory.ApplySprite(bg, "panel_popup");
        var info = root.AddComponent<UiProductionInfo>();

        // the item's own part keeps to the left edge; the event points take the room the tooltip
        // grows by on the right during a visitor event
        var main = UiFactory.CreateRect("Main", rt, Vector2.Zero, ProductionInfoSize);
        // Anchors and pivot all sit at the middle of the left edge, so this part keeps its 420
        // width and its place when the root is widened for a visitor event. Its children count
        // from its own centre and stay put with it.
        main.anchorMin = main.anchorMax = main.pivot = new Vector2(0f, 0.5f);
        main.anchoredPosition = Vector2.Zero;
        info.itemNameText = InfoText("Name", main, new Vector2(0, 70), new Vector2(390, 40), 28);
        info.itemCountText = InfoText("Count", main, new Vector2(0, 36), new Vector2(390, 30), 22);

        var time = UiFactory.CreateRect("Time", main, new Vector2(0, 0), new Vector2(390, 36));
        InfoPicture("Clock", time, new Vector2(-70, 0), 30, null).sprite = UiFactory.UiSprite("icon_clock");
        var timeText = InfoText("Text", time, new Vector2(40, 0), new Vector2(190, 34), 24, TextAlignment.Left);
        // The time formatter goes on the same object as the text made just above, beside its
        // UiText.
        info.productionTimeText = timeText.ondraObject.AddComponent<UiTextTime>();

        var materials = UiFactory.CreateRect("Materials", main, new Vector2(0, -56), new Vector2(400, 60));
        var row = materials.ondraObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 6;
        row.childAlignment = TextAnchor.MiddleCenter;
        // The group only places the entries and leaves their size alone, so they stay 96 by 56.
        // With the spacing of 6, three take 300 of the 400 available, and four take 402.
        row.childControlWidth = row.childControlHeight = false;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        info.materialsLayout = materials;

        // one material: its picture and "owned/needed" (the template's copy stays hidden)
        var entry = UiFactory.CreateRect("ItemCount", main, new Vector2(0, -140), new Vector2(96, 56));
        var element = entry.ondraObject.AddComponent<LayoutElement>();
        element.preferredWidth = 96;
        element.preferredHeight = 56;
        var count = entry.ondraObject.AddComponent<UiItemCount>();
        count.itemImage = InfoPicture("Icon", entry, new Vector2(-25, 0), 46, null);
        count.text = InfoText("Text", entry, new Vector2(27, 0), new Vector2(60, 40), 23, TextAlignment.Left);
        count.changeColorWhenNotEnough = true;
        // Copies of an inactive object start inactive, so whoever copies the entry must switch the
        // copy on. It is a child of Main and not of Materials, which keeps it out of the row's
        // layout.
        entry.ondraObject.SetActive(false);
        info.uiItemCountPrefab = count;

        // This text covers y from -58 to 2, overlapping the time row (-18 to 18) and the materials
        // (-86 to -26). It is meant to stand in their place, so it starts hidden.
        info.lockText = InfoText("Lock", main, new Vector2(20, -28), new Vector2(340, 60), 24);
        // A child of the lock text, so the two show and hide together. It ends at x -152 in Main,
        // just left of the text's edge at -150.
        InfoPicture("LockIcon", info.lockText.transform, new Vector2(-190, 0), 36, null).sprite = UiFactory.UiSprite("icon_lock");
        info.lockText.ondraObject.SetActive(false);

        // The strip is exactly as wide as the tooltip grows for an event, the event width less
        // 420, so it depends on both sizes. Anchored to the right edge, it follows that edge when
        // the root widens.
        var points = UiFactory.CreateRect("VisitorPoint", rt, Vector2.Zero, new Vector2(UiProductionInfo.VISITOR_EVENT_RECT_WIDTH - ProductionInfoSize.X, 120));
        points.anchorMin = points.anchorMax = points.pivot = new Vector2(1f, 0.5f);
        points.anchoredPosition = new Vector2(-10, 0);
        var divider = UiFactory.CreatePanel("Divider", points, new Vector2(-60, 0), new Vector2(3, 110), new Color(0.55f, 0.42f, 0.3f, 0.6f));
        divider.raycastTarget = false;
        InfoPicture("Icon", points, new Vector2(0, 22), 52, s => s.eventPoint);
        info.visitorPointText = InfoText("Text", points, new Vector2(0, -30), new Vector2(110, 36), 24);
        points.ondraObject.SetActive(false);
    }

    /// <summary>The placing bar's size and its distance from the window's bottom edge, in reference units.</summary>
    static readonly Vector2 DecoMoveBarSize = new(760, 110);
    const float DECO_MOVE_BAR_MARGIN = 24f;

    static void FillDecoMove(OndraObject root)
    {
        Stretched(root);
        var panel = root.AddComponent<UiDecoMove>();
        // pinned to the bottom edge, a margin clear of it at every window shape
        var bar = UiFactory.CreatePanel("Bar", root.transform, new Vector2(0, (DecoMoveBarSize.Y - UiFactory.ReferenceSize.Y) / 2 + DECO_MOVE_BAR_MARGIN), DecoMoveBarSize, UiFactory.PanelColor, "panel_popup");
        // The bar's y was worked out from the centre of a reference-size window: down half its
        // height, then up 55 for half the bar and 24 for the margin. Pinning afterwards ties that
        // gap to the real bottom edge.
        UiFactory.Pin(bar.rectTransform, RectTransformExtensions.AnchorLayout.BottomCenter);
        // the way back is a live button: orange beside the green ones, never the grey of a disabled one
        panel.cancelButton = Button("CancelButton", bar.transform, new Vector2(-300, -4), new Vector2(130, 80), "button_orange", "common_cancel", new Color(0.95f, 0.6f, 0.2f, 1f));
        panel.storeButton = Button("StoreButton", bar.transform, new Vector2(-160, -4), new Vector2(130, 80), "button_green", "farm_button_store", UiFactory.ButtonColor);
        panel.flipButton = Button("FlipButton", bar.transform, new Vector2(160, -4), new Vector2(130, 80), "button_green", "farm_button_flip", UiFactory.ButtonColor);
        panel.confirmButton = Button("ConfirmButton", bar.transform, new Vector2(300, -4), new Vector2(130, 80), "button_green", "common_ok", UiFactory.ButtonColor);
        // The buttons leave x from -95 to 95 free in the middle, and this 180-wide text fits
        // there. The price below uses the same spot, so the two would overlap if shown together.
        panel.textBody = UiFactory.CreateLabel("TextBody", bar.transform, new Vector2(0, 0), new Vector2(180, 80), 22f);
        var price = UiFactory.CreateRect("BuyText", bar.transform, Vector2.Zero, new Vector2(180, 60));
        var icon = UiFactory.CreateRect("Icon", price, new Vector2(-60, 0), new Vector2(48, 48)).ondraObject.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        panel.textNumber = UiFactory.CreateLabel("Number", price, new Vector2(25, 0), new Vector2(120, 50), 28f);
        // The panel gets the parent of icon and number, so that the whole price can be switched
        // with one object.
        panel.buyTextParent = price;
    }

    static void FillEditFarm(OndraObject root)
    {
        Stretched(root);
        var panel = root.AddComponent<UiEditFarm>();
        // the way back in the bottom-left corner, the hint along the top, on any window shape
        panel.backButton = Button("BackButton", root.transform, new Vector2(-540, -290), new Vector2(160, 80), "button_green", "farm_button_edit_end", UiFactory.ButtonColor);
        // The offset from the centre only fits the reference size; the pin makes the button keep
        // to the corner on other shapes.
        UiFactory.Pin(panel.backButton.transform as RectTransform, RectTransformExtensions.AnchorLayout.BottomLeft);
        // light letters on a dark plate as wide as the hint read over grass and light walls alike
        var plate = UiFactory.CreatePanel("DescriptionPlate", root.transform, new Vector2(0, 260), new Vector2(900, 60), Color.white, "panel_inner");
        plate.color = new Color(0.24f, 0.17f, 0.1f, 0.7f);   // the light panel darkened
        plate.raycastTarget = false;
        UiFactory.Pin(plate.rectTransform, RectTransformExtensions.AnchorLayout.TopCenter);
        // The group and the fitter work together: the fitter takes the plate's width from what the
        // group reports, the label plus 28 on either side. A label counted as 500 wide gives a
        // plate of 556, so the 900 is only a starting width.
        var fit = plate.ondraObject.AddComponent<HorizontalLayoutGroup>();
        fit.padding = new LayoutGroup.Offset(28, 28, 0, 0);
        fit.childAlignment = TextAnchor.MiddleCenter;
        fit.childForceExpandWidth = false;
        plate.ondraObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        // UiEditFarm.HideText fades plate and text separately after its wait, so it needs both
        // references; with one missing, that piece would stay on screen.
        panel.descPlate = plate;
        var text = UiFactory.CreateLabel("Description", plate.transform, Vector2.Zero, new Vector2(900, 60), 28f);
        text.color = Color.white;
        text.outlineWidth = 0.3f;
        text.outlineColor = UiFactory.TextColor;
        text.ondraObject.AddComponent<UiText>().localizeKey = "farm_label_edit_description";
        panel.descText = text;
    }

    /// <summary>The hold gauge: a small plate saying what holding does, its gauge filling under the words.</summary>
    static void FillLongTap(OndraObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        // A fixed size, because UiDecoLongTap.Init moves the root itself to a point HOLD_GAP below
        // the finger.
        rt.sizeDelta = new Vector2(190, 70);
        var plate = root.AddComponent<Image>();
        plate.color = UiFactory.PanelColor;
        UiFactory.ApplySprite(plate, "panel_popup");
        // The plate appears while a finger is down, so it must not take the pointer from what is
        // being held.
        plate.raycastTarget = false;
        var panel = root.AddComponent<UiDecoLongTap>();
        var label = UiFactory.CreateLabel("Label", rt, new Vector2(0, 13), new Vector2(170, 28), 20);
        label.color = UiFactory.TextColor;
        // The words come from a localised key and may be longer than the 170 given, so they shrink
        // rather than spill over the plate.
        label.shrinkToFit = true;
        label.ondraObject.AddComponent<UiText>().localizeKey = "farm_long_tap_move";
        var gauge = UiFactory.CreateGauge("Gauge", rt, new Vector2(0, -16), new Vector2(160, 18), UiFactory.ButtonColor);
        panel.uiGauge = gauge;
    }

    static void FillProgress(OndraObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        // UiFarmProgress.Place uses this size to keep the balloon on screen. With a centred pivot
        // it needs 75 above its position: for an object at y 100 it stands at 300 with its top at
        // 375, and in an area ending at 360 it hangs at 100 - 75 - 12 = 13 instead.
        rt.sizeDelta = new Vector2(440, 150);
        var bg = root.AddComponent<Image>();
        bg.color = UiFactory.PanelColor;
        UiFactory.ApplySprite(bg, "panel_popup");
        var panel = root.AddComponent<UiFarmProgress>();
        var area = root.AddComponent<UiProgressArea>();
        // UiFarmProgress.Init reaches the title and the shorten button through this reference and
        // skips them silently when it is null.
        panel.progressArea = area;
        var title = UiFactory.CreateLabel("Title", rt, new Vector2(-70, 40), new Vector2(280, 40), 24f);
        title.color = UiFactory.TextColor;
        area.titleText = title.ondraObject.AddComponent<UiText>();
        var gaugeObject = new OndraObject("TimeGauge");
        gaugeObject.transform.SetParent(rt, false);
        // The gauge is filled before it is positioned, because the cast on the next line throws
        // unless the object has a RectTransform by then.
        area.uiTimeGauge = ToolkitTemplates.FillTimeGauge(gaugeObject, new Vector2(260, 40));
        ((RectTransform)gaugeObject.transform).anchoredPosition = new Vector2(-70, -22);
        // the button shows the jewel price of the time left; a tap opens the time-shorten dialog
        var button = ToolkitTemplates.JewelPriceButton("ShortenButton", rt, new Vector2(148, -4), new Vector2(120, 104), "farm_button_shorten", 20, out var price);
        price.itemImage.ondraObject.AddComponent<HudSprite>().pick = s => s.GetSprite(Velmor.UserData.PresentType.JEWEL_PAID, 0, true);
        var shorten = button.ondraObject.AddComponent<UiTimeShortenButton>();
        shorten.button = button;
        shorten.timeShortenText = price.ondraObject.AddComponent<UiTimeShortenText>();
        // UiFarmProgress hides this button through the area when the timer has no jewel action,
        // and again in its last five seconds.
        area.shortenButoon = shorten;
    }
}
