using System.Text;

namespace Velmor.Engine;

/// <summary>A packaged text or binary file.</summary>
public sealed class TextAsset
{
    readonly byte[] raw;
    string decoded;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name ?? "";
        raw = bytes ?? Array.Empty<byte>();
    }

    public TextAsset(string text) : this("", Encoding.UTF8.GetBytes(text ?? "")) { }

    public string name { get; }
    public byte[] bytes => raw;

    /// <summary>The bytes as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string text => decoded ??= DecodeUtf8(raw);

    static string DecodeUtf8(byte[] b)
    {
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }

    public override string ToString() => text;
}

/// <summary>
/// Packaged content by path without extension, relative to the content folder ("Json/item"
/// finds content/Json/item.json). Text assets (<see cref="TextAsset"/>), images
/// (<see cref="Texture2D"/>) and templates (<see cref="Template"/>, from the template registry) can
/// be loaded. Paths that leave the content folder are refused.
/// </summary>
public static class Resources
{
    static readonly string[] TextExtensions = { ".txt", ".json", ".bytes", ".xml", ".csv", ".ini", ".html", ".htm", ".yaml", ".yml", ".md", "" };
    static readonly string[] ImageExtensions = { ".png", ".jpg", ".jpeg" };

    /// <summary>The asset, or null when there is none of that kind at the path.</summary>
    public static T Load<T>(string path) where T : class => (T)LoadAs(typeof(T), path, EngineWorld.Current.paths.content);

    /// <summary>Whatever is at the path: a template, then a text asset, then an image.</summary>
    public static object Load(string path) => LoadAs(typeof(object), path, EngineWorld.Current.paths.content);

    /// <summary>Loads off the main thread; the request completes on the main thread.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : class
    {
        var world = EngineWorld.Current;
        var root = world.paths.content;
        var req = new ResourceRequest();
        if (typeof(T) == typeof(Template))
        {
            var t = Templates.Get(path);
            world.Post(() => req.Finish(t));
            return req;
        }
        Task.Run(() =>
        {
            object asset = null;
            try { asset = LoadAs(typeof(T), path, root); }
            catch (Exception e) { Log.Exception(e); }
            world.Post(() => req.Finish(asset));
        });
        return req;
    }

    /// <summary>Every text asset directly in a content folder, by file name order.</summary>
    public static TextAsset[] LoadAll(string folder)
    {
        var dir = Resolve(EngineWorld.Current.paths.content, folder ?? "");
        if (dir == null || !Directory.Exists(dir)) return Array.Empty<TextAsset>();
        return Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal)
            .Where(f => TextExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .Select(f => new TextAsset(Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f))).ToArray();
    }

    /// <summary>True when a file exists at the path (any extension this class reads).</summary>
    public static bool Exists(string path) => Find(EngineWorld.Current.paths.content, path, TextExtensions.Concat(ImageExtensions)) != null;

    static object LoadAs(Type type, string path, string root)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (type == typeof(Template) || type == typeof(object))
        {
            var t = Templates.Get(path);
            if (t != null || type == typeof(Template)) return t;
        }
        if (type == typeof(TextAsset) || type == typeof(object))
        {
            var file = Find(root, path, TextExtensions);
            if (file != null) return new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
            if (type == typeof(TextAsset)) return null;
        }
        if (type == typeof(Texture2D) || type == typeof(object))
        {
            var file = Find(root, path, ImageExtensions);
            if (file == null) return null;
            var tex = Texture2D.FromImageBytes(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));
            if (tex == null) Log.Error("Not a readable image: " + path);
            return tex;
        }
        return null;
    }

    static string Find(string root, string path, IEnumerable<string> extensions)
    {
        var basePath = Resolve(root, path);
        if (basePath == null) return null;
        foreach (var ext in extensions)
        {
            var f = basePath + ext;
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>The full path inside the content folder, or null when the path would leave it.</summary>
    static string Resolve(string root, string path)
    {
        if (root == null) return null;
        path = path.Replace('\\', '/');
        if (Path.IsPathRooted(path) || path.Split('/').Any(p => p == "..")) return null;
        var full = Path.GetFullPath(Path.Combine(root, path));
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(rootFull, StringComparison.Ordinal) || full + Path.DirectorySeparatorChar == rootFull ? full : null;
    }
}

/// <summary>An asynchronous resource load; yield it from a routine or listen to <see cref="completed"/>.</summary>
public sealed class ResourceRequest : CustomYieldInstruction
{
    Action<ResourceRequest> handlers;

    public object asset { get; private set; }
    public bool isDone { get; private set; }
    public float progress => isDone ? 1f : 0f;
    public override bool keepWaiting => !isDone;

    public event Action<ResourceRequest> completed
    {
        add
        {
            if (isDone) value?.Invoke(this);
            else handlers += value;
        }
        remove => handlers -= value;
    }

    internal void Finish(object a)
    {
        asset = a;
        isDone = true;
        var h = handlers;
        handlers = null;
        if (h == null) return;
        try { h(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}
