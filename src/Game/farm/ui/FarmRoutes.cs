using System.Collections;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Main.Farm;

/// <summary>
/// Where the farm's taps lead outside the farm: the main scene's popup routing
/// (<see cref="MainPopupManager"/>, whose show methods the popup layers fill in). Outside the main
/// scene (no routing) a route logs "not available" and does nothing. Tests may replace a route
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

    public static void Reset() => overrides = null;

    static MainPopupManager Routing => MainScene.GetMainPopupManager();

    internal static void NotAvailable(string route) => Log.Warning("FarmRoutes: not available: " + route);

    static bool Open(string name)
    {
        overrides?.opened?.Invoke(name);
        if (Routing != null) return true;
        NotAvailable(name);
        return false;
    }

    /// <summary>The wardrobe (costumes and special items), from the wardrobe house.</summary>
    public static void ShowPurlinPopup()
    {
        if (Open(nameof(ShowPurlinPopup))) Routing.ShowPurlinPopup();
    }

    /// <summary>The factory popup of a built factory.</summary>
    public static void ShowFactoryPopup(FacilityDeco facility)
    {
        if (Open(nameof(ShowFactoryPopup))) Routing.ShowReservedProductionPopup();
    }

    /// <summary>The animal popup of a built animal facility.</summary>
    public static void ShowAnimalPopup(FacilityDeco facility)
    {
        if (Open(nameof(ShowAnimalPopup))) Routing.ShowAnimalProductionPopup();
    }

    /// <summary>The expansion confirmation; <paramref name="onClosed"/> runs when it is gone (at once when none opened).</summary>
    public static void ShowCheckExpandPopup(Expansion expansion, int direction, Action confirm, Action onClosed)
    {
        var popup = Open(nameof(ShowCheckExpandPopup)) ? Routing.ShowUiCheckExpandPopup() : null;
        if (popup == null)
        {
            onClosed?.Invoke();
            return;
        }
        popup.OnDestroying += _ => onClosed?.Invoke();
    }

    /// <summary>A one-button text dialog of a localisation key; the button's callback returns true to close.</summary>
    public static void ShowTextPopupFromKey(string key, Func<bool> onButton = null, params object[] args)
    {
        if (overrides?.textPopupFromKey != null)
        {
            overrides.textPopupFromKey(key, onButton);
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
    public static void ShowOtherStationPopup()
    {
        if (Open(nameof(ShowOtherStationPopup))) Routing.ShowStationPopup();
    }

    /// <summary>A character talk of a talk group, as a step routine that ends with the talk.</summary>
    public static IEnumerator CharaTalk(int talkGroupId)
    {
        if (Routing == null) yield break;
        yield return new WaitForCharaTalk(talkGroupId, CharaTalkPopup.FadeType.Normal, null, BgmType.MAIN);
    }

    /// <summary>Holds (true) or releases the fly-in icon queue.</summary>
    public static void SetMoveIconKeepWaiting(bool keep)
    {
        if (MainScene.GetMoveIconLayer() != null) MoveIconLayer.SetKeepWaiting(keep);
    }

    /// <summary>The fly-in icon layer's rectangle, where harvested and stored things start flying.</summary>
    public static RectTransform MoveIconLayerRect()
    {
        var layer = MainScene.GetMoveIconLayer();
        return layer != null ? layer.GetComponent<RectTransform>() : null;
    }

    /// <summary>The player's station popup.</summary>
    public static void ShowStationPopup()
    {
        if (Open(nameof(ShowStationPopup))) Routing.ShowStationPopup();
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
