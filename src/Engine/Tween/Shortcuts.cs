/*
 * Builds ready-made tweens for properties of transforms, UI elements, renderers, materials and
 * audio sources. Most methods pass a getter, a setter and an end value to Tweens.To, then hand the
 * tween to Bind, which records what it belongs to. The getter and setter are closures over the
 * target, so nothing is copied here and the property is read and written while the tween runs.
 * Colours go through ColorTween or Fade, and whole-number movement through a snap function. Value
 * stands apart, as it tweens a captured local and binds no target.
 */
using System.Numerics;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;

namespace Velmor.Engine.Tweening;

/// <summary>
/// Tweens of common properties. Each is tied to its target as <see cref="Tween.Target"/> (so
/// <see cref="Tweens.Kill"/> of the target stops it) and is killed when the target is destroyed.
/// Every tweener can also start from a given value (<see cref="Tweener{T}.From(T)"/>) or be relative.
/// </summary>
public static class TweenShortcuts
{
    /// <summary>
    /// Used for components. The link makes Tween.Advance check on each step that the component is
    /// still alive, and kill the tween if it is not, before its setter is called again. T keeps the
    /// concrete tween type for chaining.
    /// </summary>
    static T Bind<T>(T t, Component target) where T : Tween
    {
        t.Target = target;
        t.SetLinkCore(target);
        return t;
    }

    /// <summary>
    /// Sets only the target: the tween can be killed by that key, but no lifetime is watched, so
    /// the caller must stop it when the object goes out of use.
    /// </summary>
    static T Bind<T>(T t, object target) where T : Tween
    {
        t.Target = target;
        return t;
    }

    // ---- transforms ----
    public static Tweener<Vector3> DOMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Bind(Snap(Tweens.To(() => t.position, v => t.position = v, end, duration), snapping), t);
    /// <summary>
    /// The setter reads the whole position afresh, changes one axis and writes it back. Tweens of
    /// different axes can therefore run together, and movement of Y or Z from elsewhere is kept.
    /// DOMove, by contrast, writes all three axes on each step.
    /// </summary>
    public static Tweener<float> DOMoveX(this Transform t, float end, float duration) =>
        Bind(Tweens.To(() => t.position.X, v => { var p = t.position; p.X = v; t.position = p; }, end, duration), t);
    public static Tweener<float> DOMoveY(this Transform t, float end, float duration) =>
        Bind(Tweens.To(() => t.position.Y, v => { var p = t.position; p.Y = v; t.position = p; }, end, duration), t);
    public static Tweener<float> DOMoveZ(this Transform t, float end, float duration) =>
        Bind(Tweens.To(() => t.position.Z, v => { var p = t.position; p.Z = v; t.position = p; }, end, duration), t);
    /// <summary>
    /// Works on the position relative to the parent, so the motion follows a parent that moves
    /// meanwhile.
    /// </summary>
    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Bind(Snap(Tweens.To(() => t.localPosition, v => t.localPosition = v, end, duration), snapping), t);
    public static Tweener<float> DOLocalMoveX(this Transform t, float end, float duration) =>
        Bind(Tweens.To(() => t.localPosition.X, v => { var p = t.localPosition; p.X = v; t.localPosition = p; }, end, duration), t);
    public static Tweener<float> DOLocalMoveY(this Transform t, float end, float duration) =>
        Bind(Tweens.To(() => t.localPosition.Y, v => { var p = t.localPosition; p.Y = v; t.localPosition = p; }, end, duration), t);
    public static Tweener<float> DOLocalMoveZ(this Transform t, float end, float duration) =>
        Bind(Tweens.To(() => t.localPosition.Z, v => { var p = t.localPosition; p.Z = v; t.localPosition = p; }, end, duration), t);

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 end, float duration) =>
        Bind(Tweens.To(() => t.localScale, v => t.localScale = v, end, duration), t);
    /// <summary>
    /// The one number fills all three axes, so 2 means an end scale of (2, 2, 2).
    /// </summary>
    public static Tweener<Vector3> DOScale(this Transform t, float end, float duration) => t.DOScale(new Vector3(end), duration);
    /// <summary>
    /// As with the single-axis moves, the other two scale axes are read at each write and left as
    /// they are.
    /// </summary>
    public static Tweener<float> DOScaleX(this Transform t, float end, float duration) =>
        Bind(Tweens.To(() => t.localScale.X, v => { var s = t.localScale; s.X = v; t.localScale = s; }, end, duration), t);
    public static Tweener<float> DOScaleY(this Transform t, float end, float duration) =>
        Bind(Tweens.To(() => t.localScale.Y, v => { var s = t.localScale; s.Y = v; t.localScale = s; }, end, duration), t);

    /// <summary>
    /// The tweened value is the set of three Euler angles, not a quaternion, so the path depends on
    /// the angles that localEulerAngles reports at the start.
    /// </summary>
    public static Tweener<Vector3> DOLocalRotate(this Transform t, Vector3 endEuler, float duration) =>
        Bind(Tweens.To(() => t.localEulerAngles, v => t.localEulerAngles = v, endEuler, duration), t);

    /// <summary>Jumps to a world position in <paramref name="numJumps"/> hops of height <paramref name="jumpPower"/>.</summary>
    public static JumpTweener DOJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        Bind(Tweens.Jump(() => t.position, v => t.position = v, end, jumpPower, numJumps, duration, snapping), t);
    public static JumpTweener DOLocalJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        Bind(Tweens.Jump(() => t.localPosition, v => t.localPosition = v, end, jumpPower, numJumps, duration, snapping), t);

    /// <summary>
    /// Rounds each axis to a whole number, with halves going to the even neighbour: 2.5 becomes 2
    /// and 3.5 becomes 4. Without snapping the tween is passed through untouched.
    /// </summary>
    static Tweener<Vector3> Snap(Tweener<Vector3> t, bool snapping) =>
        snapping ? t.SetSnap(v => new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z))) : t;

    // ---- rectangles ----
    public static Tweener<Vector2> DOAnchorPos(this RectTransform t, Vector2 end, float duration, bool snapping = false)
    {
        var tw = Tweens.To(() => t.anchoredPosition, v => t.anchoredPosition = v, end, duration);
        // The result is dropped, so this relies on SetSnap changing the tween in place.
        if (snapping) tw.SetSnap(v => new Vector2(MathF.Round(v.X), MathF.Round(v.Y)));
        return Bind(tw, t);
    }
    /// <summary>
    /// Y is read when the value is written, not when the tween is made, so DOAnchorPosY can run at
    /// the same time.
    /// </summary>
    public static Tweener<float> DOAnchorPosX(this RectTransform t, float end, float duration) =>
        Bind(Tweens.To(() => t.anchoredPosition.X, v => t.anchoredPosition = new Vector2(v, t.anchoredPosition.Y), end, duration), t);
    public static Tweener<float> DOAnchorPosY(this RectTransform t, float end, float duration) =>
        Bind(Tweens.To(() => t.anchoredPosition.Y, v => t.anchoredPosition = new Vector2(t.anchoredPosition.X, v), end, duration), t);
    public static Tweener<Vector2> DOSizeDelta(this RectTransform t, Vector2 end, float duration) =>
        Bind(Tweens.To(() => t.sizeDelta, v => t.sizeDelta = v, end, duration), t);

    public static Tweener<Vector2> DOPreferredSize(this LayoutElement e, Vector2 end, float duration) =>
        Bind(Tweens.To(() => new Vector2(e.preferredWidth, e.preferredHeight), v =>
        {
            // Both sizes are stored before the layout is marked, so that a rebuild sees them as a
            // pair. An element whose transform is not a RectTransform gets the sizes but no mark.
            e.preferredWidth = v.X; e.preferredHeight = v.Y;
            if (e.transform is RectTransform r) LayoutRebuilder.MarkLayoutForRebuild(r);
        }, end, duration), e);

    // ---- colours and fades ----
    static Tweener<Vector4> ColorTween(Func<Color> get, Action<Color> set, Color end, float duration) =>
        Tweens.To(() => get().ToVector4(), v => set(v.ToColor()), end.ToVector4(), duration);
    /// <summary>
    /// Fetches the current colour on each write and replaces only its alpha, so a change of red,
    /// green or blue made during the fade is kept.
    /// </summary>
    static Tweener<float> Fade(Func<Color> get, Action<Color> set, float end, float duration) =>
        Tweens.To(() => get().a, a => set(get().WithAlpha(a)), end, duration);

    /// <summary>
    /// ColorTween carries the colour as a Vector4, so the end colour's alpha is tweened too;
    /// running DOFade on the same renderer would have both writing alpha.
    /// </summary>
    public static Tweener<Vector4> DOColor(this SpriteRenderer r, Color end, float duration) => Bind(ColorTween(() => r.color, c => r.color = c, end, duration), r);
    public static Tweener<float> DOFade(this SpriteRenderer r, float end, float duration) => Bind(Fade(() => r.color, c => r.color = c, end, duration), r);
    public static Tweener<Vector4> DOColor(this Graphic g, Color end, float duration) => Bind(ColorTween(() => g.color, c => g.color = c, end, duration), g);
    public static Tweener<float> DOFade(this Graphic g, float end, float duration) => Bind(Fade(() => g.color, c => g.color = c, end, duration), g);
    public static Tweener<Vector4> DOColor(this QuadRenderer r, Color end, float duration) => Bind(ColorTween(() => r.color, c => r.color = c, end, duration), r);
    public static Tweener<float> DOFade(this QuadRenderer r, float end, float duration) => Bind(Fade(() => r.color, c => r.color = c, end, duration), r);
    /// <summary>
    /// The cast picks the Bind overload without a lifetime link, so this tween is not ended by the
    /// material being destroyed.
    /// </summary>
    public static Tweener<Vector4> DOColor(this Material m, Color end, float duration) => Bind(ColorTween(() => m.color, c => m.color = c, end, duration), (object)m);
    /// <summary>
    /// Alpha is a plain number here, so no colour has to be read and rebuilt.
    /// </summary>
    public static Tweener<float> DOFade(this CanvasGroup g, float end, float duration) => Bind(Tweens.To(() => g.alpha, a => g.alpha = a, end, duration), g);

    /// <summary>Tweens the volume of an audio source.</summary>
    public static Tweener<float> DOFade(this Audio.AudioSource s, float end, float duration) => Bind(Tweens.To(() => s.volume, v => s.volume = v, end, duration), s);

    /// <summary>Runs a plain value tween from <paramref name="from"/> to <paramref name="to"/>, reporting each value.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        // Holds the running value for both closures: the getter first yields from, and the setter
        // keeps it current. A null onValue is allowed and the tween just runs for its time. With
        // no target set, stop it through the returned tween or an id.
        float cur = from;
        var t = Tweens.To(() => cur, v => { cur = v; onValue?.Invoke(v); }, to, duration);
        return t;
    }

    /// <summary>Kills the tweens of a target; with <paramref name="complete"/> they first jump to their end.</summary>
    public static int DOKill(this Component c, bool complete = false) => Tweens.Kill(c, complete);
    /// <summary>
    /// The match is on the bound object itself, so tweens made on a renderer are not found through
    /// its transform.
    /// </summary>
    public static int DOKill(this Transform t, bool complete = false) => Tweens.Kill(t, complete);
}
