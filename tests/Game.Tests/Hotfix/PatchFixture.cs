using System.Security.Cryptography;
using Qz.Hotfix;
using Velmor.Engine;
using Velmor.PatchPack;

namespace Velmor.Game.Tests.Hotfix;

/// <summary>The patch layer is one per process: its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class PatchCollection
{
    public const string Name = "patch layer";
}

/// <summary>Key pairs, packing and log capture for the patch tests.</summary>
public static class Patches
{
    public const string Usings = "using System; using System.Collections.Generic; using Qz.Hotfix; using Qz.Hook; using Kestrin.Game; using Velmor.Game.Tests.Hotfix.Samples;\n";

    public static ECDsa NewKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static ECDsa PublicOf(ECDsa key)
    {
        var pub = ECDsa.Create();
        pub.ImportSubjectPublicKeyInfo(key.ExportSubjectPublicKeyInfo(), out _);
        return pub;
    }

    public static byte[] Pack(string source, ECDsa key, MapForm form = MapForm.Enciphered)
    {
        var bytes = PatchPacker.Pack(new[] { Usings + source }, key, out var errors, form: form);
        Assert.True(bytes != null, string.Join("\n", errors));
        return bytes;
    }

    /// <summary>Compiles with the map in a form and hands back the map text (to make packages the tool would not).</summary>
    public static byte[] Compile(string source, MapForm form, out string map)
    {
        var code = PatchPacker.Compile(new[] { Usings + source }, "Velmor.Patch", form, out map, out var errors);
        Assert.True(code != null, string.Join("\n", errors));
        return code;
    }

    /// <summary>Compiles without the pack-time checks, for packages the tool would refuse to make.</summary>
    public static byte[] PackRaw(string source, string map, ECDsa key)
    {
        var code = PatchPacker.Compile(new[] { Usings + source }, "Velmor.Patch", out _, out var errors);
        Assert.True(code != null, string.Join("\n", errors));
        return PatchPackage.Build(map, code, key);
    }

    public static PatchResult Install(byte[] package, ECDsa signer, string config = "") =>
        PatchInstall.Install(package, config, RuntimePlatform.LinuxPlayer, PublicOf(signer));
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

/// <summary>Collects the log lines written while it lives.</summary>
public sealed class LogLines : IDisposable
{
    readonly List<string> lines = new();

    public LogLines() => Log.MessageReceived += OnMessage;

    void OnMessage(string message, string stack, LogType type)
    {
        lock (lines) lines.Add(message);
    }

    public List<string> All
    {
        get
        {
            lock (lines) return lines.ToList();
        }
    }

    public bool Has(string part) => All.Any(l => l.Contains(part));

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
