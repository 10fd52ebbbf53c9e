using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Main.Farm;
using Velmor.Ui;

namespace Velmor.Main;

// What the arrow points at and what a press may reach while a scripted step runs. A step names a
// point (the centre of a control, or a farm world point); the layer finds the control drawn there,
// waits until it stands still (a popup that opens or closes moves it), and only then shows the
// arrow: its tip just inside the control's edge and its body turned into the free space beside
// it, away from every other control and every text. A control that goes (closed, covered) takes
// the arrow with it until it is back. The guard lets a press through only onto what the arrow or
// the finger guide points at.
public partial class TutorialLayer
{
    /// <summary>Frames a target must stand still before the arrow shows on it.</summary>
    public const int ARROW_SETTLE_FRAMES = 5;

    /// <summary>How far (screen pixels) from the finger guide's start a press still counts as starting its gesture.</summary>
    public const float GUIDE_START_SLACK = 40f;

    /// <summary>How far the arrow's tip reaches inside the edge of the control it points at.</summary>
    public const float ARROW_TIP_INSET = 10f;

    /// <summary>The veil's colour: what the step does not ask for is dimmed.</summary>
    public static readonly Color VeilColor = new(0f, 0f, 0f, 0.35f);

    public TutorialGuard guard;

    /// <summary>The veil's four pieces around what the step points at (above, below, left, right).</summary>
    public RectTransform[] veil = System.Array.Empty<RectTransform>();

    /// <summary>Stands for the farm as a target: any press on the farm (its objects decide what they take).</summary>
    public static readonly object FarmTarget = new();

    Vector3 arrowAt;
    Vector3? arrowWorld;
    object arrowKey;
    Rect arrowRect;
    int arrowStill;
    object guideKey;

    /// <summary>Whether the guard keeps every press but those the step asks for.</summary>
    public bool GuardActive { get; private set; }

    /// <summary>The control (or <see cref="FarmTarget"/>) the arrow points at now; none while it has no target.</summary>
    public object ArrowTarget => arrowKey;

    /// <summary>Whether the arrow stands on its target and shows.</summary>
    public bool ArrowShown => tutorialArrow != null && tutorialArrow.ondraObject.activeSelf && arrowPicture != null && arrowPicture.ondraObject.activeSelf;

    /// <summary>Whether the finger guide strokes and shows (the thing its gesture starts on is there).</summary>
    public bool GuideShown => tutorialGuide != null && tutorialGuide.ondraObject.activeSelf && guidePicture != null && guidePicture.ondraObject.activeSelf;

    /// <summary>The screen pixel of the arrow's tip (a point of what it points at).</summary>
    public Vector2 ArrowTip => ScreenOf(tutorialArrow.position);

    /// <summary>The screen rectangle the arrow's body takes (its bob included).</summary>
    public Rect ArrowBody => BodyRect();

    /// <summary>Switches the guard on (while a scripted step runs) or off.</summary>
    public void SetGuardActive(bool active)
    {
        GuardActive = active;
        if (guard != null) guard.ondraObject.SetActive(active);
        if (!active) ShowVeil(null);
    }

    Camera UiCamera
    {
        get
        {
            var canvas = ondraObject.GetComponentInParent<Canvas>();
            return canvas != null ? canvas.worldCamera : null;
        }
    }

    Vector2 ScreenOf(Vector3 world) => RectTransformUtility.WorldToScreenPoint(UiCamera, world);

    Vector3 WorldOf(Vector2 screen)
    {
        RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, screen, UiCamera, out var w);
        return new Vector3(w.X, w.Y, transform.position.Z);
    }

    static Rect ScreenRectOf(RectTransform rt)
    {
        var corners = rt.GetWorldCorners();
        var canvas = rt.ondraObject.GetComponentInParent<Canvas>();
        var cam = canvas != null ? canvas.worldCamera : null;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var s = RectTransformUtility.WorldToScreenPoint(cam, c);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    static Rect ScreenRect => new(0, 0, Screen.width, Screen.height);

    static bool CoversScreen(Rect r) => r.width >= Screen.width * 0.9f && r.height >= Screen.height * 0.9f;

    /// <summary>Whether a hit is the farm: nothing of the interface, a farm object, or a balloon the farm shows over one.</summary>
    static bool IsFarm(RaycastResult hit)
    {
        if (!hit.isValid || hit.module is Velmor.Engine.Physics.Physics2DRaycaster) return true;
        var farmUi = MainScene.Instance ? MainScene.Instance.farmUi : null;
        return farmUi != null && farmUi.topLayer != null && hit.gameObject.transform.IsChildOf(farmUi.topLayer);
    }

    /// <summary>The control a hit belongs to: its selectable, else the object that takes its taps or drags (not a full-screen background).</summary>
    static OndraObject ControlOf(RaycastResult hit)
    {
        if (!hit.isValid) return null;
        var o = hit.gameObject;
        var selectable = o.GetComponentInParent<Selectable>();
        if (selectable) return selectable.ondraObject;
        var handler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(o) ?? ExecuteEvents.GetEventHandler<IPointerDownHandler>(o)
                      ?? ExecuteEvents.GetEventHandler<IBeginDragHandler>(o);
        // a thing that takes its taps through the popup around it (a showcase): the drawn thing itself
        var own = handler ?? o;
        var rt = own.GetComponent<RectTransform>();
        if (rt != null && !CoversScreen(ScreenRectOf(rt))) return own;
        rt = o.GetComponent<RectTransform>();
        return rt != null && !CoversScreen(ScreenRectOf(rt)) ? o : null;
    }

    /// <summary>Whether a hit lands on the target (the farm, or the control or one of its parts).</summary>
    static bool Reaches(RaycastResult hit, bool farm, object target)
    {
        if (target == null) return false;
        if (target == FarmTarget) return farm;
        return target is OndraObject control && !farm && hit.isValid && control && hit.gameObject.transform.IsChildOf(control.transform);
    }

    object KeyAt(Vector2 screen)
    {
        if (guard == null) return null;
        var hit = guard.Probe(screen);
        if (IsFarm(hit)) return FarmTarget;
        return ControlOf(hit);
    }

    // ------------------------------------------------------------------ what a press may reach

    /// <summary>Whether a press at the screen point goes to what lies under the guard.</summary>
    public bool LetsThrough(Vector2 screen)
    {
        if (!GuardActive || guard == null) return true;
        var hit = guard.Probe(screen);
        bool farm = IsFarm(hit);
        // an arrow without its target (covered by a popup the step did not open) points at nothing
        bool arrowOn = tutorialArrow.ondraObject.activeSelf && arrowKey != null;
        bool guideOn = tutorialGuide.ondraObject.activeSelf && guideKey != null;
        if (arrowOn && Reaches(hit, farm, arrowKey)) return true;
        if (guideOn)
        {
            if (Reaches(hit, farm, guideKey)) return true;
            if (Vector2.Distance(screen, ScreenOf(GuideFrom)) <= GUIDE_START_SLACK) return true;
        }
        if (arrowOn || guideOn) return false;
        // nothing pointed at (or what is pointed at is covered): the farm (its objects take no tap the step has not switched on) and a
        // popup the step does not point into (the level-up, the box opening, a talk)
        return farm || InFreePopup(hit);
    }

    static bool InFreePopup(RaycastResult hit)
    {
        var popup = hit.gameObject.GetComponentInParent<UiPopupBase>();
        if (popup == null) return false;
        var manager = MainScene.Instance ? MainScene.Instance.mainPopupManager?.popupManager : null;
        var top = manager?.Popups().LastOrDefault(p => p && p.ondraObject.activeInHierarchy);
        if (top != popup) return false;
        return popup is not (Velmor.Tutorial.ITutorialQuestPopup or Velmor.Tutorial.ITutorialOrderPopup or Velmor.Tutorial.ITutorialAnimalProduction
            or Velmor.Tutorial.ITutorialReservedProduction or Velmor.Tutorial.ITutorialDecoPopup or Velmor.Ui.TimeShortenPopup);
    }

    // ------------------------------------------------------------------ the arrow on its target

    void FollowTargets()
    {
        if (tutorialArrow == null || arrowPicture == null) return;
        guideKey = tutorialGuide != null && tutorialGuide.ondraObject.activeSelf ? KeyAt(ScreenOf(GuideFrom)) : null;
        // the finger shows only while the thing its gesture starts on is there
        if (guidePicture != null && tutorialGuide != null && tutorialGuide.ondraObject.activeSelf && guidePicture.ondraObject.activeSelf != (guideKey != null))
            guidePicture.ondraObject.SetActive(guideKey != null);
        if (!tutorialArrow.ondraObject.activeSelf)
        {
            arrowKey = null;
            UpdateVeil();
            return;
        }
        Vector2 point;
        if (arrowWorld is Vector3 w) point = ScreenOf(rect.TransformPoint(new Vector3(FarmUtil.WorldPointToLocalPointInRectangle(rect, w), 0)));
        else point = ScreenOf(arrowAt);
        object key;
        Rect target;
        if (arrowWorld != null)
        {
            key = FarmTarget;
            target = new Rect(point.X, point.Y, 0, 0);
        }
        else
        {
            key = KeyAt(point);
            // a screen point names a control: where none is drawn (gone, covered) the arrow waits
            if (key is not OndraObject control || control.GetComponent<RectTransform>() is not RectTransform rt) key = null;
            target = key is OndraObject c ? ScreenRectOf(c.GetComponent<RectTransform>()) : default;
        }
        bool moved = key != arrowKey || MathF.Abs(target.xMin - arrowRect.xMin) > 1.5f || MathF.Abs(target.yMin - arrowRect.yMin) > 1.5f
                     || MathF.Abs(target.width - arrowRect.width) > 1.5f || MathF.Abs(target.height - arrowRect.height) > 1.5f;
        arrowKey = key;
        arrowRect = target;
        if (key == null || moved)
        {
            arrowStill = 0;
            arrowPicture.ondraObject.SetActive(false);
        }
        else if (++arrowStill == ARROW_SETTLE_FRAMES)
        {
            PlaceArrow(key, target);
            arrowPicture.ondraObject.SetActive(true);
        }
        else if (arrowStill > ARROW_SETTLE_FRAMES && (arrowStill < ARROW_SETTLE_FRAMES * 6 || arrowStill % ARROW_SETTLE_FRAMES == 0))
        {
            // what stands around the target may still be fading in (a balloon's texts): looked at again
            PlaceArrow(key, target);
        }
        UpdateVeil();
    }

    /// <summary>The directions the arrow may point in: the angle of its turn and where its tip stands on the target's edge (from its centre, in half sizes).</summary>
    static readonly (float angle, Vector2 edge)[] Directions =
    {
        (0f, new(0, 1)),       // from above, pointing down
        (180f, new(0, -1)),    // from below
        (-90f, new(1, 0)),     // from the right
        (90f, new(-1, 0)),     // from the left
        (-45f, new(1, 1)),
        (45f, new(-1, 1)),
        (-135f, new(1, -1)),
        (135f, new(-1, -1)),
    };

    void PlaceArrow(object key, Rect target)
    {
        var obstacles = Obstacles(key as OndraObject);
        var cover = new FrameCover(PresentationWorld.Current.LastFrame, transform);
        var orders = obstacles.Select(o => o.owner != null ? cover.OrderOf(o.owner) : 0).ToArray();
        float best = float.MaxValue;
        (float angle, Vector2 tip) chosen = (0f, target.center);
        // from outside the target first; a target among others on every side (a catalogue card) takes
        // the arrow's body on itself, pointing at its middle, clear of its own texts
        var candidates = Directions.Select(d => (d.angle, tip: TipOn(target, d.edge)))
            .Concat(Directions.Select(d => (d.angle, tip: target.center)));
        foreach (var (angle, tip) in candidates)
        {
            tutorialArrow.position = WorldOf(tip);
            tutorialArrow.localEulerAngles = new Vector3(0, 0, angle);
            var body = BodyRect();
            float cost = 0f;
            var inside = Intersect(body, ScreenRect);
            cost += (Area(body) - Area(inside)) * 20f;
            for (int i = 0; i < obstacles.Count; i++)
            {
                var (r, text, owner) = obstacles[i];
                var overlap = Intersect(body, r);
                if (Area(overlap) <= 0f || (owner != null && cover.Hidden(owner, orders[i], overlap.center))) continue;
                cost += Area(overlap) * (text ? 4f : 1f);
            }
            if (cost < best - 0.5f)
            {
                best = cost;
                chosen = (angle, tip);
            }
            if (cost <= 0.5f) break;
        }
        tutorialArrow.position = WorldOf(chosen.tip);
        tutorialArrow.localEulerAngles = new Vector3(0, 0, chosen.angle);
    }

    static Vector2 TipOn(Rect target, Vector2 edge)
    {
        if (target.width <= 0 && target.height <= 0) return target.center;
        float ix = MathF.Min(ARROW_TIP_INSET, target.width / 3f), iy = MathF.Min(ARROW_TIP_INSET, target.height / 3f);
        return new Vector2(target.center.X + edge.X * (target.width / 2f - ix), target.center.Y + edge.Y * (target.height / 2f - iy));
    }

    /// <summary>The screen rectangle of the arrow's picture where it stands and turns now, from its tip to the top of its bob.</summary>
    Rect BodyRect()
    {
        if (arrowPicture == null) return default;
        var size = arrowPicture.sizeDelta;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var local in new[] { new Vector3(-size.X / 2, 0, 0), new Vector3(size.X / 2, 0, 0), new Vector3(-size.X / 2, size.Y + ARROW_BOB_HEIGHT, 0), new Vector3(size.X / 2, size.Y + ARROW_BOB_HEIGHT, 0) })
        {
            var s = ScreenOf(tutorialArrow.TransformPoint(local));
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        // the tip itself rests on the target
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>What the arrow's body must not cover, from the last drawn frame: every text and every other control (true: a text).</summary>
    List<(Rect rect, bool text, Transform owner)> Obstacles(OndraObject target)
    {
        var list = new List<(Rect, bool, Transform)>();
        var frame = PresentationWorld.Current.LastFrame;
        var controls = new Dictionary<Selectable, Rect>();
        foreach (var pass in frame.ScreenPasses)
            foreach (var c in pass.Commands)
            {
                // (a text still fading in counts: it is about to show)
                if (c.Source is not Graphic g || !g || g.ondraObject == null) continue;
                if (g.transform.IsChildOf(transform)) continue;
                bool own = target != null && g.transform.IsChildOf(target.transform);
                if (own && g is not Label) continue;
                var b = c.Clip is { } clip ? Intersect(c.Bounds, clip) : c.Bounds;
                if (b.width <= 0 || b.height <= 0 || CoversScreen(b)) continue;
                if (g is Label) list.Add((b, true, g.transform));
                if (own) continue;
                var s = g.GetComponentInParent<Selectable>();
                if (s && (target == null || !target.transform.IsChildOf(s.transform)))
                    controls[s] = controls.TryGetValue(s, out var had) ? Union(had, b) : b;
            }
        foreach (var (s, r) in controls) list.Add((r, false, s.transform));
        return list;
    }

    static float Area(Rect r) => r.width > 0 && r.height > 0 ? r.width * r.height : 0f;

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin), x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return x1 > x0 && y1 > y0 ? Rect.MinMaxRect(x0, y0, x1, y1) : default;
    }

    static Rect Union(Rect a, Rect b) => Rect.MinMaxRect(MathF.Min(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));

    // ------------------------------------------------------------------ the veil

    void UpdateVeil()
    {
        if (!GuardActive) { ShowVeil(null); return; }
        if (ArrowShown && arrowKey is OndraObject) { ShowVeil(Grow(arrowRect, 6f)); return; }
        if (tutorialGuide != null && tutorialGuide.ondraObject.activeSelf && guidePath.Length > 0)
        {
            var first = ScreenOf(guidePath[0]);
            var hole = new Rect(first.X, first.Y, 0, 0);
            foreach (var p in guidePath) hole = Union(hole, new Rect(ScreenOf(p).X, ScreenOf(p).Y, 0, 0));
            ShowVeil(Grow(hole, 56f));
            return;
        }
        ShowVeil(null);
    }

    static Rect Grow(Rect r, float by) => Rect.MinMaxRect(r.xMin - by, r.yMin - by, r.xMax + by, r.yMax + by);

    /// <summary>Dims the screen around the hole (none: no veil).</summary>
    void ShowVeil(Rect? hole)
    {
        if (veil.Length < 4) return;
        if (hole is not Rect h)
        {
            foreach (var v in veil) v.ondraObject.SetActive(false);
            return;
        }
        var screen = ScreenRect;
        h = Intersect(h, screen);
        Piece(veil[0], Rect.MinMaxRect(screen.xMin, h.yMax, screen.xMax, screen.yMax));
        Piece(veil[1], Rect.MinMaxRect(screen.xMin, screen.yMin, screen.xMax, h.yMin));
        Piece(veil[2], Rect.MinMaxRect(screen.xMin, h.yMin, h.xMin, h.yMax));
        Piece(veil[3], Rect.MinMaxRect(h.xMax, h.yMin, screen.xMax, h.yMax));
    }

    void Piece(RectTransform piece, Rect screen)
    {
        if (screen.width <= 0.5f || screen.height <= 0.5f)
        {
            piece.ondraObject.SetActive(false);
            return;
        }
        var a = rect.InverseTransformPoint(WorldOf(new Vector2(screen.xMin, screen.yMin)));
        var b = rect.InverseTransformPoint(WorldOf(new Vector2(screen.xMax, screen.yMax)));
        piece.anchorMin = piece.anchorMax = new Vector2(0.5f, 0.5f);
        piece.pivot = new Vector2(0.5f, 0.5f);
        var r = rect.rect;
        piece.anchoredPosition = new Vector2((a.X + b.X) / 2f - r.center.X, (a.Y + b.Y) / 2f - r.center.Y);
        piece.sizeDelta = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        piece.ondraObject.SetActive(true);
    }
}
