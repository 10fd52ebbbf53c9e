using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Tweening;
using Velmor.Engine.Animation;
using Velmor.Engine.Ui;
using Velmor.Ui;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Popup.Open;

/// <summary>
/// The box presentations' templates, built in code: "Popup/OpenBoxPopup" and
/// "Popup/OpenLootBoxPopup" (a full-screen tap area with its background, the labels of the
/// arrival and the craftable-decoration window; no frame, so no close control and no back key),
/// "Popup/CraftableDecoPopup"; and the builders of the internal bundle's animations:
/// "open_animation" (the stages of a box's opening), "recipe_arrival" and "costume_arrival".
/// </summary>
public static class OpenTemplates
{
    /// <summary>The opening's frames are drawn at this size: shown one to one, never enlarged.</summary>
    public static readonly Vector2 OpeningSize = new(520, 520);

    /// <summary>Where the opening stands: the box on its plate in the middle, clear of the title above and the contents below.</summary>
    public static readonly Vector2 OpeningPosition = new(0, 60);
    public static readonly Vector2 ItemPosition = new(0, 70);

    /// <summary>How many of a box's plans the opening's caption row shows.</summary>
    public const int CONTENTS_SHOWN = 8;

    /// <summary>A content card of the caption row (a plan's picture, its name and its count) and the row's middle height.</summary>
    public static readonly Vector2 ContentCard = new(184, 156);
    public const float CONTENTS_Y = -240, TITLE_Y = 262, TAP_HINT_Y = -115;

    static readonly object gate = new();
    static bool registered;

    /// <summary>The builders of its bundle templates (see <c>BundleReadersRegistration</c>).</summary>
    internal static void RegisterBundleBuilders()
    {
        BundleTemplates.Register("open_animation", BuildOpening);
        BundleTemplates.Register("recipe_arrival", BuildRecipeArrival);
        BundleTemplates.Register("costume_arrival", BuildCostumeArrival);
    }

    public static void EnsureRegistered()
    {
        lock (gate)
        {
            if (registered) return;
            PopupTemplates.EnsureRegistered();
            Templates.Register(OpenBoxPopup.TEMPLATE, root => FillOpening<OpenBoxPopup>(root));
            Templates.Register(OpenLootBoxPopup.TEMPLATE, root => FillOpening<OpenLootBoxPopup>(root));
            Templates.Register(CraftableDecoPopup.TEMPLATE, FillCraftable);
            registered = true;
        }
    }

    static float Fps(BundleTemplateEntry e) => e.GetFloat("fps", 12f);

    static SpriteAnimationPlayer AnimatedImage(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = UiFactory.CreateRect(name, parent, position, size);
        var image = rt.ondraObject.AddComponent<Image>();
        image.raycastTarget = false;
        image.preserveAspect = true;
        var player = rt.ondraObject.AddComponent<SpriteAnimationPlayer>();
        player.targetImage = image;
        player.animations = new SpriteAnimationSet { name = name };
        return player;
    }

    static void AddClip(SpriteAnimationPlayer player, string name, Sprite[] frames, float fps, bool loop)
    {
        player.animations.clips.Add(new SpriteAnimationClip { name = name, fps = fps, loop = loop, frames = frames });
        if (player.targetImage.sprite == null) player.targetImage.sprite = frames.FirstOrDefault();
    }

    /// <summary>A box's opening: one animation per stage, named so that each ends with its stage.</summary>
    static OndraObject BuildOpening(BundleTemplateEntry e)
    {
        var player = AnimatedImage(e.name, null, OpeningPosition, OpeningSize);
        player.ondraObject.AddComponent<SortingGroup>();
        foreach (var stage in new[] { "start", "start_idle", "open", "after" })
            AddClip(player, "box_" + stage, BundleTemplateBuilders.Frames(e, stage + "_"), Fps(e), stage == "start_idle");
        return player.ondraObject;
    }

    /// <summary>The parts every arrival has: the item's picture and the new-arrival mark above it.</summary>
    static T Arrival<T>(BundleTemplateEntry e) where T : ArrivalAnimation, new()
    {
        var root = UiFactory.CreateRect(e.name, null, Vector2.Zero, Vector2.Zero);
        UiFactory.Stretch(root);
        var arrival = root.ondraObject.AddComponent<T>();
        var present = UiFactory.CreatePanel("Present", root, ItemPosition, new Vector2(220, 220), Color.white);
        present.raycastTarget = false;
        present.preserveAspect = true;
        arrival.presentSpriteRenderer = present;
        var mark = AnimatedImage("New", root, ItemPosition + new Vector2(140, 120), new Vector2(130, 130));
        AddClip(mark, "new", BundleTemplateBuilders.Frames(e, "new_"), Fps(e), false);
        var label = UiFactory.CreatePanel("Label", mark.transform, Vector2.Zero, new Vector2(110, 50), Color.white);
        label.raycastTarget = false;
        label.preserveAspect = true;
        var sprites = SpriteManager.Instance;
        if (sprites) label.sprite = sprites.GetUiLangSprite("label_new");
        mark.ondraObject.SetActive(false);
        arrival.newRoot = mark;
        return arrival;
    }

    /// <summary>The glow behind an arriving item, kept as an inactive copy inside the arrival.</summary>
    static OndraObject Glow(BundleTemplateEntry e, Transform parent, string name, string prefix)
    {
        var glow = AnimatedImage(name, parent, ItemPosition, new Vector2(560, 560));
        glow.ondraObject.AddComponent<SortingGroup>();
        AddClip(glow, "start", BundleTemplateBuilders.Frames(e, prefix + "start_"), Fps(e), false);
        AddClip(glow, "idle", BundleTemplateBuilders.Frames(e, prefix + "idle_"), Fps(e), true);
        glow.ondraObject.SetActive(false);
        return glow.ondraObject;
    }

    public static SeType RaritySe(int rarity) => rarity switch
    {
        >= 4 => SeType.ARRIVAL_RECIPE_UR,
        3 => SeType.ARRIVAL_RECIPE_SR,
        _ => SeType.ARRIVAL_RECIPE_N_R,
    };

    static OndraObject BuildRecipeArrival(BundleTemplateEntry e)
    {
        var arrival = Arrival<RecipeArrivalAnimation>(e);
        var data = new List<RecipeArrivalAnimation.RecipeRarityArrivalData>();
        for (int rarity = 1; rarity <= 4; rarity++)
            data.Add(new RecipeArrivalAnimation.RecipeRarityArrivalData
            {
                rarity = rarity,
                prefab = Glow(e, arrival.transform, "Rarity" + rarity, "r" + rarity + "_"),
                seType = RaritySe(rarity),
            });
        arrival.recipeArrivalData = data.ToArray();
        return arrival.ondraObject;
    }

    static OndraObject BuildCostumeArrival(BundleTemplateEntry e)
    {
        var arrival = Arrival<CostumeArrivalAnimation>(e);
        arrival.costumeArrivalPrefab = Glow(e, arrival.transform, "Costume", "");
        return arrival.ondraObject;
    }

    static Label Plain(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var label = UiFactory.CreateLabel(name, parent, position, size, fontSize);
        label.color = color;
        // white words over the opening's sunburst are outlined, as a title is
        if (color == Color.white) PopupTemplates.TitleLetters(label);
        return label;
    }

    /// <summary>The craftable decoration's picture and message.</summary>
    static CreatableDecoWindow DecoWindow(OndraObject on, Transform parent, float y)
    {
        var window = on.AddComponent<CreatableDecoWindow>();
        window.image = UiFactory.CreatePanel("DecoImage", parent, new Vector2(0, y + 50), new Vector2(180, 180), Color.white);
        window.image.raycastTarget = false;
        window.image.preserveAspect = true;
        window.text = PopupTemplates.Text("Message", parent, new Vector2(0, y - 90), new Vector2(520, 90), 28);
        return window;
    }

    static void FillOpening<T>(OndraObject root) where T : UiPopupBase, new()
    {
        UiFactory.Stretch(root.AddComponent<RectTransform>());
        // the background (the tap area), coloured until its sprite comes from the bundle
        var background = root.AddComponent<Image>();
        background.color = Color.white;
        root.AddComponent<SortingGroup>();
        root.AddComponent<NonDraggingClickHandler>();
        var animation = root.AddComponent<OpenAnimation>();
        root.AddComponent<T>();

        var hint = PopupTemplates.Text("TapHint", root.transform, new Vector2(0, TAP_HINT_Y), new Vector2(600, 52), 32, "popup_open_tap");
        hint.text.color = Color.white;
        hint.text.outlineWidth = 0.2f;
        hint.text.outlineColor = new Color(0.45f, 0.1f, 0.08f, 1f);
        animation.tapHint = hint.ondraObject;

        // the title plate every popup carries, and the row of what the box holds along the foot
        var captionRect = UiFactory.CreateRect("Caption", root.transform, Vector2.Zero, new Vector2(1280, 720));
        var caption = captionRect.ondraObject.AddComponent<OpeningCaption>();
        var plate = UiFactory.CreatePanel("Header", captionRect, new Vector2(0, TITLE_Y), new Vector2(560, 72), UiFactory.FrameColor, "panel_header");
        plate.raycastTarget = false;
        caption.titleText = UiFactory.CreateStretchedLabel("Title", plate.transform, 32);
        PopupTemplates.TitleLetters(caption.titleText);
        caption.titleText.shrinkToFit = true;
        // what the box holds: a card each, the plan's picture over its name and its count
        var icons = new List<Image>();
        var names = new List<Label>();
        var counts = new List<Label>();
        caption.slotPitch = ContentCard.X + 8;
        caption.rowWidth = 1240;
        float half = ContentCard.Y / 2;
        for (int i = 0; i < CONTENTS_SHOWN; i++)
        {
            var slot = UiFactory.CreatePanel("Content" + i, captionRect, new Vector2(OpeningCaption.SlotX(i, CONTENTS_SHOWN, caption.slotPitch), CONTENTS_Y), ContentCard, new Color(1f, 0.97f, 0.9f, 1f), "panel_popup");
            slot.raycastTarget = false;
            var icon = PopupParts.Picture("Icon", slot.transform, new Vector2(0, half - 54), new Vector2(84, 84), null);
            icon.preserveAspect = true;
            icons.Add(icon);
            var named = UiFactory.CreateLabel("Name", slot.transform, new Vector2(0, -22), new Vector2(ContentCard.X - 20, 30), 18);
            named.color = UiFactory.TextColor;
            named.shrinkToFit = true;
            names.Add(named);
            var amount = UiFactory.CreateLabel("Count", slot.transform, new Vector2(0, -half + 26), new Vector2(ContentCard.X - 20, 28), 22);
            amount.color = UiFactory.FrameColor;
            counts.Add(amount);
            slot.ondraObject.SetActive(false);
        }
        caption.contentIcons = icons.ToArray();
        caption.contentNames = names.ToArray();
        caption.contentCounts = counts.ToArray();
        animation.caption = caption;

        var canvasRect = UiFactory.CreateRect("OpenCanvasArea", root.transform, Vector2.Zero, Vector2.Zero);
        UiFactory.Stretch(canvasRect);
        var area = canvasRect.ondraObject.AddComponent<OpenCanvasArea>();
        animation.openCanvasArea = area;
        var name = Plain("Name", canvasRect, new Vector2(0, -115), new Vector2(800, 56), 38, Color.white);
        name.richText = true;
        name.ondraObject.SetActive(false);
        area.presentNameText = name;
        var count = Plain("Count", canvasRect, new Vector2(170, -20), new Vector2(160, 50), 36, Color.white);
        area.countText = count.ondraObject.AddComponent<UiText>();
        count.ondraObject.SetActive(false);
        var gauge = UiFactory.CreateGauge("Gauge", canvasRect, new Vector2(0, -180), new Vector2(360, 30), new Color(0.99f, 0.78f, 0.2f, 1f));
        gauge.ondraObject.SetActive(false);
        var total = Plain("CountTotal", canvasRect, new Vector2(0, -220), new Vector2(300, 44), 30, Color.white);
        total.ondraObject.AddComponent<UiText>();
        area.recipeCountTotal = total.ondraObject.AddComponent<UiTextCountTotal>();
        area.recipeCountTotal.gauge = gauge;
        total.ondraObject.SetActive(false);
        // once all is shown: that a click goes on
        var next = PopupTemplates.Text("NextHint", canvasRect, new Vector2(0, -280), new Vector2(700, 50), 30, "popup_open_next");
        next.text.color = Color.white;
        next.text.outlineWidth = 0.2f;
        next.text.outlineColor = new Color(0.45f, 0.1f, 0.08f, 1f);
        next.ondraObject.SetActive(false);
        area.nextHint = next.ondraObject;

        // the window of a decoration that became craftable: it takes every tap while it is shown
        var windowPanel = UiFactory.CreatePanel("CraftableDecoWindow", canvasRect, new Vector2(0, 20), new Vector2(620, 460), UiFactory.PanelColor, "panel_popup");
        var window = windowPanel.ondraObject.AddComponent<ArrivalCreatableDecoWindow>();
        windowPanel.ondraObject.AddComponent<UiScaleTween>();
        DecoWindow(windowPanel.ondraObject, windowPanel.transform, 60);
        window.button = PopupParts.Button("OkButton", windowPanel.transform, new Vector2(0, -170), new Vector2(240, 76), "button_green", PopupTemplates.OK_KEY);
        windowPanel.ondraObject.SetActive(false);
        area.decoArea = window;
    }

    static void FillCraftable(OndraObject root)
    {
        // the news under its title, the decoration's picture and what it means, and OK to take it in
        var size = new Vector2(640, 540);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<CraftableDecoPopup>();
        PopupTemplates.Title(window.transform, size.Y / 2 - 48, "popup_ready_craft_deco_title", 460);
        popup.decoWindow = DecoWindow(window.ondraObject, window.transform, 36);
        popup.okButton = PopupParts.Button("OkButton", window.transform, new Vector2(0, -size.Y / 2 + 80), new Vector2(260, 84), "button_green", PopupTemplates.OK_KEY);
    }
}
