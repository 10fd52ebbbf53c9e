/*
 * Checks that the social records, meaning profiles, visitor standings, likes, follows and a
 * visited farm, read from JSON and write back in a fixed key order. The table test sends each text
 * through RecordJson.Echo and compares the whole result. The other tests cover what a table of
 * texts cannot show: that default lists are separate objects, and that nested records arrive in
 * typed members.
 */
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Records2;

public class SocialRecordTests
{
    /// <summary>
    /// Rows hold a type, the text read and the text written. The filled SocialShowProfile row reads
    /// index first and writes it last, so output order comes from the record and not from the
    /// input. An absent selectedCostumes or userIds gives the constructor's empty list, while an
    /// explicit null replaces it. The last row has an unknown key with nested content, which is
    /// skipped and not written back.
    /// </summary>
    [Theory]
    [InlineData(typeof(SocialFarmData), "{}",
        "{\"coreData\":null,\"eventHistoryData\":null,\"facilityList\":null,\"farmData\":null,\"selectedCostumes\":[],\"stationData\":null}")]
    [InlineData(typeof(SocialFarmData), "{\"selectedCostumes\":null}",
        "{\"coreData\":null,\"eventHistoryData\":null,\"facilityList\":null,\"farmData\":null,\"selectedCostumes\":null,\"stationData\":null}")]
    [InlineData(typeof(SocialShowProfile), "{}",
        "{\"nameLang\":null,\"icon\":0,\"isFollowed\":false,\"isFollowing\":false,\"isHelpRequested\":false,\"isPrivate\":false,\"level\":0,\"name\":null,\"nickname\":0,\"userId\":0,\"index\":0}")]
    [InlineData(typeof(SocialShowProfile),
        "{\"index\":4,\"userId\":100777,\"name\":\"Juno\",\"nameLang\":\"ZH_TW\",\"isFollowing\":true,\"isPrivate\":true,\"level\":31,\"icon\":3,\"nickname\":2,\"isFollowed\":true,\"isHelpRequested\":true}",
        "{\"nameLang\":\"ZH_TW\",\"icon\":3,\"isFollowed\":true,\"isFollowing\":true,\"isHelpRequested\":true,\"isPrivate\":true,\"level\":31,\"name\":\"Juno\",\"nickname\":2,\"userId\":100777,\"index\":4}")]
    [InlineData(typeof(SocialVisitorEventStatus), "{}",
        "{\"icon\":0,\"isFarmPrivate\":false,\"name\":null,\"nameLang\":null,\"nickname\":0,\"point\":0,\"rank\":0,\"userId\":0}")]
    [InlineData(typeof(SocialVisitorEventStatus),
        "{\"icon\":5,\"isFarmPrivate\":true,\"name\":\"Ash\",\"nameLang\":\"JA\",\"nickname\":8,\"point\":1099511627776,\"rank\":1,\"userId\":100888}",
        "{\"icon\":5,\"isFarmPrivate\":true,\"name\":\"Ash\",\"nameLang\":\"JA\",\"nickname\":8,\"point\":1099511627776,\"rank\":1,\"userId\":100888}")]
    [InlineData(typeof(FarmLikeData), "{}", "{\"userIds\":[]}")]
    [InlineData(typeof(FarmLikeData), "{\"userIds\":null}", "{\"userIds\":null}")]
    [InlineData(typeof(FarmLikeData), "{\"userIds\":[9,3]}", "{\"userIds\":[9,3]}")]
    [InlineData(typeof(FollowingUserData), "{}", "{\"helpRequested\":false}")]
    [InlineData(typeof(FollowingUserData), "{\"helpRequested\":true,\"other\":{\"x\":[1,2]}}", "{\"helpRequested\":true}")]
    public void Social_records_read_and_write_in_table_order(Type type, string json, string expected)
    {
        Assert.Equal(expected, RecordJson.Echo(type, json));
    }

    [Fact]
    public void Constructor_defaults_are_fresh_per_record()
    {
        var a = new SocialFarmData();
        var b = new SocialFarmData();
        // Two records sharing one default list would see each other's additions, so each
        // constructor call has to make its own.
        Assert.NotSame(a.selectedCostumes, b.selectedCostumes);
        Assert.Empty(new FarmLikeData().userIds);
        // The constructor's empty list does not shield against null: a null in the text overwrites
        // it, so readers of userIds can meet null.
        Assert.Null(JsonUtil.ToObject<FarmLikeData>("{\"userIds\":null}").userIds);
    }

    [Fact]
    public void Visited_farm_writes_each_nested_record_with_its_own_binding()
    {
        // Keys stand in the order each nested record writes them, as the text is compared whole at
        // the end. It mixes an object keyed by the number 7, empty lists and null members, so each
        // of these forms must survive inside a nested record too.
        var json =
            "{\"coreData\":{\"userId\":100777,\"lv\":31,\"xp\":9,\"name\":\"Juno\",\"nameLang\":\"ZH_TW\",\"coin\":5,\"jewelPaid\":0,\"jewelFree\":1,\"icon\":3,\"nickname\":2,\"isFarmPrivate\":false,\"warehouseId\":2}," +
            "\"eventHistoryData\":{\"eventHistory\":{\"eventId\":3,\"startTime\":1733000000000,\"trophyId\":1,\"type\":1,\"value\":3}}," +
            "\"facilityList\":{\"facilities\":{\"7\":{\"cropId\":0,\"cropStartTime\":0,\"cropEndTime\":0,\"buildStartTime\":0,\"buildEndTime\":0,\"buildCompleted\":true,\"slotExpansionCount\":0,\"showcases\":[],\"slots\":null}}}," +
            "\"farmData\":{\"expansion\":[1],\"tiles\":[]}," +
            "\"selectedCostumes\":[301,302]," +
            "\"stationData\":{\"station\":{\"unlockTime\":0,\"unlocked\":true},\"trains\":null}}";
        var farm = JsonUtil.ToObject<SocialFarmData>(json);
        // Reading members first proves the values reached the typed records; equal text alone
        // would not show where they are held.
        Assert.Equal(100777, farm.coreData.userId);
        Assert.Equal(new List<int> { 301, 302 }, farm.selectedCostumes);
        Assert.Equal(json, JsonUtil.ToJson(farm));
    }
}
