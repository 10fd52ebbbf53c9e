/*
 * Keeps one PointerEventData per pointer id across frames and uses it to turn raw input into
 * handler calls. For each input event, Process updates the position, casts the pointer and then
 * runs the press, move and drag, or release step; the cast must come first because these steps
 * read its topmost hit. Wheel scrolling follows once the events are done. A press records its
 * click and drag targets in the data, and later moves and the release act on those. Selection is
 * kept apart from the pointers, but a press can clear it.
 */
using Velmor.Engine.Ui;
using Velmor.Engine.Render;
using System.Numerics;

namespace Velmor.Engine.Ui;

/// <summary>
/// Turns the frame's pointers into events on interface and world objects: at the start of every frame's update
/// each pointer is cast against the enabled raycasters; presses, releases, clicks, drags, hovering and wheel
/// scrolling go to the handler components of the object hit or its nearest ancestor that has one.
/// A click needs the release over the object that took the press and no movement past
/// <see cref="pixelDragThreshold"/>; a drag goes to the object that handles drags, also when the pointer leaves it.
/// </summary>
public sealed class EventSystem
{
    readonly PresentationWorld owner;
    /// <summary>
    /// Entries with an id of 0 or more are dropped on release. Negative ids stay, which keeps their
    /// hover state, lastPress and clickTime for the next press.
    /// </summary>
    readonly Dictionary<int, PointerEventData> pointers = new();
    /// <summary>
    /// Scratch list reused by Cast to avoid an allocation per event; it is emptied before any
    /// handler runs.
    /// </summary>
    readonly List<RaycastResult> hits = new();
    OndraObject selected;
    /// <summary>
    /// True while select and deselect handlers run; SetSelectedGameObject ignores calls made in
    /// that time, so handlers cannot recurse into it.
    /// </summary>
    bool selecting;

    internal EventSystem(PresentationWorld owner) { this.owner = owner; }

    /// <summary>The event system of the current world.</summary>
    public static EventSystem current => PresentationWorld.Current.Events;

    /// <summary>
    /// When false, Process returns at once and the tracked pointers keep their last state; use
    /// ReleaseAll to end held presses.
    /// </summary>
    public bool enabled = true;
    /// <summary>Movement in pixels from the press after which the pointer drags (and no longer clicks).</summary>
    public int pixelDragThreshold = 10;
    /// <summary>Seconds within which a second click counts as a double click.</summary>
    public float doubleClickTime = 0.3f;

    /// <summary>
    /// Uses the object's bool conversion, so a selection that tests false is reported as null.
    /// </summary>
    public OndraObject currentSelectedGameObject => selected ? selected : null;
    public bool alreadySelecting => selecting;

    public void SetSelectedGameObject(OndraObject go)
    {
        if (selecting) return;
        if (!go) go = null;
        if (go == selected) return;
        selecting = true;
        try
        {
            // The old object is told first, while it is still the current selection; the new one
            // is told after the field has changed.
            var data = new BaseEventData { eventSystem = this };
            if (selected) ExecuteEvents.Execute(selected, data, ExecuteEvents.deselectHandler);
            selected = go;
            if (go) ExecuteEvents.Execute(go, data, ExecuteEvents.selectHandler);
        }
        finally { selecting = false; }
    }

    /// <summary>The pointer's tracked state (null when it is not known).</summary>
    public PointerEventData GetPointerData(int pointerId) => pointers.TryGetValue(pointerId, out var d) ? d : null;

    /// <summary>True when the pointer (default: the mouse) is over an object that a raycaster hits.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
    {
        // Answers from the pointer's last cast without casting again; an unknown pointer counts as
        // not over anything.
        var d = GetPointerData(pointerId);
        return d != null && d.pointerCurrentRaycast.isValid;
    }

    /// <summary>Casts the pointer against every enabled raycaster; results topmost first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        results.Clear();
        // Iterates over a copy, so a raycaster registered or removed during a cast does not break
        // the loop.
        foreach (var r in owner.Raycasters.ToArray())
        {
            if (!r || !r.isActiveAndEnabled) continue;
            r.Raycast(data, results);
        }
        results.Sort(Compare);
    }

    /// <summary>
    /// Negative puts a first, meaning on top. Comparing b to a sorts high values first: with
    /// sorting orders 5 and 2, 2.CompareTo(5) is negative and the 5 wins. Distance and index run
    /// the other way, lowest first.
    /// </summary>
    static int Compare(RaycastResult a, RaycastResult b)
    {
        if (a.module != b.module)
        {
            var ca = a.module.eventCamera; var cb = b.module.eventCamera;
            // Camera depth decides only when both modules have a camera and the depths differ; a
            // module without one is ranked by the priorities below.
            if (ca != null && cb != null && ca != cb && ca.depth != cb.depth) return cb.depth.CompareTo(ca.depth);
            if (a.module.sortOrderPriority != b.module.sortOrderPriority) return b.module.sortOrderPriority.CompareTo(a.module.sortOrderPriority);
            if (a.module.renderOrderPriority != b.module.renderOrderPriority) return b.module.renderOrderPriority.CompareTo(a.module.renderOrderPriority);
        }
        if (a.sortingLayer != b.sortingLayer)
            return SortingLayer.GetLayerValueFromID(b.sortingLayer).CompareTo(SortingLayer.GetLayerValueFromID(a.sortingLayer));
        if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
        // Depth ranks hits within one module only; between modules it is skipped and distance
        // decides.
        if (a.depth != b.depth && a.module == b.module) return b.depth.CompareTo(a.depth);
        if (a.distance != b.distance) return a.distance.CompareTo(b.distance);
        // List.Sort is not stable, so the index gives otherwise equal hits a fixed order.
        return a.index.CompareTo(b.index);
    }

    PointerEventData Data(int id, Vector2 position, out bool created)
    {
        // Tells the caller that there is no earlier position to measure a delta from.
        created = false;
        if (!pointers.TryGetValue(id, out var d))
        {
            d = new PointerEventData(this) { pointerId = id, position = position };
            pointers[id] = d;
            created = true;
        }
        return d;
    }

    /// <summary>Runs once per frame, before the components' update: the frame's pointer events in order.</summary>
    internal void Process(InputState input)
    {
        if (!enabled) return;
        // A copy again, since handlers run inside the loop and may cause the event list to change.
        foreach (var e in input.Events.ToArray())
        {
            var d = Data(e.pointerId, e.position, out bool created);
            // Must be computed before position is overwritten: from (100, 50) to (104, 50) gives
            // (4, 0). A new pointer or a press gets zero, so a jump to the press point does not
            // count as movement.
            d.delta = created || e.phase == PointerPhase.Down ? Vector2.Zero : e.position - d.position;
            d.position = e.position;
            // Ids -2 and -3 are the right and middle buttons; -1 and the ids from 0 up act as
            // left.
            d.button = e.pointerId switch { -2 => InputButton.Right, -3 => InputButton.Middle, _ => InputButton.Left };
            Cast(d);
            switch (e.phase)
            {
                case PointerPhase.Down:
                    ProcessPress(d, true, false);
                    break;
                case PointerPhase.Move:
                    ProcessMove(d);
                    ProcessDrag(d);
                    break;
                // Any phase other than Down and Move ends the press.
                default:
                    ProcessPress(d, false, true);
                    if (e.pointerId >= 0) RemovePointer(d);
                    break;
            }
        }
        // Needs a pointer -1 already known from an earlier event. It is cast again because the
        // handlers just run may have changed what lies beneath it.
        if (input.scroll != Vector2.Zero && pointers.TryGetValue(-1, out var mouse))
        {
            mouse.scrollDelta = input.scroll;
            Cast(mouse);
            if (mouse.pointerCurrentRaycast.isValid)
                ExecuteEvents.ExecuteHierarchy(mouse.pointerCurrentRaycast.gameObject, mouse, ExecuteEvents.scrollHandler);
            // Cleared so that later events do not carry an old scroll amount.
            mouse.scrollDelta = Vector2.Zero;
        }
    }

    void Cast(PointerEventData d)
    {
        RaycastAll(d, hits);
        // A miss stores the default result, so the previous hit does not linger as a target.
        d.pointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
        hits.Clear();
    }

    void ProcessPress(PointerEventData d, bool pressed, bool released)
    {
        var over = d.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            d.Reset();
            d.eligibleForClick = true;
            d.delta = Vector2.Zero;
            d.dragging = false;
            d.useDragThreshold = true;
            d.pressPosition = d.position;
            d.pointerPressRaycast = d.pointerCurrentRaycast;
            // Done before the down handlers, so that an object selecting itself on pointer down is
            // not deselected again.
            DeselectIfChanged(over, d);
            // A press can arrive without a move before it, as with a new pointer; this makes enter
            // come before down.
            if (d.pointerEnter != over) { HandleEnterExit(d, over); d.pointerEnter = over; }
            var target = ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.pointerDownHandler);
            // An object that handles clicks but not pointer down still becomes the press target,
            // otherwise it could not be clicked.
            if (target == null) target = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            float now = Time.unscaledTime;
            // Counts at press time, from the previous press on the same target. With 0.3 seconds,
            // presses at 1.0 and 1.2 give a count of 2, while one at 1.5 after 1.0 starts again at
            // 1.
            if (target != null && target == d.lastPress && now - d.clickTime < doubleClickTime) d.clickCount++;
            else d.clickCount = 1;
            d.clickTime = now;
            d.pointerPress = target;
            d.rawPointerPress = over;
            // Chosen at the press, so the drag stays with this object wherever the pointer goes.
            // It is notified before any movement; ProcessDrag skips the distance test if
            // useDragThreshold is false by then.
            d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (d.pointerDrag != null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.initializePotentialDrag);
        }
        if (released)
        {
            if (d.pointerPress != null) ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
            // The click handler nearest to the release point must be the press target itself;
            // releasing elsewhere sends pointer up but no click.
            var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (d.pointerPress != null && d.pointerPress == clickTarget && d.eligibleForClick)
                ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerClickHandler);
            else if (d.pointerDrag != null && d.dragging)
                ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.dropHandler);
            d.eligibleForClick = false;
            // Remembered for the click count of the next press; a press already handed over to a
            // drag leaves the earlier value.
            if (d.pointerPress != null) d.lastPress = d.pointerPress;
            d.pointerPress = null;
            d.rawPointerPress = null;
            if (d.pointerDrag != null && d.dragging) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.endDragHandler);
            d.dragging = false;
            d.pointerDrag = null;
            // A pointer with an id of 0 or more ends here and leaves everything it hovered; the
            // others go on hovering over what is beneath them.
            if (d.pointerId >= 0) { HandleEnterExit(d, null); d.pointerEnter = null; }
            else if (over != d.pointerEnter) { HandleEnterExit(d, over); d.pointerEnter = over; }
        }
    }

    void ProcessMove(PointerEventData d)
    {
        var over = d.pointerCurrentRaycast.gameObject;
        // Same object as before, so no enter or exit is due.
        if (over == d.pointerEnter) return;
        HandleEnterExit(d, over);
        d.pointerEnter = over;
    }

    void ProcessDrag(PointerEventData d)
    {
        // Nothing is held, so this is plain hovering.
        if (d.pointerPress == null && d.pointerDrag == null && !d.eligibleForClick) return;
        if (!d.dragging && (d.eligibleForClick || d.pointerDrag != null))
        {
            // Compares squared lengths to avoid a square root. With a threshold of 10, a move of
            // (6, 8) gives 100 and passes; (6, 7) gives 85 and does not.
            bool past = !d.useDragThreshold ||
                (d.pressPosition - d.position).LengthSquared() >= (float)pixelDragThreshold * pixelDragThreshold;
            if (past && (d.pointerPress != null || d.pointerDrag != null))
            {
                // A pointer that moved past the threshold no longer clicks.
                d.eligibleForClick = false;
                // Without a drag handler the movement only cancels the click.
                if (d.pointerDrag != null)
                {
                    ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.beginDragHandler);
                    // Set after the begin handler, and the check below then lets this same move
                    // send the first drag event.
                    d.dragging = true;
                }
            }
        }
        if (d.dragging && d.pointerDrag != null && d.IsPointerMoving())
        {
            // When another object takes over the drag, the press target gets its pointer up now.
            // Clearing pointerPress keeps the release from sending a second one.
            if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
            {
                ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
                d.eligibleForClick = false;
                d.pointerPress = null;
                d.rawPointerPress = null;
            }
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.dragHandler);
        }
    }

    /// <summary>
    /// Only the difference between the two ancestor chains is notified: moving from A to B under a
    /// common parent sends exit to A and enter to B, nothing to the parent. Callers update
    /// pointerEnter afterwards, so handlers still see the old value.
    /// </summary>
    void HandleEnterExit(PointerEventData d, OndraObject newEnter)
    {
        var oldChain = Chain(d.pointerEnter);
        var newChain = Chain(newEnter);
        foreach (var t in oldChain)
            if (!newChain.Contains(t))
            {
                ExecuteEvents.Execute(t.ondraObject, d, ExecuteEvents.pointerExitHandler);
                d.hovered.Remove(t.ondraObject);
            }
        // Runs backwards so that parents are entered before their children; exits above go from
        // the child upwards.
        for (int i = newChain.Count - 1; i >= 0; i--)
        {
            var t = newChain[i];
            if (oldChain.Contains(t)) continue;
            ExecuteEvents.Execute(t.ondraObject, d, ExecuteEvents.pointerEnterHandler);
            d.hovered.Add(t.ondraObject);
        }
    }

    static List<Transform> Chain(OndraObject go)
    {
        // Lists the object first and its root last. A null object gives an empty list, which is
        // how a null newEnter makes everything exit.
        var l = new List<Transform>();
        for (var t = go ? go.transform : null; t != null; t = t.parentT) if (!t.destroyed) l.Add(t);
        return l;
    }

    void DeselectIfChanged(OndraObject over, BaseEventData d)
    {
        // Pressing empty space or an object under a different select handler clears the selection;
        // pressing within the selected object keeps it. Selecting the new object is left to the
        // handlers.
        var sel = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (sel != selected) SetSelectedGameObject(null);
    }

    void RemovePointer(PointerEventData d) => pointers.Remove(d.pointerId);

    /// <summary>Forgets every pointer (after focus loss): held presses get their release and drags their end.</summary>
    public void ReleaseAll()
    {
        // Works on a copy because handlers may touch the dictionary. The order is that of a normal
        // release, up before end drag, but no click or drop is sent.
        foreach (var d in pointers.Values.ToArray())
        {
            if (d.pointerPress != null) ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
            if (d.pointerDrag != null && d.dragging) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.endDragHandler);
            HandleEnterExit(d, null);
        }
        pointers.Clear();
    }
}
