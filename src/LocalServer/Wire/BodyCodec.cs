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
    /// Raw Deflate inflate with a ceiling, through the client's own bounded inflate: a body that
    /// inflates past <paramref name="max"/> bytes is 413, one that is not a complete raw Deflate
    /// stream (a cut-off one included) is 400.
    /// </summary>
    public static byte[] Inflate(byte[] data, int max)
    {
        try
        {
            return CompressUtil.Decompress(data, max);
        }
        catch (InflateLimitException)
        {
            throw new ApiRefusal(413, ServerErrorCode.TOO_LARGE, "the body inflates past " + max + " bytes");
        }
        catch (IOException)
        {
            throw new ApiRefusal(400, ServerErrorCode.BAD_REQUEST, "the body is not a raw Deflate stream");
        }
    }
}
