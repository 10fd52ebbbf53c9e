using System.Collections;
using System.Runtime.CompilerServices;
using Velmor.Engine;

namespace Qz.Mono;

/// <summary>
/// The framework's persistent component, on its own scene object "QzSingleMono" that survives
/// every scene load. The publishing side starts its step routines on it.
/// </summary>
public class QzSingleMono : OndraBehaviour
{
    public const string ObjectName = "QzSingleMono";

    // One persistent object per engine world (the program has one; each headless test its own).
    static readonly ConditionalWeakTable<EngineWorld, QzSingleMono> instances = new();

    static QzSingleMono mono
    {
        get => instances.TryGetValue(EngineWorld.Current, out var m) ? m : null;
        set => instances.AddOrUpdate(EngineWorld.Current, value);
    }

    /// <summary>Creates the persistent object unless a live one exists.</summary>
    public static void CreateMono()
    {
        if (mono) return;
        var go = new OndraObject();
        mono = go.AddComponent<QzSingleMono>();
        DontDestroyOnLoad(go);
        go.name = ObjectName;
    }

    /// <summary>The live instance, or null; creates nothing.</summary>
    public static QzSingleMono GetInstance()
    {
        var m = mono;
        return m ? m : null;
    }

    protected override void OnDestroy()
    {
        StopAllCoroutines();
    }
}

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
    /// first step after the action has returned. An action that fails is logged and ends the wait.
    /// </summary>
    public static IEnumerator EnumeratorWithThread(Action action) => new ThreadWait(action);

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
