/*
 * Checks what can close a popup while a tutorial runs: the back key is consumed without effect, a
 * background tap obeys a flag on the popup, and the popup's own buttons still work. Each test
 * builds a UiRig, starts the tutorial through TutorialProbe, sends input and reads the popup as a
 * bool to learn whether it still exists. Cleanup ends the tutorial even when an assertion throws.
 */
using Velmor.UserData;

namespace Velmor.Game.Tests.Ui;

/// <summary>Runs an action when disposed.</summary>
internal sealed class Cleanup(Action action) : IDisposable
{
    public void Dispose() => action();
}

/// <summary>Popups while the tutorial runs.</summary>
[Collection(UiStaticsCollection.Name)]
public class TutorialPopupTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void During_the_tutorial_the_back_key_closes_nothing_and_the_background_only_when_allowed(bool backgroundAllowed)
    {
        using var rig = new UiRig();
        TutorialProbe.Begin();
        // Declared after the rig, so disposed before it: the tutorial ends while the rig's world
        // still exists.
        using var end = new Cleanup(TutorialProbe.End);
        var a = rig.Create("A");
        a.popup.tutorialBackGroundClickEnabled = backgroundAllowed;
        rig.Step();

        Assert.True(rig.Popups.OnBackKeyDown());
        rig.Step();
        Assert.True(a);

        rig.Tap(100, 100);
        Assert.Equal(!backgroundAllowed, (bool)a);

        // With the flag on, the popup is already gone, so only the other case can try the icon.
        if (backgroundAllowed) return;
        rig.Tap(640 + 180, 360 + 130);                             // the close icon has no tutorial check
        Assert.False(a);
    }
}

/// <summary>The time-shorten dialog while the tutorial runs.</summary>
[Collection(UiStaticsCollection.Name)]
public class TutorialShortenTests
{
    [Fact]
    public void During_the_tutorial_the_shorten_dialog_costs_one_jewel_and_only_its_buttons_close_it()
    {
        using var rig = new UiRig();
        TutorialProbe.Begin();
        using var end = new Cleanup(TutorialProbe.End);
        rig.Driver.DeviceClock = DateTimeOffset.FromUnixTimeMilliseconds(5_000_000);
        var popup = rig.Popups.CreateTimeShortenPopup();
        // The end lies 1,000 seconds behind the device clock set above.
        popup.Init(new Velmor.Ui.TimeShortenPopup.ShortenData { unlockTime = 4_000_000, OnJewelShortenExecuted = () => true });
        rig.Step(3);
        Assert.True(popup);                                        // past its end, yet open
        Assert.Equal("1", popup.timeShortenText.GetComponent<Velmor.Engine.Ui.Label>().text);
        Assert.True(rig.Popups.OnBackKeyDown());
        rig.Tap(20, 20);
        Assert.True(popup);
        popup.btnUseCurrency.onClick.Invoke();
        rig.Step();
        Assert.False(popup);
    }
}
