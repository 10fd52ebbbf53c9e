using Velmor.LocalServer.Api;
using Velmor.LocalServer.Tools;
using Velmor.LocalServer.Wire;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;

namespace Velmor.Game.Tests.Server;

/// <summary>Accounts go only to their owners: the token of the account first, a transfer only to the device that redeemed the code.</summary>
public sealed class IdentityTests : IDisposable
{
    // wrong transfer codes wait a little here, so a test's many tries stay quick
    readonly ServerUnderTest server = new(o =>
    {
        o.TransferBackoffStep = TimeSpan.FromMilliseconds(1);
        o.TransferBackoffCap = TimeSpan.FromMilliseconds(5);
    });

    public void Dispose() => server.Dispose();

    static CreateUserApi Create(string account, string token, string claim = null) => new()
    {
        appVersion = ClientVersion.APP_VERSION, lang = 2, platform = 5, providerId = "kestrin", channelId = "local",
        account = account, providerToken = token, transferClaim = claim,
    };

    /// <summary>Logs a device in with its publisher account and token; the user id, or the refusal's code.</summary>
    async Task<(int userId, RawAnswer raw)> LoginAs(RawClient c, CreateUserApi create)
    {
        var user = await c.Call<CreateUserApi, CreateUserApiResponse>(create);
        if (user.answer == null) return (0, user.raw);
        c.UserId = user.answer.userId;
        c.Uuid = user.answer.uuid;
        var session = await c.Call<CreateSessionApi, SessionResponse>(new CreateSessionApi { appVersion = ClientVersion.APP_VERSION, uuid = c.Uuid });
        Assert.Equal(200, session.raw.Status);
        var login = await c.Call<LoginApi, LoginApiResponse>(new LoginApi { appVersion = ClientVersion.APP_VERSION, lang = "EN", platform = 5 });
        Assert.Equal(200, login.raw.Status);
        return (c.UserId, user.raw);
    }

    /// <summary>The player of <paramref name="c"/> shows a transfer code; another device redeems it. The redeeming answer.</summary>
    async Task<ModelChangeChangeApiResponse> Redeem(RawClient c)
    {
        var code = (await c.Call<ModelChangeShowApi, ModelChangeShowApiResponse>(new ModelChangeShowApi())).answer.token;
        using var other = server.Client();
        var change = await other.Call<ModelChangeChangeApi, ModelChangeChangeApiResponse>(new ModelChangeChangeApi { userId = c.UserId, token = code, platform = 5 });
        Assert.Equal(200, change.raw.Status);
        Assert.False(string.IsNullOrEmpty(change.answer.transferClaim));
        return change.answer;
    }

    [Fact]
    public async Task AnAttackerWithItsOwnRedeemedCodeCannotTakeAVictimsAccount()
    {
        using var victim = server.Client();
        var (victimId, _) = await LoginAs(victim, Create("victim", "victim-token"));
        using var attacker = server.Client();
        await LoginAs(attacker, Create("attacker", "attacker-token"));
        var claim = (await Redeem(attacker)).transferClaim;
        var before = StoredState.Of(server);

        // the attacker names the victim's account with a token of its own, with and without its claim
        foreach (var create in new[] { Create("victim", "attacker-token", claim), Create("victim", "attacker-token"), Create("victim", null, claim) })
        {
            using var raw = server.Client();
            var (_, answer) = await LoginAs(raw, create);
            Assert.Equal((401, ServerErrorCode.ACCOUNT_NOT_FOUND), (answer.Status, answer.ErrorCode));
            Assert.Equal(before, StoredState.Of(server));
        }

        // the victim still logs in to its own farm
        using var again = server.Client();
        Assert.Equal(victimId, (await LoginAs(again, Create("victim", "victim-token"))).userId);
    }

    [Fact]
    public async Task AfterARealTransferAStrangerGetsNothingAndOnlyTheClaimHandsThePlayerOver()
    {
        using var owner = server.Client();
        var (player, _) = await LoginAs(owner, Create("old-phone", "old-token"));
        var redeemed = await Redeem(owner);

        // the next users/create from the same address and platform is a stranger's: it gets its own new player
        using var stranger = server.Client();
        var (strangerId, _) = await LoginAs(stranger, Create("stranger", "stranger-token"));
        Assert.NotEqual(player, strangerId);
        using var accountless = server.Client();
        Assert.NotEqual(player, (await LoginAs(accountless, Create(null, null))).userId);

        // a claim that is not the one given refuses nothing and hands over nothing
        using var guesser = server.Client();
        Assert.NotEqual(player, (await LoginAs(guesser, Create("guesser", "guesser-token", new string('0', 32)))).userId);

        // a claim never moves an account that has a farm and a token of its own
        var before = StoredState.Of(server);
        using var busy = server.Client();
        var (_, refused) = await LoginAs(busy, Create("stranger", "stranger-token", redeemed.transferClaim));
        Assert.Equal((409, ServerErrorCode.ACCOUNT_HAS_FARM), (refused.Status, refused.ErrorCode));
        Assert.Equal(before, StoredState.Of(server));

        // the redeeming device shows its claim: its account continues the player, from then on without the claim
        using var device = server.Client();
        Assert.Equal(player, (await LoginAs(device, Create("new-phone", "new-token", redeemed.transferClaim))).userId);
        using var later = server.Client();
        Assert.Equal(player, (await LoginAs(later, Create("new-phone", "new-token"))).userId);
        // the claim is used up
        using var replay = server.Client();
        Assert.NotEqual(player, (await LoginAs(replay, Create("replayer", "replay-token", redeemed.transferClaim))).userId);
    }

    [Theory]
    [InlineData("account", 129)]
    [InlineData("providerId", 65)]
    [InlineData("providerToken", 2049)]
    public async Task AnAccountFieldLongerThanItsUseIsRefusedAndNothingIsStored(string field, int length)
    {
        using var c = server.Client();
        await LoginAs(c, Create("first", "first-token"));
        var before = StoredState.Of(server);
        var create = Create("long", "long-token");
        var text = new string('x', length);
        if (field == "account") create.account = text;
        else if (field == "providerId") create.providerId = text;
        else create.providerToken = text;
        using var raw = server.Client();
        var (_, answer) = await LoginAs(raw, create);
        Assert.Equal((400, ServerErrorCode.TEXT_TOO_LONG), (answer.Status, answer.ErrorCode));
        Assert.Equal(before, StoredState.Of(server));
    }

    [Fact]
    public async Task WrongTransferCodesFromStrangersAreAnsweredAlikeChangeNothingAndNeverRevokeTheOwnersCode()
    {
        using var owner = server.Client();
        var (player, _) = await LoginAs(owner, Create("code-owner", "owner-token"));
        var code = (await owner.Call<ModelChangeShowApi, ModelChangeShowApiResponse>(new ModelChangeShowApi())).answer.token;
        using var other = server.Client();
        var (otherPlayer, _) = await LoginAs(other, Create("other-owner", "other-token"));
        var otherCode = (await other.Call<ModelChangeShowApi, ModelChangeShowApiResponse>(new ModelChangeShowApi())).answer.token;
        using var stranger = server.Client();

        async Task<RawAnswer> Try(int userId, string token) =>
            (await stranger.Call<ModelChangeChangeApi, ModelChangeChangeApiResponse>(new ModelChangeChangeApi { userId = userId, token = token, platform = 5 })).raw;
        static string Wrong(string code, int i) => (code == "AAAAAAAA" ? "BBBBB" : "AAAAA") + i.ToString("D3");

        // a wrong code for the player, a code for an id nobody has, the next ids, a used-looking one: the same answer, byte for byte
        var answers = new List<RawAnswer>
        {
            await Try(player, Wrong(code, 0)),
            await Try(player + 1000, code),
            await Try(player + 1000, Wrong(code, 1)),
            await Try(0, code),
            await Try(-5, Wrong(code, 2)),
        };
        Assert.All(answers, a => Assert.Equal((404, 0), (a.Status, a.ErrorCode)));
        Assert.All(answers, a => Assert.Equal(Convert.ToHexString(answers[0].Body), Convert.ToHexString(a.Body)));
        var before = StoredState.Of(server);

        // many more wrong tries for the player, and from the address for other ids: answered the same
        // and the owner's code is still taken, with nothing stored but the counts of the tries
        for (int i = 3; i < 12; i++) Assert.Equal(404, (await Try(player, Wrong(code, i))).Status);
        for (int i = 0; i < 12; i++) Assert.Equal(404, (await Try(player + 2000 + i, Wrong(code, i))).Status);
        Assert.Equal(before, StoredState.Of(server));
        Assert.Equal(200, (await Try(otherPlayer, otherCode)).Status);
        Assert.DoesNotContain(server.Log.Lines, l => l.text.Contains(code, StringComparison.Ordinal));
        Assert.Equal(200, (await Try(player, code)).Status);
    }

    [Fact]
    public async Task AnAccountWithoutATokenGoesToNoLoginAndNoClaimMovesIt()
    {
        // an account kept without a token (as an earlier server stored them)
        var (kept, _) = await server.Server.Store.FindOrCreate("kestrin", "local", "tokenless", Velmor.LocalServer.Storage.PlayerStore.HashUuid("old-uuid"),
            _ => new Dictionary<string, string>(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        using var owner = server.Client();
        await LoginAs(owner, Create("claimer", "claimer-token"));
        var claim = (await Redeem(owner)).transferClaim;
        var before = StoredState.Of(server);

        // naming it with any token, with none, or with a transfer claim: refused as an account not found, nothing stored changed
        foreach (var create in new[] { Create("tokenless", "any-token"), Create("tokenless", null), Create("tokenless", ""), Create("tokenless", "any-token", claim) })
        {
            using var raw = server.Client();
            var (_, answer) = await LoginAs(raw, create);
            Assert.Equal((401, ServerErrorCode.ACCOUNT_NOT_FOUND), (answer.Status, answer.ErrorCode));
            Assert.Equal(before, StoredState.Of(server));
        }
        Assert.Equal(kept.Id, server.Server.Store.FindByAccount("kestrin", "local", "tokenless").Id);

        // no new account without a token either
        using (var bare = server.Client())
        {
            var (_, answer) = await LoginAs(bare, Create("new-but-bare", null));
            Assert.Equal((401, ServerErrorCode.ACCOUNT_NOT_FOUND), (answer.Status, answer.ErrorCode));
        }
        Assert.Null(server.Server.Store.FindByAccount("kestrin", "local", "new-but-bare"));
        Assert.Equal(before, StoredState.Of(server));

        // the claim was kept: the redeeming device's own account takes the player over
        using var device = server.Client();
        Assert.Equal(owner.UserId, (await LoginAs(device, Create("claimer-new", "new-token", claim))).userId);
    }

    /// <summary>A device's own proof of its player (as it holds them): the user id and the latest uuid at sessions/create.</summary>
    async Task<int> Prove(RawClient c, int userId, string uuid)
    {
        c.UserId = userId;
        c.Uuid = uuid;
        var session = await c.Call<CreateSessionApi, SessionResponse>(new CreateSessionApi { appVersion = ClientVersion.APP_VERSION, uuid = uuid });
        return session.raw.Status;
    }

    [Theory]
    [InlineData("alone")]                     // only the owner logs in: bound at once
    [InlineData("a stranger named it first")] // two tokens shown for the farm in one window: neither is bound, the next login binds
    public async Task AFarmStoredWithoutATokenIsBoundAtItsNextLoginByTheDevicesOwnIdAndUuid_AndATakeoverStaysRefused(string race)
    {
        var (kept, _) = await server.Server.Store.FindOrCreate("kestrin", "local", "legacy", Velmor.LocalServer.Storage.PlayerStore.HashUuid("old-uuid"),
            _ => new Dictionary<string, string>(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

        if (race != "alone")
        {
            // a stranger names the account with its own token, then guesses at the proof: nothing opens
            using var stranger = server.Client();
            var (_, named) = await LoginAs(stranger, Create("legacy", "stranger-token"));
            Assert.Equal((401, ServerErrorCode.ACCOUNT_NOT_FOUND), (named.Status, named.ErrorCode));
            Assert.Equal(401, await Prove(stranger, kept.Id, "guessed-uuid"));
        }

        using var owner = server.Client();
        var (_, refused) = await LoginAs(owner, Create("legacy", "owner-token"));
        Assert.Equal((401, ServerErrorCode.ACCOUNT_NOT_FOUND), (refused.Status, refused.ErrorCode));
        Assert.Equal(200, await Prove(owner, kept.Id, "old-uuid"));
        Assert.Equal(race == "alone", server.Server.Store.FindByAccount("kestrin", "local", "legacy").TokenHash != null);

        if (race != "alone")
        {
            // the farm still opens by the device's proof, and its next login with the owner alone binds it
            using var again = server.Client();
            await LoginAs(again, Create("legacy", "owner-token"));
            Assert.Equal(200, await Prove(again, kept.Id, "old-uuid"));
        }
        Assert.NotNull(server.Server.Store.FindByAccount("kestrin", "local", "legacy").TokenHash);
        using (var next = server.Client())
            Assert.Equal(kept.Id, (await LoginAs(next, Create("legacy", "owner-token"))).userId);
        using (var thief = server.Client())
        {
            var (_, taken) = await LoginAs(thief, Create("legacy", "stranger-token"));
            Assert.Equal((401, ServerErrorCode.ACCOUNT_NOT_FOUND), (taken.Status, taken.ErrorCode));
        }
    }

    [Fact]
    public async Task ADirectRouteRefusesAKeyItsRequestDoesNotHave_AsABatchActionDoes()
    {
        using var c = server.Client();
        Assert.Null(await c.Login("keys-player"));
        foreach (var (request, json) in new (Type, string)[]
                 {
                     (typeof(CreateUserApi), "{\"appVersion\":\"" + ClientVersion.APP_VERSION + "\",\"lang\":2,\"platform\":5,\"isAdmin\":true,\"t\":" + c.Now + "}"),
                     (typeof(SyncApi), "{\"userId\":" + c.UserId + ",\"grantJewels\":999,\"t\":" + c.Now + "}"),
                 })
        {
            var flags = RawClient.FlagsOf(request);
            var answer = await c.Post(flags.Path, RawClient.Seal(json, flags, c.Key), flags);
            Assert.Equal((400, ServerErrorCode.BAD_REQUEST), (answer.Status, answer.ErrorCode));
        }
        // the same requests with their own keys only are answered
        var sync = await c.Call<SyncApi, SyncApiResponse>(new SyncApi());
        Assert.Equal(200, sync.raw.Status);
    }

    [Fact]
    public async Task TheTwoRequestsNoClientSendsAreRefusedForGoodWithTheirOwnCode_AndTellNothing()
    {
        using var c = server.Client();
        Assert.Null(await c.Login("check-player", token: "check-token"));
        var before = StoredState.Of(server);
        foreach (var (request, json) in new (Type, string)[]
                 {
                     (typeof(UserCheckApi), "{\"appVersion\":\"" + ClientVersion.APP_VERSION + "\",\"providerId\":\"kestrin\",\"providerToken\":\"check-token\",\"account\":\"check-player\",\"channelId\":\"local\",\"appId\":null,\"userId\":0,\"t\":" + c.Now + "}"),
                     (typeof(IAPPendingReciptApi), "{\"androidReceipt\":null,\"iosReceipt\":null,\"userId\":" + c.UserId + ",\"t\":" + c.Now + "}"),
                 })
        {
            var flags = RawClient.FlagsOf(request);
            var answer = await c.Post(flags.Path, RawClient.Seal(json, flags, c.Key), flags);
            Assert.Equal((410, ServerErrorCode.NOT_OFFERED), (answer.Status, answer.ErrorCode));
            Assert.DoesNotContain(c.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture), answer.Json ?? "");
        }
        Assert.Equal(before, StoredState.Of(server));
    }
}
