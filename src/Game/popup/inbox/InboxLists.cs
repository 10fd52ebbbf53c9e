/*
 * Fills the scrolling lists of the inbox with rows and shows the popup that sums up a receipt. An
 * entry is wrapped in a ScrollContent item, handed to a UiScrollList and drawn by the row's
 * ChangeContent, with InboxRowText supplying texts and icons. Init must come first on a list,
 * because it sets the scrollList that adding, removing and the empty text work on. A press on a
 * row's take button goes back to the open InboxPopup, which does the receiving. The reward popup
 * reports its own end through a callback.
 */
using Velmor.Common;
using System.Globalization;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Popup.Inbox;

using Inbox = Velmor.UserData.Inbox;

public class InboxScrollItemData : ScrollContent
{
    public Inbox inboxData;
}

public class ReceivedScrollItemData : ScrollContent
{
    public Inbox inboxData;
}

public class GetItemScrollItemData : ScrollContent
{
    public PresentData presentData;
}

/// <summary>Drawing shared by the inbox and history rows.</summary>
public static class InboxRowText
{
    public static string CountText(Inbox entry) => " " + UiItemCount.Times(entry.presentCount);

    /// <summary>Whether the entry brings a present; a message alone (a like of the farm) brings none and is only read.</summary>
    public static bool HasPresent(Inbox entry) => entry.presentCount > 0 && Enum.IsDefined(typeof(PresentType), entry.presentType);

    /// <summary>
    /// HasPresent is checked first because the cast and the name lookup need a defined PresentType;
    /// an entry with a count of 0 or an unknown type number gets the general message title instead.
    /// </summary>
    public static string Title(Inbox entry) => HasPresent(entry)
        ? MasterDataManager.Localize.GetPresentName((PresentType)entry.presentType, entry.presentCode) + CountText(entry)
        : MasterDataManager.Localize.GetText("popup_inbox_title_message");

    public static string Date(long time) => DateTimeUtil.ToLocalDateTimeString(time, "yyyy/MM/dd");

    /// <summary>Keeps a sprite's proportions inside a square: wider than high shrinks the height, else the width.</summary>
    public static Vector3 SquareScale(float width, float height)
    {
        // A side of zero or less would divide by zero or flip the picture, so such a size stays
        // unscaled.
        if (width <= 0 || height <= 0) return Vector3.One;
        // A 200 by 100 sprite gives (1, 0.5, 1) and a 50 by 100 one gives (0.5, 1, 1); equal sides
        // take the second branch and give 1.
        return width > height ? new Vector3(1, height / width, 1) : new Vector3(width / height, 1, 1);
    }

    /// <summary>The entry's present in the row's icon frame; a message without a present has no icon (the frame hidden).</summary>
    public static void SetSprite(Image image, Inbox entry)
    {
        // The icon hangs inside its frame, so switching the parent covers both. It is set either
        // way because a reused row may have been hidden by its former entry.
        var frame = image.transform.parent;
        bool present = HasPresent(entry);
        if (frame) frame.ondraObject.SetActive(present);
        if (present) SetSprite(image, (PresentType)entry.presentType, entry.presentCode);
    }

    /// <summary>
    /// Leaves the frame alone, which suits the reward rows: they have no inbox entry to judge by.
    /// </summary>
    public static void SetSprite(Image image, PresentType type, int code)
    {
        var sprites = SpriteManager.Instance;
        var sprite = sprites ? sprites.GetSprite(type, code, true) : null;
        if (sprite == null) return;
        image.sprite = sprite;
        image.color = Color.white;
        image.transform.localScale = SquareScale(sprite.rect.width, sprite.rect.height);
    }

    /// <summary>A row's texts: the present's name and count, the count alone, the message and the day of <paramref name="time"/>.</summary>
    public static void SetTexts(Inbox entry, long time, UiText title, UiText message, UiText count, UiText date)
    {
        title.SetText(Title(entry));
        count.SetText(HasPresent(entry) ? CountText(entry) : "");
        message.SetText(entry.message ?? "");
        date.SetText(Date(time));
    }
}

/// <summary>An inbox row with its take button.</summary>
public class InboxScrollItem : ScrollContentObj
{
    public UiText titleText, messageText, countText, dateText;
    public Image itemImage;
    public Image badgeImage;
    public UiButton takeButton;

    protected override void Awake()
    {
        base.Awake();
        // Added once for the row object, not per entry: the press hands over the row, and the
        // popup then reads the current entry from its contentData.
        if (takeButton) takeButton.onClick.AddListener(OnButtonReceive);
    }

    public override void ChangeContent(ScrollContent contentData)
    {
        if (contentData is not InboxScrollItemData data || data.inboxData == null) return;
        SetText(data.inboxData);
        SetItemSprite(data.inboxData);
        // a message is read and put away; a present is taken
        if (takeButton && takeButton.GetComponentInChildren<UiText>() is { } label)
            label.SetTextFromKey(InboxRowText.HasPresent(data.inboxData) ? "popup_inbox_button_receive" : "popup_inbox_button_read");
    }

    public void SetText(Inbox inboxData) =>
        InboxRowText.SetTexts(inboxData, inboxData.deliveredAt, titleText, messageText, countText, dateText);

    public void SetItemSprite(Inbox inboxData) => InboxRowText.SetSprite(itemImage, inboxData);

    /// <summary>
    /// Looks the popup up at the press rather than holding a reference; if no main popup manager or
    /// no InboxPopup is found, the press does nothing.
    /// </summary>
    public void OnButtonReceive()
    {
        var routing = MainScene.GetMainPopupManager();
        var popup = routing ? routing.GetPopup<InboxPopup>() : null;
        if (popup) popup.OnButtonReceive(this);
    }
}

/// <summary>A row of the history of received entries.</summary>
public class ReceivedScrollItem : ScrollContentObj
{
    public UiText titleText, messageText, countText, dateText;
    public Image itemImage;

    public override void ChangeContent(ScrollContent contentData)
    {
        if (contentData is not ReceivedScrollItemData data || data.inboxData == null) return;
        SetText(data.inboxData);
        SetItemSprite(data.inboxData);
    }

    public void SetText(Inbox inboxData) =>
        InboxRowText.SetTexts(inboxData, inboxData.receivedAt, titleText, messageText, countText, dateText);

    public void SetItemSprite(Inbox inboxData) => InboxRowText.SetSprite(itemImage, inboxData);
}

/// <summary>The inbox entries.</summary>
public class InboxScrollList : OndraBehaviour
{
    public InboxScrollItem scrollItemBase;
    public UiText emptyText;
    public bool Inisialized { get; private set; }
    public UiScrollList scrollList;

    /// <summary>
    /// The row to copy is given to the scroll list before any content, and the flag is raised last,
    /// so a true Inisialized means that scrollList is ready.
    /// </summary>
    public void Init(List<InboxScrollItemData> contentDataList)
    {
        scrollList = GetComponent<UiScrollList>();
        scrollList.Init(scrollItemBase);
        AddListItem(contentDataList);
        Inisialized = true;
    }

    public void AddListItem(List<InboxScrollItemData> contentDataList)
    {
        scrollList.AddContent(contentDataList.Cast<ScrollContent>());
        SetEmptyTextActive();
    }

    /// <summary>
    /// Finds the row data whose entry is in the given list, by the equality of Inbox, then removes
    /// it through the overload below. An empty list removes nothing but still refreshes the empty
    /// text.
    /// </summary>
    public void RemoveListItem(List<Inbox> removeInboxes)
    {
        var remove = scrollList.GetScrollContents<InboxScrollItemData>().Where(d => removeInboxes.Contains(d.inboxData)).ToList();
        RemoveListItem(remove);
    }

    public void RemoveListItem(List<InboxScrollItemData> removeDataList)
    {
        scrollList.RemoveContent(removeDataList.Cast<ScrollContent>());
        SetEmptyTextActive();
    }

    public void RemoveListItem(InboxScrollItemData removeData)
    {
        scrollList.RemoveContent(removeData);
        SetEmptyTextActive();
    }

    /// <summary>
    /// Leaves the empty text as it is, so the caller follows with AddListItem or
    /// SetEmptyTextActive, as InboxPopup.ReceiveAll does.
    /// </summary>
    public void ListRemoveAll() => scrollList.RemoveAll();

    public void SetEmptyTextActive() => emptyText.ondraObject.SetActive(scrollList.GetScrollContents().Count == 0);

    public List<Inbox> Entries => scrollList == null ? new List<Inbox>() : scrollList.GetScrollContents<InboxScrollItemData>().Select(d => d.inboxData).ToList();
}

/// <summary>The history of received entries; marked stale by every receipt of its popup.</summary>
public class InboxReceivedList : OndraBehaviour
{
    public ReceivedScrollItem scrollItemBase;
    public UiText emptyText;
    public bool Inisialized { get; private set; }
    public UiScrollList scrollList;
    public InboxPopup popup;

    protected override void Start()
    {
        popup = GetComponentInParent<InboxPopup>();
        if (popup) popup.OnRecived += Refresh;
    }

    protected override void OnDestroy()
    {
        // Unhooked so that the popup's event does not keep calling a destroyed list.
        if (popup) popup.OnRecived -= Refresh;
        base.OnDestroy();
    }

    /// <summary>
    /// Can run again after a Refresh: the first call finds and prepares the scroll list, later ones
    /// empty it and fill it anew, so the base row is handed over once.
    /// </summary>
    public void Init(List<ReceivedScrollItemData> contentDataList)
    {
        if (scrollList == null)
        {
            scrollList = GetComponent<UiScrollList>();
            scrollList.Init(scrollItemBase);
        }
        else scrollList.RemoveAll();
        scrollList.AddContent(contentDataList.Cast<ScrollContent>());
        SetEmptyTextActive();
        Inisialized = true;
    }

    /// <summary>
    /// Lowers the flag and leaves the old rows standing; the reload comes when
    /// InboxPopup.OnOpenReceivedList next sees the flag down.
    /// </summary>
    public void Refresh() => Inisialized = false;

    public void SetEmptyTextActive() => emptyText.ondraObject.SetActive(scrollList.GetScrollContents().Count == 0);

    public List<Inbox> Entries => scrollList == null ? new List<Inbox>() : scrollList.GetScrollContents<ReceivedScrollItemData>().Select(d => d.inboxData).ToList();
}

/// <summary>The received reward lines, centred when they all fit.</summary>
public class GetItemScrollList : OndraBehaviour
{
    public GetItemScrollItem scrollItemBase;
    public UiScrollList scrollList;

    public void Init(List<PresentData> presentDatas)
    {
        scrollList = GetComponent<UiScrollList>();
        scrollList.Init(scrollItemBase);
        // Null lines and amounts of zero or less are dropped, so no row reads as a reward of
        // nothing.
        scrollList.AddContent(presentDatas.Where(p => p != null && p.presentAmount > 0)
            .Select(p => (ScrollContent)new GetItemScrollItemData { presentData = p }));
        var scroll = scrollList.scrollRect;
        if (scroll == null || scroll.content == null || scroll.viewRect == null) return;
        var content = scroll.content;
        // Compared after the rows are added, since they give the content its height. In a view 340
        // high, content of 200 is centred and content of 340 keeps scrolling.
        if (scroll.viewRect.rect.height > content.rect.height)
        {
            scroll.vertical = false;
            scroll.horizontal = false;
            content.anchorMin = content.anchorMax = new Vector2(0.5f, 0.5f);
            // The content's pivot is at its top, as InboxTemplates.List sets it, so raising it by
            // half its height centres it: 200 high goes up by 100 and reaches 100 above and 100
            // below the middle.
            content.anchoredPosition = new Vector2(0, content.rect.height / 2);
        }
    }
}

public class GetItemScrollItem : ScrollContentObj
{
    public UiText countText;
    public Image itemIcon;

    public override void ChangeContent(ScrollContent contentData)
    {
        if (contentData is not GetItemScrollItemData data || data.presentData == null) return;
        var p = data.presentData;
        InboxRowText.SetSprite(itemIcon, (PresentType)p.presentType, p.presentCode);
        // a name and its count read as on every other list of presents: "Coins x500"
        countText.SetText(MasterDataManager.Localize.GetPresentName((PresentType)p.presentType, p.presentCode)
            + " " + UiItemCount.Times(p.presentAmount));
    }
}

/// <summary>What a receipt brought; its close lets the held reward icons fly.</summary>
public class GetInboxItemListPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/GetInboxItemListPopup";

    public GetItemScrollList itemList;
    public UiButton closeButton;
    public UiText warningText;
    public UiText changeXpText;
    public List<PresentData> presentDatas;
    public Action OnClose;

    protected override void Awake()
    {
        base.Awake();
        if (closeButton) closeButton.onClick.AddListener(Close);
        // Tied to the destruction, not to the close button, so OnClose also runs when the popup
        // goes away by another path.
        OnDestroying += Destroyed;
    }

    void Destroyed(UiPopupBase popup)
    {
        OnDestroying -= Destroyed;
        OnClose?.Invoke();
    }

    /// <summary>
    /// Keeps the callback, turns the detail into reward lines, fills the list and sets both
    /// notices. A null warning list counts as empty, which hides both. The parameter hides the
    /// field of the same name, hence this.OnClose.
    /// </summary>
    public void Init(InboxService.GetInboxItemDetail inboxDetail, List<InboxService.ReciveWarning> reciveWarningList, Action OnClose)
    {
        this.OnClose = OnClose;
        presentDatas = InboxService.CreatePresentData(inboxDetail);
        itemList.Init(presentDatas);
        var warnings = reciveWarningList ?? new List<InboxService.ReciveWarning>();
        warningText.ondraObject.SetActive(warnings.Contains(InboxService.ReciveWarning.NOT_RECIVE));
        changeXpText.ondraObject.SetActive(warnings.Contains(InboxService.ReciveWarning.CHANGE_XP));
    }
}
