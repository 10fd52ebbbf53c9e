using Velmor.Engine.Ui;
using Velmor.Engine.Render;
using System.Runtime.CompilerServices;

namespace Velmor.Engine.Ui;

/// <summary>Rebuilds of layout groups and fitters: marked ones run before drawing, or at once on request.</summary>
public static class LayoutRebuilder
{
    static readonly ConditionalWeakTable<PresentationWorld, HashSet<RectTransform>> pending = new();

    static HashSet<RectTransform> Pending(PresentationWorld w) => pending.GetValue(w, _ => new HashSet<RectTransform>());

    /// <summary>Queues the rectangle's layout (and its ancestors' with layout groups) for the next drawing.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect == null || rect.destroyed) return;
        Pending(PresentationWorld.Of(rect.ondraObject.world)).Add(LayoutRoot(rect));
    }

    /// <summary>Lays out the rectangle and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect == null || rect.destroyed) return;
        Layout.Rebuild(rect);
    }

    internal static void RunPending(PresentationWorld w)
    {
        var set = Pending(w);
        if (set.Count == 0) return;
        var list = set.ToArray();
        set.Clear();
        foreach (var r in list)
            if (r != null && !r.destroyed) Layout.Rebuild(r);
    }

    /// <summary>The highest ancestor (or self) whose layout depends on its children.</summary>
    static RectTransform LayoutRoot(RectTransform rect)
    {
        var top = rect;
        for (var t = rect.parentT as RectTransform; t != null; t = t.parentT as RectTransform)
        {
            if (t.ondraObject.GetComponent<LayoutGroup>() == null && t.ondraObject.GetComponent<ContentSizeFitter>() == null) break;
            top = t;
        }
        return top;
    }
}
