/*
 * Builds one scene of world sprites and canvas widgets, runs it in a real window in steps of 0.1
 * s, and judges the result by reading single pixels of a captured frame. BuildScene places the
 * objects; the test steps the window, captures it, and compares colours through At and Near. The
 * camera and the 1280 x 720 frame give one pixel per unit with the origin at (640, 360), so the
 * sample points follow from the positions in BuildScene. WindowResizeTests builds the same scene,
 * so moving an object can break either test.
 */
using System.Numerics;
using Velmor.Engine.Animation;
using Velmor.Engine.Render;
using Velmor.Engine.Tests.Window;
using Velmor.Engine.Tweening;
using Velmor.Engine.Ui;

namespace Velmor.Engine.Tests.Presentation;

/// <summary>A small screen drawn in a real window (run under xvfb-run): list, rich text, image, tween, animation.</summary>
[Collection(WindowCollection.Name)]
public class WindowSceneTests
{
    static Texture2D Solid(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        t.Apply();
        return t;
    }

    static readonly Color Background = new(0.1f, 0.15f, 0.3f, 1f);
    static readonly Color ButtonColor = new(0.9f, 0.9f, 0.85f, 1f);

    /// <summary>
    /// Leaves the panel's tween and the sprite's animation just started, so what a screenshot shows
    /// depends on how much time the caller steps afterwards. The panel is handed back so that its
    /// final anchored position can be checked apart from its pixels.
    /// </summary>
    internal static void BuildScene(out RectTransform panel, out SpriteAnimationPlayer anim)
    {
        var camGo = new OndraObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        // Half the visible height: 360 units up and 360 down fill the 720 rows.
        cam.orthographicSize = 360;
        cam.backgroundColor = Background;

        // an animated sprite in the world: red, then green after a second
        var animGo = new OndraObject("chicken");
        animGo.transform.position = new Vector3(-400, 200, 0);
        animGo.AddComponent<SpriteRenderer>();
        anim = animGo.AddComponent<SpriteAnimationPlayer>();
        var set = new SpriteAnimationSet();
        set.clips.Add(new SpriteAnimationClip
        {
            name = "idle_r", fps = 1,
            frames = new[] { Color.red, Color.green }.Select(c => Sprite.Create(Solid(80, 80, c), new Rect(0, 0, 80, 80), new Vector2(0.5f, 0.5f), 1f)).ToArray(),
        });
        anim.animations = set;
        // Play looks the clip up by name, so the set is assigned first. A count of 0 repeats
        // without end at two seconds a pass, so a picture taken between 1 s and 2 s shows green.
        anim.Play(0, "idle_r", 0);

        var canvasGo = new OndraObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();

        // an image
        var img = Ui.Image("image", canvas.transform, new Vector2(500, 250), new Vector2(100, 100));
        img.sprite = Sprite.Create(Solid(100, 100, Color.yellow));

        // a panel that slides in
        var p = Ui.Image("panel", canvas.transform, new Vector2(-300, -250), new Vector2(200, 100));
        p.color = Color.blue;
        panel = p.rectTransform;
        // In the frame the panel spans x 240 to 440 at the start and 540 to 740 at the end. The
        // two spans do not overlap, so one pixel in each tells whether it moved.
        panel.DOAnchorPosX(0, 1f).SetEase(Ease.Linear);

        // a scroll list of buttons with rich text in Japanese and English
        var view = Ui.Image("list", canvas.transform, new Vector2(-350, 0), new Vector2(360, 400));
        view.color = new Color(0.2f, 0.2f, 0.2f, 1f);
        view.ondraObject.AddComponent<RectMask2D>();
        var scroll = view.ondraObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // Starts without height; the fitter below gives it that of its children, 12 x 60 + 11 x 8
        // + 20 of padding = 828, more than the view's 400. With pivot and anchor at the top it
        // grows downwards, which keeps button 0 at the top of the view.
        var content = Ui.Rect("content", view.transform, Vector2.Zero, new Vector2(360, 0), new Vector2(0.5f, 1f));
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        var group = content.ondraObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 8;
        group.padding = new LayoutGroup.Offset(10, 10, 10, 10);
        group.childForceExpandHeight = false;
        content.ondraObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 12; i++)
        {
            var b = Ui.Image("button" + i, content, Vector2.Zero, new Vector2(340, 60));
            b.color = ButtonColor;
            b.ondraObject.AddComponent<Button>();
            b.ondraObject.AddComponent<LayoutElement>().preferredHeight = 60;
            var lr = Ui.Rect("label", b.transform, Vector2.Zero, Vector2.Zero);
            // Stretched over the button but 20 narrower, so 10 pixels stay free of text on either
            // side.
            lr.anchorMin = Vector2.Zero; lr.anchorMax = Vector2.One; lr.sizeDelta = new Vector2(-20, 0);
            var l = lr.ondraObject.AddComponent<Label>();
            l.fontSize = 28;
            l.color = Color.black;
            l.alignment = TextAlignment.Left;
            l.text = $"<color=#C02020FF>ボタン</color> <b>Button</b> {i}";
        }
    }

    /// <summary>
    /// Takes y from the bottom while the capture's rows begin at the top: with 720 rows, y 700 is
    /// row 720 - 1 - 700 = 19. An x must stay below the width, or the index runs into the next row.
    /// </summary>
    static Color At((uint[] px, int w, int h) shot, int x, int y) => ColorExt.FromRgba(shot.px[(shot.h - 1 - y) * shot.w + x]);

    /// <summary>
    /// Compares red, green and blue each on its own and leaves alpha out.
    /// </summary>
    static bool Near(Color a, Color b, float tol = 0.08f) =>
        MathF.Abs(a.r - b.r) < tol && MathF.Abs(a.g - b.g) < tol && MathF.Abs(a.b - b.b) < tol;

    [WindowFact]
    public void Scene_IsDrawnInAWindow_PixelsShowImageTweenListTextAndAnimation()
    {
        using var w = WindowHarness.Open(1280, 720);
        Assert.NotNull(w);
        BuildScene(out var panel, out var anim);
        for (int i = 0; i < 14; i++) w.Step(0.1f);
        // 1.5 s: the tween is over, the animation on frame 1; VELMOR_SCENE_SHOT=file.png keeps the picture
        var keep = Environment.GetEnvironmentVariable("VELMOR_SCENE_SHOT");
        var shot = w.Capture(0.1f, string.IsNullOrEmpty(keep) ? null : keep);
        Assert.Equal(1280, shot.width);

        Assert.True(Near(At(shot, 20, 700), Background), "background " + At(shot, 20, 700));
        Assert.True(Near(At(shot, 1140, 610), Color.yellow), "image " + At(shot, 1140, 610));
        Assert.True(Near(At(shot, 640, 110), Color.blue), "panel " + At(shot, 640, 110));
        Assert.True(Near(At(shot, 300, 110), Background), "panel start place " + At(shot, 300, 110));
        // The list covers rows 160 to 559, so row 560 is the first one clear of it and still
        // inside the sprite, which spans 520 to 600.
        Assert.True(Near(At(shot, 240, 560), Color.green), "animated sprite " + At(shot, 240, 560));
        Assert.Equal(0f, panel.anchoredPosition.X, 2);

        // first button: top of the list (y 560) minus padding; its left edge area is button colour,
        // and its label area has glyph pixels in black and in the markup's red
        int top = 560 - 10;
        // Column 120 is the button's first; the label begins at 130, so no glyph can colour this
        // pixel.
        Assert.True(Near(At(shot, 120, top - 5), ButtonColor), "button " + At(shot, 120, top - 5));
        int dark = 0, red = 0;
        for (int y = top - 55; y < top - 5; y++)
            for (int x = 130; x < 450; x++)
            {
                var c = At(shot, x, y);
                // The markup's C02020 is about (0.75, 0.13, 0.13), which passes the red test
                // alone; the plain button colour passes neither. No pixel counts twice, as red is
                // below 0.3 in one test and above 0.6 in the other.
                if (c.r < 0.3f && c.g < 0.3f && c.b < 0.3f) dark++;
                if (c.r > 0.6f && c.g < 0.35f && c.b < 0.35f) red++;
            }
        Assert.True(dark > 40, "no dark glyph pixels: " + dark);
        Assert.True(red > 20, "no red glyph pixels: " + red);
    }
}
