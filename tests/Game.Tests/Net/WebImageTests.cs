/*
 * Checks the download and caching of pictures by address, with a loopback server that returns raw
 * bytes. Each test starts the GetTexture routine, pumps the harness until a callback has run or
 * the routine is done, and then counts the requests the server saw to tell a download from a cache
 * hit. The cache is static and outlives a single test, so it is cleared on both sides of each one.
 */
using Velmor.Engine;
using Velmor.Util;

namespace Velmor.Game.Tests.Net;

[Collection(NetworkCollection.Name)]
public sealed class WebImageTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so this runs before every one,
    /// and Dispose after it.
    /// </summary>
    public WebImageTests() => WebImageTextureManager.Clear();

    public void Dispose() => WebImageTextureManager.Clear();

    /// <summary>
    /// Only the size matters to the tests; one pixel is coloured, and Apply comes before the
    /// encoding so that the change is part of the picture.
    /// </summary>
    static byte[] Png(int width, int height)
    {
        var t = new Texture2D(width, height);
        t.SetPixel(0, 0, new Color(1, 0, 0, 1));
        t.Apply();
        return t.EncodeToPNG();
    }

    [Fact]
    public void ADownloadedPictureIsCachedUntilCleared()
    {
        using var h = new NetHarness();
        var png = Png(3, 2);
        h.Server.Handler = _ => new LoopbackServer.Reply { Json = null, RawBody = png };
        var url = h.Server.BaseUrl + "/misc/event/bg/7.png";

        Texture2D first = null;
        StaticRoutines.Start(WebImageTextureManager.GetTexture(url, t => first = t, null));
        // The picture arrives over later frames, so the harness has to be pumped; the callback
        // filling the variable is the sign that it is there.
        h.Pump(() => first != null, "the picture");
        Assert.Equal((3, 2), (first.width, first.height));
        Assert.Equal("/misc/event/bg/7.png", Assert.Single(h.Server.Requests).Path);

        // a second call is answered inside the start, from the cache
        Texture2D second = null;
        // Nothing is pumped between this start and the check below, so the callback must already
        // have run inside Start. A download could not have finished by then.
        StaticRoutines.Start(WebImageTextureManager.GetTexture(url, t => second = t, () => Assert.Fail("error")));
        Assert.Same(first, second);
        Assert.Contains("WebImageTexture Cache hit " + url, h.Capture.Messages(LogType.Log));
        Assert.Single(h.Server.Requests);

        // With the cache empty the same address is fetched again, which gives a new texture object
        // and brings the server's count to 2.
        WebImageTextureManager.Clear();
        Texture2D third = null;
        StaticRoutines.Start(WebImageTextureManager.GetTexture(url, t => third = t, null));
        h.Pump(() => third != null, "the picture again");
        Assert.NotSame(first, third);
        Assert.Equal(2, h.Server.Requests.Length);
    }

    [Theory]
    [InlineData(404, "png")]
    [InlineData(200, "text")]      // not a picture
    [InlineData(0, "none")]        // nothing listens there
    [InlineData(-1, "none")]       // no address at all
    public void AFailedDownloadCallsOnErrorAndIsTriedAgainLater(int status, string body)
    {
        using var h = new NetHarness();
        var png = Png(1, 1);
        h.Server.Handler = _ => new LoopbackServer.Reply
        {
            Status = status,
            Json = null,
            RawBody = body == "png" ? png : System.Text.Encoding.UTF8.GetBytes("<html>"),
        };
        // Statuses 0 and -1 are no HTTP answers but pick the address: a free port where nothing
        // listens, or null. The server's handler is not reached in these two cases.
        string url = status switch
        {
            0 => "http://127.0.0.1:" + LoopbackServer.FreePort() + "/x.png",
            -1 => null,
            _ => h.Server.BaseUrl + "/loginbonus/3_ja.png",
        };

        // Two rounds show that a failure is not remembered: each start must report exactly one
        // error of its own, with the counters new in each round.
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            int errors = 0;
            bool success = false;
            var routine = StaticRoutines.Start(WebImageTextureManager.GetTexture(url, _ => success = true, () => errors++));
            h.Pump(() => routine.isDone, "the download");
            Assert.Equal(1, errors);
            Assert.False(success);
        }
        // Only the cases with a real status reach the server, once per round. The count is checked
        // before the quiet start below can add to it.
        if (status > 0) Assert.Equal(2, h.Server.Requests.Length);

        // without an error callback the failure stays silent
        var quiet = StaticRoutines.Start(WebImageTextureManager.GetTexture(url, _ => { }, null));
        h.Pump(() => quiet.isDone, "the quiet download");
        // The whole message is compared, not a part of it; for the null address it is "GetTexture
        // " with nothing after it.
        Assert.Contains("GetTexture " + url, h.Capture.Messages(LogType.Log));
    }
}
