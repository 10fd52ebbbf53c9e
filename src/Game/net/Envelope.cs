using Velmor.Serialization;

namespace Velmor.Net.Api;

/// <summary>
/// The session record: the 16-byte AES key of the next requests and answers (Base64 on the
/// wire) and the id sent in the session header. A new one holds 16 zero bytes and no id.
/// </summary>
[Bound]
public class SessionData
{
    public byte[] cryptoKey = new byte[16];
    public string sessionId;

    // keep the key and id out of anything that prints the record
    public override string ToString() => nameof(SessionData);

    /// <summary>Length of a session key.</summary>
    public const int KEY_LENGTH = 16;

    /// <summary>
    /// A key the client can take: at least 16 bytes and not all zero (an answer without
    /// "cryptoKey" reads as 16 zero bytes).
    /// </summary>
    public static bool IsUsableKey(byte[] key) => key != null && key.Length >= KEY_LENGTH && !IsAllZero(key);

    /// <summary>True for null, empty and all-zero arrays.</summary>
    public static bool IsAllZero(byte[] bytes)
    {
        if (bytes == null) return true;
        foreach (var b in bytes)
            if (b != 0) return false;
        return true;
    }
}

/// <summary>An answer that may carry a new session.</summary>
[Bound]
public interface ISessionResponse
{
    SessionData session { get; }
}

/// <summary>
/// The usual answer envelope: "session" first, then the keys of the answer classes built on it.
/// A null or absent session leaves the client's session as it is.
/// </summary>
[Bound]
public class SessionResponse : ISessionResponse
{
    public SessionData session { get; set; }
}

/// <summary>The plain JSON body of an HTTP 503 answer.</summary>
[Bound]
public class MaintenanceResponse
{
    /// <summary>The page the error dialog offers to open.</summary>
    public string maintenanceUrl;

    /// <summary>True before the game's first release.</summary>
    public bool firstRelease;
}

/// <summary>The body of an answer whose status is neither 200 nor 503. Not shown to the player.</summary>
[Bound]
public struct ResponseError
{
    public string message;
}
