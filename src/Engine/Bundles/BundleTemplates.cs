using Velmor.Engine.Render;
using System.Collections.Concurrent;
using System.Text.Json;

namespace Velmor.Engine;

/// <summary>
/// A template entry of a bundle as its builder sees it: the template's name, the sprites it
/// uses by role, and its data (a JSON value, or none).
/// </summary>
public sealed class BundleTemplateEntry
{
    readonly BundleAssetInfo info;

    internal BundleTemplateEntry(AssetBundle bundle, BundleAssetInfo info)
    {
        this.bundle = bundle;
        this.info = info;
    }

    public AssetBundle bundle { get; }
    public string name => info.name;
    public string builder => info.builder;

    /// <summary>The roles of the sprites the template uses, in the order they were written.</summary>
    public IEnumerable<string> spriteRoles => info.refs?.Keys ?? Enumerable.Empty<string>();

    /// <summary>The reference of a role: "Atlas/sprite" for an atlas sprite, else a sprite asset's name.</summary>
    public string GetSpriteReference(string role) => role != null && info.refs != null && info.refs.TryGetValue(role, out var r) ? r : null;

    /// <summary>The sprite of a role, from the same bundle; null when the role or the sprite is missing.</summary>
    public Sprite GetSprite(string role) => bundle.ResolveSprite(GetSpriteReference(role));

    /// <summary>The template's data, or an undefined element when it has none.</summary>
    public JsonElement data => info.data ?? default;

    public bool HasData => info.data.HasValue;

    /// <summary>A text value of the data object, or null.</summary>
    public string GetString(string key) =>
        info.data is JsonElement d && d.ValueKind == JsonValueKind.Object && d.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A number of the data object, or the fallback.</summary>
    public float GetFloat(string key, float fallback = 0f) =>
        info.data is JsonElement d && d.ValueKind == JsonValueKind.Object && d.TryGetProperty(key, out var v) && v.TryGetSingle(out var f) ? f : fallback;
}

/// <summary>
/// The builders that bundle templates name, registered in code by the layer that owns the
/// objects ("deco", "chara", ...). A template whose builder is not registered when it is
/// instantiated is built by the plain builder: an object named after the template with one
/// child per sprite role drawing that sprite.
/// </summary>
public static class BundleTemplates
{
    static readonly ConcurrentDictionary<string, Func<BundleTemplateEntry, OndraObject>> builders = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, bool> warned = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) a builder.</summary>
    public static void Register(string builder, Func<BundleTemplateEntry, OndraObject> build)
    {
        if (string.IsNullOrEmpty(builder)) throw new ArgumentException("A builder needs a name.");
        ArgumentNullException.ThrowIfNull(build);
        builders[builder] = build;
    }

    public static void Unregister(string builder)
    {
        if (builder != null) builders.TryRemove(builder, out _);
    }

    public static bool IsRegistered(string builder) => builder != null && builders.ContainsKey(builder);

    internal static Template Create(AssetBundle bundle, BundleAssetInfo info)
    {
        var entry = new BundleTemplateEntry(bundle, info);
        return new Template(info.name, () => Build(entry));
    }

    static OndraObject Build(BundleTemplateEntry entry)
    {
        if (builders.TryGetValue(entry.builder, out var build)) return build(entry);
        if (warned.TryAdd(entry.builder, true))
            Log.Warning(string.Format("No template builder \"{0}\" is registered; {1} is built plain", entry.builder, entry.name));
        return BuildPlain(entry);
    }

    /// <summary>An object named after the template with one child per sprite role, each drawing its sprite.</summary>
    public static OndraObject BuildPlain(BundleTemplateEntry entry)
    {
        var root = new OndraObject(entry.name);
        foreach (var role in entry.spriteRoles)
        {
            var child = new OndraObject(role);
            child.transform.SetParent(root.transform, false);
            child.AddComponent<SpriteRenderer>().sprite = entry.GetSprite(role);
        }
        return root;
    }
}
