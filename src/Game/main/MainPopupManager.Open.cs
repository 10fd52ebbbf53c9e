using System.Numerics;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Popup.Open;
using Velmor.UserData;

namespace Velmor.Main;

// The box presentations: a box of recipes, a loot box's prize and the decorations that recipes
// made craftable.
public partial class MainPopupManager
{
    /// <summary>A received box (installed as <see cref="UiHandler.ReceiveBox"/>): opened, its recipes added at the end, then onClosed.</summary>
    public void ShowPresentBoxPopup(int boxId, List<RecipeCount> recipes, long receivedAt, Action onClosed)
    {
        OpenTemplates.EnsureRegistered();
        var popup = popupManager.CreatePopup<OpenBoxPopup>(OpenBoxPopup.TEMPLATE);
        if (popup) popup.Init(boxId, recipes, receivedAt, onClosed);
    }

    /// <summary>The quest-point box, whose contents the quest service added in advance.</summary>
    public void ShowPresentBoxPopup(AllQuestService.RecievedQuestBox receivedBox)
    {
        OpenTemplates.EnsureRegistered();
        var popup = popupManager.CreatePopup<OpenBoxPopup>(OpenBoxPopup.TEMPLATE);
        if (popup) popup.Init(receivedBox);
    }

    /// <summary>The prize drawn from a bought loot box (installed as <see cref="LimitedShopListService.OnLootBoxReceived"/>).</summary>
    public void ReceiveLootBox(LootBoxItem lootBoxItem, long receivedAt)
    {
        if (lootBoxItem == null) return;
        OpenTemplates.EnsureRegistered();
        var popup = popupManager.CreatePopup<OpenLootBoxPopup>(OpenLootBoxPopup.TEMPLATE);
        if (popup) popup.Init(lootBoxItem, receivedAt);
    }

    /// <summary>A recipe count grew on the HUD: one popup for each decoration the change made craftable.</summary>
    public void ShowCraftableDecoPopup(int recipeId, int diff, int newCount, Vector3? screenPosition)
    {
        OpenTemplates.EnsureRegistered();
        foreach (var deco in MasterDataManager.Deco.FindNewCraftableDecos(recipeId, newCount - diff, newCount, CoreDataService.level).ToList())
        {
            var popup = popupManager.CreatePopup<CraftableDecoPopup>(CraftableDecoPopup.TEMPLATE);
            if (popup) popup.Init(deco.id);
        }
    }
}
