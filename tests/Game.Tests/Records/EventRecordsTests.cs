/*
 * Pins the JSON form of the request event with its orders, rewards and status, and of bonus
 * campaigns and event history. Rewrite rows give an input and the exact text expected back;
 * refusal rows give input whose read must fail. Both tables feed the shared RecordJson assertions,
 * which do the reading and comparing.
 */
using Velmor.UserData;

namespace Velmor.Game.Tests.Records;

public class EventRecordsTests
{
    /// <summary>
    /// The orders, rewards and status start as null, so code using a new event cannot count on
    /// empty lists. Members are written here in alphabetical order, unlike BonusCampaign, which
    /// begins with id and type.
    /// </summary>
    const string EmptyRequestEvent =
        "{\"bgImg\":0,\"buttonImg\":0,\"endTime\":0,\"id\":0,\"name\":null,\"orders\":null,\"rewards\":null,\"startTime\":0,\"status\":null,\"talkGroupId\":0,\"talkImg\":0}";

    /// <summary>
    /// The filled event reverses its keys, and those of its nested reward and status, to show that
    /// ordering is restored at each level. Keys left out take their default: the campaign without
    /// startTime is written with 0.
    /// </summary>
    public static TheoryData<Type, string, string> Rewrites => new()
    {
        // nothing starts filled here, unlike the visitor event
        { typeof(RequestEventData), "{}", "{\"requestEvent\":null}" },
        { typeof(RequestEvent), null, EmptyRequestEvent },
        { typeof(RequestEvent), "{}", EmptyRequestEvent },
        {
            typeof(RequestEvent),
            "{\"talkImg\":6,\"talkGroupId\":5001,\"status\":{\"rewardReceiveCount\":1,\"point\":250},\"startTime\":1735689600000,\"rewards\":[{\"targetId\":101,\"presentType\":201,\"point\":200,\"index\":0,\"amount\":3}],\"orders\":[],\"name\":\"Harvest week\",\"id\":31,\"endTime\":1736294400000,\"buttonImg\":2,\"bgImg\":1}",
            "{\"bgImg\":1,\"buttonImg\":2,\"endTime\":1736294400000,\"id\":31,\"name\":\"Harvest week\",\"orders\":[],\"rewards\":[{\"amount\":3,\"index\":0,\"point\":200,\"presentType\":201,\"targetId\":101}],\"startTime\":1735689600000,\"status\":{\"point\":250,\"rewardReceiveCount\":1},\"talkGroupId\":5001,\"talkImg\":6}"
        },
        {
            typeof(RequestEventOrder),
            "{\"xp\":30,\"itemId\":101,\"itemAmount\":20,\"index\":4,\"charaId\":2}",
            "{\"charaId\":2,\"index\":4,\"itemAmount\":20,\"itemId\":101,\"xp\":30}"
        },
        { typeof(RequestEventStatus), "{}", "{\"point\":0,\"rewardReceiveCount\":0}" },

        // an unknown campaign kind is carried; only the campaign service rejects it
        { typeof(BonusCampaign), null, "{\"id\":0,\"type\":0,\"startTime\":0,\"endTime\":0,\"campaignSeen\":false}" },
        {
            typeof(BonusCampaign),
            "{\"campaignSeen\":true,\"type\":7,\"endTime\":1736294400000,\"id\":4}",
            "{\"id\":4,\"type\":7,\"startTime\":0,\"endTime\":1736294400000,\"campaignSeen\":true}"
        },
        { typeof(EventHistoryData), "{}", "{\"eventHistory\":null}" },
        {
            typeof(EventHistoryData),
            "{\"eventHistory\":{\"value\":12,\"type\":1,\"trophyId\":3,\"startTime\":1735689600000,\"eventId\":2}}",
            "{\"eventHistory\":{\"eventId\":2,\"startTime\":1735689600000,\"trophyId\":3,\"type\":1,\"value\":12}}"
        },
    };

    [Theory]
    [MemberData(nameof(Rewrites))]
    public void RecordsWriteAndReadTheirWireForm(Type type, string input, string expected) =>
        RecordJson.AssertRewrite(type, input, expected);

    /// <summary>
    /// Both point values overflow 32 bits: 4294967296 is 2^32 and would become 0 if its upper bits
    /// were cut off, and 2147483648 is one above the maximum. The read must fail rather than wrap.
    /// An object in place of the orders array is refused too, even with a numeric key.
    /// </summary>
    public static TheoryData<Type, string> Refusals => new()
    {
        // request-event points are 32-bit, unlike the visitor event's
        { typeof(RequestEventStatus), "{\"point\":4294967296}" },
        { typeof(RequestEventReward), "{\"point\":2147483648}" },
        { typeof(RequestEvent), "{\"orders\":{\"0\":{}}}" },
        { typeof(RequestEvent), "{\"name\":[]}" },
        { typeof(BonusCampaign), "{\"campaignSeen\":\"yes\"}" },
        { typeof(EventHistory), "{\"startTime\":null}" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedValuesFailTheRead(Type type, string input) =>
        RecordJson.AssertRefused(type, input, null);
}
