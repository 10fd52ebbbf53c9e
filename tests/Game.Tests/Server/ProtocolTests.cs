/*
 * Drives a running server over HTTP the way the game client does and checks what comes back:
 * sessions and retries, maintenance, development paths, the plain files under the base address,
 * and the version of the master tables. Tests that need a server start their own, so a switch
 * turned or a file written in one test doesn't reach the next. The client has to log in first,
 * because its user id, session id and key go into each sealed body. Post sends exactly the bytes
 * it is given and leaves the session alone, while Call builds and sends a typed request. The
 * address tests call GameServer.ParseUrls directly.
 */
using System.Text.Json;
using Qz.tool;
using Velmor.LocalServer;
using Velmor.LocalServer.Tools;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.Game.Tests.Server;

public sealed class ProtocolTests
{
    /// <summary>
    /// The planting action is serialized first and travels as a string inside the outer JSON. One
    /// call carries one action, so the number of stored actions tells how many batches were
    /// applied.
    /// </summary>
    static string Batch(RawClient c, int facilityId) => JsonUtil.ToJson(new BatchFarmUpdateApi
    {
        userId = c.UserId,
        t = c.Now,
        actions = new List<BatchActionValue>
        {
            new(PlantCreateAction.TYPE, JsonUtil.ToJson(new PlantCreateAction { facilityId = facilityId, itemId = 100000, plantedAt = c.Now })),
        },
    });

    [Fact]
    public async Task RetryUnderThePreviousSessionGetsTheSameAnswerAndIsNotAppliedTwice()
    {
        using var server = new ServerUnderTest();
        using var c = server.Client();
        Assert.Null(await c.Login("retry"));
        var flags = RawClient.FlagsOf(typeof(BatchFarmUpdateApi));
        // Kept aside because TakeSession later replaces the client's session, and the last step
        // needs the old pair again. The key is cloned so that a change to the client's array can't
        // reach it.
        var (id, key) = (c.SessionId, (byte[])c.Key.Clone());
        // Sealed once and reused, so that the retry carries the very same bytes. A second call to
        // Batch would read the clock again and could give a different body.
        var body = RawClient.Seal(Batch(c, 101), flags, key);

        var first = await c.Post(flags.Path, body, flags);
        Assert.Equal(200, first.Status);
        var renewed = JsonUtil.ToObject<SessionResponse>(first.Json).session;
        Assert.NotEqual(id, renewed.sessionId);
        Assert.Equal(16, renewed.cryptoKey.Length);

        // the answer was lost: the client sends the same body again, marked, under the old session
        var retry = await c.Post(flags.Path, body, flags, retry: true);
        Assert.Equal(200, retry.Status);
        // Compares the answer as it was sent, not just its status. Running the request anew would
        // put another session into the answer, so equal bodies show that the first answer was
        // repeated.
        Assert.Equal(first.Body, retry.Body);
        // Two entries here would mean that the retry planted a second time.
        Assert.Single(server.Server.Store.GetActions(c.UserId));

        // a different body under the old session is refused, retry mark or not
        var other = await c.Post(flags.Path, RawClient.Seal(Batch(c, 102), flags, key), flags, retry: true);
        // The retry mark alone opens nothing: facility 102 in place of 101 makes another body, and
        // the old session is good only for the one already answered.
        Assert.Equal(401, other.Status);
        Assert.Single(server.Server.Store.GetActions(c.UserId));

        // the renewed session goes on; the one before it is gone after the next renewal
        c.TakeSession(renewed);
        Assert.Equal(200, (await c.Call<SyncApi, SyncApiResponse>(new SyncApi())).raw.Status);
        // By now the session has been renewed twice, by the batch and by the sync call, so this id
        // is two steps behind. Even the body and mark that gave 200 above now get 401.
        c.SessionId = id;
        c.Key = key;
        Assert.Equal(401, (await c.Post(flags.Path, body, flags, retry: true)).Status);
    }

    [Fact]
    public async Task MaintenanceAnswersThePlainNoticeExceptToAllowedPlayers()
    {
        using var server = new ServerUnderTest();
        using var allowed = server.Client();
        using var other = server.Client();
        // Both log in before maintenance begins, so the 503 below comes from the switch and not
        // from a missing session.
        Assert.Null(await allowed.Login("staff"));
        Assert.Null(await other.Login("player"));

        server.Server.Maintenance.AllowedUsers = new[] { allowed.UserId };
        server.Server.Maintenance.On = true;
        var refused = (await other.Call<SyncApi, SyncApiResponse>(new SyncApi())).raw;
        Assert.Equal(503, refused.Status);
        var notice = JsonUtil.ToObject<MaintenanceResponse>(refused.Json);
        Assert.Equal(server.BaseUrl + "/maintenance.html", notice.maintenanceUrl);
        Assert.False(notice.firstRelease);
        // Login gives null on success and the refusing answer otherwise, hence the status read
        // here and the null expected for the staff account below.
        Assert.Equal(503, (await server.Client().Login("newcomer")).Status);
        Assert.Equal(200, (await allowed.Call<SyncApi, SyncApiResponse>(new SyncApi())).raw.Status);
        // A fresh client without a session gets in, so the exception follows the player's id and
        // not the session that was open when maintenance began.
        Assert.Null(await server.Client().Login("staff"));

        using var http = new HttpClient();
        // The whole text is compared: the status, a comma, the allowed id and a line feed.
        Assert.Equal("503," + allowed.UserId + "\n", await http.GetStringAsync(server.BaseUrl + "/maintenance.txt"));
        server.Server.Maintenance.On = false;
        Assert.False((await http.GetStringAsync(server.BaseUrl + "/maintenance.txt")).StartsWith("503"));
        // Uses the session from before maintenance, so the refused call must not have used it up.
        Assert.Equal(200, (await other.Call<SyncApi, SyncApiResponse>(new SyncApi())).raw.Status);
    }

    [Fact]
    public async Task DebugReceiptPathsAreOnlyKnownInDevelopmentMode()
    {
        using var server = new ServerUnderTest(o => o.Development = true);
        using var c = server.Client();
        Assert.Null(await c.Login("dev"));
        var flags = RawClient.FlagsOf(typeof(IAPJewelDebugApi));
        var answer = await c.Post(flags.Path, RawClient.Seal(JsonUtil.ToJson(new IAPJewelDebugApi { userId = c.UserId }), flags, c.Key), flags);
        Assert.Equal(409, answer.Status);      // served in development: a debug receipt without its id is refused

        using var http = new HttpClient();
        // The opposite case, no debug key on a server started without Development, is checked in
        // FilesOfTheBaseAddress.
        Assert.Contains("debug=local", await http.GetStringAsync(server.BaseUrl + "/local.ini"));
    }

    [Fact]
    public async Task FilesOfTheBaseAddress()
    {
        using var server = new ServerUnderTest();
        using var http = new HttpClient();
        var b = server.BaseUrl;

        Assert.Equal("local", (await http.GetStringAsync(b + "/List.ini")).Trim());
        // Parsed with Config.ReadText rather than searched as text, so the file also has to keep
        // the key and value form which that reader takes.
        var settings = Config.ReadText(await http.GetStringAsync(b + "/local.ini"), false);
        Assert.Equal(b, settings["api"]);
        Assert.Equal(b, settings["webview"]);
        Assert.False(settings.ContainsKey("debug"));
        // The values are requested just as they stand, so each must be a complete address that
        // this server answers.
        foreach (var key in new[] { "terms_of_service_url", "privacy_policy_url", "AndroidUrl" })
            Assert.Equal(200, (int)(await http.GetAsync(settings[key])).StatusCode);
        // the legal pages in the language the game asks them in; English when it names none the server writes
        foreach (var (lang, html) in new[] { ("zh-ch", "lang=\"zh-Hant\""), ("ja", "lang=\"ja\""), ("xx", "lang=\"en\""), ("", "lang=\"en\"") })
            foreach (var key in new[] { "terms_of_service_url", "privacy_policy_url" })
                Assert.Contains(html, await http.GetStringAsync(settings[key] + "?lang=" + lang));

        var channel = (await http.GetStringAsync(b + "/channelmessage.txt")).Split('|');
        Assert.Equal(3, channel.Length);

        // the notice page answers HEAD with a date the client reads
        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, b + "/notice/linux/en/index.html"));
        Assert.Equal(200, (int)head.StatusCode);
        // The same day as the newest item in the built-in news below.
        Assert.Equal(new DateTimeOffset(2026, 12, 20, 0, 0, 0, TimeSpan.Zero), head.Content.Headers.LastModified);
        // the built-in news: dated items with their headings, newest first, dates as the language writes them
        var news = await http.GetStringAsync(b + "/notice/linux/en/index.html");
        Assert.Contains("<article><time datetime=\"2026-12-20\">20 December 2026</time><h2>The Harvest Festival Requests have begun</h2>", news);
        // IndexOf gives -1 for a missing text, which would pass on the left side. The check above
        // has already shown that the newer date is there, and a missing older date fails the
        // comparison.
        Assert.True(news.IndexOf("2026-12-20", StringComparison.Ordinal) < news.IndexOf("2026-12-10", StringComparison.Ordinal));
        Assert.Contains("<time datetime=\"2026-12-20\">2026年12月20日</time>", await http.GetStringAsync(b + "/notice/linux/ja/index.html"));
        Assert.Equal(200, (int)(await http.GetAsync(b + "/abouts/right_notation/win/ja/index.html")).StatusCode);

        // a notice file of one's own moves the date
        File.WriteAllText(Path.Combine(server.DataFolder, "notice.html"), "<p>news</p>");
        // The time is set by hand because a fresh write would carry the current time. It has no
        // fraction of a second, since the Last-Modified header holds whole seconds only.
        File.SetLastWriteTimeUtc(Path.Combine(server.DataFolder, "notice.html"), new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc));
        // Asks for another platform and language than before, and without a restart: one file in
        // the data folder counts for this page too, as soon as it is there.
        using var head2 = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, b + "/notice/android/ja/index.html"));
        Assert.Equal(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero), head2.Content.Headers.LastModified);

        // the listed bundles, byte for byte; nothing the list does not name
        var deco = await http.GetByteArrayAsync(b + "/ab/linux64/deco.ab");
        Assert.Equal(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "AB", "linux64", "deco.ab")), deco);
        // An unknown language is a 404 for the notice, unlike the legal pages above, which fall
        // back to English. Uri folds the dot segments before sending, so that entry reaches the
        // server as /secrets/secrets.json.
        foreach (var missing in new[] { "/ab/linux64/internal.ab", "/ab/linux64/assetlist.json", "/ab/linux64/../../secrets/secrets.json", "/content/secrets/secrets.json", "/notice/linux/xx/index.html", "/nothing" })
            Assert.Equal(404, (int)(await http.GetAsync(b + missing)).StatusCode);
    }

    /// <summary>
    /// The cases fail for different reasons: an address open to other machines, a host that isn't
    /// loopback, https even on loopback, and a path after the port. Assert.Throws wants exactly
    /// ArgumentException, so a derived type would fail as well.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:58410")]
    [InlineData("http://192.168.1.2:58410")]
    [InlineData("https://127.0.0.1:58410")]
    [InlineData("http://[::]:58410")]
    [InlineData("http://example.com:80")]
    [InlineData("http://127.0.0.1:58410/api")]
    [InlineData("")]
    public void OnlyLoopbackAddressesAreServed(string urls)
    {
        Assert.Throws<ArgumentException>(() => GameServer.ParseUrls(urls));
    }

    [Fact]
    public void LoopbackAddressesGiveTheirPorts()
    {
        // Addresses are split at the semicolon, the space after it is ignored and the order is
        // kept. Port 0 is accepted and passed on; binding to it lets the system pick a free port.
        Assert.Equal(new[] { 58410, 0 }, GameServer.ParseUrls("http://127.0.0.1:58410; http://localhost:0"));
    }

    [Fact]
    public async Task MasterVersionStaysWhileTheTablesStayAndRisesWhenTheyChange()
    {
        // A private copy, because the test rewrites box.json and the packaged tables are read by
        // other tests.
        var content = Path.Combine(Path.GetTempPath(), "velmor-server-content", Guid.NewGuid().ToString("N"));
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content", "Json"), Path.Combine(content, "Json"));
        try
        {
            using var server = new ServerUnderTest(o => o.ContentFolder = content);
            // Later checks count from this value, so the test doesn't depend on the number a new
            // server begins with.
            int first = server.Server.MasterVersion;
            server.Restart();
            Assert.Equal(first, server.Server.MasterVersion);

            var box = Path.Combine(content, "Json", "box.json");
            // Still a valid table, only without rows, so it is served empty and raises the version
            // by one.
            File.WriteAllText(box, "{\"rows\":[]}");
            server.Restart();
            Assert.Equal(first + 1, server.Server.MasterVersion);
            using var c = server.Client();
            Assert.Null(await c.Login("versions"));
            var (raw, answer) = await c.Call<ShowMasterJsonApi, ShowMasterJsonApiResponse>(new ShowMasterJsonApi());
            Assert.Equal(first + 1, raw.MasterVersion);
            Assert.Empty(answer.masterJson.box.rows);

            // a broken table is logged and left out; the rest is served
            File.WriteAllText(box, "{\"rows\":[{\"id\":\"x\"}]}");
            // The text is valid JSON, but its id doesn't fit the table. The server must still
            // start and name the table in Missing.
            server.Restart();
            Assert.Contains(server.Server.Master.Missing, m => m == "box");
            Assert.NotNull(server.Server.Master.Document.item);
            Assert.DoesNotContain("\"tips\"", server.Server.Master.Json);
            // Parsing the whole document shows that leaving a table out keeps the JSON well
            // formed, and the tutorial rows show that other tables still carry data.
            Assert.NotEmpty(JsonDocument.Parse(server.Server.Master.Json).RootElement.GetProperty("tutorial").GetProperty("rows").EnumerateArray());
        }
        finally
        {
            // The server is declared inside the try, so it is already disposed when its content
            // folder is deleted here.
            Directory.Delete(content, true);
        }
    }

    /// <summary>
    /// Copies files first and then calls itself for each subfolder. File.Copy without the overwrite
    /// flag throws if the target exists, so the destination has to be new.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
