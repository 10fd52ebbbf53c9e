using System.Collections;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Tweening;
using Velmor.Engine.Ui;
using Velmor.Main.Farm;

namespace Velmor.Main;

/// <summary>
/// The overlay through which the tutorial phases steer the player: a pointing arrow, a finger
/// guide that strokes again and again from one point to another, a full-screen touch blocker and
/// a full-screen fade panel. It has no logic of its own. Screen positions are the interface's own
/// coordinates; farm world positions are converted into the layer's rectangle.
/// </summary>
public class TutorialLayer : OndraBehaviour
{
    /// <summary>Seconds of one stroke of the finger guide and of its pause after it.</summary>
    public const float GUIDE_MOVE_SEC = 1.0f, GUIDE_WAIT_SEC = 0.5f;

    public CanvasGroup fadeGroup;
    public float fadeTime = 0.5f;
    public RectTransform tutorialArrow;
    public RectTransform tutorialGuide;
    public RectTransform blocker;
    public Ease moveXEace = Ease.Linear;
    public Ease moveYEace = Ease.Linear;

    RectTransform rect => transform as RectTransform;

    /// <summary>Where the newest guide loop strokes from and to (the interface's world space).</summary>
    public Vector3 GuideFrom { get; private set; }

    public Vector3 GuideTo { get; private set; }

    protected override void Awake()
    {
        moveXEace = Ease.Linear;
        moveYEace = Ease.Linear;
    }

    // ------------------------------------------------------------------ arrow

    public void SetArrowPositionFromScreenPos(Vector3 screnPosition)
    {
        tutorialArrow.position = new Vector3(screnPosition.X, screnPosition.Y, transform.position.Z);
        tutorialArrow.ondraObject.SetActive(true);
    }

    public void SetArrowPositionFromWorldPos(Vector3 worldPosition)
    {
        tutorialArrow.anchoredPosition = FarmUtil.WorldPointToLocalPointInRectangle(rect, worldPosition);
        tutorialArrow.ondraObject.SetActive(true);
    }

    public void SetArrowScale(Vector3 scale) => tutorialArrow.localScale = scale;

    public void HideTutorialArrow()
    {
        tutorialArrow.localScale = Vector3.One;
        tutorialArrow.ondraObject.SetActive(false);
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
    public IEnumerator DoGuideMove(Vector3 fromScreenPos, Vector3 toScreenPos)
    {
        float z = transform.position.Z;
        var from = new Vector3(fromScreenPos.X, fromScreenPos.Y, z);
        var to = new Vector3(toScreenPos.X, toScreenPos.Y, z);
        GuideFrom = from;
        GuideTo = to;
        var guide = tutorialGuide.ondraObject;
        guide.SetActive(true);
        while (guide.activeSelf)
        {
            tutorialGuide.position = from;
            var x = tutorialGuide.transform.DOMoveX(to.X, GUIDE_MOVE_SEC).SetEase(moveXEace);
            var y = tutorialGuide.transform.DOMoveY(to.Y, GUIDE_MOVE_SEC).SetEase(moveYEace);
            yield return x.WaitForCompletion();
            yield return y.WaitForCompletion();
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
