using System.Collections;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Popup.RequestEvent;

/// <summary>
/// The request event's screen: title, background picture, time left, the gauge to the next
/// reward, the reward list, and the character stage with its cards. Runs one delivery from the
/// confirmed request to the stage being ready again: points fly to the gauge, the rewards the
/// points passed are listed, boxes are opened, and the cards come back with the answer's requests.
/// Below the unlock level it shows only its title, picture, time and the unlock level.
/// </summary>
public class RequestEventPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/RequestEventPopup";
    public const float MOVE_ICON_SCALE = 0.8f;

    public UiText titleText;
    public UiTextTime timeText;
    public UiGauge pointGauge;
    public UiText gaugeText;
    public RawImage bgImage;
    public OndraObject eventDescTextObj;
    public OndraObject eventCompleteTextObj;
    public UiButton showRewardListButton;
    public OndraObject[] hiddenLockObjects = Array.Empty<OndraObject>();
    public OndraObject unlockLvText;
    /// <summary>What a locked event shows in place of its stage: its picture under a lock and the level that opens it.</summary>
    public OndraObject lockedCard;
    public RawImage lockedEventPicture;
    public RequestEventCharacterController characterParent;
    public Sprite moveIconSprite;
    public Image moveIconTarget;
    public Template requestEventRewardPopupPrefab;
    public Template getRequestEvenRewardListPopupPrefab;

    /// <summary>A delivery runs (from the confirmed request to the stage being ready again).</summary>
    public bool delivering { get; private set; }

    public void Init(RequestEventService.EventTextures eventTextures, bool locked)
    {
        titleText.SetText(RequestEventService.GetTitle() ?? "");
        if (eventTextures.bgTexture != null)
        {
            bgImage.texture = eventTextures.bgTexture;
            bgImage.color = Color.white;
        }
        SoundManager.Instance?.PlayBGM(BgmType.EVENT);
        OnDestroying += _ =>
        {
            var sound = SoundManager.Instance;
            if (sound) sound.PlayBGM(BgmType.MAIN);
        };
        if (locked)
        {
            foreach (var o in hiddenLockObjects) if (o != null) o.SetActive(false);
            if (lockedCard != null) lockedCard.SetActive(true);
            if (lockedEventPicture != null)
            {
                lockedEventPicture.texture = eventTextures.buttonTexture;
                lockedEventPicture.ondraObject.SetActive(eventTextures.buttonTexture != null);
            }
            if (unlockLvText != null)
            {
                unlockLvText.SetActive(true);
                unlockLvText.GetComponent<UiText>()?.SetTextFromKey("request_event_popup_unlock_lv",
                    MasterDataManager.Setting.GetIntValue(ShowRequestEventButton.UNLOCK_LEVEL_KEY));
            }
            UpdateRemainingTime();
            return;
        }
        showRewardListButton.onClick.AddListener(ShowRewardListPopup);
        UpdateRemainingTime();
        SetPoint();
        characterParent.Init((order, position) => StartCoroutine(Deliver(order, position)));
    }

    protected override void Update() => UpdateRemainingTime();

    public void UpdateRemainingTime()
    {
        var ev = RequestEventService.GetEventData();
        long left = ev == null ? 0 : Math.Max(ev.endTime - DateTimeUtil.DeviceUnixTime, 0);
        timeText.SetTimeAmount(left / 1000f);
    }

    public void SetPoint()
    {
        if (RequestEventService.IsRewardComplete())
        {
            pointGauge.ondraObject.SetActive(false);
            gaugeText.ondraObject.SetActive(false);
            eventDescTextObj.SetActive(false);
            eventCompleteTextObj.SetActive(true);
            return;
        }
        var (current, need) = RequestEventService.GetCurrentNeedPoint();
        pointGauge.SetValue(need <= 0 ? 1f : (float)current / need);
        gaugeText.SetTextFromKey("common_ratio", current, need);
    }

    public void ShowRewardListPopup()
    {
        var routing = MainScene.GetMainPopupManager();
        if (!routing || routing.popupManager == null) return;
        EventRewardTemplates.EnsureRegistered();
        var popup = routing.popupManager.CreatePopup<RequestEventRewardPopup>(requestEventRewardPopupPrefab ?? Templates.Get(RequestEventRewardPopup.TEMPLATE));
        popup?.Init();
    }

    /// <summary>One delivery, from the confirmed request (its items already spent) to the stage being ready again.</summary>
    public IEnumerator Deliver(RequestEventOrder order, Vector3 position)
    {
        delivering = true;
        BlockLayer.ActiveTransparentBlocker();
        int getPoint = order.GetCurrentCharaPoint();
        bool moveIconCompleted = false, moveCharacterCompleted = false;
        if (MainScene.GetMoveIconLayer())
            MoveIconLayer.EnqueueMoveIcon(new MoveIcon.MoveIconParam
            {
                image = moveIconSprite, count = getPoint, initialPosition = position,
                target = moveIconTarget != null ? moveIconTarget.transform : transform, imageScale = MOVE_ICON_SCALE,
                onComplete = () => moveIconCompleted = true,
            });
        else moveIconCompleted = true;
        CoreDataService.AddXp(order.xp, position);
        yield return null;
        characterParent.MoveCharacters(order.index, () => moveCharacterCompleted = true);
        MoveIconLayer.SetKeepWaiting(true);

        // the answer may come back before the result below is known (while the tutorial holds
        // traffic it comes at once): what it releases waits until both are there
        List<BoxData> boxes = null;
        RequestEventService.DeliverResult result = null;
        bool released = false;
        void ReleaseWithoutRewards()
        {
            if (released || result == null || boxes == null || result.presentList.Count > 0) return;
            released = true;
            BlockLayer.HideTransparentBlocker();
            MoveIconLayer.SetKeepWaiting(false);
        }
        result = RequestEventService.RequestDeliver(order, getPoint, transform.position, answer =>
        {
            boxes = answer ?? new List<BoxData>();
            ReleaseWithoutRewards();
        });
        result.presentList ??= new List<PresentData>();
        ReleaseWithoutRewards();

        while (!moveIconCompleted) yield return null;
        SetPoint();
        if (result.presentList.Count > 0)
        {
            BlockLayer.HideTransparentBlocker();
            var routing = MainScene.GetMainPopupManager();
            if (routing && routing.popupManager != null)
            {
                EventRewardTemplates.EnsureRegistered();
                var list = routing.popupManager.CreatePopup<GetEventRewardListPopup>(getRequestEvenRewardListPopupPrefab ?? Templates.Get(GetEventRewardListPopup.TEMPLATE));
                if (list)
                {
                    list.Init(result.presentList, result.isAnyChangedToXP);
                    yield return new PopupInstraction(list);
                }
            }
            MoveIconLayer.SetKeepWaiting(false);
        }
        BlockLayer.ActiveBlocker();
        while (boxes == null) yield return null;
        BlockLayer.HideBlocker();
        foreach (var box in boxes.Where(b => b != null))
            yield return new WaitForGetPresentBox(box.boxId, box.boxItems, result.deliveredAt);
        if (CloseIfCanLevelUp())
        {
            delivering = false;
            yield break;
        }
        while (!moveCharacterCompleted) yield return null;
        characterParent.ShowDetailArea();
        delivering = false;
    }
}

/// <summary>
/// The request event's button on the HUD: shown while the event runs (never during the
/// tutorial), with the event's picture once loaded. The first press of a player at the unlock
/// level plays the event's story; below the level the popup opens locked.
/// </summary>
public class ShowRequestEventButton : OndraBehaviour
{
    public const string UNLOCK_LEVEL_KEY = "request_event_unlock_lv";

    public UiButton button;
    public RawImage buttonImage;
    public OndraObject loading;

    /// <summary>The button's name, shown until the event's picture (which carries its own) has loaded.</summary>
    public OndraObject caption;

    public RequestEventService.EventTextures eventTextures;

    protected override void Awake()
    {
        button.onClick.AddListener(OnClick);
        if (RequestEventService.GetEventData() != null) StartLoadTexture();
        else button.ondraObject.SetActive(false);
        RequestEventService.OnSyncStart += OnSyncStart;
        RequestEventService.OnSyncEnd += OnSyncEnd;
    }

    protected override void OnDestroy()
    {
        RequestEventService.OnSyncStart -= OnSyncStart;
        RequestEventService.OnSyncEnd -= OnSyncEnd;
        base.OnDestroy();
    }

    protected override void Update() => SetActive();

    public void SetActive()
    {
        bool active = IsActive();
        if (button.ondraObject.activeSelf != active) button.ondraObject.SetActive(active);
    }

    /// <summary>Outside the tutorial, with an event, from its start to its end (both included).</summary>
    public static bool IsActive()
    {
        if (TutorialService.IsProcessing) return false;
        var ev = RequestEventService.GetEventData();
        if (ev == null) return false;
        long now = DateTimeUtil.DeviceUnixTime;
        return ev.startTime <= now && now <= ev.endTime;
    }

    public void StartLoadTexture()
    {
        if (loading != null) loading.SetActive(true);
        buttonImage.color = Constants.DISABLED_COLOR;
        RequestEventService.LoadTexture(OnLoadTexture);
    }

    public void OnSyncStart()
    {
        if (loading != null) loading.SetActive(true);
        buttonImage.color = Constants.DISABLED_COLOR;
    }

    public void OnSyncEnd() => StartLoadTexture();

    public void OnLoadTexture(RequestEventService.EventTextures textures)
    {
        if (!this || buttonImage == null || loading == null) return;
        eventTextures = textures;
        if (textures.buttonTexture != null) buttonImage.texture = textures.buttonTexture;
        if (caption != null) caption.SetActive(textures.buttonTexture == null);
        loading.SetActive(false);
        buttonImage.color = Color.white;
    }

    public void OnClick() => OpenPopup();

    public void OpenPopup()
    {
        var ev = RequestEventService.GetEventData();
        var routing = MainScene.GetMainPopupManager();
        if (ev == null || !routing) return;
        int level = CoreDataService.level;
        int unlock = MasterDataManager.Setting.GetIntValue(UNLOCK_LEVEL_KEY);
        if (level >= unlock && !StoryService.IsEventRead(ev.id, StoryService.VoraEventType.RequestEvent))
        {
            CoroutineHandler.StartStaticCoroutine(StartCharaTalk(ev, eventTextures));
            return;
        }
        routing.ShowRequestEventPopup(eventTextures, level < unlock);
    }

    public static IEnumerator StartCharaTalk(Velmor.UserData.RequestEvent ev, RequestEventService.EventTextures textures)
    {
        if (ev.talkGroupId > 0) yield return new WaitForCharaTalk(ev.talkGroupId, CharaTalkPopup.FadeType.Normal, textures.talkTexture, BgmType.NONE);
        bool done = false;
        StoryService.EventStoryComplete(ev.id, StoryService.VoraEventType.RequestEvent, () => done = true);
        while (!done) yield return null;
        var routing = MainScene.GetMainPopupManager();
        if (routing) routing.ShowRequestEventPopup(textures, false);
    }
}
