using Velmor.Engine;
using Velmor.Engine.Ui;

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
}
