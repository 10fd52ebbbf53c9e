using System.Net;
using Microsoft.Extensions.Primitives;
using Velmor.LocalServer.Api;

namespace Velmor.Game.Tests.Server;

/// <summary>The address the per-address limits count: the peer, or the client a trusted balancer names.</summary>
public sealed class ForwardedAddressTests
{
    /// <summary>Adds an "X-Forwarded-For" line to every request, as a balancer (or a forger) would.</summary>
    sealed class Forwarding(string value) : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            request.Headers.TryAddWithoutValidation(ClientAddress.ForwardedFor, value);
            return base.SendAsync(request, token);
        }
    }

    static async Task<int> NewPlayer(ServerUnderTest server, string forwarded)
    {
        using var http = new HttpClient(new Forwarding(forwarded)) { Timeout = TimeSpan.FromSeconds(30) };
        using var c = server.Client(http);
        var refused = await c.Login(null);
        return refused?.Status ?? 200;
    }

    [Fact]
    public async Task WithoutTrustedProxiesAForgedHeaderIsIgnoredAndEveryNewPlayerCountsAgainstThePeer()
    {
        using var server = new ServerUnderTest(o => o.CreationsPerAddressPerMinute = 2);
        Assert.Equal(200, await NewPlayer(server, "198.51.100.1"));
        Assert.Equal(200, await NewPlayer(server, "198.51.100.2"));
        // a third address named by the client itself buys no third player
        Assert.Equal(429, await NewPlayer(server, "198.51.100.3"));
    }

    [Fact]
    public async Task BehindATrustedBalancerEachForwardedClientHasItsOwnCount()
    {
        using var server = new ServerUnderTest(o =>
        {
            o.CreationsPerAddressPerMinute = 2;
            o.TrustedProxies = ClientAddress.ParseList("127.0.0.1");
        });
        Assert.Equal(200, await NewPlayer(server, "198.51.100.1"));
        Assert.Equal(200, await NewPlayer(server, "198.51.100.1"));
        Assert.Equal(429, await NewPlayer(server, "198.51.100.1"));
        // another client behind the same balancer is not held up by the first one's count
        Assert.Equal(200, await NewPlayer(server, "198.51.100.2"));
        // the client's own entries on the left change nothing: the balancer's entry is the one counted
        Assert.Equal(429, await NewPlayer(server, "203.0.113.9, 198.51.100.1"));
        // requests the balancer sends without the header are counted under the balancer itself
        Assert.Equal(200, await NewPlayer(server, ""));
    }

    [Theory]
    // peer, header, trusted proxies, the address counted
    [InlineData("192.0.2.10", "198.51.100.1", "", "192.0.2.10")]                       // no trusted proxy: the header is ignored
    [InlineData("192.0.2.10", "198.51.100.1", "192.0.2.99", "192.0.2.10")]             // a peer that is not trusted: ignored
    [InlineData("192.0.2.10", "198.51.100.1", "192.0.2.10", "198.51.100.1")]
    [InlineData("192.0.2.10", "", "192.0.2.10", "192.0.2.10")]
    [InlineData("192.0.2.10", "203.0.113.9, 198.51.100.1", "192.0.2.10", "198.51.100.1")] // the forged left entry is not the client
    [InlineData("192.0.2.10", "198.51.100.1, 10.0.0.2", "192.0.2.10,10.0.0.2", "198.51.100.1")] // past a second trusted hop
    [InlineData("192.0.2.10", "10.0.0.2", "192.0.2.10,10.0.0.2", "10.0.0.2")]          // only proxies: the farthest
    [InlineData("192.0.2.10", "not-an-address, 198.51.100.1", "192.0.2.10", "198.51.100.1")]
    [InlineData("192.0.2.10", "198.51.100.1, not-an-address", "192.0.2.10", "192.0.2.10")] // garbage at the nearest hop: the proxy
    [InlineData("192.0.2.10", "198.51.100.1, 1", "192.0.2.10", "192.0.2.10")]          // IPv4 shorthand is no address
    [InlineData("192.0.2.10", "198.51.100.1:4711", "192.0.2.10", "198.51.100.1")]
    [InlineData("192.0.2.10", "[2001:db8::1]:443", "192.0.2.10", "2001:db8::1")]
    [InlineData("192.0.2.10", "2001:db8::1", "192.0.2.10", "2001:db8::1")]
    [InlineData("192.0.2.10", "fe80::1%eth0", "192.0.2.10", "192.0.2.10")]
    [InlineData("::ffff:192.0.2.10", "::ffff:198.51.100.1", "192.0.2.10", "198.51.100.1")] // IPv4 in IPv6 form is the same address
    public void TheCountedAddressIsTheNearestHopNoTrustedProxyVouchesFor(string peer, string header, string trusted, string counted)
    {
        Assert.Equal(IPAddress.Parse(counted), ClientAddress.Of(IPAddress.Parse(peer), header, ClientAddress.ParseList(trusted)));
    }

    [Fact]
    public void SeveralHeaderLinesReadAsOneListAndASettingThatIsNoAddressIsRefused()
    {
        var trusted = ClientAddress.ParseList("192.0.2.10, 10.0.0.2");
        Assert.Equal(IPAddress.Parse("198.51.100.1"),
            ClientAddress.Of(IPAddress.Parse("192.0.2.10"), new StringValues(new[] { "203.0.113.9, 198.51.100.1", "10.0.0.2" }), trusted));
        foreach (var bad in new[] { "balancer.local", "10.0.0.0/8", "127.0.0.1,, x" })
        {
            var e = Assert.Throws<ArgumentException>(() => ClientAddress.ParseList(bad));
            Assert.Contains("not an IP address", e.Message, StringComparison.Ordinal);
        }
    }
}
