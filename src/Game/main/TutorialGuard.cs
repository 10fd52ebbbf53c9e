using System.Numerics;
using System.Runtime.CompilerServices;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;

namespace Velmor.Main;

/// <summary>
/// The tutorial overlay's guard: a clear cover over the whole screen that, while a scripted step
/// runs, lets a press through only where the step wants one (<see cref="TutorialLayer.LetsThrough"/>)
/// and swallows every other. A gesture keeps the answer its press got until the pointer is
/// released, so a drag that started on what the step points at reaches the farm and the popups below.
/// </summary>
public class TutorialGuard : Image
{
    public TutorialLayer layer;

    bool probing;

    // the answer each pointer's press got, kept while that pointer is held
    readonly ConditionalWeakTable<PointerEventData, StrongBox<bool>> pressed = new();

    public override bool Raycast(PointerEventData eventData, Vector2 screenPoint, Camera eventCamera)
    {
        if (probing || layer == null) return false;
        bool held = eventData != null && (eventData.eligibleForClick || eventData.pointerPress != null || eventData.pointerDrag != null || eventData.dragging);
        if (held && pressed.TryGetValue(eventData, out var kept)) return !kept.Value;
        bool through = layer.LetsThrough(screenPoint);
        if (eventData != null) pressed.AddOrUpdate(eventData, new StrongBox<bool>(through));
        return !through;
    }

    /// <summary>What a press at the screen point would reach under the guard (topmost first), the guard left out.</summary>
    public RaycastResult Probe(Vector2 screenPoint)
    {
        var events = EventSystem.current;
        if (events == null) return default;
        var hits = new List<RaycastResult>();
        probing = true;
        try
        {
            events.RaycastAll(new PointerEventData(events) { position = screenPoint }, hits);
        }
        finally
        {
            probing = false;
        }
        foreach (var h in hits)
            if (h.gameObject != null && !h.gameObject.transform.IsChildOf(layer.transform)) return h;
        return default;
    }
}
