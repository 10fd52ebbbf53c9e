using Velmor.Net.Api;

namespace Velmor.Util;

/// <summary>
/// The master-data and asset-bundle versions the client has loaded, and whether an answer
/// announces newer ones (its "x-vora-master-json-version" / "x-vora-asset-bundle-version"
/// headers). A version of 0 means none recorded and never counts as outdated.
/// </summary>
public static class ServerResourceVersionChecker
{
    /// <summary>Version of the loaded master data; set by the login chain.</summary>
    public static int MasterJsonVersion { get; set; }

    /// <summary>Version of the downloaded asset bundles; set after a successful bundle download.</summary>
    public static int AssetBundleVersion { get; set; }

    /// <summary>Both versions back to 0 (login start, device transfer).</summary>
    public static void Reset()
    {
        MasterJsonVersion = 0;
        AssetBundleVersion = 0;
    }

    /// <summary>True when the answer announces a newer master-data or asset-bundle version than the one loaded.</summary>
    public static bool IsUpdated<RES>(ApiResponse<RES> res)
    {
        if (res == null) return false;
        if (MasterJsonVersion > 0 && MasterJsonVersion < res.masterJsonVersion) return true;
        if (AssetBundleVersion > 0 && AssetBundleVersion < res.assetBundleVersion) return true;
        return false;
    }
}
