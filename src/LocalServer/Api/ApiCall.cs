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

    /// <summary>Server time of the session's login (0: not logged in, or no session); the login call sets it.</summary>
    public long LoginAt;

    /// <summary>The player's game time in this request (null on the unencrypted paths).</summary>
    public GameClock Clock;

    /// <summary>
    /// Refuses a time the request names that the server's clock does not allow (see
    /// <see cref="GameClock"/>): before the player's last action or the session's login, or ahead
    /// of the server's clock by more than <see cref="ServerOptions.ClockToleranceMs"/>.
    /// <paramref name="objectFloor"/> is the last event the record keeps of the object it touches.
    /// </summary>
    public void CheckTime(long time, string what, long objectFloor = 0)
    {
        if (Clock != null)
        {
            Clock.Check(time, what, objectFloor);
            return;
        }
        if (time > Now + Server.Options.ClockToleranceMs || time < 0) throw new Wire.ApiRefusal(409, Wire.ServerErrorCode.CLOCK, what + " (" + time + ") is not a time of now");
    }

    /// <summary>The game time of the request: the latest time it named so far, else the server's clock.</summary>
    public long GameNow => Clock is { Named: > 0 } ? Clock.Named : Now;
}
