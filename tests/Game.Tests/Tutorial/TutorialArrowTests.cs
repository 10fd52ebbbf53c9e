/*
 * Exercises the tutorial overlay's arrow, guard and veil on a small UI rig, without the game's
 * main scene. The constructor lays out two buttons and builds the overlay on a canvas of its own;
 * each test then gives the layer a screen point and steps frames until the arrow shows. Results
 * are read back as the arrow's tip, body and target, compared with the controls' screen
 * rectangles, or taken from the screen audit of the last frame. Tap counters on the buttons tell
 * whether the guard let a press through.
 */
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
    /// <summary>
    /// xUnit builds a new instance for each test, so both counts start at 0.
    /// </summary>
    int targetTaps, orderTaps;

    public TutorialArrowTests()
    {
        // The centres are 100 apart and the buttons 70 high, which leaves a gap of 30 between the
        // two.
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
        // Corners 0 and 2 are opposite ones, read as minimum and maximum, so the result holds for
        // controls that are not rotated.
        var corners = c.GetComponent<RectTransform>().GetWorldCorners();
        return Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    void PointAtTarget()
    {
        var c = Centre(target);
        // The point is given again each frame, at most 20 times, until the arrow shows. Nothing is
        // asserted here, so a test that needs the arrow checks it itself. If the arrow already
        // shows, no point is sent at all.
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
        // the target among buttons on every side whose labels run across them: wherever the arrow turns,
        // at any of its sizes, its body lies over one
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                if ((dx != 0 || dy != 0) && !(dx == 0 && dy == 1))
                    UiFactory.CreateButton<Button>($"Next{dx}{dy}", rig.Canvas.transform, new Vector2(dx * 160, -100 + dy * 70), new Vector2(160, 70), UiFactory.ButtonColor, $"Neighbour{dx}{dy}");
        // The loop leaves out the place straight above the target because Orders stands there. A
        // second line makes its label cover more of the button's height.
        orders.GetComponentInChildren<Label>().text = "Orders\nOrders";
        rig.Step(2);
        PointAtTarget();
        rig.Step(40);
        var findings = ScreenAudit.CheckLastFrame();
        Assert.Contains(findings, f => f.kind == ScreenAudit.Kind.ArrowOverText);
        Assert.Contains(findings, f => f.kind == ScreenAudit.Kind.ArrowOverControl);
    }

    [Fact]
    public void ACardAmongCardsIsPointedAtFromTheGapAboveItByASmallerArrowThatLeavesItsPictureSeen()
    {
        // a catalogue's card with its picture and name, cards left, right and below it, and a row of
        // tabs above it a little less than a full arrow's height away
        target.ondraObject.SetActive(false);
        // Both would lie under the new layout: the target shares the card's centre, and Orders
        // reaches down to -35 while the card's top is at -15.
        orders.ondraObject.SetActive(false);
        var crowd = new List<OndraObject>();
        var card = UiFactory.CreateButton<Button>("Card", rig.Canvas.transform, new Vector2(0, -100), new Vector2(146, 170), UiFactory.ButtonColor, "");
        var picture = UiFactory.CreatePanel("Picture", card.transform, new Vector2(0, 20), new Vector2(80, 80), Color.white, "icon_lock");
        UiFactory.CreateLabel("Name", card.transform, new Vector2(0, -60), new Vector2(130, 24), 17, "Kitchen");
        // The picture and the name are the card's children, so only the card itself is listed for
        // hiding later.
        crowd.Add(card.ondraObject);
        // The side cards leave 18 free beside the card (164 - 146), and the one below leaves 24.
        foreach (var (name, at) in new[] { ("Left", new Vector2(-164, -100)), ("Right", new Vector2(164, -100)), ("Below", new Vector2(0, -294)) })
            crowd.Add(UiFactory.CreateButton<Button>(name, rig.Canvas.transform, at, new Vector2(146, 170), UiFactory.ButtonColor, name).ondraObject);
        // The tabs' lower edge is at 53 and the card's top at -15, so the gap above the card is
        // 68.
        foreach (var x in new[] { -115f, 0f, 115f })
            crowd.Add(UiFactory.CreateButton<Button>("Tab" + x, rig.Canvas.transform, new Vector2(x, 73), new Vector2(110, 40), UiFactory.ButtonColor, "Tab").ondraObject);
        rig.Step(2);
        var c = Centre(card);
        for (int i = 0; i < 20 && !layer.ArrowShown; i++)
        {
            layer.SetArrowPositionFromScreenPos(new Vector3(c, 0));
            rig.Step();
        }
        rig.Step();

        Assert.True(layer.ArrowShown);
        Assert.True(ScreenRect(card).Contains(layer.ArrowTip), "the tip " + layer.ArrowTip + " is not on the card " + ScreenRect(card));
        // The picture's top is at -40, so a strip of 25 under the card's top edge is free for the
        // arrow.
        Assert.False(layer.ArrowBody.Overlaps(ScreenRect(picture)), "the arrow's body " + layer.ArrowBody + " lies over the card's picture " + ScreenRect(picture));
        Assert.DoesNotContain(ScreenAudit.CheckLastFrame(), f => f.kind is ScreenAudit.Kind.ArrowOverText or ScreenAudit.Kind.ArrowOverControl);
        // the arrow is its full size again on a target with room beside it
        foreach (var o in crowd) o.SetActive(false);
        target.ondraObject.SetActive(true);
        // This runs all 20 frames without stopping at ArrowShown, which may still be true from the
        // card before the arrow has moved and grown.
        for (int i = 0; i < 20; i++)
        {
            layer.SetArrowPositionFromScreenPos(new Vector3(Centre(target), 0));
            rig.Step();
        }
        Assert.True(layer.ArrowShown);
        Assert.Equal(72f, layer.ArrowBody.width, 1);
    }

    [Fact]
    public void WhileTheGuardIsOnOnlyWhatTheArrowPointsAtTakesATap()
    {
        layer.SetGuardActive(true);
        PointAtTarget();
        rig.Tap(Centre(orders).X, Centre(orders).Y);
        rig.Step(2);
        Assert.Equal(0, orderTaps);
        // Tapping the tip rather than the button's centre proves that the very spot shown to the
        // player is open.
        rig.Tap(layer.ArrowTip.X, layer.ArrowTip.Y);
        rig.Step(2);
        Assert.Equal(1, targetTaps);
        // the veil dims the screen around the target and not over it
        Assert.Contains(layer.veil, v => v.ondraObject.activeSelf);
        // The veil is several pieces, so each active one is checked against the target.
        Assert.DoesNotContain(layer.veil, v => v.ondraObject.activeSelf && ScreenRect(v).Overlaps(ScreenRect(target)));

        // the guard off: every control takes its taps again
        layer.SetGuardActive(false);
        rig.Tap(Centre(orders).X, Centre(orders).Y);
        rig.Step(2);
        // The blocked tap left this count at 0, so 1 also shows that it was not delivered late.
        Assert.Equal(1, orderTaps);
    }

    [Fact]
    public void TheArrowLeavesWithItsTargetAndComesBackWhenItIsThereAgain()
    {
        PointAtTarget();
        target.ondraObject.SetActive(false);   // closed or covered
        // This is 100 below Orders, the distance used in the constructor, so it names the place
        // the hidden target left empty.
        layer.SetArrowPositionFromScreenPos(new Vector3(Centre(orders) + new Vector2(0, -100), 0));
        rig.Step(2);
        Assert.False(layer.ArrowShown);
        Assert.Null(layer.ArrowTarget);
        target.ondraObject.SetActive(true);
        // This sends the point again only because the arrow was hidden above.
        PointAtTarget();
        Assert.True(layer.ArrowShown);
        Assert.Same(target.ondraObject, layer.ArrowTarget);
    }
}
