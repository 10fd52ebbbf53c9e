using System.Numerics;
using Velmor.Engine;
using Velmor.UserData;

namespace Velmor.Main.Farm;

/// <summary>The kinds of farm overlay panel the farm opens.</summary>
public enum FarmPanelKind
{
    DecoMove,
    EditFarm,
    LongTap,
    CropPlant,
    CropProgress,
    BuildProgress,
    Profile,
    Progress,
}

/// <summary>Whom the visited-farm profile panel shows.</summary>
public enum FarmProfileType
{
    OtherFarm,
    RecommendFarm,
}

/// <summary>A construction or repair time gauge over a farm object.</summary>
public interface IFarmGauge
{
    /// <summary>Follows the object: its world point, converted to the overlay each frame.</summary>
    void SetWorldPosition(System.Numerics.Vector3 world);

    void SetActive(bool active);

    void Destroy();
}

/// <summary>One open farm overlay panel as the farm sees it.</summary>
public interface IFarmPanel
{
    FarmPanelKind Kind { get; }

    /// <summary>The long-tap gauge's fill, 0 .. 1.</summary>
    void SetValue(float value);

    /// <summary>The move panel's confirm button follows whether the spot is free.</summary>
    void SetConfirmBtnEnable(bool enabled);

    /// <summary>Removes the panel (with the cancel sound when <paramref name="sound"/>).</summary>
    void Close(bool sound);
}

/// <summary>
/// What shows the farm's overlay panels: the main scene's overlay installs its own
/// (<see cref="FarmPanels.Host"/>); without one, panels are plain records (headless, tests).
/// </summary>
public interface IFarmPanelHost
{
    IFarmPanel Create(FarmPanelKind kind, FarmPanels.PanelRequest request);

    /// <summary>A short message over the farm at a world point.</summary>
    void ShowMessage(string text, Vector3 worldPosition);

    /// <summary>Shows or hides the farm's time gauges.</summary>
    void SetTimeGaugeActive(bool active);

    /// <summary>The overlay canvas's safe-area rectangle, or none.</summary>
    RectTransform CanvasSafeArea { get; }

    /// <summary>A time gauge from start to end (Unix ms) over a farm object.</summary>
    IFarmGauge CreateBuildGauge(long startTime, long endTime);
}

/// <summary>
/// The farm's side of the overlay panels: at most one is open; opening one closes the previous
/// one and stops the player farm's camera dragging, closing one switches it on again.
/// </summary>
public static class FarmPanels
{
    /// <summary>What a panel is opened for.</summary>
    public sealed class PanelRequest
    {
        public DecoObject deco;
        public bool isNew;
        public DecoPopupService.PlacingDeco placingDeco;
        public CropDeco crop;
        public FacilityDeco facility;
        public Vector2 screenPosition;
        public FarmProfileType profileType;
        public ProgressData progress;
    }

    /// <summary>What a crop, a facility or the station fills to show a progress balloon with shortening.</summary>
    public sealed class ProgressData
    {
        public string titleText;
        public long startTime, endTime;
        public int adType = -1;
        public Transform targetTransform;
        public Func<bool> jewelShortenAction;
        public Action<long> videoShortenAction;
        public Action onClose;
    }

    /// <summary>A panel that only records what was asked of it.</summary>
    public sealed class RecordPanel : IFarmPanel
    {
        public RecordPanel(FarmPanelKind kind, PanelRequest request)
        {
            Kind = kind;
            Request = request;
        }

        public FarmPanelKind Kind { get; }
        public PanelRequest Request { get; }
        public float Value { get; private set; }
        public bool ConfirmEnabled { get; private set; } = true;
        public bool Closed { get; private set; }

        public void SetValue(float value) => Value = value;
        public void SetConfirmBtnEnable(bool enabled) => ConfirmEnabled = enabled;
        public void Close(bool sound) => Closed = true;
    }

    /// <summary>A gauge that only records where it was put.</summary>
    public sealed class RecordGauge : IFarmGauge
    {
        public long StartTime, EndTime;
        public Vector3 World { get; private set; }
        public bool Active { get; private set; } = true;
        public bool Destroyed { get; private set; }

        public void SetWorldPosition(Vector3 world) => World = world;
        public void SetActive(bool active) => Active = active;
        public void Destroy() => Destroyed = true;
    }

    sealed class RecordHost : IFarmPanelHost
    {
        public readonly List<string> messages = new();

        public IFarmGauge CreateBuildGauge(long startTime, long endTime) => new RecordGauge { StartTime = startTime, EndTime = endTime };

        public IFarmPanel Create(FarmPanelKind kind, PanelRequest request) => new RecordPanel(kind, request);
        public void ShowMessage(string text, Vector3 worldPosition) => messages.Add(text);
        public void SetTimeGaugeActive(bool active) { }
        public RectTransform CanvasSafeArea => null;
    }

    sealed class State
    {
        public IFarmPanelHost host;
        public IFarmPanel current;
        public readonly RecordHost records = new();
    }

    static readonly State noWorld = new();
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineWorld, State> states = new();

    static State S
    {
        get
        {
            var w = EngineWorld.Current;
            return w == null ? noWorld : states.GetValue(w, _ => new State());
        }
    }

    /// <summary>The main scene's panel maker; none: panels are records.</summary>
    public static IFarmPanelHost Host
    {
        get => S.host ?? S.records;
        set => S.host = value;
    }

    /// <summary>Messages shown while no host is installed (tests read them).</summary>
    public static IReadOnlyList<string> RecordedMessages => S.records.messages;

    /// <summary>The open panel, or none.</summary>
    public static IFarmPanel GetUiObject() => S.current;

    /// <summary>Raised with the open panel's kind (or none) whenever it changes.</summary>
    public static event Action<FarmPanelKind?> PanelChanged;

    static IFarmPanel Open(FarmPanelKind kind, PanelRequest request)
    {
        DestroyUiObject(false);
        var panel = Host.Create(kind, request ?? new PanelRequest());
        S.current = panel;
        if (panel != null)
        {
            var farm = FarmManager.PlayerFarm;
            if (farm != null && !FarmManager.IsFriendFarm) farm.IsCameraMove = false;
        }
        Raise(panel?.Kind);
        return panel;
    }

    static void Raise(FarmPanelKind? kind)
    {
        try { PanelChanged?.Invoke(kind); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Closes the open panel (cancel sound when asked); camera dragging comes back on.</summary>
    public static void CloseUi(bool sound) => DestroyUiObject(sound);

    public static void DestroyUiObject() => DestroyUiObject(false);

    static void DestroyUiObject(bool sound)
    {
        var panel = S.current;
        if (panel == null) return;
        S.current = null;
        panel.Close(sound);
        var farm = FarmManager.GetFarm();
        if (farm != null) farm.IsCameraMove = true;
        Raise(null);
    }

    /// <summary>Forgets a panel that closed itself (its own close button).</summary>
    public static void OnPanelClosed(IFarmPanel panel)
    {
        if (panel == null || S.current != panel) return;
        S.current = null;
        var farm = FarmManager.GetFarm();
        if (farm != null) farm.IsCameraMove = true;
        if (farm?.DecoContoroller != null && farm.DecoContoroller.Mode != FarmEventMode.NORMAL && farm.DecoContoroller.MoveDeco == null)
            farm.DecoContoroller.Mode = FarmEventMode.NORMAL;
        Raise(null);
    }

    public static IFarmPanel CreateDecoMoveUi(DecoObject deco, bool isNew, DecoPopupService.PlacingDeco placingDeco) =>
        Open(FarmPanelKind.DecoMove, new PanelRequest { deco = deco, isNew = isNew, placingDeco = placingDeco });

    /// <summary>Opens the farm edit panel and puts the player farm into EDIT_FARM.</summary>
    public static IFarmPanel CreateEditFarmUi()
    {
        var panel = Open(FarmPanelKind.EditFarm, null);
        var controller = FarmManager.PlayerFarm?.DecoContoroller;
        if (controller != null) controller.Mode = FarmEventMode.EDIT_FARM;
        return panel;
    }

    public static IFarmPanel CreateLongTapUi(Vector2 screenPosition) =>
        Open(FarmPanelKind.LongTap, new PanelRequest { screenPosition = screenPosition });

    public static IFarmPanel CreateCropPlantUi(CropDeco crop) => Open(FarmPanelKind.CropPlant, new PanelRequest { crop = crop });

    public static IFarmPanel CreateCropProgressUi(CropDeco crop) =>
        Open(FarmPanelKind.CropProgress, new PanelRequest { crop = crop, progress = CropManager.CreateCropProgressData(crop) });

    public static IFarmPanel CreateBuildProgressUi(FacilityDeco facility) =>
        Open(FarmPanelKind.BuildProgress, new PanelRequest { facility = facility });

    public static IFarmPanel CreateProfileUi(FarmProfileType type) => Open(FarmPanelKind.Profile, new PanelRequest { profileType = type });

    public static void SetTimeGaugeActive(bool active) => Host.SetTimeGaugeActive(active);

    public static IFarmGauge CreateBuildGauge(long startTime, long endTime) => Host.CreateBuildGauge(startTime, endTime);

    /// <summary>The progress balloon with shortening (crops, facilities, the station).</summary>
    public static IFarmPanel CreateProgressUi(ProgressData data) => Open(FarmPanelKind.Progress, new PanelRequest { progress = data });

    public static void ShowMessage(string text, Vector3 worldPosition) => Host.ShowMessage(text, worldPosition);

    public static RectTransform CanvasSafeArea => Host.CanvasSafeArea;
}
