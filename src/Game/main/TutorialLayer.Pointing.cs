using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Main.Farm;
using Velmor.Ui;

namespace Velmor.Main;

// What the arrow points at and what a press may reach while a scripted step runs. A step hands the
// layer its target itself: a control (PointAt), a farm object (PointAt), the thing a drag starts on
// (DragFrom, DragOverFarm), and the controls it leaves open beside them (LeaveOpen). The layer waits
// until the target stands still (a popup that opens or closes moves it), and only then shows the
// arrow: its tip just inside the control's edge and its body turned into the free space beside
// it, away from every other control and every text. A control that goes (closed, covered) takes
// the arrow with it until it is back. The guard's decision is TutorialGuardRule's, on what the
// press lands on. The veil dims everything but a window fitted around the targets, whole.
public partial class TutorialLayer
{
    /// <summary>Frames a target must stand still before the arrow shows on it.</summary>
    public const int ARROW_SETTLE_FRAMES = 5;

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
    // what the step handed over: the arrow's control or farm object, the guide's source, the farm
    // objects a farm stroke crosses, and the controls left open
    OndraObject handedControl;
    DecoObject handedObject;
    object guideSource;
    DecoObject[] guideObjects = System.Array.Empty<DecoObject>();
    OndraObject[] leftOpen = System.Array.Empty<OndraObject>();
    object arrowKey;
    Rect arrowRect;
    int arrowStill;
    object guideKey;

    /// <summary>Whether the guard keeps every press but those the step asks for.</summary>
    public bool GuardActive { get; private set; }

    /// <summary>The control (or <see cref="FarmTarget"/>) the arrow points at now; none while it has no target.</summary>
    public object ArrowTarget => arrowKey;

    /// <summary>The farm object the arrow points at now (its target is the farm); none otherwise.</summary>
    public DecoObject ArrowObject => arrowKey == FarmTarget && handedObject ? handedObject : null;

    /// <summary>Whether the arrow stands on its target and shows.</summary>
    public bool ArrowShown => tutorialArrow != null && tutorialArrow.ondraObject.activeSelf && arrowPicture != null && arrowPicture.ondraObject.activeSelf;

    /// <summary>Whether the finger guide strokes and shows (the thing its gesture starts on is there).</summary>
    public bool GuideShown => tutorialGuide != null && tutorialGuide.ondraObject.activeSelf && guidePicture != null && guidePicture.ondraObject.activeSelf;

    /// <summary>The screen pixel of the arrow's tip (a point of what it points at).</summary>
    public Vector2 ArrowTip => ScreenOf(tutorialArrow.position);

    /// <summary>The screen points of the finger guide's path, in order.</summary>
    public IEnumerable<Vector2> GuidePathOnScreen => guidePath.Select(ScreenOf);

    /// <summary>The screen rectangle the arrow's body takes (its bob included).</summary>
    public Rect ArrowBody => BodyRect();

    /// <summary>Switches the guard on (while a scripted step runs) or off.</summary>
    public void SetGuardActive(bool active)
    {
        GuardActive = active;
        if (guard != null) guard.ondraObject.SetActive(active);
        if (!active)
        {
            leftOpen = System.Array.Empty<OndraObject>();
            ShowVeil(null);
        }
    }

    /// <summary>The arrow on a control (a tap on it is the step's gesture); none leaves the arrow where it is.</summary>
    public void PointAt(RectTransform control)
    {
        if (control == null) return;
        var c = control.GetCenterPosition();
        SetArrowPositionFromScreenPos(new Vector3(c.X, c.Y, 0));
        handedControl = control.ondraObject;
    }

    /// <summary>The arrow over a farm object's tile (a tap on the object is the step's gesture; it takes it by its own touch switch).</summary>
    public void PointAt(DecoObject farmObject)
    {
        if (!farmObject) return;
        SetArrowPositionFromWorldPos(new Vector3(GridCalculator.GridPositonToWorldPosition(farmObject.GridPosition), 0));
        handedObject = farmObject;
    }

    /// <summary>The control the finger guide's drag starts on (the guide's path is set by the finger calls).</summary>
    public void DragFrom(RectTransform source)
    {
        guideSource = source != null ? source.ondraObject : null;
        guideObjects = System.Array.Empty<DecoObject>();
    }

    /// <summary>The finger guide strokes over these farm objects (a swipe on the farm, or the fields a drag from a control crosses).</summary>
    public void DragOverFarm(IEnumerable<DecoObject> objects, bool startsOnFarm)
    {
        if (startsOnFarm) guideSource = FarmTarget;
        guideObjects = objects?.Where(o => o).ToArray() ?? System.Array.Empty<DecoObject>();
    }

    /// <summary>Controls that take a press beside what the step points at (a way out the step starts over from); replaced by each call.</summary>
    public void LeaveOpen(params RectTransform[] controls) =>
        leftOpen = controls.Where(c => c != null).Select(c => c.ondraObject).ToArray();

    /// <summary>Whether the back key stops here: while the guard is on, unless the newest popup is one the step does not point into.</summary>
    public bool TakesBackKey()
    {
        var top = TopPopup();
        return !Velmor.Tutorial.TutorialGuardRule.BackKeyThrough(GuardActive, top != null, PointedInto(top));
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
        return Velmor.Tutorial.TutorialGuardRule.LetsThrough(PressAt(screen));
    }

    /// <summary>What the guard sees of a press at the screen point.</summary>
    public Velmor.Tutorial.GuardPress PressAt(Vector2 screen)
    {
        var hit = guard.Probe(screen);
        bool farm = IsFarm(hit);
        // an arrow without its target (covered by a popup the step did not open) points at nothing
        bool arrowOn = tutorialArrow.ondraObject.activeSelf && arrowKey != null;
        bool guideOn = tutorialGuide.ondraObject.activeSelf && guideKey != null;
        var popup = !farm && hit.isValid ? hit.gameObject.GetComponentInParent<UiPopupBase>() : null;
        return new Velmor.Tutorial.GuardPress(
            ArrowOn: arrowOn, OnArrowTarget: Reaches(hit, farm, arrowKey),
            GuideOn: guideOn, OnGuideSource: Reaches(hit, farm, guideKey) || Inside(screen, farm, guideKey),
            OnLeftOpen: leftOpen.Any(o => o && o.activeInHierarchy && Reaches(hit, farm, o)),
            OnFarm: farm, InTopPopup: popup != null && popup == TopPopup(), PopupPointedInto: PointedInto(popup));
    }

    /// <summary>Whether a point lies on a control's rectangle (a drag's start at the edge of the thing it starts on).</summary>
    static bool Inside(Vector2 screen, bool farm, object target) =>
        !farm && target is OndraObject o && o && o.GetComponent<RectTransform>() is RectTransform rt && ScreenRectOf(rt).Contains(screen);

    static UiPopupBase TopPopup()
    {
        var manager = MainScene.Instance ? MainScene.Instance.mainPopupManager?.popupManager : null;
        return manager?.Popups().LastOrDefault(p => p && p.ondraObject.activeInHierarchy);
    }

    /// <summary>Whether a popup says the running step points into it.</summary>
    static bool PointedInto(UiPopupBase popup) => popup is Velmor.Tutorial.ITutorialPopup p && p.TutorialPointedInto;

    /// <summary>A handed control when it is there: shown, and what a press at its middle reaches (not covered).</summary>
    object Present(OndraObject control)
    {
        if (!control || !control.activeInHierarchy || control.GetComponent<RectTransform>() is not RectTransform rt) return null;
        var key = KeyAt(ScreenRectOf(rt).center);
        return key is OndraObject o && o && (o == control || o.transform.IsChildOf(control.transform) || control.transform.IsChildOf(o.transform)) ? control : null;
    }

    // ------------------------------------------------------------------ the arrow on its target

    void FollowTargets()
    {
        if (tutorialArrow == null || arrowPicture == null) return;
        bool guiding = tutorialGuide != null && tutorialGuide.ondraObject.activeSelf;
        guideKey = !guiding ? null
            : guideSource == FarmTarget ? FarmTarget
            : guideSource is OndraObject source ? Present(source)
            : KeyAt(ScreenOf(GuideFrom));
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
        else if (handedControl != null)
        {
            // the control the step handed over, while it is there (gone or covered: the arrow waits)
            key = Present(handedControl);
            target = key is OndraObject c ? ScreenRectOf(c.GetComponent<RectTransform>()) : default;
        }
        else
        {
            // a bare screen point: the control drawn there
            key = KeyAt(point);
            if (key is not OndraObject control || control.GetComponent<RectTransform>() is not RectTransform) key = null;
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

    /// <summary>
    /// The sizes the arrow may take, largest first: beside a target crowded on every side (a catalogue
    /// card among others) a smaller arrow fits into a gap the full one would spill out of.
    /// </summary>
    static readonly float[] ArrowSizes = { 1f, 0.75f, 0.6f };

    /// <summary>What a smaller arrow costs per part of the full size it lacks, against covered square pixels: the full arrow wins where it lies clear.</summary>
    const float SMALLER_ARROW_COST = 100f;

    void PlaceArrow(object key, Rect target)
    {
        var frame = PresentationWorld.Current.LastFrame;
        // a farm object is pointed at from beside its picture, its tip on the building itself
        var farmObject = key == FarmTarget && handedObject ? handedObject : null;
        var picture = farmObject ? MainPictureOf(frame, farmObject) : null;
        var obstacles = Obstacles(key as OndraObject, picture ?? target);
        if (key == FarmTarget) obstacles.AddRange(FarmObstacles(frame, farmObject));
        var cover = new FrameCover(frame, transform);
        var orders = obstacles.Select(o => o.owner != null ? cover.OrderOf(o.owner) : 0).ToArray();
        float best = float.MaxValue;
        (float angle, Vector2 tip, float size) chosen = (0f, target.center, 1f);
        // from outside the target first, at full size and then smaller; last, a target among others on
        // every side takes the full arrow's body on itself, pointing at its middle, clear of its own texts
        var candidates = picture is Rect p
            ? ArrowSizes.SelectMany(size => Directions.Take(4).Select(d => (d.angle, tip: FarmTipOn(p, d.edge), size)))
                .Where(c => OnObject(c.tip, farmObject))
                .Concat(Directions.Take(4).Select(d => (d.angle, tip: target.center, size: 1f)))
            : ArrowSizes.SelectMany(size => Directions.Select(d => (d.angle, tip: TipOn(target, d.edge), size)))
                .Concat(Directions.Select(d => (d.angle, tip: target.center, size: 1f)));
        foreach (var (angle, tip, size) in candidates)
        {
            Stand(tip, angle, size);
            var body = BodyRect();
            float cost = (1f - size) * SMALLER_ARROW_COST;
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
                chosen = (angle, tip, size);
            }
            if (cost <= 0.5f) break;
        }
        Stand(chosen.tip, chosen.angle, chosen.size);
    }

    void Stand(Vector2 tip, float angle, float size)
    {
        tutorialArrow.position = WorldOf(tip);
        tutorialArrow.localEulerAngles = new Vector3(0, 0, angle);
        tutorialArrow.localScale = arrowStepScale * size;
    }

    /// <summary>
    /// Where the tip rests on a farm object's picture from one side: inside its edge by a share of
    /// its size, so that it lies on the building and not on the clear corner of its picture.
    /// </summary>
    static Vector2 FarmTipOn(Rect picture, Vector2 edge)
    {
        float ix = MathF.Max(ARROW_TIP_INSET, picture.width * FARM_TIP_SHARE), iy = MathF.Max(ARROW_TIP_INSET, picture.height * FARM_TIP_SHARE);
        return new Vector2(picture.center.X + edge.X * (picture.width / 2f - ix), picture.center.Y + edge.Y * (picture.height / 2f - iy));
    }

    /// <summary>How far inside a farm object's picture the tip rests, as a share of the picture's size.</summary>
    const float FARM_TIP_SHARE = 0.08f;

    /// <summary>Whether a tap at the screen point goes to the farm object (what its farm shows frontmost there).</summary>
    static bool OnObject(Vector2 screen, DecoObject farmObject)
    {
        var farm = farmObject ? farmObject.BaseFarm : null;
        if (farm == null || farm.DecoContoroller == null) return true;
        return farm.DecoContoroller.GetTouchObject(screen) == farmObject;
    }

    /// <summary>The screen rectangle of a farm object's own picture (its largest drawn in the frame); none when it drew nothing.</summary>
    static Rect? MainPictureOf(FrameRecord frame, DecoObject farmObject)
    {
        Rect? best = null;
        foreach (var (r, owner, _, main, _) in FarmPictures(frame))
            if (main && owner == farmObject) best = r;
        return best;
    }

    /// <summary>
    /// What the arrow's body must not cover on the farm: every other farm object's pictures, and above
    /// all the marks over the objects (balloons, badges, windows of goods), its own too.
    /// </summary>
    static IEnumerable<(Rect rect, bool text, Transform owner)> FarmObstacles(FrameRecord frame, DecoObject target)
    {
        foreach (var (r, owner, picture, main, mark) in FarmPictures(frame))
        {
            // the object's own picture is where the tip rests (the candidates stand beside it)
            if (owner == target && main) continue;
            // a mark counts as a text does: covering it hides what the step is about
            yield return (r, mark, picture);
        }
    }

    /// <summary>
    /// The farm objects' pictures in the frame, one per picture drawn, with the object each belongs to
    /// and whether it is the object's own picture (its largest) or a mark over it (a balloon, a badge,
    /// a window of goods: what the farm draws over its objects).
    /// </summary>
    public static List<(Rect rect, DecoObject owner, Transform picture, bool main, bool mark)> FarmPictures(FrameRecord frame)
    {
        var drawn = new Dictionary<Velmor.Engine.Component, (Rect rect, DecoObject owner)>();
        var screen = new Rect(0, 0, frame.ScreenSize.X, frame.ScreenSize.Y);
        foreach (var pass in frame.ScreenPasses)
            foreach (var c in pass.Commands)
            {
                if (c.Source is not Velmor.Engine.Component comp || !comp || comp is Graphic || c.Color.a <= 0.05f) continue;
                if (comp.GetComponentInParent<DecoObject>() is not DecoObject owner || !owner) continue;
                var b = Intersect(c.Clip is { } clip ? Intersect(c.Bounds, clip) : c.Bounds, screen);
                if (Area(b) <= 0) continue;
                drawn[comp] = drawn.TryGetValue(comp, out var had) ? (Rect.Union(had.rect, b), owner) : (b, owner);
            }
        var mains = new Dictionary<DecoObject, Velmor.Engine.Component>();
        foreach (var (comp, (r, owner)) in drawn)
            if (!mains.TryGetValue(owner, out var m) || Area(drawn[m].rect) < Area(r)) mains[owner] = comp;
        return drawn.Select(d => (d.Value.rect, d.Value.owner, d.Key.transform, mains[d.Value.owner] == d.Key, IsMark(d.Key))).ToList();
    }

    /// <summary>Whether a farm picture is drawn over the farm's objects (a balloon, a badge): on the layer of what moves above them.</summary>
    static bool IsMark(Velmor.Engine.Component picture) =>
        picture is Velmor.Engine.Render.WorldRenderer r && r.sortingLayerName == MARK_LAYER && !(picture.GetComponentInParent<DecoObject>() is { } o && o.GetSortingLayer() == MARK_LAYER);

    /// <summary>The farm's sorting layer of the balloons and badges over its objects (an object being moved stands on it too).</summary>
    const string MARK_LAYER = "MoveLayer";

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

    /// <summary>
    /// What the arrow's body must not cover, from the last drawn frame: every text and every other
    /// control (true: a text), and the target's own pictures beyond the strip along its edge where the
    /// tip rests (its face and frame, which fill it, aside).
    /// </summary>
    List<(Rect rect, bool text, Transform owner)> Obstacles(OndraObject target, Rect targetRect)
    {
        float inset = ARROW_TIP_INSET + 2f;
        var inner = Rect.MinMaxRect(targetRect.xMin + inset, targetRect.yMin + inset, targetRect.xMax - inset, targetRect.yMax - inset);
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
                var b = c.Clip is { } clip ? Intersect(c.Bounds, clip) : c.Bounds;
                if (b.width <= 0 || b.height <= 0 || CoversScreen(b)) continue;
                if (own && g is not Label)
                {
                    // the target's picture stays seen; the tip's strip along the edge may lie on it
                    if (g.transform != target.transform && Area(b) < Area(targetRect) * 0.6f && Area(Intersect(b, inner)) > 0f)
                        list.Add((Intersect(b, inner), false, g.transform));
                    continue;
                }
                if (g is Label) list.Add((b, true, g.transform));
                if (own) continue;
                var s = g.GetComponentInParent<Selectable>();
                if (s && (target == null || !target.transform.IsChildOf(s.transform)))
                    controls[s] = controls.TryGetValue(s, out var had) ? Rect.Union(had, b) : b;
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


    // ------------------------------------------------------------------ the veil

    /// <summary>How far around each point of the finger's path the veil stays off (the finger and the press under it).</summary>
    public const float GUIDE_REACH = 48f;

    /// <summary>The largest share of the screen a picture may take and still be taken whole into the lit window (a popup's window is not).</summary>
    public const float WHOLE_PICTURE_SHARE = 0.3f;

    /// <summary>The screen rectangle the veil leaves lit now; none while there is no veil.</summary>
    public Rect? LitWindow { get; private set; }

    Rect? litCandidate;
    int litStill;

    // the veil shows once the lit window has stood still (a popup that scales in moves what it lights)
    void UpdateVeil()
    {
        var frame = PresentationWorld.Current.LastFrame;
        var lit = GuardActive && !CelebrationDrawn(frame) && !Placing() ? FitLitWindow(frame) : null;
        bool same = lit is Rect a && litCandidate is Rect b
                    ? MathF.Abs(a.xMin - b.xMin) <= 1.5f && MathF.Abs(a.yMin - b.yMin) <= 1.5f && MathF.Abs(a.xMax - b.xMax) <= 1.5f && MathF.Abs(a.yMax - b.yMax) <= 1.5f
                    : lit == null && litCandidate == null;
        litStill = same ? litStill + 1 : 0;
        litCandidate = lit;
        if (lit == null || litStill >= ARROW_SETTLE_FRAMES) LitWindow = lit;
        else if (!same) LitWindow = null;
        ShowVeil(LitWindow);
    }

    /// <summary>Whether a farm object is being placed or moved: the farm it stands on and the bar that confirms it are the step, and nothing is dimmed.</summary>
    static bool Placing()
    {
        var farmUi = MainScene.Instance ? MainScene.Instance.farmUi : null;
        return farmUi != null && farmUi.Mode is FarmUiMode.DECO_CREATE or FarmUiMode.DECO_MOVE;
    }

    /// <summary>Whether the frame shows a celebration the player is to see undimmed (<see cref="Velmor.Tutorial.ITutorialCelebration"/>).</summary>
    static bool CelebrationDrawn(FrameRecord frame)
    {
        foreach (var pass in frame.ScreenPasses)
            foreach (var c in pass.Commands)
                if (c.Source is Graphic g && g && c.Color.a > 0.05f && c.Bounds.width > 1f && c.Bounds.height > 1f
                    && g.GetComponentInParent<Velmor.Tutorial.ITutorialCelebration>() != null)
                    return true;
        return false;
    }

    /// <summary>
    /// The window the veil leaves lit: every target of the step, whole (the arrow's control or farm
    /// object as drawn, the guide's source, the farm objects its stroke crosses, the finger's whole
    /// path), then grown until no picture is cut by its edge.
    /// </summary>
    Rect? FitLitWindow(FrameRecord frame)
    {
        Rect? hole = null;
        void Add(Rect r) => hole = hole is Rect h ? Rect.Union(h, r) : r;
        if (ArrowShown && arrowKey is OndraObject control) Add(DrawnRect(frame, control.transform, ScreenRectOf(control.GetComponent<RectTransform>())));
        else if (ArrowShown && arrowKey == FarmTarget)
        {
            var tip = ArrowTip;
            var at = new Rect(tip.X, tip.Y, 0, 0);
            Add(handedObject ? DrawnRect(frame, handedObject.transform, at) : Grow(at, GUIDE_REACH));
        }
        if (GuideShown && guidePath.Length > 0)
        {
            foreach (var p in guidePath)
            {
                var sp = ScreenOf(p);
                Add(Grow(new Rect(sp.X, sp.Y, 0, 0), GUIDE_REACH));
            }
            if (guideKey is OndraObject source) Add(DrawnRect(frame, source.transform, ScreenRectOf(source.GetComponent<RectTransform>())));
            foreach (var o in guideObjects)
                if (o) Add(DrawnRect(frame, o.transform, default));
        }
        return hole is Rect r0 ? Whole(frame, r0) : null;
    }

    /// <summary>What the things under <paramref name="root"/> drew in the frame, with <paramref name="start"/>.</summary>
    Rect DrawnRect(FrameRecord frame, Transform root, Rect start)
    {
        var r = start;
        bool any = start.width > 0 || start.height > 0 || start.position != Vector2.Zero;
        foreach (var pass in frame.ScreenPasses)
            foreach (var c in pass.Commands)
            {
                if (c.Source is not Velmor.Engine.Component comp || !comp || !comp.transform.IsChildOf(root) || c.Color.a <= 0.05f) continue;
                var b = Intersect(c.Clip is { } clip ? Intersect(c.Bounds, clip) : c.Bounds, ScreenRect);
                if (Area(b) <= 0 || CoversScreen(b)) continue;
                r = any ? Rect.Union(r, b) : b;
                any = true;
            }
        return r;
    }

    /// <summary>
    /// The window grown until its edge cuts no picture a player sees: a picture of the interface
    /// (not a full-screen cover, nor a popup's whole window) that lies partly inside it, or of a farm
    /// object that lies mostly inside it, is taken in whole; what lies under an opaque panel, or under
    /// a popup's dim layer, is not seen and is left.
    /// </summary>
    Rect Whole(FrameRecord frame, Rect hole)
    {
        var screen = ScreenRect;
        hole = Intersect(hole, screen);
        var (pictures, opaque) = PicturesOf(frame, screen);
        for (int pass = 0; pass < 8; pass++)
        {
            bool grown = false;
            foreach (var (b, order, owner, farm) in pictures)
            {
                if (Area(Intersect(b, hole)) <= 9f || Contains(hole, b) || Behind(b, order, owner, hole, opaque) || Aside(b, farm, hole)) continue;
                hole = Rect.Union(hole, b);
                grown = true;
            }
            if (!grown) break;
        }
        return Intersect(hole, screen);
    }

    /// <summary>
    /// The screen rectangles of the pictures the lit window must not cut, from the frame; with the lit
    /// window, not those whose part in it lies wholly behind a panel drawn over them (the cards behind
    /// a detail balloon), unless that panel stands on the picture itself (a button on its panel).
    /// </summary>
    public List<Rect> LitPictures(FrameRecord frame, Rect screen, Rect? lit = null)
    {
        var (pictures, opaque) = PicturesOf(frame, screen);
        return pictures.Where(p => lit is not Rect h || (!Behind(p.rect, p.order, p.owner, h, opaque) && !Aside(p.rect, p.farm, h))).Select(p => p.rect).ToList();
    }

    /// <summary>The least share of a neighbouring farm object's picture that must lie in the lit window for the window to take it whole.</summary>
    public const float FARM_WHOLE_SHARE = 0.5f;

    /// <summary>
    /// Whether a farm object's picture lies mostly outside the lit window: the window's soft edge may
    /// pass over a neighbour beside what the step points at (which it holds whole from the start),
    /// rather than growing over the farm until it singles nothing out.
    /// </summary>
    static bool Aside(Rect picture, bool farm, Rect hole) => farm && Area(Intersect(picture, hole)) < Area(picture) * FARM_WHOLE_SHARE;

    static bool Behind(Rect picture, int order, Transform owner, Rect hole, List<(Rect rect, int order, Transform owner)> opaque)
    {
        var part = Intersect(picture, hole);
        if (Area(part) <= 0) return false;
        foreach (var (r, o, by) in opaque)
            if (o > order && Contains(r, part) && !by.IsChildOf(owner)) return true;
        return false;
    }

    /// <summary>The pictures the lit window takes whole (with when each was last drawn, and whose it is), and the opaque panels drawn, in order.</summary>
    (List<(Rect rect, int order, Transform owner, bool farm)> pictures, List<(Rect rect, int order, Transform owner)> opaque) PicturesOf(FrameRecord frame, Rect screen)
    {
        var list = new List<(Rect, int, Transform, bool)>();
        var opaque = new List<(Rect, int, Transform)>();
        var cover = new FrameCover(frame, transform);
        var farmPictures = new Dictionary<DecoObject, (Rect rect, int order)>();
        // a picture drawn in pieces (a nine-sliced panel: corners, edges, middle) is one picture
        var graphics = new Dictionary<Graphic, (Rect rect, int order)>();
        var panels = new Dictionary<Graphic, (Rect rect, int first, bool solid)>();
        float most = screen.width * screen.height * WHOLE_PICTURE_SHARE;
        // what a popup's dim layer (or any cover over the whole screen) is drawn over is dimmed
        // already: only what is drawn after the last of them stands out
        int order = 0, after = 0;
        foreach (var pass in frame.ScreenPasses)
            foreach (var c in pass.Commands)
            {
                order++;
                if (c.Source is Graphic g && g && !g.transform.IsChildOf(transform) && c.Color.a > 0.05f
                    && c.Bounds.width >= screen.width * 0.9f && c.Bounds.height >= screen.height * 0.9f)
                    after = order;
            }
        order = 0;
        foreach (var pass in frame.ScreenPasses)
            foreach (var c in pass.Commands)
            {
                if (++order <= after) continue;
                if (c.Source is not Velmor.Engine.Component comp || !comp || comp.transform.IsChildOf(transform) || c.Color.a <= 0.05f) continue;
                var b = Intersect(c.Clip is { } clip ? Intersect(c.Bounds, clip) : c.Bounds, screen);
                if (Area(b) <= 0) continue;
                if (comp is Graphic g)
                {
                    graphics[g] = (graphics.TryGetValue(g, out var had) ? Rect.Union(had.rect, b) : b, order);
                    // a panel drawn in pieces (nine-sliced) hides what is under it as one, from its first piece on
                    bool solid = c.Kind == DrawKind.Quad && c.Color.a >= 0.9f && g is not Label;
                    panels[g] = panels.TryGetValue(g, out var was) ? (Rect.Union(was.rect, b), was.first, was.solid && solid) : (b, order, solid);
                }
                else if (comp.GetComponentInParent<DecoObject>() is DecoObject owner && owner)
                    farmPictures[owner] = (farmPictures.TryGetValue(owner, out var had) ? Rect.Union(had.rect, b) : b, order);
            }
        foreach (var (g, (b, first, solid)) in panels)
            if (solid) opaque.Add((b, first, g.transform));
        foreach (var (g, (b, o)) in graphics)
            if (Area(b) <= most && !cover.Hidden(g.transform, cover.OrderOf(g.transform), b.center)) list.Add((b, o, g.transform, false));
        foreach (var (owner, (b, o)) in farmPictures)
            if (Area(b) <= most && !cover.Hidden(owner.transform, cover.OrderOf(owner.transform), b.center)) list.Add((b, o, owner.transform, true));
        return (list, opaque);
    }

    static bool Contains(Rect outer, Rect inner) =>
        inner.xMin >= outer.xMin - 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMax <= outer.yMax + 0.5f;

    static Rect Grow(Rect r, float by) => Rect.MinMaxRect(r.xMin - by, r.yMin - by, r.xMax + by, r.yMax + by);

    /// <summary>The radius of the lit window's rounded corners and the width of its soft edge, in screen pixels.</summary>
    public const float VEIL_RADIUS = 22f, VEIL_FEATHER = 10f;

    /// <summary>How many veils lie one over another, each a little further out (the soft edge), and the height of a corner's rows.</summary>
    const int VEIL_LAYERS = 4;
    const float VEIL_ROW = 2f;

    // the pieces of the veil beyond its first four: the outer layers and the rounded corners' rows
    readonly List<RectTransform> veilSoft = new();

    /// <summary>
    /// Dims the screen around the hole (none: no veil): the hole's corners rounded, and its edge soft,
    /// the dimming growing to its full depth over <see cref="VEIL_FEATHER"/> outside it. The first four
    /// pieces (above, below, left, right) stand right along the hole.
    /// </summary>
    void ShowVeil(Rect? hole)
    {
        if (veil.Length < 4) return;
        int used = 0;
        if (hole is Rect h0)
        {
            var screen = ScreenRect;
            var h = Intersect(h0, screen);
            float radius = MathF.Min(VEIL_RADIUS, MathF.Min(h.width, h.height) / 2f);
            // each layer's share of the veil, so that all of them together dim as deep as one veil
            var color = new Color(VeilColor.r, VeilColor.g, VeilColor.b, 1f - MathF.Pow(1f - VeilColor.a, 1f / VEIL_LAYERS));
            for (int layer = 0; layer < VEIL_LAYERS; layer++)
            {
                float grow = layer * VEIL_FEATHER / (VEIL_LAYERS - 1);
                var g = Grow(h, grow);
                float r = radius + grow;
                RectTransform Next(int i) => layer == 0 && i < 4 ? veil[i] : SoftPiece(used++);
                Rect Clip(Rect x) => Intersect(x, screen);
                Piece(Next(0), Clip(Rect.MinMaxRect(screen.xMin, g.yMax, screen.xMax, screen.yMax)), color);
                Piece(Next(1), Clip(Rect.MinMaxRect(screen.xMin, screen.yMin, screen.xMax, g.yMin)), color);
                Piece(Next(2), Clip(Rect.MinMaxRect(screen.xMin, g.yMin, g.xMin, g.yMax)), color);
                Piece(Next(3), Clip(Rect.MinMaxRect(g.xMax, g.yMin, screen.xMax, g.yMax)), color);
                // the corners: rows from the hole's edge inward, each as long as the arc leaves dimmed
                int rows = Math.Max(1, (int)MathF.Ceiling(r / VEIL_ROW));
                for (int j = 0; j < rows; j++)
                {
                    float near = j * r / rows, far = (j + 1) * r / rows;
                    float dy = r - (near + far) / 2f;
                    float dx = r - MathF.Sqrt(MathF.Max(0f, r * r - dy * dy));
                    if (dx < 0.5f) continue;
                    Piece(Next(4), Clip(Rect.MinMaxRect(g.xMin, g.yMax - far, g.xMin + dx, g.yMax - near)), color);
                    Piece(Next(4), Clip(Rect.MinMaxRect(g.xMax - dx, g.yMax - far, g.xMax, g.yMax - near)), color);
                    Piece(Next(4), Clip(Rect.MinMaxRect(g.xMin, g.yMin + near, g.xMin + dx, g.yMin + far)), color);
                    Piece(Next(4), Clip(Rect.MinMaxRect(g.xMax - dx, g.yMin + near, g.xMax, g.yMin + far)), color);
                }
            }
        }
        else foreach (var v in veil) v.ondraObject.SetActive(false);
        for (int i = used; i < veilSoft.Count; i++)
            if (veilSoft[i].ondraObject.activeSelf) veilSoft[i].ondraObject.SetActive(false);
    }

    /// <summary>The veil's piece after its first four (made the first time it is needed, drawn with them, under the arrow).</summary>
    RectTransform SoftPiece(int index)
    {
        while (veilSoft.Count <= index)
        {
            var parent = veil[3].parent;
            var piece = Velmor.Ui.UiFactory.CreatePanel("VeilSoft" + veilSoft.Count, parent, Vector2.Zero, Vector2.Zero, VeilColor);
            piece.raycastTarget = false;
            piece.transform.SetSiblingIndex(veil[3].GetSiblingIndex() + 1 + veilSoft.Count);
            veilSoft.Add(piece.rectTransform);
        }
        return veilSoft[index];
    }

    void Piece(RectTransform piece, Rect screen, Color color)
    {
        if (piece.GetComponent<Image>() is Image image && image.color != color) image.color = color;
        Piece(piece, screen);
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
