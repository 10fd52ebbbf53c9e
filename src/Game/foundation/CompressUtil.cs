using System.IO.Compression;

namespace Velmor.Util;

/// <summary>Raw Deflate (RFC 1951, no zlib or gzip framing) and Base64 helpers.</summary>
public static class CompressUtil
{
    /// <summary>Starting capacity of the output buffers (1 MiB); they grow past it as needed.</summary>
    public const int INITIAL_CAPACITY = 1048576;

    static readonly ZLibCompressionOptions DefaultLevel = new()
    {
        CompressionLevel = 6,
        CompressionStrategy = ZLibCompressionStrategy.Default,
    };

    /// <summary>Raw Deflate of <paramref name="data"/> at the default level (6), 32 KiB window.</summary>
    public static byte[] Compress(byte[] data)
    {
        if (data == null) throw new ArgumentNullException(nameof(data));
        using var output = new MemoryStream(INITIAL_CAPACITY);
        using (var deflate = new DeflateStream(output, DefaultLevel, leaveOpen: true))
        {
            deflate.Write(data, 0, data.Length);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Inflates a raw Deflate stream. A stream that is not raw Deflate raises
    /// <see cref="IOException"/> (the codec's <see cref="InvalidDataException"/> inside).
    /// </summary>
    public static byte[] Decompress(byte[] data)
    {
        if (data == null) throw new ArgumentNullException(nameof(data));
        using var output = new MemoryStream(INITIAL_CAPACITY);
        try
        {
            using var input = new MemoryStream(data, writable: false);
            using var inflate = new DeflateStream(input, CompressionMode.Decompress);
            inflate.CopyTo(output);
        }
        catch (InvalidDataException e)
        {
            throw new IOException("the data is not a valid raw Deflate stream", e);
        }
        return output.ToArray();
    }

    /// <summary>Base64 text, standard alphabet, with padding, without line breaks.</summary>
    public static string ToBase64(byte[] data) => Convert.ToBase64String(data);

    /// <summary>Bytes of Base64 text; invalid text raises <see cref="FormatException"/>.</summary>
    public static byte[] FromBase64(string data) => Convert.FromBase64String(data);
}
