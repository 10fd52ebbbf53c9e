/*
 * Drives ServerRedirect against loopback HTTP servers and temporary packaged settings folders,
 * then checks the chosen server, the merged settings and the status. The usual path is
 * RequestList, which reads config_server and downloads /List.ini, followed by Request, which picks
 * an entry and merges that server's text into Settings; Request depends on the list the first step
 * left behind. That state is static, so the classes that touch it share the non-parallel settings
 * store collection, and tests that change it open a SettingsScope first. Being declared first, the
 * scope is disposed last, after the driver and server have stopped.
 */
using Qz.tool;
using Velmor.Engine;
using static Qz.tool.ServerRedirect.Status;

namespace Velmor.Game.Tests.Framework2;

/// <summary>
/// FindServer gets the list and the keys as arguments, so these cases need no scope and no
/// collection.
/// </summary>
public class FindServerTests
{
    /// <summary>
    /// A prefix match means the key begins with a list entry: "dev_x" finds "dev". With
    /// "dev_x|stage" the exact "stage" wins although "dev_x" stands first. With "stage_2|dev_x"
    /// nothing is equal, and the order of the keys decides, not the order of the list, so "stage"
    /// is returned.
    /// </summary>
    [Theory]
    // every key is tried for equality before any prefix test
    [InlineData("dev|stage", "dev_x|stage", "stage")]
    [InlineData("dev|stage", "dev_x", "dev")]
    [InlineData("dev|stage", "stage_2|dev_x", "stage")]
    // no match: the first entry
    [InlineData("dev|stage", "prod", "dev")]
    [InlineData("dev|stage", "", "dev")]
    // pieces are not trimmed
    [InlineData("dev|stage", " stage", "dev")]
    public void ExactBeforePrefixElseFirst(string list, string keys, string expected) =>
        Assert.Equal(expected, ServerRedirect.FindServer(list.Split('|').ToList(), keys));
}

[Collection(SettingsStoreCollection.Name)]
public class ServerListTests
{
    /// <summary>
    /// Comma, bar, carriage return and line feed all separate entries; blanks around a name are
    /// trimmed and empty pieces between separators are dropped, so the untidy text still yields
    /// just a, b, c and d.
    /// </summary>
    [Fact]
    public void MixedSeparatorsGiveTheSameListsAsOneEntryPerLine()
    {
        using var scope = new SettingsScope();
        ServerRedirect.ParseList("a\nb\nc\nd");
        // Copied to an array so that the first result stays as it was even if the next parse
        // changes the same list object.
        var lines = ServerRedirect.server_list.ToArray();
        ServerRedirect.ParseList(" a ,b|\r\n| c\r,, d ,\n");
        Assert.Equal(lines, ServerRedirect.server_list);
        // Plain names have no alias target, so the display list equals the name list.
        Assert.Equal(lines, ServerRedirect.server_display_list);
    }

    [Fact]
    public void AliasesAddressedEntriesAndPlainNames()
    {
        using var scope = new SettingsScope();
        ServerRedirect.ParseList("main = real\nreal @ http://h/r.ini @ extra\n=odd\n@odd2\nx=y=z\nmain=other\nq@b=c");
        // The two lists do not line up by index. The second "main" line adds no name but does add
        // its target "other" to the display list, while the addressed "real" adds a name but no
        // second display entry.
        Assert.Equal(new[] { "main", "real", "=odd", "@odd2", "x", "q@b" }, ServerRedirect.server_list);
        // aliases show their target; addressed entries their name; a repeated name is listed once
        Assert.Equal(new[] { "real", "=odd", "@odd2", "y", "other", "c" }, ServerRedirect.server_display_list);
        // The later alias line replaces the target, although "real" from the first one stays in
        // the display list.
        Assert.Equal("other", ServerRedirect.server_dic["main"]);
        Assert.Equal("y", ServerRedirect.server_dic["x"]);
        Assert.Equal("c", ServerRedirect.server_dic["q@b"]);
        Assert.Equal("http://h/r.ini", ServerRedirect.server_urls["real"]);
    }
}

[Collection(SettingsStoreCollection.Name)]
public class ServerSelectionTests
{
    /// <summary>
    /// Runs both steps in their required order, stepping the driver until each routine ends. An
    /// empty key makes Request take its keys from server_key in the merged configuration. Without a
    /// shown list the callback still runs but its names are dropped.
    /// </summary>
    static void Select(HeadlessDriver driver, string key = "", bool check = true, List<string> shown = null)
    {
        Routines.Run(driver, ServerRedirect.RequestList(l => shown?.AddRange(l)));
        Routines.Run(driver, ServerRedirect.Request(key, check));
    }

    [Fact]
    public void AnExactKeyBeatsAPrefixAndTheServerTextIsMerged()
    {
        using var scope = new SettingsScope();
        using var server = new FileServer()
            .With("/List.ini", "dev, stage | prod")
            .With("/stage.ini", "api={server_url}/api\nwebview=W\ndebug=on")
            .With("/dev.ini", "api=wrong");
        using var driver = HeadlessDriver.Start();
        Routines.PackagedSettings(driver, ("config_server", "server_url=" + server.BaseUrl + "\nserver_key=dev_x|stage"));
        var shown = new List<string>();

        Select(driver, shown: shown);

        Assert.Equal(Sucess, ServerRedirect.GetStatus());
        Assert.Equal(new[] { "dev", "stage", "prod" }, shown);
        // The name list alone decides the choice; the text of the server that lost is not
        // downloaded.
        Assert.Equal(0, server.Hits("/dev.ini"));
        // the configuration was merged too, so the server text can use it
        Assert.Equal(server.BaseUrl + "/api", ServerRedirect.Get("api"));
        Assert.Equal("dev_x|stage", ServerRedirect.Get("server_key"));
        // GetServerInfo keeps the text as downloaded, with {server_url} still in it, while the
        // store holds the substituted value.
        Assert.Equal("api={server_url}/api\nwebview=W\ndebug=on", ServerRedirect.GetServerInfo());
        Assert.True(ServerRedirect.IsDebugable());
    }

    /// <summary>
    /// Follows two hops: main is an alias for real, and real carries an address of its own. The
    /// body at the default place, /real.ini, is deliberately different, so using it would show in
    /// both the value and the hit count.
    /// </summary>
    [Fact]
    public void AnAliasToAnAddressedEntryUsesThatEntrysOwnAddress()
    {
        using var scope = new SettingsScope();
        using var server = new FileServer();
        server.With("/List.ini", "main=real\nreal@" + server.BaseUrl + "/custom/real.ini")
              .With("/custom/real.ini", "api=A-real")
              .With("/real.ini", "api=wrong");
        using var driver = HeadlessDriver.Start();
        Routines.PackagedSettings(driver, ("config_server", "server_url=" + server.BaseUrl + "\nserver_key=main"));

        Select(driver);

        Assert.Equal(Sucess, ServerRedirect.GetStatus());
        Assert.Equal("A-real", ServerRedirect.Get("api"));
        Assert.Equal(0, server.Hits("/real.ini"));
        Assert.False(ServerRedirect.IsDebugable());

        // without the check the key is taken as given (no alias, no list match)
        Routines.Run(driver, ServerRedirect.Request("real", false));
        // One hit comes from Select and one from this request: turning the check off skips the
        // list match, but the address recorded for "real" is still used.
        Assert.Equal(2, server.Hits("/custom/real.ini"));
    }

    /// <summary>
    /// The packaged folder exists but holds no config_server file, so there is no address to fetch
    /// a list from and the routine ends before its callback.
    /// </summary>
    [Fact]
    public void AMissingConfigurationSetsBitOneAndNeverCallsBack()
    {
        using var scope = new SettingsScope();
        using var driver = HeadlessDriver.Start();
        Routines.PackagedSettings(driver);
        bool called = false;
        Routines.Run(driver, ServerRedirect.RequestList(_ => called = true));
        Assert.Equal(Error_Server_List, ServerRedirect.GetStatus());
        Assert.False(called);

        // and the request that follows finds no list
        Routines.Run(driver, ServerRedirect.Request("", true));
        // Status values are bits that add up across calls: the error from RequestList is still set
        // beside the one from Request.
        Assert.Equal(Error_Server_List | Error_Server_List_Null, ServerRedirect.GetStatus());
    }

    /// <summary>
    /// Here the configuration is found but /List.ini answers 404. The callback then receives an
    /// empty list, not null, unlike the case of a missing configuration.
    /// </summary>
    [Fact]
    public void AFailedListDownloadSetsBitTwoAndStillCallsBack()
    {
        using var scope = new SettingsScope();
        using var server = new FileServer();
        using var driver = HeadlessDriver.Start();
        Routines.PackagedSettings(driver, ("config_server", "server_url=" + server.BaseUrl + "\nserver_key=a"));
        List<string> shown = null;
        Routines.Run(driver, ServerRedirect.RequestList(l => shown = l));
        Assert.Equal(Error_Server_List_Ini, ServerRedirect.GetStatus());
        Assert.NotNull(shown);
        Assert.Empty(shown);
        // A single RequestList makes four attempts before it gives up.
        Assert.Equal(4, server.Hits("/List.ini"));

        Settings.Set("debug", "kept");
        var before = Settings.dic.ToArray();
        Routines.Run(driver, ServerRedirect.Request("", true));
        Assert.Equal(Error_Server_List_Ini | Error_Server_List_Null, ServerRedirect.GetStatus());
        // Compared as ordered pairs, so a request without a list may neither change, add nor
        // reorder anything in the store.
        Assert.Equal(before, Settings.dic.ToArray());
        // The store does hold "debug", but a request that finds no list ends without raising the
        // flag.
        Assert.False(ServerRedirect.IsDebugable());
    }

    /// <summary>
    /// The list names "a" but /a.ini answers 404. Unlike a missing list, this failure still lets
    /// the debug flag be taken from the store, here from a value set before the request.
    /// </summary>
    [Fact]
    public void AFailedServerTextSetsBitSixteenAndTheDebugFlagFollowsTheStore()
    {
        using var scope = new SettingsScope();
        using var server = new FileServer().With("/List.ini", "a");
        using var driver = HeadlessDriver.Start();
        Routines.PackagedSettings(driver, ("config_server", "server_url=" + server.BaseUrl + "\nserver_key=a"));
        Settings.Set("debug", "from-local");
        Select(driver);
        Assert.Equal(Error_Server_Ini, ServerRedirect.GetStatus());
        Assert.True(ServerRedirect.IsDebugable());
        ServerRedirect.ResetStatus();
        Assert.Equal(Sucess, ServerRedirect.GetStatus());
    }

    /// <summary>
    /// A list entry may carry its own address, but one with the file scheme ends as a failed server
    /// text and nothing from it is merged.
    /// </summary>
    [Fact]
    public void AServerListCannotPointTheClientAtItsOwnFiles()
    {
        using var scope = new SettingsScope();
        using var server = new FileServer();
        using var driver = HeadlessDriver.Start();
        var folder = Routines.PackagedSettings(driver, ("config_server", "server_url=" + server.BaseUrl + "\nserver_key=a"));
        // The file really exists, so the failure below cannot be explained by a missing file.
        File.WriteAllText(Path.Combine(folder, "private.ini"), "secret=1");
        server.With("/List.ini", "a@file://" + Path.Combine(folder, "private.ini") + "\nb@file://" + Path.Combine(folder, "secrets.json"));
        Select(driver);
        Assert.Equal(Error_Server_Ini, ServerRedirect.GetStatus());
        Assert.Null(Settings.Get("secret"));
        Routines.Run(driver, ServerRedirect.Request("b", false));
        Assert.Null(ServerRedirect.GetServerInfo());
    }

    /// <summary>
    /// The settings value is a comma-separated row of addresses, loaded left to right, so "same"
    /// ends as "two" because the later text overwrites the earlier one.
    /// </summary>
    [Fact]
    public void GeneralSettingsTextsMergeInOrderAndEachFailureSetsBitEight()
    {
        using var scope = new SettingsScope();
        using var server = new FileServer().With("/one.ini", "x=1\nsame=one").With("/two.ini", "same=two");
        using var driver = HeadlessDriver.Start();
        var folder = Routines.PackagedSettings(driver, ("setting", "settings=" + server.BaseUrl + "/one.ini," + server.BaseUrl + "/two.ini"));
        Routines.Run(driver, ServerRedirect.LoadSettings());
        Assert.Equal(Sucess, ServerRedirect.GetStatus());
        Assert.Equal("1", Settings.Get("x"));
        Assert.Equal("two", Settings.Get("same"));

        File.WriteAllText(Path.Combine(folder, "setting.ini"), "settings=" + server.BaseUrl + "/gone.ini,file:///etc/hostname," + server.BaseUrl + "/two.ini");
        // Resets the value left by the first load, so that "two" below proves the last address was
        // still merged after the two before it failed.
        Settings.Set("same", "reset");
        Routines.Run(driver, ServerRedirect.LoadSettings());
        Assert.Equal(Error_Setting, ServerRedirect.GetStatus());
        Assert.Equal("two", Settings.Get("same"));

        ServerRedirect.ResetStatus();
        File.Delete(Path.Combine(folder, "setting.ini"));
        // With the packaged file deleted and this entry blank there is no address left to load,
        // which sets the same error bit.
        Settings.Set("settings", "");
        Routines.Run(driver, ServerRedirect.LoadSettings());
        Assert.Equal(Error_Setting, ServerRedirect.GetStatus());
    }

    /// <summary>
    /// The name serves twice: as the packaged file's name and as the settings key holding the
    /// remote address. Each text found goes to the callback, and "p" stays absent from the store.
    /// </summary>
    [Fact]
    public void ANamedTextIsHandedOverPackagedFirstThenRemoteAndNeverMerged()
    {
        using var scope = new SettingsScope();
        using var server = new FileServer().With("/perm.ini", "p=remote");
        using var driver = HeadlessDriver.Start();
        Routines.PackagedSettings(driver, ("permission", "p=packaged"));
        Settings.Set("permission", server.BaseUrl + "/perm.ini");
        var texts = new List<string>();
        Routines.Run(driver, ServerRedirect.LoadSettings("permission", texts.Add));
        Assert.Equal(new[] { "p=packaged", "p=remote" }, texts);
        Assert.Null(Settings.Get("p"));
        Assert.Equal(Sucess, ServerRedirect.GetStatus());

        texts.Clear();
        // This name has neither a packaged file nor a stored address, so the callback is not run
        // and a separate error bit is set.
        Routines.Run(driver, ServerRedirect.LoadSettings("config_sdk", texts.Add));
        Assert.Empty(texts);
        Assert.Equal(Error_Setting_Custorm, ServerRedirect.GetStatus());
    }

    /// <summary>
    /// SetDebug is a switch: the first call turns the override on with the store's "debug" value,
    /// here "b,c", and the second turns it off, after which the list is null again.
    /// </summary>
    [Fact]
    public void TheDebugOverrideToggles()
    {
        using var scope = new SettingsScope();
        using var server = new FileServer().With("/List.ini", "a,b,c").With("/a.ini", "debug=b,c");
        using var driver = HeadlessDriver.Start();
        Routines.PackagedSettings(driver, ("config_server", "server_url=" + server.BaseUrl + "\nserver_key=a"));
        Select(driver);
        Assert.Null(ServerRedirect.GetDebugServerList());
        Assert.Equal("", ServerRedirect.GetDebugServer());

        ServerRedirect.SetDebug();
        Assert.Equal("b,c", ServerRedirect.GetDebugServer());
        Assert.Equal(new[] { "b", "c" }, ServerRedirect.GetDebugServerList());
        // Changing the file behind the override takes effect on the next read. The content LIST
        // stands for the whole display list, returned as the same object and not as a copy.
        File.WriteAllText(Path.Combine(driver.PersistentFolder, "Fenwold", "Redirect_Debug"), "LIST");
        Assert.Same(ServerRedirect.server_display_list, ServerRedirect.GetDebugServerList());

        ServerRedirect.SetDebug();
        Assert.Null(ServerRedirect.GetDebugServerList());
    }

    /// <summary>
    /// Only address text is built, so the folder need not exist. The address form is static and
    /// must be put back even when an assertion fails, hence the finally block.
    /// </summary>
    [Fact]
    public void PackagedSettingsAddressesPerPlatform()
    {
        using var driver = HeadlessDriver.Start();
        driver.ContentFolder = "/pkg/content";
        var saved = PathOndra.Form;
        try
        {
            PathOndra.Form = PathOndra.AddressForm.Other;
            Assert.Equal("file:///pkg/content/settings/config_server.ini", ServerRedirect.GetStreaming("config_server"));
            PathOndra.Form = PathOndra.AddressForm.Windows;
            // The Windows form puts three slashes before the path whatever it starts with; this
            // path begins with a slash, so four appear here, against three in the other form.
            Assert.Equal("file:///" + Path.Combine("/pkg/content", "settings", "config_server.ini"), ServerRedirect.GetStreaming("config_server"));
            PathOndra.Form = PathOndra.AddressForm.Android;
            var android = ServerRedirect.GetStreaming("permission");
            Assert.StartsWith("jar:file://", android);
            Assert.EndsWith("!/assets/settings/permission.ini", android);
        }
        finally
        {
            PathOndra.Form = saved;
        }
    }

    /// <summary>
    /// Reads the settings files beside the test binaries instead of a temporary folder, so it fails
    /// when they are not copied to the output or lose one of these keys.
    /// </summary>
    [Fact]
    public void ThePackagedConfigurationPointsAtTheLocalServer()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "settings");
        var config = Config.ReadText(File.ReadAllText(Path.Combine(folder, "config_server.ini")), false);
        Assert.Equal("http://127.0.0.1:58410", config["server_url"]);
        Assert.False(string.IsNullOrEmpty(config["server_key"]));
        var local = Config.ReadText(File.ReadAllText(Path.Combine(folder, "local.ini")), false);
        Assert.StartsWith("http", local["terms_of_service_url"]);
        Assert.StartsWith("http", local["privacy_policy_url"]);
        Assert.True(File.Exists(Path.Combine(folder, "setting.ini")));
    }
}
