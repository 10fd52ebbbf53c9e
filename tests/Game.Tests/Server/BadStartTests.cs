/*
 * Puts the program and its local server into starts that cannot succeed normally and checks the
 * message, the outcome and the files left behind. Two tests run the built program as a child
 * process through RunApp and judge its exit code and error output; three call InProcess.Choose
 * directly on a folder made by Content; the last restarts a HeadlessDriver over a damaged
 * preference file. Each test works in a uniquely named temporary folder and removes it in a
 * finally block. Named pipes, file modes and chown tie the tests to Linux.
 */
using System.Diagnostics;
using System.Text;
using Velmor.Engine;
using Velmor.Game.Tests.Net;
using Velmor.LocalServer;
using Velmor.LocalServer.Files;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Server;

/// <summary>
/// Starts that cannot go as usual: each is explained, nothing the player had is lost, and what can
/// be read is used.
/// </summary>
[Collection(NetworkCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class BadStartTests
{
    /// <summary>
    /// Builds a content folder holding nothing but the server settings, aimed at the given loopback
    /// port. The caller owns the folder and deletes it.
    /// </summary>
    static string Content(int port)
    {
        var root = Path.Combine(Path.GetTempPath(), "velmor-bad-start", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "settings"));
        File.WriteAllText(Path.Combine(root, "settings", "config_server.ini"), "server_url=http://127.0.0.1:" + port + "\nserver_key=local\n");
        return root;
    }

    static string Packaged => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Climbs from the test output to the folder with Velmor.sln, then reuses the last two folder
    /// names of that output, the configuration and the framework. A Debug test run therefore starts
    /// the Debug build of the program, which must already exist.
    /// </summary>
    static string AppDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        var dir = here;
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velmor.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "App", "bin", here.Parent!.Name, here.Name, "Velmor.dll");
    }

    /// <summary>
    /// Runs the program to its end and returns its exit code with all it wrote to standard error. A
    /// null display means the variable is absent, not empty.
    /// </summary>
    static (int code, string error) RunApp(string display, string dataHome)
    {
        // Redirecting the streams and changing the environment both require UseShellExecute to be
        // false.
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(AppDll());
        start.ArgumentList.Add("--screenshot");
        start.ArgumentList.Add(Path.Combine(dataHome, "shot.png"));
        start.ArgumentList.Add("--frames");
        start.ArgumentList.Add("600");
        // The child inherits the test's environment, so a display set there has to be removed
        // explicitly.
        if (display == null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        // Moves the program's data under the test's folder, away from the data of the user running
        // the tests.
        start.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(start)!;
        // Both streams are drained while the program runs; a full pipe would block it and turn a
        // normal end into a timeout.
        var error = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // True also ends the processes the program started.
            p.Kill(true);
            Assert.Fail("the program did not end");
        }
        return (p.ExitCode, error.Result);
    }

    /// <summary>
    /// The second row relies on no display server answering at :87 on the test machine.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":87", "the display \":87\" does not answer")]
    public void WithoutADisplayTheProgramSaysSoAndEnds_NeverACrash(string display, string said)
    {
        var home = Path.Combine(Path.GetTempPath(), "velmor-no-display-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, error) = RunApp(display, home);
            Assert.Equal(69, code);
            Assert.Contains(said, error);
            Assert.Contains("Start the game from your desktop session", error);
        }
        finally
        {
            // The program may end before it creates its data folder, and deleting a missing folder
            // would throw.
            if (Directory.Exists(home)) Directory.Delete(home, true);
        }
    }

    [Fact]
    public void WhenNoLocalServerCanBeHadTheProgramSaysWhyAndEnds_NeverTalkingToThePackagedAddress()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;   // the window opens first: run under xvfb-run
        var home = Path.Combine(Path.GetTempPath(), "velmor-no-server-" + Guid.NewGuid().ToString("N"));
        // This is where the program looks for its server data below XDG_DATA_HOME, so the pipe
        // made next sits exactly where the secret is expected.
        var data = Path.Combine(home, "Velmor", "LocalServer");
        Directory.CreateDirectory(data);
        var pipe = Path.Combine(data, ServerSecret.FileName);
        // Opening a pipe for reading waits until someone writes, so the program has to recognise
        // the file type before it opens the secret.
        using (var p = Process.Start("mkfifo", new[] { pipe })!) p.WaitForExit();
        try
        {
            var (code, error) = RunApp(Environment.GetEnvironmentVariable("DISPLAY"), home);
            // Exit code 3 tells this failure apart from the missing display, which ends with 69.
            Assert.Equal(3, code);
            Assert.Contains("Velmor cannot start: the server secret " + pipe + " cannot be used: it is not a regular file", error);
            Assert.Equal(false, OwnerOnly.IsRegularFile(pipe));
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    [Theory]
    [InlineData("not a database at all")]
    [InlineData("a database header over garbage")]
    public async Task ADamagedPlayerDatabaseIsSetAsideBesideItself_AndTheServerStartsWithAnEmptyOne(string damage)
    {
        int port = LoopbackServer.FreePort();
        var content = Content(port);
        // The server really starts and serves a login in this test, so it needs the full packaged
        // content, not just the settings.
        foreach (var file in Directory.EnumerateFiles(Packaged, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(Packaged, file));
            // Skipped so that the settings written by Content, with the free port, are not
            // overwritten by the packaged ones.
            if (to.EndsWith("config_server.ini", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(to));
            File.Copy(file, to, true);
        }
        var home = Path.Combine(content, "home");
        Directory.CreateDirectory(home);
        // The first kind fails at the header. The second has the valid 16-byte SQLite header
        // followed by 8,192 bytes of 0xEE, so a check of the header alone would accept it.
        var bytes = damage == "not a database at all"
            ? Encoding.ASCII.GetBytes(new string('x', 5000))
            : Encoding.ASCII.GetBytes("SQLite format 3\0").Concat(Enumerable.Repeat((byte)0xEE, 8192)).ToArray();
        File.WriteAllBytes(Path.Combine(home, "players.db"), bytes);
        try
        {
            var error = new StringWriter();
            var was = Console.Error;
            // Console.Error belongs to the whole process, so it is put back in the finally block
            // even if Choose throws.
            Console.SetError(error);
            InProcess.Choice chosen;
            try
            {
                chosen = InProcess.Choose(content, home);
            }
            finally
            {
                Console.SetError(was);
            }
            using (chosen)
            {
                Assert.NotNull(chosen.Started);
                Assert.NotNull(chosen.DamagedDatabase);
                Assert.StartsWith(Path.Combine(home, "players.db.damaged-"), chosen.DamagedDatabase);
                // The set-aside file must hold the damaged bytes unchanged, so whatever could
                // still be recovered from it is kept.
                Assert.Equal(bytes, File.ReadAllBytes(chosen.DamagedDatabase));
                Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(chosen.DamagedDatabase));
                Assert.Contains("the damaged player database was kept as " + chosen.DamagedDatabase, error.ToString());
                // A successful login shows that the replacement database is usable, not merely
                // that the server started.
                using var player = new Velmor.LocalServer.Tools.RawClient(chosen.Url);
                Assert.Null(await player.Login("after-the-damage"));
            }
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    [Fact]
    public void ASecretThatIsANamedPipeIsRefusedAtOnce_WithAMessage_AndLeftAsItIs()
    {
        int port = LoopbackServer.FreePort();
        var content = Content(port);
        var home = Path.Combine(content, "home");
        Directory.CreateDirectory(home);
        var pipe = Path.Combine(home, ServerSecret.FileName);
        using (var p = Process.Start("mkfifo", new[] { pipe })!) p.WaitForExit();
        try
        {
            var clock = Stopwatch.StartNew();
            using var chosen = InProcess.Choose(content, home);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the start waited " + clock.Elapsed);
            // A refused start still returns a choice, with neither address nor server and the
            // reason in Failure.
            Assert.Null(chosen.Url);
            Assert.Null(chosen.Started);
            Assert.Contains("the server secret " + pipe + " cannot be used: it is not a regular file", chosen.Failure);
            Assert.Equal(false, OwnerOnly.IsRegularFile(pipe));
            // File.Exists is also true for a pipe, so together with the check above it shows that
            // the pipe was neither deleted nor replaced by a regular file.
            Assert.True(File.Exists(pipe));
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    [SecondUserFact]
    public void ADataFolderAnotherUsersServerHoldsIsLeftAlone()
    {
        int port = LoopbackServer.FreePort();
        var content = Content(port);
        var home = Path.Combine(content, "home");
        Directory.CreateDirectory(home);
        try
        {
            // the other user's folder, open to all, with its own secret and database
            File.WriteAllBytes(Path.Combine(home, ServerSecret.FileName), new byte[32]);
            File.WriteAllText(Path.Combine(home, "players.db"), "");
            // With everything permitted to everyone, file permissions cannot be what stops the
            // server; only the ownership set next can.
            File.SetUnixFileMode(home, (UnixFileMode)0x1FF);   // 0777
            // Giving files to another user takes root rights. It comes after the files and the
            // mode are set up, and before the state is recorded.
            using (var p = Process.Start("chown", new[] { "-R", "47113:47113", home })!) p.WaitForExit();
            var before = Directory.EnumerateFiles(home).ToDictionary(f => f, f => (File.ReadAllBytes(f), File.GetUnixFileMode(f)));

            using var chosen = InProcess.Choose(content, home);
            Assert.Null(chosen.Started);
            Assert.Null(chosen.Url);
            Assert.Contains("belongs to another user of this machine", chosen.Failure);
            Assert.Equal((UnixFileMode)0x1FF, File.GetUnixFileMode(home));
            var after = Directory.EnumerateFiles(home).ToDictionary(f => f, f => (File.ReadAllBytes(f), File.GetUnixFileMode(f)));
            // Comparing the names first catches files added or removed; the loop then compares
            // content and mode file by file.
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            foreach (var (file, (data, mode)) in before)
            {
                Assert.Equal(data, after[file].Item1);
                Assert.Equal(mode, after[file].Item2);
            }
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    [Fact]
    public void ADamagedPreferenceFileIsSetAside_AndTheLocalSaveRecordsIdAndUuidStillFindTheFarm()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmor-damaged-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var driver = HeadlessDriver.Start())
            {
                // Set before anything is saved, so that the preferences land in the test's folder.
                driver.PersistentFolder = folder;
                StorageManager.Save(LocalSaveDataService.PREFS_KEY, JsonUtil.ToJsonBytes(new LocalSaveData { userId = 123456, uuid = "the-farms-uuid" }));
                // Written after the save record, so that the cut made below falls behind that
                // record.
                PlayerPrefs.SetString("zz-written-last", "torn");
                Assert.True(PlayerPrefs.Save());
            }
            // the write of the last entry was torn
            var file = Path.Combine(folder, "prefs.json");
            var text = File.ReadAllText(file);
            // Keeps 25 characters from the start of the last key: 17 for the quoted name and 8
            // more. The end of the file is lost, so it no longer reads as complete JSON, while the
            // text before the key stays whole.
            File.WriteAllText(file, text.Substring(0, text.IndexOf("\"zz-written-last\"", StringComparison.Ordinal) + 25));

            // A new driver stands for the next start of the game and has to work from the damaged
            // file on disk.
            using (var driver = HeadlessDriver.Start())
            {
                driver.PersistentFolder = folder;
                var record = JsonUtil.ToObject<LocalSaveData>(StorageManager.Load(LocalSaveDataService.PREFS_KEY));
                Assert.Equal(123456, record.userId);
                Assert.Equal("the-farms-uuid", record.uuid);
                Assert.NotNull(PlayerPrefs.SetAside);
                Assert.True(File.Exists(file + ".bad"));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
