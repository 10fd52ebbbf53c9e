using Velmor.LocalServer.Files;
using Velmor.LocalServer.Storage;
using Velmor.LocalServer.Tools;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;

namespace Velmor.Game.Tests.Server;

/// <summary>A SQLite data folder's players copied into PostgreSQL and back lose nothing, and the copy serves them.</summary>
[Collection("server processes")]
public sealed class StoreCopyTests
{
    [PostgresFact]
    public async Task ADataFolderCopiedIntoPostgresAndBackIsTheSameRowForRowAndItsPlayersGoOn()
    {
        var into = TestPostgres.NewSchema();
        var back = Path.Combine(Path.GetTempPath(), "velmor-server-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // a data folder with players who did things: logins, a batch, a transfer code shown, a wrong try at one
            using var home = new ServerUnderTest(o => o.Postgres = null);
            using var a = home.Client();
            Assert.Null(await a.Login("copied-a"));
            using var b = home.Client();
            Assert.Null(await b.Login("copied-b"));
            Assert.Equal(200, (await a.Call<SyncApi, SyncApiResponse>(new SyncApi())).raw.Status);
            Assert.Equal(200, (await b.Call<ModelChangeShowApi, ModelChangeShowApiResponse>(new ModelChangeShowApi())).raw.Status);
            Assert.Equal(404, (await a.Call<ModelChangeChangeApi, ModelChangeChangeApiResponse>(new ModelChangeChangeApi { userId = b.UserId, token = "WRONG123", platform = 5 })).raw.Status);
            home.Server.Dispose();

            using (var sqlite = new PlayerStore(home.DataFolder))
            using (var postgres = new PlayerStore(new PostgresEngine(into)))
            {
                var copied = StoreCopy.Copy(sqlite, postgres);
                Assert.True(copied["users"] >= 5 && copied["records"] > 0 && copied["sessions"] == 2 && copied["tries"] > 0, string.Join(", ", copied));
                Assert.True(StoreCopy.Same(sqlite, postgres, out var difference), difference);
                // a second copy into a store that holds players is refused, nothing written
                var before = StoreCopy.Rows(postgres);
                Assert.Throws<InvalidOperationException>(() => StoreCopy.Copy(sqlite, postgres));
                Assert.Equal(before, StoreCopy.Rows(postgres));

                using var again = new PlayerStore(back);
                StoreCopy.Copy(postgres, again);
                Assert.True(StoreCopy.Same(sqlite, again, out difference), difference);
            }

            // a server on the copy, with the folder's secret, serves the players as they were: the session goes on
            var served = Path.Combine(Path.GetTempPath(), "velmor-server-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(served);
            File.Copy(Path.Combine(home.DataFolder, ServerSecret.FileName), Path.Combine(served, ServerSecret.FileName));
            using var onPostgres = new ServerUnderTest(o => (o.DataFolder, o.Postgres) = (served, into));
            using var go = new RawClient(onPostgres.BaseUrl, clock: onPostgres.Clock) { UserId = a.UserId, SessionId = a.SessionId, Key = a.Key };
            var sync = await go.Call<SyncApi, SyncApiResponse>(new SyncApi());
            Assert.Equal(200, sync.raw.Status);
        }
        finally
        {
            TestPostgres.Drop(into);
            try
            {
                Directory.Delete(back, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
