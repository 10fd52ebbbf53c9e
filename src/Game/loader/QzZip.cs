using System.Collections;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Velmor.Engine;

namespace Qz.tool;

/// <summary>
/// Zip packages of the publishing side: extraction of archive bytes into a persistent folder on a
/// worker thread, the folder's file list "flist", and writing a folder's files into an archive.
/// </summary>
/// <remarks>
/// Extraction is all or nothing: the entries are unpacked into a staging folder beside the target
/// and moved into place only when the whole archive has unpacked, so a damaged archive, a wrong
/// password or an archive over <see cref="MaxExtractBytes"/> leaves the previous extraction and its
/// file list as they were. Entry names that are rooted or climb out with ".." are skipped.
/// </remarks>
public static class QzZip
{
    public const string Tag = "QzZip";

    /// <summary>Name of the file list written into every extraction folder.</summary>
    public const string FileListName = "flist";

    const string ArchiveLogTag = "ZipArchieve";
    const string ErrorTag = "LogError";
    const string StagingSuffix = "_unzip";
    const int CopyBufferSize = 4096;

    /// <summary>Most bytes one archive may unpack to, counted as they are written.</summary>
    public static long MaxExtractBytes = 256L * 1024 * 1024;

    /// <summary>Most entries one archive may hold.</summary>
    public static int MaxEntries = 65536;

    /// <summary>One extracted file: its name as stored in the archive, relative to the extraction folder.</summary>
    public class FileData
    {
        public string entry;

        public FileData(string entry)
        {
            this.entry = entry;
        }

        public override string ToString() => entry;
    }

    /// <summary>
    /// Extracts <paramref name="data"/> into the persistent folder <paramref name="dir"/> on a new
    /// worker thread, polls for its end every 0.1 s and then calls complete once with the files
    /// extracted (empty when the extraction failed).
    /// </summary>
    public static IEnumerator ExtractData(byte[] data, string password, string dir, Action<List<FileData>> complete) =>
        ExtractData(data, password, dir, (list, _) => complete?.Invoke(list));

    /// <summary>The same, telling the callback whether the whole archive was extracted.</summary>
    internal static IEnumerator ExtractData(byte[] data, string password, string dir, Action<List<FileData>, bool> complete)
    {
        var list = new List<FileData>();
        if (!PathOndra.IsContainedPath(dir) || string.IsNullOrEmpty(dir))
        {
            Debug.LogWarning(() => "ExtractData refused dir=" + dir, Tag);
            complete?.Invoke(list, false);
            yield break;
        }
        var path_dir = PathOndra.GetPersistentWrite(dir);
        var worker = new Extraction();
        var thread = new Thread(() =>
        {
            try
            {
                worker.ok = TryExtract(data, password, path_dir, list);
            }
            finally
            {
                Volatile.Write(ref worker.end, true);
            }
        }) { IsBackground = true, Name = "QzZip.Extract" };
        thread.Start();
        while (!Volatile.Read(ref worker.end))
            yield return new WaitForSecondsRealtime(0.1f);
        complete?.Invoke(list, worker.ok);
    }

    sealed class Extraction
    {
        public bool end;
        public bool ok;
    }

    /// <summary>
    /// Extracts <paramref name="buffer"/> into the full folder path <paramref name="path_dir"/> on
    /// the calling thread, fills <paramref name="list"/> and writes the file list. A failure is
    /// logged under "LogError" and leaves the folder and the list as they were.
    /// </summary>
    public static void ExtractThread(byte[] buffer, string password, string path_dir, List<FileData> list) =>
        TryExtract(buffer, password, path_dir, list);

    internal static bool TryExtract(byte[] buffer, string password, string path_dir, List<FileData> list)
    {
        if (list == null) throw new ArgumentNullException(nameof(list));
        string staging = null;
        try
        {
            if (string.IsNullOrEmpty(path_dir)) throw new ArgumentException("no extraction folder");
            if (buffer == null) throw new InvalidDataException("no archive data");
            var root = Path.GetFullPath(path_dir.TrimEnd('/', '\\'));
            staging = root + StagingSuffix;
            DeleteFolder(staging);
            Directory.CreateDirectory(staging);

            var files = new List<FileData>();
            var folders = new List<string>();
            long total = 0;
            using (var zip = new ZipFile(new MemoryStream(buffer, false)))
            {
                zip.IsStreamOwner = true;
                if (!string.IsNullOrEmpty(password)) zip.Password = password;
                Thread.Sleep(10);
                if (zip.Count > MaxEntries) throw new InvalidDataException("the archive holds more than " + MaxEntries + " entries");
                var copy = new byte[CopyBufferSize];
                foreach (ZipEntry entry in zip)
                {
                    var name = entry.Name;
                    var relative = Relative(name);
                    if (relative == null)
                    {
                        Debug.LogWarning(() => "ExtractThread skipped entry outside the folder=" + name, Tag);
                        continue;
                    }
                    var target = Path.Combine(staging, relative);
                    if (entry.IsDirectory)
                    {
                        Directory.CreateDirectory(target);
                        folders.Add(relative);
                        continue;
                    }
                    if (!entry.IsFile) continue;
                    if (relative == FileListName)
                    {
                        Debug.LogWarning(() => "ExtractThread skipped entry named like the file list=" + name, Tag);
                        continue;
                    }
                    Debug.Log(() => "ExtractThread File=" + name, ArchiveLogTag);
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    using (var input = zip.GetInputStream(entry))
                    using (var output = new FileStream(target, FileMode.Create, FileAccess.Write))
                    {
                        int n;
                        while ((n = input.Read(copy, 0, copy.Length)) > 0)
                        {
                            total += n;
                            if (total > MaxExtractBytes)
                                throw new InvalidDataException("the archive unpacks to more than " + MaxExtractBytes + " bytes");
                            output.Write(copy, 0, n);
                        }
                    }
                    files.Add(new FileData(name));
                }
            }

            // the whole archive is out: move it into place and only then rewrite the list
            Directory.CreateDirectory(root);
            foreach (var folder in folders) Directory.CreateDirectory(Path.Combine(root, folder));
            foreach (var file in files)
            {
                var relative = Relative(file.entry)!;
                var target = Path.Combine(root, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(Path.Combine(staging, relative), target, true);
            }
            var sb = new StringBuilder();
            foreach (var file in files) sb.Append(file.entry).Append('\n');
            var list_tmp = Path.Combine(staging, FileListName);
            File.WriteAllText(list_tmp, sb.ToString(), new UTF8Encoding(false));
            File.Move(list_tmp, Path.Combine(root, FileListName), true);
            list.AddRange(files);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError(() => "Exception=" + e.Message, ErrorTag);
            Log.Warning("zip extraction into " + path_dir + " failed: " + e.GetType().Name + ": " + e.Message);
            return false;
        }
        finally
        {
            if (staging != null)
            {
                try
                {
                    DeleteFolder(staging);
                }
                catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
                {
                    Log.Warning("zip staging folder left behind: " + staging);
                }
            }
        }
    }

    /// <summary>The entry name as a relative path inside the folder, or null when it would leave it (or name the folder itself).</summary>
    internal static string Relative(string name)
    {
        if (string.IsNullOrEmpty(name) || !PathOndra.IsContainedPath(name) || name.Contains(':') || name.Contains('\0')) return null;
        var pieces = name.Split('/', '\\').Where(p => p.Length > 0 && p != ".").ToList();
        var stack = new List<string>();
        foreach (var p in pieces)
        {
            if (p == "..")
            {
                if (stack.Count == 0) return null;
                stack.RemoveAt(stack.Count - 1);
            }
            else stack.Add(p);
        }
        return stack.Count == 0 ? null : string.Join("/", stack);
    }

    static void DeleteFolder(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, true);
    }

    /// <summary>
    /// The file list of the persistent folder <paramref name="path_dir"/>: one element per line, in
    /// file order (an empty line gives an empty name). Null when the list is missing or unreadable.
    /// </summary>
    public static List<FileData> GetFileDatas(string path_dir)
    {
        if (!PathOndra.IsContainedPath(path_dir))
        {
            Debug.LogWarning(() => "GetFileDatas refused dir=" + path_dir, Tag);
            return null;
        }
        var path = PathOndra.GetPersistentWrite(path_dir + "/" + FileListName);
        try
        {
            var result = new List<FileData>();
            using var reader = new StreamReader(path, Encoding.UTF8);
            string line;
            while ((line = reader.ReadLine()) != null) result.Add(new FileData(line));
            return result;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Log.Warning("no readable file list in " + path_dir + ": " + e.GetType().Name);
            return null;
        }
    }

    /// <summary>
    /// Writes the files directly inside the folder <paramref name="soruce"/> into a new archive at
    /// <paramref name="target"/> (replaced when it exists), each entry named by the file's name,
    /// with the password when one is given, at compression <paramref name="level"/> (0 to 9).
    /// When soruce is not a folder the archive has no entries.
    /// </summary>
    public static void Archieve(string target, string soruce, string password, int level)
    {
        FileEX.DirCheckAndCreate(target);
        if (File.Exists(target)) File.Delete(target);
        using var file = File.Create(target);
        using var zip = new ZipOutputStream(file);
        if (!string.IsNullOrEmpty(password)) zip.Password = password;
        zip.SetLevel(Math.Clamp(level, 0, 9));
        if (Directory.Exists(soruce))
        {
            foreach (var path in Directory.GetFiles(soruce))
            {
                var bytes = File.ReadAllBytes(path);
                var entry = new ZipEntry(Path.GetFileName(path))
                {
                    DateTime = DateTime.Now,
                    Size = bytes.Length,
                };
                zip.PutNextEntry(entry);
                zip.Write(bytes, 0, bytes.Length);
                zip.CloseEntry();
            }
        }
        zip.Finish();
    }
}

/// <summary>
/// Keeps a zip package current in a persistent folder: fetched only when its version changed,
/// then extracted with its file list.
/// </summary>
public static class QzZipDownload
{
    public const string Tag = "QzZipDownload";

    const string ArchiveLogTag = "ZipArchieve";

    /// <summary>True: the archive is kept through the versioned downloader as extract_dir + "_z"; false: a plain version file inside the folder.</summary>
    public static bool use_down = true;

    /// <summary>
    /// Fetches <paramref name="url"/> when its version changed and extracts it into the persistent
    /// folder <paramref name="extract_dir"/>. Ends when the package is current and extracted, or when
    /// nothing new was found or the fetch failed (the earlier extraction stays). A package that does
    /// not extract is fetched again on the next run.
    /// </summary>
    public static IEnumerator Download(string url, string extract_dir, string password)
    {
        if (string.IsNullOrEmpty(url)) yield break;
        if (string.IsNullOrEmpty(extract_dir) || !PathOndra.IsContainedPath(extract_dir))
        {
            Debug.LogWarning(() => "Download refused extract_dir=" + extract_dir, Tag);
            yield break;
        }
        if (use_down) yield return DownloadStored(url, extract_dir, password);
        else yield return DownloadVersioned(url, extract_dir, password);
    }

    static IEnumerator DownloadStored(string url, string extract_dir, string password)
    {
        var savepath = extract_dir + "_z";
        string address = null;
        bool is_new = false;
        yield return DownloadRequest.Request(url, savepath, (a, n) =>
        {
            address = a;
            is_new = n;
        }, null, true, 3, 5);
        if (!is_new || address == null) yield break;

        byte[] bytes = null;
        yield return UrlRequest.RequestE(address, b => bytes = b, 3, 10);
        Debug.Log(() => string.Format("LoadMaster url Over={0}", bytes?.Length ?? 0), ArchiveLogTag);
        bool ok = false;
        yield return QzZip.ExtractData(bytes, password, extract_dir, (list, success) =>
        {
            ok = success;
            Debug.Log(() => string.Format("LoadMaster ExtractData Over={0}", list.Count), ArchiveLogTag);
        });
        // a stored copy that did not extract must not count as current next time
        if (!ok) DownloadRequest.Delete(savepath);
    }

    static IEnumerator DownloadVersioned(string url, string extract_dir, string password)
    {
        var version_path = extract_dir + "/" + FileName(url) + "_ver";
        bool changed = false;
        string version = "";
        yield return URLVersion.Request(url + "_ver", version_path, (c, v) =>
        {
            changed = c;
            version = v;
        }, 3, 5);
        Debug.Log(() => string.Format("isnew={0},version={1}", changed, version), ArchiveLogTag);
        if (!changed) yield break;

        Debug.Log(() => "Download url=" + url, ArchiveLogTag);
        byte[] bytes = null;
        yield return UrlRequest.RequestE(url, b => bytes = b, 3, 10);
        Debug.Log(() => string.Format("LoadMaster url Over={0}", bytes?.Length ?? 0), ArchiveLogTag);
        bool ok = false;
        yield return QzZip.ExtractData(bytes, password, extract_dir, (list, success) =>
        {
            ok = success;
            Debug.Log(() => string.Format("LoadMaster ExtractData Over={0}", list.Count), ArchiveLogTag);
        });
        // the version is recorded only for a package that is in place, so a failed one is tried again
        if (ok) URLVersion.WriteVersion(version_path, version);
    }

    static string FileName(string url)
    {
        var end = url.IndexOfAny(new[] { '?', '#' });
        var path = end >= 0 ? url.Substring(0, end) : url;
        return path.Substring(path.LastIndexOf('/') + 1);
    }
}
