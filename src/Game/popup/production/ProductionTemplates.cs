using System.Numerics;
using Velmor.Engine;
using Velmor.Main;
using Velmor.Engine.Animation;
using Velmor.Engine.Ui;
using Velmor.Ui;

namespace Velmor.Popup.Production;

/// <summary>
/// The production popups' templates, built in code: "Popup/AnimalProductionPopup" (six pens in two
/// rows, the product list on the right, eight showcase slots below, the pen balloon) and
/// "Popup/ReservedProductionPopup" (the production area with its fixed balloon, seven queue places,
/// the list and the showcase), and the bundle builder "animal_anime" of the animals on the pens.
/// </summary>
public static class ProductionTemplates
{
    public const string ANIMAL = "Popup/AnimalProductionPopup";
    public const string RESERVED = "Popup/ReservedProductionPopup";
    public const int SHOWCASE_SLOTS = 8;
    public const int PENS = 6;
    public const int QUEUE_PLACES = 7;

    static readonly Vector2 WindowSize = new(1160, 660);
    /// <summary>The header ribbon stands inside the window's top edge.</summary>
    static readonly float HEADER_Y = WindowSize.Y / 2 - 46;
    static readonly object gate = new();
    /// <summary>The factory's balloon, on the room's wall right of its window (which spans x -58..99, y 12..151 of the 680 x 368 room) and above the plant (top at y -12).</summary>
    static readonly Vector2 TallBalloonSize = new(216, 164);
    static readonly Vector2 TallBalloonAt = new(222, 84);
    static bool registered;

    /// <summary>The builders of its bundle templates (see <c>BundleReadersRegistration</c>).</summary>
    internal static void RegisterBundleBuilder() => BundleTemplates.Register("animal_anime", BuildAnimalAnime);

    public static void EnsureRegistered()
    {
        lock (gate)
        {
            if (registered) return;
            ToolkitTemplates.EnsureRegistered();
            Templates.Register(ANIMAL, FillAnimal);
            Templates.Register(RESERVED, FillReserved);
            registered = true;
        }
    }

    /// <summary>An animal at work or waiting: the bundle's frames as the six named animations (work_ all frames, waiting_ the first two, slower).</summary>
    static OndraObject BuildAnimalAnime(BundleTemplateEntry e)
    {
        var root = new OndraObject(e.name);
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(150, 150);
        var image = root.AddComponent<Image>();
        image.raycastTarget = false;
        image.preserveAspect = true;
        var player = root.AddComponent<SpriteAnimationPlayer>();
        player.targetImage = image;
        var frames = Velmor.Util.Ab.BundleTemplateBuilders.Frames(e, "frame_");
        var set = new SpriteAnimationSet { name = e.name };
        foreach (var colour in new[] { "yellow", "red", "blue" })
        {
            set.clips.Add(new SpriteAnimationClip { name = "work_" + colour, fps = 6, loop = true, frames = frames });
            set.clips.Add(new SpriteAnimationClip { name = "waiting_" + colour, fps = 2, loop = true, frames = frames.Take(2).ToArray() });
        }
        player.animations = set;
        image.sprite = frames.FirstOrDefault();
        root.AddComponent<AnimalAnimeRoot>().animationSpriteRoot = player;
        return root;
    }

    static UiButton Button(string name, Transform parent, Vector2 position, Vector2 size, string sprite, string text, Color color, float fontSize = 26)
    {
        var button = UiFactory.CreateButton<UiButton>(name, parent, position, size, color, text, fontSize, sprite);
        return button;
    }

    static UiText Header(Transform window, float y)
    {
        // a light plate: the title takes its building's colour (a dark shade of its roof), which reads on it
        var header = UiFactory.CreatePanel("Header", window, new Vector2(0, y), new Vector2(520, 64), UiFactory.PanelColor, "panel_popup");
        header.raycastTarget = false;
        var title = PopupTemplates.Text("Title", header.transform, Vector2.Zero, new Vector2(480, 56), 32);
        title.text.color = UiFactory.TextColor;
        title.text.shrinkToFit = true;
        return title;
    }

    /// <summary>The product list: a panel with a window of six icon places in two rows and the page buttons under it.</summary>
    /// <summary>
    /// The product list: a panel with a window of six icon places in two rows and the page buttons
    /// under it; a factory's (<paramref name="recipes"/>) taller, each recipe with its name and time.
    /// </summary>
    static UiDragItemList DragList(Transform window, Vector2 position, bool recipes = false)
    {
        float height = recipes ? 370 : 300, inner = recipes ? 300 : 220;
        var panel = UiFactory.CreatePanel("DragItemList", window, position, new Vector2(360, height), new Color(1f, 1f, 1f, 0.55f), "panel_inner");
        var list = panel.ondraObject.AddComponent<UiDragItemList>();
        list.rows = 2;
        list.recipeCells = recipes;
        float windowY = height / 2 - 20 - inner / 2, buttonY = -height / 2 + 30;
        FarmPanelTemplates.DragListWindow(list, panel.transform, new Vector2(0, windowY), new Vector2(330, inner));
        list.btnLeft = Button("PrevButton", panel.transform, new Vector2(-120, buttonY), new Vector2(64, 44), "button_orange", "◀", ToolkitTemplates.ArrowColor);
        list.btnRight = Button("NextButton", panel.transform, new Vector2(120, buttonY), new Vector2(64, 44), "button_orange", "▶", ToolkitTemplates.ArrowColor);
        return list;
    }

    /// <summary>
    /// The animals' panel around their one feed (which the list shows in its first place, top
    /// left): the feed and what the animals make from it side by side under their captions, and
    /// the hint how to feed them below.
    /// </summary>
    static void FeedPanel(AnimalProductionPopup popup)
    {
        var panel = popup.dragItemList.transform;
        Caption(panel, "FeedLabel", new Vector2(-110, 124), "popup_production_label_feed");
        PopupParts.Picture("Arrow", panel, new Vector2(-20, 70), new Vector2(48, 48), UiFactory.UiSprite("icon_arrow"), PopupParts.OrangeColor).transform.localEulerAngles = new Vector3(0, 0, 90);
        Caption(panel, "ProductLabel", new Vector2(80, 124), "popup_production_label_product");
        var frame = UiFactory.CreatePanel("ProductFrame", panel, new Vector2(80, 70), new Vector2(96, 96), UiFactory.PanelColor, "frame_item");
        frame.raycastTarget = false;
        popup.itemImage = UiFactory.CreatePanel("ItemImage", frame.transform, Vector2.Zero, new Vector2(80, 80), Color.white);
        popup.itemImage.raycastTarget = false;
        popup.itemImage.preserveAspect = true;
        var hint = PopupTemplates.Text("FeedHint", panel, new Vector2(0, -60), new Vector2(320, 90), 22, "popup_production_animal_hint");
        hint.text.color = UiFactory.TextColor;
        hint.text.enableWordWrapping = true;
    }

    static void Caption(Transform parent, string name, Vector2 position, string key)
    {
        var caption = PopupTemplates.Text(name, parent, position, new Vector2(150, 30), 20, key);
        caption.text.color = UiFactory.FrameColor;
        caption.text.shrinkToFit = true;
    }

    static void Showcase(Transform window, ProductionPopupBase popup, Vector2 position)
    {
        var row = UiFactory.CreatePanel("Showcase", window, position, new Vector2(SHOWCASE_SLOTS * 96 + 24, 112), new Color(0.9f, 0.82f, 0.64f, 1f), "panel_inner");
        // the caption stands on the window just above the showcase's box
        var label = PopupTemplates.Text("ShowcaseLabel", window, position + new Vector2(-(SHOWCASE_SLOTS * 96 + 24) / 2f + 60, 70), new Vector2(200, 32), 22, "popup_production_showcase");
        label.text.color = UiFactory.TextColor;
        var parent = UiFactory.CreateRect("Slots", row.transform, Vector2.Zero, new Vector2(SHOWCASE_SLOTS * 96, 96));
        for (int i = 0; i < SHOWCASE_SLOTS; i++)
        {
            var slot = UiFactory.CreatePanel("Slot" + i, parent, new Vector2((i - (SHOWCASE_SLOTS - 1) / 2f) * 96, 0), new Vector2(84, 84), new Color(1f, 1f, 1f, 0.6f));
            slot.raycastTarget = false;
            slot.ondraObject.AddComponent<ShowcaseArea>();
        }
        popup.showcaseParent = parent;
        var empty = PopupTemplates.Text("ShowcaseEmpty", row.transform, Vector2.Zero, new Vector2(SHOWCASE_SLOTS * 96 - 40, 40), 24, "popup_production_showcase_empty");
        empty.text.color = UiFactory.FrameColor;
        var hint = row.ondraObject.AddComponent<ShowcaseEmptyHint>();
        hint.slots = parent;
        hint.hint = empty.ondraObject;
    }

    /// <summary>The progress balloon: title, countdown gauge and the jewel shorten button (hidden at first).</summary>
    /// <summary>The balloon of the running product: a wide one (title over the gauge and the shorten button side by side).</summary>
    static UiProgressArea Balloon(Transform parent, Vector2 position)
    {
        var area = BalloonPanel(parent, position, new Vector2(340, 130), new Vector2(0, 38), new Vector2(320, 40));
        // the gauge on the left, the shorten button beside it on the right, each inside the balloon
        BalloonGauge(area, new Vector2(-66, -22), new Vector2(180, 36));
        BalloonButton(area, new Vector2(104, -22));
        return area;
    }

    /// <summary>
    /// The factory's balloon, narrow and tall: title, gauge and shorten button stacked, so that it
    /// stands on the wall beside the room's window (the factory pictures share one room: the window
    /// in the middle of the wall, the plant on the floor at the right) and covers neither.
    /// </summary>
    static UiProgressArea TallBalloon(Transform parent, Vector2 position)
    {
        var area = BalloonPanel(parent, position, TallBalloonSize, new Vector2(0, 52), new Vector2(TallBalloonSize.X - 20, 36));
        BalloonGauge(area, new Vector2(0, 10), new Vector2(TallBalloonSize.X - 36, 34));
        BalloonButton(area, new Vector2(0, -40));
        return area;
    }

    static UiProgressArea BalloonPanel(Transform parent, Vector2 position, Vector2 size, Vector2 titleAt, Vector2 titleSize)
    {
        var panel = UiFactory.CreatePanel("ProgressArea", parent, position, size, UiFactory.PanelColor, "panel_popup");
        panel.ondraObject.AddComponent<CanvasGroup>();
        var area = panel.ondraObject.AddComponent<UiProgressArea>();
        area.titleText = PopupTemplates.Text("Title", panel.transform, titleAt, titleSize, 24);
        area.titleText.text.color = UiFactory.TextColor;
        area.titleText.text.shrinkToFit = true;
        panel.ondraObject.SetActive(false);
        return area;
    }

    static void BalloonGauge(UiProgressArea area, Vector2 position, Vector2 size)
    {
        var gauge = new OndraObject("TimeGauge");
        gauge.transform.SetParent(area.transform, false);
        area.uiTimeGauge = ToolkitTemplates.FillTimeGauge(gauge, size);
        ((RectTransform)gauge.transform).anchoredPosition = position;
    }

    static void BalloonButton(UiProgressArea area, Vector2 position)
    {
        var button = ToolkitTemplates.JewelPriceButton("ShortenButton", area.transform, position, new Vector2(112, 64), "farm_button_shorten", 18, out var count);
        var shorten = button.ondraObject.AddComponent<UiTimeShortenButton>();
        shorten.button = button;
        area.shortenButoon = shorten;
        shorten.timeShortenText = count.ondraObject.AddComponent<UiTimeShortenText>();
    }

    static UiButton ExpandButton(Transform parent, Vector2 size)
    {
        var button = Button("ExpandButton", parent, Vector2.Zero, size, "button_orange", "+", new Color(0.95f, 0.6f, 0.2f, 1f), 40);
        button.ondraObject.SetActive(false);
        return button;
    }

    static void FillAnimal(OndraObject root)
    {
        var (_, window) = PopupTemplates.Frame(root, WindowSize, closeIcon: true);
        var popup = root.AddComponent<AnimalProductionPopup>();
        PopupTemplates.HelpButton(window, 2);
        popup.titleText = Header(window.transform, HEADER_Y);

        popup.background = UiFactory.CreatePanel("Background", window.transform, new Vector2(-190, 62), new Vector2(680, 368), new Color(0.78f, 0.9f, 0.62f, 1f));
        var pens = UiFactory.CreateRect("ProductionAreas", popup.background.transform, Vector2.Zero, new Vector2(660, 350));
        popup.productionAreaParent = pens;
        for (int i = 0; i < PENS; i++)
        {
            var penImage = UiFactory.CreatePanel("Pen" + i, pens, new Vector2((i % 3 - 1) * 215, i < 3 ? 86 : -86), new Vector2(200, 164), new Color(1f, 1f, 1f, 0.35f), "panel_inner");
            var pen = penImage.ondraObject.AddComponent<AnimalProductionArea>();
            pen.animeParent = UiFactory.CreateRect("Anime", penImage.transform, Vector2.Zero, new Vector2(150, 150));
            pen.closeImage = UiFactory.CreatePanel("Closed", penImage.transform, Vector2.Zero, new Vector2(150, 150), Color.white);
            pen.closeImage.raycastTarget = false;
            pen.closeImage.preserveAspect = true;
            pen.expandButton = ExpandButton(penImage.transform, new Vector2(84, 64));
            // the feed in the pen's corner while its animal eats
            pen.feedImage = UiFactory.CreatePanel("Feed", penImage.transform, new Vector2(66, -52), new Vector2(48, 48), Color.white);
            pen.feedImage.raycastTarget = false;
            pen.feedImage.preserveAspect = true;
            var pop = pen.feedImage.ondraObject.AddComponent<UiScaleTween>();
            pop.maxScale = 1.5f;
            pop.totalTime = 0.45f;
            pen.feedImage.ondraObject.SetActive(false);
        }
        popup.dragItemList = DragList(window.transform, new Vector2(370, 70));
        FeedPanel(popup);
        Showcase(window.transform, popup, new Vector2(0, -220));
        popup.progressArea = Balloon(window.transform, new Vector2(-190, 160));
    }

    static void FillReserved(OndraObject root)
    {
        var (_, window) = PopupTemplates.Frame(root, WindowSize, closeIcon: true);
        var popup = root.AddComponent<ReservedProductionPopup>();
        PopupTemplates.HelpButton(window, 3);
        popup.titleText = Header(window.transform, HEADER_Y);
        popup.background = UiFactory.CreatePanel("Background", window.transform, new Vector2(-190, 62), new Vector2(680, 368), new Color(0.86f, 0.8f, 0.7f, 1f));

        var areaImage = UiFactory.CreatePanel("ProductionArea", popup.background.transform, new Vector2(-180, 40), new Vector2(190, 190), new Color(1f, 1f, 1f, 0.55f), "panel_inner");
        var area = areaImage.ondraObject.AddComponent<ReservedProductionArea>();
        area.iconParent = UiFactory.CreateRect("Icon", areaImage.transform, Vector2.Zero, new Vector2(150, 150));
        var idle = PopupTemplates.Text("IdleHint", areaImage.transform, Vector2.Zero, new Vector2(170, 150), 22, "popup_production_idle");
        idle.text.color = UiFactory.FrameColor;
        idle.text.shrinkToFit = true;
        area.idleHint = idle.ondraObject;
        popup.productionArea = area;

        var queue = UiFactory.CreateRect("ReservedAreas", popup.background.transform, new Vector2(0, -140), new Vector2(660, 88));
        popup.reservedAreaParent = queue;
        for (int i = 0; i < QUEUE_PLACES; i++)
        {
            var place = UiFactory.CreatePanel("Reserved" + i, queue, new Vector2((i - (QUEUE_PLACES - 1) / 2f) * 92, 0), new Vector2(84, 84), Color.white, "panel_inner");
            var reserved = place.ondraObject.AddComponent<ReservedArea>();
            reserved.expandButton = ExpandButton(place.transform, new Vector2(70, 60));
            // an open place with nothing queued says so
            var empty = PopupTemplates.Text("Empty", place.transform, Vector2.Zero, new Vector2(76, 40), 18, "popup_production_slot_empty");
            empty.text.color = UiFactory.TextColor;
            empty.text.shrinkToFit = true;
            reserved.emptyMark = empty.ondraObject;
            empty.ondraObject.SetActive(false);
        }
        popup.dragItemList = DragList(window.transform, new Vector2(370, 60), recipes: true);
        Showcase(window.transform, popup, new Vector2(0, -220));
        popup.progressArea = TallBalloon(popup.background.transform, TallBalloonAt);
    }
}
