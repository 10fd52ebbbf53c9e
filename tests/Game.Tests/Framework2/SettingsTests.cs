using Qz.tool;
using Velmor.Engine;

namespace Velmor.Game.Tests.Framework2;

public class IniTextTests
{
    static string Pairs(string text, bool lower = false)
    {
        var d = Config.ReadText(text, lower);
        return d == null ? null : string.Join(";", d.Select(p => p.Key + "=" + p.Value));
    }

    [Theory]
    // reading stops at the first empty line; a line of blanks is not empty
    [InlineData("a=1\nb=2\n\nc=3", "a=1;b=2")]
    [InlineData("a=1\r\nb=2\r\n\r\nc=3", "a=1;b=2")]
    [InlineData("a=1\rb=2\r\rc=3", "a=1;b=2")]
    [InlineData("a=1\n  \nc=3", "a=1;c=3")]
    [InlineData("a=1\n", "a=1")]
    [InlineData("\na=1", "")]
    // key before the first "=", both trimmed; further "=" stay in the value
    [InlineData("  key  =  x=y  ", "key=x=y")]
    [InlineData("=v", "=v")]
    [InlineData("k=", "k=")]
    // no comments, no sections: "#" starts a key, a head without "=" is no pair
    [InlineData("#a=1\n[head]\nb=2", "#a=1;b=2")]
    // a repeated key takes the later value in the place of the first
    [InlineData("x=1\ny=2\nx=3", "x=3;y=2")]
    // a byte-order mark does not become part of the first key
    [InlineData("\uFEFFa=1", "a=1")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void ReadText(string text, string expected) => Assert.Equal(expected, Pairs(text));

    [Fact]
    public void KeysMayBeLowerCased() => Assert.Equal("server_url=U;x=2", Pairs("Server_URL=U\nX=2", lower: true));
}

[Collection(SettingsStoreCollection.Name)]
public class SettingsStoreTests
{
    [Fact]
    public void MergeSubstitutesFromTheStoreInOneOrderedPass()
    {
        using var scope = new SettingsScope();
        Settings.LoadText("root=/data\nhost=h");
        // earlier lines of the same text and earlier texts; an unknown key stays; a line naming its own key gets the old value
        Settings.LoadText("path={root}/x\nfull={path}/y\nother={nope}\nhost={host}:80");
        Assert.Equal("/data/x", Settings.Get("path"));
        Assert.Equal("/data/x/y", Settings.Get("full"));
        Assert.Equal("{nope}", Settings.Get("other"));
        Assert.Equal("h:80", Settings.Get("host"));
        // replacing keeps the first place
        Assert.Equal(new[] { "root", "host", "path", "full", "other" }, Settings.dic.Keys.ToArray());
    }

    [Fact]
    public void APlaceholderBroughtInByASubstitutionIsResolvedOnlyByALaterEntry()
    {
        using var scope = new SettingsScope();
        Settings.Set("b", "B");
        Settings.Set("a", "{b}");
        Settings.Set("c", "{a}");
        Settings.LoadText("x={b}{c}");
        // target order b, a, c: {b} resolves, {c} becomes {a}, and a comes before c so it stays
        Assert.Equal("B{a}", Settings.Get("x"));
        Settings.LoadText("y={c}{a}");
        // a turns {a} into {b} after b's turn has passed; c turns {c} into {a} after a's turn
        Assert.Equal("{a}{b}", Settings.Get("y"));
    }

    [Fact]
    public void TypedAndRouteReads()
    {
        using var scope = new SettingsScope();
        TypeCollection.Initialize();
        Settings.Initialize();
        Settings.LoadText("n=12\nflag=false\nMy_Const_True=false");
        Assert.Equal(12, Settings.Get<int>("n"));
        Assert.Equal(0, Settings.Get<int>("absent"));
        Assert.Null(Settings.Get<string>("absent"));
        Assert.Null(Settings.Get("absent"));
        Assert.False(Settings.Get<bool>("flag"));
        Assert.True(Settings.Get<bool>("My_Const_True"));
        Assert.True(Settings.Get<bool>("CONST_TRUE_absent"));
        Assert.Throws<InvalidCastException>(() => Settings.Get<int>("x_const_true"));
        Assert.Equal(12, Settings.Get("n", typeof(int)));
        Assert.Equal("12", Settings.Get("n", typeof(string)));

        Assert.True(DataAssembly.TryGet("Setting:n", out var text));
        Assert.Equal("12", text);
        Assert.True(DataAssembly.TryGet("Setting:int:n", out var number));
        Assert.Equal(12, number);
        Assert.True(DataAssembly.TryGet("Setting:int:n:more", out var four));
        Assert.Equal("", four);
        Assert.True(JsonAssembly.TryGet("{\"scheme\":\"Setting\",\"key\":\"n\",\"type\":\"int\"}", out var json));
        Assert.Equal(12, json);
        Assert.True(JsonAssembly.TryGet("{\"scheme\":\"Setting\",\"key\":\"\"}", out var none));
        Assert.Null(none);
    }

    sealed class Options : SerializeDictionary
    {
        [Attibute] public int n;
        [Attibute("srv")] public string server;
    }

    [Fact]
    public void TheStoreBindsOntoRecords()
    {
        using var scope = new SettingsScope();
        Settings.LoadText("n=5\nsrv=local");
        var o = new Options();
        Settings.Serialize(o);
        Assert.Equal(5, o.n);
        Assert.Equal("local", o.server);
    }
}

public class ConfigPresidentTests
{
    [Fact]
    public void SavedPairsComeBackAndAbsentKeysReadEmpty()
    {
        using var driver = HeadlessDriver.Start();
        var c = new ConfigPresident("user.ini");
        Assert.Equal("", c.GetValue("a"));
        c.SetValue("a", "1");
        c.SetValue("b", " x=y ");
        c.SetValue("a", "2");
        c.Save();
        var again = new ConfigPresident("user.ini");
        Assert.Equal(new[] { "a", "b" }, again.dic.Keys.ToArray());
        Assert.Equal("2", again.GetValue("a"));
        Assert.Equal("x=y", again.GetValue("b"));
        Assert.True(File.Exists(Path.Combine(driver.PersistentFolder, "ConfigPresident", "user.ini")));
    }

    [Fact]
    public void ADuplicateKeyInTheFileKeepsTheLaterValue()
    {
        using var driver = HeadlessDriver.Start();
        new PersistentFileAccess(ConfigPresident.Folder).WriteFileString("dup.ini", "k=1\nj=0\nk=2\n");
        var c = new ConfigPresident("dup.ini");
        Assert.Equal("2", c.GetValue("k"));
        Assert.Equal(new[] { "k", "j" }, c.dic.Keys.ToArray());
    }

    [Theory]
    [InlineData("k", "line1\nline2")]
    [InlineData("k", "a\r\n\r\nb=c")]
    [InlineData("k\nx", "1")]
    [InlineData("a=b", "1")]
    public void AValueOrKeyThatWouldBreakTheFileIsRefused(string key, string value)
    {
        using var driver = HeadlessDriver.Start();
        var c = new ConfigPresident("safe.ini");
        c.SetValue("before", "ok");
        c.SetValue(key, value);
        c.SetValue("after", "ok");
        c.Save();
        var again = new ConfigPresident("safe.ini");
        Assert.Equal(new[] { "before", "after" }, again.dic.Keys.ToArray());
        Assert.Equal("", again.GetValue(key));
    }
}

public class DictionaryDiffTests
{
    [Fact]
    public void ChangedKeysAreFlaggedUntilRead()
    {
        var d = new DictionaryDiff();
        d.Load("x=1\ny=1");
        Assert.False(d.GetDiff("x"));
        d.Load("x=2\ny=1\nz=1");
        Assert.True(d.GetDiff("x"));
        Assert.False(d.GetDiff("x"));
        Assert.False(d.GetDiff("y"));
        Assert.False(d.GetDiff("z"));
        Assert.Equal("2", d.GetValue("x"));

        d.Load("y=1");
        d.Load("y=1");
        // x vanished in the first of these loads and stays flagged through the second
        Assert.True(d.GetDiff("x"));
        Assert.True(d.GetDiff("z"));
        Assert.False(d.GetDiff("y"));

        d.Load("");
        Assert.True(d.GetDiff("y"));
        Assert.Null(d.GetValue("y"));
    }
}
