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
/// Extraction is all or nothing: a new folder beside the target is filled with the earlier files
/// and the whole archive, every entry checked, and takes the target's place only then, so a
/// damaged archive, a wrong password, clashing names, an archive over <see cref="MaxExtractBytes"/>
/// or one whose names leave the folder (rooted, or climbing out with "..") leaves the previous
/// extraction and its file list as they were.
/// </remarks>
public static class QzZip
{
    public const string Tag = "QzZip";

    /// <summary>Name of the file list written into every extraction folder.</summary>
    public const string FileListName = "flist";

    const string ArchiveLogTag = "ZipArchieve";
    const string ErrorTag = "LogError";
    const string StagingSuffix = "_unzip";
    const string RetiredSuffix = "_unzip_old";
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
    internal static IEnumerator ExtractData(byte[] data, string password, string dir, Action<List<FileData>, bool> complete) =>
        ExtractData(data, password, dir, (list, ok, _) => complete?.Invoke(list, ok));

    /// <summary>The same, with the reason of a failure.</summary>
    internal static IEnumerator ExtractData(byte[] data, string password, string dir, Action<List<FileData>, bool, string> complete)
    {
        var list = new List<FileData>();
        if (!PathOndra.IsContainedPath(dir) || string.IsNullOrEmpty(dir))
        {
            Debug.LogWarning(() => "ExtractData refused dir=" + dir, Tag);
            complete?.Invoke(list, false, "the folder is refused");
            yield break;
        }
        var path_dir = PathOndra.GetPersistentWrite(dir);
        var worker = new Extraction();
        var thread = new Thread(() =>
        {
            try
            {
                worker.ok = TryExtract(data, password, path_dir, list, out worker.problem);
            }
            finally
            {
                Volatile.Write(ref worker.end, true);
            }
        }) { IsBackground = true, Name = "QzZip.Extract" };
        thread.Start();
        while (!Volatile.Read(ref worker.end))
            yield return new WaitForSecondsRealtime(0.1f);
        complete?.Invoke(list, worker.ok, worker.problem);
    }

    sealed class Extraction
    {
        public bool end;
        public bool ok;
        public string problem;
    }

    /// <summary>
    /// Extracts <paramref name="buffer"/> into the full folder path <paramref name="path_dir"/> on
    /// the calling thread, fills <paramref name="list"/> and writes the file list. A failure is
    /// logged under "LogError" and leaves the folder and the list as they were.
    /// </summary>
    public static void ExtractThread(byte[] buffer, string password, string path_dir, List<FileData> list) =>
        TryExtract(buffer, password, path_dir, list);

    internal static bool TryExtract(byte[] buffer, string password, string path_dir, List<FileData> list) =>
        TryExtract(buffer, password, path_dir, list, out _);

    /// <summary>
    /// The extraction itself. The archive's entries are checked first (a name given twice, or
    /// used both as a file and as a folder, refuses the whole archive); then a new folder is made
    /// beside the target holding the target's earlier files (except the list and any path the
    /// archive now uses the other way) and every entry, each written file checked against its
    /// entry's size; only when all of that succeeded does the new folder take the target's place.
    /// </summary>
    internal static bool TryExtract(byte[] buffer, string password, string path_dir, List<FileData> list, out string problem)
    {
        if (list == null) throw new ArgumentNullException(nameof(list));
        problem = null;
        string staging = null;
        string retired = null;
        try
        {
            if (string.IsNullOrEmpty(path_dir)) throw new ArgumentException("no extraction folder");
            if (buffer == null) throw new InvalidDataException("no archive data");
            var root = Path.GetFullPath(path_dir.TrimEnd('/', '\\'));
            staging = root + StagingSuffix;
            retired = root + RetiredSuffix;
            RecoverInterrupted(root);
            DeleteFolder(staging);
            DeleteFolder(retired);

            var files = new List<FileData>();
            using (var zip = new ZipFile(new MemoryStream(buffer, false)))
            {
                zip.IsStreamOwner = true;
                if (!string.IsNullOrEmpty(password)) zip.Password = password;
                Thread.Sleep(10);
                if (zip.Count > MaxEntries) throw new InvalidDataException("the archive holds more than " + MaxEntries + " entries");

                // the names first: every entry's place, and no place used twice or both ways
                var plan = new List<(ZipEntry entry, string relative)>();
                var file_names = new HashSet<string>(StringComparer.Ordinal);
                var folder_names = new HashSet<string>(StringComparer.Ordinal);
                foreach (ZipEntry entry in zip)
                {
                    var name = entry.Name;
                    var relative = Relative(name);
                    // a package whose names climb out of its folder is not trusted with any of its files
                    if (relative == null) throw new InvalidDataException("the archive names " + name + ", which leaves its folder");
                    if (entry.IsDirectory)
                    {
                        folder_names.Add(relative);
                        continue;
                    }
                    if (!entry.IsFile) continue;
                    if (relative == FileListName)
                    {
                        Debug.LogWarning(() => "ExtractThread skipped entry named like the file list=" + name, Tag);
                        continue;
                    }
                    if (!file_names.Add(relative)) throw new InvalidDataException("the archive names " + relative + " twice");
                    plan.Add((entry, relative));
                }
                foreach (var (_, relative) in plan)
                    foreach (var parent in Parents(relative)) folder_names.Add(parent);
                foreach (var name in file_names)
                    if (folder_names.Contains(name)) throw new InvalidDataException("the archive uses " + name + " both as a file and as a folder");

                // the new folder: the earlier files the archive leaves alone, then the archive
                Directory.CreateDirectory(staging);
                if (Directory.Exists(root)) CopyEarlier(root, staging, "", file_names, folder_names);
                foreach (var folder in folder_names) Directory.CreateDirectory(Path.Combine(staging, folder));
                long total = 0;
                var copy = new byte[CopyBufferSize];
                foreach (var (entry, relative) in plan)
                {
                    var name = entry.Name;
                    Debug.Log(() => "ExtractThread File=" + name, ArchiveLogTag);
                    var target = Path.Combine(staging, relative);
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    long written = 0;
                    var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
                    using (var input = zip.GetInputStream(entry))
                    using (var output = new FileStream(target, FileMode.Create, FileAccess.Write))
                    {
                        int n;
                        while ((n = input.Read(copy, 0, copy.Length)) > 0)
                        {
                            total += n;
                            written += n;
                            if (total > MaxExtractBytes)
                                throw new InvalidDataException("the archive unpacks to more than " + MaxExtractBytes + " bytes");
                            crc.Update(new ArraySegment<byte>(copy, 0, n));
                            output.Write(copy, 0, n);
                        }
                    }
                    if (entry.Size >= 0 && written != entry.Size) throw new InvalidDataException(relative + " unpacked to " + written + " bytes, not " + entry.Size);
                    if (entry.HasCrc && entry.AESKeySize == 0 && crc.Value != entry.Crc) throw new InvalidDataException(relative + " does not match its checksum");
                    if (new FileInfo(target).Length != written) throw new IOException(relative + " was not written whole");
                    files.Add(new FileData(name));
                }
            }
            var sb = new StringBuilder();
            foreach (var file in files) sb.Append(file.entry).Append('\n');
            File.WriteAllText(Path.Combine(staging, FileListName), sb.ToString(), new UTF8Encoding(false));

            // everything is written and checked: the new folder takes the old one's place
            var parent_dir = Path.GetDirectoryName(root);
            if (!string.IsNullOrEmpty(parent_dir)) Directory.CreateDirectory(parent_dir);
            if (Directory.Exists(root)) Directory.Move(root, retired);
            try
            {
                Directory.Move(staging, root);
            }
            catch
            {
                if (Directory.Exists(retired) && !Directory.Exists(root)) Directory.Move(retired, root);
                throw;
            }
            list.AddRange(files);
            return true;
        }
        catch (Exception e)
        {
            problem = e.Message;
            Debug.LogError(() => "Exception=" + e.Message, ErrorTag);
            Log.Warning("zip extraction into " + path_dir + " failed, the previous files stay: " + e.GetType().Name + ": " + e.Message);
            return false;
        }
        finally
        {
            foreach (var leftover in new[] { staging, retired })
            {
                if (leftover == null) continue;
                try
                {
                    DeleteFolder(leftover);
                }
                catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
                {
                    Log.Warning("zip work folder left behind: " + leftover);
                }
            }
        }
    }

    /// <summary>
    /// Puts back the previous folder when an extraction was cut off (the program killed) between
    /// moving the previous folder aside and moving the new one in: the folder is missing and its
    /// retired copy is whole, so the retired copy takes its place again.
    /// </summary>
    static void RecoverInterrupted(string root)
    {
        var retired = root + RetiredSuffix;
        if (Directory.Exists(root) || !Directory.Exists(retired)) return;
        Directory.Move(retired, root);
        Log.Warning("zip extraction into " + root + " was interrupted; the previous files are back");
    }

    /// <summary>The folders a relative path lies in, outermost first ("a/b/c" gives "a", "a/b").</summary>
    static IEnumerable<string> Parents(string relative)
    {
        for (int i = relative.IndexOf('/'); i > 0; i = relative.IndexOf('/', i + 1)) yield return relative.Substring(0, i);
    }

    /// <summary>Copies the earlier extraction into the new folder, leaving out the list and the places the archive uses the other way.</summary>
    static void CopyEarlier(string from, string to, string prefix, HashSet<string> files, HashSet<string> folders)
    {
        foreach (var dir in Directory.GetDirectories(from))
        {
            var relative = prefix + Path.GetFileName(dir);
            if (files.Contains(relative)) continue;   // now a file
            Directory.CreateDirectory(Path.Combine(to, relative));
            CopyEarlier(dir, to, relative + "/", files, folders);
        }
        foreach (var file in Directory.GetFiles(from))
        {
            var relative = prefix + Path.GetFileName(file);
            if (relative == FileListName || folders.Contains(relative)) continue;   // the list is written anew; a file that is now a folder goes
            if (files.Contains(relative)) continue;   // the archive brings it again
            File.Copy(file, Path.Combine(to, relative), false);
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
        try
        {
            RecoverInterrupted(Path.GetFullPath(PathOndra.GetPersistentWrite(path_dir).TrimEnd('/', '\\')));
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Log.Warning("the interrupted extraction of " + path_dir + " could not be put back: " + e.GetType().Name);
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
    public static IEnumerator Download(string url, string extract_dir, string password) => Download(url, extract_dir, password, null);

    /// <summary>
    /// The same, calling <paramref name="failed"/> with the reason when a new version was
    /// published but not installed (it did not arrive whole, failed its size and digest, or did not
    /// extract); the earlier files stay in every such case.
    /// </summary>
    public static IEnumerator Download(string url, string extract_dir, string password, Action<string> failed)
    {
        if (string.IsNullOrEmpty(url)) yield break;
        if (string.IsNullOrEmpty(extract_dir) || !PathOndra.IsContainedPath(extract_dir))
        {
            Debug.LogWarning(() => "Download refused extract_dir=" + extract_dir, Tag);
            failed?.Invoke("the folder is refused");
            yield break;
        }
        if (use_down) yield return DownloadStored(url, extract_dir, password, failed);
        else yield return DownloadVersioned(url, extract_dir, password, failed);
    }

    static IEnumerator DownloadStored(string url, string extract_dir, string password, Action<string> failed)
    {
        var savepath = extract_dir + "_z";
        string stored = null;
        var version_file = PathOndra.GetPersistentWrite(savepath + "_ver");
        try
        {
            if (File.Exists(version_file) && File.Exists(PathOndra.GetPersistentWrite(savepath))) stored = File.ReadAllText(version_file);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            stored = null;
        }
        string remote = "";
        yield return UrlRequest.RequestE(url + "_ver", b => remote = b == null ? "" : Encoding.UTF8.GetString(b), 3, 5);
        string address = null;
        bool is_new = false;
        yield return DownloadRequest.Request(url, savepath, (a, n) =>
        {
            address = a;
            is_new = n;
        }, null, remote, 3, 5);
        if (!is_new || address == null)
        {
            if (remote.Length > 0 && remote != URLRequestVarify.ForceVersion && remote != stored)
            {
                Log.Warning("zip package " + url + " did not arrive whole or does not match its size and digest; the previous files stay");
                failed?.Invoke("it did not arrive whole or does not match its size and digest");
            }
            yield break;
        }

        byte[] bytes = null;
        yield return UrlRequest.RequestE(address, b => bytes = b, 3, 10);
        Debug.Log(() => string.Format("LoadMaster url Over={0}", bytes?.Length ?? 0), ArchiveLogTag);
        bool ok = false;
        string problem = null;
        yield return QzZip.ExtractData(bytes, password, extract_dir, (list, success, why) =>
        {
            ok = success;
            problem = why;
            Debug.Log(() => string.Format("LoadMaster ExtractData Over={0}", list.Count), ArchiveLogTag);
        });
        // a stored copy that did not extract must not count as current next time
        if (!ok)
        {
            DownloadRequest.Delete(savepath);
            failed?.Invoke(problem ?? "it did not extract");
        }
    }

    static IEnumerator DownloadVersioned(string url, string extract_dir, string password, Action<string> failed)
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
        // a version text with a size and digest is checked before anything is unpacked
        if (bytes != null && !new URLRequestVarify.FileData(version).Varify(bytes))
        {
            Log.Warning("zip package " + url + " does not match its size and digest; the previous files stay");
            failed?.Invoke("it does not match its size and digest");
            yield break;
        }
        bool ok = false;
        string problem = null;
        yield return QzZip.ExtractData(bytes, password, extract_dir, (list, success, why) =>
        {
            ok = success;
            problem = why;
            Debug.Log(() => string.Format("LoadMaster ExtractData Over={0}", list.Count), ArchiveLogTag);
        });
        // the version is recorded only for a package that is in place, so a failed one is tried again
        if (ok) URLVersion.WriteVersion(version_path, version);
        else failed?.Invoke(problem ?? "it did not extract");
    }

    static string FileName(string url)
    {
        var end = url.IndexOfAny(new[] { '?', '#' });
        var path = end >= 0 ? url.Substring(0, end) : url;
        return path.Substring(path.LastIndexOf('/') + 1);
    }
}
