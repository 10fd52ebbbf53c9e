using Qz.tool;
using Velmor.Engine;
using Velmor.Game.Tests.Framework2;
using Velmor.Game.Tests.Net;
using Velmor.LocalServer;
using Velmor.Util;

namespace Velmor.Game.Tests.Server;

[Collection(SettingsStoreCollection.Name)]
public sealed class ServerSelectionTests
{
    [Fact]
    public void TheClientsServerSelectionFindsTheLocalServerAndItsAddresses()
    {
        using var server = new ServerUnderTest();
        using var scope = new SettingsScope();
        using var driver = HeadlessDriver.Start();
        Routines.PackagedSettings(driver, ("config_server", "server_url=" + server.BaseUrl + "\nserver_key=local\n"));

        List<string> shown = null;
        Routines.Run(driver, ServerRedirect.RequestList(l => shown = l.ToList()));
        Routines.Run(driver, ServerRedirect.Request("", true));

        Assert.Equal(0, (int)ServerRedirect.GetStatus());
        Assert.Equal(new[] { "local" }, shown);
        Assert.Equal(server.BaseUrl, ServerRedirect.Get("api"));
        Assert.Equal(server.BaseUrl + "/legal/terms_of_service.html", ServerRedirect.Get("terms_of_service_url"));
        Assert.False(ServerRedirect.IsDebugable());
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
        Routines.PackagedSettings(driver, ("config_server", "server_url=http://127.0.0.1:9\nserver_key=local\n"));
        ServerRedirect.LocalServerUrl = server.BaseUrl;
        try
        {
            Routines.Run(driver, ServerRedirect.RequestList(_ => { }));
            Routines.Run(driver, ServerRedirect.Request("", true));
            Assert.Equal(0, (int)ServerRedirect.GetStatus());
            Assert.Equal(server.BaseUrl, ServerRedirect.Get("api"));
            Assert.Equal(server.BaseUrl, ServerRedirect.Get("server_url"));
        }
        finally
        {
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
        var starting = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        ServerRedirect.LocalServerStarting = starting.Task;
        try
        {
            List<string> shown = null;
            var selection = StaticRoutines.Start(ServerRedirect.RequestList(l => shown = l.ToList()));
            // frames go on meanwhile; the list is not asked for (the packaged address answers nothing)
            for (int i = 0; i < 20; i++)
            {
                Thread.Sleep(1);
                driver.Step(0.05f);
            }
            Assert.False(selection.isDone);
            Assert.Null(shown);

            starting.SetResult(server.BaseUrl);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!selection.isDone)
            {
                Assert.True(DateTime.UtcNow < deadline, "the selection did not end");
                Thread.Sleep(1);
                driver.Step(0.05f);
            }
            Assert.Equal(new[] { "local" }, shown);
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

    [Theory]
    [InlineData(false)]   // a start that failed
    [InlineData(true)]    // another server answers on the packaged address: nothing was started
    public void AServerStartThatGaveNoAddressLeavesThePackagedOne(bool packagedServes)
    {
        using var server = new ServerUnderTest();
        using var scope = new SettingsScope();
        using var driver = HeadlessDriver.Start();
        Routines.PackagedSettings(driver, ("config_server", "server_url=" + server.BaseUrl + "\nserver_key=local\n"));
        ServerRedirect.LocalServerStarting = packagedServes ? Task.FromResult<string>(null) : Task.FromException<string>(new IOException("no port"));
        try
        {
            using var capture = LogCapture.Start();
            List<string> shown = null;
            Routines.Run(driver, ServerRedirect.RequestList(l => shown = l.ToList()));
            Assert.Equal(new[] { "local" }, shown);
            Assert.Null(ServerRedirect.LocalServerUrl);
            Assert.Equal(server.BaseUrl, ServerRedirect.Get("server_url"));
            Assert.Equal(!packagedServes, capture.Entries.Any(e => e.Message.Contains("the local server did not start (no port)", StringComparison.Ordinal)));
        }
        finally
        {
            ServerRedirect.LocalServerStarting = null;
            ServerRedirect.LocalServerUrl = null;
        }
    }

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
        int port = LoopbackServer.FreePort();
        var local = ContentWith("server_url=http://127.0.0.1:" + port + "\nserver_key=local\n");
        var remote = ContentWith("server_url=https://game.example\nserver_key=local\n");
        var none = ContentWith("server_key=local\n");
        try
        {
            Assert.Null(InProcess.StartUnlessRemote(remote));
            Assert.Null(InProcess.StartUnlessRemote(none));
            using (var started = InProcess.Choose(local, Path.Combine(local, "data")))
            {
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
            foreach (var folder in new[] { local, remote, none }) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void AGameOfAnotherDataFolderStartsItsOwnServerOnAFreePortAndKeepsItsPlayersApart()
    {
        int port = LoopbackServer.FreePort();
        var content = ContentWith("server_url=http://127.0.0.1:" + port + "\nserver_key=local\n");
        var packaged = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.EnumerateFiles(packaged, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(packaged, file));
            if (to.EndsWith("config_server.ini", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(to));
            File.Copy(file, to, true);
        }
        try
        {
            using var first = InProcess.Choose(content, Path.Combine(content, "first-home"));
            using var second = InProcess.Choose(content, Path.Combine(content, "second-home"));
            Assert.Equal("http://127.0.0.1:" + port, first.Url);
            Assert.NotNull(second.Started);
            Assert.NotEqual(first.Url, second.Url);

            // each game's player lands in its own data folder
            using (var a = new Velmor.LocalServer.Tools.RawClient(first.Url)) Assert.Null(a.Login("first-player").GetAwaiter().GetResult());
            using (var b = new Velmor.LocalServer.Tools.RawClient(second.Url)) Assert.Null(b.Login("second-player").GetAwaiter().GetResult());
            Assert.NotNull(first.Started.Store.FindByAccount("kestrin", "local", "first-player"));
            Assert.Null(first.Started.Store.FindByAccount("kestrin", "local", "second-player"));
            Assert.NotNull(second.Started.Store.FindByAccount("kestrin", "local", "second-player"));

            // a program that is no game server on the port: the game starts its own elsewhere too
            first.Dispose();
            var squatter = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
            squatter.Start();
            try
            {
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
}
