/*
 * Supplies three large login payloads as JSON text, plus the method that strips their layout.
 * Tests compact a payload, read it into its record, write it back and compare the two texts, so
 * key order, number form and escapes here must match what the writer produces. Some values are
 * also asserted singly in LoginPayloadTests, such as lv 27 and quest id 88, and must be changed in
 * both places.
 */
using System.Text;

namespace Velmor.Game.Tests.Records2;

/// <summary>
/// Hand-written login payloads in the exact form the server sends them: every nested record
/// present, every member off its default, keys in declared order. Laid out for reading; the
/// wire form is <see cref="Compact"/> of the text.
/// </summary>
internal static class LoginPayloadFixture
{
    /// <summary>
    /// In a raw string literal backslashes stay as typed, so \"Oak\" reaches the reader as a JSON
    /// escape. Maps keyed by id are deliberately out of numeric order, "12" before "4" and "1002"
    /// before "1001", so the round trip holds only if entry order survives. The item count of 0
    /// must be kept as an entry, and cropEndTime 9223372036854775807 is long.MaxValue, which leaves
    /// no room for rounding.
    /// </summary>
    public const string UserData1 = """
    {
      "coreData":{"userId":100234,"lv":27,"xp":15840,"name":"Mira \"Oak\" Farm","nameLang":"EN","coin":123456,"jewelPaid":40,"jewelFree":315,"icon":12,"nickname":7,"isFarmPrivate":true,"warehouseId":4},
      "costumeList":{"newCostumes":[305],"ownCostumes":[301,302,305],"selectedCostumes":[302,305]},
      "decoList":{"checkedDecos":[1001,1002],"ownDecos":{"1002":3,"1001":1}},
      "facilityList":{"facilities":{
        "12":{"cropId":2005,"cropStartTime":1735689600000,"cropEndTime":1735693200000,"buildStartTime":1735600000000,"buildEndTime":1735603600000,"buildCompleted":true,"slotExpansionCount":2,"showcases":[3001,3001],"slots":[{"itemId":3002,"startTime":1735689700000,"endTime":1735690300000}]},
        "4":{"cropId":-1,"cropStartTime":1735000000000,"cropEndTime":9223372036854775807,"buildStartTime":1734000000000,"buildEndTime":1734000600000,"buildCompleted":true,"slotExpansionCount":1,"showcases":[],"slots":[{"itemId":-5,"startTime":1,"endTime":2}]}}},
      "farmData":{"expansion":[1,2,5],"tiles":[{"x":12,"y":-3,"decoId":1001,"flip":true,"facilityId":0},{"x":4,"y":9,"decoId":1500,"flip":false,"facilityId":12}]},
      "farmLikeData":{"userIds":[100777,100888]},
      "followingUserData":{"helpRequested":true},
      "iconList":{"newIcons":[14],"ownIcons":[1,12,14]},
      "itemList":{"items":{"3001":25,"2005":140,"3002":0}},
      "nicknameList":{"newNicknames":[9],"ownNicknames":[1,7,9]},
      "orderList":{"orders":[{"orderId":3,"coin":420,"xp":38,"ingredients":[{"itemId":3001,"count":2},{"itemId":2005,"count":6}],"lockStartTime":1735680000000,"lockEndTime":1735680900000}]},
      "questData":{"questBoxId":6,"questPoint":35,"boxItems":[{"recipeId":501,"amount":2}],"quests":[{"id":88,"kind":1,"index":2,"itemId":3001,"progress":3,"goal":10,"lockStartTime":1735680000000,"lockEndTime":1735683600000,"remainingDailyWatchCount":4}]},
      "recipeList":{"newRecipes":[502],"ownRecipes":{"501":2,"502":1}},
      "specialItemStatusData":{"statusList":{"9001":{"endTime":1735776000000,"itemId":9001,"startTime":1735689600000,"isUsed":true}}},
      "stationData":{"station":{"unlockTime":1735500000000,"unlocked":true},"trains":[{"index":1,"arrivalTime":1735697000000,"departureTime":1735690000000,"items":[{"index":3,"loaded":true,"itemId":3001,"itemCount":4,"helpRequested":true,"helpCompleted":true,"helpRewardSent":true,"helperId":100777,"helperName":"Juno","helperLang":"ZH_TW","helperProfileIconId":3}],"rewardItem":{"presentType":207,"presentCode":12,"presentAmount":1}}]}
    }
    """;

    /// <summary>
    /// Several numbers need 64 bits: the latestId values 1099511627776 and 1099511627777 are 2^40
    /// and 2^40 + 1, and the event points 5000000000 and 6000000000 exceed 2^32. The latestId of
    /// iapLimitedShopData stays at 2147483647, the largest signed 32-bit value. The payload ends
    /// with eventHistoryData and participatedVisitorEvent, out of alphabetical order, and the
    /// latter is a bare list of numbers, not a record.
    /// </summary>
    public const string UserData2 = """
    {
      "bonusCampaign":{"id":31,"type":5,"startTime":1735600000000,"endTime":1736200000000,"campaignSeen":true},
      "dailyShopData":{"latestId":1099511627776,"dailyShopEndTime":1735776000000,
        "dailyShopItems":[{"id":701,"slotId":1,"presentType":201,"targetId":3001,"amount":5,"rewardVideo":true,"coinPrice":10,"jewelPrice":2,"pickup":true,"purchasedAt":1735690000000}],
        "nextDailyShopItems":[{"id":702,"slotId":2,"presentType":202,"targetId":1500,"amount":1,"rewardVideo":true,"coinPrice":800,"jewelPrice":12,"pickup":true,"purchasedAt":1735690000005}]},
      "decoBonusData":{"decoBonusBase":{"id":14,"startTime":1735600000000,"endTime":1736200000000},"items":[{"decoId":1500,"ratio":15}]},
      "iapActivationData":{"enable":true},
      "iapLimitedShopData":{"latestId":2147483647,"nextShopStartTime":1736000000000,"shopSeen":true,
        "iapLimitedShopList":[{"id":41,"productId":"pellory_limited_a_1","title":"Spring Pack","oneTime":true,"discountRate":"50","startTime":1735600000000,"endTime":1736200000000,"purchased":true,"items":[{"presentType":104,"targetId":1,"amount":120,"ratio":3}]}]},
      "iapPermanentPackData":{"purchasedProductIds":["pellory_pack_1","pellory_pack_3"]},
      "limitedShopData":{"latestId":1099511627777,
        "limitedShopList":[{"id":61,"text":"Lucky box","imageUrl":"box-61.png","presentType":301,"targetId":4,"amount":1,"startTime":1735600000000,"endTime":1736200000000,"priceType":2,"price":30,"beforeDiscount":45,"oneTime":true,"purchased":true,
          "lootBoxItems":[{"presentType":204,"targetId":501,"amount":1,"ratio":70},{"presentType":204,"targetId":502,"amount":2,"ratio":30}]}],
        "shopSeen":true,"lootBoxSeen":true,"nextShopStartTime":1736000000000},
      "loginBonusData":{"loginBonuses":[{"id":5,"receivedCount":2,"endTime":1736200000000,"imageID":17,
        "loginBonusItems":[{"count":1,"amount":50,"targetId":0,"presentType":102},{"count":2,"amount":3,"targetId":3001,"presentType":201},{"count":3,"amount":10,"targetId":0,"presentType":101}],
        "lastReceivedAt":1735690000000,"startTime":1735603200000,"title":"Welcome back"}]},
      "requestEventData":{"requestEvent":{"bgImg":3,"buttonImg":4,"endTime":1736200000000,"id":19,"name":"Harvest Fair",
        "orders":[{"charaId":2,"index":1,"itemAmount":8,"itemId":3001,"xp":25}],
        "rewards":[{"amount":2,"index":1,"point":100,"presentType":207,"targetId":12}],
        "startTime":1735600000000,"status":{"point":140,"rewardReceiveCount":1},"talkGroupId":55,"talkImg":6}},
      "reviewData":{"isReviewed":true},
      "rewardVideoData":{"enabled":true,"farm":1735690000001,"orderRefresh":1735690000002,"trainLoad":1735690000003,"shop":1735690000004,"remainingQuestDailyWatchCount":3,"remainingShopDailyWatchCount":5},
      "storyData":{"eventStories":[{"eventId":19,"type":1},{"eventId":8,"type":2}],"generalStories":[1,2,4]},
      "visitorEventData":{"visitorEvent":{"id":8,"type":3,
        "rewards":[{"amount":1,"no":1,"point":5000000000,"presentType":206,"targetId":305}],"receivedRewards":[1],
        "startTime":1735600000000,"endTime":1736200000000,"aggregationCompleteTime":1736203600000,"resultAnnouncementEndTime":1736800000000,
        "bonusInfo":{"costumeA":[301],"costumeB":[302,303],"decoA":[1500],"decoB":[1501]},"buttonImg":9,"talkImg":10,"eventEnd":true},
        "status":{"initialized":true,"point":6000000000,"rank":42}},
      "eventHistoryData":{"eventHistory":{"eventId":3,"startTime":1733000000000,"trophyId":2,"type":1,"value":42}},
      "participatedVisitorEvent":[3,8]
    }
    """;

    /// <summary>
    /// The \n in the message is a backslash and a letter here, not a line break. Compact therefore
    /// copies it unchanged, the reader turns it into a real line break, and the writer has to
    /// escape it again for the texts to match.
    /// </summary>
    public const string GameData = """
    {
      "inboxData":{"details":[{"deliveredAt":1735690000000,"endTime":1738290000000,"id":901,"message":"Thanks for playing!\nSee you tomorrow.","presentCode":7,"presentCount":100,"presentType":101,"receivedAt":5,"startTime":1735600000000,"type":2}]},
      "inboxHistoryData":{"histories":[{"deliveredAt":1735000000000,"endTime":1737590000000,"id":877,"message":"Train helper reward","presentCode":3001,"presentCount":2,"presentType":201,"receivedAt":1735100000000,"startTime":1734900000000,"type":1}]}
    }
    """;

    /// <summary>Drops the layout whitespace outside JSON strings.</summary>
    public static string Compact(string json)
    {
        // Characters are dropped but never added, so the input length is enough capacity. Empty
        // input gives empty text.
        var sb = new StringBuilder(json.Length);
        // Two flags carry the state from one character to the next. The second is true just after
        // a backslash that begins an escape, and it can be set only while inside a string.
        bool inString = false, escaped = false;
        foreach (char c in json)
        {
            // Inside a string everything is copied, spaces included, so "Spring Pack" keeps its
            // blank. The quote or backslash itself is appended before the flags change.
            if (inString)
            {
                sb.Append(c);
                // The escape test must come first, so the character after a backslash never ends
                // the string or starts another escape. For \" the quote is skipped as a
                // terminator; for \\" the second backslash clears the flag and the quote then
                // closes the string. Without this, the name with "Oak" in it would end early and
                // lose its later spaces.
                if (escaped) escaped = false;
                else if (c == '\\') escaped = true;
                else if (c == '"') inString = false;
            }
            else if (c == '"')
            {
                // No reset of the escape flag is needed, because a string can close only when that
                // flag is false.
                inString = true;
                sb.Append(c);
            }
            else if (!char.IsWhiteSpace(c))
            {
                // Numbers, literals and punctuation pass unchanged, while indentation and line
                // breaks are dropped. The result therefore does not depend on the line endings of
                // the source text: { "a": 1 } becomes {"a":1}.
                sb.Append(c);
            }
        }
        // The text is not validated: malformed JSON passes through, and an unclosed string just
        // keeps its remaining whitespace.
        return sb.ToString();
    }
}
