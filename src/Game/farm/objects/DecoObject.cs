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
public partial class DecoObject : FarmGridTouchObject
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

    public int DecoId { get { if (__Bridge_get_DecoId(out var __r)) return __r; return decoData?.id ?? 0; } }

    /// <summary>The player may mirror it.</summary>
    public bool FlipFlag { get { if (__Bridge_get_FlipFlag(out var __r)) return __r; return decoData?.flipFlag ?? false; } }

    /// <summary>It may go back into the warehouse.</summary>
    public bool BoxFlag { get { if (__Bridge_get_BoxFlag(out var __r)) return __r; return decoData?.boxFlag ?? false; } }

    /// <summary>Farm characters may walk over its tiles.</summary>
    public bool MoveFlag { get { if (__Bridge_get_MoveFlag(out var __r)) return __r; return decoData?.charaMove ?? false; } }

    /// <summary>The master decoration type (type 6 is no decoration tile for the characters).</summary>
    public int DecoType { get { if (__Bridge_get_DecoType(out var __r)) return __r; return decoData?.type ?? 0; } }

    public int Layer { get { if (__Bridge_get_Layer(out var __r)) return __r; return decoData?.layer ?? 0; } }

    public bool FlipImage { get { if (__Bridge_get_FlipImage(out var __r)) return __r; return decoData?.flipImage ?? false; } }

    public int[] LinkOffset { get { if (__Bridge_get_LinkOffset(out var __r)) return __r; return decoData?.linkOffset; } }

    /// <summary>The tile's facility id; -1 without a tile.</summary>
    public int FacilityId { get { if (__Bridge_get_FacilityId(out var __r)) return __r; return parentTile?.facilityId ?? -1; } }

    public Transform Locator { get { if (__Bridge_get_Locator(out var __r)) return __r; return spriteLocator; } }

    public PolygonCollider2D TileCollider { get { if (__Bridge_get_TileCollider(out var __r)) return __r; return tileCollider; } }

    public SelectTile SelectTile { get { if (__Bridge_get_SelectTile(out var __r)) return __r; return selectTile; } }

    public bool IsHopping { get { if (__Bridge_get_IsHopping(out var __r)) return __r; return animationHelper?.IsPlaying ?? false; } }

    protected override void Awake()
    {
        if (__Bridge_Awake()) return;
        base.Awake();
        var tile = CommonUtil.FindChild(transform, TILE_CHILD);
        tileCollider = tile != null ? tile.ondraObject.GetComponent<PolygonCollider2D>() : null;
        if (spriteLocator == null) spriteLocator = CommonUtil.FindChild(transform, LOCATOR_CHILD);
    }

    /// <summary>Takes the master row and its footprint size (at least 1) without placing the object.</summary>
    public void SetDecoData(Deco deco)
    {
        if (__Bridge_SetDecoData(deco)) return;
        decoData = deco;
        GridSize = Math.Max(1, deco?.size ?? 1);
    }

    /// <summary>A decoration loaded from the farm record.</summary>
    public virtual void Init(TileData tileData)
    {
        if (__Bridge_Init(tileData)) return;
        InitParam(MasterDataManager.Deco.FindById(tileData.decoId));
        SetParentTileData(tileData);
        SetFlip(parentTile.isFlip);
        SetGridPosition(parentTile.gridPos);
        (baseFarm?.CharacterMgr ?? FarmManager.GetFarm()?.CharacterMgr)?.AddInitCreateCharacterList(decoData?.farmCharaId ?? 0);
    }

    /// <summary>A decoration taken from the catalogue or the warehouse, not yet placed.</summary>
    public virtual void Placing(DecoPopupService.PlacingDeco placingDeco, GridPos pos)
    {
        if (__Bridge_Placing(placingDeco, pos)) return;
        InitParam(placingDeco.deco);
        SetTempGridPos(pos);
        SetFlip(false);
    }

    public virtual void InitParam(Deco deco)
    {
        if (__Bridge_InitParam(deco)) return;
        SetDecoData(deco);
        SetGridSize(GridSize);
        SetTileSize();
        int n = GridSize;
        if (spriteLocator != null) spriteLocator.localPosition = new Vector3(0, -n * 30, 0);
        SetSortingLayer(FarmUtil.GetLayerName(Layer));
        animationHelper = new ScaleAnimationHelper(transform, n * 5);
        ApplyColliderLayers();
    }

    /// <summary>Footprint children on the footprint layer, tap shapes on the farm's touch layer.</summary>
    protected void ApplyColliderLayers()
    {
        if (__Bridge_ApplyColliderLayers()) return;
        if (tileCollider != null) tileCollider.ondraObject.layer = FarmManager.FOOTPRINT_LAYER;
        int touch = ondraObject.layer == FarmManager.OTHER_FARM_LAYER ? FarmManager.OTHER_FARM_LAYER : FarmManager.PLAYER_TOUCH_LAYER;
        foreach (var c in ondraObject.GetComponentsInChildren<PolygonCollider2D>(true))
            if (c != tileCollider) c.ondraObject.layer = touch;
    }

    /// <summary>The footprint diamond, shrunk by 5 units so that neighbours do not touch.</summary>
    public void SetTileSize()
    {
        if (__Bridge_SetTileSize()) return;
        if (tileCollider == null) return;
        tileCollider.pathCount = 4;
        tileCollider.SetPath(0, FootprintDiamond(GridSize));
    }

    /// <summary>The diamond of an n by n footprint (half-width n * 60, half-height n * 30) shrunk by 5 units on each axis.</summary>
    public static Vector2[] FootprintDiamond(int n)
    {
        if (__Bridge_FootprintDiamond(n, out var __r)) return __r;
        return new[]
    {
        new Vector2(0, -(n * 30 - 5)),
        new Vector2(-(n * 60 - 5), 0),
        new Vector2(0, n * 30 - 5),
        new Vector2(n * 60 - 5, 0),
    };
    }

    /// <summary>The rectangle a sprite covers around its pivot, as a closed path (a tap shape for its picture).</summary>
    public static Vector2[] SpriteRect(Sprite s)
    {
        if (__Bridge_SpriteRect(s, out var __r)) return __r;
        if (s == null) return Array.Empty<Vector2>();
        float ppu = s.pixelsPerUnit > 0 ? s.pixelsPerUnit : 1f;
        float x0 = -s.pivot.X / ppu, y0 = -s.pivot.Y / ppu, x1 = x0 + s.rect.width / ppu, y1 = y0 + s.rect.height / ppu;
        return new[] { new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0) };
    }

    public void SetParentTileData(TileData tileData)
    {
        if (__Bridge_SetParentTileData(tileData)) return;
        parentTile = new Tile(tileData.decoId, new GridPos(tileData.x, tileData.y), tileData.flip, tileData.facilityId);
    }

    public void SetFlip(bool flip)
    {
        if (__Bridge_SetFlip(flip)) return;
        if (flip == Flip) return;
        Flip = flip;
        ObjectFlip();
    }

    public void ChengeFlip() { if (__Bridge_ChengeFlip()) return; SetFlip(!Flip); }

    public virtual void ObjectFlip()
    {
        if (__Bridge_ObjectFlip()) return;
        var s = transform.localScale;
        transform.localScale = new Vector3(Flip ? -1 : 1, s.Y, s.Z);
    }

    /// <summary>Every drag step of a move: clamped onto the grid; a real change re-tests the spot after the next physics step.</summary>
    public override void SetTempGridPos(GridPos pos)
    {
        if (__Bridge_SetTempGridPos(pos)) return;
        pos = GridCalculator.GridClamp(pos, GridSize);
        if (pos == TempGridPos) return;
        Log.Warning("SetTempGridPos :" + pos);
        animationHelper?.Kill();
        base.SetTempGridPos(pos);
        if (isActiveAndEnabled) StartCoroutine(SetMovePossible());
    }

    IEnumerator SetMovePossible()
    {
        if (__Bridge_SetMovePossible(out var __r)) return __r;
        return __Routine();

        IEnumerator __Routine()
        {
            yield return new WaitForFixedUpdate();
            if (selectTile == null) yield break;
            bool overlapped = IsOverlappedDeco();
            selectTile.SetPossible(!overlapped);
            var panel = FarmPanels.GetUiObject();
            if (panel != null && panel.Kind == FarmPanelKind.DecoMove) panel.SetConfirmBtnEnable(!overlapped);
        }
    }

    /// <summary>Whether the footprint shares area with another footprint or a locked block (edges may touch).</summary>
    public bool IsOverlappedDeco()
    {
        if (__Bridge_IsOverlappedDeco(out var __r)) return __r;
        if (tileCollider == null) return false;
        var filter = new ContactFilter2D { useTriggers = true }.SetLayerMask(1 << FarmManager.FOOTPRINT_LAYER);
        return tileCollider.OverlapCollider(filter, overlapBuffer) > 0;
    }

    public override void Touch()
    {
        if (__Bridge_Touch()) return;
        base.Touch();
        Log.Info("Touch DecoObject decoId:" + DecoId);
        PlayTouchAnimation();
        if (DecoId == MasterDataManager.Setting.GetIntValue("purlin_deco_id")) FarmRoutes.OpenPurlinPopup();
    }

    public void PlayTouchAnimation() { if (__Bridge_PlayTouchAnimation()) return; animationHelper?.Play(); }

    public void StartMove()
    {
        if (__Bridge_StartMove()) return;
        CreateSelectTile(true);
        SetSortingLayer("MoveLayer");
    }

    public void CreateSelectTile(bool isFlashing)
    {
        if (__Bridge_CreateSelectTile(isFlashing)) return;
        DestroySelectTile();
        selectTile = FarmUtil.CreateFarmObj<SelectTile>(FarmPrefabName.DECO_SELECT_TILE, transform, true);
        if (selectTile == null) return;
        selectTile.SetSize(GridSize);
        if (isFlashing) selectTile.FlashingStart();
    }

    public void DestroySelectTile()
    {
        if (__Bridge_DestroySelectTile()) return;
        if (selectTile != null) Destroy(selectTile.ondraObject);
        selectTile = null;
    }

    public void EndMove()
    {
        if (__Bridge_EndMove()) return;
        SetGridPosition(TempGridPos);
        if (parentTile != null) parentTile.isFlip = Flip;
        DestroySelectTile();
        SetSortingLayer(FarmUtil.GetLayerName(Layer));
    }

    public void CancelMove()
    {
        if (__Bridge_CancelMove()) return;
        if (parentTile != null)
        {
            SetFlip(parentTile.isFlip);
            SetGridPosition(GridPosition);
        }
        DestroySelectTile();
        SetSortingLayer(FarmUtil.GetLayerName(Layer));
    }

    public void StoreDeco()
    {
        if (__Bridge_StoreDeco()) return;
        RemovePairCharacter();
        Destroy(ondraObject);
    }

    public void CreatePairCharacter() { if (__Bridge_CreatePairCharacter()) return; (baseFarm?.CharacterMgr)?.CreateDecoCharacter(decoData?.farmCharaId ?? 0); }

    public void RemovePairCharacter() { if (__Bridge_RemovePairCharacter()) return; (baseFarm?.CharacterMgr)?.RemoveDecoCharacter(DecoId, decoData?.farmCharaId ?? 0); }
}
