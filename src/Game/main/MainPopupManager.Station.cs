using Velmor.Popup.Station;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Main;

// The station popups: the player's own (farm station and HUD button) and a visited player's.
public partial class MainPopupManager
{
    public void ShowStationPopup() => popupManager.CreatePopup<MyStationPopup>(StationTemplates.Get(StationTemplates.MY_STATION));

    /// <summary>
    /// The visited farm's station: nothing while the visited station is not completed; the visited
    /// station popup when the player's own is completed too, else the message that it is needed first.
    /// </summary>
    public UiPopupBase ShowOtherStationPopup()
    {
        if (SocialStationService.Status != StationStatus.COMPLETED) return null;
        if (StationService.Status != StationStatus.COMPLETED)
        {
            popupManager.CreateTextPopupFromKey("social_station_lock_message", null, null, PopupManager.PopupCloseType.CLOSE_ICON);
            return null;
        }
        return popupManager.CreatePopup<OtherStationPopup>(StationTemplates.Get(StationTemplates.OTHER_STATION));
    }
}
