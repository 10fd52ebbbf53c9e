/*
 * Checks the rules of a request event's delivery as pure functions on small hand-built lists. One
 * delivery has two effects covered here: the points earned reach rewards, and the stage of five
 * requests is reordered with a new request in the last place. PlaceAfterDelivery gives the
 * position of a single place, while AfterDelivery applies the same shift to a whole stage. The
 * last test covers how the characters of a stage are picked from a pool.
 */
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.Game.Tests.Rules;

public class RequestEventRulesTests
{
    [Theory]
    // points before, points earned → the reward indexes reached (rewards at 10, 20, 20, 35)
    [InlineData(0, 9, new int[0])]
    [InlineData(0, 10, new[] { 0 })]          // a reward at exactly the points after is reached
    [InlineData(10, 10, new[] { 1, 2 })]      // one at the points before is not reached again; two at one point both are
    [InlineData(9, 100, new[] { 0, 1, 2, 3 })]
    [InlineData(35, 5, new int[0])]
    [InlineData(20, 0, new int[0])]
    public void ADeliveryReachesTheRewardsAboveThePointsBeforeUpToThePointsAfter(int before, int point, int[] reached)
    {
        // The null entry stands between real rewards, so the rule has to skip it without losing
        // those after it.
        var rewards = new List<RequestEventReward>
        {
            new() { index = 0, point = 10 }, new() { index = 1, point = 20 }, null, new() { index = 2, point = 20 }, new() { index = 3, point = 35 },
        };
        // With 10 points before and 10 earned the range is above 10 up to 20, which gives both
        // rewards at 20 but not the one at 10.
        Assert.Equal(reached, RequestEventRules.RewardsReached(rewards, before, point).Select(r => r.index));
        // A missing reward list yields an empty result, not null or an exception.
        Assert.Empty(RequestEventRules.RewardsReached(null, before, point));
    }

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

    /// <summary>
    /// Place i holds character i + 1 and item 100 + i, so a delivery at place n must bring a new
    /// request of character n + 1.
    /// </summary>
    static List<RequestEventOrder> Stage() =>
        Enumerable.Range(0, 5).Select(i => new RequestEventOrder { charaId = i + 1, index = i, itemId = 100 + i, itemAmount = 2, xp = 10 }).ToList();

    [Theory]
    [InlineData(0, new[] { 2, 3, 4, 5, 1 })]
    [InlineData(2, new[] { 1, 2, 4, 5, 3 })]
    [InlineData(4, new[] { 1, 2, 3, 4, 5 })]
    public void EveryCharacterKeepsOneRequestAndTheDelivererAsksAgainFromTheLastPlace(int delivered, int[] charas)
    {
        var next = new RequestEventOrder { charaId = delivered + 1, itemId = 999, itemAmount = 3, xp = 20 };
        // For place 2, characters 1 and 2 stay, 4 and 5 move up to places 2 and 3, and character 3
        // returns at place 4.
        var after = RequestEventRules.AfterDelivery(Stage(), delivered, next);
        Assert.Equal(charas, after.Select(o => o.charaId));
        // The stored index must be rewritten along with the list order; next itself is created
        // without one.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, after.Select(o => o.index));
        Assert.Equal(999, after[4].itemId);
        Assert.Equal(1, after.Count(o => o.itemId == 999));
    }

    [Fact]
    public void ADeliveryOfAnEmptyPlaceOrANewRequestOfAnotherCharacterIsRefused()
    {
        // The stage has places 0 to 4, so 7 matches no request and the result is null.
        Assert.Null(RequestEventRules.AfterDelivery(Stage(), 7, new RequestEventOrder { charaId = 1 }));
        // Place 0 belongs to character 1, so a new request of character 2 is refused.
        Assert.Null(RequestEventRules.AfterDelivery(Stage(), 0, new RequestEventOrder { charaId = 2 }));
    }

    /// <summary>
    /// The repeated 1 is passed over and picking stops at three, so 4 is not reached.
    /// </summary>
    [Fact]
    public void TheStageHoldsTheFirstDifferentCharactersOfThePool() =>
        Assert.Equal(new[] { 1, 2, 3 }, RequestEventRules.StageCharacters(new[] { 1, 2, 1, 3, 2, 4 }, 3));
}
