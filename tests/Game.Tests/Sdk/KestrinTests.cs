/*
 * Tests the KSSDK_Mgr facade over the desktop's native SDK: login, logout, account pages,
 * purchases, sharing, exit and role data. A request goes from KSSDK_Mgr through KSSDK_Android to
 * the native side, where DesktopKestrinHelper records the calls; the answer comes back as a
 * message to the object named KSSDK_Mgr.ObjectName and ends in the caller's callback. Rig sets up
 * the driver, scenes, save record and SDK for a test and takes them down again. Tests steer the
 * native side through properties such as NextLogin, or send the answers themselves, and step
 * frames before they check most results.
 */
using Kestrin;
using Velmor.Engine;
using Velmor.Game.Tests.Session;
using Velmor.Platform;
using Velmor.Platform.Desktop;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Game.Tests.Sdk;

// The facade writes the process-wide local save record: these tests run with the other
// player-session tests, one at a time.
[Collection(SessionCollection.Name)]
public class KestrinTests
{
    /// <summary>
    /// Everything a facade test needs, with the callbacks' results collected: logins holds one
    /// entry per answered login, logouts counts the calls of the logout callback given to InitSDK.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly HeadlessDriver driver;
        public readonly LogCapture log;
        public readonly DesktopKestrinHelper native;
        public readonly List<bool> logins = new();
        public int logouts;

        /// <summary>
        /// The scenes have empty loaders and exist only so that loading Farm or returning to the
        /// title has a target. User id 4711 and uuid "u-1" give the logout test something to see
        /// cleared. InitSDK comes last and creates the object that Android looks up.
        /// </summary>
        public Rig()
        {
            driver = HeadlessDriver.Start();
            log = LogCapture.Start();
            SceneManager.RegisterScene(BlockLayer.TitleSceneName, () => { });
            SceneManager.RegisterScene("Farm", () => { });
            LocalSaveDataService.entity = new LocalSaveData { userId = 4711, uuid = "u-1" };
            native = DesktopKestrinHelper.Current;
            KSSDK_Mgr.InitSDK(() => logouts++);
        }

        /// <summary>
        /// Looked up anew at each use, so after a scene change it shows whether the object still
        /// exists. It fails with a null reference if InitSDK has not made the object.
        /// </summary>
        public KSSDK_Android Android => OndraObject.Find(KSSDK_Mgr.ObjectName).GetComponent<KSSDK_Android>();

        /// <summary>
        /// Gives messages and scene loads time to be carried out; a check made straight after a
        /// request could run before its answer.
        /// </summary>
        public void Frames(int n = 2) => driver.Step(n, 0.02f);

        /// <summary>
        /// Asks for a login and steps two frames without checking the result. With NextLogin set to
        /// Silent, logins stays as it was, which the tests of unanswered logins rely on.
        /// </summary>
        public void Login()
        {
            KSSDK_Mgr.ShowLogin(ok => logins.Add(ok));
            Frames();
        }

        public string[] Lines() => log.Entries.Select(e => e.Message).ToArray();

        /// <summary>
        /// The save record is static, so it is cleared here; otherwise the account of one test
        /// would be visible to the next.
        /// </summary>
        public void Dispose()
        {
            log.Dispose();
            driver.Dispose();
            LocalSaveDataService.entity = null;
        }
    }

    [Fact]
    public void InitSdk_MakesOnePersistentObject_WithTheAndroidImplementation()
    {
        using var rig = new Rig();
        int second = 0;
        // A second InitSDK must reuse the object and replace the logout callback, which is why the
        // counts at the end are 0 for the first callback and 1 for this one.
        KSSDK_Mgr.InitSDK(() => second++);

        Assert.Single(EngineObject.FindObjectsOfType<KSSDK_Android>(true));
        Assert.Equal("Android_Vy", KSSDK_Mgr.GetSDKType());
        // Loading another scene shows that the SDK object is not destroyed along with the scene it
        // was made in.
        SceneManager.LoadScene("Farm");
        rig.Frames();
        Assert.True(rig.Android);

        // only the newer logout callback hears of a logout the game did not ask for
        NativeMessages.Send(KSSDK_Mgr.ObjectName, "Android_Vy_Login", "{\"result\":\"0\"}");
        rig.Frames();
        Assert.Equal((0, 1), (rig.logouts, second));
    }

    [Fact]
    public void Login_StoresTheAccount_CallsBackOnce_AndNeverLogsTokenOrAccountId()
    {
        using var rig = new Rig();
        Assert.False(KSSDK_Mgr.IsLogin());
        rig.Login();
        // Two more frames after the login, so that a callback fired twice would show up as a
        // second entry in logins.
        rig.Frames();

        Assert.Equal(new[] { true }, rig.logins);
        Assert.True(KSSDK_Mgr.IsLogin());
        Assert.Equal(new[] { "login", "setLoginListener" }, rig.native.Calls);
        var account = DesktopKestrinAccount.Current;
        var id = account.GetOrCreateAccountId();
        Assert.Equal(account.token, KSSDK_Mgr.GetLoginToken());
        Assert.Equal(("kestrin", account.token, id, "desktop"), (LocalSaveDataService.providerId, LocalSaveDataService.providerToken,
            LocalSaveDataService.account, LocalSaveDataService.channelId));
        Assert.Matches("^[0-9a-f]{16}$", LocalSaveDataService.appId);
        Assert.Equal(("desktop", id, "DesktopPlayer", "velmor_desktop", 0L), (KSSDK_Mgr.GetChannelId(), KSSDK_Mgr.GetChannelUserId(),
            KSSDK_Mgr.GetUserName(), KSSDK_Mgr.GetProductCode(), KSSDK_Mgr.GetId()));
        // the account id outlives this run: it is read back from the preference store
        Assert.Equal(id, new DesktopKestrinAccount().GetOrCreateAccountId());
        // so does its provider token: the server asks for the same one at every login
        Assert.Matches("^[0-9a-f]{32}$", account.token);
        // A new DesktopKestrinAccount has nothing in memory, so an equal token can only have come
        // from what was stored.
        Assert.Equal(account.token, new DesktopKestrinAccount().IssueToken());

        KSSDK_Mgr.TrackingLogin(id);
        rig.Android.SetData("submitReg", id);
        Assert.Contains(rig.Lines(), l => l.Contains("#Android_Vy_Login=1"));
        // Runs after TrackingLogin and SetData, which are both handed the account id, so their log
        // lines are covered as well as those of the login. The token and the id are secrets of the
        // player and must not reach the log.
        Assert.DoesNotContain(rig.Lines(), l => l.Contains(account.token) || l.Contains(id));
        Assert.Contains(("submitLogin", id), rig.native.DataCalls);
    }

    /// <summary>
    /// A switched account counts as a successful login, so the callback gets true and the provider
    /// is stored. A failed one reports false and leaves the provider null.
    /// </summary>
    [Theory]
    [InlineData(DesktopLoginOutcome.Failed, false)]
    [InlineData(DesktopLoginOutcome.Switched, true)]
    public void LoginOutcomes_ReachTheCallback(DesktopLoginOutcome outcome, bool success)
    {
        using var rig = new Rig();
        PlayerPrefs.SetString("Sno", "1");
        PlayerPrefs.SetString("Cookie", "c");
        rig.native.NextLogin = outcome;
        rig.Login();

        Assert.Equal(new[] { success }, rig.logins);
        Assert.Equal(success, KSSDK_Mgr.IsLogin());
        Assert.Equal(success ? "kestrin" : null, LocalSaveDataService.providerId);
        // an account switch forgets the old account's cookies
        Assert.Equal(outcome != DesktopLoginOutcome.Switched, PlayerPrefs.HasKey("Sno") && PlayerPrefs.HasKey("Cookie"));
    }

    [Fact]
    public void NewLoginRequest_ReplacesAPendingOne_AndAStartedLoginLogsTheOldAccountOut()
    {
        using var rig = new Rig();
        rig.Login();
        Assert.True(KSSDK_Mgr.IsLogin());
        var first = new List<bool>();
        // NextLogin applies to one login only: this one stays unanswered, and the next ShowLogin
        // succeeds without the property being set back.
        rig.native.NextLogin = DesktopLoginOutcome.Silent;
        KSSDK_Mgr.ShowLogin(ok => first.Add(ok));
        // The old login ends as soon as a new one is requested, before any frame and although no
        // answer ever comes.
        Assert.False(KSSDK_Mgr.IsLogin());
        Assert.Null(LocalSaveDataService.providerToken);
        rig.Frames();
        KSSDK_Mgr.ShowLogin(ok => rig.logins.Add(ok));
        rig.Frames();

        // The second request took the place of the first callback, so the later success reaches
        // only the newer one. logins holds two entries because the first came from rig.Login.
        Assert.Empty(first);
        Assert.Equal(new[] { true, true }, rig.logins);
    }

    /// <summary>
    /// The texts lack the user data, carry it in the wrong type, are no JSON, repeat a key, give
    /// the result as a number, use an unknown code or are empty. Each must be ignored without an
    /// exception in the log, and the callback must wait on rather than receive false.
    /// </summary>
    [Theory]
    [InlineData("{\"result\":\"1\"}")]
    [InlineData("{\"result\":\"1\",\"userinfo\":\"text, not an object\"}")]
    [InlineData("not json")]
    [InlineData("{\"result\":\"1\",\"result\":\"2\"}")]
    [InlineData("{\"result\":1}")]
    [InlineData("{\"result\":\"9\"}")]
    [InlineData("")]
    public void LoginResultsThatSayNothingUsable_LeaveTheCallbackPending(string text)
    {
        using var rig = new Rig();
        // Silent keeps the native side from answering by itself, so the text sent below is the
        // only answer the pending callback could react to.
        rig.native.NextLogin = DesktopLoginOutcome.Silent;
        rig.Login();
        NativeMessages.Send(KSSDK_Mgr.ObjectName, "Android_Vy_Login", text);
        rig.Frames();

        Assert.Empty(rig.logins);
        Assert.False(KSSDK_Mgr.IsLogin());
        Assert.Empty(rig.log.Messages(LogType.Exception));
    }

    /// <summary>
    /// Both ways clear the user id, uuid and provider token and load the title scene. They differ
    /// in the callback: a logout that the game asked for is not reported back to it, one that comes
    /// from the SDK is.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Logout_ForgetsTheServerAccount_AndReturnsToTitle_CallbackOnlyWhenTheSdkStartedIt(bool askedByGame, int callbacks)
    {
        using var rig = new Rig();
        rig.Login();
        if (askedByGame) KSSDK_Mgr.Logout();
        else NativeMessages.Send(KSSDK_Mgr.ObjectName, "Android_Vy_Login", "{\"result\":\"0\"}");
        // The title scene is loaded over some frames, so the test steps until it is active and
        // gives up after 20.
        Assert.True(rig.driver.StepUntil(() => SceneManager.GetActiveScene().name == BlockLayer.TitleSceneName, maxFrames: 20));

        Assert.False(KSSDK_Mgr.IsLogin());
        Assert.Equal((0, (string)null), (LocalSaveDataService.userId, LocalSaveDataService.uuid));
        Assert.Null(LocalSaveDataService.providerToken);
        Assert.Equal(callbacks, rig.logouts);
    }

    /// <summary>
    /// Both pages need a signed-in player. Without one they start a login first and open only if it
    /// succeeds, so the number of logins tells which path was taken.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void UserCenterAndInquiry_LogInFirstWhenNeeded_AndOpenOnlyAfterSuccess(bool loggedIn, bool loginSucceeds)
    {
        using var rig = new Rig();
        if (loggedIn) rig.Login();
        // Forgets the login made by rig.Login, so that the count at the end holds only logins
        // started by the two pages.
        rig.native.Calls.Clear();
        if (!loginSucceeds) rig.native.NextLogin = DesktopLoginOutcome.Failed;
        KSSDK_Mgr.ShowUserCenter();
        rig.Frames();
        // The first page has used up the failure, so it is set again for the login that the second
        // page starts.
        if (!loginSucceeds) rig.native.NextLogin = DesktopLoginOutcome.Failed;
        KSSDK_Mgr.ShowInquiry("{\"gameRoleId\":\"4711\",\"gameVersion\":\"1.0.0\"}");
        rig.Frames();

        bool opened = loginSucceeds;
        Assert.Equal(opened, rig.native.DataCalls.Contains(("userCenter", "")));
        Assert.Equal(opened, rig.native.CommonApiCalls.Contains(("customerService", "{\"gameRoleId\":\"4711\",\"gameVersion\":\"1.0.0\"}")));
        // after a successful login the second page opens without another one
        Assert.Equal(loggedIn ? 0 : loginSucceeds ? 1 : 2, rig.native.Calls.Count(c => c == "login"));
    }

    [Fact]
    public void In_the_window_contact_us_shows_the_players_id_and_switch_account_signs_out_to_the_title()
    {
        using var rig = new Rig();
        using var texts = Velmor.Game.Tests.MasterData.PackagedContentTests.LoadPackaged();
        // native is the shared Current helper, so the finally block turns the pages off again even
        // when a check throws; otherwise later tests could get sheets instead of recorded answers.
        rig.native.ShowPagesInWindow = true;
        try
        {
            rig.Login();
            Assert.True(KSSDK_Mgr.IsLogin());

            // contact us: the customer-service page names the player's id; closing it answers the game
            KSSDK_Mgr.ShowInquiry("{\"gameRoleId\":\"4711\",\"gameVersion\":\"1.0.0\"}");
            rig.Frames();
            var inquiry = Assert.Single(DesktopAccountSheet.Open);
            Assert.Contains(Velmor.Ui.UserIdBlocks.Format(4711), inquiry.message.text);   // in the form the other screens show
            // The customer-service page offers nothing but closing; the account centre used below
            // has an action button, which switches the account.
            Assert.Null(inquiry.actionButton);
            inquiry.closeButton.onClick.Invoke();
            rig.Frames();
            Assert.Empty(DesktopAccountSheet.Open);

            // switch account: the account centre; cancelling keeps the player signed in
            KSSDK_Mgr.ShowUserCenter();
            rig.Frames();
            Assert.Contains(DesktopKestrinAccount.UserName, Assert.Single(DesktopAccountSheet.Open).message.text);
            DesktopAccountSheet.Open[0].closeButton.onClick.Invoke();
            rig.Frames();
            Assert.True(KSSDK_Mgr.IsLogin());
            Assert.Equal(0, rig.logouts);

            // switching signs out: the game hears the logout (back to the title's sign-in)
            KSSDK_Mgr.ShowUserCenter();
            rig.Frames();
            DesktopAccountSheet.Open[0].actionButton.onClick.Invoke();
            rig.Frames();
            Assert.Empty(DesktopAccountSheet.Open);
            Assert.Equal(1, rig.logouts);
            Assert.Contains("switchAccount", rig.native.Calls);
        }
        finally { rig.native.ShowPagesInWindow = false; }
    }

    [Fact]
    public void Purchase_PaysTheTruncatedCataloguePrice_AndEachOutcomeCallsBackOnce()
    {
        using var rig = new Rig();
        KSSDK_Mgr.InitProductsInfo(new List<SDKProductInfo>
        {
            new() { valid = true, productId = "jewel_100", name = "100 Jewels", price = 29.99, cnt = 100 },
            new() { valid = true, productId = "jewel_500", name = "500 Jewels", price = 149.5, cnt = 500 },
        });
        var store = DesktopStore.Current;
        var results = new List<int>();

        KSSDK_Mgr.ShowPurchase(results.Add, "jewel_100", "info-1", "https://cb.example/1", "order-1");
        var purchase = Assert.Single(store.Pending);
        // The catalogue price 29.99 becomes 29: the fraction is cut off, not rounded to 30. The
        // currency TWD and the count 1 are not arguments of ShowPurchase, and cnt = 100 from the
        // catalogue is not the count paid for.
        Assert.Equal((29, "100 Jewels", "jewel_100", "TWD", 1, "info-1", "https://cb.example/1"),
            (purchase.unitPrice, purchase.unitName, purchase.productId, purchase.currencyType, purchase.count, purchase.callbackInfo, purchase.callbackUrl));
        Assert.Equal("order-1", KSSDK_Mgr.GetCurrentSDKSeverOderId());

        store.IssueOrder(purchase);       // "2": an order number, nothing decided yet
        rig.Frames();
        Assert.Empty(results);
        store.Complete(purchase, DesktopStoreOutcome.Success);
        rig.Frames();
        Assert.Equal(new[] { 0 }, results);

        KSSDK_Mgr.ShowPurchase(results.Add, "jewel_500", "", "", "order-2");
        // The first purchase has left Pending by now, so index 0 is the second one. Its
        // cancellation reaches the callback as 1, where a success gave 0.
        store.Complete(store.Pending[0], DesktopStoreOutcome.Cancelled);
        rig.Frames();
        Assert.Equal(new[] { 0, 1 }, results);
        // a late duplicate result finds no pending callback
        rig.Android.Android_Vy_PayResult("{\"result\":\"0\",\"data\":\"x\"}");
        Assert.Equal(new[] { 0, 1 }, results);
    }

    [Fact]
    public void PurchaseOfAProductOutsideTheCatalogue_StartsNothing_AndFailsAtOnce()
    {
        using var rig = new Rig();
        // NaN cannot be turned into a whole price, so this product is listed but cannot be bought.
        // jewel_100 is not listed at all. Both must fail with 1 before any frame passes and leave
        // no order in the store.
        KSSDK_Mgr.InitProductsInfo(new List<SDKProductInfo> { new() { valid = true, productId = "jewel_nan", name = "x", price = double.NaN, cnt = 1 } });
        var results = new List<int>();
        KSSDK_Mgr.ShowPurchase(results.Add, "jewel_100", "", "", "order-9");
        Assert.Equal(new[] { 1 }, results);
        KSSDK_Mgr.ShowPurchase(results.Add, "jewel_nan", "", "", "order-10");   // no payable price
        Assert.Equal(new[] { 1, 1 }, results);

        Assert.Empty(DesktopStore.Current.Pending);
        Assert.False(KSSDK_Mgr.GetProductInfo("jewel_100").valid);
        rig.Android.Android_Vy_PayResult("{\"result\":\"1\"}");   // a late answer finds nothing pending
        Assert.Equal(new[] { 1, 1 }, results);
    }

    /// <summary>
    /// Result "1" quits whatever the data says, "0" quits only with the data "true", and "2" does
    /// not quit.
    /// </summary>
    [Theory]
    [InlineData("1", "", true)]
    [InlineData("0", "true", true)]
    [InlineData("0", "false", false)]
    [InlineData("2", "", false)]
    public void ExitResult_QuitsOnlyWhenTheSdkSaysSo(string result, string data, bool quits)
    {
        using var rig = new Rig();
        rig.native.ExitResult = result;
        rig.native.ExitData = data;
        KSSDK_Mgr.Exit();
        rig.Frames();
        Assert.Equal(quits, Application.isQuitting);
    }

    [Fact]
    public void QuittingTheApplication_AsksTheSdksExitHandling()
    {
        using var rig = new Rig();
        rig.Frames();
        // Quitting through the driver does not go through KSSDK_Mgr.Exit, yet the SDK must still
        // be asked.
        rig.driver.Quit();
        Assert.Contains("exit", rig.native.Calls);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void BindingAndSharing_ReportTheirOutcome(bool succeeds, bool expected)
    {
        using var rig = new Rig();
        rig.native.BindSucceeds = succeeds;
        rig.native.ShareSucceeds = succeeds;
        var bind = new List<bool>();
        var share = new List<bool>();
        KSSDK_Mgr.ShowCallCommonApi(bind.Add);
        KSSDK_Mgr.ShowShareFacebook(share.Add);
        rig.Frames();

        Assert.Equal(new[] { expected }, bind);
        Assert.Equal(new[] { expected }, share);
        Assert.Contains(("ShareWithoutUI", KSSDK_Android.ShareImageUrl), rig.native.CommonApiCalls);
    }

    /// <summary>
    /// A bind fails only when index "1" comes with "bind_failure"; the same value with index "0"
    /// still counts as success. A share result goes by index or, from the plugin, by a word, where
    /// both "success" and "finish" count as success. Null stands for text that cannot be read and
    /// leaves the callbacks uncalled.
    /// </summary>
    [Theory]
    [InlineData("CommonApiResult", "{\"index\":\"1\",\"tag\":\"t\",\"value\":\"other\"}", true)]
    [InlineData("CommonApiResult", "{\"index\":\"1\",\"value\":\"bind_failure\"}", false)]
    [InlineData("CommonApiResult", "{\"index\":\"0\",\"value\":\"bind_failure\"}", true)]
    [InlineData("CommonApiResult", "garbage", null)]
    [InlineData("ShareFaceBookResult", "{\"index\":\"0\"}", true)]
    [InlineData("ShareFaceBookResult", "{\"index\":\"2\"}", false)]
    [InlineData("ShareFaceBookResult", "{}", null)]
    [InlineData("ShareFbResultByPlugin", "success", true)]
    [InlineData("ShareFbResultByPlugin", "finish", true)]
    [InlineData("ShareFbResultByPlugin", "cancel", false)]
    public void CommonApiAndShareResults_AreReadAsTheSdkWritesThem(string listener, string text, bool? outcome)
    {
        using var rig = new Rig();
        // Replaces the native library before the call, so that ShowCallCommonApi gets no answer of
        // its own and only the message sent below can fill got.
        NativeLibraries.Register(KSSDK_Android.Library, new Mute());
        var got = new List<bool>();
        KSSDK_Mgr.ShowCallCommonApi(got.Add);
        KSSDK_Mgr.SetShareFbCallback(got.Add);
        NativeMessages.Send(KSSDK_Mgr.ObjectName, listener, text);
        rig.Frames();
        // Both callbacks write to the same list, so one entry also proves that the other callback
        // stayed silent.
        Assert.Equal(outcome == null ? Array.Empty<bool>() : new[] { outcome.Value }, got);
        Assert.Empty(rig.log.Messages(LogType.Exception));
    }

    /// <summary>A native SDK that takes every call and never answers.</summary>
    sealed class Mute : INativeLibrary
    {
        public bool Invoke(string entryPoint, object[] args) => true;
    }

    /// <summary>
    /// Works on UTF-8 bytes with lowercase hex digits: "é" is two bytes and becomes %c3%a9. Even
    /// '-', '_', '.' and '~' are escaped, which Uri.EscapeDataString would leave alone, so it is no
    /// drop-in replacement.
    /// </summary>
    [Theory]
    [InlineData(" ", "%20")]
    [InlineData("\n", "%0a")]
    [InlineData("é", "%c3%a9")]
    [InlineData("Ab9", "Ab9")]
    [InlineData("a-b_c.d~", "a%2db%5fc%2ed%7e")]
    [InlineData("", "")]
    public void ToUrlEncode_KeepsLettersAndDigits_AndEscapesEveryOtherByte(string text, string encoded)
    {
        Assert.Equal(encoded, KSSDK_Mgr.ToUrlEncode(text));
    }

    [Fact]
    public void DevelopmentImplementation_LogsInAtOnce_WithoutAToken()
    {
        using var rig = new Rig();
        var dev = OndraObject.Find(KSSDK_Mgr.ObjectName).AddComponent<KSSDK_Dev>();
        // From here the facade talks to KSSDK_Dev, which calls back inside the request itself;
        // that is why login and purchase are checked without stepping frames. IsLogin stays false
        // although the login callback reported true.
        KSSDK_Mgr.UseImplementation(dev);
        KSSDK_Mgr.ShowLogin(ok => rig.logins.Add(ok));
        Assert.Equal(new[] { true }, rig.logins);
        Assert.False(KSSDK_Mgr.IsLogin());
        Assert.Equal("DEV", KSSDK_Mgr.GetSDKType());

        var paid = new List<int>();
        KSSDK_Mgr.InitProductsInfo(new List<SDKProductInfo> { new() { valid = true, productId = "p", name = "P", price = 1 } });
        KSSDK_Mgr.ShowPurchase(paid.Add, "p", "", "", "o");
        Assert.Equal(new[] { 0 }, paid);
    }

    [Fact]
    public void RoleDataAndTracking_GoToTheSdkAsItsDataCalls()
    {
        using var rig = new Rig();
        var android = rig.Android;
        // The order of the three calls matters, as KSSDK_Android carries the player's data from
        // one to the next: CreateRole sends role id 4711 from EnterServer, and Levelup sends the
        // name Mira2 from CreateRole.
        android.EnterServer("4711", "Mira", "120", "7", "342510322");
        android.CreateRole("1700000000", "Mira2");
        android.Levelup("8");
        KSSDK_Mgr.TrackingEvent(5);
        KSSDK_Mgr.TrackingPayment("t-1", "card", "TWD", 29.99f);
        KSSDK_Mgr.SetFloatWindowState(false);

        // ToDictionary throws on a repeated key, so this also checks that no data call was sent
        // twice.
        var data = rig.native.DataCalls.ToDictionary(d => d.key, d => d.value);
        var enter = new global::Common.KSJSONObject(data["enterServer"]);
        Assert.Equal(("4711", "Mira", "7", "120", "赤之阵营", "1"), ((string)enter.get("roleId"), (string)enter.get("roleName"),
            (string)enter.get("roleLevel"), (string)enter.get("balance"), (string)enter.get("partyName"), (string)enter.get("vip")));
        var role = new global::Common.KSJSONObject(data["createrole"]);
        Assert.Equal(("Mira2", "1700000000", "4711"), ((string)role.get("roleName"), (string)role.get("roleCTime"), (string)role.get("roleId")));
        var level = new global::Common.KSJSONObject(data["levelup"]);
        Assert.Equal(("8", "Mira2"), ((string)level.get("roleLevel"), (string)level.get("roleName")));
        Assert.Equal("event_5", data["submitEvent"]);
        Assert.Equal("29.99", (string)new global::Common.KSJSONObject(data["submitPayment"]).get("currencyAmount"));
        Assert.True(data.ContainsKey("hideFloatView"));
        // A null region is accepted here; an empty one is not.
        Assert.False(string.IsNullOrEmpty(android.getRegion() ?? "x"));
    }

    [Theory]
    [InlineData("986327055", "无帮派")]
    [InlineData("1", "青之阵营")]
    public void EnterServer_MapsTheParty(string party, string mapped)
    {
        using var rig = new Rig();
        rig.Android.EnterServer("1", "n", "0", "1", party);
        Assert.Equal(mapped, rig.Android.curPlayerInfo.partyName);
    }

    /// <summary>
    /// Knows no entry point: false tells the caller that the call was not found, whereas Mute
    /// returns true for a call it took without answering.
    /// </summary>
    sealed class NoLogin : INativeLibrary
    {
        public bool Invoke(string entryPoint, object[] args) => false;
    }

    [Fact]
    public void MissingNativeEntryPoint_FailsTheCall_NamingTheEntryPoint()
    {
        using var rig = new Rig();
        NativeLibraries.Register(KSSDK_Android.Library, new NoLogin());
        // The error comes out of ShowLogin itself rather than through the callback, and its
        // message must name the call that was not found.
        var e = Assert.Throws<EntryPointNotFoundException>(() => KSSDK_Mgr.ShowLogin(_ => { }));
        Assert.Contains("'login'", e.Message);
    }
}
