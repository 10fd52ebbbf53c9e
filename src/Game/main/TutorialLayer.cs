using System.Collections;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Tweening;
using Velmor.Engine.Ui;
using Velmor.Main.Farm;

namespace Velmor.Main;

/// <summary>
/// The overlay through which the tutorial phases steer the player: a pointing arrow, a finger
/// guide that strokes again and again from one point to another (or along a path of points, for a
/// gesture that crosses several fields), a full-screen touch blocker and
/// a full-screen fade panel. It has no logic of its own. Screen positions are the interface's own
/// coordinates; farm world positions are converted into the layer's rectangle.
/// </summary>
public partial class TutorialLayer : OndraBehaviour
{
    /// <summary>Seconds of one stroke of the finger guide and of its pause after it.</summary>
    public const float GUIDE_MOVE_SEC = 1.0f, GUIDE_WAIT_SEC = 0.5f;

    /// <summary>Speed of the guide along the later legs of a path (interface units a second), and the shortest leg's time.</summary>
    public const float GUIDE_PATH_SPEED = 700f, GUIDE_LEG_MIN_SEC = 0.25f;

    /// <summary>How high the arrow's tip rises over its target at the top of a bob, and the seconds of one bob.</summary>
    public const float ARROW_BOB_HEIGHT = 14f, ARROW_BOB_SEC = 0.8f;

    /// <summary>The finger's scale when it presses down at the start of each stroke, and the seconds it takes to lift.</summary>
    public const float GUIDE_PRESS_SCALE = 0.82f, GUIDE_PRESS_SEC = 0.2f;

    /// <summary>Seconds the finger rests pressed on what the stroke starts from before it moves (the thing to take is seen under it).</summary>
    public const float GUIDE_HOLD_SEC = 0.4f;

    public CanvasGroup fadeGroup;
    public float fadeTime = 0.5f;
    public RectTransform tutorialArrow;
    public RectTransform tutorialGuide;
    public RectTransform blocker;

    /// <summary>The arrow's picture under <see cref="tutorialArrow"/>: its tip sits on the arrow's position and bobs above it.</summary>
    public RectTransform arrowPicture;

    /// <summary>The finger's picture under <see cref="tutorialGuide"/>: its fingertip sits on the guide's position.</summary>
    public RectTransform guidePicture;

    float bobTime;
    public Ease moveXEace = Ease.Linear;
    public Ease moveYEace = Ease.Linear;

    RectTransform rect => transform as RectTransform;

    /// <summary>Where the newest guide loop strokes from and to (the interface's world space).</summary>
    public Vector3 GuideFrom { get; private set; }

    public Vector3 GuideTo { get; private set; }

    /// <summary>Every point the newest guide loop passes, from <see cref="GuideFrom"/> to <see cref="GuideTo"/>.</summary>
    public IReadOnlyList<Vector3> GuidePath => guidePath;

    Vector3[] guidePath = System.Array.Empty<Vector3>();

    protected override void Awake()
    {
        moveXEace = Ease.Linear;
        moveYEace = Ease.Linear;
    }

    /// <summary>Bobs the arrow picture over its target: up by <see cref="ARROW_BOB_HEIGHT"/> and back in each <see cref="ARROW_BOB_SEC"/>.</summary>
    protected override void Update()
    {
        FollowTargets();
        if (arrowPicture == null || tutorialArrow == null || !tutorialArrow.ondraObject.activeSelf || !arrowPicture.ondraObject.activeSelf)
        {
            bobTime = 0f;
            return;
        }
        bobTime = (bobTime + Time.deltaTime) % ARROW_BOB_SEC;
        // the picture's middle stands half its height above the target, so that its tip touches it
        arrowPicture.anchoredPosition = new Vector2(arrowPicture.anchoredPosition.X, arrowPicture.sizeDelta.Y * 0.5f + ArrowLift(bobTime));
    }

    /// <summary>The arrow's lift at a moment of its bob: 0 at the target, the full height half-way, eased at both turns.</summary>
    public static float ArrowLift(float seconds)
    {
        float phase = (seconds % ARROW_BOB_SEC) / ARROW_BOB_SEC;
        return ARROW_BOB_HEIGHT * (1f - MathF.Cos(phase * MathF.PI * 2f)) * 0.5f;
    }

    // ------------------------------------------------------------------ arrow

    public void SetArrowPositionFromScreenPos(Vector3 screnPosition)
    {
        var at = new Vector3(screnPosition.X, screnPosition.Y, transform.position.Z);
        if (!tutorialArrow.ondraObject.activeSelf || arrowWorld != null || Vector3.DistanceSquared(at, arrowAt) > 0.25f)
        {
            arrowAt = at;
            arrowWorld = null;
            tutorialArrow.position = at;
            tutorialArrow.localRotation = Quaternion.Identity;
        }
        handedControl = null;
        handedObject = null;
        tutorialArrow.ondraObject.SetActive(true);
    }

    public void SetArrowPositionFromWorldPos(Vector3 worldPosition)
    {
        if (!tutorialArrow.ondraObject.activeSelf || arrowWorld != worldPosition)
        {
            arrowWorld = worldPosition;
            tutorialArrow.anchoredPosition = FarmUtil.WorldPointToLocalPointInRectangle(rect, worldPosition);
            tutorialArrow.localRotation = Quaternion.Identity;
            arrowAt = tutorialArrow.position;
        }
        handedControl = null;
        tutorialArrow.ondraObject.SetActive(true);
    }

    // the scale a step gives the arrow; placing it may make it smaller still, to fit beside its target
    Vector3 arrowStepScale = Vector3.One;

    public void SetArrowScale(Vector3 scale)
    {
        arrowStepScale = scale;
        tutorialArrow.localScale = scale;
    }

    public void HideTutorialArrow()
    {
        arrowStepScale = Vector3.One;
        tutorialArrow.localScale = Vector3.One;
        tutorialArrow.ondraObject.SetActive(false);
        arrowWorld = null;
        arrowKey = null;
        handedControl = null;
        handedObject = null;
        arrowStill = 0;
        if (arrowPicture != null) arrowPicture.ondraObject.SetActive(false);
    }

    // ------------------------------------------------------------------ finger guide

    public void SetFingerMoveFromScreenPos(Vector2 fromScreenPos, Vector2 toScreenPos) =>
        StartCoroutine(DoGuideMove(new Vector3(fromScreenPos, 0), new Vector3(toScreenPos, 0)));

    public void SetFingerMoveScreenPosToWorldPos(Vector2 fromScreenPos, Vector3 toWorldPos)
    {
        var to = LayerPointOf(toWorldPos);
        StartCoroutine(DoGuideMove(new Vector3(fromScreenPos, 0), to));
    }

    public void SetFingerMoveFromWorldPos(Vector2 fromWorldPos, Vector2 toWorldPos)
    {
        var from = LayerPointOf(new Vector3(fromWorldPos, 0));
        var to = LayerPointOf(new Vector3(toWorldPos, 0));
        StartCoroutine(DoGuideMove(from, to));
    }

    /// <summary>A stroke from a screen point through farm world points, in order (a drag that plants field after field).</summary>
    public void SetFingerMoveScreenPosAlongWorldPos(Vector2 fromScreenPos, IEnumerable<Vector3> worldPoints)
    {
        var points = new List<Vector3> { new(fromScreenPos, 0) };
        foreach (var w in worldPoints) points.Add(LayerPointOf(w));
        StartCoroutine(DoGuideMove(points));
    }

    /// <summary>A stroke through farm world points, in order (a swipe that harvests field after field).</summary>
    public void SetFingerMoveAlongWorldPos(IEnumerable<Vector3> worldPoints)
    {
        var points = new List<Vector3>();
        foreach (var w in worldPoints) points.Add(LayerPointOf(w));
        if (points.Count == 1) points.Add(points[0]);
        StartCoroutine(DoGuideMove(points));
    }

    /// <summary>
    /// A farm world point in the space the guide moves in: the point of the layer's rectangle
    /// (converted from the farm world) taken back into the interface's world space, since the guide
    /// is placed by world position.
    /// </summary>
    Vector3 LayerPointOf(Vector3 farmWorld)
    {
        var local = FarmUtil.WorldPointToLocalPointInRectangle(rect, farmWorld);
        return rect.TransformPoint(new Vector3(local, 0));
    }

    /// <summary>The guide loop: strokes from one point to the other, pauses, and ends at the first check that finds the guide hidden.</summary>
    public IEnumerator DoGuideMove(Vector3 fromScreenPos, Vector3 toScreenPos) => DoGuideMove(new[] { fromScreenPos, toScreenPos });

    /// <summary>
    /// The guide loop along a path: the finger presses on the start and rests there for
    /// <see cref="GUIDE_HOLD_SEC"/>, the first leg takes <see cref="GUIDE_MOVE_SEC"/>, later legs
    /// go at <see cref="GUIDE_PATH_SPEED"/>; then it pauses, and it ends at the first check that
    /// finds the guide hidden.
    /// </summary>
    public IEnumerator DoGuideMove(IReadOnlyList<Vector3> points)
    {
        if (points == null || points.Count == 0) yield break;
        float z = transform.position.Z;
        var path = new Vector3[Math.Max(2, points.Count)];
        for (int i = 0; i < path.Length; i++)
        {
            var p = points[Math.Min(i, points.Count - 1)];
            path[i] = new Vector3(p.X, p.Y, z);
        }
        guidePath = path;
        GuideFrom = path[0];
        GuideTo = path[^1];
        var guide = tutorialGuide.ondraObject;
        guide.SetActive(true);
        while (guide.activeSelf)
        {
            tutorialGuide.position = path[0];
            if (guidePicture != null)
            {
                guidePicture.localScale = new Vector3(GUIDE_PRESS_SCALE, GUIDE_PRESS_SCALE, 1f);
                guidePicture.DOScale(1f, GUIDE_PRESS_SEC).SetLink(guidePicture.ondraObject);
            }
            yield return new WaitForSeconds(GUIDE_HOLD_SEC);
            for (int leg = 1; leg < path.Length && guide.activeSelf; leg++)
            {
                var to = path[leg];
                float seconds = leg == 1 ? GUIDE_MOVE_SEC
                    : Math.Clamp(Vector3.Distance(path[leg - 1], to) / GUIDE_PATH_SPEED, GUIDE_LEG_MIN_SEC, GUIDE_MOVE_SEC);
                var x = tutorialGuide.transform.DOMoveX(to.X, seconds).SetEase(leg == 1 ? moveXEace : Ease.Linear);
                var y = tutorialGuide.transform.DOMoveY(to.Y, seconds).SetEase(leg == 1 ? moveYEace : Ease.Linear);
                yield return x.WaitForCompletion();
                yield return y.WaitForCompletion();
            }
            yield return new WaitForSeconds(GUIDE_WAIT_SEC);
        }
    }

    public void SetGuideMoveEace(Ease moveXEace, Ease moveYEace)
    {
        this.moveXEace = moveXEace;
        this.moveYEace = moveYEace;
    }

    public void HideTutorialGuide()
    {
        tutorialGuide.ondraObject.SetActive(false);
        guideSource = null;
        guideObjects = System.Array.Empty<DecoObject>();
        moveXEace = Ease.Linear;
        moveYEace = Ease.Linear;
    }

    // ------------------------------------------------------------------ fade and blocker

    public void FadeIn(Action endAction)
    {
        fadeGroup.ondraObject.SetActive(true);
        StartCoroutine(DoFade(1f, endAction));
    }

    public void FadeOut(Action endAction) =>
        StartCoroutine(DoFade(0f, () =>
        {
            fadeGroup.ondraObject.SetActive(false);
            endAction?.Invoke();
        }));

    public IEnumerator DoFade(float endValue, Action endAction)
    {
        var sequence = Tweens.Sequence();
        sequence.Append(fadeGroup.DOFade(endValue, fadeTime));
        yield return sequence.WaitForCompletion();
        endAction?.Invoke();
    }

    public void SetBlockerActive(bool active) => blocker.ondraObject.SetActive(active);
}
