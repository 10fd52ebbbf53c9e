using Velmor.Engine;

namespace Velmor.UserData;

// Waiting objects of the inbox and the box presentation: each starts its request in its
// constructor and completes from the request's success callback. A failed request leaves the
// object incomplete for good; the common network-error handling returns to the title, which
// ends the waiting routine with its scene.

/// <summary>Waits for a page of the inbox (the held list replaced, newest delivery first).</summary>
public sealed class WaitForShowInbox : CustomYieldInstruction
{
    public bool isCompleted;

    /// <summary>The answer's entries, newest delivery first.</summary>
    public List<Inbox> inboxList;

    public WaitForShowInbox(int count, int offset, bool showBlocker) { InboxService.ShowInbox(count, offset, list =>
        {
            inboxList = list;
            isCompleted = true;
        }, showBlocker); }

    public override bool keepWaiting => !isCompleted;
}

/// <summary>Waits for a page of the history (always with the blocker).</summary>
public sealed class WaitForShowInboxHistory : CustomYieldInstruction
{
    public bool isCompleted;
    public List<Inbox> inboxList;

    public WaitForShowInboxHistory(int count, int offset) { InboxService.ShowHistory(count, offset, list =>
        {
            inboxList = list;
            isCompleted = true;
        }); }

    public override bool keepWaiting => !isCompleted;
}

/// <summary>Waits for a receipt: the plan applied and the entries moved to the history.</summary>
public sealed class WaitForReceiveInboxItem : CustomYieldInstruction
{
    public bool isCompleted;

    /// <summary>The entries that moved to the history, oldest delivery first.</summary>
    public List<Inbox> receiveList;

    /// <summary>The box the server drew for a box entry, or null.</summary>
    public BoxData boxData;

    public long receivedAt;

    public WaitForReceiveInboxItem(InboxService.GetInboxItemDetail inboxDetail, InboxId[] inboxIds, bool showBlocker) => InboxService.ReceiveInboxItem(inboxDetail, inboxIds, OnSucceeded, showBlocker);

    void OnSucceeded(List<Inbox> list, BoxData box, long at)
    {
        receiveList = list;
        boxData = box;
        receivedAt = at;
        isCompleted = true;
    }

    public override bool keepWaiting => !isCompleted;
}

/// <summary>
/// Waits while the box presentation grants a received box's contents. The main scene installs
/// the box hook while it runs; without it (no main scene) the contents are added at once and the
/// object is complete.
/// </summary>
public sealed class WaitForGetPresentBox : CustomYieldInstruction
{
    public bool isCompleted;

    public WaitForGetPresentBox(int boxId, List<RecipeCount> receipes, long receivedAt)
    {
        var hook = UiHandler.ReceiveBox;
        if (hook == null)
        {
            // the server has opened the box: without its presentation the contents are added
            // here, so they are not lost until the next login
            var (fit, xp) = RecipeListService.ConvertAddRecipeAndXp(receipes ?? new List<RecipeCount>());
            RecipeListService.AddRecipesAndXpFromBox(fit.ToList(), xp, receivedAt);
            isCompleted = true;
            return;
        }
        hook(boxId, receipes ?? new List<RecipeCount>(), receivedAt, () => isCompleted = true);
    }

    public override bool keepWaiting => !isCompleted;
}

/// <summary>
/// Waits while the common profile-icon dialog is shown on the main scene's popups (its button
/// completes it); complete at once without a main scene. The icon id does not change the text.
/// </summary>
public sealed class WaitForGetProfileIconAnim : CustomYieldInstruction
{
    public bool isCompleted;

    public WaitForGetProfileIconAnim(int iconId)
    {
        var popups = Velmor.Main.MainScene.GetMainPopupManager();
        if (!popups)
        {
            isCompleted = true;
            return;
        }
        var dialog = popups.popupManager.CreateTextPopup(Velmor.Master.MasterDataManager.Localize.GetProfileIconName(), () =>
        {
            isCompleted = true;
            return true;
        }, null, Velmor.Ui.PopupManager.PopupCloseType.CLOSE_ICON);
        if (dialog == null) isCompleted = true;
    }

    public override bool keepWaiting => !isCompleted;
}
