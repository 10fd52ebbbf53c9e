using Velmor.Engine;
using Velmor.Game.Tests.Server;
using Velmor.LocalServer.Files;
using Velmor.Net.Api;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Session;

/// <summary>The notice check against the local server's notice page and its "Last-Modified".</summary>
[Collection(SessionCollection.Name)]
public class NoticeSiteTests
{
    const int Interval = 3600;

    sealed class Rig : IDisposable
    {
        public readonly SessionHarness H = new();
        public readonly ServerUnderTest Site = new();
        public readonly LocalSaveData Record = new();

        public Rig(bool pageOnFakeServer = false)
        {
            SessionHarness.Settings((LocalSaveDataService.NoticeIntervalSettingKey, Interval));
            LocalSaveDataService.entity = Record;
            UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = H.Server.BaseUrl, WebviewBaseUrl = pageOnFakeServer ? H.Server.BaseUrl : Site.BaseUrl };
        }

        public long Now => DateTimeUtil.DeviceUnixTime;

        /// <summary>Gives the page a date of its own.</summary>
        public long DatePage(DateTimeOffset date)
        {
            var file = Path.Combine(Site.DataFolder, SiteFiles.NoticeFile);
            File.WriteAllText(file, "<html><body>news</body></html>");
            File.SetLastWriteTimeUtc(file, date.UtcDateTime);
            return date.ToUnixTimeMilliseconds();
        }

        public string Stored => PlayerPrefs.GetString(LocalSaveDataService.PREFS_KEY, null);

        public NoticeSiteDisplayStatus Check()
        {
            var check = new NoticeSiteService();
            H.Run(check.Request(), "the notice check");
            return check.Status;
        }

        public void Dispose()
        {
            Site.Dispose();
            H.Dispose();
        }
    }

    [Fact]
    public void AFirstStartIsExpiredAndShowingThePageStoresTheVisitAndThePagesDate()
    {
        using var rig = new Rig();
        Assert.Equal(NoticeSiteDisplayStatus.EXPIRED, rig.Check());
        Assert.Equal((0L, 0L), (rig.Record.noticeLastAccessed, rig.Record.noticeLastModified));

        long shownAt = rig.Now;
        rig.H.Run(LocalSaveDataService.UpdateNoticeDataOnAccessed(false), "the visit");
        Assert.Equal(shownAt, rig.Record.noticeLastAccessed);
        Assert.Equal(SiteFiles.DefaultNoticeDate.ToUnixTimeMilliseconds(), rig.Record.noticeLastModified);
        Assert.NotNull(rig.Stored);
    }

    [Fact]
    public void WithinTheIntervalOnlyAChangedPageIsShownAndItsDateIsStoredByTheCheck()
    {
        using var rig = new Rig();
        rig.Record.noticeLastAccessed = rig.Now - 60_000;
        rig.Record.noticeLastModified = SiteFiles.DefaultNoticeDate.ToUnixTimeMilliseconds();

        Assert.Equal(NoticeSiteDisplayStatus.NO_NEED, rig.Check());
        Assert.Null(rig.Stored);

        long changed = rig.DatePage(new DateTimeOffset(2026, 6, 1, 8, 30, 0, TimeSpan.Zero));
        Assert.Equal(NoticeSiteDisplayStatus.MODIFIED, rig.Check());
        Assert.Equal(changed, rig.Record.noticeLastModified);

        // showing it after a found change records the visit only
        rig.DatePage(new DateTimeOffset(2026, 7, 1, 0, 0, 0, TimeSpan.Zero));
        long shownAt = rig.Now;
        rig.H.Run(LocalSaveDataService.UpdateNoticeDataOnAccessed(true), "the visit");
        Assert.Equal((shownAt, changed), (rig.Record.noticeLastAccessed, rig.Record.noticeLastModified));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void ThePageIsDueOnlyStrictlyAfterItsInterval(long pastEdge, bool due)
    {
        using var rig = new Rig();
        rig.Record.noticeLastAccessed = rig.Now - Interval * 1000L - pastEdge;
        Assert.Equal(due, LocalSaveDataService.NeedsShowNoticeSite());
    }

    [Fact]
    public void AnAnswerWithoutLastModifiedLogsAWarningAndKeepsTheStoredDate()
    {
        using var rig = new Rig(pageOnFakeServer: true);
        rig.Record.noticeLastAccessed = rig.Now - 60_000;
        rig.Record.noticeLastModified = 1234;
        bool called = false;
        rig.H.Run(LocalSaveDataService.RequestLastModified(_ => called = true), "the date request");
        Assert.False(called);
        Assert.Equal(1234, rig.Record.noticeLastModified);
        Assert.Contains(rig.H.Capture.Messages(LogType.Warning), m => m.StartsWith("Failed to get Last-Modified from " + rig.H.Server.BaseUrl));
        Assert.Equal(NoticeSiteDisplayStatus.NO_NEED, rig.Check());
    }
}
