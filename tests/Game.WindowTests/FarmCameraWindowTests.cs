using Velmor.Engine;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Testing;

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
    public void The_default_camera_keeps_every_balloon_sign_and_building_a_player_taps_clear_of_the_HUD()
    {
        using var session = GameSession.Open();
        Assert.NotNull(session);
        var findings = new List<string>();
        try
        {
            foreach (var shape in Shapes)
            {
                session.Window.Resize(shape.width, shape.height);
                session.Frames(6);
                // the farm built anew at this shape, its camera where it starts
                session.LoginAgain();
                session.Frames(10);
                var controller = FarmManager.PlayerFarm.DecoContoroller;
                var facilities = controller.DecoList.OfType<FacilityDeco>().ToList();
                // each building with its finished goods waiting, as after a night away
                foreach (var facility in facilities)
                {
                    var area = facility.GetComponentInChildren<FacilityItemIconArea>(true);
                    if (area == null) continue;
                    foreach (var item in MasterDataManager.Item.data.Values.Where(i => i.enabled && i.decoId == facility.DecoId).Take(2)) area.AddItem(item.id, 2);
                }
                session.Frames(6);
                var shot = session.Capture("farm_default_camera_" + shape.name);
                var robot = session.Robot;
                var screen = robot.Screen;
                var hud = HudPieces(robot);
                Assert.NotEmpty(hud);
                void Clear(string what, Rect rect)
                {
                    foreach (var piece in hud.Where(p => p.Rect.Overlaps(rect)))
                        findings.Add(shape.name + ": " + what + " " + rect + " under the HUD's " + piece);
                }
                int seen = 0;
                foreach (var facility in facilities)
                {
                    var area = facility.GetComponentInChildren<FacilityItemIconArea>(true);
                    var balloon = area != null ? robot.FindObject(go => go == area.ondraObject) : null;
                    var picture = robot.FindObject(go => go == facility.ondraObject);
                    if (picture == null) continue;
                    seen++;
                    // where a player taps the building: the middle of what is drawn of it
                    var middle = picture.Rect.center;
                    if (hud.Any(p => p.Rect.Contains(middle))) findings.Add(shape.name + ": the middle of " + facility.ondraObject.name + " " + middle + " under the HUD");
                    if (balloon != null) Clear("the balloon of " + facility.ondraObject.name, balloon.Rect);
                }
                foreach (var block in controller.ExpansionAreaList.Where(a => a != null && a.IsSignboardShown))
                {
                    var sign = robot.FindObject(go => go == block.signboardObject);
                    if (sign != null) Clear("the sign of " + block.ondraObject.name, sign.Rect);
                }
                Assert.True(seen >= 2, shape.name + ": the farm's buildings are not in view (" + shot.Path + "): " + facilities.Count + " facilities; drawn " +
                    string.Join(", ", robot.Widgets().Where(w => w.Object.transform.IsChildOf(FarmManager.PlayerFarm.transform)).Take(30).Select(w => w.Object.name)));
                foreach (var area in facilities.Select(f => f.GetComponentInChildren<FacilityItemIconArea>(true)).Where(a => a != null))
                    foreach (var (id, count) in area.Counts.ToList()) area.RemoveItem(id, count);
            }
        }
        finally
        {
            session.Window.Resize(1280, 720);
            session.Frames(4);
        }
        Assert.True(findings.Count == 0, string.Join("\n", findings));
    }
}
