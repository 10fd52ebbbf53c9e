/*
 * Works out a field's growth from its facility record and the device clock, and shows it as a
 * plant sprite, a field sprite and a ripe effect. CropDeco polls each frame: CropUpdate reads the
 * record through CropManager, picks a stage and hands it to CropObject, whose status decides
 * whether anything is redrawn. Planting and harvesting go through CropManager to FieldService, and
 * the planting callback or a true harvest result then updates the view. Init chooses whether
 * records come from the player's or the visited farm, so it has to run before them.
 */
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

namespace Velmor.Main.Farm;

/// <summary>The growth of a field's crop, derived from its record and the device clock (never stored).</summary>
public enum CropState
{
    NONE = 0,
    GROWING = 1,
    COMPLETE = 2,
}

/// <summary>Helpers over the field records that the field objects and the farm panels share.</summary>
public static class CropManager
{
    public static bool Plant(int facilityId, int cropId, Action onExecute) => FieldService.Plant(facilityId, cropId, onExecute);

    public static bool Harvest(int facilityId, Vector3 position) => FieldService.Harvest(facilityId, position);

    public static bool Shorten(int facilityId) => FieldService.ShortenGrowth(facilityId);

    public static bool IsPlanted(FacilityData fd) => fd != null && fd.cropId > 0;

    public static long GetCompleateTime(FacilityData fd) => fd == null ? 0 : fd.cropEndTime - fd.cropStartTime;

    public static FacilityData GetFacility(int facilityId, bool isFriendFarm) =>
        isFriendFarm ? SocialService.GetFacility(facilityId) : FacilityService.GetFacility(facilityId);

    public static float GetProgress(FacilityData fd) => GetProgress(fd, DateTimeUtil.DeviceUnixTime);

    /// <summary>Share of the growth time passed at <paramref name="unixTime"/>, 0 .. 1.</summary>
    public static float GetProgress(FacilityData fd, long unixTime)
    {
        if (fd == null) return 0f;
        long total = fd.cropEndTime - fd.cropStartTime;
        // Growth without a positive length would divide by zero below, so it jumps straight from 0
        // to 1 at the end time.
        if (total <= 0) return unixTime >= fd.cropEndTime ? 1f : 0f;
        // Start 1000, end 1200 and time 1050 give 50 / 200 = 0.25; the clamp covers a clock before
        // the start or past the end.
        return Math.Clamp((float)(unixTime - fd.cropStartTime) / total, 0f, 1f);
    }

    public static CropState GetState(FacilityData fd)
    {
        if (fd == null || fd.cropId < 1) return CropState.NONE;
        // The end second itself counts as ripe, matching GetProgress, which reaches 1 there.
        return DateTimeUtil.DeviceUnixTime < fd.cropEndTime ? CropState.GROWING : CropState.COMPLETE;
    }

    /// <summary>What the progress panel shows for a growing field.</summary>
    public static FarmPanels.ProgressData CreateCropProgressData(CropDeco crop)
    {
        var fd = crop?.GetFacilityData();
        if (fd == null) return null;
        var item = MasterDataManager.Item.FindById(fd.cropId);
        return new FarmPanels.ProgressData
        {
            titleText = string.Format(MasterDataManager.Localize.GetText("farm_staus_create_name"), item != null ? MasterDataManager.Localize.GetItemName(item.id) : ""),
            startTime = fd.cropStartTime,
            endTime = fd.cropEndTime,
            adType = -1,
            targetTransform = crop.transform,
            jewelShortenAction = () => Shorten(crop.FacilityId),
            onClose = crop.DestroySelectTile,
        };
    }
}

/// <summary>A field: the plant in three stages, the field picture per crop and stage, a ripe effect, and its taps.</summary>
public class CropDeco : DecoObject
{
    public SortingGroup decoGroup;
    public CropObject cropObject;
    public OndraObject effectAnimObj;
    Animator effectAnim;
    SpriteRenderer decoRenderer;
    Sprite defaultSprite;
    bool isFriendFarm;

    public CropObject PlantObject => cropObject;

    public bool IsEffectEnabled => effectAnimObj != null && effectAnimObj.activeSelf;

    public SpriteRenderer FieldRenderer => decoRenderer;

    public override int sortingOrder => decoGroup != null ? decoGroup.sortingOrder : base.sortingOrder;

    protected override void Awake()
    {
        base.Awake();
        if (decoGroup != null) decoRenderer = decoGroup.GetComponent<SpriteRenderer>() ?? decoGroup.ondraObject.GetComponentInChildren<SpriteRenderer>();
        if (cropObject != null)
        {
            cropObject.Init();
            cropObject.ondraObject.SetActive(false);
        }
        // Kept before any stage picture replaces it, as the fallback in SetCropSprite.
        defaultSprite = decoRenderer != null ? decoRenderer.sprite : null;
        effectAnim = effectAnimObj != null ? effectAnimObj.GetComponent<Animator>() : null;
    }

    public override void Init(TileData tileData)
    {
        base.Init(tileData);
        // Set before the lookup below, which would otherwise search the player's records on a
        // visited farm.
        isFriendFarm = FarmManager.IsFriendFarm;
        var fd = GetFacilityData();
        if (CropManager.IsPlanted(fd)) CreateCropObject(fd.cropId);
    }

    public FacilityData GetFacilityData() => FacilityId < 1 ? null : CropManager.GetFacility(FacilityId, isFriendFarm);

    public void CreateCropObject(int itemId)
    {
        if (cropObject == null) return;
        cropObject.ondraObject.SetActive(true);
        // Starts at stage 1 whatever the age; the next CropUpdate moves an older crop on to its
        // real stage.
        SetCropSprite(itemId, 1);
    }

    public void SetCropSprite(int cropId, int index)
    {
        // SetSprite answers false for an unchanged stage, so the per-frame calls from CropUpdate
        // stop here and the name lookup below runs only on a stage change.
        if (cropObject == null || !cropObject.SetSprite(cropId, index)) return;
        if (decoRenderer == null) return;
        var name = ScriptableObjectManager.Instance?.GetData<FieldSpriteNames>()?.GetName(cropId, index);
        // Both an empty name and a picture that can't be found fall back to the field's starting
        // sprite.
        decoRenderer.sprite = string.IsNullOrEmpty(name) ? defaultSprite : SpriteManager.Instance?.GetDecoSprite(DecoId, false, name) ?? defaultSprite;
    }

    public void SetEffectEnabled(bool value)
    {
        if (effectAnimObj == null) return;
        // Acts only on a change from off to on; CropUpdate passes true every frame while ripe, and
        // replaying each time would hold the animation at its start.
        if (value && !effectAnimObj.activeSelf)
        {
            effectAnimObj.SetActive(true);
            effectAnim?.Replay(0);
            var r = effectAnimObj.GetComponent<SpriteRenderer>();
            if (r != null)
            {
                r.sortingOrder = sortingOrder + 1;
                r.sortingLayerName = "DecoLayer";
            }
        }
        else if (!value && effectAnimObj.activeSelf) effectAnimObj.SetActive(false);
    }

    protected override void Update() => CropUpdate();

    /// <summary>Every frame: the plant's stage and the ripe effect from the record and the clock.</summary>
    public void CropUpdate()
    {
        var fd = GetFacilityData();
        // An empty field returns without touching the view, so Harvest must hide the plant and
        // effect itself.
        if (!CropManager.IsPlanted(fd)) return;
        float p = CropManager.GetProgress(fd);
        if (p < 1f)
        {
            // A 200-second crop shows stage 1 up to second 99, stage 2 from 100 to 199 and stage 3
            // from 200.
            SetCropSprite(fd.cropId, p >= 0.5f ? 2 : 1);
            return;
        }
        SetCropSprite(fd.cropId, 3);
        SetEffectEnabled(true);
        if (TutorialService.IsProcessing && FarmManager.PlayerFarm?.DecoContoroller?.IsCropHarvest() == true)
            TutorialService.SetProceedFlag(1200);
    }

    /// <summary>
    /// The view changes only when FieldService invokes the callback; the caller's action runs last,
    /// when the plant is already shown. The result is FieldService's own.
    /// </summary>
    public bool Plant(int itemId, Action onExecuted) => CropManager.Plant(FacilityId, itemId, () =>
    {
        CreateCropObject(itemId);
        FarmManager.PlayerFarm?.CharacterMgr?.AddWateringCrop(this);
        SoundManager.Instance?.PlaySE(SeType.CROP_PLANT);
        onExecuted?.Invoke();
    });

    public bool Harvest()
    {
        // the gain's place in the interface's world space, where its icons start flying
        var point = FarmUtil.WorldPointToUiWorldPoint(FarmRoutes.MoveIconLayerRect(), transform.position);
        if (!CropManager.Harvest(FacilityId, new Vector3(point.X, point.Y, 0))) return false;
        // Deactivating also triggers CropObject.OnDisable, which resets the stage for the next
        // planting.
        if (cropObject != null) cropObject.ondraObject.SetActive(false);
        SoundManager.Instance?.PlaySE(SeType.CROP_HARVEST);
        SetEffectEnabled(false);
        if (TutorialService.IsProcessing && FarmManager.PlayerFarm?.DecoContoroller?.IsCropHarvestEnd() == true)
            TutorialService.SetProceedFlag(1300);
        return true;
    }

    /// <summary>
    /// The id check is needed because GetState reports NONE for a null record, so a field without a
    /// facility would otherwise look plantable.
    /// </summary>
    public bool CanPlant() => FacilityId >= 1 && CropManager.GetState(GetFacilityData()) == CropState.NONE;

    public bool CanHarvest() => FacilityId >= 1 && CropManager.GetState(GetFacilityData()) == CropState.COMPLETE;

    /// <summary>
    /// A ripe field has no case here: beyond the base handling, a tap on it opens nothing.
    /// </summary>
    public override void Touch()
    {
        base.Touch();
        switch (CropManager.GetState(GetFacilityData()))
        {
            case CropState.GROWING:
                FarmPanels.CreateCropProgressUi(this);
                CreateSelectTile(false);
                break;
            case CropState.NONE:
                FarmPanels.CreateCropPlantUi(this);
                CreateSelectTile(false);
                TutorialService.SetProceedFlag(1000);
                break;
        }
    }

    public override void SetSortingLayer(string name)
    {
        if (decoGroup != null) decoGroup.sortingLayerName = name;
        else base.SetSortingLayer(name);
        cropObject?.SetSortingLayer(name, sortingOrder);
    }

    public override void SetSortingOrder(int order)
    {
        if (decoGroup != null) decoGroup.sortingOrder = order;
        else base.SetSortingOrder(order);
        cropObject?.SetSortingOrder(order);
    }

    public override string GetSortingLayer() => decoGroup != null ? decoGroup.sortingLayerName : base.GetSortingLayer();
}

/// <summary>The plant on a field: one picture per growth stage and a tap shape that follows it.</summary>
public class CropObject : OndraBehaviour
{
    public int status;
    public SpriteRenderer cropSprite;
    public PolygonCollider2D cropCollider;

    public void Init()
    {
        if (cropSprite == null) cropSprite = GetComponent<SpriteRenderer>();
        if (cropCollider == null) cropCollider = GetComponent<PolygonCollider2D>();
    }

    /// <summary>
    /// Only the stage is compared, not the crop: a different crop at the same stage is drawn only
    /// after the object has been disabled. True means the picture and tap shape were rebuilt.
    /// </summary>
    public bool SetSprite(int cropId, int newStatus)
    {
        if (newStatus == status) return false;
        status = newStatus;
        // Removed at once, so that the old shape is gone before the new collider is added below.
        if (cropCollider != null) DestroyImmediate(cropCollider);
        if (cropSprite != null) cropSprite.sprite = SpriteManager.Instance?.GetCropSprite(cropId, newStatus);
        cropCollider = ondraObject.AddComponent<PolygonCollider2D>();
        var s = cropSprite != null ? cropSprite.sprite : null;
        // Read from the sprite assigned above, so the tap area follows the new stage; without a
        // sprite no points are assigned.
        if (s != null) cropCollider.points = DecoObject.SpriteRect(s);
        return true;
    }

    public void SetSortingLayer(string layerName, int sortingOrder)
    {
        if (cropSprite == null) return;
        // A field laid on the ground layer still shows its plant on the decoration layer.
        cropSprite.sortingLayerName = layerName == "GroundLayer" ? "DecoLayer" : layerName;
        cropSprite.sortingOrder = sortingOrder;
    }

    public void SetSortingOrder(int order)
    {
        if (cropSprite != null) cropSprite.sortingOrder = order;
    }

    /// <summary>
    /// -1 matches no stage, so a field harvested at stage 3 and planted again passes the check in
    /// SetSprite.
    /// </summary>
    protected override void OnDisable() => status = -1;
}
