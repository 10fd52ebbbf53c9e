using System.Diagnostics;
using System.Globalization;
using Velmor.LocalServer;
using Velmor.LocalServer.State;
using Velmor.Master;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Popup.Social;
using Velmor.Popup.Station;
using Velmor.Engine;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Testing;
using Xunit.Abstractions;
using static Velmor.Game.WindowTests.MeetWindowTests;

namespace Velmor.Game.WindowTests;

/// <summary>A fact that runs only as the second player of <see cref="MeetTwoWindowsTests"/>, in the process that test starts.</summary>
public sealed class SecondPlayerFactAttribute : FactAttribute
{
    public SecondPlayerFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(MeetTwoWindowsTests.FolderVariable)))
            Skip = "the second player of a meeting: started by " + nameof(MeetTwoWindowsTests) + " in a process of its own";
        else if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                 && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no display (DISPLAY is not set); run under xvfb-run";
    }
}

/// <summary>
/// Two players meet on one server at the same time, each in a game of its own in a window of its
/// own: this test process plays the first (and runs the server), a second test process it starts
/// plays the second against the same address, with its own device folder. The two go step by step
/// through small files in a folder they share (a name, written whole, says a step is done), and
/// each keeps its window running while it waits. While the second stands on the first's farm, the
/// first sees its follower in its social screen and, logged in again, the help on its train and
/// the like in its inbox.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MeetTwoWindowsTests
{
    /// <summary>The shared folder, handed to the second player's process.</summary>
    internal const string FolderVariable = "VELMOR_MEET_FOLDER";

    const string ServerFile = "server", FirstFile = "first", SecondFile = "second", SecondReady = "second-ready", Helped = "helped", SeenAll = "seen";

    // the second process's start (a test host, a game, a login) is slow on a busy machine
    const double PartnerSeconds = 240;

    readonly ITestOutputHelper output;

    public MeetTwoWindowsTests(ITestOutputHelper output) => this.output = output;

    static void Post(string folder, string name, string value)
    {
        var part = Path.Combine(folder, name + ".part");
        File.WriteAllText(part, value);
        File.Move(part, Path.Combine(folder, name), overwrite: true);
    }

    static string Read(string folder, string name) => File.Exists(Path.Combine(folder, name)) ? File.ReadAllText(Path.Combine(folder, name)) : null;

    /// <summary>Keeps the window running until the other side has written <paramref name="name"/>; fails when <paramref name="gone"/> says why it never will.</summary>
    static string Await(GameSession s, string folder, string name, Func<string> gone = null)
    {
        string value = null, why = null;
        s.Robot.WaitUntil(() =>
        {
            if ((value = Read(folder, name)) != null) return true;
            if ((why = gone?.Invoke()) != null) throw new Xunit.Sdk.XunitException("the second player's process ended before \"" + name + "\": " + why);
            Thread.Sleep(10);
            return false;
        }, "the other player's \"" + name + "\"", PartnerSeconds);
        return value;
    }

    void Shot(GameSession s, string name) => output.WriteLine("screenshot: " + s.Capture(name).Path);

    /// <summary>The second player's process: this test assembly's <see cref="The_second_player_in_a_window_of_its_own"/>, told the shared folder.</summary>
    static Process StartSecond(string folder, string log)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "test", typeof(MeetTwoWindowsTests).Assembly.Location, "--filter",
                     "FullyQualifiedName=" + typeof(MeetTwoWindowsTests).FullName + "." + nameof(The_second_player_in_a_window_of_its_own),
                     "--logger", "console;verbosity=normal" })
            info.ArgumentList.Add(a);
        info.Environment[FolderVariable] = folder;
        var p = Process.Start(info) ?? throw new InvalidOperationException("the second player's process did not start");
        var writer = new StreamWriter(log) { AutoFlush = true };
        void Line(object _, DataReceivedEventArgs e)
        {
            if (e.Data == null) return;
            lock (writer) writer.WriteLine(e.Data);
        }
        p.OutputDataReceived += Line;
        p.ErrorDataReceived += Line;
        p.Exited += (_, _) => Task.Delay(500).ContinueWith(_ => { lock (writer) writer.Dispose(); });
        p.EnableRaisingEvents = true;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static string Tail(string log)
    {
        try
        {
            return string.Join("\n", File.ReadAllLines(log).TakeLast(40));
        }
        catch (IOException)
        {
            return "(no log)";
        }
    }

    [WindowFact]
    public void Both_players_play_at_once_and_the_first_sees_the_seconds_follow_and_help_while_it_stands_on_its_farm()
    {
        var root = Path.Combine(Path.GetTempPath(), "velmor-meet2-" + Guid.NewGuid().ToString("N"));
        var shared = Path.Combine(root, "steps");
        Directory.CreateDirectory(shared);
        var log = Path.Combine(root, "second.log");
        var server = GameServer.Start(new ServerOptions { Urls = "http://127.0.0.1:0", DataFolder = Path.Combine(root, "server") });
        Process second = null;
        try
        {
            using var a = GameSession.Open(folder: Path.Combine(root, "first"), server: server);
            Assert.NotNull(a);
            a.EditStored(one => FarmerRecord(one, FirstName, train: true));
            a.LoginAgain();
            int first = LocalSaveDataService.userId;
            var robot = a.Robot;

            // help asked for the first slot of the train
            var station = OpenOwnStation(robot);
            var container = station.tracks[0].myTrain.uiTrain.containers[0];
            robot.Tap(container.button);
            robot.Tap(station.trainContainerMenu.helpButton);
            robot.WaitToSee(r => Popups.GetPopup<UiTextButtonPopup>() is { } c ? r.Find(c) : null, "the help request's confirmation");
            robot.TapMainButton(Popups.GetPopup<UiTextButtonPopup>());
            a.Settle();
            robot.WaitUntil(() => FirstSlot(server, first).helpRequested, "the server's record of the help request");
            robot.TapClose();
            robot.WaitUntil(() => robot.Shown<MyStationPopup>() == null, "the station closed");

            // the second player comes, in a process and a window of its own
            Post(shared, ServerFile, server.BaseUrl);
            Post(shared, FirstFile, first.ToString(CultureInfo.InvariantCulture));
            second = StartSecond(shared, log);
            var process = second;
            string Gone() => process.HasExited ? "exit code " + process.ExitCode + "\n" + Tail(log) : null;

            int secondId = int.Parse(Await(a, shared, SecondFile, Gone), CultureInfo.InvariantCulture);
            Assert.NotEqual(first, secondId);
            // the second's farm made a farmer's by the server's side of the test, as for the first
            var record = JsonUtil.ToObject<UserData1>(server.Store.GetRecord(secondId, PlayerState.UserData1Record));
            FarmerRecord(record, SecondName, train: false);
            server.Store.PutRecords(secondId, new Dictionary<string, string> { [PlayerState.UserData1Record] = JsonUtil.ToJson(record) }).GetAwaiter().GetResult();
            Post(shared, SecondReady, "1");

            // the first plays on while the second visits, likes, follows and loads the car
            Await(a, shared, Helped, Gone);
            Assert.True(FirstSlot(server, first).helpCompleted, "the server has no record of the second's help");
            Assert.Null(Gone());

            // the follower, by name, in the first's social screen, while the second is still on its farm
            robot.TapWidget("SocialButton");
            robot.WaitShown<SocialPopup>();
            robot.TapText(Text("popup_social_tab_follower"));
            var followers = Popups.GetPopup<SocialPopup>().followerProfileList;
            robot.WaitForText(SecondName, partial: true);
            robot.WaitForText(Text(MasterDataManager.Localize.CountKey("popup_social_count_followers", 1), 1));
            var rows = followers.profileList.buttonList;
            Assert.Single(rows);
            Assert.Equal(SecondName.Replace(" ", ""), robot.Read(rows[0].nameText));
            Shot(a, "meet2_first_followers");
            robot.TapClose();
            robot.WaitUntil(() => robot.Shown<SocialPopup>() == null, "the social screen closed");

            // the records come at a login: in again, and the helped car with the helper's name under it
            a.LoginAgain();
            var again = OpenOwnStation(robot);
            var helped = again.tracks[0].myTrain.uiTrain.containers[0];
            robot.WaitUntil(() => robot.Read(helped.trainContainerHelper) != null, "the helper under the container");
            Assert.Equal(SecondName.Replace(" ", ""), robot.Read(helped.trainContainerHelper.helperNameText));
            Shot(a, "meet2_first_train_helped");
            robot.TapClose();
            robot.WaitUntil(() => robot.Shown<MyStationPopup>() == null, "the station closed");

            // the like, told in its inbox by the login's records
            SeeTheLikeInTheInbox(a, server, SecondName, name => Shot(a, "meet2_" + name));
            Assert.Null(Gone());

            // the second goes home and ends; the first's window runs until it has
            Post(shared, SeenAll, "1");
            robot.WaitUntil(() =>
            {
                Thread.Sleep(10);
                return process.HasExited;
            }, "the second player's process to end", PartnerSeconds);
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, "the second player failed (exit code " + process.ExitCode + "):\n" + Tail(log));
        }
        finally
        {
            if (second != null)
            {
                if (!second.HasExited) second.Kill(entireProcessTree: true);
                second.WaitForExit(10_000);
                output.WriteLine("second player's log:\n" + Tail(log));
                second.Dispose();
            }
            server.Dispose();
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The second player, in the process the first's test started: its own game on its own device
    /// folder against the first's server; it finds the first by its id, visits, likes, follows and
    /// loads the car the first asked help for, and stays on that farm until the first has looked.
    /// </summary>
    [SecondPlayerFact]
    public void The_second_player_in_a_window_of_its_own()
    {
        var shared = Environment.GetEnvironmentVariable(FolderVariable)!;
        string url = Read(shared, ServerFile), firstText = Read(shared, FirstFile);
        Assert.NotNull(url);
        int first = int.Parse(firstText!, CultureInfo.InvariantCulture);
        using var b = GameSession.Open(folder: Path.Combine(shared, "..", "second"), serverUrl: url);
        Assert.NotNull(b);
        Assert.NotEqual(first, LocalSaveDataService.userId);
        Post(shared, SecondFile, LocalSaveDataService.userId.ToString(CultureInfo.InvariantCulture));
        Await(b, shared, SecondReady);
        b.LoginAgain();
        var robot = b.Robot;

        // the first player found by its id in the find-player popup
        robot.TapWidget("SocialButton");
        robot.WaitShown<SocialPopup>();
        robot.Tap(Popups.GetPopup<SocialPopup>().findUserButton);
        robot.WaitShown<SocialFindUserPopup>();
        var find = Popups.GetPopup<SocialFindUserPopup>();
        robot.Tap(find.inputUserIdField.inputField);
        robot.Type(first.ToString(CultureInfo.InvariantCulture));
        robot.Tap(find.buttonFind);

        robot.WaitUntil(() => FarmManager.OtherFarm != null && FarmPanels.GetUiObject() is UiFarmProfile, "the first player's farm");
        b.Settle();
        robot.WaitUntil(() => BlockLayer.FarmChangeBlocker == null, "the farm-change blocker to go");
        var card = (UiFarmProfile)FarmPanels.GetUiObject();
        robot.WaitForText(FirstName, partial: true);

        // liked and followed
        robot.Tap(card.btnLiked.button);
        b.Settle();
        robot.WaitUntil(() => robot.Read(card.btnLiked) == Text("popup_social_gift_done").Replace(" ", ""), "the like button to show the like");
        robot.Tap(card.btnFollow);
        b.Settle();
        robot.WaitToSee(r => r.Find(card.btnUnfollow), "the unfollow button");

        // the car the first asked help for, loaded with the second's wheat
        var station = EngineObject.FindObjectOfType<OtherFarmStation>().GetComponent<FarmStation>();
        robot.Tap(robot.BringIntoView(() => robot.Find(station.spriteRenderer), station.transform.position, "the first player's station"));
        robot.WaitShown<OtherStationPopup>();
        robot.ReadHelp(onlyIfShown: true);
        var visited = Popups.GetPopup<OtherStationPopup>();
        robot.Tap(visited.tracks[0].train.containers[0].button);
        robot.Tap(visited.trainContainerMenu.loadButton);
        b.Settle();
        Assert.Equal(8, ItemListService.CountItem(Wheat));
        Shot(b, "meet2_second_helped");
        robot.TapClose();
        robot.WaitUntil(() => robot.Shown<OtherStationPopup>() == null, "the visited station closed");
        Post(shared, Helped, "1");

        // on the first's farm, the window running, until the first has seen it all
        Await(b, shared, SeenAll);
        robot.Tap(card.backButton);
        robot.WaitUntil(() => FarmManager.OtherFarm == null, "the way home");
        b.Settle();
    }
}
