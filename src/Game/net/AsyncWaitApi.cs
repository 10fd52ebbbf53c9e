using System.Collections;
using Velmor.Engine;

namespace Velmor.Net.Api;

/// <summary>
/// A marker in the request queue: it finishes one frame after it starts, so a routine that
/// waits on it resumes once every call queued before it has run.
/// </summary>
public class AsyncWaitApi : CustomYieldInstruction, INetworkAction
{
    public bool done;

    public override bool keepWaiting => !done;

    public virtual IEnumerator ExecuteCoroutine(string sessionId, byte[] cryptKey)
    {
        yield return null;
        done = true;
    }

    public virtual void Cancel() => done = true;
}
