using Velmor.Engine;

namespace Velmor.Util;

/// <summary>The local storage directories, set once when the class is first used.</summary>
public static class ResourcesPath
{
    public const string PlatformKey = "Android";

    /// <summary>The application's data directory.</summary>
    public static readonly string dataPath;
    /// <summary>The packaged read-only assets directory, followed by "/".</summary>
    public static readonly string streamingAssetsPath;
    /// <summary>The persistent data directory, followed by "/".</summary>
    public static readonly string WritePath;
    public static readonly string LocalBasePath;
    /// <summary><see cref="LocalBasePath"/> followed by "Data/".</summary>
    public static readonly string LocalDataPath;
    /// <summary>The temporary cache directory, followed by "/".</summary>
    public static readonly string LocalTempPath;

    static ResourcesPath()
    {
        dataPath = Application.dataPath;
        streamingAssetsPath = Slash(Application.streamingAssetsPath);
        WritePath = Slash(Application.persistentDataPath);
        LocalBasePath = Slash(Application.persistentDataPath);
        LocalDataPath = LocalBasePath + "Data/";
        LocalTempPath = Slash(Application.temporaryCachePath);
        Log.Info(string.Format("streamingAssetsPath:{0}", streamingAssetsPath));
        Log.Info(string.Format("LocalBasePath:{0}", LocalBasePath));
        Log.Info(string.Format("LocalDataPath:{0}", LocalDataPath));
        Log.Info(string.Format("LocalTempPath:{0}", LocalTempPath));
    }

    static string Slash(string path) => path.Replace('\\', '/').TrimEnd('/') + "/";
}
