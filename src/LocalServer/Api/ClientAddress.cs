using System.Net;
using Microsoft.Extensions.Primitives;

namespace Velmor.LocalServer.Api;

/// <summary>
/// The address a request is counted under (creations and sessions per address, transfer-code
/// tries). Without trusted proxies it is the connection's peer. Behind a load balancer every peer
/// is the balancer, so when the peer is one of <see cref="ServerOptions.TrustedProxies"/> the
/// "X-Forwarded-For" header names the client: its list is read from the right (the hop nearest
/// this server) past every trusted proxy, and the first address that is not one is the client.
/// Anything to the left of that was written by the client itself and proves nothing. A header
/// from a peer that is not trusted is ignored, and an entry that is not an address ends the walk
/// at the last trusted hop (never at what stands further left of it).
/// </summary>
public static class ClientAddress
{
    public const string ForwardedFor = "X-Forwarded-For";

    /// <summary>The address counted for a request from <paramref name="peer"/> that carried <paramref name="forwarded"/>.</summary>
    public static IPAddress Of(IPAddress peer, StringValues forwarded, IReadOnlyCollection<IPAddress> trusted)
    {
        if (peer == null) return null;
        peer = Plain(peer);
        if (trusted == null || trusted.Count == 0 || !IsTrusted(peer, trusted) || StringValues.IsNullOrEmpty(forwarded)) return peer;
        // several header lines read as one list, in their order
        var hops = new List<string>();
        foreach (var line in forwarded)
        {
            if (line == null) continue;
            foreach (var piece in line.Split(',')) hops.Add(piece.Trim());
        }
        var nearest = peer;
        for (int i = hops.Count - 1; i >= 0; i--)
        {
            if (!TryParseHop(hops[i], out var hop)) return nearest;
            if (!IsTrusted(hop, trusted)) return hop;
            nearest = hop;
        }
        // every hop is a trusted proxy: the farthest of them sent the request
        return nearest;
    }

    static bool IsTrusted(IPAddress address, IReadOnlyCollection<IPAddress> trusted)
    {
        foreach (var t in trusted)
        {
            if (Plain(t).Equals(address)) return true;
        }
        return false;
    }

    /// <summary>An IPv4 address as itself even when it came as IPv6 ("::ffff:192.0.2.1").</summary>
    static IPAddress Plain(IPAddress a) => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;

    /// <summary>One entry of the list: an address, with a port ("192.0.2.1:4711", "[2001:db8::1]:443") or without.</summary>
    static bool TryParseHop(string text, out IPAddress address)
    {
        address = null;
        if (string.IsNullOrEmpty(text) || text.Length > 64) return false;
        if (text[0] == '[')
        {
            int close = text.IndexOf(']');
            if (close < 0) return false;
            var rest = text.AsSpan(close + 1);
            if (!(rest.IsEmpty || (rest[0] == ':' && int.TryParse(rest[1..], out var p6) && p6 is >= 0 and <= 65535))) return false;
            text = text.Substring(1, close - 1);
        }
        else if (text.Count(c => c == ':') == 1)
        {
            int colon = text.IndexOf(':');
            if (!int.TryParse(text.AsSpan(colon + 1), out var p4) || p4 is < 0 or > 65535) return false;
            text = text[..colon];
        }
        // a zone ("fe80::1%eth0") or anything else IPAddress would also take is no client address
        if (text.Contains('%') || !IPAddress.TryParse(text, out var parsed)) return false;
        // IPAddress.TryParse takes "1" or "1.2" as IPv4 shorthand: only the four-part form is a hop
        if (parsed.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && text.Count(c => c == '.') != 3) return false;
        address = Plain(parsed);
        return true;
    }

    /// <summary>
    /// The addresses of a setting: separated by commas, each one an IP address (a name or a range
    /// is refused with the entry named).
    /// </summary>
    public static List<IPAddress> ParseList(string text)
    {
        var list = new List<IPAddress>();
        foreach (var piece in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!IPAddress.TryParse(piece, out var a) || piece.Contains('/') || piece.Contains('%'))
                throw new ArgumentException("not an IP address: \"" + piece + "\" (trusted proxies are named by their addresses, separated by commas)");
            list.Add(Plain(a));
        }
        return list;
    }
}
