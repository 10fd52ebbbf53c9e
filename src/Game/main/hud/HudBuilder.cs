/*
 * Builds the HUD's object tree in one pass and attaches the components that keep it current.
 * BuildHudElements runs the whole job: it creates the status block, the buttons, the banner and
 * the boost row through small helpers, binds taps to popups through HudRoute, and stores on MainUi
 * the references it needs later. It returns a Targets object, whose ApplyTo hands the fly-in
 * destinations to the MoveIconLayer. Marks, loading dots and the boost icon's template start
 * inactive and are left to their components, and HudSprite fills in the coin and jewel pictures at
 * Start.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;
using static Velmor.Ui.RectTransformExtensions.AnchorLayout;
using AnchorLayout = Velmor.Ui.RectTransformExtensions.AnchorLayout;

namespace Velmor.Main;

// The HUD laid out in code on the 1280x720 reference (origin at the centre) and pinned to the
// safe area's edges, so each element keeps its corner on any window shape: the status block
// top left (icon, level and XP gauge, coins, jewels) with the warehouse beside it, the menu,
// order, quest and station buttons down the right edge from the top, the catalogue, inbox and
// friends buttons bottom left and the shops bottom right; the quest banner top centre and the
// special items in effect under the status block.
public static partial class MainSceneBuilder
{
    /// <summary>The status bars' plates: solid, so the farm drawn behind them never shows through their counts.</summary>
    static readonly Color HudPanel = new(0.2f, 0.15f, 0.1f, 1f);
    /// <summary>
    /// Light text for the dark plates: the coin and jewel counts and the XP caption.
    /// </summary>
    static readonly Color HudText = new(1f, 0.98f, 0.9f, 1f);

    /// <summary>Builds the HUD under its root; gives the elements the fly-in icons go to.</summary>
    static Targets BuildHudElements(MainUi mainUi)
    {
        var root = mainUi.transform;
        var statusRect = UiFactory.CreateStretched("MainStatus", root);
        var status = statusRect.ondraObject.AddComponent<MainStatus>();
        mainUi.mainStatus = status.ondraObject;

        // Positions count from the screen's centre, so the reference edges lie at 640 and 360.
        // This frame spans -626 to -542 across and 262 to 346 up, which leaves 14 units to the
        // left and top edges.
        var iconFrame = UiFactory.CreatePanel("PlayerIcon", statusRect, new Vector2(-584, 304), new Vector2(84, 84), UiFactory.PanelColor, "frame_item");
        // Only the frame is pinned; the icon inside is placed relative to it and moves along.
        UiFactory.Pin(iconFrame.rectTransform, TopLeft);
        status.iconImage = UiFactory.CreatePanel("Icon", iconFrame.transform, Vector2.Zero, new Vector2(72, 72), Color.white);
        status.iconImage.preserveAspect = true;
        // the player's icon opens the own profile
        var profileButton = iconFrame.ondraObject.AddComponent<UiButton>();
        // The frame was made as a plain panel, so the button is added afterwards and told which
        // graphic it belongs to.
        profileButton.targetGraphic = iconFrame;
        Route(profileButton, r => r.ShowProfilePopup());

        var level = BuildLevel(statusRect);
        var coinJewel = BuildCoinJewel(statusRect, out var coinIcon, out var jewelIcon);
        status.coinJewelArea = coinJewel;

        var warehouse = UiFactory.CreateButton<UiButton>("WarehouseButton", root, new Vector2(240, 318), new Vector2(180, 52), HudPanel, "", 24, "panel_inner");
        UiFactory.Pin(warehouse.transform as RectTransform, TopLeft);
        // the warehouse's picture beside its fill, so the counter reads as the warehouse, not a greyed control
        var warehouseIcon = UiFactory.CreatePanel("WarehouseIcon", warehouse.transform, new Vector2(-62, 0), new Vector2(40, 40), Color.white, "icon_warehouse");
        // The picture takes no taps itself, so they go to the button under it.
        warehouseIcon.raycastTarget = false;
        warehouseIcon.preserveAspect = true;
        var warehouseText = warehouse.GetComponentInChildren<Label>();
        // dark on the counter's light face
        warehouseText.color = UiFactory.TextColor;
        var textRect = warehouseText.rectTransform;
        // With both anchors on one point, sizeDelta is the label's real size; on a stretched label
        // it would be added to the parent's size.
        textRect.anchorMin = textRect.anchorMax = new Vector2(0.5f, 0.5f);
        textRect.sizeDelta = new Vector2(116, 44);
        // Leaves the left end to the picture: the picture spans -82 to -42 and the text -36 to 80,
        // inside a button that reaches from -90 to 90.
        textRect.anchoredPosition = new Vector2(22, 0);
        // A long count is drawn smaller rather than running out of the 116 units left beside the
        // picture.
        warehouseText.shrinkToFit = true;
        warehouseText.ondraObject.AddComponent<UiText>();
        var warehouseCount = warehouseText.ondraObject.AddComponent<UiTextCountTotal>();
        var warehouseButton = warehouse.ondraObject.AddComponent<WarehouseButton>();
        warehouseButton.countTotalText = warehouseCount;
        warehouseButton.exclamation = Mark(warehouse.transform, "badge_red", "!");
        Route(warehouse, r => r.ShowWarehousePopup());

        // The right column stands at x = 572; a button 110 wide ends at 627, 13 units from the
        // edge. From the order button down the steps are 100 units, which leaves 28 between
        // buttons 72 high.
        var menu = HudButton(root, "MenuButton", new Vector2(572, 300), "hud_button_menu", "button_blue", r => r.ShowMainMenuPopup(), TopRight);
        var order = HudButton(root, "OrderButton", new Vector2(572, 190), "hud_button_order", "button_orange", r => r.ShowOrderPopup(), TopRight);
        var quest = HudButton(root, "QuestButton", new Vector2(572, 90), "hud_button_quest", "button_orange", r => r.ShowQuestPopup(), TopRight);
        quest.ondraObject.AddComponent<QuestPopupButton>().exclamation = Mark(quest.transform, "badge_red", "!");
        var station = HudButton(root, "StationButton", new Vector2(572, -10), "hud_button_station", "button_orange", r => r.ShowStationPopup(), TopRight);
        mainUi.stationButton = station.ondraObject;

        // No route is passed because DecoPopupButton binds the tap itself; with a route here as
        // well, one tap would ask for the catalogue twice.
        var deco = HudButton(root, "DecoButton", new Vector2(-572, -300), "hud_button_deco", "button_green", null, BottomLeft);
        deco.ondraObject.AddComponent<DecoPopupButton>().exclamation = Mark(deco.transform, "badge_red", "!");
        // the farm edit button, over the catalogue's: it opens the farm's edit mode (move decorations around)
        var editFarm = HudButton(root, "EditFarmButton", new Vector2(-572, -200), "hud_button_edit_farm", "button_green", null, BottomLeft);
        var editFarmButton = editFarm.ondraObject.AddComponent<ButtonFarmUi>();
        // The button is handed over before Init is called.
        editFarmButton.buttonEditFarm = editFarm;
        editFarmButton.Init();
        // The bottom row steps by 120 units, which leaves 10 between buttons 110 wide; the two
        // shop buttons on the right keep the same step.
        var inbox = HudButton(root, "InboxButton", new Vector2(-452, -300), "hud_button_inbox", "button_green", r => r.ShowInboxPopup(), BottomLeft);
        var inboxButton = inbox.ondraObject.AddComponent<InboxPopupButton>();
        inboxButton.exclamation = Mark(inbox.transform, "badge_red", "!");
        var dots = UiFactory.CreateRect("Loading", inbox.transform, new Vector2(0, 40), new Vector2(60, 16));
        dots.ondraObject.AddComponent<UiLoading>();
        // Hidden until the inbox component hears that a fetch has started.
        dots.ondraObject.SetActive(false);
        inboxButton.loading = dots.ondraObject;
        var social = HudButton(root, "SocialButton", new Vector2(-332, -300), "hud_button_social", "button_green", r => r.ShowSocialPopup(), BottomLeft);
        social.ondraObject.AddComponent<SocialPopupButton>().exclamation = Mark(social.transform, "badge_red", "!");
        var charaBook = HudButton(root, "CharaBookButton", new Vector2(-212, -300), "hud_button_chara_book", "button_green", r => r.ShowCharaBookPopup(), BottomLeft);
        // the decoration bonus: the holder shows its button only while a campaign runs
        var decoBonus = UiFactory.Pin(UiFactory.CreateRect("DecoBonusButton", root, new Vector2(572, -110), new Vector2(110, 72)), TopRight);
        // The position is relative to the holder, which is already pinned, so this button gets no
        // pin of its own.
        HudButton(decoBonus, "Button", Vector2.Zero, "hud_button_deco_bonus", "button_orange", r => r.ShowDecoBonusPopup());
        decoBonus.ondraObject.AddComponent<Velmor.Popup.ProductionShorten.DecoBonusButton>();
        var shop = HudButton(root, "ShopButton", new Vector2(452, -300), "hud_button_shop", "button_blue", r => r.ShowShopPopup(), BottomRight);
        shop.ondraObject.AddComponent<LimitedShopNewArrival>().exclamation = Mark(shop.transform, "badge_red", "!");
        var jewelShop = HudButton(root, "JewelShopButton", new Vector2(572, -300), "hud_button_jewel_shop", "button_blue", r => r.ShowJewelShopPopup(), BottomRight);
        jewelShop.ondraObject.AddComponent<JewelShopNewArrival>().exclamation = Mark(jewelShop.transform, "badge_red", "!");
        // the offer wall's marker: a video sign on the jewel shop's button while its free-jewel video can be
        // watched, on the button's top edge beside its "!" badge (not on the corner towards the shop's)
        var videoMark = UiFactory.CreatePanel("OfferWallVideo", jewelShop.transform, new Vector2(12, 30), new Vector2(30, 30), Color.white);
        videoMark.ondraObject.AddComponent<Overhang>();
        videoMark.raycastTarget = false;
        videoMark.sprite = Velmor.Common.ResourceSpriteHelper.LoadResourceSprite(Velmor.Common.SpriteManager.SPRITES + "video");
        var marker = jewelShop.ondraObject.AddComponent<Velmor.Main.Farm.OWVideoIconObject>();
        marker.iconObject = videoMark.ondraObject;
        // Starts from "not available", so the sign does not stand there before a video is
        // reported.
        marker.OnAvailableChanged(false);

        // One component on the main UI serves both buttons. The station's check and exclamation
        // are made at the same spot, which works because the checker never shows both.
        var checker = mainUi.ondraObject.AddComponent<ItemCompleteChecker>();
        checker.orderCheckImage = Mark(order.transform, "icon_check", null);
        checker.stationCheckImage = Mark(station.transform, "icon_check", null);
        checker.stationExclamationImage = Mark(station.transform, "badge_red", "!");
        // On the order button's left side, clear of the check mark at its right corner.
        // OrderBonusCampaignImage shows and hides this whole object.
        var campaign = UiFactory.CreatePanel("BonusCampaign", order.transform, new Vector2(-46, 24), new Vector2(40, 40), new Color(1f, 0.85f, 0.2f), "icon_crown");
        campaign.raycastTarget = false;
        campaign.ondraObject.AddComponent<OrderBonusCampaignImage>();

        BuildEventButtons(root);
        BuildQuestBanner(root);
        BuildSpecialItemRow(root);

        // Collected last, because the destinations are elements created throughout this method.
        var icons = new Targets();
        icons.coin = coinIcon;
        icons.jewel = jewelIcon;
        icons.xp = level;
        icons.item = warehouse.transform;
        icons.deco = deco.transform;
        icons.icon = iconFrame.transform;
        icons.social = social.transform;
        // The elements MainUi is given to hide during the tutorial. The order, quest, station,
        // catalogue and warehouse buttons are not among them; a new button that must stay out of
        // the tutorial has to be added here.
        mainUi.hiddenOnTutorial = new[] { editFarm.ondraObject, inbox.ondraObject, social.ondraObject, shop.ondraObject, jewelShop.ondraObject, menu.ondraObject, charaBook.ondraObject };
        return icons;
    }

    /// <summary>The HUD elements the fly-in icons go to.</summary>
    sealed class Targets
    {
        public Transform coin, jewel, xp, item, deco, icon, social;

        /// <summary>
        /// Copies the destinations into the layer that flies the icons. It needs the Targets filled
        /// by BuildHudElements; a field left unset is passed on as null.
        /// </summary>
        public void ApplyTo(MoveIconLayer layer)
        {
            layer.coinTarget = coin;
            layer.jewelTarget = jewel;
            layer.xpTarget = xp;
            layer.itemTarget = item;
            layer.decoTarget = deco;
            layer.iconTarget = icon;
            // Nickname and costume have no element of their own in the HUD and go to the player's
            // icon, as visitor points go to the friends button.
            layer.nicknameTarget = icon;
            layer.costumeTarget = icon;
            layer.visitorPointTarget = social;
        }
    }

    /// <summary>
    /// Builds the level badge with the XP gauge as its child and returns the badge, which is where
    /// flying XP icons arrive.
    /// </summary>
    static Transform BuildLevel(Transform parent)
    {
        var star = UiFactory.CreatePanel("LevelButton", parent, new Vector2(-504, 318), new Vector2(56, 56), new Color(0.98f, 0.75f, 0.2f), "button_orange");
        // Pinning the badge is enough for the gauge too, since the bar is placed relative to it.
        UiFactory.Pin(star.rectTransform, TopLeft);
        var button = star.ondraObject.AddComponent<LevelButton>();
        button.levelNumText = UiFactory.CreateStretchedLabel("LevelNum", star.transform, 28);
        button.levelNumText.color = Color.white;
        button.levelNumText.outlineWidth = 0.2f;
        button.levelNumText.outlineColor = UiFactory.FrameColor;

        // The bar begins just beside the badge: its left edge is at 120 - 90 = 30, and the badge's
        // half width is 28.
        var bar = UiFactory.CreatePanel("XpGauge", star.transform, new Vector2(120, -2), new Vector2(180, 26), HudPanel, "gauge_bg");
        var gauge = bar.ondraObject.AddComponent<UiGauge>();
        // The fill is made as large as its bar and handed to the gauge as the image it works on.
        var fill = UiFactory.CreatePanel("Fill", bar.transform, Vector2.Zero, new Vector2(180, 26), new Color(0.45f, 0.82f, 0.3f), "gauge_fill");
        fill.raycastTarget = false;
        gauge.maskImage = fill;
        button.gauge = gauge;
        // the XP caption and number sit in the gauge's bar
        var xpLabel = UiFactory.CreateLabel("XpLabel", bar.transform, new Vector2(-64, 0), new Vector2(50, 26), 18, "XP");
        xpLabel.color = HudText;
        // the word lies over the bar's green fill as the player gains: outlined dark to read on it
        xpLabel.outlineWidth = UiFactory.CAPTION_OUTLINE;
        xpLabel.outlineColor = UiFactory.FrameColor;
        button.xpLabel = xpLabel.ondraObject;
        button.xpNumText = UiFactory.CreateLabel("XpNum", bar.transform, new Vector2(16, 0), new Vector2(120, 26), 20);
        button.xpNumText.color = Color.white;
        button.xpNumText.outlineWidth = 0.2f;
        button.xpNumText.outlineColor = UiFactory.FrameColor;
        return star.transform;
    }

    /// <summary>
    /// Builds the two counters in one pinned area and gives back their icons as the places where
    /// flying coins and jewels arrive.
    /// </summary>
    static UiCoinJewel BuildCoinJewel(Transform parent, out Transform coinIcon, out Transform jewelIcon)
    {
        var area = UiFactory.Pin(UiFactory.CreateRect("CoinJewel", parent, new Vector2(-90, 318), new Vector2(400, 52)), TopLeft);
        var counter = area.ondraObject.AddComponent<UiCoinJewel>();
        // The sprite is passed as a function and not as a value, so it is looked up when HudSprite
        // starts and the sprite manager need not exist yet.
        counter.coinNumText = Counter(area, "Coin", new Vector2(-100, 0), out coinIcon, s => s.coin);
        counter.jewelNumText = Counter(area, "Jewel", new Vector2(100, 0), out jewelIcon, s => s.jewel);
        // a tap on the jewel counter opens the jewel shop
        var jewelPanel = counter.jewelNumText.transform.parent;
        // The counter's text sits directly inside its plate, so the text's parent is the plate,
        // and the whole plate becomes the button. No route is bound here; the counter component is
        // handed the button instead.
        var jewelButton = jewelPanel.ondraObject.AddComponent<UiButton>();
        jewelButton.targetGraphic = jewelPanel.ondraObject.GetComponent<Image>();
        counter.jewelButton = jewelButton;
        return counter;
    }

    /// <summary>
    /// Makes one plate with its icon and number. The number component is returned and the icon's
    /// transform comes out through the parameter, because the fly-in layer needs the icon and not
    /// the plate.
    /// </summary>
    static StatusNumText Counter(Transform parent, string name, Vector2 position, out Transform icon, Func<SpriteManager, Sprite> sprite)
    {
        var panel = UiFactory.CreatePanel(name, parent, position, new Vector2(180, 44), HudPanel, "panel_inner");
        panel.color = HudPanel;
        // The icon spans -102 to -54 on a plate that begins at -90, so it stands 12 units out to
        // the left, and at 48 high it passes the plate's 44 by 2 above and below. The yellow is
        // what shows until a sprite is set.
        var image = UiFactory.CreatePanel(name + "Icon", panel.transform, new Vector2(-78, 0), new Vector2(48, 48), new Color(1f, 0.85f, 0.25f));
        // the coin or jewel stands bigger than its counter's bar, over its left end
        image.ondraObject.AddComponent<Overhang>();
        image.raycastTarget = false;
        image.preserveAspect = true;
        image.ondraObject.AddComponent<HudSprite>().pick = sprite;
        icon = image.transform;
        var label = UiFactory.CreateLabel(name + "Num", panel.transform, new Vector2(14, 0), new Vector2(140, 40), 26);
        label.color = HudText;
        return label.ondraObject.AddComponent<StatusNumText>();
    }

    /// <summary>
    /// The common HUD button: 110 by 72, with an outlined caption from the localization key. A null
    /// route leaves the tap to another component, and a null pin suits a button whose parent is
    /// already pinned.
    /// </summary>
    static UiButton HudButton(Transform parent, string name, Vector2 position, string key, string sprite, Action<MainPopupManager> route, AnchorLayout? pin = null)
    {
        var button = UiFactory.CreateButton<UiButton>(name, parent, position, new Vector2(110, 72), UiFactory.ButtonColor, "", 22, sprite);
        if (pin is { } edge) UiFactory.Pin(button.transform as RectTransform, edge);
        var label = button.GetComponentInChildren<Label>();
        label.outlineWidth = 0.2f;
        label.outlineColor = UiFactory.FrameColor;
        // Captions differ in length between languages, so the size adapts between 12 and 22.
        label.enableAutoSizing = true;
        label.fontSizeMin = 12;
        label.fontSizeMax = 22;
        label.ondraObject.AddComponent<UiText>().localizeKey = key;
        if (route != null) Route(button, route);
        return button;
    }

    static void Route(Button button, Action<MainPopupManager> route) => HudRoute.Bind(button, route);

    /// <summary>
    /// Makes a mark on a button's upper right and returns it inactive, so it stays hidden until the
    /// component that owns it switches it on. A null text gives a picture alone, as for the check
    /// marks.
    /// </summary>
    static OndraObject Mark(Transform parent, string sprite, string text)
    {
        // On a HUD button, whose half size is 55 by 36, the mark spans 29 to 59 across and 13 to
        // 43 up, so it passes the corner by 4 and 7 units.
        var mark = UiFactory.CreatePanel("Mark", parent, new Vector2(44, 28), new Vector2(30, 30), new Color(0.9f, 0.2f, 0.15f), sprite);
        mark.raycastTarget = false;
        // a badge sits on its button's corner
        mark.ondraObject.AddComponent<Overhang>();
        if (text != null)
        {
            var label = UiFactory.CreateStretchedLabel("Text", mark.transform, 20, text);
            label.color = Color.white;
            UiFactory.OutlineOnFace(label, mark);
        }
        mark.ondraObject.SetActive(false);
        return mark.ondraObject;
    }

    /// <summary>
    /// Builds the banner once and leaves it in the tree; QuestClearedArea reuses it for each
    /// cleared quest.
    /// </summary>
    static void BuildQuestBanner(Transform parent)
    {
        var banner = UiFactory.CreatePanel("QuestClearedArea", parent, new Vector2(0, 200), new Vector2(560, 96), UiFactory.PanelColor, "panel_header");
        UiFactory.Pin(banner.rectTransform, TopCenter);
        // The banner lies over the farm and takes no taps, even while it is showing.
        banner.raycastTarget = false;
        var area = banner.ondraObject.AddComponent<QuestClearedArea>();
        area.image = banner;
        area.titleText = UiFactory.CreateLabel("Title", banner.transform, new Vector2(0, 20), new Vector2(520, 36), 28);
        area.titleText.ondraObject.AddComponent<UiText>().localizeKey = "hud_quest_cleared";
        area.nameText = UiFactory.CreateLabel("Name", banner.transform, new Vector2(0, -22), new Vector2(520, 36), 24);
        // Zero height hides the banner without deactivating it, and it is the state the opening
        // tween starts from; QuestClearedArea returns to the same scale after each quest.
        banner.transform.localScale = new Vector3(1, 0, 0);
    }

    static void BuildSpecialItemRow(Transform parent)
    {
        var row = UiFactory.Pin(UiFactory.CreateRect("SpecialItemIcon", parent, new Vector2(-440, 250), new Vector2(360, 48)), TopLeft);
        var layout = row.ondraObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 6;
        // The layout only places the icons and leaves their size alone, so each keeps the
        // template's 44 by 44. Four of them with gaps of 6 take 4 * 44 + 3 * 6 = 194 of the row's
        // 360 units.
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        var items = row.ondraObject.AddComponent<SpecialItemIcon>();
        items.iconBase = UiFactory.CreatePanel("IconBase", row, Vector2.Zero, new Vector2(44, 44), Color.white, "frame_item");
        items.iconBase.raycastTarget = false;
        // This is only the template: SpecialItemIcon copies it for each item in effect and
        // switches the copy on.
        items.iconBase.ondraObject.SetActive(false);
        items.idSpriteList = SpecialItemIcons();
    }

    /// <summary>The boost items that show an icon while in effect (item type 3), with their item pictures.</summary>
    static List<SpecialItemIcon.SpecialItemIconIdSprite> SpecialItemIcons()
    {
        var list = new List<SpecialItemIcon.SpecialItemIconIdSprite>();
        foreach (var id in new[] { 92001, 92002, 92003, 92004 })
            list.Add(new SpecialItemIcon.SpecialItemIconIdSprite { itemId = id });
        return list;
    }
}

/// <summary>Takes its picture from the sprite manager once the scene has one.</summary>
public class HudSprite : OndraBehaviour
{
    /// <summary>
    /// Chooses the picture from the manager. It is assigned after the component has been added, so
    /// it is read in Start.
    /// </summary>
    public Func<SpriteManager, Sprite> pick;

    protected override void Start()
    {
        var sprites = SpriteManager.Instance;
        var image = GetComponent<Image>();
        // Without a manager or a pick there is no sprite, and the image then keeps the colour it
        // was built with.
        var sprite = sprites && pick != null ? pick(sprites) : null;
        if (image && sprite != null)
        {
            image.sprite = sprite;
            // The image's colour tints its sprite, so the yellow it was built with is replaced by
            // white to show the picture in its own colours.
            image.color = Color.white;
        }
    }
}
