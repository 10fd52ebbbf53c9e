using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Popup.Social;
using Velmor.Ui;

namespace Velmor.Popup.EventHistory;

/// <summary>The event-history area (shared by the profile popup, the visited-farm panel and the history rows) and the history popup.</summary>
public static class EventHistoryTemplates
{
    public static readonly Vector2 AreaSize = new(560, 120);

    public static void EnsureRegistered()
    {
        if (!Templates.Exists(EventHistoryPopup.TEMPLATE)) Templates.Register(EventHistoryPopup.TEMPLATE, FillPopup);
    }

    /// <summary>Builds an area on <paramref name="root"/> (a rect of <see cref="AreaSize"/>), with a history button when asked.</summary>
    public static UiEventHistoryArea Area(RectTransform root, bool withButton)
    {
        var back = root.ondraObject.AddComponent<Image>();
        back.color = new Color(0.93f, 0.88f, 0.76f, 1f);
        UiFactory.ApplySprite(back, "panel_inner");
        back.raycastTarget = false;
        var area = root.ondraObject.AddComponent<UiEventHistoryArea>();
        float w = root.rect.width > 0 ? root.rect.width : AreaSize.X;
        area.trophyImage = PopupParts.Picture("Trophy", root, new Vector2(-w / 2 + 56, 0), new Vector2(80, 80), null);
        area.eventNameText = PopupParts.Text("EventName", root, new Vector2(30, 26), new Vector2(w - 180, 34), 24, null, TextAlignment.Left);
        area.eventNameText.text.color = UiFactory.TextColor;
        area.lineImage = UiFactory.CreatePanel("Line", root, new Vector2(30, 4), new Vector2(w - 180, 3), UiFactory.FrameColor);
        area.lineImage.raycastTarget = false;
        // the rank on the left of the lower line, the date at its right end, each in its own part of the line
        // the date and the History button keep 20 px in from the box's right edge
        float dateLeft = w / 2 - 200;
        area.rankText = PopupParts.Text("Rank", root, new Vector2((-w / 2 + 120 + dateLeft - 10) / 2, -26), new Vector2(dateLeft - 10 + w / 2 - 120, 34), 26, null, TextAlignment.Left);
        area.rankText.text.color = PopupParts.PointColor;
        area.rankText.text.shrinkToFit = true;
        area.dateText = PopupParts.Text("Date", root, new Vector2(w / 2 - 110, -26), new Vector2(180, 34), 18, null, TextAlignment.Right);
        area.dateText.text.color = UiFactory.FrameColor;
        area.emptyText = PopupParts.Text("EmptyText", root, Vector2.Zero, new Vector2(w - 40, 40), 22, "event_history_empty");
        area.emptyText.text.color = UiFactory.FrameColor;
        area.emptyText.ondraObject.SetActive(false);
        if (withButton)
        {
            area.historyButton = PopupParts.Button("HistoryButton", root, new Vector2(w / 2 - 80, 26), new Vector2(120, 44), "button_blue", "event_history_button", PopupParts.BlueColor, 20);
            // the title and its line stop short of the button
            float left = -w / 2 + 104, right = w / 2 - 146;
            foreach (var rt in new[] { (RectTransform)area.eventNameText.transform, area.lineImage.rectTransform })
            {
                rt.sizeDelta = new Vector2(right - left, rt.sizeDelta.Y);
                rt.anchoredPosition = new Vector2((left + right) / 2, rt.anchoredPosition.Y);
            }
            area.eventNameText.text.enableAutoSizing = true;
            area.eventNameText.text.fontSizeMin = 14;
            area.eventNameText.text.fontSizeMax = 24;
        }
        return area;
    }

    /// <summary>The history popup's window at its tallest, and its list's tallest (3.5 rows: more scroll).</summary>
    public static readonly Vector2 PopupSize = new(760, 600);
    const float ListHeightMost = 480;
    /// <summary>The window's height around the list: the title above it, the rim below.</summary>
    const float AroundList = 120;

    /// <summary>
    /// The list's height for <paramref name="rows"/> rows (one at least, where the empty line or the
    /// spinner stands): the rows, their gaps, the padding and the rim; never above the tallest.
    /// </summary>
    public static float ListHeight(int rows, UiScrollList list)
    {
        int shown = Math.Max(1, rows);
        float need = list.paddingStart + list.paddingEnd + shown * AreaSize.Y + (shown - 1) * list.contentSpace.Y + 2 * SocialTemplates.LIST_RIM;
        return Math.Min(ListHeightMost, need);
    }

    /// <summary>
    /// Sizes the history popup to its rows: the list as tall as they are, the window around it with
    /// the title on its top and the close icon in its corner; the list's centre stays where it is.
    /// </summary>
    public static void FitToRows(RectTransform window, RectTransform titlePlate, RectTransform close, UiScrollList list, int rows)
    {
        var listRect = (RectTransform)list.transform;
        float listHeight = ListHeight(rows, list);
        listRect.sizeDelta = new Vector2(listRect.sizeDelta.X, listHeight);
        float height = listHeight + AroundList;
        window.sizeDelta = new Vector2(window.sizeDelta.X, height);
        if (titlePlate) titlePlate.anchoredPosition = new Vector2(titlePlate.anchoredPosition.X, height / 2 - 40);
        if (close) close.anchoredPosition = new Vector2(window.sizeDelta.X / 2 - 36, height / 2 - 36);
    }

    static void FillPopup(OndraObject root)
    {
        var size = PopupSize;
        var (frame, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<EventHistoryPopup>();
        var title = PopupTemplates.Title(window.transform, size.Y / 2 - 40, "event_history_title", 620);
        var list = SocialTemplates.ScrollList(window.transform, new Vector2(0, -30), new Vector2(680, ListHeightMost), 1, out var content);
        // sized by FitToRows to its rows, at its tallest three and a half (the half row and the fade say more scroll)
        list.fitWholeRows = false;
        popup.scrollList = list;
        popup.window = window.rectTransform;
        popup.titlePlate = (RectTransform)title.transform.parent;
        popup.closeIcon = (RectTransform)frame.closeButton.transform;
        var row = UiFactory.CreateRect("HistoryRow", content, Vector2.Zero, AreaSize);
        row.anchorMin = row.anchorMax = row.pivot = new Vector2(0.5f, 1);
        var item = row.ondraObject.AddComponent<EventHistoryScrollItem>();
        item.historyArea = Area(row, false);
        popup.scrollItemBase = item;
        // an empty history says so where its rows would stand
        popup.emptyText = PopupParts.Text("EmptyText", window.transform, new Vector2(0, -30), new Vector2(600, 60), 26, "event_history_empty");
        popup.emptyText.text.color = UiFactory.FrameColor;
        popup.emptyText.ondraObject.SetActive(false);
        popup.loading = SocialTemplates.Spinner(window.transform, new Vector2(0, -30), 40, 18);
        popup.loading.SetActive(false);
    }
}
