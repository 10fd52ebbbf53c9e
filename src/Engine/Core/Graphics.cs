using System.Globalization;
using System.Numerics;

namespace Velmor.Engine;

/// <summary>A colour with float channels 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0);
    public static Color green => new(0, 1, 0);
    public static Color blue => new(0, 0, 1);
    public static Color yellow => new(1, 0.92156863f, 0.015686275f);
    public static Color gray => new(0.5f, 0.5f, 0.5f);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>8-bit channels (rounded, clamped).</summary>
    public (byte r, byte g, byte b, byte a) ToBytes() => (B(r), B(g), B(b), B(a));

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Reads "#RGB", "#RRGGBB" or "#RRGGBBAA" (leading # optional).</summary>
    public static bool TryParseHtmlString(string text, out Color color)
    {
        color = white;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text[0] == '#' ? text.Substring(1) : text;
        if (s.Length == 3) s = string.Concat(s.Select(ch => new string(ch, 2)));
        if (s.Length == 6) s += "FF";
        if (s.Length != 8 || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}

/// <summary>An axis-aligned rectangle: position of its minimum corner and size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width / 2f, y + height / 2f);

    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public bool Overlaps(Rect o) => o.x < xMax && o.xMax > x && o.y < yMax && o.yMax > y;

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>The smallest rectangle holding both.</summary>
    public static Rect Union(Rect a, Rect b) => MinMaxRect(MathF.Min(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));

    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);
}

/// <summary>
/// An image in memory: RGBA 8-bit pixels, rows from the top. The window backend uploads it to
/// the graphics card the first time it is drawn (and again after <see cref="Apply"/>).
/// </summary>
public sealed class Texture2D : Texture
{
    byte[] pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
    }

    internal Texture2D(int width, int height, byte[] rgba)
    {
        this.width = width;
        this.height = height;
        pixels = rgba;
    }

    public string name { get; set; } = "";
    public int width { get; private set; }
    public int height { get; private set; }

    /// <summary>Bumped by every change, so the backend knows to upload again.</summary>
    internal int version;
    /// <summary>Backend's handle of the uploaded copy.</summary>
    internal object gpu;

    /// <summary>The RGBA bytes, rows from the top (a live view: call <see cref="Apply"/> after changing them).</summary>
    public byte[] GetRawTextureData() => pixels;

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= width || (uint)y >= height) return Color.clear;
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= width || (uint)y >= height) return;
        int i = (y * width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        pixels[i] = r;
        pixels[i + 1] = g;
        pixels[i + 2] = b;
        pixels[i + 3] = a;
    }

    public void Apply() => version++;

    int opaqueVersion = -1;
    bool opaque;

    /// <summary>Whether every pixel of the image is fully opaque (looked at once per change).</summary>
    internal bool Opaque
    {
        get
        {
            if (opaqueVersion == version) return opaque;
            opaqueVersion = version;
            opaque = true;
            var p = pixels;
            for (int i = 3; i < p.Length; i += 4)
                if (p[i] != 255) { opaque = false; break; }
            return opaque;
        }
    }

    /// <summary>Bytes of a picture a frame's share of <see cref="PrepareForDrawing"/> sends to the graphics card.</summary>
    public const int PrepareBytesPerFrame = 2 * 1024 * 1024;

    /// <summary>
    /// A step routine that makes the picture ready to draw (in a window: uploads it to the
    /// graphics card, a band of rows a frame), so that its first draw costs no upload and no
    /// frame pays for a whole big picture. Runs on the main thread; ends at once headless.
    /// </summary>
    public System.Collections.IEnumerator PrepareForDrawing()
    {
        while (true)
        {
            var world = EngineWorld.Current;
            if (world == null || world.platform.PrepareTexture(this, PrepareBytesPerFrame)) yield break;
            yield return null;
        }
    }

    /// <summary>Replaces the image with a decoded PNG or JPEG; false (image unchanged) when the bytes are not one.</summary>
    public bool LoadImage(byte[] data)
    {
        var decoded = ImageCodec.Decode(data);
        if (decoded == null) return false;
        (width, height, pixels) = decoded.Value;
        version++;
        return true;
    }

    /// <summary>A texture decoded from PNG or JPEG bytes, or null.</summary>
    public static Texture2D FromImageBytes(byte[] data, string name = "")
    {
        var decoded = ImageCodec.Decode(data);
        return decoded == null ? null : new Texture2D(decoded.Value.w, decoded.Value.h, decoded.Value.rgba) { name = name ?? "" };
    }

    /// <summary>PNG bytes of the image.</summary>
    public byte[] EncodeToPNG() => ImageCodec.EncodePng(width, height, pixels);
}
