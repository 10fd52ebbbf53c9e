using Velmor.Game.Tests.Records;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Api;

/// <summary>Facility build, slot and farm expansion, and decoration-bonus messages.</summary>
public class ProductionMessagesTests
{
    const long Made = 1_699_999_990_000;

    // the default digest for 120 XP, 5 jewels, 300 coins, then user 42 at the queueing time
    const string Digest = "\"updatedStatus\":\"39d96e8163b21672dcee5d16aaaa5f4d\",\"updatedStatusRaw\":null,\"userId\":42,\"t\":1700000000123}";
    const string Tail = "\"userId\":42,\"t\":1700000000123}";

    public static TheoryData<Func<AbstractApi>, string> Requests => new()
    {
        { () => new ProductionFacilityCreateApi { facilityId = 12, flip = true, x = 15, y = 20, createdAt = 1000 },
            "{\"facilityId\":12,\"flip\":true,\"x\":15,\"y\":20,\"createdAt\":1000," + Digest },
        // the jewel form stamps shortenedAt and writes it first ...
        { () => new ProductionFacilityShortenApi { facilityId = 12 },
            "{\"shortenedAt\":1699999990000,\"facilityId\":12," + Digest },
        // ... the video form writes it second and carries no digest
        { () => new ProductionFacilityShortenByVideoApi { facilityId = 12, shortenedAt = 2000 },
            "{\"facilityId\":12,\"shortenedAt\":2000," + Tail },
        { () => new ProductionFacilityCompleteApi { facilityId = 12 },
            "{\"facilityId\":12,\"completedAt\":1699999990000," + Tail },
        { () => new ProductionFactoryExpandApi { facilityId = 31 }, "{\"facilityId\":31," + Digest },
        { () => new ProductionAnimalExpandApi { facilityId = 21 }, "{\"facilityId\":21," + Digest },
        { () => new FarmExpandApi(1_010_005), "{\"expandedAt\":1699999990000,\"expansionId\":1010005," + Digest },
        { () => new DecoBonusShowApi { getAt = 3000 }, "{\"getAt\":3000," + Tail },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void RequestsAreWrittenInKeyOrder(Func<AbstractApi> make, string expected)
    {
        using var state = EnvelopeTests.Player();
        AbstractApi request;
        using (DateTimeUtil.OverrideClock(Made)) request = make();
        using (DateTimeUtil.OverrideClock(EnvelopeTests.Now)) request.BeforeCreateJson();
        Assert.Equal(expected, RecordJson.WriteAs(request.GetType(), request));
        Assert.Equal(expected, RecordJson.WriteAs(request.GetType(), RecordJson.ReadAs(request.GetType(), expected)));
    }

    [Fact]
    public void ExpansionIsReadThroughItsOneArgumentConstructor()
    {
        using var clock = DateTimeUtil.OverrideClock(1_700_000_777_000);
        var bare = JsonUtil.ToObject<FarmExpandApi>("{}");
        Assert.Equal((0, 1_700_000_777_000), (bare.expansionId, bare.expandedAt));
        var full = JsonUtil.ToObject<FarmExpandApi>("{\"expansionId\":1005000,\"expandedAt\":5}");
        Assert.Equal((1_005_000, 5L), (full.expansionId, full.expandedAt));
        Assert.Null(JsonUtil.ToObject<FarmExpandApi>("null"));

        // the stamping constructors give the reading moment where their key is absent
        Assert.Equal(1_700_000_777_000, JsonUtil.ToObject<ProductionFacilityShortenApi>("{\"facilityId\":1}").shortenedAt);
        Assert.Equal(1_700_000_777_000, JsonUtil.ToObject<ProductionFacilityCompleteApi>("{}").completedAt);
        Assert.Equal(0, JsonUtil.ToObject<ProductionFacilityShortenByVideoApi>("{}").shortenedAt);
    }

    [Theory]
    [InlineData(typeof(ProductionFacilityCreateApiResponse))]
    [InlineData(typeof(ProductionFacilityShortenApiResponse))]
    public void FacilityAnswersShareOneForm(Type type)
    {
        // alphabetical keys, not the facility record's order
        const string full =
            "{\"session\":null,\"buildCompleted\":true,\"buildEndTime\":9000,\"buildStartTime\":8000,\"cropEndTime\":0,\"cropId\":0," +
            "\"cropStartTime\":0,\"showcases\":[301,301],\"slotExpansionCount\":2,\"slots\":[{\"itemId\":301,\"startTime\":1,\"endTime\":2}]}";
        RecordJson.AssertRewrite(type, full, full);
        // from an empty object: false, zeros and both lists null
        RecordJson.AssertRewrite(type, "{}",
            "{\"session\":null,\"buildCompleted\":false,\"buildEndTime\":0,\"buildStartTime\":0,\"cropEndTime\":0,\"cropId\":0," +
            "\"cropStartTime\":0,\"showcases\":null,\"slotExpansionCount\":0,\"slots\":null}");
        Assert.True(typeof(SessionResponse).IsAssignableFrom(type));
    }

    [Fact]
    public void ShortenAnswerFeedsTheBuildTimes()
    {
        var answer = JsonUtil.ToObject<ProductionFacilityShortenApiResponse>(
            "{\"buildStartTime\":100,\"buildEndTime\":200,\"buildCompleted\":true,\"session\":{\"sessionId\":\"s\"},\"extra\":[{}]}");
        Assert.Equal((100L, 200L, true, "s"), (answer.buildStartTime, answer.buildEndTime, answer.buildCompleted, answer.session.sessionId));
    }

    [Fact]
    public void DecorationBonusAnswerCarriesTheCampaign()
    {
        const string json = "{\"session\":null,\"decoBonusData\":{\"decoBonusBase\":{\"id\":3,\"startTime\":10,\"endTime\":20}," +
                            "\"items\":[{\"decoId\":5001,\"ratio\":10}]}}";
        RecordJson.AssertRewrite(typeof(DecoBonusShowApiResponse), json, json);
        var answer = JsonUtil.ToObject<DecoBonusShowApiResponse>(json);
        Assert.Equal((3, 5001), (answer.decoBonusData.decoBonusBase.id, answer.decoBonusData.items[0].decoId));
        RecordJson.AssertRewrite(typeof(DecoBonusShowApiResponse), null, "{\"session\":null,\"decoBonusData\":null}");
    }

    [Fact]
    public void WrongKindsFailTheRead()
    {
        RecordJson.AssertRefused(typeof(ProductionFacilityCreateApiResponse), "{\"cropId\":1.5}", null);
        RecordJson.AssertRefused(typeof(ProductionFacilityCreateApiResponse), "{\"buildCompleted\":1}", null);
        RecordJson.AssertRefused(typeof(FarmExpandApi), "{\"expansionId\":\"5\"}", null);
        RecordJson.AssertRefused(typeof(ProductionFacilityShortenApiResponse), "{\"showcases\":[1,", null);
    }
}
