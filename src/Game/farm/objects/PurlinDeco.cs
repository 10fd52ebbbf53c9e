using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Physics;
using Velmor.Engine.Render;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Main.Farm;

/// <summary>
/// The wardrobe house: its picture is a template of its own ("purlin_prefab_N", N the setting
/// "omoya_image_no", 0 during the tutorial) under "Locator", drawn by that template's
/// <see cref="PurlinRenderer"/>; a tap opens the wardrobe.
/// </summary>
public class PurlinDeco : DecoObject
{
    public const string IMAGE_SETTING = "omoya_image_no";

    public PurlinRenderer purlinRenderer;
    bool listening;

    /// <summary>The picture number shown.</summary>
    public int PictureNo { get; private set; } = -1;

    public override void InitParam(Deco deco)
    {
        base.InitParam(deco);
        ChangeContent();
        if (listening) return;
        TutorialService.OnFinished += OnTutorialFinished;
        listening = true;
    }

    void OnTutorialFinished()
    {
        if (this == null || ondraObject == null) return;
        if (MasterDataManager.Setting.GetIntValue(IMAGE_SETTING) != 0) ChangeContent();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (listening) TutorialService.OnFinished -= OnTutorialFinished;
        listening = false;
    }

    /// <summary>Puts up the picture of the current number (template 0 when that number has none).</summary>
    public void ChangeContent()
    {
        var locator = Locator;
        if (locator == null) return;
        int no = TutorialService.IsProcessing ? 0 : MasterDataManager.Setting.GetIntValue(IMAGE_SETTING);
        var template = AssetBundleManager.GetPurlinPrefab(no);
        if (template == null) return;
        if (locator.childCount > 0)
        {
            var old = locator.GetChild(0).ondraObject;
            old.transform.SetParent(null, false);
            DestroyImmediate(old);
        }
        var picture = template.Instantiate(locator);
        picture.transform.localPosition = Vector3.Zero;
        picture.SetLayerRecursively(ondraObject.layer, -1);
        purlinRenderer = picture.GetComponent<PurlinRenderer>() ?? picture.GetComponentInChildren<PurlinRenderer>(true);
        PictureNo = no;
        purlinRenderer?.Init();
        // the new picture starts unmirrored: a mirrored house keeps its picture mirrored
        if (Flip) purlinRenderer?.Flip();
        ApplyColliderLayers();
    }

    public override void ObjectFlip() => purlinRenderer?.Flip();
}

/// <summary>The root of a wardrobe-house picture: puts the picture up and mirrors it.</summary>
public abstract class PurlinRenderer : OndraBehaviour
{
    public bool flip;

    public bool IsFlipped => flip;

    public virtual void Init()
    {
    }

    public virtual void Flip()
    {
    }
}

/// <summary>An animated wardrobe-house picture ("idle_r" / "idle_l").</summary>
public class PurlinAnimationRenderer : PurlinRenderer
{
    SpriteAnimationPlayer animationSpriteRoot;
    bool looked;

    public SpriteAnimationPlayer AnimationSpriteRoot
    {
        get
        {
            if (looked) return animationSpriteRoot;
            looked = true;
            animationSpriteRoot = GetComponentInChildren<SpriteAnimationPlayer>(true);
            if (animationSpriteRoot != null && animationSpriteRoot.GetComponent<DecoBecame>() == null)
                animationSpriteRoot.ondraObject.AddComponent<DecoBecame>().root = animationSpriteRoot;
            return animationSpriteRoot;
        }
    }

    public override void Init() => SetIdleAnimation();

    public void SetIdleAnimation() => SetAnimation("idle" + (flip ? "_l" : "_r"), 0);

    public void SetAnimation(string name, int timesPlay)
    {
        var root = AnimationSpriteRoot;
        if (root == null) return;
        int index = root.IndexOf(name);
        root.Play(0, index >= 0 ? index : 0, timesPlay);
    }

    public override void Flip()
    {
        flip = !flip;
        var tap = GetComponentInChildren<PolygonCollider2D>(true);
        if (tap != null) tap.points = tap.points.Select(p => new Vector2(-p.X, p.Y)).ToArray();
        SetIdleAnimation();
    }
}

/// <summary>A still wardrobe-house picture: its own mirrored picture when it has one, else drawn mirrored.</summary>
public class PurlinStillRenderer : PurlinRenderer
{
    public SpriteRenderer spriteRenderer;
    public Sprite nonFlipSprite;
    public Sprite flipSprite;

    public override void Init()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>(true);
        nonFlipSprite = spriteRenderer != null ? spriteRenderer.sprite : null;
    }

    public override void Flip()
    {
        flip = !flip;
        if (flipSprite != null && spriteRenderer != null)
        {
            spriteRenderer.sprite = flip ? flipSprite : nonFlipSprite;
            var tap = spriteRenderer.ondraObject.GetComponent<PolygonCollider2D>();
            if (tap != null) tap.SetPath(0, DecoObject.SpriteRect(spriteRenderer.sprite));
            return;
        }
        var s = transform.localScale;
        transform.localScale = new Vector3(flip ? -1 : 1, s.Y, s.Z);
    }
}
