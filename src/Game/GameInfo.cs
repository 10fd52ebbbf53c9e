namespace Velmor;

/// <summary>Version facts of the game build.</summary>
public static class GameInfo
{
    public const string Name = "Velmor";
}
