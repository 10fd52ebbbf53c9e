using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Game.Tests.Farm;

/// <summary>
/// The farm's screen checks on a real farm: a HUD button laid over a walker, the video offer's
/// balloon, a building or the station is reported, and nothing is where the button stands clear; a flower bed
/// set behind the farmhouse is reported hidden, and nothing where it stands in the open.
/// </summary>
[Collection(Velmor.Game.Tests.Session.SessionCollection.Name)]
public class FarmAuditTests
{
    const int FlowerBed = 4002000;

    /// <summary>The farm's drawn pictures of an object, united (screen pixels, y upwards).</summary>
    static Rect? Drawn(Velmor.Engine.Component owner)
    {
        Rect? r = null;
        foreach (var c in PresentationWorld.Current.LastFrame.ScreenPasses.SelectMany(p => p.Commands))
            if (c.Source is Velmor.Engine.Component comp && comp && comp is not Graphic && c.Color.a > 0.05f && comp.transform.IsChildOf(owner.transform))
                r = r is Rect had ? Rect.MinMaxRect(MathF.Min(had.xMin, c.Bounds.xMin), MathF.Min(had.yMin, c.Bounds.yMin), MathF.Max(had.xMax, c.Bounds.xMax), MathF.Max(had.yMax, c.Bounds.yMax)) : c.Bounds;
        return r;
    }

    /// <summary>The walker's figure as the character texture's pass drew it, through its quad's cell to the screen.</summary>
    static Rect FigureOnScreen(Character walker)
    {
        var frame = PresentationWorld.Current.LastFrame;
        var quadCommand = frame.ScreenPasses.SelectMany(p => p.Commands).First(c => c.Source is QuadRenderer q && q.transform.IsChildOf(walker.transform));
        var quad = (QuadRenderer)quadCommand.Source;
        var texture = (RenderTexture)quad.material.mainTexture;
        var figure = frame.Passes.First(p => ReferenceEquals(p.Target, texture)).Commands
            .Where(c => c.Source is Velmor.Engine.Component comp && comp.transform.IsChildOf(walker.TextureCharacter.transform))
            .Select(c => c.Bounds).Aggregate((a, b) => Rect.MinMaxRect(MathF.Min(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax)));
        var o = quad.material.mainTextureOffset;
        var k = quad.material.mainTextureScale;
        var r = quadCommand.Bounds;
        float X(float px) => r.xMin + (px / texture.width - o.X) / k.X * r.width;
        float Y(float py) => r.yMin + (py / texture.height - o.Y) / k.Y * r.height;
        return Rect.MinMaxRect(X(figure.xMin), Y(figure.yMin), X(figure.xMax), Y(figure.yMax));
    }

    /// <summary>A HUD with one button (screen pixels, centre), as the main scene's HUD holds its controls.</summary>
    static RectTransform Hud()
    {
        var canvas = UiFactory.CreateCanvas("MainUiCanvas", 20);
        var hud = UiFactory.CreateStretched("MainUi", canvas.transform);
        hud.ondraObject.AddComponent<MainUi>();
        var button = UiFactory.CreateButton<UiButton>("QuestButton", hud, Vector2.Zero, new Vector2(100, 60), UiFactory.ButtonColor, "Quests");
        return (RectTransform)button.transform;
    }

    /// <summary>Puts the button's middle at a screen point (pixels from the bottom-left of a 1280 × 720 screen).</summary>
    static void Place(RectTransform button, Vector2 screen) => button.anchoredPosition = new Vector2(screen.X - 640, screen.Y - 360);

    /// <summary>The picture, and the finding it gives under a HUD button: a walker or a building is a standing object, the offer a thing a player reads.</summary>
    public static TheoryData<string, ScreenAudit.Kind> Pictures => new()
    {
        { "walker", ScreenAudit.Kind.FarmObjectUnderHud },
        { "video offer", ScreenAudit.Kind.FarmUnderHud },
        { "farmhouse", ScreenAudit.Kind.FarmObjectUnderHud },
        { "station", ScreenAudit.Kind.FarmObjectUnderHud },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_farm_picture_under_a_HUD_button_is_reported_and_one_beside_it_is_not(string picture, ScreenAudit.Kind kind)
    {
        using var rig = new FarmRig();
        rig.Camera.SetCameraPosition(new GridPos(45, 50));
        Velmor.Engine.Component target;
        if (picture == "walker")
        {
            var walkers = rig.Farm.CharacterMgr;
            walkers.SetCharacterPosition(1, new GridPos(45, 50), false);
            walkers.MoveEndCharacter(0);
            target = walkers.GetCharacter(1);
        }
        else if (picture == "video offer")
        {
            var offer = rig.Farm.GetComponentInChildren<VideoIconObject>(true);
            offer.iconObject.SetActive(true);
            rig.Camera.SetCameraPosition(FarmTemplates.VideoIconTile);
            target = offer;
        }
        else if (picture == "station")
        {
            // the station the player may repair now, whole in the middle of the screen
            target = rig.Farm.GetComponentInChildren<FarmStation>(true);
            rig.Camera.ShowWorldRect(Assert.IsType<Rect>(FarmFraming.StationWorldRect(rig.Farm, null)), Rect.MinMaxRect(240, 120, 1040, 600));
        }
        else
        {
            target = rig.Deco(MasterDataManager.Setting.GetIntValue("purlin_deco_id"));
            // the whole farmhouse in the middle of the screen
            rig.Camera.ShowWorldRect(Assert.IsType<Rect>(BaseFarm.Union(null, target)), Rect.MinMaxRect(240, 120, 1040, 600));
        }
        var button = Hud();
        rig.Step(3);
        var at = Assert.IsType<Rect>(Drawn(target));
        if (target is Character walker)
        {
            // the figure, not the clear cell of the character texture its quad shows
            at = FigureOnScreen(walker);
            Assert.True(at.width < 120 && at.height < 220 && at.width > 10, "the walker's figure " + at);
        }

        Place(button, at.center);
        rig.Step(2);
        Assert.Contains(ScreenAudit.CheckLastFrame(), f => f.kind == kind && f.path == ScreenAudit.PathOf(target));

        // the button well clear of the picture: beside it on the screen
        Place(button, new Vector2(at.xMin > 200 ? at.xMin - 80 : at.xMax + 80, at.center.Y));
        rig.Step(2);
        Assert.DoesNotContain(ScreenAudit.CheckLastFrame(), f => (f.kind is ScreenAudit.Kind.FarmUnderHud or ScreenAudit.Kind.FarmObjectUnderHud or ScreenAudit.Kind.FarmEdgeUnderHud) && f.path == ScreenAudit.PathOf(target));
    }

    [Theory]
    [InlineData(38, 47, true)]     // behind the farmhouse's back corner: its picture stands over the bed
    [InlineData(47, 56, false)]    // in front of the farmhouse, in the open
    public void A_farm_object_mostly_covered_by_others_in_front_is_reported_hidden(int x, int y, bool hidden)
    {
        using var rig = new FarmRig(edit: one =>
        {
            one.farmData.tiles.Add(new TileData { x = x, y = y, decoId = FlowerBed });
            one.decoList.ownDecos[FlowerBed] = 1;
        });
        rig.Camera.SetCameraPosition(new GridPos(42, 51));
        rig.Step(3);
        var bed = rig.Controller.DecoList.First(d => d.DecoId == FlowerBed && d.GridPosition == new GridPos(x, y));
        Assert.NotNull(Drawn(bed));
        var findings = ScreenAudit.CheckLastFrame().Where(f => f.kind == ScreenAudit.Kind.FarmObjectHidden).ToList();
        Assert.Equal(hidden, findings.Any(f => f.path == ScreenAudit.PathOf(bed)));
        // the farmhouse in front is seen whole either way
        Assert.DoesNotContain(findings, f => f.path == ScreenAudit.PathOf(rig.Deco(MasterDataManager.Setting.GetIntValue("purlin_deco_id"))));
    }
}
