using Velmor.Game.Tests.Session;
using Velmor.LocalServer.Api;
using Velmor.Net.Api;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;
using Velmor.Util.Language;

namespace Velmor.Game.Tests.Server;

/// <summary>The device transfer through the client's service and queue against the local server: one-time codes, refusals, the hand-over.</summary>
[Collection(SessionCollection.Name)]
public sealed class ModelChangeEndToEndTests : IDisposable
{
    readonly SessionHarness h = new(frameDelta: 0.05f, withSession: false);
    // wrong codes wait only a little here, so the many tries stay quick
    readonly ServerUnderTest server = new(o =>
    {
        o.TransferBackoffStep = TimeSpan.FromMilliseconds(1);
        o.TransferBackoffCap = TimeSpan.FromMilliseconds(5);
    });
    readonly List<(bool success, ApiResponseError error)> results = new();


    public ModelChangeEndToEndTests()
    {
        server.Follow(h.Driver);
        UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = server.BaseUrl, WebviewBaseUrl = server.BaseUrl };
        TutorialService.SkipMode = true;
        ModelChangeService.OnChangeResult = (s, e) => results.Add((s, e));
    }

    public void Dispose()
    {
        server.Dispose();
        h.Dispose();
    }

    /// <summary>A device: a fresh local save record with its own publisher account.</summary>
    static void Device(string account)
    {
        LocalSaveDataService.entity = new LocalSaveData { lang = Lang.EN, bgmVolume = 1, seVolume = 1 };
        LanguageManager.Init();
        LocalSaveDataService.providerId = "kestrin";
        LocalSaveDataService.providerToken = "token-" + account;
        LocalSaveDataService.account = account;
        LocalSaveDataService.channelId = "local";
    }

    bool Login()
    {
        return h.RunLogin().success;
    }

    (bool success, ApiResponseError error) Transfer(int userId, string code, out bool succeeded)
    {
        bool ran = false;
        results.Clear();
        h.Run(ModelChangeService.RequestChange(h.Manager, userId, code, () => ran = true), "the transfer");
        succeeded = ran;
        return Assert.Single(results);
    }

    [Fact]
    public void A_code_moves_the_account_once_and_wrong_or_used_codes_are_refused()
    {
        Device("old-phone");
        Assert.True(Login());
        int player = LocalSaveDataService.userId;
        string oldUuid = LocalSaveDataService.uuid;
        string code = null;
        ModelChangeService.RequestGetToken(c => code = c);
        h.Pump(() => code != null, "the transfer code");
        Assert.Equal(ModelChangeRoutes.CodeLength, code.Length);
        Assert.All(code, c => Assert.Contains(c, ModelChangeRoutes.CodeAlphabet));

        Device("new-phone");
        Assert.Equal((false, (ApiResponseError)null), Transfer(player, code == "AAAAAAAA" ? "BBBBBBBB" : "AAAAAAAA", out var ran));
        Assert.False(ran);
        Assert.Equal(0, LocalSaveDataService.userId);              // nothing stored
        Assert.Equal((false, (ApiResponseError)null), Transfer(player + 1000, code, out _));

        Assert.Equal((true, (ApiResponseError)null), Transfer(player, code, out ran));
        Assert.True(ran);
        Assert.Equal(player, LocalSaveDataService.userId);
        Assert.False(string.IsNullOrEmpty(LocalSaveDataService.uuid));
        Assert.NotEqual(oldUuid, LocalSaveDataService.uuid);

        // the code was used up
        Assert.Equal((false, (ApiResponseError)null), Transfer(player, code, out _));
        Assert.False(server.Log.Lines.Any(l => l.text.Contains(code, StringComparison.Ordinal)), "the code reached the server's log");

        // the new device's login continues the account; the old one's has another player now
        Assert.True(Login());
        Assert.Equal(player, LocalSaveDataService.userId);
        Device("old-phone");
        Assert.True(Login());
        Assert.NotEqual(player, LocalSaveDataService.userId);
    }

    [Fact]
    public void Guessing_is_answered_alike_and_never_takes_the_owners_code_away()
    {
        Device("guarded");
        Assert.True(Login());
        int player = LocalSaveDataService.userId;
        string code = null;
        ModelChangeService.RequestGetToken(c => code = c);
        h.Pump(() => code != null, "the transfer code");
        var before = StoredState.Of(server);

        // a thief guesses many times for this player: every try is the same quiet failure, nothing stored changes
        Device("thief");
        for (int i = 0; i < 13; i++)
            Assert.Equal((false, (ApiResponseError)null), Transfer(player, "WRONG" + i.ToString("D3"), out _));
        Assert.Equal(before, StoredState.Of(server));

        // and the owner's new device redeems the code it was shown, at once
        Device("new-phone");
        Assert.Equal((true, (ApiResponseError)null), Transfer(player, code, out var ran));
        Assert.True(ran);
        Assert.Equal(player, LocalSaveDataService.userId);
    }
}
