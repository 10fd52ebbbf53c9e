using System.Numerics;
using Velmor.Engine;
using Velmor.Game.Tests.Title;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Popup.FarmCM;
using Velmor.Popup.Station;
using Velmor.Testing;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Main;

/// <summary>
/// Routes a player takes on the farm and the HUD, played only through the robot against the local server:
/// what is tapped is found where it is drawn, what happened is read from the screen and the server's records.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class PlayerRoutesTests : IDisposable
{
    readonly RoadGame game = new(localBundles: true);
    PlayerRobot Robot => game.Robot;

    public void Dispose() => game.Dispose();

    /// <summary>Drags the farm until <paramref name="find"/> sees its target whole inside the screen, away from the HUD's edges.</summary>
    internal static Seen BringIntoView(PlayerRobot robot, Func<Seen> find, Vector3 world, string what)
    {
        var screen = robot.Screen;
        var inner = new Rect(screen.width * 0.2f, screen.height * 0.2f, screen.width * 0.6f, screen.height * 0.6f);
        for (int i = 0; i < 8; i++)
        {
            var seen = find();
            if (seen != null && inner.Contains(seen.Center)) return seen;
            // the player knows where the thing stands on the farm: drag it towards the middle
            var at = FarmManager.FarmCamera.WorldToScreenPoint(world);
            var from = seen?.Center ?? new Vector2(at.X, at.Y);
            var step = screen.center - from;
            float most = screen.height * 0.35f;
            if (step.Length() > most) step = Vector2.Normalize(step) * most;
            var start = screen.center - step * 0.5f;
            robot.Drag(start, start + step, 10);
            robot.Wait(1.5f);   // the camera's glide settles
        }
        return find() ?? throw new Xunit.Sdk.XunitException("the robot cannot bring " + what + " into view; on screen: " + robot.Describe());
    }

    [Fact]
    public void TheStationOnTheFarmIsTappedItsRepairIsCompletedAndItsPopupOpens()
    {
        game.Enter();
        game.EditStored(one =>
        {
            one.coreData.lv = 6;
            one.coreData.xp = 0;
            one.stationData ??= new StationData();
            one.stationData.station = new StationUnlockData { unlockTime = DateTimeUtil.DeviceUnixTime - 1000 };
        });
        game.LoginAgain();
        Assert.Equal(StationStatus.REPAIRED, StationService.Status);

        var station = EngineObject.FindObjectOfType<MyFarmStation>();
        Seen Picture() => Robot.Find(station.Station.spriteRenderer);
        var seen = BringIntoView(Robot, Picture, station.transform.position, "the station");
        Robot.Tap(seen);
        game.Idle();
        Robot.WaitUntil(() => game.Stored.stationData.station.unlocked, "the server's record of the completed station");

        Robot.Tap(BringIntoView(Robot, Picture, station.transform.position, "the station"));
        var popup = Robot.WaitToSee(r => RoadGame.Popups.GetPopup<MyStationPopup>() is { } p ? r.Find(p) : null, "the station popup");
        Assert.True(Robot.Screen.Overlaps(popup.Rect));
    }

    [Fact]
    public void TheFarmCommercialsVideoIconOverTheWardrobeHouseOpensTheOfferNotTheWardrobe()
    {
        game.Enter();
        game.EditStored(one =>
        {
            one.coreData.lv = 6;   // the offer's level
            one.coreData.xp = 0;
        });
        game.LoginAgain();
        var icon = EngineObject.FindObjectOfType<VideoIconObject>();
        Seen Icon() => Robot.Find(icon.iconObject.GetComponent<Velmor.Engine.Render.SpriteRenderer>());
        Robot.WaitUntil(() => icon.iconObject.activeInHierarchy, "the offer's icon to show");
        Robot.Tap(BringIntoView(Robot, Icon, icon.iconObject.transform.position, "the video icon"));
        var offer = Robot.WaitToSee(r => RoadGame.Popups.GetPopup<ConfirmFarmCMPopup>() is { } p ? r.Find(p) : null, "the farm commercial's offer");
        Assert.True(Robot.Screen.Overlaps(offer.Rect));
        Assert.Null(RoadGame.Popups.GetPopup<Velmor.Popup.Purlin.PurlinPopup>());
    }
}
