/*
 * Runs the client's server selection (ServerRedirect) and the in-process server choice (InProcess)
 * against running servers and checks which address the game ends up with. The selection tests
 * package a config_server setting, run RequestList, in most cases followed by Request, on a
 * headless driver, and read the outcome through Get and GetStatus. The LocalServer members of
 * ServerRedirect are static, so a test that sets them puts them back to null in its finally block.
 * The choice tests write a content folder with ContentWith, hand it to InProcess with a data
 * folder, and read Started, Url and Reason. PortSquatter plays a foreign program that holds the
 * game's port.
 */
using Qz.tool;
using Velmor.Engine;
using Velmor.Game.Tests.Framework2;
using Velmor.Game.Tests.Net;
using Velmor.LocalServer;
using Velmor.Util;

namespace Velmor.Game.Tests.Server;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, and ServerRedirect's
/// static state could not stand two of these tests at once.
/// </summary>
[Collection(SettingsStoreCollection.Name)]
public sealed class ServerSelectionTests
{
    [Fact]
    public void TheClientsServerSelectionFindsTheLocalServerAndItsAddresses()
    {
        // Using declarations are disposed in reverse order: the driver goes first, then the
        // settings scope, and the server last, so it outlives the client code that calls it.
        using var server = new ServerUnderTest();
        using var scope = new SettingsScope();
        using var driver = HeadlessDriver.Start();
        Routines.PackagedSettings(driver, ("config_server", "server_url=" + server.BaseUrl + "\nserver_key=local\n"));

        // Stays null until the list callback runs, so null later on means that no list was handed
        // over.
        List<string> shown = null;
        Routines.Run(driver, ServerRedirect.RequestList(l => shown = l.ToList()));
        Routines.Run(driver, ServerRedirect.Request("", true));

        // The status is a set of flags (HasFlag is used on it below), so zero is stricter than
        // looking for one error: not a single flag may be set.
        Assert.Equal(0, (int)ServerRedirect.GetStatus());
        Assert.Equal(new[] { "local" }, shown);
        Assert.Equal(server.BaseUrl, ServerRedirect.Get("api"));
        Assert.Equal(server.BaseUrl + "/legal/terms_of_service.html", ServerRedirect.Get("terms_of_service_url"));
        Assert.False(ServerRedirect.IsDebugable());
        // Built only after the selection has ended, since its addresses are expected to be the
        // selected server's.
        var list = new UrlListManager.UrlList();
        Assert.Equal(server.BaseUrl, list.Api);
        Assert.Equal(server.BaseUrl, list.WebviewBaseUrl);
    }

    [Fact]
    public void TheServerTheProgramStartedOnAnotherPortReplacesThePackagedAddress()
    {
        using var server = new ServerUnderTest();
        using var scope = new SettingsScope();
        using var driver = HeadlessDriver.Start();
        // The packaged address is not the test server's, so the checks below can hold only if
        // LocalServerUrl takes its place.
        Routines.PackagedSettings(driver, ("config_server", "server_url=http://127.0.0.1:9\nserver_key=local\n"));
        // Has to be set before RequestList runs, which is where the selection takes up the
        // address.
        ServerRedirect.LocalServerUrl = server.BaseUrl;
        try
        {
            Routines.Run(driver, ServerRedirect.RequestList(_ => { }));
            Routines.Run(driver, ServerRedirect.Request("", true));
            Assert.Equal(0, (int)ServerRedirect.GetStatus());
            Assert.Equal(server.BaseUrl, ServerRedirect.Get("api"));
            // The key that was packaged with port 9 must itself read back as the started server's
            // address, not just the addresses derived from it.
            Assert.Equal(server.BaseUrl, ServerRedirect.Get("server_url"));
        }
        finally
        {
            // Left set, this static would send a later test to a server that is already disposed.
            ServerRedirect.LocalServerUrl = null;
        }
    }

    [Fact]
    public void AServerStillStartingHoldsOnlyTheServerSelectionUntilItsAddressIsKnown()
    {
        using var server = new ServerUnderTest();
        using var scope = new SettingsScope();
        using var driver = HeadlessDriver.Start();
        Routines.PackagedSettings(driver, ("config_server", "server_url=http://127.0.0.1:9\nserver_key=local\n"));
        // Without this option SetResult could run the waiting continuations inline on the test's
        // own thread, in the middle of the call.
        var starting = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        ServerRedirect.LocalServerStarting = starting.Task;
        try
        {
            List<string> shown = null;
            // Start only sets the routine going, whereas Routines.Run carries it to its end; the
            // test needs it unfinished so that it can step the frames itself.
            var selection = StaticRoutines.Start(ServerRedirect.RequestList(l => shown = l.ToList()));
            // frames go on meanwhile; the list is not asked for (the packaged address answers nothing)
            for (int i = 0; i < 20; i++)
            {
                // The short sleep gives other threads real time between frames; bare steps could
                // finish all twenty rounds before any background work had its turn.
                Thread.Sleep(1);
                driver.Step(0.05f);
            }
            // Both checks are needed: the routine must still be waiting, and it must not have
            // handed out a list early.
            Assert.False(selection.isDone);
            Assert.Null(shown);

            starting.SetResult(server.BaseUrl);
            // A limit in real time, so that a selection which never ends fails the test after 30
            // seconds instead of hanging the run.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!selection.isDone)
            {
                Assert.True(DateTime.UtcNow < deadline, "the selection did not end");
                Thread.Sleep(1);
                driver.Step(0.05f);
            }
            Assert.Equal(new[] { "local" }, shown);
            // The selection moves the task's result into LocalServerUrl and clears the task, so
            // the Request that follows finds a known address and has nothing left to wait for.
            Assert.Equal(server.BaseUrl, ServerRedirect.LocalServerUrl);
            Assert.Null(ServerRedirect.LocalServerStarting);
            Routines.Run(driver, ServerRedirect.Request("", true));
            Assert.Equal(0, (int)ServerRedirect.GetStatus());
            Assert.Equal(server.BaseUrl, ServerRedirect.Get("api"));
        }
        finally
        {
            ServerRedirect.LocalServerStarting = null;
            ServerRedirect.LocalServerUrl = null;
        }
    }

    [Fact]
    public void AServerStartThatGaveNoAddressLeavesThePackagedOne()
    {
        // another server answers on the packaged address: nothing was started
        using var server = new ServerUnderTest();
        using var scope = new SettingsScope();
        using var driver = HeadlessDriver.Start();
        Routines.PackagedSettings(driver, ("config_server", "server_url=" + server.BaseUrl + "\nserver_key=local\n"));
        // An already completed task with a null result: the start is over, it did not fail, and it
        // has no address to offer.
        ServerRedirect.LocalServerStarting = Task.FromResult<string>(null);
        try
        {
            List<string> shown = null;
            Routines.Run(driver, ServerRedirect.RequestList(l => shown = l.ToList()));
            Assert.Equal(new[] { "local" }, shown);
            // Null must not be taken for an address: LocalServerUrl stays unset and server_url
            // keeps its packaged value.
            Assert.Null(ServerRedirect.LocalServerUrl);
            Assert.Equal(server.BaseUrl, ServerRedirect.Get("server_url"));
        }
        finally
        {
            ServerRedirect.LocalServerStarting = null;
            ServerRedirect.LocalServerUrl = null;
        }
    }

    [Fact]
    public void AServerStartThatFailedNeverFallsBackToThePackagedAddress()
    {
        using var server = new ServerUnderTest();
        using var scope = new SettingsScope();
        using var driver = HeadlessDriver.Start();
        // The packaged address leads to a server that does answer, so a fallback would succeed and
        // fill the list; that is what makes the null list below a real proof.
        Routines.PackagedSettings(driver, ("config_server", "server_url=" + server.BaseUrl + "\nserver_key=local\n"));
        // The exception's message is followed through the test: "no port" must reach both the
        // LocalServerFailed callback and the log line.
        ServerRedirect.LocalServerStarting = Task.FromException<string>(new IOException("no port"));
        string told = null;
        ServerRedirect.LocalServerFailed = why => told = why;
        try
        {
            // Started before the routine runs, because the message is logged during RequestList.
            using var capture = LogCapture.Start();
            List<string> shown = null;
            Routines.Run(driver, ServerRedirect.RequestList(l => shown = l.ToList()));
            Assert.Null(shown);
            // HasFlag and not equality, so the check still holds if other flags are set beside
            // this one.
            Assert.True(ServerRedirect.GetStatus().HasFlag(ServerRedirect.Status.Error_Server_List));
            Assert.Null(ServerRedirect.LocalServerUrl);
            Assert.Equal("no port", told);
            Assert.Contains(capture.Entries, e => e.Message.Contains("no local server could be had (no port); no other address is used", StringComparison.Ordinal));
            // the packaged address was never asked
            Routines.Run(driver, ServerRedirect.Request("", true));
            // Request after a failed start must leave no api address behind, even though one could
            // have been read from the packaged settings.
            Assert.Null(ServerRedirect.Get("api"));
        }
        finally
        {
            ServerRedirect.LocalServerStarting = null;
            ServerRedirect.LocalServerFailed = null;
            ServerRedirect.LocalServerUrl = null;
        }
    }

    /// <summary>
    /// Makes a content folder that holds nothing but settings/config_server.ini with the given
    /// text. The GUID in the path keeps tests and runs apart; the caller owns the folder and
    /// deletes it.
    /// </summary>
    static string ContentWith(string configServer)
    {
        var root = Path.Combine(Path.GetTempPath(), "velmor-inprocess", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "settings"));
        File.WriteAllText(Path.Combine(root, "settings", "config_server.ini"), configServer);
        return root;
    }

    [Fact]
    public void TheGameStartsTheServerOnlyForALoopbackServerAddress()
    {
        // Picked before the content is written, because the same number goes into the packaged
        // address and into the expected Url.
        int port = LoopbackServer.FreePort();
        var local = ContentWith("server_url=http://127.0.0.1:" + port + "\nserver_key=local\n");
        var remote = ContentWith("server_url=https://game.example\nserver_key=local\n");
        // No server_url at all: like the remote address, this must start nothing.
        var none = ContentWith("server_key=local\n");
        try
        {
            Assert.Null(InProcess.StartUnlessRemote(remote));
            Assert.Null(InProcess.StartUnlessRemote(none));
            using (var started = InProcess.Choose(local, Path.Combine(local, "data")))
            {
                // Started holds the server that this call started itself; it is null when the game
                // joins one that is already running, as the second Choose does while the first is
                // still alive.
                Assert.NotNull(started.Started);
                Assert.Equal("http://127.0.0.1:" + port, started.Url);
                // the port is taken by a server of the same data folder (one started on its own, say): the game uses that one
                using var again = InProcess.Choose(local, Path.Combine(local, "data"));
                Assert.Null(again.Started);
                Assert.Equal("http://127.0.0.1:" + port, again.Url);
            }
        }
        finally
        {
            // Runs after the using block has stopped the server, whose data folder lies inside the
            // local folder being deleted.
            foreach (var folder in new[] { local, remote, none }) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void AGameOfAnotherDataFolderStartsItsOwnServerOnAFreePortAndKeepsItsPlayersApart()
    {
        int port = LoopbackServer.FreePort();
        var content = ContentWith("server_url=http://127.0.0.1:" + port + "\nserver_key=local\n");
        var packaged = Path.Combine(AppContext.BaseDirectory, "content");
        // The servers started here get the full packaged content, copied with its relative paths:
        // packaged/settings/x.ini becomes content/settings/x.ini.
        foreach (var file in Directory.EnumerateFiles(packaged, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(packaged, file));
            // The copy overwrites, so without this skip the packaged file would replace the one
            // from ContentWith and the chosen port would be lost.
            if (to.EndsWith("config_server.ini", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(to));
            File.Copy(file, to, true);
        }
        try
        {
            using var first = InProcess.Choose(content, Path.Combine(content, "first-home"));
            // Same content and so the same configured port, but that port now belongs to a server
            // of another data folder, which the second game must not join.
            using var second = InProcess.Choose(content, Path.Combine(content, "second-home"));
            Assert.Equal("http://127.0.0.1:" + port, first.Url);
            Assert.NotNull(second.Started);
            Assert.NotEqual(first.Url, second.Url);

            // each game's player lands in its own data folder: each server holds its own player and no other
            int neighbours = first.Started.Store.CountUsers();
            // A fresh store need not be empty; the starting count is kept, so that one login each
            // can be checked below as exactly one more.
            Assert.Equal(neighbours, second.Started.Store.CountUsers());
            // Login gives null when it succeeds, which is why the call is wrapped in Assert.Null.
            using (var a = new Velmor.LocalServer.Tools.RawClient(first.Url)) Assert.Null(a.Login("first-player").GetAwaiter().GetResult());
            using (var b = new Velmor.LocalServer.Tools.RawClient(second.Url)) Assert.Null(b.Login("second-player").GetAwaiter().GetResult());
            Assert.NotNull(first.Started.Store.FindByAccount("kestrin", "local", "first-player"));
            Assert.Null(first.Started.Store.FindByAccount("kestrin", "local", "second-player"));
            Assert.NotNull(second.Started.Store.FindByAccount("kestrin", "local", "second-player"));
            Assert.Null(second.Started.Store.FindByAccount("kestrin", "local", "first-player"));
            Assert.Equal((neighbours + 1, neighbours + 1), (first.Started.Store.CountUsers(), second.Started.Store.CountUsers()));

            // a program that is no game server on the port: the game starts its own elsewhere too
            first.Dispose();
            var squatter = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
            // Connections are accepted by the system's backlog but nobody ever replies, so Choose
            // must also cope with silence and not only with a wrong answer.
            squatter.Start();
            try
            {
                // The data folder is the one that got the configured port before, so the only
                // difference is who holds the port now.
                using var third = InProcess.Choose(content, Path.Combine(content, "first-home"));
                Assert.NotNull(third.Started);
                Assert.NotEqual("http://127.0.0.1:" + port, third.Url);
            }
            finally
            {
                squatter.Stop();
            }
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    /// <summary>
    /// A program on the game's port before the game: it answers every GET with <paramref name="answer"/>
    /// (given the path and query asked), like an HTTP server would.
    /// </summary>
    sealed class PortSquatter : IDisposable
    {
        readonly System.Net.Sockets.TcpListener listener;
        readonly Func<string, string> answer;
        /// <summary>
        /// The path and query of each request. Connections are served by separate tasks, so
        /// additions are made under a lock on the list itself.
        /// </summary>
        public readonly List<string> Asked = new();

        /// <summary>
        /// The listener is started before the constructor returns, so the port is taken by the time
        /// the test calls Choose.
        /// </summary>
        public PortSquatter(int port, Func<string, string> answer)
        {
            this.answer = answer;
            listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
            listener.Start();
            _ = Task.Run(Loop);
        }

        /// <summary>
        /// Accepts connections until Dispose stops the listener; the pending accept then throws,
        /// and that is how the loop ends.
        /// </summary>
        async Task Loop()
        {
            while (true)
            {
                System.Net.Sockets.TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync();
                }
                catch (Exception)
                {
                    return;
                }
                // Each connection gets a task of its own, so an answer that takes long, such as
                // the relay's call to the real server, does not hold up the next accept.
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        try
                        {
                            var stream = client.GetStream();
                            using var reader = new StreamReader(stream, leaveOpen: true);
                            var first = await reader.ReadLineAsync() ?? "";
                            // Skips the headers up to the blank line; a closed connection gives
                            // null and ends the loop too. A request body is not read, which is
                            // enough for GET.
                            while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                            // "GET /server-proof?nonce=ab HTTP/1.1" splits into three parts, and
                            // the second is the target; an empty first line has no second part and
                            // counts as "/".
                            var target = first.Split(' ').ElementAtOrDefault(1) ?? "/";
                            lock (Asked) Asked.Add(target);
                            // Encoded before the head is built, because Content-Length counts
                            // bytes and not characters. A null answer becomes an empty body of
                            // length 0.
                            var body = System.Text.Encoding.UTF8.GetBytes(answer(target) ?? "");
                            var head = System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n");
                            await stream.WriteAsync(head);
                            await stream.WriteAsync(body);
                        }
                        catch (IOException)
                        {
                        }
                    }
                });
            }
        }

        public void Dispose() => listener.Stop();
    }

    /// <summary>The digest by which a game once knew its data folder's server: SHA-256 of the folder's full path.</summary>
    static string OldFolderId(string folder) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(
            Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder))))).ToLowerInvariant();

    [Fact]
    public async Task AProgramOnTheGamesPortThatCannotProveTheDataFoldersSecretIsNotTrusted()
    {
        int port = LoopbackServer.FreePort();
        var content = ContentWith("server_url=http://127.0.0.1:" + port + "\nserver_key=local\n");
        // Shared by the real server and the game, so both work with the same secret and the real
        // server could give a genuine proof.
        var home = Path.Combine(content, "home");
        try
        {
            // the real server of this data folder, started on its own elsewhere: the one a relaying squatter asks
            using var real = GameServer.Start(new ServerOptions { Urls = "http://127.0.0.1:0", ContentFolder = Path.Combine(AppContext.BaseDirectory, "content"), DataFolder = home });
            using var http = new HttpClient();
            // The name appears in the failure message, and the position in the array numbers the
            // player that logs in for that round.
            var squatters = new (string name, Func<string, string> answer)[]
            {
                // tells the data folder's id the way games once asked for it, to every question
                ("old folder id", _ => OldFolderId(home)),
                // passes the game's question on to the real server and hands back its answer
                ("relay", target => http.GetStringAsync(real.BaseUrl + target).GetAwaiter().GetResult()),
                // answers the proof of a nonce it made up
                ("made-up proof", _ => new string('a', 64)),
            };
            foreach (var (name, answer) in squatters)
            {
                // Each round ends by disposing the client, the chosen server and then the
                // squatter, which leaves the port free for the next one.
                using var squatter = new PortSquatter(port, answer);
                using var chosen = InProcess.Choose(content, home);
                // The relay must fail although it asks a server that knows the secret: a proof is
                // bound to a port, and the real server listens on a different one.
                Assert.True(chosen.Started != null, name);
                Assert.NotEqual("http://127.0.0.1:" + port, chosen.Url);
                Assert.Contains("did not prove", chosen.Reason);
                // the game asked once, for a fresh nonce, and never sent the secret
                var asked = Assert.Single(squatter.Asked);
                Assert.StartsWith("/server-proof?nonce=", asked);
                // The secret file is raw bytes, so it is compared as hex, with both sides in lower
                // case so that letter case cannot hide a match.
                var secret = File.ReadAllBytes(Path.Combine(home, Velmor.LocalServer.Files.ServerSecret.FileName));
                Assert.DoesNotContain(Convert.ToHexString(secret).ToLowerInvariant(), asked.ToLowerInvariant());
                // its players go to its own server: the squatter's port is never the game's address
                using var c = new Velmor.LocalServer.Tools.RawClient(chosen.Url);
                // The index of the round makes the account name, "player-1" for the relay; the
                // loop at the end looks up these same names.
                Assert.Null(await c.Login("player-" + squatters.ToList().FindIndex(s => s.name == name)));
            }
            // the real server itself, on the port, is trusted
            real.Dispose();
            // Started on the configured port over the same data folder once the earlier real
            // server is gone, so this time the holder of the port can prove the secret.
            using (var onPort = GameServer.Start(new ServerOptions { Urls = "http://127.0.0.1:" + port, ContentFolder = Path.Combine(AppContext.BaseDirectory, "content"), DataFolder = home }))
            using (var chosen = InProcess.Choose(content, home))
            {
                Assert.Null(chosen.Started);
                Assert.Equal("http://127.0.0.1:" + port, chosen.Url);
                // and the players of the games started beside the squatters are in this data folder
                for (int i = 0; i < squatters.Length; i++) Assert.NotNull(onPort.Store.FindByAccount("kestrin", "local", "player-" + i));
            }
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    [Fact]
    public void TheDataFoldersSecretIsTheOwnersAloneAndALooseOneIsReplaced()
    {
        // Only the path is made up here; the folder does not exist yet, so the first LoadOrCreate
        // has to create it along with the secret.
        var folder = Path.Combine(Path.GetTempPath(), "velmor-secret", Guid.NewGuid().ToString("N"));
        try
        {
            var first = Velmor.LocalServer.Files.ServerSecret.LoadOrCreate(folder);
            var path = Path.Combine(folder, Velmor.LocalServer.Files.ServerSecret.FileName);
            Assert.Equal(32, first.Length);
            // The second call must load the stored bytes and not draw new ones, or a server and a
            // game sharing the folder would never agree.
            Assert.Equal(first, Velmor.LocalServer.Files.ServerSecret.LoadOrCreate(folder));
            // Unix file modes are not supported on Windows, so the test ends here; the finally
            // block still removes the folder.
            if (OperatingSystem.IsWindows()) return;
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            // readable by others: someone may know it, so it proves nothing any more
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
            // The mode is now 0604 instead of 0600, which must make LoadOrCreate discard the old
            // secret and write a new one with the tight mode.
            var second = Velmor.LocalServer.Files.ServerSecret.LoadOrCreate(folder);
            Assert.NotEqual(first, second);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            // a proof holds for its nonce and port only
            var nonce = Velmor.LocalServer.Files.ServerSecret.NewNonce();
            var proof = Velmor.LocalServer.Files.ServerSecret.Proof(second, nonce, 58410);
            Assert.True(Velmor.LocalServer.Files.ServerSecret.Proves(second, nonce, 58410, proof));
            // This check and the two after it each change a single input, first the port, then the
            // nonce, then the secret, so each is shown to matter by itself.
            Assert.False(Velmor.LocalServer.Files.ServerSecret.Proves(second, nonce, 58411, proof));
            Assert.False(Velmor.LocalServer.Files.ServerSecret.Proves(second, Velmor.LocalServer.Files.ServerSecret.NewNonce(), 58410, proof));
            Assert.False(Velmor.LocalServer.Files.ServerSecret.Proves(first, nonce, 58410, proof));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
