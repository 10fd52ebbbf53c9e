using System.Collections;

namespace Velmor.Net.Api;

/// <summary>What the request queue runs, one at a time.</summary>
public interface INetworkAction
{
    /// <summary>The step routine that performs the call, with the queue's session at start time.</summary>
    IEnumerator ExecuteCoroutine(string sessionId, byte[] cryptKey);

    /// <summary>True while the call has not finished.</summary>
    bool keepWaiting { get; }

    /// <summary>Stops the call; afterwards <see cref="keepWaiting"/> is false.</summary>
    void Cancel();
}
