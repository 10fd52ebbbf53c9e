/*
 * Keeps the HUD's marks, quest banner and boost icons in step with the game's services. The mark
 * components subscribe in Awake, set their first state from the service, and update when an event
 * arrives; OnDestroy detaches them, because the events are static and would otherwise go on
 * calling a destroyed component. QuestClearedArea queues the names it is sent and plays them one
 * at a time through a tween sequence, while SpecialItemIcon has no event and compares the boosts
 * in effect with its icons on each Update. HudRoute links a button to a popup that is looked up
 * only when the button is tapped.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Tweening;
using Velmor.Engine.Ui;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Main;

/// <summary>The quest button's mark: shown exactly when a quest reward (or the video quest) can be taken.</summary>
public class QuestPopupButton : OndraBehaviour
{
    public OndraObject exclamation;

    protected override void Awake()
    {
        // Without an initialized game nothing is subscribed and the mark stays as it was built.
        // OnDestroy still runs its removals then, which is harmless: taking away a handler that
        // was never added does nothing.
        if (!GameInitializer.IsInitialize) return;
        AllQuestService.OnCleared += OnQuestCleared;
        AllQuestService.OnVideoUnlocked += OnQuestVideoUnlocked;
        AllQuestService.OnRewardReceived += OnQuestRewardReceived;
        UpdateExclamation();
    }

    protected override void OnDestroy()
    {
        AllQuestService.OnCleared -= OnQuestCleared;
        AllQuestService.OnVideoUnlocked -= OnQuestVideoUnlocked;
        AllQuestService.OnRewardReceived -= OnQuestRewardReceived;
        base.OnDestroy();
    }

    /// <summary>
    /// The name is not needed, since the mark depends on whether any reward can be taken and not on
    /// which quest changed.
    /// </summary>
    void OnQuestCleared(string name)
    {
        Log.Info("OnQuestCleared");
        UpdateExclamation();
    }

    void OnQuestVideoUnlocked()
    {
        Log.Info("OnQuestVideoUnlocked");
        UpdateExclamation();
    }

    /// <summary>
    /// Taking one reward does not simply clear the mark: the service is asked again, so with two
    /// rewards waiting the mark stays after the first is taken and goes after the second.
    /// </summary>
    void OnQuestRewardReceived(Velmor.Master.Quest master, int points, Vector3? position, AllQuestService.RecievedQuestBox box)
    {
        Log.Info("OnQuestRewardReceived");
        UpdateExclamation();
    }

    /// <summary>
    /// Recomputes the mark from the service instead of counting events, so repeated or reordered
    /// events cannot leave it out of step.
    /// </summary>
    public void UpdateExclamation()
    {
        bool on = AllQuestService.CanReceiveReward();
        Log.Info(string.Format("UpdateExclamation {0}", on));
        if (exclamation) exclamation.SetActive(on);
    }
}

/// <summary>The catalogue button: opens the decoration catalogue; its mark shows while the catalogue has something new.</summary>
public class DecoPopupButton : OndraBehaviour
{
    public OndraObject exclamation;
    /// <summary>
    /// Kept from Awake so that OnDestroy detaches from the same layer object it attached to; it may
    /// be null when the scene has none.
    /// </summary>
    MoveIconLayer layer;

    protected override void Awake()
    {
        if (!GameInitializer.IsInitialize) return;
        var button = GetComponent<Button>();
        // The click is bound here and not by the HUD builder, because this button also needs the
        // popup it opens, to follow its closing.
        if (button) button.onClick.AddListener(OnClick);
        FacilityService.OnPlaced += OnPlaced;
        layer = MainScene.GetMoveIconLayer();
        // The mark is read again when the layer reports an unlock, as well as when something is
        // placed or the catalogue closes.
        if (layer) layer.OnDecoOrRecipeUiUnlocked += UpdateExclamation;
        UpdateExclamation();
    }

    protected override void OnDestroy()
    {
        FacilityService.OnPlaced -= OnPlaced;
        if (layer)
        {
            layer.OnDecoOrRecipeUiUnlocked -= UpdateExclamation;
            // A popup opened by OnClick may still call UpdateExclamation when it closes; with the
            // reference cleared, that call has no mark to touch.
            exclamation = null;
        }
        base.OnDestroy();
    }

    void OnClick()
    {
        var popup = MainScene.GetMainPopupManager()?.ShowDecoPopup();
        // What counts as new can change while the catalogue is open, so the mark is read again
        // when the popup goes away. No popup manager, or no popup from it, means there is nothing
        // to follow.
        if (popup) popup.OnDestroying += _ => UpdateExclamation();
    }

    void OnPlaced(int facilityId) => UpdateExclamation();

    public void UpdateExclamation()
    {
        if (exclamation) exclamation.SetActive(DecoPopupService.HasNew());
    }
}

/// <summary>The inbox button: its mark shows while the inbox holds presents; the loading dots while the inbox is fetched.</summary>
public class InboxPopupButton : OndraBehaviour
{
    public OndraObject exclamation;
    public OndraObject loading;

    protected override void Awake()
    {
        if (!GameInitializer.IsInitialize) return;
        // The two events form a pair: the start turns the loading dots on, the refresh turns them
        // off and re-reads the inbox. The mark itself does not change while the fetch is running.
        InboxService.OnStartInboxReflash += OnStart;
        InboxService.OnRefreshedInbox += OnRefreshed;
        UpdateExclamation();
    }

    protected override void OnDestroy()
    {
        InboxService.OnStartInboxReflash -= OnStart;
        InboxService.OnRefreshedInbox -= OnRefreshed;
        base.OnDestroy();
    }

    void OnStart()
    {
        if (loading) loading.SetActive(true);
    }

    void OnRefreshed()
    {
        if (loading) loading.SetActive(false);
        UpdateExclamation();
    }

    void UpdateExclamation()
    {
        bool any;
        try
        {
            // The pattern is false for a null list as well as an empty one; the catch covers the
            // case where reading the property itself throws.
            any = InboxService.InboxList is { Count: > 0 };
        }
        catch (NullReferenceException)
        {
            any = false;   // no inbox record yet
        }
        if (exclamation) exclamation.SetActive(any);
    }
}

/// <summary>The social button's mark: a followed player asks for help.</summary>
public class SocialPopupButton : OndraBehaviour
{
    public OndraObject exclamation;

    protected override void Awake()
    {
        if (!GameInitializer.IsInitialize) return;
        SocialService.OnFollowingUserHelpChanged += UpdateExclamation;
        // The first state is read from the service because the event reports only later changes;
        // after this the handler uses the value that the event carries.
        if (exclamation) exclamation.SetActive(SocialService.IsFollowingUserHelpRequested);
    }

    protected override void OnDestroy()
    {
        SocialService.OnFollowingUserHelpChanged -= UpdateExclamation;
        base.OnDestroy();
    }

    void UpdateExclamation(bool requested)
    {
        Log.Info(string.Format("SocialPopup.UpdateExclamation {0}", requested));
        if (exclamation) exclamation.SetActive(requested);
    }
}

/// <summary>The order and station marks: an order ready to deliver; a train back (exclamation) or a train ready to load (check).</summary>
public class ItemCompleteChecker : OndraBehaviour
{
    public OndraObject orderCheckImage;
    public OndraObject stationCheckImage;
    public OndraObject stationExclamationImage;

    protected override void Awake()
    {
        if (!GameInitializer.IsInitialize) return;
        RefreshOrder();
        RefreshStation();
        AllOrderService.OnStatusChanged += OnOrderStatusChanged;
        StationService.OnInternalStatusChanged += RefreshStation;
        // Both marks depend on the items owned, so a change of item counts refreshes the order and
        // the station together, while the two status events above refresh only their own side.
        ItemListService.OnItemCountsChanged += OnItemsChanged;
        CoreDataService.OnCoreAndItemsRefreshed += RefreshBoth;
    }

    protected override void OnDestroy()
    {
        AllOrderService.OnStatusChanged -= OnOrderStatusChanged;
        StationService.OnInternalStatusChanged -= RefreshStation;
        ItemListService.OnItemCountsChanged -= OnItemsChanged;
        CoreDataService.OnCoreAndItemsRefreshed -= RefreshBoth;
        base.OnDestroy();
    }

    void OnOrderStatusChanged(int orderId, OrderService.OrderStatus status) => RefreshOrder();

    void OnItemsChanged(IReadOnlyList<ItemListService.ItemCountChangedData> changes, Vector3? position) => RefreshBoth();

    void RefreshBoth()
    {
        RefreshOrder();
        RefreshStation();
    }

    void RefreshOrder()
    {
        if (orderCheckImage) orderCheckImage.SetActive(AllOrderService.IsAnyComplete());
    }

    void RefreshStation()
    {
        // A train that is back takes precedence over one ready to load. If both are true the
        // exclamation shows and the check is hidden, so the two marks, which share one spot on the
        // button, never show together.
        bool back = StationService.IsAnyArrivedOrHelped();
        if (stationExclamationImage) stationExclamationImage.SetActive(back);
        if (stationCheckImage) stationCheckImage.SetActive(!back && StationService.IsAnyCompleteItems());
    }
}

/// <summary>The campaign picture on the order button: shown while an order bonus campaign runs.</summary>
public class OrderBonusCampaignImage : OndraBehaviour
{
    protected override void Awake()
    {
        // The subscription comes before Refresh, which may switch this very object off. The event
        // still reaches the handler while the object is inactive, and that is how the picture
        // comes back when a campaign starts.
        BonusCampaignService.OnChanged += OnChanged;
        Refresh();
    }

    protected override void OnDestroy()
    {
        BonusCampaignService.OnChanged -= OnChanged;
        base.OnDestroy();
    }

    void OnChanged(int type) => Refresh();

    /// <summary>
    /// No current campaign gives null, which counts as false and hides the picture.
    /// </summary>
    void Refresh() => ondraObject.SetActive(BonusCampaignService.BonusTypeValue?.isOrderBonus ?? false);
}

/// <summary>The banner that announces each cleared quest for 3.6 s, one after another in clearing order.</summary>
public class QuestClearedArea : OndraBehaviour, Velmor.Tutorial.ITutorialCelebration
{
    /// <summary>
    /// One banner takes 0.2 s to open, 0.2 s to fade its texts in, 3 s to stand and 0.2 s to fade
    /// out: 3.6 s together.
    /// </summary>
    public const float SHOW_DURATION = 3f, SCALE_DURATION = 0.2f, FADE_DURATION = 0.2f;

    public Label titleText;
    public Label nameText;
    public Image image;
    readonly Queue<string> questNameQueue = new();
    /// <summary>
    /// True from the first queued quest until the queue has run dry, including the step from one
    /// banner to the next; it keeps a second sequence from starting over a running one.
    /// </summary>
    bool locked;

    public bool IsShowing => locked;
    /// <summary>
    /// The names still waiting; the one on the banner has already left the queue.
    /// </summary>
    public int Queued => questNameQueue.Count;

    protected override void Awake()
    {
        if (image == null) image = GetComponent<Image>();
        AllQuestService.OnCleared += OnCleared;
    }

    protected override void OnDestroy()
    {
        AllQuestService.OnCleared -= OnCleared;
        base.OnDestroy();
    }

    /// <summary>
    /// Queues the name and starts the banner only when none is running; otherwise End picks the
    /// name up. Three quests cleared together at 0 s start their banners at about 0, 3.6 and 7.2 s,
    /// and the lock opens at about 10.8 s.
    /// </summary>
    public void OnCleared(string questName)
    {
        questNameQueue.Enqueue(questName);
        if (locked) return;
        locked = true;
        ShowNext();
    }

    void ShowNext()
    {
        if (nameText) nameText.text = questNameQueue.Dequeue();
        // The texts must start transparent, as they fade in only after the banner has opened.
        SetAlpha(titleText, 0);
        SetAlpha(nameText, 0);
        var sequence = Tweens.Sequence().SetLink(ondraObject);
        // The opening grows the height from 0 to 1, so it relies on the flat scale set by the HUD
        // builder before the first banner and by End before each later one.
        sequence.Append(transform.DOScaleY(1f, SCALE_DURATION));
        if (titleText) sequence.Append(titleText.DOFade(1f, FADE_DURATION));
        // Append starts a tween after the previous step and Join runs it alongside, so title and
        // name fade in together, and below picture, title and name fade out together.
        if (nameText) sequence.Join(nameText.DOFade(1f, FADE_DURATION));
        sequence.AppendInterval(SHOW_DURATION);
        if (image) sequence.Append(image.DOFade(0f, FADE_DURATION));
        if (titleText) sequence.Join(titleText.DOFade(0f, FADE_DURATION));
        if (nameText) sequence.Join(nameText.DOFade(0f, FADE_DURATION));
        sequence.OnComplete(End);
    }

    static void SetAlpha(Graphic g, float a)
    {
        if (!g) return;
        var c = g.color;
        g.color = new Color(c.r, c.g, c.b, a);
    }

    void End()
    {
        // Flattened first, so the picture, faded to alpha 0 by the sequence, can be made opaque
        // again without being seen.
        transform.localScale = new Vector3(1, 0, 0);
        if (image) image.color = Color.white;
        if (questNameQueue.Count > 0) ShowNext();
        else locked = false;
    }
}

/// <summary>The row of icons of the timed special items in effect, in ascending item id.</summary>
public class SpecialItemIcon : OndraBehaviour
{
    public class SpecialItemIconIdSprite
    {
        public int itemId;
        public Sprite iconSprite;
    }

    public Image iconBase;
    public List<SpecialItemIconIdSprite> idSpriteList;
    /// <summary>
    /// The icons now in the row, by item id. It tells Update what is already shown, so an icon is
    /// made or destroyed only when its item starts or stops being in effect.
    /// </summary>
    readonly Dictionary<int, Image> usedItemDict = new();

    public IReadOnlyDictionary<int, Image> Icons => usedItemDict;

    protected override void Update()
    {
        if (idSpriteList == null) return;
        // One time for the whole pass, so every item is judged at the same moment.
        long now = DateTimeUtil.DeviceUnixTime;
        bool made = false;
        foreach (var entry in idSpriteList)
        {
            bool inEffect = SpecialItemService.IsUseItem(entry.itemId, now);
            bool has = usedItemDict.TryGetValue(entry.itemId, out var icon);
            if (inEffect && !has)
            {
                icon = Instantiate(iconBase.ondraObject, transform).GetComponent<Image>();
                // The template is kept inactive, so its copy has to be switched on.
                icon.ondraObject.SetActive(true);
                icon.sprite = entry.iconSprite;
                usedItemDict[entry.itemId] = icon;
                made = true;
            }
            else if (!inEffect && has)
            {
                Destroy(icon.ondraObject);
                // The loop walks the list and not the dictionary, so removing an entry here does
                // not disturb it.
                usedItemDict.Remove(entry.itemId);
            }
        }
        // Removing an icon leaves the others in order, so sorting is needed only after one was
        // added.
        if (!made) return;
        // Moving each icon to the end in ascending id leaves the row sorted: if 92001 starts while
        // 92003 is showing, its new icon is last at first, then 92001 and 92003 are moved to the
        // end in turn and stand in that order.
        foreach (var pair in usedItemDict.OrderBy(p => p.Key)) pair.Value.transform.SetAsLastSibling();
    }
}

/// <summary>How a HUD button reaches its popup: through the main scene's routing, at the time of the tap.</summary>
public static class HudRoute
{
    /// <summary>
    /// Looks the popup manager up inside the click handler, so a button can be bound before the
    /// manager exists; a tap while there is none does nothing.
    /// </summary>
    public static void Bind(Button button, Action<MainPopupManager> route) => button.onClick.AddListener(() =>
    {
        var routing = MainScene.GetMainPopupManager();
        if (routing) route(routing);
    });
}

/// <summary>
/// A shop button's new-arrival mark following its service: hidden when the scene starts during the
/// tutorial and set from the service when the tutorial ends.
/// </summary>
public abstract class NewArrivalMark : OndraBehaviour
{
    public OndraObject exclamation;

    protected abstract bool HasNewArrival { get; }
    /// <summary>
    /// Adds the handler to the subclass's service event when on is true and removes it when false.
    /// Both calls pass the same method of the same object, which makes equal delegates, so the
    /// removal finds what was added.
    /// </summary>
    protected abstract void Listen(Action<bool> changed, bool on);

    /// <summary>Whether a change raised during the tutorial shows the mark.</summary>
    protected abstract bool ShowDuringTutorial { get; }

    protected override void Awake()
    {
        if (!GameInitializer.IsInitialize) return;
        Listen(UpdateExclamation, true);
        if (!TutorialService.IsProcessing) Show(HasNewArrival);
        else
        {
            Show(false);
            // Attached only when the scene starts during the tutorial. Changes hidden until then
            // are not lost, because the handler reads the service's current value.
            TutorialService.OnFinished += OnTutorialFinished;
        }
    }

    protected override void OnDestroy()
    {
        Listen(UpdateExclamation, false);
        TutorialService.OnFinished -= OnTutorialFinished;
        base.OnDestroy();
    }

    void OnTutorialFinished() => Show(HasNewArrival);

    void UpdateExclamation(bool active)
    {
        Log.Info(string.Format("{0} UpdateExclamation {1}", GetType().Name, active));
        // A change to true during the tutorial shows only where ShowDuringTutorial allows it; a
        // change to false hides the mark in either case.
        Show(active && (ShowDuringTutorial || !TutorialService.IsProcessing));
    }

    void Show(bool on)
    {
        if (exclamation) exclamation.SetActive(on);
    }
}

/// <summary>The limited shop button's new-arrival mark; during the tutorial it waits for the tutorial's end.</summary>
public class LimitedShopNewArrival : NewArrivalMark
{
    protected override bool HasNewArrival => LimitedShopListService.HasNewArrival;
    protected override bool ShowDuringTutorial => false;

    protected override void Listen(Action<bool> changed, bool on)
    {
        if (on) LimitedShopListService.OnNewArrivalChanged += changed;
        else LimitedShopListService.OnNewArrivalChanged -= changed;
    }
}

/// <summary>The jewel shop button's new-arrival mark: a change during the tutorial shows at once.</summary>
public class JewelShopNewArrival : NewArrivalMark
{
    protected override bool HasNewArrival => LimitedPackJewelShopService.HasNewArrival;
    protected override bool ShowDuringTutorial => true;

    protected override void Listen(Action<bool> changed, bool on)
    {
        if (on) LimitedPackJewelShopService.OnNewArrivalChanged += changed;
        else LimitedPackJewelShopService.OnNewArrivalChanged -= changed;
    }
}
