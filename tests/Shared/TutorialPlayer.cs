using System.Numerics;
using System.Text;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Popup;
using Velmor.Popup.Open;
using Velmor.Testing;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Testing;

/// <summary>
/// Plays the tutorial as a player would, headless: it reads what the screen shows and answers it.
/// A talk or message that waits is read and tapped on; the level-up popup is paged and confirmed;
/// when the finger guide strokes, it drags along the guide's path, from its start through each of
/// its points to its end, and nowhere else; when the arrow rests on something, it taps what it sees
/// there, as a player aims (<see cref="PlayerRobot"/>'s eyes): the label of the control under the
/// arrow, or the middle of the farm picture under its tip (a building, its balloon). Every gesture
/// waits until the screen has been still for a moment, as a player's eye and hand would. The
/// clock moves in frames of <see cref="Frame"/> seconds.
/// </summary>
sealed class TutorialPlayer
{
    public const float Frame = 0.05f;

    readonly Action<float> runFrame;
    readonly InputFeed input;

    /// <summary>The seconds of one frame of this player's clock.</summary>
    public readonly float FrameSeconds;

    /// <summary>Frames the screen must stay as it is before the player acts on it.</summary>
    const int StillFrames = 8;

    readonly PlayerRobot eyes;
    public int Taps, Drags, Frames;

    /// <summary>Of the taps, those that turned a talk or a message on.</summary>
    public int ReadingTaps;
    public readonly List<string> Read = new();
    public readonly List<string> Trace = new();

    string lastLook;
    int stillFor;

    /// <summary>A player of the game in <paramref name="world"/>, which <paramref name="runFrame"/> moves on by a frame of <paramref name="frame"/> seconds.</summary>
    public TutorialPlayer(EngineWorld world, Action<float> runFrame, float frame = Frame)
    {
        this.runFrame = runFrame;
        input = InputFeed.Of(world);
        FrameSeconds = frame;
        eyes = new PlayerRobot(world, _ => Step(), frame, sleepWhileWaiting: false);
    }

    /// <summary>Called once for each step and stage of the tutorial when its arrow or finger guide stands on the screen (tutorial id, awaited id).</summary>
    public Action<int, int> Pointed;

    readonly HashSet<(int, int)> pointed = new();

    // ------------------------------------------------------------------ off the script

    Random offScript;
    double offChance;
    int offInARow;

    /// <summary>What the player did instead of what the guide showed, in order ("tap 'Orders' at 4000/4000").</summary>
    public readonly List<string> OffScript = new();

    /// <summary>
    /// A newcomer who does not always do as told: each time the player would act, with the chance
    /// <paramref name="chance"/> (seeded) it taps a random control it sees, a random point of the
    /// farm, or presses the back key instead (never more than three times in a row).
    /// </summary>
    public TutorialPlayer Wandering(int seed, double chance)
    {
        offScript = new Random(seed);
        offChance = chance;
        return this;
    }

    bool WanderOff()
    {
        if (offScript == null || offInARow >= 3 || offScript.NextDouble() >= offChance)
        {
            offInARow = 0;
            return false;
        }
        offInARow++;
        string at = $"{TutorialService.CurrentId}/{Specific()}";
        int kind = offScript.Next(10);
        if (kind < 2)
        {
            OffScript.Add("back key at " + at);
            Trace.Add($"{GameSeconds,7:0.00}s    back key (off the script)");
            input.KeyDown(KeyCode.Escape);
            Step();
            input.KeyUp(KeyCode.Escape);
            Step();
            return true;
        }
        var controls = VisibleControls();
        if (kind < 8 && controls.Count > 0)
        {
            var (name, r) = controls[offScript.Next(controls.Count)];
            OffScript.Add($"tap '{name}' at {at}");
            Trace.Add($"{GameSeconds,7:0.00}s    off the script:");
            Tap(r.center);
            return true;
        }
        var screen = PresentationWorld.Current.LastFrame.ScreenSize;
        var p = new Vector2((float)(offScript.NextDouble() * screen.X), (float)(offScript.NextDouble() * screen.Y));
        OffScript.Add($"tap the farm at <{p.X:0}, {p.Y:0}> at {at}");
        Trace.Add($"{GameSeconds,7:0.00}s    off the script:");
        Tap(p);
        return true;
    }

    /// <summary>Every control drawn in the last frame (outside the tutorial's overlay), by the name a player would read on it.</summary>
    static List<(string name, Rect rect)> VisibleControls()
    {
        var frame = PresentationWorld.Current.LastFrame;
        var layer = Layer;
        var found = new Dictionary<Selectable, (string text, Rect rect)>();
        foreach (var pass in frame.ScreenPasses)
            foreach (var c in pass.Commands)
            {
                if (c.Color.a <= 0.02f || c.Source is not Graphic g || !g || g.ondraObject == null) continue;
                if (layer != null && g.transform.IsChildOf(layer.transform)) continue;
                var s = g.GetComponentInParent<Selectable>();
                if (!s) continue;
                var b = c.Bounds;
                if (b.width <= 1 || b.height <= 1) continue;
                found.TryGetValue(s, out var had);
                var text = had.text ?? (g is Label l && !string.IsNullOrEmpty(l.text) ? l.text : null);
                var rect = had.rect.width > 0 ? Rect.MinMaxRect(MathF.Min(had.rect.xMin, b.xMin), MathF.Min(had.rect.yMin, b.yMin), MathF.Max(had.rect.xMax, b.xMax), MathF.Max(had.rect.yMax, b.yMax)) : b;
                found[s] = (text, rect);
            }
        return found.OrderBy(f => f.Key.ondraObject.name, StringComparer.Ordinal).ThenBy(f => f.Value.rect.x).ThenBy(f => f.Value.rect.y)
            .Select(f => (f.Value.text ?? f.Key.ondraObject.name, f.Value.rect)).ToList();
    }

    public double GameSeconds => Frames * (double)FrameSeconds;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            runFrame(FrameSeconds);
            Frames++;
        }
    }

    /// <summary>Plays until <paramref name="done"/> holds; fails with what the screen showed when no gesture helped for too long.</summary>
    public void PlayUntil(Func<bool> done, double maxIdleSeconds = 45, double maxSeconds = 600)
    {
        double lastProgress = GameSeconds;
        int lastId = TutorialService.CurrentId;
        int lastSpecific = Specific();
        while (!done())
        {
            Step();
            if (TutorialService.CurrentId != lastId || Specific() != lastSpecific)
            {
                lastId = TutorialService.CurrentId;
                lastSpecific = Specific();
                lastProgress = GameSeconds;
                Trace.Add($"{GameSeconds,7:0.00}s  {lastId} waits for {lastSpecific}  (taps {Taps}, drags {Drags})");
            }
            if (GameSeconds - lastProgress > maxIdleSeconds || GameSeconds > maxSeconds)
                Assert.Fail("the tutorial stands still at " + Describe());
            Act();
        }
    }

    static int Specific() => TutorialService.CurrentCustomPhase?.TutorialProcess?.specificId ?? 0;

    // ------------------------------------------------------------------ looking at the screen

    static TutorialLayer Layer => MainScene.GetTutorialLayer();

    static IEnumerable<UiPopupBase> OpenPopups()
    {
        var manager = MainScene.Instance ? MainScene.Instance.mainPopupManager?.popupManager : null;
        return manager == null ? Enumerable.Empty<UiPopupBase>() : manager.Popups().Where(p => p && p.ondraObject.activeInHierarchy && !p.closeRequested);
    }

    static bool Shown(Velmor.Engine.Component c) => c != null && c.ondraObject.activeInHierarchy;

    /// <summary>What the player would act on now, as text (the screen is "still" while it stays the same), and the act.</summary>
    (string look, Action act) Look()
    {
        var layer = Layer;
        if (layer == null) return ("no overlay", null);
        if (Shown(layer.fadeGroup) || Shown(layer.blocker)) return ("blocked", null);
        if (BlockLayer.IsBlocking() || BlockLayer.IsTransparentBlocking()) return ("loading", null);

        var top = OpenPopups().LastOrDefault();
        switch (top)
        {
            case CharaTalkPopup talk when talk.isWaiting:
                return ("talk " + talk.CurrentLineId, () =>
                {
                    Read.Add(talk.bodyTextUi?.text?.text ?? "");
                    ReadingTaps++;
                    Tap(OnDrawn(talk.messageWindow, talk.backGroundClickHandler.transform));
                });
            case CharaTalkPopup:
                return ("talk appearing", null);
            case UiCharaTakSkipCheckPopup check when Shown(check.buttonOk) && Shown(check.buttonCancel):
                // the question whether to skip the talk: answered (a wandering newcomer may say yes)
                return ("skip the talk?", () => Tap(ScreenOf((offScript != null && offScript.Next(2) == 0 ? check.buttonOk : check.buttonCancel).transform)));
            case SystemMessagePopup message when message.IsWaitingForTap:
                return ("message " + message.msgCount, () =>
                {
                    Read.Add((message.titleTextUi?.text?.text ?? "") + ": " + (message.bodyTextUi?.text?.text ?? ""));
                    ReadingTaps++;
                    Tap(OnDrawn(message.messageWindow, message.backGroundClickHandler.transform));
                });
            case SystemMessagePopup:
                return ("message appearing", null);
            case OpenBoxPopup box:
                var open = box.openAnimation;
                if (open.openCanvasArea && open.openCanvasArea.IsDecoAreaActive && open.openCanvasArea.decoArea.button)
                {
                    var window = ScreenOf(open.openCanvasArea.decoArea.button.transform);
                    return ("box window " + window, () => Tap(window));
                }
                // the box and what comes out of it take a tap anywhere on the background
                if (open.IsWaitingClick()) return ("box closed", () => Tap(BackgroundCorner));
                if (open.arrival is RecipeArrivalAnimation { finished: true } recipe && (recipe.readyToClick || recipe.craftableDecos?.Count > 0)) return ("box recipe", () => Tap(BackgroundCorner));
                return ($"box opening {open.current} started {open.started} arrival {open.arrival?.GetType().Name} root {(bool)open.root}", null);
            case LevelUpPopup levelUp when !Shown(layer.tutorialArrow):
                var button = Shown(levelUp.nextButton) ? levelUp.nextButton.transform : levelUp.okButton?.transform;
                if (button == null || !Shown(button.ondraObject.GetComponent<RectTransform>())) return ("level-up without a button", null);
                var at = ScreenOf(button);
                return ("level-up " + at, () => Tap(at));
        }

        if (top != null && !Shown(layer.tutorialArrow) && !Shown(layer.tutorialGuide) && top.popup != null && top.popup.closeButton
            && Shown(top.popup.closeButton.GetComponent<RectTransform>()))
        {
            // a popup the tutorial does not point into: read and closed
            var close = ScreenOf(top.popup.closeButton.transform);
            return (top.GetType().Name + " close " + close, () => Tap(close));
        }
        if (Shown(layer.tutorialGuide))
        {
            if (!layer.GuideShown) return ("guide waiting", null);
            var path = layer.GuidePath.Select(OverlayToScreen).ToList();
            return ($"guide {string.Join(" ", path)}", () => Drag(path));
        }
        if (Shown(layer.tutorialArrow))
        {
            // the arrow shows once its target stands still; its tip rests on what it points at
            if (!layer.ArrowShown) return ("arrow settling", null);
            var at = layer.ArrowTip;
            return ("arrow " + at, () => Tap(AimUnderArrow(eyes, at)));
        }
        return ("nothing to do", null);
    }

    void Act()
    {
        var (look, act) = Look();
        var layer = Layer;
        if (Pointed != null && layer != null && (layer.ArrowShown || Shown(layer.tutorialGuide)) && stillFor >= StillFrames - 1
            && pointed.Add((TutorialService.CurrentId, Specific())))
            Pointed(TutorialService.CurrentId, Specific());
        if (look != lastLook)
        {
            lastLook = look;
            stillFor = 0;
            return;
        }
        if (++stillFor < StillFrames || act == null) return;
        if (!WanderOff()) act();
        lastLook = null;
        stillFor = 0;
    }

    public string Describe()
    {
        var sb = new StringBuilder();
        sb.Append("tutorial ").Append(TutorialService.CurrentId).Append(" (step ").Append(TutorialService.CurrentCustomPhase?.TutorialProcess?.GetType().Name ?? "none")
            .Append(" waits for ").Append(Specific()).Append("), ").Append(GameSeconds.ToString("0.00")).Append(" s, taps ").Append(Taps).Append(", drags ").Append(Drags);
        sb.Append("; screen: ").Append(Look().look);
        sb.Append("; popups: ").Append(string.Join(", ", OpenPopups().Select(p => p.GetType().Name)));
        var panel = FarmPanels.GetUiObject();
        sb.Append("; farm panel: ").Append(panel != null ? panel.GetType().Name : "none");
        if (OpenPopups().OfType<Velmor.Popup.DecoCatalogue.DecoPopup>().FirstOrDefault() is { } deco)
            sb.Append("; cards: ").Append(string.Join(", ", deco.content.GetComponentsInChildren<Velmor.Popup.DecoCatalogue.DecoButton>(false)
                .Select(b => $"{b.entry.deco.id}@{b.transform.position.X:0},{b.transform.position.Y:0}")));
        var farm = FarmManager.PlayerFarm;
        var cam = FarmManager.FarmCamera;
        if (farm && cam != null)
            sb.Append("; fields: ").Append(string.Join(", ", farm.DecoContoroller.GetCropList().Select(c =>
                $"{c.FacilityId}@{c.GridPosition.x},{c.GridPosition.y}{(c.CanHarvest() ? " ripe" : c.CanPlant() ? " empty" : "")} {cam.WorldToScreenPoint(c.transform.position)}")));
        sb.Append('\n').Append(string.Join('\n', Trace.TakeLast(12)));
        return sb.ToString();
    }

    // ------------------------------------------------------------------ the hand

    /// <summary>The screen pixel of an interface element's centre.</summary>
    public static Vector2 ScreenOf(Transform t)
    {
        var rect = t as RectTransform ?? t.ondraObject.GetComponent<RectTransform>();
        var centre = rect != null ? RectTransformExtensions.GetCenterPosition(rect) : new Vector2(t.position.X, t.position.Y);
        var canvas = t.ondraObject.GetComponentInParent<Canvas>();
        var cam = canvas != null ? canvas.worldCamera : null;
        return RectTransformUtility.WorldToScreenPoint(cam, new Vector3(centre, t.position.Z));
    }

    /// <summary>A point of the overlay's world space as a screen pixel.</summary>
    internal static Vector2 OverlayToScreen(Vector3 p)
    {
        var canvas = Layer.ondraObject.GetComponentInParent<Canvas>();
        var cam = canvas != null ? canvas.worldCamera : null;
        return RectTransformUtility.WorldToScreenPoint(cam, p);
    }

    static readonly Vector2 BackgroundCorner = new(60, 60);

    /// <summary>Where a player taps a window they see: the middle of what it draws (the fallback's middle when it draws nothing).</summary>
    Vector2 OnDrawn(Velmor.Engine.Component window, Transform fallback)
    {
        var seen = window ? eyes.Find(window) : null;
        return seen != null ? eyes.ShowingPoint(seen) ?? seen.Center : ScreenOf(fallback);
    }

    /// <summary>
    /// What a player taps when the arrow points: the control drawn under its tip or just below it (an
    /// arrow may rest above the button it means), on its label when it has one; else the farm picture drawn
    /// frontmost under the tip (a building, a field, a balloon), in the middle of that picture; else the tip.
    /// </summary>
    internal static Vector2 AimUnderArrow(PlayerRobot eyes, Vector2 tip)
    {
        for (int down = 0; down <= 96; down += 8)
        {
            var p = new Vector2(tip.X, tip.Y - down);
            var control = eyes.DrawnAt(p).Select(s => s.Object.GetComponentInParent<Selectable>()).FirstOrDefault(c => c != null);
            if (control == null) continue;
            var label = eyes.Texts().LastOrDefault(t => t.Text.Length > 0 && t.Object.transform.IsChildOf(control.transform));
            if (label != null) return label.Center;
            var drawn = eyes.Find(control);
            return drawn != null ? eyes.ShowingPoint(drawn) ?? p : p;
        }
        var picture = eyes.DrawnAt(tip).FirstOrDefault(s => s.Object.GetComponentInParent<FarmTouchObject>() != null);
        if (picture != null) return eyes.ShowingPoint(picture) ?? tip;
        return tip;
    }

    static string HitName(Vector2 p)
    {
        var events = EventSystem.current;
        if (events == null) return "nothing";
        var hits = new List<RaycastResult>();
        events.RaycastAll(new PointerEventData(events) { position = p }, hits);
        return hits.Count == 0 || hits[0].gameObject == null ? "the farm" : hits[0].gameObject.name;
    }

    public void Tap(Vector2 p)
    {
        Taps++;
        Trace.Add($"{GameSeconds,7:0.00}s    tap {p} on {HitName(p)}");
        input.PointerDown(0, p);
        Step();
        input.PointerUp(0, p);
        Step();
    }

    /// <summary>Press at the path's first point, move through the others over a few frames each; release at the last.</summary>
    public void Drag(IReadOnlyList<Vector2> path)
    {
        Drags++;
        Trace.Add($"{GameSeconds,7:0.00}s    drag {string.Join(" -> ", path)}");
        var at = path[0];
        input.PointerDown(0, at);
        Step(2);
        foreach (var next in path.Skip(1)) at = MoveTo(at, next);
        Step(2);
        input.PointerUp(0, at);
        Step();
    }

    Vector2 MoveTo(Vector2 from, Vector2 to)
    {
        int steps = Math.Clamp((int)(Vector2.Distance(from, to) / 30f), 4, 20);
        for (int i = 1; i <= steps; i++)
        {
            var q = Vector2.Lerp(from, to, i / (float)steps);
            input.PointerMove(0, q);
            Step();
        }
        return to;
    }
}
