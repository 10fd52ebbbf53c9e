using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Ui;
using Velmor.Main;
using Velmor.Ui;

namespace Velmor.Game.Tests.Tutorial;

/// <summary>
/// The tutorial overlay's arrow and guard over a small screen: a target button with another,
/// labelled "Orders", right above it (where an arrow pointing down would lay its body).
/// </summary>
[Collection(UiStaticsCollection.Name)]
public sealed class TutorialArrowTests : IDisposable
{
    readonly UiRig rig = new(withSound: false);
    readonly TutorialLayer layer;
    readonly Button target, orders;
    int targetTaps, orderTaps;

    public TutorialArrowTests()
    {
        target = UiFactory.CreateButton<Button>("Quests", rig.Canvas.transform, new Vector2(0, -100), new Vector2(160, 70), UiFactory.ButtonColor, "Quests");
        orders = UiFactory.CreateButton<Button>("Orders", rig.Canvas.transform, new Vector2(0, 0), new Vector2(160, 70), UiFactory.ButtonColor, "Orders");
        target.onClick.AddListener(() => targetTaps++);
        orders.onClick.AddListener(() => orderTaps++);
        var overlay = UiFactory.CreateCanvas("TutorialCanvas", 50);
        layer = MainSceneBuilder.BuildTutorialLayer(overlay.transform);
        rig.Step(2);
    }

    public void Dispose() => rig.Dispose();

    static Vector2 Centre(Button b) => b.GetComponent<RectTransform>().GetCenterPosition();

    static Rect ScreenRect(Velmor.Engine.Component c)
    {
        var corners = c.GetComponent<RectTransform>().GetWorldCorners();
        return Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    void PointAtTarget()
    {
        var c = Centre(target);
        for (int i = 0; i < 20 && !layer.ArrowShown; i++)
        {
            layer.SetArrowPositionFromScreenPos(new Vector3(c, 0));
            rig.Step();
        }
        rig.Step();
    }

    [Fact]
    public void TheArrowRestsItsTipOnItsTargetAndTurnsItsBodyAwayFromTheControlAboveIt()
    {
        PointAtTarget();
        Assert.True(layer.ArrowShown);
        Assert.True(ScreenRect(target).Contains(layer.ArrowTip), "the tip " + layer.ArrowTip + " is not on the target " + ScreenRect(target));
        Assert.False(layer.ArrowBody.Overlaps(ScreenRect(orders)), "the arrow's body " + layer.ArrowBody + " lies over Orders " + ScreenRect(orders));
        Assert.DoesNotContain(ScreenAudit.CheckLastFrame(), f => f.kind is ScreenAudit.Kind.ArrowOverText or ScreenAudit.Kind.ArrowOverControl);
    }

    [Fact]
    public void TheScreenCheckFailsAnArrowWhoseBodyLiesOverAnotherControlsLabel()
    {
        // the target among labelled buttons on every side: wherever the arrow turns, its body lies over one
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                if ((dx != 0 || dy != 0) && !(dx == 0 && dy == 1))
                    UiFactory.CreateButton<Button>($"Next{dx}{dy}", rig.Canvas.transform, new Vector2(dx * 160, -100 + dy * 70), new Vector2(160, 70), UiFactory.ButtonColor, $"N{dx}{dy}");
        rig.Step(2);
        PointAtTarget();
        rig.Step(40);
        var findings = ScreenAudit.CheckLastFrame();
        Assert.Contains(findings, f => f.kind == ScreenAudit.Kind.ArrowOverText);
        Assert.Contains(findings, f => f.kind == ScreenAudit.Kind.ArrowOverControl);
    }

    [Fact]
    public void WhileTheGuardIsOnOnlyWhatTheArrowPointsAtTakesATap()
    {
        layer.SetGuardActive(true);
        PointAtTarget();
        rig.Tap(Centre(orders).X, Centre(orders).Y);
        rig.Step(2);
        Assert.Equal(0, orderTaps);
        rig.Tap(layer.ArrowTip.X, layer.ArrowTip.Y);
        rig.Step(2);
        Assert.Equal(1, targetTaps);
        // the veil dims the screen around the target and not over it
        Assert.Contains(layer.veil, v => v.ondraObject.activeSelf);
        Assert.DoesNotContain(layer.veil, v => v.ondraObject.activeSelf && ScreenRect(v).Overlaps(ScreenRect(target)));

        // the guard off: every control takes its taps again
        layer.SetGuardActive(false);
        rig.Tap(Centre(orders).X, Centre(orders).Y);
        rig.Step(2);
        Assert.Equal(1, orderTaps);
    }

    [Fact]
    public void TheArrowLeavesWithItsTargetAndComesBackWhenItIsThereAgain()
    {
        PointAtTarget();
        target.ondraObject.SetActive(false);   // closed or covered
        layer.SetArrowPositionFromScreenPos(new Vector3(Centre(orders) + new Vector2(0, -100), 0));
        rig.Step(2);
        Assert.False(layer.ArrowShown);
        Assert.Null(layer.ArrowTarget);
        target.ondraObject.SetActive(true);
        PointAtTarget();
        Assert.True(layer.ArrowShown);
        Assert.Same(target.ondraObject, layer.ArrowTarget);
    }
}
