/*
 * Turns pointer, selection and canvas-group input into the visible state and the value of
 * interactive controls. Selectable's handlers set flags and call Evaluate, which derives one state
 * from them and calls DoStateTransition when it differs from the one shown. Button, Toggle and
 * Slider build on this and add their own events. A Toggle with a group registers while enabled,
 * and the group switches the others off through their own setters; the early return on an
 * unchanged value in Toggle.Set ends that exchange. Slider passes its value changes through Set,
 * which clamps, redraws and then notifies if asked.
 */
using System.Numerics;
using Velmor.Engine.Render;
using Velmor.Engine.Tweening;

namespace Velmor.Engine.Ui;

/// <summary>Tints of a control's states, multiplied into its target graphic's colour.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0f,
    };
}

/// <summary>Sprites shown in a control's states (sprite-swap transition).</summary>
public struct SpriteState
{
    public Sprite highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
}

/// <summary>
/// Base of the interactive controls: interactable flag (also gated by canvas groups), visual states
/// (normal, highlighted, pressed, selected, disabled) shown by tint or sprite swap on the target graphic, and
/// selection. Only the mouse and the first touch (pointer id below 1) press a control.
/// Derived controls hook <see cref="DoStateTransition"/> to follow state changes.
/// </summary>
public class Selectable : OndraBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2 }

    protected internal enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    bool interactableFlag = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public SpriteState spriteState;
    public Graphic targetGraphic;
    /// <summary>
    /// Taken from the image at the first sprite swap and put back when the control is disabled.
    /// </summary>
    Sprite normalSprite;
    /// <summary>
    /// shownOnce makes the first Evaluate show its state even when that is Normal, the value that
    /// shown starts with. groupsAllow caches the canvas groups' answer between refreshes.
    /// </summary>
    bool pointerInside, pointerDown, hasSelection, groupsAllow = true, shownOnce;
    SelectionState shown = SelectionState.Normal;

    public Image image { get => targetGraphic as Image; set => targetGraphic = value; }

    public bool interactable
    {
        get => interactableFlag;
        set
        {
            if (interactableFlag == value) return;
            interactableFlag = value;
            if (!value && EventSystem.current.currentSelectedGameObject == ondraObject) EventSystem.current.SetSelectedGameObject(null);
            Evaluate(false);
        }
    }

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public virtual bool IsInteractable() => interactableFlag && groupsAllow;

    protected bool IsPressed() => isActiveAndEnabled && IsInteractable() && pointerDown;
    protected bool IsHighlighted() => isActiveAndEnabled && IsInteractable() && pointerInside && !pointerDown && !hasSelection;
    public bool IsActive() => isActiveAndEnabled;

    protected SelectionState currentSelectionState
    {
        get
        {
            // The order of the tests is the priority. After a click with the mouse still over the
            // control it is Selected, not Highlighted, because OnPointerDown also selects it.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected internal override void Awake()
    {
        if (targetGraphic == null) targetGraphic = GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        // Refreshed first, since the state depends on groupsAllow.
        RefreshGroups();
        Evaluate(true);
    }

    protected internal override void OnDisable()
    {
        // The matching up, exit or deselect event may not arrive while the control is disabled, so
        // the flags are cleared to keep an old press from showing when it is enabled again.
        pointerDown = pointerInside = hasSelection = false;
        InstantClearState();
    }

    protected internal override void OnTransformParentChanged() { RefreshGroups(); Evaluate(false); }

    // Canvas groups above can change at any time; follow them once per frame.
    protected internal override void LateUpdate()
    {
        bool before = groupsAllow;
        RefreshGroups();
        if (before != groupsAllow) Evaluate(false);
    }

    void RefreshGroups()
    {
        CanvasGroup.Effective(transform, out _, out bool allow, out _);
        groupsAllow = allow;
    }

    protected void InstantClearState()
    {
        // Restored here directly because DoStateTransition returns early when the object is
        // inactive, which can be the case when OnDisable calls this.
        if (normalSprite != null && image != null) image.sprite = normalSprite;
        var old = shown;
        shown = SelectionState.Normal;
        if (old != SelectionState.Normal) DoStateTransition(SelectionState.Normal, true);
    }

    void Evaluate(bool instant)
    {
        if (!isActiveAndEnabled) return;
        var s = currentSelectionState;
        if (s == shown && shownOnce) return;
        shownOnce = true;
        shown = s;
        DoStateTransition(s, instant);
    }

    /// <summary>Shows a state. Derived controls override it (and call it) to follow the changes.</summary>
    protected internal virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!ondraObject.activeInHierarchy) return;
        switch (transition)
        {
            case Transition.ColorTint:
                if (targetGraphic == null) break;
                var c = state switch
                {
                    SelectionState.Highlighted => colors.highlightedColor,
                    SelectionState.Pressed => colors.pressedColor,
                    SelectionState.Selected => colors.selectedColor,
                    SelectionState.Disabled => colors.disabledColor,
                    _ => colors.normalColor,
                };
                // The tint is replaced, not multiplied into the previous one, so repeated changes
                // do not build up.
                targetGraphic.Tint = c.Scale(colors.colorMultiplier);
                break;
            case Transition.SpriteSwap:
                if (image == null) break;
                // Captured only while null, so a swapped-in sprite does not replace a normal one
                // already held. States without a sprite of their own fall back to it.
                normalSprite ??= image.sprite;
                image.sprite = state switch
                {
                    SelectionState.Highlighted => spriteState.highlightedSprite ?? normalSprite,
                    SelectionState.Pressed => spriteState.pressedSprite ?? normalSprite,
                    SelectionState.Selected => spriteState.selectedSprite ?? normalSprite,
                    SelectionState.Disabled => spriteState.disabledSprite ?? normalSprite,
                    _ => normalSprite,
                };
                break;
        }
    }

    /// <summary>True for the pointers that drive controls: the left mouse button and the first touch.</summary>
    protected static bool IsPrimary(PointerEventData e) => e.pointerId < 1 && e.button == InputButton.Left;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsPrimary(e)) return;
        if (IsInteractable() && EventSystem.current != null) EventSystem.current.SetSelectedGameObject(ondraObject);
        // The press is recorded even when the control is not interactable. Disabled outranks
        // Pressed, so it shows only if the control becomes interactable while the pointer is still
        // down.
        pointerDown = true;
        Evaluate(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (!IsPrimary(e)) return;
        pointerDown = false;
        Evaluate(false);
    }

    public virtual void OnPointerEnter(PointerEventData e) { pointerInside = true; Evaluate(false); }
    public virtual void OnPointerExit(PointerEventData e) { pointerInside = false; Evaluate(false); }
    public virtual void OnSelect(BaseEventData e) { hasSelection = true; Evaluate(false); }
    public virtual void OnDeselect(BaseEventData e) { hasSelection = false; Evaluate(false); }

    public virtual void Select()
    {
        if (EventSystem.current == null || EventSystem.current.alreadySelecting) return;
        EventSystem.current.SetSelectedGameObject(ondraObject);
    }
}

/// <summary>A control that raises <see cref="onClick"/> when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public class ButtonClickedEvent : UiEvent
    {
    }

    public ButtonClickedEvent onClick = new();

    protected internal override void OnCloned(Component source) { onClick = new ButtonClickedEvent(); }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsPrimary(e)) return;
        Press();
    }

    void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>Switches between two states exclusively within an optional group; <see cref="graphic"/> shows when on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public class ToggleEvent : UiEvent<bool>
    {
        public override object CloneForInstantiate(Func<EngineObject, EngineObject> remap) => new ToggleEvent();
    }

    public Graphic graphic;
    public ToggleEvent onValueChanged = new();
    ToggleGroup groupValue;
    bool on;

    protected internal override void OnCloned(Component source) { onValueChanged = new ToggleEvent(); }

    public ToggleGroup group
    {
        get => groupValue;
        set
        {
            if (groupValue == value) return;
            groupValue?.UnregisterToggle(this);
            groupValue = value;
            if (value != null && isActiveAndEnabled) value.RegisterToggle(this);
            // A toggle that joins while on wins over the one already on in the group.
            if (value != null && on && isActiveAndEnabled) value.NotifyToggleOn(this);
        }
    }

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (groupValue != null)
        {
            groupValue.RegisterToggle(this);
            if (on) groupValue.NotifyToggleOn(this);
        }
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        // Leaving the list means that a disabled toggle neither counts as on in the group nor gets
        // switched off by it.
        groupValue?.UnregisterToggle(this);
        base.OnDisable();
    }

    void Set(bool value, bool send)
    {
        if (on == value) return;
        bool grouped = groupValue != null && groupValue.isActiveAndEnabled && IsActive();
        // a group that keeps one toggle on keeps this one: nothing changes, so nothing is raised
        if (!value && grouped && !groupValue.allowSwitchOff && !groupValue.AnyOtherOn(this)) return;
        // Stored before the group is told: with A on and B being switched on, A may go off only
        // because AnyOtherOn already finds B. A's event is therefore raised before B's.
        on = value;
        if (on && grouped) groupValue.NotifyToggleOn(this, send);
        ShowGraphic();
        if (send) onValueChanged.Invoke(on);
    }

    void ShowGraphic()
    {
        // Only the alpha is touched; the graphic stays active and keeps its tint colour.
        if (graphic != null) graphic.Tint = graphic.Tint.WithAlpha(on ? 1f : 0f);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsPrimary(e)) return;
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public class ToggleGroup : OndraBehaviour
{
    public bool allowSwitchOff;
    readonly List<Toggle> toggles = new();

    /// <summary>
    /// A clone's toggles register themselves when enabled, so the list starts empty rather than
    /// holding the source's toggles.
    /// </summary>
    protected internal override void OnCloned(Component source) => toggles.Clear();

    internal void RegisterToggle(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => toggles.Remove(t);

    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Iterates over a copy because a toggle's handler may enable or disable toggles and so
        // change the list.
        foreach (var t in toggles.ToArray())
        {
            if (t == toggle) continue;
            if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);
    internal bool AnyOtherOn(Toggle toggle) => toggles.Any(t => t != toggle && t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);
    public Toggle GetFirstActiveToggle() => toggles.FirstOrDefault(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        // Without this, Toggle.Set would refuse to switch off the last toggle that is on.
        allowSwitchOff = true;
        foreach (var t in toggles.ToArray())
            if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        allowSwitchOff = old;
    }
}

/// <summary>A value between a minimum and a maximum set by dragging; shown by a fill and a handle.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    public class SliderEvent : UiEvent<float>
    {
        public override object CloneForInstantiate(Func<EngineObject, EngineObject> remap) => new SliderEvent();
    }

    public RectTransform fillRect, handleRect;
    public Direction direction = Direction.LeftToRight;
    float min, max = 1f, val;
    bool whole;
    public SliderEvent onValueChanged = new();

    protected internal override void OnCloned(Component source) { onValueChanged = new SliderEvent(); }

    /// <summary>
    /// New limits apply to the stored value at once but silently: with a value of 8, setting
    /// maxValue to 5 leaves 5 and raises no event.
    /// </summary>
    public float minValue { get => min; set { min = value; Set(val, false); } }
    public float maxValue { get => max; set { max = value; Set(val, false); } }
    public bool wholeNumbers { get => whole; set { whole = value; Set(val, false); } }
    public float value { get => Clamp(val); set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        get => max == min ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
        // With limits 10 and 20, 0.25 asks for 12.5; with wholeNumbers set that becomes 12, as
        // MathF.Round takes halves to the even number.
        set => this.value = min + (max - min) * value;
    }

    float Clamp(float v)
    {
        // Limits are set one at a time and may be in reverse order for a while, for example a
        // minimum of 10 while the maximum is still 1; Math.Clamp would throw on that.
        v = Math.Clamp(v, Math.Min(min, max), Math.Max(min, max));
        return whole ? MathF.Round(v) : v;
    }

    void Set(float v, bool send)
    {
        v = Clamp(v);
        // An unchanged value still redraws, since a new limit moves its place: 5 is at half of 0
        // to 10 but at a quarter of 0 to 20.
        if (v == val) { UpdateVisuals(); return; }
        val = v;
        UpdateVisuals();
        if (send) onValueChanged.Invoke(v);
    }

    bool Vertical => direction is Direction.BottomToTop or Direction.TopToBottom;
    bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Vertical ? 1 : 0;
        if (fillRect != null)
        {
            // The fill covers the share n of its parent from the starting end. At n = 0.3,
            // LeftToRight spans 0 to 0.3 and RightToLeft spans 0.7 to 1.
            var amin = Vector2.Zero; var amax = Vector2.One;
            if (Reversed) { if (axis == 0) amin.X = 1 - n; else amin.Y = 1 - n; }
            else { if (axis == 0) amax.X = n; else amax.Y = n; }
            fillRect.anchorMin = amin; fillRect.anchorMax = amax;
        }
        if (handleRect != null)
        {
            var amin = Vector2.Zero; var amax = Vector2.One;
            float p = Reversed ? 1 - n : n;
            // Equal anchors along the axis fix the handle's position without stretching it; across
            // the axis it spans the parent.
            if (axis == 0) { amin.X = amax.X = p; } else { amin.Y = amax.Y = p; }
            handleRect.anchorMin = amin; handleRect.anchorMax = amax;
        }
    }

    /// <summary>
    /// Lets dragging start at once, without the pointer first travelling the usual distance.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public override void OnPointerDown(PointerEventData e)
    {
        // Checked before the base call, so a slider that cannot be used records no press, unlike
        // the base class.
        if (!IsPrimary(e) || !IsActive() || !IsInteractable()) return;
        base.OnPointerDown(e);
        MoveTo(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsPrimary(e) || !IsActive() || !IsInteractable()) return;
        MoveTo(e);
    }

    void MoveTo(PointerEventData e)
    {
        // The anchors set in UpdateVisuals are fractions of the parent's rectangle, so the pointer
        // is measured in that same rectangle; the handle's parent comes first, then the fill's,
        // then the slider itself.
        var area = (handleRect?.parentT as RectTransform) ?? (fillRect?.parentT as RectTransform) ?? transform as RectTransform;
        if (area == null) return;
        var cam = e.pressEventCamera;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.position, cam, out var local)) return;
        var r = area.rect;
        // An area without extent gives 0 instead of dividing by zero.
        float t = Vertical ? (r.height > 0 ? (local.Y - r.yMin) / r.height : 0) : (r.width > 0 ? (local.X - r.xMin) / r.width : 0);
        t = Math.Clamp(t, 0f, 1f);
        // Undoes the reversal made when drawing: on RightToLeft a press a quarter of the way from
        // the left sets 0.75. The setter goes through value, so onValueChanged is raised on a
        // change.
        normalizedValue = Reversed ? 1 - t : t;
    }
}
