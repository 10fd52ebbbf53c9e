using System.Reflection;

namespace Velmor.Engine;

/// <summary>The folders of one world: packaged content, the user's persistent data, temporary files.</summary>
internal sealed class EnginePaths
{
    public string content;
    public string persistent;
    public string temporary;
    public string dataPath;

    public static EnginePaths ForProduct(string product)
    {
        var baseDir = AppContext.BaseDirectory.TrimEnd('/', '\\');
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
            dataHome = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(dataHome))
            dataHome = Path.Combine(Path.GetTempPath(), "user-data");
        return new EnginePaths
        {
            dataPath = baseDir,
            content = Path.Combine(baseDir, "content"),
            persistent = Path.Combine(dataHome, product),
            temporary = Path.Combine(Path.GetTempPath(), product),
        };
    }
}

public static partial class Application
{
    static string product;

    /// <summary>Name of the program, used for the per-user folders (the entry assembly's name unless set).</summary>
    public static string productName
    {
        get => product ??= Assembly.GetEntryAssembly()?.GetName().Name ?? "Velmor";
        set
        {
            product = string.IsNullOrWhiteSpace(value) ? null : value;
        }
    }

    /// <summary>The folder of the program's binaries.</summary>
    public static string dataPath => EngineWorld.Current.paths.dataPath;

    /// <summary>Packaged read-only content ("content" beside the binaries).</summary>
    public static string streamingAssetsPath => EngineWorld.Current.paths.content;

    /// <summary>The per-user folder that survives restarts (created on first use, its owner's alone).</summary>
    public static string persistentDataPath => Ensure(EngineWorld.Current.paths.persistent);

    /// <summary>A per-user folder for throw-away files (created on first use).</summary>
    public static string temporaryCachePath => Ensure(EngineWorld.Current.paths.temporary, shared: true);

    // the player's folders are the player's alone (0700); one another user holds is left alone and
    // the temporary one then gets a name of this user's own
    static string Ensure(string dir, bool shared = false)
    {
        try
        {
            OwnerOnly.Folder(dir);
        }
        catch (ForeignFolderException e) when (shared)
        {
            Log.Warning(e.Message);
            var own = dir + "-" + OwnerOnly.CurrentUser;
            try { OwnerOnly.Folder(own); }
            catch (Exception again) when (again is IOException || again is UnauthorizedAccessException) { Log.Warning("Cannot create " + own + ": " + again.Message); }
            return own;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { Log.Warning("Cannot create " + dir + ": " + e.Message); }
        return dir;
    }

    /// <summary>"LinuxPlayer", "WindowsPlayer" or "OSXPlayer" on the desktop.</summary>
    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer :
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android :
        OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer : RuntimePlatform.LinuxPlayer;

    /// <summary>True on a phone build (never on the desktop).</summary>
    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Version text of the program (entry assembly's informational version).</summary>
    public static string version =>
        Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
}

public enum RuntimePlatform
{
    WindowsPlayer,
    OSXPlayer,
    LinuxPlayer,
    Android,
    IPhonePlayer,
}
