/*
 * Runs the game client's login, services and request queue against a local server inside a
 * headless world, and checks what both sides hold afterwards. The constructor ties the server's
 * clock to the device clock, points the client at the server's address and stores a publisher
 * account, so every Login() finds the same player. Calls only finish while h.Pump steps the world,
 * so each test starts a call, pumps until its callback or wait object reports, and then asserts.
 * Two tests also restart the server and log in again, to show that the results were kept by the
 * server and not only in client memory.
 */
using Velmor.Game.Tests.Session;
using Velmor.LocalServer.Content;
using Velmor.LocalServer.State;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;
using Velmor.Util.Language;
using Velmor.Util.Social;

namespace Velmor.Game.Tests.Server;

/// <summary>The inbox, login bonus and social services through the client's own login, facade and queue against the local server.</summary>
[Collection(SessionCollection.Name)]
public sealed class InboxSocialEndToEndTests : IDisposable
{
    /// <summary>
    /// Being a field initializer, this runs before the constructor body, which needs h.Driver for
    /// the server's clock.
    /// </summary>
    readonly SessionHarness h = new(frameDelta: 0.05f, withSession: false);
    readonly ServerUnderTest server;


    public InboxSocialEndToEndTests()
    {
        // the server's clock is the device clock of the headless world
        var clock = new FollowingClock();
        // The server takes the clock object before its Source is set; the next line gives it the
        // device clock. Both sides then agree on the time, so the timestamps the tests take from
        // DateTimeUtil.DeviceUnixTime fit the server's day.
        server = new ServerUnderTest(o => o.Clock = clock);
        clock.Source = () => h.Driver.DeviceClock;
        UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = server.BaseUrl, WebviewBaseUrl = server.BaseUrl };
        // a publisher account, so the next login finds the same player
        LocalSaveDataService.entity = new LocalSaveData
        {
            lang = Lang.EN, bgmVolume = 1, seVolume = 1, providerId = "kestrin", channelId = "local", account = "inbox-player", providerToken = "token-1",
        };
        // Runs after the save data is in place, because the language comes from its lang field;
        // the language test repeats this pair of steps whenever it switches.
        LanguageManager.Init();
        // past the tutorial, so the facade sends
        TutorialService.SkipMode = true;
        ClientRecords.Reset();
    }

    public void Dispose()
    {
        // the login handed the server's records to every service: leave none of them to the next tests
        ClientRecords.Reset();
        // The server goes before the harness, since its clock reads the harness's driver for as
        // long as it runs.
        server.Dispose();
        h.Dispose();
    }

    void Login()
    {
        // RunLogin pumps the whole login itself and hands back the errors, which become the
        // assertion's message when it fails.
        var (success, errors) = h.RunLogin();
        Assert.True(success, string.Join(",", errors));
    }

    /// <summary>Another player of the server with a named farm (made in the server's store, as the local world's neighbours are).</summary>
    int Neighbour(string name, bool isPrivate = false)
    {
        var store = server.Server.Store;
        // The name doubles as the account and as the text hashed for the token, so two neighbours
        // need different names. The callback receives the new player's id and returns the three
        // records as JSON; the call is waited for here, so the farm exists before the test goes
        // on.
        var (user, _) = store.FindOrCreate("neighbour", "local", name, PlayerStore_Hash(name), id =>
        {
            var (one, two, game) = StartingFarm.Build(id, server.Server.Master.Document);
            one.coreData.name = name;
            one.coreData.nameLang = "EN";
            one.coreData.lv = 12;
            one.coreData.isFarmPrivate = isPrivate;
            return new Dictionary<string, string>
            {
                [PlayerState.UserData1Record] = JsonUtil.ToJson(one),
                [PlayerState.UserData2Record] = JsonUtil.ToJson(two),
                [PlayerState.GameDataRecord] = JsonUtil.ToJson(game),
            };
        }, DateTimeUtil.DeviceUnixTime).GetAwaiter().GetResult();
        return user.Id;
    }

    static byte[] PlayerStore_Hash(string text) => Velmor.LocalServer.Storage.PlayerStore.HashUuid(text);

    /// <summary>
    /// Sends a request that must be refused and returns its error code. The hook stores the code
    /// and returns true, and the pump waits until the code is no longer 0. A request the server
    /// accepts leaves it at 0, so the wait itself fails to end as expected and names "the refusal".
    /// </summary>
    int RefusalOf(Action<Func<int, bool>> send)
    {
        int code = 0;
        send(c =>
        {
            code = c;
            return true;
        });
        h.Pump(() => code != 0, "the refusal");
        return code;
    }

    [Fact]
    public void TheWelcomePresentTheDaysBonusAndAFollowedNeighbourAreThereAfterANewLogin()
    {
        int lantern = Neighbour("Lantern Farm");
        int hidden = Neighbour("Hidden Farm", isPrivate: true);
        Login();

        // the welcome presents: free jewels and a box of plans
        var inbox = InboxService.InboxList;
        Assert.Equal(2, inbox.Count);
        var jewels = inbox.Single(e => e.presentType == (int)PresentType.JEWEL_FREE);
        var box = inbox.Single(e => e.presentType == (int)PresentType.BOX);
        // Read before the receipt, so that the gain can be compared with the present's own count.
        int jewelsBefore = CoreDataService.jewel;
        // The plan says what the receipt will give, and ok lists the entries that can be received;
        // only their id and type go to the server.
        var plan = InboxService.CreateGetInboxItemDetail(jewels, out var ok, out _, out _);
        var wait = new WaitForReceiveInboxItem(plan, ok.Select(e => new InboxId { id = e.id, type = e.type }).ToArray(), true);
        h.Pump(() => !wait.keepWaiting, "the receipt");
        Assert.Equal(jewelsBefore + jewels.presentCount, CoreDataService.jewel);
        var boxPlan = InboxService.CreateGetInboxItemDetail(box, out var boxOk, out _, out _);
        var boxWait = new WaitForReceiveInboxItem(boxPlan, boxOk.Select(e => new InboxId { id = e.id, type = e.type }).ToArray(), true);
        h.Pump(() => !boxWait.keepWaiting, "the box");
        // The server's warnings and errors are joined into the message, so a failure here shows
        // the server's reason and not just a client error.
        Assert.True(h.CommonErrors.Count == 0, string.Join("\n", server.Log.Lines.Where(l => l.level >= Microsoft.Extensions.Logging.LogLevel.Warning).Select(l => l.text)));
        Assert.Equal(103, boxWait.boxData.boxId);
        Assert.NotEmpty(boxWait.boxData.boxItems);
        // the same entry again is refused and changes nothing
        Assert.Equal(4090, RefusalOf(hook => ApiHandler.SendQueue(new InboxReceiveApi
            { inboxIds = new[] { new InboxId { id = jewels.id, type = jewels.type } }, receivedAt = DateTimeUtil.DeviceUnixTime }, null, hook, false)));

        // the day's login bonus, once
        var bonus = LoginBonusService.GetUnreceivedLoginBonus().Single();
        bool claimed = false;
        // The number sent is the day being claimed, one above the days already received: with
        // receivedCount 0 the call claims day 1.
        LoginBonusService.ReceiveLoginBonus(bonus.receivedCount + 1, bonus.id, () => claimed = true, null);
        h.Pump(() => claimed, "the claim");
        Assert.Equal(4090, RefusalOf(hook => LoginBonusService.ReceiveLoginBonus(bonus.receivedCount + 2, bonus.id, null, hook)));

        // follow and visit a neighbour; the private one refuses both
        SocialShowProfile profile = null;
        // A null or empty answer leaves profile null, so the pump goes on waiting instead of
        // passing on a missing neighbour.
        SocialService.GetProfile(lantern, p => profile = p?.FirstOrDefault());
        h.Pump(() => profile != null, "the profile");
        Assert.Equal("Lantern Farm", profile.name);
        bool followed = false;
        SocialService.Follow(profile, () => followed = true, null);
        h.Pump(() => followed, "the follow");
        var visit = new WaitForLoadOtherFarmData(lantern, profile);
        h.Pump(() => !visit.keepWaiting, "the visit");
        Assert.NotNull(visit.FarmData);
        // Facility 301 stands on the starting farm built for the neighbour, so finding it shows
        // that the visit brought real tiles and not an empty farm.
        Assert.Contains(visit.FarmData.farmData.tiles, t => t.facilityId == 301);
        FarmLikeData liked = null;
        SocialService.FarmLike(lantern, d => liked = d, null);
        h.Pump(() => liked != null, "the like");
        Assert.Equal(new[] { lantern }, liked.userIds);
        int privateCode = 0;
        // The service reports the refusal through its last callback as a SocialErrorCode, unlike
        // the requests sent straight to the queue, which are compared with 4090. A bare profile
        // with the user id is enough to ask.
        SocialService.Follow(new SocialShowProfile { userId = hidden }, null, c => privateCode = c);
        h.Pump(() => privateCode != 0, "the refused follow");
        Assert.Equal(SocialErrorCode.FARM_PRIVATE_FAIL, privateCode);
        // A refused visit also stops waiting; only the null FarmData tells it from a successful
        // one.
        var hiddenVisit = new WaitForLoadOtherFarmData(hidden, new SocialShowProfile { userId = hidden });
        h.Pump(() => !hiddenVisit.keepWaiting, "the refused visit");
        Assert.Null(hiddenVisit.FarmData);
        // The refusals above were expected and went to their own callbacks, so none may show up
        // among the common errors.
        Assert.Empty(h.CommonErrors);

        // a new login on a restarted server finds it all
        int jewelsNow = CoreDataService.jewel;
        server.Restart();
        // The list holds the address as text copied when it was built, so it is built again after
        // the restart and before the login that uses it.
        UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = server.BaseUrl, WebviewBaseUrl = server.BaseUrl };
        Login();
        Assert.Equal(jewelsNow, CoreDataService.jewel);
        Assert.Contains(InboxService.InboxHistoryList, e => e.id == jewels.id);
        Assert.Contains(InboxService.InboxList, e => e.type == WorldSetup.LoginBonusEntryType);   // the claimed day waits in the inbox
        // The device clock is still on the day that was claimed, so the new login offers no
        // further bonus.
        Assert.Empty(LoginBonusService.GetUnreceivedLoginBonus());
        Assert.Equal(new[] { lantern }, SocialService.LikedList.userIds);
        bool counted = false;
        SocialService.GetFollowCount(LocalSaveDataService.userId, (_, _) => counted = true);
        h.Pump(() => counted, "the counts");
        // Only the lantern farm counts: the refused follow of the private farm left no trace.
        Assert.Equal(1, SocialService.followCount);
    }

    [Fact]
    public void InboxMessagesReadInTheLanguageOfTheLatestLoginAlsoThoseDeliveredBefore()
    {
        Login();
        // Claiming the bonus puts a second kind of entry in the inbox, one whose text carries a
        // day number, before the language changes.
        var bonus = LoginBonusService.GetUnreceivedLoginBonus().Single();
        bool claimed = false;
        LoginBonusService.ReceiveLoginBonus(bonus.receivedCount + 1, bonus.id, () => claimed = true, null);
        h.Pump(() => claimed, "the claim");
        // Both local functions search the current list on each call, so they see what the latest
        // login or listing put there. Single also fails if a login delivered the entry twice.
        string Welcome() => InboxService.InboxList.Single(e => e.presentType == (int)PresentType.JEWEL_FREE).message;
        string Bonus() => InboxService.InboxList.Single(e => e.type == WorldSetup.LoginBonusEntryType).message;
        bool shown = false;
        InboxService.ShowInbox(20, 0, _ => shown = true, false);
        h.Pump(() => shown, "the inbox");
        Assert.Equal("Welcome to the farm! A first present for you.", Welcome());
        Assert.Equal("7-Day Login Bonus 1/7", Bonus());

        // the player reads Japanese now: the login and every listing after it give the messages in Japanese
        foreach (var (lang, welcome, title) in new[] { (Lang.JA, "ようこそ！はじめてのプレゼントです。", "7日間ログインボーナス"), (Lang.ZH_TW, "歡迎來到農場！送你第一份禮物。", "7日登入獎勵") })
        {
            LocalSaveDataService.lang = lang;
            LanguageManager.Init();
            // No entry is claimed or added in this loop: the same ones, delivered during the
            // English login, must come back translated. They are checked once as the login gives
            // them and once as ShowInbox lists them.
            Login();
            Assert.Equal(welcome, Welcome());
            Assert.Equal(title + " 1/7", Bonus());
            // Without this reset the flag would still be true from the previous listing, and the
            // pump would return before the new one arrived.
            shown = false;
            InboxService.ShowInbox(20, 0, _ => shown = true, false);
            h.Pump(() => shown, "the inbox");
            Assert.Equal(welcome, Welcome());
            Assert.Equal(title + " 1/7", Bonus());
        }
        Assert.Empty(h.CommonErrors);
    }

    [Fact]
    public void ARequestIsDeliveredForItsPointsAndTheRulesRefuseTheRest()
    {
        int lantern = Neighbour("Lantern Farm");
        Login();
        int me = LocalSaveDataService.userId;

        // the running request event: deliver place 0 (the requested items are paid in jewels)
        var order = RequestEventService.GetOrder(0);
        Assert.NotNull(order);
        int points = order.GetCurrentCharaPoint();
        // Copied to a list of ids before the delivery, because the delivery reorders the orders it
        // is later compared with.
        var stage = RequestEventService.Orders.Select(o => o.charaId).ToList();
        Assert.Equal(stage.Distinct(), stage);   // one request per character
        bool answered = false;
        RequestEventService.RequestDeliver(order, points, null, _ => answered = true);
        // Checked before any pump: the client counts the points at once, without waiting for the
        // server's answer.
        Assert.Equal(points, RequestEventService.GetCurrentPoint());
        h.Pump(() => answered, "the delivery");
        // the deliverer asks again from the last place and the others moved up
        var after = RequestEventService.Orders;
        // With characters a, b, c in places 0 to 2, delivering place 0 must give b, c, a, with the
        // indexes numbered from 0 again.
        Assert.Equal(stage.Skip(1).Append(stage[0]), after.Select(o => o.charaId));
        Assert.Equal(Enumerable.Range(0, after.Count), after.Select(o => o.index));

        long now = DateTimeUtil.DeviceUnixTime;
        // Building the table sends nothing; each lambda sends its request only when RefusalOf
        // calls it, and the text names the case if it fails.
        var refusals = new (string what, Action<Func<int, bool>> send)[]
        {
            ("points the request does not earn", hook => ApiHandler.SendQueue(new RequestEventDeliverApi { index = 1, point = 999, deliveredAt = now }, null, hook, false)),
            ("a place with no request", hook => ApiHandler.SendQueue(new RequestEventDeliverApi { index = 7, point = 0, deliveredAt = now }, null, hook, false)),
            ("following oneself", hook => ApiHandler.SendQueue(new FollowApi(me), null, hook, false)),
            ("following an unknown player", hook => ApiHandler.SendQueue(new FollowApi(999_999), null, hook, false)),
            ("unfollowing a player not followed", hook => ApiHandler.SendQueue(new UnfollowApi(lantern), null, hook, false)),
            ("joining the visitor event below its level", hook => ApiHandler.SendQueue(new VisitorEventStartApi { eventId = 1, startedAt = now }, null, hook, false)),
            ("a visitor reward not reached", hook => ApiHandler.SendQueue(new VisitorEventReceiveApi { eventId = 1, receivedAt = now, rewardNumbers = new[] { 5 } }, null, hook, false)),
            ("a login-bonus day ahead", hook => ApiHandler.SendQueue(new LoginBonusReceiveApi { id = 1, count = 3, receivedAt = now }, null, hook, false)),
            ("an inbox entry that does not exist", hook => ApiHandler.SendQueue(new InboxReceiveApi { inboxIds = new[] { new InboxId { id = 77, type = 1 } }, receivedAt = now }, null, hook, false)),
        };
        // One at a time: RefusalOf waits for each answer before the next request goes out.
        foreach (var (what, send) in refusals) Assert.True(RefusalOf(send) == 4090, what);

        FarmLikeData liked = null;
        SocialService.FarmLike(lantern, d => liked = d, null);
        h.Pump(() => liked != null, "the like");
        Assert.Equal(4090, RefusalOf(hook => ApiHandler.SendQueue(new FarmLikeApi(lantern), null, hook, false)));   // twice in a day

        // nothing a refusal touched changed: the new request stands in place 0 and the points are the server's
        server.Restart();
        UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = server.BaseUrl, WebviewBaseUrl = server.BaseUrl };
        Login();
        // After the new login the total comes from the server, so the refused 999 points were not
        // added and the delivery was counted once.
        Assert.Equal(points, RequestEventService.GetCurrentPoint());
        Assert.Equal(new[] { lantern }, SocialService.LikedList.userIds);
        Assert.Empty(h.CommonErrors);
    }
}
