using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Popup.EventHistory;

using EventHistory = Velmor.UserData.EventHistory;

/// <summary>
/// One visitor-event result (title, rank, trophy, date) or, for the player's own profile, the
/// empty notice; another player without a result shows nothing. The optional history button
/// opens the full list of the player whose result this is.
/// </summary>
public class UiEventHistoryArea : OndraBehaviour
{
    public UiText eventNameText, rankText, dateText;
    public Image trophyImage, lineImage;
    public UiText emptyText;
    public UiButton historyButton;
    public int userId;

    bool wired;

    protected override void Awake() => Wire();

    // also from Init: an area built on a live panel wakes before its button is set
    void Wire()
    {
        if (wired || !historyButton) return;
        wired = true;
        historyButton.onClick.AddListener(OnClickHistoryButton);
    }

    static void Show(Velmor.Engine.Component c, bool on)
    {
        if (c) c.ondraObject.SetActive(on);
    }

    public void Init(int userId, EventHistory history)
    {
        Wire();
        this.userId = userId;
        if (history != null && history.eventId != 0)
        {
            ondraObject.SetActive(true);
            Show(emptyText, false);
            Show(lineImage, true);
            Show(eventNameText, true);
            Show(rankText, true);
            Show(dateText, true);
            eventNameText?.SetText(MasterDataManager.Localize.GetVisitorEventTitle(history.eventId));
            rankText?.SetTextFromKey("visitor_event_popup_sys_rank", history.value);
            var sprites = SpriteManager.Instance;
            var trophy = history.trophyId >= 1 && sprites ? sprites.GetEventTrophySprite(history.trophyId) : null;
            if (trophyImage)
            {
                if (trophy != null) trophyImage.sprite = trophy;
                trophyImage.ondraObject.SetActive(history.trophyId >= 1);
            }
            dateText?.SetText(DateTimeUtil.ToLocalDateTimeString(history.startTime, "yyyy/MM/dd"));
            return;
        }
        if (userId != 0 && userId == LocalSaveDataService.userId)
        {
            Show(emptyText, true);
            Show(lineImage, false);
            Show(rankText, false);
            Show(eventNameText, false);
            Show(dateText, false);
            Show(trophyImage, false);
        }
        else
        {
            ondraObject.SetActive(false);
        }
        Show(historyButton, false);
    }

    public void OnClickHistoryButton()
    {
        var routing = MainScene.GetMainPopupManager();
        if (routing) routing.ShowEventHistoryPopup(userId);
    }
}

/// <summary>All visitor-event results of one player, own or visited, fetched when not held.</summary>
public class EventHistoryPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/EventHistoryPopup";

    public EventHistoryScrollItem scrollItemBase;
    public UiScrollList scrollList;
    public OndraObject loading;

    /// <summary>The words shown in place of the rows when the player has no event results.</summary>
    public UiText emptyText;

    /// <summary>The window, its title plate and close icon: the window is sized to the rows it holds.</summary>
    public RectTransform window, titlePlate, closeIcon;

    public void Init(int userId)
    {
        if (userId == LocalSaveDataService.userId)
        {
            if (EventHistoryService.Loaded) CreateEventHistoryItem(EventHistoryService.GetPlayerEventHistory());
            else
            {
                if (loading) loading.SetActive(true);
                EventHistoryService.ShowPlayerEventHistory(CreateEventHistoryItem);
            }
            return;
        }
        var held = EventHistoryService.GetOtherEventHistory();
        if (held.Count > 0) CreateEventHistoryItem(held);
        else
        {
            if (loading) loading.SetActive(true);
            EventHistoryService.ShowOtherEventHistory(userId, CreateEventHistoryItem);
        }
    }

    public void CreateEventHistoryItem(List<EventHistory> list)
    {
        // closed before the answer came
        if (this == null || !loading || !scrollList) return;
        loading.SetActive(false);
        var rows = (list ?? new List<EventHistory>()).Where(h => h != null).ToList();
        // no tall blank panel under one card: the window holds as many rows as there are, up to its tallest
        if (window) EventHistoryTemplates.FitToRows(window, titlePlate, closeIcon, scrollList, rows.Count);
        scrollList.Init(scrollItemBase);
        scrollList.AddContent(rows.Select(h => (ScrollContent)new EventHistoryScrollItemData { history = h }).ToList());
        if (emptyText) emptyText.ondraObject.SetActive(rows.Count == 0);
    }
}

public class EventHistoryScrollItemData : ScrollContent
{
    public EventHistory history;
}

public class EventHistoryScrollItem : ScrollContentObj
{
    public UiEventHistoryArea historyArea;

    public override void ChangeContent(ScrollContent content)
    {
        ondraObject.SetActive(true);
        if (historyArea && content is EventHistoryScrollItemData data) historyArea.Init(0, data.history);
    }
}
