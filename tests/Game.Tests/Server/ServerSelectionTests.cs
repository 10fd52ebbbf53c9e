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
            using (var started = InProcess.StartUnlessRemote(local, Path.Combine(local, "data")))
            {
                Assert.NotNull(started);
                Assert.Equal("http://127.0.0.1:" + port, started.BaseUrl);
                // the port is taken (by a server started on its own, say): the game goes on with that one
                Assert.Null(InProcess.StartUnlessRemote(local, Path.Combine(local, "data")));
            }
        }
        finally
        {
            foreach (var folder in new[] { local, remote, none }) Directory.Delete(folder, true);
        }
    }
}
