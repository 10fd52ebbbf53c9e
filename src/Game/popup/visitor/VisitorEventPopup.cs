/*
 * Runs the visitor event's screen, from the popup itself down to the icons it lists.
 * VisitorEventPopup.Init sets the title and music, then either shows the locked look and stops, or
 * hands over to the main tab. The tab waits until the player's standing has loaded, then fills and
 * shows one contents object for the current phase, and that object passes Init on to its areas.
 * State is read from the static VisitorEventService when needed rather than passed in, so the
 * popup and its areas share no model of their own. The bonus areas clone a template per entry on
 * each Init, so they rely on the tab building its contents once.
 */
using System.Globalization;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Popup.Visitor;

using State = VisitorEventService.EventState;

/// <summary>
/// The visitor event's screen: the main tab with the phase's contents, and the ranking, follow and
/// reward tabs. Plays the event music while open, hides its content while another farm is
/// visited from the ranking, and keeps its badge in step with the receivable rewards.
/// </summary>
public class VisitorEventPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/VisitorEventPopup";

    public UiText titleText;
    public VisitorEventMainTab mainTab;
    public OndraObject[] hiddenLockObjects = Array.Empty<OndraObject>();
    public OndraObject[] hiddenAggregatingObjects = Array.Empty<OndraObject>();
    public OndraObject unlockLvText;
    public Image exclamationImage;

    /// <summary>
    /// The farm whose events were subscribed to, kept so that OnDisable detaches from that same
    /// instance whatever FarmManager.Instance returns by then.
    /// </summary>
    FarmManager subscribedFarm;
    /// <summary>
    /// True between OnEnable and the matching OnDisable; it stops handlers from being added twice
    /// or removed twice.
    /// </summary>
    bool subscribed;

    /// <summary>
    /// Call once after creating the popup, because each call adds another closing handler. With
    /// locked true (the player's level is below the unlock level) it returns before the main tab
    /// and the badge are set up.
    /// </summary>
    public void Init(bool locked)
    {
        titleText.SetText(VisitorEventService.GetTitle());
        SoundManager.Instance?.PlayBGM(BgmType.EVENT);
        // Registered before the locked branch returns, so closing a locked popup brings the main
        // music back too.
        OnDestroying += _ =>
        {
            // Looked up again at closing time, since the sound manager may no longer exist when
            // the popup is torn down.
            var sound = SoundManager.Instance;
            if (sound) sound.PlayBGM(BgmType.MAIN);
        };
        if (locked)
        {
            foreach (var o in hiddenLockObjects) if (o != null) o.SetActive(false);
            if (unlockLvText != null)
            {
                unlockLvText.SetActive(true);
                unlockLvText.GetComponent<UiText>()?.SetTextFromKey("visitor_event_popup_unlock_lv",
                    MasterDataManager.Setting.GetIntValue(VisitorEventService.UNLOCK_LEVEL_KEY));
            }
            return;
        }
        // Checked once, on opening: a phase that turns to aggregating later does not hide these
        // objects.
        if (VisitorEventService.GetEventState() == State.Aggregating)
            foreach (var o in hiddenAggregatingObjects) if (o != null) o.SetActive(false);
        mainTab.Init();
        exclamationImage.ondraObject.SetActive(VisitorEventService.CanReciveReward());
    }

    protected override void OnEnable()
    {
        if (subscribed) return;
        subscribed = true;
        subscribedFarm = FarmManager.Instance;
        if (subscribedFarm)
        {
            // Visiting another farm hides the content and coming back shows it again. The handlers
            // stay attached meanwhile, because HidePopup leaves the popup's own object active and
            // so does not trigger OnDisable.
            subscribedFarm.OnShowOtherFarm += HidePopup;
            subscribedFarm.OnCloseOtherFarm += ShowPopup;
        }
        VisitorEventService.OnRewardReceived += OnRewardReceived;
    }

    protected override void OnDisable()
    {
        if (!subscribed) return;
        subscribed = false;
        if (subscribedFarm)
        {
            subscribedFarm.OnShowOtherFarm -= HidePopup;
            subscribedFarm.OnCloseOtherFarm -= ShowPopup;
        }
        subscribedFarm = null;
        VisitorEventService.OnRewardReceived -= OnRewardReceived;
    }

    protected override void OnDestroy()
    {
        // Detaches from the static service event even if the popup goes without a prior disable;
        // after a normal OnDisable the subscribed flag makes this call do nothing.
        OnDisable();
        base.OnDestroy();
    }

    protected override void Update()
    {
        // The end of an event raises no reward notice here, so the badge is cleared by checking
        // the phase each frame. The activeSelf test limits the SetActive call to the frame in
        // which the badge is still on.
        if (VisitorEventService.GetEventState() == State.NotHeld && exclamationImage && exclamationImage.ondraObject.activeSelf)
            exclamationImage.ondraObject.SetActive(false);
    }

    public void ShowPopup() => SetChildrenActive(true);

    public void HidePopup() => SetChildrenActive(false);

    /// <summary>
    /// Switches the direct children and not the popup itself: deactivating the popup would run
    /// OnDisable and drop the OnCloseOtherFarm handler that has to bring the content back.
    /// </summary>
    void SetChildrenActive(bool active)
    {
        foreach (Transform child in transform) child.ondraObject.SetActive(active);
    }

    public void OnRewardReceived()
    {
        if (exclamationImage) exclamationImage.ondraObject.SetActive(VisitorEventService.CanReciveReward());
    }
}

/// <summary>The main tab: a spinner until the player's standing is known, then the contents of the phase; built once.</summary>
public class VisitorEventMainTab : OndraBehaviour
{
    public VisitorEventHeldContents heldContents;
    public VisitorEventAggregatingContents aggregatingContents;
    public VisitorEventResultContents resultContents;
    public OndraObject uiLoading;
    public OndraObject notHeldText;
    /// <summary>
    /// Set at the end of InitContents and stops Update from building again. A phase change while
    /// the popup is open therefore leaves the contents chosen first in place.
    /// </summary>
    public bool initialized;

    /// <summary>
    /// Chooses between building now and waiting. A player who has not joined has no standing to
    /// load, so this returns and the next Update builds the contents. With a load running it shows
    /// the spinner, with fresh data it builds at once, and with stale data it asks for the standing
    /// first.
    /// </summary>
    public void Init()
    {
        if (!VisitorEventService.Initialized()) return;
        if (VisitorEventService.StatusLoading) SetLoading(true);
        else if (!VisitorEventService.StatusRefresh) InitContents();
        else
        {
            SetLoading(true);
            // No callback is passed; Update notices the end of the request when both StatusLoading
            // and StatusRefresh are false.
            VisitorEventService.ShowVisitorEventStatus(null);
        }
    }

    protected override void Update()
    {
        if (initialized) return;
        // Waits for a joined player alone. If the event goes away during the wait and
        // Initialized() turns false, this no longer holds the tab back and InitContents picks the
        // contents for the state at that moment.
        if (VisitorEventService.Initialized() && (VisitorEventService.StatusLoading || VisitorEventService.StatusRefresh)) return;
        InitContents();
    }

    void SetLoading(bool on)
    {
        if (uiLoading != null) uiLoading.SetActive(on);
    }

    public void InitContents()
    {
        SetLoading(false);
        switch (VisitorEventService.GetEventState())
        {
            case State.Result: InitResultContents(); break;
            case State.Aggregating: InitAggregatingContents(); break;
            case State.Held: InitHeldContents(); break;
            default:
                // Null matches none of the three contents, so all are hidden and the not-held text
                // stands alone.
                ShowOnly(null);
                if (notHeldText != null) notHeldText.SetActive(true);
                break;
        }
        initialized = true;
    }

    public void InitHeldContents()
    {
        // Filled before ShowOnly makes it visible, as in the two methods below, so template values
        // are not shown first.
        heldContents.Init();
        ShowOnly(heldContents);
    }

    public void InitAggregatingContents()
    {
        aggregatingContents.Init();
        ShowOnly(aggregatingContents);
    }

    public void InitResultContents()
    {
        resultContents.Init();
        ShowOnly(resultContents);
    }

    void ShowOnly(OndraBehaviour shown)
    {
        heldContents.ondraObject.SetActive(shown == heldContents);
        aggregatingContents.ondraObject.SetActive(shown == aggregatingContents);
        resultContents.ondraObject.SetActive(shown == resultContents);
    }
}

/// <summary>
/// The contents while the event is held. Despite its field name, costumeBonusArea lists bonus
/// decorations as well as costumes, while decoBonusArea lists the facilities.
/// </summary>
public class VisitorEventHeldContents : OndraBehaviour
{
    public VisitorEventTimeArea timeArea;
    public VisitorEventStatusArea statusArea;
    public VisitorEventFactoryBonusArea decoBonusArea;
    public VisitorEventBonusArea costumeBonusArea;

    public void Init()
    {
        timeArea.Init();
        statusArea.Init();
        decoBonusArea.Init();
        costumeBonusArea.Init();
    }
}

/// <summary>
/// Has no time area, because neither countdown applies between the event's end and its results.
/// </summary>
public class VisitorEventAggregatingContents : OndraBehaviour
{
    public VisitorEventStatusArea statusArea;

    public void Init() => statusArea.Init();
}

public class VisitorEventResultContents : OndraBehaviour
{
    public VisitorEventTimeArea timeArea;
    public VisitorEventStatusArea statusArea;

    public void Init()
    {
        timeArea.Init();
        statusArea.Init();
    }
}

/// <summary>The time left: until the event's end while it is held, until the results go while they are shown.</summary>
public class VisitorEventTimeArea : OndraBehaviour
{
    public UiTextTime timeText;

    public void Init() => UpdateRemainingTime();

    protected override void Update() => UpdateRemainingTime();

    /// <summary>
    /// Runs each frame and asks the service afresh, so no elapsed time is kept here. Phases without
    /// a countdown give 0, which is what a held event's area shows if aggregating begins while it
    /// is open.
    /// </summary>
    public void UpdateRemainingTime()
    {
        float ms = VisitorEventService.GetEventState() switch
        {
            State.Result => VisitorEventService.GetResultRemainingTime(),
            State.Held => VisitorEventService.GetEventRemainingTime(),
            _ => 0f,
        };
        // The service counts in milliseconds and the text takes seconds: 90000 becomes 90.
        timeText.SetTimeAmount(ms / 1000f);
    }
}

/// <summary>The event's icon for the phase, the player's points and rank.</summary>
public class VisitorEventStatusArea : OndraBehaviour
{
    public Image eventCharaIcon;
    public UiText eventPointText;
    public UiText eventRankText;

    /// <summary>The word under a rank of none once the results are out.</summary>
    public UiText rankNoteText;

    public void Init()
    {
        SetEventCharaIcon();
        SetEventPointText();
        SetEventRankText();
    }

    public void SetEventCharaIcon()
    {
        var sprites = SpriteManager.Instance;
        var ev = VisitorEventService.GetEventData();
        var sprite = sprites && ev != null ? sprites.GetVisitorEventIconSprite(ev.type, VisitorEventService.GetEventState()) : null;
        // Without a sprite the icon keeps the picture and colour it had.
        if (sprite == null) return;
        eventCharaIcon.sprite = sprite;
        eventCharaIcon.color = Color.white;
    }

    /// <summary>
    /// Groups thousands with commas in every display language: 1234567 gives "1,234,567" and 0
    /// gives "0".
    /// </summary>
    public void SetEventPointText() => eventPointText.SetText(VisitorEventService.GetCurrentPoint().ToString("#,0", CultureInfo.InvariantCulture));

    public void SetEventRankText()
    {
        // State and rank are read once, so the rank text and its note are worked out from the same
        // pair.
        var (state, rank) = (VisitorEventService.GetEventState(), VisitorEventService.GetRank());
        eventRankText.SetText(RankText(state, rank));
        if (rankNoteText == null) return;
        var note = RankNote(state, rank);
        rankNoteText.ondraObject.SetActive(note != null);
        if (note != null) rankNoteText.SetText(note);
    }

    /// <summary>Under the results' bare "-" the words that say why: the player finished with no rank; none otherwise.</summary>
    public static string RankNote(State state, int rank) =>
        state == State.Result && rank < 1 ? MasterDataManager.Localize.GetText("visitor_event_popup_label_no_rank") : null;

    /// <summary>The aggregating text whatever the rank; no rank: "-" once the results are out, else undecided; else the rank.</summary>
    public static string RankText(State state, int rank)
    {
        var texts = MasterDataManager.Localize;
        // Tested before the rank, so a player with rank 5 still sees the aggregating text until
        // the phase changes.
        if (state == State.Aggregating) return texts.GetText("visitor_event_popup_label_aggregating");
        if (rank < 1) return state == State.Result ? "-" : texts.GetText("visitor_event_popup_label_rank_undecided");
        return texts.GetText("visitor_event_popup_sys_rank", rank);
    }
}

/// <summary>The event's bonus costumes and decorations (owned ones checked) with the bonus rates, the player's total and the maximum.</summary>
public class VisitorEventBonusArea : OndraBehaviour
{
    public const string EFFECT_A_KEY = VisitorEventService.EFFECT_A_KEY;
    public const string EFFECT_B_KEY = VisitorEventService.EFFECT_B_KEY;

    public Transform eventHighRateIconParent;
    public VisitorEventBonusIcon eventHighRateIconBase;
    public Transform eventLowRateIconParent;
    public VisitorEventBonusIcon eventLowRateIconBase;
    public UiText highRateText;
    public UiText lowRateText;
    public UiText totalText;
    public UiText maximumPointText;

    public void Init()
    {
        SetEventBonusIcon();
        SetText();
    }

    /// <summary>
    /// Clones one icon per bonus item, costumes before decorations in each rate group. Earlier
    /// clones are not removed, so a second call would list every item twice.
    /// </summary>
    public void SetEventBonusIcon()
    {
        var sprites = SpriteManager.Instance;
        void Add(VisitorEventBonusIcon template, Transform parent, Sprite sprite, bool has)
        {
            var icon = Instantiate(template, parent);
            // A clone takes over the template's active state, so it is switched on explicitly
            // whether or not the template is hidden.
            icon.ondraObject.SetActive(true);
            icon.SetSprite(sprite, has);
        }
        foreach (var id in VisitorEventService.GetEventHighRateCostume())
            Add(eventHighRateIconBase, eventHighRateIconParent, sprites ? sprites.GetCostumeSprite(id) : null, CostumeListService.HasCostume(id));
        foreach (var id in VisitorEventService.GetEventHighRateDeco())
            Add(eventHighRateIconBase, eventHighRateIconParent, sprites ? sprites.GetDecoThumbSprite(id, true) : null, DecoListService.CountDeco(id) > 0);
        foreach (var id in VisitorEventService.GetEventLowRateCostume())
            Add(eventLowRateIconBase, eventLowRateIconParent, sprites ? sprites.GetCostumeSprite(id) : null, CostumeListService.HasCostume(id));
        foreach (var id in VisitorEventService.GetEventLowRateDeco())
            Add(eventLowRateIconBase, eventLowRateIconParent, sprites ? sprites.GetDecoThumbSprite(id, true) : null, DecoListService.CountDeco(id) > 0);
        // The templates sit in the scene as models only and are hidden once the clones exist, even
        // when a list was empty.
        eventHighRateIconBase.ondraObject.SetActive(false);
        eventLowRateIconBase.ondraObject.SetActive(false);
    }

    public void SetText()
    {
        var texts = MasterDataManager.Localize;
        int a = MasterDataManager.Setting.GetIntValue(EFFECT_A_KEY);
        int b = MasterDataManager.Setting.GetIntValue(EFFECT_B_KEY);
        string label = texts.GetText("visitor_event_popup_label_bonus");
        // The size tag enlarges the rate beside its label and needs a text component that reads
        // markup. Setting A is the high rate and B the low one.
        highRateText.SetText(string.Format(CultureInfo.InvariantCulture, "{0} <size=130%>{1}</size>", label, ToPercentPlusText(a)));
        lowRateText.SetText(string.Format(CultureInfo.InvariantCulture, "{0} <size=130%>{1}</size>", label, ToPercentPlusText(b)));
        totalText.SetText(ToPercentPlusText(VisitorEventService.GetPointBonusPercent()));
        maximumPointText.SetText(texts.GetText("visitor_event_popup_label_max_point", ToPercentPlusText(VisitorEventService.GetMaximumPointBonusPercent())));
    }

    /// <summary>"+{n}%" in the display language.</summary>
    public static string ToPercentPlusText(int value)
    {
        var texts = MasterDataManager.Localize;
        // Builds from the inside out: 20 first goes into the percent text, and that result goes
        // into the plus text, giving "+20%". Both patterns come from the localized texts, so a
        // language can place the signs its own way.
        return texts.GetText("common_plus", texts.GetText("visitor_event_popup_sys_percent", value));
    }
}

public class VisitorEventBonusIcon : OndraBehaviour
{
    public Image icon;
    public Image check;

    /// <summary>
    /// A missing sprite leaves the template's picture, but the check is still set, so ownership
    /// shows either way.
    /// </summary>
    public void SetSprite(Sprite sprite, bool hasItem)
    {
        if (sprite != null)
        {
            icon.sprite = sprite;
            icon.color = Color.white;
        }
        check.ondraObject.SetActive(hasItem);
    }
}

/// <summary>The facilities whose products earn the event's bonus while it is held.</summary>
public class VisitorEventFactoryBonusArea : OndraBehaviour
{
    public Transform eventDecoIconParent;
    public Image eventDecoIconBase;

    /// <summary>
    /// Clones one picture per facility and then hides the template. Unlike the bonus icons these
    /// carry no ownership check, and calling it again would add a second set.
    /// </summary>
    public void Init()
    {
        var sprites = SpriteManager.Instance;
        foreach (var id in VisitorEventService.GetEventFactoryDecos())
        {
            var icon = Instantiate(eventDecoIconBase, eventDecoIconParent);
            icon.ondraObject.SetActive(true);
            var sprite = sprites ? sprites.GetDecoThumbSprite(id, true) : null;
            if (sprite != null)
            {
                icon.sprite = sprite;
                icon.color = Color.white;
            }
        }
        eventDecoIconBase.ondraObject.SetActive(false);
    }
}
