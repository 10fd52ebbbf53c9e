using System.Collections;
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Popup.Visitor;

using State = VisitorEventService.EventState;

/// <summary>
/// The HUD's visitor-event button: shown while an event exists in a phase other than not held
/// (never during the tutorial), with the event's picture for the phase, a badge while a reward
/// waits and a spinner while a sync refetches the event. The first tap in a held event that the
/// player has not joined plays the event's talk and joins before the popup opens.
/// </summary>
public class ShowVisitorEventButton : OndraBehaviour
{
    public OndraObject loading;
    public Image buttonImage;
    public UiButton button;
    public OndraObject exclamationImage;

    protected override void Awake()
    {
        button.onClick.AddListener(OnClick);
        if (VisitorEventService.GetEventData() != null)
        {
            SetButtonSprite();
            SetExclamationActive();
        }
        else button.ondraObject.SetActive(false);
        VisitorEventService.OnSyncStart += OnSyncStart;
        VisitorEventService.OnSyncEnd += OnSyncEnd;
        VisitorEventService.OnEventEnd += OnEndVisitorEvent;
        VisitorEventService.OnRewardReceived += OnRewardReceived;
        VisitorEventService.OnPointChanged += VisitorPointAdded;
    }

    protected override void OnDestroy()
    {
        VisitorEventService.OnSyncStart -= OnSyncStart;
        VisitorEventService.OnSyncEnd -= OnSyncEnd;
        VisitorEventService.OnEventEnd -= OnEndVisitorEvent;
        VisitorEventService.OnRewardReceived -= OnRewardReceived;
        VisitorEventService.OnPointChanged -= VisitorPointAdded;
        base.OnDestroy();
    }

    protected override void Update() => SetActive();

    public static bool IsActive() =>
        !TutorialService.IsProcessing && VisitorEventService.GetEventData() != null && VisitorEventService.GetEventState() != State.NotHeld;

    public void SetActive()
    {
        bool shown = button.ondraObject.activeSelf;
        bool active = IsActive();
        if (!shown && active)
        {
            SetButtonSprite();
            button.ondraObject.SetActive(true);
            SetExclamationActive();
        }
        else if (shown && !active)
        {
            button.ondraObject.SetActive(false);
            SetExclamationActive();
        }
    }

    public void SetButtonSprite()
    {
        var sprites = SpriteManager.Instance;
        var ev = VisitorEventService.GetEventData();
        var sprite = sprites && ev != null ? sprites.GetVisitorEventButtonSprite(ev.type, VisitorEventService.GetEventState()) : null;
        if (sprite != null) buttonImage.sprite = sprite;
    }

    public void SetExclamationActive() => exclamationImage.SetActive(VisitorEventService.CanReciveReward());

    public void OnSyncStart()
    {
        if (loading != null) loading.SetActive(true);
        buttonImage.color = Constants.DISABLED_COLOR;
    }

    public void OnSyncEnd()
    {
        buttonImage.color = Color.white;
        if (VisitorEventService.GetEventData() != null) SetButtonSprite();
        if (loading != null) loading.SetActive(false);
    }

    public void OnEndVisitorEvent() => SetButtonSprite();

    public void OnRewardReceived() => SetExclamationActive();

    public void VisitorPointAdded(int point, Vector3? screenPosition) => SetExclamationActive();

    public void OnClick() => OpenPopup();

    /// <summary>Below the unlock level the locked popup; joined, or not held: the popup at once; else the talk and the join first.</summary>
    public void OpenPopup()
    {
        var ev = VisitorEventService.GetEventData();
        int level = CoreDataService.level;
        int unlock = MasterDataManager.Setting.GetIntValue(VisitorEventService.UNLOCK_LEVEL_KEY);
        var routing = MainScene.GetMainPopupManager();
        if (ev == null || !routing) return;
        if (level < unlock || VisitorEventService.Initialized() || VisitorEventService.GetEventState() != State.Held)
        {
            routing.ShowVisitorEventPopup(level < unlock);
            return;
        }
        var row = MasterDataManager.VisitorEvent.FindById(ev.type);
        CoroutineHandler.StartStaticCoroutine(StartCharaTalk(row?.charaTalk ?? 0));
    }

    public static IEnumerator StartCharaTalk(int groupId)
    {
        if (groupId > 0) yield return new WaitForCharaTalk(groupId, CharaTalkPopup.FadeType.Normal, null, BgmType.NONE);
        // the event may have gone with a sync while the talk played: nothing to join then
        if (VisitorEventService.GetEventData() == null) yield break;
        bool joined = false;
        VisitorEventService.StartEvent(() => joined = true);
        while (!joined) yield return null;
        var routing = MainScene.GetMainPopupManager();
        if (routing) routing.ShowVisitorEventPopup(false);
    }
}
