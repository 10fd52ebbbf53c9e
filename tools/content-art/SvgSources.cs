using System.Text;
using System.Text.Json;

namespace Velmor.ContentArt;

/// <summary>
/// The SVG sources of the art: the emoji of a colour emoji set (MIT licence, svg/LICENSE) that
/// the pictures use, one file per emoji in svg/. <see cref="Extract"/> copies them out of the
/// set's icon file (Iconify JSON, as in the npm package of the set); the render reads svg/ only,
/// so a fresh machine needs neither npm nor the set.
/// </summary>
public static class SvgSources
{
    /// <summary>Every emoji the art uses.</summary>
    public static readonly string[] Used =
    {
        // crops and products
        "sheaf-of-rice", "ear-of-corn", "carrot", "pea-pod", "strawberry", "tomato", "hyacinth", "seedling", "herb",
        "leafy-green", "glass-of-milk", "egg", "cloud", "brown-mushroom", "butter", "cheese-wedge", "bowl-with-spoon",
        "bread", "flatbread", "shortcake", "ice", "honey-pot", "yarn", "t-shirt", "scarf", "jar", "pie", "canned-food",
        "soap", "lotion-bottle", "four-leaf-clover", "candy", "timer-clock", "coin", "hammer", "scroll", "ticket",
        // animals and their buildings
        "cow", "cow-face", "chicken", "ewe", "pig", "pig-face", "hatching-chick", "baby-chick",
        // decorations
        "house-with-garden", "house", "hut", "deciduous-tree", "evergreen-tree", "red-apple", "potted-plant",
        "closed-mailbox-with-raised-flag", "fountain", "red-paper-lantern", "tulip", "rose", "blossom", "sunflower",
        "cherry-blossom", "sailboat", "womans-hat", "rock", "wood", "brick", "hibiscus", "white-flower", "droplet",
        // people
        "person-walking", "person-standing", "boy", "girl", "woman-cook", "man-construction-worker", "woman-farmer",
        "man-pilot", "woman-artist", "man", "violin", "bucket",
        // interface, rewards and events
        "gem-stone", "glowing-star", "star", "package", "wrapped-gift", "clapper-board", "sparkles", "trophy",
        "1st-place-medal", "2nd-place-medal", "3rd-place-medal", "sports-medal", "tractor", "locked", "check-mark-button",
        "crown", "party-popper", "confetti-ball", "womans-clothes", "bell", "money-bag", "sun", "crescent-moon",
        "locomotive", "high-voltage", "hourglass-not-done", "dashing-away", "fire", "ribbon",
    };

    public static string Folder(string repo) => Path.Combine(repo, "tools", "content-art", "svg");

    /// <summary>Copies the used emoji out of an Iconify JSON file into svg/, one SVG document each.</summary>
    public static void Extract(string iconsJson, string repo)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(iconsJson));
        var root = doc.RootElement;
        int defW = root.TryGetProperty("width", out var w) ? w.GetInt32() : 16;
        int defH = root.TryGetProperty("height", out var h) ? h.GetInt32() : 16;
        var icons = root.GetProperty("icons");
        var aliases = root.TryGetProperty("aliases", out var a) ? a : default;
        var folder = Folder(repo);
        Directory.CreateDirectory(folder);
        int written = 0;
        foreach (var name in Used.Distinct())
        {
            var icon = Resolve(icons, aliases, name) ?? throw new ArgumentException("the icon set has no " + name);
            int left = icon.TryGetProperty("left", out var l) ? l.GetInt32() : 0;
            int top = icon.TryGetProperty("top", out var t) ? t.GetInt32() : 0;
            int iw = icon.TryGetProperty("width", out var ww) ? ww.GetInt32() : defW;
            int ih = icon.TryGetProperty("height", out var hh) ? hh.GetInt32() : defH;
            var svg = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{2}\" height=\"{3}\" viewBox=\"{0} {1} {2} {3}\">{4}</svg>\n",
                left, top, iw, ih, icon.GetProperty("body").GetString());
            if (BundlePacker.WriteIfChanged(Path.Combine(folder, name + ".svg"), Encoding.UTF8.GetBytes(svg))) written++;
        }
        Console.WriteLine("content-art: " + written + " SVG files written to " + folder);
    }

    static JsonElement? Resolve(JsonElement icons, JsonElement aliases, string name)
    {
        for (int depth = 0; depth < 8; depth++)
        {
            if (icons.TryGetProperty(name, out var icon)) return icon;
            if (aliases.ValueKind != JsonValueKind.Object || !aliases.TryGetProperty(name, out var alias) || !alias.TryGetProperty("parent", out var parent)) return null;
            name = parent.GetString();
        }
        return null;
    }

    /// <summary>The SVG text of a used emoji.</summary>
    public static string Read(string repo, string name)
    {
        if (!Used.Contains(name)) throw new ArgumentException("emoji " + name + " is not in SvgSources.Used");
        var path = Path.Combine(Folder(repo), name + ".svg");
        if (!File.Exists(path)) throw new FileNotFoundException("missing SVG source " + path + " (run extract-svg)");
        return File.ReadAllText(path);
    }
}
