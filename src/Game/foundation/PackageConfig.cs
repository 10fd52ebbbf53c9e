using Velmor.Engine;

namespace Velmor.Util;

/// <summary>Package type and version text of the build.</summary>
public static class PackageConfig
{
    public enum PackageType
    {
        RELEASE = 0,
        TEST = 1,
        DEVELOP = 2,
    }

    public const string BuildVersionAssetName = "BuildVersion";
    public const string appVersion = "1.0.1";

    /// <summary>The package type of this build.</summary>
    public static PackageType Current { get; } = PackageType.RELEASE;

    /// <summary>The packaged "BuildVersion" text when there is one, else e.g. "RELEASE-1.0.1".</summary>
    public static string GetBuildVersionText()
    {
        var asset = Resources.Load<TextAsset>(BuildVersionAssetName);
        return asset != null ? asset.text : Current + "-" + appVersion;
    }

    /// <summary>Debug features asked for by <paramref name="flag"/>; never in a release package.</summary>
    public static bool IsDebugEnabled(bool flag) => Current != PackageType.RELEASE && flag;

    /// <summary>Raises when <paramref name="flag"/> is set in a non-release package; nothing in a release one.</summary>
    public static void ThrowDebugException(bool flag)
    {
        if (IsDebugEnabled(flag)) throw new InvalidOperationException("debug exception requested");
    }
}
