using Velmor.Common;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.ItemType;
using Velmor.Ui;

namespace Velmor.Popup;

/// <summary>Small template builders shared by the feature popups: buttons with a keyed caption, item counts, scroll views.</summary>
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
        var rect = UiFactory.CreateRect(name, parent, position, new Vector2(iconSize + 120, iconSize));
        var icon = UiFactory.CreatePanel("Icon", rect, new Vector2(-60, 0), new Vector2(iconSize, iconSize), Color.white);
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        var label = UiFactory.CreateLabel("Count", rect, new Vector2(iconSize / 2, 0), new Vector2(120, iconSize), fontSize);
        label.alignment = TextAlignment.Left;
        var count = rect.ondraObject.AddComponent<UiItemCount>();
        count.text = label.ondraObject.AddComponent<UiText>();
        count.itemImage = icon;
        count.textType = type;
        return count;
    }

    /// <summary>A clipped vertical scroll view; its content grows with its children (a vertical list or a grid).</summary>
    public static ScrollRect Scroll(string name, Transform parent, Vector2 position, Vector2 size, out RectTransform content)
    {
        var viewport = UiFactory.CreatePanel(name, parent, position, size, UiFactory.PanelColor, "panel_inner");
        viewport.ondraObject.AddComponent<RectMask2D>();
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
        return scroll;
    }

    /// <summary>The item kind for a count widget.</summary>
    public static ItemBase ItemKind(int itemId) => ItemItem.CreateInstance(itemId);
}
