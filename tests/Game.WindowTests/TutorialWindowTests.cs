using Velmor.Engine;
using Velmor.Main;
using Velmor.Popup.Order;
using Velmor.Testing;
using Velmor.Tutorial;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Game.WindowTests;

/// <summary>A new player's tutorial in a real window, played through the screen.</summary>
[Collection(WindowCollection.Name)]
public class TutorialWindowTests
{
    [WindowFact]
    public void At_the_quests_step_a_tap_on_Orders_does_nothing_and_the_arrow_leads_to_the_farm()
    {
        using var game = GameSession.Open(tutorial: true);
        if (game == null) return;
        // frames at the pace of the wall clock, which the device's clock (builds, crops) follows in a window
        var wall = System.Diagnostics.Stopwatch.StartNew();
        double paced = 0;
        var player = new TutorialPlayer(game.Window.World, d =>
        {
            paced += d;
            while (wall.Elapsed.TotalSeconds < paced) Thread.Sleep(1);
            game.Window.Step(d);
        }, 1f / 30f);
        var findings = new List<string>();
        // every step's arrow and finger as the player sees them: no text and no other control under the arrow's body
        player.Pointed = (id, awaited) =>
        {
            game.Capture($"tutorial_{id}_{awaited}");
            findings.AddRange(ScreenAudit.CheckLastFrame()
                .Where(f => f.kind is ScreenAudit.Kind.ArrowOverText or ScreenAudit.Kind.ArrowOverControl or ScreenAudit.Kind.RawKey)
                .Select(f => $"{id}/{awaited}: {f}"));
        };
        var layer = MainScene.GetTutorialLayer();
        player.PlayUntil(() => TutorialService.CurrentCustomPhase?.TutorialProcess is Tutorial4000 && layer.ArrowShown, maxSeconds: 1200);

        // the arrow on Quests; the player taps Orders instead
        var orders = game.Robot.FindWidget("OrderButton");
        Assert.NotNull(orders);
        Assert.False(layer.ArrowBody.Overlaps(orders.Rect), "the arrow's body " + layer.ArrowBody + " lies over Orders " + orders.Rect);
        game.Capture("tutorial_quests_step");
        game.Robot.Tap(orders.Rect.center);
        game.Frames(30);
        Assert.Null(MainScene.GetMainPopupManager().GetPopup<OrderPopup>());
        Assert.IsType<Tutorial4000>(TutorialService.CurrentCustomPhase?.TutorialProcess);
        Assert.True(layer.ArrowShown);

        // then it follows the arrow to the end of the tutorial, and finds the farm
        player.PlayUntil(() => !TutorialService.IsProcessing, maxSeconds: 1200);
        game.Run(() => MainScene.Instance.StartupFinished || MainScene.GetMainPopupManager().popupManager.GetActivePopupCount() > 0, 60);
        game.Capture("tutorial_done");
        Assert.True(findings.Count == 0, string.Join("\n", findings));
        Assert.Equal(2, CoreDataService.entity.lv);
    }
}
