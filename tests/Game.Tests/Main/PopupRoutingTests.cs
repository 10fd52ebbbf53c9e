/*
 * Checks which popup or dialog the main scene opens for an event, and when. Each scene test starts
 * its own MainRig, raises the event by calling a handler, static hook or scene method directly,
 * then steps frames before looking at the rig's open popups. Frame counts matter, since closing
 * and showing take effect as frames pass. Two theories need no scene and check only how message
 * keys and values are chosen.
 */
using Velmor.Common;
using Velmor.Engine;
using Velmor.Main;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Game.Tests.Main;

[Collection(MainCollection.Name)]
public sealed class PopupRoutingTests
{
    /// <summary>
    /// Looks the handler up on the current scene's popup manager at each call, so it needs a
    /// started main scene.
    /// </summary>
    static ServerResourceUpdatedHandler Notice() =>
        MainScene.GetMainPopupManager().GetComponent<ServerResourceUpdatedHandler>();

    static string UpdateText => MasterDataManager.Localize.GetText("net_error_data_update");

    /// <summary>
    /// Recognises the notice by its localized text and ignores dialogs already closed.
    /// </summary>
    static bool NoticeShown(MainRig rig) => rig.Popups.Dialogs.Any(d => d.bodyText == UpdateText && !d.isClosed);

    [Fact]
    public void TheDataUpdateNoticeWaitsForEveryDeferringPopupAndShowsOnce()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        var plain = rig.CreatePopup();
        var first = rig.CreatePopup(MainRig.DEFERRING);
        var second = rig.CreatePopup(MainRig.DEFERRING);
        // Raised twice while deferred, to prove that repeated notices merge into one dialog.
        Notice().OnServerResourceUpdated();
        Notice().OnServerResourceUpdated();
        rig.Driver.Step(2);
        Assert.False(NoticeShown(rig));

        first.Close();
        rig.Driver.Step(2);
        Assert.False(NoticeShown(rig));   // the other one still defers it
        second.Close();
        rig.Driver.Step(1);   // destroyed at the end of this frame
        rig.Driver.Step(1);   // shown in the next frame's check
        Assert.True(NoticeShown(rig));
        // Tests that the popup object still exists: an engine object converts to false once
        // destroyed.
        Assert.True(plain);   // a popup that does not defer it stays open beneath

        // A further notice while the dialog is open must not stack a second one; Assert.Single
        // fails if it does.
        Notice().OnServerResourceUpdated();
        rig.Driver.Step(2);
        var dialog = Assert.Single(rig.Popups.Dialogs, d => d.bodyText == UpdateText);
        Assert.Equal(PopupManager.PopupCloseType.NONE, dialog.closeType);
        dialog.PressButton();
        Assert.True(rig.Driver.StepUntil(() => rig.ActiveScene == TitleScene.SceneName, 20));
    }

    [Fact]
    public void TheDataUpdateNoticeWaitsForTheTransparentBlockerAndHidesTheOthers()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        BlockLayer.ActiveBlocker();
        // Both kinds of blocker are up, but only the transparent one is lifted by the test below.
        // The final IsBlocking check therefore shows that the notice itself cleared the ordinary
        // one.
        BlockLayer.ActiveTransparentBlocker();
        Notice().OnServerResourceUpdated();
        rig.Driver.Step(3);
        Assert.False(NoticeShown(rig));
        Assert.Equal(ServerResourceUpdatedHandler.ResourceUpdateStatus.WAITING, Notice().status);

        BlockLayer.HideTransparentBlocker();
        rig.Driver.Step(1);
        Assert.True(NoticeShown(rig));
        Assert.False(BlockLayer.IsBlocking());
    }

    /// <summary>
    /// The last row casts a bare number and expects the same key as JEWEL_SHOP.
    /// </summary>
    [Theory]
    [InlineData(UiHandler.AddType.RECEIVE, "common_upper_limit_error_receive")]
    [InlineData(UiHandler.AddType.SHOP, "common_upper_limit_error_shop")]
    [InlineData(UiHandler.AddType.JEWEL_SHOP, "common_upper_limit_error_jewel_shop")]
    [InlineData((UiHandler.AddType)7, "common_upper_limit_error_jewel_shop")]
    public void TheLimitMessageIsWordedByHowTheThingWasObtained(UiHandler.AddType type, string key) =>
        Assert.Equal(key, MainPopupManager.ExceededLimitKey(type));

    /// <summary>
    /// Values are rounded down: 3599 seconds give 59 minutes, 3600 switch to the hour key with 1,
    /// and 7199 still give 1 hour. The 30-second row is the exception, raised from 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(30, "common_video_finished_message_min", 1)]     // under a minute: never "in 0 minutes"
    [InlineData(600, "common_video_finished_message_min", 10)]
    [InlineData(3599, "common_video_finished_message_min", 59)]
    [InlineData(3600, "common_video_finished_message", 1)]
    [InlineData(7199, "common_video_finished_message", 1)]
    [InlineData(7200, "common_video_finished_message", 2)]
    public void TheFinishedVideoMessageGivesWholeMinutesBelowAnHourElseWholeHours(int interval, string key, int value) =>
        Assert.Equal((key, value), MainPopupManager.FinishedVideoMessageArgs(interval));

    [Fact]
    public void TheServiceHooksLiveAsLongAsTheSceneAndTheirDialogsOpen()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        // These hooks are static, so they must be set once the scene has started and null again
        // after it is left, as the end of the test checks.
        Assert.NotNull(UiHandler.OnExceededLimit);
        Assert.NotNull(WarehouseService.OnFullItem);
        Assert.NotNull(CoreDataService.OnInsuficientJewel);

        UiHandler.OnExceededLimit(PresentType.COIN, 0, UiHandler.AddType.SHOP);
        rig.Driver.Step(1);
        var limit = Assert.Single(rig.Popups.Dialogs);
        Assert.Equal(PopupManager.PopupCloseType.CLOSE_ICON, limit.closeType);
        Assert.Equal(MasterDataManager.Localize.GetText("common_upper_limit_error_shop",
            MasterDataManager.Localize.GetPresentName(PresentType.COIN, 0)), limit.bodyText);
        limit.Dismiss();
        // Lets the dismissed dialog leave the list, as the next Assert.Single expects only the new
        // one.
        rig.Driver.Step(2);

        // a warehouse at its top level: the full-warehouse dialog's button leads to the "cannot expand" dialog
        int warehouseId = WarehouseService.WarehouseId;
        WarehouseService.Init(MasterDataManager.Warehouse.maxId);
        // Declared after the rig, so it is disposed first and puts the warehouse level back while
        // the rig still exists, even when an assertion fails.
        using var restore = new Restore(() => WarehouseService.Init(warehouseId));
        WarehouseService.OnFullItem();
        rig.Driver.Step(1);
        var full = Assert.Single(rig.Popups.Dialogs);
        Assert.Equal(MasterDataManager.Localize.GetText("warehouse_over_capacity_message"), full.bodyText);
        full.PressButton();
        rig.Driver.Step(2);
        // Being single also proves that the full-warehouse dialog has gone, not merely been
        // covered.
        Assert.Equal(MasterDataManager.Localize.GetText("warehouse_expand_can_not_message"), Assert.Single(rig.Popups.Dialogs).bodyText);

        SceneManager.LoadScene(TitleScene.SceneName);
        rig.Driver.Step(3);
        Assert.Null(UiHandler.OnExceededLimit);
        Assert.Null(WarehouseService.OnFullItem);
        Assert.Null(CoreDataService.OnInsuficientJewel);
    }

    [Fact]
    public void ANetworkErrorRemovesTheBlockersAndItsDialogReturnsToTheTitle()
    {
        using var rig = new MainRig();
        var scene = rig.OpenAndStart();
        BlockLayer.ActiveBlocker();
        // Blocking is requested twice, so the check below fails if the error undoes only one
        // request.
        BlockLayer.ActiveBlocker();
        scene.OnNetworkError(new ApiResponseError("net_error_connection", null, null));
        rig.Driver.Step(1);
        Assert.False(BlockLayer.IsBlocking());
        var dialog = Assert.Single(rig.Popups.Dialogs);
        Assert.Equal(PopupManager.PopupCloseType.NONE, dialog.closeType);
        Assert.Equal(MasterDataManager.Localize.GetText("net_error_connection"), dialog.bodyText);
        // The button is what leads back to the title; the scene change takes several frames, hence
        // the bounded wait.
        dialog.PressButton();
        Assert.True(rig.Driver.StepUntil(() => rig.ActiveScene == TitleScene.SceneName, 20));
    }

    [Fact]
    public void ARecipeCountChangeAsksForOnePopupPerNewlyCraftableDecoration()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        // Needs a decoration that uses a recipe and a count above zero, or the raise below would
        // change nothing.
        var deco = MasterDataManager.Deco.data.Values.First(d => d.recipeId > 0 && d.recipeNum > 0);
        var layer = MainScene.GetMoveIconLayer();
        int level = CoreDataService.level;
        layer.RaiseRecipeUiChanged(deco.recipeId, 0, 0, null);   // nothing changed: nothing opens
        Assert.Empty(rig.Popups.Popups().OfType<Velmor.Popup.Open.CraftableDecoPopup>());
        // Computed from the master data for the same step, 0 to recipeNum at the player's level,
        // because several decorations may share a recipe and the level may rule some out. The
        // expected number is thus not fixed at one.
        var expected = MasterDataManager.Deco.FindNewCraftableDecos(deco.recipeId, 0, deco.recipeNum, level).Count();
        layer.RaiseRecipeUiChanged(deco.recipeId, deco.recipeNum, deco.recipeNum, null);
        Assert.Equal(expected, rig.Popups.Popups().OfType<Velmor.Popup.Open.CraftableDecoPopup>().Count());
    }
}

/// <summary>Runs an action when disposed.</summary>
internal sealed class Restore(Action action) : IDisposable
{
    /// <summary>
    /// With a using declaration the action runs when the scope ends, also after a failed assertion.
    /// </summary>
    public void Dispose() => action();
}
