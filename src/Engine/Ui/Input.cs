using Velmor.Engine.Ui;
using Velmor.Engine.Render;
using System.Numerics;
using System.Text;

namespace Velmor.Engine;

/// <summary>Keys the game reads.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow = 274, RightArrow = 275, LeftArrow = 276,
    Insert = 277, Home = 278, End = 279, PageUp = 280, PageDown = 281,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift = 304, RightControl = 305, LeftControl = 306, RightAlt = 307, LeftAlt = 308,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen in this frame.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position, deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// Keys and pointers as the current frame sees them. Backends (the window, tests) report raw states through
/// <see cref="InputFeed"/>; at the start of each frame's update the reported states become the frame's states, so
/// "down" and "up" hold for exactly one frame. Screen positions are in pixels from the bottom-left corner, y up.
/// </summary>
public static class Input
{
    static InputState S => PresentationWorld.Current.Input;

    public static bool GetKey(KeyCode key) => S.Held(key);
    public static bool GetKeyDown(KeyCode key) => S.Down(key);
    public static bool GetKeyUp(KeyCode key) => S.Up(key);
    public static bool anyKey => S.AnyHeld;
    public static bool anyKeyDown => S.AnyDown;
    /// <summary>Characters typed during the frame ('\b' for backspace, '\n' for return).</summary>
    public static string inputString => S.typed;

    /// <summary>The mouse position (the last known one when no mouse is present).</summary>
    public static Vector3 mousePosition => new(S.mouse, 0);
    public static Vector2 mouseScrollDelta => S.scroll;
    public static bool mousePresent => S.mousePresent;
    public static bool GetMouseButton(int button) => S.MouseHeld(button);
    public static bool GetMouseButtonDown(int button) => S.MouseDown(button);
    public static bool GetMouseButtonUp(int button) => S.MouseUp(button);

    public static int touchCount => S.touches.Count;
    public static Touch GetTouch(int index) => S.touches[index];
    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get; set; } = true;
}

/// <summary>What a backend reports; states are taken over at the start of the next frame's update.</summary>
public sealed class InputFeed
{
    internal readonly HashSet<KeyCode> keys = new();
    internal readonly Dictionary<int, Vector2> touches = new(); // finger id -> position, while down
    internal readonly List<int> touchOrder = new();
    internal readonly StringBuilder typed = new();
    internal Vector2 mouse;
    internal bool mousePresent;
    internal readonly bool[] buttons = new bool[3];
    internal Vector2 scroll;
    // Presses and releases that happen between two frames are kept so a quick tap is not lost.
    internal readonly HashSet<KeyCode> pressedSince = new(), releasedSince = new();
    internal readonly bool[] buttonPressedSince = new bool[3], buttonReleasedSince = new bool[3];
    internal readonly HashSet<int> touchBeganSince = new(), touchEndedSince = new();
    internal readonly Dictionary<int, Vector2> touchEndPos = new();

    public void SetKey(KeyCode key, bool down)
    {
        if (down) { if (keys.Add(key)) pressedSince.Add(key); }
        else if (keys.Remove(key)) releasedSince.Add(key);
    }

    public void TypeText(string text) => typed.Append(text);

    public void SetMouse(Vector2 position)
    {
        mouse = position;
        mousePresent = true;
    }

    public void SetMouseButton(int button, bool down)
    {
        if (button < 0 || button > 2) return;
        if (buttons[button] == down) return;
        buttons[button] = down;
        if (down) buttonPressedSince[button] = true; else buttonReleasedSince[button] = true;
    }

    public void AddScroll(Vector2 delta) => scroll += delta;

    /// <summary>Finger <paramref name="id"/> (0 and up) touches or moves at <paramref name="position"/>.</summary>
    public void SetTouch(int id, Vector2 position)
    {
        if (!touches.ContainsKey(id)) { touchOrder.Add(id); touchBeganSince.Add(id); }
        touches[id] = position;
    }

    public void EndTouch(int id)
    {
        if (!touches.TryGetValue(id, out var p)) return;
        touches.Remove(id);
        touchOrder.Remove(id);
        touchEndedSince.Add(id);
        touchEndPos[id] = p;
    }

    /// <summary>Releases every key, button and touch (focus lost).</summary>
    public void ReleaseAll()
    {
        foreach (var k in keys.ToArray()) SetKey(k, false);
        for (int i = 0; i < 3; i++) SetMouseButton(i, false);
        foreach (var id in touchOrder.ToArray()) EndTouch(id);
    }
}

/// <summary>The frame's view of the input.</summary>
public sealed class InputState
{
    public InputFeed Feed { get; } = new();
    readonly HashSet<KeyCode> held = new(), down = new(), up = new();
    readonly bool[] bHeld = new bool[3], bDown = new bool[3], bUp = new bool[3];
    internal readonly List<Touch> touches = new();
    readonly Dictionary<int, Vector2> lastTouchPos = new();
    internal string typed = "";
    internal Vector2 mouse, scroll;
    internal bool mousePresent;

    internal bool Held(KeyCode k) => held.Contains(k);
    internal bool Down(KeyCode k) => down.Contains(k);
    internal bool Up(KeyCode k) => up.Contains(k);
    internal bool AnyHeld => held.Count > 0 || bHeld.Any(b => b) || touches.Count > 0;
    internal bool AnyDown => down.Count > 0 || bDown.Any(b => b) || touches.Any(t => t.phase == TouchPhase.Began);
    internal bool MouseHeld(int b) => b >= 0 && b < 3 && bHeld[b];
    internal bool MouseDown(int b) => b >= 0 && b < 3 && bDown[b];
    internal bool MouseUp(int b) => b >= 0 && b < 3 && bUp[b];

    /// <summary>Takes over the fed states for a new frame.</summary>
    internal void Latch()
    {
        var f = Feed;
        down.Clear(); up.Clear();
        foreach (var k in f.pressedSince) down.Add(k);
        foreach (var k in f.releasedSince) up.Add(k);
        held.Clear();
        foreach (var k in f.keys) held.Add(k);
        // A key pressed and released between frames still shows as held for this frame's down test only.
        f.pressedSince.Clear(); f.releasedSince.Clear();

        for (int i = 0; i < 3; i++)
        {
            bDown[i] = f.buttonPressedSince[i];
            bUp[i] = f.buttonReleasedSince[i];
            bHeld[i] = f.buttons[i];
            f.buttonPressedSince[i] = f.buttonReleasedSince[i] = false;
        }
        mouse = f.mouse;
        mousePresent = f.mousePresent;
        scroll = f.scroll;
        f.scroll = Vector2.Zero;
        typed = f.typed.ToString();
        f.typed.Clear();

        touches.Clear();
        foreach (var id in f.touchOrder)
        {
            var p = f.touches[id];
            bool began = f.touchBeganSince.Contains(id) || !lastTouchPos.ContainsKey(id);
            var prev = lastTouchPos.TryGetValue(id, out var lp) ? lp : p;
            touches.Add(new Touch
            {
                fingerId = id, position = p, deltaPosition = began ? Vector2.Zero : p - prev,
                phase = began ? TouchPhase.Began : p != prev ? TouchPhase.Moved : TouchPhase.Stationary,
            });
            lastTouchPos[id] = p;
        }
        foreach (var id in f.touchEndedSince)
        {
            if (f.touches.ContainsKey(id)) continue; // ended and began again: shown as a new touch above
            var p = f.touchEndPos.TryGetValue(id, out var ep) ? ep : Vector2.Zero;
            var prev = lastTouchPos.TryGetValue(id, out var lp) ? lp : p;
            touches.Add(new Touch { fingerId = id, position = p, deltaPosition = p - prev, phase = TouchPhase.Ended });
            lastTouchPos.Remove(id);
        }
        f.touchBeganSince.Clear();
        f.touchEndedSince.Clear();
        f.touchEndPos.Clear();
    }
}
