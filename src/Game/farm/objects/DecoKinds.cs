/*
 * Holds two ways to draw and mirror a decoration, plus a visibility switch for animations and a
 * tap hop. Init and Placing run the DecoObject step and then choose the picture or animation for
 * the current Flip; ObjectFlip repeats that choice and mirrors the tap outline. AnimationDeco
 * attaches DecoBecame to its player on first use, while ScaleAnimationHelper works on a bare
 * Transform and keeps its own rest pose.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Physics;
using Velmor.Engine.Render;
using Velmor.Engine.Tweening;
using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Main.Farm;

/// <summary>A decoration drawn as one picture, with an optional separate mirrored picture.</summary>
public class StillDeco : DecoObject
{
    public SpriteRenderer decoRenderer;
    protected Sprite nonFlipSprite, flipSprite;

    public SpriteRenderer DecoRenderer => decoRenderer;

    public override void Init(TileData tileData)
    {
        // Remembered first so that LoadFlipSprites has a picture to fall back on.
        nonFlipSprite = decoRenderer != null ? decoRenderer.sprite : null;
        base.Init(tileData);
        LoadFlipSprites();
        ObjectFlip();
    }

    public override void Placing(DecoPopupService.PlacingDeco placingDeco, GridPos pos)
    {
        nonFlipSprite = decoRenderer != null ? decoRenderer.sprite : null;
        base.Placing(placingDeco, pos);
        LoadFlipSprites();
        ObjectFlip();
    }

    void LoadFlipSprites()
    {
        if (!FlipImage) return;
        var sprites = SpriteManager.Instance;
        if (sprites == null) return;
        nonFlipSprite = sprites.GetDecoSprite(DecoId, false) ?? nonFlipSprite;
        // Without a mirrored picture the normal one is shown for both directions.
        flipSprite = sprites.GetDecoSprite(DecoId, true) ?? nonFlipSprite;
    }

    public override void ObjectFlip()
    {
        if (!FlipImage)
        {
            base.ObjectFlip();
            return;
        }
        if (decoRenderer == null) return;
        decoRenderer.sprite = Flip ? flipSprite : nonFlipSprite;
        var tap = decoRenderer.ondraObject.GetComponent<PolygonCollider2D>();
        if (tap != null) tap.points = tap.points.Select(p => new Vector2(-p.X, p.Y)).ToArray();
    }
}

/// <summary>A decoration that plays sprite animations ("idle_l", "idle_r" ...); mirroring picks the other direction's set.</summary>
public class AnimationDeco : DecoObject
{
    SpriteAnimationPlayer animationSpriteRoot;
    bool rootLooked;

    public SpriteAnimationPlayer AnimationSpriteRoot
    {
        get
        {
            // The flag, not the field, marks the search as done, so a decoration without a player
            // is not searched again on each access.
            if (rootLooked) return animationSpriteRoot;
            rootLooked = true;
            animationSpriteRoot = ondraObject.GetComponentInChildren<SpriteAnimationPlayer>(true);
            if (animationSpriteRoot != null && animationSpriteRoot.GetComponent<DecoBecame>() == null)
                animationSpriteRoot.ondraObject.AddComponent<DecoBecame>().root = animationSpriteRoot;
            return animationSpriteRoot;
        }
    }

    public void SetIdleAnimation() => SetAnimation("idle" + (Flip ? "_l" : "_r"), 0);

    public void SetAnimation(string name, int timesPlay)
    {
        var root = AnimationSpriteRoot;
        if (root == null) return;
        int index = root.IndexOf(name);
        // An unknown name plays entry 0 rather than nothing, so a set lacking "idle_l" still
        // animates.
        root.Play(0, index >= 0 ? index : 0, timesPlay);
    }

    public override void Init(TileData tileData)
    {
        base.Init(tileData);
        SetIdleAnimation();
    }

    public override void Placing(DecoPopupService.PlacingDeco placingDeco, GridPos pos)
    {
        base.Placing(placingDeco, pos);
        SetIdleAnimation();
    }

    public override void ObjectFlip()
    {
        var tap = ondraObject.GetComponentsInChildren<PolygonCollider2D>(true).FirstOrDefault(c => c != tileCollider);
        // Mirrors the present outline without looking at Flip: (3, 1) becomes (-3, 1) and a second
        // call brings it back.
        if (tap != null) tap.points = tap.points.Select(p => new Vector2(-p.X, p.Y)).ToArray();
        SetIdleAnimation();
    }
}

/// <summary>Switches a decoration's sprite animation off while its picture is off screen.</summary>
public class DecoBecame : OndraBehaviour
{
    public SpriteAnimationPlayer root;

    protected override void Awake()
    {
        if (root == null) root = GetComponent<SpriteAnimationPlayer>();
    }

    void OnBecameVisible()
    {
        if (root != null) root.enabled = true;
    }

    void OnBecameInvisible()
    {
        // Only the player component stops; the object stays active.
        if (root != null) root.enabled = false;
    }
}

/// <summary>The tap hop of a farm object: up and 15 % larger in 0.15 s, back in 0.15 s; a tap during a hop is ignored.</summary>
public class ScaleAnimationHelper
{
    public const float ANIME_TIME = 0.15f;
    /// <summary>
    /// A factor on the scale found at the start: 2 grows to 2.3.
    /// </summary>
    public const float MAX_SCALE = 1.15f;

    readonly Transform transform;
    readonly int moveY;
    Sequence actionSequence;
    Sequence scaleSequence;
    Vector3 scale;
    float y;

    public ScaleAnimationHelper(Transform transform, int moveY)
    {
        this.transform = transform;
        this.moveY = moveY;
    }

    public bool IsPlaying => actionSequence != null && actionSequence.IsPlaying;

    public void Play()
    {
        // Refusing a second start keeps the rest pose true: a tap at scale 1.1 would otherwise
        // record 1.1 as the size to return to.
        if (transform == null || IsPlaying) return;
        scale = transform.localScale;
        y = transform.localPosition.Y;
        var s = scale;
        scaleSequence = Tweens.Sequence()
            .Append(transform.DOScale(s * MAX_SCALE, ANIME_TIME).SetEase(Ease.Linear))
            .Append(transform.DOScale(s, ANIME_TIME).SetEase(Ease.Linear));
        var seq = Tweens.Sequence()
            .Append(transform.DOLocalMoveY(y + moveY, ANIME_TIME).SetEase(Ease.Linear))
            .Append(transform.DOLocalMoveY(y, ANIME_TIME).SetEase(Ease.Linear));
        // Hooked to both endings, so an interrupted hop also lands on its rest pose.
        seq.OnComplete(Restore).OnKill(Restore);
        actionSequence = seq;
    }

    void Restore()
    {
        if (transform == null) return;
        var p = transform.localPosition;
        // Only Y is put back; a move along X or Z during the hop is kept.
        transform.localPosition = new Vector3(p.X, y, p.Z);
        transform.localScale = scale;
        // Stops the parallel scaling, which could otherwise go on writing over the restored size.
        scaleSequence?.Kill();
        scaleSequence = null;
        actionSequence = null;
    }

    public void Kill()
    {
        if (actionSequence == null) return;
        // Held locally because Restore, hooked to the kill, clears the field. The direct Restore
        // that follows writes the same rest values, so running it twice changes nothing.
        var seq = actionSequence;
        seq.Kill();
        Restore();
    }
}


