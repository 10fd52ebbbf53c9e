using Velmor.Main;
using Velmor.Ui;

namespace Velmor.Game.Tests.Main;

/// <summary>
/// The expansion's success dialog (a reward dialog): one button, no close icon, and whichever way
/// it goes the held fly-in icons are let go, once.
/// </summary>
[Collection(MainCollection.Name)]
public sealed class RewardDialogTests
{
    public static TheoryData<string> Closings => new() { "its button", "the back key", "closed from elsewhere" };

    [Theory]
    [MemberData(nameof(Closings))]
    public void Every_way_of_closing_the_expansion_dialog_lets_the_held_icons_fly(string closing)
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        var layer = MainScene.GetMoveIconLayer();
        int done = 0;
        MoveIconLayer.SetKeepWaiting(true);
        var dialog = MainScene.GetMainPopupManager().ShowRewardTextPopupFromKey("farm_mes_expansion_succes", () =>
        {
            done++;
            MoveIconLayer.SetKeepWaiting(false);
        });
        rig.Driver.Step(2);
        Assert.NotNull(dialog);
        Assert.True(layer.KeepWaiting);
        Assert.False(dialog.popup.closeButton.ondraObject.activeSelf);

        switch (closing)
        {
            case "its button": dialog.PressButton(); break;
            case "the back key": rig.PressBack(); break;
            default: dialog.Close(); break;
        }
        rig.Driver.Step(2);
        Assert.False(dialog);
        Assert.False(layer.KeepWaiting);
        Assert.Equal(1, done);
    }
}
