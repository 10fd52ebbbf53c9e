/*
 * Checks how the local server refuses bad requests, sent through RawClient or, for bodies that
 * stop partway, through a bare TCP socket. Each row of Cases names a kind and the answer expected
 * for it; the theory hands that string to Send, whose switch builds and posts the request, so a
 * row and its case label must match exactly. Both tests log in, record the stored state and clear
 * the log before the bad request, so that later comparisons see only its effects. They end with a
 * SyncApi call on the same client, which is why Send has to hand the client back with a usable
 * session.
 */
using System.Text;
using Microsoft.Extensions.Logging;
using Velmor.LocalServer.Api;
using Velmor.LocalServer.Tools;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.Game.Tests.Server;

/// <summary>Refused requests: the error answer the client expects, a log line, nothing stored changed, and the server still serves a login.</summary>
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// The limit is lowered to 65,536 bytes so that the oversized case needs only one byte more.
    /// xUnit builds a new instance of the class for each row, so no row sees another's server,
    /// users or log.
    /// </summary>
    readonly ServerUnderTest server = new(o => o.MaxBodyBytes = 64 * 1024);

    public void Dispose() => server.Dispose();

    /// <summary>
    /// FlagsOf reads the path and the encoding flags from the request type, and the same value
    /// serves for the address and for sealing.
    /// </summary>
    static readonly ApiPath Login = RawClient.FlagsOf(typeof(LoginApi));
    static readonly ApiPath FarmBatch = RawClient.FlagsOf(typeof(BatchFarmUpdateApi));
    static readonly ApiPath CreateUser = RawClient.FlagsOf(typeof(CreateUserApi));

    /// <summary>
    /// The user id is a parameter, separate from the session, so that a case can name a player
    /// other than the one logged in.
    /// </summary>
    static string LoginJson(int userId) => JsonUtil.ToJson(new LoginApi { appVersion = ClientVersion.APP_VERSION, lang = "EN", platform = 5, userId = userId, t = Now });

    /// <summary>
    /// The action travels as a string inside the batch, so a broken action text still leaves the
    /// surrounding JSON well formed and only the inner read fails.
    /// </summary>
    static string BatchJson(int userId, string type, string action) => JsonUtil.ToJson(new BatchFarmUpdateApi
    {
        userId = userId,
        t = Now,
        actions = new List<BatchActionValue> { new(type, action) },
    });

    /// <summary>The device time of the hand-written requests (the server runs on the system clock here).</summary>
    static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>What a refusal must look like on the wire.</summary>
    public enum Body
    {
        /// <summary>An error body deflated and enciphered under the request's key.</summary>
        Enciphered,
        /// <summary>An error body deflated only (unencrypted path).</summary>
        Deflated,
        /// <summary>No body (no key to answer with).</summary>
        Empty,
    }

    /// <summary>
    /// Status and code are separate expectations, because one status can carry different codes: 401
    /// comes with 2001 for a session and 1001 for a uuid, 403 with 3001 for a foreign user id and
    /// 4030 for the debug receipt.
    /// </summary>
    public static TheoryData<string, int, int, Body> Cases => new()
    {
        { "malformed JSON", 400, 4000, Body.Enciphered },
        { "truncated body", 400, 4000, Body.Enciphered },
        { "wrong key", 400, 4000, Body.Enciphered },
        { "not deflate (unencrypted path)", 400, 4000, Body.Deflated },
        { "oversized body", 413, 4130, Body.Enciphered },
        { "inflates too far", 413, 4130, Body.Enciphered },
        { "unknown path", 404, 4040, Body.Enciphered },
        { "unknown session", 401, 2001, Body.Empty },
        { "superseded session without retry mark", 401, 2001, Body.Empty },
        { "wrong app version", 406, 4060, Body.Enciphered },
        { "missing client header", 400, 4000, Body.Enciphered },
        { "another player's user id", 403, 3001, Body.Enciphered },
        { "unknown batch action", 400, 4000, Body.Enciphered },
        { "batch action of another kind", 400, 4000, Body.Enciphered },
        { "batch action that does not read", 400, 4000, Body.Enciphered },
        { "debug receipt outside development", 403, 4030, Body.Enciphered },
        { "catalogued path no client sends", 410, 5011, Body.Enciphered },
        { "wrong uuid", 401, 1001, Body.Deflated },
        { "bytes after the Deflate end", 400, 4000, Body.Enciphered },
        { "bytes after the Deflate end (unencrypted path)", 400, 4000, Body.Deflated },
        { "byte-order mark", 400, 4000, Body.Enciphered },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task RefusedWithTheExpectedAnswerAndALoginStillSucceeds(string kind, int status, int code, Body body)
    {
        // Send takes the first unserved path, and First throws on an empty sequence, so the row
        // has to end here when there is none.
        if (kind == "catalogued path no client sends" && !UnservedEncrypted().Any()) return;   // every such path is served
        using var client = server.Client();
        Assert.Null(await client.Login("bad-input"));
        var records = Snapshot(client.UserId);
        // Copied before Send, since the answer must open with the key held at the time of the
        // request, whatever client.Key holds afterwards.
        var keyBefore = (byte[])client.Key.Clone();
        server.Log.Clear();

        var (answer, flags) = await Send(client, kind);

        Assert.Equal(status, answer.Status);
        Assert.Equal(code, answer.ErrorCode);
        switch (body)
        {
            case Body.Empty:
                Assert.Empty(answer.Body);
                break;
            case Body.Enciphered:
                // opens only with the key the request used, and reads as the client's error body
                Assert.NotNull(RawClient.Open(answer.Body, new ApiPath("x", true, true), keyBefore));
                Assert.False(string.IsNullOrEmpty(JsonUtil.ToObject<ResponseError>(RawClient.Open(answer.Body, new ApiPath("x", true, true), keyBefore)).message));
                break;
            case Body.Deflated:
                // The last flag is the only difference from the enciphered branch: with false
                // nothing is deciphered, so no key is passed.
                Assert.False(string.IsNullOrEmpty(JsonUtil.ToObject<ResponseError>(RawClient.Open(answer.Body, new ApiPath("x", true, false), null)).message));
                break;
        }
        // The status is part of the searched text, for example "refused with 413", so a warning
        // about another refusal does not satisfy the row.
        Assert.True(server.Log.Has(LogLevel.Warning, "refused with " + status), "no log line for " + kind);
        Assert.Equal(records, Snapshot(client.UserId));

        // the refusal left the session as it was: the next request under it is served
        var sync = await client.Call<SyncApi, SyncApiResponse>(new SyncApi());
        Assert.Equal(200, sync.raw.Status);

        // A second client logging in under the same name must reach the same user id, which shows
        // that the refusal did not detach the player from the name.
        using var again = server.Client();
        Assert.Null(await again.Login("bad-input"));
        Assert.Equal(client.UserId, again.UserId);
    }

    /// <summary>
    /// The first argument says how the client stops and the second how the body is framed. "bad
    /// chunk" appears only with chunked framing, as a Content-Length body has no size line to
    /// spoil.
    /// </summary>
    [Theory]
    [InlineData("closed", false)]        // the client closes its side and waits for the answer
    [InlineData("reset", false)]         // the client resets the connection
    [InlineData("closed", true)]         // the same for a body sent in chunks
    [InlineData("reset", true)]
    [InlineData("bad chunk", true)]      // a chunk whose size line is not a number
    public async Task ABodyThatBreaksOffIsTheClientsErrorLoggedAsSuchAndChangesNothing(string how, bool chunked)
    {
        bool reset = how == "reset";
        using var client = server.Client();
        Assert.Null(await client.Login("broken-body"));
        var records = StoredState.Of(server);
        server.Log.Clear();

        // a farm batch announced at 1,000 bytes (as its length, or its chunk's), of which 100 come before the client stops
        var body = RawClient.Seal(BatchJson(client.UserId, PlantHarvestAction.TYPE, "{\"facilityId\":101}"), FarmBatch, client.Key);
        // A raw socket is needed because the request must announce more bytes than it sends, which
        // an HTTP client would not allow.
        var tcp = new System.Net.Sockets.TcpClient();
        var url = new Uri(server.BaseUrl);
        await tcp.ConnectAsync(url.Host, url.Port);
        var stream = tcp.GetStream();
        // The session, client, platform, version and time headers are all present, so the
        // unfinished body is the only thing wrong with the request.
        var head = "POST /" + FarmBatch.Path + " HTTP/1.1\r\nHost: " + url.Authority + "\r\n" + (chunked ? "Transfer-Encoding: chunked" : "Content-Length: 1000") + "\r\n" +
                   ApiConstants.HeaderName.SESSION_ID + ": " + client.SessionId + "\r\n" + ApiConstants.HeaderName.CLIENT + ": true\r\n" +
                   ApiConstants.HeaderName.PLATFORM + ": 5\r\n" + ApiConstants.HeaderName.APP_VERSION + ": " + ClientVersion.APP_VERSION + "\r\n" +
                   ApiConstants.HeaderName.DEVICE_TIME + ": " + Now + "\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        // Chunk sizes are hexadecimal: 3e8 is 3*256 + 14*16 + 8 = 1000, the same length as in the
        // Content-Length variant.
        if (chunked) await stream.WriteAsync(Encoding.ASCII.GetBytes(how == "bad chunk" ? "zz\r\n" : "3e8\r\n"));
        // The minimum guards against a sealed body shorter than 100 bytes; either way far fewer
        // than 1,000 arrive.
        await stream.WriteAsync(body.AsMemory(0, Math.Min(100, body.Length)));
        if (reset)
        {
            // Lingering for zero seconds makes Close send a reset instead of an orderly end. No
            // answer can be read after that, so this branch goes straight to the log checks.
            tcp.Client.LingerState = new System.Net.Sockets.LingerOption(true, 0);
            tcp.Close();
        }
        else
        {
            // Shutting down only the sending half tells the server that no more bytes will come,
            // while the receiving half stays open for its answer.
            tcp.Client.Shutdown(System.Net.Sockets.SocketShutdown.Send);
            var answer = new MemoryStream();
            try
            {
                // A timeout raises TimeoutException, which the catch below does not take, so a
                // server that keeps the connection open without ending its answer fails the test.
                await stream.CopyToAsync(answer).WaitAsync(TimeSpan.FromSeconds(20));
            }
            catch (IOException)
            {
                // a closed connection is an answer too
            }
            var text = Encoding.ASCII.GetString(answer.ToArray());
            // an answer, if any, is the client's error
            if (text.Length > 0) Assert.Matches(@"^HTTP/1\.1 4\d\d ", text);
            tcp.Dispose();
        }
        // logged as the client's doing, never as the server's failure
        bool Logged() => server.Log.Lines.Any(l => l.level <= LogLevel.Warning && (l.text.Contains("broke off") || l.text.Contains("gave up")));
        // The server notices the break in its own time, so the log is polled for up to 100 * 50 ms
        // = 5 seconds. Waiting first also gives the check for error lines below something to look
        // at.
        for (int i = 0; i < 100 && !Logged(); i++) await Task.Delay(50);
        Assert.True(Logged(), string.Join("\n", server.Log.Lines.Select(l => l.level + " " + l.text)));
        Assert.DoesNotContain(server.Log.Lines, l => l.level >= LogLevel.Error);
        Assert.Equal(records, StoredState.Of(server));

        // the session is as it was: the next request under it is served
        var sync = await client.Call<SyncApi, SyncApiResponse>(new SyncApi());
        Assert.Equal(200, sync.raw.Status);
    }

    /// <summary>
    /// Joins both user data records, the action count and the number of users into one text, so a
    /// single comparison covers a changed record, an added action and a newly created user.
    /// </summary>
    string Snapshot(int userId) =>
        string.Join("\n", server.Server.Store.GetRecord(userId, GameApi.UserData1Record), server.Server.Store.GetRecord(userId, GameApi.UserData2Record),
            server.Server.Store.GetActions(userId).Count, server.Server.Store.CountUsers());

    /// <summary>
    /// Looks up each unserved path in the catalogue to get its flags, and keeps the encrypted ones
    /// because the row expects an enciphered answer. First throws if the server reports a path the
    /// catalogue lacks.
    /// </summary>
    IEnumerable<ApiPath> UnservedEncrypted() =>
        server.Server.UnservedPaths().Select(p => ApiCatalogue.Requests.First(r => r.Path.Path == p).Path).Where(f => f.IsCrypt);

    /// <summary>
    /// Returns the answer with the flags used for sealing. Cases that change the client's session
    /// or version set a working one again before returning, as the caller goes on using the client.
    /// </summary>
    async Task<(RawAnswer, ApiPath)> Send(RawClient c, string kind)
    {
        // Reads c.Key at each call, so it seals with whatever key the client holds at that moment.
        byte[] Sealed(string json, ApiPath flags) => RawClient.Seal(json, flags, c.Key);
        switch (kind)
        {
            case "malformed JSON":
                // The object ends after a comma, but it is sealed correctly, so only reading the
                // JSON can fail.
                return (await c.Post(Login.Path, Sealed("{\"appVersion\":\"2.1.0\",", Login), Login), Login);
            case "truncated body":
            {
                var whole = Sealed(LoginJson(c.UserId), Login);
                // Half of the sealed bytes leaves a compressed stream without its end.
                return (await c.Post(Login.Path, whole.AsSpan(0, whole.Length / 2).ToArray(), Login), Login);
            }
            case "wrong key":
                // Only the body uses the key of sevens. The answer is still expected under the
                // session's own key, which is what the theory opens it with.
                return (await c.Post(Login.Path, RawClient.Seal(LoginJson(c.UserId), Login, Enumerable.Repeat((byte)7, 16).ToArray()), Login), Login);
            case "not deflate (unencrypted path)":
                return (await c.Post(CreateUser.Path, Encoding.UTF8.GetBytes("{\"appVersion\":\"2.1.0\"}"), CreateUser), CreateUser);
            case "oversized body":
                // 65,537 zero bytes are no valid sealed body either, so the expected 413 rather
                // than 400 shows that size is judged before content.
                return (await c.Post(Login.Path, new byte[64 * 1024 + 1], Login), Login);
            case "inflates too far":
            {
                // a small body that inflates to 9 MiB of spaces around a valid request
                var json = LoginJson(c.UserId) + new string(' ', 9 << 20);
                // Trailing spaces are legal JSON, so only the inflated size is wrong. Deflate
                // shrinks such a run about a thousandfold, to roughly 9 KiB, well below the 64 KiB
                // body limit.
                return (await c.Post(Login.Path, Sealed(json, Login), Login), Login);
            }
            case "unknown path":
                return (await c.Post("api/v1/no/such/path", Sealed(LoginJson(c.UserId), Login), Login), Login);
            case "unknown session":
            {
                var real = c.SessionId;
                // Only the id changes, not the key. The server has no key for an unknown session,
                // hence the empty body this row expects.
                c.SessionId = "0123456789abcdef0123456789abcdef";
                var answer = await c.Post(Login.Path, Sealed(LoginJson(c.UserId), Login), Login);
                c.SessionId = real;
                return (answer, Login);
            }
            case "superseded session without retry mark":
            {
                var old = c.SessionId;
                // The old key is copied because taking the new session changes the client's key.
                // The first login succeeds and replaces the session; repeating the same body under
                // the old id and key must then be refused. Afterwards the renewed session is put
                // back, not the old one, which would no longer be served.
                var oldKey = (byte[])c.Key.Clone();
                var body = Sealed(LoginJson(c.UserId), Login);
                var first = await c.Post(Login.Path, body, Login);
                Assert.Equal(200, first.Status);
                c.TakeSession(JsonUtil.ToObject<LoginApiResponse>(first.Json).session);
                var renewedNow = (c.SessionId, (byte[])c.Key.Clone());
                c.SessionId = old;
                c.Key = oldKey;
                var second = await c.Post(Login.Path, body, Login);
                (c.SessionId, c.Key) = renewedNow;
                return (second, Login);
            }
            case "wrong app version":
            {
                // Only the client's own version changes; the body still carries
                // ClientVersion.APP_VERSION, so the refusal does not come from the JSON.
                c.AppVersion = "2.0.9";
                var answer = await c.Post(Login.Path, Sealed(LoginJson(c.UserId), Login), Login);
                c.AppVersion = ClientVersion.APP_VERSION;
                return (answer, Login);
            }
            case "missing client header":
                // Removing a header that is not there changes nothing, so this literal must stay
                // equal to the name the client sends, or the request would go out complete.
                return (await c.Post(Login.Path, Sealed(LoginJson(c.UserId), Login), Login, edit: m => m.Headers.Remove("x-vora-client")), Login);
            case "another player's user id":
                return (await c.Post(Login.Path, Sealed(LoginJson(c.UserId + 1), Login), Login), Login);
            case "unknown batch action":
                return (await c.Post(FarmBatch.Path, Sealed(BatchJson(c.UserId, "plant-steal", "{\"t\":1}"), FarmBatch), FarmBatch), FarmBatch);
            case "batch action of another kind":
                // This type is a real action, unlike the one above, but it does not belong in a
                // farm batch.
                return (await c.Post(FarmBatch.Path, Sealed(BatchJson(c.UserId, AnimalStartAction.TYPE, "{\"t\":1}"), FarmBatch), FarmBatch), FarmBatch);
            case "batch action that does not read":
                return (await c.Post(FarmBatch.Path, Sealed(BatchJson(c.UserId, PlantHarvestAction.TYPE, "{\"facilityId\":\"x\""), FarmBatch), FarmBatch), FarmBatch);
            case "debug receipt outside development":
            {
                var flags = RawClient.FlagsOf(typeof(IAPJewelDebugApi));
                return (await c.Post(flags.Path, Sealed(JsonUtil.ToJson(new IAPJewelDebugApi { userId = c.UserId, t = Now }), flags), flags), flags);
            }
            case "catalogued path no client sends":
            {
                // any path still without a handler (the check comes before the body is read)
                var flags = UnservedEncrypted().First();
                return (await c.Post(flags.Path, Sealed("{\"userId\":" + c.UserId + "}", flags), flags), flags);
            }
            case "bytes after the Deflate end":
            {
                // The extra bytes go in after compression and before encryption, so the request is
                // put together by hand; Sealed would compress them along with the JSON.
                var deflated = CompressUtil.Compress(Encoding.UTF8.GetBytes(LoginJson(c.UserId))).Concat(new byte[] { 0, 1, 2 }).ToArray();
                return (await c.Post(Login.Path, CryptoUtil.Encrypt(deflated, c.Key, CryptoUtil.AES_CFB_NO_PADDING_DEFAULT_IV), Login), Login);
            }
            case "bytes after the Deflate end (unencrypted path)":
            {
                var json = JsonUtil.ToJson(new CreateUserApi { appVersion = ClientVersion.APP_VERSION, lang = 2, platform = 5, t = Now });
                var deflated = CompressUtil.Compress(Encoding.UTF8.GetBytes(json)).Append((byte)0x20).ToArray();
                return (await c.Post(CreateUser.Path, deflated, CreateUser), CreateUser);
            }
            case "byte-order mark":
            {
                // The mark goes in front of the JSON before compression, so it survives inflating
                // and reaches the reader as the first three bytes.
                var json = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(LoginJson(c.UserId))).ToArray();
                return (await c.Post(Login.Path, CryptoUtil.Encrypt(CompressUtil.Compress(json), c.Key, CryptoUtil.AES_CFB_NO_PADDING_DEFAULT_IV), Login), Login);
            }
            case "wrong uuid":
            {
                var flags = RawClient.FlagsOf(typeof(CreateSessionApi));
                // The user id is real and only the uuid is wrong. The path is unencrypted, so the
                // 401 here has a readable body, unlike the session refusals.
                var json = JsonUtil.ToJson(new CreateSessionApi { appVersion = ClientVersion.APP_VERSION, uuid = "not-the-uuid", userId = c.UserId });
                return (await c.Post(flags.Path, Sealed(json, flags), flags), flags);
            }
        }
        // A row in Cases without a matching branch fails here instead of passing untested.
        throw new ArgumentException(kind);
    }
}
