/*
 * Pointer events only arm and disarm the hold, while Update adds up frame time and raises the
 * event.
 */
using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Ui;

/// <summary>A hold of the first touch for <see cref="longTapTime"/> seconds raises <see cref="onLongTap"/> once.</summary>
public class ButtonLongTap : OndraBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public event Action onLongTap;
    public float longTapTime = 1f;
    public float timer;
    public bool isPointerDown;

    public void OnPointerDown(PointerEventData e)
    {
        if (e.pointerId >= 1) return;
        isPointerDown = true;
    }

    public void OnPointerUp(PointerEventData e)
    {
        // Lifting a second finger must not cancel the first finger's hold.
        if (e.pointerId >= 1) return;
        isPointerDown = false;
        timer = 0f;
    }

    protected override void Update()
    {
        if (!isPointerDown) return;
        timer += Time.deltaTime;
        // Checked once per frame, so frames of 0.4 s reach a 1 s hold at 1.2 s.
        if (timer < longTapTime) return;
        timer = 0f;
        // Disarming makes a further event need a new press.
        isPointerDown = false;
        onLongTap?.Invoke();
    }
}
