using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Title;
using Velmor.Main;
using Velmor.Common;
using Velmor.Ui;
using Velmor.Util;
using Velmor.Testing;

namespace Velmor.Game.Tests.Main;

/// <summary>
/// The title and the HUD on every window shape from 4:3 to 21:9: each element is drawn inside the
/// screen, and a tap where it is drawn reaches it (the menus open their popups).
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class WindowShapeTests
{
    // window size, and the safe area's side inset in window pixels (a notch)
    public static TheoryData<int, int, int> Windows => new()
    {
        { 800, 600, 0 },
        { 1024, 768, 0 },
        { 1280, 720, 0 },
        { 2560, 1080, 100 },
    };

    // the HUD's elements of a player past the tutorial (the station, the bonus and the event
    // buttons show only with their feature and are checked when shown)
    static readonly string[] HudButtons =
    {
        "PlayerIcon", "LevelButton", "WarehouseButton", "MenuButton", "OrderButton", "QuestButton",
        "DecoButton", "EditFarmButton", "InboxButton", "SocialButton", "CharaBookButton", "ShopButton", "JewelShopButton",
    };

    static readonly string[] HudShown = { "Coin", "Jewel", "XpGauge" };

    [Theory]
    [MemberData(nameof(Windows))]
    public void EveryTitleAndHudElementIsOnScreenAndATapWhereItIsDrawnReachesIt(int width, int height, int inset)
    {
        using var game = new RoadGame();
        try
        {
            game.Rig.Driver.SetScreen(width, height, new Rect(inset, 0, width - 2 * inset, height));
            Check(game, width, height);
        }
        finally
        {
            // the screen model is process-wide: the next tests start from the usual window
            ScreenUtil.Init(1280, 720, new Rect(0, 0, 1280, 720));
        }
    }

    static void Check(RoadGame game, int width, int height)
    {
        var rig = game.Rig;
        var robot = game.Robot;
        game.Enter();
        game.Idle();
        robot.Frame(3);
        var screen = robot.Screen;
        Assert.Equal(new Vector2(ScreenUtil.WIDTH, ScreenUtil.HEIGHT), new Vector2(screen.width, screen.height));

        // the safe area: the HUD's panel takes it, and balloons are kept inside it
        var safe = ScreenUtil.SAFE_RECT;
        var corners = UiUtil.SafeAreaCorners();
        Assert.Equal(new Vector3(safe.X, ScreenUtil.HEIGHT - safe.Y - safe.Height, 0), corners[0]);
        Assert.Equal(new Vector3(safe.X + safe.Width, ScreenUtil.HEIGHT - safe.Y, 0), corners[2]);

        // the HUD: each element drawn inside the screen, each button opens its screen when tapped where it is drawn
        var hud = MainScene.GetMainUi();
        Assert.True(robot.Find(Find(hud, "PlayerIcon")).Rect.xMin >= safe.X, "the player icon keeps clear of the left inset");
        Assert.True(robot.Find(Find(hud, "JewelShopButton")).Rect.xMax <= safe.X + safe.Width, "the jewel shop keeps clear of the right inset");
        foreach (var name in HudShown)
            AssertOnScreen(robot, Find(hud, name), width, height);
        foreach (var name in HudButtons)
        {
            var element = Find(hud, name);
            AssertOnScreen(robot, element, width, height);
            if (element.GetComponent<Button>() == null) continue;
            robot.Tap(element);
            robot.WaitUntil(() => RoadGame.Popups.GetActivePopupCount() > 0 || MainScene.GetFarmUi().Mode != FarmUiMode.NORMAL,
                name + " opens its screen at " + width + "x" + height);
            // every popup a HUD button opens fits the screen too
            robot.Frame(6);
            Assert.DoesNotContain(ScreenAudit.CheckLastFrame(), f => f.kind == ScreenAudit.Kind.OffScreen);
            CloseAll(game);
        }
        foreach (var optional in new[] { "StationButton", "DecoBonusButton", "VisitorEventButton", "RequestEventButton" })
        {
            var element = Find(hud, optional);
            if (robot.Find(element) != null) AssertOnScreen(robot, element, width, height);
        }
        // the farm camera keeps the 16:9 view's width (or height, on wider windows) at its default zoom
        Assert.Equal(ScreenUtil.HEIGHT / 2, (int)MathF.Round(Velmor.Main.Farm.FarmManager.PlayerFarm.cameraController.DefaultCameraSize));

        // what the HUD shows passes the screen checks
        robot.Frame(1);
        Assert.Empty(ScreenAudit.CheckLastFrame());

        // the title: the menu, the version and the player's id in their corners
        BlockLayer.LoadTitleScene();
        rig.Pump(() => rig.ActiveScene == TitleScene.SceneName);
        var title = EngineObject.FindObjectOfType<TitleScene>();
        rig.Pump(() => title.isTapArmed);
        robot.Frame(2);
        var canvas = title.versionText.GetComponentInParent<Canvas>();
        foreach (var name in new[] { "Version", "UserIdCaption", "UserId", "MenuButton" })
            AssertOnScreen(robot, Find(canvas, name), width, height);
        Assert.False(string.IsNullOrEmpty(robot.Read(title.versionText)));
        robot.Tap(Find(canvas, "MenuButton"));
        var popups = title.titlePopupManager.GetComponent<PopupManager>();
        robot.WaitUntil(() => popups.GetActivePopupCount() > 0, "the title menu at " + width + "x" + height);
        robot.Frame(6);
        Assert.Empty(ScreenAudit.CheckLastFrame());
    }

    /// <summary>
    /// A window whose shape changes while the farm is shown: the farm's camera shows what a farm
    /// opened at the new shape shows, at the zoom the player chose, and comes back to it.
    /// </summary>
    [Fact]
    public void TheFarmCameraFollowsAWindowResizedWhileItIsShown()
    {
        using var game = new RoadGame();
        try
        {
            var driver = game.Rig.Driver;
            driver.SetScreen(1280, 720);
            game.Enter();
            game.Idle();
            var robot = game.Robot;
            robot.Frame(3);
            var camera = Velmor.Main.Farm.FarmManager.PlayerFarm.cameraController;
            Assert.Equal(360f, camera.DefaultCameraSize, 1);
            // the farm opens framed whole clear of the HUD: at the default zoom or out from it
            float opened = camera.CameraSize / camera.DefaultCameraSize;
            Assert.True(opened >= 1f - 1e-4f, "the farm opened zoomed in: " + camera.CameraSize);

            // (window size, logical height): 4:3 is taller, 21:9 as tall as 16:9; the zoom the farm opened at kept
            foreach (var (w, h, logical) in new[] { (1024, 768, 960), (2560, 1080, 720), (1280, 720, 720) })
            {
                driver.SetScreen(w, h);
                robot.Frame(2);
                Assert.Equal(logical, ScreenUtil.HEIGHT);
                Assert.Equal(logical / 2f * opened, camera.CameraSize, 1);
                Assert.Equal(logical / 2f, camera.DefaultCameraSize, 1);
            }

            // zoomed out with the wheel, then made 4:3 and back: the same zoom at each shape
            robot.Wheel(new Vector2(640, 400), -2);
            robot.Frame(2);
            float zoom = camera.CameraSize / camera.DefaultCameraSize;
            Assert.True(zoom > 1.05f, "the wheel did not zoom out: " + camera.CameraSize);
            driver.SetScreen(1024, 768);
            robot.Frame(2);
            Assert.Equal(480f * zoom, camera.CameraSize, 1);
            driver.SetScreen(1280, 720);
            robot.Frame(2);
            Assert.Equal(360f * zoom, camera.CameraSize, 1);
        }
        finally
        {
            ScreenUtil.Init(1280, 720, new Rect(0, 0, 1280, 720));
        }
    }

    static RectTransform Find(Velmor.Engine.Component root, string name) =>
        root.GetComponentsInChildren<RectTransform>(true).First(t => t.ondraObject.name == name);

    /// <summary>The element is drawn, whole, inside the screen.</summary>
    static void AssertOnScreen(PlayerRobot robot, RectTransform element, int width, int height)
    {
        var seen = robot.Find(element);
        Assert.True(seen != null, element.ondraObject.name + " is not drawn at " + width + "x" + height);
        var r = seen.Rect;
        var screen = robot.Screen;
        Assert.True(r.xMin >= screen.xMin - 0.5f && r.yMin >= screen.yMin - 0.5f && r.xMax <= screen.xMax + 0.5f && r.yMax <= screen.yMax + 0.5f,
            element.ondraObject.name + " is drawn at " + r + ", outside the " + screen + " screen of a " + width + "x" + height + " window");
        // a tap at a control's middle reaches it, not something drawn over it
        if (element.GetComponent<Button>() == null) return;
        var hits = robot.HitsAt(r.center);
        var own = element.GetComponentsInChildren<Transform>(true).Select(t => t.ondraObject.name).ToHashSet();
        Assert.True(hits.Count > 0 && own.Contains(hits[0]),
            element.ondraObject.name + ": a tap at " + r.center + " reaches " + (hits.Count > 0 ? hits[0] : "nothing") + " at " + width + "x" + height);
    }

    static void CloseAll(RoadGame game)
    {
        var robot = game.Robot;
        // the back key closes the newest popup, then the open farm panel
        robot.WaitUntil(() =>
        {
            if (RoadGame.Popups.GetActivePopupCount() == 0 && MainScene.GetFarmUi().Mode == FarmUiMode.NORMAL) return true;
            robot.Back();
            robot.Frame(2);
            return false;
        }, "the popups to close");
        robot.WaitUntil(() => MainScene.GetFarmUi().Mode == FarmUiMode.NORMAL, "the farm's normal mode");
        robot.Frame(3);
    }
}
