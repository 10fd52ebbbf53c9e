/*
 * Pins the routes, request texts and answer texts of the request event, event story, event history
 * and bonus campaign messages. Three static tables hold the data, in a class derived from
 * SessionMessageTables, and the expected request endings come from Api3Wire. Two separate facts
 * read answers and requests directly through JsonUtil, for rules that are clearer on the object
 * than in rewritten text: exact key spelling, list order and the integer range. The JSON constants
 * serve as both input and expected output, so their keys must stay in the order in which the
 * formatters write them.
 */
using Velmor.Game.Tests.Records;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;
using static Velmor.Game.Tests.Api3.Api3Wire;

namespace Velmor.Game.Tests.Api3;

/// <summary>Request event show and deliver, the event story, the event history and the bonus campaign.</summary>
public class RequestEventMessagesTests : SessionMessageTables
{
    /// <summary>
    /// Each row names its answer type in full, since it does not follow from the request's name:
    /// BonusCampaignShowApi is paired with BonusCampaignShowResponse.
    /// </summary>
    public static TheoryData<Type, string, Type> Paths => new()
    {
        { typeof(RequestEventShowApi), "api/v1/event/request/show", typeof(RequestEventShowApiResponse) },
        { typeof(RequestEventDeliverApi), "api/v1/event/request/deliver", typeof(RequestEventDeliverApiResponse) },
        { typeof(EventStoryCompleteApi), "api/v1/stories/event/complete", typeof(EventStoryCompleteApiResponse) },
        { typeof(EventHistoryShowApi), "api/v1/event-history/show", typeof(EventHistoryShowApiResponse) },
        { typeof(BonusCampaignShowApi), "api/v1/bonus-campaign/show", typeof(BonusCampaignShowResponse) },
    };

    /// <summary>
    /// Times set by the maker must survive the stamp: getAt stays at 1699999990000 while t becomes
    /// 1700000000123, about ten seconds later. Only the delivery ends in Digest and so carries the
    /// wallet digest. The other rows end in Tail, with just the user id and the time.
    /// </summary>
    public static TheoryData<Func<AbstractApi>, string> Requests => new()
    {
        { () => new RequestEventShowApi { getAt = Made }, "{\"getAt\":1699999990000," + Tail },
        // seven keys: the delivery's own three, then the digest and the user id base
        { () => new RequestEventDeliverApi { deliveredAt = Made, index = 1, point = 9 },
            "{\"deliveredAt\":1699999990000,\"index\":1,\"point\":9," + Digest },
        { () => new EventStoryCompleteApi { eventId = 8, type = (int)StoryService.VoraEventType.RequestEvent }, "{\"eventId\":8,\"type\":1," + Tail },
        // the capital ID is the server's spelling
        { () => new EventHistoryShowApi { targetUserID = 1234567 }, "{\"targetUserID\":1234567," + Tail },
        { () => new BonusCampaignShowApi { getAt = Made }, "{\"getAt\":1699999990000," + Tail },
    };

    [Fact]
    public void HistoryTargetIsMatchedByItsExactSpelling()
    {
        // Key matching is case-sensitive, so targetUserId is an unknown key that is skipped, and
        // the field keeps its default of 0.
        Assert.Equal(0, JsonUtil.ToObject<EventHistoryShowApi>("{\"targetUserId\":55}").targetUserID);
        // With both spellings present, the 1 is ignored and the 55 is taken.
        Assert.Equal(55, JsonUtil.ToObject<EventHistoryShowApi>("{\"targetUserId\":1,\"targetUserID\":55}").targetUserID);
    }

    /// <summary>
    /// The indexes jump from 0 to 4, so an order's index need not equal its position in the list.
    /// </summary>
    const string Orders = "[{\"charaId\":3,\"index\":0,\"itemAmount\":4,\"itemId\":301,\"xp\":20},{\"charaId\":5,\"index\":4,\"itemAmount\":1,\"itemId\":302,\"xp\":2}]";
    const string Box = "{\"boxId\":9,\"boxItems\":[{\"recipeId\":501,\"amount\":1}]}";

    /// <summary>
    /// The outer object has requestEvent as its single key, so inside an answer the event sits two
    /// levels down, under requestEventData and then requestEvent.
    /// </summary>
    const string Event =
        "{\"requestEvent\":{\"bgImg\":1,\"buttonImg\":2,\"endTime\":1700600000000,\"id\":8,\"name\":\"Harvest Fair\",\"orders\":" + Orders + "," +
        "\"rewards\":[{\"amount\":50,\"index\":0,\"point\":100,\"presentType\":102,\"targetId\":0}],\"startTime\":1700000000000," +
        "\"status\":{\"point\":40,\"rewardReceiveCount\":0},\"talkGroupId\":77,\"talkImg\":3}}";

    /// <summary>
    /// Inputs may list keys in any order, but the output order is fixed: the delivery row arrives
    /// as status, orders, boxDataList and is written as session, boxDataList, orders, status. A
    /// missing list becomes null, while an empty one stays an empty array. In the same way, an
    /// empty requestEventData object is kept with a null event inside, whereas a missing one is
    /// null itself. The history entry that has only eventId 3 gets 0 for its other four keys.
    /// </summary>
    public static TheoryData<Type, string, string> Answers => new()
    {
        { typeof(RequestEventShowApiResponse), "{\"session\":null,\"requestEventData\":" + Event + "}", "=" },
        { typeof(RequestEventShowApiResponse), "{\"requestEventData\":{}}", "{\"session\":null,\"requestEventData\":{\"requestEvent\":null}}" },
        { typeof(EventStoryCompleteApiResponse), "{\"requestEventData\":" + Event + "}", "{\"session\":null,\"requestEventData\":" + Event + "}" },
        { typeof(EventStoryCompleteApiResponse), "{}", "{\"session\":null,\"requestEventData\":null}" },
        // boxes in list order; an empty array when the delivery earned none
        { typeof(RequestEventDeliverApiResponse),
            "{\"status\":{\"point\":49,\"rewardReceiveCount\":2},\"orders\":" + Orders + ",\"boxDataList\":[" + Box + ",{\"boxId\":10,\"boxItems\":[]}]}",
            "{\"session\":null,\"boxDataList\":[" + Box + ",{\"boxId\":10,\"boxItems\":[]}],\"orders\":" + Orders + ",\"status\":{\"point\":49,\"rewardReceiveCount\":2}}" },
        { typeof(RequestEventDeliverApiResponse), "{\"boxDataList\":[],\"orders\":[]}",
            "{\"session\":null,\"boxDataList\":[],\"orders\":[],\"status\":null}" },
        { typeof(RequestEventDeliverApiResponse), "{}", "{\"session\":null,\"boxDataList\":null,\"orders\":null,\"status\":null}" },
        { typeof(EventHistoryShowApiResponse),
            "{\"eventHistoryList\":[{\"eventId\":4,\"startTime\":1700000000000,\"trophyId\":2,\"type\":2,\"value\":15},{\"eventId\":3}]}",
            "{\"session\":null,\"eventHistoryList\":[{\"eventId\":4,\"startTime\":1700000000000,\"trophyId\":2,\"type\":2,\"value\":15}," +
            "{\"eventId\":3,\"startTime\":0,\"trophyId\":0,\"type\":0,\"value\":0}]}" },
        { typeof(EventHistoryShowApiResponse), "{\"eventHistoryList\":[]}", "{\"session\":null,\"eventHistoryList\":[]}" },
        { typeof(BonusCampaignShowResponse),
            "{\"bonusCampaign\":{\"id\":0,\"type\":6,\"startTime\":1700000000000,\"endTime\":1700000360000,\"campaignSeen\":true}}",
            "{\"session\":null,\"bonusCampaign\":{\"id\":0,\"type\":6,\"startTime\":1700000000000,\"endTime\":1700000360000,\"campaignSeen\":true}}" },
        { typeof(BonusCampaignShowResponse), "{\"bonusCampaign\":null}", "{\"session\":null,\"bonusCampaign\":null}" },
    };

    [Fact]
    public void DeliveryAnswerKeepsTheServersProgress()
    {
        // The input leaves out the orders and puts box 10 before box 9, so the checks below can
        // show that nothing is filled in or sorted.
        var answer = JsonUtil.ToObject<RequestEventDeliverApiResponse>(
            "{\"boxDataList\":[{\"boxId\":10},{\"boxId\":9}],\"status\":{\"point\":2147483647,\"rewardReceiveCount\":3}}");
        // Boxes keep the order in which the server sent them, 10 and then 9, and are not sorted by
        // id.
        Assert.Equal(new[] { 10, 9 }, answer.boxDataList.Select(b => b.boxId));
        // 2147483647 is the largest value that fits, and it must arrive unchanged. The refusal
        // below uses the next number up.
        Assert.Equal((int.MaxValue, 3), (answer.status.point, answer.status.rewardReceiveCount));
        // A missing list stays null even when the other keys are present, so code that reads
        // orders must allow for it.
        Assert.Null(answer.orders);
        // request-event points are 32-bit: a larger number is refused, not cut
        RecordJson.AssertRefused(typeof(RequestEventDeliverApiResponse), "{\"status\":{\"point\":2147483648}}", null);
    }
}
