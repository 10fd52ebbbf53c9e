using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Util;

/// <summary>
/// The single entry of pointer input for the farm world. It sits on the object that receives the
/// farm's pointer events (beside an <see cref="EventTrigger"/>), turns the event system's press,
/// release, click and drag notices into eleven event kinds, adds a long-tap timer and a per-frame
/// event for a held pointer, and hands each event to the handlers registered for that kind whose
/// category is switched on. The pointer record goes to the handlers unchanged.
/// </summary>
public class TouchManager : OndraBehaviour
{
    public enum Category
    {
        PLAYER_FARM = 0,
        PLAYER_CAMERA = 1,
        OTHER_FARM = 2,
        OTHER_CAMERA = 3,
    }

    public enum EventType
    {
        PointerDown = 0,
        PointerUpdate = 1,
        PointerUp = 2,
        PointerClick = 3,
        LongTapStart = 4,
        LongTapUpdate = 5,
        LongTapEnd = 6,
        LongTapCancel = 7,
        BeginDrag = 8,
        Drag = 9,
        EndDrag = 10,
    }

    /// <summary>
    /// One registration: handlers called in list order for events whose pointer id is below
    /// <see cref="maxTapCount"/> (touches count 0, 1, 2, ...; mouse buttons are negative, so 1
    /// admits the first touch and the mouse, 2 also the second touch), while
    /// <see cref="category"/> is switched on.
    /// </summary>
    public struct ActionData
    {
        public Category category;
        public List<Action<PointerEventData>> actions;
        public int maxTapCount;

        public ActionData(Category category, Action<PointerEventData> action, int maxTapCount)
        {
            this.category = category;
            actions = new List<Action<PointerEventData>> { action };
            this.maxTapCount = maxTapCount;
        }

        /// <summary>Keeps the given list.</summary>
        public ActionData(Category category, List<Action<PointerEventData>> actions, int maxTapCount)
        {
            this.category = category;
            this.actions = actions;
            this.maxTapCount = maxTapCount;
        }
    }

    /// <summary>Makes registrations of one category.</summary>
    public class ActionDataCreator
    {
        public Category category;

        public ActionDataCreator(Category category) => this.category = category;

        public ActionData Create(Action<PointerEventData> action, int maxTapCount) => new(category, action, maxTapCount);
    }

    /// <summary>Hold time in seconds before a long tap starts.</summary>
    public float longTapStartTime = 0.5f;

    /// <summary>Length in seconds of the long tap after its start.</summary>
    public float longTapTime = 1.0f;

    Dictionary<Category, bool> enabledDict;
    Dictionary<EventType, List<ActionData>> actionDict;
    EventTrigger eventTrigger;
    List<PointerEventData> baseEventDatas;
    bool isLongTap;
    bool isLongTapStart;
    float longTapTimer;
    bool isPointerDown;

    bool initialised => actionDict != null;

    /// <summary>
    /// Builds the state (every category off, no registration, no pointer) and hooks the event
    /// trigger of this object. Called once, when the farm starts; a second call does nothing.
    /// </summary>
    public void Init()
    {
        if (initialised) return;
        enabledDict = new Dictionary<Category, bool>();
        foreach (Category c in Enum.GetValues<Category>()) enabledDict.AddOrUpdate(c, false);
        actionDict = new Dictionary<EventType, List<ActionData>>();
        foreach (EventType e in Enum.GetValues<EventType>()) actionDict.AddOrUpdate(e, new List<ActionData>());
        baseEventDatas = new List<PointerEventData>();

        eventTrigger = GetComponent<EventTrigger>();
        if (eventTrigger == null) eventTrigger = ondraObject.AddComponent<EventTrigger>();
        eventTrigger.Add(EventTriggerType.PointerUp, d => OnPointerUp((PointerEventData)d));
        eventTrigger.Add(EventTriggerType.PointerDown, d => OnPointerDown((PointerEventData)d));
        eventTrigger.Add(EventTriggerType.PointerClick, d => OnPointerClick((PointerEventData)d));
        eventTrigger.Add(EventTriggerType.BeginDrag, d => OnBeginDrag((PointerEventData)d));
        eventTrigger.Add(EventTriggerType.Drag, d => OnDrag((PointerEventData)d));
        eventTrigger.Add(EventTriggerType.EndDrag, d => OnEndDrag((PointerEventData)d));
    }

    /// <summary>Switches a category's registrations on or off.</summary>
    public void SetEnabled(Category category, bool value)
    {
        if (!initialised) return;
        enabledDict.AddOrUpdate(category, value);
    }

    /// <summary>Whether a category's registrations are switched on (false before <see cref="Init"/>).</summary>
    public bool IsEnabled(Category category) => initialised && enabledDict.TryGetValue(category, out var on) && on;

    /// <summary>Appends one registration to the event kind's list.</summary>
    public void AddActionData(EventType eventType, ActionData actionData)
    {
        if (!initialised) throw new InvalidOperationException("TouchManager.Init has not run");
        actionDict[eventType].Add(actionData);
    }

    /// <summary>Appends the registrations, in order, to the event kind's list.</summary>
    public void AddActionData(EventType eventType, List<ActionData> actionDatas)
    {
        if (!initialised) throw new InvalidOperationException("TouchManager.Init has not run");
        if (actionDatas == null) return;
        actionDict[eventType].AddRange(actionDatas);
    }

    /// <summary>Drops every registration of the category, the others keep their order. Safe inside a handler.</summary>
    public void RemoveCategory(Category category)
    {
        if (!initialised) return;
        foreach (var kind in actionDict.Keys.ToArray())
            actionDict[kind] = actionDict[kind].Where(a => a.category != category).ToList();
    }

    /// <summary>The live list of tracked pointers, in press order.</summary>
    public List<PointerEventData> GetPointerEventDataList() => baseEventDatas ??= new List<PointerEventData>();

    /// <summary>Number of tracked pointers (at most two touches, or mouse buttons).</summary>
    public int GetTouchCount() => baseEventDatas?.Count ?? 0;

    /// <summary>Long-tap progress from 0 (start not reached) to 1 (full length).</summary>
    public float GetLongTapValue()
    {
        if (longTapTime <= 0f) return longTapTimer > longTapStartTime ? 1f : 0f;
        return Math.Clamp((longTapTimer - longTapStartTime) / longTapTime, 0f, 1f);
    }

    /// <summary>Forgets the long tap and all tracked pointers without raising any event (farm reset).</summary>
    public void PointerReset()
    {
        ResetLongTap();
        isPointerDown = false;
        baseEventDatas?.Clear();
    }

    void InvokeActions(EventType eventType, PointerEventData p)
    {
        if (!initialised || p == null) return;
        // the list is read once: RemoveCategory inside a handler swaps in a new one
        var list = actionDict[eventType];
        for (int i = 0; i < list.Count; i++)
        {
            var data = list[i];
            if (!enabledDict.TryGetValue(data.category, out var on) || !on) continue;
            if (p.pointerId >= data.maxTapCount) continue;
            var actions = data.actions;
            if (actions == null) continue;
            for (int j = 0; j < actions.Count; j++) actions[j]?.Invoke(p);
        }
    }

    void OnPointerDown(PointerEventData p)
    {
        if (p.pointerId <= 1 && !baseEventDatas.Exists(d => d.pointerId == p.pointerId)) baseEventDatas.Add(p);
        InvokeActions(EventType.PointerDown, p);
        if (baseEventDatas.Count == 1)
        {
            isPointerDown = true;
            isLongTap = true;
        }
        else if (baseEventDatas.Count > 1)
        {
            CancelLongTap(p);
        }
    }

    void OnPointerUp(PointerEventData p)
    {
        InvokeActions(EventType.PointerUp, p);
        if (baseEventDatas.Count > 0) CancelLongTap(baseEventDatas[0]);
        int index = baseEventDatas.FindIndex(d => d.pointerId == p.pointerId);
        if (index >= 0) baseEventDatas.RemoveAt(index);
        if (baseEventDatas.Count == 0) isPointerDown = false;
    }

    void OnPointerClick(PointerEventData p) => InvokeActions(EventType.PointerClick, p);

    void OnBeginDrag(PointerEventData p)
    {
        InvokeActions(EventType.BeginDrag, p);
        CancelLongTap(p);
    }

    void OnDrag(PointerEventData p) => InvokeActions(EventType.Drag, p);

    void OnEndDrag(PointerEventData p) => InvokeActions(EventType.EndDrag, p);

    void CancelLongTap(PointerEventData p)
    {
        InvokeActions(EventType.LongTapCancel, p);
        ResetLongTap();
    }

    void EndLongTap(PointerEventData p)
    {
        InvokeActions(EventType.LongTapEnd, p);
        ResetLongTap();
    }

    void ResetLongTap()
    {
        longTapTimer = 0f;
        isLongTap = false;
        isLongTapStart = false;
    }

    protected override void Update()
    {
        if (!initialised) return;
        var q = baseEventDatas.Count > 0 ? baseEventDatas[0] : null;
        if (isPointerDown) InvokeActions(EventType.PointerUpdate, q);
        if (!isLongTap) return;
        longTapTimer += Time.deltaTime;
        if (longTapTimer <= longTapStartTime) return;
        if (!isLongTapStart)
        {
            InvokeActions(EventType.LongTapStart, q);
            isLongTapStart = true;
        }
        else if (longTapTimer > longTapStartTime + longTapTime)
        {
            EndLongTap(q);
        }
        else
        {
            InvokeActions(EventType.LongTapUpdate, q);
        }
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause || !initialised) return;
        // back from the background: every held pointer is released, in press order
        foreach (var p in baseEventDatas.ToArray()) OnPointerUp(p);
        PointerReset();
    }
}
