using System.Runtime.InteropServices;

namespace Velmor.Engine;

/// <summary>A folder that belongs to another user of the machine: it is left exactly as it is.</summary>
public sealed class ForeignFolderException : IOException
{
    public ForeignFolderException(string folder, uint owner, uint user)
        : base("the folder " + folder + " belongs to another user of this machine (uid " + owner + ", not " + user + "); it is left alone")
    {
        Folder = folder;
    }

    public string Folder { get; }
}

/// <summary>
/// The player's folders and files readable by the player alone: folders 0700, files 0600 (Unix;
/// on Windows the user's profile folder already keeps them to its owner). An existing folder of
/// this user is set to 0700 and, the first time, everything in it is set so too (nothing moved,
/// renamed or removed); a folder of another user is refused and not touched.
/// </summary>
public static partial class OwnerOnly
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    [System.Runtime.Versioning.UnsupportedOSPlatformGuard("windows")]
    static bool Unix => !OperatingSystem.IsWindows();

    /// <summary>
    /// Makes the folder (and its missing parents' last step) 0700, or takes an existing one of this
    /// user to 0700 with its files 0600 and its folders 0700. Throws <see cref="ForeignFolderException"/>
    /// for a folder another user owns, an <see cref="IOException"/> for a path that is not a folder.
    /// </summary>
    public static void Folder(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!Unix)
        {
            Directory.CreateDirectory(path);
            return;
        }
        if (!Directory.Exists(path))
        {
            var parent = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
            try
            {
                Directory.CreateDirectory(path, FolderMode);
            }
            catch (IOException) when (Directory.Exists(path))
            {
                // made meanwhile by another start: taken below like any existing folder
            }
        }
        var info = new DirectoryInfo(path);
        if (info.LinkTarget != null) info = (DirectoryInfo)info.ResolveLinkTarget(true) ?? info;
        if (!info.Exists) throw new IOException(path + " is not a folder");
        var owner = OwnerOf(info.FullName);
        var user = CurrentUser;
        if (owner.HasValue && user.HasValue && owner.Value != user.Value) throw new ForeignFolderException(path, owner.Value, user.Value);
        if ((info.UnixFileMode & Others) == 0) return;
        info.UnixFileMode = FolderMode;
        Tighten(info);
    }

    // everything below a folder that was open to others: files 0600, folders 0700, links left as they are
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static void Tighten(DirectoryInfo folder)
    {
        foreach (var entry in folder.EnumerateFileSystemInfos())
        {
            try
            {
                if (entry.LinkTarget != null) continue;
                if (entry is DirectoryInfo sub)
                {
                    sub.UnixFileMode = FolderMode;
                    Tighten(sub);
                }
                else if ((entry.UnixFileMode & Others) != 0) entry.UnixFileMode = entry.UnixFileMode & ~Others;
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Log.Warning("could not keep " + entry.FullName + " to its owner: " + e.Message);
            }
        }
    }

    /// <summary>Sets an existing regular file to 0600 (a missing one is left missing).</summary>
    public static void File(string path)
    {
        if (!Unix || !System.IO.File.Exists(path)) return;
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return;
        if ((info.UnixFileMode & ~FileMode) != 0) info.UnixFileMode = FileMode;
    }

    /// <summary>A new file opened for writing, made 0600 (an existing file is truncated and set so).</summary>
    public static FileStream Create(string path)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (Unix) options.UnixCreateMode = FileMode;
        var stream = new FileStream(path, options);
        try
        {
            File(path);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            stream.Dispose();
            throw;
        }
        return stream;
    }

    /// <summary>The user id the process acts as; null where there is none (Windows).</summary>
    public static uint? CurrentUser => Unix ? geteuid() : null;

    /// <summary>The user id owning a file or folder (the entry itself, not a link's target); null where it cannot be told.</summary>
    public static uint? OwnerOf(string path)
    {
        if (!Unix) return null;
        try
        {
            // the runtime's own stat shim: Flags, Mode, Uid, Gid, then wider fields
            Span<byte> status = stackalloc byte[512];
            if (SystemNative_LStat(path, ref MemoryMarshal.GetReference(status)) != 0) return null;
            return MemoryMarshal.Read<uint>(status.Slice(8, 4));
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Whether the path is a regular file itself (not a link, pipe, socket, device or folder); null
    /// when there is nothing there. Reading a named pipe waits for a writer for ever: a file that is
    /// read at start is checked with this first.
    /// </summary>
    public static bool? IsRegularFile(string path)
    {
        if (!Unix)
        {
            if (Directory.Exists(path)) return false;
            return System.IO.File.Exists(path) ? true : null;
        }
        try
        {
            Span<byte> status = stackalloc byte[512];
            if (SystemNative_LStat(path, ref MemoryMarshal.GetReference(status)) != 0)
                return System.IO.File.Exists(path) || Directory.Exists(path) ? false : null;
            const int typeMask = 0xF000, regular = 0x8000;
            return (MemoryMarshal.Read<int>(status.Slice(4, 4)) & typeMask) == regular;
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException)
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Directory.Exists(path) ? false : null;
            return info.LinkTarget == null;
        }
    }

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint geteuid();

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SystemNative_LStat(string path, ref byte status);
}
