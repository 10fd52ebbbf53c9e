using System.Text;
using Velmor.Engine;

namespace Qz.tool;

/// <summary>
/// Paths and readable addresses in the two storage areas: packaged content (read-only) and
/// persistent data (writable).
/// </summary>
public static class PathOndra
{
    /// <summary>How readable addresses are spelled on a platform.</summary>
    internal enum AddressForm
    {
        Windows,
        Android,
        Other,
    }

    static string m_cached_straming;
    static string m_cached_persistent;
    static EngineWorld cached_world;

    internal static AddressForm Form = OperatingSystem.IsWindows() ? AddressForm.Windows
        : OperatingSystem.IsAndroid() ? AddressForm.Android
        : AddressForm.Other;

    /// <summary>The engine's packaged content folder, fetched on first use (again when empty).</summary>
    public static string cached_straming
    {
        get
        {
            Follow();
            if (string.IsNullOrEmpty(m_cached_straming)) m_cached_straming = Application.streamingAssetsPath;
            return m_cached_straming;
        }
    }

    /// <summary>The engine's persistent data folder, fetched on first use (again when empty).</summary>
    public static string cached_persistent
    {
        get
        {
            Follow();
            if (string.IsNullOrEmpty(m_cached_persistent)) m_cached_persistent = Application.persistentDataPath;
            return m_cached_persistent;
        }
    }

    // The folders belong to the engine world (the program has one; each headless test its own).
    static void Follow()
    {
        var world = EngineWorld.Current;
        if (ReferenceEquals(world, cached_world)) return;
        m_cached_straming = null;
        m_cached_persistent = null;
        cached_world = world;
    }

    public static string GetStreaming(string file) => cached_straming + "/" + file;

    public static string GetStreamingRead(string file) => Form switch
    {
        AddressForm.Windows => "file:///" + GetStreaming(file),
        AddressForm.Android => GetStreaming(file),
        _ => "file://" + GetStreaming(file),
    };

    public static string GetPersistentWrite(string file) => cached_persistent + "/" + file;

    public static string GetPersistentRead(string file) =>
        (Form == AddressForm.Windows ? "file:///" : "file://") + GetPersistentWrite(file);

    public static bool IsStreaming(string url) => url != null && url.Contains("file://");

    /// <summary>
    /// "\" becomes "/", and each ".." after the first piece cancels the piece before it. Empty
    /// pieces are kept, "." is an ordinary name, and a leading ".." stays.
    /// </summary>
    public static string FormatPath(string path)
    {
        if (path == null) return null;
        var pieces = new List<string>(path.Replace('\\', '/').Split('/'));
        int i = 1;
        while (i < pieces.Count)
        {
            if (pieces[i] == ".." && i >= 1)
            {
                pieces.RemoveAt(i);
                pieces.RemoveAt(i - 1);
                if (i > 1) i--;
                else i = 1;
                continue;
            }
            i++;
        }
        return string.Join("/", pieces);
    }

    /// <summary>
    /// Whether a relative name taken from outside input stays inside the folder it is joined to:
    /// not rooted, and no ".." that climbs above the start ("/" and "\" both separate).
    /// </summary>
    public static bool IsContainedPath(string relative)
    {
        if (relative == null) return false;
        if (relative.Length == 0) return true;
        if (Path.IsPathRooted(relative) || relative[0] == '/' || relative[0] == '\\') return false;
        if (relative.Length >= 2 && relative[1] == ':') return false;
        int depth = 0;
        foreach (var piece in relative.Split('/', '\\'))
        {
            if (piece == "..")
            {
                if (--depth < 0) return false;
            }
            else if (piece.Length > 0 && piece != ".") depth++;
        }
        return true;
    }
}

/// <summary>Whole-file writes that first create the file's folder.</summary>
public static class FileEX
{
    static readonly Encoding Utf8NoBom = new UTF8Encoding(false);

    public static void DirCheckAndCreate(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    public static void WriteAllText(string path, string contents) => WriteAllText(path, contents, Utf8NoBom);

    public static void WriteAllText(string path, string contents, Encoding encoding)
    {
        DirCheckAndCreate(path);
        File.WriteAllText(path, contents, encoding);
    }

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        DirCheckAndCreate(path);
        File.WriteAllBytes(path, bytes);
    }

    public static void WriteAllLines(string path, IEnumerable<string> contents) => WriteAllLines(path, contents, Utf8NoBom);

    public static void WriteAllLines(string path, string[] contents) => WriteAllLines(path, contents, Utf8NoBom);

    public static void WriteAllLines(string path, IEnumerable<string> contents, Encoding encoding)
    {
        DirCheckAndCreate(path);
        File.WriteAllLines(path, contents, encoding);
    }

    public static void WriteAllLines(string path, string[] contents, Encoding encoding)
    {
        DirCheckAndCreate(path);
        File.WriteAllLines(path, contents, encoding);
    }
}

/// <summary>
/// Files inside one sub-folder of persistent data. Names that would leave that folder (rooted
/// names, ".." climbing above it) are refused: reads find nothing, writes fail.
/// </summary>
public class PersistentFileAccess
{
    const string Tag = "PersistentFileAccess";
    static readonly Encoding Utf8NoBom = new UTF8Encoding(false);

    readonly string full_dir;

    public PersistentFileAccess(string dir)
    {
        if (!PathOndra.IsContainedPath(dir))
        {
            Refused(dir);
            throw new UnauthorizedAccessException("folder name leaves the persistent data folder: " + dir);
        }
        full_dir = PathOndra.cached_persistent + Path.DirectorySeparatorChar + dir;
        if (!Directory.Exists(full_dir)) Directory.CreateDirectory(full_dir);
    }

    public string GetFullDir() => full_dir;

    public string ReadFileString(string path)
    {
        if (!TryFull(path, out var full) || !File.Exists(full)) return "";
        return File.ReadAllText(full, Encoding.UTF8);
    }

    public void WriteFileString(string path, string data) => File.WriteAllText(FullForWrite(path), data, Utf8NoBom);

    public bool ExsitFile(string file) => TryFull(file, out var full) && File.Exists(full);

    public void WriteFile(string path, byte[] data)
    {
        using var fs = new FileStream(FullForWrite(path), FileMode.OpenOrCreate, FileAccess.Write);
        fs.Write(data, 0, data.Length);
        fs.SetLength(data.Length);
    }

    /// <summary>Copies <paramref name="length"/> bytes from the reader in pieces of at most <paramref name="bytes_frame"/> bytes.</summary>
    public void WriteFile(string path, BinaryReader br, int length, int bytes_frame)
    {
        if (bytes_frame <= 0) throw new ArgumentOutOfRangeException(nameof(bytes_frame), bytes_frame, "piece size must be positive");
        using var fs = new FileStream(FullForWrite(path), FileMode.OpenOrCreate, FileAccess.Write);
        var buffer = new byte[bytes_frame];
        int left = length;
        while (left > 0)
        {
            int n = br.Read(buffer, 0, Math.Min(bytes_frame, left));
            if (n <= 0) throw new EndOfStreamException(string.Format("reader ended with {0} of {1} bytes still to copy", left, length));
            fs.Write(buffer, 0, n);
            left -= n;
        }
        fs.SetLength(fs.Position);
    }

    public byte[] ReadFile(string path)
    {
        try
        {
            if (!TryFull(path, out var full)) return null;
            using var fs = new FileStream(full, FileMode.Open, FileAccess.Read);
            if (fs.Length >= 1L << 31) return null;
            var bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception)
        {
            return null;
        }
    }

    bool TryFull(string path, out string full)
    {
        full = null;
        if (!PathOndra.IsContainedPath(path))
        {
            Refused(path);
            return false;
        }
        full = full_dir + Path.DirectorySeparatorChar + path;
        return true;
    }

    string FullForWrite(string path)
    {
        if (!TryFull(path, out var full))
            throw new UnauthorizedAccessException("file name leaves the folder " + full_dir + ": " + path);
        return full;
    }

    static void Refused(string path) =>
        Velmor.Engine.Log.Warning(Tag + "   refused a file name that leaves its folder: " + path);
}
