using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.Game.Tests.Rules;

public class RequestEventRulesTests
{
    // five places: the deliverer goes last, those behind it move up, those before it stay
    [Theory]
    [InlineData(0, 0, 4)]
    [InlineData(1, 0, 0)]
    [InlineData(4, 0, 3)]
    [InlineData(4, 4, 4)]
    [InlineData(1, 2, 1)]
    [InlineData(3, 2, 2)]
    public void ThePlaceAfterADelivery(int place, int delivered, int expected) =>
        Assert.Equal(expected, RequestEventRules.PlaceAfterDelivery(place, delivered, 5));

    static List<RequestEventOrder> Stage() =>
        Enumerable.Range(0, 5).Select(i => new RequestEventOrder { charaId = i + 1, index = i, itemId = 100 + i, itemAmount = 2, xp = 10 }).ToList();

    [Theory]
    [InlineData(0, new[] { 2, 3, 4, 5, 1 })]
    [InlineData(2, new[] { 1, 2, 4, 5, 3 })]
    [InlineData(4, new[] { 1, 2, 3, 4, 5 })]
    public void EveryCharacterKeepsOneRequestAndTheDelivererAsksAgainFromTheLastPlace(int delivered, int[] charas)
    {
        var next = new RequestEventOrder { charaId = delivered + 1, itemId = 999, itemAmount = 3, xp = 20 };
        var after = RequestEventRules.AfterDelivery(Stage(), delivered, next);
        Assert.Equal(charas, after.Select(o => o.charaId));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, after.Select(o => o.index));
        Assert.Equal(999, after[4].itemId);
        Assert.Equal(1, after.Count(o => o.itemId == 999));
    }

    [Fact]
    public void ADeliveryOfAnEmptyPlaceOrANewRequestOfAnotherCharacterIsRefused()
    {
        Assert.Null(RequestEventRules.AfterDelivery(Stage(), 7, new RequestEventOrder { charaId = 1 }));
        Assert.Null(RequestEventRules.AfterDelivery(Stage(), 0, new RequestEventOrder { charaId = 2 }));
    }

    [Fact]
    public void TheStageHoldsTheFirstDifferentCharactersOfThePool() =>
        Assert.Equal(new[] { 1, 2, 3 }, RequestEventRules.StageCharacters(new[] { 1, 2, 1, 3, 2, 4 }, 3));
}
