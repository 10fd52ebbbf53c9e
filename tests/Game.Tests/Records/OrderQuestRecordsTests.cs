/*
 * Pins the JSON form of orders, quests with their reward box, and stories. Accepted rows state the
 * exact text expected after reading and writing, and refused rows must fail to read; both run
 * through RecordJson. A further test fixes the number under which an event kind is sent, since the
 * record stores it as a plain integer.
 */
using Velmor.UserData;

namespace Velmor.Game.Tests.Records;

public class OrderQuestRecordsTests
{
    /// <summary>
    /// Ingredients start as null, not as an empty list, so a new order has nothing to iterate over.
    /// </summary>
    const string EmptyOrder = "{\"orderId\":0,\"coin\":0,\"xp\":0,\"ingredients\":null,\"lockStartTime\":0,\"lockEndTime\":0}";

    /// <summary>
    /// The QuestList row replaces id and kind as one fragment, so the two must stay adjacent and in
    /// this order for the replacement to take effect.
    /// </summary>
    const string EmptyQuest =
        "{\"id\":0,\"kind\":0,\"index\":0,\"itemId\":0,\"progress\":0,\"goal\":0,\"lockStartTime\":0,\"lockEndTime\":0,\"remainingDailyWatchCount\":0}";

    /// <summary>
    /// Values are carried without a check on their meaning: an xp of -5, a progress of 11 against a
    /// goal of 10 and an event type of 9 all come back unchanged. The watch count 4294967296 is
    /// 2^32, so that member needs 64 bits. For generalStories a missing key gives [], while an
    /// explicit null is written back as null.
    /// </summary>
    public static TheoryData<Type, string, string> Rewrites => new()
    {
        { typeof(OrderList), "{}", "{\"orders\":null}" },
        { typeof(OrderList), "{\"orders\":[]}", "{\"orders\":[]}" },
        { typeof(OrderData), null, EmptyOrder },
        // no range is checked: slot 12 and a negative coin pass as they are
        {
            typeof(OrderData),
            "{\"lockEndTime\":1735693200000,\"lockStartTime\":1735689600000,\"ingredients\":[{\"itemId\":101,\"count\":2},{\"count\":1}],\"xp\":-5,\"coin\":120,\"orderId\":12}",
            "{\"orderId\":12,\"coin\":120,\"xp\":-5,\"ingredients\":[{\"itemId\":101,\"count\":2},{\"itemId\":0,\"count\":1}],\"lockStartTime\":1735689600000,\"lockEndTime\":1735693200000}"
        },
        { typeof(QuestList), "{}", "{\"questBoxId\":0,\"questPoint\":0,\"boxItems\":null,\"quests\":null}" },
        {
            typeof(QuestList),
            "{\"quests\":[{\"kind\":1,\"id\":3}],\"boxItems\":[{\"amount\":1,\"recipeId\":2}],\"questPoint\":40,\"questBoxId\":8}",
            "{\"questBoxId\":8,\"questPoint\":40,\"boxItems\":[{\"recipeId\":2,\"amount\":1}],\"quests\":["
                + EmptyQuest.Replace("\"id\":0,\"kind\":0", "\"id\":3,\"kind\":1") + "]}"
        },
        { typeof(QuestData), null, EmptyQuest },
        {
            typeof(QuestData),
            "{\"remainingDailyWatchCount\":4294967296,\"kind\":7,\"index\":2,\"goal\":10,\"progress\":11}",
            "{\"id\":0,\"kind\":7,\"index\":2,\"itemId\":0,\"progress\":11,\"goal\":10,\"lockStartTime\":0,\"lockEndTime\":0,\"remainingDailyWatchCount\":4294967296}"
        },

        // stories: the general list starts empty; an explicit null empties it
        { typeof(StoryData), null, "{\"eventStories\":null,\"generalStories\":[]}" },
        { typeof(StoryData), "{}", "{\"eventStories\":null,\"generalStories\":[]}" },
        { typeof(StoryData), "{\"generalStories\":null}", "{\"eventStories\":null,\"generalStories\":null}" },
        {
            typeof(StoryData),
            "{\"eventStories\":[{\"type\":2,\"eventId\":3},{\"type\":9}],\"generalStories\":[100,101]}",
            "{\"eventStories\":[{\"eventId\":3,\"type\":2},{\"eventId\":0,\"type\":9}],\"generalStories\":[100,101]}"
        },
    };

    [Theory]
    [MemberData(nameof(Rewrites))]
    public void RecordsWriteAndReadTheirWireForm(Type type, string input, string expected) =>
        RecordJson.AssertRewrite(type, input, expected);

    /// <summary>
    /// The cast ties the enum to the JSON: VisitorEvent has to stay 2, because renumbering it would
    /// change the meaning of stored stories without a read error.
    /// </summary>
    [Fact]
    public void EventKindTravelsAsANumber()
    {
        var story = new EventStories { eventId = 5, type = (int)StoryService.VoraEventType.VisitorEvent };
        Assert.Equal("{\"eventId\":5,\"type\":2}", RecordJson.Write(story));
    }

    /// <summary>
    /// An event kind is refused by name, even a declared one. The goal fails at 4294967296, the
    /// same number the watch count accepts, because it holds only 32 bits. Ingredients must be
    /// objects, so the pair [1,2] is not taken as an id and a count, and a trailing comma inside an
    /// array fails the whole read.
    /// </summary>
    public static TheoryData<Type, string> Refusals => new()
    {
        { typeof(EventStories), "{\"type\":\"VisitorEvent\"}" },
        { typeof(StoryData), "{\"generalStories\":\"100\"}" },
        { typeof(QuestData), "{\"remainingDailyWatchCount\":\"1\"}" },
        { typeof(QuestData), "{\"goal\":4294967296}" },
        { typeof(OrderData), "{\"ingredients\":[[1,2]]}" },
        { typeof(OrderList), "{\"orders\":[{\"orderId\":1},]}" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedValuesFailTheRead(Type type, string input) =>
        RecordJson.AssertRefused(type, input, null);
}
