using Velmor.Testing;
using System.Numerics;
using Velmor.Game.Tests.Main;
using Velmor.Game.Tests.Production;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Popup.DecoCatalogue;
using Velmor.Master;
using Velmor.Tutorial;
using Velmor.Ui;
using Velmor.UserData;
using TutorialRow = Velmor.Master.Tutorial;

namespace Velmor.Game.Tests.Tutorial;

/// <summary>
/// The tutorial's phases and steps in the main scene over a new player's starting farm (level 1,
/// so the scene runs the tutorial rows the test gives), where the overlay's arrow and finger guide
/// can be checked against the screen.
/// </summary>
[Collection(MainCollection.Name)]
public sealed class TutorialStepsOnTheFarmTests
{
    sealed class Farm : IDisposable
    {
        public readonly ProductionRig Rig;

        /// <summary>The id of the row that ends every test's rows: a step that waits, so the tutorial never reaches its end call.</summary>
        public const int Last = 100999;

        public Farm(params TutorialRow[] rows) : this(null, rows)
        {
        }

        public Farm(Action<UserData1> edit, params TutorialRow[] rows)
        {
            MasterDataManager.Tutorial.rows = rows.Append(Row(Last, 9999, 2400)).ToArray();
            Rig = new ProductionRig(edit, level: 1, startUp: false);
        }

        public void Dispose()
        {
            Rig.Dispose();
            MasterDataManager.Tutorial.rows = Array.Empty<TutorialRow>();
        }

        public static TutorialLayer Layer => MainScene.GetTutorialLayer();

        public static CustomTutorialPhaseProcess Step => TutorialService.CurrentCustomPhase?.TutorialProcess;

        public static CropDeco Field(int facilityId) => FarmManager.PlayerFarm.DecoContoroller.GetCropList().First(c => c.FacilityId == facilityId);

        public static List<CropDeco> Fields() => FarmManager.PlayerFarm.DecoContoroller.GetCropList();

        /// <summary>Where a tile is drawn on the screen.</summary>
        public static Vector2 TileOnScreen(GridPos tile)
        {
            var p = FarmManager.FarmCamera.WorldToScreenPoint(new Vector3(GridCalculator.GridPositonToWorldPosition(tile), 0));
            return new Vector2(p.X, p.Y);
        }

        public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

        /// <summary>Where a field is drawn on the screen.</summary>
        public static Vector2 FieldOnScreen(CropDeco field) => Flat(FarmManager.FarmCamera.WorldToScreenPoint(field.transform.position));
    }

    internal static TutorialRow Row(int id, int actionType, int specifiedId = 0, int x = 0, int y = 0, int workInt = 0) =>
        new() { id = id, enabled = true, actionType = actionType, specified_id = specifiedId, x = x, y = y, workInt = workInt };

    static void Near(Vector2 expected, Vector2 actual, string what, float within = 1.5f) =>
        Assert.True(Vector2.Distance(expected, actual) < within, $"{what}: expected {expected}, was {actual}");

    [Fact]
    public void ACraftingStepPointsAtTheShopAgainWhenThePlayerClosesTheCatalogueOrCancelsThePlacement()
    {
        // the dairy kitchen not built yet, and the player at its level (reached in the tutorial's harvests)
        UserData1 player = null;
        using var farm = new Farm(one =>
        {
            player = one;
            one.facilityList.facilities.Remove(ProductionRig.Factory);
            one.farmData.tiles.RemoveAll(t => t.facilityId == ProductionRig.Factory);
            one.decoList.ownDecos.Remove(Tutorial3000.DECO_ID);
        }, Row(100380, 9999, 3000));   // the row the kitchen's card answers in
        var rig = farm.Rig;
        player.coreData.lv = 2;
        rig.Driver.Step(2);
        Vector2 Arrow()   // where the arrow's tip rests once it shows
        {
            for (int i = 0; i < 60 && !Farm.Layer.ArrowShown; i++) rig.Driver.Step(1);
            return Farm.Layer.ArrowTip;
        }
        void TapArrow()   // a tap where the arrow points, then wait until it points elsewhere
        {
            var before = Arrow();
            rig.Tap(before);
            for (int i = 0; i < 80 && Vector2.Distance(before, Arrow()) < 1f; i++) rig.Driver.Step(1);
            rig.Driver.Step(30);   // what it points at has settled (balloons pop in)
        }
        var shop = Arrow();
        Assert.True(Farm.Layer.tutorialArrow.ondraObject.activeSelf);

        TapArrow();   // the shop button: the catalogue opens and the arrow moves to the card
        var catalogue = Velmor.Tutorial.TutorialTargets.OpenPopup<DecoPopup>();
        Assert.NotNull(catalogue);
        Assert.NotEqual(shop, Arrow());
        // the catalogue's close icon is drawn and takes its tap: the catalogue closes and the step starts over
        rig.Tap(catalogue.popup.closeButton.transform);
        rig.Driver.Step(20);
        Assert.Null(Velmor.Tutorial.TutorialTargets.OpenPopup<DecoPopup>());
        Assert.True(Farm.Layer.tutorialArrow.ondraObject.activeSelf);
        Near(shop, Arrow(), "back on the shop button after the catalogue was closed");

        TapArrow();   // the shop again
        TapArrow();   // the card
        TapArrow();   // its detail button: placing begins
        rig.Driver.Step(20);
        var panel = FarmPanels.GetUiObject() as UiDecoMove;
        Assert.NotNull(panel);
        rig.Driver.Input.KeyDown(Velmor.Engine.KeyCode.Escape);   // the back key cancels nothing the step asks to confirm
        rig.Driver.Step(1);
        rig.Driver.Input.KeyUp(Velmor.Engine.KeyCode.Escape);
        rig.Driver.Step(2);
        Assert.Same(panel, FarmPanels.GetUiObject());
        rig.Tap(panel.cancelButton.transform);   // the placement's Cancel takes its tap: the step starts over
        rig.Driver.Step(20);
        Assert.Null(FarmPanels.GetUiObject() as UiDecoMove);
        Near(shop, Arrow(), "back on the shop button after the placement was cancelled");

        TapArrow();
        TapArrow();
        TapArrow();
        TapArrow();   // the confirm button: the step ends
        rig.Driver.Step(15);
        Assert.Equal(Farm.Last, TutorialService.CurrentId);
    }

    [Fact]
    public void WhileTheStepWaitsForTheLevelUpTheBackKeyTurnsItsPagesAndOnTheLastPageActsAsOk()
    {
        // the rows end in a step that waits for the level-up popup to be closed (2400), after the harvest's XP
        using var farm = new Farm(one => one.coreData.xp = MasterDataManager.Level.FindById(2).xp);
        var rig = farm.Rig;
        rig.Driver.Step(2);
        Assert.IsType<Tutorial2400>(Farm.Step);
        Assert.True(Farm.Layer.GuardActive);
        var popup = Assert.IsType<Velmor.Popup.LevelUpPopup>(MainScene.GetMainPopupManager().ShowLevelUpPopup());
        for (int i = 0; i < 400 && !popup.windowShown; i++) rig.Driver.Step(1);
        Assert.True(popup.windowShown);
        rig.Driver.Step(10);
        void Back()
        {
            rig.Driver.Input.KeyDown(Velmor.Engine.KeyCode.Escape);
            rig.Driver.Step(1);
            rig.Driver.Input.KeyUp(Velmor.Engine.KeyCode.Escape);
            rig.Driver.Step(10);
        }
        // each press goes to the next page
        for (int page = 0; page < popup.PageCount - 1; page++)
        {
            Assert.Equal(page, popup.scrollView.currentPage);
            Back();
            Assert.Equal(page + 1, popup.scrollView.currentPage);
        }
        // on the last page the key is OK: the popup closes and the step moves on
        Assert.True(popup.okButton.ondraObject.activeSelf);
        Back();
        for (int i = 0; i < 200 && popup; i++) rig.Driver.Step(1);
        Assert.False(popup, "the level-up popup is still open after the back key on its last page");
        rig.Driver.Step(20);
        Assert.False(Farm.Layer.GuardActive, "the step that waits for the level-up did not end");
    }

    [Fact]
    public void TheBarnStepPointsAtTheBarnFromBesideItsPictureLeavingItsBadgeSeenAndATapAtTheTipOpensIt()
    {
        using var farm = new Farm(Row(100170, 9999, 2000));
        var rig = farm.Rig;
        for (int i = 0; i < 60 && !Farm.Layer.ArrowShown; i++) rig.Driver.Step(1);
        rig.Driver.Step(10);   // what stands around it has popped in, the arrow looked again
        Assert.True(Farm.Layer.ArrowShown);
        var barn = Farm.Layer.ArrowObject;
        Assert.NotNull(barn);
        var main = TutorialLayer.FarmPictures(Velmor.Engine.PresentationWorld.Current.LastFrame).Single(p => p.owner == barn && p.main).rect;
        var tip = Farm.Layer.ArrowTip;
        Assert.True(main.Contains(tip), "the tip " + tip + " is not on the barn " + main);
        // its body beside the barn's picture (its sign and roof seen), not on it
        var body = Farm.Layer.ArrowBody;
        var on = Velmor.Engine.Rect.MinMaxRect(MathF.Max(body.xMin, main.xMin), MathF.Max(body.yMin, main.yMin), MathF.Min(body.xMax, main.xMax), MathF.Min(body.yMax, main.yMax));
        Assert.True(on.width <= 0 || on.height <= 0 || on.width * on.height < body.width * body.height * 0.4f, "the arrow's body " + body + " lies on the barn " + main);
        Assert.DoesNotContain(ScreenAudit.CheckLastFrame(), f => f.kind is ScreenAudit.Kind.ArrowOverFarmMark or ScreenAudit.Kind.ArrowOverText or ScreenAudit.Kind.ArrowOverControl);

        // a tap where the arrow points opens the barn, and the step moves on
        rig.Tap(tip);
        rig.Driver.Step(30);
        Assert.Equal(Farm.Last, TutorialService.CurrentId);
    }

    [Fact]
    public void TheFieldStepsPointAtTheFieldsOnTheScreenAndTheArrowMovesOnAsThePlayerPlants()
    {
        using var farm = new Farm(Row(100100, 9999, 1000), Row(100110, 9999, 1100), Row(100120, 9999, 1200, workInt: 5));
        var rig = farm.Rig;
        rig.Driver.Step(2);
        // 1000: the arrow on the farm's last field, the only one that answers a tap
        var last = Farm.Field(106);
        Assert.True(Farm.Layer.tutorialArrow.ondraObject.activeSelf);
        Near(Farm.TileOnScreen(last.GridPosition), Farm.Flat(Farm.Layer.tutorialArrow.position), "arrow on the tapped field");
        Assert.True(last.TutorialTouchEnable);
        Assert.False(Farm.Field(101).TutorialTouchEnable);
        last.Touch();
        rig.Driver.Step(15);   // the common ending's half second
        Assert.False(last.TutorialTouchEnable);

        // 1100: the guide strokes from the seed icon over the tapped field (where a planting drag
        // starts) and on over every other field, each next the nearest; the arrow rests on the
        // plantable field of the highest row (the last of them in the farm's list)
        Assert.IsType<Tutorial1100>(Farm.Step);
        Assert.True(Farm.Layer.tutorialGuide.ondraObject.activeSelf);
        var path = Farm.Layer.GuidePath.Select(Farm.Flat).ToList();
        Assert.Equal(7, path.Count);
        Near(Farm.FieldOnScreen(last), path[1], "the stroke crosses the tapped field first");
        var crossed = path.Skip(1).Select(p => Farm.Fields().OrderBy(f => Vector2.Distance(Farm.FieldOnScreen(f), p)).First().FacilityId).ToList();
        Assert.Equal(new[] { 106, 103, 102, 105, 101, 104 }.OrderBy(i => i), crossed.OrderBy(i => i));
        Assert.All(path.Skip(1).Zip(crossed), p => Near(Farm.FieldOnScreen(Farm.Field(p.Second)), p.First, "a point of the stroke on a field"));
        var seed = (FarmPanels.GetUiObject() as ITutorialDragSource).GetTutorialDragIcon();
        Near(new Vector2(seed.position.X, seed.position.Y - seed.rect.height * (0.5f - Tutorial1100.SEED_TIP_INSET)), Farm.Flat(Farm.Layer.GuideFrom), "guide's start on the seed's lower edge");
        void PointsAt(CropDeco field, string what)   // the arrow's target, wherever beside it it stands
        {
            rig.Driver.Step(1);
            Assert.True(Farm.Layer.ArrowObject == field, what + ": the arrow points at " + (Farm.Layer.ArrowObject ? Farm.Layer.ArrowObject.ondraObject.name : "nothing"));
        }
        PointsAt(Farm.Field(106), "arrow on the last field of row 52");

        int seedId = 100000;
        void Plant(int facilityId)
        {
            Assert.True(Farm.Field(facilityId).Plant(seedId, null));
            rig.Driver.Step(1);
        }
        Plant(104);   // not the arrow's field: the arrow stays
        PointsAt(Farm.Field(106), "arrow stays after another field");
        Plant(106);
        PointsAt(Farm.Field(105), "arrow on the next field of the row");
        Plant(105);
        PointsAt(Farm.Field(103), "arrow down to row 50");
        foreach (var id in new[] { 101, 102, 103 }) Plant(id);
        TutorialService.SetProceedFlag(1100);   // the planting panel's report once no field is plantable
        rig.Driver.Step(15);
        Assert.False(Farm.Layer.tutorialArrow.ondraObject.activeSelf);
        Assert.False(Farm.Layer.tutorialGuide.ondraObject.activeSelf);

        // 1200: every crop grows for the row's five seconds, then the step ends
        Assert.IsType<Tutorial1200>(Farm.Step);
        rig.Pass(4.5);
        Assert.False(Farm.Field(101).CanHarvest());
        rig.Pass(0.6);
        Assert.True(FarmManager.PlayerFarm.DecoContoroller.GetCropList().All(c => c.CanHarvest()));
        rig.Driver.Step(15);
        Assert.Equal(Farm.Last, TutorialService.CurrentId);
    }

    [Fact]
    public void TheCameraRowsPlaceAndMoveTheCameraAndAMoveEndsWhenTheCameraHasArrived()
    {
        using var farm = new Farm(Row(100020, 301), Row(100030, 501, x: 47, y: 48), Row(100040, 502, x: 41, y: 45, workInt: 3),
            Row(100050, 302));
        var rig = farm.Rig;
        var camera = FarmManager.PlayerFarm.CameraCtrl;
        Vector2 Follow() => Farm.Flat(camera.CameraFollowPos);
        Assert.Equal(100020, TutorialService.CurrentId);   // the fade to black takes its half second
        rig.Driver.Step(0.3f);
        Assert.Equal(100020, TutorialService.CurrentId);
        rig.Driver.Step(0.3f);
        rig.Driver.Step(1);
        Assert.Equal(100040, TutorialService.CurrentId);   // the placement ended in the frame it started
        double moved = 0;
        void Move(float seconds)
        {
            rig.Driver.Step(seconds);
            moved += seconds;
        }
        Move(0.5f);
        Assert.NotEqual(GridCalculator.GridPositonToWorldPosition(new GridPos(41, 45)), Follow());
        while (moved < 2.9) Move(0.1f);
        Assert.Equal(100040, TutorialService.CurrentId);   // not before its three seconds
        while (TutorialService.CurrentId == 100040 && moved < 4) Move(0.05f);
        Assert.InRange(moved, 2.95, 3.15);
        Assert.Equal(GridCalculator.GridPositonToWorldPosition(new GridPos(41, 45)), Follow());
        Assert.Equal(100050, TutorialService.CurrentId);   // then the fade back
        for (int i = 0; i < 8; i++) rig.Driver.Step(0.1f);
        Assert.Equal(Farm.Last, TutorialService.CurrentId);
    }

    [Fact]
    public void ACraftingStepLooksAtTheFreeSpotTheServerPlacesTheDecorationOn()
    {
        using var farm = new Farm(Row(100150, 502, x: 47, y: 51), Row(100380, 9999, 3000));
        var rig = farm.Rig;
        rig.Driver.Step(3);
        Assert.IsType<Tutorial3000>(Farm.Step);
        var deco = MasterDataManager.Deco.FindById(TutorialDecos.DairyKitchen);
        var spot = Velmor.Rules.FarmTiles.NearestFreeSpot(FarmService.tileData.ToList(), MasterDataManager.Deco.FindById, deco, 47, 51);
        Assert.NotNull(spot);
        Assert.NotEqual((47, 51), spot.Value);   // the cow barn stands there
        var follow = FarmManager.PlayerFarm.CameraCtrl.CameraFollowPos;
        Assert.Equal(new GridPos(spot.Value.x, spot.Value.y), GridCalculator.WorldPositionToGridPosition(new Vector2(follow.X, follow.Y), true));
        // the arrow on the HUD's catalogue button
        var hud = (ITutorialHud)MainScene.GetMainUi();
        Near(Farm.Flat(hud.GetShopButtonPosition()), Farm.Flat(Farm.Layer.tutorialArrow.position), "arrow on the catalogue button");
    }

    [Fact]
    public void TheQuestRewardStepWithoutItsReceiveButtonShowsNoArrowAndStillGoesOnReport()
    {
        // a row id other than 100600: the quest popup hands no receive button over
        using var farm = new Farm(Row(100601, 9999, 4400));
        var rig = farm.Rig;
        rig.Driver.Step(3);
        var step = Assert.IsType<Tutorial4400>(Farm.Step);
        Assert.Null(step.receiveButton);
        Assert.False(Farm.Layer.tutorialArrow.ondraObject.activeSelf);
        TutorialService.SetProceedFlag(4401);   // not yet: the reward comes first
        rig.Driver.Step(2);
        Assert.Equal(4400, step.specificId);
        TutorialService.SetProceedFlag(4400);
        rig.Driver.Step(2);
        Assert.Equal(4401, step.specificId);
        TutorialService.SetProceedFlag(4401);
        rig.Driver.Step(15);
        Assert.Equal(Farm.Last, TutorialService.CurrentId);
        Assert.False(Farm.Layer.tutorialArrow.ondraObject.activeSelf);
    }

    [Fact]
    public void AtTheQuestsStepOrdersTakesNoTapAndAnOrderBoardClosedTooEarlyIsPointedAtAgain()
    {
        using var farm = new Farm(Row(100470, 9999, 4000), Row(100480, 9999, 4100));
        var rig = farm.Rig;
        var hud = (ITutorialHud)MainScene.GetMainUi();
        var popups = MainScene.GetMainPopupManager();
        Vector2 Arrow()
        {
            for (int i = 0; i < 60 && !Farm.Layer.ArrowShown; i++) rig.Driver.Step(1);
            return Farm.Layer.ArrowTip;
        }
        Vector2 Screen(Vector3 v) => TutorialPlayer.OverlayToScreen(v);

        // the quests step: a tap on Orders does nothing, the arrow stays on Quests
        var quests = Arrow();
        rig.Tap(Screen(hud.GetOrderButtonPosition()));
        rig.Driver.Step(20);
        Assert.Null(popups.GetPopup<Velmor.Popup.Order.OrderPopup>());
        Assert.Equal(100470, TutorialService.CurrentId);
        Near(quests, Arrow(), "still on the quest button");
        rig.Tap(quests);
        rig.Driver.Step(40);
        Assert.NotNull(popups.GetPopup<Velmor.Popup.Quest.QuestPopup>());
        Assert.Equal(100480, TutorialService.CurrentId);

        // the quests closed by their close button (where the arrow points), then the order board opened
        rig.Tap(Arrow());
        rig.Driver.Step(40);
        Assert.Equal(4101, Farm.Step.specificId);
        rig.Tap(Arrow());
        rig.Driver.Step(40);
        var board = popups.GetPopup<Velmor.Popup.Order.OrderPopup>();
        Assert.NotNull(board);
        Assert.Equal(4102, Farm.Step.specificId);
        // the board closes before an order is chosen: the arrow goes back to Orders and the step waits for the board again
        board.Close();
        rig.Driver.Step(30);
        Assert.Equal(4101, Farm.Step.specificId);
        Near(Screen(hud.GetOrderButtonPosition()), Arrow(), "back on the Orders button", 80f);
        rig.Tap(Arrow());
        rig.Driver.Step(40);
        Assert.Equal(4102, Farm.Step.specificId);
        rig.Tap(Arrow());   // the first order's toggle
        rig.Driver.Step(20);
        Assert.Equal(Farm.Last, TutorialService.CurrentId);
    }
}
