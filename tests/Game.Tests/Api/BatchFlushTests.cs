using Velmor.Game.Tests.Net;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;
using Velmor.Util;

namespace Velmor.Game.Tests.Api;

/// <summary>Real batch actions through the request queue to a loopback server.</summary>
[Collection(NetworkCollection.Name)]
public class BatchFlushTests
{
    const long T0 = 1_700_000_000_000;

    [Fact]
    public void EachKindFlushesItsActionsAsTextToItsOwnPath()
    {
        using var state = EnvelopeTests.Player().Items((101, 4));
        long now = T0;
        using var clock = DateTimeUtil.OverrideClock(() => DateTimeOffset.FromUnixTimeMilliseconds(now));
        using var h = new NetHarness();

        now = T0 + 1000;
        h.Manager.BatchUpdate(new PlantHarvestAction
        {
            facilityId = 3, itemId = 101, harvestedAt = T0, updatedStatusRaw = UpdatedStatus.CreateItems(new[] { 101 }),
        });
        now = T0 + 2000;
        h.Manager.BatchUpdate(new DecoMoveAction { currentX = 7, currentY = 8, previousX = 1, previousY = 2 });
        Assert.Equal(2, h.Manager.PendingActionCount);
        // a production action sends the farm batch first
        now = T0 + 3000;
        h.Manager.BatchUpdate(new FactoryStartAction { itemId = 301, productionStratTime = T0 + 2500, facilityId = 30 });
        Assert.Equal(1, h.Manager.PendingActionCount);
        now = T0 + 4000;
        h.Manager.BatchUpdate(new ItemSellAction { soldItems = new() { [101] = 1 }, updatedStatusRaw = UpdatedStatus.CreateItems(new[] { 101 }) });
        now = T0 + 5000;
        Assert.Equal(1, h.Manager.FlushUpdate());

        var requests = h.WaitRequests(3);
        Assert.Equal(new[] { "/api/v1/farm/update", "/api/v1/productions/update", "/api/v1/general/update" }, requests.Select(r => r.Path));

        // MD5 of "xp=120|jewel=5|coin=300|items=101:4|decos=|profileIcons=|recipes=|nicknames=|costumes=" and of the wallet alone
        Assert.Equal(
            "{\"actions\":[" +
            "{\"type\":\"plant-harvest\",\"action\":\"{\\\"facilityId\\\":3,\\\"itemId\\\":101,\\\"harvestedAt\\\":1700000000000," +
            "\\\"updatedStatus\\\":\\\"28c0a469858654e6ae87d9ab740eafba\\\",\\\"updatedStatusRaw\\\":null,\\\"t\\\":1700000001000}\"}," +
            "{\"type\":\"deco-move\",\"action\":\"{\\\"currentX\\\":7,\\\"currentY\\\":8,\\\"flip\\\":false,\\\"previousX\\\":1,\\\"previousY\\\":2," +
            "\\\"t\\\":1700000002000}\"}]," +
            "\"userId\":42,\"t\":1700000003000}",
            requests[0].Json);
        Assert.Equal(
            "{\"actions\":[{\"type\":\"factory-start\",\"action\":\"{\\\"isDecoBonusActive\\\":false,\\\"isSpecialItemActive\\\":false," +
            "\\\"itemId\\\":301,\\\"productionStratTime\\\":1700000002500,\\\"facilityId\\\":30," +
            "\\\"updatedStatus\\\":\\\"39d96e8163b21672dcee5d16aaaa5f4d\\\",\\\"updatedStatusRaw\\\":null,\\\"t\\\":1700000003000}\"}]," +
            "\"userId\":42,\"t\":1700000004000}",
            requests[1].Json);
        Assert.Equal(
            "{\"actions\":[{\"type\":\"item-sell\",\"action\":\"{\\\"soldItems\\\":{\\\"101\\\":1}," +
            "\\\"updatedStatus\\\":\\\"28c0a469858654e6ae87d9ab740eafba\\\",\\\"updatedStatusRaw\\\":null,\\\"t\\\":1700000004000}\"}]," +
            "\"userId\":42,\"t\":1700000005000}",
            requests[2].Json);
        foreach (var call in h.Manager.Queued.ToArray()) h.Finish(call);
    }
}
