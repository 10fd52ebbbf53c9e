using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;
using Velmor.Util;
using Velmor.Common;

namespace Velmor.Popup;

/// <summary>Small builders that the feature popups' templates share.</summary>
public static class PopupParts
{
    public static readonly Color OrangeColor = new(0.95f, 0.6f, 0.2f, 1f);
    public static readonly Color BlueColor = new(0.3f, 0.55f, 0.9f, 1f);

    /// <summary>A packaged sprite (coin, jewel, xp, video ...).</summary>
    public static Sprite PackagedSprite(string name) => ResourceSpriteHelper.LoadResourceSprite(SpriteManager.SPRITES + name);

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
