using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Util;

/// <summary>
/// Turns a tap on its object into <see cref="OnClick"/>, ignoring taps that were really short drags
/// (released at the event system's drag threshold or farther from the press) and every touch but
/// the first. Needs an <see cref="EventTrigger"/> on the same object (one is added when missing).
/// </summary>
public class NonDraggingClickHandler : OndraBehaviour
{
    /// <summary>Raised for an accepted click.</summary>
    public event Action OnClick;

    /// <summary>Where the primary pointer was last pressed, in screen pixels.</summary>
    Vector2 pointerDownPos;

    protected override void Awake()
    {
        var trigger = GetComponent<EventTrigger>() ?? ondraObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerClick, d => CheckClick((PointerEventData)d));
        trigger.Add(EventTriggerType.PointerDown, d => RecordPress((PointerEventData)d));
    }

    // the mouse (negative ids) and the first touch (0) are the primary pointer
    static bool IsPrimary(PointerEventData p) => p.pointerId <= 0;

    void RecordPress(PointerEventData p)
    {
        if (!IsPrimary(p)) return;
        pointerDownPos = p.position;
    }

    void CheckClick(PointerEventData p)
    {
        if (!IsPrimary(p)) return;
        float threshold = (p.eventSystem ?? EventSystem.current).pixelDragThreshold;
        if (Vector2.Distance(pointerDownPos, p.position) < threshold) OnClick?.Invoke();
    }
}
