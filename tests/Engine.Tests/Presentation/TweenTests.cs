/*
 * Plays tweens in a headless world and compares the values they write with ones worked out by
 * hand. Each test starts its own driver, builds objects and tweens, then steps frames of a stated
 * length, so results follow from frame count and length and not from the real clock. Values read
 * part way use linear easing, except where the ease itself is under test, which keeps the expected
 * numbers simple fractions.
 */
using System.Collections;
using System.Numerics;
using Velmor.Engine.Audio;
using Velmor.Engine.Render;
using Velmor.Engine.Tweening;
using Velmor.Engine.Ui;

namespace Velmor.Engine.Tests.Presentation;

public class TweenTests
{
    // Frames of 0.1 s; a tween made between frames first moves in the next frame.

    [Theory]
    [InlineData(Ease.Linear, 1, 25f)]
    [InlineData(Ease.Linear, 4, 100f)]
    [InlineData(Ease.InQuad, 2, 25f)]
    [InlineData(Ease.OutQuad, 2, 75f)]
    [InlineData(Ease.OutCubic, 2, 87.5f)]
    [InlineData(Ease.InOutCubic, 1, 6.25f)]
    public void Move_AtGivenTimes_FollowsItsEase(Ease ease, int frames, float expectedX)
    {
        using var d = HeadlessDriver.Start();
        var go = new OndraObject("mover");
        // The object starts at X 0, so the result is 100 times the eased share of 0.4 s: two
        // frames are half the time, which InQuad turns into 0.5 * 0.5 = 0.25, and one frame under
        // InOutCubic gives 4 * 0.25^3 = 0.0625, hence 6.25.
        go.transform.DOMoveX(100, 0.4f).SetEase(ease);
        d.Step(frames, 0.1f);
        Assert.Equal(expectedX, go.transform.position.X, 2);
    }

    [Fact]
    public void Sequence_AppendJoinIntervalCallback_InTimelineOrder()
    {
        using var d = HeadlessDriver.Start();
        var a = new OndraObject("a").transform;
        var b = new OndraObject("b").transform;
        var log = new List<string>();
        var seq = Tweens.Sequence();
        seq.Append(a.DOLocalMoveX(10, 0.2f).SetEase(Ease.Linear));
        // Join starts the scale together with the move appended just before, so both run from 0 to
        // 0.2 s; the interval then fills 0.2 to 0.3 s and the Y move 0.3 to 0.4 s.
        seq.Join(b.DOScale(2f, 0.2f).SetEase(Ease.Linear));
        seq.AppendInterval(0.1f);
        seq.AppendCallback(() => log.Add("cb " + Time.frameCount));
        seq.Append(a.DOLocalMoveY(5, 0.1f).SetRelative().SetEase(Ease.Linear));
        seq.OnComplete(() => log.Add("done"));

        d.Step(1, 0.1f);
        Assert.Equal(5, a.localPosition.X, 3);
        Assert.Equal(1.5f, b.localScale.X, 3);
        d.Step(2, 0.1f);                                // t = 0.3: interval over, callback due
        Assert.Equal(new[] { "cb 3" }, log);
        d.Step(1, 0.1f);
        Assert.Equal(5, a.localPosition.Y, 3);
        Assert.Equal(new[] { "cb 3", "done" }, log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Loops_YoyoAndEndless_Delay_AndJumpToATime()
    {
        using var d = HeadlessDriver.Start();
        var t = new OndraObject("t").transform;
        var yoyo = t.DOLocalMoveX(10, 0.2f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        d.Step(3, 0.1f);
        Assert.Equal(5, t.localPosition.X, 3);           // on the way back
        d.Step(1, 0.1f);
        Assert.Equal(0, t.localPosition.X, 3);
        Assert.False(yoyo.IsActive);

        var u = new OndraObject("u").transform;
        var endless = u.DOLocalMoveY(1, 0.2f).SetEase(Ease.Linear).SetLoops(-1).SetDelay(0.2f);
        d.Step(2, 0.1f);
        Assert.Equal(0, u.localPosition.Y, 3);           // still in the delay
        // Nine frames since the tween was made are 0.9 s; less the 0.2 s delay that leaves 0.7 s,
        // three and a half loops, so Y is half way through a loop.
        d.Step(7, 0.1f);                                 // 0.5 s played: 2.5 loops
        Assert.Equal(0.5f, u.localPosition.Y, 3);
        Assert.True(endless.IsPlaying);

        var w = new OndraObject("w").transform;
        var jump = w.DOLocalMoveX(100, 4f).SetEase(Ease.Linear);
        // Goto sets the position at once, without a frame: 3 of 4 s is 75. It then plays on, so
        // 0.25 s more gives 3.25 / 4 * 100 = 81.25.
        jump.Goto(3f, true);
        Assert.Equal(75, w.localPosition.X, 3);
        d.Step(1, 0.25f);
        Assert.Equal(81.25f, w.localPosition.X, 3);
    }

    [Fact]
    public void From_Relative_Complete_Kill_AndLifetimeLink()
    {
        using var d = HeadlessDriver.Start();
        var g = new OndraObject("g");
        g.transform.localScale = Vector3.One;
        // From writes the start value at once, which the check before the first frame relies on.
        g.transform.DOScale(1f, 0.2f).From(Vector3.Zero).SetEase(Ease.Linear);
        Assert.Equal(Vector3.Zero, g.transform.localScale);
        d.Step(1, 0.1f);
        Assert.Equal(0.5f, g.transform.localScale.X, 3);

        var h = new OndraObject("h");
        h.transform.localPosition = new Vector3(10, 0, 0);
        var rel = h.transform.DOLocalMoveX(5, 1f).SetRelative();
        bool done = false;
        rel.OnComplete(() => done = true);
        d.Step(1, 0.1f);
        // Complete jumps to the end and runs the callback within the call, so no frame is needed
        // before the checks. The relative end is 10 + 5 = 15.
        rel.Complete();
        Assert.True(done);
        Assert.Equal(15, h.transform.localPosition.X, 3);

        var k = new OndraObject("k");
        var tw = k.transform.DOLocalMoveX(5, 1f);
        d.Step(1, 0.1f);
        UnityLikeDestroy(k);
        d.Step(1, 0.1f);
        d.Step(1, 0.1f);
        Assert.False(tw.IsActive);

        var m = new OndraObject("m");
        var t2 = m.transform.DOLocalMoveX(5, 1f);
        Assert.Equal(1, m.transform.DOKill());
        Assert.False(t2.IsActive);
    }

    static void UnityLikeDestroy(OndraObject o) => EngineObject.Destroy(o);

    sealed class Waiter : OndraBehaviour
    {
        public int resumedAt = -1;
        public Tween tween;
        /// <summary>
        /// The tween is read when the routine first runs, so the field must be set before
        /// StartCoroutine.
        /// </summary>
        public IEnumerator Run()
        {
            yield return tween.WaitForCompletion();
            resumedAt = Time.frameCount;
        }
    }

    [Fact]
    public void WaitForCompletion_ResumesARoutineWhenTheTweenEnds()
    {
        using var d = HeadlessDriver.Start();
        var go = new OndraObject("w");
        var w = go.AddComponent<Waiter>();
        w.tween = go.transform.DOLocalMoveX(1, 0.3f);
        w.StartCoroutine(w.Run());
        d.Step(2, 0.1f);
        Assert.Equal(-1, w.resumedAt);
        // This goes on to frame 4, so a recorded 3 shows that the routine resumed in the very
        // frame the tween ended, not one later.
        d.Step(2, 0.1f);
        Assert.Equal(3, w.resumedAt);   // completes in frame 3, routines run after the tweens
    }

    [Fact]
    public void Fades_OfGroupImageSpriteAndVolume()
    {
        using var d = HeadlessDriver.Start();
        var canvas = Ui.OverlayCanvas();
        var group = canvas.ondraObject.AddComponent<CanvasGroup>();
        var img = Ui.Image("i", canvas.transform, Vector2.Zero, Vector2.One * 10);
        var sprite = new OndraObject("s").AddComponent<SpriteRenderer>();
        var src = new OndraObject("a").AddComponent<AudioSource>();
        group.DOFade(0, 0.2f).SetEase(Ease.Linear);
        img.DOFade(0, 0.2f).From(1f).SetEase(Ease.Linear);
        sprite.DOColor(Color.red, 0.2f).SetEase(Ease.Linear);
        src.DOFade(0.5f, 0.2f).SetEase(Ease.Linear);
        d.Step(1, 0.1f);
        Assert.Equal(0.5f, group.alpha, 3);
        Assert.Equal(0.5f, img.color.a, 3);
        Assert.Equal(0.5f, sprite.color.g, 3);
        Assert.Equal(0.75f, src.volume, 3);
    }

    [Fact]
    public void Jump_HopsAndLands()
    {
        using var d = HeadlessDriver.Start();
        var t = new OndraObject("j").transform;
        t.DOJump(new Vector3(10, 0, 0), 4f, 1, 0.4f).SetEase(Ease.Linear);
        d.Step(2, 0.1f);
        Assert.Equal(5, t.position.X, 3);
        Assert.Equal(4, t.position.Y, 3);   // top of the hop at half time
        d.Step(2, 0.1f);
        // Compared without a tolerance: the last frame must land on the exact end point.
        Assert.Equal(new Vector3(10, 0, 0), t.position);
    }
}
