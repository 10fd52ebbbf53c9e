using System.Buffers.Binary;
using System.Security.Cryptography;
using Kestrin.Game;
using Qz.Hook;
using Qz.Hotfix;
using Qz.tool;
using Velmor.Engine;
using Velmor.Game.Tests.Hotfix.Samples;
using Velmor.PatchPack;

namespace Velmor.Game.Tests.Hotfix;

[Collection(PatchCollection.Name)]
public sealed class PatchInstallTests : IDisposable
{
    public void Dispose() => hotMgr.ReleaseAll();

    // Replaces the hot event (static) and the hot-event kind's steps (instance) of the game.
    const string GamePatch = @"
namespace Hot {
public static class P {
    public static PatchRecord fire;
    [PatchEntry(""Kestrin.Game.HotEventProcess"", ""__Hotfix_Fire"", RecordField = ""fire"")]
    public static void Fire(QzHookHotEvent.RxmlEventParam p, QzPluginHookN c) { p.param_3 = ""patched:"" + p.param_1; fire.Invoke(null, p, c); }
    [PatchEntry(""Kestrin.Game.QzHookHotEvent"", ""__Hotfix_GetStep"")]
    public static QzHookStep GetStep(QzHookHotEvent self) => QzHookStep.Enable;
}
public class HotAppInitialize { public static int started; public void Initialize() { started++; } }
}";

    static string FireOnce()
    {
        var p = new QzHookHotEvent.RxmlEventParam { param_1 = "a", param_3 = "unchanged" };
        HotEventProcess.Fire(p, null);
        return p.param_3;
    }

    static void AssertGameUnpatched()
    {
        Assert.Equal("unchanged", FireOnce());
        Assert.Equal(QzHookStep.All, new QzHookHotEvent().GetStep());
        Assert.Null(hotMgr.appdomain);
        Assert.Empty(hotMgr.Fields);
    }

    [Theory]
    [InlineData(MapForm.Enciphered)]
    [InlineData(MapForm.Attributes)]
    [InlineData(MapForm.Plain)]
    public void ABuiltPatchReplacesGameMethodsThroughTheirBridgesUntilReleased(MapForm form)
    {
        var key = Patches.NewKey();
        using var log = new LogLines();
        var r = Patches.Install(Patches.Pack(GamePatch, key, form), key);
        Assert.True(r.Ok, r.Message);
        Assert.Equal(2, r.Installed);
        Assert.Contains("Patch installed: 2 replacements", log.All);

        Assert.Equal("patched:a", FireOnce());
        Assert.Equal(QzHookStep.Enable, new QzHookHotEvent().GetStep());
        Assert.NotNull(DataManager.Get("fire", hotMgr.HotfixSet));

        var entry = PatchInstall.CreateEntry("Hot.HotAppInitialize");
        Assert.NotNull(entry);
        entry.InvokeMethod("Initialize");
        Assert.Equal(1, entry.type.GetField("started").GetValue(null));

        hotMgr.ReleaseAll();
        AssertGameUnpatched();
        Assert.Null(DataManager.GetSet(hotMgr.HotfixSet));
    }

    public static IEnumerable<object[]> Refusals()
    {
        // name, package maker (signing key -> bytes), expected reason
        yield return new object[] { "signed with another key", (Func<ECDsa, byte[]>)(_ => Patches.Pack(GamePatch, Patches.NewKey())), "signature does not match" };
        yield return new object[] { "code tampered after signing", (Func<ECDsa, byte[]>)(k => Tamper(Patches.Pack(GamePatch, k), fromEnd: 40)), "signature does not match" };
        yield return new object[] { "map tampered after signing", (Func<ECDsa, byte[]>)(k => TamperText(Patches.Pack(GamePatch, k, MapForm.Plain), "__Hotfix_GetStep", "__Hotfix_GetXmlType")), "signature does not match" };
        yield return new object[] { "enciphered map tampered after signing", (Func<ECDsa, byte[]>)(k => TamperText(Patches.Pack(GamePatch, k), "@", "@x")), "signature does not match" };
        yield return new object[] { "enciphered entry that does not decipher", (Func<ECDsa, byte[]>)(k => Resigned(GamePatch, MapForm.Enciphered, k,
            map => map.Substring(0, map.LastIndexOf(',') + 1) + "bm9pc2U=")), "does not decipher" };
        yield return new object[] { "enciphered map naming another map class", (Func<ECDsa, byte[]>)(k => Resigned(GamePatch, MapForm.Enciphered, k,
            map => map.Substring(0, map.IndexOf('@') + 1) + "other" + map.Substring(map.IndexOf(',')))), "has no map class" };
        yield return new object[] { "enciphered map cut short", (Func<ECDsa, byte[]>)(k => Resigned(GamePatch, MapForm.Enciphered, k,
            map => map.Substring(0, map.LastIndexOf(',')))), "cut short" };
        yield return new object[] { "attribute map naming a field that is no bridge", (Func<ECDsa, byte[]>)(k => PatchPackage.Build("", Patches.Compile(AttributeMap(
            "Hot.P:F|Qz.Hotfix.PatchKey|cached||"), MapForm.Plain, out _), k)), "not set srcType" };
        yield return new object[] { "attribute map entry of another key", (Func<ECDsa, byte[]>)(k => PatchPackage.Build("", Patches.Compile(AttributeMap(
            "Hot.P:F|Kestrin.Game.HotEventProcess|__Hotfix_Fire||", version: "vpackother", cipherVersion: "vpackmine"), MapForm.Plain, out _), k)), "does not decipher" };
        yield return new object[] { "enciphered bytes flipped", (Func<ECDsa, byte[]>)(k => FlipCipher(Patches.Pack(GamePatch, k))), "Patch refused" };
        yield return new object[] { "cut short", (Func<ECDsa, byte[]>)(k => Cut(Patches.Pack(GamePatch, k))), "Patch refused" };
        yield return new object[] { "no signature", (Func<ECDsa, byte[]>)(k => Unsigned(Patches.Pack(GamePatch, k))), "carries no signature" };
        yield return new object[] { "parameter type differs", (Func<ECDsa, byte[]>)(k => Patches.PackRaw(
            "namespace Hot { public static class P { public static void Fire(string p, QzPluginHookN c) { throw new Exception(\"called\"); } } }",
            "Hot.P:Fire|Kestrin.Game.HotEventProcess|__Hotfix_Fire||", k)), "does not match Kestrin.Game.HotEventProcess.Fire" };
        yield return new object[] { "instance replacement", (Func<ECDsa, byte[]>)(k => Patches.PackRaw(
            "namespace Hot { public class P { public void Fire(QzHookHotEvent.RxmlEventParam p, QzPluginHookN c) { throw new Exception(\"called\"); } } }",
            "Hot.P:Fire|Kestrin.Game.HotEventProcess|__Hotfix_Fire||", k)), "does not match" };
        yield return new object[] { "object parameter missing", (Func<ECDsa, byte[]>)(k => Patches.PackRaw(
            "namespace Hot { public static class P { public static QzHookStep GetStep() => throw new Exception(\"called\"); } }",
            "Hot.P:GetStep|Kestrin.Game.QzHookHotEvent|__Hotfix_GetStep||", k)), "does not match" };
        yield return new object[] { "result type differs", (Func<ECDsa, byte[]>)(k => Patches.PackRaw(
            "namespace Hot { public static class P { public static int GetStep(QzHookHotEvent s) => throw new Exception(\"called\"); } }",
            "Hot.P:GetStep|Kestrin.Game.QzHookHotEvent|__Hotfix_GetStep||", k)), "does not match" };
        yield return new object[] { "a good entry beside a bad one", (Func<ECDsa, byte[]>)(k => Patches.PackRaw(
            "namespace Hot { public static class P { public static QzHookStep GetStep(QzHookHotEvent s) => QzHookStep.Enable; public static void Fire(int p) { } } }",
            "Hot.P:GetStep|Kestrin.Game.QzHookHotEvent|__Hotfix_GetStep||\nHot.P:Fire|Kestrin.Game.HotEventProcess|__Hotfix_Fire||", k)), "does not match" };
        yield return new object[] { "field that is no bridge", (Func<ECDsa, byte[]>)(k => Patches.PackRaw(
            "namespace Hot { public static class P { public static void Fire(QzHookHotEvent.RxmlEventParam p, QzPluginHookN c) { } } }",
            "Hot.P:Fire|Qz.Hotfix.PatchKey|cached||", k)), "not set srcType" };
        yield return new object[] { "entry of three fields", (Func<ECDsa, byte[]>)(k => Patches.PackRaw(
            "namespace Hot { public static class P { } }", "Hot.P:Fire|Kestrin.Game.HotEventProcess|__Hotfix_Fire", k)), "fewer than four fields" };
    }

    /// <summary>A package of the source with its map in a form, the map text changed and signed again (what only a key holder can make).</summary>
    static byte[] Resigned(string source, MapForm form, ECDsa key, Func<string, string> change)
    {
        var code = Patches.Compile(source, form, out var map);
        return PatchPackage.Build(change(map), code, key);
    }

    /// <summary>A hand-written attribute map of one entry replacing the hot event.</summary>
    static string AttributeMap(string entry, string version = "vpack0123456789", string cipherVersion = null) =>
        "namespace Hot.Generater {\n"
        + "public static class HotVersion { public static string Version = \"" + version + "\"; }\n"
        + "public static class HotModules {\n"
        + "    [PatchMapEntry(\"" + PatchMapForms.Encipher(entry, PatchMapForms.Key(cipherVersion ?? version)) + "\")]\n"
        + "    public static void F(QzHookHotEvent.RxmlEventParam p, QzPluginHookN c) { }\n"
        + "} }";

    [Fact]
    public void TheMapKeyComesFromTheVersionAndTheMapClassFromTheEncipheredName()
    {
        Assert.Equal("", PatchMapForms.Key(""));
        Assert.Equal("", PatchMapForms.Key(null));
        Assert.Equal(PatchMapForms.Key("vpackA"), PatchMapForms.Key("xxxxxA"));   // the first five characters do not count
        Assert.NotEqual(PatchMapForms.Key("vpackA"), PatchMapForms.Key("vpackB"));
        var key = PatchMapForms.Key("vpack42");
        var entry = "Hot.P:F|Kestrin.Game.HotEventProcess|__Hotfix_Fire|fire||";
        Assert.Equal(entry.Split('|'), PatchMapForms.Decipher(PatchMapForms.Encipher(entry, key), key));
        Assert.Null(PatchMapForms.Decipher("not base64!", key));
        Assert.Matches(@"^Hot\.Generater\.Patch[A-z0-9]*$", PatchMapForms.MapClassName("token", key));
        Assert.True(PatchMapForms.IsEnciphered("vpack42@token,M0,abc="));
        Assert.False(PatchMapForms.IsEnciphered(entry));
        Assert.False(PatchMapForms.IsEnciphered(""));
    }

    [Fact]
    public void TheEncipheredMapHidesTheEntriesAndTheAttributeMapHasNoMapText()
    {
        Patches.Compile(GamePatch, MapForm.Enciphered, out var map);
        Assert.DoesNotContain("__Hotfix_", map);
        Assert.DoesNotContain("HotEventProcess", map);
        Assert.Matches(@"^vpack[0-9a-f]+@[0-9a-f]+(,M[0-9]+,[A-Za-z0-9+/=]+){2}$", map);
        Patches.Compile(GamePatch, MapForm.Attributes, out var none);
        Assert.Equal("", none);
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedPackagesLeaveTheGameUnpatched(string name, Func<ECDsa, byte[]> make, string reason)
    {
        var key = Patches.NewKey();
        // a package installed before: a refused one takes it down too
        Assert.True(Patches.Install(Patches.Pack(GamePatch, key), key).Ok);
        using var log = new LogLines();
        var r = Patches.Install(make(key), key);
        Assert.False(r.Ok, name);
        Assert.Equal(0, r.Installed);
        Assert.Contains(reason, r.Message);
        Assert.Contains(r.Message, log.All);
        AssertGameUnpatched();
    }

    [Theory]
    [InlineData("public static void Fire(string p, QzPluginHookN c) { }", "__Hotfix_Fire", "Kestrin.Game.HotEventProcess",
        "Hot.P.Fire(string, Qz.Hook.QzPluginHookN) does not fit Kestrin.Game.HotEventProcess.Fire: its replacement must be static System.Void (Kestrin.Game.QzHookHotEvent+RxmlEventParam, Qz.Hook.QzPluginHookN)")]
    [InlineData("public static int GetStep(QzHookHotEvent s) => 0;", "__Hotfix_GetStep", "Kestrin.Game.QzHookHotEvent", "Hot.P.GetStep(Kestrin.Game.QzHookHotEvent) does not fit")]
    [InlineData("public static QzHookStep GetStep() => QzHookStep.Enable;", "__Hotfix_GetStep", "Kestrin.Game.QzHookHotEvent", "Hot.P.GetStep() does not fit")]
    [InlineData("public static object Put(int x) => x;", "__Hotfix_Put", "Velmor.Game.Tests.Hotfix.Samples.Shelf`1&int", "Hot.P.Put(int) does not fit Velmor.Game.Tests.Hotfix.Samples.Shelf`1[System.Int32].Put: its replacement must be static Object (List<object>)")]
    public void APackWhoseReplacementDoesNotFitItsMemberIsRefusedNamingTheAuthorsMethod(string method, string field, string native, string expected)
    {
        var source = Patches.Usings + "namespace Hot { public static class P { [PatchEntry(\"" + native + "\", \"" + field + "\")] " + method + " } }";
        var bytes = Velmor.PatchPack.PatchPacker.Pack(new[] { source }, Patches.NewKey(), out var errors);
        Assert.Null(bytes);
        Assert.Contains(errors, e => e.Contains(expected));
    }

    [Fact]
    public void AnUnresolvableRegistrationLineDoesNotRefuseASignedPackage()
    {
        var key = Patches.NewKey();
        var r = Patches.Install(Patches.Pack(GamePatch, key), key, "[RM]\nNo.Such.Type\n[RF]\nbool");
        Assert.True(r.Ok, r.Message);
        Assert.Equal(2, r.Installed);
        Assert.Equal("patched:a", FireOnce());
    }

    [Fact]
    public void NoPackageBytesInstallNothingAndReleaseThePreviousPackage()
    {
        var key = Patches.NewKey();
        Assert.True(Patches.Install(Patches.Pack(GamePatch, key), key).Ok);
        var r = Patches.Install(null, key);
        Assert.True(r.Ok);
        Assert.Equal(0, r.Installed);
        Assert.Equal("unchanged", FireOnce());
        Assert.Null(PatchInstall.CreateEntry("Hot.HotAppInitialize"));
    }

    [Fact]
    public void ASecondInstallClearsEveryBridgeOfTheFirst()
    {
        var key = Patches.NewKey();
        Assert.True(Patches.Install(Patches.Pack(GamePatch, key), key).Ok);
        var only = @"namespace Hot { public static class Q {
            [PatchEntry(""Kestrin.Game.QzHookHotEvent"", ""__Hotfix_GetStep"")] public static QzHookStep S(QzHookHotEvent e) => QzHookStep.Start; } }";
        var r = Patches.Install(Patches.Pack(only, key), key);
        Assert.True(r.Ok, r.Message);
        Assert.Equal(1, r.Installed);
        Assert.Equal("unchanged", FireOnce());
        Assert.Equal(QzHookStep.Start, new QzHookHotEvent().GetStep());
    }

    [Fact]
    public void EntriesForAnotherPlatformAreSkipped()
    {
        var key = Patches.NewKey();
        var src = @"namespace Hot { public static class P {
            [PatchEntry(""Kestrin.Game.QzHookHotEvent"", ""__Hotfix_GetStep"", Platforms = ""Android,IPhonePlayer"")] public static QzHookStep S(QzHookHotEvent e) => QzHookStep.Start;
            [PatchEntry(""Kestrin.Game.QzHookHotEvent"", ""__Hotfix_DestroyOnFire"", Platforms = ""LinuxPlayer"")] public static bool D(QzHookHotEvent e) => true; } }";
        using var log = new LogLines();
        var r = Patches.Install(Patches.Pack(src, key), key);
        Assert.True(r.Ok, r.Message);
        Assert.Equal(1, r.Installed);
        Assert.True(log.Has("platorms:Android,IPhonePlayer type:Hot.P:S not hotfix!"));
        Assert.Equal(QzHookStep.All, new QzHookHotEvent().GetStep());
        Assert.True(new QzHookHotEvent().DestroyOnFire());
    }

    [Fact]
    public void ThePackagedExamplePatchChecksWithThePackagedKey()
    {
        var file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content/Server/loader/dydata"));
        using var log = new LogLines();
        var r = PatchInstall.Install(file, "", RuntimePlatform.LinuxPlayer);
        Assert.True(r.Ok, r.Message);
        Assert.Equal(1, r.Installed);
        HotEventProcess.Fire(new QzHookHotEvent.RxmlEventParam { param_1 = "log", param_2 = "x" }, null);
        Assert.True(log.Has("HotEvent=log,x,"));
        Assert.Contains("HotAppInitialize", PatchInstall.CreateEntry("Hot.HotAppInitialize").type.Name);
    }

    // ---- package damage ----

    static byte[] Open(byte[] file) => QzCryptor.Decrypt(file, "");
    static byte[] Close(byte[] data) => QzCryptor.Encrypt(data, "");

    static byte[] Tamper(byte[] file, int fromEnd)
    {
        var d = Open(file);
        d[d.Length - fromEnd] ^= 0x20;
        return Close(d);
    }

    static byte[] TamperText(byte[] file, string from, string to)
    {
        var d = Open(file);
        int n = BinaryPrimitives.ReadInt32LittleEndian(d);
        var map = System.Text.Encoding.UTF8.GetString(d, 4, n).Replace(from, to);
        var m = System.Text.Encoding.UTF8.GetBytes(map);
        var o = new byte[4 + m.Length + d.Length - 4 - n];
        BinaryPrimitives.WriteInt32LittleEndian(o, m.Length);
        m.CopyTo(o, 4);
        Array.Copy(d, 4 + n, o, 4 + m.Length, d.Length - 4 - n);
        return Close(o);
    }

    static byte[] Unsigned(byte[] file)
    {
        var d = Open(file);
        int n = BinaryPrimitives.ReadInt32LittleEndian(d);
        var map = System.Text.Encoding.UTF8.GetString(d, 4, n);
        return TamperText(file, map.Substring(0, map.IndexOf('\n') + 1), "");
    }

    static byte[] FlipCipher(byte[] file)
    {
        var c = (byte[])file.Clone();
        c[c.Length / 2] ^= 0xFF;
        return c;
    }

    static byte[] Cut(byte[] file)
    {
        var d = Open(file);
        return Close(d.AsSpan(0, 3).ToArray());
    }
}

/// <summary>A description's hot event reaching the packaged example patch through the hook kind.</summary>
[Collection(PatchCollection.Name)]
public sealed class HotEventPatchTests : IDisposable
{
    // an unpatched game to start from: a loader test before this one may have left the served patch installed
    public HotEventPatchTests() => hotMgr.ReleaseAll();

    public void Dispose() => hotMgr.ReleaseAll();

    const string Node = "{\"awake\": {\"param_1\": \"hide\", \"param_2\": \"sign\"}, \"enable\": {\"param_1\": \"log\", \"param_2\": \"on\"}}";

    static (OndraObject go, QzPluginHookN hook, QzHookHotEvent.RxmlEvent node) Sign()
    {
        var go = new OndraObject("Sign");
        var hook = go.AddComponent<QzPluginHookN>();
        var node = Qz.Xml.RxmlNode.SerializeJson<QzHookHotEvent.RxmlEvent>(Node);
        return (go, hook, node);
    }

    [Fact]
    public void TheExamplePatchGivesTheHotEventItsBehaviour()
    {
        using var driver = HeadlessDriver.Start();
        var kind = new QzHookHotEvent();

        var (plain, plainHook, node) = Sign();
        kind.FireEvent(plainHook, node, QzHookStep.Awake);
        Assert.True(plain.activeSelf); // the game's own hot event does nothing

        var file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content/Server/loader/dydata"));
        Assert.True(PatchInstall.Install(file, "", RuntimePlatform.LinuxPlayer).Ok);
        using var log = new LogLines();
        var (go, hook, _) = Sign();
        kind.FireEvent(hook, node, QzHookStep.Enable);
        Assert.True(log.Has("HotEvent=log,on,"));
        Assert.True(go.activeSelf);
        kind.FireEvent(hook, node, QzHookStep.Awake);
        Assert.False(go.activeSelf);
        kind.FireEvent(hook, node, QzHookStep.Start); // a step the node does not name
        Assert.Equal(new[] { "HotEvent=log,on,", "HotEvent=hide,sign," }, log.All.Where(l => l.StartsWith("HotEvent=")));
    }
}
