using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;

namespace Velmor.Bench;

/// <summary>
/// One frame of a screen with 500 interface elements by default (<see cref="Elements"/>) (panels, images, labels with markup, buttons in layout groups
/// inside a scroll view) over four times as many world sprites on the farm's sorting layers: headless (records the draw calls)
/// and through the Raylib window (run under xvfb-run; left out without a display).
/// </summary>
[MemoryDiagnoser]
[InProcess]
public class PresentationFrameBench
{
    HeadlessDriver headless;
    WindowHarness window;

    /// <summary>Interface elements; the world sprites are four times as many.</summary>
    [Params(125, 250, 500, 1000)]
    public int Elements = 500;

    internal static void BuildScreen(int uiElements, int sprites)
    {
        var camGo = new OndraObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 360;

        var tex = new Texture2D(32, 32);
        for (int y = 0; y < 32; y++) for (int x = 0; x < 32; x++) tex.SetPixel(x, y, new Color(x / 31f, y / 31f, 0.5f));
        tex.Apply();
        var sprite = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0f), 1f);
        var layers = new[] { "GroundLayer", "DecoLayer", "MoveLayer" };
        var rnd = new Random(7);
        for (int i = 0; i < sprites; i++)
        {
            var go = new OndraObject("deco" + i);
            go.transform.position = new Vector3(rnd.Next(-640, 640), rnd.Next(-360, 360), 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.sortingLayerName = layers[i % 3];
            r.sortingOrder = rnd.Next(0, 2000);
        }

        var canvasGo = new OndraObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var uiSprite = Sprite.Create(tex);
        int made = 0;
        RectTransform Rect(string name, Transform parent, Vector2 size)
        {
            var o = new OndraObject(name);
            var rt = o.AddComponent<RectTransform>();
            rt.SetParent(parent, false);
            rt.sizeDelta = size;
            made++;
            return rt;
        }
        // a scroll view of rows: each row a panel image with an icon, a label and a button with its label
        var view = Rect("list", canvas.transform, new Vector2(600, 680));
        view.ondraObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
        view.ondraObject.AddComponent<RectMask2D>();
        var scroll = view.ondraObject.AddComponent<ScrollRect>();
        var content = Rect("content", view, new Vector2(600, 0));
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        content.pivot = new Vector2(0.5f, 1);
        scroll.content = content;
        var group = content.ondraObject.AddComponent<VerticalLayoutGroup>();
        group.childForceExpandHeight = false;
        content.ondraObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        int row = 0;
        while (made < uiElements)
        {
            var r = Rect("row" + row, content, new Vector2(580, 70));
            r.ondraObject.AddComponent<Image>().sprite = uiSprite;
            r.ondraObject.AddComponent<LayoutElement>().preferredHeight = 70;
            var icon = Rect("icon", r, new Vector2(50, 50));
            icon.anchoredPosition = new Vector2(-250, 0);
            icon.ondraObject.AddComponent<Image>().sprite = uiSprite;
            var label = Rect("label", r, new Vector2(300, 50));
            var l = label.ondraObject.AddComponent<Label>();
            l.fontSize = 24;
            l.text = $"<color=#FFE040FF>品目</color> item {row} <b>x{row * 3}</b>";
            var button = Rect("button", r, new Vector2(100, 50));
            button.anchoredPosition = new Vector2(220, 0);
            button.ondraObject.AddComponent<Image>().color = Color.green;
            button.ondraObject.AddComponent<Button>();
            var bl = Rect("text", button, new Vector2(90, 40));
            bl.ondraObject.AddComponent<Label>().text = "OK";
            row++;
        }
    }

    [GlobalSetup(Target = nameof(HeadlessFrame))]
    public void SetupHeadless()
    {
        headless = HeadlessDriver.Start();
        BuildScreen(Elements, 4 * Elements);
        headless.Step(3, 1f / 60f);
    }

    [GlobalSetup(Target = nameof(WindowFrame))]
    public void SetupWindow()
    {
        window = WindowHarness.Open(1280, 720, "bench") ?? throw new InvalidOperationException("the window did not open");
        BuildScreen(Elements, 4 * Elements);
        for (int i = 0; i < 3; i++) window.Step(1f / 60f);
    }

    /// <summary>Update, layout, sorting and the recorded draw calls of one frame, without a window.</summary>
    [Benchmark(Baseline = true)]
    public void HeadlessFrame() => headless.Step(1f / 60f);

    /// <summary>The same frame drawn through Raylib (software GL under Xvfb).</summary>
    [Benchmark, NeedsDisplay]
    public void WindowFrame() => window.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        headless?.Dispose();
        headless = null;
        window?.Dispose();
        window = null;
    }
}
