/*
 * Pins the JSON text of the visitor event records, where constructor defaults matter: lists,
 * status and bonus sets start as objects, not null. Rewrites rows run through
 * RecordJson.AssertRewrite, which compares the written text exactly and then repeats the trip from
 * the expected text. Refusals rows must make the read throw a JsonParsingException. A separate
 * fact checks that two types sharing the name VisitorEvent get different formatters.
 */
using Velmor.UserData;

namespace Velmor.Game.Tests.Records;

public class VisitorEventRecordsTests
{
    /// <summary>
    /// Joined into the expected text of the wrapper rows, so a change to the status defaults is
    /// made here once.
    /// </summary>
    const string FreshStatus = "{\"initialized\":false,\"point\":0,\"rank\":0}";

    /// <summary>
    /// Serves as a whole expected text, as a nested value in a wrapper row and as the base for
    /// Replace. The null row searches for the neighbouring rewards and receivedRewards keys and for
    /// the exact bonusInfo object, so those fragments must keep matching.
    /// </summary>
    const string FreshEvent =
        "{\"id\":0,\"type\":0,\"rewards\":[],\"receivedRewards\":[],\"startTime\":0,\"endTime\":0,\"aggregationCompleteTime\":0,\"resultAnnouncementEndTime\":0,\"bonusInfo\":{\"costumeA\":null,\"costumeB\":null,\"decoA\":null,\"decoB\":null},\"buttonImg\":0,\"talkImg\":0,\"eventEnd\":false}";

    /// <summary>
    /// An absent key keeps what the constructor set, while an explicit null overwrites it: "{}"
    /// gives the fresh status, but {"status":null} gives null. Large numbers probe the width of the
    /// fields: 4294967296 is 2^32, one past the unsigned 32-bit range, and 9007199254740993 is 2^53
    /// + 1, which a double would round to 9007199254740992.
    /// </summary>
    public static TheoryData<Type, string, string> Rewrites => new()
    {
        // the wrapper starts with a fresh status, the event with empty lists and empty bonus sets
        { typeof(VisitorEventData), null, "{\"visitorEvent\":null,\"status\":" + FreshStatus + "}" },
        { typeof(VisitorEventData), "{}", "{\"visitorEvent\":null,\"status\":" + FreshStatus + "}" },
        { typeof(VisitorEventData), "{\"status\":null}", "{\"visitorEvent\":null,\"status\":null}" },
        { typeof(VisitorEventData), "{\"visitorEvent\":{}}", "{\"visitorEvent\":" + FreshEvent + ",\"status\":" + FreshStatus + "}" },
        { typeof(VisitorEvent), null, FreshEvent },
        { typeof(VisitorEvent), "{}", FreshEvent },
        {
            typeof(VisitorEvent),
            "{\"rewards\":null,\"receivedRewards\":null,\"bonusInfo\":null}",
            FreshEvent.Replace("\"rewards\":[],\"receivedRewards\":[]", "\"rewards\":null,\"receivedRewards\":null")
                .Replace("{\"costumeA\":null,\"costumeB\":null,\"decoA\":null,\"decoB\":null}", "null")
        },
        {
            typeof(VisitorEvent),
            "{\"eventEnd\":true,\"talkImg\":3,\"buttonImg\":2,\"bonusInfo\":{\"decoB\":[],\"costumeA\":[1,2]},\"resultAnnouncementEndTime\":1736294400000,\"aggregationCompleteTime\":1736208000001,\"endTime\":1736208000000,\"startTime\":1735689600000,\"receivedRewards\":[1],\"rewards\":[{\"no\":1,\"point\":100},{\"targetId\":9,\"presentType\":202,\"point\":4294967296,\"no\":2,\"amount\":1}],\"type\":4,\"id\":12}",
            "{\"id\":12,\"type\":4,\"rewards\":[{\"amount\":0,\"no\":1,\"point\":100,\"presentType\":0,\"targetId\":0},{\"amount\":1,\"no\":2,\"point\":4294967296,\"presentType\":202,\"targetId\":9}],\"receivedRewards\":[1],\"startTime\":1735689600000,\"endTime\":1736208000000,\"aggregationCompleteTime\":1736208000001,\"resultAnnouncementEndTime\":1736294400000,\"bonusInfo\":{\"costumeA\":[1,2],\"costumeB\":null,\"decoA\":null,\"decoB\":[]},\"buttonImg\":2,\"talkImg\":3,\"eventEnd\":true}"
        },
        { typeof(BonusInfo), null, "{\"costumeA\":null,\"costumeB\":null,\"decoA\":null,\"decoB\":null}" },

        // points are 64-bit; keys are matched exactly, case included
        { typeof(VisitorEventStatus), "{\"rank\":3,\"point\":9007199254740993,\"initialized\":true}", "{\"initialized\":true,\"point\":9007199254740993,\"rank\":3}" },
        { typeof(PointRank), "{\"point\":4294967296,\"rank\":-1}", "{\"point\":4294967296,\"rank\":-1}" },
        { typeof(PointRank), "{\"Point\":5,\"rank\":2}", "{\"point\":0,\"rank\":2}" },
    };

    [Theory]
    [MemberData(nameof(Rewrites))]
    public void RecordsWriteAndReadTheirWireForm(Type type, string input, string expected) =>
        RecordJson.AssertRewrite(type, input, expected);

    /// <summary>
    /// VisitorEvent exists in both Velmor.UserData and Velmor.Master, so a formatter looked up or
    /// named by the short name alone could serve the wrong type.
    /// </summary>
    [Fact]
    public void RecordAndMasterRowOfOneNameHaveTheirOwnBindings()
    {
        // The generated resolver is asked directly, not through the chain, so another resolver
        // cannot supply the formatter being checked.
        var record = Velmor.Resolvers.GeneratedResolver.Instance.GetFormatter<VisitorEvent>();
        var row = Velmor.Resolvers.GeneratedResolver.Instance.GetFormatter<Velmor.Master.VisitorEvent>();
        Assert.Equal("Velmor.Formatters.Velmor.UserData.VisitorEventFormatter", record.GetType().FullName);
        Assert.Equal("Velmor.Formatters.Velmor.Master.VisitorEventFormatter", row.GetType().FullName);
        // The empty rewards list comes from the user record's constructor, so this prefix also
        // ties the chain used by RecordJson to that record.
        Assert.StartsWith("{\"id\":0,\"type\":0,\"rewards\":[]", RecordJson.Write(new VisitorEvent()));
    }

    /// <summary>
    /// The rank row uses 4294967296, which point accepts in Rewrites: the two fields differ in
    /// width, and an overflow is an error instead of a wrapped number. The decoA row has a good
    /// element before the bad one, so a list must fail as a whole, and null is refused for a bool.
    /// </summary>
    public static TheoryData<Type, string> Refusals => new()
    {
        { typeof(BonusInfo), "{\"costumeA\":\"1\"}" },
        { typeof(BonusInfo), "{\"decoA\":[1,\"2\"]}" },
        { typeof(VisitorEventStatus), "{\"rank\":4294967296}" },
        { typeof(VisitorEventStatus), "{\"initialized\":null}" },
        { typeof(VisitorEvent), "{\"receivedRewards\":[true]}" },
        { typeof(VisitorEvent), "{\"rewards\":[{\"point\":\"100\"}]}" },
        { typeof(VisitorEventData), "{\"status\":\"joined\"}" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedValuesFailTheRead(Type type, string input) =>
        RecordJson.AssertRefused(type, input, null);
}
