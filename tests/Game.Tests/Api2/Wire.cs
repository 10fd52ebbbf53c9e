using Velmor.Game.Tests.Api;
using Velmor.Game.Tests.Records;
using Velmor.Game.Tests.Wire;
using Velmor.Net.Api;
using Velmor.Util;

namespace Velmor.Game.Tests.Api2;

/// <summary>
/// Writes requests the way the queue does (built, then stamped at <see cref="EnvelopeTests.Now"/>
/// for user 42 with 120 XP, 5 jewels and 300 coins) and reads answers by their declared type.
/// </summary>
static class Wire
{
    /// <summary>The default digest of that wallet, then the user id and the queueing time.</summary>
    internal const string Digest = "\"updatedStatus\":\"39d96e8163b21672dcee5d16aaaa5f4d\",\"updatedStatusRaw\":null," + Tail;

    internal const string Tail = "\"userId\":42,\"t\":1700000000123}";

    /// <summary>The same wallet with 4 of item 101 (MD5 of its digest text).</summary>
    internal const string Item101 = "28c0a469858654e6ae87d9ab740eafba";

    /// <summary>The same wallet with 2 of item 9001.</summary>
    internal const string Item9001 = "6abea0c91ac09cc207c25ef76705b8b8";

    /// <summary>The player of every request test: the wallet above, 4 of item 101 and 2 of item 9001.</summary>
    internal static PlayerState Player() => EnvelopeTests.Player().Items((101, 4), (9001, 2));

    /// <summary>Builds inside the player state, stamps, writes; the text also reads back to itself.</summary>
    internal static void AssertSent(Func<AbstractApi> make, string expected)
    {
        using var state = Player();
        var request = make();
        using (DateTimeUtil.OverrideClock(EnvelopeTests.Now)) request.BeforeCreateJson();
        Assert.Equal(expected, RecordJson.WriteAs(request.GetType(), request));
        Assert.Equal(expected, RecordJson.WriteAs(request.GetType(), RecordJson.ReadAs(request.GetType(), expected)));
    }
}
