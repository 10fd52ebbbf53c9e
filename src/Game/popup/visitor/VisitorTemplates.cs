/*
 * Builds the visitor event popup in code and registers it as a template. EnsureRegistered has to
 * run before the template is looked up; it registers Fill, which lays out the frame, title,
 * toggles, bodies and lock text and assigns them to the fields of VisitorEventPopup. Each body
 * then gets its driving component from a builder method, which also hands that component its
 * texts, pictures and model rows. Positions are mostly offsets from the parent's centre with y
 * pointing up, so a change of size usually means working out the neighbours' offsets again. Parts
 * that depend on the event's phase start inactive.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Popup.Inbox;
using Velmor.Popup.RequestEvent;
using Velmor.Ui;

namespace Velmor.Popup.Visitor;

/// <summary>The visitor event popup's template: the title, four tabs, the main tab's phase contents, the rankings and the rewards.</summary>
public static class VisitorTemplates
{
    static readonly Color Ink = UiFactory.TextColor;

    /// <summary>
    /// The reward templates go first, because RewardTab fetches the reward list popup's template
    /// while Fill runs. The Exists test lets callers repeat the call without registering Fill
    /// twice.
    /// </summary>
    public static void EnsureRegistered()
    {
        EventRewardTemplates.EnsureRegistered();
        if (!Templates.Exists(VisitorEventPopup.TEMPLATE)) Templates.Register(VisitorEventPopup.TEMPLATE, Fill);
    }

    /// <summary>
    /// The ink colour is set after the text is made, so a caller wanting another colour assigns it
    /// to the result, as the point figures do. Texts filled at run time pass no key.
    /// </summary>
    static UiText Label(string name, Transform parent, Vector2 at, Vector2 size, float fontSize, string key = null, TextAlignment align = TextAlignment.Center)
    {
        var text = PopupParts.Text(name, parent, at, size, fontSize, key, align);
        text.text.color = Ink;
        return text;
    }

    static OndraObject Spinner(Transform parent, Vector2 at)
    {
        var rect = UiFactory.CreateRect("Loading", parent, at, new Vector2(80, 24));
        rect.ondraObject.AddComponent<UiLoading>();
        rect.ondraObject.SetActive(false);
        return rect.ondraObject;
    }

    static void Fill(OndraObject root)
    {
        // The window's edges lie 560 px left and right and 330 px above and below its centre, so
        // the title, at 660 / 2 - 40, sits at y 290.
        var size = new Vector2(1120, 660);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<VisitorEventPopup>();
        PopupTemplates.HelpButton(window, 9);
        // the one title look of every popup: the orange plate, clear of the help and close icons
        popup.titleText = PopupTemplates.Title(window.transform, size.Y / 2 - 40, width: 720);

        var group = window.ondraObject.AddComponent<ToggleGroup>();
        // The four bodies share this rectangle, as the toggle group keeps one tab on at a time. It
        // reaches from y -300 to 200 and from x -530 to 530, which leaves 30 px at the window's
        // sides and bottom and room for the toggles at y 226.
        var bodyAt = new Vector2(0, -50);
        var bodySize = new Vector2(1060, 500);
        var mainBody = UiFactory.CreateRect("MainTab", window.transform, bodyAt, bodySize);
        var rankingBody = UiFactory.CreateRect("RankingTab", window.transform, bodyAt, bodySize);
        var followBody = UiFactory.CreateRect("FollowTab", window.transform, bodyAt, bodySize);
        var rewardBody = UiFactory.CreateRect("RewardTab", window.transform, bodyAt, bodySize);
        // The toggles stand 180 px apart, from x -390 to 150, and each is given the body that
        // belongs to it. The main tab is the one that starts on.
        var mainToggle = InboxTemplates.Tab(window.transform, "MainToggle", new Vector2(-390, 226), "visitor_event_popup_tab_main", group, mainBody.ondraObject, true);
        var rankingToggle = InboxTemplates.Tab(window.transform, "RankingToggle", new Vector2(-210, 226), "visitor_event_popup_tab_ranking", group, rankingBody.ondraObject, false);
        var followToggle = InboxTemplates.Tab(window.transform, "FollowToggle", new Vector2(-30, 226), "visitor_event_popup_tab_follow", group, followBody.ondraObject, false);
        var rewardToggle = InboxTemplates.Tab(window.transform, "RewardToggle", new Vector2(150, 226), "visitor_event_popup_tab_reward", group, rewardBody.ondraObject, false);
        var badge = UiFactory.CreatePanel("Exclamation", rewardToggle.transform, new Vector2(74, 24), new Vector2(30, 30), new Color(0.9f, 0.2f, 0.15f), "badge_red");
        badge.raycastTarget = false;
        UiFactory.CreateStretchedLabel("Text", badge.transform, 20, "!").color = Color.white;
        badge.ondraObject.SetActive(false);
        popup.exclamationImage = badge;

        // The popup keeps a reference to the main tab alone; the ranking and reward tabs fill
        // themselves when their bodies are first enabled.
        popup.mainTab = MainTab(mainBody);
        // Renames the body itself, since the component sits on it: the object created as MainTab
        // is called MainTabContents from here on, which matters to a lookup by name.
        popup.mainTab.ondraObject.name = "MainTabContents";
        RankingTab<VisitorEventRankingTab>(rankingBody);
        RankingTab<VisitorEventFollowTab>(followBody);
        RewardTab(rewardBody);

        // Hangs from the window and not from a body, so it can be shown while the tabs and their
        // bodies are hidden.
        var unlock = Label("UnlockLv", window.transform, new Vector2(0, 0), new Vector2(800, 60), 32);
        // white outlined words over the event's hills, whatever their colour there
        PopupTemplates.TitleLetters(unlock.text);
        unlock.ondraObject.SetActive(false);
        popup.unlockLvText = unlock.ondraObject;
        // Holds toggles and bodies alike, since hiding a toggle alone would leave its body on
        // show. A new tab needs both of its objects in this list.
        popup.hiddenLockObjects = new[]
        {
            mainToggle.ondraObject, rankingToggle.ondraObject, followToggle.ondraObject, rewardToggle.ondraObject,
            mainBody.ondraObject, rankingBody.ondraObject, followBody.ondraObject, rewardBody.ondraObject,
        };
        // the rankings are not final while the server counts
        popup.hiddenAggregatingObjects = new[] { rankingToggle.ondraObject, followToggle.ondraObject };
    }

    /// <summary>
    /// Lays the event's phases over one another in the same body: not held, held, aggregating and
    /// result have their own contents, and each starts inactive so that they do not overlap before
    /// one is chosen.
    /// </summary>
    static VisitorEventMainTab MainTab(RectTransform body)
    {
        var tab = body.ondraObject.AddComponent<VisitorEventMainTab>();
        var panel = UiFactory.CreatePanel("Panel", body, Vector2.Zero, body.sizeDelta, new Color(0.93f, 0.88f, 0.76f, 1f), "panel_inner");
        panel.raycastTarget = false;
        tab.uiLoading = Spinner(body, Vector2.Zero);
        var notHeld = Label("NotHeld", body, Vector2.Zero, new Vector2(800, 50), 28, "visitor_event_popup_label_not_held");
        notHeld.ondraObject.SetActive(false);
        tab.notHeldText = notHeld.ondraObject;

        var held = UiFactory.CreateRect("HeldContents", body, Vector2.Zero, body.sizeDelta);
        tab.heldContents = held.ondraObject.AddComponent<VisitorEventHeldContents>();
        tab.heldContents.statusArea = StatusArea(held, new Vector2(-370, 20));
        // The right column stacks downwards: time from y 233 to 177, factory bonus from 175 to 65,
        // costume bonus from 55 to -235. Making one taller means moving those below it. To the
        // left, the status area ends at x -220, and the widest part here begins at -120.
        tab.heldContents.timeArea = TimeArea(held, new Vector2(180, 205), "visitor_event_popup_label_time");
        tab.heldContents.decoBonusArea = FactoryArea(held, new Vector2(180, 120));
        tab.heldContents.costumeBonusArea = BonusArea(held, new Vector2(180, -90));
        held.ondraObject.SetActive(false);

        var aggregating = UiFactory.CreateRect("AggregatingContents", body, Vector2.Zero, body.sizeDelta);
        tab.aggregatingContents = aggregating.ondraObject.AddComponent<VisitorEventAggregatingContents>();
        tab.aggregatingContents.statusArea = StatusArea(aggregating, new Vector2(0, 20));
        aggregating.ondraObject.SetActive(false);

        var result = UiFactory.CreateRect("ResultContents", body, Vector2.Zero, body.sizeDelta);
        tab.resultContents = result.ondraObject.AddComponent<VisitorEventResultContents>();
        tab.resultContents.statusArea = StatusArea(result, new Vector2(-260, 0));
        // the right half: how long the results stay, and where the player finds them
        tab.resultContents.timeArea = TimeArea(result, new Vector2(230, 110), "visitor_event_popup_label_result_time", 500);
        var hint = Label("ResultHint", result, new Vector2(230, -20), new Vector2(480, 150), 26, "visitor_event_popup_label_result_hint");
        // Lets a translation longer than the 480 px width run onto further lines, for which the
        // box is 150 px high.
        hint.text.enableWordWrapping = true;
        result.ondraObject.SetActive(false);
        return tab;
    }

    /// <summary>
    /// Called once per phase, so held, aggregating and result each own a separate area. The icon
    /// frame fills the top, from y 210 to -10, and the captions and figures follow below it.
    /// </summary>
    static VisitorEventStatusArea StatusArea(Transform parent, Vector2 at)
    {
        var rect = UiFactory.CreateRect("StatusArea", parent, at, new Vector2(300, 420));
        var area = rect.ondraObject.AddComponent<VisitorEventStatusArea>();
        var frame = UiFactory.CreatePanel("IconFrame", rect, new Vector2(0, 100), new Vector2(220, 220), Color.white, "frame_item");
        frame.raycastTarget = false;
        area.eventCharaIcon = PopupParts.Picture("EventIcon", frame.transform, Vector2.Zero, new Vector2(200, 200), null);
        Label("PointLabel", rect, new Vector2(0, -36), new Vector2(280, 32), 22, "visitor_event_popup_label_point");
        area.eventPointText = Label("Point", rect, new Vector2(0, -72), new Vector2(280, 44), 34);
        area.eventPointText.text.color = PopupParts.PointColor;
        Label("RankLabel", rect, new Vector2(0, -120), new Vector2(280, 32), 22, "visitor_event_popup_label_rank");
        area.eventRankText = Label("Rank", rect, new Vector2(0, -156), new Vector2(280, 44), 32);
        area.rankNoteText = Label("RankNote", rect, new Vector2(0, -192), new Vector2(300, 30), 22);
        // Hidden until there is a note to show; its place below the rank stays reserved, so
        // nothing shifts when it appears.
        area.rankNoteText.ondraObject.SetActive(false);
        return area;
    }

    /// <summary>
    /// Places the parts from the plate's two ends, so they follow the width. At 560 the left end is
    /// -280: the clock centres on -250, the label runs from -230 to -10, and the time from -6 to
    /// 254, 26 px short of the right end.
    /// </summary>
    static VisitorEventTimeArea TimeArea(Transform parent, Vector2 at, string key, float width = 560)
    {
        var rect = UiFactory.CreatePanel("TimeArea", parent, at, new Vector2(width, 56), Color.white, "panel_popup");
        rect.raycastTarget = false;
        var area = rect.ondraObject.AddComponent<VisitorEventTimeArea>();
        float left = -width / 2;
        PopupParts.Picture("Clock", rect.transform, new Vector2(left + 30, 0), new Vector2(36, 36), UiFactory.UiSprite("icon_clock"));
        Label("Label", rect.transform, new Vector2(left + 160, 0), new Vector2(220, 40), 22, key, TextAlignment.Left);
        // the time keeps clear of the plate's rounded end
        var time = Label("Time", rect.transform, new Vector2(width / 2 - 156, 0), new Vector2(260, 40), 28, null, TextAlignment.Right);
        area.timeText = time.ondraObject.AddComponent<UiTextTime>();
        return area;
    }

    /// <summary>
    /// The layout places its children but keeps their own sizes, since control and expansion are
    /// off. Icons of 66 px with 8 px between them take 74 each: seven need 7 * 74 - 8 = 510 px and
    /// fit a 560 px row, while eight need 584.
    /// </summary>
    static RectTransform IconRow(string name, Transform parent, Vector2 at, float width)
    {
        var row = UiFactory.CreateRect(name, parent, at, new Vector2(width, 70));
        var layout = row.ondraObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 8;
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        return row;
    }

    static VisitorEventFactoryBonusArea FactoryArea(Transform parent, Vector2 at)
    {
        var rect = UiFactory.CreateRect("FactoryBonusArea", parent, at, new Vector2(560, 110));
        var area = rect.ondraObject.AddComponent<VisitorEventFactoryBonusArea>();
        Label("Label", rect, new Vector2(0, 34), new Vector2(560, 32), 22, "visitor_event_popup_label_facility", TextAlignment.Left);
        var row = IconRow("Icons", rect, new Vector2(0, -16), 560);
        area.eventDecoIconParent = row;
        area.eventDecoIconBase = UiFactory.CreatePanel("DecoIcon", row, Vector2.Zero, new Vector2(66, 66), Color.white, "frame_item");
        area.eventDecoIconBase.preserveAspect = true;
        area.eventDecoIconBase.raycastTarget = false;
        return area;
    }

    static VisitorEventBonusIcon BonusIcon(Transform row)
    {
        var frame = UiFactory.CreatePanel("BonusIcon", row, Vector2.Zero, new Vector2(66, 66), Color.white, "frame_item");
        frame.raycastTarget = false;
        var icon = frame.ondraObject.AddComponent<VisitorEventBonusIcon>();
        icon.icon = PopupParts.Picture("Icon", frame.transform, Vector2.Zero, new Vector2(58, 58), null);
        // Centred at 22, -22 and 30 px wide, the mark reaches 37 px out where the frame ends at
        // 33, so it overhangs the lower right corner by 4 px.
        icon.check = PopupParts.Picture("Check", frame.transform, new Vector2(22, -22), new Vector2(30, 30), UiFactory.UiSprite("icon_check"), new Color(0.3f, 0.75f, 0.25f, 1f));
        icon.check.ondraObject.SetActive(false);
        return icon;
    }

    static VisitorEventBonusArea BonusArea(Transform parent, Vector2 at)
    {
        var rect = UiFactory.CreatePanel("BonusArea", parent, at, new Vector2(600, 290), Color.white, "panel_popup");
        rect.raycastTarget = false;
        var area = rect.ondraObject.AddComponent<VisitorEventBonusArea>();
        // the captions keep 30 px in from the frame's left border
        Label("HighLabel", rect.transform, new Vector2(-140, 112), new Vector2(260, 30), 20, "visitor_event_popup_label_high_rate", TextAlignment.Left);
        area.highRateText = Label("HighRate", rect.transform, new Vector2(136, 112), new Vector2(240, 30), 22, null, TextAlignment.Right);
        area.eventHighRateIconParent = IconRow("HighIcons", rect.transform, new Vector2(0, 62), 560);
        area.eventHighRateIconBase = BonusIcon(area.eventHighRateIconParent);
        // The low-rate group repeats the high-rate one 100 px lower, exactly the height of a
        // caption and an icon row (30 + 70). Taller icons would need a larger step here.
        Label("LowLabel", rect.transform, new Vector2(-140, 12), new Vector2(260, 30), 20, "visitor_event_popup_label_low_rate", TextAlignment.Left);
        area.lowRateText = Label("LowRate", rect.transform, new Vector2(136, 12), new Vector2(240, 30), 22, null, TextAlignment.Right);
        area.eventLowRateIconParent = IconRow("LowIcons", rect.transform, new Vector2(0, -38), 560);
        area.eventLowRateIconBase = BonusIcon(area.eventLowRateIconParent);
        Label("TotalLabel", rect.transform, new Vector2(-140, -100), new Vector2(240, 34), 22, "visitor_event_popup_label_total", TextAlignment.Left);
        area.totalText = Label("Total", rect.transform, new Vector2(20, -100), new Vector2(140, 40), 30, null, TextAlignment.Left);
        area.totalText.text.color = PopupParts.PointColor;
        area.maximumPointText = Label("Maximum", rect.transform, new Vector2(166, -100), new Vector2(200, 34), 20, null, TextAlignment.Right);
        return area;
    }

    /// <summary>
    /// Serves both rankings: T decides which list of the service is read, while the fields filled
    /// here belong to the base class.
    /// </summary>
    static void RankingTab<T>(RectTransform body) where T : VisitorEventRankTabBase, new()
    {
        var tab = body.ondraObject.AddComponent<T>();
        tab.rankScrollItemList = InboxTemplates.List<VisitorEventRankScrollItemList>(body, Vector2.Zero, body.sizeDelta, "visitor_event_popup_ranking_empty", out var content, out var empty);
        tab.rankScrollItemList.emptyText = empty.ondraObject;
        // This one row is the model for the list. It has to be in place before the tab's first
        // enable, when Init passes scrollItemBase to the scroll list.
        tab.rankScrollItemList.scrollItemBase = RankRow(content);
        tab.uiLoading = Spinner(body, Vector2.Zero);
    }

    /// <summary>
    /// Columns run across 1000 px, from x -500 to 500: rank around -430, icon from -360 to -280,
    /// names from -270 to 70, points from 110 to 330, button from 335 to 485. Rank picture and rank
    /// text share a spot, because SetRank shows one of them.
    /// </summary>
    static VisitorEventRankScrollItem RankRow(Transform content)
    {
        var back = UiFactory.CreatePanel("RankRow", content, Vector2.Zero, new Vector2(1000, 96), Color.white, "panel_popup");
        var rt = back.rectTransform;
        // Anchor and pivot at the top centre make a row's position count from the content's upper
        // edge, so it does not depend on how tall the content grows.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.pivot = new Vector2(0.5f, 1);
        var row = back.ondraObject.AddComponent<VisitorEventRankScrollItem>();
        row.background = back;
        row.rankImage = PopupParts.Picture("RankImage", back.transform, new Vector2(-430, 0), new Vector2(84, 84), null);
        row.rankText = Label("Rank", back.transform, new Vector2(-430, 0), new Vector2(110, 44), 28);
        var iconFrame = UiFactory.CreatePanel("IconFrame", back.transform, new Vector2(-320, 0), new Vector2(80, 80), UiFactory.PanelColor, "frame_item");
        iconFrame.raycastTarget = false;
        row.profileIcon = PopupParts.Picture("Icon", iconFrame.transform, Vector2.Zero, new Vector2(70, 70), null);
        row.nameText = Label("Name", back.transform, new Vector2(-100, 16), new Vector2(340, 36), 26, null, TextAlignment.Left);
        row.nicknameText = Label("Nickname", back.transform, new Vector2(-100, -22), new Vector2(340, 30), 20, null, TextAlignment.Left);
        PopupParts.Picture("PointIcon", back.transform, new Vector2(130, 0), new Vector2(40, 40), PopupParts.PackagedSprite("event_point"));
        row.pointText = Label("Point", back.transform, new Vector2(240, 0), new Vector2(180, 40), 28, null, TextAlignment.Left);
        row.pointText.text.color = PopupParts.PointColor;
        row.showFarmButton = PopupParts.Button("ShowFarmButton", back.transform, new Vector2(410, 0), new Vector2(150, 64), "button_green", "visitor_event_popup_button_visit", 24);
        var priv = Label("Private", back.transform, new Vector2(410, 0), new Vector2(150, 40), 22, "visitor_event_popup_label_private");
        priv.ondraObject.SetActive(false);
        row.privateText = priv.ondraObject;
        return row;
    }

    static void RewardTab(RectTransform body)
    {
        var tab = body.ondraObject.AddComponent<VisitorEventRewardTab>();
        // The caption is right-aligned up to x 10 and the figure left-aligned from x 30, so the
        // gap between them stays 20 px whatever their lengths.
        Label("PointLabel", body, new Vector2(-140, 222), new Vector2(300, 40), 24, "visitor_event_popup_label_point", TextAlignment.Right);
        tab.pointText = Label("Point", body, new Vector2(130, 222), new Vector2(200, 44), 32, null, TextAlignment.Left);
        tab.pointText.text.color = PopupParts.PointColor;
        // The list runs from y 192 down to -248, just below the point line, which ends at 200. No
        // key for an empty text is passed and that result is dropped, as this list class has no
        // field for it.
        tab.scrollItemList = InboxTemplates.List<VisitorEventRewardScrollItemList>(body, new Vector2(0, -28), new Vector2(1000, 440), null, out var content, out _);
        var item = EventRewardTemplates.RewardRow<VisitorRewardListItem>(content, out var parts, 960);
        item.titleText = parts.title;
        item.pointText = parts.point;
        item.itemImage = parts.picture;
        item.grayImage = parts.grey;
        item.stampImage = parts.stamp;
        // With its centre at 380 and a width of 160 the button ends at 460, 20 px inside the 960
        // px row. It stays hidden until SetReceiveButtonActive finds the reward reached and not
        // yet received.
        item.reciveButton = PopupParts.Button("ReceiveButton", parts.row, new Vector2(380, 0), new Vector2(160, 64), "button_green", "visitor_event_popup_button_receive", 24);
        item.reciveButton.ondraObject.SetActive(false);
        // Relies on the registration done at the start of EnsureRegistered.
        item.getEventRewardListPopupPrefab = Templates.Get(GetEventRewardListPopup.TEMPLATE);
        tab.scrollItemList.scrollItemBase = item;
    }
}
