namespace Velmor.Util;

/// <summary>Small helpers shared by many parts of the client.</summary>
public static partial class CommonUtil
{
    /// <summary>True on Android and iOS.</summary>
    public static bool IsMobile() => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();
}
