/*
 * Checks that a disposable timer logs its label and elapsed seconds when its using block ends, but
 * only while its tag is enabled; the scope captures the log lines for inspection.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Qz.tool;
using Velmor.Game.Tests.Framework;
using Debug = Qz.tool.Debug;

namespace Velmor.Game.Tests.Framework3;

[Collection(TaggedLogCollection.Name)]
public class StopWatchTests
{
    [Fact]
    public void A_stopwatch_logs_its_label_and_seconds_under_its_tag_only_when_enabled()
    {
        using var scope = new TaggedLogScope();

        // The tag is not enabled yet, so this timer must stay silent; a line from it would make
        // Assert.Single fail below.
        using (new StopWatch("quiet", "Timing")) { }
        Debug.SetTag("Timing", true);
        using (new StopWatch("load", "Timing")) { }

        var line = Assert.Single(scope.Lines, l => l.text.Contains("Time:")).text;
        var m = Regex.Match(line, @"load Time:(\S+)$");
        Assert.True(m.Success, line);
        Assert.True(double.TryParse(m.Groups[1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0);
    }
}
