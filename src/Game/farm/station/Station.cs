/*
 * Shows the player's station on the farm and passes status changes down to its tracks, trains and
 * cars. MyFarmStation follows the static StationService: it sets the picture, bubble and repair
 * gauge, and on COMPLETED it initialises its tracks. A MyFarmTrack follows its own TrainService
 * and creates a train from the prefab, whose MyFarmTrain moves it while FarmTrain gives the cars
 * their slots. The station's bubble is also the template that tracks and cars copy. Handlers are
 * added in Awake, Init or SetItemService after the earlier ones are dropped where a repeat is
 * possible, and removed in OnDestroy.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Tweening;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Main.Farm;

/// <summary>Which station statuses show one station picture (a sprite of the internal bundle).</summary>
[Serializable]
public class StationSpriteStatusListPair
{
    public string spriteName;
    public List<StationStatus> statusList = new();
}

/// <summary>The tappable station picture; its owner decides what a tap does.</summary>
public class FarmStation : FarmTouchObject
{
    public SpriteRenderer spriteRenderer;
    public List<StationSpriteStatusListPair> statusSpritePair = new();
    Func<bool> onClick;
    ScaleAnimationHelper animationHelper;

    public override int sortingOrder => 0;

    public void Init(Func<bool> click)
    {
        onClick = click;
        animationHelper = new ScaleAnimationHelper(spriteRenderer != null ? spriteRenderer.transform : transform, 100);
    }

    /// <summary>
    /// The first pair that lists the status wins, so list order matters when two pairs share one. A
    /// status in no pair leaves the current picture in place, as does a sprite found in neither the
    /// internal bundle nor the atlas.
    /// </summary>
    public void SetStatus(StationStatus status)
    {
        Log.Info(string.Format("Station Status Changed {0}", status));
        var pair = statusSpritePair.FirstOrDefault(p => p.statusList.Contains(status));
        if (pair == null || spriteRenderer == null) return;
        // Compares by name to skip the bundle and atlas lookups when the right picture is already
        // showing.
        if (spriteRenderer.sprite != null && spriteRenderer.sprite.name == pair.spriteName) return;
        var sprite = AssetBundleManager.GetInternalSprite(pair.spriteName)
                     ?? AssetBundleManager.GetSpriteAtlas(AssetBundleManager.AssetBundleName.INTERNAL, "StationAtlas")?.GetSprite(pair.spriteName);
        if (sprite != null) spriteRenderer.sprite = sprite;
    }

    /// <summary>
    /// The click runs first and decides: if it returns false, or Init has not yet supplied one,
    /// neither the base touch response nor the scale animation happens.
    /// </summary>
    public override void Touch()
    {
        if (onClick == null || !onClick()) return;
        base.Touch();
        animationHelper?.Play();
    }
}

/// <summary>A bubble over the station, a track or a car: the template's exclamation, or a given picture 80 units wide.</summary>
public class FarmStationBubble : OndraBehaviour
{
    public const float SPRITE_SIZE = 80f;
    public SpriteRenderer exclamationImage;

    public void Init(Vector3 position, Sprite sprite)
    {
        // The position is local to the parent given to Copy, so one constant puts a bubble at the
        // same place over different tracks or cars.
        transform.localPosition = position;
        if (sprite != null && exclamationImage != null)
        {
            exclamationImage.sprite = sprite;
            // Divides the wanted width by the sprite's own width in units. A picture 160 pixels
            // wide at 1 pixel per unit gets 80 / 160 = 0.5; at 100 pixels per unit it is 1.6 units
            // wide and gets 50. Height takes the same factor, which keeps the proportions.
            float s = SPRITE_SIZE / (sprite.rect.width / sprite.pixelsPerUnit);
            exclamationImage.transform.localScale = new Vector3(s, s, 0);
        }
        // The template is hidden while the station is COMPLETED, which is when tracks copy it, so
        // the copy has to be switched on here.
        ondraObject.SetActive(true);
    }

    /// <summary>
    /// The copy still needs Init, which places and shows it.
    /// </summary>
    public FarmStationBubble Copy(Transform parent)
    {
        var copy = Instantiate(this, parent);
        return copy;
    }

    /// <summary>
    /// Where the bubbles of the farm's station stand when they show, in world units, shown now or not:
    /// the station's own and each track's reward bubble (<c>main</c>), and each standing car's (many,
    /// close together along the trains), with the pictures of the trains there. The for-sale signs keep clear of them.
    /// </summary>
    public static List<(Rect spot, bool main)> Spots(Velmor.Engine.Component farm)
    {
        var spots = new List<(Rect, bool)>();
        if (farm == null) return spots;
        foreach (var station in farm.GetComponentsInChildren<FarmStation>(true))
        {
            var bubble = station.GetComponent<MyFarmStation>()?.stationBubble ?? station.GetComponent<OtherFarmStation>()?.stationBubble;
            // A station without a bubble, or whose bubble has no sprite to measure, adds nothing
            // at all, not even its tracks, cars and trains, because their spots reuse this shape.
            if (bubble == null || Outline(bubble) is not Rect shape) continue;
            // the balloon's rectangle about its own origin, set at each spot a copy of it takes
            var origin = bubble.transform.position;
            // Moves the outline without resizing it. With shape.x 90 and origin.X 100 the balloon
            // starts 10 left of its origin, so at p.X 600 the spot starts at 590.
            void At(Vector3 p, bool main) => spots.Add((new Rect(shape.x - origin.X + p.X, shape.y - origin.Y + p.Y, shape.width, shape.height), main));
            At(origin, true);
            foreach (var track in station.GetComponentsInChildren<MyFarmTrack>(true)) At(track.transform.TransformPoint(MyFarmTrack.BUBBLE_POSITION), true);
            // Visited tracks use the player's track constant too, so changing it moves the spots
            // of both.
            foreach (var track in station.GetComponentsInChildren<OtherFarmTrack>(true)) At(track.transform.TransformPoint(MyFarmTrack.BUBBLE_POSITION), true);
            foreach (var car in station.GetComponentsInChildren<FarmTrainContainer>(true)) At(car.transform.TransformPoint(FarmTrainContainer.BUBBLE_POSITION), false);
            // and the trains themselves, standing at the station
            foreach (var train in station.GetComponentsInChildren<FarmTrain>())
                foreach (var part in train.GetComponentsInChildren<SpriteRenderer>())
                    if (part.sprite != null && part.enabled) spots.Add((part.bounds, false));
        }
        return spots;
    }

    /// <summary>The rectangle of the bubble's pictures, hidden or not.</summary>
    static Rect? Outline(FarmStationBubble bubble)
    {
        // Null means nothing measured yet, so the first picture's bounds are taken as they are
        // instead of being joined to a rectangle at the origin.
        Rect? r = null;
        foreach (var part in bubble.GetComponentsInChildren<SpriteRenderer>(true))
        {
            if (part.sprite == null) continue;
            var b = part.bounds;
            r = r is Rect had ? Rect.Union(had, b) : b;
        }
        return r;
    }
}

/// <summary>The player's station: its picture and bubble by status, the repair gauge, the tracks once complete, and its taps.</summary>
public class MyFarmStation : OndraBehaviour
{
    public List<MyFarmTrack> tracks = new();
    public FarmStationBubble stationBubble;
    public Template farmTrainPrefab;
    FarmStation farmStation;
    /// <summary>
    /// Exists only while the status is REPAIRING, hence the null checks wherever it is used.
    /// </summary>
    IFarmGauge timeGauge;

    public FarmStation Station => farmStation;
    public IFarmGauge TimeGauge => timeGauge;

    protected override void Awake()
    {
        farmStation = GetComponent<FarmStation>();
        farmStation?.Init(Touch);
        // its tap shapes answer on the farm's tap layer, as the decorations' do (the template gives every child the farm's layer)
        if (farmStation != null)
            foreach (var shape in farmStation.GetComponentsInChildren<Velmor.Engine.Physics.Collider2D>(true))
                shape.ondraObject.layer = FarmManager.PLAYER_TOUCH_LAYER;
        // Applies the current status by hand, since subscribing only brings later changes. It
        // needs farmStation, so it must follow the lookup above.
        OnStatusChanged(StationService.Status);
        StationService.OnStatusChanged += OnStatusChanged;
    }

    protected override void OnDestroy()
    {
        // The event is static and outlives this object; without this it would go on calling a
        // destroyed station.
        StationService.OnStatusChanged -= OnStatusChanged;
        timeGauge?.Destroy();
    }

    /// <summary>
    /// May run repeatedly with the same status: the old gauge is destroyed before a new one is
    /// made, so two never stand together, and MyFarmTrack.Init copes with being called again.
    /// </summary>
    public void OnStatusChanged(StationStatus status)
    {
        farmStation?.SetStatus(status);
        // Shown for the two statuses in which a tap moves the station on: LOCKED asks to start the
        // repair, REPAIRED completes it.
        if (stationBubble != null) stationBubble.ondraObject.SetActive(status is StationStatus.LOCKED or StationStatus.REPAIRED);
        timeGauge?.Destroy();
        timeGauge = null;
        if (status == StationStatus.REPAIRING)
        {
            timeGauge = FarmPanels.CreateBuildGauge(StationService.RepairStartTime, StationService.RepairEndTime);
            timeGauge?.SetWorldPosition(transform.position);
            return;
        }
        if (status != StationStatus.COMPLETED) return;
        // The place in the list is the index used to fetch the train service, so reordering tracks
        // would give them other trains. Empty entries are skipped without shifting the rest.
        for (int i = 0; i < tracks.Count; i++)
            if (tracks[i] != null) tracks[i].Init(i, stationBubble, farmTrainPrefab);
    }

    protected override void Update() => timeGauge?.SetWorldPosition(transform.position);

    /// <summary>The station's click: always accepted (sound and bounce).</summary>
    public bool Touch()
    {
        switch (StationService.Status)
        {
            case StationStatus.NOT_ENOUGH_LEVEL:
                FarmRoutes.OpenTextPopupFromKey("station_unlock_level_mes", null, StationService.UnlockLevel);
                break;
            case StationStatus.LOCKED:
                FarmRoutes.ShowTextItemCountPopup("station_unlock_confirm_mes", "station_repair_button", StationService.UnlockCoin, () =>
                {
                    StationService.Repair(null);
                    return true;
                });
                break;
            case StationStatus.REPAIRING:
                // The gauge is hidden while the progress panel is open. onClose reads the field
                // again when it runs, so if the repair has ended by then and the gauge is gone,
                // nothing is shown.
                timeGauge?.SetActive(false);
                FarmPanels.CreateProgressUi(new FarmPanels.ProgressData
                {
                    titleText = Velmor.Master.MasterDataManager.Localize.GetText("station_unlock_progress_message"),
                    startTime = StationService.RepairStartTime,
                    endTime = StationService.RepairEndTime,
                    adType = -1,
                    targetTransform = transform,
                    jewelShortenAction = StationService.ShortenRepair,
                    onClose = () => timeGauge?.SetActive(true),
                });
                break;
            case StationStatus.REPAIRED:
                StationService.Complete(() =>
                {
                    if (farmStation != null) farmStation.CreateEffect();
                });
                break;
            case StationStatus.COMPLETED:
                FarmRoutes.OpenStationPopup();
                break;
        }
        return true;
    }
}

/// <summary>One of the player's three tracks: its rail, its train and the reward bubble.</summary>
public class MyFarmTrack : OndraBehaviour
{
    public static readonly Vector3 BUBBLE_POSITION = new(500, 472, 0);
    public OndraObject trackImage;
    FarmStationBubble orgStationBubble, trackBubble;
    Template farmTrainPrefab;
    MyFarmTrain farmTrain;
    TrainService service;

    public MyFarmTrain Train => farmTrain != null ? farmTrain : null;
    public FarmStationBubble Bubble => trackBubble != null ? trackBubble : null;

    public void Init(int index, FarmStationBubble bubble, Template prefab)
    {
        // Leaves the old service before the field is overwritten, so a repeated Init does not
        // leave two handlers on one service.
        if (service != null) service.OnStatusChanged -= OnTrainStatusChanged;
        orgStationBubble = bubble;
        farmTrainPrefab = prefab;
        service = StationService.GetTrainService(index);
        if (service == null) return;
        OnTrainStatusChanged(service.Status);
        service.OnStatusChanged += OnTrainStatusChanged;
    }

    protected override void OnDestroy()
    {
        if (service != null) service.OnStatusChanged -= OnTrainStatusChanged;
    }

    public void OnTrainStatusChanged(TrainStatus status)
    {
        Log.Info(string.Format("OnTrainStatusChanged {0}", status));
        // Relies on the declared order of TrainStatus: rails are hidden for LOCKED and for values
        // below it.
        if (trackImage != null) trackImage.SetActive(status > TrainStatus.LOCKED);
        // The null check keeps a repeated REWARD_ARRIVED from stacking bubbles; leaving that
        // status destroys the copy, so the next reward gets a fresh picture.
        if (status == TrainStatus.REWARD_ARRIVED && trackBubble == null && orgStationBubble != null)
        {
            trackBubble = orgStationBubble.Copy(transform);
            var reward = service.RewardService;
            var sprite = reward != null ? SpriteManager.Instance?.GetSprite(reward.Type, reward.TargetId) : null;
            trackBubble.Init(BUBBLE_POSITION, sprite);
        }
        else if (status != TrainStatus.REWARD_ARRIVED && trackBubble != null)
        {
            Destroy(trackBubble.ondraObject);
            trackBubble = null;
        }
        // The "or" belongs to the pattern, so both null checks apply to all three statuses.
        // WAITING_FOR_ARRIVAL is absent because the train is away then. This class does not clear
        // farmTrain when a departed train destroys itself, so creating the next one rests on a
        // destroyed object comparing equal to null.
        if (status is TrainStatus.WAITING_FOR_LOADING or TrainStatus.ARRIVING or TrainStatus.REWARD_ARRIVED && farmTrain == null && farmTrainPrefab != null)
        {
            var go = farmTrainPrefab.Instantiate(transform);
            go.SetLayerRecursively(ondraObject.layer, -1);
            var group = go.GetComponent<SortingGroup>();
            if (group != null) group.sortingOrder = StationTracks.TRAIN_ORDER;
            farmTrain = go.GetComponent<MyFarmTrain>();
            farmTrain?.Init(service, orgStationBubble);
        }
    }
}

/// <summary>A train of the player's station: its two locomotives and its runs in and out.</summary>
public class MyFarmTrain : OndraBehaviour
{
    public const float TIME_F = 7f;
    /// <summary>
    /// Local position of the far end of a run. Its 2:1 slope matches the grid's y axis in
    /// StationTracks.World (60 by 30 units per tile), so the straight run points along the track's
    /// first straight.
    /// </summary>
    public static readonly Vector3 MOVE_POSITION = new(4496, 2248, 0);

    public List<Vector3> barPositions = new();
    public List<Sprite> wheels = new();
    public FarmLocomotive frontLocomotive, backLocomotive;
    FarmTrain farmTrain;
    TrainService service;
    Vector3 originalPosition;
    /// <summary>
    /// Holds the departure tween only; the arrival tween is not stored, so IsDeparting stays false
    /// during an arrival.
    /// </summary>
    Tween anim;

    public FarmTrain View => farmTrain;
    public bool IsDeparting => anim != null && anim.IsPlaying;

    // the locomotives and cars with their distance behind the train's origin along the track
    readonly List<(Transform part, float offset)> parts = new();
    FarmTrackPath path;
    static readonly Vector3 Along = Vector3.Normalize(MOVE_POSITION);

    /// <summary>The track line the cars follow (none: they keep their places in the train).</summary>
    public FarmTrackPath Path => path;

    /// <summary>
    /// Must be called while the train stands at rest under its track, with a non-null service: the
    /// rest position and the parts' offsets are read here, before ArriveTrain moves anything.
    /// </summary>
    public void Init(TrainService trainService, FarmStationBubble bubble)
    {
        service = trainService;
        originalPosition = transform.position;
        var track = transform.parent;
        // StationTracks.BuildStrip puts the path on the track object, so the strip has to be built
        // before the train for the cars to follow the bend.
        path = track != null ? track.GetComponent<FarmTrackPath>() : null;
        parts.Clear();
        void Part(Transform t)
        {
            // Projects the part's place in the train onto the run's direction, about (0.894,
            // 0.447). A car at (200, 100) gets 178.9 + 44.7 = 223.6, positive being away from the
            // buffer stop.
            if (t != null) parts.Add((t, Vector3.Dot(transform.InverseTransformPoint(t.position), Along)));
        }
        Part(frontLocomotive != null ? frontLocomotive.transform : null);
        Part(backLocomotive != null ? backLocomotive.transform : null);
        var view = GetComponent<FarmTrain>();
        if (view != null) foreach (var c in view.containers) Part(c != null ? c.transform : null);
        frontLocomotive?.Init(track, barPositions, wheels, false);
        backLocomotive?.Init(track, barPositions, wheels, true);
        service.OnStatusChanged += OnTrainStatusChanged;
        farmTrain = GetComponent<FarmTrain>();
        farmTrain?.Init(service, bubble, s => s == TrainItemStatus.HELPED);
        // A train created while its track handles ARRIVING subscribes too late to be called for
        // that same change, so the run is started here.
        if (service.Status == TrainStatus.ARRIVING) ArriveTrain();
    }

    protected override void OnDestroy()
    {
        if (service != null) service.OnStatusChanged -= OnTrainStatusChanged;
    }

    public void OnTrainStatusChanged(TrainStatus status)
    {
        farmTrain?.SetTrainStatus(status);
        if (status == TrainStatus.ARRIVING) ArriveTrain();
        else if (status == TrainStatus.WAITING_FOR_ARRIVAL) DepartTrain();
    }

    public void ArriveTrain()
    {
        // Stops a departure still under way, which would otherwise pull the train the other way
        // and could destroy it on completion.
        anim?.Kill();
        anim = null;
        // Goes to the world rest position first only to read it back as a local one, the end value
        // of the tween.
        transform.position = originalPosition;
        var rest = transform.localPosition;
        transform.localPosition = MOVE_POSITION;
        // Puts the cars on the line at the far end before the first tween step. No leader is
        // passed, so the jump does not turn any wheels.
        SetRunPosition(MOVE_POSITION, null);
        Tweens.To(() => transform.localPosition, p => SetRunPosition(p, frontLocomotive), rest, TIME_F).SetEase(Ease.OutQuad).SetLink(ondraObject);
        SoundManager.Instance?.PlaySE(SeType.TRAIN);
    }

    /// <summary>
    /// One step of a run: the train's origin at <paramref name="local"/> on the straight of its
    /// run, the leading locomotive's wheels, rod and vapour from its x, and every locomotive and car
    /// put on the track's line at the distance the run has come plus its place in the train, so the
    /// train follows the rails through the bend.
    /// </summary>
    public void SetRunPosition(Vector3 local, FarmLocomotive leader)
    {
        // The origin moves first because it carries its children along; the parts are then placed
        // on the line over that.
        transform.localPosition = local;
        leader?.SetPositionX(local.X);
        if (path == null || path.Count < 2) return;
        var track = transform.parent;
        if (track == null) return;
        // Length of the run so far: 5026.7 at MOVE_POSITION, 2513.3 halfway. The bend starts 9
        // tiles from rest, 9 × 67.08 = 603.7 units, so a part is on the straight while run +
        // offset is below that.
        float run = Vector3.Dot(local, Along);
        foreach (var (part, offset) in parts)
            if (part != null) part.position = track.TransformPoint(path.PointAt(run + offset));
    }

    public void DepartTrain()
    {
        // InQuad starts slowly and gathers speed, the reverse of the arrival's OutQuad, and the
        // back locomotive leads.
        anim = Tweens.To(() => transform.localPosition, p => SetRunPosition(p, backLocomotive), MOVE_POSITION, TIME_F).SetEase(Ease.InQuad).SetLink(ondraObject)
            .OnComplete(() =>
            {
                anim = null;
                // The status is checked again at the end of the run: if it has moved on meanwhile,
                // the train is kept for use.
                if (service != null && service.Status == TrainStatus.WAITING_FOR_ARRIVAL) Destroy(ondraObject);
            });
        SoundManager.Instance?.PlaySE(SeType.TRAIN);
    }
}

/// <summary>The train's picture (front or back view) and its cars, for the player's or a visited train.</summary>
public class FarmTrain : OndraBehaviour
{
    public OndraObject frontImage, backImage;
    public List<FarmTrainContainer> containers = new();
    ITrainService<TrainItemServiceBase> trainService;

    public void Init(ITrainService<TrainItemServiceBase> service, FarmStationBubble bubble, Func<TrainItemStatus, bool> isBubbleVisible)
    {
        trainService = service;
        // The cars need the template and the test before SetTrainStatus below, which may apply a
        // slot's status at once and decide on a bubble.
        foreach (var c in containers)
        {
            c.orgStationBubble = bubble;
            c.IsBubbleVisible = isBubbleVisible;
        }
        SetTrainStatus(service.Status);
    }

    public void SetTrainStatus(TrainStatus status)
    {
        bool back = status is TrainStatus.WAITING_FOR_LOADING or TrainStatus.WAITING_FOR_ARRIVAL;
        backImage?.SetActive(back);
        frontImage?.SetActive(!back);
        // Car i shows slot i, so the order of containers must match the service's slots. Outside
        // WAITING_FOR_LOADING the cars are closed and stop following their slots.
        for (int i = 0; i < containers.Count; i++)
        {
            if (status == TrainStatus.WAITING_FOR_LOADING) containers[i].SetItemService(trainService?.GetTrainItemService(i));
            else containers[i].CloseLid();
        }
    }
}

/// <summary>One car: its lid (loaded by the owner) and a bubble while its slot asks for one.</summary>
public class FarmTrainContainer : OndraBehaviour
{
    public static readonly Vector3 BUBBLE_POSITION = new(0, 200, 0);
    public OndraObject lid;
    public FarmStationBubble orgStationBubble;
    public Func<TrainItemStatus, bool> IsBubbleVisible;
    FarmStationBubble containerBubble;
    /// <summary>
    /// Undoes the current subscription; it captures the slot and the handler together, so the slot
    /// needs no field of its own. Null when the car follows no slot.
    /// </summary>
    Action RemoveListener;

    public bool HasBubble => containerBubble != null;
    public bool LidShown => lid != null && lid.activeSelf;

    /// <summary>
    /// The former slot is dropped first, so a car listens to one slot at a time. A null slot ends
    /// there and leaves lid and bubble as they were.
    /// </summary>
    public void SetItemService(TrainItemServiceBase slot)
    {
        RemoveListener?.Invoke();
        RemoveListener = null;
        if (slot == null) return;
        Action<TrainItemStatus> handler = OnItemStatusChanged;
        slot.OnStatusChanged += handler;
        RemoveListener = () => slot.OnStatusChanged -= handler;
        OnItemStatusChanged(slot.Status);
    }

    public void OnItemStatusChanged(TrainItemStatus status)
    {
        lid?.SetActive(status == TrainItemStatus.SELF_LOADED);
        // Without a test no bubble is wanted. On the player's train HELPED gives an open car with
        // a bubble, and SELF_LOADED a closed one without.
        bool want = IsBubbleVisible != null && IsBubbleVisible(status);
        if (want && containerBubble == null && orgStationBubble != null)
        {
            containerBubble = orgStationBubble.Copy(transform);
            containerBubble.Init(BUBBLE_POSITION, null);
        }
        else if (!want && containerBubble != null)
        {
            Destroy(containerBubble.ondraObject);
            containerBubble = null;
        }
    }

    /// <summary>
    /// Also stops listening, so later slot changes cannot open the lid again until SetItemService
    /// gives the car a slot.
    /// </summary>
    public void CloseLid()
    {
        lid?.SetActive(true);
        RemoveListener?.Invoke();
        RemoveListener = null;
    }

    protected override void OnDestroy() => RemoveListener?.Invoke();
}
