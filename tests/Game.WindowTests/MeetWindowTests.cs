using Velmor.LocalServer;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Popup.Inbox;
using Velmor.Popup.Social;
using Velmor.Popup.Station;
using Velmor.Engine;
using Velmor.LocalServer.State;
using Velmor.Util;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Testing;
using Xunit.Abstractions;

namespace Velmor.Game.WindowTests;

/// <summary>
/// Two players meet on one local server, each through the real game in the window. The game keeps a
/// client's records in process-wide services, so one test process holds one game at a time: here the
/// two clients take turns in the window, each a game started on its own device folder (its own device
/// account, so its own player) against the server the test runs, the first player's game started
/// again on its own folder to see what the second did (its whole look at the follower list and the
/// helped car; <see cref="MeetTwoWindowsTests"/> plays both at once, in two processes).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MeetWindowTests
{
    internal const string FirstName = "Oak Farm", SecondName = "Willow Creek";
    internal const int Wheat = 100000;

    readonly ITestOutputHelper output;

    public MeetWindowTests(ITestOutputHelper output) => this.output = output;

    internal static PopupManager Popups => MainScene.GetMainPopupManager().popupManager;

    internal static string Text(string key, params object[] args) => MasterDataManager.Localize.GetText(key, args);

    /// <summary>
    /// The inbox opened at its drawn button: the like's message with the liker's name on a row of its
    /// own (the top row: the newest delivery), a message without a present (no count, its button to read it), which the tap on that
    /// button puts away.
    /// </summary>
    internal static void SeeTheLikeInTheInbox(GameSession s, GameServer server, string liker, Action<string> shot)
    {
        var robot = s.Robot;
        robot.TapWidget("InboxButton");
        robot.WaitShown<InboxPopup>();
        var message = server.World.farmLiked.In(LocalSaveDataService.lang.ToString()).Replace("{name}", liker, StringComparison.Ordinal);
        var list = Popups.GetPopup<InboxPopup>().inboxList;
        robot.WaitUntil(() => list.Inisialized, "the inbox's list");
        // the newest delivery first: on the top row
        var seen = robot.WaitForText(message);
        var row = seen.Object.GetComponentInParent<InboxScrollItem>();
        Assert.NotNull(row);
        Assert.Equal(Text("popup_inbox_title_message").Replace(" ", ""), robot.Read(row.titleText));
        Assert.Equal(Text("popup_inbox_button_read").Replace(" ", ""), robot.Read(row.takeButton));
        Assert.Null(robot.Find(row.itemImage));
        shot("first_inbox_liked");
        robot.Tap(row.takeButton);
        s.Settle();
        robot.WaitUntil(() => !robot.Shows(message), "the like's message put away");
        robot.WaitUntil(() => robot.Shown<InboxPopup>() != null, "the inbox still open, nothing to show for a message");
        robot.TapClose();
        robot.WaitUntil(() => robot.Shown<InboxPopup>() == null, "the inbox closed");
    }

    /// <summary>
    /// A farmer of the given name with wheat in stock and a repaired station, as the server keeps it, brought in by
    /// a new login; with <paramref name="train"/> a train waits there for two loads of wheat.
    /// </summary>
    static void Farmer(GameSession s, string name, bool train)
    {
        s.EditStored(one => FarmerRecord(one, name, train));
        s.LoginAgain();
    }

    /// <summary>The first record of a farmer of the given name (see <see cref="Farmer"/>).</summary>
    internal static void FarmerRecord(UserData1 one, string name, bool train)
    {
        PlayerScenarios.Farmer(one);
        one.coreData.name = name;
        one.coreData.nameLang = "EN";
        one.itemList.items[Wheat] = 10;
        one.stationData = new StationData
        {
            station = new StationUnlockData { unlocked = true },
            trains = !train ? new List<TrainData>() : new List<TrainData>
            {
                new()
                {
                    index = 0, rewardItem = new PresentData { presentType = (int)PresentType.COIN, presentAmount = 100 },
                    items = new List<TrainItem>
                    {
                        new() { index = 0, itemId = Wheat, itemCount = 2 },
                        new() { index = 1, itemId = Wheat, itemCount = 3 },
                    },
                },
            },
        };
    }

    /// <summary>The first slot of the first player's first train, as the server keeps it.</summary>
    internal static TrainItem FirstSlot(GameServer server, int player) =>
        JsonUtil.ToObject<UserData1>(server.Store.GetRecord(player, PlayerState.UserData1Record)).stationData.trains[0].items[0];

    /// <summary>The player's own station opened by a tap on it where the farm shows it.</summary>
    internal static MyStationPopup OpenOwnStation(PlayerRobot robot)
    {
        var station = EngineObject.FindObjectOfType<MyFarmStation>();
        Seen Picture() => robot.Find(station.Station.spriteRenderer);
        robot.Tap(robot.BringIntoView(Picture, station.transform.position, "the station"));
        robot.WaitShown<MyStationPopup>();
        robot.ReadHelp(onlyIfShown: true);
        return Popups.GetPopup<MyStationPopup>();
    }

    void Shot(GameSession s, string name) => output.WriteLine("screenshot: " + s.Capture(name).Path);

    [WindowFact]
    public void The_second_player_finds_likes_and_follows_the_first_who_then_sees_its_follower()
    {
        var root = Path.Combine(Path.GetTempPath(), "velmor-meet-" + Guid.NewGuid().ToString("N"));
        string firstDevice = Path.Combine(root, "first"), secondDevice = Path.Combine(root, "second");
        var server = GameServer.Start(new ServerOptions { Urls = "http://127.0.0.1:0", DataFolder = Path.Combine(root, "server") });
        try
        {
            int first;
            using (var a = GameSession.Open(folder: firstDevice, server: server))
            {
                Assert.NotNull(a);
                Farmer(a, FirstName, train: true);
                first = LocalSaveDataService.userId;

                // help asked for the first slot of the train: the bell on the container, the request on the server
                var station = OpenOwnStation(a.Robot);
                var container = station.tracks[0].myTrain.uiTrain.containers[0];
                a.Robot.Tap(container.button);
                a.Robot.Tap(station.trainContainerMenu.helpButton);
                a.Robot.WaitToSee(r => Popups.GetPopup<UiTextButtonPopup>() is { } c ? r.Find(c) : null, "the help request's confirmation");
                a.Robot.TapMainButton(Popups.GetPopup<UiTextButtonPopup>());
                a.Settle();
                a.Robot.WaitUntil(() => FirstSlot(server, first).helpRequested, "the server's record of the help request");
                a.Robot.WaitToSee(r => r.Find(container.helpRequestImage.transform), "the help bell on the container");
            }

            using (var b = GameSession.Open(folder: secondDevice, server: server))
            {
                Assert.NotNull(b);
                Farmer(b, SecondName, train: false);
                Assert.NotEqual(first, LocalSaveDataService.userId);
                var robot = b.Robot;

                // the first player found by its id in the find-player popup
                robot.TapWidget("SocialButton");
                robot.WaitShown<SocialPopup>();
                robot.Tap(Popups.GetPopup<SocialPopup>().findUserButton);
                robot.WaitShown<SocialFindUserPopup>();
                var find = Popups.GetPopup<SocialFindUserPopup>();
                robot.Tap(find.inputUserIdField.inputField);
                robot.Type(first.ToString(System.Globalization.CultureInfo.InvariantCulture));
                robot.Tap(find.buttonFind);

                // its farm, with its name and id on the visited farm's card
                robot.WaitUntil(() => FarmManager.OtherFarm != null && FarmPanels.GetUiObject() is UiFarmProfile, "the first player's farm");
                b.Settle();
                robot.WaitUntil(() => BlockLayer.FarmChangeBlocker == null, "the farm-change blocker to go");
                var card = (UiFarmProfile)FarmPanels.GetUiObject();
                robot.WaitForText(FirstName, partial: true);
                Assert.Equal(Velmor.Common.TitleScene.UserIdFormat(first).Replace(" ", ""), robot.Read(card.txtUserId));

                // liked: the button says so and takes no second like
                Assert.Equal(Text("popup_social_gift").Replace(" ", ""), robot.Read(card.btnLiked));
                robot.Tap(card.btnLiked.button);
                b.Settle();
                robot.WaitUntil(() => robot.Read(card.btnLiked) == Text("popup_social_gift_done").Replace(" ", ""), "the like button to show the like");
                Assert.False(card.btnLiked.button.interactable);

                // followed: the follow button makes way for the unfollow button
                robot.Tap(card.btnFollow);
                b.Settle();
                robot.WaitToSee(r => r.Find(card.btnUnfollow), "the unfollow button");
                Assert.Null(robot.Find(card.btnFollow));
                Shot(b, "meet_second_on_first_farm");

                // the first player's station on its farm, and the slot it asked help for loaded with the second's wheat
                var station = EngineObject.FindObjectOfType<OtherFarmStation>().GetComponent<FarmStation>();
                robot.Tap(robot.BringIntoView(() => robot.Find(station.spriteRenderer), station.transform.position, "the first player's station"));
                robot.WaitShown<OtherStationPopup>();
                robot.ReadHelp(onlyIfShown: true);
                var visited = Popups.GetPopup<OtherStationPopup>();
                var asked = visited.tracks[0].train.containers[0];
                robot.Tap(asked.button);
                robot.Tap(visited.trainContainerMenu.loadButton);
                b.Settle();
                robot.WaitUntil(() => FirstSlot(server, first).helpCompleted, "the server's record of the help");
                Assert.Equal(8, ItemListService.CountItem(Wheat));
                Shot(b, "meet_second_helped");
                robot.TapClose();
                robot.WaitUntil(() => robot.Shown<OtherStationPopup>() == null, "the visited station closed");

                robot.Tap(card.backButton);
                robot.WaitUntil(() => FarmManager.OtherFarm == null, "the way home");
                b.Settle();
            }

            // the first player's game again: its follower, by name, in its social screen's follower tab
            using (var a = GameSession.Open(folder: firstDevice, server: server))
            {
                Assert.NotNull(a);
                Assert.Equal(first, LocalSaveDataService.userId);
                var robot = a.Robot;
                robot.TapWidget("SocialButton");
                robot.WaitShown<SocialPopup>();
                robot.TapText(Text("popup_social_tab_follower"));
                var followers = Popups.GetPopup<SocialPopup>().followerProfileList;
                robot.WaitForText(SecondName, partial: true);
                robot.WaitForText(Text(MasterDataManager.Localize.CountKey("popup_social_count_followers", 1), 1));
                var rows = followers.profileList.buttonList;
                Assert.Single(rows);
                Assert.NotNull(robot.Find(rows[0]));
                Assert.Equal(SecondName.Replace(" ", ""), robot.Read(rows[0].nameText));
                Shot(a, "meet_first_followers");
                robot.TapClose();
                robot.WaitUntil(() => robot.Shown<SocialPopup>() == null, "the social screen closed");

                // its train: the slot it asked help for loaded, with the helper's name under it
                var station = OpenOwnStation(robot);
                var helped = station.tracks[0].myTrain.uiTrain.containers[0];
                robot.WaitUntil(() => robot.Read(helped.trainContainerHelper) != null, "the helper under the container");
                Assert.Equal(SecondName.Replace(" ", ""), robot.Read(helped.trainContainerHelper.helperNameText));
                // the whole name on its car, clear of the car's frame, on one line above the car's floor
                var name = robot.Texts().Single(t => t.Object == helped.trainContainerHelper.helperNameText.ondraObject).Rect;
                var corners = new System.Numerics.Vector3[4];
                ((RectTransform)helped.containerImage.transform).GetWorldCorners(corners);
                float left = corners.Min(c => c.X), right = corners.Max(c => c.X);
                // (a drawn character's box is its font size square: the last letter's box runs past its ink by most of it)
                const float frame = 6;
                Assert.True(name.x >= left + frame && name.xMax <= right,
                    $"the helper's name ({name.x}..{name.xMax}) runs into the frame of its car ({left}..{right})");
                Assert.True(name.height < 28, "the helper's name is wrapped onto a second line");
                Shot(a, "meet_first_train_helped");
                robot.TapClose();
                robot.WaitUntil(() => robot.Shown<MyStationPopup>() == null, "the station closed");

                // the like, told in its inbox
                SeeTheLikeInTheInbox(a, server, SecondName, name => Shot(a, "meet_" + name));
            }
        }
        finally
        {
            server.Dispose();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
