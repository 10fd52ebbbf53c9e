// Every class of the game can be replaced by a patch package, except the framework library, the
// JSON engine, the patch support itself and the native SDK layers, which are libraries of their own.
[assembly: Qz.Hotfix.PatchableModule("framework", "formats/json", "loader/hotfix", "sdk/ondra", "sdk/protocol")]

namespace Velmor;

/// <summary>Version facts of the game build.</summary>
public static class GameInfo
{
    public const string Name = "Velmor";
}
