using Velmor.Common;
using Velmor.Engine;

namespace Velmor.Util;

/// <summary>
/// Base of a scene's main component. When its object wakes it calls <see cref="Init"/>, but only
/// once the game initialiser has begun start-up; a scene opened without the start-up sequence
/// stays uninitialised.
/// </summary>
public abstract class BaseScene<T> : SingletonOndraBehaviour<T> where T : OndraBehaviour
{
    protected override void Awake()
    {
        if (GameInitializer.IsInitialize) Init();
    }

    /// <summary>The scene's own set-up; empty here.</summary>
    protected virtual void Init() { }

    /// <summary>Application pause (true) and return (false). Derived scenes call this first.</summary>
    protected override void OnApplicationPause(bool pause)
    {
        Log.Info("BaseScene OnApplicationPause pause: " + (pause ? "True" : "False"));
    }
}
