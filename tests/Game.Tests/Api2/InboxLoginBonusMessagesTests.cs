/*
 * Checks the JSON text of the inbox and login bonus messages in both directions: what a request is
 * sent as, and what an answer reads into and writes back as. The theories live in MessageTables,
 * which picks up Requests, Answers and Refused by name, so the three properties must keep those
 * names. The Wire constants Tail and Digest close each expected request, which leaves a row to
 * spell out only the message's own keys. Comparison is by text, so key order matters throughout.
 * The one fact then looks at member values, which a text comparison can't show.
 */
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;
using static Velmor.Game.Tests.Api2.Wire;

namespace Velmor.Game.Tests.Api2;

/// <summary>Inbox pages, receipts and history; login bonus claims and campaign lists.</summary>
public class InboxLoginBonusMessagesTests : MessageTables
{
    /// <summary>
    /// Spliced into both the input and the expected output of the rows below, so its keys must
    /// stand in the order the writer uses. The endTime is long.MaxValue, the largest value a 64-bit
    /// time can hold.
    /// </summary>
    const string Entry =
        "{\"deliveredAt\":1700000000000,\"endTime\":9223372036854775807,\"id\":11,\"message\":\"Thanks!\",\"presentCode\":101," +
        "\"presentCount\":3,\"presentType\":201,\"receivedAt\":0,\"startTime\":1699990000000,\"type\":2}";

    const string Campaign =
        "{\"id\":4,\"receivedCount\":0,\"endTime\":1700600000000,\"imageID\":9,\"loginBonusItems\":[{\"count\":1,\"amount\":50,\"targetId\":0,\"presentType\":102}]," +
        "\"lastReceivedAt\":0,\"startTime\":1700000000000,\"title\":\"Week one\"}";

    /// <summary>
    /// Members left unset are still written: the history request sets only count, yet offset goes
    /// out as 0. An unset id list is written null and an empty one [], and the two must stay
    /// distinct. Where updatedStatusRaw is set, only its digest travels, under updatedStatus, and
    /// the raw key itself is written null.
    /// </summary>
    public static TheoryData<Func<AbstractApi>, string> Requests => new()
    {
        { () => new InboxShowApi { count = 100, offset = 0, getAt = 1_700_000_000_100 }, "{\"count\":100,\"offset\":0,\"getAt\":1700000000100," + Tail },
        // four keys only: no time of its own
        { () => new InboxHistoryApi { count = 100 }, "{\"count\":100,\"offset\":0," + Tail },
        // one entry is still an array; the digest holds the plan's counts
        { () => new InboxReceiveApi { inboxIds = new[] { new InboxId { id = 11, type = 2 } }, receivedAt = 18, updatedStatusRaw = UpdatedStatus.CreateItems(new[] { 101 }) },
            "{\"inboxIds\":[{\"id\":11,\"type\":2}],\"receivedAt\":18,\"updatedStatus\":\"" + Item101 + "\",\"updatedStatusRaw\":null," + Tail },
        { () => new InboxReceiveApi { inboxIds = new[] { new InboxId { id = 1, type = 1 }, new InboxId { id = 2, type = 1 } } },
            "{\"inboxIds\":[{\"id\":1,\"type\":1},{\"id\":2,\"type\":1}],\"receivedAt\":0," + Digest },
        { () => new InboxReceiveApi(), "{\"inboxIds\":null,\"receivedAt\":0," + Digest },
        // getAt first, then the ids as numbers
        { () => new LoginBonusShowApi { getAt = 19, ids = new() { 4, 5 } }, "{\"getAt\":19,\"ids\":[4,5]," + Tail },
        { () => new LoginBonusShowApi { ids = new() }, "{\"getAt\":0,\"ids\":[]," + Tail },
        { () => new LoginBonusShowApi(), "{\"getAt\":0,\"ids\":null," + Tail },
        // the first day of a campaign that has given nothing yet
        { () => new LoginBonusReceiveApi { count = 1, id = 4, receivedAt = 1_700_000_000_200 }, "{\"count\":1,\"id\":4,\"receivedAt\":1700000000200," + Tail },
    };

    /// <summary>
    /// Input keys may come in any order, but the output order is fixed, with session first. The
    /// history row also carries a count key the answer doesn't have, and it is gone from the text
    /// written back. Absent lists differ by record: details falls back to [], while boxItems stays
    /// null.
    /// </summary>
    public static TheoryData<Type, string, string> Answers => new()
    {
        { typeof(InboxShowApiResponse), "{}", "{\"session\":null,\"inboxData\":null}" },
        { typeof(InboxShowApiResponse), "{\"inboxData\":{\"details\":[" + Entry + "]}}", "{\"session\":null,\"inboxData\":{\"details\":[" + Entry + "]}}" },
        // an inbox record without its list keeps the record's own empty list
        { typeof(InboxShowApiResponse), "{\"inboxData\":{}}", "{\"session\":null,\"inboxData\":{\"details\":[]}}" },
        { typeof(InboxHistoryApiResponse), "{\"inboxHistoryData\":{\"histories\":[" + Entry + "]},\"count\":1}",
            "{\"session\":null,\"inboxHistoryData\":{\"histories\":[" + Entry + "]}}" },
        { typeof(InboxHistoryApiResponse), "{\"inboxHistoryData\":null}", "{\"session\":null,\"inboxHistoryData\":null}" },
        { typeof(InboxReceiveApiResponse), "{\"boxData\":null}", "{\"session\":null,\"boxData\":null}" },
        { typeof(InboxReceiveApiResponse), "{\"boxData\":{\"boxItems\":[{\"recipeId\":501,\"amount\":1}],\"boxId\":12}}",
            "{\"session\":null,\"boxData\":{\"boxId\":12,\"boxItems\":[{\"recipeId\":501,\"amount\":1}]}}" },
        { typeof(InboxReceiveApiResponse), "{\"boxData\":{\"boxId\":12}}", "{\"session\":null,\"boxData\":{\"boxId\":12,\"boxItems\":null}}" },
        { typeof(LoginBonusShowApiResponse), "{\"loginBonusData\":{\"loginBonuses\":[" + Campaign + "]}}",
            "{\"session\":null,\"loginBonusData\":{\"loginBonuses\":[" + Campaign + "]}}" },
        { typeof(LoginBonusShowApiResponse), "{\"loginBonusData\":{\"loginBonuses\":[]}}", "{\"session\":null,\"loginBonusData\":{\"loginBonuses\":[]}}" },
    };

    /// <summary>
    /// A rewrite would still match if two members swapped keys on both reading and writing, so this
    /// test checks the values member by member.
    /// </summary>
    [Fact]
    public void AnswersCarryTheirRecords()
    {
        var inbox = JsonUtil.ToObject<InboxShowApiResponse>("{\"inboxData\":{\"details\":[" + Entry + "]}}");
        var entry = Assert.Single(inbox.inboxData.details);
        // The endTime must be read as an integer: through a double, 9223372036854775807 would
        // round to 9223372036854775808 and no longer fit a long.
        Assert.Equal((11, 2, long.MaxValue, "Thanks!"), (entry.id, entry.type, entry.endTime, entry.message));

        var bonus = JsonUtil.ToObject<LoginBonusShowApiResponse>("{\"loginBonusData\":{\"loginBonuses\":[" + Campaign + "]}}");
        Assert.Equal((4, 0, 50), (bonus.loginBonusData.loginBonuses[0].id, bonus.loginBonusData.loginBonuses[0].receivedCount,
            bonus.loginBonusData.loginBonuses[0].loginBonusItems[0].amount));

        // the claim is answered by the bare envelope: other keys are skipped
        var claim = JsonUtil.ToObject<SessionResponse>("{\"loginBonusData\":{\"loginBonuses\":[" + Campaign + "]},\"session\":{\"sessionId\":\"s\"}}");
        // The unknown campaign data comes before session here, so the reader has to step over a
        // whole nested value and still find the key after it.
        Assert.Equal("s", claim.session.sessionId);

        // a receipt read back keeps its pairs in order
        var receipt = JsonUtil.ToObject<InboxReceiveApi>("{\"receivedAt\":1700000000300,\"inboxIds\":[{\"type\":3,\"id\":9},{\"id\":8}]}");
        // The first pair gives type before id and still reads as id 9, type 3. The second has no
        // type, which becomes 0, hence (8, 0).
        Assert.Equal(new[] { (9, 3), (8, 0) }, receipt.inboxIds.Select(i => (i.id, i.type)));
        Assert.Equal(1_700_000_000_300, receipt.receivedAt);
    }

    /// <summary>
    /// Three rows put a wrong kind where another is needed: an object for an array, twice, and a
    /// quoted number in a list of ids. The count row is different: its value is fine, but the
    /// trailing comma makes the text itself invalid JSON.
    /// </summary>
    public static TheoryData<Type, string> Refused => new()
    {
        { typeof(InboxReceiveApi), "{\"inboxIds\":{\"id\":1,\"type\":1}}" },
        { typeof(LoginBonusShowApi), "{\"ids\":[\"4\"]}" },
        { typeof(InboxShowApi), "{\"count\":100,}" },
        { typeof(InboxShowApiResponse), "{\"inboxData\":{\"details\":{}}}" },
    };
}
