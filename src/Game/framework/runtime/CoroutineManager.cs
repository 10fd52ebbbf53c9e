using System.Collections;
using Velmor.Engine;

namespace Qz.Mono;

/// <summary>The host of the publishing side's step routines, and a wrapper that runs work on a worker thread.</summary>
public static class CoroutineManager
{
    /// <summary>
    /// The persistent component. It is created on first use, and made again should it have been
    /// destroyed, so callers never get a dead host.
    /// </summary>
    public static QzSingleMono GetInstance()
    {
        QzSingleMono.CreateMono();
        return QzSingleMono.GetInstance();
    }

    /// <summary>Starts <see cref="EnumeratorWithThread"/> of the action on the persistent component.</summary>
    public static void StartCoroutineThread(Action action) => GetInstance().StartCoroutine(EnumeratorWithThread(action));

    /// <summary>
    /// A step routine (not started) that runs the action on a new worker thread and ends on the
    /// first step after the action has returned; an action that returns at once can end within the
    /// first step. The action keeps its own results for the caller to read after the wait; it runs
    /// off the main thread, so it must touch only data that is safe there. An action that fails is
    /// logged and ends the wait. Resetting the routine is not supported.
    /// </summary>
    public static IEnumerator EnumeratorWithThread(Action action) => new ThreadWait(action);

    // The only data the worker and the main thread share: the worker stores complete (release)
    // after the action returned, the routine reads it (acquire) once per step.
    sealed class Completion
    {
        public Action action;
        public bool complete;
    }

    sealed class ThreadWait : IEnumerator
    {
        readonly Action action;
        Completion record;

        public ThreadWait(Action action)
        {
            this.action = action;
        }

        public object Current => null;

        public bool MoveNext()
        {
            if (record == null)
            {
                var r = new Completion { action = action };
                record = r;
                var thread = new Thread(() => Run(r)) { IsBackground = true };
                thread.Start();
            }
            return !Volatile.Read(ref record.complete);
        }

        static void Run(Completion r)
        {
            try
            {
                r.action?.Invoke();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            finally
            {
                Volatile.Write(ref r.complete, true);
            }
        }

        public void Reset() => throw new NotSupportedException();
    }
}
