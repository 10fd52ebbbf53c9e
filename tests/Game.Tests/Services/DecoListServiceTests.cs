/*
 * Checks how granted decorations are counted, capped and turned into coins, and how looking at one
 * is reported to the server. Each test opens a harness and then calls Load, which writes the
 * settings, two decoration rows and fresh player records; the order matters because the services
 * read these statics. The tests then compare counts, coins, callbacks and the batch sent to the
 * fake server.
 */
using System.Numerics;
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Game.Tests.Services;

[Collection(SessionCollection.Name)]
public class DecoListServiceTests
{
    // decoration 7: 100 coins and 2 jewels; with jewel_coin 50 and divisor 10 one surplus copy is 20 coins
    static void Load(int owned, int limit = 5, int internalLimit = 999, int divisor = 10)
    {
        // The coin worth of one surplus copy is (100 + 2 x 50) / 10 = 20 for decoration 7; tests
        // change the limits or the divisor to move one rule at a time.
        SessionHarness.Settings(("deco_upper_limit", limit), ("deco_internal_upper_limit", internalLimit),
            ("deco_to_coin_divisor", divisor), ("jewel_coin", 50));
        MasterDataManager.Deco.rows = new[]
        {
            new Deco { id = 7, enabled = true, priceCoin = 100, priceJewel = 2 },
            new Deco { id = 8, enabled = true, priceCoin = 35 },
        };
        CoreDataService.entity = new CoreData();
        DecoListService.entity = new DecoList { ownDecos = new() { [7] = owned }, checkedDecos = new() { 8 } };
    }

    /// <summary>
    /// With the limit at 5, owning 4 and receiving 3 adds 1 and turns 2 into 40 coins. Owning 7 is
    /// already past the limit: nothing is added, but the copies held are not cut back.
    /// </summary>
    [Theory]
    // owned, present, added, coins
    [InlineData(4, 3, 1, 40)]
    [InlineData(5, 2, 0, 40)]
    [InlineData(7, 1, 0, 20)]
    [InlineData(0, 3, 3, 0)]
    public void CopiesBeyondTheLimitBecomeCoins(int owned, int present, int added, int coins)
    {
        using var h = new SessionHarness();
        Load(owned);
        var events = new List<(int id, int diff, Vector3? at)>();
        var converted = new List<(PresentType, int, int)>();
        // Held in a variable so that the same delegate can be removed in the finally block; the
        // event is static and would otherwise keep calling this test's listener.
        DecoListService.DecoCountChanged listen = (id, diff, at) => events.Add((id, diff, at));
        DecoListService.OnUnplacedDecoAdded += listen;
        try
        {
            var at = new Vector3(3, 4, 0);
            Assert.Equal(added, DecoListService.AddUnplacedDeco(7, present, at, (t, id, n) => converted.Add((t, id, n))));
            Assert.Equal(owned + added, DecoListService.CountDeco(7));
            Assert.Equal(owned + added, DecoListService.entity.ownDecos[7]); // counted in the record itself
            Assert.Equal(coins, CoreDataService.coin);
            if (added > 0) Assert.Equal((7, added, (Vector3?)at), Assert.Single(events));
            else Assert.Empty(events);
            if (coins > 0) Assert.Equal((PresentType.COIN, 0, coins), Assert.Single(converted));
            else Assert.Empty(converted);
        }
        finally
        {
            DecoListService.OnUnplacedDecoAdded -= listen;
        }
    }

    [Fact]
    public void TheInternalCapCutsAndNothingNegativeIsAdded()
    {
        using var h = new SessionHarness();
        // The ordinary limit of 100 leaves room for all 5, so it is the internal limit that cuts
        // the grant to 2.
        Load(owned: 0, limit: 100, internalLimit: 2);
        Assert.Equal(2, DecoListService.AddUnplacedDeco(7, 5, null, null));
        Assert.Equal(2, DecoListService.CountDeco(7));
        Assert.Equal(0, DecoListService.AddUnplacedDeco(7, -3, null, null));
        Assert.Equal(2, DecoListService.CountDeco(7));
        DecoListService.AddDecoOnFarm(8);
        Assert.Equal(1, DecoListService.CountDeco(8));
    }

    /// <summary>
    /// Arguments are the decoration, the amount, the divisor and the coins. The whole amount goes
    /// through one formula: three copies of 7 give 3 x 200 / 10 = 60.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 10, 20)]
    [InlineData(7, 3, 10, 60)]
    [InlineData(8, 1, 10, 3)]   // 35 / 10 truncated
    [InlineData(7, 1, 0, 200)]  // a divisor below 1 is taken as 1
    [InlineData(99, 2, 10, 0)]  // no master row
    public void SurplusCoins(int decoId, int amount, int divisor, int coins)
    {
        using var h = new SessionHarness();
        Load(0, divisor: divisor);
        Assert.Equal(coins, DecoListService.ConvertCoin(decoId, amount));
        // The conversion is logged even when it yields 0 coins, as for the unknown decoration 99.
        Assert.Contains(h.Capture.Entries, e => e.Message.Contains($"Deco {decoId} x {amount} convert to coin: {coins}"));
    }

    [Fact]
    public void SplittingGrantsChangesNoCountAndSeesTheSameRoomTwice()
    {
        using var h = new SessionHarness();
        Load(owned: 4);
        var (decos, coins) = DecoListService.ConvertAddDecoAndCoin(new[] { (7, 2), (8, 1), (7, 3) });
        // Each grant is measured against the stored count of 4, not against the grants before it,
        // so both grants of 7 find room for 1. Their surplus of 1 and 2 copies makes 20 + 40
        // coins, which are returned and not booked.
        Assert.Equal(new[] { (7, 1), (8, 1), (7, 1) }, decos);
        Assert.Equal(20 + 40, coins);
        Assert.Equal(4, DecoListService.CountDeco(7));
        Assert.Equal(0, CoreDataService.coin);
    }

    /// <summary>
    /// The limit itself is allowed: 3 + 2 = 5 passes, while 3 + 3 = 6 is refused and reported once.
    /// </summary>
    [Theory]
    [InlineData(3, 2, true)]
    [InlineData(3, 3, false)]
    public void TheShopMayFillUpToTheLimit(int owned, int amount, bool ok)
    {
        using var h = new SessionHarness();
        Load(owned);
        var refusals = new List<(PresentType, int, UiHandler.AddType)>();
        UiHandler.OnExceededLimit = (t, id, a) => refusals.Add((t, id, a));
        Assert.Equal(ok, DecoListService.CanAddDecoForShop(7, amount));
        if (ok) Assert.Empty(refusals);
        else Assert.Equal((PresentType.DECO, 7, UiHandler.AddType.SHOP), Assert.Single(refusals));
    }

    [Fact]
    public void LookingAtADecorationMarksItAndQueuesACheckEveryTime()
    {
        using var h = new SessionHarness();
        Load(0);
        Assert.True(DecoListService.IsCheckedDeco(8));
        Assert.False(DecoListService.IsCheckedDeco(7));
        DecoListService.CheckDeco(7);
        DecoListService.CheckDeco(7);
        Assert.True(DecoListService.IsCheckedDeco(7));
        Assert.DoesNotContain(7, DecoListService.entity.checkedDecos); // the login list is not rewritten
        // Checks are queued, not sent one by one; the flush sends both in a single request.
        h.Manager.FlushUpdate();
        h.Pump(() => h.Server.Answered == 1, "the batch");
        var actions = h.Bodies("api/v1/general/update").Single().GetProperty("actions");
        Assert.Equal(2, actions.GetArrayLength());
        Assert.All(actions.EnumerateArray(), a =>
        {
            Assert.Equal("deco-check", a.GetProperty("type").GetString());
            // The action is itself a string holding JSON, so it is searched as text instead of
            // being read as an object.
            Assert.Contains("\"decoIds\":[7]", a.GetProperty("action").GetString());
        });
    }
}
