/*
 * Tests the login payload records as wholes and a few number-heavy records singly. The fixture
 * texts are compacted, read, written back and compared, then read again with unknown keys added
 * and checked member by member. Further tests cover empty payloads, null against empty lists, and
 * the limits of unsigned and 64-bit fields. BindingNameTests checks that the listed record types
 * have formatters of their own in the generated resolver.
 */
using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Records2;

public class LoginPayloadTests
{
    /// <summary>
    /// Rows carry the type's name as text, which RoundTrip turns back into a type; the name must
    /// match one of its cases.
    /// </summary>
    public static TheoryData<string, string> FullPayloads => new()
    {
        { nameof(UserData1), LoginPayloadFixture.UserData1 },
        { nameof(UserData2), LoginPayloadFixture.UserData2 },
        { nameof(GameData), LoginPayloadFixture.GameData },
    };

    /// <summary>
    /// ToObject needs its type at compile time, so each payload type has its own arm. A new row in
    /// FullPayloads without an arm here ends in ArgumentOutOfRangeException.
    /// </summary>
    static string RoundTrip(string type, string json) => type switch
    {
        nameof(UserData1) => JsonUtil.ToJson(JsonUtil.ToObject<UserData1>(json)),
        nameof(UserData2) => JsonUtil.ToJson(JsonUtil.ToObject<UserData2>(json)),
        nameof(GameData) => JsonUtil.ToJson(JsonUtil.ToObject<GameData>(json)),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>
    /// Comparing whole texts catches a lost key, a changed order and a rounded number at once. A
    /// member the reader missed would be written with its default and differ from the fixture's
    /// value.
    /// </summary>
    [Theory]
    [MemberData(nameof(FullPayloads))]
    public void Full_payload_reads_and_writes_back_byte_for_byte(string type, string fixture)
    {
        var wire = LoginPayloadFixture.Compact(fixture);
        Assert.Equal(wire, RoundTrip(type, wire));
    }

    [Theory]
    [MemberData(nameof(FullPayloads))]
    public void Unknown_keys_are_skipped_with_their_whole_value(string type, string fixture)
    {
        // Substring(1, Length - 2) takes off the outer braces so that new keys can be put around
        // the known ones. The skipped value holds the string "}", which would end the record early
        // if braces were counted without regard to strings. The expected text is the plain wire
        // form, since unknown keys are not written back.
        var wire = LoginPayloadFixture.Compact(fixture);
        // a future nested record before the first key and a deep value after the last
        var extended = "{\"futureRecord\":{\"a\":[1,{\"b\":[true,null,\"}\"]}],\"c\":-2.5e3}," + wire.Substring(1, wire.Length - 2)
            + ",\"later\":[[[]],{}]}";
        Assert.Equal(wire, RoundTrip(type, extended));
    }

    /// <summary>
    /// A round trip cannot show that two members of the same type were swapped on both read and
    /// write, so single values are checked by member here. The fixtures are passed without Compact,
    /// so the reader also has to cope with layout whitespace.
    /// </summary>
    [Fact]
    public void Full_payloads_land_in_the_declared_members()
    {
        var u1 = JsonUtil.ToObject<UserData1>(LoginPayloadFixture.UserData1);
        Assert.Equal(27, u1.coreData.lv);
        Assert.Equal(88, u1.questData.quests[0].id);                       // key questData holds a QuestList
        // The JSON key is the text "2005", but the map is indexed by number.
        Assert.Equal(140, u1.itemList.items[2005]);
        Assert.Equal(long.MaxValue, u1.facilityList.facilities[4].cropEndTime);
        Assert.Equal("Mira \"Oak\" Farm", u1.coreData.name);
        Assert.Equal(12, u1.stationData.trains[0].rewardItem.presentCode);

        var u2 = JsonUtil.ToObject<UserData2>(LoginPayloadFixture.UserData2);
        Assert.Equal(1735690000004, u2.rewardVideoData.shop);               // key rewardVideoData holds RewardVideosData
        Assert.Equal(new[] { 3, 8 }, u2.participatedVisitorEvent);
        // 1L << 40 is 1099511627776, the latestId in the fixture; cut to 32 bits it would be 0.
        Assert.Equal(1L << 40, u2.dailyShopData.latestId);
        Assert.Equal(6000000000, u2.visitorEventData.status.point);
        Assert.Equal(17, u2.loginBonusData.loginBonuses[0].imageID);

        var game = JsonUtil.ToObject<GameData>(LoginPayloadFixture.GameData);
        Assert.Equal("Thanks for playing!\nSee you tomorrow.", game.inboxData.details[0].message);
        Assert.Equal(877, game.inboxHistoryData.histories[0].id);
    }

    /// <summary>
    /// Reads of "{}" are checked by reflection, and newly constructed records by their written
    /// text, so a non-null default would show up in both.
    /// </summary>
    [Fact]
    public void Empty_payloads_read_as_all_null_and_write_every_key_in_order()
    {
        AssertAllNull(JsonUtil.ToObject<UserData1>("{}"));
        AssertAllNull(JsonUtil.ToObject<UserData2>("{}"));
        AssertAllNull(JsonUtil.ToObject<GameData>("{}"));

        Assert.Equal(
            "{\"coreData\":null,\"costumeList\":null,\"decoList\":null,\"facilityList\":null,\"farmData\":null," +
            "\"farmLikeData\":null,\"followingUserData\":null,\"iconList\":null,\"itemList\":null,\"nicknameList\":null," +
            "\"orderList\":null,\"questData\":null,\"recipeList\":null,\"specialItemStatusData\":null,\"stationData\":null}",
            JsonUtil.ToJson(new UserData1()));
        // declared order, not the alphabet: the last two keys follow storyData and visitorEventData
        Assert.Equal(
            "{\"bonusCampaign\":null,\"dailyShopData\":null,\"decoBonusData\":null,\"iapActivationData\":null," +
            "\"iapLimitedShopData\":null,\"iapPermanentPackData\":null,\"limitedShopData\":null,\"loginBonusData\":null," +
            "\"requestEventData\":null,\"reviewData\":null,\"rewardVideoData\":null,\"storyData\":null," +
            "\"visitorEventData\":null,\"eventHistoryData\":null,\"participatedVisitorEvent\":null}",
            JsonUtil.ToJson(new UserData2()));
        Assert.Equal("{\"inboxData\":null,\"inboxHistoryData\":null}", JsonUtil.ToJson(new GameData()));
    }

    /// <summary>
    /// GetFields returns public fields, and GetValue boxes numbers and bools to non-null objects.
    /// The helper therefore suits records whose public fields are all of nullable types.
    /// </summary>
    static void AssertAllNull(object record)
    {
        foreach (var f in record.GetType().GetFields())
            Assert.True(f.GetValue(record) == null, f.Name + " should be null");
    }

    /// <summary>
    /// A length of -1 stands for null, which must stay distinct from the empty list with length 0.
    /// The third row repeats 8, so duplicates have to survive.
    /// </summary>
    [Theory]
    [InlineData("{\"participatedVisitorEvent\":[]}", 0)]
    [InlineData("{\"participatedVisitorEvent\":null}", -1)]
    [InlineData("{\"participatedVisitorEvent\":[8,3,8]}", 3)]
    public void Participated_events_keep_empty_null_and_order(string json, int length)
    {
        var u2 = JsonUtil.ToObject<UserData2>(json);
        if (length < 0) Assert.Null(u2.participatedVisitorEvent);
        else Assert.Equal(length, u2.participatedVisitorEvent.Length);
        // The other members are written as null ahead of this one. Removing the opening brace from
        // the input leaves "participatedVisitorEvent":[]} for the first row, which must be the end
        // of the output because that key is written last.
        var written = JsonUtil.ToJson(u2);
        Assert.EndsWith(json.Substring(1), written);
    }

    /// <summary>
    /// 4294967295 is the largest uint, and one more is refused, as is -1. The value 2147483648 is
    /// accepted for crc but refused for size, which is limited to the signed 32-bit range. Valid
    /// rows are compared with the output as they stand, so their keys must be in written order.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":4294967295,\"kind\":1,\"size\":52311,\"url\":\"manifest\",\"crc\":2147483648}", true)]
    [InlineData("{\"id\":0,\"kind\":5,\"size\":0,\"url\":null,\"crc\":0}", true)]
    [InlineData("{\"id\":4294967296}", false)]
    [InlineData("{\"crc\":-1}", false)]
    [InlineData("{\"size\":2147483648}", false)]
    public void Asset_ids_and_checksums_are_unsigned(string json, bool valid)
    {
        if (!valid)
        {
            // ToObject itself must throw; a wrapped or clamped value would fail the row.
            Assert.Throws<JsonParsingException>(() => JsonUtil.ToObject<Asset>(json));
            return;
        }
        var asset = JsonUtil.ToObject<Asset>(json);
        Assert.Equal(json, JsonUtil.ToJson(asset));
    }

    /// <summary>
    /// Both numbers have the top bit set: held in a signed int they would read as -1 and
    /// -2147483648.
    /// </summary>
    [Fact]
    public void Asset_high_values_stay_positive()
    {
        var asset = JsonUtil.ToObject<Asset>("{\"id\":4294967295,\"crc\":2147483648}");
        Assert.Equal(uint.MaxValue, asset.id);
        Assert.Equal(2147483648u, asset.crc);
    }

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a detour through double would change to
    /// 9007199254740992. The daily count of 4294967296 would become 0 in 32 bits, and -1 shows that
    /// negative times are kept.
    /// </summary>
    [Fact]
    public void Reward_video_times_keep_all_64_bits()
    {
        var json = "{\"enabled\":true,\"farm\":9007199254740993,\"orderRefresh\":0,\"trainLoad\":1735690000000," +
                   "\"shop\":-1,\"remainingQuestDailyWatchCount\":4294967296,\"remainingShopDailyWatchCount\":0}";
        var data = JsonUtil.ToObject<RewardVideosData>(json);
        Assert.Equal(9007199254740993L, data.farm);
        Assert.Equal(1L << 32, data.remainingQuestDailyWatchCount);
        Assert.Equal(json, JsonUtil.ToJson(data));
        Assert.Equal("{\"isReviewed\":false}", JsonUtil.ToJson(JsonUtil.ToObject<ReviewData>("{}")));
    }
}

public class BindingNameTests
{
    [Theory]
    [InlineData(typeof(UserData1))]
    [InlineData(typeof(UserData2))]
    [InlineData(typeof(GameData))]
    [InlineData(typeof(Asset))]
    [InlineData(typeof(ReviewData))]
    [InlineData(typeof(RewardVideosData))]
    [InlineData(typeof(SyncData))]
    [InlineData(typeof(IAPLimitedShopListData))]
    [InlineData(typeof(LoginBonusItem))]
    [InlineData(typeof(SocialFarmData))]
    [InlineData(typeof(IAPReceipt))]
    public void Each_record_has_its_own_generated_binding(Type type)
    {
        // The type is known only at run time, so GetFormatter is closed over it by reflection.
        // Calling it on the generated resolver keeps other resolvers in a chain from answering
        // instead.
        var get = typeof(IJsonFormatterResolver).GetMethod(nameof(IJsonFormatterResolver.GetFormatter)).MakeGenericMethod(type);
        var formatter = get.Invoke(Velmor.Resolvers.GeneratedResolver.Instance, null);
        Assert.NotNull(formatter);
        // type.Name has no namespace, so the expected name is built with Velmor.UserData fixed; a
        // type from another namespace cannot be added to the rows as they are.
        Assert.Equal("Velmor.Formatters.Velmor.UserData." + type.Name + "Formatter", formatter.GetType().FullName);
    }
}
