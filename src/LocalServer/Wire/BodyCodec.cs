using System.Buffers;
using System.IO.Compression;
using System.Text;
using Velmor.Net.Api;
using Velmor.Util;

namespace Velmor.LocalServer.Wire;

/// <summary>
/// The body transforms of the API, the client's own (raw Deflate, AES-CFB-128 with the shared IV),
/// seen from the server's side: requests are deciphered and inflated, answers deflated and
/// enciphered with the key their request used.
/// </summary>
public static class BodyCodec
{
    /// <summary>
    /// The UTF-8 JSON bytes of a request body. Throws <see cref="ApiRefusal"/> (400) when it does not
    /// inflate, carries bytes after the end of its Deflate stream, or starts with a byte-order mark
    /// (the client writes none), and 413 when it inflates past <paramref name="maxInflated"/> bytes.
    /// </summary>
    public static byte[] OpenRequest(byte[] raw, ApiPath path, byte[] key, int maxInflated)
    {
        var data = raw;
        if (path.IsCrypt) data = CryptoUtil.Decrypt(data, key, CryptoUtil.AES_CFB_NO_PADDING_DEFAULT_IV);
        if (path.IsCompress) data = Inflate(data, maxInflated);
        if (data.AsSpan().StartsWith(Utf8Bom))
            throw new ApiRefusal(400, ServerErrorCode.BAD_REQUEST, "the body starts with a byte-order mark");
        return data;
    }

    static ReadOnlySpan<byte> Utf8Bom => new byte[] { 0xEF, 0xBB, 0xBF };

    /// <summary>Answer bytes of a JSON text for a path: deflated and, on encrypted paths, enciphered with <paramref name="key"/>.</summary>
    public static byte[] SealAnswer(string json, bool compress, bool crypt, byte[] key)
    {
        var data = Encoding.UTF8.GetBytes(json);
        if (compress) data = CompressUtil.Compress(data);
        if (crypt) data = CryptoUtil.Encrypt(data, key, CryptoUtil.AES_CFB_NO_PADDING_DEFAULT_IV);
        return data;
    }

    /// <summary>
    /// Raw Deflate inflate with a ceiling: a body that inflates past <paramref name="max"/> bytes is
    /// 413, one that is not a complete raw Deflate stream (a cut-off one included) or goes on after
    /// the stream's final block is 400.
    /// </summary>
    public static byte[] Inflate(byte[] data, int max)
    {
        if (data == null || data.Length == 0) throw new ApiRefusal(400, ServerErrorCode.BAD_REQUEST, "the body is empty, not a raw Deflate stream");
        var input = new LastByteAlone(data);
        try
        {
            using var inflate = new DeflateStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream(Math.Min(max, Math.Max(4096, data.Length * 4)));
            var chunk = ArrayPool<byte>.Shared.Rent(16384);
            try
            {
                int n;
                while ((n = inflate.Read(chunk, 0, chunk.Length)) > 0)
                {
                    if (output.Length + n > max) throw new ApiRefusal(413, ServerErrorCode.TOO_LARGE, "the body inflates past " + max + " bytes");
                    output.Write(chunk, 0, n);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
            if (input.Given < data.Length) throw new ApiRefusal(400, ServerErrorCode.BAD_REQUEST, "bytes after the end of the body's Deflate stream");
            return output.ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw new ApiRefusal(400, ServerErrorCode.BAD_REQUEST, "the body is not a raw Deflate stream");
        }
    }

    /// <summary>
    /// The body to the inflater: all but its last byte in chunks, the last one only when asked for
    /// on its own. The inflater stops asking at the end of the final block, so when it has not
    /// taken every byte, the body went on after its stream.
    /// </summary>
    sealed class LastByteAlone : Stream
    {
        readonly byte[] data;
        int position;

        public LastByteAlone(byte[] data) => this.data = data;

        /// <summary>How many bytes the inflater took.</summary>
        public int Given => position;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int bulkEnd = data.Length - 1;
            int n = position < bulkEnd ? Math.Min(buffer.Length, bulkEnd - position) : Math.Min(buffer.Length, data.Length - position);
            data.AsSpan(position, n).CopyTo(buffer);
            position += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => data.Length;
        public override long Position { get => position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
