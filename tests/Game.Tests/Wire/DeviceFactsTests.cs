/*
 * Pins what the game reads about its device: logical screen size and safe area, platform number,
 * package type and storage paths. The screen tests start a HeadlessDriver before ScreenUtil.Init,
 * then read the results from static members, so each test calls Init before its checks. The
 * remaining tests read fixed facts of a desktop run of a release package.
 */
using System.Drawing;
using Velmor.Engine;
using Velmor.Util;

namespace Velmor.Game.Tests.Wire;

public class ScreenUtilTests
{
    /// <summary>
    /// The expected sizes follow from scaling by the larger of 1280/w and 720/h, so neither side
    /// falls below 1280x720. For 2340x1080 that is 2/3, giving 1560x720; for 1000x800 it is 1.28,
    /// giving 1280x1024.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 720, 1920, 1080)]
    [InlineData(2340, 1080, 1560, 720, 2340, 1080)]
    [InlineData(2048, 1536, 1280, 960, 2048, 1536)]
    [InlineData(1280, 720, 1280, 720, 1280, 720)]
    [InlineData(1000, 800, 1280, 1024, 1000, 800)]
    public void LogicalSizeKeepsTheShortSide(int w, int h, int lw, int lh, int dw, int dh)
    {
        using var driver = HeadlessDriver.Start();
        ScreenUtil.Init(w, h, new Rect(0, 0, w, h));
        Assert.Equal((lw, lh), (ScreenUtil.WIDTH, ScreenUtil.HEIGHT));
        Assert.Equal((dw, dh), (ScreenUtil.DEVICE_WIDTH, ScreenUtil.DEVICE_HEIGHT));
        Assert.Equal((lw, lh, true), (Screen.width, Screen.height, Screen.fullScreen));
        // the whole screen as safe area covers the whole logical screen, up to truncation
        Assert.Equal(0, ScreenUtil.SAFE_RECT.X);
        Assert.Equal(0, ScreenUtil.SAFE_RECT.Y);
        Assert.Equal(lw, ScreenUtil.SAFE_RECT.Width);
        Assert.InRange(ScreenUtil.SAFE_RECT.Height, lh - 1, lh);
    }

    /// <summary>
    /// The scale is 2/3. In the second row the width 2260 becomes 1506, leaving 1560 - 1506 = 54 on
    /// the right; the larger inset is applied on both sides, so the width is 1560 - 2 * 54 = 1452.
    /// Vertically nothing is mirrored: y 30 becomes 20 and height 1000 becomes 666.
    /// </summary>
    [Theory]
    [InlineData(80, 0, 2180, 1080, 54, 0, 1452, 720)]  // right inset 54 wins over left 53
    [InlineData(0, 0, 2260, 1080, 54, 0, 1452, 720)]   // notch on the right only
    [InlineData(100, 30, 2240, 1000, 66, 20, 1428, 666)]
    public void SafeAreaIsCentred(float x, float y, float sw, float sh, int rx, int ry, int rw, int rh)
    {
        using var driver = HeadlessDriver.Start();
        ScreenUtil.Init(2340, 1080, new Rect(x, y, sw, sh));
        Assert.Equal(new Rectangle(rx, ry, rw, rh), ScreenUtil.SAFE_RECT);
    }
}

public class ScreenUtilGuardTests
{
    [Fact]
    public void NoScreenSizeKeepsTheModel()
    {
        using var driver = HeadlessDriver.Start();
        using var capture = LogCapture.Start();
        // A zero or negative side must give one warning per call and no exception.
        ScreenUtil.Init(0, 0, new Rect(0, 0, 0, 0));
        ScreenUtil.Init(1920, -1, new Rect(0, 0, 0, 0));
        Assert.Equal(2, capture.Messages(LogType.Warning).Count());
    }
}

public class DeviceFactsTests
{
    [Fact]
    public void DesktopFacts()
    {
        int expected = OperatingSystem.IsWindows() ? 3 : OperatingSystem.IsMacOS() ? 4 : 5;
        Assert.Equal(expected, DeviceUtil.GetPlatform());
        Assert.False(string.IsNullOrWhiteSpace(DeviceUtil.GetDeviceName()));
        Assert.True(DeviceUtil.IsSupported());
        Assert.False(CommonUtil.IsMobile());
    }

    [Fact]
    public void ReleasePackage()
    {
        Assert.Equal(PackageConfig.PackageType.RELEASE, PackageConfig.Current);
        Assert.Equal("RELEASE-1.0.1", PackageConfig.GetBuildVersionText());
        // Asking for debug with true still gives false in a release package. The call below has no
        // assertion: it passes by not throwing.
        Assert.False(PackageConfig.IsDebugEnabled(true));
        PackageConfig.ThrowDebugException(true);
    }

    [Fact]
    public void StoragePathsEndWithSlash()
    {
        Assert.EndsWith("/", ResourcesPath.streamingAssetsPath);
        Assert.Equal(ResourcesPath.LocalBasePath + "Data/", ResourcesPath.LocalDataPath);
        Assert.Equal(ResourcesPath.WritePath, ResourcesPath.LocalBasePath);
        Assert.EndsWith("/", ResourcesPath.LocalTempPath);
        // Stays "Android" whatever system runs the tests, unlike the platform number above.
        Assert.Equal("Android", ResourcesPath.PlatformKey);
    }
}
