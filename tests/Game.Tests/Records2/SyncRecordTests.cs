/*
 * Checks SyncData, the record that gathers the shop, event and social sync records as members, and
 * the small records it holds. The table test echoes texts through RecordJson and compares them
 * whole. The remaining tests use JsonUtil directly to look at null members, refused numbers and
 * nested values. FullSync is the shared sample in which every member is filled.
 */
using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Records2;

public class SyncRecordTests
{
    /// <summary>
    /// It has to be a const because attribute arguments below use it. Its keys are in written
    /// order, so the same text serves as both input and expected output.
    /// </summary>
    const string FullSync =
        "{\"dailyShopData\":{\"latestId\":11},\"decoBonusData\":{\"latestId\":12},\"limitedShopData\":{\"latestId\":13}," +
        "\"iapLimitedShopData\":{\"latestId\":14},\"bonusCampaignData\":{\"latestId\":15},\"requestEventData\":{\"latestId\":16}," +
        "\"visitorEventData\":{\"latestId\":2147483647},\"iapActivationData\":{\"enable\":true}," +
        "\"farmLikeData\":{\"userIds\":[100777]},\"helpedTrainData\":{\"latestIndexes\":[0,2]}," +
        "\"followingUserData\":{\"helpRequested\":true}}";

    /// <summary>
    /// An absent latestIndexes stays null, unlike lists that a constructor fills, and [2,0,1] comes
    /// back unsorted.
    /// </summary>
    [Theory]
    [InlineData(typeof(SyncData), "{}",
        "{\"dailyShopData\":null,\"decoBonusData\":null,\"limitedShopData\":null,\"iapLimitedShopData\":null," +
        "\"bonusCampaignData\":null,\"requestEventData\":null,\"visitorEventData\":null,\"iapActivationData\":null," +
        "\"farmLikeData\":null,\"helpedTrainData\":null,\"followingUserData\":null}")]
    [InlineData(typeof(SyncData), FullSync, FullSync)]
    [InlineData(typeof(SyncLatestIdData), "{}", "{\"latestId\":0}")]
    [InlineData(typeof(SyncLatestIdData), "{\"latestId\":0}", "{\"latestId\":0}")]
    [InlineData(typeof(SyncLatestIdData), "{\"latestId\":-2147483648}", "{\"latestId\":-2147483648}")]
    [InlineData(typeof(SyncHelpedTrainData), "{}", "{\"latestIndexes\":null}")]
    [InlineData(typeof(SyncHelpedTrainData), "{\"latestIndexes\":null}", "{\"latestIndexes\":null}")]
    [InlineData(typeof(SyncHelpedTrainData), "{\"latestIndexes\":[]}", "{\"latestIndexes\":[]}")]
    [InlineData(typeof(SyncHelpedTrainData), "{\"latestIndexes\":[2,0,1]}", "{\"latestIndexes\":[2,0,1]}")]
    public void Sync_records_read_and_write_in_table_order(Type type, string json, string expected)
    {
        Assert.Equal(expected, RecordJson.Echo(type, json));
    }

    [Fact]
    public void Empty_sync_answer_leaves_every_member_null()
    {
        var sync = JsonUtil.ToObject<SyncData>("{}");
        // Going through the public fields by reflection covers a newly added member without a
        // change to the loop.
        foreach (var f in typeof(SyncData).GetFields())
            Assert.True(f.GetValue(sync) == null, f.Name + " should be null");
        // The count keeps the loop from passing on too few fields, and makes adding or removing a
        // member of SyncData fail here until the number is updated.
        Assert.Equal(11, typeof(SyncData).GetFields().Length);
    }

    /// <summary>
    /// The whole numbers lie outside the int range, two of them by just one: 2147483648 above and
    /// -2147483649 below. The rest are a fraction, a number in quotes and null, none of which is
    /// converted or read as 0.
    /// </summary>
    [Theory]
    [InlineData("{\"latestId\":2147483648}")]
    [InlineData("{\"latestId\":1099511627776}")]
    [InlineData("{\"latestId\":-2147483649}")]
    [InlineData("{\"latestId\":1.5}")]
    [InlineData("{\"latestId\":\"7\"}")]
    [InlineData("{\"latestId\":null}")]
    public void Latest_id_refuses_what_a_32_bit_member_cannot_hold(string json)
    {
        Assert.Throws<JsonParsingException>(() => JsonUtil.ToObject<SyncLatestIdData>(json));
        // the error passes through the enclosing record as well
        Assert.Throws<JsonParsingException>(() => JsonUtil.ToObject<SyncData>("{\"dailyShopData\":" + json + "}"));
    }

    [Fact]
    public void Sync_members_nest_the_shop_and_social_records()
    {
        // The table test above compares only text; this one checks that the values land in members
        // of the right type.
        var sync = JsonUtil.ToObject<SyncData>(FullSync);
        Assert.True(sync.iapActivationData.enable);
        Assert.Equal(new[] { 100777 }, sync.farmLikeData.userIds);
        Assert.Equal(new[] { 0, 2 }, sync.helpedTrainData.latestIndexes);
        Assert.True(sync.followingUserData.helpRequested);
        // The largest int is still accepted here, one below the first value refused by the test
        // above.
        Assert.Equal(int.MaxValue, sync.visitorEventData.latestId);
    }
}
