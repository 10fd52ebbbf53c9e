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
    // frames at the pace of the wall clock, which the device's clock (builds, crops) follows in a window
    static TutorialPlayer WallPaced(GameSession game)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        double paced = 0;
        return new TutorialPlayer(game.Window.World, d =>
        {
            paced += d;
            while (wall.Elapsed.TotalSeconds < paced) Thread.Sleep(1);
            game.Window.Step(d);
        }, 1f / 30f);
    }

    [WindowFact]
    public void At_the_quests_step_a_tap_on_Orders_does_nothing_and_the_arrow_leads_to_the_farm()
    {
        using var game = GameSession.Open(tutorial: true);
        if (game == null) return;
        var player = WallPaced(game);
        var findings = new List<string>();
        // every step's arrow and finger as the player sees them: no text and no other control under the arrow's body,
        // a lit window that takes its pictures whole and the finger's path, no placeholder, the farm whole and clear of the HUD,
        // no farm object (the ones the tutorial places too) hidden behind another
        player.Pointed = (id, awaited) =>
        {
            var shot = game.Capture($"tutorial_{id}_{awaited}");
            findings.AddRange(ScreenAudit.CheckLastFrame()
                .Where(f => f.kind is ScreenAudit.Kind.ArrowOverText or ScreenAudit.Kind.ArrowOverControl or ScreenAudit.Kind.ArrowOverFarmMark or ScreenAudit.Kind.RawKey or ScreenAudit.Kind.FarmObjectHidden)
                .Concat(ScreenAudit.CheckTutorialLastFrame())
                .Concat(ScreenAudit.CheckContrast(Velmor.Engine.PresentationWorld.Current.LastFrame, shot.Pixels, shot.Width, shot.Height))
                .Select(f => $"{id}/{awaited}: {f}"));
            findings.AddRange(FarmTooSmall($"{id}/{awaited}"));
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
        game.Frames(30);
        game.Capture("tutorial_done");
        findings.AddRange(ScreenAudit.CheckTutorialLastFrame().Select(f => "done: " + f));
        // the news that greets the player opens on its page, never on its loading words
        var loading = Velmor.Master.MasterDataManager.Localize.GetText(Velmor.Title.WebViewPopup.LOADING_KEY);
        Assert.DoesNotContain(game.Robot.Texts(), t => t.Text == loading);
        Assert.True(findings.Count == 0, string.Join("\n", findings));
        Assert.Equal(2, CoreDataService.entity.lv);
    }

    [WindowTheory]
    [InlineData("4x3", 1024, 768)]
    [InlineData("21x9", 2560, 1080)]
    public void At_every_window_shape_each_step_lights_its_targets_whole_and_shows_the_farm_whole_and_clear_of_the_HUD(string shape, int width, int height)
    {
        using var game = GameSession.Open(tutorial: true);
        if (game == null) return;
        game.Window.Resize(width, height);
        game.Frames(5);
        var player = WallPaced(game);
        var findings = new List<string>();
        player.Pointed = (id, awaited) =>
        {
            var shot = game.Capture($"tutorial_{shape}_{id}_{awaited}");
            findings.AddRange(ScreenAudit.CheckLastFrame()
                .Where(f => f.kind is ScreenAudit.Kind.ArrowOverText or ScreenAudit.Kind.ArrowOverControl or ScreenAudit.Kind.ArrowOverFarmMark or ScreenAudit.Kind.RawKey or ScreenAudit.Kind.FarmObjectHidden)
                .Concat(ScreenAudit.CheckTutorialLastFrame())
                .Concat(ScreenAudit.CheckContrast(Velmor.Engine.PresentationWorld.Current.LastFrame, shot.Pixels, shot.Width, shot.Height))
                .Select(f => $"{shape} {id}/{awaited}: {f}"));
            findings.AddRange(FarmTooSmall($"{shape} {id}/{awaited}"));
        };
        player.PlayUntil(() => !TutorialService.IsProcessing, maxSeconds: 1200);
        game.Run(() => MainScene.Instance.StartupFinished || MainScene.GetMainPopupManager().popupManager.GetActivePopupCount() > 0, 60);
        game.Frames(30);
        game.Capture($"tutorial_{shape}_done");
        findings.AddRange(ScreenAudit.CheckTutorialLastFrame().Select(f => shape + " done: " + f));
        Assert.True(findings.Count == 0, string.Join("\n", findings));
    }

    [WindowFact]
    public void The_farm_and_its_walking_farmers_stay_under_the_level_up_celebrations_dim_layer_in_and_after_the_tutorial()
    {
        using var game = GameSession.Open(tutorial: true);
        if (game == null) return;
        var player = WallPaced(game);
        var routing = MainScene.GetMainPopupManager();
        // the tutorial's harvest brings the first level-up
        player.PlayUntil(() => routing.GetPopup<Velmor.Popup.LevelUpPopup>() != null, maxSeconds: 1200);
        var over = FarmDrawnOverTheDim(game, routing.GetPopup<Velmor.Popup.LevelUpPopup>(), "levelup_dim_");

        // the tutorial played to its end: the farmers are out on the farm
        player.PlayUntil(() => !TutorialService.IsProcessing, maxSeconds: 1200);
        game.Run(() => MainScene.Instance.StartupFinished || routing.popupManager.GetActivePopupCount() > 0, 60);
        // what shows at the end is closed as a player closes it
        game.Robot.CloseUntil(() => MainScene.Instance.StartupFinished && routing.popupManager.GetActivePopupCount() == 0, "the farm after the tutorial");
        game.Run(() => Velmor.Main.Farm.FarmManager.GetFarm().CharacterMgr.GetCharacterList().Any(c => c && c.IsShown), 30);
        game.Frames(30);
        game.Capture("levelup_walkers_before");
        // the last XP of the next level lands on the HUD, as a harvest's fly-in does
        var next = Velmor.Master.MasterDataManager.Level.FindById(CoreDataService.level + 1);
        EngineObject.FindObjectOfType<LevelButton>().XpDiffUiChanged(next.xp);
        over.AddRange(FarmDrawnOverTheDim(game, routing.GetPopup<Velmor.Popup.LevelUpPopup>(), "levelup_walkers_"));
        Assert.True(over.Count == 0, "drawn over the dim layer: " + string.Join("; ", over.Distinct().Take(12)));
    }

    /// <summary>
    /// The barn's picture as drawn in the last frame against its size at the default camera: the framing
    /// zooms out only as far as the farm's own objects need, so the farm stays readable (never a speck
    /// in the middle of the whole map).
    /// </summary>
    static IEnumerable<string> FarmTooSmall(string at)
    {
        const float least = 0.25f;
        var farm = Velmor.Main.Farm.FarmManager.GetFarm();
        var camera = farm ? farm.CameraCtrl : null;
        var barn = farm ? farm.GetComponentsInChildren<Velmor.Main.Farm.PurlinDeco>().FirstOrDefault() : null;
        if (!camera || !barn) yield break;
        var picture = barn.GetComponentsInChildren<Velmor.Engine.Render.SpriteRenderer>()
            .Where(r => r && r.enabled && r.ondraObject.activeInHierarchy).OrderByDescending(r => r.bounds.width * r.bounds.height).FirstOrDefault();
        if (picture == null) yield break;
        var frame = PresentationWorld.Current.LastFrame;
        var drawn = frame.ScreenPasses.SelectMany(p => p.Commands).Where(c => ReferenceEquals(c.Source, picture)).Select(c => c.Bounds).ToList();
        if (drawn.Count == 0) yield break;
        float width = drawn.Max(b => b.xMax) - drawn.Min(b => b.xMin);
        float atDefault = picture.bounds.width * frame.ScreenSize.Y / (2f * camera.DefaultCameraSize);
        if (width < atDefault * least)
            yield return $"{at}: the barn is drawn {width:0} pixels wide, {width / atDefault:0.00} of its {atDefault:0} at the default camera (camera size {camera.CameraSize:0}, default {camera.DefaultCameraSize:0})";
    }

    /// <summary>What of the farm is drawn after the popup's dim layer, in frames through its celebration and onto its pages.</summary>
    static List<string> FarmDrawnOverTheDim(GameSession game, UiPopupBase popup, string shots)
    {
        Assert.NotNull(popup);
        var dim = popup.transform.Find("Background").GetComponent<Velmor.Engine.Ui.Graphic>();
        var farm = Velmor.Main.Farm.FarmManager.GetFarm();
        var over = new List<string>();
        bool seen = false;
        for (int i = 0; i < 12 && popup; i++)
        {
            game.Frames(12);
            var shot = game.Capture(shots + i);
            var commands = PresentationWorld.Current.LastFrame.ScreenPasses.SelectMany(p => p.Commands).ToList();
            int under = commands.FindIndex(c => ReferenceEquals(c.Source, dim));
            if (under < 0) continue;
            seen = true;
            foreach (var c in commands.Skip(under + 1))
                if (c.Source is Velmor.Engine.Component drawn && drawn && ((farm && drawn.transform.IsChildOf(farm.transform)) || drawn.GetComponentInParent<Velmor.Main.Farm.Character>() != null))
                    over.Add(System.IO.Path.GetFileName(shot.Path) + ": " + drawn.ondraObject.name);
        }
        Assert.True(seen, "the dim layer was never drawn");
        return over;
    }
}
