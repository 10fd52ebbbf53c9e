/*
 * Checks how a session id and key carried by a server answer are taken over by the network manager
 * and used for the request after it. Most of the work runs through a NetHarness with a loopback
 * server: Open brings it to session "s-1" with K1, a new Handler then answers with another
 * session, and one more Call shows what the server received. NextKey moves the server's key along
 * with the client's, so a readable body shows that both hold the same key. A Handler must be set
 * before the Call it is to answer.
 */
using Velmor.Engine;
using Velmor.Net.Api;

namespace Velmor.Game.Tests.Net;

[Collection(NetworkCollection.Name)]
public class SessionTests
{
    /// <summary>
    /// K1 holds 1 to 16 and K2 101 to 116, so they differ in every byte and a key that was only
    /// partly replaced equals neither.
    /// </summary>
    static readonly byte[] K1 = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
    static readonly byte[] K2 = Enumerable.Range(101, 16).Select(i => (byte)i).ToArray();
    /// <summary>
    /// Holds 201 to 220, which still fits in a byte. The 16 bytes expected to be kept are 201 to
    /// 216, so keeping the last 16 instead would fail the comparison.
    /// </summary>
    static readonly byte[] Long = Enumerable.Range(201, 20).Select(i => (byte)i).ToArray();
    static readonly byte[] Short = Enumerable.Range(31, 8).Select(i => (byte)i).ToArray();

    static string B64(byte[] b) => Convert.ToBase64String(b);

    /// <summary>
    /// The argument goes in as raw JSON without quoting, so "null" gives {"session":null} and not a
    /// string.
    /// </summary>
    static string Session(string json) => "{\"session\":" + json + "}";

    /// <summary>Sends one call, waits for it and returns what the server saw.</summary>
    static LoopbackServer.Received Call(NetHarness h, int n)
    {
        // The server's request list grows over the whole test, so the count taken before sending
        // is the index of this call's own request.
        int before = h.Server.Requests.Length;
        var call = h.Manager.SendQueue<EchoApi, SessionResponse>(new EchoApi { n = n });
        h.Finish(call);
        Assert.True(call.apiResponse.isSuccess, "call " + n + " failed");
        return h.Server.Requests[before];
    }

    /// <summary>Opens the session "s-1" with key K1 through an answer, as the login chain's session call does.</summary>
    static void Open(NetHarness h)
    {
        // The key is given twice: in the JSON for the client, and as NextKey so that the server
        // reads the following request with it.
        h.Server.Handler = _ => new LoopbackServer.Reply { Json = Session("{\"cryptoKey\":\"" + B64(K1) + "\",\"sessionId\":\"s-1\"}"), NextKey = K1 };
        Call(h, 0);
        Assert.Equal("s-1", h.Manager.SessionId);
        Assert.Equal(K1, h.Manager.CryptKey);
    }

    [Fact]
    public void RenewedSessionIsUsedByTheNextRequest()
    {
        using var h = new NetHarness();
        // This reference is held to the end, where Assert.Same shows that new keys are written
        // into the same array instead of replacing it.
        var keyArray = h.Manager.CryptKey;
        Assert.Equal(new byte[16], keyArray);
        Assert.Null(h.Manager.SessionId);
        Open(h);

        h.Server.Handler = _ => new LoopbackServer.Reply { Json = Session("{\"cryptoKey\":\"" + B64(K2) + "\",\"sessionId\":\"s-2\"}"), NextKey = K2 };
        var second = Call(h, 1);
        // The request whose answer brings "s-2" was itself sent under "s-1"; the new session
        // counts only from the following request.
        Assert.Equal("s-1", second.SessionId);
        Assert.NotNull(second.Json);        // read with K1 by the server

        h.Server.Handler = _ => new LoopbackServer.Reply();
        var third = Call(h, 2);
        Assert.Equal("s-2", third.SessionId);
        Assert.NotNull(third.Json);         // read with K2
        Assert.Same(keyArray, h.Manager.CryptKey);
    }

    // the session an answer carries → the id and key the next request must use
    public static TheoryData<string, string, string> PartialSessions => new()
    {
        { "{\"sessionId\":\"s-2\"}", "s-2", "K1" },                                            // no key: read as 16 zero bytes
        { "{\"sessionId\":\"s-2\",\"cryptoKey\":\"" + B64(new byte[16]) + "\"}", "s-2", "K1" }, // all zero
        { "{\"sessionId\":\"s-2\",\"cryptoKey\":\"\"}", "s-2", "K1" },                          // empty
        { "{\"sessionId\":\"s-2\",\"cryptoKey\":null}", "s-2", "K1" },
        { "{\"sessionId\":\"s-2\",\"cryptoKey\":\"" + B64(Short) + "\"}", "s-2", "K1" },        // 8 bytes: refused
        { "{\"cryptoKey\":\"" + B64(K2) + "\"}", "s-1", "K2" },                                 // no id
        { "{\"sessionId\":\"\",\"cryptoKey\":\"" + B64(K2) + "\"}", "s-1", "K2" },
        { "{\"sessionId\":\"s-2\",\"cryptoKey\":\"" + B64(Long) + "\"}", "s-2", "Long16" },     // 20 bytes: the first 16
        { "null", "s-1", "K1" },
    };

    [Theory]
    [MemberData(nameof(PartialSessions))]
    public void IncompleteSessionsKeepWhatTheyLack(string session, string expectedId, string expectedKey)
    {
        using var h = new NetHarness();
        Open(h);
        // The expected key also goes to the server as NextKey. If the client kept any other key,
        // the server could not read the next request and the Json check below would fail.
        var key = expectedKey switch
        {
            "K1" => K1,
            "K2" => K2,
            _ => Long.Take(16).ToArray(),
        };
        h.Server.Handler = _ => new LoopbackServer.Reply { Json = Session(session), NextKey = key };
        Call(h, 1);
        Assert.Equal(expectedId, h.Manager.SessionId);
        Assert.Equal(key, h.Manager.CryptKey);

        h.Server.Handler = _ => new LoopbackServer.Reply();
        var next = Call(h, 2);
        Assert.Equal(expectedId, next.SessionId);
        Assert.NotNull(next.Json);

        // neither ids nor keys reach the log
        var secrets = new[] { "s-1", "s-2", B64(K1), B64(K2), B64(Short), B64(Long) };
        // Looks through the captured entries of every log type, for the keys in their Base64 form.
        Assert.DoesNotContain(h.Capture.Entries, e => secrets.Any(s => e.Message.Contains(s)));
    }

    [Fact]
    public void ShortKeyIsRefusedWithAWarning()
    {
        using var h = new NetHarness();
        // Feeds the manager directly, without a request: the second update has neither an id nor a
        // usable key, so both values of the first must survive it.
        h.Manager.UpdateSessionData(new SessionData { sessionId = "s-1", cryptoKey = K1 });
        h.Manager.UpdateSessionData(new SessionData { sessionId = null, cryptoKey = Short });
        Assert.Equal(K1, h.Manager.CryptKey);
        Assert.Equal("s-1", h.Manager.SessionId);
        Assert.Contains(h.Capture.Messages(LogType.Warning), m => m.Contains("8 bytes"));
    }
}
