using Velmor.LocalServer;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Popup.Social;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Testing;
using Xunit.Abstractions;

namespace Velmor.Game.WindowTests;

/// <summary>
/// Two players meet on one local server, each through the real game in the window. The game keeps a
/// client's records in process-wide services, so one test process holds one game at a time: the two
/// clients take turns in the window, each a game started on its own device folder (its own device
/// account, so its own player) against the server the test runs, the first player's game started
/// again on its own folder to see what the second did.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MeetWindowTests
{
    const string FirstName = "Oak Farm", SecondName = "Willow Creek";

    readonly ITestOutputHelper output;

    public MeetWindowTests(ITestOutputHelper output) => this.output = output;

    static PopupManager Popups => MainScene.GetMainPopupManager().popupManager;

    static string Text(string key, params object[] args) => MasterDataManager.Localize.GetText(key, args);

    /// <summary>The player's farm name, as the server keeps it, brought in by a new login.</summary>
    static void Named(GameSession s, string name)
    {
        s.EditStored(one =>
        {
            one.coreData.name = name;
            one.coreData.nameLang = "EN";
        });
        s.LoginAgain();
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
                Named(a, FirstName);
                first = LocalSaveDataService.userId;
            }

            using (var b = GameSession.Open(folder: secondDevice, server: server))
            {
                Assert.NotNull(b);
                Named(b, SecondName);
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
                robot.WaitForText(Text("popup_social_count_followers", 1));
                var rows = followers.profileList.buttonList;
                Assert.Single(rows);
                Assert.NotNull(robot.Find(rows[0]));
                Assert.Equal(SecondName.Replace(" ", ""), robot.Read(rows[0].nameText));
                Shot(a, "meet_first_followers");
            }
        }
        finally
        {
            server.Dispose();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
