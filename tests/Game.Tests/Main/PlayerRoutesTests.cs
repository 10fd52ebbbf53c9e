using Velmor.Game.Tests.Title;
using Velmor.Testing;

namespace Velmor.Game.Tests.Main;

/// <summary>
/// What a player past the tutorial does, played headless only through the robot against the local server (the
/// window tests play the same scenarios in a real window): the station and its train, the farm commercial's
/// icon, the farm edit panel, the offer wall, an order delivered with the board's help, the first purchase.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class PlayerRoutesTests : IDisposable
{
    readonly RoadGame game = new(localBundles: true);

    public PlayerRoutesTests() => game.Enter();

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheStationOnTheFarmIsTappedItsRepairCompletedAndATrainLoadedInItsPopup() => PlayerScenarios.StationAndTrain(game);

    [Fact]
    public void TheFarmCommercialsVideoIconOverTheWardrobeHouseOpensTheOfferNotTheWardrobe() => PlayerScenarios.FarmCommercial(game);

    [Fact]
    public void TheHudsEditButtonOpensTheFarmEditPanelAndItsBackButtonCloses() => PlayerScenarios.EditPanel(game);

    [Fact]
    public void TheJewelShopButtonsVideoMarkerLeadsToTheOfferWallWhoseVideoGivesFreeJewels() => PlayerScenarios.OfferWall(game);

    [Fact]
    public void AnOrderIsDeliveredAfterTheBoardsHelpWhichItsButtonOpensAgain() => PlayerScenarios.OrderDelivery(game);

    [Fact]
    public void TheFirstPurchaseAToolFromTheShopIsPaidInJewelsAndStored() => PlayerScenarios.FirstPurchase(game);

    [Fact]
    public void ANeighbourFoundByIdIsVisitedAndThePlayerComesHome() => PlayerScenarios.Visit(game);

    [Fact]
    public void TheBarnsPopupStaysOpenAfterCollectingAndClosesByItsButtonTheBackKeyAndATapBesideIt() => PlayerScenarios.ProductionPopupCloses(game);
}
