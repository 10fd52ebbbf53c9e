using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Tweening;
using Velmor.Engine.Ui;
using Velmor.Main.Farm;
using Velmor.Ui;

namespace Velmor.Main;

/// <summary>The farm interface modes the HUD follows.</summary>
public enum FarmUiMode
{
    NORMAL = 0,
    CROP_PLANT = 1,
    DECO_CREATE = 2,
    DECO_MOVE = 3,
    FARM_EDIT = 4,
    PROFILE = 5,
}

/// <summary>
/// The farm's overlay panels (planting, progress, move, edit, long-tap gauge, profile) on the farm
/// canvas: installed as the farm's panel host while it lives, it builds each panel the farm asks
/// for, holds the farm interface mode the HUD follows and passes the back key to the open panel.
/// </summary>
public class FarmUi : OndraBehaviour, IFarmPanelHost
{
    /// <summary>Builds the visited-farm profile panel under the host (set by the scene's builder).</summary>
    public Func<Transform, UiFarmProfile> createProfile;

    /// <summary>
    /// The farm's layer above the HUD (a canvas of its own): progress balloons and the tooltips of
    /// held products stand here, so no HUD button covers them. Without it they stay on this layer.
    /// </summary>
    public RectTransform topLayer;

    /// <summary>Where the pieces that must not be covered by the HUD are made.</summary>
    public Transform TopLayer => topLayer != null ? topLayer : transform;

    FarmUiMode mode = FarmUiMode.NORMAL;

    /// <summary>Raised with the new mode whenever it changes.</summary>
    public event Action<FarmUiMode> ModeChanged;

    public FarmUiMode Mode
    {
        get => mode;
        set
        {
            if (mode == value) return;
            mode = value;
            ModeChanged?.Invoke(value);
        }
    }

    /// <summary>The open panel, or none.</summary>
    public FarmUiObject Current => FarmPanels.GetUiObject() as FarmUiObject;

    protected override void Awake()
    {
        FarmPanels.Host = this;
        FarmPanels.PanelChanged += OnPanelChanged;
        Velmor.Ui.ButtonFarmUi.OpenEditFarm = CreateEditFarmUi;
    }

    /// <summary>The farm edit panel (the HUD's edit button): the player farm goes into its edit mode.</summary>
    public void CreateEditFarmUi() => FarmPanels.CreateEditFarmUi();

    protected override void OnDestroy()
    {
        FarmPanels.PanelChanged -= OnPanelChanged;
        if (ReferenceEquals(FarmPanels.Host, this)) FarmPanels.Host = null;
        if (Velmor.Ui.ButtonFarmUi.OpenEditFarm == (Action)CreateEditFarmUi) Velmor.Ui.ButtonFarmUi.OpenEditFarm = null;
        base.OnDestroy();
    }

    void OnPanelChanged(FarmPanelKind? kind)
    {
        if (kind == null)
        {
            Mode = FarmUiMode.NORMAL;
            return;
        }
        var panel = FarmPanels.GetUiObject() as FarmUiObject;
        Mode = kind switch
        {
            FarmPanelKind.CropPlant => FarmUiMode.CROP_PLANT,
            FarmPanelKind.DecoMove => panel is UiDecoMove { IsNew: true } ? FarmUiMode.DECO_CREATE : FarmUiMode.DECO_MOVE,
            FarmPanelKind.EditFarm => FarmUiMode.FARM_EDIT,
            FarmPanelKind.Profile => FarmUiMode.PROFILE,
            _ => FarmUiMode.NORMAL,
        };
    }

    /// <summary>The back key goes to the open panel; false when none is open.</summary>
    public bool OnBackKeyDown()
    {
        if (FarmPanels.GetUiObject() is UiFarmProfile profile) return profile.OnBackKeyDown();
        var panel = Current;
        return panel != null && panel.OnBackKeyDown();
    }

    public IFarmPanel Create(FarmPanelKind kind, FarmPanels.PanelRequest request)
    {
        if (kind == FarmPanelKind.Profile)
        {
            if (createProfile == null) return new FarmPanels.RecordPanel(kind, request);
            var profile = createProfile(transform);
            profile.Init(request.profileType == FarmProfileType.OtherFarm ? UiFarmProfile.ProfileType.OtherFarm : UiFarmProfile.ProfileType.RecommendFarm);
            return profile;
        }
        FarmUiObject panel = kind switch
        {
            FarmPanelKind.CropPlant => FarmPanelTemplates.Create<UiCropPlant>(FarmPanelTemplates.CROP_PLANT, transform),
            FarmPanelKind.DecoMove => FarmPanelTemplates.Create<UiDecoMove>(FarmPanelTemplates.DECO_MOVE, transform),
            FarmPanelKind.EditFarm => FarmPanelTemplates.Create<UiEditFarm>(FarmPanelTemplates.EDIT_FARM, transform),
            FarmPanelKind.LongTap => FarmPanelTemplates.Create<UiDecoLongTap>(FarmPanelTemplates.LONG_TAP, transform),
            _ => FarmPanelTemplates.Create<UiFarmProgress>(FarmPanelTemplates.PROGRESS, TopLayer),
        };
        if (panel == null) return new FarmPanels.RecordPanel(kind, request);
        panel.Setup(kind, this);
        try
        {
            switch (panel)
            {
                case UiCropPlant plant: plant.Init(request.crop); break;
                case UiDecoMove move: move.Init(request.deco, request.placingDeco, request.isNew); break;
                case UiDecoLongTap tap: tap.Init(ScreenToLocal(request.screenPosition)); break;
                case UiFarmProgress progress: progress.Init(request.progress ?? FacilityProgress(request.facility)); break;
                default: panel.Init(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        return panel;
    }

    static FarmPanels.ProgressData FacilityProgress(FacilityDeco facility) => facility?.CreateBuildProgressData();

    /// <summary>A screen point (pixels from the bottom-left) in this layer's own coordinates.</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => ScreenToLocal(screen, transform as RectTransform);

    /// <summary>A screen point in the coordinates of <paramref name="space"/> (this layer or the one above the HUD).</summary>
    public static Vector2 ScreenToLocal(Vector2 screen, RectTransform space)
    {
        if (space != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(space, screen, null, out var local)) return local;
        return Vector2.Zero;
    }

    /// <summary>A farm world point in this layer's own coordinates (through the farm camera).</summary>
    public Vector2 WorldToLocal(Vector3 world) => WorldToLocal(world, transform as RectTransform);

    /// <summary>A farm world point in the coordinates of <paramref name="space"/>.</summary>
    public static Vector2 WorldToLocal(Vector3 world, RectTransform space)
    {
        var camera = FarmManager.FarmCamera;
        if (camera == null) return Vector2.Zero;
        var s = camera.WorldToScreenPoint(world);
        return ScreenToLocal(new Vector2(s.X, s.Y), space);
    }

    public void ShowMessage(string text, Vector3 worldPosition)
    {
        // a light plate sized to the text, over the farm point
        var backdrop = UiFactory.CreatePanel("FarmMessage", transform, Vector2.Zero, new Vector2(560, 64), Color.white, "panel_popup");
        backdrop.raycastTarget = false;
        var label = UiFactory.CreateLabel("Text", backdrop.transform, Vector2.Zero, new Vector2(900, 56), 28f, text);
        label.color = UiFactory.TextColor;
        label.raycastTarget = false;
        backdrop.rectTransform.sizeDelta = new Vector2(Math.Min(label.preferredWidth, 900f) + 48f, 64f);
        label.rectTransform.sizeDelta = new Vector2(backdrop.rectTransform.sizeDelta.X - 24f, 56f);
        backdrop.ondraObject.AddComponent<UiFarmMessage>().Init(this, backdrop, label, worldPosition);
    }

    public void SetTimeGaugeActive(bool active)
    {
        timeGaugeActive = active;
        foreach (var g in gauges) g.Refresh();
    }

    bool timeGaugeActive = true;

    /// <summary>Whether the farm's time gauges show (the farm hides them while it is being edited).</summary>
    public bool TimeGaugeActive => timeGaugeActive;

    public RectTransform CanvasSafeArea => transform as RectTransform;

    /// <summary>A time gauge over a farm object (the toolkit's gauge), following the object's world point.</summary>
    public IFarmGauge CreateBuildGauge(long startTime, long endTime)
    {
        ToolkitTemplates.EnsureRegistered();
        var go = Templates.Instantiate(ToolkitTemplates.TIME_GAUGE, transform);
        // the countdown sits on the template's gauge child; the root is what is placed and shown
        var gauge = go != null ? go.GetComponentInChildren<UiTimeGauge>(true) : null;
        if (gauge == null)
        {
            if (go != null) EngineObject.Destroy(go);
            return new FarmPanels.RecordGauge { StartTime = startTime, EndTime = endTime };
        }
        gauge.Init(startTime, endTime, null);
        go.transform.localScale = new Vector3(0.75f, 0.75f, 1f);
        var made = new FarmGauge(this, go, gauge);
        gauges.Add(made);
        made.SetActive(true);
        return made;
    }

    readonly List<FarmGauge> gauges = new();

    /// <summary>The farm's time gauges that are up (the station's repair, facilities under construction).</summary>
    public IReadOnlyList<IFarmGauge> Gauges => gauges;

    sealed class FarmGauge : IFarmGauge
    {
        readonly FarmUi host;
        readonly OndraObject root;
        readonly UiTimeGauge gauge;
        bool wanted = true;

        public FarmGauge(FarmUi host, OndraObject root, UiTimeGauge gauge)
        {
            this.host = host;
            this.root = root;
            this.gauge = gauge;
        }

        public UiTimeGauge Gauge => gauge;

        public void SetWorldPosition(Vector3 world)
        {
            if (root != null && root.transform is RectTransform rt) rt.anchoredPosition = host.WorldToLocal(world);
        }

        public void SetActive(bool active)
        {
            wanted = active;
            Refresh();
        }

        public void Refresh()
        {
            if (root != null) root.SetActive(wanted && host.timeGaugeActive);
        }

        public void Destroy()
        {
            host.gauges.Remove(this);
            if (root != null) EngineObject.Destroy(root);
        }
    }
}

/// <summary>
/// A farm message: a short text on its plate over a farm point, following the point as the camera
/// moves. It stands still for a second, then rises 20 units a second while plate and text fade
/// out over a second, and goes.
/// </summary>
public class UiFarmMessage : OndraBehaviour
{
    public const float ADD_POSITION_Y = 100f, MOVE_POSITION_Y = 20f;
    public const float WAIT_TIME = 1f, FADE_TIME = 1f;

    public Label text;
    public Image backdrop;
    public Vector3 farmPosition;
    FarmUi host;

    /// <summary>Seconds since the message was made, less one: it starts rising when this passes 0.</summary>
    public float t { get; private set; } = -1f;

    public void Init(FarmUi farmUi, Image plate, Label label, Vector3 worldPosition)
    {
        host = farmUi;
        backdrop = plate;
        text = label;
        farmPosition = worldPosition;
        t = -WAIT_TIME;
        UpdatePosition();
        var seq = Tweens.Sequence().SetLink(ondraObject);
        seq.AppendInterval(WAIT_TIME);
        if (backdrop != null) seq.Append(backdrop.DOFade(0f, FADE_TIME));
        if (text != null) seq.Join(text.DOFade(0f, FADE_TIME));
        seq.AppendCallback(() => { if (this) EngineObject.Destroy(ondraObject); });
    }

    /// <summary>Where it stands now: the farm point in the layer, raised, and once its wait is over rising further.</summary>
    public void UpdatePosition()
    {
        if (host == null || transform is not RectTransform rt) return;
        float rise = ADD_POSITION_Y + (t > 0f ? t * MOVE_POSITION_Y : 0f);
        rt.anchoredPosition = host.WorldToLocal(farmPosition) + new Vector2(0, rise);
    }

    protected override void Update()
    {
        t += Time.deltaTime;
        UpdatePosition();
    }
}
