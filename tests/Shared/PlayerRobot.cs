using System.Diagnostics;
using System.Numerics;
using System.Text;
using Velmor.Engine;
using Velmor.Engine.Render;

namespace Velmor.Testing;

/// <summary>Something the robot sees on the screen: the object that drew it, its screen rectangle and, for texts, what it reads.</summary>
public sealed record Seen(OndraObject Object, Rect Rect, string Text)
{
    public Vector2 Center => Rect.center;

    public override string ToString() => $"{Object?.name} {Rect}{(Text != null ? " \"" + Text + "\"" : "")}";
}

/// <summary>
/// A player's hands and eyes for end-to-end tests. Its hands act only through the engine's input, as a
/// device would (pointer down, move and up at screen positions, the mouse wheel, keys, typed text); its
/// eyes read only the last drawn frame: the texts drawn and where, and the screen rectangle of every
/// object that drew something (a widget, a farm object, a sprite), clipped to what shows. It runs on
/// any backend: give it the world and a function that runs one frame (the headless driver's step, or a
/// real window's).
/// <code>
/// var robot = PlayerRobot.For(driver);
/// robot.Tap(robot.WaitForText("Orders"));
/// Assert.True(robot.Shows("Deliver"));
/// </code>
/// Positions are screen pixels from the bottom-left, as the engine counts them. Finding a target never
/// asks the game where a thing is: if it is not drawn, the robot cannot see it, and a tap on something
/// covered lands on whatever covers it.
/// </summary>
public sealed class PlayerRobot
{
    /// <summary>The pointer the robot uses: the mouse's left button (the first touch would be 0).</summary>
    public const int Mouse = -1;

    readonly EngineWorld world;
    readonly InputFeed input;
    readonly Action<float> runFrame;
    readonly bool sleepWhileWaiting;
    Vector2 pointer = new(-1, -1);

    /// <param name="world">the game's world</param>
    /// <param name="runFrame">runs one frame of the given length and draws it</param>
    /// <param name="frameDelta">length of the robot's frames</param>
    /// <param name="sleepWhileWaiting">yield the thread between frames while waiting (answers come from sockets)</param>
    public PlayerRobot(EngineWorld world, Action<float> runFrame, float frameDelta = 1f / 30f, bool sleepWhileWaiting = true)
    {
        this.world = world;
        this.runFrame = runFrame;
        input = InputFeed.Of(world);
        FrameDelta = frameDelta;
        this.sleepWhileWaiting = sleepWhileWaiting;
    }

    /// <summary>A robot on a headless driver, at the driver's frame length.</summary>
    public static PlayerRobot For(HeadlessDriver driver) => new(driver.World, driver.Step, driver.FrameDelta);

    /// <summary>Length of one robot frame in seconds.</summary>
    public float FrameDelta { get; set; }

    /// <summary>How long a wait may take in real seconds before the test fails.</summary>
    public double WaitSeconds { get; set; } = 30;

    // ---------------------------------------------------------------- frames

    /// <summary>Runs <paramref name="n"/> frames.</summary>
    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) runFrame(FrameDelta);
    }

    /// <summary>Runs frames for about <paramref name="seconds"/> of game time.</summary>
    public void Wait(float seconds) => Frame(Math.Max(1, (int)MathF.Ceiling(seconds / FrameDelta)));

    /// <summary>Runs frames until <paramref name="done"/> holds; false when it still fails after the time allowed.</summary>
    public bool TryWaitUntil(Func<bool> done, double seconds = -1)
    {
        var clock = Stopwatch.StartNew();
        double limit = seconds < 0 ? WaitSeconds : seconds;
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > limit) return false;
            runFrame(FrameDelta);
            if (sleepWhileWaiting && !done()) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails the test with <paramref name="what"/> and what is on screen when it does not.</summary>
    public void WaitUntil(Func<bool> done, string what = null, double seconds = -1)
    {
        if (!TryWaitUntil(done, seconds))
            throw new Xunit.Sdk.XunitException("waited in vain for " + (what ?? "a condition") + "; on screen: " + Describe());
    }

    // ---------------------------------------------------------------- hands

    /// <summary>Moves the pointer (without a button) to a screen position.</summary>
    public void Hover(Vector2 at)
    {
        input.PointerMove(Mouse, at);
        pointer = at;
        Frame();
    }

    /// <summary>Presses the pointer at a screen position (it stays down).</summary>
    public void Press(Vector2 at)
    {
        if (pointer != at) input.PointerMove(Mouse, at);
        input.PointerDown(Mouse, at);
        pointer = at;
        Frame();
    }

    /// <summary>Moves the held pointer to a screen position in one frame.</summary>
    public void MoveTo(Vector2 at)
    {
        input.PointerMove(Mouse, at);
        pointer = at;
        Frame();
    }

    /// <summary>Releases the pointer where it is (or at <paramref name="at"/>).</summary>
    public void Release(Vector2? at = null)
    {
        var p = at ?? pointer;
        if (p != pointer) input.PointerMove(Mouse, p);
        input.PointerUp(Mouse, p);
        pointer = p;
        Frame();
    }

    /// <summary>A tap: press in one frame, release in the next, without moving.</summary>
    public void Tap(Vector2 at)
    {
        Press(at);
        Release(at);
        Frame();
    }

    /// <summary>A tap on what the robot saw, at a point where it is drawn on top (its middle when that shows).</summary>
    public void Tap(Seen target) => Tap(VisiblePoint(Require(target, "target")));

    /// <summary>
    /// A point of <paramref name="target"/>'s rectangle where nothing else is drawn over it (the middle first, then
    /// points spreading out), as a player aims at the visible part of a thing partly hidden behind another.
    /// </summary>
    public Vector2 VisiblePoint(Seen target)
    {
        var drawn = Drawn().ToList();
        var goal = target.Object.transform;
        var r = target.Rect;
        var points = new List<Vector2>();
        for (int i = 0; i <= 4; i++)
            for (int j = 0; j <= 4; j++)
                points.Add(new Vector2(r.x + r.width * (0.1f + 0.2f * i), r.y + r.height * (0.1f + 0.2f * j)));
        points.Sort((a, b) => Vector2.DistanceSquared(a, r.center).CompareTo(Vector2.DistanceSquared(b, r.center)));
        points.Insert(0, r.center);
        foreach (var p in points)
        {
            OndraObject top = null;
            foreach (var (_, rect, owner) in drawn)
                if (rect.Contains(p)) top = owner;
            if (top != null && (top.transform == goal || top.transform.IsChildOf(goal))) return p;
        }
        return r.center;
    }

    /// <summary>A tap on the text drawn last (the topmost) that reads <paramref name="text"/>, after waiting for it to show.</summary>
    public void TapText(string text) => Tap(WaitForText(text));

    /// <summary>
    /// A tap on the interface object named <paramref name="name"/> (or ending in that path), once it shows and nothing
    /// lies over its middle (a player waits for a fading popup or a blocker to go).
    /// </summary>
    public void TapWidget(string name) => Tap(WaitUncovered(WaitForWidget(name)));

    /// <summary>
    /// Waits until a tap in the middle of <paramref name="target"/> would reach it (or one of its children) rather than
    /// something drawn over it, and returns where it is then.
    /// </summary>
    public Seen WaitUncovered(Seen target)
    {
        var goal = target.Object;
        Seen now = target;
        WaitUntil(() =>
        {
            now = FindObject(go => go == goal);
            if (now == null) return false;
            var top = TopHitAt(now.Center);
            return top != null && (top == goal || top.transform.IsChildOf(goal.transform));
        }, goal.name + " uncovered (over it: " + string.Join(", ", HitsAt(target.Center)) + ")");
        return now;
    }

    OndraObject TopHitAt(Vector2 at)
    {
        var events = PresentationWorld.Of(world).Events;
        var data = new Velmor.Engine.Ui.PointerEventData(events) { position = at, pointerId = Mouse };
        var hits = new List<Velmor.Engine.Ui.RaycastResult>();
        events.RaycastAll(data, hits);
        return hits.Count > 0 ? hits[0].gameObject : null;
    }

    /// <summary>Press, hold for <paramref name="seconds"/> of game time without moving, release.</summary>
    public void LongPress(Vector2 at, float seconds)
    {
        Press(at);
        Wait(seconds);
        Release(at);
    }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
        Frame();
    }

    /// <summary>Turns the mouse wheel over a screen position (positive: away from the player).</summary>
    public void Wheel(Vector2 at, float notches)
    {
        if (pointer != at) input.PointerMove(Mouse, at);
        pointer = at;
        input.Scroll(new Vector2(0, notches));
        Frame();
    }

    /// <summary>A key pressed and released before the next frame: a press shorter than a frame.</summary>
    public void Key(KeyCode key)
    {
        input.KeyDown(key);
        input.KeyUp(key);
        Frame();
    }

    /// <summary>A key held down for <paramref name="frames"/> frames.</summary>
    public void HoldKey(KeyCode key, int frames)
    {
        input.KeyDown(key);
        Frame(Math.Max(1, frames));
        input.KeyUp(key);
        Frame();
    }

    /// <summary>The back key (Escape), pressed briefly.</summary>
    public void Back() => Key(KeyCode.Escape);

    /// <summary>Types text into whatever has the keyboard focus.</summary>
    public void Type(string text)
    {
        input.Type(text);
        Frame();
    }

    // ---------------------------------------------------------------- eyes

    FrameRecord LastFrame => PresentationWorld.Of(world).LastFrame;

    /// <summary>The screen's rectangle.</summary>
    public Rect Screen
    {
        get
        {
            var s = LastFrame.ScreenSize;
            return new Rect(0, 0, s.X, s.Y);
        }
    }

    /// <summary>The screen-drawn commands of the last frame with their visible rectangles, in drawing order.</summary>
    IEnumerable<(DrawCommand command, Rect rect, OndraObject owner)> Drawn()
    {
        var frame = LastFrame;
        var screen = new Rect(0, 0, frame.ScreenSize.X, frame.ScreenSize.Y);
        foreach (var pass in frame.ScreenPasses)
        {
            var view = pass.Camera != null ? Intersect(screen, pass.Viewport) : screen;
            foreach (var c in pass.Commands)
            {
                if (c.Color.a <= 0.02f) continue;
                if (c.Source is not Velmor.Engine.Component comp || !comp || comp.ondraObject == null) continue;
                var r = Intersect(c.Bounds, view);
                if (c.Clip.HasValue) r = Intersect(r, c.Clip.Value);
                if (r.width <= 0 || r.height <= 0) continue;
                yield return (c, r, comp.ondraObject);
            }
        }
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return x1 > x0 && y1 > y0 ? Rect.MinMaxRect(x0, y0, x1, y1) : default;
    }

    static Rect Union(Rect a, Rect b) => a.width <= 0 ? b : Rect.MinMaxRect(MathF.Min(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));

    /// <summary>Every text drawn on the screen in the last frame (one per label), in drawing order: the last is on top.</summary>
    public IReadOnlyList<Seen> Texts()
    {
        var order = new List<Velmor.Engine.Component>();
        var text = new Dictionary<Velmor.Engine.Component, (StringBuilder sb, Rect rect, OndraObject owner, DrawCommand last)>();
        foreach (var (c, r, owner) in Drawn())
        {
            if (c.Kind != DrawKind.Glyph) continue;
            var source = (Velmor.Engine.Component)c.Source;
            if (!text.TryGetValue(source, out var entry))
            {
                entry = (new StringBuilder(), default, owner, default);
                order.Add(source);
            }
            // an outline or a bold face draws the same character again a few pixels off: one character is read
            bool copy = entry.last.Codepoint == c.Codepoint && entry.last.Size > 0 && Vector2.Distance(entry.last.P0, c.P0) < entry.last.Size * 0.12f;
            if (!copy)
            {
                entry.sb.Append(char.ConvertFromUtf32(c.Codepoint));
                entry.last = c;
            }
            entry.rect = Union(entry.rect, r);
            text[source] = entry;
        }
        return order.Select(s => new Seen(text[s].owner, text[s].rect, text[s].sb.ToString())).ToList();
    }

    /// <summary>Every object that drew something on the screen in the last frame, with the rectangle of all it and its children drew.</summary>
    public IReadOnlyList<Seen> Widgets()
    {
        var rects = new Dictionary<OndraObject, Rect>();
        var order = new List<OndraObject>();
        foreach (var (_, r, owner) in Drawn())
            for (var t = owner.transform; t != null; t = t.parent)
            {
                var go = t.ondraObject;
                if (!rects.TryGetValue(go, out var had)) order.Add(go);
                rects[go] = Union(had, r);
            }
        return order.Select(o => new Seen(o, rects[o], null)).ToList();
    }

    static string Squeeze(string s) => new(s.Where(ch => !char.IsWhiteSpace(ch)).ToArray());

    /// <summary>The topmost drawn text that reads <paramref name="text"/> (spaces aside; with <paramref name="partial"/>, that contains it), or null.</summary>
    public Seen FindText(string text, bool partial = false)
    {
        var want = Squeeze(text);
        return Texts().LastOrDefault(t => partial ? t.Text.Contains(want, StringComparison.Ordinal) : t.Text == want);
    }

    /// <summary>Whether a drawn text reads <paramref name="text"/> (or contains it).</summary>
    public bool Shows(string text, bool partial = false) => FindText(text, partial) != null;

    /// <summary>
    /// The drawn rectangle of the object named <paramref name="name"/>, or whose path ends in it ("Popup/CloseButton"),
    /// the one drawn last when several match; null when none is drawn.
    /// </summary>
    public Seen FindWidget(string name) => FindObject(go => PathEndsWith(go, name));

    /// <summary>The drawn rectangle of the last-drawn object that matches; null when none is drawn.</summary>
    public Seen FindObject(Func<OndraObject, bool> match) => Widgets().LastOrDefault(w => match(w.Object));

    /// <summary>The drawn rectangle of an object that holds a component of type T (matching <paramref name="match"/>), the last drawn.</summary>
    public Seen FindDrawn<T>(Func<T, bool> match = null) where T : Velmor.Engine.Component =>
        FindObject(go => go.GetComponent<T>() is { } c && c && (match == null || match(c)));

    /// <summary>The drawn rectangle of what shows the sprite <paramref name="spriteName"/> (the last drawn).</summary>
    public Seen FindSprite(string spriteName)
    {
        Seen found = null;
        foreach (var (c, r, owner) in Drawn())
            if (SpriteName(c.Source) == spriteName) found = new Seen(owner, r, null);
        return found;
    }

    static string SpriteName(object source) => source switch
    {
        Velmor.Engine.Render.SpriteRenderer s => s.sprite?.name,
        Velmor.Engine.Ui.Image i => i.sprite?.name,
        _ => null,
    };

    static bool PathEndsWith(OndraObject go, string path)
    {
        var parts = path.Split('/');
        var t = go.transform;
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            if (t == null || t.ondraObject.name != parts[i]) return false;
            t = t.parent;
        }
        return true;
    }

    /// <summary>Waits until a text reading <paramref name="text"/> is drawn and returns it.</summary>
    public Seen WaitForText(string text, bool partial = false)
    {
        Seen seen = null;
        WaitUntil(() => (seen = FindText(text, partial)) != null, "the text \"" + text + "\"");
        return seen;
    }

    /// <summary>Waits until the object named <paramref name="name"/> is drawn and returns it.</summary>
    public Seen WaitForWidget(string name)
    {
        Seen seen = null;
        WaitUntil(() => (seen = FindWidget(name)) != null, "the object " + name);
        return seen;
    }

    /// <summary>Waits until <paramref name="find"/> sees something and returns it.</summary>
    public Seen WaitToSee(Func<PlayerRobot, Seen> find, string what)
    {
        Seen seen = null;
        WaitUntil(() => (seen = find(this)) != null, what);
        return seen;
    }

    static Seen Require(Seen s, string what) => s ?? throw new Xunit.Sdk.XunitException("the robot sees no " + what);

    /// <summary>The object drawn last (on top) at <paramref name="at"/>, or null where nothing is drawn.</summary>
    public OndraObject TopDrawnAt(Vector2 at)
    {
        OndraObject top = null;
        foreach (var (_, rect, owner) in Drawn())
            if (rect.Contains(at)) top = owner;
        return top;
    }

    /// <summary>
    /// Every picture that shows at <paramref name="at"/>, topmost first, each with the rectangle of that one
    /// picture (a farm building's wall, the balloon over it, a button's label): what a player sees under a
    /// fingertip. Transparent parts of a picture do not count; texts count where their glyph boxes are.
    /// </summary>
    public IReadOnlyList<Seen> DrawnAt(Vector2 at)
    {
        var found = new List<Seen>();
        foreach (var (c, r, owner) in Drawn())
        {
            if (!r.Contains(at)) continue;
            if (c.Kind == DrawKind.Quad && !c.Shows(at)) continue;
            found.Add(new Seen(owner, r, null));
        }
        found.Reverse();
        return found;
    }

    /// <summary>
    /// A point of <paramref name="picture"/>'s rectangle where that picture itself shows on top (its middle
    /// first, then points spreading out), as a player aims at the middle of what they see; null when no
    /// part of it shows.
    /// </summary>
    public Vector2? ShowingPoint(Seen picture)
    {
        var r = picture.Rect;
        var points = new List<Vector2> { r.center };
        for (int i = 0; i <= 6; i++)
            for (int j = 0; j <= 6; j++)
                points.Add(new Vector2(r.x + r.width * (0.08f + 0.14f * i), r.y + r.height * (0.08f + 0.14f * j)));
        points.Sort((a, b) => Vector2.DistanceSquared(a, r.center).CompareTo(Vector2.DistanceSquared(b, r.center)));
        foreach (var p in points)
        {
            var top = DrawnAt(p).FirstOrDefault();
            if (top != null && top.Object == picture.Object) return p;
        }
        return null;
    }

    /// <summary>The objects a pointer at <paramref name="at"/> would hit, topmost first (for failure messages: the robot never aims by it).</summary>
    public IReadOnlyList<string> HitsAt(Vector2 at)
    {
        var events = PresentationWorld.Of(world).Events;
        var data = new Velmor.Engine.Ui.PointerEventData(events) { position = at, pointerId = Mouse };
        var hits = new List<Velmor.Engine.Ui.RaycastResult>();
        events.RaycastAll(data, hits);
        return hits.Select(h => h.gameObject != null ? h.gameObject.name : "?").ToList();
    }

    /// <summary>The texts on screen, for failure messages.</summary>
    public string Describe() => string.Join(" | ", Texts().Select(t => t.Text).Where(t => t.Length > 0).Distinct().Take(60));
}
