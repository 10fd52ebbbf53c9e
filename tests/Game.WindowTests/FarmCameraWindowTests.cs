using Velmor.Engine;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Testing;
using Velmor.Tutorial;
using Velmor.UserData;

namespace Velmor.Game.WindowTests;

/// <summary>The farm as its camera first shows it, at the window shapes a player's screen has.</summary>
[Collection(WindowCollection.Name)]
public sealed class FarmCameraWindowTests
{
    static readonly (string name, int width, int height)[] Shapes = { ("16x9", 1280, 720), ("4x3", 1024, 768), ("21x9", 2560, 1080) };

    /// <summary>The pieces of the HUD drawn on the screen: each picture and label of it, not the stretched holders.</summary>
    static List<Seen> HudPieces(PlayerRobot robot)
    {
        var hud = EngineObject.FindObjectOfType<MainUi>();
        var screen = robot.Screen;
        return robot.Widgets()
            .Where(w => hud && w.Object.transform.IsChildOf(hud.transform) && w.Object.GetComponent<Velmor.Engine.Ui.Graphic>() != null)
            .Where(w => w.Rect.width < screen.width / 2 && w.Rect.height < screen.height / 2)
            .ToList();
    }

    [WindowFact]
    public void The_default_camera_keeps_the_balloons_and_signs_a_player_taps_clear_of_the_HUD_at_every_window_shape()
    {
        // a new player's farm as the tutorial leaves it: the barn, the dairy kitchen, the fields, the next block's sign
        using var session = GameSession.Open(tutorial: true);
        Assert.NotNull(session);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        double paced = 0;
        var player = new TutorialPlayer(session.Window.World, d =>
        {
            paced += d;
            while (wall.Elapsed.TotalSeconds < paced) Thread.Sleep(1);
            session.Window.Step(d);
        }, 1f / 30f);
        player.PlayUntil(() => !TutorialService.IsProcessing, maxSeconds: 1200);
        var findings = new List<string>();
        try
        {
            foreach (var shape in Shapes)
            {
                session.Window.Resize(shape.width, shape.height);
                session.Frames(6);
                // the game started again at this shape: the farm's camera where it starts
                session.LoginAgain();
                session.Frames(10);
                findings.AddRange(Check(session, shape.name));
            }
        }
        finally
        {
            session.Window.Resize(1280, 720);
            session.Frames(4);
        }
        Assert.True(findings.Count == 0, string.Join("\n", findings));
    }

    /// <summary>What of the farm a player taps stands under the HUD or off the screen, as the screen shows it now.</summary>
    static List<string> Check(GameSession session, string where)
    {
        var findings = new List<string>();
        var controller = FarmManager.PlayerFarm.DecoContoroller;
        var facilities = controller.DecoList.OfType<FacilityDeco>().ToList();
        // each building with its finished goods waiting, as after a night away
        foreach (var facility in facilities)
        {
            var area = facility.GetComponentInChildren<FacilityItemIconArea>(true);
            if (area == null) continue;
            foreach (var item in MasterDataManager.Item.data.Values.Where(i => i.enabled && i.decoId == facility.DecoId).Take(1)) area.AddItem(item.id, 1);
        }
        session.Frames(6);
        var shot = session.Capture("farm_default_camera_" + where);
        var robot = session.Robot;
        var hud = HudPieces(robot);
        Assert.NotEmpty(hud);
        var screen = robot.Screen;
        void Clear(string what, Seen seen)
        {
            if (seen == null) { findings.Add(where + ": " + what + " is not on the screen (" + shot.Path + ")"); return; }
            if (seen.Rect.xMin < screen.xMin || seen.Rect.yMin < screen.yMin || seen.Rect.xMax > screen.xMax || seen.Rect.yMax > screen.yMax)
                findings.Add(where + ": " + what + " " + seen.Rect + " runs off the screen");
            foreach (var piece in hud.Where(p => p.Rect.Overlaps(seen.Rect)))
                findings.Add(where + ": " + what + " " + seen.Rect + " under the HUD's " + piece);
        }
        int balloons = 0;
        foreach (var facility in facilities)
        {
            var area = facility.GetComponentInChildren<FacilityItemIconArea>(true);
            // where a player taps the building: the middle of what is drawn of it
            var picture = facility.decoObj != null ? robot.FindObject(go => go == facility.decoObj) : null;
            if (picture != null && hud.Any(p => p.Rect.Contains(picture.Rect.center))) findings.Add(where + ": the middle of " + facility.ondraObject.name + " " + picture.Rect.center + " under the HUD");
            var balloon = area != null ? robot.FindObject(go => go == area.ondraObject) : null;
            if (balloon == null) continue;
            balloons++;
            Clear("the balloon of " + facility.ondraObject.name, balloon);
        }
        // the barn's and the dairy's are in view
        if (balloons < 2) findings.Add(where + ": " + balloons + " balloons of " + facilities.Count + " buildings in view (" + shot.Path + ")");
        foreach (var block in controller.ExpansionAreaList.Where(a => a != null && a.IsSignboardShown))
        {
            var sign = robot.FindObject(go => go == block.signboardObject);
            if (sign != null) Clear("the sign of " + block.ondraObject.name, sign);
        }
        foreach (var area in facilities.Select(f => f.GetComponentInChildren<FacilityItemIconArea>(true)).Where(a => a != null))
            foreach (var (id, count) in area.Counts.ToList()) area.RemoveItem(id, count);
        return findings;
    }
}
