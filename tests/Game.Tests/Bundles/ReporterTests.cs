/*
 * Drives the tutorial and login download reporters by hand, with no real download. A test starts
 * OnStart as a coroutine, answers the dialog it opens by pressing or dismissing it, lets the
 * coroutine finish, and then reads IsCancelled, the gauge and the blockers. Progress and errors
 * are fed in by calling the reporter directly. BlockLayer is static, so the order of calls within
 * a test decides what its assertions see.
 */
using System.Collections;
using Velmor.Engine;
using Velmor.Game.Tests.MasterData;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Game.Tests.Bundles;

/// <summary>The download reporters over the stand-in popups and blockers, with the packaged English texts.</summary>
[Collection(MasterDataCollection.Name)]
public sealed class ReporterTests : EnglishMasterTests
{
    readonly PopupManager popups;

    public ReporterTests()
    {
        popups = new OndraObject("Popups").AddComponent<PopupManager>();
    }

    /// <summary>
    /// The single frame stepped here lets the routine get as far as opening its dialog, so callers
    /// can read popups.Dialogs straight away.
    /// </summary>
    Coroutine Start(IEnumerator routine)
    {
        var c = StaticRoutines.Start(routine);
        driver.Step(0.1f);
        return c;
    }

    /// <summary>
    /// The loop stops after ten frames, so a routine that never ends fails the assertion instead of
    /// hanging the run.
    /// </summary>
    void Finish(Coroutine c)
    {
        for (int i = 0; i < 10 && !c.isDone; i++) driver.Step(0.1f);
        Assert.True(c.isDone);
    }

    static string Text(string key, params object[] args) => MasterDataManager.Localize.GetText(key, args);

    [Fact]
    public void Nothing_to_fetch_opens_nothing()
    {
        var reporter = new TutorialDownloadHandler(popups);
        // Started without the helper's frame step, so the next line proves that a size of 0
        // completes at once.
        var c = StaticRoutines.Start(reporter.OnStart(0));
        Assert.True(c.isDone);
        Assert.Empty(popups.Dialogs);
        Assert.False(reporter.IsCancelled);
        Assert.Null(BlockLayer.ProgressBlocker);
    }

    /// <summary>
    /// A megabyte is 1,048,576 bytes here: exactly that many shows 1, one byte more shows 2, and
    /// 2,000,000 (about 1.9) shows 2.
    /// </summary>
    [Theory]
    [InlineData(2_000_000, 2)]
    [InlineData(1, 1)]
    [InlineData(1_048_576, 1)]
    [InlineData(1_048_577, 2)]
    public void The_confirmation_shows_the_size_in_whole_megabytes_rounded_up(int bytes, int shown)
    {
        var reporter = new TutorialDownloadHandler(popups);
        Start(reporter.OnStart(bytes));
        var dialog = Assert.Single(popups.Dialogs);
        Assert.Equal(Text("download_confirm_message", shown), dialog.bodyText);
        Assert.Equal(Text("download_button_label"), dialog.buttonText);
        Assert.Equal(PopupManager.PopupCloseType.CANCEL_BUTTON, dialog.closeType);
        Assert.DoesNotContain("!!", dialog.bodyText);
    }

    [Fact]
    public void The_gauge_shows_finished_bundles_plus_the_current_ones_bytes_of_the_confirmed_total()
    {
        // A blocker is raised first, so that the count of 0 below shows it being hidden by the
        // open confirmation.
        BlockLayer.ActiveBlocker();
        var reporter = new TutorialDownloadHandler(popups);
        var c = Start(reporter.OnStart(1000));
        Assert.Equal(0, BlockLayer.LoadingBlockerCount);          // hidden while the confirmation is open
        popups.Dialogs[0].PressButton();
        Finish(c);

        var gauge = BlockLayer.ProgressBlocker;
        Assert.Same(gauge, reporter.gaugeBlocker);
        Assert.Equal(Text("download_processing_message"), gauge.loadingText);
        Assert.Equal("0%", gauge.percentText);
        var shown = new List<int>();
        // The byte count is that of the current bundle, and done adds it to the finished sum. With
        // 1000 confirmed: 300 gives 30%, the bundle ends at 600 for 60%, the next one's 200 makes
        // 800 for 80%, and its final 400 makes 1000 for 100%.
        foreach (var (bytes, done) in new[] { (300UL, false), (600UL, true), (200UL, false), (400UL, true) })
        {
            reporter.OnProgress(bytes, done);
            shown.Add(gauge.percent);
        }
        Assert.Equal(new[] { 30, 60, 80, 100 }, shown);
        Assert.Equal(1f, gauge.gaugeValue);
        Assert.False(reporter.IsCancelled);
    }

    [Fact]
    public void The_login_reporter_counts_one_percent_per_cached_bundle_on_its_own_gauge()
    {
        var gauge = new OndraObject("TitleGauge").AddComponent<GaugeProgressBlocker>();
        // The third argument is the starting percent: three cached bundles move it from 50 to 53,
        // on the gauge and in the reporter alike.
        var reporter = new LoginDownloadHandler(popups, gauge, 50);
        var answers = new[] { reporter.OnStartOne(), reporter.OnStartOne(), reporter.OnStartOne() };
        Assert.All(answers, Assert.True);
        Assert.Equal(53, gauge.percent);
        Assert.Equal(53, reporter.DownloadStartParcent);
    }

    [Fact]
    public void The_login_reporter_hides_its_gauge_while_asking_and_a_refusal_removes_the_progress_blocker()
    {
        var gauge = new OndraObject("TitleGauge").AddComponent<GaugeProgressBlocker>();
        // The progress blocker is put up beforehand so that the refusal has something to remove.
        BlockLayer.ActiveProgressBlocker("download_processing_message");
        var reporter = new LoginDownloadHandler(popups, gauge, 40);
        var c = Start(reporter.OnStart(5000));
        Assert.False(gauge.ondraObject.activeSelf);
        Assert.True(popups.Dialogs[0].Dismiss());
        Finish(c);
        Assert.True(reporter.IsCancelled);
        // The blocker's removal is checked only after one more frame.
        driver.Step(0.1f);
        Assert.Null(BlockLayer.ProgressBlocker);
        Assert.False(gauge.ondraObject.activeSelf);

        // A second reporter reuses the same gauge, and Dialogs[0] must now be its own dialog, so
        // the refused one has to have left the list. Accepting shows the gauge again, with its
        // text at 0% although 40 was passed in.
        var accepted = new LoginDownloadHandler(popups, gauge, 40);
        var c2 = Start(accepted.OnStart(5000));
        popups.Dialogs[0].PressButton();
        Finish(c2);
        Assert.True(gauge.ondraObject.activeSelf);
        Assert.Equal((Text("download_processing_message"), "0%"), (gauge.loadingText, gauge.percentText));
    }

    [Theory]
    [InlineData("refuse")]
    [InlineData("error")]
    public void The_tutorial_reporter_goes_back_to_the_title_scene_on_a_refusal_or_a_closed_error_popup(string how)
    {
        var reporter = new TutorialDownloadHandler(popups);
        if (how == "refuse")
        {
            var c = Start(reporter.OnStart(10));
            popups.Dialogs[0].Dismiss();
            Finish(c);
            Assert.True(reporter.IsCancelled);
        }
        else
        {
            // The raw error text must not reach the player: the popup shows the localised message,
            // and the way back starts only once it is closed.
            reporter.OnError("HTTP/1.1 500 Internal Server Error");
            var popup = Assert.Single(popups.Dialogs);
            Assert.Equal(Text("net_error_download"), popup.bodyText);
            Assert.DoesNotContain("500", popup.bodyText);
            Assert.False(BlockLayer.IsTransparentBlocking());
            popup.Dismiss();
            driver.Step(0.1f);                                          // the popup goes at the end of the frame
        }
        Assert.True(BlockLayer.IsTransparentBlocking());            // the way back to the title scene has begun
    }

    /// <summary>
    /// Done gives 100 even when the total is 0, while an unfinished download with total 0 gives 0,
    /// so there is no division by zero to show. Fractions are cut off: 999 of 1000 is 99.9 and
    /// shows 99.
    /// </summary>
    [Theory]
    [InlineData(0UL, 0f, false, 0)]
    [InlineData(10UL, 0f, true, 100)]
    [InlineData(5000UL, 1000f, false, 100)]   // a list that gives sizes too small never shows more than a full gauge
    [InlineData(999UL, 1000f, false, 99)]
    public void Percent_of_the_total(ulong sum, float total, bool done, int percent) =>
        Assert.Equal(percent, Velmor.Ui.DownloadHandler.Percent(sum, total, done));
}
