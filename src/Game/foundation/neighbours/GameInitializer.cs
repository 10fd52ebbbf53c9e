using System.Runtime.CompilerServices;
using Velmor.Engine;

namespace Velmor.Common;

/// <summary>
/// The game initialiser's start-up flag, the one member the scene bases read. The start-up layer
/// (`title/`) grows the class into the initialiser component itself.
/// </summary>
public partial class GameInitializer : OndraBehaviour
{
    // One flag per engine world: the game has one world; headless tests each their own.
    sealed class Flag { public bool value; }
    static readonly ConditionalWeakTable<EngineWorld, Flag> flags = new();

    /// <summary>
    /// False until the game initialiser begins its start-up (its first step raises it); never
    /// lowered again. Scene bases and widgets skip their own set-up while it is false.
    /// </summary>
    public static bool IsInitialize
    {
        get => flags.TryGetValue(EngineWorld.Current, out var f) && f.value;
        internal set => flags.GetOrCreateValue(EngineWorld.Current).value = value;
    }
}
