/*
 * Builds the inbox popup out of templates and runs its loading and receiving. EnsureRegistered has
 * to run before the templates are used, since FillTemplate looks up the reward popup's template by
 * name. Start loads the inbox, and a tab loads its own list when that is not initialised. A
 * receipt goes from a button to a coroutine that gets a plan from InboxService, sends the request,
 * updates the rows and ends in ShowGetItemListPopup. MoveIconLayer is told to wait before the
 * request and is released by CloseGetItemListPopup, so a path added after that point has to reach
 * that method.
 */
using Velmor.Common;
using System.Collections;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Popup.Inbox;

using Inbox = Velmor.UserData.Inbox;

/// <summary>
/// The player's inbox of presents, received one at a time or all at once (boxes only one by one),
/// with the history of received presents on a second tab. The periodic inbox poll waits while it
/// is open; received rewards fly to the HUD once the received-items popup is closed.
/// </summary>
public class InboxPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/InboxPopup";

    /// <summary>Entries asked for per request, and the most that one receive-all takes.</summary>
    public const int PAGE = 100;

    public UiText titleText;
    public UiButton receiveAllButton;
    public InboxScrollList inboxList;
    public InboxReceivedList receivedList;
    public UiToggle inboxSelectToggle;
    public UiToggle receivedSelectToggle;
    public Template getItemListPopupPrefab;
    public PopupManager popupManager;
    public event Action OnRecived;

    protected override void Awake()
    {
        base.Awake();
        receiveAllButton.onClick.AddListener(OnButtonReceiveAll);
        // A change of tab reports both toggles, one going off and one coming on; the check lets
        // the newly chosen one act alone.
        inboxSelectToggle.onValueChanged.AddListener(on =>
        {
            if (on) OnOpenInboxList();
        });
        receivedSelectToggle.onValueChanged.AddListener(on =>
        {
            if (on) OnOpenReceivedList();
        });
        // the template starts on the inbox tab, so setting the toggles runs no handler
        inboxSelectToggle.isOn = true;
        receivedSelectToggle.isOn = false;
        titleText.SetTextFromKey("popup_inbox_title");
        InboxService.IsUpdatePaused = true;
    }

    protected override void Start() => Init();

    protected override void OnDestroy()
    {
        InboxService.IsUpdatePaused = false;
        base.OnDestroy();
    }

    /// <summary>
    /// Keeps the manager that ShowGetItemListPopup later creates the reward popup with, so it has
    /// to be called before a receipt. The Init without arguments is a different step, run from
    /// Start, that loads the list.
    /// </summary>
    public override void Init(PopupManager popupManager)
    {
        base.Init(popupManager);
        this.popupManager = popupManager;
    }

    /// <summary>Starts loading the inbox list.</summary>
    public void Init() => StartCoroutine(InitInboxList());

    /// <summary>
    /// Rows already loaded are kept. While the first load is still under way, the coroutine started
    /// here ends at its own loadingInbox check.
    /// </summary>
    public void OnOpenInboxList()
    {
        receiveAllButton.ondraObject.SetActive(true);
        titleText.SetTextFromKey("popup_inbox_title");
        UiSound.Play(SeType.COMMON_OK);
        if (!inboxList.Inisialized) StartCoroutine(InitInboxList());
    }

    public void OnOpenReceivedList()
    {
        receiveAllButton.ondraObject.SetActive(false);
        titleText.SetTextFromKey("popup_inbox_title_history");
        UiSound.Play(SeType.COMMON_OK);
        if (!receivedList.Inisialized) StartCoroutine(InitReceivedList());
    }

    /// <summary>
    /// True from the start of a load to its end. Start and a quick switch to the history and back
    /// can both start InitInboxList; without this the list would be initialised twice.
    /// </summary>
    bool loadingInbox;

    IEnumerator InitInboxList()
    {
        if (loadingInbox || inboxList.Inisialized) yield break;
        loadingInbox = true;
        // Waits for a request only when InboxService has no cached inbox; the rows are made from
        // InboxList after that, so they reflect the reply.
        if (!InboxService.IsInboxCache) yield return new WaitForShowInbox(PAGE, 0, true);
        inboxList.Init(InboxService.InboxList.Select(e => new InboxScrollItemData { inboxData = e }).ToList());
        loadingInbox = false;
        SetAllReceiveButtonInteractable();
    }

    IEnumerator InitReceivedList()
    {
        if (!InboxService.IsHistoryCache) yield return new WaitForShowInboxHistory(PAGE, 0);
        receivedList.Init(InboxService.InboxHistoryList.Select(e => new ReceivedScrollItemData { inboxData = e }).ToList());
    }

    /// <summary>Receive-all is for entries that are not boxes.</summary>
    public void SetAllReceiveButtonInteractable() =>
        receiveAllButton.interactable = InboxService.InboxList.Any(e => e.presentType != (int)PresentType.BOX);

    public void OnButtonReceiveAll() => StartCoroutine(ReceiveAll());

    public void OnButtonReceive(InboxScrollItem scrollItem) => StartCoroutine(Receive(scrollItem));

    void ShowError(string errorText) =>
        MainScene.GetMainPopupManager()?.popupManager.CreateTextPopup(errorText, null, null, PopupManager.PopupCloseType.CLOSE_ICON, false);

    IEnumerator Receive(InboxScrollItem scrollItem)
    {
        // The entry is read from the row now and kept in data, because the row object may show
        // another entry by the time the reply comes.
        if (scrollItem == null || scrollItem.contentData is not InboxScrollItemData data) yield break;
        var plan = InboxService.CreateGetInboxItemDetail(data.inboxData, out var ok, out var errorText, out var warnings);
        plan.screenPosition = transform.position;
        // Nothing can be received, so no request is sent. Leaving here, before the icons are held
        // and the blocker is up, means there is nothing to undo.
        if (ok.Count == 0)
        {
            ShowError(errorText);
            yield break;
        }
        // Set ahead of the request so that the rewards it brings wait for CloseGetItemListPopup.
        MoveIconLayer.SetKeepWaiting(true);
        BlockLayer.ActiveTransparentBlocker();
        var wait = new WaitForReceiveInboxItem(plan, new[] { new InboxId { id = data.inboxData.id, type = data.inboxData.type } }, true);
        yield return wait;
        BlockLayer.HideTransparentBlocker();
        // The rows removed are those the request reports as received, not simply the pressed one;
        // a null report removes none.
        inboxList.RemoveListItem(wait.receiveList ?? new List<Inbox>());
        SetAllReceiveButtonInteractable();
        StartCoroutine(GetInboxItem(plan, wait.boxData, wait.receivedAt, warnings));
    }

    IEnumerator ReceiveAll()
    {
        // Takes the first PAGE entries that are not boxes: of 130 such entries 100 are asked for
        // and 30 stay for another press.
        var entries = InboxService.InboxList.Where(e => e.presentType != (int)PresentType.BOX).Take(PAGE).ToList();
        var plan = InboxService.CreateGetInboxItemDetail(entries, out var ok, out var errorText, out var warnings);
        plan.screenPosition = transform.position;
        if (ok.Count == 0)
        {
            ShowError(errorText);
            yield break;
        }
        MoveIconLayer.SetKeepWaiting(true);
        BlockLayer.ActiveBlocker();
        // The ids come from ok, not from entries, so what the plan turned down is not sent: with
        // 100 chosen and 97 in ok, 97 ids go out.
        var wait = new WaitForReceiveInboxItem(plan, ok.Select(e => new InboxId { id = e.id, type = e.type }).ToArray(), false);
        yield return wait;
        // The list is fetched again rather than trimmed, so that entries beyond the page just
        // taken can come in. The blocker stays up over both requests.
        var refetch = new WaitForShowInbox(PAGE, 0, false);
        yield return refetch;
        // Old rows go first, because AddListItem adds to what is there. With no entries left the
        // empty text has to be refreshed by hand, as ListRemoveAll does not do it.
        inboxList.ListRemoveAll();
        var list = InboxService.InboxList;
        if (list.Count > 0) inboxList.AddListItem(list.Select(e => new InboxScrollItemData { inboxData = e }).ToList());
        else inboxList.SetEmptyTextActive();
        BlockLayer.HideBlocker();
        SetAllReceiveButtonInteractable();
        StartCoroutine(GetInboxItem(plan, wait.boxData, wait.receivedAt, warnings));
    }

    /// <summary>
    /// Lets the box sequence finish before the reward popup appears. A receipt without box items
    /// goes straight on; receivedAt matters for the box alone.
    /// </summary>
    public IEnumerator GetInboxItem(InboxService.GetInboxItemDetail inboxDetail, BoxData boxData, long receivedAt, List<InboxService.ReciveWarning> reciveWarningList)
    {
        if (boxData?.boxItems != null) yield return new WaitForGetPresentBox(boxData.boxId, boxData.boxItems, receivedAt);
        ShowGetItemListPopup(inboxDetail, reciveWarningList);
    }

    /// <summary>
    /// The event comes before the isGet check, so the history goes stale in both cases. When isGet
    /// is false no popup will open whose closing could release the icons, so they are released here
    /// at once.
    /// </summary>
    public void ShowGetItemListPopup(InboxService.GetInboxItemDetail inboxDetail, List<InboxService.ReciveWarning> reciveWarningList)
    {
        OnRecived?.Invoke();
        if (!inboxDetail.isGet)
        {
            CloseGetItemListPopup();
            return;
        }
        var popup = popupManager.CreatePopup<GetInboxItemListPopup>(getItemListPopupPrefab);
        popup.Init(inboxDetail, reciveWarningList, CloseGetItemListPopup);
    }

    public void CloseGetItemListPopup() => MoveIconLayer.SetKeepWaiting(false);

    // ------------------------------------------------------------------ templates

    public static void EnsureRegistered()
    {
        // Can be called repeatedly, since a name already registered is skipped. The reward
        // template goes first because FillTemplate asks for it by name.
        if (!Templates.Exists(GetInboxItemListPopupTemplate.NAME)) Templates.Register(GetInboxItemListPopupTemplate.NAME, GetInboxItemListPopupTemplate.Fill);
        if (!Templates.Exists(TEMPLATE)) Templates.Register(TEMPLATE, FillTemplate);
    }

    static void FillTemplate(OndraObject root)
    {
        var size = new Vector2(1000, 640);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<InboxPopup>();
        popup.getItemListPopupPrefab = Templates.Get(GetInboxItemListPopupTemplate.NAME);
        // the title between the tabs and the take-all button, the row under its plate
        popup.titleText = PopupTemplates.Title(window.transform, 280, null, 560);

        var group = window.ondraObject.AddComponent<ToggleGroup>();
        // the list fills the window under the tabs: as many rows show as its height holds, the next one
        // cut at the foot to show that more lie below
        var inboxBody = UiFactory.CreateRect("InboxTab", window.transform, new Vector2(0, -50), new Vector2(940, 500));
        var historyBody = UiFactory.CreateRect("HistoryTab", window.transform, new Vector2(0, -50), new Vector2(940, 500));
        // With centres at -380 and -200 and a width of 170 the tabs span -465 to -295 and -285 to
        // -115, 10 apart; the receive-all button starts at 210.
        popup.inboxSelectToggle = InboxTemplates.Tab(window.transform, "InboxToggle", new Vector2(-380, 216), "popup_inbox_tab_inbox", group, inboxBody.ondraObject, true);
        popup.receivedSelectToggle = InboxTemplates.Tab(window.transform, "HistoryToggle", new Vector2(-200, 216), "popup_inbox_tab_history", group, historyBody.ondraObject, false);

        // The content rectangle is handed back so that the base row can be built inside it. At 120
        // a row and 8 between rows, a height of 466 shows three rows and part of a fourth.
        popup.inboxList = InboxTemplates.List<InboxScrollList>(inboxBody, new Vector2(0, -7), new Vector2(920, 466), "popup_inbox_empty", out var inboxContent, out var inboxEmpty);
        popup.inboxList.emptyText = inboxEmpty;
        popup.inboxList.scrollItemBase = InboxTemplates.InboxRow(inboxContent);
        popup.receiveAllButton = UiFactory.CreateButton<UiButton>("ReceiveAllButton", window.transform, new Vector2(330, 216), new Vector2(240, 60),
            UiFactory.ButtonColor, "", 24, "button_green");
        popup.receiveAllButton.GetComponentInChildren<Label>().ondraObject.AddComponent<UiText>().localizeKey = "popup_inbox_button_receive_all";
        popup.receiveAllButton.ondraObject.AddComponent<UiButtonDisabledGrey>();

        popup.receivedList = InboxTemplates.List<InboxReceivedList>(historyBody, new Vector2(0, -7), new Vector2(920, 466), "popup_inbox_history_empty", out var historyContent, out var historyEmpty);
        popup.receivedList.emptyText = historyEmpty;
        popup.receivedList.scrollItemBase = InboxTemplates.ReceivedRow(historyContent);
    }
}

/// <summary>Greys a button's picture while it cannot be pressed.</summary>
public class UiButtonDisabledGrey : OndraBehaviour
{
    Button button;
    Image image;
    Color normal;
    /// <summary>
    /// The state last drawn; null until Update has first drawn one, so that the starting state is
    /// applied too.
    /// </summary>
    bool? shown;

    protected override void Start()
    {
        button = GetComponent<Button>();
        image = GetComponent<Image>();
        // Remembered before Update first tints the image, so the grey cannot be taken for the
        // normal colour.
        if (image) normal = image.color;
    }

    protected override void Update()
    {
        // Goes on when the state has changed, so the colour is not written in each frame: for a
        // button switched off, shown turns from true to false and the grey is set once.
        if (!button || !image || shown == button.interactable) return;
        shown = button.interactable;
        image.color = button.interactable ? normal : new Color(0.65f, 0.65f, 0.65f, 1f);
    }
}

/// <summary>The received-items popup's template.</summary>
public static class GetInboxItemListPopupTemplate
{
    public const string NAME = GetInboxItemListPopup.TEMPLATE;

    public static void Fill(OndraObject root)
    {
        var size = new Vector2(720, 560);
        var (frame, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<GetInboxItemListPopup>();
        // The frame's close button is passed to the reward popup, whose Awake links it to Close,
        // and is then cleared in the frame so that one owner is left.
        popup.closeButton = frame.closeButton as UiButton;
        frame.closeButton = null;
        var title = PopupTemplates.Title(window.transform, 230, "popup_get_item_list_title", 660);
        popup.itemList = InboxTemplates.List<GetItemScrollList>(window.transform, new Vector2(0, 10), new Vector2(640, 340), null, out var content, out _);
        popup.itemList.scrollItemBase = InboxTemplates.GetItemRow(content);
        popup.warningText = PopupTemplates.Text("Warning", window.transform, new Vector2(0, -200), new Vector2(640, 36), 22, "popup_get_item_list_warning");
        popup.warningText.GetComponent<Label>().color = new Color(0.8f, 0.15f, 0.1f, 1f);
        // Both notices start hidden; GetInboxItemListPopup.Init shows the ones that its warnings
        // name.
        popup.warningText.ondraObject.SetActive(false);
        popup.changeXpText = PopupTemplates.Text("ChangeXp", window.transform, new Vector2(0, -238), new Vector2(640, 36), 22, "popup_get_item_list_change_xp");
        popup.changeXpText.GetComponent<Label>().color = UiFactory.FrameColor;
        popup.changeXpText.ondraObject.SetActive(false);
    }
}

/// <summary>Pieces of the inbox templates.</summary>
public static class InboxTemplates
{
    /// <summary>The tint of a tab that is not selected.</summary>
    /// <summary>The width of a list panel's frame, inside which its rows are clipped.</summary>
    public const float LIST_FRAME = 10;

    /// <summary>An inbox row: the date line keeps clear of the row's frame.</summary>
    public const float ROW_HEIGHT = 120;

    public static readonly Color TabIdleTint = new(0.72f, 0.62f, 0.52f, 1f);

    /// <summary>
    /// Two pictures lie on each other: the muted back is there in both states, and the lit one
    /// above it is the toggle's graphic, shown while the tab is on. UiTab holds the body that goes
    /// with the tab.
    /// </summary>
    public static UiToggle Tab(Transform parent, string name, Vector2 position, string key, ToggleGroup group, OndraObject body, bool on, float width = 170)
    {
        // an unselected tab is a muted button; the selected one is lit and stands a little taller
        var back = UiFactory.CreatePanel(name, parent, position, new Vector2(width, 56), UiFactory.ButtonColor, "button_orange");
        back.color = TabIdleTint;
        var toggle = back.ondraObject.AddComponent<UiToggle>();
        toggle.targetGraphic = back;
        var lit = UiFactory.CreatePanel("Selected", back.transform, Vector2.Zero, Vector2.Zero, UiFactory.ButtonColor, "button_orange");
        var litRt = lit.rectTransform;
        litRt.anchorMin = Vector2.Zero;
        litRt.anchorMax = Vector2.One;
        // Stretched to the tab and then 4 wider on both sides, 2 lower and 8 higher: a tab of 170
        // by 56 gets a lit picture of 178 by 66.
        litRt.offsetMin = new Vector2(-4, -2);
        litRt.offsetMax = new Vector2(4, 8);
        lit.raycastTarget = false;
        // the chosen tab stands a little taller than the row
        lit.ondraObject.AddComponent<Overhang>();
        toggle.graphic = lit;
        var label = UiFactory.CreateStretchedLabel("Text", back.transform, 24);
        // a long name keeps clear of the tab's rounded ends, shrunk to one line
        label.rectTransform.offsetMin = new Vector2(12, 0);
        label.rectTransform.offsetMax = new Vector2(-12, 0);
        label.shrinkToFit = true;
        label.color = Color.white;
        label.outlineWidth = 0.2f;
        label.outlineColor = UiFactory.FrameColor;
        label.ondraObject.AddComponent<UiText>().localizeKey = key;
        toggle.group = group;
        toggle.isOn = on;
        var tab = toggle.ondraObject.AddComponent<UiTab>();
        tab.tabContents.Add(body);
        // UiTab is added after isOn is set, so the body's first state is given by hand.
        body.SetActive(on);
        return toggle;
    }

    /// <summary>A vertical recycling list of the given component with its empty text.</summary>
    public static T List<T>(Transform parent, Vector2 position, Vector2 size, string emptyKey, out RectTransform content, out UiText empty) where T : Velmor.Engine.Component, new()
    {
        var view = UiFactory.CreatePanel("List", parent, position, size, new Color(0.93f, 0.88f, 0.76f, 1f), "panel_inner");
        content = UiFactory.CreateRect("Content", view.transform, Vector2.Zero, new Vector2(size.X, 0));
        // Starts with no height and is fixed by its top edge, so it grows downwards as rows come
        // in. GetItemScrollList.Init counts on this pivot when it centres a short list.
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        var scroll = view.ondraObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.viewport = view.rectTransform;
        // a notch of the wheel moves about half a row
        scroll.scrollSensitivity = 3f;
        // rows are clipped inside the panel's frame, never drawn across it
        view.ondraObject.AddComponent<RectMask2D>().padding = new Vector4(LIST_FRAME, LIST_FRAME, LIST_FRAME, LIST_FRAME);
        ScrollCue.Attach(scroll);
        var list = view.ondraObject.AddComponent<UiScrollList>();
        list.reserveCount = 2;
        list.contentSpace = new Vector2(0, 8);
        list.paddingStart = 8;
        empty = null;
        if (emptyKey != null)
        {
            empty = PopupTemplates.Text("EmptyText", view.transform, Vector2.Zero, new Vector2(size.X - 40, 50), 28, emptyKey);
            empty.GetComponent<Label>().color = UiFactory.FrameColor;
            // Hidden while the list loads; SetEmptyTextActive decides once there is content to
            // count.
            empty.ondraObject.SetActive(false);
        }
        // Added to the same object as the UiScrollList, because the Init of the list components
        // finds it with GetComponent.
        return view.ondraObject.AddComponent<T>();
    }

    static Image Row(Transform content, string name, Vector2 size)
    {
        var row = UiFactory.CreatePanel(name, content, Vector2.Zero, size, Color.white, "panel_popup");
        var rt = row.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.pivot = new Vector2(0.5f, 1);
        return row;
    }

    static UiText RowText(Transform row, string name, Vector2 position, Vector2 size, float fontSize, TextAlignment alignment = TextAlignment.Left)
    {
        var text = PopupTemplates.Text(name, row, position, size, fontSize);
        var label = text.GetComponent<Label>();
        label.color = UiFactory.TextColor;
        label.alignment = alignment;
        return text;
    }

    /// <summary>
    /// Returns the inner image, not the frame. InboxRowText.SetSprite reaches the frame as the
    /// image's parent, so the nesting must stay. The icon of 72 in a frame of 84 leaves 6 on each
    /// side.
    /// </summary>
    static Image Icon(Transform row, Vector2 position)
    {
        var frame = UiFactory.CreatePanel("IconFrame", row, position, new Vector2(84, 84), Color.white, "frame_item");
        frame.raycastTarget = false;
        var icon = UiFactory.CreatePanel("Icon", frame.transform, Vector2.Zero, new Vector2(72, 72), Color.white);
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        return icon;
    }

    public static InboxScrollItem InboxRow(Transform content)
    {
        var row = Row(content, "InboxRow", new Vector2(880, ROW_HEIGHT));
        var item = row.ondraObject.AddComponent<InboxScrollItem>();
        item.itemImage = Icon(row.transform, new Vector2(-380, 0));
        // The texts span -320 to 240, between the icon frame, which ends at -338, and the button,
        // which starts at 275.
        item.titleText = RowText(row.transform, "Title", new Vector2(-40, 32), new Vector2(560, 34), 26);
        item.messageText = RowText(row.transform, "Message", new Vector2(-40, -4), new Vector2(560, 30), 20);
        item.dateText = RowText(row.transform, "Date", new Vector2(-40, -34), new Vector2(560, 22), 18);
        item.countText = RowText(row.transform, "Count", new Vector2(-380, -38), new Vector2(84, 24), 18, TextAlignment.Center);
        // Filled by SetTexts but not shown, as the title already includes the count.
        item.countText.ondraObject.SetActive(false);
        item.takeButton = UiFactory.CreateButton<UiButton>("TakeButton", row.transform, new Vector2(350, 0), new Vector2(150, 64), UiFactory.ButtonColor, "", 24, "button_green");
        // The caption to start with; ChangeContent swaps it for the read caption when the entry
        // has no present.
        item.takeButton.GetComponentInChildren<Label>().ondraObject.AddComponent<UiText>().localizeKey = "popup_inbox_button_receive";
        return item;
    }

    public static ReceivedScrollItem ReceivedRow(Transform content)
    {
        var row = Row(content, "ReceivedRow", new Vector2(880, ROW_HEIGHT));
        var item = row.ondraObject.AddComponent<ReceivedScrollItem>();
        item.itemImage = Icon(row.transform, new Vector2(-380, 0));
        // No button stands here, so the texts run on to 400 from the same left edge, -320, as in
        // the inbox row.
        item.titleText = RowText(row.transform, "Title", new Vector2(40, 32), new Vector2(720, 34), 26);
        item.messageText = RowText(row.transform, "Message", new Vector2(40, -4), new Vector2(720, 30), 20);
        item.dateText = RowText(row.transform, "Date", new Vector2(40, -34), new Vector2(720, 22), 18);
        item.countText = RowText(row.transform, "Count", new Vector2(-380, -38), new Vector2(84, 24), 18, TextAlignment.Center);
        item.countText.ondraObject.SetActive(false);
        return item;
    }

    public static GetItemScrollItem GetItemRow(Transform content)
    {
        var row = Row(content, "GetItemRow", new Vector2(600, 96));
        var item = row.ondraObject.AddComponent<GetItemScrollItem>();
        item.itemIcon = Icon(row.transform, new Vector2(-240, 0));
        // One label from -180 to 280 takes the name and the count together, beside an icon frame
        // that ends at -198.
        item.countText = RowText(row.transform, "Count", new Vector2(50, 0), new Vector2(460, 40), 26);
        return item;
    }
}
