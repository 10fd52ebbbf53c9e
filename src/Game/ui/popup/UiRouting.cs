using Velmor.Util.Ad;
using Velmor.Engine;
using Velmor.Util;

namespace Velmor.Ui;

/// <summary>What the fly-in layer tells the status counters: coin and jewel changes as the icons land.</summary>
public interface ICurrencyDiffSource
{
    event Action<int> OnCoinDiffUiChanged;
    event Action<int> OnJewelDiffUiChanged;
}

/// <summary>
/// How the toolkit's widgets and waiting objects reach the scene's popup routing without knowing
/// the scene: the main scene sets these when it starts and clears them when it ends. Outside it
/// the popups open on the first active <see cref="Ui.PopupManager"/> of the loaded scenes, and
/// what only the main scene has (videos, the jewel shop) is not offered.
/// </summary>
public static class UiRouting
{
    /// <summary>The popup manager that talks, messages, help pages and the shorten dialog open on.</summary>
    public static Func<PopupManager> PopupManager { get; set; }

    /// <summary>Shows the reward-video popup for a placement; the callback gets the video's result value.</summary>
    public static Action<AdUtil.Type, Action<long>> ShowRewardVideo { get; set; }

    /// <summary>Opens the jewel shop.</summary>
    public static Action ShowJewelShop { get; set; }

    /// <summary>The fly-in layer of the scene, or none.</summary>
    public static Func<ICurrencyDiffSource> CurrencyDiffSource { get; set; }

    /// <summary>The routing's popup manager, or the first active one of the loaded scenes (none when there is none).</summary>
    public static PopupManager CurrentPopupManager()
    {
        var manager = PopupManager?.Invoke();
        return manager != null ? manager : EngineObject.FindObjectOfType<PopupManager>();
    }
}
