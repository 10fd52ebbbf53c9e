using System.IO.Compression;
using System.Runtime.CompilerServices;

namespace Velmor.Engine;

/// <summary>
/// A bundle: one zip archive holding named assets (textures, sprites, atlases, texts, settings
/// data, templates, a manifest) listed by its index "bundle.json" (<see cref="BundleIndex"/>).
/// Open one with <see cref="LoadFromFile"/> or <see cref="LoadFromMemory"/>, ask for assets with
/// <see cref="LoadAsset{T}"/> (each asset is made once and then shared), and let it go with
/// <see cref="Unload"/>. Bundles hold no code: a template names a builder registered in code
/// (<see cref="BundleTemplates"/>).
/// </summary>
public sealed class AssetBundle
{
    static readonly ConditionalWeakTable<EngineWorld, List<AssetBundle>> loadedByWorld = new();

    readonly byte[] archive;
    readonly Dictionary<string, BundleAssetInfo> byName = new(StringComparer.Ordinal);
    readonly Dictionary<(string, Type), object> made = new();
    // pictures being read and decoded on a worker thread, by file (see PreparePicture)
    readonly Dictionary<string, Task<(int w, int h, byte[] rgba)?>> decoding = new(StringComparer.Ordinal);
    readonly EngineWorld world;

    AssetBundle(string name, byte[] archive, BundleIndex index, EngineWorld world)
    {
        this.name = name;
        this.archive = archive;
        this.index = index;
        this.world = world;
        foreach (var a in index.assets) byName.TryAdd(a.name, a);
    }

    /// <summary>The bundle's name (its file name, or the name its index gives).</summary>
    public string name { get; }

    public BundleIndex index { get; }

    public bool isUnloaded { get; private set; }

    /// <summary>Opens a bundle file; null (with an error) when it is missing or not a readable bundle.</summary>
    public static AssetBundle LoadFromFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException || e is NotSupportedException)
        {
            Log.Error(string.Format("Unable to open asset bundle {0}: {1}", path, e.Message));
            return null;
        }
        return LoadFromMemory(bytes, Path.GetFileName(path));
    }

    /// <summary>Opens a bundle from its bytes; null (with an error) when they are not a readable bundle.</summary>
    public static AssetBundle LoadFromMemory(byte[] bytes, string name = null)
    {
        BundleIndex index;
        try
        {
            index = ReadIndex(bytes);
        }
        catch (Exception e) when (e is BundleFormatException || e is InvalidDataException || e is IOException || e is ArgumentException)
        {
            Log.Error(string.Format("Unable to read asset bundle {0}: {1}", name ?? "(memory)", e.Message));
            return null;
        }
        var world = EngineWorld.Current;
        var bundle = new AssetBundle(string.IsNullOrEmpty(name) ? index.name : name, bytes, index, world);
        var list = loadedByWorld.GetValue(world, _ => new List<AssetBundle>());
        lock (list) list.Add(bundle);
        return bundle;
    }

    static BundleIndex ReadIndex(byte[] bytes)
    {
        if (bytes == null || bytes.Length == 0) throw new BundleFormatException("empty file");
        using var zip = new ZipArchive(new MemoryStream(bytes, false), ZipArchiveMode.Read);
        var entry = zip.GetEntry(BundleIndex.EntryName) ?? throw new BundleFormatException("no " + BundleIndex.EntryName);
        return BundleIndex.Parse(ReadEntry(entry));
    }

    /// <summary>Largest file a bundle may hold (a bigger one is refused rather than read into memory).</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxEntryBytes) throw new BundleFormatException(entry.FullName + " is too large");
        using var s = entry.Open();
        var buffer = new byte[entry.Length];
        int read = 0, n;
        while (read < buffer.Length && (n = s.Read(buffer, read, buffer.Length - read)) > 0) read += n;
        if (read != buffer.Length) throw new BundleFormatException(entry.FullName + " is cut short");
        return buffer;
    }

    /// <summary>The bytes of a file inside the bundle, or null.</summary>
    public byte[] ReadFile(string file)
    {
        if (isUnloaded || string.IsNullOrEmpty(file)) return null;
        try
        {
            using var zip = new ZipArchive(new MemoryStream(archive, false), ZipArchiveMode.Read);
            var entry = zip.GetEntry(file);
            return entry == null ? null : ReadEntry(entry);
        }
        catch (Exception e) when (e is InvalidDataException || e is IOException || e is BundleFormatException)
        {
            Log.Error(string.Format("Asset bundle {0}: {1} is unreadable: {2}", name, file, e.Message));
            return null;
        }
    }

    public bool Contains(string assetName) => !isUnloaded && assetName != null && byName.ContainsKey(assetName);

    public string[] GetAllAssetNames() => index.assets.Select(a => a.name).Distinct().ToArray();

    /// <summary>The asset's kind, or null when the bundle has no asset of that name.</summary>
    public BundleAssetKind? GetKind(string assetName) => assetName != null && byName.TryGetValue(assetName, out var a) ? a.kind : null;

    /// <summary>
    /// The asset of that name as a T: <see cref="Sprite"/>, <see cref="SpriteAtlas"/>,
    /// <see cref="Texture2D"/>, <see cref="TextAsset"/>, <see cref="Template"/>,
    /// <see cref="AssetBundleManifest"/>, or a type with a registered data reader. Null when the
    /// bundle is unloaded, has no such asset, or the asset is not of that kind.
    /// </summary>
    public T LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    public object LoadAsset(string assetName, Type type)
    {
        if (isUnloaded || assetName == null || type == null || !byName.TryGetValue(assetName, out var info)) return null;
        lock (made)
        {
            if (made.TryGetValue((assetName, type), out var cached)) return cached;
            var value = Make(info, type);
            made[(assetName, type)] = value;
            return value;
        }
    }

    object Make(BundleAssetInfo info, Type type)
    {
        switch (info.kind)
        {
            case BundleAssetKind.Texture:
                return type == typeof(Texture2D) || type == typeof(Texture) || type == typeof(object) ? LoadTexture(info.file, info.name) : null;
            case BundleAssetKind.Sprite:
                if (type == typeof(Texture2D) || type == typeof(Texture)) return LoadTexture(info.file, info.name);
                if (type != typeof(Sprite) && type != typeof(object)) return null;
                {
                    var tex = LoadAsset<Texture2D>(info.name);
                    if (tex == null) return null;
                    var border = info.border == null ? default : new System.Numerics.Vector4(info.border[0], info.border[1], info.border[2], info.border[3]);
                    var sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new System.Numerics.Vector2(info.pivotX, info.pivotY), info.pixelsPerUnit, border);
                    sprite.name = info.name;
                    return sprite;
                }
            case BundleAssetKind.Atlas:
                if (type == typeof(Texture2D) || type == typeof(Texture)) return LoadTexture(info.file, info.name);
                if (type != typeof(SpriteAtlas) && type != typeof(object)) return null;
                {
                    var tex = LoadAsset<Texture2D>(info.name);
                    return tex == null ? null : SpriteAtlas.FromSheet(info, tex);
                }
            case BundleAssetKind.Text:
            case BundleAssetKind.Data:
                {
                    if (type == typeof(TextAsset) || type == typeof(object))
                    {
                        var bytes = ReadFile(info.file);
                        return bytes == null ? null : new TextAsset(info.name, bytes);
                    }
                    if (info.kind != BundleAssetKind.Data) return null;
                    var text = LoadAsset<TextAsset>(info.name);
                    if (text == null) return null;
                    if (BundleAssetReaders.TryRead(type, text, out var value)) return value;
                    Log.Warning(string.Format("No reader for {0} is registered; data asset {1} of {2} cannot be read as one", type.Name, info.name, name));
                    return null;
                }
            case BundleAssetKind.Template:
                return type == typeof(Template) || type == typeof(object) ? BundleTemplates.Create(this, info) : null;
            case BundleAssetKind.Manifest:
                return type == typeof(AssetBundleManifest) || type == typeof(object) ? new AssetBundleManifest(info.bundles) : null;
        }
        return null;
    }

    /// <summary>
    /// Starts reading and decoding the picture of a texture, sprite or atlas asset on a worker
    /// thread, so that loading the asset later on the main thread finds its pixels ready and costs
    /// no decode there. The task ends when the picture is decoded (or found unreadable: the load
    /// then reports it as usual); it is complete at once for an asset already loaded, unknown, or
    /// without a picture.
    /// </summary>
    public Task PreparePicture(string assetName)
    {
        if (isUnloaded || assetName == null || !byName.TryGetValue(assetName, out var info)) return Task.CompletedTask;
        if (info.kind is not (BundleAssetKind.Texture or BundleAssetKind.Sprite or BundleAssetKind.Atlas) || string.IsNullOrEmpty(info.file))
            return Task.CompletedTask;
        lock (made)
            if (made.ContainsKey((assetName, typeof(Texture2D)))) return Task.CompletedTask;
        lock (decoding)
        {
            if (!decoding.TryGetValue(info.file, out var task))
            {
                string file = info.file;
                task = Task.Run(() =>
                {
                    var bytes = ReadFile(file);
                    return bytes == null ? null : ImageCodec.Decode(bytes);
                });
                decoding[file] = task;
            }
            return task;
        }
    }

    Texture2D LoadTexture(string file, string assetName)
    {
        Task<(int w, int h, byte[] rgba)?> prepared;
        lock (decoding)
            if (decoding.Remove(file, out prepared) && prepared.Result is { } ready)
                return new Texture2D(ready.w, ready.h, ready.rgba) { name = assetName ?? "" };
        var bytes = ReadFile(file);
        if (bytes == null)
        {
            Log.Error(string.Format("Asset bundle {0}: {1} has no file {2}", name, assetName, file));
            return null;
        }
        var tex = Texture2D.FromImageBytes(bytes, assetName);
        if (tex == null) Log.Error(string.Format("Asset bundle {0}: {1} is not a readable picture", name, assetName));
        return tex;
    }

    /// <summary>A sprite by reference: "Atlas/sprite" for a sprite of an atlas of this bundle, else a sprite asset's name.</summary>
    public Sprite ResolveSprite(string reference)
    {
        if (string.IsNullOrEmpty(reference)) return null;
        if (GetKind(reference) == BundleAssetKind.Sprite) return LoadAsset<Sprite>(reference);
        int slash = reference.IndexOf('/');
        if (slash <= 0) return null;
        return LoadAsset<SpriteAtlas>(reference.Substring(0, slash))?.GetSprite(reference.Substring(slash + 1));
    }

    /// <summary>
    /// Closes the bundle: no more assets load from it. With <paramref name="unloadAllLoadedObjects"/>
    /// the assets made from it are also forgotten (objects still holding them keep working).
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (isUnloaded) return;
        isUnloaded = true;
        if (unloadAllLoadedObjects)
            lock (made) made.Clear();
        if (loadedByWorld.TryGetValue(world, out var list))
            lock (list) list.Remove(this);
    }

    /// <summary>Every bundle open in the current world.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        if (!loadedByWorld.TryGetValue(EngineWorld.Current, out var list)) return Array.Empty<AssetBundle>();
        lock (list) return list.ToArray();
    }

    /// <summary>Unloads every bundle open in the current world.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    public override string ToString() => name;
}
