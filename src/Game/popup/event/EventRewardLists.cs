/*
 * Builds and fills two popups that list event rewards: the thresholds of the running request
 * event, and the rewards a player has just received. EventRewardTemplates registers a fill method
 * for each; the fill method adds the popup component and sets its fields, which Init then relies
 * on. For the threshold popup, Init wraps the rewards and passes them to RewardList, whose scroll
 * list works from the row made by RewardRow and fills rows through ChangeContent. Whether a reward
 * is reached is not kept in the row data but read from RequestEventService as a row is filled.
 * EventRewardText supplies the wording and picture of a reward line.
 */
using System.Globalization;
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Popup.Inbox;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Popup.RequestEvent;

/// <summary>Every point reward of the running request event with its threshold; those reached are greyed and stamped.</summary>
public class RequestEventRewardPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/RequestEventRewardPopup";

    public RewardList rewardList;
    public UiText pointText;

    /// <summary>
    /// Without event data, or without a reward list in it, the popup opens with no rows. Null
    /// entries are dropped here, so the row code can read rewardData unchecked. The rewards keep
    /// the order in which the service holds them.
    /// </summary>
    public void Init()
    {
        var items = (RequestEventService.GetEventData()?.rewards ?? new List<RequestEventReward>())
            .Where(r => r != null)
            .Select(r => new RequestRewardListItemData { rewardData = r })
            .ToList();
        rewardList.Init(items);
        pointText.SetText(RequestEventService.GetCurrentPoint().ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>The recycling list of the request event's rewards.</summary>
public class RewardList : OndraBehaviour
{
    /// <summary>
    /// Must be set before the first Init, which is the only call that passes it to the scroll list;
    /// FillRewardPopup sets it while building.
    /// </summary>
    public RequestRewardListItem scrollItemBase;
    public UiScrollList scrollList;

    /// <summary>
    /// Can be called again to replace the rows. A null scrollList doubles as the sign that nothing
    /// is set up yet: the first call finds the component on this object and gives it the base row,
    /// later calls only empty it. A scrollList assigned beforehand would take the second path and
    /// never receive scrollItemBase from here.
    /// </summary>
    public void Init(List<RequestRewardListItemData> items)
    {
        if (scrollList == null)
        {
            scrollList = GetComponent<UiScrollList>();
            scrollList.Init(scrollItemBase);
        }
        else scrollList.RemoveAll();
        scrollList.AddContent(items.Cast<ScrollContent>());
    }
}

public class RequestRewardListItemData : ScrollContent
{
    public RequestEventReward rewardData;
}

/// <summary>One reward row: name and amount, threshold, picture, and the grey cover with the stamp once reached.</summary>
public class RequestRewardListItem : ScrollContentObj
{
    public UiText titleText;
    public UiText pointText;
    public Image itemImage;
    public Image grayImage;
    public Image stampImage;

    /// <summary>
    /// A row object is reused for different rewards, so each call sets the texts, the picture and
    /// the reached state anew from the data it is given.
    /// </summary>
    public override void ChangeContent(ScrollContent contentData)
    {
        // The pattern fails for null as well as for another content type, which is why the message
        // has a "null" case. Past this check, data is set.
        if (contentData is not RequestRewardListItemData data)
            throw new ArgumentException("a request-event reward row needs a RequestRewardListItemData, not " + (contentData?.GetType().Name ?? "null"));
        SetText(data.rewardData);
        SetItemSprite(data.rewardData);
        SetGetImage(data.rewardData);
    }

    public void SetText(RequestEventReward reward)
    {
        titleText.SetText(EventRewardText.Title(reward.presentType, reward.targetId, reward.amount));
        pointText.SetText(reward.point.ToString(CultureInfo.InvariantCulture));
    }

    public void SetItemSprite(RequestEventReward reward) => EventRewardText.SetPicture(itemImage, reward.presentType, reward.targetId);

    /// <summary>
    /// The threshold itself counts as reached: with 300 points, rewards at 100 and 300 are covered
    /// and stamped, one at 500 is not. Both objects are set on or off in each call, so a reused row
    /// loses the marks of its last reward.
    /// </summary>
    public void SetGetImage(RequestEventReward reward)
    {
        // Points are read at fill time; a row already on display keeps its state until it is
        // filled again.
        bool reached = RequestEventService.GetCurrentPoint() >= reward.point;
        grayImage.ondraObject.SetActive(reached);
        stampImage.ondraObject.SetActive(reached);
    }
}

/// <summary>The rewards just received (request-event delivery, visitor-event reward), with a note when some became XP.</summary>
public class GetEventRewardListPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/GetEventRewardListPopup";

    public GetItemScrollList itemList;
    public UiButton closeButton;
    public UiText changeXpText;

    /// <summary>
    /// The check lets the popup wake before a button has been assigned; no listener is added in
    /// that case.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        if (closeButton) closeButton.onClick.AddListener(Close);
    }

    /// <summary>
    /// A null list is shown as an empty one. The caller decides whether the XP note appears;
    /// nothing here derives it from the presents.
    /// </summary>
    public void Init(List<PresentData> presentDatas, bool isChangeXp)
    {
        itemList.Init(presentDatas ?? new List<PresentData>());
        changeXpText.ondraObject.SetActive(isChangeXp);
    }
}

/// <summary>The texts and pictures of an event reward line.</summary>
public static class EventRewardText
{
    /// <summary>The present's name and its count, "Coins ×500".</summary>
    public static string Title(int presentType, int targetId, int amount) =>
        MasterDataManager.Localize.GetPresentName((PresentType)presentType, targetId) + " " + UiItemCount.Times(amount);

    /// <summary>The present's picture, its longer side kept at scale 1.</summary>
    public static void SetPicture(Image image, int presentType, int targetId)
    {
        // The manager may be absent, and the lookup is then skipped and counts as no sprite.
        var sprites = SpriteManager.Instance;
        Sprite sprite = null;
        // An ArgumentException from the lookup becomes a warning and a missing picture, so one
        // unknown present does not stop the rest of the list from being filled. Other exceptions
        // pass through.
        try
        {
            sprite = sprites ? sprites.GetSprite((PresentType)presentType, targetId, true) : null;
        }
        catch (ArgumentException e)
        {
            Log.Warning(e.Message);
        }
        // Without a sprite the image is left untouched: sprite, colour and scale stay as they
        // were.
        if (sprite == null) return;
        image.sprite = sprite;
        // White removes whatever tint the image had before, so the sprite shows in its own
        // colours.
        image.color = Color.white;
        image.transform.localScale = InboxRowText.SquareScale(sprite.rect.width, sprite.rect.height);
    }
}

/// <summary>The templates of the event reward lists.</summary>
public static class EventRewardTemplates
{
    /// <summary>
    /// Repeated calls do no harm: a name that is already registered keeps its template.
    /// </summary>
    public static void EnsureRegistered()
    {
        if (!Templates.Exists(RequestEventRewardPopup.TEMPLATE)) Templates.Register(RequestEventRewardPopup.TEMPLATE, FillRewardPopup);
        if (!Templates.Exists(GetEventRewardListPopup.TEMPLATE)) Templates.Register(GetEventRewardListPopup.TEMPLATE, FillGetPopup);
    }

    static void FillRewardPopup(OndraObject root)
    {
        var size = new Vector2(820, 620);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<RequestEventRewardPopup>();
        var title = PopupTemplates.Title(window.transform, 270, "popup_request_event_reward_title", 660);
        var caption = PopupParts.Text("PointLabel", window.transform, new Vector2(-90, 218), new Vector2(300, 40), 26, "popup_request_event_reward_point", TextAlignment.Right);
        caption.text.color = UiFactory.TextColor;
        popup.pointText = PopupParts.Text("Point", window.transform, new Vector2(160, 218), new Vector2(160, 40), 30, null, TextAlignment.Left);
        popup.pointText.text.color = PopupParts.PointColor;
        // The list reaches from 185 down to -285, which leaves 13 below the points line and 25
        // above the window's lower edge.
        popup.rewardList = InboxTemplates.List<RewardList>(window.transform, new Vector2(0, -50), new Vector2(740, 470), null, out var content, out _);
        popup.rewardList.scrollItemBase = RewardRow<RequestRewardListItem>(content, out var row);
        var item = popup.rewardList.scrollItemBase;
        // RewardRow knows its component only as a ScrollContentObj, so it returns the pieces
        // separately and they are tied to the item's fields here. ChangeContent uses all five
        // without a null check.
        item.titleText = row.title;
        item.pointText = row.point;
        item.itemImage = row.picture;
        item.grayImage = row.grey;
        item.stampImage = row.stamp;
    }

    /// <summary>The pieces of one reward row.</summary>
    public sealed class RowParts
    {
        public UiText title, point;
        public Image picture, grey, stamp;
        public RectTransform row;
    }

    /// <summary>The rim of a row's plate that a cover over the row leaves free.</summary>
    public const float ROW_RIM = 6f;

    /// <summary>A reward row (picture, name, threshold; grey cover and stamp hidden) carrying <typeparamref name="T"/>.</summary>
    public static T RewardRow<T>(Transform content, out RowParts parts, float width = 700) where T : ScrollContentObj, new()
    {
        // Horizontal places follow from the width. At 700 the picture frame spans -330 to -250,
        // the texts -230 to 170 and the stamp 200 to 320, all within the plate's -350 to 350. A
        // much narrower row would squeeze the texts first, as they get width - 300.
        var back = UiFactory.CreatePanel("RewardRow", content, Vector2.Zero, new Vector2(width, 96), Color.white, "panel_popup");
        var rt = back.rectTransform;
        // Anchor and pivot at the top centre make the row hang down from the upper edge of the
        // content, so its position is measured from there.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.pivot = new Vector2(0.5f, 1);
        var row = back.ondraObject.AddComponent<T>();
        parts = new RowParts { row = rt };
        var frame = UiFactory.CreatePanel("Frame", back.transform, new Vector2(-width / 2 + 60, 0), new Vector2(80, 80), UiFactory.PanelColor, "frame_item");
        frame.raycastTarget = false;
        parts.picture = PopupParts.Picture("Item", frame.transform, Vector2.Zero, new Vector2(66, 66), null);
        parts.title = PopupParts.Text("Title", back.transform, new Vector2(-30, 16), new Vector2(width - 300, 36), 26, null, TextAlignment.Left);
        parts.title.text.color = UiFactory.TextColor;
        // the points a reward needs right after their label, under the reward's name
        var need = UiFactory.CreateRect("Need", back.transform, new Vector2(-30, -22), new Vector2(width - 300, 30));
        // Label and number are both created at zero; this layout on their parent sets them side by
        // side, 10 apart, so the number follows the label's width in each language.
        UiFactory.SideBySide(need, 10, TextAnchor.MiddleLeft);
        var pointLabel = PopupParts.Text("PointLabel", need, Vector2.Zero, new Vector2(200, 30), 20, "popup_event_reward_need_point", TextAlignment.Left);
        pointLabel.text.color = UiFactory.TextColor;
        UiFactory.FitText(pointLabel.text, 200, 30);
        parts.point = PopupParts.Text("Point", need, Vector2.Zero, new Vector2(160, 30), 22, null, TextAlignment.Left);
        parts.point.text.color = PopupParts.PointColor;
        UiFactory.FitText(parts.point.text, 160, 30);
        // the cover takes the row's own size, whatever the list makes it, inside the row's rim
        parts.grey = UiFactory.CreateInsetCover("Gray", back.transform, new Color(0.2f, 0.2f, 0.2f, 0.45f), ROW_RIM);
        parts.grey.raycastTarget = false;
        parts.grey.ondraObject.SetActive(false);
        // Created after the cover and therefore drawn above it, so the stamp is not dimmed with
        // the rest of the row.
        parts.stamp = UiFactory.CreatePanel("Stamp", back.transform, new Vector2(width / 2 - 90, 0), new Vector2(120, 56), new Color(0.85f, 0.2f, 0.15f, 1f), "badge_red");
        parts.stamp.raycastTarget = false;
        var stampText = UiFactory.CreateStretchedLabel("Text", parts.stamp.transform, 26);
        stampText.color = Color.white;
        UiFactory.OutlineOnFace(stampText, parts.stamp);
        stampText.ondraObject.AddComponent<UiText>().localizeKey = "popup_event_reward_stamp";
        // Cover and stamp both start hidden; SetGetImage turns them on once the row has a reward.
        parts.stamp.ondraObject.SetActive(false);
        return row;
    }

    static void FillGetPopup(OndraObject root)
    {
        var size = new Vector2(720, 560);
        var (frame, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<GetEventRewardListPopup>();
        // The close button passes from the frame to the popup, whose Awake ties it to Close.
        // Clearing the frame's field leaves the popup as the one that handles it.
        popup.closeButton = frame.closeButton as UiButton;
        frame.closeButton = null;
        var title = PopupTemplates.Title(window.transform, 230, "popup_get_event_reward_title", 660);
        popup.itemList = InboxTemplates.List<GetItemScrollList>(window.transform, new Vector2(0, 10), new Vector2(640, 340), null, out var content, out _);
        popup.itemList.scrollItemBase = InboxTemplates.GetItemRow(content);
        popup.changeXpText = PopupParts.Text("ChangeXp", window.transform, new Vector2(0, -215), new Vector2(640, 40), 22, "popup_get_event_reward_change_xp");
        popup.changeXpText.text.color = UiFactory.FrameColor;
        // Hidden until Init says that something was changed into XP.
        popup.changeXpText.ondraObject.SetActive(false);
    }
}
