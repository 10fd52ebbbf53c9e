using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Ui;
using Velmor.Main;
using Velmor.Ui;

namespace Velmor.Game.Tests.Tutorial;

/// <summary>
/// The veil's lit window over a small screen: a target button on a seed-row-like panel, and a
/// drag source with a path away from it.
/// </summary>
[Collection(UiStaticsCollection.Name)]
public sealed class TutorialVeilTests : IDisposable
{
    readonly UiRig rig = new(withSound: false);
    readonly TutorialLayer layer;
    readonly Image panel;
    readonly Button target;

    public TutorialVeilTests()
    {
        // a panel wider than the button, reaching below it (the seed row the old lit window halved)
        panel = UiFactory.CreatePanel("Row", rig.Canvas.transform, new Vector2(-200, -150), new Vector2(420, 160), UiFactory.ButtonColor);
        target = UiFactory.CreateButton<Button>("Seed", panel.transform, new Vector2(-120, 30), new Vector2(90, 70), UiFactory.ButtonColor, "Seed");
        var overlay = UiFactory.CreateCanvas("TutorialCanvas", 50);
        layer = MainSceneBuilder.BuildTutorialLayer(overlay.transform);
        rig.Step(2);
        layer.SetGuardActive(true);
    }

    public void Dispose() => rig.Dispose();

    static Rect ScreenRect(Velmor.Engine.Component c)
    {
        var corners = c.GetComponent<RectTransform>().GetWorldCorners();
        return Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    static bool Holds(Rect outer, Rect inner, float slack = 1f) =>
        inner.xMin >= outer.xMin - slack && inner.yMin >= outer.yMin - slack && inner.xMax <= outer.xMax + slack && inner.yMax <= outer.yMax + slack;

    void Settle()
    {
        for (int i = 0; i < 30 && (!layer.ArrowShown || layer.LitWindow == null); i++)
        {
            layer.PointAt(target.GetComponent<RectTransform>());
            rig.Step();
        }
        rig.Step(2);
    }

    [Fact]
    public void TheLitWindowTakesTheTargetAndThePanelItSitsOnWholeAndTheVeilDimsNeitherOfThem()
    {
        Settle();
        var lit = Assert.IsType<Rect>(layer.LitWindow);
        Assert.True(Holds(lit, ScreenRect(panel)), "the lit window " + lit + " cuts the panel " + ScreenRect(panel));
        Assert.DoesNotContain(layer.veil, v => v.ondraObject.activeSelf && Area(Intersect(ScreenRect(v), ScreenRect(panel))) > 4f);
        Assert.DoesNotContain(ScreenAudit.CheckTutorialLastFrame(), f => f.kind == ScreenAudit.Kind.LitWindowCutsPicture);
    }

    [Fact]
    public void WhileWhatItLightsMovesTheVeilStandsAsideAndComesBackWholeWhereItStops()
    {
        // the finger strokes from the button (the cow barn's feed, the kitchen's product)
        var source = target.GetComponent<RectTransform>();
        layer.SetFingerMoveFromScreenPos(source.GetCenterPosition(), source.GetCenterPosition() + new Vector2(200, 0));
        layer.DragFrom(source);
        for (int i = 0; i < 30 && layer.LitWindow == null; i++) rig.Step();
        rig.Step(2);
        Assert.NotNull(layer.LitWindow);
        // the panel moves (a popup that scales in): no lit window is drawn where the panel was
        panel.rectTransform.anchoredPosition += new Vector2(60, 40);
        rig.Step();
        Assert.Null(layer.LitWindow);
        Assert.DoesNotContain(layer.veil, v => v.ondraObject.activeSelf);
        rig.Step(TutorialLayer.ARROW_SETTLE_FRAMES + 4);
        Assert.NotNull(layer.LitWindow);
        Assert.True(Holds(layer.LitWindow.Value, ScreenRect(panel)));
        Assert.DoesNotContain(ScreenAudit.CheckTutorialLastFrame(), f => f.kind == ScreenAudit.Kind.LitWindowCutsPicture);
    }

    [Fact]
    public void TheScreenCheckFindsAVeilThatLightsOnlyTheTopOfAPanel()
    {
        // a hard rectangle round the button and the panel's top half only, as the veil once drew over the seed row
        var p = ScreenRect(panel);
        var hole = Rect.MinMaxRect(p.xMin - 10, p.center.Y, p.xMax + 10, p.yMax + 10);
        layer.SetGuardActive(false);
        layer.enabled = false;   // the veil stays as laid here
        void Piece(RectTransform piece, Rect r)
        {
            piece.anchorMin = piece.anchorMax = piece.pivot = new Vector2(0.5f, 0.5f);
            piece.anchoredPosition = r.center - new Vector2(Screen.width / 2f, Screen.height / 2f);
            piece.sizeDelta = r.size;
            piece.ondraObject.SetActive(true);
        }
        Piece(layer.veil[0], Rect.MinMaxRect(0, hole.yMax, Screen.width, Screen.height));
        Piece(layer.veil[1], Rect.MinMaxRect(0, 0, Screen.width, hole.yMin));
        Piece(layer.veil[2], Rect.MinMaxRect(0, hole.yMin, hole.xMin, hole.yMax));
        Piece(layer.veil[3], Rect.MinMaxRect(hole.xMax, hole.yMin, Screen.width, hole.yMax));
        rig.Step(2);
        Assert.Contains(ScreenAudit.CheckTutorialLastFrame(), f => f.kind == ScreenAudit.Kind.LitWindowCutsPicture);
    }

    [Fact]
    public void TheFingersWholePathFromItsSourceIsLitAndAPressOnTheSourceGoesThrough()
    {
        var source = target.GetComponent<RectTransform>();
        var from = source.GetCenterPosition();
        var to = from + new Vector2(420, 260);
        layer.SetFingerMoveFromScreenPos(from, to);
        layer.DragFrom(source);
        for (int i = 0; i < 30 && layer.LitWindow == null; i++) rig.Step();
        rig.Step(2);
        var lit = Assert.IsType<Rect>(layer.LitWindow);
        foreach (var p in layer.GuidePathOnScreen) Assert.True(lit.Contains(p), "the path's point " + p + " lies under the veil, lit " + lit);
        Assert.True(Holds(lit, ScreenRect(panel)));
        Assert.DoesNotContain(ScreenAudit.CheckTutorialLastFrame(), f => f.kind is ScreenAudit.Kind.GuidePathDimmed or ScreenAudit.Kind.LitWindowCutsPicture);
        Assert.True(layer.LetsThrough(from));
        Assert.False(layer.LetsThrough(to + new Vector2(60, 60)));
    }

    /// <summary>How deep the veil's pieces drawn in the last frame dim a screen point, all of them together.</summary>
    float VeilAt(Vector2 point)
    {
        float clear = 1f;
        foreach (var c in PresentationWorld.Current.LastFrame.ScreenPasses.SelectMany(p => p.Commands))
            if (c.Source is Graphic g && g && g.transform.IsChildOf(layer.transform) && g.name.StartsWith("Veil", StringComparison.Ordinal) && c.Bounds.Contains(point))
                clear *= 1f - c.Color.a;
        return 1f - clear;
    }

    [Fact]
    public void TheLitWindowHasRoundedCornersAndASoftEdge()
    {
        Settle();
        var lit = Assert.IsType<Rect>(layer.LitWindow);
        float full = TutorialLayer.VeilColor.a;
        // the middle of its edge is lit; its very corner is dimmed, as a rounded window leaves it
        Assert.Equal(0f, VeilAt(new Vector2(lit.center.X, lit.yMax - 2)), 2);
        Assert.InRange(VeilAt(new Vector2(lit.xMin + 1, lit.yMax - 1)), full * 0.2f, 1f);
        Assert.InRange(VeilAt(new Vector2(lit.xMax - 1, lit.yMin + 1)), full * 0.2f, 1f);
        // just outside the edge the veil is lighter than further out, where it is at its full depth
        float near = VeilAt(new Vector2(lit.center.X, lit.yMax + 1)), far = VeilAt(new Vector2(lit.center.X, lit.yMax + TutorialLayer.VEIL_FEATHER + 4));
        Assert.InRange(near, 0.01f, full * 0.6f);
        Assert.Equal(full, far, 2);
    }

    [Fact]
    public void AButtonOnADetailCardOverAColumnOfCardsLightsTheCardAndNotTheColumnBehindIt()
    {
        // a catalogue's column of cards, and the detail card that pops over them with its Place button
        panel.ondraObject.SetActive(false);
        var above = UiFactory.CreatePanel("CardAbove", rig.Canvas.transform, new Vector2(250, 150), new Vector2(140, 180), UiFactory.ButtonColor);
        var below = UiFactory.CreatePanel("CardBelow", rig.Canvas.transform, new Vector2(250, -130), new Vector2(140, 180), UiFactory.ButtonColor);
        var detail = UiFactory.CreatePanel("Detail", rig.Canvas.transform, new Vector2(250, 10), new Vector2(220, 200), Color.white);
        var place = UiFactory.CreateButton<Button>("Place", detail.transform, new Vector2(0, -60), new Vector2(160, 50), UiFactory.ButtonColor, "Place");
        rig.Step(2);
        for (int i = 0; i < 30 && (!layer.ArrowShown || layer.LitWindow == null); i++)
        {
            layer.PointAt(place.GetComponent<RectTransform>());
            rig.Step();
        }
        rig.Step(2);
        var lit = Assert.IsType<Rect>(layer.LitWindow);
        Assert.True(Holds(lit, ScreenRect(detail)), "the lit window " + lit + " cuts the detail card " + ScreenRect(detail));
        Assert.True(lit.yMax < ScreenRect(above).yMax - 20 && lit.yMin > ScreenRect(below).yMin + 20,
            "the lit window " + lit + " runs along the cards behind the detail card " + ScreenRect(above) + " " + ScreenRect(below));
        Assert.DoesNotContain(ScreenAudit.CheckTutorialLastFrame(), f => f.kind == ScreenAudit.Kind.LitWindowCutsPicture);
    }

    static float Area(Rect r) => r.width > 0 && r.height > 0 ? r.width * r.height : 0f;

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin), x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return x1 > x0 && y1 > y0 ? Rect.MinMaxRect(x0, y0, x1, y1) : default;
    }
}
