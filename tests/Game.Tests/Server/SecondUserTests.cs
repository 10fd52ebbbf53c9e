/*
 * Acts as a second user of the machine by running real commands under another user id with
 * setpriv, which needs root; SecondUserFact skips the tests elsewhere. One test starts from
 * folders open to everyone, lets the game's preferences and the server write there, and then tries
 * to read, list and copy the result as the stranger. The other runs a server as the stranger from
 * copied data, and checks that the game chooses a server of its own and that a request sent to the
 * stranger's address fails. HttpRequest.ConnectionCheck is static and must be cleared after use.
 */
using System.Diagnostics;
using Velmor.Engine;
using Velmor.Game.Tests.Net;
using Velmor.LocalServer;

namespace Velmor.Game.Tests.Server;

/// <summary>A fact that needs to act as a second user of the machine (root, with setpriv): skipped with a message elsewhere.</summary>
public sealed class SecondUserFactAttribute : FactAttribute
{
    public SecondUserFactAttribute()
    {
        // The order matters: on Windows the first test already decides, and the current user id is
        // not asked for. When Skip stays null the test runs.
        if (OperatingSystem.IsWindows() || OwnerOnly.CurrentUser != 0 || !File.Exists("/usr/bin/setpriv"))
            Skip = "acting as a second user needs root and setpriv (the tests run as root in CI)";
    }
}

/// <summary>
/// Another user of the same machine against the player's files and farm: the player's folders are
/// closed to it, and a server it runs from a copy of the player's data folder is not taken for the
/// player's own.
/// </summary>
[Collection(NetworkCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SecondUserTests
{
    /// <summary>
    /// Serves as both user and group id. setpriv and chown take plain numbers, so no account with
    /// this id has to exist.
    /// </summary>
    const int Stranger = 47113;

    /// <summary>
    /// Runs a command to its end as the stranger and returns its exit code with both output streams
    /// joined, so callers can look for a message without knowing which stream it went to.
    /// </summary>
    static (int code, string output) AsStranger(string home, params string[] command)
    {
        var start = new ProcessStartInfo("/usr/bin/setpriv") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Without --clear-groups the process would keep root's supplementary groups and might read
        // files through them. The bare -- ends setpriv's own options, so flags such as -r reach
        // the command.
        foreach (var a in new[] { "--reuid=" + Stranger, "--regid=" + Stranger, "--clear-groups", "--" }.Concat(command)) start.ArgumentList.Add(a);
        // The environment is inherited from root, so the home folders are pointed at one the
        // stranger owns; dotnet needs a place it can write to.
        start.Environment["HOME"] = home;
        start.Environment["DOTNET_CLI_HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        using var p = Process.Start(start)!;
        // Both streams are read while the command runs. If one were left unread, its pipe could
        // fill up, the command would block, and the wait below would run out.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the stranger's command did not end");
        return (p.ExitCode, output.Result + error.Result);
    }

    /// <summary>
    /// Made by root and then handed over, since the stranger couldn't write into a folder root
    /// owns.
    /// </summary>
    static string StrangerHome()
    {
        var home = Path.Combine(Path.GetTempPath(), "velmor-stranger-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        Chown(home);
        return home;
    }

    /// <summary>
    /// Changes only what exists at the time of the call, so it has to come after the files are in
    /// place.
    /// </summary>
    static void Chown(string path)
    {
        using var p = Process.Start("chown", new[] { "-R", Stranger + ":" + Stranger, path })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [SecondUserFact]
    public async Task ASecondUserCanReadNoneOfThePlayersFiles_AndCannotOpenTheFarm()
    {
        var home = Path.Combine(Path.GetTempPath(), "velmor-player-" + Guid.NewGuid().ToString("N"));
        var stranger = StrangerHome();
        var prefs = Path.Combine(home, ".local", "share", "Velmor");
        var data = Path.Combine(prefs, "LocalServer");
        try
        {
            // an earlier version's install: folders and files open to everyone
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "notice.html"), "<p>kept</p>");
            // The parent folders are opened too and stay open, so a refusal further down comes
            // from the player's own folders and not from a closed parent. C# has no octal
            // literals: 0x1ED is 111 101 101 in binary, which reads 755.
            foreach (var folder in new[] { home, Path.Combine(home, ".local"), Path.Combine(home, ".local", "share"), prefs, data })
                File.SetUnixFileMode(folder, (UnixFileMode)0x1ED);   // 0755
            File.SetUnixFileMode(Path.Combine(data, "notice.html"), (UnixFileMode)0x1A4);   // 0644

            using (var driver = HeadlessDriver.Start())
            {
                // Set before the first use of PlayerPrefs, so that the preferences are saved in
                // the folder under test.
                driver.PersistentFolder = prefs;
                PlayerPrefs.SetString("localsavedata", "the-record");
                Assert.True(PlayerPrefs.Save());
            }
            // The login makes the server write its player database. Client and server are both
            // disposed when this statement ends, so the modes below are those left after shutdown.
            using (var server = GameServer.Start(new ServerOptions { Urls = "http://127.0.0.1:0", DataFolder = data }))
            using (var player = new Velmor.LocalServer.Tools.RawClient(server.BaseUrl))
                Assert.Null(await player.Login("the-player"));

            // Closing the folders must not cost the player a file that was already there.
            Assert.Equal("<p>kept</p>", File.ReadAllText(Path.Combine(data, "notice.html")));
            foreach (var folder in new[] { prefs, data }) Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(folder));
            var files = Directory.EnumerateFiles(prefs, "*", SearchOption.AllDirectories).ToList();
            Assert.Contains(files, f => f.EndsWith("players.db", StringComparison.Ordinal));
            Assert.Contains(files, f => f.EndsWith("prefs.json", StringComparison.Ordinal));
            // Exact modes are asked only of files directly in the two folders. Deeper ones are
            // covered by the read attempts below, which go through all of them.
            foreach (var file in files.Where(f => Path.GetDirectoryName(f) == prefs || Path.GetDirectoryName(f) == data))
                Assert.True(File.GetUnixFileMode(file) == OwnerOnly.FileMode, file + " is " + File.GetUnixFileMode(file));

            foreach (var file in files)
            {
                var (code, output) = AsStranger(stranger, "/bin/cat", file);
                Assert.True(code != 0, "the stranger read " + file);
                // A non-zero exit could also mean a missing file or a failed setpriv, so the
                // message has to name the permission.
                Assert.Contains("Permission denied", output);
            }
            Assert.NotEqual(0, AsStranger(stranger, "/bin/ls", data).code);
            Assert.NotEqual(0, AsStranger(stranger, "/bin/cp", "-r", data, Path.Combine(stranger, "copy")).code);

            // the stranger's own server pointed at the player's folder cannot open it
            var (serverCode, serverOutput) = AsStranger(stranger, "/usr/bin/env", "dotnet", Path.Combine(AppContext.BaseDirectory, "Velmor.LocalServer.dll"),
                "--urls", "http://127.0.0.1:" + LoopbackServer.FreePort(), "--data", data, "--content", Path.Combine(AppContext.BaseDirectory, "content"));
            Assert.NotEqual(0, serverCode);
            // The prefix shows that the server program itself started and gave up, not that env or
            // dotnet failed before it.
            Assert.Contains("local server:", serverOutput);
        }
        finally
        {
            // This folder is created inside the try and may be missing after an early failure; the
            // stranger's home exists before the try begins.
            if (Directory.Exists(home)) Directory.Delete(home, true);
            Directory.Delete(stranger, true);
        }
    }

    [SecondUserFact]
    public void AServerAnotherUserRunsFromACopyOfTheDataFolderIsNotTheGamesServer()
    {
        // Picked first, because the game's settings and the stranger's server must both name the
        // same port.
        int port = LoopbackServer.FreePort();
        var content = Path.Combine(Path.GetTempPath(), "velmor-copy-content-" + Guid.NewGuid().ToString("N"));
        var packaged = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.EnumerateFiles(packaged, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(packaged, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to));
            File.Copy(file, to, true);
        }
        // Makes the stranger's address the one the game is configured to use. This is why the
        // content is copied: the packaged settings must stay as they are.
        File.WriteAllText(Path.Combine(content, "settings", "config_server.ini"), "server_url=http://127.0.0.1:" + port + "\nserver_key=local\n");
        var home = Path.Combine(content, "home");
        var stranger = StrangerHome();
        var copy = Path.Combine(stranger, "copy");
        Process impostor = null;
        using var driver = HeadlessDriver.Start();
        try
        {
            // Started and stopped at once, only to fill the data folder. The files are then copied
            // while no server is using them.
            using (GameServer.Start(new ServerOptions { Urls = "http://127.0.0.1:0", ContentFolder = content, DataFolder = home })) { }
            // the copy a stranger once took (the folder was open to all before): the same secret
            Directory.CreateDirectory(copy);
            foreach (var file in Directory.EnumerateFiles(home)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
            Chown(stranger);
            // AsStranger can't be used here, since it waits for the command to end and this server
            // has to keep running.
            var start = new ProcessStartInfo("/usr/bin/setpriv") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--reuid=" + Stranger, "--regid=" + Stranger, "--clear-groups", "--", "/usr/bin/env", "dotnet",
                         Path.Combine(AppContext.BaseDirectory, "Velmor.LocalServer.dll"), "--urls", "http://127.0.0.1:" + port, "--data", copy, "--content", content })
                start.ArgumentList.Add(a);
            start.Environment["HOME"] = stranger;
            start.Environment["DOTNET_CLI_HOME"] = stranger;
            impostor = Process.Start(start)!;
            var listening = new TaskCompletionSource();
            // The handler is attached before reading begins, or the line could pass unseen. The
            // error stream is read too and thrown away, so that its pipe can't fill and stall the
            // server.
            impostor.OutputDataReceived += (_, e) => { if (e.Data?.Contains("listening on", StringComparison.Ordinal) == true) listening.TrySetResult(); };
            impostor.ErrorDataReceived += (_, _) => { };
            impostor.BeginOutputReadLine();
            impostor.BeginErrorReadLine();
            Assert.True(listening.Task.Wait(60_000), "the stranger's server did not start");

            // Something does answer at the configured address, yet holding the copied secret must
            // not be enough: Choose starts a server of its own at another address and says why.
            using var chosen = InProcess.Choose(content, home);
            Assert.NotNull(chosen.Started);
            Assert.NotEqual("http://127.0.0.1:" + port, chosen.Url);
            Assert.Contains("did not prove", chosen.Reason);
            HttpRequest.ConnectionCheck = chosen.CheckConnection;
            try
            {
                // Goes to the stranger's address on purpose, not to chosen.Url, to show that the
                // connection check stops a request even when it is aimed there.
                var request = HttpRequest.Post("http://127.0.0.1:" + port + "/api/v1/users/create", "{\"account\":\"acct\",\"providerToken\":\"tok\"}");
                request.timeout = 20;
                request.SendWebRequest();
                var clock = Stopwatch.StartNew();
                // The request moves on as the driver is stepped, so the test steps it by hand. The
                // 30 seconds outlast the request's own limit of 20, and a request that hangs ends
                // at the assert instead of blocking the run.
                while (!request.isDone && clock.Elapsed < TimeSpan.FromSeconds(30))
                {
                    Thread.Sleep(2);
                    driver.Step(0.01f);
                }
                Assert.Equal(HttpResult.ConnectionError, request.result);
            }
            finally
            {
                // The check is static, so leaving it set would affect requests made by later
                // tests.
                HttpRequest.ConnectionCheck = null;
            }
            // Stopped before its database is opened below, so the process no longer holds the file
            // or writes to it.
            impostor.Kill();
            impostor.WaitForExit();
            // what the stranger's server received: no player was made or logged in there
            using var store = new Velmor.LocalServer.Storage.PlayerStore(copy);
            // Looks for the account named in the request body; finding it would mean that the
            // request had reached the stranger's server.
            Assert.Null(store.FindByAccount("kestrin", "local", "acct"));
        }
        finally
        {
            // Covers a failure at any point: the process may never have started, may still run, or
            // may already have been killed above.
            if (impostor is { HasExited: false }) impostor.Kill();
            impostor?.Dispose();
            // The player's data folder lies inside this one and goes with it.
            Directory.Delete(content, true);
            Directory.Delete(stranger, true);
        }
    }
}
