using System.Globalization;
using Velmor.Engine;

namespace Velmor.Platform.Desktop;

/// <summary>
/// Installs the desktop stand-ins for the host application's Java side and the publisher's
/// native library, once per engine world, the first time the game reaches for either:
/// the class "qz.ondra.OndraEntry" (<see cref="DesktopOndraEntry"/>), the current activity
/// (<see cref="DesktopActivity"/>) and the library "KSOnlineOndraHelper"
/// (<see cref="DesktopKestrinHelper"/>). Tests may register other hosts in their place.
/// </summary>
public static class DesktopJavaSide
{
    internal static void InstallDefaults()
    {
        JavaInterop.RegisterClass(DesktopOndraEntry.ClassName, DesktopOndraEntry.Current);
        JavaInterop.SetCurrentActivity(new DesktopActivity());
    }

    internal static void InstallDefaultLibraries()
    {
        NativeLibraries.Register(DesktopKestrinHelper.LibraryName, DesktopKestrinHelper.Current);
    }
}

/// <summary>The desktop's current activity: it answers "GetRegion" with the machine's region code.</summary>
public sealed class DesktopActivity : IJavaObjectHost
{
    public object RawObject => this;

    public object Call(string methodName, object[] args)
    {
        switch (methodName)
        {
            case "GetRegion":
                try
                {
                    return RegionInfo.CurrentRegion.TwoLetterISORegionName;
                }
                catch (ArgumentException)
                {
                    return "";
                }
            default:
                throw new JavaException("java.lang.NoSuchMethodError: " + methodName);
        }
    }
}
