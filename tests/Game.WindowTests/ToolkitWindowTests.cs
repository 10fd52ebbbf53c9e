using Velmor.Engine;
using Velmor.Master;
using Velmor.Ui;
using Velmor.Util;
using Velmor.Testing;

namespace Velmor.Game.WindowTests;

/// <summary>The toolkit's popups drawn in a real window: the time-shorten dialog, a talk and a help page.</summary>
[Collection(WindowCollection.Name)]
public class ToolkitWindowTests
{
    static bool Greenish(Color c) => c.g > c.r + 0.1f && c.g > c.b + 0.1f;

    [WindowFact]
    public void The_shorten_dialog_a_talk_and_a_help_page_are_drawn()
    {
        using var w = new GameWindow();
        long now = DateTimeUtil.DeviceUnixTime;

        // the time-shorten dialog over the dimmed screen: panel, green jewel button, text in the title and the time
        var shorten = w.Popups.CreateTimeShortenPopup();
        shorten.Init(new TimeShortenPopup.ShortenData { startTime = now, unlockTime = now + 3 * 3600_000L + 5 * 60_000L });
        w.Step(5);
        var shot = w.Capture("time_shorten");
        Assert.True(Shot.Near(shot.At(20, 20), Color.black, 0.1f), "dimmed corner " + shot.At(20, 20));
        // with no video on offer the jewel button stands alone in the middle
        Assert.True(Greenish(shot.At(640 - 100, 360 - 130)), "jewel button " + shot.At(640 - 100, 360 - 130));
        Assert.True(shot.Colours(640 - 250, 360 + 145, 640 + 250, 360 + 195) > 3, "no title text");
        Assert.True(shot.Colours(640 - 80, 360 - 15, 640 + 160, 360 + 35) > 3, "no remaining time");
        Assert.Equal("3h 05m", shorten.remainingTimeText.GetComponent<Velmor.Engine.Ui.Label>().text);
        shorten.Close();
        w.Step(2);

        // the opening talk: coloured background, message window with the narrator's line and the skip button
        var talk = new WaitForCharaTalk(10);
        Assert.True(w.StepUntil(() => talk.popup.isWaiting));
        shot = w.Capture("chara_talk");
        // the scene's picture fills the window to its edges behind the illustration, no flat band of colour
        Assert.True(shot.Colours(0, 0, 120, 720) > 6, "the talk's sides are a flat band");
        Assert.True(shot.Colours(640 - 560, 120 - 100, 640 + 560, 120 + 100) > 4, "no message window with text");
        Assert.True(shot.Colours(640 - 300, 450 - 180, 640 + 300, 450 + 180) > 10, "no illustration");
        talk.popup.ShowSkipCheckPopup();
        w.Step(1);
        w.Robot.Tap(w.Popups.GetPopup<UiCharaTakSkipCheckPopup>().buttonOk);
        Assert.True(w.StepUntil(() => !talk.keepWaiting));
        w.Step(2);

        // the first help page: its packaged picture and text, the dots and the next button
        var help = new WaitForUserHelp(1);
        w.Step(5);
        shot = w.Capture("user_help");
        Assert.Equal("image_help_11_en", help.popup.Pages[0].helpImage.sprite.name);
        Assert.True(shot.Colours(640 - 270, 370 + 70 - 150, 640 + 270, 370 + 70 + 150) > 20, "no help picture");
        Assert.True(shot.Colours(640 - 280, 360 + 10 - 220, 640 + 280, 360 + 10 - 120) > 3, "no help text");
        Assert.True(help.popup.nextButton.ondraObject.activeSelf);
        Assert.True(Shot.Near(shot.At(640, 360 - 270), new Color(0.3f, 0.55f, 0.9f, 1f), 0.25f) || !Shot.Near(shot.At(640, 360 - 270), shot.At(640, 360 - 230)),
            "next button " + shot.At(640, 360 - 270));
    }

    [WindowFact]
    public void The_debug_menu_keeps_its_buttons_clear_of_its_close_button()
    {
        using var w = new GameWindow();
        bool was = Velmor.Common.DebugLayer.IsDevelopmentBuild;
        Velmor.Common.DebugLayer.IsDevelopmentBuild = true;
        var layer = Velmor.Common.DebugTemplates.Ensure();
        try
        {
            var menu = layer.debugMenu;
            menu.ondraObject.SetActive(true);
            w.Step(5);
            var shot = w.Capture("debug_menu");
            var close = (RectTransform)menu.closeBtn.transform;
            var buttons = menu.GetComponentsInChildren<Velmor.Engine.Ui.Selectable>(true).Where(b => b != menu.closeBtn).Select(b => (RectTransform)b.transform);
            Rect Box(RectTransform r) => new(r.anchoredPosition.X - r.rect.width / 2, r.anchoredPosition.Y - r.rect.height / 2, r.rect.width, r.rect.height);
            var c = Box(close);
            foreach (var b in buttons.Where(b => b.parent == close.parent))
                Assert.False(Box(b).Overlaps(c), b.ondraObject.name + " covers the close button");
            Assert.True(shot.Colours(140, 80, 1140, 640) > 10, "no menu drawn");
        }
        finally
        {
            if (layer) Velmor.Engine.EngineObject.Destroy(layer.ondraObject);
            Velmor.Common.DebugLayer.Instance = null;
            Velmor.Common.DebugLayer.IsDevelopmentBuild = was;
        }
    }
}
