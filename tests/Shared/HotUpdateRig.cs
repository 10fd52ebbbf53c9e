using System.Security.Cryptography;
using Qz.Hotfix;
using Qz.tool;
using Velmor.Engine;
using Velmor.PatchPack;

namespace Velmor.Testing;

/// <summary>
/// What a hot update needs from outside the game, shared by the headless and the window tests: a
/// patch key of the test's own, packages signed with it (tools/patch-pack), a content folder whose
/// loader serves one of them, the client's content pointed at a server, and the loader's patch
/// layer trusting the test's key in place of the packaged one.
/// </summary>
public static class HotUpdateRig
{
    const string Usings = "using System; using System.Collections.Generic; using Qz.Hotfix; using Qz.Hook; using Kestrin.Game;\n";

    public static ECDsa NewKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static ECDsa PublicOf(ECDsa key)
    {
        var pub = ECDsa.Create();
        pub.ImportSubjectPublicKeyInfo(key.ExportSubjectPublicKeyInfo(), out _);
        return pub;
    }

    /// <summary>A patch compiled against the game, checked and signed as the packing tool does it.</summary>
    public static byte[] Pack(string source, ECDsa key, MapForm form = MapForm.Enciphered, string usings = Usings)
    {
        var bytes = PatchPacker.Pack(new[] { usings + source }, key, out var errors, form: form);
        Assert.True(bytes != null, string.Join("\n", errors));
        return bytes;
    }

    /// <summary>The package with one bit of its code changed after it was signed (its envelope still opens).</summary>
    public static byte[] Tampered(byte[] signed)
    {
        var plain = QzCryptor.Decrypt(signed, "");
        plain[plain.Length - 1] ^= 0x01;
        return QzCryptor.Encrypt(plain, "");
    }

    /// <summary>
    /// The build's content (linked) with the loader's served package and hook description replaced:
    /// the content folder a local server serves them from.
    /// </summary>
    public static string ServerContent(byte[] package, string description = "{}")
    {
        var real = Path.Combine(AppContext.BaseDirectory, "content");
        var root = NewFolder("velmor-served-patch");
        Mirror(real, root, "Server");
        Mirror(Path.Combine(real, "Server"), Path.Combine(root, "Server"), "loader");
        var loader = Path.Combine(root, "Server", "loader");
        Mirror(Path.Combine(real, "Server", "loader"), loader, "dydata", "hook_j.json");
        File.WriteAllBytes(Path.Combine(loader, "dydata"), package);
        File.WriteAllText(Path.Combine(loader, "hook_j.json"), description);
        return root;
    }

    /// <summary>The build's content (linked) with its settings copied and the server address the loader starts with set to <paramref name="serverUrl"/>.</summary>
    public static string ClientContent(string serverUrl)
    {
        var real = Path.Combine(AppContext.BaseDirectory, "content");
        var root = NewFolder("velmor-loader-content");
        Mirror(real, root, "settings");
        var settings = Path.Combine(root, "settings");
        Directory.CreateDirectory(settings);
        foreach (var file in Directory.GetFiles(Path.Combine(real, "settings"), "*.ini")) File.Copy(file, Path.Combine(settings, Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(settings, "config_server.ini"), "server_url=" + serverUrl + "\nserver_key=local\n");
        return root;
    }

    static string NewFolder(string kind)
    {
        var root = Path.Combine(Path.GetTempPath(), kind, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        return root;
    }

    /// <summary>Links every entry of <paramref name="from"/> into <paramref name="to"/> save the ones named.</summary>
    static void Mirror(string from, string to, params string[] except)
    {
        Directory.CreateDirectory(to);
        foreach (var entry in Directory.EnumerateFileSystemEntries(from))
        {
            var name = Path.GetFileName(entry);
            if (except.Contains(name)) continue;
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(Path.Combine(to, name), entry);
            else File.CreateSymbolicLink(Path.Combine(to, name), entry);
        }
    }
}

/// <summary>The loader's patch layer with a test's key in place of the packaged one.</summary>
public sealed class KeyedLayer : Qz.Loader.IHotUpdateInstaller
{
    readonly ECDsa key;

    public KeyedLayer(ECDsa key) => this.key = key;

    public bool Verify(byte[] packageFile, out string reason)
    {
        reason = null;
        return packageFile == null || PatchPackage.Open(packageFile, key, out reason) != null;
    }

    public bool Install(byte[] packageFile, string registration, RuntimePlatform platform, out string reason)
    {
        var r = PatchInstall.Install(packageFile, registration, platform, key);
        reason = r.Ok ? null : r.Message;
        return r.Ok;
    }

    public object CreateEntry(string fullName) => PatchInstall.CreateEntry(fullName)?.instance;
}
