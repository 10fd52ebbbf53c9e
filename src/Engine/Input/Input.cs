using System.Numerics;
using System.Text;

namespace Velmor.Engine;

public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete,
    UpArrow, DownArrow, RightArrow, LeftArrow,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Home, End, PageUp, PageDown,
}

public enum PointerPhase
{
    Down,
    Move,
    Up,
    Cancel,
}

/// <summary>
/// One pointer event of the frame. Mouse buttons have ids below 0 (left -1, right -2,
/// middle -3); touches count from 0. Positions are screen pixels from the bottom-left.
/// </summary>
public readonly record struct PointerEvent(int pointerId, PointerPhase phase, Vector2 position);

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>A touch (id 0 and up) as it stands in this frame.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>Input of one world: raw events queued by the backend, turned into per-frame state at the start of each frame.</summary>
internal sealed class InputState
{
    readonly object gate = new();
    readonly List<(int kind, int id, Vector2 pos, KeyCode key, string text)> queued = new();
    readonly HashSet<KeyCode> held = new(), down = new(), up = new();
    readonly HashSet<int> buttonsHeld = new(), buttonsDown = new(), buttonsUp = new();
    readonly Dictionary<int, Touch> touches = new();
    readonly List<PointerEvent> events = new();
    readonly StringBuilder typed = new();
    public Vector2 mouse;
    public Vector2 scroll, queuedScroll;
    public string inputString = "";

    const int KindDown = 0, KindMove = 1, KindUp = 2, KindCancel = 3, KindKeyDown = 4, KindKeyUp = 5, KindText = 6;

    public void PointerDown(int id, Vector2 p) => Queue(KindDown, id, p);
    public void PointerMove(int id, Vector2 p) => Queue(KindMove, id, p);
    public void PointerUp(int id, Vector2 p) => Queue(KindUp, id, p);
    public void PointerCancel(int id, Vector2 p) => Queue(KindCancel, id, p);
    public void KeyDown(KeyCode k) => Queue(KindKeyDown, 0, default, k);
    public void KeyUp(KeyCode k) => Queue(KindKeyUp, 0, default, k);
    public void Text(string s) => Queue(KindText, 0, default, KeyCode.None, s);

    public void Scroll(Vector2 delta)
    {
        lock (gate) queuedScroll += delta;
    }

    void Queue(int kind, int id, Vector2 pos, KeyCode key = KeyCode.None, string text = null)
    {
        lock (gate) queued.Add((kind, id, pos, key, text));
    }

    public void BeginFrame()
    {
        down.Clear();
        up.Clear();
        buttonsDown.Clear();
        buttonsUp.Clear();
        events.Clear();
        typed.Clear();
        // touches that ended last frame go; the others turn stationary
        foreach (var id in touches.Keys.ToArray())
        {
            var t = touches[id];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) touches.Remove(id);
            else
            {
                t.phase = TouchPhase.Stationary;
                t.deltaPosition = Vector2.Zero;
                touches[id] = t;
            }
        }
        (int kind, int id, Vector2 pos, KeyCode key, string text)[] batch;
        lock (gate)
        {
            batch = queued.ToArray();
            queued.Clear();
            scroll = queuedScroll;
            queuedScroll = Vector2.Zero;
        }
        foreach (var e in batch)
        {
            switch (e.kind)
            {
                case KindKeyDown:
                    if (held.Add(e.key)) down.Add(e.key);
                    break;
                case KindKeyUp:
                    if (held.Remove(e.key)) up.Add(e.key);
                    break;
                case KindText:
                    typed.Append(e.text);
                    break;
                default:
                    Pointer(e.kind, e.id, e.pos);
                    break;
            }
        }
        inputString = typed.ToString();
    }

    void Pointer(int kind, int id, Vector2 pos)
    {
        var phase = kind switch { KindDown => PointerPhase.Down, KindMove => PointerPhase.Move, KindUp => PointerPhase.Up, _ => PointerPhase.Cancel };
        if (id < 0)
        {
            int button = -id - 1;
            mouse = pos;
            if (phase == PointerPhase.Down && buttonsHeld.Add(button)) buttonsDown.Add(button);
            if (phase is PointerPhase.Up or PointerPhase.Cancel && buttonsHeld.Remove(button)) buttonsUp.Add(button);
        }
        else
        {
            touches.TryGetValue(id, out var t);
            t.fingerId = id;
            switch (phase)
            {
                case PointerPhase.Down:
                    t = new Touch { fingerId = id, position = pos, phase = TouchPhase.Began, tapCount = 1 };
                    break;
                case PointerPhase.Move:
                    t.deltaPosition += pos - t.position;
                    t.position = pos;
                    if (t.phase != TouchPhase.Began) t.phase = TouchPhase.Moved;
                    break;
                case PointerPhase.Up:
                    t.deltaPosition += pos - t.position;
                    t.position = pos;
                    t.phase = TouchPhase.Ended;
                    break;
                default:
                    t.phase = TouchPhase.Canceled;
                    break;
            }
            touches[id] = t;
        }
        events.Add(new PointerEvent(id, phase, pos));
    }

    public bool Held(KeyCode k) => held.Contains(k);
    public bool Down(KeyCode k) => down.Contains(k);
    public bool Up(KeyCode k) => up.Contains(k);
    public bool ButtonHeld(int b) => buttonsHeld.Contains(b);
    public bool ButtonDown(int b) => buttonsDown.Contains(b);
    public bool ButtonUp(int b) => buttonsUp.Contains(b);
    public IReadOnlyList<PointerEvent> Events => events;
    public Touch[] Touches => touches.Values.OrderBy(t => t.fingerId).ToArray();
    public int TouchCount => touches.Count;
}

/// <summary>
/// Input handed to a world as a device hands it over: events queued now reach the game at the start of
/// its next frame, in order, whichever backend runs the frames. Tests and tools play the game through it
/// (a press and release queued before one frame are a press shorter than a frame).
/// </summary>
public sealed class InputFeed
{
    readonly InputState s;

    internal InputFeed(InputState s) => this.s = s;

    /// <summary>The feed of a world (the headless driver's, or a real window's).</summary>
    public static InputFeed Of(EngineWorld world) => new(world.input);

    public void PointerDown(int pointerId, Vector2 at) => s.PointerDown(pointerId, at);
    public void PointerMove(int pointerId, Vector2 at) => s.PointerMove(pointerId, at);
    public void PointerUp(int pointerId, Vector2 at) => s.PointerUp(pointerId, at);
    public void PointerCancel(int pointerId, Vector2 at) => s.PointerCancel(pointerId, at);
    public void KeyDown(KeyCode key) => s.KeyDown(key);
    public void KeyUp(KeyCode key) => s.KeyUp(key);
    public void Type(string text) => s.Text(text ?? "");
    public void Scroll(Vector2 delta) => s.Scroll(delta);
}

/// <summary>
/// Keyboard, mouse and touch state of the current frame, and the frame's pointer events in the
/// order they happened. On the desktop the mouse is the pointer (ids below 0) and Escape is the
/// back key.
/// </summary>
public static class Input
{
    static InputState S => EngineWorld.Current.input;

    public static bool GetKey(KeyCode key) => S.Held(key);
    public static bool GetKeyDown(KeyCode key) => S.Down(key);
    public static bool GetKeyUp(KeyCode key) => S.Up(key);

    /// <summary>The back key (Escape) went down this frame.</summary>
    public static bool backKeyDown => S.Down(KeyCode.Escape);

    public static bool anyKeyDown => S.Events.Any(e => e.phase == PointerPhase.Down) || Enum.GetValues<KeyCode>().Any(S.Down);

    /// <summary>Mouse position in pixels from the bottom-left (z is 0).</summary>
    public static Vector3 mousePosition => new(S.mouse, 0);

    public static Vector2 mouseScrollDelta => S.scroll;

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => S.ButtonHeld(button);
    public static bool GetMouseButtonDown(int button) => S.ButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.ButtonUp(button);

    public static int touchCount => S.TouchCount;
    public static Touch[] touches => S.Touches;

    public static Touch GetTouch(int index)
    {
        var all = S.Touches;
        if (index < 0 || index >= all.Length) throw new ArgumentOutOfRangeException(nameof(index), "No touch at that index.");
        return all[index];
    }

    public static bool multiTouchEnabled { get; set; } = true;

    /// <summary>This frame's pointer events (mouse and touches) in order.</summary>
    public static IReadOnlyList<PointerEvent> pointerEvents => S.Events;

    /// <summary>Characters typed this frame.</summary>
    public static string inputString => S.inputString;
}
