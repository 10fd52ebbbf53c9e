/*
 * Checks the visitor event's calls from route to answer. Paths, Requests and Answers are picked up
 * by name by the theories inherited from SessionMessageTables, which check the route, the stamped
 * request text and the rewritten answer. The JSON constants between the tables are pieces that the
 * Answers rows join into larger texts. The closing fact reads the two standings into objects to
 * check number ranges and types, then checks that malformed numbers are refused.
 */
using Velmor.Game.Tests.Records;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;
using static Velmor.Game.Tests.Api3.Api3Wire;

namespace Velmor.Game.Tests.Api3;

/// <summary>The visitor event's six calls: routes, requests as stamped, answers as read and written back.</summary>
public class VisitorEventMessagesTests : SessionMessageTables
{
    /// <summary>
    /// The follow and top rankings lie below the status path, yet each is a separate request with
    /// its own answer type.
    /// </summary>
    public static TheoryData<Type, string, Type> Paths => new()
    {
        { typeof(VisitorEventShowApi), "api/v1/visitorevent/show", typeof(VisitorEventShowApiResponse) },
        { typeof(VisitorEventStartApi), "api/v1/visitorevent/start", typeof(VisitorEventStartApiResponse) },
        { typeof(VisitorEventReceiveApi), "api/v1/visitorevent/receive", typeof(VisitorEventReceiveApiResponse) },
        { typeof(VisitorEventStatusShowApi), "api/v1/visitorevent/status/show", typeof(VisitorEventStatusShowApiResponse) },
        { typeof(VisitorEventTopShowApi), "api/v1/visitorevent/status/top/show", typeof(VisitorEventTopShowApiResponse) },
        { typeof(VisitorEventFollowShowApi), "api/v1/visitorevent/status/follow/show", typeof(VisitorEventFollowShowApiResponse) },
    };

    /// <summary>
    /// Receiving rewards is the only call here whose text ends in Digest; the others end in Tail. A
    /// receive request with nothing set still writes its keys, with 0 for the numbers and null for
    /// the reward array.
    /// </summary>
    public static TheoryData<Func<AbstractApi>, string> Requests => new()
    {
        { () => new VisitorEventShowApi { getAt = Made }, "{\"getAt\":1699999990000," + Tail },
        { () => new VisitorEventStartApi { eventId = 12, startedAt = Made }, "{\"eventId\":12,\"startedAt\":1699999990000," + Tail },
        // status and top carry getAt, the follow ranking does not
        { () => new VisitorEventStatusShowApi { eventId = 12, getAt = Made }, "{\"eventId\":12,\"getAt\":1699999990000," + Tail },
        { () => new VisitorEventTopShowApi { eventId = 12, getAt = Made }, "{\"eventId\":12,\"getAt\":1699999990000," + Tail },
        { () => new VisitorEventFollowShowApi { eventId = 12 }, "{\"eventId\":12," + Tail },
        // one reward number, always as an array; the digest record goes out as null
        { () => new VisitorEventReceiveApi { eventId = 12, receivedAt = Made, rewardNumbers = new[] { 3 } },
            "{\"eventId\":12,\"receivedAt\":1699999990000,\"rewardNumbers\":[3]," + Digest },
        { () => new VisitorEventReceiveApi(), "{\"eventId\":0,\"receivedAt\":0,\"rewardNumbers\":null," + Digest },
    };

    /// <summary>
    /// Used as input and as expected output, so its keys must stay in the order they are written
    /// back. The same holds for Row, Row2 and Event below.
    /// </summary>
    const string Session = "{\"cryptoKey\":\"AAECAwQFBgcICQoLDA0ODw==\",\"sessionId\":\"s-3\"}";

    /// <summary>
    /// The 6000000000 points exceed the 32-bit maximum of 2147483647, so a ranking row only
    /// survives the round trip if its point is 64 bits wide.
    /// </summary>
    const string Row = "{\"icon\":4,\"isFarmPrivate\":true,\"name\":\"Hollow Farm\",\"nameLang\":\"EN\",\"nickname\":2,\"point\":6000000000,\"rank\":2,\"userId\":42}";
    /// <summary>
    /// Has a null name, which must stay null, and rank 1; placed after Row with rank 2, it exposes
    /// any sorting of the list.
    /// </summary>
    const string Row2 = "{\"icon\":1,\"isFarmPrivate\":false,\"name\":null,\"nameLang\":\"JA\",\"nickname\":0,\"point\":5,\"rank\":1,\"userId\":7}";

    /// <summary>
    /// The reward's point of 3000000000 needs 64 bits. The bonusInfo lists are filled, empty and
    /// null in turn, so a rewrite that turned null into an empty list, or the reverse, would change
    /// the text.
    /// </summary>
    const string Event =
        "{\"id\":31,\"type\":4,\"rewards\":[{\"amount\":1,\"no\":3,\"point\":3000000000,\"presentType\":207,\"targetId\":9}]," +
        "\"receivedRewards\":[1,2],\"startTime\":1700000000000,\"endTime\":1700600000000,\"aggregationCompleteTime\":1700700000000," +
        "\"resultAnnouncementEndTime\":1700800000000,\"bonusInfo\":{\"costumeA\":[5],\"costumeB\":[],\"decoA\":null,\"decoB\":[8,9]}," +
        "\"buttonImg\":2,\"talkImg\":3,\"eventEnd\":false}";

    /// <summary>
    /// The "=" row works only because its input already has the written key order and includes the
    /// null session. Defaults differ by record: an event with only an id gets empty rewards and
    /// receivedRewards, but its bonusInfo lists stay null. An answer without an event at all has a
    /// null visitorEvent.
    /// </summary>
    public static TheoryData<Type, string, string> Answers => new()
    {
        // type, input, written back ("=" the same)
        { typeof(VisitorEventShowApiResponse), "{}", "{\"session\":null,\"visitorEvent\":null}" },
        { typeof(VisitorEventShowApiResponse), "{\"visitorEvent\":" + Event + ",\"session\":" + Session + "}",
            "{\"session\":" + Session + ",\"visitorEvent\":" + Event + "}" },
        // no event: the record's own defaults fill what the server left out
        { typeof(VisitorEventShowApiResponse), "{\"visitorEvent\":{\"id\":0}}",
            "{\"session\":null,\"visitorEvent\":{\"id\":0,\"type\":0,\"rewards\":[],\"receivedRewards\":[],\"startTime\":0,\"endTime\":0," +
            "\"aggregationCompleteTime\":0,\"resultAnnouncementEndTime\":0,\"bonusInfo\":{\"costumeA\":null,\"costumeB\":null,\"decoA\":null," +
            "\"decoB\":null},\"buttonImg\":0,\"talkImg\":0,\"eventEnd\":false}}" },
        // the start answer's standing has the joined flag, 64-bit points
        { typeof(VisitorEventStartApiResponse), "{\"status\":{\"rank\":3,\"point\":5000000000,\"initialized\":true}}",
            "{\"session\":null,\"status\":{\"initialized\":true,\"point\":5000000000,\"rank\":3}}" },
        { typeof(VisitorEventStartApiResponse), "{}", "{\"session\":null,\"status\":null}" },
        // the status answer's has none: a joined flag sent there is skipped
        { typeof(VisitorEventStatusShowApiResponse), "{\"status\":{\"initialized\":true,\"point\":7,\"rank\":0}}",
            "{\"session\":null,\"status\":{\"point\":7,\"rank\":0}}" },
        // rows stay in the server's order, ranks not ascending
        { typeof(VisitorEventTopShowApiResponse), "{\"statusList\":[" + Row + "," + Row2 + "]}",
            "{\"session\":null,\"statusList\":[" + Row + "," + Row2 + "]}" },
        { typeof(VisitorEventTopShowApiResponse), "{\"statusList\":[]}", "{\"session\":null,\"statusList\":[]}" },
        { typeof(VisitorEventFollowShowApiResponse), "{\"statusList\":null,\"extra\":{\"a\":[1,{}]}}", "{\"session\":null,\"statusList\":null}" },
        { typeof(VisitorEventFollowShowApiResponse), "{\"statusList\":[" + Row2 + "]}", "{\"session\":null,\"statusList\":[" + Row2 + "]}" },
        // a box reward's drawn contents; null for any other reward
        { typeof(VisitorEventReceiveApiResponse), "{\"session\":null,\"boxData\":{\"boxId\":9,\"boxItems\":[{\"recipeId\":501,\"amount\":2}]}}", "=" },
        { typeof(VisitorEventReceiveApiResponse), "{\"boxData\":null}", "{\"session\":null,\"boxData\":null}" },
    };

    [Fact]
    public void StatusKeyReadsTheStandingOfItsAnswer()
    {
        // 2147483648 is one more than an int can hold, so this read fails if the point narrows to
        // 32 bits. The rank of -1 shows that negative ranks are read as they stand.
        var start = JsonUtil.ToObject<VisitorEventStartApiResponse>("{\"status\":{\"initialized\":true,\"point\":2147483648,\"rank\":-1}}");
        Assert.Equal((true, 2_147_483_648L, -1), (start.status.initialized, start.status.point, start.status.rank));

        var show = JsonUtil.ToObject<VisitorEventStatusShowApiResponse>("{\"status\":{\"point\":9223372036854775807,\"rank\":0}}");
        // IsType accepts the exact type only, so a derived standing that added the joined flag
        // would fail here.
        Assert.IsType<PointRank>(show.status);
        Assert.Equal((long.MaxValue, 0), (show.status.point, show.status.rank));

        // a fractional or quoted number is not a number of the standing
        RecordJson.AssertRefused(typeof(VisitorEventStatusShowApiResponse), "{\"status\":{\"point\":1.5}}", null);
        // A bare number is not wrapped into a one-element array: the reader refuses 3 where [3] is
        // due.
        RecordJson.AssertRefused(typeof(VisitorEventReceiveApi), "{\"rewardNumbers\":3}", null);
    }
}
