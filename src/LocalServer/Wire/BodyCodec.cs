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
    /// inflate, or inflates past <paramref name="maxInflated"/> bytes.
    /// </summary>
    public static byte[] OpenRequest(byte[] raw, ApiPath path, byte[] key, int maxInflated)
    {
        var data = raw;
        if (path.IsCrypt) data = CryptoUtil.Decrypt(data, key, CryptoUtil.AES_CFB_NO_PADDING_DEFAULT_IV);
        if (path.IsCompress) data = Inflate(data, maxInflated);
        return data;
    }

    /// <summary>Answer bytes of a JSON text for a path: deflated and, on encrypted paths, enciphered with <paramref name="key"/>.</summary>
    public static byte[] SealAnswer(string json, bool compress, bool crypt, byte[] key)
    {
        var data = Encoding.UTF8.GetBytes(json);
        if (compress) data = CompressUtil.Compress(data);
        if (crypt) data = CryptoUtil.Encrypt(data, key, CryptoUtil.AES_CFB_NO_PADDING_DEFAULT_IV);
        return data;
    }

    /// <summary>
    /// Raw Deflate inflate with a ceiling: the shared codec inflates without limit, which a server
    /// must not do with bodies from outside.
    /// </summary>
    public static byte[] Inflate(byte[] data, int max)
    {
        using var input = new MemoryStream(data, writable: false);
        using var inflate = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream(Math.Min(Math.Max(data.Length * 4, 256), max));
        var buffer = new byte[16384];
        try
        {
            int n;
            while ((n = inflate.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + n > max)
                    throw new ApiRefusal(413, ServerErrorCode.TOO_LARGE, "the body inflates past " + max + " bytes");
                output.Write(buffer, 0, n);
            }
        }
        catch (InvalidDataException)
        {
            throw new ApiRefusal(400, ServerErrorCode.BAD_REQUEST, "the body is not a raw Deflate stream");
        }
        return output.ToArray();
    }
}
