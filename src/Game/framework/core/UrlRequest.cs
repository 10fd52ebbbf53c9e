using System.Collections;
using Velmor.Engine;

namespace Qz.tool;

/// <summary>
/// Fetches a whole resource by address (http, https, file:// or jar:file://) as a step routine
/// that the caller runs and waits for. A small local file is read on the spot, so a caller goes on
/// in the same frame; everything else goes through the engine's HTTP client and takes a frame at
/// least. The result comes back through the callback, exactly once
/// and before the routine ends: the body, or null when every attempt failed. Nothing is thrown at
/// the caller; an HTTP error status counts as a failure and its body is never handed over.
/// </summary>
public static class UrlRequest
{
    public const string Tag = "UrlRequest";

    /// <summary>Pause before retrying a remote address (local files are retried at once).</summary>
    const float RetryPauseSeconds = 1f;

    /// <summary>
    /// GET with a whole-request time-out of <paramref name="timeout"/> seconds; up to
    /// <paramref name="retry_count"/> more attempts after a failure. An empty address ends at once
    /// without calling back.
    /// </summary>
    public static IEnumerator RequestE(string url, Action<byte[]> callback, int retry_count, int timeout)
    {
        if (string.IsNullOrEmpty(url)) yield break;
        bool failed;
        byte[] body = null;
        string error = null;
        if (TryReadAtOnce(url, out body, out error))
        {
            failed = body == null;
        }
        else
        {
            var request = HttpRequest.Get(url);
            try
            {
                request.timeout = Math.Max(0, timeout);
                Debug.Log(() => "Request Start=" + url, Tag);
                yield return request.SendWebRequest();
                Debug.Log(() => "Request Complete=" + url, Tag);
                failed = request.result != HttpResult.Success;
                if (failed) error = request.error;
                else body = request.downloadHandler.data ?? Array.Empty<byte>();
            }
            finally
            {
                request.Dispose();
            }
        }

        if (!failed)
        {
            callback?.Invoke(body);
            yield break;
        }
        Debug.Log(() => "Request Error=" + error + " url=" + url, Tag);
        if (retry_count > 0)
        {
            if (!PathOndra.IsStreaming(url)) yield return new WaitForSecondsRealtime(RetryPauseSeconds);
            yield return RequestE(url, callback, retry_count - 1, timeout);
        }
        else callback?.Invoke(null);
    }

    /// <summary>Local files up to this size are read on the spot instead of through the HTTP client.</summary>
    internal const long ReadAtOnceLimit = 1 << 20;

    /// <summary>
    /// A small local file (file:// address of a file of at most <see cref="ReadAtOnceLimit"/>
    /// bytes, or of none) is read right here, so the routine that waits for it goes on in the same
    /// frame instead of the next one: body, or null with the error of a file that cannot be read.
    /// False for every other address, which goes through the HTTP client.
    /// </summary>
    static bool TryReadAtOnce(string url, out byte[] body, out string error)
    {
        body = null;
        error = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile || uri.IsUnc) return false;
        var path = uri.LocalPath;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > ReadAtOnceLimit) return false;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException || e is NotSupportedException)
        {
            // read below, where the failure is reported like any other
        }
        Debug.Log(() => "Request Start=" + url, Tag);
        try
        {
            body = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException || e is NotSupportedException)
        {
            error = "Cannot open file " + path;
        }
        Debug.Log(() => "Request Complete=" + url, Tag);
        return true;
    }

    /// <summary>
    /// The same through the engine's texture download: the callback gets the decoded texture, or
    /// null when every attempt failed. Failed attempts are repeated at once, whatever the address.
    /// </summary>
    public static IEnumerator RequestTexture(string url, Action<Texture2D> callback, int retry_count, int timeout)
    {
        if (string.IsNullOrEmpty(url)) yield break;
        bool failed;
        Texture2D texture = null;
        string error = null;
        var request = HttpRequest.GetTexture(url);
        try
        {
            request.timeout = Math.Max(0, timeout);
            Debug.Log(() => "Request Start=" + url, Tag);
            yield return request.SendWebRequest();
            Debug.Log(() => "Request Complete=" + url, Tag);
            texture = request.result == HttpResult.Success ? (request.downloadHandler as DownloadTexture)?.texture : null;
            failed = texture == null;
            if (failed) error = request.error;
        }
        finally
        {
            request.Dispose();
        }

        if (!failed)
        {
            callback?.Invoke(texture);
            yield break;
        }
        Debug.Log(() => "Request Error=" + error, Debug.tag_default);
        if (retry_count > 0) yield return RequestTexture(url, callback, retry_count - 1, timeout);
        else callback?.Invoke(null);
    }
}
