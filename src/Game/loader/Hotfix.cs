using System.Collections;
using System.Reflection;
using System.Text;
using Qz.Mono;
using Qz.tool;
using Velmor.Engine;
using Velmor.Platform;
using Qz.Hotfix;
using Debug = Qz.tool.Debug;

namespace Qz.Loader;

/// <summary>
/// What the hot-update loader needs of the patch layer: a check of a package file (as
/// downloaded: enciphered) before it is kept, the install of a package file, and the entry class
/// of what was installed. The loader never runs downloaded code itself.
/// </summary>
public interface IHotUpdateInstaller
{
    /// <summary>Any thread. False, with the reason, when the package must not be kept or loaded (it does not decipher, its signature does not match).</summary>
    bool Verify(byte[] packageFile, out string reason);

    /// <summary>
    /// Worker thread. Installs the package file (null: none) with its registration text in place
    /// of what an earlier install had put in; false, with the reason, when it was refused (the
    /// game then runs unpatched).
    /// </summary>
    bool Install(byte[] packageFile, string registration, RuntimePlatform platform, out string reason);

    /// <summary>Main thread. A new instance of the installed package's class of that full name, or null.</summary>
    object CreateEntry(string fullName);
}

/// <summary>The installer the hot-update loader uses, per engine world: the patch layer unless a test sets its own.</summary>
public static class HotUpdateInstall
{
    sealed class State
    {
        public IHotUpdateInstaller current = new PatchLayer();
    }

    public static IHotUpdateInstaller Current
    {
        get => PerWorld<State>.Current.current;
        set => PerWorld<State>.Current.current = value ?? new PatchLayer();
    }

    /// <summary>The patch layer: signed packages checked against the build's patch key, installed through <see cref="PatchInstall"/>.</summary>
    public sealed class PatchLayer : IHotUpdateInstaller
    {
        public bool Verify(byte[] packageFile, out string reason)
        {
            reason = null;
            if (packageFile == null) return true;
            if (PatchPackage.Open(packageFile, PatchKey.Get(), out var error) != null) return true;
            reason = error;
            return false;
        }

        public bool Install(byte[] packageFile, string registration, RuntimePlatform platform, out string reason)
        {
            var result = PatchInstall.Install(packageFile, registration, platform);
            reason = result.Ok ? null : result.Message;
            return result.Ok;
        }

        public object CreateEntry(string fullName) => PatchInstall.CreateEntry(fullName)?.instance;
    }
}

/// <summary>
/// Turns the hot-update package into a running module: releases the module loaded before,
/// deciphers the package on a worker thread, splits it into its method-map text and its code,
/// hands both with the registration text to the installer and starts the module's entry class.
/// </summary>
public static class Hotfix
{
    public const string EntryClass = "Hot.HotAppInitialize";

    sealed class State
    {
        public object ref_app;
    }

    static State S => PerWorld<State>.Current;

    /// <summary>The instance of the running module's entry class; null while no module runs.</summary>
    public static object ref_app
    {
        get => S.ref_app;
        internal set => S.ref_app = value;
    }

    /// <summary>Why package file bytes cannot be kept, or null when the installer's check accepts them. Safe on a worker thread.</summary>
    internal static string CheckPackage(byte[] data, IHotUpdateInstaller installer) =>
        installer.Verify(data, out var reason) ? null : "was refused: " + reason;

    /// <summary>
    /// Loads and starts the module of the package bytes (none: the installer runs without code).
    /// A package that does not decipher or is refused loads nothing, with a warning and a notice.
    /// </summary>
    public static IEnumerator Init(byte[] data, string config)
    {
        var running = ref_app;
        if (running != null)
        {
            if (InvokeEntry(running, "Release") is IEnumerator release) yield return LoaderFunc.Guard(release);
            ref_app = null;
        }
        string editor_dir = "";
        if (HostInfo.isEditor)
        {
            var name = Settings.Get("dydata_editor");
            if (!string.IsNullOrEmpty(name) && PathOndra.IsContainedPath(name)) editor_dir = Path.Combine(PathOndra.cached_straming, "..", "Data", name);
        }
        var platform = GetCurrentPlatform();
        var installer = HotUpdateInstall.Current;

        string problem = null;
        yield return CoroutineManager.EnumeratorWithThread(() =>
        {
            var package = data;
            if (editor_dir.Length > 0)
            {
                // an unpackaged module of the editor goes through the same checks as a downloaded one
                var editor = new EditorResLoad(editor_dir);
                using var code = editor.GetStream();
                if (code != null)
                {
                    using var copy = new MemoryStream();
                    code.CopyTo(copy);
                    package = QzCryptor.Encrypt(DllLoader.From(editor.GetQzRF(), copy.ToArray()).data, "");
                }
            }
            try
            {
                if (!installer.Install(package, config ?? "", platform, out var reason)) problem = "was refused: " + reason;
            }
            catch (Exception e)
            {
                problem = "could not be checked (" + e.Message + ")";
            }
        });
        if (problem != null)
        {
            LoaderFunc.Refuse(LoaderFunc.NoticeUpdate, "the hot-update package " + problem + "; the game goes on without it");
            yield return FetchWithoutEntry();
            yield break;
        }
        object entry = null;
        try
        {
            entry = installer.CreateEntry(EntryClass);
        }
        catch (Exception e)
        {
            Log.Error("Hotfix: " + EntryClass + " could not be made: " + (e.InnerException ?? e).Message);
        }
        if (entry == null)
        {
            yield return FetchWithoutEntry();
            yield break;
        }
        ref_app = entry;
        if (InvokeEntry(entry, "Initialize") is IEnumerator init) yield return LoaderFunc.Guard(init);
    }

    /// <summary>
    /// What a module's entry class does at its start, for a module without one (no package, a
    /// refused one, or one without the class): the loader fetches the hook description and the
    /// player's language package itself, so they still come.
    /// </summary>
    static IEnumerator FetchWithoutEntry()
    {
        Log.Info("Hotfix: no " + EntryClass + " runs; the loader fetches the hook description and the language package");
        yield return LoaderFunc.Guard(LoaderFunc.RequestHook(false));
        yield return LoaderFunc.Guard(LoaderFunc.RequestLoc(false));
    }

    /// <summary>Starts <see cref="ExcuteReloader"/> on the persistent object when there are bytes.</summary>
    public static void Start(byte[] data, string config)
    {
        if (data == null) return;
        CoroutineManager.GetInstance().StartCoroutine(ExcuteReloader(data, config));
    }

    public static IEnumerator ExcuteReloader(byte[] dydata, string config)
    {
        yield return Init(dydata, config);
        yield return new WaitForSecondsRealtime(LoaderFunc.wait_duration);
        ReloadOver();
    }

    /// <summary>Does nothing; a point the module can attach its own work to.</summary>
    public static void ReloadOver()
    {
    }

    public static RuntimePlatform GetCurrentPlatform() => Application.platform;

    /// <summary>Calls the entry's public method without parameters; null when it has none (a failure is logged).</summary>
    static object InvokeEntry(object entry, string method)
    {
        var m = entry.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, null, Type.EmptyTypes, null);
        if (m == null) return null;
        try
        {
            return m.Invoke(entry, null);
        }
        catch (TargetInvocationException e)
        {
            Log.Error("Hotfix: " + EntryClass + "." + method + " failed: " + (e.InnerException ?? e).Message);
            return null;
        }
    }

    /// <summary>
    /// A deciphered package: a little-endian 32-bit length N, N bytes of UTF-8 method-map text,
    /// then the code. The code is handed out as a view over the bytes, not a copy.
    /// </summary>
    public sealed class DllLoader : IResLoad
    {
        public readonly byte[] data;
        public readonly int offset;
        public readonly string rf;

        public DllLoader(byte[] data)
        {
            if (data == null || data.Length < 4) throw new InvalidDataException("the package is shorter than its header");
            int n = data[0] | data[1] << 8 | data[2] << 16 | data[3] << 24;
            if (n < 0 || n > data.Length - 4) throw new InvalidDataException("the method map is longer than the package");
            this.data = data;
            offset = n + 4;
            try
            {
                rf = new UTF8Encoding(false, true).GetString(data, 4, n);
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException("the method map is not UTF-8 text");
            }
        }

        /// <summary>A package made of a map text and code (the editor's files, tests).</summary>
        public static DllLoader From(string map, byte[] code)
        {
            var m = Encoding.UTF8.GetBytes(map ?? "");
            code ??= Array.Empty<byte>();
            var all = new byte[4 + m.Length + code.Length];
            BitConverter.TryWriteBytes(all.AsSpan(0, 4), m.Length);
            if (!BitConverter.IsLittleEndian) Array.Reverse(all, 0, 4);
            m.CopyTo(all, 4);
            code.CopyTo(all, 4 + m.Length);
            return new DllLoader(all);
        }

        public int CodeLength => data.Length - offset;

        /// <summary>The code as a read-only view over the package bytes.</summary>
        public Stream GetStream() => new MemoryStream(data, offset, data.Length - offset, false);

        /// <summary>The code's bytes as a span over the package.</summary>
        public ReadOnlyMemory<byte> Code => new(data, offset, data.Length - offset);

        public string GetQzRF() => rf;
    }
}

/// <summary>The editor's reader of an unpackaged module: "DyncDll.dll" (the code) and "qzrf" (the map text) in a folder.</summary>
public sealed class EditorResLoad : IResLoad
{
    public readonly string RootPath;

    public EditorResLoad(string root)
    {
        RootPath = root;
        Debug.LogWarning(string.Format("EditorResLoad={0}", root), Debug.tag_default);
    }

    public Stream GetStream()
    {
        var path = RootPath + "/DyncDll.dll";
        try
        {
            return File.Exists(path) ? new MemoryStream(File.ReadAllBytes(path)) : null;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Log.Exception(e);
            return null;
        }
    }

    public string GetQzRF()
    {
        try
        {
            return File.ReadAllText(RootPath + "/qzrf");
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Log.Exception(e);
            return "";
        }
    }
}
