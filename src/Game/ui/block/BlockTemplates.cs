using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Ui;

/// <summary>
/// The block layer and its two blocker templates, built in code: the layer is an overlay canvas
/// above every popup (order <see cref="SORTING_ORDER"/>) with the loading blocker (a dimmed cover
/// and the eight-dot indicator) and the transparent blocker; the farm-change blocker (a cover
/// with the farm's name) and the progress blocker (caption, gauge, percentage, tip) are made as
/// its children when asked for.
/// </summary>
public static class BlockTemplates
{
    public const string BLOCK_LAYER = "Ui/BlockLayer";
    public const string CHANGE_FARM = "Ui/ChangeFarmBlocker";
    public const string GAUGE_PROGRESS = "Ui/GaugeProgressBlocker";

    /// <summary>Drawing order of the block layer's canvas (the popups' canvases stay below it).</summary>
    public const int SORTING_ORDER = 1000;

    static readonly Color LoadingCover = new(0f, 0f, 0f, 0.35f);
    static readonly Color FarmChangeCover = new(0.53f, 0.78f, 0.42f, 1f);
    static readonly Color ProgressCover = new(0.99f, 0.96f, 0.88f, 1f);

    static readonly object gate = new();
    static bool registered;

    public static Template Get(string name)
    {
        EnsureRegistered();
        return Templates.Get(name);
    }

    public static void EnsureRegistered()
    {
        lock (gate)
        {
            if (registered) return;
            Templates.Register(BLOCK_LAYER, FillBlockLayer);
            Templates.Register(CHANGE_FARM, FillChangeFarm);
            Templates.Register(GAUGE_PROGRESS, FillGaugeProgress);
            registered = true;
        }
    }

    /// <summary>A block layer at the scene root, kept across scene loads.</summary>
    public static BlockLayer CreateBlockLayer()
    {
        var go = Get(BLOCK_LAYER).Instantiate();
        go.name = "BlockLayer";
        EngineObject.DontDestroyOnLoad(go);
        return go.GetComponent<BlockLayer>();
    }

    static void FillBlockLayer(OndraObject root)
    {
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SORTING_ORDER;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 1f;
        // never narrower than 1280 nor lower than 720 units: on the logical screen one unit is one pixel
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        root.AddComponent<GraphicRaycaster>();
        var layer = root.AddComponent<BlockLayer>();

        var loading = UiFactory.CreateCover("Loading", root.transform, LoadingCover);
        var indicator = UiFactory.CreateRect("UiLoading", loading.transform, Vector2.Zero, new Vector2(120, 120));
        var firstDot = UiFactory.CreatePanel("Dot0", indicator, new Vector2(40, 0), new Vector2(18, 18), Color.white);
        firstDot.raycastTarget = false;
        indicator.ondraObject.AddComponent<UiLoading>().image = firstDot;
        loading.ondraObject.SetActive(false);
        layer.loading = loading.ondraObject;

        var transparent = UiFactory.CreateCover("Transparent", root.transform, new Color(0f, 0f, 0f, 0f));
        transparent.ondraObject.SetActive(false);
        layer.transparent = transparent.ondraObject;

        layer.changeFarmBlockerPrefab = Templates.Get(CHANGE_FARM);
        layer.gaugeProgressBlockerPrefab = Templates.Get(GAUGE_PROGRESS);
    }

    static void FillChangeFarm(OndraObject root)
    {
        UiFactory.Stretch(root.AddComponent<RectTransform>());
        var cover = root.AddComponent<Image>();
        cover.color = FarmChangeCover;
        var blocker = root.AddComponent<ChangeFarmBlocker>();
        // the game's key art over the whole window, whatever its shape (the flat green shows only without it)
        UiCoverFit.KeyArt("KeyArt", root.transform);
        var layout = UiFactory.CreatePanel("TextLayout", root.transform, new Vector2(0, 60), new Vector2(640, 96), UiFactory.PanelColor, "panel_header");
        var name = UiFactory.CreateStretchedLabel("FarmName", layout.transform, 38);
        name.richText = false;
        // light letters with a dark rim read on the orange plate
        name.color = Color.white;
        name.outlineWidth = 0.3f;
        name.outlineColor = new Color(0.42f, 0.2f, 0.04f, 1f);
        blocker.farmNameText = name.ondraObject.AddComponent<UiText>();
        layout.ondraObject.SetActive(false);
        blocker.textLayout = layout.ondraObject;
    }

    static void FillGaugeProgress(OndraObject root)
    {
        UiFactory.Stretch(root.AddComponent<RectTransform>());
        var cover = root.AddComponent<Image>();
        cover.color = ProgressCover;
        var blocker = root.AddComponent<GaugeProgressBlocker>();

        // the title's key art over the whole window, whatever its shape, and the logo over it
        UiCoverFit.KeyArt("KeyArt", root.transform);
        var logo = UiFactory.CreateRect("Logo", root.transform, new Vector2(0, 150), new Vector2(600, 300)).ondraObject.AddComponent<Image>();
        logo.raycastTarget = false;
        logo.preserveAspect = true;
        logo.ondraObject.SetActive(false);
        blocker.logoImage = logo;
        var logoName = UiFactory.CreateLabel("LogoName", root.transform, new Vector2(0, 150), new Vector2(1000, 140), 80, GameInfo.Name);
        logoName.color = Color.white;
        logoName.outlineWidth = 0.25f;
        logoName.outlineColor = new Color(0.42f, 0.2f, 0.04f, 1f);
        blocker.logoName = logoName;

        // the caption, the gauge and the tip on a plate of their own, readable over any part of the art
        var plate = UiFactory.CreatePanel("Plate", root.transform, new Vector2(0, -190), new Vector2(880, 250), new Color(1f, 0.98f, 0.92f, 0.96f), "panel_popup");
        plate.raycastTarget = false;

        // the hourglass near its own pixels, never blown up soft
        var pulse = UiFactory.CreatePanel("Image", plate.transform, new Vector2(-370, 80), new Vector2(44, 56), UiFactory.ButtonColor, "icon_clock");
        pulse.preserveAspect = true;
        pulse.raycastTarget = false;
        blocker.image = pulse;

        var caption = UiFactory.CreateLabel("LoadingText", plate.transform, new Vector2(0, 80), new Vector2(640, 44), 28);
        caption.shrinkToFit = true;
        blocker.loadingTextWidget = caption.ondraObject.AddComponent<UiText>();

        // the gauge in a frame of its own: the empty part reads as the track still to go
        var frame = UiFactory.CreatePanel("GaugeFrame", plate.transform, new Vector2(-50, 20), new Vector2(700, 44), UiFactory.FrameColor, "panel_inner");
        frame.raycastTarget = false;
        var gauge = UiFactory.CreateGauge("Gauge", frame.transform, Vector2.Zero, new Vector2(684, 28), UiFactory.ButtonColor);
        // a light track inside the frame: the part still to go reads as empty, not as a dark slab
        var track = gauge.GetComponent<Image>();
        if (track != null && UiFactory.ApplySprite(track, "panel_inner")) track.color = new Color(0.95f, 0.9f, 0.8f, 1f);
        // empty, as its label reads, until the first progress report
        gauge.SetValue(0f);
        blocker.gauge = gauge;

        blocker.percentLabel = UiFactory.CreateLabel("PercentText", plate.transform, new Vector2(360, 20), new Vector2(110, 44), 30, "0%");
        blocker.tipsText = UiFactory.CreateLabel("TipsText", plate.transform, new Vector2(0, -62), new Vector2(800, 80), 24);
    }
}
