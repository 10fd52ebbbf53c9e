using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Title;
using Velmor.Main;
using Velmor.Common;
using Velmor.Ui;
using Velmor.Util;

namespace Velmor.Game.Tests.Main;

/// <summary>
/// The title and the HUD on every window shape from 4:3 to 21:9: each element is drawn inside the
/// screen, and a tap where it is drawn reaches it (the menus open their popups).
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class WindowShapeTests
{
    public static TheoryData<int, int> Windows => new()
    {
        { 800, 600 },
        { 1024, 768 },
        { 1280, 720 },
        { 2560, 1080 },
    };

    // the HUD's elements of a player past the tutorial (the station, the bonus and the event
    // buttons show only with their feature and are checked when shown)
    static readonly string[] HudButtons =
    {
        "PlayerIcon", "LevelButton", "WarehouseButton", "MenuButton", "OrderButton", "QuestButton",
        "DecoButton", "InboxButton", "SocialButton", "CharaBookButton", "ShopButton", "JewelShopButton",
    };

    static readonly string[] HudShown = { "Coin", "Jewel", "XpGauge" };

    [Theory]
    [MemberData(nameof(Windows))]
    public void EveryTitleAndHudElementIsOnScreenAndATapWhereItIsDrawnReachesIt(int width, int height)
    {
        using var game = new RoadGame();
        try
        {
            game.Rig.Driver.SetScreen(width, height);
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
        var driver = rig.Driver;
        game.Enter();
        game.Idle();
        driver.Step(3);
        var screen = new Vector2(Screen.width, Screen.height);
        Assert.Equal(new Vector2(ScreenUtil.WIDTH, ScreenUtil.HEIGHT), screen);

        // the HUD: each element inside the screen, each button answers a tap where it is drawn
        var hud = MainScene.GetMainUi();
        foreach (var name in HudShown)
            AssertOnScreen(Find(hud, name), screen, width, height);
        foreach (var name in HudButtons)
        {
            var element = Find(hud, name);
            AssertOnScreen(element, screen, width, height);
            AssertTapReaches(driver, element, width, height);
            CloseAll(game);
        }
        foreach (var optional in new[] { "StationButton", "DecoBonusButton", "VisitorEventButton", "RequestEventButton" })
        {
            var element = Find(hud, optional);
            if (element.ondraObject.activeInHierarchy && element.GetComponentInChildren<Graphic>() is { } g && g.isActiveAndEnabled)
                AssertOnScreen(element, screen, width, height);
        }
        // the farm camera keeps the 16:9 view's width (or height, on wider windows)
        Assert.Equal(ScreenUtil.HEIGHT / 2, (int)MathF.Round(Velmor.Main.Farm.FarmManager.PlayerFarm.cameraController.CameraSize));

        // what the HUD shows passes the screen checks
        driver.Step(1);
        Assert.Empty(ScreenAudit.CheckLastFrame());

        // the title: the menu, the version and the player's id in their corners
        BlockLayer.LoadTitleScene();
        rig.Pump(() => rig.ActiveScene == TitleScene.SceneName);
        var title = EngineObject.FindObjectOfType<TitleScene>();
        rig.Pump(() => title.isTapArmed);
        driver.Step(2);
        var canvas = title.versionText.GetComponentInParent<Canvas>();
        foreach (var name in new[] { "Version", "UserIdCaption", "UserId", "MenuButton" })
            AssertOnScreen(Find(canvas, name), screen, width, height);
        Assert.False(string.IsNullOrEmpty(title.versionText.text.text));
        AssertTapReaches(driver, Find(canvas, "MenuButton"), width, height);
        var popups = title.titlePopupManager.GetComponent<PopupManager>();
        Assert.Contains(popups.Popups(), p => p && p.ondraObject.activeSelf);
        driver.Step(2);
        Assert.Empty(ScreenAudit.CheckLastFrame());
    }

    static RectTransform Find(Velmor.Engine.Component root, string name) =>
        root.GetComponentsInChildren<RectTransform>(true).First(t => t.ondraObject.name == name);

    static Rect ScreenRect(RectTransform rect)
    {
        var c = rect.GetWorldCorners();
        return Rect.MinMaxRect(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    static void AssertOnScreen(RectTransform element, Vector2 screen, int width, int height)
    {
        Assert.True(element.ondraObject.activeInHierarchy, element.ondraObject.name + " is hidden at " + width + "x" + height);
        var r = ScreenRect(element);
        Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= screen.X + 0.5f && r.yMax <= screen.Y + 0.5f,
            element.ondraObject.name + " at " + r + " leaves the " + screen + " screen of a " + width + "x" + height + " window");
    }

    /// <summary>A tap at the element's centre: the topmost hit is the element (or inside it), and its button runs.</summary>
    static void AssertTapReaches(HeadlessDriver driver, RectTransform element, int width, int height)
    {
        var r = ScreenRect(element);
        var at = r.center;
        var hits = new List<RaycastResult>();
        EventSystem.current.RaycastAll(new PointerEventData(EventSystem.current) { position = at }, hits);
        Assert.True(hits.Count > 0 && hits[0].gameObject.transform.IsChildOf(element.transform),
            element.ondraObject.name + ": a tap at " + at + " (" + width + "x" + height + ") hits " + (hits.Count > 0 ? hits[0].gameObject.name : "nothing"));
        var button = element.GetComponent<Button>();
        if (button == null) return;
        int clicks = 0;
        void Count() => clicks++;
        button.onClick.AddListener(Count);
        driver.Input.PointerDown(-1, at.X, at.Y);
        driver.Step(1);
        driver.Input.PointerUp(-1, at.X, at.Y);
        driver.Step(1);
        button.onClick.RemoveListener(Count);
        Assert.True(clicks == 1, element.ondraObject.name + " did not take a tap at " + at + " (" + width + "x" + height + ")");
    }

    static void CloseAll(RoadGame game)
    {
        for (int i = 0; i < 10; i++)
        {
            var open = RoadGame.Popups.Popups().Where(p => p && !p.closeRequested).ToList();
            foreach (var d in RoadGame.Popups.Dialogs.Where(d => !d.isClosed).ToList()) d.Dismiss();
            if (open.Count == 0) break;
            foreach (var p in open) p.Close();
            game.Rig.Driver.Step(2);
        }
        game.Rig.Driver.Step(2);
    }
}
