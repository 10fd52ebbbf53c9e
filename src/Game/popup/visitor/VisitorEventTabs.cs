/*
 * Drives the ranking and reward tabs of the visitor event popup, turning state held by
 * VisitorEventService into scroll rows. A ranking tab starts on its first enable and either builds
 * its rows at once or shows a spinner until the service has a fresh list, which Update watches
 * for. The list component hands the row data to UiScrollList, and a row repaints itself in
 * ChangeContent. A ranking row can start a visit to another player's farm, passing through the
 * shared farm data and profile of SocialService. A reward row claims its reward and keeps
 * MoveIconLayer on hold until the presents have been shown.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Popup.RequestEvent;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Language;

namespace Velmor.Popup.Visitor;

using State = VisitorEventService.EventState;

/// <summary>
/// What the top ranking and the followed players' ranking share: built once per popup, from the
/// stored list when it is fresh, else after the list's request has answered.
/// </summary>
public abstract class VisitorEventRankTabBase : OndraBehaviour
{
    public VisitorEventRankScrollItemList rankScrollItemList;
    public OndraObject uiLoading;
    public bool initialized;
    /// <summary>
    /// Latches the first enable, so switching back to the tab neither sends the request again nor
    /// rebuilds the rows.
    /// </summary>
    bool begun;

    protected abstract bool Loading { get; }
    protected abstract bool Refresh { get; }
    /// <summary>
    /// Both subclasses pass a null callback, so the answer is noticed through Loading and Refresh
    /// in Update rather than by a call back into the tab.
    /// </summary>
    protected abstract void Request();
    protected abstract List<SocialVisitorEventStatus> StatusList { get; }

    protected override void OnEnable()
    {
        if (begun) return;
        begun = true;
        Init();
    }

    public void Init()
    {
        // Three cases: a request already under way is waited for without sending a second one, a
        // fresh list is built at once, and a stale one is requested behind the spinner.
        if (Loading) SetLoading(true);
        else if (!Refresh) CreateListItem();
        else
        {
            SetLoading(true);
            Request();
        }
    }

    protected override void Update()
    {
        if (!initialized && !Loading && !Refresh) CreateListItem();
    }

    void SetLoading(bool on)
    {
        if (uiLoading != null) uiLoading.SetActive(on);
    }

    public void CreateListItem()
    {
        SetLoading(false);
        // A missing list counts as empty and null entries are dropped, so the rows are still set
        // and the empty text can show. The order of StatusList is kept.
        var list = (StatusList ?? new List<SocialVisitorEventStatus>())
            .Where(s => s != null)
            .Select(s => new VisitorEventRankScrollItemData { visitorEventStatus = s, nameFont = LanguageManager.GetFont(s.nameLang) })
            .ToList();
        SetListitem(list);
        initialized = true;
    }

    public virtual void SetListitem(List<VisitorEventRankScrollItemData> list) => rankScrollItemList.Init(list);
}

public class VisitorEventRankingTab : VisitorEventRankTabBase
{
    protected override bool Loading => VisitorEventService.TopLoading;
    protected override bool Refresh => VisitorEventService.TopRefresh;
    protected override void Request() => VisitorEventService.ShowTopList(null);
    protected override List<SocialVisitorEventStatus> StatusList => VisitorEventService.TopStatusList;
}

public class VisitorEventFollowTab : VisitorEventRankTabBase
{
    protected override bool Loading => VisitorEventService.FollowLoading;
    protected override bool Refresh => VisitorEventService.FollowRefresh;
    protected override void Request() => VisitorEventService.ShowFollowList(null);
    protected override List<SocialVisitorEventStatus> StatusList => VisitorEventService.FollowStatusList;

    public override void SetListitem(List<VisitorEventRankScrollItemData> list)
    {
        if (uiLoading != null) uiLoading.SetActive(false);
        base.SetListitem(list);
    }
}

/// <summary>The rows of a ranking, in the server's order.</summary>
public class VisitorEventRankScrollItemList : OndraBehaviour
{
    public VisitorEventRankScrollItem scrollItemBase;
    public UiScrollList scrollList;
    public OndraObject emptyText;

    public void Init(List<VisitorEventRankScrollItemData> list)
    {
        // The first call fetches the UiScrollList and gives it the row to build from, so
        // scrollItemBase must be set by then. Later calls empty it, or the new rows would be added
        // to the old ones.
        if (scrollList == null)
        {
            scrollList = GetComponent<UiScrollList>();
            scrollList.Init(scrollItemBase);
        }
        else scrollList.RemoveAll();
        scrollList.AddContent(list.Cast<ScrollContent>());
        if (emptyText != null) emptyText.SetActive(list.Count == 0);
    }
}

public class VisitorEventRankScrollItemData : ScrollContent
{
    public SocialVisitorEventStatus visitorEventStatus;
    public FontAsset nameFont;
}

/// <summary>One ranking row: rank (a picture for the first three), points, icon, name, nickname; another player's public farm can be visited.</summary>
public class VisitorEventRankScrollItem : ScrollContentObj
{
    public Image rankImage;
    public UiText rankText;
    public UiText pointText;
    public Image profileIcon;
    public UiText nameText;
    public UiText nicknameText;
    public UiButton showFarmButton;
    public OndraObject privateText;
    public Image background;
    public Color backgroundSprite = Color.white;
    public Color playerBackgroundSprite = new(1f, 0.93f, 0.62f, 1f);
    public VisitorEventRankScrollItemData scrollItemData;

    protected override void Awake()
    {
        base.Awake();
        if (showFarmButton) showFarmButton.onClick.AddListener(OnShowFarmButton);
    }

    SocialVisitorEventStatus Status => scrollItemData?.visitorEventStatus;

    /// <summary>
    /// The data is stored first because the setters read it through Status. Data of another type or
    /// without a status leaves the old look standing, and a click on the visit button then does
    /// nothing.
    /// </summary>
    public override void ChangeContent(ScrollContent data)
    {
        scrollItemData = data as VisitorEventRankScrollItemData;
        if (Status == null) return;
        SetRank();
        SetPoint();
        SetIcon();
        SetName();
        SetNickname();
        SetBackground();
        SetShowFarmButtonActive();
    }

    /// <summary>
    /// Ranks 1 to 3 show a picture, the rest text: rank 2 turns the image on and the text off, rank
    /// 15 puts 15 into the localised text, and rank 0 gives a dash. Both objects are switched in
    /// either case, since the row may have shown another rank before.
    /// </summary>
    public void SetRank()
    {
        int rank = Status.rank;
        if (rank is >= 1 and <= 3)
        {
            var sprites = SpriteManager.Instance;
            var sprite = sprites ? sprites.GetVisitorEventRankSprite(rank) : null;
            if (sprite != null) rankImage.sprite = sprite;
            rankImage.ondraObject.SetActive(true);
            rankText.ondraObject.SetActive(false);
            return;
        }
        rankImage.ondraObject.SetActive(false);
        rankText.ondraObject.SetActive(true);
        rankText.SetText(rank == 0 ? "-" : MasterDataManager.Localize.GetText("visitor_event_popup_sys_rank", rank));
    }

    /// <summary>
    /// Groups thousands with commas whatever the device's culture: 1234567 becomes 1,234,567 and 0
    /// stays 0.
    /// </summary>
    public void SetPoint() => pointText.SetText(Status.point.ToString("#,0", CultureInfo.InvariantCulture));

    public void SetIcon()
    {
        var sprites = SpriteManager.Instance;
        var sprite = sprites ? sprites.GetIconSprite(Status.icon) : null;
        if (sprite != null) profileIcon.sprite = sprite;
    }

    public void SetName()
    {
        // another player's name is never read as markup
        nameText.text.richText = false;
        nameText.SetText(Status.name ?? "");
        LanguageManager.SetLangFontToText(Status.nameLang, nameText.text);
    }

    public void SetNickname() => nicknameText.SetText(MasterDataManager.Localize.GetNickname(Status.nickname));

    bool IsOwn => Status.userId == LocalSaveDataService.userId;

    public void SetBackground() => background.color = IsOwn ? playerBackgroundSprite : backgroundSprite;

    /// <summary>
    /// Nothing shows on the player's own row, the label on a private farm, the button otherwise.
    /// RankRow places both at the same spot, so they must not be on together.
    /// </summary>
    public void SetShowFarmButtonActive()
    {
        if (IsOwn)
        {
            showFarmButton.ondraObject.SetActive(false);
            privateText.SetActive(false);
        }
        else if (Status.isFarmPrivate)
        {
            showFarmButton.ondraObject.SetActive(false);
            privateText.SetActive(true);
        }
        else
        {
            showFarmButton.ondraObject.SetActive(true);
            privateText.SetActive(false);
        }
    }

    public void OnShowFarmButton()
    {
        if (Status == null) return;
        StartCoroutine(LoadOtherFarm(Status));
    }

    /// <summary>The profile a visit from this row starts with (the ranking entry's public fields).</summary>
    public static SocialShowProfile ProfileOf(SocialVisitorEventStatus s) => new()
    {
        userId = s.userId, name = s.name, nameLang = s.nameLang, icon = s.icon, nickname = s.nickname, isPrivate = s.isFarmPrivate,
    };

    /// <summary>
    /// Loads the farm first and decides afterwards whether to enter it, so the privacy flag in the
    /// loaded data wins over the one stored in the ranking entry. Without a FarmManager it stops
    /// before the blocker is raised.
    /// </summary>
    public IEnumerator LoadOtherFarm(SocialVisitorEventStatus status)
    {
        var farms = FarmManager.Instance;
        if (!farms) yield break;
        BlockLayer.ActiveFarmChangeBlocker(status.userId);
        // the farm of an earlier visit must not stand in for this player's
        SocialService.CurrentFarmData = null;
        yield return farms.LoadFarm(status.userId, ProfileOf(status));
        var data = SocialService.CurrentFarmData;
        // With data loaded, missing core data counts as open. Without data the profile's flag is
        // taken, and a missing profile counts as private; the test below refuses a visit without
        // data in either case.
        bool isPrivate = data != null ? data.coreData?.isFarmPrivate ?? false : SocialService.CurrentProfile?.isPrivate ?? true;
        if (data == null || isPrivate)
        {
            OnClickPrivateFarmButton();
            yield break;
        }
        SocialService.SelectedList = null;
        if (FarmManager.OtherFarm) farms.ChangeFarm();
        else farms.ShowOtherFarm();
    }

    /// <summary>
    /// Ends a refused visit. The blocker comes down first, since the farm change it covers will not
    /// happen, and it does so even when there is no popup manager to show the message.
    /// </summary>
    public void OnClickPrivateFarmButton()
    {
        BlockLayer.HideFarmChangeBlocker();
        var routing = MainScene.GetMainPopupManager();
        if (routing && routing.popupManager != null)
            routing.popupManager.CreateTextPopupFromKey("popup_social_unfollow_title", null, null, PopupManager.PopupCloseType.CLOSE_ICON, false);
    }
}

/// <summary>The event's point rewards, each with its threshold and a receive button once reached.</summary>
public class VisitorEventRewardTab : OndraBehaviour
{
    public VisitorEventRewardScrollItemList scrollItemList;
    public UiText pointText;
    bool built;

    /// <summary>
    /// Points and rows are read from the service once, on the first enable; after a claim the row
    /// updates its own stamp and button.
    /// </summary>
    protected override void OnEnable()
    {
        if (built) return;
        built = true;
        pointText.SetText(VisitorEventService.GetCurrentPoint().ToString("#,0", CultureInfo.InvariantCulture));
        SetListItem(VisitorEventService.GetRewardList().Where(r => r != null).Select(r => new VisitorRewardListItemData { rewardData = r }).ToList());
    }

    public void SetListItem(List<VisitorRewardListItemData> list) => scrollItemList.Init(list);
}

public class VisitorEventRewardScrollItemList : OndraBehaviour
{
    public VisitorRewardListItem scrollItemBase;
    public UiScrollList scrollList;

    public void Init(List<VisitorRewardListItemData> list)
    {
        if (scrollList == null)
        {
            scrollList = GetComponent<UiScrollList>();
            scrollList.Init(scrollItemBase);
        }
        else scrollList.RemoveAll();
        scrollList.AddContent(list.Cast<ScrollContent>());
    }
}

public class VisitorRewardListItemData : ScrollContent
{
    public VisitorEventReward rewardData;
}

/// <summary>One visitor-event reward: name, threshold, picture; the receive button once reached, the stamp once received.</summary>
public class VisitorRewardListItem : ScrollContentObj
{
    public UiText titleText;
    public UiText pointText;
    public Image itemImage;
    public Image grayImage;
    public Image stampImage;
    public UiButton reciveButton;
    public Template getEventRewardListPopupPrefab;
    public VisitorEventReward rewardData;

    protected override void Awake()
    {
        base.Awake();
        if (reciveButton) reciveButton.onClick.AddListener(OnClickReceiveBtn);
    }

    public override void ChangeContent(ScrollContent data)
    {
        rewardData = (data as VisitorRewardListItemData)?.rewardData;
        if (rewardData == null) return;
        SetText();
        SetItemSprite();
        SetGetImage();
        SetReceiveButtonActive();
    }

    public void SetText()
    {
        titleText.SetText(EventRewardText.Title(rewardData.presentType, rewardData.targetId, rewardData.amount));
        pointText.SetText(rewardData.point.ToString("#,0", CultureInfo.InvariantCulture));
    }

    public void SetItemSprite() => EventRewardText.SetPicture(itemImage, rewardData.presentType, rewardData.targetId);

    bool Reached => VisitorEventService.GetCurrentPoint() >= rewardData.point;

    /// <summary>
    /// Together with SetReceiveButtonActive this gives three looks. For a threshold of 500, 499
    /// points show neither button nor stamp, 500 show the button, and a received reward shows the
    /// grey cover and the stamp.
    /// </summary>
    public void SetGetImage()
    {
        bool received = Reached && VisitorEventService.IsReceivedReward(rewardData.no);
        grayImage.ondraObject.SetActive(received);
        stampImage.ondraObject.SetActive(received);
    }

    public void SetReceiveButtonActive() =>
        reciveButton.ondraObject.SetActive(Reached && !VisitorEventService.IsReceivedReward(rewardData.no));

    protected override void OnEnable() => ReceiveBtnSetHide();

    protected override void Update() => ReceiveBtnSetHide();

    /// <summary>
    /// Runs each frame, so a button on screen when the event ends disappears without the row being
    /// refilled. It just hides; showing the button is up to SetReceiveButtonActive.
    /// </summary>
    public void ReceiveBtnSetHide()
    {
        if (reciveButton && reciveButton.ondraObject.activeSelf && VisitorEventService.GetEventState() == State.NotHeld)
            reciveButton.ondraObject.SetActive(false);
    }

    public void OnClickReceiveBtn()
    {
        if (rewardData == null) return;
        // held before the call: an answer that comes back at once must find the hold in place
        MoveIconLayer.SetKeepWaiting(true);
        // On a false return the hold is released here; otherwise it stays until
        // OnReceivedCoroutine has finished.
        if (!VisitorEventService.ReceiveReward(rewardData, transform.position, OnReceived)) MoveIconLayer.SetKeepWaiting(false);
    }

    public void OnReceived(List<PresentData> presents, bool isChangedXp)
    {
        // A destroyed or inactive row cannot carry the coroutine, so the static handler runs it
        // instead.
        if (!this || ondraObject == null || !ondraObject.activeInHierarchy)
        {
            // the row went while the answer was on its way: the presents still need showing
            CoroutineHandler.StartStaticCoroutine(OnReceivedCoroutine(presents, isChangedXp));
            return;
        }
        StartCoroutine(OnReceivedCoroutine(presents, isChangedXp));
    }

    /// <summary>
    /// Refreshes the row if it still exists, waits for the presents popup and then drops the hold
    /// taken in OnClickReceiveBtn. Without presents, popup manager or popup it goes straight to the
    /// release, so the hold does not outlast the claim.
    /// </summary>
    public IEnumerator OnReceivedCoroutine(List<PresentData> presents, bool isChangedXp)
    {
        if (this && rewardData != null)
        {
            SetGetImage();
            SetReceiveButtonActive();
        }
        var routing = MainScene.GetMainPopupManager();
        if (presents != null && presents.Count > 0 && routing && routing.popupManager != null)
        {
            // Registration comes before the lookup, so that Templates.Get can find the template
            // when the row carries no prefab of its own.
            EventRewardTemplates.EnsureRegistered();
            var popup = routing.popupManager.CreatePopup<GetEventRewardListPopup>(getEventRewardListPopupPrefab ?? Templates.Get(GetEventRewardListPopup.TEMPLATE));
            if (popup)
            {
                popup.Init(presents, isChangedXp);
                yield return new PopupInstraction(popup);
            }
        }
        MoveIconLayer.SetKeepWaiting(false);
    }
}
