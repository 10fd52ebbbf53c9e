using System.Collections;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Main.Farm;

/// <summary>
/// Where the farm's taps lead outside the farm: the main scene's popup routing
/// (<see cref="MainPopupManager"/>, whose show methods the popup layers fill in). Outside the main
/// scene (a farm built on its own, as the tests do) there is no popup to open: a route logs that
/// and does nothing. Tests may replace a route
/// with <see cref="Override"/>.
/// </summary>
public static class FarmRoutes
{
    /// <summary>Replaces routes for the calling test (null entries keep the routing's).</summary>
    public sealed class Overrides
    {
        public Action<string, Func<bool>> textPopupFromKey;
        public Action<string> opened;
    }

    static Overrides overrides;

    // Routes the main scene's popup routing installs (MainPopupManager); where one is not installed
    // the Open* call below asks the routing's show method itself.
    public static Action ShowPurlinPopup;
    public static Action<FacilityDeco> ShowFactoryPopup, ShowAnimalPopup;
    public static Action<string, Func<bool>> ShowTextPopupFromKey;
    /// <summary>
    /// A reward dialog with one button and no close icon: its button and the back key run the
    /// action once and close it; a dialog gone any other way runs it too, so nothing it holds stays held.
    /// </summary>
    public static Action<string, Action> ShowRewardTextPopupFromKey;
    public static Action<bool> SetMoveIconKeepWaiting;
    public static Func<RectTransform> MoveIconLayer;
    public static Action<int[]> GeneralStoryComplete;
    public static Action ShowStationPopup, ShowOtherStationPopup;
    /// <summary>The expansion confirmation: the block, the side (-1 or +1), the confirm action, and what runs when the panel is gone. True when it opened.</summary>
    public static Func<Expansion, int, Action, Action, bool> ShowCheckExpandPopup;

    /// <summary>Installs replacements until the returned scope is disposed.</summary>
    public static IDisposable Override(Overrides o)
    {
        overrides = o;
        return new Scope();
    }

    sealed class Scope : IDisposable
    {
        public void Dispose() => overrides = null;
    }

    /// <summary>Removes every installed route (the routing ends).</summary>
    public static void Reset()
    {
        overrides = null;
        ShowPurlinPopup = ShowStationPopup = ShowOtherStationPopup = null;
        ShowFactoryPopup = ShowAnimalPopup = null;
        ShowTextPopupFromKey = null;
        ShowRewardTextPopupFromKey = null;
        SetMoveIconKeepWaiting = null;
        MoveIconLayer = null;
        GeneralStoryComplete = null;
        ShowCheckExpandPopup = null;
    }

    static MainPopupManager Routing => MainScene.GetMainPopupManager();

    static void NoRouting(string route) => Log.Warning("FarmRoutes: " + route + " opens nothing outside the main scene");

    static bool Open(string name)
    {
        overrides?.opened?.Invoke(name);
        if (Routing != null) return true;
        NoRouting(name);
        return false;
    }

    /// <summary>The wardrobe (costumes and special items), from the wardrobe house.</summary>
    public static void OpenPurlinPopup()
    {
        if (!Open(nameof(ShowPurlinPopup)) && ShowPurlinPopup == null) return;
        if (ShowPurlinPopup != null) ShowPurlinPopup();
        else Routing.ShowPurlinPopup();
    }

    /// <summary>The factory popup of a built factory.</summary>
    public static void OpenFactoryPopup(FacilityDeco facility)
    {
        if (!Open(nameof(ShowFactoryPopup)) && ShowFactoryPopup == null) return;
        if (ShowFactoryPopup != null) ShowFactoryPopup(facility);
        else Routing.ShowReservedProductionPopup();
    }

    /// <summary>The animal popup of a built animal facility.</summary>
    public static void OpenAnimalPopup(FacilityDeco facility)
    {
        if (!Open(nameof(ShowAnimalPopup)) && ShowAnimalPopup == null) return;
        if (ShowAnimalPopup != null) ShowAnimalPopup(facility);
        else Routing.ShowAnimalProductionPopup();
    }

    /// <summary>The expansion confirmation; <paramref name="onClosed"/> runs when it is gone (at once when none opened).</summary>
    public static void OpenCheckExpandPopup(Expansion expansion, int direction, Action confirm, Action onClosed)
    {
        bool routed = Open(nameof(ShowCheckExpandPopup));
        if (ShowCheckExpandPopup != null)
        {
            if (!ShowCheckExpandPopup(expansion, direction, confirm, onClosed)) onClosed?.Invoke();
            return;
        }
        var popup = routed ? Routing.ShowUiCheckExpandPopup() : null;
        if (popup == null)
        {
            onClosed?.Invoke();
            return;
        }
        popup.OnDestroying += _ => onClosed?.Invoke();
    }

    /// <summary>A reward dialog of a localisation key (see <see cref="ShowRewardTextPopupFromKey"/>); without the routing the action runs at once.</summary>
    public static void OpenRewardTextPopupFromKey(string key, Action onDone)
    {
        if (overrides?.textPopupFromKey != null)
        {
            overrides.textPopupFromKey(key, () => { onDone?.Invoke(); return true; });
            return;
        }
        if (ShowRewardTextPopupFromKey != null)
        {
            ShowRewardTextPopupFromKey(key, onDone);
            return;
        }
        onDone?.Invoke();
    }

    /// <summary>A one-button text dialog of a localisation key; the button's callback returns true to close.</summary>
    public static void OpenTextPopupFromKey(string key, Func<bool> onButton = null, params object[] args)
    {
        if (overrides?.textPopupFromKey != null)
        {
            overrides.textPopupFromKey(key, onButton);
            return;
        }
        if (ShowTextPopupFromKey != null && (args == null || args.Length == 0))
        {
            ShowTextPopupFromKey(key, onButton);
            return;
        }
        if (!Open(key))
        {
            onButton?.Invoke();
            return;
        }
        if (args == null || args.Length == 0) Routing.popupManager?.CreateTextPopupFromKey(key, onButton);
        else Routing.popupManager?.CreateTextPopup(string.Format(MasterDataManager.Localize.GetText(key), args), onButton);
    }

    /// <summary>The visited player's station screen.</summary>
    public static void OpenOtherStationPopup()
    {
        if (!Open(nameof(ShowOtherStationPopup)) && ShowOtherStationPopup == null) return;
        if (ShowOtherStationPopup != null) ShowOtherStationPopup();
        else Routing.ShowOtherStationPopup();
    }

    /// <summary>A character talk of a talk group, as a step routine that ends with the talk.</summary>
    public static IEnumerator CharaTalk(int talkGroupId)
    {
        if (Routing == null) yield break;
        yield return new WaitForCharaTalk(talkGroupId, CharaTalkPopup.FadeType.Normal, null, BgmType.MAIN);
    }

    /// <summary>Holds (true) or releases the fly-in icon queue.</summary>
    public static void HoldMoveIcons(bool keep)
    {
        if (SetMoveIconKeepWaiting != null) SetMoveIconKeepWaiting(keep);
        else if (MainScene.GetMoveIconLayer() != null) Velmor.Main.MoveIconLayer.SetKeepWaiting(keep);
    }

    /// <summary>The fly-in icon layer's rectangle, where harvested and stored things start flying.</summary>
    public static RectTransform MoveIconLayerRect()
    {
        if (MoveIconLayer != null) return MoveIconLayer();
        var layer = MainScene.GetMoveIconLayer();
        return layer != null ? layer.GetComponent<RectTransform>() : null;
    }

    /// <summary>The player's station popup.</summary>
    public static void OpenStationPopup()
    {
        if (!Open(nameof(ShowStationPopup)) && ShowStationPopup == null) return;
        if (ShowStationPopup != null) ShowStationPopup();
        else Routing.ShowStationPopup();
    }

    /// <summary>Marks stories read (the talk of a character that came with a block).</summary>
    public static void StoriesRead(int[] readIds)
    {
        if (GeneralStoryComplete != null) GeneralStoryComplete(readIds);
        else StoryService.GeneralStoryComplete(readIds, null);
    }

    /// <summary>The farm reward-video offer's confirmation.</summary>
    public static void ShowConfirmFarmCMPopup()
    {
        if (Open(nameof(ShowConfirmFarmCMPopup))) Routing.ShowConfirmFarmCMPopupPrefab();
    }

    /// <summary>A dialog with a coin count and an OK button (the station repair).</summary>
    public static void ShowTextItemCountPopup(string bodyKey, string buttonKey, int coins, Func<bool> ok)
    {
        if (!Open(nameof(ShowTextItemCountPopup))) return;
        var text = MasterDataManager.Localize;
        Routing.CreateTextItemCountPopup(text.GetText(bodyKey), text.GetText(buttonKey), Velmor.Common.SpriteManager.Instance?.itemCoin, coins, ok);
    }
}
