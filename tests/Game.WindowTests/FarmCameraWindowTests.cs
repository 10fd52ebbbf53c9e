using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Popup.DecoCatalogue;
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

    /// <summary>
    /// Everything an object and its children drew in the last frame, before the screen's edge cut it
    /// (the robot's rectangles stop at the edge), or null when it drew nothing.
    /// </summary>
    static Rect? Whole(OndraObject owner)
    {
        Rect? all = null;
        foreach (var pass in PresentationWorld.Current.LastFrame.ScreenPasses)
            foreach (var c in pass.Commands)
            {
                if (c.Color.a <= 0.02f || c.Source is not Velmor.Engine.Component comp || !comp || !comp.transform.IsChildOf(owner.transform)) continue;
                var b = c.Bounds;
                all = all is { } r ? Rect.MinMaxRect(MathF.Min(r.xMin, b.xMin), MathF.Min(r.yMin, b.yMin), MathF.Max(r.xMax, b.xMax), MathF.Max(r.yMax, b.yMax)) : b;
            }
        return all;
    }

    [WindowFact]
    public void At_the_first_view_the_balloons_signs_buildings_and_fields_stand_clear_of_the_HUD_at_every_window_shape()
    {
        // a new player's farm as the tutorial leaves it: the barn, the dairy kitchen, the fields, the flower bed
        using var session = GameSession.Open(tutorial: true);
        if (session == null) return;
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
            // the next starts: after the tutorial (level 2), and at level 5, when every block beside the
            // open land shows its for-sale sign
            foreach (var level in new[] { 0, 5 })
            {
                if (level > 0) session.EditStored(one => one.coreData.lv = level);
                foreach (var shape in Shapes)
                {
                    session.Window.Resize(shape.width, shape.height);
                    session.Frames(6);
                    // the game started again at this shape: the farm's camera where it starts
                    session.LoginAgain();
                    // the view a player looks at once the opening has come to rest (the HUD's rows slide in
                    // and the farm is framed again for them)
                    session.Frames(90);
                    findings.AddRange(Check(session, shape.name + (level > 0 ? "_level" + level : "")));
                }
            }
        }
        finally
        {
            session.Window.Resize(1280, 720);
            session.Frames(4);
        }
        Assert.True(findings.Count == 0, string.Join("\n", findings));
    }

    /// <summary>What of the farm a player looks at or taps stands under the HUD or off the screen, as the screen shows it now.</summary>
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
        var shot = session.Capture("farm_first_view_" + where);
        var robot = session.Robot;
        var hud = HudPieces(robot);
        Assert.NotEmpty(hud);
        var screen = robot.Screen;
        bool OnScreen(Rect r) => r.xMin >= screen.xMin && r.yMin >= screen.yMin && r.xMax <= screen.xMax && r.yMax <= screen.yMax;
        // a balloon, a sign, a field: drawn whole on the screen, under no piece of the HUD
        void Clear(string what, OndraObject drawn)
        {
            var whole = Whole(drawn);
            if (whole == null) { findings.Add(where + ": " + what + " is not drawn (" + shot.Path + ")"); return; }
            if (!OnScreen(whole.Value)) findings.Add(where + ": " + what + " " + whole + " runs off the screen");
            foreach (var piece in hud.Where(p => p.Rect.Overlaps(whole.Value)))
                findings.Add(where + ": " + what + " " + whole + " under the HUD's " + piece);
        }

        // the buildings a player works with: the middle of each picture, where a player taps it, and the
        // ground it stands on, on the screen and under no piece of the HUD
        int balloons = 0;
        foreach (var facility in facilities)
        {
            var picture = Whole(facility.decoObj != null ? facility.decoObj : facility.ondraObject);
            if (picture == null) { findings.Add(where + ": " + facility.ondraObject.name + " is not in view (" + shot.Path + ")"); continue; }
            var p = FarmManager.FarmCamera.WorldToScreenPoint(facility.transform.position);
            foreach (var (what, point) in new[] { ("the middle of", picture.Value.center), ("the ground under", new Vector2(p.X, p.Y)) })
                if (!screen.Contains(point) || hud.Any(h => h.Rect.Contains(point)))
                    findings.Add(where + ": " + what + " " + facility.ondraObject.name + " " + point + " is off the screen or under the HUD");
        }
        // the farmhouse, taller than the screen, in view behind them
        var house = controller.DecoList.OfType<PurlinDeco>().FirstOrDefault();
        if (house == null || Whole(house.ondraObject) is not { } housePicture || !housePicture.Overlaps(screen)) findings.Add(where + ": the farmhouse is not in view (" + shot.Path + ")");
        foreach (var facility in facilities)
        {
            var area = facility.GetComponentInChildren<FacilityItemIconArea>(true);
            if (area == null || !area.ondraObject.activeInHierarchy) continue;
            balloons++;
            Clear("the balloon of " + facility.ondraObject.name, area.ondraObject);
        }
        // the barn's and the dairy kitchen's
        if (balloons < 2) findings.Add(where + ": " + balloons + " balloons of " + facilities.Count + " buildings (" + shot.Path + ")");

        foreach (var field in controller.GetCropList()) Clear("the field on " + field.GridPosition, field.ondraObject);

        // the signs of the blocks the player can buy now beside the farm, whole and clear of the HUD; the
        // farther blocks' signs are the land round the farm, which the screen's edge and the HUD may cut
        // (the gallery's farm checks judge the same signs)
        int beside = 0;
        foreach (var block in controller.ExpansionAreaList.Where(a => a != null && a.IsSignboardShown && FarmFraming.IsSignBesideFarm(a)))
        {
            beside++;
            Clear("the sign of block " + block.ExpansionId, block.signboardObject);
        }
        if (where.Contains("level") && beside == 0) findings.Add(where + ": no sign of a block for sale beside the farm (" + shot.Path + ")");

        findings.AddRange(NewDecorationStart(session, where, hud));

        foreach (var area in facilities.Select(f => f.GetComponentInChildren<FacilityItemIconArea>(true)).Where(a => a != null))
            foreach (var (id, count) in area.Counts.ToList()) area.RemoveItem(id, count);
        return findings;
    }

    /// <summary>
    /// A new decoration from the catalogue, opened at its HUD button and picked as a player picks it:
    /// its ghost drawn whole on the screen, under no piece of the HUD the first view showed nor of the
    /// placement bar, no building, balloon or sign drawn over or under it, on a tile where it may stand.
    /// The placement is cancelled at its bar.
    /// </summary>
    static List<string> NewDecorationStart(GameSession session, string where, List<Seen> firstViewHud)
    {
        var findings = new List<string>();
        var robot = session.Robot;
        var screen = robot.Screen;
        var hud = EngineObject.FindObjectOfType<MainUi>();
        robot.Tap(robot.WaitUncovered(robot.Find(hud.GetShopButton())));
        var catalogue = robot.WaitToSee(r => r.Shown<DecoPopup>(), "the catalogue").Object.GetComponent<DecoPopup>();
        robot.ReadHelp(onlyIfShown: true);
        // a decoration that stands on the grass (a bench, a tree) when the player can make one, else a field
        var open = DecoPopupService.GetSortedDecoList().Where(e => DecoCommon.StatusOf(e, CoreDataService.level).status == DecoCommon.DecoStatusType.AVAILABLE).ToList();
        var entry = open.FirstOrDefault(e => !e.isFacility && e.deco.layer != Velmor.Rules.FarmTiles.GroundLayer) ?? open.FirstOrDefault();
        Assert.True(entry != null, where + ": nothing in the catalogue the player can place");
        robot.WaitUntil(() => catalogue.tiles.Any(t => t.entry.deco.id == entry.deco.id), "the catalogue's tiles");
        var tile = catalogue.tiles.First(t => t.entry.deco.id == entry.deco.id).button;
        // the list scrolled until the tile shows, as a player scrolls it
        var list = tile.GetComponentInParent<Velmor.Engine.Ui.ScrollRect>();
        for (int step = 0; step <= 10 && robot.Find(tile) == null; step++)
        {
            if (list.horizontal) list.horizontalNormalizedPosition = step / 10f;
            if (list.vertical) list.verticalNormalizedPosition = 1 - step / 10f;
            session.Frames(3);
        }
        robot.Tap(tile);
        robot.Tap(robot.WaitToSee(r => r.Find(catalogue.placeButton), "the catalogue's place button"));
        var bar = robot.WaitToSee(r => r.FindDrawn<UiDecoMove>(), "the placement bar");
        session.Frames(10);
        var shot = session.Capture("farm_first_placing_" + where);
        var ghost = FarmManager.PlayerFarm.DecoContoroller.MoveDeco;
        Assert.True(ghost != null, where + ": no decoration is being placed");
        var name = "the new " + entry.deco.id + " on " + ghost.TempGridPos;
        var drawn = Whole(ghost.ondraObject);
        if (drawn is not { } picture) findings.Add(where + ": " + name + " is not drawn (" + shot.Path + ")");
        else
        {
            if (!(picture.xMin >= screen.xMin && picture.yMin >= screen.yMin && picture.xMax <= screen.xMax && picture.yMax <= screen.yMax))
                findings.Add(where + ": " + name + " " + picture + " runs off the screen (" + shot.Path + ")");
            var barPieces = robot.Widgets().Where(w => w.Object.transform.IsChildOf(bar.Object.transform) && w.Object.GetComponent<Velmor.Engine.Ui.Graphic>() != null
                                                      && w.Rect.width < screen.width / 2 && w.Rect.height < screen.height / 2);
            foreach (var piece in firstViewHud.Concat(barPieces).Where(p => p.Rect.Overlaps(picture)))
                findings.Add(where + ": " + name + " " + picture + " under " + piece + " (" + shot.Path + ")");
            // where the ghost shows, no standing object of the farm (a building, its balloon, a sign) is drawn as well
            var over = new HashSet<string>();
            for (int i = 0; i <= 10; i++)
                for (int j = 0; j <= 10; j++)
                {
                    var p = new Vector2(picture.xMin + picture.width * (0.05f + 0.09f * i), picture.yMin + picture.height * (0.05f + 0.09f * j));
                    var at = robot.DrawnAt(p);
                    if (!at.Any(x => x.Object.transform.IsChildOf(ghost.transform))) continue;
                    foreach (var other in at)
                    {
                        if (other.Object.transform.IsChildOf(ghost.transform)) continue;
                        var deco = other.Object.GetComponentInParent<DecoObject>();
                        bool flat = deco != null && deco.decoData?.layer == Velmor.Rules.FarmTiles.GroundLayer && other.Object.GetComponentInParent<FacilityItemIconArea>() == null;
                        bool farm = (deco != null && !flat) || other.Object.GetComponentInParent<ExpansionArea>() != null;
                        if (farm && over.Add(other.Object.name)) findings.Add(where + ": " + name + " is drawn together with " + other.Object.name + " at " + p + " (" + shot.Path + ")");
                    }
                }
        }
        var stand = FarmService.MayStand(ghost.decoData, ghost.TempGridPos.x, ghost.TempGridPos.y);
        if (!stand.IsOk) findings.Add(where + ": " + name + " may not stand there: " + stand);
        robot.Tap(EngineObject.FindObjectOfType<UiDecoMove>().cancelButton);
        robot.WaitUntil(() => FarmManager.PlayerFarm.DecoContoroller.MoveDeco == null, "the placement cancelled");
        return findings;
    }
}
