using System.Drawing;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Ui;
using Velmor.Util;
using Color = Velmor.Engine.Color;

namespace Velmor.Game.Tests.Title;

/// <summary>A window that changes size between frames: the screen model, canvases, cameras and taps follow.</summary>
[Collection(TitleCollection.Name)]
public sealed class ScreenResizeTests
{
    // window size and safe area → logical size and safe rectangle
    public static TheoryData<int, int, Rect?, int, int, Rectangle> Sizes => new()
    {
        { 960, 540, null, 1280, 720, new Rectangle(0, 0, 1280, 720) },               // smaller, same shape
        { 1024, 768, new Rect(32, 0, 960, 768), 1280, 960, new Rectangle(40, 0, 1200, 960) },   // 4:3: taller logical screen
        { 2340, 1080, new Rect(80, 0, 2180, 1080), 1560, 720, new Rectangle(54, 0, 1452, 720) }, // wider than 16:9
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ANewWindowSizeReachesTheScreenModelCanvasesCamerasAndTaps(int w, int h, Rect? safe, int width, int height, Rectangle safeRect)
    {
        using var rig = new TitleRig();
        try
        {
            Resize(rig, w, h, safe, width, height, safeRect);
        }
        finally
        {
            // the screen model is process-wide: the next tests start from the usual window
            ScreenUtil.Init(1280, 720, new Rect(0, 0, 1280, 720));
        }
    }

    static void Resize(TitleRig rig, int w, int h, Rect? safe, int width, int height, Rectangle safeRect)
    {
        var driver = rig.Driver;
        driver.SetScreen(1280, 720);
        ScreenUtil.Init(Screen.windowWidth, Screen.windowHeight, Screen.safeArea);

        var camera = new OndraObject("UICamera").AddComponent<Camera>();
        var layer = new OndraObject("EternalUI");
        layer.SetActive(false);
        layer.AddComponent<EternalUI>().uiCamera = camera;
        layer.SetActive(true);
        var canvas = UiFactory.CreateCanvas("Canvas", 0);
        var button = UiFactory.CreateButton<Button>("Ok", canvas.transform, new Vector2(300, -200), new Vector2(200, 80), UiFactory.ButtonColor, "OK");
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        driver.Step(2);
        Assert.Equal(360f, camera.orthographicSize);

        driver.SetScreen(w, h, safe);
        driver.Step(1);
        Assert.Equal((w, h), (ScreenUtil.DEVICE_WIDTH, ScreenUtil.DEVICE_HEIGHT));
        Assert.Equal((width, height), (ScreenUtil.WIDTH, ScreenUtil.HEIGHT));
        Assert.Equal((width, height), (Screen.width, Screen.height));
        Assert.Equal(safeRect, ScreenUtil.SAFE_RECT);
        Assert.True(rig.Logged(string.Format("論理画面サイズ: {0} x {1}", width, height)));
        Assert.True(rig.Logged(string.Format("論理セーフエリア： {0}", safeRect)));
        Assert.Equal(height / 2f, camera.orthographicSize);
        // the game's canvases take the logical screen one unit to a pixel: at least 1280x720 units
        Assert.Equal(1f, canvas.scaleFactor, 3);
        Assert.Equal(new Vector2(width, height), canvas.GetComponent<RectTransform>().rect.size);

        // a tap where the button is drawn now: the canvas centre plus its offset
        var at = new Vector2(width / 2f + 300, height / 2f - 200);
        driver.Input.PointerDown(-1, at.X, at.Y);
        driver.Step(1);
        driver.Input.PointerUp(-1, at.X, at.Y);
        driver.Step(1);
        Assert.Equal(1, clicks);

        // the same size again changes nothing; a minimised window (no size) keeps the model
        int lines = rig.Capture.Entries.Count(e => e.Message.StartsWith("論理画面サイズ", StringComparison.Ordinal));
        driver.Step(2);
        driver.SetScreen(0, 0);
        driver.Step(2);
        Assert.Equal((width, height), (ScreenUtil.WIDTH, ScreenUtil.HEIGHT));
        Assert.Equal(lines, rig.Capture.Entries.Count(e => e.Message.StartsWith("論理画面サイズ", StringComparison.Ordinal)));
    }
}
