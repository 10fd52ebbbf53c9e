using Velmor.Engine;

namespace Velmor.Util;

/// <summary>
/// A scene's chain of back-key handlers (the Escape key). Handlers registered later answer first,
/// so the topmost layer of the screen takes the key; the chain stops at the first handler that
/// returns true (consumed). Layers that lie over every scene (the desktop publisher's own sheets,
/// kept across scene loads) answer before any scene's chain, the newest first.
/// </summary>
public class BackKeyHandlers : OndraBehaviour
{
    readonly List<Func<bool>> handlers = new();

    sealed class Overlays
    {
        public readonly List<Func<bool>> list = new();
    }

    static List<Func<bool>> overlays => Velmor.Platform.PerWorld<Overlays>.Current.list;

    /// <summary>Lets a layer over every scene take the back key first, until <see cref="RemoveOverlayHandler"/>.</summary>
    public static void AddOverlayHandler(Func<bool> handler)
    {
        if (handler == null) throw new ArgumentNullException(nameof(handler));
        overlays.Add(handler);
    }

    public static void RemoveOverlayHandler(Func<bool> handler) => overlays.Remove(handler);

    /// <summary>Appends a handler; it lives as long as this component.</summary>
    public void AddHandler(Func<bool> handler)
    {
        if (handler == null) throw new ArgumentNullException(nameof(handler));
        handlers.Add(handler);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) OnBackKeyDown();
    }

    /// <summary>Runs the chain once, newest handler first.</summary>
    internal void OnBackKeyDown()
    {
        // a handler may register another: this press runs the chain as it stood
        var over = overlays.ToArray();
        for (int i = over.Length - 1; i >= 0; i--)
        {
            if (!over[i]()) continue;
            Log.Info("BackKeyHandler overlay OnBackKeyDown True");
            return;
        }
        var chain = handlers.ToArray();
        for (int i = chain.Length - 1; i >= 0; i--)
        {
            bool consumed = chain[i]();
            Log.Info(string.Format("BackKeyHandler[{0}] OnBackKeyDown {1}", i, consumed));
            if (consumed) return;
        }
    }
}
