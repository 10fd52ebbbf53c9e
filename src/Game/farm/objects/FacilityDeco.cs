/*
 * Runs a production facility on the farm from construction site to working building. The state is
 * not pushed in by events: Update derives it from the tile, the facility record, the clock and the
 * production manager, and SetBuildState acts when it differs from the last one, clearing the old
 * state's visuals before showing the new one's. Taps leave the state alone; they swap gauge and
 * progress panel, request completion or open a popup, and a later Update picks up whatever changed
 * in the record. BuildingManager picks the record source, the player's or the visited farm's.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Physics;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Main.Farm;

/// <summary>A production facility (animal pen or factory): a construction site until built and completed, then its animations and a tap to its production popup.</summary>
public class FacilityDeco : DecoObject
{
    /// <summary>
    /// BUILDING gives way to COMPLETED by the clock alone, while IDLE and PRODUCTION need
    /// buildCompleted set in the facility record, which a tap on the completed site requests. NONE
    /// means that no tile is set yet.
    /// </summary>
    public enum BuildState
    {
        NONE = 0,
        BUILDING = 1,
        COMPLETED = 2,
        IDLE = 3,
        PRODUCTION = 4,
    }

    public OndraObject decoObj;
    public OndraObject buildSpriteObj;
    public OndraObject buildCompleteIcon;
    public FacilityItemIconArea itemIconArea;
    public Transform infoLocator;
    /// <summary>
    /// The last requested name without its side suffix, so that ObjectFlip can replay the same
    /// animation for the other side.
    /// </summary>
    protected string animName = "idle";
    /// <summary>
    /// Stays false until Init has run its base part, and for an object that went through Placing
    /// instead.
    /// </summary>
    protected bool isFriendFarm;
    BuildState buildState = BuildState.NONE;
    SpriteAnimationPlayer animationSpriteRoot;
    /// <summary>
    /// Remembers that the search was made, even when it found nothing, so decoObj must be assigned
    /// before AnimationSpriteRoot is first read.
    /// </summary>
    bool rootLooked;

    public BuildState CurrentState => buildState;

    public SpriteAnimationPlayer AnimationSpriteRoot
    {
        get
        {
            if (rootLooked) return animationSpriteRoot;
            rootLooked = true;
            animationSpriteRoot = decoObj != null ? decoObj.GetComponentInChildren<SpriteAnimationPlayer>(true) : null;
            return animationSpriteRoot;
        }
    }

    public Transform AnimationParent => AnimationSpriteRoot != null ? AnimationSpriteRoot.transform.parent : null;

    public override void Init(TileData tileData)
    {
        // Must come first: the base sets the parent tile, and FacilityId is -1 without it.
        base.Init(tileData);
        isFriendFarm = FarmManager.IsFriendFarm;
        // Needs isFriendFarm from the step above, since it decides which record is read. A
        // facility completed during this session is registered by the callback in Touch instead.
        if (BuildingManager.IsComplete(FacilityId, isFriendFarm)) (baseFarm ?? FarmManager.GetFarm())?.ProductionMgr?.AddFacilityDeco(this);
        InitBuildState();
    }

    public override void Placing(DecoPopupService.PlacingDeco placingDeco, GridPos pos)
    {
        base.Placing(placingDeco, pos);
        // Without a tile the state stays NONE and SetBuildState returns early, so the animation
        // has to be started here.
        SetAnimation("idle");
    }

    public void InitBuildState()
    {
        SetInfoLocatorPosition();
        SetBuildState(GetCurrentBuildState());
    }

    public void SetInfoLocatorPosition()
    {
        if (infoLocator == null || !IsSetParentTile()) return;
        var w = GridCalculator.GridPositonToWorldPosition(GridPosition);
        infoLocator.position = new Vector3(w.X, w.Y, infoLocator.position.Z);
    }

    /// <summary>
    /// Works the state out afresh without changing anything. With buildEndTime 1000, the clock at
    /// 999 gives BUILDING and at 1000 COMPLETED; that lasts until buildCompleted is set, after
    /// which the production manager decides between PRODUCTION and IDLE.
    /// </summary>
    public BuildState GetCurrentBuildState()
    {
        if (!IsSetParentTile()) return BuildState.NONE;
        var fd = BuildingManager.GetFacility(FacilityId, isFriendFarm);
        // A tile without a record counts as under construction; CreateBuildGauge finds no record
        // either, so the site then shows no gauge.
        if (fd == null) return BuildState.BUILDING;
        // Tested before the clock, so a completed facility never falls back to its site. A missing
        // farm or production manager counts as not producing.
        if (fd.buildCompleted)
            return (baseFarm?.ProductionMgr?.IsProduction(FacilityId) ?? false) ? BuildState.PRODUCTION : BuildState.IDLE;
        return IsBuildComplete(fd) ? BuildState.COMPLETED : BuildState.BUILDING;
    }

    public static bool IsBuildComplete(FacilityData fd) => fd != null && DateTimeUtil.DeviceUnixTime >= fd.buildEndTime;

    protected override void Update()
    {
        SetBuildState(GetCurrentBuildState());
        SetProgressPosition();
    }

    IFarmGauge timeGauge;

    /// <summary>The construction gauge over the facility while it is built, or none.</summary>
    public IFarmGauge TimeGauge => timeGauge;

    /// <summary>The gauge follows the facility on the farm overlay.</summary>
    public void SetProgressPosition() => timeGauge?.SetWorldPosition(transform.position);

    /// <summary>
    /// Overwrites timeGauge without destroying an earlier gauge, so callers first check that it is
    /// null or call DestroyBuildGauge.
    /// </summary>
    void CreateBuildGauge()
    {
        var fd = BuildingManager.GetFacility(FacilityId, isFriendFarm);
        if (fd == null) return;
        timeGauge = FarmPanels.CreateBuildGauge(fd.buildStartTime, fd.buildEndTime);
        SetProgressPosition();
    }

    void DestroyBuildGauge()
    {
        timeGauge?.Destroy();
        timeGauge = null;
    }

    /// <summary>The opening's build of this facility: started here without the server, with its gauge.</summary>
    public void TutorialBuildStart()
    {
        var row = MasterDataManager.Facility.FindById(FacilityId);
        if (row == null) return;
        // Comes before the gauge, which takes its start and end times from the facility record.
        // SetBuildState makes no gauge while the tutorial is processing, so this method does it.
        FacilityService.TutorialBuildStart(row);
        DestroyBuildGauge();
        CreateBuildGauge();
    }

    /// <summary>A tap while building (and the closing of the progress panel): the gauge and the progress panel take turns.</summary>
    public void ChangeBuildUi()
    {
        if (buildState == BuildState.COMPLETED)
        {
            DestroyBuildGauge();
            return;
        }
        // The gauge's presence is the toggle. A tap with the gauge up replaces it with the panel;
        // closing the panel calls this method again, now without a gauge, and the gauge returns.
        if (timeGauge != null)
        {
            DestroyBuildGauge();
            FarmPanels.CreateBuildProgressUi(this);
            return;
        }
        CreateBuildGauge();
    }

    /// <summary>What the build progress panel shows: the facility's construction, with its shortening.</summary>
    public FarmPanels.ProgressData CreateBuildProgressData()
    {
        var fd = BuildingManager.GetFacility(FacilityId, isFriendFarm);
        int facilityId = FacilityId;
        var facility = this;
        return new FarmPanels.ProgressData
        {
            titleText = string.Format(MasterDataManager.Localize.GetText("farm_staus_build_name"), MasterDataManager.Localize.GetDecoName(DecoId)),
            startTime = fd?.buildStartTime ?? 0,
            endTime = fd?.buildEndTime ?? 0,
            adType = 0,
            targetTransform = transform,
            jewelShortenAction = () => BuildingManager.Shorten(facilityId),
            onClose = () =>
            {
                // The panel can outlive the facility, so its closing must not touch an object
                // destroyed in the meantime.
                if (facility == null) return;
                facility.DestroySelectTile();
                // If the build ended while the panel was open, no gauge may come back.
                if (facility.buildState == BuildState.BUILDING) facility.ChangeBuildUi();
            },
        };
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The gauge sits on the farm overlay and not under this object, so it has to be removed
        // explicitly.
        DestroyBuildGauge();
    }

    PolygonCollider2D LocatorCollider => spriteLocator != null ? spriteLocator.ondraObject.GetComponentInChildren<PolygonCollider2D>(true) : null;

    /// <summary>
    /// Site and finished picture exclude each other, and the locator's tap shape goes with the
    /// finished picture.
    /// </summary>
    void ShowSite(bool site)
    {
        if (buildSpriteObj != null) buildSpriteObj.SetActive(site);
        var tap = LocatorCollider;
        if (tap != null) tap.enabled = !site;
        if (decoObj != null) decoObj.SetActive(!site);
    }

    public void SetBuildState(BuildState state)
    {
        // Update calls this constantly; without this return the entry steps would repeat and the
        // animation would restart each time.
        if (state == buildState) return;
        switch (buildState)
        {
            case BuildState.NONE:
                if (buildSpriteObj != null) buildSpriteObj.SetActive(false);
                break;
            case BuildState.BUILDING:
                DestroyBuildGauge();
                break;
            case BuildState.COMPLETED:
                if (buildCompleteIcon != null) buildCompleteIcon.SetActive(false);
                // Pairs with flag 3100 below: for this decoration, entering COMPLETED sets 3100
                // and leaving it sets 3200.
                if (DecoId == 1040000) TutorialService.SetProceedFlag(3200);
                break;
        }
        switch (state)
        {
            case BuildState.BUILDING:
                ShowSite(true);
                if (!TutorialService.IsProcessing && !isFriendFarm && timeGauge == null) CreateBuildGauge();
                break;
            case BuildState.COMPLETED:
                // A gauge can exist even if the old state was not BUILDING, because
                // TutorialBuildStart creates one whatever the state.
                DestroyBuildGauge();
                ShowSite(true);
                if (buildCompleteIcon != null && !isFriendFarm) buildCompleteIcon.SetActive(true);
                if (DecoId == 1040000) TutorialService.SetProceedFlag(3100);
                break;
            case BuildState.IDLE:
                ShowSite(false);
                SetAnimation("idle");
                break;
            case BuildState.PRODUCTION:
                ShowSite(false);
                SetAnimation("production");
                break;
            case BuildState.NONE:
                ShowSite(false);
                break;
        }
        buildState = state;
    }

    /// <summary>
    /// Looks for the clip of the facing side, then the plain name, then takes index 0. For "idle"
    /// unflipped that is "idle_r", "idle", then the first clip.
    /// </summary>
    public void SetAnimation(string name)
    {
        var root = AnimationSpriteRoot;
        if (root == null) return;
        animName = name;
        string full = name + (Flip ? "_l" : "_r");
        int index = root.IndexOf(full);
        if (index < 0) index = root.IndexOf(name);
        root.Play(0, index >= 0 ? index : 0, -1);
    }

    /// <summary>
    /// Switches the picture at once and leaves buildState alone; Update enters PRODUCTION when the
    /// production manager reports it.
    /// </summary>
    public void ProductionStart() => SetAnimation("production");

    readonly List<int> completeItems = new();

    /// <summary>The item ids of the finished-item icons, one entry per finished product, in the order they came.</summary>
    public IReadOnlyList<int> CompleteItems => completeItems;

    public void AddCompleteItem(int itemId) => AddCompleteItem(new Dictionary<int, int> { [itemId] = 1 });

    /// <summary>Finished goods waiting over the facility (nothing on a visited farm).</summary>
    public void AddCompleteItem(Dictionary<int, int> items)
    {
        if (isFriendFarm || items == null) return;
        foreach (var (item, count) in items)
        {
            // Ids below 1 stand for no item and are skipped. An entry of item 5 with count 2
            // appends 5 twice, keeping one list entry per product.
            if (item < 1) continue;
            for (int i = 0; i < count; i++) completeItems.Add(item);
            itemIconArea?.AddItem(item, count);
        }
    }

    public void RemoveCompleteItem(int itemId) => RemoveCompleteItem(new Dictionary<int, int> { [itemId] = 1 });

    public void RemoveCompleteItem(Dictionary<int, int> items)
    {
        if (isFriendFarm || items == null) return;
        foreach (var (item, count) in items)
        {
            // Takes out the earliest entry of the item and does nothing when none is left:
            // removing one 5 from 5, 7, 5 leaves 7, 5.
            for (int i = 0; i < count; i++) completeItems.Remove(item);
            itemIconArea?.RemoveItem(item, count);
        }
    }

    /// <summary>
    /// With an animation player the scale is left alone and the other side's clip is played, so the
    /// tap shape is mirrored by hand: a point at (30, 10) moves to (-30, 10). Each call mirrors
    /// again, which is why SetFlip calls it only on a real change.
    /// </summary>
    public override void ObjectFlip()
    {
        var tap = ondraObject.GetComponentsInChildren<PolygonCollider2D>(true).FirstOrDefault(c => c != tileCollider);
        if (tap != null) tap.points = tap.points.Select(p => new Vector2(-p.X, p.Y)).ToArray();
        if (AnimationSpriteRoot == null) base.ObjectFlip();
        else SetAnimation(animName);
    }

    public override void Touch()
    {
        base.Touch();
        if (isFriendFarm) return;
        switch (buildState)
        {
            case BuildState.BUILDING:
                ChangeBuildUi();
                // A steady marker, not the flashing one of a move; the panel's onClose removes it.
                CreateSelectTile(false);
                break;
            case BuildState.COMPLETED:
                // The callback makes the same registration that Init makes for facilities already
                // completed at loading.
                BuildingManager.Complete(FacilityId, () => baseFarm?.ProductionMgr?.AddFacilityDeco(this));
                break;
            case BuildState.IDLE:
            case BuildState.PRODUCTION:
                if (FacilityService.GetFacilityType(FacilityId) == FacilityService.TYPE_RESERVED) FarmRoutes.OpenFactoryPopup(this);
                else FarmRoutes.OpenAnimalPopup(this);
                break;
        }
    }
}

/// <summary>Construction helpers shared by the facilities and the progress panels.</summary>
public static class BuildingManager
{
    public static bool Shorten(int facilityId) => BuildingFacilityService.Shorten(facilityId);

    public static void ShortenByVideo(int facilityId, long watchTime) => BuildingFacilityService.ShortenByVideo(facilityId, watchTime);

    public static void Complete(int facilityId, Action onExcuted)
    {
        BuildingFacilityService.Complete(facilityId, onExcuted);
        // The event carries the decoration id from the facility's master row, or 0 when there is
        // no such row.
        int decoId = MasterDataManager.Facility.FindById(facilityId)?.decoId ?? 0;
        AppsFlyerManager.SendFacilityBuildCompleteEvent(decoId, FarmService.CountFarmDeco(decoId));
    }

    /// <summary>
    /// A facility without a record counts as not complete.
    /// </summary>
    public static bool IsComplete(int facilityId, bool isFriendFarm) => GetFacility(facilityId, isFriendFarm)?.buildCompleted ?? false;

    public static FacilityData GetFacility(int facilityId, bool isFriendFarm) =>
        isFriendFarm ? SocialService.GetFacility(facilityId) : FacilityService.GetFacility(facilityId);
}
