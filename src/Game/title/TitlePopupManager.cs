using System.Collections;
using Qz.tool;
using SoundManager = Velmor.Ui.SoundManager;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Ui;
using Velmor.Util;

namespace Velmor.Common;

/// <summary>
/// The title scene's dialogs: network errors of the login chain, the device-transfer result, the
/// maintenance notice, the retry dialog and the exit confirmation, all text dialogs of the title's
/// popup manager (on this object). The retry reloads the boot loader scene.
/// </summary>
public class TitlePopupManager : OndraBehaviour
{
    public const string LoaderSceneName = "Loader";
    /// <summary>Text keys of the maintenance notice (its body when the server settings give none) and of the retry dialog.</summary>
    public const string MaintenanceTextKey = "title_maintenance_message";
    public const string MaintenanceButtonKey = "common_ok";
    public const string ReloadTextKey = "title_reload_message";
    public const string ReloadButtonKey = "common_retry";

    readonly LazyComponent<PopupManager> _popupManager = new();

    /// <summary>The title's popup manager.</summary>
    public PopupManager popupManager => _popupManager.Get(this);

    public void ShowNetworkError(ApiResponseError error) =>
        popupManager.ShowNetworkError(error, null, PopupManager.PopupCloseType.CLOSE_ICON);

    public void ShowModelChangedMessage(bool success, ApiResponseError error)
    {
        if (error != null)
        {
            ShowNetworkError(error);
            return;
        }
        var key = success ? "model_change_success_message" : "model_change_failure_message";
        popupManager.CreateTextPopup(MasterDataManager.Localize.GetText(key), null, null, PopupManager.PopupCloseType.CLOSE_ICON);
    }

    /// <summary>The maintenance notice: the settings' "maintenance" text (or the built-in one); its button retries.</summary>
    public void ShowMainText()
    {
        var localize = MasterDataManager.Localize;
        var body = ServerRedirect.Get("maintenance");
        if (string.IsNullOrEmpty(body)) body = localize.GetText(MaintenanceTextKey);
        popupManager.CreateTextPopup(body, OnUnfollowBtn, localize.GetText(MaintenanceButtonKey), PopupManager.PopupCloseType.CLOSE_ICON, false);
    }

    /// <summary>The maintenance file could not be fetched: says so; its button fetches it again.</summary>
    public void ShowMaintenanceFetchFailed(Action retry) =>
        popupManager.CreateTextPopupFromKey("title_maintenance_fetch_failed", () =>
        {
            retry?.Invoke();
            return true;
        }, "common_retry", PopupManager.PopupCloseType.CLOSE_ICON);

    /// <summary>Tells where saved data that could not be read was kept (<see cref="KeptData"/>); nothing when there is none.</summary>
    public void ShowKeptData()
    {
        var kept = KeptData.Take();
        if (kept.Count == 0) return;
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, MasterDataManager.Localize.GetText(KeptData.MessageKey), string.Join("\n", kept));
        popupManager.CreateTextPopup(text, null, null, PopupManager.PopupCloseType.CLOSE_ICON);
    }

    /// <summary>The retry dialog after a bad server selection.</summary>
    public void ShowReloadPopup() =>
        popupManager.CreateTextPopupFromKey(ReloadTextKey, OnUnfollowBtn, ReloadButtonKey, PopupManager.PopupCloseType.CLOSE_ICON);

    /// <summary>Asks whether to leave the game; confirming mutes the music and quits.</summary>
    public void ShowConfirmExitPopup()
    {
        var localize = MasterDataManager.Localize;
        popupManager.CreateTextPopup(localize.GetText("title_popup_game_end_mes"), () =>
        {
            var sound = SoundManager.Instance;
            if (sound) sound.MuteBgm();
            Application.Quit();
            return true;
        }, localize.GetText("title_popup_game_end_button"), PopupManager.PopupCloseType.CANCEL_BUTTON, title: localize.GetText("title_popup_game_end_title"));
    }

    // the button of the retry and maintenance dialogs
    bool OnUnfollowBtn()
    {
        StartCoroutine(ChangeScene());
        return true;
    }

    /// <summary>Reloads the boot loader scene, which chooses the server again and comes back to a title that refreshes its addresses.</summary>
    public IEnumerator ChangeScene()
    {
        var load = SceneManager.LoadSceneAsync(LoaderSceneName);
        GameInitializer.reload = true;
        yield return load;
    }
}
