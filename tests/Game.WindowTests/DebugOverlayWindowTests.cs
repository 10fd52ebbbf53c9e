/*
 * Opens the running game with the development flag set and checks the diagnostic plate and the
 * debug menu behind its button. The first half resizes the window through several shapes,
 * collecting layout and text problems in a list; the second half opens and closes the menu with
 * the robot at 1280x720. The development flag, the debug layer and the window size outlive the
 * test, so the finally block puts them back before the collected findings are asserted.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Main;
using Velmor.Testing;

namespace Velmor.Game.WindowTests;

/// <summary>The developer's figures and menu on the farm, as a development build shows them.</summary>
[Collection(WindowCollection.Name)]
public sealed class DebugOverlayWindowTests
{
    /// <summary>
    /// The names go into the capture names and the findings, so a failure tells which window shape
    /// it came from.
    /// </summary>
    static readonly (string name, int width, int height)[] Shapes = { ("16x9", 1280, 720), ("4x3", 1024, 768), ("21x9", 2560, 1080) };

    /// <summary>The HUD's pictures and labels drawn now (not the stretched holders).</summary>
    static List<Seen> HudPieces(PlayerRobot robot)
    {
        // With no MainUi in the scene the filter below lets nothing through and the list is empty,
        // which the caller treats as a failure.
        var hud = EngineObject.FindObjectOfType<MainUi>();
        var screen = robot.Screen;
        return robot.Widgets()
            .Where(w => hud && w.Object.transform.IsChildOf(hud.transform) && w.Object.GetComponent<Velmor.Engine.Ui.Graphic>() != null)
            .Where(w => w.Rect.width < screen.width / 2 && w.Rect.height < screen.height / 2)
            .ToList();
    }

    [WindowFact]
    public void The_figures_plate_covers_nothing_of_the_HUD_at_every_window_shape_and_shows_the_frames_counted()
    {
        using var session = GameSession.Open();
        // Without a session the test ends here and passes without checking anything.
        if (session == null) return;
        bool before = DebugLayer.IsDevelopmentBuild;
        // Set before the debug layer is made, so that the layer is created and run as in a
        // development build.
        DebugLayer.IsDevelopmentBuild = true;
        var findings = new List<string>();
        try
        {
            var layer = DebugTemplates.Ensure();
            var robot = session.Robot;
            foreach (var shape in Shapes)
            {
                session.Window.Resize(shape.width, shape.height);
                // past the frame-rate line's first second, the HUD's rows slid in
                session.Frames(60);
                var shot = session.Capture("debug_plate_" + shape.name);
                var plate = robot.FindWidget("DiagnosticPlate");
                // Later checks need the plate's rectangle, so this shape is noted and skipped
                // while the others are still tried.
                if (plate == null) { findings.Add(shape.name + ": no figures plate drawn (" + shot.Path + ")"); continue; }
                var screen = robot.Screen;
                if (plate.Rect.xMin < screen.xMin || plate.Rect.xMax > screen.xMax || plate.Rect.yMin < screen.yMin || plate.Rect.yMax > screen.yMax)
                    findings.Add(shape.name + ": the plate " + plate.Rect + " runs off the screen " + screen);
                var hud = HudPieces(robot);
                // Guards the overlap check below, which would pass on an empty list without
                // comparing anything.
                Assert.NotEmpty(hud);
                foreach (var piece in hud.Where(h => h.Rect.Overlaps(plate.Rect)))
                    findings.Add(shape.name + ": the plate " + plate.Rect + " covers the HUD's " + piece + " (" + shot.Path + ")");

                // the lines read as the player sees them: frames counted, memory in use
                var fps = robot.Texts().FirstOrDefault(t => t.Object.GetComponent<UiFpsText>() != null)?.Text ?? "";
                var frames = Regex.Match(fps, @"^(\d+)fps,\s*(\d+)ms$");
                // The text must match in full, as in "60fps, 16ms", and a count of 0 is reported
                // too, since it would mean that no frames were counted.
                if (!frames.Success || int.Parse(frames.Groups[1].Value, CultureInfo.InvariantCulture) == 0)
                    findings.Add(shape.name + ": the frame-rate line reads \"" + fps + "\"");
                var memory = robot.Texts().FirstOrDefault(t => t.Object.GetComponent<UiMemoryText>() != null)?.Text ?? "";
                var used = Regex.Match(memory, @"Used:\s*([\d.]+)\s*MB");
                // Parsed with the invariant culture, so a decimal point reads the same on machines
                // that write a comma.
                if (!used.Success || double.Parse(used.Groups[1].Value, CultureInfo.InvariantCulture) <= 0)
                    findings.Add(shape.name + ": the memory line reads \"" + memory + "\"");
            }

            // held, the open button on the plate opens the menu, and the plate stays on top of it
            session.Window.Resize(1280, 720);
            session.Frames(6);
            var open = robot.FindWidget("OpenButton");
            Assert.NotNull(open);
            robot.LongPress(robot.VisiblePoint(open), 1.3f);
            session.Frames(4);
            Assert.True(layer.debugMenu.ondraObject.activeInHierarchy, "the menu did not open on a long press of its button");
            Assert.NotNull(robot.FindWidget("DebugMenu/Window/TitlePlate"));
            var plateNow = robot.FindWidget("DiagnosticPlate");
            Assert.NotNull(plateNow);
            // Asks what is drawn topmost at the plate's centre; the plate itself or a child of it
            // is accepted, since its labels may lie over that point.
            var onTop = robot.TopDrawnAt(plateNow.Rect.center);
            Assert.True(onTop != null && onTop.transform.IsChildOf(plateNow.Object.transform), "the open menu covers the figures plate: " + onTop?.name);
            // its close icon, where it is drawn, closes it
            robot.Tap(robot.FindWidget("DebugMenu/Window/Close"));
            session.Frames(4);
            Assert.False(layer.debugMenu.ondraObject.activeInHierarchy);
        }
        finally
        {
            var layer = DebugLayer.Instance;
            // The object goes before the static reference is cleared, so the next
            // DebugTemplates.Ensure does not find this test's layer still standing.
            if (layer) EngineObject.Destroy(layer.ondraObject);
            DebugLayer.Instance = null;
            DebugLayer.IsDevelopmentBuild = before;
            session.Window.Resize(1280, 720);
            session.Frames(2);
        }
        // Asserted after the clean-up, with the findings of the different shapes joined into one
        // message.
        Assert.True(findings.Count == 0, string.Join("\n", findings));
    }
}
