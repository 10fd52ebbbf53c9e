using Velmor.Engine;

namespace Velmor.Net.Api;

/// <summary>
/// The wait object of one call: a routine yields it and resumes once the call has ended in any
/// way. <see cref="asyncOperation"/> is the attempt in flight (for progress displays); it is
/// null before the first send and while a retry waits.
/// </summary>
public class AsyncApi : CustomYieldInstruction
{
    public bool isDone;

    public HttpRequestOperation asyncOperation;

    public override bool keepWaiting => !isDone;

    public void Finish() => isDone = true;
}
