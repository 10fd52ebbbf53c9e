using Velmor.Util.Ad;
using System.Numerics;
using Velmor.Engine;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Main;

/// <summary>
/// The main scene's popup routing, on the scene's popup root beside the <see cref="PopupManager"/>:
/// one show or create method per feature popup, so farm objects, HUD buttons, popups, waiting
/// objects and tutorial phases open popups without templates of their own. It is also where the
/// services, which know nothing of the interface, are connected to it: their hooks are installed
/// when the component wakes and removed when it is destroyed.
/// </summary>
public partial class MainPopupManager : OndraBehaviour
{
    PopupManager _popupManager;
    MoveIconLayer hookedMoveIconLayer;

    /// <summary>The popup manager on the same object.</summary>
    public PopupManager popupManager => _popupManager ??= GetComponent<PopupManager>();

    /// <summary>Where the decoration catalogue hands a chosen decoration (the player farm's placing entry).</summary>
    public Action<DecoPopupService.PlacingDeco> StartPlacingDeco { get; set; }

    protected override void Awake()
    {
        UiHandler.OnExceededLimit = ShowExceededLimitMessage;
        CoreDataService.OnLoadTrainItemConflicted += ShowTrainItemError;
        CoreDataService.OnInsuficientJewel = _ => ShowJewelShopPopup();
        WarehouseService.OnFullItem = ShowFullWarehouseMessage;
        hookedMoveIconLayer = MainScene.GetMoveIconLayer();
        if (hookedMoveIconLayer) hookedMoveIconLayer.OnRecipeUiChanged += ShowCraftableDecoPopup;
        InstallFarmRoutes();
        LimitedShopListService.OnLootBoxReceived = ReceiveLootBox;
        UiHandler.ReceiveBox = ShowPresentBoxPopup;
        InstallProductionRoutes();
    }

    /// <summary>
    /// A reward dialog: one button, no close icon; the button and the back key run <paramref name="onDone"/>
    /// and close it, and a dialog destroyed any other way (a return to the title) runs it as well, once.
    /// </summary>
    public UiTextButtonPopup ShowRewardTextPopupFromKey(string key, Action onDone)
    {
        bool done = false;
        void Done()
        {
            if (done) return;
            done = true;
            try { onDone?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
        }
        var dialog = popupManager.CreateTextPopupFromKey(key, () => { Done(); return true; }, null, PopupManager.PopupCloseType.NONE);
        if (dialog == null)
        {
            Done();
            return null;
        }
        dialog.SetBackKeyAction(() =>
        {
            Done();
            dialog.Close();
        });
        dialog.OnDestroying += _ => Done();
        return dialog;
    }

    // where the farm's taps lead
    void InstallFarmRoutes()
    {
        FarmRoutes.ShowTextPopupFromKey = (key, clicked) =>
            popupManager.CreateTextPopupFromKey(key, clicked, null, PopupManager.PopupCloseType.CLOSE_ICON);
        FarmRoutes.ShowRewardTextPopupFromKey = (key, onDone) => ShowRewardTextPopupFromKey(key, onDone);
        FarmRoutes.SetMoveIconKeepWaiting = MoveIconLayer.SetKeepWaiting;
        FarmRoutes.MoveIconLayer = () => hookedMoveIconLayer ? hookedMoveIconLayer.transform as RectTransform : null;
        FarmRoutes.GeneralStoryComplete = ids => StoryService.GeneralStoryComplete(ids, null);
        // the farm's station opens its popup once completed; repairing it is the farm's own
        FarmRoutes.ShowStationPopup = () =>
        {
            if (StationService.Status == StationStatus.COMPLETED) ShowStationPopup();
        };
        FarmRoutes.ShowOtherStationPopup = () => ShowOtherStationPopup();
        FarmRoutes.ShowPurlinPopup = () => ShowPurlinPopup();
        FarmRoutes.ShowCheckExpandPopup = OpenCheckExpandPopup;
    }

    protected override void OnDestroy()
    {
        UiHandler.OnExceededLimit = null;
        CoreDataService.OnInsuficientJewel = null;
        WarehouseService.OnFullItem = null;
        CoreDataService.OnLoadTrainItemConflicted -= ShowTrainItemError;
        if (hookedMoveIconLayer) hookedMoveIconLayer.OnRecipeUiChanged -= ShowCraftableDecoPopup;
        FarmRoutes.Reset();
        if (LimitedShopListService.OnLootBoxReceived == ReceiveLootBox) LimitedShopListService.OnLootBoxReceived = null;
        if (UiHandler.ReceiveBox == (UiHandler.BoxReceivedAction)ShowPresentBoxPopup) UiHandler.ReceiveBox = null;
        RemoveProductionRoutes();
        base.OnDestroy();
    }

    /// <summary>The first popup of class T under the popup manager, shown or held back, or none.</summary>
    public T GetPopup<T>() where T : UiPopupBase => popupManager.GetPopup<T>();

    // ------------------------------------------------------------------ dialogs and service callbacks

    /// <summary>All blockers go and the network-error dialog opens without a close control; its button returns to the title.</summary>
    public void ShowNetworkError(ApiResponseError error)
    {
        BlockLayer.HideAllBlocker();
        popupManager.ShowNetworkError(error, () =>
        {
            BlockLayer.LoadTitleScene();
            return true;
        }, PopupManager.PopupCloseType.NONE);
    }

    /// <summary>The text key of a limit message by how the thing was being obtained.</summary>
    public static string ExceededLimitKey(UiHandler.AddType recieveType) => recieveType switch
    {
        UiHandler.AddType.RECEIVE => "common_upper_limit_error_receive",
        UiHandler.AddType.SHOP => "common_upper_limit_error_shop",
        _ => "common_upper_limit_error_jewel_shop",
    };

    public void ShowExceededLimitMessage(PresentType presentType, int targetId, UiHandler.AddType recieveType)
    {
        var name = MasterDataManager.Localize.GetPresentName(presentType, targetId);
        var text = MasterDataManager.Localize.GetText(ExceededLimitKey(recieveType), name);
        popupManager.CreateTextPopup(text, null, null, PopupManager.PopupCloseType.CLOSE_ICON, false);
    }

    public void ShowFullWarehouseMessage() =>
        popupManager.CreateTextPopup(MasterDataManager.Localize.GetText("warehouse_over_capacity_message"), () =>
        {
            CreateWarehouseExpandPopup(null);
            return true;
        }, MasterDataManager.Localize.GetText("warehouse_button_expand"), PopupManager.PopupCloseType.CLOSE_ICON, false, MasterDataManager.Localize.GetText("warehouse_over_capacity_title"));

    public void ShowTrainItemError() =>
        popupManager.CreateTextPopupFromKey("station_error_already_loaded", null, null, PopupManager.PopupCloseType.CLOSE_ICON);

    /// <summary>The warehouse expansion popup, or the "cannot expand" dialog at the top level.</summary>
    public void CreateWarehouseExpandPopup(Action onExecuted)
    {
        if (WarehouseService.CanExpand())
        {
            OpenWarehouseExpandPopup(onExecuted);
            return;
        }
        popupManager.CreateTextPopupFromKey("warehouse_expand_can_not_message", null, null, PopupManager.PopupCloseType.CLOSE_ICON);
    }

    /// <summary>
    /// When the next video of a kind can be watched: whole minutes below an hour (a wait under a
    /// minute reads as one minute, never as none), else whole hours (key, number).
    /// </summary>
    public static (string key, int value) FinishedVideoMessageArgs(int intervalSec) =>
        intervalSec < 3600
        ? ("common_video_finished_message_min", Math.Max(1, intervalSec / 60))
        : ("common_video_finished_message", intervalSec / 3600);

    /// <summary>Tells when the next video of the kind can be watched; a kind without a wait has nothing to tell.</summary>
    public void ShowFinishedVideoMessage(AdUtil.Type adType)
    {
        if (popupManager == null) return;
        int interval = RewardVideosService.GetIntervalSec(adType);
        if (interval <= 0) return;
        var (key, value) = FinishedVideoMessageArgs(interval);
        var text = MasterDataManager.Localize.GetText(key, value);
        popupManager.CreateTextPopup(text, null, null, PopupManager.PopupCloseType.CLOSE_ICON, false);
    }
}
