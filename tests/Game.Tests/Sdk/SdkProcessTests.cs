/*
 * Takes SDKProcess through its whole course: reading a configuration, initialising modules in
 * turn, then login, products, purchases and requests that depend on module features. SdkRig
 * records what goes out and what is broadcast; in its default scripted form the test answers a
 * request by its index with Answer and lets Frames deliver it. With scripted set to false the
 * desktop modules answer instead. A result goes to the caller's complete callback if there is one,
 * and otherwise to the broadcast listeners. CreateSDK drops existing listeners, so ListenAll comes
 * after it.
 */
using System.Collections;
using Qz.sdk;
using Qz.tool;
using Velmor.Engine;
using Velmor.Platform;
using Velmor.Platform.Desktop;

namespace Velmor.Game.Tests.Sdk;

public class SdkProcessTests
{
    /// <summary>
    /// The init template takes exit_enable from the module's own can_exit entry, which is the text
    /// "true", and pay_lock from a plain boolean. Both must end up as set features.
    /// </summary>
    const string ModuleA = "{\"class\":\"ModA\",\"init_map\":{\"exit_enable\":\"#{can_exit}\",\"pay_lock\":true},\"can_exit\":\"true\"}";
    const string ModuleB = "{\"class\":\"ModB\"}";
    const string ModuleC = "{\"class\":\"ModC\"}";

    [Theory]
    [InlineData("", "SDK Json 为空")]
    [InlineData(null, "SDK Json 为空")]
    [InlineData("not json", "SDK Json 解析错误")]
    [InlineData("[1,2]", "SDK Json 解析错误")]
    [InlineData("{\"status\":\"NoSuchStatus\"}", "SDK Json 解析错误")]
    [InlineData("{\"sdk_configs\":\"oops\"}", "SDK Json 解析错误")]
    public void UnreadableConfiguration_IsBroadcastAsAnInitError_NotThroughComplete(string json, string message)
    {
        using var rig = new SdkRig();
        bool completed = false;
        // CreateSDK drops listeners, so it runs first with an empty configuration. Init is then
        // called on its own, with the listeners in place before it reads the bad text.
        var done = rig.Run(SDKProcess.CreateSDK("{}", null));
        rig.ListenAll();
        var init = rig.Run(SDKProcess.Init(json, _ => completed = true));
        rig.Frames();

        Assert.True(done() && init());
        // The callback stays unused although one was given: a configuration error goes to the
        // listeners alone.
        Assert.False(completed);
        var (kind, result) = Assert.Single(rig.broadcasts);
        Assert.Equal(SDKReponse.Init, kind);
        Assert.Equal(SDKEventResult.Error, result.result);
        Assert.Equal(message, result.msg);
        Assert.Empty(rig.requests);
    }

    /// <summary>
    /// An empty or missing module list reads as Disable even without a status. The last two cases
    /// do name a module, so there it is the status that keeps requests from going out.
    /// </summary>
    [Theory]
    [InlineData("{}", SDKProcess.Status.Disable)]
    [InlineData("{\"sdk_configs\":[]}", SDKProcess.Status.Disable)]
    [InlineData("{\"status\":\"Debug\",\"sdk_configs\":[{\"class\":\"X\"}]}", SDKProcess.Status.Debug)]
    [InlineData("{\"status\":\"Disable\",\"sdk_configs\":[{\"class\":\"X\"}]}", SDKProcess.Status.Disable)]
    public void ConfigurationWithoutModulesOrNotRelease_SendsNothing_AndGivesNoResult(string json, SDKProcess.Status status)
    {
        using var rig = new SdkRig();
        bool completed = false;
        var done = rig.Run(SDKProcess.CreateSDK(json, _ => completed = true));
        rig.ListenAll();
        rig.Frames();

        Assert.True(done());
        Assert.False(completed);
        Assert.Empty(rig.broadcasts);
        Assert.Empty(rig.requests);
        Assert.Equal(status, SDKProcess.GetStatus());
        // nothing that needs Release sends either
        Assert.Null(SDKProcess.Login(null));
        Assert.Null(SDKProcess.CreateProduct("i", "p", "n", "d", 30, 1, "TWD", null));
        Assert.Null(SDKProcess.Purchase("o", "u", "x", null));
        Assert.Empty(rig.requests);
    }

    [Fact]
    public void Modules_AreInitialisedOneAfterAnother_AndTheFinalResultGoesToComplete()
    {
        using var rig = new SdkRig();
        SDKResult final = null;
        var done = rig.Run(SDKProcess.CreateSDK(SdkRig.Config(ModuleA, ModuleB, ModuleC), r => final = r));
        rig.ListenAll();
        rig.Frames();

        // Three modules are configured but a single request is out, since the next one waits for
        // the answer to the one before.
        Assert.Single(rig.requests);
        Assert.Equal(("Init", 0L), (rig.Event(0), rig.Module(0)));
        Assert.Equal("ModA", (rig.Param(0)["Config"] as IDictionary)["class"]);

        rig.Answer(0, "Init", "ModA", "Success");
        rig.Frames();
        Assert.Equal(2, rig.requests.Count);
        Assert.Equal(1L, rig.Module(1));
        // Holds the index of the module being initialised, here the second, and returns to 0 once
        // all are done.
        Assert.Equal(1, SDKProcess.handler.sdk);

        rig.Answer(1, "Init", "ModB", 1L); // the result as its number
        rig.Frames();
        Assert.Equal(2L, rig.Module(2));
        rig.Answer(2, "Init", "ModC", "Success");
        rig.Frames();

        Assert.True(done());
        Assert.Equal(0, SDKProcess.handler.sdk);
        Assert.Equal(SDKEventResult.Success, final.result);
        Assert.Equal("", final.msg);
        // The final result went to the complete callback, so the listeners must not hear of it as
        // well.
        Assert.Empty(rig.broadcasts);
        // ModA's init template filled the features: a module-entry value and a plain value
        Assert.True(SDKProcess.GetSDKFeature().exit_enable);
        Assert.True(SDKProcess.IsLockOnPay());
    }

    /// <summary>
    /// Fail and Cancel from a module both end as Error in the overall result. The second module
    /// succeeds each time, which shows that a later success does not clear an earlier failure.
    /// </summary>
    [Theory]
    [InlineData("Fail", null, SDKEventResult.Error)]
    [InlineData("Cancel", null, SDKEventResult.Error)]
    [InlineData("Fail", "module crashed", SDKEventResult.Error)]
    [InlineData("Success", "module crashed", SDKEventResult.Error)]   // an error text fails the module whatever its result
    public void FailedModule_MakesTheResultError_ButLaterModulesStillRun(string answer, string error, SDKEventResult expected)
    {
        using var rig = new SdkRig();
        // Without a complete callback the final result is broadcast, which is how the test sees
        // it.
        var done = rig.Run(SDKProcess.CreateSDK(SdkRig.Config(ModuleB, ModuleC), null));
        rig.ListenAll();
        rig.Frames();
        rig.Answer(0, "Init", "ModB", answer, error: error);
        rig.Frames();
        Assert.Equal(2, rig.requests.Count);
        rig.Answer(1, "Init", "ModC", "Success");
        rig.Frames();

        Assert.True(done());
        var (kind, result) = Assert.Single(rig.broadcasts);
        Assert.Equal((SDKReponse.Init, expected), (kind, result.result));
    }

    [Fact]
    public void ModuleThatNeverAnswers_KeepsInitialisationWaiting()
    {
        using var rig = new SdkRig();
        var done = rig.Run(SDKProcess.CreateSDK(SdkRig.Config(ModuleB, ModuleC), null));
        // No time limit cuts the wait short within these frames, and the second module is not
        // asked while the first is silent.
        rig.Frames(20);
        Assert.False(done());
        Assert.Single(rig.requests);
    }

    [Fact]
    public void SecondCreateSdk_DropsListeners_AndDoesNotInitialiseAgain()
    {
        using var rig = new SdkRig();
        rig.Run(SDKProcess.CreateSDK(SdkRig.Config(ModuleB), null));
        rig.Frames();
        rig.Answer(0, "Init", "ModB", "Success");
        rig.Frames();
        var handler = SDKProcess.handler;
        rig.ListenAll();

        // The second configuration adds ModC, so a repeated initialisation would show up as a
        // further request.
        var again = rig.Run(SDKProcess.CreateSDK(SdkRig.Config(ModuleB, ModuleC), null));
        rig.Frames();
        Assert.True(again());
        Assert.Same(handler, SDKProcess.handler);
        Assert.Single(rig.requests);

        // An unsolicited Logout is normally broadcast. Nothing arrives here because the listener
        // was attached before the second CreateSDK.
        rig.side.Answer(SDKHandler.Receiver, -1, SdkRig.Map(("SDK_Event", "Logout"), ("SDK_Class", "ModB"), ("SDK_Result", "Success")));
        rig.Frames();
        Assert.Empty(rig.broadcasts);
    }

    /// <summary>
    /// Brings up a rig with one initialised module, which must have the class ModT because the init
    /// answer names it. The init request is cleared, so index 0 is the first request the test makes
    /// itself. Callers attach listeners afterwards and so do not record the init broadcast; they
    /// also dispose the rig.
    /// </summary>
    static SdkRig Ready(string modules)
    {
        var rig = new SdkRig();
        rig.Run(SDKProcess.CreateSDK(SdkRig.Config(modules), null));
        rig.Frames();
        rig.Answer(0, "Init", "ModT", "Success");
        rig.Frames();
        rig.requests.Clear();
        return rig;
    }

    [Fact]
    public void Templates_FillFromSharedData_ModuleEntry_DataRoutes_AndCopyEverythingElse()
    {
        // A fresh name for each run, so the route cannot collide with one registered elsewhere.
        string route = "SdkTestRoute" + Guid.NewGuid().ToString("N");
        // ps[1] is the part after the colon, so the template entry ending in ":x" yields
        // "routed:x".
        DataAssembly.Regist(route, ps => "routed:" + ps[1]);
        // Three markers are used: ${...} reads shared data, #{...} the module's own entry and
        // #[...] a data route. An unknown name in the first two keeps the key with null, while an
        // unknown route leaves the key out. A lone "${" is too short to be a marker and is copied
        // as text.
        var module = "{\"class\":\"ModT\",\"app\":\"velmor\",\"login_map\":{" +
                     "\"token\":\"${Login_Token}\",\"missing\":\"${Nope}\",\"app\":\"#{app}\",\"absent\":\"#{nothing}\"," +
                     "\"routed\":\"#[" + route + ":x]\",\"unrouted\":\"#[NoSuchRoute:x]\",\"plain\":\"text\",\"short\":\"${\",\"n\":7,\"flag\":false}}";
        using var rig = Ready(module);
        SDKResult got = null;
        string gotError = null;
        var task = SDKProcess.Login((r, e) => (got, gotError) = (r, e));
        Assert.Equal("Login", rig.Event(0));

        // The template draws on SDK_Param through the shared data. As a login template exists, the
        // answer's Param is not used, so "ignored" must not turn up in the result.
        rig.Answer(0, "Login", "ModT", "Success", sdkParam: SdkRig.Map(("Login_Token", "tok-1")), param: SdkRig.Map(("ignored", "x")), error: "warn");
        rig.Frames();

        Assert.True(task.complete);
        Assert.Equal("warn", gotError);
        var p = got.param;
        Assert.Equal("tok-1", p["token"]);
        Assert.True(p.Contains("missing"));
        Assert.Null(p["missing"]);
        Assert.Equal("velmor", p["app"]);
        Assert.True(p.Contains("absent") && p["absent"] == null);
        Assert.Equal("routed:x", p["routed"]);
        Assert.False(p.Contains("unrouted"));
        Assert.Equal("text", p["plain"]);
        Assert.Equal("${", p["short"]);
        // JSON integers come back as long, hence 7L and not 7.
        Assert.Equal(7L, p["n"]);
        Assert.Equal(false, p["flag"]);
        Assert.False(p.Contains("ignored"));
        // the answer's SDK_Param joined the shared data
        Assert.Equal("tok-1", SDKData.GetData<string>("Login_Token"));
    }

    /// <summary>
    /// The kind may be sent as its name or its number: "4" reads as Logout, just as the name does.
    /// </summary>
    [Theory]
    [InlineData("Logout", SDKReponse.Logout)]
    [InlineData("Exit", SDKReponse.Exit)]
    [InlineData("Event", SDKReponse.Event)]
    [InlineData("BindAccount", SDKReponse.BindAccount)]
    [InlineData("RoleData", SDKReponse.RoleData)]
    [InlineData("4", SDKReponse.Logout)]
    public void UnsolicitedSuccessWithoutTemplate_IsBroadcastWithItsSdkParam(string kindText, SDKReponse kind)
    {
        // The only template is for login, so none of the kinds tested here has one, and the
        // parameters pass through unchanged.
        using var rig = Ready("{\"class\":\"ModT\",\"login_map\":{\"x\":\"y\"}}");
        rig.ListenAll();
        rig.side.Answer(SDKHandler.Receiver, -1, SdkRig.Map(("SDK_Event", kindText), ("SDK_Class", "ModT"), ("SDK_Result", "Success"),
            ("SDK_Param", SdkRig.Map(("k", "v"))), ("Param", SdkRig.Map(("other", "w")))));
        rig.Frames();

        var (k, r) = Assert.Single(rig.broadcasts);
        Assert.Equal(kind, k);
        Assert.Equal("v", r.param["k"]);
        // The listeners receive the very object kept as the current result, not a copy.
        Assert.Same(r, SDKProcess.curr_res);
    }

    [Fact]
    public void UnsolicitedAnswers_OfKindInit_OrWithoutAMap_AreDropped_AndFailuresKeepTheirParam()
    {
        using var rig = Ready("{\"class\":\"ModT\"}");
        rig.ListenAll();
        rig.side.Answer(SDKHandler.Receiver, -1, SdkRig.Map(("SDK_Event", "Init"), ("SDK_Result", "Success")));
        rig.side.Answer(SDKHandler.Receiver, -1, null);
        // This is the one answer of the four that should get through. For a failure the result
        // carries Param, unlike a success without a template, which carries SDK_Param.
        rig.side.Answer(SDKHandler.Receiver, -1, SdkRig.Map(("SDK_Event", "Purchase"), ("SDK_Class", "ModT"), ("SDK_Result", "Cancel"),
            ("Message", "user closed"), ("SDK_Param", SdkRig.Map(("a", "1"))), ("Param", SdkRig.Map(("b", "2")))));
        rig.side.Answer(SDKHandler.Receiver, -1, SdkRig.Map(("SDK_Event", "NoSuchKind"), ("SDK_Result", "Bogus")));
        rig.Frames();

        // an unreadable kind reads as Init and is dropped as well
        var (kind, result) = Assert.Single(rig.broadcasts);
        Assert.Equal((SDKReponse.Purchase, SDKEventResult.Cancel, "user closed"), (kind, result.result, result.msg));
        Assert.Equal("2", result.param["b"]);
    }

    [Fact]
    public void TaskWithoutComplete_LeavesTheAnswerToTheBroadcast()
    {
        using var rig = Ready("{\"class\":\"ModT\"}");
        rig.ListenAll();
        // With null as the callback the task still completes, but nobody consumes the answer, so
        // it goes on to the listeners. The login type is sent as its enum name.
        var task = SDKProcess.Login(SdkRig.Map(("Login_Type", SDKLoginType.Account)), null);
        Assert.Equal("Account", rig.Param(0)["Login_Type"]);
        rig.Answer(0, "Login", "ModT", "Success", sdkParam: SdkRig.Map(("User_Name", "n")));
        rig.Frames();

        Assert.True(task.complete);
        var (kind, result) = Assert.Single(rig.broadcasts);
        Assert.Equal((SDKReponse.Login, SDKEventResult.Success), (kind, result.result));
        Assert.Equal("n", result.param["User_Name"]);
    }

    [Fact]
    public void ProductThenPurchase_SendsTheProductMapExtended_AndSharesIt()
    {
        using var rig = Ready("{\"class\":\"ModT\"}");
        SDKProcess.CreateProduct("item-9", "jewel_100", "Jewels", "100 jewels", 30, 2, "TWD", null);
        var product = rig.Param(0);
        Assert.Equal("CreateProduct", rig.Event(0));
        // The comparison is on order as well as content, so the keys have to be added in this
        // sequence.
        Assert.Equal(new[] { "Purchase_Item_ID", "Product_Name", "Product_Description", "Product_ID", "Product_Price", "Purchase_Count", "Currency" },
            product.Keys.Cast<string>());
        Assert.Equal(30L, product["Product_Price"]);

        // The purchase names no product itself. Product_ID is in the request because the map built
        // by CreateProduct is extended with the three purchase fields.
        SDKProcess.Purchase("order-1", "https://pay.example/cb", "info", null);
        var pay = rig.Param(1);
        Assert.Equal("Purchase", rig.Event(1));
        Assert.Equal("jewel_100", pay["Product_ID"]);
        Assert.Equal(("order-1", "https://pay.example/cb", "info"), (pay["Purchase_ID"], pay["Purchase_URL"], pay["Purchase_Info"]));
        // Both calls also publish their fields as shared data, where templates can read them with
        // ${...}.
        Assert.Equal("jewel_100", SDKData.GetData<string>(InputKey.Product_ID));
        Assert.Equal("order-1", SDKData.GetData<string>("Purchase_ID"));
    }

    [Fact]
    public void PurchaseWithoutProduct_StartsFromAnEmptyMap()
    {
        using var rig = Ready("{\"class\":\"ModT\"}");
        SDKProcess.Purchase("order-2", null, null, null);
        var pay = rig.Param(0);
        // No product was created, so no product fields appear. The two null arguments still keep
        // their keys.
        Assert.Equal(new[] { "Purchase_ID", "Purchase_URL", "Purchase_Info" }, pay.Keys.Cast<string>());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void FeatureGates_DecideWhatIsSent(bool on, bool sent)
    {
        // The four flags come from the init template, so they are in force once Ready has
        // delivered the init answer. Without them Exit, Logout, ShowMoreGame and Quit send
        // nothing.
        var features = on ? "\"exit_enable\":true,\"quit_enable\":true,\"back_to_logout\":true,\"more_game\":true" : "";
        var module = "{\"class\":\"ModT\",\"init_map\":{" + features + "}}";
        using var rig = Ready(module);

        // Exit reports whether the module takes care of leaving, which lets the caller act itself
        // when it does not.
        Assert.Equal(on, SDKProcess.Exit(0));
        SDKProcess.Logout();
        SDKProcess.ShowMoreGame(0);
        SDKProcess.Quit(0);
        SDKProcess.Event(SdkRig.Map(("Event_ID", Event_ID_Value.Event_Share)));
        SDKProcess.BindAccount(new Dictionary<string, object>());
        SDKProcess.Request(SDKRequest.RoleData, new Dictionary<string, object>());

        var expected = (sent ? new[] { "Exit", "Logout", "MoreGame", "Quit" } : Array.Empty<string>())
            .Concat(new[] { "Event", "BindAccount", "RoleData" });
        Assert.Equal(expected, rig.requests.Select(r => r.param["event"] as string));
        // All of them are fire-and-forget, so none leaves a task waiting for an answer.
        Assert.All(rig.requests, r => Assert.Equal(-1, r.taskId));
        // without the module's own quit handling the application quits at once
        Assert.Equal(!on, Application.isQuitting);
    }

    [Fact]
    public void SendingBeforeCreateSdk_SendsNothing_AndDoesNotThrow()
    {
        // CreateSDK is not called, so there is no handler yet and each call has to cope with that.
        using var rig = new SdkRig();
        Assert.Null(SDKProcess.Login(null));
        SDKProcess.Event(new Dictionary<string, object>());
        SDKProcess.SetSDK(3);
        Assert.Empty(rig.requests);
        Assert.Null(SDKProcess.handler);
    }

    [Fact]
    public void DebugStatus_InTheEditor_BroadcastsDevelopmentAnswersOnKeyRelease()
    {
        using var rig = new SdkRig();
        // Set before CreateSDK, as the development answers tested here belong to Debug status in
        // the editor.
        HostInfo.isEditor = true;
        var json = "{\"status\":\"Debug\",\"sdk_configs\":[{\"class\":\"X\"}],\"debug_event\":[" +
                   "{\"keycode\":\"L\",\"evt\":\"Login\",\"data\":{\"SDK_Result\":\"Success\",\"Message\":\"dev\",\"Param\":{\"user\":\"tester\",\"gone\":\"#{x}\"}}}," +
                   "{\"keycode\":\"I\",\"evt\":\"Init\",\"data\":{\"SDK_Result\":\"Fail\"}}]}";
        rig.Run(SDKProcess.CreateSDK(json, null));
        rig.ListenAll();
        rig.Frames();
        Assert.Empty(rig.broadcasts);

        // Press and release get a frame each, so the release is seen on its own; the answer
        // belongs to the release.
        rig.driver.Input.KeyDown(KeyCode.L);
        rig.Frames(1);
        rig.driver.Input.KeyUp(KeyCode.L);
        rig.Frames(1);
        rig.driver.Input.KeyDown(KeyCode.I);
        rig.Frames(1);
        rig.driver.Input.KeyUp(KeyCode.I);
        rig.Frames(1);

        Assert.Equal(2, rig.broadcasts.Count);
        var (kind, result) = rig.broadcasts[0];
        Assert.Equal((SDKReponse.Login, SDKEventResult.Success, "dev"), (kind, result.result, result.msg));
        Assert.Equal("tester", result.param["user"]);
        Assert.True(result.param.Contains("gone") && result.param["gone"] == null);
        // An Init answer is broadcast here, although one arriving unasked over the bridge is
        // dropped. Its Fail also stays Fail and is not turned into Error as in module
        // initialisation.
        Assert.Equal((SDKReponse.Init, SDKEventResult.Fail), (rig.broadcasts[1].kind, rig.broadcasts[1].result.result));
        Assert.Empty(rig.requests);
    }

    [Fact]
    public void DesktopModules_InitialiseLogInAndPurchase_ThroughTheSimulatedStore()
    {
        // The desktop modules answer by themselves here, so the test waits for each result with
        // StepUntil and does not script it.
        using var rig = new SdkRig(scripted: false);
        var module = "{\"class\":\"KestrinDesk\",\"login_map\":{\"token\":\"${Login_Token}\",\"user\":\"${User_ID}\"}," +
                     "\"purchase_map\":{\"tag\":\"${Purchase_Tag}\"}}";
        SDKResult init = null;
        rig.Run(SDKProcess.CreateSDK(SdkRig.Config(module), r => init = r));
        Assert.True(rig.driver.StepUntil(() => init != null, maxFrames: 10));
        Assert.Equal(SDKEventResult.Success, init.result);

        SDKResult login = null;
        SDKProcess.Login((r, e) => login = r);
        Assert.True(rig.driver.StepUntil(() => login != null, maxFrames: 10));
        Assert.Equal(SDKEventResult.Success, login.result);
        Assert.Matches("^[0-9a-f]{32}$", login.param["token"] as string);
        Assert.Equal(DesktopKestrinAccount.Current.GetOrCreateAccountId(), login.param["user"]);

        SDKProcess.CreateProduct("i", "jewel_100", "Jewels", "", 30, 1, "TWD", null);
        SDKResult paid = null;
        SDKProcess.Purchase("order-7", "", "", (r, e) => paid = r);
        rig.Frames();
        // The purchase reaches the store but stays pending, so paid is still null until the test
        // completes it below.
        var purchase = Assert.Single(DesktopStore.Current.Pending);
        Assert.Equal(("jewel_100", 30), (purchase.productId, purchase.unitPrice));
        Assert.Null(paid);

        DesktopStore.Current.Complete(purchase, DesktopStoreOutcome.Success);
        Assert.True(rig.driver.StepUntil(() => paid != null, maxFrames: 10));
        Assert.Equal(SDKEventResult.Success, paid.result);
        // Purchase_Tag is filled from the answer's shared data and has to match the order id of
        // the purchase that the store held.
        Assert.Equal(purchase.orderId, paid.param["tag"]);
    }
}
