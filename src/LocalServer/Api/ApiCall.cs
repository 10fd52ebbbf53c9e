using Velmor.LocalServer.Sessions;
using Velmor.LocalServer.State;
using Velmor.Net.Api;
using Velmor.Rules;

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

    /// <summary>The "x-vora-device-time" header (Unix ms).</summary>
    public long DeviceTime;

    /// <summary>The server's clock at the start of the request (Unix ms).</summary>
    public long Now;

    /// <summary>
    /// The session's player's records inside this request's one transaction (null on the
    /// unencrypted paths): change them in place; they are saved with the answer, or not at all
    /// when the handler throws a refusal.
    /// </summary>
    public PlayerState Player;

    /// <summary>The served master tables, indexed.</summary>
    public MasterIndex Master;

    internal GameServer Server;

    /// <summary>The client's address (for the per-address limits).</summary>
    public string Address;

    /// <summary>The player the session belongs to; 0 without a session.</summary>
    public int UserId => Session?.UserId ?? 0;

    /// <summary>
    /// Refuses a time from the request that lies in the future beyond the clock tolerance
    /// (<see cref="ServerOptions.ClockToleranceMs"/>), seen from the server's clock.
    /// </summary>
    public void CheckTime(long time, string what)
    {
        if (time > Now + Server.Options.ClockToleranceMs) throw Refuse.Rule(what + " (" + time + ") lies in the future (" + Now + ")");
        if (time < 0) throw Refuse.Rule(what + " is negative");
        if (Earliest > 0 && time < Earliest - Server.Options.ClockToleranceMs) throw Refuse.Rule(what + " (" + time + ") lies before the player's last login or batch (" + Earliest + ")");
    }

    /// <summary>Times in a batch's actions may not lie before this (0: no bound); set by the batch path.</summary>
    public long Earliest;
}
