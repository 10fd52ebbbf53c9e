using System.Globalization;
using System.Text;
using Velmor.Engine;
using Velmor.Util;

namespace Velmor.Net.Api;

/// <summary>
/// The answer of one call: how the last attempt ended, the server's error code and resource
/// versions from the answer headers, and the decrypted, inflated and parsed answer object (or
/// the maintenance notice of a 503, or the error body of another failure).
/// </summary>
public class ApiResponse<T>
{
    /// <summary>The last attempt failed below HTTP (no connection, time-out, abort).</summary>
    public bool isNetworkError;

    /// <summary>The HTTP client's error text of the last attempt.</summary>
    public string error;

    /// <summary>What went wrong reading the answer (bad cipher text, bad Deflate stream, bad JSON).</summary>
    public Exception exception;

    /// <summary>Status of the last attempt; 0 when it failed below HTTP.</summary>
    public int httpStatus;

    /// <summary>The session carried by a status-200 answer.</summary>
    public SessionData sessionData;

    /// <summary>The error body of an answer that is neither 200 nor 503.</summary>
    public ResponseError responseError;

    /// <summary>The body of a 503 answer.</summary>
    public MaintenanceResponse maintenanceResponse;

    /// <summary>The answer object of a status-200 answer (none for an empty body).</summary>
    public T responseObject;

    /// <summary>"x-vora-error-code"; 0 when absent or not a number.</summary>
    public int headerErrorCode;

    /// <summary>"x-vora-master-json-version"; 0 when absent or not a number.</summary>
    public int masterJsonVersion;

    /// <summary>"x-vora-asset-bundle-version"; 0 when absent or not a number.</summary>
    public int assetBundleVersion;

    public bool isSuccess => httpStatus == 200 && exception == null;

    /// <summary>
    /// Marks a status-200 answer whose session the client cannot use (a first session without a
    /// key): it fails with <see cref="SessionRefusedException"/>, mapped to the session error.
    /// </summary>
    internal void RefuseSession()
    {
        Log.Error("the answer's session has no key; the call is refused");
        exception = new SessionRefusedException();
    }

    static string AnswerPath(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var address) ? address.AbsolutePath : "(no address)";

    /// <summary>Fills the answer from a finished request; an error while reading is kept in <see cref="exception"/>.</summary>
    public void init(HttpRequest webRequest, bool compress, bool crypt, byte[] cryptKey)
    {
        try
        {
            isNetworkError = webRequest.result == HttpResult.ConnectionError;
            error = webRequest.error;
            if (isNetworkError)
            {
                Log.Info("通信リトライ後もまたネットワークエラー");
                return;
            }
            httpStatus = (int)webRequest.responseCode;
            Log.Info(string.Format("サーバー接続成功 httpStatus={0}", httpStatus));

            headerErrorCode = GetHeaderIntValue(webRequest, ApiConstants.HeaderName.ERROR_CODE);
            masterJsonVersion = GetHeaderIntValue(webRequest, ApiConstants.HeaderName.MASTER_JSON_VERSION);
            assetBundleVersion = GetHeaderIntValue(webRequest, ApiConstants.HeaderName.ASSET_BUNDLE_VERSION);

            var data = webRequest.downloadHandler?.data ?? Array.Empty<byte>();
            Log.Info(string.Format("data.Length={0}", data.Length));
            if (data.Length == 0) return;

            if (httpStatus == 503)
            {
                // the maintenance notice is plain JSON whatever the path's flags
                maintenanceResponse = JsonUtil.ToObject<MaintenanceResponse>(Encoding.UTF8.GetString(data));
                return;
            }

            if (crypt) data = CryptoUtil.Decrypt(data, cryptKey, CryptoUtil.AES_CFB_NO_PADDING_DEFAULT_IV);
            if (compress) data = CompressUtil.Decompress(data);
            var json = Encoding.UTF8.GetString(data);
            // the answer by its path, size and status, never whole (a master-data answer is tens of kilobytes of one line)
            if (ApiConstants.NETWORK_TRACE_LOG) Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "レスポンス:{0} {1} bytes status {2}", AnswerPath(webRequest.url), data.Length, httpStatus));

            if (httpStatus == 200)
            {
                responseObject = JsonUtil.ToObject<T>(json);
                if (responseObject is ISessionResponse withSession) sessionData = withSession.session;
            }
            else
            {
                responseError = JsonUtil.ToObject<ResponseError>(json);
            }
        }
        catch (Exception e)
        {
            // the message only: reader errors name a position, never the text
            Log.Error(string.Format("{0}: {1}", e.GetType().Name, e.Message));
            exception = e;
        }
    }

    /// <summary>The answer header <paramref name="key"/> as an int; 0 when absent, empty or not a 32-bit integer.</summary>
    public static int GetHeaderIntValue(HttpRequest webRequest, string key)
    {
        var text = webRequest.GetResponseHeader(key);
        if (string.IsNullOrEmpty(text)) return 0;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return 0;
        Log.Info(string.Format("{0}={1}", key, value));
        return value;
    }
}

/// <summary>An answer's session cannot be used: the client holds no key and the answer gave none.</summary>
public sealed class SessionRefusedException : IOException
{
    public SessionRefusedException() : base("the session carries no key") { }
}
