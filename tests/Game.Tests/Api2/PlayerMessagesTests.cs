/*
 * Checks the JSON text of the player's own messages, from level-ups and item use to profile
 * changes and stories. MessageTables runs the Requests, Answers and Refused tables, found by those
 * names, while the fact checks what absent keys read as. Most of the care goes into three things:
 * the digest sent with requests that change belongings, maps whose numeric keys are JSON strings,
 * and StoriesInit, which takes its time from the clock when constructed. Tests that build or read
 * StoriesInit therefore override the clock, and the using block puts it back afterwards.
 */
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;
using static Velmor.Game.Tests.Api2.Wire;

namespace Velmor.Game.Tests.Api2;

/// <summary>Level-up, item reload, boost items, warehouse, profile changes and stories.</summary>
public class PlayerMessagesTests : MessageTables
{
    // MD5 of "xp=120|jewel=5|coin=300|items=|decos=|profileIcons=|recipes=|nicknames=5|costumes="
    const string Nickname5 = "914badc3c998bb8d89b036a4bd3ee18f";

    /// <summary>
    /// Tail has no leading comma, so each own key brings its trailing one and a request without own
    /// keys is just "{" plus Tail. In the farm name only the quotes are escaped; the slash and the
    /// character 東 are written as they are. Nickname5 is a hash of the whole line quoted above it,
    /// so a change to any value in that line, not only the nickname, calls for a new constant. The
    /// StoriesInit row leaves its clock override before the request is sent, and initAt must keep
    /// 1699999999000 all the same.
    /// </summary>
    public static TheoryData<Func<AbstractApi>, string> Requests => new()
    {
        // no own keys
        { () => new ItemsShowApi(), "{" + Tail },
        { () => new WarehouseExpandApi { updatedStatusRaw = UpdatedStatus.CreateItems(new[] { 9001 }) },
            "{\"updatedStatus\":\"" + Item9001 + "\",\"updatedStatusRaw\":null," + Tail },
        // a level-up that added a nickname digests it; one without goes with the default digest
        { () => new LevelUpApi { levelUpTime = 1_700_000_000_777, newLv = 12, updatedStatusRaw = UpdatedStatus.CreateNicknames(new[] { 5 }) },
            "{\"levelUpTime\":1700000000777,\"newLv\":12,\"updatedStatus\":\"" + Nickname5 + "\",\"updatedStatusRaw\":null," + Tail },
        { () => new LevelUpApi { newLv = 2 }, "{\"levelUpTime\":0,\"newLv\":2," + Digest },
        { () => new SpecialItemUseApi { itemId = 101, usedAt = 17, updatedStatusRaw = UpdatedStatus.CreateItems(new[] { 101 }) },
            "{\"itemId\":101,\"usedAt\":17,\"updatedStatus\":\"" + Item101 + "\",\"updatedStatusRaw\":null," + Tail },
        // checks carry lists: some, none, empty
        { () => new IconCheckApi { iconIds = new[] { 3, 7 } }, "{\"iconIds\":[3,7]," + Tail },
        { () => new IconCheckApi(), "{\"iconIds\":null," + Tail },
        { () => new IconCheckApi { iconIds = Array.Empty<int>() }, "{\"iconIds\":[]," + Tail },
        { () => new IconUpdateApi { iconId = 4 }, "{\"iconId\":4," + Tail },
        { () => new NicknameCheckApi { nicknameIds = new() { 5, 6 } }, "{\"nicknameIds\":[5,6]," + Tail },
        { () => new NicknameUpdateApi { nicknameId = 5 }, "{\"nicknameId\":5," + Tail },
        // the two costume requests write the same text
        { () => new CostumeCheckApi { costumeIds = new() { 1001, 1003 } }, "{\"costumeIds\":[1001,1003]," + Tail },
        { () => new CostumeUpdateApi { costumeIds = new() { 1001, 1003 } }, "{\"costumeIds\":[1001,1003]," + Tail },
        // language name before the farm name, both plain strings
        { () => new FarmRenameApi { lang = Lang.ZH_TW.ToString(), name = "Sunny \"Acres\"/東" },
            "{\"lang\":\"ZH_TW\",\"name\":\"Sunny \\\"Acres\\\"/東\"," + Tail },
        { () => new FarmPrivateApi { isPrivate = true }, "{\"isPrivate\":true," + Tail },
        { () => new FarmPrivateApi(), "{\"isPrivate\":false," + Tail },
        { () => new GeneralStoryCompleApi { readIds = new[] { 100001, 2147483647 } }, "{\"readIds\":[100001,2147483647]," + Tail },
        // stamped by its constructor, before the queue's own stamp
        { () => { using (DateTimeUtil.OverrideClock(1_699_999_999_000)) return new StoriesInit(); },
            "{\"initAt\":1699999999000," + Tail },
    };

    /// <summary>
    /// Serves as input and as expected output, so its key order is the writer's. The coin value is
    /// 2147483647, the top of the signed 32-bit range, and must come back digit for digit.
    /// </summary>
    const string Core =
        "{\"userId\":42,\"lv\":12,\"xp\":30,\"name\":\"Farm\",\"nameLang\":\"EN\",\"coin\":2147483647,\"jewelPaid\":10,\"jewelFree\":20," +
        "\"icon\":3,\"nickname\":5,\"isFarmPrivate\":false,\"warehouseId\":2}";

    /// <summary>
    /// One facility as it stands under its id in the map, with an empty showcases list and a single
    /// slot. The empty list has to be written back as [], not null.
    /// </summary>
    const string Facility =
        "{\"cropId\":0,\"cropStartTime\":0,\"cropEndTime\":0,\"buildStartTime\":1,\"buildEndTime\":2,\"buildCompleted\":true," +
        "\"slotExpansionCount\":1,\"showcases\":[],\"slots\":[{\"itemId\":301,\"startTime\":1700000000000,\"endTime\":1700000060000}]}";

    /// <summary>
    /// Map keys such as "10001" are read as numbers and written back as strings. In the level-up
    /// rows a list given as [] stays [], while one that is null or absent is written null. The
    /// special item row leaves out isUsed, and the output supplies it as false at the end of the
    /// record.
    /// </summary>
    public static TheoryData<Type, string, string> Answers => new()
    {
        { typeof(ItemsShowApiResponse), "{\"items\":{\"10001\":3}}", "{\"session\":null,\"coreData\":null,\"items\":{\"10001\":3}}" },
        { typeof(ItemsShowApiResponse), "{\"items\":{},\"coreData\":" + Core + "}", "{\"session\":null,\"coreData\":" + Core + ",\"items\":{}}" },
        { typeof(LevelUpApiResponse), "{\"newQuests\":null,\"newOrders\":[]}", "{\"session\":null,\"newOrders\":[],\"newQuests\":null}" },
        { typeof(LevelUpApiResponse),
            "{\"newOrders\":[{\"orderId\":7,\"coin\":1,\"xp\":2,\"ingredients\":[],\"lockStartTime\":0,\"lockEndTime\":0}]}",
            "{\"session\":null,\"newOrders\":[{\"orderId\":7,\"coin\":1,\"xp\":2,\"ingredients\":[],\"lockStartTime\":0,\"lockEndTime\":0}],\"newQuests\":null}" },
        { typeof(WarehouseExpandApiResponse), "{}", "{\"session\":null,\"expandedWarehouseLevel\":0}" },
        { typeof(WarehouseExpandApiResponse), "{\"expandedWarehouseLevel\":3}", "{\"session\":null,\"expandedWarehouseLevel\":3}" },
        // without facilities the map stays null
        { typeof(SpecialItemUseApiResponse), "{\"specialItemStatus\":{\"itemId\":92001,\"startTime\":1700000000000,\"endTime\":1700003600000}}",
            "{\"session\":null,\"specialItemStatus\":{\"endTime\":1700003600000,\"itemId\":92001,\"startTime\":1700000000000,\"isUsed\":false},\"facilities\":null}" },
        { typeof(SpecialItemUseApiResponse), "{\"facilities\":{\"2001\":" + Facility + "}}",
            "{\"session\":null,\"specialItemStatus\":null,\"facilities\":{\"2001\":" + Facility + "}}" },
    };

    /// <summary>
    /// Covers what a missing key turns into: null for records and lists, 0 for numbers, and the
    /// current clock for the one member its constructor fills.
    /// </summary>
    [Fact]
    public void AbsentMembersReadAsTheirDefaults()
    {
        var items = JsonUtil.ToObject<ItemsShowApiResponse>("{\"items\":{\"10001\":3}}");
        Assert.Null(items.session);
        Assert.Null(items.coreData);
        // The key is compared as the number 10001, which shows that the string key was converted.
        // The predicate form of Single also fails if more than one pair matches.
        Assert.Equal(3, Assert.Single(items.items, p => p.Key == 10001).Value);
        Assert.Empty(JsonUtil.ToObject<ItemsShowApiResponse>("{\"items\":{}}").items);

        // the one stamping constructor gives the reading moment when its key is absent
        using (DateTimeUtil.OverrideClock(1_700_000_777_000))
        {
            // An empty object still runs the constructor, so initAt takes the overridden clock
            // while userId and t stay 0.
            var init = JsonUtil.ToObject<StoriesInit>("{}");
            Assert.Equal((0, 0L, 1_700_000_777_000L), (init.userId, init.t, init.initAt));
            // A key that is present wins over the constructor's stamp: 5 replaces 1700000777000.
            Assert.Equal(5L, JsonUtil.ToObject<StoriesInit>("{\"initAt\":5}").initAt);
            // Read under the same clock, a level-up gets no stamp, so its absent time is 0.
            Assert.Equal(0L, JsonUtil.ToObject<LevelUpApi>("{}").levelUpTime);
        }

        var level = JsonUtil.ToObject<LevelUpApiResponse>("{\"newQuests\":[{\"remainingDailyWatchCount\":8589934592}]}");
        // 8589934592 is 2 to the power 33, whose low 32 bits are all zero; a count cut to 32 bits
        // would show up here as 0.
        Assert.Equal(8_589_934_592L, Assert.Single(level.newQuests).remainingDailyWatchCount);
        Assert.Null(level.newOrders);
    }

    /// <summary>
    /// Values aren't converted between kinds: "true" in quotes is no boolean and 1 is no language
    /// name. A map key that isn't a number fails the read, and so does a list whose first element
    /// is good but whose second, 2.5, is not whole.
    /// </summary>
    public static TheoryData<Type, string> Refused => new()
    {
        { typeof(FarmPrivateApi), "{\"isPrivate\":\"true\"}" },
        { typeof(FarmRenameApi), "{\"lang\":1}" },
        { typeof(ItemsShowApiResponse), "{\"items\":{\"x\":1}}" },
        { typeof(IconCheckApi), "{\"iconIds\":[1,2.5]}" },
    };
}
