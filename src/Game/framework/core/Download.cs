using System.Collections;
using System.Globalization;
using System.Text;
using Velmor.Engine;

namespace Qz.tool;

/// <summary>
/// Checked downloads kept in memory. A version text published beside a file (address + "_ver")
/// reads "label,size,algorithm=digest" ("," and "|" both separate); with fewer than two fields
/// it carries no check.
/// </summary>
public static class URLRequestVarify
{
    public const string Tag = "URLRequestVarify";

    /// <summary>The version text that forces a download on every run and is never checked.</summary>
    public const string ForceVersion = "--";

    public enum Status
    {
        None = 0,
        VersionFail = 1,
        DownloadFail = 2,
        VarifyFail = 3,
        VersionCurr = 4,
        VersionNew = 5,
    }

    /// <summary>A parsed version text.</summary>
    public class FileData
    {
        public string version;
        public string version_data;
        public int check_size = -1;
        public string check_hash = "";
        public bool is_valid;

        public FileData(string version)
        {
            this.version = version;
            if (version == null) return;
            var fields = version.Split(',', '|');
            version_data = fields[0];
            if (fields.Length > 1 && int.TryParse(fields[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var size))
                check_size = size;
            if (fields.Length > 2) check_hash = fields[2].Trim();
            is_valid = fields.Length >= 2;
        }

        public bool IsValid() => is_valid;

        /// <summary>
        /// True when there is nothing to check, or when the size and the named digest match
        /// (exact, case-sensitive). A size that is not a decimal number never matches; a digest
        /// field without "=" never matches; no digest field checks the size alone.
        /// </summary>
        public bool Varify(byte[] data)
        {
            if (!is_valid) return true;
            return DownloadRequest.CheckDataHash(check_size, check_hash, data);
        }
    }

    /// <summary>
    /// Fetches url + "_ver"; when it differs from <paramref name="curr_version"/> (or is "--"),
    /// fetches and checks the body. The callback runs once: (body or null, version text, status).
    /// </summary>
    public static IEnumerator Request(string url, string curr_version, Action<byte[], string, Status> callback, int retry_count, int timeout)
    {
        if (string.IsNullOrEmpty(url)) yield break;
        string text = null;
        yield return UrlRequest.RequestE(url + "_ver", b => text = b == null ? null : Encoding.UTF8.GetString(b), retry_count, timeout);
        if (string.IsNullOrEmpty(text))
        {
            callback?.Invoke(null, "", Status.VersionFail);
            yield break;
        }
        if (text == curr_version && text != ForceVersion)
        {
            callback?.Invoke(null, text, Status.VersionCurr);
            yield break;
        }
        yield return RequestInternal(url, callback, text, retry_count, timeout);
    }

    /// <summary>Up to <paramref name="retry_count"/> fetches of the body, stopping at the first that passes the check.</summary>
    public static IEnumerator RequestInternal(string url, Action<byte[], string, Status> callback, string version, int retry_count, int timeout)
    {
        var data = new FileData(version);
        bool got_body = false;
        for (int i = 0; i < retry_count; i++)
        {
            byte[] body = null;
            yield return UrlRequest.RequestE(url, b => body = b, retry_count, timeout);
            got_body = body != null;
            if (got_body && data.Varify(body))
            {
                callback?.Invoke(body, version, Status.VersionNew);
                yield break;
            }
        }
        callback?.Invoke(null, version, got_body ? Status.VarifyFail : Status.DownloadFail);
    }
}

/// <summary>A bare comparison of a published version text with a stored one.</summary>
public static class URLVersion
{
    public const string Tag = "URLVersion";

    /// <summary>
    /// Fetches the version text at <paramref name="url"/> and compares it with the text stored in
    /// the persistent file <paramref name="savepath"/>: callback(changed, remote text). No remote
    /// text counts as changed (with ""). A save path that leaves the persistent folder is refused:
    /// callback(true, "").
    /// </summary>
    public static IEnumerator Request(string url, string savepath, Action<bool, string> callback, int retry_count, int timeout)
    {
        if (string.IsNullOrEmpty(url)) yield break;
        string remote = null;
        yield return UrlRequest.RequestE(url, b => remote = b == null ? null : Encoding.UTF8.GetString(b), retry_count, timeout);
        if (string.IsNullOrEmpty(remote))
        {
            callback?.Invoke(true, "");
            yield break;
        }
        if (!DownloadRequest.Contained(savepath))
        {
            callback?.Invoke(true, "");
            yield break;
        }
        string stored = "";
        yield return UrlRequest.RequestE(PathOndra.GetPersistentRead(savepath), b => stored = b == null ? "" : Encoding.UTF8.GetString(b), retry_count, timeout);
        callback?.Invoke(remote != stored, remote);
    }

    /// <summary>Writes the version text to <paramref name="savepath"/> itself (UTF-8, no byte-order mark).</summary>
    public static void WriteVersion(string savepath, string version)
    {
        if (!DownloadRequest.Contained(savepath)) return;
        try
        {
            FileEX.WriteAllText(PathOndra.GetPersistentWrite(savepath), version ?? "");
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Debug.LogWarning(() => "WriteVersion failed=" + savepath + " " + e.Message, Tag);
        }
    }
}

/// <summary>
/// Keeps one downloaded file current in persistent storage. Beside the copy (savepath) lies its
/// version text (savepath + "_ver"); a download goes to savepath + "_t" and is moved into place
/// only after it has passed the check. A run leaves either the old copy with its old version text
/// or the new checked copy with the new one. Save paths are relative to the persistent folder and
/// must stay inside it. Nothing is thrown at the caller: the callback runs once with the readable
/// address of the copy (null for a refused save path) and whether a new copy was stored.
/// </summary>
public static class DownloadRequest
{
    public const string Tag = "DownloadRequest";

    internal const string VersionSuffix = "_ver";
    internal const string TempSuffix = "_t";

    /// <summary>Receive buffer of one download, shared by its attempts.</summary>
    internal const int BufferSize = 262144;

    const float AttemptPauseSeconds = 0.1f;

    public enum DownloadState
    {
        None = 0,
        DownloadOver = 1,
        Sucess = 2,
        Exception = 3,
        Timeout = 4,
    }

    /// <summary>Whole-body downloads instead of streaming into the temporary file (setting "download_request_simple").</summary>
    public static bool use_url_request;

    /// <summary>The in-memory checked download instead of this one's own (setting "download_request_varify").</summary>
    public static bool use_url_request_varify;

    /// <summary>
    /// The loader's form. With <paramref name="url_vesion"/> the remote version text is fetched
    /// from url + "_ver" first (none: an unchecked download that stores no version text).
    /// </summary>
    public static IEnumerator Request(string url, string savepath, Action<string, bool> callback, Action<float> progress, bool url_vesion, int retry_count, int timeout)
    {
        if (string.IsNullOrEmpty(url)) yield break;
        if (!Contained(savepath))
        {
            callback?.Invoke(null, false);
            yield break;
        }
        if (use_url_request_varify)
        {
            string local = null;
            yield return ReadLocalVersion(savepath, v => local = v);
            // a version file without its copy stands for nothing
            if (!File.Exists(PathOndra.GetPersistentWrite(savepath))) local = "";
            byte[] data = null;
            string version = null;
            var status = URLRequestVarify.Status.None;
            yield return URLRequestVarify.Request(url, local, (d, v, s) =>
            {
                data = d;
                version = v;
                status = s;
            }, retry_count, timeout);
            Debug.Log(() => string.Format("USE URLRequestVarify={0},v={1},status={2}", data == null ? "null" : data.Length + " bytes", version, status), Tag);
            bool is_new = status == URLRequestVarify.Status.VersionNew && StoreBody(savepath, data, version);
            callback?.Invoke(GetPersistent(savepath), is_new);
            yield break;
        }
        string remote = "";
        if (url_vesion)
            yield return UrlRequest.RequestE(url + VersionSuffix, b => remote = b == null ? "" : Encoding.UTF8.GetString(b), retry_count, timeout);
        yield return Request(url, savepath, callback, progress, remote, retry_count, timeout);
    }

    /// <summary>
    /// The same with the remote version text already known ("" for none). Equal non-empty texts
    /// (other than "--") with the copy present: nothing is downloaded.
    /// </summary>
    public static IEnumerator Request(string url, string savepath, Action<string, bool> callback, Action<float> progress, string version, int retry_count, int timeout)
    {
        if (string.IsNullOrEmpty(url)) yield break;
        if (!Contained(savepath))
        {
            callback?.Invoke(null, false);
            yield break;
        }
        version ??= "";
        bool is_new = true;
        if (version.Length > 0)
        {
            string local = null;
            yield return ReadLocalVersion(savepath, v => local = v);
            bool equal = version == local;
            Debug.Log(() => string.Format("Request Version={0},CurrVersion={1},Equal={2}", version, local, equal), Tag);
            // a version file without its copy (removed by hand) stands for nothing
            if (equal && version != URLRequestVarify.ForceVersion && File.Exists(PathOndra.GetPersistentWrite(savepath)))
                is_new = false;
        }
        if (!is_new)
        {
            callback?.Invoke(GetPersistent(savepath), false);
            yield break;
        }

        var file_data = new URLRequestVarify.FileData(version);
        Debug.Log(() => "Request Net URL=" + url, Tag);
        string temp = savepath + TempSuffix;
        string temp_full = PathOndra.GetPersistentWrite(temp);
        bool success = false;
        for (int attempt = 0; attempt < retry_count && !success; attempt++)
        {
            if (use_url_request)
            {
                byte[] body = null;
                yield return UrlRequest.RequestE(url, b => body = b, retry_count, timeout);
                if (body == null) continue;
                success = file_data.Varify(body);
                bool ok = success;
                Debug.Log(() => string.Format("Check Download 1 Result={0}", ok), Tag);
                if (!TryWrite(temp_full, body)) success = false;
            }
            else
            {
                bool done = false;
                yield return DoDownload(url, temp, retry_count, timeout, progress, r => done = r);
                if (!done) continue;
                if (!file_data.is_valid)
                {
                    success = true;
                    continue;
                }
                byte[] contents = null;
                yield return UrlRequest.RequestE(GetPersistent(temp), b => contents = b, 3, 10);
                success = file_data.Varify(contents);
                bool ok = success;
                Debug.Log(() => string.Format("Check Download 2 Result={0}", ok), Tag);
            }
        }

        if (success && File.Exists(temp_full) && Install(savepath, temp_full, version))
        {
            callback?.Invoke(GetPersistent(savepath), true);
            yield break;
        }
        DeleteQuietly(temp_full);
        callback?.Invoke(GetPersistent(savepath), false);
    }

    /// <summary>
    /// Streams url into the persistent file <paramref name="data_path"/> in up to
    /// <paramref name="retry_count"/> transfers. A stalled or failed transfer (no answer, or an
    /// HTTP error status) removes the partial file and is tried again; a write failure ends at once.
    /// </summary>
    public static IEnumerator DoDownload(string url, string data_path, int retry_count, int timeout, Action<float> progress, Action<bool> onsucess)
    {
        if (!Contained(data_path))
        {
            onsucess?.Invoke(false);
            yield break;
        }
        var buffer = new byte[BufferSize];
        string target = PathOndra.GetPersistentWrite(data_path);
        bool success = false;
        FileDownloadHandler handler = null;
        while (!success && retry_count > 0)
        {
            handler?.Abort();
            handler = null;
            yield return new WaitForSecondsRealtime(AttemptPauseSeconds);
            Exception write_failure = null;
            try
            {
                handler = new FileDownloadHandler(target, buffer, e => write_failure = e);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                write_failure = e;
            }
            if (write_failure == null)
            {
                var state = DownloadState.None;
                yield return SendRequest(url, handler, progress, timeout, s => state = s);
                if (write_failure == null)
                {
                    if (state == DownloadState.DownloadOver)
                    {
                        handler = null;
                        success = true;
                    }
                    else
                    {
                        var why = state;
                        Debug.Log(() => "Download attempt failed=" + url + " state=" + why, Tag);
                        handler.Abort();
                        handler = null;
                        retry_count--;
                    }
                    continue;
                }
            }
            var failure = write_failure;
            Debug.LogWarning(() => "Download write failed=" + target + " " + failure.Message, Tag);
            handler?.Abort();
            onsucess?.Invoke(false);
            yield break;
        }
        onsucess?.Invoke(success);
    }

    /// <summary>
    /// One streamed GET into <paramref name="handler"/>. Ends with DownloadOver when the answer
    /// arrived whole with a success status, Exception when the transfer failed (no answer, HTTP
    /// error status, the receiver refused a chunk), and Timeout when no bytes arrived for longer
    /// than <paramref name="timeout"/> seconds (of real frame time), whether or not the answer
    /// announced its length.
    /// </summary>
    public static IEnumerator SendRequest(string url, FileDownloadHandler handler, Action<float> progress, int timeout, Action<DownloadState> on_state)
    {
        var request = HttpRequest.Get(url);
        request.downloadHandler = handler;
        request.SendWebRequest();
        float idle = 0f;
        long best_bytes = 0;
        try
        {
            while (true)
            {
                if (request.isDone)
                {
                    var outcome = request.result;
                    var error = request.error;
                    if (outcome != HttpResult.Success) Debug.Log(() => "Download Error=" + error + " url=" + url, Tag);
                    on_state?.Invoke(outcome == HttpResult.Success ? DownloadState.DownloadOver : DownloadState.Exception);
                    yield break;
                }
                progress?.Invoke(handler.GetProgress());
                long bytes = handler.offset;
                if (bytes > best_bytes)
                {
                    best_bytes = bytes;
                    idle = 0f;
                }
                else idle += Time.unscaledDeltaTime;
                if (idle > timeout)
                {
                    Debug.Log(() => "Download Timeout=" + url, Tag);
                    request.Abort();
                    on_state?.Invoke(DownloadState.Timeout);
                    yield break;
                }
                yield return null;
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Writes savepath + "_ver" (UTF-8, no byte-order mark).</summary>
    public static void WriteVersion(string savepath, string version)
    {
        if (!Contained(savepath)) return;
        Debug.Log(() => "WriteVersion=" + savepath + ",version=" + version, Tag);
        FileEX.WriteAllText(PathOndra.GetPersistentWrite(savepath + VersionSuffix), version ?? "");
    }

    /// <summary>Deletes the copy and its version text.</summary>
    public static void Delete(string savepath)
    {
        if (!Contained(savepath)) return;
        DeleteQuietly(PathOndra.GetPersistentWrite(savepath + VersionSuffix));
        DeleteQuietly(PathOndra.GetPersistentWrite(savepath));
    }

    public static string GetPersistent(string path) => PathOndra.GetPersistentRead(path);

    /// <summary>The size and digest check of a version text, without its "nothing to check" shortcut.</summary>
    public static bool CheckDataHash(int check_size, string check_hash, byte[] data)
    {
        if (data == null || data.Length != check_size) return false;
        if (string.IsNullOrEmpty(check_hash)) return true;
        int eq = check_hash.IndexOf('=');
        if (eq < 0) return false;
        string name = check_hash.Substring(0, eq);
        string expected = check_hash.Substring(eq + 1);
        return string.Equals(BinaryVarify.Varify(name, data), expected, StringComparison.Ordinal);
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>Whether a save path stays inside the persistent folder; logs a warning when it does not.</summary>
    internal static bool Contained(string savepath)
    {
        if (!string.IsNullOrEmpty(savepath) && PathOndra.IsContainedPath(savepath)) return true;
        Velmor.Engine.Log.Warning(Tag + "   refused a save path that leaves the persistent folder: " + savepath);
        return false;
    }

    static IEnumerator ReadLocalVersion(string savepath, Action<string> result)
    {
        string text = "";
        var full = PathOndra.GetPersistentWrite(savepath + VersionSuffix);
        if (File.Exists(full))
            yield return UrlRequest.RequestE(GetPersistent(savepath + VersionSuffix), b => text = b == null ? "" : Encoding.UTF8.GetString(b), 1, 5);
        result(text);
    }

    /// <summary>
    /// Moves the checked temporary file over the copy. The old version text goes first, so a copy
    /// is never paired with a version it does not have; the new one is written after the move
    /// (none for an unchecked copy).
    /// </summary>
    static bool Install(string savepath, string temp_full, string version)
    {
        string full = PathOndra.GetPersistentWrite(savepath);
        string ver_full = PathOndra.GetPersistentWrite(savepath + VersionSuffix);
        try
        {
            DeleteQuietly(ver_full);
            FileEX.DirCheckAndCreate(full);
            File.Move(temp_full, full, overwrite: true);
            if (version.Length > 0) WriteVersion(savepath, version);
            return true;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Debug.LogWarning(() => "Install failed=" + savepath + " " + e.Message, Tag);
            return false;
        }
    }

    /// <summary>The in-memory mode's store: the body to the copy, then its version text.</summary>
    static bool StoreBody(string savepath, byte[] data, string version)
    {
        string full = PathOndra.GetPersistentWrite(savepath);
        try
        {
            DeleteQuietly(PathOndra.GetPersistentWrite(savepath + VersionSuffix));
            FileEX.WriteAllBytes(full, data);
            if (!string.IsNullOrEmpty(version)) WriteVersion(savepath, version);
            return true;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Debug.LogWarning(() => "Store failed=" + savepath + " " + e.Message, Tag);
            return false;
        }
    }

    static bool TryWrite(string full, byte[] data)
    {
        try
        {
            FileEX.WriteAllBytes(full, data);
            return true;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Debug.LogWarning(() => "Write failed=" + full + " " + e.Message, Tag);
            return false;
        }
    }

    internal static void DeleteQuietly(string full)
    {
        try
        {
            if (File.Exists(full)) File.Delete(full);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Debug.LogWarning(() => "Delete failed=" + full + " " + e.Message, Tag);
        }
    }
}

/// <summary>
/// The streaming receiver of one transfer: chunks go through the download's receive buffer into a
/// new file. A write failure closes the file, is handed to the failure callback and stops the
/// transfer; <see cref="Abort"/> closes and deletes the partial file.
/// </summary>
public sealed class FileDownloadHandler : ChunkReceiver
{
    FileStream fs;
    readonly byte[] buffer;
    int buffered;
    readonly Action<Exception> _onException;

    /// <summary>Bytes received so far.</summary>
    public long offset { get; private set; }

    /// <summary>The announced length, 0 when none was announced.</summary>
    public long length { get; private set; }

    public string path { get; }

    public FileDownloadHandler(string path, byte[] buffer, Action<Exception> on_exception)
    {
        this.path = path ?? throw new ArgumentNullException(nameof(path));
        this.buffer = buffer != null && buffer.Length > 0 ? buffer : new byte[DownloadRequest.BufferSize];
        _onException = on_exception;
        Debug.Log(() => "FileDownloadHandler=" + path + ",version=" + path, DownloadRequest.Tag);
        FileEX.DirCheckAndCreate(path);
        if (File.Exists(path)) File.Delete(path);
        fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1);
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (fs == null) return false;
        try
        {
            int at = 0;
            while (at < dataLength)
            {
                int n = Math.Min(buffer.Length - buffered, dataLength - at);
                Buffer.BlockCopy(data, at, buffer, buffered, n);
                buffered += n;
                at += n;
                if (buffered == buffer.Length) FlushBuffer();
            }
            offset += dataLength;
            return true;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Fail(e);
            return false;
        }
    }

    protected override void ReceiveContentLength(long contentLength) => length = contentLength > 0 ? contentLength : 0;

    protected override void CompleteContent()
    {
        if (fs == null) return;
        try
        {
            FlushBuffer();
            fs.Flush(true);
            fs.Dispose();
            fs = null;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    /// <summary>The received fraction; 0 while no length was announced.</summary>
    public float GetProgress() => length > 0 ? (float)((double)offset / length) : 0f;

    public void Abort()
    {
        try
        {
            fs?.Dispose();
        }
        catch (IOException)
        {
            // the file goes anyway
        }
        fs = null;
        DownloadRequest.DeleteQuietly(path);
    }

    void FlushBuffer()
    {
        if (buffered == 0) return;
        fs.Write(buffer, 0, buffered);
        buffered = 0;
    }

    void Fail(Exception e)
    {
        try
        {
            fs?.Dispose();
        }
        catch (IOException)
        {
            // already failing
        }
        fs = null;
        _onException?.Invoke(e);
    }
}
