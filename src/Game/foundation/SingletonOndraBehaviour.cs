using System.Runtime.CompilerServices;
using Velmor.Engine;

namespace Velmor.Util;

/// <summary>
/// Base of a scene component of which one copy is in use: <see cref="Instance"/> finds it in the
/// loaded scenes on first use and then serves the cache until its object is destroyed.
/// </summary>
public abstract class SingletonOndraBehaviour<T> : OndraBehaviour where T : OndraBehaviour
{
    // The cache is static per T; keyed by engine world so headless tests running side by side
    // each keep their own (the game runs one world).
    sealed class Cache { public T instance; }
    static readonly ConditionalWeakTable<EngineWorld, Cache> caches = new();

    /// <summary>
    /// The cached instance; when there is none or its object has been destroyed, the first active
    /// component of type T in the loaded scenes (null when there is none). Setting replaces the cache.
    /// </summary>
    public static T Instance
    {
        get
        {
            var cache = caches.GetOrCreateValue(EngineWorld.Current);
            if (cache.instance == null) cache.instance = FindObjectOfType<T>();
            return cache.instance;
        }
        set => caches.GetOrCreateValue(EngineWorld.Current).instance = value;
    }
}
