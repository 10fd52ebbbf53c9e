using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Ui;

namespace Velmor.Main;

/// <summary>
/// The data-update notice: when an answer shows that the server holds newer master data or asset
/// bundles, a dialog that cannot be dismissed sends the player back to the title, where the login
/// runs again. It waits while a popup that defers it is open and while the transparent blocker is up.
/// Sits beside the scene's <see cref="PopupManager"/>.
/// </summary>
public class ServerResourceUpdatedHandler : OndraBehaviour
{
    public enum ResourceUpdateStatus
    {
        NONE = 0,
        WAITING = 1,
        DISPLAYED = 2,
    }

    PopupManager manager;
    int blockCount;

    public ResourceUpdateStatus status { get; private set; } = ResourceUpdateStatus.NONE;

    /// <summary>Open popups that defer the notice.</summary>
    public int BlockCount => blockCount;

    protected override void Awake()
    {
        manager = GetComponent<PopupManager>();
        if (manager != null) manager.OnPopupShown += OnPopupShown;
    }

    protected override void OnDestroy()
    {
        if (manager != null) manager.OnPopupShown -= OnPopupShown;
        base.OnDestroy();
    }

    /// <summary>The data-update hook of the request layer: the first report arms the notice, later ones are ignored.</summary>
    public void OnServerResourceUpdated()
    {
        if (status == ResourceUpdateStatus.NONE) status = ResourceUpdateStatus.WAITING;
    }

    public void OnPopupShown(UiPopupBase popup)
    {
        if (popup == null || !popup.blockResourceUpdated) return;
        blockCount++;
        popup.OnDestroying += OnPopupDestroying;
    }

    public void OnPopupDestroying(UiPopupBase popup) => blockCount--;

    protected override void Update()
    {
        if (status != ResourceUpdateStatus.WAITING || blockCount > 0 || BlockLayer.IsTransparentBlocking()) return;
        status = ResourceUpdateStatus.DISPLAYED;
        BlockLayer.HideAllBlocker();
        manager.CreateTextPopup(MasterDataManager.Localize.GetText("net_error_data_update"), () =>
        {
            BlockLayer.LoadTitleScene();
            return true;
        }, null, PopupManager.PopupCloseType.NONE, false);
    }
}
