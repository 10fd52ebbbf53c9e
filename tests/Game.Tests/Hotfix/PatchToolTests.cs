/*
 * Checks a patch tool from two sides. One test writes a key pair under different umasks, with or
 * without an earlier file, then reads the file mode and proves with a signature that the two
 * halves belong together. The other cuts the sample patch out of the README and packs it with a
 * throwaway key. The temp folder is made for each test case and removed by Dispose.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Velmor.PatchPack;

namespace Velmor.Game.Tests.Hotfix;

/// <summary>
/// The patch tool (tools/patch-pack): its key files (the private key is its owner's alone, whatever
/// the umask and whatever file was there) and its README's example, which packs as it stands.
/// </summary>
public sealed class PatchToolTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("velmor-keys").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [DllImport("libc", EntryPoint = "umask")]
    static extern uint SetUmask(uint mask);

    [Theory]
    [InlineData(0u, false)]
    [InlineData(0u, true)]
    [InlineData(18u, false)] // 022
    [InlineData(18u, true)]
    public void KeygenWritesThePrivateKeyOwnerOnly(uint umask, bool fileWasThere)
    {
        // Windows has neither a umask nor Unix file modes, so there the case ends without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        string priv = Path.Combine(dir, "private.pem"), pub = Path.Combine(dir, "public.pem");
        if (fileWasThere)
        {
            File.WriteAllText(priv, "old");
            // Mode 0666 opens the old file to everyone; a writer that only replaced its content
            // would keep that mode and fail below.
            File.SetUnixFileMode(priv, (UnixFileMode)0b110_110_110);
        }
        // The umask belongs to the whole process, so it is put back even when writing the keys
        // throws.
        uint was = SetUmask(umask);
        try
        {
            KeyFiles.WriteNewPair(priv, pub);
        }
        finally
        {
            SetUmask(was);
        }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(priv));
        // The exact listing also catches a temporary file left beside the two keys.
        Assert.Equal(new[] { "private.pem", "public.pem" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(priv));
        using var check = ECDsa.Create();
        check.ImportFromPem(File.ReadAllText(pub));
        var data = new byte[] { 1, 2, 3 };
        Assert.True(check.VerifyData(data, key.SignData(data, HashAlgorithmName.SHA256), HashAlgorithmName.SHA256));
    }

    [Fact]
    public void TheReadmesExamplePacksAsItStands()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Velmor.sln"))) root = root.Parent;
        var lines = File.ReadAllLines(Path.Combine(root.FullName, "tools/patch-pack/README.md"));
        // the indented block that holds a [PatchEntry]
        int at = Array.FindIndex(lines, l => l.StartsWith("    ", StringComparison.Ordinal) && l.Contains("[PatchEntry("));
        Assert.True(at > 0, "the README shows no patch");
        // Grows the block both ways from the matched line; an empty line joins it only when an
        // indented line lies beyond.
        int start = at, end = at;
        while (start > 0 && (lines[start - 1].StartsWith("    ", StringComparison.Ordinal) || lines[start - 1].Length == 0 && lines[start - 2].StartsWith("    ", StringComparison.Ordinal))) start--;
        while (end + 1 < lines.Length && (lines[end + 1].StartsWith("    ", StringComparison.Ordinal) || lines[end + 1].Length == 0 && end + 2 < lines.Length && lines[end + 2].StartsWith("    ", StringComparison.Ordinal))) end++;
        var source = string.Join("\n", lines[start..(end + 1)].Select(l => l.Length >= 4 ? l[4..] : l));
        Assert.StartsWith("using ", source);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var package = PatchPacker.Pack(new[] { source }, key, out var errors);
        Assert.True(package != null, string.Join("\n", errors) + "\n" + source);
    }
}
