using Velmor.Engine.Ui;
using Velmor.Engine.Render;
using System.Numerics;

namespace Velmor.Engine.Ui;

/// <summary>Base of the data handed to event handlers.</summary>
public class BaseEventData
{
    public EventSystem eventSystem { get; internal set; }
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
    /// <summary>The object the event is being delivered to.</summary>
    public OndraObject selectedObject => eventSystem?.currentSelectedGameObject;
}

/// <summary>One hit of a pointer ray against the interface or the world.</summary>
public struct RaycastResult
{
    public OndraObject gameObject;
    public BaseRaycaster module;
    public float distance;
    public int index;
    /// <summary>Draw depth inside its canvas (later drawn is higher).</summary>
    public int depth;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector2 screenPosition;

    public bool isValid => module != null && gameObject != null;
    public void Clear() => this = default;
    public override string ToString() => isValid ? $"{gameObject.name} ({module.GetType().Name}, depth {depth})" : "none";
}

public enum InputButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// The state of one pointer (mouse: id -1; touches: 0, 1, ...) as the event system tracks it from press to release.
/// Positions are screen pixels from the bottom-left corner.
/// </summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem system) { eventSystem = system; }

    public int pointerId { get; set; }
    public Vector2 position { get; set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }
    public InputButton button { get; set; }
    public float clickTime { get; set; }
    public int clickCount { get; set; }
    public bool eligibleForClick { get; set; }
    public bool dragging { get; set; }
    public bool useDragThreshold { get; set; } = true;

    /// <summary>The hit under the pointer this frame.</summary>
    public RaycastResult pointerCurrentRaycast { get; set; }
    /// <summary>The hit when the pointer was pressed.</summary>
    public RaycastResult pointerPressRaycast { get; set; }

    public OndraObject pointerEnter { get; set; }
    /// <summary>The object that took the press (its down or click handler).</summary>
    public OndraObject pointerPress { get; set; }
    /// <summary>The object under the pointer at the press, handler or not.</summary>
    public OndraObject rawPointerPress { get; set; }
    public OndraObject lastPress { get; internal set; }
    /// <summary>The object that takes the drag.</summary>
    public OndraObject pointerDrag { get; set; }
    public List<OndraObject> hovered { get; } = new();

    public Camera enterEventCamera => pointerCurrentRaycast.module?.eventCamera;
    public Camera pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} delta {delta} press {pointerPress?.name ?? "-"} drag {pointerDrag?.name ?? "-"} over {pointerCurrentRaycast}";
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }

/// <summary>Delivery of events to the handler components of an object or its nearest ancestor that has one.</summary>
public static class ExecuteEvents
{
    static bool Usable(Component c) => c is not Behaviour b || b.isActiveAndEnabled;

    /// <summary>Calls <paramref name="call"/> on every live handler of type T on the object; true when there was one.</summary>
    public static bool Execute<T>(OndraObject target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (!target || !target.activeInHierarchy) return false;
        bool any = false;
        foreach (var c in target.components.ToArray())
        {
            if (c.destroyed || c is not T h || !Usable(c)) continue;
            any = true;
            try { call(h, data); }
            catch (Exception e) { Log.Exception(e); }
        }
        return any;
    }

    /// <summary>The object itself or its nearest ancestor with a live handler of type T.</summary>
    public static OndraObject GetEventHandler<T>(OndraObject root) where T : class, IEventSystemHandler
    {
        for (var t = root ? root.transform : null; t != null; t = t.parentT)
        {
            var go = t.ondraObject;
            if (!go.activeInHierarchy) continue;
            foreach (var c in go.components)
                if (!c.destroyed && c is T && Usable(c)) return go;
        }
        return null;
    }

    public static bool CanHandle<T>(OndraObject go) where T : class, IEventSystemHandler
    {
        if (!go) return false;
        foreach (var c in go.components)
            if (!c.destroyed && c is T && Usable(c)) return true;
        return false;
    }

    /// <summary>Delivers to the nearest object (self or ancestor) with a handler; returns it, or null.</summary>
    public static OndraObject ExecuteHierarchy<T>(OndraObject root, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(root);
        if (target == null) return null;
        Execute(target, data, call);
        return target;
    }

    public static readonly Action<IPointerEnterHandler, BaseEventData> pointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> pointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> pointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> pointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> pointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> beginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> dragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> endDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> dropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> scrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> selectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> deselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> updateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
}

public enum EventTriggerType
{
    PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4, Drag = 5, Drop = 6,
    Scroll = 7, UpdateSelected = 8, Select = 9, Deselect = 10, Move = 11, InitializePotentialDrag = 12,
    BeginDrag = 13, EndDrag = 14, Submit = 15, Cancel = 16,
}

/// <summary>
/// Passes pointer events of its object to entries added at run time (<see cref="triggers"/>), each an event kind
/// and a listener list; entries may be added and cleared while the game runs.
/// </summary>
public class EventTrigger : OndraBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    public sealed class TriggerEvent : UiEvent<BaseEventData>
    {
        public override object CloneForInstantiate(Func<EngineObject, EngineObject> remap) => new TriggerEvent();
    }

    public sealed class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public TriggerEvent callback = new();
    }

    List<Entry> entries = new();

    /// <summary>The entries, in the order they run.</summary>
    public List<Entry> triggers
    {
        get => entries;
        set => entries = value ?? new List<Entry>();
    }

    /// <summary>Adds an entry for <paramref name="id"/> calling <paramref name="listener"/> and returns it.</summary>
    public Entry Add(EventTriggerType id, Action<BaseEventData> listener)
    {
        var e = new Entry { eventID = id };
        e.callback.AddListener(listener);
        entries.Add(e);
        return e;
    }

    protected internal override void OnCloned(Component source)
    {
        // Entries carry listeners of the original; the copy starts empty, as listeners added in code do not travel.
        entries = new List<Entry>();
    }

    void Run(EventTriggerType id, BaseEventData data)
    {
        foreach (var e in entries.ToArray())
            if (e.eventID == id) e.callback?.Invoke(data);
    }

    public virtual void OnPointerEnter(PointerEventData d) => Run(EventTriggerType.PointerEnter, d);
    public virtual void OnPointerExit(PointerEventData d) => Run(EventTriggerType.PointerExit, d);
    public virtual void OnPointerDown(PointerEventData d) => Run(EventTriggerType.PointerDown, d);
    public virtual void OnPointerUp(PointerEventData d) => Run(EventTriggerType.PointerUp, d);
    public virtual void OnPointerClick(PointerEventData d) => Run(EventTriggerType.PointerClick, d);
    public virtual void OnInitializePotentialDrag(PointerEventData d) => Run(EventTriggerType.InitializePotentialDrag, d);
    public virtual void OnBeginDrag(PointerEventData d) => Run(EventTriggerType.BeginDrag, d);
    public virtual void OnDrag(PointerEventData d) => Run(EventTriggerType.Drag, d);
    public virtual void OnEndDrag(PointerEventData d) => Run(EventTriggerType.EndDrag, d);
    public virtual void OnDrop(PointerEventData d) => Run(EventTriggerType.Drop, d);
    public virtual void OnScroll(PointerEventData d) => Run(EventTriggerType.Scroll, d);
    public virtual void OnSelect(BaseEventData d) => Run(EventTriggerType.Select, d);
    public virtual void OnDeselect(BaseEventData d) => Run(EventTriggerType.Deselect, d);
    public virtual void OnUpdateSelected(BaseEventData d) => Run(EventTriggerType.UpdateSelected, d);
}
