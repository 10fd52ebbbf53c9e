using System.Collections;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Physics;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Main.Farm;

/// <summary>The touch modes of a farm.</summary>
public enum FarmEventMode
{
    NORMAL = 0,
    CROP_HARVEST = 1,
    DECO_MOVE = 2,
    EDIT_FARM = 3,
    SHOW_OTHER_FARM = 4,
}

/// <summary>
/// The objects standing on one farm and everything the player does with them: builds the decorations
/// and unopened blocks from the stored records, registers the farm's touch handlers, resolves which
/// object a touch is on, hands every touch to the current touch mode and runs the placement
/// workflow (place from the catalogue, move, flip, confirm, store, cancel, continue a series).
/// </summary>
public class FarmDecoController
{
    public const string DECO_LAYER = "DecoLayer";
    public const string GROUND_LAYER = "GroundLayer";

    readonly List<DecoObject> decoList = new();
    readonly List<ExpansionArea> expansionAreaList = new();
    Transform decoLayer, groundLayer;
    FarmEvent farmEvent;
    DecoPopupService.PlacingDeco placingDeco;
    DecoObject placedDeco;
    bool isBuyPlacing;
    BaseFarm baseFarm;
    FarmEventMode beforeMode, mode;

    /// <summary>The decoration being placed or moved.</summary>
    public DecoObject MoveDeco { get; private set; }

    /// <summary>The object found under the last pointer-down.</summary>
    public FarmTouchObject SelectObject { get; private set; }

    /// <summary>Raised when a move starts.</summary>
    public event Action OnDecoMoveEvent;

    public IReadOnlyList<DecoObject> DecoList => decoList;

    public IReadOnlyList<ExpansionArea> ExpansionAreaList => expansionAreaList;

    public BaseFarm Farm => baseFarm;

    public FarmEvent CurrentEvent => farmEvent;

    public FarmEventMode BeforeMode => beforeMode;

    /// <summary>The catalogue entry of the running placement series, or none.</summary>
    public DecoPopupService.PlacingDeco PlacingDeco => placingDeco;

    bool IsPlayerFarm => baseFarm is PlayerFarm;

    /// <summary>The current touch mode; setting it switches to a fresh handler of that mode.</summary>
    public FarmEventMode Mode
    {
        get => mode;
        set
        {
            beforeMode = mode;
            mode = value;
            FarmEvent next = value switch
            {
                FarmEventMode.NORMAL => new FarmNormalEvent(this),
                FarmEventMode.CROP_HARVEST => new FarmHarvestEvent(this),
                FarmEventMode.DECO_MOVE => new FarmMoveEvent(this),
                FarmEventMode.EDIT_FARM => new EditFarmEvent(this),
                FarmEventMode.SHOW_OTHER_FARM => new ShowOtherFarmEvent(this),
                _ => null,
            };
            if (next != null) farmEvent = next;
        }
    }

    // ---- building ----

    /// <summary>Builds the farm's objects from the stored records, then registers the touch handlers and sets the first mode.</summary>
    public IEnumerator Init(BaseFarm farm = null)
    {
        baseFarm = farm ?? FarmManager.GetFarm();
        decoList.Clear();
        expansionAreaList.Clear();
        var root = baseFarm != null ? baseFarm.transform : null;
        decoLayer = CommonUtil.FindChild(root, DECO_LAYER) ?? root;
        groundLayer = CommonUtil.FindChild(root, GROUND_LAYER) ?? root;
        yield return null;

        bool visited = FarmManager.IsFriendFarm;
        var tiles = (visited ? SocialService.tileData : FarmService.tileData).ToList();
        yield return CommonUtil.DoHeavyActions(tiles.Select(t => (Action)(() => InitDecoObject(t))), null);
        FrameLog.Mark("farm decorations built");

        var blocks = (visited ? SocialService.GetUnexpandedList() : FarmService.GetUnexpandedList()).ToList();
        var template = AssetBundleManager.GetExpansionPrefab();
        yield return null;
        if (template != null)
            yield return CommonUtil.DoHeavyActions(blocks.Select(b => (Action)(() => InitExpansionArea(template, b))), null);

        FrameLog.Mark("farm blocks built");
        RegisterTouch(visited);
        Mode = visited ? FarmEventMode.SHOW_OTHER_FARM : FarmEventMode.NORMAL;
    }

    Transform LayerParent(Deco deco) => FarmUtil.GetLayerName(deco?.layer ?? 0) == DECO_LAYER ? decoLayer : groundLayer;

    int FarmLayer => baseFarm != null ? baseFarm.ondraObject.layer : FarmManager.PLAYER_FARM_LAYER;

    DecoObject InstantiateDeco(Deco row)
    {
        var template = AssetBundleManager.GetDecoPrefab(row.id);
        if (template == null)
        {
            Log.Warning("No decoration template for " + row.id);
            return null;
        }
        var go = template.Instantiate(LayerParent(row));
        go.SetLayerRecursively(FarmLayer, -1);
        var deco = go.GetComponent<DecoObject>();
        if (deco == null)
        {
            Log.Warning("Decoration template without a decoration: " + row.id);
            EngineObject.Destroy(go);
        }
        return deco;
    }

    /// <summary>One decoration from a stored tile.</summary>
    void InitDecoObject(TileData tile)
    {
        var row = tile != null ? MasterDataManager.Deco.FindById(tile.decoId) : null;
        if (row == null)
        {
            Log.Warning("Farm tile of an unknown decoration: " + tile?.decoId);
            return;
        }
        var deco = InstantiateDeco(row);
        if (deco == null) return;
        deco.Init(tile);
        decoList.Add(deco);
    }

    void InitExpansionArea(Template template, Expansion row)
    {
        var go = template.Instantiate(groundLayer);
        go.SetLayerRecursively(FarmLayer, -1);
        var area = go.GetComponent<ExpansionArea>();
        if (area == null)
        {
            EngineObject.Destroy(go);
            return;
        }
        area.Init(row);
        expansionAreaList.Add(area);
    }

    void RegisterTouch(bool visited)
    {
        var tm = FarmManager.TouchMgr;
        if (tm == null) return;
        var c = new TouchManager.ActionDataCreator(visited ? TouchManager.Category.OTHER_FARM : TouchManager.Category.PLAYER_FARM);
        tm.AddActionData(TouchManager.EventType.PointerClick, c.Create(OnPointerClick, 1));
        tm.AddActionData(TouchManager.EventType.PointerDown, c.Create(OnPointerDown, 1));
        tm.AddActionData(TouchManager.EventType.PointerUpdate, c.Create(OnPointerUpdate, 1));
        tm.AddActionData(TouchManager.EventType.PointerUp, c.Create(OnPointerUp, 1));
        tm.AddActionData(TouchManager.EventType.BeginDrag, c.Create(OnBeginDrag, 2));
        tm.AddActionData(TouchManager.EventType.Drag, c.Create(OnDrag, 1));
        tm.AddActionData(TouchManager.EventType.LongTapStart, c.Create(OnLongTapStart, 1));
        tm.AddActionData(TouchManager.EventType.LongTapUpdate, c.Create(OnLongTapUpdate, 1));
        tm.AddActionData(TouchManager.EventType.LongTapEnd, c.Create(OnLongTapEnd, 1));
        tm.AddActionData(TouchManager.EventType.LongTapCancel, c.Create(OnLongTapCancel, 2));
    }

    // ---- lists ----

    public void AddDeco(DecoObject deco)
    {
        if (deco != null) decoList.Add(deco);
    }

    public void RemoveDeco(DecoObject deco) => decoList.Remove(deco);

    public void AddExpansionArea(ExpansionArea area)
    {
        if (area != null) expansionAreaList.Add(area);
    }

    /// <summary>Drops a bought block's area and destroys it.</summary>
    public void RemoveExpansionArea(ExpansionArea area)
    {
        expansionAreaList.Remove(area);
        if (area != null) EngineObject.Destroy(area.ondraObject);
    }

    /// <summary>Refreshes every block's signboard (level changes and bought blocks change which apply).</summary>
    public void ResetExpansionArea()
    {
        foreach (var area in expansionAreaList.ToArray())
            if (area != null) area.InitSignboard();
    }

    // ---- queries ----

    /// <summary>The first decoration whose footprint at its current (possibly temporary) anchor holds the tile, or none.</summary>
    public DecoObject GetDecoFromGrid(GridPos gridPos)
    {
        foreach (var deco in decoList)
            if (deco != null && deco.IsTouchTile(gridPos)) return deco;
        return null;
    }

    /// <summary>The first unopened block that holds the tile, or none.</summary>
    public ExpansionArea GetExpansionAreaFromGrid(GridPos gridPos)
    {
        foreach (var area in expansionAreaList)
            if (area != null && area.IsTouchTile(gridPos)) return area;
        return null;
    }

    public List<CropDeco> GetCropList() => decoList.OfType<CropDeco>().Where(c => c != null).ToList();

    /// <summary>No crop field can be planted.</summary>
    public bool IsCropPlantEnd() => GetCropList().All(c => !c.CanPlant());

    /// <summary>Every crop field can be harvested (also when there are none).</summary>
    public bool IsCropHarvest() => GetCropList().All(c => c.CanHarvest());

    /// <summary>No crop field can be harvested.</summary>
    public bool IsCropHarvestEnd() => GetCropList().All(c => !c.CanHarvest());

    public DecoObject GetFacilityDeco(int decoId) => decoList.FirstOrDefault(d => d != null && d.DecoId == decoId);

    /// <summary>
    /// The object under a screen point: while a decoration moves only that one; else the object the player
    /// sees there (its picture, its balloon, its crop: the frontmost drawn); where none is drawn, by
    /// footprint, then by collider.
    /// </summary>
    public FarmTouchObject GetTouchObject(Vector2 screenPosition)
    {
        var camera = baseFarm != null ? baseFarm.CameraCtrl : null;
        if (camera == null) return null;
        var grid = camera.GetTouchGrid(screenPosition, false);
        if (MoveDeco != null)
            return MoveDeco.IsTouchTile(grid) || IsTouchMoveDeco(screenPosition) ? MoveDeco : null;
        var seen = DrawnTouchObject(screenPosition);
        if (seen != null) return seen;
        var hits = CollidersAt(screenPosition, FarmManager.IsFriendFarm ? FarmManager.OTHER_FARM_LAYER : FarmManager.PLAYER_TOUCH_LAYER);
        // what stands on the farm outside the grid's objects (the station, the video icon floating over a
        // decoration) is drawn over the tiles under it and takes the tap first
        var standing = TopmostStanding(hits);
        if (standing != null) return standing;
        var deco = GetDecoFromGrid(grid);
        if (deco != null) return deco;
        deco = Topmost<DecoObject>(hits);
        if (deco != null) return deco;
        var area = GetExpansionAreaFromGrid(grid);
        if (area != null) return area;
        area = Topmost<ExpansionArea>(hits);
        if (area != null) return area;
        var any = Topmost<FarmTouchObject>(hits);
        Log.Info(string.Format("GetTouchObject: {0}", any != null ? any.ondraObject.name : "null"));
        return any;
    }

    static readonly List<object> drawnHere = new();

    /// <summary>
    /// The farm object of this farm whose drawing shows frontmost at a screen point in the frame the player
    /// last saw (transparent parts of a picture do not count; what belongs to no farm object, such as the
    /// ground or a walking character, lets the tap through to what is drawn behind it), or none.
    /// </summary>
    FarmTouchObject DrawnTouchObject(Vector2 screenPosition)
    {
        var camera = FarmManager.FarmCamera;
        if (camera == null) return null;
        PresentationWorld.Current.LastFrame.SourcesAt(camera, screenPosition, drawnHere);
        try
        {
            foreach (var source in drawnHere)
            {
                if (source is not Velmor.Engine.Component c || !c) continue;
                var o = CommonUtil.GetParentComponent<FarmTouchObject>(c.transform);
                if (o == null || !o.isActiveAndEnabled) continue;
                if (o is FarmGridTouchObject grid && grid.BaseFarm != null && grid.BaseFarm != baseFarm) continue;
                return o;
            }
            return null;
        }
        finally { drawnHere.Clear(); }
    }

    Collider2D[] CollidersAt(Vector2 screenPosition, int layer)
    {
        var camera = baseFarm?.CameraCtrl;
        if (camera == null || FarmManager.FarmCamera == null) return Array.Empty<Collider2D>();
        var ray = camera.ScreenPointToRay(screenPosition);
        return Physics2D.OverlapPointAll(new Vector2(ray.origin.X, ray.origin.Y), 1 << layer);
    }

    static T Topmost<T>(Collider2D[] hits) where T : FarmTouchObject
    {
        T best = null;
        foreach (var c in hits)
        {
            var o = CommonUtil.GetParentComponent<T>(c.transform);
            if (o == null) continue;
            if (best == null || o.sortingOrder > best.sortingOrder) best = o;
        }
        return best;
    }

    static FarmTouchObject TopmostStanding(Collider2D[] hits)
    {
        FarmTouchObject best = null;
        foreach (var c in hits)
        {
            var o = CommonUtil.GetParentComponent<FarmTouchObject>(c.transform);
            if (o == null || o is FarmGridTouchObject || !o.isActiveAndEnabled) continue;
            if (best == null || o.sortingOrder > best.sortingOrder) best = o;
        }
        return best;
    }

    bool IsTouchMoveDeco(Vector2 screenPosition)
    {
        foreach (var c in CollidersAt(screenPosition, FarmManager.PLAYER_TOUCH_LAYER))
            if (CommonUtil.GetParentComponent<DecoObject>(c.transform) == MoveDeco) return true;
        return false;
    }

    // ---- touch entry points ----

    public void OnPointerDown(PointerEventData p)
    {
        SelectObject = GetTouchObject(p.position);
        farmEvent?.OnPointerDown(p);
    }

    public void OnPointerUpdate(PointerEventData p) => farmEvent?.OnPointerUpdate(p);
    public void OnPointerUp(PointerEventData p) => farmEvent?.OnPointerUp(p);
    public void OnPointerClick(PointerEventData p) => farmEvent?.OnPointerClick(p);
    public void OnBeginDrag(PointerEventData p) => farmEvent?.OnBeginDrag(p);
    public void OnDrag(PointerEventData p) => farmEvent?.OnDrag(p);
    public void OnLongTapStart(PointerEventData p) => farmEvent?.OnLongTapStart(p);
    public void OnLongTapUpdate(PointerEventData p) => farmEvent?.OnLongTapUpdate(p);
    public void OnLongTapEnd(PointerEventData p) => farmEvent?.OnLongTapEnd(p);
    public void OnLongTapCancel(PointerEventData p) => farmEvent?.OnLongTapCancel(p);

    // ---- placement workflow ----

    /// <summary>Starts placing a catalogue entry: a copy at the tile, moving, with the move panel open.</summary>
    public void PlacingDecoObject(DecoPopupService.PlacingDeco entry, GridPos gridPos)
    {
        if (entry?.deco == null) return;
        isBuyPlacing = entry.unusedNum == 0 && entry.facility == null;
        CreateDecoObject(entry, gridPos);
    }

    void CreateDecoObject(DecoPopupService.PlacingDeco entry, GridPos gridPos)
    {
        placingDeco = entry;
        var deco = InstantiateDeco(entry.deco);
        if (deco == null) return;
        deco.Placing(entry, gridPos);
        decoList.Add(deco);
        SetMoveDeco(deco, true, entry);
    }

    /// <summary>Starts moving a decoration: grid lines, mode DECO_MOVE, marker, the move panel.</summary>
    public void SetMoveDeco(DecoObject deco, bool isNew, DecoPopupService.PlacingDeco entry)
    {
        if (deco == null) return;
        MoveDeco = deco;
        if (baseFarm is PlayerFarm player) player.SetGridLineActive(true);
        Mode = FarmEventMode.DECO_MOVE;
        deco.StartMove();
        FarmPanels.CreateDecoMoveUi(deco, isNew, entry);
        try { OnDecoMoveEvent?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    public void FlipMoveDeco() => MoveDeco?.ChengeFlip();

    /// <summary>The move panel's confirm: a placed decoration moves at once; a new copy is bought (or taken from storage) first.</summary>
    public void ConfirmDecoPosition()
    {
        var deco = MoveDeco;
        if (deco == null) return;
        // the server places by the same rule; a spot it would refuse is not committed
        var self = deco.IsSetParentTile() ? FarmService.tileData.FirstOrDefault(t => t.x == deco.GridPosition.x && t.y == deco.GridPosition.y) : null;
        var rule = FarmService.MayStand(deco.decoData, deco.TempGridPos.x, deco.TempGridPos.y, self);
        if (!rule.IsOk)
        {
            Log.Warning("ConfirmDecoPosition: " + rule.Reason);
            return;
        }
        if (deco.IsSetParentTile())
        {
            var from = deco.GridPosition;
            var to = deco.TempGridPos;
            FarmService.Move(from.x, from.y, to.x, to.y, deco.Flip);
            placingDeco = null;
            deco.EndMove();
            EndDecoMove();
            return;
        }
        AddDecoTile(deco);
    }

    void AddDecoTile(DecoObject deco)
    {
        var pos = deco.TempGridPos;
        bool accepted = FarmService.Add(pos.x, pos.y, deco.DecoId, deco.Flip, (tile, facility) =>
        {
            if (deco == null) return;
            deco.CreateEffect();
            deco.SetParentTileData(tile);
            deco.EndMove();
            deco.CreatePairCharacter();
            if (deco is FacilityDeco f) f.InitBuildState();
            Reset();
            if (!TutorialService.IsProcessing) ContinuePlacing(deco);
        });
        if (accepted) return;
        FarmRoutes.OpenTextPopupFromKey("common_upper_limit_error_deco");
        CancelDecoMove();
    }

    void ContinuePlacing(DecoObject confirmed)
    {
        var entry = placingDeco;
        if (entry == null) return;
        if (entry.facility != null) entry.facility = DecoPopupService.GetUnusedFacility(confirmed.DecoId);
        if (entry.unusedNum > 0) entry.unusedNum--;
        if (isBuyPlacing || entry.unusedNum > 0 || entry.facility != null)
        {
            CreateDecoObject(entry, SetContinueMoveDecoPosition(confirmed));
            return;
        }
        placingDeco = null;
        placedDeco = null;
        isBuyPlacing = false;
    }

    /// <summary>Where the next copy of a series starts: continuing the row away from the previous copy, else stepping back toward the screen centre.</summary>
    internal GridPos SetContinueMoveDecoPosition(DecoObject confirmed)
    {
        var p = confirmed.TempGridPos;
        int n = confirmed.GridSize;
        GridPos reference;
        int step;
        if (placedDeco != null && Math.Abs(placedDeco.TempGridPos.x - p.x) + Math.Abs(placedDeco.TempGridPos.y - p.y) <= n)
        {
            reference = placedDeco.TempGridPos;
            step = n;
        }
        else
        {
            var follow = baseFarm?.CameraCtrl != null ? baseFarm.CameraCtrl.CameraFollowPos : Vector3.Zero;
            reference = GridCalculator.WorldPositionToGridPosition(new Vector2(follow.X, follow.Y), true);
            step = -Math.Min(n, 2);
        }
        var d = p - reference;
        GridPos next = Math.Abs(d.x) > Math.Abs(d.y)
            ? new GridPos(p.x + step * Sign(d.x), p.y)
            : new GridPos(p.x, p.y + step * Sign(d.y));
        placedDeco = confirmed;
        return next;
    }

    static int Sign(int v) => v < 0 ? -1 : 1;

    /// <summary>The move panel's store: the placed decoration goes back to the warehouse.</summary>
    public void StoreDeco()
    {
        var deco = MoveDeco;
        if (deco == null || !deco.IsSetParentTile()) return;
        var layer = FarmRoutes.MoveIconLayerRect();
        var point = FarmUtil.WorldPointToUiWorldPoint(layer, deco.transform.position);
        var at = deco.GridPosition;
        FarmService.Remove(at.x, at.y, new Vector3(point.X, point.Y, 0));
        decoList.Remove(deco);
        deco.StoreDeco();
        EndDecoMove();
    }

    /// <summary>The move panel's cancel: a placed decoration goes back to its tile, a new copy is dropped.</summary>
    public void CancelDecoMove()
    {
        var deco = MoveDeco;
        if (deco != null)
        {
            if (deco.IsSetParentTile()) deco.CancelMove();
            else
            {
                decoList.Remove(deco);
                deco.StoreDeco();
            }
        }
        EndDecoMove();
    }

    void EndDecoMove()
    {
        var previous = beforeMode;
        Reset();
        if (previous == FarmEventMode.EDIT_FARM) FarmPanels.CreateEditFarmUi();
    }

    /// <summary>Back to NORMAL: grid lines off, farm panel closed, no move.</summary>
    public void Reset()
    {
        if (baseFarm is PlayerFarm player) player.SetGridLineActive(false);
        FarmPanels.DestroyUiObject();
        MoveDeco = null;
        Mode = FarmEventMode.NORMAL;
    }

    /// <summary>The back key: false when no farm panel is open; else cancels the move or closes the panel.</summary>
    public bool Cancel()
    {
        if (FarmPanels.GetUiObject() == null) return false;
        if (MoveDeco != null) CancelDecoMove();
        else Reset();
        return true;
    }
}
