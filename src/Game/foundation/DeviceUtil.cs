using System.Runtime.InteropServices;
using Velmor.Engine;

namespace Velmor.Util;

/// <summary>Platform code, device name and capability test of the running device.</summary>
public static class DeviceUtil
{
    public const int PLATFORM_ANDROID = 1;
    public const int PLATFORM_IOS = 2;
    public const int PLATFORM_WINDOWS = 3;
    public const int PLATFORM_MACOS = 4;
    public const int PLATFORM_OTHER = 5;

    /// <summary>Largest texture size and ASTC 6x6 support of the graphics device (only asked on Android).</summary>
    internal static int MaxTextureSize { get; set; }
    internal static bool SupportsAstc6x6 { get; set; }

    static string deviceName;

    /// <summary>1 Android, 2 iOS, 3 Windows, 4 macOS, 5 anything else (Linux desktops included).</summary>
    public static int GetPlatform() =>
        Application.platform switch
        {
            RuntimePlatform.Android => PLATFORM_ANDROID,
            RuntimePlatform.IPhonePlayer => PLATFORM_IOS,
            RuntimePlatform.WindowsPlayer => PLATFORM_WINDOWS,
            RuntimePlatform.OSXPlayer => PLATFORM_MACOS,
            _ => PLATFORM_OTHER,
        };

    /// <summary>The device model as the system reports it; on a desktop without one, the OS description.</summary>
    public static string GetDeviceName() => deviceName ??= ReadDeviceName();

    /// <summary>True off Android; on Android only with 4096-pixel textures and ASTC 6x6.</summary>
    public static bool IsSupported()
    {
        if (Application.platform != RuntimePlatform.Android) return true;
        return MaxTextureSize >= 4096 && SupportsAstc6x6;
    }

    static string ReadDeviceName()
    {
        if (OperatingSystem.IsLinux())
        {
            var product = ReadLine("/sys/class/dmi/id/product_name");
            var vendor = ReadLine("/sys/class/dmi/id/sys_vendor");
            if (!string.IsNullOrEmpty(product))
                return string.IsNullOrEmpty(vendor) ? product : product + " (" + vendor + ")";
        }
        return RuntimeInformation.OSDescription;
    }

    static string ReadLine(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            return null;
        }
    }
}
