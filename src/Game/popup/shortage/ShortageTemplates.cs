/*
 * Builds the object trees of the shortage popup, its row and the reward-video popup in code
 * instead of loading them from assets. EnsureRegistered hands one fill method per template path to
 * the template registry and must run before those paths are looked up. Each fill method gets an
 * empty root, adds the components and child objects, and stores the children in the popup's or
 * row's public fields, which is how the behaviour finds them later. The shortage popup also
 * fetches the row template, so the two are tied together.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Popup.RewardVideo;
using Velmor.Ui;

namespace Velmor.Popup.InsufficientItem;

/// <summary>
/// Templates of the two shared popups: "Popup/InsufficientItemPopup" (header, message, a row of
/// shortage rows, the jewel-priced pay button, the item-info balloon) with its row
/// "Popup/Parts/ItemImageCount", and "Popup/UiRewardVideoPopup" (a dark cover with a waiting text,
/// the close button and its text hidden at first).
/// </summary>
public static class ShortageTemplates
{
    public const string INSUFFICIENT = "Popup/InsufficientItemPopup";
    public const string ITEM_IMAGE_COUNT = "Popup/Parts/ItemImageCount";
    public const string REWARD_VIDEO = "Popup/UiRewardVideoPopup";

    /// <summary>
    /// Guards the registered flag, so two threads calling at once can't both register the
    /// templates.
    /// </summary>
    static readonly object gate = new();
    static bool registered;

    public static void EnsureRegistered()
    {
        lock (gate)
        {
            // Repeat calls end here, so callers needn't know whether another popup has already
            // registered the templates.
            if (registered) return;
            ToolkitTemplates.EnsureRegistered();
            Templates.Register(ITEM_IMAGE_COUNT, FillRow);
            Templates.Register(INSUFFICIENT, FillInsufficient);
            Templates.Register(REWARD_VIDEO, FillRewardVideo);
            // Set last: if a registration throws, the flag stays false and the next call runs the
            // whole sequence again.
            registered = true;
        }
    }

    static void FillRow(OndraObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(120, 150);
        // The layout group of the popup's item panel reads these preferred sizes; they repeat the
        // sizeDelta above, so change both together.
        var element = root.AddComponent<LayoutElement>();
        element.preferredWidth = 120;
        element.preferredHeight = 150;
        var row = root.AddComponent<ItemImageCount>();
        var icon = UiFactory.CreatePanel("Image", rt, new Vector2(0, 20), new Vector2(96, 96), Color.white);
        icon.preserveAspect = true;
        // InsufficientItemPopup rows put the hold trigger for the info balloon on this object, so
        // it has to be the icon and not the row root.
        row.image = icon.ondraObject;
        var label = UiFactory.CreateLabel("Count", rt, new Vector2(0, -55), new Vector2(120, 36), 26);
        label.color = UiFactory.TextColor;
        var count = root.AddComponent<UiItemCount>();
        count.text = label.ondraObject.AddComponent<UiText>();
        count.itemImage = icon;
        count.textType = UiItemCount.TextType.SHOW_X;
    }

    static void FillInsufficient(OndraObject root)
    {
        var size = new Vector2(720, 500);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<InsufficientItemPopup>();
        var title = PopupTemplates.Title(window.transform, 210, "popup_insufficient_title", 460);
        var message = PopupTemplates.Text("Message", window.transform, new Vector2(0, 135), new Vector2(640, 60), 26, "popup_insufficient_message");
        message.text.color = UiFactory.TextColor;

        var items = UiFactory.CreatePanel("Items", window.transform, new Vector2(0, 10), new Vector2(640, 170), new Color(0.9f, 0.82f, 0.64f, 1f), "panel_inner");
        // Rows of 120 with gaps of 16 need 136n - 16 units: four take 528 and fit the 640 panel,
        // five would take 664.
        var layout = items.ondraObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 16;
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        popup.itemsLayout = items.transform;
        // Init clones this template once per missing coin or item entry; without it the popup
        // opens with no rows.
        popup.itemImageCountPrefab = Templates.Get(ITEM_IMAGE_COUNT);

        popup.button = UiFactory.CreateButton<UiButton>("PayButton", window.transform, new Vector2(0, -165), new Vector2(280, 96), UiFactory.ButtonColor, "", 28, "button_green");
        // Looks up the label the factory made inside the button by its name; the next line uses
        // the result unchecked.
        var caption = popup.button.transform.Find("Text") as RectTransform;
        caption.ondraObject.AddComponent<UiText>().localizeKey = "popup_insufficient_button";
        // Raising the lower anchor to the middle with zero offsets keeps the caption in the
        // button's upper half, leaving the lower half for the price.
        caption.anchorMin = new Vector2(0, 0.5f);
        caption.offsetMin = caption.offsetMax = Vector2.Zero;
        // the jewel price under the caption: icon and number side by side, centred together
        var price = UiFactory.CreateIconNumber("Price", popup.button.transform, new Vector2(0, -22), new Vector2(220, 40), 36, 30, out var jewel);
        jewel.ondraObject.name = "JewelIcon";
        jewel.sprite = ResourceSpriteHelper.LoadResourceSprite(SpriteManager.SPRITES + "jewel");
        price.color = Color.white;
        UiFactory.OutlineOnFace(price, (Image)popup.button.targetGraphic);
        var count = price.ondraObject.AddComponent<UiItemCount>();
        count.text = price.ondraObject.AddComponent<UiText>();
        count.itemImage = jewel;
        // May stay null when no SpriteManager exists yet; the popup's Init then passes the jewel
        // type along with the price.
        count.itemType = SpriteManager.Instance?.itemJewel;
        popup.buttonText = count;

        var info = UiFactory.CreatePanel("ItemInfo", window.transform, new Vector2(0, 130), new Vector2(360, 150), UiFactory.PanelColor, "panel_popup");
        // The balloon reaches from 55 to 205 and so covers the top of the item panel, which ends
        // at 95; it must not catch the pointer that is holding an icon there.
        info.raycastTarget = false;
        var itemInfo = info.ondraObject.AddComponent<UiItemInfo>();
        itemInfo.nameText = PopupTemplates.Text("Name", info.transform, new Vector2(0, 40), new Vector2(340, 40), 26);
        itemInfo.descriptionText = PopupTemplates.Text("Description", info.transform, new Vector2(0, -20), new Vector2(340, 70), 20);
        info.ondraObject.SetActive(false);
        popup.itemInfo = itemInfo;
    }

    static void FillRewardVideo(OndraObject root)
    {
        UiFactory.Stretch(root.AddComponent<RectTransform>());
        var popup = root.AddComponent<UiRewardVideoPopup>();
        // Created before its siblings so that it is drawn behind the texts and the close button.
        UiFactory.CreateCover("Cover", root.transform, new Color(0f, 0f, 0f, 0.8f));
        var wait = PopupTemplates.Text("WaitText", root.transform, new Vector2(0, 0), new Vector2(800, 60), 30, "popup_reward_video_wait");
        wait.text.color = Color.white;
        popup.waitTextObj = wait.ondraObject;
        var text = PopupTemplates.Text("Text", root.transform, new Vector2(0, -80), new Vector2(800, 60), 26, "popup_reward_video_close");
        text.text.color = Color.white;
        popup.textObj = text.ondraObject;
        var close = UiFactory.CreateButton<UiButton>("CloseButton", root.transform, new Vector2(560, 300), new Vector2(72, 72), UiFactory.CancelButtonColor, "", spriteName: "icon_close");
        close.seType = SeType.COMMON_CANCEL;
        popup.closeButtonObj = close.ondraObject;
    }
}
