using System.Security.Cryptography;
using Qz.Hotfix;
using Velmor.Engine;
using Velmor.PatchPack;
using Velmor.Testing;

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

    public static ECDsa NewKey() => HotUpdateRig.NewKey();

    public static ECDsa PublicOf(ECDsa key) => HotUpdateRig.PublicOf(key);

    public static byte[] Pack(string source, ECDsa key, MapForm form = MapForm.Enciphered) => HotUpdateRig.Pack(source, key, form, Usings);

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
