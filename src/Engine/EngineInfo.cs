namespace Velmor.Engine;

/// <summary>Version facts of the engine layer.</summary>
public static class EngineInfo
{
    public const string Name = "Velmor Engine";
}
