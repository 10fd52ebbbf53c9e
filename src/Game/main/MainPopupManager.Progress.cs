using Velmor.Engine;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Popup;
using Velmor.Popup.Espansion;
using Velmor.Popup.Quest;
using Velmor.Popup.Warehouse;
using Velmor.Ui;

namespace Velmor.Main;

// The level-up, quest, warehouse and expansion popups.
public partial class MainPopupManager
{
    /// <summary>The level-up popup (the HUD's level button, when the next level's XP is reached).</summary>
    public UiPopupBase ShowLevelUpPopup() => popupManager.CreatePopup<LevelUpPopup>(ProgressTemplates.Get(LevelUpPopup.TEMPLATE));

    /// <summary>The quest board (the HUD's quest button).</summary>
    public UiPopupBase ShowQuestPopup() => popupManager.CreatePopup<QuestPopup>(ProgressTemplates.Get(QuestPopup.TEMPLATE));

    /// <summary>The warehouse (the HUD's warehouse button).</summary>
    public UiPopupBase ShowWarehousePopup() => popupManager.CreatePopup<WarehousePopup>(WarehouseTemplates.Get(WarehousePopup.TEMPLATE));

    /// <summary>The farm-expansion confirmation, not yet initialised.</summary>
    public UiPopupBase ShowUiCheckExpandPopup() => popupManager.CreatePopup<UiCheckExpandPopup>(ProgressTemplates.Get(UiCheckExpandPopup.TEMPLATE));

    /// <summary>The confirmation beside a locked block: its button runs the purchase; onClosed when the panel is gone.</summary>
    bool OpenCheckExpandPopup(Expansion block, int direction, Action buttonEvent, Action onClosed)
    {
        if (ShowUiCheckExpandPopup() is not UiCheckExpandPopup popup) return false;
        if (onClosed != null) popup.OnDestroying += _ => onClosed();
        popup.Init(buttonEvent, direction);
        return true;
    }

    void OpenWarehouseExpandPopup(Action onExecuted)
    {
        var popup = popupManager.CreatePopup<WarehouseExpandPopup>(WarehouseTemplates.Get(WarehouseExpandPopup.TEMPLATE));
        popup?.Init(onExecuted);
    }
}
