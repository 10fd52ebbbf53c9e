/*
 * Pins the JSON form of inbox messages, their history, presents and the entity that holds both
 * lists with two cache flags. The tables supply accepted and refused input to the RecordJson
 * assertions. A separate test covers message ids, which are sent as a bare array instead of inside
 * a record.
 */
using Velmor.UserData;

namespace Velmor.Game.Tests.Records;

public class InboxRecordsTests
{
    /// <summary>
    /// Message is the one member that starts as null; the others are numbers and start at 0.
    /// </summary>
    const string EmptyInbox =
        "{\"deliveredAt\":0,\"endTime\":0,\"id\":0,\"message\":null,\"presentCode\":0,\"presentCount\":0,\"presentType\":0,\"receivedAt\":0,\"startTime\":0,\"type\":0}";

    /// <summary>
    /// A new entity already owns both nested records with empty lists, and both flags start as
    /// true. Rows derive their expected text from this by Replace, which does nothing if the
    /// fragment no longer matches.
    /// </summary>
    const string FreshEntity =
        "{\"historyData\":{\"histories\":[]},\"inboxData\":{\"details\":[]},\"isInboxCache\":true,\"isHistoryCache\":true}";

    /// <summary>
    /// With inboxData null and historyData an empty object, the first stays null while the second
    /// is built with an empty list. The title in the last row is unknown to the record, so it is
    /// missing from the expected text.
    /// </summary>
    public static TheoryData<Type, string, string> Rewrites => new()
    {
        { typeof(Inbox), null, EmptyInbox },
        { typeof(PresentData), null, "{\"presentType\":0,\"presentCode\":0,\"presentAmount\":0}" },
        { typeof(InboxEntity), null, FreshEntity },
        { typeof(InboxId), null, "{\"id\":0,\"type\":0}" },

        // lists start empty; an explicit null replaces them
        { typeof(InboxData), "{}", "{\"details\":[]}" },
        { typeof(InboxData), "{\"details\":null}", "{\"details\":null}" },
        { typeof(InboxHistoryData), "{}", "{\"histories\":[]}" },
        { typeof(InboxHistoryData), "{\"histories\":null}", "{\"histories\":null}" },
        { typeof(InboxEntity), "{}", FreshEntity },
        { typeof(InboxEntity), "{\"isHistoryCache\":false}", FreshEntity.Replace("\"isHistoryCache\":true", "\"isHistoryCache\":false") },
        { typeof(InboxEntity), "{\"inboxData\":null,\"historyData\":{}}", FreshEntity.Replace("{\"details\":[]}", "null") },

        // keys in any order; unknown keys skipped; millisecond times beyond 32 bits
        { typeof(PresentData), "{\"presentAmount\":5,\"presentType\":102}", "{\"presentType\":102,\"presentCode\":0,\"presentAmount\":5}" },
        {
            typeof(InboxData),
            "{\"details\":[{\"title\":\"Gift\",\"type\":1,\"presentType\":201,\"presentCount\":3,\"presentCode\":101,\"message\":\"Thanks\\n\",\"id\":3,\"deliveredAt\":1735689600123}]}",
            "{\"details\":[{\"deliveredAt\":1735689600123,\"endTime\":0,\"id\":3,\"message\":\"Thanks\\n\",\"presentCode\":101,\"presentCount\":3,\"presentType\":201,\"receivedAt\":0,\"startTime\":0,\"type\":1}]}"
        },
    };

    [Theory]
    [MemberData(nameof(Rewrites))]
    public void RecordsWriteAndReadTheirWireForm(Type type, string input, string expected) =>
        RecordJson.AssertRewrite(type, input, expected);

    [Fact]
    public void InboxIdsTravelAsAnArrayOfPairs()
    {
        var ids = new[] { new InboxId { id = 3, type = 1 }, new InboxId { id = 4, type = 1 } };
        Assert.Equal("[{\"id\":3,\"type\":1},{\"id\":4,\"type\":1}]", RecordJson.Write(ids));
        // The second pair puts type before id, so reading by position would give (2, 4) instead of
        // (4, 2).
        var back = RecordJson.Read<InboxId[]>("[{\"id\":3,\"type\":1},{\"type\":2,\"id\":4}]");
        Assert.Equal(new[] { (3, 1), (4, 2) }, back.Select(i => (i.id, i.type)));
    }

    /// <summary>
    /// A null flag is refused although the neighbouring inboxData accepts null, since a boolean has
    /// no such value. Here presentType travels only as a number, so a name such as "COIN" fails.
    /// </summary>
    public static TheoryData<Type, string> Refusals => new()
    {
        { typeof(Inbox), "{\"message\":5}" },
        { typeof(Inbox), "{\"deliveredAt\":\"1735689600123\"}" },
        { typeof(InboxEntity), "{\"isInboxCache\":null}" },
        { typeof(InboxData), "{\"details\":[1]}" },
        { typeof(PresentData), "{\"presentType\":\"COIN\"}" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedValuesFailTheRead(Type type, string input) =>
        RecordJson.AssertRefused(type, input, null);
}
