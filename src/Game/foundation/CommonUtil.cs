using Velmor.Engine;

namespace Velmor.Util;

/// <summary>Small helpers shared by many parts of the client.</summary>
public static partial class CommonUtil
{
    /// <summary>True on Android and iOS.</summary>
    public static bool IsMobile() =>
        Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
}
