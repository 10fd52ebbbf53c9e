namespace Velmor.Util;

/// <summary>Packaged text resources by name ("BuildVersion", "Json/item") from the content folder.</summary>
internal static class PackagedText
{
    static readonly string[] Extensions = { ".txt", ".json", ".bytes", "" };

    /// <summary>Content folder beside the running binary, unless set (tests).</summary>
    internal static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The text of the resource, or null when there is none.</summary>
    public static string Load(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var ext in Extensions)
        {
            var path = Path.Combine(Root, name + ext);
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        return null;
    }
}
