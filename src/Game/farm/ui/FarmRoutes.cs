using System.Collections;
using Velmor.Engine;
using Velmor.Master;

namespace Velmor.Main.Farm;

/// <summary>
/// Where the farm's taps lead outside the farm: the main scene's popup routing installs these when
/// it starts and clears them when it ends (<see cref="Reset"/>). A route that is not installed logs
/// "not available" and does nothing, so the farm works before (and without) the popups.
/// </summary>
public static class FarmRoutes
{
    /// <summary>The wardrobe (costumes and special items), from the wardrobe house.</summary>
    public static Action ShowPurlinPopup;
    /// <summary>The factory popup of a built factory.</summary>
    public static Action<FacilityDeco> ShowFactoryPopup;
    /// <summary>The animal popup of a built animal facility.</summary>
    public static Action<FacilityDeco> ShowAnimalPopup;
    /// <summary>The expansion confirmation: the block, the side (-1 or +1), the confirm action, and what runs when the panel is gone. True when it opened.</summary>
    public static Func<Expansion, int, Action, Action, bool> ShowCheckExpandPopup;
    /// <summary>A one-button text dialog of a localisation key; the button's callback returns true to close.</summary>
    public static Action<string, Func<bool>> ShowTextPopupFromKey;
    /// <summary>A character talk of a talk group, as a step routine that ends with the talk.</summary>
    public static Func<int, IEnumerator> CharaTalk;
    /// <summary>Holds (true) or releases the fly-in icon queue.</summary>
    public static Action<bool> SetMoveIconKeepWaiting;
    /// <summary>The fly-in icon layer's rectangle, where harvested and stored things start flying.</summary>
    public static Func<RectTransform> MoveIconLayer;
    /// <summary>Marks stories read (the talk of a character that came with a block).</summary>
    public static Action<int[]> GeneralStoryComplete;
    /// <summary>The station popup of the player's station.</summary>
    public static Action ShowStationPopup;
    /// <summary>The visited player's station popup.</summary>
    public static Action ShowOtherStationPopup;
    /// <summary>The reward-video popup of a video icon's kind.</summary>
    public static Action<int> ShowRewardVideoPopup;
    /// <summary>The station repair confirmation.</summary>
    public static Action ShowStationRepairPopup;

    /// <summary>Removes every installed route.</summary>
    public static void Reset()
    {
        ShowPurlinPopup = null;
        ShowFactoryPopup = ShowAnimalPopup = null;
        ShowCheckExpandPopup = null;
        ShowTextPopupFromKey = null;
        CharaTalk = null;
        SetMoveIconKeepWaiting = null;
        MoveIconLayer = null;
        GeneralStoryComplete = null;
        ShowStationPopup = ShowOtherStationPopup = ShowStationRepairPopup = null;
        ShowRewardVideoPopup = null;
    }

    internal static void NotAvailable(string route) => Log.Warning("FarmRoutes: not available: " + route);

    internal static void Run(Action route, string name)
    {
        if (route == null) NotAvailable(name);
        else route();
    }

    internal static void Run<T>(Action<T> route, T arg, string name)
    {
        if (route == null) NotAvailable(name);
        else route(arg);
    }
}
