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
internal sealed partial class MainFarm
{
    readonly FarmManager manager;

    MainFarm(FarmManager manager) { this.manager = manager; __Bridge_ctor(manager); }

    /// <summary>Creates the farm manager; <paramref name="onInitialized"/> runs once its player farm is built.</summary>
    public static MainFarm Create(Template template, Action onInitialized)
    {
        if (__Bridge_Create(template, onInitialized, out var __r)) return __r;
        // the farm's own template (the scene names it); the sprite and catalogue holders come with it when missing
        var manager = FarmManager.Create();
        manager.OnInitialized = onInitialized;
        return new MainFarm(manager);
    }

    public bool Exists { get { if (__Bridge_get_Exists(out var __r)) return __r; return manager != null; } }

    /// <summary>The player farm has been built.</summary>
    public bool IsReady { get { if (__Bridge_get_IsReady(out var __r)) return __r; return Exists && manager.IsInitialized; } }

    public bool IsFriendFarm { get { if (__Bridge_get_IsFriendFarm(out var __r)) return __r; return Exists && FarmManager.IsFriendFarm; } }

    public TouchManager TouchMgr { get { if (__Bridge_get_TouchMgr(out var __r)) return __r; return Exists ? manager.touchManager : null; } }

    /// <summary>The back key's farm step: pointers in progress are forgotten; true when a move or panel was cancelled.</summary>
    public bool FarmReset() { if (__Bridge_FarmReset(out var __r)) return __r; return Exists && manager.playerFarm != null && manager.playerFarm.FarmReset(); }

    /// <summary>Starts placing a decoration chosen in the catalogue at the tile under the camera's centre.</summary>
    public void PlacingDeco(DecoPopupService.PlacingDeco placingDeco)
    {
        if (__Bridge_PlacingDeco(placingDeco)) return;
        if (Exists && placingDeco != null) manager.playerFarm?.FarmPlacingDeco(placingDeco);
    }

    /// <summary>Switches the player farm's touch category.</summary>
    public void SetPlayerFarmTouch(bool enabled) { if (__Bridge_SetPlayerFarmTouch(enabled)) return; TouchMgr?.SetEnabled(TouchManager.Category.PLAYER_FARM, enabled); }
}
