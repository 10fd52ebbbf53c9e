using Velmor.Engine;

namespace Velmor.Net.Api;

public partial class NetworkManager
{
    /// <summary>
    /// Takes the session an answer carried. A present id replaces the current one; a key of at
    /// least 16 bytes replaces the current key with its first 16 bytes (in place). Anything that
    /// would leave the client with a session the server does not hold is refused: an absent or
    /// empty id keeps the current id, and an absent, empty or all-zero key (what an answer without
    /// "cryptoKey" reads as) or a key shorter than 16 bytes keeps the current key.
    /// Neither the id nor the key ever reaches the log.
    /// </summary>
    public void UpdateSessionData(SessionData sessionData)
    {
        if (sessionData == null) return;

        bool idTaken = !string.IsNullOrEmpty(sessionData.sessionId);
        if (idTaken) SessionId = sessionData.sessionId;

        var key = sessionData.cryptoKey;
        bool keyTaken = false;
        if (key == null || key.Length == 0 || SessionData.IsAllZero(key))
        {
            // absent: keep the current key
        }
        else if (key.Length < cryptKey.Length)
        {
            Log.Warning(string.Format("UpdateSessionData: session key of {0} bytes refused, the current key is kept", key.Length));
        }
        else
        {
            Buffer.BlockCopy(key, 0, cryptKey, 0, cryptKey.Length);
            keyTaken = true;
        }

        if (Trace)
            Log.Info(string.Format("UpdateSessionData: sessionId {0}, cryptKey {1}",
                idTaken ? "updated" : "kept", keyTaken ? "updated" : "kept"));
    }
}
