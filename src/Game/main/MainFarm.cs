using Velmor.Engine;
using Velmor.Main.Farm;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Main;

/// <summary>
/// The main scene's hold on its farm: creates the farm manager from the scene's template and
/// reaches the few farm operations the shell uses (placing a decoration from the catalogue, the
/// back key's reset, the player farm's touch switch).
/// </summary>
internal sealed class MainFarm
{
    readonly FarmManager manager;

    MainFarm(FarmManager manager) => this.manager = manager;

    /// <summary>Creates the farm manager; <paramref name="onInitialized"/> runs once its player farm is built.</summary>
    public static MainFarm Create(Template template, Action onInitialized)
    {
        // the farm's own template (the scene names it); the sprite and catalogue holders come with it when missing
        var manager = FarmManager.Create();
        manager.OnInitialized = onInitialized;
        // a visited farm opens framed as the player's does
        manager.OnOtherFarmShown += () => CoroutineHandler.StartStaticCoroutine(FarmFraming.FrameOnOpening());
        return new MainFarm(manager);
    }

    public bool Exists => manager != null;

    /// <summary>The player farm has been built.</summary>
    public bool IsReady => Exists && manager.IsInitialized;

    public bool IsFriendFarm => Exists && FarmManager.IsFriendFarm;

    public TouchManager TouchMgr => Exists ? manager.touchManager : null;

    /// <summary>The back key's farm step: pointers in progress are forgotten; true when a move or panel was cancelled.</summary>
    public bool FarmReset() => Exists && manager.playerFarm != null && manager.playerFarm.FarmReset();

    /// <summary>Starts placing a decoration chosen in the catalogue at the tile under the camera's centre.</summary>
    public void PlacingDeco(DecoPopupService.PlacingDeco placingDeco)
    {
        if (Exists && placingDeco != null) manager.playerFarm?.FarmPlacingDeco(placingDeco);
    }

    /// <summary>Switches the player farm's touch category.</summary>
    public void SetPlayerFarmTouch(bool enabled) => TouchMgr?.SetEnabled(TouchManager.Category.PLAYER_FARM, enabled);
}
