using Qz.tool;
using Velmor.Common;
using Velmor.Util;

namespace Velmor.Net.Api;

/// <summary>
/// What a failed call hands to the user interface: the localisation key of the text to show, the
/// address the dialog opens when confirmed (none for most errors) and an optional detail text
/// (empty for the errors made here). Making one drops every pending and queued call.
/// </summary>
public class ApiResponseError
{
    /// <summary>
    /// Server error codes ("x-vora-error-code") that have a text of their own: 1001 account not
    /// found, 1002 a hand-over naming an account with a farm of its own, 2001 session expired, 2002
    /// a session asking for more before its login, 3001 the game data out of step, 3002 a time the
    /// server's clock does not allow (the device clock is off, or the request named a time not yet
    /// or no longer possible), 4131 a text too long, 4132 a record full, 8001 account barred.
    /// </summary>
    public static readonly HashSet<int> SPECIAL_VORA_ERROR_CODE = new() { 1001, 1002, 2001, 2002, 3001, 3002, 4131, 4132, 8001 };

    /// <summary>HTTP statuses that have a text of their own.</summary>
    public static readonly HashSet<int> SPECIAL_HTTP_ERROR = new() { 408, 504 };

    /// <summary>
    /// The session error: what an answer whose session the client cannot take is shown as (the
    /// server's own session-expired text, which leads back to the title screen).
    /// </summary>
    public const string SESSION_ERROR_KEY = "net_error_special_2001";

    /// <summary>"x-vora-error-code" of an account the server does not give to this login.</summary>
    public const int ACCOUNT_NOT_FOUND_CODE = 1001;

    public ApiResponseError(string messageKey, string openUrl, string detailMessage)
    {
        this.messageKey = messageKey;
        this.openUrl = openUrl;
        this.detailMessage = detailMessage;
    }

    public string messageKey { get; }
    public string openUrl { get; }
    public string detailMessage { get; }

    public override string ToString() => string.Format("ApiResponseError({0}, {1})", messageKey, openUrl);

    /// <summary>
    /// The error of a finished call, or none when it succeeded or was cancelled. With
    /// <paramref name="skipServerResourceUpdated"/> false, an answer announcing newer master data or
    /// asset bundles than the client holds is the data-update error, even when it succeeded.
    /// </summary>
    public static ApiResponseError Create<RES>(Api<RES> api, bool skipServerResourceUpdated)
    {
        if (api == null) throw new ArgumentNullException(nameof(api));
        if (api.isCancel) return null;

        var res = api.apiResponse;
        // a finished call always has its answer; one without is treated as no answer at all
        if (res == null || res.isNetworkError) return Create(api, "net_error_connection", null);
        if (!skipServerResourceUpdated && ServerResourceVersionChecker.IsUpdated(res))
            return Create(api, "net_error_data_update", null);
        if (res.isSuccess) return null;
        if (res.exception is SessionRefusedException) return Create(api, SESSION_ERROR_KEY, null);
        if (res.exception != null) return Create(api, "net_error_parse_error", null);
        if (SPECIAL_VORA_ERROR_CODE.Contains(res.headerErrorCode))
            return Create(api, string.Format("net_error_special_{0}", res.headerErrorCode), null);
        if (res.maintenanceResponse != null) return CreateMaintainanceError(api);
        if (res.httpStatus == 406) return CreateAppVersionError(api);
        if (SPECIAL_HTTP_ERROR.Contains(res.httpStatus)) return CreateHttpError(api, null);
        return Create(api, "net_error_response_error", null);
    }

    /// <summary>The one place errors are made: clears the queue (unless the debug switch says not to), then the error.</summary>
    public static ApiResponseError Create<RES>(Api<RES> api, string messageKey, string openUrl)
    {
        if (!ApiConstants.DEBUG_DISABLE_NETWORKMANAGER_CLEAR_ALL) NetworkManager.INSTANCE?.ClearAll();
        return new ApiResponseError(messageKey, openUrl, null);
    }

    /// <summary>"net_error_http_" and the answer's HTTP status.</summary>
    public static ApiResponseError CreateHttpError<RES>(Api<RES> api, string openUrl) =>
        Create(api, "net_error_http_" + (api.apiResponse?.httpStatus ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture), openUrl);

    /// <summary>The error of a 503 answer: the notice's page, with the first-release text before the game's release.</summary>
    public static ApiResponseError CreateMaintainanceError<RES>(Api<RES> api)
    {
        var notice = api.apiResponse.maintenanceResponse;
        if (!notice.firstRelease) return CreateHttpError(api, notice.maintenanceUrl);
        return Create(api, "net_error_before_first_release", notice.maintenanceUrl);
    }

    /// <summary>The error of a 406 answer (client too old): the channel's store page, else the "AndroidUrl" setting.</summary>
    public static ApiResponseError CreateAppVersionError<RES>(Api<RES> api)
    {
        var storeUrl = ChannelUrlInstance.Instance.androidUrl;
        if (string.IsNullOrEmpty(storeUrl)) storeUrl = ServerRedirect.Get("AndroidUrl");
        return CreateHttpError(api, storeUrl);
    }
}
