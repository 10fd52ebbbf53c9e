using System.Text.Json;
using SkiaSharp;
using Velmor.Engine;

namespace Velmor.ContentArt;

/// <summary>One picture to place: the image, its pivot (fractions from the bottom-left) and an optional nine-slice border.</summary>
public sealed record Pic(SKBitmap image, float pivotX = 0.5f, float pivotY = 0.5f, float[] border = null);

/// <summary>
/// An atlas being filled: sprites are packed in rows (tallest first) into one picture at most
/// 4096 pixels wide, 2 pixels apart. A sheet drawn finer than the world (<see cref="pixelsPerUnit"/>
/// above 1) keeps its sprites' size in the world and gives them more pixels to be shown large with.
/// </summary>
public sealed class Sheet
{
    public readonly string name;
    public readonly float pixelsPerUnit;
    public readonly List<(string name, Pic pic)> sprites = new();

    public Sheet(string name, float pixelsPerUnit = 1) => (this.name, this.pixelsPerUnit) = (name, pixelsPerUnit);

    public Sheet Add(string spriteName, Pic pic)
    {
        if (sprites.Any(s => s.name == spriteName)) throw new InvalidDataException("atlas " + name + " already has " + spriteName);
        sprites.Add((spriteName, pic.border == null ? Trim(pic) : pic));
        return this;
    }

    /// <summary>The picture without its fully transparent margins; the pivot stays on the same pixel.</summary>
    public static Pic Trim(Pic pic)
    {
        var b = pic.image;
        int w = b.Width, h = b.Height, left = w, right = -1, top = h, bottom = -1;
        var pixels = b.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (pixels[y * w + x].Alpha > 2)
                {
                    if (x < left) left = x;
                    if (x > right) right = x;
                    if (y < top) top = y;
                    if (y > bottom) bottom = y;
                }
        if (right < 0) return pic;
        left = Math.Max(0, left - 1); top = Math.Max(0, top - 1); right = Math.Min(w - 1, right + 1); bottom = Math.Min(h - 1, bottom + 1);
        if (left == 0 && top == 0 && right == w - 1 && bottom == h - 1) return pic;
        int nw = right - left + 1, nh = bottom - top + 1;
        var cropped = new SKBitmap(new SKImageInfo(nw, nh, SKColorType.Rgba8888, SKAlphaType.Premul));
        b.ExtractSubset(cropped, new SKRectI(left, top, right + 1, bottom + 1));
        var copy = cropped.Copy();
        float px = pic.pivotX * w - left, pyFromTop = (1 - pic.pivotY) * h - top;
        return new Pic(copy, px / nw, 1 - pyFromTop / nh, pic.border);
    }

    public Sheet Add(string spriteName, SKBitmap image, float pivotX = 0.5f, float pivotY = 0.5f) => Add(spriteName, new Pic(image, pivotX, pivotY));

    /// <summary>The packed picture and its sheet entry.</summary>
    public (byte[] png, BundleAssetInfo info) Pack(string file)
    {
        const int pad = 2;
        long area = sprites.Sum(s => (long)(s.pic.image.Width + pad) * (s.pic.image.Height + pad));
        int maxW = sprites.Count == 0 ? 1 : sprites.Max(s => s.pic.image.Width + pad);
        int width = Math.Min(4096, Math.Max(maxW, NextPow2((int)Math.Ceiling(Math.Sqrt(area * 1.15)))));
        var order = sprites.Select((s, i) => (s, i)).OrderByDescending(t => t.s.pic.image.Height).ThenBy(t => t.i).Select(t => t.s).ToList();
        var placed = new List<(string name, Pic pic, int x, int y)>();
        int x = 0, y = 0, rowH = 0;
        foreach (var (n, pic) in order)
        {
            if (x + pic.image.Width > width)
            {
                x = 0;
                y += rowH + pad;
                rowH = 0;
            }
            placed.Add((n, pic, x, y));
            x += pic.image.Width + pad;
            rowH = Math.Max(rowH, pic.image.Height);
        }
        int height = Math.Max(1, y + rowH);
        if (height > 4096) throw new InvalidDataException("atlas " + name + " does not fit 4096 x 4096");
        using var atlas = Painter.Draw(width, height, c =>
        {
            foreach (var p in placed) c.DrawBitmap(p.pic.image, p.x, p.y, SKSamplingOptions.Default, null);
        });
        var info = new BundleAssetInfo
        {
            name = name, kind = BundleAssetKind.Atlas, file = file, pixelsPerUnit = pixelsPerUnit,
            sprites = sprites.Select(s =>
            {
                var p = placed.First(q => q.name == s.name);
                return new BundleSpriteInfo { name = s.name, x = p.x, y = p.y, width = p.pic.image.Width, height = p.pic.image.Height, pivotX = s.pic.pivotX, pivotY = s.pic.pivotY, border = s.pic.border };
            }).ToList(),
        };
        return (Painter.Png(atlas), info);
    }

    static int NextPow2(int v)
    {
        int p = 64;
        while (p < v) p *= 2;
        return p;
    }
}

/// <summary>
/// A folder of output: the packaged atlases and sprites (content/Art/Package) or one bundle's
/// sources (content/Art/Bundles/&lt;stem&gt;, with its index bundle.json). Files that the run did
/// not write are removed at <see cref="Finish"/>; files whose bytes did not change are left alone.
/// </summary>
public sealed class OutputFolder
{
    readonly string root;
    readonly bool bundle;
    readonly BundleIndex index;
    readonly HashSet<string> written = new(StringComparer.Ordinal);

    public OutputFolder(string root, string name, bool bundle)
    {
        this.root = root;
        this.bundle = bundle;
        index = new BundleIndex { name = name };
        Directory.CreateDirectory(root);
    }

    public int AssetCount => index.assets.Count;

    void Write(string file, byte[] bytes)
    {
        if (!written.Add(file)) throw new InvalidDataException("written twice: " + file);
        BundlePacker.WriteIfChanged(Path.Combine(root, file), bytes);
    }

    /// <summary>A packed atlas: in a bundle an index entry, in the package a picture and a sheet of the same name.</summary>
    public void Atlas(Sheet sheet)
    {
        if (bundle)
        {
            var (png, info) = sheet.Pack("atlases/" + sheet.name + ".png");
            Write(info.file, png);
            index.assets.Add(info);
        }
        else
        {
            var (png, info) = sheet.Pack(sheet.name + ".png");
            Write(sheet.name + ".png", png);
            var one = new BundleIndex { name = sheet.name };
            one.assets.Add(info);
            Write(sheet.name + ".json", one.ToJson());
        }
    }

    public void Sprite(string name, Pic pic)
    {
        var file = (bundle ? "sprites/" : "Sprites/") + name + ".png";
        Write(file, Painter.Png(pic.image));
        if (bundle)
            index.assets.Add(new BundleAssetInfo { name = name, kind = BundleAssetKind.Sprite, file = file, pivotX = pic.pivotX, pivotY = pic.pivotY, pixelsPerUnit = 1, border = pic.border });
    }

    public void Data(string name, object value)
    {
        var file = "data/" + name + ".json";
        Write(file, JsonSerializer.SerializeToUtf8Bytes(value, new JsonSerializerOptions { WriteIndented = true }));
        index.assets.Add(new BundleAssetInfo { name = name, kind = BundleAssetKind.Data, file = file });
    }

    public void Template(string name, string builder, Dictionary<string, string> refs, object data = null)
    {
        index.assets.Add(new BundleAssetInfo
        {
            name = name, kind = BundleAssetKind.Template, builder = builder, refs = refs,
            data = data == null ? null : JsonSerializer.SerializeToElement(data),
        });
    }

    public void Finish()
    {
        if (bundle) Write(BundleIndex.EntryName, index.ToJson());
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (!written.Contains(rel) && !rel.EndsWith("README.md", StringComparison.Ordinal)) File.Delete(file);
        }
    }
}
