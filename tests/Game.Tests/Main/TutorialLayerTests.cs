/*
 * Drives the tutorial layer of a started main scene through its pointing arrow, input blocker,
 * moving guide finger and fade panel. Each test opens its own MainRig, fetches the layer through
 * MainScene and moves time forward with Driver.Step, so tweens advance by the stepped frames and
 * not by the clock. With 0.1 s steps, ten frames make one second, which is how the frame counts
 * below are worked out.
 */
using System.Numerics;
using Velmor.Engine.Tweening;
using Velmor.Main;

namespace Velmor.Game.Tests.Main;

[Collection(MainCollection.Name)]
public sealed class TutorialLayerTests
{
    [Fact]
    public void TheArrowForgetsItsScaleWhenHiddenAndTheBlockerStaysUntilLowered()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        var layer = MainScene.GetTutorialLayer();
        layer.SetArrowScale(new Vector3(2, 2, 1));
        layer.SetArrowPositionFromScreenPos(new Vector3(100, 50, 0));
        Assert.True(layer.tutorialArrow.ondraObject.activeSelf);
        layer.HideTutorialArrow();
        Assert.False(layer.tutorialArrow.ondraObject.activeSelf);
        // Shown again with no new scale: (2, 2, 1) must not survive the hide, so a caller wanting
        // a bigger arrow sets the scale again for every showing.
        layer.SetArrowPositionFromScreenPos(new Vector3(0, 0, 0));
        Assert.Equal(Vector3.One, layer.tutorialArrow.localScale);

        layer.SetBlockerActive(true);
        rig.Driver.Step(5);
        Assert.True(layer.blocker.ondraObject.activeSelf);
        layer.SetBlockerActive(false);
        Assert.False(layer.blocker.ondraObject.activeSelf);
    }

    [Fact]
    public void TheGuideStrokesUntilHiddenAndItsEasesGoBackToLinear()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        var layer = MainScene.GetTutorialLayer();
        layer.SetGuideMoveEace(Ease.OutBack, Ease.InQuad);
        layer.SetFingerMoveFromScreenPos(new Vector2(0, 0), new Vector2(200, 100));
        Assert.True(layer.tutorialGuide.ondraObject.activeSelf);
        // GUIDE_HOLD_SEC times 10 turns the hold into 0.1 s frames; the other 11 cover the 1 s
        // stroke and one frame to spare.
        rig.Driver.Step(11 + (int)MathF.Round(TutorialLayer.GUIDE_HOLD_SEC * 10), 0.1f);   // the press on the start, one stroke of 1 s: at its end point
        Assert.Equal(200f, layer.tutorialGuide.position.X, 0);
        Assert.Equal(100f, layer.tutorialGuide.position.Y, 0);
        rig.Driver.Step(6, 0.1f);   // after the 0.5 s pause the next stroke starts again from the start point
        // OutBack overshoots its end late in a stroke, so x is below 200 just early on; six
        // frames, 0.6 s, land there.
        Assert.True(layer.tutorialGuide.position.X < 200f);

        layer.HideTutorialGuide();
        Assert.Equal((Ease.Linear, Ease.Linear), (layer.moveXEace, layer.moveYEace));
        // Two seconds outlast a stroke and its pause, so a loop still running would have had time
        // to show the guide again.
        rig.Driver.Step(20, 0.1f);
        Assert.False(layer.tutorialGuide.ondraObject.activeSelf);
    }

    [Fact]
    public void AFadeCallsItsEndOnceAfterTheFadeTimeAndTheFadeOutHidesThePanel()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        var layer = MainScene.GetTutorialLayer();
        int ended = 0;
        layer.FadeIn(() => ended++);
        Assert.True(layer.fadeGroup.ondraObject.activeSelf);
        // The checks at 0.3 s and 0.7 s bracket the end of the fade: not called at the first,
        // called once by the second.
        rig.Driver.Step(3, 0.1f);
        Assert.Equal(0, ended);
        rig.Driver.Step(4, 0.1f);
        Assert.Equal(1, ended);
        Assert.Equal(1f, layer.fadeGroup.alpha, 2);
        rig.Driver.Step(5, 0.1f);
        Assert.Equal(1, ended);

        layer.FadeOut(() => ended++);
        rig.Driver.Step(8, 0.1f);
        Assert.Equal(2, ended);
        Assert.False(layer.fadeGroup.ondraObject.activeSelf);
        Assert.Equal(0f, layer.fadeGroup.alpha, 2);
    }
}
