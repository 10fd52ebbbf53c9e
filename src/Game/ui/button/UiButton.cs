using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Ui;

/// <summary>
/// The game's button: plays its effect when clicked, reacts to the first touch only, and
/// announces when it becomes or stops being disabled (<see cref="OnDisabled"/>) or pressed
/// (<see cref="OnPressed"/>), for the add-ons beside it.
/// </summary>
public class UiButton : Button
{
    public SeType seType = SeType.COMMON_OK;

    SelectionState previousState = SelectionState.Normal;

    /// <summary>True when the button became disabled, false when it stopped being disabled.</summary>
    public event Action<bool> OnDisabled;

    /// <summary>True when the button became pressed, false when it was released.</summary>
    public event Action<bool> OnPressed;

    protected override void Awake()
    {
        base.Awake();
        onClick.AddListener(PlaySe);
    }

    /// <summary>Plays the button's effect (at the end of the frame).</summary>
    public void PlaySe() => UiSound.Play(seType);

    public override void OnPointerDown(PointerEventData e)
    {
        if (e.pointerId >= 1) return;
        base.OnPointerDown(e);
    }

    public override void OnPointerClick(PointerEventData e)
    {
        if (e.pointerId >= 1) return;
        base.OnPointerClick(e);
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        base.DoStateTransition(state, instant);
        bool wasDisabled = previousState == SelectionState.Disabled, isDisabled = state == SelectionState.Disabled;
        if (wasDisabled != isDisabled) OnDisabled?.Invoke(isDisabled);
        bool wasPressed = previousState == SelectionState.Pressed, isPressed = state == SelectionState.Pressed;
        if (wasPressed != isPressed) OnPressed?.Invoke(isPressed);
        previousState = state;
    }
}

/// <summary>
/// The game's toggle: plays its effect when switched on, or when switched off outside a group
/// (so that a group plays one sound per change), reacts to the first touch only and announces
/// presses (<see cref="OnPressed"/>). Derived toggles run this set-up first in their own.
/// </summary>
public class UiToggle : Toggle
{
    public SeType seType = SeType.COMMON_OK;

    SelectionState previousState = SelectionState.Normal;

    /// <summary>True when the toggle became pressed, false when it was released.</summary>
    public event Action<bool> OnPressed;

    protected override void Awake()
    {
        base.Awake();
        onValueChanged.AddListener(ValueChanged);
    }

    /// <summary>The sound of a change: on, or off without a group.</summary>
    public void ValueChanged(bool on)
    {
        if (!Application.isPlaying) return;
        if (on || group == null) UiSound.Play(seType);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        if (e.pointerId >= 1) return;
        base.OnPointerDown(e);
    }

    public override void OnPointerClick(PointerEventData e)
    {
        if (e.pointerId >= 1) return;
        base.OnPointerClick(e);
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        base.DoStateTransition(state, instant);
        bool wasPressed = previousState == SelectionState.Pressed, isPressed = state == SelectionState.Pressed;
        if (wasPressed != isPressed) OnPressed?.Invoke(isPressed);
        previousState = state;
    }
}
