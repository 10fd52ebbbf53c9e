/*
 * Pins the JSON text of the login bonus records, from the outer list down to a single reward. The
 * theory compares the echoed text with an exact expected string, covering defaults, key order and
 * letter case. The fact goes through JsonUtil and checks the number written for a reward kind and
 * the reading of nested lists.
 */
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Records2;

public class LoginBonusRecordTests
{
    /// <summary>
    /// Filled rows list their keys in another order than the expected text, so the written order
    /// cannot come from the input. Missing members appear with their defaults: the last row gives
    /// no targetId and gets 0.
    /// </summary>
    [Theory]
    [InlineData(typeof(LoginBonusData), "{}", "{\"loginBonuses\":null}")]
    [InlineData(typeof(LoginBonusData), "{\"loginBonuses\":[]}", "{\"loginBonuses\":[]}")]
    [InlineData(typeof(LoginBonus), "{}",
        "{\"id\":0,\"receivedCount\":0,\"endTime\":0,\"imageID\":0,\"loginBonusItems\":null,\"lastReceivedAt\":0,\"startTime\":0,\"title\":null}")]
    // the picture number under a key of other letter case is skipped
    [InlineData(typeof(LoginBonus), "{\"imageId\":17,\"id\":5}",
        "{\"id\":5,\"receivedCount\":0,\"endTime\":0,\"imageID\":0,\"loginBonusItems\":null,\"lastReceivedAt\":0,\"startTime\":0,\"title\":null}")]
    [InlineData(typeof(LoginBonus),
        "{\"title\":\"Welcome\",\"startTime\":1735603200000,\"lastReceivedAt\":1735690000000,\"loginBonusItems\":[],\"imageID\":17,\"endTime\":1736200000000,\"receivedCount\":2,\"id\":5}",
        "{\"id\":5,\"receivedCount\":2,\"endTime\":1736200000000,\"imageID\":17,\"loginBonusItems\":[],\"lastReceivedAt\":1735690000000,\"startTime\":1735603200000,\"title\":\"Welcome\"}")]
    [InlineData(typeof(LoginBonusItem), "{}", "{\"count\":0,\"amount\":0,\"targetId\":0,\"presentType\":0}")]
    [InlineData(typeof(LoginBonusItem), "{\"presentType\":102,\"amount\":50,\"count\":3}", "{\"count\":3,\"amount\":50,\"targetId\":0,\"presentType\":102}")]
    public void Login_bonus_records_read_and_write_in_table_order(Type type, string json, string expected)
    {
        Assert.Equal(expected, RecordJson.Echo(type, json));
    }

    /// <summary>
    /// The presentType field takes an int, hence the cast, and ITEM must come out as 201. The
    /// nested read then checks that two items keep their list order, 1 before 2.
    /// </summary>
    [Fact]
    public void Reward_kind_travels_as_a_number()
    {
        var item = new LoginBonusItem { count = 1, amount = 3, targetId = 3001, presentType = (int)PresentType.ITEM };
        Assert.Equal("{\"count\":1,\"amount\":3,\"targetId\":3001,\"presentType\":201}", JsonUtil.ToJson(item));
        Assert.Equal(new[] { 1, 2 }, JsonUtil.ToObject<LoginBonusData>(
            "{\"loginBonuses\":[{\"loginBonusItems\":[{\"count\":1},{\"count\":2}]}]}").loginBonuses[0].loginBonusItems.Select(i => i.count));
    }
}
