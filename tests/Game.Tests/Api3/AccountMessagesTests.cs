/*
 * Pins the wire text of the transfer, account-check and review-check messages, then plays a whole
 * transfer against a loopback server and searches the captured log for its code, uuid and session
 * id. The table tests hand their rows to Api3Wire and RecordJson. The transfer test sends both
 * calls through Run, which stamps and writes the request, starts the call and steps the headless
 * driver until it ends. The scripted server, Run and Opened share one key, so each side can read
 * what the other encrypts. The show call must come first, since the later checks address the
 * received requests by position.
 */
using System.Diagnostics;
using System.Text;
using Velmor.Engine;
using Velmor.Game.Tests.Api;
using Velmor.Game.Tests.Records;
using Velmor.Game.Tests.Wire;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;
using static Velmor.Game.Tests.Api3.Api3Wire;

namespace Velmor.Game.Tests.Api3;

/// <summary>Device transfer, account check and review check; the transfer's secrets stay out of the log.</summary>
[Collection(Velmor.Game.Tests.Net.NetworkCollection.Name)]
public class AccountMessagesTests
{
    /// <summary>
    /// The bool is the encryption flag alone, because AssertRoute demands compression for each row.
    /// A null answer means the catalogue pairs no answer type with the request, as for the review
    /// check.
    /// </summary>
    [Theory]
    [InlineData(typeof(ModelChangeShowApi), "api/v1/model-change/show", true, typeof(ModelChangeShowApiResponse))]
    [InlineData(typeof(ModelChangeChangeApi), "api/v1/model-change/change", false, typeof(ModelChangeChangeApiResponse))]
    [InlineData(typeof(UserCheckApi), "api/v1/users/check", false, typeof(UserCheckApiResponse))]
    [InlineData(typeof(ReviewCheckApi), "api/v1/review/check", true, null)]
    public void Routes(Type request, string path, bool crypt, Type answer) => AssertRoute(request, path, crypt, answer);

    /// <summary>
    /// Rows hold factories, not finished requests, so that AssertStampedRequest can build each one
    /// inside its own player state and clock. Unset strings are written as null and unset numbers
    /// as 0. An unset userId on the change request also stays 0 and is not filled with 42.
    /// </summary>
    public static TheoryData<Func<AbstractApi>, string> Requests => new()
    {
        { () => new ModelChangeShowApi(), "{" + Tail },
        { () => new ReviewCheckApi(), "{" + Tail },
        // its own user id first and only t last: the stamp keeps the typed account (the player is 42)
        { () => new ModelChangeChangeApi { userId = 123, token = "AB12CD34", platform = 1, deviceDetail = "Pixel 7", changedAt = Made },
            "{\"userId\":123,\"token\":\"AB12CD34\",\"platform\":1,\"deviceDetail\":\"Pixel 7\",\"changedAt\":1699999990000,\"t\":1700000000123}" },
        { () => new ModelChangeChangeApi(), "{\"userId\":0,\"token\":null,\"platform\":0,\"deviceDetail\":null,\"changedAt\":0,\"t\":1700000000123}" },
        { () => new UserCheckApi(),
            "{\"appVersion\":null,\"providerId\":null,\"providerToken\":null,\"account\":null,\"channelId\":null,\"appId\":null," + Tail },
        { () => new UserCheckApi { appVersion = "2.1.0", providerId = "p", providerToken = "pt", account = "a", channelId = "c", appId = "id" },
            "{\"appVersion\":\"2.1.0\",\"providerId\":\"p\",\"providerToken\":\"pt\",\"account\":\"a\",\"channelId\":\"c\",\"appId\":\"id\"," + Tail },
    };

    /// <summary>
    /// The whole text is compared, so a moved, missing or extra key fails as surely as a wrong
    /// value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void RequestsAreWrittenInKeyOrder(Func<AbstractApi> make, string expected) => AssertStampedRequest(make, expected);

    /// <summary>
    /// Keys missing from the input come back as null or 0 in the rewritten text, while an empty
    /// uuid stays an empty string. The userId row uses 2147483647, the largest 32-bit value.
    /// </summary>
    public static TheoryData<Type, string, string> Answers => new()
    {
        { typeof(ModelChangeShowApiResponse), "{\"session\":null,\"token\":null}", "{\"session\":null,\"token\":null}" },
        { typeof(ModelChangeShowApiResponse), "{\"token\":\"K7Q2\"}", "{\"session\":null,\"token\":\"K7Q2\"}" },
        // the two plain answers have no session: one sent along is an unknown key
        { typeof(ModelChangeChangeApiResponse), "{\"session\":{\"sessionId\":\"x\"},\"uuid\":\"u-1\",\"transferClaim\":\"c-1\"}", "{\"uuid\":\"u-1\",\"transferClaim\":\"c-1\"}" },
        { typeof(ModelChangeChangeApiResponse), "{\"uuid\":\"\"}", "{\"uuid\":\"\",\"transferClaim\":null}" },
        { typeof(ModelChangeChangeApiResponse), "{}", "{\"uuid\":null,\"transferClaim\":null}" },
        { typeof(UserCheckApiResponse), "{\"session\":null,\"userId\":2147483647}", "{\"userId\":2147483647}" },
        { typeof(UserCheckApiResponse), "{}", "{\"userId\":0}" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void AnswersAsReadAndWritten(Type type, string input, string expected)
    {
        RecordJson.AssertRewrite(type, input, expected);
        // Checks both directions: the show answer must implement ISessionResponse, and the two
        // plain answers must not.
        Assert.Equal(type == typeof(ModelChangeShowApiResponse), typeof(ISessionResponse).IsAssignableFrom(type));
    }

    /// <summary>
    /// The log is searched for these values as plain substrings, so each has to be text that no
    /// unrelated log line would contain.
    /// </summary>
    const string Code = "K7Q2M9XZ";
    const string Uuid = "3f1e9c0a-77b4-4e0d-uuid-secret";
    const string SessionId = "sid-transfer-SECRET";
    /// <summary>
    /// Sixteen bytes, 40 to 55, which is the length of an AES-128 key.
    /// </summary>
    static readonly byte[] Key = Enumerable.Range(40, 16).Select(i => (byte)i).ToArray();

    /// <summary>Queues-and-runs one request the way the queue does: stamp, write, call with its own path and flags.</summary>
    static Api<RES> Run<REQ, RES>(LoopbackServer server, HeadlessDriver driver, REQ request, List<SessionData> sessions)
        where REQ : AbstractApi
    {
        // Stamping has to come before ToJson below, or the written body would lack the values the
        // stamp sets, such as t.
        request.BeforeCreateJson();
        var path = ApiPath.Of(request);
        var api = new Api<RES>(server.Url(path.Path), path.IsCompress, path.IsCrypt, JsonUtil.ToJson(request), sessions.Add);
        StaticRoutines.Start(api.ExecuteCoroutine(SessionId, Key));
        var clock = Stopwatch.StartNew();
        while (api.keepWaiting)
        {
            // The limit is measured in real time, so a call that hangs fails the test instead of
            // blocking the run.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the call did not end");
            // Each pass moves the driver on by 0.1, and the short sleep after it gives the server
            // real time to answer.
            driver.Step(0.1f);
            Thread.Sleep(1);
        }
        // The call has ended here but may have failed, so callers check isSuccess themselves.
        return api;
    }

    /// <summary>
    /// Undoes the sender's steps in reverse: the body was compressed and then encrypted, so it must
    /// be decrypted before it can be decompressed.
    /// </summary>
    static string Opened(byte[] body) =>
        Encoding.UTF8.GetString(CompressUtil.Decompress(CryptoUtil.Decrypt(body, Key, CryptoUtil.AES_CFB_NO_PADDING_DEFAULT_IV)));

    [Fact]
    public void TransferCodeAndUuidNeverReachTheLog()
    {
        // The flag is static and outlives the test, so its old value is kept and put back in the
        // finally block, even when an assertion fails.
        bool trace = ApiConstants.NETWORK_TRACE_LOG;
        // Without tracing, the checks for absent text would pass simply because nothing was
        // logged.
        ApiConstants.NETWORK_TRACE_LOG = true;
        try
        {
            using var state = EnvelopeTests.Player();
            using var capture = LogCapture.Start();
            using var driver = HeadlessDriver.Start(DateTimeOffset.FromUnixTimeMilliseconds(EnvelopeTests.Now));
            // Replies follow the flags in Routes: a path ending in /show gets a compressed and
            // encrypted body, any other path a compressed one.
            using var server = new LoopbackServer((r, _) => r.Path.EndsWith("/show")
                ? new Reply(200, CryptoUtil.Encrypt(CompressUtil.Compress(Encoding.UTF8.GetBytes(
                    "{\"session\":{\"cryptoKey\":\"" + Convert.ToBase64String(Key) + "\",\"sessionId\":\"" + SessionId + "\"},\"token\":\"" + Code + "\"}")),
                    Key, CryptoUtil.AES_CFB_NO_PADDING_DEFAULT_IV))
                : new Reply(200, CompressUtil.Compress(Encoding.UTF8.GetBytes("{\"uuid\":\"" + Uuid + "\"}"))));
            var sessions = new List<SessionData>();

            // old device: the code arrives in the encrypted show answer
            var show = Run<ModelChangeShowApi, ModelChangeShowApiResponse>(server, driver, new ModelChangeShowApi(), sessions);
            Assert.True(show.apiResponse.isSuccess);
            Assert.Equal(Code, show.apiResponse.responseObject.token);
            Assert.Equal(SessionId, Assert.Single(sessions).sessionId);

            // new device: the typed code goes out compressed only, without the session header, and the uuid comes back
            var change = Run<ModelChangeChangeApi, ModelChangeChangeApiResponse>(server, driver,
                new ModelChangeChangeApi { userId = 123, token = Code, platform = 1, deviceDetail = "Pixel 7", changedAt = 5 }, sessions);
            Assert.True(change.apiResponse.isSuccess);
            Assert.Equal(Uuid, change.apiResponse.responseObject.uuid);
            Assert.Null(change.apiResponse.sessionData);
            // Still the one session from the show call: the change call passed none to the
            // callback.
            Assert.Single(sessions);

            var sent = server.Received;
            Assert.Equal(2, sent.Length);
            // Run gives the session id to both calls, yet only the encrypted one may send it as a
            // header.
            Assert.Equal(SessionId, sent[0].Header("x-vora-session-id"));
            Assert.StartsWith("{\"userId\":42,\"t\":", Opened(sent[0].Body));
            Assert.Null(sent[1].Header("x-vora-session-id"));
            // The pattern is anchored at both ends, so no further key can slip in. Only t is left
            // open, as any run of digits.
            Assert.Matches("^\\{\"userId\":123,\"token\":\"" + Code + "\",\"platform\":1,\"deviceDetail\":\"Pixel 7\",\"changedAt\":5,\"t\":[0-9]+\\}$",
                Encoding.UTF8.GetString(CompressUtil.Decompress(sent[1].Body)));

            // Joins message and stack trace so that the search below covers both.
            var lines = capture.Entries.Select(e => e.Message + "\n" + e.StackTrace).ToArray();
            foreach (var secret in new[] { Code, Uuid, SessionId })
                Assert.DoesNotContain(lines, l => l.Contains(secret));
            // the trace ran: the request masked, each answer by its path, size and status only
            Assert.Contains(lines, l => l.StartsWith("通信JSON-{\"userId\":123,\"token\":\"***\",\"platform\":1,"));
            // Exactly two such lines, one for each call. The next check makes sure that no answer
            // line starts with the JSON body instead.
            Assert.Equal(2, lines.Count(l => System.Text.RegularExpressions.Regex.IsMatch(l, "^レスポンス:[^ ]* [0-9]+ bytes status 200")));
            Assert.DoesNotContain(lines, l => l.StartsWith("レスポンス:{"));
        }
        finally
        {
            ApiConstants.NETWORK_TRACE_LOG = trace;
        }
    }
}
