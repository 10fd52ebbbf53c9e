using System.Buffers;
using System.IO.Compression;
using System.Runtime.CompilerServices;

namespace Velmor.Util;

/// <summary>Raw Deflate (RFC 1951, no zlib or gzip framing) and Base64 helpers.</summary>
public static class CompressUtil
{
    /// <summary>Starting capacity of the output buffers (1 MiB); they grow past it as needed.</summary>
    public const int INITIAL_CAPACITY = 1048576;

    /// <summary>
    /// Most bytes <see cref="Decompress(byte[])"/> inflates to: 32 MiB. The largest real payload,
    /// the master-data document, is far below it; anything beyond is refused rather than held in
    /// memory (a small crafted stream can inflate to gigabytes).
    /// </summary>
    public const int MAX_INFLATED_LENGTH = 32 << 20;

    // Deflate of nothing: one empty final block with fixed codes. The codec writes no bytes at all
    // for an empty input, which is not a complete stream.
    static readonly byte[] EmptyStream = { 0x03, 0x00 };

    static readonly ZLibCompressionOptions DefaultLevel = new()
    {
        CompressionLevel = 6,
        CompressionStrategy = ZLibCompressionStrategy.Default,
    };

    // Without this switch the codec takes a stream that ends before its final block as complete,
    // so a cut-off body or record would read as shorter data. It is read once, when the codec is
    // first used, so it is set as the assembly loads (the projects' runtime settings set it too).
    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "the codec's switch must be set before any code of this library first uses it, whichever program loads it")]
    internal static void RequireFinalBlock() => AppContext.SetSwitch("System.IO.Compression.UseStrictValidation", true);

    /// <summary>Raw Deflate of <paramref name="data"/> at the default level (6), 32 KiB window.</summary>
    public static byte[] Compress(byte[] data)
    {
        if (data == null) throw new ArgumentNullException(nameof(data));
        if (data.Length == 0) return (byte[])EmptyStream.Clone();
        using var output = new PooledBufferStream(Math.Min(INITIAL_CAPACITY, Math.Max(4096, data.Length / 2)));
        using (var deflate = new DeflateStream(output, DefaultLevel, leaveOpen: true))
        {
            deflate.Write(data, 0, data.Length);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Inflates a raw Deflate stream to at most <see cref="MAX_INFLATED_LENGTH"/> bytes. A stream
    /// that is not raw Deflate, ends before its final block, goes on after it, or inflates past the limit raises
    /// <see cref="IOException"/> (<see cref="InflateLimitException"/> for the last).
    /// </summary>
    public static byte[] Decompress(byte[] data) => Decompress(data, MAX_INFLATED_LENGTH);

    /// <summary>The same with a limit of the caller's (at most <paramref name="maxLength"/> bytes out).</summary>
    public static byte[] Decompress(byte[] data, int maxLength)
    {
        if (data == null) throw new ArgumentNullException(nameof(data));
        if (maxLength < 0) throw new ArgumentOutOfRangeException(nameof(maxLength));
        // not even a final block: nothing written by a Deflate encoder looks like this
        if (data.Length == 0) throw new IOException("the data is empty, not a raw Deflate stream");
        try
        {
            var input = new LastByteAlone(data);
            using var inflate = new DeflateStream(input, CompressionMode.Decompress);
            var inflated = ReadBounded(inflate, data.Length, maxLength);
            if (input.Given < data.Length) throw new IOException("bytes after the end of the raw Deflate stream");
            return inflated;
        }
        catch (InvalidDataException e)
        {
            throw new IOException("the data is not a complete raw Deflate stream", e);
        }
    }

    /// <summary>
    /// Inflates one gzip member (RFC 1952) to at most <paramref name="maxLength"/> bytes: the
    /// package envelope's layer. Data that is not gzip, ends early, or inflates past the limit
    /// raises <see cref="IOException"/> (<see cref="InflateLimitException"/> for the last); the
    /// limit is enforced while inflating, so nothing past it is ever held.
    /// </summary>
    public static byte[] DecompressGzip(byte[] data, int maxLength)
    {
        if (data == null) throw new ArgumentNullException(nameof(data));
        if (maxLength < 0) throw new ArgumentOutOfRangeException(nameof(maxLength));
        if (data.Length == 0) throw new IOException("the data is empty, not a gzip stream");
        try
        {
            using var input = new MemoryStream(data, writable: false);
            using var inflate = new GZipStream(input, CompressionMode.Decompress);
            return ReadBounded(inflate, data.Length, maxLength);
        }
        catch (InvalidDataException e)
        {
            throw new IOException("the data is not a complete gzip stream", e);
        }
    }

    static byte[] ReadBounded(Stream inflate, int packedLength, int maxLength)
    {
        // a good stream rarely inflates to more than a few times its size; start near that
        long guess = Math.Max(4096L, packedLength * 4L);
        using var output = new PooledBufferStream((int)Math.Min(Math.Min(guess, INITIAL_CAPACITY), (long)maxLength + 1));
        {
            var chunk = ArrayPool<byte>.Shared.Rent(16384);
            try
            {
                int n;
                while ((n = inflate.Read(chunk, 0, chunk.Length)) > 0)
                {
                    if (output.Length + n > maxLength) throw new InflateLimitException(maxLength);
                    output.Write(chunk, 0, n);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
        }
        return output.ToArray();
    }

    /// <summary>Base64 text, standard alphabet, with padding, without line breaks.</summary>
    public static string ToBase64(byte[] data) => Convert.ToBase64String(data);

    /// <summary>Bytes of Base64 text; invalid text raises <see cref="FormatException"/>.</summary>
    public static byte[] FromBase64(string data) => Convert.FromBase64String(data);
}

/// <summary>A Deflate stream inflated past the limit its reader set.</summary>
public sealed class InflateLimitException : IOException
{
    public InflateLimitException(int limit) : base("the data inflates past " + limit + " bytes") => Limit = limit;

    /// <summary>The limit in bytes.</summary>
    public int Limit { get; }
}

/// <summary>
/// A write-only growing buffer on pooled arrays: what the codec writes is gathered without the
/// doubling garbage of a memory stream, and only the finished bytes are allocated.
/// </summary>
internal sealed class PooledBufferStream : Stream
{
    byte[] buffer;
    int length;

    public PooledBufferStream(int capacity) => buffer = ArrayPool<byte>.Shared.Rent(Math.Max(capacity, 256));

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => length;

    public override long Position
    {
        get => length;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] data, int offset, int count) => Write(data.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> data)
    {
        if (buffer == null) throw new ObjectDisposedException(nameof(PooledBufferStream));
        if (length + data.Length > buffer.Length) Grow(length + data.Length);
        data.CopyTo(buffer.AsSpan(length));
        length += data.Length;
    }

    public override void WriteByte(byte value) => Write(new ReadOnlySpan<byte>(in value));

    void Grow(int needed)
    {
        long next = Math.Max((long)buffer.Length * 2, needed);
        var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min(next, Array.MaxLength));
        buffer.AsSpan(0, length).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = bigger;
    }

    /// <summary>The bytes written so far, as a new array of their exact length.</summary>
    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

    public override void Flush() { }
    public override int Read(byte[] data, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (buffer != null)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            buffer = null;
        }
        base.Dispose(disposing);
    }
}
