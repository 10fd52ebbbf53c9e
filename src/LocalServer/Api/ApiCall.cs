using Velmor.LocalServer.Sessions;
using Velmor.Net.Api;

namespace Velmor.LocalServer.Api;

/// <summary>One API request as the handlers see it, after the envelope checks.</summary>
public sealed class ApiCall
{
    public string Path;
    public ApiPath Flags;

    /// <summary>The session the request came under (null on the unencrypted paths).</summary>
    public Session Session;

    /// <summary>The key the request was enciphered with, and its answer will be.</summary>
    internal byte[] Key;

    /// <summary>The inflated, deciphered JSON bytes.</summary>
    public byte[] Json;

    public int Platform;
    public long DeviceTime;

    /// <summary>The player the session belongs to; 0 without a session.</summary>
    public int UserId => Session?.UserId ?? 0;
}
