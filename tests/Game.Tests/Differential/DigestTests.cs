using Microsoft.Extensions.Logging;
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Game.Tests.Differential;

/// <summary>The client-state digests of a batch, compared by the server after it applied the batch.</summary>
[Collection(SessionCollection.Name)]
public sealed class DigestTests
{
    const int Wheat = 100000;

    static string[] DigestLines(TwoSides s) =>
        s.Server.Log.Lines.Where(l => l.level == LogLevel.Warning && l.text.Contains("client-state digest", StringComparison.Ordinal)).Select(l => l.text).ToArray();

    [Fact]
    public void AgreeingDigestsLeaveNoLineAndADifferingBatchGetsOneLineNamingItsFirstDifferingAction()
    {
        using var s = new TwoSides("digest");
        StartingRecords.Reach(s, StartKind.MidGame);
        var wheat = MasterDataManager.Item.FindById(Wheat);

        // two sales in one batch, both sides alike: no line
        SellItemServiceFactory.Create(wheat).SellItem(1);
        SellItemServiceFactory.Create(wheat).SellItem(1);
        s.AssertAgree("two sales");
        Assert.Empty(DigestLines(s));

        // the client believes in 7 coins the server never gave: every digest of the next batch differs
        CoreDataService.entity.coin += 7;
        SellItemServiceFactory.Create(wheat).SellItem(1);
        SellItemServiceFactory.Create(wheat).SellItem(1);
        s.Settle();
        var line = Assert.Single(DigestLines(s));
        Assert.Contains("differs in 2 of 2 actions; first action 0 (item-sell)", line);
        Assert.Contains("|coin=", line);
        Assert.Empty(s.H.CommonErrors);   // logged, not refused
        var diff = s.Differences();
        Assert.Contains(diff, d => d.StartsWith("digest: ", StringComparison.Ordinal));
        Assert.Contains(diff, d => d.StartsWith("userData1.coreData.coin: ", StringComparison.Ordinal));
    }
}
