/*
 * Runs the built desktop program as a separate process and judges it by its output and screenshot.
 * AppDll works out where the program was built, RunApp starts it and returns the text and the
 * decoded picture, and the tests check the picture's size and pixels. The program must be built
 * beforehand, in the same configuration and target framework as the tests.
 */
using System.Diagnostics;

namespace Velmor.Engine.Tests.Window;

/// <summary>A fact that is skipped when no display is available (run the tests under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip in the constructor makes xUnit report the test as skipped. That happens only on
    /// Linux, and only when both the X11 and the Wayland variable are empty.
    /// </summary>
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no display (DISPLAY is not set); run under xvfb-run";
    }
}

public class WindowTests
{
    static string AppDll()
    {
        // tests/Engine.Tests/bin/<Configuration>/<tfm>/ → src/App/bin/<Configuration>/<tfm>/Velmor.dll
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/', '\\'));
        // The last two folder names of the test build give framework and configuration, so a
        // Release test run looks for the Release program.
        var tfm = here.Name;
        var config = here.Parent!.Name;
        var dir = here;
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velmor.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "App", "bin", config, tfm, "Velmor.dll");
    }

    /// <summary>Runs the desktop program with the arguments; returns its output and the screenshot it saved.</summary>
    static (string output, Texture2D shot) RunApp(params string[] args)
    {
        var dll = AppDll();
        Assert.True(File.Exists(dll), "desktop program not built: " + dll);
        var shot = Path.Combine(Path.GetTempPath(), "velmor-shot-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--screenshot");
            psi.ArgumentList.Add(shot);
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "velmor-shot-home");
            using var p = Process.Start(psi)!;
            // Both streams are read while the program runs. If they were read after the wait, a
            // full pipe would block the program until the timeout.
            var err = p.StandardError.ReadToEndAsync();
            var outp = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(90_000))
            {
                // Passing true ends child processes as well.
                p.Kill(true);
                Assert.Fail("the program did not end");
            }
            Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + ": " + err.Result + outp.Result);
            // Keeps a copy, because the finally block deletes the screenshot. Arguments "--frames"
            // and "5" give the name "app_frames_5"; the colon of a resize argument is replaced
            // because Windows file names cannot hold it.
            File.Copy(shot, Velmor.Engine.Tests.Presentation.WindowResizeTests.ShotPath("app" + string.Join("_", args).Replace(':', '-').Replace("--", "_")), true);
            var tex = Texture2D.FromImageBytes(File.ReadAllBytes(shot));
            Assert.NotNull(tex);
            return (outp.Result + err.Result, tex);
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
        }
    }

    /// <summary>
    /// Samples every seventh pixel in both directions, with x1 and y1 exclusive, which keeps the
    /// count cheap on a full frame.
    /// </summary>
    static int Colours(Texture2D tex, int x0, int y0, int x1, int y1)
    {
        var colours = new HashSet<Color>();
        for (int y = y0; y < y1; y += 7)
            for (int x = x0; x < x1; x += 7)
                colours.Add(tex.GetPixel(x, y));
        return colours.Count;
    }

    [WindowFact]
    public void App_OpensWindowWithFirstScene_AndItsScreenshotIsARealNonBlankImage()
    {
        var (_, tex) = RunApp("--frames", "5");
        Assert.Equal((1280, 720), (tex.width, tex.height));
        int colours = Colours(tex, 0, 0, tex.width, tex.height);
        Assert.True(colours > 20, "the frame looks blank: " + colours + " colours");
    }

    [WindowFact]
    public void App_ResizedWindowShowsTheWholePicture()
    {
        // the window is made smaller while the logo shows; the picture is scaled into it, not cropped
        var (output, tex) = RunApp("--resize", "30:960x540", "--frames", "45");
        Assert.Equal((960, 540), (tex.width, tex.height));
        var clear = tex.GetPixel(0, 0);
        var dark = new Color(0.1f, 0.1f, 0.12f);
        // Points close to the right edge, the bottom right corner, the top left corner and the
        // centre. One fails only if all three channels lie within 0.03 of the dark colour.
        foreach (var (x, y) in new[] { (950, 5), (950, 530), (5, 5), (480, 270) })
        {
            var c = tex.GetPixel(x, y);
            Assert.False(MathF.Abs(c.r - dark.r) < 0.03f && MathF.Abs(c.g - dark.g) < 0.03f && MathF.Abs(c.b - dark.b) < 0.03f, $"dark window at {x},{y}");
        }
        Assert.Contains("スクリーンサイズ変更: 960 x 540", output);
    }
}
