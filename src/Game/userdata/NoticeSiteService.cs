using System.Collections;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>What the main scene's notice check found.</summary>
public enum NoticeSiteDisplayStatus
{
    /// <summary>Nothing to show.</summary>
    NO_NEED = 0,

    /// <summary>The page has not been shown for its interval (or never).</summary>
    EXPIRED = 1,

    /// <summary>The page has changed on its server since it was last seen.</summary>
    MODIFIED = 2,
}

/// <summary>
/// One notice check at main-scene start-up: the page is due again when it has not been shown for
/// "show_notice_interval_sec", or when its server reports a newer "Last-Modified" than the one
/// last seen. Run <see cref="Request"/> and read <see cref="Status"/> after it has ended; when it
/// is not <see cref="NoticeSiteDisplayStatus.NO_NEED"/> the web-view popup shows the notice page,
/// which records the visit through <see cref="LocalSaveDataService.UpdateNoticeDataOnAccessed"/>.
/// </summary>
public sealed class NoticeSiteService
{
    public NoticeSiteDisplayStatus Status { get; private set; } = NoticeSiteDisplayStatus.NO_NEED;

    public IEnumerator Request()
    {
        if (LocalSaveDataService.NeedsShowNoticeSite())
        {
            Log.Info("Notice Site Expired");
            Status = NoticeSiteDisplayStatus.EXPIRED;
            yield break;
        }
        bool changed = false;
        yield return LocalSaveDataService.RequestLastModified(modified => changed = modified);
        Status = changed ? NoticeSiteDisplayStatus.MODIFIED : NoticeSiteDisplayStatus.NO_NEED;
    }
}

// The notice page's two times of the device record: when it was last shown and which
// "Last-Modified" it had then.
public static partial class LocalSaveDataService
{
    /// <summary>Master setting: seconds after the last showing at which the notice page is due again.</summary>
    public const string NoticeIntervalSettingKey = "show_notice_interval_sec";

    /// <summary>True when the notice page has never been shown or its interval has passed (strictly).</summary>
    public static bool NeedsShowNoticeSite()
    {
        long lastAccessed = Current.noticeLastAccessed;
        if (lastAccessed == 0) return true;
        long now = DateTimeUtil.DeviceUnixTime;
        long interval = MasterDataManager.Setting.GetIntValue(NoticeIntervalSettingKey);
        Log.Info(string.Format("NeedsShowNoticeSite now: {0},  lastAccessed:{1}, interval: {2}", now, lastAccessed, interval));
        return lastAccessed + interval * 1000L < now;
    }

    /// <summary>
    /// Reads the notice page's "Last-Modified" with a HEAD request (3 s time-out); when it differs
    /// from the stored one it is stored and <paramref name="modified"/> (may be empty) hears true,
    /// otherwise false. Without a usable header (no answer, an error answer, a date that does not
    /// read) a warning is logged, nothing is stored and the callback is not called.
    /// </summary>
    public static IEnumerator RequestLastModified(Action<bool> modified)
    {
        var url = UrlListManager.GetWebViewUrlSec(UrlListManager.WebViewUrl.NOTICE);
        Log.Info("url: " + url);
        string header;
        using (var request = HttpRequest.Head(url))
        {
            request.timeout = ApiConstants.SITE_HEAD_TIME_OUT_SEC;
            yield return request.SendWebRequest();
            Log.Info(string.Format("responseCode: {0}", request.responseCode));
            // an error page's date says nothing about the notice page
            header = request.result == HttpResult.Success ? request.GetResponseHeader("Last-Modified") : null;
            Log.Info("lastModified: " + header);
        }

        long time = 0;
        bool read = false;
        if (!string.IsNullOrEmpty(header))
        {
            try
            {
                time = DateTimeUtil.ParseHttpHeaderDate(header);
                read = true;
            }
            catch (FormatException)
            {
                read = false;
            }
        }
        if (!read)
        {
            Log.Warning("Failed to get Last-Modified from " + url);
            yield break;
        }

        var data = Current;
        if (time != data.noticeLastModified)
        {
            data.noticeLastModified = time;
            Save();
            modified?.Invoke(true);
        }
        else
        {
            modified?.Invoke(false);
        }
    }

    /// <summary>
    /// Records that the notice page has just been shown; when the check did not find it changed,
    /// the page's current "Last-Modified" is read and stored too.
    /// </summary>
    public static IEnumerator UpdateNoticeDataOnAccessed(bool modified)
    {
        Current.noticeLastAccessed = DateTimeUtil.DeviceUnixTime;
        Save();
        if (!modified) yield return RequestLastModified(null);
    }
}
