using System.Numerics;
using Velmor.Engine;
using Velmor.Main.Farm;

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
/// Stands for the farm overlay panel host until the farm panels land: it is the farm's panel
/// maker (<see cref="FarmPanels.Host"/>), opens the visited-farm profile (the other panels are
/// recorded only), follows the open panel with the farm interface mode and hands it the back key.
/// </summary>
public partial class FarmUi : OndraBehaviour, IFarmPanelHost
{
    /// <summary>Builds the profile panel under the host (set by the scene's builder).</summary>
    public Func<Transform, UiFarmProfile> createProfile;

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

    protected override void Awake()
    {
        FarmPanels.Host = this;
        FarmPanels.PanelChanged += OnPanelChanged;
    }

    protected override void OnDestroy()
    {
        FarmPanels.PanelChanged -= OnPanelChanged;
        if (ReferenceEquals(FarmPanels.Host, this)) FarmPanels.Host = null;
        base.OnDestroy();
    }

    void OnPanelChanged(FarmPanelKind? kind) => Mode = kind switch
    {
        FarmPanelKind.Profile => FarmUiMode.PROFILE,
        FarmPanelKind.DecoMove => FarmUiMode.DECO_MOVE,
        FarmPanelKind.EditFarm => FarmUiMode.FARM_EDIT,
        FarmPanelKind.CropPlant => FarmUiMode.CROP_PLANT,
        _ => FarmUiMode.NORMAL,
    };

    public IFarmPanel Create(FarmPanelKind kind, FarmPanels.PanelRequest request)
    {
        if (kind != FarmPanelKind.Profile || createProfile == null) return new FarmPanels.RecordPanel(kind, request);
        var profile = createProfile(transform);
        profile.Init(request.profileType == FarmProfileType.OtherFarm ? UiFarmProfile.ProfileType.OtherFarm : UiFarmProfile.ProfileType.RecommendFarm);
        return profile;
    }

    public void ShowMessage(string text, Vector3 worldPosition) => Log.Info("Farm message: " + text);

    public void SetTimeGaugeActive(bool active) { }

    /// <summary>No time gauge widget yet: a recorded one (the farm still follows and removes it).</summary>
    public IFarmGauge CreateBuildGauge(long startTime, long endTime) => new FarmPanels.RecordGauge { StartTime = startTime, EndTime = endTime };

    public RectTransform CanvasSafeArea => transform as RectTransform;

    /// <summary>The back key goes to the open profile panel; false otherwise (the farm's own reset cancels its other panels).</summary>
    public bool OnBackKeyDown() => FarmPanels.GetUiObject() is UiFarmProfile profile && profile.OnBackKeyDown();
}
