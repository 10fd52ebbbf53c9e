/*
 * Runs the player's own station window: its tracks, the trains moving on them and the panel for
 * each train status. MyStationPopup sets up the unlocked tracks and the next one; each MyUiTrack
 * then follows its TrainService through OnStatusChanged, while Update watches the clock for an
 * arriving train. A departing train holds back the next panel until it has left. MyUiTrain moves
 * the train by tween and turns the wheels through UiLocomotive at each step. The TrainStatusLayout
 * classes fill their panel in Shown, which relies on Init having handed them the service.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Tweening;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Popup.Station;

/// <summary>
/// The player's station: one track per train showing what it does, with the actions that fit
/// (unlock, load, thank a helper, shorten the trip, take the reward).
/// </summary>
public class MyStationPopup : UiPopupBase
{
    public NonDraggingClickHandler popupEventTrigger;
    public MyUiTrack[] tracks = Array.Empty<MyUiTrack>();
    public MyTrainContainerMenu trainContainerMenu;
    public PopupManager popupManager { get; private set; }

    bool followsUnlocks;

    public override void Init(PopupManager manager)
    {
        base.Init(manager);
        popupManager = manager;
        int n = StationService.UnlockedTrainCount;
        // One track more than the unlocked trains is set up, so the next train can be offered, but
        // never more than there are tracks. With 4 tracks, 1 unlocked train gives 2 and 3 give 4.
        // Only when tracks are left over does the popup follow later unlocks.
        int count = n < tracks.Length - 1 ? n + 1 : tracks.Length;
        for (int i = 0; i < count; i++) tracks[i].Init(i, popupManager, ShowContainer);
        if (n < tracks.Length - 1)
        {
            followsUnlocks = true;
            StationService.OnTrainUnlocked += OnTrainUnlocked;
        }
        if (popupEventTrigger != null)
            popupEventTrigger.OnClick += () =>
            {
                // A tap elsewhere closes the container menu; the sound plays only when Hide
                // reports true, so taps with no menu open stay silent.
                if (trainContainerMenu != null && trainContainerMenu.Hide()) UiSound.Play(SeType.COMMON_CANCEL);
            };
    }

    protected override void OnDestroy()
    {
        // Mirrors the condition in Init, as the event belongs to StationService and outlives this
        // popup.
        if (followsUnlocks) StationService.OnTrainUnlocked -= OnTrainUnlocked;
        base.OnDestroy();
    }

    public void OnTrainUnlocked(int count)
    {
        // The number is used as the index of the next track: a count of 2 sets up tracks[2], the
        // third. IsInitialized keeps a repeated event from setting up a track twice, which would
        // subscribe it twice to its train.
        if (count < tracks.Length && !tracks[count].IsInitialized) tracks[count].Init(count, popupManager, ShowContainer);
    }

    public void ShowContainer(TrainService train, TrainItemService slot, RectTransform rect) => trainContainerMenu?.Show(train, slot, rect);
}

/// <summary>Marks a station popup: it closes itself when the server refuses a train load as already done.</summary>
public class StationPopup : OndraBehaviour
{
    protected override void Awake() => CoreDataService.OnLoadTrainItemConflicted += ClosePopup;

    protected override void OnDestroy() => CoreDataService.OnLoadTrainItemConflicted -= ClosePopup;

    public void ClosePopup()
    {
        // A call can still arrive when the object has already been destroyed, so both are checked
        // before destroying it.
        if (this != null && ondraObject != null) Destroy(ondraObject);
    }
}

/// <summary>
/// The signs of a track that shows no train of its own: <see cref="CLOSED"/> (a lock and "not open
/// yet") while the track is not set up, <see cref="AWAY"/> for a friend's train out on its trip.
/// </summary>
public static class TrackSign
{
    public const string CLOSED = "ClosedSign";
    public const string AWAY = "AwaySign";

    /// <summary>Shows the named sign of the track (none: neither).</summary>
    public static void Show(Transform track, string sign)
    {
        // Both names are visited on every call, so showing one sign hides the other and null hides
        // both. A track that lacks a sign is simply passed over.
        foreach (var name in new[] { CLOSED, AWAY })
            if (track.Find(name) is { } t) t.ondraObject.SetActive(name == sign);
    }
}

/// <summary>One track of the own station: its train object and the layout of the train's status.</summary>
public class MyUiTrack : OndraBehaviour
{
    /// <summary>
    /// Length of the moving part of a trip in milliseconds. It must match MyUiTrain.TIME_F, 4
    /// seconds: a longer window here would ask an arrival tween to start before its beginning.
    /// </summary>
    public const int TIME = 4000;

    /// <summary>Which layout belongs to which train status.</summary>
    public class TrainStatusLayoutPair : ICloneOnInstantiate
    {
        public TrainStatus status;
        public TrainStatusLayout layout;

        /// <summary>
        /// The pair is a plain object, not a component, so its layout reference has to be remapped
        /// by hand. Otherwise a copied track would switch the layouts of the track it was copied
        /// from.
        /// </summary>
        public object CloneForInstantiate(Func<EngineObject, EngineObject> remap) =>
            new TrainStatusLayoutPair { status = status, layout = (TrainStatusLayout)remap(layout) };
    }

    /// <summary>The own station's rules for a container.</summary>
    public class MyContainerBehavior : UiTrainContainer.Behavior
    {
        readonly Action<TrainItemServiceBase, RectTransform> clickAction;

        public MyContainerBehavior(Action<TrainItemServiceBase, RectTransform> clickAction) => this.clickAction = clickAction;

        public bool IsItemVisible(TrainItemServiceBase s) => s.Status is TrainItemStatus.WAITING or TrainItemStatus.WAITING_WITH_HELP;
        public bool IsHelperVisible(TrainItemServiceBase s) => s.Status is TrainItemStatus.HELPED or TrainItemStatus.HELP_REWARD_SENT;
        /// <summary>
        /// A HELPED slot shows its helper and can be tapped, which sends the thanks; at
        /// HELP_REWARD_SENT the helper stays visible but the tap is gone.
        /// </summary>
        public bool IsInteractable(TrainItemServiceBase s) => s.Status is not (TrainItemStatus.SELF_LOADED or TrainItemStatus.HELP_REWARD_SENT);
        public void Click(TrainItemServiceBase s, RectTransform rect) => clickAction(s, rect);
    }

    public TrainStatusLayoutPair[] statusLayoutPairs = Array.Empty<TrainStatusLayoutPair>();
    public Template myTrainPrefab;

    public MyUiTrain myTrain { get; private set; }
    public TrainService service { get; private set; }
    public UiTrainContainer.Behavior behavior { get; private set; }
    public bool IsInitialized => service != null;

    public void Init(int trainIndex, PopupManager popupManager, Action<TrainService, TrainItemService, RectTransform> showMenuAction)
    {
        service = StationService.GetTrainService(trainIndex);
        // Without a train the track stays uninitialized and its sign is left alone, so Init can be
        // tried again later.
        if (service == null) return;
        TrackSign.Show(transform, null);
        behavior = new MyContainerBehavior(CreateClickContainerAction(popupManager, showMenuAction));
        // The layouts get their service before UpdateStatusLayouts below calls Shown, which reads
        // it.
        foreach (var pair in statusLayoutPairs) pair.layout?.Init(service);
        service.OnStatusChanged += OnTrainStatusChanged;
        switch (service.Status)
        {
            case TrainStatus.REWARD_ARRIVED:
                CreateTrain(true);
                break;
            case TrainStatus.WAITING_FOR_ARRIVAL:
                // If the train left moments ago, the track shows it still leaving and returns
                // early; the waiting panel then comes from DepartTrain's callback once the train
                // is gone.
                if (CreateDepartingTrain()) return;
                break;
            case TrainStatus.WAITING_FOR_LOADING:
                CreateTrain(false);
                myTrain.uiTrain.SetupContainers(service, behavior);
                break;
        }
        UpdateStatusLayouts(service.Status);
    }

    protected override void OnDestroy()
    {
        if (service != null) service.OnStatusChanged -= OnTrainStatusChanged;
    }

    public Action<TrainItemServiceBase, RectTransform> CreateClickContainerAction(PopupManager popupManager, Action<TrainService, TrainItemService, RectTransform> showMenuAction) =>
        (slot, rect) =>
        {
            if (slot is not TrainItemService own) return;
            // Only a HELPED slot skips the menu: its tap sends the reward to the helper at once
            // and confirms it with a popup.
            if (own.Status != TrainItemStatus.HELPED)
            {
                showMenuAction(service, own, rect);
                return;
            }
            own.SendHelpReward();
            popupManager.CreateTextPopupFromKey("station_help_send_reward", null, null, PopupManager.PopupCloseType.CLOSE_ICON);
        };

    public void UpdateStatusLayouts(TrainStatus status)
    {
        // Every pair is set, so the panel of the old status goes off as the new one comes on. A
        // layout listed under two statuses would be switched off again by the later pair. Shown
        // also runs when the same status is reported again.
        foreach (var pair in statusLayoutPairs)
        {
            if (pair.layout == null) continue;
            bool shown = pair.status == status;
            pair.layout.ondraObject.SetActive(shown);
            if (shown) pair.layout.Shown();
        }
    }

    public void CreateTrain(bool arrival)
    {
        var template = myTrainPrefab ?? StationTemplates.Get(StationTemplates.MY_TRAIN);
        var obj = EngineObject.Instantiate(template, transform);
        // As first sibling the train is drawn behind the track's other children.
        obj.transform.SetSiblingIndex(0);
        // The previous train is not destroyed here, so callers make a new one only while the track
        // has none.
        myTrain = obj.GetComponent<MyUiTrain>();
        if (arrival) myTrain.uiTrain.Turn();
    }

    public bool CreateDepartingTrain()
    {
        // Milliseconds since departure. At 1500 the train appears 1.5 seconds into its 4 second
        // exit; at 5000 nothing is created and Init shows the panel at once. A device clock behind
        // the departure time gives a negative value, which is raised to 0.
        long elapsed = DateTimeUtil.DeviceUnixTime - service.DepartureTime;
        if (elapsed > TIME) return false;
        CreateTrain(false);
        myTrain.CheckAll();
        DepartTrain((int)Math.Max(0, elapsed));
        return true;
    }

    public void DepartTrain(int time)
    {
        // The callback works on the train that was leaving, since myTrain may hold another one by
        // then. It reads the status afresh too, so the panel fits the state at the end of the
        // exit.
        var train = myTrain;
        train.DepartTrain(time, () =>
        {
            UpdateStatusLayouts(service.Status);
            if (train) Destroy(train.ondraObject);
            if (myTrain == train) myTrain = null;
        });
    }

    protected override void Update()
    {
        // An arrival is found by the clock: the train is created in the last 4000 ms before
        // ArrivalTime. With 2500 left it starts 1.5 seconds into its entry; past the arrival time
        // it is placed at the end. While a departing train is still on the track, this waits for
        // it to be cleared.
        if (service == null || service.Status != TrainStatus.ARRIVING || myTrain != null) return;
        long remaining = service.ArrivalTime - DateTimeUtil.DeviceUnixTime;
        if (remaining > TIME) return;
        CreateTrain(true);
        myTrain.Arriving((int)Math.Max(0, remaining));
    }

    public void OnTrainStatusChanged(TrainStatus status)
    {
        if (status == TrainStatus.WAITING_FOR_ARRIVAL)
        {
            // With a train on the track the panel must wait for its exit; without one it changes
            // straight away.
            if (myTrain != null) DepartTrain(0);
            else UpdateStatusLayouts(status);
            return;
        }
        UpdateStatusLayouts(status);
        // Update may already have brought the train in, so one is created only when the track is
        // empty.
        if (status == TrainStatus.REWARD_ARRIVED && myTrain == null) CreateTrain(true);
        else if (status == TrainStatus.WAITING_FOR_LOADING)
        {
            // The train that brought the reward is reused and turned round under a fade; an empty
            // track gets a new one without it.
            if (myTrain != null) myTrain.TurnWithFadeOutIn(service, behavior);
            else
            {
                CreateTrain(false);
                myTrain.uiTrain.SetupContainers(service, behavior);
            }
        }
    }
}

/// <summary>The own station's train: leaves and comes in along the track, and turns round for the next load.</summary>
public class MyUiTrain : OndraBehaviour
{
    public const float TIME_F = 4.0f;
    /// <summary>
    /// Distance travelled along x. Trains leave toward positive x and come back from the same side.
    /// </summary>
    public const float MOVE_X = 1200.0f;

    public UiLocomotive locomotive;
    public Image overlayImage;
    UiTrain _uiTrain;

    public UiTrain uiTrain => _uiTrain ??= GetComponent<UiTrain>();

    public void Arriving(int time)
    {
        // The place where the train stands now is its goal, so it must be read before the train is
        // moved out by MOVE_X.
        float rest = transform.localPosition.X;
        var t = transform;
        var p = t.localPosition;
        t.localPosition = new Vector3(rest + MOVE_X, p.Y, p.Z);
        var tween = t.DOLocalMoveX(rest, TIME_F).SetEase(Ease.OutQuad).SetLink(ondraObject)
            .OnUpdate(() => locomotive?.SetPositionX(t.localPosition.X, true));
        // The time is what is left, so the tween jumps to the part already over. With 2000 ms left
        // it starts at 2 of 4 seconds, where OutQuad has covered 75% of the way and 300 of 1200
        // remain.
        tween.Goto(TIME_F - time / 1000f, true);
    }

    public void DepartTrain(int time, Action onComplete)
    {
        var t = transform;
        float end = t.localPosition.X + MOVE_X;
        // The link ends the tween with the object, so closing the popup in mid-exit does not run
        // the callback on a destroyed track.
        var tween = t.DOLocalMoveX(end, TIME_F).SetEase(Ease.InQuad).SetLink(ondraObject)
            .OnUpdate(() => locomotive?.SetPositionX(t.localPosition.X, false))
            .OnComplete(() => onComplete?.Invoke());
        // Here the time is what has already passed: at 2000 ms InQuad has covered 25%, so the
        // train appears 300 out.
        tween.Goto(time / 1000f, true);
    }

    public void TurnWithFadeOutIn(TrainService service, UiTrainContainer.Behavior behavior)
    {
        if (overlayImage == null)
        {
            uiTrain.Turn();
            uiTrain.SetupContainers(service, behavior);
            return;
        }
        overlayImage.ondraObject.SetActive(true);
        overlayImage.color = overlayImage.color.WithAlpha(0f);
        // The turn and the new containers happen while the overlay is opaque, after 0.4 seconds,
        // so the player does not see the swap; a further second uncovers the train.
        Tweens.Sequence().SetLink(ondraObject)
            .Append(overlayImage.DOFade(1f, 0.4f).SetEase(Ease.OutCubic))
            .AppendCallback(() =>
            {
                uiTrain.Turn();
                uiTrain.SetupContainers(service, behavior);
            })
            .Append(overlayImage.DOFade(0f, 1f).SetEase(Ease.InCubic))
            .OnComplete(() => overlayImage.ondraObject.SetActive(false))
            .Play();
    }

    public void CheckAll()
    {
        foreach (var container in uiTrain.containers) container.ShowCheckImage();
    }
}

/// <summary>The engine's wheels and connecting rod, turned by the train's travel.</summary>
public class UiLocomotive : OndraBehaviour
{
    public RectTransform rearWheel;
    public RectTransform frontWheel;
    public RectTransform joint;
    public float rearPerimeter, frontPerimeter, jointDistance;

    protected override void Awake()
    {
        if (rearWheel != null) rearPerimeter = rearWheel.rect.width * 3.1415927f;
        if (frontWheel != null) frontPerimeter = frontWheel.rect.width * 3.1415927f;
        if (joint != null)
        {
            var p = joint.localPosition;
            // Radius of the rod's circle, measured from where the joint is placed at the start.
            // SetPositionX later overwrites that position, so it is read only here.
            jointDistance = MathF.Sqrt(p.X * p.X + p.Y * p.Y);
        }
    }

    /// <summary>The wheel's angle for a travel of x: one turn per perimeter, clockwise forward.</summary>
    public static float WheelAngle(float perimeter, float x) => perimeter == 0f ? 0f : x * -360f / perimeter;

    public float SetRotation(RectTransform wheel, float perimeter, float x)
    {
        // The angle follows from the position itself and is not added up step by step, so it is
        // right even when a tween starts in the middle. A wheel 100 wide has a perimeter of about
        // 314.16, and x = 78.54 turns it by -90 degrees.
        float angle = WheelAngle(perimeter, x);
        if (wheel != null) wheel.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        return angle;
    }

    public void SetPositionX(float x, bool arriving)
    {
        float a = SetRotation(rearWheel, rearPerimeter, x);
        SetRotation(frontWheel, frontPerimeter, x);
        // The rear wheel's angle in radians, with the sign flipped for an arriving train, which
        // CreateTrain has turned round. At -90 degrees the rod is straight below the centre when
        // leaving and straight above it when arriving.
        float r = (arriving ? -1f : 1f) * a * 0.017453292f;
        if (joint != null) joint.localPosition = new Vector3(MathF.Cos(r) * jointDistance, MathF.Sin(r) * jointDistance, 0f);
    }
}

/// <summary>A layout of one train status; it keeps the train it shows.</summary>
public class TrainStatusLayout : OndraBehaviour
{
    public TrainService service { get; private set; }

    /// <summary>
    /// MyUiTrack calls this before the first Shown. Shown can run many times, so overrides refresh
    /// their values there but must add button listeners only once.
    /// </summary>
    public virtual void Init(TrainService train) => service = train;

    /// <summary>Each time the layout is shown.</summary>
    public virtual void Shown()
    {
    }
}

/// <summary>The level at which the train opens.</summary>
public class NotEnoughLevelText : TrainStatusLayout
{
    public UiText text;

    /// <summary>
    /// Without a service the level is shown as 0.
    /// </summary>
    public override void Shown() => text?.SetTextFromKey("station_train_unlock_level_mes", service?.UnlockLevel ?? 0);
}

/// <summary>Unlocking the train for coins, after a confirmation with the price.</summary>
public class UnlockLayout : TrainStatusLayout
{
    public Button button;
    public UiTextNumber costText;
    bool wired;

    public override void Shown()
    {
        // A second listener would open a second confirmation for one tap. A missing service
        // returns before wired is set, so a later call can still do the wiring.
        if (wired || service == null) return;
        wired = true;
        costText?.SetNumber(service.UnlockCoin);
        var train = service;
        button?.onClick.AddListener(() => ConfirmUnlock(train));
    }

    static void ConfirmUnlock(TrainService train)
    {
        var routing = MainScene.GetMainPopupManager();
        // Without a popup manager the tap does nothing: the train is unlocked only from the
        // confirmation's callback.
        if (routing == null) return;
        var localize = MasterDataManager.Localize;
        routing.CreateTextItemCountPopup(localize.GetText("station_unlock_train_confirm_mes"), localize.GetText("station_unlock_train_confirm_button"),
            SpriteManager.Instance?.itemCoin, train.UnlockCoin, () =>
            {
                train.Unlock();
                return true;
            });
    }
}

/// <summary>The trip's gauge from departure to arrival, with a jewel shorten button.</summary>
public class WaitingForArraivalLayout : TrainStatusLayout
{
    public UiProgressArea progressArea;

    public override void Shown()
    {
        if (service == null || progressArea == null) return;
        var train = service;
        // Set up anew at each showing, so the gauge takes the train's current departure and
        // arrival times.
        progressArea.Init(new TimeShortenPopup.ShortenData
        {
            startTime = train.DepartureTime,
            unlockTime = train.ArrivalTime,
            canWatchAd = false,
            adType = Velmor.Util.Ad.AdUtil.Type.INVALID,
            OnJewelShortenExecuted = train.ShortenArrival,
        });
    }
}

/// <summary>The returned train's reward and the button that takes it.</summary>
public class TrainRewardsLayout : TrainStatusLayout
{
    public Image rewardImage;
    public UiText rewardCountText;
    public Button button;
    bool wired;

    public override void Shown()
    {
        var reward = service?.RewardService;
        if (reward != null)
        {
            // Refreshed at each showing, because the reward can differ from trip to trip; without
            // one the old picture and count stay.
            if (rewardImage != null) rewardImage.sprite = SpriteManager.Instance?.GetSprite(reward.Type, reward.TargetId, true);
            rewardCountText?.SetTextFromKey("common_number", reward.Amount);
        }
        if (wired || button == null) return;
        wired = true;
        // The service is looked up at the moment of the tap, and the button's position goes along
        // with the request.
        button.onClick.AddListener(() => service?.ReceiveRewards(button.transform.position));
    }
}
