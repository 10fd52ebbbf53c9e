namespace Velmor.Platform;

/// <summary>
/// Facts about the host the game runs in that the engine layer does not know. There is no engine
/// editor on this machine: <see cref="isEditor"/> is false unless a developer tool or a test sets
/// it (per engine world).
/// </summary>
public static class HostInfo
{
    sealed class State
    {
        public bool editor;
    }

    /// <summary>True when the game runs inside the engine's editor (development answers of the SDK protocol).</summary>
    public static bool isEditor
    {
        get => PerWorld<State>.Current.editor;
        set => PerWorld<State>.Current.editor = value;
    }
}
