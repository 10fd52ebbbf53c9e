using Velmor.Engine;

namespace Velmor.Net.Api;

/// <summary>
/// The wait object of one call: a routine yields it and resumes once the call has ended in any
/// way. <see cref="asyncOperation"/> is the attempt in flight (for progress displays); it is
/// null before the first send and while a retry waits.
/// </summary>
public partial class AsyncApi : CustomYieldInstruction
{
    public bool isDone;

    public HttpRequestOperation asyncOperation;

    public override bool keepWaiting { get { if (__Bridge_get_keepWaiting(out var __r)) return __r; return !isDone; } }

    public void Finish()
    {
        if (__Bridge_Finish()) return;
        isDone = true;
    }
}
