namespace Velmor.Engine;

/// <summary>
/// A running piece of work a routine can yield until it is done, with a <see cref="completed"/>
/// event raised once on the main thread when it finishes (at once for handlers added afterwards).
/// A handler that throws is logged; the work stays finished.
/// </summary>
public abstract class CompletingOperation<TSelf> : CustomYieldInstruction where TSelf : CompletingOperation<TSelf>
{
    Action<TSelf> handlers;

    public abstract bool isDone { get; }

    public sealed override bool keepWaiting => !isDone;

    /// <summary>Raised once when the work has finished (at once when added afterwards).</summary>
    public event Action<TSelf> completed
    {
        add
        {
            if (isDone) value?.Invoke((TSelf)this);
            else handlers += value;
        }
        remove => handlers -= value;
    }

    internal void RaiseCompleted()
    {
        var h = handlers;
        handlers = null;
        if (h == null) return;
        try { h((TSelf)this); }
        catch (Exception e) { Log.Exception(e); }
    }
}
