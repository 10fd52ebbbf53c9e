using System.IO.Compression;
using System.Text;
using Velmor.Util;

namespace Qz.tool;

/// <summary>
/// The RC4 stream cipher (no keystream discard) that the published packages are enciphered with.
/// A null or empty key means the build's default key. Encrypting and decrypting are the same
/// operation. The byte forms keep no shared state; the text forms share one scratch array and
/// take turns on it.
/// </summary>
public static class FastCryptUtil
{
    /// <summary>Name of the default key in the build's secrets file.</summary>
    internal const string DefaultKeySecret = "packageDefaultKey";

    const int ScratchSize = 1024;

    /// <summary>Output area of the text forms for inputs of up to 1,024 bytes.</summary>
    internal static byte[] byte_cache = new byte[ScratchSize];

    static readonly object cache_gate = new();

    /// <summary>The default key (a secret of the build: never logged, never shown).</summary>
    internal static string key_string => BuildSecrets.Get(DefaultKeySecret);

    public static byte[] Encrypt(byte[] data, string key)
    {
        byte[] output = null;
        rc4(data, key, ref output);
        return output;
    }

    public static byte[] Decrypt(byte[] data, string key) => Encrypt(data, key);

    /// <summary>Base64 (standard alphabet, padded) of RC4 over the UTF-8 bytes of <paramref name="s"/>.</summary>
    public static string Encrypt(string s, string key)
    {
        if (s == null) throw new ArgumentNullException(nameof(s));
        var input = Encoding.UTF8.GetBytes(s);
        lock (cache_gate)
        {
            var area = input.Length <= byte_cache.Length ? byte_cache : null;
            rc4(input, key, ref area);
            return Convert.ToBase64String(area, 0, input.Length);
        }
    }

    /// <summary>Base64-decodes <paramref name="s"/>, deciphers it and reads the result as UTF-8.</summary>
    public static string Decrypt(string s, string key)
    {
        if (s == null) throw new ArgumentNullException(nameof(s));
        var input = Convert.FromBase64String(s);
        lock (cache_gate)
        {
            var area = input.Length <= byte_cache.Length ? byte_cache : null;
            rc4(input, key, ref area);
            return Encoding.UTF8.GetString(area, 0, input.Length);
        }
    }

    /// <summary>
    /// Writes RC4 of <paramref name="data"/> into <paramref name="output"/>; a null or too short
    /// output is replaced by a new array of the data's length. A fresh key schedule every call.
    /// </summary>
    public static void rc4(byte[] data, string key, ref byte[] output)
    {
        if (data == null) throw new ArgumentNullException(nameof(data));
        var pass = Encoding.UTF8.GetBytes(string.IsNullOrEmpty(key) ? key_string : key);
        var s = MakeKey(pass, 256);
        if (output == null || output.Length < data.Length) output = new byte[data.Length];
        int i = 0, j = 0;
        for (int n = 0; n < data.Length; n++)
        {
            i = (i + 1) & 0xFF;
            j = (j + s[i]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
            output[n] = (byte)(data[n] ^ s[(s[i] + s[j]) & 0xFF]);
        }
    }

    /// <summary>The RC4 key schedule over <paramref name="kLen"/> entries (256 for RC4 itself).</summary>
    public static byte[] MakeKey(byte[] pass, int kLen)
    {
        if (pass == null || pass.Length == 0) throw new ArgumentException("an RC4 key needs at least one byte", nameof(pass));
        if (kLen <= 0 || kLen > 256) throw new ArgumentOutOfRangeException(nameof(kLen), kLen, "the schedule has 1 to 256 entries");
        var s = new byte[kLen];
        for (int i = 0; i < kLen; i++) s[i] = (byte)i;
        int j = 0;
        for (int i = 0; i < kLen; i++)
        {
            j = (j + s[i] + pass[i % pass.Length]) % kLen;
            (s[i], s[j]) = (s[j], s[i]);
        }
        return s;
    }
}

/// <summary>
/// The package envelope: gzip (one complete member) enciphered with RC4. A null or empty key means
/// the build's default key, which is how the loaders read every package. Bytes that do not
/// decipher to a gzip stream raise <see cref="InvalidDataException"/>; a stream that inflates past
/// the bound raises <see cref="InflateLimitException"/> (an <see cref="IOException"/>).
/// </summary>
public static class QzCryptor
{
    internal const string CommonKeySecret = "packageCommonKey";

    /// <summary>The common key offered to callers (a secret of the build, like the default key).</summary>
    public static string kCommonKey => BuildSecrets.Get(CommonKeySecret);

    public static byte[] Encrypt(byte[] input, string key)
    {
        if (input == null) throw new ArgumentNullException(nameof(input));
        if (input.Length == 0) return Array.Empty<byte>();
        using var packed = new MemoryStream();
        using (var gz = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            gz.Write(input, 0, input.Length);
        return FastCryptUtil.Encrypt(packed.ToArray(), key);
    }

    /// <summary>
    /// Deciphers and inflates a package to at most <see cref="CompressUtil.MAX_INFLATED_LENGTH"/>
    /// bytes; one that inflates further raises <see cref="InflateLimitException"/> while inflating.
    /// </summary>
    public static byte[] Decrypt(byte[] input, string key) => Decrypt(input, key, CompressUtil.MAX_INFLATED_LENGTH);

    /// <summary>The same with a limit of the caller's.</summary>
    public static byte[] Decrypt(byte[] input, string key, int maxLength)
    {
        if (input == null) throw new ArgumentNullException(nameof(input));
        if (input.Length == 0) return Array.Empty<byte>();
        var packed = FastCryptUtil.Decrypt(input, key);
        try
        {
            return CompressUtil.DecompressGzip(packed, maxLength);
        }
        catch (InflateLimitException)
        {
            throw;
        }
        catch (IOException e) when (e.InnerException is InvalidDataException bad)
        {
            // what the envelope's callers have always caught for bytes that are not a package
            throw new InvalidDataException(e.Message, bad);
        }
    }

    public static string Encrypt(string s, string key)
    {
        if (s == null) throw new ArgumentNullException(nameof(s));
        return Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(s), key));
    }

    public static string Decrypt(string s, string key)
    {
        if (s == null) throw new ArgumentNullException(nameof(s));
        return Encoding.UTF8.GetString(Decrypt(Convert.FromBase64String(s), key));
    }

    /// <summary>Copies until the source reports its end, one buffer at a time.</summary>
    public static void CopyTo(Stream from, Stream to, byte[] buffer)
    {
        int n;
        while ((n = from.Read(buffer, 0, buffer.Length)) > 0) to.Write(buffer, 0, n);
    }
}
