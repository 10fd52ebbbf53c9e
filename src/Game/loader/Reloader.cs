using System.Collections;
using Qz.Mono;
using Qz.tool;
using Velmor.Engine;
using Debug = Qz.tool.Debug;

namespace Qz.Loader;

/// <summary>
/// Reloads the downloadable content while the game runs, outside the boot scene: the general
/// settings, the hot-update package, the hook description and the localisation, side by side in
/// load slots 0 to 3 on the persistent object, so a scene change does not stop them. The
/// downloaded module starts it when it wants fresh content.
/// </summary>
public static class Reloader
{
    public const string Tag = "Reloader";

    /// <summary>Starts <see cref="Excute"/> on the persistent object.</summary>
    public static void Start(bool force_load) => CoroutineManager.GetInstance().StartCoroutine(Excute(force_load));

    /// <summary>The reload: each request takes its settings when it starts; ends 0.1 s after the last slot ended.</summary>
    public static IEnumerator Excute(bool force_load)
    {
        Debug.LogWarning("Reloader Excute Start", Tag);
        var host = CoroutineManager.GetInstance();
        host.StartCoroutine(LoaderFunc.LoadEnumerator(0, ServerRedirect.LoadSettings()));
        host.StartCoroutine(LoaderFunc.LoadEnumerator(1, LoaderFunc.RequestHotFix(force_load)));
        host.StartCoroutine(LoaderFunc.LoadEnumerator(2, LoaderFunc.RequestHook(force_load)));
        host.StartCoroutine(LoaderFunc.LoadEnumerator(3, LoaderFunc.RequestLoc(force_load)));
        while (true)
        {
            bool busy = LoaderFunc.IsLoading();
            yield return new WaitForSecondsRealtime(LoaderFunc.wait_duration);
            if (!busy) break;
        }
        ReloadOver();
    }

    /// <summary>Does nothing; called when a reload has finished, a point the module can attach its own work to.</summary>
    public static void ReloadOver()
    {
    }
}
