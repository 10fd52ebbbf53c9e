using System.Runtime.CompilerServices;
using Velmor.Engine;

namespace Velmor.Platform;

/// <summary>
/// State kept once per engine world: the program has one world, each headless test its own, so
/// tests running side by side never see each other's channels, accounts or purchases.
/// </summary>
internal static class PerWorld<T> where T : class, new()
{
    static readonly ConditionalWeakTable<EngineWorld, T> table = new();

    public static T Current => table.GetValue(EngineWorld.Current, _ => new T());

    /// <summary>The state of the current world when it was made already, else null.</summary>
    public static T Peek() => table.TryGetValue(EngineWorld.Current, out var v) ? v : null;
}
