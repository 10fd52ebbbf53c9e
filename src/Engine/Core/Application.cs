namespace Velmor.Engine;

/// <summary>Facts and controls of the running program.</summary>
public static partial class Application
{
    /// <summary>True while a frame loop runs the game.</summary>
    public static bool isPlaying => true;

    /// <summary>False while the window has lost the focus.</summary>
    public static bool isFocused => EngineWorld.Current.focused;

    /// <summary>True while the application is in the background (window minimised).</summary>
    public static bool isPaused => EngineWorld.Current.paused;

    /// <summary>Same as <see cref="Time.targetFrameRate"/>.</summary>
    public static int targetFrameRate
    {
        get => Time.targetFrameRate;
        set => Time.targetFrameRate = value;
    }

    /// <summary>Keep running frames while the window is in the background.</summary>
    public static bool runInBackground { get; set; } = true;

    /// <summary>Raised once when the application is about to quit (after OnApplicationQuit).</summary>
    public static event Action quitting
    {
        add => Handlers(EngineWorld.Current).quitting += value;
        remove => Handlers(EngineWorld.Current).quitting -= value;
    }

    /// <summary>Asks the backend to end the loop after the current frame.</summary>
    public static void Quit()
    {
        var w = EngineWorld.Current;
        w.quitRequested = true;
        w.platform.RequestQuit();
    }

    /// <summary>True once <see cref="Quit"/> has been called.</summary>
    public static bool isQuitting => EngineWorld.Current.quitRequested;

    /// <summary>Per-world event lists (kept apart so tests do not see each other).</summary>
    sealed class AppHandlers
    {
        public Action quitting;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineWorld, AppHandlers> handlers = new();

    static AppHandlers Handlers(EngineWorld w) => handlers.GetValue(w, _ => new AppHandlers());

    internal static void RaiseQuitting(EngineWorld w)
    {
        if (handlers.TryGetValue(w, out var h) && h.quitting != null) EngineWorld.Call(h.quitting);
    }
}

/// <summary>Runs code on the engine's main thread.</summary>
public static class MainThread
{
    /// <summary>Queues <paramref name="action"/> to run at the start of the next frame. Safe from any thread.</summary>
    public static void Post(Action action) => EngineWorld.Current.Post(action);

    /// <summary>True on the thread that created the current world.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == EngineWorld.Current.mainThreadId;
}

/// <summary>
/// Messages from outside the frame loop (native-side stand-ins, other threads) to a method of a
/// scene object found by name; delivered on the main thread at the start of the next frame.
/// </summary>
public static class NativeMessages
{
    public static void Send(string objectName, string methodName, string message)
    {
        var world = EngineWorld.Current;
        world.Post(() =>
        {
            var go = world.FindByName(objectName);
            if (go == null)
            {
                Log.Warning(string.Format("Native message {0}.{1}: no object named \"{0}\"", objectName, methodName));
                return;
            }
            go.SendMessage(methodName, message, SendMessageOptions.RequireReceiver);
        });
    }
}
