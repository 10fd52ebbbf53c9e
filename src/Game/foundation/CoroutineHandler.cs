using System.Collections;
using System.Runtime.CompilerServices;
using Velmor.Engine;

namespace Velmor.Util;

/// <summary>
/// A runner for step routines of code that owns no scene object (services, waiting objects,
/// popups that outlive their caller): its object "CoroutineHandler" survives scene loads.
/// </summary>
public class CoroutineHandler : OndraBehaviour
{
    // The runner is static; one per engine world (the game has one, headless tests each their own).
    static readonly ConditionalWeakTable<EngineWorld, CoroutineHandler> runners = new();

    /// <summary>The live runner, created on first use (and again after the last one went away).</summary>
    public static CoroutineHandler Instance
    {
        get
        {
            var world = EngineWorld.Current;
            if (runners.TryGetValue(world, out var m_instance) && m_instance && m_instance.ondraObject.activeInHierarchy)
                return m_instance;
            var go = new OndraObject("CoroutineHandler");
            DontDestroyOnLoad(go);
            m_instance = go.AddComponent<CoroutineHandler>();
            runners.AddOrUpdate(world, m_instance);
            return m_instance;
        }
    }

    /// <summary>Starts <paramref name="routine"/> on the shared runner; the handle of the running routine.</summary>
    public static Coroutine StartStaticCoroutine(IEnumerator routine) => Instance.StartCoroutine(routine);

    protected override void OnDisable()
    {
        // a disabled runner is of no use: drop it, the next Instance makes a fresh one
        if (runners.TryGetValue(EngineWorld.Current, out var current) && ReferenceEquals(current, this))
            runners.Remove(EngineWorld.Current);
        Destroy(ondraObject);
    }
}
