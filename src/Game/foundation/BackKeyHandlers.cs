using Velmor.Engine;

namespace Velmor.Util;

/// <summary>
/// A scene's chain of back-key handlers (the Escape key). Handlers registered later answer first,
/// so the topmost layer of the screen takes the key; the chain stops at the first handler that
/// returns true (consumed).
/// </summary>
public partial class BackKeyHandlers : OndraBehaviour
{
    readonly List<Func<bool>> handlers = new();

    /// <summary>Appends a handler; it lives as long as this component.</summary>
    public void AddHandler(Func<bool> handler)
    {
        if (__Bridge_AddHandler(handler)) return;
        if (handler == null) throw new ArgumentNullException(nameof(handler));
        handlers.Add(handler);
    }

    protected override void Update()
    {
        if (__Bridge_Update()) return;
        if (Input.GetKeyDown(KeyCode.Escape)) OnBackKeyDown();
    }

    /// <summary>Runs the chain once, newest handler first.</summary>
    internal void OnBackKeyDown()
    {
        if (__Bridge_OnBackKeyDown()) return;
        // a handler may register another: this press runs the chain as it stood
        var chain = handlers.ToArray();
        for (int i = chain.Length - 1; i >= 0; i--)
        {
            bool consumed = chain[i]();
            Log.Info(string.Format("BackKeyHandler[{0}] OnBackKeyDown {1}", i, consumed));
            if (consumed) return;
        }
    }
}
