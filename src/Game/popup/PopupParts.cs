using Velmor.Util;
using Velmor.Common;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.ItemType;
using Velmor.Ui;

namespace Velmor.Popup;

/// <summary>Small template builders shared by the feature popups: buttons with a keyed caption, pictures, labels, item counts, scroll views, the item balloon.</summary>
public static class PopupParts
{
    public static UiButton Button(string name, Transform parent, Vector2 position, Vector2 size, string sprite, string key, float fontSize = 28)
    {
        var button = UiFactory.CreateButton<UiButton>(name, parent, position, size, UiFactory.ButtonColor, "", fontSize, sprite);
        if (key != null) button.transform.Find("Text").ondraObject.AddComponent<UiText>().localizeKey = key;
        return button;
    }

    /// <summary>An icon with a count label beside it ("common_number" form).</summary>
    public static UiItemCount ItemCount(string name, Transform parent, Vector2 position, float iconSize, float fontSize, UiItemCount.TextType type = UiItemCount.TextType.SHOW_X)
    {
        // icon and number centred together, however wide the number
        var label = UiFactory.CreateIconNumber(name, parent, position, new Vector2(iconSize + 120, iconSize), iconSize, fontSize, out var icon);
        label.ondraObject.name = "Count";
        var rect = label.rectTransform.parent as RectTransform;
        var count = rect.ondraObject.AddComponent<UiItemCount>();
        count.text = label.ondraObject.AddComponent<UiText>();
        count.itemImage = icon;
        count.textType = type;
        // a count on a button face is outlined as the button's caption is
        if (parent.GetComponentInParent<Button>() is { targetGraphic: Image face }) UiFactory.OutlineOnFace(label, face);
        return count;
    }

    /// <summary>The inner panel's rim along the top and bottom of a list, in pixels.</summary>
    public const float LIST_RIM = 6f;

    /// <summary>A clipped vertical scroll view; its content grows with its children (a vertical list or a grid).</summary>
    public static ScrollRect Scroll(string name, Transform parent, Vector2 position, Vector2 size, out RectTransform content)
    {
        var viewport = UiFactory.CreatePanel(name, parent, position, size, UiFactory.PanelColor, "panel_inner");
        // rows pass under the box's rim as they scroll, never over it
        viewport.ondraObject.AddComponent<RectMask2D>().padding = new Vector4(0, LIST_RIM, 0, LIST_RIM);
        content = UiFactory.CreateRect("Content", viewport.transform, Vector2.Zero, new Vector2(size.X - 20, 0));
        content.anchorMin = new Vector2(0.5f, 1f);
        content.anchorMax = new Vector2(0.5f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = new Vector2(0, -10);
        content.ondraObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = viewport.ondraObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport.rectTransform;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        ScrollCue.Attach(scroll);
        return scroll;
    }

    /// <summary>The item kind for a count widget.</summary>
    public static ItemBase ItemKind(int itemId) => ItemItem.CreateInstance(itemId);

    // ---- the order and station popups

    public static readonly Color OrangeColor = new(0.95f, 0.6f, 0.2f, 1f);

    /// <summary>Event points and other orange figures written on a light panel: a deeper orange that reads on cream and white.</summary>
    public static readonly Color PointColor = new(0.64f, 0.27f, 0f, 1f);

    /// <summary>Bonus and discount figures on a light panel: a deep red that reads on cream.</summary>
    public static readonly Color BonusColor = new(0.72f, 0.16f, 0.05f, 1f);
    public static readonly Color BlueColor = new(0.3f, 0.55f, 0.9f, 1f);

    /// <summary>A packaged sprite (coin, jewel, xp, video ...).</summary>
    public static Sprite PackagedSprite(string name) => ResourceSpriteHelper.LoadResourceSprite(SpriteManager.SPRITES + name);

    /// <summary>
    /// The player's coins and jewels in a window that covers the HUD's counters (the shops, the
    /// catalogue, the warehouse): the balance stays in sight while the player buys or sells, and
    /// counts with every payment as the HUD's does.
    /// </summary>
    public static UiCoinJewel Wallet(Transform window, Vector2 position)
    {
        var area = UiFactory.CreateRect("Wallet", window, position, new Vector2(WalletWidth, 40));
        var wallet = area.ondraObject.AddComponent<UiCoinJewel>();
        wallet.coinNumText = WalletCounter(area, "Coin", new Vector2(-68, 0), "coin");
        wallet.jewelNumText = WalletCounter(area, "Jewel", new Vector2(68, 0), "jewel");
        return wallet;
    }

    /// <summary>The plate of a window's coin or jewel counter: the HUD's dark counter plate, made opaque.</summary>
    public static readonly Color WalletPlate = new(0.2f, 0.14f, 0.09f, 1f);

    /// <summary>The digits on <see cref="WalletPlate"/>: the HUD's light counter digits.</summary>
    public static readonly Color WalletDigits = new(1f, 0.98f, 0.9f, 1f);

    /// <summary>The width <see cref="Wallet"/> takes in its window's header.</summary>
    public const float WalletWidth = 264;

    static StatusNumText WalletCounter(Transform parent, string name, Vector2 position, string sprite)
    {
        var panel = UiFactory.CreatePanel(name, parent, position, new Vector2(128, 40), Color.white, "panel_inner");
        // the plate dark as the HUD's counters (the sprite is laid on white first, then tinted)
        panel.color = WalletPlate;
        panel.raycastTarget = false;
        Picture(name + "Icon", panel.transform, new Vector2(-44, 0), new Vector2(32, 32), PackagedSprite(sprite));
        // light figures outlined dark on the dark plate, as the HUD's counters read
        var label = UiFactory.CreateLabel(name + "Num", panel.transform, new Vector2(18, 0), new Vector2(84, 34), 22);
        label.color = WalletDigits;
        label.outlineWidth = 0.2f;
        label.outlineColor = UiFactory.DeepTextColor;
        label.shrinkToFit = true;
        label.raycastTarget = false;
        return label.ondraObject.AddComponent<StatusNumText>();
    }

    /// <summary>A button with a localised caption (none keeps it empty).</summary>
    public static UiButton Button(string name, Transform parent, Vector2 position, Vector2 size, string sprite, string key, Color color, float fontSize = 28)
    {
        var button = UiFactory.CreateButton<UiButton>(name, parent, position, size, color, "", fontSize, sprite);
        if (key != null) button.transform.Find("Text").ondraObject.AddComponent<UiText>().localizeKey = key;
        return button;
    }

    /// <summary>A picture that takes no taps.</summary>
    public static Image Picture(string name, Transform parent, Vector2 position, Vector2 size, Sprite sprite, Color? color = null)
    {
        var image = UiFactory.CreatePanel(name, parent, position, size, color ?? Color.white);
        image.sprite = sprite;
        image.preserveAspect = true;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A label with its <see cref="UiText"/>, aligned as given.</summary>
    public static UiText Text(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, string key = null, TextAlignment alignment = TextAlignment.Center)
    {
        var text = PopupTemplates.Text(name, parent, position, size, fontSize, key);
        text.text.alignment = alignment;
        text.text.raycastTarget = false;
        return text;
    }

    /// <summary>A number label of an order reward with the campaign bonus applied.</summary>
    public static UiTextBonusNumber BonusNumber(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, BonusNumberType type)
    {
        var label = Text(name, parent, position, size, fontSize, null, TextAlignment.Left);
        var number = label.ondraObject.AddComponent<UiTextBonusNumber>();
        number.bonusNumberType = type;
        return number;
    }

    /// <summary>An item count label (with its picture when given).</summary>
    public static UiItemCount ItemCount(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, UiItemCount.TextType type, Image picture = null, bool notEnoughColour = true)
    {
        var label = Text(name, parent, position, size, fontSize, null, TextAlignment.Left);
        var count = label.ondraObject.AddComponent<UiItemCount>();
        count.text = label;
        count.itemImage = picture;
        count.textType = type;
        count.changeColorWhenNotEnough = notEnoughColour;
        // a count on a button face is outlined as the button's caption is
        if (parent.GetComponentInParent<Button>() is { targetGraphic: Image face }) UiFactory.OutlineOnFace(label.text, face);
        return count;
    }

    /// <summary>The item balloon shared by a popup's rows (hidden until a row is held).</summary>
    public static UiItemInfo ItemInfo(Transform parent)
    {
        var panel = UiFactory.CreatePanel("ItemInfo", parent, Vector2.Zero, new Vector2(320, 150), UiFactory.PanelColor, "panel_popup");
        panel.raycastTarget = false;
        var info = panel.ondraObject.AddComponent<UiItemInfo>();
        info.nameText = Text("Name", panel.transform, new Vector2(0, 42), new Vector2(290, 40), 26);
        info.descriptionText = Text("Description", panel.transform, new Vector2(0, -8), new Vector2(290, 56), 20);
        var time = Text("Time", panel.transform, new Vector2(0, -50), new Vector2(290, 32), 22);
        info.timeText = time.ondraObject.AddComponent<UiTextTime>();
        panel.ondraObject.SetActive(false);
        return info;
    }
}
