using System.Collections;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Physics;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Main.Farm;

/// <summary>
/// A decoration on the farm, built from its master row: its anchor record, a diamond footprint on
/// the footprint layer for overlap tests, a placement marker and a small hop when tapped, and the
/// move, flip, store and cancel steps the decoration controller drives.
/// </summary>
public class DecoObject : FarmGridTouchObject
{
    /// <summary>Name of the template child on the footprint layer.</summary>
    public const string TILE_CHILD = "TileCollider";
    /// <summary>Name of the template child holding the picture (and its tap shape).</summary>
    public const string LOCATOR_CHILD = "Locator";

    static readonly Collider2D[] overlapBuffer = new Collider2D[20];

    public Transform spriteLocator;
    protected PolygonCollider2D tileCollider;
    protected SelectTile selectTile;
    protected ScaleAnimationHelper animationHelper;

    /// <summary>The master decoration row.</summary>
    public Deco decoData { get; protected set; }

    public int DecoId => decoData?.id ?? 0;

    /// <summary>The player may mirror it.</summary>
    public bool FlipFlag => decoData?.flipFlag ?? false;

    /// <summary>It may go back into the warehouse.</summary>
    public bool BoxFlag => decoData?.boxFlag ?? false;

    /// <summary>Farm characters may walk over its tiles.</summary>
    public bool MoveFlag => decoData?.charaMove ?? false;

    /// <summary>The master decoration type (type 6 is no decoration tile for the characters).</summary>
    public int DecoType => decoData?.type ?? 0;

    public int Layer => decoData?.layer ?? 0;

    public bool FlipImage => decoData?.flipImage ?? false;

    public int[] LinkOffset => decoData?.linkOffset;

    /// <summary>The tile's facility id; -1 without a tile.</summary>
    public int FacilityId => parentTile?.facilityId ?? -1;

    public Transform Locator => spriteLocator;

    public PolygonCollider2D TileCollider => tileCollider;

    public SelectTile SelectTile => selectTile;

    public bool IsHopping => animationHelper?.IsPlaying ?? false;

    protected override void Awake()
    {
        base.Awake();
        var tile = CommonUtil.FindChild(transform, TILE_CHILD);
        tileCollider = tile != null ? tile.ondraObject.GetComponent<PolygonCollider2D>() : null;
        if (spriteLocator == null) spriteLocator = CommonUtil.FindChild(transform, LOCATOR_CHILD);
    }

    /// <summary>Takes the master row and its footprint size (at least 1) without placing the object.</summary>
    public void SetDecoData(Deco deco)
    {
        decoData = deco;
        GridSize = Math.Max(1, deco?.size ?? 1);
    }

    /// <summary>A decoration loaded from the farm record.</summary>
    public virtual void Init(TileData tileData)
    {
        InitParam(MasterDataManager.Deco.FindById(tileData.decoId));
        SetParentTileData(tileData);
        SetFlip(parentTile.isFlip);
        SetGridPosition(parentTile.gridPos);
        (baseFarm?.CharacterMgr ?? FarmManager.GetFarm()?.CharacterMgr)?.AddInitCreateCharacterList(decoData?.farmCharaId ?? 0);
    }

    /// <summary>A decoration taken from the catalogue or the warehouse, not yet placed.</summary>
    public virtual void Placing(DecoPopupService.PlacingDeco placingDeco, GridPos pos)
    {
        InitParam(placingDeco.deco);
        SetTempGridPos(pos);
        SetFlip(false);
    }

    public virtual void InitParam(Deco deco)
    {
        SetDecoData(deco);
        SetGridSize(GridSize);
        SetTileSize();
        PlacePicture(false);
        SetSortingLayer(FarmUtil.GetLayerName(Layer));
        animationHelper = new ScaleAnimationHelper(transform, GridSize * 5);
        ApplyColliderLayers();
    }

    /// <summary>Footprint children on the footprint layer, tap shapes on the farm's touch layer.</summary>
    protected void ApplyColliderLayers()
    {
        if (tileCollider != null) tileCollider.ondraObject.layer = FarmManager.FOOTPRINT_LAYER;
        int touch = ondraObject.layer == FarmManager.OTHER_FARM_LAYER ? FarmManager.OTHER_FARM_LAYER : FarmManager.PLAYER_TOUCH_LAYER;
        foreach (var c in ondraObject.GetComponentsInChildren<PolygonCollider2D>(true))
            if (c != tileCollider) c.ondraObject.layer = touch;
    }

    /// <summary>The footprint diamond, shrunk by 5 units so that neighbours do not touch.</summary>
    public void SetTileSize()
    {
        if (tileCollider == null) return;
        tileCollider.pathCount = 4;
        tileCollider.SetPath(0, FootprintDiamond(GridSize));
    }

    /// <summary>The diamond of an n by n footprint (half-width n * 60, half-height n * 30) shrunk by 5 units on each axis.</summary>
    public static Vector2[] FootprintDiamond(int n) => new[]
    {
        new Vector2(0, -(n * 30 - 5)),
        new Vector2(-(n * 60 - 5), 0),
        new Vector2(0, n * 30 - 5),
        new Vector2(n * 60 - 5, 0),
    };

    /// <summary>The rectangle a sprite covers around its pivot, as a closed path (a tap shape for its picture).</summary>
    public static Vector2[] SpriteRect(Sprite s)
    {
        if (s == null) return Array.Empty<Vector2>();
        float ppu = s.pixelsPerUnit > 0 ? s.pixelsPerUnit : 1f;
        float x0 = -s.pivot.X / ppu, y0 = -s.pivot.Y / ppu, x1 = x0 + s.rect.width / ppu, y1 = y0 + s.rect.height / ppu;
        return new[] { new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0) };
    }

    public void SetParentTileData(TileData tileData) =>
        parentTile = new Tile(tileData.decoId, new GridPos(tileData.x, tileData.y), tileData.flip, tileData.facilityId);

    public void SetFlip(bool flip)
    {
        if (flip == Flip) return;
        Flip = flip;
        ObjectFlip();
    }

    public void ChengeFlip() => SetFlip(!Flip);

    public virtual void ObjectFlip()
    {
        var s = transform.localScale;
        transform.localScale = new Vector3(Flip ? -1 : 1, s.Y, s.Z);
    }

    /// <summary>Every drag step of a move: clamped onto the grid; a real change re-tests the spot after the next physics step.</summary>
    public override void SetTempGridPos(GridPos pos)
    {
        pos = GridCalculator.GridClamp(pos, GridSize);
        if (pos == TempGridPos) return;
        Log.Warning("SetTempGridPos :" + pos);
        animationHelper?.Kill();
        base.SetTempGridPos(pos);
        if (isActiveAndEnabled) StartCoroutine(SetMovePossible());
    }

    IEnumerator SetMovePossible()
    {
        yield return new WaitForFixedUpdate();
        if (selectTile == null) yield break;
        bool overlapped = IsOverlappedDeco();
        selectTile.SetPossible(!overlapped);
        var panel = FarmPanels.GetUiObject();
        if (panel != null && panel.Kind == FarmPanelKind.DecoMove) panel.SetConfirmBtnEnable(!overlapped);
    }

    /// <summary>Whether the footprint shares area with another footprint or a locked block (edges may touch).</summary>
    public bool IsOverlappedDeco()
    {
        if (tileCollider == null) return false;
        var filter = new ContactFilter2D { useTriggers = true }.SetLayerMask(1 << FarmManager.FOOTPRINT_LAYER);
        return tileCollider.OverlapCollider(filter, overlapBuffer) > 0;
    }

    public override void Touch()
    {
        base.Touch();
        Log.Info("Touch DecoObject decoId:" + DecoId);
        PlayTouchAnimation();
        if (DecoId == MasterDataManager.Setting.GetIntValue("purlin_deco_id")) FarmRoutes.OpenPurlinPopup();
    }

    public void PlayTouchAnimation() => animationHelper?.Play();

    public void StartMove()
    {
        CreateSelectTile(true);
        SetSortingLayer("MoveLayer");
        PlacePicture(true);
    }

    /// <summary>How far a held decoration's picture is lifted off its footprint, per tile of its side, in world units.</summary>
    public const float HELD_LIFT_PER_TILE = 20f;

    /// <summary>
    /// The picture stands on its footprint's lowest corner; while held it is lifted off the ground, so
    /// the footprint marker shows along its front edges and the player sees what the finger carries.
    /// </summary>
    protected void PlacePicture(bool held)
    {
        int n = GridSize;
        if (spriteLocator != null) spriteLocator.localPosition = new Vector3(0, -n * 30 + (held ? n * HELD_LIFT_PER_TILE : 0), 0);
    }

    public void CreateSelectTile(bool isFlashing)
    {
        DestroySelectTile();
        selectTile = FarmUtil.CreateFarmObj<SelectTile>(FarmPrefabName.DECO_SELECT_TILE, transform, true);
        if (selectTile == null) return;
        selectTile.SetSize(GridSize);
        if (isFlashing) selectTile.FlashingStart();
    }

    public void DestroySelectTile()
    {
        if (selectTile != null) Destroy(selectTile.ondraObject);
        selectTile = null;
    }

    public void EndMove()
    {
        SetGridPosition(TempGridPos);
        if (parentTile != null) parentTile.isFlip = Flip;
        DestroySelectTile();
        PlacePicture(false);
        SetSortingLayer(FarmUtil.GetLayerName(Layer));
    }

    public void CancelMove()
    {
        if (parentTile != null)
        {
            SetFlip(parentTile.isFlip);
            SetGridPosition(GridPosition);
        }
        DestroySelectTile();
        PlacePicture(false);
        SetSortingLayer(FarmUtil.GetLayerName(Layer));
    }

    public void StoreDeco()
    {
        RemovePairCharacter();
        Destroy(ondraObject);
    }

    public void CreatePairCharacter() => (baseFarm?.CharacterMgr)?.CreateDecoCharacter(decoData?.farmCharaId ?? 0);

    public void RemovePairCharacter() => (baseFarm?.CharacterMgr)?.RemoveDecoCharacter(DecoId, decoData?.farmCharaId ?? 0);
}
