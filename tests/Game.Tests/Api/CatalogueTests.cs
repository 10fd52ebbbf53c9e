using System.Reflection;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Serialization;
using Velmor.Util;

namespace Velmor.Game.Tests.Api;

public class CatalogueTests
{
    static readonly string[] Unencrypted =
    {
        "api/v1/model-change/change", "api/v1/sessions/create", "api/v1/users/check", "api/v1/users/create",
    };

    static IEnumerable<Type> GameTypes(string ns) =>
        typeof(AbstractApi).Assembly.GetTypes().Where(t => t.Namespace == ns && !t.IsNested);

    [Fact]
    public void HoldsEveryRequestOnceWithItsOwnPath()
    {
        var paths = ApiCatalogue.Requests.Select(e => e.Path).ToList();
        Assert.Equal(102, ApiCatalogue.Requests.Select(e => e.Request).Distinct().Count());
        Assert.All(paths, Assert.NotNull);
        Assert.Equal(102, paths.Select(p => p.Path).Distinct().Count());
        Assert.All(paths, p => Assert.StartsWith("api/v1/", p.Path));
        Assert.All(paths, p => Assert.True(p.IsCompress, p.Path));
        Assert.Equal(Unencrypted, paths.Where(p => !p.IsCrypt).Select(p => p.Path).Order(StringComparer.Ordinal));

        // every class the game declares with a path is in the table, and nothing else has a path
        var withPath = typeof(AbstractApi).Assembly.GetTypes()
            .Where(t => t.GetCustomAttribute<ApiPath>(inherit: false) != null).ToHashSet();
        Assert.Equal(withPath.OrderBy(t => t.Name), ApiCatalogue.Requests.Select(e => e.Request).OrderBy(t => t.Name));
    }

    [Fact]
    public void RequestsAndAnswersAreBoundMessages()
    {
        foreach (var entry in ApiCatalogue.Requests)
        {
            var request = entry.Request;
            Assert.True(typeof(AbstractApi).IsAssignableFrom(request), request.Name);
            Assert.False(request.IsAbstract, request.Name);
            Assert.NotNull(request.GetCustomAttribute<BoundAttribute>(inherit: false));
            Assert.Equal(request.Name.StartsWith("Batch") ? "Velmor.Net.Api" : "Velmor.Net.Api.ApiImpl", request.Namespace);
            if (entry.Answer != null) Assert.NotNull(entry.Answer.GetCustomAttribute<BoundAttribute>(inherit: false));
        }
        // the two without a base user id, and the three that nothing pairs with an answer class
        Assert.Equal(new[] { "CreateUserApi", "ModelChangeChangeApi" },
            ApiCatalogue.Requests.Where(e => !typeof(AbstractUserIdApi).IsAssignableFrom(e.Request)).Select(e => e.Request.Name).Order());
        Assert.Equal(new[] { "IAPPendingReciptApi", "ReviewCheckApi" },
            ApiCatalogue.Requests.Where(e => e.Answer == null).Select(e => e.Request.Name).Order());
    }

    [Fact]
    public void AnswerClassesHaveTheirEnvelope()
    {
        var answers = GameTypes("Velmor.Net.Api.ApiImpl").Where(t => t.Name.EndsWith("Response")).ToList();
        Assert.Equal(53, answers.Count);
        Assert.Equal(46, answers.Count(t => t.BaseType == typeof(SessionResponse)));
        var fromRecords = answers.Where(t => t.BaseType != typeof(SessionResponse) && typeof(ISessionResponse).IsAssignableFrom(t))
            .Select(t => (t.Name, t.BaseType.Name)).OrderBy(p => p.Item1);
        Assert.Equal(new[]
        {
            ("OrderApiResponse", "OrderData"), ("QuestCancelApiResponse", "QuestData"), ("ShopDailyShowApiResponse", "DailyShopList"),
        }, fromRecords);
        Assert.Equal(new[] { "CreateSessionApiResponse", "CreateUserApiResponse", "ModelChangeChangeApiResponse", "UserCheckApiResponse" },
            answers.Where(t => t.BaseType == typeof(object)).Select(t => t.Name).Order());
        Assert.All(answers.Where(t => t.BaseType == typeof(object)), t => Assert.False(typeof(ISessionResponse).IsAssignableFrom(t)));
        // every answer a catalogue entry names is one of them, or the bare envelope
        Assert.All(ApiCatalogue.Requests.Where(e => e.Answer != null),
            e => Assert.True(e.Answer == typeof(SessionResponse) || answers.Contains(e.Answer), e.Answer.Name));
    }

    public static TheoryData<Type, BatchUpdateType, string> Actions()
    {
        var data = new TheoryData<Type, BatchUpdateType, string>();
        foreach (var kind in ApiCatalogue.BatchActions) data.Add(kind.Action, kind.BatchType, kind.WireName);
        return data;
    }

    [Theory]
    [MemberData(nameof(Actions))]
    public void ActionsCarryTheirKindAndWireName(Type action, BatchUpdateType kind, string wireName)
    {
        var instance = (AbstractBatchAction)Activator.CreateInstance(action);
        Assert.Equal(kind, instance.GetBatchType());
        Assert.Equal(wireName, instance.type);
        Assert.Equal(0, instance.t);
        Assert.Equal("Velmor.Net.Api.ActionImpl", action.Namespace);
        Assert.Matches("^[a-z]+(-[a-z]+)+$", wireName);
    }

    [Fact]
    public void SixteenActionsInThreeBatches()
    {
        var kinds = ApiCatalogue.BatchActions;
        Assert.Equal(16, kinds.Select(k => k.Action).Distinct().Count());
        Assert.Equal(16, kinds.Select(k => k.WireName).Distinct().Count());
        Assert.Equal(GameTypes("Velmor.Net.Api.ActionImpl").OrderBy(t => t.Name), kinds.Select(k => k.Action).OrderBy(t => t.Name));
        Assert.Equal((8, 6, 2), (kinds.Count(k => k.BatchType == BatchUpdateType.FarmUpdate),
            kinds.Count(k => k.BatchType == BatchUpdateType.ProductionUpdate), kinds.Count(k => k.BatchType == BatchUpdateType.GeneralUpdate)));
        // the three that carry no digest
        Assert.Equal(new[] { "AnimalStartAction", "DecoCheckAction", "DecoMoveAction" },
            kinds.Where(k => !typeof(UpdatedStatusAction).IsAssignableFrom(k.Action)).Select(k => k.Action.Name).Order());
    }

    [Theory]
    [InlineData(BatchUpdateType.FarmUpdate, "api/v1/farm/update")]
    [InlineData(BatchUpdateType.ProductionUpdate, "api/v1/productions/update")]
    [InlineData(BatchUpdateType.GeneralUpdate, "api/v1/general/update")]
    [InlineData((BatchUpdateType)3, "api/v1/general/update")]
    public void BatchKindPicksTheBatchRequest(BatchUpdateType kind, string path)
    {
        Assert.Equal(path, ApiCatalogue.BatchRequestType(kind).GetCustomAttribute<ApiPath>(inherit: false).Path);
    }

    [Fact]
    public void ConstructorsSetOnlyWhatTheyName()
    {
        using var clock = DateTimeUtil.OverrideClock(1_700_000_000_000);
        var ad = new AdLogReqApi();
        Assert.Equal(("shop", 2, "", 0f, 0), (ad.scenariaName, ad.result, ad.adsourceID, ad.ecpm, ad.ecpmLevel));
        var like = new FarmLikeApi(77);
        Assert.Equal((77, 1_700_000_000_000), (like.likedUserId, like.likedAt));
        Assert.Equal(0, like.t);
        Assert.Equal((5, 6, 8, 9), (new FollowApi(5).followUserId, new UnfollowApi(6).followUserId,
            new SocialCountShowApi(8).targetUserId, new SocialFarmShowApi(9).targetUserId));
        Assert.Equal(1_700_000_000_000, new StoriesInit().initAt);
        Assert.Equal(0, new ProductionFacilityShortenByVideoApi().shortenedAt);

        // the caller's array itself: a change before writing is sent
        var ids = new[] { 1, 2 };
        var profiles = new SocialProfileShowApi(ids);
        Assert.Same(ids, profiles.targetUserIds);
        ids[1] = 3;
        Assert.StartsWith("{\"targetUserIds\":[1,3],", JsonUtil.ToJson(profiles));
        Assert.Null(new SocialProfileShowApi(null).targetUserIds);
    }
}
