namespace Velmor.Game.Tests.Window;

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

/// <summary>
/// Where window tests keep their screenshots: the folder named by VELMOR_SHOTS, else one folder
/// per test run under the temporary folder ("velmor-shots/&lt;run&gt;").
/// </summary>
public static class ShotFolder
{
    static readonly string run = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss") + "-" + Environment.ProcessId;

    public static string Path(string name)
    {
        var root = Environment.GetEnvironmentVariable("VELMOR_SHOTS");
        if (string.IsNullOrEmpty(root)) root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velmor-shots", run);
        Directory.CreateDirectory(root);
        return System.IO.Path.Combine(root, name);
    }
}
