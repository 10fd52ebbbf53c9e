using System.Collections;
using Velmor.Engine;
using Velmor.Net.Api;

namespace Velmor.Ui;

/// <summary>
/// The full-screen blockers. For now only the transparent blocker's state and the way back to
/// the title scene; the blocker objects and gauges come with the rest of the UI layer.
/// </summary>
public partial class BlockLayer : OndraBehaviour
{
    /// <summary>Name of the scene <see cref="LoadTitleScene"/> loads.</summary>
    public const string TitleSceneName = "TitleScene";

    // per engine world (the game has one; headless tests each their own)
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineWorld, State> states = new();

    static State Current => states.GetValue(EngineWorld.Current, _ => new State());

    public static void ActiveTransparentBlocker() => Current.transparent = true;

    public static void HideTransparentBlocker() => Current.transparent = false;

    /// <summary>True while the transparent blocker is shown.</summary>
    public static bool IsTransparentBlocking() => Current.transparent;

    /// <summary>
    /// Back to the title scene: covers the screen, sends the pending batch actions now, then
    /// (one frame later, on the static runner) loads the title scene and uncovers the screen.
    /// </summary>
    public static void LoadTitleScene()
    {
        ActiveTransparentBlocker();
        NetworkManager.INSTANCE?.FlushUpdate();
        StaticRoutines.Start(LoadTitleSceneRoutine());
    }

    static IEnumerator LoadTitleSceneRoutine()
    {
        yield return null;
        yield return SceneManager.LoadSceneAsync(TitleSceneName);
        HideTransparentBlocker();
    }

    sealed class State
    {
        public bool transparent;
    }
}
