using System.Reflection;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Velmor.LocalServer.Content;
using Velmor.LocalServer.Storage;
using Velmor.LocalServer.Wire;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.LocalServer.Api;

/// <summary>
/// The served paths: the login chain, the sync and the three batch paths. Every other path of the
/// client's catalogue is known but answers an error until its service is served here.
/// </summary>
internal sealed class GameApi
{
    public const string UserData1Record = "userData1";
    public const string UserData2Record = "userData2";
    public const string GameDataRecord = "gameData";

    /// <summary>The purchase paths without a store, for development only.</summary>
    public static readonly IReadOnlySet<string> DebugReceiptPaths = new HashSet<string>(StringComparer.Ordinal)
    {
        "api/v1/iap/jewel/debug",
        "api/v1/iap/permanent/debug",
        "api/v1/iap/limited-shop/debug",
    };

    readonly GameServer server;
    readonly PlayerStore store;
    readonly ILogger log;
    readonly Dictionary<string, Route> routes = new(StringComparer.Ordinal);
    readonly Dictionary<string, ApiPath> catalogue = new(StringComparer.Ordinal);
    readonly Dictionary<string, (BatchUpdateType kind, Func<string, object> read)> actionReaders = new(StringComparer.Ordinal);

    public GameApi(GameServer server, PlayerStore store, ILogger log)
    {
        this.server = server;
        this.store = store;
        this.log = log;
        foreach (var entry in ApiCatalogue.Requests) catalogue[entry.Path.Path] = entry.Path;
        foreach (var kind in ApiCatalogue.BatchActions) actionReaders[kind.WireName] = (kind.BatchType, MakeReader(kind.Action));

        Add(Route.Of<CreateUserApi, CreateUserApiResponse>(CreateUser));
        Add(Route.Of<CreateSessionApi, SessionResponse>(CreateSession));
        Add(Route.Of<LoginApi, LoginApiResponse>(Login));
        Add(Route.Of<ShowMasterJsonApi, ShowMasterJsonApiResponse>(ShowMaster));
        Add(Route.Of<ShowUserData1Api, ShowUserData1ApiResponse>(ShowUserData1));
        Add(Route.Of<ShowUserData2Api, ShowUserData2ApiResponse>(ShowUserData2));
        Add(Route.Of<AssetsMetaDataShowApi, AssetsMetaDataShowApiResponse>(ShowAssets));
        Add(Route.Of<SyncApi, SyncApiResponse>(Sync));
        Add(Route.Of<BatchFarmUpdateApi, SessionResponse>((c, r) => Batch(c, r, BatchUpdateType.FarmUpdate)));
        Add(Route.Of<BatchProductionUpdateApi, SessionResponse>((c, r) => Batch(c, r, BatchUpdateType.ProductionUpdate)));
        Add(Route.Of<BatchGeneralUpdateApi, SessionResponse>((c, r) => Batch(c, r, BatchUpdateType.GeneralUpdate)));
    }

    void Add(Route route) => routes[route.Path] = route;

    /// <summary>The flags of a catalogued path, or null for a path the client does not have.</summary>
    public ApiPath Catalogued(string path) => path != null && catalogue.TryGetValue(path, out var p) ? p : null;

    public Route Served(string path) => routes.TryGetValue(path, out var r) ? r : null;

    /// <summary>Why a catalogued path is not answered yet (or refused outright).</summary>
    public ApiRefusal NotServed(string path)
    {
        if (DebugReceiptPaths.Contains(path) && !server.Options.Development)
            return new ApiRefusal(403, ServerErrorCode.REFUSED, "debug receipts are refused outside development mode");
        return new ApiRefusal(501, ServerErrorCode.NOT_SERVED, "this path is not served yet");
    }

    static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // --- login chain -------------------------------------------------------------------------

    async Task<CreateUserApiResponse> CreateUser(ApiCall call, CreateUserApi req)
    {
        var existing = store.FindByAccount(req.providerId, req.channelId, req.account);
        server.CheckMaintenance(existing?.Id ?? 0);
        // a new uuid every time: only its hash is kept, and only the latest one opens a session
        var uuid = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        var (user, created) = await store.FindOrCreate(req.providerId, req.channelId, req.account, PlayerStore.HashUuid(uuid),
            id => StartingRecords(id), Now).ConfigureAwait(false);
        log.LogInformation("users/create: player {UserId} {How}", user.Id, created ? "created" : "found");
        return new CreateUserApiResponse { userId = user.Id, uuid = uuid };
    }

    IReadOnlyDictionary<string, string> StartingRecords(int userId)
    {
        var (one, two, game) = StartingFarm.Build(userId, server.Master.Document);
        return new Dictionary<string, string>
        {
            [UserData1Record] = JsonUtil.ToJson(one),
            [UserData2Record] = JsonUtil.ToJson(two),
            [GameDataRecord] = JsonUtil.ToJson(game),
        };
    }

    Task<SessionResponse> CreateSession(ApiCall call, CreateSessionApi req)
    {
        server.CheckMaintenance(req.userId);
        var user = req.userId > 0 ? store.FindById(req.userId) : null;
        var given = PlayerStore.HashUuid(req.uuid);
        if (user == null || string.IsNullOrEmpty(req.uuid) || !CryptographicOperations.FixedTimeEquals(user.UuidHash, given))
            throw new ApiRefusal(401, ServerErrorCode.ACCOUNT_NOT_FOUND, "no player with that user id and uuid");
        var session = server.Sessions.Open(user.Id);
        log.LogInformation("sessions/create: player {UserId} opened a session", user.Id);
        return Task.FromResult(new SessionResponse { session = new SessionData { sessionId = session.Id, cryptoKey = (byte[])session.Key.Clone() } });
    }

    async Task<LoginApiResponse> Login(ApiCall call, LoginApi req)
    {
        await store.MarkLogin(call.UserId, Now).ConfigureAwait(false);
        return new LoginApiResponse { gameData = ReadRecord<GameData>(call.UserId, GameDataRecord) };
    }

    Task<ShowMasterJsonApiResponse> ShowMaster(ApiCall call, ShowMasterJsonApi req) =>
        Task.FromResult(new ShowMasterJsonApiResponse { masterJson = server.Master.Document });

    Task<ShowUserData1ApiResponse> ShowUserData1(ApiCall call, ShowUserData1Api req) =>
        Task.FromResult(new ShowUserData1ApiResponse { userData1 = ReadRecord<UserData1>(call.UserId, UserData1Record) });

    Task<ShowUserData2ApiResponse> ShowUserData2(ApiCall call, ShowUserData2Api req) =>
        Task.FromResult(new ShowUserData2ApiResponse { userData2 = ReadRecord<UserData2>(call.UserId, UserData2Record) });

    Task<AssetsMetaDataShowApiResponse> ShowAssets(ApiCall call, AssetsMetaDataShowApi req) =>
        Task.FromResult(new AssetsMetaDataShowApiResponse { assetList = server.Assets.ListFor(req.platform, server.BaseUrl) });

    // --- sync --------------------------------------------------------------------------------

    Task<SyncApiResponse> Sync(ApiCall call, SyncApi req)
    {
        var one = ReadRecord<UserData1>(call.UserId, UserData1Record);
        var two = ReadRecord<UserData2>(call.UserId, UserData2Record);
        static SyncLatestIdData Latest(long id) => new() { latestId = (int)Math.Clamp(id, int.MinValue, int.MaxValue) };
        var data = new SyncData
        {
            dailyShopData = Latest(two?.dailyShopData?.latestId ?? 0),
            decoBonusData = Latest(two?.decoBonusData?.decoBonusBase?.id ?? 0),
            limitedShopData = Latest(two?.limitedShopData?.latestId ?? 0),
            iapLimitedShopData = Latest(two?.iapLimitedShopData?.latestId ?? 0),
            bonusCampaignData = Latest(two?.bonusCampaign?.id ?? 0),
            requestEventData = Latest(two?.requestEventData?.requestEvent?.id ?? 0),
            visitorEventData = Latest(two?.visitorEventData?.visitorEvent?.id ?? 0),
            iapActivationData = two?.iapActivationData ?? new IAPActivationData(),
            farmLikeData = one?.farmLikeData ?? new FarmLikeData(),
            helpedTrainData = new SyncHelpedTrainData { latestIndexes = Array.Empty<int>() },
            followingUserData = one?.followingUserData ?? new FollowingUserData(),
        };
        return Task.FromResult(new SyncApiResponse { syncData = data });
    }

    // --- batches -----------------------------------------------------------------------------

    async Task<SessionResponse> Batch(ApiCall call, AbstractBatchUpdateApi req, BatchUpdateType kind)
    {
        if (req.actions == null || req.actions.Count == 0)
            throw new ApiRefusal(400, ServerErrorCode.BAD_REQUEST, "a batch without actions");
        var rows = new List<(string, string)>(req.actions.Count);
        for (int i = 0; i < req.actions.Count; i++)
        {
            var value = req.actions[i];
            if (value?.type == null || !actionReaders.TryGetValue(value.type, out var reader) || reader.kind != kind)
                throw new ApiRefusal(400, ServerErrorCode.BAD_REQUEST, "action " + i + " is not an action of this batch");
            object action;
            try
            {
                action = value.action == null ? null : reader.read(value.action);
            }
            catch (Exception)
            {
                action = null;
            }
            if (action == null) throw new ApiRefusal(400, ServerErrorCode.BAD_REQUEST, "action " + i + " (" + value.type + ") does not read");
            rows.Add((value.type, value.action));
        }
        await store.AddBatch(call.UserId, call.Path, req.t, rows, Now).ConfigureAwait(false);
        return new SessionResponse();
    }

    // --- helpers -----------------------------------------------------------------------------

    T ReadRecord<T>(int userId, string name) where T : class
    {
        var text = store.GetRecord(userId, name);
        if (text == null) return null;
        try
        {
            return JsonUtil.ToObject<T>(text);
        }
        catch (Exception e)
        {
            log.LogError("stored record {Record} of player {UserId} does not read: {Reason}", name, userId, e.Message);
            throw new ApiRefusal(500, ServerErrorCode.SERVER_ERROR, "a stored record does not read");
        }
    }

    static Func<string, object> MakeReader(Type action)
    {
        var method = typeof(GameApi).GetMethod(nameof(ReadAction), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(action);
        return (Func<string, object>)method.CreateDelegate(typeof(Func<string, object>));
    }

    static object ReadAction<T>(string json) => JsonUtil.ToObject<T>(json);
}
