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
        var input = new Velmor.Util.LastByteAlone(data);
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
}
