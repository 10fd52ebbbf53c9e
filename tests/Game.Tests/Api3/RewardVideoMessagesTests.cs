/*
 * Checks the wire form of three calls through tables that the theories inherited from
 * SessionMessageTables run: Paths goes to Routes, Requests to the stamped-text check, Answers to
 * the read-and-rewrite check. The tables are found by name, so renaming one here cuts it off from
 * its theory. One further theory covers reading the ad log request, whose constructor presets must
 * survive a partial text.
 */
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;
using static Velmor.Game.Tests.Api3.Api3Wire;

namespace Velmor.Game.Tests.Api3;

/// <summary>The farm commercial, the shop's video offer and the ad log.</summary>
public class RewardVideoMessagesTests : SessionMessageTables
{
    /// <summary>
    /// The ad log is answered with the plain SessionResponse, so it has no row in Answers; the two
    /// watch calls each have an answer type of their own.
    /// </summary>
    public static TheoryData<Type, string, Type> Paths => new()
    {
        { typeof(AdLogReqApi), "api/v1/adlog", typeof(SessionResponse) },
        { typeof(WatchFarmRewardVideoApi), "api/v1/farm/reward-videos/watch", typeof(WatchFarmRewardVideoApiResponse) },
        { typeof(OfferWallRewardVideoApi), "api/v1/shop/reward-videos/watch", typeof(OfferWallRewardVideoApiResponse) },
    };

    public static TheoryData<Func<AbstractApi>, string> Requests => new()
    {
        // the two watch requests have one form
        { () => new WatchFarmRewardVideoApi { watchedAt = Made }, "{\"watchedAt\":1699999990000," + Digest },
        { () => new OfferWallRewardVideoApi { watchedAt = Made }, "{\"watchedAt\":1699999990000," + Digest },
        // as sent: the kind's name, result 2, the two unset numbers 0 and an empty (not null) source
        { () => new AdLogReqApi { scenariaName = "FARM_CM" },
            "{\"scenariaName\":\"FARM_CM\",\"result\":2,\"ecpm\":0,\"ecpmLevel\":0,\"adsourceID\":\"\"," + Digest },
        { () => new AdLogReqApi(), "{\"scenariaName\":\"shop\",\"result\":2,\"ecpm\":0,\"ecpmLevel\":0,\"adsourceID\":\"\"," + Digest },
        // the float form of ecpm, should a sender ever set it
        { () => new AdLogReqApi { scenariaName = "TRAIN_LOAD", ecpm = 1.5e-5f, ecpmLevel = 3 },
            "{\"scenariaName\":\"TRAIN_LOAD\",\"result\":2,\"ecpm\":1.5E-5,\"ecpmLevel\":3,\"adsourceID\":\"\"," + Digest },
    };

    /// <summary>
    /// An absent key leaves the preset alone, while an explicit null overwrites it, as the third
    /// row shows for both strings. Keys match by exact case: in the last row "scenarianame" and
    /// "adsourceId" are skipped, so the name stays OFFERWALL and the source stays empty.
    /// </summary>
    [Theory]
    [InlineData("{}", "shop", 2, 0f, 0, "")]
    [InlineData("{\"ecpm\":0.25,\"ecpmLevel\":1}", "shop", 2, 0.25f, 1, "")]
    [InlineData("{\"scenariaName\":null,\"result\":1,\"adsourceID\":null}", null, 1, 0f, 0, null)]
    [InlineData("{\"scenariaName\":\"OFFERWALL\",\"scenarianame\":\"x\",\"adsourceId\":\"x\"}", "OFFERWALL", 2, 0f, 0, "")]
    public void AdLogReadKeepsTheConstructorsPresets(string input, string scenaria, int result, float ecpm, int level, string source)
    {
        var read = JsonUtil.ToObject<AdLogReqApi>(input);
        // The tuples compare the floats exactly, which works because 0 and 0.25 have exact binary
        // forms.
        Assert.Equal((scenaria, result, ecpm, level, source), (read.scenariaName, read.result, read.ecpm, read.ecpmLevel, read.adsourceID));
    }

    /// <summary>
    /// Inputs list their keys in mixed order and the expected texts in the written one: session,
    /// presentType, targetId, amount, then the daily count where the type has it. Absent numbers
    /// come back as 0.
    /// </summary>
    public static TheoryData<Type, string, string> Answers => new()
    {
        { typeof(WatchFarmRewardVideoApiResponse), "{\"amount\":1,\"targetId\":9,\"presentType\":207}",
            "{\"session\":null,\"presentType\":207,\"targetId\":9,\"amount\":1}" },
        // the farm answer has no daily count: one sent to it is skipped
        { typeof(WatchFarmRewardVideoApiResponse), "{\"remainingDailyWatchCount\":4,\"presentType\":102,\"amount\":300}",
            "{\"session\":null,\"presentType\":102,\"targetId\":0,\"amount\":300}" },
        // 64-bit daily count
        { typeof(OfferWallRewardVideoApiResponse), "{\"presentType\":101,\"targetId\":0,\"amount\":5,\"remainingDailyWatchCount\":3000000000}",
            "{\"session\":null,\"presentType\":101,\"targetId\":0,\"amount\":5,\"remainingDailyWatchCount\":3000000000}" },
        { typeof(OfferWallRewardVideoApiResponse), "{}", "{\"session\":null,\"presentType\":0,\"targetId\":0,\"amount\":0,\"remainingDailyWatchCount\":0}" },
    };
}
