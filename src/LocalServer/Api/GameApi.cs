using System.Reflection;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Velmor.LocalServer.Content;
using Velmor.LocalServer.State;
using Velmor.LocalServer.Storage;
using Velmor.LocalServer.Wire;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.LocalServer.Api;

/// <summary>
/// The core of the served paths: the login chain, the sync and the three batch paths, plus every
/// feature's route module (<see cref="IRouteModule"/>) and batch module (<see cref="IBatchModule"/>)
/// found in this assembly. Every other path of the client's catalogue is known but answers an
/// error until its service is served.
/// </summary>
internal sealed class GameApi
{
    public const string UserData1Record = PlayerState.UserData1Record;
    public const string UserData2Record = PlayerState.UserData2Record;
    public const string GameDataRecord = PlayerState.GameDataRecord;

    /// <summary>The purchase paths without a store, for development only.</summary>
    public static readonly IReadOnlySet<string> DebugReceiptPaths = new HashSet<string>(StringComparer.Ordinal)
    {
        "api/v1/iap/jewel/debug",
        "api/v1/iap/permanent/debug",
        "api/v1/iap/limited-shop/debug",
    };

    /// <summary>What a session may call before it has logged in: the login and the reads of the chain after it.</summary>
    public static readonly IReadOnlySet<string> LoginChainPaths = new HashSet<string>(StringComparer.Ordinal)
    {
        PathOf<LoginApi>(), PathOf<ShowMasterJsonApi>(), PathOf<ShowUserData1Api>(), PathOf<ShowUserData2Api>(), PathOf<AssetsMetaDataShowApi>(),
    };

    static string PathOf<T>() => ((ApiPath)Attribute.GetCustomAttribute(typeof(T), typeof(ApiPath), inherit: false)).Path;

    readonly GameServer server;
    readonly PlayerStore store;
    readonly ILogger log;
    readonly Dictionary<string, Route> routes = new(StringComparer.Ordinal);
    readonly Dictionary<string, ApiPath> catalogue = new(StringComparer.Ordinal);
    readonly Dictionary<string, (BatchUpdateType kind, Func<string, object> read, IReadOnlySet<string> keys)> actionReaders = new(StringComparer.Ordinal);
    readonly Dictionary<string, BatchApplier> appliers = new(StringComparer.Ordinal);
    readonly CreationLimiter creations;

    public GameApi(GameServer server, PlayerStore store, ILogger log)
    {
        this.server = server;
        this.store = store;
        this.log = log;
        creations = new CreationLimiter(store, server.Options.CreationsPerAddressPerMinute, server.NowMs);
        foreach (var entry in ApiCatalogue.Requests) catalogue[entry.Path.Path] = entry.Path;
        foreach (var kind in ApiCatalogue.BatchActions) actionReaders[kind.WireName] = (kind.BatchType, MakeReader(kind.Action), KeysOf(kind.Action));

        var table = new RouteTable(routes);
        table.Add<CreateUserApi, CreateUserApiResponse>(CreateUser);
        table.Add<CreateSessionApi, SessionResponse>(CreateSession);
        table.Add<LoginApi, LoginApiResponse>(Login);
        table.Add<ShowMasterJsonApi, ShowMasterJsonApiResponse>(ShowMaster);
        table.Add<ShowUserData1Api, ShowUserData1ApiResponse>(ShowUserData1);
        table.Add<ShowUserData2Api, ShowUserData2ApiResponse>(ShowUserData2);
        table.Add<AssetsMetaDataShowApi, AssetsMetaDataShowApiResponse>(ShowAssets);
        table.Add<SyncApi, SyncApiResponse>(Sync);
        table.Add<BatchFarmUpdateApi, SessionResponse>((c, r) => Batch(c, r, BatchUpdateType.FarmUpdate));
        table.Add<BatchProductionUpdateApi, SessionResponse>((c, r) => Batch(c, r, BatchUpdateType.ProductionUpdate));
        table.Add<BatchGeneralUpdateApi, SessionResponse>((c, r) => Batch(c, r, BatchUpdateType.GeneralUpdate));

        var batchTable = new BatchTable(appliers);
        foreach (var type in typeof(GameApi).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsInterface) continue;
            if (typeof(IRouteModule).IsAssignableFrom(type)) ((IRouteModule)Activator.CreateInstance(type, nonPublic: true))!.Register(table);
            if (typeof(IBatchModule).IsAssignableFrom(type)) ((IBatchModule)Activator.CreateInstance(type, nonPublic: true))!.Register(batchTable);
        }
    }

    /// <summary>The flags of a catalogued path, or null for a path the client does not have.</summary>
    public ApiPath Catalogued(string path) => path != null && catalogue.TryGetValue(path, out var p) ? p : null;

    public Route Served(string path) => routes.TryGetValue(path, out var r) ? r : null;

    /// <summary>The served paths (for the audit and the README's list).</summary>
    public IReadOnlyCollection<string> ServedPaths => routes.Keys;

    /// <summary>The batch actions that have an applier.</summary>
    public IReadOnlyCollection<string> AppliedActions => appliers.Keys;

    /// <summary>Why a catalogued path is not answered yet (or refused outright).</summary>
    public ApiRefusal NotServed(string path)
    {
        if (DebugReceiptPaths.Contains(path) && !server.Options.Development)
            return new ApiRefusal(403, ServerErrorCode.REFUSED, "debug receipts are refused outside development mode");
        if (NeverSent.Contains(path))
            return new ApiRefusal(410, ServerErrorCode.NOT_OFFERED, "no client sends this request and nothing is done by it");
        return new ApiRefusal(501, ServerErrorCode.NOT_SERVED, "this path is not served yet");
    }

    /// <summary>
    /// Requests of the wire that no client builds or sends: the account check (unencrypted, it would
    /// tell anyone which account has which player) and the pending-receipt delivery (a second way to
    /// credit a receipt, beside the store's own checked routes). They are refused for good, 410
    /// with their own code, never answered.
    /// </summary>
    public static readonly IReadOnlySet<string> NeverSent = new HashSet<string>(StringComparer.Ordinal) { "api/v1/users/check", "api/v1/iap/receipt" };

    long Now => server.NowMs();

    readonly Sessions.LegacyTokenClaims legacyClaims = new();

    // --- login chain -------------------------------------------------------------------------

    async Task<CreateUserApiResponse> CreateUser(ApiCall call, CreateUserApi req)
    {
        AccountLimits.Check(req);
        var tokenHash = string.IsNullOrEmpty(req.providerToken) ? null : PlayerStore.HashUuid(req.providerToken);
        // no account without a token: a request naming one must show the token that proves it
        if (!string.IsNullOrEmpty(req.account) && tokenHash == null)
            throw new ApiRefusal(401, ServerErrorCode.ACCOUNT_NOT_FOUND, "the account is named without a provider token");
        var existing = store.FindByAccount(req.providerId, req.channelId, req.account);
        // an account stored without a token (kept by an earlier server) is given to no login here: its
        // owner's device proves itself with its user id and latest uuid at sessions/create, which then
        // binds the token shown now
        if (existing != null && existing.TokenHash == null)
        {
            if (tokenHash != null) legacyClaims.Claim(existing.Id, tokenHash, Now);
            throw new ApiRefusal(401, ServerErrorCode.ACCOUNT_NOT_FOUND, "the account was stored without a provider token; the device's own user id and uuid carry it forward");
        }
        // the account's own token first: nothing is handed over or rebound for a request that does not own it
        if (existing != null && !store.TokenMatches(existing, tokenHash))
            throw new ApiRefusal(401, ServerErrorCode.ACCOUNT_NOT_FOUND, "the account's provider token does not match");
        // a new uuid every time: only its hash is kept, and only the latest one opens a session
        var uuid = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        if (!string.IsNullOrEmpty(req.transferClaim))
        {
            // the device that redeemed a transfer code shows its claim: the player is handed over to it
            server.CheckMaintenance(ModelChangeRoutes.ClaimedPlayer(store, req.transferClaim, Now));
            int handed = await ModelChangeRoutes.HandOver(store, req.transferClaim, req.providerId, req.channelId, req.account, tokenHash,
                PlayerStore.HashUuid(uuid), Now).ConfigureAwait(false);
            if (handed != 0)
            {
                log.LogInformation("users/create: player {UserId} handed over to the device that redeemed its transfer code", handed);
                return new CreateUserApiResponse { userId = handed, uuid = uuid };
            }
            log.LogInformation("users/create: an unknown or expired transfer claim was shown; the account logs in as usual");
        }
        server.CheckMaintenance(existing?.Id ?? 0);
        if (existing == null) await creations.Take(call.Address, "player").ConfigureAwait(false);
        var (user, created) = await store.FindOrCreate(req.providerId, req.channelId, req.account, PlayerStore.HashUuid(uuid),
            id => StartingRecords(id), Now, tokenHash).ConfigureAwait(false);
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

    async Task<SessionResponse> CreateSession(ApiCall call, CreateSessionApi req)
    {
        server.CheckMaintenance(req.userId);
        await creations.Take(call.Address, "session").ConfigureAwait(false);
        var user = req.userId > 0 ? store.FindById(req.userId) : null;
        var given = PlayerStore.HashUuid(req.uuid);
        if (user == null || string.IsNullOrEmpty(req.uuid) || !CryptographicOperations.FixedTimeEquals(user.UuidHash, given))
            throw new ApiRefusal(401, ServerErrorCode.ACCOUNT_NOT_FOUND, "no player with that user id and uuid");
        if (user.TokenHash == null && legacyClaims.Take(user.Id, Now) is { } claimed && await store.BindToken(user.Id, claimed).ConfigureAwait(false))
            log.LogInformation("sessions/create: player {UserId}, stored without a provider token, is bound to the token its device showed", user.Id);
        var session = await server.Sessions.Open(user.Id).ConfigureAwait(false);
        log.LogInformation("sessions/create: player {UserId} opened a session", user.Id);
        return new SessionResponse { session = new SessionData { sessionId = session.Id, cryptoKey = (byte[])session.Key.Clone() } };
    }

    LoginApiResponse Login(ApiCall call, LoginApi req)
    {
        call.Player.Work.MarkLogin(call.Now);
        Sessions.SessionTable.MarkLogin(call.Player.Work, call.Session, call.Now);
        call.LoginAt = call.Now;
        WorldSetup.SetLoginLang(call, req.lang);
        WorldSetup.OnLogin(call);
        // the inbox the login hands over reads in the language of this login, newest delivery first
        // (the client shows it as handed over, as the inbox pages come)
        WorldSetup.NewestFirst(WorldSetup.InboxList(call));
        WorldSetup.InLang(call, WorldSetup.InboxList(call));
        WorldSetup.InLang(call, WorldSetup.HistoryList(call));
        ProgressRoutes.FillOpenSlots(call);
        ProgressRoutes.SetUpQuests(call);
        DailyCounts.Refresh(call, ProgressRoutes.DailyVideoWatches);
        return new LoginApiResponse { gameData = call.Player.Game };
    }

    ShowMasterJsonApiResponse ShowMaster(ApiCall call, ShowMasterJsonApi req) => new() { masterJson = server.Master.Document };

    ShowUserData1ApiResponse ShowUserData1(ApiCall call, ShowUserData1Api req) => new() { userData1 = call.Player.One };

    ShowUserData2ApiResponse ShowUserData2(ApiCall call, ShowUserData2Api req)
    {
        ShopRoutes.Refresh(call);
        return new() { userData2 = call.Player.Two };
    }

    AssetsMetaDataShowApiResponse ShowAssets(ApiCall call, AssetsMetaDataShowApi req) =>
        new() { assetList = server.Assets.ListFor(req.platform, server.BaseUrl) };

    // --- sync --------------------------------------------------------------------------------

    SyncApiResponse Sync(ApiCall call, SyncApi req)
    {
        SocialRoutes.RefreshSocialRecords(call);
        ShopRoutes.Refresh(call);
        var one = call.Player.One;
        var two = call.Player.Two;
        static SyncLatestIdData Latest(long id) => new() { latestId = (int)Math.Clamp(id, int.MinValue, int.MaxValue) };
        var data = new SyncData
        {
            dailyShopData = Latest(two?.dailyShopData?.latestId ?? 0),
            decoBonusData = Latest(two?.decoBonusData?.decoBonusBase?.id ?? 0),
            limitedShopData = Latest(two?.limitedShopData?.latestId ?? 0),
            iapLimitedShopData = Latest(two?.iapLimitedShopData?.latestId ?? 0),
            bonusCampaignData = Latest(two?.bonusCampaign?.id ?? 0),
            // the events the server runs now: a different id makes the client fetch the new one
            requestEventData = Latest(server.World.RequestEventAt(call.Now) is { } re && re.endTime >= call.Now ? re.id : 0),
            visitorEventData = Latest(server.World.VisitorEventAt(call.Now)?.id ?? 0),
            iapActivationData = two?.iapActivationData ?? new IAPActivationData(),
            farmLikeData = one?.farmLikeData ?? new FarmLikeData(),
            helpedTrainData = new SyncHelpedTrainData { latestIndexes = StationRoutes.HelpedTrainIndexes(one) },
            followingUserData = one?.followingUserData ?? new FollowingUserData(),
        };
        return new SyncApiResponse { syncData = data };
    }

    // --- batches -----------------------------------------------------------------------------

    /// <summary>
    /// One batch: every action read with its own class and applied in order to the player's
    /// records by its applier, all in the request's one transaction; the first refusal refuses the
    /// whole batch and nothing stays changed. Actions that carry a client-state digest are compared
    /// with the server's own digest after the change; a mismatch is logged (one line per batch, naming
    /// the first action that differs and the server's record of it), not refused.
    /// </summary>
    SessionResponse Batch(ApiCall call, AbstractBatchUpdateApi req, BatchUpdateType kind)
    {
        if (req.actions == null || req.actions.Count == 0)
            throw new ApiRefusal(400, ServerErrorCode.BAD_REQUEST, "a batch without actions");
        if (req.actions.Count > server.Options.MaxBatchActions)
            throw new ApiRefusal(413, ServerErrorCode.TOO_LARGE, "a batch of " + req.actions.Count + " actions");
        var rows = new List<(string, string)>(req.actions.Count);
        int mismatches = 0;
        (int index, string type, string client, string text)? firstMismatch = null;
        for (int i = 0; i < req.actions.Count; i++)
        {
            var value = req.actions[i];
            if (value?.type == null || !actionReaders.TryGetValue(value.type, out var reader) || reader.kind != kind)
                throw new ApiRefusal(400, ServerErrorCode.BAD_REQUEST, "action " + i + " is not an action of this batch");
            object read;
            try
            {
                read = value.action == null ? null : reader.read(value.action);
            }
            catch (Exception)
            {
                read = null;
            }
            if (read is not AbstractBatchAction action) throw new ApiRefusal(400, ServerErrorCode.BAD_REQUEST, "action " + i + " (" + value.type + ") does not read");
            var extra = ExtraKey(value.action, reader.keys);
            if (extra != null) throw new ApiRefusal(400, ServerErrorCode.BAD_REQUEST, "action " + i + " (" + value.type + ") has the unknown key " + GameServer.Printable(extra));
            action.type = value.type;
            action.batchType = kind;
            if (appliers.TryGetValue(value.type, out var apply))
            {
                UpdatedStatus digest;
                try
                {
                    digest = apply(call, action);
                }
                catch (ApiRefusal refusal) when (refusal.Code == ServerErrorCode.RULE_REFUSED)
                {
                    throw new ApiRefusal(refusal.Status, refusal.Code, "action " + i + " (" + value.type + "): " + refusal.Message);
                }
                if (digest != null && action is UpdatedStatusAction withDigest && !SameDigest(withDigest.updatedStatus, digest))
                {
                    mismatches++;
                    firstMismatch ??= (i, value.type, GameServer.Printable(withDigest.updatedStatus ?? "none"), digest.data);
                }
            }
            // the next action may not lie before this one
            call.Clock.ActionDone();
            rows.Add((value.type, value.action));
        }
        if (firstMismatch is var (index, type, client, text))
        {
            // one line per batch: the first action whose digest differs and the server's own record of it
            var line = $"{call.Path}: client-state digest of player {call.UserId} differs in {mismatches} of {req.actions.Count} actions; first action {index} ({type}): client digest {client}, server's record {text}";
            log.LogWarning("{Line}", line);
            server.Options.OnDigestMismatch?.Invoke(line);
        }
        call.Player.Work.LogActions(call.Path, req.t, rows, call.Now);
        return new SessionResponse();
    }

    static bool SameDigest(string client, UpdatedStatus server) =>
        string.Equals(NetworkManager.CreateHash(server), client, StringComparison.OrdinalIgnoreCase);

    /// <summary>The first top-level key of an action's JSON that its class does not have, or null.</summary>
    // read with a forward-only reader over pooled bytes: no document is built for it
    static string ExtraKey(string json, IReadOnlySet<string> keys)
    {
        if (string.IsNullOrEmpty(json)) return null;
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(json.Length);
        var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = System.Text.Encoding.UTF8.GetBytes(json, rented);
            return ExtraKey(rented.AsSpan(0, n), keys);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>The first key of a JSON object that is not one of <paramref name="keys"/>, or null (also for what is no object).</summary>
    internal static string ExtraKey(ReadOnlySpan<byte> json, IReadOnlySet<string> keys)
    {
        if (json.IsEmpty) return null;
        try
        {
            var reader = new System.Text.Json.Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != System.Text.Json.JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == System.Text.Json.JsonTokenType.PropertyName)
            {
                var name = reader.GetString();
                if (!keys.Contains(name)) return name;
                reader.Read();
                reader.Skip();
            }
        }
        catch (System.Text.Json.JsonException)
        {
            // it read with its binding; leave the rest to the applier
        }
        return null;
    }

    internal static IReadOnlySet<string> KeysOf(Type action)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in action.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (f.GetCustomAttribute<NonSerializedAttribute>() == null) keys.Add(f.Name);
        return keys;
    }

    // --- helpers -----------------------------------------------------------------------------

    static Func<string, object> MakeReader(Type action)
    {
        var method = typeof(GameApi).GetMethod(nameof(ReadAction), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(action);
        return (Func<string, object>)method.CreateDelegate(typeof(Func<string, object>));
    }

    static object ReadAction<T>(string json) => JsonUtil.ToObject<T>(json);
}
