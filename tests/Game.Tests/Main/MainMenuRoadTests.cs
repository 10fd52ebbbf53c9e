using Velmor.Common;
using Velmor.Engine;
using Velmor.Game.Tests.Title;
using Velmor.Main;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Master;
using Velmor.Ui;
using Qz.tool;

namespace Velmor.Game.Tests.Main;

/// <summary>The HUD's menu in the running game against the local server.</summary>
[Collection(TitleCollection.Name)]
public sealed class MainMenuRoadTests : IDisposable
{
    readonly RoadGame game = new();

    public void Dispose()
    {
        ReviewService.ResetForTests();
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
        game.ClickHud("MenuButton");
        var menu = RoadGame.Popups.GetPopup<MainMenuPopup>();
        Assert.NotNull(menu);

        // the transfer code: issued by the server for this player, shown with the user id; the
        // one-time quest of showing it is counted on both sides
        Entry(menu, "TransferCodeButton").onClick.Invoke();
        rig.Pump(() => RoadGame.Popups.GetPopup<ShowSecretCodeTokenPopup>() is { } p && !string.IsNullOrEmpty(p.secretCodeText.text));
        var code = RoadGame.Popups.GetPopup<ShowSecretCodeTokenPopup>();
        Assert.Equal(8, code.secretCodeText.text.Length);
        Assert.Equal(UserIdBlocks.AddDivider(LocalSaveDataService.userId.ToString(), '-', 3), code.userIdText.GetComponent<Velmor.Engine.Ui.Label>().text);
        code.Close();
        rig.Driver.Step(2);

        // the jewel detail: total, bought and free
        Entry(menu, "JewelDetailButton").onClick.Invoke();
        var jewels = RoadGame.Popups.GetPopup<JewelDetailPopup>();
        Assert.NotNull(jewels);
        Assert.Equal(MasterDataManager.Localize.GetText(JewelDetailPopup.SUFFIX_KEY, CoreDataService.jewel), jewels.totalText.GetComponent<Velmor.Engine.Ui.Label>().text);
        jewels.Close();
        rig.Driver.Step(2);

        // back to the title; the next login finds the transfer quest counted by the server
        Entry(menu, "TitleButton").onClick.Invoke();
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
