using System.Numerics;
using Velmor.Engine;
using Velmor.Main;
using Velmor.Ui;

namespace Velmor.Tutorial;

// What the scripted steps point at. The screens they point into offer these members; a step finds
// the open screen by the interface, so a screen that is not there yet leaves the step waiting
// without an arrow instead of failing. Positions are in the interface's world space, the space of
// the overlay's arrow and finger guide.

/// <summary>The HUD's buttons the steps point at (decoration shop, orders, quests).</summary>
public interface ITutorialHud
{
    Vector3 GetShopButtonPosition();
    Vector3 GetOrderButtonPosition();
    Vector3 GetQuestButtonPosition();
}

/// <summary>The animal production popup as the animal steps use it.</summary>
public interface ITutorialAnimalProduction
{
    /// <summary>Shows the progress balloon of slot 0.</summary>
    void SetTutorialProgress();

    /// <summary>The feed icon the finger guide starts from.</summary>
    UiItemIcon GetTutorialDragIcon();

    IReadOnlyList<RectTransform> GetTutorialSlotList();

    IReadOnlyList<RectTransform> GetTutorialShowcaseList();
}

/// <summary>The factory (reserved production) popup as the factory steps use it.</summary>
public interface ITutorialReservedProduction
{
    UiItemIcon GetTutorialDragIcon();

    Vector3 GetProductionAreaPos();

    Vector3 GetTimeShortenButtonPos();

    Vector3 GetTutorialShowcase();
}

/// <summary>The decoration catalogue popup: the detail button of the selected card.</summary>
public interface ITutorialDecoPopup
{
    Vector3 GetDetailAreaPos();
}

/// <summary>A catalogue card handed to a crafting step.</summary>
public interface ITutorialDecoButton
{
    Vector3 GetTutorialPosition();
}

/// <summary>The placement panel: its confirm button.</summary>
public interface ITutorialDecoMove
{
    Vector3 GetConfirmButtonPosition();
}

/// <summary>The order popup: its first order toggle and its fill button.</summary>
public interface ITutorialOrderPopup
{
    Vector3 GetOrderTogglePos();

    Vector3 GetFillButtonPos();
}

/// <summary>The quest popup (the steps point at its frame's close button and at a quest's receive button).</summary>
public interface ITutorialQuestPopup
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
        var frame = (popup as UiPopupBase)?.popup;
        var button = frame != null ? frame.closeButton : null;
        if (!button) return null;
        var rect = button.GetComponent<RectTransform>();
        if (rect == null) return null;
        var c = rect.GetCenterPosition();
        return new Vector3(c.X, c.Y, 0);
    }
}
