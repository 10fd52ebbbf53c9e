/*
 * Runs the quest board: the point box, the quest rows and the video quest. QuestPopup builds a
 * QuestArea per quest service, and each area shows either its QuestActiveArea or its
 * QuestLockedArea, depending on the time and the service's lockEndTime. Both faces get the area's
 * OnStatusChanged in Init and call back through it, so the area alone decides which one is
 * visible. A received reward reaches the popup as OnRewardReceived and goes through
 * OnPointReceived, the flying icons and UpdatePoint, then on to OpenBox if a box was filled.
 * QuestCommon draws the parts that ordinary and video quests share.
 */
using Velmor.Common;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Tweening;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Master;
using Velmor.Tutorial;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Popup.Quest;

/// <summary>
/// The quest board: the quest-point box with its gauge, one row per quest place (its quest, or
/// the time until the next one) and the video quest. Receiving sends the quest's points flying to
/// the box; a filled box opens the box-opening popup.
/// </summary>
public class QuestPopup : UiPopupBase, ITutorialQuestPopup
{
    public const string TEMPLATE = "Popup/QuestPopup";
    public static readonly float MOVE_ICON_SCALE = 0.24f;

    public Label questBoxNameText;
    public Image questBoxImage;
    public Image moveIconTarget;
    public UiTextCountTotal questPointTextTotal;
    public QuestArea questAreaPrefab;

    /// <summary>The receive button of the first quest that can be received, or none (for a tutorial step that lost the one it was handed).</summary>
    public RectTransform GetTutorialReceiveButton()
    {
        // Passing false skips faces that are switched off, so locked places drop out. The button
        // must be visible as well, and the active face shows it just for a cleared quest.
        foreach (var area in GetComponentsInChildren<QuestActiveArea>(false))
            if (area.receiveButton && area.receiveButton.ondraObject.activeInHierarchy) return area.receiveButton.transform as RectTransform;
        return null;
    }
    public Transform scrollContent;

    protected override void Awake()
    {
        base.Awake();
        // The event is static and would outlive the popup, so the handler is taken off again when
        // the popup is destroyed.
        AllQuestService.OnRewardReceived += OnPointReceived;
        OnDestroying += _ =>
        {
            AllQuestService.OnRewardReceived -= OnPointReceived;
            TutorialProceed();
        };
        UpdateBox();
        // Read once and shared by the rows, so that all of them are judged against the same moment
        // even though a coroutine builds them later.
        long now = DateTimeUtil.DeviceUnixTime;
        var actions = AllQuestService.GetSortedQuests().ToList().Select(service => (Action)(() =>
        {
            // The popup may be closed while rows are still waiting to be built; the check keeps
            // such a late action from adding a row to a destroyed list.
            if (this == null || destroying) return;
            var row = Instantiate(questAreaPrefab, scrollContent);
            row.ondraObject.SetActive(true);
            row.Init(service, now);
        }));
        // rowsBuilt is set by the completion callback, which keeps the empty-list text from
        // showing before the rows have had their chance to appear.
        StartCoroutine(CommonUtil.DoHeavyActions(actions, () => rowsBuilt = true));
    }

    /// <summary>The words shown in the list's place while it holds no quest.</summary>
    public OndraObject emptyText;

    bool rowsBuilt;

    protected override void Update()
    {
        base.Update();
        // once the rows are built, an empty list says so (the last quest taken and none come yet)
        if (emptyText && rowsBuilt) emptyText.SetActive(!HasRows());
    }

    bool HasRows()
    {
        if (scrollContent == null) return false;
        // Any active direct child counts as a row, whatever components it has.
        for (int i = 0; i < scrollContent.childCount; i++)
            if (scrollContent.GetChild(i).ondraObject.activeSelf) return true;
        return false;
    }

    /// <summary>
    /// Includes inactive rows, so a one-time quest is found even when its row is hidden at that
    /// moment.
    /// </summary>
    public IEnumerable<QuestArea> Rows => scrollContent.GetComponentsInChildren<QuestArea>(true);

    public void UpdateBox()
    {
        if (questBoxNameText) questBoxNameText.text = MasterDataManager.Localize.GetBoxName(AllQuestService.questBoxId);
        if (questBoxImage) questBoxImage.sprite = SpriteManager.Instance?.GetBoxSprite(AllQuestService.questBoxId);
        questPointTextTotal?.SetCountTotal(AllQuestService.questPoint, AllQuestService.boxQuestPoint);
    }

    /// <summary>Reports the popup's closing: 4100, or 4500 when the running step did not take it.</summary>
    public static void TutorialProceed() => Proceed(4100, 4500);

    /// <summary>Reports a proceed id, and the second one when a running step did not accept the first.</summary>
    public static void Proceed(int first, int second)
    {
        TutorialService.SetProceedFlag(first);
        // Without a running custom phase, process is null and the first id is the only one
        // reported. With one, a ProceedFlag still false after the first report means the step
        // didn't accept it, and the second id follows.
        var process = TutorialService.CurrentCustomPhase?.TutorialProcess;
        if (process != null && !process.ProceedFlag) TutorialService.SetProceedFlag(second);
    }

    public void OnPointReceived(Velmor.Master.Quest master, int currentPoint, Vector3? screenPosition, AllQuestService.RecievedQuestBox receivedBox)
    {
        // A filled box blocks input from here until OpenBox has shown its popup, so the player
        // can't tap anything in between. The two calls belong together.
        if (receivedBox != null) BlockLayer.ActiveTransparentBlocker();
        // The icons carry the reward's points, while the new total waits in onComplete, so the
        // counter changes when they arrive and not when the button is pressed.
        MoveIconLayer.EnqueueMoveIcon(new MoveIcon.MoveIconParam
        {
            image = moveIconTarget ? moveIconTarget.sprite : null,
            count = master.rewardPoint,
            initialPosition = screenPosition,
            target = moveIconTarget ? moveIconTarget.transform : null,
            imageScale = MOVE_ICON_SCALE,
            onComplete = () => UpdatePoint(currentPoint, receivedBox),
        });
        // A one-time quest has no successor in its place, so its row goes away. Each row is asked,
        // and RemoveArea ignores those holding a different quest.
        if (master.oneTime)
            foreach (var row in Rows.ToList()) row.RemoveArea(master);
    }

    public void UpdatePoint(int currentPoint, AllQuestService.RecievedQuestBox receivedBox)
    {
        // The icons can land after the popup has closed. The counter is skipped then, but the box
        // still opens, because its coroutine runs on the static handler and not on this popup.
        if (this != null && !destroying) questPointTextTotal?.SetCount(currentPoint);
        if (receivedBox != null) CoroutineHandler.StartStaticCoroutine(OpenBox(receivedBox));
    }

    IEnumerator OpenBox(AllQuestService.RecievedQuestBox receivedBox)
    {
        yield return new WaitForSeconds(0.2f);
        // The box popup is requested before the blocker goes, which leaves no gap for a stray tap.
        // The board's own box is refreshed last, so it keeps the filled box's name and picture
        // until then.
        MainScene.GetMainPopupManager()?.ShowPresentBoxPopup(receivedBox);
        BlockLayer.HideTransparentBlocker();
        if (this != null && !destroying) UpdateBox();
    }
}

/// <summary>One quest place: the active face (the quest) or the locked face (time to the next).</summary>
public class QuestArea : OndraBehaviour
{
    public Image background;
    public QuestActiveArea activeArea;
    public QuestLockedArea lockedArea;
    public QuestService service { get; private set; }

    public void Init(QuestService questService, long now)
    {
        service = questService;
        // Both faces need their service before UpdateData runs, as their own UpdateData methods
        // read it. Init adds listeners and subscriptions, so call it once per row.
        activeArea.Init(service, OnStatusChanged);
        lockedArea.Init(service, OnStatusChanged);
        UpdateData(now);
        TutorialProceed();
    }

    public static void TutorialProceed() => QuestPopup.Proceed(4000, 4301);

    public void UpdateData(long now)
    {
        // The end moment itself counts as unlocked: with lockEndTime 1000, a time of 999 shows the
        // locked face and 1000 the active one.
        bool locked = now < service.lockEndTime;
        if (locked) lockedArea.UpdateData();
        else activeArea.UpdateData();
        activeArea.ondraObject.SetActive(!locked);
        lockedArea.ondraObject.SetActive(locked);
    }

    public void OnStatusChanged()
    {
        // Callbacks can arrive after the row is destroyed, for example from a cancel dialog
        // confirmed later.
        if (this == null) return;
        // With no quest, or a one-time quest, there is no waiting time to show, so the active face
        // is hidden and the locked one isn't brought up.
        if (service.master == null || service.master.oneTime)
        {
            activeArea.ondraObject.SetActive(false);
            return;
        }
        UpdateData(DateTimeUtil.DeviceUnixTime);
    }

    public void RemoveArea(Velmor.Master.Quest master)
    {
        if (service?.master == null || service.master.id != master.id) return;
        StartCoroutine(Collapse());
    }

    IEnumerator Collapse()
    {
        var layout = GetComponent<LayoutElement>();
        float height = layout ? layout.preferredHeight : 0f;
        for (float t = 0; t < 0.3f; t += Time.deltaTime)
        {
            float k = Math.Min(1f, t / 0.3f);
            if (background) background.color = new Color(background.color.r, background.color.g, background.color.b, 1f - k);
            // The height closes in 0.2 seconds and the fade lasts 0.3. At t = 0.1 the row has half
            // its height and about two thirds of its opacity; from 0.2 on the height is held at 0
            // while the fade finishes. Lowering the preferred height is what lets the rows below
            // move up gradually.
            if (layout) layout.preferredHeight = height * Math.Max(0f, 1f - t / 0.2f);
            yield return null;
        }
        Destroy(ondraObject);
    }

    protected override void OnDestroy()
    {
        // The active face has no OnDestroy of its own, so the row releases the face's service and
        // tutorial subscriptions here.
        activeArea?.RemoveEvent();
        base.OnDestroy();
    }
}

/// <summary>The active face: the quest, its progress and the receive or cancel button.</summary>
public class QuestActiveArea : OndraBehaviour
{
    public Label noteText;
    public UiTextCountTotal progressCountTotal;
    public UiButton receiveButton, cancelButton;
    public OndraObject rewardArea;
    QuestCommon _questCommon;
    /// <summary>
    /// Looked up on first use and then kept, so it works before any Init call.
    /// </summary>
    public QuestCommon questCommon => _questCommon ??= GetComponent<QuestCommon>();
    public QuestService service { get; private set; }

    public void Init(QuestService questService, Action onStatusChanged)
    {
        service = questService;
        receiveButton?.onClick.AddListener(() =>
        {
            // The award comes first, as the status callback redraws the row from whatever the
            // service holds by then. The button's position is passed along as the starting point
            // for the flying icons.
            AllQuestService.ReceiveAward(service, receiveButton.transform.position);
            onStatusChanged();
            TutorialService.SetProceedFlag(4400);
        });
        cancelButton?.onClick.AddListener(() =>
        {
            // Falls back to the manager that UiRouting reports when there is no main popup
            // manager; with neither, the button does nothing.
            var manager = MainScene.GetMainPopupManager()?.popupManager ?? UiRouting.CurrentPopupManager();
            manager?.CreateTextPopupFromKey("quest_cancel_message", () =>
            {
                // The quest is cancelled inside the dialog's callback, so pressing the row's
                // button changes nothing by itself.
                AllQuestService.Cancel(service);
                onStatusChanged();
                return true;
            }, "quest_cancel_button", PopupManager.PopupCloseType.CANCEL_BUTTON);
        });
        service.OnProgressChanged += OnQuestProgressChanged;
        TutorialService.OnPhaseInit += OnTutorialPhaseInit;
    }

    public void UpdateData()
    {
        questCommon?.SetData(service);
        if (noteText && service.master != null) noteText.text = MasterDataManager.Localize.GetQuestNote(service.master.id);
        // Progress is capped at the goal: 12 of 10 is shown as 10 of 10.
        progressCountTotal?.SetCountTotal(Math.Min(service.progress, service.goal), service.goal);
        bool cleared = service.IsCleared();
        receiveButton?.ondraObject.SetActive(cleared);
        // One-time quests can't be cancelled, and a cleared quest offers its reward instead. A
        // missing quest fails the pattern too, which hides the button.
        cancelButton?.ondraObject.SetActive(!cleared && service.master is { oneTime: false });
    }

    public void OnQuestProgressChanged(int count)
    {
        progressCountTotal?.SetCountTotal(count, service.goal);
        // Below the goal, just the counter moves; the buttons keep the state UpdateData gave them
        // and swap once the quest is cleared.
        if (!service.IsCleared()) return;
        receiveButton?.ondraObject.SetActive(true);
        cancelButton?.ondraObject.SetActive(false);
    }

    public void RemoveEvent()
    {
        // The service is null if Init never ran; removing the tutorial handler is harmless in that
        // case.
        if (service != null) service.OnProgressChanged -= OnQuestProgressChanged;
        TutorialService.OnPhaseInit -= OnTutorialPhaseInit;
    }

    public void OnTutorialPhaseInit(int tutorialId)
    {
        if (tutorialId != 100600) return;
        // The step receives this row's button if it is the one running, and can then refer to it
        // directly; any other running step is left alone.
        if (TutorialService.CurrentCustomPhase?.TutorialProcess is Tutorial4400 step && receiveButton)
            step.receiveButton = receiveButton.transform as RectTransform;
    }
}

/// <summary>The locked face: the time until the place's next quest, with the jewel shortening.</summary>
public class QuestLockedArea : OndraBehaviour
{
    public UiTimeGauge timeGauge;
    public UiTimeShortenButton timeShortenButton;
    public QuestService service { get; private set; }
    Action onStatusChanged;

    public void Init(QuestService questService, Action statusChanged)
    {
        service = questService;
        onStatusChanged = statusChanged;
    }

    public void UpdateData()
    {
        // The gauge gets the area's callback, through which the row compares the time again and
        // can switch to its active face.
        timeGauge?.Init(service.lockStartTime, service.lockEndTime, onStatusChanged);
        timeShortenButton?.Init(new TimeShortenPopup.ShortenData
        {
            startTime = service.lockStartTime,
            unlockTime = service.lockEndTime,
            canWatchAd = false,
            confirmMessageKey = "quest_shorten_message",
            OnJewelShortenExecuted = () =>
            {
                // A failed shortening returns false and leaves the row untouched. After a success
                // the row is redrawn from the service's new times before true goes back to the
                // dialog.
                if (!service.Shorten()) return false;
                onStatusChanged?.Invoke();
                return true;
            },
        });
    }
}

/// <summary>The face every quest shares: name, reward (coins, else jewels, else a box), points and XP.</summary>
public class QuestCommon : OndraBehaviour
{
    public Label nameText, rewardItemText, rewardPointText, xpText;
    public Image rewardItemImage;
    public OndraObject xpImage;

    /// <summary>What a quest's reward line shows: coins first, then jewels, else the box.</summary>
    public enum RewardKind { Coin, Jewel, Box }

    /// <summary>
    /// The order decides when several rewards are set: 100 coins and 5 jewels show as coins, 0
    /// coins and 5 jewels as jewels. Box is what remains, so it is returned without looking at the
    /// box id.
    /// </summary>
    public static RewardKind Reward(Velmor.Master.Quest q) => q.rewardCoin >= 1 ? RewardKind.Coin : q.rewardJewel >= 1 ? RewardKind.Jewel : RewardKind.Box;

    public void SetData(BaseQuestService service)
    {
        var q = service.master;
        // Without a quest the face keeps its last contents and isn't switched on.
        if (q == null) return;
        if (nameText) nameText.text = service.QuestName;
        if (rewardPointText) rewardPointText.text = q.rewardPoint.ToString(CultureInfo.InvariantCulture);
        var sprites = SpriteManager.Instance;
        switch (Reward(q))
        {
            case RewardKind.Coin:
                if (rewardItemImage) rewardItemImage.sprite = sprites?.coin;
                if (rewardItemText) rewardItemText.text = q.rewardCoin.ToString(CultureInfo.InvariantCulture);
                break;
            case RewardKind.Jewel:
                if (rewardItemImage) rewardItemImage.sprite = sprites?.jewel;
                if (rewardItemText) rewardItemText.text = q.rewardJewel.ToString(CultureInfo.InvariantCulture);
                break;
            default:
                if (rewardItemImage) rewardItemImage.sprite = sprites?.GetBoxSprite(q.rewardBoxId);
                if (rewardItemText) rewardItemText.text = MasterDataManager.Localize.GetBoxName(q.rewardBoxId);
                break;
        }
        bool xp = q.rewardXp >= 1;
        // Icon and number are hidden together when the quest gives no XP, so no bare 0 appears.
        xpImage?.SetActive(xp);
        if (xpText)
        {
            xpText.ondraObject.SetActive(xp);
            xpText.text = q.rewardXp.ToString(CultureInfo.InvariantCulture);
        }
        ondraObject.SetActive(true);
    }
}

/// <summary>The video quest's row: shown while a video quest can be watched; watching it gives the quest's rewards.</summary>
public class QuestVideoArea : OndraBehaviour
{
    public QuestCommon activeArea;
    public UiButton playVideoButton;
    public OndraObject watchedArea;
    public VideoQuestService service { get; private set; }
    LayoutElement layout;
    float height, width;
    RectTransform rect;

    protected override void Awake()
    {
        layout = GetComponent<LayoutElement>();
        rect = transform as RectTransform;
        // The row's own size is recorded before the first UpdateData, since Enter overwrites it.
        // Read any later, the height could be 0 and the width doubled.
        height = layout ? layout.preferredHeight : rect?.sizeDelta.Y ?? 0;
        width = rect?.sizeDelta.X ?? 0;
        service = AllQuestService.videoQuestService;
        playVideoButton?.onClick.AddListener(PlayVideo);
        UpdateData();
        // Held until OnDestroy and not dropped on disable: the row hides itself when no video
        // quest is available and must still hear the event that brings it back.
        AllQuestService.OnVideoUnlocked += UpdateData;
    }

    protected override void OnDestroy()
    {
        AllQuestService.OnVideoUnlocked -= UpdateData;
        base.OnDestroy();
    }

    public void UpdateData()
    {
        if (this == null) return;
        // Without a quest to watch the whole row goes, and the entrance doesn't play.
        if (!service.IsAvailable || service.master == null)
        {
            ondraObject.SetActive(false);
            return;
        }
        activeArea?.SetData(service);
        activeArea?.ondraObject.SetActive(true);
        watchedArea?.SetActive(false);
        ondraObject.SetActive(true);
        Enter();
    }

    /// <summary>Seconds of the entrance: the row opens to its height, and narrows from twice its width to its own.</summary>
    public const float ENTER_HEIGHT_SEC = 0.2f, ENTER_WIDTH_SEC = 0.5f;

    /// <summary>
    /// The row's entrance: it starts flat and twice as wide, its preferred height grows to its
    /// height in <see cref="ENTER_HEIGHT_SEC"/> while its rectangle narrows back to its own size in
    /// <see cref="ENTER_WIDTH_SEC"/>.
    /// </summary>
    void Enter()
    {
        if (rect == null) return;
        // Stops an entrance still in progress, so that two tweens don't drive the same size when
        // UpdateData is called again quickly.
        enterSize?.Kill();
        enterHeight?.Kill();
        // A row of 700 x 120 starts at 1400 x 0 and reaches its own size after 0.5 seconds.
        rect.sizeDelta = new Vector2(2f * width, 0f);
        enterSize = rect.DOSizeDelta(new Vector2(width, height), ENTER_WIDTH_SEC).SetLink(ondraObject);
        if (layout == null) return;
        // the list lays its rows out at its own width, so only the preferred height is tweened
        layout.preferredHeight = 0f;
        // The link ends the tween together with the row's object, so its setter doesn't go on
        // writing to a destroyed layout.
        enterHeight = Tweens.To(() => layout.preferredHeight, h => layout.preferredHeight = h, height, ENTER_HEIGHT_SEC).SetLink(ondraObject);
    }

    Tween enterSize, enterHeight;

    public void PlayVideo()
    {
        var routing = MainScene.GetMainPopupManager();
        routing?.ShowUiRewardVideoPopup(VideoQuestService.AdType, watchTime =>
        {
            if (this == null) return;
            // The quest face goes as soon as the video is over, while the watched face waits for
            // onApiReceived, so neither shows while the request is under way.
            activeArea?.ondraObject.SetActive(false);
            AllQuestService.ReceiveAward(service, watchTime, playVideoButton ? playVideoButton.transform.position : null, onApiReceived);
        });
    }

    public void onApiReceived()
    {
        if (this != null) watchedArea?.SetActive(true);
    }

    public void OnRewardedVideoAvailabilityChangedEvent(bool isAvailable)
    {
        // The row's visibility stands for the last known state, so an unchanged report doesn't
        // replay the entrance. On a change, UpdateData asks the service again and doesn't rely on
        // the argument.
        if (isAvailable != ondraObject.activeSelf) UpdateData();
    }
}
