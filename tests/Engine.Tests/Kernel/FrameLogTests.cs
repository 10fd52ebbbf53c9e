namespace Velmor.Engine.Tests.Kernel;

public class FrameLogTests
{
    // frames on the screen a frame apart, then one 25 ms after the one before: only that one gets a line, and
    // the line says where its time went (here: its sleep ended 6 ms past its moment)
    [Fact]
    public void AFrameLateOnTheScreenSaysWhereItsTimeWent()
    {
        string path = Path.Combine(Path.GetTempPath(), "velmor-framelog-" + Guid.NewGuid().ToString("N") + ".log");
        const double period = 1.0 / 60;
        try
        {
            FrameLog.Open(path);
            var window = new WindowFrameLog();
            double shown = 100;
            void Frame(double moment, double woke, double wokeLate, double shownAt, double runDelay)
            {
                double started = shown + 0.0001;
                window.FrameTimes(new WindowFrameLog.FrameClock
                {
                    started = started, moment = moment, finished = started + 0.002, woke = woke, wokeLate = wokeLate,
                    waitEnd = Math.Max(moment, double.IsNaN(woke) ? 0 : woke), shown = shownAt, runDelay = runDelay,
                });
                window.FrameEnded(0.002, 0, 1, 1, "FarmScene");
                shown = shownAt;
            }
            Frame(100, double.NaN, 0, 100, 0.001);
            for (int i = 1; i <= 3; i++) Frame(100 + i * period, 100 + i * period - 0.002, 0, 100 + i * period + 0.0003, 0.001);
            double m = 100 + 4 * period;
            Frame(m, m + 0.006, 0.008, m + 0.0063 + 0.0020, 0.009);   // woke 8 ms late, 6 ms past the moment; 2 ms present
            Frame(m + period, m + period - 0.002, 0, m + period + 0.0003, 0.009);
        }
        finally { FrameLog.Close(); }
        var slow = File.ReadAllLines(path).Where(l => l.Contains(" slow frame ")).ToList();
        File.Delete(path);
        var line = Assert.Single(slow);
        foreach (var part in new[] { "woke-past=6.00ms", "woke-late=8.00ms", "wait-past=6.00ms", "present=2.30ms", "run-delay=8.00ms", "scene=FarmScene" })
            Assert.Contains(part, line);
        Assert.Matches(@"interval=2\d\.\d\dms", line);
    }
}
