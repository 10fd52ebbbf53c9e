/*
 * Sends requests through a NetHarness, a client manager joined to a loopback server whose replies
 * each test scripts, and checks how the client judges them. Damaged bodies and a first session
 * without a key must end as failed responses with the right message key, and a receipt must reach
 * the server whole while the trace hides its sensitive parts. Each test sets the server's handler
 * before it sends, since Send finishes the call before it returns.
 */
using Velmor.Engine;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.Game.Tests.Net;

/// <summary>Answers a hostile or broken server can send: none of them may be taken as a good answer.</summary>
[Collection(NetworkCollection.Name)]
public class AnswerHardeningTests
{
    /// <summary>
    /// A 16-byte key holding 1 to 16, which both ends are given in the session test.
    /// </summary>
    static readonly byte[] K1 = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();

    internal static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    /// <summary>
    /// Encrypts a body that is already compressed, so a test can damage the compressed bytes and
    /// still deliver them in a valid envelope.
    /// </summary>
    static byte[] Seal(byte[] deflated, byte[] key) => CryptoUtil.Encrypt(deflated, key, CryptoUtil.AES_CFB_NO_PADDING_DEFAULT_IV);

    /// <summary>
    /// Returns the call with the error made from it; that error is null when the call succeeded.
    /// </summary>
    static (Api<SessionResponse> call, ApiResponseError error) Send(NetHarness h)
    {
        var call = h.Manager.SendQueue<EchoApi, SessionResponse>(new EchoApi { n = 1 });
        h.Finish(call);
        return (call, ApiResponseError.Create(call, false));
    }

    public static TheoryData<string> BrokenBodies => new()
    {
        "inflates past the limit",   // a 48 KB body that inflates to 48 MiB
        "cut before its final block",
        "a byte after its final block",
        "a second stream after its final block",
    };

    [Theory]
    [MemberData(nameof(BrokenBodies))]
    public void ABodyThatDoesNotInflateWithinTheLimitIsAParseError(string kind)
    {
        using var h = new NetHarness();
        // The undamaged body is valid JSON with padding, so a failure below comes from the damage
        // and not from the content.
        var good = CompressUtil.Compress(System.Text.Encoding.UTF8.GetBytes("{\"session\":null,\"pad\":\"" + new string('x', 4000) + "\"}"));
        // The first kind has no arm of its own and falls to the default, as would any new name
        // added to the list without an arm.
        var body = kind switch
        {
            "cut before its final block" => good[..^1],
            "a byte after its final block" => good.Append((byte)0).ToArray(),
            "a second stream after its final block" => good.Concat(CompressUtil.Compress("{\"session\":null}"u8.ToArray())).ToArray(),
            _ => Fixture("inflates-48mib.deflate"),
        };
        // Sealing with the server's current key lets decryption succeed, so the failure arises
        // while inflating.
        h.Server.Handler = _ => new LoopbackServer.Reply { RawBody = Seal(body, h.Server.Key) };
        // The counter is kept per thread and only grows, so the difference taken later excludes
        // tests on other threads.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var (call, error) = Send(h);
        Assert.False(call.apiResponse.isSuccess);
        Assert.IsAssignableFrom<IOException>(call.apiResponse.exception);
        Assert.Equal("net_error_parse_error", error.messageKey);
        // the bomb is stopped at the limit, not held whole
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 3L * CompressUtil.MAX_INFLATED_LENGTH);
    }

    [Fact]
    public void AFirstSessionWithoutAKeyIsRefused()
    {
        using var h = new NetHarness();
        // The session has an id but no cryptoKey, which is refused while the client has no key
        // from an earlier session.
        h.Server.Handler = _ => new LoopbackServer.Reply { Json = "{\"session\":{\"sessionId\":\"s-1\"}}" };
        var (call, error) = Send(h);
        Assert.False(call.apiResponse.isSuccess);
        Assert.IsType<SessionRefusedException>(call.apiResponse.exception);
        Assert.Equal(ApiResponseError.SESSION_ERROR_KEY, error.messageKey);
        Assert.Equal(new byte[16], h.Manager.CryptKey);

        // with a key in hand, a later session without one keeps it and succeeds
        h.Manager.UpdateSessionData(new SessionData { sessionId = "s-1", cryptoKey = K1 });
        // The server must switch to the same key as the client before the next request, or neither
        // could read the other.
        h.Server.Key = K1;
        h.Server.Handler = _ => new LoopbackServer.Reply { Json = "{\"session\":{\"sessionId\":\"s-2\"}}" };
        var (later, none) = Send(h);
        Assert.True(later.apiResponse.isSuccess);
        Assert.Null(none);
        Assert.Equal(K1, h.Manager.CryptKey);
    }

    [Fact]
    public void ReceiptsInTheRequestTraceAreMasked()
    {
        using var h = new NetHarness();
        // One marked value sits inside the JSON string of the order and the other is a field of
        // its own, so masking must reach both levels.
        var request = new IAPJewelAndroidApi
        {
            caller = 1,
            androidReceipt = new Velmor.UserData.AndroidReceipt
            {
                productId = "jewel_100", orderId = "GPA.1",
                order = "{\"orderId\":\"GPA.1\",\"purchaseToken\":\"PTOKEN-SECRET\"}", signature = "SIG-SECRET",
            },
        };
        var call = h.Manager.SendQueue<IAPJewelAndroidApi, SessionResponse>(request);
        h.Finish(call);
        var sent = Assert.Single(h.Server.Requests).Json;
        Assert.Contains("SIG-SECRET", sent);   // the server gets the receipt whole
        // The trace entry must exist and still show the product id; otherwise the next check would
        // pass simply because nothing was logged.
        Assert.Contains(h.Capture.Entries, e => e.Message.StartsWith("通信JSON-", StringComparison.Ordinal) && e.Message.Contains("jewel_100"));
        Assert.DoesNotContain(h.Capture.Entries, e => e.Message.Contains("SECRET"));
    }
}
