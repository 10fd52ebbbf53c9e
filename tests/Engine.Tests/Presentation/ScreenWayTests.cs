using System.Runtime.InteropServices;
using Velmor.Engine.Tests.Window;

namespace Velmor.Engine.Tests.Presentation;

/// <summary>The way a window's frames go to the screen: chosen of what the system offers and what was asked for.</summary>
[Collection(WindowCollection.Name)]
public class ScreenWayTests
{
    public static TheoryData<bool, bool, bool, bool, string> Choices => new()
    {
        // sub-buffer copy, shared image, swap asked for, no shared image asked for: the way, as the frame log names it
        { true, true, false, false, "shared-image" },
        { true, true, false, true, "sub-buffer-copy" },
        { true, false, false, false, "sub-buffer-copy" },
        { true, true, true, false, "swap" },
        { true, false, true, true, "swap" },
        // a shared image alone cannot show a frame drawn whole, nor keep the back buffer: the buffers are swapped
        { false, true, false, false, "swap" },
        { false, false, false, false, "swap" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheWayIsChosenOfWhatTheSystemOffersAndWhatWasAskedFor(bool subBufferCopy, bool sharedImage, bool swapBuffers, bool noSharedImage, string way) =>
        Assert.Equal(way, ScreenWays.Name(ScreenWays.Choose(new ScreenCapabilities(subBufferCopy, sharedImage), new ScreenSettings(swapBuffers, noSharedImage))));

    /// <summary>The screen server's structures as Xlib lays them out on a 64-bit Linux machine.</summary>
    [Fact]
    public void TheScreenServersStructuresHaveXlibsLayout()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return;
        static int At<T>(string field) => (int)Marshal.OffsetOf<T>(field);
        Assert.Equal(
            (136, 8, 12, 20, 24, 128),
            (Marshal.SizeOf<SharedImageCopy.WindowAttributes>(), At<SharedImageCopy.WindowAttributes>("width"), At<SharedImageCopy.WindowAttributes>("height"),
                At<SharedImageCopy.WindowAttributes>("depth"), At<SharedImageCopy.WindowAttributes>("visual"), At<SharedImageCopy.WindowAttributes>("screen")));
        Assert.Equal(
            (136, 16, 44, 48, 80),
            (Marshal.SizeOf<SharedImageCopy.Image>(), At<SharedImageCopy.Image>("data"), At<SharedImageCopy.Image>("bytesPerLine"),
                At<SharedImageCopy.Image>("bitsPerPixel"), At<SharedImageCopy.Image>("obdata")));
    }

    /// <summary>A window chooses its way at its first frame and keeps it; its X window comes from the window library.</summary>
    [WindowFact]
    public void AWindowChoosesItsWayAtItsFirstFrameAndKeepsIt()
    {
        using var w = WindowHarness.Open(640, 360);
        Assert.NotNull(w);
        Assert.Null(w.ScreenWay);
        w.Step(0.1f);
        var way = w.ScreenWay;
        Assert.NotNull(way);
        Assert.Equal(w.KeepsWhatItShows, way != ScreenWayKind.Swap);
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Assert.NotEqual(0u, (ulong)SharedImageCopy.LibraryWindow());
        for (int i = 0; i < 15; i++) w.Step(0.02f);
        Assert.Equal(way, w.ScreenWay);
    }
}
