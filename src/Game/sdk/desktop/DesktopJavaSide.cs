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
        DesktopRewardVideo.Install();
        JavaInterop.RegisterClass(DesktopIntent.ClassName, new DesktopIntent.ClassHost());
    }

    internal static void InstallDefaultLibraries() =>
        NativeLibraries.Register(DesktopKestrinHelper.LibraryName, DesktopKestrinHelper.Current);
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
            case "startActivity" when args.Length > 0 && args[0] is DesktopIntent intent:
                // the desktop shares a text by putting it on the clipboard
                if (intent.Action == "android.intent.action.SEND" && intent.Extras.TryGetValue("android.intent.extra.TEXT", out var text))
                {
                    Velmor.Engine.Web.Clipboard.Text = text;
                    Shared.Add(text);
                    Log.Info("DesktopActivity: the shared text is on the clipboard");
                }
                return null;
            default:
                throw new JavaException("java.lang.NoSuchMethodError: " + methodName);
        }
    }

    /// <summary>Texts shared through the send intent, in order.</summary>
    public readonly List<string> Shared = new();
}

/// <summary>The desktop's "android.content.Intent": an action, extras and a type.</summary>
public sealed class DesktopIntent : IJavaObjectHost
{
    public const string ClassName = "android.content.Intent";

    public string Action;
    public string Type;
    public readonly Dictionary<string, string> Extras = new();

    public object RawObject => this;

    internal sealed class ClassHost : IJavaClassHost
    {
        public object CallStatic(string methodName, object[] args) =>
            methodName == "<init>"
            ? new DesktopIntent { Action = args.Length > 0 ? args[0] as string : null }
            : throw new JavaException("java.lang.NoSuchMethodError: " + methodName);
    }

    public object Call(string methodName, object[] args)
    {
        switch (methodName)
        {
            case "setAction": Action = args[0] as string; return this;
            case "setType": Type = args[0] as string; return this;
            case "putExtra": Extras[args[0] as string ?? ""] = args.Length > 1 ? args[1]?.ToString() : null; return this;
            default: throw new JavaException("java.lang.NoSuchMethodError: " + methodName);
        }
    }
}
