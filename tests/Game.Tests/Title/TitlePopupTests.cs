using Qz.tool;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Ui;
using Velmor.UserData;
using SoundManager = Velmor.Ui.SoundManager;

namespace Velmor.Game.Tests.Title;

[Collection(TitleCollection.Name)]
public sealed class TitlePopupTests
{
    /// <summary>
    /// The title scene reached through the logo, with no server behind it: the maintenance file
    /// cannot be fetched, the title says so with a retry (dismissed here) and the game's tap stays unarmed.
    /// </summary>
    internal static TitleScene OpenTitle(TitleRig rig)
    {
        SceneManager.LoadScene(LogoScene.SceneName);
        rig.Pump(() => rig.ActiveScene == TitleScene.SceneName);
        var title = EngineObject.FindObjectOfType<TitleScene>();
        rig.Pump(() => title.maintenanceFetchFailed);
        rig.Driver.Step(2);
        foreach (var dialog in title.titlePopupManager.popupManager.Dialogs) dialog.Dismiss();
        rig.Driver.Step(2);
        return title;
    }

    [Fact]
    public void A_maintenance_file_that_cannot_be_fetched_is_reported_with_a_retry_also_on_a_tap()
    {
        using var rig = new TitleRig();
        SceneManager.LoadScene(LogoScene.SceneName);
        rig.Pump(() => rig.ActiveScene == TitleScene.SceneName);
        var title = EngineObject.FindObjectOfType<TitleScene>();
        rig.Pump(() => title.maintenanceFetchFailed);
        rig.Driver.Step(2);
        var popups = title.titlePopupManager.popupManager;
        var dialog = Assert.Single(popups.Dialogs);
        Assert.Equal(MasterDataManager.Localize.GetText("title_maintenance_fetch_failed"), dialog.bodyText);
        Assert.Equal(MasterDataManager.Localize.GetText("common_retry"), dialog.buttonText);
        Assert.False(title.isTapArmed);

        dialog.Dismiss();
        rig.Driver.Step(2);
        title.Tap();                                               // a tap offers the retry again
        var again = Assert.Single(popups.Dialogs);
        rig.Capture.Clear();
        again.PressButton();                                       // the retry fetches the file again (and fails again)
        rig.Pump(() => rig.Capture.Entries.Any(e => e.Message.StartsWith("GetUrl()  Error:", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheServersMaintenanceTextReplacesTheBuiltInBodyButNotTheButton()
    {
        using var rig = new TitleRig();
        var popups = OpenTitle(rig).titlePopupManager;
        popups.ShowMainText();
        Settings.Set("maintenance", "Back at noon.");
        popups.ShowMainText();
        var dialogs = popups.popupManager.Dialogs;
        Assert.Equal(new[] { TitlePopupManager.DefaultMaintenanceText, "Back at noon." }, dialogs.Select(d => d.bodyText));
        Assert.All(dialogs, d => Assert.Equal(TitlePopupManager.MaintenanceButtonText, d.buttonText));
    }

    [Fact]
    public void ADeviceTransferResultWithAnErrorShowsOnlyTheNetworkError()
    {
        using var rig = new TitleRig();
        var title = OpenTitle(rig);
        var popups = title.titlePopupManager.popupManager;
        Assert.NotNull(ModelChangeService.OnChangeResult);

        ModelChangeService.OnChangeResult(false, new ApiResponseError("net_error_common", null, null));
        Assert.Equal(MasterDataManager.Localize.GetText("net_error_common"), Assert.Single(popups.Dialogs).bodyText);
        Assert.True(Assert.Single(popups.Dialogs).Dismiss());

        ModelChangeService.OnChangeResult(true, null);
        Assert.Equal(MasterDataManager.Localize.GetText("model_change_success_message"), Assert.Single(popups.Dialogs).bodyText);

        // the callback goes with the scene
        SceneManager.LoadScene(StartUp.MainSceneName);
        rig.Driver.Step(2);
        Assert.Null(ModelChangeService.OnChangeResult);
    }

    [Fact]
    public void ConfirmingTheExitMutesTheMusicAndQuits()
    {
        using var rig = new TitleRig();
        var title = OpenTitle(rig);
        var music = SoundManager.Instance.currentBgmSource;
        Assert.Equal(BgmType.MAIN, music.Type);

        // the back key: the exit confirmation; a second back key closes it again through the popups
        rig.Driver.Input.KeyDown(KeyCode.Escape);
        rig.Driver.Step(1);
        var confirm = Assert.Single(title.titlePopupManager.popupManager.Dialogs);
        Assert.Equal(PopupManager.PopupCloseType.CANCEL_BUTTON, confirm.closeType);
        Assert.False(Application.isQuitting);

        confirm.PressButton();
        Assert.Equal(0f, music.audioSource.volume);
        Assert.True(Application.isQuitting);
    }
}
