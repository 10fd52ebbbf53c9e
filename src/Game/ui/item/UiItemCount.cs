using System.Globalization;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.ItemType;
using Velmor.Master;
using Velmor.Util;

namespace Velmor.Ui;

/// <summary>
/// A count label tied to an item type: whether the player holds at least <see cref="count"/>
/// (<see cref="IsEnough"/>, optional check image), the count in the not-enough colour when short,
/// as a plain number, "common_number" (x n) or "common_ratio" (held / needed). With a colour
/// rule or the held-of-needed form it redraws whenever the player's count of the type changes.
/// </summary>
public class UiItemCount : OndraBehaviour
{
    public enum TextType
    {
        NORMAL = 0,
        SHOW_TOTAL = 1,
        SHOW_X = 2,
    }

    public const string NUMBER_KEY = "common_number";

    /// <summary>
    /// A count as every screen writes it, in any language: "×500" (the "common_number" text, the
    /// sign against its number); after a name it follows a space, "Coins ×500".
    /// </summary>
    public static string Times(long count) => Velmor.Master.MasterDataManager.Localize.GetText(NUMBER_KEY, count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public const string FREE_KEY = "common_free";

    public UiText text;
    public Image itemImage;
    public OndraObject checkImage;
    public Color notEnoughColor = Constants.NOT_ENOUGH_COLOR;
    public Color enoughColor = Color.white;
    public bool changeColorWhenNotEnough;
    public bool changeColorWhenEnough;
    public bool displayPlus;
    public TextType textType;
    public ItemBase itemType;
    public bool IsEnough;
    public UiMayUseJewelButtonText mayUseJewelButtonText;

    /// <summary>The needed count (-1: none).</summary>
    public int count = -1;

    Color? originalColor;
    Action removeListenerAction;
    UiTextOutline textOutline;
    bool presetType;
    bool bound;

    /// <summary>Binds the item type (none unbinds it) and, when a colour rule or the held-of-needed form asks for it, listens to its count.</summary>
    public void Init(ItemBase newItemType)
    {
        bool first = originalColor == null;
        if (first)
        {
            if (text == null) text = GetComponent<UiText>();
            originalColor = text?.text != null ? text.text.color : Color.white;
            textOutline = text != null ? text.GetComponent<UiTextOutline>() : null;
            presetType = itemType != null;
        }
        if (!ReferenceEquals(newItemType, itemType)) itemType = newItemType;
        else if (bound || !presetType)
        {
            mayUseJewelButtonText?.SetItemType(itemType);
            return;
        }
        bound = true;
        if (itemImage != null && itemType != null) itemImage.sprite = itemType.sprite;
        removeListenerAction?.Invoke();
        removeListenerAction = null;
        if ((changeColorWhenNotEnough || textType == TextType.SHOW_TOTAL) && itemType != null)
            removeListenerAction = itemType.AddRefreshLister(Redraw);
        mayUseJewelButtonText?.SetItemType(itemType);
    }

    /// <summary>Shows a needed count; nothing is redrawn when it is the same count and no new type is given.</summary>
    public void SetCount(int newCount, ItemBase newItemType = null)
    {
        Init(newItemType ?? itemType);
        if (newCount == count && newItemType == null) return;
        count = newCount;
        Redraw();
    }

    public void SetFree()
    {
        SetNormal();
        text?.SetTextFromKey(FREE_KEY);
    }

    public void SetText(string strText)
    {
        SetNormal();
        text?.SetText(strText);
    }

    /// <summary>No needed count and no item type; the label's own colour.</summary>
    public void SetNormal()
    {
        count = -1;
        Init(null);
        if (originalColor != null) SetColor(originalColor.Value);
    }

    public void SetColor(Color color)
    {
        if (textOutline != null) textOutline.color = color;
        else text?.SetColor(color);
    }

    void Redraw()
    {
        if (text == null) return;
        int having = itemType?.havingCount ?? 0;
        IsEnough = having >= count;
        bool notEnough = changeColorWhenNotEnough && !IsEnough;
        var countText = count.ToString(CultureInfo.InvariantCulture);
        switch (textType)
        {
            case TextType.SHOW_X:
                text.SetTextFromKey(NUMBER_KEY, notEnough ? CommonUtil.CreateColorText(notEnoughColor, countText) : countText);
                break;
            case TextType.SHOW_TOTAL:
                var shown = itemType?.ConvertDisplayCount(displayPlus, having) ?? having.ToString(CultureInfo.InvariantCulture);
                if (notEnough) shown = CommonUtil.CreateColorText(notEnoughColor, shown);
                else if (changeColorWhenEnough && IsEnough) shown = CommonUtil.CreateColorText(enoughColor, shown);
                text.SetTextFromKey(UiTextCountTotal.RATIO_KEY, shown, countText);
                break;
            default:
                var colour = notEnough ? notEnoughColor : mayUseJewelButtonText?.GetItemCountColor() ?? originalColor ?? Color.white;
                SetColor(colour);
                text.SetText(countText);
                break;
        }
        if (checkImage != null) checkImage.SetActive(IsEnough);
    }

    protected override void OnDestroy()
    {
        removeListenerAction?.Invoke();
        removeListenerAction = null;
        text = null;
    }
}

/// <summary>
/// Turns a price button into a jewel button while the price is paid in jewels: the jewel
/// sprites and, on an outlined label, the jewel colour; the button's own look otherwise.
/// </summary>
public class UiMayUseJewelButtonText : OndraBehaviour
{
    public Sprite jewelButtonOff;
    public Sprite jewelButtonOn;
    public UiTextOutline text;

    Button _button;
    Sprite originalOff, originalOn;
    Color originalColor;
    bool remembered;
    public bool isJewel { get; private set; }

    Button button => _button ??= GetComponent<Button>();

    /// <summary>Switches the look by the item type; without a label of its own, tells whether the jewel look is on (none when nothing changed).</summary>
    public bool? SetItemType(ItemBase itemType)
    {
        if (!remembered)
        {
            remembered = true;
            var image = button?.targetGraphic as Image;
            originalOff = image?.sprite;
            originalOn = button?.spriteState.pressedSprite;
            if (text != null) originalColor = text.color;
        }
        var sm = SpriteManager.Instance;
        bool jewel = itemType != null && sm != null && (ReferenceEquals(itemType, sm.itemJewel) || ReferenceEquals(itemType, sm.itemJewelOutline));
        if (jewel == isJewel) return null;
        isJewel = jewel;
        if (jewel) UpdateBgColor(jewelButtonOn, jewelButtonOff, Constants.USE_JEWEL_COLOR);
        else UpdateBgColor(originalOn, originalOff, originalColor);
        return text == null ? isJewel : null;
    }

    /// <summary>The jewel colour for a count label when this button has no label of its own and shows the jewel look.</summary>
    public Color? GetItemCountColor() => text == null && isJewel ? Constants.USE_JEWEL_COLOR : null;

    public void UpdateBgColor(Sprite spriteOn, Sprite spriteOff, Color textColor)
    {
        var b = button;
        if (b != null)
        {
            var state = b.spriteState;
            state.pressedSprite = spriteOn;
            b.spriteState = state;
            if (b.targetGraphic is Image image) image.sprite = spriteOff;
        }
        if (text != null) text.color = textColor;
    }
}
