/*
 * Drives the title scene's dialogs headlessly with no server behind them and checks their texts,
 * their buttons and what pressing them does. A TitleRig comes first in each test, because it
 * clears the process-wide state that the scene reads and puts it back on disposal. OpenTitle then
 * goes through the logo scene and dismisses the fetch-failure dialog, so its callers start with no
 * dialog showing. The first test walks the same path by hand, since that dialog is its subject.
 * Expected texts are mostly looked up in the localize table by key, so they follow the current
 * language.
 */
using Qz.tool;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Ui;
using Velmor.UserData;
using SoundManager = Velmor.Ui.SoundManager;

namespace Velmor.Game.Tests.Title;

/// <summary>
/// The tests change static settings, the language and the loaded scene, so they join the collection
/// that runs without parallel neighbours.
/// </summary>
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
        // The flag has to be up before the dialogs are dismissed. Otherwise the failure dialog
        // could open later and break a caller's Assert.Single.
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
        // The failed fetch leaves the tap unarmed, so the tap further down can only bring the
        // dialog back, not enter the game.
        Assert.False(title.isTapArmed);

        dialog.Dismiss();
        rig.Driver.Step(2);
        title.Tap();                                               // a tap offers the retry again
        var again = Assert.Single(popups.Dialogs);
        // The log is emptied before the press. An error line left by the first fetch would satisfy
        // the wait below at once, without a retry having run.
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
        // The first dialog is still open when this value is set, so the list ends up holding both
        // in opening order: the built-in body, then the server's text.
        Settings.Set("maintenance", "Back at noon.");
        popups.ShowMainText();
        var dialogs = popups.popupManager.Dialogs;
        Assert.Equal(new[] { MasterDataManager.Localize.GetText(TitlePopupManager.MaintenanceTextKey), "Back at noon." }, dialogs.Select(d => d.bodyText));
        Assert.All(dialogs, d => Assert.Equal(MasterDataManager.Localize.GetText(TitlePopupManager.MaintenanceButtonKey), d.buttonText));
    }

    [Fact]
    public void TheMaintenanceAndRetryDialogsSpeakThePlayersLanguage()
    {
        using var rig = new TitleRig();
        var popups = OpenTitle(rig).titlePopupManager;
        var stored = LocalSaveDataService.lang;
        var shown = new List<string[]>();
        try
        {
            foreach (var lang in new[] { Lang.JA, Lang.EN, Lang.ZH_TW })
            {
                // The language is switched before the table is reloaded, and both come before the
                // popups open, because the dialogs are to show texts from the newly loaded table.
                Velmor.Game.Tests.MasterData.MasterScope.UseLanguage(lang);
                MasterDataManager.ReloadLocalize();
                popups.ShowMainText();
                popups.ShowReloadPopup();
                // The last two dialogs are the ones just opened, maintenance then retry.
                // Flattened, they give four strings per language: 0 and 1 are the maintenance body
                // and button, 2 and 3 the retry body and button.
                var dialogs = popups.popupManager.Dialogs.TakeLast(2).ToArray();
                shown.Add(dialogs.SelectMany(d => new[] { d.bodyText, d.buttonText }).ToArray());
                foreach (var d in dialogs) d.Dismiss();
                rig.Driver.Step(2);
            }
        }
        finally
        {
            Velmor.Game.Tests.MasterData.MasterScope.UseLanguage(stored);
            MasterDataManager.ReloadLocalize();
        }
        // every text from the table, and each language its own (maintenance body and button, retry body and button; "OK" reads the same in two)
        Assert.All(shown.SelectMany(t => t), t => Assert.DoesNotMatch(@"^$|!!\[", t));
        foreach (int i in new[] { 0, 2, 3 }) Assert.Equal(3, shown.Select(t => t[i]).Distinct().Count());
        // Index 1 is English, the second language in the loop. Literal texts here catch a wrong
        // table, which a lookup by key would not.
        Assert.Equal(new[] { "The game is under maintenance.\nPlease wait a little while.", "OK", "The connection is poor.\nPlease try again where the connection is good.", "Retry" },
            shown[1]);
    }

    [Fact]
    public void ADeviceTransferResultWithAnErrorShowsOnlyTheNetworkError()
    {
        using var rig = new TitleRig();
        var title = OpenTitle(rig);
        var popups = title.titlePopupManager.popupManager;
        Assert.NotNull(ModelChangeService.OnChangeResult);

        // The static callback is called directly in place of a real transfer. The error text alone
        // must appear, with no success or second dialog beside it.
        ModelChangeService.OnChangeResult(false, new ApiResponseError("net_error_common", null, null));
        Assert.Equal(MasterDataManager.Localize.GetText("net_error_common"), Assert.Single(popups.Dialogs).bodyText);
        // Dismissing removes the dialog from the list without a frame being stepped, so the next
        // Assert.Single sees only the success message.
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
        // Makes sure the main music is the current source, so that the zero volume checked later
        // belongs to it.
        Assert.Equal(BgmType.MAIN, music.Type);

        // the back key: the exit confirmation; a second back key closes it again through the popups
        rig.Driver.Input.KeyDown(KeyCode.Escape);
        rig.Driver.Step(1);
        var confirm = Assert.Single(title.titlePopupManager.popupManager.Dialogs);
        Assert.Equal(PopupManager.PopupCloseType.CANCEL_BUTTON, confirm.closeType);
        Assert.False(Application.isQuitting);

        // No frame is stepped after the press, so muting and quitting must both happen within the
        // button's own handler.
        confirm.PressButton();
        Assert.Equal(0f, music.audioSource.volume);
        Assert.True(Application.isQuitting);
    }
}
