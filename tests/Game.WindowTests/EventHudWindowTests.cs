using Velmor.Testing;
using System.Diagnostics;
using Kestrin;
using Qz.tool;
using Velmor.Common;
using Velmor.Engine;
using Velmor.LocalServer;
using Velmor.Main;
using Velmor.Popup.RequestEvent;
using Velmor.Popup.Visitor;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;
using Velmor.Util.Language;

namespace Velmor.Game.WindowTests;

/// <summary>The HUD's event buttons in the running game against the local server's events, and the popups they open for a new farmer.</summary>
[Collection(WindowCollection.Name)]
public sealed class EventHudWindowTests
{
    [WindowFact]
    public void The_event_buttons_stand_on_the_hud_and_open_their_popups_locked_below_the_level()
    {
        // a farmer past the tutorial, still at level 1
        using var s = GameSession.Open();
        Assert.NotNull(s);
        {
            var hud = MainScene.Instance.mainUi;
            var visitor = hud.GetComponentInChildren<ShowVisitorEventButton>(true);
            var request = hud.GetComponentInChildren<ShowRequestEventButton>(true);
            // the server's events run: both buttons show, the request event's picture comes from the server
            s.Run(() => visitor.button.ondraObject.activeInHierarchy && request.button.ondraObject.activeInHierarchy && !request.loading.activeSelf);
            Assert.NotNull(request.buttonImage.texture);
            Assert.False(request.caption.activeSelf);   // the picture carries the event's name
            s.Frames(10);
            var shot = s.Capture("event_hud");
            Assert.True(shot.Colours(20, 500, 220, 556) > 20, "no visitor-event button");
            Assert.True(shot.Colours(20, 366, 128, 470) > 20, "no request-event button");

            // below the visitor event's level: the locked popup
            s.Robot.Tap(visitor.button);
            s.Frames(10);
            var popup = MainScene.GetMainPopupManager().GetPopup<VisitorEventPopup>();
            Assert.NotNull(popup);
            Assert.True(popup.unlockLvText.activeSelf);
            s.Capture("visitor_event_locked");
            popup.Close();
            s.Frames(4);

            s.Robot.Tap(request.button);
            s.Frames(10);
            var requestPopup = MainScene.GetMainPopupManager().GetPopup<RequestEventPopup>();
            Assert.NotNull(requestPopup);
            Assert.True(requestPopup.unlockLvText.activeSelf);
            Assert.NotNull(requestPopup.bgImage.texture);   // the event's background picture from the server
            shot = s.Capture("request_event_locked_in_game");
            Assert.True(shot.Colours(640 - 500, 360 - 280, 640 + 500, 360 + 200) > 40, "no background picture");
            requestPopup.Close();
            s.Frames(4);
        }
    }
}
