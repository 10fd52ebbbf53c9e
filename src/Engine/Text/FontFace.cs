using System.Buffers.Binary;
using System.Text;

namespace Velmor.Engine;

/// <summary>
/// One face of a TrueType/OpenType file (a face of a .ttc collection is cut out into a standalone
/// font): which characters it has, their advances and its vertical metrics. Pure managed code, so
/// text can be measured without a window.
/// </summary>
public sealed class FontFace
{
    readonly Dictionary<int, int> cmap = new();
    ushort[] advances;
    int unitsPerEm;

    /// <summary>Standalone font file bytes (what a rasteriser loads).</summary>
    public byte[] Data { get; private set; }

    /// <summary>".ttf" or ".otf".</summary>
    public string FileType { get; private set; }

    public string FamilyName { get; private set; } = "";
    public string SourcePath { get; private set; } = "";
    public int Ascent { get; private set; }
    public int Descent { get; private set; }
    public int LineGap { get; private set; }

    /// <summary>Number of characters mapped.</summary>
    public int CharacterCount => cmap.Count;

    public bool HasGlyph(int codepoint) => cmap.TryGetValue(codepoint, out var g) && g != 0;

    /// <summary>
    /// Size multiplier that gives this face the same em size as the first face of its chain
    /// (rasterisers size a face by ascent - descent, which differs a lot between faces).
    /// </summary>
    public float SizeFactor { get; internal set; } = 1f;

    /// <summary>The size to rasterise at for a nominal text size.</summary>
    public float DrawSize(float pixelSize) => pixelSize * SizeFactor;

    /// <summary>Scale from font units to pixels for a nominal size.</summary>
    public float Scale(float pixelSize) => Ascent - Descent == 0 ? 0 : DrawSize(pixelSize) / (Ascent - Descent);

    internal float HeightPerEm => unitsPerEm == 0 ? 1f : (float)(Ascent - Descent) / unitsPerEm;

    /// <summary>Advance of a character in pixels at a size (0 when the face lacks it).</summary>
    public float Advance(int codepoint, float pixelSize)
    {
        if (!cmap.TryGetValue(codepoint, out var g) || advances == null || advances.Length == 0) return 0;
        var a = g < advances.Length ? advances[g] : advances[^1];
        return a * Scale(pixelSize);
    }

    /// <summary>Height above the baseline in pixels at a size.</summary>
    public float AscentPixels(float pixelSize) => Ascent * Scale(pixelSize);

    /// <summary>Reads the face; for a collection, the face whose family name contains <paramref name="familyHint"/> (else face 0). Null when the file is not a font.</summary>
    public static FontFace Load(string path, string familyHint = null)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var f = FromBytes(bytes, familyHint);
            if (f != null) f.SourcePath = path;
            return f;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static FontFace FromBytes(byte[] file, string familyHint = null)
    {
        try
        {
            if (file.Length < 12) return null;
            uint tag = U32(file, 0);
            if (tag == 0x74746366)   // 'ttcf'
            {
                int count = (int)U32(file, 8);
                FontFace first = null;
                for (int i = 0; i < count; i++)
                {
                    int offset = (int)U32(file, 12 + 4 * i);
                    var face = Parse(file, offset, true);
                    if (face == null) continue;
                    first ??= face;
                    if (familyHint == null || face.FamilyName.Contains(familyHint, StringComparison.OrdinalIgnoreCase)) return face;
                }
                return familyHint == null ? first : null;
            }
            return Parse(file, 0, false);
        }
        catch (Exception e) when (e is IndexOutOfRangeException || e is ArgumentException)
        {
            return null;
        }
    }

    static FontFace Parse(byte[] file, int dirOffset, bool extract)
    {
        uint version = U32(file, dirOffset);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565) return null;
        int numTables = U16(file, dirOffset + 4);
        var tables = new Dictionary<string, (int off, int len)>();
        for (int i = 0; i < numTables; i++)
        {
            int rec = dirOffset + 12 + 16 * i;
            var name = Encoding.ASCII.GetString(file, rec, 4);
            tables[name] = ((int)U32(file, rec + 8), (int)U32(file, rec + 12));
        }
        if (!tables.ContainsKey("cmap") || !tables.ContainsKey("hhea") || !tables.ContainsKey("head")) return null;
        var face = new FontFace { FileType = version == 0x4F54544F ? ".otf" : ".ttf" };
        face.ReadCmap(file, tables["cmap"].off);
        var hhea = tables["hhea"].off;
        face.Ascent = (short)U16(file, hhea + 4);
        face.Descent = (short)U16(file, hhea + 6);
        face.LineGap = (short)U16(file, hhea + 8);
        int metrics = U16(file, hhea + 34);
        face.unitsPerEm = U16(file, tables["head"].off + 18);
        if (tables.TryGetValue("hmtx", out var hmtx))
        {
            face.advances = new ushort[metrics];
            for (int i = 0; i < metrics; i++) face.advances[i] = (ushort)U16(file, hmtx.off + 4 * i);
        }
        if (tables.TryGetValue("name", out var nameT)) face.FamilyName = ReadFamily(file, nameT.off);
        face.Data = extract ? Extract(file, tables) : file;
        return face;
    }

    void ReadCmap(byte[] f, int cmapOff)
    {
        int n = U16(f, cmapOff + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmapOff + 4 + 8 * i;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            int sub = cmapOff + (int)U32(f, rec + 4);
            int format = U16(f, sub);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) return;
        if (U16(f, best) == 12)
        {
            int groups = (int)U32(f, best + 12);
            for (int g = 0; g < groups; g++)
            {
                int rec = best + 16 + 12 * g;
                int start = (int)U32(f, rec), end = (int)U32(f, rec + 4), glyph = (int)U32(f, rec + 8);
                for (int c = start; c <= end && c <= 0x10FFFF; c++) cmap[c] = glyph + (c - start);
            }
            return;
        }
        int segX2 = U16(f, best + 6);
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffs = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(f, ends + 2 * s), start = U16(f, starts + 2 * s);
            short delta = (short)U16(f, deltas + 2 * s);
            int ro = U16(f, rangeOffs + 2 * s);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (ro == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = rangeOffs + 2 * s + ro + 2 * (c - start);
                    glyph = U16(f, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) cmap[c] = glyph;
            }
        }
    }

    static string ReadFamily(byte[] f, int off)
    {
        int count = U16(f, off + 2), strings = off + U16(f, off + 4);
        string fallback = "";
        for (int i = 0; i < count; i++)
        {
            int rec = off + 6 + 12 * i;
            int platform = U16(f, rec), nameId = U16(f, rec + 6), len = U16(f, rec + 8), at = strings + U16(f, rec + 10);
            if (nameId != 1 && nameId != 4) continue;
            string s = platform == 3 || platform == 0 ? Encoding.BigEndianUnicode.GetString(f, at, len) : Encoding.ASCII.GetString(f, at, len);
            if (nameId == 4 && platform == 3) return s;
            if (fallback.Length == 0) fallback = s;
        }
        return fallback;
    }

    /// <summary>Cuts one face out of a collection into a standalone font file.</summary>
    static byte[] Extract(byte[] file, Dictionary<string, (int off, int len)> tables)
    {
        var names = tables.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        int header = 12 + 16 * names.Length;
        long total = header + names.Sum(n => (tables[n].len + 3L) & ~3L);
        var outp = new byte[total];
        bool cff = tables.ContainsKey("CFF ") || tables.ContainsKey("CFF2");
        BinaryPrimitives.WriteUInt32BigEndian(outp.AsSpan(0), cff ? 0x4F54544Fu : 0x00010000u);
        BinaryPrimitives.WriteUInt16BigEndian(outp.AsSpan(4), (ushort)names.Length);
        int pos = header;
        for (int i = 0; i < names.Length; i++)
        {
            var (off, len) = tables[names[i]];
            int rec = 12 + 16 * i;
            Encoding.ASCII.GetBytes(names[i], 0, 4, outp, rec);
            BinaryPrimitives.WriteUInt32BigEndian(outp.AsSpan(rec + 8), (uint)pos);
            BinaryPrimitives.WriteUInt32BigEndian(outp.AsSpan(rec + 12), (uint)len);
            Buffer.BlockCopy(file, off, outp, pos, len);
            pos += (len + 3) & ~3;
        }
        return outp;
    }

    static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at, 2));
    static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at, 4));

    public override string ToString() => FamilyName;
}

/// <summary>
/// The ordered list of faces text is drawn with: each character comes from the first face that
/// has it. The default chain covers Latin (DejaVu Sans), Japanese (Noto Sans CJK JP) and
/// Traditional Chinese (Noto Sans CJK TC), looked up in content/fonts first, then in the
/// system's font folders.
/// </summary>
public sealed class FontChain
{
    // the faces as an array: per-glyph lookups walk it without an enumerator object
    readonly FontFace[] faces;

    public IReadOnlyList<FontFace> Faces => faces;

    public FontChain(IEnumerable<FontFace> faces)
    {
        this.faces = faces.Where(f => f != null).ToArray();
        if (this.faces.Length == 0) return;
        float reference = this.faces[0].HeightPerEm;
        foreach (var f in this.faces) f.SizeFactor = reference <= 0 ? 1f : f.HeightPerEm / reference;
    }

    /// <summary>The face that draws the character: the first that has it, or null.</summary>
    public FontFace FaceFor(int codepoint)
    {
        foreach (var f in faces)
            if (f.HasGlyph(codepoint)) return f;
        return null;
    }

    /// <summary>The ascent of the tallest face at a pixel size (where every face's first line starts).</summary>
    public float MaxAscentPixels(float size)
    {
        float ascent = float.MinValue;
        foreach (var f in faces) ascent = Math.Max(ascent, f.AscentPixels(size));
        return ascent;
    }

    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    public System.Numerics.Vector2 Measure(string text, float size, float lineSpacing = 1.2f)
    {
        if (string.IsNullOrEmpty(text)) return System.Numerics.Vector2.Zero;
        float w = 0, line = 0;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CharExtensions.ConvertToUtf32OrSelf(text, ref i);
            if (cp == '\n') { lines++; w = Math.Max(w, line); line = 0; continue; }
            line += AdvanceOf(cp, size);
        }
        w = Math.Max(w, line);
        return new System.Numerics.Vector2(w, size + (lines - 1) * size * lineSpacing);
    }

    /// <summary>Advance of one character; a missing one advances half the size.</summary>
    public float AdvanceOf(int cp, float size)
    {
        var f = FaceFor(cp);
        return f == null ? (cp == ' ' ? size * 0.3f : size * 0.5f) : f.Advance(cp, size);
    }

    static FontChain standard;
    static readonly object gate = new();

    /// <summary>The default chain (found once); empty when no font file is present.</summary>
    public static FontChain Default
    {
        get
        {
            lock (gate) return standard ??= Discover(Path.Combine(AppContext.BaseDirectory, "content", "fonts"));
        }
    }

    static readonly (string file, string hint)[] Wanted =
    {
        ("DejaVuSans.ttf", null),
        ("NotoSansCJK-Regular.ttc", "CJK JP"),
        ("NotoSansCJK-Regular.ttc", "CJK TC"),
    };

    static readonly string[] SystemFolders =
    {
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/opentype/noto",
        "/usr/share/fonts/truetype/noto",
        "/usr/share/fonts/noto-cjk",
        "/usr/share/fonts/google-noto-cjk",
        "/usr/local/share/fonts",
        "/Library/Fonts",
        "C:\\Windows\\Fonts",
    };

    /// <summary>Finds the default faces in <paramref name="vendored"/>, then in the system folders.</summary>
    public static FontChain Discover(string vendored)
    {
        var faces = new List<FontFace>();
        var cache = new Dictionary<string, byte[]>();
        foreach (var (file, hint) in Wanted)
        {
            var path = new[] { vendored }.Concat(SystemFolders).Where(d => d != null).Select(d => Path.Combine(d, file)).FirstOrDefault(File.Exists);
            if (path == null)
            {
                Log.Warning("Font not found: " + file + (hint == null ? "" : " (" + hint + ")"));
                continue;
            }
            try
            {
                if (!cache.TryGetValue(path, out var bytes)) cache[path] = bytes = File.ReadAllBytes(path);
                var face = FontFace.FromBytes(bytes, hint);
                if (face == null) Log.Warning("Font unreadable: " + path);
                else faces.Add(face);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Log.Warning("Font unreadable: " + path + ": " + e.Message);
            }
        }
        return new FontChain(faces);
    }
}

static class CharExtensions
{
    /// <summary>The code point at i (advancing i past a surrogate pair).</summary>
    public static int ConvertToUtf32OrSelf(string s, ref int i)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(s[i], s[i + 1]);
            i++;
            return cp;
        }
        return s[i];
    }
}
