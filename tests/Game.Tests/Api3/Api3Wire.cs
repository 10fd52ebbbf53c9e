using Velmor.Game.Tests.Api;
using Velmor.Game.Tests.Records;
using Velmor.Net.Api;
using Velmor.Util;

namespace Velmor.Game.Tests.Api3;

/// <summary>What the message tables of this folder share: the stamped tail and the write/read round.</summary>
static class Api3Wire
{
    /// <summary>Device time when a request is built (before it is queued).</summary>
    public const long Made = 1_699_999_990_000;

    /// <summary>The base keys of a user-id request for user 42 queued at <see cref="EnvelopeTests.Now"/>.</summary>
    public const string Tail = "\"userId\":42,\"t\":1700000000123}";

    /// <summary>The default digest (120 XP, 5 jewels, 300 coins), the null record, then <see cref="Tail"/>.</summary>
    public const string Digest = "\"updatedStatus\":\"" + EnvelopeTests.DefaultDigest + "\",\"updatedStatusRaw\":null," + Tail;

    /// <summary>
    /// Builds the request at <see cref="Made"/>, stamps it at <see cref="EnvelopeTests.Now"/> for
    /// user 42, expects <paramref name="expected"/> and that the text reads back to itself.
    /// </summary>
    public static void AssertStampedRequest(Func<AbstractApi> make, string expected)
    {
        using var state = EnvelopeTests.Player();
        AbstractApi request;
        using (DateTimeUtil.OverrideClock(Made)) request = make();
        using (DateTimeUtil.OverrideClock(EnvelopeTests.Now)) request.BeforeCreateJson();
        Assert.Equal(expected, RecordJson.WriteAs(request.GetType(), request));
        Assert.Equal(expected, RecordJson.WriteAs(request.GetType(), RecordJson.ReadAs(request.GetType(), expected)));
    }

    /// <summary>The path attribute of <paramref name="request"/> and the answer the catalogue pairs with it.</summary>
    public static void AssertRoute(Type request, string path, bool crypt, Type answer)
    {
        var entry = ApiCatalogue.Find(request);
        Assert.Equal((path, true, crypt), (entry.Path.Path, entry.Path.IsCompress, entry.Path.IsCrypt));
        Assert.Equal(answer, entry.Answer);
    }
}
