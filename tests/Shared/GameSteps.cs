using Velmor.Engine;
using Velmor.Common;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Ui;

namespace Velmor.Testing;

/// <summary>
/// The game's own shapes for the robot: a popup's close button, a known widget's drawn rectangle. The robot
/// still only taps where things are drawn; these helpers only say which drawn thing is meant.
/// </summary>
public static class GameSteps
{
    /// <summary>Where the object of <paramref name="widget"/> (and its children) is drawn, or null when it is not on screen.</summary>
    public static Seen Find(this PlayerRobot robot, Velmor.Engine.Component widget) =>
        widget ? robot.FindObject(go => go == widget.ondraObject) : null;

    /// <summary>The text drawn by <paramref name="widget"/> and its children (as drawn: spaces are not seen), or null when none shows.</summary>
    public static string Read(this PlayerRobot robot, Velmor.Engine.Component widget)
    {
        if (!widget) return null;
        var root = widget.transform;
        var parts = robot.Texts().Where(t => t.Object.transform == root || t.Object.transform.IsChildOf(root)).Select(t => t.Text).ToList();
        return parts.Count == 0 ? null : string.Concat(parts);
    }

    /// <summary>Waits until <paramref name="widget"/> is drawn, then taps its middle.</summary>
    public static void Tap(this PlayerRobot robot, Velmor.Engine.Component widget) =>
        robot.Tap(robot.WaitUncovered(robot.WaitToSee(r => r.Find(widget), widget ? widget.ondraObject.name : "a destroyed widget")));

    /// <summary>Taps the close button drawn on top (the newest popup's).</summary>
    public static void TapClose(this PlayerRobot robot) => robot.TapWidget("CloseButton");

    /// <summary>
    /// Closes whatever the game shows over the farm (start-up notices, the day's bonus and its receipt) by its
    /// close button, and lets character talks run on with taps,, as a player would, until <paramref name="settled"/> holds.
    /// </summary>
    public static void CloseUntil(this PlayerRobot robot, Func<bool> settled, string what = "the screen to settle")
    {
        robot.WaitUntil(() =>
        {
            if (settled()) return true;
            var close = robot.FindWidget("CloseButton");
            if (close != null) robot.Tap(close);
            // a character talk goes on with a tap anywhere
            else if (robot.FindWidget("SkipButton") != null) robot.Tap(robot.Screen.center);
            return settled();
        }, what);
    }

    /// <summary>Taps the middle of the screen (the title's "tap to start").</summary>
    public static void TapScreen(this PlayerRobot robot) => robot.Tap(robot.Screen.center);

    /// <summary>
    /// Enters the farm from the title as a player does: the title opened, its "tap to start" tapped, every
    /// question the title asks on the way (the bundles downloaded again) answered with its main button, until
    /// the main scene has finished its start-up. <paramref name="onStartUp"/> runs on each frame after the title
    /// is left (a level the last session reached is celebrated in the start-up chain, for one).
    /// </summary>
    public static void EnterFarm(this PlayerRobot robot, Action onStartUp = null)
    {
        static string Active() => SceneManager.GetActiveScene().name;
        BlockLayer.LoadTitleScene();
        robot.WaitUntil(() => Active() == TitleScene.SceneName && EngineObject.FindObjectOfType<TitleScene>() is { isTapArmed: true },
            "the title's tap to start");
        robot.TapScreen();
        robot.WaitUntil(() =>
        {
            if (Active() == TitleScene.SceneName)
            {
                foreach (var manager in EngineObject.FindObjectsOfType<PopupManager>())
                foreach (var dialog in manager.Dialogs.Where(d => !d.isClosed).ToList())
                    robot.TapMainButton(dialog.popup);
            }
            else onStartUp?.Invoke();
            return Active() == StartUp.MainSceneName && MainScene.Instance && MainScene.Instance.StartupFinished;
        }, "the farm after the title");
        robot.Frame(2);
    }

    /// <summary>Taps a text dialog's main button where it is drawn.</summary>
    public static void TapMainButton(this PlayerRobot robot, UiTextButtonPopup dialog) => robot.Tap(dialog.button);

    /// <summary>
    /// Taps the middle of a control that draws nothing (a clear tap area, such as the loader's hidden buttons
    /// along the top edge): where a tap at the screen reaches it, found by the same hit test a tap uses.
    /// </summary>
    public static void TapClearArea(this PlayerRobot robot, Velmor.Engine.Component control)
    {
        robot.WaitUntil(() => control && control.ondraObject.activeInHierarchy, "the tap area " + (control ? control.ondraObject.name : "(destroyed)"));
        var area = (RectTransform)control.transform;
        var screen = robot.Screen;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        const float step = 4;
        for (float y = step / 2; y < screen.height; y += step)
        for (float x = step / 2; x < screen.width; x += step)
        {
            if (!RectTransformUtility.RectangleContainsScreenPoint(area, new System.Numerics.Vector2(x, y))) continue;
            x0 = MathF.Min(x0, x); y0 = MathF.Min(y0, y); x1 = MathF.Max(x1, x); y1 = MathF.Max(y1, y);
        }
        if (x0 > x1) throw new Xunit.Sdk.XunitException("the tap area " + control.ondraObject.name + " lies outside the screen");
        var middle = new System.Numerics.Vector2((x0 + x1) / 2, (y0 + y1) / 2);
        var hits = robot.HitsAt(middle);
        if (hits.Count == 0 || (hits[0] != control.ondraObject.name && control.transform.Find(hits[0]) == null))
            throw new Xunit.Sdk.XunitException("a tap at the middle of " + control.ondraObject.name + " reaches " + (hits.Count > 0 ? hits[0] : "nothing"));
        robot.Tap(middle);
    }
}
