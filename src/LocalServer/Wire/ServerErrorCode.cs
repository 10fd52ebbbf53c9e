namespace Velmor.LocalServer.Wire;

/// <summary>
/// Values of the "x-vora-error-code" answer header. The client has its own texts for 1001, 1002,
/// 2001, 2002, 3001, 3002, 4131, 4132 and 8001; every other code shows its general error.
/// </summary>
public static class ServerErrorCode
{
    /// <summary>The account or its uuid is not known.</summary>
    public const int ACCOUNT_NOT_FOUND = 1001;

    /// <summary>A transfer's hand-over names a publisher account that has a farm of its own (the account is not moved).</summary>
    public const int ACCOUNT_HAS_FARM = 1002;

    /// <summary>The session id is unknown or no longer valid.</summary>
    public const int SESSION_EXPIRED = 2001;

    /// <summary>The session has not logged in ("api/v1/login") and asks for more than the login chain.</summary>
    public const int NOT_LOGGED_IN = 2002;

    /// <summary>The request names another player than its session.</summary>
    public const int USER_MISMATCH = 3001;

    /// <summary>
    /// A time the request names is not possible by the server's clock: before the player's last
    /// action or the session's login, or ahead of the server's now by more than the tolerance.
    /// </summary>
    public const int CLOCK = 3002;

    public const int BAD_REQUEST = 4000;

    /// <summary>The request breaks a rule of the game (unknown id, out-of-range count, unaffordable, not owned, too early...).</summary>
    public const int RULE_REFUSED = 4090;

    /// <summary>The player's records were changed by another request meanwhile; nothing was applied.</summary>
    public const int CONFLICT = 4091;

    /// <summary>
    /// A store receipt whose order was credited to this same player before (its answer was lost):
    /// nothing is credited again; the client finishes the purchase and reloads its wallet.
    /// </summary>
    public const int ORDER_CREDITED = 4092;

    /// <summary>Too many players or sessions created from one address in the last minute.</summary>
    public const int TOO_MANY = 4290;
    public const int REFUSED = 4030;
    public const int UNKNOWN_PATH = 4040;
    public const int TOO_LARGE = 4130;

    /// <summary>A name, text or account field is longer than its use allows (the client has its own text).</summary>
    public const int TEXT_TOO_LONG = 4131;

    /// <summary>The change would grow one of the player's records past its size limit (the client has its own text).</summary>
    public const int RECORD_FULL = 4132;
    public const int APP_VERSION = 4060;
    public const int NOT_SERVED = 5010;

    /// <summary>A catalogued request no client sends and that nothing may be done by (410): see <c>GameApi.NeverSent</c>.</summary>
    public const int NOT_OFFERED = 5011;
    public const int SERVER_ERROR = 5000;
}
