using System.Numerics;
using Velmor.Engine;
using Velmor.Main;
using Velmor.Ui;

namespace Velmor.Tutorial;

// What the scripted steps point at. The screens they point into offer these members; a step finds
// the open screen by the interface, so a screen that is not there yet leaves the step waiting
// without an arrow instead of failing. A step hands the overlay the control itself (or the farm
// object); the positions (the middles of those controls, in the interface's world space) stay for
// whoever places something by them.

/// <summary>
/// A popup a scripted step points into: while the step runs, a press in it reaches only what the
/// step points at (and the back key does nothing there). A popup that does not say so (the level-up,
/// the box opening, a talk) takes taps and the back key as always.
/// </summary>
public interface ITutorialPopup
{
    /// <summary>Whether the running step points into this popup.</summary>
    bool TutorialPointedInto => true;
}

/// <summary>
/// A celebration the player is to see whatever the step points at (a cleared quest's banner): while
/// it is drawn the tutorial's veil dims nothing, so it never shows dull under the veil.
/// </summary>
public interface ITutorialCelebration
{
}

/// <summary>The HUD's buttons the steps point at (decoration shop, orders, quests).</summary>
public interface ITutorialHud
{
    Vector3 GetShopButtonPosition();
    Vector3 GetOrderButtonPosition();
    Vector3 GetQuestButtonPosition();

    RectTransform GetShopButton();
    RectTransform GetOrderButton();
    RectTransform GetQuestButton();
}

/// <summary>The animal production popup as the animal steps use it.</summary>
public interface ITutorialAnimalProduction : ITutorialPopup
{
    /// <summary>Shows the progress balloon of slot 0.</summary>
    void SetTutorialProgress();

    /// <summary>The feed icon the finger guide starts from.</summary>
    UiItemIcon GetTutorialDragIcon();

    IReadOnlyList<RectTransform> GetTutorialSlotList();

    IReadOnlyList<RectTransform> GetTutorialShowcaseList();
}

/// <summary>The factory (reserved production) popup as the factory steps use it.</summary>
public interface ITutorialReservedProduction : ITutorialPopup
{
    UiItemIcon GetTutorialDragIcon();

    Vector3 GetProductionAreaPos();

    Vector3 GetTimeShortenButtonPos();

    Vector3 GetTutorialShowcase();

    /// <summary>The production area a product is dragged into.</summary>
    RectTransform GetProductionArea();

    /// <summary>The shorten button of the progress balloon.</summary>
    RectTransform GetTimeShortenButton();

    /// <summary>The first showcase area.</summary>
    RectTransform GetTutorialShowcaseArea();
}

/// <summary>The decoration catalogue popup: the detail button of the selected card.</summary>
public interface ITutorialDecoPopup : ITutorialPopup
{
    Vector3 GetDetailAreaPos();

    /// <summary>The place button of the selected card (or its balloon while the button is hidden).</summary>
    RectTransform GetDetailArea();
}

/// <summary>A catalogue card handed to a crafting step.</summary>
public interface ITutorialDecoButton
{
    Vector3 GetTutorialPosition();

    /// <summary>The card itself.</summary>
    RectTransform GetTutorialCard();
}

/// <summary>The placement panel: its confirm button.</summary>
public interface ITutorialDecoMove
{
    Vector3 GetConfirmButtonPosition();

    RectTransform GetConfirmButton();

    /// <summary>The Cancel button (the crafting step starts over after it).</summary>
    RectTransform GetCancelButton();
}

/// <summary>The order popup: its first order toggle and its fill button.</summary>
public interface ITutorialOrderPopup : ITutorialPopup
{
    Vector3 GetOrderTogglePos();

    Vector3 GetFillButtonPos();

    RectTransform GetOrderToggle();

    RectTransform GetFillButton();
}

/// <summary>The quest popup (the steps point at its frame's close button and at a quest's receive button).</summary>
public interface ITutorialQuestPopup : ITutorialPopup
{
    /// <summary>The receive button of the first quest that can be received, or none.</summary>
    RectTransform GetTutorialReceiveButton();
}

/// <summary>Finds the open screens of the main scene.</summary>
public static class TutorialTargets
{
    /// <summary>The newest open popup of the main scene that offers <typeparamref name="T"/>, or none.</summary>
    public static T OpenPopup<T>() where T : class
    {
        var popups = MainScene.GetMainPopupManager();
        if (!popups || popups.popupManager == null) return null;
        return popups.popupManager.Popups().Reverse().OfType<T>().FirstOrDefault();
    }

    /// <summary>The HUD, or none outside the main scene.</summary>
    public static ITutorialHud Hud() => MainScene.Instance ? MainScene.GetMainUi() as ITutorialHud : null;

    /// <summary>The open farm panel when it offers <typeparamref name="T"/>.</summary>
    public static T Panel<T>() where T : class => Velmor.Main.Farm.FarmPanels.GetUiObject() as T;

    /// <summary>The centre of a popup's frame close button, or none.</summary>
    public static Vector3? CloseButtonCenter(object popup)
    {
        var rect = CloseButton(popup);
        if (rect == null) return null;
        var c = rect.GetCenterPosition();
        return new Vector3(c.X, c.Y, 0);
    }

    /// <summary>A popup's frame close button, or none.</summary>
    public static RectTransform CloseButton(object popup)
    {
        var frame = (popup as UiPopupBase)?.popup;
        var button = frame != null ? frame.closeButton : null;
        return button ? button.GetComponent<RectTransform>() : null;
    }

    /// <summary>The rectangle of a component's object, or none.</summary>
    public static RectTransform RectOf(Velmor.Engine.Component c) => c ? c.transform as RectTransform : null;
}
