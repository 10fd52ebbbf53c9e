using Qz.Loader;
using Qz.tool;
using Velmor.Engine;
using Velmor.Platform;
using Velmor.Testing;

namespace Velmor.Game.Tests.Loader;

/// <summary>
/// A content folder for one test: the packaged content of the build (linked, not copied) with a
/// settings folder of its own whose server configuration names the given server.
/// </summary>
static class LoaderContent
{
    public static string Make(HeadlessDriver driver, string serverUrl, IDictionary<string, string> localIni = null, IDictionary<string, string> files = null)
    {
        var root = HotUpdateRig.ClientContent(serverUrl);
        var settings = Path.Combine(root, "settings");
        if (localIni != null)
        {
            var lines = File.ReadAllLines(Path.Combine(settings, "local.ini")).Where(l => l.Length > 0).ToList();
            foreach (var (key, value) in localIni)
            {
                lines.RemoveAll(l => l.StartsWith(key + "=", StringComparison.Ordinal));
                if (value != null) lines.Add(key + "=" + value);
            }
            File.WriteAllText(Path.Combine(settings, "local.ini"), string.Join("\n", lines) + "\n");
        }
        if (files != null)
            foreach (var (name, text) in files)
            {
                var path = Path.Combine(root, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (text == null) File.Delete(path);
                else File.WriteAllText(path, text);
            }
        driver.ContentFolder = root;
        return root;
    }

    /// <summary>
    /// A content folder for the server under test: the build's content (linked) with the loader's
    /// sources copied, some of them replaced (null removes one).
    /// </summary>
    public static string ServerContent(IDictionary<string, string> loaderFiles)
    {
        var real = Path.Combine(AppContext.BaseDirectory, "content");
        var root = Path.Combine(Path.GetTempPath(), "velmor-loader-content", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Server"));
        foreach (var entry in Directory.EnumerateFileSystemEntries(real))
        {
            var name = Path.GetFileName(entry);
            if (name == "Server") continue;
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(Path.Combine(root, name), entry);
            else File.CreateSymbolicLink(Path.Combine(root, name), entry);
        }
        foreach (var entry in Directory.EnumerateFileSystemEntries(Path.Combine(real, "Server")))
        {
            var name = Path.GetFileName(entry);
            if (name == "loader") continue;
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(Path.Combine(root, "Server", name), entry);
            else File.CreateSymbolicLink(Path.Combine(root, "Server", name), entry);
        }
        var loader = Path.Combine(root, "Server", "loader");
        foreach (var file in Directory.GetFiles(Path.Combine(real, "Server", "loader"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(loader, Path.GetRelativePath(Path.Combine(real, "Server", "loader"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        foreach (var (name, text) in loaderFiles)
        {
            var path = Path.Combine(loader, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (text == null) File.Delete(path);
            else File.WriteAllText(path, text);
        }
        return root;
    }
}

/// <summary>
/// An installer that stands in for the patch layer (or wraps it, with <see cref="inner"/>):
/// opens each package as the patch layer does (decipher, header), records what it installs,
/// refuses with <see cref="refuse"/> as a bad signature would, and hands out an entry object.
/// </summary>
sealed class RecordingInstaller : IHotUpdateInstaller
{
    public readonly List<string> installed = new();
    public readonly List<int> codeLengths = new();
    public string refuse;
    public IHotUpdateInstaller inner;
    public Func<object> entry = () => null;

    static Qz.Loader.Hotfix.DllLoader Open(byte[] file, out string reason)
    {
        reason = null;
        try
        {
            return new Qz.Loader.Hotfix.DllLoader(QzCryptor.Decrypt(file, ""));
        }
        catch (InvalidDataException e)
        {
            reason = e.Message;
            return null;
        }
    }

    public bool Verify(byte[] packageFile, out string reason)
    {
        reason = refuse;
        if (refuse != null) return false;
        if (inner != null) return inner.Verify(packageFile, out reason);
        return packageFile == null || Open(packageFile, out reason) != null;
    }

    public bool Install(byte[] packageFile, string registration, RuntimePlatform platform, out string reason)
    {
        if (!Verify(packageFile, out reason)) return false;
        if (inner != null && !inner.Install(packageFile, registration, platform, out reason)) return false;
        var package = packageFile == null ? null : Open(packageFile, out reason);
        lock (installed)
        {
            installed.Add(package?.GetQzRF());
            codeLengths.Add(package?.CodeLength ?? -1);
        }
        return true;
    }

    public object CreateEntry(string fullName) => entry();
}
