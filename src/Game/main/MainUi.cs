using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.UserData;

namespace Velmor.Main;

/// <summary>
/// The HUD root over the farm: decides which HUD elements are visible (the buttons only in farm
/// interface mode NORMAL with no popup open; the status block follows its own rules) and whether
/// the HUD takes taps at all.
/// </summary>
public partial class MainUi : OndraBehaviour
{
    /// <summary>The status block; never hidden by the root.</summary>
    public OndraObject mainStatus;

    /// <summary>The station button: shown only when the buttons are and the station is completed.</summary>
    public OndraObject stationButton;

    /// <summary>Elements hidden while a tutorial is in progress.</summary>
    public OndraObject[] hiddenOnTutorial = Array.Empty<OndraObject>();

    /// <summary>The hit test of the HUD's canvas; switched off while the start-up popups run.</summary>
    public GraphicRaycaster raycaster;

    bool farmUi;
    bool popup;

    static bool IsStationCompleted() => StationService.Status == StationStatus.COMPLETED;

    public bool ButtonsShown => !farmUi && !popup;

    protected override void Awake()
    {
        if (raycaster == null) raycaster = GetComponentInParent<GraphicRaycaster>();
        if (StationService.Status != StationStatus.COMPLETED)
        {
            RefreshStationButton();
            StationService.OnStatusChanged += OnStationStatusChanged;
        }
        if (TutorialService.IsProcessing)
        {
            foreach (var go in hiddenOnTutorial) if (go) go.SetActive(false);
            TutorialService.OnFinished += OnTutorialFinished;
        }
    }

    protected override void OnDestroy()
    {
        TutorialService.OnFinished -= OnTutorialFinished;
        StationService.OnStatusChanged -= OnStationStatusChanged;
        base.OnDestroy();
    }

    void OnStationStatusChanged(StationStatus status)
    {
        if (status != StationStatus.COMPLETED) return;
        RefreshStationButton();
        StationService.OnStatusChanged -= OnStationStatusChanged;
    }

    void RefreshStationButton()
    {
        if (stationButton) stationButton.SetActive(ButtonsShown && IsStationCompleted());
    }

    void OnTutorialFinished()
    {
        if (farmUi || popup) return;
        foreach (var go in hiddenOnTutorial) if (go) go.SetActive(true);
    }

    /// <summary>Taps on the HUD reach its buttons only while enabled.</summary>
    public void SetInputEnabled(bool enabled)
    {
        if (raycaster) raycaster.enabled = enabled;
    }

    public bool InputEnabled => raycaster == null || raycaster.enabled;

    public void FarmUiModeChanged(FarmUiMode mode)
    {
        farmUi = mode != FarmUiMode.NORMAL;
        UpdateMainButtonsActive();
        var status = mainStatus ? mainStatus.GetComponent<MainStatus>() : null;
        if (status) status.FarmUiModeChanged(mode);
    }

    public void PopupVisibleChanged(bool visible)
    {
        if (visible == popup) return;
        popup = visible;
        UpdateMainButtonsActive();
    }

    void UpdateMainButtonsActive()
    {
        bool show = ButtonsShown;
        bool tutorial = TutorialService.IsProcessing;
        foreach (Transform child in transform)
        {
            var go = child.ondraObject;
            if (go == mainStatus || go == stationButton) continue;
            if (tutorial && Array.IndexOf(hiddenOnTutorial, go) >= 0) continue;
            go.SetActive(show);
        }
        RefreshStationButton();
    }
}
