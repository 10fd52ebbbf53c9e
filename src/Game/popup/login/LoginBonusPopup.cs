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
using Velmor.Util.Language;

namespace Velmor.Popup.Login;

/// <summary>
/// One login-bonus campaign on the day its bonus is claimed: header picture, title, period and a
/// slot per day (received days stamped, today's highlighted). The campaign's own picture carries its
/// name, so under it a line says what the days bring instead; under the default header (which says
/// only "login bonus") the campaign's title is written out. When it goes, a message names today's
/// gift; the start-up chain goes on when that message is closed.
/// </summary>
public class LoginBonusPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/LoginBonusPopup";

    /// <summary>Shown times are the server's wall clock (UTC+8), whatever the device's zone.</summary>
    public const long JST_OFFSET = 28_800_000L;

    public UiText titleText;
    public UiText leadText;
    public Image headerDefaultImage;
    public RawImage headerImage;
    public UiText timeText;
    public UiButton closeButton;
    public RectTransform slotParent;
    public LoginBonusItemSlot itemSlotBase;
    public string itemName;
    public Action closeAction;

    protected override void Awake()
    {
        base.Awake();
        if (closeButton) closeButton.onClick.AddListener(Close);
        OnDestroying += OnDestroyPopup;
    }

    public void Init(LoginBonus loginBonus, Texture2D texture, Action closeAction)
    {
        if (loginBonus == null) throw new ArgumentNullException(nameof(loginBonus));
        SetTitleText(loginBonus);
        SetHeaderImage(texture);
        CreateSlots(loginBonus);
        SetPeriodText(loginBonus);
        SetMessage(loginBonus);
        this.closeAction = closeAction;
    }

    public void SetTitleText(LoginBonus loginBonus) => titleText.SetText(loginBonus.title ?? "");

    /// <summary>The campaign's title as its header shows it: written in its own picture, or under the default one.</summary>
    public string CampaignTitle => titleText ? titleText.GetComponent<Label>()?.text : null;

    public void SetHeaderImage(Texture2D texture)
    {
        // one title: the campaign's picture names the campaign, the default header does not
        titleText.ondraObject.SetActive(texture == null);
        if (leadText) leadText.ondraObject.SetActive(texture != null);
        if (texture != null)
        {
            headerImage.texture = texture;
            headerImage.ondraObject.SetActive(true);
            headerDefaultImage.ondraObject.SetActive(false);
            headerImage.transform.SetAsFirstSibling();
            return;
        }
        var sprites = SpriteManager.Instance;
        var lang = LanguageManager.CurrentLang?.lang ?? Lang.JA;
        var sprite = sprites ? sprites.GetDefaultLoginBonusHeaderSprite(lang) : null;
        if (sprite != null) headerDefaultImage.sprite = sprite;
        headerDefaultImage.ondraObject.SetActive(true);
        headerImage.ondraObject.SetActive(false);
        headerDefaultImage.transform.SetSiblingIndex(1);
    }

    /// <summary>The slots in day order (a stable sort: equal days keep their stored order).</summary>
    public void CreateSlots(LoginBonus loginBonus)
    {
        var items = (loginBonus.loginBonusItems ?? Array.Empty<LoginBonusItem>()).Where(i => i != null).OrderBy(i => i.count).ToList();
        for (int i = 0; i < items.Count; i++)
        {
            var slot = Instantiate(itemSlotBase, slotParent);
            slot.Init(items[i], items[i].count <= loginBonus.receivedCount, items[i].count == loginBonus.receivedCount + 1, i);
            // the last day of a week or longer is the campaign's big present: set apart with a crown
            if (i == items.Count - 1 && items.Count >= 7) slot.ShowFinale();
            slot.ondraObject.SetActive(true);
        }
    }

    public void SetPeriodText(LoginBonus loginBonus) =>
        timeText.SetText(PeriodText(loginBonus.startTime, loginBonus.endTime, LoginBonusService.debugAdditionalTime));

    /// <summary>"M/dd HH:mm ~ M/dd HH:mm" of the campaign in UTC+8.</summary>
    public static string PeriodText(long startTime, long endTime, long shift) =>
        ToDateString(startTime + shift) + " ~ " + ToDateString(endTime + shift);

    public static string ToDateString(long unixMs) =>
        DateTime.UnixEpoch.AddMilliseconds(unixMs + JST_OFFSET).ToString("M/dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>Today's gift: the stored item at the position of the days already received.</summary>
    public void SetMessage(LoginBonus loginBonus)
    {
        var items = loginBonus.loginBonusItems;
        itemName = items != null && loginBonus.receivedCount >= 0 && loginBonus.receivedCount < items.Length
            ? GetItemText(items[loginBonus.receivedCount])
            : "";
    }

    public static string GetItemText(LoginBonusItem item)
    {
        if (item == null) return "";
        var texts = MasterDataManager.Localize;
        string amount = " " + UiItemCount.Times(item.amount);
        return (PresentType)item.presentType switch
        {
            PresentType.JEWEL_FREE or PresentType.JEWEL_PAID => texts.GetText("common_jewel") + amount,
            PresentType.COIN => texts.GetText("common_coin") + amount,
            PresentType.ITEM => texts.GetItemName(item.targetId) + amount,
            PresentType.PROFILE_ICON => texts.GetProfileIconName(),
            PresentType.NICKNAME => texts.GetNickname(item.targetId),
            PresentType.BOX => texts.GetBoxName(item.targetId) + amount,
            _ => "",
        };
    }

    public override bool OnBackKeyDown()
    {
        Close();
        return true;
    }

    /// <summary>The message of today's gift; its close lets the start-up chain go on.</summary>
    public void OnDestroyPopup(UiPopupBase popup)
    {
        var routing = MainScene.GetMainPopupManager();
        if (!routing || routing.popupManager == null) return;
        var message = routing.popupManager.CreateTextPopup(
            MasterDataManager.Localize.GetText("loginbonus_popup_sys_recive", itemName), null, null, PopupManager.PopupCloseType.CLOSE_ICON, false);
        var action = closeAction;
        if (message == null)
        {
            action?.Invoke();
            return;
        }
        message.OnDestroying += _ => action?.Invoke();
    }

    public static void FillTemplate(OndraObject root)
    {
        var size = new Vector2(1040, 580);
        var (frame, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<LoginBonusPopup>();
        popup.closeButton = frame.closeButton as UiButton;
        frame.closeButton = null;   // the popup's own close goes through Close
        var header = UiFactory.CreateRect("Header", window.transform, new Vector2(0, 202), new Vector2(640, 150));
        popup.headerImage = UiFactory.CreateRect("HeaderImage", header, Vector2.Zero, new Vector2(640, 150)).ondraObject.AddComponent<RawImage>();
        popup.headerImage.raycastTarget = false;
        popup.headerImage.ondraObject.SetActive(false);
        popup.headerDefaultImage = UiFactory.CreatePanel("HeaderDefault", header, Vector2.Zero, new Vector2(640, 150), new Color(0.95f, 0.72f, 0.35f), "panel_header");
        popup.headerDefaultImage.raycastTarget = false;
        popup.headerDefaultImage.preserveAspect = true;
        popup.titleText = PopupTemplates.Text("Title", window.transform, new Vector2(0, 104), new Vector2(900, 44), 32);
        popup.titleText.GetComponent<Label>().color = UiFactory.TextColor;
        popup.leadText = PopupTemplates.Text("Lead", window.transform, new Vector2(0, 104), new Vector2(900, 44), 28, "loginbonus_popup_lead");
        popup.leadText.GetComponent<Label>().color = UiFactory.TextColor;
        popup.leadText.ondraObject.SetActive(false);
        popup.timeText = PopupTemplates.Text("Period", window.transform, new Vector2(0, 64), new Vector2(600, 32), 24);
        popup.timeText.GetComponent<Label>().color = UiFactory.FrameColor;

        // a week stands in one row in the middle of the space under the period; longer campaigns wrap
        popup.slotParent = UiFactory.CreateRect("Slots", window.transform, new Vector2(0, -116), new Vector2(960, 360));
        var grid = popup.slotParent.ondraObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = LoginBonusItemSlot.Size;
        grid.spacing = new Vector2(10, 12);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 7;
        grid.childAlignment = TextAnchor.MiddleCenter;
        popup.itemSlotBase = LoginBonusItemSlot.Build(popup.slotParent);
        popup.itemSlotBase.ondraObject.SetActive(false);
    }
}

/// <summary>One day of a login-bonus campaign.</summary>
public class LoginBonusItemSlot : OndraBehaviour
{
    public Image grayImage;
    public Image iconImage;
    public Image stampImage;
    public UiText countText;
    public UiText indexText;
    public Sprite todaySprite;
    public Effect getEffect;
    public Sprite onIconSprite;

    /// <summary>A day's slot.</summary>
    public static readonly Vector2 Size = new(124, 180);

    /// <summary>The crown of the campaign's last day (optional), hidden on the other days.</summary>
    public Image crownImage;

    /// <summary>The colour of the last day's slot while it waits.</summary>
    public static readonly Color FinaleColor = new(1f, 0.78f, 0.74f, 1f);

    /// <summary>Sets the campaign's last day apart: its crown, and its own colour unless it is today's.</summary>
    public void ShowFinale()
    {
        if (crownImage)
        {
            crownImage.ondraObject.SetActive(true);
            // the day's label moves aside for the crown at its right
            if (indexText && indexText.transform is RectTransform day)
            {
                day.anchoredPosition = new Vector2(-16, day.anchoredPosition.Y);
                day.sizeDelta = new Vector2(Size.X - 40, day.sizeDelta.Y);
            }
        }
        if (!IsToday && !grayImage.ondraObject.activeSelf && GetComponent<Image>() is { } own) own.color = FinaleColor;
    }

    /// <summary>Set when this is today's slot (its picture and effect were switched on).</summary>
    public bool IsToday { get; private set; }

    public void Init(LoginBonusItem item, bool isReceived, bool isTarget, int index)
    {
        SetIndex(index);
        SetIcon((PresentType)item.presentType, item.targetId, isTarget);
        SetCount(item.amount, isTarget);
        SetState(isReceived, isTarget);
    }

    public void SetIndex(int index) => indexText.SetTextFromKey("loginbonus_popup_sys_day", index + 1);

    public void SetIcon(PresentType presentType, int id, bool isTarget)
    {
        var sprites = SpriteManager.Instance;
        onIconSprite = sprites ? sprites.GetSprite(presentType, id, true) : null;
        if (onIconSprite != null) iconImage.sprite = onIconSprite;
    }

    public void SetCount(int amount, bool isTarget)
    {
        countText.SetText(UiItemCount.Times(amount));
        countText.ondraObject.SetActive(true);
    }

    public void SetState(bool isReceived, bool isTarget)
    {
        grayImage.ondraObject.SetActive(isReceived);
        stampImage.ondraObject.SetActive(isReceived);
        if (isReceived || !isTarget) return;
        IsToday = true;
        var own = GetComponent<Image>();
        if (own)
        {
            if (todaySprite != null) own.sprite = todaySprite;
            own.color = new Color(1f, 0.86f, 0.42f, 1f);
        }
        var effects = ScriptableObjectManager.Instance?.GetData<EffectPrefabs>();
        effects?.CreateEffect(new EffectInitData { effectType = EffectType.KirakiraLoop, parent = iconImage.transform, sortingOrder = -1 });
    }

    public static LoginBonusItemSlot Build(Transform parent)
    {
        var panel = UiFactory.CreatePanel("ItemSlot", parent, Vector2.Zero, Size, Color.white, "frame_item");
        var slot = panel.ondraObject.AddComponent<LoginBonusItemSlot>();
        slot.indexText = PopupTemplates.Text("Day", panel.transform, new Vector2(0, 68), new Vector2(116, 32), 24);
        slot.indexText.GetComponent<Label>().color = UiFactory.TextColor;
        slot.iconImage = UiFactory.CreatePanel("Icon", panel.transform, new Vector2(0, 4), new Vector2(88, 88), Color.white);
        slot.iconImage.raycastTarget = false;
        slot.iconImage.preserveAspect = true;
        slot.countText = PopupTemplates.Text("Count", panel.transform, new Vector2(0, -66), new Vector2(116, 32), 24);
        slot.countText.GetComponent<Label>().color = UiFactory.TextColor;
        slot.grayImage = UiFactory.CreatePanel("Gray", panel.transform, Vector2.Zero, Size, new Color(0.2f, 0.2f, 0.2f, 0.55f));
        slot.grayImage.raycastTarget = false;
        slot.grayImage.ondraObject.SetActive(false);
        slot.stampImage = UiFactory.CreatePanel("Stamp", panel.transform, new Vector2(0, 0), new Vector2(96, 96), new Color(0.85f, 0.15f, 0.12f, 0.9f), "icon_check");
        slot.stampImage.raycastTarget = false;
        slot.stampImage.ondraObject.SetActive(false);
        slot.todaySprite = UiFactory.UiSprite("frame_item");
        slot.crownImage = UiFactory.CreatePanel("Crown", panel.transform, new Vector2(40, 68), new Vector2(32, 32), Color.white, "icon_crown");
        slot.crownImage.raycastTarget = false;
        slot.crownImage.preserveAspect = true;
        slot.crownImage.ondraObject.SetActive(false);
        return slot;
    }
}
