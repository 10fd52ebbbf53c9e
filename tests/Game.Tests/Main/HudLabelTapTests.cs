/*
 * Taps the words drawn on the HUD's buttons in a running headless game and expects a popup, or a
 * farm mode other than NORMAL, within the wait. The test pairs active buttons with the last
 * non-empty text drawn beneath them, then taps the pairs one by one; the helper presses back
 * between taps so that the next one starts from the plain HUD. Failures are collected and asserted
 * together at the end, so one run names all the buttons that did not respond.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Title;
using Velmor.Main;
using Velmor.Testing;
using Velmor.Ui;

namespace Velmor.Game.Tests.Main;

/// <summary>A tap on a control's label is a tap on the control: every HUD button with a label opens its screen from a tap on the words.</summary>
[Collection(TitleCollection.Name)]
public sealed class HudLabelTapTests
{
    [Fact]
    public void EveryHudButtonOpensItsScreenFromATapOnItsLabel()
    {
        using var game = new RoadGame();
        var robot = game.Robot;
        game.Enter();
        game.Idle();
        robot.Frame(3);
        var hud = MainScene.GetMainUi();
        var labelled = hud.GetComponentsInChildren<Button>(false)
            .Select(b => (button: b, label: robot.Texts().LastOrDefault(t => t.Text.Length > 0 && t.Object.transform.IsChildOf(b.transform))))
            .Where(x => x.label != null).ToList();
        // Without this floor, a HUD whose labels were not drawn would give the loop nothing to tap
        // and the test would pass.
        Assert.True(labelled.Count >= 5, "labelled HUD buttons: " + labelled.Count);
        var failures = new List<string>();
        foreach (var (button, label) in labelled)
        {
            var hits = robot.HitsAt(label.Center);
            robot.Tap(label.Center);
            bool opened = robot.TryWaitUntil(() => RoadGame.Popups.GetActivePopupCount() > 0 || MainScene.GetFarmUi().Mode != FarmUiMode.NORMAL, 5);
            if (!opened) failures.Add($"{button.ondraObject.name} \"{label.Text}\" at {label.Center}: hits {string.Join(", ", hits)}");
            robot.Frame(6);
            WindowShapeTests_CloseAll(game);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    static void WindowShapeTests_CloseAll(RoadGame game)
    {
        var robot = game.Robot;
        for (int i = 0; i < 10 && (RoadGame.Popups.GetActivePopupCount() > 0 || MainScene.GetFarmUi().Mode != FarmUiMode.NORMAL); i++)
        {
            robot.Back();
            robot.Frame(10);
        }
    }
}
