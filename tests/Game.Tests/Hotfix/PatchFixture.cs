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

    public static byte[] Pack(string source, ECDsa key)
    {
        var bytes = PatchPacker.Pack(new[] { Usings + source }, key, out var errors);
        Assert.True(bytes != null, string.Join("\n", errors));
        return bytes;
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
