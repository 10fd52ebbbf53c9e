using System.Text;
using Velmor.LocalServer.State;
using Velmor.LocalServer.Tools;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Server;

/// <summary>
/// The server's clock decides every time a request names. Each hostile case runs on the wire
/// against a fresh server whose clock the test moves by hand (the raw client reads the same
/// clock): what the player did honestly first is applied, the attack is refused with the code the
/// client maps, and every stored row of the player stays byte for byte as it was.
/// </summary>
public sealed class ServerClockTests : IDisposable
{
    const int Wheat = 100000;
    const int Clock = 3002, Rule = 4090, NotLoggedIn = 2002;
    const long Second = 1000, Minute = 60 * Second, Day = 86_400_000;

    readonly ManualClock clock = new() { Now = new DateTimeOffset(2026, 6, 1, 10, 0, 0, TimeSpan.Zero) };
    readonly ServerUnderTest server;
    readonly RawClient c;

    public ServerClockTests()
    {
        server = new ServerUnderTest(o => o.Clock = clock);
        c = server.Client();
        Assert.Null(c.Login("clock").GetAwaiter().GetResult());
    }

    public void Dispose()
    {
        c.Dispose();
        server.Dispose();
    }

    long Now => clock.Now.ToUnixTimeMilliseconds();

    // the packaged campaign's round now (it repeats weekly on the server's clock, a new id each round)
    int BonusId => server.Server.World.LoginBonusesAt(Now)[0].id;

    void Wait(long ms) => clock.Now += TimeSpan.FromMilliseconds(ms);

    /// <summary>Every stored row of the player: its user row and the rows of every table that has a user id.</summary>
    string Stored(int userId) => server.Server.Store.Read(db =>
    {
        var text = new StringBuilder();
        var tables = new List<string>();
        using (var list = db.CreateCommand())
        {
            bool postgres = db is Npgsql.NpgsqlConnection;
            list.CommandText = postgres
                ? "SELECT table_name FROM information_schema.tables WHERE table_schema = current_schema() AND table_type = 'BASE TABLE' ORDER BY table_name"
                : "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name";
            using var r = list.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        foreach (var table in tables)
        {
            using var columns = db.CreateCommand();
            columns.CommandText = db is Npgsql.NpgsqlConnection
                ? "SELECT COUNT(*) FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = '" + table + "' AND column_name = 'user_id'"
                : "SELECT COUNT(*) FROM pragma_table_info('" + table + "') WHERE name = 'user_id'";
            string key = Convert.ToInt32(columns.ExecuteScalar()) > 0 ? "user_id" : table == "users" ? "id" : null;
            if (key == null) continue;
            using var rows = db.CreateCommand();
            // in the order the rows were stored: SQLite's row ids, PostgreSQL's row places (nothing here is updated between two readings)
            if (db is Npgsql.NpgsqlConnection)
            {
                rows.CommandText = "SELECT * FROM " + table + " WHERE " + key + " = @u ORDER BY 1, 2";
                rows.Parameters.Add(new Npgsql.NpgsqlParameter("u", (long)userId));
            }
            else
            {
                rows.CommandText = "SELECT * FROM " + table + " WHERE " + key + " = $u ORDER BY rowid";
                rows.Parameters.Add(new Microsoft.Data.Sqlite.SqliteParameter("$u", userId));
            }
            using var r = rows.ExecuteReader();
            while (r.Read())
            {
                text.Append(table).Append(':');
                for (int i = 0; i < r.FieldCount; i++)
                    text.Append(r.GetValue(i) is byte[] b ? Convert.ToHexString(b) : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)).Append('|');
                text.Append('\n');
            }
        }
        return text.ToString();
    });

    /// <summary>A player past the opening: level 10, coins to spend, no jewels to cover a shortfall, reward videos on.</summary>
    async Task Grown()
    {
        var store = server.Server.Store;
        var one = JsonUtil.ToObject<UserData1>(store.GetRecord(c.UserId, PlayerState.UserData1Record));
        one.coreData.lv = 10;
        one.coreData.coin = 5000;
        one.coreData.jewelFree = 0;
        one.coreData.jewelPaid = 0;
        var two = JsonUtil.ToObject<UserData2>(store.GetRecord(c.UserId, PlayerState.UserData2Record));
        (two.rewardVideoData ??= new RewardVideosData()).enabled = true;
        await store.PutRecords(c.UserId, new Dictionary<string, string>
        {
            [PlayerState.UserData1Record] = JsonUtil.ToJson(one),
            [PlayerState.UserData2Record] = JsonUtil.ToJson(two),
        });
    }

    static BatchActionValue Act(AbstractBatchAction a) => new(a.type, JsonUtil.ToJson((object)a));

    static PlantCreateAction Plant(int field, long at) => new() { facilityId = field, itemId = Wheat, plantedAt = at };

    static PlantHarvestAction Harvest(int field, long at) => new() { facilityId = field, itemId = Wheat, harvestedAt = at };

    async Task<RawAnswer> FarmBatch(params AbstractBatchAction[] actions) =>
        (await c.Call<BatchFarmUpdateApi, SessionResponse>(new BatchFarmUpdateApi { actions = actions.Select(Act).ToList() })).raw;

    async Task<RawAnswer> Send<TReq, TRes>(TReq request) where TReq : AbstractApi where TRes : class => (await c.Call<TReq, TRes>(request)).raw;

    static void Applied(RawAnswer answer, string what) => Assert.True(answer.Status == 200, what + ": " + answer.Status + " " + answer.ErrorCode);

    /// <summary>
    /// The honest part of a case (applied), then the attack: the requests a hostile client sends,
    /// each with the code it must be refused with. Every one of them was applied by a server that
    /// checked each time alone against a window around its own clock.
    /// </summary>
    public static TheoryData<string> Attacks => new()
    {
        "a 120 s crop planted and harvested within a second",
        "a crop harvested a second after planting",
        "one field grown twenty times in one batch",
        "twenty crops dated back from 1970",
        "a batch stamped 0",
        "a session that skipped the login",
        "60 offer-wall videos in one minute, dated back",
        "all seven login-bonus days at once",
        "one order cancelled again and again",
        "the 300 s station repair finished at once",
        "a new player reaching level 10 in seconds",
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public async Task EachAttackIsRefusedAndChangesNothingStored(string attack)
    {
        await Grown();
        long login = Now;
        int who = c.UserId;
        using var fresh = server.Client();
        Func<Task<IReadOnlyList<(RawAnswer answer, int code)>>> run;
        async Task<IReadOnlyList<(RawAnswer, int)>> One(Task<RawAnswer> answer, int code) => new[] { (await answer, code) };
        switch (attack)
        {
            case "a 120 s crop planted and harvested within a second":
                // planted two minutes before the harvest, both dated around the login
                Wait(Second);
                run = () => One(FarmBatch(Plant(101, login - Minute), Harvest(101, login + Minute)), Clock);
                break;
            case "a crop harvested a second after planting":
                Applied(await FarmBatch(Plant(101, Now)), "planting");
                Wait(Second);
                run = () => One(FarmBatch(Harvest(101, Now + server.Server.Options.ClockToleranceMs)), Rule);   // not ripe at the time it names
                break;
            case "one field grown twenty times in one batch":
                // two minutes after the login, the same two minutes used twenty times
                Wait(2 * Minute);
                run = () => One(FarmBatch(Enumerable.Range(0, 20)
                    .SelectMany(_ => new AbstractBatchAction[] { Plant(101, login), Harvest(101, login + 2 * Minute) }).ToArray()), Clock);
                break;
            case "twenty crops dated back from 1970":
                run = () => One(FarmBatch(Enumerable.Range(0, 20)
                    .SelectMany(k => new AbstractBatchAction[] { Plant(101, k * 2 * Minute), Harvest(101, (k + 1) * 2 * Minute) }).ToArray()), Clock);
                break;
            case "a batch stamped 0":
            {
                var flags = RawClient.FlagsOf(typeof(BatchFarmUpdateApi));
                var json = JsonUtil.ToJson(new BatchFarmUpdateApi { userId = c.UserId, t = 0, actions = new List<BatchActionValue> { Act(Plant(101, Now)) } });
                run = () => One(c.Post(flags.Path, RawClient.Seal(json, flags, c.Key), flags), Clock);
                break;
            }
            case "a session that skipped the login":
            {
                var user = await c.Call<CreateUserApi, CreateUserApiResponse>(new CreateUserApi
                {
                    appVersion = c.AppVersion, lang = 2, platform = c.Platform, providerId = "kestrin", account = "clock", channelId = "local",
                    providerToken = "token-of-clock",
                });
                Assert.Equal(c.UserId, user.answer.userId);
                Applied((await c.Call<CreateSessionApi, SessionResponse>(new CreateSessionApi { appVersion = c.AppVersion, uuid = user.answer.uuid })).raw, "the session");
                run = async () => new[]
                {
                    (await FarmBatch(Plant(101, Now)), NotLoggedIn),
                    (await Send<OfferWallRewardVideoApi, OfferWallRewardVideoApiResponse>(new OfferWallRewardVideoApi { watchedAt = Now }), NotLoggedIn),
                    (await Send<StoriesInit, SessionResponse>(new StoriesInit()), NotLoggedIn),
                };
                break;
            }
            case "60 offer-wall videos in one minute, dated back":
                run = async () =>
                {
                    var answers = new List<(RawAnswer, int)>();
                    for (int i = 0; i < 60; i++)
                    {
                        Wait(Second);
                        // a day apart, so every one is the first of its day, ending yesterday
                        answers.Add((await Send<OfferWallRewardVideoApi, OfferWallRewardVideoApiResponse>(new OfferWallRewardVideoApi { watchedAt = Now - (60 - i) * Day }), Clock));
                    }
                    return answers;
                };
                break;
            case "all seven login-bonus days at once":
                run = async () =>
                {
                    var answers = new List<(RawAnswer, int)>();
                    // a day apart each, the last one now
                    for (int day = 1; day <= 7; day++)
                        answers.Add((await Send<LoginBonusReceiveApi, SessionResponse>(new LoginBonusReceiveApi { id = 1, count = day, receivedAt = Now - (7 - day) * Day }), day < 7 ? Clock : Rule));
                    return answers;
                };
                break;
            case "one order cancelled again and again":
                run = async () =>
                {
                    var answers = new List<(RawAnswer, int)>();
                    // each cancel after the last one's 600 s lock, the last one ten minutes ago
                    for (int n = 10; n >= 1; n--)
                        answers.Add((await Send<OrderCancelApi, OrderApiResponse>(new OrderCancelApi { orderId = 1, canceledAt = Now - n * 600 * Second }), Clock));
                    return answers;
                };
                break;
            case "the 300 s station repair finished at once":
                run = async () => new[]
                {
                    (await Send<StationBuildStartApi, SessionResponse>(new StationBuildStartApi { startedAt = Now - 300 * Second }), Clock),
                    (await Send<StationBuildCompleteApi, StationApiResponse>(new StationBuildCompleteApi { completedAt = Now }), Rule),   // no repair runs
                };
                break;
            case "a new player reaching level 10 in seconds":
            {
                Assert.Null(await fresh.Login("newcomer"));
                long newLogin = Now;
                Assert.Equal(200, (await fresh.Call<StoriesInit, SessionResponse>(new StoriesInit())).raw.Status);   // the tutorial's end: level 2
                who = fresh.UserId;
                Wait(2 * Minute);
                run = async () =>
                {
                    // the six fields, each grown forty times in the same two minutes
                    var cycles = Enumerable.Range(0, 40).SelectMany(_ => Enumerable.Range(101, 6)
                        .SelectMany(f => new AbstractBatchAction[] { Plant(f, newLogin), Harvest(f, newLogin + 2 * Minute) })).Select(Act).ToList();
                    var batch = (await fresh.Call<BatchFarmUpdateApi, SessionResponse>(new BatchFarmUpdateApi { actions = cycles })).raw;
                    var up = (await fresh.Call<LevelUpApi, LevelUpApiResponse>(new LevelUpApi { newLv = 3, levelUpTime = Now })).raw;
                    return new[] { (batch, Clock), (up, Rule) };   // the XP of the level is not there
                };
                break;
            }
            default:
                throw new ArgumentException(attack);
        }

        var before = Stored(who);
        var answers = await run();
        foreach (var (answer, code) in answers)
            Assert.True((answer.Status, answer.ErrorCode) == (code == NotLoggedIn ? 403 : 409, code), attack + ": " + answer.Status + " " + answer.ErrorCode);
        Assert.Equal(before, Stored(who));
    }

    [Fact]
    public async Task DailyLimitsCountTheServersDayAndCooldownsItsClock()
    {
        await Grown();
        async Task<RawAnswer> Watch(long at) => await Send<OfferWallRewardVideoApi, OfferWallRewardVideoApiResponse>(new OfferWallRewardVideoApi { watchedAt = at });

        var first = await Watch(Now);
        Applied(first, "the first watch");
        // the cooldown (an hour) is measured on the server's clock: a watch dated an hour on, sent a second later, is refused
        Wait(Second);
        var soon = await Watch(Now + 60 * Minute);
        Assert.Equal((409, Clock), (soon.Status, soon.ErrorCode));
        Wait(60 * Minute);
        // five a day, an hour apart (10:00 to 14:00 on the server's clock)
        for (int i = 1; i < ProgressRoutesLimit; i++)
        {
            var (raw, answer) = await c.Call<OfferWallRewardVideoApi, OfferWallRewardVideoApiResponse>(new OfferWallRewardVideoApi { watchedAt = Now });
            Applied(raw, "watch " + (i + 1));
            Assert.Equal(ProgressRoutesLimit - 1 - i, answer.remainingDailyWatchCount);
            Wait(60 * Minute);
        }
        var before = Stored(c.UserId);
        // the sixth today is refused, and so is one that names tomorrow while the server's day is today
        var sixth = await Watch(Now);
        Assert.Equal((409, Rule), (sixth.Status, sixth.ErrorCode));
        var tomorrow = await Watch(Now + Day);
        Assert.Equal((409, Clock), (tomorrow.Status, tomorrow.ErrorCode));
        Assert.Equal(before, Stored(c.UserId));

        // the server's next day gives the watches back, also in the next login's record
        clock.Now = new DateTimeOffset(2026, 6, 2, 0, 0, 1, TimeSpan.Zero);
        Assert.Null(await c.Login("clock"));
        Assert.Equal(ProgressRoutesLimit, JsonUtil.ToObject<UserData2>(server.Server.Store.GetRecord(c.UserId, PlayerState.UserData2Record)).rewardVideoData.remainingShopDailyWatchCount);
        Applied(await Watch(Now), "the next day's first watch");
    }

    const int ProgressRoutesLimit = Velmor.LocalServer.Api.ProgressRoutes.DailyVideoWatches;

    [Fact]
    public async Task TheLoginBonusOpensAtTheServersDailyResetNotTheClaimsTime()
    {
        Applied(await Send<LoginBonusReceiveApi, SessionResponse>(new LoginBonusReceiveApi { id = BonusId, count = 1, receivedAt = Now }), "the first day");
        // later the same day (the reset is at the campaign's start time of day, 00:00 UTC)
        clock.Now = new DateTimeOffset(2026, 6, 1, 23, 59, 58, TimeSpan.Zero);
        Assert.Null(await c.Login("clock"));
        var early = await Send<LoginBonusReceiveApi, SessionResponse>(new LoginBonusReceiveApi { id = BonusId, count = 2, receivedAt = Now + 5 * Second });
        Assert.Equal((409, Rule), (early.Status, early.ErrorCode));
        clock.Now = new DateTimeOffset(2026, 6, 2, 0, 0, 1, TimeSpan.Zero);
        Assert.Null(await c.Login("clock"));
        Applied(await Send<LoginBonusReceiveApi, SessionResponse>(new LoginBonusReceiveApi { id = BonusId, count = 2, receivedAt = Now }), "the second day");
    }

    [Fact]
    public async Task TheGameTimeOnlyMovesForwardAndAllowsTheDeviceClockTheTolerance()
    {
        await Grown();
        long tolerance = server.Server.Options.ClockToleranceMs;
        // a device clock a little ahead of the server's, and an action flushed late, are both fine
        Applied(await FarmBatch(Plant(101, Now + tolerance)), "planting at the edge of the tolerance");
        Wait(2 * Minute + tolerance);
        long ripe = Now;
        Applied(await FarmBatch(Harvest(101, ripe)), "the harvest");
        // an action dated before the last applied one is refused, even within the session
        Wait(5 * Second);
        var before = Stored(c.UserId);
        var back = await FarmBatch(Plant(102, ripe - Second));
        Assert.Equal((409, Clock), (back.Status, back.ErrorCode));
        Assert.Equal(before, Stored(c.UserId));
        // a new login does not open the past again
        Assert.Null(await c.Login("clock"));
        before = Stored(c.UserId);
        back = await FarmBatch(Plant(102, ripe - Second));
        Assert.Equal((409, Clock), (back.Status, back.ErrorCode));
        Assert.Equal(before, Stored(c.UserId));
        Applied(await FarmBatch(Plant(102, Now)), "planting now");

        // a restart keeps both: the session stays logged in, the game time where it was
        long planted = Now;
        server.Restart();
        Wait(Second);
        using var again = new RawClient(server.BaseUrl, clock: clock) { UserId = c.UserId, SessionId = c.SessionId, Key = c.Key };
        async Task<RawAnswer> PlantAgain(long at) =>
            (await again.Call<BatchFarmUpdateApi, SessionResponse>(new BatchFarmUpdateApi { actions = new List<BatchActionValue> { Act(Plant(103, at)) } })).raw;
        back = await PlantAgain(planted - Second);
        Assert.Equal((409, Clock), (back.Status, back.ErrorCode));
        Applied(await PlantAgain(Now), "planting after the restart");
    }
}
