/*
 * Tests one Api call from request to answer against a loopback HTTP server: headers, body sealing,
 * retries, redirects, cancelling, damaged answers and what reaches the log. The nested Call ties
 * together a headless frame driver, the server and the Api object. Begin starts the coroutine, and
 * Run steps frames until a condition holds, so game time moves only when a test steps it. Sealed
 * and Opened play the server's side of the body format with the same Key that Begin passes by
 * default.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Velmor.Engine;
using Velmor.Net.Api;
using Velmor.Util;

namespace Velmor.Game.Tests.Wire;

public class ApiEnvelopeTests
{
    const string EncryptedPath = "api/v1/farm/update";
    const string PlainPath = "api/v1/sessions/create";
    const string SessionId = "sid-SECRET-42";
    const string RequestJson = "{\"actions\":[],\"userId\":7,\"t\":1700000000000}";

    /// <summary>
    /// The driver's clock starts here, which lets a test predict the device time header to the
    /// millisecond.
    /// </summary>
    static readonly DateTimeOffset Start = DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000);
    /// <summary>
    /// Fixed seeds give the same keys on each run. Two different seeds let a test tell the key in
    /// the answer from the one that sealed the request.
    /// </summary>
    static readonly byte[] Key = CryptoUtilTests.RandomBytes(16, 99);
    static readonly byte[] NextKey = CryptoUtilTests.RandomBytes(16, 100);

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Compression comes before encryption, since cipher text hardly compresses. Opened undoes the
    /// steps in reverse.
    /// </summary>
    static byte[] Sealed(string json) =>
        CryptoUtil.Encrypt(CompressUtil.Compress(Utf8(json)), Key, CryptoUtil.AES_CFB_NO_PADDING_DEFAULT_IV);

    static string Opened(byte[] body) =>
        Encoding.UTF8.GetString(CompressUtil.Decompress(CryptoUtil.Decrypt(body, Key, CryptoUtil.AES_CFB_NO_PADDING_DEFAULT_IV)));

    /// <summary>
    /// The id goes into the JSON unescaped, so it must not hold quotes or backslashes.
    /// </summary>
    static string SessionAnswer(string id) =>
        "{\"session\":{\"cryptoKey\":\"" + Convert.ToBase64String(NextKey) + "\",\"sessionId\":\"" + id + "\"}}";

    /// <summary>A driver, a server and one call that runs when <see cref="Run"/> is asked.</summary>
    sealed class Call : IDisposable
    {
        /// <summary>
        /// Being a field initializer, this runs before the constructor body, so the driver is up
        /// before the server and the Api are made.
        /// </summary>
        public readonly HeadlessDriver Driver = HeadlessDriver.Start(Start);
        public readonly LoopbackServer Server;
        public readonly Api<SessionResponse> Api;
        public SessionData Delivered;
        /// <summary>
        /// Records whether the session arrived while the call was still open, so a caller that
        /// waits for isDone finds the session already delivered.
        /// </summary>
        public bool DeliveredBeforeDone;

        /// <summary>
        /// The handler gets the request and its zero-based number, which lets a test answer the
        /// first attempt and the retry differently.
        /// </summary>
        public Call(Func<ReceivedRequest, int, Reply> handler, string path = EncryptedPath, bool crypt = true,
            string json = RequestJson, string url = null)
        {
            Server = new LoopbackServer(handler);
            // The callback reads the Api field that this statement is still assigning. That works
            // because nothing runs the call until Begin.
            Api = new Api<SessionResponse>(url ?? Server.Url(path), true, crypt, json, s =>
            {
                Delivered = s;
                DeliveredBeforeDone = !Api.asyncApi.isDone;
            });
        }

        public Call Begin(byte[] key = null)
        {
            // The coroutine runs up to its first yield inside this call, so a failure before
            // sending shows without a single frame.
            StaticRoutines.Start(Api.ExecuteCoroutine(SessionId, key ?? Key));
            return this;
        }

        /// <summary>Steps 0.1 s frames until <paramref name="until"/> holds (the call's end by default), within 10 s of real time.</summary>
        public Call Run(Func<bool> until = null)
        {
            // The default condition also ends on a cancelled call, because keepWaiting turns false
            // there too.
            until ??= () => !Api.keepWaiting;
            var clock = Stopwatch.StartNew();
            while (!until())
            {
                // The limit is real time because the server answers on a real socket, while each
                // step moves the game clock by 0.1 s. A wait of 4 game seconds is therefore about
                // 40 quick steps.
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the call did not end");
                Driver.Step(0.1f);
                Thread.Sleep(1);
            }
            return this;
        }

        public ApiResponse<SessionResponse> Answer => Api.apiResponse;

        public void Dispose()
        {
            Server.Dispose();
            Driver.Dispose();
        }
    }

    [Fact]
    public void EncryptedCallSendsHeadersInOrderAndReadsTheAnswer()
    {
        // One header name is in mixed case to show that answer headers are matched without regard
        // to case.
        using var call = new Call((_, _) => new Reply(200, Sealed(SessionAnswer("sid-next")), new[]
        {
            ("x-vora-error-code", "2001"), ("X-Vora-Master-Json-Version", "77"), ("x-vora-asset-bundle-version", "12"),
        })).Begin().Run();

        var request = Assert.Single(call.Server.Received);
        Assert.Equal(("POST", "/" + EncryptedPath), (request.Method, request.Path));
        Assert.Equal(new[] { "x-vora-session-id", "x-vora-client", "x-vora-platform", "x-vora-app-version", "x-vora-device-time" },
            request.GameHeaders);
        Assert.Equal(SessionId, request.Header("x-vora-session-id"));
        Assert.Equal("true", request.Header("x-vora-client"));
        Assert.Equal(DeviceUtil.GetPlatform().ToString(), request.Header("x-vora-platform"));
        Assert.Equal("2.1.0", request.Header("x-vora-app-version"));
        // The value equals the start time exactly because the request is built in Begin, before a
        // frame has moved the clock.
        Assert.Equal(Start.ToUnixTimeMilliseconds().ToString(), request.Header("x-vora-device-time"));
        Assert.Null(request.Header("Content-Type"));
        Assert.Equal(RequestJson, Opened(request.Body));

        var answer = call.Answer;
        Assert.True(answer.isSuccess);
        Assert.Null(answer.exception);
        Assert.Equal((200, 2001, 77, 12), (answer.httpStatus, answer.headerErrorCode, answer.masterJsonVersion, answer.assetBundleVersion));
        Assert.Equal("sid-next", answer.responseObject.session.sessionId);
        // The session is handed on as the same object, not as a copy, from the parsed answer to
        // the callback.
        Assert.Same(answer.responseObject.session, answer.sessionData);
        Assert.Same(answer.sessionData, call.Delivered);
        Assert.Equal(NextKey, call.Delivered.cryptoKey);
        Assert.True(call.DeliveredBeforeDone);
        Assert.False(call.Api.isCancel);
    }

    [Fact]
    public void PlainPathSendsNoSessionIdAndAnUnencryptedBody()
    {
        // The three header values can't be read as an int: "x1" is no number, 99999999999 is above
        // int.MaxValue (2147483647) and the last is empty. They must come out as 0 without failing
        // the call.
        using var call = new Call((_, _) => new Reply(200, CompressUtil.Compress(Utf8("{\"session\":null}")), new[]
        {
            ("x-vora-error-code", "x1"), ("x-vora-master-json-version", "99999999999"), ("x-vora-asset-bundle-version", ""),
        }), PlainPath, crypt: false).Begin().Run();

        var request = Assert.Single(call.Server.Received);
        // Begin still passes a session id here, and the plain path leaves it out.
        Assert.Equal(new[] { "x-vora-client", "x-vora-platform", "x-vora-app-version", "x-vora-device-time" }, request.GameHeaders);
        Assert.Equal(RequestJson, Encoding.UTF8.GetString(CompressUtil.Decompress(request.Body)));
        var answer = call.Answer;
        Assert.True(answer.isSuccess);
        Assert.Null(answer.sessionData);
        Assert.Null(call.Delivered);
        Assert.Equal((0, 0, 0), (answer.headerErrorCode, answer.masterJsonVersion, answer.assetBundleVersion));
    }

    [Fact]
    public void A408IsRetriedOnceFourGameSecondsLater()
    {
        using var call = new Call((_, i) => i == 0 ? new Reply(408) : new Reply(200, Sealed(SessionAnswer("sid-2"))));
        // A received request with no operation in flight means the first attempt is over and the
        // wait has begun.
        call.Begin().Run(() => call.Server.Received.Length == 1 && call.Api.asyncApi.asyncOperation == null);
        double waitStart = Time.timeAsDouble;

        // the wait runs on the game clock; nothing is in flight until it has passed
        while (call.Api.asyncApi.asyncOperation == null)
        {
            Assert.True(Time.timeAsDouble - waitStart < 4.6, "no retry after the wait");
            call.Driver.Step(0.25f);
        }
        // Steps are 0.25 s, so a 4 s wait ends after 16 steps, or at 4.25 s with one step more.
        // The lower bound leaves room for rounding.
        Assert.InRange(Time.timeAsDouble - waitStart, 3.99, 4.3);
        call.Run();

        var sent = call.Server.Received;
        Assert.Equal(2, sent.Length);
        Assert.Null(sent[0].Header("x-vora-retry"));
        Assert.Equal("true", sent[1].Header("x-vora-retry"));
        Assert.Equal("x-vora-retry", sent[1].GameHeaders.Last());
        Assert.Equal(sent[0].Body, sent[1].Body);
        // The retry resends the same body but takes a new device time, at least the 4000 ms wait
        // later.
        Assert.True(long.Parse(sent[1].Header("x-vora-device-time")) >= long.Parse(sent[0].Header("x-vora-device-time")) + 4000);
        Assert.True(call.Answer.isSuccess);
        Assert.Equal("sid-2", call.Delivered.sessionId);
    }

    /// <summary>
    /// In the last three rows the second reply is a 200 that must stay unused: a retry would show
    /// as two requests and a success.
    /// </summary>
    public static TheoryData<int, int, bool, int> Failures => new()
    {
        // first reply, second reply (0 = dropped connection), network error, requests seen
        { 408, 408, false, 2 },
        { 0, 0, true, 2 },
        { 0, 408, false, 2 },
        { 500, 200, false, 1 },
        { 504, 200, false, 1 },
        { 404, 200, false, 1 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void OnlyFailuresBelowHttpAnd408AreRetried(int first, int second, bool networkError, int requests)
    {
        // The handler index picks the reply, and 408 has no body. The other error statuses carry a
        // sealed message, so the test can see that it was opened.
        Reply Make(int status) => status == 0 ? Reply.Dropped : new Reply(status, status == 408 ? null : Sealed("{\"message\":\"boom\"}"));
        using var call = new Call((_, i) => Make(i == 0 ? first : second)).Begin().Run();

        Assert.Equal(requests, call.Server.Received.Length);
        var answer = call.Answer;
        Assert.Equal(networkError, answer.isNetworkError);
        // The expected status is that of the last attempt. For the row 0, 408 the dropped
        // connection is retried, so the call ends with 408 and no network error.
        Assert.Equal(networkError ? 0 : requests == 1 ? first : second, answer.httpStatus);
        Assert.False(answer.isSuccess);
        Assert.Null(answer.exception);
        if (networkError) Assert.False(string.IsNullOrEmpty(answer.error));
        // error bodies of encrypted paths are opened like success bodies
        if (answer.httpStatus is 500 or 504 or 404) Assert.Equal("boom", answer.responseError.message);
    }

    [Fact]
    public void A503BodyIsPlainMaintenanceJson()
    {
        // The body is neither compressed nor encrypted although the path is an encrypted one, so
        // 503 must be handled before the usual opening of the body.
        using var call = new Call((_, _) => new Reply(503,
            Utf8("{\"maintenanceUrl\":\"https://example.test/m\",\"firstRelease\":true}"))).Begin().Run();

        Assert.Single(call.Server.Received);
        var answer = call.Answer;
        Assert.Null(answer.exception);
        Assert.Equal(503, answer.httpStatus);
        Assert.Equal("https://example.test/m", answer.maintenanceResponse.maintenanceUrl);
        Assert.True(answer.maintenanceResponse.firstRelease);
        Assert.Null(answer.responseObject);
        Assert.False(answer.isSuccess);
    }

    [Fact]
    public void EmptyAnswerIsASuccessWithoutObject()
    {
        using var call = new Call((_, _) => new Reply(200)).Begin().Run();
        Assert.True(call.Answer.isSuccess);
        Assert.Null(call.Answer.responseObject);
        Assert.Null(call.Delivered);
    }

    /// <summary>
    /// The rows break the answer at successive stages. CFB without padding has no integrity check,
    /// so random bytes still decrypt and the error appears in a later step. The second row is
    /// encrypted properly but was never compressed.
    /// </summary>
    public static TheoryData<string, int, byte[]> DamagedBodies => new()
    {
        { "bad cipher text", 200, CryptoUtilTests.RandomBytes(300, 5) },
        { "bad Deflate", 200, CryptoUtil.Encrypt(Utf8("this is no deflate stream at all"), Key, CryptoUtil.AES_CFB_NO_PADDING_DEFAULT_IV) },
        { "bad JSON", 200, Sealed("{\"session\":{\"sessionId\":") },
        { "wrong kind", 200, Sealed("{\"session\":5}") },
        { "bad error body", 500, Sealed("[1,2") },
        { "bad maintenance body", 503, Utf8("<html>down</html>") },
    };

    [Theory]
    [MemberData(nameof(DamagedBodies))]
    public void DamagedAnswerEndsTheCallWithItsException(string what, int status, byte[] body)
    {
        // Capturing starts before the call so that the error logged while reading the answer is
        // caught.
        using var capture = LogCapture.Start();
        using var call = new Call((_, _) => new Reply(status, body)).Begin().Run();

        var answer = call.Answer;
        Assert.True(answer.exception != null, what);
        Assert.False(answer.isSuccess);
        Assert.Equal(status, answer.httpStatus);
        Assert.Null(call.Delivered);
        // A damaged answer must still finish the call, or code waiting on it would hang.
        Assert.True(call.Api.asyncApi.isDone);
        Assert.Contains(capture.Entries, e => e.Type == LogType.Error);
    }

    [Fact]
    public void CancelDuringTheWaitSendsNoRetry()
    {
        using var call = new Call((_, _) => new Reply(408));
        call.Begin().Run(() => call.Server.Received.Length == 1 && call.Api.asyncApi.asyncOperation == null);
        // Moves 1 s into the 4 s wait. The 30 steps of 0.25 s after the cancel add 7.5 s, well
        // past the moment when a retry would have gone out.
        call.Driver.Step(1f);

        call.Api.Cancel();
        Assert.True(call.Api.isCancel);
        Assert.True(call.Api.asyncApi.isDone);
        Assert.False(call.Api.keepWaiting);
        call.Driver.Step(30, 0.25f);

        Assert.Single(call.Server.Received);
        Assert.Null(call.Answer);
    }

    [Fact]
    public void CancelInFlightAbortsAndSendsNoRetry()
    {
        // Holds the answer back so that the cancel lands while the request is in flight. It is
        // declared before the call and so disposed after it, since the handler may still be
        // waiting on it.
        using var release = new ManualResetEventSlim();
        using var call = new Call((_, _) =>
        {
            release.Wait(TimeSpan.FromSeconds(5));
            return new Reply(200, Sealed(SessionAnswer("late")));
        });
        call.Begin().Run(() => call.Server.Received.Length == 1);

        call.Api.Cancel();
        // The caller is freed at once, even though the aborted operation takes some more frames to
        // end.
        Assert.False(call.Api.keepWaiting);
        // the aborted attempt comes back as a failure below HTTP, which a cancelled call does not retry
        call.Run(() => call.Api.asyncApi.asyncOperation.isDone);
        call.Driver.Step(30, 0.25f);
        release.Set();

        Assert.Single(call.Server.Received);
        Assert.Null(call.Answer);
        Assert.Null(call.Delivered);
    }

    /// <summary>
    /// An attempt may send three requests: the first and two redirects. With three redirects the
    /// attempt fails as a network error, which is retried once, giving 2 x 3 = 6 requests.
    /// </summary>
    [Theory]
    [InlineData(2, true, 3)]
    [InlineData(3, false, 6)]
    public void FollowsAtMostTwoRedirects(int redirects, bool success, int requests)
    {
        using var call = new Call((r, _) =>
        {
            // The step is the number after the last "r" in the path: "/r1" gives 1, and the answer
            // points to "/r2" as long as 1 is below the redirect count.
            int step = int.Parse(r.Path.AsSpan(r.Path.LastIndexOf('r') + 1));
            return step < redirects
                ? new Reply(307, null, new[] { ("Location", "/r" + (step + 1)) })
                : new Reply(200, Sealed("{\"session\":null}"));
        }, "r0").Begin().Run();

        var sent = call.Server.Received;
        Assert.Equal(requests, sent.Length);
        // Status 307 keeps the method and body, so a redirected request must still be a POST with
        // the same sealed JSON.
        Assert.All(sent, r => Assert.Equal("POST", r.Method));
        Assert.All(sent, r => Assert.Equal(RequestJson, Opened(r.Body)));
        Assert.Equal(success, call.Answer.isSuccess);
        Assert.Equal(!success, call.Answer.isNetworkError);
    }

    [Fact]
    public void TraceHidesCredentialsAndTheSessionKey()
    {
        using var capture = LogCapture.Start();
        var json = "{\"uuid\":\"UUID-SECRET\",\"token\":\"TOKEN-SECRET\",\"providerToken\":\"PT-SECRET\",\"userId\":7}";
        using var call = new Call((_, _) => new Reply(200, Sealed(SessionAnswer("sid-NEXT-SECRET"))), json: json).Begin().Run();
        Assert.True(call.Answer.isSuccess);

        // Stack traces are searched along with the messages, as either could carry a secret.
        var lines = capture.Entries.Select(e => e.Message + e.StackTrace).ToArray();
        foreach (var secret in new[]
                 {
                     "UUID-SECRET", "TOKEN-SECRET", "PT-SECRET", SessionId, "sid-NEXT-SECRET",
                     Convert.ToBase64String(NextKey), Convert.ToBase64String(Key), Encoding.ASCII.GetString(CryptoUtil.AES_CFB_NO_PADDING_DEFAULT_IV),
                 })
            Assert.DoesNotContain(lines, l => l.Contains(secret));
        // The trace lines are expected only when the trace constant is on. The checks for secrets
        // and for the success line hold either way.
        if (ApiConstants.NETWORK_TRACE_LOG)
        {
            Assert.Contains(lines, l => l.StartsWith("通信JSON-{\"uuid\":\"***\""));
            Assert.Contains(lines, l => l.StartsWith("レスポンス:/") && l.Contains(" bytes status 200"));
            Assert.DoesNotContain(lines, l => l.StartsWith("レスポンス:{"));
            Assert.Contains(lines, l => l.StartsWith("x-vora-session-idヘッダに設定"));
        }
        Assert.Contains(lines, l => l == "サーバー接続成功 httpStatus=200");
    }

    [Fact]
    public void BadSessionKeyEndsTheCallWithoutSending()
    {
        // Five bytes is no AES key length, so sealing the body throws inside Begin and the call is
        // over before a frame is stepped.
        using var call = new Call((_, _) => new Reply(200)).Begin(key: new byte[5]);
        Assert.False(call.Api.keepWaiting);
        Assert.IsAssignableFrom<CryptographicException>(call.Answer.exception);
        Assert.False(call.Answer.isSuccess);
        // Gives a wrongly started request some frames to reach the server before the list is
        // checked.
        call.Driver.Step(5, 0.1f);
        Assert.Empty(call.Server.Received);
    }

    [Fact]
    public void EachAttemptIsAThirtySecondPostWithTwoRedirects()
    {
        // The request is built but never sent, so no server needs to listen at this address.
        var api = new Api<SessionResponse>("http://127.0.0.1:1/" + EncryptedPath, true, true, RequestJson, null);
        using var driver = HeadlessDriver.Start(Start);
        var request = api.CreateWebRequest(SessionId, new byte[] { 1, 2, 3 });
        Assert.Equal(("POST", 30, 2), (request.method, request.timeout, request.redirectLimit));
        Assert.Equal(new byte[] { 1, 2, 3 }, request.uploadData);
        Assert.Equal("http://127.0.0.1:1/" + EncryptedPath, request.url);
    }
}
