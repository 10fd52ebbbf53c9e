using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Popup.Station;

/// <summary>
/// The station of a visited player, as of the visit: a visitor loads the containers whose owner
/// asked for help, with his own items or a train coupon.
/// </summary>
public class OtherStationPopup : UiPopupBase
{
    public NonDraggingClickHandler popupEventTrigger;
    public OtherUiTrack[] tracks = Array.Empty<OtherUiTrack>();
    public TrainContainerMenu trainContainerMenu;
    public Template trainPrefab;

    protected override void Awake()
    {
        for (int i = 0; i < tracks.Length; i++) tracks[i].Init(i, trainPrefab, ShowMenuAction);
        if (popupEventTrigger != null)
            popupEventTrigger.OnClick += () =>
            {
                if (trainContainerMenu == null || !trainContainerMenu.ondraObject.activeSelf) return;
                trainContainerMenu.Hide();
                UiSound.Play(SeType.COMMON_CANCEL);
            };
    }

    public void ShowMenuAction(TrainItemServiceBase service, RectTransform rect) => trainContainerMenu?.Show(service, rect);

    protected override void Update()
    {
        base.Update();
        // the menu a car opens hangs over the track below: that track's word steps aside meanwhile
        bool menuOpen = trainContainerMenu != null && trainContainerMenu.ondraObject.activeSelf;
        foreach (var track in tracks) track?.ShowAwaySign(!menuOpen);
    }
}

/// <summary>One track of a visited station.</summary>
public class OtherUiTrack : OndraBehaviour
{
    /// <summary>A visited station's rules for a container: only the slot waiting for help reacts.</summary>
    public class OtherContainerBehavior : UiTrainContainer.Behavior
    {
        readonly Action<TrainItemServiceBase, RectTransform> showMenuAction;

        public OtherContainerBehavior(Action<TrainItemServiceBase, RectTransform> showMenuAction) => this.showMenuAction = showMenuAction;

        public bool IsItemVisible(TrainItemServiceBase s) => s.Status == TrainItemStatus.WAITING_WITH_HELP;
        public bool IsHelperVisible(TrainItemServiceBase s) => s is SocialTrainItemService social && social.HelpedMySelf();
        public bool IsInteractable(TrainItemServiceBase s) => s.Status == TrainItemStatus.WAITING_WITH_HELP;
        public void Click(TrainItemServiceBase s, RectTransform rect) => showMenuAction(s, rect);
    }

    public Template trainPrefab;

    /// <summary>The train drawn on the track, or none.</summary>
    public UiTrain train { get; private set; }

    /// <summary>The word that the track's train is away, when it is.</summary>
    OndraObject awaySign;

    /// <summary>Shows the away word of a track whose train is away; hides it otherwise, or when <paramref name="shown"/> is false.</summary>
    public void ShowAwaySign(bool shown)
    {
        if (awaySign != null && awaySign.activeSelf != shown) awaySign.SetActive(shown);
    }

    public void Init(int trainIndex, Template template, Action<TrainItemServiceBase, RectTransform> showMenuAction)
    {
        trainPrefab = template ?? StationTemplates.Get(StationTemplates.OTHER_TRAIN);
        if (SocialStationService.TrainServices == null || !SocialStationService.TrainServices.TryGetValue(trainIndex, out var visited) || visited == null) return;
        var sign = visited.Status is TrainStatus.NOT_ENOUGH_LEVEL or TrainStatus.LOCKED ? TrackSign.CLOSED
            : visited.Status is TrainStatus.REWARD_ARRIVED or TrainStatus.WAITING_FOR_LOADING ? null : TrackSign.AWAY;
        TrackSign.Show(transform, sign);
        if (sign == TrackSign.AWAY) awaySign = transform.Find(TrackSign.AWAY)?.ondraObject;
        switch (visited.Status)
        {
            case TrainStatus.REWARD_ARRIVED:
                train = EngineObject.Instantiate(trainPrefab, transform).GetComponent<UiTrain>();
                train.Turn();
                break;
            case TrainStatus.WAITING_FOR_LOADING:
                train = EngineObject.Instantiate(trainPrefab, transform).GetComponent<UiTrain>();
                train.SetupContainers(visited, new OtherContainerBehavior(showMenuAction));
                // what each car carries, beside the container's own marks
                foreach (var container in train.containers)
                    if (container != null && container.service != null) container.GetComponent<TrainCargo>()?.Show(container.service);
                break;
        }
    }
}
