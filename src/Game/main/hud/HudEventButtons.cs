using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Popup.RequestEvent;
using Velmor.Popup.Visitor;
using Velmor.Ui;

namespace Velmor.Main;

// The event buttons on the left edge of the HUD: the visitor event's picture button and, below
// it, the request event's. Each stands in a holder of its own (a direct child of the HUD, which
// hides it with the other buttons); the button inside shows and hides with its event.
public static partial class MainSceneBuilder
{
    static void BuildEventButtons(Transform root)
    {
        // both pinned to the left edge, from the top, under the status block
        var visitorHolder = UiFactory.Pin(UiFactory.CreateRect("VisitorEventButton", root, new Vector2(-520, 168), new Vector2(220, 68)), RectTransformExtensions.AnchorLayout.TopLeft);
        var visitor = visitorHolder.ondraObject.AddComponent<ShowVisitorEventButton>();
        var button = UiFactory.CreateButton<UiButton>("Button", visitorHolder, Vector2.Zero, new Vector2(220, 68), Color.white, "", 22);
        var image = button.GetComponent<Image>();
        image.preserveAspect = true;
        visitor.button = button;
        visitor.buttonImage = image;
        var loading = UiFactory.CreateRect("Loading", button.transform, new Vector2(0, -40), new Vector2(60, 16));
        loading.ondraObject.AddComponent<UiLoading>();
        loading.ondraObject.SetActive(false);
        visitor.loading = loading.ondraObject;
        visitor.exclamationImage = Mark(button.transform, "badge_red", "!");
        visitor.exclamationImage.GetComponent<RectTransform>().anchoredPosition = new Vector2(98, 24);

        var requestHolder = UiFactory.Pin(UiFactory.CreateRect("RequestEventButton", root, new Vector2(-566, 58), new Vector2(116, 116)), RectTransformExtensions.AnchorLayout.TopLeft);
        var request = requestHolder.ondraObject.AddComponent<ShowRequestEventButton>();
        var requestButton = UiFactory.CreateButton<UiButton>("Button", requestHolder, Vector2.Zero, new Vector2(116, 116), new Color(1, 1, 1, 0), "", 22);
        var picture = UiFactory.CreateRect("Picture", requestButton.transform, Vector2.Zero, new Vector2(116, 116));
        request.buttonImage = picture.ondraObject.AddComponent<RawImage>();
        request.buttonImage.raycastTarget = false;
        var caption = UiFactory.CreateLabel("Caption", requestButton.transform, new Vector2(0, -50), new Vector2(116, 28), 18);
        caption.color = Color.white;
        caption.outlineWidth = 0.2f;
        caption.outlineColor = UiFactory.FrameColor;
        caption.ondraObject.AddComponent<UiText>().localizeKey = "hud_button_request_event";
        request.caption = caption.ondraObject;
        request.button = requestButton;
        var requestLoading = UiFactory.CreateRect("Loading", requestButton.transform, new Vector2(0, 0), new Vector2(60, 16));
        requestLoading.ondraObject.AddComponent<UiLoading>();
        requestLoading.ondraObject.SetActive(false);
        request.loading = requestLoading.ondraObject;
    }
}
