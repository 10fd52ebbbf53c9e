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

    public void Init(int trainIndex, Template template, Action<TrainItemServiceBase, RectTransform> showMenuAction)
    {
        trainPrefab = template ?? StationTemplates.Get(StationTemplates.OTHER_TRAIN);
        if (SocialStationService.TrainServices == null || !SocialStationService.TrainServices.TryGetValue(trainIndex, out var visited) || visited == null) return;
        TrackSign.Show(transform, visited.Status is TrainStatus.NOT_ENOUGH_LEVEL or TrainStatus.LOCKED ? TrackSign.CLOSED
            : visited.Status is TrainStatus.REWARD_ARRIVED or TrainStatus.WAITING_FOR_LOADING ? null : TrackSign.AWAY);
        switch (visited.Status)
        {
            case TrainStatus.REWARD_ARRIVED:
                train = EngineObject.Instantiate(trainPrefab, transform).GetComponent<UiTrain>();
                train.Turn();
                break;
            case TrainStatus.WAITING_FOR_LOADING:
                train = EngineObject.Instantiate(trainPrefab, transform).GetComponent<UiTrain>();
                train.SetupContainers(visited, new OtherContainerBehavior(showMenuAction));
                break;
        }
    }
}
