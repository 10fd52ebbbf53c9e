using Velmor.Common;
using Velmor.Engine;
using Velmor.Game.Tests.Title;
using Velmor.Main;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Master;
using Velmor.Ui;
using Qz.tool;
using Velmor.Testing;

namespace Velmor.Game.Tests.Main;

/// <summary>The HUD's menu in the running game against the local server.</summary>
[Collection(TitleCollection.Name)]
public sealed class MainMenuRoadTests : IDisposable
{
    readonly RoadGame game = new();

    public void Dispose()
    {
        ClientRecords.Reset();
        LoginService.stateHide = false;
        Settings.Clear();
        game.Dispose();
    }

    static Velmor.Engine.Ui.Button Entry(MainMenuPopup menu, string name) =>
        RoadGame.Find(menu, name).ondraObject.GetComponent<Velmor.Engine.Ui.Button>();

    [Fact]
    public void TheMenuShowsThisDevicesTransferCodeAndTheJewelsAndGoesBackToTheTitle()
    {
        var rig = game.Rig;
        game.Enter();
        var robot = game.Robot;
        game.ClickHud("MenuButton");
        rig.Pump(() => RoadGame.Popups.GetPopup<MainMenuPopup>());
        var menu = RoadGame.Popups.GetPopup<MainMenuPopup>();

        // the transfer code: issued by the server for this player, shown with the user id; the
        // one-time quest of showing it is counted on both sides
        robot.Tap(Entry(menu, "TransferCodeButton"));
        rig.Pump(() => RoadGame.Popups.GetPopup<ShowSecretCodeTokenPopup>() is { } p && !string.IsNullOrEmpty(p.secretCodeText.text));
        var code = RoadGame.Popups.GetPopup<ShowSecretCodeTokenPopup>();
        robot.WaitUntil(() => robot.Read(code.secretCodeText) != null, "the transfer code drawn");
        Assert.Equal(8, robot.Read(code.secretCodeText).Length);
        Assert.Equal(UserIdBlocks.AddDivider(LocalSaveDataService.userId.ToString(), '-', 3), robot.Read(code.userIdText));
        robot.TapClose();
        rig.Pump(() => !RoadGame.Popups.GetPopup<ShowSecretCodeTokenPopup>());

        // the jewel detail: total, bought and free
        robot.Tap(Entry(menu, "JewelDetailButton"));
        rig.Pump(() => RoadGame.Popups.GetPopup<JewelDetailPopup>());
        var jewels = RoadGame.Popups.GetPopup<JewelDetailPopup>();
        Assert.NotNull(jewels);
        Assert.Equal(MasterDataManager.Localize.GetText(JewelDetailPopup.SUFFIX_KEY, CoreDataService.jewel).Replace(" ", ""),
            robot.Read(jewels.totalText));   // as drawn (spaces are not seen)
        robot.TapClose();
        rig.Pump(() => !RoadGame.Popups.GetPopup<JewelDetailPopup>());

        // back to the title; the next login finds the transfer quest counted by the server
        robot.Tap(Entry(menu, "TitleButton"));
        rig.Pump(() => rig.ActiveScene == TitleScene.SceneName);
        game.Enter(again: true);
        Assert.Contains(game.Stored.questData.quests, q => q.id == 8050 && q.progress == 1);
    }

    [Theory]
    // reviewed, store page, review-stage build → the review entry is offered
    [InlineData(false, "https://store.example/velmor", false, true)]
    [InlineData(true, "https://store.example/velmor", false, false)]
    [InlineData(false, "", false, false)]
    [InlineData(false, "https://store.example/velmor", true, false)]
    public void TheReviewEntryIsOfferedOnlyToAPlayerWhoHasNotReviewed(bool reviewed, string store, bool reviewStage, bool offered)
    {
        ReviewService.entity = new ReviewData { isReviewed = reviewed };
        Settings.Set(ReviewService.ANDROID_STORE_URL, store);
        LoginService.stateHide = reviewStage;
        Assert.Equal(offered, MainMenuPopup.CanAskForReview);
    }
}
