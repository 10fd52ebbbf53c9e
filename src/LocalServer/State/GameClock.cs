using Velmor.LocalServer.Storage;
using Velmor.LocalServer.Wire;

namespace Velmor.LocalServer.State;

/// <summary>
/// The player's game time inside one request. Every time a request names (a planting, a harvest,
/// a watch, a cancel...) is a moment of the player's game, and the server's clock decides which
/// moments are possible:
/// <list type="bullet">
/// <item>not before the player's last applied action (<c>users.game_time</c>, or an earlier action
/// of the same batch): the game time only moves forward, so every object's last event (a field's
/// harvest, a slot's collection) lies behind it as well;</item>
/// <item>not before the login of the session it comes under, less the tolerance;</item>
/// <item>not after the server's now plus the tolerance (<see cref="ServerOptions.ClockToleranceMs"/>).</item>
/// </list>
/// Growth, builds, repairs, trips, locks and cooldowns are measured between such moments, so no
/// timer can run faster than the server's clock (by more than the tolerance, once). A time outside
/// the window refuses the whole request with 409 and code <see cref="ServerErrorCode.CLOCK"/>.
/// The latest accepted time is stored with the request's change.
/// </summary>
public sealed class GameClock
{
    readonly long now;
    readonly long tolerance;
    readonly long loginAt;
    readonly PlayerWork work;
    long stored = -1;
    long applied;
    long pending;

    /// <param name="loginAt">server time of the session's login (0: the session has not logged in)</param>
    internal GameClock(PlayerWork work, long now, long loginAt, long tolerance)
    {
        this.now = now;
        this.tolerance = tolerance;
        this.loginAt = loginAt;
        this.work = work;
        work.BeforeCommit += () =>
        {
            if (stored < 0) return;   // the request named no time
            ActionDone();
            if (applied > stored) work.PutGameTime(applied);
        };
    }

    /// <summary>The stored game time, read when the request names its first time.</summary>
    void Load()
    {
        if (stored >= 0) return;
        stored = Math.Max(0, work.GetGameTime());
        if (stored > applied) applied = stored;
    }

    /// <summary>The earliest time the next action may name.</summary>
    public long Floor
    {
        get
        {
            Load();
            return Math.Max(applied, loginAt > 0 ? loginAt - tolerance : 0);
        }
    }

    /// <summary>The latest time any action may name.</summary>
    public long Ceiling => now + tolerance;

    /// <summary>The latest time this request has named and had accepted (0: none yet).</summary>
    public long Named { get; private set; }

    /// <summary>
    /// Refuses <paramref name="time"/> outside the window; <paramref name="objectFloor"/> is the
    /// last event of the object the action touches when the record keeps it (0: none).
    /// </summary>
    public void Check(long time, string what, long objectFloor = 0)
    {
        if (time > Ceiling) throw Refused(what + " (" + time + ") lies ahead of the server's clock (" + now + ")");
        long floor = Math.Max(Floor, objectFloor);
        if (time < floor)
            throw Refused(what + " (" + time + ") lies before " + (floor == objectFloor && objectFloor > Floor ? "the object's last event" :
                floor == applied ? "the player's last action" : "the session's login") + " (" + floor + ")");
        if (time > pending) pending = time;
        if (time > Named) Named = time;
    }

    /// <summary>
    /// Refuses a request stamp (<c>t</c>, written when the request is) that lies ahead of the
    /// server's clock or before the session's login; the stamp does not move the game time.
    /// </summary>
    public void CheckStamp(long t)
    {
        if (t > Ceiling) throw Refused("the request's stamp (" + t + ") lies ahead of the server's clock (" + now + ")");
        if (loginAt > 0 && t < loginAt - tolerance) throw Refused("the request's stamp (" + t + ") lies before the session's login (" + loginAt + ")");
    }

    /// <summary>One action of the request is applied: the next one may not lie before it.</summary>
    public void ActionDone()
    {
        if (pending > applied) applied = pending;
    }

    static ApiRefusal Refused(string reason) => new(409, ServerErrorCode.CLOCK, reason);
}
