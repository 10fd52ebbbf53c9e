using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Physics;
using Velmor.Engine.Render;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Main.Farm;

/// <summary>
/// A locked 5 by 5 block of the farm: its picture (or the animation of the character it brings), a
/// signboard while it can be bought, and the purchase from a tap.
/// </summary>
public class ExpansionArea : FarmGridTouchObject
{
    public const int GRID_SIZE = 5;
    public const float EXPANSION_CAMERA_DIFF_X = 0.8f;

    public OndraObject signboardObject;
    SpriteRenderer decoRenderer;
    PolygonCollider2D tileCollider;

    /// <summary>The block's id (1000000 + y0 * 1000 + x0).</summary>
    public int ExpansionId { get; private set; }

    public int UnlockLevel { get; private set; }

    public int UnlockCharacter { get; private set; }

    public SpriteRenderer DecoRenderer => decoRenderer;

    public PolygonCollider2D TileCollider => tileCollider;

    public bool IsSignboardShown => signboardObject != null && signboardObject.activeSelf;

    protected override void Awake()
    {
        base.Awake();
        decoRenderer = ondraObject.GetComponentInChildren<SpriteRenderer>(true);
        var tile = CommonUtil.FindChild(transform, DecoObject.TILE_CHILD);
        tileCollider = tile != null ? tile.ondraObject.GetComponent<PolygonCollider2D>() : null;
        SetGridSize(GRID_SIZE);
        SetTileSize();
    }

    /// <summary>Stands on the block of that id (used where no master row is at hand).</summary>
    public void SetExpansionId(int expansionId)
    {
        ExpansionId = expansionId;
        GridSize = GRID_SIZE;
        SetTempGridPos(FarmUtil.GetExpansionGridPosition(expansionId));
    }

    public void SetTileSize()
    {
        if (tileCollider == null) return;
        tileCollider.pathCount = 4;
        tileCollider.SetPath(0, DecoObject.FootprintDiamond(GRID_SIZE));
    }

    public void Init(Expansion expansion)
    {
        ExpansionId = expansion.id;
        UnlockLevel = expansion.lv;
        UnlockCharacter = expansion.unlockChara;
        if (tileCollider != null) tileCollider.ondraObject.layer = FarmManager.FOOTPRINT_LAYER;
        var chara = MasterDataManager.Chara.FindById(UnlockCharacter);
        var anim = chara != null ? AssetBundleManager.GetExpansionAnimPrefab(UnlockCharacter) : null;
        if (anim != null && decoRenderer != null)
        {
            decoRenderer.sprite = null;
            var go = anim.Instantiate(decoRenderer.transform);
            go.SetLayerRecursively(ondraObject.layer, -1);
            go.GetComponent<ExpansionAnimArea>()?.Init();
            waitingCharacter = go;
        }
        else if (decoRenderer != null)
        {
            decoRenderer.sprite = SpriteManager.Instance?.GetExpansionSprite(expansion.type) ?? decoRenderer.sprite;
        }
        var anchor = FarmUtil.GetExpansionGridPosition(ExpansionId);
        SetTempGridPos(anchor);
        SetSortingLayer("DecoLayer");
        SetSortingOrder(GridCalculator.GetSortingOrder(anchor, GRID_SIZE));
        InitSignboard();
    }

    /// <summary>The figure of the character the block brings, waiting on it; none when the block brings nobody.</summary>
    OndraObject waitingCharacter;

    /// <summary>
    /// The sign shows while the player can buy the block now (never on a visited farm); the character
    /// the block brings waits beside it then, and stays out of sight on land not yet for sale (on a
    /// visited farm it waits on its block).
    /// </summary>
    public void InitSignboard()
    {
        bool forSale = !FarmManager.IsFriendFarm && CanExpansion();
        if (signboardObject != null) signboardObject.SetActive(forSale);
        if (waitingCharacter != null) waitingCharacter.SetActive(forSale || FarmManager.IsFriendFarm);
        if (forSale) PlaceSignboard();
    }

    /// <summary>
    /// Spots (from the block's middle, world units) the sign may stand on, nearest first: the middles
    /// of the block's 5 by 5 tiles, its post well inside the block's diamond.
    /// </summary>
    static readonly Vector3[] SignSpots =
        (from i in Enumerable.Range(-2, GRID_SIZE)
         from j in Enumerable.Range(-2, GRID_SIZE)
         select new Vector3((i - j) * 60f, -(i + j) * 30f, 0))
        .OrderBy(p => p.LengthSquared()).ToArray();

    /// <summary>World units kept between the sign and a station bubble.</summary>
    const float SIGN_CLEARANCE = 12f;

    /// <summary>How much worse a sign under a reward's (or the station's own) bubble is than one under a car's.</summary>
    const float MAIN_BUBBLE_WEIGHT = 1000f;

    /// <summary>
    /// Stands the sign in the block's middle, or, where a bubble of the station stands there (or would
    /// when it shows), on the nearest spot of the block clear of them all (with none clear, the spot
    /// least under them: the cars' bubbles stand close together along the trains). A spot that would bring the sign beside the farm's objects (and so into the
    /// first view) while the middle is not is left alone.
    /// </summary>
    void PlaceSignboard()
    {
        if (signboardObject == null) return;
        var renderer = signboardObject.GetComponent<SpriteRenderer>();
        var farm = GetComponentInParent<BaseFarm>();
        var sign = signboardObject.transform;
        sign.localPosition = Vector3.Zero;
        if (renderer == null || renderer.sprite == null || farm == null) return;
        var bubbles = FarmStationBubble.Spots(farm);
        if (bubbles.Count == 0) return;
        // how much of the station's bubbles the sign would stand under there (a reward's or the station's own far above a car's)
        float Covered()
        {
            var b = renderer.bounds;
            var grown = Rect.MinMaxRect(b.xMin - SIGN_CLEARANCE, b.yMin - SIGN_CLEARANCE, b.xMax + SIGN_CLEARANCE, b.yMax + SIGN_CLEARANCE);
            float area = 0;
            foreach (var (spot, main) in bubbles)
            {
                float w = MathF.Min(grown.xMax, spot.xMax) - MathF.Max(grown.xMin, spot.xMin), h = MathF.Min(grown.yMax, spot.yMax) - MathF.Max(grown.yMin, spot.yMin);
                if (w > 0 && h > 0) area += w * h * (main ? MAIN_BUBBLE_WEIGHT : 1f);
            }
            return area;
        }
        float least = Covered();
        if (least <= 0) return;
        bool beside = FarmFraming.IsSignBesideFarm(this);
        var best = Vector3.Zero;
        foreach (var spot in SignSpots)
        {
            sign.localPosition = spot;
            float covered = Covered();
            if (covered < least && (beside || !FarmFraming.IsSignBesideFarm(this)))
            {
                least = covered;
                best = spot;
                if (covered <= 0) break;
            }
        }
        sign.localPosition = best;
    }

    public bool CanExpansion() => CoreDataService.level >= UnlockLevel && FarmUtil.IsExtendedAdjacent(ExpansionId);

    public override void Touch()
    {
        base.Touch();
        if (GetComponentInChildren<SelectExpansionTile>(true) != null) return;
        var marker = FarmUtil.CreateFarmObj<SelectExpansionTile>(FarmPrefabName.SELECT_EXPANSION_TILE, transform, true);
        if (FarmUtil.IsExtendedAdjacent(ExpansionId))
        {
            if (CoreDataService.level >= UnlockLevel)
            {
                var area = this;
                ShowCheckExpandPopup(() =>
                {
                    if (area != null && marker != null) Destroy(marker.ondraObject);
                });
                marker?.Blink();
                return;
            }
            ShowInsufficientLevelPopup();
        }
        else ShowUnreached();
        marker?.FadeOut();
    }

    public void ShowUnreached() => FarmPanels.ShowMessage(MasterDataManager.Localize.GetText("farm_mes_expansion_unreached"), transform.position);

    public void ShowInsufficientLevelPopup() =>
        FarmPanels.ShowMessage(string.Format(MasterDataManager.Localize.GetText("farm_mes_expansion_Insufficient_level"), UnlockLevel), transform.position);

    /// <summary>Moves the camera beside the block and opens the confirmation on the other side; <paramref name="onClosed"/> runs when it is gone. Returns the side (-1: the block is right of the centre).</summary>
    public int ShowCheckExpandPopup(Action onClosed)
    {
        var p = FarmUtil.WorldPointToLocalPointInRectangle(FarmPanels.CanvasSafeArea, transform.position);
        int direction = p.X > 0 ? -1 : 1;
        FarmManager.PlayerFarm?.CameraCtrl?.DoMove(TempGridPos, 1f, null, direction * EXPANSION_CAMERA_DIFF_X);
        FarmRoutes.OpenCheckExpandPopup(MasterDataManager.Expansion.FindById(ExpansionId), direction, Expansion, onClosed);
        return direction;
    }

    /// <summary>The confirmation: pays and opens the block through the farm service.</summary>
    public void Expansion()
    {
        var chara = UnlockCharacter > 0 ? MasterDataManager.Chara.FindById(UnlockCharacter) : null;
        FarmService.Expansion(ExpansionId, chara, () => OnStartExpand(chara), () => OnExpanded(chara));
    }

    public void OnStartExpand(Chara chara)
    {
        if (chara != null) FarmRoutes.HoldMoveIcons(true);
    }

    public void OnExpanded(Chara chara)
    {
        if (this == null || ondraObject == null) return;
        var effect = CreateEffect();
        if (effect != null) effect.transform.SetParent(null, true);
        FarmRoutes.OpenRewardTextPopupFromKey("farm_mes_expansion_succes", () => CharacterUnlock(chara));
        var controller = (baseFarm ?? FarmManager.PlayerFarm)?.DecoContoroller;
        controller?.RemoveExpansionArea(this);
        controller?.ResetExpansionArea();
    }

    public bool CharacterUnlock(Chara chara)
    {
        if (chara == null) return true;
        FarmManager.PlayerFarm?.CharacterMgr?.UnlockCharacter(chara.id, TempGridPos);
        CoroutineHandler.StartStaticCoroutine(StartCharaTalk(chara));
        return true;
    }

    System.Collections.IEnumerator StartCharaTalk(Chara chara)
    {
        yield return FarmRoutes.CharaTalk(chara.talkGroupId);
        var talk = MasterDataManager.CharaTalk.GetTalk(chara.talkGroupId).FirstOrDefault();
        if (talk != null) FarmRoutes.StoriesRead(new[] { talk.readId });
        FarmRoutes.HoldMoveIcons(false);
    }
}

/// <summary>The animated block of a character's expansion: plays its "idle" animation endlessly.</summary>
public class ExpansionAnimArea : OndraBehaviour
{
    public SpriteAnimationPlayer animationSpriteRoot;

    public void Init()
    {
        var root = animationSpriteRoot ?? GetComponentInChildren<SpriteAnimationPlayer>(true);
        if (root == null) return;
        int index = root.IndexOf("idle");
        root.Play(0, index >= 0 ? index : 0, 0);
    }
}
