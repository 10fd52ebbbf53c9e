using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Velmor.Engine;

/// <summary>The identity of a bundle in the disk cache: its name and its content hash.</summary>
public readonly struct CachedAssetBundle : IEquatable<CachedAssetBundle>
{
    public CachedAssetBundle(string name, Hash128 hash)
    {
        this.name = name;
        this.hash = hash;
    }

    public string name { get; }
    public Hash128 hash { get; }

    public bool Equals(CachedAssetBundle o) => name == o.name && hash == o.hash;
    public override bool Equals(object obj) => obj is CachedAssetBundle c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(name, hash);
    public override string ToString() => name + "@" + hash;
}

/// <summary>
/// The disk cache of downloaded bundles, one file per (name, hash) under
/// <see cref="cachePath"/> (the persistent folder's "BundleCache" unless set), in
/// "name/hash/bundle". Files are written whole or not at all. Names are plain file names
/// (letters, digits, '.', '_', '-'); anything else is refused.
/// </summary>
public static partial class Caching
{
    public const string FileName = "bundle";

    static readonly ConditionalWeakTable<EngineWorld, string> overridePath = new();
    static readonly Regex SafeName = new("^[A-Za-z0-9_][A-Za-z0-9._-]{0,127}$", RegexOptions.CultureInvariant);

    /// <summary>The cache folder of the current world.</summary>
    public static string cachePath
    {
        get => overridePath.TryGetValue(EngineWorld.Current, out var p) ? p : Path.Combine(Application.persistentDataPath, "BundleCache");
        set
        {
            overridePath.Remove(EngineWorld.Current);
            if (!string.IsNullOrEmpty(value)) overridePath.Add(EngineWorld.Current, value);
        }
    }

    public static bool IsValidName(string name) => name != null && SafeName.IsMatch(name) && !name.Contains("..");

    /// <summary>True when the cache holds exactly that name and hash.</summary>
    public static bool IsVersionCached(CachedAssetBundle bundle)
    {
        var path = GetCachedPath(bundle);
        return path != null && File.Exists(path);
    }

    /// <summary>The hashes cached for a name.</summary>
    public static Hash128[] GetCachedVersions(string name)
    {
        if (!IsValidName(name)) return Array.Empty<Hash128>();
        var dir = Path.Combine(cachePath, name);
        if (!Directory.Exists(dir)) return Array.Empty<Hash128>();
        return Directory.GetDirectories(dir).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal)
            .Select(Hash128.Parse).Where(h => h.isValid && File.Exists(Path.Combine(dir, h.ToString(), FileName))).ToArray();
    }

    /// <summary>Removes every cached version of a name; true when none is left.</summary>
    public static bool ClearAllCachedVersions(string name)
    {
        if (!IsValidName(name)) return false;
        return DeleteFolder(Path.Combine(cachePath, name));
    }

    /// <summary>Removes the cached versions of a name except <paramref name="keep"/>; true when only that one is left.</summary>
    public static bool ClearOtherCachedVersions(string name, Hash128 keep)
    {
        if (!IsValidName(name)) return false;
        var dir = Path.Combine(cachePath, name);
        if (!Directory.Exists(dir)) return true;
        bool ok = true;
        foreach (var sub in Directory.GetDirectories(dir))
            if (Path.GetFileName(sub) != keep.ToString()) ok &= DeleteFolder(sub);
        return ok;
    }

    /// <summary>Removes one cached version; true when it is gone.</summary>
    public static bool ClearCachedVersion(CachedAssetBundle bundle)
    {
        var file = GetCachedPath(bundle);
        return file != null && DeleteFolder(Path.GetDirectoryName(file));
    }

    /// <summary>Empties the whole cache; true when it is empty.</summary>
    public static bool ClearCache() => DeleteFolder(cachePath);

    /// <summary>The file of a cached version (whether or not it exists); null for an invalid name or hash.</summary>
    public static string GetCachedPath(CachedAssetBundle bundle)
    {
        if (!IsValidName(bundle.name) || !bundle.hash.isValid) return null;
        return Path.Combine(cachePath, bundle.name, bundle.hash.ToString(), FileName);
    }

    /// <summary>Moves a finished download into the cache under its identity; false when it cannot be written.</summary>
    internal static bool Store(CachedAssetBundle bundle, string downloadedFile)
    {
        var target = GetCachedPath(bundle);
        if (target == null) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target));
            File.Move(downloadedFile, target, true);
            return true;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Log.Warning(string.Format("Cannot store bundle {0} in the cache: {1}", bundle, e.Message));
            return false;
        }
    }

    /// <summary>A fresh file name for a download into the cache.</summary>
    internal static string TemporaryPath(CachedAssetBundle bundle)
    {
        var dir = Path.Combine(cachePath, IsValidName(bundle.name) ? bundle.name : "_", ".part");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, Guid.NewGuid().ToString("N"));
    }

    static bool DeleteFolder(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            return !Directory.Exists(dir);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Log.Warning(string.Format("Cannot clear {0}: {1}", dir, e.Message));
            return false;
        }
    }
}
