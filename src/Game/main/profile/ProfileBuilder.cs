using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;

namespace Velmor.Main;

// The visited-farm profile panel laid out in code: a card at the top left with the owner's icon,
// farm name, level, title and user id, the follow, unfollow and like buttons, the message line,
// the previous and next farm arrows at the screen's sides and the back button at the bottom.
public static partial class MainSceneBuilder
{
    public const string PROFILE_TEMPLATE = "Main/UiFarmProfile";

    /// <summary>
    /// The panel from its template, so its parts wake only once it is built (the keyed labels of
    /// its buttons are read when they wake).
    /// </summary>
    public static UiFarmProfile CreateProfile(Transform parent)
    {
        var template = Templates.Get(PROFILE_TEMPLATE) ?? Templates.Register(PROFILE_TEMPLATE, () => BuildProfile(null).ondraObject);
        var root = template.Instantiate(parent);
        root.name = "UiFarmProfile";
        return root.GetComponent<UiFarmProfile>();
    }

    public static UiFarmProfile BuildProfile(Transform parent)
    {
        var root = UiFactory.CreateStretched("UiFarmProfile", parent);
        var profile = root.ondraObject.AddComponent<UiFarmProfile>();
        // the card holds its buttons under the user id; it and the history keep to the top-left corner,
        // the arrows to the sides and the way back to the bottom edge on any window shape
        var card = UiFactory.CreatePanel("Card", root, new Vector2(-420, 235), new Vector2(420, 230), UiFactory.PanelColor, "panel_popup");
        UiFactory.Pin(card.rectTransform, RectTransformExtensions.AnchorLayout.TopLeft);
        var frame = UiFactory.CreatePanel("IconFrame", card.transform, new Vector2(-150, 35), new Vector2(96, 96), Color.white, "frame_item");
        profile.imgIcon = UiFactory.CreatePanel("Icon", frame.transform, Vector2.Zero, new Vector2(84, 84), Color.white);
        profile.txtName = Left(UiFactory.CreateLabel("Name", card.transform, new Vector2(50, 70), new Vector2(280, 40), 28));
        profile.txtLevel = Left(UiFactory.CreateLabel("Level", card.transform, new Vector2(50, 35), new Vector2(280, 30), 22));
        profile.txtNickname = Left(UiFactory.CreateLabel("Nickname", card.transform, new Vector2(50, 5), new Vector2(280, 30), 22));
        profile.txtUserId = Left(UiFactory.CreateLabel("UserId", card.transform, new Vector2(50, -25), new Vector2(280, 28), 20));
        profile.txtMessage = UiFactory.CreateLabel("Message", root, new Vector2(0, 0), new Vector2(800, 80), 28);
        profile.txtMessage.color = Color.white;
        profile.txtMessage.outlineWidth = 0.2f;
        profile.txtMessage.outlineColor = UiFactory.FrameColor;

        profile.btnFollow = KeyButton("Follow", card.transform, new Vector2(-100, -80), "profile_button_follow", "button_green");
        profile.btnUnfollow = KeyButton("Unfollow", card.transform, new Vector2(-100, -80), "profile_button_unfollow", "button_grey");
        var like = KeyButton("Like", card.transform, new Vector2(100, -80), "popup_social_gift", "button_orange");
        profile.btnLiked = like.ondraObject.AddComponent<UiLikeButton>();
        profile.btnLiked.button = like;
        profile.btnLiked.text = like.GetComponentInChildren<UiText>();
        // the arrows stand whole inside the screen's sides, a margin from the edge, below the
        // event history under the card
        profile.btnLeft = KeyButton("Left", root, new Vector2(-640 + ARROW_MARGIN + ARROW_SIZE.X / 2, ARROW_Y), null, "button_blue", "<", ARROW_SIZE);
        UiFactory.Pin(profile.btnLeft.transform as RectTransform, RectTransformExtensions.AnchorLayout.MiddleLeft);
        profile.btnRight = KeyButton("Right", root, new Vector2(640 - ARROW_MARGIN - ARROW_SIZE.X / 2, ARROW_Y), null, "button_blue", ">", ARROW_SIZE);
        UiFactory.Pin(profile.btnRight.transform as RectTransform, RectTransformExtensions.AnchorLayout.MiddleRight);
        profile.backButton = KeyButton("Back", root, new Vector2(0, -300), "profile_button_back", "button_green");
        UiFactory.Pin(profile.backButton.transform as RectTransform, RectTransformExtensions.AnchorLayout.BottomCenter);
        var history = UiFactory.CreateRect("EventHistoryArea", root, new Vector2(-420, 55), new Vector2(420, 110));
        UiFactory.Pin(history, RectTransformExtensions.AnchorLayout.TopLeft);
        profile.eventHistoryArea = Velmor.Popup.EventHistory.EventHistoryTemplates.Area(history, true);
        profile.hideObjects = new[] { card.ondraObject, profile.btnLeft.ondraObject, profile.btnRight.ondraObject, history.ondraObject };
        return profile;
    }

    static Label Left(Label label)
    {
        label.alignment = TextAlignment.Left;
        return label;
    }

    static readonly Vector2 ARROW_SIZE = new(96, 72);
    const float ARROW_MARGIN = 14;
    const float ARROW_Y = -90;

    /// <summary>A button with a keyed label in the HUD buttons' thin outline, shrinking to fit a long text.</summary>
    static UiButton KeyButton(string name, Transform parent, Vector2 position, string key, string sprite, string text = "", Vector2? size = null)
    {
        var button = UiFactory.CreateButton<UiButton>(name, parent, position, size ?? new Vector2(170, 52), UiFactory.ButtonColor, text ?? "", 24, sprite);
        var label = button.GetComponentInChildren<Label>();
        label.outlineWidth = 0.2f;
        label.outlineColor = UiFactory.FrameColor;
        label.enableAutoSizing = true;
        label.fontSizeMin = 14;
        label.fontSizeMax = 24;
        var uiText = label.ondraObject.AddComponent<UiText>();
        if (key != null) uiText.localizeKey = key;
        return button;
    }
}
