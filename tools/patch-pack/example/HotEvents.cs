// The packaged example patch: gives the hot event of hook descriptions its behaviour.
// Packed with: dotnet run --project tools/patch-pack -- pack --key PRIVATE.pem --out content/Server/loader/dydata tools/patch-pack/example/HotEvents.cs
using System.Collections;
using Kestrin.Game;
using Qz.Loader;
using Qz.Hook;
using Qz.Hotfix;
using Velmor.Engine;

namespace Hot
{
    public static class HotEvents
    {
        public static PatchRecord fireRecord;

        // param_1 "log": writes the parameters; "hide": hides the object the event fired on.
        [PatchEntry("Kestrin.Game.HotEventProcess", "__Hotfix_Fire", RecordField = "fireRecord")]
        public static void Fire(QzHookHotEvent.RxmlEventParam p, QzPluginHookN component)
        {
            if (p == null) return;
            Log.Info("HotEvent=" + p.param_1 + "," + p.param_2 + "," + p.param_3);
            if (p.param_1 == "hide" && component != null) component.ondraObject.SetActive(false);
        }
    }

    /// <summary>
    /// The package's entry class, started by the loader after the install. Its start is a step
    /// routine the loader runs to its end: it fetches what the module shows, the hook description
    /// and the player's language package (each only when the server has a new version).
    /// </summary>
    public class HotAppInitialize
    {
        public IEnumerator Initialize()
        {
            Log.Info("HotAppInitialize: example patch running");
            yield return LoaderFunc.RequestHook(false);
            yield return LoaderFunc.RequestLoc(false);
        }

        public void Release() => Log.Info("HotAppInitialize: example patch released");
    }
}
