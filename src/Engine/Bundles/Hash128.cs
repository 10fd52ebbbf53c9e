using System.Globalization;
using System.Security.Cryptography;

namespace Velmor.Engine;

/// <summary>
/// A 128-bit content hash (the MD5 of a bundle file), written as 32 lower-case hex digits.
/// The default value (all zero) is not a valid hash.
/// </summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    readonly ulong hi, lo;

    public Hash128(ulong hi, ulong lo)
    {
        this.hi = hi;
        this.lo = lo;
    }

    /// <summary>A hash made from a plain version number (for caches keyed by version).</summary>
    public Hash128(uint version) : this(0, version) { }

    public bool isValid => hi != 0 || lo != 0;

    /// <summary>The MD5 of the bytes.</summary>
    public static Hash128 Compute(byte[] data) => FromBytes(MD5.HashData(data ?? Array.Empty<byte>()));

    /// <summary>The MD5 of a stream's remaining bytes.</summary>
    public static Hash128 Compute(Stream stream) => FromBytes(MD5.HashData(stream));

    public static Hash128 FromBytes(ReadOnlySpan<byte> b)
    {
        if (b.Length != 16) throw new ArgumentException("A 128-bit hash has 16 bytes.");
        ulong h = 0, l = 0;
        for (int i = 0; i < 8; i++) h = (h << 8) | b[i];
        for (int i = 8; i < 16; i++) l = (l << 8) | b[i];
        return new Hash128(h, l);
    }

    /// <summary>Reads 32 hex digits; the default (invalid) hash for anything else.</summary>
    public static Hash128 Parse(string hex)
    {
        TryParse(hex, out var h);
        return h;
    }

    public static bool TryParse(string hex, out Hash128 hash)
    {
        hash = default;
        if (hex == null || hex.Length != 32) return false;
        if (!ulong.TryParse(hex.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var h)) return false;
        if (!ulong.TryParse(hex.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var l)) return false;
        hash = new Hash128(h, l);
        return true;
    }

    public override string ToString() => hi.ToString("x16", CultureInfo.InvariantCulture) + lo.ToString("x16", CultureInfo.InvariantCulture);

    public bool Equals(Hash128 o) => hi == o.hi && lo == o.lo;
    public override bool Equals(object obj) => obj is Hash128 h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(hi, lo);
    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}

/// <summary>The CRC-32 (IEEE 802.3, as zip and PNG use it) of bytes or of a file.</summary>
public static class Crc32
{
    static readonly uint[] table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data) => Append(0, data);

    /// <summary>Continues a CRC over more bytes (start with 0).</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        uint c = ~crc;
        foreach (var b in data) c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    public static uint ComputeFile(string path)
    {
        using var s = File.OpenRead(path);
        var buffer = new byte[81920];
        uint crc = 0;
        int n;
        while ((n = s.Read(buffer, 0, buffer.Length)) > 0) crc = Append(crc, buffer.AsSpan(0, n));
        return crc;
    }
}
