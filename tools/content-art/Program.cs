namespace Velmor.ContentArt;

/// <summary>
/// Commands:
///   render [--repo DIR]                 draw every picture into content/Art, then bundle
///   web [--repo DIR]                    draw only the pictures served from the web address (content/Art/Web)
///   loader [--repo DIR]                 draw only the boot loader's splash picture (content/Loader)
///   bundle [--repo DIR] [--platform P]  pack content/Art/Bundles into content/AB/&lt;platform&gt;/
///   extract-svg ICONS.json [--repo DIR] copy the SVGs the art uses out of an icon-set file
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: render | bundle | extract-svg ICONS.json   [--repo DIR] [--platform NAME]");
            return 2;
        }
        string repo = Option(args, "--repo") ?? FindRepo();
        if (repo == null)
        {
            Console.Error.WriteLine("Cannot find the repository (no Velmor.sln above the working folder); pass --repo.");
            return 2;
        }
        repo = Path.GetFullPath(repo);
        try
        {
            switch (args[0])
            {
                case "bundle":
                    var platforms = (Option(args, "--platform") ?? string.Join(",", BundlePacker.Platforms)).Split(',', StringSplitOptions.RemoveEmptyEntries);
                    foreach (var p in platforms) BundlePacker.Pack(repo, p);
                    return 0;
                case "render":
                    ArtRenderer.RenderAll(repo);
                    WebImages.Render(repo);
                    LoaderImages.Render(repo);
                    foreach (var p in BundlePacker.Platforms) BundlePacker.Pack(repo, p);
                    return 0;
                case "web":
                    Painter.Init(repo);
                    WebImages.Render(repo);
                    return 0;
                case "loader":
                    Painter.Init(repo);
                    LoaderImages.Render(repo);
                    return 0;
                case "extract-svg":
                    if (args.Length < 2) throw new ArgumentException("extract-svg needs the icon-set JSON file");
                    SvgSources.Extract(args[1], repo);
                    return 0;
                default:
                    Console.Error.WriteLine("unknown command " + args[0]);
                    return 2;
            }
        }
        catch (Exception e) when (e is IOException || e is ArgumentException || e is InvalidDataException || e is Velmor.Engine.BundleFormatException || e is System.Text.Json.JsonException)
        {
            Console.Error.WriteLine("content-art: " + e.Message);
            return 1;
        }
    }

    static string Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static string FindRepo()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velmor.sln"))) return d.FullName;
        return null;
    }
}
