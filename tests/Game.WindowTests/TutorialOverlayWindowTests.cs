using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Ui;

namespace Velmor.Game.WindowTests;

/// <summary>The tutorial overlay's arrow and finger guide drawn in a real window, as a new player sees them.</summary>
[Collection(WindowCollection.Name)]
public class TutorialOverlayWindowTests
{
    static bool Orange(Color c) => c.r > 0.85f && c.g > 0.3f && c.g < 0.85f && c.b < 0.35f;
    static bool White(Color c) => c.r > 0.92f && c.g > 0.92f && c.b > 0.92f;
    static bool Dark(Color c) => c.r < 0.5f && c.g < 0.35f && c.b < 0.25f;

    [WindowFact]
    public void The_arrow_is_a_picture_that_bobs_over_its_target_and_the_finger_strokes_along_its_path()
    {
        using var w = new GameWindow();
        var canvas = UiFactory.CreateCanvas("TutorialCanvas", 50);
        var layer = MainSceneBuilder.BuildTutorialLayer(canvas.transform);
        w.Step(2);

        // the arrow points at a button: it shows once the button has stood still, its tip inside the button's top edge
        var under = UiFactory.CreateCanvas("Screen", 10);
        UiFactory.CreateButton<Button>("Target", under.transform, new Vector2(400 - 640, 300 - 360), new Vector2(160, 60), UiFactory.ButtonColor, "");
        w.Step(2);
        layer.SetArrowPositionFromScreenPos(new Vector3(400, 300, 0));
        Assert.Same(UiFactory.UiSprite("icon_arrow"), layer.arrowPicture.GetComponent<Image>().sprite);
        for (int i = 0; i < 20 && !layer.ArrowShown; i++) w.Step();
        Assert.True(layer.ArrowShown);
        var target = layer.tutorialArrow.position;
        Assert.InRange(target.Y, 300f, 330f);
        Assert.InRange(target.X, 399f, 401f);
        // the tip never goes below the target and rises a bob's height over it
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 40; i++)
        {
            w.Step();
            var corners = new Vector3[4];
            layer.arrowPicture.GetWorldCorners(corners);
            lowest = MathF.Min(lowest, corners[0].Y);
            highest = MathF.Max(highest, corners[0].Y);
        }
        Assert.InRange(lowest, target.Y - 1f, target.Y + 3f);
        Assert.InRange(highest - lowest, TutorialLayer.ARROW_BOB_HEIGHT * 0.8f, TutorialLayer.ARROW_BOB_HEIGHT + 1f);

        var from = new Vector2(760, 260);
        var to = new Vector2(1060, 420);
        layer.SetFingerMoveFromScreenPos(from, to);
        Assert.Same(UiFactory.UiSprite("icon_finger"), layer.guidePicture.GetComponent<Image>().sprite);
        w.Step((int)MathF.Round(TutorialLayer.GUIDE_HOLD_SEC * 30) + 15);   // the press on the start, then half a stroke
        var mid = layer.tutorialGuide.position;
        Assert.InRange(mid.X, from.X + 40, to.X - 40);
        Assert.InRange(mid.Y, from.Y + 20, to.Y - 20);

        var shot = w.Capture("tutorial_arrow_and_finger");
        // the arrow: an orange body with a white edge above its target, not one flat colour
        var a = layer.arrowPicture;
        var ac = new Vector3[4];
        a.GetWorldCorners(ac);
        int ax0 = (int)ac[0].X, ay0 = (int)ac[0].Y, ax1 = (int)ac[2].X, ay1 = (int)ac[2].Y;
        Assert.True(shot.Count(ax0, ay0, ax1, ay1, Orange) > 600, "orange arrow body");
        Assert.True(shot.Count(ax0, ay0, ax1, ay1, White) > 150, "white arrow edge");
        Assert.True(shot.Colours(ax0, ay0, ax1, ay1) > 20, "the arrow is drawn in one flat colour");
        // the finger: a white glove with a dark outline, its fingertip on the guide's position
        var fc = new Vector3[4];
        layer.guidePicture.GetWorldCorners(fc);
        int fx0 = (int)fc[0].X, fy0 = (int)fc[0].Y, fx1 = (int)fc[2].X, fy1 = (int)fc[2].Y;
        Assert.True(shot.Count(fx0, fy0, fx1, fy1, White) > 800, "white glove");
        Assert.True(shot.Count(fx0, fy0, fx1, fy1, Dark) > 200, "glove outline");
        Assert.True(shot.Colours(fx0, fy0, fx1, fy1) > 20, "the finger is drawn in one flat colour");
        var g = layer.tutorialGuide.position;
        Assert.InRange(g.X - fx0, 20f, 36f);
        Assert.InRange(fy1 - g.Y, 0f, 14f);

        layer.HideTutorialArrow();
        layer.HideTutorialGuide();
        w.Step(40);
        Assert.False(layer.tutorialGuide.ondraObject.activeSelf);
    }
}
