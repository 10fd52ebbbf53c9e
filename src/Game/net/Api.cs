using System.Collections;
using System.Globalization;
using System.Text;
using Velmor.Engine;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Net.Api;

/// <summary>
/// One queued request as an HTTP call: the body is made once (compressed and, on encrypted
/// paths, enciphered with the session key), posted with the game's headers, retried once after
/// a failure below HTTP or a 408 (4 s of game clock later, with "x-vora-retry"), and the last
/// answer is read into <see cref="apiResponse"/>. Senders wait on <see cref="asyncApi"/>.
/// </summary>
public class Api<RES> : INetworkAction
{
    /// <summary>API base address + "/" + path.</summary>
    public string url { get; }

    public bool isCompress;
    public bool isCrypt;

    /// <summary>The request as JSON text, made when it was queued.</summary>
    public string requestJson;

    /// <summary>Where a session received in an answer goes (the queue's session update).</summary>
    public Action<SessionData> updateSessionDataAction;

    public AsyncApi asyncApi { get; }

    public bool isCancel { get; private set; }

    /// <summary>The parsed answer; none until the last attempt has been read, none after a cancel before that.</summary>
    public ApiResponse<RES> apiResponse { get; private set; }

    public Api(string url, bool compress, bool crypt, string requestJson, Action<SessionData> updateSessionDataAction)
    {
        this.url = url;
        isCompress = compress;
        isCrypt = crypt;
        this.requestJson = requestJson;
        this.updateSessionDataAction = updateSessionDataAction;
        asyncApi = new AsyncApi();
    }

    static bool Trace => ApiConstants.NETWORK_TRACE_LOG;

    // the call's path for the frame log ("users/show1")
    string PathForLog
    {
        get
        {
            int at = url.IndexOf("api/v1/", StringComparison.Ordinal);
            return at < 0 ? url : url.Substring(at + 7);
        }
    }

    public virtual bool keepWaiting => asyncApi.keepWaiting;

    /// <summary>The call as a step routine; <paramref name="sessionId"/> and <paramref name="cryptKey"/> are the queue's at start.</summary>
    public virtual IEnumerator ExecuteCoroutine(string sessionId, byte[] cryptKey)
    {
        if (isCancel) yield break;
        HttpRequest request = null;
        try
        {
            if (Trace) Log.Info(string.Format("通信JSON-{0} frame={1}", TraceMask.Apply(requestJson), Time.frameCount));

            if (!TryMakeBody(cryptKey, out var body)) yield break;

            if (ApiConstants.DEBUG_DOUBLE_REQUEST)
            {
                Log.Info(string.Format("*** DOUBLE REQUEST API MODE {0} ***", url));
                if (TryCreate(sessionId, body, false, out var extra)) extra.SendWebRequest();
                yield return WaitTime(ApiConstants.RETRY_SEC);
                if (isCancel) yield break;
            }

            if (!TryCreate(sessionId, body, false, out request)) yield break;
            var operation = SendWebRequest(request);
            if (FrameLog.Enabled) FrameLog.Mark("call sent " + PathForLog);
            if (Trace) Log.Info(string.Format("通信開始-{0}", url));
            yield return operation;
            if (FrameLog.Enabled) FrameLog.Mark("call answered " + PathForLog);
            if (Trace) Log.Info(string.Format("通信完了-{0}", url));

            bool networkError = request.result == HttpResult.ConnectionError;
            if (networkError || request.responseCode == 408)
            {
                Log.Warning(string.Format("ネットワークエラー:{0} OR httpStatus:{1} :frame={2}",
                    networkError, request.responseCode, Time.frameCount));
                request.Dispose();
                request = null;
                if (isCancel)
                {
                    if (Trace) Log.Info("ネットワークエラーの理由は通信をキャンセルしたから");
                    yield break;
                }

                asyncApi.asyncOperation = null;
                if (Trace) Log.Info(string.Format("通信リトライまで少し待ちます。{0}sec", ApiConstants.RETRY_SEC));
                yield return WaitTime(ApiConstants.RETRY_SEC);
                if (isCancel)
                {
                    if (Trace) Log.Info(string.Format("リトライ待ち時間中にキャンセルされたのでリトライはしない:frame={0}", Time.frameCount));
                    yield break;
                }

                Log.Info("通信リトライ開始");
                if (!TryCreate(sessionId, body, true, out request)) yield break;
                operation = SendWebRequest(request);
                yield return operation;
                if (Trace) Log.Info("通信リトライ完了");
            }

            var response = new ApiResponse<RES>();
            response.init(request, isCompress, isCrypt, cryptKey);
            if (FrameLog.Enabled) FrameLog.Mark("call read " + PathForLog);
            apiResponse = response;
            // the new session is in place before any waiting sender resumes
            if (response.sessionData != null)
            {
                updateSessionDataAction?.Invoke(response.sessionData);
                // a first session without a usable key would leave every later body enciphered
                // with the all-zero key: the call fails instead
                if (!SessionData.IsUsableKey(response.sessionData.cryptoKey) && SessionData.IsAllZero(cryptKey))
                    response.RefuseSession();
            }
        }
        finally
        {
            request?.Dispose();
            asyncApi.Finish();
        }
    }

    /// <summary>
    /// One attempt: POST to <see cref="url"/> (with "?sleep=" when the developer settings ask),
    /// at most 2 redirects, <see cref="ApiConstants.TIME_OUT_SEC"/> seconds, <paramref name="data"/>
    /// as the raw body, and the game's headers in their order.
    /// </summary>
    public virtual HttpRequest CreateWebRequest(string sessionId, byte[] data)
    {
        var address = ApiConstants.API_SLEEP_SEC > 0
            ? url + "?sleep=" + ApiConstants.API_SLEEP_SEC.ToString(CultureInfo.InvariantCulture)
            : url;
        var request = HttpRequest.Post(address, data);
        request.redirectLimit = 2;
        request.timeout = ApiConstants.TIME_OUT_SEC;

        if (isCrypt)
        {
            if (Trace) Log.Info(ApiConstants.HeaderName.SESSION_ID + "ヘッダに設定");
            request.SetRequestHeader(ApiConstants.HeaderName.SESSION_ID, sessionId ?? "");
        }
        request.SetRequestHeader(ApiConstants.HeaderName.CLIENT, "true");
        var platform = DeviceUtil.GetPlatform().ToString(CultureInfo.InvariantCulture);
        if (Trace) Log.Info(string.Format("x-vora-platformヘッダに設定:{0}", platform));
        request.SetRequestHeader(ApiConstants.HeaderName.PLATFORM, platform);
        if (Trace) Log.Info(string.Format("x-vora-app-versionヘッダに設定:{0}", LoginService.appVersion));
        request.SetRequestHeader(ApiConstants.HeaderName.APP_VERSION, LoginService.appVersion);
        var deviceTime = DateTimeUtil.DeviceUnixTime.ToString(CultureInfo.InvariantCulture);
        if (Trace) Log.Info(string.Format("x-vora-device-timeヘッダに設定:{0}", deviceTime));
        request.SetRequestHeader(ApiConstants.HeaderName.DEVICE_TIME, deviceTime);
        return request;
    }

    /// <summary>Starts the attempt and keeps its operation in <see cref="AsyncApi.asyncOperation"/>.</summary>
    public virtual HttpRequestOperation SendWebRequest(HttpRequest request)
    {
        var operation = request.SendWebRequest();
        asyncApi.asyncOperation = operation;
        return operation;
    }

    /// <summary>Waits <paramref name="sec"/> seconds of game clock, ending early on cancel.</summary>
    public IEnumerator WaitTime(int sec)
    {
        double start = Time.timeAsDouble;
        Log.Info("ループ開始");
        while (Time.timeAsDouble < start + sec && !isCancel) yield return null;
        Log.Info("ループ終了");
    }

    /// <summary>Aborts the attempt in flight, if any, and ends the call at once.</summary>
    public virtual void Cancel()
    {
        var operation = asyncApi.asyncOperation;
        if (operation != null && !asyncApi.isDone)
        {
            if (Trace) Log.Info(string.Format("通信中のものをキャンセルさせた:{0}", url));
            try
            {
                operation.webRequest.Abort();
            }
            catch (Exception e)
            {
                Log.Error(string.Format("{0}: {1}", e.GetType().Name, e.Message));
            }
        }
        isCancel = true;
        asyncApi.Finish();
    }

    // A body that cannot be made (a session key of a wrong size, a missing IV secret) ends the
    // call with that error as its answer instead of leaving the queue waiting.
    bool TryMakeBody(byte[] cryptKey, out byte[] body)
    {
        try
        {
            body = Encoding.UTF8.GetBytes(requestJson ?? "");
            if (isCompress) body = CompressUtil.Compress(body);
            if (isCrypt) body = CryptoUtil.Encrypt(body, cryptKey, CryptoUtil.AES_CFB_NO_PADDING_DEFAULT_IV);
            return true;
        }
        catch (Exception e)
        {
            Fail(e);
            body = null;
            return false;
        }
    }

    bool TryCreate(string sessionId, byte[] body, bool retry, out HttpRequest request)
    {
        try
        {
            request = CreateWebRequest(sessionId, body);
            if (retry) request.SetRequestHeader(ApiConstants.HeaderName.RETRY, "true");
            return true;
        }
        catch (Exception e)
        {
            Fail(e);
            request = null;
            return false;
        }
    }

    void Fail(Exception e)
    {
        Log.Error(string.Format("{0}: {1}", e.GetType().Name, e.Message));
        apiResponse = new ApiResponse<RES> { exception = e };
    }
}
