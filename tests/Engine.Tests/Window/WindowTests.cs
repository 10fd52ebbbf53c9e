using System.Diagnostics;

namespace Velmor.Engine.Tests.Window;

/// <summary>A fact that is skipped when no display is available (run the tests under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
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
        var tfm = here.Name;
        var config = here.Parent!.Name;
        var dir = here;
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velmor.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "App", "bin", config, tfm, "Velmor.dll");
    }

    [WindowFact]
    public void App_OpensWindowWithFirstScene_AndItsScreenshotIsARealNonBlankImage()
    {
        var dll = AppDll();
        Assert.True(File.Exists(dll), "desktop program not built: " + dll);
        var shot = Path.Combine(Path.GetTempPath(), "velmor-shot-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { dll, "--screenshot", shot, "--frames", "5" },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "velmor-shot-home");
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var outp = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(90_000))
            {
                p.Kill(true);
                Assert.Fail("the program did not end");
            }
            Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + ": " + err.Result + outp.Result);

            var tex = Texture2D.FromImageBytes(File.ReadAllBytes(shot));
            Assert.NotNull(tex);
            Assert.Equal((1280, 720), (tex.width, tex.height));
            var colours = new HashSet<Color>();
            for (int y = 0; y < tex.height; y += 7)
                for (int x = 0; x < tex.width; x += 7)
                    colours.Add(tex.GetPixel(x, y));
            Assert.True(colours.Count > 20, "the frame looks blank: " + colours.Count + " colours");
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
        }
    }
}
