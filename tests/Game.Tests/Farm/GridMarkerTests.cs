/*
 * Checks the visual aids of farm editing: the tile under a moved decoration, the expansion tile,
 * the grid lines and the conversion from a world point to interface coordinates. Markers are
 * created through FarmUtil from registered templates, then driven by stepping the headless clock
 * in tenths of a second, so tween colours can be read at known times. The last test swaps the
 * shared static cameras and puts them back.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Main;
using Velmor.Main.Farm;

namespace Velmor.Game.Tests.Farm;

public class GridMarkerTests
{
    /// <summary>
    /// The templates have to be registered before a test creates a marker or the overlay. The
    /// caller owns the driver and disposes of it.
    /// </summary>
    static HeadlessDriver Start()
    {
        var driver = HeadlessDriver.Start();
        FarmGridTemplates.Register();
        ScriptableObjectManager.Create();
        return driver;
    }

    /// <summary>
    /// Compares each channel within 0.02, as a tween sampled in frames need not land exactly on its
    /// end colour.
    /// </summary>
    static bool Near(Color a, Color b) =>
        MathF.Abs(a.r - b.r) < 0.02f && MathF.Abs(a.g - b.g) < 0.02f && MathF.Abs(a.b - b.b) < 0.02f && MathF.Abs(a.a - b.a) < 0.02f;

    [Fact]
    public void CreateFarmObj_BuildsUnderTheParentOnItsLayer()
    {
        using var driver = Start();
        // Layer 19 is set on the parent alone, so finding it on the marker and on its child sprite
        // shows it was passed down.
        var parent = new OndraObject("Deco") { layer = 19 };
        var marker = FarmUtil.CreateFarmObj<SelectTile>(FarmPrefabName.DECO_SELECT_TILE, parent.transform, true);
        Assert.NotNull(marker);
        Assert.Same(parent.transform, marker.transform.parent);
        Assert.Equal(19, marker.ondraObject.layer);
        Assert.Equal(19, marker.movePossibleSprite.ondraObject.layer);

        // Asking for the object type returns the created object itself rather than a component on
        // it.
        var plain = FarmUtil.CreateFarmObj<OndraObject>(FarmPrefabName.SELECT_EXPANSION_TILE, null, false);
        Assert.NotNull(plain);
        Assert.Null(plain.transform.parent);
        Assert.NotNull(plain.GetComponent<SelectExpansionTile>());

        using var log = LogCapture.Start();
        // Both failures return null instead of throwing: the first name yields no marker and is
        // named in a warning, the second template exists but carries no such component.
        Assert.Null(FarmUtil.CreateFarmObj<SelectTile>(FarmPrefabName.PROFILE_UI, parent.transform, true));
        Assert.Null(FarmUtil.CreateFarmObj<GridLineCreator>(FarmPrefabName.DECO_SELECT_TILE, null, false));
        Assert.Contains(log.Messages(LogType.Warning), m => m.Contains("PROFILE_UI"));
    }

    [Fact]
    public void SelectTile_ScalesShowsOneDiamondAndFlashes()
    {
        using var driver = Start();
        var marker = FarmUtil.CreateFarmObj<SelectTile>(FarmPrefabName.DECO_SELECT_TILE, null, false);
        marker.SetSize(2);
        // Size 2 halves x and y, while z stays 1.
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), marker.transform.localScale);

        // Only one of the two diamonds is active at a time, chosen by the flag.
        marker.SetPossible(false);
        Assert.False(marker.IsSetPossible());
        Assert.False(marker.movePossibleSprite.ondraObject.activeSelf);
        Assert.True(marker.moveImpossibleSprite.ondraObject.activeSelf);
        marker.SetPossible(true);
        Assert.True(marker.IsSetPossible());
        Assert.False(marker.moveImpossibleSprite.ondraObject.activeSelf);

        marker.FlashingStart();
        // Ten steps of 0.1 make one second, the time from the plain colour to the flashing one;
        // the next second leads back. Both sprites are tweened, including the hidden one.
        driver.Step(10, 0.1f);
        Assert.True(Near(marker.possibleFlashingColor, marker.movePossibleSprite.color));
        Assert.True(Near(marker.impossibleFlashingColor, marker.moveImpossibleSprite.color));
        driver.Step(10, 0.1f);
        Assert.True(Near(marker.possibleColor, marker.movePossibleSprite.color));
        driver.Step(10, 0.1f);   // repeats without end
        Assert.True(Near(marker.possibleFlashingColor, marker.movePossibleSprite.color));

        // the tweens die with the marker
        using var log = LogCapture.Start();
        EngineObject.Destroy(marker.ondraObject);
        // Two more seconds run after the marker is gone, so a tween still writing to its sprites
        // would show up as a logged error or exception.
        driver.Step(20, 0.1f);
        Assert.Empty(log.Messages(LogType.Error));
        Assert.Empty(log.Messages(LogType.Exception));
    }

    [Fact]
    public void SelectExpansionTile_BlinksThenFadesOutAndGoes()
    {
        using var driver = Start();
        var marker = FarmUtil.CreateFarmObj<SelectExpansionTile>(FarmPrefabName.SELECT_EXPANSION_TILE, null, false);
        // Read before blinking starts, because the way back must end at this alpha.
        float start = marker.sprite.color.a;
        marker.Blink();
        // One way takes 0.7 seconds and ends at alpha 0.2.
        driver.Step(7, 0.1f);
        Assert.InRange(marker.sprite.color.a, 0.19f, 0.21f);
        driver.Step(7, 0.1f);
        Assert.InRange(marker.sprite.color.a, start - 0.01f, start + 0.01f);   // yoyo back

        marker.FadeOut();
        driver.Step(10, 0.1f);
        // One second into the fade the object still exists; by 2.2 seconds it has destroyed
        // itself. The local is never reassigned, so the engine's own equality is what makes a
        // destroyed object equal null.
        Assert.True(marker != null);
        driver.Step(12, 0.1f);
        Assert.True(marker == null);
    }

    [Fact]
    public void GridLines_TwoFamiliesOf101LinesJoinedAlongTheBorder()
    {
        using var driver = Start();
        var overlay = Templates.Instantiate(FarmGridTemplates.GRID_LINES);
        Assert.False(overlay.activeSelf);

        // The overlay starts inactive, so inactive children have to be included or the search
        // would find nothing.
        var lines = overlay.GetComponentsInChildren<LineRenderer>(true);
        Assert.Equal(2, lines.Length);
        // Tells the families apart by parent, not by the order they are returned in: the xs line
        // sits under the overlay's first child, the ys line directly under the overlay.
        var ys = overlay.transform.GetChild(0) == lines[0].transform.parent ? lines[1] : lines[0];
        var xs = ys == lines[0] ? lines[1] : lines[0];
        Assert.Same(overlay.transform, ys.transform.parent);
        Assert.Same(overlay.transform.GetChild(0), xs.transform.parent);

        foreach (var line in lines)
        {
            // 101 lines with two ends each make 202 points in one continuous stroke.
            Assert.Equal(202, line.positionCount);
            Assert.False(line.useWorldSpace);
        }
        // Line j owns points 2j and 2j + 1. Even lines run outward and odd ones back, so the
        // stroke between two lines follows the border and does not cross the grid.
        Assert.Equal(new Vector3(0, 3000, 0), ys.GetPosition(0));
        Assert.Equal(new Vector3(6000, 0, 0), ys.GetPosition(1));
        Assert.Equal(new Vector3(5940, -30, 0), ys.GetPosition(2));   // line 1 runs back
        Assert.Equal(new Vector3(-60, 2970, 0), ys.GetPosition(3));
        Assert.Equal(new Vector3(-6000, 0, 0), ys.GetPosition(200));
        Assert.Equal(new Vector3(0, -3000, 0), ys.GetPosition(201));
        Assert.Equal(new Vector3(0, 3000, 0), xs.GetPosition(0));
        Assert.Equal(new Vector3(-6000, 0, 0), xs.GetPosition(1));
        Assert.Equal(new Vector3(6000, 0, 0), xs.GetPosition(200));
        Assert.Equal(new Vector3(0, -3000, 0), xs.GetPosition(201));

        // The line of constant grid y = j passes 30 units above every tile (i, j).
        foreach (var (i, j) in new[] { (0, 0), (37, 12), (99, 99), (100, 50) })
        {
            // Picks the end at x 0 as a and the end at x 100 as b, swapping the indices for odd
            // lines. For (37, 12), a is (-720, 2640) and b is (5280, -360); 37% along gives (1500,
            // 1530), 30 above the tile at (1500, 1500).
            var a = ys.GetPosition(2 * j + (j % 2 == 0 ? 0 : 1));
            var b = ys.GetPosition(2 * j + (j % 2 == 0 ? 1 : 0));
            var onLine = a + (b - a) * (i / 100f);
            var tile = GridCalculator.GridPositonToWorldPosition(new GridPos(i, j));
            Assert.Equal(tile.X, onLine.X, 2);
            Assert.Equal(tile.Y + 30, onLine.Y, 2);
        }
    }

    [Fact]
    public void WorldPointToInterface_GoesThroughBothCameras()
    {
        using var driver = Start();
        // These cameras are static and outlive the test, so they are saved here and restored in
        // the finally block even when an assertion fails.
        var farmCamera = FarmManager.FarmCamera;
        var uiCamera = MainScene.UiCamera;
        try
        {
            var rectObject = new OndraObject("Panel");
            var rect = rectObject.AddComponent<RectTransform>();
            FarmManager.FarmCamera = null;
            // Without a farm camera the result is zero instead of an exception.
            Assert.Equal(Vector2.Zero, FarmUtil.WorldPointToLocalPointInRectangle(rect, new Vector3(10, 10, 0)));

            var cam = new OndraObject("FarmCamera").AddComponent<Camera>();
            cam.orthographicSize = 360;
            cam.transform.position = new Vector3(100, 2000, -10);
            FarmManager.FarmCamera = cam;
            MainScene.UiCamera = null;
            var screen = cam.WorldToScreenPoint(new Vector3(100, 2000, 0));
            // With no interface camera, screen pixels serve directly as the panel's world
            // position. Placing the panel on the projected point must therefore give local (0, 0),
            // and a point 60 units to the right a positive x.
            rect.position = new Vector3(screen.X, screen.Y, 0);
            var local = FarmUtil.WorldPointToLocalPointInRectangle(rect, new Vector3(100, 2000, 0));
            Assert.Equal(0f, local.X, 2);
            Assert.Equal(0f, local.Y, 2);
            var beside = FarmUtil.WorldPointToLocalPointInRectangle(rect, new Vector3(160, 2000, 0));
            Assert.True(beside.X > 0);
        }
        finally
        {
            FarmManager.FarmCamera = farmCamera;
            MainScene.UiCamera = uiCamera;
        }
    }
}
