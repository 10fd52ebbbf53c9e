using Velmor.Engine;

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
/// Stands for the farm overlay panel host until the farm panels land: it holds the farm
/// interface mode and announces its changes; no panel exists yet, so the back key passes on.
/// </summary>
public partial class FarmUi : OndraBehaviour
{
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

    /// <summary>The back key goes to the open panel; false when none is open.</summary>
    public bool OnBackKeyDown() => false;
}
