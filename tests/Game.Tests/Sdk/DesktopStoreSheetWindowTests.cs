/*
 * Checks that a purchase begun on the desktop store is confirmed by a sheet drawn in a real
 * window, and that its buy button pays. The one test opens a 1280 by 720 window, begins a purchase
 * with ConfirmInWindow set, then checks the sheet by its texts, by the pixels of a captured frame
 * and by a raycast at the button's place. The result arrives through the purchase's onOutcome
 * callback. DisplayFactAttribute skips the test on a Linux machine without a display.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.MasterData;
using Velmor.Master;
using Velmor.Platform.Desktop;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Game.Tests.Sdk;

/// <summary>A fact that needs a display (the test run gives one through xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set while the attribute is built, so a test without a display is reported as skipped
    /// and its body does not run. Only Linux is checked, and either variable being non-empty is
    /// enough to run.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no display (DISPLAY is not set); run under xvfb-run";
    }
}

/// <summary>The desktop store's confirmation sheet drawn in a real window.</summary>
[Collection(Velmor.Game.Tests.Session.SessionCollection.Name)]
public class DesktopStoreSheetWindowTests
{
    /// <summary>Where this run keeps its pictures: VELMOR_WINDOW_SHOTS, else a folder of the run under the temp folder.</summary>
    static readonly string ShotFolder = Environment.GetEnvironmentVariable("VELMOR_WINDOW_SHOTS") is { Length: > 0 } set
        ? set
        : Path.Combine(Path.GetTempPath(), "velmor-window-shots", DateTime.UtcNow.ToString("yyyyMMdd-HHmmss") + "-" + Environment.ProcessId);

    /// <summary>
    /// x and y count from the top-left, but the rows of px run from the bottom up, so y is flipped:
    /// (10, 10) in a 720-row shot reads row 709.
    /// </summary>
    static Color At((uint[] px, int w, int h) shot, int x, int y) => ColorExt.FromRgba(shot.px[(shot.h - 1 - y) * shot.w + x]);

    [DisplayFact]
    public void ThePurchaseAsksInTheWindow_AndTheBuyButtonPaysIt()
    {
        using var scope = new MasterScope();
        MasterScope.UseLanguage(Lang.EN);
        MasterDataManager.IsDevelopmentBuild = true;
        MasterDataManager.LoadAllFromJson();
        using var w = WindowHarness.Open(1280, 720);
        Assert.NotNull(w);
        Screen.SetResolution(1280, 720, false);
        var cam = new OndraObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographicSize = 360;
        cam.backgroundColor = new Color(0.2f, 0.5f, 0.3f, 1f);

        var store = DesktopStore.Current;
        store.ConfirmInWindow = true;
        var outcomes = new List<DesktopStoreOutcome>();
        store.Begin(new DesktopPurchase
        {
            productId = "velmor.pack.festival", unitPrice = 1200, currencyType = "TWD", count = 1,
            unitName = MasterDataManager.Localize.GetProductName(8), onOutcome = outcomes.Add,
        });
        var sheet = Assert.Single(DesktopStoreSheet.Open);
        Assert.Equal("Store", sheet.title.text);
        Assert.StartsWith("Buy ", sheet.message.text);
        Assert.Contains("1200 TWD", sheet.message.text);
        for (int i = 0; i < 3; i++) w.Step(0.1f);

        Directory.CreateDirectory(ShotFolder);
        var shot = w.Capture(0.1f, Path.Combine(ShotFolder, "desktop-store-sheet.png"));
        // the panel covers the middle; the dimmed cover darkens the corners
        var middle = At(shot, 640, 300);
        Assert.True(middle.r > 0.8f && middle.g > 0.8f, "panel " + middle);
        // The camera clears to green 0.5, so an undimmed corner would fail; the cover must bring
        // it below 0.4.
        Assert.True(At(shot, 10, 10).g < 0.5f * 0.8f, "corner " + At(shot, 10, 10));

        // the buy button is hit where it is drawn (frame 760, 455 from the top-left)
        var hits = new List<RaycastResult>();
        // Pointer positions count from the bottom, so 455 from the top becomes y = 265.
        EventSystem.current.RaycastAll(new PointerEventData(EventSystem.current) { position = new Vector2(760, 720 - 455) }, hits);
        Assert.Contains(hits, h => h.gameObject == sheet.buyButton.ondraObject);
        Assert.Empty(outcomes);
        sheet.buyButton.onClick.Invoke();
        w.Step(0.1f);
        Assert.Equal(new[] { DesktopStoreOutcome.Success }, outcomes);
        Assert.Empty(DesktopStoreSheet.Open);
        Assert.Empty(store.Pending);
    }
}
