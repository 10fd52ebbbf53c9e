using System.Diagnostics;

namespace Velmor.Game.Tests.MasterData;

/// <summary>A fact that is skipped where no python3 is on the path (the content generator is a Python script).</summary>
public sealed class PythonFactAttribute : FactAttribute
{
    public PythonFactAttribute()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        if (!path.Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "python3"))))
            Skip = "no python3 on the path";
    }
}

/// <summary>
/// The committed packaged content is what tools/content gives from its sources, byte for byte, so
/// that running the generator after a change puts back no older wording.
/// </summary>
public class ContentSourcesTests
{
    [PythonFact]
    public void TheGeneratorGivesEveryCommittedPackagedFile()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Velmor.sln"))) root = root.Parent;
        Assert.NotNull(root);
        var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(root!.FullName, "tools", "content", "gen_content.py"));
        start.ArgumentList.Add("--check");
        using var run = Process.Start(start)!;
        var output = run.StandardOutput.ReadToEndAsync();
        var errors = run.StandardError.ReadToEnd();
        run.WaitForExit();
        Assert.True(run.ExitCode == 0, "gen_content.py --check: " + errors + output.Result);
    }
}
