using System.Runtime.CompilerServices;
using Velmor.Engine;

namespace Velmor.Ui;

// The loading blocker as a holder count; the blocker object itself comes with the UI layer,
// which replaces this file.
public partial class BlockLayer
{
    sealed class LoadingState
    {
        public int count;
    }

    // per engine world (the game has one; headless tests each their own)
    static readonly ConditionalWeakTable<EngineWorld, LoadingState> loadingStates = new();

    static LoadingState Loading => loadingStates.GetValue(EngineWorld.Current, _ => new LoadingState());

    /// <summary>How many holders keep the loading blocker up.</summary>
    public static int LoadingBlockerCount => Loading.count;

    /// <summary>True while at least one holder keeps the loading blocker up.</summary>
    public static bool IsLoadingBlocking() => Loading.count > 0;

    /// <summary>Shows the full-screen loading blocker and counts one more holder.</summary>
    public static void ActiveBlocker() => Loading.count++;

    /// <summary>One holder less (all of them with <paramref name="force"/>); never below 0.</summary>
    public static void HideBlocker(bool force = false)
    {
        var state = Loading;
        state.count = force ? 0 : Math.Max(0, state.count - 1);
    }
}
