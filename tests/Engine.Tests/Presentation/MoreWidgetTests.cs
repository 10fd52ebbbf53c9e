/*
 * Checks drawn and interactive widgets from scene to result, along with the reading of sprite
 * animation descriptions. The widget tests start a headless driver, build a small scene and call
 * Step to produce a frame, then read the draw commands in PresentationWorld.Current.LastFrame or
 * the widget's own state. Pointer calls on d.Input are each followed by a Step that lets the
 * widgets react. Expected positions count from the middle of the screen, (640, 360). The animation
 * test parses text directly and needs no driver.
 */
using System.Numerics;
using Velmor.Engine.Animation;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;

namespace Velmor.Engine.Tests.Presentation;

public class MoreWidgetTests
{
    [Fact]
    public void SlicedImage_KeepsBordersAndStretchesTheMiddle_InNineQuads()
    {
        using var d = HeadlessDriver.Start();
        var canvas = Ui.OverlayCanvas();
        var tex = new Texture2D(30, 30);
        var img = Ui.Image("frame", canvas.transform, Vector2.Zero, new Vector2(200, 100));
        // A border of 10 on each side cuts the 30-pixel texture into equal thirds, which gives the
        // 1/3 in the UV check below.
        img.sprite = Sprite.Create(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 1f, new Vector4(10, 10, 10, 10));
        img.type = Image.Type.Sliced;
        d.Step(1);
        var quads = PresentationWorld.Current.LastFrame.By(img).ToList();
        Assert.Equal(9, quads.Count);
        var corner = quads[0].Bounds;                      // bottom-left corner piece: 10 x 10 at the rect's corner
        // The image is 200 x 100 around (640, 360), so its corner lies at 640 - 100 = 540 and 360
        // - 50 = 310.
        Assert.Equal(new[] { 540f, 310f, 10f, 10f }, new[] { corner.x, corner.y, corner.width, corner.height });
        Assert.Equal(new Rect(0, 0, 1f / 3f, 1f / 3f), quads[0].Uv);
        // Index 4 is the centre of the three-by-three pieces and takes what the borders leave: 200
        // - 20 = 180 by 100 - 20 = 80.
        var middle = quads[4].Bounds;
        Assert.Equal(180f, middle.width, 3);
        Assert.Equal(80f, middle.height, 3);
    }

    [Fact]
    public void Slider_TakesItsValueFromThePointer_WholeNumbers()
    {
        using var d = HeadlessDriver.Start();
        var canvas = Ui.OverlayCanvas();
        var area = Ui.Image("slider", canvas.transform, Vector2.Zero, new Vector2(200, 20));
        var s = area.ondraObject.AddComponent<Slider>();
        // The fill has no size of its own, so its extent comes from the anchors, which the slider
        // moves with its value.
        var fill = Ui.Rect("fill", area.transform, Vector2.Zero, Vector2.Zero);
        s.fillRect = fill;
        s.minValue = 0; s.maxValue = 10; s.wholeNumbers = true;
        var values = new List<float>();
        s.onValueChanged.AddListener(values.Add);
        d.Step(1);
        d.Input.PointerDown(0, 640 + 31, 360); d.Step(1);     // 65.5 % along: 6.55 -> 7
        d.Input.PointerMove(0, 640 + 100, 360); d.Step(1);    // the end
        d.Input.PointerUp(0, 640 + 100, 360); d.Step(1);
        // The track runs from 540 to 740. The release at 740 leaves the value at 10, so the
        // listener is not called a third time.
        Assert.Equal(new[] { 7f, 10f }, values);
        Assert.Equal(1f, fill.anchorMax.X);
    }

    [Fact]
    public void Dropdown_OpensItsList_AndAChosenOptionBecomesTheValue()
    {
        using var d = HeadlessDriver.Start();
        var canvas = Ui.OverlayCanvas();
        var box = Ui.Image("dropdown", canvas.transform, new Vector2(0, 100), new Vector2(200, 40));
        var dd = box.ondraObject.AddComponent<Dropdown>();
        var caption = Ui.Rect("caption", box.transform, Vector2.Zero, new Vector2(180, 40)).ondraObject.AddComponent<Label>();
        caption.raycastTarget = false;
        dd.captionText = caption;
        dd.AddOptions(new List<string> { "日本語", "English", "繁體中文" });
        // No option has index -1, so a listener that never ran cannot pass for a choice of the
        // first option.
        int chosen = -1;
        dd.onValueChanged.AddListener(v => chosen = v);
        d.Step(1);
        Assert.Equal("日本語", caption.text);

        d.Tap(0, 640, 460);
        Assert.True(dd.IsExpanded);
        // The box spans 440 to 480 on screen, so the first item covers 400 to 440 and the second
        // 360 to 400, with its middle at 380.
        d.Tap(0, 640, 460 - 20 - 40 - 20);               // second item: below the control, 40 high each
        Assert.Equal(1, chosen);
        Assert.Equal("English", caption.text);
        d.Step(1);
        Assert.False(dd.IsExpanded);
    }

    [Fact]
    public void LineRenderer_DrawsItsPointsThroughTheCamera()
    {
        using var d = HeadlessDriver.Start();
        var camGo = new OndraObject("cam");
        camGo.transform.position = new Vector3(0, 0, -10);
        // Half the view height is 360 units, so on the 720-pixel screen one unit is one pixel and
        // the world origin lands at (640, 360).
        camGo.AddComponent<Camera>().orthographicSize = 360;
        var line = new OndraObject("rail").AddComponent<LineRenderer>();
        line.positionCount = 3;
        line.SetPosition(0, new Vector3(-100, 0, 0));
        line.SetPosition(1, new Vector3(0, 50, 0));
        line.SetPosition(2, new Vector3(100, 0, 0));
        line.widthMultiplier = 4;
        d.Step(1);
        // The three points make one command holding the whole path, not one command per segment.
        var c = Assert.Single(PresentationWorld.Current.LastFrame.By(line));
        Assert.Equal(DrawKind.Line, c.Kind);
        Assert.Equal(new[] { 540f, 360f, 640f, 410f, 740f, 360f }, c.Points.SelectMany(p => new[] { MathF.Round(p.X, 2), MathF.Round(p.Y, 2) }));
        Assert.Equal(4f, c.Width, 3);
    }

    [Fact]
    public void AnimationDescription_IsReadIntoNamedClips_AndBadOnesAreRefused()
    {
        var atlas = new Texture2D(64, 32);
        const string json = """
        { "atlas": "Anim/hen", "fps": 8,
          "frames": { "a": [0, 0, 32, 32], "b": [32, 0, 32, 32, 0.5, 0.5] },
          "animations": [ { "name": "idle_l", "frames": ["a", "b"], "events": [ { "frame": 1, "method": "OnStep", "int": 3 } ] },
                          { "name": "peck_l", "fps": 4, "loop": false, "frames": ["b"] } ] }
        """;
        // The loader knows only the path named in the JSON, so a parser asking for another path
        // would get no atlas.
        var set = SpriteAnimationSet.Parse(json, path => path == "Anim/hen" ? atlas : null);
        Assert.Equal(new[] { "idle_l", "peck_l" }, set.clips.Select(c => c.name));
        // The first clip gives no fps and takes the file's 8.
        Assert.Equal(8f, set.clips[0].fps);
        Assert.False(set.clips[1].loop);
        Assert.Equal(new Rect(32, 0, 32, 32), set.clips[0].frames[1].rect);
        Assert.Equal(new AnimationEvent(1, "OnStep", 3), set.clips[0].events[0]);
        // Both clip names end in "_l"; the first match is returned.
        Assert.Equal(0, set.IndexOfSuffix("_l"));
        Assert.Throws<FormatException>(() => SpriteAnimationSet.Parse("""{ "frames": {}, "animations": [ { "name": "x", "frames": ["nope"] } ] }""", _ => atlas));
        // ThrowsAny also accepts types derived from JsonException, which the JSON reader throws
        // for malformed text; Throws would demand the exact type.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => SpriteAnimationSet.Parse("{ not json", _ => atlas));
    }
}
